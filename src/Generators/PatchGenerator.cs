using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Velmor.Generators
{
    /// <summary>
    /// Keeps source with bridge checks written in it building: for each member of a patchable class
    /// whose body begins with its written check (or, for a constructor, ends with its written call)
    /// it writes the bridge field and the helpers the check calls. Every other member is bridged by
    /// the weaver after the compiler (tools/patch-weave), which leaves these ones as they are;
    /// `tools/patch-bridges` takes the written checks out (see src/Game/loader/hotfix/README.md).
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class PatchGenerator : IIncrementalGenerator
    {
        const string PatchableAttribute = "Qz.Hotfix.PatchableAttribute";

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            var types = context.SyntaxProvider.ForAttributeWithMetadataName(
                PatchableAttribute,
                (node, _) => node is TypeDeclarationSyntax,
                (ctx, ct) => PatchAnalyzer.Build((INamedTypeSymbol)ctx.TargetSymbol, ct, marked: false, constructorsOnly: false));

            // A module that declares [assembly: PatchableModule] makes every class of its own folders
            // patchable, save the folders the attribute leaves out and the classes marked [NotPatchable].
            var moduleTypes = context.SyntaxProvider.CreateSyntaxProvider(
                    (node, _) => node is ClassDeclarationSyntax,
                    (ctx, ct) => ModuleClass((ClassDeclarationSyntax)ctx.Node, ctx.SemanticModel, ct))
                .Where(m => m != null);

            context.RegisterSourceOutput(types, Write);
            context.RegisterSourceOutput(moduleTypes, Write);
        }

        static void Write(SourceProductionContext spc, PatchTypeModel model)
        {
            foreach (var d in model.Diagnostics)
                spc.ReportDiagnostic(Diagnostic.Create(PatchDescriptors.Get(d.Id), d.ToLocation(), d.Arg0, d.Arg1));
            if (model.Fatal) return;
            spc.AddSource(model.HintName, SourceText.From(PatchEmitter.Emit(model), Encoding.UTF8));
        }

        const string ModuleAttribute = "Qz.Hotfix.PatchableModuleAttribute";
        const string NotPatchableAttribute = "Qz.Hotfix.NotPatchableAttribute";
        const string BoundAttribute = "Velmor.Serialization.BoundAttribute";

        static PatchTypeModel ModuleClass(ClassDeclarationSyntax decl, SemanticModel semantic, CancellationToken ct)
        {
            if (!(semantic.GetDeclaredSymbol(decl, ct) is INamedTypeSymbol type)) return null;
            var first = type.DeclaringSyntaxReferences.FirstOrDefault();
            if (first == null || first.SyntaxTree != decl.SyntaxTree || first.Span != decl.Span) return null; // one model per class
            var module = type.ContainingAssembly.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == ModuleAttribute);
            if (module == null) return null;
            for (var t = type; t != null; t = t.ContainingType)
            {
                if (t.TypeKind != TypeKind.Class || t.IsRecord || t.IsGenericType || t.IsFileLocal || t.IsImplicitlyDeclared) return null;
                foreach (var a in t.GetAttributes())
                {
                    string name = a.AttributeClass?.ToDisplayString();
                    if (name == NotPatchableAttribute || name == "System.Runtime.CompilerServices.CompilerGeneratedAttribute") return null;
                    if (name == PatchableAttribute && SymbolEqualityComparer.Default.Equals(t, type)) return null; // written by the marked pipeline
                }
            }
            string root = DirectoryOf(module.ApplicationSyntaxReference?.SyntaxTree.FilePath);
            string path = Normal(decl.SyntaxTree.FilePath);
            if (root.Length > 0 && path.StartsWith(root, System.StringComparison.Ordinal))
            {
                string relative = path.Substring(root.Length);
                foreach (var arg in module.ConstructorArguments) // the one params array of folders
                    if (arg.Kind == TypedConstantKind.Array)
                        foreach (var folder in arg.Values)
                            if (folder.Value is string f && f.Length > 0 && relative.StartsWith(Normal(f).TrimEnd('/') + "/", System.StringComparison.Ordinal))
                                return null;
            }
            bool binding = type.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == BoundAttribute);
            return PatchAnalyzer.Build(type, ct, marked: true, constructorsOnly: binding);
        }

        static string Normal(string path) => (path ?? "").Replace('\\', '/');

        static string DirectoryOf(string file)
        {
            file = Normal(file);
            int slash = file.LastIndexOf('/');
            return slash < 0 ? "" : file.Substring(0, slash + 1);
        }
    }

    internal static class PatchDescriptors
    {
        const string Category = "Velmor.Patch";

        public static readonly DiagnosticDescriptor NotPartial = new DiagnosticDescriptor(
            "VP001", "Patchable class is not partial",
            "'{0}' must be a partial class (and so must every class it is nested in) so that its bridges can be written",
            Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor NoCheck = new DiagnosticDescriptor(
            "VP002", "Patchable member does not check its bridge",
            "'{0}' must have a block body that begins with its bridge check: {1}",
            Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor CtorNoCheck = new DiagnosticDescriptor(
            "VP003", "Patchable constructor does not call its bridge",
            "The constructor '{0}' must end with its bridge call: {1}",
            Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor Shape = new DiagnosticDescriptor(
            "VP004", "Type cannot be patchable",
            "'{0}' cannot be patchable: {1}",
            Category, DiagnosticSeverity.Error, true);

        public static readonly DiagnosticDescriptor GenericRef = new DiagnosticDescriptor(
            "VP005", "Generic patchable method with a by-reference parameter",
            "'{0}' is generic and takes a by-reference parameter; the list form of its bridge cannot write it back",
            Category, DiagnosticSeverity.Error, true);

        public static DiagnosticDescriptor Get(string id)
        {
            switch (id)
            {
                case "VP001": return NotPartial;
                case "VP002": return NoCheck;
                case "VP003": return CtorNoCheck;
                case "VP004": return Shape;
                default: return GenericRef;
            }
        }
    }

    internal sealed record PatchParam(string Name, string Type, int RefKind); // 0 value, 1 ref, 2 out, 3 in

    internal sealed record PatchMember(
        string Field, string Helper, string Key, bool IsStatic, bool IsCtor, bool ListForm,
        string ReturnType, // null for void
        EquatableArray<PatchParam> Params,
        string TypeParameters, string Constraints);

    internal sealed record PatchTypeModel(
        string HintName, string Namespace, bool Mark,
        EquatableArray<string> Containers, // outermost first, as "static partial class X" / "partial class X"
        string Declaration,
        EquatableArray<PatchMember> Members,
        EquatableArray<DiagnosticModel> Diagnostics,
        bool Fatal);

    internal static class PatchAnalyzer
    {
        static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat
            .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

        static string Fqn(ITypeSymbol t) => t.ToDisplayString(Qualified);

        /// <param name="marked">the generated declaration carries [Patchable] (a class of a patchable module)</param>
        /// <param name="constructorsOnly">only the constructors get bridges (JSON bindings)</param>
        public static PatchTypeModel Build(INamedTypeSymbol type, CancellationToken ct, bool marked, bool constructorsOnly)
        {
            var diags = new List<DiagnosticModel>();
            var location = type.Locations.FirstOrDefault();
            string display = type.ToDisplayString();
            bool fatal = false;

            if (type.TypeKind != TypeKind.Class || type.IsRecord || type.IsGenericType) fatal = true; // left to the weaver
            for (var t = type; t != null && !fatal; t = t.ContainingType)
            {
                bool partial = t.DeclaringSyntaxReferences.All(r => r.GetSyntax(ct) is TypeDeclarationSyntax s && s.Modifiers.Any(SyntaxKind.PartialKeyword));
                if (!partial) fatal = true;
            }

            var members = new List<PatchMember>();
            if (!fatal)
            {
                // Overload groups hold every method of a name the class declares, bridged or not: the install counts them all.
                var groups = new Dictionary<string, List<IMethodSymbol>>();
                foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
                {
                    if (m.MethodKind == MethodKind.StaticConstructor) continue;
                    if (m.PartialDefinitionPart != null) continue; // the implementation stands for both
                    if (!groups.TryGetValue(m.MetadataName, out var g)) groups[m.MetadataName] = g = new List<IMethodSymbol>();
                    g.Add(m);
                }
                foreach (var pair in groups)
                {
                    var sorted = pair.Value.Select(m => (m, key: Key(m))).ToList();
                    sorted.Sort((x, y) =>
                    {
                        int c = x.m.Parameters.Length.CompareTo(y.m.Parameters.Length);
                        return c != 0 ? c : string.Compare(x.key, y.key, CultureInfo.InvariantCulture, CompareOptions.None);
                    });
                    for (int i = 0; i < sorted.Count; i++)
                    {
                        ct.ThrowIfCancellationRequested();
                        var (m, key) = sorted[i];
                        if (constructorsOnly && m.MethodKind != MethodKind.Constructor) continue;
                        if (!Bridged(m, ct, out var body)) continue;
                        bool ctor = m.MethodKind == MethodKind.Constructor;
                        string suffix = ctor ? "ctor" : m.Name;
                        if (sorted.Count > 1) suffix += "_" + i.ToString(CultureInfo.InvariantCulture);
                        string field = (ctor ? "_c__Hotfix_" : "__Hotfix_") + suffix;
                        string helper = "__Bridge_" + suffix;
                        bool list = m.IsGenericMethod;
                        if (list && m.Parameters.Any(p => p.RefKind != RefKind.None)) continue;
                        if (!Written(body, helper, ctor)) continue; // the weaver bridges it
                        members.Add(new PatchMember(
                            field, helper, key, m.IsStatic, ctor, list,
                            m.ReturnsVoid || ctor ? null : Fqn(m.ReturnType),
                            new EquatableArray<PatchParam>(m.Parameters.Select(p => new PatchParam(
                                Id(p.Name), Fqn(p.Type),
                                p.RefKind == RefKind.Ref ? 1 : p.RefKind == RefKind.Out ? 2 : p.RefKind == RefKind.In ? 3 : 0)).ToArray()),
                            m.IsGenericMethod ? "<" + string.Join(", ", m.TypeParameters.Select(t => Id(t.Name))) + ">" : "",
                            Constraints(m, ct)));
                    }
                }
                members.Sort((a, b) => string.CompareOrdinal(a.Field, b.Field));
            }

            var containers = new List<string>();
            for (var t = type.ContainingType; t != null; t = t.ContainingType)
                containers.Insert(0, (t.IsStatic ? "static " : "") + "partial " + (t.TypeKind == TypeKind.Struct ? "struct " : "class ") + Id(t.Name));
            string ns = type.ContainingNamespace == null || type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString();
            string hint = (ns.Length == 0 ? "" : ns + ".") + string.Join(".", containers.Select(c => c.Split(' ').Last())) + (containers.Count > 0 ? "." : "") + type.Name;
            return new PatchTypeModel(
                "Patch." + hint + ".g.cs", ns, marked,
                new EquatableArray<string>(containers.ToArray()),
                (type.IsStatic ? "static " : "") + "partial class " + Id(type.Name),
                new EquatableArray<PatchMember>(members.ToArray()),
                new EquatableArray<DiagnosticModel>(diags.ToArray()),
                fatal || members.Count == 0);
        }

        static string Id(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

        // written from the symbols, fully qualified: the generated file has none of the source's usings
        static string Constraints(IMethodSymbol m, CancellationToken ct)
        {
            if (!m.IsGenericMethod) return "";
            var clauses = new List<string>();
            foreach (var t in m.TypeParameters)
            {
                var parts = new List<string>();
                if (t.HasReferenceTypeConstraint) parts.Add(t.ReferenceTypeConstraintNullableAnnotation == NullableAnnotation.Annotated ? "class?" : "class");
                else if (t.HasUnmanagedTypeConstraint) parts.Add("unmanaged");
                else if (t.HasValueTypeConstraint) parts.Add("struct");
                else if (t.HasNotNullConstraint) parts.Add("notnull");
                foreach (var c in t.ConstraintTypes) parts.Add(Fqn(c));
                if (t.HasConstructorConstraint && !t.HasValueTypeConstraint && !t.HasUnmanagedTypeConstraint) parts.Add("new()");
                if (t.AllowsRefLikeType) parts.Add("allows ref struct");
                if (parts.Count > 0) clauses.Add("where " + Id(t.Name) + " : " + string.Join(", ", parts));
            }
            return string.Join(" ", clauses);
        }

        /// <summary>Whether the member gets a bridge, and its body.</summary>
        static bool Bridged(IMethodSymbol m, CancellationToken ct, out SyntaxNode body)
        {
            body = null;
            switch (m.MethodKind)
            {
                case MethodKind.Ordinary:
                case MethodKind.PropertyGet:
                case MethodKind.PropertySet:
                case MethodKind.EventAdd:
                case MethodKind.EventRemove:
                case MethodKind.UserDefinedOperator:
                case MethodKind.Conversion:
                case MethodKind.Constructor:
                    break;
                default:
                    return false; // explicit interface implementations, finalizers, local functions
            }
            if (m.IsImplicitlyDeclared || m.IsAbstract || m.IsExtern || m.IsAsync) return false;
            // an argument that cannot be boxed into the bridge's argument array, or a result by reference, has no bridge
            if (m.ReturnsByRef || m.ReturnsByRefReadonly || Unboxable(m.ReturnType) || m.Parameters.Any(p => Unboxable(p.Type))) return false;
            var node = m.DeclaringSyntaxReferences.Select(r => r.GetSyntax(ct)).FirstOrDefault();
            if (node == null) return false;
            if (node is AccessorDeclarationSyntax acc && acc.Body == null && acc.ExpressionBody == null) return false; // auto-implemented
            if (node is PropertyDeclarationSyntax prop && prop.ExpressionBody == null) return false;
            if (node is VariableDeclaratorSyntax) return false; // field-like event
            var block = BodyOf(node, out var expression);
            if (block == null && expression == null) return false;
            // a step routine's method checks its bridge before the routine starts: its own body
            // moves into a local function that it returns (iterator accessors have no bridge)
            if (block != null && IsIterator(block) && !(node is MethodDeclarationSyntax)) return false;
            body = (SyntaxNode)block ?? expression;
            return true;
        }

        static bool Unboxable(ITypeSymbol t) =>
            t.IsRefLikeType || t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer
            || t is ITypeParameterSymbol tp && tp.AllowsRefLikeType;

        static BlockSyntax BodyOf(SyntaxNode node, out ArrowExpressionClauseSyntax expression)
        {
            expression = null;
            switch (node)
            {
                case BaseMethodDeclarationSyntax b:
                    expression = b.ExpressionBody;
                    return b.Body;
                case AccessorDeclarationSyntax a:
                    expression = a.ExpressionBody;
                    return a.Body;
                case PropertyDeclarationSyntax p:
                    expression = p.ExpressionBody;
                    return null;
                case IndexerDeclarationSyntax ix:
                    expression = ix.ExpressionBody;
                    return null;
                case ArrowExpressionClauseSyntax arrow: // the getter of an expression-bodied property or indexer
                    expression = arrow;
                    return null;
                default:
                    return null;
            }
        }

        static bool IsIterator(BlockSyntax block) =>
            block.DescendantNodes(n => !(n is LambdaExpressionSyntax || n is LocalFunctionStatementSyntax || n is AnonymousMethodExpressionSyntax))
                .OfType<YieldStatementSyntax>().Any();

        /// <summary>Whether the member's body carries its written check (or, for a constructor, its written call).</summary>
        static bool Written(SyntaxNode body, string helper, bool ctor)
        {
            if (!(body is BlockSyntax block)) return false;
            if (ctor) return block.Statements.LastOrDefault() is ExpressionStatementSyntax es && Calls(es.Expression, helper);
            return block.Statements.FirstOrDefault() is IfStatementSyntax ifs && Calls(ifs.Condition, helper) && ifs.Else == null;
        }

        static bool Calls(ExpressionSyntax e, string helper)
        {
            if (!(e is InvocationExpressionSyntax inv)) return false;
            var callee = inv.Expression;
            if (callee is MemberAccessExpressionSyntax ma && ma.Expression is ThisExpressionSyntax) callee = ma.Name;
            return callee is IdentifierNameSyntax id && id.Identifier.ValueText == helper
                || callee is GenericNameSyntax g && g.Identifier.ValueText == helper;
        }

        // ---- overload keys: the same text as the running game's PatchTypes.GetKey ----

        public static string Key(IMethodSymbol m)
        {
            string ret = m.MethodKind == MethodKind.Constructor || m.ReturnsVoid ? "System.Void" : TypeName(m.ReturnType);
            if (m.ReturnsByRef || m.ReturnsByRefReadonly) ret += "&";
            return ret + "(" + string.Join(",", m.Parameters.Select(p => TypeName(p.Type) + (p.RefKind != RefKind.None ? "&" : ""))) + ")";
        }

        static string TypeName(ITypeSymbol t)
        {
            switch (t)
            {
                case IArrayTypeSymbol a:
                    return TypeName(a.ElementType) + "[" + new string(',', a.Rank - 1) + "]";
                case IPointerTypeSymbol p:
                    return TypeName(p.PointedAtType) + "*";
                case ITypeParameterSymbol tp:
                    return tp.Name;
                case IDynamicTypeSymbol _:
                    return "System.Object";
                case INamedTypeSymbol n:
                    string name = DefinitionName(n.OriginalDefinition);
                    var args = AllTypeArguments(n);
                    return args.Count == 0 ? name : name + "[" + string.Join(",", args.Select(TypeName)) + "]";
                default:
                    return t.ToDisplayString();
            }
        }

        static string DefinitionName(INamedTypeSymbol def)
        {
            if (def.ContainingType != null) return DefinitionName(def.ContainingType.OriginalDefinition) + "+" + def.MetadataName;
            var ns = def.ContainingNamespace;
            return ns == null || ns.IsGlobalNamespace ? def.MetadataName : ns.ToDisplayString() + "." + def.MetadataName;
        }

        static List<ITypeSymbol> AllTypeArguments(INamedTypeSymbol n)
        {
            var list = n.ContainingType != null ? AllTypeArguments(n.ContainingType) : new List<ITypeSymbol>();
            list.AddRange(n.TypeArguments);
            return list;
        }
    }

    internal static class PatchEmitter
    {
        const string P = "global::Qz.Hotfix.";

        public static string Emit(PatchTypeModel model)
        {
            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/> bridges of a patchable class");
            sb.AppendLine("#nullable disable");
            sb.AppendLine("#pragma warning disable CS0649, CS1591, IDE0051");
            if (model.Namespace.Length > 0) sb.Append("namespace ").Append(model.Namespace).AppendLine(" {");
            foreach (var c in model.Containers) sb.Append(c).AppendLine(" {");
            if (model.Mark) sb.Append("[").Append(P).AppendLine("Patchable]");
            sb.Append(model.Declaration).AppendLine(" {");
            foreach (var m in model.Members) Member(sb, m);
            sb.AppendLine("}");
            foreach (var _ in model.Containers) sb.AppendLine("}");
            if (model.Namespace.Length > 0) sb.AppendLine("}");
            return sb.ToString();
        }

        static string Literal(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

        static string Pass(PatchParam p) => (p.RefKind == 1 ? "ref " : p.RefKind == 2 ? "out " : p.RefKind == 3 ? "in " : "") + p.Name;

        // The helper the member calls is small enough to inline: one field read and a test when nothing
        // is installed. The call through the bridge sits in a second method that is never inlined.
        static void Member(StringBuilder sb, PatchMember m)
        {
            sb.Append("    [").Append(P).Append("PatchSlot(").Append(Literal(m.Key)).Append(")] internal static ").Append(P).Append("PatchBridge ").Append(m.Field).AppendLine(";");
            var ps = m.Params.Select(p => (p.RefKind == 1 ? "ref " : p.RefKind == 2 ? "out " : p.RefKind == 3 ? "in " : "") + p.Type + " " + p.Name).ToList();
            var args = m.Params.Select(Pass).ToList();
            bool result = m.ReturnType != null;
            if (result) { ps.Add("out " + m.ReturnType + " __result"); args.Add("out __result"); }
            string call = "__Call" + m.Helper.Substring("__Bridge".Length);
            string statics = m.IsStatic ? "static " : "";
            sb.Append("    [global::System.Diagnostics.DebuggerNonUserCode, global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]").AppendLine();
            sb.Append("    private ").Append(statics).Append(m.IsCtor ? "void " : "bool ").Append(m.Helper).Append(m.TypeParameters)
                .Append("(").Append(string.Join(", ", ps)).Append(")");
            if (m.Constraints.Length > 0) sb.Append(" ").Append(m.Constraints);
            sb.AppendLine(" {");
            sb.Append("        var __b = ").Append(m.Field).AppendLine(";");
            sb.Append("        if (__b == null) { ");
            foreach (var p in m.Params.Where(p => p.RefKind == 2)) sb.Append(p.Name).Append(" = default; ");
            if (result) sb.Append("__result = default; ");
            sb.AppendLine(m.IsCtor ? "return; }" : "return false; }");
            sb.Append("        ").Append(call).Append(m.TypeParameters).Append("(__b").Append(args.Count > 0 ? ", " : "").Append(string.Join(", ", args)).AppendLine(");");
            if (!m.IsCtor) sb.AppendLine("        return true;");
            sb.AppendLine("    }");
            sb.Append("    [global::System.Diagnostics.DebuggerNonUserCode, global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]").AppendLine();
            sb.Append("    private ").Append(statics).Append("void ").Append(call).Append(m.TypeParameters)
                .Append("(").Append(P).Append("PatchBridge __b").Append(ps.Count > 0 ? ", " : "").Append(string.Join(", ", ps)).Append(")");
            if (m.Constraints.Length > 0) sb.Append(" ").Append(m.Constraints);
            sb.AppendLine(" {");
            if (m.ListForm) ListBody(sb, m);
            else TypedBody(sb, m);
            sb.AppendLine("    }");
        }

        static void TypedBody(StringBuilder sb, PatchMember m)
        {
            int n = m.Params.Length + (m.IsStatic ? 0 : 1);
            sb.Append("        var __a = ").Append(P).Append("PatchArgs.Rent(").Append(n).AppendLine(");");
            for (int i = 0; i < m.Params.Length; i++)
            {
                var p = m.Params[i];
                if (p.RefKind == 0) continue;
                sb.Append("        var __h").Append(i).Append(" = new ").Append(P).Append("RefArgument<").Append(p.Type).Append(">(")
                    .Append(p.RefKind == 2 ? "default" : p.Name).AppendLine(");");
            }
            sb.AppendLine("        try {");
            int k = 0;
            if (!m.IsStatic) sb.Append("            __a[").Append(k++).AppendLine("] = this;");
            for (int i = 0; i < m.Params.Length; i++)
            {
                var p = m.Params[i];
                sb.Append("            __a[").Append(k++).Append("] = ").Append(p.RefKind == 0 ? p.Name : "__h" + i).AppendLine(";");
            }
            sb.Append("            ").Append(m.ReturnType != null ? "var __v = " : "").AppendLine("__b.Call(__a);");
            for (int i = 0; i < m.Params.Length; i++)
            {
                var p = m.Params[i];
                if (p.RefKind == 1 || p.RefKind == 2) sb.Append("            ").Append(p.Name).Append(" = __h").Append(i).AppendLine(".value;");
            }
            if (m.ReturnType != null) sb.Append("            __result = ").Append(P).Append("PatchBridge.Result<").Append(m.ReturnType).AppendLine(">(__v);");
            sb.Append("        } finally { ").Append(P).AppendLine("PatchArgs.Return(__a); }");
        }

        static void ListBody(StringBuilder sb, PatchMember m)
        {
            sb.AppendLine("        __b.BeginListCall();");
            if (!m.IsStatic) sb.AppendLine("        __b.PushArgument<object>(this);");
            foreach (var p in m.Params) sb.Append("        __b.PushArgument(").Append(p.Name).AppendLine(");");
            if (m.ReturnType != null)
            {
                sb.AppendLine("        __b.InvokeList(1);");
                sb.Append("        __result = __b.EndListCallWithResult<").Append(m.ReturnType).AppendLine(">();");
            }
            else
            {
                sb.AppendLine("        __b.InvokeList(0);");
                sb.AppendLine("        __b.EndListCall();");
            }
        }
    }
}
