/*
 * Runs the farm's decoration moves, touch handling and camera against a farm built by FarmRig,
 * whose edit callback shapes the player's record before the decorations are made. A placement test
 * puts a copy in hand with PlacingDecoObject or SetMoveDeco, shifts it with SetTempGridPos, steps
 * frames where the free-spot check is needed, then confirms, cancels or stores it. The result is
 * read from the controller and from static services holding tiles, coins and owned counts, so a
 * refusal has to leave all of them as they were. The touch and camera tests feed pointer input in
 * screen pixels instead and step frame by frame until the gesture has played out.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Net.Api.ActionImpl;
using Velmor.UserData;

namespace Velmor.Game.Tests.Farm;

/// <summary>
/// Both test classes sit in one xUnit collection, so they do not run in parallel. They need that
/// because FarmService, CoreDataService and FarmPanels are static and shared by the whole process.
/// </summary>
[Collection(SessionCollection.Name)]
public class FarmPlacementTests
{
    const int Fence = 4001000;      // 1 x 1
    const int Bench = 4002002;      // 2 x 2

    /// <summary>
    /// Tests here leave unused at 0, so a confirmed copy is a purchase and costs its coin price.
    /// </summary>
    static DecoPopupService.PlacingDeco Entry(int decoId, int unused = 0) => new() { deco = FarmRig.Row(decoId), unusedNum = unused };

    /// <summary>
    /// A spot names the copy's lowest tile, so a bench at (x, y) covers x..x+1 and y..y+1. At (45,
    /// 54) it covers 45..46 by 54..55 and shares the single tile (45, 54) with the farmhouse, which
    /// fills 40..45 by 49..54; at (46, 55) it shares none.
    /// </summary>
    [Theory]
    // a 2 x 2 copy against the farmhouse (6 x 6 at (40, 49)), the cow barn (4 x 4 at (46, 50)) and the
    // fields (2 x 2 at (50, 46), (52, 46), (50, 48), ...)
    [InlineData(47, 46, true)]      // open ground in the middle, between the barn and the fields
    [InlineData(38, 47, true)]      // touches the farmhouse's corner edge to edge
    [InlineData(39, 50, false)]     // one tile onto the farmhouse
    [InlineData(45, 54, false)]     // inside its last row and column
    [InlineData(46, 55, true)]      // just beyond it
    [InlineData(49, 45, false)]     // overlaps the field at (50, 46) by one tile
    [InlineData(54, 48, true)]      // beside the field at (52, 48)
    public void A_new_copy_shows_whether_its_spot_is_free_after_the_next_physics_step(int x, int y, bool free)
    {
        using var rig = new FarmRig();
        // The copy starts at (60, 60), away from the tested spots, so the answer has to follow the
        // later move.
        rig.Controller.PlacingDecoObject(Entry(Bench), new GridPos(60, 60));
        var copy = rig.Controller.MoveDeco;
        Assert.Equal(FarmEventMode.DECO_MOVE, rig.Controller.Mode);
        Assert.Equal(FarmPanelKind.DecoMove, FarmPanels.GetUiObject()?.Kind);
        copy.SetTempGridPos(new GridPos(x, y));
        // Whether the spot is free is known only after physics has run with the copy at its new
        // place; asserting straight after SetTempGridPos could read the answer for (60, 60).
        rig.Step(3);
        Assert.Equal(free, copy.SelectTile.IsSetPossible());
        // The confirm button has to agree with the tile marker, or the player could press it on a
        // spot shown as taken.
        Assert.Equal(free, ((FarmPanels.RecordPanel)FarmPanels.GetUiObject()).ConfirmEnabled);
    }

    [Fact]
    public void Confirming_a_bought_copy_places_it_queues_its_action_and_offers_the_next_copy()
    {
        using var rig = new FarmRig(edit: one => one.coreData.coin = 10_000);
        int tiles = FarmService.tileData.Count;
        rig.Controller.PlacingDecoObject(Entry(Fence), new GridPos(36, 36));
        var first = rig.Controller.MoveDeco;
        // Lets the free-spot check settle before confirming.
        rig.Step(3);
        rig.Controller.ConfirmDecoPosition();
        Assert.True(first.IsSetParentTile());
        Assert.Equal(new GridPos(36, 36), first.GridPosition);
        Assert.Equal(tiles + 1, FarmService.tileData.Count);
        // CountDeco counts owned copies, standing or stored, so buying one raises it to 1 although
        // the copy is already on the farm.
        Assert.Equal(1, DecoListService.CountDeco(Fence));
        Assert.Equal(10_000 - FarmRig.Row(Fence).priceCoin, CoreDataService.coin);
        // a bought series goes on: the next copy steps back toward the screen's centre (47, 47)
        var next = rig.Controller.MoveDeco;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        // From (36, 36) both axes are 11 tiles short of 47, and the step taken is one tile in y.
        Assert.Equal(new GridPos(36, 37), next.TempGridPos);
        rig.Controller.CancelDecoMove();
        Assert.Null(rig.Controller.MoveDeco);
        Assert.Equal(FarmEventMode.NORMAL, rig.Controller.Mode);
        // Cancelling the unpaid second copy takes it out of the controller's list as well as out
        // of the hand.
        Assert.DoesNotContain(next, rig.Controller.DecoList);
    }

    [Fact]
    public void Moving_flipping_cancelling_and_storing_a_placed_decoration()
    {
        // One bench owned and one standing, so none is in the box at the start.
        using var rig = new FarmRig(edit: one =>
        {
            one.decoList.ownDecos[Bench] = 1;
            one.farmData.tiles.Add(new TileData { x = 36, y = 36, decoId = Bench });
        });
        var bench = rig.Deco(Bench);
        rig.Controller.SetMoveDeco(bench, false, null);
        rig.Controller.FlipMoveDeco();
        bench.SetTempGridPos(new GridPos(39, 40));
        rig.Controller.CancelDecoMove();
        // Cancel undoes the flip together with the position, back to the state when the move
        // began.
        Assert.Equal((new GridPos(36, 36), false), (bench.TempGridPos, bench.Flip));

        rig.Controller.SetMoveDeco(bench, false, null);
        rig.Controller.FlipMoveDeco();
        bench.SetTempGridPos(new GridPos(39, 40));
        // The bench has been shifted, so the free-spot check must run again before the confirm.
        rig.Step(2);
        rig.Controller.ConfirmDecoPosition();
        var tile = FarmService.tileData.Single(t => t.decoId == Bench);
        Assert.Equal((39, 40, true), (tile.x, tile.y, tile.flip));
        // The drawing order must be worked out again from the new anchor and the 2-tile size, or
        // the bench would be drawn as if still at (36, 36).
        Assert.Equal(GridCalculator.GetSortingOrder(new GridPos(39, 40), 2), bench.sortingOrder);

        int removed = 0;
        Action<int, Vector3> onRemoved = (id, _) => removed = id;
        // The event is static, so the handler is taken off in the finally block even if storing
        // throws; otherwise it would stay attached during later tests.
        FarmService.OnDecoRemoved += onRemoved;
        try
        {
            rig.Controller.SetMoveDeco(bench, false, null);
            rig.Controller.StoreDeco();
        }
        finally { FarmService.OnDecoRemoved -= onRemoved; }
        rig.Step(2);
        Assert.Equal(Bench, removed);
        Assert.DoesNotContain(FarmService.tileData, t => t.decoId == Bench);
        // Storing removes the tile but not the ownership, so the count stays at 1.
        Assert.Equal(1, DecoListService.CountDeco(Bench));
        // The variable still holds its reference; the comparison is true because the engine's
        // equality treats a destroyed object as null. Assert.Null would test the bare reference
        // and fail.
        Assert.True(bench == null);
        // a later placement of the stored copy is free
        int coins = CoreDataService.coin;
        Assert.True(FarmService.Add(35, 35, Bench, false, null));
        Assert.Equal(coins, CoreDataService.coin);
    }

    [Fact]
    public void A_spot_the_placement_rule_refuses_is_not_committed()
    {
        using var rig = new FarmRig(edit: one => one.coreData.coin = 10_000);
        int tiles = FarmService.tileData.Count;
        rig.Controller.PlacingDecoObject(Entry(Bench), new GridPos(41, 50));    // onto the farmhouse
        var copy = rig.Controller.MoveDeco;
        // Confirmed with no frame stepped since the copy was made, so the refusal cannot rely on a
        // later physics step.
        rig.Controller.ConfirmDecoPosition();
        Assert.Equal(tiles, FarmService.tileData.Count);
        // A refused spot keeps the same copy in hand and the move mode on, so the player can try
        // elsewhere.
        Assert.Same(copy, rig.Controller.MoveDeco);
        Assert.Equal(FarmEventMode.DECO_MOVE, rig.Controller.Mode);
        Assert.Equal(10_000, CoreDataService.coin);
    }

    [Fact]
    public void Nothing_is_placed_or_moved_onto_land_not_opened_and_an_opened_block_takes_it()
    {
        const int OpenedBlock = 1030030;  // x 30..34, y 30..34, for sale
        using var rig = new FarmRig(edit: one =>
        {
            one.coreData.coin = 10_000;
            one.decoList.ownDecos[Bench] = 1;
            one.farmData.tiles.Add(new TileData { x = 36, y = 36, decoId = Bench });
            one.farmData.expansion.Add(OpenedBlock);
        });
        int tiles = FarmService.tileData.Count;
        // (20, 20) lies on a block for sale the player has not opened: neither paid nor placed, the copy waits
        rig.Controller.PlacingDecoObject(Entry(Fence), new GridPos(20, 20));
        var copy = rig.Controller.MoveDeco;
        rig.Controller.ConfirmDecoPosition();
        Assert.Equal((tiles, 10_000), (FarmService.tileData.Count, CoreDataService.coin));
        Assert.Same(copy, rig.Controller.MoveDeco);
        rig.Controller.CancelDecoMove();
        // Add returns true even though nothing is placed or paid, so its result is no proof of
        // placement; the tile count and coins are.
        Assert.True(FarmService.Add(20, 20, Fence, false, null));
        Assert.Equal((tiles, 10_000), (FarmService.tileData.Count, CoreDataService.coin));
        // the 2 x 2 bench moved to (34, 29) would reach over the opened block's top edge
        Assert.False(FarmService.Move(36, 36, 34, 29, false));
        Assert.Contains(FarmService.tileData, t => t.decoId == Bench && t.x == 36 && t.y == 36);
        // on the block the player opened both are taken
        Assert.True(FarmService.Move(36, 36, 33, 30, false));
        Assert.True(FarmService.Add(31, 33, Fence, false, null));
        rig.Step(2);
        Assert.Contains(FarmService.tileData, t => t.decoId == Bench && t.x == 33 && t.y == 30);
        Assert.Contains(FarmService.tileData, t => t.decoId == Fence && t.x == 31 && t.y == 33);
    }

    [Fact]
    public void A_new_copy_the_placement_rule_refuses_for_its_level_is_neither_paid_nor_placed()
    {
        const int Arch = 4009001;       // level 18, two recipes
        using var rig = new FarmRig(edit: one => one.coreData.coin = 10_000);
        // Guards the setup: with a starting level of 18 or more the level rule would not be
        // exercised.
        Assert.True(CoreDataService.level < 18);
        int tiles = FarmService.tileData.Count;
        // True again for a refused copy, so the tiles, coins and owned count below carry the
        // check.
        Assert.True(FarmService.Add(36, 36, Arch, false, null));
        rig.Step(2);
        Assert.Equal((tiles, 10_000, 0), (FarmService.tileData.Count, CoreDataService.coin, DecoListService.CountDeco(Arch)));
    }

    [Fact]
    public void The_decoration_limit_refuses_a_new_copy_and_drops_it()
    {
        using var rig = new FarmRig(edit: one =>
        {
            one.coreData.coin = 10_000;
            one.decoList.ownDecos[Fence] = 3;
            for (int i = 0; i < 3; i++) one.farmData.tiles.Add(new TileData { x = 56 + i, y = 58, decoId = Fence });
        });
        // Equal to the number of fences already standing, so the next one is over the limit.
        SessionHarness.Settings(("deco_upper_limit", 3));
        string shown = null;
        // Captures the popup's text key; disposing the override at the end of the test puts the
        // routes back.
        using var routes = FarmRoutes.Override(new FarmRoutes.Overrides { textPopupFromKey = (key, _) => shown = key });
        rig.Controller.PlacingDecoObject(Entry(Fence), new GridPos(36, 36));
        var copy = rig.Controller.MoveDeco;
        rig.Controller.ConfirmDecoPosition();
        rig.Step(2);
        Assert.Equal("common_upper_limit_error_deco", shown);
        // Unlike a refused spot, the limit destroys the held copy and ends the move, since no
        // other spot would help.
        Assert.True(copy == null);
        Assert.Equal(3, FarmService.tileData.Count(t => t.decoId == Fence));
        Assert.Equal(FarmEventMode.NORMAL, rig.Controller.Mode);
    }
}

/// <summary>
/// Pointer -1 is the single pointer for taps, drags and the wheel; 0 and 1 are the two fingers of
/// the pinch.
/// </summary>
[Collection(SessionCollection.Name)]
public class FarmTouchAndCameraTests
{
    [Fact]
    public void A_long_tap_on_a_decoration_picks_it_up_a_tap_on_the_ground_centres_it_and_the_back_key_cancels()
    {
        using var rig = new FarmRig();
        var house = rig.Deco(MasterDataManager.Setting.GetIntValue("purlin_deco_id"));
        // The house is anchored at (40, 49), so this tile is inside its footprint.
        var at = rig.Screen(new GridPos(41, 49));
        float rest = house.Locator.position.Y;
        rig.Driver.Input.PointerDown(-1, at.X, at.Y);
        rig.Step(40);    // past the long-tap start: the gauge
        Assert.Equal(FarmPanelKind.LongTap, FarmPanels.GetUiObject()?.Kind);
        // The pointer has now been held still for 120 frames in all.
        rig.Step(80);    // past its end: the move starts
        Assert.Same(house, rig.Controller.MoveDeco);
        Assert.Equal(FarmEventMode.DECO_MOVE, rig.Controller.Mode);
        // held: drawn over the other buildings, its picture lifted off the footprint that shows beneath it
        Assert.Equal("MoveLayer", house.GetSortingLayer());
        Assert.True(house.Locator.position.Y > rest, "the held house's picture is lifted");
        // The press that picked the house up must end before the next tap can count as a new one.
        rig.Driver.Input.PointerUp(-1, at.X, at.Y);
        rig.Step();
        // a tap on empty ground centres it there (6 x 6: anchor = tile - (3, 3))
        rig.Tap(rig.Screen(new GridPos(49, 47)));
        rig.Step(2);
        Assert.Equal(new GridPos(46, 44), house.TempGridPos);
        // Only the temporary position has changed; the stored tile stays at (40, 49) until a
        // confirm.
        Assert.Contains(FarmService.tileData, t => t.decoId == house.DecoId && t.x == 40 && t.y == 49);
        // the back key's reset cancels it
        Assert.True(rig.Farm.FarmReset());
        Assert.Equal(new GridPos(40, 49), house.TempGridPos);
        Assert.Equal(rest, house.Locator.position.Y, 3);
        Assert.Equal(FarmEventMode.NORMAL, rig.Controller.Mode);
        // FarmReset returns true only if it had something to cancel, so a second call on an idle
        // farm gives false.
        Assert.False(rig.Farm.FarmReset());
    }

    [Fact]
    public void The_edit_mode_picks_up_a_tapped_decoration_and_returns_to_edit_after_the_move()
    {
        using var rig = new FarmRig();
        FarmPanels.CreateEditFarmUi();
        Assert.Equal(FarmEventMode.EDIT_FARM, rig.Controller.Mode);
        // A short tap is enough in edit mode, where the normal mode needs a long press.
        rig.Tap(rig.Screen(new GridPos(41, 49)));
        Assert.Equal(FarmEventMode.DECO_MOVE, rig.Controller.Mode);
        rig.Controller.CancelDecoMove();
        Assert.Equal(FarmEventMode.EDIT_FARM, rig.Controller.Mode);
        Assert.Equal(FarmPanelKind.EditFarm, FarmPanels.GetUiObject()?.Kind);
        // With no move under way, Cancel leaves the edit mode itself.
        Assert.True(rig.Controller.Cancel());
        Assert.Equal(FarmEventMode.NORMAL, rig.Controller.Mode);
    }

    [Fact]
    public void A_drag_pans_the_farm_with_the_finger_and_glides_after_release()
    {
        using var rig = new FarmRig();
        var before = rig.Camera.CameraFollowPos;
        rig.Drag(new Vector2(640, 360), new Vector2(540, 360), steps: 5);
        var after = rig.Camera.CameraFollowPos;
        // At the default size of 360, half the 720-pixel screen height, one pixel is one world
        // unit. The 100-pixel drag left therefore moves the camera 100 to the right, and the upper
        // bound leaves 40 for the glide.
        Assert.InRange(after.X - before.X, 99f, 140f);     // the farm sticks to the finger, then glides on
        rig.Step(120);
        var settled = rig.Camera.CameraFollowPos;
        rig.Step(30);
        Assert.Equal(settled, rig.Camera.CameraFollowPos);  // the glide has ended
        Assert.True(Math.Abs(rig.Camera.DragVelocity.X) <= 0.1f);
    }

    [Fact]
    public void The_view_stays_inside_the_farm_however_far_it_is_dragged()
    {
        using var rig = new FarmRig();
        // Twelve drags of 1160 pixels ask for 13,920 units, enough to push the view hard against
        // the farm's right edge.
        for (int i = 0; i < 12; i++) rig.Drag(new Vector2(1200, 360), new Vector2(40, 360), steps: 2);
        rig.Step(200);
        var cam = FarmManager.FarmCamera;
        // The orthographic size is half the view's height, so multiplying by the aspect gives half
        // its width.
        float halfW = cam.orthographicSize * cam.aspect;
        Assert.InRange(cam.transform.position.X + halfW, 5990f, 6000.5f);
        // The followed position must be held at the edge too; if it ran on past, dragging back
        // would first have to use up the overshoot.
        Assert.Equal(cam.transform.position.X, rig.Camera.CameraFollowPos.X, 1);
    }

    [Theory]
    [InlineData(1, true)]     // wheel up zooms in, down to the smallest size
    [InlineData(-1, false)]
    public void The_wheel_zooms_about_the_pointer_within_the_zoom_range(int direction, bool zoomIn)
    {
        using var rig = new FarmRig();
        Assert.Equal(360f, rig.Camera.DefaultCameraSize);
        Assert.Equal(360f / 1.33f, rig.Camera.MinCameraSize, 2);
        var pointer = new Vector2(900, 500);
        var under = rig.Camera.ScreenToWorldPosition(pointer);
        // Sixty notches are more than the zoom range takes, so the size must stop at its limit.
        for (int i = 0; i < 60; i++)
        {
            rig.Driver.Input.PointerMove(-1, pointer.X, pointer.Y);
            rig.Driver.Input.Scroll(0, direction);
            rig.Step();
        }
        float size = rig.Camera.CameraSize;
        Assert.Equal(zoomIn ? rig.Camera.MinCameraSize : rig.Camera.MaxCameraSize, size, 1);
        if (zoomIn)
        {
            var now = rig.Camera.ScreenToWorldPosition(pointer);
            // The world point under the pointer may drift by at most 2 units over the whole zoom.
            Assert.InRange(Vector2.Distance(under, now), 0f, 2f);
        }
    }

    [Fact]
    public void Two_fingers_pinch_the_zoom_and_never_leave_its_range()
    {
        using var rig = new FarmRig();
        var input = rig.Driver.Input;
        input.PointerDown(0, 600, 360);
        input.PointerDown(1, 680, 360);
        rig.Step();
        // The fingers go from 80 to 880 pixels apart, an elevenfold spread against a zoom-in range
        // of 1.33, so the size has to stop at the minimum.
        for (int i = 1; i <= 20; i++)
        {
            input.PointerMove(0, 600 - i * 20, 360);
            input.PointerMove(1, 680 + i * 20, 360);
            rig.Step();
        }
        Assert.Equal(rig.Camera.MinCameraSize, rig.Camera.CameraSize, 1);
        // Closes the fingers again, ending at i = -1 with x at 620 and 660. That is 40 pixels
        // apart, half the starting gap, which carries the zoom out past the default of 360.
        for (int i = 19; i >= -1; i--)
        {
            input.PointerMove(0, 600 - i * 20, 360);
            input.PointerMove(1, 680 + i * 20, 360);
            rig.Step();
        }
        Assert.InRange(rig.Camera.CameraSize, rig.Camera.MinCameraSize, rig.Camera.MaxCameraSize);
        Assert.True(rig.Camera.CameraSize > 360f);
        // Both fingers lift where they last moved to, so the release adds no movement.
        input.PointerUp(0, 620, 360);
        input.PointerUp(1, 660, 360);
        rig.Step();
    }
}
