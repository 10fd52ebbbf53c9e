using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The reward video and ad log messages: requests with their paths and flags, and their answers.

/// <summary>"api/v1/adlog" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/adlog", true, true)]
[Bound]
public partial class AdLogReqApi : AbstractUpdatedStatusApi
{
    public string scenariaName;
    public int result;
    public float ecpm;
    public int ecpmLevel;
    public string adsourceID;

    public AdLogReqApi()
    {
        scenariaName = "shop";
        result = 2;
        adsourceID = "";
    }
}

/// <summary>"api/v1/farm/reward-videos/watch" (compressed and encrypted); answered as <see cref="WatchFarmRewardVideoApiResponse"/>.</summary>
[ApiPath("api/v1/farm/reward-videos/watch", true, true)]
[Bound]
public partial class WatchFarmRewardVideoApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class WatchFarmRewardVideoApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/shop/reward-videos/watch" (compressed and encrypted); answered as <see cref="OfferWallRewardVideoApiResponse"/>.</summary>
[ApiPath("api/v1/shop/reward-videos/watch", true, true)]
[Bound]
public partial class OfferWallRewardVideoApi : AbstractUpdatedStatusApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class OfferWallRewardVideoApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}
