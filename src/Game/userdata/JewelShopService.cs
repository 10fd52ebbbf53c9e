using System.Globalization;
using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Util.IAP;

namespace Velmor.UserData;

/// <summary>
/// The jewel store's front: real-money products of the master jewel table (type 1 jewels, 2
/// permanent packs, 3 limited packs sent by the server). It builds the display list, holds the
/// store's purchase wrapper (<see cref="IAPKestrin"/> until <see cref="Init"/> installs another),
/// checks the wallet and item limits before a purchase, and dispatches each paid purchase by row
/// type to its handler, which grants it locally and returns the sender of its receipt.
/// </summary>
public static class JewelShopService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public bool _isEnabled = true;
        public Action<bool> IsEnableChanged;
        public Action<IEnumerable<JewelShopData>> OnPermanentLimitedPackLoaded;
    }

    static Records Held => ClientRecords.Current.JewelShopService;

    /// <summary>One display entry of the jewel store.</summary>
    public class JewelShopData
    {
        public Jewel jewel;

        /// <summary>The row's price as shown, "120￥".</summary>
        public string price;

        /// <summary>The store still holds an unfinished purchase of the product.</summary>
        public bool isPending;

        /// <summary>A one-time permanent pack bought since login.</summary>
        public bool isPermanentPurchased;

        /// <summary>The limited pack of a limited-pack row, else none.</summary>
        public IAPLimitedShopData limitedShopData;
    }

    /// <summary>The present types counted as jewels (paid, free).</summary>
    public static readonly IReadOnlySet<int> JEWEL_TYPES = new HashSet<int> { (int)PresentType.JEWEL_PAID, (int)PresentType.JEWEL_FREE };

    /// <summary>Handlers of a completed purchase by <see cref="Jewel.type"/> (1 jewels, 2 permanent packs, 3 limited packs).</summary>
    public static readonly Dictionary<int, ProcessPurchase> dic = new()
    {
        [JewelShopManager.TYPE_JEWEL] = PermanentJewelShopService.ProcessPurchase,
        [JewelShopManager.TYPE_PERMANENT] = PermanentPackJewelShopService.ProcessPurchase,
        [JewelShopManager.TYPE_LIMITED] = LimitedPackJewelShopService.ProcessPurchase,
    };

    /// <summary>The purchase wrapper.</summary>
    public static IIAPWrapper iapWrapper { get; private set; } = new IAPKestrin();

    static bool _isEnabled { get => Held._isEnabled; set => Held._isEnabled = value; }

    /// <summary>The store can sell; set at login and by every periodic sync.</summary>
    public static bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            if (value == _isEnabled) return;
            _isEnabled = value;
            Held.IsEnableChanged?.Invoke(value);
        }
    }

    public static event Action<bool> IsEnableChanged { add => Held.IsEnableChanged += value; remove => Held.IsEnableChanged -= value; }

    /// <summary>Installed by the open jewel shop popup: refreshed pack buttons.</summary>
    public static Action<IEnumerable<JewelShopData>> OnPermanentLimitedPackLoaded { get => Held.OnPermanentLimitedPackLoaded; set => Held.OnPermanentLimitedPackLoaded = value; }

    /// <summary>Stores the wrapper and gives it the store's purchase processor.</summary>
    public static void Init(IIAPWrapper wrapper)
    {
        iapWrapper = wrapper;
        wrapper?.Init(OnProcessPurchase);
    }

    /// <summary>
    /// The farm has started (the facade runs): the store's paid purchases whose receipt was never
    /// acknowledged are delivered again, when the wrapper's store keeps such purchases.
    /// </summary>
    public static void DeliverUnfinishedPurchases()
    {
        if (iapWrapper is IRedeliveringIAPWrapper redelivering) redelivering.DeliverUnfinished();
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

    /// <summary>The full sorted list (the popup opening): the packs are refetched first when their next start has passed.</summary>
    public static void RequestGetSortedAllShops(Action<IEnumerable<JewelShopData>> callback) =>
        LimitedPackJewelShopService.RequestGetShopList(false, packs =>
            callback?.Invoke(GetSortedJewelList(MasterDataManager.Jewel.GetAvailableNonLimitedShops(), packs)));

    /// <summary>The open popup's per-frame call: refetches the packs only once their next start has passed.</summary>
    public static void RequestGetPermanentLimitedPackShopsIfNeeds() =>
        LimitedPackJewelShopService.RequestGetShopList(true, OnLoadedLimitedList);

    static void OnLoadedLimitedList(IEnumerable<(Jewel, IAPLimitedShopData)> packs)
    {
        var callback = OnPermanentLimitedPackLoaded;
        if (callback == null) return;
        callback(GetSortedJewelList(MasterDataManager.Jewel.GetAvailablePermanentShops(), packs));
    }

    /// <summary>The periodic sync: a new pack list id refetches the packs and refreshes an open popup.</summary>
    public static void SetSyncData(SyncLatestIdData syncData) =>
        LimitedPackJewelShopService.SetSyncData(syncData, OnLoadedLimitedList);

    /// <summary>
    /// A store price as the player reads it everywhere (the shop's cards and the store's
    /// confirmation): the store row's yen amount as a plain decimal number followed by the yen
    /// sign, "1200￥", in every language (the store charges yen whatever the language).
    /// </summary>
    public static string PriceText(long price) => price.ToString(CultureInfo.InvariantCulture) + "￥";

    /// <summary>
    /// The display entries: the rows whose product was not bought as a permanent pack, then the
    /// (row, pack) pairs, in their orders.
    /// </summary>
    public static IEnumerable<JewelShopData> GetJewelShopList(IEnumerable<Jewel> rows, IEnumerable<(Jewel, IAPLimitedShopData)> packs)
    {
        var pairs = (rows ?? Enumerable.Empty<Jewel>())
            .Where(r => r != null && !PermanentPackJewelShopService.IsPurchased(r.productId))
            .Select(r => (r, (IAPLimitedShopData)null))
            .Concat(packs ?? Enumerable.Empty<(Jewel, IAPLimitedShopData)>());
        foreach (var (row, pack) in pairs)
        {
            yield return new JewelShopData
            {
                jewel = row,
                price = PriceText(row.price),
                isPending = iapWrapper?.IsPending(row.productId) ?? false,
                isPermanentPurchased = PermanentPackJewelShopService.IsRecentPurchased(row.productId),
                limitedShopData = pack,
            };
        }
    }

    /// <summary>The display entries sorted: one-time first, then by type (limited packs first), then newest pack start; ties keep their order.</summary>
    public static IEnumerable<JewelShopData> GetSortedJewelList(IEnumerable<Jewel> rows, IEnumerable<(Jewel, IAPLimitedShopData)> packs) =>
        GetJewelShopList(rows, packs)
            .OrderByDescending(d => d.limitedShopData != null ? d.limitedShopData.oneTime : d.jewel.onetime)
            .ThenByDescending(d => d.jewel.type)
            .ThenByDescending(d => d.limitedShopData?.startTime ?? 0);

    /// <summary>
    /// The check before a purchase: the jewels and coins of the product must fit the wallet's
    /// limits and its warehouse tools (or a limited pack's items) the item limits. A refusal
    /// reports the exceeded limit to the user interface.
    /// </summary>
    public static bool CanPurchase(JewelShopData data)
    {
        var jewel = data?.jewel;
        if (jewel?.productId == null) return false;
        if (data.limitedShopData != null) return CanPurchase(data.limitedShopData);
        if (!CoreDataService.CanPurchaseJewelCoin(jewel.jewel + jewel.exJewel, jewel.coin)) return false;
        if (jewel.hammer >= 1) return ItemListService.CanPurchaseItem(WarehouseService.ExpansionItemId, jewel.hammer);
        return true;
    }

    /// <summary>The check of a limited pack: its jewel and coin lines summed against the wallet, its item lines per item.</summary>
    public static bool CanPurchase(IAPLimitedShopData limitedShopData)
    {
        var lines = (limitedShopData?.items ?? new List<IAPLimitedShopItem>()).Where(l => l != null).ToList();
        int jewels = lines.Where(l => JEWEL_TYPES.Contains(l.presentType)).Sum(l => l.amount);
        int coins = lines.Where(l => l.presentType == (int)PresentType.COIN).Sum(l => l.amount);
        if (!CoreDataService.CanPurchaseJewelCoin(jewels, coins)) return false;
        foreach (var group in lines.Where(l => l.presentType == (int)PresentType.ITEM).GroupBy(l => l.targetId))
        {
            if (!ItemListService.CanPurchaseItem(group.Key, group.Sum(l => l.amount))) return false;
        }
        return true;
    }

    /// <summary>False when the entry fails the purchase check; otherwise starts the store purchase and gives true.</summary>
    public static bool InitiatePurchaseJewel(JewelShopData data, Vector3 screenPosition, Action onSucceeded)
    {
        if (!CanPurchase(data)) return false;
        iapWrapper.InitiatePurchase(data.jewel.productId, data.limitedShopData, screenPosition, onSucceeded);
        return true;
    }

}
