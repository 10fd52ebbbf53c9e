using Velmor.Game.Tests.Records;
using Velmor.Game.Tests.Wire;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.Game.Tests.Api;

/// <summary>Request bases, the answer envelope and the failure bodies on the wire.</summary>
public class EnvelopeTests
{
    // MD5 of "xp=120|jewel=5|coin=300|items=|decos=|profileIcons=|recipes=|nicknames=|costumes="
    internal const string DefaultDigest = "39d96e8163b21672dcee5d16aaaa5f4d";
    internal const long Now = 1_700_000_000_123;

    internal static PlayerState Player() => new(xp: 120, jewel: 5, coin: 300, userId: 42);

    public static TheoryData<AbstractApi, string> Stamped => new()
    {
        // only the base of every request
        { new CreateUserApi(), "{\"appVersion\":null,\"lang\":0,\"platform\":0,\"providerId\":null,\"providerToken\":null,\"account\":null,\"channelId\":null,\"appId\":null,\"transferClaim\":null,\"t\":1700000000123}" },
        // user id, then time
        { new ShowMasterJsonApi(), "{\"userId\":42,\"t\":1700000000123}" },
        // the digest of wallet only when the sender set no record, and the record itself null
        { new ProductionFactoryExpandApi { facilityId = 7 },
            "{\"facilityId\":7,\"updatedStatus\":\"39d96e8163b21672dcee5d16aaaa5f4d\",\"updatedStatusRaw\":null,\"userId\":42,\"t\":1700000000123}" },
        // a batch request: actions, user id, time of the flush
        { new BatchGeneralUpdateApi { actions = new() }, "{\"actions\":[],\"userId\":42,\"t\":1700000000123}" },
    };

    [Theory]
    [MemberData(nameof(Stamped))]
    public void BaseKeysComeLastAfterStamping(AbstractApi request, string expected)
    {
        using var state = Player();
        using var clock = DateTimeUtil.OverrideClock(Now);
        request.BeforeCreateJson();
        Assert.Equal(expected, RecordJson.WriteAs(request.GetType(), request));
    }

    [Fact]
    public void SenderDigestRecordIsSentAsItsHash()
    {
        using var state = Player().Items((101, 4));
        var request = new ProductionFacilityCreateApi { facilityId = 3, updatedStatusRaw = UpdatedStatus.CreateItems(new[] { 101 }) };
        using var clock = DateTimeUtil.OverrideClock(Now);
        request.BeforeCreateJson();
        // MD5 of "xp=120|jewel=5|coin=300|items=101:4|decos=|profileIcons=|recipes=|nicknames=|costumes="
        Assert.Equal("{\"facilityId\":3,\"flip\":false,\"x\":0,\"y\":0,\"createdAt\":0," +
                     "\"updatedStatus\":\"28c0a469858654e6ae87d9ab740eafba\",\"updatedStatusRaw\":null,\"userId\":42,\"t\":1700000000123}",
            JsonUtil.ToJson(request));
    }

    [Fact]
    public void BatchRequestWrittenThroughItsBaseIsTheSameBody()
    {
        var batch = new BatchFarmUpdateApi { userId = 42, t = 9, actions = new() { new BatchActionValue("deco-move", "{\"t\":1}") } };
        const string expected = "{\"actions\":[{\"type\":\"deco-move\",\"action\":\"{\\\"t\\\":1}\"}],\"userId\":42,\"t\":9}";
        Assert.Equal(expected, JsonUtil.ToJson(batch));
        Assert.Equal(expected, JsonUtil.ToJson<AbstractBatchUpdateApi>(batch));
        Assert.Equal(expected, JsonUtil.ToJson<AbstractBatchUpdateApi>(new BatchProductionUpdateApi { userId = 42, t = 9, actions = batch.actions }));
    }

    [Fact]
    public void WriteOnlyBasesReadOnlyNull()
    {
        Assert.Null(JsonUtil.ToObject<AbstractApi>("null"));
        Assert.Null(JsonUtil.ToObject<ISessionResponse>(" null"));
        void Refused<T>(string json) =>
            Assert.Equal("generated serializer for IInterface does not support deserialize.",
                Assert.Throws<InvalidOperationException>(() => JsonUtil.ToObject<T>(json)).Message);
        Refused<AbstractApi>("{}");
        Refused<AbstractUserIdApi>("{\"userId\":1}");
        Refused<AbstractUpdatedStatusApi>("{}");
        Refused<AbstractBatchUpdateApi>("{\"actions\":[]}");
        Refused<AbstractBatchAction>("{}");
        Refused<UpdatedStatusAction>("[]");
        Refused<ISessionResponse>("{\"session\":null}");
        // written like any other type
        Assert.Equal(JsonUtil.ToJson(new LoginApiResponse()), JsonUtil.ToJson<ISessionResponse>(new LoginApiResponse()));
        Assert.StartsWith("{\"session\":null,", JsonUtil.ToJson<ISessionResponse>(new LoginApiResponse()));
        Assert.Equal(JsonUtil.ToJson(new DecoMoveAction { t = 5 }), JsonUtil.ToJson<AbstractBatchAction>(new DecoMoveAction { t = 5 }));
        Assert.NotEqual("{\"t\":5}", JsonUtil.ToJson<AbstractBatchAction>(new DecoMoveAction { t = 5 }));
    }

