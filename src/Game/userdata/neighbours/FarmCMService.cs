namespace Velmor.UserData;

// The farm commercial's cooldown timer, as the reward-video record hands it over. The farm
// commercial service completes the class (status, reward, per-frame tick).
public static partial class FarmCMService
{
    /// <summary>The farm commercial's timer; none before the reward-video record arrives.</summary>
    public static RewardVideoService rewardVideoService { get; private set; }

    /// <summary>Makes the timer from the last watch time (0 = never).</summary>
    public static RewardVideoService Init(long lastWatchTime)
    {
        rewardVideoService = new RewardVideoService("farm_cm_interval_sec", lastWatchTime);
        return rewardVideoService;
    }
}
