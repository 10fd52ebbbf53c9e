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

namespace Velmor.Common
{
    public partial class ChannelUrlInstance
    {
        /// <summary>Starts fetching the channel table; the store-address layer fills it in (nothing is fetched yet).</summary>
        public void InitUrl() => Log.Info("ChannelUrlInstance.InitUrl");
    }
}
