using System.Reflection;

namespace Qz.tool;

/// <summary>
/// Holds one general callable (an <see cref="Action"/> or <see cref="Func{TResult}"/> family
/// delegate, as downloaded code hands them over) and produces callables of a declared callback
/// type with the same signature, whose calls go to the held one with the same arguments. The held
/// callable must have exactly the parameter and result types of the requested signature.
/// </summary>
public partial class QzDelegateProxy
{
    public const string Tag = "QzDelegateProxy";

    public readonly Delegate act;

    /// <summary>The invokers by number of parameters: without result (<c>actions</c>) and with one (<c>funcs</c>).</summary>
    static readonly MethodInfo[] actions = new MethodInfo[DelegateProxyTables.Size];
    static readonly MethodInfo[] funcs = new MethodInfo[DelegateProxyTables.Size];
    static bool initialized;

    static QzDelegateProxy() => Initialize();

    public QzDelegateProxy(Delegate act)
    {
        this.act = act;
    }

    /// <summary>Fills the invoker tables (once; later calls do nothing).</summary>
    public static void Initialize()
    {
        lock (actions)
        {
            if (initialized) return;
            DelegateProxyTables.FillByTypeArity(typeof(QzDelegateProxy), actions, funcs);
            initialized = true;
        }
    }

    /// <summary>
    /// A callable of <paramref name="type"/> bound to this proxy. <paramref name="type_sys"/> is the
    /// general action or function of the same signature. More than 10 parameters, or a
    /// <paramref name="type"/> whose signature differs, fail here.
    /// </summary>
    public Delegate GetDelegate(Type type, Type type_sys) => DelegateProxyTables.MakeClosed(this, type, type_sys, actions, funcs);

    T Held<T>() where T : Delegate => DelegateProxyTables.Held<T>(act);
}

/// <summary>
/// As <see cref="QzDelegateProxy"/>, but the held callable takes and returns plain objects; the
/// produced callable has exactly the requested signature and its result is converted back (a null
/// result stays null, the default for value results).
/// </summary>
public partial class QzDelegateProxySingle2
{
    public const string Tag = "QzDelegateProxy";

    public readonly Delegate act;

    static readonly MethodInfo[] actions = new MethodInfo[DelegateProxyTables.Size];
    static readonly MethodInfo[] funcs = new MethodInfo[DelegateProxyTables.Size];
    static bool initialized;

    static QzDelegateProxySingle2() => Initialize();

    public QzDelegateProxySingle2(Delegate act)
    {
        this.act = act;
    }

    public static void Initialize()
    {
        lock (actions)
        {
            if (initialized) return;
            DelegateProxyTables.FillByTypeArity(typeof(QzDelegateProxySingle2), actions, funcs);
            initialized = true;
        }
    }

    public Delegate GetDelegate(Type type, Type type_sys) => DelegateProxyTables.MakeClosed(this, type, type_sys, actions, funcs);

    T Held<T>() where T : Delegate => DelegateProxyTables.Held<T>(act);

    static TResult Result<TResult>(object value)
    {
        if (value == null) return default;
        if (value is TResult r) return r;
        throw new InvalidCastException(string.Format("{0}: result {1} is not a {2}", Tag, value.GetType().FullName, typeof(TResult).FullName));
    }
}

/// <summary>
/// Everything typed as object: the produced callable's type is the requested generic callback type
/// with every type argument replaced by object (a non-generic type is kept), and the held callable
/// takes and returns objects.
/// </summary>
public partial class QzDelegateProxySingle
{
    public const string Tag = "QzDelegateProxy";

    public readonly Delegate act;

    static readonly MethodInfo[] actions = new MethodInfo[DelegateProxyTables.Size];
    static readonly MethodInfo[] funcs = new MethodInfo[DelegateProxyTables.Size];
    static bool initialized;

    static QzDelegateProxySingle() => Initialize();

    public QzDelegateProxySingle(Delegate act)
    {
        this.act = act;
    }

    public static void Initialize()
    {
        lock (actions)
        {
            if (initialized) return;
            DelegateProxyTables.FillByParameterCount(typeof(QzDelegateProxySingle), actions, funcs);
            initialized = true;
        }
    }

    public Delegate GetDelegate(Type type, Type type_sys)
    {
        var (pars, result) = DelegateProxyTables.Signature(type_sys);
        var invoker = DelegateProxyTables.Pick(result == null ? actions : funcs, pars.Length);
        var target = type;
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            target = def.MakeGenericType(Enumerable.Repeat(typeof(object), def.GetGenericArguments().Length).ToArray());
        }
        return Delegate.CreateDelegate(target, this, invoker);
    }

    T Held<T>() where T : Delegate => DelegateProxyTables.Held<T>(act);
}

