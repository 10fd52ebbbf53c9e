/*
 * Draws a farm in a real window, saves one frame as a PNG and checks the colours of chosen pixels
 * against where the grid maths places things. Each test prepares screen, master data, asset
 * bundles and user data inside the window's setup callback, creates the FarmManager there, and
 * reads the picture once the run has returned. A local function turns world coordinates into a
 * pixel for that test's camera, and colour rules then tell grass from objects. The static services
 * filled along the way are cleared in a finally block.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.LocalServer.Content;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Game.Tests.Window;

/// <summary>
/// The starting farm drawn in a real window through Raylib. It runs in the "session" collection,
/// alone, because the window's engine world becomes the process's. The picture is kept in the run's
/// shot folder (<see cref="ShotFolder"/>).
/// </summary>
[Collection(SessionCollection.Name)]
public class FarmWindowTests
{
    [WindowFact]
    public void The_starting_farm_shows_its_tiles_fields_and_farmhouse_where_the_grid_puts_them()
    {
        var shot = ShotFolder.Path("starting-farm.png");
        // A picture left by an earlier run would otherwise be read as this run's result if no new
        // one were written.
        if (File.Exists(shot)) File.Delete(shot);
        FarmManager manager = null;
        try
        {
            int rc = DesktopWindow.Run(new DesktopOptions
            {
                title = "farm test",
                screenshotPath = shot,
                screenshotFrame = 30,
                setup = () =>
                {
                    // The same 1280 x 720 that the picture is checked for and that the pixel maths
                    // below relies on.
                    ScreenUtil.Init(1280, 720, new Rect(0, 0, 1280, 720));
                    MasterDataManager.LoadAllFromJson();
                    AssetBundleManager.useLocalFile = true;
                    AssetBundleManager.InitInTitleScene();
                    var master = MasterDocument.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance).Document;
                    var (one, _, _) = StartingFarm.Build(1, master);
                    one.coreData.lv = 10;
                    // The user data is in place before the manager is created, so the farm has its
                    // data from the start.
                    UserGameDataService.userData1 = one;
                    manager = FarmManager.Create();
                },
            });
            Assert.Equal(0, rc);
            // Checked before the picture, so a farm that loads too slowly fails with this message
            // and not with a puzzling colour mismatch.
            Assert.True(manager != null && manager.IsInitialized, "the farm was not ready by the screenshot");
            var tex = Texture2D.FromImageBytes(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (tex.width, tex.height));

            // the camera starts on tile (47, 47): world (0, 150) is the screen's centre, one unit a pixel
            Color At(Vector2 world)
            {
                // World (0, 150) gives x = 640 and 360 from the bottom, which is row 359 from the
                // top. World y grows upwards and image rows grow downwards, hence the 719 minus.
                int x = (int)(world.X + 640), yFromBottom = (int)(world.Y - 150 + 360);
                return tex.GetPixel(x, 719 - yFromBottom);
            }
            // Green must lead both other channels by more than 0.1: (0.4, 0.6, 0.3) is grass,
            // (0.45, 0.5, 0.3) is not.
            static bool Grass(Color c) => c.g > c.r + 0.1f && c.g > c.b + 0.1f;
            // grass tiles where nothing stands
            foreach (var tile in new[] { new GridPos(47, 47), new GridPos(52, 52), new GridPos(44, 46) })
                Assert.True(Grass(At(GridCalculator.GridPositonToWorldPosition(tile))), "no grass at " + tile);
            // the six fields: brown soil at each 2 x 2 footprint's centre
            foreach (var t in FarmService.tileData.Where(t => t.facilityId is >= 101 and <= 106))
            {
                // The size argument moves the point from the field's own tile to the centre of its
                // 2 x 2 footprint.
                var c = At(GridCalculator.GetWorldPositionFromGridAndSize(new GridPos(t.x, t.y), 2));
                Assert.True(c.r > c.g && c.r > c.b, $"no field at ({t.x}, {t.y}): {c}");
            }
            // the farmhouse covers its 6 x 6 footprint's centre with something that is no grass
            var house = GridCalculator.GetWorldPositionFromGridAndSize(new GridPos(46, 40), 6);
            // Sampled 60 pixels above the footprint's centre, on the building's picture rather
            // than on the ground point.
            Assert.False(Grass(At(house + new Vector2(0, 60))), "no farmhouse");
        }
        finally
        {
            // These statics outlive the test, so they are reset even when an assertion fails;
            // later tests in the process would otherwise find this farm.
            AssetBundleManager.useLocalFile = false;
            FarmService.entity = null;
            FacilityService.entity = null;
            CoreDataService.entity = null;
        }
    }

    /// <summary>
    /// Uses the same steps as the starting farm, but edits the user data first so that a crop, a
    /// production slot and a train are all active when the picture is taken.
    /// </summary>
    [WindowFact]
    public void A_farm_with_a_growing_crop_a_working_facility_and_the_station_with_a_train()
    {
        var shot = ShotFolder.Path("farm-objects.png");
        if (File.Exists(shot)) File.Delete(shot);
        FarmManager manager = null;
        try
        {
            int rc = DesktopWindow.Run(new DesktopOptions
            {
                title = "farm objects test",
                screenshotPath = shot,
                screenshotFrame = 40,
                setup = () =>
                {
                    ScreenUtil.Init(1280, 720, new Rect(0, 0, 1280, 720));
                    MasterDataManager.LoadAllFromJson();
                    AssetBundleManager.useLocalFile = true;
                    AssetBundleManager.InitInTitleScene();
                    var master = MasterDocument.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance).Document;
                    var (one, _, _) = StartingFarm.Build(1, master);
                    one.coreData.lv = 10;
                    // One reading of the clock serves all the times below, so they stay consistent
                    // with each other.
                    long now = DateTimeUtil.DeviceUnixTime;
                    // The crop started 40 seconds ago and ends in 20, so it is two thirds grown,
                    // with time left for the 40 frames before the screenshot.
                    var field = one.facilityList.facilities[102];
                    (field.cropId, field.cropStartTime, field.cropEndTime) = (100000, now - 40_000, now + 20_000);
                    // Ten minutes of work remain, so the facility is still producing when its
                    // state is checked.
                    one.facilityList.facilities[301].slots[0] = new FacilitySlotData { itemId = 120001, startTime = now, endTime = now + 600_000 };
                    // An unlock time of 1 ms after the epoch is long past, so the station counts
                    // as open. Its single train carries three items, with indexes 0 to 2.
                    one.stationData = new StationData
                    {
                        station = new StationUnlockData { unlocked = true, unlockTime = 1 },
                        trains = new List<TrainData> { new() { index = 0, items = Enumerable.Range(0, 3).Select(i => new TrainItem { index = i, itemId = 100000, itemCount = 1 }).ToList() } },
                    };
                    UserGameDataService.userData1 = one;
                    manager = FarmManager.Create();
                    // The camera belongs to the player's farm, so it is moved only once the
                    // manager reports that it is ready.
                    manager.OnInitialized = () =>
                    {
                        var cam = manager.playerFarm.CameraCtrl;
                        cam.SetCameraPosition(new GridPos(50, 44));
                        // The orthographic size is half the visible height: 1,440 units over 720
                        // pixels gives the two units a pixel used below.
                        cam.virtualCamera.Lens.OrthographicSize = 720;
                    };
                },
            });
            Assert.Equal(0, rc);
            Assert.True(manager != null && manager.IsInitialized, "the farm was not ready by the screenshot");
            var tex = Texture2D.FromImageBytes(File.ReadAllBytes(shot));
            // camera on tile (50, 44), world (360, 150), two units a pixel
            Color At(Vector2 world) => tex.GetPixel((int)((world.X - 360) / 2 + 640), 719 - (int)((world.Y - 150) / 2 + 360));
            static bool Grass(Color c) => c.g > c.r + 0.1f && c.g > c.b + 0.1f;
            // Sums the differences of the three channels, so 0 means equal colours and a shift of
            // 0.06 in each channel gives 0.18, enough to pass the 0.15 limit below.
            static float Diff(Color a, Color b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

            // Tile (47, 47) is world (0, 150), so with this camera it falls on x = (0 - 360) / 2 +
            // 640 = 460, still at mid-height.
            Assert.True(Grass(At(GridCalculator.GridPositonToWorldPosition(new GridPos(47, 47)))), "no grass");
            // the station stands on its tiles, its train beside it
            var station = GridCalculator.GetWorldPositionFromGridAndSize(FarmTemplates.StationTile, FarmTemplates.STATION_SIZE);
            Assert.False(Grass(At(station + new Vector2(0, 60))), "no station");
            var train = EngineObject.FindObjectOfType<MyFarmTrain>();
            Assert.NotNull(train);
            // The car's position is read from its live object, not worked out from a tile, and the
            // sample lies 20 units, or 10 pixels, above it.
            var car = train.View.containers[0].transform.position;
            Assert.False(Grass(At(new Vector2(car.X, car.Y + 20))), "no train car");
            // the growing field shows its plant: its centre differs from an empty field's
            var growing = GridCalculator.GetWorldPositionFromGridAndSize(new GridPos(47, 50), 2);
            var empty = GridCalculator.GetWorldPositionFromGridAndSize(new GridPos(50, 50), 2);
            // Both fields are sampled at the same offset from their centres, so the shared soil
            // colour cancels out and the plant accounts for the difference. A grass test could not
            // tell the two apart.
            Assert.True(Diff(At(growing + new Vector2(0, 20)), At(empty + new Vector2(0, 20))) > 0.15f, "no plant on the growing field");
            // the working barn
            var barn = (FacilityDeco)manager.playerFarm.DecoContoroller.DecoList.Single(d => d.FacilityId == 301);
            Assert.Equal(FacilityDeco.BuildState.PRODUCTION, barn.CurrentState);
            // At two units a pixel the 60 units are 30 pixels here, above the centre of a 4 x 4
            // footprint.
            Assert.False(Grass(At(GridCalculator.GetWorldPositionFromGridAndSize(new GridPos(40, 44), 4) + new Vector2(0, 60))), "no barn");
        }
        finally
        {
            AssetBundleManager.useLocalFile = false;
            FarmService.entity = null;
            FacilityService.entity = null;
            CoreDataService.entity = null;
            // This test also fills the station data, so it has one more service to clear than the
            // first.
            StationService.entity = null;
        }
    }
}
