using Velmor.Engine;

namespace Velmor.Main.Farm;

/// <summary>The finished products waiting in a facility's showcase, as the farm object counts them.</summary>
public partial class FacilityDeco
{
    readonly List<int> completeItems = new();

    /// <summary>The item ids of the finished-item icons, in the order they were added.</summary>
    public IReadOnlyList<int> CompleteItems => completeItems;

    /// <summary>One more finished-item icon of the item (nothing on a visited farm).</summary>
    public void AddCompleteItem(int itemId)
    {
        if (isFriendFarm || itemId < 1) return;
        completeItems.Add(itemId);
    }

    /// <summary>One finished-item icon of the item less (nothing on a visited farm or when it has none).</summary>
    public void RemoveCompleteItem(int itemId)
    {
        if (isFriendFarm) return;
        completeItems.Remove(itemId);
    }
}
