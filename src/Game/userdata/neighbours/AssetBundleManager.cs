using System.Collections;
using Velmor.Engine;
using Velmor.UserData;

namespace Velmor.Util.Ab;

// The least of the asset-bundle layer that the login chain and the end of the tutorial use: the
// reporter interface, the registry flags and a list download that fetches every listed bundle
// into memory. The bundle layer replaces this file with its cache-aware downloader.

/// <summary>
/// What a list download reports to, in call order: <see cref="OnError"/> (a fetch failed),
/// <see cref="OnStart"/> (once, with the bytes to fetch; the download waits for it),
/// <see cref="IsCancelled"/> (read once after it), <see cref="OnProgress"/> (the current
/// bundle's bytes so far) and <see cref="OnStartOne"/> (before each bundle; true asks for a
/// frame's pause).
/// </summary>
public interface AssetBundleDownloadHandler
{
    void OnError(string error);

    IEnumerator OnStart(int totalDownloadBytes);

    bool IsCancelled { get; }

    void OnProgress(ulong downloadedBytes, bool done);

    bool OnStartOne();
}

/// <summary>The loaded bundles of this session and the switch that keeps every bundle packaged.</summary>
public static class AssetBundleManager
{
    static readonly Dictionary<uint, byte[]> loaded = new();

    /// <summary>Whether this session's bundles have been downloaded.</summary>
    public static bool isDownloaded { get; private set; }

    /// <summary>Developer switch: bundles come from the packaged copies, nothing is downloaded.</summary>
    public static bool useLocalFile { get; set; }

    /// <summary>Bundle bytes by asset id, as the last successful download left them.</summary>
    public static IReadOnlyDictionary<uint, byte[]> LoadedBundles => loaded;

    /// <summary>A list download whose bundles join the registry when it succeeds.</summary>
    public static AssetBundleListDownloader CreateDownloader(AssetBundleDownloadHandler handler) => new(handler, OnDownloaded);

    internal static void OnDownloaded(Dictionary<uint, byte[]> bundles)
    {
        foreach (var pair in bundles) loaded[pair.Key] = pair.Value;
        isDownloaded = true;
    }

    /// <summary>Forgets every bundle (a new title scene, tests).</summary>
    internal static void Clear()
    {
        loaded.Clear();
        isDownloaded = false;
    }
}

/// <summary>One download of the server's asset list, one bundle after another.</summary>
public class AssetBundleListDownloader
{
    readonly AssetBundleDownloadHandler handler;
    readonly Action<Dictionary<uint, byte[]>> onLoaded;
    bool isCancelled, isError;

    public AssetBundleListDownloader(AssetBundleDownloadHandler handler, Action<Dictionary<uint, byte[]>> onLoaded)
    {
        this.handler = handler;
        this.onLoaded = onLoaded;
    }

    /// <summary>True when the download was neither cancelled nor failed.</summary>
    public bool isSuccess => !isCancelled && !isError;

    /// <summary>
    /// Step routine: fetches every listed bundle; on success records the bundle version and hands
    /// the bundles to the registry, on failure or cancellation hands over nothing.
    /// </summary>
    public IEnumerator Download(List<Asset> assetList, int assetBundleVersion)
    {
        var list = assetList?.Where(a => a != null).ToList() ?? new List<Asset>();
        long total = list.Sum(a => (long)Math.Max(0, a.size));
        if (handler != null) yield return handler.OnStart((int)Math.Min(int.MaxValue, total));
        if (handler != null && handler.IsCancelled)
        {
            isCancelled = true;
            yield break;
        }

        var fetched = new Dictionary<uint, byte[]>();
        foreach (var asset in list)
        {
            if (handler != null && handler.OnStartOne()) yield return null;
            if (string.IsNullOrEmpty(asset.url))
            {
                Fail("Asset " + asset.id + " has no address");
                yield break;
            }

            var request = HttpRequest.Get(asset.url);
            request.timeout = 60;
            var operation = request.SendWebRequest();
            while (!operation.isDone)
            {
                handler?.OnProgress((ulong)Math.Max(0L, request.downloadedBytes), false);
                yield return null;
            }
            if (request.result != HttpResult.Success)
            {
                Fail(string.IsNullOrEmpty(request.error) ? "HTTP " + request.responseCode : request.error);
                request.Dispose();
                yield break;
            }
            fetched[asset.id] = request.downloadHandler?.data ?? Array.Empty<byte>();
            handler?.OnProgress((ulong)Math.Max(0L, request.downloadedBytes), true);
            request.Dispose();
        }

        ServerResourceVersionChecker.AssetBundleVersion = assetBundleVersion;
        onLoaded?.Invoke(fetched);
    }

    void Fail(string error)
    {
        isError = true;
        Log.Warning("Asset bundle download failed: " + error);
        handler?.OnError(error);
    }
}
