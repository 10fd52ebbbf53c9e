using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Velmor.LocalServer.State;
using Velmor.LocalServer.Storage;
using Velmor.Rules;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.LocalServer.Content;

/// <summary>
/// A few neighbours made at the server's first start, so that visits, help loads and social lists
/// have someone to show: ordinary players built like a new one (<see cref="StartingFarm"/>), then
/// grown to a farm of their level (<see cref="Furnish"/>: the land, buildings, fields and
/// decorations a player of that level has, crops growing, an icon and title of their own), with
/// a farm name, some coins, and a completed station whose first train waits for loading with one
/// slot asking for help and whose second train is on its way. They are stored under the provider
/// "local-neighbour" with a uuid nobody is told, so no one logs in as them; a later start finds
/// them by account and leaves their records alone.
/// </summary>
public static class NeighbourFarms
{
    public const string ProviderId = "local-neighbour";
    public const string ChannelId = "local";

    /// <summary>Account, farm name, level.</summary>
    public static readonly (string account, string name, int level)[] Neighbours =
    {
        ("neighbour-1", "Maple Hollow", 12),
        ("neighbour-2", "Brookside Farm", 8),
        ("neighbour-3", "Sunny Acres", 16),
    };

    /// <summary>
    /// The mark a neighbour gets once its farm is the farm of its level, laid out as a player lays
    /// one out; a neighbour stored by an older server without it (a bare starting farm, or one
    /// with its buildings packed together) is grown and laid out again once at the next start.
    /// </summary>
    public const string FarmMark = "neighbour-farm-laid-out";

