using System.Numerics;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Util.IAP;

/// <summary>
/// The jewel store's purchase wrapper: prices and pending purchases of the platform store, and
/// the start of a store purchase. It is given the store's purchase processor, which credits a
/// paid purchase and returns the sender of its receipt.
/// </summary>
public interface IIAPWrapper
{
    /// <summary>Receives the jewel store's purchase processor.</summary>
    void Init(ProcessPurchase processPurchase);

    /// <summary>The store's price text of a product.</summary>
    string GetLocalizedPriceString(string productId);

    /// <summary>A purchase of the product is pending in the store.</summary>
    bool IsPending(string productId);

    /// <summary>
    /// Starts a store purchase. <paramref name="limitedShopData"/> is the limited pack being
    /// bought (none for other rows); <paramref name="screenPosition"/> is where the granted
    /// rewards fly in from; <paramref name="onSucceeded"/> is called at the end of a successful purchase.
    /// </summary>
    void InitiatePurchase(string productId, IAPLimitedShopData limitedShopData, Vector3 screenPosition, Action onSucceeded);
}

/// <summary>
/// A wrapper whose store holds paid purchases until the game finishes them (as phone stores do):
/// at each start of the farm the purchases whose receipt the game server never acknowledged are
/// delivered again (retry true).
/// </summary>
public interface IRedeliveringIAPWrapper : IIAPWrapper
{
    /// <summary>Delivers again every paid purchase of the logged-in player not finished yet.</summary>
    void DeliverUnfinished();
}

/// <summary>Credits a paid purchase and gives the sender that reports its receipt to the game server.</summary>
public delegate IReceiptSender ProcessPurchase(Jewel jewel, IAPLimitedShopData limitedShopData, Vector3 screenPosition, bool retry);

/// <summary>Reports a store receipt to the game server; then onSucceeded, or onError with the error code.</summary>
public interface IReceiptSender
{
    void SendIOSReceipt(IOSReceipt receipt, Action onSucceeded, Func<int, bool> onError);

    void SendAndroidReceipt(AndroidReceipt receipt, Action onSucceeded, Func<int, bool> onError);

    void SendDebugReceipt(DebugReceipt receipt, Action onSucceeded, Func<int, bool> onError);
}

/// <summary>A receipt kept for sending (nothing here implements it).</summary>
public interface IReceiptWrapper
{
    void SendPending();

    void SendReceipt(IReceiptSender sender, Action onSucceeded, Func<int, bool> onError);

    void SendTracking();
}

/// <summary>Maker of receipt wrappers (nothing here implements it).</summary>
public interface IReceiptWrapperCreator
{
}

/// <summary>A purchase in progress: the three values that <see cref="IIAPWrapper.InitiatePurchase"/> receives beside the product id.</summary>
public class PurchasingData
{
    public IAPLimitedShopData limitedShopData;
    public Vector3 screenPosition;
    public Action OnSucceeded;

    public PurchasingData(IAPLimitedShopData limitedShopData, Vector3 screenPosition, Action onSucceeded)
    {
        this.limitedShopData = limitedShopData;
        this.screenPosition = screenPosition;
        OnSucceeded = onSucceeded;
    }
}

/// <summary>
/// The publisher-side wrapper: it gives the catalogue's price texts, never reports a purchase as
/// pending and starts no purchase (the publisher's payment goes through its SDK instead).
/// </summary>
public class IAPKestrin : IIAPWrapper
{
    static readonly Dictionary<string, string> dic_price = new(StringComparer.Ordinal)
    {
        ["pellory_limited_a_1"] = "6",
        ["pellory_limited_b_3"] = "12",
    };

    public IAPKestrin()
    {
    }

    public void Init(ProcessPurchase processPurchase)
    {
    }

    public string GetLocalizedPriceString(string productId) =>
        productId != null && dic_price.TryGetValue(productId, out var price) ? price : productId;

    public bool IsPending(string productId) => false;

    public void InitiatePurchase(string productId, IAPLimitedShopData limitedShopData, Vector3 screenPosition, Action onSucceeded)
    {
    }
}
