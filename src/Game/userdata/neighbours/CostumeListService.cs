namespace Velmor.UserData;

// The owned costumes as the client-state digest and the login hand-over use them; the
// collection layer completes the service.
public static partial class CostumeListService
{
    static CostumeList record;

    /// <summary>Counts by id (1 for each owned costume), filled from the player's record.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>The login record; setting it refills the owned counts.</summary>
    public static CostumeList entity
    {
        get => record;
        set
        {
            record = value;
            StandInCounts.Fill(counts, value?.ownCostumes);
        }
    }

    /// <summary>1 when the player owns the costume, else 0.</summary>
    public static int CountCostume(int costumeId) => counts.TryGetValue(costumeId, out var n) ? n : 0;
}

/// <summary>Shared filling of the stand-in count tables from the login records.</summary>
internal static class StandInCounts
{
    /// <summary>Each listed id counts 1.</summary>
    public static void Fill(Dictionary<int, int> table, IEnumerable<int> ownedIds)
    {
        table.Clear();
        if (ownedIds == null) return;
        foreach (var id in ownedIds) table[id] = 1;
    }

    /// <summary>The record's counts as they are.</summary>
    public static void Fill(Dictionary<int, int> table, IReadOnlyDictionary<int, int> owned)
    {
        table.Clear();
        if (owned == null) return;
        foreach (var pair in owned) table[pair.Key] = pair.Value;
    }
}
