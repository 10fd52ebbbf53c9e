using Velmor.LocalServer.State;
using Velmor.LocalServer.Wire;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Platform.Desktop;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The jewel store: the limited packs' list and seen check, and the receipts of real-money
/// purchases. A receipt is credited once: the desktop store's receipts (the Android form) must
/// carry the store's signature over their order, and every credited order number is kept, so a
/// receipt sent again (by this player or any other) is refused. iOS receipts cannot be verified
/// here and are refused; the debug receipts only in development mode. The product's row decides
/// the grant (jewels; a permanent pack's coins and warehouse tools; a limited pack's contents);
/// a one-time product already bought is refused. An order credited before is looked at first,
/// so a purchase delivered again (its answer lost) is told so for every kind of product, also a
/// one-time pack it made bought and a limited pack whose sale has ended. Receipts never reach the log.
/// </summary>
internal sealed class JewelStoreRoutes : IRouteModule
{
    public void Register(RouteTable routes)
    {
        routes.Add<IAPLimitedShowApi, IAPLimitedShowApiResponse>(LimitedShow);
        routes.Add<IAPLimitedCheckApi, SessionResponse>(LimitedCheck);

        routes.Add<IAPJewelAndroidApi, SessionResponse>((c, r) => Jewel(c, Verified(c, r.androidReceipt)));
        routes.Add<IAPJewelIOSApi, SessionResponse>((c, r) => Jewel(c, Unverifiable()));
        routes.Add<IAPJewelDebugApi, SessionResponse>((c, r) => Jewel(c, Debug(c, r.debugReceipt, r.productId)));
        routes.Add<IAPPermanentAndroidApi, SessionResponse>((c, r) => Permanent(c, Verified(c, r.androidReceipt)));
        routes.Add<IAPPermanentIOSApi, SessionResponse>((c, r) => Permanent(c, Unverifiable()));
        routes.Add<IAPPermanentDebugApi, SessionResponse>((c, r) => Permanent(c, Debug(c, r.debugReceipt, r.productId)));
        routes.Add<IAPLimitedAndroidApi, IAPLimitedApiResponse>((c, r) => Limited(c, r.shopId, r.caller, Verified(c, r.androidReceipt)));
        routes.Add<IAPLimitedIOSApi, IAPLimitedApiResponse>((c, r) => Limited(c, r.shopId, r.caller, Unverifiable()));
        routes.Add<IAPLimitedDebugApi, IAPLimitedApiResponse>((c, r) => Limited(c, r.shopId, r.caller, Debug(c, r.debugReceipt, r.productId)));
    }

    /// <summary>A receipt that passed its check: the order number to keep and the product bought.</summary>
    readonly record struct Receipt(string orderKey, string productId);

    static IAPLimitedShowApiResponse LimitedShow(ApiCall call, IAPLimitedShowApi req)
    {
        ShopRoutes.Refresh(call);
        return new IAPLimitedShowApiResponse { iapLimitedShopData = call.Player.Two.iapLimitedShopData };
    }

    static SessionResponse LimitedCheck(ApiCall call, IAPLimitedCheckApi req)
    {
        ShopRoutes.Refresh(call);
        call.Player.Two.iapLimitedShopData.shopSeen = true;
        return new SessionResponse();
    }

    // --- receipt checks ---

    static Receipt Verified(ApiCall call, AndroidReceipt receipt)
    {
        var order = DesktopStoreReceipt.Verify(receipt);
        Refuse.Unless(order != null, "the receipt's signature does not hold");
        return new Receipt("desktop:" + order.orderId, order.productId);
    }

    static Receipt Unverifiable() => throw Refuse.Rule("receipts of this store cannot be verified here");

    static Receipt Debug(ApiCall call, DebugReceipt receipt, string productId)
    {
        if (!call.Server.Options.Development)
            throw new ApiRefusal(403, ServerErrorCode.REFUSED, "debug receipts are refused outside development mode");
        Refuse.Unless(receipt != null && !string.IsNullOrEmpty(receipt.iapId) && !string.IsNullOrEmpty(productId), "an incomplete debug receipt");
        return new Receipt("debug:" + receipt.iapId + ":" + receipt.timestamp, productId);
    }

    const string OrdersTable = "CREATE TABLE IF NOT EXISTS store_orders(order_key TEXT PRIMARY KEY, user_id INTEGER NOT NULL, product_id TEXT NOT NULL, credited_at INTEGER NOT NULL)";

