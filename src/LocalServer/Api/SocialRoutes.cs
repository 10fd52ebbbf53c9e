/*
 * Answers social requests from two sources: rows saying who follows, visits or likes whom, read as
 * id lists through Ids, and players' JSON records, read through OneOf, which takes the caller's
 * from the request and anyone else's from the records table. Follow and Like first pass the target
 * through Other, then apply their own refusals, and write only after the last check. A like
 * reaches its owner in two steps: Like leaves a note, and DeliverLikeNotes turns it into a message
 * when it runs for the owner's call. RefreshSocialRecords rebuilds the caller's like and help
 * fields from the stored data instead of adding to them.
 */
using Velmor.LocalServer.State;
using Velmor.LocalServer.Wire;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.LocalServer.Api;

/// <summary>
/// Follows, followers, recent players, profiles, farm visits and likes. Other players' records
/// are read inside the request's transaction and never changed; follows, likes and visits live
/// in their own tables. Likes count per day of the server's clock (UTC).
/// </summary>
internal sealed class SocialRoutes : IRouteModule
{
    /// <summary>
    /// Refusal code of a visit, given both for a private farm and for a player without a readable
    /// record; only the reason text tells them apart.
    /// </summary>
    public const int FarmShowPrivate = 4001;
    /// <summary>
    /// Refusal code when the target of a follow or a like has a private farm; a visit uses
    /// FarmShowPrivate instead.
    /// </summary>
    public const int FarmPrivate = 5001;
    public const int FollowLimit = 6001;

    /// <summary>How many recent players the recent list offers.</summary>
    public const int RecentCount = 20;

    public void Register(RouteTable routes)
    {
        routes.Add<SocialCountShowApi, SocialCountShowApiResponse>(Count);
        routes.Add<FollowingShowApi, FollowingShowApiResponse>(Follows);
        routes.Add<FollowersShowApi, FollowersShowApiResponse>(Followers);
        routes.Add<RecentlyUserShowApi, RecentlyUserShowApiResponse>(Recently);
        routes.Add<SocialProfileShowApi, SocialProfileShowApiResponse>(Profiles);
        routes.Add<SocialFarmShowApi, SocialFarmShowApiResponse>(FarmShow);
        routes.Add<FollowApi, SessionResponse>(Follow);
        routes.Add<UnfollowApi, SessionResponse>(Unfollow);
        routes.Add<FarmLikeApi, FarmLikeApiResponse>(Like);
    }

    // --- other players' records (read only) --------------------------------------------------------

    static T RecordOf<T>(ApiCall call, int userId, string name) where T : class
    {
        // The caller's stored row is not read here, because the request works on call.Player.One;
        // OneOf makes that choice, and a direct call with the caller's own id gets null.
        if (userId == call.UserId) return null;
        using var cmd = call.Player.Work.Command("SELECT json FROM records WHERE user_id = $u AND name = $n", ("$u", userId), ("$n", name));
        // A missing row gives null and a NULL column gives DBNull; neither is a string, so both
        // end as "no record".
        if (cmd.ExecuteScalar() is not string json) return null;
        try
        {
            return JsonUtil.ToObject<T>(json);
        }
        catch (Exception)
        {
            // Text that cannot be parsed counts as no record, so one bad row drops a single
            // profile from a list instead of failing the whole request.
            return null;
        }
    }

    static UserData1 OneOf(ApiCall call, int userId) => userId == call.UserId ? call.Player.One : RecordOf<UserData1>(call, userId, PlayerState.UserData1Record);

    /// <summary>A player's core record (the caller's own from the request's records), or null for an unknown player.</summary>
    public static CoreData CoreOf(ApiCall call, int userId)
    {
        var one = OneOf(call, userId);
        if (one == null) return null;
        // The substitute for missing core data is not attached to the record, so filling it
        // changes nothing stored.
        var core = one.coreData ?? new CoreData();
        // An id of 0 means not filled in, so the id looked up is used. For the caller this sets
        // the field on the request's own record; for others only on the parsed copy.
        if (core.userId == 0) core.userId = userId;
        return core;
    }

    /// <summary>
    /// Looks in users, not in records: a player can exist here and still have no record, which is
    /// why Other tests both.
    /// </summary>
    static bool Exists(ApiCall call, int userId)
    {
        using var cmd = call.Player.Work.Command("SELECT COUNT(*) FROM users WHERE id = $u", ("$u", userId));
        return Convert.ToInt32(cmd.ExecuteScalar()) > 0;
    }

