using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.LocalServer.Content;
using Velmor.LocalServer.State;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Net.Api;
using Velmor.Popup.FarmCM;
using Velmor.Testing;
using Velmor.Popup.RequestEvent;
using Velmor.Popup.Visitor;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Events;

/// <summary>
/// The event popups in the running game against the local server, with the server's events held
/// by the test: a request delivered from the request-event popup, the visitor event joined from
/// the HUD and a reward received, the farm commercial watched from the farm's video icon; all of
/// it still there after a new login.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class EventsEndToEndTests
{
    const long Day = 86_400_000L;
    const int Feed = 100000;

    static WorldEvents World(long now) => new()
    {
        requestEvent = new WorldEvents.RequestEventDef
        {
            id = 7, startTime = now - 30 * Day, endTime = now + 30 * Day, bgImg = 1, buttonImg = 1, talkImg = 1, talkGroupId = 402,
            name = new WorldEvents.Texts { ja = "おねがい", en = "Test Requests", zh = "請託" },
            requests = Enumerable.Range(1, 5).Select(c => new WorldEvents.Request { charaId = c, itemId = Feed, itemAmount = 2, xp = 10 + c }).ToList(),
            rewards = new List<WorldEvents.RequestReward>
            {
                new() { point = 10, presentType = 102, amount = 500 },
                new() { point = 400, presentType = 101, amount = 10 },
            },
        },
        visitorEvent = new WorldEvents.VisitorEventDef
        {
            id = 9, type = 1, startTime = now - 30 * Day, endTime = now + 30 * Day,
            bonusInfo = new WorldEvents.BonusSets { costumeA = new[] { 107 }, decoA = new[] { 4010000 } },
            rewards = new List<WorldEvents.VisitorReward>
            {
                new() { no = 1, point = 30, presentType = 102, amount = 400 },
                new() { no = 2, point = 900, presentType = 101, amount = 15 },
            },
        },
    };

    static PopupManager Popups => MainScene.GetMainPopupManager().popupManager;

    static T Hud<T>() where T : Velmor.Engine.Component => MainScene.GetMainUi().GetComponentInChildren<T>(true);

    static void Enter(TitleRig rig) => Velmor.Testing.GameSteps.EnterFarm(Velmor.Testing.PlayerRobot.For(rig.Driver));

    static void Edit(ServerUnderTest server, Action<UserData1, UserData2> change)
    {
        int id = LocalSaveDataService.userId;
        var store = server.Server.Store;
        var one = JsonUtil.ToObject<UserData1>(store.GetRecord(id, PlayerState.UserData1Record));
        var two = JsonUtil.ToObject<UserData2>(store.GetRecord(id, PlayerState.UserData2Record));
        change(one, two);
        store.PutRecords(id, new Dictionary<string, string>
        {
            [PlayerState.UserData1Record] = JsonUtil.ToJson(one),
            [PlayerState.UserData2Record] = JsonUtil.ToJson(two),
        }).GetAwaiter().GetResult();
    }

    static void Settle(TitleRig rig)
    {
        var all = NetworkManager.EnsureInstance().WaitAllApi();
        rig.Pump(() => !all.keepWaiting);
        rig.Driver.Step(2);
    }

    /// <summary>Plays a character talk to its end through the skip confirmation.</summary>
    static void SkipTalk(TitleRig rig)
    {
        rig.Pump(() => MainScene.GetMainPopupManager().GetPopup<CharaTalkPopup>());
        MainScene.GetMainPopupManager().GetPopup<CharaTalkPopup>().ShowSkipCheckPopup();
        rig.Driver.Step(1);
        PlayerRobot.For(rig.Driver).Tap(Popups.GetPopup<UiCharaTakSkipCheckPopup>().buttonOk);
        rig.Pump(() => !MainScene.GetMainPopupManager().GetPopup<CharaTalkPopup>());
    }

    static void Tap(EventTrigger trigger) =>
        trigger.triggers.Where(t => t.eventID == EventTriggerType.PointerClick).ToList()
            .ForEach(t => t.callback.Invoke(new PointerEventData(EventSystem.current) { pointerId = -1 }));

    [Fact]
    public void ARequestDeliveredAVisitorRewardReceivedAndAWatchedCommercialStayAfterANewLogin()
    {
        var clock = new FollowingClock();
        using var rig = new TitleRig();
        clock.Source = () => rig.Driver.DeviceClock;
        // the events run on the test's clock
        long now = rig.Driver.DeviceClock.ToUnixTimeMilliseconds();
        using var server = new ServerUnderTest(o =>
        {
            o.Clock = clock;
            o.World = World(now);
        });
        MainRoadTests.EnterFromTitle(rig, server);
        rig.Pump(() => rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance && !MainScene.Instance.IsPaused);
        // a farmer past the tutorial with feed for the first request, the visitor event's first reward within reach
        Edit(server, (one, two) =>
        {
            one.coreData.lv = 12;
            one.coreData.coin = 3000;
            one.itemList.items[Feed] = 10;
            two.visitorEventData.status = new VisitorEventStatus { initialized = false, point = 40 };
            two.rewardVideoData ??= new RewardVideosData();
            two.rewardVideoData.enabled = true;
            two.rewardVideoData.farm = 0;
        });
        QuietStartUp();
        try
        {
            Enter(rig);
            Assert.False(TutorialService.IsProcessing);
            var player = PlayerRobot.For(rig.Driver);

            // --- the request event: the HUD button plays the story once, then the popup
            var requestButton = Hud<ShowRequestEventButton>();
            rig.Pump(() => requestButton.button.ondraObject.activeInHierarchy);
            player.Tap(requestButton.button);
            SkipTalk(rig);
            rig.Pump(() => MainScene.GetMainPopupManager().GetPopup<RequestEventPopup>());
            Settle(rig);
            var popup = MainScene.GetMainPopupManager().GetPopup<RequestEventPopup>();
            var stage = popup.characterParent;
            var order = RequestEventService.GetOrder(0);
            int points = order.GetCurrentCharaPoint();
            var charas = RequestEventService.Orders.Select(o => o.charaId).ToList();
            Tap(stage.eventCharacterList[0].clickTrigger);
            rig.Driver.Step(1);
            player.Tap(Popups.GetPopup<UiRequestCheckPopup>().buttonOk);
            rig.Driver.Step(2);
            Assert.True(popup.delivering);
            Assert.Equal(8, ItemListService.CountItem(Feed));
            // the first reward (10 points) is passed: its list, then the walk is ended by a tap
            rig.Pump(() => Popups.GetPopup<GetEventRewardListPopup>());
            player.Tap(Popups.GetPopup<GetEventRewardListPopup>().closeButton);
            rig.Pump(() => stage.blocker.activeSelf && !BlockLayer.IsBlocking());
            Tap(stage.bodyClickTrigger);
            rig.Pump(() => !popup.delivering);
            Assert.Equal(points, RequestEventService.GetCurrentPoint());
            Assert.Equal(charas.Skip(1).Append(charas[0]), RequestEventService.Orders.Select(o => o.charaId));
            Assert.Equal(charas.Skip(1).Append(charas[0]), stage.eventCharacterList.Select(c => c.characterId));
            popup.Close();
            rig.Driver.Step(2);

            // --- the visitor event: the first tap plays the event's talk and joins, then the popup
            var visitorButton = Hud<ShowVisitorEventButton>();
            Assert.True(visitorButton.button.ondraObject.activeInHierarchy);
            Assert.True(visitorButton.exclamationImage.activeSelf);
            player.Tap(visitorButton.button);
            SkipTalk(rig);
            rig.Pump(() => MainScene.GetMainPopupManager().GetPopup<VisitorEventPopup>());
            Assert.True(VisitorEventService.Initialized());
            var visitor = MainScene.GetMainPopupManager().GetPopup<VisitorEventPopup>();
            rig.Pump(() => visitor.mainTab.initialized);
            player.ReadHelp(onlyIfShown: true);   // the visitor event's help opens by itself with its popup
            visitor.GetComponentsInChildren<Transform>(true).First(t => t.ondraObject.name == "RewardToggle").GetComponent<Toggle>().isOn = true;
            rig.Driver.Step(2);
            var row = visitor.GetComponentsInChildren<VisitorRewardListItem>().First(r => r.rewardData?.no == 1);
            int coins = CoreDataService.coin;
            player.Tap(row.reciveButton);
            rig.Pump(() => Popups.GetPopup<GetEventRewardListPopup>());
            Assert.Equal(coins + 400, CoreDataService.coin);
            Assert.True(row.stampImage.ondraObject.activeSelf);
            player.Tap(Popups.GetPopup<GetEventRewardListPopup>().closeButton);
            rig.Driver.Step(2);
            Assert.False(MainScene.GetMoveIconLayer().KeepWaiting);
            Assert.False(visitor.exclamationImage.ondraObject.activeSelf);
            visitor.Close();
            rig.Driver.Step(2);

            // --- the farm commercial: the farm's video icon, the video, the rewards
            var icon = FarmManager.PlayerFarm.GetComponentInChildren<VideoIconObject>(true);
            rig.Pump(() => icon.iconObject.activeSelf);
            coins = CoreDataService.coin;
            // tapped on the farm where the icon is drawn, the offer's and the rewards' buttons where they are drawn
            var robot = PlayerRobot.For(rig.Driver);
            Seen Icon() => robot.Find(icon.iconObject.GetComponent<Velmor.Engine.Render.SpriteRenderer>());
            robot.Tap(robot.BringIntoView(Icon, icon.iconObject.transform.position, "the video icon"));
            robot.WaitShown<ConfirmFarmCMPopup>();
            robot.Tap(Popups.GetPopup<ConfirmFarmCMPopup>().button);
            rig.Pump(() => Popups.GetPopup<ReceiveFarmCMRewardsPopup>());
            Assert.Equal(coins + 200, CoreDataService.coin);   // the present is never coins
            robot.Tap(Popups.GetPopup<ReceiveFarmCMRewardsPopup>().button);
            rig.Driver.Step(2);
            Assert.False(MainScene.GetMoveIconLayer().KeepWaiting);
            Assert.False(icon.iconObject.activeSelf);
            Settle(rig);
            int coinsAfter = CoreDataService.coin;

            // --- a new login: the points, the requests, the join, the reward and the watch are the server's
            Enter(rig);
            Assert.Equal(points, RequestEventService.GetCurrentPoint());
            Assert.Equal(charas.Skip(1).Append(charas[0]), RequestEventService.Orders.Select(o => o.charaId));
            Assert.True(StoryService.IsEventRead(7, StoryService.VoraEventType.RequestEvent));
            Assert.True(VisitorEventService.Initialized());
            Assert.True(VisitorEventService.IsReceivedReward(1));
            Assert.Equal(coinsAfter, CoreDataService.coin);
            Assert.Equal(FarmCMService.FarmCMStatus.LOCKED, FarmCMService.Status);
            Assert.False(FarmManager.PlayerFarm.GetComponentInChildren<VideoIconObject>(true).iconObject.activeSelf);
        }
        finally
        {
            StartupCalls.Reset();
            ClientRecords.Reset();
        }
    }

    [Fact]
    public void AVisitorEventEndedOnTheServersClockIsInThePlayersHistoryAfterANewLogin()
    {
        var clock = new FollowingClock();
        using var rig = new TitleRig();
        clock.Source = () => rig.Driver.DeviceClock;
        long now = rig.Driver.DeviceClock.ToUnixTimeMilliseconds();
        var world = World(now);
        world.visitorEvent.startTime = now - Day;
        world.visitorEvent.endTime = now + 2 * 3_600_000L;
        using var server = new ServerUnderTest(o =>
        {
            o.Clock = clock;
            o.World = world;
        });
        MainRoadTests.EnterFromTitle(rig, server);
        rig.Pump(() => rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance && !MainScene.Instance.IsPaused);
        Edit(server, (one, two) =>
        {
            one.coreData.lv = 12;
            two.visitorEventData.status = new VisitorEventStatus { initialized = true, point = 120 };
        });
        QuietStartUp();
        try
        {
            // while the event runs the player holds it with points and has no result yet
            Enter(rig);
            Assert.True(VisitorEventService.Initialized());
            Assert.Null(EventHistoryService.GetPlayerLastEventHistory());

            // the server's clock passes the event's end; the next login brings the result
            rig.Driver.DeviceClock = rig.Driver.DeviceClock.AddHours(3);
            Enter(rig);
            var last = EventHistoryService.GetPlayerLastEventHistory();
            Assert.NotNull(last);
            Assert.Equal((1, now - Day, 1), (last.eventId, last.startTime, last.value));
            Assert.True(last.trophyId >= 1);

            // the history the event-history popup asks for holds it, once, also after another login
            Enter(rig);
            List<EventHistory> list = null;
            EventHistoryService.ShowPlayerEventHistory(l => list = l);
            Settle(rig);
            Assert.NotNull(list);
            Assert.Equal(new[] { (1, 1) }, list.Select(h => (h.eventId, h.value)));
        }
        finally
        {
            StartupCalls.Reset();
            ClientRecords.Reset();
        }
    }

    /// <summary>
    /// Weekly events in a later week than their first: the HUD's buttons play each event's talk,
    /// the server marks the story of the week's round read and the popups open, also after a new
    /// login (the round of the week is the one served, never the first round).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(52)]
    public void TheWeeklyEventsOfALaterWeekOpenFromTheHudWithTheirTalks(int week)
    {
        var clock = new FollowingClock();
        using var rig = new TitleRig();
        clock.Source = () => rig.Driver.DeviceClock;
        long now = rig.Driver.DeviceClock.ToUnixTimeMilliseconds();
        var world = World(now);
        long first = now - week * 7 * Day - Day;
        world.requestEvent.cycleDays = 7;
        (world.requestEvent.startTime, world.requestEvent.endTime) = (first, first + 7 * Day - 1);
        world.visitorEvent.cycleDays = 7;
        (world.visitorEvent.startTime, world.visitorEvent.endTime) = (first, first + 6 * Day - 1);
        int requestId = world.requestEvent.id + week, visitorId = world.visitorEvent.id + week;
        using var server = new ServerUnderTest(o =>
        {
            o.Clock = clock;
            o.World = world;
        });
        MainRoadTests.EnterFromTitle(rig, server);
        rig.Pump(() => rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance && !MainScene.Instance.IsPaused);
        Edit(server, (one, two) => one.coreData.lv = 12);
        QuietStartUp();
        try
        {
            Enter(rig);
            var player = PlayerRobot.For(rig.Driver);
            Assert.Equal(requestId, RequestEventService.GetEventData()?.id);
            Assert.Equal(visitorId, VisitorEventService.GetEventData()?.id);

            var requestButton = Hud<ShowRequestEventButton>();
            rig.Pump(() => requestButton.button.ondraObject.activeInHierarchy);
            player.Tap(requestButton.button);
            SkipTalk(rig);
            rig.Pump(() => MainScene.GetMainPopupManager().GetPopup<RequestEventPopup>());
            Settle(rig);
            Assert.Equal(StartUp.MainSceneName, rig.ActiveScene);
            Assert.True(StoryService.IsEventRead(requestId, StoryService.VoraEventType.RequestEvent));
            MainScene.GetMainPopupManager().GetPopup<RequestEventPopup>().Close();
            rig.Driver.Step(2);

            var visitorButton = Hud<ShowVisitorEventButton>();
            rig.Pump(() => visitorButton.button.ondraObject.activeInHierarchy);
            player.Tap(visitorButton.button);
            SkipTalk(rig);
            rig.Pump(() => MainScene.GetMainPopupManager().GetPopup<VisitorEventPopup>());
            Settle(rig);
            Assert.Equal(StartUp.MainSceneName, rig.ActiveScene);
            Assert.True(VisitorEventService.Initialized());

            // the mark and the join are the server's: a new login holds them, and the button goes straight to the popup
            Enter(rig);
            Assert.True(StoryService.IsEventRead(requestId, StoryService.VoraEventType.RequestEvent));
            player.Tap(Hud<ShowRequestEventButton>().button);
            rig.Pump(() => MainScene.GetMainPopupManager().GetPopup<RequestEventPopup>());
            Assert.False(MainScene.GetMainPopupManager().GetPopup<CharaTalkPopup>());
        }
        finally
        {
            StartupCalls.Reset();
            ClientRecords.Reset();
        }
    }

    /// <summary>The start-up chain without the notice page, the story talks and the login bonus: the test plays those itself.</summary>
    static void QuietStartUp()
    {
        StartupCalls.NoticeRequest = done =>
        {
            done(NoticeSiteDisplayStatus.NO_NEED);
            return Enumerable.Empty<object>().GetEnumerator();
        };
        StartupCalls.PlayCharaTalk = _ => Enumerable.Empty<object>().GetEnumerator();
        StartupCalls.ShowLoginBonus = (_, _) => Enumerable.Empty<object>().GetEnumerator();
    }
}
