using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.IAP;

namespace Velmor.Platform.Desktop;

/// <summary>
/// A jewel-store purchase wrapper over the simulated store, for desktop play and tests (the
/// game's default stays <see cref="IAPKestrin"/>; the desktop program installs this one with
/// <c>JewelShopService.Init(new DesktopIAPWrapper())</c>). A purchase waits in
/// <see cref="DesktopStore"/> (its confirmation sheet, in the window); when it is paid the store
/// keeps it with its signed receipt (<see cref="DesktopStoreReceipt"/>, the Android store's form)
/// until the game server has acknowledged that receipt, the wrapper finds the product's master
/// row, calls the store's processor (retry false) and sends the receipt through the sender it
/// returns; onSucceeded follows the sender's success. A purchase the server never answered (no
/// connection, the game stopped) is delivered again at the next start of the farm
/// (<see cref="DeliverUnfinished"/>, retry true); one the server had credited already
/// (<see cref="OrderCreditedCode"/>) is finished and the wallet reloaded from the server. Failed
/// and cancelled purchases credit nothing.
/// </summary>
public sealed class DesktopIAPWrapper : IRedeliveringIAPWrapper
{
    /// <summary>The server's error code for a receipt whose order it has credited to this player before.</summary>
    public const int OrderCreditedCode = 4092;

    ProcessPurchase processPurchase;

    /// <summary>Finds the master row of a product; the jewel master table by default.</summary>
    public Func<string, Jewel> findJewel = productId => MasterDataManager.Jewel.FindByProductId(productId);

    public void Init(ProcessPurchase processPurchase) => this.processPurchase = processPurchase;

    public string GetLocalizedPriceString(string productId)
    {
        var row = findJewel(productId);
        return row != null ? row.price.ToString(System.Globalization.CultureInfo.InvariantCulture) : productId;
    }

    public bool IsPending(string productId) => DesktopStore.Current.IsPending(productId);

    public void InitiatePurchase(string productId, IAPLimitedShopData limitedShopData, Vector3 screenPosition, Action onSucceeded)
    {
        var purchase = new DesktopPurchase { productId = productId, count = 1, currencyType = "TWD" };
        var row = findJewel(productId);
        if (row != null)
        {
            purchase.unitPrice = row.price;
            purchase.unitName = MasterDataManager.Localize.GetProductName(row.id);
        }
        purchase.onOutcome = outcome =>
        {
            if (outcome != DesktopStoreOutcome.Success) return;
            // paid: the store holds it, with its receipt, until the server acknowledges it
            var receipt = DesktopStoreReceipt.Issue(purchase.orderId, productId, DateTimeUtil.DeviceUnixTime);
            var paid = new DesktopPaidPurchase
            {
                orderId = purchase.orderId, productId = productId, userId = LocalSaveDataService.userId, order = receipt.order, signature = receipt.signature,
            };
            DesktopStore.Current.KeepPaid(paid);
            Deliver(paid, limitedShopData, screenPosition, false, onSucceeded);
        };
        DesktopStore.Current.Begin(purchase);
    }

    /// <summary>Delivers again the logged-in player's paid purchases not finished yet (retry true), oldest first.</summary>
    public void DeliverUnfinished()
    {
        var store = DesktopStore.Current;
        int userId = LocalSaveDataService.userId;
        foreach (var paid in store.Unfinished.Where(p => p.userId == userId).ToList())
        {
            Log.Info("Desktop store: purchase " + paid.orderId + " of " + paid.productId + " delivered again");
            Deliver(paid, null, Vector3.Zero, true, null);
        }
    }

    void Deliver(DesktopPaidPurchase paid, IAPLimitedShopData limitedShopData, Vector3 screenPosition, bool retry, Action onSucceeded)
    {
        var productId = paid.productId;
        var row = findJewel(productId);
        if (row == null)
        {
            Log.Warning("Desktop store: the paid product " + productId + " has no jewel row; it is kept for a later start");
            return;
        }
        if (processPurchase == null)
        {
            Log.Warning("Desktop store: no purchase processor was given; the purchase is kept for a later start");
            return;
        }
        var sender = processPurchase(row, limitedShopData, screenPosition, retry);
        if (sender == null) return;
        var receipt = new AndroidReceipt { productId = productId, order = paid.order, orderId = paid.orderId, signature = paid.signature };
        sender.SendAndroidReceipt(receipt, () =>
        {
            DesktopStore.Current.Finish(paid.orderId);
            // a purchase delivered again may not have been granted here (a limited pack): the server's values hold
            if (retry) CoreDataService.RefreshCoreAndItems(null);
            onSucceeded?.Invoke();
        }, code =>
        {
            if (code == OrderCreditedCode)
            {
                // credited before (its answer was lost): finished, and the local grant given back to the server's values
                Log.Info("Desktop store: purchase " + paid.orderId + " was credited before");
                DesktopStore.Current.Finish(paid.orderId);
                CoreDataService.RefreshCoreAndItems(null);
                return true;
            }
            // the server ruled on it (refused): delivering it again would be refused again; anything else keeps it
            if (code is >= 4000 and < 5000) DesktopStore.Current.Finish(paid.orderId);
            Log.Warning("Desktop store: the receipt of " + productId + " was refused (" + code + ")");
            return false;
        });
    }
}
