using System.Reflection;

namespace Qz.Hotfix;

/// <summary>
/// Whether a replacement can stand for a member: a static, non-generic method whose parameters
/// are the member's object (instance members and constructors) and then its parameters in order,
/// a <see cref="RefArgument{T}"/> for each by-reference or output parameter, returning the
/// member's result type (nothing for constructors and void methods). A generic member, or one of
/// a generic class, takes the list of its object and arguments and returns an object.
/// </summary>
public static class PatchSignature
{
    public static bool IsListForm(MethodBase target) =>
        target.IsGenericMethod || target.IsGenericMethodDefinition || target.DeclaringType.IsGenericType;

    /// <summary>The parameter types the replacement must take, in order (typed form).</summary>
    public static Type[] Expected(MethodBase target)
    {
        var list = new List<Type>();
        if (!target.IsStatic) list.Add(target.DeclaringType);
        foreach (var p in target.GetParameters())
        {
            var t = p.ParameterType;
            list.Add(t.IsByRef ? typeof(RefArgument<>).MakeGenericType(t.GetElementType()) : t);
        }
        return list.ToArray();
    }

    public static Type ExpectedReturn(MethodBase target) =>
        IsListForm(target) ? (Returns(target) == typeof(void) ? typeof(void) : typeof(object)) : Returns(target);

    static Type Returns(MethodBase m) => m is MethodInfo mi ? mi.ReturnType : typeof(void);

    public static bool Fits(MethodBase target, MethodInfo replacement)
    {
        if (target == null || replacement == null) return false;
        if (!replacement.IsStatic || replacement.ContainsGenericParameters) return false;
        var ps = replacement.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer)) return false;
        if (IsListForm(target))
        {
            if (ps.Length != 1 || !ps[0].ParameterType.IsAssignableFrom(typeof(List<object>))) return false;
            var r = Returns(target);
            return r == typeof(void) ? replacement.ReturnType == typeof(void) || replacement.ReturnType == typeof(object)
                : replacement.ReturnType == typeof(object);
        }
        var expected = Expected(target);
        if (ps.Length != expected.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            var want = expected[i];
            var have = ps[i].ParameterType;
            bool holder = want.IsGenericType && want.GetGenericTypeDefinition() == typeof(RefArgument<>);
            if (holder ? have != want : !have.IsAssignableFrom(want)) return false;
        }
        var ret = Returns(target);
        if (ret == typeof(void)) return replacement.ReturnType == typeof(void);
        if (replacement.ReturnType == typeof(void)) return false;
        return ret.IsAssignableFrom(replacement.ReturnType);
    }

    /// <summary>The shape a replacement of <paramref name="target"/> must have, for error lines.</summary>
    public static string Describe(MethodBase target)
    {
        if (IsListForm(target))
            return ExpectedReturn(target).Name + " (List<object>)";
        return PatchTypes.TypeName(Returns(target)) + " (" + string.Join(", ", Expected(target).Select(PatchTypes.TypeName)) + ")";
    }
}
