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

    /// <summary>Creates the neighbours that are not stored yet; returns their user ids (all of them).</summary>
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
            if (created) log?.LogInformation("neighbour farm {Name} made as player {UserId}", name, user.Id);
            ids.Add(user.Id);
        }
        return ids;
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

    /// <summary>Where a neighbour's buildings and decorations are placed from: the middle of the starting land.</summary>
    const int MiddleX = 46, MiddleY = 47;

    /// <summary>Decorations a neighbour has bought, of those its level offers.</summary>
    const int DecorationKinds = 6;

    /// <summary>
    /// Grows a new player's farm into one of <paramref name="level"/>: the land blocks a player of
    /// that level may have opened (a third of the level, those of the lowest levels first, each
    /// beside open land), every building and field its level unlocks, built, a few decorations its
    /// level offers, crops growing on the fields, and a profile icon and the title of its level.
    /// Every placement follows the rules a player's own follows (open land, no overlap).
    /// </summary>
    internal static void Furnish(UserData1 one, int level, MasterIndex master, PlayerRandom random, long now, int seed)
    {
        var doc = master.Document;
        var tiles = one.farmData.tiles;
        var opened = new HashSet<int>(one.farmData.expansion ?? new List<int>());
        var forSale = new HashSet<int>((doc?.expansion?.rows ?? Array.Empty<Velmor.Master.Expansion>()).Where(r => r != null).Select(r => r.id));
        foreach (var row in (doc?.expansion?.rows ?? Array.Empty<Velmor.Master.Expansion>()).Where(r => r != null).OrderBy(r => r.lv).ThenBy(r => Distance(r.id)))
        {
            if (opened.Count >= level / 3) break;
            if (FarmTiles.CanOpenBlock(row, level, opened.Contains, forSale.Contains).IsOk) opened.Add(row.id);
        }
        one.farmData.expansion = opened.ToList();

        bool OnOpenLand(Velmor.Master.Deco deco, int x, int y)
        {
            int size = FarmTiles.SizeOf(deco);
            for (int dy = 0; dy < size; dy++)
                for (int dx = 0; dx < size; dx++)
                {
                    int bx = (x + dx) / FarmTiles.BlockSize * FarmTiles.BlockSize, by = (y + dy) / FarmTiles.BlockSize * FarmTiles.BlockSize;
                    if (!FarmTiles.IsBlockOpen(FarmTiles.BlockIdBase + by * 1000 + bx, opened.Contains, forSale.Contains)) return false;
                }
            return true;
        }
        bool Place(Velmor.Master.Deco deco, int facilityId)
        {
            for (int ring = 0; ring <= 24; ring++)
                for (int dy = -ring; dy <= ring; dy++)
                    for (int dx = -ring; dx <= ring; dx++)
                    {
                        if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != ring) continue;
                        int x = MiddleX + dx, y = MiddleY + dy;
                        if (!OnOpenLand(deco, x, y) || !FarmTiles.CanStand(tiles, master.Deco, deco, x, y).IsOk) continue;
                        tiles.Add(new TileData { x = x, y = y, decoId = deco.id, flip = false, facilityId = facilityId });
                        var owned = one.decoList.ownDecos;
                        owned[deco.id] = owned.TryGetValue(deco.id, out var n) ? n + 1 : 1;
                        return true;
                    }
            return false;
        }

        // the buildings and fields of its level, built
        var facilities = one.facilityList.facilities;
        foreach (var row in master.Facilities.Values.Where(f => f.enabled && f.unlockLv <= level && !facilities.ContainsKey(f.id)).OrderBy(f => f.unlockLv).ThenBy(f => f.id))
        {
            var deco = master.Deco(row.decoId);
            if (deco == null || !Place(deco, row.id)) continue;
            int slots = row.type == FacilityService.TYPE_FIELD ? 0 : master.SettingInt(Production.InitialSlotsKey(row.type), 2);
            facilities[row.id] = new FacilityData { buildCompleted = true, slots = Production.InitialSlots(slots) };
        }

        // a few of the decorations its level offers, bought
        var offered = master.Decos.Values
            .Where(d => d.enabled && d.facilityType == 0 && !d.limited && d.recipeId == 0 && d.priceJewel == 0 && d.priceCoin > 0 && d.unlockLv <= level)
            .OrderBy(d => d.id).ToList();
        for (int i = 0; i < DecorationKinds && offered.Count > 0; i++)
        {
            var deco = offered[random.Next(offered.Count)];
            offered.Remove(deco);
            int copies = FarmTiles.SizeOf(deco) == 1 ? 2 : 1;
            for (int c = 0; c < copies; c++) Place(deco, 0);
        }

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
