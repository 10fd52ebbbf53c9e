using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup.Order;
using Velmor.Popup.Production;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Production;

/// <summary>
/// Every button of the farm that spends jewels: one tap opens a confirmation that names the price
/// and spends nothing; the confirmation's own button pays exactly that price.
/// </summary>
[Collection(Velmor.Game.Tests.Main.MainCollection.Name)]
public class JewelConfirmationTests
{
    static int Wheat => MasterDataManager.Item.data.Values.Where(i => i.enabled && i.type == 1).OrderBy(i => i.sort).First().id;

    static Button CropShorten(ProductionRig rig)
    {
        var field = FarmManager.PlayerFarm.DecoContoroller.GetCropList().First(c => c.CanPlant());
        Assert.True(FieldService.Plant(field.FacilityId, Wheat, () => { }));
        rig.Driver.Step(2);
        FarmPanels.CreateCropProgressUi(field);
        rig.Driver.Step(2);
        var panel = Assert.IsType<UiFarmProgress>(FarmPanels.GetUiObject());
        return panel.progressArea.shortenButoon.button;
    }

    static ReservedProductionPopup Factory(ProductionRig rig)
    {
        rig.Facility(ProductionRig.Factory).Touch();
        rig.Driver.Step(2);
        return Assert.IsType<ReservedProductionPopup>(MainScene.GetMainPopupManager().GetPopup<ReservedProductionPopup>());
    }

    static Button FactoryShorten(ProductionRig rig)
    {
        var factory = Factory(rig);
        factory.DragReservedArea(ProductionRig.Cheese);
        rig.Driver.Step(2);
        Assert.True(factory.productionArea.isSet);
        return factory.progressArea.GetComponentInChildren<UiTimeShortenButton>(true).button;
    }

    static Button FactoryPlace(ProductionRig rig)
    {
        var factory = Factory(rig);
        return factory.ReservedAreas.Select(a => a.expandButton).First(b => b != null && b.ondraObject.activeInHierarchy);
    }

    static Button AnimalPenShorten(ProductionRig rig)
    {
        rig.Facility(ProductionRig.CowBarn).Touch();
        rig.Driver.Step(2);
        var barn = MainScene.GetMainPopupManager().GetPopup<AnimalProductionPopup>();
        var pen = barn.GetTutorialSlotList()[0];
        barn.DragProductionArea(ProductionRig.Milk, pen);
        Assert.True(pen.isSet);
        barn.SetProgress(0);
        rig.Driver.Step(2);
        return barn.progressArea.GetComponentInChildren<UiTimeShortenButton>(true).button;
    }

    static Button QuestLock(ProductionRig rig)
    {
        long now = Velmor.Util.DateTimeUtil.DeviceUnixTime;
        AllQuestService.entity = new QuestList
        {
            questBoxId = 101, boxItems = new List<RecipeCount>(),
            quests = new List<QuestData> { new() { id = 1030, index = 0, itemId = ProductionRig.Cheese, goal = 1, lockStartTime = now - 1000, lockEndTime = now + 600_000 } },
        };
        var popup = Assert.IsType<Velmor.Popup.Quest.QuestPopup>(MainScene.GetMainPopupManager().ShowQuestPopup());
        Assert.True(rig.Driver.StepUntil(() => popup.Rows.Any(), 60));
        return popup.Rows.Single().lockedArea.timeShortenButton.button;
    }

    static Button OrderLock(ProductionRig rig)
    {
        long now = Velmor.Util.DateTimeUtil.DeviceUnixTime;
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
        board.toggles[0].toggle.isOn = true;
        rig.Driver.Step(2);
        return board.orderCanceledInfo.useJewelButton;
    }

    /// <summary>Each jewel-spending button and how to reach it on the farm.</summary>
    static readonly Dictionary<string, Func<ProductionRig, Button>> Reach = new()
    {
        ["a growing crop's shorten button"] = CropShorten,
        ["the factory's running product's shorten button"] = FactoryShorten,
        ["the factory's queue place purchase"] = FactoryPlace,
        ["a cancelled order's jewel button"] = OrderLock,
        ["a busy pen's shorten button"] = AnimalPenShorten,
        ["a locked quest's shorten button"] = QuestLock,
    };

    public static TheoryData<string> Buttons => new(Reach.Keys);

    /// <summary>The price the open confirmation names, and its paying button.</summary>
    static (int price, Button pay) Confirmation()
    {
        var popups = MainScene.GetMainPopupManager();
        if (popups.GetPopup<TimeShortenPopup>() is { } shorten)
            return (shorten.timeShortenText.itemCount.count, shorten.btnUseCurrency);
        if (popups.GetPopup<UiTextItemCountPopup>() is { } ask)
            return (ask.itemCount.count, ask.button);
        return (-1, null);
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void One_tap_names_the_price_and_only_the_confirmation_pays_it(string name)
    {
        using var rig = new ProductionRig(one =>
        {
            one.coreData.jewelFree = 500;
            one.itemList.items[ProductionRig.Milk] = 5;
            one.itemList.items[ProductionRig.Feed] = 5;
        });
        var button = Reach[name](rig);
        Assert.True(button.ondraObject.activeInHierarchy && button.interactable, name + ": the button is not there to tap");
        int jewels = CoreDataService.jewel;

        button.onClick.Invoke();
        rig.Driver.Step(2);
        Assert.Equal(jewels, CoreDataService.jewel);
        var (price, pay) = Confirmation();
        Assert.True(pay != null, name + ": no confirmation opened");
        Assert.True(price > 0, name + ": the confirmation names no price");

        pay.onClick.Invoke();
        rig.Driver.Step(2);
        Assert.Equal(jewels - price, CoreDataService.jewel);
        Assert.Equal((-1, (Button)null), Confirmation());
    }
}
