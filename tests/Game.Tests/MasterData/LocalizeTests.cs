/*
 * Tests LocalizeManager, which turns rows of three texts into one text per key for the current
 * language and answers lookups from them. Load picks the language and then assigns the rows, and
 * the tests read the result through GetText or through accessors that build a key from a number.
 * They cover missing and repeated keys, placeholders, names of presents and the singular form.
 * Where a wrong lookup could go unnoticed, a decoy row with the text "not this" exposes it.
 */
using Velmor.Master;
using Velmor.UserData;
using static Velmor.Game.Tests.MasterData.MiniTables;

namespace Velmor.Game.Tests.MasterData;

[Collection(MasterDataCollection.Name)]
public class LocalizeTests
{
    /// <summary>
    /// The language must be set before the rows are assigned, because assigning them fixes which of
    /// the three texts is kept. In the reverse order a test would read texts of whatever language
    /// was current before.
    /// </summary>
    static LocalizeManager Load(Lang lang, params Localize[] rows)
    {
        MasterScope.UseLanguage(lang);
        return new LocalizeManager { rows = rows };
    }

    [Fact]
    public void A_missing_key_gives_the_framed_key_and_a_warning()
    {
        using var scope = new MasterScope();
        var texts = Load(Lang.EN, Text("common_coin", "コイン", "Coins", "金幣"));

        Assert.Equal("!![no_such_key]!!", texts.GetText("no_such_key"));
        Assert.Contains("Not found localize key [no_such_key]", scope.Warnings);
        // Arguments do not change the outcome for a missing key, and a manager that was never
        // given rows frames the key as well instead of failing.
        Assert.Equal("!![no_such_key]!!", texts.GetText("no_such_key", 5));
        Assert.Equal("!![common_coin]!!", new LocalizeManager().GetText("common_coin"));
    }

    /// <summary>The credits read as sections: each heading in the player's language and set apart, the lines under it plain, names as written.</summary>
    [Fact]
    public void The_credits_set_their_headings_apart_and_leave_the_lines_plain()
    {
        using var scope = new MasterScope();
        var texts = Load(Lang.JA, Text("credits_heading_art", "絵・音", "Pictures and sounds", "圖片與音效"), Text("credits_art_line", "絵：自作", "Pictures: our own", "圖片：原創"));

        var shown = Velmor.Common.StaffCreditPopup.Localized("{{credits_heading_art}}\r\n{{credits_art_line}}\r\nDejaVu Sans: DejaVu Fonts License\r\n", texts);

        // Both first lines are {{key}} lines, but only credits_heading_art is wrapped in
        // HEADING_FORM. The expected text also shows that \r\n becomes \n, that the final line
        // break is dropped and that a line without braces stays as written. Using the constant
        // lets the heading's markup change without touching this test.
        Assert.Equal(string.Format(Velmor.Common.StaffCreditPopup.HEADING_FORM, "絵・音") + "\n絵：自作\nDejaVu Sans: DejaVu Fonts License", shown);
    }

    [Fact]
    public void Rows_without_key_are_dropped_null_texts_stay_null_and_repeated_keys_keep_the_first()
    {
        using var scope = new MasterScope();
        // The row with a null key goes, and of the two "k" rows the first stays, so one entry is
        // left. Its Chinese text is null, and the lookup returns that null: it neither takes "z"
        // from the second row nor treats the key as not found.
        var texts = Load(Lang.ZH_TW, Text(null, "a", "b", "c"), Text("k", "ja", "en", null), Text("k", "x", "y", "z"));

        Assert.Single(texts.data);
        Assert.Null(texts.GetText("k"));
        Assert.DoesNotContain(scope.Warnings, w => w.StartsWith("Not found"));
        Assert.Contains(scope.Warnings, w => w.Contains("localize") && w.Contains("repeated key k"));
    }

    /// <summary>
    /// Without arguments, null or empty, the text comes back with its placeholders untouched. One
    /// argument for two placeholders cannot be formatted, so the raw text is returned rather than a
    /// half-filled one or an exception.
    /// </summary>
    [Theory]
    [InlineData(null, "{0} of {1}")]
    [InlineData(new object[0], "{0} of {1}")]
    [InlineData(new object[] { 3, 5 }, "3 of 5")]
    [InlineData(new object[] { 3 }, "{0} of {1}")]   // too few arguments: unfilled, with a warning
    public void Arguments_fill_the_placeholders(object[] args, string expected)
    {
        using var scope = new MasterScope();
        var texts = Load(Lang.EN, Text("count", "", "{0} of {1}", ""));
        Assert.Equal(expected, texts.GetText("count", args));
    }

    [Fact]
    public void Texts_keep_the_language_of_their_conversion()
    {
        using var scope = new MasterScope();
        var texts = Load(Lang.JA, Text("common_coin", "コイン", "Coins", "金幣"));
        MasterScope.UseLanguage(Lang.EN);
        Assert.Equal("コイン", texts.GetText("common_coin"));
        // Assigning rows again converts them anew, this time in English; changing the language
        // alone left the old texts in place.
        texts.rows = new[] { Text("common_coin", "コイン", "Coins", "金幣") };
        Assert.Equal("Coins", texts.GetText("common_coin"));
    }

