/*
 * Covers the lock that opens on a sequence of presses, the setting text its sequences come from,
 * and the start-up routine that registers data routes and digests. The lock tests feed presses one
 * by one through Press and compare every answer, then parse a small hand-written table and the
 * packaged local.ini. The start-up test changes process-wide settings and registrations, so it
 * joins the settings collection, whose tests xUnit does not run in parallel with each other, and
 * works inside a SettingsScope.
 */
using Qz.tool;
using Velmor.Game.Tests.Framework2;

namespace Velmor.Game.Tests.Framework3;

public class CheatCheckTests
{
    /// <summary>
    /// ToArray runs the lazy Select at once and in order, so the lock has taken all presses before
    /// cheat_enable is read.
    /// </summary>
    static bool[] Press(CheatCheck check, params int[] presses) => presses.Select(check.CheckPassword).ToArray();

    [Theory]
    [InlineData(new[] { 0, 1, 2, 1 }, new[] { false, false, false, true })]                              // straight in
    [InlineData(new[] { 0, 1, 1, 0, 1, 2, 1 }, new[] { false, false, false, false, false, false, true })] // wrong press mid-way, then again
    [InlineData(new[] { 0, 0, 1, 2, 1 }, new[] { false, false, false, false, true })]                    // wrong press equal to the first index
    [InlineData(new[] { 0, 1, 2, 1, 0, 1, 2, 1 }, new[] { false, false, false, true, false, false, false, false })] // opens once
    public void The_lock_opens_once_on_the_press_that_completes_the_sequence(int[] presses, bool[] expected)
    {
        // In the third row the second 0 is a wrong press, yet 1, 2, 1 after it still completes the
        // sequence. In the last row the repeated sequence answers false throughout, while
        // cheat_enable stays true.
        var check = new CheatCheck(new[] { 0, 1, 2, 1 });

        Assert.Equal(expected, Press(check, presses));
        Assert.Equal(expected.Contains(true), check.cheat_enable);
    }

    [Fact]
    public void The_table_of_sequences_comes_from_a_setting_text()
    {
        // Bars separate sequences and commas separate presses, with blanks allowed around a
        // number. An unreadable or empty entry keeps its place as null, so the indexes after it do
        // not shift; Create answers null for such an entry and for an index past the end.
        var words = CheatCheck.ReadWords("0,1,2|2, 1|x,1|");

        Assert.Equal(new[] { 0, 1, 2 }, words[0]);
        Assert.Equal(new[] { 2, 1 }, words[1]);
        Assert.Null(words[2]);
        Assert.Null(words[3]);
        Assert.NotNull(CheatCheck.Create(words, 1));
        Assert.Null(CheatCheck.Create(words, 2));
        Assert.Null(CheatCheck.Create(words, 9));
        Assert.Empty(CheatCheck.ReadWords(null));
        Assert.Throws<ArgumentException>(() => new CheatCheck(Array.Empty<int>()));
    }

    [Fact]
    public void The_packaged_settings_hold_five_sequences_of_five_and_eight_presses()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "settings");
        var local = Config.ReadText(File.ReadAllText(Path.Combine(folder, "local.ini")), false);

        var words = CheatCheck.ReadWords(local[CheatCheck.WordsSetting]);

        // An unreadable packaged sequence would be null and make w.Length throw, so it fails the
        // test too.
        Assert.Equal(new[] { 5, 5, 5, 8, 8 }, words.Select(w => w.Length));
    }
}

[Collection(SettingsStoreCollection.Name)]
public class QzInitializeTests
{
    [Fact]
    public void Start_up_registers_every_route_and_digest_and_may_run_again()
    {
        using var scope = new SettingsScope();
        // Removed first, so that finding md5 later proves that Excute registered it and not an
        // earlier test.
        BinaryVarify.Remove("md5");

        QzInitialize.Excute();
        QzInitialize.Excute();

        Settings.Set("greeting", "hello");
        Assert.True(DataAssembly.TryGet("Setting:greeting", out var value));
        Assert.Equal("hello", value);
        Assert.True(JsonAssembly.TryGet("{\"scheme\":\"Setting\",\"key\":\"greeting\"}", out _));
        // This checks just that the route is recognised; the value it gives for x:y is discarded.
        foreach (var route in new[] { "Resources", "ResourcesPrefab", "GlobalFunc", "DictionaryObject", "TypeCollection", "DataManager", "HookRoute" })
            Assert.True(DataAssembly.TryGet(route + ":x:y", out _), route);
        // An MD5 digest has 16 bytes, which makes 32 hex digits.
        Assert.Equal(32, BinaryVarify.Varify("md5", new byte[1]).Length);
        Assert.All(new[] { "md5", "md5_2", "md5_3", "simple" }, name => Assert.True(BinaryVarify.IsRegistered(name), name));
    }
}