    /// <summary>
    /// Keeps the order number; refuses one credited before: to this player for this product it is
    /// a purchase delivered again whose answer was lost (409, <see cref="ServerErrorCode.ORDER_CREDITED"/>,
    /// which the client takes as acknowledged), to anyone else or for another product a forgery (409, code 4090).
    /// Runs before the product's own checks; the order is kept only when the whole request commits.
    /// </summary>
    static void Claim(ApiCall call, Receipt receipt)
    {
        var work = call.Player.Work;
        using (var create = work.Command(OrdersTable)) create.ExecuteNonQuery();
        var before = new List<(int owner, string product)>();
        work.Query("SELECT user_id, product_id FROM store_orders WHERE order_key = $k", r => before.Add((r.GetInt32(0), r.GetString(1))), ("$k", receipt.orderKey));
        if (before.Count > 0)
        {
            var (owner, product) = before[0];
            if (owner == call.UserId && product == receipt.productId)
                throw Refuse.WithCode(ServerErrorCode.ORDER_CREDITED, "the order was credited to this player before; delivered again");
            throw Refuse.Rule("the receipt's order was credited already");
        }
        // at the commit, with the request's other writes; an order number taken meanwhile refuses it all
        work.Execute("INSERT INTO store_orders(order_key, user_id, product_id, credited_at) VALUES($k, $u, $p, $t) ON CONFLICT(order_key) DO NOTHING",
            new (string, object)[] { ("$k", receipt.orderKey), ("$u", call.UserId), ("$p", receipt.productId), ("$t", call.Now) },
            1, () => Refuse.Rule("the receipt was credited already"));
    }

    static Jewel Row(ApiCall call, Receipt receipt, int type)
    {
        var row = ShopRoutes.JewelRow(call, receipt.productId);
        Refuse.Unless(row != null && row.type == type, "product " + receipt.productId + " is not sold on this path");
        return row;
    }

    // --- credits ---

    static SessionResponse Jewel(ApiCall call, Receipt receipt)
    {
        var row = Row(call, receipt, JewelShopManager.TYPE_JEWEL);
        Claim(call, receipt);
        ShopGrants.Give(call, (int)PresentType.JEWEL_PAID, 0, row.jewel);
        ShopGrants.Give(call, (int)PresentType.JEWEL_FREE, 0, row.exJewel);
        return new SessionResponse();
    }

    static SessionResponse Permanent(ApiCall call, Receipt receipt)
    {
        var row = Row(call, receipt, JewelShopManager.TYPE_PERMANENT);
        Claim(call, receipt);
        ShopRoutes.Refresh(call);
        var bought = call.Player.Two.iapPermanentPackData.purchasedProductIds;
        Refuse.Unless(!(row.onetime && bought.Contains(row.productId)), "one-time pack " + row.productId + " was bought already");
        ShopGrants.Give(call, (int)PresentType.JEWEL_PAID, 0, row.jewel);
        ShopGrants.Give(call, (int)PresentType.JEWEL_FREE, 0, row.exJewel);
        ShopGrants.Give(call, (int)PresentType.COIN, 0, row.coin);
        int tool = call.Master.SettingInt("warehouse_expansion_item_id");
        if (row.hammer > 0 && tool != 0) ShopGrants.Give(call, (int)PresentType.ITEM, tool, row.hammer, pastLimits: true);
        if (row.onetime) bought.Add(row.productId);
        return new SessionResponse();
    }

    static IAPLimitedApiResponse Limited(ApiCall call, int shopId, int caller, Receipt receipt)
    {
        Row(call, receipt, JewelShopManager.TYPE_LIMITED);
        Claim(call, receipt);
        ShopRoutes.Refresh(call);
        var packs = call.Player.Two.iapLimitedShopData.iapLimitedShopList;
        // a purchase delivered again names no pack: the pack of its product on sale is meant
        var pack = shopId != 0
            ? packs.FirstOrDefault(p => p != null && p.id == shopId)
            : packs.FirstOrDefault(p => p != null && p.productId == receipt.productId && !(p.oneTime && p.purchased));
        Refuse.Unless(pack != null && !ShopRules.HasEnded(pack.endTime, call.Now), "limited pack " + shopId + " is not on sale");
        Refuse.Unless(pack.productId == receipt.productId, "the receipt is not for limited pack " + pack.id);
        Refuse.Unless(!(pack.oneTime && pack.purchased), "one-time pack " + pack.id + " was bought already");
        foreach (var line in pack.items ?? new List<IAPLimitedShopItem>())
            if (line != null) ShopGrants.Give(call, line.presentType, line.targetId, line.amount, pastLimits: true);
        pack.purchased = true;
        return new IAPLimitedApiResponse { shopId = pack.id };
    }
}
