using Velmor.Engine.Ui;
using Velmor.Engine.Render;
namespace Velmor.Engine.Tweening;

/// <summary>Blending of values of one kind.</summary>
public interface ITweenMath<T>
{
    T Lerp(T a, T b, float t);
    T Add(T a, T b);
    T Subtract(T a, T b);
    /// <summary>b scaled by n, for incremental loops.</summary>
    T Scale(T b, float n);
}

/// <summary>A tween of one value, read and written through a getter and setter.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly ITweenMath<T> math;
    T endValue, startValue, change;
    bool relative, fromMode, hasFixedStart, snapping;
    T fixedStart;
    Func<T, T> snap;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, ITweenMath<T> math)
    {
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
        this.math = math;
        Duration = Math.Max(0f, duration);
    }

    public T StartValue => startValue;
    public T EndValue => endValue;

    /// <summary>The end value is an offset from the value at start.</summary>
    public Tweener<T> SetRelative(bool value = true) { relative = value; return this; }

    /// <summary>Starts from the given value (set on the target at once) and runs to the end value.</summary>
    public Tweener<T> From(T from)
    {
        hasFixedStart = true;
        fixedStart = from;
        if (relative) { endValue = math.Add(getter(), endValue); relative = false; }
        setter(from);
        return this;
    }

    /// <summary>Turns the tween around: the target jumps to the end value and runs back to the value it has now.</summary>
    public Tweener<T> From()
    {
        T now = getter();
        T from = relative ? math.Add(now, endValue) : endValue;
        relative = false;
        fromMode = true;
        endValue = now;
        hasFixedStart = true;
        fixedStart = from;
        setter(from);
        return this;
    }

    /// <summary>Starts from the given value instead of the value the target has when the tween starts.</summary>
    public Tweener<T> ChangeStartValue(T start)
    {
        hasFixedStart = true;
        fixedStart = start;
        if (Elapsed > 0f) Recompute(start);
        return this;
    }

    internal Tweener<T> SetSnap(Func<T, T> f) { snap = f; snapping = f != null; return this; }

    protected override void OnStartup()
    {
        T s = hasFixedStart ? fixedStart : getter();
        Recompute(s);
    }

    void Recompute(T s)
    {
        startValue = s;
        if (fromMode) { change = math.Subtract(endValue, s); return; }
        if (relative) { change = endValue; endValue = math.Add(s, endValue); relative = false; return; }
        change = math.Subtract(endValue, s);
    }

    protected override void Apply(float t, int loop)
    {
        float e = EasedOf(t);
        T from = startValue;
        if (LoopKind == LoopType.Incremental && loop > 0) from = math.Add(startValue, math.Scale(change, loop));
        T v = math.Add(from, math.Scale(change, e));
        if (snapping) v = snap(v);
        setter(v);
    }
}

/// <summary>Eased value along a jump: a straight move plus hops of the given height.</summary>
public sealed class JumpTweener : Tween
{
    readonly Func<System.Numerics.Vector3> getter;
    readonly Action<System.Numerics.Vector3> setter;
    readonly System.Numerics.Vector3 end;
    readonly float power;
    readonly int jumps;
    readonly bool snapping;
    System.Numerics.Vector3 start;

    internal JumpTweener(Func<System.Numerics.Vector3> g, Action<System.Numerics.Vector3> s, System.Numerics.Vector3 end, float power, int jumps, float duration, bool snapping)
    {
        getter = g; setter = s; this.end = end; this.power = power; this.jumps = Math.Max(1, jumps); this.snapping = snapping;
        Duration = Math.Max(0f, duration);
    }

    protected override void OnStartup() => start = getter();

    protected override void Apply(float t, int loop)
    {
        float e = EasedOf(t);
        var p = System.Numerics.Vector3.Lerp(start, end, e);
        // Each hop is a parabola over an equal share of the (un-eased) time.
        float hop = t * jumps;
        float f = hop - MathF.Floor(hop);
        if (t >= 1f) f = 0f;
        p.Y += power * 4f * f * (1f - f);
        if (snapping) p = new System.Numerics.Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        setter(p);
    }
}
