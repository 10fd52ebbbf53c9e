using System.Numerics;
using Velmor.Game.Tests.Session;
using Velmor.Net.Api;
using Velmor.Platform.Desktop;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.IAP;
using Velmor.Util.Language;

namespace Velmor.Game.Tests.Server;

/// <summary>
/// Jewels bought through the desktop store against the local server across restarts of the game:
/// every purchase is credited once, also one whose acknowledgement never came.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class DesktopPurchaseEndToEndTests : IDisposable
{
    const string Jewels = "velmor.jewel.060";
    const int JewelsPerPurchase = 60;

    // the game's persistent folder, kept across its restarts (the preference store holds the store's unfinished purchases)
    readonly string persistent = Path.Combine(Path.GetTempPath(), "velmor-purchase-tests", Guid.NewGuid().ToString("N"));
    readonly ServerUnderTest server = new(o => o.RandomSeed = 3);
    SessionHarness h;

    // the device's clock goes on across the game's restarts, and the server reads the same one
    DateTimeOffset? deviceClock;

    public void Dispose()
    {
        Stop();
        server.Dispose();
        try
        {
            Directory.Delete(persistent, true);
        }
        catch (IOException)
        {
        }
    }

    void Stop()
    {
        JewelShopService.Init(new IAPKestrin());
        ClientRecords.Reset();
        if (h != null) deviceClock = h.Driver.DeviceClock;
        h?.Dispose();
        h = null;
    }

    /// <summary>Starts the game (again) on the same persistent folder and logs in as the same player.</summary>
    void StartGame()
    {
        Stop();
        h = new SessionHarness(frameDelta: 0.05f, withSession: false);
        h.Driver.PersistentFolder = persistent;
        if (deviceClock is { } clock) h.Driver.DeviceClock = clock;
        server.Follow(h.Driver);
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl };
        LocalSaveDataService.entity = new LocalSaveData { lang = Lang.EN, bgmVolume = 1, seVolume = 1 };
        LanguageManager.Init();
        LocalSaveDataService.providerId = "kestrin";
        LocalSaveDataService.providerToken = "token-of-the-buyer";
        LocalSaveDataService.account = "buyer";
        LocalSaveDataService.channelId = "local";
        TutorialService.SkipMode = true;
        var (success, errors) = h.RunLogin();
        Assert.True(success, string.Join(",", errors));
        JewelShopService.Init(new DesktopIAPWrapper());
        DesktopStore.Current.AutoComplete = DesktopStoreOutcome.Success;
    }

    /// <summary>What the farm's start does once it runs: the store's unfinished purchases go out again.</summary>
    void FarmStarts()
    {
        Velmor.Main.StartupCalls.DeliverUnfinishedPurchases();
        Settle();
    }

    /// <summary>Until every call is answered and its callbacks have run (a blocker shows for at least half a second).</summary>
    void Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            var all = h.Manager.WaitAllApi();
            h.Pump(() => !all.keepWaiting, "the calls");
            h.Step(15);
        }
    }

    /// <summary>Buys the jewel offer through the jewel store's entry; true when the purchase succeeded.</summary>
    bool Buy(Action beforePaying = null) => Buy(out _, beforePaying);

    bool Buy(out DesktopPaidPurchase paid, Action beforePaying = null, string productId = Jewels)
    {
        JewelShopService.JewelShopData entry = null;
        JewelShopService.RequestGetSortedAllShops(list => entry = list.Single(d => d.jewel.productId == productId));
        h.Pump(() => entry != null, "the jewel store's list");
        bool succeeded = false;
        beforePaying?.Invoke();
        Assert.True(JewelShopService.InitiatePurchaseJewel(entry, new Vector3(5, 5, 0), () => succeeded = true));
        // paid: the store holds it until the server has acknowledged its receipt
        var held = DesktopStore.Current.Unfinished.Last();
        paid = new DesktopPaidPurchase { orderId = held.orderId, productId = held.productId, userId = held.userId, order = held.order, signature = held.signature };
        Settle();
        return succeeded;
    }

    [Fact]
    public void JewelsBoughtBeforeAndAfterARestartAreBothCredited()
    {
        StartGame();
        FarmStarts();
        int jewels = CoreDataService.jewel;
        Assert.True(Buy());
        Assert.Empty(h.CommonErrors);
        Assert.Empty(DesktopStore.Current.Unfinished);

        server.Restart();
        StartGame();
        FarmStarts();
        Assert.Equal(jewels + JewelsPerPurchase, CoreDataService.jewel);
        Assert.True(Buy());
        Assert.Empty(h.CommonErrors);

        StartGame();
        Assert.Equal(jewels + 2 * JewelsPerPurchase, CoreDataService.jewel);
    }

    [Fact]
    public void APurchasePaidButNeverAcknowledgedIsDeliveredAtTheNextStartOnce()
    {
        StartGame();
        FarmStarts();
        int jewels = CoreDataService.jewel;

        // paid, and the game goes before the server has heard of it (its receipt request finds no server)
        Assert.False(Buy(() => UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = "http://127.0.0.1:9" }));
        var unfinished = Assert.Single(DesktopStore.Current.Unfinished);
        Assert.Equal(Jewels, unfinished.productId);
        Stop();

        // the next start: the farm delivers it again, the server credits it
        StartGame();
        Assert.Equal(jewels, CoreDataService.jewel);
        FarmStarts();
        Assert.Empty(h.CommonErrors);
        Assert.Equal(jewels + JewelsPerPurchase, CoreDataService.jewel);
        Assert.Empty(DesktopStore.Current.Unfinished);

        // and never again
        StartGame();
        FarmStarts();
        Assert.Equal(jewels + JewelsPerPurchase, CoreDataService.jewel);
        Assert.Empty(h.CommonErrors);
    }

    [Theory]
    [InlineData(Jewels)]                   // jewels
    [InlineData("velmor.pack.builder")]    // a pack bought any number of times
    [InlineData("velmor.pack.starter")]    // a one-time pack: bought once, so the delivery again must not read as a second purchase
    [InlineData("velmor.pack.festival")]   // a limited pack (one-time too)
    public void APurchaseCreditedWhoseAcknowledgementWasLostIsFinishedWithoutSendingThePlayerToTheTitle(string productId)
    {
        StartGame();
        FarmStarts();
        int jewels = CoreDataService.jewel, coins = CoreDataService.coin;
        Assert.True(Buy(out var paid, productId: productId));
        Assert.Empty(h.CommonErrors);
        Assert.Empty(DesktopStore.Current.Unfinished);
        var credited = (CoreDataService.jewel, CoreDataService.coin);
        Assert.True(credited.jewel > jewels && credited.coin >= coins);
        // the game stopped after the server credited it and before the store heard so
        DesktopStore.Current.KeepPaid(paid);

        StartGame();
        Assert.Equal(credited, (CoreDataService.jewel, CoreDataService.coin));
        int userId = LocalSaveDataService.userId;
        var before = StoredRecords(userId);
        FarmStarts();
        // the quiet path: no error popup, the purchase finished, nothing credited twice, nothing stored changed
        Assert.Empty(h.CommonErrors);
        Assert.Empty(DesktopStore.Current.Unfinished);
        Assert.Equal(credited, (CoreDataService.jewel, CoreDataService.coin));
        Assert.Contains(server.Log.Lines, l => l.text.Contains("credited to this player before"));
        Assert.DoesNotContain(server.Log.Lines, l => l.text.Contains("was bought already"));
        Assert.Equal(before, StoredRecords(userId));

        StartGame();
        Assert.Equal(credited, (CoreDataService.jewel, CoreDataService.coin));
    }

    (string, string) StoredRecords(int userId) =>
        (server.Server.Store.GetRecord(userId, Velmor.LocalServer.Api.GameApi.UserData1Record),
         server.Server.Store.GetRecord(userId, Velmor.LocalServer.Api.GameApi.UserData2Record));
}
