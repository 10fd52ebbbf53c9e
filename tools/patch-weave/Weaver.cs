using System.Globalization;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace Velmor.PatchWeave;

/// <summary>A member the weaver could not bridge, with the place of its source.</summary>
public sealed record WeaveError(string File, int Line, int Column, string Code, string Message)
{
    /// <summary>The build's error line ("file(line,col): error CODE: message").</summary>
    public override string ToString() =>
        (File.Length == 0 ? "patch-weave" : File + "(" + Line + "," + Column + ")") + ": error " + Code + ": " + Message;
}

/// <summary>What one weave did.</summary>
public sealed record WeaveResult(int Types, int Members, List<WeaveError> Errors)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Weaves the patch bridges into a compiled module. Each bridged member gets a static bridge
/// field of its class (named as the install looks it up, with the member's overload key in a
/// [PatchSlot]) and a prologue: the field is read once; when a bridge is installed the call goes
/// to it with the member's object and arguments and the member's own body does not run.
/// Constructors call their bridge after their own body instead. Members of generic classes and
/// generic methods use the bridge's list form, and since a static field of a generic class is one
/// field per closed form, each closed form has its own bridges.
///
/// Which classes: those marked [Patchable]; in a module marked [assembly: PatchableModule(...)]
/// every class of the module's sources, save the folders the attribute names (relative to the
/// project folder), classes marked [NotPatchable], records and compiler-made classes; the JSON
/// bindings ([Bound]) get constructor bridges only. A class is placed by the source files its
/// methods were compiled from (the module's symbols).
/// </summary>
public static class PatchWeaver
{
    const string Ns = "Qz.Hotfix";
    const string BridgePrefix = "__Hotfix_";
    const string CtorPrefix = "_c__Hotfix_";
    const string HelperPrefix = "__Call_";

    /// <summary>Weaves the module at <paramref name="assemblyPath"/> in place (its portable PDB beside it is rewritten too).</summary>
    public static WeaveResult Weave(string assemblyPath, string projectDirectory, IEnumerable<string> references)
    {
        var resolver = new DefaultAssemblyResolver();
        var dirs = new HashSet<string>(StringComparer.Ordinal) { Path.GetDirectoryName(Path.GetFullPath(assemblyPath)) };
        foreach (var r in references ?? Array.Empty<string>())
            if (!string.IsNullOrWhiteSpace(r)) dirs.Add(Path.GetDirectoryName(Path.GetFullPath(r.Trim())));
        foreach (var d in dirs) resolver.AddSearchDirectory(d);
        string pdb = Path.ChangeExtension(assemblyPath, ".pdb");
        bool symbols = File.Exists(pdb);
        using var module = ModuleDefinition.ReadModule(assemblyPath, new ReaderParameters
        {
            AssemblyResolver = resolver,
            InMemory = true,
            ReadSymbols = symbols,
            SymbolReaderProvider = symbols ? new PortablePdbReaderProvider() : null,
        });
        var result = Weave(module, projectDirectory);
        if (result.Ok && result.Members > 0)
            module.Write(assemblyPath, new WriterParameters
            {
                WriteSymbols = symbols,
                SymbolWriterProvider = symbols ? new PortablePdbWriterProvider() : null,
                DeterministicMvid = true,
            });
        resolver.Dispose();
        return result;
    }

    /// <summary>Weaves a module read by the caller (who writes it).</summary>
    public static WeaveResult Weave(ModuleDefinition module, string projectDirectory)
    {
        var errors = new List<WeaveError>();
        var support = Support.Find(module);
        if (support == null) return new WeaveResult(0, 0, errors); // the module does not use the patch layer
        var w = new ModuleWeave(module, support, Normal(projectDirectory ?? ""), errors);
        w.Run();
        return new WeaveResult(w.TypeCount, w.MemberCount, errors);
    }

    static string Normal(string path)
    {
        path = path.Replace('\\', '/');
        return path.Length > 0 && !path.EndsWith('/') ? path + "/" : path;
    }

