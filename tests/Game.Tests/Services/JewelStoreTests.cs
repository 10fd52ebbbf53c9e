/*
 * Checks the jewel shop services against a fake game server and a fixed clock: what the shop
 * displays, when limits block a purchase, what a purchase credits and how its receipt is sent.
 * World refills the static services and master rows, so a test calls it first and only then sets
 * the records it wants to differ. OnProcessPurchase credits the local balances at once and returns
 * a sender. The sender posts the store receipt, and h.Pump runs the session until the answer has
 * shown its effect. Marks such as "bought" appear only after that answer.
 */
using System.Numerics;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.IAP;

namespace Velmor.Game.Tests.Services;

/// <summary>
/// The services keep their state in statics, so these tests must not run in parallel with others
/// that use them. xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(SessionCollection.Name)]
public class JewelStoreTests
{
    /// <summary>
    /// Milliseconds. Tests that depend on the start or end of a pack freeze the clock here and
    /// express the limits as small offsets from it.
    /// </summary>
    const long Now = 1_700_000_000_000;
    /// <summary>
    /// Hammer is also the warehouse expansion item in World's settings, which is how the hammer
    /// count of a shop row becomes a stock of item 91001.
    /// </summary>
    const int Hammer = 91001, Milk = 30010;

    /// <summary>
    /// The coin value is here to be ignored: a type 1 row credits jewel and exJewel only.
    /// </summary>
    static readonly Jewel Jewels = new() { id = 1, shop = true, type = 1, productId = "j.100", jewel = 100, exJewel = 20, coin = 1000, price = 120 };
    static readonly Jewel Starter = new() { id = 2, shop = true, type = 2, onetime = true, productId = "p.starter", jewel = 50, coin = 300, hammer = 3, price = 300 };
    static readonly Jewel Builder = new() { id = 3, shop = true, type = 2, productId = "p.builder", jewel = 10, price = 800 };
    static readonly Jewel Festival = new() { id = 4, shop = true, type = 3, productId = "l.festival", price = 1200 };
    /// <summary>
    /// With shop false, a limited pack that points at this product must not be displayed even while
    /// its period runs.
    /// </summary>
    static readonly Jewel Hidden = new() { id = 5, shop = false, type = 3, productId = "l.hidden", price = 10 };

    /// <summary>
    /// Puts the static services into a known state; the harness must already exist. Later sums
    /// start from its 10 coins, no jewels and no items, and from an item ceiling of 999. Only the
    /// jewel ceiling varies by test.
    /// </summary>
    static void World(int jewelLimit = 9999)
    {
        ClientRecords.Reset();
        SessionHarness.Settings(("jewel_upper_limit", jewelLimit), ("warehouse_expansion_item_id", Hammer), ("item_internal_upper_limit", 999));
        MasterDataManager.Jewel.rows = new[] { Jewels, Starter, Builder, Festival, Hidden };
        SessionHarness.Items((Hammer, 4, 0), (Milk, 1, 2));
        CoreDataService.entity = new CoreData { lv = 3, coin = 10 };
        ItemListService.entity = new ItemList();
        WarehouseService.Init(0);
        PermanentPackJewelShopService.entity = null;
    }

    /// <summary>
    /// Builds a limited pack. It is tied to a shop row by product, and the default matches
    /// Festival. The lines are (present type, target id, amount): the tests below show 101 as free
    /// jewels, 102 as coins and 201 as an item.
    /// </summary>
    static IAPLimitedShopData Pack(int id, long start, long end, bool oneTime = false, string product = "l.festival", params (int type, int target, int amount)[] lines) => new()
    {
        id = id, productId = product, oneTime = oneTime, startTime = start, endTime = end,
        items = lines.Select(l => new IAPLimitedShopItem { presentType = l.type, targetId = l.target, amount = l.amount }).ToList(),
    };

