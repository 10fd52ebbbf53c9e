using Velmor.LocalServer.Api;
using Velmor.Master;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.State;

/// <summary>
/// The wallet, stock and timer rules (<c>Velmor.Rules</c>) applied to a request's stored records
/// with the served settings; a refusal throws <see cref="Refuse.Rule"/>.
/// </summary>
internal sealed class Economy
{
    readonly ApiCall call;
    readonly MasterIndex m;

    public Economy(ApiCall call)
    {
        this.call = call;
        m = call.Master;
    }

    UserData1 One => call.Player.One;
    public CoreData Core => Records.Core(One);
    public Dictionary<int, int> Items => Records.Items(One);

    public int AddCoin(int num) => Wallet.AddCoin(Core, num, m.SettingInt("coin_internal_upper_limit", int.MaxValue));

    public int AddFreeJewel(int num) => Wallet.AddJewel(Core, num, m.SettingInt("jewel_internal_upper_limit", int.MaxValue), paid: false);

    public int AddXp(int num) => Wallet.AddXp(Core, num, Core.lv >= m.MaxLevel, m.SettingInt("xp_pool_upper_limit", int.MaxValue));

    public void UseJewel(int num, string what)
    {
        if (!Wallet.TryUseJewel(Core, num)) throw Refuse.Rule("not enough jewels for " + what);
    }

    /// <summary>Pays the jewels of ending a timer at <paramref name="at"/>; refused when it had ended.</summary>
    public void PayShorten(long endTime, long at, string what)
    {
        long left = endTime - at;
        if (left < 1) throw Refuse.Rule(what + " has already ended");
        UseJewel(Wallet.ShortenJewels(left, m.SettingInt("jewel_short_sec", 1)), what);
    }

    /// <summary>Pays coins and items through the spending gate's rule (a shortfall in jewels).</summary>
    public void Pay(int coins, IReadOnlyList<(int itemId, int count)> items, string what)
    {
        var result = Spending.Pay(Core, Items, coins, items, id => m.Item(id)?.jewel ?? 0, m.SettingInt("jewel_coin", 1));
        if (!result.IsOk) throw Refuse.Rule(what + ": " + result.Reason);
    }

    public void PayJewelOrCoin(int jewels, int coins, string what)
    {
        var result = Spending.PayJewelOrCoin(Core, Items, jewels, coins, m.SettingInt("jewel_coin", 1));
        if (!result.IsOk) throw Refuse.Rule(what + ": " + result.Reason);
    }

    public int WarehouseCapacity => Stock.WarehouseCapacity(m.SettingInt("initial_capacity"), m.Warehouses, Core.warehouseId);

    int PerItemLimit(int itemId) => m.SettingInt(Stock.PerItemLimitKey(itemId, m.SettingInt("train_coupon_item_id")), int.MaxValue);

    /// <summary>Adds items after the warehouse or per-item test; refused when they do not fit.</summary>
    public int AddItem(int itemId, int num, string what)
    {
        var row = m.Item(itemId) ?? throw Refuse.Rule("unknown item " + itemId);
        if (!Stock.CanAdd(Items, row, num, WarehouseCapacity, PerItemLimit(itemId), m.Item)) throw Refuse.Rule(what + ": item " + itemId + " does not fit");
        return Stock.Add(Items, itemId, num, m.SettingInt("item_internal_upper_limit", int.MaxValue));
    }

    public void TakeItem(int itemId, int num, string what)
    {
        if (!Stock.TryTake(Items, itemId, num)) throw Refuse.Rule(what + ": not enough of item " + itemId);
    }

    /// <summary>A production time in seconds at <paramref name="at"/>, shortened by the decoration bonus when <paramref name="bonus"/>.</summary>
    public int ProductionSeconds(int seconds, bool bonus, long at)
    {
        if (!bonus) return seconds;
        var two = call.Player.Two;
        if (!Production.DecoBonusActive(two.decoBonusData, at)) throw Refuse.Rule("no decoration bonus runs at " + at);
        var decos = Records.Decos(One);
        int ratio = Production.DecoBonusRatio(two.decoBonusData, at, id => FarmTiles.Owned(decos, id), m.SettingInt("deco_bonus_max_ratio"));
        return Production.BonusSeconds(seconds, ratio, m.SettingInt("deco_bonus_min_production_time_sec"));
    }

    public bool BoostInUse(int itemId, long at) => Production.BoostInUse(One.specialItemStatusData, itemId, at);
}
