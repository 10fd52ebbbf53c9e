/*
 * Tests JsonUtil's setup and writing by runtime type, and the masking and formatting that
 * JsonLogUtil applies before it logs. Capture hooks the engine log, runs an action and returns the
 * messages it produced. Since the log's switch and event are static, the class belongs to a
 * collection that does not run in parallel with others. Secrets in the test data contain the word
 * SECRET or are compared against exact masked output, so a leak shows up as text.
 */
using Velmor.Engine;
using Velmor.Serialization;
using Velmor.Util;

namespace Velmor.Game.Tests.Json;

/// <summary>Tests that switch the engine log run one at a time.</summary>
[CollectionDefinition("engine log", DisableParallelization = true)]
public class EngineLogCollection
{
}

/// <summary>
/// The name must match the one in CollectionDefinition, or the class loses the protection from
/// parallel runs.
/// </summary>
[Collection("engine log")]
public class JsonUtilTests
{
    /// <summary>
    /// Exceptions from the action pass through to the caller, and some tests rely on that to assert
    /// them.
    /// </summary>
    static List<string> Capture(Action action, bool enabled = true)
    {
        var lines = new List<string>();
        Action<string, string, LogType> sink = (m, _, _) => lines.Add(m);
        bool was = Log.Enabled;
        Log.Enabled = enabled;
        Log.MessageReceived += sink;
        try
        {
            action();
        }
        finally
        {
            Log.MessageReceived -= sink;
            Log.Enabled = was;
        }
        return lines;
    }

    [Fact]
    public void InitLogsAndInstallsTheGameChain()
    {
        // Init is run inside Capture because its log line is part of what is checked. The calls
        // below then use the chain it installed, without passing a resolver.
        var lines = Capture(JsonUtil.Init);
        Assert.Contains("JsonUtil#Init()", lines);
        Assert.Same(JsonUtil.Resolver, JsonSerializer.DefaultResolver);
        Assert.Equal("\"JA\"", JsonUtil.ToJson(Velmor.UserData.Lang.JA));
        Assert.Equal(Velmor.UserData.Lang.ZH_TW, JsonUtil.ToObject<Velmor.UserData.Lang>("\"ZH_TW\""));
        // An enum is written by name but may be read from its number too: 1 gives EN.
        Assert.Equal(Velmor.UserData.Lang.EN, JsonUtil.ToObject<Velmor.UserData.Lang>("1"));
        Assert.Null(JsonUtil.ToObject<Velmor.UserData.CoreData>("null"));
        Assert.Throws<JsonParsingException>(() => JsonUtil.ToObject<Velmor.UserData.CoreData>("{"));
    }

    [Fact]
    public void ObjectFormIsCompactAndMasksCredentials()
    {
        // Not logged, just passed to MaskCredentials further down, to show that a bound type is
        // masked as well as a dictionary.
        var answer = new LoginAnswer { session = new SessionInfo { sessionId = "SECRET-ID", cryptoKey = new byte[] { 9, 9 } }, gameData = "g" };
        // Masking goes by key, at any depth shown here, and replaces the value whatever its kind:
        // the list under providerToken and the null under cryptoKey both become "***".
        var record = new Dictionary<string, object>
        {
            ["uuid"] = "U-1", ["token"] = "T-1", ["providerToken"] = new List<object> { "P" }, ["name"] = "kept",
            ["inner"] = new Dictionary<string, object> { ["sessionId"] = "S-1", ["cryptoKey"] = null },
        };
        var lines = Capture(() => JsonLogUtil.Log("answer:", record));
        Assert.Equal("answer:{\"uuid\":\"***\",\"token\":\"***\",\"providerToken\":\"***\",\"name\":\"kept\",\"inner\":{\"sessionId\":\"***\",\"cryptoKey\":\"***\"}}", Assert.Single(lines));
        Assert.DoesNotContain("SECRET", JsonLogUtil.MaskCredentials(JsonTestChain.Write(answer)));
    }

    [Fact]
    public void BytesFormIsIndentedAndMasked()
    {
        // The bytes are re-indented by two spaces per level. Empty containers stay on one line,
        // and the escaped quote must not end the string early.
        var bytes = System.Text.Encoding.UTF8.GetBytes("{\"userId\":5,\"uuid\":\"abc\",\"list\":[1,{}],\"empty\":[],\"s\":\"q\\\"\"}");
        var line = Assert.Single(Capture(() => JsonLogUtil.Log("LocalSaveData loaded", bytes)));
        Assert.Equal("LocalSaveData loaded{\n  \"userId\": 5,\n  \"uuid\": \"***\",\n  \"list\": [\n    1,\n    {}\n  ],\n  \"empty\": [],\n  \"s\": \"q\\\"\"\n}", line);
        Assert.Throws<JsonParsingException>(() => Capture(() => JsonLogUtil.Log("bad", new byte[] { (byte)'{' })));
    }

