using Velmor.Serialization;
using Velmor.UserData;

namespace Velmor.Net.Api.ApiImpl;

// Real-money purchases: the store receipts of jewels, permanent packs and limited packs, each
// by one of three store paths (Android, iOS, debug), plus the limited pack list and its
// new-arrival check. The receipts pass through unchanged from the store wrapper; the client
// neither builds nor checks them. Times are device Unix milliseconds. No constructor here
// sets anything.
//
// caller is 1 for a purchase processed as new and 2 for one the wrapper hands over again
// (its retry flag set). Own keys by store path: Android caller, androidReceipt; iOS caller,
// iosReceipt; debug caller, debugReceipt, productId; the limited packs put shopId first.

/// <summary>"api/v1/iap/jewel/android" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/jewel/android", true, true)]
[Bound]
public class IAPJewelAndroidApi : AbstractUpdatedStatusApi
{
    public int caller;
    public AndroidReceipt androidReceipt;
}

/// <summary>"api/v1/iap/jewel/ios" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/jewel/ios", true, true)]
[Bound]
public class IAPJewelIOSApi : AbstractUpdatedStatusApi
{
    public int caller;
    public IOSReceipt iosReceipt;
}

/// <summary>"api/v1/iap/jewel/debug" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/jewel/debug", true, true)]
[Bound]
public class IAPJewelDebugApi : AbstractUpdatedStatusApi
{
    public int caller;
    public DebugReceipt debugReceipt;

    /// <summary>Store product id of the bought jewel row.</summary>
    public string productId;
}

/// <summary>"api/v1/iap/permanent/android" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/permanent/android", true, true)]
[Bound]
public class IAPPermanentAndroidApi : AbstractUpdatedStatusApi
{
    public int caller;
    public AndroidReceipt androidReceipt;
}

/// <summary>"api/v1/iap/permanent/ios" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/permanent/ios", true, true)]
[Bound]
public class IAPPermanentIOSApi : AbstractUpdatedStatusApi
{
    public int caller;
    public IOSReceipt iosReceipt;
}

/// <summary>"api/v1/iap/permanent/debug" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/iap/permanent/debug", true, true)]
[Bound]
public class IAPPermanentDebugApi : AbstractUpdatedStatusApi
{
    public int caller;
    public DebugReceipt debugReceipt;

    /// <summary>Store product id of the bought jewel row.</summary>
    public string productId;
}

/// <summary>"api/v1/iap/limited-shop/show" (compressed and encrypted); answered as <see cref="IAPLimitedShowApiResponse"/>.</summary>
[ApiPath("api/v1/iap/limited-shop/show", true, true)]
[Bound]
public class IAPLimitedShowApi : AbstractUserIdApi
{
    /// <summary>When the request was built.</summary>
    public long getAt;
}

/// <summary>Answer of <see cref="IAPLimitedShowApi"/>.</summary>
[Bound]
public class IAPLimitedShowApiResponse : SessionResponse
{
    /// <summary>The limited packs with the seen flag and the next start; replaces the held record whole.</summary>
    public IAPLimitedShopListData iapLimitedShopData;
}

/// <summary>"api/v1/iap/limited-shop/check" (compressed and encrypted); answered as <see cref="SessionResponse"/>. Clears the new-arrival mark.</summary>
[ApiPath("api/v1/iap/limited-shop/check", true, true)]
[Bound]
public class IAPLimitedCheckApi : AbstractUserIdApi
{
    /// <summary>When the request was built.</summary>
    public long checkedAt;
}

/// <summary>"api/v1/iap/limited-shop/android" (compressed and encrypted); answered as <see cref="IAPLimitedApiResponse"/>.</summary>
[ApiPath("api/v1/iap/limited-shop/android", true, true)]
[Bound]
public class IAPLimitedAndroidApi : AbstractUpdatedStatusApi
{
    /// <summary>id of the bought pack; 0 for a purchase handed over again.</summary>
    public int shopId;
    public int caller;
    public AndroidReceipt androidReceipt;
}

/// <summary>Answer of the three limited-pack receipt requests.</summary>
[Bound]
public class IAPLimitedApiResponse : SessionResponse
{
    /// <summary>id of the pack the server credited.</summary>
    public int shopId;
}

/// <summary>"api/v1/iap/limited-shop/ios" (compressed and encrypted); answered as <see cref="IAPLimitedApiResponse"/>.</summary>
[ApiPath("api/v1/iap/limited-shop/ios", true, true)]
[Bound]
public class IAPLimitedIOSApi : AbstractUpdatedStatusApi
{
    /// <summary>id of the bought pack; 0 for a purchase handed over again.</summary>
    public int shopId;
    public int caller;
    public IOSReceipt iosReceipt;
}

/// <summary>"api/v1/iap/limited-shop/debug" (compressed and encrypted); answered as <see cref="IAPLimitedApiResponse"/>.</summary>
[ApiPath("api/v1/iap/limited-shop/debug", true, true)]
[Bound]
public class IAPLimitedDebugApi : AbstractUpdatedStatusApi
{
    /// <summary>id of the bought pack; 0 for a purchase handed over again.</summary>
    public int shopId;
    public int caller;
    public DebugReceipt debugReceipt;

    /// <summary>Store product id of the bought jewel row.</summary>
    public string productId;
}

/// <summary>"api/v1/iap/receipt" (compressed and encrypted); no answer class is paired with it and nothing sends it yet.</summary>
[ApiPath("api/v1/iap/receipt", true, true)]
[Bound]
public class IAPPendingReciptApi : AbstractUserIdApi
{
    public AndroidReceipt androidReceipt;
    public IOSReceipt iosReceipt;
}
