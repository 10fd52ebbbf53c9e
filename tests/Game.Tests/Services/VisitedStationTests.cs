/*
 * Checks what a player sees and changes at another player's station, and which story talks count
 * as unread or read. Both test classes fill static master tables and static user records, so they
 * share one xUnit collection, which keeps them from running in parallel over that state. Each test
 * opens a session harness, loads its world, calls the service and then pumps frames until the fake
 * server has been asked or has answered. Asserts placed before a pump check the immediate local
 * effect, and those after it check the effect of the request or its answer.
 */
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class VisitedStationTests
{
    const long T0 = StationWorld.T0;
    const int Owner = 200_123, Me = 100_777;

    /// <summary>
    /// The settings and the item row fix the help bonus that later asserts rely on. A help gives 10
    /// base XP, plus the player's level counted up to 30, plus XP and coin value for each item
    /// loaded. Changing any of these numbers, or the default level 45 that lies above the cap,
    /// changes the expected 56.
    /// </summary>
    static void World(int level = 45)
    {
        StationWorld.Load(level);
        SessionHarness.Settings(("help_load_bonus_xp_base_amount", 10), ("help_load_bonus_xp_max_lv", 30));
        MasterDataManager.Item.rows = new[] { new Item { id = StationWorld.Wheat, enabled = true, type = 1, jewel = 2, orderXp = 3, orderCoin = 5 } };
        CoreDataService.entity = new CoreData { userId = Me, lv = level, name = "Hilltop", nameLang = "EN", icon = 4, coin = 10, jewelFree = 5 };
        LocalSaveDataService.userId = Me;
    }

    /// <summary>
    /// With a clock at T0, an unlock time of 0 means locked, one millisecond before T0 means the
    /// repair is over, and one after it means still repairing. The unlocked flag wins even when the
    /// time is 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0L, StationStatus.LOCKED)]          // whatever the visitor's level
    [InlineData(false, T0 - 1, StationStatus.REPAIRED)]
    [InlineData(false, T0 + 1, StationStatus.REPAIRING)]
    [InlineData(true, 0L, StationStatus.COMPLETED)]
    public void TheVisitedStationIsShownAsLoaded(bool unlocked, long unlockTime, StationStatus status)
    {
        using var h = new SessionHarness();
        World(level: 1);
        // The override covers only the load, and the status is read after it has ended. The
        // expected values therefore belong to the moment of loading, not to that of reading.
        using (DateTimeUtil.OverrideClock(T0))
            SocialStationService.SetData(Owner, new StationData { station = new StationUnlockData { unlocked = unlocked, unlockTime = unlockTime } });
        Assert.Equal(status, SocialStationService.Status);
        SocialStationService.Clear();
        Assert.Equal((StationStatus.LOCKED, 0, null), (SocialStationService.Status, SocialStationService.userId, SocialStationService.TrainServices));
    }

    [Fact]
    public void VisitedTrainsKeepTheStatusOfTheLoadAndEarnTheHelpBonus()
    {
        using var h = new SessionHarness();
        World();
        // The three trains differ in their time: 0 waits for loading, T0 - 1 has already arrived,
        // and T0 + 60,000 is still on its way. As above, the clock is back to normal when the
        // statuses are read.
        using (DateTimeUtil.OverrideClock(T0))
            SocialStationService.SetData(Owner, StationWorld.Completed(
                StationWorld.Train(0, 0, StationWorld.Slot(0, asked: true)),
                StationWorld.Train(1, T0 - 1),
                StationWorld.Train(2, T0 + 60_000)));
        var trains = SocialStationService.TrainServices;
        Assert.Equal(new[] { TrainStatus.WAITING_FOR_LOADING, TrainStatus.REWARD_ARRIVED, TrainStatus.WAITING_FOR_ARRIVAL },
            trains.Values.Select(t => t.Status));
        Assert.Equal(10 + 30 + 16, trains[0].GetTrainItemService(0).Xp); // level 45 capped at 30, two wheat at 3 + 5
    }

    [Fact]
    public void HelpingWritesThePlayerIntoTheSlotAndTellsWhenNoHelpIsLeft()
    {
        using var h = new SessionHarness();
        // Here the clock stays fixed for the whole test, because the request's updatedAt is
        // compared with T0 at the end.
        using var clock = DateTimeUtil.OverrideClock(T0);
        World();
        var heard = new List<(int, bool)>();
        void Hear(int user, bool waiting) => heard.Add((user, waiting));
        SocialStationService.OnHelpRequestChanged += Hear;
        try
        {
            // Both slots ask for help, so the load itself raises the event with true. Only the
            // help that leaves no open request may raise it again, this time with false.
            SocialStationService.SetData(Owner, StationWorld.Completed(StationWorld.Train(1, 0, StationWorld.Slot(0, asked: true), StationWorld.Slot(1, asked: true))));
            var first = SocialStationService.TrainServices[1].GetTrainItemService(0);
            var second = SocialStationService.TrainServices[1].GetTrainItemService(1);

            Assert.True(first.LoadItems(null, null));
            Assert.Equal(new[] { (Owner, true) }, heard); // one of two helped: nothing new
            Assert.True(second.LoadItems(null, null));
            Assert.Equal(new[] { (Owner, true), (Owner, false) }, heard);

            Assert.Equal((TrainItemStatus.HELPED, Me, "Hilltop", "EN", 4, true), (first.Status, first.data.helperId, first.data.helperName,
                first.data.helperLang, first.data.helperProfileIconId, first.data.helpCompleted));
            Assert.True(first.HelpedMySelf());
            // Checked before any pumping, so the stock and XP change without waiting for the
            // server. Two helps of two wheat each leave 6 of 10, and each help earns 10 + 30 + 16
            // = 56 XP.
            Assert.Equal((6, 2 * 56), (ItemListService.CountItem(StationWorld.Wheat), CoreDataService.xp));
            // Requests reach the fake server only as frames run, so the bodies can't be read until
            // both have arrived. Index 1 is then the second help, for slot 1 of train 1.
            h.Pump(() => h.Bodies("api/v1/station/help/load").Length == 2, "the help loads");
            var body = h.Bodies("api/v1/station/help/load")[1];
            Assert.Equal((Owner, 1, 1, 1, T0), (body.GetProperty("targetUserId").GetInt32(), body.GetProperty("trainIndex").GetInt32(),
                body.GetProperty("itemIndex").GetInt32(), body.GetProperty("method").GetInt32(), body.GetProperty("updatedAt").GetInt64()));
        }
        finally
        {
            // The event is static, so a handler left subscribed after a failed assert would keep
            // collecting calls from later tests.
            SocialStationService.OnHelpRequestChanged -= Hear;
            SocialStationService.Clear();
        }
    }

    [Fact]
    public void AHelpRefusedBecauseTheOwnerLoadedItMarksTheSlotAndRefreshesTheWallet()
    {
        using var h = new SessionHarness();
        World();
        // The refusal carries its reason in the error-code header, while the HTTP status is a
        // plain 400. The answer to items/show holds values that differ from the local ones, which
        // makes the refresh visible.
        h.Server.Handler = c => c.Path switch
        {
            "api/v1/station/help/load" => FakeGameServer.Answer.Of(new SessionResponse(), 400).With("x-vora-error-code", "7001"),
            "api/v1/items/show" => StationWorld.Of(new ItemsShowApiResponse { coreData = new CoreData { xp = 3, coin = 10 }, items = new() { [StationWorld.Wheat] = 10 } }),
            _ => null,
        };
        SocialStationService.SetData(Owner, StationWorld.Completed(StationWorld.Train(0, 0, StationWorld.Slot(0, asked: true))));
        var slot = SocialStationService.TrainServices[0].GetTrainItemService(0);
        // The help is accepted locally first and returns true. The refusal comes later through the
        // pump and turns the slot from helped into self-loaded.
        Assert.True(slot.LoadItems(null, null));
        h.Pump(() => slot.Status == TrainItemStatus.SELF_LOADED, "the refusal");
        // XP starts at 0 and a local help would add 56, so a value of 3 can only come from the
        // items/show answer.
        h.Pump(() => CoreDataService.xp == 3, "the wallet");
        Assert.Equal((true, false), (slot.data.loaded, slot.data.helpCompleted));
        Assert.False(slot.HelpedMySelf());
        // The refusal is dealt with by the station code, so it must not also reach the common
        // error dialog.
        Assert.Empty(h.CommonErrors);
        SocialStationService.Clear();
    }
}

