using System.Numerics;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup.Production;
using Velmor.Testing;
using Velmor.Ui;
using Velmor.UserData;
using Xunit.Abstractions;

namespace Velmor.Game.WindowTests;

/// <summary>
/// What a player sees while holding a product in a drag list (the factory's, a field's seeds) and
/// over a growing field, and the price a jewel purchase asks for, played with the robot in a real
/// window; kept as screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ProductionInfoWindowTests
{
    const int Factory = 401, Milk = 300000, Cheese = 400000;

    readonly ITestOutputHelper output;

    public ProductionInfoWindowTests(ITestOutputHelper output) => this.output = output;

    static FacilityDeco Facility(int id) => FarmManager.PlayerFarm.DecoContoroller.DecoList.OfType<FacilityDeco>().First(d => d.FacilityId == id);

    /// <summary>The tooltip shows whole on the screen, above everything else drawn where it stands.</summary>
    static Seen SeeTooltip(PlayerRobot robot)
    {
        var tip = robot.WaitToSee(r => r.FindDrawn<UiProductionInfo>(), "the product's tooltip");
        Assert.True(robot.Screen.Contains(new Vector2(tip.Rect.xMin, tip.Rect.yMin)) && robot.Screen.Contains(new Vector2(tip.Rect.xMax - 1, tip.Rect.yMax - 1)),
            "the tooltip leaves the screen: " + tip.Rect);
        return tip;
    }

    /// <summary>Nothing else is drawn over <paramref name="root"/> anywhere inside its drawn rectangle.</summary>
    static void AssertOnTop(PlayerRobot robot, Transform root, Rect area, string what)
    {
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 5; j++)
            {
                var p = new Vector2(area.x + area.width * (0.1f + 0.2f * i), area.y + area.height * (0.1f + 0.2f * j));
                var top = robot.TopDrawnAt(p);
                Assert.True(top != null && (top.transform == root || top.transform.IsChildOf(root)), what + " is covered at " + p + " by " + top?.name);
            }
    }

    [WindowFact]
    public void Holding_a_product_shows_its_tooltip_and_a_growing_fields_balloon_is_not_covered()
    {
        using var s = GameSession.Open();
        Assert.NotNull(s);
        int wheat = MasterDataManager.Item.data.Values.Where(i => i.enabled && i.type == 1).OrderBy(i => i.sort).First().id;
        s.EditStored(one =>
        {
            PlayerScenarios.Farmer(one, 10);
            one.itemList.items[Milk] = 1;
            one.itemList.items[wheat] = 4;
            ProductionRigFactory(one);
        });
        s.LoginAgain();
        var robot = s.Robot;
        var localize = MasterDataManager.Localize;

        // the factory tapped on the farm; a finger held on cheese: its name, the count owned, the
        // time and the milk it takes (owned of needed)
        robot.TapDecoration(Facility(Factory));
        robot.WaitShown<ReservedProductionPopup>();
        robot.ReadHelp(onlyIfShown: true);
        var factory = s.Routing.GetPopup<ReservedProductionPopup>();
        var cheese = factory.dragItemList.Icons.First(i => i.ItemId == Cheese);
        var at = robot.Find(cheese).Center;
        robot.Press(at);
        robot.Frame(6);
        var tip = SeeTooltip(robot);
        var info = EngineObject.FindObjectOfType<UiProductionInfo>();
        s.Capture(output, "tooltip_factory");
        AssertOnTop(robot, info.transform, tip.Rect, "the product's tooltip");
        // the copy lifted under the finger shows the product's picture, not a blank square
        var held = factory.DragIconRect.GetComponent<UiItemIcon>();
        Assert.NotNull(held.itemImage.sprite);
        Assert.Same(cheese.itemImage.sprite, held.itemImage.sprite);
        Assert.Equal(localize.GetItemName(Cheese), robot.Read(info.itemNameText)?.Replace(" ", ""), StringComparer.Ordinal);
        Assert.Equal(localize.GetText("common_item_status_get", ItemListService.CountItem(Cheese)).Replace(" ", ""), robot.Read(info.itemCountText));
        Assert.False(string.IsNullOrEmpty(robot.Read(info.productionTimeText)), "no production time");
        var need = MasterDataManager.Item.GetMaterials(Cheese);
        Assert.Equal(need.Length, info.Entries.Count);
        var milk = info.Entries[0];
        Assert.Equal(localize.GetText("common_ratio", 1, need[0].count).Replace(" ", ""), robot.Read(milk));
        Assert.NotNull(robot.Find(milk.itemImage));
        Assert.Null(robot.Find(info.lockText));
        // clear of the finger that holds the icon
        Assert.False(tip.Rect.Contains(at), "the tooltip lies under the finger");
        robot.Release(at);
        robot.Frame(4);
        Assert.Null(robot.FindDrawn<UiProductionInfo>());
        robot.TapClose();
        robot.WaitUntil(() => s.Routing.GetPopup<ReservedProductionPopup>() == null, "the factory to close");

        // an empty field tapped; a finger held on the first seed: no materials, its coin price
        var fields = FarmManager.PlayerFarm.DecoContoroller.GetCropList().Where(c => c.CanPlant()).ToList();
        var field = fields[0];
        robot.TapDecoration(field);
        var plant = robot.WaitToSee(r => r.FindDrawn<UiCropPlant>(), "the seed list");
        var seed = EngineObject.FindObjectOfType<UiCropPlant>().dragItemList.Icons.First(i => i.ItemId == wheat);
        at = robot.Find(seed).Center;
        robot.Press(at);
        robot.Frame(6);
        tip = SeeTooltip(robot);
        info = EngineObject.FindObjectOfType<UiProductionInfo>();
        s.Capture(output, "tooltip_seed");
        AssertOnTop(robot, info.transform, tip.Rect, "the seed's tooltip");
        Assert.Single(info.Entries);
        Assert.False(string.IsNullOrEmpty(robot.Read(info.Entries[0])), "the seed's price shows nothing");
        robot.Release(at);
        robot.Frame(4);
        FarmPanels.CloseUi(false);
        robot.Frame(4);

        // a growing field near the top of the screen, where the HUD's buttons are: its balloon is on top
        Assert.True(FieldService.Plant(field.FacilityId, wheat, () => { }));
        s.Settle();
        var foot = GridCalculator.GetWorldPositionFromGridAndSize(field.GridPosition, field.GridSize);
        var spot = FarmManager.FarmCamera.WorldToScreenPoint(new Vector3(foot.X, foot.Y, 0));
        robot.Tap(new Vector2(spot.X, spot.Y));
        var balloon = robot.WaitToSee(r => r.FindDrawn<UiFarmProgress>(), "the growing field's balloon");
        robot.Frame(4);
        balloon = robot.FindDrawn<UiFarmProgress>();
        s.Capture(output, "crop_balloon_over_hud");
        var panel = EngineObject.FindObjectOfType<UiFarmProgress>();
        AssertOnTop(robot, panel.transform, balloon.Rect, "the growing field's balloon");
        int jewels = CoreDataService.jewel;
        robot.Tap(panel.progressArea.shortenButoon.button);
        robot.WaitShown<TimeShortenPopup>();
        s.Capture(output, "crop_shorten_price");
        Assert.Equal(jewels, CoreDataService.jewel);
        s.Routing.GetPopup<TimeShortenPopup>().Close();
        robot.Frame(10);

        // a decoration sold for jewels, placed from the catalogue: its confirm button asks first; the
        // farm scrolled back to its open middle first, where a new decoration starts
        FarmManager.PlayerFarm.CameraCtrl.SetCameraPosition(new GridPos(47, 47));
        robot.Frame(2);
        var deco = MasterDataManager.Deco.data.Values.Where(d => d.enabled && d.priceJewel > 0 && d.priceCoin == 0 && d.facilityType == 0 && d.unlockLv <= 10)
            .OrderBy(d => d.size).First();
        s.Routing.StartPlacingDeco(new Velmor.UserData.DecoPopupService.PlacingDeco { deco = deco });
        var move = robot.WaitToSee(r => r.FindDrawn<UiDecoMove>(), "the placement bar");
        robot.Tap(EngineObject.FindObjectOfType<UiDecoMove>().confirmButton);
        var ask = robot.WaitShown<UiTextItemCountPopup>();
        robot.Frame(10);
        s.Capture(output, "deco_jewel_confirm");
        Assert.Equal(jewels, CoreDataService.jewel);
        Assert.Contains(deco.priceJewel.ToString(), robot.Read(s.Routing.GetPopup<UiTextItemCountPopup>().itemCount.text) ?? "");
        Assert.NotNull(FarmManager.PlayerFarm.DecoContoroller.MoveDeco);
    }

    /// <summary>A built factory with empty places beside the fields.</summary>
    static void ProductionRigFactory(UserData1 one)
    {
        one.facilityList.facilities[Factory] = new FacilityData
        {
            buildCompleted = true,
            slots = new List<FacilitySlotData> { new(), new() },
        };
        one.farmData.tiles.Add(new TileData { x = 54, y = 45, decoId = 1040000, facilityId = Factory });
        one.decoList.ownDecos[1040000] = 1;
    }
}
