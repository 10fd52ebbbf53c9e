/*
 * Checks that the packaged art is complete by turning each master row's ids into lookups on the
 * sprite manager, the catalogues and the bundle prefab getters. The constructor switches the
 * static bundle manager to local files and initialises it, both tests run against that state, and
 * Dispose puts the earlier flag back. In the large test, lookups go through Need, which only
 * records a gap, so one run lists all the gaps it met. The second test goes deeper on a few
 * assets: it instantiates a template and reads a setting's value.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Game.Tests.MasterData;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util.Language;
using static Velmor.Util.Ab.AssetBundleManager;

namespace Velmor.Game.Tests.Bundles;

/// <summary>
/// Walks the packaged master tables and looks up every picture, template and setting a row names,
/// through the packaged bundles (all four opened from the package) and the packaged atlases.
/// </summary>
[Collection(MasterDataCollection.Name)]
public sealed class PackagedArtTests : EnglishMasterTests
{
    /// <summary>
    /// Field initialisers run before any constructor body, so this holds the static flag as it was
    /// before the test changed it.
    /// </summary>
    readonly bool localFile = useLocalFile;
    readonly List<string> missing = new();

    /// <summary>
    /// The flag has to be on before InitInTitleScene, so that the initialisation runs with local
    /// files selected.
    /// </summary>
    public PackagedArtTests()
    {
        useLocalFile = true;
        InitInTitleScene();
    }

    /// <summary>
    /// The flag goes back first and the manager is initialised again under it, so that later tests
    /// do not inherit this static state. The base class is torn down last.
    /// </summary>
    public override void Dispose()
    {
        useLocalFile = localFile;
        InitInTitleScene();
        base.Dispose();
    }

    /// <summary>
    /// The parameter is typed object, so the test is a plain reference comparison and no operator
    /// overloaded by an engine type takes part.
    /// </summary>
    void Need(object found, string what)
    {
        if (found == null) missing.Add(what);
    }

    [Fact]
    public void Every_picture_a_master_row_names_is_found()
    {
        // These conditions are asserted directly rather than through Need: without loaded bundles
        // or the catalogues, the lookups below would have nothing to work on.
        Assert.True(isDownloaded);
        Assert.All(LoadedBundles.Values, Assert.NotNull);
        var sm = SpriteManager.Create();
        var catalogues = ScriptableObjectManager.Create();
        var fieldNames = catalogues.GetData<FieldSpriteNames>();
        Assert.NotNull(fieldNames);
        Assert.NotNull(catalogues.GetData<CameraSetting>());

        foreach (var s in new[] { sm.coin, sm.jewel, sm.xp, sm.storage, sm.video, sm.lootRecipe, sm.lootCostume, sm.nicknameTemp, sm.eventPoint })
            Need(s, "a fixed sprite");
        // A null descriptor and a descriptor without a sprite both end as one recorded gap, not as
        // an exception.
        foreach (var d in new[] { sm.itemCoin, sm.itemCoinOutline, sm.itemJewel, sm.itemJewelOutline }) Need(d?.sprite, "a coin or jewel descriptor");
        Need(sm.GetUiLangSprite("title_logo"), "title_logo");

        foreach (var item in MasterDataManager.Item.data.Values)
        {
            Need(sm.GetItemSprite(item.id), "item " + item.id);
            Need(sm.GetItemSprite(item.id, false), "item off " + item.id);
            // Items of other types are finished after their two pictures; type 1 also needs a
            // prefab and art for stages 1 to 3.
            if (item.type != 1) continue;
            Need(GetCropPrefab(item.id), "crop prefab " + item.id);
            for (int stage = 1; stage <= 3; stage++)
            {
                Need(sm.GetCropSprite(item.id, stage), "crop " + item.id + " stage " + stage);
                // The catalogue's name for this item and stage selects the piece of the
                // decoration's picture two lines down. A missing name is recorded and still passed
                // on, so one gap here can produce two entries.
                var piece = fieldNames.GetName(item.id, stage);
                Need(piece, "field name of " + item.id + " stage " + stage);
                Need(sm.GetDecoSprite(item.decoId, false, piece), "field picture " + item.decoId + piece);
            }
        }
        foreach (var deco in MasterDataManager.Deco.data.Values)
        {
            Need(sm.GetDecoSprite(deco.id), "deco " + deco.id);
            // The flipped picture is required only of rows that set flipImage.
            if (deco.flipImage) Need(sm.GetDecoSprite(deco.id, true), "deco flip " + deco.id);
            Need(sm.GetDecoThumbSprite(deco.id), "deco thumb " + deco.id);
            Need(sm.GetDecoThumbSprite(deco.id, false), "deco thumb off " + deco.id);
            Need(GetDecoPrefab(deco.id), "deco prefab " + deco.id);
        }
        // Facility art is keyed by decoId, which rows may share, so each id is checked once. Rows
        // of type 1 are left out.
        foreach (var facility in MasterDataManager.Facility.data.Values.Where(f => f.type != 1).Select(f => f.decoId).Distinct())
        {
            Need(sm.GetProductionBackgroundSprite(facility), "production background " + facility);
            // First searches the whole table again, type 1 rows included, so the earliest row with
            // this decoId decides whether the animal art is required. It cannot come up empty,
            // because the id was taken from the same table.
            if (MasterDataManager.Facility.data.Values.First(f => f.decoId == facility).type != 3) continue;
            Need(sm.GetAnimalItemSprite(facility), "animal feed " + facility);
            Need(sm.GetAnimalClosedSprite(facility), "closed pen " + facility);
            Need(catalogues.GetData<AnimalAnimePrefabs>().GetPrefab(facility), "animal animation " + facility);
        }
        foreach (var recipe in MasterDataManager.Recipe.data.Values)
        {
            Need(sm.GetRecipeSprite(recipe.id), "recipe " + recipe.id);
            Need(sm.GetRecipeSprite(recipe.id, false), "recipe off " + recipe.id);
            // a plain (normal) piece carries no rarity badge; every rarer one has its own
            if (recipe.rarity > 1) Need(sm.GetRaritySprite(recipe.rarity), "rarity " + recipe.rarity);
            else Assert.True(sm.GetRaritySprite(recipe.rarity) == null, "a normal piece's rarity badge");
        }
        foreach (var box in MasterDataManager.Box.data.Values) Need(sm.GetBoxSprite(box.id), "box " + box.id);
        foreach (var icon in MasterDataManager.ProfileIcon.data.Values) Need(sm.GetIconSprite(icon.id), "profile icon " + icon.id);
        foreach (var costume in MasterDataManager.Costume.data.Values)
        {
            Need(sm.GetCostumeSprite(costume.id), "costume " + costume.id);
            Need(GetCostumePrefab(costume.id), "costume prefab " + costume.id);
        }
        foreach (var chara in MasterDataManager.Chara.data.Values)
        {
            Need(sm.GetCommonCharacterIconSprite(chara.id), "chara icon " + chara.id);
            Need(sm.GetTalkCharacterIconSprite(chara.id), "talk icon " + chara.id);
            Need(GetCharacterPrefab(chara.id), "chara prefab " + chara.id);
            Need(GetCharacterSetting(chara.id), "chara setting " + chara.id);
        }
        foreach (var book in MasterDataManager.CharaBook.data.Values)
        {
            Need(sm.GetCharaBookSprite(book.id), "chara book " + book.id);
            Need(sm.GetCharaBookThumbSprite(book.id, true), "chara book thumb " + book.id);
            Need(sm.GetCharaBookThumbSprite(book.id, false), "chara book thumb off " + book.id);
        }
        foreach (var talk in MasterDataManager.CharaTalk.data.Values.Select(t => t.image).Distinct()) Need(sm.GetCharaTalkSprite(talk), "talk picture " + talk);
        foreach (var type in MasterDataManager.Expansion.data.Values.Select(e => e.type).Distinct()) Need(sm.GetExpansionSprite(type), "expansion " + type);
        // A row with unlockChara 0 names no character and needs no animation.
        foreach (var chara in MasterDataManager.Expansion.data.Values.Select(e => e.unlockChara).Where(c => c != 0).Distinct())
            Need(GetExpansionAnimPrefab(chara), "expansion animation " + chara);
        Need(GetExpansionPrefab(), "expansion prefab");
        Need(GetPurlinPrefab(0), "purlin prefab");
        foreach (var nickname in MasterDataManager.Nickname.data.Values) Need(sm.GetNicknameSprite(nickname.id), "nickname " + nickname.id);
        // Each event is crossed with each value of the enum, so a new EventState value requires
        // two more pictures per event.
        foreach (var ev in MasterDataManager.VisitorEvent.data.Values)
            foreach (var state in Enum.GetValues<VisitorEventService.EventState>())
            {
                Need(sm.GetVisitorEventIconSprite(ev.id, state), "event icon " + ev.id + " " + state);
                Need(sm.GetVisitorEventButtonSprite(ev.id, state), "event button " + ev.id + " " + state);
            }
        // The ranks come from this fixed range, not from a master table, so a change in the number
        // of ranks must be made here too.
        for (int rank = 1; rank <= 10; rank++)
        {
            Need(sm.GetVisitorEventRankSprite(rank), "event rank " + rank);
            Need(sm.GetEventTrophySprite(rank), "trophy " + rank);
        }
        foreach (var lang in LanguageManager.Languages)
        {
            Need(sm.GetDefaultLoginBonusHeaderSprite(lang.lang), "login bonus header " + lang.lang);
            // The switch must come before UserHelp is read, so that the rows belong to the
            // language whose atlas and image names are checked. The last language stays in use
            // after the loop.
            MasterScope.UseLanguage(lang.lang);
            foreach (var group in MasterDataManager.UserHelp.data.Values.GroupBy(h => h.groupId))
            {
                var atlas = GetUserHelpSpriteAtlas(group.Key);
                Need(atlas, "help atlas " + group.Key + " " + lang.lang);
                // When the atlas is null, each page of the group is recorded as well, so one lost
                // atlas gives one entry plus one per page.
                foreach (var page in group) Need(atlas?.GetSprite(Velmor.Ui.UserHelpPopup.ImageName(page.helpImage, lang.lang)), "help page " + page.id + " " + lang.lang);
            }
        }
        // Finding the prefab is not enough: it is instantiated, and a copy without an Effect
        // component counts as missing too.
        foreach (var effect in new[] { "effect_kirakira_loop", "effect_kirakira_splash" })
            Need(GetInternalPrefab(effect)?.Instantiate().GetComponent<Velmor.Ui.Effect>(), effect);

        // Asserting on the list prints the recorded names on failure. The scope's errors are
        // checked as well, so a run can fail even when each lookup returned something.
        Assert.Empty(missing);
        Assert.Empty(scope.Errors);
    }

    [Fact]
    public void Packaged_templates_build_objects_that_draw_their_sprites()
    {
        var prefab = GetDecoPrefab(1030000);
        var built = prefab.Instantiate();
        var renderers = built.GetComponentsInChildren<Velmor.Engine.Render.SpriteRenderer>(true);
        // Assert.All passes on an empty list, so this line is what proves there was a renderer to
        // check.
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.NotNull(r.sprite));
        var setting = GetCharacterSetting(1);
        // A height above zero shows that the setting carries a real value and is not just an
        // object left at its defaults.
        Assert.True(setting.characterClliderSize.Y > 0);
    }
}
