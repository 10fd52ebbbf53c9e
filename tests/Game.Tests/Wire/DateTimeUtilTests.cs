/*
 * Pins the time helpers in DateTimeUtil: the device clock, conversion between Unix milliseconds
 * and dates, two text parsers and adding seconds. Tests replace the clock or the zone through
 * Override calls whose results are disposed at the end of a using, so no replacement outlives its
 * test. Expected instants come from Ms, which relies on DateTimeOffset alone and not on the
 * helpers under test. Most zone-dependent cases run in three zones, east of, at and west of UTC,
 * so that a result leaning on the machine's own zone would show.
 */
using System.Globalization;
using Velmor.Util;

namespace Velmor.Game.Tests.Wire;

public class DateTimeUtilTests
{
    /// <summary>
    /// Built by hand, as is New York, so the tests need no time zone data from the machine. It has
    /// no adjustment rules, so the offset is +9 all year.
    /// </summary>
    internal static readonly TimeZoneInfo Tokyo =
        TimeZoneInfo.CreateCustomTimeZone("Test/Tokyo", TimeSpan.FromHours(9), "Tokyo", "Tokyo");

    internal static readonly TimeZoneInfo Utc = TimeZoneInfo.Utc;

    // US-style zone: UTC-5, UTC-4 from the second Sunday of March to the first Sunday of November
    internal static readonly TimeZoneInfo NewYork = TimeZoneInfo.CreateCustomTimeZone(
        "Test/NewYork", TimeSpan.FromHours(-5), "New York", "EST", "EDT",
        new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 2, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 11, 1, DayOfWeek.Sunday)),
        });

    /// <summary>
    /// Reads the parts as UTC wall time and gives Unix milliseconds, so an expected value never
    /// passes through the zone in force.
    /// </summary>
    static long Ms(int y, int mo, int d, int h = 0, int mi = 0, int s = 0) =>
        new DateTimeOffset(y, mo, d, h, mi, s, TimeSpan.Zero).ToUnixTimeMilliseconds();

    [Fact]
    public void DeviceClockIsUtcInstantInFlooredMilliseconds()
    {
        // 16:07:08 at +09:00 is 07:07:08 UTC. The extra 9999 ticks are 0.9999 ms, one tick short
        // of the next millisecond, so rounding instead of flooring would show.
        var instant = new DateTimeOffset(2024, 5, 6, 16, 7, 8, TimeSpan.FromHours(9)).AddTicks(9999);
        using (DateTimeUtil.OverrideClock(() => instant))
        using (DateTimeUtil.OverrideTimeZone(NewYork))
        {
            Assert.Equal(Ms(2024, 5, 6, 7, 7, 8), DateTimeUtil.DeviceUnixTime);
            // New York is on summer time in May, so 07:07:08 UTC reads 03:07:08. Unlike the
            // millisecond value, this one keeps the 9999 ticks.
            Assert.Equal(new DateTime(2024, 5, 6, 3, 7, 8).AddTicks(9999), DateTimeUtil.DeviceDateTime);
        }
        // This overload takes Unix milliseconds directly; one millisecond before the epoch must
        // come back as -1, not clamped to zero.
        using (DateTimeUtil.OverrideClock(-1))
            Assert.Equal(-1, DateTimeUtil.DeviceUnixTime);
    }

    [Fact]
    public void DeviceClockIsTheEnginesOne()
    {
        // No override is active here, so the time comes from the engine: stepping 0.25 s must move
        // it by exactly 250 ms.
        using var driver = Velmor.Engine.HeadlessDriver.Start(DateTimeOffset.FromUnixTimeMilliseconds(5_000_000));
        Assert.Equal(5_000_000, DateTimeUtil.DeviceUnixTime);
        driver.Step(0.25f);
        Assert.Equal(5_000_250, DateTimeUtil.DeviceUnixTime);
    }

    [Theory]
    [InlineData("Test/Tokyo")]
    [InlineData("UTC")]
    [InlineData("Test/NewYork")]
    public void ToDateTimeIgnoresTheZone(string zone)
    {
        using var _ = DateTimeUtil.OverrideTimeZone(Zone(zone));
        var epoch = DateTimeUtil.ToDateTime(0);
        Assert.Equal(new DateTime(1970, 1, 1), epoch);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Unspecified, epoch.Kind);
        Assert.Equal(new DateTime(2023, 1, 1, 23, 30, 0, 5), DateTimeUtil.ToDateTime(Ms(2023, 1, 1, 23, 30) + 5));
        // About 4.6e18 ms lies far beyond year 9999, the end of the DateTime range, and must throw
        // rather than wrap.
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeUtil.ToDateTime(long.MaxValue / 2));
    }

    [Theory]
    [InlineData("Test/Tokyo", "2023/01/02", 9)]
    [InlineData("UTC", "2023/01/01", 0)]
    [InlineData("Test/NewYork", "2023/01/01", -5)]
    public void LocalDatesFollowTheDeviceZone(string zone, string date, int offsetHours)
    {
        var culture = CultureInfo.CurrentCulture;
        // A "/" in a format string stands for the culture's date separator, so the expected text
        // holds only under a fixed culture. The finally block puts the former one back.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var _ = DateTimeUtil.OverrideTimeZone(Zone(zone));
            // 23:30 UTC on 1 January is 08:30 on 2 January in Tokyo but 18:30 on 1 January in New
            // York, so the date itself shows which zone was used.
            var t = Ms(2023, 1, 1, 23, 30);
            Assert.Equal(date, DateTimeUtil.ToLocalDateTimeString(t, "yyyy/MM/dd"));
            var local = DateTimeUtil.ToLocalDateTime(t);
            Assert.Equal(TimeSpan.FromHours(offsetHours), local.Offset);
            Assert.Equal(t, local.ToUnixTimeMilliseconds());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void LocalOffsetIsTheOneAtThatInstant()
    {
        // One zone gives two offsets, -4 in July and -5 in December, so the offset must be looked
        // up for the instant converted, not for the present.
        using var _ = DateTimeUtil.OverrideTimeZone(NewYork);
        Assert.Equal(TimeSpan.FromHours(-4), DateTimeUtil.ToLocalDateTime(Ms(2023, 7, 1, 12)).Offset);
        Assert.Equal(TimeSpan.FromHours(-5), DateTimeUtil.ToLocalDateTime(Ms(2023, 12, 1, 12)).Offset);
    }

    [Theory]
    [InlineData("Test/Tokyo", 2023, 1, 1, 0, 9)]
    [InlineData("UTC", 2022, 12, 31, 15, 0)]
    [InlineData("Test/NewYork", 2022, 12, 31, 10, -5)]
    public void SettingTimesAreReadAtUtcPlusNine(string zone, int y, int mo, int d, int h, int offset)
    {
        using var _ = DateTimeUtil.OverrideTimeZone(Zone(zone));
        // Midnight at UTC+9 is 15:00 UTC on the day before, and 10:00 in New York. The zone
        // changes only how the value is shown; the instant stays the same in all three cases.
        var value = DateTimeUtil.ParseSettingJST("202301010000");
        Assert.Equal(new DateTime(y, mo, d, h, 0, 0), value.DateTime);
        Assert.Equal(TimeSpan.FromHours(offset), value.Offset);
        Assert.Equal(Ms(2022, 12, 31, 15), value.ToUnixTimeMilliseconds());
    }

    /// <summary>
    /// Covers null, empty, 10, 11 and 13 digits, hour 24, month 13, twelve characters that are not
    /// all digits, and a trailing offset. Each must give FormatException, null included.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2023010100")]
    [InlineData("20230101000")]
    [InlineData("2023010100000")]
    [InlineData("202301012400")]
    [InlineData("202313010000")]
    [InlineData("2023-01-0100")]
    [InlineData("202301010000+09")]
    public void SettingTimesAcceptOnlyTwelveDigits(string text)
    {
        Assert.Throws<FormatException>(() => DateTimeUtil.ParseSettingJST(text));
    }

    [Fact]
    public void HttpDatesAreRfc1123()
    {
        Assert.Equal(Ms(1994, 11, 6, 8, 49, 37), DateTimeUtil.ParseHttpHeaderDate("Sun, 06 Nov 1994 08:49:37 GMT"));
    }

    /// <summary>
    /// 6 November 1994 was a Sunday, so the "Mon" case is well formed but contradicts its date. The
    /// others lack the weekday, use a numeric offset, or follow the older RFC 850 and asctime
    /// layouts.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("06 Nov 1994 08:49:37 GMT")]
    [InlineData("Mon, 06 Nov 1994 08:49:37 GMT")]
    [InlineData("Sun, 06 Nov 1994 08:49:37 +0000")]
    [InlineData("Sunday, 06-Nov-94 08:49:37 GMT")]
    [InlineData("Sun Nov  6 08:49:37 1994")]
    public void HttpDatesRefuseOtherForms(string text)
    {
        Assert.Throws<FormatException>(() => DateTimeUtil.ParseHttpHeaderDate(text));
    }

    /// <summary>
    /// Truncation goes toward zero: -0.0009 s is -0.9 ms and adds 0, where flooring would add -1.
    /// </summary>
    [Theory]
    [InlineData(1.9999f, 1999)]
    [InlineData(-2.5f, -2500)]
    [InlineData(0.0004f, 0)]
    [InlineData(-0.0009f, 0)]
    public void FloatSecondsAreTruncatedMilliseconds(float seconds, long added)
    {
        Assert.Equal(1_000_000 + added, DateTimeUtil.AddSecondsTime(1_000_000L, seconds));
    }

    /// <summary>
    /// The multiplication by 1000 must happen in 64 bits: 30 days is 2,592,000,000 ms, which would
    /// wrap to a negative number in an int.
    /// </summary>
    [Theory]
    [InlineData(-60, -60_000L)]
    [InlineData(86_400, 86_400_000L)]
    [InlineData(30 * 86_400, 2_592_000_000L)] // past the 32-bit millisecond range
    [InlineData(int.MaxValue, 2_147_483_647_000L)]
    [InlineData(int.MinValue, -2_147_483_648_000L)]
    public void IntSecondsAreAddedIn64Bits(int seconds, long added)
    {
        Assert.Equal(1_700_000_000_000L + added, DateTimeUtil.AddSecondsTime(1_700_000_000_000L, seconds));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theories pass an id and look the zone up here.
    /// Any id other than the two named, "UTC" included, gives Utc.
    /// </summary>
    static TimeZoneInfo Zone(string id) => id switch
    {
        "Test/Tokyo" => Tokyo,
        "Test/NewYork" => NewYork,
        _ => Utc,
    };
}
