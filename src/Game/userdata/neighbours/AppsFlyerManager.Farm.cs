using Velmor.Engine;

namespace Velmor.Util;

// The attribution calls of the warehouse expansion and the crop fields; log lines only.
public static partial class AppsFlyerManager
{
    static readonly Dictionary<int, string> ExpandStorageKeyDict =
        new[] { 110, 200, 300, 405, 510, 600, 700, 800, 900, 1000 }.ToDictionary(n => n, n => "expandstorage" + n);

    /// <summary>Storage-size milestone after an expansion; the event name is empty for a capacity without one.</summary>
    public static void SendExpandStoragEvent(int count) =>
        Log.Warning("AppsflyerManager#SendExpandStoragEvent() " + (ExpandStorageKeyDict.TryGetValue(count, out var name) ? name : ""));

    public static void SendJewelShortenCropWaitEvent(int jewelCount) =>
        Log.Warning("AppsflyerManager#SendJewelShortenCropWaitEvent() Jewel_shorten_crop_wait");

    public static void SendJewelShortenItemWaitEvent(int jewelCount) =>
        Log.Warning("AppsflyerManager#SendJewelShortenItemWaitEvent() Jewel_shorten_item_wait");
}
