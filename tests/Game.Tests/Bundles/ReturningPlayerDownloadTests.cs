using Velmor.Engine;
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
    static string Prefix
    {
        get
        {
            var raw = MasterDataManager.Localize.GetText("download_confirm_message");
            int at = raw.IndexOf("{0}", StringComparison.Ordinal);
            return (at < 0 ? raw : raw.Substring(0, at)).TrimEnd('(', '（', ' ');
        }
    }

    /// <summary>The download confirmations open on the title now.</summary>
    static List<string> DownloadQuestions() => EngineObject.FindObjectsOfType<PopupManager>().SelectMany(m => m.Dialogs)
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
                foreach (var d in EngineObject.FindObjectsOfType<PopupManager>().SelectMany(m => m.Dialogs).Where(d => !d.isClosed).ToList()) d.PressButton();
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
        title.Tap();
        rig.Pump(() =>
        {
            if (rig.ActiveScene == TitleScene.SceneName)
            {
                asked.AddRange(DownloadQuestions());
                foreach (var d in EngineObject.FindObjectsOfType<PopupManager>().SelectMany(m => m.Dialogs).Where(d => !d.isClosed).ToList()) d.PressButton();
            }
            return rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance;
        });
        Assert.Empty(asked);
    }
}
