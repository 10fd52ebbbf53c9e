/*
 * Checks that an extraction either replaces the old files as a whole or leaves them as they were.
 * Each test extracts a first archive, then a clashing, damaged or differently shaped one, and
 * compares the whole folder through Tree, which turns it into sorted "path=text" strings, flist
 * included. The work folder has the suffix "_unzip" and the previous folder is moved to
 * "_unzip_old" during the switch, so the tests build or look for those names directly.
 */
using Qz.tool;
using Velmor.Engine;
using Velmor.Game.Tests.Framework3;

namespace Velmor.Game.Tests.Loader;

/// <summary>Extraction into a new folder that takes the old one's place only when every entry is written and checked.</summary>
[Collection(LoaderStateCollection.Name)]
public sealed class ZipSwitchTests : IDisposable
{
    const string Dir = "Fenwold/QzLocalization";

    readonly HeadlessDriver driver = HeadlessDriver.Start();

    public void Dispose() => driver.Dispose();

    string Full(string relative = "") => Path.Combine(driver.PersistentFolder, Dir, relative);

    (bool ok, string why) Extract(byte[] data)
    {
        bool ok = false;
        string why = null;
        // The three-parameter callback also hands over the reason of a refusal; Frames.Run pumps
        // the extraction to its end, so both locals are set when it returns.
        Frames.Run(driver, QzZip.ExtractData(data, "", Dir, (List<QzZip.FileData> _, bool s, string w) =>
        {
            ok = s;
            why = w;
        }));
        return (ok, why);
    }

    /// <summary>Every file under the folder with its text, sorted.</summary>
    string[] Tree() => Directory.GetFiles(Full(), "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Full(), f).Replace('\\', '/') + "=" + File.ReadAllText(f))
        .OrderBy(s => s, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The first value is a label that appears in the failure message; a null body marks a folder
    /// entry.
    /// </summary>
    public static TheoryData<string, (string, string)[]> Refused => new()
    {
        { "a name given twice", new[] { ("a.txt", "one"), ("b.txt", "b"), ("a.txt", "two") } },
        { "a name used as a file and as a folder", new[] { ("x", "file"), ("x/y.txt", "inside") } },
        { "a folder entry with a file of the same name", new[] { ("d/", null), ("d", "file") } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_archive_whose_names_clash_leaves_the_old_files_and_their_list(string why, (string, string)[] entries)
    {
        Assert.True(Extract(ZipFixture.Make("", false, ("a.txt", "old"), ("keep/k.txt", "kept"))).ok);
        var before = Tree();

        var (ok, reason) = Extract(ZipFixture.Make("", false, entries));

        Assert.False(ok, why);
        Assert.False(string.IsNullOrEmpty(reason));
        Assert.Equal(before, Tree());
        Assert.Equal("a.txt\nkeep/k.txt\n", File.ReadAllText(Full("flist")));
        // A refusal must also clear its work folder.
        Assert.False(Directory.Exists(Full().TrimEnd('/') + "_unzip"));
    }

    [Fact]
    public void A_damaged_entry_in_the_middle_leaves_nothing_of_the_new_archive()
    {
        Assert.True(Extract(ZipFixture.Make("", false, ("a.txt", "old"))).ok);
        var data = ZipFixture.Make("", false, ("a.txt", "new text"), ("b.txt", new string('b', 2000)), ("c.txt", "c"));
        // damage the compressed data of the second entry
        var at = FindLocalHeader(data, "b.txt") + 30 + "b.txt".Length + 3;
        // XOR with 0xFF flips all eight bits, so both bytes surely change. The offset is 30 + 5 +
        // 3 = 38 bytes from the start of the entry's header.
        data[at] ^= 0xFF;
        data[at + 1] ^= 0xFF;

        Assert.False(Extract(data).ok);
        // a.txt comes before the damaged entry and could be read, yet its new text must not show
        // either.
        Assert.Equal(new[] { "a.txt=old", "flist=a.txt\n" }, Tree());
    }

    [Fact]
    public void A_kill_between_the_two_renames_gives_the_previous_files_back_at_the_next_start()
    {
        Assert.True(Extract(ZipFixture.Make("", false, ("a.txt", "old"))).ok);
        // what a kill leaves: the previous folder moved aside, the new one still in its work folder
        var root = Full().TrimEnd('/');
        Directory.Move(root, root + "_unzip_old");
        Directory.CreateDirectory(root + "_unzip");
        File.WriteAllText(Path.Combine(root + "_unzip", "a.txt"), "half");

        // Reading the list is enough to bring the folder back: root does not exist before this
        // call, and the half-written "_unzip" must not be taken for it.
        var files = QzZip.GetFileDatas(Dir);   // what the next start reads first
        Assert.Equal(new[] { "a.txt" }, files.Select(f => f.entry));
        Assert.Equal(new[] { "a.txt=old", "flist=a.txt\n" }, Tree());

        // and an extraction that finds the same leftovers keeps the previous files beside the new ones
        Directory.Move(root, root + "_unzip_old");
        Assert.True(Extract(ZipFixture.Make("", false, ("b.txt", "new"))).ok);
        Assert.Equal(new[] { "a.txt=old", "b.txt=new", "flist=b.txt\n" }, Tree());
        Assert.False(Directory.Exists(root + "_unzip_old"));
    }

    /// <summary>
    /// Looks for the local header signature 50 4B 03 04 with the name 30 bytes further on, where
    /// the zip format puts it. The loop bound keeps the name inside the array.
    /// </summary>
    static int FindLocalHeader(byte[] zip, string name)
    {
        var n = System.Text.Encoding.ASCII.GetBytes(name);
        for (int i = 0; i + 30 + n.Length <= zip.Length; i++)
            if (zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 3 && zip[i + 3] == 4 && zip.AsSpan(i + 30, n.Length).SequenceEqual(n)) return i;
        throw new InvalidOperationException("no entry " + name);
    }

    [Fact]
    public void The_new_archive_wins_where_an_old_file_or_folder_stood_in_its_way()
    {
        Assert.True(Extract(ZipFixture.Make("", false, ("x", "old file"), ("d/inner.txt", "old inner"), ("stale.txt", "stale"))).ok);

        var (ok, _) = Extract(ZipFixture.Make("", false, ("x/y.txt", "now a folder"), ("d", "now a file")));

        Assert.True(ok);
        // x turns from a file into a folder and d from a folder into a file, which removes
        // d/inner.txt. stale.txt stays on disk but not in flist, which keeps the archive's order.
        Assert.Equal(new[] { "d=now a file", "flist=x/y.txt\nd\n", "stale.txt=stale", "x/y.txt=now a folder" }, Tree());
    }
}
