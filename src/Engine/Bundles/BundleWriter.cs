using System.IO.Compression;

namespace Velmor.Engine;

/// <summary>
/// Writes bundle files: a zip archive with the index "bundle.json" first and then the files in
/// name order, stored uncompressed with a fixed time stamp, so the same content always gives the
/// same bytes (and so the same MD5 in the manifest).
/// </summary>
public static class BundleWriter
{
    static readonly DateTimeOffset Stamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The bundle's bytes. Every file the index names must be in <paramref name="files"/>.</summary>
    public static byte[] Write(BundleIndex index, IReadOnlyDictionary<string, byte[]> files)
    {
        ArgumentNullException.ThrowIfNull(index);
        files ??= new Dictionary<string, byte[]>();
        foreach (var a in index.assets)
            if (a.file != null && !files.ContainsKey(a.file))
                throw new BundleFormatException(string.Format("asset {0} names the missing file {1}", a.name, a.file));
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            Add(zip, BundleIndex.EntryName, index.ToJson());
            foreach (var f in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                if (f.Key == BundleIndex.EntryName) continue;
                Add(zip, f.Key, f.Value);
            }
        }
        return ms.ToArray();
    }

    static void Add(ZipArchive zip, string name, byte[] data)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
        entry.LastWriteTime = Stamp;
        using var s = entry.Open();
        s.Write(data, 0, data.Length);
    }

    /// <summary>A manifest bundle: one manifest asset named <paramref name="assetName"/> listing the bundles in order.</summary>
    public static byte[] WriteManifest(string bundleName, IEnumerable<BundleHashInfo> bundles, string assetName = "AssetBundleManifest")
    {
        var index = new BundleIndex { name = bundleName };
        index.assets.Add(new BundleAssetInfo { name = assetName, kind = BundleAssetKind.Manifest, bundles = bundles.ToList() });
        return Write(index, new Dictionary<string, byte[]>());
    }
}
