using Velmor.Engine;

namespace Velmor.Util;

// What the player services use of the ads layer: the reward-video kinds and the platform test.
// The ads layer completes the class.
public static partial class AdUtil
{
    /// <summary>The placement a rewarded video is played for.</summary>
    public enum Type
    {
        INVALID = -1,
        SHORTEN_BUILD = 0,
        REFRESH_ORDER = 1,
        REWARD_QUEST = 2,
        TRAIN_LOAD = 3,
        DAILY_SHOP = 4,
        FARM_CM = 5,
        OFFERWALL = 6,
    }

    /// <summary>Whether the platform can play reward videos; every platform can.</summary>
    public static bool AreRewardVideosAvailable()
    {
        const bool available = true;
        Log.Info(string.Format("AreRewardVideosAvailable: {0}", available));
        return available;
    }
}