    /// <summary>The patch layer's types and members, as the woven module refers to them.</summary>
    sealed class Support
    {
        public TypeDefinition Bridge, Args, Holder, Patchable, Slot, Module, NotPatchable;

        public static Support Find(ModuleDefinition module)
        {
            var s = new Support();
            if (!s.Load(module)) return null;
            if (s.Bridge == null)
            {
                // the module refers to the patch layer: find the assembly that defines it
                foreach (var reference in module.AssemblyReferences)
                {
                    AssemblyDefinition a;
                    try
                    {
                        a = module.AssemblyResolver.Resolve(reference);
                    }
                    catch (AssemblyResolutionException)
                    {
                        continue;
                    }
                    if (a.MainModule.GetType(Ns + ".PatchBridge") == null) continue;
                    s.Load(a.MainModule);
                    break;
                }
            }
            return s.Bridge == null ? null : s;
        }

        bool Load(ModuleDefinition m)
        {
            Bridge = m.GetType(Ns + ".PatchBridge");
            if (Bridge == null)
                return m.AssemblyReferences.Count > 0 && m.GetTypeReferences().Any(t => t.Namespace == Ns);
            Args = m.GetType(Ns + ".PatchArgs");
            Holder = m.GetType(Ns + ".RefArgument`1");
            Patchable = m.GetType(Ns + ".PatchableAttribute");
            Slot = m.GetType(Ns + ".PatchSlotAttribute");
            Module = m.GetType(Ns + ".PatchableModuleAttribute");
            NotPatchable = m.GetType(Ns + ".NotPatchableAttribute");
            return true;
        }
    }

    sealed class ModuleWeave
    {
        readonly ModuleDefinition module;
        readonly Support s;
        readonly string root;
        readonly List<WeaveError> errors;
        readonly string[] excluded;
        readonly bool moduleWide;
        public int TypeCount, MemberCount;

        // imported references
        readonly TypeReference bridgeType, objectType, objectArray, voidType, holderOpen;
        readonly MethodReference call, result, begin, push, invokeList, endList, endListResult, rent, giveBack;
        readonly MethodReference patchableCtor, slotCtor, holderCtor, holderEmptyCtor;
        readonly FieldReference holderValue;
        readonly MethodReference nonUserCode;

        public ModuleWeave(ModuleDefinition module, Support s, string root, List<WeaveError> errors)
        {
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
                var kind = Kind(type);
                if (kind == TypeKind.None) continue;
                WeaveType(type, kind == TypeKind.ConstructorsOnly);
            }
        }

        enum TypeKind { None, All, ConstructorsOnly }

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

        static string Display(TypeDefinition t) => t.FullName.Replace('/', '.');

        static string Display(MethodDefinition m) =>
            Display(m.DeclaringType) + "." + (m.IsConstructor ? m.DeclaringType.Name : m.Name)
            + "(" + string.Join(", ", m.Parameters.Select(p => Plain(p.ParameterType).Name)) + ")";

        void WeaveType(TypeDefinition type, bool constructorsOnly)
        {
            int before = MemberCount;
            // overload groups hold every method of a name the class declares, bridged or not: the install counts them all
            foreach (var group in type.Methods.Where(m => !(m.IsConstructor && m.IsStatic)).GroupBy(m => m.Name).ToList())
            {
                var sorted = group.Select(m => (m, key: Key(m))).ToList();
                sorted.Sort((x, y) =>
                {
                    int c = x.m.Parameters.Count.CompareTo(y.m.Parameters.Count);
                    return c != 0 ? c : string.Compare(x.key, y.key, CultureInfo.InvariantCulture, CompareOptions.None);
                });
                for (int i = 0; i < sorted.Count; i++)
                {
                    var (m, key) = sorted[i];
                    if (constructorsOnly && !m.IsConstructor) continue;
                    string why = Unbridged(m);
                    if (why != null)
                    {
                        if (why.Length > 0 && !moduleWide)
                            Error(type, m, "VP005", "'" + Display(m) + "' cannot be patchable: " + why);
                        continue;
                    }
                    string suffix = m.IsConstructor ? "ctor" : m.Name;
                    if (sorted.Count > 1) suffix += "_" + i.ToString(CultureInfo.InvariantCulture);
                    string field = (m.IsConstructor ? CtorPrefix : BridgePrefix) + suffix;
                    if (type.Fields.Any(f => f.Name == field)) continue; // a bridge the class already carries (the module was woven before)
                    WeaveMember(type, m, field, HelperPrefix + suffix, key);
                    MemberCount++;
                }
            }
            if (MemberCount == before && !Has(type, Ns + ".PatchableAttribute") && !moduleWide) return;
            if (!Has(type, Ns + ".PatchableAttribute"))
                type.CustomAttributes.Add(new CustomAttribute(patchableCtor));
            TypeCount++;
        }

