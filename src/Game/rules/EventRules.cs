using Velmor.UserData;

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

    /// <summary>A claimed day: the campaign's record counts it and remembers the claim time.</summary>
    public static void Claim(LoginBonus bonus, int count, long at)
    {
        bonus.receivedCount = count;
        bonus.lastReceivedAt = at;
    }
}

/// <summary>The request event's point rule.</summary>
public static class RequestEventRules
{
    /// <summary>
    /// The rewards a delivery of <paramref name="point"/> points reaches from <paramref name="before"/>
    /// points: those with before &lt; reward point &lt;= before + point, in list order (each is received at once).
    /// </summary>
    public static List<RequestEventReward> RewardsReached(IEnumerable<RequestEventReward> rewards, int before, int point)
    {
        if (rewards == null) return new List<RequestEventReward>();
        long after = (long)before + point;
        return rewards.Where(r => r != null && before < r.point && r.point <= after).ToList();
    }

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

    /// <summary>
    /// The place a character stands on after the request in place <paramref name="delivered"/>
    /// was handed over: the deliverer goes to the last place, everyone behind it moves one place
    /// forward, everyone before it stays.
    /// </summary>
    public static int PlaceAfterDelivery(int place, int delivered, int count)
    {
        if (place == delivered) return count - 1;
        return place > delivered ? place - 1 : place;
    }

    /// <summary>
    /// The requests after a delivery: one request per character, each at its new place
    /// (<see cref="PlaceAfterDelivery"/>), the deliverer's new request at the last place; the
    /// list ordered by place, so that position i holds place i. Null when no request stands in
    /// that place or the new request is for another character.
    /// </summary>
    public static List<RequestEventOrder> AfterDelivery(IReadOnlyList<RequestEventOrder> orders, int delivered, RequestEventOrder next)
    {
        if (orders == null || next == null) return null;
        var kept = orders.Where(o => o != null).ToList();
        var leaving = kept.FirstOrDefault(o => o.index == delivered);
        if (leaving == null || leaving.charaId != next.charaId) return null;
        int count = kept.Count;
        var result = new List<RequestEventOrder>();
        foreach (var o in kept)
        {
            if (ReferenceEquals(o, leaving)) continue;
            result.Add(new RequestEventOrder { charaId = o.charaId, index = PlaceAfterDelivery(o.index, delivered, count), itemId = o.itemId, itemAmount = o.itemAmount, xp = o.xp });
        }
        result.Add(new RequestEventOrder { charaId = next.charaId, index = count - 1, itemId = next.itemId, itemAmount = next.itemAmount, xp = next.xp });
        return result.OrderBy(o => o.index).ToList();
    }

    /// <summary>
    /// The costumes that raise a character's request points: the costume rows of that character
    /// (rows switched off are not in the game) that the player owns, each counted once.
    /// </summary>
    public static int OwnedCostumes(IEnumerable<Master.Costume> rows, int charaId, Func<int, bool> owned) =>
        (rows ?? Enumerable.Empty<Master.Costume>()).Where(c => c != null && c.enabled && c.charaId == charaId).Select(c => c.id).Distinct().Count(owned);

    /// <summary>The characters that stand on the stage: the first <paramref name="places"/> different characters of the pool, in pool order.</summary>
    public static List<int> StageCharacters(IEnumerable<int> poolCharaIds, int places) =>
        (poolCharaIds ?? Enumerable.Empty<int>()).Distinct().Take(places).ToList();
}

/// <summary>The visitor event's rules: when collecting counts for it, the points and the event factories' XP.</summary>
public static class VisitorEventRules
{
    /// <summary>
    /// Whether collecting at <paramref name="at"/> counts for the visitor event: the player has
    /// joined (the status is initialized) and the event runs then (start and end included).
    /// </summary>
    public static bool Counts(VisitorEventData data, long at) =>
        data?.status is { initialized: true } && data.visitorEvent is { id: > 0 } ev && ev.startTime <= at && at <= ev.endTime;

    /// <summary>The event's factories (the decorations of its master row) while it runs at <paramref name="at"/>, joined or not; else none.</summary>
    public static int[] FactoryDecos(VisitorEventData data, Func<int, Master.VisitorEvent> rowOfType, long at)
    {
        var ev = data?.visitorEvent;
        bool held = ev is { id: > 0 } && ev.startTime <= at && at <= ev.endTime;
        return held ? rowOfType(ev.type)?.xpDeco ?? Array.Empty<int>() : Array.Empty<int>();
    }

    /// <summary>
    /// The XP of one product collected from a factory whose decoration is
    /// <paramref name="facilityDecoId"/>: its row's XP, times <paramref name="multiplier"/> (at least 1) when the
    /// collection counts for the event and the factory is one of the event's.
    /// </summary>
    public static int FactoryXp(int itemXp, int facilityDecoId, bool counts, IEnumerable<int> eventFactoryDecos, int multiplier) =>
        counts && facilityDecoId != 0 && (eventFactoryDecos ?? Enumerable.Empty<int>()).Contains(facilityDecoId) ? itemXp * Math.Max(1, multiplier) : itemXp;

    /// <summary>The points one collected product earns: its base points plus the bonus of <paramref name="percent"/>.</summary>
    public static int ItemPoint(int percent, int visitorPoint) => visitorPoint + BonusPoint(percent, visitorPoint);

    /// <summary>How many of a bonus set the player owns: its costumes owned and its decorations owned at least once.</summary>
    public static int OwnedOfSet(IEnumerable<int> costumes, IEnumerable<int> decos, Func<int, bool> hasCostume, Func<int, int> decoCount) =>
        (costumes ?? Enumerable.Empty<int>()).Count(hasCostume) + (decos ?? Enumerable.Empty<int>()).Count(d => decoCount(d) > 0);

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

/// <summary>
/// The rounds of the repeating events (the request event, the visitor event, the login bonus):
/// round k starts k cycles after the definition's start and has its own id. Which event is served
/// at a time, and so which one a player may read, deliver to or collect from, is the round that
/// holds the server's clock, never the definition's first round.
/// </summary>
public static class EventRounds
{
    public const long DayMs = 86_400_000L;

    /// <summary>
    /// Which round of a repeating period holds <paramref name="now"/>: the last round that has
    /// started (round 0 before the first start). A cycle of 0 days is one round only.
    /// </summary>
    public static long Round(long start, int cycleDays, long now)
    {
        if (cycleDays <= 0 || now < start) return 0;
        long k = (now - start) / (cycleDays * DayMs);
        return Math.Min(k, int.MaxValue / 2);
    }

    /// <summary>How far round <paramref name="round"/>'s times lie after the first round's.</summary>
    public static long Shift(long round, int cycleDays) => round * Math.Max(0, cycleDays) * DayMs;

    /// <summary>
    /// Whether <paramref name="eventId"/> names the event served at <paramref name="now"/>: the
    /// round of that time, or the round the player was handed (<paramref name="heldId"/>, so a
    /// talk begun just before the week turned still ends well). No definition serves nothing.
    /// </summary>
    public static bool IsServed(int? servedId, int heldId, int eventId) =>
        eventId > 0 && servedId != null && (eventId == servedId || eventId == heldId);
}
