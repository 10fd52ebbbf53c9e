using Velmor.Engine.Ui;
using Velmor.Engine.Render;
namespace Velmor.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// A timed change of a value, or a <see cref="Sequence"/> of them. Tweens are created playing and are advanced
/// once per frame by <see cref="Tweens"/>, from the frame after they were made. Settings return the tween so they chain.
/// </summary>
public abstract class Tween
{
    /// <summary>Ease of tweens that set none.</summary>
    public static Ease DefaultEase = Ease.OutQuad;

    internal Sequence Parent;
    internal bool Registered;
    internal TweenRunner Runner;
    internal float StartTime; // position inside a parent sequence

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = Ease.Unset;
    public int Loops { get; private set; } = 1;
    public LoopType LoopKind { get; private set; } = LoopType.Restart;
    public bool IgnoreTimeScale { get; private set; }
    public object Id { get; private set; }
    /// <summary>The object the tween changes (set by the shortcut helpers), for kills by target.</summary>
    public object Target { get; internal set; }
    /// <summary>The object whose lifetime ends this tween (see <see cref="SetLink"/>).</summary>
    public object Link { get; private set; }
    internal Func<object, bool> LinkAlive;

    /// <summary>Time spent playing, delay excluded, across loops.</summary>
    public float Elapsed { get; private set; }
    float delayLeft;
    bool started;
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    bool paused;
    public bool IsPlaying => IsActive && !paused && !IsComplete;
    public int CompletedLoops => Duration <= 0f ? (IsComplete ? Loops : 0) : (int)Math.Min(Loops < 0 ? int.MaxValue : Loops, Math.Floor(Elapsed / Duration));

    Action onComplete, onUpdate, onStart, onKill, onStepComplete;

    protected Tween() { }

    /// <summary>Whether a jump to a time or a restart left it paused.</summary>
    public bool IsPaused => paused;

    internal void AutoRegister()
    {
        Tweens.Add(this);
    }

    // ---- settings ----
    internal void SetEaseCore(Ease ease) => EaseType = ease;
    internal void SetDelayCore(float seconds) { Delay = Math.Max(0f, seconds); delayLeft = Delay; }
    /// <summary>Loop count; -1 loops for ever.</summary>
    internal void SetLoopsCore(int loops, LoopType type) { Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops; LoopKind = type; }
    internal void SetIdCore(object id) => Id = id;
    /// <summary>Runs on real time (ignores the time scale).</summary>
    internal void SetUpdateCore(bool ignoreTimeScale) => IgnoreTimeScale = ignoreTimeScale;
    /// <summary>Kills the tween once <paramref name="target"/> is destroyed.</summary>
    internal void SetLinkCore(object target)
    {
        Link = target;
        LinkAlive = Tweens.LifetimeProbe;
    }
    internal void AddComplete(Action a) => onComplete += a;
    internal void AddUpdate(Action a) => onUpdate += a;
    internal void AddStart(Action a) => onStart += a;
    internal void AddKill(Action a) => onKill += a;
    internal void AddStepComplete(Action a) => onStepComplete += a;

    protected float EasedOf(float t) => EaseCurve.Evaluate(EaseType == Ease.Unset ? DefaultEase : EaseType, t);

