using Velmor.Engine;

namespace Velmor.Util;

/// <summary>A component of another component's object, fetched on first use and then cached.</summary>
public class LazyComponent<T> where T : class
{
    T component;

    /// <summary>The cached component, else T from <paramref name="originalComponent"/>'s object (a missing one is looked up again next time).</summary>
    public T Get(Velmor.Engine.Component originalComponent)
    {
        if (IsSet(component)) return component;
        component = originalComponent == null ? null : originalComponent.GetComponent<T>();
        return component;
    }

    // a destroyed component counts as not set
    static bool IsSet(T value) => value is EngineObject o ? o : value != null;
}
