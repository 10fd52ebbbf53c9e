using Velmor.Master;

namespace Velmor.UserData;

// The player's level, as the popups that give way to the level-up presentation read it.
public static partial class CoreDataService
{
    /// <summary>The player's level.</summary>
    public static int level { get; set; } = 1;

    /// <summary>The master row of the level after the current one; none at the highest level.</summary>
    public static Level GetNextLevel() => MasterDataManager.Level.FindById(level + 1);

    /// <summary>The level is the level table's highest (or above it).</summary>
    public static bool IsMaxLevel() => level >= MasterDataManager.Level.maxLevel;

    /// <summary>False at the highest level; otherwise whether the XP reaches the next level's.</summary>
    public static bool CanLevelUp()
    {
        if (IsMaxLevel()) return false;
        var next = GetNextLevel();
        return next != null && xp >= next.xp;
    }
}
