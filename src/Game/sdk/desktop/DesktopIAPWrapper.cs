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
/// <see cref="DesktopStore"/> (its confirmation sheet, in the window); when it is paid the wrapper
/// finds the product's master row, calls the store's processor (retry false) and sends the store's
/// signed receipt (<see cref="DesktopStoreReceipt"/>, the Android store's form) through the sender
/// it returns; onSucceeded follows the sender's success. Failed and cancelled purchases credit nothing.
/// </summary>
public sealed class DesktopIAPWrapper : IIAPWrapper
{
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
            Deliver(purchase, limitedShopData, screenPosition, onSucceeded);
        };
        DesktopStore.Current.Begin(purchase);
    }

    void Deliver(DesktopPurchase purchase, IAPLimitedShopData limitedShopData, Vector3 screenPosition, Action onSucceeded)
    {
        var productId = purchase.productId;
        var row = findJewel(productId);
        if (row == null)
        {
            Log.Warning("Desktop store: the paid product " + productId + " has no jewel row; nothing is credited");
            return;
        }
        if (processPurchase == null)
        {
            Log.Warning("Desktop store: no purchase processor was given; nothing is credited");
            return;
        }
        var sender = processPurchase(row, limitedShopData, screenPosition, false);
        if (sender == null) return;
        var receipt = DesktopStoreReceipt.Issue(purchase.orderId, productId, DateTimeUtil.DeviceUnixTime);
        sender.SendAndroidReceipt(receipt, () => onSucceeded?.Invoke(), code =>
        {
            Log.Warning("Desktop store: the receipt of " + productId + " was refused (" + code + ")");
            return false;
        });
    }
}
