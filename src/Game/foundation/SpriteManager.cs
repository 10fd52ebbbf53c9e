/*
 * Turns ids, languages and event states into sprites. A getter adds any suffix for an off,
 * flipped, state or language variant, and a source helper formats the picture's name, loads it
 * from a packaged atlas or a bundle and keeps it by that name. Create makes a manager and Fill
 * gives it its sources. Packaged atlases are read during Fill and shared by the managers of one
 * engine world through a locked cache, which PreloadPackaged can fill earlier on a worker. Bundle
 * atlases are looked up only when a sprite is first asked for, so Fill itself does not need them.
 */
using System.Collections;
using Velmor.Engine;
using Velmor.ItemType;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Language;
using static Velmor.Util.Ab.AssetBundleManager;

namespace Velmor.Common;

/// <summary>
/// Every picture shown by id: one sprite source per kind (its name format, atlas, bundle or path
/// is scene data, filled by <see cref="Create"/> for the packaged content), a few fixed sprites,
/// and the coin and jewel item-type descriptors.
/// </summary>
public class SpriteManager : SingletonOndraBehaviour<SpriteManager>
{
    public Sprite coin, jewel, xp, storage, video, lootRecipe, lootCostume, nicknameTemp, eventPoint;
    /// <summary>
    /// The plain and outline descriptors of a currency have the same item type and differ only in
    /// the sprite they are created with.
    /// </summary>
    public ItemBase itemCoin, itemCoinOutline, itemJewel, itemJewelOutline;
    public SpriteAtlas uiLangAtlas;
    public PackageSpriteAtlasHelper itemSpriteAtlas, boxSpriteAtlas, rarityAtlas;
    public AssetBundleSpriteAtlasHelper decoSpriteAtlas, decoThumbSpriteAtlas;
    /// <summary>
    /// The internal sources mirror the downloaded ones and use the same name formats; a flag on the
    /// master row picks between the two, never the id itself.
    /// </summary>
    public AssetBundleSpriteAtlasHelper internalDecoSpriteAtlas, internalDecoThumbSpriteAtlas;
    public AssetBundleSpriteAtlasHelper cropSpriteAtlas, expansionAtlas;
    public AssetBundleSpriteAtlasHelper internalProfileIconAtlas, profileIconAtlas;
    /// <summary>
    /// Holds single bundle sprites found directly by name; no atlas is involved here, unlike the
    /// fields around it.
    /// </summary>
    public AssetBundleSpriteHelper loginBonusHeaderAtlas;
    public PackageSpriteAtlasHelper commonCharaIconAtlas, talkCharaIconAtlas;
    public AssetBundleSpriteHelper productionBackgroundSprites;
    public PackageSpriteAtlasHelper productionAnimalBaitAtlas, productionAnimalClosedAtlas;
    public AssetBundleSpriteAtlasHelper costumeThumbAtlas;
    public PackageSpriteAtlasHelper recipeThumbAtlas;
    public AssetBundleSpriteHelper charaTalkSprites;
    public PackageSpriteAtlasHelper charaBookThumbAtlas, charaBookSprites;
    public PackageSpriteAtlasHelper visitorEventIconAtlas, visitorEventButtonAtlas, visitorEventRankAtlas, eventTrophyAtlas;
    /// <summary>
    /// Stays null after Fill and is built by the first GetUiLangSprite call, because its name
    /// format needs the language.
    /// </summary>
    public PackageSpriteAtlasHelper uiLangAtlasHelper;

    const string OFF = "_off";
    const string FLIP = "_flip";

    /// <summary>
    /// The result fills the {1} of a format, so an "on" picture has the bare name: item 12 gives
    /// "item_12", or "item_12_off" when off.
    /// </summary>
    static string OnOff(bool isOn) => isOn ? "" : OFF;

    /// <summary>
    /// Falls back to JA while no language is selected. Lower case matters because picture names are
    /// matched exactly as formatted.
    /// </summary>
    static string LangName() => (LanguageManager.CurrentLang?.lang ?? Lang.JA).ToString().ToLowerInvariant();

    public Sprite GetItemSprite(int itemId, bool isOn = true) => itemSpriteAtlas?.GetSprite(itemId, OnOff(isOn));

    public Sprite GetBoxSprite(int boxId) => boxSpriteAtlas?.GetSprite(boxId);

    public Sprite GetRaritySprite(int rarity) => rarityAtlas?.GetSprite(rarity);

