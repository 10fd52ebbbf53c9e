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
public partial class QzRefType
{
    public object instance;
    public string fullType;
    public Type type;

    public object Instance { get { if (__Bridge_get_Instance(out var __r)) return __r; return instance; } }
    public Type Type { get { if (__Bridge_get_Type(out var __r)) return __r; return type; } }

    public QzRefType()
    {
        __Bridge_ctor();
    }

    public void Set(bool isStatic, Type type)
    {
        if (__Bridge_Set_4(isStatic, type)) return;
        this.type = type;
        fullType = type.FullName;
        instance = null;
    }

    public void Set(bool isStatic, string fullType)
    {
        if (__Bridge_Set_3(isStatic, fullType)) return;
        type = Resolve(fullType);
        this.fullType = fullType;
        instance = null;
    }

    public void Set(string fullType)
    {
        if (__Bridge_Set_1(fullType)) return;
        type = Resolve(fullType);
        this.fullType = fullType;
        if (type != null) instance = Create(type, null, false);
    }

    public void Set(string fullType, object param)
    {
        if (__Bridge_Set_5(fullType, param)) return;
        type = Resolve(fullType);
        this.fullType = fullType;
        if (type != null) instance = Create(type, param, true);
    }

    public void Set(Type type)
    {
        if (__Bridge_Set_2(type)) return;
        this.type = type;
        fullType = type.FullName;
        instance = Create(type, null, false);
    }

    public void Set(Type type, object param)
    {
        if (__Bridge_Set_6(type, param)) return;
        this.type = type;
        fullType = type.FullName;
        instance = Create(type, param, true);
    }

    public void Set(object instance)
    {
        if (__Bridge_Set_0(instance)) return;
        type = instance.GetType();
        fullType = type.FullName;
        this.instance = instance;
    }

    static Type Resolve(string fullType)
    {
        if (__Bridge_Resolve(fullType, out var __r)) return __r;
        var t = PatchTypes.Get(fullType);
        if (t == null) Log.ErrorFormat("type:{0} not find!", fullType);
        return t;
    }

