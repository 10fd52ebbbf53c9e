/*
 * Fetches bundles from a local server through a disk cache and checks what the cache holds
 * afterwards. The constructor starts a headless world, points the static cache path into that
 * world's own folder and builds one small sprite bundle. Each fetch test publishes bytes on the
 * server and sends requests through Run, which steps the world until the request ends. It then
 * compares the request's result with what Caching reports or with the number of requests the
 * server received.
 */
using System.Diagnostics;
using Velmor.Engine;

namespace Velmor.Game.Tests.Bundles;

/// <summary>Fetches through the disk cache, each test in its own world and cache folder.</summary>
public sealed class BundleCacheTests : IDisposable
{
    readonly HeadlessDriver driver = HeadlessDriver.Start();
    readonly BundleServer server = new();
    readonly byte[] deco;

    public BundleCacheTests()
    {
        // The cache path is static, so it has to point into this world's folder before a test
        // makes its first request or cache query.
        Caching.cachePath = Path.Combine(driver.PersistentFolder, "cache");
        deco = new TestBundles.Builder("deco").Sprite("deco_1").Bytes();
    }

    public void Dispose()
    {
        server.Dispose();
        driver.Dispose();
    }

    /// <summary>
    /// Steps the world while it waits, so work that finishes on a frame can finish. A stuck fetch
    /// fails after 15 seconds of real time instead of hanging the run. The request comes back
    /// whatever its outcome, so callers check result themselves.
    /// </summary>
    BundleWebRequest Run(BundleWebRequest request)
    {
        request.SendWebRequest();
        var clock = Stopwatch.StartNew();
        while (!request.isDone)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) Assert.Fail("the fetch did not end");
            driver.Step(0.05f);
            Thread.Sleep(1);
        }
        return request;
    }

    /// <summary>
    /// The hash is computed from the content, so different bytes under the same name "deco" make a
    /// different cache identity.
    /// </summary>
    CachedAssetBundle Identity(byte[] bytes) => new("deco", Hash128.Compute(bytes));

    [Fact]
    public void A_fetched_bundle_is_kept_under_its_name_and_hash_and_served_from_the_cache_next_time()
    {
        var url = server.Put("/ab/deco.ab", deco);
        var id = Identity(deco);
        Assert.False(Caching.IsVersionCached(id));

        var first = Run(BundleWebRequest.Get(url, id, Crc32.Compute(deco)));
        Assert.Equal(HttpResult.Success, first.result);
        Assert.False(first.fromCache);
        Assert.NotNull(first.assetBundle.LoadAsset<Sprite>("deco_1"));
        Assert.True(Caching.IsVersionCached(id));
        Assert.Equal(new[] { id.hash }, Caching.GetCachedVersions("deco"));

        var second = Run(BundleWebRequest.Get(url, id, Crc32.Compute(deco)));
        Assert.True(second.fromCache);
        Assert.NotNull(second.assetBundle);
        // Still one request after two fetches: the second never reached the server.
        Assert.Single(server.Requests);

        Assert.True(Caching.ClearAllCachedVersions("deco"));
        Assert.False(Caching.IsVersionCached(id));
    }

    [Theory]
    [InlineData("crc")]
    [InlineData("hash")]
    public void A_download_that_fails_its_checksum_is_refused_and_not_cached(string which)
    {
        var url = server.Put("/ab/deco.ab", deco);
        // Each case spoils one check and keeps the other right, so the error text shows which
        // check refused the download. Here the hash belongs to a one-byte array.
        var id = which == "hash" ? new CachedAssetBundle("deco", Hash128.Compute(new byte[] { 1 })) : Identity(deco);
        // Flipping the lowest bit gives a checksum that is certain to differ from the right one.
        uint crc = which == "crc" ? Crc32.Compute(deco) ^ 1 : Crc32.Compute(deco);

        var r = Run(BundleWebRequest.Get(url, id, crc));
        Assert.Equal(HttpResult.DataProcessingError, r.result);
        Assert.Null(r.assetBundle);
        Assert.Contains(which == "crc" ? "CRC Mismatch" : "Hash mismatch", r.error);
        Assert.Empty(Caching.GetCachedVersions("deco"));
    }

    [Fact]
    public void A_damaged_cached_copy_is_dropped_and_fetched_again()
    {
        var url = server.Put("/ab/deco.ab", deco);
        var id = Identity(deco);
        Run(BundleWebRequest.Get(url, id, Crc32.Compute(deco)));
        // The file stays at its path under the same name and hash, so only its content can give
        // the damage away.
        File.WriteAllBytes(Caching.GetCachedPath(id), new byte[] { 1, 2, 3 });

        using var capture = LogCapture.Start();
        var again = Run(BundleWebRequest.Get(url, id, Crc32.Compute(deco)));
        Assert.Equal(HttpResult.Success, again.result);
        Assert.False(again.fromCache);
        Assert.Equal(2, server.Requests.Length);
        Assert.Equal(deco, File.ReadAllBytes(Caching.GetCachedPath(id)));
        Assert.Contains(capture.Messages(LogType.Warning), m => m.Contains("is damaged"));
    }

    [Fact]
    public void Failures_below_and_at_http_level_end_without_a_bundle()
    {
        server.Fail("/ab/deco.ab", 500);
        var http = Run(BundleWebRequest.Get(server.BaseUrl + "/ab/deco.ab", Identity(deco), 0));
        Assert.Equal((HttpResult.ProtocolError, 500L), (http.result, http.responseCode));
        Assert.Null(http.assetBundle);

        // Nothing should be listening on a free port, so this request fails before there is any
        // HTTP status.
        var refused = Run(BundleWebRequest.Get("http://127.0.0.1:" + Net.LoopbackServer.FreePort() + "/deco.ab", Identity(deco), 0));
        Assert.Equal(HttpResult.ConnectionError, refused.result);

        // The transfer itself works here; the two bytes just cannot be opened as a bundle.
        var notABundle = Run(BundleWebRequest.Get(server.Put("/text", new byte[] { 65, 66 }), 0));
        Assert.Equal(HttpResult.DataProcessingError, notABundle.result);
        Assert.Empty(Caching.GetCachedVersions("deco"));
    }

    [Fact]
    public void A_version_keyed_bundle_keeps_only_its_latest_version()
    {
        var manifest = BundleWriter.WriteManifest("manifest", new[] { new BundleHashInfo { name = "deco.ab", hash = Hash128.Compute(deco) } });
        var url = server.Put("/ab/manifest.ab", manifest);
        // Both versions serve identical bytes, so only the version number can make the second
        // fetch miss the cache.
        Run(BundleWebRequest.Get(url, 3u, Crc32.Compute(manifest)));
        var r = Run(BundleWebRequest.Get(url, 4u, Crc32.Compute(manifest)));
        Assert.False(r.fromCache);
        // Version 4 is stored under new Hash128(4u), and storing it has removed version 3.
        Assert.Equal(new[] { new Hash128(4u) }, Caching.GetCachedVersions(BundleWebRequest.NameForUrl(url)));
        Assert.Equal(Hash128.Compute(deco), r.assetBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest").GetAssetBundleHash("deco.ab"));
        // The query string does not change the cache name, so the copy stored for the plain URL
        // answers this one too.
        Assert.True(Run(BundleWebRequest.Get(url + "?x=1", 4u, 0)).fromCache);
    }

    [Theory]
    [InlineData("../deco")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("..")]
    public void Names_that_are_not_plain_file_names_are_refused(string name)
    {
        // Joined to the cache folder, "../deco" would climb out of it and "a/b" would nest. Such
        // names get a null path, and clearing them reports false.
        var id = new CachedAssetBundle(name, Hash128.Compute(deco));
        Assert.Null(Caching.GetCachedPath(id));
        Assert.False(Caching.IsVersionCached(id));
        Assert.False(Caching.ClearAllCachedVersions(name));
    }
}
