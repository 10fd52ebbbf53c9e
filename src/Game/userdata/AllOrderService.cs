using System.Collections.ObjectModel;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// Owner of the order slots 1 to <see cref="MAX_COUNT"/>. Every slot has an <see cref="OrderService"/>,
/// with or without an order; the whole set is rebuilt at each login. While the tutorial runs,
/// slot 1 holds the tutorial order and the login's real orders take their slots when it ends.
/// </summary>
public static class AllOrderService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public IReadOnlyDictionary<int, OrderService> orderServices;
        public OrderService[] slotList = Array.Empty<OrderService>();
        public OrderStatusChanged OnStatusChanged;
        public Action pendingActualOrders;
    }

    static Records Held => ClientRecords.Current.AllOrderService;

    public delegate void OrderStatusChanged(int orderId, OrderService.OrderStatus status);

    public const int MAX_COUNT = 8;

    /// <summary>Slot id to slot; null before the first login record.</summary>
    public static IReadOnlyDictionary<int, OrderService> orderServices { get => Held.orderServices; private set => Held.orderServices = value; }

    // the same slots in slot order, ticked every frame without an enumerator
    static OrderService[] slotList { get => Held.slotList; set => Held.slotList = value; }

    /// <summary>Raised whenever any current slot's status changes.</summary>
    public static event OrderStatusChanged OnStatusChanged { add => Held.OnStatusChanged += value; remove => Held.OnStatusChanged -= value; }

    static Action pendingActualOrders { get => Held.pendingActualOrders; set => Held.pendingActualOrders = value; }

    /// <summary>The login's order list: builds all slots anew (the tutorial state is set before).</summary>
    public static OrderList entity
    {
        set
        {
            var orders = new Dictionary<int, OrderData>();
            foreach (var order in GetOrders(value?.orders ?? new List<OrderData>()))
            {
                if (order == null) continue;
                if (!IsSlot(order.orderId))
                    Log.Warning(string.Format("Order for unknown slot {0} ignored", order.orderId));
                else if (!orders.TryAdd(order.orderId, order))
                    Log.Warning(string.Format("Second order for slot {0} ignored", order.orderId));
            }
            long now = DateTimeUtil.DeviceUnixTime;
            var slots = new SortedDictionary<int, OrderService>();
            for (int id = 1; id <= MAX_COUNT; id++)
            {
                orders.TryGetValue(id, out var order);
                var service = new OrderService(id, order, now);
                int slotId = id;
                service.OnStatusChanged += status => Held.OnStatusChanged?.Invoke(slotId, status);
                slots.Add(id, service);
            }
            orderServices = new ReadOnlyDictionary<int, OrderService>(slots);
            slotList = slots.Values.ToArray();
        }
    }

    static bool IsSlot(int orderId) => orderId >= 1 && orderId <= MAX_COUNT;

    /// <summary>The slot, or null for an id outside 1 to <see cref="MAX_COUNT"/> or before the first login record.</summary>
    public static OrderService GetOrderService(int orderId) =>
        orderServices != null && orderServices.TryGetValue(orderId, out var service) ? service : null;

    /// <summary>Seconds a cancelled slot stays locked.</summary>
    public static int GetCancelIntervalSec() => MasterDataManager.Setting.GetIntValue(Velmor.Rules.Orders.CancelLockSecondsKey);

    /// <summary>Any slot's order can be delivered from stock.</summary>
    public static bool IsAnyComplete() => orderServices != null && orderServices.Values.Any(s => s.IsComplete());

    /// <summary>The per-frame tick (first of the services): lock expiry of every slot.</summary>
    public static void Update(long now)
    {
        if (orderServices == null) return;
        foreach (var service in slotList) service.Update(now);
    }

    /// <summary>The orders a level-up answer brought, each into the slot its orderId names.</summary>
    public static void AddNewOrders(IEnumerable<OrderData> newOrders)
    {
        if (newOrders == null) return;
        if (orderServices == null)
        {
            Log.Warning("AllOrderService: new orders before the login record ignored");
            return;
        }
        long now = DateTimeUtil.DeviceUnixTime;
        foreach (var order in newOrders) SetToSlot(order, now);
    }

    static void SetToSlot(OrderData order, long now)
    {
        if (order == null) return;
        var service = GetOrderService(order.orderId);
        if (service == null)
        {
            Log.Warning(string.Format("Order for unknown slot {0} ignored", order.orderId));
            return;
        }
        service.SetData(order, now);
    }

    /// <summary>
    /// The orders the slots are built from: the real ones, or while the tutorial runs the tutorial
    /// order, with the real ones put in place when it finishes.
    /// </summary>
    public static IEnumerable<OrderData> GetOrders(IEnumerable<OrderData> actualOrders)
    {
        // a later login record replaces an earlier one still waiting for the tutorial's end
        if (pendingActualOrders != null)
        {
            TutorialService.OnFinished -= pendingActualOrders;
            pendingActualOrders = null;
        }
        if (!TutorialService.IsProcessing) return actualOrders;
        var orders = actualOrders?.ToList() ?? new List<OrderData>();
        Action handler = null;
        handler = () =>
        {
            if (pendingActualOrders == handler) pendingActualOrders = null;
            SetActuralOrders(orders);
        };
        pendingActualOrders = handler;
        TutorialService.OnFinished += handler;
        return TutorialService.CreateTutorialOrders();
    }

    /// <summary>Gives each real order to its slot; a slot the list does not name keeps what it holds.</summary>
    public static void SetActuralOrders(IEnumerable<OrderData> actualOrders)
    {
        Log.Info("AllOrderService SetActualOrders");
        if (orderServices == null || actualOrders == null) return;
        long now = DateTimeUtil.DeviceUnixTime;
        foreach (var order in actualOrders) SetToSlot(order, now);
    }

}
