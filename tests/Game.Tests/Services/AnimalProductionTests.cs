/*
 * Tests an animal facility's production from start to collection: starting a slot, shortening it,
 * buying slots, moving finished items to the showcase and taking them from there. AnimalRig fills
 * the static master tables and service entities with a small known world, and each test builds one
 * first, changes its Record as needed and calls AnimalProductionService. Time is held with
 * DateTimeUtil.OverrideClock, in milliseconds around T0, where an outcome depends on it. Started,
 * shortened and collected slots are queued as actions and read back with SentActions, whereas a
 * slot purchase goes out as a request of its own and is awaited with Pump.
 */
using System.Text.Json;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

/// <summary>
/// Barn 3 (animal, slots 50 and 80 coins after 0 and 1 purchases) and field 1 owned; two initial
/// slots; egg (600 s, 5 XP, two wheat) and milk; wheat in the warehouse; a quest on eggs;
/// 100 coins and 20 jewels; decoration 30 owned for the bonus.
/// </summary>
sealed class AnimalRig : FacilityRig
{
    /// <summary>
    /// Ids of the barn and of the items; Constructor, tests and the expected wire values share
    /// them.
    /// </summary>
    public const int Barn = 3, Egg = 300, Milk = 301, Wheat = 200;

    /// <summary>
    /// The defaults are enough for two eggs' wheat and for one extra slot. warehouseFill is stored
    /// as milk, so it takes up room without adding material for eggs. The base pairs are settings
    /// the expected numbers rest on: with jewel_short_sec at 60, 120 seconds left cost 2 jewels.
    /// </summary>
    public AnimalRig(int coins = 100, int jewels = 20, int wheat = 5, int warehouseFill = 0)
        : base(("prod_initial_animal_slot", 2), ("deco_bonus_max_ratio", 50), ("deco_bonus_min_production_time_sec", 5), ("jewel_short_sec", 60))
    {
        // The barn starts with two slots, so priceSlot3 is the price of the first purchase and
        // priceSlot4 that of the second.
        MasterDataManager.Facility.rows = new[]
        {
            FacilityWorld.Field,
            new Facility { id = Barn, enabled = true, decoId = 30, unlockLv = 2, priceSlot3 = 50, priceSlot4 = 80 },
        };
        // Facility 1 is there as the wrong kind, for the tests that hand a field to the animal
        // service. The barn's two new slots are empty, with itemId 0.
        FacilityService.entity = new FacilityList
        {
            facilities = new()
            {
                [1] = new FacilityData { cropId = -1 },
                [Barn] = new FacilityData { buildCompleted = true, slots = new() { new(), new() } },
            },
        };
        MasterDataManager.Item.rows = new[]
        {
            new Item { id = Wheat, enabled = true, type = 1, time = 60, xp = 1, jewel = 3 },
            new Item { id = Egg, enabled = true, type = 1, time = 600, xp = 5, material1Id = Wheat, material1Num = 2 },
            new Item { id = Milk, enabled = true, type = 1, time = 900, xp = 7 },
        };
        ItemListService.entity = new ItemList { items = new() { [Wheat] = wheat, [Milk] = warehouseFill } };
        DecoListService.entity = new DecoList { ownDecos = new() { [30] = 1 }, checkedDecos = new() };
        Player(coins, jewels, questItem: Egg);
    }

    /// <summary>
    /// Looked up again on each use, so a test sees the record the service holds at that moment.
    /// </summary>
    public FacilityData Record => FacilityService.GetFacility(Barn);

    /// <summary>
    /// Single also demands that exactly one current quest asks for eggs; none or two would throw.
    /// </summary>
    public int EggQuestProgress => AllQuestService.GetCurrentServices().Single(q => q.itemId == Egg).progress;

    /// <summary>
    /// Puts the special item in force from 0 to long.MaxValue, so it works under the real clock as
    /// well as an overridden one. It replaces any status set before.
    /// </summary>
    public void Boost(int specialItemId) => SpecialItemService.entity = new SpecialItemStatusData
    {
        statusList = new() { [specialItemId] = new SpecialItemStatus { startTime = 0, endTime = long.MaxValue } },
    };

    /// <summary>Sends the pending production batch and gives its actions (wire name, action JSON), in order.</summary>
    public (string type, JsonElement action)[] SentActions() => SentProductionActions(H);

    /// <summary>Flushes the harness's pending production batch and reads back its actions.</summary>
    public static (string type, JsonElement action)[] SentProductionActions(SessionHarness h) =>
        SentBatch(h, "api/v1/productions/update", "the production batch");
}

