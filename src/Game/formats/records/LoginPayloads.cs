using Velmor.Serialization;

namespace Velmor.UserData;

// The player's state as the login chain receives it, and the asset-list entry. Each payload
// is a plain object of nested records; UserGameDataService hands every member to the
// service that owns it, which replaces its record whole.

/// <summary>The review flag from the server.</summary>
[Bound]
public partial class ReviewData
{
    public bool isReviewed;
}

/// <summary>
/// The reward-video state. Times are Unix milliseconds of the last watch, 0 for never;
/// the daily counts are 64-bit like the times.
/// </summary>
[Bound]
public partial class RewardVideosData
{
    /// <summary>Reward videos are offered at all.</summary>
    public bool enabled;

    /// <summary>Last watch of the farm commercial.</summary>
    public long farm;

    public long orderRefresh;

    public long trainLoad;

    /// <summary>Last watch of the shop's offer-wall video.</summary>
    public long shop;

    public long remainingQuestDailyWatchCount;

    public long remainingShopDailyWatchCount;
}

/// <summary>One downloadable asset bundle of the asset list.</summary>
[Bound]
public partial class Asset
{
    /// <summary>Version number for the manifest bundle's cached download.</summary>
    public uint id;

    /// <summary>Bundle kind: 1 manifest, 3 decorations, 4 profile icons, 5 costumes.</summary>
    public int kind;

    /// <summary>Download size in bytes.</summary>
    public int size;

    public string url;

    public uint crc;
}
