using Velmor.Serialization;

namespace Velmor.UserData;

// The two records that never leave the device. Each is kept as the JSON bytes of its
// binding under its own key of the encrypted preference store: "localsavedata" and
// "developsetting". Keys missing from an older stored record keep the constructor's
// values; keys a newer writer added are skipped.

/// <summary>
/// The device-local save record: identity on this device, display language, notification
/// switches, volumes, notice-page freshness and the publisher login's account data.
/// </summary>
[Bound]
public class LocalSaveData
{
    /// <summary>User id on the game server; 0 while the device has none.</summary>
    public int userId;

    /// <summary>Uuid issued together with the user id.</summary>
    public string uuid;

    /// <summary>
    /// Display language, written by name. A stored record without it reads as JA; a record the
    /// save service creates afresh starts as ZH_TW instead.
    /// </summary>
    public Lang lang;

    /// <summary>The notification for ripe crops is off.</summary>
    public bool fieldCompletedNotificationDisabled;

    /// <summary>The notification for finished milk production is off.</summary>
    public bool milkCompletedNotificationDisabled;

    /// <summary>The notification for finished egg production is off.</summary>
    public bool eggCompletedNotificationDisabled;

    /// <summary>The notification for finished factory production is off.</summary>
    public bool factoryCompletedNotificationDisabled;

    /// <summary>The notification for an arrived train is off.</summary>
    public bool trainArrivedNotificationDisabled;

    /// <summary>Music volume, 0 (silent) to 1 (full).</summary>
    public float bgmVolume;

    /// <summary>Sound-effect volume, 0 to 1.</summary>
    public float seVolume;

    /// <summary>Device time (Unix ms) the notice page was last opened; 0 for never.</summary>
    public long noticeLastAccessed;

    /// <summary>The notice page's last-modification time (Unix ms) at the last check.</summary>
    public long noticeLastModified;

    /// <summary>Account provider of the publisher login; null until that login succeeds.</summary>
    public string providerId;

    /// <summary>Token the publisher login returned.</summary>
    public string providerToken;

    /// <summary>The player's user id at the publisher's channel.</summary>
    public string account;

    /// <summary>The publisher's channel id.</summary>
    public string channelId;

    /// <summary>The game's application id at the publisher; the save service drops a stored one on load.</summary>
    public string appId;

    /// <summary>
    /// The claim of a device transfer this device redeemed, shown by its next user creation to
    /// take the player over; null otherwise. A credential: never logged.
    /// </summary>
    public string transferClaim;

    public LocalSaveData()
    {
        bgmVolume = 1f;
        seVolume = 1f;
    }
}

/// <summary>Developer settings: which server list the client uses and a few tracing switches.</summary>
[Bound]
public class DevelopSettingData
{
    /// <summary>Server list in use, written by name.</summary>
    public ServerType serverType;

    /// <summary>Host of the developer's own server, used with <see cref="ServerType.INPUT"/>.</summary>
    public string host;

    /// <summary>When above 0, every API request asks the server to delay its answer this many seconds.</summary>
    public int apiSleepSec;

    /// <summary>API requests and answers are traced in the log.</summary>
    public bool networkTraceLogEnabled;

    /// <summary>The game's log output is on.</summary>
    public bool logEnabled;

    /// <summary>Packaged asset bundles are used instead of downloaded ones.</summary>
    public bool useLocalAb;

    /// <summary>Which server list the API client uses.</summary>
    public enum ServerType
    {
        /// <summary>The staging list.</summary>
        STAGE = 0,

        /// <summary>The development list.</summary>
        DEV = 1,

        /// <summary>A list built on <see cref="host"/>.</summary>
        INPUT = 2,
    }
}
