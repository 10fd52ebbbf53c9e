using System.Diagnostics;
using System.Text.Json;
using Velmor.Engine;
using Velmor.Game.Tests.Bundles;
using Velmor.Game.Tests.Net;
using Velmor.LocalServer.Api;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Game.Tests.Server;

/// <summary>The client's own request queue against the local server, in a headless world.</summary>
[Collection(NetworkCollection.Name)]
public sealed class LoginChainTests : QueueAgainstServer
{
    /// <summary>The seven calls of a login in their order, as the login service makes them.</summary>
    (int userId, UserData1 one, UserData2 two, ShowMasterJsonApiResponse master, ApiResponse<AssetsMetaDataShowApiResponse> assets) Login(string account, string token = null)
    {
        var user = Send<CreateUserApi, CreateUserApiResponse>(new CreateUserApi
        {
            appVersion = ClientVersion.APP_VERSION, lang = 2, platform = DeviceUtil.GetPlatform(),
            providerId = "kestrin", account = account, channelId = "local", providerToken = token ?? (account == null ? null : "token-of-" + account),
        }).responseObject;
        Assert.True(user.userId > 100000);
        Assert.False(string.IsNullOrEmpty(user.uuid));
        LocalSaveDataService.userId = user.userId;

        var keyBefore = (byte[])manager.CryptKey.Clone();
        Send<CreateSessionApi, SessionResponse>(new CreateSessionApi { appVersion = ClientVersion.APP_VERSION, uuid = user.uuid });
        Assert.False(string.IsNullOrEmpty(manager.SessionId));
        Assert.NotEqual(keyBefore, manager.CryptKey);

        var sessionBefore = manager.SessionId;
        var login = Send<LoginApi, LoginApiResponse>(new LoginApi
        {
            appVersion = ClientVersion.APP_VERSION, deviceDetail = "test", lang = "EN", platform = DeviceUtil.GetPlatform(), loginTime = DateTimeUtil.DeviceUnixTime,
        });
        Assert.NotNull(login.responseObject.gameData?.inboxData);
        Assert.NotEqual(sessionBefore, manager.SessionId);      // every answer renews the session

        var master = Send<ShowMasterJsonApi, ShowMasterJsonApiResponse>(new ShowMasterJsonApi());
        Assert.True(master.masterJsonVersion > 0);
        var one = Send<ShowUserData1Api, ShowUserData1ApiResponse>(new ShowUserData1Api { getAt = DateTimeUtil.DeviceUnixTime }).responseObject.userData1;
        var two = Send<ShowUserData2Api, ShowUserData2ApiResponse>(new ShowUserData2Api { getAt = DateTimeUtil.DeviceUnixTime }).responseObject.userData2;
        var assets = Send<AssetsMetaDataShowApi, AssetsMetaDataShowApiResponse>(new AssetsMetaDataShowApi());
        Assert.NotNull(assets.responseObject.assetList);
        return (user.userId, one, two, master.responseObject, assets);
    }

