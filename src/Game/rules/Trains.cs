using Velmor.Master;

namespace Velmor.Rules;

/// <summary>The train rules both sides apply: what loading a slot earns, the help bonus and the station's repair.</summary>
public static class Trains
{
    /// <summary>XP of loading a slot: the bonus plus count × (order XP + order coins) of the item; never below 0.</summary>
    public static int SlotXp(Item item, int count, int bonus)
    {
        long xp = bonus + (long)count * ((item?.orderXp ?? 0) + (item?.orderCoin ?? 0));
        return (int)Math.Clamp(xp, 0, int.MaxValue);
    }

    /// <summary>The extra XP of a helping load: the base plus the helper's level, the level capped.</summary>
    public static int HelpXpBonus(int baseAmount, int helperLevel, int maxLevel) => baseAmount + Math.Min(helperLevel, maxLevel);

    // --- the station's repair -------------------------------------------------------------------

    /// <summary>
    /// Why the station's repair cannot start at <paramref name="level"/>, or ok: neither completed
    /// nor under repair (an absent record is neither), and "station_unlock_lv" reached.
    /// </summary>
    public static RuleResult CanStartRepair(Velmor.UserData.StationUnlockData station, int level, int unlockLevel)
    {
        if (station != null && (station.unlocked || station.unlockTime > 0)) return RuleResult.No("the station is already repaired or repairing");
        if (level < unlockLevel) return RuleResult.No("the station needs a higher level");
        return RuleResult.Ok;
    }

    /// <summary>The end of a repair started at <paramref name="start"/> that takes "station_repare_sec" seconds.</summary>
    public static long RepairEnd(long start, int seconds) => start + seconds * 1000L;

    /// <summary>Whether the repair is over at <paramref name="at"/>: started, its end reached, the station not completed yet.</summary>
    public static bool IsRepairOver(Velmor.UserData.StationUnlockData station, long at) =>
        station != null && !station.unlocked && station.unlockTime > 0 && at >= station.unlockTime;
}
