using System.Collections;
using Velmor.Engine;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util.Language;

namespace Velmor.Util.Ab;

/// <summary>
/// The loaded asset bundles: one registry from bundle name to bundle, filled at the title-scene
/// reset from the package (the internal bundle, or all four in local-file mode) and by the list
/// download (<see cref="OnDownloaded"/>), and the lookups of assets by their naming rules.
/// Lookups answer null for anything missing and log only the lines named below.
/// </summary>
public static class AssetBundleManager
{
    public enum AssetBundleName
    {
        INTERNAL = 0,
        DECO = 1,
        PROFILE_ICON = 2,
        COSTUME = 3,
    }

    /// <summary>Folder of the packaged bundles inside the streaming-assets directory.</summary>
    public const string AB_FOLDER = "AB";
    public const string AB_EXTENSION = ".ab";

    static readonly Dictionary<AssetBundleName, AssetBundle> abDic = new();
    static readonly Dictionary<string, SpriteAtlas> spriteAtlasCache = new(StringComparer.Ordinal);

    static AssetBundleManager()
    {
        BundleReadersRegistration.Register();
    }

    /// <summary>True once the downloaded bundles are merged, or all four were opened from the package.</summary>
    public static bool isDownloaded { get; private set; }

    /// <summary>Local-file mode: every bundle comes from the package and nothing is downloaded.</summary>
    public static bool useLocalFile { get; set; }

    /// <summary>The registry as it is now (for diagnostics and tests).</summary>
    public static IReadOnlyDictionary<AssetBundleName, AssetBundle> LoadedBundles => abDic;

    /// <summary>The file stem of a bundle: its name in lower case.</summary>
    public static string GetStem(AssetBundleName name) => name.ToString().ToLowerInvariant();

    /// <summary>Resets the registry and opens the packaged bundles.</summary>
    public static void InitInTitleScene()
    {
        isDownloaded = false;
        abDic.Clear();
        spriteAtlasCache.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        var platformName = GetPlatformName(Application.platform);
        if (!useLocalFile)
        {
            LoadLocalAssetBundle(platformName, AssetBundleName.INTERNAL);
            return;
        }
        foreach (AssetBundleName name in Enum.GetValues(typeof(AssetBundleName)))
            LoadLocalAssetBundle(platformName, name);
        isDownloaded = true;
    }

    /// <summary>The packaged file of a bundle: streaming assets + "/AB/" + platform + "/" + stem + ".ab".</summary>
    public static string GetLocalPath(string platformName, AssetBundleName name) =>
        Application.streamingAssetsPath + "/" + AB_FOLDER + "/" + platformName + "/" + GetStem(name) + AB_EXTENSION;

    /// <summary>Opens the packaged file of a bundle and stores it (a file that cannot be opened stores null).</summary>
    public static void LoadLocalAssetBundle(string platformName, AssetBundleName name)
    {
        Log.Info(string.Format("Load local ab: {0}", name));
        abDic[name] = AssetBundle.LoadFromFile(GetLocalPath(platformName, name));
    }

