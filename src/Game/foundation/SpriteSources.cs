using Velmor.Engine;
using Velmor.Util.Ab;
using static Velmor.Util.Ab.AssetBundleManager;

namespace Velmor.Common;

/// <summary>
/// A sprite source with a name format ({0}, {1}) and a cache: each formatted name is loaded
/// once (a missing sprite too, as null) until <see cref="Clear"/>.
/// </summary>
[Serializable]
public abstract class BaseSpriteCacheHelper
{
    public string nameFormat = "{0}";
    protected Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    /// <summary>Names loaded so far (for tests and diagnostics).</summary>
    public IReadOnlyCollection<string> CachedNames => cache.Keys;

    /// <summary>Formatted names that went to <see cref="GetSpriteInternal"/>, in order.</summary>
    internal readonly List<string> loads = new();

    public Sprite GetSprite(params object[] args)
    {
        var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, nameFormat ?? "{0}", args ?? Array.Empty<object>());
        if (cache.TryGetValue(name, out var cached)) return cached;
        loads.Add(name);
        var sprite = GetSpriteInternal(name);
        cache[name] = sprite;
        return sprite;
    }

    public void Clear() => cache.Clear();

    protected abstract Sprite GetSpriteInternal(string name);
}

/// <summary>Sprites of an atlas that ships with the game.</summary>
[Serializable]
public class PackageSpriteAtlasHelper : BaseSpriteCacheHelper
{
    public SpriteAtlas spriteAtlas;

    protected override Sprite GetSpriteInternal(string name) => spriteAtlas?.GetSprite(name);
}

/// <summary>Single sprites of a loaded bundle.</summary>
[Serializable]
public class AssetBundleSpriteHelper : BaseSpriteCacheHelper
{
    public AssetBundleName assetBundleName;

    protected override Sprite GetSpriteInternal(string name) => AssetBundleManager.GetSprite(assetBundleName, name);
}

/// <summary>Sprites among the packaged pictures under a path prefix ("Art/Package/Sprites/" + name).</summary>
[Serializable]
public class ResourceSpriteHelper : BaseSpriteCacheHelper
{
    public string path = "";

    protected override Sprite GetSpriteInternal(string name) => LoadResourceSprite(path + name);

    /// <summary>A packaged picture as a sprite (whole picture, centred pivot, one pixel per unit); null when there is none.</summary>
    public static Sprite LoadResourceSprite(string resourcePath)
    {
        var texture = Resources.Load<Texture2D>(resourcePath);
        if (texture == null) return null;
        var sprite = Sprite.Create(texture);
        sprite.name = texture.name;
        return sprite;
    }
}

/// <summary>Sprites of an atlas inside a loaded bundle; the atlas is looked up on first use (and again after <see cref="ClearCache"/>).</summary>
[Serializable]
public class AssetBundleSpriteAtlasHelper
{
    public AssetBundleName assetBundleName;
    public string spriteAtlasName;
    public string nameFormat = "{0}";
    public PackageSpriteAtlasHelper helper;

    public Sprite GetSprite(params object[] args)
    {
        helper ??= new PackageSpriteAtlasHelper { spriteAtlas = GetSpriteAtlas(assetBundleName, spriteAtlasName), nameFormat = nameFormat };
        return helper.GetSprite(args);
    }

    public void ClearCache() => helper = null;
}

/// <summary>A language paired with a bundle atlas source.</summary>
[Serializable]
public class LangSpriteAtlas
{
    public Velmor.UserData.Lang lang;
    public AssetBundleSpriteAtlasHelper assetBundleSpriteAtlasHelper;
}
