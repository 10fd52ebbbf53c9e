using System.Collections;

namespace Velmor.Engine;

/// <summary>Base of the engine's built-in wait objects.</summary>
public abstract class YieldInstruction { }

/// <summary>Resume once <paramref name="seconds"/> of game time have passed (not before the next frame).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public readonly float seconds = seconds;
}

/// <summary>Resume once <paramref name="seconds"/> of real time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float waitTime { get; set; } = seconds;
}

/// <summary>Resume at the end of the frame, after drawing and before the frame's destroys.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resume right after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>
/// A wait of your own: the routine stays suspended while <see cref="keepWaiting"/> is true,
/// polled once per frame (first on the frame after the yield).
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    object IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => keepWaiting;
    void IEnumerator.Reset() { }
}

/// <summary>Waits until the predicate is true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

/// <summary>Waits while the predicate is true.</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>Handle of a running step routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait { None, Frame, GameTime, RealTime, EndOfFrame, Fixed, Routine, Poll, Task }

    internal readonly OndraBehaviour owner;
    internal readonly string name;
    internal readonly IEnumerator origin;
    internal readonly Stack<IEnumerator> stack = new();
    internal Wait wait;
    internal int resumeFrame;
    internal double until;
    internal long fixedMark;
    internal object waitOn;
    internal List<Coroutine> waiters;
    internal bool stepping;

    internal Coroutine(OndraBehaviour owner, IEnumerator routine, string name)
    {
        this.owner = owner;
        origin = routine;
        this.name = name ?? NameOf(routine);
        stack.Push(routine);
    }

    /// <summary>True once the routine has ended, thrown or been stopped.</summary>
    public bool isDone { get; internal set; }

    /// <summary>The routine's name: the method it was started from.</summary>
    public string Name => name;

    static string NameOf(IEnumerator e)
    {
        var n = e.GetType().Name;   // compiler names iterators "<Method>d__N", local ones "<<Outer>g__Local|1_0>d"
        int local = n.IndexOf("g__", StringComparison.Ordinal);
        if (local > 0)
        {
            int bar = n.IndexOf('|', local);
            if (bar > local) return n.Substring(local + 3, bar - local - 3);
        }
        if (n.Length > 1 && n[0] == '<')
        {
            int end = n.IndexOf('>');
            if (end > 1) return n.Substring(1, end - 1);
        }
        return n;
    }
}

/// <summary>
/// Routines that no scene object hosts: they survive scene loads and stop only when they end or
/// are stopped by handle.
/// </summary>
public static class StaticRoutines
{
    public static Coroutine Start(IEnumerator routine) => EngineWorld.Current.routines.Start(null, routine, null);

    public static void Stop(Coroutine routine) => EngineWorld.Current.routines.Stop(null, routine);

    /// <summary>Routines running right now (hosted or not).</summary>
    public static int RunningCount => EngineWorld.Current.routines.Count;
}

/// <summary>Resumes step routines at the points of the frame their yields ask for.</summary>
internal sealed class RoutineScheduler
{
    readonly EngineWorld world;
    readonly List<Coroutine> all = new();

    public RoutineScheduler(EngineWorld world) => this.world = world;

    public int Count => all.Count;

    public Coroutine Start(OndraBehaviour owner, IEnumerator routine, string name)
    {
        if (routine == null)
        {
            Log.Error("StartCoroutine: the routine is null");
            return null;
        }
        if (owner != null)
        {
            if (owner.destroyed || !owner.ondraObject.activeInHierarchy)
            {
                Log.Warning(string.Format("Coroutine couldn't be started because the the object '{0}' is inactive!", owner.destroyed ? "null" : owner.name));
                return null;
            }
        }
        var c = new Coroutine(owner, routine, name);
        all.Add(c);
        if (owner != null) (owner.routines ??= new List<Coroutine>()).Add(c);
        Step(c);
        return c;
    }

    public void Stop(OndraBehaviour owner, Coroutine c)
    {
        if (c == null || c.isDone) return;
        if (owner != null && c.owner != owner) return;
        Finish(c, true);
    }

    public void Stop(OndraBehaviour owner, IEnumerator e)
    {
        if (e == null || owner?.routines == null) return;
        foreach (var c in owner.routines.ToArray())
            if (ReferenceEquals(c.origin, e)) Finish(c, true);
    }

    public void Stop(OndraBehaviour owner, string name)
    {
        if (name == null || owner?.routines == null) return;
        foreach (var c in owner.routines.ToArray())
            if (c.name == name) Finish(c, true);
    }

    public void StopAll(OndraBehaviour owner)
    {
        if (owner?.routines == null || owner.routines.Count == 0) return;
        foreach (var c in owner.routines.ToArray()) Finish(c, true);
    }

