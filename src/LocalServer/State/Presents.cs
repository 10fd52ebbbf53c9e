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
        var grant = PresentKinds.GrantOf((PresentType)presentType);
        switch (grant)
        {
            case PresentGrant.FreeJewel:
                Wallet.AddJewel(core, amount, Setting("jewel_internal_upper_limit", int.MaxValue), paid: false);
                return false;
            case PresentGrant.PaidJewel:
                Wallet.AddJewel(core, amount, Setting("jewel_internal_upper_limit", int.MaxValue), paid: true);
                return false;
            case PresentGrant.Coin:
                Wallet.AddCoin(core, amount, Setting("coin_internal_upper_limit", int.MaxValue));
                return false;
            case PresentGrant.Xp:
                AddXp(amount);
                return false;
            case PresentGrant.Item:
                AddItem(targetId, amount, pastLimits, what);
                return false;
            case PresentGrant.Deco:
                AddDeco(targetId, amount, what);
                return false;
            case PresentGrant.Recipe:
                AddRecipe(targetId, amount, what);
                return false;
            case PresentGrant.Icon:
                return AddOnce(Icons().ownIcons, Icons().newIcons, targetId, PresentKinds.OwnedToXpKey(grant), m.Document.profileIcon?.rows?.Any(r => r != null && r.id == targetId) ?? false, what);
            case PresentGrant.Nickname:
                return AddOnce(Nicknames().ownNicknames, Nicknames().newNicknames, targetId, PresentKinds.OwnedToXpKey(grant), m.Document.nickname?.rows?.Any(r => r != null && r.id == targetId) ?? false, what);
            case PresentGrant.Costume:
                return AddOnce(Costumes().ownCostumes, Costumes().newCostumes, targetId, PresentKinds.OwnedToXpKey(grant), m.Document.costume?.rows?.Any(r => r != null && r.id == targetId) ?? false, what);
            case PresentGrant.Box:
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
        if (PresentKinds.ItemMustFit(pastLimits))
        {
            new Economy(call).AddItem(itemId, amount, what);
            return;
        }
        Stock.Add(items, itemId, amount, Setting("item_internal_upper_limit", int.MaxValue));
    }

    void AddDeco(int decoId, int amount, string what)
    {
        var deco = m.Deco(decoId) ?? throw Refuse.Rule(what + ": unknown decoration " + decoId);
        var decos = Records.Decos(One);
        var (kept, coins) = Collections.DecoGrant(deco, Records.Count(decos.ownDecos, decoId), amount, Setting(DecoPlacement.LimitKey),
            Setting("jewel_coin", 1), Setting("deco_to_coin_divisor", 1));
        if (coins > 0) Wallet.AddCoin(Records.Core(One), coins, Setting("coin_internal_upper_limit", int.MaxValue));
        if (kept > 0) Stock.Add(decos.ownDecos, decoId, kept, Setting("deco_internal_upper_limit", int.MaxValue));
    }

    /// <summary>
    /// Adds recipe copies; the surplus over the limit becomes XP by rarity. A grant from a box
    /// counts what it kept toward the recipe quests, a single grant its whole amount (none
    /// without <paramref name="countsForQuests"/>).
    /// </summary>
    public void AddRecipe(int recipeId, int amount, string what, bool fromBox = false, bool countsForQuests = true)
    {
        var recipe = m.Recipes.TryGetValue(recipeId, out var r) ? r : throw Refuse.Rule(what + ": unknown recipe " + recipeId);
        var list = Recipes();
        var (kept, xp) = Collections.RecipeGrant(recipe, Records.Count(list.ownRecipes, recipeId), amount, Setting("recipe_upper_limit", int.MaxValue), k => Setting(k));
        if (xp > 0) AddXp(xp);
        int added = kept > 0 ? Stock.Add(list.ownRecipes, recipeId, kept, Setting("recipe_internal_upper_limit", int.MaxValue)) : 0;
        int units = Collections.RecipeQuestUnits(fromBox, amount, kept, added);
        if (units > 0 && countsForQuests) QuestCounts.Deed(call, Velmor.Rules.Quests.GET_RECIPE, call.GameNow, units);
    }

    /// <summary>Adds the recipes of an opened box, entry by entry (<see cref="AddRecipe"/> from a box).</summary>
    public void AddBoxRecipes(IEnumerable<RecipeCount> recipes, string what, bool countsForQuests = true)
    {
        foreach (var r in recipes ?? Enumerable.Empty<RecipeCount>())
            if (r != null && r.amount > 0) AddRecipe(r.recipeId, r.amount, what, fromBox: true, countsForQuests);
    }

    bool AddOnce(List<int> owned, List<int> marked, int id, string toXpKey, bool known, string what)
    {
        Refuse.Unless(known, what + ": unknown reward " + id);
        if (Collections.AddOnce(owned, marked, id)) return false;
        AddXp(Setting(toXpKey));
        return true;
    }

    Box BoxRow(int boxId) => m.Document.box?.rows?.FirstOrDefault(b => b != null && b.id == boxId);

    /// <summary>
    /// Draws a box's recipes with the player's random source (<see cref="Boxes.Draw"/> over the
    /// recipes the box's detail text lists at the player's level, none of a facility the player
    /// has built every copy of); nothing is added. An unknown box gives nothing.
    /// </summary>
    public List<RecipeCount> DrawBox(int boxId, string what)
    {
        var box = BoxRow(boxId);
        var random = call.Player.Random;
        var owned = Records.Facilities(One);
        var pool = Boxes.Pool(m.Recipes.Values, Records.Core(One).lv, r => Boxes.Spent(r, m.Decos.Values, m.Facilities.Values, owned.ContainsKey));
        return Boxes.Draw(box, pool, random.Next, random.PickWeighted);
    }

    /// <summary>Draws a box's recipes and adds them (surplus as XP).</summary>
    public BoxData OpenBox(int boxId, string what)
    {
        Refuse.Unless(BoxRow(boxId) != null, what + ": unknown box " + boxId);
        var items = DrawBox(boxId, what);
        AddBoxRecipes(items, what);
        return new BoxData { boxId = boxId, boxItems = items };
    }

    /// <summary>A nickname, icon or costume given once (its XP when owned); true when it became XP.</summary>
    public bool GiveOnce(PresentType type, int id, string what) => Apply((int)type, id, 1, false, what);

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
        list.newRecipes ??= new List<int>();
        return list;
    }
}
