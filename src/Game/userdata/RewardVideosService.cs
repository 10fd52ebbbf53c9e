using Velmor.Util.Ad;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The reward videos of the player: the global switch, the cooldown timers of the four kinds that
/// have one (order refresh, train load, farm commercial, offer wall) and the daily counts the
/// server reports, all rebuilt from the reward-video record at each login. Sends nothing.
/// </summary>
public static class RewardVideosService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public Dictionary<AdUtil.Type, RewardVideoService> typeDic = new();
        public long _questDailyWatchCount;
        public long _shopDailyWatchCount;
        public bool enabled;
        public long previousTrainUnlockTime;
    }

    static Records Held => ClientRecords.Current.RewardVideosService;

    /// <summary>The timers by kind; empty until a record has been set.</summary>
    public static Dictionary<AdUtil.Type, RewardVideoService> typeDic { get => Held.typeDic; private set => Held.typeDic = value; }

    /// <summary>Quest videos left today (read and set by the video quest).</summary>
    public static long _questDailyWatchCount { get => Held._questDailyWatchCount; set => Held._questDailyWatchCount = value; }

    /// <summary>Offer-wall videos left today (read and set by the offer wall).</summary>
    public static long _shopDailyWatchCount { get => Held._shopDailyWatchCount; set => Held._shopDailyWatchCount = value; }

    /// <summary>The record's switch.</summary>
    public static bool enabled { get => Held.enabled; private set => Held.enabled = value; }

    /// <summary>The train-load timer's unlock time before the last train-load video.</summary>
    public static long previousTrainUnlockTime { get => Held.previousTrainUnlockTime; private set => Held.previousTrainUnlockTime = value; }

    /// <summary>The login record; none reads as "switched off, never watched".</summary>
    public static RewardVideosData entity
    {
        set
        {
            var data = value ?? new RewardVideosData();
            enabled = data.enabled;
            var farm = FarmCMService.Init(data.farm);
            var offerWall = OfferWallService.Init(data.shop);
            typeDic = new Dictionary<AdUtil.Type, RewardVideoService>
            {
                [AdUtil.Type.REFRESH_ORDER] = new RewardVideoService("reward_video_interval_sec_order_refresh", data.orderRefresh),
                [AdUtil.Type.TRAIN_LOAD] = new RewardVideoService("reward_video_interval_sec_train_load", data.trainLoad),
                [AdUtil.Type.FARM_CM] = farm,
                [AdUtil.Type.OFFERWALL] = offerWall,
            };
            _questDailyWatchCount = data.remainingQuestDailyWatchCount;
            _shopDailyWatchCount = data.remainingShopDailyWatchCount;
            previousTrainUnlockTime = 0;
        }
    }

    /// <summary>A video of that kind was watched to the end; kinds without a timer change nothing.</summary>
    public static void SetWatchTime(AdUtil.Type type, long deviceTime)
    {
        if (!typeDic.TryGetValue(type, out var timer)) return;
        Log.Info(string.Format("RewardVideoService SetWatchTime {0} {1}", type, deviceTime));
        if (type == AdUtil.Type.TRAIN_LOAD) previousTrainUnlockTime = timer.UnlockTime;
        timer.SetWatchTime(deviceTime);
    }

    /// <summary>The global test: videos switched on for the player and playable here.</summary>
    public static bool CanWatchVideo() => enabled && AdUtil.AreRewardVideosAvailable();

    /// <summary>The global test and, for a kind with a timer, its cooldown.</summary>
    public static bool CanWatchVideo(AdUtil.Type type, long deviceTime)
    {
        if (!CanWatchVideo()) return false;
        return !typeDic.TryGetValue(type, out var timer) || timer.CanWatchVideo(deviceTime);
    }

    /// <summary>The cooldown of a kind with a timer; 0 for a kind without one.</summary>
    public static int GetIntervalSec(AdUtil.Type type) => typeDic.TryGetValue(type, out var timer) ? timer.IntervalSec : 0;

    /// <summary>Gives the last train-load video back (the server refused the load it paid for).</summary>
    public static void RestoreTrainLoadTime()
    {
        if (typeDic.TryGetValue(AdUtil.Type.TRAIN_LOAD, out var timer)) timer.UnlockTime = previousTrainUnlockTime;
        previousTrainUnlockTime = 0;
    }
}
