/*
 * Pins the JSON text of the shop records: the order of their keys, the values that absent keys
 * leave, the range of their numbers and the JSON types they refuse. Tests that cover several
 * record types take a Type and go through RecordJson, which calls the generic JsonUtil methods by
 * reflection. Tests about one record call JsonUtil directly and look at its members. The tests
 * share no state, and each builds its record from a literal or a constructor.
 */
using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Records2;

/// <summary>
/// Most expectations are whole JSON strings, so renaming, reordering or adding a written member of
/// a record breaks its row here.
/// </summary>
public class ShopRecordTests
{
    /// <summary>
    /// Each row gives a record type and the full text it writes when nothing has been set: numbers
    /// 0, switches false, texts and lists null.
    /// </summary>
    [Theory]
    [InlineData(typeof(DailyShopList), "{\"latestId\":0,\"dailyShopEndTime\":0,\"dailyShopItems\":null,\"nextDailyShopItems\":null}")]
    [InlineData(typeof(DailyShopItem), "{\"id\":0,\"slotId\":0,\"presentType\":0,\"targetId\":0,\"amount\":0,\"rewardVideo\":false,\"coinPrice\":0,\"jewelPrice\":0,\"pickup\":false,\"purchasedAt\":0}")]
    [InlineData(typeof(LimitedShopList), "{\"latestId\":0,\"limitedShopList\":null,\"shopSeen\":false,\"lootBoxSeen\":false,\"nextShopStartTime\":0}")]
    [InlineData(typeof(LimitedShopItem), "{\"id\":0,\"text\":null,\"imageUrl\":null,\"presentType\":0,\"targetId\":0,\"amount\":0,\"startTime\":0,\"endTime\":0,\"priceType\":0,\"price\":0,\"beforeDiscount\":0,\"oneTime\":false,\"purchased\":false,\"lootBoxItems\":null}")]
    [InlineData(typeof(LootBoxItem), "{\"presentType\":0,\"targetId\":0,\"amount\":0,\"ratio\":0}")]
    [InlineData(typeof(IAPLimitedShopListData), "{\"latestId\":0,\"nextShopStartTime\":0,\"shopSeen\":false,\"iapLimitedShopList\":null}")]
    [InlineData(typeof(IAPLimitedShopData), "{\"id\":0,\"productId\":null,\"title\":null,\"oneTime\":false,\"discountRate\":null,\"startTime\":0,\"endTime\":0,\"purchased\":false,\"items\":null}")]
    [InlineData(typeof(IAPLimitedShopItem), "{\"presentType\":0,\"targetId\":0,\"amount\":0,\"ratio\":0}")]
    [InlineData(typeof(IAPPermanentPackData), "{\"purchasedProductIds\":null}")]
    [InlineData(typeof(IAPActivationData), "{\"enable\":false}")]
    public void Fresh_records_write_every_key_in_order_and_read_back_from_empty_objects(Type type, string expected)
    {
        // Fresh only constructs and writes, while Echo parses an empty object first; the same
        // expected text for both shows that parsing adds nothing to the constructor's values.
        Assert.Equal(expected, RecordJson.Fresh(type));
        Assert.Equal(expected, RecordJson.Echo(type, "{}"));   // absent keys, lists included, stay at the constructor's values
    }

    /// <summary>
    /// The width of latestId differs by record. 1099511627776 (2 to the 40th) is accepted by
    /// DailyShopList but refused by IAPLimitedShopListData, which takes only the 32-bit range. The
    /// rows sit on the edges: 2147483647 passes and 2147483648 fails for the narrow one,
    /// 9223372036854775807 passes and 9223372036854775808 fails for the wide one.
    /// </summary>
    [Theory]
    [InlineData(typeof(DailyShopList), "{\"latestId\":1099511627776}", true)]
    [InlineData(typeof(DailyShopList), "{\"latestId\":-9223372036854775808}", true)]
    [InlineData(typeof(LimitedShopList), "{\"latestId\":9223372036854775807}", true)]
    [InlineData(typeof(LimitedShopList), "{\"latestId\":9223372036854775808}", false)]
    [InlineData(typeof(IAPLimitedShopListData), "{\"latestId\":2147483647}", true)]
    [InlineData(typeof(IAPLimitedShopListData), "{\"latestId\":-2147483648}", true)]
    [InlineData(typeof(IAPLimitedShopListData), "{\"latestId\":2147483648}", false)]
    [InlineData(typeof(IAPLimitedShopListData), "{\"latestId\":1099511627776}", false)]
    [InlineData(typeof(DailyShopItem), "{\"jewelPrice\":2147483648}", false)]
    [InlineData(typeof(LimitedShopItem), "{\"endTime\":1099511627776}", true)]
    public void Latest_ids_hold_their_declared_width(Type type, string json, bool accepted)
    {
        if (!accepted)
        {
            // Assert.Throws wants exactly this exception type. It works through reflection because
            // RecordJson.Read rethrows the inner exception of the TargetInvocationException.
            Assert.Throws<JsonParsingException>(() => RecordJson.Read(type, json));
            return;
        }
        // Echo writes the record's other keys too, so the whole text cannot equal the input.
        // Cutting off the outer braces leaves the single pair, such as "latestId":2147483647, to
        // look for in it.
        var written = RecordJson.Echo(type, json);
        Assert.Contains(json.Substring(1, json.Length - 2), written);
    }

