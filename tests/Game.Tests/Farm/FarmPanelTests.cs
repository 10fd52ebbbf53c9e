using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Session;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Farm;

/// <summary>The farm's overlay panels on a real farm: the planting drag list and the move panel.</summary>
[Collection(SessionCollection.Name)]
public class FarmPanelTests
{
    sealed class PanelRig : IDisposable
    {
        public readonly FarmRig Rig;
        public readonly FarmUi Ui;

        public PanelRig(Action<UserData1> edit = null)
        {
            Rig = new FarmRig(edit: edit);
            var canvas = UiFactory.CreateCanvas("FarmUiCanvas", 10);
            Ui = UiFactory.CreateStretched("FarmUi", canvas.transform).ondraObject.AddComponent<FarmUi>();
            Rig.Step();
        }

        public List<CropDeco> Fields => Rig.Controller.GetCropList().Where(c => c.CanPlant()).OrderBy(c => c.GridPosition.x + c.GridPosition.y).ToList();

        public Vector2 Screen(CropDeco crop) => Rig.Screen(crop.transform.position);

        /// <summary>Taps the field, then drags the first seed of the panel over the given fields and releases.</summary>
        public UiCropPlant PlantBy(CropDeco tapped, params CropDeco[] over)
        {
            Rig.Tap(Screen(tapped));
            var panel = FarmPanels.GetUiObject() as UiCropPlant;
            Assert.NotNull(panel);
            var icon = panel.GetTutorialDragIcon();
            var from = new Vector2(icon.transform.position.X, icon.transform.position.Y);
            var input = Rig.Driver.Input;
            input.PointerDown(-1, from.X, from.Y);
            Rig.Step();
            var last = from;
            foreach (var field in over)
            {
                var to = Screen(field);
                for (int i = 1; i <= 6; i++)
                {
                    var q = Vector2.Lerp(last, to, i / 6f);
                    input.PointerMove(-1, q.X, q.Y);
                    Rig.Step();
                }
                last = to;
            }
            input.PointerUp(-1, last.X, last.Y);
            Rig.Step();
            return panel;
        }

        public void Dispose()
        {
            FarmPanels.DestroyUiObject();
            Rig.Dispose();
        }
    }

    static int SeedCost(CropDeco field) => MasterDataManager.Item.FindByDecoId(field.DecoId).First().coinCost;

    [Fact]
    public void One_drag_from_the_seed_row_plants_the_tapped_field_and_every_field_it_crosses_then_closes()
    {
        using var p = new PanelRig();
        var fields = p.Fields;
        Assert.True(fields.Count >= 3, "the starting farm has fields");
        int coins = CoreDataService.coin;
        var panel = p.PlantBy(fields[0], fields[0], fields[1], fields[2]);
        Assert.All(fields.Take(3), f => Assert.False(f.CanPlant()));
        Assert.Equal(coins - 3 * SeedCost(fields[0]), CoreDataService.coin);
        Assert.True(panel.IsClosed);
        Assert.Null(FarmPanels.GetUiObject());
        Assert.Equal(FarmUiMode.NORMAL, p.Ui.Mode);
    }

    [Fact]
    public void The_seed_row_names_each_seed_under_its_icon_and_is_as_wide_as_the_seeds_it_holds()
    {
        // a player of level 2: two seeds, the second still locked
        using var p = new PanelRig(one => one.coreData.lv = 2);
        var field = p.Fields[0];
        p.Rig.Tap(p.Screen(field));
        var panel = Assert.IsType<UiCropPlant>(FarmPanels.GetUiObject());
        p.Rig.Step(2);
        var list = panel.dragItemList;
        var names = list.scrollContents.GetComponentsInChildren<Label>().Where(l => l.ondraObject.name == "Name").ToList();
        Assert.Equal(list.Icons.Count, names.Count);
        for (int i = 0; i < names.Count; i++)
        {
            Assert.Equal(MasterDataManager.Localize.GetItemName(list.Icons[i].ItemId), names[i].text);
            // under its own icon: level with it across, below it down the row
            var icon = list.Icons[i].transform.position;
            var name = names[i].transform.position;
            Assert.True(MathF.Abs(icon.X - name.X) < 2f && name.Y < icon.Y, "name " + i + " at " + name + ", its icon at " + icon);
        }
        // a page's cells as many as the seeds (a page at most), the row's rim round them
        var row = (RectTransform)list.transform;
        int cells = Math.Min(list.Icons.Count, UiDragItemList.MAX_PAGE_ITEM_NUM);
        Assert.Equal(cells * UiDragItemList.NAMED_CELL_WIDTH + UiDragItemList.ROW_MARGIN, row.rect.width, 1);
    }

