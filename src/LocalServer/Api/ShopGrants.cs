using Velmor.LocalServer.State;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The server's side of a purchase: the payment by the shop's price rule, and the reward applied
/// to the stored records through <see cref="Presents"/> (a box opened there, its recipes returned).
/// </summary>
internal static class ShopGrants
{
    /// <summary>Takes a shop price: the jewels when set, else the coins (a coin shortfall paid in jewels, as the spending gate offers); refuses when short.</summary>
    public static void Pay(ApiCall call, int priceJewel, int priceCoin) => new Economy(call).PayJewelOrCoin(priceJewel, priceCoin, "the price");

    /// <summary>
    /// Applies one reward; a box gives the recipes it drew (none for other kinds). Unknown kinds
    /// and rewards that do not fit are refused; <paramref name="pastLimits"/> grants items past
    /// their limits (real-money packs).
    /// </summary>
    public static List<RecipeCount> Give(ApiCall call, int presentType, int targetId, int amount, bool pastLimits = false)
    {
        var presents = new Presents(call);
        if (presentType != (int)PresentType.BOX)
        {
            presents.Apply(presentType, targetId, amount, pastLimits, "the reward");
            return null;
        }
        var drawn = new List<RecipeCount>();
        for (int i = 0; i < Math.Max(1, amount); i++)
            foreach (var r in presents.OpenBox(targetId, "the box").boxItems)
            {
                var line = drawn.FirstOrDefault(d => d.recipeId == r.recipeId);
                if (line != null) line.amount += r.amount;
                else drawn.Add(new RecipeCount { recipeId = r.recipeId, amount = r.amount });
            }
        return drawn;
    }
}
