using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The warehouse: its level, the capacity that level gives (the sum of the counts of every item
/// kept in the warehouse may not go over it), the test every addition of warehouse items runs,
/// the contents list of the warehouse popup, and the expansion by one level, paid with expansion
/// items through the spending gate and confirmed by the server.
/// </summary>
public static class WarehouseService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public int WarehouseId;
        public int ItemCapacity;
        public int ExpansionItemId;
        public Action OnFullItem;
        public Action<int> OnCapacityChanged;
    }

    static Records Held => ClientRecords.Current.WarehouseService;

    /// <summary>Current warehouse level (a row id of the "warehouse" table).</summary>
    public static int WarehouseId { get => Held.WarehouseId; private set => Held.WarehouseId = value; }

    /// <summary>How many warehouse items (the sum of their counts) may be held.</summary>
    public static int ItemCapacity { get => Held.ItemCapacity; private set => Held.ItemCapacity = value; }

    /// <summary>The item an expansion is paid with (setting "warehouse_expansion_item_id").</summary>
    public static int ExpansionItemId { get => Held.ExpansionItemId; private set => Held.ExpansionItemId = value; }

    /// <summary>Called when an addition does not fit; the main scene offers the expansion.</summary>
    public static Action OnFullItem { get => Held.OnFullItem; set => Held.OnFullItem = value; }

    /// <summary>Raised with the new capacity after a confirmed expansion.</summary>
    public static event Action<int> OnCapacityChanged { add => Held.OnCapacityChanged += value; remove => Held.OnCapacityChanged -= value; }

    /// <summary>At login, with the core record's warehouse level.</summary>
    public static void Init(int warehouseId)
    {
        WarehouseId = warehouseId;
        ItemCapacity = MasterDataManager.Warehouse.GetCapacity(warehouseId);
        ExpansionItemId = MasterDataManager.Setting.GetIntValue("warehouse_expansion_item_id");
        Log.Info(string.Format("Warehouse id {0} capacity {1}", warehouseId, ItemCapacity));
    }

    /// <summary>The warehouse fill: the owned counts of every warehouse item.</summary>
    public static int CountAllItems() =>
        (int)Math.Clamp(Velmor.Rules.Stock.WarehouseFill(ItemListService.items?.dic, MasterDataManager.Item.FindById), int.MinValue, int.MaxValue);

    /// <summary>Whether <paramref name="num"/> more warehouse items fit; calls <see cref="OnFullItem"/> when not.</summary>
    public static bool CanAddItems(int num)
    {
        if (Velmor.Rules.Stock.FitsWarehouse(CountAllItems(), num, ItemCapacity)) return true;
        OnFullItem?.Invoke();
        return false;
    }

    /// <summary>
    /// The warehouse's contents: each item row with a positive owned count (items outside the
    /// warehouse read 0), by the row's sort value; equal sort values keep table order.
    /// </summary>
    public static IEnumerable<(Item item, int count)> GetSortedItems()
    {
        var warehouseIds = MasterDataManager.Item.WarehouseItemIds;
        var rows = MasterDataManager.Item.data?.Values ?? Enumerable.Empty<Item>();
        return rows
            .Select(row => (item: row, count: warehouseIds.Contains(row.id) ? ItemListService.CountItem(row.id) : 0))
            .Where(pair => pair.count > 0)
            .OrderBy(pair => pair.item.sort) // stable
            .ToList();
    }

    /// <summary>Whether a higher level exists.</summary>
    public static bool CanExpand() => WarehouseId < MasterDataManager.Warehouse.maxId;

    /// <summary>The row of the next level, or null.</summary>
    public static Warehouse GetNextWarehouse() => MasterDataManager.Warehouse.FindById(WarehouseId + 1);

    /// <summary>Whether the next level can be reached with the expansion items owned.</summary>
    public static bool IsReadyToExpand()
    {
        if (!CanExpand()) return false;
        var next = GetNextWarehouse();
        return next != null && ItemListService.CountItem(ExpansionItemId) >= next.requiredItemNum;
    }

    /// <summary>
    /// Pays and requests the expansion to the next level. The expansion items go through the
    /// spending gate (missing ones priced in jewels and offered to the player); once paid the
    /// request goes out behind the blocker and <paramref name="onApiExecuted"/> runs after the
    /// server's answer has been applied. Nothing is paid when there is no next level.
    /// </summary>
    public static void ExpandCapacity(Action onApiExecuted)
    {
        if (onApiExecuted == null) throw new ArgumentNullException(nameof(onApiExecuted));
        var next = CanExpand() ? GetNextWarehouse() : null;
        if (next == null)
        {
            Log.Warning(string.Format("WarehouseService: no level after {0} to expand to", WarehouseId));
            return;
        }

        var required = new UiHandler.AllItemCounts();
        if (next.requiredItemNum > 0) required.items.Add(ExpansionItemId, next.requiredItemNum);
        int itemId = ExpansionItemId;
        UiHandler.ExecuteUseItemAction(required, UiHandler.ItemUseType.EXPAND_STORAGE, () =>
        {
            var api = new WarehouseExpandApi { updatedStatusRaw = UpdatedStatus.CreateItems(new[] { itemId }) };
            ApiHandler.SendQueue<WarehouseExpandApi, WarehouseExpandApiResponse>(api, response =>
            {
                if (response != null) ApplyExpansion(response.expandedWarehouseLevel);
                else Log.Warning("WarehouseService: no expansion answer; the next login brings the level");
                onApiExecuted();
                if (response != null) AppsFlyerManager.SendExpandStoragEvent(ItemCapacity);
            }, null, true);
            AllQuestService.Progress(NoItemOneTimeQuestType.EXPAND_WAREHOUSE);
        });
    }

    static void ApplyExpansion(int level)
    {
        WarehouseId = level;
        var row = MasterDataManager.Warehouse.FindById(level);
        if (row == null) Log.Warning(string.Format("WarehouseService: no master row for warehouse level {0}", level));
        ItemCapacity = MasterDataManager.Warehouse.GetCapacity(level);
        Log.Info(string.Format("Succeeded expand capacity. id: {0} new capacity: {1}", level, ItemCapacity));
        Held.OnCapacityChanged?.Invoke(ItemCapacity);
    }

}
