using System.Collections;
using Qz.tool;
using Velmor.Engine;

namespace Qz.Mono;

/// <summary>
/// Registers its scene object under a text key (its <see cref="key"/>, or the object's name when
/// that is empty) so that hook steps and data routes can find it. The last object to register
/// under a key wins.
/// </summary>
public class DictionaryObject : OndraBehaviour
{
    public const string RouteName = "DictionaryObject";

    public string key = "";

    static readonly Dictionary<string, OndraObject> dic = new();

    protected override void Awake() => Register();

    protected override void Start() => Register();

    void Register()
    {
        if (string.IsNullOrEmpty(key)) key = ondraObject.name;
        if (string.IsNullOrEmpty(key)) return;
        lock (dic) dic[key] = ondraObject;
    }

    protected override void OnDestroy()
    {
        if (string.IsNullOrEmpty(key)) return;
        lock (dic)
        {
            if (dic.TryGetValue(key, out var go) && go && ReferenceEquals(go, ondraObject)) dic.Remove(key);
        }
    }

    public static OndraObject GetGameobject(string key)
    {
        if (key == null) return null;
        OndraObject go;
        lock (dic)
        {
            if (!dic.TryGetValue(key, out go)) return null;
        }
        return go ? go : null;
    }

    public static Component GetComponent(string key, Type type)
    {
        var go = GetGameobject(key);
        return go && type != null ? go.GetComponent(type) : null;
    }

    public static T GetComponent<T>(string key) where T : class
    {
        var go = GetGameobject(key);
        return go ? go.GetComponent<T>() : null;
    }

    /// <summary>Gives the object a registry component (adding one when missing) and sets its key.</summary>
    public static void Attach(OndraObject go, string key)
    {
        if (!go) return;
        var d = go.GetComponent<DictionaryObject>() ?? go.AddComponent<DictionaryObject>();
        d.key = key;
    }

    /// <summary>Registers the routes "DictionaryObject:type:key" and {"scheme":"DictionaryObject","type":..,"key":..}.</summary>
    public static void Initialize()
    {
        DataAssembly.Regist(RouteName, ps => Resolve(ps[1], ps[2]));
        JsonAssembly.Regist(RouteName, d => Resolve(CollectionTool.GetValue<string>(d, "type"), CollectionTool.GetValue<string>(d, "key")));
    }

    static object Resolve(string typeName, string key)
    {
        var type = TypeCollection.Get(typeName);
        if (type == typeof(OndraObject)) return GetGameobject(key);
        return GetComponent(key, type);
    }
}
