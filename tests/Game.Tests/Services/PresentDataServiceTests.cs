/*
 * Checks how one present line (type, target id, amount, receive type) becomes a receiver through
 * Create, and what that receiver then answers, credits and reports. The wallet, stocks, master
 * rows and limits are static, so a test first opens a SessionHarness or a WarehouseRig, then fills
 * that state (usually with World), and only then builds and uses its receiver. CanReceive decides
 * and raises the limit hooks, Receive credits and reports through the callback into a
 * PresentDataReceiver, and ReceiveBoxItem handles the contents of a box. The last test follows the
 * totals left by several receivers into the hashed digest of a server request.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using static Velmor.UserData.PresentDataService;

namespace Velmor.Game.Tests.Services;

/// <summary>
/// xUnit does not run classes of one collection in parallel. The tests need that, because they
/// replace static entities and master rows which the other session tests replace too.
/// </summary>
[Collection(SessionCollection.Name)]
public class PresentDataServiceTests
{
    /// <summary>
    /// A fixed receipt time, so that the expected values do not depend on the clock.
    /// </summary>
    const long T = 1_900_000_000_000;
    /// <summary>
    /// The Owned ids are the ones World puts into the collections. Any other id, such as 22, 32 or
    /// 42, counts as new.
    /// </summary>
    const int Deco7 = 7, Recipe8 = 8, OwnedIcon = 21, OwnedNickname = 31, OwnedCostume = 41;
    /// <summary>
    /// The position given to Receive. The count events hand it on as their third argument, which is
    /// how a test recognises its own credit.
    /// </summary>
    static readonly Vector3 At = new(5, 6, 0);

    /// <summary>
    /// Decoration 7 (3 owned of 5; a surplus copy is (100 + 2 x 50) / 10 = 20 coins), recipe 8
    /// (rarity 2, 9 owned of 10; surplus 5 XP each), one owned icon, nickname and costume, jewels
    /// and coins capped at 100 and 1000.
    /// </summary>
    static void World(int lv = 1, int xp = 0, int jewelFree = 0, int coin = 0)
    {
        // At 1000 XP per level the small amounts used here cause no level-up from level 1, so the
        // XP left in the wallet can be compared directly with the XP given.
        SessionHarness.Levels(10, xpPerLevel: 1000);
        SessionHarness.Settings(("deco_upper_limit", 5), ("deco_internal_upper_limit", 999), ("deco_to_coin_divisor", 10),
            ("jewel_coin", 50), ("recipe_upper_limit", 10), ("recipe_rare_to_xp", 5), ("quest_interval_sec", 60),
            ("profile_icon_to_xp", 40), ("nickname_to_xp", 30), ("costume_to_xp", 60),
            ("jewel_internal_upper_limit", 100), ("coin_internal_upper_limit", 1000));
        MasterDataManager.Deco.rows = new[] { new Deco { id = Deco7, enabled = true, priceCoin = 100, priceJewel = 2 } };
        // The rarity picks the setting: a surplus copy of this rarity 2 row is paid by
        // recipe_rare_to_xp, 5 XP.
        MasterDataManager.Recipe.rows = new[] { new Recipe { id = Recipe8, enabled = true, rarity = 2 } };
        // Each entity is replaced as a whole, so nothing credited earlier remains. Paid jewels are
        // not set and start at 0.
        CoreDataService.entity = new CoreData { lv = lv, xp = xp, jewelFree = jewelFree, coin = coin };
        ItemListService.entity = new ItemList { items = new() };
        // 3 of 5 leaves room for two copies. Tests that compute a surplus start from this gap.
        DecoListService.entity = new DecoList { ownDecos = new() { [Deco7] = 3 }, checkedDecos = new() };
        // 9 of 10 leaves room for a single copy.
        RecipeListService.entity = new RecipeList { ownRecipes = new() { [Recipe8] = 9 } };
        AllQuestService.entity = new QuestList { quests = new() };
        ProfileIconListService.entity = new IconList { ownIcons = new() { OwnedIcon }, newIcons = new() };
        NicknameListService.entity = new NicknameList { ownNicknames = new() { OwnedNickname }, newNicknames = new() };
        CostumeListService.entity = new CostumeList { ownCostumes = new() { OwnedCostume }, newCostumes = new(), selectedCostumes = new() };
    }

    /// <summary>
    /// Read anew on each access, in the order free jewels, paid jewels, coins, XP. Expected tuples
    /// must keep that order.
    /// </summary>
    static (int, int, int, int) Wallet => (CoreDataService.jewelFree, CoreDataService.jewelPaid, CoreDataService.coin, CoreDataService.xp);

    /// <summary>
    /// Turns the reported rows into tuples, which compare by value, and keeps the order of the
    /// list, so a test can check order and content in one assertion.
    /// </summary>
    static (PresentType, int, int)[] Lines(PresentDataReceiver r) =>
        r.list.Select(l => ((PresentType)l.presentType, l.presentCode, l.presentAmount)).ToArray();

    /// <summary>
    /// Connects the receiver to r, so whatever it reports ends up in r.list. Tests that need no
    /// report call Create directly with a null callback.
    /// </summary>
    static PresentDataService Make(PresentType type, int target, int amount, PresentDataReceiver r,
        ReceiveType receiveType = ReceiveType.NORMAL) =>
        Create(type, target, amount, receiveType, r.ReceivedPresentData);

    /// <summary>
    /// One row per registered kind. The test below also compares the size of the factory, so a new
    /// kind needs a row here and a higher count there.
    /// </summary>
    public static TheoryData<PresentType, Type> Kinds => new()
    {
        { PresentType.JEWEL_FREE, typeof(FreeJewelPresentDataService) },
        { PresentType.JEWEL_PAID, typeof(PaidJewelPresentDataService) },
        { PresentType.COIN, typeof(CoinPresentDataService) },
        { PresentType.XP, typeof(XPPresentDataService) },
        { PresentType.ITEM, typeof(ItemPresentDataService) },
        { PresentType.DECO, typeof(DecoPresentDataService) },
        { PresentType.PROFILE_ICON, typeof(IconPresentDataService) },
        { PresentType.RECIPE, typeof(RecipePresentDataService) },
        { PresentType.NICKNAME, typeof(NicknamePresentDataService) },
        { PresentType.COSTUME, typeof(CostumePresentDataService) },
        { PresentType.BOX, typeof(BoxPresentDataService) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindGetsItsReceiverWithTheGivenFields(PresentType type, Type receiver)
    {
        using var h = new SessionHarness();
        OnReceivedPresentDataDelegate cb = (_, _, _) => { };
        // The values all differ from the defaults, so a field that was not passed on would show
        // up. FROM_SHOP must also turn the derived fromShop flag on.
        var s = Create(type, 12, 3, ReceiveType.FROM_SHOP, cb);
        Assert.IsType(receiver, s);
        Assert.True(HasReceiver(type));
        Assert.Equal((type, 12, 3, ReceiveType.FROM_SHOP, true, false), (s.Type, s.TargetId, s.Amount, s.receiveType, s.fromShop, s.IsChangedToXP));
        // The very delegate given must be kept, not a wrapper around it.
        Assert.Same(cb, s.OnReceivedPresentData);
        // Equals the number of rows in Kinds. Registering a further kind fails here until both are
        // extended.
        Assert.Equal(11, factory.Count);
    }

    /// <summary>
    /// The jewel ceiling of 100 counts free and paid jewels together: with 100 free ones, 5 paid
    /// ones add nothing although the paid count is 0. The amount reported is what was really
    /// credited, as 30 + 500 stops at 100 and reports 70.
    /// </summary>
    [Theory]
    // kind, amount, start free jewels / coin / level / xp: reported amount, wallet after (free, paid, coin, xp)
    [InlineData(PresentType.JEWEL_FREE, 5, 0, 0, 1, 0, 5, 5, 0, 0, 0)]
    [InlineData(PresentType.JEWEL_PAID, 5, 10, 0, 1, 0, 5, 10, 5, 0, 0)]
    [InlineData(PresentType.JEWEL_FREE, 500, 30, 0, 1, 0, 70, 100, 0, 0, 0)]  // clipped at the jewel ceiling
    [InlineData(PresentType.JEWEL_PAID, 5, 100, 0, 1, 0, 0, 100, 0, 0, 0)]    // at the ceiling: nothing reported
    [InlineData(PresentType.COIN, 30, 0, 0, 1, 0, 30, 0, 0, 30, 0)]
    [InlineData(PresentType.COIN, 50, 0, 990, 1, 0, 10, 0, 0, 1000, 0)]       // clipped at the coin ceiling
    [InlineData(PresentType.COIN, 0, 0, 10, 1, 0, 0, 0, 0, 10, 0)]
    [InlineData(PresentType.COIN, -5, 0, 10, 1, 0, 0, 0, 0, 10, 0)]           // never a subtraction
    [InlineData(PresentType.XP, 12, 0, 0, 1, 3, 12, 0, 0, 0, 15)]
    [InlineData(PresentType.XP, 50, 0, 0, 10, 490, 10, 0, 0, 0, 500)]         // highest level: the XP pool caps
    public void WalletKindsCreditWithinTheirCeilings(PresentType type, int amount, int free, int coin, int lv, int xp,
        int reported, int freeAfter, int paidAfter, int coinAfter, int xpAfter)
    {
        using var h = new SessionHarness();
        World(lv, xp, free, coin);
        var r = new PresentDataReceiver();
        var flyIns = new List<Vector3?>();
        // The three events share one delegate type, so one listener can collect the positions from
        // all of them.
        CoreDataService.CountChanged listen = (_, _, at) => flyIns.Add(at);
        // The events are static. Without the removal in the finally block this listener would go
        // on collecting during later tests.
        CoreDataService.OnCoinCountChanged += listen;
        CoreDataService.OnJewelCountChanged += listen;
        CoreDataService.OnXpChanged += listen;
        try
        {
            var s = Make(type, 0, amount, r);
            // Wallet kinds do not refuse, even when the ceiling or a negative amount means that
            // nothing will be credited.
            Assert.True(s.CanReceive());
            s.Receive(T, At);
            Assert.Equal((freeAfter, paidAfter, coinAfter, xpAfter), Wallet);
            // A credit of 0 gives no line at all rather than a line with amount 0.
            Assert.Equal(reported > 0 ? new[] { (type, 0, reported) } : Array.Empty<(PresentType, int, int)>(), Lines(r));
            // One credit raises one event carrying the given position, and no credit raises none.
            Assert.Equal(reported > 0 ? new Vector3?[] { At } : Array.Empty<Vector3?>(), flyIns);
        }
        finally
        {
            CoreDataService.OnCoinCountChanged -= listen;
            CoreDataService.OnJewelCountChanged -= listen;
            CoreDataService.OnXpChanged -= listen;
        }
    }

    /// <summary>
    /// A stock of 50 wheat fills the warehouse, so eggs are refused. Tickets have a limit of their
    /// own: 97 + 5 = 102 is over 99. NO_ITEM_LIMIT passes both checks.
    /// </summary>
    [Theory]
    // receive type, item, amount, warehouse stock of wheat: can receive, reported, limit hooks (warehouse full, exceeded)
    [InlineData(ReceiveType.NORMAL, WarehouseRig.Egg, 5, 10, true, 5, 0, 0)]
    [InlineData(ReceiveType.NORMAL, WarehouseRig.Egg, 5, 50, false, 0, 1, 0)]         // warehouse full
    [InlineData(ReceiveType.FROM_SHOP, WarehouseRig.Egg, 5, 50, false, 0, 1, 0)]
    [InlineData(ReceiveType.NO_ITEM_LIMIT, WarehouseRig.Egg, 5, 50, true, 5, 0, 0)]   // received even when full
    [InlineData(ReceiveType.FROM_SHOP, WarehouseRig.Ticket, 5, 0, false, 0, 0, 1)]    // coupons: 97 of 99
    [InlineData(ReceiveType.NO_ITEM_LIMIT, WarehouseRig.Ticket, 5, 0, true, 5, 0, 0)]
    public void ItemsKeepTheirLimitsUnlessTheRewardIgnoresThem(ReceiveType receiveType, int itemId, int amount, int wheat,
        bool can, int reported, int fullCalls, int exceeded)
    {
        using var rig = new WarehouseRig(1, (WarehouseRig.Wheat, wheat), (WarehouseRig.Ticket, 97));
        var hooks = new List<(PresentType, int, UiHandler.AddType)>();
        UiHandler.OnExceededLimit = (t, id, how) => hooks.Add((t, id, how));
        var r = new PresentDataReceiver();
        var s = Make(PresentType.ITEM, itemId, amount, r, receiveType);
        // Taken before receiving because tickets start at 97. The last case must therefore end at
        // 102, above the normal limit.
        int before = ItemListService.CountItem(itemId);
        // CanReceive itself calls the limit hooks, so they are checked before anything is
        // received.
        Assert.Equal(can, s.CanReceive());
        Assert.Equal(fullCalls, rig.FullCalls);
        Assert.Equal(exceeded > 0 ? new[] { (PresentType.ITEM, itemId, UiHandler.AddType.SHOP) } : Array.Empty<(PresentType, int, UiHandler.AddType)>(), hooks);
        if (!can) return; // the caller gives nothing
        s.Receive(T, At);
        Assert.Equal(before + reported, ItemListService.CountItem(itemId));
        Assert.Equal((PresentType.ITEM, itemId, reported), Assert.Single(Lines(r)));
    }

    [Fact]
    public void AnItemRewardNeverTakesItemsAndReportsWhatTheInternalCapLeft()
    {
        using var rig = new WarehouseRig(1, (WarehouseRig.Ticket, 997));
        var r = new PresentDataReceiver();
        // A negative amount must neither lower the stock nor add a line. It runs first, while the
        // list is still empty.
        Make(PresentType.ITEM, WarehouseRig.Ticket, -4, r, ReceiveType.NO_ITEM_LIMIT).Receive(T, null);
        Assert.Equal(997, ItemListService.CountItem(WarehouseRig.Ticket));
        Assert.Empty(r.list);
        // NO_ITEM_LIMIT lifts the limit of 99 but not the internal cap of 999: from 997 only 2 of
        // the 5 fit, and the line reports those 2.
        Make(PresentType.ITEM, WarehouseRig.Ticket, 5, r, ReceiveType.NO_ITEM_LIMIT).Receive(T, null);
        Assert.Equal(999, ItemListService.CountItem(WarehouseRig.Ticket)); // item_internal_upper_limit
        Assert.Equal(new[] { (PresentType.ITEM, WarehouseRig.Ticket, 2) }, Lines(r));
    }

    [Fact]
    public void DecorationsBeyondTheLimitBecomeCoinsReportedFirst()
    {
        using var h = new SessionHarness();
        World();
        var r = new PresentDataReceiver();
        // 3 owned plus 5 makes 8. Two copies fill the stock to 5, and the other three become 3 x
        // 20 = 60 coins.
        var s = Make(PresentType.DECO, Deco7, 5, r);
        Assert.True(s.CanReceive());
        s.Receive(T, At);
        Assert.Equal(5, DecoListService.CountDeco(Deco7));
        Assert.Equal(60, CoreDataService.coin);
        // newest line first: the decorations were reported after the coins
        Assert.Equal(new[] { (PresentType.DECO, Deco7, 2), (PresentType.COIN, 0, 60) }, Lines(r));

        // all over the limit: the coin line alone
        var r2 = new PresentDataReceiver();
        // The stock is full from the step above, so this copy is all surplus and gives 20 coins. A
        // second PresentDataReceiver keeps its line apart from the first two.
        Make(PresentType.DECO, Deco7, 1, r2).Receive(T, At);
        Assert.Equal(new[] { (PresentType.COIN, 0, 20) }, Lines(r2));
    }

    [Fact]
    public void RecipesBeyondTheLimitBecomeXpReportedFirst()
    {
        using var h = new SessionHarness();
        World();
        var r = new PresentDataReceiver();
        // 9 owned plus 3 makes 12. One copy is kept, and the two above the limit of 10 become 2 x
        // 5 = 10 XP.
        Make(PresentType.RECIPE, Recipe8, 3, r).Receive(T, At);
        Assert.Equal(10, RecipeListService.CountRecipe(Recipe8));
        Assert.Equal(10, CoreDataService.xp);
        Assert.Equal(new[] { (PresentType.RECIPE, Recipe8, 1), (PresentType.XP, 0, 10) }, Lines(r));
    }

    /// <summary>
    /// The amounts lie on both sides of the free room: decorations have 2 places left (3 of 5) and
    /// recipes 1 (9 of 10). Exactly filling the limit still fits.
    /// </summary>
    [Theory]
    // kind, amount: fits from a shop
    [InlineData(PresentType.DECO, 2, true)]
    [InlineData(PresentType.DECO, 3, false)]
    [InlineData(PresentType.RECIPE, 1, true)]
    [InlineData(PresentType.RECIPE, 2, false)]
    public void ShopsRefuseDecorationsAndRecipesOverTheLimit(PresentType type, int amount, bool fits)
    {
        using var h = new SessionHarness();
        World();
        var hooks = new List<(PresentType, int, UiHandler.AddType)>();
        UiHandler.OnExceededLimit = (t, id, how) => hooks.Add((t, id, how));
        int target = type == PresentType.DECO ? Deco7 : Recipe8;
        Assert.Equal(fits, Create(type, target, amount, ReceiveType.FROM_SHOP, null).CanReceive());
        // Checked before the other receive types are tried, because hooks collects from every
        // call. A refusal calls the hook once, with the kind, the target and SHOP.
        Assert.Equal(fits ? Array.Empty<(PresentType, int, UiHandler.AddType)>() : new[] { (type, target, UiHandler.AddType.SHOP) }, hooks);
        // other rewards take anything: the surplus is converted
        Assert.True(Create(type, target, amount, ReceiveType.NORMAL, null).CanReceive());
        Assert.True(Create(type, target, amount, ReceiveType.NO_ITEM_LIMIT, null).CanReceive());
    }

    /// <summary>
    /// An xp of 0 marks a new id; otherwise it is the XP a duplicate must give, taken from the
    /// setting of its kind.
    /// </summary>
    [Theory]
    // kind, target, amount: new or a duplicate turned into that XP
    [InlineData(PresentType.PROFILE_ICON, 22, 1, 0)]
    [InlineData(PresentType.PROFILE_ICON, OwnedIcon, 1, 40)]
    [InlineData(PresentType.NICKNAME, 32, 1, 0)]
    [InlineData(PresentType.NICKNAME, OwnedNickname, 1, 30)]
    [InlineData(PresentType.COSTUME, 42, 3, 0)]             // one costume whatever the amount
    [InlineData(PresentType.COSTUME, OwnedCostume, 3, 60)]
    public void OwnedIconsNicknamesAndCostumesTurnIntoXpAndLeaveTheDigest(PresentType type, int target, int amount, int xp)
    {
        using var h = new SessionHarness();
        World();
        var r = new PresentDataReceiver();
        var s = Make(type, target, amount, r);
        Assert.True(s.CanReceive());
        s.Receive(T, At);
        bool duplicate = xp > 0;
        // The flag is false on a fresh receiver and becomes true only when Receive meets an owned
        // id.
        Assert.Equal(duplicate, s.IsChangedToXP);
        Assert.Equal(xp, CoreDataService.xp);
        // A duplicate is reported as an XP line with target 0. A new one is reported under its own
        // kind with amount 1, even when the line asked for 3 costumes.
        Assert.Equal(duplicate ? (PresentType.XP, 0, xp) : (type, target, 1), Assert.Single(Lines(r)));
        var owned = type switch
        {
            PresentType.PROFILE_ICON => ProfileIconListService.ownIcons,
            PresentType.NICKNAME => NicknameListService.ownNicknames,
            _ => CostumeListService.ownCostumes,
        };
        // The id stands in the owned list exactly once in both cases: added once when new, not
        // added again when owned.
        Assert.Single(owned, target);
        string label = type switch { PresentType.PROFILE_ICON => "profileIcons", PresentType.NICKNAME => "nicknames", _ => "costumes" };
        // Built after Receive. A new icon gives "|profileIcons=22", whereas an id turned into XP
        // is not written behind its label.
        Assert.Contains($"|{label}={(duplicate ? "" : target.ToString())}", UpdatedStatus.Create(s).data);
    }

    [Fact]
    public void ABoxAppliesNothingAndOpensThroughTheBoxPresentation()
    {
        using var h = new SessionHarness();
        World();
        var r = new PresentDataReceiver();
        var s = Make(PresentType.BOX, 900, 2, r);
        Assert.True(s.CanReceive());
        // For a box, Receive only reports the line. The contents are handed over separately
        // through ReceiveBoxItem.
        s.Receive(T, At);
        Assert.Equal(new[] { (PresentType.BOX, 900, 2) }, Lines(r));
        Assert.Equal((0, 0, 0, 0), Wallet);

        var contents = new List<RecipeCount> { new() { recipeId = Recipe8, amount = 1 } };
        (int box, List<RecipeCount> items, long at, Action done) shown = default;
        // The hook only stores what it gets and does not run done, so the state before the
        // presentation ends can be examined.
        UiHandler.ReceiveBox = (box, items, at, done) => shown = (box, items, at, done);
        int executed = 0;
        s.ReceiveBoxItem(contents, T, () => executed++);
        Assert.Equal((900, T), (shown.box, shown.at));
        Assert.Same(contents, shown.items);
        Assert.Equal(0, executed);                         // the presentation runs it when done
        // With the hook set, ReceiveBoxItem adds no recipes itself, so the stock is still 9.
        Assert.Equal(9, RecipeListService.CountRecipe(Recipe8));
        shown.done();
        Assert.Equal(1, executed);
    }

    [Fact]
    public void WithoutTheBoxPresentationTheContentsAreAddedAndTheCallerGoesOn()
    {
        using var h = new SessionHarness();
        World();
        var s = Create(PresentType.BOX, 900, 1, ReceiveType.NORMAL, null);
        int executed = 0;
        // No ReceiveBox hook is set, so the contents are credited directly under the usual limit:
        // 9 + 3 keeps one copy and turns two into 10 XP. The continuation runs within the call.
        s.ReceiveBoxItem(new List<RecipeCount> { new() { recipeId = Recipe8, amount = 3 } }, T, () => executed++);
        Assert.Equal(1, executed);
        Assert.Equal((10, 10), (RecipeListService.CountRecipe(Recipe8), CoreDataService.xp));
        Assert.Contains(h.Capture.Messages(LogType.Warning), m => m.Contains("Present box 900"));
        // no contents at all still lets the caller go on
        s.ReceiveBoxItem(null, T, () => executed++);
        Assert.Equal(2, executed);
        // the other kinds only run the continuation
        Create(PresentType.COIN, 0, 1, ReceiveType.NORMAL, null).ReceiveBoxItem(null, T, () => executed++);
        Assert.Equal(3, executed);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(999)]
    [InlineData(0)]
    public void AKindWithoutReceiverRefusesAndGivesNothing(int type)
    {
        using var h = new SessionHarness();
        World();
        var r = new PresentDataReceiver();
        // Create still returns an object holding the fields of the line, so a caller can use it
        // without a null check. The refusal comes from CanReceive, and Receive changes nothing.
        var s = Create(new PresentData { presentType = type, presentCode = 5, presentAmount = 10 }, ReceiveType.NORMAL);
        Assert.False(HasReceiver((PresentType)type));
        Assert.Equal(((PresentType)type, 5, 10), (s.Type, s.TargetId, s.Amount));
        Assert.False(s.CanReceive());
        s.Receive(T, At);
        Assert.Equal((0, 0, 0, 0), Wallet);
        Assert.Contains(h.Capture.Messages(LogType.Error), m => m.Contains($"No present receiver for present type {type}"));
        // Such a receiver adds nothing to the digest, which stays equal to the default one.
        Assert.Equal(UpdatedStatus.CreateDefault().data, UpdatedStatus.Create(s).data);
    }

    [Fact]
    public void AReceiverFromALineHasNoCallbackAndAZeroAmountReportsNothing()
    {
        using var h = new SessionHarness();
        World();
        // Here the kind comes from the raw number of the line, 102 for coins and 204 for recipes
        // below. This overload takes no callback, so Receive has to work without one.
        var zero = Create(new PresentData { presentType = 102, presentAmount = 0 }, ReceiveType.NO_ITEM_LIMIT);
        Assert.IsType<CoinPresentDataService>(zero);
        Assert.Null(zero.OnReceivedPresentData);
        zero.Receive(T, null);
        Assert.Equal(0, CoreDataService.coin);

        var recipe = Create(new PresentData { presentType = 204, presentCode = Recipe8, presentAmount = 1 }, ReceiveType.NORMAL);
        Assert.Equal((PresentType.RECIPE, Recipe8, 1, ReceiveType.NORMAL), (recipe.Type, recipe.TargetId, recipe.Amount, recipe.receiveType));
        recipe.Receive(T, null);
        Assert.Equal(10, RecipeListService.CountRecipe(Recipe8));

        // A null line also gives a receiver that refuses. Its Receive logs an error instead of
        // throwing.
        var missing = Create(null, ReceiveType.NORMAL);
        Assert.False(missing.CanReceive());
        missing.Receive(T, null);
        Assert.Contains(h.Capture.Messages(LogType.Error), m => m.Contains("Present line missing"));
    }

    [Fact]
    public void AReceiverGivesOnlyOnce()
    {
        using var h = new SessionHarness();
        World();
        var r = new PresentDataReceiver();
        var s = Make(PresentType.COIN, 0, 40, r);
        s.Receive(T, null);
        // The second call must leave 40 coins, not 80, and add no line. It is logged as an error.
        s.Receive(T, null);
        Assert.Equal(40, CoreDataService.coin);
        Assert.Single(r.list);
        Assert.Contains(h.Capture.Messages(LogType.Error), m => m.Contains("already received"));
    }

    [Fact]
    public void TheReceiversDigestReachesTheServerWithTheRequest()
    {
        using var h = new SessionHarness();
        World(coin: 5);
        h.Server.Handler = c => FakeGameServer.Answer.Of(new InboxReceiveApiResponse());
        // Set after World, which would otherwise replace it with an empty list. One copy of item
        // 300 is owned at the start.
        ItemListService.entity = new ItemList { items = new() { [300] = 1 } };
        SessionHarness.Items((300, 4, 0));
        var presents = new[]
        {
            Create(PresentType.ITEM, 300, 2, ReceiveType.NO_ITEM_LIMIT, null),
            Create(PresentType.DECO, Deco7, 1, ReceiveType.NORMAL, null),
            Create(PresentType.PROFILE_ICON, OwnedIcon, 1, ReceiveType.NORMAL, null),  // turned into 40 XP
            Create(PresentType.NICKNAME, 33, 1, ReceiveType.NORMAL, null),
            Create(PresentType.COIN, 0, 100, ReceiveType.NORMAL, null),
            Create(PresentType.JEWEL_PAID, 0, 7, ReceiveType.NORMAL, null),
        };
        // Every present is received before the digest is built, because the digest holds the
        // totals afterwards and not the amounts given.
        foreach (var p in presents) p.Receive(T, null);
        bool answered = false;
        ApiHandler.SendQueue<InboxReceiveApi, InboxReceiveApiResponse>(
            new InboxReceiveApi { inboxIds = Array.Empty<InboxId>(), receivedAt = T, updatedStatusRaw = UpdatedStatus.Create(services: presents) },
            _ => answered = true, null, false);
        h.Pump(() => answered, "the answer");
        var body = h.Bodies("api/v1/inboxes/receive").Single();
        // The request carries the MD5 of this text. The wallet parts are totals: coins 5 + 100,
        // jewels 0 + 7, XP 40 from the owned icon. Items and decorations appear as id:new count, 1
        // + 2 = 3 and 3 + 1 = 4. The nine owned recipes are missing because no present touched
        // them.
        Assert.Equal(HashUtil.CreateMD5("xp=40|jewel=7|coin=105|items=300:3|decos=7:4|profileIcons=|recipes=|nicknames=33|costumes="),
            body.GetProperty("updatedStatus").GetString());
    }
}
