using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>
/// The spending gate as a rule: a requirement of coins and items is split into the owned part
/// (deducted) and the shortfall, which is paid in jewels (coins at "jewel_coin" per jewel, items at
/// their "jewel" value). The client's gate asks the player before paying a shortfall; the server,
/// which only hears of paid operations, applies the same split to the stored records.
/// </summary>
public static class Spending
{
    /// <summary>Owned part min(current, required) and missing part.</summary>
    public static (int have, int missing) Split(int current, int required) =>
        (Math.Min(current, required), current < required ? required - current : 0);

    /// <summary>An item's materials in first-listed order, a material listed twice keeping its last count; ids of 0 skipped.</summary>
    public static List<(int itemId, int count)> Materials(Item item)
    {
        var list = new List<(int itemId, int count)>(4);
        void Put(int id, int n)
        {
            if (id == 0) return;
            int at = list.FindIndex(e => e.itemId == id);
            if (at >= 0) list[at] = (id, n);
            else list.Add((id, n));
        }
        if (item == null) return list;
        Put(item.material1Id, item.material1Num);
        Put(item.material2Id, item.material2Num);
        Put(item.material3Id, item.material3Num);
        Put(item.material4Id, item.material4Num);
        return list;
    }

    /// <summary>
    /// The jewel price of a shortage: the missing coins at <paramref name="coinsPerJewel"/> per jewel
    /// (rounded up), plus each missing item at its "jewel" value. Not clipped: a price beyond int
    /// cannot be paid.
    /// </summary>
    public static long ShortageJewels(int missingCoins, IEnumerable<(int itemId, int missing)> missingItems, Func<int, int> itemJewel, int coinsPerJewel)
    {
        long price = Wallet.CoinsToJewels(missingCoins, coinsPerJewel);
        foreach (var (id, missing) in missingItems ?? Enumerable.Empty<(int, int)>())
            if (missing > 0) price += (long)itemJewel(id) * missing;
        return price;
    }

    /// <summary>
    /// Pays <paramref name="coins"/> and <paramref name="items"/> from the records: the owned part is
    /// deducted, the shortfall costs jewels. Refused (nothing changed) for negative amounts and when
    /// the jewels do not cover the shortfall.
    /// </summary>
    public static RuleResult Pay(CoreData core, Dictionary<int, int> owned, int coins, IReadOnlyList<(int itemId, int count)> items,
        Func<int, int> itemJewel, int coinsPerJewel)
    {
        if (coins < 0) return RuleResult.No("negative coin price");
        var (haveCoins, missingCoins) = Split(core.coin, coins);
        var take = new List<(int itemId, int count)>();
        var short_ = new List<(int itemId, int missing)>();
        foreach (var (id, count) in items ?? Array.Empty<(int, int)>())
        {
            if (count < 0) return RuleResult.No("negative count of item " + id);
            var (have, missing) = Split(owned.TryGetValue(id, out var n) ? n : 0, count);
            if (have > 0) take.Add((id, have));
            short_.Add((id, missing));
        }
        long price = ShortageJewels(missingCoins, short_, itemJewel, coinsPerJewel);
        if (price > int.MaxValue || !Wallet.TryUseJewel(core, (int)price)) return RuleResult.No("not enough coins, items or jewels");
        core.coin -= haveCoins;
        foreach (var (id, n) in take) owned[id] = (owned.TryGetValue(id, out var c) ? c : 0) - n;
        return RuleResult.Ok;
    }

    /// <summary>A price in jewels or coins: a jewel price above 0 is paid in jewels only, else the coins go through <see cref="Pay"/>.</summary>
    public static RuleResult PayJewelOrCoin(CoreData core, Dictionary<int, int> owned, int jewels, int coins, int coinsPerJewel)
    {
        if (jewels > 0) return Wallet.TryUseJewel(core, jewels) ? RuleResult.Ok : RuleResult.No("not enough jewels");
        if (coins > 0) return Pay(core, owned, coins, null, _ => 0, coinsPerJewel);
        return RuleResult.Ok;
    }
}
