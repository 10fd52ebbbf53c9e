using System.Numerics;
using Velmor.Engine;

namespace Velmor.Main.Farm;

/// <summary>
/// Arithmetic of the farm's isometric grid: 100 by 100 diamond tiles, 120 world units wide and
/// 60 high, tile (0, 0) at the top (world y 2970). Increasing grid x moves a tile right and down on
/// screen, increasing grid y left and down. Nothing here fails: out-of-range input is clamped
/// where a function says so and otherwise converted as is.
/// </summary>
public static class GridCalculator
{
    /// <summary>World point of a tile's top corner; any pair converts, nothing is clamped.</summary>
    public static Vector2 GridPositonToWorldPosition(GridPos gridPosition)
    {
        int x = (gridPosition.x - gridPosition.y) * 60;
        int y = 2970 - (gridPosition.x + gridPosition.y) * 30;
        return new Vector2(x, y);
    }

    /// <summary>
    /// The tile under a world point. Each axis is truncated toward zero, so points up to one tile
    /// beyond the minimum edge of an axis still give 0. With <paramref name="isGridInside"/> both
    /// axes are clamped to 0..99; without, points off the grid give coordinates off the grid.
    /// </summary>
    public static GridPos WorldPositionToGridPosition(Vector2 worldPos, bool isGridInside)
    {
        float y = (worldPos.Y + 30f - 3000f) * -2f;
        float fx = (y + worldPos.X) / 120f;
        float fy = (y - worldPos.X) * 0.5f / 60f;
        int gx = Truncate(fx);
        int gy = Truncate(fy);
        if (isGridInside)
        {
            gx = Math.Clamp(gx, 0, 99);
            gy = Math.Clamp(gy, 0, 99);
        }
        return new GridPos(gx, gy);
    }

    /// <summary>Truncation toward zero that saturates instead of wrapping for points far off the grid.</summary>
    static int Truncate(float v)
    {
        if (float.IsNaN(v)) return 0;
        if (v >= int.MaxValue) return int.MaxValue;
        if (v <= int.MinValue) return int.MinValue;
        return (int)v;
    }

    /// <summary>The anchor clamped so that a footprint of <paramref name="size"/> stays on the grid (0..100 - size).</summary>
    public static GridPos GridClamp(GridPos gridPos, int size)
    {
        // Min before Max: a footprint wider than the grid gives 0 instead of an inverted range.
        int max = 100 - size;
        return new GridPos(Math.Max(0, Math.Min(gridPos.x, max)), Math.Max(0, Math.Min(gridPos.y, max)));
    }

    /// <summary>Where an object of that footprint anchored there stands: the clamped anchor's point, lowered to the footprint's centre.</summary>
    public static Vector2 GetWorldPositionFromGridAndSize(GridPos gridPos, int size)
    {
        var world = GridPositonToWorldPosition(GridClamp(gridPos, size));
        world.Y -= size * 30 - 30;
        return world;
    }

    /// <summary>Whether the tile lies in the rectangle from <paramref name="minPos"/> to <paramref name="maxPos"/>, both ends included.</summary>
    public static bool GridIsRange(GridPos gridPos, GridPos minPos, GridPos maxPos) =>
        minPos.x <= gridPos.x && gridPos.x <= maxPos.x && minPos.y <= gridPos.y && gridPos.y <= maxPos.y;

    /// <summary>Drawing order within a sorting layer of an object anchored there with an n by n footprint; lower on screen draws over.</summary>
    public static int GetSortingOrder(GridPos gridPos, int size) => (gridPos.x + gridPos.y + size) * 10 - 5;

    /// <summary>Walkers of one row lower on screen than a walker that it is drawn under, at most.</summary>
    public const int MAX_WALKER_RANK = 7;

    /// <summary>
    /// Drawing order of a walker standing on a tile or stepping between two neighbouring tiles: it
    /// belongs to the nearer of the two rows (the larger x + y, s) and is drawn inside that row's band,
    /// s x 10 - 4 to s x 10 + 4. That band lies over every building whose footprint ends before row s
    /// and under every one that reaches it (<see cref="GetSortingOrder"/>: the last row + 1, x 10, - 5),
    /// so a walker behind a building is never drawn over it, at the side corners neither, and one
    /// in front never under it. <paramref name="rank"/> walkers of that row stand lower on screen and
    /// are drawn over it (at most <see cref="MAX_WALKER_RANK"/>, which keeps it over a field of the row
    /// before).
    /// </summary>
    public static int GetWalkerSortingOrder(GridPos from, GridPos to, int rank = 0) =>
        Math.Max(from.x + from.y, to.x + to.y) * 10 + 4 - Math.Clamp(rank, 0, MAX_WALKER_RANK);

    static bool OnGrid(GridPos g) => g.x >= 0 && g.x <= 99 && g.y >= 0 && g.y <= 99;

