using Velmor.Engine;
using Velmor.Util.Ab;
using static Velmor.Util.Ab.AssetBundleManager;

namespace Velmor.Common;

/// <summary>
/// A sprite source with a name format ({0}, {1}) and a cache: each formatted name is loaded
/// once (a missing sprite too, as null) until <see cref="Clear"/>.
/// </summary>
[Serializable]
public abstract partial class BaseSpriteCacheHelper
{
    public string nameFormat = "{0}";
    protected Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    /// <summary>Names loaded so far (for tests and diagnostics).</summary>
    public IReadOnlyCollection<string> CachedNames { get { if (__Bridge_get_CachedNames(out var __r)) return __r; return cache.Keys; } }

    /// <summary>Formatted names that went to <see cref="GetSpriteInternal"/>, in order.</summary>
    internal readonly List<string> loads = new();

    public Sprite GetSprite(params object[] args)
    {
        if (__Bridge_GetSprite(args, out var __r)) return __r;
        var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, nameFormat ?? "{0}", args ?? Array.Empty<object>());
        if (cache.TryGetValue(name, out var cached)) return cached;
        loads.Add(name);
        var sprite = GetSpriteInternal(name);
        cache[name] = sprite;
        return sprite;
    }

    public void Clear() { if (__Bridge_Clear()) return; cache.Clear(); }

    protected abstract Sprite GetSpriteInternal(string name);
}

/// <summary>Sprites of an atlas that ships with the game.</summary>
[Serializable]
public partial class PackageSpriteAtlasHelper : BaseSpriteCacheHelper
{
    public SpriteAtlas spriteAtlas;

    protected override Sprite GetSpriteInternal(string name) { if (__Bridge_GetSpriteInternal(name, out var __r)) return __r; return spriteAtlas?.GetSprite(name); }
}

/// <summary>Single sprites of a loaded bundle.</summary>
[Serializable]
public partial class AssetBundleSpriteHelper : BaseSpriteCacheHelper
{
    public AssetBundleName assetBundleName;

    protected override Sprite GetSpriteInternal(string name) { if (__Bridge_GetSpriteInternal(name, out var __r)) return __r; return AssetBundleManager.GetSprite(assetBundleName, name); }
}

/// <summary>Sprites among the packaged pictures under a path prefix ("Art/Package/Sprites/" + name).</summary>
[Serializable]
public partial class ResourceSpriteHelper : BaseSpriteCacheHelper
{
    public string path = "";

    protected override Sprite GetSpriteInternal(string name) { if (__Bridge_GetSpriteInternal(name, out var __r)) return __r; return LoadResourceSprite(path + name); }

    /// <summary>A packaged picture as a sprite (whole picture, centred pivot, one pixel per unit); null when there is none.</summary>
    public static Sprite LoadResourceSprite(string resourcePath)
    {
        if (__Bridge_LoadResourceSprite(resourcePath, out var __r)) return __r;
        var texture = Resources.Load<Texture2D>(resourcePath);
        if (texture == null) return null;
        var sprite = Sprite.Create(texture);
        sprite.name = texture.name;
        return sprite;
    }
}

/// <summary>Sprites of an atlas inside a loaded bundle; the atlas is looked up on first use (and again after <see cref="ClearCache"/>).</summary>
[Serializable]
public partial class AssetBundleSpriteAtlasHelper
{
    public AssetBundleName assetBundleName;
    public string spriteAtlasName;
    public string nameFormat = "{0}";
    public PackageSpriteAtlasHelper helper;

    public Sprite GetSprite(params object[] args)
    {
        if (__Bridge_GetSprite(args, out var __r)) return __r;
        helper ??= new PackageSpriteAtlasHelper { spriteAtlas = GetSpriteAtlas(assetBundleName, spriteAtlasName), nameFormat = nameFormat };
        return helper.GetSprite(args);
    }

    public void ClearCache() { if (__Bridge_ClearCache()) return; helper = null; }
}

/// <summary>A language paired with a bundle atlas source.</summary>
[Serializable]
public partial class LangSpriteAtlas
{
    public Velmor.UserData.Lang lang;
    public AssetBundleSpriteAtlasHelper assetBundleSpriteAtlasHelper;
}
