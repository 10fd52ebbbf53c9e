using Velmor.Engine;

namespace Velmor.Util;

// The attribution call of the social service; the attribution layer completes the class.
public static partial class AppsFlyerManager
{
    /// <summary>Follow-count event.</summary>
    public static void SendFollowCountEvent(int followCount) => Log.Warning("AppsflyerManager#SendFollowCountEvent()");
}
