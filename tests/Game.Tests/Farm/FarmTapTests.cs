/*
 * Runs a real farm through the rig, reads from the robot what is drawn at a screen point, and
 * checks which object a tap there reaches. Two tests tap one chosen point of the barn and wait for
 * the effect, a completed build or an opened popup. The third sends no taps and compares the
 * controller's pick with the drawing over a lattice of points. Each test also asserts that its
 * points lie off the object's own ground, since a plain ground lookup would otherwise pass too.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.Main.Farm;
using Velmor.Testing;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Farm;

/// <summary>
/// A farm object takes a tap on what the player sees of it: its picture, the balloon over it, its crop,
/// wherever the ground under that point belongs; where pictures overlap, the one drawn in front wins.
/// </summary>
[Collection(SessionCollection.Name)]
public class FarmTapTests
{
    /// <summary>
    /// Serves both as the key of the facility record in the user data and as the FacilityId looked
    /// for on the farm.
    /// </summary>
    const int Barn = 301;
    const string CompletePath = "api/v1/productions/facilities/complete";

    /// <summary>
    /// The edit runs before the rig creates the manager, so the farm is built from this record.
    /// </summary>
    static FarmRig FinishedBuild() => new(edit: one =>
    {
        // The end time is already past while buildCompleted is still false, which puts the barn in
        // the COMPLETED state, waiting for the player's tap.
        long now = DateTimeUtil.DeviceUnixTime;
        one.facilityList.facilities[Barn] = new FacilityData
        {
            buildCompleted = false, buildStartTime = now - 60_000, buildEndTime = now - 1000,
            slots = new List<FacilitySlotData>(), showcases = new List<int>(),
        };
    });

    static FacilityDeco BarnOf(FarmRig rig) => (FacilityDeco)rig.Controller.DecoList.Single(d => d.FacilityId == Barn);

    /// <summary>The ground tile under a screen point belongs to no object, or to another one than <paramref name="owner"/>.</summary>
    static bool OffTheFootprint(FarmRig rig, Vector2 p, DecoObject owner)
    {
        // An empty tile gives null, which also differs from the owner and so counts as off the
        // footprint.
        var tile = rig.Camera.GetTouchGrid(p, false);
        return rig.Controller.GetDecoFromGrid(tile) != owner;
    }

    /// <summary>
    /// The test compares the first text literally and treats any other as the picture case, so the
    /// two must be changed together.
    /// </summary>
    public static TheoryData<string> FinishedBuildAims => new() { "the hammer balloon", "the building's picture above its ground" };

    [Theory]
    [MemberData(nameof(FinishedBuildAims))]
    public void A_finished_build_is_completed_by_a_tap_on_what_shows_of_it(string aim)
    {
        using var rig = FinishedBuild();
        var robot = PlayerRobot.For(rig.Driver);
        var barn = BarnOf(rig);
        rig.Step(2);
        Assert.Equal(FacilityDeco.BuildState.COMPLETED, barn.CurrentState);
        // the player drags the farm down until the balloon over the barn is in view
        var middle = robot.Screen.center;
        // The target is looked up only after this drag, because moving the camera changes every
        // screen point.
        robot.Drag(middle, middle - new Vector2(0, 250));
        robot.Wait(1f);
        Seen target = aim == "the hammer balloon"
            ? robot.FindSprite("farm_build_complete")
            : robot.FindObject(go => go == barn.buildSpriteObj);
        Assert.True(target != null, $"{aim} is not drawn (the balloon is {(barn.buildCompleteIcon.activeInHierarchy ? "on" : "off")} at {rig.Screen(barn.buildCompleteIcon.transform.position)}, the barn at {rig.Screen(barn.transform.position)})");
        var at = aim == "the hammer balloon" ? robot.ShowingPoint(target) : TopOfPicture(robot, target);
        Assert.True(at.HasValue, aim + " shows nowhere");
        // Without this guard the tap could succeed through the ground tile alone and prove nothing
        // about the picture.
        Assert.True(OffTheFootprint(rig, at.Value, barn), aim + " is aimed at the barn's own ground: the case is not shown");

        rig.Tap(at.Value);
        rig.H.Pump(() => barn.CurrentState == FacilityDeco.BuildState.IDLE, "the barn built");
        // Exactly one request may be sent: a tap handled twice would fail here.
        Assert.Single(rig.H.Bodies(CompletePath));
    }

    /// <summary>A point in the upper part of a picture where it shows on top (the roof of a building).</summary>
    static Vector2? TopOfPicture(PlayerRobot robot, Seen picture)
    {
        var r = picture.Rect;
        // Starts at 85% of the height and works down: for a picture at y 100 and 200 high, the
        // first try is y 270.
        for (float f = 0.85f; f > 0.5f; f -= 0.05f)
        {
            var p = new Vector2(r.center.X, r.y + r.height * f);
            // Something else may cover the point, so the frontmost thing drawn there has to be
            // this very picture.
            if (robot.DrawnAt(p).FirstOrDefault()?.Object == picture.Object) return p;
        }
        return null;
    }

    [Fact]
    public void A_built_barn_opens_its_popup_from_a_tap_on_its_roof()
    {
        using var rig = new FarmRig();
        var robot = PlayerRobot.For(rig.Driver);
        var opened = new List<string>();
        // Records the name of each popup opened, so the test can check the route taken.
        using var routes = FarmRoutes.Override(new FarmRoutes.Overrides { opened = opened.Add });
        var barn = BarnOf(rig);
        rig.Step(2);
        var picture = robot.FindObject(go => go == barn.decoObj);
        Assert.NotNull(picture);
        var roof = TopOfPicture(robot, picture);
        Assert.True(roof.HasValue);
        Assert.True(OffTheFootprint(rig, roof.Value, barn));
        rig.Tap(roof.Value);
        Assert.Equal(new[] { "ShowAnimalPopup" }, opened);
    }

    [Fact]
    public void Over_the_whole_screen_a_tap_goes_to_the_object_drawn_in_front()
    {
        using var rig = new FarmRig();
        var robot = PlayerRobot.For(rig.Driver);
        rig.Step(2);
        int seenOverOtherGround = 0, checkedPoints = 0;
        var wrong = new List<string>();
        var screen = robot.Screen;
        // Samples every 40 pixels from 20, which on the rig's 1280 x 720 screen gives 32 x 18 =
        // 576 points.
        for (float x = 20; x < screen.width; x += 40)
            for (float y = 20; y < screen.height; y += 40)
            {
                var p = new Vector2(x, y);
                // Drawn pieces are traced up to their touch object, and those without one are
                // passed over, so the first left is the frontmost farm object.
                var seen = robot.DrawnAt(p).Select(s => CommonUtil.GetParentComponent<FarmTouchObject>(s.Object.transform)).FirstOrDefault(o => o != null);
                if (seen == null) continue;
                checkedPoints++;
                var tapped = rig.Controller.GetTouchObject(p);
                // Mismatches are gathered rather than asserted at once, so one run reports every
                // wrong point.
                if (tapped != seen) wrong.Add($"{p}: sees {seen.ondraObject.name}, the tap goes to {(tapped != null ? tapped.ondraObject.name : "nothing")}");
                var ground = rig.Controller.GetDecoFromGrid(rig.Camera.GetTouchGrid(p, false));
                if (ground != null && ground != seen) seenOverOtherGround++;
            }
        // These two counts keep the test from passing on an empty view or on one without overlaps.
        Assert.True(checkedPoints > 50, "too few farm objects on screen: " + checkedPoints);
        Assert.True(seenOverOtherGround > 0, "no picture stands over another object's ground on this farm: the case is not shown");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
