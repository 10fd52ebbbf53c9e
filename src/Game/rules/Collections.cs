using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>What copies of decorations and recipes beyond their limits turn into.</summary>
public static class Collections
{
    /// <summary>Settings key of the XP per surplus recipe copy, by rarity (1 normal to 4 UR); null for another rarity.</summary>
    public static string RecipeXpKey(int rarity) => rarity switch
    {
        1 => "recipe_normal_to_xp",
        2 => "recipe_rare_to_xp",
        3 => "recipe_sr_to_xp",
        4 => "recipe_ur_to_xp",
        _ => null,
    };

    /// <summary>Coins for surplus decoration copies: the coin price plus the jewel price in coins, over the divisor (below 1 counts as 1), per copy.</summary>
    public static int DecoSurplusCoins(Deco deco, int amount, int coinsPerJewel, int divisor)
    {
        if (deco == null) return 0;
        long perCopy = ((long)deco.priceCoin + (long)deco.priceJewel * coinsPerJewel) / Math.Max(1, divisor);
        return (int)Math.Clamp(perCopy * amount, int.MinValue, int.MaxValue);
    }

    /// <summary>XP for surplus recipe copies: the rarity's XP per copy (0 without a known rarity).</summary>
    public static int RecipeSurplusXp(int amount, int xpPerCopy) => (int)Math.Clamp((long)amount * xpPerCopy, 0, int.MaxValue);

    /// <summary>How many of <paramref name="amount"/> copies still fit below <paramref name="limit"/> with <paramref name="owned"/> held.</summary>
    public static int Fitting(int owned, int amount, int limit) => Math.Clamp(limit - owned, 0, Math.Max(0, amount));

    /// <summary>
    /// A decoration grant split at the decoration limit ("deco_upper_limit"): the copies kept and the
    /// coins of the rest (<see cref="DecoSurplusCoins"/>). A negative amount is no grant.
    /// </summary>
    public static (int kept, int coins) DecoGrant(Deco deco, int owned, int amount, int limit, int coinsPerJewel, int divisor)
    {
        amount = Math.Max(0, amount);
        int kept = Fitting(owned, amount, limit);
        return (kept, kept < amount ? DecoSurplusCoins(deco, amount - kept, coinsPerJewel, divisor) : 0);
    }

    /// <summary>
    /// A recipe grant split at the recipe limit ("recipe_upper_limit"): the copies kept and the XP
    /// of the rest (by the recipe's rarity; none for an unknown rarity). A negative amount is no grant.
    /// </summary>
    public static (int kept, int xp) RecipeGrant(Recipe recipe, int owned, int amount, int limit, Func<string, int> setting)
    {
        amount = Math.Max(0, amount);
        int kept = Fitting(owned, amount, limit);
        var key = Collections.RecipeXpKey(recipe?.rarity ?? 0);
        int xp = kept < amount && key != null ? RecipeSurplusXp(amount - kept, setting(key)) : 0;
        return (kept, xp);
    }

    /// <summary>
    /// Splits recipe grants at the limit, one entry out per entry in, without changing a count (two
    /// entries of one recipe each see the same room): the copies kept and the XP of the rest.
    /// </summary>
    public static (List<RecipeCount> kept, int xp) RecipeGrants(IEnumerable<RecipeCount> grants, Func<int, int> owned, Func<int, Recipe> rowOf,
        int limit, Func<string, int> setting)
    {
        var kept = new List<RecipeCount>();
        long xp = 0;
        foreach (var g in grants ?? Enumerable.Empty<RecipeCount>())
        {
            if (g == null) continue;
            var (k, x) = RecipeGrant(rowOf(g.recipeId), owned(g.recipeId), g.amount, limit, setting);
            kept.Add(new RecipeCount { recipeId = g.recipeId, amount = k });
            xp += x;
        }
        return (kept, (int)Math.Min(int.MaxValue, xp));
    }

    /// <summary>
    /// What a recipe grant counts toward the recipe quests: a single grant (a present) its whole
    /// amount, converted copies included, once at least one copy was added, else nothing; an entry
    /// of a box the copies it kept.
    /// </summary>
    public static int RecipeQuestUnits(bool fromBox, int requested, int kept, int added) =>
        fromBox ? Math.Max(0, kept) : added > 0 ? Math.Max(0, requested) : 0;

    /// <summary>
    /// Gives a profile icon, nickname or costume held at most once: a new id joins the owned list
    /// and the new marks (true); an owned one changes nothing (false), and the caller gives its
    /// XP instead ("profile_icon_to_xp", "nickname_to_xp", "costume_to_xp").
    /// </summary>
    public static bool AddOnce(List<int> owned, List<int> marks, int id)
    {
        if (owned.Contains(id)) return false;
        owned.Add(id);
        if (marks != null && !marks.Contains(id)) marks.Add(id);
        return true;
    }
}
