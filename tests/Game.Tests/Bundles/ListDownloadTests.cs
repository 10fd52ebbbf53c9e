/*
 * Drives AssetBundleListDownloader through whole list downloads against a local server. Each test
 * builds a list of entries whose sizes and checksums come from the bundles in the dictionary,
 * hands it to Run, and gets back the downloader with the bundles it delivered. In a successful
 * download the manifest is fetched first, the bytes still to fetch are reported, the reporter may
 * refuse, and then the bundles are fetched one after another. RecordingReporter notes the order of
 * its calls, the server notes the requests, and ServerResourceVersionChecker shows whether a
 * version was recorded.
 */
using System.Collections;
using System.Diagnostics;
using Velmor.Engine;
using Velmor.Game.Tests.Net;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using static Velmor.Util.Ab.AssetBundleManager;

namespace Velmor.Game.Tests.Bundles;

/// <summary>A reporter that writes down every call with the frame it came in.</summary>
public sealed class RecordingReporter : AssetBundleDownloadHandler
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Each entry keeps the frame number, so a test can tell whether two reports came in the same
    /// frame.
    /// </summary>
    public readonly List<(ulong bytes, bool done, int frame)> Progress = new();
    /// <summary>
    /// The answer IsCancelled gives; true turns the download down once its size is known.
    /// </summary>
    public bool Refuse;
    public bool PauseBeforeEach = true;
    /// <summary>
    /// Runs inside OnStart, which lets a test look at the world between the manifest and the first
    /// bundle.
    /// </summary>
    public Action AtStart;

    public void OnError(string error) => Calls.Add("OnError(" + error + ")");

    /// <summary>
    /// As an iterator it records nothing until the downloader steps it, and then it holds the
    /// download up for one step.
    /// </summary>
    public IEnumerator OnStart(int totalDownloadBytes)
    {
        Calls.Add("OnStart(" + totalDownloadBytes + ")");
        AtStart?.Invoke();
        yield return null;
    }

    public bool IsCancelled
    {
        // Reading the property is recorded too, so an extra read would change the expected call
        // lists.
        get
        {
            Calls.Add("IsCancelled");
            return Refuse;
        }
    }

    public void OnProgress(ulong downloadedBytes, bool done)
    {
        Calls.Add(done ? "Done" : "Progress");
        Progress.Add((downloadedBytes, done, Time.frameCount));
    }

    public bool OnStartOne()
    {
        Calls.Add("OnStartOne");
        return PauseBeforeEach;
    }
}

[Collection(NetworkCollection.Name)]
public sealed class ListDownloadTests : IDisposable
{
    readonly HeadlessDriver driver = HeadlessDriver.Start();
    readonly BundleServer server = new();
    readonly LogCapture capture = LogCapture.Start();
    /// <summary>
    /// The content by bundle name. Manifest and Entry read it when they are called, so a test that
    /// swaps a bundle has to do so before it builds its list.
    /// </summary>
    readonly Dictionary<string, byte[]> bundles = new();

    public ListDownloadTests()
    {
        // the packaged bundles hold the game's own kinds (the costume bundle's character settings)
        BundleReadersRegistration.Register();
        Caching.cachePath = Path.Combine(driver.PersistentFolder, "cache");
        // The recorded version is static, so it is reset both before and after each test;
        // otherwise one test's version would show up in the next.
        ServerResourceVersionChecker.Reset();
        bundles["internal"] = new TestBundles.Builder("internal").Sprite("i").Bytes();
        bundles["deco"] = new TestBundles.Builder("deco").Sprite("d", 16, 16).Bytes();
        bundles["profile_icon"] = new TestBundles.Builder("profile_icon").Sprite("p", 8, 8).Bytes();
        bundles["costume"] = new TestBundles.Builder("costume").Sprite("c", 12, 12).Bytes();
    }

    public void Dispose()
    {
        ServerResourceVersionChecker.Reset();
        capture.Dispose();
        server.Dispose();
        driver.Dispose();
    }

    /// <summary>
    /// Lists each bundle with the hash of its current bytes, which ties the manifest to the content
    /// in the dictionary.
    /// </summary>
    byte[] Manifest(params string[] stems) =>
        BundleWriter.WriteManifest("manifest", stems.Select(s => new BundleHashInfo { name = s + ".ab", hash = Hash128.Compute(bundles[s]) }));

    /// <summary>
    /// Publishes the bundle and describes it from the same bytes, so size and checksum match what
    /// the server sends.
    /// </summary>
    Asset Entry(int kind, string stem, uint id = 1)
    {
        var bytes = bundles[stem];
        return new Asset { id = id, kind = kind, size = bytes.Length, url = server.Put("/ab/" + stem + ".ab", bytes), crc = Crc32.Compute(bytes) };
    }

