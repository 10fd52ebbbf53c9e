/*
 * Compares the detail texts of boxes, loot boxes and decorations with complete expected strings.
 * The constructor fills small master tables and gives most text keys a marker made of the key
 * itself, so an expected string shows which key was used, and where. xUnit builds a new instance
 * for each test case, so the constructor and Dispose frame every case. Culture, master tables and
 * user data are shared outside the instance, which is why the class belongs to the session
 * collection.
 */
using System.Globalization;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public sealed class ShopDetailsTests : IDisposable
{
    readonly SessionHarness h = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to the invariant one.
    /// </summary>
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ShopDetailsTests()
    {
        // Rates are printed with a decimal point. Under a culture with a decimal comma, 87.5%
        // would come out as 87,5% and the comparisons could fail.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string[] keys =
        {
            "box_detail_available_recipes_label", "box_detail_rarity_amount_label", "box_detail_rarity_rate_label", "box_detail_side_note",
            "recipe_lootbox_detail_available_label", "recipe_lootbox_detail_side_note", "costume_lootbox_detail_available_label",
            "costume_lootbox_detail_owned", "costume_lootbox_detail_side_note", "deco_detail_limited", "deco_detail_animation",
            "deco_detail_link_chara", "deco_detail_chara_deco_1", "deco_detail_chara_deco_2", "deco_detail_chara_deco_3",
        };
        // Wrapping the key in angle brackets makes a wrong or missing key visible in the failed
        // comparison.
        var texts = keys.Select(k => Text(k, "<" + k + ">")).ToList();
        texts.Add(Text("box_detail_recipe_amount_value", "{0} pcs"));
        texts.Add(Text("box_detail_recipe_total_value", "total {0}"));
        texts.Add(Text("common_number", "×{0}"));
        foreach (var r in new[] { 1, 2, 3, 4 }) texts.Add(Text("rarity_" + r, "R" + r));
        foreach (var id in new[] { 1, 2, 3, 4 }) texts.Add(Text("recipe_name_" + id, "plan" + id));
        foreach (var id in new[] { 11, 12, 13, 14 }) texts.Add(Text("costume_" + id, "suit" + id));
        MasterDataManager.Localize.rows = texts.ToArray();
        // Recipes 1 and 4 share rarity 1, but 4 unlocks at level 9 and the player is at 5, so box
        // texts name only plan1 under R1.
        MasterDataManager.Recipe.rows = new[]
        {
            new Recipe { id = 1, enabled = true, rarity = 1, unlockLv = 1 }, new Recipe { id = 2, enabled = true, rarity = 2, unlockLv = 1 },
            new Recipe { id = 3, enabled = true, rarity = 3, unlockLv = 1 }, new Recipe { id = 4, enabled = true, rarity = 1, unlockLv = 9 },
        };
        // Box 100 holds piece counts, 3 + 1 = its recipeNum of 4. Box 101 holds weights, where 875
        // of 1000 prints as 87.5%; its zero sr and ur must produce no line.
        MasterDataManager.Box.rows = new[]
        {
            new Box { id = 100, recipeNum = 4, normal = 3, rare = 1 },
            new Box { id = 101, normal = 875, rare = 125, sr = 0, ur = 0 },
        };
        MasterDataManager.Deco.rows = new[]
        {
            new Deco { id = 5, enabled = true, linkChara = new[] { 2 }, farmCharaId = 3 },
            new Deco { id = 6, enabled = true, linkChara = Array.Empty<int>() },
        };
        CoreDataService.entity = new CoreData { lv = 5 };
        // Costume 12 is the owned one that the costume loot box text marks instead of giving it a
        // rate.
        CostumeListService.entity = new CostumeList { ownCostumes = new() { 12 } };
    }

    public void Dispose()
    {
        MasterDataManager.Localize.rows = Array.Empty<Localize>();
        // Puts back the culture captured in the field, so that later tests on this thread do not
        // inherit the invariant one.
        CultureInfo.CurrentCulture = culture;
        h.Dispose();
    }

    static Localize Text(string key, string text) => new() { key = key, ja = text, en = text, zhTw = text };

    /// <summary>
    /// The costume test uses this helper too, so its draws also carry present type 204, and the
    /// names there follow from the target id alone.
    /// </summary>
    static LootBoxItem Draw(int target, int ratio, int amount = 1) => new() { presentType = 204, targetId = target, ratio = ratio, amount = amount };

    [Fact]
    public void ABoxListsItsRaritiesWithRecipesAndRates_OnlyThoseAboveZero()
    {
        // Recipe 3 has rarity 3, whose weight (sr) is 0 in box 101, so neither plan3 nor an R3
        // rate appears.
        Assert.Equal(
            "▼<box_detail_available_recipes_label>\n●R1\n　・plan1\n●R2\n　・plan2\n\n" +
            "▼<box_detail_rarity_rate_label>\nR1: 87.5%\nR2: 12.5%\n\n▼<box_detail_side_note>",
            ShopDetailsService.GetBoxDetailText(101));
    }

    [Fact]
    public void BoxOneHundredGivesCountsAndTheTotalInsteadOfRates()
    {
        var text = ShopDetailsService.GetBoxDetailText(100);
        // Compares just the tail, because the recipe list above it is the subject of the previous
        // test.
        Assert.EndsWith("▼<box_detail_rarity_amount_label>\nR1: 3 pcs\nR2: 1 pcs\ntotal 4\n\n▼<box_detail_side_note>", text);
        Assert.DoesNotContain("%", text);
        Assert.Equal("", ShopDetailsService.GetBoxDetailText(7));
    }

    [Fact]
    public void ARecipeLootBoxShowsEachShareOfTheWeights()
    {
        // The weights 1 and 3 add up to 4, giving 25.0 % and 75.0 %. The amount changes the ×2 but
        // not the share, and the [SR] prefix stands before the rarity 3 recipe but not before the
        // rarity 1 recipe.
        Assert.Equal(
            "▼<recipe_lootbox_detail_available_label>\n　・plan1 ×2 : 25.0 %\n　・[SR] plan3 ×1 : 75.0 %\n\n<recipe_lootbox_detail_side_note>",
            ShopDetailsService.GetRecipeLootboxText(new[] { Draw(1, 1, amount: 2), Draw(3, 3) }));
    }

    [Theory]
    [InlineData(new[] { 11, 12, 13, 14 }, "suit11: 33.3 %|suit12: [<costume_lootbox_detail_owned>]|suit13: 33.3 %|suit14: 33.3 %")]
    [InlineData(new[] { 12 }, "suit12: [<costume_lootbox_detail_owned>]")]
    public void ACostumeLootBoxSplitsEvenlyAmongTheCostumesNotOwned(int[] costumes, string lines)
    {
        // The attribute packs the lines with a bar between them; each part gets its bullet and
        // line break back here. Owned costumes leave the divisor, so four costumes with one owned
        // give 100 / 3 = 33.3 %, and a box with nothing left to win prints no rate.
        var expected = "▼<costume_lootbox_detail_available_label>\n" + string.Concat(lines.Split('|').Select(l => "　・" + l + "\n")) +
            "\n<costume_lootbox_detail_side_note>";
        Assert.Equal(expected, ShopDetailsService.GetCostumeLootboxText(costumes.Select(c => Draw(c, 5))));
    }

    /// <summary>
    /// Row 5 has a linked character and a farm character, which add the link line and the three
    /// chara_deco lines; the animation line follows the argument. Row 6 has neither, so just the
    /// first note remains.
    /// </summary>
    [Theory]
    [InlineData(5, true, "<deco_detail_limited>|<deco_detail_animation>|<deco_detail_link_chara>|<deco_detail_chara_deco_1>|<deco_detail_chara_deco_2>|<deco_detail_chara_deco_3>")]
    [InlineData(6, false, "<deco_detail_limited>")]
    public void ADecorationsNotesFollowItsRow(int decoId, bool anim, string lines) =>
        Assert.Equal(string.Concat(lines.Split('|').Select(l => l + "\n")), ShopDetailsService.GetDecoDetailText(decoId, anim));
}
