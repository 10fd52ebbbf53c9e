using System.Numerics;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Testing;

/// <summary>
/// What a newcomer sees while holding an item in the planting panel of an empty field: the seed's
/// tooltip while the finger rests, gone once the drag begins; played only through the robot, headless
/// and in the real window.
/// </summary>
public static class HoldScenarios
{
    /// <summary>The seeds of the first field, in the row's order.</summary>
    static List<Item> Seeds(CropDeco field) => MasterDataManager.Item.FindByDecoId(field.DecoId).ToList();

    /// <summary>Opens the planting panel of the first empty field and returns it with the field.</summary>
    static (CropDeco Field, UiCropPlant Panel) OpenPlanting(IPlayedGame g)
    {
        var robot = g.Robot;
        var field = FarmManager.PlayerFarm.DecoContoroller.GetCropList().First(c => c.CanPlant());
        robot.TapDecoration(field);
        robot.WaitToSee(r => r.FindDrawn<UiCropPlant>(), "the seed row of the empty field");
        robot.Frame(2);
        return (field, EngineObject.FindObjectOfType<UiCropPlant>());
    }

    /// <summary>The tooltip as drawn, waited for after a press.</summary>
    static (Seen Seen, UiProductionInfo Info) SeeTooltip(PlayerRobot robot)
    {
        var seen = robot.WaitToSee(r => r.FindDrawn<UiProductionInfo>(), "the seed's tooltip");
        var info = EngineObject.FindObjectOfType<UiProductionInfo>();
        Assert.True(robot.Screen.Contains(new Vector2(seen.Rect.xMin, seen.Rect.yMin)) && robot.Screen.Contains(new Vector2(seen.Rect.xMax - 1, seen.Rect.yMax - 1)),
            "the tooltip leaves the screen: " + seen.Rect);
        return (seen, info);
    }

    /// <summary>
    /// A level-2 farmer taps an empty field and holds the first seed as drawn in the row: its name,
    /// owned count and production time show beside the finger; dragging it away removes the tooltip,
    /// and dragging over the field plants it.
    /// </summary>
    public static void HoldASeedThenPlant(IPlayedGame g, Action<string> shoot = null)
    {
        var robot = g.Robot;
        g.EditStored(one => PlayerScenarios.Farmer(one, 2));
        g.LoginAgain();
        var (field, panel) = OpenPlanting(g);
        var seed = Seeds(field).First(i => i.unlockLv <= CoreDataService.level);
        var icon = panel.dragItemList.Icons.First(i => i.ItemId == seed.id);
        var at = robot.Find(icon).Center;

        robot.Press(at);
        robot.Frame(4);
        var (tip, info) = SeeTooltip(robot);
        shoot?.Invoke("hold_seed");
        var localize = MasterDataManager.Localize;
        Assert.Equal(localize.GetItemName(seed.id).Replace(" ", ""), robot.Read(info.itemNameText), StringComparer.Ordinal);
        Assert.Equal(localize.GetText("common_item_status_get", ItemListService.CountItem(seed.id)).Replace(" ", ""), robot.Read(info.itemCountText));
        var time = robot.Read(info.productionTimeText);
        Assert.False(string.IsNullOrEmpty(time), "the seed's tooltip shows no production time");
        Assert.Contains(time, robot.Texts().Select(t => t.Text));
        Assert.Null(robot.Find(info.lockText));
        Assert.False(tip.Rect.Contains(at), "the tooltip lies under the finger");

        // the finger leaves the row for the tapped field: the tooltip goes at once, the field is planted
        var foot = GridCalculator.GetWorldPositionFromGridAndSize(field.GridPosition, field.GridSize);
        var spot = FarmManager.FarmCamera.WorldToScreenPoint(new Vector3(foot.X, foot.Y, 0));
        var target = new Vector2(spot.X, spot.Y);
        robot.MoveTo(Vector2.Lerp(at, target, 0.2f));
        robot.Frame(2);
        Assert.Null(robot.FindDrawn<UiProductionInfo>());
        for (int i = 2; i <= 10; i++)
        {
            robot.MoveTo(Vector2.Lerp(at, target, i / 10f));
            robot.Frame(1);
        }
        robot.Release(target);
        g.Settle();
        Assert.Null(robot.FindDrawn<UiProductionInfo>());
        robot.WaitUntil(() => !field.CanPlant(), "the field to be planted");
        robot.WaitUntil(() => g.StoredOne().facilityList.facilities.TryGetValue(field.FacilityId, out var f) && f.cropId == seed.id,
            "the server's record of the planted field");
    }

    /// <summary>
    /// The next seed to unlock, held: its name and the level it unlocks at, no time and no materials;
    /// dragging it over the field plants nothing.
    /// </summary>
    public static void HoldALockedSeed(IPlayedGame g, Action<string> shoot = null)
    {
        var robot = g.Robot;
        g.EditStored(one => PlayerScenarios.Farmer(one, 1));
        g.LoginAgain();
        var (field, panel) = OpenPlanting(g);
        var seed = Seeds(field).First(i => i.unlockLv > CoreDataService.level);
        var icon = panel.dragItemList.Icons.First(i => i.ItemId == seed.id);
        robot.Frame(2);
        var at = robot.Find(icon).Center;

        robot.Press(at);
        robot.Frame(4);
        var (_, info) = SeeTooltip(robot);
        shoot?.Invoke("hold_locked_seed");
        var localize = MasterDataManager.Localize;
        Assert.Equal(localize.GetItemName(seed.id).Replace(" ", ""), robot.Read(info.itemNameText), StringComparer.Ordinal);
        Assert.Equal(localize.GetText("farm_staus_create_relase_lv", seed.unlockLv).Replace(" ", ""), robot.Read(info.lockText));
        Assert.Null(robot.Find(info.productionTimeText));
        Assert.Null(robot.Find(info.materialsLayout));

        var foot = GridCalculator.GetWorldPositionFromGridAndSize(field.GridPosition, field.GridSize);
        var spot = FarmManager.FarmCamera.WorldToScreenPoint(new Vector3(foot.X, foot.Y, 0));
        var target = new Vector2(spot.X, spot.Y);
        for (int i = 1; i <= 10; i++)
        {
            robot.MoveTo(Vector2.Lerp(at, target, i / 10f));
            robot.Frame(1);
        }
        robot.Release(target);
        g.Settle();
        Assert.True(field.CanPlant(), "a locked seed was planted");
        Assert.False(g.StoredOne().facilityList.facilities.TryGetValue(field.FacilityId, out var f) && f.cropId > 0, "the server planted a locked seed");
        Assert.Null(robot.FindDrawn<UiProductionInfo>());
    }
}
