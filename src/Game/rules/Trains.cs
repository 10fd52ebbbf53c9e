using Velmor.Master;

namespace Velmor.Rules;

/// <summary>The train rules both sides apply: what loading a slot earns and the help bonus.</summary>
public static partial class Trains
{
    /// <summary>XP of loading a slot: the bonus plus count × (order XP + order coins) of the item; never below 0.</summary>
    public static int SlotXp(Item item, int count, int bonus)
    {
        if (__Bridge_SlotXp(item, count, bonus, out var __r)) return __r;
        long xp = bonus + (long)count * ((item?.orderXp ?? 0) + (item?.orderCoin ?? 0));
        return (int)Math.Clamp(xp, 0, int.MaxValue);
    }

    /// <summary>The extra XP of a helping load: the base plus the helper's level, the level capped.</summary>
    public static int HelpXpBonus(int baseAmount, int helperLevel, int maxLevel) { if (__Bridge_HelpXpBonus(baseAmount, helperLevel, maxLevel, out var __r)) return __r; return baseAmount + Math.Min(helperLevel, maxLevel); }
}
