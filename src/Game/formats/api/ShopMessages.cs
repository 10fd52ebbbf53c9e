using Velmor.Serialization;
using Velmor.UserData;

namespace Velmor.Net.Api.ApiImpl;

// The daily, limited and permanent coin-and-jewel shops. The three buy requests share one
// answer, ShopBuyApiResponse. purchasedAt is read once per purchase: when the player taps a
// free offer or confirms the price, or when a watched reward video closed successfully. Times
// are device Unix milliseconds. No constructor here sets anything.

/// <summary>"api/v1/shop/daily/show" (compressed and encrypted); answered as <see cref="ShopDailyShowApiResponse"/>.</summary>
[ApiPath("api/v1/shop/daily/show", true, true)]
[Bound]
public class ShopDailyShowApi : AbstractUserIdApi
{
    /// <summary>When the request was built.</summary>
    public long getAt;
}

/// <summary>
/// The answer is the daily-shop record itself, with the session first; the service keeps the
/// answer object as its record.
/// </summary>
[Bound]
public class ShopDailyShowApiResponse : DailyShopList, ISessionResponse
{
    public SessionData session { get; set; }
}

/// <summary>"api/v1/shop/daily/buy" (compressed and encrypted); answered as <see cref="ShopBuyApiResponse"/>.</summary>
[ApiPath("api/v1/shop/daily/buy", true, true)]
[Bound]
public class ShopDailyBuyApi : AbstractUpdatedStatusApi
{
    /// <summary>id of the bought daily offer.</summary>
    public int dailyShopId;

    public long purchasedAt;
}

/// <summary>Answer of the three buy requests.</summary>
[Bound]
public class ShopBuyApiResponse : SessionResponse
{
    /// <summary>The recipes that came out of a bought box; ignored for other goods and for loot boxes.</summary>
    public List<RecipeCount> boxItems;

    /// <summary>The draw of a loot-box purchase; ignored for other purchases.</summary>
    public LootBoxItem lootBoxItem;
}

/// <summary>"api/v1/shop/limited/show" (compressed and encrypted); answered as <see cref="ShopLimitedShowApiResponse"/>.</summary>
[ApiPath("api/v1/shop/limited/show", true, true)]
[Bound]
public class ShopLimitedShowApi : AbstractUserIdApi
{
    /// <summary>When the request was built.</summary>
    public long getAt;
}

/// <summary>Answer of <see cref="ShopLimitedShowApi"/>.</summary>
[Bound]
public class ShopLimitedShowApiResponse : SessionResponse
{
    /// <summary>The limited offers with the seen flags of both tabs; replaces the held record whole.</summary>
    public LimitedShopList limitedShopData;
}

/// <summary>"api/v1/shop/limited/buy" (compressed and encrypted); answered as <see cref="ShopBuyApiResponse"/>. Ordinary offers and loot boxes.</summary>
[ApiPath("api/v1/shop/limited/buy", true, true)]
[Bound]
public class ShopLimitedBuyApi : AbstractUpdatedStatusApi
{
    /// <summary>id of the bought limited offer.</summary>
    public int limitedShopId;

    public long purchasedAt;
}

/// <summary>"api/v1/shop/limited/check" (compressed and encrypted); answered as <see cref="SessionResponse"/>. Clears one tab's new-arrival mark.</summary>
[ApiPath("api/v1/shop/limited/check", true, true)]
[Bound]
public class ShopLimitedCheckApi : AbstractUserIdApi
{
    /// <summary>The tab: 1 limited offers (shopSeen), 2 loot boxes (lootBoxSeen).</summary>
    public int type;

    /// <summary>When the request was built.</summary>
    public long checkedAt;
}

/// <summary>"api/v1/shop/permanent/buy" (compressed and encrypted); answered as <see cref="ShopBuyApiResponse"/>.</summary>
[ApiPath("api/v1/shop/permanent/buy", true, true)]
[Bound]
public class ShopPermanentBuyApi : AbstractUpdatedStatusApi
{
    /// <summary>207 for a box, 201 for an item.</summary>
    public int presentType;

    /// <summary>The box id or the item id.</summary>
    public int targetId;

    public long purchasedAt;
}