        /// <summary>Null when the member gets a bridge; the empty text when it goes without as a rule; else why it cannot have one.</summary>
        string Unbridged(MethodDefinition m)
        {
            if (!m.HasBody || m.IsAbstract || m.IsPInvokeImpl || m.IsInternalCall || m.IsRuntime) return "";
            if (m.Name.StartsWith('<') || m.Name.Contains('.') && !m.IsConstructor) return ""; // compiler-made, explicit interface implementations
            if (Has(m, "System.Runtime.CompilerServices.CompilerGeneratedAttribute")) return ""; // auto-implemented accessors, field-like events
            if (m.Name.StartsWith(HelperPrefix, StringComparison.Ordinal)) return ""; // the bridges' own calls
            if (m.Name == "Finalize" && m.IsVirtual && m.Parameters.Count == 0) return "";
            if (m.CallingConvention == MethodCallingConvention.VarArg) return "";
            if (Plain(m.ReturnType) is ByReferenceType) return "";
            if (Unboxable(m.ReturnType) || m.Parameters.Any(p => Unboxable(p.ParameterType))) return "";
            if (m.DeclaringType.IsValueType && m.DeclaringType.HasGenericParameters) return "";
            bool list = m.HasGenericParameters || m.DeclaringType.HasGenericParameters;
            if (list && m.Parameters.Any(p => Plain(p.ParameterType) is ByReferenceType))
                return "it is generic, or of a generic class, and takes a by-reference parameter, which the list form of its bridge cannot write back";
            return null;
        }

        static TypeReference Plain(TypeReference t)
        {
            while (t is IModifierType mod) t = mod.ElementType;
            return t;
        }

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

        // ---- overload keys: the same text as the running game's PatchTypes.GetKey ----

        static string Key(MethodDefinition m)
        {
            string ret = m.IsConstructor ? "System.Void" : TypeName(m.ReturnType);
            return ret + "(" + string.Join(",", m.Parameters.Select(p => TypeName(p.ParameterType))) + ")";
        }

        static string TypeName(TypeReference t)
        {
            t = Plain(t);
            switch (t)
            {
                case ByReferenceType br: return TypeName(br.ElementType) + "&";
                case PointerType p: return TypeName(p.ElementType) + "*";
                case ArrayType a: return TypeName(a.ElementType) + "[" + new string(',', a.Rank - 1) + "]";
                case GenericParameter g: return g.Name;
                case GenericInstanceType gi:
                    return DefinitionName(gi.ElementType) + "[" + string.Join(",", gi.GenericArguments.Select(TypeName)) + "]";
                default:
                    if (t.HasGenericParameters && t is TypeDefinition)
                        return DefinitionName(t) + "[" + string.Join(",", t.GenericParameters.Select(g => g.Name)) + "]";
                    return DefinitionName(t);
            }
        }

        static string DefinitionName(TypeReference def) =>
            def.DeclaringType != null ? DefinitionName(def.DeclaringType) + "+" + def.Name
            : string.IsNullOrEmpty(def.Namespace) ? def.Name : def.Namespace + "." + def.Name;

        // ---- the weave of one member ----

