/*
 * Checks how frame and lifecycle callbacks travel from a headless engine driver to registered
 * listeners, and how the shared host object behind them behaves. Each test starts its own
 * HeadlessDriver, registers listeners on UpdateManager or LifecycleManager, steps frames or raises
 * a notice, and compares the recorded calls with the expected order. The listener lists are static
 * on QzSingleMono, so a test that expects null or an exact count needs a driver start that leaves
 * no earlier registrations. The last tests follow native text and threaded work through
 * CoroutineManager.
 */
using Qz.Mono;
using Velmor.Engine;
using Status = Qz.Mono.LifecycleManager.Status;

namespace Velmor.Game.Tests.FrameworkRuntime;

public class DispatchTests
{
    [Fact]
    public void NothingRegisteredCallsNothingAndSnapshotsStayNone()
    {
        using var driver = HeadlessDriver.Start();
        // Creates the host without registering anything, so the frames and the pause reach a live
        // object whose lists are still null, not merely empty.
        CoroutineManager.GetInstance();
        driver.Step(2, 0.1f);
        driver.Pause(true);
        Assert.Null(QzSingleMono.list_update);
        Assert.Null(QzSingleMono.list_lifecycle);
    }

    [Fact]
    public void FramesCallTheLowestPriorityFirstWithTheDeltaTime()
    {
        using var driver = HeadlessDriver.Start();
        var calls = new List<string>();
        // The order 10, -5, 0 is deliberately unsorted, so the expected -5, 0, 10 can come from
        // the priorities alone.
        UpdateManager.Regist(dt => calls.Add("10:" + dt), 10);
        UpdateManager.Regist(dt => calls.Add("-5:" + dt), -5);
        UpdateManager.Regist(dt => calls.Add("0:" + dt), 0);
        driver.Step(0.25f);
        Assert.Equal(new[] { "-5:0.25", "0:0.25", "10:0.25" }, calls);
    }

    [Fact]
    public void RegisteringAgainMovesTheListenerAndNeverCallsItTwice()
    {
        using var driver = HeadlessDriver.Start();
        var calls = new List<string>();
        Action<float> a = _ => calls.Add("a");
        UpdateManager.Regist(a, 0);
        UpdateManager.Regist(_ => calls.Add("b"), 5);
        // The same delegate again replaces priority 0 with 10: a now runs after b at 5, and the
        // list holds two entries, not three.
        UpdateManager.Regist(a, 10);
        driver.Step(0.1f);
        Assert.Equal(new[] { "b", "a" }, calls);
        Assert.Equal(2, UpdateManager.list_update.Count);
    }

