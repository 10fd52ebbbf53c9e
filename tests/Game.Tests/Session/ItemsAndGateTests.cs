/*
 * Checks the client's item counts and the spending of coins, items and jewels by calling the
 * static services and reading back balances, events and hook calls. A test that uses the services
 * first creates a SessionHarness, then fills in master rows and the player's records, and only
 * then installs hooks, because the services, settings and hooks are static state shared by the
 * tests. The first class covers how counts change and which limit refuses an addition. The second
 * covers the path from a required amount to payment: what the player owns pays at once, while a
 * shortfall is priced in jewels and waits for a confirmation callback.
 */
using System.Numerics;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Session;

[Collection(SessionCollection.Name)]
public class ItemListServiceTests
{
    const int Wheat = 100, Egg = 101, Boost = 92001, Coupon = 90001;

    /// <summary>
    /// Gives the player exactly the listed counts and replaces earlier ones. In the rows, the third
    /// number is an item's price in jewels, and the second decides whether it fills the warehouse:
    /// Wheat and Egg (1) do, Boost and Coupon (4) do not.
    /// </summary>
    static void Setup(params (int id, int n)[] owned)
    {
        SessionHarness.Items((Wheat, 1, 2), (Egg, 1, 4), (Boost, 4, 10), (Coupon, 4, 10));
        var map = owned.ToDictionary(o => o.id, o => o.n);
        ItemListService.entity = new ItemList { items = map };
    }

    /// <summary>
    /// Only additions are clipped, so 3 - 5 is stored as -2 and reported as -5 in full; a caller
    /// that must not go below zero has to check first.
    /// </summary>
    [Theory]
    // 995 owned, limit 999: +10 applies 4; a server value above the limit is never lowered
    [InlineData(995, 10, 4, 999)]
    [InlineData(1005, 10, 0, 1005)]
    [InlineData(3, -5, -5, -2)]
    public void AdditionsAreClippedAtTheInternalLimitAndSubtractionsApplyWhole(int owned, int diff, int applied, int after)
    {
        using var h = new SessionHarness();
        var helper = new CountDictinaryHelper(new Dictionary<int, int> { [1] = owned }, "item_internal_upper_limit");
        Assert.Equal(999, helper.limit);
        Assert.Equal(applied, helper.UpdateIdCount(1, diff));
        Assert.Equal(after, helper.Count(1));
        // Id 2 has no entry and counts as 0, so 999 just reaches the limit and 1000 passes it. A
        // purchase is accepted or refused whole, not clipped as an addition is.
        Assert.True(helper.CanPurchase(2, 999));
        Assert.False(helper.CanPurchase(2, 1000));
    }

    [Fact]
    public void AddingWithoutTestReportsWhatWasApplied()
    {
        using var h = new SessionHarness();
        Setup((Wheat, 995));
        var seen = new List<(IReadOnlyList<ItemListService.ItemCountChangedData> list, Vector3? at)>();
        ItemListService.OnItemCountsChanged += Record;
        try
        {
            var at = new Vector3(3, 4, 0);
            ItemListService.AddItemWithoutCheck(Wheat, 10, at);
            var entry = Assert.Single(seen[0].list);
            // The event carries the applied change, 999 - 995 = 4, not the 10 asked for, so a
            // listener can add up diffs and still match the stored count.
            Assert.Equal((Wheat, 999, 4), (entry.itemId, entry.newCount, entry.diff));
            Assert.Equal(at, seen[0].at);

            // an item never owned gets an entry; using all of it leaves an entry at 0
            ItemListService.AddItemWithoutCheck(Egg, 2);
            ItemListService.ReduceItem(Egg, 2);
            Assert.Equal(0, ItemListService.CountItem(Egg));
            Assert.True(ItemListService.items.dic.ContainsKey(Egg));
        }
        finally
        {
            // Runs even when an assertion throws, so this test's handler does not stay on the
            // static event. Record is a named local function because += and -= need equal
            // delegates, which two separate lambdas would not give.
            ItemListService.OnItemCountsChanged -= Record;
        }

        void Record(IReadOnlyList<ItemListService.ItemCountChangedData> list, Vector3? at) => seen.Add((list, at));
    }

