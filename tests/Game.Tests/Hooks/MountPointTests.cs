/*
 * Tests the components that place objects or act on them over time. A MountTarget is found by its
 * index, and a MountSource with the same index either becomes its child or, with set_parent off,
 * follows its world pose frame by frame. The remaining tests cover prefab instances recorded per
 * parent, reparenting at Start, hiding after a delay and relaying animation events. Since much of
 * this happens in engine callbacks, the tests step the headless driver before they look at
 * results.
 */
using System.Numerics;
using Qz.Mono;
using Velmor.Engine;

namespace Velmor.Game.Tests.Hooks;

public class MountPointTests
{
    /// <summary>
    /// Activation is the last change made here, so the anchor claims its index before the helper
    /// returns, and the order in which a test calls Anchor and Source is the order in which they
    /// are enabled.
    /// </summary>
    static MountTarget Anchor(string name, int index, Vector3 position, bool active = true)
    {
        var go = new OndraObject(name);
        go.transform.position = position;
        // fields are set before the component wakes, as a scene's builder does
        go.SetActive(false);
        go.AddComponent<MountTarget>().index = index;
        go.SetActive(active);
        return go.GetComponent<MountTarget>();
    }

    static MountSource Source(int index, bool setParent, Transform parent = null, bool selfFlags = false)
    {
        var go = new OndraObject("Source");
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        // The offset (1, 2, 0) and the scale of 2 are neither zero nor one, so a test can tell a
        // pose that was reset from one that was kept.
        go.transform.localPosition = new Vector3(1, 2, 0);
        go.transform.localScale = new Vector3(2, 2, 2);
        var s = go.AddComponent<MountSource>();
        s.index = index;
        s.set_parent = setParent;
        s.self_postion = s.self_rotation = s.self_scale = selfFlags;
        go.SetActive(true);
        return s;
    }

    /// <summary>
    /// The tolerance applies to the distance between the points, not to each coordinate.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    [Fact]
    public void ASourceEnabledBeforeItsAnchorMountsWhenTheAnchorIsEnabled()
    {
        using var driver = HeadlessDriver.Start();
        var source = Source(7, setParent: true);
        Assert.Null(source.transform.parent);
        var anchor = Anchor("Anchor", 7, new Vector3(10, 0, 0));
        Assert.Same(anchor.transform, source.transform.parent);
        // Mounting as a child resets the source's own offset and scale, so it sits exactly on the
        // anchor.
        Assert.Equal(Vector3.Zero, source.transform.localPosition);
        Assert.Equal(Vector3.One, source.transform.localScale);
        Assert.Same(anchor, MountTarget.GetMountTarget(7));
        // In parent mode the hierarchy carries the source, so no target is kept to follow.
        Assert.Null(source.target);
    }

    [Fact]
    public void TheFirstAnchorKeepsItsNumberAndAnyAnchorsDestructionFreesIt()
    {
        using var driver = HeadlessDriver.Start();
        var first = Anchor("First", 3, Vector3.Zero);
        var second = Anchor("Second", 3, Vector3.Zero);
        Assert.Same(first, MountTarget.GetMountTarget(3));
        EngineObject.DestroyImmediate(second.ondraObject);
        // Destroying Second frees number 3 although First held it and is still alive, so the
        // lookup finds nothing.
        Assert.Null(MountTarget.GetMountTarget(3));
        Assert.True(first);
        Assert.Null(MountTarget.GetMountTarget(99));
    }

    [Fact]
    public void FollowModeTakesTheAnchorsWorldPoseAndReturnsWhenTheAnchorGoes()
    {
        using var driver = HeadlessDriver.Start();
        var holder = new OndraObject("Holder");
        var anchor = Anchor("Anchor", 1, new Vector3(5, 6, 0));
        anchor.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        anchor.transform.localScale = new Vector3(3, 3, 3);
        var source = Source(1, setParent: false, parent: holder.transform);
        Assert.Same(anchor, source.target);
        // Following is done during a frame, so the pose is right only after a step.
        driver.Step(0.1f);
        Near(new Vector3(5, 6, 0), source.transform.position);
        Assert.True(Quaternion.Dot(anchor.transform.rotation, source.transform.rotation) > 0.9999f);
        Near(new Vector3(3, 3, 3), source.transform.localScale);
        // Follow mode copies the pose and leaves the hierarchy alone.
        Assert.Same(holder.transform, source.transform.parent);

        EngineObject.DestroyImmediate(anchor.ondraObject);
        Assert.Null(source.target);
        Assert.Same(holder.transform, source.transform.parent);
    }

    [Fact]
    public void FollowModeWithSelfFlagsKeepsTheSourcesOffsets()
    {
        using var driver = HeadlessDriver.Start();
        var anchor = Anchor("Anchor", 2, new Vector3(5, 0, 0));
        anchor.transform.localScale = new Vector3(2, 2, 2);
        var source = Source(2, setParent: false, selfFlags: true);
        driver.Step(0.1f);
        // The source's offset (1, 2, 0) is scaled by the anchor's 2 to (2, 4, 0) and added to (5,
        // 0, 0), giving (7, 4, 0). The scales multiply in the same way, 2 * 2 = 4.
        Near(new Vector3(7, 4, 0), source.transform.position);
        Near(new Vector3(4, 4, 4), source.transform.localScale);
    }

