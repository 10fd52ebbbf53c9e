using System.Text.Json;
using Velmor.Engine;
using Velmor.UserData;

namespace Velmor.Util.Ab;

/// <summary>
/// The asset list that the content tool writes beside the packaged bundles
/// (content/AB/&lt;platform&gt;/assetlist.json): what a server hands out as its asset list, with
/// addresses relative to the platform's bundle folder.
/// </summary>
public static class PackagedAssetList
{
    public const string FILE_NAME = "assetlist.json";

    /// <summary>
    /// The entries with each address put after <paramref name="baseUrl"/> (followed by "/"), and
    /// the list's version; an empty list and version 0 when the file is missing or unreadable.
    /// </summary>
    public static (List<Asset> assetList, int assetBundleVersion) Load(string platformName, string baseUrl)
    {
        var path = Path.Combine(Application.streamingAssetsPath, AssetBundleManager.AB_FOLDER, platformName, FILE_NAME);
        try
        {
            return Parse(File.ReadAllBytes(path), baseUrl);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is JsonException || e is InvalidOperationException || e is FormatException)
        {
            Log.Warning(string.Format("No packaged asset list {0}: {1}", path, e.Message));
            return (new List<Asset>(), 0);
        }
    }

    internal static (List<Asset>, int) Parse(byte[] json, string baseUrl)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        int version = root.TryGetProperty("assetBundleVersion", out var v) && v.TryGetInt32(out var n) ? n : 0;
        var list = new List<Asset>();
        var prefix = string.IsNullOrEmpty(baseUrl) ? "" : baseUrl.TrimEnd('/') + "/";
        foreach (var e in root.GetProperty("assetList").EnumerateArray())
            list.Add(new Asset
            {
                id = e.GetProperty("id").GetUInt32(),
                kind = e.GetProperty("kind").GetInt32(),
                size = e.GetProperty("size").GetInt32(),
                url = prefix + e.GetProperty("url").GetString(),
                crc = e.GetProperty("crc").GetUInt32(),
            });
        return (list, version);
    }
}
