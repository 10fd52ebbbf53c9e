using System.Collections;
using Velmor.Engine;

namespace Qz.tool;

/// <summary>
/// The process-wide object dictionary: named sets of values. "default" holds general values,
/// "Hotfix" the patch bridges of the hot-update layer, "assembly_result" what route-resolving
/// hooks store. Sets are created on demand.
/// </summary>
/// <remarks>Main thread use; the maps still lock, as loader workers store results too.</remarks>
public static class DataManager
{
    public const string DefaultSet = "default";

    /// <summary>One named set of values (null values allowed).</summary>
    public class DataSet
    {
        public readonly Dictionary<string, object> dic = new(StringComparer.Ordinal);

        public void Set(string key, object value)
        {
            lock (dic) dic[key] = value;
        }

        public object Get(string key)
        {
            if (key == null) return null;
            lock (dic) return dic.TryGetValue(key, out var v) ? v : null;
        }

        public T Get<T>(string key)
        {
            if (key == null) return default;
            lock (dic) return CollectionTool.GetValue<T>(dic, key);
        }
    }

    static readonly Dictionary<string, DataSet> dic = new(StringComparer.Ordinal);

    /// <summary>Registers the routes "DataManager:set:key" and {"scheme":"DataManager","set":..,"key":..} (no "set": "default").</summary>
    public static void Initialize()
    {
        DataAssembly.Regist("DataManager", ps => Get(ps[2], ps[1]));
        JsonAssembly.Regist("DataManager", d => Get(CollectionTool.GetValue<string>(d, "key"), CollectionTool.GetValue<string>(d, "set")));
    }

    /// <summary>Creates an empty set unless one exists.</summary>
    public static void InitSet(string key)
    {
        if (key == null) return;
        lock (dic)
        {
            if (!dic.ContainsKey(key)) dic[key] = new DataSet();
        }
    }

    /// <summary>Drops the set and every value in it.</summary>
    public static void UnitSet(string key)
    {
        if (key == null) return;
        lock (dic) dic.Remove(key);
    }

    public static DataSet GetSet(string key)
    {
        if (key == null) return null;
        lock (dic) return dic.TryGetValue(key, out var s) ? s : null;
    }

    /// <summary>Stores the value in the named set, creating the set first. An empty set name is a name of its own.</summary>
    public static void Set(string key, object value, string set = DefaultSet)
    {
        if (set == null) set = DefaultSet;
        DataSet s;
        lock (dic)
        {
            if (!dic.TryGetValue(set, out s)) dic[set] = s = new DataSet();
        }
        s.Set(key, value);
    }

    /// <summary>The value in the set (a null or empty set name reads "default"); null when the set or key is absent.</summary>
    public static object Get(string key, string set = DefaultSet) => GetSet(string.IsNullOrEmpty(set) ? DefaultSet : set)?.Get(key);

    public static T Get<T>(string key, string set = DefaultSet)
    {
        var s = GetSet(string.IsNullOrEmpty(set) ? DefaultSet : set);
        return s == null ? default : s.Get<T>(key);
    }
}

/// <summary>Named functions that produce a value, reachable from descriptions as "GlobalFunc:name".</summary>
public static class GlobalFunc
{
    static readonly Dictionary<string, Func<object>> strategy = new(StringComparer.Ordinal);

    public static void Initialize()
    {
        DataAssembly.Regist("GlobalFunc", ps => Excute(ps[1]));
        JsonAssembly.Regist("GlobalFunc", d => Excute(CollectionTool.GetValue<string>(d, "method")));
    }

    public static void Regist(string key, Func<object> func)
    {
        if (key == null) return;
        lock (strategy) strategy[key] = func;
    }

    /// <summary>The function's result, or null when none is registered under the name.</summary>
    public static object Excute(string key)
    {
        if (key == null) return null;
        Func<object> f;
        lock (strategy)
        {
            if (!strategy.TryGetValue(key, out f)) return null;
        }
        return f?.Invoke();
    }

    /// <summary><see cref="Excute"/> as T; null gives T's default, another kind of value fails with a cast error.</summary>
    public static T ExcuteT<T>(string key)
    {
        var r = Excute(key);
        return r == null ? default : (T)r;
    }
}