    static List<int> Ids(ApiCall call, string sql, params (string, object)[] args)
    {
        // Must come before the command runs, since the queries passed in read the social tables.
        WorldSetup.EnsureTables(call);
        // The rows are copied to a list and the reader is closed on return, so callers can run
        // further commands while walking the ids.
        var ids = new List<int>();
        using var cmd = call.Player.Work.Command(sql, args);
        using var r = cmd.ExecuteReader();
        while (r.Read()) ids.Add(r.GetInt32(0));
        return ids;
    }

    /// <summary>
    /// Newest follow first; the id breaks ties between equal times, so pages cut from this list
    /// keep a fixed order.
    /// </summary>
    public static List<int> FollowedIds(ApiCall call) =>
        Ids(call, "SELECT follow_user_id FROM follows WHERE user_id = $u ORDER BY at DESC, follow_user_id", ("$u", call.UserId));

    static List<int> FollowerIds(ApiCall call, int userId) =>
        Ids(call, "SELECT user_id FROM follows WHERE follow_user_id = $u ORDER BY at DESC, user_id", ("$u", userId));

    /// <summary>
    /// The query yields a 1 per matching row, so only the number of rows matters, not the values.
    /// </summary>
    static bool IsFollowing(ApiCall call, int userId, int target) =>
        Ids(call, "SELECT 1 FROM follows WHERE user_id = $u AND follow_user_id = $t", ("$u", userId), ("$t", target)).Count > 0;

    // --- lists and profiles --------------------------------------------------------------------

    static SocialCountShowApiResponse Count(ApiCall call, SocialCountShowApi req) => new()
    {
        followCount = Ids(call, "SELECT follow_user_id FROM follows WHERE user_id = $u", ("$u", req.targetUserId)).Count,
        followerCount = FollowerIds(call, req.targetUserId).Count,
    };

    static List<int> Page(List<int> ids, int count, int offset)
    {
        // Skip and Take would quietly treat negative numbers as zero, so they are refused first.
        // An offset past the end gives an empty page: of 5 ids, count 2 and offset 4 give one id.
        Refuse.Unless(count >= 0 && offset >= 0, "a negative page");
        return ids.Skip(offset).Take(count).ToList();
    }

    static FollowingShowApiResponse Follows(ApiCall call, FollowingShowApi req) => new() { userIds = Page(FollowedIds(call), req.count, req.offset) };

    static FollowersShowApiResponse Followers(ApiCall call, FollowersShowApi req) => new() { userIds = Page(FollowerIds(call, call.UserId), req.count, req.offset) };

    /// <summary>Players who visited the farm lately, then the players most recently playing.</summary>
    static RecentlyUserShowApiResponse Recently(ApiCall call, RecentlyUserShowApi req)
    {
        var visitors = Ids(call, "SELECT visitor_id FROM farm_visits WHERE user_id = $u ORDER BY at DESC", ("$u", call.UserId));
        // RecentCount rows are enough even with no visitors at all. With 3 visitors, one of them
        // also among 20 active players, the merged list has 22 ids and is cut to 20, visitors kept
        // first.
        var active = Ids(call, "SELECT id FROM users WHERE id <> $u ORDER BY last_login_at DESC, id LIMIT $n", ("$u", call.UserId), ("$n", RecentCount));
        return new RecentlyUserShowApiResponse { userIds = visitors.Concat(active).Where(id => id != call.UserId).Distinct().Take(RecentCount).ToList() };
    }

    static SocialProfileShowApiResponse Profiles(ApiCall call, SocialProfileShowApi req)
    {
        var ids = req.targetUserIds ?? Array.Empty<int>();
        // Counts the ids as sent, before duplicates are removed: 100 pass, 101 are refused.
        Refuse.Unless(ids.Length <= 100, "too many profiles asked at once");
        // Loaded once for the whole list; the opposite direction, isFollowed, is asked per
        // profile.
        var followed = FollowedIds(call).ToHashSet();
        var profiles = new List<SocialShowProfile>();
        foreach (var id in ids.Distinct())
        {
            var one = OneOf(call, id);
            // Ids without a readable record are left out, so the answer can be shorter than the
            // request and must be matched by userId, not by position.
            if (one == null) continue;
            var core = one.coreData ?? new CoreData();
            profiles.Add(new SocialShowProfile
            {
                userId = id,
                name = core.name ?? "",
                nameLang = core.nameLang ?? "",
                icon = core.icon,
                nickname = core.nickname,
                level = core.lv,
                isPrivate = core.isFarmPrivate,
                isFollowing = followed.Contains(id),
                isFollowed = IsFollowing(call, id, call.UserId),
                isHelpRequested = one.stationData?.trains?.Any(t => t?.items?.Any(i => i != null && i.helpRequested && !i.helpCompleted) ?? false) ?? false,
            });
        }
        return new SocialProfileShowApiResponse { profiles = profiles.ToArray() };
    }