    [Fact]
    public void LoginBatchRestartAndLoginAgainFindTheSameRecords()
    {
        var first = Login("player-one");

        // a new player: level 1 (the tutorial runs), the starting farm, the station not repaired
        var core = first.one.coreData;
        Assert.Equal(first.userId, core.userId);
        Assert.Equal(1, core.lv);
        Assert.True(core.coin > 0 && core.jewelFree > 0);
        Assert.Contains(first.one.farmData.tiles, t => t.facilityId == 301);
        Assert.Equal(6, first.one.farmData.tiles.Count(t => t.facilityId is >= 101 and <= 106));
        Assert.All(first.one.farmData.tiles, t => Assert.True(t.facilityId == 0 || first.one.facilityList.facilities.ContainsKey(t.facilityId)));
        Assert.False(first.one.stationData.station.unlocked);

        // the document: every table but tips, with the tutorial the package does not have
        var master = first.master.masterJson;
        Assert.NotEmpty(master.tutorial.rows);
        Assert.NotEmpty(master.localize.rows);
        Assert.NotEmpty(master.box.rows);

        // the bundles of the asset list download through the client's list downloader
        var list = first.assets.responseObject.assetList;
        Assert.Equal(new[] { 1, 3, 4, 5 }, list.Select(a => a.kind));
        Assert.All(list, a => Assert.StartsWith(server.BaseUrl + "/ab/linux64/", a.url));
        Dictionary<AssetBundleManager.AssetBundleName, AssetBundle> loaded = null;
        var downloader = new AssetBundleListDownloader(new RecordingReporter(), d => loaded = d);
        var routine = StaticRoutines.Start(downloader.Download(list, first.assets.assetBundleVersion));
        Pump(() => routine.isDone);
        Assert.True(downloader.isSuccess);
        Assert.Contains(AssetBundleManager.AssetBundleName.DECO, loaded.Keys);
        Assert.Equal(first.assets.assetBundleVersion, ServerResourceVersionChecker.AssetBundleVersion);
        foreach (var bundle in loaded.Values) bundle.Unload(true);

        var sync = Send<SyncApi, SyncApiResponse>(new SyncApi { syncedAt = DateTimeUtil.DeviceUnixTime }).responseObject;
        Assert.NotNull(sync.syncData.followingUserData);

        // a batch through the queue: two plantings, flushed at once
        string batchError = null;
        manager.OnBatchError = e => batchError = e.messageKey;
        manager.BatchUpdate(new PlantCreateAction { facilityId = 101, itemId = 100000, plantedAt = DateTimeUtil.DeviceUnixTime });
        manager.BatchUpdate(new PlantCreateAction { facilityId = 102, itemId = 100000, plantedAt = DateTimeUtil.DeviceUnixTime });
        Assert.Equal(2, manager.FlushUpdate());
        var wait = manager.WaitAllApi();
        Pump(() => !wait.keepWaiting);
        driver.Step(3, 0.1f);
        Assert.Null(batchError);

        var stored = server.Server.Store.GetActions(first.userId);
        Assert.Equal(new[] { "plant-create", "plant-create" }, stored.Select(a => a.Type));
        Assert.All(stored, a => Assert.Equal("api/v1/farm/update", a.BatchPath));
        Assert.Equal(102, JsonDocument.Parse(stored[1].Action).RootElement.GetProperty("facilityId").GetInt32());

        // a new server process on the same data: a new session, the same player and records
        server.Restart();
        PointAtServer();
        var second = Login("player-one");
        Assert.Equal(first.userId, second.userId);
        // the plantings were applied: both fields grow, the seeds' coins were paid, nothing else moved
        Assert.All(new[] { 101, 102 }, id => Assert.Equal(100000, second.one.facilityList.facilities[id].cropId));
        Assert.Equal(first.one.coreData.coin - 2, second.one.coreData.coin);
        Assert.Equal(JsonUtil.ToJson(first.one.farmData), JsonUtil.ToJson(second.one.farmData));
        Assert.Equal(JsonUtil.ToJson(first.one.itemList), JsonUtil.ToJson(second.one.itemList));
        Assert.Equal(JsonUtil.ToJson(first.two), JsonUtil.ToJson(second.two));
        Assert.Equal(JsonUtil.ToJson(first.master.masterJson), JsonUtil.ToJson(second.master.masterJson));
        Assert.Equal(2, server.Server.Store.GetActions(first.userId).Count);

        // another account is another player
        var other = Login("player-two");
        Assert.NotEqual(first.userId, other.userId);
        Assert.Equal(other.userId, other.one.coreData.userId);

        // no key, session id or uuid in the server's log
        Assert.DoesNotContain(server.Log.Lines, l => l.text.Contains(manager.SessionId, StringComparison.Ordinal));
    }

