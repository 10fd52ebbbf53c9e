using Velmor.Engine;
using Velmor.UserData;

namespace Velmor.Util.Social;

// Waiting objects of the social requests: each starts its request when created and completes
// from the answer. Without an error hook a failed request leaves the object incomplete and the
// common network-error handling takes the player back to the title.

/// <summary>
/// Loads another player's farm for a visit: the profile first when none is given or it is
/// marked private, then the farm unless the profile is private. A refused farm completes with
/// <see cref="FarmData"/> null; the reason is in the current profile or the version flag.
/// </summary>
public sealed class WaitForLoadOtherFarmData : CustomYieldInstruction
{
    public bool isCompleted;
    public int TargetUserId;
    public SocialShowProfile Profile;
    public SocialFarmData FarmData;

    public WaitForLoadOtherFarmData(int targetUserId, SocialShowProfile profile)
    {
        if (profile == null || profile.isPrivate)
        {
            TargetUserId = targetUserId;
            SocialService.GetProfile(TargetUserId, OnProfileLoad);
            return;
        }
        TargetUserId = profile.userId;
        Profile = profile;
        SocialService.CurrentProfile = profile;
        SocialService.GetOtherFarm(profile.userId, OnFarmDataLoad);
    }

    void OnProfileLoad(SocialShowProfile[] profiles)
    {
        Profile = SocialService.CurrentProfile;
        if (Profile == null || Profile.isPrivate)
        {
            SocialService.CurrentFarmData = null;
            EventHistoryService.ClearOtherEventHistory();
            isCompleted = true;
            return;
        }
        SocialService.CurrentProfile = Profile;
        SocialService.GetOtherFarm(Profile.userId, OnFarmDataLoad);
    }

    void OnFarmDataLoad(SocialFarmData farmData)
    {
        isCompleted = true;
        FarmData = farmData;
        EventHistoryService.ClearOtherEventHistory();
    }

    public override bool keepWaiting => !isCompleted;
}

/// <summary>Waits for a player's follow and follower counts (kept in the social service).</summary>
public sealed class WaitForGetFollowCount : CustomYieldInstruction
{
    public bool isCompleted;

    public WaitForGetFollowCount(int targetUserIds) => SocialService.GetFollowCount(targetUserIds, OnGetFollowCount);

    bool OnGetFollowCount(int followCount, int followerCount)
    {
        isCompleted = true;
        return true;
    }

    public override bool keepWaiting => !isCompleted;
}

public sealed class WaitForGetFollowers : CustomYieldInstruction
{
    public bool isCompleted;
    public int[] FollowerIds;

    public WaitForGetFollowers(int count, int offset) { SocialService.GetFollowers(count, offset, ids =>
    {
        FollowerIds = ids;
        isCompleted = true;
    }); }

    public override bool keepWaiting => !isCompleted;
}

public sealed class WaitForGetFollows : CustomYieldInstruction
{
    public bool isCompleted;
    public int[] FollowIds;

    public WaitForGetFollows(int count, int offset) { SocialService.GetFollows(count, offset, ids =>
    {
        FollowIds = ids;
        isCompleted = true;
    }); }

    public override bool keepWaiting => !isCompleted;
}

/// <summary>Waits for one profile (null when the answer holds none).</summary>
public sealed class WaitForGetProfile : CustomYieldInstruction
{
    public bool isCompleted;
    public SocialShowProfile Profile;

    public WaitForGetProfile(int targetUserId) => SocialService.GetProfile(targetUserId, OnGetProfileOnece);

    void OnGetProfileOnece(SocialShowProfile[] profiles)
    {
        Profile = profiles?.FirstOrDefault();
        isCompleted = true;
    }

    public override bool keepWaiting => !isCompleted;
}

/// <summary>Waits for profiles loaded into a list; with no ids it is complete at once and sends nothing.</summary>
public sealed class WaitForGetProfiles : CustomYieldInstruction
{
    public bool isCompleted;
    public SocialShowProfile[] Profiles;

    public WaitForGetProfiles(int[] targetUserIds, SocialService.ProfileListType profileListType)
    {
        if (targetUserIds == null || targetUserIds.Length == 0)
        {
            isCompleted = true;
            return;
        }
        SocialService.GetProfiles(targetUserIds, profiles =>
        {
            Profiles = profiles;
            isCompleted = true;
        }, profileListType);
    }

    public override bool keepWaiting => !isCompleted;
}

/// <summary>Waits for the server's recent players (an empty array until the answer).</summary>
public sealed class WaitForGetRecently : CustomYieldInstruction
{
    public bool isCompleted;
    public int[] RecentlyIds = Array.Empty<int>();

    public WaitForGetRecently() { SocialService.GetRecentlyUser(ids =>
    {
        RecentlyIds = ids;
        isCompleted = true;
    }); }

    public override bool keepWaiting => !isCompleted;
}
