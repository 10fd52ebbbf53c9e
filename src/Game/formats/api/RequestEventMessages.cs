using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The request event (fetched after a sync, updated by each delivery), the story of its first
// opening, a player's event history and the order bonus campaign. Times are device Unix
// milliseconds taken when the request is built.

/// <summary>"api/v1/event/request/show" (compressed and encrypted); answered as <see cref="RequestEventShowApiResponse"/>.</summary>
[ApiPath("api/v1/event/request/show", true, true)]
[Bound]
public class RequestEventShowApi : AbstractUserIdApi
{
    public long getAt;
}

[Bound]
public class RequestEventShowApiResponse : SessionResponse
{
    /// <summary>The current request event; replaces the stored record whole.</summary>
    public RequestEventData requestEventData;
}

/// <summary>"api/v1/event/request/deliver" (compressed and encrypted); answered as <see cref="RequestEventDeliverApiResponse"/>.</summary>
[ApiPath("api/v1/event/request/deliver", true, true)]
[Bound]
public class RequestEventDeliverApi : AbstractUpdatedStatusApi
{
    /// <summary>Time of the delivery; the same stamp serves the local receipts and the box presentations.</summary>
    public long deliveredAt;

    /// <summary>Place of the delivered order among the event's orders, 0 to 4.</summary>
    public int index;

    /// <summary>The points this delivery earns, as added to the stored total.</summary>
    public int point;
}

[Bound]
public class RequestEventDeliverApiResponse : SessionResponse
{
    /// <summary>One box per reward box earned, opened in list order; an empty array when none was earned.</summary>
    public List<BoxData> boxDataList;

    /// <summary>The event's orders after the delivery; replace the stored ones whole.</summary>
    public List<RequestEventOrder> orders;

    /// <summary>The server's progress after the delivery; replaces the stored one whole.</summary>
    public RequestEventStatus status;
}

/// <summary>"api/v1/event-history/show" (compressed and encrypted); answered as <see cref="EventHistoryShowApiResponse"/>.</summary>
[ApiPath("api/v1/event-history/show", true, true)]
[Bound]
public class EventHistoryShowApi : AbstractUserIdApi
{
    /// <summary>The player whose history is asked (the player's own id or a visited player's); spelled with a capital ID.</summary>
    public int targetUserID;
}

[Bound]
public class EventHistoryShowApiResponse : SessionResponse
{
    /// <summary>The asked player's results, shown in the order received; the first is the latest.</summary>
    public List<EventHistory> eventHistoryList;
}

/// <summary>"api/v1/bonus-campaign/show" (compressed and encrypted); answered as <see cref="BonusCampaignShowResponse"/>.</summary>
[ApiPath("api/v1/bonus-campaign/show", true, true)]
[Bound]
public class BonusCampaignShowApi : AbstractUserIdApi
{
    public long getAt;
}

/// <summary>Answer of <see cref="BonusCampaignShowApi"/> (named without "Api").</summary>
[Bound]
public class BonusCampaignShowResponse : SessionResponse
{
    /// <summary>The current order bonus campaign; replaces the stored one.</summary>
    public BonusCampaign bonusCampaign;
}

/// <summary>"api/v1/stories/event/complete" (compressed and encrypted); answered as <see cref="EventStoryCompleteApiResponse"/>.</summary>
[ApiPath("api/v1/stories/event/complete", true, true)]
[Bound]
public class EventStoryCompleteApi : AbstractUserIdApi
{
    /// <summary>Id of the stored request event.</summary>
    public int eventId;

    /// <summary>Kind of event whose story was read, a <see cref="StoryService.VoraEventType"/> number (1 for the request event).</summary>
    public int type;
}

[Bound]
public class EventStoryCompleteApiResponse : SessionResponse
{
    /// <summary>The request event after the story; replaces the stored record whole.</summary>
    public RequestEventData requestEventData;
}
