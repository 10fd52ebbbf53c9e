using System.Globalization;
using System.Text;
using Velmor.Master;

namespace Velmor.UserData;

/// <summary>
/// Builds the texts of the shop's detail buttons: what a box, a loot box or a decoration holds,
/// line by line from localised labels, names and rates. Stateless.
/// </summary>
public static class ShopDetailsService
{
    const string NL = "\n";
    const string SECTION = "▼";
    const string GROUP = "●";
    const string INDENT = "　・";

    /// <summary>The box column of each rarity, in rarity order.</summary>
    static readonly (int rarity, Func<Box, int> value)[] rarityBoxValueList =
    {
        (1, b => b.normal), (2, b => b.rare), (3, b => b.sr), (4, b => b.ur),
    };

    /// <summary>The name prefix of each rarity above the first.</summary>
    static readonly IReadOnlyDictionary<int, string> rarityLabel = new Dictionary<int, string>
    {
        [2] = "[R] ", [3] = "[SR] ", [4] = "[UR] ",
    };

    /// <summary>The box whose columns are recipe counts rather than rates.</summary>
    public const int COUNT_BOX_ID = 100;

    static LocalizeManager Texts => MasterDataManager.Localize;

    /// <summary>
    /// The recipes a box can give at the player's level, grouped by rarity, then the count of
    /// each rarity (box 100) or its rate (the columns hold tenths of a percent). Empty for a box
    /// the table lacks.
    /// </summary>
    public static string GetBoxDetailText(int boxId)
    {
        var box = MasterDataManager.Box.FindById(boxId);
        if (box == null) return "";
        var kept = rarityBoxValueList.Select(r => (r.rarity, value: r.value(box))).Where(p => p.value > 0).ToList();
        var sb = new StringBuilder();
        sb.Append(SECTION).Append(Texts.GetText("box_detail_available_recipes_label")).Append(NL);
        foreach (var group in MasterDataManager.Recipe.GetUnlockedGroupingRarityRecipes(CoreDataService.level, kept.Select(p => p.rarity)))
        {
            sb.Append(GROUP).Append(Texts.GetRarityName(group.Key)).Append(NL);
            foreach (var recipe in group) sb.Append(INDENT).Append(Texts.GetRecipeName(recipe.id)).Append(NL);
        }
        sb.Append(NL).Append(SECTION);
        if (boxId == COUNT_BOX_ID)
        {
            sb.Append(Texts.GetText("box_detail_rarity_amount_label")).Append(NL);
            foreach (var (rarity, value) in kept)
                sb.Append(Texts.GetRarityName(rarity)).Append(": ").Append(Texts.GetText("box_detail_recipe_amount_value", value)).Append(NL);
            sb.Append(Texts.GetText("box_detail_recipe_total_value", box.recipeNum)).Append(NL);
        }
        else
        {
            sb.Append(Texts.GetText("box_detail_rarity_rate_label")).Append(NL);
            foreach (var (rarity, value) in kept)
                sb.Append(Texts.GetRarityName(rarity)).Append(": ").Append((value / 10f).ToString(CultureInfo.CurrentCulture)).Append('%').Append(NL);
        }
        sb.Append(NL).Append(SECTION).Append(Texts.GetText("box_detail_side_note"));
        return sb.ToString();
    }

    /// <summary>Each recipe of a recipe loot box with its rarity mark, amount and share of the weights.</summary>
    public static string GetRecipeLootboxText(IEnumerable<LootBoxItem> lootBoxItems)
    {
        var items = (lootBoxItems ?? Enumerable.Empty<LootBoxItem>()).Where(i => i != null).ToList();
        var sb = new StringBuilder();
        sb.Append(SECTION).Append(Texts.GetText("recipe_lootbox_detail_available_label")).Append(NL);
        long total = items.Sum(i => (long)i.ratio);
        foreach (var item in items)
        {
            int rarity = MasterDataManager.Recipe.FindById(item.targetId)?.rarity ?? 0;
            float share = total > 0 ? item.ratio / (float)total : 0f;
            sb.Append(INDENT).Append(rarityLabel.TryGetValue(rarity, out var label) ? label : "")
                .Append(Texts.GetRecipeName(item.targetId)).Append(' ').Append(Velmor.Ui.UiItemCount.Times(item.amount))
                .Append(string.Format(CultureInfo.CurrentCulture, " : {0:P1}", share)).Append(NL);
        }
        sb.Append(NL).Append(Texts.GetText("recipe_lootbox_detail_side_note"));
        return sb.ToString();
    }

    /// <summary>Each costume of a costume loot box: an equal share among those not owned yet, the owned mark for the rest.</summary>
    public static string GetCostumeLootboxText(IEnumerable<LootBoxItem> lootBoxItems)
    {
        var items = (lootBoxItems ?? Enumerable.Empty<LootBoxItem>()).Where(i => i != null).ToList();
        var open = new HashSet<int>(items.Where(i => !CostumeListService.HasCostume(i.targetId)).Select(i => i.targetId));
        var sb = new StringBuilder();
        sb.Append(SECTION).Append(Texts.GetText("costume_lootbox_detail_available_label")).Append(NL);
        foreach (var item in items)
        {
            sb.Append(INDENT).Append(Texts.GetCostumeName(item.targetId));
            if (open.Contains(item.targetId))
                sb.Append(string.Format(CultureInfo.CurrentCulture, ": {0:P1}", 1f / open.Count));
            else
                sb.Append(": [").Append(Texts.GetText("costume_lootbox_detail_owned")).Append(']');
            sb.Append(NL);
        }
        sb.Append(NL).Append(Texts.GetText("costume_lootbox_detail_side_note"));
        return sb.ToString();
    }

    /// <summary>The notes of a shop decoration: limited, animated, linked to characters, a character's decoration.</summary>
    public static string GetDecoDetailText(int decoId, bool isAnim)
    {
        var deco = MasterDataManager.Deco.FindById(decoId);
        var sb = new StringBuilder();
        sb.Append(Texts.GetText("deco_detail_limited")).Append(NL);
        if (isAnim) sb.Append(Texts.GetText("deco_detail_animation")).Append(NL);
        if (deco?.linkChara is { Length: > 0 }) sb.Append(Texts.GetText("deco_detail_link_chara")).Append(NL);
        if (deco != null && deco.farmCharaId > 0)
        {
            sb.Append(Texts.GetText("deco_detail_chara_deco_1")).Append(NL);
            sb.Append(Texts.GetText("deco_detail_chara_deco_2")).Append(NL);
            sb.Append(Texts.GetText("deco_detail_chara_deco_3")).Append(NL);
        }
        return sb.ToString();
    }
}
