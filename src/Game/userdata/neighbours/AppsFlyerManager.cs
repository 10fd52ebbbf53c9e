using Velmor.Engine;

namespace Velmor.Util;

// The attribution calls of the wallet and the level-up. Nothing is delivered anywhere: each call
// writes its warning line only. The attribution layer completes the class.
public static partial class AppsFlyerManager
{
    /// <summary>Attribution level-up call.</summary>
    public static void SendAfLevelUpEvent(int newLevel) => Log.Warning("AppsflyerManager#SendLevelUpEvent()");

    /// <summary>Level milestone event; no level has an event name yet, so nothing is written.</summary>
    public static void SendLevelUpEvent(int level)
    {
    }

    public static void SendJewelCompensateItemEvent(int jewelCount) =>
        Log.Warning("AppsflyerManager#SendJwelCompensateItemEvent() Jewel_compensate_item");

    public static void SendJewelExpandGardenEvent(int jewelCount) =>
        Log.Warning("AppsflyerManager#SendJewelExpandGardenEvent() Jewel_expandgarden");

    public static void SendJewelExpandStorageEvent(int jewelCount) =>
        Log.Warning("AppsflyerManager#SendJewelExpandStorageEvent() Jewel_expandstorage");

    public static void SendJewelShopEvent(int jewelCount) =>
        Log.Warning("AppsflyerManager#SendJewelShopEvent() Jewel_shop");

    /// <summary>Costume-count event; no count has an event name yet, so nothing is written.</summary>
    public static void SendGetCostumeCountEvent(int count)
    {
    }
}
