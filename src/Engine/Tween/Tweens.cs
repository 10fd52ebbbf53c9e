/*
 * Gives game code a static way to create, query and kill tweens, passing the work to the
 * TweenRunner of the current PresentationWorld. A factory builds a Tweener, JumpTweener or
 * Sequence, and Make registers it before returning it, so chained settings are applied to a tween
 * that is already registered. The nested math classes hold no state and are shared by all tweens
 * of their value type; Tweener uses them to work out its change and each frame's value.
 */
using Velmor.Engine.Ui;
using Velmor.Engine.Render;
namespace Velmor.Engine.Tweening;

/// <summary>
/// Runs every playing tween once per frame. The frame loop calls <see cref="Update"/> after the per-frame
/// update of the components; tweens made during a frame first move on the next one.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Looked up again on each use, so a call acts on the world that is current at that moment and
    /// not on the one in which a tween was made.
    /// </summary>
    static TweenRunner Runner => PresentationWorld.Current.TweenRunner;

    /// <summary>Tells whether a linked object is still alive.</summary>
    internal static readonly Func<object, bool> LifetimeProbe = o => o is not EngineObject eo || eo;

    /// <summary>Tweens that have not finished or been killed.</summary>
    public static int PlayingCount => Runner.PlayingCount;

    internal static void Add(Tween t) => Runner.Add(t);
    /// <summary>
    /// The tween's own runner comes first: the current world may have changed since it was added,
    /// and removing it from another world's runner would leave it in its own.
    /// </summary>
    internal static void Remove(Tween t) => (t.Runner ?? Runner).Remove(t);
    internal static void Report(Exception e) => Log.Exception(e);

    /// <summary>Kills every tween whose id, target or link is <paramref name="idOrTarget"/>; returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false) => Runner.Kill(idOrTarget, complete);
    public static bool IsTweening(object idOrTarget) => Runner.IsTweening(idOrTarget);
    public static void KillAll() => Runner.KillAll();

    // ---- factories ----

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Make(new Tweener<float>(getter, setter, end, duration, FloatMath.Instance));

    /// <summary>
    /// Neither delegate is called here. Tweener reads the getter when the tween starts up, or
    /// earlier if From or SetRelative with From needs the present value, so changes made to the
    /// target before then still count.
    /// </summary>
    public static Tweener<System.Numerics.Vector2> To(Func<System.Numerics.Vector2> getter, Action<System.Numerics.Vector2> setter, System.Numerics.Vector2 end, float duration) =>
        Make(new Tweener<System.Numerics.Vector2>(getter, setter, end, duration, Vec2Math.Instance));

    public static Tweener<System.Numerics.Vector3> To(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float duration) =>
        Make(new Tweener<System.Numerics.Vector3>(getter, setter, end, duration, Vec3Math.Instance));

    public static Tweener<System.Numerics.Vector4> To(Func<System.Numerics.Vector4> getter, Action<System.Numerics.Vector4> setter, System.Numerics.Vector4 end, float duration) =>
        Make(new Tweener<System.Numerics.Vector4>(getter, setter, end, duration, Vec4Math.Instance));

    /// <summary>
    /// For value types without math of their own here. Tweener builds its values from Add, Subtract
    /// and Scale, so these three must agree: a plus (b minus a) has to give b, or the tween misses
    /// its end value.
    /// </summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, ITweenMath<T> math) =>
        Make(new Tweener<T>(getter, setter, end, duration, math));

    /// <summary>
    /// The constructor raises jumps below 1 to 1 and negative durations to 0. Power is the peak
    /// height of each hop: with 2 jumps at t = 0.25, f is 0.5 and the lift is power * 4 * 0.5 * 0.5
    /// = power. At t = 1 the lift is forced to 0.
    /// </summary>
    public static JumpTweener Jump(Func<System.Numerics.Vector3> getter, Action<System.Numerics.Vector3> setter, System.Numerics.Vector3 end, float power, int jumps, float duration, bool snapping = false) =>
        Make(new JumpTweener(getter, setter, end, power, jumps, duration, snapping));

    public static Sequence Sequence() => Make(new Sequence());

    /// <summary>A tween that does nothing for <paramref name="seconds"/>, then completes (a delayed call).</summary>
    public static Tween DelayedCall(float seconds, Action action)
    {
        // Both lambdas capture this local, which gives the tween a value to move from 0 to 1 while
        // nothing visible changes. Only the duration matters.
        float dummy = 0f;
        var t = To(() => dummy, v => dummy = v, 1f, seconds).SetEase(Ease.Linear);
        // A null action is allowed and leaves a plain timer. The tween is returned either way, so
        // the caller can still kill the delay.
        if (action != null) t.OnComplete(action);
        return t;
    }

    /// <summary>
    /// Generic so that callers get the concrete type back and can go on chaining its own methods,
    /// such as SetRelative or From.
    /// </summary>
    static T Make<T>(T t) where T : Tween
    {
        t.AutoRegister();
        return t;
    }

    sealed class FloatMath : ITweenMath<float>
    {
        public static readonly FloatMath Instance = new();
        /// <summary>
        /// Not clamped: a t beyond 1 overshoots, so Lerp(10, 20, 1.2) gives 22.
        /// </summary>
        public float Lerp(float a, float b, float t) => a + (b - a) * t;
        public float Add(float a, float b) => a + b;
        public float Subtract(float a, float b) => a - b;
        /// <summary>
        /// Tweener scales the change by the eased time and, in incremental loops, by the loop
        /// number. With start 10, change 5, loop 2 and eased time 0.5 the value is 10 + 10 + 2.5 =
        /// 22.5.
        /// </summary>
        public float Scale(float b, float n) => b * n;
    }

    sealed class Vec2Math : ITweenMath<System.Numerics.Vector2>
    {
        public static readonly Vec2Math Instance = new();
        public System.Numerics.Vector2 Lerp(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float t) => System.Numerics.Vector2.Lerp(a, b, t);
        public System.Numerics.Vector2 Add(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a + b;
        public System.Numerics.Vector2 Subtract(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a - b;
        /// <summary>
        /// Both components share the one factor, so they progress together under the same ease.
        /// </summary>
        public System.Numerics.Vector2 Scale(System.Numerics.Vector2 b, float n) => b * n;
    }

    sealed class Vec3Math : ITweenMath<System.Numerics.Vector3>
    {
        public static readonly Vec3Math Instance = new();
        public System.Numerics.Vector3 Lerp(System.Numerics.Vector3 a, System.Numerics.Vector3 b, float t) => System.Numerics.Vector3.Lerp(a, b, t);
        public System.Numerics.Vector3 Add(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => a + b;
        public System.Numerics.Vector3 Subtract(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => a - b;
        public System.Numerics.Vector3 Scale(System.Numerics.Vector3 b, float n) => b * n;
    }

    sealed class Vec4Math : ITweenMath<System.Numerics.Vector4>
    {
        public static readonly Vec4Math Instance = new();
        public System.Numerics.Vector4 Lerp(System.Numerics.Vector4 a, System.Numerics.Vector4 b, float t) => System.Numerics.Vector4.Lerp(a, b, t);
        public System.Numerics.Vector4 Add(System.Numerics.Vector4 a, System.Numerics.Vector4 b) => a + b;
        public System.Numerics.Vector4 Subtract(System.Numerics.Vector4 a, System.Numerics.Vector4 b) => a - b;
        public System.Numerics.Vector4 Scale(System.Numerics.Vector4 b, float n) => b * n;
    }
}
