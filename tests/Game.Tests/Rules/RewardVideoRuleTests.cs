using Velmor.Rules;

namespace Velmor.Game.Tests.Rules;

public class RewardVideoRuleTests
{
    [Theory]
    // last watch, interval (s), at → open
    [InlineData(0, 600, 0, true)]                 // never watched: open at once
    [InlineData(10_000, 600, 609_999, false)]
    [InlineData(10_000, 600, 610_000, true)]      // open from the end of the interval on
    [InlineData(10_000, 0, 10_000, true)]
    [InlineData(10_000, 3_000_000, 2_999_999_999, false)]    // an interval past an int of milliseconds
    public void AVideoOpensItsIntervalAfterTheLastWatch(long last, int seconds, long at, bool open) =>
        Assert.Equal(open, RewardVideos.IsOpen(last, seconds, at));

    [Fact]
    public void TheTimerShowsNoWaitBeforeTheFirstWatch() =>
        Assert.Equal((0L, 610_000L), (RewardVideos.UnlockTime(0, 600), RewardVideos.UnlockTime(10_000, 600)));
}