    /// <summary>
    /// The id is part of the URL, so a manifest with a new id is served from an address of its own.
    /// </summary>
    Asset ManifestEntry(byte[] manifest, uint id = 1) =>
        new() { id = id, kind = 1, size = manifest.Length, url = server.Put("/ab/manifest" + id + ".ab", manifest), crc = Crc32.Compute(manifest) };

    /// <summary>
    /// The manifest names four bundles but the list has entries for only three: "internal" has
    /// none, and the download must skip it.
    /// </summary>
    List<Asset> FullList(uint manifestId = 1) => new()
    {
        ManifestEntry(Manifest("internal", "deco", "profile_icon", "costume"), manifestId),
        Entry(3, "deco"), Entry(4, "profile_icon"), Entry(5, "costume"),
    };

    (AssetBundleListDownloader downloader, Dictionary<AssetBundleName, AssetBundle> loaded) Run(RecordingReporter reporter, List<Asset> list, int version = 7)
    {
        // Stays null unless the downloader calls back, so callers read null as "nothing was
        // delivered".
        Dictionary<AssetBundleName, AssetBundle> loaded = null;
        var downloader = new AssetBundleListDownloader(reporter, d => loaded = d);
        var routine = StaticRoutines.Start(downloader.Download(list, version));
        var clock = Stopwatch.StartNew();
        while (!routine.isDone)
        {
            // The limit is real time, not game time, so a download that never ends fails the test
            // instead of blocking it.
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("the list download did not end");
            driver.Step(0.05f);
            Thread.Sleep(1);
        }
        return (downloader, loaded);
    }

    [Fact]
    public void A_list_without_a_manifest_reports_the_error_and_fetches_nothing()
    {
        var reporter = new RecordingReporter();
        var (downloader, loaded) = Run(reporter, new List<Asset> { Entry(3, "deco") });
        Assert.Equal(new[] { "OnError(Manifest data is not found.)" }, reporter.Calls);
        Assert.False(downloader.isSuccess);
        Assert.Null(loaded);
        // Without a manifest entry even the listed deco bundle is not requested.
        Assert.Empty(server.Requests);
        Assert.Equal(0, ServerResourceVersionChecker.AssetBundleVersion);
    }

    [Fact]
    public void A_first_download_fetches_the_needed_bundles_with_their_own_byte_counts_then_the_cache_serves_them()
    {
        var reporter = new RecordingReporter();
        string[] openAtStart = null;
        reporter.AtStart = () => openAtStart = AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name).ToArray();
        var list = FullList();
        var (downloader, loaded) = Run(reporter, list);

        Assert.True(downloader.isSuccess);
        // Neither the manifest nor the skipped internal bundle counts towards the reported total.
        int total = bundles["deco"].Length + bundles["profile_icon"].Length + bundles["costume"].Length;
        Assert.Equal("OnStart(" + total + ")", reporter.Calls[0]);
        Assert.Equal("IsCancelled", reporter.Calls[1]);
        Assert.Empty(openAtStart);                               // the manifest bundle is gone before the first fetch
        Assert.Equal(new[] { "/ab/manifest1.ab", "/ab/deco.ab", "/ab/profile_icon.ab", "/ab/costume.ab" }, server.Requests);
        Assert.Contains("No need to download file: internal.ab", capture.Messages(LogType.Log));
        Assert.Contains("ab:deco.ab cached: False", capture.Messages(LogType.Log));
        // Each final count is that bundle's own length, not a running total over the list.
        Assert.Equal(new[] { (ulong)bundles["deco"].Length, (ulong)bundles["profile_icon"].Length, (ulong)bundles["costume"].Length },
            reporter.Progress.Where(p => p.done).Select(p => p.bytes));
        Assert.Equal(new[] { AssetBundleName.DECO, AssetBundleName.PROFILE_ICON, AssetBundleName.COSTUME }, loaded.Keys);
        Assert.NotNull(loaded[AssetBundleName.COSTUME].LoadAsset<Sprite>("c"));
        Assert.Equal(7, ServerResourceVersionChecker.AssetBundleVersion);

