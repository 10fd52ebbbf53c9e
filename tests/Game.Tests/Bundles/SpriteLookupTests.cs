/*
 * Checks which name each sprite lookup builds from its arguments and which source it asks for that
 * name. A test puts small in-memory sources into the fields of a SpriteManager, calls the lookups,
 * and reads either the returned sprite or the source's loads list, which keeps the names that
 * reached the atlas. A lookup answered from memory leaves no entry in loads, so the lists show
 * caching as well as naming. xUnit builds the class anew for each test, so no sources or cached
 * sprites pass from one test's manager to the next.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Game.Tests.MasterData;
using Velmor.Master;
using Velmor.UserData;
using static Velmor.Util.Ab.AssetBundleManager;

namespace Velmor.Game.Tests.Bundles;

/// <summary>The sprite sources and the lookups' naming rules, over small atlases and the packaged master tables.</summary>
[Collection(MasterDataCollection.Name)]
public sealed class SpriteLookupTests : EnglishMasterTests
{
    readonly SpriteManager sm;

    public SpriteLookupTests()
    {
        sm = new OndraObject("Sprites").AddComponent<SpriteManager>();
    }

    /// <summary>An atlas holding the names, each 4 x 4.</summary>
    static SpriteAtlas Atlas(params string[] names)
    {
        // At least one cell wide, because a source made without names would otherwise ask for a
        // texture of width 0. Two names give an 8 x 4 texture with sprites at x = 0 and x = 4.
        var atlas = new SpriteAtlas("test", new Texture2D(4 * Math.Max(1, names.Length), 4));
        for (int i = 0; i < names.Length; i++) atlas.Add(new BundleSpriteInfo { name = names[i], x = i * 4, y = 0, width = 4, height = 4 }, 1);
        return atlas;
    }

    /// <summary>
    /// A name left out of the list is a miss that still shows in loads, so a test can check a
    /// requested name without supplying its sprite.
    /// </summary>
    static PackageSpriteAtlasHelper Source(string format, params string[] names) => new() { spriteAtlas = Atlas(names), nameFormat = format };

    [Fact]
    public void A_source_formats_the_arguments_and_loads_each_name_once_a_miss_included()
    {
        // The second placeholder is empty for the normal sprite and "_off" when the lookup gets
        // false.
        sm.itemSpriteAtlas = Source("item_{0}{1}", "item_5", "item_5_off");
        var on = sm.GetItemSprite(5);
        Assert.Equal("item_5", on.name);
        Assert.Equal("item_5_off", sm.GetItemSprite(5, false).name);
        Assert.Same(on, sm.GetItemSprite(5));
        Assert.Null(sm.GetItemSprite(6));
        Assert.Null(sm.GetItemSprite(6));
        // Five lookups leave three loads: the repeats of 5 and 6 are answered from memory, so a
        // null result is remembered too.
        Assert.Equal(new[] { "item_5", "item_5_off", "item_6" }, sm.itemSpriteAtlas.loads);
    }

    [Fact]
    public void Decoration_names_take_the_flip_suffix_then_the_name_piece_from_the_atlas_the_row_chooses()
    {
        // 4100000 (fence) lies in the internal bundle, 4005000 (windmill) in the downloaded one
        sm.internalDecoSpriteAtlas = new AssetBundleSpriteAtlasHelper { nameFormat = "deco_{0}{1}", helper = Source("deco_{0}{1}", "deco_4100000_flip_a") };
        // Each source holds just the name expected of it, so a lookup sent to the wrong atlas
        // returns null and the test fails. For the fence, flip and the piece "_a" fill {1} as
        // "_flip_a".
        sm.decoSpriteAtlas = new AssetBundleSpriteAtlasHelper { nameFormat = "deco_{0}{1}", helper = Source("deco_{0}{1}", "deco_4005000") };
        Assert.Equal("deco_4100000_flip_a", sm.GetDecoSprite(4100000, true, "_a").name);
        Assert.Equal("deco_4005000", sm.GetDecoSprite(4005000).name);
        Assert.Null(sm.GetDecoSprite(12345));      // no row
        // The id without a row appears in neither list: the lookup ends before an atlas is asked.
        Assert.Equal(new[] { "deco_4100000_flip_a" }, sm.internalDecoSpriteAtlas.helper.loads);
        Assert.Equal(new[] { "deco_4005000" }, sm.decoSpriteAtlas.helper.loads);
    }

    [Fact]
    public void An_unknown_profile_icon_shows_the_tables_first_icon()
    {
        sm.internalProfileIconAtlas = new AssetBundleSpriteAtlasHelper { helper = Source("profile_icon_{0}", "profile_icon_1") };
        sm.profileIconAtlas = new AssetBundleSpriteAtlasHelper { helper = Source("profile_icon_{0}", "profile_icon_9") };
        // 777 ends at icon 1, a name that only the internal source holds, so the result shows both
        // the fallback and the choice of atlas.
        Assert.Equal("profile_icon_1", sm.GetIconSprite(777).name);
        Assert.Equal("profile_icon_9", sm.GetIconSprite(9).name);   // not a default icon: the other atlas
    }

    /// <summary>
    /// In these rows the button has a piece for three states and none for NotHeld, while the icon
    /// has two forms: "now" for Held and "done" for the other three.
    /// </summary>
    [Theory]
    [InlineData(Lang.ZH_TW, VisitorEventService.EventState.NotHeld, "visitor_event_button_3_zh_tw", "visitor_event_icon_3_done_zh_tw")]
    [InlineData(Lang.EN, VisitorEventService.EventState.Aggregating, "visitor_event_button_3_wait_en", "visitor_event_icon_3_done_en")]
    [InlineData(Lang.JA, VisitorEventService.EventState.Held, "visitor_event_button_3_now_ja", "visitor_event_icon_3_now_ja")]
    [InlineData(Lang.EN, VisitorEventService.EventState.Result, "visitor_event_button_3_result_en", "visitor_event_icon_3_done_en")]
    public void Visitor_event_names_carry_the_state_and_the_current_language(Lang lang, VisitorEventService.EventState state, string button, string icon)
    {
        // The language must be set before the lookups, as it becomes the last piece of the name.
        // The sources below are empty, so the sprites are misses and the loads lists carry the
        // result.
        MasterScope.UseLanguage(lang);
        sm.visitorEventButtonAtlas = Source("visitor_event_button_{0}{1}");
        sm.visitorEventIconAtlas = Source("visitor_event_icon_{0}{1}");
        sm.visitorEventRankAtlas = Source("visitor_event_rank_{0}{1}");
        sm.GetVisitorEventButtonSprite(3, state);
        sm.GetVisitorEventIconSprite(3, state);
        sm.GetVisitorEventRankSprite(2);
        Assert.Equal(new[] { button }, sm.visitorEventButtonAtlas.loads);
        Assert.Equal(new[] { icon }, sm.visitorEventIconAtlas.loads);
        // A rank name has no state piece, only the language in lower case: ZH_TW gives
        // visitor_event_rank_2_zh_tw.
        Assert.Equal(new[] { "visitor_event_rank_2_" + lang.ToString().ToLowerInvariant() }, sm.visitorEventRankAtlas.loads);
    }

    [Fact]
    public void Talk_pictures_are_fresh_copies_and_unloading_the_book_loads_again()
    {
        var talk = new CountingSource { nameFormat = "chara_talk_{0}" };
        sm.charaTalkSprites = null;
        var copy1 = CountingSource.Wrap(sm, talk).GetCharaTalkSprite(1);
        var copy2 = sm.GetCharaTalkSprite(1);
        Assert.NotSame(copy1, copy2);
        Assert.Equal(copy1.rect, copy2.rect);
        // Two different sprites from one load: the copies are made from a remembered sprite, not
        // by asking the source again.
        Assert.Equal(1, talk.loaded);

        sm.charaBookSprites = Source("chara_book_{0}", "chara_book_1");
        sm.charaBookThumbAtlas = Source("chara_book_thumb_{0}{1}", "chara_book_thumb_1_off");
        Assert.NotNull(sm.GetCharaBookSprite(1));
        Assert.NotNull(sm.GetCharaBookThumbSprite(1, false));
        sm.UnloadCharaBookSprite();
        sm.GetCharaBookSprite(1);
        // The same name twice shows that unloading dropped the remembered sprite. The list itself
        // outlives the unload, so it holds both loads.
        Assert.Equal(new[] { "chara_book_1", "chara_book_1" }, sm.charaBookSprites.loads);
    }

    [Fact]
    public void Interface_sprites_keep_the_language_of_the_first_call()
    {
        // Both languages are in the atlas, so the English sprite returned after the switch cannot
        // come from a missing Japanese one.
        sm.uiLangAtlas = Atlas("btn_ok_en", "btn_ok_ja");
        Assert.Equal("btn_ok_en", sm.GetUiLangSprite("btn_ok").name);
        MasterScope.UseLanguage(Lang.JA);
        Assert.Equal("btn_ok_en", sm.GetUiLangSprite("btn_ok").name);
    }

    [Fact]
    public void Reward_kinds_pick_their_sprite_and_an_unknown_kind_is_refused()
    {
        sm.coin = Sprite.Create(new Texture2D(2, 2));
        sm.jewel = Sprite.Create(new Texture2D(2, 2));
        sm.nicknameTemp = Sprite.Create(new Texture2D(2, 2));
        sm.boxSpriteAtlas = Source("box_{0}", "box_100");
        // Both jewel kinds share one sprite, and the kinds with a fixed sprite ignore the code; of
        // the kinds tried here only BOX puts it into a name.
        Assert.Same(sm.jewel, sm.GetSprite(PresentType.JEWEL_PAID, 0));
        Assert.Same(sm.jewel, sm.GetSprite(PresentType.JEWEL_FREE, 0));
        Assert.Same(sm.coin, sm.GetSprite(PresentType.COIN, 0));
        Assert.Same(sm.nicknameTemp, sm.GetSprite(PresentType.NICKNAME, 4));
        Assert.Equal("box_100", sm.GetSprite(PresentType.BOX, 100).name);
        var e = Assert.Throws<NotSupportedException>(() => sm.GetSprite((PresentType)999, 1));
        Assert.Equal("type[999] is not supported", e.Message);
    }

    /// <summary>A bundle-sprite source that counts its loads and answers with one small sprite.</summary>
    sealed class CountingSource : AssetBundleSpriteHelper
    {
        public int loaded;

        /// <summary>
        /// Stands where the bundle load would be, so loaded rises only when the base class has no
        /// remembered sprite to give.
        /// </summary>
        protected override Sprite GetSpriteInternal(string name)
        {
            loaded++;
            var s = Sprite.Create(new Texture2D(6, 3));
            s.name = name;
            return s;
        }

        /// <summary>
        /// Returns the manager so that setting the source and the first lookup fit in one
        /// expression.
        /// </summary>
        public static SpriteManager Wrap(SpriteManager sm, CountingSource s)
        {
            sm.charaTalkSprites = s;
            return sm;
        }
    }
}
