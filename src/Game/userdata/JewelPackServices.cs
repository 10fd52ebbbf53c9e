using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.Util;
using Velmor.Util.IAP;

namespace Velmor.UserData;

// The three kinds of real-money product. Each handler grants a paid purchase locally at once and
// returns the sender through which the store wrapper reports the store's receipt to the game
// server; the local grant is never taken back when the receipt is refused. caller is 1 for a
// purchase just started and 2 for one the store delivers again. Receipts are never logged.

/// <summary>Store receipt senders share the queueing of their request.</summary>
static class ReceiptSending
{
    public const int CALLER_NEW = 1;
    public const int CALLER_RETRY = 2;

    public static int Caller(bool retry) => retry ? CALLER_RETRY : CALLER_NEW;

    public static void Send<REQ>(REQ api, Action onSucceeded, Func<int, bool> onError) where REQ : AbstractApi =>
        ApiHandler.SendQueue(api, onSucceeded, onError, true);
}

/// <summary>Plain jewel offers (type 1).</summary>
public static class PermanentJewelShopService
{
    /// <summary>Credits the row's paid and free jewels (its coins and tools are not for this type).</summary>
    public static IReceiptSender ProcessPurchase(Jewel jewel, IAPLimitedShopData limitedShopData, Vector3 screenPosition, bool retry)
    {
        CoreDataService.PurchaseJewel(jewel, screenPosition);
        return new JewelReceiptSender(jewel, ReceiptSending.Caller(retry));
    }

    public sealed class JewelReceiptSender : IReceiptSender
    {
        public readonly Jewel jewel;
        public readonly int caller;

        public JewelReceiptSender(Jewel jewel, int caller)
        {
            this.jewel = jewel;
            this.caller = caller;
        }

        public void SendIOSReceipt(IOSReceipt receipt, Action onSucceeded, Func<int, bool> onError) =>
            ReceiptSending.Send(new IAPJewelIOSApi { caller = caller, iosReceipt = receipt }, () => onSucceeded?.Invoke(), onError);

        public void SendAndroidReceipt(AndroidReceipt receipt, Action onSucceeded, Func<int, bool> onError) =>
            ReceiptSending.Send(new IAPJewelAndroidApi { caller = caller, androidReceipt = receipt }, () => onSucceeded?.Invoke(), onError);

        public void SendDebugReceipt(DebugReceipt receipt, Action onSucceeded, Func<int, bool> onError) =>
            ReceiptSending.Send(new IAPJewelDebugApi { caller = caller, debugReceipt = receipt, productId = jewel.productId }, () => onSucceeded?.Invoke(), onError);
    }
}

/// <summary>Permanent packs (type 2): jewels, coins and warehouse expansion tools, some of them one-time.</summary>
public static class PermanentPackJewelShopService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public readonly HashSet<string> recentPurchasedProductIds = new(StringComparer.Ordinal);
        public HashSet<string> purchasedProductIds = new(StringComparer.Ordinal);
    }

    static Records Held => ClientRecords.Current.PermanentPackJewelShopService;

    static HashSet<string> purchasedProductIds { get => Held.purchasedProductIds; set => Held.purchasedProductIds = value; }

    /// <summary>One-time packs the server confirmed since login.</summary>
    static HashSet<string> recentPurchasedProductIds => Held.recentPurchasedProductIds;

    /// <summary>The packs bought before this login (set at login); the recent ones are forgotten.</summary>
    public static IAPPermanentPackData entity
    {
        set
        {
            purchasedProductIds = new HashSet<string>((value?.purchasedProductIds ?? new List<string>()).Where(p => p != null), StringComparer.Ordinal);
            recentPurchasedProductIds.Clear();
        }
    }

    public static bool IsPurchased(string productId) => productId != null && purchasedProductIds.Contains(productId);

    public static bool IsRecentPurchased(string productId) => productId != null && recentPurchasedProductIds.Contains(productId);

    /// <summary>Credits the row's jewels, its coins and its warehouse expansion tools; the digest lists the tool when some were given.</summary>
    public static IReceiptSender ProcessPurchase(Jewel jewel, IAPLimitedShopData limitedShopData, Vector3 screenPosition, bool retry)
    {
        CoreDataService.PurchaseJewel(jewel, screenPosition);
        if (jewel.coin > 0) CoreDataService.AddCoin(jewel.coin, screenPosition);
        int[] itemIds = Array.Empty<int>();
        if (jewel.hammer > 0)
        {
            int tool = WarehouseService.ExpansionItemId;
            ItemListService.AddItemWithoutCheck(tool, jewel.hammer, screenPosition);
            if (tool != 0) itemIds = new[] { tool };
        }
        return new PermanentReceiptSender(jewel, ReceiptSending.Caller(retry), UpdatedStatus.CreateItems(itemIds));
    }

    public sealed class PermanentReceiptSender : IReceiptSender
    {
        public readonly Jewel jewel;
        public readonly int caller;
        public readonly UpdatedStatus updatedStatus;

        public PermanentReceiptSender(Jewel jewel, int caller, UpdatedStatus updatedStatus)
        {
            this.jewel = jewel;
            this.caller = caller;
            this.updatedStatus = updatedStatus;
        }

        public void SendIOSReceipt(IOSReceipt receipt, Action onSucceeded, Func<int, bool> onError) =>
            ReceiptSending.Send(new IAPPermanentIOSApi { caller = caller, iosReceipt = receipt, updatedStatusRaw = updatedStatus },
                () => Succeeded(onSucceeded), onError);

        public void SendAndroidReceipt(AndroidReceipt receipt, Action onSucceeded, Func<int, bool> onError) =>
            ReceiptSending.Send(new IAPPermanentAndroidApi { caller = caller, androidReceipt = receipt, updatedStatusRaw = updatedStatus },
                () => Succeeded(onSucceeded), onError);

        public void SendDebugReceipt(DebugReceipt receipt, Action onSucceeded, Func<int, bool> onError) =>
            ReceiptSending.Send(new IAPPermanentDebugApi { caller = caller, debugReceipt = receipt, productId = jewel.productId, updatedStatusRaw = updatedStatus },
                () => Succeeded(onSucceeded), onError);

        void Succeeded(Action onSucceeded)
        {
            onSucceeded?.Invoke();
            if (jewel.onetime && jewel.productId != null) recentPurchasedProductIds.Add(jewel.productId);
        }
    }
}

