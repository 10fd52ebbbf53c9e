/*
 * Pins when behaviours receive their callbacks and how the game clocks advance, by stepping a
 * headless engine one frame at a time. Each test starts its own driver before it makes any object,
 * then acts, steps and compares. Most of the evidence is the journal that probes write in call
 * order, so clearing the list between steps limits each assertion to what happened since. Step
 * with a whole number runs that many frames; with a fraction it runs one frame of that many
 * seconds, and it also accepts both.
 */
namespace Velmor.Engine.Tests.Kernel;

public class LifecycleTests
{
    [Fact]
    public void AddedToActiveObject_WakesAndEnablesAtOnce_StartsOnFirstFrame_ThenRunsPhasesInOrder()
    {
        using var d = HeadlessDriver.Start();
        var j = new List<string>();
        var go = new OndraObject("a");
        go.AddProbe(j, "p");
        // Both callbacks have run by the time AddProbe returns, without any frame; only Start
        // waits for one.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, j);

        j.Clear();
        d.Step(0.02f);   // exactly one fixed step
        Assert.Equal(new[] { "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, j);

        j.Clear();
        d.Step(0.01f);   // no fixed step this frame
        Assert.Equal(new[] { "p.Update", "p.LateUpdate" }, j);
    }

    [Fact]
    public void InactiveObject_DefersAwakeUntilActivated_AndDisabledComponentGetsAwakeOnly()
    {
        using var d = HeadlessDriver.Start();
        var j = new List<string>();
        var parent = new OndraObject("parent");
        parent.SetActive(false);
        var child = new OndraObject("child");
        child.transform.SetParent(parent.transform);
        child.AddProbe(j, "c");
        Assert.Empty(j);
        Assert.False(child.activeInHierarchy);
        // The object's own flag stays true under an inactive parent; only the state in the
        // hierarchy is false, and that is what holds Awake back.
        Assert.True(child.activeSelf);

        var second = child.AddProbe(j, "off");
        // Switched off before it ever woke. Activation still brings Awake, but OnEnable and Start
        // stay away as long as the flag is off.
        second.enabled = false;
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "off.Awake" }, j);

        j.Clear();
        d.Step(1);
        Assert.Equal(new[] { "c.Start", "c.Update", "c.LateUpdate" }, j);
    }

    [Fact]
    public void EnabledFlagAndDeactivation_RunDisableAndEnable_StartOnlyOnce()
    {
        using var d = HeadlessDriver.Start();
        var j = new List<string>();
        var go = new OndraObject("a");
        var p = go.AddProbe(j, "p");
        d.Step(1);
        j.Clear();

        p.enabled = false;
        d.Step(1);
        p.enabled = true;
        go.SetActive(false);
        // Nothing changes here, so no second OnDisable may appear in the journal.
        go.SetActive(false);
        go.SetActive(true);
        d.Step(1);
        // Start is missing because it ran in the first step, before the journal was cleared.
        // FixedUpdate is filtered out because whether one falls due depends on the time summed
        // over the frames, which is not the subject here.
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.OnDisable", "p.OnEnable", "p.Update", "p.LateUpdate" }, j.Where(e => e != "p.FixedUpdate"));
        Assert.True(p.isActiveAndEnabled);
    }

    [Fact]
    public void Destroy_TakesEffectAtEndOfFrame_ThenObjectAndComponentsTestAsNone()
    {
        using var d = HeadlessDriver.Start();
        var j = new List<string>();
        var go = new OndraObject("doomed");
        var child = new OndraObject("kid");
        child.transform.SetParent(go.transform);
        var p = go.AddProbe(j, "p");
        var c = child.AddProbe(j, "c");
        var killer = new OndraObject("killer").AddComponent<Host>();
        bool aliveAfterRequest = false;
        System.Collections.IEnumerator KillThenLook()
        {
            // The part before this yield runs inside StartCoroutine. Waiting one frame puts the
            // destroy request inside the next Step, after Update and before LateUpdate.
            yield return null;
            EngineObject.Destroy(go);
            aliveAfterRequest = go != null && p && go.transform.childCount == 1 && OndraObject.Find("kid") != null;
        }
        d.Step(1);
        killer.StartCoroutine(KillThenLook());
        j.Clear();
        d.Step(1);   // destroy requested mid-frame
        Assert.True(aliveAfterRequest);
        Assert.Contains("p.LateUpdate", j);   // still updated in the frame of the request
        // The variable still refers to the old instance; it is the engine's own comparison that
        // reports a destroyed object as null. A plain reference check would not show this.
        Assert.True(go == null);
        Assert.True(p == null);
        Assert.True(c == null);
        Assert.True(child == null);
        Assert.False(go);
        // The whole tree is disabled first, parent before child, and only then destroyed in the
        // same order.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, j.Where(s => s.Contains("OnD")));
        Assert.Null(OndraObject.Find("doomed"));
        Assert.Null(OndraObject.Find("kid"));
    }

