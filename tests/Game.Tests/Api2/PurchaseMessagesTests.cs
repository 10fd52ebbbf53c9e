/*
 * Checks the JSON text of purchase messages for jewels, permanent packs and limited packs, each
 * with an Android, an iOS and a debug receipt. Every receipt kind has a sample object and a
 * constant with the text it must be written as; the two are kept by hand and must change together.
 * MessageTables runs the three tables, and the fact checks that receipt strings survive reading.
 * Requests that credit something end in a digest, either the default one or that of the pack's
 * items, while list, check and pending requests end in Tail alone.
 */
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using static Velmor.Game.Tests.Api2.Wire;

namespace Velmor.Game.Tests.Api2;

/// <summary>Store receipts of jewels and packs by each store path, and the limited pack list.</summary>
public class PurchaseMessagesTests : MessageTables
{
    /// <summary>
    /// Each access builds a new receipt, so no two rows share an instance. The order member is
    /// itself JSON text held in a string, and it repeats the orderId found beside it.
    /// </summary>
    static AndroidReceipt Android => new() { productId = "jewel_100", order = "{\"orderId\":\"GPA.1\"}", orderId = "GPA.1", signature = "c2ln+/==" };
    /// <summary>
    /// Because order is a string, its inner quotes are escaped once more on the wire: the object's
    /// {"orderId":"GPA.1"} is sent as {\"orderId\":\"GPA.1\"}. The slash, plus and equals signs of
    /// the signature are written without escapes.
    /// </summary>
    const string AndroidJson = "{\"productId\":\"jewel_100\",\"order\":\"{\\\"orderId\\\":\\\"GPA.1\\\"}\",\"orderId\":\"GPA.1\",\"signature\":\"c2ln+/==\"}";

    static IOSReceipt Ios => new() { productId = "pack_1", receiptData = "MIIT", transactionId = "1000000", transactionReceipt = "ewoJ" };
    const string IosJson = "{\"productId\":\"pack_1\",\"receiptData\":\"MIIT\",\"transactionId\":\"1000000\",\"transactionReceipt\":\"ewoJ\"}";

    /// <summary>
    /// Holds no product id, unlike the two store receipts, which is why the debug requests carry
    /// productId as a key of their own after the receipt.
    /// </summary>
    static DebugReceipt Debug => new() { iapId = "debug-1", timestamp = 1_700_000_000_500 };
    const string DebugJson = "{\"iapId\":\"debug-1\",\"timestamp\":1700000000500}";

    // a pack that gave expansion items digests their count
    const string PackDigest = "\"updatedStatus\":\"" + Item9001 + "\",\"updatedStatusRaw\":null," + Tail;

    /// <summary>
    /// Called inside the row's delegate, so the status is created when the request is built and not
    /// when the table is. It pairs with PackDigest, which must hold the digest for the same item,
    /// 9001.
    /// </summary>
    static UpdatedStatus Pack() => UpdatedStatus.CreateItems(new[] { 9001 });

