using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

using Qz.Hotfix;

namespace Velmor.PatchWeave;

/// <summary>
/// One weave of one module: walks its classes, numbers each class's overloads as the install
/// counts them and bridges each member Selection admits. A member whose weave fails is an error
/// naming that member; the module is then not written.
/// </summary>
internal sealed partial class ModuleWeave
{
    const string Ns = Support.Ns;
    readonly ModuleDefinition module;
    readonly Support s;
    readonly string root;
    readonly List<WeaveError> errors;
    readonly List<WeaveNote> notes;
    readonly string[] excluded;
    readonly bool moduleWide;
    public int TypeCount, MemberCount;

    // imported references
    readonly TypeReference bridgeType, objectType, objectArray, voidType, holderOpen;
    readonly MethodReference call, result, begin, push, invokeList, endList, endListResult, rent, giveBack;
    readonly MethodReference patchableCtor, slotCtor, holderCtor, holderEmptyCtor;
    readonly FieldReference holderValue;
    readonly MethodReference nonUserCode;

    public ModuleWeave(ModuleDefinition module, Support s, string root, List<WeaveError> errors, List<WeaveNote> notes)
    {
        this.notes = notes;
        this.module = module;
        this.s = s;
        this.root = root;
        this.errors = errors;
        var attr = module.Assembly.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == Ns + ".PatchableModuleAttribute");
        moduleWide = attr != null;
        excluded = attr == null ? Array.Empty<string>()
            : attr.ConstructorArguments.SelectMany(a => a.Value is CustomAttributeArgument[] arr ? arr.Select(x => x.Value as string) : new[] { a.Value as string })
                .Where(f => !string.IsNullOrEmpty(f)).Select(f => f.Replace('\\', '/').Trim('/') + "/").ToArray();

        bridgeType = module.ImportReference(s.Bridge);
        objectType = module.TypeSystem.Object;
        voidType = module.TypeSystem.Void;
        objectArray = new ArrayType(objectType);
        holderOpen = module.ImportReference(s.Holder);
        MethodReference M(TypeDefinition t, string name, int parameters) =>
            module.ImportReference(t.Methods.First(m => m.Name == name && m.Parameters.Count == parameters));
        call = M(s.Bridge, "Call", 1);
        result = M(s.Bridge, "Result", 1);
        begin = M(s.Bridge, "BeginListCall", 0);
        push = M(s.Bridge, "PushArgument", 1);
        invokeList = M(s.Bridge, "InvokeList", 1);
        endList = M(s.Bridge, "EndListCall", 0);
        endListResult = M(s.Bridge, "EndListCallWithResult", 0);
        rent = M(s.Args, "Rent", 1);
        giveBack = M(s.Args, "Return", 1);
        patchableCtor = M(s.Patchable, ".ctor", 0);
        slotCtor = M(s.Slot, ".ctor", 1);
        holderCtor = M(s.Holder, ".ctor", 1);
        holderEmptyCtor = M(s.Holder, ".ctor", 0);
        holderValue = module.ImportReference(s.Holder.Fields.First(f => f.Name == "value"));
        var nonUser = new TypeReference("System.Diagnostics", "DebuggerNonUserCodeAttribute", module, module.TypeSystem.CoreLibrary);
        nonUserCode = new MethodReference(".ctor", voidType, nonUser) { HasThis = true };
    }

    public void Run()
    {
        foreach (var type in module.GetTypes().ToList())
        {
            try
            {
                var kind = Kind(type);
                if (kind == TypeKind.None) continue;
                WeaveType(type, kind == TypeKind.ConstructorsOnly);
            }
            catch (Exception e)
            {
                Error(type, null, "VP006", "'" + Display(type) + "' could not be woven: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    enum TypeKind { None, All, ConstructorsOnly }

    void WeaveType(TypeDefinition type, bool constructorsOnly)
    {
        int before = MemberCount;
        bool marked = Has(type, Ns + ".PatchableAttribute");
        if (marked) NoteInterfaceDefaults(type);
        // overload groups hold every method of a name the class declares, bridged or not: the install counts them all
        foreach (var group in type.Methods.Where(m => !(m.IsConstructor && m.IsStatic)).GroupBy(m => m.Name).ToList())
        {
            var sorted = new List<(MethodDefinition m, string key)>();
            foreach (var m in group)
            {
                try
                {
                    sorted.Add((m, OverloadKeys.Key(m)));
                }
                catch (Exception e)
                {
                    Failed(type, m, e);
                    return;
                }
            }
            sorted.Sort((x, y) => PatchContract.CompareOverloads(x.m.Parameters.Count, x.key, y.m.Parameters.Count, y.key));
            for (int i = 0; i < sorted.Count; i++)
            {
                var (m, key) = sorted[i];
                if (constructorsOnly && !m.IsConstructor) continue;
                try
                {
                    var (verdict, why) = Unbridged(m);
                    if (verdict != Verdict.Bridged)
                    {
                        if (verdict == Verdict.Refused && !moduleWide) Error(type, m, "VP005", "'" + Display(m) + "' cannot be patchable: " + why);
                        else if (verdict == Verdict.LeftOut && marked) Note(type, m, why);
                        continue;
                    }
                    string suffix = PatchContract.Suffix(m.Name, m.IsConstructor, i, sorted.Count);
                    WeaveMember(type, m, PatchContract.BridgeField(suffix, m.IsConstructor), PatchContract.Helper(suffix), key);
                    MemberCount++;
                }
                catch (Exception e)
                {
                    Failed(type, m, e);
                }
            }
        }
        if (MemberCount == before && !marked && !moduleWide) return;
        if (!marked) type.CustomAttributes.Add(new CustomAttribute(patchableCtor));
        TypeCount++;
    }

    void Failed(TypeDefinition type, MethodDefinition m, Exception e) =>
        Error(type, m, "VP006", "'" + Display(m) + "' could not be woven: " + e.GetType().Name + ": " + e.Message);
}
