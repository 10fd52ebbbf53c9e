using Mono.Cecil;
using Qz.Hotfix;

namespace Velmor.PatchWeave;

/// <summary>
/// A member's overload key over the module's own view of its types, written by PatchContract's
/// rules (the game reads the same key over reflection, PatchTypes.GetKey).
/// </summary>
internal static class OverloadKeys
{
    public static string Key(MethodDefinition m) =>
        PatchContract.Key(m.IsConstructor ? PatchContract.VoidName : TypeName(m.ReturnType), m.Parameters.Select(p => TypeName(p.ParameterType)));

    public static string TypeName(TypeReference t)
    {
        t = Plain(t);
        switch (t)
        {
            case ByReferenceType br: return PatchContract.ByReference(TypeName(br.ElementType));
            case PointerType p: return PatchContract.Pointer(TypeName(p.ElementType));
            case ArrayType a: return PatchContract.Array(TypeName(a.ElementType), a.Rank);
            case GenericParameter g: return g.Name;
            case GenericInstanceType gi: return PatchContract.Generic(DefinitionName(gi.ElementType), gi.GenericArguments.Select(TypeName));
            default:
                if (t.HasGenericParameters && t is TypeDefinition)
                    return PatchContract.Generic(DefinitionName(t), t.GenericParameters.Select(g => g.Name));
                return DefinitionName(t);
        }
    }

    static string DefinitionName(TypeReference def) =>
        PatchContract.Definition(def.DeclaringType != null ? DefinitionName(def.DeclaringType) : null, def.Namespace, def.Name);

    /// <summary>The type without its modifiers (modreq, modopt).</summary>
    public static TypeReference Plain(TypeReference t)
    {
        while (t is IModifierType mod) t = mod.ElementType;
        return t;
    }
}
