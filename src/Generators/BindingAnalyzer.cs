/*
 * Reduces one type symbol to a TypeModel of names, shape, members, constructor arguments, table
 * rows and diagnostics. Build drives it: CollectMembers fixes the member list first, and the
 * partial check, the constructor choice, the binding check and the row collection all read that
 * list. Its order matters beyond the output, because the constructor arguments are stored as
 * indices into it. Problems do not stop the work; they are added to one diagnostics list that
 * travels inside the model. The helpers keep no state between calls: lists and sets that need
 * filling are made by the caller and passed in.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Velmor.Generators
{
    /// <summary>Turns a [Bound] type symbol into the plain model the emitter works from.</summary>
    internal static class BindingAnalyzer
    {
        /// <summary>
        /// Names in this format are used both as C# source text and as keys for dropping
        /// duplicates. List&lt;int&gt; becomes global::System.Collections.Generic.List&lt;int&gt;,
        /// and an identifier that is a keyword gets its @. Nullable reference marks are not part of
        /// the format, so string? and string give the same text.
        /// </summary>
        static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat
            .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

        public static string Fqn(ITypeSymbol t) => t.ToDisplayString(Qualified);

        /// <summary>
        /// Returns a model even for a type that earned diagnostics, so a reader of the model has to
        /// look at its diagnostics too. Cancellation is the exception: it is thrown out of
        /// CollectMembers and no model results.
        /// </summary>
        public static TypeModel Build(INamedTypeSymbol type, CancellationToken ct)
        {
            var diags = new List<DiagnosticModel>();
            var location = type.Locations.FirstOrDefault();
            string display = type.ToDisplayString();

            if (type.IsGenericType)
                diags.Add(DiagnosticModel.From("VB003", location, display));
            if (!IsAccessible(type))
                diags.Add(DiagnosticModel.From("VB004", location, display));

            TypeShape shape;
            // The abstract test comes first so that an abstract class does not end up as Class,
            // which would make it need a constructor below.
            if (type.TypeKind == TypeKind.Interface || type.IsAbstract) shape = TypeShape.WriteOnly;
            else if (type.IsValueType) shape = TypeShape.Struct;
            else shape = TypeShape.Class;

            var members = CollectMembers(type, ct);
            CheckSingleDeclaration(type, members.Select(m => m.Symbol), diags);

            // Stays empty when a parameterless constructor exists, for the other shapes, and when
            // no constructor fits; only VB002 tells the last case apart.
            var ctorArgs = new List<int>();
            if (shape == TypeShape.Class && !ChooseConstructor(type, members, ctorArgs))
                diags.Add(DiagnosticModel.From("VB002", location, display));

            // A generic type is skipped here: it already has VB003, and its type parameters would
            // each add a VB005 on top.
            foreach (var m in type.IsGenericType ? new List<Found>() : members)
            {
                if (!IsBindable(m.Type, 0))
                {
                    // An inherited member may be declared in a referenced assembly with no source
                    // position, so its problem is shown at the bound type instead.
                    var at = SymbolEqualityComparer.Default.Equals(m.Symbol.ContainingType, type) ? m.Symbol.Locations.FirstOrDefault() : location;
                    diags.Add(DiagnosticModel.From("VB005", at, m.Symbol.Name, m.Type.ToDisplayString()));
                }
            }

            var rows = new List<TableRow>();
            // Shared by all members, so two members of type List<string> give one row.
            var seenRows = new HashSet<string>();
            foreach (var m in members) CollectRows(m.Type, rows, seenRows, 0);

            string ns = type.ContainingNamespace == null || type.ContainingNamespace.IsGlobalNamespace
                ? "" : type.ContainingNamespace.ToDisplayString();
            string simple = type.Name;
            // Outer type names are put in front so that nested types of the same name do not
            // collide: Inner within Outer in namespace A.B becomes Outer_InnerFormatter in
            // Velmor.Formatters.A.B.
            for (var outer = type.ContainingType; outer != null; outer = outer.ContainingType) simple = outer.Name + "_" + simple;

            return new TypeModel(
                Fqn(type),
                display,
                ns.Length == 0 ? "Velmor.Formatters" : "Velmor.Formatters." + ns,
                simple + "Formatter",
                IsPublic(type),
                shape,
                new EquatableArray<MemberModel>(members.Select(m => m.Model).ToArray()),
                new EquatableArray<int>(ctorArgs.ToArray()),
                new EquatableArray<TableRow>(rows.ToArray()),
                new EquatableArray<DiagnosticModel>(diags.ToArray()));
        }

        /// <summary>
        /// Pairs a member's symbol and type, needed for the checks, with the plain model; only the
        /// model is passed on to the TypeModel.
        /// </summary>
        sealed class Found
        {
            public ISymbol Symbol;
            public ITypeSymbol Type;
            public MemberModel Model;
        }

        // Keys: public instance properties of the type and its bases (own first), then public
        // instance fields the same way; each class's members in declaration order.
        static List<Found> CollectMembers(INamedTypeSymbol type, CancellationToken ct)
        {
            var chain = new List<INamedTypeSymbol>();
            if (type.TypeKind == TypeKind.Interface)
            {
                // An interface has no BaseType chain, so its inherited members have to come from
                // AllInterfaces.
                chain.Add(type);
                chain.AddRange(type.AllInterfaces);
            }
            else
            {
                for (var t = type; t != null && t.SpecialType != SpecialType.System_Object && t.SpecialType != SpecialType.System_ValueType; t = t.BaseType)
                    chain.Add(t);
            }

            var result = new List<Found>();
            // One set for properties and fields. The chain runs from the type to its bases, so a
            // derived member hides a base member of the same name. Comparison is ordinal, so id
            // and Id are two keys.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in chain)
            {
                ct.ThrowIfCancellationRequested();
                foreach (var p in OrderedMembers(t).OfType<IPropertySymbol>())
                {
                    if (p.IsStatic || p.IsIndexer || p.DeclaredAccessibility != Accessibility.Public) continue;
                    if (p.GetMethod == null || p.GetMethod.DeclaredAccessibility != Accessibility.Public) continue;
                    if (p.ExplicitInterfaceImplementations.Length > 0) continue;
                    if (HasAttribute(p, "System.Runtime.Serialization.IgnoreDataMemberAttribute")) continue;
                    // The name is claimed only after the filters above, so a member they skip does
                    // not hide a base member of the same name.
                    if (!seen.Add(p.Name)) continue;
                    // An init-only setter does not count, since it cannot be called once the
                    // object has been constructed. Such a property stays in the list and can still
                    // be matched to a constructor parameter.
                    bool assignable = p.SetMethod != null && p.SetMethod.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly;
                    result.Add(new Found { Symbol = p, Type = p.Type, Model = new MemberModel(p.Name, Fqn(p.Type), KindOf(p.Type), assignable, true) });
                }
            }
            if (type.TypeKind != TypeKind.Interface)
            {
                foreach (var t in chain)
                {
                    foreach (var f in OrderedMembers(t).OfType<IFieldSymbol>())
                    {
                        // The implicitly declared fields left out here include the backing fields
                        // of auto-properties, whose values are already covered by the property.
                        if (f.IsStatic || f.IsConst || f.IsImplicitlyDeclared || f.DeclaredAccessibility != Accessibility.Public) continue;
                        if (IsNotSerialized(f)) continue;
                        if (!seen.Add(f.Name)) continue;
                        result.Add(new Found { Symbol = f, Type = f.Type, Model = new MemberModel(f.Name, Fqn(f.Type), KindOf(f.Type), !f.IsReadOnly, false) });
                    }
                }
            }
            return result;
        }

        // Source members in declaration order (file order, then position); metadata members as listed.
        static IEnumerable<ISymbol> OrderedMembers(INamedTypeSymbol t)
        {
            var members = t.GetMembers();
            if (!members.Any(m => m.Locations.Any(l => l.IsInSource))) return members;
            var trees = new List<SyntaxTree>();
            // Gives each source file of a partial type a rank, its first place among the
            // declarations. A member at position 500 of the first file thus sorts before one at
            // position 20 of the second.
            foreach (var r in t.DeclaringSyntaxReferences)
                if (!trees.Contains(r.SyntaxTree)) trees.Add(r.SyntaxTree);
            return members
                .Select((m, i) => (m, i))
                .OrderBy(x =>
                {
                    // A member without a source position sorts behind all files, and there keeps
                    // its listed order through the index i.
                    var loc = x.m.Locations.FirstOrDefault(l => l.IsInSource);
                    return loc == null ? int.MaxValue : trees.IndexOf(loc.SourceTree);
                })
                .ThenBy(x => x.m.Locations.FirstOrDefault(l => l.IsInSource)?.SourceSpan.Start ?? x.i)
                .Select(x => x.m);
        }

        /// <summary>
        /// Sees only attributes applied to the symbol itself, not those on an overridden member,
        /// and compares the full name including the Attribute suffix.
        /// </summary>
        static bool HasAttribute(ISymbol s, string fullName) =>
            s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == fullName);

        static bool IsNotSerialized(IFieldSymbol f)
        {
            if (HasAttribute(f, "System.NonSerializedAttribute")) return true;
            // a field from a referenced assembly keeps the mark as a metadata flag, not as an attribute
            if (!f.Locations.Any(l => l.IsInSource))
            {
                try
                {
                    // Reaches the compiler's inner symbol by reflection, as a property or else as
                    // a field. These names are not public API: if one is absent the chain yields
                    // null, the flag is not read, and the field stays a key.
                    var underlying = f.GetType().GetProperty("UnderlyingSymbol", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)?.GetValue(f)
                        ?? f.GetType().GetField("_underlying", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(f);
                    var flag = underlying?.GetType().GetProperty("IsNotSerialized", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                    if (flag != null && flag.GetValue(underlying) is bool b) return b;
                }
                catch (Exception)
                {
                    // fall through: treated as a key
                }
            }
            return false;
        }

        /// <summary>
        /// Reports VB001 when the type's own collected members are spread over several partial
        /// declarations. Parts that hold only methods or other uncollected members do no harm, and
        /// inherited members are ignored.
        /// </summary>
        static void CheckSingleDeclaration(INamedTypeSymbol type, IEnumerable<ISymbol> members, List<DiagnosticModel> diags)
        {
            if (type.DeclaringSyntaxReferences.Length < 2) return;
            TypeDeclarationSyntax first = null;
            foreach (var m in members)
            {
                if (!SymbolEqualityComparer.Default.Equals(m.ContainingType, type)) continue;
                foreach (var r in m.DeclaringSyntaxReferences)
                {
                    var decl = r.GetSyntax().AncestorsAndSelf().OfType<TypeDeclarationSyntax>().FirstOrDefault();
                    if (decl == null) continue;
                    if (first == null) { first = decl; continue; }
                    // Compares syntax nodes, not files, so two parts within one file count as
                    // different too. One report is enough, hence the return.
                    if (decl != first)
                    {
                        diags.Add(DiagnosticModel.From("VB001", m.Locations.FirstOrDefault(), type.ToDisplayString(), m.Name));
                        return;
                    }
                }
            }
        }

        /// <summary>
        /// Internal access suffices, also as protected internal; private, protected and private
        /// protected do not.
        /// </summary>
        static bool Accessible(Accessibility a) =>
            a == Accessibility.Public || a == Accessibility.Internal || a == Accessibility.ProtectedOrInternal;

        /// <summary>
        /// Fills args with one member index per parameter, in parameter order. With members Name
        /// (0) and Id (1), a constructor (int id, string name) gives 1, 0. False means that no
        /// accessible constructor can be fed from the members.
        /// </summary>
        static bool ChooseConstructor(INamedTypeSymbol type, List<Found> members, List<int> args)
        {
            var ctors = type.InstanceConstructors.Where(c => Accessible(c.DeclaredAccessibility)).ToList();
            if (ctors.Any(c => c.Parameters.Length == 0)) return true;
            // Fewest parameters first, so the smallest constructor that matches completely wins.
            foreach (var c in ctors.OrderBy(c => c.Parameters.Length))
            {
                var indices = new List<int>();
                foreach (var p in c.Parameters)
                {
                    // An exact name is tried before one that differs only in case, so with members
                    // Id and id of the same type, parameter id takes the latter. The type must be
                    // equal in both passes; a convertible type is no match.
                    int idx = members.FindIndex(m => m.Symbol.Name == p.Name && SymbolEqualityComparer.Default.Equals(m.Type, p.Type));
                    if (idx < 0) idx = members.FindIndex(m => string.Equals(m.Symbol.Name, p.Name, StringComparison.OrdinalIgnoreCase) && SymbolEqualityComparer.Default.Equals(m.Type, p.Type));
                    // One unmatched parameter rules out the whole constructor, even if it is
                    // optional. The indices go to args only after a full match, so a rejected
                    // constructor leaves nothing behind.
                    if (idx < 0) { indices = null; break; }
                    indices.Add(idx);
                }
                if (indices != null)
                {
                    args.AddRange(indices);
                    return true;
                }
            }
            return false;
        }

        static bool IsAccessible(INamedTypeSymbol t)
        {
            // Checks the outer types as well: a public type nested in a private one cannot be
            // named from outside it.
            for (var x = t; x != null; x = x.ContainingType)
                if (!Accessible(x.DeclaredAccessibility)) return false;
            return true;
        }

        /// <summary>
        /// Stricter than IsAccessible: a single internal type in the nesting makes the answer
        /// false.
        /// </summary>
        static bool IsPublic(INamedTypeSymbol t)
        {
            for (var x = t; x != null; x = x.ContainingType)
                if (x.DeclaredAccessibility != Accessibility.Public) return false;
            return true;
        }

        /// <summary>
        /// Whether generated code can name the type, looking into array elements and type
        /// arguments: List&lt;X&gt; fails when X is private. Type parameters fall to the default
        /// and fail.
        /// </summary>
        static bool IsUsable(ITypeSymbol t)
        {
            switch (t)
            {
                case IArrayTypeSymbol a: return IsUsable(a.ElementType);
                case INamedTypeSymbol n:
                    if (!IsAccessible(n)) return false;
                    foreach (var arg in n.TypeArguments) if (!IsUsable(arg)) return false;
                    return true;
                default: return false;
            }
        }

        // Whether the resolver chain has a binding for the type (checked at build time so that a
        // forgotten [Bound] does not first show when a message is written).
        static bool IsBindable(ITypeSymbol t, int depth)
        {
            // Beyond this depth the check gives up in the type's favour, so nine nested lists
            // around an unbound type raise no VB005.
            if (depth > 8) return true;
            switch (t.SpecialType)
            {
                case SpecialType.System_Object:
                case SpecialType.System_Boolean:
                case SpecialType.System_Char:
                case SpecialType.System_SByte:
                case SpecialType.System_Byte:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Int32:
                case SpecialType.System_UInt32:
                case SpecialType.System_Int64:
                case SpecialType.System_UInt64:
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                case SpecialType.System_String:
                case SpecialType.System_DateTime:
                    return true;
            }
            if (t.TypeKind == TypeKind.Enum) return true;
            // Jagged arrays pass through the recursion, while int[,] is refused for its rank.
            if (t is IArrayTypeSymbol arr) return arr.Rank == 1 && IsBindable(arr.ElementType, depth + 1);
            if (!(t is INamedTypeSymbol n)) return false;
            // The mark alone decides here; the members of the marked type are not looked into.
            if (n.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Velmor.Serialization.BoundAttribute")) return true;
            if (!n.IsGenericType) return false;
            // The display text of the open definition includes its type parameter names, so the
            // cases have to spell T, TKey and TValue exactly as the framework declares them.
            switch (n.OriginalDefinition.ToDisplayString())
            {
                case "System.Nullable<T>":
                case "System.Collections.Generic.List<T>":
                case "System.Collections.Generic.IList<T>":
                case "System.Collections.Generic.ICollection<T>":
                case "System.Collections.Generic.IEnumerable<T>":
                case "System.Collections.Generic.IReadOnlyList<T>":
                case "System.Collections.Generic.IReadOnlyCollection<T>":
                    return IsBindable(n.TypeArguments[0], depth + 1);
                case "System.Collections.Generic.Dictionary<TKey, TValue>":
                case "System.Collections.Generic.IDictionary<TKey, TValue>":
                case "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>":
                    var key = n.TypeArguments[0].SpecialType;
                    // Only int, long and string keys are accepted, the same three for which
                    // CollectRows has a dictionary formatter.
                    return (key == SpecialType.System_Int32 || key == SpecialType.System_Int64 || key == SpecialType.System_String)
                        && IsBindable(n.TypeArguments[1], depth + 1);
                default:
                    return false;
            }
        }

        /// <summary>
        /// Goes by the special type alone, so enums and nullable values such as int? are Other, as
        /// are char, object and DateTime.
        /// </summary>
        static ValueKind KindOf(ITypeSymbol t)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Int32: return ValueKind.Int32;
                case SpecialType.System_Int64: return ValueKind.Int64;
                case SpecialType.System_UInt32: return ValueKind.UInt32;
                case SpecialType.System_Int16: return ValueKind.Int16;
                case SpecialType.System_UInt16: return ValueKind.UInt16;
                case SpecialType.System_Byte: return ValueKind.Byte;
                case SpecialType.System_SByte: return ValueKind.SByte;
                case SpecialType.System_UInt64: return ValueKind.UInt64;
                case SpecialType.System_Single: return ValueKind.Single;
                case SpecialType.System_Double: return ValueKind.Double;
                case SpecialType.System_Boolean: return ValueKind.Boolean;
                case SpecialType.System_String: return ValueKind.String;
                default: return ValueKind.Other;
            }
        }

        /// <summary>
        /// The global:: prefix keeps the lookup at the root; the generated namespaces also start
        /// with Velmor, and a relative name could resolve within them.
        /// </summary>
        const string F = "global::Velmor.Serialization.Formatters.";

        // The arrays, lists and dictionaries a bound type declares get rows in the type table
        // (int[] and byte[] are left to the built-in bindings).
        static void CollectRows(ITypeSymbol t, List<TableRow> rows, HashSet<string> seen, int depth)
        {
            // An unusable type gets no row, because the row's text would name a type that
            // generated code cannot reach.
            if (depth > 8 || !IsUsable(t)) return;
            if (t is IArrayTypeSymbol arr)
            {
                if (arr.Rank != 1) return;
                var e = arr.ElementType;
                if (e.SpecialType != SpecialType.System_Int32 && e.SpecialType != SpecialType.System_Byte)
                    Add(rows, seen, t, F + "ArrayFormatter<" + Fqn(e) + ">");
                // Continues into the element type: string[][] adds a row for itself and then one
                // for string[], while int[][] adds only its own.
                CollectRows(e, rows, seen, depth + 1);
                return;
            }
            if (t is INamedTypeSymbol n && n.IsGenericType)
            {
                // Only List and Dictionary get rows of their own here. An interface such as
                // IList<List<int>> adds none for itself, but the loop below still finds the
                // List<int> inside it.
                string def = n.OriginalDefinition.ToDisplayString();
                if (def == "System.Collections.Generic.List<T>")
                {
                    Add(rows, seen, t, F + "ListFormatter<" + Fqn(n.TypeArguments[0]) + ">");
                }
                else if (def == "System.Collections.Generic.Dictionary<TKey, TValue>")
                {
                    var key = n.TypeArguments[0].SpecialType;
                    string v = Fqn(n.TypeArguments[1]);
                    // Dictionary<int, List<string>> gets IntKeyDictionaryFormatter with
                    // List<string> as its argument, and the loop below then adds the ListFormatter
                    // row for the value. Any other key type adds no dictionary row.
                    if (key == SpecialType.System_Int32) Add(rows, seen, t, F + "IntKeyDictionaryFormatter<" + v + ">");
                    else if (key == SpecialType.System_Int64) Add(rows, seen, t, F + "LongKeyDictionaryFormatter<" + v + ">");
                    else if (key == SpecialType.System_String) Add(rows, seen, t, F + "StringKeyDictionaryFormatter<" + v + ">");
                }
                foreach (var arg in n.TypeArguments) CollectRows(arg, rows, seen, depth + 1);
            }
        }

        /// <summary>
        /// Keyed by the qualified type name, so the first row for a type stays and later ones are
        /// dropped. The formatter is stored as a ready C# expression that creates it.
        /// </summary>
        static void Add(List<TableRow> rows, HashSet<string> seen, ITypeSymbol t, string formatter)
        {
            string name = Fqn(t);
            if (seen.Add(name)) rows.Add(new TableRow(name, "new " + formatter + "()"));
        }
    }
}
