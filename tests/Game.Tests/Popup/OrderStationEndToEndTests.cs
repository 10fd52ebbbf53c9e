using Velmor.Engine;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.LocalServer.Content;
using Velmor.LocalServer.State;
using Velmor.LocalServer.Storage;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Popup.Order;
using Velmor.Popup.Station;
using LevelUpPopup = Velmor.Popup.LevelUpPopup;
using Velmor.Common;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Testing;

namespace Velmor.Game.Tests.Popup;

/// <summary>
/// The order board from the HUD and the station popup from the farm in the running game against
/// the local server: an order delivered and a train loaded stay so after a new login.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class OrderStationEndToEndTests
{
    const int COUPON = 91003;

    static void Enter(TitleRig rig)
    {
        var robot = PlayerRobot.For(rig.Driver);
        try
        {
            // a level the last session's loads reached is celebrated in the start-up chain: read it through
            robot.EnterFarm(() =>
            {
                if (EngineObject.FindObjectOfType<LevelUpPopup>() is { windowShown: true } levelUp) ReadLevelUp(robot, levelUp);
            });
        }
        catch (Exception)
        {
            var popups = EngineObject.FindObjectsOfType<UiPopupBase>().Select(p => p.ondraObject.name);
            Assert.Fail(string.Join(", ", popups) + "\n" + string.Join("\n", rig.Capture.Entries.TakeLast(12).Select(e => e.Message)));
        }
    }

    static void Edit(ServerUnderTest server, Action<UserData1> change)
    {
        int id = LocalSaveDataService.userId;
        var one = JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(id, PlayerState.UserData1Record));
        change(one);
        server.Server.Store.PutRecords(id, new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(one) }).GetAwaiter().GetResult();
    }

    static string Describe(OrderData d) =>
        $"{d.orderId} {d.coin} {d.xp} {d.lockEndTime} " + string.Join(",", d.ingredients.Select(i => i.itemId + "x" + i.count));

    static void Settle(TitleRig rig)
    {
        var all = NetworkManager.EnsureInstance().WaitAllApi();
        rig.Pump(() => !all.keepWaiting);
        rig.Driver.Step(2);
        // the XP of a delivery or a load (the server deals orders and trains at random) may reach the next level:
        // the HUD celebrates it once the XP has flown in, over whatever is open, and the player reads it through
        var robot = PlayerRobot.For(rig.Driver);
        while (CoreDataService.CanLevelUp())
        {
            robot.WaitUntil(() => EngineObject.FindObjectOfType<LevelUpPopup>() is { windowShown: true }, "the level-up celebration");
            ReadLevelUp(robot, EngineObject.FindObjectOfType<LevelUpPopup>());
            var raised = NetworkManager.EnsureInstance().WaitAllApi();
            rig.Pump(() => !raised.keepWaiting);
            rig.Driver.Step(2);
        }
    }

    /// <summary>Pages through a level-up popup with its next button and closes it with OK, as a player does.</summary>
    static void ReadLevelUp(PlayerRobot robot, LevelUpPopup levelUp)
    {
        robot.WaitUntil(() =>
        {
            if (levelUp.nextButton.ondraObject.activeInHierarchy) robot.Tap(levelUp.nextButton);
            return levelUp.okButton.ondraObject.activeInHierarchy;
        }, "the level-up's last page");
        robot.Tap(levelUp.okButton);
        // the level goes to the server; the popup closes on its answer
        robot.WaitUntil(() => !levelUp, "the level-up to close");
    }

    /// <summary>A new player through the title, then the given change of the stored record, and in again: the scenario runs with the start-up chain's notice, talks and bonus presentations stood in for.</summary>
    static void Play(Action<ServerUnderTest, UserData1> edit, Action<ServerUnderTest, TitleRig> scenario)
    {
        var clock = new FollowingClock();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        using var rig = new TitleRig();
        clock.Source = () => rig.Driver.DeviceClock;
        MainRoadTests.EnterFromTitle(rig, server);
        rig.Pump(() => rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance && !MainScene.Instance.IsPaused);
        Edit(server, one => edit(server, one));
        StartupCalls.NoticeRequest = done =>
        {
            done(NoticeSiteDisplayStatus.NO_NEED);
            return Enumerable.Empty<object>().GetEnumerator();
        };
        StartupCalls.PlayCharaTalk = _ => Enumerable.Empty<object>().GetEnumerator();
        StartupCalls.ShowLoginBonus = (_, _) => Enumerable.Empty<object>().GetEnumerator();
        try
        {
            Enter(rig);
            Assert.False(TutorialService.IsProcessing);
            scenario(server, rig);
        }
        finally
        {
            StartupCalls.Reset();
            SocialService.CurrentFarmData = null;
        }
    }

    [Fact]
    public void AnOrderDeliveredFromTheBoardAndATrainLoadedAtTheStationAreThereAfterANewLogin() => Play((_, one) =>
    {
        // a farmer past the tutorial, with the stock for every order, train tickets and a repaired station
            one.coreData.lv = 6;
            // short of the next level by more than a delivery brings (a campaign at most doubles its XP), so that the
            // station's loads reach it: its celebration comes over the station and the player reads it through
            one.coreData.xp = Velmor.Master.MasterDataManager.Level.FindById(7).xp - 1 - 2 * one.orderList.orders.Max(o => o.xp);
            one.coreData.coin = 3000;
            foreach (var order in one.orderList.orders)
            foreach (var need in order.ingredients)
                one.itemList.items[need.itemId] = one.itemList.items.GetValueOrDefault(need.itemId) + need.count;
            one.itemList.items[COUPON] = 10;
            one.stationData ??= new StationData();
            one.stationData.station = new StationUnlockData { unlockTime = DateTimeUtil.DeviceUnixTime - 1000 };
    }, DeliverAndLoad);

    static void DeliverAndLoad(ServerUnderTest server, TitleRig rig)
    {

        // the HUD's order button: the first open order is delivered
        var robot = Velmor.Testing.PlayerRobot.For(rig.Driver);
        robot.TapWidget("OrderButton");
        rig.Driver.Step(2);
        robot.ReadHelp();   // the board's help opens by itself the first time
        var board = MainScene.GetMainPopupManager().GetPopup<OrderPopup>();
        Assert.NotNull(board);
        var toggle = board.toggles.First(t => t.service?.Status == OrderService.OrderStatus.Normal && t.service.IsComplete());
        var slot = toggle.service;
        var delivered = slot.data;
        robot.Tap(toggle.toggle);
        rig.Driver.Step(1);
        int coins = CoreDataService.coin;
        robot.Tap(board.orderActiveInfo.fillButton);
        Assert.Equal(OrderService.OrderStatus.LoadingAfterFilled, slot.Status);
        Settle(rig);
        Assert.Equal(OrderService.OrderStatus.Normal, slot.Status);
        Assert.NotSame(delivered, slot.data);
        var answered = Describe(slot.data);
        int paid = CoreDataService.coin;
        Assert.True(paid > coins);

        // another open order is cancelled through the cancel popup: its slot is locked
        var other = board.toggles.First(t => t.service != slot && t.service?.Status == OrderService.OrderStatus.Normal);
        robot.Tap(other.toggle);
        rig.Driver.Step(1);
        robot.Tap(board.orderActiveInfo.cancelButton);
        rig.Driver.Step(1);
        robot.WaitUntil(() => MainScene.GetMainPopupManager().GetPopup<CancelOrderPopup>(), "the cancel question");
        robot.Tap(MainScene.GetMainPopupManager().GetPopup<CancelOrderPopup>().okButton);
        Settle(rig);
        var cancelled = other.service;
        Assert.Equal(OrderService.OrderStatus.Locked, cancelled.Status);
        long lockEnd = cancelled.LockEndTime;
        board.Close();
        rig.Driver.Step(2);

        // the station: completed, then the HUD's station button opens its popup; every container loaded with a ticket
        bool completed = false;
        StationService.Complete(() => completed = true);
        rig.Pump(() => completed);
        Settle(rig);
        robot.TapWidget("StationButton");
        rig.Driver.Step(2);
        robot.ReadHelp();   // and the station's
        var station = MainScene.GetMainPopupManager().GetPopup<MyStationPopup>();
        Assert.NotNull(station);
        var train = station.tracks[0].myTrain.uiTrain;
        var slots = train.containers.Where(c => c.ondraObject.activeSelf).ToList();
        Assert.NotEmpty(slots);
        foreach (var container in slots)
        {
            robot.Tap(container.button);
            robot.Tap(station.trainContainerMenu.menu.useCouponButton);
            Settle(rig);
        }
        Assert.True(CoreDataService.level >= 7);
        var trainService = StationService.GetTrainService(0);
        Assert.Equal(TrainStatus.WAITING_FOR_ARRIVAL, trainService.Status);
        long arrival = trainService.ArrivalTime;
        rig.Driver.Step(50);   // the train leaves the track
        Assert.Null(station.tracks[0].myTrain);

        // a new login finds both
        Enter(rig);
        Assert.Equal(paid, CoreDataService.coin);
        Assert.Equal(answered, Describe(AllOrderService.GetOrderService(slot.OrderId).data));
        Assert.Equal(OrderService.OrderStatus.Locked, AllOrderService.GetOrderService(cancelled.OrderId).Status);
        Assert.Equal(lockEnd, AllOrderService.GetOrderService(cancelled.OrderId).LockEndTime);
        Assert.Equal(10 - slots.Count, ItemListService.CountItem(COUPON));
        Assert.Equal(TrainStatus.WAITING_FOR_ARRIVAL, StationService.GetTrainService(0).Status);
        Assert.Equal(arrival, StationService.GetTrainService(0).ArrivalTime);
    }

    const int WHEAT = OrderPopupTests.WHEAT;

    /// <summary>A neighbour whose first train waits at the station with its slot 0 asking for help.</summary>
    static int Neighbour(ServerUnderTest server)
    {
        var store = server.Server.Store;
        var (user, _) = store.FindOrCreate("neighbour", "local", "Helper Farm", PlayerStore.HashUuid("Helper Farm"), id =>
        {
            var (one, two, game) = StartingFarm.Build(id, server.Server.Master.Document);
            one.coreData.name = "Helper Farm";
            one.coreData.nameLang = "EN";
            one.coreData.lv = 12;
            one.stationData = new StationData
            {
                station = new StationUnlockData { unlocked = true },
                trains = new List<TrainData>
                {
                    new()
                    {
                        index = 0, rewardItem = new PresentData { presentType = (int)PresentType.COIN, presentAmount = 100 },
                        items = new List<TrainItem>
                        {
                            new() { index = 0, itemId = WHEAT, itemCount = 2, helpRequested = true },
                            new() { index = 1, itemId = WHEAT, itemCount = 3 },
                        },
                    },
                },
            };
            return new Dictionary<string, string>
            {
                [PlayerState.UserData1Record] = JsonUtil.ToJson(one),
                [PlayerState.UserData2Record] = JsonUtil.ToJson(two),
                [PlayerState.GameDataRecord] = JsonUtil.ToJson(game),
            };
        }, DateTimeUtil.DeviceUnixTime).GetAwaiter().GetResult();
        return user.Id;
    }

    [Fact]
    public void AVisitorLoadsTheContainerANeighbourAskedHelpForAndItStaysLoaded()
    {
        int neighbour = 0;
        Play((server, one) =>
        {
            neighbour = Neighbour(server);
            one.coreData.lv = 6;
            one.coreData.xp = 0;   // no level-up due: its popup would hold the start-up chain
            one.itemList.items[WHEAT] = 10;
            one.stationData = new StationData { station = new StationUnlockData { unlocked = true }, trains = new List<TrainData>() };
        }, (server, rig) =>
        {
            bool loaded = false;
            SocialService.GetOtherFarm(neighbour, _ => loaded = true);
            rig.Pump(() => loaded);
            Assert.Equal(StationStatus.COMPLETED, SocialStationService.Status);
            // the visited farm's station
            FarmRoutes.ShowOtherStationPopup();
            rig.Driver.Step(2);
            var popup = MainScene.GetMainPopupManager().GetPopup<OtherStationPopup>();
            Assert.NotNull(popup);
            var containers = popup.tracks[0].train.containers;
            Assert.True(containers[0].button.interactable);
            Assert.False(containers[1].button.interactable);
            int xp = CoreDataService.xp;
            var robot = PlayerRobot.For(rig.Driver);
            robot.ReadHelp(onlyIfShown: true);   // the station's help, the first time a station is opened
            robot.Tap(containers[0].button);
            robot.Tap(popup.trainContainerMenu.loadButton);
            Settle(rig);
            Assert.Equal(TrainItemStatus.HELPED, containers[0].service.Status);
            Assert.True(CoreDataService.xp > xp || CoreDataService.level > 6);
            Assert.Equal(8, ItemListService.CountItem(WHEAT));
            popup.Close();
            rig.Driver.Step(2);

            Enter(rig);
            Assert.Equal(8, ItemListService.CountItem(WHEAT));
            var owner = JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(neighbour, PlayerState.UserData1Record));
            var slot = owner.stationData.trains[0].items[0];
            Assert.True(slot.helpCompleted);
            Assert.Equal(LocalSaveDataService.userId, slot.helperId);
        });
    }
}