    void Finish(Coroutine c, bool stopped)
    {
        if (c.isDone) return;
        c.isDone = true;
        c.wait = Coroutine.Wait.None;
        all.Remove(c);
        c.owner?.routines?.Remove(c);
        if (stopped)
        {
            // let the enumerators run their finally blocks
            foreach (var e in c.stack)
                if (e is IDisposable d)
                {
                    try { d.Dispose(); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
        }
        c.stack.Clear();
        var waiters = c.waiters;
        c.waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters)
            if (!w.isDone && w.wait == Coroutine.Wait.Routine && w.waitOn == c && !w.stepping)
                Step(w);
    }

    /// <summary>Runs the routine until its next real wait.</summary>
    void Step(Coroutine c)
    {
        c.stepping = true;
        try
        {
            while (!c.isDone)
            {
                var top = c.stack.Peek();
                bool more;
                try
                {
                    more = top.MoveNext();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Finish(c, false);
                    return;
                }
                if (c.isDone) return;   // stopped from inside its own step
                if (!more)
                {
                    c.stack.Pop();
                    if (c.stack.Count == 0)
                    {
                        Finish(c, false);
                        return;
                    }
                    continue;
                }
                if (SetWait(c, top.Current)) return;
            }
        }
        finally
        {
            c.stepping = false;
        }
    }

    /// <summary>Sets the wait for a yielded value; false when the routine goes on at once.</summary>
    bool SetWait(Coroutine c, object y)
    {
        var t = world.time;
        int next = t.frameCount + 1;
        c.waitOn = null;
        switch (y)
        {
            case null:
                c.wait = Coroutine.Wait.Frame;
                c.resumeFrame = next;
                return true;
            case WaitForSeconds s:
                c.wait = Coroutine.Wait.GameTime;
                c.until = t.time + s.seconds;
                c.resumeFrame = next;
                return true;
            case WaitForSecondsRealtime r:
                c.wait = Coroutine.Wait.RealTime;
                c.until = world.platform.RealtimeSeconds - t.realStart + r.waitTime;
                c.resumeFrame = next;
                return true;
            case WaitForEndOfFrame:
                c.wait = Coroutine.Wait.EndOfFrame;
                c.resumeFrame = world.InFrame && world.Phase < FramePhase.EndOfFrame ? t.frameCount : next;
                return true;
            case WaitForFixedUpdate:
                c.wait = Coroutine.Wait.Fixed;
                c.fixedMark = t.fixedStepCount;
                return true;
            case Coroutine other:
                if (other.isDone || other == c) return false;
                c.wait = Coroutine.Wait.Routine;
                c.waitOn = other;
                (other.waiters ??= new List<Coroutine>()).Add(c);
                return true;
            case CustomYieldInstruction custom:
                c.wait = Coroutine.Wait.Poll;
                c.waitOn = custom;
                c.resumeFrame = next;
                return true;
            case Task task:
                c.wait = Coroutine.Wait.Task;
                c.waitOn = task;
                c.resumeFrame = next;
                return true;
            case IEnumerator nested:
                c.stack.Push(nested);
                return false;
            default:
                c.wait = Coroutine.Wait.Frame;
                c.resumeFrame = next;
                return true;
        }
    }

    bool Ready(Coroutine c)
    {
        var t = world.time;
        if (c.resumeFrame > t.frameCount) return false;
        switch (c.wait)
        {
            case Coroutine.Wait.Frame: return true;
            case Coroutine.Wait.GameTime: return t.time + TimeState.Epsilon >= c.until;
            case Coroutine.Wait.RealTime: return t.realtime + TimeState.Epsilon >= c.until;
            case Coroutine.Wait.Poll:
                try { return !((CustomYieldInstruction)c.waitOn).keepWaiting; }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Finish(c, true);
                    return false;
                }
            case Coroutine.Wait.Task: return ((Task)c.waitOn).IsCompleted;
            default: return false;
        }
    }

    /// <summary>The per-frame resume point, after Update.</summary>
    // snapshots of the routines for each resume point: a step may start or end routines
    readonly List<Coroutine> frameSnapshot = new(), endSnapshot = new(), fixedSnapshot = new();

    static List<Coroutine> Snapshot(List<Coroutine> into, List<Coroutine> from)
    {
        into.Clear();
        into.AddRange(from);
        return into;
    }

    public void RunFrame()
    {
        if (all.Count == 0) return;
        foreach (var c in Snapshot(frameSnapshot, all))
        {
            if (c.isDone || c.stepping) continue;
            switch (c.wait)
            {
                case Coroutine.Wait.EndOfFrame:
                case Coroutine.Wait.Fixed:
                case Coroutine.Wait.Routine:
                case Coroutine.Wait.None:
                    continue;
            }
            if (Ready(c)) Step(c);
        }
        frameSnapshot.Clear();
    }

    public void RunEndOfFrame()
    {
        if (all.Count == 0) return;
        foreach (var c in Snapshot(endSnapshot, all))
            if (!c.isDone && !c.stepping && c.wait == Coroutine.Wait.EndOfFrame && c.resumeFrame <= world.time.frameCount)
                Step(c);
        endSnapshot.Clear();
    }

    public void RunFixed()
    {
        if (all.Count == 0) return;
        foreach (var c in Snapshot(fixedSnapshot, all))
            if (!c.isDone && !c.stepping && c.wait == Coroutine.Wait.Fixed && world.time.fixedStepCount > c.fixedMark)
                Step(c);
        fixedSnapshot.Clear();
    }
}
