using System.Collections;
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.UserData;
using static Velmor.Util.Ab.AssetBundleManager;

namespace Velmor.Util.Ab;

/// <summary>
/// What a list download reports to. Members in call order: <see cref="OnError"/> (a fetch
/// failed, or "Manifest data is not found."), <see cref="OnStart"/> (step routine, once, with the
/// bytes still to fetch; the download waits for it), <see cref="IsCancelled"/> (read once after
/// it), <see cref="OnProgress"/> (the current bundle's own bytes so far, while a bundle that is
/// not cached is fetched), <see cref="OnStartOne"/> (before each bundle when nothing at all
/// comes from the network; true asks for one frame's pause).
/// </summary>
public interface AssetBundleDownloadHandler
{
    void OnError(string error);

    IEnumerator OnStart(int totalDownloadBytes);

    bool IsCancelled { get; }

    void OnProgress(ulong downloadedBytes, bool done);

    bool OnStartOne();
}

/// <summary>
/// One list download: fetch the manifest bundle of the server's asset list, choose the bundles
/// the list and the manifest both name (not the internal one), report the bytes to fetch, take
/// each from the disk cache or the network one after another, and hand them to the registry
/// (<see cref="AssetBundleManager.OnDownloaded"/>). A failure or a refusal hands over nothing
/// and unloads what was fetched.
/// </summary>
public class AssetBundleListDownloader
{
    /// <summary>Kinds of the asset list's entries (there are no kinds 0 and 2).</summary>
    public enum AssetBundleKind
    {
        MANIFEST = 1,
        DECO = 3,
        PROFILE_ICON = 4,
        COSTUME = 5,
    }

    /// <summary>One bundle to fetch.</summary>
    public class AssetBundleData
    {
        public AssetBundleName name;
        public CachedAssetBundle cachedAb;
        public Asset asset;
        public bool cached;
    }

    public const string MANIFEST_ASSET_NAME = "AssetBundleManifest";
    public const string MANIFEST_NOT_FOUND = "Manifest data is not found.";

    readonly Dictionary<AssetBundleName, AssetBundle> loadedAssets = new();
    readonly AssetBundleDownloadHandler handler;
    readonly Action<Dictionary<AssetBundleName, AssetBundle>> onLoaded;
    bool isCancelled, isError;

    public AssetBundleListDownloader(AssetBundleDownloadHandler handler, Action<Dictionary<AssetBundleName, AssetBundle>> onLoaded)
    {
        this.handler = handler;
        this.onLoaded = onLoaded;
    }

    public bool isSuccess => !isCancelled && !isError;

    /// <summary>The bundles fetched so far (kept after a failure, though unloaded).</summary>
    public IReadOnlyDictionary<AssetBundleName, AssetBundle> LoadedAssets => loadedAssets;

    /// <summary>The key of an asset-list entry: its kind's lower-case name, or its digits for an unknown kind.</summary>
    public static string KeyOf(int kind) =>
        Enum.IsDefined(typeof(AssetBundleKind), kind) ? ((AssetBundleKind)kind).ToString().ToLowerInvariant() : kind.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The whole list download (step routine).</summary>
    public IEnumerator Download(List<Asset> assetList, int assetBundleVersion)
    {
        Asset manifestAsset = null;
        var map = new Dictionary<string, Asset>(StringComparer.Ordinal);
        foreach (var asset in assetList ?? new List<Asset>())
        {
            if (asset == null) continue;
            if (asset.kind == (int)AssetBundleKind.MANIFEST) manifestAsset = asset;
            else map[KeyOf(asset.kind)] = asset;
        }
        if (manifestAsset == null)
        {
            isError = true;
            handler.OnError(MANIFEST_NOT_FOUND);
            yield break;
        }

        var manifestDownloader = new AssetBundleDownloader(handler, false);
        yield return manifestDownloader.Download(BundleWebRequest.Get(manifestAsset.url, manifestAsset.id, manifestAsset.crc));
        var manifestBundle = manifestDownloader.assetBundle;
        if (manifestBundle == null)
        {
            isError = true;
            yield break;
        }
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(MANIFEST_ASSET_NAME);
        if (manifest == null)
        {
            // a bundle that holds no manifest is as good as none
            Log.Warning("The manifest bundle holds no " + MANIFEST_ASSET_NAME);
            manifestBundle.Unload(true);
            isError = true;
            handler.OnError("");
            yield break;
        }
        Log.Info("All asset bundles " + string.Join(",", manifest.GetAllAssetBundles()));
        var list = GetDownloadAssets(manifest, map).ToList();
        manifestBundle.Unload(true);

        yield return DownloadAssetBundles(list);

        if (isSuccess)
        {
            ServerResourceVersionChecker.AssetBundleVersion = assetBundleVersion;
            onLoaded?.Invoke(loadedAssets);
        }
        else
        {
            foreach (var bundle in loadedAssets.Values) bundle?.Unload(true);
        }
    }