        TypeReference SelfReference(TypeDefinition type)
        {
            if (!type.HasGenericParameters) return type;
            var gi = new GenericInstanceType(type);
            foreach (var gp in type.GenericParameters) gi.GenericArguments.Add(gp);
            return gi;
        }

        void WeaveMember(TypeDefinition type, MethodDefinition m, string fieldName, string helperName, string key)
        {
            var field = new FieldDefinition(fieldName, FieldAttributes.Assembly | FieldAttributes.Static, bridgeType);
            var slot = new CustomAttribute(slotCtor);
            slot.ConstructorArguments.Add(new CustomAttributeArgument(module.TypeSystem.String, key));
            field.CustomAttributes.Add(slot);
            field.CustomAttributes.Add(new CustomAttribute(nonUserCode));
            type.Fields.Add(field);
            FieldReference fieldRef = type.HasGenericParameters ? new FieldReference(field.Name, bridgeType, SelfReference(type)) : field;

            bool list = m.HasGenericParameters || type.HasGenericParameters;
            MethodReference helper = list ? null : Helper(type, m, helperName);
            var body = m.Body;
            body.SimplifyMacros();
            if (m.IsConstructor)
            {
                foreach (var ret in body.Instructions.Where(i => i.OpCode == OpCodes.Ret).ToList())
                {
                    // the constructor's own return becomes the bridge call's start, so that every branch to it reaches the call
                    var il = new List<Instruction>();
                    var pop = Instruction.Create(OpCodes.Pop);
                    il.Add(Instruction.Create(OpCodes.Dup));
                    il.Add(Instruction.Create(OpCodes.Brfalse, pop));
                    il.AddRange(list ? ListCall(m, body) : TypedCall(m, helper));
                    il.Add(Instruction.Create(OpCodes.Ret));
                    il.Add(pop);
                    il.Add(Instruction.Create(OpCodes.Ret));
                    ret.OpCode = OpCodes.Ldsfld;
                    ret.Operand = fieldRef;
                    var at = ret;
                    foreach (var x in il)
                    {
                        body.Instructions.Insert(body.Instructions.IndexOf(at) + 1, x);
                        at = x;
                    }
                }
            }
            else
            {
                var pop = Instruction.Create(OpCodes.Pop);
                var il = new List<Instruction>
                {
                    Instruction.Create(OpCodes.Ldsfld, fieldRef),
                    Instruction.Create(OpCodes.Dup),
                    Instruction.Create(OpCodes.Brfalse, pop),
                };
                il.AddRange(list ? ListCall(m, body) : TypedCall(m, helper));
                il.Add(Instruction.Create(OpCodes.Ret));
                il.Add(pop);
                int index = 0;
                foreach (var x in il) body.Instructions.Insert(index++, x);
            }
            body.OptimizeMacros();
        }

        /// <summary>With the bridge on the stack: this and the arguments, then the typed helper's call (its result stays on the stack).</summary>
        IEnumerable<Instruction> TypedCall(MethodDefinition m, MethodReference helper)
        {
            if (m.HasThis)
            {
                yield return Instruction.Create(OpCodes.Ldarg, m.Body.ThisParameter);
                if (m.DeclaringType.IsValueType)
                {
                    yield return Instruction.Create(OpCodes.Ldobj, m.DeclaringType);
                    yield return Instruction.Create(OpCodes.Box, m.DeclaringType);
                }
            }
            foreach (var p in m.Parameters) yield return Instruction.Create(OpCodes.Ldarg, p);
            yield return Instruction.Create(OpCodes.Call, helper);
        }

