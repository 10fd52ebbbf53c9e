using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;

namespace Velmor.Game.Tests.Session;

[Collection(SessionCollection.Name)]
public class LocalSaveDataServiceTests
{
    const string Token = "tok-SECRET-7f3a";

    // The start-up load reads the packaged tables; these tests give it none.
    sealed class NoPackagedTables : IDisposable
    {
        readonly Func<string, string> packaged = MasterDataManager.LoadPackagedText;

        public NoPackagedTables() => MasterDataManager.LoadPackagedText = _ => null;

        public void Dispose() => MasterDataManager.LoadPackagedText = packaged;
    }

    static LocalSaveData Stored()
    {
        var bytes = StorageManager.Load(LocalSaveDataService.PREFS_KEY);
        return bytes == null ? null : JsonUtil.ToObject<LocalSaveData>(bytes);
    }

    static void Restart()
    {
        LocalSaveDataService.entity = null;
        LocalSaveDataService.Load();
    }

    [Fact]
    public void AFirstStartWritesAFreshRecordInTraditionalChinese()
    {
        using var h = new SessionHarness();
        using var _ = new NoPackagedTables();
        LocalSaveDataService.Load();

        var stored = Stored();
        Assert.Equal((Lang.ZH_TW, 1f, 1f, 0, null), (stored.lang, stored.bgmVolume, stored.seVolume, stored.userId, stored.uuid));
        Assert.True(LocalSaveDataService.FieldCompletedNotificationEnabled && LocalSaveDataService.MilkCompletedNotificationEnabled
            && LocalSaveDataService.EggCompletedNotificationEnabled && LocalSaveDataService.FactoryCompletedNotificationEnabled
            && LocalSaveDataService.TrainArrivedNotificationEnabled);
        Assert.Equal(Lang.ZH_TW, LanguageManager.CurrentLang.lang);
        Assert.Contains("Saved new local data with lang: ZH_TW", h.Capture.Messages(LogType.Log));
        Assert.NotNull(DevelopSettingService.entity);
    }

    [Fact]
    public void PublisherFieldsAreWrittenOnlyByTheNextWriteAndTheTokenIsNeverLogged()
    {
        using var h = new SessionHarness();
        using var _ = new NoPackagedTables();
        LocalSaveDataService.Load();

        LocalSaveDataService.providerToken = Token;
        Assert.Null(Stored().providerToken);
        Restart();
        Assert.Null(LocalSaveDataService.providerToken);

        LocalSaveDataService.providerToken = Token;
        LocalSaveDataService.appId = "app-1";
        LocalSaveDataService.BgmVolume = 0.25f;
        Assert.Equal((Token, 0.25f), (Stored().providerToken, Stored().bgmVolume));

        // the application id holds for one run only
        Restart();
        Assert.Equal(Token, LocalSaveDataService.providerToken);
        Assert.Null(LocalSaveDataService.appId);
        Assert.DoesNotContain(h.Capture.Entries, e => e.Message.Contains(Token) || e.Message.Contains("app-1"));
    }

    [Fact]
    public void SwitchesAreStoredAsDisabledFlags()
    {
        using var h = new SessionHarness();
        using var _ = new NoPackagedTables();
        LocalSaveDataService.Load();
        LocalSaveDataService.EggCompletedNotificationEnabled = false;
        LocalSaveDataService.lang = Lang.EN;
        var stored = Stored();
        Assert.True(stored.eggCompletedNotificationDisabled);
        Assert.False(stored.fieldCompletedNotificationDisabled);
        Assert.Equal(Lang.EN, stored.lang);
    }

    [Fact]
    public void ForgettingTheUserKeepsEverythingElse()
    {
        using var h = new SessionHarness();
        using var _ = new NoPackagedTables();
        LocalSaveDataService.Load();
        LocalSaveDataService.SetUserId(123, "uuid-1");
        LocalSaveDataService.SeVolume = 0.5f;
        Assert.Equal((123, "uuid-1"), (Stored().userId, Stored().uuid));

        LocalSaveDataService.ClearUserId();
        var stored = Stored();
        Assert.Equal((0, null, 0.5f, Lang.ZH_TW), (stored.userId, stored.uuid, stored.seVolume, stored.lang));
    }

