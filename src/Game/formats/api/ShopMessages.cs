using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The shop messages: requests with their paths and flags, and their answers.

/// <summary>"api/v1/shop/daily/show" (compressed and encrypted); answered as <see cref="ShopDailyShowApiResponse"/>.</summary>
[ApiPath("api/v1/shop/daily/show", true, true)]
[Bound]
public partial class ShopDailyShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>The answer is the daily-shop record itself, with the session first.</summary>
[Bound]
public partial class ShopDailyShowApiResponse : DailyShopList, ISessionResponse
{
    public SessionData session { get; set; }
}

/// <summary>"api/v1/shop/daily/buy" (compressed and encrypted); answered as <see cref="ShopBuyApiResponse"/>.</summary>
[ApiPath("api/v1/shop/daily/buy", true, true)]
[Bound]
public partial class ShopDailyBuyApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class ShopBuyApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/shop/limited/show" (compressed and encrypted); answered as <see cref="ShopLimitedShowApiResponse"/>.</summary>
[ApiPath("api/v1/shop/limited/show", true, true)]
[Bound]
public partial class ShopLimitedShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class ShopLimitedShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/shop/limited/buy" (compressed and encrypted); answered as <see cref="ShopBuyApiResponse"/>.</summary>
[ApiPath("api/v1/shop/limited/buy", true, true)]
[Bound]
public partial class ShopLimitedBuyApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/shop/limited/check" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/shop/limited/check", true, true)]
[Bound]
public partial class ShopLimitedCheckApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/shop/permanent/buy" (compressed and encrypted); answered as <see cref="ShopBuyApiResponse"/>.</summary>
[ApiPath("api/v1/shop/permanent/buy", true, true)]
[Bound]
public partial class ShopPermanentBuyApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}
