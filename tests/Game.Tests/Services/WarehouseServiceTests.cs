/*
 * Checks the warehouse's capacity, fill, sorted contents and paid expansion against a small fixed
 * set of levels and items. A rig builds the session harness, writes the static master tables and
 * stock, and only then initialises the service and attaches its counters. Tests pick a level and
 * the owned items, call the service and compare stock, wallet and sent requests. An expansion is
 * paid locally first, and the level changes only when the server answers, so the asserts before
 * and after a pump check different stages. The rig must be disposed to clear the static records
 * for the next test.
 */
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;

namespace Velmor.Game.Tests.Services;

/// <summary>The session harness with warehouse levels 1..3 (capacity 0, 25, 25 on 50), an expansion item and some stock.</summary>
sealed class WarehouseRig : IDisposable
{
    public const int Wheat = 100, Egg = 101, Ticket = 90001, Expander = 500;
    public readonly SessionHarness H = new();
    public readonly List<int> CapacityChanges = new();
    public int FullCalls;

    /// <summary>
    /// The order matters: old records are reset first, the tables and stock are in place before
    /// Init reads the level, and the callbacks are attached last so that the counters hold only
    /// what the test itself causes. Egg stands before Wheat in the item table on purpose of the
    /// sort check, and Egg and Expander share sort 5 to create a tie.
    /// </summary>
    public WarehouseRig(int level, params (int id, int n)[] owned)
    {
        ClientRecords.Reset();
        SessionHarness.Settings(("warehouse_expansion_item_id", Expander));
        MasterDataManager.Warehouse.rows = new[]
        {
            new Warehouse { id = 1, enabled = true, capacity = 0 },
            new Warehouse { id = 2, enabled = true, capacity = 25, requiredItemNum = 2 },
            new Warehouse { id = 3, enabled = true, capacity = 25, requiredItemNum = 3 },
        };
        MasterDataManager.Item.rows = new[]
        {
            new Item { id = Egg, enabled = true, type = 1, sort = 5 },
            new Item { id = Wheat, enabled = true, type = 1, sort = 2 },
            new Item { id = Ticket, enabled = true, type = 4, sort = 1 },
            new Item { id = Expander, enabled = true, type = 2, sort = 5, jewel = 10 },
        };
        ItemListService.entity = new ItemList { items = owned.ToDictionary(o => o.id, o => o.n) };
        WarehouseService.Init(level);
        WarehouseService.OnFullItem = () => FullCalls++;
        WarehouseService.OnCapacityChanged += CapacityChanges.Add;
    }

    /// <summary>
    /// The records and warehouse rows are static and would outlive the rig. The harness goes last,
    /// after the state built on top of it has been cleared.
    /// </summary>
    public void Dispose()
    {
        ClientRecords.Reset();
        MasterDataManager.Warehouse.rows = Array.Empty<Warehouse>();
        H.Dispose();
    }
}

