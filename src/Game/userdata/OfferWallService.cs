using System.Numerics;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The offer wall: a reward video worth a fixed number of free jewels, limited by a cooldown and
/// a daily count. Keeps the button's availability (raising <see cref="OnAvailableChanged"/>) and
/// grants the reward: jewels locally at once, then the watch is reported; the answer brings the
/// remaining daily count.
/// </summary>
public static class OfferWallService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public RewardVideoService rewardVideoService;
        public OWStatus _status;
        public Action<bool> OnAvailableChanged;
    }

    static Records Held => ClientRecords.Current.OfferWallService;

    public enum OWStatus
    {
        LOCKED = 0,
        AVAILABLE = 1,
    }

    /// <summary>The cooldown timer (kind OFFERWALL); none before the reward-video record arrives.</summary>
    public static RewardVideoService rewardVideoService { get => Held.rewardVideoService; private set => Held.rewardVideoService = value; }

    static OWStatus _status { get => Held._status; set => Held._status = value; }

    /// <summary>Raised with whether the status is now AVAILABLE, when that changed.</summary>
    public static event Action<bool> OnAvailableChanged { add => Held.OnAvailableChanged += value; remove => Held.OnAvailableChanged -= value; }

    public static OWStatus Status
    {
        get => _status;
        set
        {
            bool was = _status == OWStatus.AVAILABLE;
            _status = value;
            bool now = value == OWStatus.AVAILABLE;
            if (now != was) Held.OnAvailableChanged?.Invoke(now);
        }
    }

    /// <summary>Whether the button shows: the timer allows it, videos are on and today's count lasts.</summary>
    public static bool IsAvailable =>
        Status == OWStatus.AVAILABLE && RewardVideosService.CanWatchVideo() && RewardVideosService._shopDailyWatchCount > 0;

    /// <summary>Makes the timer from the last watch time and sets the status; called with the reward-video record.</summary>
    public static RewardVideoService Init(long lastWatchTime)
    {
        var timer = new RewardVideoService("shop_cm_interval_sec", lastWatchTime);
        timer.onUnlockTimeUpdated += SetupStatus;
        rewardVideoService = timer;
        SetupStatus();
        return timer;
    }

    /// <summary>AVAILABLE when the timer allows a video at the device time now, else LOCKED.</summary>
    public static void SetupStatus()
    {
        var timer = rewardVideoService;
        Status = timer != null && timer.CanWatchVideo(DateTimeUtil.DeviceUnixTime) ? OWStatus.AVAILABLE : OWStatus.LOCKED;
    }

    /// <summary>
    /// Grants the reward of a video watched to the end at <paramref name="watchedAt"/>: the jewels
    /// fly from <paramref name="screenPosition"/> at once, then the watch is reported (with the
    /// blocker). <paramref name="onApiSuccess"/> gets the jewel count once the answer is in; a
    /// failure goes to the common error popup and keeps the jewels and the daily count.
    /// </summary>
    public static void ReceiveRewards(long watchedAt, Vector3? screenPosition, Action<int, PresentDataService> onApiSuccess)
    {
        int jewel = MasterDataManager.Setting.GetIntValue("shop_cm_reward_jewel");
        CoreDataService.AddFreeJewel(jewel, screenPosition);
        ApiHandler.SendQueue<OfferWallRewardVideoApi, OfferWallRewardVideoApiResponse>(
            new OfferWallRewardVideoApi { watchedAt = watchedAt },
            res =>
            {
                // while the tutorial holds traffic there is no answer: the count stays
                if (res != null) RewardVideosService._shopDailyWatchCount = res.remainingDailyWatchCount;
                onApiSuccess?.Invoke(jewel, null);
            },
            null, true);
    }
}
