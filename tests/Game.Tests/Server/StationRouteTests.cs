/*
 * Checks the server's station rules by writing a player's records straight into the store, sending
 * one request and comparing the answer and the stored result. Cases supplies the table of rules,
 * built with the small station helpers, and Send gives each request its typed call. The other
 * tests cover the list of helped trains in a sync and the neighbour farms that the server seeds at
 * its start. Those need no login, since they read the store and the master tables directly.
 */
using Velmor.LocalServer.Content;
using Velmor.LocalServer.State;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>The station paths' rules on the wire: each case sets the player's station and sends one request.</summary>
public sealed class StationRouteTests
{
    const int Wheat = 100000;

    /// <summary>
    /// A train still being loaded: arrivalTime stays 0. Its reward of type 102 is paid in coins, as
    /// the "a reward" case shows with the same present.
    /// </summary>
    static TrainData Waiting(int index, params TrainItem[] slots) => new()
    {
        index = index, items = slots.ToList(), rewardItem = new PresentData { presentType = 102, presentAmount = 50 },
    };

    /// <summary>
    /// The three flags are independent: loaded by the owner, helped by someone else, and help asked
    /// for. A helped slot that is not yet loaded is one whose helper has not been thanked.
    /// </summary>
    static TrainItem Slot(int index, bool loaded = false, bool helped = false, bool asked = false) =>
        new() { index = index, itemId = Wheat, itemCount = 2, loaded = loaded, helpCompleted = helped, helpRequested = asked };

    /// <summary>
    /// A station whose repair is over, with an unlock time long past, so that only the trains
    /// decide the outcome of a case.
    /// </summary>
    static StationData Completed(params TrainData[] trains) => new() { station = new StationUnlockData { unlocked = true, unlockTime = 1 }, trains = trains.ToList() };

    /// <summary>
    /// Pairs of rows mark both sides of a limit: repair is refused at level 4 and allowed at 5,
    /// train 1 at 7 and 8. Times are in milliseconds around now, and an end time equal to now
    /// counts as reached, so completing at unlockTime = now passes while now + 5 is refused. Code
    /// 7001 answers a slot that is already filled, by the owner or a helper; the other refusals
    /// here give 4090. The name is more than a label: it makes the account and selects extra setup
    /// and checks in the test.
    /// </summary>
    public static TheoryData<string, int, StationData, AbstractApi, int, int> Cases(long now) => new()
    {
        // case, level, station, request, HTTP status, error code
        { "repair below the unlock level", 4, new StationData(), new StationBuildStartApi { startedAt = now }, 409, 4090 },
        { "repair", 5, new StationData(), new StationBuildStartApi { startedAt = now }, 200, 0 },
        { "repair again", 5, new StationData { station = new StationUnlockData { unlockTime = now + 5 } }, new StationBuildStartApi { startedAt = now }, 409, 4090 },
        { "complete before the repair ends", 5, new StationData { station = new StationUnlockData { unlockTime = now + 5 } }, new StationBuildCompleteApi { completedAt = now }, 409, 4090 },
        { "complete", 5, new StationData { station = new StationUnlockData { unlockTime = now } }, new StationBuildCompleteApi { completedAt = now }, 200, 0 },
        { "train 2 before train 1", 20, Completed(Waiting(0)), new StationAddTrainApi { index = 2 }, 409, 4090 },
        { "train 1 below its level", 7, Completed(Waiting(0)), new StationAddTrainApi { index = 1 }, 409, 4090 },
        { "train 1", 8, Completed(Waiting(0)), new StationAddTrainApi { index = 1 }, 200, 0 },
        { "a load already done", 5, Completed(Waiting(0, Slot(0, loaded: true))), new StationLoadItemsApi { itemIndex = 0, method = 1, loadedAt = now }, 409, 7001 },
        { "a load of a helped slot", 5, Completed(Waiting(0, Slot(0, helped: true))), new StationLoadItemsApi { itemIndex = 0, method = 1, loadedAt = now }, 409, 7001 },
        { "a load by video", 5, Completed(Waiting(0, Slot(0))), new StationLoadItemsApi { itemIndex = 0, method = 3, loadedAt = now }, 200, 0 },
        { "a load by video too soon", 5, Completed(Waiting(0, Slot(0))), new StationLoadItemsApi { itemIndex = 0, method = 3, loadedAt = now }, 409, 4090 },
        { "a second help request on a train", 5, Completed(Waiting(0, Slot(0, asked: true), Slot(1))), new StationHelpRequestApi { itemIndex = 1 }, 409, 4090 },
        { "thanks for a slot nobody helped", 5, Completed(Waiting(0, Slot(0))), new StationSendHelpRewardApi { itemIndex = 0, sentAt = now }, 409, 4090 },
        { "a reward before the arrival", 5, Completed(new TrainData { index = 0, arrivalTime = now + 1, items = new() }), new StationReceiveRewardApi { receivedAt = now }, 409, 4090 },
        { "a reward", 5, Completed(new TrainData { index = 0, arrivalTime = now, items = new(), rewardItem = new PresentData { presentType = 102, presentAmount = 50 } }), new StationReceiveRewardApi { receivedAt = now }, 200, 0 },
        { "shorten an arrived train", 5, Completed(new TrainData { index = 0, arrivalTime = now - 1, items = new() }), new StationShortenTrainArrivalApi { shortenedAt = now }, 409, 4090 },
    };

