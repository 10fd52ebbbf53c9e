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
/// have someone to show: ordinary players built like a new one (<see cref="StartingFarm"/>), with a
/// farm name, a level past the tutorial, some coins, and a completed station whose first train
/// waits for loading with one slot asking for help and whose second train is on its way. They are
/// stored under the provider "local-neighbour" with a uuid nobody is told, so no one logs in as
/// them; a later start finds them by account and leaves their records alone.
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
}
