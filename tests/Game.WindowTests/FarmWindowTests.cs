/*
 * Draws the farm in a real window and checks it by reading pixels from captures and draw commands
 * from the last frame. Each test opens a window, has the shared set-up build a player's record and
 * a farm from it, steps frames until things settle, then captures and samples colours where the
 * grid or the camera says an object must be. The samples depend on the camera's position and size,
 * so a capture and the world-to-pixel conversion used on it must belong to the same view. The
 * player's record lives in static state, so every test clears it in a finally block, and the
 * window is disposed only after that.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.LocalServer.Content;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.Game.WindowTests;

/// <summary>The farm drawn in a real window: the starting farm, then a farm with a growing crop, a working barn and the station with a train.</summary>
[Collection(WindowCollection.Name)]
public class FarmWindowTests
{
    /// <summary>
    /// Green must lead both red and blue by more than 0.1, so a grey or brown pixel fails however
    /// bright it is: (0.4, 0.6, 0.2) is grass, (0.55, 0.6, 0.2) is not. Most checks use the
    /// negative, reading "not grass" as "something is drawn here".
    /// </summary>
    static bool Grass(Color c) => c.g > c.r + 0.1f && c.g > c.b + 0.1f;

    /// <summary>
    /// The sum of the three channel distances, from 0 for equal colours to 3 for black against
    /// white; alpha plays no part.
    /// </summary>
    static float Diff(Color a, Color b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    /// <summary>
    /// Builds a starting farm for the test and returns once it is ready and three more frames have
    /// been drawn. The edit runs after the level is set to 10, so it may override that level, and
    /// before the record is published and the manager created, so the farm is built from the edited
    /// data. The fixed 1280 by 720 screen is what the tests' pixel arithmetic counts on.
    /// </summary>
    static FarmManager Farm(GameWindow w, Action<UserData1> edit = null)
    {
        ScreenUtil.Init(1280, 720, new Rect(0, 0, 1280, 720));
        var master = MasterDocument.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance).Document;
        var (one, _, _) = StartingFarm.Build(1, master);
        one.coreData.lv = 10;
        edit?.Invoke(one);
        UserGameDataService.userData1 = one;
        var manager = FarmManager.Create();
        Assert.True(w.StepUntil(() => manager.IsInitialized), "the farm did not get ready");
        w.Step(3);
        return manager;
    }

    /// <summary>
    /// Called from each finally block, so it also runs after a failed assertion; the record Farm
    /// stored in a static field would otherwise still be there for the next test.
    /// </summary>
    static void Reset() => ClientRecords.Reset();

    /// <summary>
    /// Uses the unedited starting farm and the camera's own first view, so the conversion from
    /// world to pixel is a plain shift with no scale.
    /// </summary>
    [WindowFact]
    public void The_starting_farm_shows_its_tiles_fields_and_farmhouse_where_the_grid_puts_them()
    {
        using var w = new GameWindow();
        try
        {
            Farm(w);
            // In a shot y grows upwards, as in the world. Tile (52, 52) lies at world (0, -150),
            // so it is read at pixel (640, 60), still inside the picture.
            var shot = w.Capture("starting_farm");
            // the camera starts on tile (47, 47): world (0, 150) is the screen's centre, one unit a pixel
            Color At(Vector2 world) => shot.At((int)(world.X + 640), (int)(world.Y - 150 + 360));
            // Three tiles on the vertical line through the screen's centre, read at pixel heights
            // 360, 60 and 300.
            foreach (var tile in new[] { new GridPos(47, 47), new GridPos(52, 52), new GridPos(48, 48) })
                Assert.True(Grass(At(GridCalculator.GridPositonToWorldPosition(tile))), "no grass at " + tile);
            // Facilities 101 to 106 are the crop fields. Their positions come from the tile data,
            // so the check follows the farm's layout; bare soil is told from grass by red being
            // the strongest channel.
            foreach (var t in FarmService.tileData.Where(t => t.facilityId is >= 101 and <= 106))
            {
                var c = At(GridCalculator.GetWorldPositionFromGridAndSize(new GridPos(t.x, t.y), 2));
                Assert.True(c.r > c.g && c.r > c.b, $"no field at ({t.x}, {t.y}): {c}");
            }
            // The farmhouse covers 6 by 6 tiles from (40, 49). The sample is taken 60 pixels above
            // the middle of that ground, on the building's picture, and only has to differ from
            // grass.
            var house = GridCalculator.GetWorldPositionFromGridAndSize(new GridPos(40, 49), 6);
            Assert.False(Grass(At(house + new Vector2(0, 60))), "no farmhouse");
        }
        finally { Reset(); }
    }

    /// <summary>
    /// Puts a crop, a production slot and a train into the record before the farm exists, then
    /// checks that each of them shows in one picture.
    /// </summary>
    [WindowFact]
    public void A_farm_with_a_growing_crop_a_working_facility_and_the_station_with_a_train()
    {
        using var w = new GameWindow();
        try
        {
            var manager = Farm(w, one =>
            {
                // All times are taken from one reading of the device clock. The crop started
                // 40,000 ago and ends 3,600,000 ahead, the barn's slot starts now and ends equally
                // far ahead, so both are still running when the picture is taken.
                long now = DateTimeUtil.DeviceUnixTime;
                var field = one.facilityList.facilities[102];
                (field.cropId, field.cropStartTime, field.cropEndTime) = (100000, now - 40_000, now + 3_600_000);
                one.facilityList.facilities[301].slots[0] = new FacilitySlotData { itemId = 120001, startTime = now, endTime = now + 3_600_000 };
                // The station has to be unlocked and own a train with items, as the test later
                // reads the position of that train's first car.
                one.stationData = new StationData
                {
                    station = new StationUnlockData { unlocked = true, unlockTime = 1 },
                    trains = new List<TrainData> { new() { index = 0, items = Enumerable.Range(0, 3).Select(i => new TrainItem { index = i, itemId = 100000, itemCount = 1 }).ToList() } },
                };
            });
            var cam = manager.playerFarm.CameraCtrl;
            cam.SetCameraPosition(new GridPos(50, 44));
            // The orthographic size is half the visible height: 1,440 world units over 720 pixels
            // give the two units a pixel used below. Tile (47, 47) at world (0, 150) is therefore
            // read at pixel (460, 360).
            cam.virtualCamera.Lens.OrthographicSize = 720;
            w.Step(3);
            var shot = w.Capture("farm_objects");
            // camera on tile (50, 44), world (360, 150), two units a pixel
            Color At(Vector2 world) => shot.At((int)((world.X - 360) / 2 + 640), (int)((world.Y - 150) / 2 + 360));

            Assert.True(Grass(At(GridCalculator.GridPositonToWorldPosition(new GridPos(47, 47)))), "no grass");
            // Tile and size come from the farm's templates, so the sample moves along if the
            // station is placed elsewhere.
            var station = GridCalculator.GetWorldPositionFromGridAndSize(FarmTemplates.StationTile, FarmTemplates.STATION_SIZE);
            Assert.False(Grass(At(station + new Vector2(0, 60))), "no station");
            var train = EngineObject.FindObjectOfType<MyFarmTrain>();
            Assert.NotNull(train);
            // The car's place is read from its live transform rather than from the grid, then
            // sampled 20 units, or 10 pixels, higher to hit its body.
            var car = train.View.containers[0].transform.position;
            Assert.False(Grass(At(new Vector2(car.X, car.Y + 20))), "no train car");
            // field 102 on (52, 46) grows, field 103 on (50, 48) lies empty
            var growing = GridCalculator.GetWorldPositionFromGridAndSize(new GridPos(52, 46), 2);
            var empty = GridCalculator.GetWorldPositionFromGridAndSize(new GridPos(50, 48), 2);
            // Both fields are sampled at the same offset from their middles, so the soil under the
            // two points is alike and a difference above 0.15 has to come from the plant.
            Assert.True(Diff(At(growing + new Vector2(0, 20)), At(empty + new Vector2(0, 20))) > 0.15f, "no plant on the growing field");
            // Single also fails the test when facility 301 is missing or present twice. The item
            // put into its slot 0 is what makes PRODUCTION the expected state.
            var barn = (FacilityDeco)manager.playerFarm.DecoContoroller.DecoList.Single(d => d.FacilityId == 301);
            Assert.Equal(FacilityDeco.BuildState.PRODUCTION, barn.CurrentState);
            Assert.False(Grass(At(GridCalculator.GetWorldPositionFromGridAndSize(new GridPos(46, 50), 4) + new Vector2(0, 60))), "no barn");
        }
        finally { Reset(); }
    }

    /// <summary>
    /// Frames drawn through the kept picture, or onto a window that still holds the frame before (only what
    /// changed drawn again and shown), have the pixels of the same frame drawn whole: the farm and the
    /// interface over it, as the view, a decoration and the interface's controls change.
    /// </summary>
    [WindowFact]
    public void A_farm_frame_shown_from_its_kept_picture_has_the_pixels_of_the_same_frame_drawn_whole()
    {
        using var w = new GameWindow();
        try
        {
            var manager = Farm(w, one =>
            {
                // Replaces the level 10 that Farm has set just before calling this edit.
                one.coreData.lv = 60;
                one.stationData = new StationData
                {
                    station = new StationUnlockData { unlocked = true, unlockTime = 1 },
                    trains = new List<TrainData> { new() { index = 0, items = new List<TrainItem>() } },
                };
            });
            var cam = manager.playerFarm.CameraCtrl;
            cam.SetCameraPosition(new GridPos(50, 44));
            cam.virtualCamera.Lens.OrthographicSize = 600;
            // the interface over the farm: a panel with a count on it, another panel beside it
            var panel = UiFactory.CreatePanel("count plate", w.Canvas.transform, new Vector2(-380, 250), new Vector2(300, 90), new Color(0.2f, 0.3f, 0.6f, 0.85f));
            var count = UiFactory.CreateLabel("count", panel.transform, Vector2.Zero, new Vector2(280, 80), 40, "1,234");
            var side = UiFactory.CreatePanel("side plate", w.Canvas.transform, new Vector2(420, -250), new Vector2(200, 120), new Color(0.9f, 0.8f, 0.3f, 1f));
            // plain colour panels (no picture): a see-through shade over the view, an opaque plate under the count
            var shade = UiFactory.CreatePanel("shade", w.Canvas.transform, Vector2.Zero, new Vector2(1400, 800), new Color(0.1f, 0.1f, 0.3f, 0.4f));
            shade.sprite = null;
            // Shade and plate start hidden; the cases below switch them on when their turn comes.
            shade.ondraObject.SetActive(false);
            var plate = UiFactory.CreatePanel("opaque plate", panel.transform, Vector2.Zero, new Vector2(290, 86), new Color(0.92f, 0.9f, 0.84f, 1f));
            plate.sprite = null;
            // Siblings are drawn in order, so as first child the plate lies under the label. Left
            // last, it would cover the count, and changing the text would alter no visible pixel.
            plate.transform.SetAsFirstSibling();
            plate.ondraObject.SetActive(false);
            // The cases run in this order and build on each other: the shade is switched on by
            // one, kept for the next and removed by a third. Moves add up over both passes, which
            // does no harm because each state is compared with a whole drawing of itself, not with
            // a fixed picture.
            var cases = new (string name, Action change)[]
            {
                ("still view", () => { }),
                ("view panned and still again", () => cam.SetCameraPosition(new GridPos(52, 47))),
                ("view zoomed and still again", () => cam.virtualCamera.Lens.OrthographicSize = 800),
                ("decoration placed", () => manager.playerFarm.DecoContoroller.DecoList.First(d => d.FacilityId == 0).transform.position += new Vector3(120, 0, 0)),
                ("count changed", () => count.text = "98,765 gyo"),
                ("panel moved", () => side.rectTransform.anchoredPosition += new Vector2(-150, 40)),
                ("panel hidden", () => side.ondraObject.SetActive(false)),
                // a see-through shade over the whole view hides nothing under it; an opaque plate hides what it covers
                ("decoration moved under a see-through shade", () =>
                {
                    shade.ondraObject.SetActive(true);
                    manager.playerFarm.DecoContoroller.DecoList.First(d => d.FacilityId == 0).transform.position -= new Vector3(60, 30, 0);
                }),
                ("count changed under the shade", () => count.text = "4,321"),
                ("shade taken away", () => shade.ondraObject.SetActive(false)),
                ("count changed on an opaque plate", () => { plate.ondraObject.SetActive(true); count.text = "5,555"; }),
            };
            // Draws the current state again with kept pictures turned off and compares it with the
            // given shot. Nothing may step or change between the two captures, or they would show
            // different states. The setting is turned back on before the assertions, so a mismatch
            // does not leave it off.
            void SameAsWhole(Shot kept, string what)
            {
                w.Presenter.KeepPictures = false;
                var whole = w.CaptureAgain("drawn whole, " + what);
                w.Presenter.KeepPictures = true;
                Assert.Equal((kept.Width, kept.Height), (whole.Width, whole.Height));
                int differ = 0, worst = 0;
                for (int i = 0; i < kept.Pixels.Length; i++)
                {
                    uint a = kept.Pixels[i], b = whole.Pixels[i];
                    if (a == b) continue;
                    int d = 0;
                    // Compares the three upper bytes of the packed pixel and leaves out the
                    // lowest; d is the largest distance among them. A tolerance of 2 absorbs
                    // rounding: 200 against 202 only raises worst, 200 against 203 counts as a
                    // differing pixel.
                    for (int k = 8; k < 32; k += 8) d = Math.Max(d, Math.Abs((int)((a >> k) & 255) - (int)((b >> k) & 255)));
                    worst = Math.Max(worst, d);
                    if (d > 2) differ++;
                }
                Assert.True(differ == 0, $"{what}: {differ} pixels differ (by up to {worst} of 255) between the frame from its kept picture and the same frame drawn whole");
            }
            // The same cases run twice, first with the window keeping its last frame, then with
            // swapped buffers, since the two take different ways to the screen.
            foreach (bool swap in new[] { false, true })
            {
                w.SwapBuffers = swap;
                string mode = swap ? "swapped window" : "window holding its frame";
                foreach (var (name, change) in cases)
                {
                    change();
                    // The change is followed by 40 frames in which nothing else is altered, so the
                    // view is at rest again before the shot and the farm can come from its kept
                    // picture.
                    w.Step(40);
                    var kept = w.Capture("kept picture, " + mode + ", " + name);
                    // Without this, the pixel comparison would pass just as well if the kept
                    // picture were never used.
                    Assert.True(w.Presenter.KeptPicturesShown > 0, mode + ", " + name + ": the farm was not shown from its kept picture");
                    // Drawing onto the earlier frame is only demanded where the window really
                    // retains what it shows, which depends on where the test runs.
                    if (!swap && w.KeepsWhatItShows)
                        Assert.True(w.Presenter.DrewOnHeldSurface, mode + ", " + name + ": the frame was drawn whole, not onto the frame the window held");
                    SameAsWhole(kept, mode + ", " + name);
                }
                if (!swap && w.KeepsWhatItShows)
                {
                    // a drag: the farm moved a few pixels each frame; the window shows the farm that stood still from its
                    // pan layer (or, after the drag's first frame, moves the frame before) rather than drawing it again. A
                    // capture draws its frame whole, so the window's pixels are compared at the drag's end, on the frame
                    // the drag's ones left it holding
                    float perPixel = cam.CameraSize / (Screen.height / 2f);
                    int shifted = 0;
                    var ways = new List<string>();
                    for (int f = 0; f < 12; f++)
                    {
                        // The camera moves 7 pixels right and 3 down, converted to world units. At
                        // a camera size of 800 and a screen height of 720, a pixel is 800 / 360,
                        // about 2.22 units, so the step is about 15.6 by 6.7 units.
                        cam.CameraFollowPos += new Vector3(7 * perPixel, -3 * perPixel, 0);
                        w.Step(1);
                        // Either way counts as reuse of pixels already drawn. The limit of 10 out
                        // of 12 leaves room for two frames drawn otherwise, and the list of ways
                        // goes into the failure message.
                        if (w.Presenter.LastWay is "shifted" or "layered") shifted++;
                        ways.Add(w.Presenter.LastWay);
                    }
                    Assert.True(shifted >= 10, shifted + " of the drag's 12 frames were drawn from the pan layer or moved the frame before (" + string.Join(", ", ways) + ")");
                    // A small change in the interface right after the drag makes the next frame
                    // draw only what changed, on top of the pixels the drag left. Any error the
                    // drag piled up in them then shows in the comparison.
                    count.text = "2,468";
                    w.Step(1);
                    Assert.Equal("changes", w.Presenter.LastWay);
                    var after = w.Capture("kept picture, " + mode + ", after a drag");
                    Assert.True(w.Presenter.DrewOnHeldSurface, "the frame after the drag was drawn whole (" + w.Presenter.LastWay + "), not onto the frame the drag left");
                    SameAsWhole(after, mode + ", after a drag");
                    // Lets the farm come to rest after the drag before the controls are put back.
                    w.Step(40);
                }
                // Undoes what the cases left hidden, shown or written, so that in the second pass
                // the panel can be seen moving and the plate appears anew.
                side.ondraObject.SetActive(true);
                plate.ondraObject.SetActive(false);
                count.text = "1,234";
            }
        }
        finally
        {
            // Both settings are restored here too, as the test can stop at any point and the
            // second pass ends with swapping on.
            w.Presenter.KeepPictures = true;
            w.SwapBuffers = false;
            Reset();
        }
    }

    /// <summary>
    /// Checks the height of the plants against the ground they grow on, using the frame's draw
    /// commands instead of colours, because plants of neighbouring fields overlap on the screen.
    /// </summary>
    [WindowFact]
    public void Crops_stand_on_their_own_field_at_every_zoom()
    {
        using var w = new GameWindow();
        try
        {
            // every field planted: sprouts, young plants and ripe wheat side by side
            var manager = Farm(w, one =>
            {
                long now = DateTimeUtil.DeviceUnixTime;
                int i = 0;
                foreach (var id in new[] { 101, 102, 103, 104, 105, 106 })
                {
                    var field = one.facilityList.facilities[id];
                    // Each crop takes 60,000 in all, and the fields take turns: 101 and 104 are a
                    // sixth grown, 102 and 105 two thirds, 103 and 106 end exactly now and are
                    // ripe.
                    long grown = (i++ % 3) switch { 0 => 10_000, 1 => 40_000, _ => 60_000 };
                    (field.cropId, field.cropStartTime, field.cropEndTime) = (100000, now - grown, now - grown + 60_000);
                }
            });
            var cam = manager.playerFarm.CameraCtrl;
            var fields = manager.playerFarm.DecoContoroller.GetCropList();
            // the camera on the middle of the block of fields
            cam.SetCameraPosition(new GridPos(52, 49));
            // With a 720 pixel high window these sizes are 0.75, 1 and about 1.67 world units a
            // pixel.
            foreach (var size in new[] { 270f, 360f, 600f })
            {
                cam.virtualCamera.Lens.OrthographicSize = size;
                w.Step(4);
                var shot = w.Capture("crops_on_fields_" + (int)size);
                Assert.NotNull(shot);
                // Read straight after the capture, before another step replaces the frame, so
                // commands and picture agree.
                var drawn = PresentationWorld.Current.LastFrame;
                foreach (var field in fields)
                {
                    // Looks up what this field's own plant and soil renderers drew. Exactly one
                    // command each is demanded, which also makes taking the first plant below
                    // valid.
                    var plant = drawn.By(field.PlantObject.cropSprite).ToList();
                    var ground = drawn.By(field.FieldRenderer).ToList();
                    Assert.True(plant.Count == 1 && ground.Count == 1, $"field {field.FacilityId} at size {size}: {plant.Count} plant and {ground.Count} field pictures drawn");
                    // the plants' lowest visible point (the feet of the front row) lies on the field's front half:
                    // between the middle of its diamond and its bottom corner, not on the field behind
                    var p = plant[0];
                    var b = p.Bounds;
                    // Scans the plant's rectangle from the bottom row upwards, pixel by pixel. The
                    // first visible point ends the inner loop by the break and the outer one by
                    // the changed value. If nothing is visible, feet keeps its huge start value
                    // and the check against the field's middle fails.
                    float feet = float.MaxValue;
                    for (float y = b.yMin; y <= b.yMax && feet == float.MaxValue; y += 1f)
                        for (float x = b.xMin; x <= b.xMax; x += 1f)
                            if (p.Shows(new Vector2(x, y), 0.5f)) { feet = y; break; }
                    var camera = FarmManager.FarmCamera;
                    var middle = camera.WorldToScreenPoint(field.transform.position);
                    // A tile's diamond is 60 units high, so half of it is 30 per tile of size: a
                    // field of size 2 has its bottom corner 60 units below its middle.
                    var corner = camera.WorldToScreenPoint(field.transform.position - new Vector3(0, field.GridSize * 30, 0));
                    Assert.True(feet > corner.Y && feet < middle.Y,
                        $"field {field.FacilityId} at size {size}: the plants' feet at y {feet}, the field's middle at {middle.Y} and its bottom corner at {corner.Y}");
                }
            }
        }
        finally { Reset(); }
    }

    /// <summary>
    /// Goes through three stages that depend on their order: the cache at rest, the rails' pixels
    /// at the first zoom, then a redraw at a new zoom with a train placed in the bend.
    /// </summary>
    [WindowFact]
    public void The_station_tracks_run_as_one_line_through_their_bend_from_one_cached_picture_and_a_running_train_follows_them()
    {
        using var w = new GameWindow();
        try
        {
            var manager = Farm(w, one =>
            {
                one.coreData.lv = 60;
                one.stationData = new StationData
                {
                    station = new StationUnlockData { unlocked = true, unlockTime = 1 },
                    trains = Enumerable.Range(0, 3).Select(t => new TrainData { index = t, items = Enumerable.Range(0, 3).Select(i => new TrainItem { index = i, itemId = 100000, itemCount = 1 }).ToList() }).ToList(),
                };
            });
            var farm = manager.playerFarm;
            var station = farm.GetComponentInChildren<MyFarmStation>();
            Assert.All(station.tracks, t => Assert.True(t.trackImage.activeSelf, "a track of an unlocked train shows no rails"));
            var cam = farm.CameraCtrl;
            cam.SetCameraPosition(new GridPos(70, 30));
            cam.virtualCamera.Lens.OrthographicSize = 600;
            w.Step(3);

            // the rails come from one cached picture: the farm draws one quad of it, no rail piece of its own,
            // and the picture is not drawn again while nothing changes
            var cache = farm.GetComponentInChildren<FarmRailCache>();
            Assert.NotNull(cache);
            // Taken after three frames at the new view, so redraws caused by moving the camera are
            // already counted and the next five frames must add none.
            int redraws = cache.Redraws;
            w.Step(5);
            Assert.Equal(redraws, cache.Redraws);
            Assert.False(cache.CacheCamera.enabled, "the rails are drawn again in a frame that changed nothing");
            var frame = PresentationWorld.Current.LastFrame;
            Assert.Single(frame.By(cache.Quad));
            // Inactive pieces are included, so the strips are found even when they are switched
            // off. The count proves they exist, which gives meaning to the check that none of them
            // drew anything itself.
            var pieces = station.tracks.SelectMany(t => t.trackImage.GetComponentsInChildren<SpriteRenderer>(true)).ToList();
            Assert.True(pieces.Count >= 3 * (FarmRail.COPY_NUM + 2), "the strips were not laid");
            Assert.All(pieces, p => Assert.Empty(frame.By(p)));

            var shot = w.Capture("station_rails_bend");
            var farmCam = FarmManager.FarmCamera;
            // Converts through the live camera, while the shot stays as it was taken. It is
            // therefore only valid until the zoom changes further down.
            Color At(Vector3 world)
            {
                var s = farmCam.WorldToScreenPoint(world);
                return shot.At((int)s.X, (int)s.Y);
            }
            // every track shows rails where its line runs: on the straight beside the station, in the bend, on the way out;
            // between two tracks lies the ground
            for (int i = 0; i < 3; i++)
            {
                // The bend is a quarter circle around (x + r, BEND_Y). At 45 degrees a track of
                // radius 10 has moved 2.93 tiles sideways and 7.07 along, which is the second of
                // the three points.
                float x = StationTracks.TrackX(i), r = StationTracks.Radius(i);
                var a = MathF.PI / 4;
                var onLine = new[]
                {
                    StationTracks.World(x, StationTracks.BEND_Y + 2.5f),
                    StationTracks.World(x + r * (1 - MathF.Cos(a)), StationTracks.BEND_Y - r * MathF.Sin(a)),
                    StationTracks.World(StationTracks.BEND_X + 3.3f, StationTracks.BEND_Y - r),
                };
                foreach (var p in onLine) Assert.False(Grass(At(p)), $"no rails of track {i} at {p}: {At(p)}");
                if (i < 2)
                {
                    // (a locked block's signboard may stand on one of the points)
                    var between = new[] { 3.3f, 5.3f, 7.3f, 9.3f }.Select(d => StationTracks.World(StationTracks.BEND_X + d, StationTracks.BEND_Y - r + StationTracks.TRACK_STEP / 2)).ToList();
                    // The points lie half a track step off this track's line, in the gap to the
                    // next one; three tracks have two gaps, hence the limit on i. One of the four
                    // may be covered.
                    Assert.True(between.Count(p => Grass(At(p))) >= 3, $"rails between tracks {i} and {i + 1}: " + string.Join(", ", between.Select(At)));
                }
            }

            // a new zoom draws the picture again once, then it is kept
            cam.virtualCamera.Lens.OrthographicSize = 500;
            w.Step(2);
            Assert.True(cache.Redraws > redraws, "the zoom did not redraw the rails");
            // A new baseline, since the zoom may have caused more than one redraw; from here on
            // the number has to stand still again.
            redraws = cache.Redraws;
            w.Step(3);
            Assert.Equal(redraws, cache.Redraws);

            // a train halfway into its run: every locomotive and car stands on its track's line, some in the bend
            var track = station.tracks[0];
            var train = track.Train;
            Assert.NotNull(train);
            // Places the train directly 750 units along its moving direction instead of waiting
            // for it to run there, so the result does not depend on time.
            train.SetRunPosition(Vector3.Normalize(MyFarmTrain.MOVE_POSITION) * 750f, train.backLocomotive);
            w.Step(1);
            var path = track.GetComponent<FarmTrackPath>();
            // The distance from a world point to the track's line, found by trying path points in
            // steps of 2, in the track's local space. The range from -200 to just under 6000 has
            // to contain the whole train, as anything beyond it is measured to the nearest end.
            float Off(Vector3 world)
            {
                var local = track.transform.InverseTransformPoint(world);
                float best = float.MaxValue;
                for (float d = -200; d < 6000; d += 2) best = Math.Min(best, Vector3.Distance(path.PointAt(d), local));
                return best;
            }
            var carriages = train.View.containers.Select(c => c.transform).Append(train.backLocomotive.transform).ToList();
            Assert.All(carriages, c => Assert.True(Off(c.position) < 3f, $"{c.name} is {Off(c.position)} units off the rails"));
            var inBend = carriages.Count(c =>
            {
                // Turns a world position back into grid x. World x is 60 * (gx - gy) and world y
                // is 2970 - 30 * (gx + gy), so half the sum of the two quotients is gx: (0, 150)
                // gives (0 + 94) / 2 = 47.
                var p = c.position;
                // grid x of the carriage: beyond the straight's line, it has turned
                float gx = ((p.X / 60f) + (2970f - p.Y) / 30f) / 2f;
                return gx > StationTracks.TrackX(0) + 0.5f;
            });
            // Carriages on the straight would meet the distance check without any turning, so at
            // least two have to be past it by more than half a tile.
            Assert.True(inBend >= 2, "no carriage has entered the bend");
            var moving = w.Capture("station_train_in_bend");
            foreach (var c in carriages)
            {
                // Sampled 30 units above the position, on the carriage's body, as the rails under
                // it would also pass for "not grass".
                var s = farmCam.WorldToScreenPoint(c.position + new Vector3(0, 30, 0));
                Assert.False(Grass(moving.At((int)s.X, (int)s.Y)), $"{c.name} is not drawn where it stands");
            }
        }
        finally { Reset(); }
    }

    /// <summary>
    /// Looks for one figure by its colours at offsets from its feet, with grass beside it as proof
    /// that the rest of its picture is transparent.
    /// </summary>
    [WindowFact]
    public void A_farm_character_is_drawn_where_it_stands_through_the_farms_character_texture()
    {
        using var w = new GameWindow();
        try
        {
            var manager = Farm(w);
            var mgr = manager.playerFarm.CharacterMgr;
            var tile = new GridPos(48, 48);
            mgr.SetCharacterPosition(2, tile, false);
            mgr.MoveEndCharacter(0);
            // The other characters are hidden, so none of them can stand in the sampled pixels and
            // pass for character 2.
            foreach (var c in mgr.GetCharacterList().Where(c => c.CharacterId != 2)) c.SetActive(false);
            var cam = manager.playerFarm.CameraCtrl;
            cam.SetCameraPosition(tile);
            w.Step(4);
            var shot = w.Capture("farm_character");
            var chara = mgr.GetCharacter(2);
            // The feet in screen pixels. The camera keeps its starting size of one unit a pixel,
            // so the pixel offsets below equal world units.
            var s = FarmManager.FarmCamera.WorldToScreenPoint(chara.transform.position);
            // the pink shirt about 45 units above the feet, grass beside the figure
            bool Shirt(Color c) => c.r > 0.6f && c.r > c.g + 0.25f && c.b > 0.25f;
            // Samples 11 rows by 9 columns, 99 points, and asks for only 5 in the shirt's colour,
            // so the figure's exact pose does not matter.
            var hits = 0;
            for (int dy = 30; dy <= 60; dy += 3)
            for (int dx = -12; dx <= 12; dx += 3)
                if (Shirt(shot.At((int)s.X + dx, (int)s.Y + dy))) hits++;
            Assert.True(hits >= 5, $"no shirt at {s}: {shot.At((int)s.X, (int)s.Y + 45)}");
            Assert.True(Grass(shot.At((int)s.X + 90, (int)s.Y + 40)), "the figure's cell is not see-through");
            // a figure that reads beside the buildings: its face is 90 units over its feet (a tile and a half deep)
            var face = FarmManager.FarmCamera.WorldToScreenPoint(chara.transform.position + new Vector3(0, 90, 0));
            // Nine points across the height of the face, of which at least five must be something
            // other than grass; a figure drawn too small would leave grass there.
            int figure = 0;
            for (int dx = -8; dx <= 8; dx += 2)
                if (!Grass(shot.At((int)face.X + dx, (int)face.Y))) figure++;
            Assert.True(figure >= 5, $"the figure ends below {face}: {shot.At((int)face.X, (int)face.Y)}");

            // the picture comes from the farm's shared character texture
            Assert.Equal(CharaState.IDLE, chara.State);
            // A visible figure alone does not tell how it was drawn; this checks that the shared
            // texture exists while it is on the screen.
            Assert.NotNull(mgr.RenderCharacters.RenderTexture);
        }
        finally { Reset(); }
    }
}
