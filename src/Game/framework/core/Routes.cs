using System.Collections;

namespace Qz.tool;

/// <summary>
/// Data routes: a text "Name:arg1:arg2..." resolved by the function registered under Name, which
/// receives the whole split text (element 0 is the name).
/// </summary>
public static class DataAssembly
{
    static readonly Dictionary<string, Func<string[], object>> dic = new();

    /// <summary>Stores the function under the name, replacing an earlier one.</summary>
    public static void Regist(string key, Func<string[], object> action)
    {
        lock (dic) CollectionTool.Add(dic, key, action);
    }

    public static bool TryGet(string key, out object obj)
    {
        if (string.IsNullOrEmpty(key))
        {
            obj = null;
            return false;
        }
        return TryGet(key.Split(':'), out obj);
    }

    /// <summary>True when a function is registered under ps[0] (also when its value is null); obj is untouched on false.</summary>
    public static bool TryGet(string[] ps, out object obj)
    {
        obj = null;
        if (ps == null || ps.Length == 0 || ps[0] == null) return false;
        Func<string[], object> f;
        lock (dic)
        {
            if (!dic.TryGetValue(ps[0], out f)) return false;
        }
        obj = f(ps);
        return true;
    }
}

/// <summary>
/// JSON routes: an object whose "scheme" names the registered function that resolves it, or an
/// array of such objects.
/// </summary>
public static class JsonAssembly
{
    static readonly Dictionary<string, Func<IDictionary, object>> dic = new();

    public static void Regist(string key, Func<IDictionary, object> action)
    {
        lock (dic) CollectionTool.Add(dic, key, action);
    }

    public static bool TryGet(string json, out object obj)
    {
        obj = null;
        switch (PlainJson.Read(json))
        {
            case IDictionary one:
                return TryGet(one, out obj);
            case IList many:
                var values = new object[many.Count];
                bool failed = false;
                for (int i = 0; i < many.Count; i++)
                {
                    if (many[i] is IDictionary d && TryGet(d, out var v)) values[i] = v;
                    else failed = true;
                }
                if (failed) return false;
                obj = values;
                return true;
            default:
                return false;
        }
    }

    public static bool TryGet(IDictionary dic_data, out object obj)
    {
        obj = null;
        var scheme = CollectionTool.GetValue<string>(dic_data, "scheme");
        if (string.IsNullOrEmpty(scheme)) return false;
        Func<IDictionary, object> f;
        lock (dic)
        {
            if (!dic.TryGetValue(scheme, out f)) return false;
        }
        obj = f(dic_data);
        return true;
    }
}
