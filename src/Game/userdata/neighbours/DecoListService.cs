namespace Velmor.UserData;

// The owned decorations as the client-state digest and the login hand-over use them; the
// decoration stock completes the service.
public static partial class DecoListService
{
    static DecoList record;

    /// <summary>Owned copies by decoration id, placed and stored, filled from the player's record.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>The login record; setting it refills the owned counts.</summary>
    public static DecoList entity
    {
        get => record;
        set
        {
            record = value;
            StandInCounts.Fill(counts, value?.ownDecos);
        }
    }

    /// <summary>Owned copies of the decoration, placed and stored, 0 when absent.</summary>
    public static int CountDeco(int decoId) => counts.TryGetValue(decoId, out var n) ? n : 0;
}
