using System.Collections;
using Velmor.Engine;
using Velmor.Game.Tests.MasterData;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;

namespace Velmor.Game.Tests.Session;

[Collection(SessionCollection.Name)]
public class LoginServiceTests
{
    const string Token = "publisher-token-93c1";

    sealed class RecordingLoginHandler : LoginHandler
    {
        public readonly List<int> Progress = new();
        public readonly List<string> Errors = new();
        public readonly RecordingDownloadHandler Reporter = new();
        public int ReporterStart = -1;

        public AssetBundleDownloadHandler CreateAssetBundleDownloadHandler(int startParcent)
        {
            ReporterStart = startParcent;
            return Reporter;
        }

        public void OnError(ApiResponseError error) => Errors.Add(error.messageKey);

        public void OnProgress(int progress) => Progress.Add(progress);
    }

    /// <summary>A server that answers the whole chain; <paramref name="level"/> is the player's in the first record.</summary>
    static void ServeLogin(SessionHarness h, int level = 3, Func<FakeGameServer.Call, FakeGameServer.Answer> overrides = null)
    {
        var assets = h.ServeBundles();
        h.Server.Handler = c => overrides?.Invoke(c) ?? c.Path switch
        {
            "api/v1/users/create" => FakeGameServer.Answer.Of(new CreateUserApiResponse { userId = 777, uuid = "uuid-777" }),
            "api/v1/login" => FakeGameServer.Answer.Of(new LoginApiResponse { gameData = new GameData() }),
            "api/v1/users/masterjson/show" => FakeGameServer.Answer.Of(new ShowMasterJsonApiResponse { masterJson = MiniTables.Document() })
                .With("x-vora-master-json-version", "5"),
            "api/v1/users/show1" => FakeGameServer.Answer.Of(new ShowUserData1ApiResponse
            {
                userData1 = new UserData1
                {
                    coreData = new CoreData { userId = 777, lv = level, coin = 50, jewelFree = 5, warehouseId = 1 },
                    itemList = new ItemList { items = new() { [100] = 4 } },
                    nicknameList = new NicknameList { ownNicknames = new() { 1 }, newNicknames = new() },
                    decoList = new DecoList { ownDecos = new() { [10] = 2 } },
                    farmData = new FarmData { tiles = new() { new TileData { decoId = 10 } } },
                },
            }),
            "api/v1/users/show2" => FakeGameServer.Answer.Of(new ShowUserData2ApiResponse { userData2 = new UserData2() }),
            "api/v1/assets/metadata/show" => FakeGameServer.Answer.Of(new AssetsMetaDataShowApiResponse { assetList = assets })
                .With("x-vora-asset-bundle-version", "4"),
            _ => null,
        };
    }

    static void Device(Lang lang)
    {
        LocalSaveDataService.entity = new LocalSaveData { lang = lang, bgmVolume = 1, seVolume = 1 };
        LanguageManager.Init();
        LocalSaveDataService.providerId = "kestrin";
        LocalSaveDataService.providerToken = Token;
        LocalSaveDataService.account = "acc-1";
        LocalSaveDataService.channelId = "ch-1";
    }

    static readonly string[] Chain =
    {
        "api/v1/users/create", "api/v1/sessions/create", "api/v1/login", "api/v1/users/masterjson/show",
        "api/v1/users/show1", "api/v1/users/show2", "api/v1/assets/metadata/show",
    };

