using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.Game.Tests.Rules;

/// <summary>When the station's repair may start, when it ends and when it is over.</summary>
public class StationRepairRuleTests
{
    static StationUnlockData Station(long end, bool unlocked = false) => new() { unlockTime = end, unlocked = unlocked };

    public static IEnumerable<object[]> Starts => new[]
    {
        // record, level (the repair opens at 5) → refusal, none when it may start
        new object[] { null, 5, null },
        new object[] { Station(0), 7, null },
        new object[] { Station(0), 4, "the station needs a higher level" },
        new object[] { Station(9_000), 9, "the station is already repaired or repairing" },
        new object[] { Station(0, unlocked: true), 9, "the station is already repaired or repairing" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void TheRepairStartsOnceAtItsLevel(StationUnlockData station, int level, string refusal) =>
        Assert.Equal(refusal, Trains.CanStartRepair(station, level, 5).Reason);

    [Theory]
    // end, completed, at → over
    [InlineData(9_000, false, 8_999, false)]
    [InlineData(9_000, false, 9_000, true)]
    [InlineData(9_000, true, 9_500, false)]     // completed: nothing left to be over
    [InlineData(0, false, 9_500, false)]        // not started
    public void TheRepairIsOverAtItsEnd(long end, bool completed, long at, bool over) =>
        Assert.Equal(over, Trains.IsRepairOver(Station(end, completed), at));

    [Fact]
    public void TheRepairTakesItsSecondsFromTheStart() =>
        Assert.Equal(1_000 + 3_000_000_000L, Trains.RepairEnd(1_000, 3_000_000));
}
