namespace Velmor.UserData;

public static partial class ProfileIconListService
{
    /// <summary>Counts by id, filled from the player's records.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>1 when the player owns the icon, else 0.</summary>
    public static int CountIcon(int iconId) => counts.TryGetValue(iconId, out var n) ? n : 0;
}
