/*
 * Puts trains into the static user-data services, opens the player's own station popup or that of
 * a visited station through FarmRoutes, and reads back which parts are shown after taps and after
 * time has passed. Slot and Loading build the data, Station and Visit store it, and that happens
 * once the scene runs and before the popup opens. The tests fire the buttons' click events
 * directly and let the rig's driver run frames where a popup or train needs time. The visited
 * station is static state of its own, so tests that set it clear it in a finally block.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup.Station;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Popup;

/// <summary>The own and the visited station popups with their trains, containers and loading menu, in the headless main scene.</summary>
[Collection(MainCollection.Name)]
public sealed class StationPopupTests
{
    /// <summary>
    /// Shared by the slots and by the stock that Station hands out, so loading a slot takes from
    /// the very item the tests count: 9 in stock minus 2 per slot leaves 7.
    /// </summary>
    const int WHEAT = OrderPopupTests.WHEAT;

    /// <summary>
    /// A helped slot also counts as having asked for help, because helpRequested is asked ||
    /// helped, and it alone gets a helper name. Slot(1, helped: true, helperId: 77) is thus both
    /// requested and completed, which later keeps the help button off.
    /// </summary>
    static TrainItem Slot(int index, bool loaded = false, bool helped = false, bool thanked = false, bool asked = false, int helperId = 0) => new()
    {
        index = index, itemId = WHEAT, itemCount = 2, loaded = loaded, helpCompleted = helped, helpRewardSent = thanked,
        helpRequested = asked || helped, helperId = helperId, helperName = helped ? "Mika" : null, helperLang = "EN",
    };

    /// <summary>
    /// Leaves the departure and arrival times unset, which gives a train still being loaded. Tests
    /// that need a train under way set the times on the result before storing it.
    /// </summary>
    static TrainData Loading(int index, params TrainItem[] slots) => new()
    {
        index = index, items = slots.ToList(), rewardItem = new PresentData { presentType = (int)PresentType.COIN, presentAmount = 120 },
    };

    /// <summary>
    /// Replaces the player's core data, stock and station as a whole, so nothing of an earlier
    /// setup mixes in. Without arguments it gives an unlocked station that has no trains.
    /// </summary>
    static void Station(params TrainData[] trains)
    {
        // Level 6 lies below the 8 that the second track asks for, which is what makes that track
        // show its level text.
        CoreDataService.entity = new CoreData { lv = 6, coin = 5000 };
        ItemListService.entity = new ItemList { items = new Dictionary<int, int> { [WHEAT] = 9 } };
        StationService.entity = new StationData { station = new StationUnlockData { unlocked = true }, trains = trains.ToList() };
    }

    /// <summary>
    /// Takes the same route as the game, runs two frames, and fails here if no popup came up, so
    /// callers can use the result without a check.
    /// </summary>
    static MyStationPopup OpenOwn(MainRig rig)
    {
        FarmRoutes.ShowStationPopup();
        rig.Driver.Step(2);
        var popup = rig.Popups.GetPopup<MyStationPopup>();
        Assert.NotNull(popup);
        return popup;
    }

    /// <summary>
    /// Gives null while the track has no train instead of throwing on the missing myTrain.
    /// </summary>
    static UiTrain TrainOn(MyUiTrack track) => track.myTrain ? track.myTrain.uiTrain : null;

    /// <summary>
    /// Single throws when a track has no layout, or more than one, for the status, so a missing
    /// layout fails the test instead of passing as hidden.
    /// </summary>
    static bool Shown(MyUiTrack track, TrainStatus status) =>
        track.statusLayoutPairs.Single(p => p.status == status).layout.ondraObject.activeSelf;

    /// <summary>
    /// Walks one train through three kinds of slot: 0 is untouched, 1 was filled by a helper but
    /// not thanked yet, 2 was loaded by the player. The later taps build on each other, so their
    /// order matters.
    /// </summary>
    [Fact]
    public void ALoadingTrainShowsItsSlotsAndTheMenuLoadsThanksAndClosesAsItShould()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        Station(Loading(0, Slot(0), Slot(1, helped: true, helperId: 77), Slot(2, loaded: true)));
        var popup = OpenOwn(rig);

        // one train of three: tracks 0 and 1 are drawn, track 2 stays as it is
        Assert.True(popup.tracks[0].IsInitialized && popup.tracks[1].IsInitialized);
        Assert.False(popup.tracks[2].IsInitialized);
        Assert.True(Shown(popup.tracks[1], TrainStatus.NOT_ENOUGH_LEVEL));
        // The text is read from pair 0 by position, not by status, so this line relies on the
        // level layout coming first in statusLayoutPairs.
        Assert.Equal(MasterDataManager.Localize.GetText("station_train_unlock_level_mes", 8),
            popup.tracks[1].statusLayoutPairs[0].layout.GetComponent<Label>().text);
        var train = TrainOn(popup.tracks[0]);
        var c = train.containers;
        // The train has six containers whatever its data says; those without a slot are switched
        // off.
        Assert.Equal(new[] { true, true, true, false, false, false }, c.Select(x => x.ondraObject.activeSelf));
        Assert.True(c[0].itemCount.ondraObject.activeSelf && c[0].button.interactable);
        Assert.True(c[1].trainContainerHelper.ondraObject.activeSelf);
        Assert.False(c[1].itemCount.ondraObject.activeSelf);
        Assert.True(c[2].containerLidImage.ondraObject.activeSelf && c[2].loadedCheckImage.ondraObject.activeSelf);
        Assert.False(c[2].button.interactable);

        // a tap opens the menu with the slot's XP; a second tap on it closes it
        var menu = popup.trainContainerMenu;
        c[0].button.onClick.Invoke();
        Assert.True(menu.ondraObject.activeSelf);
        // The menu works on the container's own service object, which is why the load below can be
        // checked through c[0].service.
        Assert.Same(c[0].service, menu.menu.service);
        Assert.Equal(c[0].service.Xp.ToString(), menu.menu.xpText.GetComponent<Label>().text);
        Assert.False(menu.menu.useCouponButton.interactable);   // no train coupon
        Assert.False(menu.helpButton.interactable);   // slot 1 has asked for help already
        c[0].button.onClick.Invoke();
        Assert.False(menu.ondraObject.activeSelf);

        // load with items: the slot closes with its lid dropping, the menu hides
        c[0].button.onClick.Invoke();
        menu.menu.loadButton.onClick.Invoke();
        Assert.Equal(TrainItemStatus.SELF_LOADED, c[0].service.Status);
        // The slot asks for 2, so the stock of 9 drops to 7.
        Assert.Equal(7, ItemListService.CountItem(WHEAT));
        Assert.False(menu.ondraObject.activeSelf);
        Assert.True(c[0].containerLidImage.ondraObject.activeSelf);
        Assert.False(c[0].button.interactable);

        // a helped container sends the thanks instead of opening the menu
        c[1].button.onClick.Invoke();
        rig.Driver.Step(1);
        Assert.False(menu.ondraObject.activeSelf);
        Assert.Equal(TrainItemStatus.HELP_REWARD_SENT, c[1].service.Status);
        Assert.True(c[1].trainContainerHelper.ShowsThanked);
        Assert.True(c[1].containerLidImage.ondraObject.activeSelf);
        // The lid closes as on a loaded container, but the check mark stays away; that is the
        // difference to c[2], which the player loaded himself.
        Assert.False(c[1].loadedCheckImage.ondraObject.activeSelf);
        Assert.Contains(rig.Popups.Dialogs, d => d.bodyText == MasterDataManager.Localize.GetText("station_help_send_reward") && !d.isClosed);
    }

    /// <summary>
    /// The six slots fall into three pairs: the first two shift by +100, the middle two stay, the
    /// last two shift by -100. The 100 is half of 304 - 104.
    /// </summary>
    [Theory]
    [InlineData(0, 100f)]
    [InlineData(1, 100f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0f)]
    [InlineData(4, -100f)]
    [InlineData(5, -100f)]
    public void TheMenuBodyLeansInwardAtTheEndsOfTheTrain(int slot, float shift) =>
        Assert.Equal(shift, TrainContainerMenu.BodyShift(slot, 304f, 104f));

    /// <summary>
    /// Runs two trains against the clock at once: one that left a second ago and one about to
    /// arrive. The numbers of steps are chosen so that the checks fall between the turning points
    /// of both.
    /// </summary>
    [Fact]
    public void ALeavingTrainDrivesOffAndAnArrivingOneComesInDuringItsLastFourSeconds()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        // Milliseconds, like the times derived from it: 600_000 is ten minutes, far enough away to
        // play no part in the test.
        long now = DateTimeUtil.DeviceUnixTime;
        var gone = Loading(0, Slot(0, loaded: true));
        gone.departureTime = now - 1000;
        gone.arrivalTime = now + 600_000;
        var coming = Loading(1, Slot(0, loaded: true));
        coming.departureTime = now - 600_000;
        coming.arrivalTime = now + 20_000;
        Station(gone, coming);
        // Has to follow Station, which stores the train looked up here. The arrival time alone
        // would leave 20 s; set to arriving, the train gets there within the steps below.
        StationService.GetTrainService(1).SetArriving(now - 1000);   // 6 s to go
        var popup = OpenOwn(rig);

        // 1 s into the leave movement, every container checked; no layout yet
        var leaving = popup.tracks[0];
        Assert.NotNull(leaving.myTrain);
        // Covers the whole container list although the train has a single slot.
        Assert.All(TrainOn(leaving).containers, x => Assert.True(x.loadedCheckImage.ondraObject.activeSelf));
        Assert.False(Shown(leaving, TrainStatus.WAITING_FOR_ARRIVAL));
        var arriving = popup.tracks[1];
        Assert.Null(arriving.myTrain);

        rig.Driver.Step(22);
        Assert.NotNull(arriving.myTrain);   // inside its last 4 s
        Assert.True(TrainOn(arriving).IsTurned);
        rig.Driver.Step(12);
        Assert.Null(leaving.myTrain);   // gone: the waiting layout with its gauge
        Assert.True(Shown(leaving, TrainStatus.WAITING_FOR_ARRIVAL));
        // These steps carry the clock past the arrival; the train then stays on its track with the
        // reward.
        rig.Driver.Step(30);
        Assert.Equal(TrainStatus.REWARD_ARRIVED, StationService.GetTrainService(1).Status);
        Assert.True(Shown(arriving, TrainStatus.REWARD_ARRIVED));
        Assert.NotNull(arriving.myTrain);
    }

    /// <summary>
    /// Sets the visited station apart from the player's own, which Station fills; a visit needs
    /// both to be unlocked. Callers clear it again when done.
    /// </summary>
    static void Visit(params TrainData[] trains) =>
        SocialStationService.SetData(4242, new StationData { station = new StationUnlockData { unlocked = true }, trains = trains.ToList() });

    [Fact]
    public void AVisitedStationLetsTheVisitorLoadOnlyTheContainerThatAsksForHelp()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        try
        {
            long now = DateTimeUtil.DeviceUnixTime;
            Station(Loading(0, Slot(0)));
            // Trains 1 and 2 are both loaded and differ in the arrival time: ten minutes ahead
            // leaves the track empty, one second ago puts the train back on it.
            var away = Loading(1, Slot(0, loaded: true));
            away.arrivalTime = now + 600_000;
            var back = Loading(2, Slot(0, loaded: true));
            back.arrivalTime = now - 1000;
            Visit(Loading(0, Slot(0), Slot(1, asked: true), Slot(2, helped: true, helperId: 9)), away, back);
            FarmRoutes.ShowOtherStationPopup();
            rig.Driver.Step(2);
            var popup = rig.Popups.GetPopup<OtherStationPopup>();
            Assert.NotNull(popup);

            var c = popup.tracks[0].train.containers;
            Assert.Equal(new[] { false, true, false }, c.Take(3).Select(x => x.button.interactable));
            Assert.Equal(new[] { false, true, false }, c.Take(3).Select(x => x.itemCount.ondraObject.activeSelf));
            Assert.False(c[2].trainContainerHelper.ondraObject.activeSelf);   // helped by someone else
            Assert.Null(popup.tracks[1].train);   // on its way
            Assert.True(popup.tracks[2].train.IsTurned);   // arrived, without containers set up

            c[1].button.onClick.Invoke();
            Assert.True(popup.trainContainerMenu.ondraObject.activeSelf);
            // This menu has its load button directly on it, while the own station's menu keeps it
            // one level down, in menu.menu.
            popup.trainContainerMenu.loadButton.onClick.Invoke();
            Assert.Equal(TrainItemStatus.HELPED, c[1].service.Status);
            // The help is paid from the visitor's own stock: 9 - 2 = 7.
            Assert.Equal(7, ItemListService.CountItem(WHEAT));
            Assert.False(popup.trainContainerMenu.ondraObject.activeSelf);
            Assert.False(c[1].button.interactable);
            Assert.True(c[1].trainContainerHelper.ondraObject.activeSelf);   // the player himself
            // Slot 1 was the one slot asking, so once it is filled no train of the visit waits for
            // help.
            Assert.DoesNotContain(SocialStationService.TrainServices.Values, t => t.HasAnyWaitingHelp());
        }
        finally
        {
            SocialStationService.Clear();
        }
    }

    /// <summary>
    /// A visited train's cars say what they carry from the visit's data: a loaded car (by its owner,
    /// thanked or not, or helped by another) its goods and count, an untouched car that it is empty;
    /// the car asking for help keeps its own count, and once the player helps it, his name.
    /// </summary>
    [Fact]
    public void AVisitedTrainsCarsShowTheGoodsTheyCarryOrThatTheyAreEmpty()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        try
        {
            Station(Loading(0, Slot(0)));
            // Car by car: untouched, asking for help, loaded by the owner, helped by player 9, and
            // helped with the thanks already sent.
            Visit(Loading(0, Slot(0), Slot(1, asked: true), Slot(2, loaded: true), Slot(3, helped: true, helperId: 9),
                Slot(4, loaded: true, helped: true, thanked: true, helperId: 9)));
            FarmRoutes.ShowOtherStationPopup();
            rig.Driver.Step(2);
            var popup = rig.Popups.GetPopup<OtherStationPopup>();
            var c = popup.tracks[0].train.containers.Take(5).ToArray();
            var cargo = c.Select(x => x.GetComponent<TrainCargo>()).ToArray();
            // Goods and Empty read the flags anew at each call, so the same two checks serve
            // before and after the help.
            bool[] Goods() => cargo.Select(x => x.goodsImage.ondraObject.activeSelf).ToArray();
            bool[] Empty() => cargo.Select(x => x.emptyText.activeSelf).ToArray();

            Assert.Equal(new[] { false, false, true, true, true }, Goods());
            Assert.Equal(new[] { true, false, false, false, false }, Empty());
            Assert.Equal(Enumerable.Repeat("×2", 3), cargo.Skip(2).Select(x => x.countText.text.text));
            Assert.All(cargo.Skip(2), x => Assert.NotNull(x.goodsImage.sprite));

            c[1].button.onClick.Invoke();
            popup.trainContainerMenu.loadButton.onClick.Invoke();
            Assert.True(c[1].trainContainerHelper.ondraObject.activeSelf);
            Assert.Equal(new[] { false, false, true, true, true }, Goods());   // the helped car shows its helper, not goods over him
            Assert.Equal(new[] { true, false, false, false, false }, Empty());
        }
        finally
        {
            SocialStationService.Clear();
        }
    }

    /// <summary>
    /// Tries the two refusals in turn: first the visited station is locked and nothing opens, then
    /// the player's own is locked and a dialog says so.
    /// </summary>
    [Fact]
    public void TheVisitedStationNeedsBothStationsCompleted()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        try
        {
            SocialStationService.SetData(4242, new StationData { station = new StationUnlockData() });
            Station();
            FarmRoutes.ShowOtherStationPopup();
            rig.Driver.Step(2);
            Assert.Empty(rig.Popups.Popups());

            Visit();
            // Visit has just unlocked the other station; this locks the player's own, since a new
            // StationUnlockData is not unlocked.
            StationService.entity = new StationData { station = new StationUnlockData() };
            FarmRoutes.ShowOtherStationPopup();
            rig.Driver.Step(2);
            Assert.Null(rig.Popups.GetPopup<OtherStationPopup>());
            Assert.Contains(rig.Popups.Dialogs, d => d.bodyText == MasterDataManager.Localize.GetText("social_station_lock_message") && !d.isClosed);
        }
        finally
        {
            SocialStationService.Clear();
        }
    }
}
