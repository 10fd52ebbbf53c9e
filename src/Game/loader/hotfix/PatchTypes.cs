using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;

namespace Qz.Hotfix;

/// <summary>
/// The type-name registry of the patch layer: full class name to class (the loaded patch
/// assembly's classes, the game module's own classes, and the basic types by short name), with a
/// per-class cache of member look-ups by name. Filled by each install, emptied by the release.
/// </summary>
public static class PatchTypes
{
    public const BindingFlags AllMembers = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
    const BindingFlags Declared = AllMembers | BindingFlags.DeclaredOnly;

    static readonly object gate = new();
    static readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);
    static readonly Dictionary<(Type, string), MemberInfo[]> members = new();

    static readonly (string, Type)[] Basic =
    {
        ("int", typeof(int)), ("uint", typeof(uint)), ("sbyte", typeof(sbyte)), ("byte", typeof(byte)),
        ("short", typeof(short)), ("ushort", typeof(ushort)), ("long", typeof(long)), ("ulong", typeof(ulong)),
        ("string", typeof(string)), ("float", typeof(float)), ("double", typeof(double)),
    };

    /// <summary>The game's main code module.</summary>
    public static readonly Assembly GameAssembly = typeof(PatchTypes).Assembly;

    /// <summary>
    /// The loaded modules whose name begins with the main module's name (the main module first):
    /// their classes are the ones patches may reach and replace.
    /// </summary>
    public static List<Assembly> GameModules()
    {
        string prefix = GameAssembly.GetName().Name;
        var list = new List<Assembly> { GameAssembly };
        foreach (var a in AssemblyLoadContext.Default.Assemblies)
            if (a != GameAssembly && !a.IsDynamic && (a.GetName().Name ?? "").StartsWith(prefix, StringComparison.Ordinal)) list.Add(a);
        return list;
    }

    public static bool IsGameModule(Assembly a)
    {
        string prefix = GameAssembly.GetName().Name;
        return a == GameAssembly || (!a.IsDynamic && AssemblyLoadContext.GetLoadContext(a) == AssemblyLoadContext.Default
            && (a.GetName().Name ?? "").StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>A class of the game's modules by full name ("/" read as "+"), without the registry.</summary>
    public static Type FindInGame(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        fullName = fullName.Replace('/', '+');
        foreach (var a in GameModules())
        {
            var t = a.GetType(fullName, false);
            if (t != null) return t;
        }
        return null;
    }

    internal static void Clear()
    {
        lock (gate)
        {
            types.Clear();
            members.Clear();
        }
    }

    /// <summary>Empties the registry, then adds the patch classes, the game classes and the basic types (a patch class wins a name).</summary>
    internal static void Rebuild(Assembly patch)
    {
        lock (gate)
        {
            types.Clear();
            members.Clear();
            if (patch != null)
                foreach (var t in SafeTypes(patch))
                    if (t.FullName != null && !t.FullName.StartsWith('<')) types[t.FullName] = t;
            foreach (var t in GameModules().SelectMany(SafeTypes))
            {
                if (t.FullName == null || t.FullName.StartsWith('<')) continue;
                if (types.TryGetValue(t.FullName, out var was))
                {
                    Velmor.Engine.Log.ErrorFormat("error:{0},t={1},type={2},res={3}", t.FullName, t, was, was.Assembly.GetName().Name);
                    continue;
                }
                types[t.FullName] = t;
            }
            foreach (var (name, t) in Basic) types.TryAdd(name, t);
        }
    }

    static Type[] SafeTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray();
        }
    }

    /// <summary>
    /// The class of that full name ("/" read as "+"), or null. A closed form of a generic class is
    /// named "Generic&amp;Arg1&amp;Arg2": the definition (its arity may be left out) and each type
    /// argument, itself a name of the registry or of the framework's type names.
    /// </summary>
    public static Type Get(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (fullName.Contains('&')) return Closed(fullName);
        if (fullName.Contains('/')) fullName = fullName.Replace('/', '+');
        lock (gate)
        {
            if (types.Count == 0)
            {
                foreach (var (name, t) in Basic)
                    if (name == fullName) return t;
                return FindInGame(fullName);
            }
            return types.TryGetValue(fullName, out var found) ? found : null;
        }
    }

    static Type Closed(string name)
    {
        var pieces = name.Split('&');
        var args = new Type[pieces.Length - 1];
        for (int i = 0; i < args.Length; i++)
            if ((args[i] = Get(pieces[i + 1]) ?? Qz.tool.TypeCollection.Get(pieces[i + 1])) == null) return null;
        var def = Get(pieces[0]);
        if (def == null && !pieces[0].Contains('`')) def = Get(pieces[0] + "`" + args.Length.ToString(CultureInfo.InvariantCulture));
        if (def == null || !def.IsGenericTypeDefinition || def.GetGenericArguments().Length != args.Length) return null;
        try
        {
            return def.MakeGenericType(args);
        }
        catch (ArgumentException)
        {
            return null; // an argument that breaks a constraint
        }
    }

    /// <summary>Members of that name, public or not, instance or static, of the class first and then its bases (cached, misses too).</summary>
    public static MemberInfo[] Members(Type type, string name)
    {
        if (type == null || name == null) return Array.Empty<MemberInfo>();
        lock (gate)
        {
            if (members.TryGetValue((type, name), out var cached)) return cached;
        }
        var list = new List<MemberInfo>();
        for (var t = type; t != null; t = t.BaseType)
            list.AddRange(t.GetMember(name, Declared));
        var found = list.ToArray();
        lock (gate) members[(type, name)] = found;
        return found;
    }

    public static FieldInfo Field(Type type, string name) => Members(type, name).OfType<FieldInfo>().FirstOrDefault();

    public static PropertyInfo Property(Type type, string name) =>
        Members(type, name).OfType<PropertyInfo>().FirstOrDefault(p => p.GetIndexParameters().Length == 0);

    public static MethodInfo Method(Type type, string name) => Members(type, name).OfType<MethodInfo>().FirstOrDefault();

    // ---- overload keys and order (PatchContract: the weaver writes the same) ----

    /// <summary>The overload key: the result type's name, "(", the parameter types' names joined by ",", ")".</summary>
    public static string GetKey(MethodBase m)
    {
        var ret = m is MethodInfo mi ? mi.ReturnType : typeof(void);
        return PatchContract.Key(TypeName(ret), m.GetParameters().Select(p => TypeName(p.ParameterType)));
    }

    /// <summary>
    /// A type's name in overload keys: its full name for a plain type; generic arguments in
    /// brackets ("System.Collections.Generic.List`1[System.Int32]"), type parameters by name,
    /// "&amp;" for by-reference.
    /// </summary>
    public static string TypeName(Type t)
    {
        if (t.IsByRef) return PatchContract.ByReference(TypeName(t.GetElementType()));
        if (t.IsPointer) return PatchContract.Pointer(TypeName(t.GetElementType()));
        if (t.IsArray) return PatchContract.Array(TypeName(t.GetElementType()), t.GetArrayRank());
        if (t.IsGenericParameter) return t.Name;
        string name = DefinitionName(t.IsGenericType ? t.GetGenericTypeDefinition() : t);
        return t.IsGenericType ? PatchContract.Generic(name, t.GetGenericArguments().Select(TypeName)) : name;
    }

    static string DefinitionName(Type def) =>
        PatchContract.Definition(def.IsNested ? DefinitionName(def.DeclaringType) : null, def.Namespace, def.Name);

    /// <summary>Compares overload keys the way the weaver numbers overloads.</summary>
    public static int CompareKeys(string a, string b) => PatchContract.CompareKeys(a, b);

    /// <summary>Every method of that name declared by the class (".ctor" for its constructors), in overload order.</summary>
    public static List<MethodBase> FindMethodInfo(Type type, string name)
    {
        // a closed form has the definition's members in the definition's order (its keys name the type parameters)
        if (type.IsConstructedGenericType)
            return FindMethodInfo(type.GetGenericTypeDefinition(), name).Select(m => MethodBase.GetMethodFromHandle(m.MethodHandle, type.TypeHandle)).ToList();
        IEnumerable<MethodBase> all = name == ".ctor" || name == "ctor"
            ? type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            : type.GetMethods(Declared).Where(m => m.Name == name);
        var list = all.ToList();
        list.Sort((x, y) => PatchContract.CompareOverloads(x.GetParameters().Length, GetKey(x), y.GetParameters().Length, GetKey(y)));
        return list;
    }
}
