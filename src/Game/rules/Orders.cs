using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>
/// Orders: the bonus campaign's share of a delivery, and how the next order of a slot is dealt
/// from the player's level row (the server deals; the client only shows what it is given).
/// </summary>
public static class Orders
{
    /// <summary>The eight order slots.</summary>
    public const int MaxSlots = 8;

    /// <summary>A reward raised by a campaign's fraction: base + floor(base × fraction).</summary>
    public static int AddBonus(int baseAmount, float fraction) => baseAmount + (int)MathF.Floor(baseAmount * fraction);

    /// <summary>The campaign type in force at <paramref name="at"/> (start included, end excluded); 0 for none or an unknown type.</summary>
    public static int CampaignTypeAt(BonusCampaign campaign, long at)
    {
        if (campaign == null || campaign.type == 0 || !BonusTypeValue.IsKnown(campaign.type)) return 0;
        return at < campaign.startTime || at >= campaign.endTime ? 0 : campaign.type;
    }

    /// <summary>Open slots at a level: the level row's order store number, at most <see cref="MaxSlots"/>.</summary>
    public static int OpenSlots(Level row) => Math.Clamp(row?.orderStoreNum ?? 0, 0, MaxSlots);

    /// <summary>
    /// Deals an order for a slot: between the row's least and most ingredient kinds (no more than
    /// there are candidates), drawn without repeats from the items unlocked at the level (crops only
    /// while the row's order item type is 1, products too otherwise), 1 to 3 of each; it pays the
    /// ingredients' order coins and XP. <paramref name="between"/>(min, max) is the caller's random
    /// source (both ends included).
    /// </summary>
    public static OrderData Deal(int slot, Level row, IEnumerable<Item> items, Func<int, int, int> between)
    {
        int level = row?.id ?? 1;
        var candidates = (items ?? Enumerable.Empty<Item>())
            .Where(i => i != null && i.enabled && i.unlockLv <= level && (i.type == 1 || (i.type == 2 && (row?.orderItemType ?? 1) != 1)))
            .OrderBy(i => i.id).ToList();
        var order = new OrderData { orderId = slot, ingredients = new List<ItemCount>() };
        if (candidates.Count == 0) return order;
        int min = Math.Max(1, row?.orderItemMin ?? 1), max = Math.Max(min, row?.orderItemMax ?? 1);
        int kinds = Math.Min(candidates.Count, between(min, max));
        for (int k = 0; k < kinds; k++)
        {
            var item = candidates[between(0, candidates.Count - 1)];
            candidates.Remove(item);
            int count = between(1, 3);
            order.ingredients.Add(new ItemCount { itemId = item.id, count = count });
            order.coin += item.orderCoin * count;
            order.xp += item.orderXp * count;
        }
        return order;
    }

    /// <summary>The setting of how long an order slot stays locked after its order was cancelled.</summary>
    public const string CancelLockSecondsKey = "order_cancel_interval_sec";

    /// <summary>The end of a slot's lock after a cancel at <paramref name="start"/> (the same clock as a quest place's lock).</summary>
    public static long CancelLockEnd(long start, int seconds) => Quests.LockEnd(start, seconds);
}
