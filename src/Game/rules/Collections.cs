using Velmor.Master;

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
}
