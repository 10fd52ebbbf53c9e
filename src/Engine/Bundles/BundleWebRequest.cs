using System.Security.Cryptography;

namespace Velmor.Engine;

/// <summary>
/// Fetches one bundle over HTTP (or file://), optionally through the disk cache
/// (<see cref="Caching"/>). With a cache identity, a cached copy whose checksum holds is opened
/// without network traffic; otherwise the file is downloaded, its CRC-32 checked against
/// <c>crc</c> (0 checks nothing), and, when the identity is a content hash, its MD5 checked
/// against that hash, before it is stored and opened. A cached copy that fails its checksum is
/// dropped and fetched again.
/// <code>
/// var req = BundleWebRequest.Get(url, new CachedAssetBundle("deco", hash), crc);
/// yield return req.SendWebRequest();
/// var bundle = req.assetBundle;   // null on any failure: see result and error
/// </code>
/// </summary>
public sealed class BundleWebRequest : IDisposable
{
    readonly CachedAssetBundle? identity;
    readonly bool identityIsContentHash;
    HttpRequest http;
    BundleWebRequestOperation operation;
    EngineWorld world;
    volatile bool aborted;

    BundleWebRequest(string url, CachedAssetBundle? identity, bool contentHash, uint crc)
    {
        this.url = url;
        this.identity = identity;
        identityIsContentHash = contentHash;
        this.crc = crc;
    }

    /// <summary>A fetch without the cache.</summary>
    public static BundleWebRequest Get(string url, uint crc = 0) => new(url, null, false, crc);

    /// <summary>A fetch through the cache under (name, content hash).</summary>
    public static BundleWebRequest Get(string url, CachedAssetBundle cached, uint crc) => new(url, cached, true, crc);

    /// <summary>A fetch through the cache under a version number, keyed by the address (for bundles without a content hash, such as a manifest).</summary>
    public static BundleWebRequest Get(string url, uint version, uint crc) => new(url, new CachedAssetBundle(NameForUrl(url), new Hash128(version == 0 ? 1u : version)), false, crc);

    /// <summary>The cache name a version-keyed address is stored under.</summary>
    public static string NameForUrl(string url)
    {
        var clean = (url ?? "").Split('?', '#')[0];
        var hash = Convert.ToHexString(MD5.HashData(System.Text.Encoding.UTF8.GetBytes(clean))).ToLowerInvariant();
        return "url_" + hash.Substring(0, 16);
    }

    public string url { get; }
    public uint crc { get; }
    public CachedAssetBundle? cachedAssetBundle => identity;

    /// <summary>Seconds the network fetch may take; 0 = no limit.</summary>
    public int timeout { get; set; }

    public bool isDone { get; private set; }
    public HttpResult result { get; private set; } = HttpResult.InProgress;
    public string error { get; private set; }
    public long responseCode { get; private set; }

    /// <summary>True when the bundle was served from the cache.</summary>
    public bool fromCache { get; private set; }

    /// <summary>Bytes of the body received so far (0 for a cached bundle).</summary>
    public long downloadedBytes => http?.downloadedBytes ?? 0;

    /// <summary>The opened bundle once done; null before and on any failure.</summary>
    public AssetBundle assetBundle { get; private set; }

    public BundleWebRequestOperation SendWebRequest()
    {
        if (operation != null) throw new InvalidOperationException("The request has already been sent.");
        world = EngineWorld.Current;
        operation = new BundleWebRequestOperation(this);
        string cachedFile = identity is CachedAssetBundle id ? Caching.GetCachedPath(id) : null;
        if (cachedFile != null && File.Exists(cachedFile))
        {
            Task.Run(() =>
            {
                bool good;
                try { good = crc == 0 || Crc32.ComputeFile(cachedFile) == crc; }
                catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { good = false; }
                world.Post(() =>
                {
                    if (aborted) return;
                    if (good)
                    {
                        var bundle = AssetBundle.LoadFromFile(cachedFile);
                        if (bundle != null)
                        {
                            fromCache = true;
                            Finish(HttpResult.Success, null, bundle);
                            return;
                        }
                    }
                    Log.Warning(string.Format("Cached bundle {0} is damaged; fetching it again", identity));
                    Caching.ClearCachedVersion(identity.Value);
                    StartFetch();
                });
            });
        }
        else
        {
            StartFetch();
        }
        return operation;
    }

