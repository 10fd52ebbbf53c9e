using System.Collections;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Net.Api;
using Velmor.Title;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Main;

/// <summary>The main scene tests change the services' process-wide hooks and the tutorial state: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class MainCollection
{
    public const string Name = "main scene";
}

/// <summary>A popup for the main scene's tests; its flags come from the template it is made from.</summary>
public class MainProbePopup : UiPopupBase
{
}

/// <summary>
/// A headless world with the game's scenes registered and initialised (the game initialiser has
/// run), in which the main scene is loaded. The pending services' slots and the tutorial state
/// are put back afterwards.
/// </summary>
public sealed class MainRig : IDisposable
{
    public const string PLAIN = "Test/Main/Probe";
    public const string DEFERRING = "Test/Main/DeferringProbe";
    public const string KEEPS_FARM = "Test/Main/KeepsFarmProbe";

    public readonly HeadlessDriver Driver;
    public readonly LogCapture Capture;
    readonly bool logEnabled = Log.Enabled;
    readonly LogType logFilter = Log.FilterLevel;

    static MainRig()
    {
        Templates.Register(PLAIN, go => Frame(go));
        Templates.Register(DEFERRING, go => Frame(go).blockResourceUpdated = true);
        Templates.Register(KEEPS_FARM, go => Frame(go).preventResetFarm = true);
    }

    static MainProbePopup Frame(OndraObject go)
    {
        go.AddComponent<RectTransform>();
        go.AddComponent<UiPopup>();
        return go.AddComponent<MainProbePopup>();
    }

    static readonly long FarFuture = DateTimeOffset.Parse("2999-01-01T00:00:00Z").ToUnixTimeMilliseconds();

    public MainRig(bool tutorial = false)
    {
        // no records or listeners of an earlier test, then a level 2 player's empty login (handed over as
        // of a far date, so its first periodic sync never comes due: no server answers here)
        ClientRecords.Reset();
        using (DateTimeUtil.OverrideClock(FarFuture))
        {
            UserGameDataService.gameData = new GameData();
            UserGameDataService.userData2 = new UserData2();
        }
        HandOver(new UserData1 { coreData = new CoreData { lv = 2 } });
        StartupCalls.Reset();
        // a player with nothing to show at start unless a test says otherwise (records left by an
        // earlier login would send requests to a server that is not there)
        // (and no notice page unless a test asks for one: the real check finds a first start's page due)
        StartupCalls.NothingToShow();
        TutorialService.SkipMode = false;
        TutorialService.Init(tutorial ? 1 : 2);
        LoginService.stateHide = false;
        Log.Enabled = true;
        Log.FilterLevel = LogType.Log;
        Capture = LogCapture.Start();
        Driver = HeadlessDriver.Start();
        Driver.FrameDelta = 0.1f;
        GameScenes.Register();
        SceneManager.LoadScene(StartUp.InitializeSceneName);
        Driver.Step(3);
        Assert.True(GameInitializer.IsInitialize);
    }

    /// <summary>Hands over a login's first record as of a far date, so its first periodic sync never comes due (no server answers here).</summary>
    public static void HandOver(UserData1 one)
    {
        using (DateTimeUtil.OverrideClock(FarFuture)) UserGameDataService.userData1 = one;
    }

    /// <summary>Loads the main scene and steps until its farm is ready (not further).</summary>
    public MainScene Open()
    {
        SceneManager.LoadScene(StartUp.MainSceneName);
        Driver.Step(1);
        var scene = MainScene.Instance;
        Assert.NotNull(scene);
        Assert.True(Driver.StepUntil(() => !scene.IsPaused, 50));
        return scene;
    }

    /// <summary>Loads the main scene and steps until its start-up chain has ended.</summary>
    public MainScene OpenAndStart()
    {
        var scene = Open();
        Assert.True(Driver.StepUntil(() => scene.StartupFinished, 100));
        return scene;
    }

    /// <summary>Steps frames until the condition holds, for answers that come from sockets (bounded in real time).</summary>
    public bool Pump(Func<bool> done, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Driver.Step(Driver.FrameDelta);
            if (!done()) Thread.Sleep(1);
        }
        return true;
    }

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public PopupManager Popups => MainScene.GetMainPopupManager().popupManager;

    public MainProbePopup CreatePopup(string template = PLAIN) => Popups.CreatePopup<MainProbePopup>(template);

    public void PressBack()
    {
        Driver.Input.KeyDown(KeyCode.Escape);
        Driver.Step(1);
        Driver.Input.KeyUp(KeyCode.Escape);
        Driver.Step(1);
    }

    public bool Logged(string line) => Capture.Entries.Any(e => e.Message == line);

    public int LoggedCount(string line) => Capture.Entries.Count(e => e.Message == line);

    /// <summary>A step routine that waits until the popup it opens is closed.</summary>
    public IEnumerator ShowAndWait(string name, List<string> events)
    {
        events.Add(name);
        var popup = CreatePopup();
        popup.ondraObject.name = name;
        yield return new PopupInstraction(popup);
        events.Add(name + " closed");
    }

    /// <summary>Closes the newest shown popup (as its close control does).</summary>
    public void CloseTop()
    {
        var top = Popups.Popups().LastOrDefault(p => p && p.ondraObject.activeSelf && !p.closeRequested);
        Assert.NotNull(top);
        top.Close();
        Driver.Step(2);
    }

    public void Dispose()
    {
        Driver.Dispose();
        Capture.Dispose();
        StartupCalls.Reset();
        LoginService.stateHide = false;
        TutorialService.SkipMode = false;
        TutorialService.Init(2);
        Log.Enabled = logEnabled;
        Log.FilterLevel = logFilter;
    }
}
