/*
 * Carries calls whose arguments and results are plain objects into patch methods held as
 * reflection data. DelegateAdapterSingle.Create picks an adapter class by shape and parameter
 * count and records the declared types with the kind each travels by. The helpers fit one order of
 * use: BeginInvoke opens an InvocationContext, DelegateSingleFix.PushParameter adds each argument,
 * Invoke runs the method, ReadResult fetches the result and Dispose closes the context. Arguments
 * are matched by position, and there is no result before Invoke. PrimitiveConverter holds one
 * locked table of conversions that both the pushing and the running side consult.
 */
using System.Reflection;

namespace Qz.Hotfix;

/// <summary>Kinds by which values travel through an invocation context.</summary>
public enum InvocationTypes
{
    Integer = 0,
    Long = 1,
    Float = 2,
    Double = 3,
    Enum = 4,
    Object = 5,
}

/// <summary>
/// Number conversions of one type: to and from the 32-bit integer, 64-bit integer, float and
/// double forms in which an invocation context carries numbers. The basic number types, bool and
/// char have them; enumerations have none until one is registered (<see cref="Regist"/>).
/// </summary>
public sealed class PrimitiveConverter
{
    /// <summary>
    /// A built-in converter fills just the To/From pair of its own carrier and leaves the other
    /// fields null, so code must test the field it needs as well as the converter itself.
    /// </summary>
    public Func<object, int> ToInteger;
    public Func<int, object> FromInteger;
    public Func<object, long> ToLong;
    public Func<long, object> FromLong;
    public Func<object, float> ToFloat;
    public Func<float, object> FromFloat;
    public Func<object, double> ToDouble;
    public Func<double, object> FromDouble;

    /// <summary>
    /// Shared by all threads; reads and registrations both take the lock on this dictionary,
    /// because it may be changed while adapters are looking types up.
    /// </summary>
    static readonly Dictionary<Type, PrimitiveConverter> table = CreateTable();

    static Dictionary<Type, PrimitiveConverter> CreateTable()
    {
        var t = new Dictionary<Type, PrimitiveConverter>();
        void Int(Type type, Func<object, int> to, Func<int, object> from) => t[type] = new PrimitiveConverter { ToInteger = to, FromInteger = from };
        // Each To function unboxes, which demands the exact boxed type: a boxed int given to the
        // short converter throws InvalidCastException, and null throws NullReferenceException.
        Int(typeof(int), v => (int)v, n => n);
        Int(typeof(short), v => (short)v, n => (short)n);
        Int(typeof(ushort), v => (ushort)v, n => (ushort)n);
        // The bits are kept, not the number: uint 4294967295 travels as -1 and FromInteger turns
        // -1 back into 4294967295. The ulong entry does the same through long.
        Int(typeof(uint), v => unchecked((int)(uint)v), n => unchecked((uint)n));
        Int(typeof(byte), v => (byte)v, n => (byte)n);
        Int(typeof(sbyte), v => (sbyte)v, n => (sbyte)n);
        Int(typeof(char), v => (char)v, n => (char)n);
        // Any nonzero integer comes back as true, so 2 reads as true although true itself is sent
        // as 1.
        Int(typeof(bool), v => (bool)v ? 1 : 0, n => n != 0);
        t[typeof(long)] = new PrimitiveConverter { ToLong = v => (long)v, FromLong = n => n };
        t[typeof(ulong)] = new PrimitiveConverter { ToLong = v => unchecked((long)(ulong)v), FromLong = n => unchecked((ulong)n) };
        t[typeof(float)] = new PrimitiveConverter { ToFloat = v => (float)v, FromFloat = n => n };
        t[typeof(double)] = new PrimitiveConverter { ToDouble = v => (double)v, FromDouble = n => n };
        return t;
    }

    /// <summary>The converter of a type, or null.</summary>
    public static PrimitiveConverter Get(Type type)
    {
        lock (table) return table.TryGetValue(type, out var c) ? c : null;
    }

