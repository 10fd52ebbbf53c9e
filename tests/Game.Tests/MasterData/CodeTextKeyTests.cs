/*
 * Checks that text keys used in src/Game have Japanese, English and Traditional Chinese texts in
 * the packaged localize.json, and that the scanner behind the check sees the forms a key can take.
 * The scanning is done by CodeKeys, to which the small methods here forward; KeyListTests calls
 * RepoRoot and FindSettingKeys too. The first test runs the scan over the real sources and gathers
 * its problems into one failure message. The second writes a sample class to a temporary folder
 * and compares the scan's result with exact lists, so a scanner that goes blind cannot let the
 * first test pass unnoticed.
 */
using Velmor.KeyScan;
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
        // Tests run from a build output folder inside the repository, so the walk goes up one
        // parent at a time until it meets the folder holding Velmor.sln.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmor.sln"))) dir = dir.Parent;
        // At the top of the drive Parent is null, which ends the loop; a run from outside the
        // repository therefore fails here and not later with a confusing path error.
        Assert.NotNull(dir);
        return dir!.FullName;
    }

    internal static List<CodeKeys.Use> FindKeys(string sourceRoot) => CodeKeys.FindKeys(sourceRoot);

    internal static List<CodeKeys.Use> FindSettingKeys(string sourceRoot) => CodeKeys.FindSettingKeys(sourceRoot);

    /// <summary>
    /// The two lists must be checked differently: uses hold whole keys that can be looked up as
    /// they are, while formed holds only the prefix of a key whose number is known at run time.
    /// </summary>
    static (List<CodeKeys.Use> uses, List<CodeKeys.Formed> formed) Scan(string sourceRoot) => CodeKeys.Scan(sourceRoot);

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

        // A repeated key keeps its first row, the same choice LocalizeManager makes, so the test
        // judges the text a player would see. ToDictionary needs a non-null key in every row and
        // throws otherwise.
        var table = JsonUtil.ToObject<LocalizeRows>(File.ReadAllText(Path.Combine(root, "content", "Json", "localize.json")))
            .rows.GroupBy(r => r.key).ToDictionary(g => g.Key, g => g.First());
        var problems = new List<string>();
        // keys built from a prefix and a number: the master tables' rows give the numbers, and the
        // rows' keys are checked with the tables; a prefix no row gives is a key nothing defines
        var (_, formed) = Scan(Path.Combine(root, "src", "Game"));
        // These two prefixes guard the loop below: if the scan stopped finding built keys, formed
        // would be empty and the loop would pass without checking anything.
        Assert.Contains(formed, f => f.prefix == "deco_name_");
        Assert.Contains(formed, f => f.prefix == "user_help_title_");
        List<string> rowKeys;
        // The row keys are read while the packaged content is loaded, and ToList finishes the
        // query before the using statement releases it.
        using (PackagedContentTests.LoadPackaged()) rowKeys = PackagedContentTests.RowKeys().Distinct().ToList();
        // A prefix passes when some row key continues it with a digit: for "deco_name_",
        // "deco_name_7" counts but "deco_name_" alone or "deco_name_x" does not. The length test
        // comes first so that the index after the prefix is never out of range. Sorting by file
        // and line keeps the message the same from run to run.
        foreach (var f in formed.Where(f => !ServerNumberedPrefixes.Contains(f.prefix)).OrderBy(f => f.file, StringComparer.Ordinal).ThenBy(f => f.line))
            if (!rowKeys.Any(k => k.StartsWith(f.prefix, StringComparison.Ordinal) && k.Length > f.prefix.Length && char.IsDigit(k[f.prefix.Length])))
                problems.Add($"text keys \"{f.prefix}<number>\" built in {f.file}:{f.line} come from no master table's rows");
        foreach (var use in uses.OrderBy(u => u.file, StringComparer.Ordinal).ThenBy(u => u.line))
        {
            // A key with no row leaves row null, and the null-conditional reads below then report
            // all three languages, so an absent row and a row with empty texts go through the same
            // path.
            table.TryGetValue(use.key, out var row);
            // Null and empty both count as missing. A row with ja and zhTw filled and en empty
            // gives just "en"; no row at all gives "ja/en/zhTw".
            var missing = new[] { ("ja", row?.ja), ("en", row?.en), ("zhTw", row?.zhTw) }.Where(t => string.IsNullOrEmpty(t.Item2)).Select(t => t.Item1).ToList();
            if (missing.Count > 0)
                problems.Add($"text key \"{use.key}\" named in {use.file}:{use.line} has no {string.Join("/", missing)} text in content/Json/localize.json (add its texts to tools/content/ui_texts.tsv, then run dotnet run --project tools/key-scan and tools/content/gen_content.py)");
        }
        // Problems are joined and shown together, so one run lists everything to mend; Distinct
        // folds a key named twice on the same line into one entry.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Fact]
    public void The_scan_finds_keys_in_calls_holders_constants_locals_tables_and_helpers_but_not_settings()
    {
        // The folder gets a unique name, so runs at the same time do not write over each other's
        // sample.
        var dir = Directory.CreateTempSubdirectory("velmor-keys-");
        try
        {
            var src = Path.Combine(dir.FullName, "Game");
            Directory.CreateDirectory(src);
            // In the sample, keys starting with "a_" must be found and the other literals are
            // traps. It uses types it does not declare, such as UiText and Localize, so the scan
            // has to work with unresolved names. Several cases come in pairs that differ in one
            // point: Parts.Text and Words.Text both have empty bodies, and only the parameter name
            // localizeKey makes the first count; Caption passes its key field to GetText while
            // Entry does not; the helper Text takes one argument, so the call with two is not a
            // call to it.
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
                    void H(bool ok, int i)
                    {
                        var key = ok ? "a_local_yes" : "a_local_no";
                        Localize.GetText(key);
                        var tabs = new[] { ("One", "a_tab_one"), ("Two", "a_tab_two") };
                        Localize.GetText(tabs[i].Item2);
                        foreach (var (name, label) in new[] { ("x_y", "a_row_one"), ("y_z", "a_row_two") }) Localize.GetText(label);
                        foreach (var (type, k) in Rows) Localize.GetText(k);
                        Localize.GetText(Rows[i].key);
                        Localize.GetText(Pick(i));
                        void Row(string name, string text) => Show(text);
                        Row("Free", "a_local_function");
                        Parts.Text("Title", 5, "a_qualified");
                        Words.Text("Title", 5, "not_a_qualified");
                    }
                    void J(int i, bool ok)
                    {
                        var (kind, word) = Words2[i];
                        Localize.GetText(word);
                        var (said, count) = Said(ok);
                        Localize.GetText(said, count);
                        string kept = null;
                        void Keep(string key) { kept = key; }
                        Keep("a_kept");
                        Localize.GetText(kept);
                        AddComponent<Caption>().key = "a_caption";
                        AddComponent<Entry>().key = "not_a_caption";
                    }
                    static void Menu(System.Func<int, string, UiButton> entry) => entry(1, "a_delegated");
                    void K()
                    {
                        UiButton Chosen(int i, string key) => Localize.GetText(key);
                        Menu(Chosen);
                    }
                    static (string, int) Said(bool ok) => ok ? ("a_said_yes", 1) : ("a_said_no", 2);
                    static readonly (int kind, string word)[] Words2 = { (0, "a_deconstructed") };
                    static readonly (int type, string key)[] Rows = { (0, "a_field_row"), (1, "a_field_row_two") };
                    static string Pick(int i) => i switch { 0 => "a_arm_zero", _ => "a_arm_other" };
                }
                class Caption { public string key; void Update() => Localize.GetText(key); }
                class Entry { public string key; }
                class Parts { public static void Text(string name, int size, string localizeKey) { } }
                class Words { public static void Text(string name, int size, string word) { } }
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
            // One key may be reported from several places, so repeats are removed and the rest
            // sorted to make the comparison independent of the scan's order.
            var found = uses.Select(u => u.key).Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
            // Equality is exact, so a key wrongly picked up, such as "coin_upper_limit" from a
            // setting read or "local_save" from an unrelated local, fails as surely as a missed
            // one. A new key must be put in at its ordinal position: "a_route" comes before
            // "a_row_one" because u sorts before w.
            Assert.Equal(new[]
            {
                "a_arm_other", "a_arm_zero", "a_base", "a_body", "a_button", "a_caption", "a_conditional", "a_confirm", "a_deconstructed", "a_delegated", "a_dialog",
                "a_field_row", "a_field_row_two", "a_helper", "a_kept", "a_label", "a_local_function", "a_local_no", "a_local_yes", "a_plain", "a_qualified",
                "a_route", "a_row_one", "a_row_two", "a_said_no", "a_said_yes", "a_switch", "a_tab_one", "a_tab_two", "a_text", "a_title",
            }, found);
            // Each prefix comes from another way of building a key: "prefix_" from adding a
            // number, "chara_" from an interpolated string, and "deco_name_" from string.Format on
            // the constant NAME, cut off before its {0}.
            Assert.Equal(new[] { "chara_", "deco_name_", "prefix_" }, formed.Select(f => f.prefix).Distinct().OrderBy(k => k, StringComparer.Ordinal));
        }
        finally
        {
            // Deletes the folder with its contents, also when an assertion above has thrown.
            dir.Delete(true);
        }
    }
}
