using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Util.IAP;

namespace Velmor.UserData;

/// <summary>
/// The least of the jewel store that the purchase contract meets: the purchase wrapper
/// (<see cref="IAPKestrin"/> until <see cref="Init"/> installs another), the purchase start and
/// the purchase processor. The shop state layer grows this partial class into the real jewel
/// store: its purchase check (wallet and item limits) and its per-type purchase handlers.
/// </summary>
public static partial class JewelShopService
{
    /// <summary>One display entry of the jewel store.</summary>
    public class JewelShopData
    {
        public Jewel jewel;

        /// <summary>The limited pack of a limited-pack row, else none.</summary>
        public IAPLimitedShopData limitedShopData;
    }

    /// <summary>Handlers of a completed purchase by <see cref="Jewel.type"/> (1 jewels, 2 permanent packs, 3 limited packs).</summary>
    public static readonly Dictionary<int, ProcessPurchase> dic = new();

    /// <summary>The purchase wrapper.</summary>
    public static IIAPWrapper iapWrapper { get; private set; } = new IAPKestrin();

    /// <summary>Stores the wrapper and gives it the store's purchase processor.</summary>
    public static void Init(IIAPWrapper wrapper)
    {
        iapWrapper = wrapper;
        wrapper?.Init(OnProcessPurchase);
    }

    /// <summary>The handler of the row's type credits the purchase and gives its receipt sender; none for a type without one.</summary>
    public static IReceiptSender OnProcessPurchase(Jewel jewel, IAPLimitedShopData limitedShopData, Vector3 screenPosition, bool retry)
    {
        if (jewel == null || !dic.TryGetValue(jewel.type, out var handler) || handler == null)
        {
            Log.Warning("JewelShopService: no purchase handler for the product " + jewel?.productId + " (type " + jewel?.type + ")");
            return null;
        }
        return handler(jewel, limitedShopData, screenPosition, retry);
    }

    /// <summary>False when the entry fails the purchase check; otherwise starts the store purchase and gives true.</summary>
    public static bool InitiatePurchaseJewel(JewelShopData data, Vector3 screenPosition, Action onSucceeded)
    {
        if (!CanPurchase(data)) return false;
        iapWrapper.InitiatePurchase(data.jewel.productId, data.limitedShopData, screenPosition, onSucceeded);
        return true;
    }

    /// <summary>Stand-in of the store's purchase check until the shop state layer brings the limits: an entry with a product passes.</summary>
    public static bool CanPurchase(JewelShopData data) => data?.jewel?.productId != null;
}
