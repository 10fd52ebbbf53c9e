/*
 * Runs two long scenarios, one for what a camera draws and one for the query shapes of 2D
 * colliders. Each is a table of named steps worked through in order on one set of objects, so a
 * step starts from the state the earlier ones left, and moving or dropping one changes what the
 * later ones test. After each change the driver advances, the expected result is worked out from
 * live properties, and it is compared with what the engine reports. The step's name goes into the
 * failure message.
 */
using System.Numerics;
using Velmor.Engine.Physics;
using Velmor.Engine.Render;

namespace Velmor.Engine.Tests.Presentation;

/// <summary>
/// The physics step and the cameras keep what they know of colliders and renderers until something tells them it
/// changed. Each case below changes one thing in one way; after it, what the step and the cameras found is checked
/// against the objects' live state, so a change that does not reach them shows as a mismatch.
/// </summary>
public class FollowedChangesTests
{
    /// <summary>
    /// The messages reach these private methods by name. The test relies on the order of the
    /// entries: those added since the step began are what a renderer was just told, and a copy's
    /// last entry stands for its state.
    /// </summary>
    sealed class Notices : OndraBehaviour
    {
        public readonly List<string> Log = new();
        void OnBecameVisible() => Log.Add("visible");
        void OnBecameInvisible() => Log.Add("invisible");
    }

    /// <summary>
    /// At one pixel per unit with the pivot in the middle, a sprite reaches half its pixel size to
    /// each side: Square(100) at x 200 covers 150 to 250.
    /// </summary>
    static Sprite Square(int px) => Sprite.Create(new Texture2D(px, px), new Rect(0, 0, px, px), new Vector2(0.5f, 0.5f), 1f);

    /// <summary>
    /// The position is set after the parent, so it is local to the parent, or a world position when
    /// parent is null.
    /// </summary>
    static OndraObject Node(string name, Transform parent, Vector3 at)
    {
        var go = new OndraObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go;
    }

