using Velmor.Engine;

namespace Velmor.UserData;

// What the core record hands to the order slots. The order service replaces this with the
// slots themselves; until then what arrives is kept, in arrival order, for it to take.

public static partial class AllOrderService
{
    internal static readonly List<OrderData> receivedNewOrders = new();

    /// <summary>The orders a level-up answer brought, each for the slot of its orderId.</summary>
    public static void AddNewOrders(IEnumerable<OrderData> newOrders)
    {
        if (newOrders == null) return;
        foreach (var order in newOrders)
            if (order != null) receivedNewOrders.Add(order);
    }
}
