using System.Numerics;
using System.Text.Json;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Ui;
using Velmor.Util;

// Content catalogues: data assets filled by the content authors (or read from the bundles'
// data entries) that map a key to a template, a name piece or a colour. The first entry whose
// key matches wins; a missing key gives null. The sound catalogues (BgmSettings, SeSettings) sit
// with the sound manager; the key enumerations EffectType, BgmType and SeType are the interface
// layer's (Velmor.Ui).

public enum FarmPrefabName
{
    NONE = 0,
    DECO_SELECT_TILE = 1,
    LONG_TAP_UI = 2,
    CROP_PLANT = 3,
    CROP_SHORTEN = 4,
    PROGRESS = 5,
    PRODUCTION_INFO = 6,
    CHARACTER_QUAD = 7,
    EDIT_FARM = 8,
    OTHER_FARM = 9,
    PROFILE_UI = 10,
    SELECT_EXPANSION_TILE = 11,
    FARM_MESSAGE = 12,
}

public enum UiPrefabName
{
    NONE = 0,
    ITEM_ICON = 1,
    TIME_GAUGE = 2,
}

[Serializable]
public class FarmPrefab
{
    public FarmPrefabName key;
    public Template prefab;
}

/// <summary>The farm's overlay templates by name.</summary>
public class FarmPrefabs : DataAsset
{
    public FarmPrefab[] prefabList = Array.Empty<FarmPrefab>();

    public FarmPrefab[] PrefabList => prefabList;

    public Template GetPrefab(FarmPrefabName key) => prefabList?.FirstOrDefault(p => p != null && p.key == key)?.prefab;
}

[Serializable]
public class UiPrefab
{
    public UiPrefabName key;
    public Template prefab;
}

/// <summary>Interface templates by name.</summary>
public class UiPrefabs : DataAsset
{
    public UiPrefab[] prefabList = Array.Empty<UiPrefab>();

    public UiPrefab[] PrefabList => prefabList;

    public Template GetPrefab(UiPrefabName key) => prefabList?.FirstOrDefault(p => p != null && p.key == key)?.prefab;
}

[Serializable]
public class AnimalAnimePrefab
{
    /// <summary>The animal facility's decoration id.</summary>
    public int id;
    public Template prefab;
}

/// <summary>The animal pictures at work on a production screen, by facility decoration.</summary>
public class AnimalAnimePrefabs : DataAsset
{
    public AnimalAnimePrefab[] prefabList = Array.Empty<AnimalAnimePrefab>();

    public AnimalAnimePrefab[] PrefabList => prefabList;

    public Template GetPrefab(int id) => prefabList?.FirstOrDefault(p => p != null && p.id == id)?.prefab;
}

[Serializable]
public class CharacterPrefab
{
    public int characterId;
    public Template prefab;
}

public class CharacterPrefabs : DataAsset
{
    public CharacterPrefab[] prefabList = Array.Empty<CharacterPrefab>();

    public CharacterPrefab[] PrefabList => prefabList;

    public Template GetPrefab(int characterId) => prefabList?.FirstOrDefault(p => p != null && p.characterId == characterId)?.prefab;
}

[Serializable]
public class FieldSpriteName
{
    public int cropId;
    public int index;
    public string name;
}

/// <summary>The name piece of the field's picture for a crop at a growth stage (empty or missing: the field's default picture).</summary>
public class FieldSpriteNames : DataAsset
{
    public FieldSpriteName[] nameList = Array.Empty<FieldSpriteName>();

    public FieldSpriteName[] NameList => nameList;

    public string GetName(int cropId, int index) => nameList?.FirstOrDefault(n => n != null && n.cropId == cropId && n.index == index)?.name;
}

[Serializable]
public class ProductionTitleColorSetting
{
    public int decoId;
    public Color textColor = Color.white;
}

/// <summary>Title colours of the production popups by facility decoration (no entry: the title keeps its colour).</summary>
public class ProductionTitleColorSettings : DataAsset
{
    public List<ProductionTitleColorSetting> colorSettingList = new();

    /// <summary>The first entry of the decoration, or null.</summary>
    public ProductionTitleColorSetting Find(int decoId) => colorSettingList?.FirstOrDefault(s => s != null && s.decoId == decoId);
}

