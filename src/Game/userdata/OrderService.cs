using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// One order slot. It holds the slot's current order (the object handed in, changed in place by a
/// cancel or a jewel shortening) and its status. Delivery, cancel and video refresh all apply
/// locally first and are answered by the server with the slot's next order.
/// </summary>
public class OrderService
{
    public enum OrderStatus
    {
        /// <summary>The slot has no order.</summary>
        None = 0,
        /// <summary>The order is open.</summary>
        Normal = 1,
        /// <summary>The order was cancelled and its lock has not ended.</summary>
        Locked = 2,
        /// <summary>Delivered or refreshed; the server's next order is awaited.</summary>
        LoadingAfterFilled = 3,
        /// <summary>Cancelled; the server's next order is awaited.</summary>
        LoadingAfterCanceled = 4,
    }

    static readonly IReadOnlyList<ItemCount> NoIngredients = Array.Empty<ItemCount>();

    OrderStatus _status;

    /// <summary>The slot's current order, or null.</summary>
    public OrderData data { get; private set; }

    /// <summary>The slot id, 1 to <see cref="AllOrderService.MAX_COUNT"/>.</summary>
    public int OrderId { get; }

    /// <summary>Raised with the new status whenever it changes.</summary>
    public event Action<OrderStatus> OnStatusChanged;

    public OrderService(int orderId, OrderData data, long now)
    {
        OrderId = orderId;
        SetData(data, now);
    }

    public OrderStatus status
    {
        get => _status;
        set
        {
            if (_status == value) return;
            _status = value;
            OnStatusChanged?.Invoke(value);
        }
    }

    public OrderStatus Status => _status;

    public int Coin => data?.coin ?? 0;

    public int XP => data?.xp ?? 0;

    public long LockStartTime => data?.lockStartTime ?? 0;

    public long LockEndTime => data?.lockEndTime ?? 0;

    public IReadOnlyList<ItemCount> ingredients => data?.ingredients?.AsReadOnly() ?? NoIngredients;

    /// <summary>Takes a new order for the slot; locked while <paramref name="now"/> is before its lock end.</summary>
    public void SetData(OrderData data, long now)
    {
        this.data = data;
        if (data == null) status = OrderStatus.None;
        else if (now < data.lockEndTime) status = OrderStatus.Locked;
        else status = OrderStatus.Normal;
    }

    /// <summary>Lock expiry, the only status the clock changes.</summary>
    public void Update(long now)
    {
        if (_status == OrderStatus.Locked && data != null && now >= data.lockEndTime)
            status = OrderStatus.Normal;
    }

    /// <summary>An open order whose every ingredient entry is in stock.</summary>
    public bool IsComplete()
    {
        if (_status != OrderStatus.Normal) return false;
        foreach (var entry in ingredients)
            if (entry != null && entry.count > ItemListService.CountItem(entry.itemId)) return false;
        return true;
    }

    /// <summary>
    /// Delivers the order through the spending gate. True when everything was in stock and the
    /// delivery ran; false when the shortage went to the jewel confirmation (the delivery runs if
    /// the player pays) or the slot holds no order.
    /// </summary>
    public bool FillOrder(Vector3? screenPosition)
    {
        var order = data;
        if (order == null)
        {
            Log.Warning(string.Format("Order slot {0} has no order to deliver", OrderId));
            return false;
        }
        var items = new UiHandler.AllItemCounts();
        foreach (var entry in ingredients)
            if (entry != null) items.items.Add(entry.itemId, entry.count);
        return UiHandler.ExecuteUseItemAction(items, UiHandler.ItemUseType.ORDER, () => Deliver(order, items, screenPosition));
    }

    void Deliver(OrderData order, UiHandler.AllItemCounts items, Vector3? screenPosition)
    {
        long now = DateTimeUtil.DeviceUnixTime;
        var bonus = BonusCampaignService.GetBonusTypeValue(now) ?? new BonusTypeValue();
        CoreDataService.AddCoin(AddBonus(order.coin, bonus.orderCoinBonus), screenPosition);
        CoreDataService.AddXp(AddBonus(order.xp, bonus.orderXpBonus), screenPosition);
        status = OrderStatus.LoadingAfterFilled;
        var request = new OrderDeliverApi
        {
            orderId = OrderId,
            deliveredAt = now,
            isBonusEnabled = bonus.isOrderBonus,
            updatedStatusRaw = UpdatedStatus.Create(itemIds: items.items.dic.Keys.ToList()),
        };
        ApiHandler.SendQueue<OrderDeliverApi, OrderApiResponse>(request, res =>
        {
            if (res != null) JsonLogUtil.Log("FillOrder response", res);
            OrderData next = TutorialService.IsProcessing ? TutorialService.CreateTutorialOrder() : res;
            ApplyAnswer(next);
        }, null, true);
        AllQuestService.Progress(NoItemRandomQuestType.ORDER, now, 1);
    }

    /// <summary>Cancels the order: the slot is locked at once and the server's next order follows.</summary>
    public void CancelOrder()
    {
        if (data == null)
        {
            Log.Warning(string.Format("Order slot {0} has no order to cancel", OrderId));
            return;
        }
        data.lockStartTime = DateTimeUtil.DeviceUnixTime;
        data.lockEndTime = Velmor.Rules.Orders.CancelLockEnd(data.lockStartTime, AllOrderService.GetCancelIntervalSec());
        status = OrderStatus.LoadingAfterCanceled;
        ApiHandler.SendQueue<OrderCancelApi, OrderApiResponse>(
            new OrderCancelApi { orderId = OrderId, canceledAt = data.lockStartTime },
            ApplyAnswer, null, true);
    }

    /// <summary>Replaces the order after a reward video that ended at <paramref name="watchTime"/>; no lock.</summary>
    public void CancelOrderByVideo(long watchTime, Action onSucceeded)
    {
        status = OrderStatus.LoadingAfterFilled;
        ApiHandler.SendQueue<OrderVideoRefresh, OrderApiResponse>(
            new OrderVideoRefresh { orderId = OrderId, refreshedAt = watchTime },
            res =>
            {
                ApplyAnswer(res);
                onSucceeded?.Invoke();
            }, null, true);
    }

    /// <summary>Ends the cancel lock for jewels; false when it had ended or the jewels were not paid.</summary>
    public bool ShortenLockByJewel()
    {
        if (data == null) return false;
        long t = UserGameDataService.ShortenCommon(data.lockEndTime);
        if (t == 0) return false;
        data.lockEndTime = t;
        status = OrderStatus.Normal;
        ApiHandler.SendQueue(new OrderShorten { orderId = OrderId, shortenedAt = t }, null, null, false);
        return true;
    }

    void ApplyAnswer(OrderData next)
    {
        if (next != null && next.orderId != OrderId)
            Log.Warning(string.Format("Order slot {0} answered with an order for slot {1}; kept in slot {0}", OrderId, next.orderId));
        SetData(next, DateTimeUtil.DeviceUnixTime);
    }

    /// <summary>base + floor(base x fraction), the product in single precision.</summary>
    public static int AddBonus(int baseAmount, float fraction) => Velmor.Rules.Orders.AddBonus(baseAmount, fraction);

    /// <summary>Whether the coin-and-XP boost item is in use at <paramref name="now"/> (a query only).</summary>
    public static bool IsUseSpecialItem(long now) =>
        SpecialItemService.IsUseItem(SpecialItemService.SpecialItemId.INCREMENT_GET_COIN_XP, now);
}