    public Sprite GetRecipeSprite(int recipeId, bool isOn = true) => recipeThumbAtlas?.GetSprite(recipeId, OnOff(isOn));

    /// <summary>The decoration's farm picture ("_flip" when flipped, then the name piece), from the internal or the downloaded atlas by its row.</summary>
    public Sprite GetDecoSprite(int decoId, bool flipImage = false, string addName = null)
    {
        // The row is needed only to choose the bundle, but without one there is no choice to make,
        // so an unknown id gives null before any source is asked.
        var row = MasterDataManager.Deco.FindById(decoId);
        if (row == null) return null;
        var source = row.internalAb ? internalDecoSpriteAtlas : decoSpriteAtlas;
        // The flip mark comes before the extra name and a null addName adds nothing: id 7 flipped
        // with "_b" gives "deco_7_flip_b". The extra name must bring its own separator.
        return source?.GetSprite(decoId, (flipImage ? FLIP : "") + addName);
    }

    public Sprite GetDecoThumbSprite(int decoId, bool isOn = true)
    {
        var row = MasterDataManager.Deco.FindById(decoId);
        if (row == null) return null;
        var source = row.internalAb ? internalDecoThumbSpriteAtlas : decoThumbSpriteAtlas;
        return source?.GetSprite(decoId, OnOff(isOn));
    }

    /// <summary>
    /// Status is a separate format argument and the format supplies the underscore, so crop 3 in
    /// status 2 is "crop_3_2".
    /// </summary>
    public Sprite GetCropSprite(int cropId, int status) => cropSpriteAtlas?.GetSprite(cropId, status);

    public Sprite GetExpansionSprite(int expansionType) => expansionAtlas?.GetSprite(expansionType);

    /// <summary>The profile icon; an id without a row shows the table's first icon.</summary>
    public Sprite GetIconSprite(int iconId)
    {
        var table = MasterDataManager.ProfileIcon;
        var row = table.FindById(iconId);
        if (row == null)
        {
            // First means first in the table's enumeration order, not the lowest id. A table with
            // no data or no rows leaves nothing to fall back on, and the result is null.
            var first = table.data?.Values.FirstOrDefault();
            if (first == null) return null;
            row = first;
        }
        var source = row.isDefaultIcon ? internalProfileIconAtlas : profileIconAtlas;
        // Uses row.id rather than iconId, since after the fallback the requested id is not the one
        // whose picture is shown.
        return source?.GetSprite(row.id);
    }

    /// <summary>
    /// The id is ignored: all nicknames share one picture.
    /// </summary>
    public Sprite GetNicknameSprite(int nicknameId) => nicknameTemp;

    public Sprite GetCostumeSprite(int costumeId) => costumeThumbAtlas?.GetSprite(costumeId);

    /// <summary>An interface sprite in the language current at the first call ("{name}_ja").</summary>
    public Sprite GetUiLangSprite(string name)
    {
        // The language is baked into the name format, so callers pass only the base name. The
        // helper is then kept, and a later language change does not reach it unless the field is
        // set back to null.
        uiLangAtlasHelper ??= new PackageSpriteAtlasHelper { spriteAtlas = uiLangAtlas, nameFormat = "{0}_" + LangName() };
        return uiLangAtlasHelper.GetSprite(name);
    }

    /// <summary>
    /// Takes the language from the caller, not the current one; JA asks for
    /// "login_bonus_header_ja".
    /// </summary>
    public Sprite GetDefaultLoginBonusHeaderSprite(Lang lang) => loginBonusHeaderAtlas?.GetSprite(lang.ToString().ToLowerInvariant());

    /// <summary>
    /// Empties the helper's name cache, so the next request loads the sprite again; the bundle
    /// itself is not touched.
    /// </summary>
    public void UnloadLoginBonusHeaderSprite() => loginBonusHeaderAtlas?.Clear();

    public Sprite GetProductionBackgroundSprite(int facilityDecoId) => productionBackgroundSprites?.GetSprite(facilityDecoId);

    /// <summary>The production popups' backgrounds of those buildings read ahead (<see cref="Velmor.Util.Ab.AssetBundleManager.WarmSprites"/>), a step routine.</summary>
    public IEnumerator WarmProductionBackgrounds(IEnumerable<int> facilityDecoIds) =>
        productionBackgroundSprites == null ? Enumerable.Empty<object>().GetEnumerator()
            : WarmSprites(productionBackgroundSprites.assetBundleName,
                facilityDecoIds.Select(id => string.Format(System.Globalization.CultureInfo.InvariantCulture, productionBackgroundSprites.nameFormat, id)));

