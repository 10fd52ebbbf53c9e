/*
 * Follows a factory product through ReservedProductionService: paid for with materials, queued
 * behind the running one, shortened with jewels, and collected from the showcase into the
 * warehouse. FactoryRig builds on FacilityRig by filling static master data and player state, and
 * the tests then edit the live facility record to stage a queue or a showcase. Times are
 * milliseconds given as offsets from T0, and the clock is pinned with DateTimeUtil.OverrideClock
 * around time-dependent calls. Outgoing requests are read back through SentActions or the
 * harness's bodies. The rig has to be disposed, because the state it fills outlives a test.
 */
using System.Text.Json;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

/// <summary>
/// Kitchen 4 (factory, decoration 40) and bakery 6 (factory, decoration 41), two places each,
/// extra places for 5 and 9 jewels; bread (61 s, 4 XP, two wheat, 3 visitor points) and cake;
/// wheat in the warehouse, 20 jewels, a quest on bread.
/// </summary>
sealed class FactoryRig : FacilityRig
{
    public const int Kitchen = 4, Bakery = 6, Bread = 400, Cake = 401, Wheat = 200;

    /// <summary>
    /// The wheat count steers the material and stock cases: 10 covers several breads at two wheat
    /// each, 1 leaves a shortfall to be paid in jewels, and 50 fills the warehouse.
    /// </summary>
    public FactoryRig(int wheat = 10)
        : base(("prod_initial_reserved_slot", 2), ("jewel_short_sec", 60), ("visitor_event_xp_multiplier", 2),
            ("visitor_event_effect_a", 0), ("visitor_event_effect_b", 0))
    {
        MasterDataManager.Deco.rows = new[]
        {
            new Deco { id = 40, enabled = true, facilityType = FacilityService.TYPE_RESERVED },
            new Deco { id = 41, enabled = true, facilityType = FacilityService.TYPE_RESERVED },
        };
        MasterDataManager.Facility.rows = new[]
        {
            new Facility { id = Kitchen, enabled = true, decoId = 40, priceSlot3 = 5, priceSlot4 = 9 },
            new Facility { id = Bakery, enabled = true, decoId = 41 },
        };
        FacilityService.entity = new FacilityList
        {
            facilities = new()
            {
                [Kitchen] = new FacilityData { buildCompleted = true, slots = new() { new(), new() } },
                [Bakery] = new FacilityData { buildCompleted = true, slots = new() { new(), new() } },
            },
        };
        MasterDataManager.Item.rows = new[]
        {
            new Item { id = Wheat, enabled = true, type = 1, time = 60, xp = 1, jewel = 3 },
            new Item { id = Bread, enabled = true, type = 1, time = 61, xp = 4, visitorPoint = 3, material1Id = Wheat, material1Num = 2 },
            new Item { id = Cake, enabled = true, type = 1, time = 100, xp = 7, visitorPoint = 5 },
        };
        ItemListService.entity = new ItemList { items = new() { [Wheat] = wheat } };
        // No visitor event runs by default; a test that needs one calls VisitorEvent after
        // construction.
        VisitorEventService.entity = null;
        Player(coins: 0, jewels: 20, questItem: Bread);
    }

    /// <summary>
    /// Returns the record the service itself works on, so slots or showcases assigned to it are
    /// seen by the next service call, and the service's changes show up in it.
    /// </summary>
    public static FacilityData Record(int id = Kitchen) => FacilityService.GetFacility(id);

    public int BreadQuestProgress => AllQuestService.GetCurrentServices().Single(q => q.itemId == Bread).progress;

    /// <summary>
    /// Activates special item 92003 with an end that is never reached. Bread then takes 30 s
    /// instead of 61 s: half the time, in whole seconds.
    /// </summary>
    public void Boost() => SpecialItemService.entity = new SpecialItemStatusData
    {
        statusList = new() { [92003] = new SpecialItemStatus { startTime = 0, endTime = long.MaxValue } },
    };

    /// <summary>A visitor event joined and running around T0 whose factory decoration is the kitchen's.</summary>
    public void VisitorEvent()
    {
        // The running event refers to this row by type 7; its own id is 3. Listing decoration 40
        // ties the XP bonus to the kitchen, since the bakery uses 41. The window is only one
        // second either side of T0, so the clock must be pinned near T0 for the event to count.
        MasterDataManager.VisitorEvent.rows = new[] { new Velmor.Master.VisitorEvent { id = 7, enabled = true, xpDeco = new[] { 40 } } };
        VisitorEventService.entity = new VisitorEventData
        {
            visitorEvent = new Velmor.UserData.VisitorEvent { id = 3, type = 7, startTime = T0 - 1000, endTime = T0 + 1000 },
            status = new VisitorEventStatus { initialized = true },
        };
    }

