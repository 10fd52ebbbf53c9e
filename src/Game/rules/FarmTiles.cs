using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>
/// The farm grid's placed objects: finding a tile by its anchor, the stored copies of a decoration
/// (owned minus placed), and where an object may stand (inside the grid, on open land, on no
/// other object's square).
/// </summary>
public static class FarmTiles
{
    /// <summary>Largest grid coordinate (the farm is a square of this many tiles a side).</summary>
    public const int GridSize = 100;

    public static TileData At(List<TileData> tiles, int x, int y) => tiles?.FirstOrDefault(t => t != null && t.x == x && t.y == y);

    public static int Placed(List<TileData> tiles, int decoId) => tiles?.Count(t => t != null && t.decoId == decoId) ?? 0;

    public static int Owned(DecoList list, int decoId) => list?.ownDecos != null && list.ownDecos.TryGetValue(decoId, out var n) ? n : 0;

    /// <summary>Copies owned but not on the farm.</summary>
    public static int Stored(DecoList list, List<TileData> tiles, int decoId) => Math.Max(0, Owned(list, decoId) - Placed(tiles, decoId));

    /// <summary>The side of the square a decoration covers (at least 1).</summary>
    public static int SizeOf(Deco deco) => Math.Max(1, deco?.size ?? 1);

    /// <summary>
    /// Why an object of <paramref name="deco"/> cannot stand with its anchor at (x, y), or ok: its
    /// square must lie inside the grid and overlap no other placed object's square
    /// (<paramref name="ignore"/>, the tile being moved, excepted).
    /// </summary>
    public static RuleResult CanStand(List<TileData> tiles, Func<int, Deco> decoOf, Deco deco, int x, int y, TileData ignore = null)
    {
        if (deco == null) return RuleResult.No("no such decoration");
        int size = SizeOf(deco);
        if (x < 0 || y < 0 || x + size > GridSize || y + size > GridSize) return RuleResult.No("position " + x + "," + y + " is off the farm");
        foreach (var t in tiles ?? new List<TileData>())
        {
            if (t == null || ReferenceEquals(t, ignore)) continue;
            int other = SizeOf(decoOf(t.decoId));
            bool overlap = x < t.x + other && t.x < x + size && y < t.y + other && t.y < y + size;
            if (overlap) return RuleResult.No("position " + x + "," + y + " is taken by decoration " + t.decoId);
        }
        return RuleResult.Ok;
    }

    /// <summary>
    /// Why an object of <paramref name="deco"/> cannot stand with its anchor at (x, y) on the
    /// player's farm, or ok: its square must lie inside the grid, on open land
    /// (<see cref="OnOpenLand"/>: <paramref name="opened"/> the blocks the player opened,
    /// <paramref name="forSale"/> the blocks of the expansion table) and overlap no other placed
    /// object's square (<paramref name="ignore"/>, the tile being moved, excepted). Placing,
    /// moving, a field and a factory all stand by this on both sides.
    /// </summary>
    public static RuleResult MayStand(List<TileData> tiles, Func<int, Deco> decoOf, Deco deco, int x, int y,
        Func<int, bool> opened, Func<int, bool> forSale, TileData ignore = null)
    {
        if (deco == null) return RuleResult.No("no such decoration");
        int size = SizeOf(deco);
        if (x < 0 || y < 0 || x + size > GridSize || y + size > GridSize) return RuleResult.No("position " + x + "," + y + " is off the farm");
        if (!OnOpenLand(size, x, y, opened, forSale)) return RuleResult.No("position " + x + "," + y + " is on land not opened yet");
        return CanStand(tiles, decoOf, deco, x, y, ignore);
    }