/// <summary>
/// The services keep their state in statics, so these tests must not run beside others that use
/// them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(SessionCollection.Name)]
public class AnimalProductionTests
{
    /// <summary>
    /// A slot with start time 1; only its item and its end matter to the tests.
    /// </summary>
    static FacilitySlotData Slot(int item, long end) => FacilityWorld.Slot(item, 1, end);

    [Fact]
    public void GetDataMovesFinishedSlotsBehindTheShowcaseAndDropsEmptyEntries()
    {
        using var rig = new AnimalRig();
        var data = rig.Record;
        data.slotExpansionCount = 1; // three slots in use
        var running = Slot(AnimalRig.Milk, AnimalRig.T0 + 1);
        var beyond = Slot(AnimalRig.Egg, 1);
        // At T0 the first slot ends exactly now and counts as finished, the second has 1 ms to go,
        // and the third ended 1 ms ago. The fourth is long over but lies outside the three in use.
        data.slots = new() { Slot(AnimalRig.Egg, AnimalRig.T0), running, Slot(AnimalRig.Milk, AnimalRig.T0 - 1), beyond };
        data.showcases = new() { 0, AnimalRig.Milk, 0 };

        FacilityService.ProductionData view;
        using (DateTimeUtil.OverrideClock(AnimalRig.T0))
            view = AnimalProductionService.GetData(AnimalRig.Barn);

        // The zeros are dropped, the milk already shown keeps its place, and the finished items
        // follow in slot order: egg from slot 0, milk from slot 2.
        Assert.Equal(new[] { AnimalRig.Milk, AnimalRig.Egg, AnimalRig.Milk }, view.showcaseItems);
        Assert.Equal(view.showcaseItems, data.showcases);
        // The view holds a copy, so a caller changing its list leaves the stored showcase alone.
        Assert.NotSame(view.showcaseItems, data.showcases);
        // Emptied slots stay in the list with item 0, so the indexes of the others do not shift.
        Assert.Equal(new[] { 0, AnimalRig.Milk, 0, AnimalRig.Egg }, data.slots.Select(s => s.itemId));
        Assert.Same(running, data.slots[1]);
        Assert.Same(beyond, data.slots[3]); // beyond the slots in use: not looked at
        Assert.Equal(data.slots, view.slots);

        // a field is not an animal facility
        Assert.Empty(AnimalProductionService.GetData(1).slots);
    }

