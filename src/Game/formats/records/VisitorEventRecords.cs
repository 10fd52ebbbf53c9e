using Velmor.Serialization;

namespace Velmor.UserData;

// The visitor event as the server describes it, the player's standing in it, and the
// standing the status call answers. Event points are 64-bit throughout (unlike the request
// event's). Times are Unix milliseconds of the device clock.

/// <summary>The visitor-event wrapper of the login data; the whole state of the visitor-event service.</summary>
[Bound]
public class VisitorEventData
{
    /// <summary>The current event; an id of 0 or less means none is set.</summary>
    public VisitorEvent visitorEvent;

    /// <summary>The player's standing; starts as a fresh status.</summary>
    public VisitorEventStatus status;

    public VisitorEventData()
    {
        status = new VisitorEventStatus();
    }
}

/// <summary>The current visitor event. Not the master row of the same name.</summary>
[Bound]
public class VisitorEvent
{
    /// <summary>Event id; above 0 when an event is set, sent as eventId in the event's requests.</summary>
    public int id;

    /// <summary>Id of the master visitor-event row: characters, decorations, talk, title, pictures.</summary>
    public int type;

    /// <summary>The reward tiers; starts empty.</summary>
    public List<VisitorEventReward> rewards;

    /// <summary>The no of every tier already received; starts empty.</summary>
    public List<int> receivedRewards;

    public long startTime;

    public long endTime;

    /// <summary>End of the ranking count; above endTime once the results are out.</summary>
    public long aggregationCompleteTime;

    /// <summary>End of the result display; when above 0 and passed, the event counts as not held.</summary>
    public long resultAnnouncementEndTime;

    /// <summary>The costume and decoration sets that raise item points; starts as four null sets.</summary>
    public BonusInfo bonusInfo;

    /// <summary>Carried; not used by the client.</summary>
    public int buttonImg;

    /// <summary>Carried; not used by the client.</summary>
    public int talkImg;

    /// <summary>End flag; the client also sets it.</summary>
    public bool eventEnd;

    public VisitorEvent()
    {
        rewards = new List<VisitorEventReward>();
        receivedRewards = new List<int>();
        bonusInfo = new BonusInfo();
    }
}

/// <summary>One reward tier of the visitor event.</summary>
[Bound]
public class VisitorEventReward
{
    public int amount;

    /// <summary>Tier number: the lookup key, listed in receivedRewards once received.</summary>
    public int no;

    /// <summary>Points needed.</summary>
    public long point;

    /// <summary>A <see cref="PresentType"/> number.</summary>
    public int presentType;

    public int targetId;
}

/// <summary>The bonus costume and decoration sets: A raises item points at the high rate, B at the low one.</summary>
[Bound]
public class BonusInfo
{
    public int[] costumeA;

    public int[] costumeB;

    public int[] decoA;

    public int[] decoB;
}

/// <summary>The player's standing in the visitor event.</summary>
[Bound]
public class VisitorEventStatus
{
    /// <summary>The player has joined the event.</summary>
    public bool initialized;

    public long point;

    /// <summary>Rank; below 1 means not ranked yet.</summary>
    public int rank;
}

/// <summary>Points and rank as the status call answers them.</summary>
[Bound]
public class PointRank
{
    public long point;

    public int rank;
}
