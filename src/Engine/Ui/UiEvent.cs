using Velmor.Engine.Ui;
using Velmor.Engine.Render;
namespace Velmor.Engine.Ui;

/// <summary>
/// A list of listeners called in the order added. Listeners may add or remove listeners while it is raised
/// (the change takes effect from the next raise). A copied object starts with no listeners.
/// </summary>
public class UiEvent : ICloneOnInstantiate
{
    Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;
    public void AddListener(Action a) { if (a != null) listeners = [.. listeners, a]; }
    public void RemoveListener(Action a)
    {
        int i = Array.IndexOf(listeners, a);
        if (i < 0) return;
        var l = listeners.ToList();
        l.RemoveAt(i);
        listeners = l.ToArray();
    }
    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        foreach (var a in listeners)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // a copy of the same class (a button's click event is a subclass), without the listeners
    public object CloneForInstantiate(Func<EngineObject, EngineObject> remap) => GetType() == typeof(UiEvent) ? new UiEvent() : Activator.CreateInstance(GetType());
}

/// <summary>A list of listeners taking one argument; see <see cref="UiEvent"/>.</summary>
public class UiEvent<T> : ICloneOnInstantiate
{
    Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;
    public void AddListener(Action<T> a) { if (a != null) listeners = [.. listeners, a]; }
    public void RemoveListener(Action<T> a)
    {
        int i = Array.IndexOf(listeners, a);
        if (i < 0) return;
        var l = listeners.ToList();
        l.RemoveAt(i);
        listeners = l.ToArray();
    }
    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var a in listeners)
        {
            try { a(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public virtual object CloneForInstantiate(Func<EngineObject, EngineObject> remap) =>
        (UiEvent<T>)Activator.CreateInstance(GetType(), true);
}
