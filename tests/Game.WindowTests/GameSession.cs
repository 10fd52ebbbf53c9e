using System.Diagnostics;
using Velmor.Common;
using Velmor.Engine;
using Qz.Loader;
using Velmor.LocalServer;
using Velmor.LocalServer.State;
using Velmor.Main;
using Velmor.Title;
using Velmor.Ui;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;
using Qz.tool;
using Kestrin;
using Velmor.Testing;
using Xunit.Abstractions;

namespace Velmor.Game.WindowTests;

/// <summary>
/// A player past the tutorial in a real window against a local server of its own: logged in from
/// the title to the farm, the start-up popups closed. <see cref="EditStored"/> changes the player's
/// stored records and <see cref="LoginAgain"/> brings them in through a new login; screenshots go
/// to the run's folder.
/// </summary>
internal sealed class GameSession : IDisposable, IPlayedGame
{
    public readonly WindowHarness Window;
    public GameServer Server { get; private set; }
    /// <summary>The player's hands and eyes in this window.</summary>
    public PlayerRobot Robot { get; private set; }

    public GameServer Host => Server;

    /// <summary>The address of the server the game plays against.</summary>
    public string BaseUrl { get; }
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly string data;
    readonly bool keepData;
    readonly string dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    double last;

    readonly bool helpRead;
    readonly bool sharedServer;

    /// <summary>
    /// A new session, or none when no window can be opened. With <paramref name="folder"/> the game's
    /// home and the server's data live there and stay after the session (a restart of the game opens
    /// the next session on the same folder).
    /// </summary>
    /// <param name="helpRead">a player who has read the help pages (none opens by itself over the popups a test draws)</param>
    /// <param name="tutorial">a new player who plays the tutorial: the session stops on the farm as the tutorial starts</param>
    /// <param name="served">a hot-update package the server serves: the game starts through the boot loader, which downloads it and installs it</param>
    /// <param name="patchLayer">the window's patch layer in place of the one trusting the packaged key</param>
    /// <param name="server">a server the test runs and other sessions share (left running when the session ends); by default the session starts one of its own</param>
    /// <param name="serverUrl">the address of a server another process runs (the session has no <see cref="Server"/> then: its records are that process's to edit)</param>
    public static GameSession Open(string folder = null, bool helpRead = true, bool tutorial = false, byte[] served = null, IHotUpdateInstaller patchLayer = null,
        GameServer server = null, string serverUrl = null)
    {
        var session = new GameSession(folder, helpRead, tutorial, served, patchLayer, server, serverUrl);
        if (session.Window != null) return session;
        session.Dispose();
        return null;
    }

    GameSession(string folder, bool helpRead, bool tutorial, byte[] served, IHotUpdateInstaller patchLayer, GameServer server, string serverUrl)
    {
        sharedServer = server != null || serverUrl != null;
        this.helpRead = helpRead;
        keepData = folder != null;
        data = folder ?? Path.Combine(Path.GetTempPath(), "velmor-window-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(data, "home"));
        if (serverUrl == null) Server = server ?? StartServer("http://127.0.0.1:0", served);
        BaseUrl = serverUrl ?? Server.BaseUrl;
        Window = WindowHarness.Open(1280, 720);
        if (Window == null) return;
        Robot = new PlayerRobot(Window.World, d => Window.Step(d), 1f / 30f, sleepWhileWaiting: false) { WaitSeconds = 60 };
        GameScenes.Register();
        if (patchLayer != null) HotUpdateInstall.Current = patchLayer;
        Settings.Set("server_url", BaseUrl);
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = BaseUrl, WebviewBaseUrl = BaseUrl };
        if (served != null) Boot();
        else SceneManager.LoadScene(LogoScene.SceneName);
        var title = WaitForTitle();
        LanguageManager.ChangeLanguage(LanguageManager.GetLangData(Lang.EN));
        TutorialService.SkipMode = !tutorial;
        AssetBundleManager.useLocalFile = true;
        Robot.TapScreen();   // one tap: the publisher's login (when not logged in yet), then on into the game
        Run(KSSDK_Mgr.IsLogin);
        if (tutorial) Run(() => MainScene.Instance != null && MainScene.Instance.Farm.IsReady && TutorialService.IsProcessing);
        else EnterFarm();
    }

    /// <summary>The local server on the session's data folder; with a package, its loader serves that one.</summary>
    GameServer StartServer(string urls, byte[] served) => GameServer.Start(new ServerOptions
    {
        Urls = urls,
        DataFolder = Path.Combine(data, "server"),
        ContentFolder = served != null ? HotUpdateRig.ServerContent(served) : null,
    });

    /// <summary>The game's start from its boot loader, which reads the server's address from its content and fetches the served package.</summary>
    void Boot()
    {
        EngineWorld.Current.paths.content = HotUpdateRig.ClientContent(Server.BaseUrl);
        SceneManager.LoadScene(LoaderScene.SceneName);
    }

