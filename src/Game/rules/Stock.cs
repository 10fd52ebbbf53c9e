using Velmor.Master;

namespace Velmor.Rules;

/// <summary>
/// Item counts: warehouse items (every item whose type is not <see cref="ExcludeWarehouseType"/>)
/// share the warehouse capacity; others have a per-item limit (the coupon its own). Additions are
/// clipped at the internal limit.
/// </summary>
public static class Stock
{
    public const int SpecialItemType = 3;
    public const int ExcludeWarehouseType = 4;

    public static int Count(Dictionary<int, int> items, int id) => items != null && items.TryGetValue(id, out var n) ? n : 0;

    public static bool IsWarehouseItem(Item row) => row != null && row.type != ExcludeWarehouseType;

    /// <summary>The warehouse fill: the counts of every warehouse item.</summary>
    public static long WarehouseFill(Dictionary<int, int> items, Func<int, Item> row)
    {
        long sum = 0;
        foreach (var (id, n) in items ?? new Dictionary<int, int>())
            if (IsWarehouseItem(row(id))) sum += n;
        return sum;
    }

    /// <summary>The capacity of a warehouse level: "initial_capacity" plus the capacities of the levels up to it.</summary>
    public static int WarehouseCapacity(int initialCapacity, IEnumerable<Warehouse> levels, int warehouseId)
    {
        long capacity = initialCapacity;
        foreach (var row in (levels ?? Enumerable.Empty<Warehouse>()).Where(r => r != null).OrderBy(r => r.id))
        {
            if (row.id > warehouseId) break;
            capacity += row.capacity;
        }
        return (int)Math.Clamp(capacity, int.MinValue, int.MaxValue);
    }

    /// <summary>The settings key of an item's own limit outside the warehouse: the train coupon's, else the boost items'.</summary>
    public static string PerItemLimitKey(int itemId, int couponItemId) => itemId == couponItemId ? "coupon_upper_limit" : "boost_item_upper_limit";

    /// <summary>Whether <paramref name="num"/> more warehouse items fit a warehouse filled to <paramref name="fill"/>.</summary>
    public static bool FitsWarehouse(long fill, int num, long capacity) => fill + num <= capacity;

    /// <summary>Whether <paramref name="num"/> more of an item outside the warehouse fit its own limit.</summary>
    public static bool FitsOwnLimit(int owned, int num, int limit) => (long)owned + num <= limit;

    /// <summary>Whether <paramref name="num"/> more of an item fit (warehouse capacity, or the per-item limit outside it).</summary>
    public static bool CanAdd(Dictionary<int, int> items, Item row, int num, long capacity, int perItemLimit, Func<int, Item> rowOf)
    {
        if (row == null || num < 0) return false;
        if (IsWarehouseItem(row)) return FitsWarehouse(WarehouseFill(items, rowOf), num, capacity);
        return FitsOwnLimit(Count(items, row.id), num, perItemLimit);
    }

    /// <summary>Adds within the internal limit; returns the count actually added.</summary>
    public static int Add(Dictionary<int, int> items, int id, int num, int internalLimit)
    {
        int current = Count(items, id);
        if (num > 0) num = (int)Math.Max(0, Math.Min((long)internalLimit - current, num));
        items[id] = current + num;
        return num;
    }

    /// <summary>Takes <paramref name="num"/> items; false with nothing changed when fewer are owned.</summary>
    public static bool TryTake(Dictionary<int, int> items, int id, int num)
    {
        if (num < 0) return false;
        int current = Count(items, id);
        if (current < num) return false;
        items[id] = current - num;
        return true;
    }
}
