using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmor.Engine;

/// <summary>What a bundle entry holds.</summary>
public enum BundleAssetKind
{
    /// <summary>A picture, loaded as a <see cref="Texture2D"/>.</summary>
    Texture,
    /// <summary>A picture with a pivot, loaded as a <see cref="Sprite"/> (or its texture).</summary>
    Sprite,
    /// <summary>One picture holding many named sprites, loaded as a <see cref="SpriteAtlas"/>.</summary>
    Atlas,
    /// <summary>Text or bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>A JSON settings asset: a <see cref="TextAsset"/>, or a typed object through <see cref="BundleAssetReaders"/>.</summary>
    Data,
    /// <summary>An object template: a builder named in code plus the sprites and data it uses.</summary>
    Template,
    /// <summary>The list of a build's bundles with their content hashes (<see cref="AssetBundleManifest"/>).</summary>
    Manifest,
}

/// <summary>One sprite of an atlas: its area in the atlas picture (pixels, from the top-left corner) and its pivot.</summary>
public sealed class BundleSpriteInfo
{
    public string name;
    public int x, y, width, height;
    /// <summary>Pivot as a fraction of the sprite's size, from its bottom-left corner.</summary>
    public float pivotX = 0.5f, pivotY = 0.5f;
    /// <summary>Nine-slice borders in pixels (left, bottom, right, top), or null.</summary>
    public float[] border;
}

/// <summary>One bundle named by a manifest, with the MD5 of its file.</summary>
public sealed class BundleHashInfo
{
    public string name;
    public Hash128 hash;
}

/// <summary>One entry of a bundle's index.</summary>
public sealed class BundleAssetInfo
{
    public string name;
    public BundleAssetKind kind;
    /// <summary>The file inside the bundle (pictures, texts, data); null for templates and manifests.</summary>
    public string file;
    /// <summary>Sprite pivot (fraction of the size, from the bottom-left), pixels per unit and nine-slice borders.</summary>
    public float pivotX = 0.5f, pivotY = 0.5f, pixelsPerUnit = 100f;
    public float[] border;
    /// <summary>Atlas sprites.</summary>
    public List<BundleSpriteInfo> sprites;
    /// <summary>Template: the builder's name, the sprites it uses (role to "Atlas/sprite" or "sprite") and its data.</summary>
    public string builder;
    public Dictionary<string, string> refs;
    public JsonElement? data;
    /// <summary>Manifest: the bundles of the build in order.</summary>
    public List<BundleHashInfo> bundles;
}

/// <summary>
/// The index of a bundle: the file "bundle.json" at the root of the bundle's zip archive, naming
/// every asset with its kind and file. Reading refuses anything malformed with a
/// <see cref="BundleFormatException"/>; writing is deterministic (same index, same bytes).
/// </summary>
public sealed class BundleIndex
{
    public const int FormatVersion = 1;
    public const string EntryName = "bundle.json";

    public string name = "";
    public List<BundleAssetInfo> assets = new();

    public static BundleIndex Parse(byte[] json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new BundleFormatException("bundle index is not JSON: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BundleFormatException("bundle index is not an object");
            int format = root.TryGetProperty("format", out var f) && f.TryGetInt32(out var fv) ? fv : 0;
            if (format != FormatVersion) throw new BundleFormatException("unknown bundle format " + format);
            var index = new BundleIndex { name = Str(root, "name") ?? "" };
            if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new BundleFormatException("bundle index has no asset list");
            foreach (var a in list.EnumerateArray()) index.assets.Add(ReadAsset(a));
            return index;
        }
    }

    static BundleAssetInfo ReadAsset(JsonElement a)
    {
        if (a.ValueKind != JsonValueKind.Object) throw new BundleFormatException("asset entry is not an object");
        var info = new BundleAssetInfo { name = Str(a, "name") };
        if (string.IsNullOrEmpty(info.name)) throw new BundleFormatException("asset entry without a name");
        var kind = Str(a, "kind");
        if (!Enum.TryParse(kind, true, out info.kind) || !Enum.IsDefined(info.kind) || int.TryParse(kind, out _))
            throw new BundleFormatException("asset " + info.name + ": unknown kind " + kind);
        info.file = Str(a, "file");
        if (a.TryGetProperty("pivot", out var p)) (info.pivotX, info.pivotY) = Pair(p, info.name);
        if (a.TryGetProperty("ppu", out var ppu) && ppu.TryGetSingle(out var ppuv) && ppuv > 0) info.pixelsPerUnit = ppuv;
        info.border = Border(a, info.name);
        switch (info.kind)
        {
            case BundleAssetKind.Texture:
            case BundleAssetKind.Sprite:
            case BundleAssetKind.Text:
            case BundleAssetKind.Data:
                if (string.IsNullOrEmpty(info.file)) throw new BundleFormatException("asset " + info.name + " names no file");
                break;
            case BundleAssetKind.Atlas:
                if (string.IsNullOrEmpty(info.file)) throw new BundleFormatException("atlas " + info.name + " names no file");
                info.sprites = new List<BundleSpriteInfo>();
                if (a.TryGetProperty("sprites", out var sprites) && sprites.ValueKind == JsonValueKind.Array)
                    foreach (var s in sprites.EnumerateArray()) info.sprites.Add(ReadSprite(s, info.name));
                break;
            case BundleAssetKind.Template:
                info.builder = Str(a, "builder");
                if (string.IsNullOrEmpty(info.builder)) throw new BundleFormatException("template " + info.name + " names no builder");
                info.refs = new Dictionary<string, string>(StringComparer.Ordinal);
                if (a.TryGetProperty("refs", out var refs) && refs.ValueKind == JsonValueKind.Object)
                    foreach (var r in refs.EnumerateObject())
                        if (r.Value.ValueKind == JsonValueKind.String) info.refs[r.Name] = r.Value.GetString();
                if (a.TryGetProperty("data", out var data)) info.data = data.Clone();
                break;
            case BundleAssetKind.Manifest:
                info.bundles = new List<BundleHashInfo>();
                if (a.TryGetProperty("bundles", out var bundles) && bundles.ValueKind == JsonValueKind.Array)
                    foreach (var b in bundles.EnumerateArray())
                    {
                        var n = Str(b, "name");
                        if (string.IsNullOrEmpty(n) || !Hash128.TryParse(Str(b, "hash"), out var h))
                            throw new BundleFormatException("manifest " + info.name + ": bad bundle entry");
                        info.bundles.Add(new BundleHashInfo { name = n, hash = h });
                    }
                break;
        }
        return info;
    }

