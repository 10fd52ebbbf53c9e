using System.Reflection;

namespace Qz.tool;

/// <summary>
/// Key to converter function, with a default function and a pluggable lookup rule. Entries keep
/// their registration order, which lookup rules that walk the table rely on.
/// </summary>
public class Strategy<TKey, TValue, TReturn>
{
    readonly OrderedDictionary<TKey, Func<TValue, TReturn>> dic = new();
    readonly Func<TValue, TReturn> default_parse;
    readonly Func<IDictionary<TKey, Func<TValue, TReturn>>, TKey, Func<TValue, TReturn>> filter;

    public Strategy(Func<TValue, TReturn> default_parse = null,
        Func<IDictionary<TKey, Func<TValue, TReturn>>, TKey, Func<TValue, TReturn>> filter = null)
    {
        this.default_parse = default_parse;
        this.filter = filter ?? GetFun;
    }

    /// <summary>Adds, or replaces in place (the entry keeps its position).</summary>
    public void Regist(TKey key, Func<TValue, TReturn> func) => dic[key] = func;

    /// <summary>Removes the key only when <paramref name="func"/> is the function registered under it.</summary>
    public void Unregist(TKey key, Func<TValue, TReturn> func)
    {
        if (dic.TryGetValue(key, out var f) && Equals(f, func)) dic.Remove(key);
    }

    public TReturn Excute(TKey type, TValue value)
    {
        var f = filter(dic, type) ?? default_parse;
        return f == null ? default : f(value);
    }

    public static Func<TValue, TReturn> GetFun(IDictionary<TKey, Func<TValue, TReturn>> dic, TKey type) =>
        type != null && dic.TryGetValue(type, out var f) ? f : null;
}

/// <summary>The untyped twin of <see cref="Strategy{TKey, TValue, TReturn}"/>.</summary>
public class StrategySingle : Strategy<object, object, object>
{
    public StrategySingle(Func<object, object> default_parse = null,
        Func<IDictionary<object, Func<object, object>>, object, Func<object, object>> filter = null)
        : base(default_parse, filter)
    {
    }
}

/// <summary>A plain registry.</summary>
public class StrategyDictionary<TKey, TValue>
{
    readonly Dictionary<TKey, TValue> dic = new();

    public void Regist(TKey type, TValue value) => dic[type] = value;

    public TValue Get(TKey type) => CollectionTool.GetValue<TValue>(dic, type);
}

/// <summary>Names the handler method of an enumeration member for <see cref="StrategyEnum{TKey, TValue, TReturn}"/>.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StrategyMethod : System.Attribute
{
    public string method;

    public StrategyMethod(string method)
    {
        this.method = method;
    }
}

/// <summary>
/// An enumeration member selects a public handler method of a target object: the method its
/// <see cref="StrategyMethod"/> names, else "Excute" followed by the member name.
/// </summary>
public class StrategyEnum<TKey, TValue, TReturn> where TKey : struct, Enum
{
    readonly object obj;
    readonly TReturn default_value;
    TKey curr_strategy;
    MethodInfo method;

    public StrategyEnum(object obj, TReturn default_value)
    {
        this.obj = obj;
        this.default_value = default_value;
    }

    public TKey GetStrategy() => curr_strategy;

    public void SetStrategy(TKey t)
    {
        curr_strategy = t;
        string name = Enum.GetName(t) ?? throw new ArgumentException("not a named member: " + t);
        var field = typeof(TKey).GetField(name, BindingFlags.Public | BindingFlags.Static);
        var mark = field?.GetCustomAttribute<StrategyMethod>();
        string methodName = mark != null ? mark.method : string.Format("Excute{0}", name);
        method = obj == null ? null : FindHandler(obj.GetType(), methodName);
    }

    public TReturn Excute(TValue value)
    {
        if (method == null) return default_value;
        object r;
        try
        {
            r = method.Invoke(obj, new object[] { value });
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        return r == null ? default : (TReturn)r;
    }

    static MethodInfo FindHandler(Type type, string name)
    {
        MethodInfo one = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (m.Name != name || m.GetParameters().Length != 1) continue;
            if (one == null || m.GetParameters()[0].ParameterType.IsAssignableFrom(typeof(TValue))) one = m;
        }
        return one;
    }
}