    public Sprite GetAnimalItemSprite(int facilityDecoId) => productionAnimalBaitAtlas?.GetSprite(facilityDecoId);

    public Sprite GetAnimalClosedSprite(int facilityDecoId) => productionAnimalClosedAtlas?.GetSprite(facilityDecoId);

    public Sprite GetCommonCharacterIconSprite(int charaId) => commonCharaIconAtlas?.GetSprite(charaId);

    public Sprite GetTalkCharacterIconSprite(int charaId) => talkCharaIconAtlas?.GetSprite(charaId);

    /// <summary>A new copy of the talk picture on every call (the caller owns it).</summary>
    public Sprite GetCharaTalkSprite(int talkImageId)
    {
        // The helper hands out one cached sprite per name to all who ask. Copying it lets a caller
        // change or destroy its own without spoiling the cached one.
        var s = charaTalkSprites?.GetSprite(talkImageId);
        return s == null ? null : Copy(s);
    }

    internal static Sprite Copy(Sprite s)
    {
        // Sprite.Create takes the pivot as a fraction of the size while s.pivot is in pixels: 50
        // on a width of 200 becomes 0.25. An empty side uses the centre, which avoids dividing by
        // zero.
        var pivot = new System.Numerics.Vector2(s.rect.width > 0 ? s.pivot.X / s.rect.width : 0.5f, s.rect.height > 0 ? s.pivot.Y / s.rect.height : 0.5f);
        var copy = Sprite.Create(s.texture, s.rect, pivot, s.pixelsPerUnit, s.border);
        copy.name = s.name;
        return copy;
    }

    public void UnloadCharaTalkSprite() => charaTalkSprites?.Clear();

    public Sprite GetCharaBookThumbSprite(int charaBookId, bool isOn) => charaBookThumbAtlas?.GetSprite(charaBookId, OnOff(isOn));

    public Sprite GetCharaBookSprite(int charaBookId) => charaBookSprites?.GetSprite(charaBookId);

    public void UnloadCharaBookSprite()
    {
        // Thumbnails and full pictures come from separate helpers, so both caches have to be
        // emptied.
        charaBookThumbAtlas?.Clear();
        charaBookSprites?.Clear();
    }

    /// <summary>
    /// Only Held counts as running; any other state shows the "_done" picture. Event 4 while held,
    /// in Japanese, is "visitor_event_icon_4_now_ja". The language is read on each call and is part
    /// of the cached name, so a language change takes effect at once.
    /// </summary>
    public Sprite GetVisitorEventIconSprite(int eventId, VisitorEventService.EventState state) =>
        visitorEventIconAtlas?.GetSprite(eventId, (state == VisitorEventService.EventState.Held ? "_now" : "_done") + "_" + LangName());

    public Sprite GetVisitorEventButtonSprite(int eventId, VisitorEventService.EventState state)
    {
        // States not listed add no state mark, leaving just the language: event 4 then gives
        // "visitor_event_button_4_ja", against "visitor_event_button_4_wait_ja" while aggregating.
        var suffix = state switch
        {
            VisitorEventService.EventState.Held => "_now",
            VisitorEventService.EventState.Aggregating => "_wait",
            VisitorEventService.EventState.Result => "_result",
            _ => "",
        };
        return visitorEventButtonAtlas?.GetSprite(eventId, suffix + "_" + LangName());
    }

    public Sprite GetVisitorEventRankSprite(int rank) => visitorEventRankAtlas?.GetSprite(rank, "_" + LangName());

    public Sprite GetEventTrophySprite(int rank) => eventTrophyAtlas?.GetSprite(rank);

    /// <summary>The picture of a reward kind and target.</summary>
    public Sprite GetSprite(PresentType type, int targetId, bool isOn = true) => type switch
    {
        PresentType.JEWEL_FREE or PresentType.JEWEL_PAID => jewel,
        PresentType.COIN => coin,
        PresentType.XP => xp,
        PresentType.ITEM => GetItemSprite(targetId, isOn),
        PresentType.DECO => GetDecoThumbSprite(targetId, isOn),
        PresentType.PROFILE_ICON => GetIconSprite(targetId),
        PresentType.RECIPE => GetRecipeSprite(targetId, isOn),
        PresentType.NICKNAME => GetNicknameSprite(targetId),
        PresentType.COSTUME => GetCostumeSprite(targetId),
        PresentType.BOX => GetBoxSprite(targetId),
        PresentType.LOOT_BOX_RECIPE => lootRecipe,
        PresentType.LOOT_BOX_COSTUME => lootCostume,
        _ => throw new NotSupportedException(string.Format("type[{0}] is not supported", (int)type)),
    };