    /// <summary>
    /// Renderers are drawn, and told they became visible or invisible, exactly as their live place, bounds, layer
    /// and switches say, frame after frame, whichever way the change came.
    /// </summary>
    [Fact]
    public void The_cameras_follow_every_change_of_place_bounds_layer_and_switches()
    {
        using var d = HeadlessDriver.Start();
        d.SetScreen(320, 180);
        var cam = new OndraObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.orthographicSize = 90;                        // sees x -160..160, y -90..90
        // All layers but 24, which a later step uses to hide a renderer without moving it.
        cam.cullingMask = ~(1 << 24);
        // The view worked out by hand: half the height is 90 and half the width 90 * 320 / 180 =
        // 160. It can stay fixed because no step moves or zooms the camera.
        var view = new Rect(-160, -90, 320, 180);
        var renderers = new List<WorldRenderer>();
        // (kept here: a destroyed object's components are not found any more)
        var notices = new Dictionary<WorldRenderer, Notices>();
        // Puts a Notices on the renderer's own object, so the messages sent to that object can be
        // looked up by renderer.
        T Add<T>(OndraObject go) where T : WorldRenderer, new()
        {
            var r = go.AddComponent<T>();
            notices[r] = go.AddComponent<Notices>();
            renderers.Add(r);
            return r;
        }
        SpriteRenderer Picture(OndraObject go, int px = 10)
        {
            var r = Add<SpriteRenderer>(go);
            r.sprite = Square(px);
            return r;
        }

        // The pictures start past the right edge at 160, own covering 295 to 305, and the quad and
        // the line start above the top edge at 90.
        var own = Picture(Node("own", null, new Vector3(300, 0, 0)));
        var holder = Node("holder", null, new Vector3(300, 0, 0));
        var arm = Node("arm", holder.transform, Vector3.Zero);
        var held = Picture(Node("held", arm.transform, Vector3.Zero));
        var far = Node("far", null, new Vector3(500, 0, 0));
        var sized = Picture(Node("sized", null, new Vector3(200, 0, 0)));
        var quad = Add<QuadRenderer>(Node("quad", null, new Vector3(0, 300, 0)));
        var line = Add<LineRenderer>(Node("line", null, Vector3.Zero));
        line.positionCount = 2;
        line.SetPosition(0, new Vector3(0, 400, 0));
        line.SetPosition(1, new Vector3(10, 400, 0));
        // Filled in by a later step. The lambdas capture the variable and not its value, so the
        // steps after that one see the copy.
        SpriteRenderer copy = null;
        var layers = SortingLayer.layers;

        // Nothing here runs until the loop calls it. SetParent with false keeps the local
        // position, so own, at local zero, jumps to x 500 under far and returns to 0 at the top
        // without its own position being set.
        var steps = new (string what, Action change)[]
        {
            ("first frame", () => { }),
            ("moved into view by its own position", () => own.transform.position = Vector3.Zero),
            ("moved into view by what it hangs under", () => holder.transform.position = Vector3.Zero),
            ("moved out of view by a scale further up", () => { arm.transform.localPosition = new Vector3(20, 0, 0); holder.transform.localScale = new Vector3(10, 10, 1); }),
            ("hung under an object out of view", () => own.transform.SetParent(far.transform, false)),
            ("taken back out to the top, in view", () => own.transform.SetParent(null, false)),
            ("a bigger sprite reaching into view", () => sized.sprite = Square(100)),
            ("drawn sliced at its own size, out of view again", () => sized.drawMode = SpriteDrawMode.Sliced),
            ("its sliced size reaching into view", () => sized.size = new Vector2(100, 10)),
            ("its object put on a layer the camera does not draw", () => sized.ondraObject.layer = 24),
            ("back on a drawn layer", () => sized.ondraObject.layer = 0),
            ("switched off", () => sized.enabled = false),
            ("moved out of view while switched off, then on", () => { sized.transform.position = new Vector3(400, 0, 0); sized.enabled = true; }),
            ("its branch switched off", () => holder.SetActive(false)),
            ("moved into view while its branch is off", () => holder.transform.localScale = Vector3.One),
            ("its branch on again", () => holder.SetActive(true)),
            ("a quad scaled into view", () => quad.transform.localScale = new Vector3(700, 700, 1)),
            ("a line's points set into view", () => { line.SetPosition(0, new Vector3(-20, 0, 0)); line.SetPosition(1, new Vector3(20, 0, 0)); }),
            ("brought nearer", () => own.transform.position = new Vector3(0, 0, -5)),
            ("drawn on an earlier sorting layer", () => held.sortingLayerName = "GroundLayer"),
            ("drawn on a later one", () => own.sortingLayerName = "MoveLayer"),
            ("its order raised", () => line.sortingOrder = 10),
            ("on a layer not in the list (drawn as the default one)", () => quad.sortingLayerName = "FollowedChangesTop"),
            // (the layers of the list keep their ranks: tests running alongside draw as before)
            ("that layer added at the top of the list", () => SortingLayer.SetLayers(layers.Append("FollowedChangesTop").ToArray())),
            ("a copy made in the frame its original moved and took another sprite", () =>
            {
                // The move, the new sprite and the copy all happen before the next frame, so the
                // copy is made while the cameras have not yet drawn the original's changes.
                held.transform.position = new Vector3(30, 30, 0);
                held.sprite = Square(12);
                copy = EngineObject.Instantiate(held);
                // Adding to the list is allowed here because change() runs while no loop is going
                // over the renderers.
                renderers.Add(copy);
                // The copied object brings its own Notices, so it is looked up and not added.
                notices[copy] = copy.GetComponent<Notices>();
            }),
            ("the copy moved out of view", () => copy.transform.position = new Vector3(-500, 0, 0)),
            ("the copy moved back by its sprite", () => { copy.transform.position = new Vector3(-200, 0, 0); copy.sprite = Square(100); }),
            ("destroyed", () => EngineObject.DestroyImmediate(own.ondraObject)),
            ("nothing changed", () => { }),
        };
        var seen = renderers.ToDictionary(r => r, _ => false);
        // Sorting layers are static state. The finally block puts the list back even when an
        // assert fails, so the added layer does not leak into other tests.
        try
        {
            foreach (var (what, change) in steps)
            {
                // Counted before the change, so messages sent during change() itself, as a destroy
                // may do, are checked together with those of the frame.
                var before = renderers.ToDictionary(r => r, r => notices[r].Log.Count);
                change();
                d.Step(1f / 60f);
                // what the live state says is in view, in the drawing order: layer, order, the farther first, the older first
                bool InView(WorldRenderer r)
                {
                    // The test for a destroyed renderer has to come first, as the others read its
                    // members.
                    if (!r || !r.isActiveAndEnabled || !cam.SeesLayer(r.ondraObject.layer)) return false;
                    var b = r.bounds;
                    float z = r.transform.position.Z - cam.transform.position.Z;
                    // Touching an edge counts as in view, so bounds that begin exactly at x 160
                    // are expected to be drawn. Depth is judged by the renderer's position alone.
                    return z >= cam.nearClipPlane && z <= cam.farClipPlane &&
                           b.xMax >= view.xMin && b.xMin <= view.xMax && b.yMax >= view.yMin && b.yMin <= view.yMax;
                }
                var expected = renderers.Where(InView)
                    .OrderBy(r => SortingLayer.GetLayerValueFromName(r.sortingLayerName)).ThenBy(r => r.sortingOrder)
                    .ThenByDescending(r => r.transform.position.Z).ThenBy(r => r.registration).Cast<object>().ToList();
                // The comparison below covers members, order and count, so each renderer in view
                // must give exactly one command in this camera's single pass.
                var drawn = PresentationWorld.Current.LastFrame.Passes.Single(p => p.Camera == cam).Commands.Select(c => c.Source).ToList();
                string Names(IEnumerable<object> os) => string.Join(" ", os.Select(o => ((Component)o).ondraObject.name));
                Assert.True(expected.SequenceEqual(drawn), $"{what}: drawn {Names(drawn)}, in view {Names(expected)}");
                foreach (var r in renderers)
                {
                    bool now = expected.Contains(r);
                    // (a copy starts as its original was)
                    if (!seen.TryGetValue(r, out bool was)) was = notices[r].Log.LastOrDefault() == "visible";
                    var log = notices[r].Log;
                    // A copy has no count in before, so its whole log is skipped and nothing
                    // counts as told. Its first frame therefore passes only if its visibility
                    // agrees with the last entry in its log.
                    var told = log.Skip(before.TryGetValue(r, out int n) ? n : log.Count).ToList();
                    // One message is due when visibility flips and none otherwise. A renderer
                    // destroyed while in view counts as a flip and must still be told it became
                    // invisible.
                    var shouldTell = now == was ? new string[0] : new[] { now ? "visible" : "invisible" };
                    Assert.True(shouldTell.SequenceEqual(told), $"{what}: {r.ondraObject.name} was told [{string.Join(", ", told)}]");
                    if (r) Assert.Equal(now, r.isVisible);
                    seen[r] = now;
                }
            }
        }
        finally { SortingLayer.SetLayers(layers); }
    }