    /// <summary>
    /// Replaces whatever entry the type had, built-in ones included. For an enumeration to travel
    /// as a number, both directions of one carrier must be set; GetInvocationType ignores a
    /// half-filled pair.
    /// </summary>
    public static void Regist(Type type, PrimitiveConverter converter)
    {
        lock (table) table[type] = converter;
    }

    /// <summary>
    /// The eight CheckAndInvoke methods fail with InvalidCastException naming the type and
    /// direction, both when the type has no entry and when its entry lacks that delegate. For
    /// example, asking for ToInteger on long fails, since long has the 64-bit pair alone.
    /// </summary>
    public static int CheckAndInvokeToInteger(Type type, object value) { var c = Get(type); return (c?.ToInteger ?? throw Missing(type, "ToInteger"))(value); }
    public static long CheckAndInvokeToLong(Type type, object value) { var c = Get(type); return (c?.ToLong ?? throw Missing(type, "ToLong"))(value); }
    public static float CheckAndInvokeToFloat(Type type, object value) { var c = Get(type); return (c?.ToFloat ?? throw Missing(type, "ToFloat"))(value); }
    public static double CheckAndInvokeToDouble(Type type, object value) { var c = Get(type); return (c?.ToDouble ?? throw Missing(type, "ToDouble"))(value); }
    public static object CheckAndInvokeFromInteger(Type type, int n) { var c = Get(type); return (c?.FromInteger ?? throw Missing(type, "FromInteger"))(n); }
    public static object CheckAndInvokeFromLong(Type type, long n) { var c = Get(type); return (c?.FromLong ?? throw Missing(type, "FromLong"))(n); }
    public static object CheckAndInvokeFromFloat(Type type, float n) { var c = Get(type); return (c?.FromFloat ?? throw Missing(type, "FromFloat"))(n); }
    public static object CheckAndInvokeFromDouble(Type type, double n) { var c = Get(type); return (c?.FromDouble ?? throw Missing(type, "FromDouble"))(n); }

    static InvalidCastException Missing(Type type, string what) => new("no " + what + " conversion for " + type.FullName);
}

/// <summary>
/// One call of a patch method: arguments are pushed by kind, the call runs, the result is read by
/// kind. Numbers pushed are turned into the method's declared parameter types when it runs.
/// Ending it (Dispose) closes it in the domain's count of open contexts.
/// </summary>
public sealed class InvocationContext : IDisposable
{
    readonly PatchDomain domain;
    readonly MethodInfo method;
    /// <summary>
    /// Kept in push order, which is the order of the method's parameters, after the target object
    /// if there is one.
    /// </summary>
    readonly List<(InvocationTypes kind, object value)> pushed = new();
    object result;
    bool ended;

    internal InvocationContext(PatchDomain domain, MethodInfo method)
    {
        this.domain = domain;
        this.method = method;
        // Counted only when there is a domain, and Dispose makes the same test, so the increments
        // and decrements pair up. Interlocked allows contexts to open and close on several
        // threads.
        if (domain != null) Interlocked.Increment(ref domain.openContexts);
    }

    public void PushInteger(int n) => pushed.Add((InvocationTypes.Integer, n));
    public void PushLong(long n) => pushed.Add((InvocationTypes.Long, n));
    public void PushFloat(float n) => pushed.Add((InvocationTypes.Float, n));
    public void PushDouble(double n) => pushed.Add((InvocationTypes.Double, n));
    public void PushObject(object o) => pushed.Add((InvocationTypes.Object, o));

