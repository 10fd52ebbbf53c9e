/*
 * Checks how PathOndra cleans, classifies and builds paths, and how PersistentFileAccess and
 * FileEX use the disk. The path rules are tested on plain strings. The disk tests call StartWorld
 * first, because the headless driver supplies the content and persistent folders, and Dispose then
 * undoes what they changed.
 */
using Qz.tool;
using Velmor.Engine;

namespace Velmor.Game.Tests.Framework;

public class PathFormTests
{
    /// <summary>
    /// Each ".." cancels the segment before it, and one with nothing to cancel is kept: "a/../../b"
    /// becomes "../b". At a root there is nothing above, so "/a/../b" is "/b". Single dots, empty
    /// segments and a trailing slash pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("a/b/../c", "a/c")]
    [InlineData("../a", "../a")]
    [InlineData("a/../../b", "../b")]
    [InlineData("a\\b", "a/b")]
    [InlineData("a/b/", "a/b/")]
    [InlineData("a//b", "a//b")]
    [InlineData("/a/../b", "/b")]
    [InlineData("a/./b", "a/./b")]
    [InlineData("a/b/../../c", "c")]
    [InlineData("", "")]
    public void FormatPath(string path, string expected) => Assert.Equal(expected, PathOndra.FormatPath(path));

    [Theory]
    [InlineData("file:///data/x", true)]
    [InlineData("jar:file:///base.apk!/assets/x", true)]
    [InlineData("http://host/file", false)]
    [InlineData(null, false)]
    public void IsStreaming(string url, bool expected) => Assert.Equal(expected, PathOndra.IsStreaming(url));

    /// <summary>
    /// What counts is where the path leads, not whether it contains "..". In "a/../../b.txt" the
    /// depth goes 1, 0, -1, so it leaves the folder, while "a/../b.txt" stays inside. Backslashes
    /// separate segments too, and rooted or drive paths are rejected.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("a/../b.txt", true)]
    [InlineData("./a", true)]
    [InlineData("", true)]
    [InlineData("../b.txt", false)]
    [InlineData("a/../../b.txt", false)]
    [InlineData("a\\..\\..\\b.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\share\\x", false)]
    [InlineData("C:/x", false)]
    [InlineData(null, false)]
    public void ContainedPaths(string path, bool inside) => Assert.Equal(inside, PathOndra.IsContainedPath(path));
}

/// <summary>
/// PathOndra.Form is static, so a test running in parallel would build its addresses in the form
/// set here.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class AddressFormCollection
{
    public const string Name = "address forms";
}

[Collection(AddressFormCollection.Name)]
public sealed class FileAccessTests : IDisposable
{
    readonly PathOndra.AddressForm savedForm = PathOndra.Form;
    HeadlessDriver driver;
    string root;

    /// <summary>A world whose content folder is "/pkg/content" and whose persistent folder is fresh.</summary>
    void StartWorld()
    {
        driver = HeadlessDriver.Start();
        driver.ContentFolder = "/pkg/content";
        // Kept in a field so that Dispose can still delete the folder after the driver is gone.
        root = driver.PersistentFolder;
    }

    /// <summary>
    /// The driver and root are still null if a test ends before StartWorld, hence the checks.
    /// </summary>
    public void Dispose()
    {
        PathOndra.Form = savedForm;
        driver?.Dispose();
        if (root != null && Directory.Exists(root)) Directory.Delete(root, true);
    }