    [Fact]
    public void TheDisplayListHidesBoughtPacks_FlagsRecentOnes_AndSortsOneTimeThenTypeThenNewest()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World();
        // The record names Builder as bought, so it must be missing from the sorted list below
        // although its row is on sale.
        PermanentPackJewelShopService.entity = new IAPPermanentPackData { purchasedProductIds = new() { "p.builder" } };
        LimitedPackJewelShopService.entity = new IAPLimitedShopListData
        {
            iapLimitedShopList = new()
            {
                Pack(10, Now - 9, Now + 1000), Pack(11, Now - 1, Now + 1000), Pack(12, Now - 5, Now),       // 12 ends now: removed
                Pack(13, Now - 5, Now + 1000, product: "l.hidden"), Pack(14, Now - 5, Now + 1000, product: "nothing"),
            },
        };
        // Packs 10 and 11 remain. The end time is exclusive, so 12 is over at Now; 13 points at a
        // row with shop false, and 14 at no row at all.
        var packs = LimitedPackJewelShopService.GetShopList().ToList();
        Assert.Equal(new[] { 10, 11 }, packs.Select(p => p.Item2.id));
        // Only the expired pack is dropped from the stored record. Packs 13 and 14 are filtered
        // from the result but stay stored.
        Assert.Equal(new[] { 10, 11, 13, 14 }, LimitedPackJewelShopService.entity.iapLimitedShopList.Select(p => p.id));

