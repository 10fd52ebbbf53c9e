namespace Velmor.UserData;

// The owned profile icons as the client-state digest and the login hand-over use them; the
// collection layer completes the service.
public static partial class ProfileIconListService
{
    static IconList record;

    /// <summary>Counts by id (1 for each owned icon), filled from the player's record.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>The login record; setting it refills the owned counts.</summary>
    public static IconList entity
    {
        get => record;
        set
        {
            record = value;
            StandInCounts.Fill(counts, value?.ownIcons);
        }
    }

    /// <summary>1 when the player owns the icon, else 0.</summary>
    public static int CountIcon(int iconId) => counts.TryGetValue(iconId, out var n) ? n : 0;
}
