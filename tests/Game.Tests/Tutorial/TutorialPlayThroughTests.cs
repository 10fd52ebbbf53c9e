using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Common;
using Velmor.UserData;
using Velmor.Util.Ab;
using Xunit.Abstractions;

namespace Velmor.Game.Tests.Tutorial;

/// <summary>A new player's whole tutorial in the running game against the local server, played from the title.</summary>
[Collection(TitleCollection.Name)]
public sealed class TutorialPlayThroughTests
{
    readonly ITestOutputHelper output;

    public TutorialPlayThroughTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void ANewPlayerPlaysTheTutorialFromTheTitle()
    {
        var clock = new FollowingClock();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        using var rig = new TitleRig(TutorialPlayer.Frame);
        clock.Source = () => rig.Driver.DeviceClock;
        AssetBundleManager.useLocalFile = true;
        var player = new TutorialPlayer(rig);
        try
        {
            MainRoadTests.EnterFromTitle(rig, server);
            rig.Pump(() => rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance != null && !MainScene.Instance.IsPaused);
            Assert.True(TutorialService.IsProcessing);
            player.PlayUntil(() => TutorialService.CurrentId == 100600 && TutorialService.CurrentCustomPhase?.TutorialProcess?.specificId == 4401);
        }
        finally
        {
            output.WriteLine(player.Describe());
            output.WriteLine(string.Join("\n", player.Trace));
            output.WriteLine(string.Join("\n", player.Read));
            AssetBundleManager.useLocalFile = false;
            UserGameDataService.gameData = new GameData();
            UserGameDataService.userData2 = new UserData2();
            UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 2 } };
        }
    }
}
