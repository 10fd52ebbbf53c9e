using System.Collections;

namespace Qz.tool;

/// <summary>
/// Process-wide registry from type names (short aliases and full names) to types, with a cache.
/// Names may carry a module after ',' (or '@'), and generic types are written as the definition's
/// full name and its arguments joined by '&amp;'.
/// </summary>
/// <remarks>Used from the main thread; the registry still locks, as loaders on worker threads resolve names too.</remarks>
public static partial class TypeCollection
{
    static readonly Dictionary<string, Type> dic = new();

    public static void Initialize()
    {
        Regist("int", typeof(int));
        Regist("uint", typeof(uint));
        Regist("bool", typeof(bool));
        Regist("long", typeof(long));
        Regist("ulong", typeof(ulong));
        Regist("float", typeof(float));
        Regist("double", typeof(double));
        Regist("byte", typeof(byte));
        Regist("char", typeof(char));
        Regist("short", typeof(short));
        Regist("ushort", typeof(ushort));
        RegistEngineVectors();
        Regist(nameof(IDictionary), typeof(IDictionary));
        Regist(nameof(IEnumerator), typeof(IEnumerator));
        Regist(nameof(IEnumerable), typeof(IEnumerable));
        Regist(nameof(IList), typeof(IList));
        RegistEngineRects();
        RegistEngineObjects();

        DataAssembly.Regist("TypeCollection", ps => Get(ps[1]));
        JsonAssembly.Regist("TypeCollection", dic => Get(CollectionTool.GetValue<string>(dic, "type")));
    }

    static partial void RegistEngineVectors();
    static partial void RegistEngineRects();
    static partial void RegistEngineObjects();

    /// <summary>Registers under the short class name and under the namespace-qualified name.</summary>
    static void RegistBothNames(Type t)
    {
        Regist(t.Name, t);
        Regist(t.FullName, t);
    }

    public static void Regist(string key, Type type)
    {
        lock (dic) dic[key] = type;
    }

    /// <summary>The type for a name, or null. Every answer is cached; a null answer is looked up again next time.</summary>
    public static Type Get(string cls)
    {
        if (cls == null) return null;
        string name = cls.Replace('@', ',');
        lock (dic)
        {
            if (dic.TryGetValue(name, out var known) && known != null) return known;
        }
        var pieces = name.Split('&');
        Type r;
        if (pieces.Length > 1)
        {
            var def = Find(pieces[0]);
            if (def == null) r = null;
            else
            {
                var args = new Type[pieces.Length - 1];
                bool all = true;
                for (int i = 0; i < args.Length && all; i++) all = (args[i] = Get(pieces[i + 1])) != null;
                r = all ? def.MakeGenericType(args) : null;
            }
        }
        else r = Find(name);
        lock (dic) dic[name] = r;
        return r;
    }

    /// <summary>A full name in the framework's module or the core library; "full name,module" in that loaded module.</summary>
    static Type Find(string name)
    {
        int comma = name.IndexOf(',');
        if (comma < 0)
            return OwnModules.Framework.GetType(name, false) ?? typeof(object).Assembly.GetType(name, false);
        string typeName = name.Substring(0, comma).Trim();
        string module = name.Substring(comma + 1).Trim();
        var assembly = module == OwnModules.FrameworkAlias ? OwnModules.Framework : LoadedModule(module);
        return assembly?.GetType(typeName, false);
    }

    static System.Reflection.Assembly LoadedModule(string simpleName)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetName().Name == simpleName) return a;
        return null;
    }
}