    // ---------------------------------------------------------------- scene set-up of the packaged content

    public const string PACKAGE = "Art/Package/";
    public const string SPRITES = PACKAGE + "Sprites/";

    /// <summary>
    /// A sprite manager on a new object with the packaged content's sources: packaged atlases in
    /// content/Art/Package, bundle atlases and sprites by the names the content tool writes
    /// (content/Art/README.md).
    /// </summary>
    public static SpriteManager Create(Transform parent = null)
    {
        var go = new OndraObject(nameof(SpriteManager));
        if (parent != null) go.transform.SetParent(parent, false);
        var sm = go.AddComponent<SpriteManager>();
        // Must run before the manager is used, as the getters depend on the sources set here. Each
        // manager gets its own helpers and sprite caches; only the packaged atlases behind them
        // are shared.
        sm.Fill();
        return sm;
    }

    /// <summary>
    /// Reads the atlas right away, unless the shared cache already has it, so the cost falls in the
    /// frame that calls Create.
    /// </summary>
    static PackageSpriteAtlasHelper Package(string atlas, string format) => new() { spriteAtlas = Packaged(atlas), nameFormat = format };

    // the packaged atlases never change while the program runs: each scene's sprite manager shares
    // the pictures the first one read (per engine world, as tests run side by side with their own content)
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineWorld, Dictionary<string, SpriteAtlas>> packaged = new();

    /// <summary>The packaged atlases <see cref="Create"/> takes its sources from.</summary>
    internal static readonly string[] PackagedAtlases =
    {
        "UiLangAtlas", "ItemAtlas", "BoxAtlas", "RarityAtlas", "CommonCharaIconAtlas", "TalkCharaIconAtlas", "AnimalBaitAtlas",
        "AnimalClosedAtlas", "RecipeThumbAtlas", "CharaBookThumbAtlas", "CharaBookAtlas", "VisitorEventIconAtlas",
        "VisitorEventButtonAtlas", "VisitorEventRankAtlas", "EventTrophyAtlas",
    };

    /// <summary>
    /// Reads the packaged atlases on a worker into the pictures the sprite managers share (a start-up
    /// screen shows meanwhile), so that the first <see cref="Create"/> finds them read instead of
    /// reading them in its frame. A Create that comes first waits only for the atlas being read.
    /// </summary>
    public static Task PreloadPackaged() =>
        Task.Run(() =>
        {
            // The lock is taken and released once per atlas, which lets a Create on another thread
            // get in between. An atlas that Fill uses but the list lacks still works; it is just
            // read during Create.
            foreach (var atlas in PackagedAtlases) Packaged(atlas);
        });

    /// <summary>The packaged atlases read so far in the current engine world.</summary>
    internal static int PackagedRead()
    {
        var cache = packaged.GetOrCreateValue(EngineWorld.Current);
        // The preloading worker may be adding entries, so even the count needs the lock, and it
        // can wait for an atlas that is being read.
        lock (cache) return cache.Count;
    }

    static SpriteAtlas Packaged(string atlas)
    {
        var cache = packaged.GetOrCreateValue(EngineWorld.Current);
        // Held during the load as well, so two threads asking for the same atlas read it once and
        // the second gets the first one's result.
        lock (cache)
        {
            if (cache.TryGetValue(atlas, out var loaded) && loaded != null) return loaded;
            loaded = SpriteAtlas.LoadPackaged(PACKAGE + atlas);
            // A failed read is not remembered, so the next request tries again; the sprite
            // helpers, in contrast, do keep a null result.
            if (loaded != null) cache[atlas] = loaded;
            return loaded;
        }
    }

    /// <summary>
    /// Only records names. The helper looks the atlas up on its first GetSprite and keeps it until
    /// ClearCache, so Create can run before the bundle is loaded.
    /// </summary>
    static AssetBundleSpriteAtlasHelper Bundle(AssetBundleName bundle, string atlas, string format) => new() { assetBundleName = bundle, spriteAtlasName = atlas, nameFormat = format };

    static AssetBundleSpriteHelper BundleSprites(AssetBundleName bundle, string format) => new() { assetBundleName = bundle, nameFormat = format };

