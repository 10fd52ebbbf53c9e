/*
 * Pins down the farm's grid arithmetic and the rules for where a character may stand. The first
 * class checks pure conversions on a 100 x 100 grid, where a tile (x, y) lies at world ((x - y) *
 * 60, 2970 - (x + y) * 30). The second builds small farms from decorations and unopened blocks and
 * asks which tiles can be entered. Its ring search is checked on hand-made cases and against a
 * slow reference walk. Those farms are made of engine objects, so each test there starts a
 * headless driver first.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Main.Farm;
using Velmor.Master;

namespace Velmor.Game.Tests.Farm;

public class GridCalculatorTests
{
    /// <summary>
    /// Each step in x moves 60 right and 30 down, each step in y 60 left and 30 down. Tile (99, 0)
    /// gives 99 * 60 = 5940 and 2970 - 99 * 30 = 0. Tiles off the grid follow the same formula and
    /// are not clamped.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 2970)]
    [InlineData(99, 99, 0, -2970)]
    [InlineData(99, 0, 5940, 0)]
    [InlineData(0, 99, -5940, 0)]
    [InlineData(50, 50, 0, -30)]
    [InlineData(-1, 0, -60, 3000)]
    [InlineData(100, 100, 0, -3030)]
    public void GridToWorld_CornersCentreAndOffGrid(int gx, int gy, float wx, float wy)
    {
        Assert.Equal(new Vector2(wx, wy), GridCalculator.GridPositonToWorldPosition(new GridPos(gx, gy)));
    }

    /// <summary>
    /// The inverse is x = (wx / 60 + (2970 - wy) / 30) / 2, and y the same with wx / 60 subtracted.
    /// For (60, 2945) that is (1 + 0.83) / 2 = 0.92, cut to 0, while 2940 gives exactly 1. For (0,
    /// 4000) both are -17.2, cut to -17 or clamped to 0 when asked.
    /// </summary>
    [Theory]
    [InlineData(0f, 2970f, false, 0, 0)]
    [InlineData(0f, 2971f, false, 0, 0)]   // truncation toward zero
    [InlineData(60f, 2945f, false, 0, 0)]
    [InlineData(60f, 2940f, false, 1, 0)]
    [InlineData(0f, -2970f, false, 99, 99)]
    [InlineData(5940f, 0f, false, 99, 0)]
    [InlineData(-5940f, 0f, false, 0, 99)]
    [InlineData(0f, 4000f, false, -17, -17)]
    [InlineData(0f, 4000f, true, 0, 0)]
    [InlineData(0f, -9000f, false, 199, 199)]
    [InlineData(0f, -9000f, true, 99, 99)]
    [InlineData(1e30f, 0f, true, 99, 0)]     // far off the grid: saturates, then clamps
    public void WorldToGrid_TruncatesAndClampsOnRequest(float wx, float wy, bool inside, int gx, int gy)
    {
        Assert.Equal(new GridPos(gx, gy), GridCalculator.WorldPositionToGridPosition(new Vector2(wx, wy), inside));
    }

    /// <summary>
    /// Tile positions fall exactly on the boundary between tiles, so a small rounding error would
    /// truncate to a neighbour; hence the check of all 10,000 tiles, with and without clamping.
    /// </summary>
    [Fact]
    public void WorldToGrid_InvertsGridToWorld_OnEveryTile()
    {
        for (int x = 0; x < 100; x++)
        for (int y = 0; y < 100; y++)
        {
            var g = new GridPos(x, y);
            var w = GridCalculator.GridPositonToWorldPosition(g);
            Assert.Equal(g, GridCalculator.WorldPositionToGridPosition(w, false));
            Assert.Equal(g, GridCalculator.WorldPositionToGridPosition(w, true));
        }
    }

    /// <summary>
    /// For this conversion a tile's own world position is the top corner of its diamond, and the
    /// positions of its three neighbours at +1 are the other corners.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(1, 1)]
    [InlineData(98, 98)]
    public void WorldToGrid_DiamondInteriorBelongsToItsTile(int x, int y)
    {
        // Points just inside the diamond's four corners: top, right, bottom, left.
        var top = GridCalculator.GridPositonToWorldPosition(new GridPos(x, y));
        var right = GridCalculator.GridPositonToWorldPosition(new GridPos(x + 1, y));
        var bottom = GridCalculator.GridPositonToWorldPosition(new GridPos(x + 1, y + 1));
        var left = GridCalculator.GridPositonToWorldPosition(new GridPos(x, y + 1));
        var centre = (top + bottom) / 2;
        foreach (var corner in new[] { top, right, bottom, left })
        {
            // Moves 5% of the way to the centre, because a corner itself is shared by several
            // tiles.
            var p = corner + (centre - corner) * 0.05f;
            Assert.Equal(new GridPos(x, y), GridCalculator.WorldPositionToGridPosition(p, false));
        }
        // Just beyond the bottom corner lies the tile diagonally below.
        Assert.Equal(new GridPos(x + 1, y + 1), GridCalculator.WorldPositionToGridPosition(bottom - new Vector2(0, 1), false));
    }

    /// <summary>
    /// The anchor is held between 0 and 100 - size, so size 3 stops at 97. For size 120 the upper
    /// limit would be -20, below the lower one, and 0 has to win.
    /// </summary>
    [Theory]
    [InlineData(98, 97, 3, 97, 97)]
    [InlineData(-4, 50, 2, 0, 50)]
    [InlineData(99, 99, 1, 99, 99)]
    [InlineData(100, 100, 1, 99, 99)]
    [InlineData(30, 40, 120, 0, 0)]   // a footprint wider than the grid clamps to 0 without failing
    public void GridClamp_KeepsTheFootprintOnTheGrid(int x, int y, int size, int cx, int cy)
    {
        Assert.Equal(new GridPos(cx, cy), GridCalculator.GridClamp(new GridPos(x, y), size));
    }

    /// <summary>
    /// After clamping, the point is lowered by (size - 1) * 30, half the height the extra tiles
    /// add. For (10, 20) and size 4 that is 2970 - 30 * 30 - 3 * 30 = 1980.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 0, 2940)]
    [InlineData(0, 0, 1, 0, 2970)]
    [InlineData(99, 99, 3, 0, -2850 - 60)]   // clamped to (97, 97), then lowered by 60
    [InlineData(10, 20, 4, -600, 2970 - 900 - 90)]
    public void FootprintPosition_ClampsThenLowersToTheCentre(int x, int y, int size, float wx, float wy)
    {
        Assert.Equal(new Vector2(wx, wy), GridCalculator.GetWorldPositionFromGridAndSize(new GridPos(x, y), size));
    }

    [Theory]
    [InlineData(11, 11, true)]
    [InlineData(10, 10, true)]
    [InlineData(12, 10, false)]
    [InlineData(9, 11, false)]
    [InlineData(11, 12, false)]
    public void GridIsRange_IsInclusiveOnBothEnds(int x, int y, bool inside)
    {
        // a size-2 decoration anchored at (10, 10)
        var anchor = new GridPos(10, 10);
        // The far corner passed in is the last tile covered, anchor + size - 1, and not the one
        // after it.
        Assert.Equal(inside, GridCalculator.GridIsRange(new GridPos(x, y), anchor, anchor + new GridPos(1, 1)));
    }

    [Fact]
    public void SortingOrder_LowerOnScreenDrawsOver()
    {
        // Fixes one exact value; the checks below only fix the order.
        Assert.Equal(25, GridCalculator.GetSortingOrder(new GridPos(1, 0), 2));
        // Tile (5, 5) lies 30 world units lower than (4, 5), so it has to draw later.
        Assert.True(GridCalculator.GetSortingOrder(new GridPos(5, 5), 1) > GridCalculator.GetSortingOrder(new GridPos(4, 5), 1));
        // a larger footprint at the same anchor reaches further down and draws later
        Assert.True(GridCalculator.GetSortingOrder(new GridPos(5, 5), 3) > GridCalculator.GetSortingOrder(new GridPos(6, 5), 1));
    }
}

/// <summary>
/// Covers the tile rules first and then the ring search, which relies on them.
/// </summary>
public class WalkableTileTests
{
    /// <summary>
    /// The id comes from the size alone, so rows of equal size share one even when their other
    /// fields differ.
    /// </summary>
    static Deco Row(int size, bool charaMove = false, int type = 1) => new() { id = 100 + size, size = size, charaMove = charaMove, type = type };

    /// <summary>
    /// The smallest farm the calculator accepts: a farm component whose controller holds the
    /// decorations and blocks added by the test.
    /// </summary>
    sealed class Farm
    {
        public readonly BaseFarm farm;
        public readonly FarmDecoController controller = new();

        public Farm()
        {
            farm = new OndraObject("Farm").AddComponent<BaseFarm>();
            farm.DecoContoroller = controller;
        }

        /// <summary>
        /// Decorations are not checked for overlap, and the order of calls is the list order, which
        /// decides between overlapping ones.
        /// </summary>
        public DecoObject Deco(Deco row, int x, int y)
        {
            var deco = new OndraObject("Deco").AddComponent<DecoObject>();
            deco.SetDecoData(row);
            deco.SetTempGridPos(new GridPos(x, y));
            controller.AddDeco(deco);
            return deco;
        }

        public ExpansionArea Block(int x0, int y0)
        {
            var area = new OndraObject("Area").AddComponent<ExpansionArea>();
            // The block's corner is packed into its id as 1000000 + y * 1000 + x, so (50, 50)
            // becomes 1050050.
            area.SetExpansionId(1000000 + y0 * 1000 + x0);
            controller.AddExpansionArea(area);
            return area;
        }
    }

    [Fact]
    public void IsEnterTile_FollowsRangeDecorationsAndBlocks()
    {
        using var driver = HeadlessDriver.Start();
        var f = new Farm();
        f.Deco(Row(2), 10, 10);
        f.Deco(Row(3, charaMove: true), 20, 20);
        f.Block(50, 50);

        // The grid ends at 0 and 99 on both axes, and a tile beyond that is refused even when
        // nothing stands there.
        Assert.False(GridCalculator.IsEnterTile(new GridPos(-1, 0), f.farm));
        Assert.False(GridCalculator.IsEnterTile(new GridPos(0, 100), f.farm));
        Assert.True(GridCalculator.IsEnterTile(new GridPos(0, 0), f.farm));
        Assert.True(GridCalculator.IsEnterTile(new GridPos(99, 99), f.farm));
        // Size 2 at (10, 10) covers 10 to 11, so (11, 11) is blocked and (12, 10) is free.
        Assert.False(GridCalculator.IsEnterTile(new GridPos(11, 11), f.farm));
        Assert.True(GridCalculator.IsEnterTile(new GridPos(12, 10), f.farm));
        Assert.True(GridCalculator.IsEnterTile(new GridPos(22, 22), f.farm));   // characters may walk over it
        // The block from (50, 50) still holds (54, 54), and x 55 is the first column past it.
        Assert.False(GridCalculator.IsEnterTile(new GridPos(54, 54), f.farm));
        Assert.True(GridCalculator.IsEnterTile(new GridPos(55, 54), f.farm));
        // no farm: only the range counts
        Assert.True(GridCalculator.IsEnterTile(new GridPos(11, 11), null));
    }

    [Fact]
    public void IsEnterTile_FirstDecorationInListOrderDecides()
    {
        using var driver = HeadlessDriver.Start();
        var f = new Farm();
        f.Deco(Row(2, charaMove: true), 10, 10);
        f.Deco(Row(1), 10, 10);   // under the walkable one: list order wins
        Assert.True(GridCalculator.IsEnterTile(new GridPos(10, 10), f.farm));

        // a walkable decoration on an unopened block does not open it
        f.Deco(Row(1, charaMove: true), 60, 60);
        // The decoration was added first, yet the block still closes the tile, so the list order
        // matters among decorations only.
        f.Block(60, 60);
        Assert.False(GridCalculator.IsEnterTile(new GridPos(60, 60), f.farm));
    }

    /// <summary>
    /// The tile under a type 6 decoration counts as empty here, as does any tile when there is no
    /// farm.
    /// </summary>
    [Fact]
    public void IsDecoTile_IgnoresTypeSix()
    {
        using var driver = HeadlessDriver.Start();
        var f = new Farm();
        f.Deco(Row(2), 10, 10);
        f.Deco(Row(1, type: 6), 30, 30);
        Assert.True(GridCalculator.IsDecoTile(new GridPos(11, 10), f.farm));
        Assert.False(GridCalculator.IsDecoTile(new GridPos(30, 30), f.farm));
        Assert.False(GridCalculator.IsDecoTile(new GridPos(40, 40), f.farm));
        Assert.False(GridCalculator.IsDecoTile(new GridPos(11, 10), null));
    }

    [Fact]
    public void MovedDecoration_IsFoundAtItsTemporaryAnchor()
    {
        using var driver = HeadlessDriver.Start();
        var f = new Farm();
        var deco = f.Deco(Row(2), 10, 10);
        // Lookups follow the temporary anchor at once: the old tiles open and (40, 40) to (41, 41)
        // close.
        deco.SetTempGridPos(new GridPos(40, 40));
        Assert.True(GridCalculator.IsEnterTile(new GridPos(10, 10), f.farm));
        Assert.False(GridCalculator.IsEnterTile(new GridPos(41, 41), f.farm));
    }

    [Fact]
    public void EnterGridPosition_WalkableBaseIsItsOwnAnswer()
    {
        using var driver = HeadlessDriver.Start();
        var f = new Farm();
        Assert.Equal(new GridPos(30, 30), GridCalculator.GetEnterGridPosition(1, new GridPos(30, 30), f.farm));
    }

    [Fact]
    public void EnterGridPosition_NextTestedIsTheCornerOfTheRingAround()
    {
        using var driver = HeadlessDriver.Start();
        var f = new Farm();
        f.Deco(Row(1), 30, 30);
        // Size 1 tests only the base. The next ring has side 3 and its corner one further on both
        // axes, hence (31, 31).
        Assert.Equal(new GridPos(31, 31), GridCalculator.GetEnterGridPosition(1, new GridPos(30, 30), f.farm));
    }

    [Fact]
    public void EnterGridPosition_WalksBothEdgesFromTheCornerThenTheFarEdges()
    {
        using var driver = HeadlessDriver.Start();
        var f = new Farm();
        // Block the ring of side 3 around (30, 30) except chosen tiles, by covering 29..31 with 1x1 decorations.
        var open = new HashSet<GridPos> { new(29, 29), new(30, 31) };
        // The base (30, 30) is covered too, otherwise the search would end there before it reached
        // the ring.
        for (int x = 29; x <= 31; x++)
        for (int y = 29; y <= 31; y++)
            if (!open.Contains(new GridPos(x, y))) f.Deco(Row(1), x, y);
        // Ring of side 3, corner (31, 31): (31,31) (31,31) (31,30) (30,31) -> (30, 31) comes before the far corner (29, 29).
        Assert.Equal(new GridPos(30, 31), GridCalculator.GetEnterGridPosition(1, new GridPos(30, 30), f.farm));
    }

    [Fact]
    public void EnterGridPosition_DecorationRingStartsNextToIt()
    {
        using var driver = HeadlessDriver.Start();
        var f = new Farm();
        f.Deco(Row(2), 10, 10);
        // callers pass footprint + 2 with the base at anchor + (n, n)
        Assert.Equal(new GridPos(12, 12), GridCalculator.GetEnterGridPosition(4, new GridPos(12, 12), f.farm));
    }

    /// <summary>The ring search walked tile by tile, as written, without skipping anything.</summary>
    static GridPos? Reference(int size, GridPos b, BaseFarm farm)
    {
        int cx = b.x, cy = b.y, s = size;
        while (true)
        {
            // Walks the two edges that meet at the corner, one step along each in turn, so the
            // corner itself is tested twice.
            for (int i = 0; i < s; i++)
            {
                if (GridCalculator.IsEnterTile(new GridPos(cx, cy - i), farm)) return new GridPos(cx, cy - i);
                if (GridCalculator.IsEnterTile(new GridPos(cx - i, cy), farm)) return new GridPos(cx - i, cy);
            }
            // Then the two opposite edges, which for corner (31, 31) and side 3 are y 29 and x 29.
            for (int j = 0; j < s; j++)
            {
                if (GridCalculator.IsEnterTile(new GridPos(cx - j, cy - s + 1), farm)) return new GridPos(cx - j, cy - s + 1);
                if (GridCalculator.IsEnterTile(new GridPos(cx - s + 1, cy - j), farm)) return new GridPos(cx - s + 1, cy - j);
            }
            // Stops once all four edges lie outside the grid, since larger rings can only be
            // further out.
            if (cx - s + 1 < 0 && cy - s + 1 < 0 && cx > 99 && cy > 99) return null;
            // Corner +1 and side +2 grow the ring by one tile on each side around the same centre.
            cx++;
            cy++;
            s += 2;
        }
    }

    [Fact]
    public void EnterGridPosition_MatchesTheTileByTileSearch()
    {
        using var driver = HeadlessDriver.Start();
        // The fixed seed gives the same farms on every run, so a mismatch can be reproduced.
        var random = new Random(1234);
        for (int farmNo = 0; farmNo < 6; farmNo++)
        {
            var f = new Farm();
            // large decorations leave scattered walkable tiles, some farms nearly full
            int count = farmNo * 40 + 10;
            for (int k = 0; k < count; k++)
                f.Deco(Row(random.Next(3, 12)), random.Next(0, 100), random.Next(0, 100));
            for (int k = 0; k < 40; k++)
            {
                // Bases reach well off the grid to cover rings that only meet it after growing.
                var b = new GridPos(random.Next(-150, 250), random.Next(-150, 250));
                int size = random.Next(1, 8);
                var expected = Reference(size, b, f.farm);
                var actual = GridCalculator.GetEnterGridPosition(size, b, f.farm);
                // When nothing is walkable the method returns a fallback tile where the reference
                // gives null, so those cases are left out here.
                if (expected != null) Assert.Equal(expected.Value, actual);
            }
        }
    }

    /// <summary>
    /// From (int.MinValue, int.MaxValue) the corner reaches x 0 after 2147483648 rings, with its y
    /// at 4294967295. The search therefore has to skip ahead and must not overflow 32 bits. It then
    /// walks down the edge x 0 and meets y 99 first.
    /// </summary>
    [Theory]
    [InlineData(-3, -3, 0, 0)]
    [InlineData(1000000, 5, 99, 99)]   // the first ring to reach the grid meets it along its far x edge from y 99
    [InlineData(int.MinValue, int.MaxValue, 0, 99)]
    public void EnterGridPosition_FarCornersReachTheGrid(int x, int y, int ex, int ey)
    {
        using var driver = HeadlessDriver.Start();
        var f = new Farm();
        Assert.Equal(new GridPos(ex, ey), GridCalculator.GetEnterGridPosition(1, new GridPos(x, y), f.farm));
    }

    [Fact]
    public void EnterGridPosition_StopsWhenNothingIsWalkable()
    {
        using var driver = HeadlessDriver.Start();
        using var log = LogCapture.Start();
        var f = new Farm();
        f.Deco(Row(100), 0, 0);   // one decoration over the whole grid
        // With no tile to find, the answer is the base held to the grid: (40, 60) stays, (140,
        // -20) becomes (99, 0). A warning is logged.
        Assert.Equal(new GridPos(40, 60), GridCalculator.GetEnterGridPosition(1, new GridPos(40, 60), f.farm));
        Assert.Equal(new GridPos(99, 0), GridCalculator.GetEnterGridPosition(3, new GridPos(140, -20), f.farm));
        Assert.Contains(log.Messages(LogType.Warning), m => m.StartsWith("GetEnterGridPosition"));
    }
}
