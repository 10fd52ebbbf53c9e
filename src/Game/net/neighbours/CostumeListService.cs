namespace Velmor.UserData;

public static partial class CostumeListService
{
    /// <summary>Counts by id, filled from the player's records.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>1 when the player owns the costume, else 0.</summary>
    public static int CountCostume(int costumeId) => counts.TryGetValue(costumeId, out var n) ? n : 0;
}
