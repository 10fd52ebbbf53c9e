/*
 * Checks two ways to defer a call: TaskTrigger, which tests timed and conditional tasks during the
 * frame walk, and ThreadDelegate, which holds calls queued by any thread until Update drains them.
 * The TaskTrigger tests start a HeadlessDriver, add TaskFunction objects and step frames; the
 * scheduler sits among the UpdateManager listeners as a single entry and keeps its tasks in a
 * static list. The ThreadDelegate tests call Update themselves and need no driver.
 */
using Qz.Mono;
using Qz.tool;
using Velmor.Engine;

namespace Velmor.Game.Tests.FrameworkRuntime;

public class TaskTimerTests
{
    /// <summary>
    /// Builds a task that logs its name followed by its arguments. Null arguments are replaced by
    /// an empty array because string.Concat throws on a null array.
    /// </summary>
    static TaskFunction Call(List<string> log, string name) => new(ps => log.Add(name + string.Concat(ps ?? Array.Empty<object>())));

    [Fact]
    public void ATimedTaskRunsInTheFrameWhoseTimeFirstExceedsItsSeconds()
    {
        using var driver = HeadlessDriver.Start();
        var log = new List<string>();
        TaskTrigger.Add(new TaskFunction(ps => log.Add("due:" + ps[0]), "x"), 1.0f, 0);
        // 0.25 is exact in binary, so four steps add up to exactly 1.0. The comparison is strict,
        // so the task runs in the fifth frame, at 1.25.
        driver.Step(4, 0.25f); // exactly 1 s: not past it yet
        Assert.Empty(log);
        driver.Step(0.25f);
        Assert.Equal(new[] { "due:x" }, log);
        driver.Step(3, 0.25f);
        Assert.Single(log);
        Assert.Empty(TaskTrigger.list);
    }

