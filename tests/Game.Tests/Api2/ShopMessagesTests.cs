/*
 * Checks the JSON text of the shop messages: requests to list, check and buy, and the answers to
 * them. MessageTables supplies the theories and finds the three tables by name. The answers come
 * in two shapes, which is the main thing to keep in mind when editing: the daily list is flat,
 * with session as one more key of the record, while the limited list is nested under
 * limitedShopData. The fact covers the flat shape by using the answer as a plain DailyShopList.
 */
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using static Velmor.Game.Tests.Api2.Wire;

namespace Velmor.Game.Tests.Api2;

/// <summary>Daily, limited and permanent shop lists, checks and purchases.</summary>
public class ShopMessagesTests : MessageTables
{
    /// <summary>
    /// Has a separate price for coins and for jewels, unlike the limited row below, which has one
    /// price and a priceType. The fact reads id 31, price 300 and pickup back from this text.
    /// </summary>
    const string Offer =
        "{\"id\":31,\"slotId\":1,\"presentType\":201,\"targetId\":101,\"amount\":5,\"rewardVideo\":false,\"coinPrice\":300," +
        "\"jewelPrice\":0,\"pickup\":true,\"purchasedAt\":0}";

    /// <summary>
    /// The null imageUrl must be written back as null, not dropped or turned into an empty string.
    /// </summary>
    const string Limited =
        "{\"id\":41,\"text\":\"Sale\",\"imageUrl\":null,\"presentType\":301,\"targetId\":0,\"amount\":1,\"startTime\":1700000000000," +
        "\"endTime\":1700086400000,\"priceType\":2,\"price\":50,\"beforeDiscount\":80,\"oneTime\":true,\"purchased\":false," +
        "\"lootBoxItems\":[{\"presentType\":204,\"targetId\":501,\"amount\":1,\"ratio\":70}]}";

