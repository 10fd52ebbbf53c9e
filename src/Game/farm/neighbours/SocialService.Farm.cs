namespace Velmor.UserData;

// The visited farm as the grid model reads it. The social layer grows this into its service.
public static partial class SocialService
{
    /// <summary>The visited farm's data, or null.</summary>
    public static SocialFarmData CurrentFarmData { get; set; }

    /// <summary>Whether the visited farm has opened that block.</summary>
    public static bool IsExpanded(int expansionId) =>
        CurrentFarmData?.farmData?.expansion?.Contains(expansionId) ?? false;
}