[Serializable]
public class EffectPrefab
{
    public EffectType key;
    public Template prefab;
}

/// <summary>The effect templates by type; <see cref="CreateEffect"/> makes one.</summary>
public class EffectPrefabs : DataAsset
{
    public EffectPrefab[] prefabList = Array.Empty<EffectPrefab>();

    public EffectPrefab[] PrefabList => prefabList;

    public Template GetPrefab(EffectType key) => prefabList?.FirstOrDefault(p => p != null && p.key == key)?.prefab;

    /// <summary>
    /// Makes the effect of the record's type under its parent (keeping the template's local
    /// placement) or at the root, initialises it, then gives it and its children the parent's
    /// layer; none (with an error) for a type without a template.
    /// </summary>
    public Effect CreateEffect(EffectInitData initData)
    {
        if (initData == null) return null;
        var template = GetPrefab(initData.effectType);
        if (template == null)
        {
            Log.Error("No effect template for " + initData.effectType);
            return null;
        }
        var go = template.Instantiate(initData.parent);
        var effect = go.GetComponent<Effect>() ?? go.AddComponent<Effect>();
        effect.Init(initData);
        if (initData.parent != null) go.SetLayerRecursively(initData.parent.ondraObject.layer, -1);
        return effect;
    }
}

/// <summary>The grid cell the farm camera starts on.</summary>
public class CameraSetting : DataAsset
{
    public Vector2Int defaultGridPos;

    public Vector2Int GetDefaultCameraPos() => defaultGridPos;
}

namespace Velmor.Common
{
    /// <summary>
    /// The scene's holder of the catalogues that code looks up by type
    /// (<see cref="GetData{T}"/>: the first entry of <see cref="dataList"/> that is a T).
    /// </summary>
    public class ScriptableObjectManager : SingletonOndraBehaviour<ScriptableObjectManager>
    {
        public List<DataAsset> dataList = new();

        public T GetData<T>() where T : DataAsset => dataList?.OfType<T>().FirstOrDefault();

        /// <summary>
        /// The scene set-up of the packaged content: the animal templates, the field
        /// names, the production title colours and the camera cell from the internal bundle
        /// (<see cref="Velmor.Util.Ab.AssetBundleManager.InitInTitleScene"/> has opened it), and the farm
        /// and interface templates registered in code under "Prefabs/Farm/NAME" and "Prefabs/Ui/NAME".
        /// </summary>
        public static ScriptableObjectManager Create(Transform parent = null)
        {
            var go = new OndraObject(nameof(ScriptableObjectManager));
            if (parent != null) go.transform.SetParent(parent, false);
            var manager = go.AddComponent<ScriptableObjectManager>();
            manager.dataList.AddRange(ResourceCatalogueContent.Packaged());
            return manager;
        }
    }

    /// <summary>Shows an item's icon on a sprite renderer at a given size.</summary>
    public class SpriteItemIcon : OndraBehaviour
    {
        public Velmor.Engine.Render.SpriteRenderer itemRenderer;
        Vector2 size = new(64, 64);

        public int ItemId { get; private set; }

        Velmor.Engine.Render.SpriteRenderer Renderer => itemRenderer ??= GetComponent<Velmor.Engine.Render.SpriteRenderer>();

        public void SetItemId(int itemId)
        {
            var r = Renderer;
            if (r != null) r.sprite = SpriteManager.Instance?.GetItemSprite(itemId, true);
            ItemId = itemId;
            SetSize(size.X, size.Y);
        }

        /// <summary>Scale = size ÷ the sprite's pixels; the rectangle becomes (x, y).</summary>
        public void SetSize(float x, float y)
        {
            size = new Vector2(x, y);
            var sprite = Renderer?.sprite;
            if (sprite != null && sprite.rect.width > 0 && sprite.rect.height > 0)
                transform.localScale = new Vector3(x / sprite.rect.width, y / sprite.rect.height, 1);
        }

        public Vector2 GetSize() => size;
    }
}

