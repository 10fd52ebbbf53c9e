using Velmor.LocalServer.Content;

namespace Velmor.Game.Tests.Server;

/// <summary>The packaged world's weekly events: each round starts a week after the last, with its times shifted and a new id.</summary>
public sealed class RollingEventTests
{
    const long Day = 86_400_000L;
    const long Start = 1_767_225_600_000L;

    static WorldEvents World() => new()
    {
        visitorEvent = new WorldEvents.VisitorEventDef
        {
            cycleDays = 7, id = 1, type = 1, startTime = Start, endTime = Start + 6 * Day - 1,
            aggregationCompleteTime = Start + 6 * Day + 3_600_000L, resultAnnouncementEndTime = Start + 7 * Day - 1,
        },
        requestEvent = new WorldEvents.RequestEventDef { cycleDays = 7, id = 1, startTime = Start, endTime = Start + 7 * Day - 1 },
        loginBonuses = new() { new WorldEvents.LoginBonusCampaign { cycleDays = 7, id = 1, startTime = Start, endTime = Start + 7 * Day - 1 } },
    };

    [Theory]
    // time after the first start, the round's visitor id, its start after the first start
    [InlineData(-Day, 1, 0L)]
    [InlineData(0L, 1, 0L)]
    [InlineData(7 * Day - 1, 1, 0L)]
    [InlineData(7 * Day, 2, 7 * Day)]
    [InlineData(52 * 7 * Day + 3 * Day, 53, 52 * 7 * Day)]
    public void Each_week_is_a_new_round_with_its_own_dates(long after, int id, long roundStart)
    {
        var world = World();
        long now = Start + after;
        var visitor = world.VisitorEventAt(now);
        Assert.Equal((id, Start + roundStart, Start + roundStart + 6 * Day - 1), (visitor.id, visitor.startTime, visitor.endTime));
        Assert.Equal(Start + roundStart + 7 * Day - 1, visitor.resultAnnouncementEndTime);
        var request = world.RequestEventAt(now);
        Assert.Equal((id, Start + roundStart), (request.id, request.startTime));
        var bonus = Assert.Single(world.LoginBonusesAt(now));
        Assert.Equal((Start + roundStart, Start + roundStart + 7 * Day - 1), (bonus.startTime, bonus.endTime));
        // a running round never reads as years long
        Assert.True(visitor.endTime - visitor.startTime < 7 * Day);
    }

    [Fact]
    public void An_event_without_a_cycle_runs_once()
    {
        var world = World();
        world.visitorEvent.cycleDays = 0;
        Assert.Equal(1, world.VisitorEventAt(Start + 30 * Day).id);
        Assert.Equal(Start, world.VisitorEventAt(Start + 30 * Day).startTime);
    }

    [Theory]
    // the round served now, the round the player holds, the event named: served?
    [InlineData(2, 2, 2, true)]
    [InlineData(2, 1, 1, true)]    // the talk begun in the week before the turn
    [InlineData(2, 2, 1, false)]   // the first round, neither served nor held
    [InlineData(53, 0, 1, false)]
    [InlineData(53, 0, 53, true)]
    [InlineData(null, 3, 3, false)] // no event runs
    [InlineData(2, 0, 0, false)]
    public void The_event_served_is_the_round_of_the_week_or_the_one_held(int? served, int held, int named, bool expected) =>
        Assert.Equal(expected, Velmor.Rules.EventRounds.IsServed(served, held, named));
}
