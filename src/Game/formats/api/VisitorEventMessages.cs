using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The visitor event messages: requests with their paths and flags, and their answers.

/// <summary>"api/v1/visitorevent/show" (compressed and encrypted); answered as <see cref="VisitorEventShowApiResponse"/>.</summary>
[ApiPath("api/v1/visitorevent/show", true, true)]
[Bound]
public partial class VisitorEventShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class VisitorEventShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/visitorevent/start" (compressed and encrypted); answered as <see cref="VisitorEventStartApiResponse"/>.</summary>
[ApiPath("api/v1/visitorevent/start", true, true)]
[Bound]
public partial class VisitorEventStartApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class VisitorEventStartApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/visitorevent/receive" (compressed and encrypted); answered as <see cref="VisitorEventReceiveApiResponse"/>.</summary>
[ApiPath("api/v1/visitorevent/receive", true, true)]
[Bound]
public partial class VisitorEventReceiveApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class VisitorEventReceiveApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/visitorevent/status/show" (compressed and encrypted); answered as <see cref="VisitorEventStatusShowApiResponse"/>.</summary>
[ApiPath("api/v1/visitorevent/status/show", true, true)]
[Bound]
public partial class VisitorEventStatusShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class VisitorEventStatusShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/visitorevent/status/top/show" (compressed and encrypted); answered as <see cref="VisitorEventTopShowApiResponse"/>.</summary>
[ApiPath("api/v1/visitorevent/status/top/show", true, true)]
[Bound]
public partial class VisitorEventTopShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class VisitorEventTopShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/visitorevent/status/follow/show" (compressed and encrypted); answered as <see cref="VisitorEventFollowShowApiResponse"/>.</summary>
[ApiPath("api/v1/visitorevent/status/follow/show", true, true)]
[Bound]
public partial class VisitorEventFollowShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class VisitorEventFollowShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}
