using Velmor.Master;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Content;

/// <summary>
/// Lays out a farm the server grows for someone (a neighbour) the way a player tends one: every
/// object on open land and overlapping nothing (<see cref="FarmTiles.OnOpenLand"/>,
/// <see cref="FarmTiles.CanStand"/>, the rules a player's own placements follow), a path of at
/// least <see cref="Path"/> tile between any two objects (a wider <see cref="Yard"/> round a
/// building), the fields side by side in one block with a lane between their columns, and every
/// object beside one network of free paths (nothing walled in). Each object goes to the free spot
/// nearest the place asked for.
/// </summary>
internal sealed class FarmLayout
{
    /// <summary>The free tiles kept round every object.</summary>
    public const int Path = 1;

    /// <summary>The free tiles kept round a building (an animal building, a factory): room to see it and walk round it.</summary>
    public const int Yard = 2;

    /// <summary>How far from the place asked for a spot is looked for.</summary>
    const int Reach = 40;

    readonly Func<int, Deco> decoOf;
    readonly Func<int, bool> opened, forSale;
    readonly bool[,] taken = new bool[FarmTiles.GridSize, FarmTiles.GridSize];

    public List<TileData> Tiles { get; } = new();

    public FarmLayout(Func<int, Deco> decoOf, Func<int, bool> opened, Func<int, bool> forSale)
    {
        this.decoOf = decoOf;
        this.opened = opened;
        this.forSale = forSale;
    }

    bool IsOpen(int x, int y) => FarmTiles.OnOpenLand(1, x, y, opened, forSale);

    bool IsFree(int x, int y) => x >= 0 && y >= 0 && x < FarmTiles.GridSize && y < FarmTiles.GridSize && !taken[x, y] && IsOpen(x, y);

    /// <summary>Puts a tile where it stands already (the farmhouse of a starting farm), if the rules allow it there.</summary>
    public bool Keep(TileData tile)
    {
        var deco = decoOf(tile.decoId);
        if (deco == null || !Fits(deco, tile.x, tile.y, 0)) return false;
        Put(new TileData { x = tile.x, y = tile.y, decoId = tile.decoId, flip = tile.flip, facilityId = tile.facilityId });
        return true;
    }

    /// <summary>
    /// Places one object at the free spot nearest (x, y) that keeps <paramref name="room"/> free
    /// tiles all round it (at least <see cref="Path"/>), a decoration where it neither stands behind nor hides
    /// another object (<see cref="FarmTiles.StandsBehind"/>); false when none is left.
    /// </summary>
    public bool Place(Deco deco, int facilityId, int x, int y, int room = Path)
    {
        if (deco == null) return false;
        foreach (var (ax, ay) in Nearby(x, y))
        {
            if (!Fits(deco, ax, ay, Math.Max(Path, room))) continue;
            // a decoration where a visitor sees it: not behind a building placed before
            var tile = new TileData { x = ax, y = ay, decoId = deco.id, flip = false, facilityId = facilityId };
            if (facilityId == 0 && (FarmTiles.StandsBehind(Tiles, decoOf, deco, ax, ay) || Hides(tile))) continue;
            Put(tile);
            if (AllReachable()) return true;
            Take(tile);
        }
        return false;
    }

    /// <summary>Whether an object put there would stand in front of a decoration placed before, hiding it.</summary>
    bool Hides(TileData tile)
    {
        var one = new List<TileData> { tile };
        foreach (var t in Tiles)
            if (t.facilityId == 0 && decoOf(t.decoId) is { } other && FarmTiles.StandsBehind(one, decoOf, other, t.x, t.y)) return true;
        return false;
    }

    /// <summary>
    /// Places fields as one block: <paramref name="columns"/> columns with a lane of one tile
    /// between them, the fields of a column side by side, filled row by row, the block's corner
    /// nearest (x, y); the fields left over when no spot holds the whole block are placed one by one.
    /// </summary>
    public void PlaceBlock(IReadOnlyList<(Deco deco, int facilityId)> fields, int columns, int x, int y)
    {
        if (fields.Count == 0) return;
        columns = Math.Max(1, Math.Min(columns, fields.Count));
        int size = fields.Max(f => FarmTiles.SizeOf(f.deco));
        (int dx, int dy) Offset(int i) => (i % columns * (size + 1), i / columns * size);
        foreach (var (ax, ay) in Nearby(x, y))
        {
            bool fits = true;
            for (int i = 0; i < fields.Count && fits; i++)
            {
                var (dx, dy) = Offset(i);
                fits = Fits(fields[i].deco, ax + dx, ay + dy, Path);
            }
            if (!fits) continue;
            var placed = new List<TileData>();
            for (int i = 0; i < fields.Count; i++)
            {
                var (dx, dy) = Offset(i);
                var tile = new TileData { x = ax + dx, y = ay + dy, decoId = fields[i].deco.id, flip = false, facilityId = fields[i].facilityId };
                Put(tile);
                placed.Add(tile);
            }
            if (AllReachable()) return;
            foreach (var tile in placed) Take(tile);
        }
        foreach (var (deco, facilityId) in fields) Place(deco, facilityId, x, y);
    }

