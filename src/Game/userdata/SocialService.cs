using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>What the social service holds from one login to the next; never stored.</summary>
public sealed class SocialEntity
{
    public SocialFarmData socialFarmData;
    public SocialShowProfile socialShowProfile;
    public FarmLikeData farmLikeData = new();
    public List<SocialShowProfile> selectedList = new();
    public bool isOtherUserFarmHigherVersion;
    public long lastFarmLoadedTime;
    public long lastProfileLoadedTime;
    public int followCount;
    public int followerCount;
    public List<SocialShowProfile> followProfileList = new();
    public List<SocialShowProfile> followerProfileList = new();
    public List<SocialShowProfile> recentlyProfileList = new();
    public bool followingUserHelpRequested;
}

/// <summary>The server's error codes of the social requests.</summary>
public static class SocialErrorCode
{
    public const int FARM_SHOW_PRIVATE = 4001;
    public const int FARM_SHOW_PRIVATE_FOLLOWING = 4002;
    public const int FARM_SHOW_HIGHER_VERSION_FAIL = 4003;
    public const int FARM_PRIVATE_FAIL = 5001;
    public const int FARM_FOLLOW_LIMIT = 6001;
    public const int DOCK_ALREADY_HELPED_ERROR_CODE = 7001;
}

/// <summary>
/// Follows, followers, recent players, likes and farm visits. Keeps the three profile lists
/// consistent when the player follows or unfollows, hands the visited farm's station on, and
/// answers the farm world's questions about the visited farm. The periodic sync refreshes the
/// likes and the followed players' help flag.
/// </summary>
public static class SocialService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public SocialEntity e = new();
        public FollowAction OnFollow;
        public UnfollowAction OnUnfollow;
        public Action<bool> OnFollowingUserHelpChanged;
        public bool IsFollowingCache;
    }

    static Records Held => ClientRecords.Current.SocialService;

    public enum ProfileListType
    {
        None = 0,
        Follow = 1,
        Follower = 2,
        Recently = 3,
    }

    public delegate void FollowAction(SocialShowProfile profile, bool success);

    public delegate void UnfollowAction(SocialShowProfile profile, bool success);

    static SocialEntity e { get => Held.e; set => Held.e = value; }

    public static FollowAction OnFollow { get => Held.OnFollow; set => Held.OnFollow = value; }
    public static UnfollowAction OnUnfollow { get => Held.OnUnfollow; set => Held.OnUnfollow = value; }

    /// <summary>Raised when <see cref="IsFollowingUserHelpRequested"/> changes, with the new value.</summary>
    public static event Action<bool> OnFollowingUserHelpChanged { add => Held.OnFollowingUserHelpChanged += value; remove => Held.OnFollowingUserHelpChanged -= value; }

    /// <summary>The followed players' profiles are loaded and current.</summary>
    public static bool IsFollowingCache { get => Held.IsFollowingCache; set => Held.IsFollowingCache = value; }

    /// <summary>Set at login.</summary>
    public static SocialEntity entity
    {
        set
        {
            e = value ?? new SocialEntity();
            e.farmLikeData ??= new FarmLikeData();
            IsFollowingCache = false;
        }
    }

    static long Now => DateTimeUtil.DeviceUnixTime;

    public static IReadOnlyList<TileData> tileData =>
        (IReadOnlyList<TileData>)e.socialFarmData?.farmData?.tiles ?? Array.Empty<TileData>();

    public static IReadOnlyList<int> expansionData =>
        (IReadOnlyList<int>)e.socialFarmData?.farmData?.expansion ?? Array.Empty<int>();

    public static SocialShowProfile CurrentProfile
    {
        get => e.socialShowProfile;
        set => e.socialShowProfile = value;
    }

    /// <summary>The visited farm; setting it hands its station to the visited-station service.</summary>
    public static SocialFarmData CurrentFarmData
    {
        get => e.socialFarmData;
        set
        {
            e.socialFarmData = value;
            if (value != null) SocialStationService.SetData(value.coreData?.userId ?? 0, value.stationData);
            else SocialStationService.Clear();
        }
    }

    public static List<SocialShowProfile> SelectedList
    {
        get => e.selectedList;
        set => e.selectedList = value ?? new List<SocialShowProfile>();
    }

    public static FarmLikeData LikedList => e.farmLikeData;
    public static bool IsOtherUserFarmHigherVersion => e.isOtherUserFarmHigherVersion;
    public static long LastFarmLoadedTime => e.lastFarmLoadedTime;
    public static long LastProfileLoadedTime => e.lastProfileLoadedTime;
    public static int followCount => e.followCount;
    public static int followerCount => e.followerCount;
    public static List<SocialShowProfile> followProfileList => e.followProfileList;
    public static List<SocialShowProfile> followerProfileList => e.followerProfileList;
    public static List<SocialShowProfile> recentlyProfileList => e.recentlyProfileList;

    /// <summary>A loaded profile list still counts as current (an equal time included).</summary>
    public static bool IsCashe => e.lastProfileLoadedTime > 0 && Now <= e.lastProfileLoadedTime + CacheTime() * 1000L;

    public static bool IsFollowingUserHelpRequested
    {
        get => e.followingUserHelpRequested;
        set
        {
            if (e.followingUserHelpRequested == value) return;
            e.followingUserHelpRequested = value;
            Held.OnFollowingUserHelpChanged?.Invoke(value);
        }
    }

    static int Setting(string key) => MasterDataManager.Setting.GetIntValue(key);

    public static int LikesRemaining() => Setting("farm_like_limit") - (e.farmLikeData?.userIds?.Length ?? 0);
    public static bool HaveLikesRemaining() => LikesRemaining() > 0;
    public static int FollowLimit() => Setting("social_follow_limit");
    public static int GetProfileLimmit() => Setting("social_query_user_count");
    public static int ShowProfileLimit() => Setting("social_follower_display_limit");
    public static int CacheTime() => Setting("social_data_cache_time");

    /// <summary>The player has liked that farm.</summary>
    public static bool IsLiked(int userId) => e.farmLikeData?.userIds?.Contains(userId) ?? false;

    // --- list upkeep ----------------------------------------------------------------------------

    public static List<SocialShowProfile> GetProfileList(ProfileListType listType) => listType switch
    {
        ProfileListType.Follow => e.followProfileList,
        ProfileListType.Follower => e.followerProfileList,
        ProfileListType.Recently => e.recentlyProfileList,
        _ => new List<SocialShowProfile>(),
    };

    /// <summary>Numbers a list for the followed-players order: first highest, last 0 (sorted first when it already had numbers).</summary>
    public static void SetProfileIndex(List<SocialShowProfile> list)
    {
        if (list == null) return;
        if (list.Any(p => p.index != 0)) list.Sort((a, b) => b.index.CompareTo(a.index));
        for (int i = 0; i < list.Count; i++) list[i].index = list.Count - 1 - i;
    }

    /// <summary>Players asking for help first, then by number, highest first (stable).</summary>
    public static void SortFollowListAndUpdateHelpRequested()
    {
        e.followProfileList = e.followProfileList.OrderByDescending(p => p.isHelpRequested).ThenByDescending(p => p.index).ToList();
        IsFollowingUserHelpRequested = e.followProfileList.Any(p => p.isHelpRequested);
    }

    /// <summary>Puts a refreshed profile in place of the one with its user id in the followed and selected lists.</summary>
    public static void ProfileDataReflash(SocialShowProfile profile)
    {
        if (profile == null) return;
        e.followProfileList = Replaced(e.followProfileList, profile);
        SortFollowListAndUpdateHelpRequested();
        SelectedList = Replaced(e.selectedList, profile);
    }

    static List<SocialShowProfile> Replaced(List<SocialShowProfile> list, SocialShowProfile profile)
    {
        var copy = new List<SocialShowProfile>(list ?? new List<SocialShowProfile>());
        int i = copy.FindIndex(p => p.userId == profile.userId);
        if (i >= 0) copy[i] = profile;
        return copy;
    }

    public static void ResetFollowerList() => e.followerProfileList.Clear();

    public static void ResetRecentlyList() => e.recentlyProfileList.Clear();

    /// <summary>From the periodic sync: the likes, and the help flag (a change marks the followed list stale).</summary>
    public static void SyncData(FarmLikeData likeData, FollowingUserData followingUserData)
    {
        if (likeData != null) e.farmLikeData = likeData;
        if (followingUserData != null && followingUserData.helpRequested != IsFollowingUserHelpRequested)
        {
            IsFollowingUserHelpRequested = followingUserData.helpRequested;
            IsFollowingCache = false;
        }
    }

    // --- requests -------------------------------------------------------------------------------

    public static void GetFollowCount(int targetUserId, Func<int, int, bool> onExecuted) =>
        ApiHandler.SendQueue<SocialCountShowApi, SocialCountShowApiResponse>(new SocialCountShowApi(targetUserId), res =>
        {
            e.followCount = res?.followCount ?? 0;
            e.followerCount = res?.followerCount ?? 0;
            onExecuted?.Invoke(e.followCount, e.followerCount);
        }, null, false);

    public static void FarmLike(int likedUserId, Action<FarmLikeData> onExecuted, Action<int> onErrorRes) =>
        ApiHandler.SendQueue<FarmLikeApi, FarmLikeApiResponse>(new FarmLikeApi(likedUserId), res =>
        {
            if (res?.farmLikeData != null) e.farmLikeData = res.farmLikeData;
            onExecuted?.Invoke(e.farmLikeData);
        }, code =>
        {
            if (code != SocialErrorCode.FARM_PRIVATE_FAIL) return false;
            onErrorRes?.Invoke(code);
            return true;
        }, true);

    /// <summary>
    /// Loads another player's farm. Every failure ends here with a null farm: a private farm
    /// marks the current profile private, a farm of a newer version clears the visited farm.
    /// </summary>
    public static void GetOtherFarm(int targetUserId, Action<SocialFarmData> onExecuted) =>
        ApiHandler.SendQueue<SocialFarmShowApi, SocialFarmShowApiResponse>(new SocialFarmShowApi(targetUserId), res =>
        {
            CurrentFarmData = res?.farmData;
            e.isOtherUserFarmHigherVersion = false;
            e.lastFarmLoadedTime = Now;
            onExecuted?.Invoke(res?.farmData);
        }, code =>
        {
            if (code is SocialErrorCode.FARM_SHOW_PRIVATE or SocialErrorCode.FARM_SHOW_PRIVATE_FOLLOWING)
            {
                if (CurrentProfile != null) CurrentProfile.isPrivate = true;
            }
            else if (code == SocialErrorCode.FARM_SHOW_HIGHER_VERSION_FAIL)
            {
                e.isOtherUserFarmHigherVersion = true;
                CurrentFarmData = null;
            }
            onExecuted?.Invoke(null);
            return true;
        }, false);

    public static void Follow(SocialShowProfile profile, Action onExecuted, Action<int> onErrorRes)
    {
        if (profile == null) throw new ArgumentNullException(nameof(profile));
        ApiHandler.SendQueue(new FollowApi(profile.userId), () =>
        {
            e.followCount++;
            profile.index = (e.followProfileList.Count == 0 ? 0 : e.followProfileList.Max(p => p.index)) + 1;
            e.followProfileList.Insert(0, profile);
            SetProfileIndex(e.followProfileList);
            SortFollowListAndUpdateHelpRequested();
            MarkFollowing(profile, true);
            OnFollow?.Invoke(profile, true);
            onExecuted?.Invoke();
            AppsFlyerManager.SendFollowCountEvent(e.followCount);
        }, code =>
        {
            if (code != SocialErrorCode.FARM_PRIVATE_FAIL && code != SocialErrorCode.FARM_FOLLOW_LIMIT) return false;
            onErrorRes?.Invoke(code);
            return true;
        }, true);
    }

    public static void Unfollow(SocialShowProfile profile, Action onExecuted)
    {
        if (profile == null) throw new ArgumentNullException(nameof(profile));
        ApiHandler.SendQueue(new UnfollowApi(profile.userId), () =>
        {
            e.followCount--;
            e.followProfileList.RemoveAll(p => p.userId == profile.userId);
            IsFollowingUserHelpRequested = e.followProfileList.Any(p => p.isHelpRequested);
            MarkFollowing(profile, false);
            OnUnfollow?.Invoke(profile, true);
            onExecuted?.Invoke();
        }, null, true);
    }

    static void MarkFollowing(SocialShowProfile profile, bool following)
    {
        profile.isFollowing = following;
        var recent = e.recentlyProfileList.FirstOrDefault(p => p.userId == profile.userId);
        if (recent != null) recent.isFollowing = following;
        var follower = e.followerProfileList.FirstOrDefault(p => p.userId == profile.userId);
        if (follower != null) follower.isFollowing = following;
    }

    public static void GetFollowers(int count, int offset, Action<int[]> onExecuted) =>
        ApiHandler.SendQueue<FollowersShowApi, FollowersShowApiResponse>(new FollowersShowApi { count = count, offset = offset },
            res => onExecuted?.Invoke(res?.userIds?.ToArray()), null, false);

    public static void GetFollows(int count, int offset, Action<int[]> onExecuted) =>
        ApiHandler.SendQueue<FollowingShowApi, FollowingShowApiResponse>(new FollowingShowApi { count = count, offset = offset },
            res => onExecuted?.Invoke(res?.userIds?.ToArray()), null, false);

    public static void GetRecentlyUser(Action<int[]> onExecuted) =>
        ApiHandler.SendQueue<RecentlyUserShowApi, RecentlyUserShowApiResponse>(new RecentlyUserShowApi(),
            res => onExecuted?.Invoke(res?.userIds?.ToArray()), null, false);

    /// <summary>Loads one profile; it becomes <see cref="CurrentProfile"/> and refreshes the lists that hold it.</summary>
    public static void GetProfile(int targetUserId, Action<SocialShowProfile[]> onExecuted) =>
        ApiHandler.SendQueue<SocialProfileShowApi, SocialProfileShowApiResponse>(new SocialProfileShowApi(new[] { targetUserId }), res =>
        {
            CurrentProfile = res?.profiles?.FirstOrDefault();
            if (CurrentProfile != null) ProfileDataReflash(CurrentProfile);
            onExecuted?.Invoke(res?.profiles);
        }, null, false);

    /// <summary>Loads profiles into the list of <paramref name="listType"/>.</summary>
    public static void GetProfiles(int[] targetUserIds, Action<SocialShowProfile[]> onExecuted, ProfileListType listType) =>
        ApiHandler.SendQueue<SocialProfileShowApi, SocialProfileShowApiResponse>(new SocialProfileShowApi(targetUserIds), res =>
        {
            var profiles = res?.profiles?.Where(p => p != null).ToArray() ?? Array.Empty<SocialShowProfile>();
            switch (listType)
            {
                case ProfileListType.Recently:
                    e.recentlyProfileList.AddRange(profiles);
                    e.lastProfileLoadedTime = Now;
                    break;
                case ProfileListType.Follower:
                    e.followerProfileList.AddRange(profiles);
                    e.lastProfileLoadedTime = Now;
                    break;
                case ProfileListType.Follow:
                    e.followProfileList = new List<SocialShowProfile>(profiles);
                    SetProfileIndex(e.followProfileList);
                    SortFollowListAndUpdateHelpRequested();
                    profiles = e.followProfileList.ToArray();
                    e.lastProfileLoadedTime = Now;
                    IsFollowingCache = true;
                    break;
            }
            onExecuted?.Invoke(profiles);
        }, null, false);

    // --- the visited farm ----------------------------------------------------------------------

    public static IEnumerable<Expansion> GetUnexpandedList() => MasterDataManager.Expansion.GetUnexpanded(expansionData);

    public static bool IsExpanded(int expansionId) => expansionData.Contains(expansionId);

    public static FacilityData GetFacility(int facilityId) =>
        e.socialFarmData?.facilityList?.facilities != null && e.socialFarmData.facilityList.facilities.TryGetValue(facilityId, out var f) ? f : null;

    public static FacilityData GetFieldFacility(int facilityId) => GetFacility(facilityId);

    public static bool IsBuildComplete(int facilityId) => GetFacility(facilityId)?.buildCompleted ?? false;

    /// <summary>
    /// The visited animal building's slots and showcase; finished slots move to the showcase as
    /// on one's own farm (the visited record is updated, nothing is sent).
    /// </summary>
    public static FacilityService.ProductionData GetAnimalProductionData(int facilityId)
    {
        var view = new FacilityService.ProductionData();
        var record = GetFacility(facilityId);
        if (record == null) return view;
        record.slots ??= new List<FacilitySlotData>();
        int n = Setting("prod_initial_animal_slot") + record.slotExpansionCount;
        while (record.slots.Count < n) record.slots.Add(new FacilitySlotData());
        // the own farm's rule, on the visited record
        Velmor.Rules.Production.CollectFinishedAnimalSlots(record, n, Now);
        view.showcaseItems = new List<int>(record.showcases);
        view.slots = new List<FacilitySlotData>(record.slots);
        return view;
    }

    /// <summary>The visited factory's queue and showcase, finished slots moved to the showcase, occupied slots by start time.</summary>
    public static FacilityService.ProductionData GetReservedProductionData(int facilityId)
    {
        var view = new FacilityService.ProductionData();
        var record = GetFacility(facilityId);
        if (record == null) return view;
        // the own farm's queue rule, on the visited record
        view.showcaseItems = new List<int>(FactoryQueue.Collect(record, Now));
        view.slots = new List<FacilitySlotData>(record.slots);
        return view;
    }

    /// <summary>The master costumes of the character that the visited farm's characters wear.</summary>
    public static List<Costume> GetSelectedCharacterCostume(int characterId)
    {
        var selected = e.socialFarmData?.selectedCostumes ?? new List<int>();
        return MasterDataManager.Costume.GetCostumeByCharaId(characterId).Where(c => selected.Contains(c.id)).ToList();
    }

    /// <summary>The ids of the costumes the visited farm's characters wear; null when none came.</summary>
    public static List<int> SelectedCostumes => e.socialFarmData?.selectedCostumes;

}
