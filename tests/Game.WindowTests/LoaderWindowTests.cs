/*
 * Boots the loader scene against a local server with an installer that refuses every package, then
 * checks the splash logo, the notice line and the move on to the logo scene. The server, the
 * content path and the installer are all set before the scene loads, because the loader works from
 * them as it starts.
 */
using Qz.Loader;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.LocalServer;
using Velmor.Testing;

namespace Velmor.Game.WindowTests;

/// <summary>The boot loader scene in a real window: its splash, and the notice of a refused update package.</summary>
[Collection(WindowCollection.Name)]
public sealed class LoaderWindowTests
{
    /// <summary>Refuses every package as a patch layer refuses a bad signature.</summary>
    sealed class Refusing : IHotUpdateInstaller
    {
        public bool Verify(byte[] packageFile, out string reason)
        {
            reason = "the signature does not match";
            return false;
        }

        /// <summary>
        /// Goes through Verify, so both ways in give the same refusal and the same reason.
        /// </summary>
        public bool Install(byte[] packageFile, string registration, RuntimePlatform platform, out string reason) => Verify(packageFile, out reason);

        public object CreateEntry(string fullName) => null;
    }

    [WindowFact]
    public void The_loader_shows_its_splash_and_the_notice_of_a_refused_update()
    {
        using var w = new GameWindow();
        var data = Path.Combine(Path.GetTempPath(), "velmor-loader-window", Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port; the real address is read back from BaseUrl.
        using var server = GameServer.Start(new ServerOptions { Urls = "http://127.0.0.1:0", DataFolder = data });
        EngineWorld.Current.paths.content = HotUpdateRig.ClientContent(server.BaseUrl);
        HotUpdateInstall.Current = new Refusing();
        try
        {
            GameScenes.Register();
            SceneManager.LoadScene(LoaderScene.SceneName);
            Qz.Loader.Loader loader = null;
            // Waits for both the end of the splash animation and the notice, at most 600 steps, so
            // one picture can show the two together.
            Assert.True(w.StepUntil(() => (loader = EngineObject.FindObjectOfType<Qz.Loader.Loader>()) != null
                && loader.is_anim_end && loader.notice_text.ondraObject.activeSelf, 600));
            w.Step(2);
            var shot = w.Capture("loader_refused_update");
            // Rows count up from the bottom, so this point is at x 640, y 400, where green must be
            // the strongest channel.
            var logo = shot.At(640, 360 + 130 - 90);
            Assert.True(logo.g > logo.r && logo.g > logo.b, "no splash logo " + logo);
            // The box runs from 240 to 1040 across and 70 to 130 up; drawn text gives it more than
            // three colours.
            Assert.True(shot.Colours(640 - 400, 100 - 30, 640 + 400, 100 + 30) > 3, "no notice line");
            Assert.Equal(Velmor.Master.MasterDataManager.Localize.GetText(LoaderFunc.NoticeUpdate), loader.notice_text.text);
            // the notice holds the scene a moment, then the game goes on to the logo
            Assert.True(w.StepUntil(() => SceneManager.GetActiveScene().name == LogoScene.SceneName, 400));
        }
        finally
        {
            Settings.Clear();
        }
    }
}