    [Fact]
    public void ValuesHeldAsTheirBaseAreWrittenByTheirOwnType()
    {
        // The variable's static type is the base, so T is inferred as the base in the calls below.
        // Each route must still match full, the text written through the concrete type, or the
        // derived members would be lost.
        Velmor.Net.Api.AbstractBatchAction asBase = new Velmor.Net.Api.ActionImpl.PlantHarvestAction { facilityId = 7, itemId = 1001, harvestedAt = 55, t = 9 };
        var full = JsonUtil.ToJson((Velmor.Net.Api.ActionImpl.PlantHarvestAction)asBase);
        Assert.Contains("\"facilityId\":7", full);
        Assert.Equal(full, JsonUtil.ToJson(asBase));
        Assert.Equal(full, System.Text.Encoding.UTF8.GetString(JsonUtil.ToJsonBytes(asBase)));
        Assert.Equal(full, JsonSerializer.ToJsonString<object>(asBase, JsonUtil.Resolver));
        // a request held as its base, and one inside a list declared by the base
        Velmor.Net.Api.AbstractApi request = new Velmor.Net.Api.ApiImpl.IAPJewelDebugApi { caller = 3, productId = "p1" };
        Assert.Contains("\"productId\":\"p1\"", JsonUtil.ToJson(request));
        // The type argument is given explicitly to fix the base as the declared type in the
        // logging path as well.
        var logged = Assert.Single(Capture(() => JsonLogUtil.Log<Velmor.Net.Api.AbstractBatchAction>("action:", asBase)));
        Assert.Contains("\"itemId\":1001", logged);
    }

    [Fact]
    public void StoreReceiptsAndPurchaseTokensAreMasked()
    {
        // order is a string that itself contains JSON, so purchaseToken appears with escaped
        // quotes inside another value. Masking must hide it there too.
        var request = new Velmor.Net.Api.ApiImpl.IAPJewelAndroidApi
        {
            caller = 1,
            androidReceipt = new Velmor.UserData.AndroidReceipt
            {
                productId = "jewel_100", orderId = "GPA.1",
                order = "{\"orderId\":\"GPA.1\",\"purchaseToken\":\"PTOKEN-SECRET\"}", signature = "SIG-SECRET",
            },
        };
        var ios = new Velmor.UserData.IOSReceipt { productId = "jewel_100", receiptData = "RECEIPT-SECRET", transactionReceipt = "TR-SECRET", transactionId = "t-1" };
        var envelope = new Velmor.UserData.IAPReceipt { Store = "GooglePlay", TransactionID = "t-2", Payload = "PAYLOAD-SECRET" };
        var lines = Capture(() =>
        {
            JsonLogUtil.Log("android:", request);
            JsonLogUtil.Log("ios:", ios);
            JsonLogUtil.Log("envelope:", envelope);
            JsonLogUtil.Log("bytes:", System.Text.Encoding.UTF8.GetBytes("{\"purchaseToken\":\"PTOKEN-SECRET\"}"));
        });
        // Joined into one text so that a single search for SECRET covers all three. The last piece
        // nests the token in an escaped string.
        var trace = Velmor.Net.Api.TraceMask.Apply(JsonUtil.ToJson(request)) + Velmor.Net.Api.TraceMask.Apply(JsonUtil.ToJson(ios))
            + Velmor.Net.Api.TraceMask.Apply("{\"data\":\"{\\\"purchaseToken\\\":\\\"PTOKEN-SECRET\\\"}\"}");
        foreach (var text in lines.Append(trace).Append(JsonLogUtil.MaskCredentials(JsonUtil.ToJson(envelope))))
        {
            Assert.DoesNotContain("SECRET", text);
            Assert.Contains("***", text);
        }
        Assert.Contains("jewel_100", lines[0]);   // the rest of the receipt is kept
    }

    /// <summary>
    /// Has no binding, so any attempt to convert it throws and becomes visible.
    /// </summary>
    sealed class Exploding
    {
    }

    [Fact]
    public void NothingIsConvertedWhileLoggingIsOff()
    {
        // neither form converts: an unbindable value and bytes that are not JSON pass silently
        Assert.Empty(Capture(() =>
        {
            JsonLogUtil.Log("x", new Exploding());
            JsonLogUtil.Log("y", new byte[] { 1, 2, 3 });
        }, enabled: false));
        // The control: with logging on, the same call throws, which proves that the silence above
        // comes from the switch.
        Assert.Throws<FormatterNotRegisteredException>(() => Capture(() => JsonLogUtil.Log("x", new Exploding())));
    }

    /// <summary>
    /// Masking must work on text that is cut off or not JSON at all. The number 12345 becomes a
    /// quoted "***", the spacing around colons is kept, the escaped quote in x\"y does not end the
    /// value, and text without a known key comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"sessionId\":\"abc\",\"a\":1}", "{\"sessionId\":\"***\",\"a\":1}")]
    [InlineData("{\"sessionId\":\"abc\",\"a\":", "{\"sessionId\":\"***\",\"a\":")]
    [InlineData("{\"token\": 12345, \"uuid\" :\"x\\\"y\"", "{\"token\": \"***\", \"uuid\" :\"***\"")]
    [InlineData("not json", "not json")]
    public void TraceMaskNeverFails(string json, string expected)
    {
        Assert.Equal(expected, JsonLogUtil.MaskCredentials(json));
    }
}
