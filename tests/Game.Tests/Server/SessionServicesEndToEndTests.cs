/*
 * Runs the client's login, sync, ad-log and item-sale services against a local server made for the
 * test, and compares what both ends hold afterwards. The constructor points the client's static
 * settings at the server's address and at one account; a test then logs in, calls the services and
 * pumps the harness until the answer or the stored effect shows. Stored reads the player's record
 * straight from the server's store, past the client. Because the client state is static, Dispose
 * resets part of it and the class sits in the session collection.
 */
using Velmor.Util.Ad;
using Velmor.Game.Tests.Session;
using Velmor.LocalServer.State;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Rules;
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


    public SessionServicesEndToEndTests()
    {
        server.Follow(h.Driver);
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
        LocalSaveDataService.entity = new LocalSaveData { lang = Lang.EN, bgmVolume = 1, seVolume = 1 };
        LanguageManager.Init();
        // one publisher account, so every login finds the same player
        LocalSaveDataService.providerId = "kestrin";
        // Random for the test instance but fixed for its whole run, so a second or third Login
        // presents the same credentials as the first.
        LocalSaveDataService.providerToken = "token-" + Guid.NewGuid().ToString("N");
        LocalSaveDataService.account = "seller";
        LocalSaveDataService.channelId = "local";
        // a new player starts at level 1: past the tutorial, so the facade sends
        TutorialService.SkipMode = true;
        ClientRecords.Reset();
    }

    public void Dispose()
    {
        ClientRecords.Reset();
        JewelShopService.IsEnabled = true;
        server.Dispose();
        h.Dispose();
    }

    void Login()
    {
        var (success, errors) = h.RunLogin();
        Assert.True(success, string.Join(",", errors));
    }

    [Fact]
    public void ASyncRoundReachesTheServicesAndSchedulesTheNext()
    {
        Login();
        // long.MaxValue stands for no sync scheduled, so a finished login must have left a real
        // due time here.
        Assert.NotEqual(long.MaxValue, SyncService.requestTime);
        // Switched off by hand, so the True asserted later has to come from the sync answer and
        // not from the login.
        JewelShopService.IsEnabled = false;
        SyncData synced = null;
        SyncService.OnSynced += d => synced = d;

        // One past the due time makes the round start. The due time goes back to long.MaxValue
        // while the request is out, and the answer sets the next one.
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
        // The call hands back no result, so the test waits for the client's own log line; changing
        // that text would make this wait fail.
        h.Pump(() => h.Capture.Messages(Velmor.Engine.LogType.Log).Contains("success adlog"), "the ad log");
        Assert.Empty(h.CommonErrors);
    }

    /// <summary>
    /// Parses a fresh object from the stored JSON, so edits to the result reach the server only
    /// through PutRecords.
    /// </summary>
    UserData1 Stored(int userId) => JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(userId, PlayerState.UserData1Record));

    [Fact]
    public void AnItemSaleIsStillThereAfterANewLogin()
    {
        Login();
        int userId = LocalSaveDataService.userId;
        Assert.True(userId > 0);
        var items = MasterDataManager.Item.data.Values;
        // A price above zero is required, or the sale would leave the coins unchanged and prove
        // nothing.
        var product = items.First(i => i.type == 1 && i.orderCoin > 0);
        var boost = items.First(i => i.type == Stock.SpecialItemType);
        int coupon = TrainItemServiceBase.CouponItemId;

        // the player has come by some items meanwhile
        var one = Stored(userId);
        one.itemList.items[product.id] = 5;
        one.itemList.items[boost.id] = 2;
        // Written behind the client's back; the login that follows is what brings the counts 5 and
        // 2 into the client.
        server.Server.Store.PutRecords(userId, new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(one) }).GetAwaiter().GetResult();
        Login();
        Assert.Equal((5, 2), (ItemListService.CountItem(product.id), ItemListService.CountItem(boost.id)));
        int coins = CoreDataService.coin, coupons = ItemListService.CountItem(coupon);

        Assert.True(SellItemServiceFactory.Create(product).SellItem(2));
        Assert.True(SellItemServiceFactory.Create(boost).SellItem(1));
        // The two kinds pay differently: two products at an orderCoin of 10 would add 20 coins,
        // while the one boost adds the coupons named by the setting and no coins.
        int expectedCoins = coins + 2 * product.orderCoin;
        int expectedCoupons = coupons + MasterDataManager.Setting.GetIntValue("special_item_coupon");
        Assert.Equal((3, 1, expectedCoins, expectedCoupons),
            (ItemListService.CountItem(product.id), ItemListService.CountItem(boost.id), CoreDataService.coin, ItemListService.CountItem(coupon)));
        // The client's counts have changed already at this point; the flush sends the queued sale,
        // and the wait ends when the server's own record falls from 5 to 3.
        h.Manager.FlushUpdate();
        h.Pump(() => Stock.Count(Stored(userId).itemList.items, product.id) == 3, "the applied sale");
        Assert.Empty(h.CommonErrors);
        // the server's digest after the sale is the client's
        Assert.False(server.Log.Has(Microsoft.Extensions.Logging.LogLevel.Warning, "digest"));

        // Loads the player from the server again, so the same four numbers now come from what was
        // stored and not from the client's local bookkeeping.
        Login();
        Assert.Equal((3, 1, expectedCoins, expectedCoupons),
            (ItemListService.CountItem(product.id), ItemListService.CountItem(boost.id), CoreDataService.coin, ItemListService.CountItem(coupon)));
    }
}
