/*
 * Checks the station from its repair to its trains' trips, with StationWorld supplying shared
 * settings, a wallet and record builders. TrainStatusTests drives a single TrainService, passing
 * the time to Update; StationServiceTests goes through the static StationService, which builds the
 * train services from its entity and decides when pending trains come in. A test loads the world
 * first, because levels, prices and statuses are read from it, then sets the records, acts, and
 * pumps the harness for the fake server's answer. Where the service reads the clock itself, the
 * test overrides it around that call.
 */
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

/// <summary>
/// The station settings (unlock level 5 for 1,000 coins, 300 s repair; trains 1 and 2 at levels 8
/// and 14), wheat worth 4 XP + 6 coins per unit, 2,000 coins, 20 jewels.
/// </summary>
static class StationWorld
{
    public const int Wheat = 101;
    /// <summary>
    /// The moment most tests treat as now, in milliseconds; other times are written as offsets from
    /// it.
    /// </summary>
    public const long T0 = 10_000_000;

    /// <summary>
    /// Needs a live SessionHarness and has to run before a train or the station record is made,
    /// since their first status depends on the level and the settings loaded here.
    /// </summary>
    public static void Load(int level = 10)
    {
        SessionHarness.Levels(20);
        // The setting names run one ahead of the train indexes: train2 prices the train with index
        // 1 (level 8, 500 coins) and train3 the one with index 2 (level 14, 900 coins). One jewel
        // shortens 60 s, so 120 s cost 2.
        SessionHarness.Settings(("station_unlock_lv", 5), ("station_unlock_coin", 1000), ("station_repare_sec", 300),
            ("train2_unlock_lv", 8), ("train2_unlock_coin", 500), ("train3_unlock_lv", 14), ("train3_unlock_coin", 900),
            ("help_load_bonus_xp_base_amount", 10), ("help_load_bonus_xp_max_lv", 30), ("jewel_short_sec", 60));
        MasterDataManager.Item.rows = new[] { new Item { id = Wheat, enabled = true, type = 1, jewel = 2, orderXp = 4, orderCoin = 6 } };
        CoreDataService.entity = new CoreData { lv = level, coin = 2000, jewelFree = 20 };
        ItemListService.entity = new ItemList { items = new() { [Wheat] = 10 } };
        // The one quest counts trains, and its goal of 5 leaves it open after a single departure,
        // so a test can read its progress.
        MasterDataManager.Quest.rows = new[] { new Quest { id = 1, enabled = true, type = (int)NoItemRandomQuestType.TRAIN } };
        AllQuestService.entity = new QuestList { quests = new() { new() { id = 1, goal = 5 } } };
    }

    public static TrainItem Slot(int index, bool loaded = false, bool helped = false, bool asked = false) =>
        new() { index = index, itemId = Wheat, itemCount = 2, loaded = loaded, helpCompleted = helped, helpRequested = asked };

    /// <summary>
    /// An arrival of 0 means the train is not travelling and its slots can be loaded. The reward of
    /// 300 coins is there in either case, but a train offers it only once it has arrived.
    /// </summary>
    public static TrainData Train(int index, long arrival = 0, params TrainItem[] slots) => new()
    {
        index = index, arrivalTime = arrival, items = slots.ToList(),
        rewardItem = new PresentData { presentType = (int)PresentType.COIN, presentAmount = 300 },
    };

    public static StationData Completed(params TrainData[] trains) =>
        new() { station = new StationUnlockData { unlocked = true }, trains = trains.ToList() };

    public static FakeGameServer.Answer Of<T>(T body) => FakeGameServer.Answer.Of(body);
}

[Collection(SessionCollection.Name)]
public class TrainStatusTests
{
    const long T0 = StationWorld.T0;

    /// <summary>
    /// The train stands alone here: the last two constructor arguments are null, so no station
    /// hears from it.
    /// </summary>
    static TrainService Make(TrainData data, int level = 10, long now = T0, int index = 0) => new(index, data, level, now, null, null);

