using System.Numerics;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The farm commercial: from a set level on, an offer on the farm to watch a reward video for a
/// fixed number of coins and a present the server picks. Decides when the offer shows (level
/// reached, cooldown over; <see cref="OnAvailableChanged"/> when that changes), handles the
/// decline and grants the reward: coins at once, then the watch is reported and the present of
/// the answer received.
/// </summary>
public static class FarmCMService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public FarmCMStatus _status;
        public bool levelHooked;
        public RewardVideoService rewardVideoService;
        public Action<bool> OnAvailableChanged;
    }

    static Records Held => ClientRecords.Current.FarmCMService;

    public enum FarmCMStatus
    {
        NOT_ENOUGH_LEVEL = 0,

        /// <summary>Level reached, cooling down.</summary>
        LOCKED = 1,
        AVAILABLE = 2,
    }

    public const string UNLOCK_LEVEL_KEY = "farm_cm_unlock_lv";
    public const string INTERVAL_KEY = "farm_cm_interval_sec";
    public const string DECLINE_INTERVAL_KEY = "farm_cm_interval_sec_client";
    public const string REWARD_COIN_KEY = "farm_cm_reward_coin";

    static FarmCMStatus _status { get => Held._status; set => Held._status = value; }
    static bool levelHooked { get => Held.levelHooked; set => Held.levelHooked = value; }

    /// <summary>The cooldown timer (kind FARM_CM); none before the reward-video record arrives.</summary>
    public static RewardVideoService rewardVideoService { get => Held.rewardVideoService; private set => Held.rewardVideoService = value; }

    /// <summary>Raised with whether the status is now AVAILABLE, when that changed.</summary>
    public static event Action<bool> OnAvailableChanged { add => Held.OnAvailableChanged += value; remove => Held.OnAvailableChanged -= value; }

    public static FarmCMStatus Status
    {
        get => _status;
        set
        {
            bool was = _status == FarmCMStatus.AVAILABLE;
            _status = value;
            bool now = value == FarmCMStatus.AVAILABLE;
            if (now != was) Held.OnAvailableChanged?.Invoke(now);
        }
    }

    /// <summary>The offer shows: AVAILABLE and reward videos are on.</summary>
    public static bool IsAvailable => Status == FarmCMStatus.AVAILABLE && RewardVideosService.CanWatchVideo();

    public static int UnlockLevel => MasterDataManager.Setting.GetIntValue(UNLOCK_LEVEL_KEY);

    /// <summary>Makes the timer from the last watch time (0 = never) and sets the status; called with the reward-video record.</summary>
    public static RewardVideoService Init(long lastWatchTime)
    {
        HookLevel();
        var timer = new RewardVideoService(INTERVAL_KEY, lastWatchTime);
        timer.onUnlockTimeUpdated += SetupStatus;
        rewardVideoService = timer;
        SetupStatus();
        return timer;
    }

    static void HookLevel()
    {
        if (levelHooked) return;
        levelHooked = true;
        CoreDataService.OnLevelChanged += CheckUnlockLevel;
    }

    static bool TimerAllowsNow() => rewardVideoService != null && rewardVideoService.CanWatchVideo(DateTimeUtil.DeviceUnixTime);

    /// <summary>Below the unlock level NOT_ENOUGH_LEVEL; else AVAILABLE when the timer allows a video now, else LOCKED.</summary>
    public static void SetupStatus()
    {
        if (CoreDataService.level < UnlockLevel) Status = FarmCMStatus.NOT_ENOUGH_LEVEL;
        else Status = TimerAllowsNow() ? FarmCMStatus.AVAILABLE : FarmCMStatus.LOCKED;
    }

    /// <summary>A level-up to the unlock level makes the offer appear (or start cooling down).</summary>
    public static void CheckUnlockLevel(int level)
    {
        if (rewardVideoService == null || Status != FarmCMStatus.NOT_ENOUGH_LEVEL || level < UnlockLevel) return;
        Status = TimerAllowsNow() ? FarmCMStatus.AVAILABLE : FarmCMStatus.LOCKED;
    }

    /// <summary>Per-frame tick (last of the main scene's services): a cooled-down offer becomes AVAILABLE.</summary>
    public static void Update(long now)
    {
        if (Status != FarmCMStatus.LOCKED || rewardVideoService == null) return;
        if (rewardVideoService.CanWatchVideo(now)) Status = FarmCMStatus.AVAILABLE;
    }

    /// <summary>The offer was declined: it shows again after the shorter client cooldown.</summary>
    public static void Cancel()
    {
        if (rewardVideoService == null) return;
        rewardVideoService.UnlockTime = DateTimeUtil.DeviceUnixTime + MasterDataManager.Setting.GetIntValue(DECLINE_INTERVAL_KEY) * 1000L;
    }

    /// <summary>
    /// A video was watched to the end: the coins fly from <paramref name="screenPosition"/> at
    /// once, the watch is reported (with the blocker), and the present of the answer is received;
    /// then <paramref name="onApiSuccess"/> gets the coins and the present. A failed report keeps
    /// the coins and receives no present.
    /// </summary>
    public static void ReceiveRewards(long watchedAt, Vector3? screenPosition, Action<int, PresentDataService> onApiSuccess)
    {
        int coin = MasterDataManager.Setting.GetIntValue(REWARD_COIN_KEY);
        CoreDataService.AddCoin(coin, screenPosition);
        ApiHandler.SendQueue<WatchFarmRewardVideoApi, WatchFarmRewardVideoApiResponse>(
            new WatchFarmRewardVideoApi { watchedAt = watchedAt },
            res =>
            {
                PresentDataService present = null;
                // while the tutorial holds traffic there is no answer and so no present
                if (res != null)
                {
                    present = PresentDataService.Create((PresentType)res.presentType, res.targetId, res.amount,
                        PresentDataService.ReceiveType.NO_ITEM_LIMIT, null);
                    present?.Receive(watchedAt, screenPosition);
                }
                onApiSuccess?.Invoke(coin, present);
            }, null, true);
    }

    /// <summary>Drops the timer: the tick and the level check do nothing until the next record.</summary>
    public static void Clear() => rewardVideoService = null;

}
