/*
 * Pins when coroutines resume, what stops them and how they wait for one another. A small host
 * behaviour runs each routine on a headless driver, and the routine leaves its trace in a log, a
 * counter or a journal. The first stretch of a routine, up to its first yield, runs inside
 * StartCoroutine, so expected counts include one step that belongs to no frame. Frame numbers are
 * those of Time.frameCount, which is 0 until the first step.
 */
using System.Collections;

namespace Velmor.Engine.Tests.Kernel;

public class RoutineTests
{
    /// <summary>A routine that notes the frame and game time after each yield.</summary>
    static IEnumerator Resumes(object yielded, List<(int frame, float time)> log)
    {
        log.Add((Time.frameCount, Time.time));
        yield return yielded;
        log.Add((Time.frameCount, Time.time));
    }


    /// <summary>
    /// Attribute arguments must be constants, so the theory names its yield instructions by text
    /// and they are built here. An unknown name throws and fails the test.
    /// </summary>
    static object Make(string what) => what switch
    {
        "null" => null,
        "seconds 0" => new WaitForSeconds(0),
        "seconds 1" => new WaitForSeconds(1),
        "seconds 0.3" => new WaitForSeconds(0.3f),
        "realtime 0.5" => new WaitForSecondsRealtime(0.5f),
        "fixed" => new WaitForFixedUpdate(),
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// The routine starts after frame 1, so waits count from one delta. For 1 s at 0.25 it begins
    /// at 0.25 and is due at 1.25, in frame 5; 0.3 s at 0.1 is due at 0.4, in frame 4. The fixed
    /// case resumes in frame 2 because two frames of 0.015 s make 0.03, enough for the first step
    /// of 0.02.
    /// </summary>
    [Theory]
    [InlineData("null", 0.1f, 2)]
    [InlineData("seconds 0", 0.1f, 2)]
    [InlineData("seconds 1", 0.25f, 5)]
    [InlineData("seconds 0.3", 0.1f, 4)]
    [InlineData("realtime 0.5", 0.1f, 6)]
    [InlineData("fixed", 0.015f, 2)]
    public void YieldResumesOnTheRightFrame(string what, float delta, int expectedFrame)
    {
        using var d = HeadlessDriver.Start();
        var host = new OndraObject("h").AddComponent<Host>();
        d.Step(delta);   // frame 1
        var log = new List<(int, float)>();
        host.StartCoroutine(Resumes(Make(what), log));
        Assert.Single(log);   // first step ran inside StartCoroutine
        // The limit of 50 frames keeps a routine that never resumes from hanging the test; the
        // count below then fails.
        d.StepUntil(() => log.Count == 2, 50, delta);
        Assert.Equal(2, log.Count);
        Assert.Equal(expectedFrame, log[1].Item1);
    }

    [Fact]
    public void WaitForSeconds_CountsGameTime_RealtimeIgnoresTimeScale()
    {
        using var d = HeadlessDriver.Start();
        var host = new OndraObject("h").AddComponent<Host>();
        var game = new List<(int, float)>();
        var real = new List<(int, float)>();
        Time.timeScale = 0.5f;
        host.StartCoroutine(Resumes(new WaitForSeconds(1f), game));
        host.StartCoroutine(Resumes(new WaitForSecondsRealtime(1f), real));
        // Ten frames are 1 s of real time but only 0.5 s of game time at half scale, so only the
        // realtime wait is over. The other needs twenty frames.
        d.Step(10, 0.1f);
        Assert.Single(game);
        Assert.Equal(10, real[1].Item1);
        d.Step(10, 0.1f);
        Assert.Equal(20, game[1].Item1);
        Assert.Equal(1f, game[1].Item2, 3);
    }

