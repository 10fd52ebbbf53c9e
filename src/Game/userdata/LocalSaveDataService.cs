using Velmor.Engine;
using Velmor.Master;
using Velmor.Util;
using Velmor.Util.Language;

namespace Velmor.UserData;

/// <summary>
/// Owner of the one record kept on the device between starts (<see cref="LocalSaveData"/>): the
/// server user id and uuid, the display language, notification switches, volumes, notice times
/// and the publisher-account fields. It is stored encrypted in the preference store under
/// "localsavedata". Most setters write at once; the publisher-account setters change the record
/// in memory only and are written by the next write.
/// The record holds the publisher login token: no field value of it ever goes to the log.
/// </summary>
public static partial class LocalSaveDataService
{
    /// <summary>Preference key of the record.</summary>
    public const string PREFS_KEY = "localsavedata";

    /// <summary>Where an entry that could not be read is kept before a fresh record replaces it.</summary>
    public const string UNREADABLE_KEY = "localsavedata.unreadable";

    static LocalSaveData stored;

    // A record of one flow's own (a test's, while tests run side by side), when one was given.
    static readonly AsyncLocal<LocalSaveData> flowRecord = new();
    static volatile bool anyFlowRecord;

    static LocalSaveData record
    {
        get => anyFlowRecord && flowRecord.Value is { } own ? own : stored;
        set
        {
            if (anyFlowRecord && flowRecord.Value != null) flowRecord.Value = value ?? new LocalSaveData();
            else stored = value;
        }
    }

    /// <summary>
    /// Gives this flow (the caller and whatever it awaits or starts) a device record of its own
    /// until the scope is disposed; nothing is loaded or saved for it by itself (tests).
    /// </summary>
    internal static IDisposable UseOwnRecord(LocalSaveData value)
    {
        var before = flowRecord.Value;
        anyFlowRecord = true;
        flowRecord.Value = value ?? new LocalSaveData();
        return new OwnRecordScope(before);
    }

