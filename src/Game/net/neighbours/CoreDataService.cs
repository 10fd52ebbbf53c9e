namespace Velmor.UserData;

/// <summary>The player's wallet and XP, as the client-state digest reads them.</summary>
public static partial class CoreDataService
{
    public static int coin { get; set; }

    /// <summary>Free plus paid jewels.</summary>
    public static int jewel { get; set; }

    /// <summary>XP toward the next level.</summary>
    public static int xp { get; set; }
}
