using System.Globalization;
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.Util;
using Velmor.Util.Ab;
using ServerType = Velmor.UserData.DevelopSettingData.ServerType;

namespace Velmor.UserData;

/// <summary>
/// The developers' settings (server, artificial delay, request tracing, engine logging, packaged
/// asset bundles), edited in the debug layer and stored encrypted under "developsetting". At
/// start-up the record is reset to its defaults; a development build then reads the stored one
/// back (<see cref="LoadSaved"/>), and applying it sets the URL list, the request switches, the
/// logger and the asset-bundle switch.
/// </summary>
public static class DevelopSettingService
{
    public const string prefsKey = "developsetting";

    /// <summary>The developer host used when none is stored: the local server's address.</summary>
    public const string DEFAULT_HOST = "127.0.0.1:58410";

    /// <summary>The record in use; none until <see cref="Init"/> or <see cref="Load"/>.</summary>
    public static DevelopSettingData entity { get; private set; }

    public static ServerType serverType => entity?.serverType ?? ServerType.STAGE;
    public static string host => entity?.host;
    public static int apiSleepSec => entity?.apiSleepSec ?? 0;
    public static bool networkTraceLogEnabled => entity?.networkTraceLogEnabled ?? false;
    public static bool logEnabled => entity?.logEnabled ?? false;
    public static bool useLocalAb => entity?.useLocalAb ?? false;

    /// <summary>Defaults (at every start and after a wipe), logged.</summary>
    public static void Init()
    {
        InitRelease();
        Log.Info("DevelopSetting Init " + JsonUtil.ToJson(entity));
    }

    /// <summary>A record of the constructor values.</summary>
    public static void InitRelease() => entity = new DevelopSettingData();

    /// <summary>Reads the stored record (or makes one with the default host) and applies it.</summary>
    public static void Load(bool defaultLogEnabled)
    {
        var loaded = ReadStored();
        if (loaded != null)
        {
            entity = loaded;
            entity.host ??= DEFAULT_HOST;
        }
        else
        {
            Log.Info("DevelopSetting created");
            entity = new DevelopSettingData { host = DEFAULT_HOST, logEnabled = defaultLogEnabled };
        }
        UpdateData();
    }

    /// <summary>
    /// A development build's start: the settings a developer saved in an earlier run are read back and
    /// applied. Without a stored (readable) record the defaults of <see cref="Init"/> stay, unapplied,
    /// as in a release start. True when a stored record was applied.
    /// </summary>
    public static bool LoadSaved()
    {
        var loaded = ReadStored();
        if (loaded == null) return false;
        entity = loaded;
        entity.host ??= DEFAULT_HOST;
        UpdateData();
        return true;
    }

    static DevelopSettingData ReadStored()
    {
        var bytes = StorageManager.Load(prefsKey);
        if (bytes == null) return null;
        try
        {
            var loaded = JsonUtil.ToObject<DevelopSettingData>(bytes);
            JsonLogUtil.Log("DevelopSetting loaded", bytes);
            return loaded;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("DevelopSetting could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Stores and applies the popup's values. A change of server (type or host) first wipes
    /// every stored preference, the player's local record included. True when the game must
    /// return to the title scene: after a server change or a change of the bundle switch.
    /// </summary>
    public static bool Save(ServerType serverType, string serverUrl, string sleepSec, bool networkLogEnabled, bool logEnabled, bool useLocalAb)
    {
        var current = entity ?? new DevelopSettingData();
        bool result;
        if (serverType != current.serverType || !string.Equals(serverUrl, current.host, StringComparison.Ordinal))
        {
            LocalSaveDataService.ClearAllData();
            result = true;
        }
        else
        {
            result = useLocalAb != current.useLocalAb;
        }

        var data = entity ??= new DevelopSettingData();
        data.serverType = serverType;
        data.host = serverUrl;
        data.apiSleepSec = ParseSleep(sleepSec, data.apiSleepSec);
        data.networkTraceLogEnabled = networkLogEnabled;
        data.logEnabled = logEnabled;
        data.useLocalAb = useLocalAb;

        var bytes = JsonUtil.ToJsonBytes(data);
        JsonLogUtil.Log("DevelopSetting save", bytes);
        StorageManager.Save(prefsKey, bytes);
        Log.Info("LogEnabled Save " + logEnabled);

        UpdateData();
        return result;
    }

    // A delay that is not a whole number of seconds (or is negative) keeps the value in use.
    static int ParseSleep(string text, int keep)
    {
        if (int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sec) && sec >= 0) return sec;
        Log.Warning(string.Format("DevelopSetting: delay \"{0}\" is not a whole number of seconds; keeping {1}", text, keep));
        return keep;
    }

    /// <summary>Applies the record: URL list, request switches, engine logger, packaged bundles.</summary>
    public static void UpdateData()
    {
        var data = entity ??= new DevelopSettingData();
        UrlListManager.CurrentNew = data.serverType switch
        {
            ServerType.STAGE => UrlListManager.STAGING,
            ServerType.DEV => UrlListManager.DEVELOP,
            _ => UrlListManager.UrlList.CreateLocalServer(data.host),
        };
        Log.Info(string.Format("Server {0} {1}", data.serverType, UrlListManager.ApiServer));

        ApiConstants.API_SLEEP_SEC = data.apiSleepSec;
        ApiConstants.NETWORK_TRACE_LOG = data.networkTraceLogEnabled;
        Log.Enabled = data.logEnabled;
        // the record alone decides
        AssetBundleManager.useLocalFile = data.useLocalAb;
    }
}