    // the collider's world bounds worked out from its live transform and shape
    static Rect LiveBounds(Collider2D c)
    {
        // The offset is added in local space, before the transform, so a turn or scale further up
        // the tree acts on it too. The result is the smallest upright rectangle round the placed
        // points; Min throws if a collider has none.
        var pts = c.LocalPaths().SelectMany(p => p).Select(p => c.transform.TransformPoint(new Vector3(p + c.offset, 0))).ToList();
        return Rect.MinMaxRect(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
    }

    /// <summary>
    /// Each edge is compared within a thousandth, since turned and scaled points carry rounding.
    /// </summary>
    static void AssertNear(Rect expected, Rect actual, string what)
    {
        bool near = MathF.Abs(expected.xMin - actual.xMin) < 1e-3f && MathF.Abs(expected.yMin - actual.yMin) < 1e-3f &&
                    MathF.Abs(expected.xMax - actual.xMax) < 1e-3f && MathF.Abs(expected.yMax - actual.yMax) < 1e-3f;
        Assert.True(near, $"{what}: the query shape is at {actual}, the collider at {expected}");
    }

    /// <summary>
    /// After each physics step every switched-on collider's query shape is where its live transform and shape put
    /// it (and a point query finds it there), whichever way the change came.
    /// </summary>
    [Fact]
    public void The_physics_step_follows_every_change_of_transform_and_shape()
    {
        using var d = HeadlessDriver.Start();
        var holder = Node("holder", null, new Vector3(100, 0, 0));
        var arm = Node("arm", holder.transform, new Vector3(0, 50, 0));
        // box hangs two levels down so that changes to arm and holder have to reach it. After the
        // scaling step, for example, it is at x 100 + 5 * 2 = 110 and y (80 + 5) * 3 = 255.
        var box = Node("box", arm.transform, Vector3.Zero).AddComponent<BoxCollider2D>();
        box.size = new Vector2(10, 10);
        var poly = Node("poly", null, new Vector3(-100, 0, 0)).AddComponent<PolygonCollider2D>();
        var other = Node("other", null, new Vector3(0, -300, 0));
        var colliders = new List<Collider2D> { box, poly };
        BoxCollider2D copy = null;
        // Steps add up: box comes out from under other at (5, -295), the offset puts its centre at
        // (12, -298), and the size of 40 by 4 then gives bounds of -8 to 32 by -300 to -296.
        var steps = new (string what, Action change)[]
        {
            ("first step", () => { }),
            ("moved by its own position", () => box.transform.localPosition = new Vector3(5, 5, 0)),
            ("moved by its parent", () => arm.transform.localPosition = new Vector3(0, 80, 0)),
            ("scaled further up", () => holder.transform.localScale = new Vector3(2, 3, 1)),
            ("turned further up", () => holder.transform.localEulerAngles = new Vector3(0, 0, 30)),
            ("hung under another object", () => box.transform.SetParent(other.transform, false)),
            ("taken to the top, keeping its place", () => box.transform.SetParent(null, true)),
            ("offset", () => box.offset = new Vector2(7, -3)),
            ("resized", () => box.size = new Vector2(40, 4)),
            ("a path set", () => poly.SetPath(0, new[] { new Vector2(0, 0), new Vector2(30, 0), new Vector2(0, 30) })),
            ("its points set", () => poly.points = new[] { new Vector2(-5, -5), new Vector2(-5, 60), new Vector2(5, 0) }),
            ("a second path", () => { poly.pathCount = 2; poly.SetPath(1, new[] { new Vector2(100, 100), new Vector2(120, 100), new Vector2(100, 120) }); }),
            ("moved while switched off, then on", () => { poly.enabled = false; poly.transform.position = new Vector3(-400, 10, 0); poly.enabled = true; }),
            ("switched off", () => poly.enabled = false),
            ("moved while off", () => poly.transform.position = new Vector3(-600, 10, 0)),
            ("on again", () => poly.enabled = true),
            ("its branch moved while off, then on", () =>
            {
                // Back under arm, box is switched off, moved and switched on through holder before
                // a single step runs, so the step has to pick up a move made while the collider
                // was inactive.
                box.transform.SetParent(arm.transform, false);
                holder.SetActive(false);
                holder.transform.position = new Vector3(250, 250, 0);
                holder.SetActive(true);
            }),
            ("moved by its grandparent", () => holder.transform.position = new Vector3(-250, 250, 0)),
            ("a copy made in the step its original moved and was resized", () =>
            {
                // The copy is made before a step has followed the original's new place and size; a
                // copy left with the earlier shape would fail its first check.
                box.transform.localPosition = new Vector3(-9, 9, 0);
                box.size = new Vector2(12, 12);
                copy = EngineObject.Instantiate(box);
                // change() runs before the loop over the colliders, so the copy is already checked
                // in this step.
                colliders.Add(copy);
            }),
            ("the copy moved", () => copy.transform.position = new Vector3(0, 600, 0)),
            ("the copy resized", () => copy.size = new Vector2(3, 3)),
            ("nothing changed", () => { }),
        };
        foreach (var (what, change) in steps)
        {
            change();
            d.Step(1, 0.02f);
            foreach (var c in colliders)
            {
                // (one switched off keeps the shape it had)
                if (!c.isActiveAndEnabled) continue;
                var live = LiveBounds(c);
                AssertNear(live, c.bounds, what + " (" + c.ondraObject.name + ")");
                var centre = new Vector2((live.xMin + live.xMax) / 2, (live.yMin + live.yMax) / 2);
                // The centre of the bounds lies inside a box however it is turned or scaled, but
                // it can miss a polygon: with the two paths set above it is at local (57.5, 57.5),
                // in the gap between them.
                if (c is BoxCollider2D)
                    Assert.Contains(c, Physics2D.OverlapPointAll(centre, Physics2D.AllLayers));
            }
        }

        // moved and synced at once, without a step
        box.transform.position = new Vector3(33, 44, 0);
        // No step runs between the move and the check, so the bounds have to be right after this
        // call alone.
        Physics2D.SyncTransforms();
        AssertNear(LiveBounds(box), box.bounds, "synced at once");
    }
}
