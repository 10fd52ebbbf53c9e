using Velmor.Engine;
using Velmor.Master;

namespace Velmor.UserData;

// The warehouse capacity as the item counts test it; the warehouse layer completes the service
// (contents list, expansion).
public static partial class WarehouseService
{
    /// <summary>Current warehouse level (a row id of the "warehouse" table).</summary>
    public static int WarehouseId { get; private set; }

    /// <summary>How many warehouse items (the sum of their counts) may be held.</summary>
    public static int ItemCapacity { get; private set; }

    /// <summary>Called when an addition does not fit; the main scene offers the expansion.</summary>
    public static Action OnFullItem;

    /// <summary>At login, with the core record's warehouse level.</summary>
    public static void Init(int warehouseId)
    {
        WarehouseId = warehouseId;
        ItemCapacity = MasterDataManager.Warehouse.GetCapacity(warehouseId);
        Log.Info(string.Format("Warehouse id {0} capacity {1}", warehouseId, ItemCapacity));
    }

    /// <summary>The warehouse fill: the owned counts of every warehouse item.</summary>
    public static int CountAllItems()
    {
        long sum = 0;
        foreach (var id in MasterDataManager.Item.WarehouseItemIds) sum += ItemListService.CountItem(id);
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    /// <summary>Whether <paramref name="num"/> more warehouse items fit; calls <see cref="OnFullItem"/> when not.</summary>
    public static bool CanAddItems(int num)
    {
        if ((long)CountAllItems() + num <= ItemCapacity) return true;
        OnFullItem?.Invoke();
        return false;
    }
}
