/*
 * Covers QzZip from both sides: extracting archives made in memory by ZipFixture, and packing a
 * folder with Archieve. Most tests go through Extract, which pumps ExtractData through the
 * headless driver and returns the file list, the success flag and the number of callbacks. They
 * then compare the files on disk with flist, the text file that GetFileDatas reads back. The
 * extraction limit is a static that one case lowers, so Dispose sets it again after each test.
 */
using System.Text;
using Qz.tool;
using Velmor.Engine;
using Velmor.Game.Tests.Framework3;

namespace Velmor.Game.Tests.Loader;

[Collection(LoaderStateCollection.Name)]
public class ZipTests : IDisposable
{
    const string Dir = "Fenwold/QzLocalization";

    readonly HeadlessDriver driver = HeadlessDriver.Start();

    public void Dispose()
    {
        // The limit outlives the test instance; without this line the 4096 bytes of the "too
        // large" case would apply to later extractions.
        QzZip.MaxExtractBytes = 256L * 1024 * 1024;
        driver.Dispose();
    }

    string Full(string relative) => Path.Combine(driver.PersistentFolder, relative);

    (List<QzZip.FileData> list, bool ok, int calls) Extract(byte[] data, string password = "", string dir = Dir)
    {
        List<QzZip.FileData> list = null;
        bool ok = false;
        int calls = 0;
        Frames.Run(driver, QzZip.ExtractData(data, password, dir, (l, s) =>
        {
            // Counted rather than flagged, so that a callback made twice is noticed as well as one
            // that never comes.
            calls++;
            list = l;
            ok = s;
        }));
        return (list, ok, calls);
    }

    /// <summary>
    /// Three entries but two files: the folder entry "sub/" is created on disk and does not appear
    /// in the list.
    /// </summary>
    static readonly (string, string)[] Basic = { ("a.txt", "alpha"), ("sub/", null), ("sub/b.txt", "beta") };