    /// <summary>
    /// Creates the neighbours that are not stored yet and brings stored ones without
    /// <see cref="FarmMark"/> up to the farm of their level; returns their user ids (all of them).
    /// A neighbour whose records cannot be read is logged and left as it is.
    /// </summary>
    public static List<int> SeedOnce(PlayerStore store, MasterIndex master, long now, ILogger log = null)
    {
        var ids = new List<int>();
        for (int n = 0; n < Neighbours.Length; n++)
        {
            var (account, name, level) = Neighbours[n];
            var uuidHash = PlayerStore.HashUuid(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));
            int seed = n;
            var (user, created) = store.FindOrCreate(ProviderId, ChannelId, account, uuidHash,
                id => Records(id, name, level, master, now, seed), now).GetAwaiter().GetResult();
            if (created)
            {
                store.SetMark(user.Id, FarmMark).GetAwaiter().GetResult();
                log?.LogInformation("neighbour farm {Name} made as player {UserId}", name, user.Id);
            }
            else
            {
                try
                {
                    if (store.RewriteOnce(user.Id, FarmMark, stored => Upgraded(stored, user.Id, level, master, now, seed)).GetAwaiter().GetResult())
                        log?.LogInformation("neighbour farm {Name} (player {UserId}) grown to the farm of level {Level}", name, user.Id, level);
                }
                catch (Exception e)
                {
                    log?.LogError("neighbour farm {Name} (player {UserId}) left as stored: {Reason}", name, user.Id, e.Message);
                }
            }
            ids.Add(user.Id);
        }
        return ids;
    }

    /// <summary>
    /// A stored neighbour's first record grown to the farm of its level: its land, buildings,
    /// fields, decorations, crops, icon and title made anew; its name, level, coins and station
    /// (trains other players may have helped load) kept.
    /// </summary>
    static IReadOnlyDictionary<string, string> Upgraded(IReadOnlyDictionary<string, string> stored, int userId, int level, MasterIndex master, long now, int seed)
    {
        if (!stored.TryGetValue(PlayerState.UserData1Record, out var json)) throw new InvalidDataException("no " + PlayerState.UserData1Record + " record");
        var one = JsonUtil.ToObject<UserData1>(json) ?? throw new InvalidDataException("an empty " + PlayerState.UserData1Record + " record");
        var (fresh, _, _) = StartingFarm.Build(userId, master.Document);
        one.coreData ??= fresh.coreData;
        if (one.coreData.lv < level) one.coreData.lv = level;
        one.farmData ??= fresh.farmData;
        one.farmData.tiles ??= new List<TileData>();
        one.facilityList ??= fresh.facilityList;
        one.facilityList.facilities ??= new Dictionary<int, FacilityData>();
        one.decoList ??= fresh.decoList;
        one.decoList.ownDecos ??= new Dictionary<int, int>();
        one.iconList ??= fresh.iconList;
        one.iconList.ownIcons ??= new List<int>();
        one.nicknameList ??= fresh.nicknameList;
        one.nicknameList.ownNicknames ??= new List<int>();
        var random = new PlayerRandom(PlayerRandom.FirstState(seed, userId));
        Furnish(one, one.coreData.lv, master, random, now, seed);
        return new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(one) };
    }

    static IReadOnlyDictionary<string, string> Records(int userId, string name, int level, MasterIndex master, long now, int seed)
    {
        var (one, two, game) = StartingFarm.Build(userId, master.Document);
        var core = one.coreData;
        core.name = name;
        core.nameLang = "EN";
        core.lv = level;
        core.coin = 5000;

        var random = new PlayerRandom(PlayerRandom.FirstState(seed, userId));
        Furnish(one, level, master, random, now, seed);
        var waiting = TrainMaker.Make(0, level, master, random.Between);
        if (waiting.items.Count > 0) waiting.items[0].helpRequested = true;
        // the owner has loaded the last car of a longer train himself: a visitor sees its goods on board
        if (waiting.items.Count > 2) waiting.items[^1].loaded = true;
        var travelling = TrainMaker.Make(1, level, master, random.Between);
        foreach (var slot in travelling.items) slot.loaded = true;
        TrainMaker.Depart(travelling, now);
        one.stationData = new StationData
        {
            station = new StationUnlockData { unlocked = true, unlockTime = now },
            trains = new List<TrainData> { waiting, travelling },
        };

        return new Dictionary<string, string>
        {
            [PlayerState.UserData1Record] = JsonUtil.ToJson(one),
            [PlayerState.UserData2Record] = JsonUtil.ToJson(two),
            [PlayerState.GameDataRecord] = JsonUtil.ToJson(game),
        };
    }

    /// <summary>Where a neighbour's farmhouse stands, its farm laid out round it: the middle of the starting land.</summary>
    const int MiddleX = 46, MiddleY = 47;

    /// <summary>Decorations a neighbour has bought, of those its level offers.</summary>
    const int DecorationKinds = 6;

    /// <summary>Columns of the block of fields.</summary>
    const int FieldColumns = 4;

    /// <summary>
    /// Grows a farm into one of <paramref name="level"/> and lays it out anew round its farmhouse:
    /// the land blocks a player of that level may have opened (a third of the level, those of the
    /// lowest levels first, each beside open land), every building and field its level unlocks,
    /// built (those it had keep their state), the fields in one block below the farmhouse, the
    /// animal buildings to its left and the factories to its right with paths between them, a few
    /// decorations its level offers round the farmhouse, crops growing on the fields, and a profile
    /// icon and the title of its level. Every placement follows the rules a player's own follows
    /// (open land, no overlap), see <see cref="FarmLayout"/>.
    /// </summary>
    internal static void Furnish(UserData1 one, int level, MasterIndex master, PlayerRandom random, long now, int seed)
    {
        var doc = master.Document;
        var opened = new HashSet<int>(one.farmData.expansion ?? new List<int>());
        var forSale = master.BlocksForSale;
        foreach (var row in (doc?.expansion?.rows ?? Array.Empty<Velmor.Master.Expansion>()).Where(r => r != null).OrderBy(r => r.lv).ThenBy(r => Distance(r.id)))
        {
            if (opened.Count >= level / 3) break;
            if (FarmTiles.CanOpenBlock(row, level, opened.Contains, forSale.Contains).IsOk) opened.Add(row.id);
        }
        one.farmData.expansion = opened.ToList();

        var layout = new FarmLayout(master.Deco, opened.Contains, forSale.Contains);
        int farmhouse = master.SettingInt("purlin_deco_id", 5000000);
        var house = one.farmData.tiles.FirstOrDefault(t => t != null && t.decoId == farmhouse);
        // the farmhouse where the neighbours have always had theirs (a new player's stands
        // elsewhere, laid out for the first view): the farm is laid out round it
        if (house != null) (house.x, house.y) = (MiddleX, MiddleY - 7);
        if (house == null || !layout.Keep(house)) layout.Place(master.Deco(farmhouse), 0, MiddleX, MiddleY - 7);
        house = layout.Tiles.FirstOrDefault();
        int hx = house?.x ?? MiddleX, hy = house?.y ?? MiddleY, hs = house != null ? FarmTiles.SizeOf(master.Deco(house.decoId)) : 0;

        // the buildings and fields of its level: fields in a block below the farmhouse, animals to its left, factories to its right
        var rows = master.Facilities.Values.Where(f => f.enabled && f.unlockLv <= level && master.Deco(f.decoId) != null)
            .OrderBy(f => f.unlockLv).ThenBy(f => f.id).ToList();
        var fields = rows.Where(f => f.type == FacilityService.TYPE_FIELD).Select(f => (master.Deco(f.decoId), f.id)).ToList();
        layout.PlaceBlock(fields, FieldColumns, hx - 2, hy + hs + 2);
        foreach (var row in rows.Where(f => f.type == FacilityService.TYPE_ANIMAL))
            layout.Place(master.Deco(row.decoId), row.id, hx - 8, hy + 2, FarmLayout.Yard);
        foreach (var row in rows.Where(f => f.type != FacilityService.TYPE_FIELD && f.type != FacilityService.TYPE_ANIMAL))
            layout.Place(master.Deco(row.decoId), row.id, hx + hs + 3, hy + 2, FarmLayout.Yard);

        var had = one.facilityList.facilities;
        var facilities = new Dictionary<int, FacilityData>();
        foreach (var tile in layout.Tiles.Where(t => t.facilityId != 0))
        {
            var row = master.Facility(tile.facilityId);
            if (had.TryGetValue(row.id, out var kept) && kept != null && kept.buildCompleted) facilities[row.id] = kept;
            else
            {
                int slots = row.type == FacilityService.TYPE_FIELD ? 0 : master.SettingInt(Production.InitialSlotsKey(row.type), 2);
                facilities[row.id] = new FacilityData { buildCompleted = true, slots = Production.InitialSlots(slots) };
            }
        }
        one.facilityList.facilities = facilities;

        // a few of the decorations its level offers, bought, round the farmhouse
        var offered = master.Decos.Values
            .Where(d => d.enabled && d.facilityType == 0 && !d.limited && d.recipeId == 0 && d.priceJewel == 0 && d.priceCoin > 0 && d.unlockLv <= level)
            .OrderBy(d => d.id).ToList();
        var spots = new[] { (hx - 2, hy - 2), (hx + hs + 1, hy - 2), (hx - 3, hy + hs - 1), (hx + hs + 2, hy + hs - 1), (hx + hs / 2, hy - 2), (hx - 3, hy + 1) };
        for (int i = 0; i < DecorationKinds && offered.Count > 0; i++)
        {
            var deco = offered[random.Next(offered.Count)];
            offered.Remove(deco);
            int copies = FarmTiles.SizeOf(deco) == 1 ? 2 : 1;
            var (sx, sy) = spots[i % spots.Length];
            for (int c = 0; c < copies; c++) layout.Place(deco, 0, sx, sy);
        }

        one.farmData.tiles = layout.Tiles;
        one.decoList.ownDecos = layout.Tiles.GroupBy(t => t.decoId).ToDictionary(g => g.Key, g => g.Count());

        // crops of its level growing on its fields, some ripe
        var crops = master.Items.Values.Where(i => i.enabled && i.unlockLv <= level).ToList();
        foreach (var (id, field) in facilities.OrderBy(f => f.Key))
        {
            var row = master.Facility(id);
            if (row == null || row.type != FacilityService.TYPE_FIELD || random.Next(4) == 0) continue;
            var grows = crops.Where(c => Fields.CanPlant(field, row, c, level).IsOk).ToList();
            if (grows.Count == 0) continue;
            var crop = grows[random.Next(grows.Count)];
            Fields.Plant(field, crop.id, now - random.Next(Math.Max(1, crop.time)) * 1000L, crop.time);
        }

        // an icon and the title of its level, of its own
        var icons = (doc?.profileIcon?.rows ?? Array.Empty<Velmor.Master.ProfileIcon>()).Where(r => r != null && r.enabled).Select(r => r.id).ToList();
        if (icons.Count > 0)
        {
            one.coreData.icon = icons[(seed + 1) % icons.Count];
            if (!one.iconList.ownIcons.Contains(one.coreData.icon)) one.iconList.ownIcons.Add(one.coreData.icon);
        }
        var title = (doc?.nickname?.rows ?? Array.Empty<Velmor.Master.Nickname>()).Where(r => r != null && r.lv <= level).OrderByDescending(r => r.lv).ThenBy(r => r.id).FirstOrDefault();
        if (title != null)
        {
            one.coreData.nickname = title.id;
            if (!one.nicknameList.ownNicknames.Contains(title.id)) one.nicknameList.ownNicknames.Add(title.id);
        }
    }

    /// <summary>How far a block lies from the middle of the starting land (blocks nearer open first).</summary>
    static int Distance(int blockId)
    {
        var (x, y) = FarmTiles.BlockOrigin(blockId);
        return Math.Abs(x - MiddleX) + Math.Abs(y - MiddleY);
    }
}
