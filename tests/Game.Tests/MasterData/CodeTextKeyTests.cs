using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Velmor.Master;
using Velmor.Util;

namespace Velmor.Game.Tests.MasterData;

/// <summary>
/// Every text key that the game's code (templates included, they are built in code) hands to the
/// text lookup, in any of the forms it takes, has its three texts in the packaged table, so no
/// raw key reaches the screen.
/// </summary>
public class CodeTextKeyTests
{
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmor.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }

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
    internal sealed record ScanRules(HashSet<string> FirstArgument, HashSet<string> AllArguments, Regex Holder, bool FromKeyCalls, bool ThroughReturns);

    /// <summary>The text keys: what the text lookup is handed.</summary>
    internal static readonly ScanRules Texts = new(FirstArgumentSinks, AllArgumentSinks, KeyHolder, true, false);

    /// <summary>The setting keys: what the settings table is read by.</summary>
    internal static readonly ScanRules Settings = new(new() { "GetIntValue", "GetStrValue", "GetByKey" }, new(), new Regex("^\\w*SettingKey$", RegexOptions.CultureInvariant), false, true);

    internal sealed record Use(string key, string file, int line);

    /// <summary>A key built from a prefix and a number ("item_name_" + id, "deco_name_{0}", $"chara_{id}"): the prefix.</summary>
    internal sealed record Formed(string prefix, string file, int line);

    /// <summary>The setting keys the code under <paramref name="sourceRoot"/> reads the settings table by.</summary>
    internal static List<Use> FindSettingKeys(string sourceRoot) => Scan(sourceRoot, Settings).uses;

    /// <summary>The literal text keys of the code under <paramref name="sourceRoot"/>, with where each is named.</summary>
    internal static List<Use> FindKeys(string sourceRoot) => Scan(sourceRoot).uses;

    /// <summary>
    /// The keys the code hands to the text lookup: literals and named constants given to the text
    /// calls (also through "?."), to any call whose name ends in "FromKey", to members and
    /// parameters that hold a key by their name, and to the code's own methods and constructors
    /// (also through ": base(...)") whose parameter reaches one of those; and the prefixes of keys
    /// built with a number.
    /// </summary>
    internal static (List<Use> uses, List<Formed> formed) Scan(string sourceRoot) => Scan(sourceRoot, Texts);

    internal static (List<Use> uses, List<Formed> formed) Scan(string sourceRoot, ScanRules rules)
    {
        var trees = Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar) && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: Path.GetRelativePath(Path.GetDirectoryName(sourceRoot)!, f)))
            .ToList();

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
        static string AssignedName(ExpressionSyntax e) => e switch
        {
            MemberAccessExpressionSyntax m => m.Name.Identifier.Text,
            IdentifierNameSyntax i => i.Identifier.Text,
            _ => null,
        };

        // every place a call hands arguments over: (callee name, arguments)
        IEnumerable<(string name, SeparatedSyntaxList<ArgumentSyntax> args, SyntaxNode node)> Calls(SyntaxNode root)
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
        var methods = trees.SelectMany(t => t.GetRoot().DescendantNodes().OfType<BaseMethodDeclarationSyntax>())
            .Select(m => (name: m switch { MethodDeclarationSyntax md => md.Identifier.Text, ConstructorDeclarationSyntax c => c.Identifier.Text, _ => null }, m))
            .Where(p => p.name != null && p.m.ParameterList.Parameters.Count > 0).ToList();
        // calls are matched by name and argument count: a name declared more than once for a count
        // counts only where every such declaration carries a key there (GetText of the texts is not
        // Get of the settings)
        static IEnumerable<int> Arities(BaseMethodDeclarationSyntax m)
        {
            var ps = m.ParameterList.Parameters;
            if (ps.Any(p => p.Modifiers.Any(SyntaxKind.ParamsKeyword))) return new[] { -1 };
            int required = ps.Count(p => p.Default == null);
            return Enumerable.Range(required, ps.Count - required + 1);
        }
        var declarations = methods.SelectMany(p => Arities(p.m).Select(n => (key: (p.name, n), p.m)))
            .GroupBy(p => p.key).ToDictionary(g => g.Key, g => g.Select(p => p.m).ToList());
        var qualified = new HashSet<(BaseMethodDeclarationSyntax, int)>();
        for (bool grown = true; grown;)
        {
            grown = false;
            foreach (var (name, m) in methods)
            {
                var parameters = m.ParameterList.Parameters;
                for (int i = 0; i < parameters.Count; i++)
                {
                    if (qualified.Contains((m, i))) continue;
                    var p = parameters[i].Identifier.Text;
                    bool reaches = rules.Holder.IsMatch(p);
                    if (!reaches)
                        foreach (var (callee, args, _) in Calls(m))
                        {
                            var positions = KeyPositions(callee, args.Count).ToList();
                            for (int a = 0; a < args.Count && !reaches; a++)
                                reaches = positions.Contains(a) && args[a].Expression is IdentifierNameSyntax id && id.Identifier.Text == p;
                            if (reaches) break;
                        }
                    if (!reaches)
                        reaches = m.DescendantNodes().OfType<AssignmentExpressionSyntax>().Any(a =>
                            AssignedName(a.Left) is { } target && rules.Holder.IsMatch(target) && a.Right is IdentifierNameSyntax id && id.Identifier.Text == p);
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

            foreach (var (name, args, _) in Calls(tree.GetRoot()))
            {
                foreach (var i in KeyPositions(name, args.Count))
                    if (i < args.Count) Add(args[i].Expression);
                foreach (var a in args)
                    if (a.NameColon != null && rules.Holder.IsMatch(a.NameColon.Name.Identifier.Text)) Add(a.Expression);
            }
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                switch (node)
                {
                    case AssignmentExpressionSyntax assign:
                        if (AssignedName(assign.Left) is { } target && rules.Holder.IsMatch(target)) Add(assign.Right);
                        break;
                    case VariableDeclaratorSyntax v when v.Initializer != null && v.Parent?.Parent is FieldDeclarationSyntax && rules.Holder.IsMatch(v.Identifier.Text):
                        Add(v.Initializer.Value);
                        break;
                    case PropertyDeclarationSyntax p when p.Initializer != null && rules.Holder.IsMatch(p.Identifier.Text):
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

    // keys numbered by the server's answers (HTTP status, error codes, a campaign's bonus type),
    // not by a master table
    static readonly HashSet<string> ServerNumberedPrefixes = new(StringComparer.Ordinal) { "net_error_http_", "net_error_special_", "special_net_error_", "order_bonus_type_" };

    [Fact]
    public void Every_literal_text_key_of_the_game_has_its_three_texts_in_the_packaged_table()
    {
        var root = RepoRoot();
        var uses = FindKeys(Path.Combine(root, "src", "Game"));
        // the scan itself must see the keys it is meant to see
        Assert.Contains(uses, u => u.key == "common_ok");
        Assert.Contains(uses, u => u.key == "common_time_format_days");
        Assert.Contains(uses, u => u.key == "common_ratio");

        var table = JsonUtil.ToObject<LocalizeRows>(File.ReadAllText(Path.Combine(root, "content", "Json", "localize.json")))
            .rows.GroupBy(r => r.key).ToDictionary(g => g.Key, g => g.First());
        var problems = new List<string>();
        // keys built from a prefix and a number: the master tables' rows give the numbers, and the
        // rows' keys are checked with the tables; a prefix no row gives is a key nothing defines
        var (_, formed) = Scan(Path.Combine(root, "src", "Game"));
        Assert.Contains(formed, f => f.prefix == "deco_name_");
        Assert.Contains(formed, f => f.prefix == "user_help_title_");
        List<string> rowKeys;
        using (PackagedContentTests.LoadPackaged()) rowKeys = PackagedContentTests.RowKeys().Distinct().ToList();
        foreach (var f in formed.Where(f => !ServerNumberedPrefixes.Contains(f.prefix)).OrderBy(f => f.file, StringComparer.Ordinal).ThenBy(f => f.line))
            if (!rowKeys.Any(k => k.StartsWith(f.prefix, StringComparison.Ordinal) && k.Length > f.prefix.Length && char.IsDigit(k[f.prefix.Length])))
                problems.Add($"text keys \"{f.prefix}<number>\" built in {f.file}:{f.line} come from no master table's rows");
        foreach (var use in uses.OrderBy(u => u.file, StringComparer.Ordinal).ThenBy(u => u.line))
        {
            table.TryGetValue(use.key, out var row);
            var missing = new[] { ("ja", row?.ja), ("en", row?.en), ("zhTw", row?.zhTw) }.Where(t => string.IsNullOrEmpty(t.Item2)).Select(t => t.Item1).ToList();
            if (missing.Count > 0)
                problems.Add($"text key \"{use.key}\" named in {use.file}:{use.line} has no {string.Join("/", missing)} text in content/Json/localize.json (list it in content/localize_keys.txt with KeyListTests, add its texts to tools/content/ui_texts.tsv, then run tools/content/gen_content.py)");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Fact]
    public void The_scan_finds_keys_in_calls_holders_and_constants_but_not_settings()
    {
        var dir = Directory.CreateTempSubdirectory("velmor-keys-");
        try
        {
            var src = Path.Combine(dir.FullName, "Game");
            Directory.CreateDirectory(src);
            File.WriteAllText(Path.Combine(src, "A.cs"), """
                class A
                {
                    const string BODY_KEY = "a_body";
                    public string titleKey = "a_title";
                    public string localizeKey;
                    void F(UiText t, PopupManager p, string confirmMessageKey = "a_confirm")
                    {
                        t.SetTextFromKey("a_text", 3);
                        t.localizeKey = "a_label";
                        p.CreateTextPopupFromKey(BODY_KEY, null, "a_button");
                        Localize.GetText("a_plain", "not_a_key");
                        Setting.GetIntValue("coin_upper_limit");
                        var prefsKey = "local_save";
                        Localize.GetText("prefix_" + 3);
                        Localize?.GetText("a_conditional");
                        new Switch("a_switch", "ignored_value");
                        Routes.OpenTextPopupFromKey("a_route", null);
                        Farm.ShowDialog(7, "a_dialog");
                        Localize.GetText(string.Format(NAME, 5));
                        Localize.GetText($"chara_{7}");
                    }
                    const string NAME = "deco_name_{0}";
                    static void ShowDialog(int id, string key) => Show(key);
                    static void Show(string what) => Localize.GetText(what);
                    static string Text(string key) => Localize.GetText(key);
                    void G()
                    {
                        Text("a_helper");
                        Text("not_a_key_either", 3);
                    }
                }
                class Template
                {
                    static void Text(string name, int size) { }
                }
                class Switch
                {
                    public Switch(string settingLabelKey, string value) { }
                }
                class Crop : Switch
                {
                    public Crop() : base("a_base", "also_ignored") { }
                }
                """);
            var (uses, formed) = Scan(src);
            var found = uses.Select(u => u.key).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
            Assert.Equal(new[] { "a_base", "a_body", "a_button", "a_conditional", "a_confirm", "a_dialog", "a_helper", "a_label", "a_plain", "a_route", "a_switch", "a_text", "a_title" }, found);
            Assert.Equal(new[] { "chara_", "deco_name_", "prefix_" }, formed.Select(f => f.prefix).Distinct().OrderBy(k => k, StringComparer.Ordinal));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