[Collection(SessionCollection.Name)]
public class WarehouseServiceTests
{
    /// <summary>
    /// Capacity is the base of 50 plus the rows up to the level: level 2 gives 50 + 0 + 25 = 75 and
    /// level 3 gives 100. Level 0 matches no row and keeps the bare 50.
    /// </summary>
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 75)]
    [InlineData(3, 100)]
    [InlineData(0, 50)]
    public void TheCapacityAddsTheLevelsUpToTheOneReached(int level, int capacity)
    {
        using var rig = new WarehouseRig(level);
        Assert.Equal((level, capacity, WarehouseRig.Expander), (WarehouseService.WarehouseId, WarehouseService.ItemCapacity, WarehouseService.ExpansionItemId));
    }

    [Fact]
    public void TheFillCountsWarehouseItemsOnlyAndAFullWarehouseRefuses()
    {
        // 74 warehouse items; the 40 tickets take no room
        using var rig = new WarehouseRig(2, (WarehouseRig.Wheat, 70), (WarehouseRig.Egg, 4), (WarehouseRig.Ticket, 40));
        Assert.Equal(74, WarehouseService.CountAllItems());
        // Level 2 holds 75, so with 74 inside one more fits exactly and two would make 76. The
        // full callback fires only for the refusal.
        Assert.True(WarehouseService.CanAddItems(1));
        Assert.Equal(0, rig.FullCalls);
        Assert.False(WarehouseService.CanAddItems(2));
        Assert.Equal(1, rig.FullCalls);

        // the stock refuses through it and keeps its counts; items outside the warehouse still go in
        Assert.False(ItemListService.AddItem(WarehouseRig.Wheat, 2));
        Assert.Equal(70, ItemListService.CountItem(WarehouseRig.Wheat));
        Assert.True(ItemListService.AddItem(WarehouseRig.Ticket, 5));
        // The refused wheat raised the count from 1 to 2. The tickets added nothing, although the
        // warehouse had room for one item and they were five.
        Assert.Equal(2, rig.FullCalls);
    }

    [Fact]
    public void TheContentsAreTheOwnedWarehouseItemsBySortKeepingTableOrder()
    {
        using var rig = new WarehouseRig(1, (WarehouseRig.Wheat, 3), (WarehouseRig.Egg, 1), (WarehouseRig.Ticket, 9), (WarehouseRig.Expander, 2));
        // Wheat comes first with sort 2. Egg and Expander tie at 5, so their table order decides.
        // The ticket has the lowest sort but isn't a warehouse item and is left out.
        var list = WarehouseService.GetSortedItems().Select(p => (p.item.id, p.count)).ToArray();
        Assert.Equal(new[] { (WarehouseRig.Wheat, 3), (WarehouseRig.Egg, 1), (WarehouseRig.Expander, 2) }, list);

        // An entry with count 0 is still in the stock dictionary but must not be listed, and
        // tickets alone don't fill the list either.
        ItemListService.entity = new ItemList { items = new() { [WarehouseRig.Ticket] = 9, [WarehouseRig.Egg] = 0 } };
        Assert.Empty(WarehouseService.GetSortedItems());
    }

    /// <summary>
    /// The price is taken from the next level's row: level 1 needs the 2 items of row 2, level 2
    /// the 3 of row 3. Level 3 has no next row, so even 9 items don't make it ready.
    /// </summary>
    [Theory]
    [InlineData(1, true, 2, 2, true)]
    [InlineData(1, true, 2, 1, false)]
    [InlineData(2, true, 3, 3, true)]
    [InlineData(3, false, 0, 9, false)]
    public void ExpansionTests(int level, bool canExpand, int nextRequired, int owned, bool ready)
    {
        using var rig = new WarehouseRig(level, (WarehouseRig.Expander, owned));
        Assert.Equal(canExpand, WarehouseService.CanExpand());
        Assert.Equal(nextRequired, WarehouseService.GetNextWarehouse()?.requiredItemNum ?? 0);
        Assert.Equal(canExpand, WarehouseService.GetNextWarehouse() != null);
        Assert.Equal(ready, WarehouseService.IsReadyToExpand());
    }

    [Fact]
    public void AShortExpansionIsPaidInJewelsAfterConfirmationThenConfirmedByTheServer()
    {
        // Going from level 2 to 3 needs three items and one is owned. The missing two cost 10
        // jewels each, so the dialog must ask for 20.
        using var rig = new WarehouseRig(2, (WarehouseRig.Expander, 1));
        CoreDataService.entity = new CoreData { lv = 5, jewelFree = 50 };
        MasterDataManager.Quest.rows = new[] { new Quest { id = 2, enabled = true, type = (int)NoItemOneTimeQuestType.EXPAND_WAREHOUSE, oneTime = true } };
        AllQuestService.entity = new QuestList { quests = new() { new() { id = 2, goal = 1 } } };
        rig.H.Server.Handler = c => c.Path == "api/v1/items/warehouse/expand"
            ? FakeGameServer.Answer.Of(new WarehouseExpandApiResponse { expandedWarehouseLevel = 3 })
            : null;
        (int price, int missing)? asked = null;
        Func<bool> pay = null;
        // Stands in for the confirmation dialog: it records the offer and keeps the confirm
        // function, so the test can look at the state before agreeing to pay.
        UiHandler.ConfirmToUseJewel = (shortage, jewel, confirm) =>
        {
            asked = (jewel, shortage.items.ToEnumerable().Single().count);
            pay = confirm;
        };
        int executed = 0;

        WarehouseService.ExpandCapacity(() => executed++);
        Assert.Equal((20, 2), asked);
        Assert.Empty(rig.H.Server.Calls);
        Assert.Equal(1, ItemListService.CountItem(WarehouseRig.Expander));

        // Confirming takes the one owned item and 20 of the 50 jewels, and moves the quest forward
        // at once. None of this waits for the server, unlike the level and the caller's callback.
        Assert.True(pay());
        Assert.Equal(0, ItemListService.CountItem(WarehouseRig.Expander));
        Assert.Equal(30, CoreDataService.jewel);
        Assert.Equal(1, AllQuestService.GetCurrentServices().Single(q => q.data.id == 2).progress);
        rig.H.Pump(() => executed == 1, "the expansion answer");

        var body = Assert.Single(rig.H.Bodies("api/v1/items/warehouse/expand"));
        Assert.False(string.IsNullOrEmpty(body.GetProperty("updatedStatus").GetString()));
        // The new level is the one named in the answer, and capacity is added up again from it.
        // Listeners hear the new total of 100 once, not the 25 gained.
        Assert.Equal((3, 100), (WarehouseService.WarehouseId, WarehouseService.ItemCapacity));
        Assert.Equal(new[] { 100 }, rig.CapacityChanges);
        Assert.Contains("Succeeded expand capacity. id: 3 new capacity: 100", rig.H.Capture.Messages(LogType.Log));
    }

    [Fact]
    public void AFailedExpansionKeepsTheLevelAndTheItemsDeducted()
    {
        // Level 1 needs two items and five are owned, so three remain right after the call and no
        // jewels come into play.
        using var rig = new WarehouseRig(1, (WarehouseRig.Expander, 5));
        rig.H.Server.Handler = c => c.Path == "api/v1/items/warehouse/expand"
            ? new FakeGameServer.Answer { Status = 500, Json = "{}" }
            : null;
        int executed = 0;
        WarehouseService.ExpandCapacity(() => executed++);
        Assert.Equal(3, ItemListService.CountItem(WarehouseRig.Expander)); // paid at once, no confirmation
        rig.H.Pump(() => rig.H.CommonErrors.Count == 1, "the common error");
        // The extra frames give a late success callback or capacity change the chance to show up
        // before the asserts rule them out.
        rig.H.Step(2);
        Assert.Equal(0, executed);
        Assert.Equal((1, 50), (WarehouseService.WarehouseId, WarehouseService.ItemCapacity));
        Assert.Empty(rig.CapacityChanges);
        Assert.Equal(3, ItemListService.CountItem(WarehouseRig.Expander));
    }

    [Fact]
    public void AtTheTopLevelNothingIsPaidOrSent()
    {
        using var rig = new WarehouseRig(3, (WarehouseRig.Expander, 5));
        WarehouseService.ExpandCapacity(() => { });
        rig.H.Step(4);
        Assert.Empty(rig.H.Server.Calls);
        Assert.Equal(5, ItemListService.CountItem(WarehouseRig.Expander));
        // A null callback is rejected even at the top level, where the call would otherwise do
        // nothing.
        Assert.Throws<ArgumentNullException>(() => WarehouseService.ExpandCapacity(null));
    }
}
