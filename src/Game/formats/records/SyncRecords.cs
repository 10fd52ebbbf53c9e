using Velmor.Serialization;

namespace Velmor.UserData;

// Payload of the periodic sync answer. Per server-side list it carries only the id of the
// list's newest entry; the owning service compares it with the id it holds and fetches its
// list anew when they differ.

/// <summary>The sync answer's payload.</summary>
[Bound]
public class SyncData
{
    public SyncLatestIdData dailyShopData;

    public SyncLatestIdData decoBonusData;

    public SyncLatestIdData limitedShopData;

    public SyncLatestIdData iapLimitedShopData;

    public SyncLatestIdData bonusCampaignData;

    public SyncLatestIdData requestEventData;

    public SyncLatestIdData visitorEventData;

    public IAPActivationData iapActivationData;

    public FarmLikeData farmLikeData;

    public SyncHelpedTrainData helpedTrainData;

    public FollowingUserData followingUserData;
}

/// <summary>Id of the newest entry of one server-side list.</summary>
[Bound]
public class SyncLatestIdData
{
    /// <summary>32-bit on the wire; the shop services widen it to compare with their 64-bit ids.</summary>
    public int latestId;
}

/// <summary>Indexes (0 to 2) of the player's trains that other players have helped.</summary>
[Bound]
public class SyncHelpedTrainData
{
    public int[] latestIndexes;
}
