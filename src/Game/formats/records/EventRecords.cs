using Velmor.Serialization;

namespace Velmor.UserData;

// The request event with its character requests and point rewards, the order bonus
// campaign, and the event history. Request-event points are 32-bit (the visitor event's are
// 64-bit). Unlike the visitor event, nothing here starts filled: absent lists stay null.
// Times are Unix milliseconds of the device clock.

/// <summary>The request-event wrapper held by the request-event service.</summary>
[Bound]
public class RequestEventData
{
    /// <summary>The current request event; null when none runs.</summary>
    public RequestEvent requestEvent;
}

/// <summary>The current request event. Members are declared in alphabetical order.</summary>
[Bound]
public class RequestEvent
{
    /// <summary>Background picture, "event/bg/{0}.png".</summary>
    public int bgImg;

    /// <summary>Button picture, "event/button/{0}_ja.png" and its language variants.</summary>
    public int buttonImg;

    public long endTime;

    /// <summary>Event id; compared with the sync answer's latest id and names the opening story.</summary>
    public int id;

    public string name;

    public List<RequestEventOrder> orders;

    public List<RequestEventReward> rewards;

    public long startTime;

    public RequestEventStatus status;

    /// <summary>Talk group played as the opening talk until its story is read.</summary>
    public int talkGroupId;

    /// <summary>Picture behind that talk, "event/talk/{0}.png".</summary>
    public int talkImg;
}

/// <summary>One character request of the request event.</summary>
[Bound]
public partial class RequestEventOrder
{
    public int charaId;

    /// <summary>Request slot, 0 to 4.</summary>
    public int index;

    public int itemAmount;

    public int itemId;

    /// <summary>XP shown for the delivery.</summary>
    public int xp;
}

/// <summary>One point reward of the request event.</summary>
[Bound]
public class RequestEventReward
{
    public int amount;

    /// <summary>Place in the order of receipt, from 0.</summary>
    public int index;

    /// <summary>Threshold of points.</summary>
    public int point;

    /// <summary>A <see cref="PresentType"/> number.</summary>
    public int presentType;

    public int targetId;
}

/// <summary>The player's progress in the request event.</summary>
[Bound]
public class RequestEventStatus
{
    public int point;

    /// <summary>Rewards received so far.</summary>
    public int rewardReceiveCount;
}

/// <summary>The order bonus campaign.</summary>
[Bound]
public class BonusCampaign
{
    /// <summary>Campaign id; compared with the sync answer's latest id.</summary>
    public int id;

    /// <summary>Bonus kind, 0 none to 6; the campaign service rejects unknown kinds, not the record.</summary>
    public int type;

    public long startTime;

    /// <summary>End of the campaign, itself excluded.</summary>
    public long endTime;

    /// <summary>The player has seen the campaign.</summary>
    public bool campaignSeen;
}

/// <summary>The wrapper of a player's latest event result.</summary>
[Bound]
public class EventHistoryData
{
    /// <summary>Latest result; null or an eventId of 0 means none.</summary>
    public EventHistory eventHistory;
}

/// <summary>One event result of a player. Members are declared in alphabetical order.</summary>
[Bound]
public class EventHistory
{
    /// <summary>The visitor-event kind (the event's type); 0 means no entry.</summary>
    public int eventId;

    public long startTime;

    /// <summary>Trophy picture; below 1 none.</summary>
    public int trophyId;

    /// <summary>Carried; not used by the client.</summary>
    public int type;

    /// <summary>The rank reached.</summary>
    public int value;
}
