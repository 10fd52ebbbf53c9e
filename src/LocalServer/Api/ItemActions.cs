/*
 * Binds the sale action to a handler that works entry by entry: it looks the item up, checks the
 * sale against stock, credits the payment and takes the items.
 */
using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Rules;

namespace Velmor.LocalServer.Api;

/// <summary>The general batch's item sale.</summary>
internal sealed class ItemActions : IBatchModule
{
    public void Register(BatchTable appliers)
    {
        appliers.Add<ItemSellAction>(ItemSellAction.TYPE, Sell);
    }

    /// <summary>"item-sell": owned items sold for coins (clipped at the ceiling), special items for coupons (refused past their limit).</summary>
    static UpdatedStatus Sell(ApiCall call, ItemSellAction a)
    {
        if (a.soldItems is not { Count: > 0 }) throw Refuse.Rule("nothing sold");
        var economy = new Economy(call);
        var ids = new List<int>();
        foreach (var (id, count) in a.soldItems)
        {
            var item = call.Master.Item(id) ?? throw Refuse.Rule("unknown item " + id);
            int rate = call.Master.SettingInt("special_item_coupon");
            var check = Selling.Check(item, Stock.Count(economy.Items, id), count, rate);
            if (!check.IsOk) throw Refuse.Rule(check.Reason);
            // Priced by the same item, count and rate that the check above has just passed.
            long proceeds = Selling.Proceeds(item, count, rate);
            ids.Add(id);
            if (Selling.SellsForCoupons(item))
            {
                int coupon = call.Master.SettingInt("train_coupon_item_id");
                economy.AddItem(coupon, (int)proceeds, "coupons of a sale");
                // The coupon's own count changed too, so its id joins the sold ids in the answer;
                // selling two special items lists it twice.
                ids.Add(coupon);
            }
            else
            {
                economy.AddCoin((int)proceeds);
            }
            economy.TakeItem(id, count, "selling");
        }
        // Reached once per request after the loop, so selling five kinds of item counts as one
        // sale.
        QuestCounts.OneTime(call, Quests.SELL_ITEM);
        return ServerDigest.Of(call.Player, items: ids);
    }
}