    static readonly Dictionary<(Type, Type), ConstructorInfo> ctorCache = new();
    const BindingFlags CtorFlags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    static object Create(Type type, object param, bool withParam)
    {
        if (__Bridge_Create(type, param, withParam, out var __r)) return __r;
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

    string ShortName { get { if (__Bridge_get_ShortName(out var __r)) return __r; return type?.Name ?? fullType; } }

    object Target(MemberInfo m)
    {
        if (__Bridge_Target(m, out var __r)) return __r;
        return m switch
    {
        FieldInfo f when f.IsStatic => null,
        PropertyInfo p when (p.GetMethod ?? p.SetMethod).IsStatic => null,
        MethodInfo mi when mi.IsStatic => null,
        _ => instance,
    };
    }

    void Failed(string op, string name, Exception e)
    {
        if (__Bridge_Failed(op, name, e)) return;
        Log.ErrorFormat("{0} type:{1} name:{2}", op, ShortName, name);
        Log.Exception(e is TargetInvocationException t && t.InnerException != null ? t.InnerException : e);
    }

    object ReadField(string name, bool quiet, string op)
    {
        if (__Bridge_ReadField(name, quiet, op, out var __r)) return __r;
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
        if (__Bridge_WriteField(name, value, quiet, op)) return;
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
        if (__Bridge_ReadProperty(name, quiet, op, out var __r)) return __r;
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
        if (__Bridge_WriteProperty(name, value, quiet, op)) return;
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
        if (__Bridge_Call(name, param, quiet, op, out var __r)) return __r;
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

    public object GetField(string name) { if (__Bridge_GetField(name, out var __r)) return __r; return ReadField(name, false, "GetField"); }
    public void SetField(string name, object value) { if (__Bridge_SetField(name, value)) return; WriteField(name, value, false, "SetField"); }
    public object TryGetField(string name) { if (__Bridge_TryGetField(name, out var __r)) return __r; return ReadField(name, true, "TryGetField"); }
    public void TrySetField(string name, object value) { if (__Bridge_TrySetField(name, value)) return; WriteField(name, value, true, "TrySetField"); }
    public object GetProperty(string name) { if (__Bridge_GetProperty(name, out var __r)) return __r; return ReadProperty(name, false, "GetProperty"); }
    public void SetProperty(string name, object value) { if (__Bridge_SetProperty(name, value)) return; WriteProperty(name, value, false, "SetProperty"); }
    public object TryGetProperty(string name) { if (__Bridge_TryGetProperty(name, out var __r)) return __r; return ReadProperty(name, true, "TryGetProperty"); }
    public void TrySetProperty(string name, object value) { if (__Bridge_TrySetProperty(name, value)) return; WriteProperty(name, value, true, "TrySetProperty"); }

    public object InvokeMethodReturn(string name, object[] param) { if (__Bridge_InvokeMethodReturn_2(name, param, out var __r)) return __r; return Call(name, param, false, "InvokeMethodReturn"); }
    public void InvokeMethod(string name, object[] param) { if (__Bridge_InvokeMethod_2(name, param)) return; Call(name, param, false, "InvokeMethodReturn"); }
    public object TryInvokeMethodReturn(string name, object[] param) { if (__Bridge_TryInvokeMethodReturn_2(name, param, out var __r)) return __r; return Call(name, param, true, "TryInvokeMethodReturn"); }
    public void TryInvokeMethod(string name, object[] param) { if (__Bridge_TryInvokeMethod_2(name, param)) return; Call(name, param, true, "TryInvokeMethodReturn"); }

    /// <summary>The method of exactly those parameter types; with null, the first of that name.</summary>
    public MethodInfo GetMethod(string name, Type[] args)
    {
        if (__Bridge_GetMethod(name, args, out var __r)) return __r;
        if (type == null) return null;
        if (args == null) return PatchTypes.Method(type, name);
        return PatchTypes.Members(type, name).OfType<MethodInfo>()
            .FirstOrDefault(m => m.GetParameters().Select(p => p.ParameterType).SequenceEqual(args));
    }

    public void InvokeMethod(string name) { if (__Bridge_InvokeMethod_0(name)) return; InvokeMethod(name, Array.Empty<object>()); }
    public void InvokeMethod(string name, object p1) { if (__Bridge_InvokeMethod_1(name, p1)) return; var a = PatchArgs.Rent(1); a[0] = p1; try { InvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void InvokeMethod(string name, object p1, object p2) { if (__Bridge_InvokeMethod_3(name, p1, p2)) return; var a = PatchArgs.Rent(2); a[0] = p1; a[1] = p2; try { InvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void InvokeMethod(string name, object p1, object p2, object p3) { if (__Bridge_InvokeMethod_4(name, p1, p2, p3)) return; var a = PatchArgs.Rent(3); a[0] = p1; a[1] = p2; a[2] = p3; try { InvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4) { if (__Bridge_InvokeMethod_5(name, p1, p2, p3, p4)) return; var a = PatchArgs.Rent(4); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; try { InvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4, object p5) { if (__Bridge_InvokeMethod_6(name, p1, p2, p3, p4, p5)) return; var a = PatchArgs.Rent(5); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; try { InvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6) { if (__Bridge_InvokeMethod_7(name, p1, p2, p3, p4, p5, p6)) return; var a = PatchArgs.Rent(6); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; try { InvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7) { if (__Bridge_InvokeMethod_8(name, p1, p2, p3, p4, p5, p6, p7)) return; var a = PatchArgs.Rent(7); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; try { InvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8) { if (__Bridge_InvokeMethod_9(name, p1, p2, p3, p4, p5, p6, p7, p8)) return; var a = PatchArgs.Rent(8); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; a[7] = p8; try { InvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9) { if (__Bridge_InvokeMethod_10(name, p1, p2, p3, p4, p5, p6, p7, p8, p9)) return; var a = PatchArgs.Rent(9); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; a[7] = p8; a[8] = p9; try { InvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void InvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9, object p10) { if (__Bridge_InvokeMethod_11(name, p1, p2, p3, p4, p5, p6, p7, p8, p9, p10)) return; var a = PatchArgs.Rent(10); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; a[7] = p8; a[8] = p9; a[9] = p10; try { InvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public object InvokeMethodReturn(string name) { if (__Bridge_InvokeMethodReturn_0(name, out var __r)) return __r; return InvokeMethodReturn(name, Array.Empty<object>()); }
    public object InvokeMethodReturn(string name, object p1) { if (__Bridge_InvokeMethodReturn_1(name, p1, out var __r)) return __r; var a = PatchArgs.Rent(1); a[0] = p1; try { return InvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object InvokeMethodReturn(string name, object p1, object p2) { if (__Bridge_InvokeMethodReturn_3(name, p1, p2, out var __r)) return __r; var a = PatchArgs.Rent(2); a[0] = p1; a[1] = p2; try { return InvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object InvokeMethodReturn(string name, object p1, object p2, object p3) { if (__Bridge_InvokeMethodReturn_4(name, p1, p2, p3, out var __r)) return __r; var a = PatchArgs.Rent(3); a[0] = p1; a[1] = p2; a[2] = p3; try { return InvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4) { if (__Bridge_InvokeMethodReturn_5(name, p1, p2, p3, p4, out var __r)) return __r; var a = PatchArgs.Rent(4); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; try { return InvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5) { if (__Bridge_InvokeMethodReturn_6(name, p1, p2, p3, p4, p5, out var __r)) return __r; var a = PatchArgs.Rent(5); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; try { return InvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6) { if (__Bridge_InvokeMethodReturn_7(name, p1, p2, p3, p4, p5, p6, out var __r)) return __r; var a = PatchArgs.Rent(6); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; try { return InvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7) { if (__Bridge_InvokeMethodReturn_8(name, p1, p2, p3, p4, p5, p6, p7, out var __r)) return __r; var a = PatchArgs.Rent(7); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; try { return InvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8) { if (__Bridge_InvokeMethodReturn_9(name, p1, p2, p3, p4, p5, p6, p7, p8, out var __r)) return __r; var a = PatchArgs.Rent(8); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; a[7] = p8; try { return InvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9) { if (__Bridge_InvokeMethodReturn_10(name, p1, p2, p3, p4, p5, p6, p7, p8, p9, out var __r)) return __r; var a = PatchArgs.Rent(9); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; a[7] = p8; a[8] = p9; try { return InvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object InvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9, object p10) { if (__Bridge_InvokeMethodReturn_11(name, p1, p2, p3, p4, p5, p6, p7, p8, p9, p10, out var __r)) return __r; var a = PatchArgs.Rent(10); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; a[7] = p8; a[8] = p9; a[9] = p10; try { return InvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public void TryInvokeMethod(string name) { if (__Bridge_TryInvokeMethod_0(name)) return; TryInvokeMethod(name, Array.Empty<object>()); }
    public void TryInvokeMethod(string name, object p1) { if (__Bridge_TryInvokeMethod_1(name, p1)) return; var a = PatchArgs.Rent(1); a[0] = p1; try { TryInvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void TryInvokeMethod(string name, object p1, object p2) { if (__Bridge_TryInvokeMethod_3(name, p1, p2)) return; var a = PatchArgs.Rent(2); a[0] = p1; a[1] = p2; try { TryInvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void TryInvokeMethod(string name, object p1, object p2, object p3) { if (__Bridge_TryInvokeMethod_4(name, p1, p2, p3)) return; var a = PatchArgs.Rent(3); a[0] = p1; a[1] = p2; a[2] = p3; try { TryInvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4) { if (__Bridge_TryInvokeMethod_5(name, p1, p2, p3, p4)) return; var a = PatchArgs.Rent(4); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; try { TryInvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4, object p5) { if (__Bridge_TryInvokeMethod_6(name, p1, p2, p3, p4, p5)) return; var a = PatchArgs.Rent(5); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; try { TryInvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6) { if (__Bridge_TryInvokeMethod_7(name, p1, p2, p3, p4, p5, p6)) return; var a = PatchArgs.Rent(6); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; try { TryInvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7) { if (__Bridge_TryInvokeMethod_8(name, p1, p2, p3, p4, p5, p6, p7)) return; var a = PatchArgs.Rent(7); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; try { TryInvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8) { if (__Bridge_TryInvokeMethod_9(name, p1, p2, p3, p4, p5, p6, p7, p8)) return; var a = PatchArgs.Rent(8); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; a[7] = p8; try { TryInvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9) { if (__Bridge_TryInvokeMethod_10(name, p1, p2, p3, p4, p5, p6, p7, p8, p9)) return; var a = PatchArgs.Rent(9); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; a[7] = p8; a[8] = p9; try { TryInvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public void TryInvokeMethod(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9, object p10) { if (__Bridge_TryInvokeMethod_11(name, p1, p2, p3, p4, p5, p6, p7, p8, p9, p10)) return; var a = PatchArgs.Rent(10); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; a[7] = p8; a[8] = p9; a[9] = p10; try { TryInvokeMethod(name, a); } finally { PatchArgs.Return(a); } }
    public object TryInvokeMethodReturn(string name) { if (__Bridge_TryInvokeMethodReturn_0(name, out var __r)) return __r; return TryInvokeMethodReturn(name, Array.Empty<object>()); }
    public object TryInvokeMethodReturn(string name, object p1) { if (__Bridge_TryInvokeMethodReturn_1(name, p1, out var __r)) return __r; var a = PatchArgs.Rent(1); a[0] = p1; try { return TryInvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object TryInvokeMethodReturn(string name, object p1, object p2) { if (__Bridge_TryInvokeMethodReturn_3(name, p1, p2, out var __r)) return __r; var a = PatchArgs.Rent(2); a[0] = p1; a[1] = p2; try { return TryInvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3) { if (__Bridge_TryInvokeMethodReturn_4(name, p1, p2, p3, out var __r)) return __r; var a = PatchArgs.Rent(3); a[0] = p1; a[1] = p2; a[2] = p3; try { return TryInvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4) { if (__Bridge_TryInvokeMethodReturn_5(name, p1, p2, p3, p4, out var __r)) return __r; var a = PatchArgs.Rent(4); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; try { return TryInvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5) { if (__Bridge_TryInvokeMethodReturn_6(name, p1, p2, p3, p4, p5, out var __r)) return __r; var a = PatchArgs.Rent(5); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; try { return TryInvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6) { if (__Bridge_TryInvokeMethodReturn_7(name, p1, p2, p3, p4, p5, p6, out var __r)) return __r; var a = PatchArgs.Rent(6); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; try { return TryInvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7) { if (__Bridge_TryInvokeMethodReturn_8(name, p1, p2, p3, p4, p5, p6, p7, out var __r)) return __r; var a = PatchArgs.Rent(7); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; try { return TryInvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8) { if (__Bridge_TryInvokeMethodReturn_9(name, p1, p2, p3, p4, p5, p6, p7, p8, out var __r)) return __r; var a = PatchArgs.Rent(8); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; a[7] = p8; try { return TryInvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9) { if (__Bridge_TryInvokeMethodReturn_10(name, p1, p2, p3, p4, p5, p6, p7, p8, p9, out var __r)) return __r; var a = PatchArgs.Rent(9); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; a[7] = p8; a[8] = p9; try { return TryInvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
    public object TryInvokeMethodReturn(string name, object p1, object p2, object p3, object p4, object p5, object p6, object p7, object p8, object p9, object p10) { if (__Bridge_TryInvokeMethodReturn_11(name, p1, p2, p3, p4, p5, p6, p7, p8, p9, p10, out var __r)) return __r; var a = PatchArgs.Rent(10); a[0] = p1; a[1] = p2; a[2] = p3; a[3] = p4; a[4] = p5; a[5] = p6; a[6] = p7; a[7] = p8; a[8] = p9; a[9] = p10; try { return TryInvokeMethodReturn(name, a); } finally { PatchArgs.Return(a); } }
}