/// <summary>Limited packs (type 3): contents and sale window sent by the server, with their own new-arrival badge.</summary>
public static class LimitedPackJewelShopService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public IAPLimitedShopListData record = new();
        public Action<bool> OnNewArrivalChanged;
        public Action<int> OnRetrySucceeded;
    }

    static Records Held => ClientRecords.Current.LimitedPackJewelShopService;

    static IAPLimitedShopListData record { get => Held.record; set => Held.record = value; }

    public static IAPLimitedShopListData entity
    {
        get => record;
        set => record = value ?? new IAPLimitedShopListData();
    }

    public static event Action<bool> OnNewArrivalChanged { add => Held.OnNewArrivalChanged += value; remove => Held.OnNewArrivalChanged -= value; }

    /// <summary>Raised when the server names a pack delivered again (its id).</summary>
    public static event Action<int> OnRetrySucceeded { add => Held.OnRetrySucceeded += value; remove => Held.OnRetrySucceeded -= value; }

    /// <summary>On while the packs are unseen; a change writes the record's seen flag and raises <see cref="OnNewArrivalChanged"/>.</summary>
    public static bool HasNewArrival
    {
        get => !record.shopSeen;
        set
        {
            if (value == HasNewArrival) return;
            record.shopSeen = !value;
            Log.Info(string.Format("PurchaseLimitedPackService shopSeen:{0}", record.shopSeen));
            Held.OnNewArrivalChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// Once the announced next start has passed, refetches and then calls back; otherwise calls
    /// back at once with the stored packs, or, with <paramref name="onlyIfNeeds"/>, does nothing.
    /// </summary>
    public static void RequestGetShopList(bool onlyIfNeeds, Action<IEnumerable<(Jewel, IAPLimitedShopData)>> callback)
    {
        long now = DateTimeUtil.DeviceUnixTime;
        if (record.nextShopStartTime != 0 && now >= record.nextShopStartTime)
        {
            record.nextShopStartTime = 0;
            RequestGet(now, callback);
        }
        else if (!onlyIfNeeds)
        {
            callback?.Invoke(GetShopList());
        }
    }

    /// <summary>Fetches the packs: the answer's seen flag sets the badge, then it replaces the record, then the callback gets the packs on sale.</summary>
    public static void RequestGet(long now, Action<IEnumerable<(Jewel, IAPLimitedShopData)>> callback) =>
        ApiHandler.SendQueue<IAPLimitedShowApi, IAPLimitedShowApiResponse>(new IAPLimitedShowApi { getAt = now }, res =>
        {
            var data = res?.iapLimitedShopData;
            if (data == null) return;
            HasNewArrival = !data.shopSeen;
            entity = data;
            callback?.Invoke(GetShopList());
        }, null, false);

    /// <summary>Removes the packs that have ended from the stored list and pairs the rest with their shown master rows, in list order.</summary>
    public static IEnumerable<(Jewel, IAPLimitedShopData)> GetShopList()
    {
        var list = record.iapLimitedShopList;
        if (list == null) return Enumerable.Empty<(Jewel, IAPLimitedShopData)>();
        long now = DateTimeUtil.DeviceUnixTime;
        int removed = list.RemoveAll(p => p == null || ShopRules.HasEnded(p.endTime, now));
        Log.Info(string.Format("Remove {0} limited jewel shops", removed));
        var result = new List<(Jewel, IAPLimitedShopData)>();
        foreach (var pack in list)
        {
            var row = MasterDataManager.Jewel.FindByProductId(pack.productId);
            if (row == null)
            {
                Log.Warning(string.Format("Limited jewel pack {0} names no product row; not shown", pack.id));
                continue;
            }
            if (row.shop) result.Add((row, pack));
        }
        return result;
    }

    /// <summary>The jewel popup has laid out its buttons: when the badge is on, clears it and reports the packs seen.</summary>
    public static void CheckIfNotSeen()
    {
        if (!HasNewArrival) return;
        HasNewArrival = false;
        ApiHandler.SendQueue(new IAPLimitedCheckApi { checkedAt = DateTimeUtil.DeviceUnixTime }, null, null, false);
    }

    /// <summary>The main scene's tick: turns the badge on once the next packs' start is reached.</summary>
    public static void Update(long now)
    {
        if (HasNewArrival || record.nextShopStartTime == 0) return;
        HasNewArrival = now >= record.nextShopStartTime;
    }

    /// <summary>Refetches when the periodic sync reports another list id (stored first).</summary>
    public static void SetSyncData(SyncLatestIdData syncData, Action<IEnumerable<(Jewel, IAPLimitedShopData)>> callback)
    {
        if (syncData == null || record.latestId == syncData.latestId) return;
        record.latestId = syncData.latestId;
        RequestGet(DateTimeUtil.DeviceUnixTime, callback);
    }

    /// <summary>
    /// A paid pack: each content line is granted in order without the item limits (nothing for a
    /// purchase delivered again, which the server names in its answer); the digest lists the lines.
    /// </summary>
    public static IReceiptSender ProcessPurchase(Jewel jewel, IAPLimitedShopData limitedShopData, Vector3 screenPosition, bool retry)
    {
        var receivers = new List<PresentDataService>();
        if (!retry)
        {
            foreach (var line in limitedShopData?.items ?? new List<IAPLimitedShopItem>())
            {
                if (line == null) continue;
                var receiver = PresentDataService.Create(FormatUtil.ToEnum<PresentType>(line.presentType), line.targetId, line.amount,
                    PresentDataService.ReceiveType.NO_ITEM_LIMIT, null);
                receiver.Receive(0, screenPosition);
                receivers.Add(receiver);
            }
        }
        var digest = UpdatedStatus.Create(services: receivers);
        return new LimitedReceiptSender(jewel.productId, limitedShopData, retry, digest);
    }

    /// <summary>The server named the pack of a purchase delivered again: a one-time pack is marked bought; <see cref="OnRetrySucceeded"/> in every case.</summary>
    public static void SucceededRetry(int shopId)
    {
        var pack = record.iapLimitedShopList?.FirstOrDefault(p => p != null && p.id == shopId);
        Log.Info(string.Format("SucceedeRetry shopId: {0}, found: {1}", shopId, pack != null));
        if (pack != null && pack.oneTime) pack.purchased = true;
        Held.OnRetrySucceeded?.Invoke(shopId);
    }


    public sealed class LimitedReceiptSender : IReceiptSender
    {
        public readonly string productId;
        public readonly IAPLimitedShopData shopData;
        public readonly int shopId;
        public readonly int caller;
        public readonly UpdatedStatus updatedStatus;

        public LimitedReceiptSender(string productId, IAPLimitedShopData shopData, bool retry, UpdatedStatus updatedStatus)
        {
            this.productId = productId;
            this.shopData = shopData;
            shopId = retry ? 0 : shopData?.id ?? 0;
            caller = ReceiptSending.Caller(retry);
            this.updatedStatus = updatedStatus;
        }

        public void SendIOSReceipt(IOSReceipt receipt, Action onSucceeded, Func<int, bool> onError) =>
            Send(new IAPLimitedIOSApi { shopId = shopId, caller = caller, iosReceipt = receipt, updatedStatusRaw = updatedStatus }, onSucceeded, onError);

        public void SendAndroidReceipt(AndroidReceipt receipt, Action onSucceeded, Func<int, bool> onError) =>
            Send(new IAPLimitedAndroidApi { shopId = shopId, caller = caller, androidReceipt = receipt, updatedStatusRaw = updatedStatus }, onSucceeded, onError);

        public void SendDebugReceipt(DebugReceipt receipt, Action onSucceeded, Func<int, bool> onError) =>
            Send(new IAPLimitedDebugApi { shopId = shopId, caller = caller, debugReceipt = receipt, productId = productId, updatedStatusRaw = updatedStatus }, onSucceeded, onError);

        void Send<REQ>(REQ api, Action onSucceeded, Func<int, bool> onError) where REQ : AbstractApi =>
            ApiHandler.SendQueue<REQ, IAPLimitedApiResponse>(api, res =>
            {
                onSucceeded?.Invoke();
                if (shopData == null)
                {
                    if (res != null) SucceededRetry(res.shopId);
                }
                else
                {
                    shopData.purchased = true;
                }
            }, onError, true);
    }
}