    [Fact]
    public void A_locked_seed_shows_a_lock_and_the_level_it_unlocks_at_on_its_icon_and_an_open_one_neither()
    {
        // a player of level 2: the second seed still locked
        using var p = new PanelRig(one => one.coreData.lv = 2);
        p.Rig.Tap(p.Screen(p.Fields[0]));
        var panel = Assert.IsType<UiCropPlant>(FarmPanels.GetUiObject());
        p.Rig.Step(2);
        var robot = Velmor.Testing.PlayerRobot.For(p.Rig.Driver);
        var texts = robot.Texts();
        var widgets = robot.Widgets();
        var lockSprite = UiFactory.UiSprite("icon_lock");
        var frame = PresentationWorld.Current.LastFrame;
        var icons = panel.dragItemList.Icons;
        Assert.Contains(icons, i => !FarmUtil.IsItemUnlock(i.ItemId));
        foreach (var icon in icons)
        {
            // what the screen shows over the icon's own picture
            var box = widgets.Single(w => w.Object == icon.ondraObject).Rect;
            bool locked = !FarmUtil.IsItemUnlock(icon.ItemId);
            var level = MasterDataManager.Item.FindById(icon.ItemId).unlockLv;
            var over = texts.Where(t => box.Contains(t.Rect.center)).Select(t => t.Text).ToList();
            bool padlock = frame.ScreenPasses.SelectMany(x => x.Commands).Any(c => c.Kind == Velmor.Engine.Render.DrawKind.Quad
                && c.Source is Image image && image.sprite != null && image.sprite == lockSprite && box.Contains(c.Bounds.center));
            if (locked)
            {
                Assert.Contains("Lv." + level, over);
                Assert.True(padlock, "no lock drawn on the locked seed " + icon.ItemId);
            }
            else
            {
                Assert.DoesNotContain(over, t => t.StartsWith("Lv."));
                Assert.False(padlock, "a lock drawn on the open seed " + icon.ItemId);
            }
        }
    }

    [Fact]
    public void A_drag_that_starts_over_another_field_plants_nothing_until_the_tapped_one()
    {
        using var p = new PanelRig();
        var fields = p.Fields;
        // the highest field tapped, the drag from the seed row below it straight down to the lowest
        p.PlantBy(fields[0], fields[^1]);
        Assert.True(fields[^1].CanPlant());
        Assert.True(fields[0].CanPlant());
        // released without planting: the panel stays open, the held icon is gone
        var panel = Assert.IsType<UiCropPlant>(FarmPanels.GetUiObject());
        Assert.False(panel.IsHolding);
        Assert.Equal(FarmUiMode.CROP_PLANT, p.Ui.Mode);
    }

    [Fact]
    public void Planting_stops_and_the_panel_closes_when_the_coins_run_out()
    {
        UserData1 record = null;
        using var p = new PanelRig(u => record = u);
        var fields = p.Fields;
        record.coreData.coin = SeedCost(fields[0]) * 2;
        var panel = p.PlantBy(fields[0], fields[0], fields[1], fields[2]);
        Assert.Equal(2, fields.Take(3).Count(f => !f.CanPlant()));
        Assert.True(fields[2].CanPlant());
        Assert.Equal(0, CoreDataService.coin);
        Assert.True(panel.IsClosed);
    }

    [Fact]
    public void Planting_the_last_empty_field_closes_the_panel_at_once_while_the_finger_is_down()
    {
        using var p = new PanelRig();
        var fields = p.Fields;
        var panel = p.PlantBy(fields[0], fields.ToArray());
        Assert.True(p.Rig.Controller.IsCropPlantEnd());
        Assert.True(panel.IsClosed);
    }

    const int Bench = 4002002;      // 2 x 2, flips, goes back to the box

    static void Click(FarmRig rig, UiButton button)
    {
        Assert.True(button.ondraObject.activeInHierarchy, button.name + " is hidden");
        var p = button.transform.position;
        rig.Tap(new Vector2(p.X, p.Y));
    }

    static UiDecoMove MovePanel(PanelRig p, DecoObject deco)
    {
        p.Rig.Controller.SetMoveDeco(deco, false, null);
        p.Rig.Step();
        var panel = FarmPanels.GetUiObject() as UiDecoMove;
        Assert.NotNull(panel);
        Assert.Equal(FarmEventMode.DECO_MOVE, p.Rig.Controller.Mode);
        return panel;
    }