    void StartFetch()
    {
        http = HttpRequest.Get(url);
        http.timeout = timeout;
        string temp = null;
        if (identity is CachedAssetBundle id && Caching.IsValidName(id.name))
        {
            temp = Caching.TemporaryPath(id);
            http.downloadHandler = new DownloadFile(temp);
        }
        var op = http.SendWebRequest();
        op.completed += _ => OnFetched(temp);
    }

    void OnFetched(string temp)
    {
        responseCode = http.responseCode;
        if (aborted)
        {
            TryDelete(temp);
            return;
        }
        if (http.result != HttpResult.Success)
        {
            TryDelete(temp);
            Finish(http.result, http.error, null);
            return;
        }
        byte[] bytes = null;
        try
        {
            bytes = temp == null ? http.downloadHandler.data : File.ReadAllBytes(temp);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            TryDelete(temp);
            Finish(HttpResult.DataProcessingError, "Cannot read the downloaded bundle: " + e.Message, null);
            return;
        }
        bytes ??= Array.Empty<byte>();
        if (crc != 0 && Crc32.Compute(bytes) != crc)
        {
            TryDelete(temp);
            Finish(HttpResult.DataProcessingError, string.Format("CRC Mismatch. Provided {0:x8}, calculated {1:x8} from data for {2}", crc, Crc32.Compute(bytes), url), null);
            return;
        }
        if (identityIsContentHash && identity is CachedAssetBundle idh && Hash128.Compute(bytes) != idh.hash)
        {
            TryDelete(temp);
            Finish(HttpResult.DataProcessingError, string.Format("Hash mismatch for {0}: expected {1}", url, idh.hash), null);
            return;
        }
        AssetBundle bundle;
        if (temp != null && identity is CachedAssetBundle idc && Caching.Store(idc, temp))
        {
            if (!identityIsContentHash) Caching.ClearOtherCachedVersions(idc.name, idc.hash);
            bundle = AssetBundle.LoadFromFile(Caching.GetCachedPath(idc));
        }
        else
        {
            TryDelete(temp);
            bundle = AssetBundle.LoadFromMemory(bytes, FileNameOf(url));
        }
        if (bundle == null)
        {
            if (identity is CachedAssetBundle bad) Caching.ClearCachedVersion(bad);
            Finish(HttpResult.DataProcessingError, "The answer is not a readable bundle", null);
            return;
        }
        Finish(HttpResult.Success, null, bundle);
    }

    static string FileNameOf(string address)
    {
        var clean = (address ?? "").Split('?', '#')[0].TrimEnd('/');
        int slash = clean.LastIndexOf('/');
        return slash < 0 ? clean : clean.Substring(slash + 1);
    }

    static void TryDelete(string path)
    {
        if (path == null) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
    }

    void Finish(HttpResult r, string err, AssetBundle bundle)
    {
        if (isDone) return;
        result = r;
        error = err;
        assetBundle = bundle;
        isDone = true;
        operation.RaiseCompleted();
    }

    /// <summary>Stops the fetch; the request ends at once with "Request aborted".</summary>
    public void Abort()
    {
        if (isDone) return;
        aborted = true;
        http?.Abort();
        if (operation != null) Finish(HttpResult.ConnectionError, "Request aborted", null);
    }

    public void Dispose() => Abort();
}

/// <summary>A running bundle fetch to yield from a routine; <see cref="completed"/> is raised on the main thread.</summary>
public sealed class BundleWebRequestOperation : CompletingOperation<BundleWebRequestOperation>
{
    internal BundleWebRequestOperation(BundleWebRequest request) => webRequest = request;

    public BundleWebRequest webRequest { get; }
    public override bool isDone => webRequest.isDone;
}
