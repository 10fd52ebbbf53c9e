using System.Reflection;

namespace Qz.Hotfix;

/// <summary>
/// The bridge of one replaced member, held in the member's static bridge field. The typed calls
/// the build weaves in call <see cref="Call"/>, generic members the list form; the replacement is a
/// static method of the loaded patch assembly whose signature the install checked.
/// </summary>
public sealed class PatchBridge
{
    /// <summary>The replacement.</summary>
    public readonly MethodInfo methodInfo;

    /// <summary>Arguments collected by the list form; null outside a list-form call.</summary>
    public List<object> paramList;

    /// <summary>Result of the last list-form call.</summary>
    public object result;

    public PatchBridge(MethodInfo method)
    {
        methodInfo = method ?? throw new ArgumentNullException(nameof(method));
    }

    /// <summary>Typed form: calls the replacement with no target and the argument array; its exception reaches the caller as it is.</summary>
    public object Call(object[] args) =>
        methodInfo.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null);

    /// <summary>The replacement's result as the member's declared result type (null for a value type is an error).</summary>
    public static T Result<T>(object value)
    {
        if (value == null)
        {
            if (default(T) != null)
                throw new NullReferenceException("the replacement returned null for a result of type " + typeof(T).FullName);
            return default;
        }
        return (T)value;
    }

    public void BeginListCall() => paramList = new List<object>();

    public void PushArgument<T>(T p) => paramList.Add(p);

    /// <summary>Calls the replacement with the list itself (not a copy); <paramref name="nRet"/> is not used.</summary>
    public void InvokeList(int nRet)
    {
        var list = paramList;
        var args = PatchArgs.Rent(1);
        try
        {
            args[0] = list;
            var r = Call(args);
            result = r;
        }
        finally
        {
            PatchArgs.Return(args);
        }
    }

    public void EndListCall()
    {
        paramList = null;
        result = null;
    }

    /// <summary>The last list-form result as <typeparamref name="T"/>; leaves the list and result as they are.</summary>
    public T EndListCallWithResult<T>()
    {
        if (result == null) return Result<T>(null);
        return (T)result;
    }
}

/// <summary>Stands in the argument list for a by-reference or output parameter; the replacement sets <see cref="value"/>.</summary>
public sealed class RefArgument<T>
{
    public T value;

    public RefArgument()
    {
    }

    public RefArgument(T value) => this.value = value;
}

/// <summary>
/// Argument arrays of the bridge calls, pooled per length (1 to 20 entries). Arrays go back with
/// their entries cleared. Safe from any thread.
/// </summary>
public static class PatchArgs
{
    public const int MaxLength = 20;

    static readonly Stack<object[]>[] pools = CreatePools();

    static Stack<object[]>[] CreatePools()
    {
        var p = new Stack<object[]>[MaxLength + 1];
        for (int i = 1; i <= MaxLength; i++) p[i] = new Stack<object[]>();
        return p;
    }

    /// <summary>An array of exactly <paramref name="length"/> entries, all null.</summary>
    public static object[] Rent(int length)
    {
        if (length <= 0) return Array.Empty<object>();
        if (length > MaxLength) return new object[length];
        var pool = pools[length];
        lock (pool)
        {
            if (pool.Count > 0) return pool.Pop();
        }
        return new object[length];
    }

    public static void Return(object[] args)
    {
        if (args == null || args.Length == 0 || args.Length > MaxLength) return;
        Array.Clear(args);
        var pool = pools[args.Length];
        lock (pool) pool.Push(args);
    }

    /// <summary>How many arrays of a length wait in the pool (for checks).</summary>
    internal static int Pooled(int length)
    {
        var pool = pools[length];
        lock (pool) return pool.Count;
    }
}