    [Fact]
    public void Phases_RoutinesAfterUpdateBeforeLateUpdate_EndOfFrameLast()
    {
        using var d = HeadlessDriver.Start();
        var j = new List<string>();
        var go = new OndraObject("a");
        var p = go.AddProbe(j, "p");
        d.FrameDelta = 0.005f;   // no fixed step in these frames
        // Gets Start out of the way, so that the later frames show only callbacks that recur.
        d.Step(1);
        p.StartCoroutine(Steps());
        IEnumerator Steps()
        {
            j.Add("r.first");
            yield return null;
            j.Add("r.frame");
            yield return new WaitForEndOfFrame();
            j.Add("r.end");
            // Asked for while the end of the frame is already being handled, this waits for the
            // next frame's end and does not run on in the same one.
            yield return new WaitForEndOfFrame();
            j.Add("r.end2");
        }
        j.Clear();
        d.OnRender = _ => j.Add("render");
        d.Step(1);
        Assert.Equal(new[] { "p.Update", "r.frame", "p.LateUpdate", "render", "r.end" }, j);
        j.Clear();
        d.Step(1);
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", "render", "r.end2" }, j);
    }

    [Fact]
    public void NestedRoutineRunsInline_AndHandleWaitResumesWhenOtherEnds()
    {
        using var d = HeadlessDriver.Start();
        var host = new OndraObject("h").AddComponent<Host>();
        var j = new List<string>();
        IEnumerator Inner()
        {
            j.Add("inner1@" + Time.frameCount);
            yield return null;
            j.Add("inner2@" + Time.frameCount);
        }
        IEnumerator Outer()
        {
            j.Add("outer1@" + Time.frameCount);
            // A bare enumerator runs as part of this routine and its first step happens at once.
            // The later yield starts a routine of its own and waits on its handle.
            yield return Inner();
            j.Add("outer2@" + Time.frameCount);
            yield return host.StartCoroutine(Inner());
            j.Add("outer3@" + Time.frameCount);
        }
        var handle = host.StartCoroutine(Outer());
        d.Step(3, 0.1f);
        // The number after each @ is the frame. No frame is lost at the joins: when the inner
        // routine ends in frame 1, the outer one goes on in frame 1 and starts the next inner one
        // there too.
        Assert.Equal(new[] { "outer1@0", "inner1@0", "inner2@1", "outer2@1", "inner1@1", "inner2@2", "outer3@2" }, j);
        Assert.True(handle.isDone);
    }

    class Flag : CustomYieldInstruction
    {
        public bool wait = true;
        /// <summary>
        /// Reading keepWaiting changes this count, so a test must look at the count and leave the
        /// property to the engine.
        /// </summary>
        public int polls;
        public override bool keepWaiting
        {
            get { polls++; return wait; }
        }
    }

    [Fact]
    public void KeepWaitingIsPolledOncePerFrame()
    {
        using var d = HeadlessDriver.Start();
        var host = new OndraObject("h").AddComponent<Host>();
        var flag = new Flag();
        var log = new List<(int, float)>();
        host.StartCoroutine(Resumes(flag, log));
        d.Step(3, 0.1f);
        // Three frames give three polls, so the yield itself does not poll. The fourth poll reads
        // false and the routine resumes in that same frame.
        Assert.Equal(3, flag.polls);
        flag.wait = false;
        d.Step(0.1f);
        Assert.Equal(4, log[1].Item1);
        Assert.Equal(4, flag.polls);
    }

