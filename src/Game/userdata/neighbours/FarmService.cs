namespace Velmor.UserData;

// The placed decorations as the client-state digest and the login hand-over use them, and the
// characters the opened blocks bring (the character book); the farm
// layout completes the service.
public static partial class FarmService
{
    static FarmData record;

    /// <summary>Placed copies by decoration id, counted from the farm's tiles.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>The login record; setting it recounts the placed decorations.</summary>
    public static FarmData entity
    {
        get => record;
        set
        {
            record = value;
            counts.Clear();
            if (value?.tiles == null) return;
            foreach (var tile in value.tiles)
                if (tile != null) UserGameDataService.UpdateIdCount(counts, tile.decoId, 1);
        }
    }

    /// <summary>Copies of the decoration placed on the farm, 0 when none.</summary>
    public static int CountFarmDeco(int decoId) => counts.TryGetValue(decoId, out var n) ? n : 0;

    /// <summary>The characters that the farm's opened blocks bring (blocks without one left out).</summary>
    public static HashSet<int> GetUnlockedCharaList() =>
        new(Velmor.Master.MasterDataManager.Expansion.GetUnlockedCharaId(record?.expansion));
}
