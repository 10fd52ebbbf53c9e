using System.Globalization;
using Velmor.Engine;

namespace Velmor.Util;

/// <summary>
/// The client's one clock and its date conversions. Every time that is stored, compared or sent
/// to the server is Unix milliseconds (signed 64-bit, since 1970-01-01 00:00 UTC) read from
/// <see cref="DeviceUnixTime"/>.
/// </summary>
public static class DateTimeUtil
{
    /// <summary>1970-01-01 00:00:00 with no zone kind: the base of <see cref="ToDateTime"/>.</summary>
    public static readonly DateTime unixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    // The clock is the engine's device clock (a headless driver sets it in tests). Test seams:
    // an override of the clock and of the device time zone. They live in the caller's execution
    // context, so tests running side by side do not see each other's values.
    static readonly AsyncLocal<Func<DateTimeOffset>> clockOverride = new();
    static readonly AsyncLocal<TimeZoneInfo> zoneOverride = new();

    /// <summary>The device's current instant in Unix milliseconds (floored).</summary>
    public static long DeviceUnixTime => Now().ToUnixTimeMilliseconds();

    /// <summary>The device's local date and time now.</summary>
    public static DateTime DeviceDateTime => TimeZoneInfo.ConvertTime(Now(), Zone).DateTime;

    /// <summary><paramref name="unixTime"/> in the device's zone, formatted under the current culture.</summary>
    public static string ToLocalDateTimeString(long unixTime, string format) =>
        ToLocalDateTime(unixTime).ToString(format, CultureInfo.CurrentCulture);

    /// <summary><paramref name="unixTime"/> in the device's zone, with the zone's offset at that instant.</summary>
    public static DateTimeOffset ToLocalDateTime(long unixTime) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(unixTime), Zone);

    /// <summary>
    /// Reads an RFC 1123 date ("Sun, 06 Nov 1994 08:49:37 GMT") exactly, the day name checked
    /// against the date; anything else raises <see cref="FormatException"/>.
    /// </summary>
    public static long ParseHttpHeaderDate(string strDateTime)
    {
        if (strDateTime == null) throw new FormatException("an HTTP date is required, got null");
        return DateTimeOffset.ParseExact(strDateTime, "R", CultureInfo.InvariantCulture).ToUnixTimeMilliseconds();
    }

    /// <summary>
    /// Reads a setting time "yyyyMMddHHmm" as wall-clock time at UTC+09:00 and returns it in the
    /// device's zone; anything else raises <see cref="FormatException"/>.
    /// </summary>
    public static DateTimeOffset ParseSettingJST(string strJst)
    {
        if (strJst == null) throw new FormatException("a setting time is required, got null");
        var parsed = DateTimeOffset.ParseExact(strJst + "+09", "yyyyMMddHHmmzz", CultureInfo.InvariantCulture);
        var local = TimeZoneInfo.ConvertTime(parsed, Zone);
        Log.Info(string.Format("JST: {0} => {1}", strJst, local));
        return local;
    }

    /// <summary>The epoch plus <paramref name="unixTime"/> ms, no zone conversion: the UTC wall clock, no zone kind.</summary>
    public static DateTime ToDateTime(long unixTime) => unixEpoch.AddMilliseconds(unixTime);

    /// <summary><paramref name="unixTime"/> plus <paramref name="seconds"/> seconds, computed in 64 bits.</summary>
    public static long AddSecondsTime(long unixTime, int seconds) => unixTime + seconds * 1000L;

    /// <summary>
    /// <paramref name="unixTime"/> plus <paramref name="seconds"/> × 1000 ms, the product taken in
    /// single precision and truncated toward zero (1.9999 s adds 1999 ms).
    /// </summary>
    public static long AddSecondsTime(long unixTime, float seconds)
    {
        float ms = seconds * 1000f;
        return unixTime + (int)ms;
    }

    static DateTimeOffset Now() => clockOverride.Value?.Invoke() ?? DeviceClock.Now;

    static TimeZoneInfo Zone => zoneOverride.Value ?? TimeZoneInfo.Local;

    /// <summary>Replaces the device clock until the returned scope is disposed (tests).</summary>
    internal static IDisposable OverrideClock(Func<DateTimeOffset> now)
    {
        var before = clockOverride.Value;
        clockOverride.Value = now;
        return new Restore(() => clockOverride.Value = before);
    }

    /// <summary>Fixes the device clock at <paramref name="unixTime"/> ms until disposed (tests).</summary>
    internal static IDisposable OverrideClock(long unixTime) =>
        OverrideClock(() => DateTimeOffset.FromUnixTimeMilliseconds(unixTime));

    /// <summary>Replaces the device time zone until the returned scope is disposed (tests).</summary>
    internal static IDisposable OverrideTimeZone(TimeZoneInfo zone)
    {
        var before = zoneOverride.Value;
        zoneOverride.Value = zone;
        return new Restore(() => zoneOverride.Value = before);
    }

    sealed class Restore(Action undo) : IDisposable
    {
        Action undo = undo;

        public void Dispose()
        {
            undo?.Invoke();
            undo = null;
        }
    }
}
