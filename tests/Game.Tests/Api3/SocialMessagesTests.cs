/*
 * Checks the social calls in both directions: requests as stamped, requests read back from text,
 * and answers read and rewritten. Paths, Requests and Answers feed the theories inherited from
 * SessionMessageTables, which find them by name, while OneArgumentReads feeds a theory of this
 * class. That theory fixes the clock, because the like request stamps itself while being
 * constructed. A last fact reads a visited farm with nested records and checks its values directly
 * instead of its text.
 */
using Velmor.Game.Tests.Records;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using static Velmor.Game.Tests.Api3.Api3Wire;

namespace Velmor.Game.Tests.Api3;

/// <summary>Follows, the three lists, profiles, farm visits and likes.</summary>
public class SocialMessagesTests : SessionMessageTables
{
    /// <summary>
    /// Follow and unfollow are answered with the plain SessionResponse and so have no rows in
    /// Answers.
    /// </summary>
    public static TheoryData<Type, string, Type> Paths => new()
    {
        { typeof(FollowApi), "api/v1/social/follow", typeof(SessionResponse) },
        { typeof(UnfollowApi), "api/v1/social/unfollow", typeof(SessionResponse) },
        { typeof(FollowersShowApi), "api/v1/social/followers/show", typeof(FollowersShowApiResponse) },
        { typeof(FollowingShowApi), "api/v1/social/follows/show", typeof(FollowingShowApiResponse) },
        { typeof(RecentlyUserShowApi), "api/v1/social/recently/show", typeof(RecentlyUserShowApiResponse) },
        { typeof(SocialCountShowApi), "api/v1/social/count/show", typeof(SocialCountShowApiResponse) },
        { typeof(SocialFarmShowApi), "api/v1/social/farm/show", typeof(SocialFarmShowApiResponse) },
        { typeof(SocialProfileShowApi), "api/v1/social/profile/show", typeof(SocialProfileShowApiResponse) },
        { typeof(FarmLikeApi), "api/v1/social/farm/like", typeof(FarmLikeApiResponse) },
    };

