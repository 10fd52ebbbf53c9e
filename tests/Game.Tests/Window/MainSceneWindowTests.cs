/*
 * Plays the game in a real desktop window against a loopback server and checks that the farm is
 * drawn. PlayToFarm blocks in DesktopWindow.Run while its coroutine Drive taps through the title
 * and waits for the farm. The two share the options object and the toFarm local, so Drive can pick
 * the screenshot frame and hand back the time while the window runs. The game keeps its settings
 * in static state, so the test calls Reset before and after.
 */
using System.Collections;
using System.Diagnostics;
using Kestrin;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Xunit.Abstractions;

namespace Velmor.Game.Tests.Window;

/// <summary>The main road in the desktop window: the title, a tap, the login on loopback and the farm.</summary>
[Collection(TitleCollection.Name)]
public sealed class MainSceneWindowTests
{
    readonly ITestOutputHelper output;

    public MainSceneWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Plays the game in the window as a player would up to the farm, then saves the frame
    /// <paramref name="framesAfter"/> frames later. Returns the time from the entering tap on the
    /// title to the first frame drawn with the farm ready, and the screenshot's path.
    /// </summary>
    internal static (TimeSpan toFarm, string shot) PlayToFarm(ServerUnderTest server, string shotName, Action<MainScene> atFarm = null, int framesAfter = 10)
    {
        var path = ShotFolder.Path(shotName);
        // Removes a shot left by an earlier run, so the picture read afterwards can't be an old
        // one.
        if (File.Exists(path)) File.Delete(path);
        var clock = new Stopwatch();
        TimeSpan toFarm = TimeSpan.Zero;
        // A frame number of int.MaxValue keeps the screenshot from falling due until Drive sets
        // the real frame.
        var options = new DesktopOptions { screenshotPath = path, screenshotFrame = int.MaxValue };

        IEnumerator Drive()
        {
            // The 60 seconds are shared: time spent waiting for the title is no longer there for
            // the farm.
            var limit = Stopwatch.StartNew();
            TitleScene title = null;
            while ((title = EngineObject.FindObjectOfType<TitleScene>()) == null || !title.isTapArmed)
            {
                if (limit.Elapsed.TotalSeconds > 60) { Application.Quit(); yield break; }
                yield return null;
            }
            title.Tap();
            while (!KSSDK_Mgr.IsLogin()) yield return null;
            // Timing starts after login has succeeded, just before the second tap, so the first
            // tap and the login wait are not counted.
            clock.Start();
            title.Tap();
            while (MainScene.Instance == null || !MainScene.Instance.Farm.IsReady)
            {
                if (limit.Elapsed.TotalSeconds > 60) { Application.Quit(); yield break; }
                yield return null;
            }
            yield return new WaitForEndOfFrame();   // this frame is drawn with the farm ready
            toFarm = clock.Elapsed;
            atFarm?.Invoke(MainScene.Instance);
            for (int i = 0; i < framesAfter; i++) yield return null;
            // Choosing the next frame, not the current one, leaves the screenshot still ahead.
            // With framesAfter 10, Drive yields ten times and then asks for the frame after that.
            options.screenshotFrame = Time.frameCount + 1;
        }

        // The scenes are registered and the server addresses set before the logo scene loads.
        options.setup = () =>
        {
            GameScenes.Register();
            Settings.Set("server_url", server.BaseUrl);
            UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
            SceneManager.LoadScene(LogoScene.SceneName);
            StaticRoutines.Start(Drive());
        };
        int code = DesktopWindow.Run(options);
        Assert.True(code == 0, "the window ended with " + code + " (no screenshot: the farm was not reached)");
        return (toFarm, path);
    }

    internal static void Reset()
    {
        Settings.Clear();
        ServerRedirect.Reset();
        ServerResourceVersionChecker.Reset();
        UrlListManager.CurrentNew = new UrlListManager.UrlList();
        LocalSaveDataService.entity = null;
        TutorialService.SkipMode = false;
        TutorialService.Init(2);
    }

    [WindowFact]
    public void TheFarmIsDrawnAfterTheTapAndTheTimeToItIsReported()
    {
        using var server = new ServerUnderTest();
        var home = Path.Combine(Path.GetTempPath(), "velmor-window-home-" + Guid.NewGuid().ToString("N"));
        Reset();
        try
        {
            var (toFarm, path) = PlayToFarm(server, "main-scene-farm.png");
            output.WriteLine(string.Format("tap on the title to the first drawn farm frame: {0:F2} s ({1:F2} s without the login chain's fixed 2 s wait)",
                toFarm.TotalSeconds, toFarm.TotalSeconds - 2));
            output.WriteLine("screenshot: " + path);

            var tex = Texture2D.FromImageBytes(File.ReadAllBytes(path));
            Assert.Equal((1280, 720), (tex.width, tex.height));
            var colours = new HashSet<Color>();
            // Samples one pixel in 81: at 1280x720 that is 143 columns by 80 rows, 11440 pixels.
            // At least nine different colours are needed to pass.
            for (int y = 0; y < tex.height; y += 9)
                for (int x = 0; x < tex.width; x += 9)
                    colours.Add(tex.GetPixel(x, y));
            Assert.True(colours.Count > 8, "the frame looks blank: " + colours.Count + " colours");
        }
        finally
        {
            Reset();
        }
    }
}
