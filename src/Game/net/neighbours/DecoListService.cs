namespace Velmor.UserData;

public static partial class DecoListService
{
    /// <summary>Counts by id, filled from the player's records.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>Owned copies of the decoration, placed and stored, 0 when absent.</summary>
    public static int CountDeco(int decoId) => counts.TryGetValue(decoId, out var n) ? n : 0;
}
