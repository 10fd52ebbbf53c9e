using Velmor.Testing;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Production;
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
    public void ANewPlayerPlaysTheWholeTutorialAndFindsTheFarmAsItLeftItAfterANewLogin() =>
        PlayThrough(output, rig => new TutorialPlayer(rig.Driver.World, d => rig.Driver.Step(d)));

    /// <summary>
    /// Plays a new player's tutorial from the title with the player <paramref name="make"/> gives,
    /// checks the farm it leaves, that the client's records and the server's agree member by member
    /// at its end and after a new login, and that the new login shows the same farm.
    /// </summary>
    internal static TutorialPlayer PlayThrough(ITestOutputHelper output, Func<TitleRig, TutorialPlayer> make)
    {
        var clock = new FollowingClock();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        using var rig = new TitleRig(TutorialPlayer.Frame);
        clock.Source = () => rig.Driver.DeviceClock;
        AssetBundleManager.useLocalFile = true;
        var player = make(rig);
        // lists built in slices of real time are built in one frame: the play is the same on every machine
        using var slices = Velmor.Util.CommonUtil.OverrideSliceClock(() => 0);
        try
        {
            MainRoadTests.EnterFromTitle(rig, server);
            rig.Pump(() => rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance != null && !MainScene.Instance.IsPaused);
            Assert.True(TutorialService.IsProcessing);
            var start = FarmSnapshot.Take();
            player.PlayUntil(() => TutorialService.CurrentId == 100600 && TutorialService.CurrentCustomPhase?.TutorialProcess?.specificId == 4401);
            player.PlayUntil(() => !TutorialService.IsProcessing);
            output.WriteLine($"the tutorial: {player.Taps + player.Drags} touches ({player.Taps} taps, {player.ReadingTaps} of them on talks and messages; {player.Drags} drags), "
                             + $"{player.GameSeconds:0.00} s of game time ({player.Frames} frames of {TutorialPlayer.Frame} s)");
            player.Step(40);
            var end = FarmSnapshot.Take();
            Assert.Contains("level 2, xp 16, coins 479, jewels 30+0", end);
            Assert.Contains(end, l => l.StartsWith("tile ", StringComparison.Ordinal) && l.Contains("deco 1040000 facility 401") && l.Contains("built True"));
            Assert.Contains(end, l => l.StartsWith("tile ", StringComparison.Ordinal) && l.Contains("deco 4002000"));
            Assert.DoesNotContain(end, l => l.StartsWith("quest 1000 ", StringComparison.Ordinal));   // received in the tutorial: not offered again
            output.WriteLine("start -> end:\n" + FarmSnapshot.Diff(start, end));
            AssertAgree("the tutorial's end", server, rig);

            ProductionEndToEndTests.LoginAgain(rig, server);
            Assert.False(TutorialService.IsProcessing);
            var again = FarmSnapshot.Take();
            output.WriteLine("end -> again:\n" + FarmSnapshot.Diff(end, again));
            Assert.Equal(end, again);
            // the login bonus the start-up claims is stamped by each side's own clock, a frame apart: not the tutorial's
            AssertAgree("a new login", server, rig, path => path.StartsWith("userData2.loginBonusData.", StringComparison.Ordinal) && path.EndsWith(".lastReceivedAt", StringComparison.Ordinal));
            return player;
        }
        finally
        {
            output.WriteLine(player.Describe());
            if (player.OffScript.Count > 0) output.WriteLine("off the script: " + string.Join("; ", player.OffScript));
            output.WriteLine(string.Join("\n", player.Trace));
            output.WriteLine(string.Join("\n", player.Read));
            AssetBundleManager.useLocalFile = false;
            ClientRecords.Reset();
        }
    }

    /// <summary>The client's records (its services) and the server's stored records, member by member, at the device's time now.</summary>
    static void AssertAgree(string when, ServerUnderTest server, TitleRig rig, Func<string, bool> apart = null)
    {
        var diff = Velmor.Game.Tests.Differential.TwoSides.Differences(server, LocalSaveDataService.userId, rig.Driver.DeviceClock.ToUnixTimeMilliseconds())
            .Where(d => apart == null || !apart(d[..Math.Max(0, d.IndexOf(':'))])).ToList();
        Assert.True(diff.Count == 0, when + ": the client's records and the server's differ:\n  " + string.Join("\n  ", diff.Take(40)));
    }
}
