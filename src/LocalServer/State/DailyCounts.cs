using Velmor.LocalServer.Api;
using Velmor.UserData;

namespace Velmor.LocalServer.State;

/// <summary>
/// Daily limits counted by the server's day (UTC, from the server's clock), never by a time the
/// request names: the uses of each kind on the current day, in the table <c>daily_counts</c>. A
/// new day starts every kind at 0 again.
/// </summary>
internal static class DailyCounts
{
    /// <summary>Quest reward videos (the video quest).</summary>
    public const string QuestVideo = "quest-video";

    /// <summary>Offer-wall videos ("shop/reward-videos/watch").</summary>
    public const string OfferWallVideo = "offer-wall-video";

    const long DayMs = 86_400_000L;

    /// <summary>The server's day of <paramref name="serverTime"/> (days since 1970-01-01 UTC).</summary>
    public static long Day(long serverTime) => Math.DivRem(serverTime, DayMs, out var rest) - (rest < 0 ? 1 : 0);

    static void EnsureTable(ApiCall call)
    {
        using var cmd = call.Player.Work.Command(
            "CREATE TABLE IF NOT EXISTS daily_counts(user_id INTEGER NOT NULL, kind TEXT NOT NULL, day INTEGER NOT NULL, used INTEGER NOT NULL, PRIMARY KEY(user_id, kind));");
        cmd.ExecuteNonQuery();
    }

    /// <summary>Uses of <paramref name="kind"/> on the server's current day.</summary>
    public static int Used(ApiCall call, string kind)
    {
        EnsureTable(call);
        if (call.Player.Work.Items.TryGetValue("daily:" + kind, out var held)) return (int)held;
        long today = Day(call.Now);
        int used = 0;
        call.Player.Work.Query("SELECT day, used FROM daily_counts WHERE user_id = $u AND kind = $k",
            r => used = r.GetInt64(0) == today ? r.GetInt32(1) : 0, ("$u", call.UserId), ("$k", kind));
        call.Player.Work.Items["daily:" + kind] = used;
        return used;
    }

    /// <summary>What is left of <paramref name="limit"/> today.</summary>
    public static int Left(ApiCall call, string kind, int limit) => Math.Max(0, limit - Used(call, kind));

    /// <summary>One use of <paramref name="kind"/> today; refused when the day's <paramref name="limit"/> is used up. Returns what is left.</summary>
    public static int Take(ApiCall call, string kind, int limit, string what)
    {
        int used = Used(call, kind);
        Refuse.Unless(used < limit, "no " + what + " left today (" + limit + " a day)");
        used++;
        call.Player.Work.Items["daily:" + kind] = used;
        call.Player.Work.Execute(
            "INSERT INTO daily_counts(user_id, kind, day, used) VALUES($u, $k, $d, $n) ON CONFLICT(user_id, kind) DO UPDATE SET day = excluded.day, used = excluded.used",
            ("$u", call.UserId), ("$k", kind), ("$d", Day(call.Now)), ("$n", used));
        return limit - used;
    }

    /// <summary>The reward-video record's daily counts (and the video quest's) as the server's day has them.</summary>
    public static void Refresh(ApiCall call, int limit)
    {
        var videos = call.Player.Two.rewardVideoData;
        if (videos == null) return;
        videos.remainingQuestDailyWatchCount = Left(call, QuestVideo, limit);
        videos.remainingShopDailyWatchCount = Left(call, OfferWallVideo, limit);
        foreach (var q in call.Player.One.questData?.quests ?? new List<QuestData>())
            if (q != null && q.kind == Velmor.Rules.Quests.VIDEO_KIND) q.remainingDailyWatchCount = videos.remainingQuestDailyWatchCount;
    }
}