        /// <summary>With the bridge on the stack: the list form (its result stays on the stack).</summary>
        IEnumerable<Instruction> ListCall(MethodDefinition m, MethodBody body)
        {
            var b = new VariableDefinition(bridgeType);
            body.Variables.Add(b);
            yield return Instruction.Create(OpCodes.Stloc, b);
            yield return Instruction.Create(OpCodes.Ldloc, b);
            yield return Instruction.Create(OpCodes.Callvirt, begin);
            var self = SelfReference(m.DeclaringType);
            if (m.HasThis)
            {
                yield return Instruction.Create(OpCodes.Ldloc, b);
                yield return Instruction.Create(OpCodes.Ldarg, body.ThisParameter);
                if (m.DeclaringType.IsValueType)
                {
                    yield return Instruction.Create(OpCodes.Ldobj, self);
                    yield return Instruction.Create(OpCodes.Box, self);
                }
                yield return Instruction.Create(OpCodes.Callvirt, Instance(push, objectType));
            }
            foreach (var p in m.Parameters)
            {
                yield return Instruction.Create(OpCodes.Ldloc, b);
                yield return Instruction.Create(OpCodes.Ldarg, p);
                yield return Instruction.Create(OpCodes.Callvirt, Instance(push, Plain(p.ParameterType)));
            }
            bool returns = !m.IsConstructor && m.ReturnType.MetadataType != MetadataType.Void;
            yield return Instruction.Create(OpCodes.Ldloc, b);
            yield return Instruction.Create(returns ? OpCodes.Ldc_I4_1 : OpCodes.Ldc_I4_0);
            yield return Instruction.Create(OpCodes.Callvirt, invokeList);
            yield return Instruction.Create(OpCodes.Ldloc, b);
            yield return returns
                ? Instruction.Create(OpCodes.Callvirt, Instance(endListResult, m.ReturnType))
                : Instruction.Create(OpCodes.Callvirt, endList);
        }

        MethodReference Instance(MethodReference generic, TypeReference argument)
        {
            var gim = new GenericInstanceMethod(generic);
            gim.GenericArguments.Add(argument);
            return gim;
        }

        TypeReference Holder(TypeReference element)
        {
            var gi = new GenericInstanceType(holderOpen);
            gi.GenericArguments.Add(element);
            return gi;
        }

        static MethodReference OnInstance(MethodReference def, TypeReference declaring)
        {
            var r = new MethodReference(def.Name, def.ReturnType, declaring) { HasThis = def.HasThis, ExplicitThis = def.ExplicitThis, CallingConvention = def.CallingConvention };
            foreach (var p in def.Parameters) r.Parameters.Add(new ParameterDefinition(p.ParameterType));
            return r;
        }

        static bool Writes(ParameterDefinition p) =>
            !p.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.IsReadOnlyAttribute")
            && !(p.ParameterType is RequiredModifierType rm && rm.ModifierType.FullName == "System.Runtime.InteropServices.InAttribute");

