using System.Security.Cryptography;
using Velmor.UserData;

namespace Velmor.LocalServer.Content;

/// <summary>
/// The downloadable asset bundles per platform, from the bundle tool's output in
/// "content/AB/&lt;platform&gt;/": the manifest bundle "manifest.ab" and the bundles "deco.ab",
/// "profile_icon.ab" and "costume.ab". Only these names are served (as "/ab/&lt;platform&gt;/&lt;file&gt;");
/// a platform without a folder gets an empty list.
/// </summary>
public sealed class AssetCatalogue
{
    public const string ManifestFile = "manifest.ab";

    /// <summary>Bundle files and their kinds in the asset list (1 manifest, 3 decorations, 4 profile icons, 5 costumes).</summary>
    static readonly (string file, int kind)[] Files =
    {
        (ManifestFile, 1),
        ("deco.ab", 3),
        ("profile_icon.ab", 4),
        ("costume.ab", 5),
    };

    /// <summary>Platform folder names by the client's platform code (its bundle platform names).</summary>
    static readonly Dictionary<int, string> PlatformNames = new()
    {
        [1] = "android",
        [2] = "ios",
        [3] = "win64",
        [4] = "osx64",
        [5] = "linux64",
    };

    sealed class Bundle
    {
        public int Kind;
        public string Path;
        public int Size;
        public uint Crc;
    }

    readonly Dictionary<string, Dictionary<string, Bundle>> byPlatform = new(StringComparer.Ordinal);

    AssetCatalogue()
    {
    }

    /// <summary>Digest of every served bundle file, for the asset-bundle version.</summary>
    public byte[] Digest { get; private set; }

    /// <summary>Number of bundle files found over all platforms.</summary>
    public int Count { get; private set; }

    public static AssetCatalogue Load(string contentFolder)
    {
        var catalogue = new AssetCatalogue();
        using var digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var platform in PlatformNames.Values.Distinct().OrderBy(p => p, StringComparer.Ordinal))
        {
            var folder = Path.Combine(contentFolder, "AB", platform);
            if (!Directory.Exists(folder)) continue;
            var bundles = new Dictionary<string, Bundle>(StringComparer.Ordinal);
            foreach (var (file, kind) in Files)
            {
                var path = Path.Combine(folder, file);
                if (!File.Exists(path)) continue;
                var bytes = File.ReadAllBytes(path);
                bundles[file] = new Bundle { Kind = kind, Path = path, Size = bytes.Length, Crc = Crc32.Compute(bytes) };
                digest.AppendData(System.Text.Encoding.UTF8.GetBytes(platform + "/" + file + "\n"));
                digest.AppendData(SHA256.HashData(bytes));
                catalogue.Count++;
            }
            if (bundles.Count > 0) catalogue.byPlatform[platform] = bundles;
        }
        catalogue.Digest = digest.GetHashAndReset();
        return catalogue;
    }

    public static string PlatformName(int platformCode) => PlatformNames.TryGetValue(platformCode, out var name) ? name : null;

    /// <summary>The asset list for a platform code: the manifest entry first, then the bundles.</summary>
    public List<Asset> ListFor(int platformCode, string baseUrl, int version)
    {
        var list = new List<Asset>();
        var platform = PlatformName(platformCode);
        if (platform == null || !byPlatform.TryGetValue(platform, out var bundles)) return list;
        foreach (var (file, kind) in Files)
        {
            if (!bundles.TryGetValue(file, out var b)) continue;
            list.Add(new Asset { id = (uint)version, kind = kind, size = b.Size, url = baseUrl + "/ab/" + platform + "/" + file, crc = b.Crc });
        }
        return list;
    }

    /// <summary>The file of a served bundle; null for any name not in the catalogue.</summary>
    public string FileOf(string platform, string file)
    {
        if (platform == null || file == null) return null;
        return byPlatform.TryGetValue(platform, out var bundles) && bundles.TryGetValue(file, out var b) ? b.Path : null;
    }
}

/// <summary>CRC-32 (IEEE 802.3, reflected, as zip and PNG use it).</summary>
public static class Crc32
{
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
