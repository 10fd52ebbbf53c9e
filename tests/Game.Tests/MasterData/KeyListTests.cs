namespace Velmor.Game.Tests.MasterData;

/// <summary>
/// content/localize_keys.txt and content/setting_keys.txt, which the content tool
/// (tools/content/gen_content.py) reads to check that every key the code names has its texts and
/// its setting row, hold every key the code scan finds (CodeTextKeyTests: its text rules and its
/// settings rules), so a key the code starts to name cannot be missed by the content tool. The
/// lists also hold keys the code names in forms the scan does not follow yet (switch arms,
/// template helpers, keys a record carries), which is why they are not yet written by the scan.
/// </summary>
public class KeyListTests
{
    static string RepoRoot() => CodeTextKeyTests.RepoRoot();

    [Theory]
    [InlineData("localize_keys.txt")]
    [InlineData("setting_keys.txt")]
    public void TheKeyListHoldsEveryKeyTheCodeScanFinds(string file)
    {
        var root = RepoRoot();
        var source = Path.Combine(root, "src", "Game");
        var uses = file == "setting_keys.txt" ? CodeTextKeyTests.FindSettingKeys(source) : CodeTextKeyTests.FindKeys(source);
        Assert.NotEmpty(uses);
        var listed = File.ReadAllLines(Path.Combine(root, "content", file)).Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet(StringComparer.Ordinal);
        var missing = uses.Where(u => !listed.Contains(u.key)).GroupBy(u => u.key).Select(g => $"{g.Key} ({g.First().file}:{g.First().line})").ToList();
        Assert.True(missing.Count == 0, $"content/{file} lacks keys the code names: " + string.Join(", ", missing));
    }

    [Fact]
    public void TheSettingsScanFollowsConstantsHelpersAndMethodsThatReturnKeys()
    {
        var uses = CodeTextKeyTests.FindSettingKeys(Path.Combine(RepoRoot(), "src", "Game")).Select(u => u.key).ToHashSet();
        // a literal, a named constant, a helper whose parameter reaches the read, a method that returns the key
        Assert.Contains("initial_capacity", uses);
        Assert.Contains("inbox_refresh_time", uses);
        Assert.Contains("social_follow_limit", uses);
        Assert.Contains("quest_interval_sec", uses);
        Assert.Contains("reward_video_interval_sec_quest", uses);
        Assert.Contains("coupon_upper_limit", uses);
        // text keys are no settings
        Assert.DoesNotContain("common_ok", uses);
    }
}