    /// <summary>
    /// Without a record the level decides, 7 being below the 8 that train index 1 needs and 8
    /// enough. With a record the level no longer counts, which is why those rows use 1. A train
    /// with 7,000 ms or less to go has no full arrival window left, so it is held as pending and
    /// its arrival is moved to long.MaxValue, where no update can reach it.
    /// </summary>
    public static TheoryData<bool, int, long, TrainStatus, long> Derived => new()
    {
        // record?, level, arrival (from now, 0 = none), status, arrival afterwards (from now)
        { false, 7, 0, TrainStatus.NOT_ENOUGH_LEVEL, 0 },
        { false, 8, 0, TrainStatus.LOCKED, 0 },
        { true, 1, 0, TrainStatus.WAITING_FOR_LOADING, 0 },
        { true, 1, 7_001, TrainStatus.WAITING_FOR_ARRIVAL, 7_001 },
        { true, 1, 7_000, TrainStatus.PENDING, long.MaxValue },
        { true, 1, -50_000, TrainStatus.PENDING, long.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Derived))]
    public void TheRecordGivesTheStatusAndADueTrainWaitsAsPending(bool hasRecord, int level, long arrival, TrainStatus status, long after)
    {
        using var h = new SessionHarness();
        StationWorld.Load();
        // Zero is kept as it is and not added to T0, because it means no trip and not an arrival
        // now.
        var record = hasRecord ? StationWorld.Train(1, arrival == 0 ? 0 : T0 + arrival, StationWorld.Slot(0)) : null;
        var train = Make(record, level, index: 1);
        Assert.Equal((status, 8, 500), (train.Status, train.UnlockLevel, train.UnlockCoin));
        // The record passed in is changed itself, so the held arrival can be read from it.
        if (hasRecord) Assert.Equal(after is 0 or long.MaxValue ? after : T0 + after, record.arrivalTime);
        // Slot services exist only while the train is being loaded; in the other states the lookup
        // gives null.
        Assert.Equal(status == TrainStatus.WAITING_FOR_LOADING, train.GetTrainItemService(0) != null);
    }

    [Fact]
    public void ATravellingTrainComesInThroughTheSevenSecondWindowAndArrivesWithItsReward()
    {
        using var h = new SessionHarness();
        StationWorld.Load();
        var train = Make(StationWorld.Train(0, T0 + 20_000, StationWorld.Slot(0, loaded: true)));
        var heard = new List<TrainStatus>();
        train.OnStatusChanged += s => heard.Add(s);
        Assert.Equal(TrainStatus.WAITING_FOR_ARRIVAL, train.Status);

        train.Update(T0 + 12_999);               // 7,001 ms left
        Assert.Equal(TrainStatus.WAITING_FOR_ARRIVAL, train.Status);
        // The window always lasts its full 7,000 ms from the update that opens it, so a late
        // update pushes the arrival back: 13,500 + 7,000 = 20,500 instead of the recorded 20,000.
        train.Update(T0 + 13_500);               // 6,500 ms left: the window starts now
        Assert.Equal((TrainStatus.ARRIVING, T0 + 20_500), (train.Status, train.ArrivalTime));
        train.Update(T0 + 20_499);
        // One millisecond early there is no reward service yet; it appears together with the
        // status.
        Assert.Null(train.RewardService);
        train.Update(T0 + 20_500);
        Assert.Equal(TrainStatus.REWARD_ARRIVED, train.Status);
        Assert.Equal((PresentType.COIN, 300), (train.RewardService.Type, train.RewardService.Amount));
        Assert.Equal(new[] { TrainStatus.ARRIVING, TrainStatus.REWARD_ARRIVED }, heard);
        Assert.True(train.IsArrivedOrHelped());
    }

    [Fact]
    public void ASameStatusIsNoChange()
    {
        using var h = new SessionHarness();
        StationWorld.Load(level: 3);
        var train = Make(null, level: 3, index: 1);
        int heard = 0;
        train.OnStatusChanged += _ => heard++;
        // Level 7 is still too low, 8 changes the status to LOCKED, and 9 finds it there already,
        // so listeners hear one change from three calls.
        train.UpdateUnlockLevelStatus(7);
        train.UpdateUnlockLevelStatus(8);
        train.UpdateUnlockLevelStatus(9);
        Assert.Equal((TrainStatus.LOCKED, 1), (train.Status, heard));

        var loading = Make(StationWorld.Train(0, 0, StationWorld.Slot(0)));
        var slot = loading.GetTrainItemService(0);
        // The train is loading already, so a second unlock must leave its slot services alone;
        // anything holding the old slot would otherwise point at a dead one.
        loading.Unlocked(StationWorld.Train(0, 0, StationWorld.Slot(0)));
        Assert.Same(slot, loading.GetTrainItemService(0)); // not rebuilt
    }

    [Fact]
    public void AHelpedSlotCountsAsLoadedOnlyOnceThankedThenTheTrainLeaves()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(T0);
        StationWorld.Load();
        // Both slots are loaded and the arrival is an hour away: this is the answer that sends the
        // train off. It is given only for the thank-you, while the answer to the load still shows
        // slot 1 as helped.
        var departed = StationWorld.Train(0, T0 + 3_600_000, StationWorld.Slot(0, loaded: true), StationWorld.Slot(1, loaded: true));
        h.Server.Handler = c => c.Path switch
        {
            "api/v1/station/load" => StationWorld.Of(new StationTrainApiResponse
            {
                train = StationWorld.Train(0, 0, StationWorld.Slot(0, loaded: true), StationWorld.Slot(1, helped: true, asked: true)),
            }),
            "api/v1/station/help/reward" => StationWorld.Of(new StationTrainApiResponse { train = departed }),
            _ => null,
        };
        var train = Make(StationWorld.Train(0, 0, StationWorld.Slot(0), StationWorld.Slot(1, helped: true, asked: true)));

        // The status stays the same over the load, so it cannot show that the answer has come. The
        // train swaps its data object then, and the pump compares references.
        var before = train.Data;
        Assert.True(train.GetTrainItemService(0).LoadItems(null, null));
        h.Pump(() => train.Data != before, "the load's answer"); // the blocker keeps the player from thanking before it
        Assert.Equal(TrainStatus.WAITING_FOR_LOADING, train.Status); // slot 1 is helped, not thanked
        // A helped slot that still waits for thanks is enough for this mark, although the train
        // has not arrived.
        Assert.True(train.IsArrivedOrHelped());

        train.GetTrainItemService(1).SendHelpReward();
        h.Pump(() => train.Status == TrainStatus.WAITING_FOR_ARRIVAL, "the departure");
        Assert.Equal(T0 + 3_600_000, train.ArrivalTime);
        Assert.Null(train.GetTrainItemService(0));
        // Two slots were filled but the quest counts one, for the train and not for its slots.
        Assert.Equal(1, AllQuestService.GetCurrentServices().Single().progress);
    }

    [Fact]
    public void TheRewardIsReceivedAtOnceAndTheAnswerBringsNewSlots()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(T0);
        StationWorld.Load();
        h.Server.Handler = c => c.Path == "api/v1/station/receive"
            ? StationWorld.Of(new StationReceiveRewardApiResponse { train = StationWorld.Train(0, 0, StationWorld.Slot(0), StationWorld.Slot(1)) })
            : null;
        // 7,001 ms is the shortest trip that still starts as travelling; with 7,000 the train
        // would be pending and the updates below would not bring it in.
        var train = Make(StationWorld.Train(0, T0 + 7_001));
        train.Update(T0);
        // With 1 ms left the window opens here and the arrival becomes T0 + 14,000, the time of
        // the next update.
        train.Update(T0 + 7_000);
        train.Update(T0 + 14_000);
        Assert.Equal(TrainStatus.REWARD_ARRIVED, train.Status);

        train.ReceiveRewards(null);
        // 2,000 + 300 from the train's own reward record; the answer is only needed for the next
        // slots.
        Assert.Equal(2300, CoreDataService.coin); // before the answer
        h.Pump(() => train.Status == TrainStatus.WAITING_FOR_LOADING, "the next slots");
        Assert.Equal(2, train.ItemServices.Count);
        Assert.Null(train.RewardService);
        var body = h.Bodies("api/v1/station/receive").Single();
        Assert.Equal((0, T0), (body.GetProperty("trainIndex").GetInt32(), body.GetProperty("receivedAt").GetInt64()));
    }

    [Fact]
    public void ShorteningTheTripPaysJewelsAndTheTrainComesInOnTheAnswer()
    {
        using var h = new SessionHarness();
        StationWorld.Load();
        var record = StationWorld.Train(0, T0 + 120_000, StationWorld.Slot(0, loaded: true));
        h.Server.Handler = c => c.Path == "api/v1/station/shorten" ? StationWorld.Of(new StationTrainApiResponse { train = record }) : null;
        var train = Make(record);
        // The clock is fixed just for the payment: 120 s at 60 s a jewel cost 2, so 20 become 18.
        using (DateTimeUtil.OverrideClock(T0))
            Assert.True(train.ShortenArrival());
        Assert.Equal(18, CoreDataService.jewel);
        Assert.Equal(TrainStatus.WAITING_FOR_ARRIVAL, train.Status); // nothing before the answer
        // The answer is taken 2 s after the payment to tell the two moments apart. The window
        // opens at the answer, 2,000 + 7,000 = 9,000 after T0, while the request still carries the
        // time of the payment.
        using (DateTimeUtil.OverrideClock(T0 + 2_000))
            h.Pump(() => train.Status == TrainStatus.ARRIVING, "the answer");
        Assert.Equal(T0 + 9_000, train.ArrivalTime);
        Assert.Equal(T0, h.Bodies("api/v1/station/shorten").Single().GetProperty("shortenedAt").GetInt64());

        using (DateTimeUtil.OverrideClock(T0 + 9_000))
            Assert.False(train.ShortenArrival()); // arrived
        Assert.Equal(18, CoreDataService.jewel);
    }
}

