using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Velmor.KeyScan;

/// <summary>
/// The scan of the game's code for the keys it names: the text keys it hands to the text lookup and the
/// setting keys it reads the settings table by, in every form the code gives them.
/// </summary>
public static class CodeKeys
{
    static readonly Regex KeyShape = new("^[a-z][A-Za-z0-9]*(_[A-Za-z0-9]+)+$", RegexOptions.CultureInvariant);

    // calls whose first argument is a text key, and calls whose every key-shaped literal is one
    static readonly HashSet<string> FirstArgumentSinks = new() { "GetText", "SetTextFromKey", "ActiveProgressBlocker" };
    static readonly HashSet<string> AllArgumentSinks = new() { "CreateTextPopupFromKey", "CreateTextHeaderPopupFromKey" };

    // members, parameters and named arguments that hold a text key by their name
    static readonly Regex KeyHolder = new("^(localizeKey|\\w*(localize|text|message|mes|title|button|header|body|format|label)\\w*Key)$",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>
    /// What a scan looks for: the calls whose first argument, or every argument, is a key; the
    /// names of members and parameters that hold one; whether any call named "...FromKey" takes
    /// one; whether a call of the code's own method stands for the keys that method returns.
    /// </summary>
    public sealed record ScanRules(HashSet<string> FirstArgument, HashSet<string> AllArguments, Regex Holder, bool FromKeyCalls, bool ThroughReturns);

    /// <summary>The text keys: what the text lookup is handed.</summary>
    public static readonly ScanRules Texts = new(FirstArgumentSinks, AllArgumentSinks, KeyHolder, true, true);

    /// <summary>The setting keys: what the settings table is read by.</summary>
    public static readonly ScanRules Settings = new(new() { "GetIntValue", "GetStrValue", "GetByKey" }, new(), new Regex("^\\w*SettingKey$", RegexOptions.CultureInvariant), false, true);

    public sealed record Use(string key, string file, int line);

    /// <summary>A key built from a prefix and a number ("item_name_" + id, "deco_name_{0}", $"chara_{id}"): the prefix.</summary>
    public sealed record Formed(string prefix, string file, int line);

    /// <summary>The setting keys the code under <paramref name="sourceRoot"/> reads the settings table by.</summary>
    public static List<Use> FindSettingKeys(string sourceRoot) => Scan(sourceRoot, Settings).uses;

    /// <summary>The literal text keys of the code under <paramref name="sourceRoot"/>, with where each is named.</summary>
    public static List<Use> FindKeys(string sourceRoot) => Scan(sourceRoot).uses;

    /// <summary>
    /// The keys the code hands to the text lookup: literals and named constants given to the text
    /// calls (also through "?."), to any call whose name ends in "FromKey", to members and
    /// parameters that hold a key by their name, and to the code's own methods and constructors
    /// (also through ": base(...)") whose parameter reaches one of those; and the prefixes of keys
    /// built with a number.
    /// </summary>
    public static (List<Use> uses, List<Formed> formed) Scan(string sourceRoot) => Scan(sourceRoot, Texts);

    public static (List<Use> uses, List<Formed> formed) Scan(string sourceRoot, ScanRules rules) => Scan(Parse(sourceRoot), rules);

    /// <summary>The source files under <paramref name="sourceRoot"/> (build output left out), each named by its path from the folder above it.</summary>
    public static List<SyntaxTree> Parse(string sourceRoot) =>
        Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .OrderBy(f => f, StringComparer.Ordinal)
            .AsParallel().AsOrdered()
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: Path.GetRelativePath(Path.GetDirectoryName(sourceRoot)!, f)))
            .ToList();

    /// <summary>The keys <paramref name="trees"/> name by <paramref name="rules"/>.</summary>
    public static (List<Use> uses, List<Formed> formed) Scan(IReadOnlyList<SyntaxTree> trees, ScanRules rules)
    {

        // named constants with a literal value, so that GetText(RATIO_KEY) counts too
        var constants = new Dictionary<string, List<string>>();
        foreach (var tree in trees)
            foreach (var v in tree.GetRoot().DescendantNodes().OfType<VariableDeclaratorSyntax>())
                if (v.Initializer?.Value is LiteralExpressionSyntax lit && lit.IsKind(SyntaxKind.StringLiteralExpression) && v.Parent?.Parent is FieldDeclarationSyntax)
                {
                    if (!constants.TryGetValue(v.Identifier.Text, out var list)) constants[v.Identifier.Text] = list = new List<string>();
                    list.Add(lit.Token.ValueText);
                }

        // (call name, argument count; -1 any) -> argument positions that carry a key; grown by the
        // code's own routes below
        var sinks = new Dictionary<(string, int), HashSet<int>>();
        void Sink(string name, int count, int index)
        {
            if (!sinks.TryGetValue((name, count), out var set)) sinks[(name, count)] = set = new HashSet<int>();
            set.Add(index);
        }
        foreach (var n in rules.FirstArgument) Sink(n, -1, 0);

        IEnumerable<int> KeyPositions(string name, int count)
        {
            if (rules.AllArguments.Contains(name)) return Enumerable.Range(0, count);
            if (rules.FromKeyCalls && name.EndsWith("FromKey", StringComparison.Ordinal)) return new[] { 0 };
            var any = sinks.TryGetValue((name, -1), out var a) ? a : Enumerable.Empty<int>();
            return sinks.TryGetValue((name, count), out var set) ? any.Concat(set) : any;
        }

        static string CallName(ExpressionSyntax e) => e switch
        {
            MemberAccessExpressionSyntax m => m.Name.Identifier.Text,
            MemberBindingExpressionSyntax b => b.Name.Identifier.Text,
            IdentifierNameSyntax i => i.Identifier.Text,
            GenericNameSyntax g => g.Identifier.Text,
            _ => null,
        };
        static string TypeName(TypeSyntax t) => t switch
        {
            QualifiedNameSyntax q => q.Right.Identifier.Text,
            SimpleNameSyntax n => n.Identifier.Text,
            _ => null,
        };
        static string ImpliedType(ImplicitObjectCreationExpressionSyntax e)
        {
            for (SyntaxNode n = e.Parent; n != null; n = n.Parent)
                switch (n)
                {
                    case VariableDeclarationSyntax { Type: { IsVar: false } declared }:
                        return declared is GenericNameSyntax ? null : TypeName(declared);
                    case ObjectCreationExpressionSyntax { Type: GenericNameSyntax g }:
                        return TypeName(g.TypeArgumentList.Arguments[^1]);
                    case InitializerExpressionSyntax or AssignmentExpressionSyntax or ImplicitElementAccessSyntax or BracketedArgumentListSyntax or EqualsValueClauseSyntax:
                        continue;
                    default:
                        return null;
                }
            return null;
        }
        static string AssignedName(ExpressionSyntax e) => e switch
        {
            MemberAccessExpressionSyntax m => m.Name.Identifier.Text,
            IdentifierNameSyntax i => i.Identifier.Text,
            _ => null,
        };

        // every place a call hands arguments over: (callee name, arguments)
        var callsOf = new Dictionary<SyntaxNode, List<(string name, SeparatedSyntaxList<ArgumentSyntax> args, SyntaxNode node)>>();
        List<(string name, SeparatedSyntaxList<ArgumentSyntax> args, SyntaxNode node)> Calls(SyntaxNode root)
        {
            if (!callsOf.TryGetValue(root, out var list)) callsOf[root] = list = CallsIn(root).ToList();
            return list;
        }
        IEnumerable<(string name, SeparatedSyntaxList<ArgumentSyntax> args, SyntaxNode node)> CallsIn(SyntaxNode root)
        {
            foreach (var node in root.DescendantNodes())
                switch (node)
                {
                    case InvocationExpressionSyntax call when CallName(call.Expression) is { } n:
                        yield return (n, call.ArgumentList.Arguments, call);
                        break;
                    case ObjectCreationExpressionSyntax create when create.ArgumentList != null && TypeName(create.Type) is { } t:
                        yield return (t, create.ArgumentList.Arguments, create);
                        break;
                    // new(...) where the type is written beside it: the declared type, or a dictionary's or list's element type
                    case ImplicitObjectCreationExpressionSyntax implicitNew when ImpliedType(implicitNew) is { } t:
                        yield return (t, implicitNew.ArgumentList.Arguments, implicitNew);
                        break;
                    case ConstructorInitializerSyntax init:
                        var type = init.FirstAncestorOrSelf<ClassDeclarationSyntax>();
                        var name = init.IsKind(SyntaxKind.BaseConstructorInitializer)
                            ? type?.BaseList?.Types.FirstOrDefault() is { } b ? TypeName(b.Type) : null
                            : type?.Identifier.Text;
                        if (name != null) yield return (name, init.ArgumentList.Arguments, init);
                        break;
                }
        }

        // the code's own routes: a parameter that reaches a key position, or a member that holds a key
        // (methods, constructors and local functions)
        static ParameterListSyntax Params(SyntaxNode m) => m switch { BaseMethodDeclarationSyntax b => b.ParameterList, LocalFunctionStatementSyntax l => l.ParameterList, _ => null };
        var methods = trees.SelectMany(t => t.GetRoot().DescendantNodes().Where(n => n is BaseMethodDeclarationSyntax or LocalFunctionStatementSyntax))
            .Select(m => (name: m switch { MethodDeclarationSyntax md => md.Identifier.Text, ConstructorDeclarationSyntax c => c.Identifier.Text, LocalFunctionStatementSyntax l => l.Identifier.Text, _ => null }, m))
            .Where(p => p.name != null && Params(p.m).Parameters.Count > 0).ToList();
        // calls are matched by name and argument count: a name declared more than once for a count
        // counts only where every such declaration carries a key there (GetText of the texts is not
        // Get of the settings)
        static IEnumerable<int> Arities(SyntaxNode m)
        {
            var ps = Params(m).Parameters;
            if (ps.Any(p => p.Modifiers.Any(SyntaxKind.ParamsKeyword))) return new[] { -1 };
            int required = ps.Count(p => p.Default == null);
            return Enumerable.Range(required, ps.Count - required + 1);
        }
        var declarations = methods.SelectMany(p => Arities(p.m).Select(n => (key: (p.name, n), p.m)))
            .GroupBy(p => p.key).ToDictionary(g => g.Key, g => g.Select(p => p.m).ToList());
        var qualified = new HashSet<(SyntaxNode, int)>();

        // a call resolved by where it is written: a type's own method named with the type ("PopupTemplates.Text"),
        // a method of the type the call stands in (or of a type around it), a type's constructors; where that
        // finds declarations, the positions every one of them carries a key at are key positions of the call
        static string TypeOf(SyntaxNode node) => node.FirstAncestorOrSelf<BaseTypeDeclarationSyntax>()?.Identifier.Text;
        var byType = methods.Where(p => p.m is not LocalFunctionStatementSyntax).GroupBy(p => (type: TypeOf(p.m), p.name)).ToDictionary(g => g.Key, g => g.Select(p => p.m).ToList());
        var typeNames = byType.Keys.Select(k => k.type).Where(t => t != null).ToHashSet(StringComparer.Ordinal);
        var localFunctions = new Dictionary<SyntaxNode, List<LocalFunctionStatementSyntax>>();
        List<LocalFunctionStatementSyntax> LocalFunctions(SyntaxNode member)
        {
            if (member == null) return new();
            if (!localFunctions.TryGetValue(member, out var list))
                localFunctions[member] = list = member.DescendantNodes().OfType<LocalFunctionStatementSyntax>().ToList();
            return list;
        }
        static bool Takes(SyntaxNode m, int count) => Arities(m).Any(n => n == -1 || n == count);
        List<SyntaxNode> Resolve(SyntaxNode call, string name, int count)
        {
            List<SyntaxNode> Of(string type) =>
                type != null && byType.TryGetValue((type, name), out var list) ? list.Where(m => Takes(m, count)).ToList() : null;
            switch (call)
            {
                case InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax ma }:
                    var qualifier = ma.Expression switch { IdentifierNameSyntax i => i.Identifier.Text, MemberAccessExpressionSyntax q => q.Name.Identifier.Text, _ => null };
                    return qualifier != null && typeNames.Contains(qualifier) ? Of(qualifier) : null;
                case InvocationExpressionSyntax { Expression: IdentifierNameSyntax or GenericNameSyntax }:
                    return Unqualified(call, name, count);
                case ObjectCreationExpressionSyntax or ImplicitObjectCreationExpressionSyntax or ConstructorInitializerSyntax:
                    return Of(name);
            }
            return null;
        }
        // a name written alone where it stands: a local function of the member around it first, then a method of the
        // type around it (or of a type around that)
        List<SyntaxNode> Unqualified(SyntaxNode at, string name, int count)
        {
            var local = LocalFunctions(at.FirstAncestorOrSelf<MemberDeclarationSyntax>())
                .Where(l => l.Identifier.Text == name && Takes(l, count)).Cast<SyntaxNode>().ToList();
            if (local.Count > 0) return local;
            for (var t = at.FirstAncestorOrSelf<BaseTypeDeclarationSyntax>(); t != null; t = t.Parent?.FirstAncestorOrSelf<BaseTypeDeclarationSyntax>())
                if (byType.TryGetValue((t.Identifier.Text, name), out var list) && list.Where(m => Takes(m, count)).ToList() is { Count: > 0 } found) return found;
            return null;
        }
        // a call of a delegate parameter (entry(first, "FaqButton", "title_menu_faq")): the key positions of what every
        // call of the method around it hands that parameter by name (AddSettingsEntries(list, Entry, 1)), a method or a
        // local function, or a name the calls by name carry keys at
        HashSet<int> Delegated(SyntaxNode call, string name, int count)
        {
            if (call is not InvocationExpressionSyntax { Expression: IdentifierNameSyntax }) return null;
            var owner = call.Ancestors().FirstOrDefault(a => Params(a) is { } ps && ps.Parameters.Any(p => p.Identifier.Text == name));
            if (owner is not (MethodDeclarationSyntax or LocalFunctionStatementSyntax)) return null;
            var ownerName = owner is MethodDeclarationSyntax md ? md.Identifier.Text : ((LocalFunctionStatementSyntax)owner).Identifier.Text;
            int at = Params(owner).Parameters.IndexOf(p => p.Identifier.Text == name);
            HashSet<int> positions = null;
            foreach (var tree in trees)
                foreach (var (callee, args, site) in Calls(tree.GetRoot()))
                {
                    if (callee != ownerName || at >= args.Count || !Takes(owner, args.Count)) continue;
                    if (args[at].Expression is not IdentifierNameSyntax group) return null;
                    var found = Unqualified(site, group.Identifier.Text, count);
                    var here = found is { Count: > 0 }
                        ? Enumerable.Range(0, count).Where(i => found.All(m => qualified.Contains((m, Math.Min(i, Params(m).Parameters.Count - 1))))).ToHashSet()
                        : KeyPositions(group.Identifier.Text, count).ToHashSet();
                    if (positions == null) positions = here;
                    else positions.IntersectWith(here);
                }
            return positions;
        }
        IEnumerable<int> ResolvedPositions(SyntaxNode call, string name, int count)
        {
            var found = Resolve(call, name, count);
            if ((found == null || found.Count == 0) && Delegated(call, name, count) is { } handed)
            {
                foreach (var i in handed) yield return i;
                yield break;
            }
            if (found == null || found.Count == 0) yield break;
            for (int i = 0; i < count; i++)
                if (found.All(m => qualified.Contains((m, Math.Min(i, Params(m).Parameters.Count - 1))))) yield return i;
        }
        IEnumerable<int> Positions(SyntaxNode call, string name, int count) => KeyPositions(name, count).Concat(ResolvedPositions(call, name, count));
        // a named argument that gives a parameter carrying a key
        bool NamedKey(SyntaxNode call, string name, int count, ArgumentSyntax a)
        {
            if (a.NameColon == null) return false;
            var found = Resolve(call, name, count);
            if (found == null || found.Count == 0) return false;
            var param = a.NameColon.Name.Identifier.Text;
            return found.All(m => Params(m).Parameters.Select((p, i) => (p, i)).Any(x => x.p.Identifier.Text == param && qualified.Contains((m, x.i))));
        }
        // fields and properties that hold a key by what their type does with them (a label's "key" that its type hands
        // to the text lookup), where every type that declares a member of that name does so
        var memberHolders = new HashSet<string>(StringComparer.Ordinal);
        bool IsHolder(string member) => rules.Holder.IsMatch(member) || memberHolders.Contains(member);
        var types = trees.SelectMany(t => t.GetRoot().DescendantNodes().OfType<TypeDeclarationSyntax>()).ToList();
        static IEnumerable<string> MembersOf(TypeDeclarationSyntax t) =>
            t.Members.OfType<FieldDeclarationSyntax>().SelectMany(f => f.Declaration.Variables.Select(v => v.Identifier.Text))
                .Concat(t.Members.OfType<PropertyDeclarationSyntax>().Select(p => p.Identifier.Text));
        // the members a type hands to a key position, for an assignment whose target's type is written there
        // (AddComponent<LoaderText>().key = ...)
        var typedHolders = new HashSet<(string type, string member)>();
        var handedIn = new HashSet<(TypeDeclarationSyntax, string)>();
        bool HandedIn(TypeDeclarationSyntax t, string n) => handedIn.Contains((t, n));
        static string TargetType(ExpressionSyntax e) => e switch
        {
            InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax { Name: GenericNameSyntax g } } when g.TypeArgumentList.Arguments.Count == 1 => TypeName(g.TypeArgumentList.Arguments[0]),
            InvocationExpressionSyntax { Expression: GenericNameSyntax g } when g.TypeArgumentList.Arguments.Count == 1 => TypeName(g.TypeArgumentList.Arguments[0]),
            ObjectCreationExpressionSyntax o => TypeName(o.Type),
            _ => null,
        };
        bool HolderAt(ExpressionSyntax left) =>
            AssignedName(left) is { } target && (IsHolder(target) || left is MemberAccessExpressionSyntax ma && TargetType(ma.Expression) is { } type && typedHolders.Contains((type, target)));
        bool FindMemberHolders()
        {
            var holds = new Dictionary<string, bool>(StringComparer.Ordinal);
            foreach (var t in types)
            {
                var members = MembersOf(t).ToHashSet(StringComparer.Ordinal);
                if (members.Count == 0) continue;
                var handed = new HashSet<string>(StringComparer.Ordinal);
                foreach (var (callee, args, node) in Calls(t))
                    foreach (var i in Positions(node, callee, args.Count))
                        if (i < args.Count && args[i].Expression switch { IdentifierNameSyntax id => id.Identifier.Text, MemberAccessExpressionSyntax { Expression: ThisExpressionSyntax } ma => ma.Name.Identifier.Text, _ => null } is { } n && members.Contains(n))
                            handed.Add(n);
                foreach (var n in members) holds[n] = (holds.TryGetValue(n, out var h) ? h : true) && handed.Contains(n);
                foreach (var n in handed) handedIn.Add((t, n));
            }
            // a member read at a key position anywhere (keys.UnlockLvKey), where only one type declares a member of that name
            var declaredBy = types.SelectMany(t => MembersOf(t).Distinct().Select(n => (n, t))).GroupBy(p => p.n).ToDictionary(g => g.Key, g => g.Select(p => p.t).ToList());
            foreach (var tree in trees)
                foreach (var (callee, args, node) in Calls(tree.GetRoot()))
                    foreach (var i in Positions(node, callee, args.Count))
                        if (i < args.Count && args[i].Expression is MemberAccessExpressionSyntax { Expression: not ThisExpressionSyntax } read
                            && declaredBy.TryGetValue(read.Name.Identifier.Text, out var by) && by.Count == 1)
                        {
                            holds[read.Name.Identifier.Text] = true;
                            handedIn.Add((by[0], read.Name.Identifier.Text));
                        }
            bool added = false;
            foreach (var t in types)
                foreach (var n in MembersOf(t))
                    if (holds.ContainsKey(n) && HandedIn(t, n)) added |= typedHolders.Add((t.Identifier.Text, n));
            foreach (var (n, h) in holds)
                if (h && !rules.Holder.IsMatch(n)) added |= memberHolders.Add(n);
            return added;
        }
        // a local variable of the member around it that the member hands to a key position
        bool LocalReaches(SyntaxNode scope, string local) =>
            Calls(scope).Any(c => Positions(c.node, c.name, c.args.Count).Any(i => i < c.args.Count && c.args[i].Expression is IdentifierNameSyntax id && id.Identifier.Text == local));
        for (bool more = true; more; more = FindMemberHolders())
        for (bool grown = true; grown;)
        {
            grown = false;
            foreach (var (name, m) in methods)
            {
                var parameters = Params(m).Parameters;
                for (int i = 0; i < parameters.Count; i++)
                {
                    if (qualified.Contains((m, i))) continue;
                    var p = parameters[i].Identifier.Text;
                    bool reaches = rules.Holder.IsMatch(p);
                    if (!reaches)
                        foreach (var (callee, args, node) in Calls(m))
                        {
                            var positions = Positions(node, callee, args.Count).ToList();
                            for (int a = 0; a < args.Count && !reaches; a++)
                                reaches = (positions.Contains(a) || NamedKey(node, callee, args.Count, args[a])) && args[a].Expression is IdentifierNameSyntax id && id.Identifier.Text == p;
                            if (reaches) break;
                        }
                    if (!reaches)
                        reaches = m.DescendantNodes().OfType<AssignmentExpressionSyntax>().Any(a =>
                            HolderAt(a.Left) && a.Right is IdentifierNameSyntax id && id.Identifier.Text == p);
                    // given to a local variable of the member around it (a local function's parameter kept for later)
                    // that the member hands to a key position
                    if (!reaches && m.Parent?.FirstAncestorOrSelf<MemberDeclarationSyntax>() is { } around)
                        reaches = m.DescendantNodes().OfType<AssignmentExpressionSyntax>().Any(a =>
                            a.Left is IdentifierNameSyntax local && a.Right is IdentifierNameSyntax id && id.Identifier.Text == p && LocalReaches(around, local.Identifier.Text));
                    if (!reaches) continue;
                    qualified.Add((m, i));
                    grown = true;
                    foreach (var n in Arities(m))
                        if (declarations[(name, n)].All(d => qualified.Contains((d, i)))) Sink(name, n, i);
                }
            }
        }

        // what the code's own methods return, for a call that stands for the keys its method returns
        var returns = new Dictionary<string, List<ExpressionSyntax>>();
        if (rules.ThroughReturns)
            foreach (var m in trees.SelectMany(t => t.GetRoot().DescendantNodes().OfType<MethodDeclarationSyntax>()))
            {
                var values = m.ExpressionBody != null ? new List<ExpressionSyntax> { m.ExpressionBody.Expression }
                    : m.Body?.DescendantNodes().OfType<ReturnStatementSyntax>().Where(r => r.Expression != null).Select(r => r.Expression).ToList() ?? new();
                if (!returns.TryGetValue(m.Identifier.Text, out var list)) returns[m.Identifier.Text] = list = new List<ExpressionSyntax>();
                list.AddRange(values);
            }
        var following = new HashSet<string>();

        var fieldDeclarations = new Dictionary<string, FieldDeclarationSyntax>(StringComparer.Ordinal);
        foreach (var f in trees.SelectMany(t => t.GetRoot().DescendantNodes().OfType<FieldDeclarationSyntax>()))
            foreach (var v in f.Declaration.Variables) fieldDeclarations.TryAdd(v.Identifier.Text, f);
        var fieldTables = trees.SelectMany(t => t.GetRoot().DescendantNodes().OfType<VariableDeclaratorSyntax>())
            .Where(v => v.Initializer != null && v.Parent?.Parent is FieldDeclarationSyntax)
            .GroupBy(v => v.Identifier.Text).ToDictionary(g => g.Key, g => g.Select(v => v.Initializer.Value).ToList());
        // the values a local variable of the member around a use is given: its initialiser, what it is assigned,
        // or, for a foreach variable, the elements (or the tuple elements in its place) of the table it walks
        var localValues = new Dictionary<(SyntaxNode, string), List<ExpressionSyntax>>();
        List<ExpressionSyntax> LocalValues(IdentifierNameSyntax use)
        {
            SyntaxNode member = use.FirstAncestorOrSelf<MemberDeclarationSyntax>();
            if (member == null) return new();
            if (!localValues.TryGetValue((member, use.Identifier.Text), out var list))
            {
                // filled before it is walked, so that a variable given itself is not followed round
                localValues[(member, use.Identifier.Text)] = list = new();
                list.AddRange(LocalValuesIn(member, use.Identifier.Text));
            }
            return list;
        }
        IEnumerable<ExpressionSyntax> LocalValuesIn(SyntaxNode member, string name)
        {
            foreach (var node in member.DescendantNodes())
                switch (node)
                {
                    case VariableDeclaratorSyntax v when v.Identifier.Text == name && v.Initializer != null && v.Parent?.Parent is LocalDeclarationStatementSyntax:
                        yield return v.Initializer.Value;
                        break;
                    case AssignmentExpressionSyntax a when a.Left is IdentifierNameSyntax l && l.Identifier.Text == name:
                        yield return a.Right;
                        break;
                    // x is { } key, x is string key
                    case IsPatternExpressionSyntax { Pattern: RecursivePatternSyntax { Designation: SingleVariableDesignationSyntax sv } } ip when sv.Identifier.Text == name:
                        yield return ip.Expression;
                        break;
                    case IsPatternExpressionSyntax { Pattern: DeclarationPatternSyntax { Designation: SingleVariableDesignationSyntax dv } } dp when dv.Identifier.Text == name:
                        yield return dp.Expression;
                        break;
                    // var (type, key) = rows[i], or = a method's tuple
                    case AssignmentExpressionSyntax { Left: DeclarationExpressionSyntax { Designation: ParenthesizedVariableDesignationSyntax parts } } split:
                        int part = parts.Variables.IndexOf(x => x is SingleVariableDesignationSyntax sv && sv.Identifier.Text == name);
                        if (part < 0) break;
                        foreach (var e in TupleParts(split.Right, part)) yield return e;
                        break;
                    case ForEachStatementSyntax f when f.Identifier.Text == name:
                        foreach (var e in Elements(f.Expression)) yield return e;
                        break;
                    case ForEachVariableStatementSyntax fv when fv.Variable is DeclarationExpressionSyntax { Designation: ParenthesizedVariableDesignationSyntax d }:
                        int at = d.Variables.IndexOf(x => x is SingleVariableDesignationSyntax sv && sv.Identifier.Text == name);
                        if (at < 0) break;
                        foreach (var e in Elements(fv.Expression))
                            if (e is TupleExpressionSyntax t && at < t.Arguments.Count) yield return t.Arguments[at].Expression;
                        break;
                }
        }
        // the element at a place of the tuples an expression gives: written out, a row of a table, either side of a
        // condition, what the code's own method returns
        IEnumerable<ExpressionSyntax> TupleParts(ExpressionSyntax e, int at)
        {
            switch (e)
            {
                case TupleExpressionSyntax t when at < t.Arguments.Count:
                    yield return t.Arguments[at].Expression;
                    break;
                case ParenthesizedExpressionSyntax p:
                    foreach (var x in TupleParts(p.Expression, at)) yield return x;
                    break;
                case ConditionalExpressionSyntax c:
                    foreach (var x in TupleParts(c.WhenTrue, at).Concat(TupleParts(c.WhenFalse, at))) yield return x;
                    break;
                case ElementAccessExpressionSyntax { Expression: IdentifierNameSyntax rows }:
                    foreach (var row in TableOf(rows))
                        foreach (var x in TupleParts(row, at)) yield return x;
                    break;
                case InvocationExpressionSyntax own when CallName(own.Expression) is { } callee && returns.TryGetValue(callee, out var values) && following.Add("tuple " + callee):
                    foreach (var v in values.ToList())
                        foreach (var x in TupleParts(v, at)) yield return x;
                    following.Remove("tuple " + callee);
                    break;
            }
        }
        // the rows of a table a name stands for: a local's initialiser, or a field's
        IEnumerable<ExpressionSyntax> TableOf(IdentifierNameSyntax rows) =>
            LocalValues(rows) is { Count: > 0 } given ? given.SelectMany(Elements) : Elements(rows);
        // the place in a row of a tuple element named ItemN, or by the name the field's tuple type gives it
        int? TupleElement(IdentifierNameSyntax rows, string element)
        {
            if (element.StartsWith("Item", StringComparison.Ordinal) && int.TryParse(element.AsSpan(4), out int n) && n >= 1) return n - 1;
            var field = fieldDeclarations.TryGetValue(rows.Identifier.Text, out var f) ? f : null;
            if (field?.Declaration.Type is ArrayTypeSyntax { ElementType: TupleTypeSyntax tuple })
            {
                int at = tuple.Elements.IndexOf(e => e.Identifier.Text == element);
                if (at >= 0) return at;
            }
            return null;
        }
        // the elements of a table written out: an array, a collection expression, or a field holding one
        IEnumerable<ExpressionSyntax> Elements(ExpressionSyntax table)
        {
            switch (table)
            {
                case InitializerExpressionSyntax written: return written.Expressions;
                case ArrayCreationExpressionSyntax { Initializer: { } init }: return init.Expressions;
                case ImplicitArrayCreationExpressionSyntax implicitArray: return implicitArray.Initializer.Expressions;
                case CollectionExpressionSyntax collection: return collection.Elements.OfType<ExpressionElementSyntax>().Select(e => e.Expression);
                case BaseObjectCreationExpressionSyntax { Initializer: { } objInit }: return objInit.Expressions;
                case IdentifierNameSyntax or MemberAccessExpressionSyntax:
                    var field = table is IdentifierNameSyntax i ? i.Identifier.Text : ((MemberAccessExpressionSyntax)table).Name.Identifier.Text;
                    return fieldTables.TryGetValue(field, out var values) ? values.SelectMany(Elements) : Enumerable.Empty<ExpressionSyntax>();
            }
            return Enumerable.Empty<ExpressionSyntax>();
        }
        var uses = new List<Use>();
        var formed = new List<Formed>();
        foreach (var tree in trees)
        {
            void Add(ExpressionSyntax value)
            {
                int line = value.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                string Constant(ExpressionSyntax e) => e switch
                {
                    LiteralExpressionSyntax lit when lit.IsKind(SyntaxKind.StringLiteralExpression) => lit.Token.ValueText,
                    IdentifierNameSyntax id when constants.TryGetValue(id.Identifier.Text, out var l) && l.Count == 1 => l[0],
                    MemberAccessExpressionSyntax ma when constants.TryGetValue(ma.Name.Identifier.Text, out var l) && l.Count == 1 => l[0],
                    _ => null,
                };
                void Prefix(string text)
                {
                    if (text != null && Regex.IsMatch(text, "^[a-z][a-z0-9]*(_[a-z0-9]+)*_$")) formed.Add(new Formed(text, tree.FilePath, line));
                }
                switch (value)
                {
                    // "prefix_" + number
                    case BinaryExpressionSyntax bin when bin.IsKind(SyntaxKind.AddExpression):
                        Prefix(Constant(bin.Left));
                        return;
                    // $"prefix_{number}"
                    case InterpolatedStringExpressionSyntax interp when interp.Contents.FirstOrDefault() is InterpolatedStringTextSyntax head && interp.Contents.Count == 2:
                        Prefix(head.TextToken.ValueText);
                        return;
                    // string.Format("prefix_{0}", number), or a helper that formats the same way
                    case InvocationExpressionSyntax fmt when fmt.ArgumentList.Arguments.Count > 1
                                                             && Constant(fmt.ArgumentList.Arguments[0].Expression) is { } pattern && pattern.EndsWith("{0}", StringComparison.Ordinal):
                        Prefix(pattern[..^3]);
                        return;
                    case InvocationExpressionSyntax own when rules.ThroughReturns && CallName(own.Expression) is { } callee && returns.TryGetValue(callee, out var values) && following.Add(callee):
                        foreach (var v in values) Add(v);
                        following.Remove(callee);
                        return;
                    case ConditionalExpressionSyntax cond:
                        Add(cond.WhenTrue);
                        Add(cond.WhenFalse);
                        return;
                    case SwitchExpressionSyntax sw:
                        foreach (var arm in sw.Arms) Add(arm.Expression);
                        return;
                    case ParenthesizedExpressionSyntax par:
                        Add(par.Expression);
                        return;
                    // a local variable: what it is given where it is declared and assigned, or the element of the
                    // table a foreach takes it from
                    case IdentifierNameSyntax local when LocalValues(local) is { Count: > 0 } given && following.Add("local " + local.Identifier.Text):
                        foreach (var v in given) Add(v);
                        following.Remove("local " + local.Identifier.Text);
                        return;
                    // an element of a row of a table written out: tabs[i].Item2, Rows[i].key
                    case MemberAccessExpressionSyntax { Expression: ElementAccessExpressionSyntax { Expression: IdentifierNameSyntax rows } } item
                        when TupleElement(rows, item.Name.Identifier.Text) is { } at:
                        foreach (var row in TableOf(rows))
                            if (row is TupleExpressionSyntax t && at < t.Arguments.Count) Add(t.Arguments[at].Expression);
                        return;
                    case BinaryExpressionSyntax coalesce when coalesce.IsKind(SyntaxKind.CoalesceExpression):
                        Add(coalesce.Left);
                        Add(coalesce.Right);
                        return;
                }
                IEnumerable<string> keys = value switch
                {
                    LiteralExpressionSyntax lit when lit.IsKind(SyntaxKind.StringLiteralExpression) => new[] { lit.Token.ValueText },
                    IdentifierNameSyntax id when constants.TryGetValue(id.Identifier.Text, out var l) => l,
                    MemberAccessExpressionSyntax ma when constants.TryGetValue(ma.Name.Identifier.Text, out var l) => l,
                    _ => Array.Empty<string>(),
                };
                foreach (var key in keys)
                {
                    if (KeyShape.IsMatch(key)) uses.Add(new Use(key, tree.FilePath, line));
                    else if (key.EndsWith("_{0}", StringComparison.Ordinal)) Prefix(key[..^3]);
                }
            }

            foreach (var (name, args, node) in Calls(tree.GetRoot()))
            {
                var positions = Positions(node, name, args.Count).ToHashSet();
                for (int i = 0; i < args.Count; i++)
                    if (args[i].NameColon == null ? positions.Contains(i) : rules.Holder.IsMatch(args[i].NameColon.Name.Identifier.Text) || NamedKey(node, name, args.Count, args[i]))
                        Add(args[i].Expression);
            }
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                switch (node)
                {
                    case AssignmentExpressionSyntax assign:
                        if (HolderAt(assign.Left)) Add(assign.Right);
                        break;
                    case VariableDeclaratorSyntax v when v.Initializer != null && v.Parent?.Parent is FieldDeclarationSyntax && IsHolder(v.Identifier.Text):
                        Add(v.Initializer.Value);
                        break;
                    case PropertyDeclarationSyntax p when p.Initializer != null && IsHolder(p.Identifier.Text):
                        Add(p.Initializer.Value);
                        break;
                    case ParameterSyntax p when p.Default != null && rules.Holder.IsMatch(p.Identifier.Text):
                        Add(p.Default.Value);
                        break;
                }
            }
        }
        return (uses, formed);
    }

}
