using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Common;
using Velmor.Testing;
using Velmor.UserData;
using Velmor.Util.Ab;
using Xunit.Abstractions;

namespace Velmor.Game.Tests.Main;

/// <summary>
/// A newcomer's first hour against the local server: the tutorial from the title, then the
/// newcomer's ordinary play through input (fields, animals, the dairy, orders and quests, then the
/// station and its train), never a jewel spent, the clock moved on only when nothing is left to do.
/// Level 5 comes within 30 game minutes, and not so soon that the first levels fly by; a slot of
/// the train is loaded within the hour.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class FirstHourTests
{
    const int Goal = 5;
    const double Minutes = 30, Soonest = 16;

    readonly ITestOutputHelper output;

    public FirstHourTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Each seed deals the server's orders and quests another way.</summary>
    [Theory]
    [InlineData(71)]
    [InlineData(5)]
    public void ANewcomerWhoSpendsNoJewelReachesLevelFiveWithinHalfAnHourAndLoadsTheTrainWithinTheHour(long seed)
    {
        var clock = new FollowingClock();
        using var server = new ServerUnderTest(o =>
        {
            o.Clock = clock;
            o.RandomSeed = seed;
        });
        using var rig = new TitleRig(TutorialPlayer.Frame);
        clock.Source = () => rig.Driver.DeviceClock;
        AssetBundleManager.useLocalFile = true;
        using var slices = Velmor.Util.CommonUtil.OverrideSliceClock(() => 0);
        NewcomerPlayer player = null;
        try
        {
            MainRoadTests.EnterFromTitle(rig, server);
            rig.Pump(() => rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance != null && !MainScene.Instance.IsPaused);
            var start = rig.Driver.DeviceClock;
            int jewels = CoreDataService.jewel;
            var tutorial = new TutorialPlayer(rig.Driver.World, d => rig.Driver.Step(d));
            tutorial.PlayUntil(() => !TutorialService.IsProcessing);
            Assert.True(CoreDataService.jewel >= jewels, "the tutorial spent jewels");

            var robot = PlayerRobot.For(rig.Driver);
            player = new NewcomerPlayer(robot, () => rig.Driver.DeviceClock, t => rig.Driver.DeviceClock += t, start);
            // on past level 5 through the first hour, to the station and its first train
            player.PlayUntil(() => player.Deeds.ContainsKey("load the train"), Minutes + 30);

            output.WriteLine(player.LevelByMinute());
            output.WriteLine("deeds: " + string.Join(", ", player.Deeds.Select(d => d.Key + " " + d.Value)));
            for (int level = 2; level <= Goal + 1; level++)
                output.WriteLine($"level {level} at minute " + (player.ReachedAt(level) is { } at ? at.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "(not reached)"));
            var reached = player.ReachedAt(Goal);
            Assert.True(reached.HasValue && reached <= Minutes, $"level {Goal} was not reached within {Minutes} minutes (at {reached:0.0})");
            Assert.True(reached >= Soonest, $"level {Goal} came at minute {reached:0.0}: the first levels fly by");
            Assert.True(player.Deeds.ContainsKey("load the train"), "the train was not loaded within " + (Minutes + 30) + " minutes");
            // the server's record agrees: no jewel went
            var stored = Velmor.Util.JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(LocalSaveDataService.userId, Velmor.LocalServer.State.PlayerState.UserData1Record));
            Assert.True(stored.coreData.lv >= Goal);
            Assert.True(stored.coreData.jewelFree + stored.coreData.jewelPaid >= jewels, "the server's record holds fewer jewels than the start");
        }
        finally
        {
            if (player != null) output.WriteLine(string.Join("\n", player.Log.Select(l => $"{l.minute,6:0.00}  lv {l.level} xp {l.xp,3}  {l.deed}")));
            if (player != null) output.WriteLine(string.Join("\n", player.Waits));
            AssetBundleManager.useLocalFile = false;
            UserGameDataService.gameData = new GameData();
            UserGameDataService.userData2 = new UserData2();
            UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 2 } };
        }
    }
}