    public static TheoryData<string, string, string> Sessions => new()
    {
        // input, session id read, key read (hex); "-" for no session
        { "{\"session\":{\"cryptoKey\":\"AAECAwQFBgcICQoLDA0ODw==\",\"sessionId\":\"s-1\"}}", "s-1", "000102030405060708090a0b0c0d0e0f" },
        { "{\"session\":{\"sessionId\":\"s-2\"}}", "s-2", "00000000000000000000000000000000" },
        { "{\"session\":{\"cryptoKey\":\"AAECAwQFBgcICQoLDA0ODw==\"}}", null, "000102030405060708090a0b0c0d0e0f" },
        { "{\"session\":null}", "-", null },
        { "{}", "-", null },
        { "{\"gameData\":{\"x\":[1,{\"y\":2}]},\"session\":{\"sessionId\":\"s-3\"},\"more\":true}", "s-3", "00000000000000000000000000000000" },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void AnswerEnvelopeCarriesTheSession(string json, string sessionId, string keyHex)
    {
        var answer = JsonUtil.ToObject<SessionResponse>(json);
        if (sessionId == "-")
        {
            Assert.Null(answer.session);
            return;
        }
        Assert.Equal(sessionId, answer.session.sessionId);
        Assert.Equal(keyHex, Convert.ToHexString(answer.session.cryptoKey).ToLowerInvariant());
    }

    [Fact]
    public void SessionRecordWritesItsKeyAsBase64()
    {
        var session = new SessionData { cryptoKey = Convert.FromHexString("000102030405060708090a0b0c0d0e0f"), sessionId = "s-1" };
        Assert.Equal("{\"session\":{\"cryptoKey\":\"AAECAwQFBgcICQoLDA0ODw==\",\"sessionId\":\"s-1\"}}",
            JsonUtil.ToJson(new SessionResponse { session = session }));
        Assert.Equal("{\"cryptoKey\":\"AAAAAAAAAAAAAAAAAAAAAA==\",\"sessionId\":null}", JsonUtil.ToJson(new SessionData()));
        Assert.Equal("{\"session\":null}", JsonUtil.ToJson(new SessionResponse()));
        Assert.Equal("{\"data\":\"xp=1|jewel=0\"}", JsonUtil.ToJson(new UpdatedStatus { data = "xp=1|jewel=0" }));
    }

    [Fact]
    public void FailureBodies()
    {
        var maintenance = JsonUtil.ToObject<MaintenanceResponse>("{\"firstRelease\":true,\"maintenanceUrl\":\"https://example.test/m\"}");
        Assert.Equal(("https://example.test/m", true), (maintenance.maintenanceUrl, maintenance.firstRelease));
        Assert.Equal("{\"maintenanceUrl\":\"https://example.test/m\",\"firstRelease\":true}", JsonUtil.ToJson(maintenance));

        // a value type: never null, written without a null check
        Assert.Equal("{\"message\":null}", JsonUtil.ToJson(new ResponseError()));
        Assert.Null(JsonUtil.ToObject<ResponseError>("{}").message);
        Assert.Equal("not found", JsonUtil.ToObject<ResponseError>("{\"code\":4,\"message\":\"not found\"}").message);
        Assert.Equal("typecode is null, struct not supported",
            Assert.Throws<InvalidOperationException>(() => JsonUtil.ToObject<ResponseError>("null")).Message);
    }

    [Fact]
    public void BatchEntryCarriesTheActionAsText()
    {
        var value = new BatchActionValue("plant-harvest", "{\"facilityId\":3,\"t\":1}");
        const string json = "{\"type\":\"plant-harvest\",\"action\":\"{\\\"facilityId\\\":3,\\\"t\\\":1}\"}";
        Assert.Equal(json, JsonUtil.ToJson(value));
        var read = JsonUtil.ToObject<BatchActionValue>(json);
        Assert.Equal(("plant-harvest", "{\"facilityId\":3,\"t\":1}"), (read.type, read.action));
        // an object where the text belongs is refused, not embedded
        Assert.ThrowsAny<Exception>(() => JsonUtil.ToObject<BatchActionValue>("{\"type\":\"x\",\"action\":{\"t\":1}}"));
    }

    [Theory]
    [InlineData("{\"t\":1,\"t\":2}", 2, 0)]                          // the last of a repeated key wins
    [InlineData("{\"T\":1,\"UserId\":3}", 0, 0)]                      // keys match byte for byte
    [InlineData("{\"\\u0074\":1}", 0, 0)]                              // an escaped name is another key
    [InlineData("{\"x\":{\"t\":9,\"y\":[{}]},\"userId\":5,\"t\":7}", 7, 5)] // unknown values are skipped whole
    [InlineData(" /* c */ {\"userId\" : 5 , // n\n \"t\":7 }", 7, 5)]  // white space and comments between tokens
    public void RequestKeysAreMatchedExactly(string json, long t, int userId)
    {
        var read = JsonUtil.ToObject<ShowMasterJsonApi>(json);
        Assert.Equal((t, userId), (read.t, read.userId));
    }
}
