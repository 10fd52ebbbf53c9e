using System.Text;
using System.Text.Json;
using Velmor.Engine;

namespace Velmor.ContentArt;

/// <summary>
/// Packs content/Art/Bundles/&lt;stem&gt;/ (an index "bundle.json" and the files it names) into
/// content/AB/&lt;platform&gt;/&lt;stem&gt;.ab, writes the manifest bundle "manifest.ab" (every
/// bundle in order with the MD5 of its file) and the asset list "assetlist.json" (one entry per
/// downloadable bundle and one for the manifest, each with its size and CRC-32). Files are
/// rewritten only when their bytes change; the list's version goes up by one whenever the
/// manifest changes.
/// </summary>
public static class BundlePacker
{
    /// <summary>The bundles in build order, with the asset-list kind of the downloadable ones (0: never downloaded).</summary>
    public static readonly (string stem, int kind)[] Bundles = { ("internal", 0), ("deco", 3), ("profile_icon", 4), ("costume", 5) };

    public static readonly string[] Platforms = { "linux64" };

    public const string ManifestFile = "manifest.ab";
    public const string AssetListFile = "assetlist.json";

    public static void Pack(string repo, string platform)
    {
        var source = Path.Combine(repo, "content", "Art", "Bundles");
        var target = Path.Combine(repo, "content", "AB", platform);
        Directory.CreateDirectory(target);
        var hashes = new List<BundleHashInfo>();
        var entries = new List<(string file, int kind, byte[] bytes)>();
        foreach (var (stem, kind) in Bundles)
        {
            var bytes = PackOne(Path.Combine(source, stem), stem);
            WriteIfChanged(Path.Combine(target, stem + ".ab"), bytes);
            hashes.Add(new BundleHashInfo { name = stem + ".ab", hash = Hash128.Compute(bytes) });
            if (kind != 0) entries.Add((stem + ".ab", kind, bytes));
        }
        var manifest = BundleWriter.WriteManifest("manifest", hashes);
        var manifestPath = Path.Combine(target, ManifestFile);
        bool manifestChanged = WriteIfChanged(manifestPath, manifest);

        var listPath = Path.Combine(target, AssetListFile);
        int version = ReadVersion(listPath);
        if (manifestChanged || version == 0) version++;
        WriteIfChanged(listPath, AssetList(version, manifest, entries));
        Console.WriteLine(string.Format("content-art: bundles for {0}: {1} (version {2})", platform,
            string.Join(", ", hashes.Select(h => h.name + " " + h.hash.ToString().Substring(0, 8))), version));
    }

    /// <summary>The bundle of one source folder; a folder without an index gives an empty bundle.</summary>
    public static byte[] PackOne(string folder, string stem)
    {
        var indexPath = Path.Combine(folder, BundleIndex.EntryName);
        var index = File.Exists(indexPath) ? BundleIndex.Parse(File.ReadAllBytes(indexPath)) : new BundleIndex { name = stem };
        index.name = stem;
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var a in index.assets)
        {
            if (a.file == null || files.ContainsKey(a.file)) continue;
            if (a.file.Contains("..") || Path.IsPathRooted(a.file)) throw new InvalidDataException(stem + ": asset " + a.name + " names a file outside its folder");
            var path = Path.Combine(folder, a.file);
            if (!File.Exists(path)) throw new InvalidDataException(stem + ": asset " + a.name + " names the missing file " + a.file);
            files[a.file] = File.ReadAllBytes(path);
        }
        return BundleWriter.Write(index, files);
    }

    static byte[] AssetList(int version, byte[] manifest, List<(string file, int kind, byte[] bytes)> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("assetBundleVersion", version);
            w.WriteStartArray("assetList");
            WriteEntry(w, (uint)version, 1, manifest.Length, ManifestFile, Crc32.Compute(manifest));
            foreach (var (file, kind, bytes) in entries)
                WriteEntry(w, (uint)version, kind, bytes.Length, file, Crc32.Compute(bytes));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    static void WriteEntry(Utf8JsonWriter w, uint id, int kind, int size, string url, uint crc)
    {
        w.WriteStartObject();
        w.WriteNumber("id", id);
        w.WriteNumber("kind", kind);
        w.WriteNumber("size", size);
        w.WriteString("url", url);
        w.WriteNumber("crc", crc);
        w.WriteEndObject();
    }

    static int ReadVersion(string listPath)
    {
        if (!File.Exists(listPath)) return 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(listPath));
            return doc.RootElement.TryGetProperty("assetBundleVersion", out var v) && v.TryGetInt32(out var n) && n > 0 ? n : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    /// <summary>Writes the file unless it already holds exactly these bytes; true when it was written.</summary>
    public static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, true);
        return true;
    }
}
