/*
 * Runs two seed-holding scenarios from HoldScenarios, each in a window session of its own. Play
 * opens the session, hands the scenario a callback that saves named screenshots, and logs the path
 * of every picture.
 */
using Velmor.Testing;
using Xunit.Abstractions;

namespace Velmor.Game.WindowTests;

/// <summary>A newcomer holding a seed in the planting panel, in a real window; the tooltip kept as a screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class HoldWindowTests
{
    readonly ITestOutputHelper output;

    public HoldWindowTests(ITestOutputHelper output) => this.output = output;

    void Play(Action<IPlayedGame, Action<string>> scenario, string shot)
    {
        using var s = GameSession.Open(helpRead: false);
        Assert.NotNull(s);
        try
        {
            scenario(s, name => output.WriteLine("screenshot: " + s.Capture(name).Path));
        }
        finally
        {
            // Taken in the finally block so a failed scenario also leaves a picture, and before
            // the session is disposed on leaving the method.
            output.WriteLine("screenshot: " + s.Capture(shot).Path);
        }
    }

    [WindowFact]
    public void A_held_seed_shows_its_tooltip_until_the_drag_plants_the_field() => Play(HoldScenarios.HoldASeedThenPlant, "robot_hold_seed_end");

    [WindowFact]
    public void A_held_locked_seed_shows_its_unlock_level_and_plants_nothing() => Play(HoldScenarios.HoldALockedSeed, "robot_hold_locked_seed_end");
}
