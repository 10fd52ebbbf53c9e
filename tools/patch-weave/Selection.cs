using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Velmor.PatchWeave;

/// <summary>Which classes and which of their members get bridges, and why the others do not.</summary>
internal sealed partial class ModuleWeave
{
    static bool Has(ICustomAttributeProvider p, string fullName) => p.HasCustomAttributes && p.CustomAttributes.Any(a => a.AttributeType.FullName == fullName);

    static bool IsRecord(TypeDefinition t) => t.Methods.Any(m => m.Name == "<Clone>$") || t.Properties.Any(p => p.Name == "EqualityContract");

    TypeKind Kind(TypeDefinition type)
    {
        if (type.IsInterface || type.IsEnum || type.Name == "<Module>") return TypeKind.None;
        if (type.BaseType?.FullName == "System.MulticastDelegate") return TypeKind.None;
        bool marked = Has(type, Ns + ".PatchableAttribute");
        if (marked)
        {
            if (IsRecord(type))
            {
                Error(type, null, "VP004", "'" + Display(type) + "' cannot be patchable: a record has no bridges");
                return TypeKind.None;
            }
            if (type.IsValueType && type.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.IsByRefLikeAttribute"))
            {
                Error(type, null, "VP004", "'" + Display(type) + "' cannot be patchable: a by-reference struct cannot be handed to a bridge");
                return TypeKind.None;
            }
            return Has(type, "Velmor.Serialization.BoundAttribute") ? TypeKind.ConstructorsOnly : TypeKind.All;
        }
        if (!moduleWide || type.IsValueType || IsRecord(type)) return TypeKind.None;
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.Name.StartsWith('<') || Has(t, "System.Runtime.CompilerServices.CompilerGeneratedAttribute")
                || Has(t, Ns + ".NotPatchableAttribute") || (t != type && (t.IsValueType || IsRecord(t))))
                return TypeKind.None;
        }
        // placed by its sources: at least one under the project folder and none in a folder left out
        bool any = false;
        foreach (var doc in Documents(type))
        {
            if (!doc.StartsWith(root, StringComparison.Ordinal) || doc.StartsWith(root + "obj/", StringComparison.Ordinal)) continue;
            string relative = doc.Substring(root.Length);
            if (excluded.Any(f => relative.StartsWith(f, StringComparison.Ordinal))) return TypeKind.None;
            any = true;
        }
        if (!any) return TypeKind.None;
        return Has(type, "Velmor.Serialization.BoundAttribute") ? TypeKind.ConstructorsOnly : TypeKind.All;
    }

    static IEnumerable<string> Documents(TypeDefinition type)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in type.Methods)
        {
            var d = FirstPoint(m)?.Document.Url;
            if (d != null && seen.Add(d)) yield return d.Replace('\\', '/');
        }
    }

    /// <summary>The first sequence point of the member, or of the step routine or async body it starts.</summary>
    static SequencePoint FirstPoint(MethodDefinition m)
    {
        var own = m.DebugInformation?.HasSequencePoints == true ? m.DebugInformation.SequencePoints.FirstOrDefault(p => !p.IsHidden) : null;
        if (own != null) return own;
        var machine = m.CustomAttributes.FirstOrDefault(a => a.AttributeType.Name is "IteratorStateMachineAttribute" or "AsyncStateMachineAttribute" or "AsyncIteratorStateMachineAttribute");
        if (machine?.ConstructorArguments.FirstOrDefault().Value is TypeReference tr && tr.Resolve() is TypeDefinition sm)
        {
            var move = sm.Methods.FirstOrDefault(x => x.Name == "MoveNext");
            if (move?.DebugInformation?.HasSequencePoints == true) return move.DebugInformation.SequencePoints.FirstOrDefault(p => !p.IsHidden);
        }
        return null;
    }

    void Error(TypeDefinition type, MethodDefinition m, string code, string message)
    {
        var p = (m != null ? FirstPoint(m) : null) ?? type.Methods.Select(FirstPoint).FirstOrDefault(x => x != null);
        errors.Add(new WeaveError(p?.Document.Url ?? "", p?.StartLine ?? 0, p?.StartColumn ?? 0, code, message));
    }

    void Note(TypeDefinition type, MethodDefinition m, string why)
    {
        var p = FirstPoint(m) ?? type.Methods.Select(FirstPoint).FirstOrDefault(x => x != null);
        notes.Add(new WeaveNote(p?.Document.Url ?? "", p?.StartLine ?? 0, Display(m), why));
    }

    static string Display(TypeDefinition t) => t.FullName.Replace('/', '.');

    static string Display(MethodDefinition m) =>
        Display(m.DeclaringType) + "." + (m.IsConstructor ? m.DeclaringType.Name : m.Name)
        + "(" + string.Join(", ", m.Parameters.Select(p => Plain(p.ParameterType).Name)) + ")";

    /// <summary>The default methods of the class's interfaces it does not implement itself: a call reaches their body past every bridge of the class.</summary>
    void NoteInterfaceDefaults(TypeDefinition type)
    {
        foreach (var i in type.Interfaces)
        {
            TypeDefinition def;
            try
            {
                def = i.InterfaceType.Resolve();
            }
            catch (AssemblyResolutionException)
            {
                continue;
            }
            if (def == null) continue;
            foreach (var m in def.Methods.Where(m => m.HasBody && !m.IsStatic && !m.IsAbstract))
            {
                bool own = type.Methods.Any(x => x.Name == m.Name && x.Parameters.Count == m.Parameters.Count)
                    || type.Methods.Any(x => x.Overrides.Any(o => o.Name == m.Name && o.DeclaringType.Resolve() == def));
                if (!own) Note(type, m, "it is a default method of an interface of '" + Display(type) + "', which a call reaches past the class's bridges");
            }
        }
    }

    enum Verdict { Bridged, Rule, LeftOut, Refused }

    /// <summary>
    /// Whether the member gets a bridge: Rule when it goes without as every member of its kind
    /// does (no body, compiler-made, auto-implemented, a finalizer); LeftOut, with why, when it
    /// goes without though its class is patchable (a build message names it); Refused, with why,
    /// when a class marked [Patchable] may not have it (a build error).
    /// </summary>
    (Verdict, string) Unbridged(MethodDefinition m)
    {
        if (!m.HasBody || m.IsAbstract || m.IsPInvokeImpl || m.IsInternalCall || m.IsRuntime) return (Verdict.Rule, null);
        if (m.Name.StartsWith('<')) return (Verdict.Rule, null); // lambdas, local functions
        if (Has(m, "System.Runtime.CompilerServices.CompilerGeneratedAttribute")) return (Verdict.Rule, null); // auto-implemented accessors, field-like events
        if (m.Name == "Finalize" && m.IsVirtual && m.Parameters.Count == 0) return (Verdict.Rule, null);
        if (m.Name.Contains('.') && !m.IsConstructor)
            return (Verdict.LeftOut, "it is an explicit interface implementation, reached through the interface and not by a name of its class");
        if (m.CallingConvention == MethodCallingConvention.VarArg) return (Verdict.LeftOut, "it takes a variable argument list");
        if (Plain(m.ReturnType) is ByReferenceType) return (Verdict.LeftOut, "it returns by reference, which a bridge cannot hand back");
        if (Unboxable(m.ReturnType) || m.Parameters.Any(p => Unboxable(p.ParameterType)))
            return (Verdict.LeftOut, "it takes or returns a span, a pointer or another value that cannot be boxed for a bridge");
        if (m.DeclaringType.IsValueType && m.DeclaringType.HasGenericParameters)
            return (Verdict.LeftOut, "it is a member of a generic struct, whose closed forms share no bridge");
        bool list = m.HasGenericParameters || m.DeclaringType.HasGenericParameters;
        if (list && m.Parameters.Any(p => Plain(p.ParameterType) is ByReferenceType))
            return (Verdict.Refused, "it is generic, or of a generic class, and takes a by-reference parameter, which the list form of its bridge cannot write back");
        return (Verdict.Bridged, null);
    }

    static TypeReference Plain(TypeReference t) => OverloadKeys.Plain(t);

    bool Unboxable(TypeReference t)
    {
        t = Plain(t);
        if (t is ByReferenceType br) t = Plain(br.ElementType);
        if (t is PointerType || t is FunctionPointerType || t is PinnedType) return true;
        if (t is GenericParameter gp) return ((int)gp.Attributes & 0x20) != 0; // allows ref struct
        if (t.FullName is "System.TypedReference" or "System.ArgIterator" or "System.RuntimeArgumentHandle") return true;
        if (!t.IsValueType) return false;
        TypeDefinition def;
        try
        {
            def = (t is GenericInstanceType gi ? gi.ElementType : t).Resolve();
        }
        catch (AssemblyResolutionException)
        {
            return false;
        }
        return def != null && def.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.IsByRefLikeAttribute");
    }
}
