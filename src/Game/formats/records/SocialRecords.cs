using Velmor.Serialization;

namespace Velmor.UserData;

// Records of the social features. A nameLang member holds the name of the Lang member in
// which the player's name is written ("JA", "EN", "ZH_TW"); it picks the font.

/// <summary>A visited player's farm.</summary>
[Bound]
public class SocialFarmData
{
    /// <summary>The visited player's core record; its userId owns the station shown.</summary>
    public CoreData coreData;

    public EventHistoryData eventHistoryData;

    public FacilityList facilityList;

    public FarmData farmData;

    /// <summary>Costume ids the visited player's characters wear.</summary>
    public List<int> selectedCostumes;

    public StationData stationData;

    public SocialFarmData()
    {
        selectedCostumes = new List<int>();
    }
}

/// <summary>Another player's public profile.</summary>
[Bound]
public class SocialShowProfile
{
    public string nameLang;

    public int icon;

    public bool isFollowed;

    /// <summary>The user follows this player.</summary>
    public bool isFollowing;

    /// <summary>This player has an open help request.</summary>
    public bool isHelpRequested;

    /// <summary>This player's farm is closed to visitors.</summary>
    public bool isPrivate;

    public int level;

    public string name;

    public int nickname;

    public int userId;

    /// <summary>Order number in the follow list, highest first.</summary>
    public int index;
}

/// <summary>One row of a visitor-event ranking.</summary>
[Bound]
public class SocialVisitorEventStatus
{
    public int icon;

    public bool isFarmPrivate;

    public string name;

    public string nameLang;

    public int nickname;

    /// <summary>Visitor-event points, 64-bit like the event's own points.</summary>
    public long point;

    /// <summary>Rank; 0 when not ranked.</summary>
    public int rank;

    public int userId;
}

/// <summary>The farms the player has liked.</summary>
[Bound]
public class FarmLikeData
{
    public int[] userIds;

    public FarmLikeData()
    {
        userIds = new int[0];
    }
}

/// <summary>The help flag of the followed players.</summary>
[Bound]
public class FollowingUserData
{
    /// <summary>Some followed player has an open help request.</summary>
    public bool helpRequested;
}