    /// <summary>On open land, on no object, and with <paramref name="path"/> free open tiles all round.</summary>
    bool Fits(Deco deco, int x, int y, int path)
    {
        int size = FarmTiles.SizeOf(deco);
        if (!FarmTiles.OnOpenLand(size, x, y, opened, forSale) || !FarmTiles.CanStand(Tiles, decoOf, deco, x, y).IsOk) return false;
        for (int ty = y - path; ty < y + size + path; ty++)
            for (int tx = x - path; tx < x + size + path; tx++)
                if (!IsFree(tx, ty)) return false;
        return true;
    }

    void Put(TileData tile)
    {
        Tiles.Add(tile);
        Mark(tile, true);
    }

    void Take(TileData tile)
    {
        Tiles.Remove(tile);
        Mark(tile, false);
    }

    void Mark(TileData tile, bool value)
    {
        int size = FarmTiles.SizeOf(decoOf(tile.decoId));
        for (int ty = tile.y; ty < tile.y + size; ty++)
            for (int tx = tile.x; tx < tile.x + size; tx++)
                taken[tx, ty] = value;
    }

    /// <summary>Anchors within reach of (x, y), nearest first (equally near ones row by row from the top left).</summary>
    static IEnumerable<(int x, int y)> Nearby(int x, int y) =>
        Nearest.Select(d => (x + d.dx, y + d.dy));

    static readonly (int dx, int dy)[] Nearest =
        (from dy in Enumerable.Range(-Reach, 2 * Reach + 1)
         from dx in Enumerable.Range(-Reach, 2 * Reach + 1)
         orderby dx * dx + dy * dy, dy, dx
         select (dx, dy)).ToArray();

    /// <summary>Whether every object has a free open tile beside it, all of them in one network of free tiles.</summary>
    bool AllReachable() => Reachable(Tiles, decoOf, IsOpen);

    /// <summary>
    /// Whether every placed object touches (side by side) a free tile of open land, and all those
    /// tiles are joined by free open tiles, so that one can walk from any object to any other.
    /// </summary>
    public static bool Reachable(List<TileData> tiles, Func<int, Deco> decoOf, Func<int, int, bool> isOpen)
    {
        int n = FarmTiles.GridSize;
        var blocked = new bool[n, n];
        foreach (var t in tiles)
        {
            int size = FarmTiles.SizeOf(decoOf(t.decoId));
            for (int ty = t.y; ty < t.y + size && ty < n; ty++)
                for (int tx = t.x; tx < t.x + size && tx < n; tx++)
                    if (tx >= 0 && ty >= 0) blocked[tx, ty] = true;
        }
        bool Free(int x, int y) => x >= 0 && y >= 0 && x < n && y < n && !blocked[x, y] && isOpen(x, y);
        IEnumerable<(int, int)> Beside(TileData t)
        {
            int size = FarmTiles.SizeOf(decoOf(t.decoId));
            for (int i = 0; i < size; i++)
            {
                yield return (t.x + i, t.y - 1);
                yield return (t.x + i, t.y + size);
                yield return (t.x - 1, t.y + i);
                yield return (t.x + size, t.y + i);
            }
        }

        var seen = new bool[n, n];
        bool first = true;
        foreach (var t in tiles)
        {
            var doors = Beside(t).Where(p => Free(p.Item1, p.Item2)).ToList();
            if (doors.Count == 0) return false;
            if (first)
            {
                // walk the paths from the first object's door
                var queue = new Queue<(int x, int y)>();
                queue.Enqueue(doors[0]);
                seen[doors[0].Item1, doors[0].Item2] = true;
                while (queue.Count > 0)
                {
                    var (x, y) = queue.Dequeue();
                    foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                        if (Free(nx, ny) && !seen[nx, ny])
                        {
                            seen[nx, ny] = true;
                            queue.Enqueue((nx, ny));
                        }
                }
                first = false;
            }
            if (!doors.Any(p => seen[p.Item1, p.Item2])) return false;
        }
        return true;
    }
}
