using Velmor.LocalServer.Api;
using Velmor.Master;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.State;

/// <summary>
/// Rewards applied to a player's stored records, kind by kind as the client's present receivers
/// apply them: jewels, coins and XP within their internal ceilings, items within the warehouse or
/// their limit (unless the caller grants past the limit), decorations and recipes with their
/// surplus turned into coins or XP, icons, nicknames and costumes already owned turned into XP, and
/// boxes whose recipes are drawn here. A reward that does not fit is refused.
/// </summary>
internal sealed class Presents
{
    readonly ApiCall call;
    readonly MasterIndex m;

    public Presents(ApiCall call)
    {
        this.call = call;
        m = call.Master;
    }

    UserData1 One => call.Player.One;

    int Setting(string key, int fallback = 0) => m.SettingInt(key, fallback);

    /// <summary>
    /// Applies one reward. <paramref name="pastLimits"/> grants items past their limits (the
    /// request event, the farm commercial and real-money packs do). A box gives nothing here: its
    /// contents come from <see cref="OpenBox"/>. Returns whether it became XP.
    /// </summary>
    public bool Apply(int presentType, int targetId, int amount, bool pastLimits, string what)
    {
        if (amount < 1) return false;
        var core = Records.Core(One);
        switch ((PresentType)presentType)
        {
            case PresentType.JEWEL_FREE:
                Wallet.AddJewel(core, amount, Setting("jewel_internal_upper_limit", int.MaxValue), paid: false);
                return false;
            case PresentType.JEWEL_PAID:
                Wallet.AddJewel(core, amount, Setting("jewel_internal_upper_limit", int.MaxValue), paid: true);
                return false;
            case PresentType.COIN:
                Wallet.AddCoin(core, amount, Setting("coin_internal_upper_limit", int.MaxValue));
                return false;
            case PresentType.XP:
                AddXp(amount);
                return false;
            case PresentType.ITEM:
                AddItem(targetId, amount, pastLimits, what);
                return false;
            case PresentType.DECO:
                AddDeco(targetId, amount, what);
                return false;
            case PresentType.RECIPE:
                AddRecipe(targetId, amount, what);
                return false;
            case PresentType.PROFILE_ICON:
                return AddOnce(Icons().ownIcons, Icons().newIcons, targetId, "profile_icon_to_xp", m.Document.profileIcon?.rows?.Any(r => r != null && r.id == targetId) ?? false, what);
            case PresentType.NICKNAME:
                return AddOnce(Nicknames().ownNicknames, Nicknames().newNicknames, targetId, "nickname_to_xp", m.Document.nickname?.rows?.Any(r => r != null && r.id == targetId) ?? false, what);
            case PresentType.COSTUME:
                return AddOnce(Costumes().ownCostumes, Costumes().newCostumes, targetId, "costume_to_xp", m.Document.costume?.rows?.Any(r => r != null && r.id == targetId) ?? false, what);
            case PresentType.BOX:
                Refuse.Unless(BoxRow(targetId) != null, what + ": unknown box " + targetId);
                return false;
            default:
                throw Refuse.Rule(what + ": no reward of kind " + presentType);
        }
    }

    public void AddXp(int amount)
    {
        var core = Records.Core(One);
        int maxLevel = (m.Document.level?.rows ?? Array.Empty<Level>()).Where(l => l != null).Select(l => l.id).DefaultIfEmpty(0).Max();
        Wallet.AddXp(core, amount, core.lv >= maxLevel, Setting("xp_pool_upper_limit", int.MaxValue));
    }

    void AddItem(int itemId, int amount, bool pastLimits, string what)
    {
        var row = m.Item(itemId) ?? throw Refuse.Rule(what + ": unknown item " + itemId);
        var items = Records.Items(One);
        if (!pastLimits)
        {
            var warehouse = (m.Document.warehouse?.rows ?? Array.Empty<Warehouse>()).Where(w => w != null);
            long capacity = Stock.WarehouseCapacity(Setting("initial_capacity"), warehouse, Records.Core(One).warehouseId);
            int perItem = Setting(itemId == Setting("train_coupon_item_id") ? "coupon_upper_limit" : "boost_item_upper_limit", int.MaxValue);
            Refuse.Unless(Stock.CanAdd(items, row, amount, capacity, perItem, m.Item), what + ": item " + itemId + " does not fit");
        }
        Stock.Add(items, itemId, amount, Setting("item_internal_upper_limit", int.MaxValue));
    }

    void AddDeco(int decoId, int amount, string what)
    {
        var deco = m.Deco(decoId) ?? throw Refuse.Rule(what + ": unknown decoration " + decoId);
        var decos = Records.Decos(One);
        int owned = Records.Count(decos.ownDecos, decoId);
        int kept = Collections.Fitting(owned, amount, Setting("deco_upper_limit", int.MaxValue));
        if (kept < amount)
            Wallet.AddCoin(Records.Core(One), Collections.DecoSurplusCoins(deco, amount - kept, Setting("jewel_coin", 1), Setting("deco_to_coin_divisor", 1)),
                Setting("coin_internal_upper_limit", int.MaxValue));
        if (kept > 0) Stock.Add(decos.ownDecos, decoId, kept, Setting("deco_internal_upper_limit", int.MaxValue));
    }

