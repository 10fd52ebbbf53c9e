using System.Globalization;
using System.Text;
using Velmor.Engine;

namespace Qz.tool;

/// <summary>
/// Downloaded files kept on the device by URL, so that a second request for a URL is answered
/// from storage. A cache directory (persistent data + "/cache/" + name) holds one file per URL,
/// named by the decimal text hash of the URL, and an index "config" of the hashes present, one per
/// line. Beside each file, "&lt;hash&gt;_url" holds the URL it was downloaded from: two URLs can share
/// a hash, and a file is served only for the URL written beside it.
/// Call <see cref="SetAssetDirectory"/> first. Main thread only; downloads are polled every frame.
/// </summary>
public class ResourceCache : OndraBehaviour
{
    public const string Tag = "ResourceCache";

    internal const string IndexName = "config";
    internal const string UrlSuffix = "_url";

    static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    public delegate void OnRequestOver(byte[] data);

    public class DataDown
    {
        public string url;
        public HttpRequest www;
        public OnRequestOver over;
    }

    public string dir;
    public List<int> hash_map = new();
    public List<DataDown> list_to_down = new();

    static char Sep => Path.DirectorySeparatorChar;

    /// <summary>The root of all cache directories: persistent data + "/cache/".</summary>
    public static string AssetbundleLocalWriteURL => PathOndra.cached_persistent + Sep + "cache" + Sep;

    /// <summary>
    /// Points the cache at root + <paramref name="name"/> and reads its index (up to the end or the
    /// first empty line). A name that leaves the cache root is refused; an index line that is not a
    /// decimal integer raises <see cref="InvalidDataException"/>.
    /// </summary>
    public void SetAssetDirectory(string name)
    {
        if (!PathOndra.IsContainedPath(name))
        {
            Log.Warning(Tag + "   refused a cache directory that leaves the cache root: " + name);
            throw new UnauthorizedAccessException("cache directory leaves the cache root: " + name);
        }
        dir = AssetbundleLocalWriteURL + name;
        hash_map = new List<int>();
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
            return;
        }
        var index = IndexPath();
        if (!File.Exists(index)) return;
        using var reader = new StreamReader(index, Encoding.UTF8);
        string line;
        int number = 0;
        while ((line = reader.ReadLine()) != null && line.Length > 0)
        {
            number++;
            if (!int.TryParse(line, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var hash))
                throw new InvalidDataException("cache index " + index + " line " + number + " is not a decimal integer");
            if (!hash_map.Contains(hash)) hash_map.Add(hash);
        }
    }

    /// <summary>A cached URL is answered within this call; any other starts a download answered in a later frame (null on failure).</summary>
    public void RequestSource(string url, OnRequestOver over)
    {
        bool cached = IsExsitSource(url);
        Debug.Log(() => "RequestSource:" + url + "  " + cached, Tag);
        if (cached)
        {
            LoadLocal(url, over);
            return;
        }
        var www = HttpRequest.Get(url);
        www.SendWebRequest();
        list_to_down.Add(new DataDown { url = url, www = www, over = over });
    }

    /// <summary>
    /// Answers with the URL's cached bytes. A file stored for another URL (or without its URL) is
    /// not served: the answer is null. A cached file missing from storage raises the file error.
    /// </summary>
    public void LoadLocal(string url, OnRequestOver over)
    {
        if (!StoredFor(url))
        {
            Debug.LogWarning(() => "Load Local refused, not stored for " + url, Tag);
            over?.Invoke(null);
            return;
        }
        var path = FileOf(url);
        var bytes = File.ReadAllBytes(path);
        Debug.Log(() => "Load Local:" + path + "  " + bytes.Length, Tag);
        over?.Invoke(bytes);
    }

    /// <summary>Whether the URL is cached: its hash is listed and its file was stored for this very URL.</summary>
    public bool IsExsitSource(string url) => hash_map.Contains(TextHash.Compute(url)) && StoredFor(url);

    /// <summary>The cached file's path, or "" when the URL is not cached.</summary>
    public string GetFilePath(string url) => IsExsitSource(url) ? FileOf(url) : "";

    public void DeleteLocal(string url)
    {
        bool cached = IsExsitSource(url);
        Debug.Log(() => "DeleteLocal:" + url + "  " + cached, Tag);
        if (!cached) return;
        File.Delete(FileOf(url));
        File.Delete(FileOf(url) + UrlSuffix);
        hash_map.Remove(TextHash.Compute(url));
        WriteIndex();
    }

    /// <summary>Deletes the cache directory with everything in it and starts it again empty.</summary>
    public void Clear()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        hash_map.Clear();
    }

    protected override void Update()
    {
        for (int i = list_to_down.Count - 1; i >= 0; i--)
        {
            var entry = list_to_down[i];
            if (!entry.www.isDone) continue;
            list_to_down.RemoveAt(i);
            var www = entry.www;
            bool ok = www.result == HttpResult.Success && Store(entry.url, www.downloadHandler.data ?? Array.Empty<byte>());
            www.Dispose();
            Debug.Log("On WWW Over", Tag);
            if (ok) LoadLocal(entry.url, entry.over);
            else entry.over?.Invoke(null);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var entry in list_to_down) entry.www.Dispose();
        list_to_down.Clear();
    }

    // ---------------------------------------------------------------- storage

    string FileOf(string url) => dir + Sep + TextHash.Compute(url).ToString(CultureInfo.InvariantCulture);

    string IndexPath() => dir + Sep + IndexName;

    bool StoredFor(string url)
    {
        if (url == null || dir == null) return false;
        var marker = FileOf(url) + UrlSuffix;
        try
        {
            return File.Exists(marker) && File.ReadAllText(marker, Encoding.UTF8) == url;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Writes the body and the URL beside it (the old URL goes first, so a half-done write never serves wrong bytes).</summary>
    bool Store(string url, byte[] data)
    {
        var path = FileOf(url);
        try
        {
            Directory.CreateDirectory(dir);
            if (File.Exists(path + UrlSuffix)) File.Delete(path + UrlSuffix);
            File.WriteAllBytes(path, data);
            Debug.Log(() => "Write File:" + path + "   data.size:" + data.Length, Tag);
            File.WriteAllText(path + UrlSuffix, url, Utf8NoBom);
            int hash = TextHash.Compute(url);
            if (!hash_map.Contains(hash)) hash_map.Add(hash);
            WriteIndex();
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning(Tag + "   cannot store " + path + ": " + e.Message);
            return false;
        }
    }

    void WriteIndex() =>
        File.WriteAllText(IndexPath(), string.Join("\n", hash_map.Select(h => h.ToString(CultureInfo.InvariantCulture))), Utf8NoBom);
}
