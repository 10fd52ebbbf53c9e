using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The in-app purchase messages: requests with their paths and flags, and their answers.

/// <summary>"api/v1/iap/jewel/android" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/jewel/android", true, true)]
[Bound]
public partial class IAPJewelAndroidApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/iap/jewel/ios" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/jewel/ios", true, true)]
[Bound]
public partial class IAPJewelIOSApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/iap/jewel/debug" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/jewel/debug", true, true)]
[Bound]
public partial class IAPJewelDebugApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/iap/permanent/android" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/permanent/android", true, true)]
[Bound]
public partial class IAPPermanentAndroidApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/iap/permanent/ios" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/permanent/ios", true, true)]
[Bound]
public partial class IAPPermanentIOSApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/iap/permanent/debug" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/permanent/debug", true, true)]
[Bound]
public partial class IAPPermanentDebugApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/iap/limited-shop/show" (compressed and encrypted); answered as <see cref="IAPLimitedShowApiResponse"/>.</summary>
[ApiPath("api/v1/iap/limited-shop/show", true, true)]
[Bound]
public partial class IAPLimitedShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class IAPLimitedShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/iap/limited-shop/check" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/limited-shop/check", true, true)]
[Bound]
public partial class IAPLimitedCheckApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/iap/limited-shop/android" (compressed and encrypted); answered as <see cref="IAPLimitedApiResponse"/>.</summary>
[ApiPath("api/v1/iap/limited-shop/android", true, true)]
[Bound]
public partial class IAPLimitedAndroidApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class IAPLimitedApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/iap/limited-shop/ios" (compressed and encrypted); answered as <see cref="IAPLimitedApiResponse"/>.</summary>
[ApiPath("api/v1/iap/limited-shop/ios", true, true)]
[Bound]
public partial class IAPLimitedIOSApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/iap/limited-shop/debug" (compressed and encrypted); answered as <see cref="IAPLimitedApiResponse"/>.</summary>
[ApiPath("api/v1/iap/limited-shop/debug", true, true)]
[Bound]
public partial class IAPLimitedDebugApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/iap/receipt" (compressed and encrypted); no answer class is paired with it.</summary>
[ApiPath("api/v1/iap/receipt", true, true)]
[Bound]
public partial class IAPPendingReciptApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}
