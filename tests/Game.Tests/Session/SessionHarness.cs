using System.Diagnostics;
using System.Text.Json;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Game.Tests.Session;

/// <summary>The request queue, the master tables, the headless driver and the program's set of the client's records are process-wide: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class SessionCollection
{
    public const string Name = "session";
}

/// <summary>
/// One test's world: a headless driver, a fake game server, the request queue pointed at it, the
/// API facade installed with recording callbacks, and every player service, hook and switch
/// these tests touch put back to its start state (also afterwards).
/// </summary>
public sealed class SessionHarness : IDisposable
{
    public readonly HeadlessDriver Driver;
    public readonly FakeGameServer Server;
    public readonly NetworkManager Manager;
    public readonly LogCapture Capture;
    public readonly List<ApiResponseError> CommonErrors = new();
    public int ResourceUpdates;

    readonly bool logEnabled = Log.Enabled;
    readonly LogType logFilter = Log.FilterLevel;
    // a test logs in in the language it needs: the next test finds the one this one found
    readonly Velmor.Util.Language.LangData language = Velmor.Util.Language.LanguageManager.CurrentLang;

    public SessionHarness(float frameDelta = 0.125f, bool withSession = true)
    {
        ResetStatics();
        Log.Enabled = true;
        Log.FilterLevel = LogType.Log;
        Capture = LogCapture.Start();
        Driver = HeadlessDriver.Start();
        Driver.FrameDelta = frameDelta;
        Caching.cachePath = Path.Combine(Driver.PersistentFolder, "cache");
        Server = new FakeGameServer();
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = Server.BaseUrl };
        Manager = NetworkManager.EnsureInstance();
        // as if the session had been created: encrypted calls read and write with the server's key
        if (withSession) Manager.UpdateSessionData(new SessionData { cryptoKey = (byte[])Server.Key.Clone(), sessionId = FakeGameServer.SessionId });
        ApiHandler.Init(Manager, CommonErrors.Add, () => ResourceUpdates++);
    }

    static void ResetStatics()
    {
        ClientRecords.Reset();
        ApiConstants.DEBUG_ACTION_SPRIT = false;
        ApiConstants.DEBUG_DISABLE_NETWORKMANAGER_CLEAR_ALL = false;
        ApiConstants.DEBUG_FORCE_NETWORK_ERROR = false;
        ApiConstants.DEBUG_DOUBLE_REQUEST = false;
        ApiConstants.NETWORK_TRACE_LOG = true;
        ApiConstants.API_SLEEP_SEC = 0;
        ServerResourceVersionChecker.Reset();
        TutorialService.SkipMode = false;
        TutorialService.Init(2);
        LocalSaveDataService.entity = null;
        AssetBundleManager.useLocalFile = false;
        MasterDataManager.Quest.rows = Array.Empty<Quest>();
        MasterDataManager.Box.rows = Array.Empty<Box>();
        foreach (var (key, value) in DefaultSettings) settings[key] = value;
        ApplySettings();
        // the wallet's ceilings come from the settings just set
        CoreDataService.entity = null;
    }

    static readonly (string key, int value)[] DefaultSettings =
    {
        ("jewel_internal_upper_limit", 99999), ("coin_internal_upper_limit", 999999), ("xp_pool_upper_limit", 500),
        ("jewel_upper_limit", 9999), ("item_internal_upper_limit", 999), ("coupon_upper_limit", 99),
        ("boost_item_upper_limit", 99), ("train_coupon_item_id", 90001), ("jewel_coin", 100), ("jewel_short_sec", 60),
        ("nickname_to_xp", 30), ("initial_capacity", 50), ("recipe_internal_upper_limit", 999),
    };

    static readonly Dictionary<string, int> settings = new();

    /// <summary>Changes settings of the master table (the rest keep the defaults above).</summary>
    public static void Settings(params (string key, int value)[] values)
    {
        foreach (var (key, value) in values) settings[key] = value;
        ApplySettings();
    }

    static void ApplySettings() =>
        MasterDataManager.Setting.rows = settings.Select(s => new Setting { key = s.Key, intValue = s.Value }).ToArray();

    /// <summary>Levels 1..n, each needing <paramref name="xpPerLevel"/> XP and giving <paramref name="jewels"/>.</summary>
    public static void Levels(int count, int xpPerLevel = 100, int jewels = 0) =>
        MasterDataManager.Level.rows = Enumerable.Range(1, count).Select(i => new Level { id = i, enabled = true, xp = xpPerLevel, lvupJewel = jewels }).ToArray();

    /// <summary>Item rows: (id, type, jewel value). Type 4 is outside the warehouse.</summary>
    public static void Items(params (int id, int type, int jewel)[] rows) =>
        MasterDataManager.Item.rows = rows.Select(r => new Item { id = r.id, enabled = true, type = r.type, jewel = r.jewel }).ToArray();

    /// <summary>
    /// Serves a manifest and one decoration bundle from the fake server; the asset list that
    /// names them (manifest id 1).
    /// </summary>
    public List<Asset> ServeBundles()
    {
        var deco = new Velmor.Game.Tests.Bundles.TestBundles.Builder("deco").Sprite("d").Bytes();
        var manifest = BundleWriter.WriteManifest("manifest", new[] { new BundleHashInfo { name = "deco.ab", hash = Hash128.Compute(deco) } });
        Server.Files["/ab/manifest.ab"] = manifest;
        Server.Files["/ab/deco.ab"] = deco;
        return new List<Asset>
        {
            new() { id = 1, kind = 1, size = manifest.Length, url = Server.BaseUrl + "/ab/manifest.ab", crc = Crc32.Compute(manifest) },
            new() { id = 1, kind = 3, size = deco.Length, url = Server.BaseUrl + "/ab/deco.ab", crc = Crc32.Compute(deco) },
        };
    }

    /// <summary>Runs frames of the harness delta until the condition holds; fails after 15 s of real time.</summary>
    public void Pump(Func<bool> condition, string what = "condition", float delta = -1f, int seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) Assert.Fail("timed out waiting for " + what);
            Driver.Step(delta < 0 ? Driver.FrameDelta : delta);
            if (!condition()) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames of no length (no clock moves) until the condition holds.</summary>
    public void PumpStill(Func<bool> condition, string what = "condition") => Pump(condition, what, 0f);

    /// <summary>What a login run by the tests is told: only its failures are kept.</summary>
    public sealed class LoginFailures : LoginHandler
    {
        public readonly List<string> Errors = new();

        public AssetBundleDownloadHandler CreateAssetBundleDownloadHandler(int startParcent) => new RecordingDownloadHandler();

        public void OnError(ApiResponseError error) => Errors.Add(error.messageKey);

        public void OnProgress(int progress)
        {
        }
    }

    /// <summary>Runs the client's whole login chain against the harness's server address; the failures it reported (none on success).</summary>
    public (bool success, List<string> errors) RunLogin()
    {
        var handler = new LoginFailures();
        var login = new LoginService(Manager, handler);
        Run(login.Start(), "the login");
        return (login.isSuccess, handler.Errors);
    }

    /// <summary>Runs a step routine on the static runner to its end.</summary>
    public void Run(System.Collections.IEnumerator routine, string what = "routine")
    {
        var handle = CoroutineHandler.StartStaticCoroutine(routine);
        Pump(() => handle.isDone, what);
    }

    public void Step(int frames) => Driver.Step(frames, Driver.FrameDelta);

    /// <summary>The JSON of the server's calls to that path, in order.</summary>
    public JsonElement[] Bodies(string path) =>
        Server.Calls.Where(c => c.Path == path).Select(c => JsonDocument.Parse(c.Json).RootElement).ToArray();

    public void Dispose()
    {
        Server.Dispose();
        Driver.Dispose();
        Capture.Dispose();
        UrlListManager.CurrentNew = new UrlListManager.UrlList();
        ResetStatics();
        Velmor.Util.Language.LanguageManager.ResetForTests(language);
        Log.Enabled = logEnabled;
        Log.FilterLevel = logFilter;
    }
}
