/*
 * Plays one planting cycle through pointer input only: enter the farm, drag a seed, let the crop
 * ripen, swipe to harvest, log in again. Screen turns farm objects into pointer coordinates, and
 * Stroke replays a drag frame by frame on the rig's driver. Server and client share the rig's
 * device clock, so moving it forward ages the crop for both. The static switches set at the start
 * are put back in the finally block, because they outlive the test.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Game.Tests.Production;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// The farm's main road against the local server: a player past the tutorial taps an empty field,
/// drags a seed over two fields, waits for the crop (device clock), harvests both by a swipe and
/// finds the harvest in the stock after a new login.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class PlantingEndToEndTests
{
    /// <summary>
    /// Projects through the farm camera at the moment of the call, so the result holds only while
    /// camera and object stay put.
    /// </summary>
    static Vector2 Screen(Velmor.Engine.Component c)
    {
        var s = FarmManager.FarmCamera.WorldToScreenPoint(c.transform.position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Presses at the start, glides through each point in turn and releases at the last one, with a
    /// frame after every input so the game sees each separately.
    /// </summary>
    static void Stroke(TitleRig rig, Vector2 from, params Vector2[] through)
    {
        var input = rig.Driver.Input;
        input.PointerDown(-1, from.X, from.Y);
        rig.Driver.Step(rig.Driver.FrameDelta);
        var last = from;
        foreach (var to in through)
        {
            for (int i = 1; i <= 6; i++)
            {
                // The float divisor matters: with integers i / 6 would be 0 until the last step.
                // From x = 0 to x = 60 the pointer visits 10, 20, 30, 40, 50 and 60.
                var q = Vector2.Lerp(last, to, i / 6f);
                input.PointerMove(-1, q.X, q.Y);
                rig.Driver.Step(rig.Driver.FrameDelta);
            }
            last = to;
        }
        input.PointerUp(-1, last.X, last.Y);
        rig.Driver.Step(rig.Driver.FrameDelta);
    }

    [Fact]
    public void A_crop_planted_by_dragging_grows_is_harvested_and_is_in_the_stock_after_a_new_login()
    {
        var clock = new FollowingClock();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        using var rig = new TitleRig();
        // The server needs its clock before the rig exists, so the time source is attached
        // afterwards.
        clock.Source = () => rig.Driver.DeviceClock;
        TutorialService.SkipMode = true;
        AssetBundleManager.useLocalFile = true;
        try
        {
            ProductionEndToEndTests.EnterFarm(rig, server);
            var controller = FarmManager.PlayerFarm.DecoContoroller;
            // ToList fixes the two picks; a lazy query would test CanPlant again after planting
            // and yield other fields.
            var fields = controller.GetCropList().Where(c => c.CanPlant()).Take(2).ToList();
            Assert.Equal(2, fields.Count);
            int coins = CoreDataService.coin;

            // tap the first field: the planting panel with its seeds
            var at = Screen(fields[0]);
            rig.Driver.Input.PointerDown(-1, at.X, at.Y);
            rig.Driver.Step(rig.Driver.FrameDelta);
            rig.Driver.Input.PointerUp(-1, at.X, at.Y);
            rig.Driver.Step(rig.Driver.FrameDelta);
            var panel = Assert.IsType<UiCropPlant>(FarmPanels.GetUiObject());
            Assert.Equal(FarmUiMode.CROP_PLANT, MainScene.GetFarmUi().Mode);
            var seed = panel.GetTutorialDragIcon();
            int cropId = seed.ItemId;
            var crop = MasterDataManager.Item.FindById(cropId);

            // The seed belongs to the panel, so its position serves directly as a screen point,
            // while the fields need the camera's projection.
            Stroke(rig, new Vector2(seed.transform.position.X, seed.transform.position.Y), Screen(fields[0]), Screen(fields[1]));
            Assert.All(fields, f => Assert.Equal(cropId, f.GetFacilityData().cropId));
            Assert.Equal(coins - 2 * crop.coinCost, CoreDataService.coin);
            Assert.Null(FarmPanels.GetUiObject());

            // the crop ripens on the device clock; a swipe over both fields harvests them
            rig.Driver.DeviceClock = rig.Driver.DeviceClock.AddSeconds(crop.time + 1);
            rig.Driver.Step(3);
            Assert.All(fields, f => Assert.True(f.CanHarvest()));
            int before = ItemListService.CountItem(cropId);
            Stroke(rig, Screen(fields[0]), Screen(fields[1]));
            Assert.All(fields, f => Assert.True(f.CanPlant()));
            // the harvest's icons set off from the fields, where the crops were drawn
            var icons = MainScene.GetMoveIconLayer().GetComponentsInChildren<MoveIcon>(true);
            Assert.NotEmpty(icons);
            foreach (var icon in icons)
            {
                var start = icon.param.initialPosition.Value;
                Assert.True(fields.Any(f => Vector2.Distance(Screen(f), new Vector2(start.X, start.Y)) < 4f),
                    "an icon starts at " + start + ", the fields are drawn at " + string.Join(", ", fields.Select(Screen)));
            }
            int harvested = ItemListService.CountItem(cropId);
            // Each of the two fields must yield at least one; a larger yield passes too.
            Assert.True(harvested >= before + 2);

            ProductionEndToEndTests.LoginAgain(rig, server);
            Assert.Equal(harvested, ItemListService.CountItem(cropId));
            Assert.DoesNotContain(server.Log.Lines, l => l.level >= Microsoft.Extensions.Logging.LogLevel.Warning && l.text.Contains("refus", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            TutorialService.SkipMode = false;
            TutorialService.Init(2);
            AssetBundleManager.useLocalFile = false;
            ClientRecords.Reset();
        }
    }
}
