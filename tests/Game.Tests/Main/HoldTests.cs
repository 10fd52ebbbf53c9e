using Velmor.Game.Tests.Title;
using Velmor.Testing;

namespace Velmor.Game.Tests.Main;

/// <summary>A newcomer holding a seed in the planting panel, played headless through the robot (the window tests play the same).</summary>
[Collection(TitleCollection.Name)]
public sealed class HoldTests : IDisposable
{
    readonly RoadGame game = new(localBundles: true);

    public HoldTests() => game.Enter();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_held_seed_shows_its_tooltip_which_the_drag_removes_and_the_field_is_planted() => HoldScenarios.HoldASeedThenPlant(game);

    [Fact]
    public void A_held_locked_seed_shows_its_unlock_level_and_plants_nothing() => HoldScenarios.HoldALockedSeed(game);
}
