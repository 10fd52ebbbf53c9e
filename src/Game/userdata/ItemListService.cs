using System.Globalization;
using System.Numerics;
using Velmor.Master;

namespace Velmor.UserData;

/// <summary>
/// A capped id-to-count table. An addition is clipped at <see cref="limit"/> and never lowers a
/// count (also one already above the limit); a subtraction is applied whole, with no floor.
/// Items, decorations and recipes keep their counts in one.
/// </summary>
public class CountDictinaryHelper
{
    /// <summary>Ceiling of any count, read at construction from the setting of the given key.</summary>
    public int limit;

    /// <summary>The counts; shared with the record they came from. A server reload replaces it whole.</summary>
    public Dictionary<int, int> dic;

    public CountDictinaryHelper(Dictionary<int, int> dic, string limitKey)
    {
        limit = MasterDataManager.Setting.GetIntValue(limitKey);
        this.dic = dic ?? new Dictionary<int, int>();
    }

    /// <summary>The count; 0 when the id is absent.</summary>
    public int Count(int id) => dic.TryGetValue(id, out var n) ? n : 0;

    /// <summary>Applies a change and returns the change applied (an addition after clipping).</summary>
    public int UpdateIdCount(int id, int diff) => Velmor.Rules.Stock.Add(dic, id, diff, limit);

    /// <summary>True when the count plus <paramref name="diff"/> stays within the limit.</summary>
    public bool CanPurchase(int id, int diff) => Velmor.Rules.Stock.FitsOwnLimit(Count(id), diff, limit);
}

/// <summary>
/// Owner of the player's item counts: counts, adds with the warehouse or per-item limit test,
/// deducts, tests purchases against the internal limit and formats counts for display. Every
/// add, use or reduction raises <see cref="OnItemCountsChanged"/> once, listing each item changed.
/// </summary>
public static class ItemListService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public CountDictinaryHelper items;
        public ItemCountsChanged OnItemCountsChanged;
    }

    static Records Held => ClientRecords.Current.ItemListService;

    /// <summary>One entry of the change event: the item, its count afterwards and the change applied.</summary>
    public class ItemCountChangedData
    {
        public int itemId;
        public int newCount;
        public int diff;
    }

    public delegate void ItemCountsChanged(IReadOnlyList<ItemCountChangedData> changes, Vector3? position);

    public const string LIMIT_KEY = "item_internal_upper_limit";

    /// <summary>The counts, built at login over the record's map; none before.</summary>
    public static CountDictinaryHelper items { get => Held.items; private set => Held.items = value; }

    public static event ItemCountsChanged OnItemCountsChanged { add => Held.OnItemCountsChanged += value; remove => Held.OnItemCountsChanged -= value; }

    /// <summary>The login record: its map becomes the count table (shared, not copied).</summary>
    public static ItemList entity
    {
        set
        {
            if (value == null)
            {
                items = null;
                return;
            }
            value.items ??= new Dictionary<int, int>();
            items = new CountDictinaryHelper(value.items, LIMIT_KEY);
        }
    }

    static CountDictinaryHelper Items => items ??= new CountDictinaryHelper(null, LIMIT_KEY);

    /// <summary>Replaces the whole count table (the server's reload); no event.</summary>
    public static void UpdateData(Dictionary<int, int> map) => Items.dic = map ?? new Dictionary<int, int>();

    /// <summary>Owned count; 0 when absent.</summary>
    public static int CountItem(int itemId) => items?.Count(itemId) ?? 0;

    /// <summary>The per-item limit of an item outside the warehouse: the coupon's own, else the boost items'.</summary>
    public static int GetUpperLimitValue(int itemId) =>
        MasterDataManager.Setting.GetIntValue(Velmor.Rules.Stock.PerItemLimitKey(itemId, TrainItemServiceBase.CouponItemId));

    /// <summary>
    /// Whether <paramref name="num"/> more fit: a warehouse item asks the warehouse (which calls
    /// its full hook), any other its per-item limit (whose refusal calls the limit hook).
    /// </summary>
    public static bool CanAddItem(int itemId, int num, bool fromShop)
    {
        var row = MasterDataManager.Item.FindById(itemId);
        if (Velmor.Rules.Stock.CanAdd(items?.dic, row, num, WarehouseService.ItemCapacity, GetUpperLimitValue(itemId), MasterDataManager.Item.FindById)) return true;
        if (Velmor.Rules.Stock.IsWarehouseItem(row)) WarehouseService.OnFullItem?.Invoke();
        else UiHandler.OnExceededLimit?.Invoke(PresentType.ITEM, itemId, fromShop ? UiHandler.AddType.SHOP : UiHandler.AddType.RECEIVE);
        return false;
    }

    /// <summary>Whether one more warehouse item fits.</summary>
    public static bool CanAddItemOne() => WarehouseService.CanAddItems(1);

    /// <summary>Adds after <see cref="CanAddItem"/>; false with nothing changed when it does not fit.</summary>
    public static bool AddItem(int itemId, int num, Vector3? position = null, bool fromShop = false)
    {
        if (!CanAddItem(itemId, num, fromShop)) return false;
        AddItemWithoutCheck(itemId, num, position);
        return true;
    }

    /// <summary>Adds without the capacity or per-item test; the internal limit still clips.</summary>
    public static void AddItemWithoutCheck(int itemId, int num, Vector3? position = null)
    {
        var table = new ItemCounts();
        table.Add(itemId, num);
        UpdateItemNum(table, position);
    }

    /// <summary>Subtracts every count of the table (ownership is the caller's test).</summary>
    public static void UseItems(ItemCounts itemCounts)
    {
        var table = new ItemCounts();
        if (itemCounts != null)
            foreach (var entry in itemCounts.ToEnumerable()) table.Add(entry.itemId, -entry.count);
        UpdateItemNum(table, null);
    }

    /// <summary>Subtracts one item's count.</summary>
    public static void ReduceItem(int itemId, int count)
    {
        var table = new ItemCounts();
        table.Add(itemId, -count);
        UpdateItemNum(table, null);
    }

    /// <summary>The internal-limit test before a jewel-store purchase; a refusal calls the limit hook.</summary>
    public static bool CanPurchaseItem(int itemId, int count)
    {
        if (Items.CanPurchase(itemId, count)) return true;
        UiHandler.OnExceededLimit?.Invoke(PresentType.ITEM, itemId, UiHandler.AddType.JEWEL_SHOP);
        return false;
    }

    /// <summary>The count as item widgets show it: "99+" for an item outside the warehouse above its limit.</summary>
    public static string ConvertLimitedCount(int itemId, int count)
    {
        if (!MasterDataManager.Item.IsWarehouseItem(itemId))
        {
            int limit = GetUpperLimitValue(itemId);
            if (limit < count) return limit.ToString(CultureInfo.InvariantCulture) + "+";
        }
        return count.ToString(CultureInfo.InvariantCulture);
    }

    // every entry is applied before the one event
    static void UpdateItemNum(ItemCounts table, Vector3? position)
    {
        var helper = Items;
        var changes = new List<ItemCountChangedData>();
        foreach (var entry in table.ToEnumerable())
        {
            int applied = helper.UpdateIdCount(entry.itemId, entry.count);
            changes.Add(new ItemCountChangedData { itemId = entry.itemId, newCount = helper.Count(entry.itemId), diff = applied });
        }
        Held.OnItemCountsChanged?.Invoke(changes.AsReadOnly(), position);
    }
}
