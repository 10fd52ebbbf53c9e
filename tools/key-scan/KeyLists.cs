using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Velmor.KeyScan;

/// <summary>
/// The key lists content/localize_keys.txt and content/setting_keys.txt as the code gives them: every text key
/// and setting key the scan finds in src/Game, grouped by the folder that names it first, checked against the
/// content (tools/content/ui_texts.tsv and the packaged tables under content/Json).
/// </summary>
public sealed class KeyLists
{
    public const string TextList = "localize_keys.txt";
    public const string SettingList = "setting_keys.txt";

    /// <summary>The command that writes both lists again.</summary>
    public const string Command = "dotnet run --project tools/key-scan";

    /// <summary>The lists' files as they are to be written: file name (under content/) and its text.</summary>
    public IReadOnlyDictionary<string, string> Files { get; }

    /// <summary>Keys the code hands to the text lookup or reads the settings by that the content has no text or row for: each a fault.</summary>
    public IReadOnlyList<string> Faults { get; }

    /// <summary>Texts and settings the content gives that no code (nor content file) names: reported, not a fault.</summary>
    public IReadOnlyList<string> Unused { get; }

    /// <summary>
    /// Text and setting keys listed only because the code writes them out as a literal, in a form the scan does not
    /// follow to the text lookup or the settings (a key handed through a delegate field): reported, so the scan can
    /// learn the form.
    /// </summary>
    public IReadOnlyList<string> Unfollowed { get; }

    /// <summary>Where the listed keys came from (the scan, keys built from a prefix, content files, literals only).</summary>
    public string Figures { get; private init; }

    KeyLists(Dictionary<string, string> files, List<string> faults, List<string> unused, List<string> unfollowed)
    {
        Files = files;
        Faults = faults;
        Unused = unused;
        Unfollowed = unfollowed;
    }

    static readonly Regex KeyToken = new("^[a-z][A-Za-z0-9]*(_[A-Za-z0-9]+)+$", RegexOptions.CultureInvariant);
    static readonly Regex Placeholder = new(@"\{\{([a-z][A-Za-z0-9_]*)\}\}", RegexOptions.CultureInvariant);

    /// <summary>The lists of the repository at <paramref name="root"/>.</summary>
    public static KeyLists Build(string root)
    {
        var source = Path.Combine(root, "src", "Game");
        var content = Path.Combine(root, "content");
        var trees = CodeKeys.Parse(source);
        var (textUses, formed) = CodeKeys.Scan(trees, CodeKeys.Texts);
        var (settingUses, _) = CodeKeys.Scan(trees, CodeKeys.Settings);

        var texts = TextsOf(root);
        var settings = Rows(Path.Combine(content, "Json", "setting.json"), "key");
        var codeTexts = OwnTextKeys(root);
        var literals = Literals(trees);

        var faults = new List<string>();
        foreach (var use in textUses.OrderBy(u => u.file, StringComparer.Ordinal).ThenBy(u => u.line))
        {
            texts.TryGetValue(use.key, out var row);
            var missing = new[] { "ja", "en", "zhTw" }.Where((lang, i) => row == null || string.IsNullOrEmpty(row[i])).ToList();
            if (missing.Count > 0)
                faults.Add($"text key \"{use.key}\" named in {use.file}:{use.line} has no {string.Join("/", missing)} text (add it to tools/content/ui_texts.tsv)");
        }
        foreach (var use in settingUses.OrderBy(u => u.file, StringComparer.Ordinal).ThenBy(u => u.line))
            if (!settings.Contains(use.key))
                faults.Add($"setting \"{use.key}\" read in {use.file}:{use.line} has no row in the settings table (add it to SETTINGS in tools/content/world_progress.py)");

        // where each text key is named: the scan's finds first, then keys built from a prefix the code forms and a
        // number (the texts the content gives them), the placeholders of content text files, and texts whose key
        // the code writes out as a literal in a form the scan does not follow (a table a delegate walks, say)
        var textWhere = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var use in textUses) textWhere.TryAdd(use.key, Folder(use.file));
        int scanned = textWhere.Count;
        var prefixes = formed.Select(f => (f.prefix, where: Folder(f.file))).ToList();
        foreach (var key in codeTexts.OrderBy(k => k, StringComparer.Ordinal))
            foreach (var (prefix, where) in prefixes)
                if (key.Length > prefix.Length && key.StartsWith(prefix, StringComparison.Ordinal) && key.AsSpan(prefix.Length).IndexOfAnyExceptInRange('0', '9') < 0)
                    textWhere.TryAdd(key, where);
        int built = textWhere.Count - scanned;
        foreach (var (key, file) in ContentPlaceholders(content)) textWhere.TryAdd(key, file);
        int placed = textWhere.Count - scanned - built;
        var unfollowed = new List<string>();
        foreach (var (key, file) in literals)
            if (codeTexts.Contains(key) && textWhere.TryAdd(key, Folder(file))) unfollowed.Add($"text \"{key}\" written in {file}");

