using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.LocalServer;
using Velmor.LocalServer.Api;
using Velmor.LocalServer.State;
using Velmor.Main;
using Velmor.Popup.Login;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Common;
using Velmor.Testing;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// The running game against the local server on the test clock, for a player past the tutorial:
/// from the title into the main scene (the day's login bonus taken), the HUD's buttons, the
/// player's stored records edited on the server, and a new login. Tests using it join
/// <see cref="TitleCollection"/>.
/// </summary>
public sealed class RoadGame : IDisposable, IPlayedGame
{
    public readonly TitleRig Rig = new();
    public readonly ServerUnderTest Server;
    /// <summary>The player's hands and eyes on this game.</summary>
    public PlayerRobot Robot { get; }

    public Velmor.LocalServer.GameServer Host => Server.Server;
    readonly HashSet<LoginBonusPopup> seenBonuses = new();
    readonly bool localBundles;

    /// <param name="localBundles">every bundle from the package (costume pictures, figures), none downloaded</param>
    /// <param name="configure">more server options, given the test clock's time (the world's events on it)</param>
    public RoadGame(bool localBundles = false, Action<ServerOptions, long> configure = null)
    {
        this.localBundles = localBundles;
        Robot = PlayerRobot.For(Rig.Driver);
        if (localBundles) AssetBundleManager.useLocalFile = true;
        Server = new ServerUnderTest(o =>
        {
            o.Clock = new FollowingClock { Source = () => Rig.Driver.DeviceClock };
            configure?.Invoke(o, Now);
        });
        // a player past the tutorial, so the start-up chain runs and the facade sends
        TutorialService.SkipMode = true;
        ClientRecords.Reset();
        // no notice page
        StartupCalls.Reset();
        StartupCalls.NoticeRequest = done =>
        {
            done(NoticeSiteDisplayStatus.NO_NEED);
            return Enumerable.Empty<object>().GetEnumerator();
        };
    }

    public void Dispose()
    {
        TutorialService.SkipMode = false;
        StartupCalls.Reset();
        ClientRecords.Reset();
        Rig.Dispose();
        Server.Dispose();
        TutorialService.Init(2);
        if (localBundles) AssetBundleManager.useLocalFile = false;
    }

    /// <summary>The test clock's time (Unix ms), which both the game and the server follow.</summary>
    public long Now => Rig.Driver.DeviceClock.ToUnixTimeMilliseconds();

    public static Transform Find(Velmor.Engine.Component root, string name) =>
        root.GetComponentsInChildren<Transform>(true).First(t => t.ondraObject.name == name);

    /// <summary>Taps the HUD button named <paramref name="name"/> where it is drawn.</summary>
    public void ClickHud(string name) => Robot.TapWidget(name);

    public static PopupManager Popups => MainScene.GetMainPopupManager().popupManager;

    public void Idle() => Rig.Pump(() => !BlockLayer.IsBlocking());

    /// <summary>From the title into the main scene; the day's login bonus, when there is one, is shown and closed. Returns the bonuses' titles.</summary>
    public List<string> Enter(bool again = false)
    {
        var bonuses = new List<string>();
        if (!again) MainRoadTests.EnterFromTitle(Rig, Server, Robot);
        else
        {
            // back on the title with the publisher still logged in: one tap enters
            var title = EngineObject.FindObjectOfType<TitleScene>();
            Rig.Pump(() => title.isTapArmed);
            Robot.TapScreen();
        }
        // a player past the tutorial is asked before the bundles download: accept
        Rig.Pump(() =>
        {
            if (Rig.ActiveScene == TitleScene.SceneName)
                foreach (var d in EngineObject.FindObjectsOfType<PopupManager>().SelectMany(m => m.Dialogs).Where(d => !d.isClosed).ToList()) Velmor.Testing.GameSteps.TapMainButton(Robot, d.popup);
            return Rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance;
        });
        var scene = MainScene.Instance;
        // the start-up chain: each login bonus is read and closed (its receipt too), a story talk runs on with taps
        Robot.CloseUntil(() =>
        {
            if (scene.StartupFinished) return true;
            var bonus = Popups.GetPopup<LoginBonusPopup>();
            // the title is written under the default header, or carried by the campaign's own picture
            var title = !bonus ? null : Robot.Read(bonus.titleText) ?? (Robot.Find(bonus.headerImage) != null ? bonus.CampaignTitle : null);
            if (bonus && title != null && !bonus.closeRequested && !seenBonuses.Contains(bonus))
            {
                seenBonuses.Add(bonus);
                bonuses.Add(title);
            }
            return false;
        }, "the end of the start-up popups");
        Rig.Driver.Step(2);
        return bonuses;
    }

    /// <summary>Back to the title and in again: everything shown comes from the server's records.</summary>
    public void LoginAgain()
    {
        BlockLayer.LoadTitleScene();
        Rig.Pump(() => Rig.ActiveScene == TitleScene.SceneName);
        Enter(again: true);
    }

    /// <summary>The logged-in player's stored first record, as the server holds it now.</summary>
    public UserData1 Stored => JsonUtil.ToObject<UserData1>(Server.Server.Store.GetRecord(LocalSaveDataService.userId, GameApi.UserData1Record));

    /// <summary>The logged-in player's stored second record (stories, reward videos, shops), as the server holds it now.</summary>
    public UserData2 Stored2 => JsonUtil.ToObject<UserData2>(Server.Server.Store.GetRecord(LocalSaveDataService.userId, GameApi.UserData2Record));

    /// <summary>Changes the logged-in player's stored records on the server (seen by the client at the next login).</summary>
    public void EditStored(Action<UserData1, UserData2> edit)
    {
        var one = Stored;
        var two = Stored2;
        edit(one, two);
        Server.Server.Store.PutRecords(LocalSaveDataService.userId, new Dictionary<string, string>
        {
            [GameApi.UserData1Record] = JsonUtil.ToJson(one),
            [GameApi.UserData2Record] = JsonUtil.ToJson(two),
        }).GetAwaiter().GetResult();
    }

    /// <summary>Changes the logged-in player's stored first record on the server (seen by the client at the next login).</summary>
    public void EditStored(Action<UserData1> edit)
    {
        var one = Stored;
        edit(one);
        Server.Server.Store.PutRecords(LocalSaveDataService.userId, new Dictionary<string, string> { [GameApi.UserData1Record] = JsonUtil.ToJson(one) }).GetAwaiter().GetResult();
    }
}