    [Fact]
    public void A_full_limited_shop_reads_back_unchanged()
    {
        // The literal must keep the writer's key order and have no white space, because the last
        // assertion compares it character by character. The first item fills its members; the
        // second has null texts and an empty loot box list.
        var json = "{\"latestId\":1099511627777,\"limitedShopList\":[" +
                   "{\"id\":61,\"text\":\"Lucky box\",\"imageUrl\":\"box-61.png\",\"presentType\":301,\"targetId\":0,\"amount\":1," +
                   "\"startTime\":1735600000000,\"endTime\":1736200000000,\"priceType\":2,\"price\":30,\"beforeDiscount\":45," +
                   "\"oneTime\":true,\"purchased\":false,\"lootBoxItems\":[{\"presentType\":204,\"targetId\":501,\"amount\":1,\"ratio\":70}]}," +
                   "{\"id\":62,\"text\":null,\"imageUrl\":null,\"presentType\":201,\"targetId\":3001,\"amount\":5,\"startTime\":0,\"endTime\":0," +
                   "\"priceType\":3,\"price\":900,\"beforeDiscount\":0,\"oneTime\":false,\"purchased\":false,\"lootBoxItems\":[]}]," +
                   "\"shopSeen\":false,\"lootBoxSeen\":true,\"nextShopStartTime\":0}";
        var shop = JsonUtil.ToObject<LimitedShopList>(json);
        Assert.Equal(70, shop.limitedShopList[0].lootBoxItems[0].ratio);
        // An empty list must come back as a list, not as null; Assert.Empty fails on null as well.
        Assert.Empty(shop.limitedShopList[1].lootBoxItems);
        Assert.Equal(json, JsonUtil.ToJson(shop));
    }

    /// <summary>
    /// A count of -1 marks the row whose list must be null, since 0 already stands for an empty
    /// list.
    /// </summary>
    [Theory]
    [InlineData("{\"purchasedProductIds\":[]}", 0)]
    [InlineData("{\"purchasedProductIds\":[\"pack_1\",\"pack_2\"]}", 2)]
    [InlineData("{\"purchasedProductIds\":null}", -1)]
    public void Permanent_pack_ids_keep_empty_and_null_apart(string json, int count)
    {
        var data = JsonUtil.ToObject<IAPPermanentPackData>(json);
        if (count < 0) Assert.Null(data.purchasedProductIds);
        else Assert.Equal(count, data.purchasedProductIds.Count);
        // Writing back shows that the difference between [] and null survives output as well as
        // input.
        Assert.Equal(json, JsonUtil.ToJson(data));
    }

    [Fact]
    public void Discount_rate_stays_text_and_a_number_there_is_refused()
    {
        var pack = new IAPLimitedShopData { discountRate = "50" };
        Assert.Contains("\"discountRate\":\"50\"", JsonUtil.ToJson(pack));
        // The reader does not turn the number 50 into the text "50"; it throws instead.
        Assert.Throws<JsonParsingException>(() => JsonUtil.ToObject<IAPLimitedShopData>("{\"discountRate\":50}"));
    }

    [Fact]
    public void Activation_switch_reads_only_json_booleans()
    {
        Assert.True(JsonUtil.ToObject<IAPActivationData>("{\"enable\":true}").enable);
        // An absent key leaves the member at false, whereas an explicit null, tested below, is an
        // error because a bool cannot hold it.
        Assert.False(JsonUtil.ToObject<IAPActivationData>("{}").enable);
        Assert.Throws<JsonParsingException>(() => JsonUtil.ToObject<IAPActivationData>("{\"enable\":1}"));
        Assert.Throws<JsonParsingException>(() => JsonUtil.ToObject<IAPActivationData>("{\"enable\":null}"));
    }
}
