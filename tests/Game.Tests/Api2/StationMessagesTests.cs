using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using static Velmor.Game.Tests.Api2.Wire;

namespace Velmor.Game.Tests.Api2;

/// <summary>Station repair, trains, loading slots and train rewards on the wire.</summary>
public class StationMessagesTests : MessageTables
{
    const string Slot =
        "{\"index\":2,\"loaded\":true,\"itemId\":101,\"itemCount\":3,\"helpRequested\":true,\"helpCompleted\":true," +
        "\"helpRewardSent\":false,\"helperId\":77,\"helperName\":\"Ann\",\"helperLang\":\"ZH_TW\",\"helperProfileIconId\":5}";

    const string Train =
        "{\"index\":1,\"arrivalTime\":9223372036854775807,\"departureTime\":1700000000000,\"items\":[" + Slot + "]," +
        "\"rewardItem\":{\"presentType\":207,\"presentCode\":12,\"presentAmount\":1}}";

    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        // no own keys: exactly the user id and the time
        { () => new StationShowApi(), "{" + Tail },
        // repair: wallet digest after the payment
        { () => new StationBuildStartApi { startedAt = 1_700_000_000_001 }, "{\"startedAt\":1700000000001," + Digest },
        { () => new StationBuildShortenApi { shortenedAt = 5 }, "{\"shortenedAt\":5," + Digest },
        { () => new StationBuildCompleteApi { completedAt = 6 }, "{\"completedAt\":6," + Tail },
        { () => new StationAddTrainApi { index = 2 }, "{\"index\":2," + Digest },
        // a load with the slot's items carries their count; the record itself goes out null
        { () => new StationLoadItemsApi { trainIndex = 1, itemIndex = 3, method = 1, loadedAt = 7, updatedStatusRaw = UpdatedStatus.CreateItems(new[] { 101 }) },
            "{\"trainIndex\":1,\"itemIndex\":3,\"method\":1,\"loadedAt\":7,\"updatedStatus\":\"" + Item101 + "\",\"updatedStatusRaw\":null," + Tail },
        // after a reward video: method 3 and the default digest
        { () => new StationLoadItemsApi { trainIndex = 0, itemIndex = 0, method = 3, loadedAt = 8 },
            "{\"trainIndex\":0,\"itemIndex\":0,\"method\":3,\"loadedAt\":8," + Digest },
        { () => new StationHelpRequestApi { trainIndex = 2, itemIndex = 4 }, "{\"trainIndex\":2,\"itemIndex\":4," + Tail },
        // on a visited farm with a coupon: the owner first, the coupon's count in the digest
        { () => new StationHelpLoadApi { targetUserId = 1234567, trainIndex = 1, itemIndex = 0, method = 2, updatedAt = 9, updatedStatusRaw = UpdatedStatus.CreateItems(new[] { 9001 }) },
            "{\"targetUserId\":1234567,\"trainIndex\":1,\"itemIndex\":0,\"method\":2,\"updatedAt\":9,\"updatedStatus\":\"" + Item9001 + "\",\"updatedStatusRaw\":null," + Tail },
        { () => new StationSendHelpRewardApi { trainIndex = 1, itemIndex = 2, sentAt = long.MaxValue },
            "{\"trainIndex\":1,\"itemIndex\":2,\"sentAt\":9223372036854775807," + Tail },
        { () => new StationReceiveRewardApi { trainIndex = 2, receivedAt = 10 }, "{\"trainIndex\":2,\"receivedAt\":10," + Digest },
        { () => new StationShortenTrainArrivalApi { trainIndex = 0, shortenedAt = -1 }, "{\"trainIndex\":0,\"shortenedAt\":-1," + Digest },
    };

    public static TheoryData<Type, string, string> Answers => new()
    {
        // defaults: records and lists null
        { typeof(StationApiResponse), "{}", "{\"session\":null,\"stationData\":null}" },
        { typeof(StationTrainApiResponse), "{\"train\":null}", "{\"session\":null,\"train\":null}" },
        { typeof(StationReceiveRewardApiResponse), "{\"boxItems\":null}", "{\"session\":null,\"train\":null,\"boxItems\":null}" },
        // the whole station, keys out of order and an unknown key of a newer server skipped
        { typeof(StationApiResponse),
            "{\"stationData\":{\"trains\":[" + Train + "],\"station\":{\"unlocked\":true,\"unlockTime\":1700000000999}},\"more\":{\"a\":[1,{}]},\"session\":{\"sessionId\":\"s1\",\"cryptoKey\":\"AAAAAAAAAAAAAAAAAAAAAA==\"}}",
            "{\"session\":{\"cryptoKey\":\"AAAAAAAAAAAAAAAAAAAAAA==\",\"sessionId\":\"s1\"},\"stationData\":{\"station\":{\"unlockTime\":1700000000999,\"unlocked\":true},\"trains\":[" + Train + "]}}" },
        { typeof(StationTrainApiResponse), "{\"train\":" + Train + "}", "{\"session\":null,\"train\":" + Train + "}" },
        { typeof(StationReceiveRewardApiResponse), "{\"boxItems\":[{\"recipeId\":501,\"amount\":2}],\"train\":" + Train + "}",
            "{\"session\":null,\"train\":" + Train + ",\"boxItems\":[{\"recipeId\":501,\"amount\":2}]}" },
    };

    [Fact]
    public void AnswersCarryTheirRecords()
    {
        var station = JsonUtil.ToObject<StationApiResponse>("{\"stationData\":{\"trains\":[" + Train + "]}}");
        var train = Assert.Single(station.stationData.trains);
        Assert.Equal((1, long.MaxValue, 207), (train.index, train.arrivalTime, train.rewardItem.presentType));
        Assert.Equal(("Ann", 77), (train.items[0].helperName, train.items[0].helperId));
        Assert.Null(station.stationData.station);

        // no box: the recipe list stays null whether the key is absent or null
        Assert.Null(JsonUtil.ToObject<StationReceiveRewardApiResponse>("{\"train\":" + Train + "}").boxItems);
        Assert.Empty(JsonUtil.ToObject<StationReceiveRewardApiResponse>("{\"boxItems\":[]}").boxItems);

        // the four answer-less requests are read as the bare envelope: only the session is kept
        var bare = JsonUtil.ToObject<SessionResponse>("{\"train\":" + Train + ",\"session\":{\"sessionId\":\"s2\"}}");
        Assert.Equal("s2", bare.session.sessionId);
    }

    public static TheoryData<Type, string> Refused => new()
    {
        { typeof(StationLoadItemsApi), "{\"method\":\"3\"}" },
        { typeof(StationLoadItemsApi), "{\"loadedAt\":1.5}" },
        { typeof(StationTrainApiResponse), "{\"train\":[]}" },
        { typeof(StationApiResponse), "{\"stationData\":{\"station\":{\"unlocked\":1}}}" },
    };
}
