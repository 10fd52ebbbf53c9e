using System.Numerics;

namespace Velmor.Engine;

/// <summary>
/// One picture holding many named sprites. Atlases come from bundles
/// (<see cref="AssetBundle.LoadAsset{T}"/>) or ship as packaged files: a PNG and a JSON sheet of
/// the same name (<see cref="LoadPackaged"/>).
/// </summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    readonly List<string> order = new();

    public SpriteAtlas(string name, Texture2D texture)
    {
        this.name = name ?? "";
        this.texture = texture;
    }

    public string name { get; }
    public Texture2D texture { get; }
    public int spriteCount => order.Count;

    /// <summary>Adds a sprite of the area (pixels from the picture's top-left corner); a repeated name keeps the first.</summary>
    public void Add(BundleSpriteInfo s, float pixelsPerUnit)
    {
        if (s == null || texture == null || sprites.ContainsKey(s.name)) return;
        if (s.x + s.width > texture.width || s.y + s.height > texture.height)
        {
            Log.Warning(string.Format("Sprite {0} lies outside atlas {1}", s.name, name));
            return;
        }
        var rect = new Rect(s.x, texture.height - s.y - s.height, s.width, s.height);
        var border = s.border == null ? default : new Vector4(s.border[0], s.border[1], s.border[2], s.border[3]);
        var sprite = Sprite.Create(texture, rect, new Vector2(s.pivotX, s.pivotY), pixelsPerUnit, border);
        sprite.name = s.name;
        sprites[s.name] = sprite;
        order.Add(s.name);
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite GetSprite(string spriteName) => spriteName != null && sprites.TryGetValue(spriteName, out var s) ? s : null;

    public bool Contains(string spriteName) => spriteName != null && sprites.ContainsKey(spriteName);

    /// <summary>The sprite names in sheet order.</summary>
    public IReadOnlyList<string> GetSpriteNames() => order;

    public Sprite[] GetSprites() => order.Select(n => sprites[n]).ToArray();

    /// <summary>
    /// A packaged atlas by content path without extension ("Art/Package/ItemAtlas": the picture
    /// ItemAtlas.png and the sheet ItemAtlas.json); null (with an error) when either is missing or unreadable.
    /// </summary>
    public static SpriteAtlas LoadPackaged(string path)
    {
        var sheet = Resources.Load<TextAsset>(path);
        var texture = Resources.Load<Texture2D>(path);
        if (sheet == null || texture == null)
        {
            Log.Error("Packaged atlas not found: " + path);
            return null;
        }
        try
        {
            var index = BundleIndex.Parse(sheet.bytes);
            var info = index.assets.FirstOrDefault(a => a.kind == BundleAssetKind.Atlas);
            if (info == null) throw new BundleFormatException("the sheet describes no atlas");
            return FromSheet(info, texture);
        }
        catch (BundleFormatException e)
        {
            Log.Error("Packaged atlas " + path + " is broken: " + e.Message);
            return null;
        }
    }

    internal static SpriteAtlas FromSheet(BundleAssetInfo info, Texture2D texture)
    {
        texture.name = info.name;
        var atlas = new SpriteAtlas(info.name, texture);
        foreach (var s in info.sprites ?? new List<BundleSpriteInfo>()) atlas.Add(s, info.pixelsPerUnit);
        return atlas;
    }

    public override string ToString() => name;
}

/// <summary>The manifest of one build: every bundle's name in build order and the MD5 of its file.</summary>
public sealed class AssetBundleManifest
{
    readonly List<BundleHashInfo> bundles;

    public AssetBundleManifest(IEnumerable<BundleHashInfo> bundles) => this.bundles = bundles?.ToList() ?? new List<BundleHashInfo>();

    public string[] GetAllAssetBundles() => bundles.Select(b => b.name).ToArray();

    /// <summary>The content hash of a bundle; the invalid hash for a name the manifest lacks.</summary>
    public Hash128 GetAssetBundleHash(string bundleName) => bundles.FirstOrDefault(b => b.name == bundleName)?.hash ?? default;
}

/// <summary>
/// Base of settings assets: small catalogues of authored data, either built in code or read from
/// a bundle's data entry through a reader registered in <see cref="BundleAssetReaders"/>.
/// </summary>
public abstract class DataAsset
{
    public string name { get; set; } = "";

    public static T CreateInstance<T>() where T : DataAsset, new() => new T();

    public override string ToString() => name;
}

/// <summary>
/// Readers that turn a bundle's data entry (JSON text) into a typed object, by type:
/// <c>LoadAsset&lt;T&gt;</c> of a data entry uses the reader registered for T. Registering a type
/// again replaces its reader.
/// </summary>
public static class BundleAssetReaders
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<TextAsset, object>> readers = new();

    public static void Register<T>(Func<TextAsset, T> reader) where T : class
    {
        ArgumentNullException.ThrowIfNull(reader);
        readers[typeof(T)] = t => reader(t);
    }

    public static bool IsRegistered(Type type) => readers.ContainsKey(type);

    internal static bool TryRead(Type type, TextAsset text, out object value)
    {
        value = null;
        if (!readers.TryGetValue(type, out var reader)) return false;
        try
        {
            value = reader(text);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Data asset {0} does not read as {1}: {2}", text.name, type.Name, e.Message));
            value = null;
        }
        return true;
    }
}
