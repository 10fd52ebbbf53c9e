using System.Diagnostics;
using Kestrin;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.LocalServer;
using Velmor.Main;
using Velmor.Popup.RequestEvent;
using Velmor.Popup.Visitor;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;

namespace Velmor.Game.WindowTests;

/// <summary>The HUD's event buttons in the running game against the local server's events, and the popups they open for a new farmer.</summary>
[Collection(WindowCollection.Name)]
public sealed class EventHudWindowTests
{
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

    static Shot Capture(WindowHarness window, string name)
    {
        Directory.CreateDirectory(GameWindow.ShotFolder);
        var path = Path.Combine(GameWindow.ShotFolder, name + ".png");
        var (pixels, w, h) = window.Capture(1f / 30f, path);
        return new Shot(pixels, w, h, path);
    }

    static void Frames(WindowHarness window, int n)
    {
        for (int i = 0; i < n; i++) window.Step(1f / 30f);
    }

    [WindowFact]
    public void The_event_buttons_stand_on_the_hud_and_open_their_popups_locked_below_the_level()
    {
        var data = Path.Combine(Path.GetTempPath(), "velmor-events-" + Guid.NewGuid().ToString("N"));
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(data, "home"));
        using var server = GameServer.Start(new ServerOptions { Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(data, "server") });
        try
        {
            using var window = WindowHarness.Open(1280, 720);
            Assert.NotNull(window);
            var clock = Stopwatch.StartNew();
            double last = 0;
            GameScenes.Register();
            Settings.Set("server_url", server.BaseUrl);
            UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
            SceneManager.LoadScene(LogoScene.SceneName);
            TitleScene title = null;
            Run(window, clock, ref last, () => (title = EngineObject.FindObjectOfType<TitleScene>()) != null && title.isTapArmed);
            LanguageManager.ChangeLanguage(LanguageManager.GetLangData(Lang.EN));
            TutorialService.SkipMode = true;   // a farmer past the tutorial, still at level 1
            AssetBundleManager.useLocalFile = true;
            title.Tap();
            Run(window, clock, ref last, KSSDK_Mgr.IsLogin);
            title.Tap();
            Run(window, clock, ref last, () => MainScene.Instance != null && MainScene.Instance.Farm.IsReady);
            Run(window, clock, ref last, () =>
            {
                var scene = MainScene.Instance;
                if (scene.StartupFinished) return true;
                var top = scene.mainPopupManager.popupManager.Popups().LastOrDefault(p => p && p.ondraObject.activeSelf && !p.closeRequested);
                if (top) top.Close();
                return false;
            });
            var hud = MainScene.Instance.mainUi;
            var visitor = hud.GetComponentInChildren<ShowVisitorEventButton>(true);
            var request = hud.GetComponentInChildren<ShowRequestEventButton>(true);
            // the server's events run: both buttons show, the request event's picture comes from the server
            Run(window, clock, ref last, () => visitor.button.ondraObject.activeInHierarchy && request.button.ondraObject.activeInHierarchy && !request.loading.activeSelf);
            Assert.NotNull(request.buttonImage.texture);
            Assert.False(request.caption.activeSelf);   // the picture carries the event's name
            Frames(window, 10);
            var shot = Capture(window, "event_hud");
            Assert.True(shot.Colours(20, 500, 220, 556) > 20, "no visitor-event button");
            Assert.True(shot.Colours(20, 366, 128, 470) > 20, "no request-event button");

            // below the visitor event's level: the locked popup
            visitor.button.onClick.Invoke();
            Frames(window, 10);
            var popup = MainScene.GetMainPopupManager().GetPopup<VisitorEventPopup>();
            Assert.NotNull(popup);
            Assert.True(popup.unlockLvText.activeSelf);
            Capture(window, "visitor_event_locked");
            popup.Close();
            Frames(window, 4);

            request.button.onClick.Invoke();
            Frames(window, 10);
            var requestPopup = MainScene.GetMainPopupManager().GetPopup<RequestEventPopup>();
            Assert.NotNull(requestPopup);
            Assert.True(requestPopup.unlockLvText.activeSelf);
            Assert.NotNull(requestPopup.bgImage.texture);   // the event's background picture from the server
            shot = Capture(window, "request_event_locked_in_game");
            Assert.True(shot.Colours(640 - 500, 360 - 280, 640 + 500, 360 + 200) > 40, "no background picture");
            requestPopup.Close();
            Frames(window, 4);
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
            RequestEventService.ResetForTests();
            VisitorEventService.ResetForTests();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
