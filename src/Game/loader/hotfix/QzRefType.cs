using System.Reflection;
using Velmor.Engine;

namespace Qz.Hotfix;

/// <summary>
/// Reaches members of a game class, or of a patch class, by name: bind to a class (and, when
/// wanted, one object of it), then read and write fields and properties and call methods, every
/// value as an object. Plain forms write an error line for a missing member; Try forms stay
/// quiet. Both log an exception of the member and answer null. Look-ups go through the patch
/// layer's type registry (<see cref="PatchTypes"/>). For patch code; the game does not call it.
/// </summary>
[Patchable]
public class QzRefType
{
    public object instance;
    public string fullType;
    public Type type;

    public object Instance => instance;
    public Type Type => type;

    public QzRefType()
    {
    }

    public void Set(bool isStatic, Type type)
    {
        this.type = type;
        fullType = type.FullName;
        instance = null;
    }

    public void Set(bool isStatic, string fullType)
    {
        type = Resolve(fullType);
        this.fullType = fullType;
        instance = null;
    }

    public void Set(string fullType)
    {
        type = Resolve(fullType);
        this.fullType = fullType;
        if (type != null) instance = Create(type, null, false);
    }

    public void Set(string fullType, object param)
    {
        type = Resolve(fullType);
        this.fullType = fullType;
        if (type != null) instance = Create(type, param, true);
    }

    public void Set(Type type)
    {
        this.type = type;
        fullType = type.FullName;
        instance = Create(type, null, false);
    }

    public void Set(Type type, object param)
    {
        this.type = type;
        fullType = type.FullName;
        instance = Create(type, param, true);
    }

    public void Set(object instance)
    {
        type = instance.GetType();
        fullType = type.FullName;
        this.instance = instance;
    }

    static Type Resolve(string fullType)
    {
        var t = PatchTypes.Get(fullType);
        if (t == null) Log.ErrorFormat("type:{0} not find!", fullType);
        return t;
    }

    static readonly Dictionary<(Type, Type), ConstructorInfo> ctorCache = new();
    const BindingFlags CtorFlags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    static object Create(Type type, object param, bool withParam)
    {
        ConstructorInfo ctor = null;
        if (withParam && param != null)
        {
            var key = (type, param.GetType());
            lock (ctorCache)
            {
                if (!ctorCache.TryGetValue(key, out ctor))
                {
                    for (var p = param.GetType(); p != null && ctor == null; p = p.BaseType)
                        ctor = type.GetConstructor(CtorFlags, null, new[] { p }, null);
                    ctorCache[key] = ctor;
                }
            }
        }
        object[] args = ctor == null ? Array.Empty<object>() : new[] { param };
        ctor ??= type.GetConstructor(CtorFlags, null, Type.EmptyTypes, null);
        if (ctor == null)
        {
            Log.ErrorFormat("{0}: not find Constructor!", type.Name);
            return null;
        }
        try
        {
            return ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("type:{0}", type.FullName);
            Log.Exception(e);
            throw;
        }
    }

    string ShortName => type?.Name ?? fullType;

    object Target(MemberInfo m) => m switch
    {
        FieldInfo f when f.IsStatic => null,
        PropertyInfo p when (p.GetMethod ?? p.SetMethod).IsStatic => null,
        MethodInfo mi when mi.IsStatic => null,
        _ => instance,
    };

    void Failed(string op, string name, Exception e)
    {
        Log.ErrorFormat("{0} type:{1} name:{2}", op, ShortName, name);
        Log.Exception(e is TargetInvocationException t && t.InnerException != null ? t.InnerException : e);
    }

    object ReadField(string name, bool quiet, string op)
    {
        var f = PatchTypes.Field(type, name);
        if (f == null)
        {
            if (!quiet) Log.ErrorFormat("type:{0} field:{1} not find!", fullType, name);
            return null;
        }
        try
        {
            return f.GetValue(Target(f));
        }
        catch (Exception e)
        {
            Failed(op, name, e);
            return null;
        }
    }

    void WriteField(string name, object value, bool quiet, string op)
    {
        var f = PatchTypes.Field(type, name);
        if (f == null)
        {
            if (!quiet) Log.ErrorFormat("type:{0} field:{1} not find!", fullType, name);
            return;
        }
        try
        {
            f.SetValue(Target(f), value);
        }
        catch (Exception e)
        {
            Failed(op, name, e);
        }
    }