/// <summary>
/// Covers how talk groups become unread through levels and garden expansions, and when a story
/// counts as read: a general one at the call, an event one at the answer.
/// </summary>
[Collection(SessionCollection.Name)]
public class StoryTests
{
    /// <summary>
    /// Level 1 has group 0, which stands for no talk, and level 4 lies above the level 3 used by
    /// the tests. Group 30 has two lines, 300 and 301, to tell its first line from a later one.
    /// Expansion 1,000,005 unlocks character 7 and with it group 70, while no expansion unlocks
    /// character 8, so group 80 must not show up.
    /// </summary>
    static void World(int level)
    {
        SessionHarness.Levels(6);
        MasterDataManager.Level.rows = new[]
        {
            new Level { id = 1, enabled = true, talkGroupId = 0 },
            new Level { id = 2, enabled = true, talkGroupId = 20 },
            new Level { id = 3, enabled = true, talkGroupId = 30 },
            new Level { id = 4, enabled = true, talkGroupId = 40 },
        };
        MasterDataManager.CharaTalk.rows = new[]
        {
            new CharaTalk { id = 1, enabled = true, groupId = 20, readId = 200 },
            new CharaTalk { id = 2, enabled = true, groupId = 30, readId = 300 },
            new CharaTalk { id = 3, enabled = true, groupId = 30, readId = 301 },
            new CharaTalk { id = 4, enabled = true, groupId = 40, readId = 400 },
            new CharaTalk { id = 5, enabled = true, groupId = 70, readId = 700 },
        };
        MasterDataManager.Chara.rows = new[] { new Chara { id = 7, talkGroupId = 70 }, new Chara { id = 8, talkGroupId = 80 } };
        MasterDataManager.Expansion.rows = new[] { new Expansion { id = 1_000_005, unlockChara = 7 } };
        CoreDataService.entity = new CoreData { lv = level };
    }