/// <summary>The catalogues of the packaged content and the readers of their bundle data entries.</summary>
internal static class ResourceCatalogueContent
{
    static int registered;

    /// <summary>Registers the readers of the catalogue data entries (field names, title colours, camera cell).</summary>
    public static void RegisterReaders()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        BundleAssetReaders.Register(text =>
        {
            using var doc = JsonDocument.Parse(text.bytes);
            var list = new List<FieldSpriteName>();
            if (doc.RootElement.TryGetProperty("nameList", out var arr) && arr.ValueKind == JsonValueKind.Array)
                foreach (var e in arr.EnumerateArray())
                    list.Add(new FieldSpriteName { cropId = Int(e, "cropId"), index = Int(e, "index"), name = e.TryGetProperty("name", out var n) ? n.GetString() : null });
            return new FieldSpriteNames { name = text.name, nameList = list.ToArray() };
        });
        BundleAssetReaders.Register(text =>
        {
            using var doc = JsonDocument.Parse(text.bytes);
            var result = new ProductionTitleColorSettings { name = text.name };
            if (doc.RootElement.TryGetProperty("colorSettingList", out var arr) && arr.ValueKind == JsonValueKind.Array)
                foreach (var e in arr.EnumerateArray())
                {
                    var entry = new ProductionTitleColorSetting { decoId = Int(e, "decoId") };
                    if (e.TryGetProperty("textColor", out var c) && c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 4)
                        entry.textColor = new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c[3].GetSingle());
                    result.colorSettingList.Add(entry);
                }
            return result;
        });
        BundleAssetReaders.Register(text =>
        {
            using var doc = JsonDocument.Parse(text.bytes);
            var result = new CameraSetting { name = text.name };
            if (doc.RootElement.TryGetProperty("defaultGridPos", out var p) && p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 2)
                result.defaultGridPos = new Vector2Int(p[0].GetInt32(), p[1].GetInt32());
            return result;
        });
    }

    static int Int(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.TryGetInt32(out var i) ? i : 0;

    public static IEnumerable<DataAsset> Packaged()
    {
        RegisterReaders();
        var list = new List<DataAsset>();
        list.Add(new FarmPrefabs
        {
            name = nameof(FarmPrefabs),
            prefabList = Enum.GetValues<FarmPrefabName>().Where(k => k != FarmPrefabName.NONE)
                .Select(k => new FarmPrefab { key = k, prefab = Templates.Get("Prefabs/Farm/" + k) }).Where(p => p.prefab != null).ToArray(),
        });
        list.Add(Velmor.Ui.EffectTemplates.Catalogue());
        list.Add(new UiPrefabs
        {
            name = nameof(UiPrefabs),
            prefabList = Enum.GetValues<UiPrefabName>().Where(k => k != UiPrefabName.NONE)
                .Select(k => new UiPrefab { key = k, prefab = Templates.Get("Prefabs/Ui/" + k) }).Where(p => p.prefab != null).ToArray(),
        });
        var internalBundle = Velmor.Util.Ab.AssetBundleManager.LoadedBundles.TryGetValue(Velmor.Util.Ab.AssetBundleManager.AssetBundleName.INTERNAL, out var b) ? b : null;
        var animals = new AnimalAnimePrefabs { name = nameof(AnimalAnimePrefabs) };
        if (internalBundle != null)
        {
            animals.prefabList = internalBundle.GetAllAssetNames().Where(n => n.StartsWith("animal_anime_prefab_", StringComparison.Ordinal))
                .Select(n => new AnimalAnimePrefab { id = int.TryParse(n.Substring("animal_anime_prefab_".Length), out var id) ? id : 0, prefab = internalBundle.LoadAsset<Template>(n) })
                .Where(p => p.id != 0).ToArray();
            foreach (var data in new DataAsset[]
            {
                internalBundle.LoadAsset<FieldSpriteNames>(nameof(FieldSpriteNames)),
                internalBundle.LoadAsset<CameraSetting>(nameof(CameraSetting)),
                internalBundle.LoadAsset<ProductionTitleColorSettings>(nameof(ProductionTitleColorSettings)),
            })
                if (data != null) list.Add(data);
        }
        list.Add(animals);
        return list;
    }
}