[Collection(SessionCollection.Name)]
public class StationServiceTests
{
    const long T0 = StationWorld.T0;

    /// <summary>
    /// A station not yet repaired and without trains. An unlock time of 0 means the repair has not
    /// begun; any other value is the time it ends.
    /// </summary>
    static StationData Broken(long unlockTime = 0) => new() { station = new StationUnlockData { unlockTime = unlockTime }, trains = new() };

    /// <summary>
    /// Unlocked wins over any repair time. Otherwise 0 leaves the level to decide, 4 being too low
    /// and 5 enough, and a set time is compared with the clock: an end equal to now is already
    /// repaired, one millisecond later is still running.
    /// </summary>
    [Theory]
    [InlineData(true, 0L, 1, StationStatus.COMPLETED)]
    [InlineData(true, T0 + 1, 1, StationStatus.COMPLETED)]   // whatever its repair time
    [InlineData(false, 0L, 4, StationStatus.NOT_ENOUGH_LEVEL)]
    [InlineData(false, 0L, 5, StationStatus.LOCKED)]
    [InlineData(false, T0, 5, StationStatus.REPAIRED)]
    [InlineData(false, T0 + 1, 5, StationStatus.REPAIRING)]
    public void TheRepairRecordGivesTheStatus(bool unlocked, long unlockTime, int level, StationStatus status)
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(T0);
        StationWorld.Load(level);
        StationService.entity = new StationData { station = new StationUnlockData { unlocked = unlocked, unlockTime = unlockTime } };
        Assert.Equal(status, StationService.Status);
    }

    [Fact]
    public void ALevelUpMakesTheStationAndTheTrainsAvailable()
    {
        using var h = new SessionHarness();
        StationWorld.Load(level: 4);
        StationService.entity = Broken();
        var heard = new List<StationStatus>();
        StationService.OnStatusChanged += heard.Add;
        try
        {
            // Level 5 opens the station and 8 the train with index 1, but the station reports only
            // its own change. Train services answer even though the record holds no trains, and
            // index 2 still waits for level 14.
            StationService.CheckUnlockLevel(5);
            StationService.CheckUnlockLevel(8);
            Assert.Equal(new[] { StationStatus.LOCKED }, heard);
            Assert.Equal(TrainStatus.LOCKED, StationService.GetTrainService(1).Status);
            Assert.Equal(TrainStatus.NOT_ENOUGH_LEVEL, StationService.GetTrainService(2).Status);
        }
        finally
        {
            // The event is static, so the list has to be taken off even when an assertion fails.
            StationService.OnStatusChanged -= heard.Add;
        }
    }

    [Fact]
    public void RepairThenCompletionBringTheFirstTrainAndBuyingCountsTheOthers()
    {
        using var h = new SessionHarness();
        StationWorld.Load(level: 14);
        // 2,000 + 1,000 = 3,000 coins pay for the repair and both trains (1,000 + 500 + 900) and
        // leave 600. Level 14 is the lowest at which the last train can be bought.
        CoreDataService.AddCoin(1000);
        h.Server.Handler = c => c.Path switch
        {
            "api/v1/station/build/complete" => StationWorld.Of(new StationApiResponse
            {
                stationData = StationWorld.Completed(StationWorld.Train(0, 0, StationWorld.Slot(0), StationWorld.Slot(1))),
            }),
            "api/v1/station/add" => StationWorld.Of(new StationApiResponse
            {
                stationData = StationWorld.Completed(StationWorld.Train(0), StationWorld.Train(1, 0, StationWorld.Slot(0)), StationWorld.Train(2, 0, StationWorld.Slot(0))),
            }),
            _ => null,
        };
        StationService.entity = Broken();
        var counts = new List<int>();
        StationService.OnTrainUnlocked += counts.Add;
        try
        {
            using (DateTimeUtil.OverrideClock(T0))
                Assert.True(StationService.Repair(null));
            // The end is the start plus 300 s, and the start is given back as T0. The coins come
            // to 3,000 - 1,000 = 2,000, from which the tuple takes another 1,000.
            Assert.Equal((StationStatus.REPAIRING, 1000, T0 + 300_000, T0), (StationService.Status, CoreDataService.coin - 1000, StationService.RepairEndTime, StationService.RepairStartTime));
            StationService.Update(T0 + 299_999);
            Assert.Equal(StationStatus.REPAIRING, StationService.Status);
            // The repair is over at its end time exactly; 1 ms before, it still runs.
            StationService.Update(T0 + 300_000);
            Assert.Equal(StationStatus.REPAIRED, StationService.Status);
            h.Pump(() => h.Bodies("api/v1/station/build/start").Length == 1, "the repair request");
            Assert.Equal(T0, h.Bodies("api/v1/station/build/start")[0].GetProperty("startedAt").GetInt64());

            bool completed = false;
            // The trains come with the server's answer, so the first one can be checked only after
            // the callback. Completing the station counts as its unlock, which is the 1 in the
            // list of counts.
            StationService.Complete(() => completed = true);
            h.Pump(() => completed, "the completion");
            Assert.Equal(StationStatus.COMPLETED, StationService.Status);
            Assert.Equal(TrainStatus.WAITING_FOR_LOADING, StationService.GetTrainService(0).Status);
            Assert.Equal(2, StationService.GetTrainService(0).ItemServices.Count);
            Assert.Equal(1, StationService.UnlockedTrainCount);

            StationService.GetTrainService(1).Unlock();
            h.Pump(() => StationService.UnlockedTrainCount == 2, "train 1");
            StationService.GetTrainService(2).Unlock();
            h.Pump(() => StationService.UnlockedTrainCount == 3, "train 2");
            Assert.Equal(new[] { 1, 2, 3 }, counts);
            Assert.Equal(3000 - 1000 - 500 - 900, CoreDataService.coin);
        }
        finally
        {
            StationService.OnTrainUnlocked -= counts.Add;
        }
    }

    [Fact]
    public void ARepairIsShortenedForJewelsOnlyWhileItRuns()
    {
        using var h = new SessionHarness();
        StationWorld.Load();
        StationService.entity = Broken(T0 + 120_000);
        using (DateTimeUtil.OverrideClock(T0))
            Assert.True(StationService.ShortenRepair());
        // The end moves to the present and the status follows at once, for 2 jewels. A train's
        // shortened trip, in contrast, waits for the answer.
        Assert.Equal((StationStatus.REPAIRED, T0, 18), (StationService.Status, StationService.RepairEndTime, CoreDataService.jewel));
        using (DateTimeUtil.OverrideClock(T0 + 1))
            Assert.False(StationService.ShortenRepair());
        h.Pump(() => h.Bodies("api/v1/station/build/shorten").Length == 1, "the shorten request");
    }

    [Fact]
    public void PendingTrainsComeInOneAfterAnotherAfterTheStartUp()
    {
        using var h = new SessionHarness();
        StationWorld.Load();
        // The clock must be fixed while the record is set, since that is when trains are sorted:
        // index 0 is overdue and index 2 has 5 s left, inside the seven-second window, so both are
        // held. Index 1 has a minute and travels on.
        using (DateTimeUtil.OverrideClock(T0))
            StationService.entity = StationWorld.Completed(StationWorld.Train(0, T0 - 1), StationWorld.Train(1, T0 + 60_000), StationWorld.Train(2, T0 + 5_000));
        Assert.Equal(new[] { TrainStatus.PENDING, TrainStatus.WAITING_FOR_ARRIVAL, TrainStatus.PENDING },
            StationService.TrainServices.Values.Select(t => t.Status));
        // Forty seconds past the arrival of index 1, this update opens its window until T0 +
        // 107,000, which is why it is still coming in at the end.
        StationService.Update(T0 + 100_000); // pending trains wait for the call
        Assert.Equal(TrainStatus.PENDING, StationService.GetTrainService(0).Status);

        const long call = T0 + 100_000;
        using (DateTimeUtil.OverrideClock(call))
            StationService.ArrivePendingTrains();
        // The first pending train starts with the next update, and its window counts from that
        // update, 16 ms after the call.
        StationService.Update(call + 16);
        Assert.Equal((TrainStatus.ARRIVING, call + 16 + 7_000), (StationService.GetTrainService(0).Status, StationService.GetTrainService(0).ArrivalTime));
        Assert.Equal(TrainStatus.PENDING, StationService.GetTrainService(2).Status);
        StationService.Update(call + 999);
        Assert.Equal(TrainStatus.PENDING, StationService.GetTrainService(2).Status);
        // The second one is due 1,000 ms after the call, not after the first train's start, which
        // would be call + 1,016. Its window then ends at call + 1,000 + 7,000.
        StationService.Update(call + 1_000);
        Assert.Equal((TrainStatus.ARRIVING, call + 8_000), (StationService.GetTrainService(2).Status, StationService.GetTrainService(2).ArrivalTime));
        Assert.Equal(TrainStatus.ARRIVING, StationService.GetTrainService(1).Status); // its own trip ended meanwhile
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheSyncRereadsTheStationOnlyForATrainWaitingForHelp(bool waitingHelp, int requests)
    {
        using var h = new SessionHarness();
        StationWorld.Load();
        // The train with index 1 has asked for help in both cases, but the sync names only index
        // 0, so it must not cause a request by itself.
        StationService.entity = StationWorld.Completed(StationWorld.Train(0, 0, StationWorld.Slot(0, asked: waitingHelp)), StationWorld.Train(1, 0, StationWorld.Slot(0, asked: true)));
        h.Server.Handler = c => c.Path == "api/v1/station/show"
            ? StationWorld.Of(new StationApiResponse { stationData = StationWorld.Completed(StationWorld.Train(0, 0, StationWorld.Slot(0, helped: true, asked: true))) })
            : null;
        StationService.SetSyncData(new SyncHelpedTrainData { latestIndexes = new[] { 0 } });
        if (requests == 1) h.Pump(() => StationService.GetTrainService(0).GetTrainItemService(0).Status == TrainItemStatus.HELPED, "the refresh");
        // The extra steps give an unwanted request time to show up, as the case without one has
        // nothing to pump for.
        h.Step(4);
        Assert.Equal(requests, h.Bodies("api/v1/station/show").Length);
        Assert.Equal(waitingHelp, StationService.IsAnyArrivedOrHelped());
    }

    [Fact]
    public void ALoadRefusedAsDoneRereadsTheStationAndTheWallet()
    {
        using var h = new SessionHarness();
        StationWorld.Load();
        // The client believes the slot is open while the server's record, in the handler below,
        // has it loaded.
        StationService.entity = StationWorld.Completed(StationWorld.Train(0, 0, StationWorld.Slot(0)));
        h.Server.Handler = c => c.Path switch
        {
            "api/v1/station/load" => FakeGameServer.Answer.Of(new SessionResponse(), 400).With("x-vora-error-code", "7001"),
            "api/v1/station/show" => StationWorld.Of(new StationApiResponse { stationData = StationWorld.Completed(StationWorld.Train(0, 0, StationWorld.Slot(0, loaded: true))) }),
            "api/v1/items/show" => StationWorld.Of(new ItemsShowApiResponse { coreData = new CoreData { coin = 7 }, items = new() { [StationWorld.Wheat] = 10 } }),
            _ => null,
        };
        Assert.True(StationService.GetTrainService(0).GetTrainItemService(0).LoadItems(null, null));
        // The 7 differs from the 2,000 coins loaded, so it can only come from the refresh. The
        // load took 2 of the 10 wheat at once, and the refreshed stock puts them back.
        h.Pump(() => CoreDataService.coin == 7, "the refresh");
        Assert.Equal(10, ItemListService.CountItem(StationWorld.Wheat));
        Assert.Equal(TrainItemStatus.SELF_LOADED, StationService.GetTrainService(0).GetTrainItemService(0).Status);
        Assert.Empty(h.CommonErrors);
    }
}