    /// <summary>
    /// Tail follows a request's own keys and supplies the closing part, so RecentlyUserShowApi,
    /// which writes no key of its own, is just the brace and Tail. Unset numbers are still written:
    /// a count of 12 alone gives offset 0. A null id array goes out as null, not as an empty array.
    /// </summary>
    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        { () => new FollowApi(5), "{\"followUserId\":5," + Tail },
        { () => new UnfollowApi(6), "{\"followUserId\":6," + Tail },
        { () => new SocialCountShowApi(42), "{\"targetUserId\":42," + Tail },
        { () => new SocialFarmShowApi(9), "{\"targetUserId\":9," + Tail },
        { () => new SocialProfileShowApi(new[] { 7, 8, 2147483647 }), "{\"targetUserIds\":[7,8,2147483647]," + Tail },
        { () => new SocialProfileShowApi(null), "{\"targetUserIds\":null," + Tail },
        { () => new FollowingShowApi { count = 12 }, "{\"count\":12,\"offset\":0," + Tail },
        { () => new FollowersShowApi { count = 20, offset = 40 }, "{\"count\":20,\"offset\":40," + Tail },
        { () => new RecentlyUserShowApi(), "{" + Tail },
        // the like is stamped when it is made, not when it is queued
        { () => new FarmLikeApi(77), "{\"likedAt\":1699999990000,\"likedUserId\":77," + Tail },
    };

    /// <summary>
    /// The rows also fix how odd input is read. Of two equal keys the last wins (8, then 9, gives
    /// 9), a key in the wrong case is skipped (TargetUserId leaves 0), and a negative id passes
    /// unchanged. An absent id array stays null and an empty one stays empty.
    /// </summary>
    public static TheoryData<Type, string, string> OneArgumentReads => new()
    {
        // type, input, written back: the constructor gets the value read (0 or null when absent)
        { typeof(FollowApi), "{}", "{\"followUserId\":0,\"userId\":0,\"t\":0}" },
        { typeof(FollowApi), "{\"t\":3,\"followUserId\":5,\"userId\":2}", "{\"followUserId\":5,\"userId\":2,\"t\":3}" },
        { typeof(UnfollowApi), "{\"followUserId\":-1}", "{\"followUserId\":-1,\"userId\":0,\"t\":0}" },
        { typeof(SocialCountShowApi), "{\"targetUserId\":8,\"targetUserId\":9}", "{\"targetUserId\":9,\"userId\":0,\"t\":0}" },
        { typeof(SocialFarmShowApi), "{\"TargetUserId\":8}", "{\"targetUserId\":0,\"userId\":0,\"t\":0}" },
        { typeof(SocialProfileShowApi), "{}", "{\"targetUserIds\":null,\"userId\":0,\"t\":0}" },
        { typeof(SocialProfileShowApi), "{\"targetUserIds\":[]}", "{\"targetUserIds\":[],\"userId\":0,\"t\":0}" },
        // a present likedAt overwrites the constructor's stamp
        { typeof(FarmLikeApi), "{\"likedAt\":9000000000000,\"likedUserId\":3}", "{\"likedAt\":9000000000000,\"likedUserId\":3,\"userId\":0,\"t\":0}" },
        // an absent one keeps the reading moment
        { typeof(FarmLikeApi), "{\"likedUserId\":7}", "{\"likedAt\":1700000555000,\"likedUserId\":7,\"userId\":0,\"t\":0}" },
    };

    [Theory]
    [MemberData(nameof(OneArgumentReads))]
    public void OneArgumentRequestsAreReadThroughTheirConstructor(Type type, string input, string expected)
    {
        // The override must be in place before the read, since a like without likedAt takes its
        // stamp from the clock at that moment. This value is the likedAt expected in the table's
        // last row; disposal at the end of the test lifts the override.
        using var clock = DateTimeUtil.OverrideClock(1_700_000_555_000);
        Assert.Equal(expected, RecordJson.WriteAs(type, RecordJson.ReadAs(type, input)));
        // A JSON null gives no object at all, rather than a request built from default arguments.
        Assert.Null(RecordJson.ReadAs(type, "null"));
        // With no parameterless constructor on the type, reading has to go through the one that
        // takes the argument.
        Assert.Null(type.GetConstructor(Type.EmptyTypes));
    }

    /// <summary>
    /// The keys stand in the order they are written back, so the same constant serves as input and
    /// as expected output. Reordering them would break the profile row in Answers.
    /// </summary>
    const string Profile =
        "{\"nameLang\":\"ZH_TW\",\"icon\":3,\"isFollowed\":true,\"isFollowing\":false,\"isHelpRequested\":true,\"isPrivate\":false," +
        "\"level\":31,\"name\":\"Brookside\",\"nickname\":12,\"userId\":1001,\"index\":5}";

    /// <summary>
    /// Absent, null and empty lists are kept apart. The top-level userIds of the list answers stay
    /// null when absent, whereas an empty farmLikeData object comes back with an empty userIds
    /// list. A profile read from {} gets 0, false or null in its fields, and a farmData object with
    /// only costumes writes its other records as null.
    /// </summary>
    public static TheoryData<Type, string, string> Answers => new()
    {
        { typeof(SocialCountShowApiResponse), "{\"followerCount\":3,\"followCount\":150}", "{\"session\":null,\"followCount\":150,\"followerCount\":3}" },
        { typeof(SocialCountShowApiResponse), "{}", "{\"session\":null,\"followCount\":0,\"followerCount\":0}" },
        { typeof(FollowingShowApiResponse), "{\"userIds\":[5,6]}", "{\"session\":null,\"userIds\":[5,6]}" },
        { typeof(FollowingShowApiResponse), "{\"userIds\":[]}", "{\"session\":null,\"userIds\":[]}" },
        { typeof(FollowersShowApiResponse), "{\"userIds\":null}", "{\"session\":null,\"userIds\":null}" },
        { typeof(RecentlyUserShowApiResponse), "{\"userIds\":[9,1,4]}", "{\"session\":null,\"userIds\":[9,1,4]}" },
        { typeof(RecentlyUserShowApiResponse), "{}", "{\"session\":null,\"userIds\":null}" },
        { typeof(SocialProfileShowApiResponse), "{\"profiles\":[" + Profile + "]}", "{\"session\":null,\"profiles\":[" + Profile + "]}" },
        { typeof(SocialProfileShowApiResponse), "{\"profiles\":[{}]}",
            "{\"session\":null,\"profiles\":[{\"nameLang\":null,\"icon\":0,\"isFollowed\":false,\"isFollowing\":false,\"isHelpRequested\":false," +
            "\"isPrivate\":false,\"level\":0,\"name\":null,\"nickname\":0,\"userId\":0,\"index\":0}]}" },
        { typeof(SocialFarmShowApiResponse), "{}", "{\"session\":null,\"farmData\":null}" },
        { typeof(SocialFarmShowApiResponse), "{\"farmData\":{\"selectedCostumes\":[4,5]}}",
            "{\"session\":null,\"farmData\":{\"coreData\":null,\"eventHistoryData\":null,\"facilityList\":null,\"farmData\":null," +
            "\"selectedCostumes\":[4,5],\"stationData\":null}}" },
        { typeof(FarmLikeApiResponse), "{\"farmLikeData\":{\"userIds\":[3,4]}}", "{\"session\":null,\"farmLikeData\":{\"userIds\":[3,4]}}" },
        { typeof(FarmLikeApiResponse), "{\"farmLikeData\":{}}", "{\"session\":null,\"farmLikeData\":{\"userIds\":[]}}" },
    };

    /// <summary>
    /// Reads one answer with several levels of records and looks at a value from each, so a record
    /// bound to the wrong key shows up as a wrong value or a null. The session comes last in the
    /// input and must still be found, although it is written first.
    /// </summary>
    [Fact]
    public void VisitedFarmCarriesItsOwnersRecords()
    {
        var answer = JsonUtil.ToObject<SocialFarmShowApiResponse>(
            "{\"farmData\":{\"coreData\":{\"userId\":1001,\"lv\":31,\"name\":\"Brookside\"},\"stationData\":{\"station\":{\"unlocked\":true,\"unlockTime\":5}," +
            "\"trains\":[]},\"eventHistoryData\":{\"eventHistory\":{\"eventId\":4,\"value\":2}}},\"session\":{\"sessionId\":\"s-8\"}}");
        Assert.Equal("s-8", answer.session.sessionId);
        Assert.Equal((1001, 31, "Brookside"), (answer.farmData.coreData.userId, answer.farmData.coreData.lv, answer.farmData.coreData.name));
        Assert.True(answer.farmData.stationData.station.unlocked);
        Assert.Equal(2, answer.farmData.eventHistoryData.eventHistory.value);
        // The input leaves selectedCostumes out, so this also shows that the record starts with an
        // empty collection; Assert.Empty would fail on null.
        Assert.Empty(answer.farmData.selectedCostumes);
        // Even with no element to reveal its type, profiles must be exactly an array of
        // SocialShowProfile, not some other collection.
        Assert.IsType<SocialShowProfile[]>(JsonUtil.ToObject<SocialProfileShowApiResponse>("{\"profiles\":[]}").profiles);
    }
}