        // everything cached now: nothing goes over the network, nothing is reported as progress
        ServerResourceVersionChecker.Reset();
        var again = new RecordingReporter();
        var (second, loadedAgain) = Run(again, list, 8);
        Assert.True(second.isSuccess);
        // Cached bundles add nothing to the size, so it is 0. The reporter is still asked before
        // each of the three, but no progress follows.
        Assert.Equal(new[] { "OnStart(0)", "IsCancelled", "OnStartOne", "OnStartOne", "OnStartOne" }, again.Calls);
        // The same four requests as after the first run: the manifest came from the cache as well.
        Assert.Equal(4, server.Requests.Length);
        Assert.Equal(3, loadedAgain.Count);
        Assert.Equal(8, ServerResourceVersionChecker.AssetBundleVersion);
    }

    [Fact]
    public void A_transfer_reports_partial_counts_and_its_final_count_a_frame_later()
    {
        // Random pixels hardly compress, so the picture makes a bundle large enough to be seen
        // arriving in parts. The fixed seed keeps its content the same from run to run.
        var noise = new Texture2D(96, 96);
        var random = new Random(5);
        for (int y = 0; y < 96; y++)
            for (int x = 0; x < 96; x++) noise.SetPixel(x, y, new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1));
        var index = new BundleIndex { name = "deco" };
        index.assets.Add(new BundleAssetInfo { name = "noise", kind = BundleAssetKind.Sprite, file = "noise.png" });
        bundles["deco"] = BundleWriter.Write(index, new Dictionary<string, byte[]> { ["noise.png"] = noise.EncodeToPNG() });
        // The pause leaves the loop time to step many frames while the transfer is only partly
        // done.
        server.SplitPauseMilliseconds = 400;

        var reporter = new RecordingReporter();
        var (downloader, _) = Run(reporter, new List<Asset> { ManifestEntry(Manifest("deco")), Entry(3, "deco") });
        Assert.True(downloader.isSuccess);
        var partial = reporter.Progress.Where(p => !p.done).ToList();
        var final = Assert.Single(reporter.Progress, p => p.done);
        Assert.NotEmpty(partial);
        // A partial report may already carry the full length, so equality is allowed here; the
        // next check demands at least one that is really short.
        Assert.All(partial, p => Assert.True(p.bytes <= (ulong)bundles["deco"].Length));
        Assert.Contains(partial, p => p.bytes < (ulong)bundles["deco"].Length);
        Assert.Equal((ulong)bundles["deco"].Length, final.bytes);
        // The final report must not share a frame with the last partial one.
        Assert.True(final.frame > partial.Last().frame);
    }

    [Fact]
    public void When_one_bundle_fails_the_earlier_ones_are_unloaded_and_the_later_ones_never_requested()
    {
        var list = FullList();
        // FullList has just published a good file at this path, so the failure is set afterwards.
        server.Fail("/ab/profile_icon.ab", 500);
        var reporter = new RecordingReporter();
        var (downloader, loaded) = Run(reporter, list);

        Assert.False(downloader.isSuccess);
        Assert.Null(loaded);
        Assert.Equal(new[] { "/ab/manifest1.ab", "/ab/deco.ab", "/ab/profile_icon.ab" }, server.Requests);
        Assert.Single(reporter.Calls, c => c.StartsWith("OnError("));
        // The downloader still lists the deco bundle that had arrived, but the bundle itself has
        // been unloaded.
        Assert.True(downloader.LoadedAssets[AssetBundleName.DECO].isUnloaded);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(0, ServerResourceVersionChecker.AssetBundleVersion);
        // The call just before the error is a final progress report: the failed transfer is closed
        // off first. Had it not been, OnStartOne would stand here.
        Assert.Equal("Done", reporter.Calls[reporter.Calls.IndexOf(reporter.Calls.First(c => c.StartsWith("OnError("))) - 1]);
    }

    [Fact]
    public void A_failed_manifest_ends_the_download_before_the_size_is_reported()
    {
        var list = FullList();
        server.Fail("/ab/manifest1.ab", 404);
        var reporter = new RecordingReporter();
        var (downloader, _) = Run(reporter, list);
        Assert.False(downloader.isSuccess);
        // The error is the only call: with no manifest there is no size to report and nothing to
        // refuse.
        Assert.Single(reporter.Calls);
        Assert.StartsWith("OnError(", reporter.Calls[0]);
        Assert.Equal(new[] { "/ab/manifest1.ab" }, server.Requests);
    }

    [Fact]
    public void Refusing_the_size_fetches_nothing_and_records_no_version()
    {
        var reporter = new RecordingReporter { Refuse = true };
        var (downloader, loaded) = Run(reporter, FullList());
        Assert.False(downloader.isSuccess);
        Assert.Null(loaded);
        // The manifest is needed to work out the size, so it has been fetched by the time the
        // reporter refuses.
        Assert.Equal(new[] { "/ab/manifest1.ab" }, server.Requests);
        Assert.Equal(0, ServerResourceVersionChecker.AssetBundleVersion);
    }

    [Fact]
    public void The_later_of_two_entries_of_a_kind_is_used_and_unlisted_or_unknown_bundles_are_skipped()
    {
        // Shares its kind with the good deco entry that follows. Nothing is published at its URL,
        // so using it by mistake would show in the requests.
        var stale = new Asset { id = 1, kind = 3, size = 10, url = server.BaseUrl + "/ab/old-deco.ab", crc = 0 };
        var list = new List<Asset>
        {
            ManifestEntry(Manifest("deco", "costume")),
            stale, Entry(3, "deco"),
            new Asset { id = 1, kind = 9, size = 10, url = server.BaseUrl + "/ab/other.ab" },
        };
        var reporter = new RecordingReporter();
        var (downloader, loaded) = Run(reporter, list);
        Assert.True(downloader.isSuccess);
        // Costume is in the manifest but has no entry, and kind 9 is matched by nothing in the
        // manifest; both are passed over without failing the download.
        Assert.Equal(new[] { AssetBundleName.DECO }, loaded.Keys);
        Assert.Equal(new[] { "/ab/manifest1.ab", "/ab/deco.ab" }, server.Requests);
        Assert.Contains("No need to download file: costume.ab", capture.Messages(LogType.Log));
    }

    [Fact]
    public void A_new_version_of_a_bundle_clears_the_cached_old_one_before_it_is_fetched()
    {
        // Fills the cache with the old version that the second download has to replace.
        Run(new RecordingReporter(), new List<Asset> { ManifestEntry(Manifest("deco")), Entry(3, "deco") });
        var oldHash = Hash128.Compute(bundles["deco"]);
        bundles["deco"] = new TestBundles.Builder("deco").Sprite("d2", 20, 20).Bytes();

        var reporter = new RecordingReporter();
        // The hash of deco has changed, so the manifest has too; id 2 gives it a URL of its own.
        var (downloader, loaded) = Run(reporter, new List<Asset> { ManifestEntry(Manifest("deco"), 2), Entry(3, "deco") });
        Assert.True(downloader.isSuccess);
        Assert.Contains("Remove cache: deco.ab, succeeded: True", capture.Messages(LogType.Log));
        Assert.Equal(new[] { Hash128.Compute(bundles["deco"]) }, Caching.GetCachedVersions("deco"));
        // Guards the test itself: if both versions had the same hash, the check above would prove
        // nothing.
        Assert.NotEqual(oldHash, Hash128.Compute(bundles["deco"]));
        Assert.NotNull(loaded[AssetBundleName.DECO].LoadAsset<Sprite>("d2"));
    }

    [Fact]
    public void The_packaged_asset_list_downloads_the_packaged_bundles()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "AB", "linux64");
        // The whole folder is published, internal.ab included, so its absence from the requests
        // below is the downloader's choice.
        foreach (var file in Directory.GetFiles(folder, "*.ab")) server.Put("/ab/linux64/" + Path.GetFileName(file), File.ReadAllBytes(file));
        var (list, version) = PackagedAssetList.Load("linux64", server.BaseUrl + "/ab/linux64");
        var reporter = new RecordingReporter();
        var (downloader, loaded) = Run(reporter, list, version);
        // The recorded calls serve as the failure message, so a failed run shows the reported
        // error.
        Assert.True(downloader.isSuccess, string.Join(" | ", reporter.Calls));
        Assert.Equal(new[] { AssetBundleName.DECO, AssetBundleName.PROFILE_ICON, AssetBundleName.COSTUME }, loaded.Keys);
        Assert.NotNull(loaded[AssetBundleName.DECO].LoadAsset<SpriteAtlas>("DecoAtlas"));
        Assert.NotNull(loaded[AssetBundleName.COSTUME].LoadAsset<CharacterSettings>("CharacterSettings"));
        Assert.DoesNotContain("/ab/linux64/internal.ab", server.Requests);
        Assert.Equal(version, ServerResourceVersionChecker.AssetBundleVersion);
    }

    /// <summary>
    /// Known kinds map to the bundle name used in the manifest; the others, such as 0 and 2, fall
    /// back to the number as text.
    /// </summary>
    [Theory]
    [InlineData(1, "manifest")]
    [InlineData(3, "deco")]
    [InlineData(4, "profile_icon")]
    [InlineData(5, "costume")]
    [InlineData(0, "0")]
    [InlineData(2, "2")]
    public void Entries_are_keyed_by_their_kind(int kind, string key) => Assert.Equal(key, AssetBundleListDownloader.KeyOf(kind));
}