        var list = JewelShopService.GetSortedJewelList(MasterDataManager.Jewel.GetAvailableNonLimitedShops(), packs).ToList();
        // one-time starter pack first; then limited packs newest first; then the jewel offer
        Assert.Equal(new[] { "p.starter", "l.festival", "l.festival", "j.100" }, list.Select(d => d.jewel.productId));
        // Newest first goes by start time: pack 11 started at Now - 1 and pack 10 at Now - 9.
        Assert.Equal(new[] { 11, 10 }, list.Where(d => d.limitedShopData != null).Select(d => d.limitedShopData.id));
        Assert.Equal(JewelShopService.PriceText(120), list[3].price);
        Assert.All(list, d => Assert.False(d.isPermanentPurchased || d.isPending));
    }

    [Fact]
    public void ThePackListIsRefetchedOnlyOnceItsNextStartHasPassed()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World();
        var calls = new List<int>();
        // A next start of 0 means that no further start is awaited, so the first request below has
        // nothing to fetch.
        LimitedPackJewelShopService.entity = new IAPLimitedShopListData { nextShopStartTime = 0, iapLimitedShopList = new() { Pack(1, 0, Now + 5) } };
        // With true the callback runs only after a refetch. Neither a next start of 0 nor one
        // still 1 ms ahead causes one, so calls stays empty.
        LimitedPackJewelShopService.RequestGetShopList(true, p => calls.Add(p.Count()));
        LimitedPackJewelShopService.entity.nextShopStartTime = Now + 1;
        LimitedPackJewelShopService.RequestGetShopList(true, p => calls.Add(p.Count()));
        Assert.Empty(calls);
        // With false the stored list of one pack is handed over at once, without pumping the
        // session.
        LimitedPackJewelShopService.RequestGetShopList(false, p => calls.Add(p.Count()));
        Assert.Equal(new[] { 1 }, calls);

        h.Server.Handler = c => c.Path == "api/v1/iap/limited-shop/show"
            ? FakeGameServer.Answer.Of(new IAPLimitedShowApiResponse { iapLimitedShopData = new IAPLimitedShopListData { shopSeen = false, iapLimitedShopList = new() { Pack(2, 0, Now + 5), Pack(3, 0, Now + 5) } } })
            : null;
        var badge = new List<bool>();
        LimitedPackJewelShopService.OnNewArrivalChanged += badge.Add;
        // Marks the shop as seen first, so that the badge raised later can only come from the new
        // start or the fetched record.
        LimitedPackJewelShopService.entity.shopSeen = true;
        LimitedPackJewelShopService.Update(Now);                                // before the start: no badge
        Assert.Empty(badge);
        // Moves the clock exactly onto the next start, which already counts as reached.
        using (DateTimeUtil.OverrideClock(Now + 1))
        {
            LimitedPackJewelShopService.RequestGetShopList(true, p => calls.Add(p.Count()));
            // Cleared before the answer has arrived, so a repeated request meanwhile finds no
            // start to wait for and does not fetch again.
            Assert.Equal(0, LimitedPackJewelShopService.entity.nextShopStartTime);
            h.Pump(() => calls.Count == 2);
        }
        Assert.Equal(new[] { 1, 2 }, calls);
        // The fetched record has shopSeen false, and that turns the badge on with a single event.
        Assert.Equal(new[] { true }, badge);

        // The first call turns the badge off locally and sends the check; the second finds it off
        // and does nothing.
        LimitedPackJewelShopService.CheckIfNotSeen();
        LimitedPackJewelShopService.CheckIfNotSeen();                           // off already: nothing more sent
        Assert.Equal(new[] { true, false }, badge);
        h.Pump(() => h.Bodies("api/v1/iap/limited-shop/check").Length == 1);
        // Extra steps give a mistaken second request time to reach the server before the count is
        // taken.
        h.Step(6);
        Assert.Single(h.Bodies("api/v1/iap/limited-shop/check"));
    }

    /// <summary>
    /// The ceiling is inclusive: 0 + 500 + 300 = 800 passes, while one owned jewel makes 801 and
    /// fails. Testing the two lines separately would let both cases pass.
    /// </summary>
    [Theory]
    // jewel limit, existing jewels: a pack of 500 free and 300 paid jewels is tested with 800
    [InlineData(800, 0, true)]
    [InlineData(800, 1, false)]
    public void APacksJewelLinesAreTestedTogether(int limit, int owned, bool passes)
    {
        using var h = new SessionHarness();
        World(jewelLimit: limit);
        CoreDataService.entity = new CoreData { jewelFree = owned };
        // The 103 line must stay out of the jewel sum, since its 99999 would fail even the first
        // case.
        var pack = Pack(1, 0, long.MaxValue, lines: new[] { (101, 0, 500), (104, 0, 300), (103, 0, 99999) });
        Assert.Equal(passes, JewelShopService.CanPurchase(new JewelShopService.JewelShopData { jewel = Festival, limitedShopData = pack }));
    }

    /// <summary>
    /// The two Milk lines add up to 7 against the ceiling of 999: 992 + 7 = 999 passes, 993 + 7 =
    /// 1000 does not. Tested one by one, 3 and 4 would both fit in the second case.
    /// </summary>
    [Theory]
    [InlineData(992, true)]
    [InlineData(993, false)]
    public void APacksLinesOfOneItemAreTestedOnceWithTheirSum(int owned, bool passes)
    {
        using var h = new SessionHarness();
        World();
        ItemListService.entity = new ItemList { items = new() { [Milk] = owned } };
        var refused = new List<int>();
        // Collects the refused item ids. A single Milk entry is expected, which proves that the
        // two lines are merged before the test and the player is told once.
        UiHandler.OnExceededLimit = (type, id, add) => refused.Add(id);
        var pack = Pack(1, 0, long.MaxValue, lines: new[] { (201, Milk, 3), (202, 7, 1), (201, Milk, 4) });
        Assert.Equal(passes, JewelShopService.CanPurchase(pack));
        Assert.Equal(passes ? Array.Empty<int>() : new[] { Milk }, refused);
    }

    [Fact]
    public void ARowWithoutToolsSkipsTheItemCheck_AndTheSwitchRaisesOnlyOnAChange()
    {
        using var h = new SessionHarness();
        World();
        // The hammer stock is already at the ceiling. Builder brings none and passes; Starter's
        // three would make 1002 and are refused.
        ItemListService.entity = new ItemList { items = new() { [Hammer] = 999 } };
        Assert.True(JewelShopService.CanPurchase(new JewelShopService.JewelShopData { jewel = Builder }));
        Assert.False(JewelShopService.CanPurchase(new JewelShopService.JewelShopData { jewel = Starter }));

        var changes = new List<bool>();
        JewelShopService.IsEnableChanged += changes.Add;
        // Raises nothing, because the switch is already on. The first false is a change, the
        // second is not, so one event remains.
        JewelShopService.IsEnabled = true;
        JewelShopService.IsEnabled = false;
        JewelShopService.IsEnabled = false;
        Assert.Equal(new[] { false }, changes);
    }

    static FakeGameServer.Answer Limited(int shopId) => FakeGameServer.Answer.Of(new IAPLimitedApiResponse { shopId = shopId });

    [Fact]
    public void AJewelOfferCreditsPaidAndFreeJewelsButNotItsCoins()
    {
        using var h = new SessionHarness();
        World();
        // The grant does not wait for the server: 100 paid and 20 free jewels are there before a
        // receipt is sent, and the coins stay at World's 10.
        var sender = JewelShopService.OnProcessPurchase(Jewels, null, Vector3.One, false);
        Assert.Equal((100, 20, 10), (CoreDataService.jewelPaid, CoreDataService.jewelFree, CoreDataService.coin));
        bool ok = false;
        sender.SendAndroidReceipt(new AndroidReceipt { productId = "j.100", orderId = "o1" }, () => ok = true, null);
        h.Pump(() => ok);
        var body = h.Bodies("api/v1/iap/jewel/android").Single();
        // The last argument of OnProcessPurchase decides the caller: false is sent as 1, true as
        // 2.
        Assert.Equal(1, body.GetProperty("caller").GetInt32());
        Assert.Equal("o1", body.GetProperty("androidReceipt").GetProperty("orderId").GetString());
    }

    [Fact]
    public void APermanentPackCreditsJewelsCoinsAndTools_AndAOneTimePackIsRememberedOnceAccepted()
    {
        using var h = new SessionHarness();
        World();
        var starter = (PermanentPackJewelShopService.PermanentReceiptSender)JewelShopService.OnProcessPurchase(Starter, null, Vector3.Zero, false);
        // Coins are 10 + 300, and the row's hammer count arrives as three of the Hammer item.
        Assert.Equal((50, 310, 3), (CoreDataService.jewelPaid, CoreDataService.coin, ItemListService.CountItem(Hammer)));
        Assert.Contains("|items=91001:3|", starter.updatedStatus.data);
        var builder = (PermanentPackJewelShopService.PermanentReceiptSender)JewelShopService.OnProcessPurchase(Builder, null, Vector3.Zero, true);
        Assert.Contains("|items=|", builder.updatedStatus.data);                  // no tools: no item in the digest
        Assert.Equal(2, builder.caller);

        int done = 0;
        // The senders use different stores, debug and iOS, yet both count as accepted once their
        // callback has run.
        starter.SendDebugReceipt(new DebugReceipt { iapId = "d", timestamp = 5 }, () => done++, null);
        builder.SendIOSReceipt(new IOSReceipt { productId = "p.builder" }, () => done++, null);
        h.Pump(() => done == 2);
        // Only a row with onetime set is remembered. Builder can be bought again, so it leaves no
        // mark.
        Assert.True(PermanentPackJewelShopService.IsRecentPurchased("p.starter"));
        Assert.False(PermanentPackJewelShopService.IsRecentPurchased("p.builder"));
        // The receipt passed in has no product id, so the name in the body comes from the
        // purchased row.
        Assert.Equal("p.starter", h.Bodies("api/v1/iap/permanent/debug").Single().GetProperty("productId").GetString());
        // shown as bought until the next login
        Assert.True(JewelShopService.GetJewelShopList(new[] { Starter }, null).Single().isPermanentPurchased);
        PermanentPackJewelShopService.entity = new IAPPermanentPackData { purchasedProductIds = new() { "p.starter" } };
        Assert.Empty(JewelShopService.GetJewelShopList(new[] { Starter }, null));
    }

    [Fact]
    public void ALimitedPackGrantsItsLinesWithoutItemLimits_AndIsMarkedBoughtOnAcceptance()
    {
        using var h = new SessionHarness();
        World();
        // 998 + 5 would be 1003. The grant is still made, cut to 999, because something already
        // paid for must not be refused here.
        ItemListService.entity = new ItemList { items = new() { [Milk] = 998 } };
        var pack = Pack(21, 0, long.MaxValue, oneTime: false, lines: new[] { (101, 0, 30), (201, Milk, 5), (102, 0, 40) });
        LimitedPackJewelShopService.entity = new IAPLimitedShopListData { iapLimitedShopList = new() { pack } };
        var sender = (LimitedPackJewelShopService.LimitedReceiptSender)JewelShopService.OnProcessPurchase(Festival, pack, Vector3.Zero, false);
        Assert.Equal((30, 50, 999), (CoreDataService.jewelFree, CoreDataService.coin, ItemListService.CountItem(Milk)));   // clipped only by the internal ceiling
        // The digest holds the resulting stock, not the amount added, so it must be built after
        // the clipping.
        Assert.Contains("|items=30010:999|", sender.updatedStatus.data);
        // The answer repeats the shop id, and the stored pack with that id is the one marked as
        // bought.
        h.Server.Handler = c => c.Path == "api/v1/iap/limited-shop/android" ? Limited(21) : null;
        bool ok = false;
        sender.SendAndroidReceipt(new AndroidReceipt(), () => ok = true, null);
        h.Pump(() => ok);
        Assert.True(pack.purchased);                                               // also for a repeatable pack
        var body = h.Bodies("api/v1/iap/limited-shop/android").Single();
        Assert.Equal((21, 1), (body.GetProperty("shopId").GetInt32(), body.GetProperty("caller").GetInt32()));
    }

    /// <summary>
    /// A redelivered purchase comes without its pack, so the lines to grant are unknown and the
    /// balances stay unchanged. The answer's shopId then selects the stored pack, which is marked
    /// only if it is one-time. For 99 the stored pack has id 31, so nothing matches.
    /// </summary>
    [Theory]
    [InlineData(31, true, true)]      // named one-time pack: marked
    [InlineData(32, false, false)]    // named repeatable pack: left
    [InlineData(99, false, false)]    // not stored: nothing marked, still announced
    public void ALimitedPackDeliveredAgainGrantsNothing_AndTheServerNamesItsPack(int named, bool oneTime, bool marked)
    {
        using var h = new SessionHarness();
        World();
        var stored = Pack(named == 99 ? 31 : named, 0, long.MaxValue, oneTime: oneTime);
        LimitedPackJewelShopService.entity = new IAPLimitedShopListData { iapLimitedShopList = new() { stored } };
        var announced = new List<int>();
        LimitedPackJewelShopService.OnRetrySucceeded += announced.Add;
        var sender = JewelShopService.OnProcessPurchase(Festival, null, Vector3.Zero, true);
        Assert.Equal((0, 10), (CoreDataService.jewel, CoreDataService.coin));
        h.Server.Handler = c => c.Path == "api/v1/iap/limited-shop/debug" ? Limited(named) : null;
        // Both callbacks are null, so OnRetrySucceeded is the only signal that the answer has been
        // handled.
        sender.SendDebugReceipt(new DebugReceipt(), null, null);
        h.Pump(() => announced.Count == 1);
        Assert.Equal(named, announced.Single());
        Assert.Equal(marked, stored.purchased);
        var body = h.Bodies("api/v1/iap/limited-shop/debug").Single();
        // Without a pack the request carries shopId 0, and productId has to identify the purchase.
        Assert.Equal((0, 2, "l.festival"), (body.GetProperty("shopId").GetInt32(), body.GetProperty("caller").GetInt32(), body.GetProperty("productId").GetString()));
    }

    [Fact]
    public void ARefusedReceiptKeepsTheLocalGrant_AndTheHookDecides()
    {
        using var h = new SessionHarness();
        World();
        var sender = JewelShopService.OnProcessPurchase(Jewels, null, Vector3.Zero, false);
        h.Server.Handler = c => c.Path == "api/v1/iap/jewel/ios"
            ? new FakeGameServer.Answer { Status = 400, Json = "{\"message\":\"no\"}" }.With("x-vora-error-code", "4000")
            : null;
        var codes = new List<int>();
        // The error hook returns true to say that it has dealt with the code. That keeps the
        // refusal out of the common error handling, hence the empty CommonErrors below.
        sender.SendIOSReceipt(new IOSReceipt(), () => Assert.Fail("refused"), code =>
        {
            codes.Add(code);
            return true;
        });
        h.Pump(() => codes.Count == 1);
        Assert.Equal(4000, codes.Single());
        // 100 paid + 20 free jewels remain; a refusal does not take the local grant back.
        Assert.Equal(120, CoreDataService.jewel);
        Assert.Empty(h.CommonErrors);
    }

    /// <summary>
    /// The amount is written without digit grouping, which the million shows.
    /// </summary>
    [Theory]
    [InlineData(120, "120￥")]
    [InlineData(1200, "1200￥")]
    [InlineData(1_000_000, "1000000￥")]
    public void A_store_price_is_the_yen_amount_followed_by_the_yen_sign(long price, string shown) =>
        Assert.Equal(shown, JewelShopService.PriceText(price));
}