    public (string type, JsonElement action)[] SentActions() => AnimalRig.SentProductionActions(H);

    public override void Dispose()
    {
        // This rig fills the static event table itself, so it empties it again before the base
        // clean-up; otherwise the row would remain for later tests.
        MasterDataManager.VisitorEvent.rows = Array.Empty<Velmor.Master.VisitorEvent>();
        base.Dispose();
    }
}

[Collection(SessionCollection.Name)]
public class ReservedProductionTests
{
    [Theory]
    [InlineData(false, 61_000L)]
    [InlineData(true, 30_000L)]
    public void QueuingPaysTheMaterialsAndWaitsBehindTheRunningProduct(bool boosted, long duration)
    {
        using var rig = new FactoryRig();
        if (boosted) rig.Boost();
        var record = FactoryRig.Record();
        // The cake has 90 s to go, so the bread is due to start at T0 + 90 s and not at the moment
        // of the request. The boost shortens only the new bread and leaves the cake's end alone.
        record.slots[0] = FacilityWorld.Slot(FactoryRig.Cake, FactoryRig.T0 - 10_000, FactoryRig.T0 + 90_000);
        FacilitySlotData heard = null;
        bool started;
        using (DateTimeUtil.OverrideClock(FactoryRig.T0))
            started = ReservedProductionService.Start(FactoryRig.Kitchen, FactoryRig.Bread, s => heard = s);

        Assert.True(started);
        Assert.Equal(8, ItemListService.CountItem(FactoryRig.Wheat));
        // The callback receives the very slot stored in the record, not a copy, so a caller
        // holding it sees later changes to its times.
        Assert.Same(record.slots[1], heard);
        Assert.Equal((FactoryRig.T0 + 90_000, FactoryRig.T0 + 90_000 + duration), (heard.startTime, heard.endTime));

        var (type, action) = rig.SentActions().Single();
        Assert.Equal("factory-start", type);
        Assert.Equal((FactoryRig.Bread, FactoryRig.Kitchen, boosted, false, FactoryRig.T0),
            (action.GetProperty("itemId").GetInt32(), action.GetProperty("facilityId").GetInt32(),
             action.GetProperty("isSpecialItemActive").GetBoolean(), action.GetProperty("isDecoBonusActive").GetBoolean(),
             action.GetProperty("productionStratTime").GetInt64())); // the request's time, not the queued start
    }

    [Fact]
    public void AFullQueueRefusesBeforeAnythingIsPaid()
    {
        using var rig = new FactoryRig();
        var record = FactoryRig.Record();
        // Both products are unfinished at T0, by 1 ms and 2 ms, so the queue is full. At T0 + 1
        // the first counts as finished, because an end equal to the current time is enough; Start
        // then moves it to the showcase and uses the freed place.
        record.slots = new() { FacilityWorld.Slot(FactoryRig.Cake, 0, FactoryRig.T0 + 1), FacilityWorld.Slot(FactoryRig.Cake, 0, FactoryRig.T0 + 2) };
        using (DateTimeUtil.OverrideClock(FactoryRig.T0))
            Assert.False(ReservedProductionService.Start(FactoryRig.Kitchen, FactoryRig.Bread, null));
        Assert.Equal(10, ItemListService.CountItem(FactoryRig.Wheat));
        Assert.Empty(rig.SentActions());

        // once the first has finished (exactly at its end) there is room again
        using (DateTimeUtil.OverrideClock(FactoryRig.T0 + 1))
            Assert.True(ReservedProductionService.Start(FactoryRig.Kitchen, FactoryRig.Bread, null));
        Assert.Equal(new[] { FactoryRig.Cake }, record.showcases);
    }