    /// <summary>Adds recipe copies; the surplus over the limit becomes XP by rarity.</summary>
    public void AddRecipe(int recipeId, int amount, string what)
    {
        var recipe = m.Recipes.TryGetValue(recipeId, out var r) ? r : throw Refuse.Rule(what + ": unknown recipe " + recipeId);
        var list = Recipes();
        int owned = Records.Count(list.ownRecipes, recipeId);
        int kept = Collections.Fitting(owned, amount, Setting("recipe_upper_limit", int.MaxValue));
        var key = Collections.RecipeXpKey(recipe.rarity);
        if (kept < amount && key != null) AddXp(Collections.RecipeSurplusXp(amount - kept, Setting(key)));
        if (kept > 0) Stock.Add(list.ownRecipes, recipeId, kept, Setting("recipe_internal_upper_limit", int.MaxValue));
        // counted in full, as the client counts every recipe it receives
        QuestCounts.Deed(call, Velmor.Rules.Quests.GET_RECIPE, call.GameNow, amount);
    }

    bool AddOnce(List<int> owned, List<int> marked, int id, string toXpKey, bool known, string what)
    {
        Refuse.Unless(known, what + ": unknown reward " + id);
        if (owned.Contains(id))
        {
            AddXp(Setting(toXpKey));
            return true;
        }
        owned.Add(id);
        if (!marked.Contains(id)) marked.Add(id);
        return false;
    }

    Box BoxRow(int boxId) => m.Document.box?.rows?.FirstOrDefault(b => b != null && b.id == boxId);

    /// <summary>
    /// Draws a box's recipes with the player's random source and adds them (surplus as XP). Box 100
    /// gives exactly its counts per rarity; any other box draws each recipe's rarity by its rates
    /// (tenths of a percent). Only the recipes the box's detail text lists can come out: enabled,
    /// not limited and unlocked at the player's level (a rarity without one is not drawn).
    /// </summary>
    public BoxData OpenBox(int boxId, string what)
    {
        var box = BoxRow(boxId) ?? throw Refuse.Rule(what + ": unknown box " + boxId);
        // what the box's detail text lists: the recipes not limited and unlocked at the player's level
        int level = Records.Core(One).lv;
        var byRarity = m.Recipes.Values.Where(r => r.enabled && !r.limited && r.unlockLv <= level)
            .GroupBy(r => r.rarity).ToDictionary(g => g.Key, g => g.OrderBy(r => r.id).ToList());
        // a rarity without any such recipe is never drawn
        var rates = new[] { box.normal, box.rare, box.sr, box.ur }
            .Select((rate, i) => box.id == 100 || byRarity.ContainsKey(i + 1) ? rate : 0).ToArray();
        var drawn = new List<int>();
        var random = call.Player.Random;
        int Pick(int rarity) => byRarity.TryGetValue(rarity, out var rs) && rs.Count > 0 ? rs[random.Next(rs.Count)].id : 0;
        if (box.id == 100)
        {
            for (int rarity = 1; rarity <= 4; rarity++)
                for (int i = 0; i < rates[rarity - 1]; i++) drawn.Add(Pick(rarity));
        }
        else
        {
            for (int i = 0; i < box.recipeNum; i++)
            {
                int rarity = random.PickWeighted(rates) + 1;
                if (rarity > 0) drawn.Add(Pick(rarity));
            }
        }
        var items = drawn.Where(id => id != 0).GroupBy(id => id).Select(g => new RecipeCount { recipeId = g.Key, amount = g.Count() }).ToList();
        foreach (var item in items) AddRecipe(item.recipeId, item.amount, what);
        return new BoxData { boxId = boxId, boxItems = items };
    }

    IconList Icons()
    {
        var list = One.iconList ??= new IconList();
        list.ownIcons ??= new List<int>();
        list.newIcons ??= new List<int>();
        return list;
    }

    NicknameList Nicknames()
    {
        var list = One.nicknameList ??= new NicknameList();
        list.ownNicknames ??= new List<int>();
        list.newNicknames ??= new List<int>();
        return list;
    }

    CostumeList Costumes()
    {
        var list = One.costumeList ??= new CostumeList();
        list.ownCostumes ??= new List<int>();
        list.newCostumes ??= new List<int>();
        list.selectedCostumes ??= new List<int>();
        return list;
    }

    RecipeList Recipes()
    {
        var list = One.recipeList ??= new RecipeList();
        list.ownRecipes ??= new Dictionary<int, int>();
        return list;
    }
}
