using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmor.Engine;

/// <summary>
/// A named builder of an object tree (what a packaged prefab is elsewhere). The builder creates
/// and returns the root; components added while it runs wake only after it has returned, so it
/// can fill their fields first.
/// </summary>
public sealed class Template
{
    readonly Func<OndraObject> build;

    internal Template(string name, Func<OndraObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }

    /// <summary>
    /// Builds a fresh tree named "&lt;name&gt;(Clone)" under <paramref name="parent"/> (or at the scene
    /// root), with the root's layer applied to every child, then wakes it.
    /// </summary>
    public OndraObject Instantiate(Transform parent = null, bool worldPositionStays = false)
    {
        var world = EngineWorld.Current;
        world.SuspendActivation();
        OndraObject root;
        try
        {
            root = build();
            if (root == null) throw new InvalidOperationException(string.Format("Template \"{0}\" built nothing.", name));
            root.name = Templates.ShortName(name) + "(Clone)";
            foreach (var t in root.transform.SelfAndDescendants(true))
                t.ondraObject.layer = root.layer;
            if (parent != null) root.transform.SetParent(parent, worldPositionStays);
        }
        finally
        {
            world.ResumeActivation();
        }
        // the parent learns of its new child once the tree is awake (a layout group lays it out)
        if (parent != null) world.NotifyChildrenChanged(parent);
        return root;
    }

    /// <summary>Builds and returns the component T of the new root.</summary>
    public T Instantiate<T>(Transform parent = null) where T : class => Instantiate(parent).GetComponent<T>();

    public override string ToString() => name;
}

/// <summary>
/// The process-wide registry of templates, by name or resource path ("Prefabs/Popup/Item").
/// Registering a name again replaces its builder.
/// </summary>
public static class Templates
{
    static readonly ConcurrentDictionary<string, Template> all = new(StringComparer.Ordinal);

    public static Template Register(string name, Func<OndraObject> build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A template needs a name.");
        ArgumentNullException.ThrowIfNull(build);
        var t = new Template(name, build);
        all[name] = t;
        return t;
    }

    /// <summary>Registers a builder that fills a fresh root object named after the template.</summary>
    public static Template Register(string name, Action<OndraObject> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        return Register(name, () =>
        {
            var root = new OndraObject(ShortName(name));
            fill(root);
            return root;
        });
    }

    public static bool Exists(string name) => name != null && all.ContainsKey(name);

    /// <summary>The names registered now, in ordinal order.</summary>
    public static IReadOnlyList<string> Names => all.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();

    /// <summary>The template, or null when none has that name.</summary>
    public static Template Get(string name) => name != null && all.TryGetValue(name, out var t) ? t : null;

    public static void Unregister(string name)
    {
        if (name != null) all.TryRemove(name, out _);
    }

    /// <summary>Builds the template under <paramref name="parent"/>; null (and an error) when it is not registered.</summary>
    public static OndraObject Instantiate(string name, Transform parent = null, bool worldPositionStays = false)
    {
        var t = Get(name);
        if (t == null)
        {
            Log.Error(string.Format("Template \"{0}\" is not registered", name));
            return null;
        }
        return t.Instantiate(parent, worldPositionStays);
    }

    internal static string ShortName(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path.Substring(i + 1);
    }
}

/// <summary>Copies a live object tree: objects, transforms and components with their fields.</summary>
internal static class ObjectCloner
{
    public static OndraObject Clone(OndraObject original, Transform parent, bool worldPositionStays) =>
        Clone(original, parent, worldPositionStays, out _);