    /// <summary>The folder name of a platform's bundles; empty for a platform without one.</summary>
    public static string GetPlatformName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXPlayer => "osx64",
        RuntimePlatform.WindowsPlayer => "win64",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.Android => "android",
        RuntimePlatform.LinuxPlayer => "linux64",
        _ => "",
    };

    /// <summary>A list downloader that reports to <paramref name="handler"/> and merges into this registry.</summary>
    public static AssetBundleListDownloader CreateDownloader(AssetBundleDownloadHandler handler) => new(handler, OnDownloaded);

    /// <summary>Merges downloaded bundles (replacing those of the same name), then marks the download done.</summary>
    public static void OnDownloaded(Dictionary<AssetBundleName, AssetBundle> newDic)
    {
        if (newDic != null)
            foreach (var kv in newDic) abDic[kv.Key] = kv.Value;
        isDownloaded = true;
    }

    static AssetBundle GetBundle(AssetBundleName name) => abDic.TryGetValue(name, out var b) ? b : null;

    /// <summary>An atlas of a bundle, looked up once per atlas and bundle until the next reset (a miss is remembered too).</summary>
    public static SpriteAtlas GetSpriteAtlas(AssetBundleName assetBundleName, string spriteAtlasName)
    {
        var key = spriteAtlasName + "@" + assetBundleName;
        bool hit = spriteAtlasCache.TryGetValue(key, out var atlas);
        Log.Info("SpriteAtlas [" + key + "] cache hit: " + (hit ? "True" : "False"));
        if (hit) return atlas;
        atlas = GetBundle(assetBundleName)?.LoadAsset<SpriteAtlas>(spriteAtlasName);
        spriteAtlasCache[key] = atlas;
        return atlas;
    }

    // seconds of a frame the atlas warm-up may take before it waits for the next one
    const double FrameShare = 0.004;

    /// <summary>
    /// Reads the named atlases of a loaded bundle (and every atlas whose name begins with one of
    /// <paramref name="prefixes"/>) into the atlas cache ahead of their first draw, as a step
    /// routine: the pictures are decoded on worker threads, then taken into the cache on the
    /// main thread and sent to the graphics card a band of rows a frame, so that no frame pays
    /// for a whole decode or upload. Names the bundle lacks are left out, so no miss is remembered.
    /// </summary>
    public static IEnumerator WarmAtlases(AssetBundleName assetBundleName, IEnumerable<string> names, IEnumerable<string> prefixes = null)
    {
        var bundle = GetBundle(assetBundleName);
        if (bundle == null) yield break;
        var wanted = new List<string>();
        foreach (var n in names ?? Enumerable.Empty<string>())
            if (bundle.GetKind(n) == BundleAssetKind.Atlas && !wanted.Contains(n)) wanted.Add(n);
        if (prefixes != null)
            foreach (var n in bundle.GetAllAssetNames())
                if (bundle.GetKind(n) == BundleAssetKind.Atlas && !wanted.Contains(n) && prefixes.Any(p => n.StartsWith(p, StringComparison.Ordinal))) wanted.Add(n);
        var decodes = new List<System.Threading.Tasks.Task>(wanted.Count);
        foreach (var n in wanted) decodes.Add(bundle.PreparePicture(n));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < wanted.Count; i++)
        {
            while (!decodes[i].IsCompleted)
            {
                yield return null;
                clock.Restart();
            }
            var upload = UploadInShares(GetSpriteAtlas(assetBundleName, wanted[i])?.texture, clock);
            while (upload.MoveNext()) yield return upload.Current;
        }
    }

    // sends a decoded picture to the graphics card a band of rows a frame, then waits for the next frame
    // once the warm-up has had its share of this one
    static IEnumerator UploadInShares(Texture2D texture, System.Diagnostics.Stopwatch clock)
    {
        if (texture != null)
        {
            var upload = texture.PrepareForDrawing();
            while (upload.MoveNext())
            {
                yield return upload.Current;
                clock.Restart();
            }
        }
        if (clock.Elapsed.TotalSeconds >= FrameShare)
        {
            yield return null;
            clock.Restart();
        }
    }

    /// <summary>
    /// Reads the named single sprites of a loaded bundle ahead of their first use, as a step routine: the
    /// pictures are decoded on worker threads, then made into their sprites on the main thread (the bundle
    /// keeps them, so <see cref="GetSprite"/> later hands out the same) and sent to the graphics card a band
    /// of rows a frame. Names the bundle lacks, or that are not sprites, are left out.
    /// </summary>
    public static IEnumerator WarmSprites(AssetBundleName assetBundleName, IEnumerable<string> names)
    {
        var bundle = GetBundle(assetBundleName);
        if (bundle == null) yield break;
        var wanted = (names ?? Enumerable.Empty<string>()).Where(n => bundle.GetKind(n) == BundleAssetKind.Sprite).Distinct().ToList();
        var decodes = wanted.Select(bundle.PreparePicture).ToList();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < wanted.Count; i++)
        {
            while (!decodes[i].IsCompleted)
            {
                yield return null;
                clock.Restart();
            }
            // the bundle may have been closed meanwhile (a return to the title): nothing more is read from it
            if (GetBundle(assetBundleName) != bundle) yield break;
            var upload = UploadInShares(bundle.LoadAsset<Sprite>(wanted[i])?.texture as Texture2D, clock);
            while (upload.MoveNext()) yield return upload.Current;
        }
    }

    public static Sprite GetSprite(AssetBundleName assetBundleName, string name) => GetBundle(assetBundleName)?.LoadAsset<Sprite>(name);

    public static Sprite GetInternalSprite(string name) => GetSprite(AssetBundleName.INTERNAL, name);

    public static Template GetInternalPrefab(string name) => GetBundle(AssetBundleName.INTERNAL)?.LoadAsset<Template>(name);

    public static Template GetCropPrefab(int cropId) => GetInternalPrefab("crop_prefab_" + cropId);

    public static Template GetExpansionPrefab() => GetInternalPrefab("expansion_prefab");

    public static Template GetExpansionAnimPrefab(int expansionType) => GetInternalPrefab("expansion_anim_prefab_" + expansionType);

    /// <summary>"deco_prefab_" + id, from the internal bundle when the decoration's row says so, else from the decoration bundle.</summary>
    public static Template GetDecoPrefab(int decoId)
    {
        var row = MasterDataManager.Deco.FindById(decoId);
        if (row == null) return null;
        var bundle = row.internalAb ? AssetBundleName.INTERNAL : AssetBundleName.DECO;
        return GetBundle(bundle)?.LoadAsset<Template>("deco_prefab_" + decoId);
    }

    /// <summary>"purlin_prefab_" + id (0 from the internal bundle, others from the decoration bundle); a missing one falls back to purlin 0.</summary>
    public static Template GetPurlinPrefab(int purlinId)
    {
        var bundle = purlinId == 0 ? AssetBundleName.INTERNAL : AssetBundleName.DECO;
        var prefab = GetBundle(bundle)?.LoadAsset<Template>("purlin_prefab_" + purlinId);
        if (prefab == null && purlinId != 0) return GetPurlinPrefab(0);
        return prefab;
    }

    static AssetBundleName CharacterBundle(Chara row) => row.deco ? AssetBundleName.COSTUME : AssetBundleName.INTERNAL;

    /// <summary>The character's settings: from the costume bundle's "CharacterSettings" for decoration characters, else the internal "InternalCharacterSettings".</summary>
    public static CharacterSetting GetCharacterSetting(int characterId)
    {
        var row = MasterDataManager.Chara.FindById(characterId);
        if (row == null) return null;
        var bundle = CharacterBundle(row);
        var assetName = bundle == AssetBundleName.COSTUME ? "CharacterSettings" : "InternalCharacterSettings";
        return GetBundle(bundle)?.LoadAsset<CharacterSettings>(assetName)?.GetSetting(characterId);
    }

    /// <summary>"chara_prefab_" + the id as five digits, from the bundle of <see cref="GetCharacterSetting"/>.</summary>
    public static Template GetCharacterPrefab(int characterId)
    {
        var row = MasterDataManager.Chara.FindById(characterId);
        if (row == null) return null;
        return GetBundle(CharacterBundle(row))?.LoadAsset<Template>(CharacterPrefabName(characterId));
    }

    public static string CharacterPrefabName(int characterId) => "chara_prefab_" + characterId.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"costume_prefab_" + id, from the internal bundle for costumes of set 1, else from the costume bundle.</summary>
    public static Template GetCostumePrefab(int costumeId)
    {
        var row = MasterDataManager.Costume.FindById(costumeId);
        if (row == null) return null;
        var bundle = row.groupId == 1 ? AssetBundleName.INTERNAL : AssetBundleName.COSTUME;
        return GetBundle(bundle)?.LoadAsset<Template>("costume_prefab_" + costumeId);
    }

    /// <summary>The help atlas of a page group in the current language: "UserHelp" + group + "Atlas_" + language (UserHelp3Atlas_zh_tw). Not cached.</summary>
    public static SpriteAtlas GetUserHelpSpriteAtlas(int groupId)
    {
        var lang = LanguageManager.CurrentLang;
        if (lang == null) return null;
        return GetBundle(AssetBundleName.INTERNAL)?.LoadAsset<SpriteAtlas>(UserHelpAtlasName(groupId, lang.lang));
    }

    public static string UserHelpAtlasName(int groupId, Lang lang) => "UserHelp" + groupId + "Atlas_" + lang.ToString().ToLowerInvariant();
}