    /// <summary>
    /// Currencies ignore the target, while items and the like put it in the key: ITEM with 100
    /// reads item_name_100. XP is a fixed word and the profile icon uses one common text, which the
    /// "not this" rows prove. A nickname without a row gives an empty string, not the framed key.
    /// Kinds with no naming rule give the kind and target, and an undefined enum value prints as
    /// its number, hence "999 (5)".
    /// </summary>
    [Theory]
    [InlineData(PresentType.JEWEL_FREE, 9, "Jewels")]
    [InlineData(PresentType.JEWEL_PAID, 9, "Jewels")]
    [InlineData(PresentType.COIN, 9, "Coins")]
    [InlineData(PresentType.XP, 9, "XP")]
    [InlineData(PresentType.ITEM, 100, "Wheat")]
    [InlineData(PresentType.DECO, 7, "Bench")]
    [InlineData(PresentType.PROFILE_ICON, 7, "Icon")]
    [InlineData(PresentType.RECIPE, 7, "Bench recipe")]
    [InlineData(PresentType.NICKNAME, 8, "")]
    [InlineData(PresentType.COSTUME, 7, "Apron")]
    [InlineData(PresentType.BOX, 7, "Gift box")]
    [InlineData(PresentType.LOOT_BOX_RECIPE, 5, "LOOT_BOX_RECIPE (5)")]
    [InlineData((PresentType)999, 5, "999 (5)")]
    public void Present_names_by_kind(PresentType kind, int target, string expected)
    {
        using var scope = new MasterScope();
        var texts = Load(Lang.EN,
            Text("common_jewel", "", "Jewels", ""), Text("common_coin", "", "Coins", ""), Text("XP", "", "not this", ""),
            Text("item_name_100", "", "Wheat", ""), Text("deco_name_7", "", "Bench", ""),
            Text("common_profile_icon", "", "Icon", ""), Text("profile_icon_7", "", "not this", ""),
            Text("recipe_name_7", "", "Bench recipe", ""), Text("costume_7", "", "Apron", ""), Text("box_7", "", "Gift box", ""));
        Assert.Equal(expected, texts.GetPresentName(kind, target));
    }

    [Fact]
    public void Named_accessors_build_their_keys()
    {
        using var scope = new MasterScope();
        var texts = Load(Lang.EN,
            Text("quest_name_3", "", "Bring {0}", ""), Text("item_name_100", "", "Wheat", ""),
            Text("item_guide_91001", "", "Opens storage.", ""), Text("deco_name_1010000", "", "Field", ""),
            Text("common_guide_production_item", "", "Made in the {0}.", ""), Text("special_net_error_7", "", "Seven", ""),
            Text("nickname_2", "", "Sprout", ""));

        // A target of 0 means no item to name, so the placeholder stays; with 100 the name from
        // item_name_100 fills it.
        Assert.Equal("Bring {0}", texts.GetQuestName(3, 0));
        Assert.Equal("Bring Wheat", texts.GetQuestName(3, 100));
        Assert.Equal("Opens storage.", texts.GetItemGuide(new Item { id = 91001 }));
        // Item 100 has no guide row of its own, so the guide is made from the common sentence and
        // the name of the deco in decoId.
        Assert.Equal("Made in the Field.", texts.GetItemGuide(new Item { id = 100, decoId = 1010000 }));
        Assert.Equal("Seven", texts.GetSpecialNetError(7));
        Assert.Equal("Sprout", texts.GetNickname(2));
        Assert.Equal("", texts.GetNickname(3));
        // These keys have no rows on purpose: the framed answer reveals exactly which key the
        // accessor built.
        Assert.Equal("!![tips_4]!!", texts.GetTipsText(4));
        Assert.Equal("!![chara_book_desc_4]!!", texts.GetCharaBookDescription(4));
        Assert.Equal("!![jewel_discount_4]!!", texts.GetJewelDiscountLabel(4));
    }

    /// <summary>
    /// In English only 1 takes the "_one" row; 0, 2 and 11 take the plain one. The Japanese and
    /// Chinese rows hold the same text under both keys, so their cases check the wording and not
    /// which row was chosen.
    /// </summary>
    [Theory]
    [InlineData(Lang.EN, 1, "1 follower")]
    [InlineData(Lang.EN, 0, "0 followers")]
    [InlineData(Lang.EN, 2, "2 followers")]
    [InlineData(Lang.EN, 11, "11 followers")]
    [InlineData(Lang.JA, 1, "フォロワー 1人")]
    [InlineData(Lang.ZH_TW, 1, "粉絲 1人")]
    [InlineData(Lang.ZH_TW, 3, "粉絲 3人")]
    public void A_counted_text_takes_the_form_its_language_gives_the_count(Lang lang, int count, string expected)
    {
        using var scope = new MasterScope();
        var texts = Load(lang, Text("followers", "フォロワー {0}人", "{0} followers", "粉絲 {0}人"),
            Text("followers_one", "フォロワー {0}人", "{0} follower", "粉絲 {0}人"));
        // The count is passed twice because it has two roles: the first picks the form, the second
        // fills {0}.
        Assert.Equal(expected, texts.GetCountText("followers", count, count));
    }
}
