/*
 * Checks the arithmetic and lookups behind the farm's expansion blocks: turning tiles into block
 * ids and back, telling open blocks from closed ones, pricing the next block, and two small
 * helpers for item unlocks and layer names. The lookups read static tables and records, so a test
 * that changes them first opens a FarmStateScope, which swaps in a small farm and puts the former
 * state back when disposed. The shared collection keeps these tests from running in parallel with
 * others that use the same tables.
 */
using Velmor.Engine;
using Velmor.Game.Tests.MasterData;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Game.Tests.Farm;

/// <summary>Puts back the tables and records the block and unlock tests read.</summary>
sealed class FarmStateScope : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these snapshots are taken before
    /// anything is swapped. ToList copies the rows, and a table whose data is null is put back as
    /// an empty one.
    /// </summary>
    readonly List<Expansion> expansions = MasterDataManager.Expansion.data?.Values.ToList() ?? new();
    readonly List<ExpansionCost> costs = MasterDataManager.ExpansionCost.data?.ToList() ?? new();
    readonly List<Item> items = MasterDataManager.Item.data?.Values.ToList() ?? new();
    readonly FarmData farm = FarmService.entity;
    readonly SocialFarmData social = SocialService.CurrentFarmData;
    readonly bool friend = FarmManager.IsFriendFarm;

    /// <summary>
    /// Each id in forSale becomes a sale row of level 1, while opened fills the player's own
    /// record. The cost and item tables are left alone here; a test that needs them sets the rows
    /// itself and relies on Dispose to restore them.
    /// </summary>
    public FarmStateScope(int[] forSale, params int[] opened)
    {
        MasterDataManager.Expansion.rows = forSale.Select(id => new Expansion { id = id, lv = 1 }).ToList();
        FarmService.entity = new FarmData { expansion = opened.ToList(), tiles = new List<TileData>() };
        SocialService.CurrentFarmData = null;
        FarmManager.IsFriendFarm = false;
    }

    public void Dispose()
    {
        MasterDataManager.Expansion.rows = expansions;
        MasterDataManager.ExpansionCost.rows = costs;
        MasterDataManager.Item.rows = items;
        FarmService.entity = farm;
        SocialService.CurrentFarmData = social;
        FarmManager.IsFriendFarm = friend;
    }
}

[Collection(MasterDataCollection.Name)]
public class ExpansionTests
{
    /// <summary>
    /// A block id is 1000000 + y * 1000 + x of its first tile, so the names read x then y: B50 is x
    /// 5, y 0, and B05 is x 0, y 5.
    /// </summary>
    const int B00 = 1000000, B50 = 1000005, B05 = 1005000, B55 = 1005005;

    /// <summary>
    /// Blocks are 5 tiles wide and high. Tile (7, 13) rounds down to (5, 10), which gives 1010005,
    /// and decoding that id must return the same first tile.
    /// </summary>
    [Theory]
    [InlineData(7, 13, 1000000 + 10 * 1000 + 5)]
    [InlineData(0, 0, 1000000)]
    [InlineData(4, 4, 1000000)]
    [InlineData(5, 0, 1000005)]
    [InlineData(0, 5, 1005000)]
    [InlineData(99, 99, 1095095)]
    [InlineData(95, 94, 1090095)]
    public void BlockIdOfTile_RoundsDownToTheBlocksFirstTile(int x, int y, int id)
    {
        Assert.Equal(id, FarmUtil.GetExpansionId(new GridPos(x, y)));
        var first = FarmUtil.GetExpansionGridPosition(id);
        Assert.Equal(new GridPos(x - x % 5, y - y % 5), first);
    }

    /// <summary>
    /// Decoding splits what is left after 1000000 into thousands and remainder, with no range
    /// check. 1004995 leaves 4995, so y is 4 and x is 995; for -5 the division truncates to 0, so y
    /// is 0 and x stays -5.
    /// </summary>
    [Theory]
    [InlineData(1000000 + 10 * 1000 + 5, 5, 10)]
    [InlineData(1095095 + 5, 100, 95)]       // right of the last column
    [InlineData(1005000 - 5, 995, 4)]         // left of column 0 wraps into the row above
    [InlineData(1000000 - 5, -5, 0)]          // left of block (0, 0)
    [InlineData(1000000 - 5000, 0, -5)]       // above row 0
    [InlineData(1095000 + 5000, 0, 100)]      // below the last row
    public void BlockPositionFromId_DecodesOffGridIdsOffTheGrid(int id, int x, int y)
    {
        Assert.Equal(new GridPos(x, y), FarmUtil.GetExpansionGridPosition(id));
    }

    [Fact]
    public void IsExpandedGrid_UnlistedBlocksAreOpen_ListedOnesOnlyWhenOpened()
    {
        using var scope = new FarmStateScope(new[] { B50, B05 }, B05);
        Assert.True(FarmManager.IsExpandedGrid(new GridPos(2, 3)));     // block (0, 0) is not for sale
        Assert.False(FarmManager.IsExpandedGrid(new GridPos(9, 4)));    // (5, 0) listed, not opened
        Assert.True(FarmManager.IsExpandedGrid(new GridPos(4, 9)));     // (0, 5) opened
        Assert.False(FarmManager.IsExpanded(B50));
        Assert.True(FarmManager.IsExpanded(B05));
    }

