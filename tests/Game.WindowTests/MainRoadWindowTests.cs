using System.Diagnostics;
using Kestrin;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.LocalServer;
using Velmor.Main;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;
using Velmor.Testing;
using Xunit.Abstractions;

namespace Velmor.Game.WindowTests;

/// <summary>The game's main road in a real window: the title, a tap, the login on loopback, the farm with its HUD.</summary>
[Collection(WindowCollection.Name)]
public sealed class MainRoadWindowTests
{
    readonly ITestOutputHelper output;

    public MainRoadWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Frames at real speed (each as long as the real time since the last one) until the condition holds.</summary>
    static void Run(WindowHarness window, Stopwatch clock, ref double last, Func<bool> done, double seconds = 60)
    {
        var limit = clock.Elapsed.TotalSeconds + seconds;
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < limit, "timed out in " + SceneManager.GetActiveScene().name);
            double now = clock.Elapsed.TotalSeconds;
            window.Step((float)Math.Max(now - last, 1e-4));
            last = now;
        }
    }

    static bool FarmReady() => MainScene.Instance != null && MainScene.Instance.Farm.IsReady;

    // pixels are looked up from the top left here, as the screen is read
    static int Count(Shot shot, int x0, int top0, int x1, int top1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = top0; y < top1; y++)
            for (int x = x0; x < x1; x++)
                if (match(shot.At(x, shot.Height - 1 - y))) n++;
        return n;
    }

    /// <summary>The farm's grass in the middle, the HUD's green catalogue and orange order buttons with their labels, the coin counter.</summary>
    static void AssertHudOverFarm(Shot shot)
    {
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // the farm is framed round its buildings, so the grass is looked for over the middle third, not one spot
        Assert.True(Count(shot, 320, 240, 960, 480, c => c.g > c.r && c.g > c.b) > 640 * 240 / 5, "no farm ground in the middle");
        Assert.True(Count(shot, 20, 640, 116, 686, c => c.g > 0.55f && c.g > c.r + 0.15f && c.b < 0.5f) > 800, "no green catalogue button");
        Assert.True(Count(shot, 1164, 145, 1260, 196, c => c.r > 0.8f && c.g > 0.35f && c.g < 0.8f && c.b < 0.35f) > 800, "no orange order button");
        Assert.True(Count(shot, 1170, 155, 1255, 190, c => c.r > 0.9f && c.g > 0.85f && c.b > 0.75f) > 15, "no label on the order button");
        // the coin counter's dark panel darkens the farm under it (grass at the first view)
        Assert.True(Count(shot, 400, 28, 530, 60, c => c.r < 0.45f && c.g < 0.45f && c.b < 0.35f) > 800, "no coin panel");
        Assert.True(Count(shot, 400, 28, 530, 60, c => c.r > 0.85f && c.g > 0.85f) > 20, "no coin digits");
    }

    /// <summary>Closes what the start-up chain opens (the notice page) by its close button until the chain has ended.</summary>
    static void CloseStartupPopups(PlayerRobot robot) =>
        robot.CloseUntil(() => MainScene.Instance.StartupFinished, "the end of the start-up popups");

    static string OrderLabel() =>
        MainScene.Instance.mainUi.transform.Find("OrderButton").ondraObject.GetComponentInChildren<Velmor.Engine.Ui.Label>().text;

    [WindowFact]
    public void A_tap_on_the_title_reaches_the_farm_and_its_hud_in_English_and_in_Japanese()
    {
        var data = Path.Combine(Path.GetTempPath(), "velmor-road-" + Guid.NewGuid().ToString("N"));
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(data, "home"));
        using var server = GameServer.Start(new ServerOptions { Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(data, "server") });
        try
        {
            using var window = WindowHarness.Open(1280, 720);
            Assert.NotNull(window);
            var clock = Stopwatch.StartNew();
            double last = 0;
            var robot = new PlayerRobot(window.World, d => window.Step(d), 1f / 30f, sleepWhileWaiting: false) { WaitSeconds = 60 };
            GameScenes.Register();
            Settings.Set("server_url", server.BaseUrl);
            UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
            SceneManager.LoadScene(LogoScene.SceneName);
            TitleScene title = null;
            Run(window, clock, ref last, () => (title = EngineObject.FindObjectOfType<TitleScene>()) != null && title.isTapArmed);
            LanguageManager.ChangeLanguage(LanguageManager.GetLangData(Lang.EN));
            TutorialService.SkipMode = true;   // the HUD of a player past the tutorial (the tutorial has its own tests)
            AssetBundleManager.useLocalFile = true;   // the packaged bundles: no download to confirm
            var tapAt = clock.Elapsed;
            // where the time goes: the moments of the road's log lines after the tap
            var marks = new List<string>();
            string[] watched = { "Login isSuccess: True", "changeSceneOpe completed", "MainScene Init", "FarmManager OnInitialized" };
            Action<string, string, LogType> mark = (message, _, _) =>
            {
                if (Array.IndexOf(watched, message) >= 0) marks.Add(string.Format("{0:F2} s {1}", (clock.Elapsed - tapAt).TotalSeconds, message));
            };
            Log.MessageReceived += mark;
            robot.TapScreen();   // one tap: the publisher's login, then on into the game
            Run(window, clock, ref last, FarmReady);
            Log.MessageReceived -= mark;
            foreach (var line in marks) output.WriteLine(line);
            window.Step(1f / 60f);   // the first frame drawn with the farm ready
            var toFarm = clock.Elapsed - tapAt;
            output.WriteLine(string.Format("tap on the title to the first drawn farm frame: {0:F2} s ({1:F2} s without the login chain's fixed 2 s wait)",
                toFarm.TotalSeconds, toFarm.TotalSeconds - 2));

            CloseStartupPopups(robot);
            for (int i = 0; i < 20; i++) window.Step(1f / 30f);
            Assert.Equal("Orders", OrderLabel());
            Assert.Equal(CoreDataService.coin.ToString(System.Globalization.CultureInfo.InvariantCulture),
                MainScene.Instance.mainUi.GetComponentInChildren<Velmor.Ui.UiCoinJewel>(true).coinNumText.GetComponent<Velmor.Engine.Ui.Label>().text);
            var english = Capture(window, "main_hud_en");
            output.WriteLine("screenshot: " + english.Path);
            AssertHudOverFarm(english);

            // the same player in Japanese: the main scene built again
            LanguageManager.ChangeLanguage(LanguageManager.GetLangData(Lang.JA));
            SceneManager.LoadScene(StartUp.MainSceneName);
            window.Step(1f / 30f);
            Run(window, clock, ref last, FarmReady);
            CloseStartupPopups(robot);
            for (int i = 0; i < 20; i++) window.Step(1f / 30f);
            Assert.Equal("注文", OrderLabel());
            var japanese = Capture(window, "main_hud_ja");
            output.WriteLine("screenshot: " + japanese.Path);
            AssertHudOverFarm(japanese);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
            Settings.Clear();
            ServerRedirect.Reset();
            UrlListManager.CurrentNew = new UrlListManager.UrlList();
            LocalSaveDataService.entity = null;
            TutorialService.SkipMode = false;
            AssetBundleManager.useLocalFile = false;
            TutorialService.Init(2);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static Shot Capture(WindowHarness window, string name)
    {
        Directory.CreateDirectory(GameWindow.ShotFolder);
        var path = Path.Combine(GameWindow.ShotFolder, name + ".png");
        var (pixels, w, h) = window.Capture(1f / 30f, path);
        return new Shot(pixels, w, h, path);
    }
}
