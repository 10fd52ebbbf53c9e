using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The station and train messages: requests with their paths and flags, and their answers.

/// <summary>"api/v1/station/show" (compressed and encrypted); answered as <see cref="StationApiResponse"/>.</summary>
[ApiPath("api/v1/station/show", true, true)]
[Bound]
public partial class StationShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class StationApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/station/build/start" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/station/build/start", true, true)]
[Bound]
public partial class StationBuildStartApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/station/build/shorten" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/station/build/shorten", true, true)]
[Bound]
public partial class StationBuildShortenApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/station/build/complete" (compressed and encrypted); answered as <see cref="StationApiResponse"/>.</summary>
[ApiPath("api/v1/station/build/complete", true, true)]
[Bound]
public partial class StationBuildCompleteApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/station/add" (compressed and encrypted); answered as <see cref="StationApiResponse"/>.</summary>
[ApiPath("api/v1/station/add", true, true)]
[Bound]
public partial class StationAddTrainApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/station/load" (compressed and encrypted); answered as <see cref="StationTrainApiResponse"/>.</summary>
[ApiPath("api/v1/station/load", true, true)]
[Bound]
public partial class StationLoadItemsApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class StationTrainApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/station/help/request" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/station/help/request", true, true)]
[Bound]
public partial class StationHelpRequestApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/station/help/load" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/station/help/load", true, true)]
[Bound]
public partial class StationHelpLoadApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/station/help/reward" (compressed and encrypted); answered as <see cref="StationTrainApiResponse"/>.</summary>
[ApiPath("api/v1/station/help/reward", true, true)]
[Bound]
public partial class StationSendHelpRewardApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/station/receive" (compressed and encrypted); answered as <see cref="StationReceiveRewardApiResponse"/>.</summary>
[ApiPath("api/v1/station/receive", true, true)]
[Bound]
public partial class StationReceiveRewardApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class StationReceiveRewardApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/station/shorten" (compressed and encrypted); answered as <see cref="StationTrainApiResponse"/>.</summary>
[ApiPath("api/v1/station/shorten", true, true)]
[Bound]
public partial class StationShortenTrainArrivalApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}