    [Fact]
    public void UsingATableRaisesOneEventWithEveryEntry()
    {
        // All three reductions must arrive in one list, in the order the table was filled, each
        // with its own new count and a negative diff. The position is null because UseItems is
        // given none.
        using var h = new SessionHarness();
        Setup((Wheat, 5), (Egg, 5), (Boost, 5));
        var seen = new List<(IReadOnlyList<ItemListService.ItemCountChangedData> list, Vector3? at)>();
        ItemListService.OnItemCountsChanged += Record;
        try
        {
            var table = new ItemCounts();
            table.Add(Wheat, 1);
            table.Add(Egg, 2);
            table.Add(Boost, 3);
            ItemListService.UseItems(table);
            var (list, at) = Assert.Single(seen);
            Assert.Equal(new[] { (Wheat, 4, -1), (Egg, 3, -2), (Boost, 2, -3) }, list.Select(e => (e.itemId, e.newCount, e.diff)));
            Assert.Null(at);
        }
        finally
        {
            ItemListService.OnItemCountsChanged -= Record;
        }

        void Record(IReadOnlyList<ItemListService.ItemCountChangedData> list, Vector3? at) => seen.Add((list, at));
    }

    /// <summary>
    /// The fromShop flag changes only the reason passed to the hook, RECEIVE or SHOP; the refusal
    /// itself is the same.
    /// </summary>
    [Theory]
    [InlineData(false, UiHandler.AddType.RECEIVE)]
    [InlineData(true, UiHandler.AddType.SHOP)]
    public void AnItemAtItsOwnLimitIsRefusedThroughTheLimitHook(bool fromShop, UiHandler.AddType expected)
    {
        using var h = new SessionHarness();
        SessionHarness.Settings(("boost_item_upper_limit", 99), ("coupon_upper_limit", 5));
        // Boost stands at its limit of 99, so one more is refused and the count stays. Coupon has
        // room for one, 4 to 5, before the next is refused. The warehouse hook must stay silent
        // throughout, since these refusals come from the items' own limits.
        Setup((Boost, 99), (Coupon, 4));
        var refusals = new List<(PresentType, int, UiHandler.AddType)>();
        UiHandler.OnExceededLimit = (t, id, a) => refusals.Add((t, id, a));
        int full = 0;
        WarehouseService.OnFullItem = () => full++;

        Assert.False(ItemListService.AddItem(Boost, 1, null, fromShop));
        Assert.Equal(99, ItemListService.CountItem(Boost));
        Assert.Equal((PresentType.ITEM, Boost, expected), Assert.Single(refusals));
        // the coupon has a limit of its own
        Assert.True(ItemListService.AddItem(Coupon, 1, null, fromShop));
        Assert.False(ItemListService.AddItem(Coupon, 1, null, fromShop));
        Assert.Equal(0, full);
    }

    [Fact]
    public void AFullWarehouseRefusesThroughItsOwnHook()
    {
        using var h = new SessionHarness();
        SessionHarness.Settings(("initial_capacity", 50));
        // Capacity is the initial 50 plus the 25 of row 2, the level given to Init; row 1 adds 0.
        MasterDataManager.Warehouse.rows = new[] { new Warehouse { id = 1, enabled = true, capacity = 0 }, new Warehouse { id = 2, enabled = true, capacity = 25 } };
        // Wheat and Egg make 74 of 75, so one Wheat fits and the next Egg does not. If the 50
        // Boost counted, the warehouse would be over its capacity from the start.
        Setup((Wheat, 70), (Egg, 4), (Boost, 50));
        WarehouseService.Init(2);
        Assert.Equal(75, WarehouseService.ItemCapacity);
        int full = 0, limit = 0;
        WarehouseService.OnFullItem = () => full++;
        UiHandler.OnExceededLimit = (_, _, _) => limit++;

        // items outside the warehouse do not fill it
        Assert.True(ItemListService.AddItem(Wheat, 1));
        Assert.False(ItemListService.AddItem(Egg, 1));
        Assert.False(ItemListService.CanAddItemOne());
        // The full hook runs twice, once for the refused AddItem and once for CanAddItemOne, so
        // even the plain query notifies the player.
        Assert.Equal((71, 4, 2, 0), (ItemListService.CountItem(Wheat), ItemListService.CountItem(Egg), full, limit));
    }

    /// <summary>
    /// The plus appears only above the limit: 99 is shown as it is and 120 as "99+". Wheat has no
    /// display limit of its own, so even 12000 is written out.
    /// </summary>
    [Theory]
    [InlineData(Boost, 120, "99+")]
    [InlineData(Boost, 99, "99")]
    [InlineData(Wheat, 12000, "12000")]
    public void LimitedCountsShowTheirLimitWithAPlus(int itemId, int count, string shown)
    {
        using var h = new SessionHarness();
        Setup();
        Assert.Equal(shown, ItemListService.ConvertLimitedCount(itemId, count));
    }

