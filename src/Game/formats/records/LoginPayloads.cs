using Velmor.Serialization;

namespace Velmor.UserData;

// The player's state as the login chain receives it, and the asset-list entry. Each payload
// is a plain object of nested records; UserGameDataService hands every member to the
// service that owns it, which replaces its record whole.

/// <summary>The review flag from the server.</summary>
[Bound]
public class ReviewData
{
    public bool isReviewed;
}

/// <summary>
/// The reward-video state. Times are Unix milliseconds of the last watch, 0 for never;
/// the daily counts are 64-bit like the times.
/// </summary>
[Bound]
public class RewardVideosData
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
public class Asset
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

/// <summary>First user record of the login: the player's core, collections, farm, orders, quests and station.</summary>
[Bound]
public class UserData1
{
    public CoreData coreData;

    public CostumeList costumeList;

    public DecoList decoList;

    public FacilityList facilityList;

    public FarmData farmData;

    public FarmLikeData farmLikeData;

    /// <summary>Its help flag goes to the social state.</summary>
    public FollowingUserData followingUserData;

    public IconList iconList;

    public ItemList itemList;

    public NicknameList nicknameList;

    public OrderList orderList;

    /// <summary>The quest list, under the key questData.</summary>
    public QuestList questData;

    public RecipeList recipeList;

    public SpecialItemStatusData specialItemStatusData;

    public StationData stationData;
}

/// <summary>Second user record of the login: events, shops, login bonuses, stories and reward videos.</summary>
[Bound]
public class UserData2
{
    public BonusCampaign bonusCampaign;

    public DailyShopList dailyShopData;

    public DecoBonusData decoBonusData;

    public IAPActivationData iapActivationData;

    public IAPLimitedShopListData iapLimitedShopData;

    public IAPPermanentPackData iapPermanentPackData;

    public LimitedShopList limitedShopData;

    public LoginBonusData loginBonusData;

    public RequestEventData requestEventData;

    public ReviewData reviewData;

    /// <summary>The reward-video state, under the key rewardVideoData.</summary>
    public RewardVideosData rewardVideoData;

    public StoryData storyData;

    public VisitorEventData visitorEventData;

    public EventHistoryData eventHistoryData;

    /// <summary>Ids of the visitor events the player took part in, used as a set.</summary>
    public int[] participatedVisitorEvent;
}

/// <summary>Game record of the login answer: the inbox and its history.</summary>
[Bound]
public class GameData
{
    public InboxData inboxData;

    public InboxHistoryData inboxHistoryData;
}