    [Fact]
    public void UnreadGroupsAreTheReachedLevelsAndUnlockedCharactersNotYetRead()
    {
        using var h = new SessionHarness();
        World(level: 3);
        StoryService.entity = new StoryData { generalStories = new() { 301 } }; // a later line of group 30: not the group's id
        FarmService.entity = new FarmData { expansion = new() { 1_000_005 }, tiles = new() };
        Assert.Equal(new[] { 20, 30 }, StoryService.GetUnreadLevelStoryGroup()); // level 3 included, level 1 has no talk
        Assert.Equal(new[] { 70 }, StoryService.GetUnreadGardenExpandStoryGroup());

        // Reading 300, the first line of group 30, marks the whole group as read, which 301 alone
        // did not. In the same way 700 settles group 70, leaving only level 2's group 20.
        StoryService.entity = new StoryData { generalStories = new() { 300, 700 } };
        Assert.Equal(new[] { 20 }, StoryService.GetUnreadLevelStoryGroup());
        Assert.Empty(StoryService.GetUnreadGardenExpandStoryGroup());
        FarmService.entity = null;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AGeneralStoryIsReadAtOnceAndBlocksOnlyWithACallback(bool withCallback, int blockers)
    {
        using var h = new SessionHarness();
        World(level: 3);
        StoryService.entity = new StoryData();
        // Holding the answers proves that the read marks and the blocker count below don't depend
        // on a reply.
        h.Server.Hold();
        bool done = false;
        StoryService.GeneralStoryComplete(new[] { 200, 400 }, withCallback ? () => done = true : null);
        Assert.True(StoryService.IsGeneralRead(200) && StoryService.IsGeneralReadFromGroupId(40));
        h.Pump(() => h.Server.Calls.Length == 1, "the request");
        Assert.Equal(blockers, Velmor.Ui.BlockLayer.LoadingBlockerCount);
        h.Server.Release();
        // Without a callback there is nothing to wait for, so only the blocking variant pumps
        // until the answer.
        if (withCallback) h.Pump(() => done, "the answer");
        Assert.Equal(new[] { 200, 400 }, h.Bodies("api/v1/stories/general/complete").Single().GetProperty("readIds").EnumerateArray().Select(e => e.GetInt32()));
    }

    [Fact]
    public void AnEventStoryIsReadOnceAnsweredAndItsKindIsPartOfTheKey()
    {
        using var h = new SessionHarness();
        // Starts without any story record, so the answer has to be able to mark the event as read
        // even then.
        StoryService.entity = null;
        var eventRecord = new RequestEventData { requestEvent = new RequestEvent { id = 5 } };
        h.Server.Handler = c => c.Path == "api/v1/stories/event/complete"
            ? FakeGameServer.Answer.Of(new EventStoryCompleteApiResponse { requestEventData = eventRecord })
            : null;
        bool done = false;
        StoryService.EventStoryComplete(5, StoryService.VoraEventType.VisitorEvent, () => done = true);
        Assert.False(StoryService.IsEventRead(5, 2)); // not before the answer
        h.Pump(() => done, "the answer");
        // The visitor event is stored as kind 2. The same event id under kind 1 must stay unread,
        // which shows that the id alone isn't the key.
        Assert.True(StoryService.IsEventRead(5, 2));
        Assert.False(StoryService.IsEventRead(5, 1));
        // The answer also carries the event's own record, which has to end up in the request event
        // service.
        Assert.Equal(5, RequestEventService.GetEventData().id);
        ClientRecords.Reset();
    }
}
