using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The account check, device transfer and review messages: requests with their paths and flags, and their answers.

/// <summary>"api/v1/users/check" (compressed, not encrypted); answered as <see cref="UserCheckApiResponse"/>.</summary>
[ApiPath("api/v1/users/check", true, false)]
[Bound]
public partial class UserCheckApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>A plain answer without a session.</summary>
[Bound]
public partial class UserCheckApiResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/model-change/show" (compressed and encrypted); answered as <see cref="ModelChangeShowApiResponse"/>.</summary>
[ApiPath("api/v1/model-change/show", true, true)]
[Bound]
public partial class ModelChangeShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class ModelChangeShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/model-change/change" (compressed, not encrypted); answered as <see cref="ModelChangeChangeApiResponse"/>.</summary>
[ApiPath("api/v1/model-change/change", true, false)]
[Bound]
public partial class ModelChangeChangeApi : AbstractApi
{
    // members: filled by the messages of this topic
}

/// <summary>A plain answer without a session.</summary>
[Bound]
public partial class ModelChangeChangeApiResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/review/check" (compressed and encrypted); no answer class is paired with it.</summary>
[ApiPath("api/v1/review/check", true, true)]
[Bound]
public partial class ReviewCheckApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}
