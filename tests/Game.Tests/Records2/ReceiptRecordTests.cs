/*
 * Pins the JSON text of the purchase receipt records, whose keys differ in letter case from one
 * record to another. The theory compares echoed text with exact strings for defaults, key order
 * and case. The facts send strings that themselves contain JSON through JsonUtil and back, and
 * check the capitalised keys of the envelope.
 */
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Records2;

public class ReceiptRecordTests
{
    /// <summary>
    /// Case decides which key is meant: IAPReceipt takes "b" from TransactionID and ignores "a"
    /// under transactionId, while IOSReceipt takes transactionId and ignores TransactionId. Mixing
    /// up the two spellings leaves the member null without an error.
    /// </summary>
    [Theory]
    [InlineData(typeof(IAPReceipt), "{}", "{\"Store\":null,\"TransactionID\":null,\"Payload\":null}")]
    [InlineData(typeof(IAPReceipt), "{\"Payload\":null}", "{\"Store\":null,\"TransactionID\":null,\"Payload\":null}")]
    // keys keep their exact case: the lower-case spellings are other keys and are skipped
    [InlineData(typeof(IAPReceipt), "{\"transactionId\":\"a\",\"TransactionID\":\"b\",\"store\":\"x\",\"payload\":\"y\"}",
        "{\"Store\":null,\"TransactionID\":\"b\",\"Payload\":null}")]
    [InlineData(typeof(IAPReceipt), "{\"TRANSACTIONID\":\"a\",\"Store\":\"GooglePlay\"}",
        "{\"Store\":\"GooglePlay\",\"TransactionID\":null,\"Payload\":null}")]
    [InlineData(typeof(DebugReceipt), "{}", "{\"iapId\":null,\"timestamp\":0}")]
    [InlineData(typeof(DebugReceipt), "{\"timestamp\":1735690000000,\"iapId\":\"jewel_100\"}", "{\"iapId\":\"jewel_100\",\"timestamp\":1735690000000}")]
    [InlineData(typeof(AndroidReceipt), "{}", "{\"productId\":null,\"order\":null,\"orderId\":null,\"signature\":null}")]
    [InlineData(typeof(IOSReceipt), "{}", "{\"productId\":null,\"receiptData\":null,\"transactionId\":null,\"transactionReceipt\":null}")]
    [InlineData(typeof(IOSReceipt), "{\"TransactionId\":\"x\",\"transactionId\":\"1000000123\"}",
        "{\"productId\":null,\"receiptData\":null,\"transactionId\":\"1000000123\",\"transactionReceipt\":null}")]
    [InlineData(typeof(IAPAndroidPayload), "{}", "{\"json\":null,\"signature\":null}")]
    public void Receipts_read_and_write_in_table_order(Type type, string json, string expected)
    {
        Assert.Equal(expected, RecordJson.Echo(type, json));
    }

    /// <summary>
    /// A receipt carries another JSON document as plain text, so its quotes and backslashes must be
    /// escaped once more on writing and restored exactly on reading.
    /// </summary>
    [Fact]
    public void Receipt_strings_holding_json_text_read_back_identical()
    {
        // In the string itself a\\\\b is a, two backslashes, b. With the quotes, carriage return,
        // line feed and tab it covers the characters that need escaping.
        const string inner = "{\"orderId\":\"GPA.1234\",\"purchaseToken\":\"a\\\\b\"}\r\n\ttail";
        var receipt = new AndroidReceipt { productId = "jewel_100", order = inner, orderId = "GPA.1234", signature = "c2ln/+==" };
        var json = JsonUtil.ToJson(receipt);
        // This looks for a real line feed: the one in the inner text must be written as an escape.
        Assert.DoesNotContain("\n", json);
        var back = JsonUtil.ToObject<AndroidReceipt>(json);
        Assert.Equal(inner, back.order);
        Assert.Equal("c2ln/+==", back.signature);

        // The same text goes through a second record type, whose own formatter must escape it as
        // well.
        var payload = JsonUtil.ToObject<IAPAndroidPayload>(JsonUtil.ToJson(new IAPAndroidPayload { json = inner, signature = "s" }));
        Assert.Equal(inner, payload.json);
    }

    [Fact]
    public void Envelope_keys_begin_with_capitals()
    {
        var json = JsonUtil.ToJson(new IAPReceipt { Store = "AppleAppStore", TransactionID = "t1", Payload = "p" });
        Assert.Equal("{\"Store\":\"AppleAppStore\",\"TransactionID\":\"t1\",\"Payload\":\"p\"}", json);
    }
}
