using Velmor.Testing;
using Velmor.Game.Tests.Title;
using Xunit.Abstractions;

namespace Velmor.Game.Tests.Tutorial;

/// <summary>
/// A newcomer who does not always do as the tutorial shows: from the first start it plays the
/// tutorial through the screen, and each time it would act, with a seeded chance, it taps a random
/// control it sees, a random point of the farm, or presses the back key instead. Every seed must
/// reach the tutorial's end and the farm, with the client's records equal to the server's at the end
/// and after a new login.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class NewcomerMonkeyTests
{
    /// <summary>The chance that the newcomer wanders off the script when it would act.</summary>
    public const double Chance = 0.35;

    readonly ITestOutputHelper output;

    public NewcomerMonkeyTests(ITestOutputHelper output) => this.output = output;

    /// <summary>The seeds of this run: VELMOR_MONKEY_SEEDS ("1-50", "3,7,12"), else the few of every test run.</summary>
    public static IEnumerable<object[]> Seeds()
    {
        var given = Environment.GetEnvironmentVariable("VELMOR_MONKEY_SEEDS");
        if (string.IsNullOrWhiteSpace(given)) return new[] { 1, 2, 3 }.Select(s => new object[] { s });
        var seeds = new List<int>();
        foreach (var part in given.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var range = part.Split('-');
            if (range.Length == 2) seeds.AddRange(Enumerable.Range(int.Parse(range[0]), int.Parse(range[1]) - int.Parse(range[0]) + 1));
            else seeds.Add(int.Parse(part));
        }
        return seeds.Select(s => new object[] { s });
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ANewcomerWhoTapsOffTheScriptStillReachesTheFarmWithBothSidesAgreeing(int seed)
    {
        var player = TutorialPlayThroughTests.PlayThrough(output, rig => new TutorialPlayer(rig.Driver.World, d => rig.Driver.Step(d)).Wandering(seed, Chance));
        output.WriteLine($"seed {seed}: the tutorial's end and the farm reached; {player.OffScript.Count} inputs off the script");
    }
}
