namespace Velmor.Engine;

/// <summary>
/// Base of everything that lives in the scene: <see cref="OndraObject"/> and every
/// <see cref="Component"/>. A destroyed object (or a reference that is null) compares equal to
/// null and converts to false, so <c>if (popup)</c> and <c>popup == null</c> both test liveness.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>The name of the object (a component answers its scene object's name).</summary>
    public abstract string name { get; set; }

    /// <summary>True while the object has not been destroyed.</summary>
    public bool IsAlive => !destroyed;

    public static implicit operator bool(EngineObject o) => !ReferenceEquals(o, null) && !o.destroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aDead = ReferenceEquals(a, null) || a.destroyed;
        bool bDead = ReferenceEquals(b, null) || b.destroyed;
        if (aDead || bDead) return aDead && bDead;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public override bool Equals(object obj) => obj is EngineObject o ? this == o : obj == null && destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => destroyed ? "null" : name + " (" + GetType().Name + ")";

    // ---- static helpers, reachable unqualified from every component ----

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject obj, float delay = 0f)
    {
        if (!obj) return;
        OwnerWorld(obj).ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> from inside callbacks.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (!obj) return;
        OwnerWorld(obj).DestroyNow(obj);
    }

    /// <summary>Keeps the object's whole tree (from its root) across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        if (!obj) return;
        var go = obj as OndraObject ?? (obj as Component)?.ondraObject;
        go?.world.scenes.KeepAcrossLoads(go.transform.root.ondraObject);
    }

    /// <summary>Builds a registered template; see <see cref="Templates.Instantiate(string, Transform, bool)"/>.</summary>
    public static OndraObject Instantiate(Template template, Transform parent = null, bool worldPositionStays = false) =>
        template.Instantiate(parent, worldPositionStays);

    /// <summary>Copies a live object tree; the copy is named "&lt;name&gt;(Clone)".</summary>
    public static OndraObject Instantiate(OndraObject original, Transform parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>Copies the tree of a component's object and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform parent = null, bool worldPositionStays = false) where T : Component
    {
        if (!original) throw new ArgumentException("The object to instantiate is null or destroyed.");
        var copy = ObjectCloner.Clone(original.ondraObject, parent, worldPositionStays, out var map);
        return (T)map[original];
    }

    /// <summary>Copies the tree and places the copy at a world position and rotation.</summary>
    public static OndraObject Instantiate(OndraObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent = null)
    {
        var copy = ObjectCloner.Clone(original, parent, false);
        copy.transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>The first live component of type T on an active object in any loaded scene.</summary>
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineWorld.Current.FindObjectOfType<T>(includeInactive);

    /// <summary>All live components of type T on active objects (or all objects) in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineWorld.Current.FindObjectsOfType<T>(includeInactive);

    internal static EngineWorld OwnerWorld(EngineObject obj) => obj switch
    {
        OndraObject go => go.world,
        Component c => c.ondraObject.world,
        _ => EngineWorld.Current,
    };
}