    /// <summary>The bundles to fetch, in manifest order; checks the cache and clears stale versions as it goes.</summary>
    public IEnumerable<AssetBundleData> GetDownloadAssets(AssetBundleManifest manifest, Dictionary<string, Asset> map)
    {
        var names = Enum.GetNames(typeof(AssetBundleName));
        foreach (var name in manifest.GetAllAssetBundles())
        {
            var stem = name.Replace(AB_EXTENSION, "");
            var upper = stem.ToUpperInvariant();
            if (!names.Contains(upper) || !map.TryGetValue(stem, out var asset))
            {
                Log.Info("No need to download file: " + name);
                continue;
            }
            var identity = new CachedAssetBundle(stem, manifest.GetAssetBundleHash(name));
            bool cached = Caching.IsVersionCached(identity);
            Log.Info(string.Format("ab:{0} cached: {1}", name, cached ? "True" : "False"));
            if (!cached)
            {
                bool removed = Caching.ClearAllCachedVersions(stem);
                Log.Info(string.Format("Remove cache: {0}, succeeded: {1}", name, removed ? "True" : "False"));
            }
            yield return new AssetBundleData
            {
                name = Enum.Parse<AssetBundleName>(upper),
                cachedAb = identity,
                asset = asset,
                cached = cached,
            };
        }
    }

    /// <summary>Reports the size, then fetches each bundle in order, stopping at the first failure.</summary>
    public IEnumerator DownloadAssetBundles(List<AssetBundleData> list)
    {
        long sum = 0;
        foreach (var entry in list)
            if (!entry.cached) sum += Math.Max(0, entry.asset.size);
        int total = (int)Math.Min(sum, int.MaxValue);
        yield return handler.OnStart(total);
        if (handler.IsCancelled)
        {
            isCancelled = true;
            yield break;
        }
        foreach (var entry in list)
        {
            if (total == 0 && handler.OnStartOne()) yield return null;
            yield return DownloadAssetBundle(entry);
            if (isError) yield break;
        }
    }

    /// <summary>One fetch through the disk cache (a cached bundle comes without network traffic and without progress reports).</summary>
    public IEnumerator DownloadAssetBundle(AssetBundleData entry)
    {
        var downloader = new AssetBundleDownloader(handler, !entry.cached);
        yield return downloader.Download(BundleWebRequest.Get(entry.asset.url, entry.cachedAb, entry.asset.crc));
        if (downloader.assetBundle == null) isError = true;
        else loadedAssets[entry.name] = downloader.assetBundle;
    }
}

/// <summary>Fetches one bundle and reports its bytes to the list download's reporter.</summary>
public class AssetBundleDownloader
{
    readonly AssetBundleDownloadHandler handler;
    readonly bool handleBytesProgress;

    public AssetBundleDownloader(AssetBundleDownloadHandler handler, bool handleBytesProgress)
    {
        this.handler = handler;
        this.handleBytesProgress = handleBytesProgress;
    }

    /// <summary>The fetched bundle; null until fetched and on failure.</summary>
    public AssetBundle assetBundle { get; private set; }

    /// <summary>Sends the request (time-out twice the API's), waits, and keeps its bundle; reports a failure through <c>OnError</c>.</summary>
    public IEnumerator Download(BundleWebRequest request)
    {
        var start = Time.realtimeSinceStartup;
        request.timeout = ApiConstants.TIME_OUT_SEC * 2;
        try
        {
            yield return WaitRequest(request);
            Log.Info(string.Format("GetAssetBundle {0}, time: {1}s", request.url, Time.realtimeSinceStartup - start));
            bool networkError = request.result == HttpResult.ConnectionError;
            bool httpError = request.result == HttpResult.ProtocolError;
            if (networkError || httpError)
            {
                Log.Info(string.Format("networkError: {0}, error: {1}", networkError ? "True" : "False", httpError ? "True" : "False"));
                Log.Warning(request.error);
                handler.OnError(request.error);
            }
            else
            {
                assetBundle = request.assetBundle;
                if (assetBundle == null)
                {
                    if (!string.IsNullOrEmpty(request.error)) Log.Warning(request.error);
                    handler.OnError("");
                }
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Sends the request and waits for it; with byte reports, reports each change once per frame and the final count (done) one frame before ending.</summary>
    public IEnumerator WaitRequest(BundleWebRequest request)
    {
        var operation = request.SendWebRequest();
        if (!handleBytesProgress)
        {
            yield return operation;
            yield break;
        }
        long last = 0;
        while (true)
        {
            if (request.isDone)
            {
                handler.OnProgress((ulong)Math.Max(0, request.downloadedBytes), true);
                yield return null;
                yield break;
            }
            long now = request.downloadedBytes;
            if (now != last)
            {
                handler.OnProgress((ulong)Math.Max(0, now), false);
                last = now;
            }
            yield return null;
        }
    }
}
