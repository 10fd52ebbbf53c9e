/*
 * Runs the farm through its life on a FarmRig: the first build from the login records, visits to
 * other players' farms, and the return home. A visit takes its input from static state, so
 * CurrentProfile and CurrentFarmData are set before ShowOtherFarm or ChangeFarm is called, and
 * frames are then stepped until the visited farm is built. FarmManager's statics (the friend flag,
 * the current farm and its camera) switch over for the visit and must be the player's again after
 * BackMyFarm.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Farm;

[Collection(SessionCollection.Name)]
public class FarmLifecycleTests
{
    /// <summary>
    /// The count is already 1 when the rig's constructor returns, and the ten further frames at the
    /// end show that later updates do not raise it again.
    /// </summary>
    [Fact]
    public void The_starting_farm_is_built_from_the_login_records_before_the_ready_callback_runs_once()
    {
        using var rig = new FarmRig();
        Assert.Equal(1, rig.Initialized);
        Assert.Same(rig.Manager, FarmManager.Instance);
        Assert.Same(rig.Farm, FarmManager.GetFarm());
        Assert.False(FarmManager.IsFriendFarm);
        // The build makes one decoration for each tile record and one expansion area for each
        // block not yet opened, so the counts are compared with the records rather than with fixed
        // numbers.
        Assert.Equal(FarmService.tileData.Count, rig.Controller.DecoList.Count);
        Assert.Equal(FarmService.GetUnexpandedList().Count(), rig.Controller.ExpansionAreaList.Count);
        Assert.Equal(6, rig.Controller.GetCropList().Count);
        var house = rig.Deco(MasterDataManager.Setting.GetIntValue("purlin_deco_id"));
        Assert.IsType<PurlinDeco>(house);
        Assert.Equal(new GridPos(40, 49), house.GridPosition);
        Assert.Equal(GridCalculator.GetSortingOrder(new GridPos(40, 49), house.GridSize), house.sortingOrder);
        Assert.Equal(FarmEventMode.NORMAL, rig.Controller.Mode);
        Assert.Same(rig.Farm.FindFarmCamera(), FarmManager.FarmCamera);
        Assert.True(rig.Farm.IsBuilt && rig.Farm.enabled);
        // the camera starts on the packaged tile
        var start = GridCalculator.GridPositonToWorldPosition(new GridPos(47, 47));
        Assert.Equal(start, new Vector2(rig.Camera.CameraFollowPos.X, rig.Camera.CameraFollowPos.Y));
        rig.Step(10);
        Assert.Equal(1, rig.Initialized);
    }
}

[Collection(SessionCollection.Name)]
public class FarmVisitTests
{
    /// <summary>
    /// Builds a visited farm with no opened blocks and a single decoration in row 47. The
    /// decoration's id and column differ between calls, which lets a test tell which farm is on
    /// show.
    /// </summary>
    static SocialFarmData Visited(int userId, int decoId, int x) => new()
    {
        coreData = new CoreData { userId = userId, lv = 20, name = "n" + userId },
        farmData = new FarmData { expansion = new List<int>(), tiles = new List<TileData> { new() { x = x, y = 47, decoId = decoId } } },
        facilityList = new FacilityList { facilities = new() },
    };

    [Fact]
    public void Visiting_two_farms_and_coming_back_leaves_one_visited_farm_at_a_time_and_none_at_the_end()
    {
        using var rig = new FarmRig();
        int shown = 0, closed = 0;
        rig.Manager.OnShowOtherFarm += () => shown++;
        rig.Manager.OnCloseOtherFarm += () => closed++;
        // Kept before the visit because FarmManager.FarmCamera changes to the visited farm's
        // camera; the same object must come back at the end.
        var playerCamera = FarmManager.FarmCamera;

        SocialService.CurrentProfile = new SocialShowProfile { userId = 7 };
        SocialService.CurrentFarmData = Visited(7, 4001000, 40);
        rig.Manager.ShowOtherFarm();
        // The visited farm is built over several frames, so the test waits for IsBuilt, for 300
        // steps at most, before it reads the decorations.
        Assert.True(rig.Driver.StepUntil(() => FarmManager.OtherFarm != null && FarmManager.OtherFarm.IsBuilt, 300));
        rig.Step(2);
        var first = FarmManager.OtherFarm;
        Assert.NotNull(first);
        Assert.True(FarmManager.IsFriendFarm);
        Assert.Same(first, FarmManager.GetFarm());
        Assert.Equal(FarmEventMode.SHOW_OTHER_FARM, first.DecoContoroller.Mode);
        Assert.Equal(4001000, Assert.Single(first.DecoContoroller.DecoList).DecoId);
        Assert.Equal(FarmManager.OTHER_FARM_LAYER, first.DecoContoroller.DecoList[0].ondraObject.layer);
        Assert.Equal(FarmManager.OTHER_FARM_LAYER, rig.Manager.ondraObject.layer);
        Assert.NotSame(playerCamera, FarmManager.FarmCamera);
        Assert.Equal(0.11f, playerCamera.farClipPlane, 3);     // the player farm is not drawn
        Assert.Equal(FarmPanelKind.Profile, FarmPanels.GetUiObject()?.Kind);
        // a tap on the visited farm's decoration reaches no player-farm handler and touches nothing
        rig.Tap(rig.Screen(new GridPos(40, 47)));
        Assert.Equal(FarmEventMode.NORMAL, rig.Controller.Mode);

        SocialService.CurrentProfile = new SocialShowProfile { userId = 8 };
        SocialService.CurrentFarmData = Visited(8, 4001001, 41);
        rig.Manager.ChangeFarm();
        // Checked before any frame is stepped: inactive objects count too, so the first visited
        // farm must already be gone when ChangeFarm returns.
        Assert.Single(EngineObject.FindObjectsOfType<OtherFarm>(true));
        Assert.True(rig.Driver.StepUntil(() => FarmManager.OtherFarm != null && FarmManager.OtherFarm.IsBuilt, 300));
        rig.Step(2);
        Assert.Equal(4001001, Assert.Single(FarmManager.OtherFarm.DecoContoroller.DecoList).DecoId);
        Assert.Single(EngineObject.FindObjectsOfType<OtherFarm>(true));

        FarmPanels.CloseUi(false);       // the profile panel's close button
        rig.Manager.BackMyFarm();
        rig.Step(2);
        Assert.Empty(EngineObject.FindObjectsOfType<OtherFarm>(true));
        Assert.False(FarmManager.IsFriendFarm);
        Assert.Same(playerCamera, FarmManager.FarmCamera);
        Assert.True(playerCamera.farClipPlane > 100f);
        Assert.Equal(FarmManager.PLAYER_FARM_LAYER, rig.Manager.ondraObject.layer);
        // Over the whole trip the show event is raised for each of the two farms and the close
        // event just once.
        Assert.Equal((2, 1), (shown, closed));
        // once the change blocker is gone the player farm's handlers work again: a long tap picks the farmhouse up
        Assert.True(rig.Driver.StepUntil(() => Velmor.Ui.BlockLayer.FarmChangeBlocker == null, 400));
        var at = rig.Screen(new GridPos(41, 49));
        // The pointer goes down and stays down for 130 frames, so the press counts as a hold and
        // not a tap. It is released only after the mode has been read.
        rig.Driver.Input.PointerDown(-1, at.X, at.Y);
        rig.Step(130);
        Assert.Equal(FarmEventMode.DECO_MOVE, rig.Controller.Mode);
        rig.Driver.Input.PointerUp(-1, at.X, at.Y);
        rig.Step();
    }

    [Fact]
    public void A_private_farm_is_shown_bare_and_the_level_up_refreshes_only_the_player_farms_signboards()
    {
        using var rig = new FarmRig(level: 1);
        // This block already borders open land and needs level 2, so at level 1 the level alone
        // keeps its signboard hidden.
        var area = rig.Controller.ExpansionAreaList.First(a => a.UnlockLevel == 2 && FarmUtil.IsExtendedAdjacent(a.ExpansionId));
        Assert.False(area.IsSignboardShown);
        SocialService.CurrentProfile = new SocialShowProfile { userId = 9, isPrivate = true };
        SocialService.CurrentFarmData = Visited(9, 4001000, 40);
        rig.Manager.ShowOtherFarm();
        rig.Step(4);
        Assert.NotNull(FarmManager.OtherFarm);
        Assert.Null(FarmManager.OtherFarm.DecoContoroller);    // not built
        rig.Manager.BackMyFarm();
        rig.Step(2);
        // The record gets the new level before LevelChanged is called, so the refresh finds 2
        // whether it reads the record or the argument.
        CoreDataService.entity.lv = 2;
        rig.Farm.LevelChanged(2);
        Assert.True(area.IsSignboardShown);
    }
}
