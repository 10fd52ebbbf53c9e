using System.Numerics;
using Velmor.Engine;
using Velmor.Game.Tests.Session;

namespace Velmor.Game.Tests.Farm;

[Collection(SessionCollection.Name)]
public class FarmCameraTests
{
    // a world rectangle shown in a part of the screen lands inside it, at the default zoom or out only as far as it needs,
    // whatever zoom the camera had before (a wider one comes back in); a rectangle bigger than the farm stops at the limit
    [Theory]
    [InlineData(200f, 100f, 1f, 1f)]     // small: the default zoom
    [InlineData(200f, 100f, 3f, 1f)]     // small after a wide zoom: back to the default
    [InlineData(1600f, 600f, 1f, 2f)]    // twice the screen part's height: twice the default size
    [InlineData(1600f, 600f, 3f, 2f)]
    public void Showing_a_world_rectangle_zooms_to_what_it_needs_from_the_default(float width, float height, float before, float size)
    {
        using var rig = new FarmRig();
        var camera = rig.Camera;
        if (before > 1f) camera.ZoomAbout(new Vector2(640, 360), -(before - 1f) * camera.DefaultCameraSize);
        Assert.Equal(before > 1f, camera.CameraSize > camera.DefaultCameraSize * 1.5f);
        var area = Rect.MinMaxRect(100, 60, 900, 360);   // 800 x 300 pixels, off the screen's middle
        var world = new Rect(-300, 50, width, height);
        camera.ShowWorldRect(world, area);
        rig.Step(2);
        Assert.Equal(camera.DefaultCameraSize * size, camera.CameraSize, 1f);
        foreach (var corner in new[] { new Vector3(world.xMin, world.yMin, 0), new Vector3(world.xMax, world.yMax, 0) })
        {
            var p = rig.Screen(corner);
            Assert.InRange(p.X, area.xMin - 1, area.xMax + 1);
            Assert.InRange(p.Y, area.yMin - 1, area.yMax + 1);
        }

        camera.ShowWorldRect(new Rect(0, 0, 100_000, 100_000), area);
        Assert.Equal(camera.MaxCameraSize, camera.CameraSize, 1f);
    }
}
