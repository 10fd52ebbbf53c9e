using Velmor.Engine;
using Velmor.Game.Tests.Server;
using Velmor.UserData;
using Velmor.Util.Ab;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Master;
using Velmor.Common;
using Velmor.Ui;

namespace Velmor.Game.Tests.Bundles;

/// <summary>
/// The download confirmation against the local server: a new player is asked once for the
/// bundles; back at the title with every bundle in the cache, nothing is asked again.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class ReturningPlayerDownloadTests : IDisposable
{
    readonly RoadGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>The question's text up to its size, in whatever language is current (brackets differ between languages).</summary>
    internal static string Prefix
    {
        get
        {
            var raw = MasterDataManager.Localize.GetText("download_confirm_message");
            int at = raw.IndexOf("{0}", StringComparison.Ordinal);
            return (at < 0 ? raw : raw.Substring(0, at)).TrimEnd('(', '（', ' ');
        }
    }

    /// <summary>The download confirmations open on the title now.</summary>
    internal static List<string> DownloadQuestions() => EngineObject.FindObjectsOfType<PopupManager>().SelectMany(m => m.Dialogs)
        .Where(d => !d.isClosed && d.bodyText != null && d.bodyText.StartsWith(Prefix, StringComparison.Ordinal)).Select(d => d.bodyText).ToList();

    [Fact]
    public void A_returning_player_with_every_bundle_cached_is_not_asked_to_download()
    {
        var rig = game.Rig;
        var asked = new List<string>();
        // the first login: the title asks before the bundles come
        MainRoadTests.EnterFromTitle(rig, game.Server);
        rig.Pump(() =>
        {
            if (rig.ActiveScene == TitleScene.SceneName)
            {
                asked.AddRange(DownloadQuestions());
                foreach (var d in EngineObject.FindObjectsOfType<PopupManager>().SelectMany(m => m.Dialogs).Where(d => !d.isClosed).ToList()) Velmor.Testing.GameSteps.TapMainButton(Velmor.Testing.PlayerRobot.For(rig.Driver), d.popup);
            }
            return rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance;
        });
        Assert.NotEmpty(asked);

        // back at the title and in again: nothing new in the list, so no question
        asked.Clear();
        BlockLayer.LoadTitleScene();
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        var title = EngineObject.FindObjectOfType<TitleScene>();
        rig.Pump(() => title.isTapArmed);
        Assert.Null(BlockLayer.ProgressBlocker);   // the start-up cut short leaves no gauge over the title's tap
        Velmor.Testing.GameSteps.TapScreen(Velmor.Testing.PlayerRobot.For(rig.Driver));
        rig.Pump(() =>
        {
            if (rig.ActiveScene == TitleScene.SceneName)
            {
                asked.AddRange(DownloadQuestions());
                foreach (var d in EngineObject.FindObjectsOfType<PopupManager>().SelectMany(m => m.Dialogs).Where(d => !d.isClosed).ToList()) Velmor.Testing.GameSteps.TapMainButton(Velmor.Testing.PlayerRobot.For(rig.Driver), d.popup);
            }
            return rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance;
        });
        Assert.Empty(asked);
    }
}

/// <summary>
/// The same question across a restart of the program: a second start on the same data folder
/// (the bundle cache, the preference store) and the same server data asks nothing when the
/// bundle list has not changed.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class RestartedPlayerDownloadTests
{
    [Fact]
    public void A_player_starting_the_program_again_on_the_same_data_folder_is_not_asked_when_nothing_changed()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmor-restart-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var server = new ServerUnderTest();
        try
        {
            var (firstUser, firstAsked) = Start(server, folder);
            Assert.NotEmpty(firstAsked);
            Assert.NotEqual(0, firstUser);
            // the program ends and starts again; so does its server, on the same data
            server.Restart();
            var (secondUser, secondAsked) = Start(server, folder);
            Assert.Equal(firstUser, secondUser);
            Assert.Empty(secondAsked);
        }
        finally
        {
            StartupCalls.Reset();
            ClientRecords.Reset();
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    // one run of the program from the logo to the farm: a fresh world (and the statics a new
    // process starts with) on the kept folder; the questions asked on the title, each accepted
    static (int userId, List<string> asked) Start(ServerUnderTest server, string folder)
    {
        using var rig = new TitleRig();
        rig.Driver.PersistentFolder = folder;
        Caching.cachePath = Path.Combine(folder, "cache");
        server.Follow(rig.Driver);
        // a player past the tutorial, so the title downloads the bundles; no notice page
        TutorialService.SkipMode = true;
        ClientRecords.Reset();
        StartupCalls.Reset();
        StartupCalls.NoticeRequest = done =>
        {
            done(NoticeSiteDisplayStatus.NO_NEED);
            return Enumerable.Empty<object>().GetEnumerator();
        };
        var asked = new List<string>();
        MainRoadTests.EnterFromTitle(rig, server);
        rig.Pump(() =>
        {
            if (rig.ActiveScene == TitleScene.SceneName)
            {
                asked.AddRange(ReturningPlayerDownloadTests.DownloadQuestions());
                foreach (var d in EngineObject.FindObjectsOfType<PopupManager>().SelectMany(m => m.Dialogs).Where(d => !d.isClosed).ToList()) Velmor.Testing.GameSteps.TapMainButton(Velmor.Testing.PlayerRobot.For(rig.Driver), d.popup);
            }
            return rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance;
        });
        // the bundles were looked at, not skipped
        Assert.True(rig.Logged("Download isSuccess: True"));
        Assert.True(AssetBundleManager.isDownloaded);
        return (LocalSaveDataService.userId, asked);
    }
}
