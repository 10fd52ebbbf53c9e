using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The inbox and login bonus messages: requests with their paths and flags, and their answers.

/// <summary>"api/v1/inboxes/show" (compressed and encrypted); answered as <see cref="InboxShowApiResponse"/>.</summary>
[ApiPath("api/v1/inboxes/show", true, true)]
[Bound]
public partial class InboxShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class InboxShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/inboxes/history" (compressed and encrypted); answered as <see cref="InboxHistoryApiResponse"/>.</summary>
[ApiPath("api/v1/inboxes/history", true, true)]
[Bound]
public partial class InboxHistoryApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class InboxHistoryApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/inboxes/receive" (compressed and encrypted); answered as <see cref="InboxReceiveApiResponse"/>.</summary>
[ApiPath("api/v1/inboxes/receive", true, true)]
[Bound]
public partial class InboxReceiveApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class InboxReceiveApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/login-bonus/show" (compressed and encrypted); answered as <see cref="LoginBonusShowApiResponse"/>.</summary>
[ApiPath("api/v1/login-bonus/show", true, true)]
[Bound]
public partial class LoginBonusShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class LoginBonusShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/login-bonus/receive" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/login-bonus/receive", true, true)]
[Bound]
public partial class LoginBonusReceiveApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}
