using Velmor.Master;

namespace Velmor.UserData;

/// <summary>
/// The cooldown of one reward-video kind: after a video of the kind, the next one may be
/// watched only once <see cref="IntervalSec"/> has passed. Lives in memory only; the next
/// login's reward-video record brings the last watch times anew.
/// </summary>
public class RewardVideoService
{
    /// <summary>Raised whenever <see cref="UnlockTime"/> is set, also to the value it had.</summary>
    public event Action onUnlockTimeUpdated;

    long unlockTime;

    /// <summary>The cooldown in seconds, read from the master setting when the timer is made.</summary>
    public int IntervalSec { get; }

    /// <summary>Earliest device time (Unix ms) of the next video; 0 = at once.</summary>
    public long UnlockTime
    {
        get => unlockTime;
        set
        {
            unlockTime = value;
            onUnlockTimeUpdated?.Invoke();
        }
    }

    /// <param name="intervalSettingKey">Master setting holding the cooldown seconds.</param>
    /// <param name="lastWatchTime">Last watch (Unix ms), 0 = never.</param>
    public RewardVideoService(string intervalSettingKey, long lastWatchTime)
    {
        IntervalSec = MasterDataManager.Setting.GetIntValue(intervalSettingKey);
        unlockTime = Velmor.Rules.RewardVideos.UnlockTime(lastWatchTime, IntervalSec);
    }

    public bool CanWatchVideo(long deviceTime) => deviceTime >= UnlockTime;

    /// <summary>A video was watched to the end at <paramref name="deviceTime"/>.</summary>
    public void SetWatchTime(long deviceTime) => UnlockTime = deviceTime + IntervalSec * 1000L;
}