    [Fact]
    public void APurchaseOverTheInternalLimitIsRefused()
    {
        using var h = new SessionHarness();
        // 990 is already far above Boost's own limit of 99, yet 9 more may be bought: a purchase
        // is held to the internal limit, 990 + 9 = 999. Only the refused check calls the hook.
        Setup((Boost, 990));
        var refusals = new List<UiHandler.AddType>();
        UiHandler.OnExceededLimit = (_, _, a) => refusals.Add(a);
        Assert.True(ItemListService.CanPurchaseItem(Boost, 9));
        Assert.False(ItemListService.CanPurchaseItem(Boost, 10));
        Assert.Equal(new[] { UiHandler.AddType.JEWEL_SHOP }, refusals);
    }

    /// <summary>
    /// A second Add for the same id overwrites, giving 3 and not 2 + 3 = 5, and keeps the entry's
    /// first place. Code that collects amounts for one item must sum them before adding. A count of
    /// 0 still makes an entry.
    /// </summary>
    [Fact]
    public void ItemCountsAddSetsTheCount()
    {
        var table = new ItemCounts();
        Assert.True(table.isEmpty);
        table.Add(5, 2);
        table.Add(6, 0);
        table.Add(5, 3);
        Assert.Equal(new[] { (5, 3), (6, 0) }, table.ToEnumerable().Select(e => (e.itemId, e.count)));
        Assert.False(table.isEmpty);
    }
}

[Collection(SessionCollection.Name)]
public class SpendingGateTests
{
    const int A = 100, B = 200;

    /// <summary>
    /// Takes the place of the confirmation dialog: it records each request and accepts nothing by
    /// itself. A test plays the player's acceptance by calling the stored confirm function, whose
    /// result says whether the payment went through.
    /// </summary>
    sealed class Confirmations
    {
        public readonly List<(UiHandler.AllItemCounts shortage, int price, Func<bool> confirm)> asked = new();

        public Confirmations() => UiHandler.ConfirmToUseJewel = (s, p, c) => asked.Add((s, p, c));
    }

    static UiHandler.AllItemCounts Need(int coin, params (int id, int n)[] items)
    {
        var need = new UiHandler.AllItemCounts { coin = coin };
        foreach (var (id, n) in items) need.items.Add(id, n);
        return need;
    }

    /// <summary>
    /// Sets the whole balance, with all jewels as free ones. A is worth 3 jewels and B 4, which the
    /// expected prices below rely on.
    /// </summary>
    static void Own(int coin, int jewel, params (int id, int n)[] items)
    {
        SessionHarness.Items((A, 1, 3), (B, 1, 4));
        CoreDataService.entity = new CoreData { coin = coin, jewelFree = jewel };
        ItemListService.entity = new ItemList { items = items.ToDictionary(i => i.id, i => i.n) };
    }

    [Fact]
    public void ACoinShortfallIsPricedInJewelsAndPaidOnConfirmation()
    {
        using var h = new SessionHarness();
        Own(30, 10, (A, 5));
        var confirm = new Confirmations();
        int executed = 0;
        Assert.False(UiHandler.ExecuteUseItemAction(Need(50, (A, 2)), UiHandler.ItemUseType.ORDER, () => executed++));

        var (shortage, price, pay) = Assert.Single(confirm.asked);
        // Only the missing part is priced: 50 - 30 = 20 coins, which cost 1 jewel. The two A are
        // owned and so are not in the shortage.
        Assert.Equal(20, shortage.coin);
        Assert.True(shortage.items.isEmpty);
        Assert.Equal(1, price);
        // nothing is spent before the player accepts
        Assert.Equal((30, 5, 10, 0), (CoreDataService.coin, ItemListService.CountItem(A), CoreDataService.jewel, executed));

        // the owned part taken at the call is deducted, not a new split
        ItemListService.AddItemWithoutCheck(A, 10);
        Assert.True(pay());
        // Payment takes the 30 owned coins, 2 of the 15 A now held and 1 of 10 jewels, and only
        // then runs the action.
        Assert.Equal((0, 13, 9, 1), (CoreDataService.coin, ItemListService.CountItem(A), CoreDataService.jewel, executed));
        Assert.Contains("AppsflyerManager#SendJwelCompensateItemEvent() Jewel_compensate_item", h.Capture.Messages(Velmor.Engine.LogType.Warning));
    }

