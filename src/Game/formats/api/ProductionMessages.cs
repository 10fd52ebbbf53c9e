using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// Building production facilities, their extra slots, opening farm blocks and the
// decoration-bonus campaign. facilityId is always a master facility id, which is also the key
// of the player's facility record. Times are device Unix milliseconds.

/// <summary>
/// "api/v1/productions/facilities/create" (compressed and encrypted); answered as
/// <see cref="ProductionFacilityCreateApiResponse"/>. Placing an owned, not yet placed facility.
/// </summary>
[ApiPath("api/v1/productions/facilities/create", true, true)]
[Bound]
public class ProductionFacilityCreateApi : AbstractUpdatedStatusApi
{
    public int facilityId;
    public bool flip;
    public int x;
    public int y;

    /// <summary>When the request was built, after the price was paid.</summary>
    public long createdAt;
}

/// <summary>The facility record as the server holds it after the call, in alphabetical key order.</summary>
[Bound]
public class ProductionFacilityCreateApiResponse : SessionResponse
{
    public bool buildCompleted;
    public long buildEndTime;
    public long buildStartTime;
    public long cropEndTime;
    public int cropId;
    public long cropStartTime;
    public List<int> showcases;
    public int slotExpansionCount;
    public List<FacilitySlotData> slots;
}

/// <summary>
/// "api/v1/productions/facilities/shorten" (compressed and encrypted); answered as
/// <see cref="ProductionFacilityShortenApiResponse"/>. Shortening a build with jewels.
/// </summary>
[ApiPath("api/v1/productions/facilities/shorten", true, true)]
[Bound]
public class ProductionFacilityShortenApi : AbstractUpdatedStatusApi
{
    /// <summary>Stamped by the constructor, right after the jewels were paid.</summary>
    public long shortenedAt;

    public int facilityId;

    public ProductionFacilityShortenApi()
    {
        shortenedAt = DateTimeUtil.DeviceUnixTime;
    }
}

/// <summary>
/// "api/v1/productions/facilities/video-shorten" (compressed and encrypted); answered as
/// <see cref="ProductionFacilityShortenApiResponse"/>. No digest; keys in the opposite order
/// to <see cref="ProductionFacilityShortenApi"/>.
/// </summary>
[ApiPath("api/v1/productions/facilities/video-shorten", true, true)]
[Bound]
public class ProductionFacilityShortenByVideoApi : AbstractUserIdApi
{
    public int facilityId;

    /// <summary>When the reward video ended successfully.</summary>
    public long shortenedAt;
}

/// <summary>Same keys as <see cref="ProductionFacilityCreateApiResponse"/>; the build times and flag are taken.</summary>
[Bound]
public class ProductionFacilityShortenApiResponse : SessionResponse
{
    public bool buildCompleted;
    public long buildEndTime;
    public long buildStartTime;
    public long cropEndTime;
    public int cropId;
    public long cropStartTime;
    public List<int> showcases;
    public int slotExpansionCount;
    public List<FacilitySlotData> slots;
}

/// <summary>"api/v1/productions/facilities/complete" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/productions/facilities/complete", true, true)]
[Bound]
public class ProductionFacilityCompleteApi : AbstractUserIdApi
{
    public int facilityId;

    /// <summary>Stamped by the constructor.</summary>
    public long completedAt;

    public ProductionFacilityCompleteApi()
    {
        completedAt = DateTimeUtil.DeviceUnixTime;
    }
}

/// <summary>"api/v1/productions/factories/expand" (compressed and encrypted); answered as <see cref="SessionResponse"/>. One more factory slot, paid in jewels.</summary>
[ApiPath("api/v1/productions/factories/expand", true, true)]
[Bound]
public class ProductionFactoryExpandApi : AbstractUpdatedStatusApi
{
    public int facilityId;
}

/// <summary>"api/v1/productions/animals/expand" (compressed and encrypted); answered as <see cref="SessionResponse"/>. One more animal slot, paid in coins.</summary>
[ApiPath("api/v1/productions/animals/expand", true, true)]
[Bound]
public class ProductionAnimalExpandApi : AbstractUpdatedStatusApi
{
    public int facilityId;
}

/// <summary>
/// "api/v1/farm/expand" (compressed and encrypted); answered as <see cref="SessionResponse"/>.
/// Made only with the block id; reading passes the expansionId read (0 when absent).
/// </summary>
[ApiPath("api/v1/farm/expand", true, true)]
[Bound]
public class FarmExpandApi : AbstractUpdatedStatusApi
{
    /// <summary>Stamped by the constructor, after the price was paid.</summary>
    public long expandedAt;

    /// <summary>Master expansion id of the 5 x 5 block being opened.</summary>
    public int expansionId;

    public FarmExpandApi(int expansionId)
    {
        this.expansionId = expansionId;
        expandedAt = DateTimeUtil.DeviceUnixTime;
    }
}

/// <summary>"api/v1/deco-bonus/show" (compressed and encrypted); answered as <see cref="DecoBonusShowApiResponse"/>.</summary>
[ApiPath("api/v1/deco-bonus/show", true, true)]
[Bound]
public class DecoBonusShowApi : AbstractUserIdApi
{
    public long getAt;
}

[Bound]
public class DecoBonusShowApiResponse : SessionResponse
{
    /// <summary>The current campaign; replaces the held record.</summary>
    public DecoBonusData decoBonusData;
}
