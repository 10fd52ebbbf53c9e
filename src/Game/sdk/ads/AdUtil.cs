using Velmor.Engine;

namespace Velmor.Util.Ad;

/// <summary>The places the game offers rewarded videos at, and the video SDK's placement of each.</summary>
public static class AdUtil
{
    /// <summary>The place a rewarded video is played for.</summary>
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

    /// <summary>The placement of a kind the table does not name.</summary>
    public const string PLACEMENT_DEFAULT = "DefaultRewardedVideo";

    /// <summary>The placement of each kind, as issued for the video SDK account (no entry for <see cref="Type.INVALID"/>).</summary>
    public static readonly IReadOnlyDictionary<Type, string> PLACEMENT_MAP = new Dictionary<Type, string>
    {
        [Type.SHORTEN_BUILD] = "b5e1c07a93d2f4",
        [Type.REFRESH_ORDER] = "c2a8d41e6f7b09",
        [Type.REWARD_QUEST] = "d9f03b7c15e8a2",
        [Type.TRAIN_LOAD] = "e47a92c0d3b6f1",
        [Type.DAILY_SHOP] = "f1c6e8b2a094d7",
        [Type.FARM_CM] = "default",
        [Type.OFFERWALL] = "a3d7f5e9c1b820",
    };

    /// <summary>The table's placement of the kind, else <see cref="PLACEMENT_DEFAULT"/>.</summary>
    public static string PlacementOf(Type type) => PLACEMENT_MAP.TryGetValue(type, out var placement) ? placement : PLACEMENT_DEFAULT;

    /// <summary>Whether videos may be offered at all: on every platform.</summary>
    public static bool AreRewardVideosAvailable()
    {
        const bool available = true;
        Log.Info(string.Format("AreRewardVideosAvailable: {0}", available));
        return available;
    }
}