    [Theory]
    // ratio 30 in force at the start: 420 s and the flag; a campaign just over: 600 s
    [InlineData(AnimalRig.T0 + 1000, 420_000L, true)]
    [InlineData(AnimalRig.T0 - 1, 600_000L, false)]
    public void StartingConsumesTheMaterialsAndTimesTheSlot(long campaignEnd, long duration, bool bonus)
    {
        using var rig = new AnimalRig();
        // The campaign takes 30 percent off: 600 s * 0.7 = 420 s. In the second row it ended 1 ms
        // before T0, so the full time applies and the flag is false.
        DecoBonusService.entity = new DecoBonusData
        {
            decoBonusBase = new DecoBonusBase { id = 3, startTime = 0, endTime = campaignEnd },
            items = new() { new DecoBonusItem { decoId = 30, ratio = 30 } },
        };
        rig.Record.slots[1] = Slot(AnimalRig.Milk, AnimalRig.T0 - 5); // finished: leaves for the showcase first
        FacilitySlotData heard = null;
        bool started;
        // The clock is held at T0 because the start time, the campaign and the finished milk in
        // slot 1 are all judged by it.
        using (DateTimeUtil.OverrideClock(AnimalRig.T0))
            started = AnimalProductionService.Start(AnimalRig.Barn, AnimalRig.Egg, 1, s => heard = s);

        Assert.True(started);
        // Five wheat less the two an egg needs.
        Assert.Equal(3, ItemListService.CountItem(AnimalRig.Wheat));
        var slot = rig.Record.slots[1];
        // The callback receives the stored slot object itself, not a copy.
        Assert.Same(slot, heard);
        Assert.Equal((AnimalRig.Egg, AnimalRig.T0, AnimalRig.T0 + duration), (slot.itemId, slot.startTime, slot.endTime));
        // The finished milk had to be moved out before the egg took its slot, or it would have
        // been overwritten.
        Assert.Equal(new[] { AnimalRig.Milk }, rig.Record.showcases);

        var (type, action) = Assert.Single(rig.SentActions());
        Assert.Equal("animal-start", type);
        Assert.Equal(AnimalRig.T0, action.GetProperty("productionStratTime").GetInt64());
        Assert.Equal(new[] { 1 }, action.GetProperty("slotIndexes").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(AnimalRig.Barn, action.GetProperty("facilityId").GetInt32());
        Assert.Equal(bonus, action.GetProperty("isDecoBonusActive").GetBoolean());
    }

    [Fact]
    public void MissingMaterialsArePaidInJewelsOnlyAfterConfirmation()
    {
        using var rig = new AnimalRig(wheat: 1);
        Func<bool> pay = null;
        // Keeps the confirmation instead of answering it, so the test can look at the state while
        // the question is still open.
        UiHandler.ConfirmToUseJewel = (shortage, jewel, confirm) => pay = confirm;
        int executed = 0;

        // One wheat of two is there. Start returns false and until the confirmation takes nothing,
        // fills no slot and queues no action.
        Assert.False(AnimalProductionService.Start(AnimalRig.Barn, AnimalRig.Egg, 0, _ => executed++));
        Assert.NotNull(pay);
        Assert.Equal((0, 0, 1), (rig.Record.slots[0].itemId, executed, ItemListService.CountItem(AnimalRig.Wheat)));
        Assert.Equal(0, rig.H.Manager.PendingActionCount);

        Assert.True(pay());
        // Confirming completes the start: the one wheat in stock is used up and the missing one is
        // covered by jewels.
        Assert.Equal((AnimalRig.Egg, 1, 0), (rig.Record.slots[0].itemId, executed, ItemListService.CountItem(AnimalRig.Wheat)));
        Assert.Equal("animal-start", Assert.Single(rig.SentActions()).type);
    }

    [Theory]
    // a running slot, an index out of range, an unknown item, a field
    [InlineData(AnimalRig.Barn, AnimalRig.Egg, 0)]
    [InlineData(AnimalRig.Barn, AnimalRig.Egg, 2)]
    [InlineData(AnimalRig.Barn, 999, 1)]
    [InlineData(1, AnimalRig.Egg, 0)]
    public void StartingWhereItCannotRunChangesNothing(int facilityId, int itemId, int index)
    {
        using var rig = new AnimalRig();
        // The end at long.MaxValue keeps this slot running under the real clock, which this test
        // does not override.
        var running = rig.Record.slots[0] = Slot(AnimalRig.Milk, long.MaxValue);
        Assert.False(AnimalProductionService.Start(facilityId, itemId, index, _ => Assert.Fail("started")));
        Assert.Same(running, rig.Record.slots[0]);
        // The wheat is untouched, so the checks come before any material is taken.
        Assert.Equal(5, ItemListService.CountItem(AnimalRig.Wheat));
        Assert.Equal(0, rig.H.Manager.PendingActionCount);
    }

    [Fact]
    public void ShorteningPaysTheRemainingTimeAndFinishesTheSlotNow()
    {
        using var rig = new AnimalRig(jewels: 20);
        rig.Record.slots[1] = Slot(AnimalRig.Egg, AnimalRig.T0 + 120_000);
        using (DateTimeUtil.OverrideClock(AnimalRig.T0))
            Assert.True(AnimalProductionService.Shorten(AnimalRig.Barn, 1)); // 120 s left: 2 jewels
        // 120 s at one jewel per 60 s is 2, and 20 - 2 = 18.
        Assert.Equal(18, CoreDataService.jewel);
        // The slot keeps its egg and only its end moves to now; the item reaches the showcase with
        // the next GetData, as checked below.
        Assert.Equal(AnimalRig.T0, rig.Record.slots[1].endTime);

        // finished: its end equals now; an empty slot; an index out of range
        using (DateTimeUtil.OverrideClock(AnimalRig.T0))
        {
            Assert.False(AnimalProductionService.Shorten(AnimalRig.Barn, 1));
            Assert.False(AnimalProductionService.Shorten(AnimalRig.Barn, 0));
            Assert.False(AnimalProductionService.Shorten(AnimalRig.Barn, 5));
            Assert.Equal(new[] { AnimalRig.Egg }, AnimalProductionService.GetData(AnimalRig.Barn).showcaseItems);
        }
        Assert.Equal(18, CoreDataService.jewel);

        // Single shows that the three refused calls queued nothing.
        var (type, action) = Assert.Single(rig.SentActions());
        Assert.Equal(("animal-shorten", AnimalRig.Barn, 1), (type, action.GetProperty("facilityId").GetInt32(), action.GetProperty("slotIndex").GetInt32()));
        Assert.Equal(AnimalRig.T0, action.GetProperty("shortenedAt").GetInt64());
    }

    [Fact]
    public void ShorteningWithoutEnoughJewelsChangesNothing()
    {
        using var rig = new AnimalRig(jewels: 1);
        int shortBy = 0;
        CoreDataService.OnInsuficientJewel = n => shortBy = n;
        rig.Record.slots[0] = Slot(AnimalRig.Egg, AnimalRig.T0 + 120_000);
        using (DateTimeUtil.OverrideClock(AnimalRig.T0))
            Assert.False(AnimalProductionService.Shorten(AnimalRig.Barn, 0));
        // The price is 2 and 1 is owned, so the handler hears of 1 missing jewel, and neither the
        // jewels nor the end time change.
        Assert.Equal((1, 1, AnimalRig.T0 + 120_000), (shortBy, CoreDataService.jewel, rig.Record.slots[0].endTime));
        Assert.Equal(0, rig.H.Manager.PendingActionCount);
    }

    [Fact]
    public void ABoughtSlotIsAddedOnTheServersAnswerAtTheNextPrice()
    {
        using var rig = new AnimalRig(coins: 200);
        int added = 0;
        Assert.True(AnimalProductionService.AddSlot(AnimalRig.Barn, () => added++));
        // The coins go at once, 200 - 50 = 150, while the slot itself comes only with the answer;
        // hence the Pump before the slots are counted.
        Assert.Equal(150, CoreDataService.coin); // paid before the request
        rig.H.Pump(() => added == 1, "the answer");
        Assert.Equal((1, 3), (rig.Record.slotExpansionCount, rig.Record.slots.Count));
        Assert.Equal(AnimalRig.Barn, rig.H.Bodies("api/v1/productions/animals/expand").Single().GetProperty("facilityId").GetInt32());

        Assert.True(AnimalProductionService.AddSlot(AnimalRig.Barn, () => added++));
        rig.H.Pump(() => added == 2, "the answer");
        // The second purchase uses the next price: 150 - 80 = 70 coins, and two initial slots plus
        // two bought make 4.
        Assert.Equal((70, 2, 4), (CoreDataService.coin, rig.Record.slotExpansionCount, rig.Record.slots.Count));

        // all six purchasable slots bought: nothing is spent or sent
        rig.Record.slotExpansionCount = 6;
        Assert.False(AnimalProductionService.AddSlot(AnimalRig.Barn, () => added++));
        Assert.Equal(70, CoreDataService.coin);
        Assert.Equal(2, rig.H.Bodies("api/v1/productions/animals/expand").Length);
    }

    [Fact]
    public void AFailedSlotPurchaseAddsNoSlot()
    {
        using var rig = new AnimalRig();
        // Only the purchase is answered with an error; for other paths the handler returns null.
        rig.H.Server.Handler = c => c.Path == "api/v1/productions/animals/expand" ? new FakeGameServer.Answer { Status = 500, Json = "{}" } : null;
        // True means that the purchase was sent, not that it succeeded: the callback must not run
        // when the answer is an error.
        Assert.True(AnimalProductionService.AddSlot(AnimalRig.Barn, () => Assert.Fail("added")));
        rig.H.Pump(() => rig.H.CommonErrors.Count == 1, "the error");
        Assert.Equal((0, 2), (rig.Record.slotExpansionCount, rig.Record.slots.Count));
    }

    /// <summary>
    /// With the special item in force an egg yields 2 copies and 2 * 5 = 10 XP; without it, 1 copy
    /// and 5 XP.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 5)]
    [InlineData(true, 2, 10)]
    public void CollectingTakesTheGesturesItemsAndRemovesThemHighestFirst(bool boosted, int copies, int xpPerEgg)
    {
        using var rig = new AnimalRig();
        if (boosted) rig.Boost(92002);
        // Milk and egg alternate, so the eggs at 1 and 3 are not neighbours and a removal in the
        // wrong order would show.
        rig.Record.showcases = new() { AnimalRig.Milk, AnimalRig.Egg, AnimalRig.Milk, AnimalRig.Egg };
        var collector = AnimalProductionService.CreateItemCollector(AnimalRig.Barn);
        Assert.Same(rig.Record, collector.facilityData);

        Assert.True(collector.Add(1, 1, 2, 3));
        Assert.True(collector.Add(3, 1, 2, 3));
        Assert.False(collector.Add(3, 1, 2, 3)); // once per gesture
        Assert.Equal(new[] { 1, 3 }, collector.CurrentTakeIndexList().OrderBy(i => i));
        // Items and XP are credited by Add already; the showcase itself keeps its entries until
        // Complete.
        Assert.Equal(2 * copies, ItemListService.CountItem(AnimalRig.Egg));
        Assert.Equal(2 * xpPerEgg, CoreDataService.xp);

        // Highest first, because removing an entry moves those after it down: with 1 taken out
        // first, the egg at 3 would sit at 2 and index 3 would no longer exist.
        Assert.Equal(new[] { 3, 1 }, collector.Complete());
        Assert.Equal(new[] { AnimalRig.Milk, AnimalRig.Milk }, rig.Record.showcases);
        // The quest counts copies received, so a boosted gesture brings it 4 rather than 2.
        Assert.Equal(2 * copies, rig.EggQuestProgress);
        Assert.Empty(collector.CurrentTakeIndexList());

        var (type, action) = Assert.Single(rig.SentActions());
        Assert.Equal("animal-acquire", type);
        // The count sent is that of showcase entries taken, 2 in both rows, not the boosted number
        // of copies.
        Assert.Equal((AnimalRig.Barn, 2), (action.GetProperty("facilityId").GetInt32(), action.GetProperty("count").GetInt32()));
        Assert.True(action.GetProperty("acquiredAt").GetInt64() > 0);
        Assert.False(string.IsNullOrEmpty(action.GetProperty("updatedStatus").GetString()));

        // the collector serves the next gesture
        Assert.True(collector.Add(0, 0, 0, 0));
        // Two milk were left, so index 0 now means the first of them; Complete has cleared the
        // earlier indexes.
        Assert.Equal(new[] { 0 }, collector.Complete());
        Assert.Equal(new[] { AnimalRig.Milk }, rig.Record.showcases);
    }

    [Fact]
    public void AnItemTheStockCannotTakeStaysAndAnEmptyGestureSendsNothing()
    {
        // 45 milk and the default 5 wheat make 50 items in stock, at which a further milk is
        // refused.
        using var rig = new AnimalRig(warehouseFill: 45);
        int full = 0;
        WarehouseService.OnFullItem = () => full++;
        rig.Record.showcases = new() { AnimalRig.Milk, AnimalRig.Egg };
        var collector = AnimalProductionService.CreateItemCollector(AnimalRig.Barn);

        Assert.False(collector.Add(0, 0, 0, 0));
        Assert.False(collector.Add(7, 0, 0, 0)); // no such entry
        // Only the refused milk reports a full stock; index 7 fails without calling the handler.
        Assert.Equal(1, full);
        Assert.Empty(collector.CurrentTakeIndexList());
        Assert.Empty(collector.Complete());
        // A refused item stays in the showcase, so it can be collected once there is room.
        Assert.Equal(new[] { AnimalRig.Milk, AnimalRig.Egg }, rig.Record.showcases);
        Assert.Equal((45, 0), (ItemListService.CountItem(AnimalRig.Milk), CoreDataService.xp));
        Assert.Equal(0, rig.H.Manager.PendingActionCount);
    }

    [Fact]
    public void ATutorialSlotWaitsForItsScript()
    {
        using var rig = new AnimalRig();
        TutorialService.Init(1);
        using (DateTimeUtil.OverrideClock(AnimalRig.T0))
            Assert.True(AnimalProductionService.Start(AnimalRig.Barn, AnimalRig.Egg, 0, null));
        var slot = rig.Record.slots[0];
        // During the tutorial the start sets no real times: the end at long.MaxValue keeps the egg
        // unfinished until the script says otherwise.
        Assert.Equal((AnimalRig.Egg, 0L, long.MaxValue), (slot.itemId, slot.startTime, slot.endTime));
        // 3,000,000,000,000 ms is about 95 years, so waiting alone does not finish the slot.
        using (DateTimeUtil.OverrideClock(AnimalRig.T0 + 3_000_000_000_000))
            Assert.Empty(AnimalProductionService.GetData(AnimalRig.Barn).showcaseItems);

        using (DateTimeUtil.OverrideClock(AnimalRig.T0 + 10_000))
            AnimalProductionService.TutorialCreateStart(AnimalRig.Barn, 2.5f);
        // The length is given in seconds: 2.5 s from T0 + 10,000 ends at T0 + 12,500. The empty
        // slot gets the same times but keeps item 0.
        Assert.All(rig.Record.slots, s => Assert.Equal((AnimalRig.T0 + 10_000, AnimalRig.T0 + 12_500), (s.startTime, s.endTime)));
        Assert.Equal((AnimalRig.Egg, 0), (rig.Record.slots[0].itemId, rig.Record.slots[1].itemId));
        // The end counts as reached when it equals now. Slot 1 has the same end but holds no item,
        // so only the egg is shown.
        using (DateTimeUtil.OverrideClock(AnimalRig.T0 + 12_500))
            Assert.Equal(new[] { AnimalRig.Egg }, AnimalProductionService.GetData(AnimalRig.Barn).showcaseItems);
    }
}
