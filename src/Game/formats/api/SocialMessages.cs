using Velmor.Serialization;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Net.Api.ApiImpl;

// The social messages: requests with their paths and flags, and their answers.

/// <summary>"api/v1/social/follow" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/social/follow", true, true)]
[Bound]
public partial class FollowApi : AbstractUserIdApi
{
    public int followUserId;

    public FollowApi(int followUserId)
    {
        this.followUserId = followUserId;
    }
}

/// <summary>"api/v1/social/unfollow" (compressed and encrypted); answered as <see cref="SessionResponse"/>.</summary>
[ApiPath("api/v1/social/unfollow", true, true)]
[Bound]
public partial class UnfollowApi : AbstractUserIdApi
{
    public int followUserId;

    public UnfollowApi(int followUserId)
    {
        this.followUserId = followUserId;
    }
}

/// <summary>"api/v1/social/followers/show" (compressed and encrypted); answered as <see cref="FollowersShowApiResponse"/>.</summary>
[ApiPath("api/v1/social/followers/show", true, true)]
[Bound]
public partial class FollowersShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class FollowersShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/social/follows/show" (compressed and encrypted); answered as <see cref="FollowingShowApiResponse"/>.</summary>
[ApiPath("api/v1/social/follows/show", true, true)]
[Bound]
public partial class FollowingShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class FollowingShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/social/recently/show" (compressed and encrypted); answered as <see cref="RecentlyUserShowApiResponse"/>.</summary>
[ApiPath("api/v1/social/recently/show", true, true)]
[Bound]
public partial class RecentlyUserShowApi : AbstractUserIdApi
{
    // members: filled by the messages of this topic
}

[Bound]
public partial class RecentlyUserShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/social/count/show" (compressed and encrypted); answered as <see cref="SocialCountShowApiResponse"/>.</summary>
[ApiPath("api/v1/social/count/show", true, true)]
[Bound]
public partial class SocialCountShowApi : AbstractUserIdApi
{
    public int targetUserId;

    public SocialCountShowApi(int targetUserId)
    {
        this.targetUserId = targetUserId;
    }
}

[Bound]
public partial class SocialCountShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/social/farm/show" (compressed and encrypted); answered as <see cref="SocialFarmShowApiResponse"/>.</summary>
[ApiPath("api/v1/social/farm/show", true, true)]
[Bound]
public partial class SocialFarmShowApi : AbstractUserIdApi
{
    public int targetUserId;

    public SocialFarmShowApi(int targetUserId)
    {
        this.targetUserId = targetUserId;
    }
}

[Bound]
public partial class SocialFarmShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/social/profile/show" (compressed and encrypted); answered as <see cref="SocialProfileShowApiResponse"/>.</summary>
[ApiPath("api/v1/social/profile/show", true, true)]
[Bound]
public partial class SocialProfileShowApi : AbstractUserIdApi
{
    public int[] targetUserIds;

    /// <summary>Keeps the caller's array itself: a change made to it before the request is written is sent.</summary>
    public SocialProfileShowApi(int[] targetUserIds)
    {
        this.targetUserIds = targetUserIds;
    }
}

[Bound]
public partial class SocialProfileShowApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}

/// <summary>"api/v1/social/farm/like" (compressed and encrypted); answered as <see cref="FarmLikeApiResponse"/>.</summary>
[ApiPath("api/v1/social/farm/like", true, true)]
[Bound]
public partial class FarmLikeApi : AbstractUserIdApi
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
public partial class FarmLikeApiResponse : SessionResponse
{
    // members: filled by the messages of this topic
}
