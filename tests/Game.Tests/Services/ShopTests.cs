/*
 * Exercises the daily, limited and permanent shops from the listing of offers to the purchase
 * request. Each test that needs player data opens a SessionHarness and calls World, which refills
 * the static master tables and user records, and then sets the offer lists it needs. A purchase
 * charges the player at once and sends its request afterwards, so several tests hold the server's
 * answer back and look at the state in between. Times are Unix milliseconds, and tests that depend
 * on the current time override the clock with Now.
 */
using System.Numerics;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class ShopTests
{
    /// <summary>
    /// All start, end and purchase times are offsets from this moment, in milliseconds like Hour
    /// and Day below.
    /// </summary>
    const long Now = 1_700_000_000_000;
    const long Hour = 3_600_000;
    const long Day = 86_400_000;
    const string DailyShow = "api/v1/shop/daily/show";
    const int Milk = 30010, Plan = 4002;

    /// <summary>
    /// Must run before a test sets its own records, because it replaces them. It leaves the daily
    /// and limited lists alone, so tests that read those assign them afterwards.
    /// </summary>
    static void World(int coin = 1000, int jewel = 100, int level = 5)
    {
        ClientRecords.Reset();
        SessionHarness.Levels(20, xpPerLevel: 1000);
        SessionHarness.Settings(("deco_internal_upper_limit", 999), ("recipe_upper_limit", 99));
        // The item unlocks at level 7, above the default player level of 5, and costs 4 jewels;
        // the permanent shop tests build on both numbers.
        MasterDataManager.Item.rows = new[] { new Item { id = Milk, enabled = true, type = 1, unlockLv = 7, jewel = 4 } };
        MasterDataManager.Recipe.rows = new[] { new Recipe { id = Plan, enabled = true, rarity = 3 } };
        // Slots 1 to 4 unlock at levels 1, 5, 10 and 15. At the default level 5, slot 3 is
        // therefore the first locked one.
        MasterDataManager.DailySlot.rows = Enumerable.Range(1, 4).Select(i => new DailySlot { id = i, unlockLv = new[] { 1, 5, 10, 15 }[i - 1] }).ToArray();
        // Box 12 has both prices and box 13 only coins, to show which price is charged.
        MasterDataManager.Box.rows = new[] { new Box { id = 12, jewel = 30, coin = 5000 }, new Box { id = 13, coin = 5000 } };
        // A quest that counts daily shop purchases. Its goal of 5 keeps it open after one
        // purchase, so its progress can still be read.
        MasterDataManager.Quest.rows = new[] { new Quest { id = 9, enabled = true, type = (int)NoItemRandomQuestType.DAIRY_SHOP } };
        AllQuestService.entity = new QuestList { quests = new() { new() { id = 9, goal = 5 } } };
        CoreDataService.entity = new CoreData { lv = level, coin = coin, jewelFree = jewel };
        ItemListService.entity = new ItemList();
        RecipeListService.entity = new RecipeList();
        CostumeListService.entity = new CostumeList();
        RewardVideosService.entity = new RewardVideosData { enabled = true };
        WarehouseService.Init(0);
    }

    /// <summary>
    /// By default an offer is two pieces of Milk with no price, so a test names only what matters
    /// to it.
    /// </summary>
    static DailyShopItem Offer(int id, int slot, int coin = 0, int jewel = 0, bool video = false, int type = 201, int target = Milk, int amount = 2) => new()
    {
        id = id, slotId = slot, presentType = type, targetId = target, amount = amount, coinPrice = coin, jewelPrice = jewel, rewardVideo = video,
    };

    /// <summary>Waits until that many calls of the path have reached the server, then a few frames more; their count.</summary>
    static int Sent(SessionHarness h, string path, int atLeast = 0)
    {
        // With atLeast at 0 this condition holds at once, and the frames stepped below give an
        // unwanted request time to show up. Tests compare the returned count exactly, so an extra
        // request fails them too.
        h.Pump(() => h.Server.Paths.Count(p => p == path) >= atLeast, path);
        h.Step(6);
        return h.Server.Paths.Count(p => p == path);
    }

    // --- shop entry base ---

    [Theory]
    [InlineData(PresentType.ITEM, Milk, 7, 0)]
    [InlineData(PresentType.RECIPE, Plan, 0, 3)]
    [InlineData(PresentType.COIN, 0, 0, 0)]
    public void AnEntryTakesTheItemsLevelOrTheRecipesRarity(PresentType type, int target, int unlockLv, int rarity)
    {
        using var h = new SessionHarness();
        World();
        var entry = new PermanentShopService(type, target, 0, 10);
        // An item brings an unlock level and no rarity, a recipe a rarity and no level, and coins
        // bring neither.
        Assert.Equal((unlockLv, rarity), (entry.UnlockLv, entry.Rarity));
        // The item's level 7 is above the player's 5 and the entry can still be bought, so the
        // unlock level is not part of this check.
        Assert.True(entry.CanBuy());
    }

    // --- daily shop ---

    [Theory]
    // end time, next list stored, expected end, the current list afterwards, entries yielded, requests after the walk
    [InlineData(Now, true, Now, "today", 2, 0)]                     // ends exactly now: not ended
    [InlineData(0, false, 0, null, 0, 0)]                           // no list: never rolls over, sends nothing
    [InlineData(Now - Hour, true, Now - Hour + Day, "next", 1, 1)]   // a day change: the stored next list at once
    [InlineData(Now - Hour, false, Now - Hour + Day, null, 0, 1)]    // no next list: nothing, fetched at once
    [InlineData(Now - Day - 1, true, 0, null, 0, 1)]                // more than a day missed: emptied and fetched
    public void TheDailyListRollsOverAtTheDayChange(long end, bool withNext, long expectedEnd, string expectedList, int yielded, int requests)
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World();
        var today = new List<DailyShopItem> { Offer(1, 1), Offer(2, 2) };
        var next = new List<DailyShopItem> { Offer(3, 1) };
        // An end time of 0 stands for having no list. It lies far in the past, yet must not be
        // treated as a missed day.
        DailyShopListService.entity = new DailyShopList { dailyShopEndTime = end, dailyShopItems = end == 0 ? null : today, nextDailyShopItems = withNext ? next : null };

        // ToList walks to the very end, which matters because the request for a new pair goes out
        // when the walk finishes.
        var entries = DailyShopListService.GetDailyShopServices().ToList();

        var data = DailyShopListService.entity;
        // One missed change adds a single day: Now - Hour + Day is 23 hours ahead. From Now - Day
        // - 1 the same step would give Now - 1, still past, so the end time becomes 0 and the
        // lists are dropped.
        Assert.Equal(expectedEnd, data.dailyShopEndTime);
        // Checks for the same object: the stored next list is moved into place rather than
        // rebuilt.
        Assert.Same(expectedList switch { "today" => today, "next" => next, _ => null }, data.dailyShopItems);
        // After a roll-over the next list has been used up or dropped, so it cannot serve for a
        // second day.
        if (expectedEnd != end) Assert.Null(data.nextDailyShopItems);
        Assert.Equal(yielded, entries.Count);
        Assert.Equal(requests, Sent(h, DailyShow, requests));
    }

    [Fact]
    public void TheFreshPairIsAskedForOnlyWhenTheWalkEnds()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World();
        DailyShopListService.entity = new DailyShopList
        {
            dailyShopEndTime = Now - Hour, dailyShopItems = new() { Offer(1, 1) }, nextDailyShopItems = new() { Offer(3, 1), Offer(4, 2) },
        };
        // Driven by hand because the iterator is lazy: code after its last yield runs only in the
        // MoveNext call that returns false.
        using (var walk = DailyShopListService.GetDailyShopServices().GetEnumerator())
        {
            Assert.True(walk.MoveNext());
            Assert.Equal(3, walk.Current.item.id);
            Assert.True(walk.MoveNext());
            Assert.Equal(0, Sent(h, DailyShow));                        // the last entry taken, the walk not yet over
            Assert.False(walk.MoveNext());
        }
        // The finished walk has sent exactly one request. The count runs over the whole test, so
        // it is still 1 after the abandoned walk below.
        Assert.Equal(1, Sent(h, DailyShow, 1));

        // a walk abandoned early sends nothing (and the roll-over has happened already)
        DailyShopListService.entity = new DailyShopList { dailyShopEndTime = Now - Hour, nextDailyShopItems = new() { Offer(5, 1), Offer(6, 2) } };
        // First disposes the iterator after one element, so the request at its end is not reached.
        // Getting id 5 shows that the next list had already moved up.
        Assert.Equal(5, DailyShopListService.GetDailyShopServices().First().item.id);
        Assert.Equal(1, Sent(h, DailyShow));
    }

    [Fact]
    public void SlotsShowUpToTheFirstLockedOne_AndVideoOffersHideWithoutVideos()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World(level: 5);
        // An offer that has been bought stays in the list, and its purchase time is what marks it
        // as purchased.
        var bought = Offer(1, 1);
        bought.purchasedAt = Now - 5;
        DailyShopListService.entity = new DailyShopList
        {
            dailyShopEndTime = Now + Hour,
            // out of order on purpose; the video offer sits in the level-15 slot
            dailyShopItems = new() { Offer(4, 4, video: true), Offer(3, 3), bought, Offer(2, 2), Offer(5, 4) },
        };

        RewardVideosService.entity = new RewardVideosData { enabled = false };
        var entries = DailyShopListService.GetDailyShopServices().ToList();
        // Entries are sorted by slot. At level 5 slots 1 and 2 are open, slot 3 is the first
        // locked one and still shown, and the walk stops before slot 4.
        Assert.Equal(new[] { 1, 2, 3 }, entries.Select(e => e.item.id));      // slot 3 (level 10) shown locked, nothing after
        Assert.Equal(new[] { 1, 5, 10 }, entries.Select(e => e.SlotUnlockLv));
        Assert.True(entries[0].IsPurchased);
        Assert.False(entries[1].IsPurchased);

        // Level 12 opens slot 3, so slot 4 (level 15) becomes the first locked one.
        CoreDataService.entity = new CoreData { lv = 12 };
        var withoutVideos = DailyShopListService.GetDailyShopServices().Select(e => e.item.id).ToList();
        // Both offers 4 and 5 sit in slot 4. With videos off, 4 is passed over and 5 is shown as
        // the locked entry; with videos on, 4 takes that place and the walk ends before 5.
        Assert.Equal(new[] { 1, 2, 3, 5 }, withoutVideos);                  // the skipped video offer ends nothing
        RewardVideosService.entity = new RewardVideosData { enabled = true };
        Assert.Equal(new[] { 1, 2, 3, 4 }, DailyShopListService.GetDailyShopServices().Select(e => e.item.id));
    }

    [Theory]
    // coin price, jewel price, coins and jewels afterwards, bought
    [InlineData(300, 0, 700, 100, true)]
    [InlineData(300, 20, 1000, 80, true)]       // both prices: only the jewels are charged
    [InlineData(0, 0, 1000, 100, true)]         // free (a video offer): taken at once
    [InlineData(0, 500, 1000, 100, false)]      // jewels short: nothing happens
    public void ADailyPurchasePaysGrantsMarksAndSends(int coin, int jewel, int coinsAfter, int jewelsAfter, bool bought)
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World();
        var offer = Offer(7, 1, coin: coin, jewel: jewel);
        DailyShopListService.entity = new DailyShopList { dailyShopEndTime = Now + Hour, dailyShopItems = new() { offer } };
        var entry = DailyShopListService.GetDailyShopServices().Single();
        // No answer can arrive until Release, so everything asserted before it was done locally.
        h.Server.Hold();
        bool purchased = false;

        // The purchase time is 10 ms before the overridden clock, which lets the checks below tell
        // the passed time from the current one.
        entry.Buy(new Vector3(1, 2, 0), Now - 10, () => purchased = true);

        // With prices of 300 coins and 20 jewels the result is 1000 coins and 80 jewels. With a
        // price of 500 against 100 jewels nothing is charged, and the checks below find no item,
        // mark, quest progress or request.
        Assert.Equal((coinsAfter, jewelsAfter), (CoreDataService.coin, CoreDataService.jewel));
        Assert.Equal(bought, purchased);                                      // before any answer
        Assert.Equal(bought ? Now - 10 : 0, offer.purchasedAt);
        Assert.Equal(bought ? 2 : 0, ItemListService.CountItem(Milk));
        Assert.Equal(bought ? 1 : 0, AllQuestService.GetCurrentServices().Single().progress);
        h.Server.Release();
        // For the refused purchase the condition is true at once, as there is no answer to wait
        // for.
        h.Pump(() => h.Server.Answered >= (bought ? 1 : 0));
        var bodies = h.Bodies("api/v1/shop/daily/buy");
        Assert.Equal(bought ? 1 : 0, bodies.Length);
        if (bought)
        {
            Assert.Equal(7, bodies[0].GetProperty("dailyShopId").GetInt32());
            Assert.Equal(Now - 10, bodies[0].GetProperty("purchasedAt").GetInt64());
            Assert.Equal(32, bodies[0].GetProperty("updatedStatus").GetString().Length);
        }
    }

    [Fact]
    public void ASyncWithAnotherIdRefetchesTheDailyListAndTheAnswerReplacesIt()
    {
        using var h = new SessionHarness();
        World();
        // The stored id is what a sync is compared with: 4 against 4 sends nothing, 4 against 5
        // fetches the list.
        DailyShopListService.entity = new DailyShopList { latestId = 4 };
        h.Server.Handler = c => c.Path == DailyShow
            ? FakeGameServer.Answer.Of(new ShopDailyShowApiResponse { latestId = 5, dailyShopEndTime = Now, dailyShopItems = new() { Offer(8, 1) } })
            : null;
        int loaded = 0;
        // Kept in a variable because the event is static, and a lambda can be removed only through
        // the same delegate instance.
        Action onLoaded = () => loaded++;
        DailyShopListService.OnLoaded += onLoaded;
        try
        {
            DailyShopListService.SetSyncData(new SyncLatestIdData { latestId = 4 });
            Assert.Equal(0, Sent(h, DailyShow));
            DailyShopListService.SetSyncData(new SyncLatestIdData { latestId = 5 });
            // OnLoaded is the sign that the answer has been taken in, so the entity read next is
            // already the new one.
            h.Pump(() => loaded == 1);
            Assert.Equal(8, DailyShopListService.entity.dailyShopItems.Single().id);
        }
        finally
        {
            DailyShopListService.OnLoaded -= onLoaded;
        }
    }

    // --- limited shops ---

    static LimitedShopItem Limited(int id, long start, long end, int type = 201, int priceType = 2, int price = 50, bool oneTime = false,
        params int[] draws) => new()
    {
        id = id, presentType = type, targetId = Milk, amount = 1, startTime = start, endTime = end, priceType = priceType, price = price,
        oneTime = oneTime, lootBoxItems = draws.Select(d => new LootBoxItem { presentType = 206, targetId = d, amount = 1, ratio = 1 }).ToList(),
    };

    [Fact]
    public void EndedOffersLeaveTheStoredList_AndTheRestAreSortedNewestFirst()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World();
        // An offer is over as soon as the clock reaches its end time: offer 1 ends at Now and
        // goes, offer 2 ends one millisecond later and stays.
        LimitedShopListService.entity = new LimitedShopList
        {
            limitedShopList = new()
            {
                Limited(1, Now - 3 * Hour, Now),                               // ends exactly now: removed
                Limited(2, Now - 2 * Hour, Now + 1),
                Limited(3, Now - Hour, Now + Hour),
                Limited(4, Now - Hour, Now + Hour, type: 301),
                Limited(5, Now - 2 * Hour, Now + Hour),
            },
        };
        // Newest start first: 3 began one hour ago, 2 and 5 both two hours ago, and those two keep
        // their stored order. Offer 4 has a loot box type (301) and appears only in the other
        // listing.
        Assert.Equal(new[] { 3, 2, 5 }, LimitedShopListService.GetLimitedShopServices().Select(s => s.item.id));
        Assert.Equal(new[] { 4 }, LimitedShopListService.GetLootBoxLimitedShopServices().Select(s => s.item.id));
        // Sorting affects what is returned, not the stored list, which keeps its order and loses
        // only the ended offer.
        Assert.Equal(new[] { 2, 3, 4, 5 }, LimitedShopListService.entity.limitedShopList.Select(i => i.id));
        using (DateTimeUtil.OverrideClock(Now + 1))
            Assert.Equal(new[] { 3, 5 }, LimitedShopListService.GetLimitedShopServices().Select(s => s.item.id));
        // The removal is made in the stored list, so it remains after the clock override has been
        // disposed.
        Assert.DoesNotContain(LimitedShopListService.entity.limitedShopList, i => i.id == 2);      // gone for good
    }

    [Theory]
    [InlineData(2, 50, 0)]
    [InlineData(3, 0, 50)]
    [InlineData(7, 0, 0)]
    public void ALimitedOffersPriceFollowsItsPriceType(int priceType, int jewel, int coin)
    {
        // Price type 2 puts the 50 under jewels and 3 under coins; a type outside these, such as
        // 7, leaves both at 0. The view needs no harness or World, as it is built from the offer
        // alone.
        var view = new LimitedShopListService.LimitedShopServiceItem(Limited(1, 0, 1, priceType: priceType, price: 50));
        Assert.Equal((jewel, coin, false), (view.PriceJewel, view.PriceCoin, view.IsRewardVideo));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void OnlyAOneTimeOfferCountsAsBought_FromBeforeItsRequest(bool oneTime, bool bought)
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World();
        var offer = Limited(6, Now - Hour, Now + Hour, priceType: 3, price: 100, oneTime: oneTime);
        LimitedShopListService.entity = new LimitedShopList { limitedShopList = new() { offer } };
        var entry = LimitedShopListService.GetLimitedShopServices().Single();
        h.Server.Hold();
        bool purchased = false;
        entry.Buy(Vector3.Zero, Now, () => purchased = true);
        // Read while the answer is held back. For a one-time offer the stored flag, the entry and
        // the callback agree already; a repeatable offer sets no flag and does not call back.
        Assert.Equal((bought, bought, bought), (offer.purchased, entry.IsPurchased, purchased));
        // Payment and grant are the same for both rows: 1000 - 100 = 900 coins and one item.
        Assert.Equal((900, 1), (CoreDataService.coin, ItemListService.CountItem(Milk)));
        h.Server.Release();
        h.Pump(() => h.Bodies("api/v1/shop/limited/buy").Length == 1);
        Assert.Equal(6, h.Bodies("api/v1/shop/limited/buy")[0].GetProperty("limitedShopId").GetInt32());
    }

    [Fact]
    public void ACostumeLootBoxOfOwnedCostumesCountsAsBought_ARecipeBoxNever()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World();
        // Offer 1 can draw just 11 and 12, both owned, so nothing new is left in it. Offer 2 still
        // has 13, which is enough to keep it on sale.
        CostumeListService.entity = new CostumeList { ownCostumes = new() { 11, 12 } };
        // The starts lie one millisecond apart in falling order, so the newest-first sorting
        // returns the offers as 1, 2, 3, 4 and the expected flags can be read in that order.
        LimitedShopListService.entity = new LimitedShopList
        {
            limitedShopList = new()
            {
                Limited(1, Now, Now + Hour, type: 302, draws: new[] { 11, 12 }),
                Limited(2, Now - 1, Now + Hour, type: 302, draws: new[] { 11, 13 }),
                Limited(3, Now - 2, Now + Hour, type: 301, draws: new[] { 11 }),
                Limited(4, Now - 3, Now + Hour, type: 301, oneTime: true),
            },
        };
        // Index 3 is offer 4. A recipe box (301) ignores owned targets, as offer 3 shows, but the
        // purchased mark of a one-time offer counts for it too.
        LimitedShopListService.entity.limitedShopList[3].purchased = true;
        Assert.Equal(new[] { true, false, false, true }, LimitedShopListService.GetLootBoxLimitedShopServices().Select(s => s.IsPurchased));
    }

    [Fact]
    public void ALootBoxPaysGrantsNothingAndHandsTheServersDrawOn()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World();
        LimitedShopListService.entity = new LimitedShopList { limitedShopList = new() { Limited(9, Now, Now + Hour, type: 302, priceType: 2, price: 40, draws: new[] { 11 }) } };
        var box = LimitedShopListService.GetLootBoxLimitedShopServices().Single();
        var drawn = new LootBoxItem { presentType = 206, targetId = 11, amount = 1 };
        // The answer carries a drawn item and box items together, to show that a loot box purchase
        // uses only the draw.
        h.Server.Handler = c => c.Path == "api/v1/shop/limited/buy"
            ? FakeGameServer.Answer.Of(new ShopBuyApiResponse { lootBoxItem = drawn, boxItems = new() { new RecipeCount { recipeId = Plan, amount = 1 } } })
            : null;
        var received = new List<(int, long)>();
        // Assigned with =, not +=, so it replaces any earlier handler and the draw arrives in this
        // list once.
        LimitedShopListService.OnLootBoxReceived = (item, at) => received.Add((item.targetId, at));

        box.Buy(Vector3.Zero, Now - 3, null);
        h.Pump(() => received.Count == 1);

        // The draw is handed on with the time given to Buy, Now - 3, not with the clock's time.
        Assert.Equal((11, Now - 3), received.Single());
        // The price of 40 jewels is taken from 100. The draw itself is not granted by the
        // purchase, as the next check shows.
        Assert.Equal(60, CoreDataService.jewel);
        Assert.False(CostumeListService.HasCostume(11));                       // the opening presentation grants it
        Assert.Equal(0, RecipeListService.CountRecipe(Plan));                  // boxItems of a loot-box answer are ignored
        // the default digest: only XP, jewels and coins
        Assert.Equal(h.Bodies("api/v1/shop/limited/buy")[0].GetProperty("updatedStatus").GetString(),
            NetworkManager.CreateHash(UpdatedStatus.CreateDefault()));
    }

    [Fact]
    public void TheNewArrivalBadgeFollowsTheSeenFlagsAndTheNextStart()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World();
        var overall = new List<bool>();
        var boxes = new List<bool>();
        // Two events are watched: the overall badge, which covers both kinds, and the loot box
        // handler's own.
        LimitedShopListService.OnNewArrivalChanged += overall.Add;
        LimitedShopListService.newLootboxHandler.OnNewArrivalChanged += boxes.Add;

        // With both kinds seen and no next start time the badge begins switched off, so the first
        // recorded event is the change to on.
        LimitedShopListService.entity = new LimitedShopList { shopSeen = true, lootBoxSeen = true };
        Assert.False(LimitedShopListService.HasNewArrival);
        LimitedShopListService.newShopHandler.CheckIfNotSeen();                // nothing new: nothing sent
        Assert.Equal(0, Sent(h, "api/v1/shop/limited/check"));

        h.Server.Handler = c => c.Path == "api/v1/shop/limited/show"
            ? FakeGameServer.Answer.Of(new ShopLimitedShowApiResponse { limitedShopData = new LimitedShopList { shopSeen = true, lootBoxSeen = false, nextShopStartTime = Now + Hour } })
            : null;
        LimitedShopListService.RequestGet();
        // A start time other than 0 shows that the fetched record has replaced the old one. Its
        // unseen loot boxes alone are enough to switch the overall badge on.
        h.Pump(() => LimitedShopListService.entity.nextShopStartTime != 0);
        Assert.Equal(new[] { true }, overall);
        Assert.Equal(new[] { true }, boxes);

        // Marks the loot boxes as seen and switches the badge off straight away; the request that
        // reports it, with type 2 for this kind, is awaited only afterwards.
        LimitedShopListService.newLootboxHandler.CheckIfNotSeen();
        Assert.Equal(new[] { true, false }, overall);
        Assert.True(LimitedShopListService.entity.lootBoxSeen);
        h.Pump(() => h.Bodies("api/v1/shop/limited/check").Length == 1);
        Assert.Equal(2, h.Bodies("api/v1/shop/limited/check")[0].GetProperty("type").GetInt32());

        // the next batch's start turns the badge on until the record is replaced
        LimitedShopListService.Update(Now + Hour - 1);
        // One millisecond before the next start the badge is still off; at the start itself it
        // comes on.
        Assert.False(LimitedShopListService.HasNewArrival);
        LimitedShopListService.Update(Now + Hour);
        Assert.Equal(new[] { true, false, true }, overall);
        LimitedShopListService.Update(Now + 2 * Hour);
        // The badge was already on, so a later Update raises no further event and the count stays
        // at 3.
        Assert.Equal(3, overall.Count);
        LimitedShopListService.RequestGetIfNeeds();                            // device clock before the start: nothing
        using (DateTimeUtil.OverrideClock(Now + Hour))
        {
            // This call reads the clock instead of taking a time. At the start time it sends the
            // request and sets the stored start to 0 without waiting for the answer, so another
            // call meanwhile finds nothing due.
            LimitedShopListService.RequestGetIfNeeds();
            Assert.Equal(0, LimitedShopListService.entity.nextShopStartTime);
        }
        // Two in total: the explicit RequestGet above and the one just sent. The call made before
        // the start time added none.
        h.Pump(() => h.Bodies("api/v1/shop/limited/show").Length == 2);
    }

    // --- permanent shop ---

    [Theory]
    [InlineData(12, 1000, 70)]     // jewels 30 and coins 5000: the jewels are charged
    [InlineData(13, 0, 100)]       // coins only: 5000 through the spending gate
    public void ABoxIsChargedItsJewelPriceFirst(int boxId, int coinsAfter, int jewelsAfter)
    {
        using var h = new SessionHarness();
        // Box 12 is bought with 1000 coins against a coin price of 5000, so the purchase can only
        // succeed through its jewel price. For box 13 the player has exactly 5000, enough to reach
        // 0.
        World(coin: 5000 + (boxId == 12 ? -4000 : 0));
        var entry = PermanentShopService.CreatePermanentByBox(boxId);
        Assert.Equal(boxId == 12 ? (5000, 30) : (5000, 0), (entry.ShopItem.PriceCoin, entry.ShopItem.PriceJewel));
        var opened = new List<(int, int)>();
        // Stands in for the box opening display. It records what was handed over and calls done
        // itself, so that a caller waiting for the display can go on.
        UiHandler.ReceiveBox = (id, items, at, done) =>
        {
            opened.Add((id, items.Single().recipeId));
            done?.Invoke();
        };
        h.Server.Handler = c => c.Path == "api/v1/shop/permanent/buy"
            ? FakeGameServer.Answer.Of(new ShopBuyApiResponse { boxItems = new() { new RecipeCount { recipeId = Plan, amount = 1 } } })
            : null;

        // Permanent offers can be bought repeatedly, so the callback that reports an offer as
        // bought must stay silent even when the purchase succeeds.
        entry.Buy(Vector3.Zero, Now, () => Assert.Fail("a permanent offer never counts as bought"));
        h.Pump(() => opened.Count == 1);

        // Box 12 takes 30 of 100 jewels and leaves the 1000 coins; box 13 takes 5000 coins and
        // leaves the jewels.
        Assert.Equal((coinsAfter, jewelsAfter), (CoreDataService.coin, CoreDataService.jewel));
        Assert.Equal((boxId, Plan), opened.Single());
        var body = h.Bodies("api/v1/shop/permanent/buy").Single();
        Assert.Equal((207, boxId), (body.GetProperty("presentType").GetInt32(), body.GetProperty("targetId").GetInt32()));
    }

    [Fact]
    public void AnItemEntryCanBeBoughtAgainAndAgain()
    {
        using var h = new SessionHarness();
        World(jewel: 10);
        var entry = PermanentShopService.CreatePermanentByItem(Milk);
        Assert.Equal((PresentType.ITEM, 4, 0, 1), (entry.ShopItem.PresentType, entry.ShopItem.PriceJewel, entry.ShopItem.PriceCoin, entry.ShopItem.Amount));
        // Each purchase costs 4 jewels, so 10 becomes 6 and then 2. The same entry object serves
        // all three calls, and the player's level 5 does not stop an item that unlocks at 7.
        entry.Buy(Vector3.Zero, Now, null);
        entry.Buy(Vector3.Zero, Now + 1, null);
        entry.Buy(Vector3.Zero, Now + 2, null);                                // 2 jewels left: refused
        Assert.Equal((2, 2), (ItemListService.CountItem(Milk), CoreDataService.jewel));
        // The refused third purchase sends nothing, so just two requests are expected.
        h.Pump(() => h.Bodies("api/v1/shop/permanent/buy").Length == 2);
        Assert.All(h.Bodies("api/v1/shop/permanent/buy"), b => Assert.Equal(201, b.GetProperty("presentType").GetInt32()));
        // No box row has this id, so there is no entry to show and the caller has to expect null.
        Assert.Null(PermanentShopService.CreatePermanentByBox(404));
    }
}