    [Fact]
    public void IsExpanded_ReadsTheVisitedFarmWhileItIsShown()
    {
        using var scope = new FarmStateScope(new[] { B50, B05 }, B05);
        SocialService.CurrentFarmData = new SocialFarmData { farmData = new FarmData { expansion = new List<int> { B50 } } };
        FarmManager.IsFriendFarm = true;
        Assert.True(FarmManager.IsExpandedGrid(new GridPos(5, 0)));
        Assert.False(FarmManager.IsExpandedGrid(new GridPos(0, 5)));
        // B50 is still for sale and the friend flag is still set, so a missing visited record must
        // read as closed rather than throw.
        SocialService.CurrentFarmData = null;
        Assert.False(FarmManager.IsExpanded(B50));
    }

    /// <summary>
    /// An id off the grid has no sale row either, so the rule that unlisted blocks are open would
    /// let it pass; the decoded position has to be checked as well.
    /// </summary>
    [Fact]
    public void IsExtended_OpenedNotForSaleOrOffTheGrid()
    {
        using var scope = new FarmStateScope(new[] { B50, B05, B55 }, B05);
        Assert.True(FarmUtil.IsExtended(B05));          // opened
        Assert.False(FarmUtil.IsExtended(B50));         // for sale, not opened
        Assert.True(FarmUtil.IsExtended(B00));          // on the grid, not for sale
        Assert.False(FarmUtil.IsExtended(B00 - 5));     // decodes to (-5, 0)
        Assert.False(FarmUtil.IsExtended(B00 - 5000));  // decodes to (0, -5)
        Assert.False(FarmUtil.IsExtended(1095095 + 5)); // decodes to (100, 95)
    }

    [Fact]
    public void IsExtendedAdjacent_TestsTheFourNeighbours()
    {
        using var scope = new FarmStateScope(new[] { B00, B50, B05, B55, 1005010, 1010005 });
        // Block (0, 0): its left and upper neighbours decode off the grid; the others are for sale.
        Assert.False(FarmUtil.IsExtendedAdjacent(B00));
        // Block (5, 5): every neighbour is for sale and closed.
        Assert.False(FarmUtil.IsExtendedAdjacent(B55));
        // The list belongs to the scope's temporary record. One opened block answers for two
        // others, since (5, 0) lies right of (0, 0) and above (5, 5).
        FarmService.entity.expansion.Add(B50);
        Assert.True(FarmUtil.IsExtendedAdjacent(B00));   // right
        Assert.True(FarmUtil.IsExtendedAdjacent(B55));   // above
    }

    [Fact]
    public void IsExtendedAdjacent_DoesNotWrapAtTheGridsEdge()
    {
        // Block (95, 0): right decodes to (100, 0), above to y -4; left and below are for sale and closed.
        using var scope = new FarmStateScope(new[] { 1000095, 1000090, 1005095 });
        Assert.False(FarmUtil.IsExtendedAdjacent(1000095));
        FarmService.entity.expansion.Add(1005095);
        Assert.True(FarmUtil.IsExtendedAdjacent(1000095));
    }

    /// <summary>
    /// With one block opened the price comes from the second row, 250. After a second opening no
    /// row is left, so the result is NO_EXPANSION_PRICE and a warning is logged.
    /// </summary>
    [Fact]
    public void ExpansionCoin_IsTheRowAfterTheOpenedCount()
    {
        using var scope = new FarmStateScope(new[] { B50, B05 }, B05);
        using var log = LogCapture.Start();
        MasterDataManager.ExpansionCost.rows = new List<ExpansionCost>
        {
            new() { id = 1, count = 100 }, new() { id = 2, count = 250 },
        };
        Assert.Equal(250, FarmUtil.GetExpansionCoin());
        FarmService.entity.expansion.Add(B50);
        Assert.Equal(FarmUtil.NO_EXPANSION_PRICE, FarmUtil.GetExpansionCoin());
        Assert.Contains(log.Messages(LogType.Warning), m => m.StartsWith("GetExpansionCoin"));
    }

    [Fact]
    public void ItemUnlock_ComparesTheLevel()
    {
        // The scope restores the item table but not CoreDataService.entity, which is why the
        // player record is saved separately and put back in the finally block.
        using var scope = new FarmStateScope(Array.Empty<int>());
        var core = CoreDataService.entity;
        try
        {
            MasterDataManager.Item.rows = new List<Item> { new() { id = 10, unlockLv = 5, enabled = true } };
            CoreDataService.entity = new CoreData { lv = 4 };
            Assert.False(FarmUtil.IsItemUnlock(10));
            CoreDataService.entity = new CoreData { lv = 5 };
            Assert.True(FarmUtil.IsItemUnlock(10));
            Assert.False(FarmUtil.IsItemUnlock(11));   // unknown item
        }
        finally
        {
            CoreDataService.entity = core;
        }
    }

    /// <summary>
    /// Indexes outside 0 to 2, negative ones included, give an empty name instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "DecoLayer")]
    [InlineData(1, "GroundLayer")]
    [InlineData(2, "MoveLayer")]
    [InlineData(3, "")]
    [InlineData(-1, "")]
    public void LayerName_ByIndex(int index, string name) => Assert.Equal(name, FarmUtil.GetLayerName(index));
}
