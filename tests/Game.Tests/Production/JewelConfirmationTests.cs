/*
 * Runs one theory over a table of the places where jewels are spent. Each entry of Reach pairs an
 * optional edit of the player's records with a function that brings the game to the right state
 * and returns the button to tap. The theory builds the rig, has a PlayerRobot tap that button,
 * asks Confirmation which popup opened and at what price, then taps its paying button and compares
 * the jewel balance. A new purchase needs an entry in Reach, and also a branch in Confirmation if
 * it confirms through another kind of popup.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup.Order;
using Velmor.Popup.InsufficientItem;
using Velmor.Popup.Production;
using Velmor.Popup.Shop;
using Velmor.Popup.Station;
using Velmor.Testing;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Production;

/// <summary>
/// Every button of the game that spends jewels, tapped where it is drawn: one tap opens a
/// confirmation that shows the price and spends nothing; a tap on the confirmation's own button
/// pays exactly that price.
/// </summary>
[Collection(Velmor.Game.Tests.Main.MainCollection.Name)]
public class JewelConfirmationTests
{
    /// <summary>
    /// Takes the enabled item of type 1 with the lowest sort value from the master data, which must
    /// therefore be loaded before this is read.
    /// </summary>
    static int Wheat => MasterDataManager.Item.data.Values.Where(i => i.enabled && i.type == 1).OrderBy(i => i.sort).First().id;

    static Button CropShorten(ProductionRig rig)
    {
        // Planting goes straight through the service on the first field that can take a crop.
        // Touching that field afterwards opens the progress panel whose button is wanted.
        var field = FarmManager.PlayerFarm.DecoContoroller.GetCropList().First(c => c.CanPlant());
        Assert.True(FieldService.Plant(field.FacilityId, Wheat, () => { }));
        rig.Driver.Step(2);
        field.Touch();
        rig.Driver.Step(2);
        return PanelShorten();
    }

    /// <summary>
    /// Opens the factory's popup for the callers below. IsType also fails on null, so they receive
    /// a popup that is really open.
    /// </summary>
    static ReservedProductionPopup Factory(ProductionRig rig)
    {
        rig.Facility(ProductionRig.Factory).Touch();
        rig.Driver.Step(2);
        return Assert.IsType<ReservedProductionPopup>(MainScene.GetMainPopupManager().GetPopup<ReservedProductionPopup>());
    }

    static Button FactoryShorten(ProductionRig rig)
    {
        var factory = Factory(rig);
        // Queues a product without a finger gesture. The shorten button is only of use while
        // something is being made, hence the isSet check two steps later.
        factory.DragReservedArea(ProductionRig.Cheese);
        rig.Driver.Step(2);
        Assert.True(factory.productionArea.isSet);
        return factory.progressArea.GetComponentInChildren<UiTimeShortenButton>(true).button;
    }

    static Button FactoryPlace(ProductionRig rig)
    {
        var factory = Factory(rig);
        // Some places have no expand button and others keep theirs hidden, so the first one
        // visible on screen is taken. First throws if there is none.
        return factory.ReservedAreas.Select(a => a.expandButton).First(b => b != null && b.ondraObject.activeInHierarchy);
    }

    static Button AnimalPenShorten(ProductionRig rig)
    {
        rig.Facility(ProductionRig.CowBarn).Touch();
        rig.Driver.Step(2);
        var barn = MainScene.GetMainPopupManager().GetPopup<AnimalProductionPopup>();
        var pen = barn.GetTutorialSlotList()[0];
        // Starts pen 0 through the popup itself; the stock of feed comes from the theory's setup.
        barn.DragProductionArea(ProductionRig.Milk, pen);
        Assert.True(pen.isSet);
        // Selects pen 0, the one just started, so that the progress area with its shorten button
        // belongs to a busy pen.
        barn.SetProgress(0);
        rig.Driver.Step(2);
        return barn.progressArea.GetComponentInChildren<UiTimeShortenButton>(true).button;
    }

    static Button QuestLock(ProductionRig rig)
    {
        long now = Velmor.Util.DateTimeUtil.DeviceUnixTime;
        // Replaces the whole quest list before the popup opens. The single quest is locked because
        // the present lies between its lock start, one second ago, and its lock end, ten minutes
        // ahead.
        AllQuestService.entity = new QuestList
        {
            questBoxId = 101, boxItems = new List<RecipeCount>(),
            quests = new List<QuestData> { new() { id = 1030, index = 0, itemId = ProductionRig.Cheese, goal = 1, lockStartTime = now - 1000, lockEndTime = now + 600_000 } },
        };
        var popup = Assert.IsType<Velmor.Popup.Quest.QuestPopup>(MainScene.GetMainPopupManager().ShowQuestPopup());
        // The rows do not have to exist as soon as the popup does, so up to 60 steps are allowed
        // for them to appear.
        Assert.True(rig.Driver.StepUntil(() => popup.Rows.Any(), 60));
        return popup.Rows.Single().lockedArea.timeShortenButton.button;
    }

    static Button OrderLock(ProductionRig rig)
    {
        long now = Velmor.Util.DateTimeUtil.DeviceUnixTime;
        // One order only, so toggle 0 below must be this one. Its lock began a minute ago and has
        // an hour to run, which puts it in the cancelled state.
        AllOrderService.entity = new OrderList
        {
            orders = new List<OrderData>
            {
                new() { orderId = 1, coin = 30, xp = 5, ingredients = new List<ItemCount> { new() { itemId = Wheat, count = 1 } },
                        lockStartTime = now - 60_000, lockEndTime = now + 3_600_000 },
            },
        };
        Velmor.Game.Tests.Popup.OrderPopupTests.Hud("OrderButton").onClick.Invoke();
        rig.Driver.Step(2);
        var board = MainScene.GetMainPopupManager().GetPopup<OrderPopup>();
        // Selecting the order brings up its details, and for a cancelled order these include the
        // button that spends jewels.
        board.toggles[0].toggle.isOn = true;
        rig.Driver.Step(2);
        return board.orderCanceledInfo.useJewelButton;
    }

    /// <summary>
    /// Device time in milliseconds, read afresh at each use, so two reads within one setup may
    /// differ slightly.
    /// </summary>
    static long Now => Velmor.Util.DateTimeUtil.DeviceUnixTime;

    /// <summary>
    /// Shared by the crop, building and station repair cases. The caller must have touched its
    /// object and stepped the driver; any other kind of panel fails the type check.
    /// </summary>
    static Button PanelShorten()
    {
        var panel = Assert.IsType<UiFarmProgress>(FarmPanels.GetUiObject());
        return panel.progressArea.shortenButoon.button;
    }

    /// <summary>The factory under construction, an hour to go.</summary>
    static void Building(UserData1 one)
    {
        var factory = one.facilityList.facilities[ProductionRig.Factory];
        // The flag has to be cleared along with setting the times, so that the building counts as
        // unfinished while the present lies between its start and end.
        factory.buildCompleted = false;
        factory.buildStartTime = Now - 60_000;
        factory.buildEndTime = Now + 3_600_000;
    }

    static Button BuildShorten(ProductionRig rig)
    {
        // The same touch as in Factory, but a factory still under construction answers with the
        // progress panel instead of its production popup.
        rig.Facility(ProductionRig.Factory).Touch();
        rig.Driver.Step(2);
        return PanelShorten();
    }

    /// <summary>
    /// The station is not marked unlocked and its unlock time is an hour ahead; together these give
    /// the REPAIRING status that RepairShorten checks first.
    /// </summary>
    static void StationRepairing(UserData1 one) =>
        one.stationData = new StationData { station = new StationUnlockData { unlockTime = Now + 3_600_000 }, trains = new List<TrainData>() };

    static Button RepairShorten(ProductionRig rig)
    {
        Assert.Equal(StationStatus.REPAIRING, StationService.Status);
        // the player looks at the station first: the balloon opens over it
        var station = EngineObject.FindObjectOfType<MyFarmStation>().Station;
        var p = station.transform.position;
        // The camera works in grid coordinates, so the station's world position is converted
        // first. The robot taps a button where it is drawn, so the balloon has to be in view.
        FarmManager.PlayerFarm.CameraCtrl.SetCameraPosition(GridCalculator.WorldPositionToGridPosition(new System.Numerics.Vector2(p.X, p.Y), false));
        rig.Driver.Step(2);
        station.Touch();
        rig.Driver.Step(2);
        return PanelShorten();
    }

    /// <summary>The station in use, its first train away for ten more minutes.</summary>
    static void TrainAway(UserData1 one) => one.stationData = new StationData
    {
        station = new StationUnlockData { unlocked = true },
        trains = new List<TrainData>
        {
            new()
            {
                // Ten minutes gone and ten to go puts the train halfway through its trip. Its only
                // item is already loaded.
                index = 0, departureTime = Now - 600_000, arrivalTime = Now + 600_000,
                items = new List<TrainItem> { new() { index = 0, itemId = Wheat, itemCount = 1, loaded = true } },
                rewardItem = new PresentData { presentType = (int)PresentType.COIN, presentAmount = 100 },
            },
        },
    };

    static Button TrainShorten(ProductionRig rig)
    {
        // Checks that the records really gave a usable station, so a bad setup is reported here
        // and not as a missing popup.
        Assert.Equal(StationStatus.COMPLETED, StationService.Status);
        EngineObject.FindObjectOfType<MyFarmStation>().Station.Touch();
        rig.Driver.Step(2);
        var station = MainScene.GetMainPopupManager().GetPopup<MyStationPopup>();
        Assert.NotNull(station);
        // A track holds one layout per train status. The one for a travelling train is picked by
        // its status, then given up to 120 steps to become visible.
        var waiting = station.tracks[0].statusLayoutPairs.Single(p => p.status == TrainStatus.WAITING_FOR_ARRIVAL).layout;
        Assert.True(rig.Driver.StepUntil(() => waiting.ondraObject.activeInHierarchy, 120), "the travelling train's gauge never shows");
        return ((WaitingForArraivalLayout)waiting).progressArea.shortenButoon.button;
    }

    /// <summary>A tool of the shop's permanent tab, sold for jewels.</summary>
    static Button ShopTool(ProductionRig rig)
    {
        var shop = Assert.IsType<ShopPopup>(MainScene.GetMainPopupManager().ShowShopPopup());
        rig.Driver.Step(2);
        // The tab is found by its object's name and switched on before the search for the tool,
        // whose button belongs to that tab.
        shop.GetComponentsInChildren<Transform>(true).First(t => t.ondraObject.name == "PermanentToggle").ondraObject.GetComponent<Toggle>().isOn = true;
        rig.Driver.Step(2);
        var tool = shop.GetComponentsInChildren<ShopButton>(true).First(b => b.service.ShopItem.TargetId == 92001);
        // Guards the choice above: an item without a jewel price would have nothing to confirm.
        Assert.True(tool.service.ShopItem.PriceJewel > 0);
        return tool.button;
    }

    /// <summary>A decoration sold for jewels, being placed from the catalogue on open ground.</summary>
    static Button JewelDecoPlacement(ProductionRig rig)
    {
        // Jewels must be the only price, with no coin price beside it. Ordering by size takes the
        // smallest match, which needs the least free ground.
        var deco = MasterDataManager.Deco.data.Values.Where(d => d.enabled && d.priceJewel > 0 && d.priceCoin == 0 && d.facilityType == 0 && d.unlockLv <= 10)
            .OrderBy(d => d.size).First();
        MainScene.GetMainPopupManager().StartPlacingDeco(new DecoPopupService.PlacingDeco { deco = deco });
        rig.Driver.Step(4);
        var move = Assert.IsType<UiDecoMove>(FarmPanels.GetUiObject());
        // The confirm button can only be pressed where the decoration fits, so a blocked spot is
        // reported here with its own message.
        Assert.True(move.confirmButton.interactable, "the copy stands where it cannot be placed");
        return move.confirmButton;
    }

    /// <summary>The next farm expansion with no coins at all: the shortfall is offered in jewels.</summary>
    static void NoCoins(UserData1 one) => one.coreData.coin = 0;

    /// <summary>
    /// Returns the button of the question whether to expand. That question is not yet the jewel
    /// confirmation: with no coins, tapping the button leads to the jewel offer that the theory
    /// then examines.
    /// </summary>
    static Button ExpansionShort(ProductionRig rig)
    {
        var area = EngineObject.FindObjectsOfType<ExpansionArea>().First(a => a.CanExpansion());
        area.Touch();
        rig.Driver.Step(2);
        var ask = MainScene.GetMainPopupManager().GetPopup<Velmor.Popup.Espansion.UiCheckExpandPopup>();
        Assert.NotNull(ask);
        return ask.button;
    }

    /// <summary>Each jewel-spending button, the records it needs and how a player reaches it.</summary>
    static readonly Dictionary<string, (Action<UserData1> records, Func<ProductionRig, Button> reach)> Reach = new()
    {
        ["a growing crop's shorten button"] = (null, CropShorten),
        ["a building's shorten button"] = (Building, BuildShorten),
        ["the station repair's shorten button"] = (StationRepairing, RepairShorten),
        ["a travelling train's shorten button"] = (TrainAway, TrainShorten),
        ["the factory's running product's shorten button"] = (null, FactoryShorten),
        ["the factory's queue place purchase"] = (null, FactoryPlace),
        ["a cancelled order's jewel button"] = (null, OrderLock),
        ["a busy pen's shorten button"] = (null, AnimalPenShorten),
        ["a locked quest's shorten button"] = (null, QuestLock),
        ["a shop item sold for jewels"] = (null, ShopTool),
        ["a decoration sold for jewels, placed from the catalogue"] = (null, JewelDecoPlacement),
        ["an expansion short of coins"] = (NoCoins, ExpansionShort),
    };

    /// <summary>
    /// Only the names are handed to xUnit, and the test looks its delegates up again by name. An
    /// entry added to Reach thus becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> Buttons => new(Reach.Keys);

    /// <summary>The price the open confirmation names, the label that shows it and its paying button.</summary>
    static (int price, Velmor.Engine.Component label, Button pay) Confirmation()
    {
        // Tries the three kinds of confirmation in turn and returns the first that is open. With
        // none open the paying button is null, which the theory uses both to detect a missing
        // confirmation and to see that one has closed.
        var popups = MainScene.GetMainPopupManager();
        if (popups.GetPopup<TimeShortenPopup>() is { } shorten)
            return (shorten.timeShortenText.itemCount.count, shorten.timeShortenText.itemCount.text, shorten.btnUseCurrency);
        if (popups.GetPopup<UiTextItemCountPopup>() is { } ask)
            return (ask.itemCount.count, ask.itemCount.text, ask.button);
        if (popups.GetPopup<InsufficientItemPopup>() is { } shortage)
            return (shortage.buttonText.count, shortage.buttonText.text, shortage.button);
        return (-1, null, null);
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void One_tap_shows_the_price_and_only_the_confirmation_pays_it(string name)
    {
        var (records, reach) = Reach[name];
        using var rig = new ProductionRig(one =>
        {
            // The balance has to cover the dearest case in Reach, or its payment could not go
            // through.
            one.coreData.jewelFree = 500;
            one.itemList.items[ProductionRig.Milk] = 5;
            one.itemList.items[ProductionRig.Feed] = 5;
            // Runs after the common stock is set, so a case can overrule it. Cases that need no
            // special records pass null.
            records?.Invoke(one);
        });
        var robot = PlayerRobot.For(rig.Driver);
        var button = reach(rig);
        // popups finish opening before the player aims
        robot.Frame(20);
        Assert.True(button.ondraObject.activeInHierarchy && button.interactable, name + ": the button is not there to tap");
        // Read only after the button was reached, so nothing spent on the way there enters the
        // comparison.
        int jewels = CoreDataService.jewel;

        robot.Tap(button);
        robot.Frame(20);
        // The first tap must leave the balance untouched, whatever popup it opened.
        Assert.Equal(jewels, CoreDataService.jewel);
        var (price, label, pay) = Confirmation();
        Assert.True(pay != null, name + ": no confirmation opened");
        Assert.True(price > 0, name + ": the confirmation names no price");
        // The label may hold other text around the number, so it only has to contain the price. A
        // label that yields no text counts as empty and fails.
        Assert.Contains(price.ToString(System.Globalization.CultureInfo.InvariantCulture), robot.Read(label) ?? "");

        robot.Tap(pay);
        robot.Frame(6);
        // The exact difference is required: starting from 500 jewels, a price of 12 must leave
        // 488, so paying twice or at another price fails.
        Assert.Equal(jewels - price, CoreDataService.jewel);
        // No paying button left means the confirmation closed after the payment and cannot be
        // tapped again.
        Assert.Null(Confirmation().pay);
    }
}
