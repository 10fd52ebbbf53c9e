/*
 * Checks the farm station's tracks against a running farm built by FarmRig, with Station writing
 * the trains the test needs into the user data. The first two tests sample each track's
 * FarmTrackPath with Walk into world points and turn them into tile coordinates with Grid, then
 * compare them with building footprints, with the other tracks and with the carriages of a moving
 * train. The last test reads the recorded render frames and the redraw counter of FarmRailCache,
 * so there the order of camera moves, steps and reads matters.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Game.Tests.Session;
using Velmor.Main.Farm;
using Velmor.UserData;

namespace Velmor.Game.Tests.Farm;

/// <summary>The station's tracks on the farm: where their line runs, the trains that follow it, and the cached picture of their rails.</summary>
[Collection(SessionCollection.Name)]
public class StationTracksTests
{
    /// <summary>
    /// Trains get the indexes 0 to trains - 1, so with 2 the tracks 0 and 1 have train data and the
    /// track at index 2 has none. Each train carries three items, indexed 0 to 2.
    /// </summary>
    static void Station(UserData1 one, int trains)
    {
        one.coreData.lv = 60;
        one.stationData = new StationData
        {
            station = new StationUnlockData { unlocked = true, unlockTime = 1 },
            trains = Enumerable.Range(0, trains).Select(t => new TrainData
            {
                index = t,
                items = Enumerable.Range(0, 3).Select(i => new TrainItem { index = i, itemId = 100000, itemCount = 1 }).ToList(),
            }).ToList(),
        };
    }

    /// <summary>Grid tile (fractions kept) of a world point.</summary>
    static Vector2 Grid(Vector3 world) => new(((world.X / 60f) + (2970f - world.Y) / 30f) / 2f, ((2970f - world.Y) / 30f - world.X / 60f) / 2f);

    /// <summary>
    /// Yields world points at distances along the path, which is given in the track's local space.
    /// Both ends are included when the range is a multiple of the step: -60 to 6000 by 10 gives 607
    /// points. Evaluation is lazy, so callers use ToList to fix the points before anything moves.
    /// </summary>
    static IEnumerable<Vector3> Walk(FarmTrackPath path, Transform track, float from, float to, float step = 10f)
    {
        for (float d = from; d <= to; d += step) yield return track.TransformPoint(path.PointAt(d));
    }

    [Fact]
    public void The_tracks_run_from_their_buffer_stops_to_the_farms_edge_clear_of_the_station_the_farms_buildings_and_fields_and_each_other()
    {
        using var rig = new FarmRig(edit: one => Station(one, 3));
        var station = EngineObject.FindObjectOfType<MyFarmStation>();
        // The station is not taken from DecoList but appended by hand, so its own ground is tested
        // like that of the other objects.
        var footprints = rig.Controller.DecoList.Select(d => (d.GridPosition, d.GridSize))
            .Append((FarmTemplates.StationTile, FarmTemplates.STATION_SIZE)).ToList();
        var lines = new List<List<Vector3>>();
        foreach (var track in station.tracks)
        {
            var path = track.GetComponent<FarmTrackPath>();
            Assert.NotNull(path);
            // from the buffer stop behind the standing train to past the grid's edge
            var line = Walk(path, track.transform, -60f, 6000f).ToList();
            lines.Add(line);
            // Without this a path that stopped short would pass the footprint checks below simply
            // by not reaching the buildings.
            Assert.True(Grid(line[^1]).X > 100f, "the track ends on the farm");
            foreach (var p in line)
            {
                var g = Grid(p);
                // Each footprint is widened by 0.3 tile on every side, half the width of a rail
                // bed, because the sampled points are the bed's centre line. An object of size 2
                // at x = 10 thus blocks x from 9.7 up to 12.3.
                foreach (var (at, n) in footprints)
                    Assert.False(g.X >= at.x - 0.3f && g.X < at.x + n + 0.3f && g.Y >= at.y - 0.3f && g.Y < at.y + n + 0.3f,
                        $"track {lines.Count - 1} runs under the object at ({at.x}, {at.y}) at tile ({g.X:0.0}, {g.Y:0.0})");
            }
            // one line: no step between two points a tenth of a tile apart along it
            for (int i = 1; i < line.Count; i++) Assert.InRange(Vector3.Distance(line[i], line[i - 1]), 9f, 10.01f);
            // it turns: it leaves the station up the grid's y axis and ends along x
            Assert.True(Grid(line[^1]).X - Grid(line[0]).X > 30f && Math.Abs(Grid(line[^1]).Y - Grid(line[(int)(line.Count * 0.9)]).Y) < 0.01f);
        }
        // side by side: never closer than a tile and a half (a rail bed is 0.6 tile wide)
        for (int a = 0; a < lines.Count; a++)
        for (int b = a + 1; b < lines.Count; b++)
        {
            // Measured in tiles and not in world units, because the isometric view squeezes the
            // vertical: one tile step is 60 units across but only 30 down. Each point of one line
            // is compared with each point of the other.
            float closest = lines[a].Min(p => lines[b].Min(q => Vector2.Distance(Grid(p), Grid(q))));
            Assert.True(closest > 1.4f, $"tracks {a} and {b} come {closest} tiles close");
        }
    }

    [Fact]
    public void A_departing_train_keeps_every_locomotive_and_car_on_its_tracks_line_through_the_bend_and_in_its_place_in_the_train()
    {
        using var rig = new FarmRig(edit: one => Station(one, 1));
        var track = EngineObject.FindObjectOfType<MyFarmStation>().tracks[0];
        var train = track.Train;
        var path = track.GetComponent<FarmTrackPath>();
        // Sampled every 2 units, so a point exactly on the line lies at most about 1 unit from a
        // sample. That leaves the 2 unit limit below some room without hiding a carriage that cuts
        // the bend.
        var line = Walk(path, track.transform, -100f, 7000f, 2f).ToList();
        float Off(Vector3 p) => line.Min(q => Vector3.Distance(p, q));
        // Listed in train order, front locomotive, containers, back locomotive, since the spacing
        // check compares neighbours in this list.
        var carriages = new List<Transform> { train.frontLocomotive.transform };
        carriages.AddRange(train.View.containers.Select(c => c.transform));
        carriages.Add(train.backLocomotive.transform);

        train.DepartTrain();
        int turned = 0;
        // 112 rounds of 4 steps at 1/64 second make 7 seconds of travel, checked every 1/16
        // second.
        for (int frame = 0; frame < 7 * 16; frame++)
        {
            rig.Driver.Step(4, 1f / 64f);
            foreach (var c in carriages) Assert.True(Off(c.position) < 2f, $"{c.name} is {Off(c.position):0.0} units off the rails at frame {frame}");
            for (int i = 1; i < carriages.Count; i++)
                Assert.InRange(Vector3.Distance(carriages[i].position, carriages[i - 1].position), 135f, 150.5f);
            // Counts the moments when the back locomotive is already more than a tile past the
            // straight while the front one still stands on it. This proves that the checks above
            // really saw the train bent.
            if (Grid(carriages[^1].position).X > StationTracks.TrackX(0) + 1f && Grid(carriages[0].position).X < StationTracks.TrackX(0) + 0.1f) turned++;
        }
        Assert.True(turned > 0, "the train never stood half in the bend");
        // the run's own position is the straight the rules give it
        Assert.Equal(MyFarmTrain.MOVE_POSITION.X, train.transform.localPosition.X, 1);
    }

    [Fact]
    public void The_rails_are_drawn_into_their_texture_only_when_the_zoom_the_screen_or_the_shown_tracks_change_and_shown_as_one_quad()
    {
        using var rig = new FarmRig(edit: one => Station(one, 2));
        var cache = rig.Farm.GetComponentInChildren<FarmRailCache>();
        var station = EngineObject.FindObjectOfType<MyFarmStation>();
        rig.Camera.SetCameraPosition(new Velmor.Main.Farm.GridPos(66, 36));
        rig.Step(2);
        var frame = PresentationWorld.Current.LastFrame;
        Assert.Single(frame.By(cache.Quad));
        Assert.DoesNotContain(frame.Passes, p => p.Target == cache.Texture);
        // Inactive pieces are included too: no rail sprite may draw itself, or the rails would
        // show twice, once from the sprite and once from the quad.
        Assert.All(station.tracks.SelectMany(t => t.trackImage.GetComponentsInChildren<SpriteRenderer>(true)), p => Assert.Empty(frame.By(p)));

        void Expect(string change, bool redraw, Action act)
        {
            // Redraws only ever gets compared with this earlier value, so the calls of Expect can
            // follow one another, each starting from the view the last one left.
            int before = cache.Redraws;
            act();
            // (a new window size reaches the cameras a frame later)
            for (int i = 0; i < 2 && cache.Redraws == before; i++) rig.Step();
            // The loop stops at the first redraw, so LastFrame is still the frame that drew into
            // the texture. Without a redraw both frames run, which gives an unwanted one time to
            // appear.
            Assert.True((cache.Redraws > before) == redraw, change + (redraw ? " did not redraw the rails" : " redrew the rails"));
            if (redraw) Assert.Contains(PresentationWorld.Current.LastFrame.Passes, p => p.Target == cache.Texture);
            Assert.True(cache.Redraws - before <= 1, change + " redrew the rails more than once");
            rig.Step();
            // From here three idle frames must neither raise the count nor hold a pass into the
            // texture.
            int settled = cache.Redraws;
            rig.Step(3);
            Assert.Equal(settled, cache.Redraws);
            Assert.DoesNotContain(PresentationWorld.Current.LastFrame.Passes, p => p.Target == cache.Texture);
        }
        Expect("a pan", false, () => rig.Camera.SetCameraPosition(new Velmor.Main.Farm.GridPos(70, 30)));
        Expect("a zoom", true, () => rig.Camera.virtualCamera.Lens.OrthographicSize = 500);
        Expect("a new screen size", true, () => Screen.SetResolution(1600, 900, false));
        // Only two trains were set up, so this status change brings a further track into view.
        Expect("a train's unlock", true, () => station.tracks[2].OnTrainStatusChanged(TrainStatus.WAITING_FOR_LOADING));
        // the quad shows the whole area of the rails
        var b = cache.Quad.bounds;
        Assert.InRange(b.width, cache.area.width - 3, cache.area.width + 3);
        Assert.InRange(b.height, cache.area.height - 0.5f, cache.area.height + 0.5f);
    }
}
