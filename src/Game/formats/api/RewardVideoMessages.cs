using Velmor.Util.Ad;
using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The farm commercial and the shop's reward-video offer, and the ad log sent after every
// reward video watched to the end (queued before the feature's own request). watchedAt is the
// device Unix milliseconds at which the video ended.

/// <summary>"api/v1/adlog" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/adlog", true, true)]
[Bound]
public class AdLogReqApi : AbstractUpdatedStatusApi
{
    /// <summary>Name of the kind of video watched (an <c>AdUtil.Type</c> name such as "FARM_CM"); preset "shop".</summary>
    public string scenariaName;

    /// <summary>Outcome; always 2, a video watched to the end.</summary>
    public int result;

    /// <summary>Not set by the client: 0.</summary>
    public float ecpm;

    /// <summary>Not set by the client: 0.</summary>
    public int ecpmLevel;

    /// <summary>Not set by the client: the empty string, never null.</summary>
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
public class WatchFarmRewardVideoApi : AbstractUpdatedStatusApi
{
    public long watchedAt;
}

[Bound]
public class WatchFarmRewardVideoApiResponse : SessionResponse
{
    /// <summary>Kind of the extra reward, a <see cref="PresentType"/> number.</summary>
    public int presentType;

    /// <summary>What is given within that kind; not read for 101 to 104.</summary>
    public int targetId;

    public int amount;
}

/// <summary>"api/v1/shop/reward-videos/watch" (compressed and encrypted); answered as <see cref="OfferWallRewardVideoApiResponse"/>.</summary>
[ApiPath("api/v1/shop/reward-videos/watch", true, true)]
[Bound]
public class OfferWallRewardVideoApi : AbstractUpdatedStatusApi
{
    public long watchedAt;
}

[Bound]
public class OfferWallRewardVideoApiResponse : SessionResponse
{
    /// <summary>A <see cref="PresentType"/> number; the client does not read it.</summary>
    public int presentType;

    public int targetId;

    public int amount;

    /// <summary>How many shop reward videos may still be watched today.</summary>
    public long remainingDailyWatchCount;
}
