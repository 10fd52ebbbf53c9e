using Velmor.Engine;

namespace Velmor.Platform.Desktop;

/// <summary>How the simulated store ends a purchase.</summary>
public enum DesktopStoreOutcome
{
    Success,
    Failure,
    Cancelled,
}

/// <summary>One purchase the simulated store holds until it is completed.</summary>
public sealed class DesktopPurchase
{
    /// <summary>The store's own order number, "desk-000001" and up per world.</summary>
    public string orderId { get; internal set; }

    public string productId;
    public int unitPrice;
    public string currencyType;
    public string unitName;
    public int count;
    public string callbackInfo;
    public string callbackUrl;

    /// <summary>Told the outcome once, when the purchase completes.</summary>
    public Action<DesktopStoreOutcome> onOutcome;

    /// <summary>Told the order number when the store reports it before the outcome (may be absent).</summary>
    public Action<string> onOrderIssued;
}

/// <summary>
/// The desktop's simulated platform store. Purchases that the desktop SDK stand-ins start wait
/// here until the player answers their confirmation sheet (<see cref="ConfirmInWindow"/>), or a
/// test completes them; with <see cref="AutoComplete"/> set every purchase completes with that
/// outcome at once. Kept per engine world.
/// </summary>
public sealed class DesktopStore
{
    readonly List<DesktopPurchase> pending = new();
    int lastOrder;

    public static DesktopStore Current => PerWorld<DesktopStore>.Current;

    /// <summary>When set, each purchase completes with this outcome as soon as it starts.</summary>
    public DesktopStoreOutcome? AutoComplete;

    /// <summary>
    /// When set (the desktop program sets it), each purchase that does not complete automatically
    /// shows its confirmation sheet in the window (<see cref="DesktopStoreSheet"/>), whose answer completes it.
    /// </summary>
    public bool ConfirmInWindow;

    /// <summary>Raised when a purchase starts (before any automatic completion).</summary>
    public event Action<DesktopPurchase> PurchaseStarted;

    /// <summary>The purchases waiting for an outcome, oldest first.</summary>
    public IReadOnlyList<DesktopPurchase> Pending => pending;

    public bool IsPending(string productId) => pending.Exists(p => p.productId == productId);

    /// <summary>The oldest pending purchase of the product, or null.</summary>
    public DesktopPurchase Find(string productId) => pending.Find(p => p.productId == productId);

    /// <summary>Takes a purchase in and gives it its order number.</summary>
    public DesktopPurchase Begin(DesktopPurchase purchase)
    {
        if (purchase == null) throw new ArgumentNullException(nameof(purchase));
        purchase.orderId = "desk-" + (++lastOrder).ToString("D6");
        pending.Add(purchase);
        Log.Info("Desktop store: purchase " + purchase.orderId + " of " + purchase.productId + " started");
        PurchaseStarted?.Invoke(purchase);
        if (AutoComplete is { } outcome) Complete(purchase, outcome);
        else if (ConfirmInWindow) DesktopStoreSheet.Show(purchase);
        return purchase;
    }

    /// <summary>Ends a pending purchase; false when it is not pending (completed already or never started).</summary>
    public bool Complete(DesktopPurchase purchase, DesktopStoreOutcome outcome)
    {
        if (purchase == null || !pending.Remove(purchase)) return false;
        Log.Info("Desktop store: purchase " + purchase.orderId + " " + outcome);
        purchase.onOutcome?.Invoke(outcome);
        return true;
    }

    /// <summary>Reports the order number of a pending purchase without ending it.</summary>
    public bool IssueOrder(DesktopPurchase purchase)
    {
        if (purchase == null || !pending.Contains(purchase)) return false;
        purchase.onOrderIssued?.Invoke(purchase.orderId);
        return true;
    }
}
