using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The device transfer (the code shown on the old device, the takeover on the new one), the
// account check and the review check. The transfer code travels in "token" and the account in
// "uuid": the request trace masks both, and nothing else here may log them.

/// <summary>"api/v1/users/check" (compressed, not encrypted); answered as <see cref="UserCheckApiResponse"/>.</summary>
[ApiPath("api/v1/users/check", true, false)]
[Bound]
public class UserCheckApi : AbstractUserIdApi
{
    public string appVersion;

    // publisher account fields, in the order of the create-user call; nothing fills them yet
    public string providerId;
    public string providerToken;
    public string account;
    public string channelId;
    public string appId;
}

/// <summary>A plain answer without a session.</summary>
[Bound]
public class UserCheckApiResponse
{
    public int userId;
}

/// <summary>"api/v1/model-change/show" (compressed and encrypted); answered as <see cref="ModelChangeShowApiResponse"/>.</summary>
[ApiPath("api/v1/model-change/show", true, true)]
[Bound]
public class ModelChangeShowApi : AbstractUserIdApi
{
}

[Bound]
public class ModelChangeShowApiResponse : SessionResponse
{
    /// <summary>The account's transfer code, shown as received; never logged.</summary>
    public string token;
}

/// <summary>"api/v1/model-change/change" (compressed, not encrypted); answered as <see cref="ModelChangeChangeApiResponse"/>.</summary>
[ApiPath("api/v1/model-change/change", true, false)]
[Bound]
public class ModelChangeChangeApi : AbstractApi
{
    /// <summary>
    /// The account to take over, as typed. The base here is <see cref="AbstractApi"/>, so the
    /// stamp before writing sets only t and this keeps the typed value.
    /// </summary>
    public int userId;

    /// <summary>The transfer code as typed (upper case); never logged.</summary>
    public string token;

    /// <summary>Platform code of this device (<see cref="DeviceUtil.GetPlatform"/>).</summary>
    public int platform;

    /// <summary>This device's model name.</summary>
    public string deviceDetail;

    /// <summary>Device Unix milliseconds when the request was built.</summary>
    public long changedAt;
}

/// <summary>A plain answer without a session.</summary>
[Bound]
public class ModelChangeChangeApiResponse
{
    /// <summary>The account taken over; absent, null or empty means the transfer failed.</summary>
    public string uuid;

    /// <summary>What this device's next user creation shows to take the player over (its publisher account then continues it); never logged.</summary>
    public string transferClaim;
}

/// <summary>"api/v1/review/check" (compressed and encrypted); no answer class is paired with it.</summary>
[ApiPath("api/v1/review/check", true, true)]
[Bound]
public class ReviewCheckApi : AbstractUserIdApi
{
}
