/*
 * Plays child tweens and callbacks from a single playhead. The building methods give each child a
 * start time and stretch Duration to cover it; Place also takes the child off the global runner,
 * so only the sequence drives it. On each step the base class calls Apply, which turns eased
 * progress into a time and has RunTo move the playhead there from prevTime, passing each child its
 * own local progress through ApplyChild.
 */
using Velmor.Engine.Ui;
using Velmor.Engine.Render;
namespace Velmor.Engine.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline: <see cref="Append"/> places after everything so far, <see cref="Join"/>
/// alongside the last appended, <see cref="Insert"/> at a given time. A sequence eases as a whole (linear by default).
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<Tween> children = new();
    /// <summary>
    /// Kept in the order added, not by time; callbacks passed in the same step run in that order.
    /// </summary>
    readonly List<(float Time, Action Action)> callbacks = new();
    float lastAppendStart;
    float prevTime;
    int prevLoop;
    bool applied;

    /// <summary>
    /// Without this the sequence would take DefaultEase and bend the timing of all its children.
    /// </summary>
    internal Sequence() { SetEaseCore(Ease.Linear); }

    Sequence Place(Tween t, float at)
    {
        if (t == null) return this;
        if (t.Parent != null || (t.Registered && t.Elapsed > 0f))
            throw new InvalidOperationException("a tween can join one sequence only, before it has run");
        Tweens.Remove(t);
        t.Parent = this;
        t.StartTime = at;
        children.Add(t);
        // An endless child counts as one loop. A 2 s child with 3 loops and a 0.5 s delay placed
        // at 1 ends at 7.5. Set its loops and delay beforehand, as the length is measured here.
        float len = t.Loops < 0 ? t.Duration : t.Duration * t.Loops;
        Duration = Math.Max(Duration, at + t.Delay + len);
        return this;
    }

    public Sequence Append(Tween t)
    {
        // Taken before Place extends Duration, so that Join finds the start of this tween and not
        // its end.
        lastAppendStart = Duration;
        return Place(t, Duration);
    }

    public Sequence Join(Tween t) => Place(t, lastAppendStart);

    public Sequence Insert(float at, Tween t) => Place(t, Math.Max(0f, at));

    public Sequence AppendInterval(float seconds)
    {
        lastAppendStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        seconds = Math.Max(0f, seconds);
        foreach (var c in children) c.StartTime += seconds;
        for (int i = 0; i < callbacks.Count; i++) callbacks[i] = (callbacks[i].Time + seconds, callbacks[i].Action);
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action a) { callbacks.Add((Duration, a)); return this; }
    public Sequence InsertCallback(float at, Action a)
    {
        callbacks.Add((at, a));
        Duration = Math.Max(Duration, at);
        return this;
    }

    protected override void Apply(float t, int loop)
    {
        float time = EasedOf(t) * Duration;
        if (!applied)
        {
            applied = true;
            // Lies before time 0, so callbacks placed at 0 count as passed on the first step.
            prevTime = -1f;
            prevLoop = loop;
        }
        if (loop != prevLoop)
        {
            // Finish the loop that was left, then start the new one.
            bool backwards = LoopKind == LoopType.Yoyo && (prevLoop & 1) == 1;
            RunTo(backwards ? -1f : Duration, prevTime);
            prevTime = backwards ? Duration : -1f;
            if (LoopKind == LoopType.Yoyo && (loop & 1) == 1) prevTime = Duration + 1f;
            prevLoop = loop;
        }
        RunTo(time, prevTime);
        prevTime = time;
    }

    void RunTo(float time, float before)
    {
        bool forward = time >= before;
        foreach (var c in children)
        {
            float start = c.StartTime + c.Delay;
            float len = c.Loops < 0 ? c.Duration : c.Duration * c.Loops;
            float end = start + len;
            // A child the playhead has left backwards still gets through once, to be put back to
            // its start.
            if (time < start && before < start) continue; // not reached yet, and never was
            float local = Math.Clamp(time - start, 0f, len);
            ApplyChild(c, local);
            // Holds only on the step that crosses the end, so completion is raised once per
            // forward pass.
            if (forward && before < end && time >= end) c.RaiseCompleteFromParent();
        }
        if (!forward) return;
        foreach (var (at, action) in callbacks)
            if (at > before && at <= time || (at == 0f && before < 0f && time >= 0f))
                try { action?.Invoke(); } catch (Exception e) { Tweens.Report(e); }
    }

    static void ApplyChild(Tween c, float local)
    {
        if (c.Duration <= 0f) { c.ApplyFromParent(1f, 0); return; }
        int loops = c.Loops < 0 ? 1 : c.Loops;
        // With Duration 2 and 3 loops, local 5 gives loop 2 at 0.5. Local 6 would give loop 3, so
        // it is held at the end of loop 2.
        int loop = (int)Math.Floor(local / c.Duration);
        float lt = (local - loop * c.Duration) / c.Duration;
        if (loop >= loops) { loop = loops - 1; lt = 1f; }
        bool back = c.LoopKind == LoopType.Yoyo && (loop & 1) == 1;
        c.ApplyFromParent(back ? 1f - lt : lt, loop);
    }
}