    /// <summary>
    /// Runs the rows in one loop on one server whose clock stands still, so the times built from
    /// now stay exact. The first row that fails ends the test.
    /// </summary>
    [Fact]
    public async Task EachPathKeepsTheStationsRules()
    {
        var clock = new ManualClock();
        long now = clock.Now.ToUnixTimeMilliseconds();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        foreach (var row in Cases(now))
        {
            var (name, level, station, request) = ((string)row[0], (int)row[1], (StationData)row[2], (AbstractApi)row[3]);
            var (status, code) = ((int)row[4], (int)row[5]);
            using var c = server.Client();
            // Each row gets its own account from its name, for example "station-train-1", so no
            // row sees another's records. Two rows with the same name would share a player.
            Assert.Null(await c.Login("station-" + name.Replace(' ', '-')));
            var one = JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(c.UserId, PlayerState.UserData1Record));
            one.coreData.lv = level;
            // A fixed purse that the sums below start from: 5400 after a repair, 1000 after buying
            // train 1, 6050 after a reward.
            one.coreData.coin = 6000;
            one.stationData = station;
            var two = JsonUtil.ToObject<UserData2>(server.Server.Store.GetRecord(c.UserId, PlayerState.UserData2Record));
            // The last video load lies in this second record, not in the station. For the "too
            // soon" case it was one second ago; 0 leaves the video free to use.
            two.rewardVideoData = new RewardVideosData { enabled = true, trainLoad = name == "a load by video too soon" ? now - 1000 : 0 };
            // Both records are stored before the request, so the server judges it by this state
            // and not by that of the new player.
            await server.Server.Store.PutRecords(c.UserId, new Dictionary<string, string>
            {
                [PlayerState.UserData1Record] = JsonUtil.ToJson(one),
                [PlayerState.UserData2Record] = JsonUtil.ToJson(two),
            });

            var raw = await Send(c, request);
            // The message carries the case name and the actual answer, since the loop gives the
            // rows no separate test results.
            Assert.True((status, code) == (raw.Status, raw.ErrorCode), $"{name}: {raw.Status} {raw.ErrorCode}");
            var after = JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(c.UserId, PlayerState.UserData1Record));
            // Both sides are written by the same serializer, so equal text means equal records.
            // This covers the first record only.
            if (status != 200) Assert.Equal(JsonUtil.ToJson(one), JsonUtil.ToJson(after)); // a refusal changes nothing
            // Extra checks for the accepted cases with a result worth reading. A name without a
            // branch passes silently, so renaming a row here or in Cases alone would drop its
            // check.
            switch (name)
            {
                case "repair":
                    // The repair costs 600 coins (6000 - 600) and ends 300 s after the start that
                    // was sent.
                    Assert.Equal((5400, now + 300_000), (after.coreData.coin, after.stationData.station.unlockTime));
                    break;
                case "complete":
                    Assert.True(after.stationData.station.unlocked);
                    // Completing opens exactly one train, with all its slots; Single fails on none
                    // or several.
                    Assert.Equal(TrainMaker.SlotCount, after.stationData.trains.Single().items.Count);
                    break;
                case "train 1":
                    // The new train goes in after train 0 and costs 5000 coins (6000 - 5000).
                    Assert.Equal(new[] { 0, 1 }, after.stationData.trains.Select(t => t.index));
                    Assert.Equal(1000, after.coreData.coin);
                    break;
                case "a load by video":
                    Assert.Equal(now + TrainMaker.TripSeconds * 1000L, after.stationData.trains[0].arrivalTime); // its last slot: it leaves
                    break;
                case "a reward":
                    // The reward of 50 is added, and arrivalTime returns to 0, which puts the
                    // train back to loading.
                    Assert.Equal((6050, 0L), (after.coreData.coin, after.stationData.trains[0].arrivalTime));
                    break;
            }
        }
    }

    /// <summary>
    /// Call needs the request and response types at compile time, but the table holds only the base
    /// type, so the switch recovers them. A new kind of request in Cases needs its own arm here, or
    /// it ends in the exception.
    /// </summary>
    static async Task<RawAnswer> Send(RawClient c, AbstractApi request) => request switch
    {
        StationBuildStartApi r => (await c.Call<StationBuildStartApi, SessionResponse>(r)).raw,
        StationBuildCompleteApi r => (await c.Call<StationBuildCompleteApi, StationApiResponse>(r)).raw,
        StationAddTrainApi r => (await c.Call<StationAddTrainApi, StationApiResponse>(r)).raw,
        StationLoadItemsApi r => (await c.Call<StationLoadItemsApi, StationTrainApiResponse>(r)).raw,
        StationHelpRequestApi r => (await c.Call<StationHelpRequestApi, SessionResponse>(r)).raw,
        StationSendHelpRewardApi r => (await c.Call<StationSendHelpRewardApi, StationTrainApiResponse>(r)).raw,
        StationReceiveRewardApi r => (await c.Call<StationReceiveRewardApi, StationReceiveRewardApiResponse>(r)).raw,
        StationShortenTrainArrivalApi r => (await c.Call<StationShortenTrainArrivalApi, StationTrainApiResponse>(r)).raw,
        _ => throw new ArgumentException(request.GetType().Name),
    };

    /// <summary>
    /// Three trains cover the choices: train 0 was helped and is not yet loaded, train 1 was helped
    /// and loaded, train 2 was not helped. Only the first is expected in the list.
    /// </summary>
    [Fact]
    public async Task TheSyncListsTheTrainsOthersHelped()
    {
        using var server = new ServerUnderTest();
        using var c = server.Client();
        Assert.Null(await c.Login("helped"));
        var one = JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(c.UserId, PlayerState.UserData1Record));
        one.stationData = Completed(Waiting(0, Slot(0, helped: true, asked: true)), Waiting(1, Slot(0, loaded: true, helped: true)), Waiting(2, Slot(0)));
        await server.Server.Store.PutRecords(c.UserId, new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(one) });
        var (_, sync) = await c.Call<SyncApi, SyncApiResponse>(new SyncApi());
        Assert.Equal(new[] { 0 }, sync.syncData.helpedTrainData.latestIndexes); // train 1's help is thanked already
    }

    /// <summary>
    /// The restart makes the server start a second time on the same data. Nobody logs in, so a user
    /// count equal to the list's length shows that the second start added no one.
    /// </summary>
    [Fact]
    public void NeighboursAreSeededOnceWithAStationToHelp()
    {
        var clock = new ManualClock();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        server.Restart();
        // Taken after the restart, so that it is the store of the server now running.
        var store = server.Server.Store;
        Assert.Equal(NeighbourFarms.Neighbours.Length, store.CountUsers());
        foreach (var (account, name, level) in NeighbourFarms.Neighbours)
        {
            var user = store.FindByAccount(NeighbourFarms.ProviderId, NeighbourFarms.ChannelId, account);
            var one = JsonUtil.ToObject<UserData1>(store.GetRecord(user.Id, PlayerState.UserData1Record));
            Assert.Equal((name, level, user.Id), (one.coreData.name, one.coreData.lv, one.coreData.userId));
            Assert.True(one.stationData.station.unlocked);
            // An open request on train 0 and a train 1 still under way are what a visitor finds;
            // the end-to-end help test relies on both.
            Assert.Contains(one.stationData.trains[0].items, s => s.helpRequested && !s.loaded);
            Assert.True(one.stationData.trains[1].arrivalTime > clock.Now.ToUnixTimeMilliseconds());
        }
    }

    /// <summary>
    /// Compares every neighbour's stored farm with the master tables, so a change to a level or an
    /// unlock level in either shows up here.
    /// </summary>
    [Fact]
    public void EachNeighbourHasTheFarmOfItsLevelAndALookOfItsOwn()
    {
        var clock = new ManualClock();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        var store = server.Server.Store;
        var master = server.Server.Rules;
        // Collects the icons over all neighbours; Add returns false for one already seen, which
        // fails the test.
        var icons = new HashSet<int>();
        foreach (var (account, _, level) in NeighbourFarms.Neighbours)
        {
            var user = store.FindByAccount(NeighbourFarms.ProviderId, NeighbourFarms.ChannelId, account);
            var one = JsonUtil.ToObject<UserData1>(store.GetRecord(user.Id, PlayerState.UserData1Record));
            var tiles = one.farmData.tiles;
            // every building and field its level unlocks stands built on the farm
            foreach (var row in master.Facilities.Values.Where(f => f.enabled && f.unlockLv <= level))
            {
                Assert.True(one.facilityList.facilities.TryGetValue(row.id, out var built) && built.buildCompleted, account + ": facility " + row.id);
                Assert.Contains(tiles, t => t.facilityId == row.id);
            }
            // The reverse of the loop above: together they demand the buildings of the level and
            // none beyond it.
            Assert.DoesNotContain(one.facilityList.facilities.Keys, id => master.Facility(id).unlockLv > level);
            // decorations of its level, and crops of its level growing
            var decorations = tiles.Where(t => t.facilityId == 0 && master.Deco(t.decoId).facilityType == 0 && master.Deco(t.decoId).priceCoin > 0).ToList();
            Assert.True(decorations.Select(t => t.decoId).Distinct().Count() >= 3, account + ": decorations");
            Assert.All(decorations, t => Assert.True(master.Deco(t.decoId).unlockLv <= level));
            Assert.Contains(one.facilityList.facilities.Values, f => f.cropId > 0);
            // placed as a player places: nothing overlaps, nothing stands off the farm
            foreach (var t in tiles)
                Assert.True(Velmor.Rules.FarmTiles.CanStand(tiles, master.Deco, master.Deco(t.decoId), t.x, t.y, t).IsOk, account + ": " + t.decoId + " at " + t.x + "," + t.y);
            // its own icon, and the title of its level
            Assert.True(icons.Add(one.coreData.icon), account + " shares its icon");
            // Single also fails when the stored nickname id has no row. The level check then
            // excludes titles of level 1, so a neighbour must be at least level 2.
            var title = server.Server.Master.Document.nickname.rows.Single(r => r.id == one.coreData.nickname);
            Assert.True(title.lv > 1 && title.lv <= level, account + ": title of level " + title.lv);
        }
    }
}
