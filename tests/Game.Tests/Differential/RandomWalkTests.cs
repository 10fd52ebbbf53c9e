using Velmor.Game.Tests.Session;
using Xunit.Abstractions;

namespace Velmor.Game.Tests.Differential;

/// <summary>
/// The random walk over a fixed set of seeds, short enough for every test run. A long walk or the
/// replay of one seed: the same test with VELMOR_WALK_SEEDS (comma-separated) and
/// VELMOR_WALK_STEPS set (tests/README.md).
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class RandomWalkTests
{
    /// <summary>One seed per starting record (a seed starts from the record of its number modulo six).</summary>
    static readonly long[] CiSeeds = { 1, 2, 3, 4, 5, 6 };
    const int CiSteps = 40;

    readonly ITestOutputHelper output;

    public RandomWalkTests(ITestOutputHelper output) => this.output = output;

    static long[] Seeds() =>
        Environment.GetEnvironmentVariable("VELMOR_WALK_SEEDS") is { Length: > 0 } text
            ? text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(long.Parse).ToArray()
            : CiSeeds;

    static int Steps() =>
        int.TryParse(Environment.GetEnvironmentVariable("VELMOR_WALK_STEPS"), out var n) && n > 0 ? n : CiSteps;

    /// <summary>
    /// The least number of times every kind of move must have run over the whole walk: VELMOR_WALK_FLOOR,
    /// else 10 once the walk has 10,000 steps or more; the short walk checks none.
    /// </summary>
    static int Floor(int totalSteps) =>
        int.TryParse(Environment.GetEnvironmentVariable("VELMOR_WALK_FLOOR"), out var n) && n >= 0 ? n : totalSteps >= 10_000 ? 10 : 0;

    public static StartKind StartOf(long seed) => (StartKind)(int)(((seed % 6) + 6) % 6);

    [Fact]
    public void Replay()
    {
        int steps = Steps();
        var failures = new List<string>();
        var played = new Dictionary<string, int>();
        int total = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        foreach (var seed in Seeds())
        {
            // every seed is walked; the failures are listed together at the end
            using var sides = new TwoSides("walk-" + seed, seed);
            var start = StartOf(seed);
            var walk = new RandomWalk(sides, seed);
            try
            {
                StartingRecords.Reach(sides, start);
                walk.Run(steps);
                output.WriteLine($"seed {seed} ({start}): {walk.Steps} steps agreed; moves " + string.Join(", ", walk.Played.OrderBy(p => p.Key).Select(p => p.Key + " " + p.Value)));
            }
            catch (Exception e) when (e is Xunit.Sdk.XunitException)
            {
                failures.Add(e.Message);
                output.WriteLine($"seed {seed} ({start}): FAILED after {walk.Steps} agreed steps");
            }
            total += walk.Steps;
            foreach (var (kind, n) in walk.Played) played[kind] = played.GetValueOrDefault(kind) + n;
        }
        output.WriteLine($"all {Seeds().Length} seeds: {total} steps in {watch.Elapsed.TotalSeconds:0} s; moves "
            + string.Join(", ", RandomWalk.Kinds.Union(played.Keys).OrderBy(k => k, StringComparer.Ordinal).Select(k => k + " " + played.GetValueOrDefault(k))));
        // a kind a seed plays once at most is held to a third of the seeds (a joined start never joins again)
        int floor = Floor(total);
        int FloorOf(string kind) => RandomWalk.OncePerSeed.Contains(kind) ? Math.Min(floor, Seeds().Length / 3) : floor;
        var under = RandomWalk.Kinds.Where(k => played.GetValueOrDefault(k) < FloorOf(k)).ToList();
        if (under.Count > 0) failures.Add($"kinds of move that ran fewer times than their floor ({floor}; once a seed: a third of the seeds) in {total} steps: " + string.Join(", ", under.Select(k => k + " " + played.GetValueOrDefault(k))));
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }
}
