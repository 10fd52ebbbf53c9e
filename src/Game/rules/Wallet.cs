using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>
/// The wallet rules on the core record: coins, jewels (free and paid share one ceiling; spending
/// takes paid jewels first), XP, and the jewel prices of a coin shortfall and of ending a timer.
/// </summary>
public static class Wallet
{
    public static int Jewels(CoreData c) => c.jewelFree + c.jewelPaid;

    /// <summary>Room below a ceiling, clamped to int.</summary>
    public static int Room(long ceiling, long current) => (int)Math.Clamp(ceiling - current, int.MinValue, int.MaxValue);

    /// <summary>Spends jewels, paid first; false with nothing changed when short (or for a negative price).</summary>
    public static bool TryUseJewel(CoreData c, int num)
    {
        if (num < 0) return false;
        if ((long)num - c.jewelFree - c.jewelPaid >= 1) return false;
        if (c.jewelPaid >= num)
        {
            c.jewelPaid -= num;
        }
        else
        {
            c.jewelFree = c.jewelFree + c.jewelPaid - num;
            c.jewelPaid = 0;
        }
        return true;
    }

    /// <summary>How many jewels <paramref name="num"/> would still leave missing (0 when affordable).</summary>
    public static long JewelShortage(CoreData c, int num) => Math.Max(0, (long)num - c.jewelFree - c.jewelPaid);

    /// <summary>Credits at most the room below the ceiling; returns what was credited (0 or less: nothing).</summary>
    public static int AddCoin(CoreData c, int num, long ceiling)
    {
        int credit = Math.Min(Room(ceiling, c.coin), num);
        if (credit > 0) c.coin += credit;
        return credit;
    }

    /// <summary>Credits jewels within the shared ceiling; returns what was credited.</summary>
    public static int AddJewel(CoreData c, int num, long ceiling, bool paid)
    {
        int credit = Math.Min(Room(ceiling, (long)c.jewelPaid + c.jewelFree), num);
        if (credit <= 0) return credit;
        if (paid) c.jewelPaid += credit;
        else c.jewelFree += credit;
        return credit;
    }

    /// <summary>
    /// Adds XP, clipped at the pool limit at the maximum level and below it at the top of the
    /// counter's range (it never wraps); returns what was added.
    /// </summary>
    public static int AddXp(CoreData c, int num, bool isMaxLevel, long poolLimit)
    {
        num = Math.Min(Room(isMaxLevel ? poolLimit : int.MaxValue, c.xp), num);
        if (num > 0) c.xp += num;
        return num;
    }

    /// <summary>Jewels for a coin shortfall: 0 below 1 coin, else coins / coinsPerJewel rounded up, at least 1.</summary>
    public static int CoinsToJewels(int coins, int coinsPerJewel)
    {
        if (coins < 1) return 0;
        float per = coinsPerJewel >= 1 ? coinsPerJewel : 1;
        return Math.Max(1, ToInt(MathF.Ceiling(coins / per)));
    }

    /// <summary>Jewels that end a wait of that many milliseconds now (rounded up; 0 for no wait).</summary>
    public static int ShortenJewels(long leftMs, int secondsPerJewel)
    {
        if (leftMs <= 0) return 0;
        float per = secondsPerJewel >= 1 ? secondsPerJewel : 1;
        return ToInt(MathF.Ceiling(leftMs / 1000f / per));
    }

    static int ToInt(float value) => value >= int.MaxValue ? int.MaxValue : (int)value;
}