    [Fact]
    public void MissingItemsCostTheirJewelValueAndShortJewelsPayNothing()
    {
        using var h = new SessionHarness();
        Own(0, 5, (B, 1));
        var confirm = new Confirmations();
        var shortages = new List<int>();
        CoreDataService.OnInsuficientJewel = shortages.Add;
        int executed = 0;
        UiHandler.ExecuteUseItemAction(Need(0, (B, 3)), UiHandler.ItemUseType.NONE, () => executed++);
        var (shortage, price, pay) = Assert.Single(confirm.asked);
        Assert.Equal(new[] { (B, 2) }, shortage.items.ToEnumerable().Select(e => (e.itemId, e.count)));
        // Two of the three B are missing, at 4 jewels each.
        Assert.Equal(8, price);

        // With 5 jewels against a price of 8 the hook is told the gap, 3, and the one owned B is
        // kept, so a failed payment leaves no partial deduction. The same confirm function can be
        // called again once the jewels are there.
        Assert.False(pay());
        Assert.Equal(new[] { 3 }, shortages);
        Assert.Equal((1, 5, 0), (ItemListService.CountItem(B), CoreDataService.jewel, executed));

        CoreDataService.AddFreeJewel(3);
        Assert.True(pay());
        Assert.Equal((0, 0, 1), (ItemListService.CountItem(B), CoreDataService.jewel, executed));
    }

    /// <summary>
    /// The second case needs nothing at all, and the action still runs.
    /// </summary>
    [Theory]
    [InlineData(40, true)]
    [InlineData(0, false)]
    public void WhatIsOwnedIsPaidAtOnce(int coin, bool withItem)
    {
        using var h = new SessionHarness();
        Own(100, 0, (A, 3));
        var confirm = new Confirmations();
        int executed = 0;
        var need = withItem ? Need(coin, (A, 3)) : Need(coin);
        Assert.True(UiHandler.ExecuteUseItemAction(need, UiHandler.ItemUseType.PRODUCTION, () => executed++));
        Assert.Empty(confirm.asked);
        Assert.Equal((100 - coin, withItem ? 0 : 3, 1), (CoreDataService.coin, ItemListService.CountItem(A), executed));
    }

    /// <summary>
    /// The 100 jewels would cover the 10 missing coins, but without a dialog to ask the player the
    /// gate returns false and does not spend them by itself.
    /// </summary>
    [Fact]
    public void WithoutAConfirmationInstalledAShortfallSpendsNothing()
    {
        using var h = new SessionHarness();
        Own(0, 100);
        int executed = 0;
        Assert.False(UiHandler.ExecuteUseItemAction(Need(10), UiHandler.ItemUseType.SHOP, () => executed++));
        Assert.Equal((0, 100, 0), (CoreDataService.coin, CoreDataService.jewel, executed));
    }

    /// <summary>
    /// Each started minute costs one jewel: 60,000 ms is 1 and 60,001 ms is 2. A timer already at
    /// or past its end is free and gives 0 instead of a new end time.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5000, 0)]
    [InlineData(1, 1)]
    [InlineData(60_000, 1)]
    [InlineData(60_001, 2)]
    public void ShorteningATimerCostsItsJewelsAndEndsItNow(long leftMs, int cost)
    {
        using var h = new SessionHarness();
        SessionHarness.Settings(("jewel_short_sec", 60));
        Own(0, 10);
        // The result is compared exactly with this reading, so the clock must give the same time
        // inside ShortenCommon.
        long now = DateTimeUtil.DeviceUnixTime;
        long result = UserGameDataService.ShortenCommon(now + leftMs);
        Assert.Equal(cost == 0 ? 0 : now, result);
        Assert.Equal(10 - cost, CoreDataService.jewel);
    }

    [Fact]
    public void AJewelOrCoinPriceUsesTheJewelsWhenBothAreSet()
    {
        using var h = new SessionHarness();
        Own(500, 10);
        int executed = 0;
        Assert.True(UserGameDataService.UseJewelOrCoin(4, 300, UiHandler.ItemUseType.SHOP, () => executed++));
        Assert.Equal((500, 6, 1), (CoreDataService.coin, CoreDataService.jewel, executed));
        Assert.Contains("AppsflyerManager#SendJewelShopEvent() Jewel_shop", h.Capture.Messages(Velmor.Engine.LogType.Warning));

        // A jewel price of 0 falls through to coins, 500 - 300 = 200, and with both at 0 the
        // action runs for free.
        Assert.True(UserGameDataService.UseJewelOrCoin(0, 300, UiHandler.ItemUseType.NONE, () => executed++));
        Assert.True(UserGameDataService.UseJewelOrCoin(0, 0, UiHandler.ItemUseType.NONE, () => executed++));
        Assert.Equal((200, 3), (CoreDataService.coin, executed));
        CoreDataService.OnInsuficientJewel = _ => { };
        // Seven jewels against the 6 left: the call returns false and the action is not run.
        Assert.False(UserGameDataService.UseJewelOrCoin(7, 0, UiHandler.ItemUseType.NONE, () => executed++));
        Assert.Equal(3, executed);
    }
}
