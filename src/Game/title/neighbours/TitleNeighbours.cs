using Velmor.Engine;
using Velmor.Net.Api;

// The least of later layers that the start-up and title scenes call. The layers that build them
// replace these files and keep the members used here.

namespace Velmor.Util
{
    // the attribution calls of the login chain: log lines only until the attribution layer lands
    public static partial class AppsFlyerManager
    {
        public static void SetUserId(int userId) => Log.Info("AppsflyerManager#SetUserId()");

        public static void Init() => Log.Info("AppsflyerManager#Init()");

        public static void SendLoginEvent() => Log.Info("AppsflyerManager#SendLoginEvent()");

        public static void GenerateInviteLink() => Log.Info("AppsflyerManager#GenerateInviteLink()");
    }
}

namespace Velmor.Common
{
    /// <summary>The rewarded-video manager as the title starts it; the ads layer grows it.</summary>
    public partial class TvRewardViewManager
    {
        static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineWorld, TvRewardViewManager> instances = new();

        public static TvRewardViewManager Instance => instances.GetValue(EngineWorld.Current, _ => new TvRewardViewManager());

        public bool isInitialized { get; private set; }

        public void Initialize() => isInitialized = true;
    }

}
