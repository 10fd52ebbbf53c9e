using Velmor.Serialization;

namespace Velmor.UserData;

// The inbox, its history, the id pair a receipt names, the inbox service's state record and
// the reward line. Times are Unix milliseconds; a reward kind is a PresentType number.

/// <summary>One inbox or history entry. Members are declared in alphabetical order.</summary>
[Bound]
public class Inbox
{
    /// <summary>Delivery time; lists are ordered by it, newest first.</summary>
    public long deliveredAt;

    public long endTime;

    /// <summary>Entry number; with type it identifies the entry.</summary>
    public int id;

    public string message;

    /// <summary>Target of the reward.</summary>
    public int presentCode;

    /// <summary>Amount of the reward.</summary>
    public int presentCount;

    /// <summary>A <see cref="PresentType"/> number.</summary>
    public int presentType;

    /// <summary>Time of receipt, stamped by the client when its receipt succeeds.</summary>
    public long receivedAt;

    public long startTime;

    /// <summary>Second half of the entry's identity.</summary>
    public int type;
}

/// <summary>The entries waiting to be received.</summary>
[Bound]
public class InboxData
{
    public List<Inbox> details;

    public InboxData()
    {
        details = new List<Inbox>();
    }
}

/// <summary>The entries already received.</summary>
[Bound]
public class InboxHistoryData
{
    public List<Inbox> histories;

    public InboxHistoryData()
    {
        histories = new List<Inbox>();
    }
}

/// <summary>The identifier pair of an inbox entry, as a receipt request names it.</summary>
[Bound]
public class InboxId
{
    public int id;

    public int type;
}

/// <summary>State record of the inbox service; built in memory, never sent or stored.</summary>
[Bound]
public class InboxEntity
{
    public InboxHistoryData historyData;

    public InboxData inboxData;

    /// <summary>The inbox screen shows the held inbox at once instead of asking the server first.</summary>
    public bool isInboxCache;

    /// <summary>The same for the history screen.</summary>
    public bool isHistoryCache;

    public InboxEntity()
    {
        historyData = new InboxHistoryData();
        inboxData = new InboxData();
        isInboxCache = true;
        isHistoryCache = true;
    }
}

/// <summary>One reward line: kind, target, amount (the amount's key is presentAmount here).</summary>
[Bound]
public class PresentData
{
    /// <summary>A <see cref="PresentType"/> number.</summary>
    public int presentType;

    public int presentCode;

    public int presentAmount;
}