    object ReadProperty(string name, bool quiet, string op)
    {
        var p = PatchTypes.Property(type, name);
        if (p == null || p.GetMethod == null)
        {
            if (!quiet) Log.ErrorFormat("type:{0} Property:{1} not find!", fullType, name);
            return null;
        }
        try
        {
            return p.GetValue(Target(p));
        }
        catch (Exception e)
        {
            Failed(op, name, e);
            return null;
        }
    }

    void WriteProperty(string name, object value, bool quiet, string op)
    {
        var p = PatchTypes.Property(type, name);
        if (p == null || p.SetMethod == null)
        {
            if (!quiet) Log.ErrorFormat("type:{0} Property:{1} not find!", fullType, name);
            return;
        }
        try
        {
            p.SetValue(Target(p), value);
        }
        catch (Exception e)
        {
            Failed(op, name, e);
        }
    }

    object Call(string name, object[] param, bool quiet, string op)
    {
        var m = PatchTypes.Method(type, name);
        if (m == null)
        {
            if (!quiet) Log.ErrorFormat("type:{0} method:{1} not find!", fullType, name);
            return null;
        }
        try
        {
            if (!m.IsStatic && instance == null)
                throw new TargetException("the method " + name + " needs an object and none is bound");
            return m.Invoke(Target(m), param);
        }
        catch (Exception e)
        {
            Failed(op, name, e);
            return null;
        }
    }

    public object GetField(string name) => ReadField(name, false, "GetField");
    public void SetField(string name, object value) => WriteField(name, value, false, "SetField");
    public object TryGetField(string name) => ReadField(name, true, "TryGetField");
    public void TrySetField(string name, object value) => WriteField(name, value, true, "TrySetField");
    public object GetProperty(string name) => ReadProperty(name, false, "GetProperty");
    public void SetProperty(string name, object value) => WriteProperty(name, value, false, "SetProperty");
    public object TryGetProperty(string name) => ReadProperty(name, true, "TryGetProperty");
    public void TrySetProperty(string name, object value) => WriteProperty(name, value, true, "TrySetProperty");

    public object InvokeMethodReturn(string name, object[] param) => Call(name, param, false, "InvokeMethodReturn");
    public void InvokeMethod(string name, object[] param) => Call(name, param, false, "InvokeMethodReturn");
    public object TryInvokeMethodReturn(string name, object[] param) => Call(name, param, true, "TryInvokeMethodReturn");
    public void TryInvokeMethod(string name, object[] param) => Call(name, param, true, "TryInvokeMethodReturn");

    /// <summary>The method of exactly those parameter types; with null, the first of that name.</summary>
    public MethodInfo GetMethod(string name, Type[] args)
    {
        if (type == null) return null;
        if (args == null) return PatchTypes.Method(type, name);
        return PatchTypes.Members(type, name).OfType<MethodInfo>()
            .FirstOrDefault(m => m.GetParameters().Select(p => p.ParameterType).SequenceEqual(args));
    }

    public void InvokeMethod(string name) => InvokeMethod(name, Array.Empty<object>());
    // the separate-argument forms: the arguments in a pooled array, handed to the array form
    enum ArrayForm { Invoke, InvokeReturn, TryInvoke, TryInvokeReturn }

    object ThroughArray(ArrayForm form, string name, params ReadOnlySpan<object> args)
    {
        var a = PatchArgs.Rent(args.Length);
        args.CopyTo(a);
        try
        {
            switch (form)
            {
                case ArrayForm.Invoke:
                    InvokeMethod(name, a);
                    return null;
                case ArrayForm.TryInvoke:
                    TryInvokeMethod(name, a);
                    return null;
                case ArrayForm.InvokeReturn:
                    return InvokeMethodReturn(name, a);
                default:
                    return TryInvokeMethodReturn(name, a);
            }
        }
        finally
        {
            PatchArgs.Return(a);
        }
    }

