using Velmor.Engine;
using Velmor.Net.Api;

// The least of later layers that the start-up and title scenes call. The layers that build them
// replace these files and keep the members used here.

namespace Velmor.UserData
{
    /// <summary>Device transfer: the title installs the callback through which a transfer reports its result.</summary>
    public static partial class ModelChangeService
    {
        /// <summary>Called with the transfer's outcome (and its error, when a request failed); none while no title is shown.</summary>
        public static Action<bool, ApiResponseError> OnChangeResult { get; set; }
    }
}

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

    public partial class ChannelUrlInstance
    {
        /// <summary>Starts fetching the channel table; the store-address layer fills it in (nothing is fetched yet).</summary>
        public void InitUrl() => Log.Info("ChannelUrlInstance.InitUrl");
    }
}
