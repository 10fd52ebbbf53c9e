using System.Reflection;
using Velmor.Engine;

namespace Qz.Hotfix;

/// <summary>
/// Kept for each installed bridge whose member was found: lets the patch code run the member's
/// own body. While a call through the record runs, the bridge field is lifted (every call of that
/// member on any thread runs its own body) and put back afterwards, also when the body throws.
/// </summary>
public sealed class PatchRecord
{
    public readonly FieldInfo field;
    public readonly MethodBase method;
    public readonly PatchBridge bridge;

    public PatchRecord(FieldInfo field, MethodBase method, PatchBridge bridge)
    {
        this.field = field;
        this.method = method;
        this.bridge = bridge;
    }

    /// <summary>Runs the member's own body on <paramref name="obj"/>; an exception of the body is logged and gives null.</summary>
    public object Invoke(object obj, object[] args)
    {
        field.SetValue(null, null);
        try
        {
            return method.Invoke(method.IsStatic ? null : obj, BindingFlags.DoNotWrapExceptions, null, args ?? Array.Empty<object>(), null);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
        finally
        {
            field.SetValue(null, bridge);
        }
    }

    public object Invoke(object obj) => Invoke(obj, Array.Empty<object>());
    public object Invoke(object obj, object a1) => Invoke(obj, new object[] { a1 });
    public object Invoke(object obj, object a1, object a2) => Invoke(obj, new object[] { a1, a2 });
    public object Invoke(object obj, object a1, object a2, object a3) => Invoke(obj, new object[] { a1, a2, a3 });
    public object Invoke(object obj, object a1, object a2, object a3, object a4) => Invoke(obj, new object[] { a1, a2, a3, a4 });
    public object Invoke(object obj, object a1, object a2, object a3, object a4, object a5) => Invoke(obj, new object[] { a1, a2, a3, a4, a5 });
    public object Invoke(object obj, object a1, object a2, object a3, object a4, object a5, object a6) => Invoke(obj, new object[] { a1, a2, a3, a4, a5, a6 });
    public object Invoke(object obj, object a1, object a2, object a3, object a4, object a5, object a6, object a7) => Invoke(obj, new object[] { a1, a2, a3, a4, a5, a6, a7 });
    public object Invoke(object obj, object a1, object a2, object a3, object a4, object a5, object a6, object a7, object a8) => Invoke(obj, new object[] { a1, a2, a3, a4, a5, a6, a7, a8 });
    public object Invoke(object obj, object a1, object a2, object a3, object a4, object a5, object a6, object a7, object a8, object a9) => Invoke(obj, new object[] { a1, a2, a3, a4, a5, a6, a7, a8, a9 });
    public object Invoke(object obj, object a1, object a2, object a3, object a4, object a5, object a6, object a7, object a8, object a9, object a10) => Invoke(obj, new object[] { a1, a2, a3, a4, a5, a6, a7, a8, a9, a10 });

    /// <summary>Runs a callable of the patch code with the bridge lifted.</summary>
    public void Run(Action action)
    {
        field.SetValue(null, null);
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            field.SetValue(null, bridge);
        }
    }

    public object Run(Func<object> function)
    {
        field.SetValue(null, null);
        try
        {
            return function();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
        finally
        {
            field.SetValue(null, bridge);
        }
    }

    /// <summary>Takes the bridge down.</summary>
    public void Release() => field.SetValue(null, null);
}
