using System.Reflection;

namespace Velmor.Engine;

/// <summary>How <see cref="OndraObject.SendMessage(string, object, SendMessageOptions)"/> treats a missing receiver.</summary>
public enum SendMessageOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}

/// <summary>
/// A scene object: a name, a tag, a layer, an own active flag, a <see cref="Transform"/> that
/// places it in the tree, and a list of components. A new object lands at the root of the active
/// scene.
/// </summary>
public sealed class OndraObject : EngineObject
{
    internal readonly EngineWorld world;
    internal readonly List<Component> components = new();
    internal SceneData scene;
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal bool pendingDestroy;
    string objectName;

    /// <summary>Text tag; "Untagged" when none is set.</summary>
    public string tag = "Untagged";

    int layerValue;

    public OndraObject() : this("New OndraObject") { }

    public OndraObject(string name) : this(name, (Type[])null) { }

    /// <summary>Creates the object and adds the given component types in order.</summary>
    public OndraObject(string name, params Type[] componentTypes)
    {
        world = EngineWorld.Current;
        objectName = name ?? "";
        var t = new Transform();
        t.Attach(this);
        components.Add(t);
        transform = t;
        world.scenes.AddRoot(this, world.scenes.active);
        activeInHierarchyFlag = true;
        world.objectCount++;
        if (componentTypes != null)
            foreach (var type in componentTypes) AddComponent(type);
    }

    public override string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    /// <summary>The object's transform (replaced when a subclass of Transform is added).</summary>
    public Transform transform { get; internal set; }

    /// <summary>Layer 0..31.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0..31.");
            if (layerValue == value) return;
            layerValue = value;
            // the cameras keep each renderer's layer
            PresentationWorld.TryOf(world)?.LayerChanged(this);
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and all of its ancestors.</summary>
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;

    /// <summary>The scene this object's tree belongs to.</summary>
    public Scene GetScene() => new(transform.root.ondraObject.scene);

    public bool CompareTag(string t) => tag == t;

    /// <summary>Sets the own active flag; enable/disable callbacks run at once through the subtree.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        world.RefreshActiveTree(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Not a concrete component type: " + type);
        if (type == typeof(Transform)) return transform;
        var c = (Component)Activator.CreateInstance(type, true);
        if (c is Transform t) return ReplaceTransform(t);
        c.Attach(this);
        components.Add(c);
        if (c is Behaviour b) world.OnBehaviourAdded(b);
        return c;
    }

    Transform ReplaceTransform(Transform t)
    {
        var old = transform;
        t.Attach(this);
        t.TakeOver(old);
        components[components.IndexOf(old)] = t;
        transform = t;
        old.destroyed = true;
        return t;
    }

    /// <summary>First live component assignable to T, or null.</summary>
    public T GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T match) return match;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T match) list.Add(match);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (!c.destroyed && c is T match) results.Add(match);
    }

    /// <summary>Searches this object, then its children depth first (each child before its own children).</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => transform.ChildSearch<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => transform.ChildSearchAll<T>(includeInactive);

    /// <summary>This object's component or the nearest ancestor's.</summary>
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => transform.ParentSearch<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => transform.ParentSearchAll<T>(includeInactive);

    /// <summary>The component count, transform included.</summary>
    public int ComponentCount => components.Count(c => !c.destroyed);

    // ---- messages ----

    /// <summary>
    /// Calls the instance method <paramref name="methodName"/> (any visibility, no parameter or one
    /// parameter that takes <paramref name="value"/>) on every component of this object that has
    /// one. Returns whether any receiver was found.
    /// </summary>
    public bool SendMessage(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (destroyed) return false;
        if (!HasReceiver(methodName, value))
        {
            if (options == SendMessageOptions.RequireReceiver)
                Log.Error(string.Format("SendMessage {0} has no receiver on \"{1}\"", methodName, name));
            return false;
        }
        bool found = false;
        foreach (var c in components.ToArray())
        {
            if (c.destroyed) continue;
            var m = MessageMethods.Find(c.GetType(), methodName, value);
            if (m == null) continue;
            found = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { value });
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
        }
        if (!found && options == SendMessageOptions.RequireReceiver)
            Log.Error(string.Format("SendMessage {0} has no receiver on \"{1}\"", methodName, name));
        return found;
    }

    // most messages find no receiver: that is told without a copy of the component list
    bool HasReceiver(string methodName, object value)
    {
        foreach (var c in components)
            if (!c.destroyed && MessageMethods.Find(c.GetType(), methodName, value) != null) return true;
        return false;
    }

    /// <summary>Sends the message to this object and then to every descendant.</summary>
    public void BroadcastMessage(string methodName, object value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool any = false;
        foreach (var t in transform.SelfAndDescendants(true).ToArray())
            any |= t.ondraObject.SendMessage(methodName, value, SendMessageOptions.DontRequireReceiver);
        if (!any && options == SendMessageOptions.RequireReceiver)
            Log.Error(string.Format("BroadcastMessage {0} has no receiver on \"{1}\"", methodName, name));
    }

    // ---- finds ----

    /// <summary>
    /// An active object by name, or by path "a/b/c" from a root (a leading "/" means root only),
    /// searched through every loaded scene. Null when none.
    /// </summary>
    public static OndraObject Find(string name) => EngineWorld.Current.FindByName(name);

    /// <summary>First active object with the tag, or null.</summary>
    public static OndraObject FindWithTag(string tag) => FindOndraObjectWithTag(tag);

    public static OndraObject FindOndraObjectWithTag(string tag)
    {
        foreach (var go in EngineWorld.Current.AllObjects(false))
            if (go.tag == tag) return go;
        return null;
    }

    public static OndraObject[] FindOndraObjectsWithTag(string tag) =>
        EngineWorld.Current.AllObjects(false).Where(g => g.tag == tag).ToArray();
}

static class MessageMethods
{
    static readonly Dictionary<(Type, string, Type), MethodInfo> cache = new();

    public static MethodInfo Find(Type type, string name, object value)
    {
        var argType = value?.GetType();
        var key = (type, name, argType);
        lock (cache)
            if (cache.TryGetValue(key, out var hit)) return hit;
        MethodInfo found = null;
        for (var t = type; t != null && found == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && (value == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value)))
                { found = m; break; }
                if (ps.Length == 0 && found == null) found = m;
            }
        }
        lock (cache) cache[key] = found;
        return found;
    }
}
