using System.Numerics;
using Velmor.Engine.Physics;

namespace Velmor.Engine.Tests.Presentation;

/// <summary>
/// The physics step keeps what it knows of colliders until something tells it they changed. Each case below
/// changes one thing in one way; after it, what the step found is checked against the objects' live state, so a
/// change that does not reach it shows as a mismatch.
/// </summary>
public class FollowedChangesTests
{
    static OndraObject Node(string name, Transform parent, Vector3 at)
    {
        var go = new OndraObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go;
    }

    // the collider's world bounds worked out from its live transform and shape
    static Rect LiveBounds(Collider2D c)
    {
        var pts = c.LocalPaths().SelectMany(p => p).Select(p => c.transform.TransformPoint(new Vector3(p + c.offset, 0))).ToList();
        return Rect.MinMaxRect(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
    }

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
        var box = Node("box", arm.transform, Vector3.Zero).AddComponent<BoxCollider2D>();
        box.size = new Vector2(10, 10);
        var poly = Node("poly", null, new Vector3(-100, 0, 0)).AddComponent<PolygonCollider2D>();
        var other = Node("other", null, new Vector3(0, -300, 0));
        var colliders = new List<Collider2D> { box, poly };
        BoxCollider2D copy = null;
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
                box.transform.SetParent(arm.transform, false);
                holder.SetActive(false);
                holder.transform.position = new Vector3(250, 250, 0);
                holder.SetActive(true);
            }),
            ("moved by its grandparent", () => holder.transform.position = new Vector3(-250, 250, 0)),
            ("a copy made in the step its original moved and was resized", () =>
            {
                box.transform.localPosition = new Vector3(-9, 9, 0);
                box.size = new Vector2(12, 12);
                copy = EngineObject.Instantiate(box);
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
                if (c is BoxCollider2D)
                    Assert.Contains(c, Physics2D.OverlapPointAll(centre, Physics2D.AllLayers));
            }
        }

        // moved and synced at once, without a step
        box.transform.position = new Vector3(33, 44, 0);
        Physics2D.SyncTransforms();
        AssertNear(LiveBounds(box), box.bounds, "synced at once");
    }
}