    /// <summary>
    /// Has no cache: each call makes a new sprite, or gives null when the picture is missing. Fill
    /// therefore loads each name once and keeps it in a field or descriptor.
    /// </summary>
    static Sprite Fixed(string name) => ResourceSpriteHelper.LoadResourceSprite(SPRITES + name);

    void Fill()
    {
        coin = Fixed("coin");
        jewel = Fixed("jewel");
        xp = Fixed("xp");
        storage = Fixed("storage");
        video = Fixed("video");
        lootRecipe = Fixed("loot_recipe");
        lootCostume = Fixed("loot_costume");
        nicknameTemp = Fixed("nickname_temp");
        eventPoint = Fixed("event_point");
        // The descriptors take the sprites loaded above, so coin and jewel must be set before this
        // point.
        itemCoin = ItemConstant.Create<ItemCoin>(coin);
        itemCoinOutline = ItemConstant.Create<ItemCoin>(Fixed("coin_outline"));
        itemJewel = ItemConstant.Create<ItemJewel>(jewel);
        itemJewelOutline = ItemConstant.Create<ItemJewel>(Fixed("jewel_outline"));
        uiLangAtlas = Packaged("UiLangAtlas");
        // A format with {1} needs a getter that always passes two arguments, because string.Format
        // throws when a placeholder has no value. Change format and getter together.
        itemSpriteAtlas = Package("ItemAtlas", "item_{0}{1}");
        boxSpriteAtlas = Package("BoxAtlas", "box_{0}");
        rarityAtlas = Package("RarityAtlas", "rarity_{0}");
        decoSpriteAtlas = Bundle(AssetBundleName.DECO, "DecoAtlas", "deco_{0}{1}");
        decoThumbSpriteAtlas = Bundle(AssetBundleName.DECO, "DecoThumbAtlas", "deco_thumb_{0}{1}");
        internalDecoSpriteAtlas = Bundle(AssetBundleName.INTERNAL, "InternalDecoAtlas", "deco_{0}{1}");
        internalDecoThumbSpriteAtlas = Bundle(AssetBundleName.INTERNAL, "InternalDecoThumbAtlas", "deco_thumb_{0}{1}");
        cropSpriteAtlas = Bundle(AssetBundleName.INTERNAL, "CropAtlas", "crop_{0}_{1}");
        expansionAtlas = Bundle(AssetBundleName.INTERNAL, "ExpansionAtlas", "expansion_{0}");
        internalProfileIconAtlas = Bundle(AssetBundleName.INTERNAL, "InternalProfileIconAtlas", "profile_icon_{0}");
        profileIconAtlas = Bundle(AssetBundleName.PROFILE_ICON, "ProfileIconAtlas", "profile_icon_{0}");
        loginBonusHeaderAtlas = BundleSprites(AssetBundleName.INTERNAL, "login_bonus_header_{0}");
        commonCharaIconAtlas = Package("CommonCharaIconAtlas", "chara_icon_{0}");
        talkCharaIconAtlas = Package("TalkCharaIconAtlas", "talk_chara_{0}");
        // WarmProductionBackgrounds builds its names from this same format, so pictures read ahead
        // match those asked for later.
        productionBackgroundSprites = BundleSprites(AssetBundleName.INTERNAL, "production_bg_{0}");
        productionAnimalBaitAtlas = Package("AnimalBaitAtlas", "animal_bait_{0}");
        productionAnimalClosedAtlas = Package("AnimalClosedAtlas", "animal_closed_{0}");
        costumeThumbAtlas = Bundle(AssetBundleName.COSTUME, "CostumeThumbAtlas", "costume_thumb_{0}");
        recipeThumbAtlas = Package("RecipeThumbAtlas", "recipe_{0}{1}");
        charaTalkSprites = BundleSprites(AssetBundleName.INTERNAL, "chara_talk_{0}");
        charaBookThumbAtlas = Package("CharaBookThumbAtlas", "chara_book_thumb_{0}{1}");
        charaBookSprites = Package("CharaBookAtlas", "chara_book_{0}");
        // Here {1} carries state and language together, each with its own leading underscore,
        // which is why the format has none before it.
        visitorEventIconAtlas = Package("VisitorEventIconAtlas", "visitor_event_icon_{0}{1}");
        visitorEventButtonAtlas = Package("VisitorEventButtonAtlas", "visitor_event_button_{0}{1}");
        visitorEventRankAtlas = Package("VisitorEventRankAtlas", "visitor_event_rank_{0}{1}");
        eventTrophyAtlas = Package("EventTrophyAtlas", "event_trophy_{0}");
    }
}