    static BundleSpriteInfo ReadSprite(JsonElement s, string atlas)
    {
        var info = new BundleSpriteInfo { name = Str(s, "name") };
        if (string.IsNullOrEmpty(info.name)) throw new BundleFormatException("atlas " + atlas + ": sprite without a name");
        if (!s.TryGetProperty("rect", out var r) || r.ValueKind != JsonValueKind.Array || r.GetArrayLength() != 4)
            throw new BundleFormatException("atlas " + atlas + ": sprite " + info.name + " has no rect");
        var v = new int[4];
        int i = 0;
        foreach (var e in r.EnumerateArray())
        {
            if (!e.TryGetInt32(out v[i]) || v[i] < 0) throw new BundleFormatException("atlas " + atlas + ": sprite " + info.name + " has a bad rect");
            i++;
        }
        (info.x, info.y, info.width, info.height) = (v[0], v[1], v[2], v[3]);
        if (info.width == 0 || info.height == 0) throw new BundleFormatException("atlas " + atlas + ": sprite " + info.name + " is empty");
        if (s.TryGetProperty("pivot", out var p)) (info.pivotX, info.pivotY) = Pair(p, info.name);
        info.border = Border(s, info.name);
        return info;
    }

    static (float, float) Pair(JsonElement p, string owner)
    {
        if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2 || !p[0].TryGetSingle(out var x) || !p[1].TryGetSingle(out var y))
            throw new BundleFormatException(owner + ": pivot is not two numbers");
        return (x, y);
    }

    static float[] Border(JsonElement e, string owner)
    {
        if (!e.TryGetProperty("border", out var b)) return null;
        if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 4) throw new BundleFormatException(owner + ": border is not four numbers");
        var v = new float[4];
        for (int i = 0; i < 4; i++)
            if (!b[i].TryGetSingle(out v[i])) throw new BundleFormatException(owner + ": border is not four numbers");
        return v;
    }

    static string Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The index as indented UTF-8 JSON, members in a fixed order.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("name", name ?? "");
            w.WriteStartArray("assets");
            foreach (var a in assets) WriteAsset(w, a);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static void WriteAsset(Utf8JsonWriter w, BundleAssetInfo a)
    {
        w.WriteStartObject();
        w.WriteString("name", a.name);
        w.WriteString("kind", a.kind.ToString().ToLowerInvariant());
        if (a.file != null) w.WriteString("file", a.file);
        if (a.kind == BundleAssetKind.Sprite)
        {
            WritePair(w, "pivot", a.pivotX, a.pivotY);
            w.WriteNumber("ppu", a.pixelsPerUnit);
        }
        if (a.kind == BundleAssetKind.Atlas) w.WriteNumber("ppu", a.pixelsPerUnit);
        if (a.border != null) WriteFloats(w, "border", a.border);
        if (a.sprites != null)
        {
            w.WriteStartArray("sprites");
            foreach (var s in a.sprites)
            {
                w.WriteStartObject();
                w.WriteString("name", s.name);
                w.WriteStartArray("rect");
                w.WriteNumberValue(s.x);
                w.WriteNumberValue(s.y);
                w.WriteNumberValue(s.width);
                w.WriteNumberValue(s.height);
                w.WriteEndArray();
                WritePair(w, "pivot", s.pivotX, s.pivotY);
                if (s.border != null) WriteFloats(w, "border", s.border);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (a.builder != null) w.WriteString("builder", a.builder);
        if (a.refs != null && a.refs.Count > 0)
        {
            w.WriteStartObject("refs");
            foreach (var r in a.refs.OrderBy(r => r.Key, StringComparer.Ordinal)) w.WriteString(r.Key, r.Value);
            w.WriteEndObject();
        }
        if (a.data is JsonElement d)
        {
            w.WritePropertyName("data");
            d.WriteTo(w);
        }
        if (a.bundles != null)
        {
            w.WriteStartArray("bundles");
            foreach (var b in a.bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b.name);
                w.WriteString("hash", b.hash.ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static void WritePair(Utf8JsonWriter w, string key, float x, float y) => WriteFloats(w, key, new[] { x, y });

    static void WriteFloats(Utf8JsonWriter w, string key, float[] values)
    {
        w.WriteStartArray(key);
        foreach (var v in values) w.WriteRawValue(v.ToString("R", CultureInfo.InvariantCulture));
        w.WriteEndArray();
    }

    /// <summary>Text of the index (for logs and tests).</summary>
    public override string ToString() => Encoding.UTF8.GetString(ToJson());
}

/// <summary>A bundle file that is not a readable bundle.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}
