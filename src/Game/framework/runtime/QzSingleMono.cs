using Qz.tool;
using Velmor.Engine;
using Velmor.Platform;

namespace Qz.Mono;

/// <summary>
/// The framework's persistent component, on its own scene object "QzSingleMono" that survives
/// every scene load. The publishing side starts its step routines on it, and it calls the
/// per-frame and lifecycle listeners of <see cref="UpdateManager"/> and
/// <see cref="LifecycleManager"/> from the lowest priority to the highest.
/// </summary>
public class QzSingleMono : OndraBehaviour
{
    public const string ObjectName = "QzSingleMono";

    /// <summary>
    /// What the framework runtime keeps for one engine world: the persistent component, the
    /// listener lists and their snapshots. The program has one world; each headless test its own,
    /// so tests that run side by side never see each other's listeners.
    /// </summary>
    internal sealed class State
    {
        public QzSingleMono mono;
        public Action<LifecycleManager.Status>[] list_lifecycle;
        public Action<float>[] list_update;
        public readonly EventFunc<Action<float>> updates = new();
        public readonly EventFunc<Action<LifecycleManager.Status>> lifecycles = new();
    }


    internal static State Current => PerWorld<State>.Current;

    static QzSingleMono mono => Current.mono;

    // The world this component dispatches for, fixed when it is made.
    State state;
    Action<Dictionary<string, object>> on_response;

    /// <summary>Snapshot of the lifecycle listeners, highest priority first; null until the first registration.</summary>
    public static Action<LifecycleManager.Status>[] list_lifecycle => Current.list_lifecycle;

    /// <summary>Snapshot of the per-frame listeners, highest priority first; null until the first registration.</summary>
    public static Action<float>[] list_update => Current.list_update;

    /// <summary>Creates the persistent object unless a live one exists.</summary>
    public static void CreateMono()
    {
        var s = Current;
        if (s.mono) return;
        var go = new OndraObject();
        var m = go.AddComponent<QzSingleMono>();
        m.state = s;
        s.mono = m;
        DontDestroyOnLoad(go);
        go.name = ObjectName;
    }

    /// <summary>The live instance, or null; creates nothing.</summary>
    public static QzSingleMono GetInstance()
    {
        var m = mono;
        return m ? m : null;
    }

    /// <summary>Replaces the per-frame snapshot (the array is kept, never changed in place).</summary>
    public static void RegistUpdate(Action<float>[] actions) => Current.list_update = actions;

    /// <summary>Replaces the lifecycle snapshot (the array is kept, never changed in place).</summary>
    public static void RegistLifecycle(Action<LifecycleManager.Status>[] actions) => Current.list_lifecycle = actions;

    /// <summary>Sets the receiver of <see cref="OnResponse"/> (none by default).</summary>
    public void SetResponse(Action<Dictionary<string, object>> receiver) => on_response = receiver;

    /// <summary>
    /// The one-text message a native plug-in sends to the object "QzSingleMono". The text, read as
    /// JSON, goes to the receiver as a dictionary when it is an object, else as null.
    /// </summary>
    public void OnResponse(string param)
    {
        var receiver = on_response;
        if (receiver == null) return;
        receiver(string.IsNullOrEmpty(param) ? null : PlainJson.ReadObject(param));
    }

    State Own => state ?? Current;

    protected override void Update()
    {
        var list = Own.list_update;
        if (list == null || list.Length == 0) return;
        float dt = Time.deltaTime;
        // Highest priority first in the array, so walking from the end calls the lowest first.
        // A failing listener ends this frame's walk; the engine logs it.
        for (int i = list.Length - 1; i >= 0; i--) list[i]?.Invoke(dt);
    }

    void Dispatch(LifecycleManager.Status status)
    {
        var list = Own.list_lifecycle;
        if (list == null || list.Length == 0) return;
        for (int i = list.Length - 1; i >= 0; i--) list[i]?.Invoke(status);
    }

    protected override void OnApplicationPause(bool pauseStatus) =>
        Dispatch(pauseStatus ? LifecycleManager.Status.Pause : LifecycleManager.Status.Resume);

    protected override void OnApplicationFocus(bool hasFocus) =>
        Dispatch(hasFocus ? LifecycleManager.Status.FocusOn : LifecycleManager.Status.FocusOff);

    protected override void OnApplicationQuit() => Dispatch(LifecycleManager.Status.Quit);

    /// <summary>The engine's visibility message (the object draws nothing, so it may never come).</summary>
    public void OnBecameVisible() => Dispatch(LifecycleManager.Status.BecameVisible);

    public void OnBecameInvisible() => Dispatch(LifecycleManager.Status.BecameInvisible);

    protected override void OnDestroy()
    {
        StopAllCoroutines();
    }
}