    sealed class OwnRecordScope(LocalSaveData before) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            flowRecord.Value = before;
        }
    }

    // Until Load has run the properties read and change an unsaved fresh record, written nowhere.
    static LocalSaveData preload;

    /// <summary>The record in use; set by <see cref="Load"/>, <see cref="Init"/> and <see cref="ClearAllData"/>.</summary>
    public static LocalSaveData entity
    {
        get => record;
        internal set => record = value;
    }

    static LocalSaveData Current => record ?? (preload ??= NewRecord());

    static LocalSaveData NewRecord() => new() { lang = GetInitialLang(), bgmVolume = 1f, seVolume = 1f };

    /// <summary>The language of a fresh record.</summary>
    public static Lang GetInitialLang() => Lang.ZH_TW;

    /// <summary>
    /// The player's language before the start-up load has run (the boot loader needs it): the
    /// record in use when there is one, else the stored record's, else a fresh record's. Reads
    /// the store without keeping or changing anything.
    /// </summary>
    public static Lang PeekLang()
    {
        if (record != null) return record.lang;
        try
        {
            var bytes = StorageManager.Load(PREFS_KEY);
            var stored = bytes == null ? null : JsonUtil.ToObject<LocalSaveData>(bytes);
            if (stored != null) return stored.lang;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("LocalSaveData could not be read for its language: " + e.GetType().Name);
        }
        return GetInitialLang();
    }

    /// <summary>
    /// Start-up load, once the JSON set-up has run: developer settings at their defaults, the
    /// stored record (or a fresh one, written at once), the display language from it and the
    /// packaged master tables. A stored <c>appId</c> is dropped: it is valid for one run only.
    /// </summary>
    public static void Load()
    {
        DevelopSettingService.Init();

        var bytes = StorageManager.Load(PREFS_KEY);
        var loaded = bytes == null ? null : Read(bytes);
        if (loaded != null)
        {
            Log.Info("LocalSaveData loaded");
            record = loaded;
            record.appId = null;
        }
        else
        {
            if (PlayerPrefs.HasKey(PREFS_KEY)) KeepUnreadable();
            Init();
        }

        LanguageManager.Init();
        MasterDataManager.LoadAllFromJson();
    }

    static LocalSaveData Read(byte[] bytes)
    {
        try
        {
            return JsonUtil.ToObject<LocalSaveData>(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the reader's message names a position only, never the text
            Log.Warning("LocalSaveData could not be read: " + e.GetType().Name);
            return null;
        }
    }

    // An entry that is there but does not read is kept aside, so the account it may hold can
    // still be recovered by hand; the fresh record then takes the key.
    static void KeepUnreadable()
    {
        Log.Warning("LocalSaveData is unreadable; it is kept aside and a fresh record is made");
        PlayerPrefs.SetString(UNREADABLE_KEY, PlayerPrefs.GetString(PREFS_KEY, ""));
    }

    /// <summary>Makes, uses and writes a fresh record.</summary>
    public static void Init()
    {
        record = NewRecord();
        preload = null;
        Save();
        Log.Info(string.Format("Saved new local data with lang: {0}", record.lang));
    }

    /// <summary>Writes the record (without a record nothing is written).</summary>
    public static void Save()
    {
        if (record == null) return;
        var bytes = JsonUtil.ToJsonBytes(record);
        Log.Info("LocalSaveData save");
        StorageManager.Save(PREFS_KEY, bytes);
    }

    /// <summary>
    /// Wipes the whole preference store (the developer settings with it) and starts afresh in the
    /// language of a fresh record.
    /// </summary>
    public static void ClearAllData()
    {
        StorageManager.DeleteAll();
        Init();
        LanguageManager.Init();
        MasterDataManager.ReloadLocalize();
        DevelopSettingService.Init();
    }

    /// <summary>Forgets the server account; everything else stays.</summary>
    public static void ClearUserId() => SetUserId(0, null);

    /// <summary>Stores the server account and writes the record.</summary>
    public static void SetUserId(int userId, string uuid)
    {
        var data = Current;
        data.userId = userId;
        data.uuid = uuid;
        Save();
    }

    /// <summary>Stores the account a device transfer gave this device with the claim its next user creation shows, and writes the record.</summary>
    public static void SetTransferred(int userId, string uuid, string claim)
    {
        var data = Current;
        data.userId = userId;
        data.uuid = uuid;
        data.transferClaim = claim;
        Save();
    }

    /// <summary>The claim of a redeemed transfer the next user creation shows; null when none waits. Never logged.</summary>
    public static string transferClaim => Current.transferClaim;

    /// <summary>The server has taken the transfer's claim: forgotten, and the record written.</summary>
    public static void ClearTransferClaim()
    {
        if (Current.transferClaim == null) return;
        Current.transferClaim = null;
        Save();
    }

    /// <summary>The player's server user id; 0 when none is stored. (Tests set it without a write.)</summary>
    public static int userId
    {
        get => Current.userId;
        internal set => Current.userId = value;
    }

    /// <summary>The account uuid issued at user creation.</summary>
    public static string uuid => Current.uuid;

    /// <summary>The display language. Setting it stores it.</summary>
    public static Lang lang
    {
        get => Current.lang;
        set
        {
            Current.lang = value;
            Save();
        }
    }

    public static bool FieldCompletedNotificationEnabled
    {
        get => !Current.fieldCompletedNotificationDisabled;
        set
        {
            Current.fieldCompletedNotificationDisabled = !value;
            Save();
        }
    }

    public static bool MilkCompletedNotificationEnabled
    {
        get => !Current.milkCompletedNotificationDisabled;
        set
        {
            Current.milkCompletedNotificationDisabled = !value;
            Save();
        }
    }

    public static bool EggCompletedNotificationEnabled
    {
        get => !Current.eggCompletedNotificationDisabled;
        set
        {
            Current.eggCompletedNotificationDisabled = !value;
            Save();
        }
    }

    public static bool FactoryCompletedNotificationEnabled
    {
        get => !Current.factoryCompletedNotificationDisabled;
        set
        {
            Current.factoryCompletedNotificationDisabled = !value;
            Save();
        }
    }

    public static bool TrainArrivedNotificationEnabled
    {
        get => !Current.trainArrivedNotificationDisabled;
        set
        {
            Current.trainArrivedNotificationDisabled = !value;
            Save();
        }
    }

    /// <summary>Music volume, 0 to 1.</summary>
    public static float BgmVolume
    {
        get => Current.bgmVolume;
        set
        {
            Current.bgmVolume = value;
            Save();
        }
    }

    /// <summary>Sound-effect volume, 0 to 1.</summary>
    public static float SeVolume
    {
        get => Current.seVolume;
        set
        {
            Current.seVolume = value;
            Save();
        }
    }

    // The publisher account: set by the publisher login, read by the user creation; kept in
    // memory until the next write.

    public static string providerId
    {
        get => Current.providerId;
        set => Current.providerId = value;
    }

    /// <summary>The publisher login token. Never logged.</summary>
    public static string providerToken
    {
        get => Current.providerToken;
        set => Current.providerToken = value;
    }

    public static string account
    {
        get => Current.account;
        set => Current.account = value;
    }

    public static string channelId
    {
        get => Current.channelId;
        set => Current.channelId = value;
    }

    /// <summary>The game's id at the publisher; dropped at every load.</summary>
    public static string appId
    {
        get => Current.appId;
        set => Current.appId = value;
    }
}
