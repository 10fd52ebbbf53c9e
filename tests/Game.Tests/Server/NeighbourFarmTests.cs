/*
 * Checks the farms that NeighbourFarms lays out, once in memory and once through a server start on
 * an old data folder. Grown furnishes a starting farm directly, and the level test measures it
 * with OpenLand, SizeOf and WalledIn, which work from the tiles and the shared master data. For
 * the upgrade, OldDataFolder stores bare neighbours and two other accounts, then BroughtUpOnce
 * compares their records before the server starts, after it, and after a restart. LeftAsStored
 * does the same with a record that cannot be parsed. A store opened by a test must be closed
 * before the server opens its folder.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Velmor.LocalServer.Content;
using Velmor.LocalServer.State;
using Velmor.LocalServer.Storage;
using Velmor.Rules;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>
/// The neighbours the server grows: a farm of each level laid out as a player lays one out, and a
/// data folder kept from before neighbours had the farms of their levels brought up to them once.
/// </summary>
public sealed class NeighbourFarmTests
{
    /// <summary>
    /// Loaded on first use from the content folder beside the test binaries, then shared by the
    /// tests, which only read it.
    /// </summary>
    static readonly Lazy<MasterIndex> Master = new(() =>
        new MasterIndex(MasterDocument.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance).Document));

    /// <summary>
    /// The farmhouse tile is told apart by this decoId. The tests treat other tiles with facilityId
    /// 0 as decorations, so they have to leave this one out by id.
    /// </summary>
    const int Farmhouse = 5000000;

    /// <summary>
    /// Furnish changes the record in place, so the starting farm built here is also what is
    /// returned. Seed, user id and time are constants by default, so a failing level can be
    /// repeated with the same inputs.
    /// </summary>
    static UserData1 Grown(int level, int seed = 0, int userId = 100123)
    {
        var master = Master.Value;
        var (one, _, _) = StartingFarm.Build(userId, master.Document);
        one.coreData.lv = level;
        NeighbourFarms.Furnish(one, level, master, new PlayerRandom(PlayerRandom.FirstState(seed, userId)), 1_800_000_000_000, seed);
        return one;
    }

    /// <summary>Open land of the farm: opened blocks, and blocks not for sale.</summary>
    static Func<int, int, bool> OpenLand(UserData1 one)
    {
        // A block missing from the expansion table can never be bought, so it counts as open from
        // the start. Both sets are copies taken now; blocks added to the record later are not seen
        // by the returned function.
        var forSale = Master.Value.Document.expansion.rows.Select(r => r.id).ToHashSet();
        var opened = one.farmData.expansion.ToHashSet();
        return (x, y) => FarmTiles.IsBlockOpen(FarmTiles.BlockOf(x, y), opened.Contains, forSale.Contains);
    }

    /// <summary>
    /// Side length in tiles. Objects are square, so callers use the one number for width and
    /// height.
    /// </summary>
    static int SizeOf(TileData t) => FarmTiles.SizeOf(Master.Value.Deco(t.decoId));

    /// <summary>
    /// Walks the free open tiles from the farmhouse's side; every object must have a free tile
    /// beside it that the walk reaches.
    /// </summary>
    static List<TileData> WalledIn(UserData1 one)
    {
        var open = OpenLand(one);
        var tiles = one.farmData.tiles;
        // Each object blocks its whole square from its x and y upward: size 2 at (4, 7) blocks (4,
        // 7), (5, 7), (4, 8) and (5, 8).
        var blocked = new HashSet<(int, int)>();
        foreach (var t in tiles)
            for (int dy = 0; dy < SizeOf(t); dy++)
                for (int dx = 0; dx < SizeOf(t); dx++)
                    blocked.Add((t.x + dx, t.y + dy));
        // The bounds are tested first, so the land check is only asked about coordinates from 0 to
        // 99.
        bool Free((int x, int y) p) => p.x >= 0 && p.y >= 0 && p.x < 100 && p.y < 100 && open(p.x, p.y) && !blocked.Contains(p);
        // The tiles along the four sides, without the corners, because the walk moves only in
        // straight steps. Size 2 at (4, 7) gives eight: y 6 and y 9 for x 4 and 5, x 3 and x 6 for
        // y 7 and 8.
        IEnumerable<(int, int)> Beside(TileData t) => Enumerable.Range(0, SizeOf(t)).SelectMany(i => new[]
            { (t.x + i, t.y - 1), (t.x + i, t.y + SizeOf(t)), (t.x - 1, t.y + i), (t.x + SizeOf(t), t.y + i) });

        var house = tiles.Single(t => t.decoId == Farmhouse);
        // First throws when no side of the farmhouse is free, so a fully enclosed farmhouse fails
        // the test here rather than giving a list.
        var start = Beside(house).First(Free);
        var reached = new HashSet<(int, int)> { start };
        var queue = new Queue<(int x, int y)>(new[] { start });
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            // Add returns false for a tile already reached, so each tile is queued once and the
            // walk ends.
            foreach (var p in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                if (Free(p) && reached.Add(p)) queue.Enqueue(p);
        }
        // What remains are the objects with no reached tile beside them; callers expect an empty
        // list.
        return tiles.Where(t => !Beside(t).Any(reached.Contains)).ToList();
    }

    public static TheoryData<int> Levels => new() { 1, 3, 5, 8, 12, 16, 20, 25 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void AFarmOfEachLevelStandsOnOpenLandWithPathsBetweenItsBuildings(int level)
    {
        var master = Master.Value;
        var one = Grown(level);
        var tiles = one.farmData.tiles;
        var open = OpenLand(one);
        var forSale = master.Document.expansion.rows.Select(r => r.id).ToHashSet();

        // every building and field its level unlocks stands built, and nothing above its level
        foreach (var row in master.Facilities.Values.Where(f => f.enabled && f.unlockLv <= level))
        {
            Assert.True(one.facilityList.facilities.TryGetValue(row.id, out var built) && built.buildCompleted, "facility " + row.id);
            Assert.Single(tiles, t => t.facilityId == row.id);
        }
        Assert.DoesNotContain(one.facilityList.facilities.Keys, id => master.Facility(id).unlockLv > level);
        // Integer division: one expansion for every three full levels, so none at level 1 and two
        // at level 8.
        Assert.Equal(level / 3, one.farmData.expansion.Count);
        Assert.All(one.farmData.expansion, id => Assert.True(master.Document.expansion.rows.Single(r => r.id == id).lv <= level));

        foreach (var t in tiles)
        {
            // on open land only, overlapping nothing: the rules a player's placement follows
            Assert.True(FarmTiles.OnOpenLand(SizeOf(t), t.x, t.y, one.farmData.expansion.Contains, forSale.Contains), t.decoId + " at " + t.x + "," + t.y + " stands on locked land");
            // The list still holds t itself, so t is also passed as the last argument to keep it
            // from being counted as its own obstacle.
            Assert.True(FarmTiles.CanStand(tiles, master.Deco, master.Deco(t.decoId), t.x, t.y, t).IsOk, t.decoId + " at " + t.x + "," + t.y + " overlaps");
            // a path between any two objects (the fields of the block touch one another only)
            foreach (var o in tiles.Where(o => !ReferenceEquals(o, t) && !(o.facilityId is > 100 and < 200 && t.facilityId is > 100 and < 200)))
            {
                // One free column or row between the two squares is enough, on either axis. With t
                // of size 2 at x 4, an object to its right has to start at x 7 or later, leaving
                // column 6 open.
                bool apart = o.x >= t.x + SizeOf(t) + 1 || t.x >= o.x + SizeOf(o) + 1 || o.y >= t.y + SizeOf(t) + 1 || t.y >= o.y + SizeOf(o) + 1;
                Assert.True(apart, t.decoId + " at " + t.x + "," + t.y + " touches " + o.decoId + " at " + o.x + "," + o.y);
            }
        }
        Assert.Empty(WalledIn(one));

        // the fields in one block: their columns a lane apart, their rows side by side
        var fields = tiles.Where(t => t.facilityId is > 100 and < 200).ToList();
        // The smallest x and y are the block's corner, and the offsets below are measured from it.
        int left = fields.Min(f => f.x), top = fields.Min(f => f.y);
        Assert.All(fields, f => Assert.True((f.x - left) % 3 == 0 && (f.y - top) % 2 == 0, "field at " + f.x + "," + f.y + " out of the block"));
        // At most four columns, at offsets 0, 3, 6 and 9, and as many rows as the count needs,
        // rounded up. Six fields give (6 + 3) / 4 = 2 rows, so the last row may start at offset 2.
        Assert.True(fields.Max(f => f.x) - left <= 9 && fields.Max(f => f.y) - top <= 2 * ((fields.Count + 3) / 4 - 1), "the fields spread out of one block");

        // decorations of its level, and crops of its level growing
        var decorations = tiles.Where(t => t.facilityId == 0 && t.decoId != Farmhouse).ToList();
        Assert.NotEmpty(decorations);
        // each where a visitor sees it, behind no building
        foreach (var d in decorations)
            Assert.False(FarmTiles.StandsBehind(tiles.Where(t => !ReferenceEquals(t, d)).ToList(), master.Deco, master.Deco(d.decoId), d.x, d.y), d.decoId + " at " + d.x + "," + d.y + " stands behind a building");
        Assert.All(decorations, t => Assert.True(master.Deco(t.decoId).unlockLv <= level));
        // The owned count of each decoration equals the number standing on the farm, so none is
        // left over unplaced.
        Assert.All(one.decoList.ownDecos, d => Assert.Equal(tiles.Count(t => t.decoId == d.Key), d.Value));
    }

    /// <summary>The records a neighbour got from a server before neighbours had the farms of their levels.</summary>
    static Dictionary<string, string> BareNeighbour(int userId, string name, int level, MasterIndex master)
    {
        // The coins, name, level and completed train item set below are not arbitrary filler:
        // BroughtUpOnce looks for the same values after the upgrade, to show that growing the farm
        // left them alone.
        var (one, two, game) = StartingFarm.Build(userId, master.Document);
        one.coreData.name = name;
        one.coreData.nameLang = "EN";
        one.coreData.lv = level;
        one.coreData.coin = 5000;
        one.stationData = new StationData
        {
            station = new StationUnlockData { unlocked = true, unlockTime = 1 },
            trains = new List<TrainData> { new() { index = 0, items = new List<TrainItem> { new() { index = 0, itemId = 100000, itemCount = 2, helpRequested = true, loaded = true, helpCompleted = true } } } },
        };
        return new Dictionary<string, string>
        {
            [PlayerState.UserData1Record] = JsonUtil.ToJson(one),
            [PlayerState.UserData2Record] = JsonUtil.ToJson(two),
            [PlayerState.GameDataRecord] = JsonUtil.ToJson(game),
        };
    }

    /// <summary>
    /// A data folder as a server before neighbours had the farms of their levels left it: the three
    /// neighbours with bare starting farms, a player who has played, and an account under the
    /// neighbours' provider that someone has logged in as. Returns the folder and the user ids.
    /// </summary>
    internal static (string folder, List<int> neighbours, int player, int taken) OldDataFolder()
    {
        var master = Master.Value;
        var folder = Path.Combine(Path.GetTempPath(), "velmor-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var ids = new List<int>();
        // Disposed on return, so the caller can open the same folder with another store or a
        // server.
        using var store = new PlayerStore(folder);
        // The ids are collected in the order of NeighbourFarms.Neighbours, and BroughtUpOnce
        // relies on that to pair ids[n] with Neighbours[n].
        foreach (var (account, name, level) in NeighbourFarms.Neighbours)
            ids.Add(store.FindOrCreate(NeighbourFarms.ProviderId, NeighbourFarms.ChannelId, account, PlayerStore.HashUuid(account),
                id => BareNeighbour(id, name, level, master), 1).GetAwaiter().GetResult().user.Id);
        int player = store.FindOrCreate("local", "local", "someone", PlayerStore.HashUuid("someone"),
            id => BareNeighbour(id, "My Farm", 12, master), 1).GetAwaiter().GetResult().user.Id;
        store.MarkLogin(player, 2).GetAwaiter().GetResult();
        // This account shares the neighbours' provider and channel, so an upgrade that chose its
        // records by those alone would rewrite it and fail the test.
        int taken = store.FindOrCreate(NeighbourFarms.ProviderId, NeighbourFarms.ChannelId, "neighbour-9", PlayerStore.HashUuid("x"),
            id => BareNeighbour(id, "Taken", 12, master), 1).GetAwaiter().GetResult().user.Id;
        store.MarkLogin(taken, 3).GetAwaiter().GetResult();
        return (folder, ids, player, taken);
    }

    internal static void DeleteFolder(string folder)
    {
        // A folder that cannot be deleted is left behind. Throwing from here would hide the real
        // failure, since the tests call this in a finally block.
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ADataFolderOfBareNeighboursGetsTheFarmsOfTheirLevelsOnceAndNoPlayerIsTouched()
    {
        var (folder, ids, player, taken) = OldDataFolder();
        try
        {
            // The body is a method of its own so that its server is disposed when it returns,
            // before the finally block deletes the folder the server was using.
            BroughtUpOnce(folder, ids, player, taken);
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    static void BroughtUpOnce(string folder, List<int> ids, int player, int taken)
    {
        var master = Master.Value;
        string playerBefore, takenBefore;
        // Read before the server exists, because starting it is what upgrades the folder. The
        // block closes the store again before that start.
        using (var store = new PlayerStore(folder))
        {
            playerBefore = store.GetRecord(player, PlayerState.UserData1Record);
            takenBefore = store.GetRecord(taken, PlayerState.UserData1Record);
        }

        // Postgres is set to null together with the folder, so the server works on the SQLite data
        // prepared there.
        using var server = new ServerUnderTest(o => (o.DataFolder, o.Postgres) = (folder, null));
        var seenAfterFirst = new Dictionary<int, string>();
        var icons = new HashSet<int>();
        for (int n = 0; n < ids.Count; n++)
        {
            var (_, name, level) = NeighbourFarms.Neighbours[n];
            var stored = server.Server.Store.GetRecord(ids[n], PlayerState.UserData1Record);
            seenAfterFirst[ids[n]] = stored;
            var one = JsonUtil.ToObject<UserData1>(stored);
            foreach (var row in master.Facilities.Values.Where(f => f.enabled && f.unlockLv <= level))
                Assert.Contains(one.farmData.tiles, t => t.facilityId == row.id);
            Assert.Contains(one.farmData.tiles, t => t.facilityId == 0 && t.decoId != Farmhouse);
            Assert.Empty(WalledIn(one));
            Assert.Equal(level / 3, one.farmData.expansion.Count);
            // its name, level, coins and station as they were
            Assert.Equal((name, level, 5000), (one.coreData.name, one.coreData.lv, one.coreData.coin));
            Assert.True(one.stationData.trains[0].items[0].helpCompleted);
            // its own icon and the title of its level
            Assert.True(icons.Add(one.coreData.icon), name + " shares its icon");
            var title = master.Document.nickname.rows.Single(r => r.id == one.coreData.nickname);
            // The title must have the highest lv not above the neighbour's level: with titles at
            // 1, 5 and 10, level 8 takes the one at 5. Only lv is compared, so any title of that
            // lv will do.
            Assert.Equal(master.Document.nickname.rows.Where(r => r.lv <= level).Max(r => r.lv), title.lv);
            Assert.True(server.Log.Has(Microsoft.Extensions.Logging.LogLevel.Information, name + " (player " + ids[n] + ") grown to the farm of level"), name + ": no upgrade logged");
        }
        // The JSON text is compared whole, so even a record rewritten with a single changed value
        // would show.
        Assert.Equal(playerBefore, server.Server.Store.GetRecord(player, PlayerState.UserData1Record));
        Assert.Equal(takenBefore, server.Server.Store.GetRecord(taken, PlayerState.UserData1Record));

        // once: a later start leaves them as the first made them
        server.Restart();
        // Compared with the text stored after the first start, so a second growth would be noticed
        // even if it gave a valid farm.
        foreach (var id in ids) Assert.Equal(seenAfterFirst[id], server.Server.Store.GetRecord(id, PlayerState.UserData1Record));
    }

    [Fact]
    public void ANeighbourWhoseStoredRecordCannotBeReadIsLeftAsItIsAndTheServerStarts()
    {
        var master = Master.Value;
        var folder = Path.Combine(Path.GetTempPath(), "velmor-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // As above, the server is disposed inside the called method before the folder is
            // deleted.
            LeftAsStored(folder, master);
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    static void LeftAsStored(string folder, MasterIndex master)
    {
        int id;
        using (var store = new PlayerStore(folder))
        {
            var (account, name, level) = NeighbourFarms.Neighbours[0];
            id = store.FindOrCreate(NeighbourFarms.ProviderId, NeighbourFarms.ChannelId, account, PlayerStore.HashUuid(account), u =>
            {
                var records = BareNeighbour(u, name, level, master);
                // The array is never closed, so the text cannot be parsed as JSON. The neighbour's
                // other two records stay readable.
                records[PlayerState.UserData1Record] = "{\"coreData\":[";
                return records;
            }, 1).GetAwaiter().GetResult().user.Id;
        }
        // The server meets the broken record while starting, so an exception let through there
        // would fail the test on this statement.
        using var server = new ServerUnderTest(o => (o.DataFolder, o.Postgres) = (folder, null));
        Assert.Equal("{\"coreData\":[", server.Server.Store.GetRecord(id, PlayerState.UserData1Record));
        // The text staying the same could also mean the neighbour was never looked at; the logged
        // error shows that the record was tried and given up.
        Assert.True(server.Log.Has(Microsoft.Extensions.Logging.LogLevel.Error, "left as stored"));
    }
}
