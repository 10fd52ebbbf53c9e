using Velmor.LocalServer.State;
using Velmor.Master;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The server's side of a purchase: the payment by the shop's price rule and the reward applied to
/// the stored records, as the client's receivers apply them (credits clipped at the internal
/// ceilings, an owned icon, nickname or costume turned into XP, a box drawn from its master row
/// with the player's random source).
/// </summary>
internal static class ShopGrants
{
    /// <summary>Takes a shop price: the jewels when set, else the coins (a coin shortfall paid in jewels, as the spending gate offers); refuses when short.</summary>
    public static void Pay(ApiCall call, int priceJewel, int priceCoin) => new Economy(call).PayJewelOrCoin(priceJewel, priceCoin, "the price");

    /// <summary>Applies one reward; a box gives the recipes it drew (none for other kinds). Unknown kinds are refused.</summary>
    public static List<RecipeCount> Give(ApiCall call, int presentType, int targetId, int amount)
    {
        var one = call.Player.One;
        var core = Records.Core(one);
        var master = call.Master;
        var economy = new Economy(call);
        int Limit(string key) => master.SettingInt(key, int.MaxValue);
        switch ((PresentType)presentType)
        {
            case PresentType.JEWEL_FREE:
                economy.AddFreeJewel(amount);
                break;
            case PresentType.JEWEL_PAID:
                AddPaidJewel(call, amount);
                break;
            case PresentType.COIN:
                economy.AddCoin(amount);
                break;
            case PresentType.XP:
                economy.AddXp(amount);
                break;
            case PresentType.ITEM:
                Refuse.Unless(master.Item(targetId) != null, "unknown item " + targetId);
                Stock.Add(Records.Items(one), targetId, amount, Limit("item_internal_upper_limit"));
                break;
            case PresentType.DECO:
                Refuse.Unless(master.Deco(targetId) != null, "unknown decoration " + targetId);
                Stock.Add(Records.Decos(one).ownDecos, targetId, amount, Limit("deco_internal_upper_limit"));
                break;
            case PresentType.RECIPE:
                Refuse.Unless(master.Recipes.ContainsKey(targetId), "unknown recipe " + targetId);
                AddRecipes(call, new[] { new RecipeCount { recipeId = targetId, amount = amount } });
                break;
            case PresentType.PROFILE_ICON:
                one.iconList ??= new IconList();
                OneOrXp(economy, one.iconList.ownIcons ??= new List<int>(), targetId, master.SettingInt("profile_icon_to_xp"));
                break;
            case PresentType.NICKNAME:
                one.nicknameList ??= new NicknameList();
                OneOrXp(economy, one.nicknameList.ownNicknames ??= new List<int>(), targetId, master.SettingInt("nickname_to_xp"));
                break;
            case PresentType.COSTUME:
                one.costumeList ??= new CostumeList();
                OneOrXp(economy, one.costumeList.ownCostumes ??= new List<int>(), targetId, master.SettingInt("costume_to_xp"));
                break;
            case PresentType.BOX:
                var drawn = new List<RecipeCount>();
                for (int i = 0; i < Math.Max(1, amount); i++) drawn.AddRange(DrawBox(call, targetId));
                AddRecipes(call, drawn);
                return drawn;
            default:
                throw Refuse.Rule("present type " + presentType + " cannot be given");
        }
        return null;
    }

    /// <summary>Paid jewels (a real-money grant), within the shared jewel ceiling.</summary>
    public static void AddPaidJewel(ApiCall call, int amount) =>
        Wallet.AddJewel(Records.Core(call.Player.One), amount, call.Master.SettingInt("jewel_internal_upper_limit", int.MaxValue), paid: true);

    static void OneOrXp(Economy economy, List<int> owned, int id, int xp)
    {
        if (owned.Contains(id)) economy.AddXp(xp);
        else owned.Add(id);
    }

    static void AddRecipes(ApiCall call, IEnumerable<RecipeCount> recipes)
    {
        var one = call.Player.One;
        one.recipeList ??= new RecipeList();
        var own = one.recipeList.ownRecipes ??= new Dictionary<int, int>();
        int ceiling = call.Master.SettingInt("recipe_internal_upper_limit", int.MaxValue);
        foreach (var r in recipes) Stock.Add(own, r.recipeId, r.amount, ceiling);
    }

    /// <summary>
    /// The recipes of one box: box 100 gives its count of each rarity, any other box its recipe
    /// number of draws, each rarity by the box's rates (tenths of a percent); each recipe is one of
    /// the rarity's unlocked, unlimited recipes at the player's level, equally likely.
    /// </summary>
    public static List<RecipeCount> DrawBox(ApiCall call, int boxId)
    {
        var box = call.Master.Document.box?.rows?.FirstOrDefault(b => b != null && b.id == boxId);
        Refuse.Unless(box != null, "unknown box " + boxId);
        int level = Records.Core(call.Player.One).lv;
        var pools = new[] { 1, 2, 3, 4 }.ToDictionary(r => r, r => call.Master.Recipes.Values
            .Where(x => x.enabled && !x.limited && x.rarity == r && x.unlockLv <= level).OrderBy(x => x.id).ToList());
        int[] values = { box.normal, box.rare, box.sr, box.ur };
        var random = call.Player.Random;
        var rarities = new List<int>();
        if (boxId == Velmor.Util.Constants.PELLORY_BOX_ID)
        {
            for (int r = 0; r < 4; r++)
                for (int n = 0; n < values[r]; n++) rarities.Add(r + 1);
        }
        else
        {
            // a rarity without any recipe at this level is never drawn
            var weights = values.Select((v, i) => pools[i + 1].Count > 0 ? v : 0).ToArray();
            for (int n = 0; n < box.recipeNum; n++)
            {
                int pick = random.PickWeighted(weights);
                if (pick >= 0) rarities.Add(pick + 1);
            }
        }
        var drawn = new List<RecipeCount>();
        foreach (var rarity in rarities)
        {
            var pool = pools[rarity];
            if (pool.Count == 0) continue;
            var recipe = pool[random.Next(pool.Count)];
            var line = drawn.FirstOrDefault(d => d.recipeId == recipe.id);
            if (line != null) line.amount++;
            else drawn.Add(new RecipeCount { recipeId = recipe.id, amount = 1 });
        }
        return drawn;
    }
}