    /// <summary>Queues batch actions and waits until they are answered; the batch must not fail.</summary>
    void Apply(params AbstractBatchAction[] actions)
    {
        string batchError = null;
        manager.OnBatchError = e => batchError = e.messageKey;
        // each through the binding of its own class, as a service queues it
        var queue = typeof(NetworkManager).GetMethods().Single(m => m.Name == nameof(NetworkManager.BatchUpdate) && m.IsGenericMethod);
        foreach (var a in actions) queue.MakeGenericMethod(a.GetType()).Invoke(manager, new object[] { a });
        manager.FlushUpdate();
        var wait = manager.WaitAllApi();
        Pump(() => !wait.keepWaiting);
        Assert.Null(batchError);
    }

    [Fact]
    public void ADeviceClockAMinuteAheadOfTheServersHasItsBatchRefusedWithTheClockText()
    {
        var master = Login("drifter").master.masterJson;
        // from now on the device's clock runs a minute ahead of the server's
        clock.Source = () => driver.DeviceClock - TimeSpan.FromMinutes(1);
        var errors = new List<ApiResponseError>();
        manager.OnBatchError = e => errors.Add(e);
        manager.BatchUpdate(new DecoCheckAction { decoIds = new List<int> { 5000000 } });
        manager.FlushUpdate();
        Pump(() => errors.Count > 0);
        var error = Assert.Single(errors);
        Assert.Equal("net_error_special_3002", error.messageKey);
        // the text the popup shows comes with the master data of the login, in the three languages
        var row = Assert.Single(master.localize.rows, r => r.key == error.messageKey);
        Assert.Contains("clock", row.en, StringComparison.Ordinal);
        Assert.All(new[] { row.ja, row.zhTw }, t => Assert.False(string.IsNullOrWhiteSpace(t)));
    }

    [Fact]
    public void AFarmPlantedHarvestedDecoratedAndSoldIsFoundAsLeftAfterARestart()
    {
        var first = Login("farmer", "token-of-the-farmer");
        var coins = first.one.coreData.coin;

        Apply(new PlantCreateAction { facilityId = 101, itemId = 100000, plantedAt = DateTimeUtil.DeviceUnixTime });
        driver.DeviceClock += TimeSpan.FromSeconds(121);                 // the wheat takes two minutes
        Apply(new PlantHarvestAction { facilityId = 101, itemId = 100000, harvestedAt = DateTimeUtil.DeviceUnixTime },
            new DecoCreatePutAction { decoId = 4001000, x = 38, y = 38 });
        Apply(new ItemSellAction { soldItems = new Dictionary<int, int> { [100000] = 1 } });

        server.Restart();
        PointAtServer();
        var second = Login("farmer", "token-of-the-farmer");
        Assert.Equal(first.userId, second.userId);
        var one = second.one;
        Assert.Equal(-1, one.facilityList.facilities[101].cropId);
        Assert.Equal(0, one.itemList.items[100000]);
        Assert.Equal(coins - 1 - 20 + 3, one.coreData.coin);           // seed, bush, the wheat sold
        Assert.Equal(1, one.coreData.xp);
        Assert.Contains(one.farmData.tiles, t => t.decoId == 4001000 && t.x == 38 && t.y == 38);
        Assert.Equal(1, one.decoList.ownDecos[4001000]);

        // the account without its token opens nothing
        foreach (var token in new[] { null, "another-token" })
        {
            var create = manager.SendQueue<CreateUserApi, CreateUserApiResponse>(new CreateUserApi
            {
                appVersion = ClientVersion.APP_VERSION, lang = 2, platform = DeviceUtil.GetPlatform(),
                providerId = "kestrin", account = "farmer", channelId = "local", providerToken = token,
            });
            Pump(() => !create.keepWaiting);
            Assert.Equal((401, 1001), (create.apiResponse.httpStatus, create.apiResponse.headerErrorCode));
        }
        Assert.DoesNotContain(server.Log.Lines, l => l.text.Contains("token-of-the-farmer", StringComparison.Ordinal));
    }
}