/// <summary>
/// Asynchronous loads by route: packaged assets ("Resources:type:path"), new instances of
/// packaged scene templates ("ResourcesPrefab:path") and downloaded textures
/// ({"scheme":"PersistentTexture","url":..}; the text form cannot carry a URL's colon). Each route
/// returns its <see cref="Request"/> at once.
/// </summary>
public static class ObjectResource
{
    public const string Tag = "ObjectResource";

    /// <summary>The pending result of a load: complete exactly once; the callback may come before or after.</summary>
    public class Request
    {
        public bool res_get;
        public object res;
        public Action<object> action;

        public void SetResult(object res)
        {
            res_get = true;
            this.res = res;
            Fire();
        }

        /// <summary>Stores the callback (replacing an earlier one); when the result is in, calls it at once.</summary>
        public void SetComplete(Action<object> action)
        {
            this.action = action;
            if (res_get) Fire();
        }

        public void Fire() => action?.Invoke(res);
    }

    public static void Initialize()
    {
        DataAssembly.Regist("Resources", ps => LoadResource(ps[1], ps[2]));
        DataAssembly.Regist("ResourcesPrefab", ps => LoadPrefab(ps[1]));
        DataAssembly.Regist("PersistentTexture", ps => LoadTexture(ps[1]));
        JsonAssembly.Regist("Resources", d => LoadResource(CollectionTool.GetValue<string>(d, "type"), CollectionTool.GetValue<string>(d, "path")));
        JsonAssembly.Regist("ResourcesPrefab", d => LoadPrefab(CollectionTool.GetValue<string>(d, "path")));
        JsonAssembly.Regist("PersistentTexture", d => LoadTexture(CollectionTool.GetValue<string>(d, "url")));
    }

    /// <summary>A packaged asset of the named type (text assets, textures, templates; anything for "object"). Unknown types complete with null.</summary>
    public static Request LoadResource(string type_name, string path)
    {
        var type = TypeCollection.Get(type_name);
        Debug.Log(() => string.Format("Resources{0},{1}", type, path), Tag);
        var request = new Request();
        var load = StartLoad(type, path);
        if (load == null)
        {
            MainThread.Post(() => Completed(request, null, path));
            return request;
        }
        load.completed += op => Completed(request, op.asset, path);
        return request;
    }

    static void Completed(Request request, object asset, string path)
    {
        request.SetResult(asset);
        Debug.Log(() => string.Format("Resources Complete{0},{1}", asset, path), Tag);
    }

    static readonly System.Reflection.MethodInfo LoadAsyncOpen = typeof(Resources).GetMethod(nameof(Resources.LoadAsync));

    static ResourceRequest StartLoad(Type type, string path)
    {
        if (type == null || type.IsValueType || string.IsNullOrEmpty(path)) return null;
        return (ResourceRequest)LoadAsyncOpen.MakeGenericMethod(type).Invoke(null, new object[] { path });
    }

    /// <summary>A new instance of the packaged scene template, named exactly like the template; null when the path holds no template.</summary>
    public static Request LoadPrefab(string path)
    {
        Debug.Log(() => "Resources Prefab=" + path, Tag);
        var request = new Request();
        if (string.IsNullOrEmpty(path))
        {
            MainThread.Post(() => PrefabLoaded(request, null, path));
            return request;
        }
        Resources.LoadAsync<Template>(path).completed += op => PrefabLoaded(request, op.asset, path);
        return request;
    }

    static void PrefabLoaded(Request request, object asset, string path)
    {
        OndraObject instance = null;
        if (asset is Template template)
        {
            instance = template.Instantiate();
            // the template's own name, without the copy suffix the engine adds
            var name = template.name ?? "";
            instance.name = name.Substring(name.LastIndexOf('/') + 1);
        }
        request.SetResult(instance);
        Debug.Log(() => string.Format("Resources Complete{0},{1}", asset, path), Tag);
    }

    /// <summary>The texture downloaded from the address (3 retries, 10 s), started on the framework's persistent host; null when every attempt failed.</summary>
    public static Request LoadTexture(string url)
    {
        var request = new Request();
        Qz.Mono.CoroutineManager.GetInstance().StartCoroutine(UrlRequest.RequestTexture(url, t => request.SetResult(t), 3, 10));
        if (string.IsNullOrEmpty(url)) request.SetResult(null);
        return request;
    }
}
