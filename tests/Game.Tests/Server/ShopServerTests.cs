using System.Numerics;
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.LocalServer;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Platform.Desktop;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.IAP;
using Velmor.Util.Language;

namespace Velmor.Game.Tests.Server;

/// <summary>The shop services and the desktop store against the local server, logged in through the login service.</summary>
[Collection(SessionCollection.Name)]
public sealed class ShopServerTests : IDisposable
{
    const string Festival = "velmor.pack.festival";
    readonly SessionHarness h = new(frameDelta: 0.05f, withSession: false);
    ServerUnderTest server;


    void Start(bool development = false, long seed = 11)
    {
        h.Driver.DeviceClock = new DateTimeOffset(2030, 1, 2, 12, 0, 0, TimeSpan.Zero);
        server = new ServerUnderTest(o =>
        {
            o.RandomSeed = seed;
            o.Development = development;
            // the server keeps the headless device's time, so both ends see the same day
            o.Clock = new FollowingClock { Source = () => h.Driver.DeviceClock };
        });
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl };
        LocalSaveDataService.entity = new LocalSaveData { lang = Lang.EN, bgmVolume = 1, seVolume = 1 };
        LanguageManager.Init();
        LocalSaveDataService.providerId = "kestrin";
        LocalSaveDataService.providerToken = "token-of-the-shop-player";
        LocalSaveDataService.account = "shop-player";
        LocalSaveDataService.channelId = "local";
    }

    public void Dispose()
    {
        JewelShopService.Init(new IAPKestrin());
        h.Dispose();
        server?.Dispose();
    }

    void Login()
    {
        // the new player is at level 1: without the tutorial hold its calls go out
        TutorialService.SkipMode = true;
        var (success, errors) = h.RunLogin();
        Assert.True(success, string.Join(",", errors));
    }

    [Fact]
    public void ADailyOfferALootBoxAndAJewelPackFromTheDesktopStoreStayBoughtAfterANewLogin()
    {
        Start();
        Login();
        int coins = CoreDataService.coin, jewels = CoreDataService.jewel;
        Assert.True(JewelShopService.IsEnabled);

        // the daily shop: the first slot's offer for coins
        var daily = DailyShopListService.GetDailyShopServices().First(e => e.item.slotId == 1);
        Assert.True(daily.ShopItem.PriceCoin > 0 && daily.ShopItem.PresentType == PresentType.ITEM);
        int itemId = daily.ShopItem.TargetId, itemCount = ItemListService.CountItem(itemId) + daily.ShopItem.Amount;
        daily.Buy(Vector3.Zero, DateTimeUtil.DeviceUnixTime, null);
        coins -= daily.ShopItem.PriceCoin;

        // the limited shop's recipe loot box: the server draws, the opening presentation grants
        var box = LimitedShopListService.GetLootBoxLimitedShopServices().Single(b => b.ShopItem.PresentType == PresentType.LOOT_BOX_RECIPE);
        LootBoxItem drawn = null;
        LimitedShopListService.OnLootBoxReceived = (item, at) =>
        {
            drawn = item;
            RecipeListService.AddRecipe(item.targetId, item.amount, null, at, null);
        };
        box.Buy(Vector3.Zero, DateTimeUtil.DeviceUnixTime, null);
        jewels -= box.ShopItem.PriceJewel;
        // the queue answers in order: the daily purchase is through once the draw is here
        h.Pump(() => drawn != null, "the loot box's draw");
        Assert.Empty(h.CommonErrors);
        Assert.Contains(box.LootBoxItems, d => d.targetId == drawn.targetId);

        // the festival pack through the desktop store: its sheet asks, the purchase is credited once accepted
        JewelShopService.Init(new DesktopIAPWrapper());
        DesktopStore.Current.ConfirmInWindow = true;
        JewelShopService.JewelShopData entry = null;
        JewelShopService.RequestGetSortedAllShops(list => entry = list.Single(d => d.jewel.productId == Festival));
        Assert.NotNull(entry);
        bool succeeded = false;
        Assert.True(JewelShopService.InitiatePurchaseJewel(entry, new Vector3(5, 5, 0), () => succeeded = true));
        var sheet = Assert.Single(DesktopStoreSheet.Open);
        Assert.Contains(JewelShopService.PriceText(entry.jewel.price), sheet.message.text);
        Assert.Equal(jewels, CoreDataService.jewel);                            // nothing before the player confirms
        Velmor.Testing.GameSteps.Tap(Velmor.Testing.PlayerRobot.For(h.Driver), sheet.buyButton);
        h.Pump(() => succeeded, "the pack's receipt");
        Assert.Empty(DesktopStoreSheet.Open);
        Assert.True(entry.limitedShopData.purchased);
        jewels += 400;
        coins += 10000;
        Assert.Equal((coins, jewels), (CoreDataService.coin, CoreDataService.jewel));
        int recipes = RecipeListService.CountRecipe(drawn.targetId);

        // a new login: the server holds all three
        Login();
        Assert.Equal((coins, jewels), (CoreDataService.coin, CoreDataService.jewel));
        Assert.Equal(itemCount, ItemListService.CountItem(itemId));
        Assert.Equal(recipes, RecipeListService.CountRecipe(drawn.targetId));
        Assert.Equal(2, ItemListService.CountItem(WarehouseService.ExpansionItemId));
        Assert.True(DailyShopListService.GetDailyShopServices().First(e => e.item.slotId == 1).IsPurchased);
        Assert.True(LimitedPackJewelShopService.GetShopList().Single().Item2.purchased);
        Assert.False(JewelShopService.CanPurchase(entry) && !entry.limitedShopData.purchased);

        // no receipt reached either log: the signed order (which holds a nonce) and its signature are masked
        Assert.Contains(h.Capture.Entries, e => e.Message.Contains("\"signature\":\"***\""));
        Assert.DoesNotContain(h.Capture.Entries, e => e.Message.Contains("nonce"));
        Assert.DoesNotContain(server.Log.Lines, l => l.text.Contains("signature") || l.text.Contains("nonce"));
    }

    /// <summary>Sends one receipt through a jewel offer's sender; the error code, or 0 when accepted.</summary>
    int SendReceipt(Action<IReceiptSender, Action, Func<int, bool>> send)
    {
        var row = Velmor.Master.MasterDataManager.Jewel.FindByProductId("velmor.jewel.060");
        var sender = JewelShopService.OnProcessPurchase(row, null, Vector3.Zero, false);
        int result = -1;
        send(sender, () => result = 0, code =>
        {
            result = code;
            return true;
        });
        h.Pump(() => result >= 0, "the receipt");
        return result;
    }

    [Fact]
    public void AReceiptIsCreditedOnce_AndForgedOrDebugReceiptsAreRefused()
    {
        Start();
        Login();
        int jewels = CoreDataService.jewel;
        var receipt = DesktopStoreReceipt.Issue("desk-900001", "velmor.jewel.060", DateTimeUtil.DeviceUnixTime);
        Assert.Equal(0, SendReceipt((s, ok, no) => s.SendAndroidReceipt(receipt, ok, no)));

        var forged = DesktopStoreReceipt.Issue("desk-900002", "velmor.jewel.060", DateTimeUtil.DeviceUnixTime);
        // delivered again by its buyer: acknowledged as credited before, nothing credited twice
        Assert.Equal(DesktopIAPWrapper.OrderCreditedCode, SendReceipt((s, ok, no) => s.SendAndroidReceipt(receipt, ok, no)));
        var cases = new Action<IReceiptSender, Action, Func<int, bool>>[]
        {
            (s, ok, no) => s.SendAndroidReceipt(new AndroidReceipt { productId = forged.productId, order = forged.order.Replace("060", "600"), orderId = forged.orderId, signature = forged.signature }, ok, no),
            (s, ok, no) => s.SendAndroidReceipt(new AndroidReceipt { productId = "velmor.jewel.600", order = forged.order, orderId = forged.orderId, signature = forged.signature }, ok, no),
            (s, ok, no) => s.SendAndroidReceipt(new AndroidReceipt { productId = forged.productId, order = forged.order, orderId = forged.orderId, signature = "AAAA" }, ok, no),
            (s, ok, no) => s.SendAndroidReceipt(null, ok, no),
            (s, ok, no) => s.SendIOSReceipt(new IOSReceipt { productId = "velmor.jewel.060", receiptData = "x" }, ok, no),
        };
        foreach (var send in cases) Assert.Equal(4090, SendReceipt(send));
        Assert.Equal(4030, SendReceipt((s, ok, no) => s.SendDebugReceipt(new DebugReceipt { iapId = "d1", timestamp = 1 }, ok, no)));

        // the same receipt from another player is a forgery
        LocalSaveDataService.account = "another-shop-player";
        LocalSaveDataService.providerToken = "token-of-another";
        Login();
        Assert.Equal(4090, SendReceipt((s, ok, no) => s.SendAndroidReceipt(receipt, ok, no)));
        LocalSaveDataService.account = "shop-player";
        LocalSaveDataService.providerToken = "token-of-the-shop-player";

        // the client granted each locally; the server only the one accepted receipt
        Login();
        Assert.Equal(jewels + 60, CoreDataService.jewel);
        Assert.Contains(server.Log.Lines, l => l.text.Contains("credited already"));
    }

    [Fact]
    public void InDevelopmentADebugReceiptIsCreditedOnce()
    {
        Start(development: true);
        Login();
        int jewels = CoreDataService.jewel;
        var debug = new DebugReceipt { iapId = "dev-1", timestamp = 5 };
        Assert.Equal(0, SendReceipt((s, ok, no) => s.SendDebugReceipt(debug, ok, no)));
        Assert.Equal(DesktopIAPWrapper.OrderCreditedCode, SendReceipt((s, ok, no) => s.SendDebugReceipt(debug, ok, no)));
        Login();
        Assert.Equal(jewels + 60, CoreDataService.jewel);
    }
}