    public static OndraObject Clone(OndraObject original, Transform parent, bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        if (!original) throw new ArgumentException("The object to instantiate is null or destroyed.");
        var world = EngineWorld.Current;
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        world.SuspendActivation();
        OndraObject copy;
        try
        {
            copy = CopyTree(original, null, map, pairs);
            // the copies took their originals' sorting groups with them: every renderer looks for its own again
            world.sortingGroupVersion++;
            copy.name = original.name + "(Clone)";
            foreach (var (src, dst) in pairs) Remap(src, dst, map);
            if (parent != null) copy.transform.SetParent(parent, worldPositionStays);
            else if (!worldPositionStays && original.transform.parentT != null)
            {
                copy.transform.position = original.transform.position;
                copy.transform.rotation = original.transform.rotation;
            }
            foreach (var (src, dst) in pairs)
            {
                try { dst.OnCloned(src); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            world.ResumeActivation();
        }
        if (parent != null) world.NotifyChildrenChanged(parent);
        return copy;
    }

    static OndraObject CopyTree(OndraObject src, Transform parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = new OndraObject(src.name) { tag = src.tag, layer = src.layer };
        map[src] = dst;
        if (src.transform.GetType() != typeof(Transform))
            dst.AddComponent(src.transform.GetType());
        map[src.transform] = dst.transform;
        pairs.Add((src.transform, dst.transform));
        dst.transform.SetLocalPositionAndRotation(src.transform.localPosition, src.transform.localRotation);
        dst.transform.localScale = src.transform.localScale;
        if (parent != null) dst.transform.SetParent(parent, false);
        dst.activeSelfFlag = src.activeSelfFlag;
        dst.activeInHierarchyFlag = dst.activeSelfFlag && (parent == null || parent.ondraObject.activeInHierarchyFlag);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = c.MemberwiseCopy();
            ResetEngineState(copy, dst);
            dst.components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        // queued for waking, parents before children, once the whole tree exists
        foreach (var c in dst.components)
            if (c is Behaviour b) dst.world.OnBehaviourAdded(b);
        foreach (var child in src.transform.children.ToArray())
            if (!child.destroyed) CopyTree(child.ondraObject, dst.transform, map, pairs);
        return dst;
    }

    static void ResetEngineState(Component c, OndraObject owner)
    {
        c.Attach(owner);
        c.destroyed = false;
        if (c is Behaviour b)
        {
            b.awakened = b.live = b.started = b.startQueued = false;
            b.slots = new[] { -1, -1, -1 };
        }
        if (c is OndraBehaviour ob) ob.routines = null;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    static FieldInfo[] UserFields(Type t) => fieldCache.GetOrAdd(t, type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(OndraBehaviour) && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(Transform); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.FieldType.IsValueType || !f.FieldType.IsPrimitive));
        return list.ToArray();
    });

    static void Remap(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in UserFields(src.GetType()))
        {
            if (f.IsInitOnly && f.FieldType.IsValueType) continue;
            var value = f.GetValue(src);
            if (value == null) continue;
            f.SetValue(dst, CopyValue(value, f.FieldType, map));
        }
    }

    static object CopyValue(object value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate:
                return null;   // listeners added in code belong to the original
            case string:
                return value;
            case Array arr when arr.Rank == 1:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (int i = 0; i < arr.Length; i++)
                    {
                        var v = arr.GetValue(i);
                        copy.SetValue(v == null ? null : CopyValue(v, v.GetType(), map), i);
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType());
                    foreach (var v in list) copy.Add(v == null ? null : CopyValue(v, v.GetType(), map));
                    return copy;
                }
            case ICloneOnInstantiate own:
                return own.CloneForInstantiate(o => o != null && map.TryGetValue(o, out var mm) ? mm : o);
            default:
                return value;
        }
    }
}

/// <summary>
/// A field value that must not be shared between an object and its copy (an event list, a
/// buffer): <see cref="EngineObject.Instantiate(OndraObject, Transform, bool)"/> asks it for its
/// own copy. Plain class values are otherwise shared, lists and arrays copied.
/// </summary>
public interface ICloneOnInstantiate
{
    /// <summary>A copy for the new tree; <paramref name="remap"/> maps objects of the original tree to the copy's.</summary>
    object CloneForInstantiate(Func<EngineObject, EngineObject> remap);
}
