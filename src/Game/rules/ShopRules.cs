using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>Shop rules that the client and the local server both apply to the same records.</summary>
public static partial class ShopRules
{
    /// <summary>A limited offer's price type: priced in jewels.</summary>
    public const int PRICE_TYPE_JEWEL = 2;

    /// <summary>A limited offer's price type: priced in coins.</summary>
    public const int PRICE_TYPE_COIN = 3;

    /// <summary>A limited offer or pack is off sale from its end time on (the end itself included).</summary>
    public static bool HasEnded(long endTime, long now) { if (__Bridge_HasEnded(endTime, now, out var __r)) return __r; return now >= endTime; }

    /// <summary>A limited offer's jewel price: its price when priced in jewels, else 0.</summary>
    public static int JewelPrice(int priceType, int price) { if (__Bridge_JewelPrice(priceType, price, out var __r)) return __r; return priceType == PRICE_TYPE_JEWEL ? price : 0; }

    /// <summary>A limited offer's coin price: its price when priced in coins, else 0.</summary>
    public static int CoinPrice(int priceType, int price) { if (__Bridge_CoinPrice(priceType, price, out var __r)) return __r; return priceType == PRICE_TYPE_COIN ? price : 0; }

    /// <summary>The loot-box kinds of the limited shop (recipes 301, costumes 302).</summary>
    public static bool IsLootBox(int presentType)
    {
        if (__Bridge_IsLootBox(presentType, out var __r)) return __r;
        return presentType == (int)PresentType.LOOT_BOX_RECIPE || presentType == (int)PresentType.LOOT_BOX_COSTUME;
    }
}