    [Fact]
    public void TheChainRunsFromUserCreationToTheBundleDownload()
    {
        using var h = new SessionHarness(withSession: false);
        Device(Lang.EN);
        ServeLogin(h);
        var handler = new RecordingLoginHandler();
        var login = new LoginService(h.Manager, handler);

        h.Run(login.Start(), "the login");
        Assert.True(login.isSuccess);
        Assert.Empty(handler.Errors);
        Assert.Equal(Chain, h.Server.Paths);

        // progress never goes back and passes every step's start and end
        Assert.Equal(handler.Progress.OrderBy(p => p), handler.Progress);
        int at = 0;
        foreach (var mark in new[] { 0, 1, 4, 5, 9, 10, 19, 20, 29, 30, 39, 40, 49, 50, 59 })
        {
            at = handler.Progress.IndexOf(mark, at);
            Assert.True(at >= 0, "progress " + mark + " missing from " + string.Join(",", handler.Progress));
        }
        Assert.Equal(59, handler.Progress.Last());

        // what each call carried
        var create = h.Bodies("api/v1/users/create")[0];
        Assert.Equal(2, create.GetProperty("lang").GetInt32());
        Assert.Equal("2.1.0", create.GetProperty("appVersion").GetString());
        Assert.Equal((Token, "acc-1", "ch-1"), (create.GetProperty("providerToken").GetString(), create.GetProperty("account").GetString(), create.GetProperty("channelId").GetString()));
        Assert.Equal("uuid-777", h.Bodies("api/v1/sessions/create")[0].GetProperty("uuid").GetString());
        var loginBody = h.Bodies("api/v1/login")[0];
        Assert.Equal("EN", loginBody.GetProperty("lang").GetString());
        Assert.Equal(777, loginBody.GetProperty("userId").GetInt32());
        Assert.Equal(FakeGameServer.SessionId, h.Server.Calls.Single(c => c.Path == "api/v1/login").SessionId);

        // the records reached their services
        Assert.Equal((777, "uuid-777"), (LocalSaveDataService.userId, LocalSaveDataService.uuid));
        Assert.Equal(777, JsonUtil.ToObject<LocalSaveData>(StorageManager.Load(LocalSaveDataService.PREFS_KEY)).userId);
        Assert.Equal((3, 50, 5), (CoreDataService.level, CoreDataService.coin, CoreDataService.jewel));
        Assert.Equal(4, ItemListService.CountItem(100));
        Assert.Equal((1, 2, 1), (NicknameListService.CountNickname(1), DecoListService.CountDeco(10), FarmService.CountFarmDeco(10)));
        Assert.Equal(5, ServerResourceVersionChecker.MasterJsonVersion);
        Assert.Equal("Coins", Velmor.Master.MasterDataManager.Localize.GetCoinName());
        Assert.False(TutorialService.IsProcessing);

        h.Run(login.DownLoadAsset(80), "the download");
        Assert.True(login.isSuccess);
        Assert.Equal(80, handler.Progress.Last());
        Assert.Equal(80, handler.ReporterStart);
        Assert.Equal(4, ServerResourceVersionChecker.AssetBundleVersion);
        Assert.True(AssetBundleManager.isDownloaded);
        Assert.Contains("Download isSuccess: True", h.Capture.Messages(LogType.Log));

        // the publisher token travels but never reaches the log
        Assert.DoesNotContain(h.Capture.Entries, e => e.Message.Contains(Token));
    }

    [Fact]
    public void APlayerInTheTutorialGetsNoAssetList()
    {
        using var h = new SessionHarness(withSession: false);
        Device(Lang.JA);
        ServeLogin(h, level: 1);
        var handler = new RecordingLoginHandler();
        var login = new LoginService(h.Manager, handler);
        h.Run(login.Start(), "the login");

        Assert.True(login.isSuccess);
        Assert.True(TutorialService.IsProcessing);
        Assert.Equal(Chain.Take(6), h.Server.Paths);
        Assert.Equal(1, h.Bodies("api/v1/users/create")[0].GetProperty("lang").GetInt32());
        Assert.Equal("JA", h.Bodies("api/v1/login")[0].GetProperty("lang").GetString());

        int progressBefore = handler.Progress.Count;
        h.Run(login.DownLoadAsset(80), "the download");
        Assert.Equal(new[] { 80 }, handler.Progress.Skip(progressBefore));
        Assert.Equal(-1, handler.ReporterStart);
        Assert.True(login.isSuccess);
    }

