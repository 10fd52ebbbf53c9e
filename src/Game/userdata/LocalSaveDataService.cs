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

    static LocalSaveData record;

    // Until Load has run the properties read and change an unsaved fresh record, written nowhere.
    static LocalSaveData preload;

    /// <summary>The record in use; set by <see cref="Load"/>, <see cref="Init"/> and <see cref="ClearAllData"/>.</summary>
    public static LocalSaveData entity
    {
        get { if (__Bridge_get_entity(out var __r)) return __r; return record; }
        internal set { if (__Bridge_set_entity(value)) return; record = value; }
    }

    static LocalSaveData Current { get { if (__Bridge_get_Current(out var __r)) return __r; return record ?? (preload ??= NewRecord()); } }

    static LocalSaveData NewRecord() { if (__Bridge_NewRecord(out var __r)) return __r; return new() { lang = GetInitialLang(), bgmVolume = 1f, seVolume = 1f }; }

    /// <summary>The language of a fresh record.</summary>
    public static Lang GetInitialLang() { if (__Bridge_GetInitialLang(out var __r)) return __r; return Lang.ZH_TW; }

    /// <summary>
    /// The player's language before the start-up load has run (the boot loader needs it): the
    /// record in use when there is one, else the stored record's, else a fresh record's. Reads
    /// the store without keeping or changing anything.
    /// </summary>
    public static Lang PeekLang()
    {
        if (__Bridge_PeekLang(out var __r)) return __r;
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
        if (__Bridge_Load()) return;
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
        if (__Bridge_Read(bytes, out var __r)) return __r;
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
        if (__Bridge_KeepUnreadable()) return;
        Log.Warning("LocalSaveData is unreadable; it is kept aside and a fresh record is made");
        PlayerPrefs.SetString(UNREADABLE_KEY, PlayerPrefs.GetString(PREFS_KEY, ""));
    }

    /// <summary>Makes, uses and writes a fresh record.</summary>
    public static void Init()
    {
        if (__Bridge_Init()) return;
        record = NewRecord();
        preload = null;
        Save();
        Log.Info(string.Format("Saved new local data with lang: {0}", record.lang));
    }

    /// <summary>Writes the record (without a record nothing is written).</summary>
    public static void Save()
    {
        if (__Bridge_Save()) return;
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
        if (__Bridge_ClearAllData()) return;
        StorageManager.DeleteAll();
        Init();
        LanguageManager.Init();
        MasterDataManager.ReloadLocalize();
        DevelopSettingService.Init();
    }

    /// <summary>Forgets the server account; everything else stays.</summary>
    public static void ClearUserId() { if (__Bridge_ClearUserId()) return; SetUserId(0, null); }

    /// <summary>Stores the server account and writes the record.</summary>
    public static void SetUserId(int userId, string uuid)
    {
        if (__Bridge_SetUserId(userId, uuid)) return;
        var data = Current;
        data.userId = userId;
        data.uuid = uuid;
        Save();
    }

    /// <summary>Stores the account a device transfer gave this device with the claim its next user creation shows, and writes the record.</summary>
    public static void SetTransferred(int userId, string uuid, string claim)
    {
        if (__Bridge_SetTransferred(userId, uuid, claim)) return;
        var data = Current;
        data.userId = userId;
        data.uuid = uuid;
        data.transferClaim = claim;
        Save();
    }

    /// <summary>The claim of a redeemed transfer the next user creation shows; null when none waits. Never logged.</summary>
    public static string transferClaim { get { if (__Bridge_get_transferClaim(out var __r)) return __r; return Current.transferClaim; } }

    /// <summary>The server has taken the transfer's claim: forgotten, and the record written.</summary>
    public static void ClearTransferClaim()
    {
        if (__Bridge_ClearTransferClaim()) return;
        if (Current.transferClaim == null) return;
        Current.transferClaim = null;
        Save();
    }

    /// <summary>The player's server user id; 0 when none is stored. (Tests set it without a write.)</summary>
    public static int userId
    {
        get { if (__Bridge_get_userId(out var __r)) return __r; return Current.userId; }
        internal set { if (__Bridge_set_userId(value)) return; Current.userId = value; }
    }

    /// <summary>The account uuid issued at user creation.</summary>
    public static string uuid { get { if (__Bridge_get_uuid(out var __r)) return __r; return Current.uuid; } }

    /// <summary>The display language. Setting it stores it.</summary>
    public static Lang lang
    {
        get { if (__Bridge_get_lang(out var __r)) return __r; return Current.lang; }
        set
        {
            if (__Bridge_set_lang(value)) return;
            Current.lang = value;
            Save();
        }
    }

    public static bool FieldCompletedNotificationEnabled
    {
        get { if (__Bridge_get_FieldCompletedNotificationEnabled(out var __r)) return __r; return !Current.fieldCompletedNotificationDisabled; }
        set
        {
            if (__Bridge_set_FieldCompletedNotificationEnabled(value)) return;
            Current.fieldCompletedNotificationDisabled = !value;
            Save();
        }
    }

    public static bool MilkCompletedNotificationEnabled
    {
        get { if (__Bridge_get_MilkCompletedNotificationEnabled(out var __r)) return __r; return !Current.milkCompletedNotificationDisabled; }
        set
        {
            if (__Bridge_set_MilkCompletedNotificationEnabled(value)) return;
            Current.milkCompletedNotificationDisabled = !value;
            Save();
        }
    }

    public static bool EggCompletedNotificationEnabled
    {
        get { if (__Bridge_get_EggCompletedNotificationEnabled(out var __r)) return __r; return !Current.eggCompletedNotificationDisabled; }
        set
        {
            if (__Bridge_set_EggCompletedNotificationEnabled(value)) return;
            Current.eggCompletedNotificationDisabled = !value;
            Save();
        }
    }

    public static bool FactoryCompletedNotificationEnabled
    {
        get { if (__Bridge_get_FactoryCompletedNotificationEnabled(out var __r)) return __r; return !Current.factoryCompletedNotificationDisabled; }
        set
        {
            if (__Bridge_set_FactoryCompletedNotificationEnabled(value)) return;
            Current.factoryCompletedNotificationDisabled = !value;
            Save();
        }
    }

    public static bool TrainArrivedNotificationEnabled
    {
        get { if (__Bridge_get_TrainArrivedNotificationEnabled(out var __r)) return __r; return !Current.trainArrivedNotificationDisabled; }
        set
        {
            if (__Bridge_set_TrainArrivedNotificationEnabled(value)) return;
            Current.trainArrivedNotificationDisabled = !value;
            Save();
        }
    }

    /// <summary>Music volume, 0 to 1.</summary>
    public static float BgmVolume
    {
        get { if (__Bridge_get_BgmVolume(out var __r)) return __r; return Current.bgmVolume; }
        set
        {
            if (__Bridge_set_BgmVolume(value)) return;
            Current.bgmVolume = value;
            Save();
        }
    }

    /// <summary>Sound-effect volume, 0 to 1.</summary>
    public static float SeVolume
    {
        get { if (__Bridge_get_SeVolume(out var __r)) return __r; return Current.seVolume; }
        set
        {
            if (__Bridge_set_SeVolume(value)) return;
            Current.seVolume = value;
            Save();
        }
    }

    // The publisher account: set by the publisher login, read by the user creation; kept in
    // memory until the next write.

    public static string providerId
    {
        get { if (__Bridge_get_providerId(out var __r)) return __r; return Current.providerId; }
        set { if (__Bridge_set_providerId(value)) return; Current.providerId = value; }
    }

    /// <summary>The publisher login token. Never logged.</summary>
    public static string providerToken
    {
        get { if (__Bridge_get_providerToken(out var __r)) return __r; return Current.providerToken; }
        set { if (__Bridge_set_providerToken(value)) return; Current.providerToken = value; }
    }

    public static string account
    {
        get { if (__Bridge_get_account(out var __r)) return __r; return Current.account; }
        set { if (__Bridge_set_account(value)) return; Current.account = value; }
    }

    public static string channelId
    {
        get { if (__Bridge_get_channelId(out var __r)) return __r; return Current.channelId; }
        set { if (__Bridge_set_channelId(value)) return; Current.channelId = value; }
    }

    /// <summary>The game's id at the publisher; dropped at every load.</summary>
    public static string appId
    {
        get { if (__Bridge_get_appId(out var __r)) return __r; return Current.appId; }
        set { if (__Bridge_set_appId(value)) return; Current.appId = value; }
    }
}
