using Velmor.Engine;
using Velmor.LocalServer.State;
using Velmor.LocalServer.Storage;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Bench;

/// <summary>
/// Turns the players stored in a local server's data folder into returning mid-game players on the
/// benchmark's full farm (level 60, the middle blocks open with paths left between the decorations, every facility kind at work, ripe fields beside growing ones, the station
/// with its train, the given number of decorations, every story of the levels and blocks read), so
/// that `bench/play-timing.sh` can start the game as such a player. Run with
/// `--mid-game-player FOLDER [DECORATIONS]` while no server uses the folder.
/// </summary>
static class MidGamePlayer
{
    public static void Run(string folder, int decorations)
    {
        using var driver = HeadlessDriver.Start();
        MasterDataManager.LoadAllFromJson();
        // the game's server keeps the machine's clock, not the headless driver's of this process
        RealFarmBench.Records(decorations, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        var farm = RealFarmBench.LastRecords;
        using var store = new PlayerStore(folder);
        int players = store.CountUsers(), made = 0;
        for (int id = PlayerStore.FirstUserIdBase; made < players && id < PlayerStore.FirstUserIdBase + 100_000; id++)
        {
            if (store.FindById(id) == null) continue;
            var one = Read<UserData1>(store, id, PlayerState.UserData1Record);
            var two = Read<UserData2>(store, id, PlayerState.UserData2Record);
            var core = one.coreData ?? new CoreData();
            core.lv = farm.Core.lv;
            core.coin = farm.Core.coin;
            core.jewelFree = farm.Core.jewelFree;
            one.coreData = core;
            one.farmData = farm.Farm;
            one.facilityList = farm.Facilities;
            one.decoList = farm.Decos;
            one.stationData = farm.Station;
            two.storyData ??= new StoryData();
            two.storyData.generalStories = MasterDataManager.CharaTalk.data.Values.Select(t => t.readId).Distinct().ToList();
            store.PutRecords(id, new Dictionary<string, string>
            {
                [PlayerState.UserData1Record] = JsonUtil.ToJson(one),
                [PlayerState.UserData2Record] = JsonUtil.ToJson(two),
            }).GetAwaiter().GetResult();
            made++;
            Console.WriteLine("player " + id + ": level " + core.lv + ", " + one.farmData.tiles.Count + " decorations and facilities, " + one.farmData.expansion.Count + " blocks open");
        }
        if (made == 0) throw new InvalidOperationException("no player is stored in " + folder);
    }

    static T Read<T>(PlayerStore store, int id, string name) where T : class, new()
    {
        var text = store.GetRecord(id, name);
        return text == null ? new T() : JsonUtil.ToObject<T>(text) ?? new T();
    }
}
