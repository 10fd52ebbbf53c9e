using Velmor.Master;

namespace Velmor.Rules;

/// <summary>
/// Item selling: ordinary items sell for coins (their order coins each), special items (type 3)
/// for train coupons ("special_item_coupon" each).
/// </summary>
public static class Selling
{
    public static bool SellsForCoupons(Item item) => item != null && item.type == Stock.SpecialItemType;

    /// <summary>
    /// Whether <paramref name="count"/> of the item may be sold when <paramref name="owned"/> are
    /// owned: at least one, no more than owned, a warehouse item, and proceeds that fit a count.
    /// </summary>
    public static RuleResult Check(Item item, int owned, int count, int couponsPerSpecialItem)
    {
        if (item == null) return RuleResult.No("unknown item");
        if (count < 1) return RuleResult.No("a sale of " + count + " of item " + item.id);
        if (!Stock.IsWarehouseItem(item)) return RuleResult.No("item " + item.id + " cannot be sold");
        if (count > owned) return RuleResult.No("selling: not enough of item " + item.id);
        if (Proceeds(item, count, couponsPerSpecialItem) > int.MaxValue) return RuleResult.No("a sale too large");
        return RuleResult.Ok;
    }

    /// <summary>What selling <paramref name="count"/> of the item gives: coins, or coupons for a special item.</summary>
    public static long Proceeds(Item item, int count, int couponsPerSpecialItem) =>
        SellsForCoupons(item) ? (long)count * couponsPerSpecialItem : (long)count * (item?.orderCoin ?? 0);
}