    [Fact]
    public void AQueueThatFillsWhileTheJewelConfirmationIsOpenTakesNeitherJewelsNorMaterials()
    {
        using var rig = new FactoryRig(wheat: 1);
        var record = FactoryRig.Record();
        Func<bool> confirm = null;
        int asked = 0;
        // Captures the callback instead of answering, which lets the test change the queue between
        // the question and the answer.
        UiHandler.ConfirmToUseJewel = (_, price, ok) => { asked = price; confirm = ok; };
        try
        {
            // one wheat of two: the shortfall goes to the jewel confirmation
            using (DateTimeUtil.OverrideClock(FactoryRig.T0))
                Assert.False(ReservedProductionService.Start(FactoryRig.Kitchen, FactoryRig.Bread, null));
            Assert.True(asked > 0);
            // meanwhile both places are taken
            record.slots = new() { FacilityWorld.Slot(FactoryRig.Cake, FactoryRig.T0, FactoryRig.T0 + 100_000), FacilityWorld.Slot(FactoryRig.Cake, FactoryRig.T0 + 100_000, FactoryRig.T0 + 200_000) };
            // Room has to be checked again when the player confirms. Without that second check,
            // jewels and wheat would be spent on a bread with no place to go. The callback still
            // returns true, which closes the dialog even though nothing was bought.
            using (DateTimeUtil.OverrideClock(FactoryRig.T0 + 1_000))
                Assert.True(confirm());   // the confirmation closes
            Assert.Equal((20, 1), (CoreDataService.jewel, ItemListService.CountItem(FactoryRig.Wheat)));
            Assert.DoesNotContain(record.slots, s => s.itemId == FactoryRig.Bread);
            Assert.Empty(rig.SentActions());
        }
        finally { UiHandler.ConfirmToUseJewel = null; }
    }

    [Fact]
    public void ShorteningPaysForTheRestAndOnlyWhileSomethingIsLeft()
    {
        using var rig = new FactoryRig();
        var record = FactoryRig.Record();
        // The bread is queued right behind the cake, so finishing the cake early must pull the
        // bread forward too: from T0 + 90 s to T0, keeping its 61 s and its index in the list.
        record.slots = new() { FacilityWorld.Slot(FactoryRig.Cake, 0, FactoryRig.T0 + 90_000), FacilityWorld.Slot(FactoryRig.Bread, FactoryRig.T0 + 90_000, FactoryRig.T0 + 151_000) };

        using (DateTimeUtil.OverrideClock(FactoryRig.T0))
            Assert.True(ReservedProductionService.Shorten(FactoryRig.Kitchen));
        // 90 s is one full minute plus a started second one, so the price is 2 jewels and 20
        // becomes 18.
        Assert.Equal(18, CoreDataService.jewel); // 90 s at one jewel per started 60 s
        Assert.Equal((FactoryRig.T0, FactoryRig.T0 + 61_000), (record.slots[1].startTime, record.slots[1].endTime));
        Assert.Equal("factory-shorten", rig.SentActions().Single().type);

        using (DateTimeUtil.OverrideClock(FactoryRig.T0 + 61_000))
            Assert.False(ReservedProductionService.Shorten(FactoryRig.Kitchen)); // the bread ends exactly now
        CoreDataService.entity = new CoreData { lv = 3, jewelFree = 0 };
        // The clock goes back to where the bread has 60 s left, which costs one jewel while the
        // player has none. The refusal must leave the end time as it was.
        using (DateTimeUtil.OverrideClock(FactoryRig.T0 + 1_000))
            Assert.False(ReservedProductionService.Shorten(FactoryRig.Kitchen)); // jewels short
        Assert.Equal(FactoryRig.T0 + 61_000, record.slots[1].endTime);
    }

    [Fact]
    public void ARunningProductIsHeldWhileTheTutorialRuns()
    {
        using var rig = new FactoryRig();
        TutorialService.Init(1);
        var record = FactoryRig.Record();
        record.slots[0] = FacilityWorld.Slot(FactoryRig.Bread, FactoryRig.T0 - 1_000, FactoryRig.T0 + 59_000);
        using (DateTimeUtil.OverrideClock(FactoryRig.T0))
            Assert.Empty(ReservedProductionService.GetData(FactoryRig.Kitchen).showcaseItems);
        // Reading the data while the tutorial runs rewrites the slot: its start moves up to the
        // current time and its end by the same second, so the 60 s length is kept but no progress
        // is made and nothing reaches the showcase.
        Assert.Equal((FactoryRig.T0, FactoryRig.T0 + 60_000), (record.slots[0].startTime, record.slots[0].endTime));
    }