    [Fact]
    public void The_move_panel_buttons_flip_cancel_place_and_store_a_placed_decoration()
    {
        using var p = new PanelRig(one =>
        {
            one.decoList.ownDecos[Bench] = 1;
            one.farmData.tiles.Add(new TileData { x = 30, y = 30, decoId = Bench });
        });
        var rig = p.Rig;
        var bench = rig.Deco(Bench);

        // flip, move, cancel: back where and as it was
        var panel = MovePanel(p, bench);
        Click(rig, panel.flipButton);
        Assert.True(bench.Flip);
        bench.SetTempGridPos(new GridPos(33, 34));
        Click(rig, panel.cancelButton);
        Assert.Equal((new GridPos(30, 30), false), (bench.TempGridPos, bench.Flip));
        Assert.True(panel.IsClosed);
        Assert.Equal(FarmEventMode.NORMAL, rig.Controller.Mode);

        // flip, move to a free spot, place: stored at the new tile, mirrored
        panel = MovePanel(p, bench);
        Click(rig, panel.flipButton);
        var spot = Enumerable.Range(0, 64).Select(i => new GridPos(44 + i % 8 * 2, 44 + i / 8 * 2)).First(g =>
        {
            bench.SetTempGridPos(g);
            rig.Step(2);
            return panel.confirmButton.interactable;
        });
        Click(rig, panel.confirmButton);
        var tile = FarmService.tileData.Single(t => t.decoId == Bench);
        Assert.Equal((spot.x, spot.y, true), (tile.x, tile.y, tile.flip));
        Assert.True(panel.IsClosed);
        Assert.Equal(FarmEventMode.NORMAL, rig.Controller.Mode);

        // store: off the farm, back in the box
        panel = MovePanel(p, bench);
        Click(rig, panel.storeButton);
        rig.Step(2);
        Assert.DoesNotContain(FarmService.tileData, t => t.decoId == Bench);
        Assert.Equal(1, DecoListService.CountDeco(Bench));
        Assert.True(bench == null);
        Assert.True(panel == null || panel.IsClosed);
    }

    /// <summary>The balloon's top and bottom on the screen while it stands for the facility at the given height (fraction of the screen from the bottom).</summary>
    static (float balloonMiddle, float target, Rect area, Rect balloon) BalloonOver(PanelRig rig, FacilityDeco facility, float screenHeight)
    {
        var p = facility.transform.position;
        // pixels per world unit upwards, then the camera put so that the facility's base stands at that height
        float scale = (rig.Rig.Screen(p + new Vector3(0, 100, 0)).Y - rig.Rig.Screen(p).Y) / 100f;
        float below = (screenHeight - 0.5f) * 720f / scale;
        rig.Rig.Camera.SetCameraPosition(GridCalculator.WorldPositionToGridPosition(new Vector2(p.X, p.Y - below), true));
        rig.Rig.Step();
        long now = Velmor.Util.DateTimeUtil.DeviceUnixTime;
        FarmPanels.CreateProgressUi(new FarmPanels.ProgressData
        {
            titleText = "build", startTime = now - 60_000, endTime = now + 3_600_000, targetTransform = facility.transform, jewelShortenAction = () => false,
        });
        rig.Rig.Step(2);
        var panel = Assert.IsType<UiFarmProgress>(FarmPanels.GetUiObject());
        var rt = (RectTransform)panel.transform;
        var area = ((RectTransform)rt.parent).rect;
        var target = FarmUi.WorldToLocal(facility.transform.position, (RectTransform)rt.parent);
        var size = rt.rect.size;
        var corner = rt.anchoredPosition - size * rt.pivot;
        var shown = new Rect(corner.X, corner.Y, size.X, size.Y);
        FarmPanels.DestroyUiObject();
        return (rt.anchoredPosition.Y, target.Y, area, shown);
    }

    [Fact]
    public void The_progress_balloon_stands_above_its_facility_and_hangs_below_one_near_the_top_of_the_screen()
    {
        using var rig = new PanelRig();
        var facility = rig.Rig.Controller.DecoList.OfType<FacilityDeco>().First();
        foreach (var (height, above) in new[] { (0.45f, true), (0.8f, false), (0.97f, false) })
        {
            var (middle, target, area, balloon) = BalloonOver(rig, facility, height);
            Assert.True(area.yMin <= balloon.yMin && balloon.yMax <= area.yMax && area.xMin <= balloon.xMin && balloon.xMax <= area.xMax,
                $"at {height} of the screen the balloon {balloon} leaves the layer {area}");
            if (above) Assert.Equal(target + UiFarmProgress.ADD_POSITION_Y, middle, 1f);
            else Assert.True(middle < target, $"at {height} of the screen the balloon ({middle}) is not below its facility ({target})");
        }
    }

    /// <summary>Target, then where a 440 × 150 balloon (pivot in the middle) stands in a 1280 × 720 layer centred on the origin.</summary>
    public static TheoryData<float, float, float, float> BalloonPlaces => new()
    {
        { 0, 0, 0, 200 },                   // room above: 200 over its object
        { 0, 100, 0, 13 },                  // its top would pass the top by 15: it hangs from its object, its top 12 under it
        { 0, 200, 0, 113 },                 // a tall building near the top: hanging just under its base
        { 0, 340, 0, 253 },                 // its base at the very top
        { 600, 0, 640 - 220, 200 },         // past the right side: pulled in
        { -700, -500, -640 + 220, -360 + 75 }, // off the lower left: pulled in on both axes
    };

    [Theory]
    [MemberData(nameof(BalloonPlaces))]
    public void The_progress_balloon_is_placed_inside_its_layer(float x, float y, float wantX, float wantY)
    {
        var p = UiFarmProgress.Place(new Vector2(x, y), new Vector2(440, 150), new Vector2(0.5f, 0.5f), new Rect(-640, -360, 1280, 720));
        Assert.Equal(new Vector2(wantX, wantY), p);
    }
}
