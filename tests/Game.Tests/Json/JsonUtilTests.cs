using Velmor.Engine;
using Velmor.Serialization;
using Velmor.Util;

namespace Velmor.Game.Tests.Json;

/// <summary>Tests that switch the engine log run one at a time.</summary>
[CollectionDefinition("engine log", DisableParallelization = true)]
public class EngineLogCollection
{
}

[Collection("engine log")]
public class JsonUtilTests
{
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
        var lines = Capture(JsonUtil.Init);
        Assert.Contains("JsonUtil#Init()", lines);
        Assert.Same(JsonUtil.Resolver, JsonSerializer.DefaultResolver);
        Assert.Equal("\"JA\"", JsonUtil.ToJson(Velmor.UserData.Lang.JA));
        Assert.Equal(Velmor.UserData.Lang.ZH_TW, JsonUtil.ToObject<Velmor.UserData.Lang>("\"ZH_TW\""));
        Assert.Equal(Velmor.UserData.Lang.EN, JsonUtil.ToObject<Velmor.UserData.Lang>("1"));
        Assert.Null(JsonUtil.ToObject<Velmor.UserData.CoreData>("null"));
        Assert.Throws<JsonParsingException>(() => JsonUtil.ToObject<Velmor.UserData.CoreData>("{"));
    }

    [Fact]
    public void ObjectFormIsCompactAndMasksCredentials()
    {
        var answer = new LoginAnswer { session = new SessionInfo { sessionId = "SECRET-ID", cryptoKey = new byte[] { 9, 9 } }, gameData = "g" };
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
        var bytes = System.Text.Encoding.UTF8.GetBytes("{\"userId\":5,\"uuid\":\"abc\",\"list\":[1,{}],\"empty\":[],\"s\":\"q\\\"\"}");
        var line = Assert.Single(Capture(() => JsonLogUtil.Log("LocalSaveData loaded", bytes)));
        Assert.Equal("LocalSaveData loaded{\n  \"userId\": 5,\n  \"uuid\": \"***\",\n  \"list\": [\n    1,\n    {}\n  ],\n  \"empty\": [],\n  \"s\": \"q\\\"\"\n}", line);
        Assert.Throws<JsonParsingException>(() => Capture(() => JsonLogUtil.Log("bad", new byte[] { (byte)'{' })));
    }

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
        Assert.Throws<FormatterNotRegisteredException>(() => Capture(() => JsonLogUtil.Log("x", new Exploding())));
    }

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