    /// <summary>
    /// Key order is shopId where there is one, then caller, the receipt, productId for debug
    /// requests, and the digest last. For a given store, the jewel and permanent requests have the
    /// same keys, so only the digest value tells their texts apart here. The pending request has
    /// room for both store receipts and writes the unused one as null instead of dropping its key.
    /// </summary>
    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        // jewels: the default digest, taken after the credit
        { () => new IAPJewelAndroidApi { caller = 1, androidReceipt = Android }, "{\"caller\":1,\"androidReceipt\":" + AndroidJson + "," + Digest },
        { () => new IAPJewelIOSApi { caller = 1, iosReceipt = Ios }, "{\"caller\":1,\"iosReceipt\":" + IosJson + "," + Digest },
        { () => new IAPJewelDebugApi { caller = 2, debugReceipt = Debug, productId = "jewel_100" },
            "{\"caller\":2,\"debugReceipt\":" + DebugJson + ",\"productId\":\"jewel_100\"," + Digest },
        // permanent packs
        { () => new IAPPermanentAndroidApi { caller = 1, androidReceipt = Android, updatedStatusRaw = Pack() }, "{\"caller\":1,\"androidReceipt\":" + AndroidJson + "," + PackDigest },
        { () => new IAPPermanentIOSApi { caller = 1, iosReceipt = Ios, updatedStatusRaw = Pack() }, "{\"caller\":1,\"iosReceipt\":" + IosJson + "," + PackDigest },
        { () => new IAPPermanentDebugApi { caller = 1, debugReceipt = Debug, productId = "pack_1", updatedStatusRaw = Pack() },
            "{\"caller\":1,\"debugReceipt\":" + DebugJson + ",\"productId\":\"pack_1\"," + PackDigest },
        // limited packs put the pack id first; a retried one goes with 0 and caller 2
        { () => new IAPLimitedAndroidApi { shopId = 41, caller = 1, androidReceipt = Android, updatedStatusRaw = UpdatedStatus.CreateItems(new[] { 101 }) },
            "{\"shopId\":41,\"caller\":1,\"androidReceipt\":" + AndroidJson + ",\"updatedStatus\":\"" + Item101 + "\",\"updatedStatusRaw\":null," + Tail },
        { () => new IAPLimitedIOSApi { shopId = 0, caller = 2, iosReceipt = Ios }, "{\"shopId\":0,\"caller\":2,\"iosReceipt\":" + IosJson + "," + Digest },
        { () => new IAPLimitedDebugApi { shopId = 41, caller = 1, debugReceipt = Debug, productId = "pack_9" },
            "{\"shopId\":41,\"caller\":1,\"debugReceipt\":" + DebugJson + ",\"productId\":\"pack_9\"," + Digest },
        // a missing receipt is written null
        { () => new IAPJewelAndroidApi { caller = 1 }, "{\"caller\":1,\"androidReceipt\":null," + Digest },
        { () => new IAPLimitedDebugApi(), "{\"shopId\":0,\"caller\":0,\"debugReceipt\":null,\"productId\":null," + Digest },
        { () => new IAPLimitedShowApi { getAt = 27 }, "{\"getAt\":27," + Tail },
        { () => new IAPLimitedCheckApi { checkedAt = 28 }, "{\"checkedAt\":28," + Tail },
        { () => new IAPPendingReciptApi { androidReceipt = Android }, "{\"androidReceipt\":" + AndroidJson + ",\"iosReceipt\":null," + Tail },
    };

    /// <summary>
    /// The discountRate is text, percent sign included, not a number. The end time lies 86400000
    /// after the start, which is one day in milliseconds.
    /// </summary>
    const string PackRow =
        "{\"id\":41,\"productId\":\"pack_9\",\"title\":\"Starter\",\"oneTime\":true,\"discountRate\":\"50%\",\"startTime\":1700000000000," +
        "\"endTime\":1700086400000,\"purchased\":false,\"items\":[{\"presentType\":101,\"targetId\":0,\"amount\":100,\"ratio\":0}]}";

    /// <summary>
    /// The full row gives the shop data's keys in nearly reverse order, and the output puts
    /// latestId first and the list last. An empty pack list stays [], while shop data given as null
    /// stays null and doesn't become an empty record.
    /// </summary>
    public static TheoryData<Type, string, string> Answers => new()
    {
        { typeof(IAPLimitedApiResponse), "{}", "{\"session\":null,\"shopId\":0}" },
        { typeof(IAPLimitedApiResponse), "{\"shopId\":41,\"session\":null}", "{\"session\":null,\"shopId\":41}" },
        { typeof(IAPLimitedShowApiResponse), "{\"iapLimitedShopData\":null}", "{\"session\":null,\"iapLimitedShopData\":null}" },
        { typeof(IAPLimitedShowApiResponse),
            "{\"iapLimitedShopData\":{\"iapLimitedShopList\":[" + PackRow + "],\"shopSeen\":false,\"nextShopStartTime\":1700086400000,\"latestId\":7}}",
            "{\"session\":null,\"iapLimitedShopData\":{\"latestId\":7,\"nextShopStartTime\":1700086400000,\"shopSeen\":false,\"iapLimitedShopList\":[" + PackRow + "]}}" },
        { typeof(IAPLimitedShowApiResponse), "{\"iapLimitedShopData\":{\"iapLimitedShopList\":[]}}",
            "{\"session\":null,\"iapLimitedShopData\":{\"latestId\":0,\"nextShopStartTime\":0,\"shopSeen\":false,\"iapLimitedShopList\":[]}}" },
    };

    /// <summary>
    /// Reads receipts back and checks the strings inside them after JSON escapes are undone.
    /// </summary>
    [Fact]
    public void ReceiptsPassThroughUnchanged()
    {
        // a receipt read back is the store's text, escapes and 64-bit time included
        var request = JsonUtil.ToObject<IAPLimitedDebugApi>("{\"debugReceipt\":{\"timestamp\":9223372036854775807,\"iapId\":\"a\\/b\"},\"shopId\":41}");
        // The text holds a\/b, an optional JSON escape for the slash, and must read as a/b. The
        // caller key is absent, so it reads as 0, and the timestamp is the largest 64-bit value.
        Assert.Equal((41, 0, "a/b", long.MaxValue), (request.shopId, request.caller, request.debugReceipt.iapId, request.debugReceipt.timestamp));
        var android = JsonUtil.ToObject<IAPJewelAndroidApi>("{\"androidReceipt\":" + AndroidJson + "}").androidReceipt;
        // Reading takes off exactly one level of escaping: order comes back as a string that still
        // contains JSON, not as a parsed object.
        Assert.Equal(("{\"orderId\":\"GPA.1\"}", "c2ln+/=="), (android.order, android.signature));

        // the jewel and pack receipts are answered by the bare envelope
        Assert.Equal("s", JsonUtil.ToObject<SessionResponse>("{\"shopId\":41,\"session\":{\"sessionId\":\"s\"}}").session.sessionId);
    }

    /// <summary>
    /// A receipt must be an object even when the text given is a plausible receiptData, and a
    /// timestamp must not be quoted. The last row is a matter of range: 4294967296 is 2 to the
    /// power 32, too large for this latestId, although the limited shop's latestId in
    /// ShopMessagesTests accepts 4294967297.
    /// </summary>
    public static TheoryData<Type, string> Refused => new()
    {
        { typeof(IAPJewelIOSApi), "{\"iosReceipt\":\"MIIT\"}" },
        { typeof(IAPLimitedApiResponse), "{\"shopId\":true}" },
        { typeof(IAPJewelDebugApi), "{\"debugReceipt\":{\"timestamp\":\"1\"}}" },
        { typeof(IAPLimitedShowApiResponse), "{\"iapLimitedShopData\":{\"latestId\":4294967296}}" },
    };
}
