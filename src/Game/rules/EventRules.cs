namespace Velmor.Rules;

/// <summary>The login-bonus calendar: when the next day of a campaign can be claimed.</summary>
public static class LoginBonusRules
{
    /// <summary>
    /// Whether the first daily reset after the last claim has passed at <paramref name="now"/>.
    /// The reset is the time of day of the campaign's start, in UTC (Unix ms throughout); a
    /// campaign never claimed (last claim 0) passes at once.
    /// </summary>
    public static bool NextDayOpen(long lastReceivedAt, long startTime, long now)
    {
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
        var last = epoch.AddMilliseconds(lastReceivedAt);
        var start = epoch.AddMilliseconds(startTime);
        var reset = last.Date.Add(new TimeSpan(start.Hour, start.Minute, start.Second));
        if (last >= reset) reset = reset.AddDays(1);
        return reset <= epoch.AddMilliseconds(now);
    }

    /// <summary>Within the campaign (both ends included), a day left, and the next day open.</summary>
    public static bool CanClaim(long startTime, long endTime, int receivedCount, int days, long lastReceivedAt, long now) =>
        now >= startTime && now <= endTime && receivedCount < days && NextDayOpen(lastReceivedAt, startTime, now);
}

/// <summary>The request event's point rule.</summary>
public static class RequestEventRules
{
    /// <summary>
    /// The points a request earns by its place (0 to 4) and the costumes the player owns for the
    /// asking character: the first place is worth the most and every place grows with the
    /// costumes (integer division toward zero); any other place earns nothing.
    /// </summary>
    public static int CharaPoint(int index, int costumes) => index switch
    {
        0 => costumes + 14,
        1 => 8 + 6 * (costumes - 1) / 10,
        2 => 5 + 4 * (costumes - 1) / 10,
        3 => 3 + 3 * (costumes - 1) / 10,
        4 => 2 + 2 * (costumes - 1) / 10,
        _ => 0,
    };
}

/// <summary>The visitor event's point rule.</summary>
public static class VisitorEventRules
{
    /// <summary>The bonus percentage: each owned item of the high-rate set adds effect A, of the low-rate set effect B.</summary>
    public static int Percent(int effectA, int effectB, int highRateOwned, int lowRateOwned) =>
        effectA * highRateOwned + effectB * lowRateOwned;

    /// <summary>The bonus points of a product: the percentage of its base points, truncated, at least 1 once any bonus applies.</summary>
    public static int BonusPoint(int percent, int visitorPoint)
    {
        if (percent == 0) return 0;
        int b = (int)Math.Truncate((double)percent * visitorPoint / 100d);
        return b >= 2 ? b : 1;
    }
}
