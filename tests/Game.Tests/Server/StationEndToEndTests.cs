/*
 * Plays the client's station, train and story services through whole sequences against a running
 * local server, checking both what the client shows and what the server stored. Each test logs in,
 * edits the player's stored record, logs in again so that the client loads the edit, then drives
 * the services and pumps the harness until their calls finish. Server and client read separate
 * clocks, which start equal and are moved together by Pass. Much of the client's state is static,
 * so the tests belong to the session collection and drop the clock override on disposal.
 */
using Velmor.Game.Tests.Session;
using Velmor.LocalServer.Content;
using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;

namespace Velmor.Game.Tests.Server;

/// <summary>The client's station, train and story services against the local server, both clocks set by the test.</summary>
[Collection(SessionCollection.Name)]
public sealed class StationEndToEndTests : IDisposable
{
    readonly ManualClock serverClock = new();
    readonly ServerUnderTest server;
    readonly SessionHarness h = new(withSession: false);
    /// <summary>
    /// Milliseconds since the Unix epoch. The override set in the constructor reads this field at
    /// each call, so raising it moves the client's time without a new override.
    /// </summary>
    long clientNow;
    readonly IDisposable clientClock;

    /// <summary>
    /// The server comes first: its clock gives the client's starting time and its address becomes
    /// the client's API address. The account fields are what Login then signs in with.
    /// </summary>
    public StationEndToEndTests()
    {
        server = new ServerUnderTest(o => o.Clock = serverClock);
        clientNow = serverClock.Now.ToUnixTimeMilliseconds();
        clientClock = DateTimeUtil.OverrideClock(() => DateTimeOffset.FromUnixTimeMilliseconds(clientNow));
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl };
        LocalSaveDataService.entity = new LocalSaveData { lang = Lang.EN, bgmVolume = 1, seVolume = 1 };
        LanguageManager.Init();
        LocalSaveDataService.providerId = "kestrin";
        LocalSaveDataService.providerToken = "token-station";
        LocalSaveDataService.account = "station-player";
        LocalSaveDataService.channelId = "local";
        AssetBundleManager.useLocalFile = true;
    }

    public void Dispose()
    {
        clientClock.Dispose();
        h.Dispose();
        server.Dispose();
    }

    /// <summary>Both clocks move on together.</summary>
    void Pass(TimeSpan span)
    {
        serverClock.Now += span;
        clientNow += (long)span.TotalMilliseconds;
    }


    /// <summary>
    /// Edit needs the user id that a login leaves in LocalSaveDataService, so a test calls this
    /// before its first Edit.
    /// </summary>
    void Login()
    {
        var (success, errors) = h.RunLogin();
        Assert.True(success, string.Join(", ", errors));
    }

    /// <summary>Changes the stored first record between logins, as a level reached and coupons bought would.</summary>
    void Edit(Action<UserData1> change)
    {
        int id = LocalSaveDataService.userId;
        var one = JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(id, PlayerState.UserData1Record));
        change(one);
        // Waits for the write, so the next Login reads the changed record. The client keeps its
        // old copy until then.
        server.Server.Store.PutRecords(id, new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(one) }).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Pumps until the calls pending now are done, then steps twice more so that the client can act
    /// on the answers.
    /// </summary>
    void Settle()
    {
        var all = h.Manager.WaitAllApi();
        h.Pump(() => !all.keepWaiting, "the calls");
        h.Step(2);
    }

    /// <summary>
    /// Follows one train through its full cycle: repair, loads, trip, arrival, reward and next
    /// loads. The last login proves that the server stored the same state the client had reached.
    /// </summary>
    [Fact]
    public void ARepairedStationsTrainIsLoadedSentAndComesBackWithItsRewardAndStaysSoAfterANewLogin()
    {
        const int coupon = 91003;
        Login();
        Assert.Equal(StationStatus.NOT_ENOUGH_LEVEL, StationService.Status); // a new player: level 1
        Edit(one =>
        {
            // Level 6 is enough for the station, which opens at 5, but not for the second train,
            // which needs 8. That is why one unlocked train is expected at the end.
            one.coreData.lv = 6;
            one.coreData.coin = 3000;
            one.itemList.items[coupon] = 5;
        });
        Login();
        Assert.Equal(StationStatus.LOCKED, StationService.Status);

        // repair: 1,000 coins, 300 s
        Assert.True(StationService.Repair(null));
        Settle();
        Assert.Equal(StationStatus.REPAIRING, StationService.Status);
        // Lands exactly on the end of the repair. The client's status follows only when Update is
        // given the new time.
        Pass(TimeSpan.FromSeconds(300));
        StationService.Update(clientNow);
        Assert.Equal(StationStatus.REPAIRED, StationService.Status);
        bool completed = false;
        StationService.Complete(() => completed = true);
        h.Pump(() => completed, "the completion");
        Settle();
        var train = StationService.GetTrainService(0);
        Assert.Equal(TrainStatus.WAITING_FOR_LOADING, train.Status);
        Assert.Equal(3, train.ItemServices.Count);
        // Taken before loading, because the finished train gets new slots and a new reward later.
        int xpForLoads = train.ItemServices.Values.Sum(s => s.Xp);
        int reward = train.Data.rewardItem.presentAmount;
        Assert.True(xpForLoads > 0 && reward > 0);

        // every slot loaded with a coupon: the train leaves
        foreach (var slot in train.ItemServices.Values.ToList())
        {
            Assert.True(slot.LoadByCoupon(null));
            Settle();
        }
        Assert.Equal(TrainStatus.WAITING_FOR_ARRIVAL, train.Status);
        Assert.Equal(clientNow + TrainMaker.TripSeconds * 1000L, train.ArrivalTime);

        // the trip, then the arrival window
        Pass(TimeSpan.FromSeconds(TrainMaker.TripSeconds - 10));
        StationService.Update(clientNow);
        Assert.Equal(TrainStatus.WAITING_FOR_ARRIVAL, train.Status);
        Pass(TimeSpan.FromSeconds(10));
        StationService.Update(clientNow);
        Assert.Equal(TrainStatus.ARRIVING, train.Status);
        Pass(TimeSpan.FromMilliseconds(TrainService.ARRIVING_TIME));
        StationService.Update(clientNow);
        Assert.Equal(TrainStatus.REWARD_ARRIVED, train.Status);

        // Read after the repair was paid, so the reward is the only change expected in the coins.
        int coins = CoreDataService.coin;
        train.ReceiveRewards(null);
        h.Pump(() => train.Status == TrainStatus.WAITING_FOR_LOADING, "the next loads");
        Assert.Equal(coins + reward, CoreDataService.coin);
        StoryService.GeneralStoryComplete(new[] { 10010 }, null);
        Settle();
        int xp = CoreDataService.xp;
        // Kept as plain pairs to compare with the slots rebuilt by the next login, which must be
        // the same loads and not newly drawn ones.
        var nextLoads = train.ItemServices.Values.Select(s => (s.ItemId, s.ItemCount)).ToList();
        Assert.Equal(xpForLoads, xp);

        // a new login finds all of it
        Login();
        Assert.Equal(StationStatus.COMPLETED, StationService.Status);
        var again = StationService.GetTrainService(0);
        Assert.Equal(TrainStatus.WAITING_FOR_LOADING, again.Status);
        Assert.Equal(nextLoads, again.ItemServices.Values.Select(s => (s.ItemId, s.ItemCount)));
        // Five coupons less one for each of the three slots leaves 2.
        Assert.Equal((coins + reward, xp, 2), (CoreDataService.coin, CoreDataService.xp, ItemListService.CountItem(coupon)));
        Assert.Equal(1, StationService.UnlockedTrainCount);
        Assert.True(StoryService.IsGeneralRead(10010));
        Assert.Empty(h.CommonErrors);
    }

    /// <summary>
    /// Helps a seeded neighbour's train, then repeats the help from an outdated view of the same
    /// station. The helper's own station must be complete first.
    /// </summary>
    [Fact]
    public void ANeighboursTrainIsHelpedOnceAndASecondHelpIsRefusedAsLoaded()
    {
        const int coupon = 91003;
        Login();
        Edit(one =>
        {
            one.coreData.lv = 6;
            one.coreData.name = "Helper Farm";
            // Set directly, which skips the repair that the other test plays through.
            one.stationData.station.unlocked = true;
            one.itemList.items[coupon] = 2;
        });
        Login();
        var neighbour = server.Server.Store.FindByAccount(NeighbourFarms.ProviderId, NeighbourFarms.ChannelId, NeighbourFarms.Neighbours[0].account);
        // This JSON is from before the help. It is parsed again further down to give the client
        // the outdated view.
        var shown = server.Server.Store.GetRecord(neighbour.Id, PlayerState.UserData1Record);
        var theirs = JsonUtil.ToObject<UserData1>(shown);
        Assert.Equal(NeighbourFarms.Neighbours[0].name, theirs.coreData.name);

        Assert.Equal(StationStatus.COMPLETED, StationService.Status); // a visited station opens only then
        SocialStationService.SetData(neighbour.Id, theirs.stationData);
        Assert.Equal(StationStatus.COMPLETED, SocialStationService.Status);
        var slot = SocialStationService.TrainServices[0].GetTrainItemService(0);
        Assert.Equal(TrainItemStatus.WAITING_WITH_HELP, slot.Status);
        Assert.Equal(TrainStatus.WAITING_FOR_ARRIVAL, SocialStationService.TrainServices[1].Status);

        Assert.True(slot.LoadByCoupon(null));
        Settle();
        // Read from the neighbour's stored record, not the client's view, so it proves that the
        // help reached the other player's data.
        var helped = JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(neighbour.Id, PlayerState.UserData1Record)).stationData.trains[0].items[0];
        Assert.Equal((true, LocalSaveDataService.userId, "Helper Farm"), (helped.helpCompleted, helped.helperId, helped.helperName));

        // the same slot again (the visit shown before the help): the server says it is loaded
        SocialStationService.SetData(neighbour.Id, JsonUtil.ToObject<UserData1>(shown).stationData);
        var stale = SocialStationService.TrainServices[0].GetTrainItemService(0);
        Assert.True(stale.LoadByCoupon(null));
        // The client learns of the refusal only from the answer, so the test waits for the slot's
        // status to turn.
        h.Pump(() => stale.Status == TrainItemStatus.SELF_LOADED, "the refusal");
        Settle();
        Assert.Equal(1, ItemListService.CountItem(coupon)); // the server's count: one coupon used
        Assert.Empty(h.CommonErrors);
    }
}
