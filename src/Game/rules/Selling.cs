using Velmor.Master;

namespace Velmor.Rules;

/// <summary>
/// Item selling: ordinary items sell for coins (their order coins each), special items (type 3)
/// for train coupons ("special_item_coupon" each).
/// </summary>
public static class Selling
{
    public static bool SellsForCoupons(Item item) => item != null && item.type == Stock.SpecialItemType;

    /// <summary>What selling <paramref name="count"/> of the item gives: coins, or coupons for a special item.</summary>
    public static long Proceeds(Item item, int count, int couponsPerSpecialItem) =>
        SellsForCoupons(item) ? (long)count * couponsPerSpecialItem : (long)count * (item?.orderCoin ?? 0);
}
