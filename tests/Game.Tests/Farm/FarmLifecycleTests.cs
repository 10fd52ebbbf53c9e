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
    [Fact]
    public void The_starting_farm_is_built_from_the_login_records_before_the_ready_callback_runs_once()
    {
        using var rig = new FarmRig();
        Assert.Equal(1, rig.Initialized);
        Assert.Same(rig.Manager, FarmManager.Instance);
        Assert.Same(rig.Farm, FarmManager.GetFarm());
        Assert.False(FarmManager.IsFriendFarm);
        Assert.Equal(FarmService.tileData.Count, rig.Controller.DecoList.Count);
        Assert.Equal(FarmService.GetUnexpandedList().Count(), rig.Controller.ExpansionAreaList.Count);
        Assert.Equal(6, rig.Controller.GetCropList().Count);
        var house = rig.Deco(MasterDataManager.Setting.GetIntValue("purlin_deco_id"));
        Assert.IsType<PurlinDeco>(house);
        Assert.Equal(new GridPos(46, 40), house.GridPosition);
        Assert.Equal(GridCalculator.GetSortingOrder(new GridPos(46, 40), house.GridSize), house.sortingOrder);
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