    [Fact]
    public void AFailedSessionCreationReportsOnceAndKeepsTheNewUser()
    {
        using var h = new SessionHarness(withSession: false);
        Device(Lang.EN);
        ServeLogin(h, overrides: c => c.Path == "api/v1/sessions/create" ? FakeGameServer.Answer.Of(new SessionResponse(), 500) : null);
        var handler = new RecordingLoginHandler();
        var login = new LoginService(h.Manager, handler);
        h.Run(login.Start(), "the login");

        Assert.False(login.isSuccess);
        Assert.Equal(new[] { "net_error_response_error" }, handler.Errors);
        Assert.Equal(Chain.Take(2), h.Server.Paths);
        Assert.Equal((777, "uuid-777"), (LocalSaveDataService.userId, LocalSaveDataService.uuid));
    }

    [Theory]
    [InlineData(true, 1001)]    // a farm stored without a token: the device's own id and uuid open it
    [InlineData(false, 1001)]   // a device that holds no player: the refusal is shown
    [InlineData(true, 1002)]    // another refusal: shown, nothing more asked
    public void AnAccountRefusedAsNotFoundIsOpenedByThePlayerTheDeviceHolds_AndOnlyThat(bool holdsPlayer, int code)
    {
        using var h = new SessionHarness(withSession: false);
        Device(Lang.EN);
        if (holdsPlayer) LocalSaveDataService.SetUserId(555, "uuid-held");
        ServeLogin(h, overrides: c => c.Path == "api/v1/users/create"
            ? FakeGameServer.Answer.Of(new ResponseError { message = "refused" }, 401).With("x-vora-error-code", code.ToString(System.Globalization.CultureInfo.InvariantCulture))
            : null);
        var handler = new RecordingLoginHandler();
        var login = new LoginService(h.Manager, handler);
        h.Run(login.Start(), "the login");

        bool falls = holdsPlayer && code == 1001;
        Assert.Equal(falls, login.isSuccess);
        Assert.Equal(falls ? Array.Empty<string>() : new[] { "net_error_special_" + code }, handler.Errors);
        Assert.Equal(falls ? Chain : Chain.Take(1), h.Server.Paths);
        if (falls)
        {
            // the session was asked with what the device held, and it keeps them
            var session = h.Bodies("api/v1/sessions/create").Single();
            Assert.Equal(555, session.GetProperty("userId").GetInt32());
            Assert.Equal("uuid-held", session.GetProperty("uuid").GetString());
            Assert.Equal((555, "uuid-held"), (LocalSaveDataService.userId, LocalSaveDataService.uuid));
        }
    }

    [Fact]
    public void NewerServerDataIsReportedWhileTheChainGoesOn()
    {
        using var h = new SessionHarness(withSession: false);
        Device(Lang.EN);
        ServeLogin(h, overrides: c => c.Path == "api/v1/users/show2"
            ? FakeGameServer.Answer.Of(new ShowUserData2ApiResponse { userData2 = new UserData2() }).With("x-vora-master-json-version", "6")
            : null);
        var handler = new RecordingLoginHandler();
        var login = new LoginService(h.Manager, handler);
        h.Run(login.Start(), "the login");

        Assert.Equal(new[] { "net_error_data_update" }, handler.Errors);
        Assert.True(login.isSuccess);
        Assert.Equal(Chain, h.Server.Paths);
    }

    [Fact]
    public void ASuccessfulAnswerWithoutABodyStopsTheChainAsUnreadable()
    {
        using var h = new SessionHarness(withSession: false);
        Device(Lang.EN);
        ServeLogin(h, overrides: c => c.Path == "api/v1/users/show1" ? new FakeGameServer.Answer() : null);
        var handler = new RecordingLoginHandler();
        var login = new LoginService(h.Manager, handler);
        h.Run(login.Start(), "the login");

        Assert.False(login.isSuccess);
        Assert.Equal(new[] { "net_error_parse_error" }, handler.Errors);
        Assert.Equal(Chain.Take(5), h.Server.Paths);
    }
}