    [Fact]
    public void ClearingAllDataAlsoRemovesTheDeveloperSettings()
    {
        using var h = new SessionHarness();
        using var _ = new NoPackagedTables();
        LocalSaveDataService.Load();
        LocalSaveDataService.lang = Lang.JA;
        StorageManager.Save(DevelopSettingService.prefsKey, JsonUtil.ToJsonBytes(new DevelopSettingData { apiSleepSec = 3 }));

        LocalSaveDataService.ClearAllData();
        Assert.Null(StorageManager.Load(DevelopSettingService.prefsKey));
        Assert.Equal(Lang.ZH_TW, Stored().lang);
        Assert.Equal(Lang.ZH_TW, LanguageManager.CurrentLang.lang);
        Assert.Equal(0, DevelopSettingService.apiSleepSec);
    }

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData(null)]
    [InlineData("crafted")]
    public void AnUnreadableRecordIsKeptAsideAndAFreshOneUsed(string entry)
    {
        using var h = new SessionHarness();
        using var _ = new NoPackagedTables();
        // a stored entry that decodes but is not a record (null: bytes that are no JSON)
        entry ??= StorageManager.Encode(System.Text.Encoding.UTF8.GetBytes("{\"userId\":\"x"));
        // a crafted entry whose 65 KB inflate to 48 MiB, past the inflate limit
        if (entry == "crafted") entry = System.Text.Encoding.ASCII.GetString(Velmor.Game.Tests.Net.AnswerHardeningTests.Fixture("localsavedata-inflates-48mib.txt"));
        PlayerPrefs.SetString(LocalSaveDataService.PREFS_KEY, entry);

        long before = GC.GetAllocatedBytesForCurrentThread();
        LocalSaveDataService.Load();
        // the crafted entry is dropped at the inflate limit, not inflated whole
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 3L * CompressUtil.MAX_INFLATED_LENGTH);
        Assert.Equal(entry, PlayerPrefs.GetString(LocalSaveDataService.UNREADABLE_KEY, null));
        Assert.Equal(0, LocalSaveDataService.userId);
        Assert.Equal(Lang.ZH_TW, Stored().lang);
    }

    [Fact]
    public void BeforeTheLoadNothingIsWritten()
    {
        using var h = new SessionHarness();
        LocalSaveDataService.lang = Lang.EN;
        Assert.Equal(Lang.EN, LocalSaveDataService.lang);
        Assert.False(PlayerPrefs.HasKey(LocalSaveDataService.PREFS_KEY));
    }
}

[Collection(SessionCollection.Name)]
public class DevelopSettingServiceTests
{
    sealed class Restore : IDisposable
    {
        readonly bool log = Log.Enabled;
        readonly UrlListManager.UrlList urls = UrlListManager.CurrentNew;

        public void Dispose()
        {
            Log.Enabled = log;
            UrlListManager.CurrentNew = urls;
            AssetBundleManager.useLocalFile = false;
        }
    }

    static void Prepare()
    {
        MasterDataManager.LoadPackagedText = _ => null;
        LocalSaveDataService.Load();
        LocalSaveDataService.SetUserId(42, "u");
        DevelopSettingService.Load(true);
        Log.Enabled = true;
    }

    [Fact]
    public void ANewRecordGetsTheDefaultHostAndIsApplied()
    {
        using var h = new SessionHarness();
        using var r = new Restore();
        var packaged = MasterDataManager.LoadPackagedText;
        try
        {
            Prepare();
            Assert.Equal((DevelopSettingService.DEFAULT_HOST, true), (DevelopSettingService.host, DevelopSettingService.logEnabled));
            Assert.Same(UrlListManager.STAGING, UrlListManager.CurrentNew);
            Assert.False(ApiConstants.NETWORK_TRACE_LOG);
            Assert.Contains("DevelopSetting created", h.Capture.Messages(LogType.Log));
        }
        finally
        {
            MasterDataManager.LoadPackagedText = packaged;
        }
    }

    [Theory]
    // only the log switch: nothing wiped, no return to the title
    [InlineData(DevelopSettingData.ServerType.STAGE, null, false, false, false)]
    // another host (or type): every preference wiped, back to the title
    [InlineData(DevelopSettingData.ServerType.STAGE, "10.0.0.9:1", false, true, true)]
    [InlineData(DevelopSettingData.ServerType.DEV, null, false, true, true)]
    // only the packaged-bundle switch: back to the title, nothing wiped
    [InlineData(DevelopSettingData.ServerType.STAGE, null, true, false, true)]
    public void SavingTellsWhetherToReturnToTheTitle(DevelopSettingData.ServerType type, string host, bool localAb, bool wiped, bool result)
    {
        using var h = new SessionHarness();
        using var r = new Restore();
        var packaged = MasterDataManager.LoadPackagedText;
        try
        {
            Prepare();
            host ??= DevelopSettingService.host;
            Assert.Equal(result, DevelopSettingService.Save(type, host, "2", true, false, localAb));

            Assert.Equal(wiped ? 0 : 42, LocalSaveDataService.userId);
            var stored = JsonUtil.ToObject<DevelopSettingData>(StorageManager.Load(DevelopSettingService.prefsKey));
            Assert.Equal((type, host, 2, true, false, localAb),
                (stored.serverType, stored.host, stored.apiSleepSec, stored.networkTraceLogEnabled, stored.logEnabled, stored.useLocalAb));
            // applied at once: the logger follows the switch, the bundle switch follows the record alone
            Assert.False(Log.Enabled);
            Assert.Equal(localAb, AssetBundleManager.useLocalFile);
            Assert.Equal(2, ApiConstants.API_SLEEP_SEC);
            Assert.True(ApiConstants.NETWORK_TRACE_LOG);
        }
        finally
        {
            MasterDataManager.LoadPackagedText = packaged;
        }
    }

    [Fact]
    public void ADelayThatIsNotANumberKeepsTheOneInUse()
    {
        using var h = new SessionHarness();
        using var r = new Restore();
        var packaged = MasterDataManager.LoadPackagedText;
        try
        {
            Prepare();
            DevelopSettingService.Save(DevelopSettingService.serverType, DevelopSettingService.host, "3", false, true, false);
            DevelopSettingService.Save(DevelopSettingService.serverType, DevelopSettingService.host, "3s", false, true, false);
            Assert.Equal(3, DevelopSettingService.apiSleepSec);
            DevelopSettingService.Load(false);
            Assert.Equal(3, DevelopSettingService.apiSleepSec);
            Assert.True(DevelopSettingService.logEnabled);
        }
        finally
        {
            MasterDataManager.LoadPackagedText = packaged;
        }
    }
}