/// <summary>The invoker tables shared by the three proxies' code.</summary>
static class DelegateProxyTables
{
    /// <summary>Invokers for 0 to 10 parameters.</summary>
    public const int Size = 11;

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>"InvokeAction" with k type parameters goes to actions[k], "InvokeFunc" with k to funcs[k - 1].</summary>
    public static void FillByTypeArity(Type cls, MethodInfo[] actions, MethodInfo[] funcs)
    {
        var methods = cls.GetMethods(All);
        Debug.LogWarning(() => string.Format("QzDelegateProxy Initialize={0},Method={1}", cls, methods.Length), QzDelegateProxy.Tag);
        foreach (var m in methods)
        {
            int k = m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0;
            if (m.Name == "InvokeAction" && k < Size)
            {
                actions[k] = m;
                Debug.LogWarning(() => string.Format("QzDelegateProxy InvokeAction={0},Method={1}", k, m), QzDelegateProxy.Tag);
            }
            else if (m.Name == "InvokeFunc" && k >= 1 && k - 1 < Size)
            {
                funcs[k - 1] = m;
                Debug.LogWarning(() => string.Format("QzDelegateProxy InvokeFunc={0},Method={1}", k, m), QzDelegateProxy.Tag);
            }
        }
    }

    /// <summary>"InvokeAction…" and "InvokeFunc…" go to the slot of their number of parameters.</summary>
    public static void FillByParameterCount(Type cls, MethodInfo[] actions, MethodInfo[] funcs)
    {
        var methods = cls.GetMethods(All);
        Debug.LogWarning(() => string.Format("QzDelegateProxy Initialize={0},Method={1}", cls, methods.Length), QzDelegateProxy.Tag);
        foreach (var m in methods)
        {
            int p = m.GetParameters().Length;
            if (p >= Size) continue;
            if (m.Name.StartsWith("InvokeAction", StringComparison.Ordinal))
            {
                actions[p] = m;
                Debug.LogWarning(() => string.Format("QzDelegateProxy InvokeAction={0},Method={1}", p, m), QzDelegateProxy.Tag);
            }
            else if (m.Name.StartsWith("InvokeFunc", StringComparison.Ordinal))
            {
                funcs[p] = m;
                Debug.LogWarning(() => string.Format("QzDelegateProxy InvokeFunc={0},Method={1}", p, m), QzDelegateProxy.Tag);
            }
        }
    }

    /// <summary>The parameter types and the result type (null for none) of a callback type.</summary>
    public static (Type[] pars, Type result) Signature(Type type)
    {
        if (type == null) throw new ArgumentNullException(nameof(type));
        var invoke = typeof(Delegate).IsAssignableFrom(type) ? type.GetMethod("Invoke") : null;
        if (invoke == null) throw new ArgumentException(type.FullName + " is not a callback type", nameof(type));
        var pars = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        return (pars, invoke.ReturnType == typeof(void) ? null : invoke.ReturnType);
    }

    public static MethodInfo Pick(MethodInfo[] table, int n)
    {
        if (n >= Size)
            throw new ArgumentOutOfRangeException(nameof(n), n, "a delegate proxy takes at most " + (Size - 1) + " parameters");
        return table[n];
    }

    /// <summary>The invoker for the general type's signature, closed over its types, bound as <paramref name="type"/>.</summary>
    public static Delegate MakeClosed(object proxy, Type type, Type type_sys, MethodInfo[] actions, MethodInfo[] funcs)
    {
        if (type == null) throw new ArgumentNullException(nameof(type));
        var (pars, result) = Signature(type_sys);
        MethodInfo invoker;
        if (result == null)
        {
            invoker = Pick(actions, pars.Length);
            if (pars.Length > 0) invoker = invoker.MakeGenericMethod(pars);
        }
        else invoker = Pick(funcs, pars.Length).MakeGenericMethod(pars.Append(result).ToArray());
        return Delegate.CreateDelegate(type, proxy, invoker);
    }

    /// <summary>The held callable as the invoker needs it; none or another signature is a type error.</summary>
    public static T Held<T>(Delegate act) where T : Delegate =>
        act as T ?? throw new InvalidCastException(string.Format("{0}: the held callable {1} is not a {2}",
            QzDelegateProxy.Tag, act == null ? "(none)" : act.GetType().FullName, typeof(T).FullName));
}