    [Fact]
    public void RoutineStopsWithItsHost_OnDeactivateAndDestroy()
    {
        using var d = HeadlessDriver.Start();
        int ticksA = 0, ticksB = 0;
        IEnumerator Tick(Action a)
        {
            while (true) { a(); yield return null; }
        }
        var a = new OndraObject("a").AddComponent<Host>();
        var b = new OndraObject("b").AddComponent<Host>();
        var ha = a.StartCoroutine(Tick(() => ticksA++));
        var hb = b.StartCoroutine(Tick(() => ticksB++));
        d.Step(2);
        // Deactivation stops the routines at once, whereas Destroy on the next line lets them run
        // for one more frame, hence 3 ticks against 4.
        a.ondraObject.SetActive(false);
        EngineObject.Destroy(b.ondraObject);
        d.Step(3);
        a.ondraObject.SetActive(true);
        d.Step(2);
        Assert.Equal(3, ticksA);   // first step + 2 frames, not resumed by reactivation
        Assert.Equal(4, ticksB);   // first step + 3 frames (destroy lands at the end of the third)
        Assert.True(ha.isDone);
        Assert.True(hb.isDone);

        // disabling the component alone leaves its routines running
        var c = new OndraObject("c").AddComponent<Host>();
        int ticksC = 0;
        c.StartCoroutine(Tick(() => ticksC++));
        c.enabled = false;
        d.Step(2);
        Assert.Equal(3, ticksC);

        // an inactive object cannot start one
        using var capture = LogCapture.Start();
        a.ondraObject.SetActive(false);
        // Refusal is a null handle and a warning, not an exception, so callers who keep the handle
        // must expect null.
        Assert.Null(a.StartCoroutine(Tick(() => { })));
        Assert.Contains(capture.Entries, e => e.Type == LogType.Warning);
    }

    [Fact]
    public void ThrowingRoutineIsLogged_AndEndsAlone()
    {
        using var d = HeadlessDriver.Start();
        using var capture = LogCapture.Start();
        var host = new OndraObject("h").AddComponent<Host>();
        int good = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        IEnumerator Good()
        {
            while (true) { good++; yield return null; }
        }
        IEnumerator WaitsOnBad(Coroutine bad)
        {
            yield return bad;
            good += 100;
        }
        var bad = host.StartCoroutine(Bad());
        host.StartCoroutine(Good());
        host.StartCoroutine(WaitsOnBad(bad));
        d.Step(3);
        Assert.True(bad.isDone);
        // The good routine counts its first step and three frames, making 4. The other 100 come
        // from the waiter, which resumes even though the routine it waited for ended by throwing.
        Assert.Equal(104, good);
        Assert.Single(capture.Entries, e => e.Type == LogType.Exception && e.Message.Contains("routine broke"));
    }

    [Fact]
    public void StopByHandleNameOrAll_AndStaticRunnerSurvivesSceneLoads()
    {
        using var d = HeadlessDriver.Start();
        var host = new OndraObject("h").AddComponent<Named>();
        var h1 = host.StartCoroutine(host.Loop());
        var h2 = host.StartCoroutine("Loop");
        var h3 = host.StartCoroutine(host.Other());
        // Stopping by name ends both the routine started from an enumerator and the one started by
        // name, since both come from the method Loop.
        host.StopCoroutine("Loop");
        Assert.True(h1.isDone && h2.isDone);
        Assert.False(h3.isDone);
        host.StopAllCoroutines();
        Assert.True(h3.isDone);

        var h4 = host.StartCoroutine(host.Other());
        host.StopCoroutine(h4);
        Assert.True(h4.isDone);

        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var s = StaticRoutines.Start(Forever());
        SceneManager.RegisterScene("Next", () => { });
        SceneManager.LoadScene("Next");
        d.Step(3);
        // One tick at the start and one in each of three frames, including the frame whose scene
        // load destroys the host.
        Assert.Equal(4, ticks);
        Assert.True(host == null);
        StaticRoutines.Stop(s);
        d.Step(1);
        Assert.Equal(4, ticks);
    }

    class Named : OndraBehaviour
    {
        public IEnumerator Loop() { while (true) yield return null; }
        public IEnumerator Other() { while (true) yield return null; }
    }

    [Fact]
    public void StoppedRoutineRunsItsFinallyBlocks()
    {
        using var d = HeadlessDriver.Start();
        var host = new OndraObject("h").AddComponent<Host>();
        bool cleaned = false;
        IEnumerator Guarded()
        {
            try { while (true) yield return null; }
            finally { cleaned = true; }
        }
        // The first step has entered the try block before this returns. That matters because an
        // iterator stopped before reaching its try would have no finally block to run.
        var h = host.StartCoroutine(Guarded());
        d.Step(1);
        host.StopCoroutine(h);
        Assert.True(cleaned);
    }
}
