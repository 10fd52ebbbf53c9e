using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>The wallet's rules over the core record: jewels are spent paid first, credits are clipped at a ceiling.</summary>
public static class Wallet
{
    /// <summary>Room left under a ceiling (never below 0).</summary>
    public static int Room(long ceiling, long current) => (int)Math.Clamp(ceiling - current, 0, int.MaxValue);

    /// <summary>Spends <paramref name="num"/> jewels, paid ones first and the rest from the free ones; false with nothing changed when short.</summary>
    public static bool SpendJewels(CoreData core, int num)
    {
        if (num < 0 || (long)core.jewelFree + core.jewelPaid < num) return false;
        if (core.jewelPaid >= num)
        {
            core.jewelPaid -= num;
        }
        else
        {
            core.jewelFree = core.jewelFree + core.jewelPaid - num;
            core.jewelPaid = 0;
        }
        return true;
    }

    /// <summary>Credits jewels (paid or free) up to the shared ceiling of both; the amount credited.</summary>
    public static int CreditJewels(CoreData core, int num, bool paid, long ceiling)
    {
        int credit = Math.Min(Room(ceiling, (long)core.jewelPaid + core.jewelFree), num);
        if (credit <= 0) return 0;
        if (paid) core.jewelPaid += credit;
        else core.jewelFree += credit;
        return credit;
    }

    /// <summary>Credits coins up to the ceiling; the amount credited.</summary>
    public static int CreditCoins(CoreData core, int num, long ceiling)
    {
        int credit = Math.Min(Room(ceiling, core.coin), num);
        if (credit <= 0) return 0;
        core.coin += credit;
        return credit;
    }

    /// <summary>The jewels that stand for a coin shortfall: rounded up, at least 1 (0 for no shortfall); a rate below 1 counts as 1.</summary>
    public static int CoinsInJewels(int coins, int coinsPerJewel)
    {
        if (coins < 1) return 0;
        long rate = Math.Max(1, coinsPerJewel);
        return (int)Math.Min(int.MaxValue, Math.Max(1, (coins + rate - 1) / rate));
    }
}