    /// <summary>Runs the method: the first pushed value is the object when the method is an instance method.</summary>
    public void Invoke()
    {
        // An instance method needs one more pushed value than it has parameters: with two
        // parameters, pushed[0] is the target and pushed[1] and pushed[2] become args[0] and
        // args[1].
        var ps = method.GetParameters();
        int skip = method.IsStatic ? 0 : 1;
        if (pushed.Count != ps.Length + skip)
            throw new TargetParameterCountException(method.Name + " takes " + ps.Length + " arguments");
        var args = new object[ps.Length];
        for (int i = 0; i < ps.Length; i++) args[i] = FromKind(pushed[i + skip], ps[i].ParameterType);
        // DoNotWrapExceptions lets an exception from the patch method reach the caller as itself
        // rather than inside a TargetInvocationException. If it throws, result stays unset.
        result = method.Invoke(skip == 1 ? pushed[0].value : null, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    /// <summary>
    /// Undoes the widening done when pushing: a short parameter pushed as Integer 5 becomes a boxed
    /// short 5 again. Where the parameter type has no matching From conversion, as when an Integer
    /// is pushed for a long parameter, the boxed value is passed unchanged and reflection's own
    /// argument rules decide. Float, Double and Object values are passed as they were pushed.
    /// </summary>
    static object FromKind((InvocationTypes kind, object value) p, Type type) => p.kind switch
    {
        InvocationTypes.Integer when type != typeof(int) && PrimitiveConverter.Get(type)?.FromInteger != null => PrimitiveConverter.CheckAndInvokeFromInteger(type, (int)p.value),
        InvocationTypes.Long when type != typeof(long) && PrimitiveConverter.Get(type)?.FromLong != null => PrimitiveConverter.CheckAndInvokeFromLong(type, (long)p.value),
        _ => p.value,
    };

    Type ResultType => method.ReturnType;

    /// <summary>
    /// The readers go by the method's declared return type, not by the runtime type of the result.
    /// When that type is the carrier itself the value is just unboxed; otherwise the converter is
    /// used, so a bool result of true reads as 1 and a string result throws InvalidCastException.
    /// </summary>
    public int ReadInteger() => ResultType == typeof(int) ? (int)result : PrimitiveConverter.CheckAndInvokeToInteger(ResultType, result);
    public long ReadLong() => ResultType == typeof(long) ? (long)result : PrimitiveConverter.CheckAndInvokeToLong(ResultType, result);
    public float ReadFloat() => ResultType == typeof(float) ? (float)result : PrimitiveConverter.CheckAndInvokeToFloat(ResultType, result);
    public double ReadDouble() => ResultType == typeof(double) ? (double)result : PrimitiveConverter.CheckAndInvokeToDouble(ResultType, result);
    public object ReadObject(Type type) => result;

    public void Dispose()
    {
        // A second Dispose must do nothing, or the domain's count would drop twice for one
        // context.
        if (ended) return;
        ended = true;
        if (domain != null) Interlocked.Decrement(ref domain.openContexts);
    }
}

/// <summary>What every delegate adapter over a patch method holds.</summary>
public abstract class DelegateAdapterBase
{
    public MethodInfo method;
    public object instance;
    public PatchDomain appdomain;
    public DelegateAdapterBase next;
    public bool isClone;

    protected DelegateAdapterBase()
    {
    }

    protected DelegateAdapterBase(PatchDomain domain, object instance, MethodInfo method)
    {
        appdomain = domain;
        this.instance = instance;
        this.method = method;
    }

    /// <summary>
    /// Needs method to be set; on an adapter made by the parameterless constructor, such as the
    /// prototype in Create, it throws.
    /// </summary>
    public bool HasInstance => !method.IsStatic;

    /// <summary>
    /// The caller owns the returned context and must dispose it, or the domain goes on counting it
    /// as open.
    /// </summary>
    protected InvocationContext BeginInvoke() => new(appdomain, method);
}

/// <summary>
/// Untyped adapters over a patch method: their delegates take and return plain objects, and each
/// argument and the result is converted by the declared types kept in <see cref="type_ori"/>.
/// One class per shape and parameter count (functions of 0 to 5 and 10, actions of 1 to 6), written
/// by the build from the counts named here.
/// </summary>
[AdapterArities(new[] { 0, 1, 2, 3, 4, 5, 10 }, new[] { 1, 2, 3, 4, 5, 6 })]
public abstract class DelegateAdapterSingle : DelegateAdapterBase
{
    // Holds the parameter types in order, followed by the return type for a function. pTypes runs
    // parallel to it, so one index serves both.
    public Type[] type_ori;
    public InvocationTypes[] pTypes;
    // Simply the last entry of type_ori: string for a function from int to string, but the last
    // parameter's type for an action, where it describes no result.
    public Type type_rt;

    protected DelegateAdapterSingle()
    {
    }

    protected DelegateAdapterSingle(PatchDomain domain, object instance, MethodInfo method) : base(domain, instance, method)
    {
    }

    public void SetTypes(Type[] types)
    {
        // Done before any field is assigned, so an unsupported type throws and leaves the
        // adapter's earlier types in place.
        pTypes = DelegateSingleFix.GetInvocationTypes(types);
        type_ori = types;
        type_rt = types.Length == 0 ? null : types[^1];
    }

    // Takes kinds that are already worked out and does not check them against the types, so the
    // caller must pass arrays that match. Unlike the other overload, this one accepts null types.
    public void SetTypes(Type[] types, InvocationTypes[] pTypes)
    {
        type_ori = types;
        this.pTypes = pTypes;
        type_rt = types == null || types.Length == 0 ? null : types[^1];
    }

    public abstract Delegate Delegate { get; }
    public abstract DelegateAdapterSingle Instantiate(PatchDomain domain, object instance, MethodInfo method);
    public abstract DelegateAdapterSingle Clone();
    public abstract void Combine(Delegate d);
    public abstract void Remove(Delegate d);

    /// <summary>Runs the adapted method with the pushed arguments (the bound object first for an instance method).</summary>
    protected new InvocationContext BeginInvoke()
    {
        var ctx = base.BeginInvoke();
        // Must come before any argument, because InvocationContext.Invoke takes the first pushed
        // value as the target of an instance method.
        if (HasInstance) ctx.PushObject(instance);
        return ctx;
    }

    /// <summary>
    /// An adapter for <paramref name="method"/> of the class named by its shape and parameter
    /// count, or null when the family has no such class.
    /// </summary>
    public static DelegateAdapterSingle Create(PatchDomain domain, object instance, MethodInfo method)
    {
        int n = method.GetParameters().Length;
        bool func = method.ReturnType != typeof(void);
        // The class is found by name alone: a function of two parameters asks for
        // Qz.Hotfix.FunctionDelegateAdapterSingle2. Renaming those classes or their namespace
        // makes this lookup return null instead of failing to compile.
        var type = typeof(DelegateAdapterSingle).Assembly.GetType("Qz.Hotfix." + (func ? "FunctionDelegateAdapterSingle" : "MethodDelegateAdapterSingle") + n, false);
        if (type == null) return null;
        // The prototype carries only the types and has no method or target; the caller receives
        // what Instantiate returns for the actual ones.
        var prototype = (DelegateAdapterSingle)Activator.CreateInstance(type);
        var types = method.GetParameters().Select(p => p.ParameterType).ToList();
        // Goes last because SetTypes takes the final entry as the result type.
        if (func) types.Add(method.ReturnType);
        prototype.SetTypes(types.ToArray());
        return prototype.Instantiate(domain, instance, method);
    }
}

/// <summary>The conversions all the untyped adapters share.</summary>
public static class DelegateSingleFix
{
    public const BindingFlags flag = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    public static InvocationTypes[] GetInvocationTypes(Type[] types) => types.Select(GetInvocationType).ToArray();

    public static InvocationTypes GetInvocationType(Type type)
    {
        // An enumeration travels as a number only if a full pair is registered, with the 32-bit
        // pair preferred over the 64-bit one. The answer is fixed when asked: an adapter whose
        // types were set before Regist keeps the Enum kind.
        if (type.IsEnum)
        {
            var c = PrimitiveConverter.Get(type);
            if (c?.ToInteger != null && c.FromInteger != null) return InvocationTypes.Integer;
            if (c?.ToLong != null && c.FromLong != null) return InvocationTypes.Long;
            return InvocationTypes.Enum;
        }
        if (type.IsPrimitive)
        {
            if (type == typeof(int) || type == typeof(short) || type == typeof(bool) || type == typeof(char) || type == typeof(ushort)
                || type == typeof(uint) || type == typeof(byte) || type == typeof(sbyte)) return InvocationTypes.Integer;
            if (type == typeof(long) || type == typeof(ulong)) return InvocationTypes.Long;
            if (type == typeof(float)) return InvocationTypes.Float;
            if (type == typeof(double)) return InvocationTypes.Double;
            // Passed boxed as an object. UIntPtr, also a primitive, reaches the throw below, while
            // decimal, string and other structs are not primitives and end as Object.
            if (type == typeof(IntPtr)) return InvocationTypes.Object;
            throw new NotSupportedException(string.Format("Not supported type:{0}", type.FullName));
        }
        return InvocationTypes.Object;
    }

    /// <summary>
    /// The kind must be the one GetInvocationType gives for real_type, since the conversion is
    /// looked up by that type. Enum and Object both take the default branch and go in unconverted,
    /// so null is possible there, whereas null for a built-in number type throws while unboxing.
    /// </summary>
    public static void PushParameter(InvocationContext ctx, InvocationTypes kind, object value, Type real_type)
    {
        switch (kind)
        {
            case InvocationTypes.Integer: ctx.PushInteger(ToInteger(value, real_type)); break;
            case InvocationTypes.Long: ctx.PushLong(ToLong(value, real_type)); break;
            case InvocationTypes.Float: ctx.PushFloat(ToFloat(value, real_type)); break;
            case InvocationTypes.Double: ctx.PushDouble(ToDouble(value, real_type)); break;
            default: ctx.PushObject(value); break;
        }
    }

    /// <summary>
    /// Goes through the carrier and back so that the caller gets a box of the given type: a method
    /// returning short 7 is read as int 7, then boxed as short 7. Enum and Object results are
    /// handed over as they are.
    /// </summary>
    public static object ReadResult(InvocationContext ctx, InvocationTypes kind, Type type) => kind switch
    {
        InvocationTypes.Integer => FromInteger(ctx.ReadInteger(), type),
        InvocationTypes.Long => FromLong(ctx.ReadLong(), type),
        InvocationTypes.Float => FromFloat(ctx.ReadFloat(), type),
        InvocationTypes.Double => FromDouble(ctx.ReadDouble(), type),
        _ => ctx.ReadObject(type),
    };

    public static int ToInteger(object value, Type type) => PrimitiveConverter.CheckAndInvokeToInteger(type, value);
    public static long ToLong(object value, Type type) => PrimitiveConverter.CheckAndInvokeToLong(type, value);
    public static float ToFloat(object value, Type type) => PrimitiveConverter.CheckAndInvokeToFloat(type, value);
    public static double ToDouble(object value, Type type) => PrimitiveConverter.CheckAndInvokeToDouble(type, value);
    public static object FromInteger(int n, Type type) => PrimitiveConverter.CheckAndInvokeFromInteger(type, n);
    public static object FromLong(long n, Type type) => PrimitiveConverter.CheckAndInvokeFromLong(type, n);
    public static object FromFloat(float n, Type type) => PrimitiveConverter.CheckAndInvokeFromFloat(type, n);
    public static object FromDouble(double n, Type type) => PrimitiveConverter.CheckAndInvokeFromDouble(type, n);
}