    [Fact]
    public void AtSixtyFramesASecondTheTaskRunsOnceOneSecondHasPassed()
    {
        using var driver = HeadlessDriver.Start();
        int frame = 0, ranAt = -1;
        float elapsed = 0f, elapsedAtRun = 0f;
        // Priority -100 runs this clock ahead of the scheduler at 0, so frame and elapsed already
        // include the current frame when the task runs.
        UpdateManager.Regist(dt => { frame++; elapsed += dt; }, -100);
        TaskTrigger.Add(new TaskFunction(_ => { ranAt = frame; elapsedAtRun = elapsed; }), 1.0f, 0);
        driver.StepUntil(() => ranAt >= 0, maxFrames: 120, delta: 1f / 60f);
        // Together the two checks pin the frame: the time is past 1 second at the run but was not
        // one frame earlier. 1/60 is not exact in binary, so no fixed frame number is expected.
        Assert.True(elapsedAtRun > 1f);
        Assert.True(elapsedAtRun - 1f / 60f <= 1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void NoSecondsRunsAtTheNextStep(float seconds)
    {
        using var driver = HeadlessDriver.Start();
        var log = new List<string>();
        TaskTrigger.Add(Call(log, "now"), seconds, 0);
        // Even 0.01 seconds exceeds 0 and -3, so the first step is enough.
        driver.Step(0.01f);
        Assert.Equal(new[] { "now" }, log);
    }

    [Fact]
    public void TasksDueInOneFrameRunLatestAddedFirst()
    {
        using var driver = HeadlessDriver.Start();
        var log = new List<string>();
        TaskTrigger.Add(Call(log, "first"), 0.5f, 0);
        TaskTrigger.Add(Call(log, "second"), 0.5f, 0);
        TaskTrigger.Add(Call(log, "third"), () => true, 0);
        // The first frame runs only third, whose condition already holds, as 0.3 is not past 0.5.
        // The second reaches 0.6 and runs the later added second before first.
        driver.Step(2, 0.3f);
        Assert.Equal(new[] { "third", "second", "first" }, log);
    }

    [Fact]
    public void AConditionIsTestedOncePerFrameAndNotAgainOnceItHeld()
    {
        using var driver = HeadlessDriver.Start();
        int tests = 0, runs = 0;
        bool open = false;
        TaskTrigger.Add(new TaskFunction(_ => runs++), () => { tests++; return open; }, 0);
        driver.Step(3, 0.1f);
        Assert.Equal(3, tests);
        open = true;
        // The first of these frames makes the fourth test and runs the call; the other two test
        // nothing, because the task has gone.
        driver.Step(3, 0.1f);
        Assert.Equal(4, tests);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ATaskAddedByARunningCallIsFirstTestedNextFrame()
    {
        using var driver = HeadlessDriver.Start();
        var log = new List<string>();
        int innerTests = 0;
        TaskTrigger.Add(new TaskFunction(_ =>
        {
            log.Add("outer");
            TaskTrigger.Add(Call(log, "inner"), () => { innerTests++; return true; }, 0);
        }), () => true, 0);
        driver.Step(0.1f);
        Assert.Equal(new[] { "outer" }, log);
        // The inner task is not merely held back but not even tested in the frame that adds it.
        Assert.Equal(0, innerTests);
        driver.Step(0.1f);
        Assert.Equal(new[] { "outer", "inner" }, log);
    }

    [Fact]
    public void RemovingTasksAndLeavingTheDispatchWhenNoneIsLeft()
    {
        using var driver = HeadlessDriver.Start();
        var log = new List<string>();
        int a = TaskTrigger.Add(Call(log, "a"), 0.5f, 0);
        int b = TaskTrigger.Add(Call(log, "b"), 0.5f, 0);
        Assert.NotEqual(a, b);
        TaskTrigger.Remove(12345); // unknown: nothing
        TaskTrigger.Remove(a);
        Assert.Single(TaskTrigger.list);
        Assert.Single(QzSingleMono.list_update);
        // Removing the last task also takes the scheduler's own step out of the update list, so
        // the frames below have nothing to call.
        TaskTrigger.Remove(b);
        Assert.Empty(QzSingleMono.list_update);
        driver.Step(2, 0.5f);
        Assert.Empty(log);
    }

    [Fact]
    public void ClearDropsTasksAndKeepsTheStepUntilTheNextChange()
    {
        using var driver = HeadlessDriver.Start();
        var log = new List<string>();
        TaskTrigger.Add(Call(log, "a"), () => false, 0);
        TaskTrigger.Clear();
        Assert.Empty(TaskTrigger.list);
        // Unlike removing the last task, Clear leaves the step registered; the final check finds
        // it gone once b has run.
        Assert.Single(QzSingleMono.list_update);
        driver.Step(0.1f);
        TaskTrigger.Add(Call(log, "b"), () => true, 0);
        driver.Step(0.1f);
        Assert.Equal(new[] { "b" }, log);
        Assert.Empty(QzSingleMono.list_update);
    }

    [Fact]
    public void TheLatestPriorityPlacesTheWholeScheduler()
    {
        using var driver = HeadlessDriver.Start();
        var log = new List<string>();
        UpdateManager.Regist(_ => log.Add("listener"), 5);
        TaskTrigger.Add(Call(log, "early"), () => true, 0);
        // The new priority 10 moves the one scheduler entry behind the listener at 5, and early,
        // added with 0, moves along with it.
        TaskTrigger.Add(Call(log, "late"), () => true, 10);
        driver.Step(0.1f);
        Assert.Equal(new[] { "listener", "late", "early" }, log);
    }

    [Fact]
    public void AFailingCallEndsTheWalkAndTheRestAreTestedNextFrame()
    {
        using var driver = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        var log = new List<string>();
        TaskTrigger.Add(Call(log, "older"), () => true, 0);
        // Added last, so it is tested first, and its exception ends the walk before older. In the
        // next frame older does run, which shows that the failing task was dropped and did not
        // throw again.
        TaskTrigger.Add(new TaskFunction(_ => throw new InvalidOperationException("task")), () => true, 0);
        driver.Step(0.1f);
        Assert.Empty(log);
        Assert.Contains(capture.Messages(LogType.Exception), m => m.Contains("task"));
        driver.Step(0.1f);
        Assert.Equal(new[] { "older" }, log);
    }

    [Fact]
    public void ThreadDelegateRunsQueuedCallsInOrderOnTheDrainingThread()
    {
        var q = new ThreadDelegate();
        q.Update(); // empty: nothing
        // The list needs no lock: the workers only queue the calls, and the calls that write to it
        // all run on the draining thread.
        var log = new List<string>();
        int drainer = Environment.CurrentManagedThreadId, ranOn = -1;
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // A for loop shares one i among its lambdas, and the calls run after the loop has
                // ended; without this copy each would log 50.
                int n = i;
                q.Add(new TaskFunction(_ => { log.Add(w + ":" + n); ranOn = Environment.CurrentManagedThreadId; }));
            }
        })).ToArray();
        foreach (var t in workers) t.Start();
        // All workers must finish before the drain, since a single Update has to run all 4 x 50 =
        // 200 calls. The timeout makes a stuck worker fail the test instead of blocking it.
        foreach (var t in workers) Assert.True(t.Join(TimeSpan.FromSeconds(20)));
        q.Update();
        Assert.Equal(200, log.Count);
        Assert.Equal(drainer, ranOn);
        // The order between workers depends on thread timing, so the log is filtered by worker and
        // only each one's own sequence 0 to 49 is checked.
        for (int w = 0; w < 4; w++)
            Assert.Equal(Enumerable.Range(0, 50).Select(i => w + ":" + i), log.Where(s => s.StartsWith(w + ":")));
    }

    [Fact]
    public void CallsQueuedByARunningCallWaitForTheNextDrainAndAFailureSkipsOnlyItself()
    {
        var q = new ThreadDelegate();
        var log = new List<string>();
        // The call queued from inside the drain waits for the second Update. The exception in the
        // next entry skips only that entry, unlike in TaskTrigger, where a failure ends the walk
        // for the frame.
        q.Add(new TaskFunction(_ => { log.Add("a"); q.Add(new TaskFunction(_ => log.Add("again"))); }));
        q.Add(new TaskFunction(_ => throw new InvalidOperationException("drain")));
        q.Add(new TaskFunction(_ => log.Add("kept")));
        q.Update();
        Assert.Equal(new[] { "a", "kept" }, log);
        q.Update();
        Assert.Equal(new[] { "a", "kept", "again" }, log);
    }
}
