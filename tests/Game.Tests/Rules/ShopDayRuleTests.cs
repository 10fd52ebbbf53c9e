using Velmor.Rules;

namespace Velmor.Game.Tests.Rules;

/// <summary>The daily shop's day, read alike by the client's roll-over and the server's lists.</summary>
public sealed class ShopDayRuleTests
{
    const long Day = ShopRules.DayMs, Hour = 3_600_000L;

    [Theory]
    // now relative to day 20000's end instant (at the day-start hour), the hour: the day it falls in, whether the day's list has ended
    [InlineData(-1, 0, 20000, false)]
    [InlineData(0, 0, 20000, false)]      // the end instant itself: not ended, still the day
    [InlineData(1, 0, 20001, true)]
    [InlineData(-1, 5, 20000, false)]
    [InlineData(0, 5, 20000, false)]
    [InlineData(1, 5, 20001, true)]
    public void TheEndInstantBelongsToTheDayItEnds(long offset, int hour, long day, bool ended)
    {
        long end = ShopRules.DailyDayStart(20001, hour);
        Assert.Equal(20001 * Day + hour * Hour, end);
        Assert.Equal(day, ShopRules.DailyDay(end + offset, hour));
        Assert.Equal(ended, ShopRules.DailyListEnded(end, end + offset));
        // the server's list of a day ends where the client's roll-over turns it
        Assert.Equal(end, ShopRules.DailyDayStart(ShopRules.DailyDay(end - 1, hour) + 1, hour));
    }

    [Fact]
    public void AListWithoutAnEndNeverEnds() => Assert.False(ShopRules.DailyListEnded(0, 1));

    [Fact]
    public void DaysBeforeTheEpochCountDown() => Assert.Equal(-1, ShopRules.DailyDay(-5, 0));
}
