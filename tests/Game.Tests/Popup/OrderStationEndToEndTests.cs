using Velmor.Engine;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.LocalServer.State;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Popup.Order;
using Velmor.Popup.Station;
using Velmor.Common;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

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
        BlockLayer.LoadTitleScene();
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        var title = EngineObject.FindObjectOfType<TitleScene>();
        rig.Pump(() => title.isTapArmed);
        title.Tap();
        try
        {
            // the title asks before it downloads the bundles again: accept
            rig.Pump(() =>
            {
                if (rig.ActiveScene == TitleScene.SceneName)
                    foreach (var manager in EngineObject.FindObjectsOfType<PopupManager>())
                    foreach (var dialog in manager.Dialogs.Where(d => !d.isClosed).ToList())
                        dialog.PressButton();
                return rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance && MainScene.Instance.StartupFinished;
            });
        }
        catch (Exception)
        {
            var popups = EngineObject.FindObjectsOfType<UiPopupBase>().Select(p => p.ondraObject.name);
            Assert.Fail(string.Join(", ", popups) + "\n" + string.Join("\n", rig.Capture.Entries.TakeLast(12).Select(e => e.Message)));
        }
        rig.Driver.Step(2);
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
    }

    [Fact]
    public void AnOrderDeliveredFromTheBoardAndATrainLoadedAtTheStationAreThereAfterANewLogin()
    {
        var clock = new FollowingClock();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        using var rig = new TitleRig();
        clock.Source = () => rig.Driver.DeviceClock;
        MainRoadTests.EnterFromTitle(rig, server);
        rig.Pump(() => rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance && !MainScene.Instance.IsPaused);

        // a farmer past the tutorial, with the stock for every order, train tickets and a repaired station
        Edit(server, one =>
        {
            one.coreData.lv = 6;
            one.coreData.coin = 3000;
            foreach (var order in one.orderList.orders)
            foreach (var need in order.ingredients)
                one.itemList.items[need.itemId] = one.itemList.items.GetValueOrDefault(need.itemId) + need.count;
            one.itemList.items[COUPON] = 10;
            one.stationData ??= new StationData();
            one.stationData.station = new StationUnlockData { unlockTime = DateTimeUtil.DeviceUnixTime - 1000 };
        });
        // no notice page, talks or login-bonus presentations on the way in
        StartupCalls.NoticeRequest = done =>
        {
            done(NoticeSiteDisplayStatus.NO_NEED);
            return Enumerable.Empty<object>().GetEnumerator();
        };
        StartupCalls.PlayCharaTalk = _ => Enumerable.Empty<object>().GetEnumerator();
        StartupCalls.ShowLoginBonus = (_, _) => Enumerable.Empty<object>().GetEnumerator();
        try
        {
            DeliverAndLoad(server, rig);
        }
        finally
        {
            StartupCalls.Reset();
        }
    }

    static void DeliverAndLoad(ServerUnderTest server, TitleRig rig)
    {
        Enter(rig);
        Assert.False(TutorialService.IsProcessing);

        // the HUD's order button: the first open order is delivered
        OrderPopupTests.Hud("OrderButton").onClick.Invoke();
        rig.Driver.Step(2);
        var board = MainScene.GetMainPopupManager().GetPopup<OrderPopup>();
        Assert.NotNull(board);
        var toggle = board.toggles.First(t => t.service?.Status == OrderService.OrderStatus.Normal && t.service.IsComplete());
        var slot = toggle.service;
        var delivered = slot.data;
        toggle.toggle.isOn = true;
        rig.Driver.Step(1);
        int coins = CoreDataService.coin;
        board.orderActiveInfo.fillButton.onClick.Invoke();
        Assert.Equal(OrderService.OrderStatus.LoadingAfterFilled, slot.Status);
        Settle(rig);
        Assert.Equal(OrderService.OrderStatus.Normal, slot.Status);
        Assert.NotSame(delivered, slot.data);
        var answered = Describe(slot.data);
        int paid = CoreDataService.coin;
        Assert.True(paid > coins);
        board.Close();
        rig.Driver.Step(2);

        // the station: completed, then the HUD's station button opens its popup; every container loaded with a ticket
        bool completed = false;
        StationService.Complete(() => completed = true);
        rig.Pump(() => completed);
        Settle(rig);
        OrderPopupTests.Hud("StationButton").onClick.Invoke();
        rig.Driver.Step(2);
        var station = MainScene.GetMainPopupManager().GetPopup<MyStationPopup>();
        Assert.NotNull(station);
        var train = station.tracks[0].myTrain.uiTrain;
        var slots = train.containers.Where(c => c.ondraObject.activeSelf).ToList();
        Assert.NotEmpty(slots);
        foreach (var container in slots)
        {
            container.button.onClick.Invoke();
            station.trainContainerMenu.menu.useCouponButton.onClick.Invoke();
            Settle(rig);
        }
        var trainService = StationService.GetTrainService(0);
        Assert.Equal(TrainStatus.WAITING_FOR_ARRIVAL, trainService.Status);
        long arrival = trainService.ArrivalTime;
        rig.Driver.Step(50);   // the train leaves the track
        Assert.Null(station.tracks[0].myTrain);

        // a new login finds both
        Enter(rig);
        Assert.Equal(paid, CoreDataService.coin);
        Assert.Equal(answered, Describe(AllOrderService.GetOrderService(slot.OrderId).data));
        Assert.Equal(10 - slots.Count, ItemListService.CountItem(COUPON));
        Assert.Equal(TrainStatus.WAITING_FOR_ARRIVAL, StationService.GetTrainService(0).Status);
        Assert.Equal(arrival, StationService.GetTrainService(0).ArrivalTime);
    }
}