    // --- visits ----------------------------------------------------------------------------------

    static SocialFarmShowApiResponse FarmShow(ApiCall call, SocialFarmShowApi req)
    {
        Refuse.Unless(req.targetUserId != call.UserId, "a visit to one's own farm");
        var one = RecordOf<UserData1>(call, req.targetUserId, PlayerState.UserData1Record);
        if (one == null) throw Refuse.WithCode(FarmShowPrivate, "no farm of player " + req.targetUserId);
        var core = one.coreData ?? new CoreData();
        if (core.isFarmPrivate) throw Refuse.WithCode(FarmShowPrivate, "the farm of player " + req.targetUserId + " is private");
        if (core.userId == 0) core.userId = req.targetUserId;
        // May be null for a player without this second record; the visit still succeeds, with no
        // event history.
        var two = RecordOf<UserData2>(call, req.targetUserId, PlayerState.UserData2Record);
        // This insert does not go through Ids, so the tables have to be ensured here.
        WorldSetup.EnsureTables(call);
        // One row per owner and visitor: a repeated visit only moves its time, which lifts the
        // visitor in the owner's recent list.
        using (var cmd = call.Player.Work.Command(
                   "INSERT INTO farm_visits(user_id, visitor_id, at) VALUES($u, $v, $t) ON CONFLICT(user_id, visitor_id) DO UPDATE SET at = excluded.at",
                   ("$u", req.targetUserId), ("$v", call.UserId), ("$t", call.Now)))
            cmd.ExecuteNonQuery();
        return new SocialFarmShowApiResponse
        {
            farmData = new SocialFarmData
            {
                coreData = core,
                eventHistoryData = two?.eventHistoryData,
                facilityList = one.facilityList,
                farmData = one.farmData,
                selectedCostumes = one.costumeList?.selectedCostumes ?? new List<int>(),
                stationData = one.stationData,
            },
        };
    }

    // --- follows and likes ---------------------------------------------------------------------

    static CoreData Other(ApiCall call, int userId, string what)
    {
        // The checks go from cheap to costly, and a player known in users but without a readable
        // record is refused last, so callers get a core that is not null.
        Refuse.Unless(userId != call.UserId, what + " oneself");
        Refuse.Unless(userId > 0 && Exists(call, userId), what + " an unknown player " + userId);
        return CoreOf(call, userId) ?? throw Refuse.Rule(what + " a player without records");
    }

    static SessionResponse Follow(ApiCall call, FollowApi req)
    {
        var core = Other(call, req.followUserId, "following");
        Refuse.Unless(!IsFollowing(call, call.UserId, req.followUserId), "player " + req.followUserId + " is followed already");
        if (core.isFarmPrivate) throw Refuse.WithCode(FarmPrivate, "the farm of player " + req.followUserId + " is private");
        // Compared before the insert, so with a limit of 50 the 50th follow passes and the 51st is
        // refused.
        if (FollowedIds(call).Count >= call.Master.SettingInt("social_follow_limit", int.MaxValue))
            throw Refuse.WithCode(FollowLimit, "the follow limit is reached");
        using var cmd = call.Player.Work.Command("INSERT INTO follows(user_id, follow_user_id, at) VALUES($u, $f, $t)",
            ("$u", call.UserId), ("$f", req.followUserId), ("$t", call.Now));
        cmd.ExecuteNonQuery();
        return new SessionResponse();
    }

    static SessionResponse Unfollow(ApiCall call, UnfollowApi req)
    {
        // Only the follow row is checked, not the target through Other, so a player whose farm has
        // since become private can still be unfollowed.
        Refuse.Unless(IsFollowing(call, call.UserId, req.followUserId), "player " + req.followUserId + " is not followed");
        using var cmd = call.Player.Work.Command("DELETE FROM follows WHERE user_id = $u AND follow_user_id = $f", ("$u", call.UserId), ("$f", req.followUserId));
        cmd.ExecuteNonQuery();
        return new SessionResponse();
    }

    /// <summary>Start of the server's day (UTC) of a time.</summary>
    static long DayStart(long now) => now - (now % 86_400_000L + 86_400_000L) % 86_400_000L;

    /// <summary>The farms liked today, as the player's record holds them.</summary>
    public static int[] LikedToday(ApiCall call) =>
        Ids(call, "SELECT liked_user_id FROM farm_likes WHERE user_id = $u AND liked_at >= $d ORDER BY liked_at, liked_user_id",
            ("$u", call.UserId), ("$d", DayStart(call.Now))).Distinct().ToArray();