    // ---- control ----
    public void Pause() => paused = true;
    public void Play() => paused = false;
    public void TogglePause() => paused = !paused;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete && Loops >= 0) Complete();
        if (!IsActive) return;
        IsActive = false;
        try { onKill?.Invoke(); } catch (Exception e) { Tweens.Report(e); }
        if (Parent == null) Tweens.Remove(this);
    }

    /// <summary>Jumps to the end (of the last loop) and raises completion; endless tweens end their current loop.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        if (Parent != null) { Parent.Complete(); return; }
        EnsureStarted();
        float end = Loops < 0 ? (CompletedLoops + 1) * Duration : Loops * Duration;
        SetElapsed(end, true);
        if (Loops < 0) Finish();
    }

    /// <summary>Moves to <paramref name="position"/> seconds (delay excluded); plays on from there when <paramref name="andPlay"/>.</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!IsActive) return;
        if (Parent != null) return;
        delayLeft = 0f;
        IsComplete = false;
        EnsureStarted();
        SetElapsed(Math.Max(0f, position), true);
        paused = !andPlay;
    }

    /// <summary>Back to the start and playing again.</summary>
    public void Restart()
    {
        if (!IsActive || Parent != null) return;
        IsComplete = false;
        delayLeft = Delay;
        SetElapsed(0f, false);
        paused = false;
    }

    /// <summary>Seconds of play, all loops included; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>A waiting object for step routines that keeps waiting until the tween completes or is killed.</summary>
    public TweenWait WaitForCompletion() => new(this);

    // ---- running ----
    internal void Advance(float dt)
    {
        if (!IsActive || paused || IsComplete) return;
        if (LinkAlive != null && Link != null && !LinkAlive(Link)) { Kill(); return; }
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        EnsureStarted();
        SetElapsed(Elapsed + dt, true);
    }

    void EnsureStarted()
    {
        if (started) return;
        started = true;
        OnStartup();
        try { onStart?.Invoke(); } catch (Exception e) { Tweens.Report(e); }
    }

    void SetElapsed(float elapsed, bool raise)
    {
        int loopsBefore = CompletedLoops;
        float full = FullDuration;
        bool ends = elapsed >= full;
        if (ends) elapsed = full;
        Elapsed = elapsed;
        int loop;
        float local;
        if (Duration <= 0f) { loop = ends ? Math.Max(0, Loops - 1) : 0; local = ends ? 1f : 0f; }
        else
        {
            loop = (int)Math.Floor(elapsed / Duration);
            local = (elapsed - loop * Duration) / Duration;
            if (ends && Loops > 0) { loop = Loops - 1; local = 1f; }
        }
        bool backwards = LoopKind == LoopType.Yoyo && (loop & 1) == 1;
        float t = backwards ? 1f - local : local;
        Apply(t, loop);
        if (!raise) return;
        try { onUpdate?.Invoke(); } catch (Exception e) { Tweens.Report(e); }
        int loopsNow = CompletedLoops;
        for (int i = loopsBefore; i < loopsNow && IsActive; i++)
            try { onStepComplete?.Invoke(); } catch (Exception e) { Tweens.Report(e); }
        if (ends && IsActive) Finish();
    }

    void Finish()
    {
        IsComplete = true;
        try { onComplete?.Invoke(); } catch (Exception e) { Tweens.Report(e); }
        if (Parent == null) Kill();
    }

    /// <summary>Reads start values the first time the tween runs.</summary>
    protected virtual void OnStartup() { }

    /// <summary>Sets the target for progress <paramref name="t"/> (0..1, before easing) in loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float t, int loop);

    internal void ApplyFromParent(float t, int loop)
    {
        EnsureStarted();
        Apply(t, loop);
        try { onUpdate?.Invoke(); } catch (Exception e) { Tweens.Report(e); }
    }

    internal void RaiseCompleteFromParent()
    {
        try { onComplete?.Invoke(); } catch (Exception e) { Tweens.Report(e); }
    }

    internal void ForceStarted() => EnsureStarted();
}

/// <summary>Waiting object of <see cref="Tween.WaitForCompletion"/>: waits while the tween runs.</summary>
public sealed class TweenWait : CustomYieldInstruction
{
    readonly Tween tween;
    internal TweenWait(Tween t) { tween = t; }
    public override bool keepWaiting => tween.IsActive && !tween.IsComplete;
}

/// <summary>Settings of tweens; each returns the tween so calls chain and keep its own type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.SetEaseCore(ease); return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.SetDelayCore(seconds); return t; }
    /// <summary>Loop count; -1 loops for ever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.SetLoopsCore(loops, type); return t; }
    public static T SetId<T>(this T t, object id) where T : Tween { t.SetIdCore(id); return t; }
    /// <summary>Runs on real time (ignores the time scale) when true.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.SetUpdateCore(ignoreTimeScale); return t; }
    /// <summary>Kills the tween once <paramref name="target"/> (an object or component) is destroyed.</summary>
    public static T SetLink<T>(this T t, object target) where T : Tween { t.SetLinkCore(target); return t; }
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.Target = target; return t; }
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.AddComplete(a); return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.AddUpdate(a); return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.AddStart(a); return t; }
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.AddKill(a); return t; }
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.AddStepComplete(a); return t; }
}