    /// <summary>
    /// Daily and limited buys name a shop row by its id, while a permanent buy names the goods
    /// themselves by presentType and targetId. Only the daily row sets updatedStatusRaw; the other
    /// buys leave it unset and so expect the default digest, whatever the present type.
    /// </summary>
    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        // list and check requests carry no digest
        { () => new ShopDailyShowApi { getAt = 20 }, "{\"getAt\":20," + Tail },
        { () => new ShopLimitedShowApi { getAt = 21 }, "{\"getAt\":21," + Tail },
        { () => new ShopLimitedCheckApi { type = 1, checkedAt = 22 }, "{\"type\":1,\"checkedAt\":22," + Tail },
        { () => new ShopLimitedCheckApi { type = 2, checkedAt = 23 }, "{\"type\":2,\"checkedAt\":23," + Tail },
        // buys: the bought present's count, the record itself null
        { () => new ShopDailyBuyApi { dailyShopId = 31, purchasedAt = 1_700_000_000_400, updatedStatusRaw = UpdatedStatus.CreateItems(new[] { 101 }) },
            "{\"dailyShopId\":31,\"purchasedAt\":1700000000400,\"updatedStatus\":\"" + Item101 + "\",\"updatedStatusRaw\":null," + Tail },
        // a loot box goes with the default digest
        { () => new ShopLimitedBuyApi { limitedShopId = 41, purchasedAt = 24 }, "{\"limitedShopId\":41,\"purchasedAt\":24," + Digest },
        { () => new ShopPermanentBuyApi { presentType = 207, targetId = 12, purchasedAt = 25 },
            "{\"presentType\":207,\"targetId\":12,\"purchasedAt\":25," + Digest },
        { () => new ShopPermanentBuyApi { presentType = 201, targetId = 5, purchasedAt = 26 },
            "{\"presentType\":201,\"targetId\":5,\"purchasedAt\":26," + Digest },
    };

    /// <summary>
    /// The version numbers are chosen past 32 bits: 8589934593 is 2 to the power 33 plus 1 and
    /// would shrink to 1 if cut short. In the limited row lootBoxSeen is given and shopSeen is not,
    /// so the output must show true for the one and false for the other.
    /// </summary>
    public static TheoryData<Type, string, string> Answers => new()
    {
        // the daily record itself: five keys, session first, from any order; 64-bit version
        { typeof(ShopDailyShowApiResponse),
            "{\"nextDailyShopItems\":[],\"dailyShopItems\":[" + Offer + "],\"dailyShopEndTime\":1700086400000,\"latestId\":8589934593,\"session\":null}",
            "{\"session\":null,\"latestId\":8589934593,\"dailyShopEndTime\":1700086400000,\"dailyShopItems\":[" + Offer + "],\"nextDailyShopItems\":[]}" },
        // without the next day's list it stays null
        { typeof(ShopDailyShowApiResponse), "{\"latestId\":3,\"dailyShopItems\":[]}",
            "{\"session\":null,\"latestId\":3,\"dailyShopEndTime\":0,\"dailyShopItems\":[],\"nextDailyShopItems\":null}" },
        { typeof(ShopLimitedShowApiResponse), "{}", "{\"session\":null,\"limitedShopData\":null}" },
        { typeof(ShopLimitedShowApiResponse),
            "{\"limitedShopData\":{\"lootBoxSeen\":true,\"limitedShopList\":[" + Limited + "],\"latestId\":4294967297,\"nextShopStartTime\":0}}",
            "{\"session\":null,\"limitedShopData\":{\"latestId\":4294967297,\"limitedShopList\":[" + Limited + "],\"shopSeen\":false,\"lootBoxSeen\":true,\"nextShopStartTime\":0}}" },
        // a buy answer with neither a box nor a draw is accepted
        { typeof(ShopBuyApiResponse), "{\"boxItems\":null,\"lootBoxItem\":null}", "{\"session\":null,\"boxItems\":null,\"lootBoxItem\":null}" },
        { typeof(ShopBuyApiResponse), "{\"lootBoxItem\":{\"presentType\":206,\"targetId\":1002,\"amount\":1,\"ratio\":5},\"boxItems\":[{\"recipeId\":501,\"amount\":2}]}",
            "{\"session\":null,\"boxItems\":[{\"recipeId\":501,\"amount\":2}],\"lootBoxItem\":{\"presentType\":206,\"targetId\":1002,\"amount\":1,\"ratio\":5}}" },
    };

    [Fact]
    public void DailyAnswerIsTheRecordWithItsSession()
    {
        var answer = JsonUtil.ToObject<ShopDailyShowApiResponse>(
            "{\"session\":{\"sessionId\":\"s\"},\"latestId\":9223372036854775807,\"dailyShopItems\":[" + Offer + "]}");
        // The assignment needs no cast, so code that takes a DailyShopList can be handed the
        // answer directly.
        DailyShopList record = answer;
        // The end time is absent from the text and reads as 0, while latestId keeps the full
        // 64-bit maximum.
        Assert.Equal((long.MaxValue, 0L), (record.latestId, record.dailyShopEndTime));
        Assert.Equal((31, 300, true), (record.dailyShopItems[0].id, record.dailyShopItems[0].coinPrice, record.dailyShopItems[0].pickup));
        Assert.Null(record.nextDailyShopItems);
        // The session sits beside the record's own keys and must still be reachable through the
        // interface shared by the answers.
        Assert.Equal("s", ((ISessionResponse)answer).session.sessionId);

        // the limited check answer is the bare envelope
        Assert.Null(JsonUtil.ToObject<SessionResponse>("{\"limitedShopData\":{}}").session);
    }

    /// <summary>
    /// Whole numbers must be written as such: 1.0 is refused for type although its value is 1. A
    /// null shopSeen fails too, whereas leaving the key out, as a row in Answers does, simply gives
    /// false.
    /// </summary>
    public static TheoryData<Type, string> Refused => new()
    {
        { typeof(ShopDailyShowApiResponse), "{\"latestId\":\"1\"}" },
        { typeof(ShopBuyApiResponse), "{\"lootBoxItem\":[]}" },
        { typeof(ShopLimitedCheckApi), "{\"type\":1.0}" },
        { typeof(ShopLimitedShowApiResponse), "{\"limitedShopData\":{\"shopSeen\":null}}" },
    };
}
