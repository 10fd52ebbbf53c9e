/*
 * Looks up types, members and methods by name or attribute, calls methods through reflection, and
 * builds delegate types from text. A call by name runs in fixed steps: ExcuteInteral picks a
 * module from OwnModules, finds the class in it, lets FindMethod choose the overload, and hands
 * the result to Invoke. Member look-ups climb the BaseType chain one level at a time and put the
 * nearest declaration first, while the subclass and class walks go over the assemblies loaded in
 * the process. The only state that changes is the module list in OwnModules, which Add extends and
 * Find searches under the same lock.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Qz.tool;

/// <summary>
/// Members, types and calls by name. Calls and module look-ups by name (<see cref="ExcuteStatic"/>,
/// <see cref="Excute"/>, <see cref="GetAssembly"/>, <see cref="GetType(string, string)"/>) reach only
/// the program's own modules, because the names come from downloaded descriptions.
/// </summary>
public static class ReflectionTool
{
    public const string Tag = "ReflectionTool";

    /// <summary>Every visibility, instance and static: a type's own members and the non-private ones it inherits.</summary>
    public const BindingFlags get_flag = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary><see cref="get_flag"/> extended to method invocation.</summary>
    public const BindingFlags flag = get_flag | BindingFlags.InvokeMethod;

    /// <summary>
    /// DeclaredOnly limits each query to one level, so the base-class loops below decide the order
    /// themselves and can also see private members of a base, which a plain query on the derived
    /// type leaves out.
    /// </summary>
    const BindingFlags Declared = get_flag | BindingFlags.DeclaredOnly;

    /// <summary>One field or property of a type (other member kinds answer false or null).</summary>
    public class Member
    {
        public MemberInfo info;

        public Member(MemberInfo info)
        {
            this.info = info;
        }

        /// <summary>
        /// The pattern tests here and below are false for a null info, so a Member without one
        /// answers false or null instead of throwing.
        /// </summary>
        public bool IsField() => info is FieldInfo;

        public bool IsProperty() => info is PropertyInfo;

        public bool IsArray() => GetMemberType()?.IsArray == true;

        public Type GetMemberType() => info switch
        {
            FieldInfo f => f.FieldType,
            PropertyInfo p => p.PropertyType,
            _ => null,
        };

        /// <summary>
        /// An array gives its element type and any other member its own type: int[] gives int,
        /// while List&lt;int&gt; stays List&lt;int&gt;.
        /// </summary>
        public Type GetElementType()
        {
            var t = GetMemberType();
            if (t == null) return null;
            return t.IsArray ? t.GetElementType() : t;
        }

        /// <summary>
        /// Tests the element type, so a field of type Derived[] counts as a subclass of Base. The
        /// test is strict: the type itself does not match, and neither does an interface it
        /// implements.
        /// </summary>
        public bool IsSubclassOf(Type type)
        {
            var t = GetElementType();
            return t != null && type != null && t.IsSubclassOf(type);
        }

        public string GetName() => info?.Name;

        /// <summary>
        /// A static member ignores obj. An instance member needs a matching obj, and reflection
        /// throws when it is null.
        /// </summary>
        public object GetValue(object obj) => info switch
        {
            FieldInfo f => f.GetValue(f.IsStatic ? null : obj),
            PropertyInfo p => p.GetValue(IsStaticProperty(p) ? null : obj),
            _ => null,
        };

        /// <summary>
        /// Other member kinds are ignored without an error.
        /// </summary>
        public void SetValue(object obj, object value)
        {
            switch (info)
            {
                case FieldInfo f when f.IsStatic:
                    f.SetValue(null, value);
                    break;
                case FieldInfo f:
                    // A null target makes this a no-op for an instance field; an instance property
                    // below still passes the null on to reflection, which throws.
                    if (obj != null) f.SetValue(obj, value);
                    break;
                case PropertyInfo p:
                    p.SetValue(IsStaticProperty(p) ? null : obj, value);
                    break;
            }
        }

        /// <summary>
        /// The static Attribute.GetCustomAttributes is used because it honours inherit for
        /// properties and events too, where the method on MemberInfo itself ignores that argument.
        /// </summary>
        public T[] GetCustomAttributes<T>(bool inherit) where T : System.Attribute =>
            info == null ? Array.Empty<T>() : System.Attribute.GetCustomAttributes(info, typeof(T), inherit).Cast<T>().ToArray();

        /// <summary>
        /// A property carries no static flag of its own, so one accessor is asked: the getter, or
        /// the setter when the property is write-only.
        /// </summary>
        static bool IsStaticProperty(PropertyInfo p) => (p.GetMethod ?? p.SetMethod)?.IsStatic == true;

        public override string ToString() => info?.ToString();
    }

    // ---- members ----

    /// <summary>
    /// Every member of the type: methods, constructors, properties, events, fields, nested types;
    /// within each kind the type's own in declaration order, then the inherited non-private ones,
    /// nearest base class first.
    /// </summary>
    public static List<Member> GetMembers(Type t)
    {
        var r = new List<Member>();
        if (t == null) return r;
        foreach (var m in Ordered(t, x => x.GetMethods(Declared), IsInheritable, overridable: true)) r.Add(new Member(m));
        // Constructors are not inherited, so there is no walk up the bases. The flags include
        // static, so a type initializer is listed too.
        foreach (var m in t.GetConstructors(Declared).OrderBy(x => x.MetadataToken)) r.Add(new Member(m));
        foreach (var m in Ordered(t, x => x.GetProperties(Declared), IsInheritable, overridable: true)) r.Add(new Member(m));
        foreach (var m in Ordered(t, x => x.GetEvents(Declared), IsInheritable, overridable: false)) r.Add(new Member(m));
        foreach (var m in GetFields(t)) r.Add(new Member(m));
        foreach (var m in t.GetNestedTypes(Declared).OrderBy(x => x.MetadataToken)) r.Add(new Member(m));
        return r;
    }

    /// <summary>Own fields in declaration order, then the inherited non-private instance fields, nearest base first.</summary>
    public static List<FieldInfo> GetFields(Type t)
    {
        var r = new List<FieldInfo>();
        if (t == null) return r;
        // Reflection promises no order for its results; sorting by metadata token is what gives
        // declaration order, here and in the other listings. The type's own private and static
        // fields are kept, unlike those of its bases.
        r.AddRange(t.GetFields(Declared).OrderBy(x => x.MetadataToken));
        // Names are not compared, so a field hidden by one of the same name in a derived class
        // still appears, after the one that hides it.
        for (var b = t.BaseType; b != null; b = b.BaseType)
            r.AddRange(b.GetFields(Declared).Where(f => !f.IsStatic && !f.IsPrivate).OrderBy(x => x.MetadataToken));
        return r;
    }

    /// <summary>
    /// Lists one member kind, where declared fetches a single level and inheritable filters the
    /// base levels only. The seen set spans all levels: if B overrides A's virtual M, B.M is
    /// recorded under its root definition A.M, and A.M is then skipped when the walk reaches A. A
    /// method declared with "new" has its own root, so both versions are listed.
    /// </summary>
    static IEnumerable<T> Ordered<T>(Type t, Func<Type, T[]> declared, Func<T, bool> inheritable, bool overridable) where T : MemberInfo
    {
        var seen = new HashSet<MethodInfo>();
        foreach (var m in declared(t).OrderBy(x => x.MetadataToken))
        {
            // The result is ignored because the type's own members are listed regardless; the call
            // only records their roots for the base levels.
            Remember(m, seen);
            yield return m;
        }
        for (var b = t.BaseType; b != null; b = b.BaseType)
        {
            foreach (var m in declared(b).OrderBy(x => x.MetadataToken))
            {
                if (!inheritable(m)) continue;
                // an override listed further down already stands for the base's virtual member
                if (overridable && !Remember(m, seen)) continue;
                yield return m;
            }
        }
    }

    /// <summary>
    /// True when the member has not been met before. Overrides share the root that
    /// GetBaseDefinition returns, and a property is identified by its getter or, failing that, its
    /// setter. Kinds without a root are let through.
    /// </summary>
    static bool Remember(MemberInfo m, HashSet<MethodInfo> seen)
    {
        var root = m switch
        {
            MethodInfo mi => mi.GetBaseDefinition(),
            PropertyInfo pi => (pi.GetMethod ?? pi.SetMethod)?.GetBaseDefinition(),
            _ => null,
        };
        return root == null || seen.Add(root);
    }

    /// <summary>
    /// Only static and private members are held back, so internal ones pass even when the base
    /// lives in another module. A property is judged by its getter if it has one: a private getter
    /// excludes it even if the setter is public.
    /// </summary>
    static bool IsInheritable(MemberInfo m) => m switch
    {
        MethodInfo mi => !mi.IsStatic && !mi.IsPrivate,
        PropertyInfo pi => (pi.GetMethod ?? pi.SetMethod) is { IsStatic: false, IsPrivate: false },
        EventInfo ei => ei.AddMethod is { IsStatic: false, IsPrivate: false },
        _ => false,
    };

    /// <summary>
    /// With inherit, the matches found from the direct base come before those of the type itself.
    /// One step up is enough, since GetMembers climbs the rest of the chain. A null type gives an
    /// empty list.
    /// </summary>
    public static List<Member> GetMembersWithAttribute<T>(Type type, bool inherit = false) where T : System.Attribute
    {
        var r = new List<Member>();
        if (type == null) return r;
        if (inherit && type.BaseType != null) r.AddRange(WithAttribute<T>(type.BaseType));
        r.AddRange(WithAttribute<T>(type));
        return r;
    }

    static IEnumerable<Member> WithAttribute<T>(Type type) where T : System.Attribute =>
        GetMembers(type).Where(m => m.info.IsDefined(typeof(T), true));

    /// <summary>
    /// The att argument is the attribute type to look for. Without inherit the order is that of
    /// GetFields, own fields first; with inherit the base's fields come first.
    /// </summary>
    public static List<FieldInfo> GetFieldWithAttribute(Type type, Type att, bool inherit = false)
    {
        var r = new List<FieldInfo>();
        if (type == null) return r;
        if (!inherit)
        {
            r.AddRange(GetFields(type).Where(f => f.IsDefined(att, true)));
            return r;
        }
        // Inherited fields turn up in both listings joined below, so each name is kept once, at
        // its first match. As the base is listed first, its field wins over one of the same name
        // in the type.
        var names = new HashSet<string>();
        IEnumerable<FieldInfo> all = type.BaseType == null ? GetFields(type) : GetFields(type.BaseType).Concat(GetFields(type));
        foreach (var f in all)
            if (f.IsDefined(att, true) && names.Add(f.Name)) r.Add(f);
        return r;
    }

    /// <summary>
    /// Calls action for the direct base and then for the type, in that order; higher ancestors are
    /// not visited. Without a base, as for object or an interface, only the type itself is passed.
    /// </summary>
    public static void InheritType(Type type, Action<Type> action)
    {
        if (type == null) return;
        if (type.BaseType != null) action(type.BaseType);
        action(type);
    }

    /// <summary>
    /// The nearest declaration wins, and private fields of base classes are found as well. Gives
    /// null when no level has the name or the type is null.
    /// </summary>
    public static FieldInfo GetFiledInfo(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, Declared);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Querying level by level means a property redeclared with another type in a derived class is
    /// found there first, instead of clashing with the base's.
    /// </summary>
    public static PropertyInfo GetPropertyInfo(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var p = t.GetProperty(name, Declared);
            if (p != null) return p;
        }
        return null;
    }

    /// <summary>Without <paramref name="args"/> a type with several methods of the name fails with an ambiguity error.</summary>
    public static MethodInfo GetMethodInfo(Type type, string name, Type[] args = null)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            // A null args matches by name alone, whereas an empty array asks for the overload
            // without parameters. The walk stops at the first level with a match, so only methods
            // declared in the same class can be ambiguous.
            var m = args == null ? t.GetMethod(name, Declared) : t.GetMethod(name, Declared, null, args, null);
            if (m != null) return m;
        }
        return null;
    }

    /// <summary>Interface: whether the type implements it; class: whether it derives from it (a type is not its own subclass).</summary>
    public static bool IsSubClassOf(Type type, Type baseType)
    {
        if (type == null || baseType == null) return false;
        // IsAssignableFrom is also true for the interface itself, hence the inequality test. An
        // interface that extends baseType counts as implementing it.
        if (baseType.IsInterface) return type != baseType && baseType.IsAssignableFrom(type);
        return type.IsSubclassOf(baseType);
    }

    // ---- creation and calls ----

    /// <summary>Creates the object with its constructor without arguments, then calls its method "Serialize" with <paramref name="ps"/>.</summary>
    public static object CreateInstance(Type t, object[] ps, bool checktype = false)
    {
        // Non-public constructors are accepted. The constructor has already run by the time a
        // missing "Serialize" is reported below.
        var obj = Activator.CreateInstance(t, nonPublic: true);
        MethodInfo m;
        if (checktype)
        {
            // The overload is chosen by the runtime types of the arguments: ps of 5 and "a" looks
            // for Serialize(int, string). A null ps counts as no arguments.
            var types = new Type[ps?.Length ?? 0];
            for (int i = 0; i < types.Length; i++)
                types[i] = ps[i]?.GetType() ?? throw new ArgumentNullException(nameof(ps), "a null value has no type to choose \"Serialize\" by");
            m = GetMethodInfo(t, "Serialize", types);
        }
        else m = GetMethodInfo(t, "Serialize");
        if (m == null) throw new MissingMethodException(t.FullName, "Serialize");
        Invoke(m, obj, ps);
        return obj;
    }

    public static object ExcuteStatic(string excute_assembly, string excute_class, string excute_function, params object[] ps) =>
        ExcuteInteral(excute_assembly, excute_class, excute_function, null, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, ps);

    public static object Excute(string excute_assembly, string excute_class, string excute_function, object obj, params object[] ps) =>
        ExcuteInteral(excute_assembly, excute_class, excute_function, obj, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, ps);

    public static T ExcuteStatic<T>(string excute_assembly, string excute_class, string excute_function, params object[] ps) =>
        CastResult<T>(ExcuteStatic(excute_assembly, excute_class, excute_function, ps));

    public static T Excute<T>(string excute_assembly, string excute_class, string excute_function, object obj, params object[] ps) =>
        CastResult<T>(Excute(excute_assembly, excute_class, excute_function, obj, ps));

    /// <summary>
    /// A null result becomes default, so for int a method that was not found reads as 0. A boxed
    /// value must match T exactly: a boxed int cast to long throws.
    /// </summary>
    static T CastResult<T>(object r) => r == null ? default : (T)r;

    /// <summary>
    /// An unknown module, class or method gives null, which a caller cannot tell from a method that
    /// returned null or void. Exceptions thrown by the called method do reach the caller.
    /// </summary>
    public static object ExcuteInteral(string excute_assembly, string excute_class, string excute_function, object obj, BindingFlags flag, params object[] ps)
    {
        // The empty name has to be handled here, because GetAssembly answers null for it.
        var assembly = string.IsNullOrEmpty(excute_assembly) ? OwnModules.Main : GetAssembly(excute_assembly);
        if (assembly == null) return null;
        var cls = assembly.GetType(excute_class ?? "", false);
        if (cls == null) return null;
        var method = FindMethod(cls, excute_function, flag, ps);
        Debug.Log(() => string.Format("method={0}", method?.ToString() ?? ""), Tag);
        if (method == null) return null;
        return Invoke(method, method.IsStatic ? null : obj, ps);
    }

    /// <summary>
    /// Chooses by exact, case-sensitive name. Inherited instance methods are candidates if not
    /// private; static methods of base classes are not, as the search does not flatten the
    /// hierarchy.
    /// </summary>
    static MethodInfo FindMethod(Type cls, string name, BindingFlags flag, object[] ps)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var candidates = cls.GetMethods(flag & ~BindingFlags.InvokeMethod).Where(m => m.Name == name).ToArray();
        // A single candidate is returned without looking at the arguments, so a wrong count or
        // type only shows up as an exception from Invoke.
        if (candidates.Length <= 1) return candidates.FirstOrDefault();
        // several overloads: take the one the arguments fit
        int n = ps?.Length ?? 0;
        // Takes the first overload with the same parameter count whose parameters accept each
        // argument as it is. No numeric widening applies: a boxed int fits int or object but not
        // long. A null argument fits reference types and Nullable. Optional parameters must be
        // supplied, since the counts have to be equal.
        foreach (var m in candidates)
        {
            var pars = m.GetParameters();
            if (pars.Length != n) continue;
            bool fits = true;
            for (int i = 0; i < n && fits; i++)
                fits = ps[i] == null ? !pars[i].ParameterType.IsValueType || Nullable.GetUnderlyingType(pars[i].ParameterType) != null
                                     : pars[i].ParameterType.IsInstanceOfType(ps[i]);
            if (fits) return m;
        }
        // Unlike an unknown name, which gives null, overloads that all fail to fit are an error.
        throw new AmbiguousMatchException(string.Format("{0}.{1}: no single overload fits the arguments", cls.FullName, name));
    }

    /// <summary>
    /// Reflection wraps whatever the called method throws; unwrapping it lets callers catch the
    /// real exception type.
    /// </summary>
    static object Invoke(MethodBase m, object obj, object[] ps)
    {
        try
        {
            return m.Invoke(obj, ps);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Throwing through ExceptionDispatchInfo keeps the stack trace of the original
            // failure. The plain throw after it is never reached, but the compiler needs it to see
            // that this path returns no value.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>The first of the program's own modules whose simple name (or framework alias) is <paramref name="name"/>; null for any other.</summary>
    public static Assembly GetAssembly(string name) => OwnModules.Find(name);

    /// <summary>The type with the full name <paramref name="cls"/> in the own module named <paramref name="ass"/>.</summary>
    public static Type GetType(string ass, string cls)
    {
        var a = GetAssembly(ass);
        return a == null || cls == null ? null : a.GetType(cls, false);
    }

    /// <summary>
    /// Gives "Namespace.Type,Module" with the module's simple name, without version and without a
    /// space after the comma.
    /// </summary>
    public static string FormatType(Type type) => type.FullName + "," + type.Assembly.GetName().Name;

    // ---- walks over the loaded modules ----

    public static void ForeachSubClass(Assembly assembly, Type baseType, Action<Assembly, Type> action)
    {
        foreach (var t in TypesOf(assembly))
            if (IsSubClassOf(t, baseType)) action(assembly, t);
    }

    /// <summary>
    /// Covers every assembly loaded at the time of the call, platform libraries included, not just
    /// the program's own modules. Assemblies loaded while action runs are not visited, because the
    /// list is a snapshot.
    /// </summary>
    public static void ForeachSubClass(Type baseType, Action<Assembly, Type> action)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) ForeachSubClass(a, baseType, action);
    }

    /// <summary>
    /// A null match accepts every type.
    /// </summary>
    public static void ForeachClass(Assembly assembly, Func<Type, bool> match, Action<Assembly, Type> action)
    {
        foreach (var t in TypesOf(assembly))
            if (match == null || match(t)) action(assembly, t);
    }

    public static void ForeachClass(Func<Type, bool> match, Action<Assembly, Type> action)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) ForeachClass(a, match, action);
    }

    /// <summary>
    /// The filter is lazy and runs as the result is enumerated; the overload without an assembly
    /// collects into a list at once.
    /// </summary>
    public static IEnumerable<Type> GetAllSubClass(Assembly assembly, Type type) =>
        TypesOf(assembly).Where(t => IsSubClassOf(t, type));

    public static List<Type> GetAllSubClass(Type type)
    {
        var r = new List<Type>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) r.AddRange(GetAllSubClass(a, type));
        return r;
    }

    static Type[] TypesOf(Assembly assembly)
    {
        if (assembly == null) return Type.EmptyTypes;
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types cannot be loaded, the exception still carries the others, with null
            // in the failed places. Dropping the nulls lets a walk go on with what did load.
            return e.Types.Where(t => t != null).ToArray();
        }
    }

    // ---- delegate types ----

    /// <summary>
    /// The type a delegate description names: pieces split at ':', '|' or ','; the first names a
    /// generic delegate ("Name" or "Name@Module"), the rest its type arguments.
    /// </summary>
    public static Type ParseDelgateType(string name)
    {
        var pieces = (name ?? "").Split(':', '|', ',');
        // A single piece is looked up as it stands, which covers delegates without type arguments.
        // A null name becomes the empty text.
        if (pieces.Length < 2) return TypeCollection.Get(pieces[0]);
        // Generic types are named with their argument count:
        // "System.Func:System.Int32:System.String" has n = 2 and looks up "System.Func`2". With a
        // module, "Name@Module|A" becomes "Name`1,Module"; the '@' is needed because a comma would
        // already have split the text.
        int n = pieces.Length - 1;
        string head = pieces[0];
        string typeName;
        int at = head.IndexOf('@');
        if (at < 0) typeName = head + "`" + n;
        else
        {
            typeName = head.Substring(0, at) + "`" + n + "," + head.Substring(at + 1);
            Debug.Log(() => "ParseDelgateType type_name=" + typeName, Tag);
        }
        var generic = TypeCollection.Get(typeName);
        if (generic == null) return null;
        var args = new Type[n];
        for (int i = 0; i < n; i++)
        {
            args[i] = TypeCollection.Get(pieces[i + 1]);
            // One unknown argument makes the whole description give null, as an unknown head does.
            if (args[i] == null) return null;
        }
        return generic.MakeGenericType(args);
    }

    /// <summary>The platform's Action or Func type with the delegate's parameter and result types.</summary>
    public static Type TransSystemDelgateType(Type type)
    {
        if (type == null) return null;
        // A delegate's signature is that of its Invoke method; a type without one is rejected.
        var invoke = type.GetMethod("Invoke") ?? throw new ArgumentException(type.FullName + " is not a delegate type", nameof(type));
        var pars = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (invoke.ReturnType == typeof(void))
        {
            // Action without parameters is not generic, so it cannot go through the numbered
            // look-up below.
            if (pars.Length == 0) return typeof(Action);
            return TypeCollection.Get("System.Action`" + pars.Length).MakeGenericType(pars);
        }
        // Func takes the result as its last type argument, hence the extra one: a delegate from
        // int to bool becomes Func`2 with int, bool.
        return TypeCollection.Get("System.Func`" + (pars.Length + 1)).MakeGenericType(pars.Append(invoke.ReturnType).ToArray());
    }
}

/// <summary>
/// The program's own code modules: the game with its publishing framework, and the engine. Names
/// in descriptions may also call the framework module "QzDLL".
/// </summary>
static class OwnModules
{
    public const string FrameworkAlias = "QzDLL";

    /// <summary>
    /// The first entry must stay this assembly, since Main and Framework read index 0. Add only
    /// appends, which keeps that position.
    /// </summary>
    static readonly List<Assembly> modules = new()
    {
        typeof(OwnModules).Assembly,
        typeof(Velmor.Engine.Log).Assembly,
    };

    /// <summary>The game's main code module (an empty module name means this one).</summary>
    public static Assembly Main => modules[0];

    /// <summary>The framework's own module.</summary>
    public static Assembly Framework => modules[0];

    /// <summary>
    /// The alias is tested before the real names, so it wins over a module that is actually called
    /// that. Names must match the simple assembly name exactly, and the earliest entry wins if two
    /// share one.
    /// </summary>
    public static Assembly Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name == FrameworkAlias) return Framework;
        lock (modules)
        {
            foreach (var a in modules)
                if (a.GetName().Name == name) return a;
        }
        return null;
    }

    /// <summary>Lets a further module of this program (a test module) be reached by name.</summary>
    internal static void Add(Assembly assembly)
    {
        lock (modules)
        {
            // Adding the same assembly again changes nothing.
            if (!modules.Contains(assembly)) modules.Add(assembly);
        }
    }
}