    public void InvokeMethod(string name, object p1) => ThroughArray(ArrayForm.Invoke, name, p1);
    public void InvokeMethod(string name, object p1, object p2) => ThroughArray(ArrayForm.Invoke, name, p1, p2);
    public void InvokeMethod(string name, object p1, object p2, object p3) => ThroughArray(ArrayForm.Invoke, name, p1, p2, p3);
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4) => ThroughArray(ArrayForm.Invoke, name, p1, p2, p3, p4);
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4, object p5) => ThroughArray(ArrayForm.Invoke, name, p1, p2, p3, p4, p5);
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6) => ThroughArray(ArrayForm.Invoke, name, p1, p2, p3, p4, p5, p6);
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7) => ThroughArray(ArrayForm.Invoke, name, p1, p2, p3, p4, p5, p6, p7);
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8) => ThroughArray(ArrayForm.Invoke, name, p1, p2, p3, p4, p5, p6, p7, p8);
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9) => ThroughArray(ArrayForm.Invoke, name, p1, p2, p3, p4, p5, p6, p7, p8, p9);
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9, object p10) => ThroughArray(ArrayForm.Invoke, name, p1, p2, p3, p4, p5, p6, p7, p8, p9, p10);
    public object InvokeMethodReturn(string name) => InvokeMethodReturn(name, Array.Empty<object>());
    public object InvokeMethodReturn(string name, object p1) => ThroughArray(ArrayForm.InvokeReturn, name, p1);
    public object InvokeMethodReturn(string name, object p1, object p2) => ThroughArray(ArrayForm.InvokeReturn, name, p1, p2);
    public object InvokeMethodReturn(string name, object p1, object p2, object p3) => ThroughArray(ArrayForm.InvokeReturn, name, p1, p2, p3);
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4) => ThroughArray(ArrayForm.InvokeReturn, name, p1, p2, p3, p4);
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5) => ThroughArray(ArrayForm.InvokeReturn, name, p1, p2, p3, p4, p5);
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6) => ThroughArray(ArrayForm.InvokeReturn, name, p1, p2, p3, p4, p5, p6);
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7) => ThroughArray(ArrayForm.InvokeReturn, name, p1, p2, p3, p4, p5, p6, p7);
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8) => ThroughArray(ArrayForm.InvokeReturn, name, p1, p2, p3, p4, p5, p6, p7, p8);
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9) => ThroughArray(ArrayForm.InvokeReturn, name, p1, p2, p3, p4, p5, p6, p7, p8, p9);
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9, object p10) => ThroughArray(ArrayForm.InvokeReturn, name, p1, p2, p3, p4, p5, p6, p7, p8, p9, p10);
    public void TryInvokeMethod(string name) => TryInvokeMethod(name, Array.Empty<object>());
    public void TryInvokeMethod(string name, object p1) => ThroughArray(ArrayForm.TryInvoke, name, p1);
    public void TryInvokeMethod(string name, object p1, object p2) => ThroughArray(ArrayForm.TryInvoke, name, p1, p2);
    public void TryInvokeMethod(string name, object p1, object p2, object p3) => ThroughArray(ArrayForm.TryInvoke, name, p1, p2, p3);
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4) => ThroughArray(ArrayForm.TryInvoke, name, p1, p2, p3, p4);
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4, object p5) => ThroughArray(ArrayForm.TryInvoke, name, p1, p2, p3, p4, p5);
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6) => ThroughArray(ArrayForm.TryInvoke, name, p1, p2, p3, p4, p5, p6);
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7) => ThroughArray(ArrayForm.TryInvoke, name, p1, p2, p3, p4, p5, p6, p7);
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8) => ThroughArray(ArrayForm.TryInvoke, name, p1, p2, p3, p4, p5, p6, p7, p8);
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9) => ThroughArray(ArrayForm.TryInvoke, name, p1, p2, p3, p4, p5, p6, p7, p8, p9);
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9, object p10) => ThroughArray(ArrayForm.TryInvoke, name, p1, p2, p3, p4, p5, p6, p7, p8, p9, p10);
    public object TryInvokeMethodReturn(string name) => TryInvokeMethodReturn(name, Array.Empty<object>());
    public object TryInvokeMethodReturn(string name, object p1) => ThroughArray(ArrayForm.TryInvokeReturn, name, p1);
    public object TryInvokeMethodReturn(string name, object p1, object p2) => ThroughArray(ArrayForm.TryInvokeReturn, name, p1, p2);
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3) => ThroughArray(ArrayForm.TryInvokeReturn, name, p1, p2, p3);
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4) => ThroughArray(ArrayForm.TryInvokeReturn, name, p1, p2, p3, p4);
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5) => ThroughArray(ArrayForm.TryInvokeReturn, name, p1, p2, p3, p4, p5);
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6) => ThroughArray(ArrayForm.TryInvokeReturn, name, p1, p2, p3, p4, p5, p6);
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7) => ThroughArray(ArrayForm.TryInvokeReturn, name, p1, p2, p3, p4, p5, p6, p7);
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8) => ThroughArray(ArrayForm.TryInvokeReturn, name, p1, p2, p3, p4, p5, p6, p7, p8);
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9) => ThroughArray(ArrayForm.TryInvokeReturn, name, p1, p2, p3, p4, p5, p6, p7, p8, p9);
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9, object p10) => ThroughArray(ArrayForm.TryInvokeReturn, name, p1, p2, p3, p4, p5, p6, p7, p8, p9, p10);
}