    /// <summary>
    /// The fresh suffix keeps the path unique, so registering the same name in another test does
    /// not clash.
    /// </summary>
    static Template Named(string name) => Templates.Register("Tests/Hooks/" + name + Guid.NewGuid().ToString("N"), root => root.name = name);

    [Fact]
    public void PrefabAttachRecordsPerParentAndDeattachDestroysEveryInstanceOfAnIndex()
    {
        using var driver = HeadlessDriver.Start();
        var go = new OndraObject("Attacher");
        var attach = go.AddComponent<PrefabAttach>();
        attach.prefab = new[] { Named("Star"), null };
        var parent = new OndraObject("Parent").transform;
        var early = attach.Attach(parent, 0); // before Start: made, not recorded
        driver.Step(0.1f);
        var one = attach.Attach(parent, 0);
        var two = attach.Attach(parent, 0);
        one.transform.localPosition = new Vector3(4, 4, 4);
        // Index 1 is an empty slot, and 5 and -1 lie outside the array; each gives null and makes
        // no child.
        Assert.Null(attach.Attach(parent, 1));
        Assert.Null(attach.Attach(parent, 5));
        Assert.Null(attach.Attach(parent, -1));
        // The three children are early, one and two.
        Assert.Equal(3, parent.childCount);
        attach.Deattach(parent, 0);
        // The instances are gone only after a frame, so the step must come before the checks.
        driver.Step(0.1f);
        Assert.False(one);
        Assert.False(two);
        Assert.True(early);
        // The parent keeps its entry in dic, now empty, so indexing it does not throw.
        Assert.Empty(attach.dic[parent]);
    }

    [Fact]
    public void ObjectBinderReparentsOnStartKeepingTheWorldPlace()
    {
        using var driver = HeadlessDriver.Start();
        var moved = new OndraObject("Moved");
        moved.transform.position = new Vector3(3, 3, 0);
        var parent = new OndraObject("Parent");
        parent.transform.position = new Vector3(1, 0, 0);
        var binder = new OndraObject("Binder").AddComponent<ObjectBinder>();
        // The second pair has no object and must be passed over without stopping the first.
        binder.pair = new[] { new ObjectBinder.Pair { obj = moved.transform, parent = parent.transform }, new ObjectBinder.Pair { obj = null, parent = parent.transform } };
        Assert.Null(moved.transform.parent);
        driver.Step(0.1f);
        Assert.Same(parent.transform, moved.transform.parent);
        // The parent stands at (1, 0, 0), so keeping the world place makes the local position (2,
        // 3, 0).
        Near(new Vector3(3, 3, 0), moved.transform.position);
    }

    /// <summary>
    /// Frames last 0.1 s. A delay of 0.25 survives two of them (0.2 s) but not three (0.3 s), 0
    /// ends in the first, and a negative delay has not hidden the object after 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, false)]
    [InlineData(0.25f, 2, true)]
    [InlineData(0.25f, 3, false)]
    [InlineData(-1f, 20, true)]
    public void TimeDisappearHidesTheObjectAfterItsDelay(float delay, int frames, bool stillActive)
    {
        using var driver = HeadlessDriver.Start();
        var go = new OndraObject("Toast");
        go.SetActive(false);
        go.AddComponent<TimeDisappear>().delay = delay;
        go.SetActive(true);
        driver.Step(frames, 0.1f);
        Assert.Equal(stillActive, go.activeSelf);
    }

    [Fact]
    public void TimeDisappearStartsAgainAtEveryEnable()
    {
        using var driver = HeadlessDriver.Start();
        var go = new OndraObject("Toast");
        var t = go.AddComponent<TimeDisappear>();
        // The component is already enabled here, so SetTime has to take effect on a running
        // countdown.
        t.SetTime(0.15f);
        driver.Step(2, 0.1f);
        Assert.False(go.activeSelf);
        go.SetActive(true);
        // After re-enabling, 0.1 s is still short of 0.15 and the next frame passes it. Time
        // carried over from the first run would hide the object one frame early.
        driver.Step(0.1f);
        Assert.True(go.activeSelf);
        driver.Step(0.1f);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void AnimationEventsReachTheCallbackUntilDestruction()
    {
        using var driver = HeadlessDriver.Start();
        var go = new OndraObject("Anim");
        var relay = go.AddComponent<AnimEventCallback>();
        var got = new List<int>();
        relay.Regist(got.Add);
        go.SendMessage("OnEvent", 3);
        // A second Regist replaces the first callback: adding to it would put a plain 4 in the
        // list as well as 40.
        relay.Regist(p => got.Add(p * 10));
        relay.OnEvent(4);
        EngineObject.DestroyImmediate(go);
        Assert.Null(relay.callback);
        Assert.Equal(new[] { 3, 40 }, got);
    }
}
