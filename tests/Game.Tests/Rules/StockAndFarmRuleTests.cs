using Velmor.Master;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.Game.Tests.Rules;

/// <summary>Item and warehouse limits, the jewel price of a shortage, and the expansion blocks' adjacency.</summary>
public class StockAndFarmRuleTests
{
    static readonly Dictionary<int, Item> Rows = new()
    {
        [1] = new Item { id = 1, type = 1, jewel = 2 },
        [2] = new Item { id = 2, type = 2, jewel = 5 },
        [90001] = new Item { id = 90001, type = 4 },   // outside the warehouse
    };

    static Item Row(int id) => Rows.GetValueOrDefault(id);

    [Theory]
    // item, owned of it, other warehouse items, num → fits (capacity 10, own limit 3)
    [InlineData(1, 4, 5, 1, true)]
    [InlineData(1, 4, 5, 2, false)]       // the warehouse is shared
    [InlineData(90001, 2, 9, 1, true)]    // outside it: its own limit, whatever the warehouse holds
    [InlineData(90001, 3, 0, 1, false)]
    [InlineData(1, 0, 0, -1, false)]
    [InlineData(7, 0, 0, 1, false)]       // unknown item
    public void AnItemFitsTheWarehouseOrItsOwnLimit(int id, int owned, int others, int num, bool fits)
    {
        var items = new Dictionary<int, int> { [id] = owned, [2] = others };
        Assert.Equal(fits, Stock.CanAdd(items, Row(id), num, 10, 3, Row));
    }

    [Fact]
    public void TheWarehouseFillCountsWarehouseItemsOnly() =>
        Assert.Equal(7, Stock.WarehouseFill(new Dictionary<int, int> { [1] = 3, [2] = 4, [90001] = 9, [7] = 5 }, Row));

    [Theory]
    [InlineData(0, 50)]
    [InlineData(1, 80)]
    [InlineData(2, 130)]
    [InlineData(9, 130)]
    public void TheCapacityAddsTheLevelsUpToTheWarehouses(int warehouseId, int capacity) =>
        Assert.Equal(capacity, Stock.WarehouseCapacity(50, new[] { new Warehouse { id = 2, capacity = 50 }, new Warehouse { id = 1, capacity = 30 }, null }, warehouseId));

    [Theory]
    [InlineData(90001, 90001, "coupon_upper_limit")]
    [InlineData(92001, 90001, "boost_item_upper_limit")]
    public void TheTrainCouponHasItsOwnLimit(int id, int coupon, string key) => Assert.Equal(key, Stock.PerItemLimitKey(id, coupon));

    [Theory]
    // missing coins, missing of item 1, missing of item 2, coins per jewel → jewels
    [InlineData(0, 0, 0, 100, 0)]
    [InlineData(1, 0, 0, 100, 1)]        // any coin shortfall costs at least a jewel
    [InlineData(250, 0, 0, 100, 3)]      // rounded up
    [InlineData(0, 3, 1, 100, 11)]       // items at their jewel values
    [InlineData(100, 1, 0, 0, 102)]      // a coin rate below 1 counts as 1
    public void AShortageCostsItsCoinsAndItemsInJewels(int coins, int one, int two, int rate, long jewels) =>
        Assert.Equal(jewels, Spending.ShortageJewels(coins, new[] { (1, one), (2, two) }, id => Row(id)?.jewel ?? 0, rate));

    // blocks: 1000000 + y * 1000 + x, every 5 tiles
    const int A = 1_010_010, Right = 1_010_015, Below = 1_015_010, Far = 1_030_030;

    [Theory]
    // block, opened, blocks not for sale (all others are), level (the row's is 3) → ok
    [InlineData(Right, new[] { A }, new int[0], 3, true)]
    [InlineData(Below, new[] { A }, new int[0], 3, true)]
    [InlineData(Far, new[] { A }, new int[0], 3, false)]         // borders no open land
    [InlineData(Right, new[] { A }, new int[0], 2, false)]       // locked
    [InlineData(A, new[] { A }, new int[0], 3, false)]           // already open
    [InlineData(Far, new int[0], new[] { Far - 5 }, 3, true)]    // land not for sale is open
    public void ABlockOpensBesideOpenLandAtItsLevel(int block, int[] opened, int[] notForSale, int level, bool ok) =>
        Assert.Equal(ok, FarmTiles.CanOpenBlock(new Expansion { id = block, lv = 3 }, level, opened.Contains, id => !notForSale.Contains(id)).IsOk);

    [Theory]
    [InlineData(1_000_000, true)]
    [InlineData(1_095_095, true)]
    [InlineData(1_100_000, false)]   // below the grid
    [InlineData(999_995, false)]     // left of it
    [InlineData(1_000_100, false)]   // right of it (the next row's first block)
    public void LandNotForSaleIsOpenOnlyOnTheGrid(int block, bool open) =>
        Assert.Equal(open, FarmTiles.IsBlockOpen(block, _ => false, _ => false));

    [Theory]
    // size, anchor; block A (tiles 10-14, 10-14) is opened, every other block is for sale and closed → on open land
    [InlineData(1, 10, 10, true)]
    [InlineData(5, 10, 10, true)]    // the whole block
    [InlineData(2, 14, 14, false)]   // reaches into the locked blocks on the right and below
    [InlineData(2, 9, 12, false)]    // starts on the locked block on the left
    [InlineData(3, 13, 10, false)]   // its last column is the next block's first
    [InlineData(1, -1, 10, false)]   // off the grid
    public void AnObjectStandsOnOpenLandOnlyWhenEveryTileOfItIs(int size, int x, int y, bool ok) =>
        Assert.Equal(ok, FarmTiles.OnOpenLand(size, x, y, id => id == A, _ => true));
    [Theory]
    // a 2 x 2 object on block A (opened) beside a 2 x 2 object at (12, 12), every other block for sale and closed → why not, or ok
    [InlineData(10, 10, false, null)]
    [InlineData(13, 10, false, null)]                                  // touches the other edge to edge
    [InlineData(11, 11, false, "taken")]                               // overlaps the other
    [InlineData(12, 12, true, null)]                                   // the moved object's own square
    [InlineData(14, 10, false, "not opened")]                          // reaches into the locked block on the right
    [InlineData(8, 8, false, "not opened")]
    [InlineData(99, 10, false, "off the farm")]
    public void AnObjectMayStandOnlyOnOpenFreeGround(int x, int y, bool moving, string refused)
    {
        var deco = new Deco { id = 7, size = 2 };
        var other = new TileData { x = 12, y = 12, decoId = 7 };
        var ok = FarmTiles.MayStand(new List<TileData> { other }, _ => deco, deco, x, y, id => id == A, _ => true, moving ? other : null);
        Assert.Equal(refused == null, ok.IsOk);
        if (refused != null) Assert.Contains(refused, ok.Reason);
    }
}
