using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using static Velmor.Game.Tests.Api2.Wire;

namespace Velmor.Game.Tests.Api2;

/// <summary>Order delivery, cancel, refresh and lock end; quest collection, cancel and lock end.</summary>
public class OrderQuestMessagesTests : MessageTables
{
    const string Quest =
        "{\"id\":3001,\"kind\":1,\"index\":0,\"itemId\":101,\"progress\":2,\"goal\":5," +
        "\"lockStartTime\":1700000000000,\"lockEndTime\":1700000600000,\"remainingDailyWatchCount\":4294967296}";

    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        // the bonus flag is a JSON literal; the digest holds the ingredients left
        { () => new OrderDeliverApi { orderId = 8, isBonusEnabled = true, deliveredAt = 1_700_000_000_555, updatedStatusRaw = UpdatedStatus.CreateItems(new[] { 101 }) },
            "{\"orderId\":8,\"isBonusEnabled\":true,\"deliveredAt\":1700000000555,\"updatedStatus\":\"" + Item101 + "\",\"updatedStatusRaw\":null," + Tail },
        { () => new OrderDeliverApi { orderId = 1 }, "{\"orderId\":1,\"isBonusEnabled\":false,\"deliveredAt\":0," + Digest },
        { () => new OrderCancelApi { orderId = 2, canceledAt = 11 }, "{\"orderId\":2,\"canceledAt\":11," + Tail },
        { () => new OrderShorten { orderId = 3, shortenedAt = 12 }, "{\"orderId\":3,\"shortenedAt\":12," + Digest },
        { () => new OrderVideoRefresh { orderId = 4, refreshedAt = 13 }, "{\"orderId\":4,\"refreshedAt\":13," + Tail },
        { () => new QuestReceiveApi { questId = 3001, receivedAt = 14 }, "{\"questId\":3001,\"receivedAt\":14," + Digest },
        { () => new QuestVideoWatchApi { questId = 3002, watchedAt = long.MinValue }, "{\"questId\":3002,\"watchedAt\":-9223372036854775808," + Digest },
        { () => new QuestCancelApi { questId = 3003, canceledAt = 15 }, "{\"questId\":3003,\"canceledAt\":15," + Tail },
        { () => new QuestShortenLock { questId = 3004, shortenedAt = 16 }, "{\"questId\":3004,\"shortenedAt\":16," + Digest },
    };

    public static TheoryData<Type, string, string> Answers => new()
    {
        // flat order record after the session; defaults
        { typeof(OrderApiResponse), "{}",
            "{\"session\":null,\"orderId\":0,\"coin\":0,\"xp\":0,\"ingredients\":null,\"lockStartTime\":0,\"lockEndTime\":0}" },
        { typeof(OrderApiResponse),
            "{\"lockEndTime\":1700000600000,\"ingredients\":[{\"itemId\":101,\"count\":3}],\"orderId\":5,\"coin\":120,\"xp\":15,\"lockStartTime\":1700000000000}",
            "{\"session\":null,\"orderId\":5,\"coin\":120,\"xp\":15,\"ingredients\":[{\"itemId\":101,\"count\":3}],\"lockStartTime\":1700000000000,\"lockEndTime\":1700000600000}" },
        // the order members nested under a key of their own are unknown: only the session is read
        { typeof(OrderApiResponse), "{\"order\":{\"orderId\":5,\"coin\":120},\"session\":{\"sessionId\":\"s\"}}",
            "{\"session\":{\"cryptoKey\":\"AAAAAAAAAAAAAAAAAAAAAA==\",\"sessionId\":\"s\"},\"orderId\":0,\"coin\":0,\"xp\":0,\"ingredients\":null,\"lockStartTime\":0,\"lockEndTime\":0}" },
        // ten keys, session first and the watch count last; lockEndTime before id reads the same
        { typeof(QuestCancelApiResponse), "{\"session\":null," + Quest.Substring(1), "{\"session\":null," + Quest.Substring(1) },
        { typeof(QuestCancelApiResponse),
            "{\"lockEndTime\":1700000600000,\"remainingDailyWatchCount\":4294967296,\"goal\":5,\"id\":3001,\"kind\":1,\"itemId\":101,\"progress\":2,\"lockStartTime\":1700000000000}",
            "{\"session\":null," + Quest.Substring(1) },
        { typeof(QuestReceiveApiResponse), "{}", "{\"session\":null,\"quest\":null,\"rewardBox\":null,\"questBoxId\":0,\"boxItems\":null}" },
        { typeof(QuestReceiveApiResponse),
            "{\"boxItems\":[{\"recipeId\":502,\"amount\":1}],\"questBoxId\":7,\"rewardBox\":{\"recipes\":[{\"recipeId\":501,\"amount\":2}]},\"quest\":" + Quest + "}",
            "{\"session\":null,\"quest\":" + Quest + ",\"rewardBox\":{\"recipes\":[{\"recipeId\":501,\"amount\":2}]},\"questBoxId\":7,\"boxItems\":[{\"recipeId\":502,\"amount\":1}]}" },
        // no recipe list at all, or an empty one
        { typeof(QuestRewardBox), "{}", "{\"recipes\":null}" },
        { typeof(QuestRewardBox), "{\"recipes\":[]}", "{\"recipes\":[]}" },
    };

    [Fact]
    public void AnswersKeepRecordValues()
    {
        // 64-bit watch count and lock times survive the read
        var cancel = JsonUtil.ToObject<QuestCancelApiResponse>(Quest);
        Assert.Equal((3001, 4_294_967_296L, 1_700_000_600_000L), (cancel.id, cancel.remainingDailyWatchCount, cancel.lockEndTime));
        var received = JsonUtil.ToObject<QuestReceiveApiResponse>("{\"quest\":" + Quest + ",\"rewardBox\":{}}");
        Assert.Equal(4_294_967_296L, received.quest.remainingDailyWatchCount);
        Assert.Null(received.rewardBox.recipes);

        // the answers that are records are written flat through either binding's view of the session
        var order = new OrderApiResponse { orderId = 6, session = new SessionData { sessionId = "x" } };
        Assert.StartsWith("{\"session\":{\"cryptoKey\":", JsonUtil.ToJson(order));
        Assert.Equal("x", ((ISessionResponse)JsonUtil.ToObject<OrderApiResponse>(JsonUtil.ToJson(order))).session.sessionId);

        // the shorten answers are the bare envelope: any other key is skipped
        Assert.Null(JsonUtil.ToObject<SessionResponse>("{\"orderId\":3,\"quest\":" + Quest + "}").session);
    }

    public static TheoryData<Type, string> Refused => new()
    {
        { typeof(OrderDeliverApi), "{\"isBonusEnabled\":1}" },
        { typeof(OrderApiResponse), "{\"coin\":\"120\"}" },
        { typeof(QuestCancelApiResponse), "{\"remainingDailyWatchCount\":1e3}" },
        { typeof(QuestReceiveApiResponse), "{\"rewardBox\":[]}" },
    };
}
