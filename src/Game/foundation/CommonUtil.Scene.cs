using System.Collections;
using System.Diagnostics;
using Velmor.Engine;

namespace Velmor.Util;

public static partial class CommonUtil
{
    /// <summary>Real seconds of work that <see cref="DoHeavyActions"/> starts in one frame.</summary>
    public const float LIMIT_TIME_IN_ONE_FRAME = 0.01f;

    /// <summary>
    /// The first descendant named <paramref name="name"/> (ordinal), depth first: each child is
    /// tested, then its own subtree, before the next child. The start itself is not tested.
    /// </summary>
    public static Transform FindChild(Transform transform, string name) =>
        FindDescendant(transform, t => string.Equals(t.ondraObject.name, name, StringComparison.Ordinal));

    /// <summary>The first descendant whose object has the tag, in the order of <see cref="FindChild"/>.</summary>
    public static Transform FindChildWithTag(Transform transform, string tag) =>
        FindDescendant(transform, t => t.ondraObject.CompareTag(tag));

    internal static Transform FindDescendant(Transform transform, Func<Transform, bool> match)
    {
        if (transform == null) return null;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (match(child)) return child;
            var found = FindDescendant(child, match);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>T on the transform's own object, else on the first descendant that has one (each child before its subtree).</summary>
    public static T GetChildComponent<T>(Transform transform) where T : class
    {
        if (transform == null) return null;
        var own = transform.GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = GetChildComponent<T>(transform.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>T on the transform's own object, else on the nearest ancestor that has one; null when none has.</summary>
    public static T GetParentComponent<T>(Transform transform) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// A copy of <paramref name="template"/>: under <paramref name="parent"/> with the parent's layer
    /// on the copy and all its descendants, or at the scene root with its layers unchanged.
    /// </summary>
    public static T CreateObject<T>(T template, Transform parent) where T : Velmor.Engine.Component
    {
        var copy = EngineObject.Instantiate(template, parent);
        if (parent != null) copy.ondraObject.SetLayerRecursively(parent.ondraObject.layer, -1);
        return copy;
    }

    /// <summary>The same for a registered template; T from the copy's root object.</summary>
    public static T CreateObject<T>(Template template, Transform parent) where T : class
    {
        var copy = EngineObject.Instantiate(template, parent);
        if (parent != null) copy.SetLayerRecursively(parent.ondraObject.layer, -1);
        return copy.GetComponent<T>();
    }

    /// <summary>Destroys the object of a live component and clears the reference; otherwise does nothing.</summary>
    public static void DestroyAndNullInsert(ref RectTransform component)
    {
        if (!component) return;
        EngineObject.Destroy(component.ondraObject);
        component = null;
    }

    /// <inheritdoc cref="DestroyAndNullInsert(ref RectTransform)"/>
    public static void DestroyAndNullInsert<T>(ref T component) where T : Velmor.Engine.Component
    {
        if (!component) return;
        EngineObject.Destroy(component.ondraObject);
        component = null;
    }

    /// <summary>Step routine: waits <paramref name="waitTime"/> seconds of game time, then calls <paramref name="action"/> once.</summary>
    public static IEnumerator DelayMethod(float waitTime, Action action)
    {
        yield return new WaitForSeconds(waitTime);
        action?.Invoke();
    }

    /// <summary>
    /// Step routine: runs the actions in order, starting no new one in a frame once
    /// <see cref="LIMIT_TIME_IN_ONE_FRAME"/> of real time has passed since the frame's slice began
    /// (at least one runs in every frame), then calls <paramref name="onCompleted"/>. An action that
    /// throws ends the routine with that error and <paramref name="onCompleted"/> is not called.
    /// </summary>
    public static IEnumerator DoHeavyActions(IEnumerable<Action> actions, Action onCompleted)
    {
        double deadline = SliceNow() + LIMIT_TIME_IN_ONE_FRAME;
        if (actions != null)
        {
            foreach (var action in actions)
            {
                if (deadline <= SliceNow())
                {
                    yield return null;
                    deadline = SliceNow() + LIMIT_TIME_IN_ONE_FRAME;
                }
                action?.Invoke();
            }
        }
        onCompleted?.Invoke();
    }

    // The engine's realtimeSinceStartup is read once at the start of each frame; slicing needs the
    // real time as the frame's work goes on, so it reads a monotonic clock of its own.
    static readonly Stopwatch sliceWatch = Stopwatch.StartNew();
    static readonly AsyncLocal<Func<double>> sliceClockOverride = new();

    static double SliceNow() => sliceClockOverride.Value?.Invoke() ?? sliceWatch.Elapsed.TotalSeconds;

    /// <summary>Replaces the real-time clock of <see cref="DoHeavyActions"/> (seconds) until the scope is disposed (tests).</summary>
    internal static IDisposable OverrideSliceClock(Func<double> now)
    {
        var before = sliceClockOverride.Value;
        sliceClockOverride.Value = now;
        return new RestoreScope(() => sliceClockOverride.Value = before);
    }

    sealed class RestoreScope(Action undo) : IDisposable
    {
        Action undo = undo;

        public void Dispose()
        {
            undo?.Invoke();
            undo = null;
        }
    }

    /// <summary>The text in a rich-text colour tag: "&lt;color=#RRGGBBAA&gt;" + text + "&lt;/color&gt;".</summary>
    public static string CreateColorText(Color color, string text)
    {
        var (r, g, b, a) = color.ToBytes();
        return $"<color=#{r:X2}{g:X2}{b:X2}{a:X2}>{text}</color>";
    }

    /// <summary>The text in the colour of amounts the player lacks (#F25F4EFF).</summary>
    public static string CreateNotEnoughColorText(string text) => CreateColorText(Constants.NOT_ENOUGH_COLOR, text);

    /// <summary>True with a chance of <paramref name="iProbability"/> in 100: a draw r of 0..99 and iProbability ≥ r.</summary>
    public static bool IsTrueOrFalse(int iProbability) => iProbability >= EngineRandom.Range(0, 100);
}