    /// <summary>
    /// The game started again after its server, restarted at the same address on the same records,
    /// began serving <paramref name="package"/>: the boot loader, the title and the login to the
    /// farm with the start-up popups closed; <paramref name="atLoader"/> looks at the loader's screen first.
    /// </summary>
    public void StartAgainServing(byte[] package, Action atLoader = null)
    {
        NetworkManager.INSTANCE?.FlushUpdate();
        this.Settle();
        var urls = Server.BaseUrl;
        Server.Dispose();
        Server = StartServer(urls, package);
        Boot();
        atLoader?.Invoke();
        WaitForTitle();
        Robot.TapScreen();
        EnterFarm();
    }

    /// <summary>Steps the window at real-time frames until <paramref name="done"/> holds.</summary>
    public void Run(Func<bool> done, double seconds = 60)
    {
        var limit = clock.Elapsed.TotalSeconds + seconds;
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < limit, "timed out in " + SceneManager.GetActiveScene().name);
            double now = clock.Elapsed.TotalSeconds;
            Window.Step((float)Math.Max(now - last, 1e-4));
            last = now;
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Window.Step(1f / 30f);
    }

    public Shot Capture(string name)
    {
        Directory.CreateDirectory(GameWindow.ShotFolder);
        var path = Path.Combine(GameWindow.ShotFolder, name + ".png");
        var (pixels, w, h) = Window.Capture(1f / 30f, path);
        Shot.AssertNoRawKey(name);
        return new Shot(pixels, w, h, path);
    }

    /// <summary>The same, with the picture's path written to the test's output.</summary>
    public Shot Capture(ITestOutputHelper output, string name)
    {
        var shot = Capture(name);
        output.WriteLine("screenshot: " + shot.Path);
        return shot;
    }

    public MainPopupManager Routing => MainScene.GetMainPopupManager();

    /// <summary>The player's stored first record, as the server holds it now.</summary>
    public UserData1 Stored => JsonUtil.ToObject<UserData1>(Server.Store.GetRecord(LocalSaveDataService.userId, PlayerState.UserData1Record));

    /// <summary>Changes the player's stored first record (seen at the next login).</summary>
    public void EditStored(Action<UserData1> edit)
    {
        var one = Stored;
        edit(one);
        Server.Store.PutRecords(LocalSaveDataService.userId, new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(one) }).GetAwaiter().GetResult();
    }

    /// <summary>The player's stored records as the server holds them now (to be put back with <see cref="PutStored"/>).</summary>
    public Dictionary<string, string> StoredRecords() =>
        new[] { PlayerState.UserData1Record, PlayerState.UserData2Record, PlayerState.GameDataRecord }
            .ToDictionary(n => n, n => Server.Store.GetRecord(LocalSaveDataService.userId, n));

    /// <summary>Puts stored records back (seen at the next login).</summary>
    public void PutStored(Dictionary<string, string> records) =>
        Server.Store.PutRecords(LocalSaveDataService.userId, records.Where(r => r.Value != null).ToDictionary(r => r.Key, r => r.Value)).GetAwaiter().GetResult();

    /// <summary>Back to the title and in again, to the farm with the start-up popups closed.</summary>
    public void LoginAgain()
    {
        BlockLayer.LoadTitleScene();
        WaitForTitle();
        Robot.TapScreen();
        EnterFarm();
    }

    internal TitleScene WaitForTitle()
    {
        TitleScene title = null;
        Run(() => (title = EngineObject.FindObjectOfType<TitleScene>()) != null && title.isTapArmed);
        return title;
    }

    internal void EnterFarm()
    {
        Run(() => MainScene.Instance != null && MainScene.Instance.Farm.IsReady);
        // what the start-up chain shows is closed by its close button, as a player does
        Robot.CloseUntil(() => MainScene.Instance.StartupFinished, "the end of the start-up popups");
        if (helpRead)
            StoryService.entity.generalStories.AddRange(Velmor.Master.MasterDataManager.UserHelp.data.Values.Select(h => h.readId).Distinct());
    }

    public void Dispose()
    {
        Window?.Dispose();
        if (!sharedServer) Server?.Dispose();
        // the session logs in for real, so it starts from what its login hands over; what it leaves (records,
        // listeners) is emptied for the next test. (A test installs the store it plays with before it opens
        // a session, as the desktop program does before the game starts: that is left to the test.)
        Velmor.UserData.ClientRecords.Reset();
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
        Settings.Clear();
        ServerRedirect.Reset();
        UrlListManager.CurrentNew = new UrlListManager.UrlList();
        LocalSaveDataService.entity = null;
        TutorialService.SkipMode = false;
        AssetBundleManager.useLocalFile = false;
        TutorialService.Init(2);
        if (!keepData)
            try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