    [Fact]
    public void UnregisteringAnUnknownListenerChangesNothingAndEmptyActionsAreSkipped()
    {
        using var driver = HeadlessDriver.Start();
        int calls = 0;
        UpdateManager.Regist(_ => calls++, 0);
        UpdateManager.Regist(null, 3);
        // This lambda is a new delegate that was never registered, so removing it must leave the
        // counting listener in place; two frames then give two calls.
        UpdateManager.Unregist(_ => { });
        UpdateManager.Unregist(null);
        driver.Step(2, 0.1f);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ChangesDuringAWalkCountFromTheNextFrame()
    {
        using var driver = HeadlessDriver.Start();
        var calls = new List<string>();
        Action<float> late = _ => calls.Add("late");
        // Declared before it is assigned because the lambda captures the variable to unregister
        // itself, and C# rejects that use inside its own initializer.
        Action<float> self = null;
        self = _ =>
        {
            calls.Add("self");
            UpdateManager.Unregist(self);
            UpdateManager.Regist(late, 100);
        };
        UpdateManager.Regist(self, 0);
        UpdateManager.Regist(_ => calls.Add("after"), 1);
        // The frame walks the listeners as they stood at its start: "after" still runs although
        // self was removed in front of it, and late waits although 100 lies ahead of the walk. The
        // next frame has after at 1, then late at 100.
        driver.Step(0.1f);
        Assert.Equal(new[] { "self", "after" }, calls);
        calls.Clear();
        driver.Step(0.1f);
        Assert.Equal(new[] { "after", "late" }, calls);
    }

    [Fact]
    public void AFailingListenerEndsThatFrameOnlyAndStaysRegistered()
    {
        using var driver = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        var calls = new List<int>();
        // The throw at priority 0 ends the walk before priority 1, so each frame logs -1, 0. The
        // second 0 shows that the failing listener was not dropped.
        UpdateManager.Regist(_ => { calls.Add(0); throw new InvalidOperationException("listener"); }, 0);
        UpdateManager.Regist(_ => calls.Add(1), 1);
        UpdateManager.Regist(_ => calls.Add(-1), -1);
        driver.Step(2, 0.1f);
        Assert.Equal(new[] { -1, 0, -1, 0 }, calls);
        Assert.Contains(capture.Messages(LogType.Exception), m => m.Contains("listener"));
    }

    [Fact]
    public void ListenersSurviveSceneLoads()
    {
        using var driver = HeadlessDriver.Start();
        SceneManager.RegisterScene("Other", () => { });
        int calls = 0;
        UpdateManager.Regist(_ => calls++, 0);
        // The listener is registered before the load and still hears all three frames after it, so
        // changing the scene loses neither the registration nor a frame.
        SceneManager.LoadScene("Other");
        driver.Step(3, 0.1f);
        Assert.Equal(3, calls);
    }

    /// <summary>
    /// Each row pairs an action that raises notices with the statuses it must cause, one per notice
    /// and in the same order.
    /// </summary>
    public static TheoryData<Action<HeadlessDriver>, Status[]> Notices => new()
    {
        { d => { d.Pause(true); d.Pause(false); }, new[] { Status.Pause, Status.Resume } },
        { d => { d.Focus(false); d.Focus(true); }, new[] { Status.FocusOff, Status.FocusOn } },
        { d => d.Quit(), new[] { Status.Quit } },
        { d => { var m = QzSingleMono.GetInstance(); m.ondraObject.SendMessage("OnBecameVisible"); m.ondraObject.SendMessage("OnBecameInvisible"); },
            new[] { Status.BecameVisible, Status.BecameInvisible } },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void EachNoticeIsOneWalkWithOneStatusLowestPriorityFirst(Action<HeadlessDriver> raise, Status[] expected)
    {
        using var driver = HeadlessDriver.Start();
        var calls = new List<string>();
        LifecycleManager.Regist(s => calls.Add("10:" + s), 10);
        LifecycleManager.Regist(s => calls.Add("-5:" + s), -5);
        LifecycleManager.Regist(s => calls.Add("0:" + s), 0);
        raise(driver);
        // One status passes through all three listeners before the next begins: for pause and
        // resume that is -5, 0, 10 with Pause, then -5, 0, 10 with Resume.
        var want = expected.SelectMany(s => new[] { "-5:" + s, "0:" + s, "10:" + s });
        Assert.Equal(want, calls);
    }

    [Fact]
    public void AnUnregisteredLifecycleListenerHearsNoMore()
    {
        using var driver = HeadlessDriver.Start();
        var calls = new List<Status>();
        Action<Status> a = calls.Add;
        LifecycleManager.Regist(a, 0);
        driver.Pause(true);
        LifecycleManager.Unregist(a);
        driver.Pause(false);
        Assert.Equal(new[] { Status.Pause }, calls);
        // After the last removal the list is empty rather than null; null is its state before a
        // first registration.
        Assert.Empty(QzSingleMono.list_lifecycle);
    }

    [Fact]
    public void AnyServiceUsedFirstMakesOneSharedPersistentObject()
    {
        using var driver = HeadlessDriver.Start();
        LifecycleManager.Regist(_ => { }, 0);
        var host = CoroutineManager.GetInstance();
        UpdateManager.Regist(_ => { }, 0);
        Assert.Same(host, QzSingleMono.GetInstance());
        Assert.Single(driver.World.Roots(), r => r.name == QzSingleMono.ObjectName);
    }

    [Fact]
    public void ARecreatedHostKeepsTheRegistrations()
    {
        using var driver = HeadlessDriver.Start();
        int calls = 0;
        UpdateManager.Regist(_ => calls++, 0);
        // Destroyed at once, so the next frame finds no host and the count stays 0. GetInstance
        // then builds a new host, which picks up the listener from the static list, and one more
        // frame gives 1.
        EngineObject.DestroyImmediate(QzSingleMono.GetInstance().ondraObject);
        driver.Step(0.1f);
        Assert.Equal(0, calls);
        Assert.True(CoroutineManager.GetInstance());
        driver.Step(0.1f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Null, empty text, an array, a number and broken JSON all reach the receiver as a null
    /// dictionary; just the JSON object arrives as key and value pairs.
    /// </summary>
    [Theory]
    [InlineData(null, "null")]
    [InlineData("", "null")]
    [InlineData("[1,2]", "null")]
    [InlineData("42", "null")]
    [InlineData("{oops", "null")]
    [InlineData("{\"code\":0,\"msg\":\"ok\"}", "code=0,msg=ok")]
    public void OnResponseHandsOnlyAnObjectToTheReceiver(string text, string expected)
    {
        using var driver = HeadlessDriver.Start();
        var host = CoroutineManager.GetInstance();
        host.OnResponse(text); // no receiver: nothing happens
        var got = new List<string>();
        host.SetResponse(d => got.Add(d == null ? "null" : string.Join(",", d.Select(kv => kv.Key + "=" + kv.Value))));
        host.OnResponse(text);
        // Exactly one entry: the text sent before a receiver was set is not kept and delivered
        // later.
        Assert.Equal(new[] { expected }, got);
    }

    [Fact]
    public void NativeMessagesReachOnResponseByTheObjectsName()
    {
        using var driver = HeadlessDriver.Start();
        Dictionary<string, object> got = null;
        CoroutineManager.GetInstance().SetResponse(d => got = d);
        // Object and method are found by these strings, so renaming either one breaks the route
        // without a compile error.
        NativeMessages.Send("QzSingleMono", "OnResponse", "{\"a\":\"b\"}");
        driver.Step(0.1f);
        Assert.Equal("b", got?["a"]);
    }

    [Fact]
    public void AQuickActionMayEndWithinTheFirstStep()
    {
        using var driver = HeadlessDriver.Start();
        var routine = CoroutineManager.EnumeratorWithThread(() => { });
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The worker may or may not be done by the first test; it never needs a frame after it returned.
        bool running = routine.MoveNext();
        // The routine is advanced by hand, without frames. The deadline turns a worker that never
        // finishes into a failed assertion after 20 seconds instead of a hang.
        while (running && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            running = routine.MoveNext();
        }
        Assert.False(running);
    }
}
