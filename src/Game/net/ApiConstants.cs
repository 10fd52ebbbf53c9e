namespace Velmor.Net.Api;

/// <summary>Time-outs, waits, trace and debug switches of the request pipeline.</summary>
public static class ApiConstants
{
    /// <summary>Trace lines of the pipeline; the developer settings copy their trace switch here.</summary>
    public static bool NETWORK_TRACE_LOG = true;

    /// <summary>When above 0, "?sleep=" and the value go on each call's address (developer settings).</summary>
    public static int API_SLEEP_SEC = 0;

    /// <summary>Time-out of the notice site's "Last-Modified" check.</summary>
    public static readonly int SITE_HEAD_TIME_OUT_SEC = 3;

    /// <summary>Time-out of every API attempt and web image; asset bundles use twice it.</summary>
    public static readonly int TIME_OUT_SEC = 30;

    /// <summary>Seconds of game clock before the one retry.</summary>
    public static readonly int RETRY_SEC = 4;

    /// <summary>Seconds of quiet after the last batch action before the pending batch is sent.</summary>
    public static readonly int BATCH_FLUSH_SEC = 5;

    /// <summary>Debug: every call is sent twice.</summary>
    public static bool DEBUG_DOUBLE_REQUEST = false;

    /// <summary>Debug: every batch action travels in a batch of its own.</summary>
    public static bool DEBUG_ACTION_SPRIT = false;

    /// <summary>Debug, one-shot: the next call goes to the bare base address and fails.</summary>
    public static bool DEBUG_FORCE_NETWORK_ERROR = false;

    /// <summary>Debug: making an error does not clear the queue.</summary>
    public static bool DEBUG_DISABLE_NETWORKMANAGER_CLEAR_ALL = false;

    /// <summary>The game's own request and answer headers, lower case as they go on the wire.</summary>
    public static class HeaderName
    {
        public static readonly string CLIENT = Wire("X-VORA-CLIENT");
        public static readonly string APP_VERSION = Wire("X-VORA-APP-VERSION");
        public static readonly string PLATFORM = Wire("X-VORA-PLATFORM");
        public static readonly string SESSION_ID = Wire("X-VORA-SESSION-ID");
        public static readonly string DEVICE_TIME = Wire("X-VORA-DEVICE-TIME");
        public static readonly string RETRY = Wire("X-VORA-RETRY");
        public static readonly string ERROR_CODE = Wire("X-VORA-ERROR-CODE");
        public static readonly string MASTER_JSON_VERSION = Wire("X-VORA-MASTER-JSON-VERSION");
        public static readonly string ASSET_BUNDLE_VERSION = Wire("X-VORA-ASSET-BUNDLE-VERSION");

        static string Wire(string name) => name.ToLowerInvariant();
    }
}
