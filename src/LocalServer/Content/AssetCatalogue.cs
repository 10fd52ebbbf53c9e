using System.Security.Cryptography;
using System.Text;
using Velmor.UserData;
using Velmor.Util.Ab;

namespace Velmor.LocalServer.Content;

/// <summary>
/// The downloadable asset bundles per platform: the bundle tool's output in
/// "content/AB/&lt;platform&gt;/", whose asset list ("assetlist.json", addresses relative to the folder)
/// is handed out with the addresses under "/ab/&lt;platform&gt;/". Only the files that list names are
/// served; a platform without a list gets an empty one.
/// </summary>
public sealed class AssetCatalogue
{
    /// <summary>Platform folder names by the client's platform code (the client's bundle platform names).</summary>
    static readonly Dictionary<int, string> PlatformNames = new()
    {
        [1] = "android",
        [2] = "ios",
        [3] = "win64",
        [4] = "osx64",
        [5] = "linux64",
    };

    sealed class PlatformBundles
    {
        public List<Asset> List;
        public Dictionary<string, string> Files = new(StringComparer.Ordinal);
    }

    readonly Dictionary<string, PlatformBundles> byPlatform = new(StringComparer.Ordinal);

    AssetCatalogue()
    {
    }

    /// <summary>Digest of every served list and bundle file.</summary>
    public byte[] Digest { get; private set; }

    /// <summary>The bundle tool's asset-bundle version (the highest of the platforms), 0 without bundles.</summary>
    public int ListVersion { get; private set; }

    /// <summary>Number of bundle files served over all platforms.</summary>
    public int Count { get; private set; }

    /// <summary>Lists that could not be read, with the reason.</summary>
    public List<string> Problems { get; } = new();

    public static AssetCatalogue Load(string contentFolder)
    {
        var catalogue = new AssetCatalogue();
        using var digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var platform in PlatformNames.Values.OrderBy(p => p, StringComparer.Ordinal))
        {
            var folder = Path.Combine(contentFolder, AssetBundleManager.AB_FOLDER, platform);
            var listPath = Path.Combine(folder, PackagedAssetList.FILE_NAME);
            if (!File.Exists(listPath)) continue;
            try
            {
                var bytes = File.ReadAllBytes(listPath);
                var (list, version) = PackagedAssetList.Parse(bytes, null);
                var bundles = new PlatformBundles { List = list };
                digest.AppendData(Encoding.UTF8.GetBytes(platform + "\n"));
                digest.AppendData(bytes);
                foreach (var asset in list)
                {
                    var name = asset.url;
                    // a list entry names a file of its own folder, nothing else
                    if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..") || Path.IsPathRooted(name))
                        throw new InvalidDataException("the entry \"" + name + "\" is not a file of the folder");
                    var path = Path.Combine(folder, name);
                    if (!File.Exists(path)) throw new InvalidDataException("the listed file " + name + " is missing");
                    digest.AppendData(SHA256.HashData(File.ReadAllBytes(path)));
                    bundles.Files[name] = path;
                }
                catalogue.byPlatform[platform] = bundles;
                catalogue.Count += bundles.Files.Count;
                catalogue.ListVersion = Math.Max(catalogue.ListVersion, version);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is System.Text.Json.JsonException ||
                                      e is InvalidOperationException || e is FormatException || e is KeyNotFoundException)
            {
                catalogue.Problems.Add(platform + ": " + e.Message);
            }
        }
        catalogue.Digest = digest.GetHashAndReset();
        return catalogue;
    }

    public static string PlatformName(int platformCode) => PlatformNames.TryGetValue(platformCode, out var name) ? name : null;

    /// <summary>The asset list for a platform code, in the tool's order, addresses under "/ab/&lt;platform&gt;/".</summary>
    public List<Asset> ListFor(int platformCode, string baseUrl)
    {
        var platform = PlatformName(platformCode);
        if (platform == null || !byPlatform.TryGetValue(platform, out var bundles)) return new List<Asset>();
        return bundles.List.Select(a => new Asset { id = a.id, kind = a.kind, size = a.size, url = baseUrl + "/ab/" + platform + "/" + a.url, crc = a.crc }).ToList();
    }

    /// <summary>The file of a served bundle; null for any name the platform's list does not hold.</summary>
    public string FileOf(string platform, string file)
    {
        if (platform == null || file == null) return null;
        return byPlatform.TryGetValue(platform, out var bundles) && bundles.Files.TryGetValue(file, out var path) ? path : null;
    }
}