    /// <summary>
    /// The rows cover no password, the zip format's older encryption and 256-bit AES.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("p@ss word", false)]
    [InlineData("p@ss word", true)]
    public void An_archive_extracts_its_files_folders_and_file_list(string password, bool aes)
    {
        var (list, ok, calls) = Extract(ZipFixture.Make(password, aes, Basic), password);

        Assert.True(ok);
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "a.txt", "sub/b.txt" }, list.Select(f => f.entry));
        Assert.Equal("alpha", File.ReadAllText(Full(Dir + "/a.txt")));
        Assert.Equal("beta", File.ReadAllText(Full(Dir + "/sub/b.txt")));
        Assert.Equal("a.txt\nsub/b.txt\n", File.ReadAllText(Full(Dir + "/flist")));
        Assert.Equal(new[] { "a.txt", "sub/b.txt" }, QzZip.GetFileDatas(Dir).Select(f => f.entry));
        Assert.False(Directory.Exists(Full(Dir + "_unzip")));
    }

    [Fact]
    public void An_empty_archive_gives_an_empty_file_list()
    {
        var (list, ok, _) = Extract(ZipFixture.Plain());

        Assert.True(ok);
        Assert.Empty(list);
        // An empty archive still writes flist, so GetFileDatas gives an empty list here, while a
        // missing flist gives null.
        Assert.Equal("", File.ReadAllText(Full(Dir + "/flist")));
        Assert.Empty(QzZip.GetFileDatas(Dir));
    }

    [Fact]
    public void A_file_without_a_folder_entry_gets_its_folder()
    {
        var (list, ok, _) = Extract(ZipFixture.Plain(("deep/er/c.txt", "c")));

        Assert.True(ok);
        Assert.Equal("c", File.ReadAllText(Full(Dir + "/deep/er/c.txt")));
        Assert.Single(list);
    }

    /// <summary>
    /// The four names climb out directly, climb out after entering a folder, start at the root, and
    /// start with a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../x.txt")]
    [InlineData("sub/../../y.txt")]
    [InlineData("/abs.txt")]
    [InlineData("C:/win.txt")]
    public void An_archive_with_a_name_that_leaves_the_folder_is_refused_whole(string name)
    {
        Assert.True(Extract(ZipFixture.Plain(("old.txt", "old"))).ok);
        // The zip writer would clean such names, so the entry is first stored with "_" as its
        // first character and then renamed in the bytes. "../x.txt" is written as "_./x.txt": the
        // length is equal, so no offset in the archive moves.
        var data = ZipFixture.Rename(ZipFixture.Plain(("ok.txt", "in"), ("_" + name.Substring(1), "out"), ("sub/../z.txt", "in")), "_" + name.Substring(1), name);

        var (list, ok, _) = Extract(data);

        Assert.False(ok);
        Assert.Empty(list);
        // ok.txt is harmless and stands before the bad entry, so its absence shows that one bad
        // name refuses the whole archive.
        Assert.False(File.Exists(Full(Dir + "/ok.txt")));
        Assert.False(File.Exists(Full("Fenwold/x.txt")) || File.Exists(Full("Fenwold/y.txt")));
        // Reads the text as well, because a machine may already have a file of this name that the
        // test did not write.
        Assert.False(File.Exists("/abs.txt") && File.ReadAllText("/abs.txt") == "out");
        Assert.Equal("old.txt\n", File.ReadAllText(Full(Dir + "/flist")));
    }

    [Fact]
    public void Names_that_stay_inside_are_kept_and_an_entry_named_like_the_list_is_skipped()
    {
        var (list, ok, _) = Extract(ZipFixture.Plain(("flist", "forged"), ("ok.txt", "in"), ("sub/../z.txt", "in")));

        Assert.True(ok);
        // The list keeps the name as stored, although "sub/../z.txt" resolves to z.txt on disk.
        // The entry named flist is dropped, so it cannot replace the list that extraction writes.
        Assert.Equal(new[] { "ok.txt", "sub/../z.txt" }, list.Select(f => f.entry));
        Assert.Equal("in", File.ReadAllText(Full(Dir + "/z.txt")));
        Assert.Equal("ok.txt\nsub/../z.txt\n", File.ReadAllText(Full(Dir + "/flist")));
    }

    /// <summary>
    /// Each row holds a label, the data, the password to try and a size limit, where 0 leaves the
    /// default limit in force.
    /// </summary>
    public static IEnumerable<object[]> BadArchives()
    {
        var good = ZipFixture.Make("right", false, ("a.txt", "new"), ("c.txt", "new"));
        yield return new object[] { "damaged", good.Take(good.Length / 2).ToArray(), "right", 0L };
        yield return new object[] { "not a zip", Encoding.UTF8.GetBytes("<html>error page</html>"), "right", 0L };
        yield return new object[] { "wrong password", good, "wrong", 0L };
        yield return new object[] { "password missing", good, "", 0L };
        yield return new object[] { "no data", null!, "right", 0L };
        // 5000 equal letters compress to far less than 4096 bytes, so the limit is passed by the
        // extracted size and not by the archive's.
        yield return new object[] { "too large", ZipFixture.Plain(("a.txt", new string('z', 5000))), "", 4096L };
    }

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void A_bad_archive_leaves_the_previous_extraction_intact(string why, byte[] data, string password, long limit)
    {
        Assert.True(Extract(ZipFixture.Plain(("a.txt", "old"), ("b.txt", "old"))).ok, why);
        // Lowered only after the first extraction, which has to succeed to give the old files.
        if (limit > 0) QzZip.MaxExtractBytes = limit;

        using var capture = LogCapture.Start();
        var (list, ok, calls) = Extract(data, password);

        Assert.False(ok, why);
        Assert.Equal(1, calls);
        Assert.Empty(list);
        Assert.Equal("old", File.ReadAllText(Full(Dir + "/a.txt")));
        Assert.Equal("old", File.ReadAllText(Full(Dir + "/b.txt")));
        Assert.False(File.Exists(Full(Dir + "/c.txt")));
        Assert.Equal("a.txt\nb.txt\n", File.ReadAllText(Full(Dir + "/flist")));
        Assert.False(Directory.Exists(Full(Dir + "_unzip")));
        Assert.Contains(capture.Entries, e => e.Message.Contains("zip extraction"));
        // "right" is the password of the good archive; it must not reach the log when extraction
        // fails.
        Assert.DoesNotContain(capture.Entries, e => e.Message.Contains("right"));
    }

    [Fact]
    public void A_new_archive_overwrites_keeps_stale_files_and_lists_only_its_own()
    {
        Extract(ZipFixture.Plain(("a.txt", "old"), ("b.txt", "old")));

        var (_, ok, _) = Extract(ZipFixture.Plain(("a.txt", "new")));

        Assert.True(ok);
        Assert.Equal("new", File.ReadAllText(Full(Dir + "/a.txt")));
        // b.txt is absent from the new archive: its file stays, but flist names only what the last
        // archive brought.
        Assert.Equal("old", File.ReadAllText(Full(Dir + "/b.txt")));
        Assert.Equal("a.txt\n", File.ReadAllText(Full(Dir + "/flist")));
    }

    /// <summary>
    /// The empty name is refused too, so the persistent folder itself cannot be an extraction
    /// target.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/rooted")]
    [InlineData("")]
    public void An_extraction_folder_outside_the_persistent_folder_is_refused(string dir)
    {
        var (list, ok, calls) = Extract(ZipFixture.Plain(("a.txt", "x")), "", dir);

        Assert.False(ok);
        Assert.Equal(1, calls);
        Assert.Empty(list);
        Assert.Null(QzZip.GetFileDatas("../outside"));
    }

    [Fact]
    public void The_file_list_reads_line_by_line_and_is_null_when_missing()
    {
        Assert.Null(QzZip.GetFileDatas(Dir));
        Directory.CreateDirectory(Full(Dir));
        File.WriteAllText(Full(Dir + "/flist"), "a.txt\n\nb.txt\n");

        // A blank line becomes an entry with an empty name, while the final line break adds none.
        Assert.Equal(new[] { "a.txt", "", "b.txt" }, QzZip.GetFileDatas(Dir).Select(f => f.entry));
    }

    [Theory]
    [InlineData("")]
    [InlineData("secret-ish")]
    public void Archieve_writes_the_folders_top_files_and_they_extract_again(string password)
    {
        var source = Full("src");
        Directory.CreateDirectory(Path.Combine(source, "nested"));
        File.WriteAllText(Path.Combine(source, "one.txt"), "1");
        File.WriteAllText(Path.Combine(source, "two.txt"), "22");
        File.WriteAllText(Path.Combine(source, "nested", "three.txt"), "333");
        var target = Full("out/pack.zip");
        File.WriteAllText(Full("src/../stale.zip"), "stale");

        // The test never creates the "out" folder, so packing has to work without it.
        QzZip.Archieve(target, source, password, 9);
        var (list, ok, _) = Extract(File.ReadAllBytes(target), password, "again");

        Assert.True(ok);
        // nested/three.txt is missing because only the files directly in the source folder are
        // packed.
        Assert.Equal(new[] { "one.txt", "two.txt" }, list.Select(f => f.entry).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal("22", File.ReadAllText(Full("again/two.txt")));

        // A source folder that does not exist gives a valid archive without entries, and it
        // replaces the earlier pack at the same path.
        QzZip.Archieve(target, Full("no such folder"), "", 0);
        Assert.Empty(Extract(File.ReadAllBytes(target), "", "empty").list);
    }

    [Fact]
    public void ExtractThread_runs_on_the_calling_thread_into_a_full_path()
    {
        var list = new List<QzZip.FileData>();
        var folder = Full("direct");

        // This call takes a full path and fills the given list before it returns, so no driver
        // frames are needed and the list can be read at once.
        QzZip.ExtractThread(ZipFixture.Plain(Basic), "", folder, list);

        Assert.Equal(2, list.Count);
        Assert.Equal("beta", File.ReadAllText(Path.Combine(folder, "sub", "b.txt")));
    }
}
