/*
 * Checks the engine's object tree: placement through parents, sibling order, searches, active
 * flags, messages by name, and the world matrices that transforms keep between reads. Each test
 * starts its own HeadlessDriver, builds a small tree of named OndraObjects and asserts on the
 * public API. Where time matters the test calls Step itself, so a queued message stays undelivered
 * until then. The second class works the expected matrices out again from local values alone and
 * compares them with what the transforms report, before and after one change.
 */
using System.Numerics;

namespace Velmor.Engine.Tests.Kernel;

public class TreeTests
{
    /// <summary>
    /// SetParent with false keeps the local values, so a new child lands on its parent's origin and
    /// takes on the parent's turn and scale.
    /// </summary>
    static OndraObject Make(string name, OndraObject parent = null)
    {
        var go = new OndraObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void WorldAndLocalPlacement_FollowParentTranslationRotationScale()
    {
        using var d = HeadlessDriver.Start();
        var root = Make("root");
        root.transform.localPosition = new Vector3(10, 0, 0);
        root.transform.localScale = new Vector3(2, 2, 1);
        root.transform.localEulerAngles = new Vector3(0, 0, 90);
        var child = Make("child", root);
        child.transform.localPosition = new Vector3(1, 0, 0);

        // Scale, turn, then move: (1, 0, 0) becomes (2, 0, 0), then (0, 2, 0), then (10, 2, 0).
        // Moving first would end at (0, 22, 0).
        AssertNear(new Vector3(10, 2, 0), child.transform.position);
        Assert.Equal(90f, child.transform.eulerAngles.Z, 3);

        child.transform.position = new Vector3(10, 4, 0);
        // The setter runs that chain backwards: (10, 4, 0) less the root's place is (0, 4, 0),
        // turned back (4, 0, 0), halved (2, 0, 0).
        AssertNear(new Vector3(2, 0, 0), child.transform.localPosition);

        // keep the world placement when moving to the root, or keep the local one
        child.transform.SetParent(null, true);
        AssertNear(new Vector3(10, 4, 0), child.transform.position);
        // The child's own scale was 1; without the parent it has to take over the root's 2 to keep
        // its size in the world.
        Assert.Equal(2f, child.transform.localScale.X, 4);
        child.transform.SetParent(root.transform, false);
        // The local point stays and the world place jumps to (2, 20, 0); taking that back through
        // the root has to give the local point again.
        AssertNear(new Vector3(10, 4, 0), child.transform.localPosition);
        AssertNear(new Vector3(10, 4, 0), root.transform.InverseTransformPoint(child.transform.position));
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void SiblingOrder_GetSetFirstLast_AndRootOrder()
    {
        using var d = HeadlessDriver.Start();
        var p = Make("p");
        var a = Make("a", p);
        var b = Make("b", p);
        var c = Make("c", p);
        string Order() => string.Concat(p.transform.Cast<Transform>().Select(t => t.name));

        Assert.Equal("abc", Order());
        Assert.Equal(2, c.transform.GetSiblingIndex());
        c.transform.SetAsFirstSibling();
        Assert.Equal("cab", Order());
        // This restores abc, so moving b to index 0 pushes a up by one and gives bac.
        c.transform.SetAsLastSibling();
        b.transform.SetSiblingIndex(0);
        Assert.Equal("bac", Order());
        // An index past the end is accepted and puts the child last.
        a.transform.SetSiblingIndex(99);
        Assert.Equal("bca", Order());
        Assert.Same(c.transform, p.transform.GetChild(1));

        var q = Make("q");
        q.transform.SetAsFirstSibling();
        Assert.Equal(0, q.transform.GetSiblingIndex());
        Assert.Equal("q", SceneManager.GetActiveScene().GetRootOndraObjects()[0].name);
        // a is a child of p, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => p.transform.SetParent(a.transform));
    }

    [Fact]
    public void Searches_DepthFirstChildBeforeItsChildren_InactiveOnRequest_NearestAncestor()
    {
        using var d = HeadlessDriver.Start();
        //  root
        //   ├ a (inactive) ─ a1
        //   ├ b ─ b1
        //   └ c
        var root = Make("root");
        var a = Make("a", root);
        var a1 = Make("a1", a);
        var b = Make("b", root);
        var b1 = Make("b1", b);
        var c = Make("c", root);
        foreach (var go in new[] { a1, b, b1, c }) go.AddComponent<Host>();
        // Only a's own flag is cleared; a1 becomes inactive through it, and the default searches
        // have to leave it out.
        a.SetActive(false);

        Assert.Equal(new[] { "b", "b1", "c" }, root.GetComponentsInChildren<Host>().Select(h => h.name));
        Assert.Equal(new[] { "a1", "b", "b1", "c" }, root.GetComponentsInChildren<Host>(true).Select(h => h.name));
        Assert.Equal("b", root.GetComponentInChildren<Host>().name);
        Assert.Equal("a1", root.GetComponentInChildren<Host>(true).name);
        // The search upwards begins at the object itself, so b finds its own Host.
        Assert.Equal("b", b1.transform.parent.GetComponentInParent<Host>().name);
        root.AddComponent<Probe>();
        Assert.Same(root.GetComponent<Probe>(), b1.GetComponentInParent<Probe>());
        Assert.Null(a1.GetComponentInParent<Host>());             // a1's own is on an inactive object
        Assert.Same(a1.GetComponent<Host>(), a1.GetComponentInParent<Host>(true));

        // The path starts at root's children; root's own name is not part of it.
        Assert.Same(b1.transform, root.transform.Find("b/b1"));
        Assert.Same(a1.transform, root.transform.Find("a/a1"));    // Find sees inactive children
        Assert.Null(root.transform.Find("b/zz"));
        // A bare name matches at any depth, while a path starts at the top of the scene, with or
        // without the leading slash. That is why "/b/b1" finds nothing below.
        Assert.Same(b1, OndraObject.Find("b1"));
        Assert.Same(b1, OndraObject.Find("root/b/b1"));
        Assert.Same(b1, OndraObject.Find("/root/b/b1"));
        Assert.Null(OndraObject.Find("/b/b1"));
        Assert.Null(OndraObject.Find("a1"));                      // inactive objects are not found

        b.tag = "Player";
        Assert.Same(b, OndraObject.FindWithTag("Player"));
        Assert.Equal(3, EngineObject.FindObjectsOfType<Host>().Length);
        Assert.Equal(4, EngineObject.FindObjectsOfType<Host>(true).Length);
        Assert.Equal("b", EngineObject.FindObjectOfType<Host>().name);
    }

    [Fact]
    public void ActiveFlags_OwnAndEffective()
    {
        using var d = HeadlessDriver.Start();
        var p = Make("p");
        var c = Make("c", p);
        p.SetActive(false);
        Assert.True(c.activeSelf);
        Assert.False(c.activeInHierarchy);
        // Leaving the inactive parent is enough, because c's own flag was never cleared.
        c.transform.SetParent(null);
        Assert.True(c.activeInHierarchy);
        // A layer is also a bit in int masks such as a camera's cullingMask, so 31 is the highest
        // that fits.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.layer = 32);
    }

    /// <summary>
    /// Logs calls in order. SendMessage finds these private methods by name, so renaming one breaks
    /// the test without a compile error.
    /// </summary>
    class Receiver : OndraBehaviour
    {
        public List<string> got = new();
        void OnNative(string text) => got.Add("text:" + text);
        void Ping() => got.Add("ping");
    }

    [Fact]
    public void SendMessage_CallsNamedMethod_AndNativeMessagesArriveOnNextFrame()
    {
        using var d = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        var go = Make("Bridge");
        var r = go.AddComponent<Receiver>();
        Assert.True(go.SendMessage("Ping"));
        Assert.True(go.SendMessage("OnNative", "x"));
        // With this option a missing method only returns false; the plain call further down also
        // logs one error.
        Assert.False(go.SendMessage("Missing", null, SendMessageOptions.DontRequireReceiver));
        Assert.Empty(capture.Entries);
        go.SendMessage("Missing");
        Assert.Single(capture.Entries, e => e.Type == LogType.Error);

        // Wait ensures the send has finished before the next assert, so the entry missing there
        // shows that the message is held for the next frame.
        Task.Run(() => NativeMessages.Send("Bridge", "OnNative", "from-thread")).Wait();
        Assert.Equal(new[] { "ping", "text:x" }, r.got);
        d.Step(1);
        Assert.Equal("text:from-thread", r.got[^1]);
    }
}

public class WorldPlacementCacheTests
{
    // the world matrix worked out from the local values up the tree, with nothing kept
    static Matrix4x4 Fresh(Transform t)
    {
        // System.Numerics treats vectors as rows, so factors apply from left to right: scale,
        // turn, move, then the parent's matrix.
        var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent == null ? local : local * Fresh(t.parent);
    }

    /// <summary>
    /// Each name must match a case of the switch word for word. The switch has no default, so a
    /// misspelt name would change nothing and still pass.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "grandparent moved", "parent turned", "parent scaled", "other tree moved", "subtree moved to another parent",
        "subtree moved to the root", "leaf placed and turned at once", "parent replaced by a rectangle", "nothing",
    };

    /// <summary>
    /// Placements read every frame stay those the tree gives after each kind of change, wherever in the tree
    /// the change is: a transform whose way up did not change keeps its matrix, the others follow.
    /// </summary>
    [Theory, MemberData(nameof(Changes))]
    public void WorldPlacementsFollowEveryChangeUpTheTree(string change)
    {
        using var d = HeadlessDriver.Start();
        OndraObject Make(string name, OndraObject parent)
        {
            var go = new OndraObject(name);
            if (parent != null) go.transform.SetParent(parent.transform, false);
            // Places depend on the name's length, so a missed ancestor shows in the numbers: leaf
            // ends at x 4 + 6 + 4 = 14 and y 3.
            go.transform.localPosition = new Vector3(name.Length, 1, 0);
            return go;
        }
        var root = Make("root", null);
        var parent = Make("parent", root);
        var leaf = Make("leaf", parent);
        var other = Make("other", null);
        var otherLeaf = Make("otherLeaf", other);
        var all = new List<OndraObject> { root, parent, leaf, other, otherLeaf };
        // Reading the matrices also makes the transforms keep them, so each check sets up the
        // next. The transform is fetched from its object each time, since one case gives parent a
        // RectTransform.
        void Check(string when)
        {
            foreach (var go in all)
            {
                var t = go.transform;
                var expected = Fresh(t);
                var got = t.localToWorldMatrix;
                for (int i = 0; i < 4; i++)
                for (int j = 0; j < 4; j++)
                    Assert.True(MathF.Abs(expected[i, j] - got[i, j]) < 1e-4f, $"{when}: {go.name}'s world matrix is {got}, the tree gives {expected}");
                Assert.True(Vector3.Distance(Vector3.Transform(Vector3.Zero, expected), t.position) < 1e-4f, $"{when}: {go.name} is at {t.position}");
            }
        }
        // read once: every matrix is kept now
        Check("before");
        d.Step(1f / 60f);
        Check("a frame later");
        // The change comes after the matrices were read, so a transform that misses it would
        // answer with its old one.
        switch (change)
        {
            case "grandparent moved": root.transform.localPosition = new Vector3(5, -3, 0); break;
            case "parent turned": parent.transform.localEulerAngles = new Vector3(0, 0, 30); break;
            case "parent scaled": parent.transform.localScale = new Vector3(2, 3, 1); break;
            case "other tree moved": other.transform.localPosition = new Vector3(-7, 2, 0); break;
            case "subtree moved to another parent": parent.transform.SetParent(other.transform, false); break;
            case "subtree moved to the root": parent.transform.SetParent(null, false); break;
            case "leaf placed and turned at once": leaf.transform.SetLocalPositionAndRotation(new Vector3(3, 4, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f)); break;
            case "parent replaced by a rectangle":
                parent.AddComponent<RectTransform>();
                parent.transform.localPosition = new Vector3(9, 9, 0);
                break;
            case "nothing": break;
        }
        Check("after " + change);
        d.Step(1f / 60f);
        Check("a frame after " + change);
        // and a second change of the same kind further down, after everything was read again
        leaf.transform.localPosition += new Vector3(1, 0, 0);
        Check("after the leaf moved too");
    }
}