        var settingWhere = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var use in settingUses) settingWhere.TryAdd(use.key, Folder(use.file));
        foreach (var (key, file) in literals)
            if (settings.Contains(key) && !texts.ContainsKey(key) && settingWhere.TryAdd(key, Folder(file))) unfollowed.Add($"setting \"{key}\" written in {file}");

        var unused = codeTexts.Where(k => !textWhere.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal)
            .Select(k => $"text \"{k}\" (tools/content/ui_texts.tsv) is named by no code").ToList();
        unused.AddRange(settings.Where(k => !settingWhere.ContainsKey(k)).OrderBy(k => k, StringComparer.Ordinal)
            .Select(k => $"setting \"{k}\" (tools/content/world_progress.py) is read by no code"));

        var files = new Dictionary<string, string>
        {
            [TextList] = Write(textWhere,
                "Localisation keys the game's code names (src/Game), by the folder that names each first. Every key here needs",
                "its Japanese, English and Traditional Chinese texts in tools/content/ui_texts.tsv (keys built from a table",
                "row's id are checked against the rows)."),
            [SettingList] = Write(settingWhere,
                "Master settings the game's code reads by key (src/Game), by the folder that reads each first; each",
                "must have a row in the settings table (tools/content/world_progress.py SETTINGS)."),
        };
        int settingsScanned = settingUses.Select(u => u.key).Distinct().Count();
        return new KeyLists(files, faults.Distinct().ToList(), unused, unfollowed)
        {
            Figures = $"{textWhere.Count} text keys: {scanned} found by the scan, {built} built from a prefix, {placed} in content files, "
                + $"{textWhere.Count - scanned - built - placed} literals only; {settingWhere.Count} settings: {settingsScanned} found by the scan, "
                + $"{settingWhere.Count - settingsScanned} literals only",
        };
    }

    static string Write(Dictionary<string, string> where, params string[] about)
    {
        var sb = new StringBuilder();
        foreach (var line in about) sb.Append("# ").Append(line).Append('\n');
        sb.Append("# Written by the code scan: ").Append(Command).Append(" (do not edit by hand).\n");
        foreach (var group in where.GroupBy(kv => kv.Value).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            sb.Append('\n').Append("# ").Append(group.Key).Append('\n');
            foreach (var key in group.Select(kv => kv.Key).OrderBy(k => k, StringComparer.Ordinal)) sb.Append(key).Append('\n');
        }
        return sb.ToString();
    }

    // the folder of src/Game a scanned file lies in ("Game/popup/shop/ShopButton.cs" -> "popup/shop")
    static string Folder(string file)
    {
        var parts = file.Replace('\\', '/').Split('/');
        int from = parts[0] == "Game" ? 1 : 0;
        return parts.Length - 1 > from ? string.Join('/', parts[from..^1]) : "(top)";
    }

    /// <summary>Every text of the content: key -> ja, en, zhTw (the code's own texts and the tables' rows).</summary>
    static Dictionary<string, string[]> TextsOf(string root)
    {
        var texts = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var json = Path.Combine(root, "content", "Json", "localize.json");
        if (File.Exists(json))
            foreach (var row in RowsOf(json))
                if (row.TryGetProperty("key", out var k) && k.GetString() is { } key)
                    texts[key] = new[] { Text(row, "ja"), Text(row, "en"), Text(row, "zhTw") };
        foreach (var (key, cols) in Tsv(root)) texts[key] = cols;
        return texts;
    }

    static string Text(JsonElement row, string lang) => row.TryGetProperty(lang, out var v) ? v.GetString() : null;

    /// <summary>The keys of the texts written for code (tools/content/ui_texts.tsv), not the tables' rows.</summary>
    static HashSet<string> OwnTextKeys(string root) => Tsv(root).Select(t => t.key).ToHashSet(StringComparer.Ordinal);

    static IEnumerable<(string key, string[] cols)> Tsv(string root)
    {
        var path = Path.Combine(root, "tools", "content", "ui_texts.tsv");
        if (!File.Exists(path)) yield break;
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cols = line.Split('\t');
            if (cols.Length == 4) yield return (cols[0], cols[1..]);
        }
    }

    static IEnumerable<JsonElement> RowsOf(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("rows").EnumerateArray().Select(r => r.Clone()).ToList();
    }

    static HashSet<string> Rows(string path, string column) =>
        File.Exists(path)
            ? RowsOf(path).Where(r => r.TryGetProperty(column, out _)).Select(r => r.GetProperty(column).GetString()).Where(k => k != null).ToHashSet(StringComparer.Ordinal)
            : new HashSet<string>(StringComparer.Ordinal);

    /// <summary>The keys content text files name as "{{key}}" (the credits page), with the file.</summary>
    static IEnumerable<(string key, string file)> ContentPlaceholders(string content)
    {
        var folder = Path.Combine(content, "Texts");
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.EnumerateFiles(folder, "*.txt", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            foreach (Match m in Placeholder.Matches(File.ReadAllText(file)))
                yield return (m.Groups[1].Value, "content/" + Path.GetRelativePath(content, file).Replace('\\', '/'));
    }

    /// <summary>Every key-shaped string literal of the code, with its file.</summary>
    static List<(string key, string file)> Literals(IEnumerable<SyntaxTree> trees) =>
        trees.SelectMany(t => t.GetRoot().DescendantTokens()
                .Where(token => token.IsKind(SyntaxKind.StringLiteralToken) && KeyToken.IsMatch(token.ValueText))
                .Select(token => (token.ValueText, t.FilePath)))
            .ToList();
}
