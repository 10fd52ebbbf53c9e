/*
 * Runs the resource cache against a loopback HTTP server and a headless engine, and checks what is
 * stored on disk, what is answered from disk and what is refused. xUnit builds a new instance of
 * the class for each test, so every test has its own driver and server. NewCache binds a component
 * to a folder below the driver's persistent folder, and Fetch steps frames until the callback has
 * run. Expectations are read from the files themselves: an index called config with one hash per
 * line, a data file named by the hash, and a companion ending in _url that holds the address.
 */
using System.Globalization;
using System.Text;
using Qz.tool;
using Velmor.Engine;

namespace Velmor.Game.Tests.Framework3;

public class ResourceCacheTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the engine is up before the server; Dispose
    /// releases them in reverse.
    /// </summary>
    readonly HeadlessDriver driver = HeadlessDriver.Start();
    readonly Loopback server = new();

    public void Dispose()
    {
        server.Dispose();
        driver.Dispose();
    }

    /// <summary>
    /// Files already in the folder are picked up during this call, so a second cache on the same
    /// name shows what survives on disk rather than in memory, and a bad index throws from here.
    /// </summary>
    ResourceCache NewCache(string name = "pics")
    {
        var cache = new OndraObject("cache").AddComponent<ResourceCache>();
        cache.SetAssetDirectory(name);
        return cache;
    }

    string Dir(string name = "pics") => Path.Combine(driver.PersistentFolder, "cache", name);

    /// <summary>
    /// The hash is signed and serves as both file name and index line, so it is formatted
    /// independently of the machine's culture, whose minus sign could differ.
    /// </summary>
    static string HashName(string url) => TextHash.Compute(url).ToString(CultureInfo.InvariantCulture);

    /// <summary>Requests and steps frames until the answer came; returns it (null: failed).</summary>
    byte[] Fetch(ResourceCache cache, string url)
    {
        // Kept apart from got because a failed download also answers null, which would otherwise
        // look like no answer yet.
        bool answered = false;
        byte[] got = null;
        cache.RequestSource(url, d =>
        {
            answered = true;
            got = d;
        });
        // A lost answer fails the test after ten seconds instead of hanging it. The sleep gives
        // the transfer real time, while the step moves the engine on by one frame.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!answered)
        {
            Assert.True(DateTime.UtcNow < deadline, "no answer");
            Thread.Sleep(1);
            driver.Step(0.02f);
        }
        return got;
    }

    [Fact]
    public void A_first_request_downloads_and_a_second_is_served_from_storage_at_once()
    {
        var url = server.With("/a.png", "picture").Url("/a.png");
        var cache = NewCache();

        Assert.Equal("picture", Encoding.UTF8.GetString(Fetch(cache, url)));
        Assert.Equal(HashName(url), File.ReadAllText(Path.Combine(Dir(), "config")));
        Assert.Equal("picture", File.ReadAllText(Path.Combine(Dir(), HashName(url))));
        Assert.Equal(Path.Combine(Dir(), HashName(url)), cache.GetFilePath(url).Replace('/', Path.DirectorySeparatorChar));

        // No frame is stepped here, so second is filled only if the callback ran before
        // RequestSource returned. The hit count of 1 shows that the server was not asked again.
        byte[] second = null;
        cache.RequestSource(url, d => second = d); // within the call
        Assert.Equal("picture", Encoding.UTF8.GetString(second));
        Assert.Equal(1, server.Hits("/a.png"));

        // a new component finds the file again
        Assert.True(NewCache().IsExsitSource(url));
    }

    [Fact]
    public void A_failed_download_answers_null_and_caches_nothing()
    {
        var cache = NewCache();

        Assert.Null(Fetch(cache, server.Url("/missing")));
        Assert.False(cache.IsExsitSource(server.Url("/missing")));
        // GetFiles throws on a missing folder, so this also requires the folder to exist, with not
        // even an index in it.
        Assert.Empty(Directory.GetFiles(Dir()));
    }

    [Fact]
    public void Delete_and_clear()
    {
        var a = server.With("/a", "A").Url("/a");
        var b = server.With("/b", "B").Url("/b");
        var cache = NewCache();
        Fetch(cache, a);
        Fetch(cache, b);

        // Deleting a URL that was not stored leaves the index alone: both hashes in download
        // order, joined by a newline, with none at the end.
        cache.DeleteLocal(server.Url("/never"));
        Assert.Equal(HashName(a) + "\n" + HashName(b), File.ReadAllText(Path.Combine(Dir(), "config")));

        cache.DeleteLocal(a);
        Assert.Equal(HashName(b), File.ReadAllText(Path.Combine(Dir(), "config")));
        Assert.False(File.Exists(Path.Combine(Dir(), HashName(a))));
        Assert.Equal("", cache.GetFilePath(a));

        cache.Clear();
        Assert.True(Directory.Exists(Dir()));
        Assert.Empty(Directory.GetFileSystemEntries(Dir()));
        Assert.False(cache.IsExsitSource(b));
    }

    [Fact]
    public void The_index_is_read_up_to_its_first_empty_line_and_a_bad_line_fails()
    {
        Directory.CreateDirectory(Dir());
        // The empty second line ends the reading, so 34 and the unparsable text are not reached
        // and only -12 is indexed. In the next index no empty line comes before the x, so it
        // throws.
        File.WriteAllText(Path.Combine(Dir(), "config"), "-12\n\n34\nnot a number");
        Assert.Equal(new[] { -12 }, NewCache().hash_map);

        File.WriteAllText(Path.Combine(Dir(), "config"), "5\nx");
        Assert.Throws<InvalidDataException>(() => NewCache());
    }

    [Theory]
    [InlineData("http://elsewhere/other.png")] // another URL with the same hash
    [InlineData(null)]                         // a file from before URLs were kept
    public void A_file_stored_for_another_url_is_never_served(string storedFor)
    {
        var url = server.With("/mine.png", "mine").Url("/mine.png");
        Directory.CreateDirectory(Dir());
        File.WriteAllText(Path.Combine(Dir(), "config"), HashName(url));
        File.WriteAllText(Path.Combine(Dir(), HashName(url)), "someone else's bytes");
        if (storedFor != null) File.WriteAllText(Path.Combine(Dir(), HashName(url) + "_url"), storedFor);
        var cache = NewCache();

        Assert.False(cache.IsExsitSource(url));
        Assert.Equal("", cache.GetFilePath(url));
        // Starts as a non-null array, so the null check proves that the callback ran and passed
        // null.
        byte[] direct = new byte[1];
        cache.LoadLocal(url, d => direct = d);
        Assert.Null(direct);

        Assert.Equal("mine", Encoding.UTF8.GetString(Fetch(cache, url)));
        Assert.Equal(1, server.Hits("/mine.png"));
        Assert.Equal(url, File.ReadAllText(Path.Combine(Dir(), HashName(url) + "_url")));
        // The hash was in the index before the download, so storing the file again must not list
        // it twice.
        Assert.Equal(new[] { TextHash.Compute(url) }, cache.hash_map);
    }

    [Fact]
    public void A_directory_name_that_leaves_the_cache_root_is_refused()
    {
        var cache = new OndraObject("cache").AddComponent<ResourceCache>();

        // Seen from the cache root, this name climbs above the persistent folder as well.
        Assert.Throws<UnauthorizedAccessException>(() => cache.SetAssetDirectory("../../outside"));
    }
}
