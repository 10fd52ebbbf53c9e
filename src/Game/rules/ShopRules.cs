using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>Shop rules that the client and the local server both apply to the same records.</summary>
public static class ShopRules
{
    /// <summary>A limited offer's price type: priced in jewels.</summary>
    public const int PRICE_TYPE_JEWEL = 2;

    /// <summary>A limited offer's price type: priced in coins.</summary>
    public const int PRICE_TYPE_COIN = 3;

    /// <summary>The price before a discount of an offer that has none.</summary>
    public const int NoDiscount = -1;

    /// <summary>Whether an entry shows an old price struck through: any price before a discount of 0 or more (-1 is none).</summary>
    public static bool ShowsOldPrice(int beforeDiscount) => beforeDiscount >= 0;

    /// <summary>A day of the daily shop.</summary>
    public const long DayMs = 86_400_000L;

    const long HourMs = 3_600_000L;

    /// <summary>
    /// Whether a daily list that ends at <paramref name="endTime"/> has ended at <paramref name="now"/>:
    /// only after its end (an end time equal to now has not ended); a list without an end never does.
    /// </summary>
    public static bool DailyListEnded(long endTime, long now) => endTime > 0 && endTime < now;

    /// <summary>
    /// The daily shop's day that <paramref name="now"/> falls in, days counted from the epoch at
    /// the day-start hour (UTC). A day runs from just after its start to its end instant
    /// included, as <see cref="DailyListEnded"/> reads a list's end.
    /// </summary>
    public static long DailyDay(long now, int dayStartHourUtc) => FloorDiv(now - 1 - dayStartHourUtc * HourMs, DayMs);

    /// <summary>The instant day <paramref name="day"/> begins, which is the end instant of the day before.</summary>
    public static long DailyDayStart(long day, int dayStartHourUtc) => day * DayMs + dayStartHourUtc * HourMs;

    static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    /// <summary>A limited offer or pack is off sale from its end time on (the end itself included).</summary>
    public static bool HasEnded(long endTime, long now) => now >= endTime;

    /// <summary>A limited offer's jewel price: its price when priced in jewels, else 0.</summary>
    public static int JewelPrice(int priceType, int price) => priceType == PRICE_TYPE_JEWEL ? price : 0;

    /// <summary>A limited offer's coin price: its price when priced in coins, else 0.</summary>
    public static int CoinPrice(int priceType, int price) => priceType == PRICE_TYPE_COIN ? price : 0;

    /// <summary>The loot-box kinds of the limited shop (recipes 301, costumes 302).</summary>
    public static bool IsLootBox(int presentType) =>
        presentType == (int)PresentType.LOOT_BOX_RECIPE || presentType == (int)PresentType.LOOT_BOX_COSTUME;
}
