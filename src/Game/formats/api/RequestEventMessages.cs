using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The request event, event story, event history and bonus campaign messages: requests with their paths and flags, and their answers.

/// <summary>"api/v1/event/request/show" (compressed and encrypted); answered as <see cref="RequestEventShowApiResponse"/>.</summary>
[ApiPath("api/v1/event/request/show", true, true)]
[Bound]
public partial class RequestEventShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class RequestEventShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/event/request/deliver" (compressed and encrypted); answered as <see cref="RequestEventDeliverApiResponse"/>.</summary>
[ApiPath("api/v1/event/request/deliver", true, true)]
[Bound]
public partial class RequestEventDeliverApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class RequestEventDeliverApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/event-history/show" (compressed and encrypted); answered as <see cref="EventHistoryShowApiResponse"/>.</summary>
[ApiPath("api/v1/event-history/show", true, true)]
[Bound]
public partial class EventHistoryShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class EventHistoryShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/bonus-campaign/show" (compressed and encrypted); answered as <see cref="BonusCampaignShowResponse"/>.</summary>
[ApiPath("api/v1/bonus-campaign/show", true, true)]
[Bound]
public partial class BonusCampaignShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class BonusCampaignShowResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/stories/event/complete" (compressed and encrypted); answered as <see cref="EventStoryCompleteApiResponse"/>.</summary>
[ApiPath("api/v1/stories/event/complete", true, true)]
[Bound]
public partial class EventStoryCompleteApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class EventStoryCompleteApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}
