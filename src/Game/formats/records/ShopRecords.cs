using Velmor.Serialization;

namespace Velmor.UserData;

// Shop records handed out by the server: the daily shop, the limited coin-and-jewel shop
// with its loot boxes, and the real-money jewel store's limited packs, permanent packs and
// on/off switch. Times are Unix milliseconds; a kind of goods is a PresentType number.
// Lists that are absent from the input stay null.

/// <summary>
/// The daily shop. The daily-shop show answer derives from this class, so the answer object
/// itself becomes the service's record.
/// </summary>
[Bound]
public class DailyShopList
{
    /// <summary>Version of the daily shop (64-bit, unlike the limited pack list's).</summary>
    public long latestId;

    /// <summary>End of today's offers.</summary>
    public long dailyShopEndTime;

    /// <summary>Today's offers.</summary>
    public List<DailyShopItem> dailyShopItems;

    /// <summary>The next day's offers.</summary>
    public List<DailyShopItem> nextDailyShopItems;
}

/// <summary>One offer of the daily shop.</summary>
[Bound]
public class DailyShopItem
{
    /// <summary>Offer number, sent back as dailyShopId on purchase.</summary>
    public int id;

    /// <summary>Slot of the offer; the master DailySlot row of this id gives its unlock level.</summary>
    public int slotId;

    public int presentType;

    public int targetId;

    public int amount;

    /// <summary>Free offer obtained by watching a reward video.</summary>
    public bool rewardVideo;

    public int coinPrice;

    public int jewelPrice;

    /// <summary>Featured offer.</summary>
    public bool pickup;

    /// <summary>Time of purchase; 0 while not bought.</summary>
    public long purchasedAt;
}

/// <summary>The limited shop: ordinary offers and loot boxes together.</summary>
[Bound]
public class LimitedShopList
{
    /// <summary>Version of the limited shop (64-bit).</summary>
    public long latestId;

    public List<LimitedShopItem> limitedShopList;

    /// <summary>The current ordinary offers have been seen (false shows the new-arrival mark).</summary>
    public bool shopSeen;

    /// <summary>The same for the loot-box offers.</summary>
    public bool lootBoxSeen;

    /// <summary>Start of the next offers; 0 when none is announced.</summary>
    public long nextShopStartTime;
}

/// <summary>One offer of the limited shop.</summary>
[Bound]
public class LimitedShopItem
{
    /// <summary>Offer number, sent back as limitedShopId on purchase.</summary>
    public int id;

    public string text;

    /// <summary>Image of a loot-box offer.</summary>
    public string imageUrl;

    /// <summary>PresentType number; 301 and 302 make the offer a loot box.</summary>
    public int presentType;

    public int targetId;

    public int amount;

    public long startTime;

    public long endTime;

    /// <summary>Currency of <see cref="price"/>: 2 jewels, 3 coins.</summary>
    public int priceType;

    public int price;

    public int beforeDiscount;

    public bool oneTime;

    public bool purchased;

    /// <summary>Possible draws of a loot-box offer.</summary>
    public List<LootBoxItem> lootBoxItems;
}

/// <summary>One possible draw of a loot box, or the draw that a purchase gave.</summary>
[Bound]
public class LootBoxItem
{
    public int presentType;

    public int targetId;

    public int amount;

    /// <summary>Weight of the draw among the box's draws.</summary>
    public int ratio;
}

/// <summary>The limited real-money packs.</summary>
[Bound]
public class IAPLimitedShopListData
{
    /// <summary>Version of the pack list (32-bit, unlike the shop lists').</summary>
    public int latestId;

    /// <summary>Start of the next packs; 0 when none is announced.</summary>
    public long nextShopStartTime;

    public bool shopSeen;

    public List<IAPLimitedShopData> iapLimitedShopList;
}

/// <summary>One limited real-money pack.</summary>
[Bound]
public class IAPLimitedShopData
{
    /// <summary>Pack number, sent as shopId in the limited-pack receipt requests.</summary>
    public int id;

    /// <summary>Store product id; selects the master Jewel row of the same product id.</summary>
    public string productId;

    public string title;

    public bool oneTime;

    /// <summary>Discount label, as text.</summary>
    public string discountRate;

    public long startTime;

    public long endTime;

    public bool purchased;

    /// <summary>Contents credited when the purchase is processed.</summary>
    public List<IAPLimitedShopItem> items;
}

/// <summary>One content line of a limited real-money pack.</summary>
[Bound]
public class IAPLimitedShopItem
{
    public int presentType;

    public int targetId;

    public int amount;

    public int ratio;
}

/// <summary>The permanent real-money packs already bought.</summary>
[Bound]
public class IAPPermanentPackData
{
    public List<string> purchasedProductIds;
}

/// <summary>The switch of the real-money jewel store.</summary>
[Bound]
public class IAPActivationData
{
    public bool enable;
}