    /// <summary>
    /// The tile nearest to (x, y) on which an object of <paramref name="deco"/> may stand
    /// (<see cref="CanStand"/>, or <see cref="MayStand"/> when the land is named), searched ring
    /// by ring outwards up to <paramref name="reach"/> tiles, each ring row by row from the top
    /// left; none when no tile within reach is free.
    /// </summary>
    public static (int x, int y)? NearestFreeSpot(List<TileData> tiles, Func<int, Deco> decoOf, Deco deco, int x, int y, int reach = 16,
        Func<int, bool> opened = null, Func<int, bool> forSale = null, bool inSight = false)
    {
        if (deco == null) return null;
        bool land = opened != null && forSale != null;
        for (int ring = 0; ring <= reach; ring++)
            for (int dy = -ring; dy <= ring; dy++)
                for (int dx = -ring; dx <= ring; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != ring) continue;
                    var ok = land ? MayStand(tiles, decoOf, deco, x + dx, y + dy, opened, forSale) : CanStand(tiles, decoOf, deco, x + dx, y + dy);
                    if (ok.IsOk && !(inSight && StandsBehind(tiles, decoOf, deco, x + dx, y + dy))) return (x + dx, y + dy);
                }
        return null;
    }

    /// <summary>Drawing layer of the objects that lie flat on the ground (fields, paths): they hide nothing behind them.</summary>
    public const int GroundLayer = 1;

    /// <summary>How far behind its footprint (in tile rows, x + y) a standing object of that size covers what stands there.</summary>
    public static int RiseOf(int size) => 4 * size;

    /// <summary>
    /// Whether an object of <paramref name="deco"/> with its anchor at (x, y) would stand behind a
    /// building and be hidden by it: a tile of its square lies in a standing object's column of the
    /// farm's picture (the same x - y as a tile of its square), behind its nearest tile there (a
    /// smaller x + y) and within <see cref="RiseOf"/> its size. Objects on the ground layer and
    /// single tiles hide nothing. The tutorial's crafted objects are placed where they are seen.
    /// </summary>
    public static bool StandsBehind(List<TileData> tiles, Func<int, Deco> decoOf, Deco deco, int x, int y)
    {
        int size = SizeOf(deco);
        foreach (var t in tiles ?? new List<TileData>())
        {
            var other = t == null ? null : decoOf(t.decoId);
            if (other == null || other.layer == GroundLayer) continue;
            int o = SizeOf(other);
            if (o < 2) continue;
            int column = t.x - t.y, back = t.x + t.y;
            for (int i = 0; i < size; i++)
                for (int j = 0; j < size; j++)
                {
                    int c = (x + i) - (y + j), row = x + i + y + j;
                    if (Math.Abs(c - column) > o - 1) continue;
                    // the nearest tile of the object's square in that column
                    int nearest = back + Math.Abs(c - column);
                    if (row < nearest && row >= nearest - RiseOf(o)) return true;
                }
        }
        return false;
    }

    /// <summary>
    /// The tile the tutorial's camera rests on when the row <paramref name="rowId"/> starts: the
    /// tile of the last camera row (placed or moved) before it in table order; none without one.
    /// </summary>
    public static (int x, int y)? TutorialCameraTile(IEnumerable<Velmor.Master.Tutorial> rows, int rowId)
    {
        (int x, int y)? tile = null;
        foreach (var row in rows ?? Enumerable.Empty<Velmor.Master.Tutorial>())
        {
            if (row == null) continue;
            if (row.id == rowId) return tile;
            if (row.actionType is TutorialCameraPlace or TutorialCameraMove) tile = (row.x, row.y);
        }
        return null;
    }

    /// <summary>Action types of the tutorial rows that place and move the farm camera.</summary>
    public const int TutorialCameraPlace = 501, TutorialCameraMove = 502;

    // --- expansion blocks -----------------------------------------------------------------------

    /// <summary>The id of the first block; a block's id is this plus its first tile's y × 1000 plus x.</summary>
    public const int BlockIdBase = 1000000;

    /// <summary>The side of a block in tiles.</summary>
    public const int BlockSize = 5;

    /// <summary>The first tile (x, y) of the block of that id; ids that step off the grid decode to positions off it.</summary>
    public static (int x, int y) BlockOrigin(int blockId)
    {
        int y0 = (blockId - BlockIdBase) / 1000;
        return (blockId - y0 * 1000 - BlockIdBase, y0);
    }

    /// <summary>
    /// Whether the block is open land: opened by the player, or not for sale (no expansion row)
    /// while lying on the grid. A block off the grid is not open.
    /// </summary>
    public static bool IsBlockOpen(int blockId, Func<int, bool> opened, Func<int, bool> forSale)
    {
        if (opened(blockId)) return true;
        if (forSale(blockId)) return false;
        var (x, y) = BlockOrigin(blockId);
        return x >= 0 && x < GridSize && y >= 0 && y < GridSize;
    }

    /// <summary>The id of the block holding the tile (x, y).</summary>
    public static int BlockOf(int x, int y) => BlockIdBase + (y - y % BlockSize) * 1000 + (x - x % BlockSize);

    /// <summary>
    /// Whether every tile of the square of side <paramref name="size"/> anchored at (x, y) lies on
    /// open land (<see cref="IsBlockOpen"/>): nothing stands on a locked block, nor off the grid.
    /// </summary>
    public static bool OnOpenLand(int size, int x, int y, Func<int, bool> opened, Func<int, bool> forSale)
    {
        if (x < 0 || y < 0 || x + size > GridSize || y + size > GridSize) return false;
        for (int by = y - y % BlockSize; by < y + size; by += BlockSize)
            for (int bx = x - x % BlockSize; bx < x + size; bx += BlockSize)
                if (!IsBlockOpen(BlockIdBase + by * 1000 + bx, opened, forSale)) return false;
        return true;
    }

    /// <summary>Whether a block beside it (right, left, below, above) is open land.</summary>
    public static bool BordersOpenLand(int blockId, Func<int, bool> opened, Func<int, bool> forSale) =>
        IsBlockOpen(blockId + BlockSize, opened, forSale) || IsBlockOpen(blockId - BlockSize, opened, forSale)
        || IsBlockOpen(blockId + BlockSize * 1000, opened, forSale) || IsBlockOpen(blockId - BlockSize * 1000, opened, forSale);

    /// <summary>Why a block cannot be opened at <paramref name="level"/>, or ok: for sale, not open yet, unlocked, beside open land.</summary>
    public static RuleResult CanOpenBlock(Expansion row, int level, Func<int, bool> opened, Func<int, bool> forSale)
    {
        if (row == null) return RuleResult.No("unknown block");
        if (opened(row.id)) return RuleResult.No("block " + row.id + " is open");
        if (row.lv > level) return RuleResult.No("block " + row.id + " is locked");
        if (!BordersOpenLand(row.id, opened, forSale)) return RuleResult.No("block " + row.id + " borders no open land");
        return RuleResult.Ok;
    }
}
