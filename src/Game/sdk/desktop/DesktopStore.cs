using System.Security.Cryptography;
using System.Text.Json;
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
    /// <summary>The store's own order number: "desk-" and 20 random hex digits, unique across starts and installs.</summary>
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
/// A purchase the store has been paid for and holds until the game finishes it (the game server
/// acknowledged its receipt), as phone stores hold unfinished purchases: kept in the preference
/// store from the moment it is paid, so a game that stops before the acknowledgement gets it
/// again at its next start. Holds a signed receipt: never log it.
/// </summary>
public sealed class DesktopPaidPurchase
{
    public string orderId { get; set; }
    public string productId { get; set; }

    /// <summary>The server's user id of the player who bought it (only that player's login gets it again).</summary>
    public int userId { get; set; }

    /// <summary>The signed purchase data and its signature (<see cref="DesktopStoreReceipt"/>).</summary>
    public string order { get; set; }
    public string signature { get; set; }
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
    List<DesktopPaidPurchase> paid;

    /// <summary>The preference key of the paid purchases not finished yet.</summary>
    public const string PaidKey = "desktop_store_unfinished";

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

    /// <summary>A purchase of the product waits for the player's answer, or is paid and not finished yet.</summary>
    public bool IsPending(string productId) => pending.Exists(p => p.productId == productId) || Paid.Exists(p => p.productId == productId);

    /// <summary>The oldest pending purchase of the product, or null.</summary>
    public DesktopPurchase Find(string productId) => pending.Find(p => p.productId == productId);

    /// <summary>Takes a purchase in and gives it its order number.</summary>
    public DesktopPurchase Begin(DesktopPurchase purchase)
    {
        if (purchase == null) throw new ArgumentNullException(nameof(purchase));
        purchase.orderId = NewOrderId();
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

    /// <summary>A new order number: random, so no start and no install ever repeats one.</summary>
    public static string NewOrderId() => "desk-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(10)).ToLowerInvariant();

    /// <summary>The paid purchases not finished yet, oldest first (read from the preference store on first use).</summary>
    public IReadOnlyList<DesktopPaidPurchase> Unfinished => Paid;

    List<DesktopPaidPurchase> Paid
    {
        get
        {
            if (paid != null) return paid;
            paid = new List<DesktopPaidPurchase>();
            var text = PlayerPrefs.GetString(PaidKey, "");
            if (text.Length == 0) return paid;
            try
            {
                paid = (JsonSerializer.Deserialize<List<DesktopPaidPurchase>>(text) ?? new List<DesktopPaidPurchase>())
                    .Where(p => p != null && !string.IsNullOrEmpty(p.orderId) && !string.IsNullOrEmpty(p.productId)).ToList();
            }
            catch (JsonException e)
            {
                // kept as it was: a later version may read it; nothing is delivered from it meanwhile
                Log.Warning("Desktop store: the unfinished purchases do not read (" + e.Message + ")");
            }
            return paid;
        }
    }

    /// <summary>Keeps a paid purchase until <see cref="Finish"/>, written at once.</summary>
    public void KeepPaid(DesktopPaidPurchase purchase)
    {
        if (purchase == null) throw new ArgumentNullException(nameof(purchase));
        if (Paid.Exists(p => p.orderId == purchase.orderId)) return;
        Paid.Add(purchase);
        WritePaid();
    }

    /// <summary>The purchase is finished (its receipt acknowledged): it is not delivered again. False when it was not held.</summary>
    public bool Finish(string orderId)
    {
        if (Paid.RemoveAll(p => p.orderId == orderId) == 0) return false;
        WritePaid();
        Log.Info("Desktop store: purchase " + orderId + " finished");
        return true;
    }

    public bool IsUnfinished(string orderId) => Paid.Exists(p => p.orderId == orderId);

    void WritePaid()
    {
        PlayerPrefs.SetString(PaidKey, JsonSerializer.Serialize(paid));
        if (!PlayerPrefs.Save()) Log.Warning("Desktop store: the unfinished purchases could not be written");
    }

    /// <summary>Reports the order number of a pending purchase without ending it.</summary>
    public bool IssueOrder(DesktopPurchase purchase)
    {
        if (purchase == null || !pending.Contains(purchase)) return false;
        purchase.onOrderIssued?.Invoke(purchase.orderId);
        return true;
    }
}