    [Fact]
    public void DestroyComponent_RemovesOnlyThatComponent_AndDelayedDestroyWaitsForGameTime()
    {
        using var d = HeadlessDriver.Start();
        var j = new List<string>();
        var go = new OndraObject("a");
        var p = go.AddProbe(j, "p");
        EngineObject.Destroy(p);
        d.Step(1);
        Assert.True(p == null);
        Assert.True(go != null);
        Assert.Null(go.GetComponent<Probe>());

        EngineObject.Destroy(go, 1f);
        // Three quarters of a second leave the object alive; the fourth step reaches the full
        // second and removes it.
        d.Step(3, 0.25f);
        Assert.True(go != null);
        d.Step(0.25f);
        Assert.True(go == null);
    }

    [Fact]
    public void PauseFocusAndQuitNotices_ReachLiveBehaviours()
    {
        using var d = HeadlessDriver.Start();
        var j = new List<string>();
        new OndraObject("a").AddProbe(j, "p");
        var off = new OndraObject("b");
        off.AddProbe(j, "q");
        off.SetActive(false);
        j.Clear();
        bool quitting = false;
        Application.quitting += () => quitting = true;

        d.Pause(true);
        // A repeated pause is no change of state, so the journal holds a single Pause:True. The
        // inactive probe q gets none of the notices.
        d.Pause(true);
        d.Focus(false);
        d.Focus(true);
        d.Pause(false);
        d.Quit();
        Assert.Equal(new[] { "p.Pause:True", "p.Focus:False", "p.Focus:True", "p.Pause:False", "p.Quit" }, j);
        Assert.True(quitting);
    }

    [Fact]
    public void ThrowingCallback_IsLogged_AndOthersStillRun()
    {
        using var d = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        var j = new List<string>();
        new OndraObject("bad").AddComponent<Thrower>();
        new OndraObject("good").AddProbe(j, "p");
        // Returning normally from this step already shows that the exception did not escape the
        // frame.
        d.Step(1);
        Assert.Contains("p.Update", j);
        Assert.Contains(capture.Entries, e => e.Type == LogType.Exception && e.Message.Contains("boom"));
    }

    class Thrower : OndraBehaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void TimeClocks_FollowDeltaScaleAndFixedStep()
    {
        using var d = HeadlessDriver.Start(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));
        var counter = new OndraObject("f").AddComponent<FixedCounter>();
        d.Step(5, 0.1f);
        Assert.Equal(5, Time.frameCount);
        Assert.Equal(0.5f, Time.time, 4);
        Assert.Equal(25, counter.count);   // 0.5 s / 0.02 s

        Time.timeScale = 0.5f;
        d.Step(0.1f);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        // The clocks part here: 0.1 s at half scale adds 0.05 to game time but the full 0.1 to
        // real time. At scale 0 only real time goes on.
        Assert.Equal(0.55f, Time.time, 4);
        Assert.Equal(0.6f, Time.realtimeSinceStartup, 4);

        Time.timeScale = 0f;
        d.Step(2, 0.1f);
        Assert.Equal(0.55f, Time.time, 4);
        // 0.55 s of game time holds 27 whole fixed steps of 0.02 s, and the two frames at scale 0
        // add none.
        Assert.Equal(27, counter.count);

        // The device clock follows unscaled time: eight frames of 0.1 s since the start make 800
        // ms.
        Assert.Equal(new DateTimeOffset(2031, 5, 6, 7, 8, 9, 800, TimeSpan.Zero), DeviceClock.Now);
        d.DeviceClock = new DateTimeOffset(2040, 1, 1, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal(new DateTimeOffset(2040, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), DeviceClock.UnixTimeMilliseconds);
    }

    class FixedCounter : OndraBehaviour
    {
        public int count;
        protected internal override void FixedUpdate()
        {
            // During a fixed step deltaTime reads the fixed length, not the frame's 0.1 s. The
            // check stands before the count, so a wrong value also leaves the total short.
            Assert.Equal(0.02f, Time.deltaTime);
            count++;
        }
    }

    [Fact]
    public void WorldsOfParallelDriversAreSeparate()
    {
        using var a = HeadlessDriver.Start();
        new OndraObject("only-in-a");
        var other = Task.Run(() =>
        {
            using var b = HeadlessDriver.Start();
            // Waiting for the result means the second driver has started and been disposed before
            // the first world is searched again below.
            return OndraObject.Find("only-in-a") == null;
        }).Result;
        Assert.True(other);
        Assert.NotNull(OndraObject.Find("only-in-a"));
    }
}
