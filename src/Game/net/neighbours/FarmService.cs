namespace Velmor.UserData;

public static partial class FarmService
{
    /// <summary>Counts by id, filled from the player's records.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>Copies of the decoration placed on the farm, 0 when none.</summary>
    public static int CountFarmDeco(int decoId) => counts.TryGetValue(decoId, out var n) ? n : 0;
}