    /// <summary>Whether a followed player has an open train-help request.</summary>
    public static bool FollowedAskForHelp(ApiCall call) =>
        FollowedIds(call).Any(id => OneOf(call, id)?.stationData?.trains?.Any(t => t?.items?.Any(i => i != null && i.helpRequested && !i.helpCompleted) ?? false) ?? false);

    /// <summary>Today's likes and the followed players' help flag into the player's first record (login and sync read them).</summary>
    public static void RefreshSocialRecords(ApiCall call)
    {
        var one = call.Player.One;
        // Replaced as a whole, so likes from an earlier day drop out once the day changes.
        one.farmLikeData = new FarmLikeData { userIds = LikedToday(call) };
        one.followingUserData = new FollowingUserData { helpRequested = FollowedAskForHelp(call) };
    }

    /// <summary>
    /// The likes the player's farm received and has not been told of become inbox messages
    /// ("NAME liked your farm!" in every language the server writes), in the player's own
    /// request: the liker only leaves a note, the owner's records are written by the owner's
    /// requests alone. A world without the message's texts keeps the notes for later.
    /// </summary>
    public static void DeliverLikeNotes(ApiCall call)
    {
        var texts = call.Server.World.farmLiked;
        // Leaving before any note is read keeps them all at delivered = 0 for a later call.
        if (texts == null) return;
        WorldSetup.EnsureTables(call);
        // Notes are gathered first, so the updates below do not run while like_notes is still
        // being read.
        var notes = new List<(int liker, long day, string name)>();
        call.Player.Work.Query("SELECT liker_id, day, liker_name FROM like_notes WHERE owner_id = $o AND delivered = 0 ORDER BY day, liker_id",
            r => notes.Add((r.GetInt32(0), r.GetInt64(1), r.GetString(2))), ("$o", call.UserId));
        foreach (var (liker, day, name) in notes)
        {
            // The name is the one stored with the like, so a later rename of the liker does not
            // change the message.
            WorldSetup.Deliver(call, WorldSetup.FarmLikedEntryType, 0, 0, 0, lang => texts.In(lang).Replace("{name}", name, StringComparison.Ordinal));
            // The row is marked, not deleted: it keeps holding its liker and day, so Like's insert
            // is ignored for that pair and no second message follows.
            call.Player.Work.Execute("UPDATE like_notes SET delivered = 1 WHERE owner_id = $o AND liker_id = $l AND day = $d",
                ("$o", call.UserId), ("$l", liker), ("$d", day));
        }
    }

    static FarmLikeApiResponse Like(ApiCall call, FarmLikeApi req)
    {
        call.CheckTime(req.likedAt, "the like time");
        var core = Other(call, req.likedUserId, "liking");
        if (core.isFarmPrivate) throw Refuse.WithCode(FarmPrivate, "the farm of player " + req.likedUserId + " is private");
        // Today starts at midnight UTC in milliseconds: at 90,000,000 DayStart gives 86,400,000,
        // so a like at 86,399,999 no longer counts and the farm can be liked again.
        var today = LikedToday(call);
        Refuse.Unless(!today.Contains(req.likedUserId), "the farm of player " + req.likedUserId + " is liked already today");
        Refuse.Unless(today.Length < call.Master.SettingInt("farm_like_limit", int.MaxValue), "no likes left today");
        // Stores call.Now, not req.likedAt, so the server's clock decides which day the like
        // belongs to; the request's time is only checked.
        using (var cmd = call.Player.Work.Command("INSERT INTO farm_likes(user_id, liked_user_id, liked_at) VALUES($u, $l, $t)",
                   ("$u", call.UserId), ("$l", req.likedUserId), ("$t", call.Now)))
            cmd.ExecuteNonQuery();
        // the owner's note: one per liker and day, whatever retries or repeats reach this far
        call.Player.Work.Execute("INSERT OR IGNORE INTO like_notes(owner_id, liker_id, day, liker_name, delivered) VALUES($o, $u, $d, $n, 0)",
            ("$o", req.likedUserId), ("$u", call.UserId), ("$d", DayStart(call.Now)), ("$n", Records.Core(call.Player.One).name ?? ""));
        // Read again after the insert so that the new like is included; the same object goes into
        // the caller's record and the answer.
        var likes = new FarmLikeData { userIds = LikedToday(call) };
        call.Player.One.farmLikeData = likes;
        return new FarmLikeApiResponse { farmLikeData = likes };
    }
}
