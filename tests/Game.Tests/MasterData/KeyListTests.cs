using Velmor.KeyScan;

namespace Velmor.Game.Tests.MasterData;

/// <summary>
/// content/localize_keys.txt and content/setting_keys.txt, which the content tool (tools/content/gen_content.py)
/// reads to check that every key the code names has its texts and its setting row, are written by the code scan
/// (tools/key-scan, <see cref="KeyLists.Command"/>): the committed lists are what the scan gives, a key the code
/// names without its text or row is a fault, and a text no code names is reported.
/// </summary>
public class KeyListTests
{
    static string RepoRoot() => CodeTextKeyTests.RepoRoot();

    [Fact]
    public void The_committed_key_lists_are_what_the_code_scan_writes_and_every_key_has_its_content()
    {
        var root = RepoRoot();
        var lists = KeyLists.Build(root);
        Assert.True(lists.Faults.Count == 0, string.Join("\n", lists.Faults));
        foreach (var (name, text) in lists.Files)
        {
            var committed = File.ReadAllText(Path.Combine(root, "content", name));
            if (committed == text) continue;
            var have = Keys(committed);
            var want = Keys(text);
            Assert.Fail($"content/{name} is not what the code gives (run {KeyLists.Command} and commit it): "
                + $"missing {string.Join(", ", want.Except(have))}; no longer named {string.Join(", ", have.Except(want))}");
        }
    }

    static HashSet<string> Keys(string list) =>
        list.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// A small repository: what each source of keys gives the lists, the faults (a key named with no text, a setting
    /// read with no row) and the report of texts and settings nothing names.
    /// </summary>
    [Fact]
    public void The_lists_take_keys_from_the_scan_built_keys_content_files_and_literals_and_name_what_is_missing_or_unused()
    {
        var dir = Directory.CreateTempSubdirectory("velmor-keylists-");
        try
        {
            string Put(string path, string text)
            {
                var full = Path.Combine(dir.FullName, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
                return full;
            }
            Put("src/Game/shop/Shop.cs", """
                class Shop
                {
                    const string BONUS = "b_bonus_{0}";
                    void F(int kind)
                    {
                        Localize.GetText("b_named");
                        Localize.GetText("b_without_text");
                        Localize.GetText(string.Format(BONUS, kind));
                        Setting.GetIntValue("b_limit");
                        Setting.GetIntValue("b_no_row");
                        Table.Add("b_only_written");
                    }
                }
                """);
            Put("tools/content/ui_texts.tsv", "# key\tja\ten\tzhTw\nb_named\tja\ten\tzh\nb_bonus_1\tja\ten\tzh\nb_bonus_2\tja\ten\tzh\n"
                + "b_page\tja\ten\tzh\nb_only_written\tja\ten\tzh\nb_spare\tja\ten\tzh\n");
            Put("content/Json/setting.json", "{\"rows\":[\n{\"intValue\":1,\"strValue\":\"\",\"key\":\"b_limit\"},\n{\"intValue\":2,\"strValue\":\"\",\"key\":\"b_spare_setting\"}\n]}\n");
            Put("content/Texts/Page.txt", "{{b_page}}\nplain words\n");

            var lists = KeyLists.Build(dir.FullName);
            Assert.Equal(2, lists.Faults.Count);
            Assert.Contains(lists.Faults, f => f.Contains("\"b_without_text\"") && f.Contains("Game/shop/Shop.cs:7") && f.Contains("ja/en/zhTw"));
            Assert.Contains(lists.Faults, f => f.Contains("\"b_no_row\"") && f.Contains("Game/shop/Shop.cs:10"));
            Assert.Equal(new[] { "b_bonus_1", "b_bonus_2", "b_named", "b_only_written", "b_page", "b_without_text" },
                Keys(lists.Files[KeyLists.TextList]).OrderBy(k => k, StringComparer.Ordinal));
            Assert.Contains("# content/Texts/Page.txt\nb_page\n", lists.Files[KeyLists.TextList]);
            Assert.Contains("# shop\n", lists.Files[KeyLists.TextList]);
            Assert.Equal(new[] { "b_limit", "b_no_row" }, Keys(lists.Files[KeyLists.SettingList]).OrderBy(k => k, StringComparer.Ordinal));
            Assert.Equal(2, lists.Unused.Count);
            Assert.Contains(lists.Unused, u => u.Contains("\"b_spare\""));
            Assert.Contains(lists.Unused, u => u.Contains("\"b_spare_setting\""));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void TheSettingsScanFollowsConstantsHelpersMethodsThatReturnKeysAndMembersThatHoldThem()
    {
        var uses = CodeTextKeyTests.FindSettingKeys(Path.Combine(RepoRoot(), "src", "Game")).Select(u => u.key).ToHashSet();
        // a literal, a named constant, a helper whose parameter reaches the read, a method that returns the key
        Assert.Contains("initial_capacity", uses);
        Assert.Contains("inbox_refresh_time", uses);
        Assert.Contains("social_follow_limit", uses);
        Assert.Contains("quest_interval_sec", uses);
        Assert.Contains("reward_video_interval_sec_quest", uses);
        Assert.Contains("coupon_upper_limit", uses);
        // a pattern variable given a method's switch arms; a struct's member read elsewhere, filled by new(...) in a table
        Assert.Contains("recipe_rare_to_xp", uses);
        Assert.Contains("train3_unlock_coin", uses);
        // text keys are no settings
        Assert.DoesNotContain("common_ok", uses);
    }
}
