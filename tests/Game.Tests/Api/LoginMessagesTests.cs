using Velmor.Game.Tests.Records;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.Game.Tests.Api;

/// <summary>The login chain's seven calls and the sync, as written after stamping and as read.</summary>
public class LoginMessagesTests
{
    const string Tail = "\"userId\":42,\"t\":1700000000123}";

    public static TheoryData<Func<AbstractApi>, string> Requests => new()
    {
        // before any publisher login: the five account keys are null; no user id key at all
        { () => new CreateUserApi { appVersion = "2.1.0", lang = 3, platform = 1 },
            "{\"appVersion\":\"2.1.0\",\"lang\":3,\"platform\":1,\"providerId\":null,\"providerToken\":null,\"account\":null,\"channelId\":null,\"appId\":null,\"transferClaim\":null,\"t\":1700000000123}" },
        { () => new CreateUserApi { appVersion = "2.1.0", lang = 1, platform = 1, providerId = "kestrin", providerToken = "tok", account = "acc-9", channelId = "ch", appId = "0123456789abcdef" },
            "{\"appVersion\":\"2.1.0\",\"lang\":1,\"platform\":1,\"providerId\":\"kestrin\",\"providerToken\":\"tok\",\"account\":\"acc-9\",\"channelId\":\"ch\",\"appId\":\"0123456789abcdef\",\"transferClaim\":null,\"t\":1700000000123}" },
        { () => new CreateSessionApi { appVersion = "2.1.0", uuid = "5f0c-uuid" },
            "{\"appVersion\":\"2.1.0\",\"uuid\":\"5f0c-uuid\"," + Tail },
        // the language is a name here, a number in the create-user call
        { () => new LoginApi { appVersion = "2.1.0", deviceDetail = "Pixel 7", lang = "ZH_TW", platform = 1, loginTime = 1_700_000_000_000 },
            "{\"appVersion\":\"2.1.0\",\"deviceDetail\":\"Pixel 7\",\"lang\":\"ZH_TW\",\"platform\":1,\"loginTime\":1700000000000," + Tail },
        { () => new ShowMasterJsonApi(), "{" + Tail },
        { () => new ShowUserData1Api { getAt = 1_700_000_000_001 }, "{\"getAt\":1700000000001," + Tail },
        { () => new ShowUserData2Api { getAt = 1_700_000_000_002 }, "{\"getAt\":1700000000002," + Tail },
        { () => new AssetsMetaDataShowApi { platform = 2 }, "{\"appVersion\":\"2.1.0\",\"platform\":2," + Tail },
        { () => new SyncApi { syncedAt = 1_700_000_000_100 }, "{\"syncedAt\":1700000000100," + Tail },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestsAreWrittenInKeyOrder(Func<AbstractApi> make, string expected)
    {
        using var state = EnvelopeTests.Player();
        var request = make();
        using (DateTimeUtil.OverrideClock(EnvelopeTests.Now)) request.BeforeCreateJson();
        Assert.Equal(expected, RecordJson.WriteAs(request.GetType(), request));
        Assert.Equal(expected, RecordJson.WriteAs(request.GetType(), RecordJson.ReadAs(request.GetType(), expected)));
    }

    [Fact]
    public void LoginChainPathsAndFlags()
    {
        // the first two travel before a session key exists
        var chain = new[]
        {
            (typeof(CreateUserApi), "api/v1/users/create", false), (typeof(CreateSessionApi), "api/v1/sessions/create", false),
            (typeof(LoginApi), "api/v1/login", true), (typeof(ShowMasterJsonApi), "api/v1/users/masterjson/show", true),
            (typeof(ShowUserData1Api), "api/v1/users/show1", true), (typeof(ShowUserData2Api), "api/v1/users/show2", true),
            (typeof(AssetsMetaDataShowApi), "api/v1/assets/metadata/show", true), (typeof(SyncApi), "api/v1/sync", true),
        };
        foreach (var (type, path, crypt) in chain)
        {
            var attribute = ApiCatalogue.Find(type).Path;
            Assert.Equal((path, true, crypt), (attribute.Path, attribute.IsCompress, attribute.IsCrypt));
        }
        Assert.Equal(typeof(SessionResponse), ApiCatalogue.Find(typeof(CreateSessionApi)).Answer);
    }

    [Fact]
    public void AssetListRequestPresetsVersionAndPlatform()
    {
        var request = new AssetsMetaDataShowApi();
        Assert.Equal(("2.1.0", DeviceUtil.GetPlatform()), (request.appVersion, request.platform));
        // reading keeps the constructor's values where keys are absent
        var read = JsonUtil.ToObject<AssetsMetaDataShowApi>("{\"userId\":7}");
        Assert.Equal(("2.1.0", DeviceUtil.GetPlatform(), 7), (read.appVersion, read.platform, read.userId));
        Assert.Null(new CreateUserApi().appVersion);
        Assert.Null(new LoginApi().lang);
    }

    [Fact]
    public void CreateAnswersHaveNoEnvelope()
    {
        // the session of a create-user answer is not a key: skipped like any unknown one
        var user = JsonUtil.ToObject<CreateUserApiResponse>("{\"session\":{\"sessionId\":\"x\"},\"uuid\":\"u-1\",\"userId\":42}");
        Assert.Equal((42, "u-1"), (user.userId, user.uuid));
        Assert.Equal("{\"userId\":42,\"uuid\":\"u-1\"}", JsonUtil.ToJson(user));
        Assert.False(user is ISessionResponse);

        // the create-session answer type writes the envelope's form; the call itself is read as the envelope
        const string session = "{\"session\":{\"cryptoKey\":\"AAECAwQFBgcICQoLDA0ODw==\",\"sessionId\":\"s-1\"}}";
        var plain = JsonUtil.ToObject<CreateSessionApiResponse>(session);
        Assert.Equal(session, JsonUtil.ToJson(plain));
        Assert.Equal(session, JsonUtil.ToJson(JsonUtil.ToObject<SessionResponse>(session)));
        Assert.Equal("s-1", JsonUtil.ToObject<SessionResponse>("{\"userId\":42,\"session\":{\"sessionId\":\"s-1\"}}").session.sessionId);
    }

    public static TheoryData<Type, string, string> Answers => new()
    {
        // type, input, written back ("=" the same)
        { typeof(LoginApiResponse), "{}", "{\"session\":null,\"gameData\":null}" },
        { typeof(LoginApiResponse),
            "{\"gameData\":{\"inboxData\":{\"details\":[]},\"inboxHistoryData\":null},\"session\":null}",
            "{\"session\":null,\"gameData\":{\"inboxData\":{\"details\":[]},\"inboxHistoryData\":null}}" },
        { typeof(ShowMasterJsonApiResponse), "{\"masterJson\":null}", "{\"session\":null,\"masterJson\":null}" },
        { typeof(ShowUserData1ApiResponse), "{}", "{\"session\":null,\"userData1\":null}" },
        { typeof(ShowUserData2ApiResponse), "{}", "{\"session\":null,\"userData2\":null}" },
        { typeof(AssetsMetaDataShowApiResponse),
            "{\"session\":{\"cryptoKey\":\"AAECAwQFBgcICQoLDA0ODw==\",\"sessionId\":\"s-9\"},\"assetList\":[{\"id\":4294967295,\"kind\":1,\"size\":2048,\"url\":\"https://cdn.example.test/a/b\",\"crc\":123}]}", "=" },
        { typeof(AssetsMetaDataShowApiResponse), "{\"assetList\":[]}", "{\"session\":null,\"assetList\":[]}" },
        { typeof(SyncApiResponse),
            "{\"syncData\":{\"dailyShopData\":{\"latestId\":5}}}",
            "{\"session\":null,\"syncData\":{\"dailyShopData\":{\"latestId\":5},\"decoBonusData\":null,\"limitedShopData\":null," +
            "\"iapLimitedShopData\":null,\"bonusCampaignData\":null,\"requestEventData\":null,\"visitorEventData\":null," +
            "\"iapActivationData\":null,\"farmLikeData\":null,\"helpedTrainData\":null,\"followingUserData\":null}}" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AnswersPutTheSessionFirst(Type type, string input, string expected)
    {
        RecordJson.AssertRewrite(type, input, expected == "=" ? input : expected);
        Assert.True(typeof(SessionResponse).IsAssignableFrom(type));
    }

    [Fact]
    public void MasterDocumentIsHandedToItsOwnBinding()
    {
        var answer = JsonUtil.ToObject<ShowMasterJsonApiResponse>("{\"session\":null,\"masterJson\":{\"unknownTable\":{\"rows\":[]}}}");
        Assert.NotNull(answer.masterJson);
        Assert.Null(answer.session);
    }
}
