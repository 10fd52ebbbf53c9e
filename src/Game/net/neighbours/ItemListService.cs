namespace Velmor.UserData;

public static partial class ItemListService
{
    /// <summary>Counts by id, filled from the player's records.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>Owned count of the item, 0 when absent.</summary>
    public static int CountItem(int itemId) => counts.TryGetValue(itemId, out var n) ? n : 0;
}
