using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Velmor.Master;
using Velmor.Util;

namespace Velmor.Game.Tests.MasterData;

/// <summary>
/// Every text key that the game's code (templates included, they are built in code) names as a
/// literal has its three texts in the packaged table, so no raw key reaches the screen.
/// </summary>
public class CodeTextKeyTests
{
    static string RepoRoot()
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

    internal sealed record Use(string key, string file, int line);

    /// <summary>The literal text keys of the code under <paramref name="sourceRoot"/>, with where each is named.</summary>
    internal static List<Use> FindKeys(string sourceRoot)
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

        var uses = new List<Use>();
        foreach (var tree in trees)
        {
            void Add(ExpressionSyntax value)
            {
                IEnumerable<string> keys = value switch
                {
                    LiteralExpressionSyntax lit when lit.IsKind(SyntaxKind.StringLiteralExpression) => new[] { lit.Token.ValueText },
                    IdentifierNameSyntax id when constants.TryGetValue(id.Identifier.Text, out var l) => l,
                    MemberAccessExpressionSyntax ma when constants.TryGetValue(ma.Name.Identifier.Text, out var l) => l,
                    _ => Array.Empty<string>(),
                };
                int line = value.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                foreach (var key in keys)
                    if (KeyShape.IsMatch(key)) uses.Add(new Use(key, tree.FilePath, line));
            }

            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                switch (node)
                {
                    case InvocationExpressionSyntax call:
                        var name = call.Expression switch
                        {
                            MemberAccessExpressionSyntax m => m.Name.Identifier.Text,
                            IdentifierNameSyntax i => i.Identifier.Text,
                            _ => null,
                        };
                        if (name == null) break;
                        var args = call.ArgumentList.Arguments;
                        if (FirstArgumentSinks.Contains(name) && args.Count > 0) Add(args[0].Expression);
                        if (AllArgumentSinks.Contains(name))
                            foreach (var a in args) Add(a.Expression);
                        foreach (var a in args)
                            if (a.NameColon != null && KeyHolder.IsMatch(a.NameColon.Name.Identifier.Text)) Add(a.Expression);
                        break;
                    case AssignmentExpressionSyntax assign:
                        var target = assign.Left switch
                        {
                            MemberAccessExpressionSyntax m => m.Name.Identifier.Text,
                            IdentifierNameSyntax i => i.Identifier.Text,
                            _ => null,
                        };
                        if (target != null && KeyHolder.IsMatch(target)) Add(assign.Right);
                        break;
                    case VariableDeclaratorSyntax v when v.Initializer != null && v.Parent?.Parent is FieldDeclarationSyntax && KeyHolder.IsMatch(v.Identifier.Text):
                        Add(v.Initializer.Value);
                        break;
                    case PropertyDeclarationSyntax p when p.Initializer != null && KeyHolder.IsMatch(p.Identifier.Text):
                        Add(p.Initializer.Value);
                        break;
                    case ParameterSyntax p when p.Default != null && KeyHolder.IsMatch(p.Identifier.Text):
                        Add(p.Default.Value);
                        break;
                }
            }
        }
        return uses;
    }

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
        foreach (var use in uses.OrderBy(u => u.file, StringComparer.Ordinal).ThenBy(u => u.line))
        {
            table.TryGetValue(use.key, out var row);
            var missing = new[] { ("ja", row?.ja), ("en", row?.en), ("zhTw", row?.zhTw) }.Where(t => string.IsNullOrEmpty(t.Item2)).Select(t => t.Item1).ToList();
            if (missing.Count > 0)
                problems.Add($"text key \"{use.key}\" named in {use.file}:{use.line} has no {string.Join("/", missing)} text in content/Json/localize.json (add it to content/localize_keys.txt and tools/content/ui_texts.tsv, then run tools/content/gen_content.py)");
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
                    }
                }
                """);
            var found = FindKeys(src).Select(u => u.key).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
            Assert.Equal(new[] { "a_body", "a_button", "a_confirm", "a_label", "a_plain", "a_text", "a_title" }, found);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