        /// <summary>
        /// The typed call through the bridge, a static method of the class that is never inlined:
        /// (bridge, the member's object, its arguments) -> its result. The argument array comes from
        /// the pool and goes back after the call, also when the replacement throws; a by-reference or
        /// output argument travels in a holder whose value is written back.
        /// </summary>
        MethodReference Helper(TypeDefinition type, MethodDefinition m, string name)
        {
            bool returns = !m.IsConstructor && m.ReturnType.MetadataType != MetadataType.Void;
            var h = new MethodDefinition(name, MethodAttributes.Private | MethodAttributes.Static | MethodAttributes.HideBySig, returns ? m.ReturnType : voidType)
            {
                ImplAttributes = MethodImplAttributes.NoInlining,
            };
            h.CustomAttributes.Add(new CustomAttribute(nonUserCode));
            var b = new ParameterDefinition("bridge", ParameterAttributes.None, bridgeType);
            h.Parameters.Add(b);
            ParameterDefinition self = null;
            if (m.HasThis)
            {
                self = new ParameterDefinition("self", ParameterAttributes.None, m.DeclaringType.IsValueType ? objectType : type);
                h.Parameters.Add(self);
            }
            var ps = new List<ParameterDefinition>();
            foreach (var p in m.Parameters)
            {
                var np = new ParameterDefinition(p.Name, p.Attributes & (ParameterAttributes.Out | ParameterAttributes.In), Plain(p.ParameterType));
                h.Parameters.Add(np);
                ps.Add(np);
            }
            var il = h.Body.GetILProcessor();
            var args = new VariableDefinition(objectArray);
            h.Body.Variables.Add(args);
            h.Body.InitLocals = true;
            var holders = new VariableDefinition[ps.Count];
            il.Emit(OpCodes.Ldc_I4, ps.Count + (self != null ? 1 : 0));
            il.Emit(OpCodes.Call, rent);
            il.Emit(OpCodes.Stloc, args);
            for (int i = 0; i < ps.Count; i++)
            {
                if (ps[i].ParameterType is not ByReferenceType br) continue;
                var element = br.ElementType;
                var holder = Holder(element);
                holders[i] = new VariableDefinition(holder);
                h.Body.Variables.Add(holders[i]);
                if (ps[i].IsOut && !ps[i].IsIn)
                {
                    il.Emit(OpCodes.Newobj, OnInstance(holderEmptyCtor, holder));
                }
                else
                {
                    il.Emit(OpCodes.Ldarg, ps[i]);
                    il.Emit(OpCodes.Ldobj, element);
                    il.Emit(OpCodes.Newobj, OnInstance(holderCtor, holder));
                }
                il.Emit(OpCodes.Stloc, holders[i]);
            }
            VariableDefinition value = returns ? new VariableDefinition(m.ReturnType) : null;
            if (value != null) h.Body.Variables.Add(value);
            var tryStart = Instruction.Create(OpCodes.Nop);
            il.Append(tryStart);
            int k = 0;
            if (self != null)
            {
                il.Emit(OpCodes.Ldloc, args);
                il.Emit(OpCodes.Ldc_I4, k++);
                il.Emit(OpCodes.Ldarg, self);
                il.Emit(OpCodes.Stelem_Ref);
            }
            for (int i = 0; i < ps.Count; i++)
            {
                il.Emit(OpCodes.Ldloc, args);
                il.Emit(OpCodes.Ldc_I4, k++);
                if (holders[i] != null) il.Emit(OpCodes.Ldloc, holders[i]);
                else
                {
                    il.Emit(OpCodes.Ldarg, ps[i]);
                    if (ps[i].ParameterType.IsValueType || ps[i].ParameterType is GenericParameter) il.Emit(OpCodes.Box, ps[i].ParameterType);
                }
                il.Emit(OpCodes.Stelem_Ref);
            }
            il.Emit(OpCodes.Ldarg, b);
            il.Emit(OpCodes.Ldloc, args);
            il.Emit(OpCodes.Callvirt, call);
            if (value != null)
            {
                il.Emit(OpCodes.Call, Instance(result, m.ReturnType));
                il.Emit(OpCodes.Stloc, value);
            }
            else il.Emit(OpCodes.Pop);
            for (int i = 0; i < ps.Count; i++)
            {
                if (holders[i] == null || !Writes(m.Parameters[i])) continue;
                var element = ((ByReferenceType)ps[i].ParameterType).ElementType;
                il.Emit(OpCodes.Ldarg, ps[i]);
                il.Emit(OpCodes.Ldloc, holders[i]);
                il.Emit(OpCodes.Ldfld, new FieldReference(holderValue.Name, holderValue.FieldType, holders[i].VariableType));
                il.Emit(OpCodes.Stobj, element);
            }
            var end = value != null ? Instruction.Create(OpCodes.Ldloc, value) : Instruction.Create(OpCodes.Nop);
            var leave = Instruction.Create(OpCodes.Leave, end);
            il.Append(leave);
            var handlerStart = Instruction.Create(OpCodes.Ldloc, args);
            il.Append(handlerStart);
            il.Emit(OpCodes.Call, giveBack);
            il.Emit(OpCodes.Endfinally);
            il.Append(end);
            il.Emit(OpCodes.Ret);
            h.Body.ExceptionHandlers.Add(new ExceptionHandler(ExceptionHandlerType.Finally)
            {
                TryStart = tryStart,
                TryEnd = handlerStart,
                HandlerStart = handlerStart,
                HandlerEnd = end,
            });
            h.Body.OptimizeMacros();
            type.Methods.Add(h);
            return h;
        }
    }
}