    [Fact]
    public void APlaceIsBoughtWithJewelsAndAddedOnTheAnswer()
    {
        using var rig = new FactoryRig();
        bool done = false;
        Assert.True(ReservedProductionService.AddSlot(FactoryRig.Kitchen, () => done = true));
        // The price of the third place, 5, is taken as soon as the call returns. The place itself
        // appears only once the answer has been handled, hence the Pump before the counts are
        // checked.
        Assert.Equal(15, CoreDataService.jewel);
        rig.H.Pump(() => done, "the purchase");
        Assert.Equal((1, 3), (FactoryRig.Record().slotExpansionCount, FactoryRig.Record().slots.Count));
        Assert.Single(rig.H.Bodies("api/v1/productions/factories/expand"));

        FactoryRig.Record().slotExpansionCount = 6;
        Assert.False(ReservedProductionService.AddSlot(FactoryRig.Kitchen, null)); // all six bought: nothing spent
        Assert.Equal(15, CoreDataService.jewel);
    }

    [Theory]
    // factory, event running → XP per bread, visitor points sent
    [InlineData(FactoryRig.Kitchen, true, 8, 6)]   // the event's factory: XP doubled, points
    [InlineData(FactoryRig.Bakery, true, 4, 6)]    // another factory: plain XP, points
    [InlineData(FactoryRig.Kitchen, false, 4, 0)]
    public void CollectingAddsTheProductsXpQuestsAndVisitorPoints(int factory, bool eventRuns, int xpPerBread, int points)
    {
        using var rig = new FactoryRig();
        if (eventRuns) rig.VisitorEvent();
        // The cake between the two breads shows that selection goes by showcase index and not by
        // item.
        FactoryRig.Record(factory).showcases = new() { FactoryRig.Bread, FactoryRig.Cake, FactoryRig.Bread };
        var collector = ReservedProductionService.CreateItemCollector(factory);
        List<int> taken;
        using (DateTimeUtil.OverrideClock(FactoryRig.T0))
        {
            Assert.True(collector.Add(0, 1, 2, 3));
            // An index already taken in this gesture is refused, so passing over the same product
            // twice cannot collect it twice.
            Assert.False(collector.Add(0, 1, 2, 3)); // once per gesture
            Assert.True(collector.Add(2, 1, 2, 3));
            Assert.Equal(new[] { 0, 2 }, collector.CurrentTakeIndexList().OrderBy(i => i));
            taken = collector.Complete();
        }

        // Indexes come back highest first. Removing 2 before 0 keeps both valid; removing 0 first
        // would shift the second bread to 1. The request carries the same order.
        Assert.Equal(new[] { 2, 0 }, taken);
        Assert.Equal(new[] { FactoryRig.Cake }, FactoryRig.Record(factory).showcases);
        // In the event's kitchen a bread gives 4 × 2 = 8 XP, so two give 16; elsewhere they give
        // 8. Visitor points are 2 × 3 = 6 in either factory while the event runs.
        Assert.Equal((2, 2 * xpPerBread), (ItemListService.CountItem(FactoryRig.Bread), CoreDataService.xp));
        Assert.Equal(2, rig.BreadQuestProgress);
        Assert.Equal(points, VisitorEventService.GetCurrentPoint());
        var (type, action) = rig.SentActions().Single();
        Assert.Equal("factory-acquire", type);
        Assert.Equal(new[] { 2, 0 }, action.GetProperty("showcaseIndexes").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal((points, FactoryRig.T0, factory), (action.GetProperty("visitorEventPoint").GetInt32(),
            action.GetProperty("startedAt").GetInt64(), action.GetProperty("facilityId").GetInt32()));
        Assert.Empty(collector.Complete()); // the next gesture starts empty
    }

    [Fact]
    public void AProductTheStockRefusesStaysInTheShowcase()
    {
        using var rig = new FactoryRig(wheat: 50); // the warehouse is full
        FactoryRig.Record().showcases = new() { FactoryRig.Bread };
        var collector = ReservedProductionService.CreateItemCollector(FactoryRig.Kitchen);
        // The stock is checked as the product is added, so a refused one never enters the
        // selection; Complete then has nothing to remove, and no XP is granted.
        Assert.False(collector.Add(0, 0, 0, 0));
        Assert.Empty(collector.Complete());
        Assert.Equal(new[] { FactoryRig.Bread }, FactoryRig.Record().showcases);
        Assert.Equal(0, CoreDataService.xp);
    }
}