    /// <summary>
    /// Whether a farm character may stand on the tile: on the grid, not on a decoration that
    /// characters cannot walk over (the first one in the farm's list whose footprint holds it), and
    /// not inside an unopened block.
    /// </summary>
    public static bool IsEnterTile(GridPos gridPos, BaseFarm baseFarm)
    {
        if (!OnGrid(gridPos)) return false;
        var controller = baseFarm != null ? baseFarm.DecoContoroller : null;
        if (controller == null) return true;
        var deco = controller.GetDecoFromGrid(gridPos);
        if (deco != null && !deco.MoveFlag) return false;
        return controller.GetExpansionAreaFromGrid(gridPos) == null;
    }

    /// <summary>Whether the first decoration whose footprint holds the tile is one of type other than 6.</summary>
    public static bool IsDecoTile(GridPos gridPos, BaseFarm baseFarm)
    {
        var controller = baseFarm != null ? baseFarm.DecoContoroller : null;
        var deco = controller?.GetDecoFromGrid(gridPos);
        return deco != null && deco.DecoType != 6;
    }

    /// <summary>
    /// The first walkable tile found by square rings around a corner: the ring of side
    /// <paramref name="size"/> whose maximum corner is <paramref name="baseGrid"/>, then rings of side
    /// + 2 enclosing it. Each ring walks away from its maximum corner along both edges at once, then
    /// along the two far edges. When no tile of the grid is walkable the search stops once a ring
    /// lies wholly beyond the grid, logs a warning and returns the base clamped onto the grid.
    /// </summary>
    public static GridPos GetEnterGridPosition(int size, GridPos baseGrid, BaseFarm baseFarm)
    {
        long cx = baseGrid.x, cy = baseGrid.y;
        long s = Math.Max(1, size);
        // Each ring moves its maximum corner up by one and its minimum corner down by one on both
        // axes. Rings that miss the grid have nothing walkable: skip straight to the first that
        // reaches it, so a base far off the grid costs no more than one near it.
        long skip = Math.Max(Math.Max(-cx, cx - s + 1 - 99), Math.Max(-cy, cy - s + 1 - 99));
        if (skip > 0)
        {
            cx += skip;
            cy += skip;
            s += 2 * skip;
        }
        while (true)
        {
            long minX = cx - s + 1, minY = cy - s + 1;
            // A ring that misses the grid has no walkable tile: skip testing it.
            bool touchesGrid = minX <= 99 && cx >= 0 && minY <= 99 && cy >= 0;
            if (touchesGrid)
            {
                // Only steps whose tile can lie on the grid are walked; off-grid tiles fail anyway.
                if (Steps(s, cx, cy, cy, cx, out long from, out long to))   // (cx, cy - i), (cx - i, cy)
                    for (long i = from; i <= to; i++)
                    {
                        if (Test(cx, cy - i, baseFarm, out var a)) return a;
                        if (Test(cx - i, cy, baseFarm, out var b)) return b;
                    }
                if (Steps(s, minY, cx, minX, cy, out from, out to))   // (cx - j, minY), (minX, cy - j)
                    for (long j = from; j <= to; j++)
                    {
                        if (Test(cx - j, minY, baseFarm, out var a)) return a;
                        if (Test(minX, cy - j, baseFarm, out var b)) return b;
                    }
            }
            if (minX < 0 && minY < 0 && cx > 99 && cy > 99) break;
            cx++;
            cy++;
            s += 2;
        }
        Log.Warning($"GetEnterGridPosition: no walkable tile around {baseGrid}");
        return new GridPos(Math.Clamp(baseGrid.x, 0, 99), Math.Clamp(baseGrid.y, 0, 99));
    }

    /// <summary>
    /// The steps k in 0..s - 1 at which a tile of a step pair can lie on the grid. Each tile keeps one
    /// coordinate fixed and walks the other down from a far end by k: it can be on the grid only when
    /// its fixed coordinate is, and then only for k in far - 99 .. far.
    /// </summary>
    static bool Steps(long s, long fixedA, long farA, long fixedB, long farB, out long from, out long to)
    {
        from = long.MaxValue;
        to = long.MinValue;
        foreach (var (fix, far) in new[] { (fixedA, farA), (fixedB, farB) })
        {
            if (fix < 0 || fix > 99) continue;
            from = Math.Min(from, far - 99);
            to = Math.Max(to, far);
        }
        from = Math.Max(from, 0);
        to = Math.Min(to, s - 1);
        return from <= to;
    }

    static bool Test(long x, long y, BaseFarm farm, out GridPos found)
    {
        found = default;
        if (x < 0 || x > 99 || y < 0 || y > 99) return false;
        var g = new GridPos((int)x, (int)y);
        if (!IsEnterTile(g, farm)) return false;
        found = g;
        return true;
    }
}
