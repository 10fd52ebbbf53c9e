using Kestrin;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Ui;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Main;

/// <summary>The game's main road against the local server: title, login, main scene, farm.</summary>
[Collection(TitleCollection.Name)]
public sealed class MainRoadTests
{
    /// <summary>Opens the title against the server and taps once: the publisher login runs and the tap goes on into the game.</summary>
    internal static TitleScene EnterFromTitle(TitleRig rig, ServerUnderTest server, Velmor.Testing.PlayerRobot robot = null)
    {
        Settings.Set("server_url", server.BaseUrl);
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
        SceneManager.LoadScene(LogoScene.SceneName);
        rig.Pump(() => rig.ActiveScene == TitleScene.SceneName);
        var title = EngineObject.FindObjectOfType<TitleScene>();
        rig.Pump(() => title.isTapArmed);
        robot ??= Velmor.Testing.PlayerRobot.For(rig.Driver);
        robot.Tap(robot.Screen.center);   // the publisher login, then on into the game
        rig.Pump(KSSDK_Mgr.IsLogin);
        return title;
    }

    [Fact]
    public void ANewPlayerLogsInFromTheTitleAndReachesTheMainSceneWithItsFarmDrawn()
    {
        using var server = new ServerUnderTest();
        using var rig = new TitleRig();
        server.Follow(rig.Driver);
        EnterFromTitle(rig, server);
        rig.Pump(() => rig.ActiveScene == StartUp.MainSceneName);
        var scene = MainScene.Instance;
        Assert.NotNull(scene);
        rig.Pump(() => !scene.IsPaused);

        Assert.True(rig.Logged("MainScene Init"));
        Assert.True(rig.Logged("FarmManager OnInitialized"));
        Assert.Null(BlockLayer.ProgressBlocker);   // the title's gauge goes once the farm is ready
        Assert.True(TutorialService.IsProcessing);   // a new player starts with the tutorial
        Assert.NotNull(ApiHandler.Instance);
        rig.Driver.Step(2);
        Assert.True(MainFarmProbe.FarmDrawn(rig.Driver.World));
    }
}