    /// <summary>
    /// The Windows prefix ends in three slashes and the content folder begins with one, which makes
    /// four. On Android the content path has no prefix while the persistent one does. {0} stands
    /// for the fresh folder, known only at run time.
    /// </summary>
    [Theory]
    [InlineData((int)PathOndra.AddressForm.Windows, "file:////pkg/content/x.ini", "file:///{0}/x.ini")]
    [InlineData((int)PathOndra.AddressForm.Android, "/pkg/content/x.ini", "file://{0}/x.ini")]
    [InlineData((int)PathOndra.AddressForm.Other, "file:///pkg/content/x.ini", "file://{0}/x.ini")]
    public void AddressesPerPlatform(int form, string streaming, string persistent)
    {
        StartWorld();
        PathOndra.Form = (PathOndra.AddressForm)form;
        Assert.Equal("/pkg/content/x.ini", PathOndra.GetStreaming("x.ini"));
        Assert.Equal(streaming, PathOndra.GetStreamingRead("x.ini"));
        Assert.Equal(root + "/x.ini", PathOndra.GetPersistentWrite("x.ini"));
        Assert.Equal(string.Format(persistent, root), PathOndra.GetPersistentRead("x.ini"));
    }

    [Fact]
    public void ReadsAndWritesInsideItsFolder()
    {
        StartWorld();
        var access = new PersistentFileAccess("cache");
        Assert.True(Directory.Exists(Path.Combine(root, "cache")));
        // A missing file reads as empty text or as null bytes, so text callers cannot tell it from
        // an empty file.
        Assert.Equal("", access.ReadFileString("missing.txt"));
        Assert.Null(access.ReadFile("missing.bin"));
        access.WriteFileString("t.txt", "héllo");
        Assert.True(access.ExsitFile("t.txt"));
        Assert.Equal("héllo", access.ReadFileString("t.txt"));
        // The file starts with 0x68, the "h" itself, so no byte order mark is written, and "é"
        // takes two bytes in UTF-8.
        Assert.Equal(new byte[] { 0x68, 0xC3, 0xA9 }, access.ReadFile("t.txt").Take(3));

        access.WriteFile("b.bin", new byte[10]);
        // The shorter write must replace the file; leftovers from the first would make it ten
        // bytes long.
        access.WriteFile("b.bin", new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, access.ReadFile("b.bin"));

        using var br = new BinaryReader(new MemoryStream(Enumerable.Range(0, 10).Select(i => (byte)i).ToArray()));
        // Exactly seven of the ten available bytes are written, even though 7 is not a multiple of
        // the last argument, 3.
        access.WriteFile("c.bin", br, 7, 3);
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 5, 6 }, access.ReadFile("c.bin"));
        using var shortReader = new BinaryReader(new MemoryStream(new byte[2]));
        // Five bytes are asked for and only two exist, so the short source is reported and not
        // passed over.
        Assert.Throws<EndOfStreamException>(() => access.WriteFile("d.bin", shortReader, 5, 4));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    public void NamesThatLeaveTheFolderAreRefused(string name)
    {
        StartWorld();
        var access = new PersistentFileAccess("inner");
        // The target really exists one level above "inner", so an empty result shows a refusal and
        // not just a missing file. Reads refuse quietly, writes throw, and the content must
        // survive both.
        File.WriteAllText(Path.Combine(root, "escape.txt"), "outside");
        Assert.Equal("", access.ReadFileString(name));
        Assert.Null(access.ReadFile(name));
        Assert.False(access.ExsitFile(name));
        Assert.Throws<UnauthorizedAccessException>(() => access.WriteFileString(name, "x"));
        Assert.Throws<UnauthorizedAccessException>(() => access.WriteFile(name, new byte[1]));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(root, "escape.txt")));
        Assert.Throws<UnauthorizedAccessException>(() => new PersistentFileAccess("../elsewhere"));
    }

    [Fact]
    public void FileExCreatesTheFolder()
    {
        StartWorld();
        var path = Path.Combine(root, "deep", "er", "f.txt");
        FileEX.WriteAllLines(path, new[] { "a", "b" });
        // Every line ends with the platform's line break, including the last one.
        Assert.Equal("a\nb\n".Replace("\n", Environment.NewLine), File.ReadAllText(path));
        FileEX.WriteAllText(path, "é");
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(path));
        FileEX.WriteAllBytes(Path.Combine(root, "b", "x.bin"), new byte[] { 9 });
        Assert.True(File.Exists(Path.Combine(root, "b", "x.bin")));
    }
}
