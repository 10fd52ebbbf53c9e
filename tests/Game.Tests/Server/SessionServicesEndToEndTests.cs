using Velmor.Game.Tests.Session;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;

namespace Velmor.Game.Tests.Server;

/// <summary>The session services through the client's own login, facade and queue against the local server.</summary>
[Collection(SessionCollection.Name)]
public sealed class SessionServicesEndToEndTests : IDisposable
{
    readonly SessionHarness h = new(frameDelta: 0.05f, withSession: false);
    readonly ServerUnderTest server = new();

    sealed class Handler : LoginHandler
    {
        public readonly List<string> Errors = new();

        public AssetBundleDownloadHandler CreateAssetBundleDownloadHandler(int startParcent) => new RecordingDownloadHandler();

        public void OnError(ApiResponseError error) => Errors.Add(error.messageKey);

        public void OnProgress(int progress)
        {
        }
    }

    public SessionServicesEndToEndTests()
    {
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
        LocalSaveDataService.entity = new LocalSaveData { lang = Lang.EN, bgmVolume = 1, seVolume = 1 };
        LanguageManager.Init();
        // a new player starts at level 1: past the tutorial, so the facade sends
        TutorialService.SkipMode = true;
        SyncService.ResetForTests();
    }

    public void Dispose()
    {
        SyncService.ResetForTests();
        JewelShopService.IsEnabled = true;
        server.Dispose();
        h.Dispose();
    }

    void Login()
    {
        var handler = new Handler();
        var login = new LoginService(h.Manager, handler);
        h.Run(login.Start(), "the login");
        Assert.True(login.isSuccess, string.Join(",", handler.Errors));
    }

    [Fact]
    public void ASyncRoundReachesTheServicesAndSchedulesTheNext()
    {
        Login();
        Assert.NotEqual(long.MaxValue, SyncService.requestTime);
        JewelShopService.IsEnabled = false;
        SyncData synced = null;
        SyncService.OnSynced += d => synced = d;

        SyncService.Update(SyncService.requestTime + 1);
        Assert.Equal(long.MaxValue, SyncService.requestTime);
        h.Pump(() => synced != null, "the sync answer");
        Assert.NotNull(synced.followingUserData);
        // the local server's jewel store sells, and the answer says so
        Assert.True(JewelShopService.IsEnabled);
        Assert.True(SyncService.requestTime > DateTimeUtil.DeviceUnixTime);
        Assert.Empty(h.CommonErrors);

        // the ad report of a watched video is taken as well
        AdLogService.AdLog(AdUtil.Type.REFRESH_ORDER.ToString(), 2);
        h.Pump(() => h.Capture.Messages(Velmor.Engine.LogType.Log).Contains("success adlog"), "the ad log");
        Assert.Empty(h.CommonErrors);
    }
}
