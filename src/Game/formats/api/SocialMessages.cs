using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// Follows, the follower, following and recent lists (bare user ids, then the profiles behind
// them), visits to another player's farm and likes. userId of every request is the sender's
// own; the other keys name the other player. Six requests have only a one-argument
// constructor and are read through it, fed the value read for that key (0 or null if absent).

/// <summary>"api/v1/social/follow" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/social/follow", true, true)]
[Bound]
public class FollowApi : AbstractUserIdApi
{
    /// <summary>The player to follow: the owner of the visited farm.</summary>
    public int followUserId;

    public FollowApi(int followUserId)
    {
        this.followUserId = followUserId;
    }
}

/// <summary>"api/v1/social/unfollow" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/social/unfollow", true, true)]
[Bound]
public class UnfollowApi : AbstractUserIdApi
{
    /// <summary>The player to stop following.</summary>
    public int followUserId;

    public UnfollowApi(int followUserId)
    {
        this.followUserId = followUserId;
    }
}

/// <summary>"api/v1/social/followers/show" (compressed and encrypted); answered as <see cref="FollowersShowApiResponse"/>.</summary>
[ApiPath("api/v1/social/followers/show", true, true)]
[Bound]
public class FollowersShowApi : AbstractUserIdApi
{
    /// <summary>How many followers to return: the next page of the follower list.</summary>
    public int count;

    /// <summary>0-based position of the first follower to return: those already loaded or being loaded.</summary>
    public int offset;
}

[Bound]
public class FollowersShowApiResponse : SessionResponse
{
    /// <summary>User ids of that page of followers.</summary>
    public List<int> userIds;
}

/// <summary>"api/v1/social/follows/show" (compressed and encrypted); answered as <see cref="FollowingShowApiResponse"/>.</summary>
[ApiPath("api/v1/social/follows/show", true, true)]
[Bound]
public class FollowingShowApi : AbstractUserIdApi
{
    /// <summary>How many followed players to return: the follow count.</summary>
    public int count;

    /// <summary>0-based position of the first one to return; the client sends 0, so the whole list comes at once.</summary>
    public int offset;
}

[Bound]
public class FollowingShowApiResponse : SessionResponse
{
    /// <summary>User ids of the players the player follows.</summary>
    public List<int> userIds;
}

/// <summary>"api/v1/social/recently/show" (compressed and encrypted); answered as <see cref="RecentlyUserShowApiResponse"/>.</summary>
[ApiPath("api/v1/social/recently/show", true, true)]
[Bound]
public class RecentlyUserShowApi : AbstractUserIdApi
{
}

[Bound]
public class RecentlyUserShowApiResponse : SessionResponse
{
    /// <summary>User ids of the recent list, in the server's order.</summary>
    public List<int> userIds;
}

/// <summary>"api/v1/social/count/show" (compressed and encrypted); answered as <see cref="SocialCountShowApiResponse"/>.</summary>
[ApiPath("api/v1/social/count/show", true, true)]
[Bound]
public class SocialCountShowApi : AbstractUserIdApi
{
    /// <summary>Whose counts are asked; the client sends its own user id.</summary>
    public int targetUserId;

    public SocialCountShowApi(int targetUserId)
    {
        this.targetUserId = targetUserId;
    }
}

[Bound]
public class SocialCountShowApiResponse : SessionResponse
{
    /// <summary>Number of players the target follows.</summary>
    public int followCount;

    /// <summary>Number of the target's followers.</summary>
    public int followerCount;
}

/// <summary>"api/v1/social/farm/show" (compressed and encrypted); answered as <see cref="SocialFarmShowApiResponse"/>.</summary>
[ApiPath("api/v1/social/farm/show", true, true)]
[Bound]
public class SocialFarmShowApi : AbstractUserIdApi
{
    /// <summary>The player whose farm is visited.</summary>
    public int targetUserId;

    public SocialFarmShowApi(int targetUserId)
    {
        this.targetUserId = targetUserId;
    }
}

[Bound]
public class SocialFarmShowApiResponse : SessionResponse
{
    /// <summary>The visited farm; its station is the visited station, owned by coreData.userId.</summary>
    public SocialFarmData farmData;
}

/// <summary>"api/v1/social/profile/show" (compressed and encrypted); answered as <see cref="SocialProfileShowApiResponse"/>.</summary>
[ApiPath("api/v1/social/profile/show", true, true)]
[Bound]
public class SocialProfileShowApi : AbstractUserIdApi
{
    public int[] targetUserIds;

    /// <summary>Keeps the caller's array itself: a change made to it before the request is written is sent.</summary>
    public SocialProfileShowApi(int[] targetUserIds)
    {
        this.targetUserIds = targetUserIds;
    }
}

[Bound]
public class SocialProfileShowApiResponse : SessionResponse
{
    /// <summary>The public profiles of the ids asked for.</summary>
    public SocialShowProfile[] profiles;
}

/// <summary>"api/v1/social/farm/like" (compressed and encrypted); answered as <see cref="FarmLikeApiResponse"/>.</summary>
[ApiPath("api/v1/social/farm/like", true, true)]
[Bound]
public class FarmLikeApi : AbstractUserIdApi
{
    /// <summary>Device time when the like was made; stamped by the constructor.</summary>
    public long likedAt;

    /// <summary>Owner of the farm being liked.</summary>
    public int likedUserId;

    public FarmLikeApi(int likedUserId)
    {
        this.likedUserId = likedUserId;
        likedAt = DateTimeUtil.DeviceUnixTime;
    }
}

[Bound]
public class FarmLikeApiResponse : SessionResponse
{
    /// <summary>The player's like record after the like; replaces the stored one.</summary>
    public FarmLikeData farmLikeData;
}
