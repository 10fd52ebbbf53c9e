using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>An offer as the shop screens see it: one thin view per shop kind over its offer record.</summary>
public interface ShopServiceItem
{
    /// <summary>The kind of the reward.</summary>
    PresentType PresentType { get; }

    /// <summary>The item, decoration, recipe, box or other target.</summary>
    int TargetId { get; }

    /// <summary>How many are received.</summary>
    int Amount { get; }

    /// <summary>Paid by watching a reward video instead of coins or jewels.</summary>
    bool IsRewardVideo { get; }

    /// <summary>Coin price, 0 when none.</summary>
    int PriceCoin { get; }

    /// <summary>Jewel price, 0 when none.</summary>
    int PriceJewel { get; }
}

/// <summary>A shop entry as the shop screens see it.</summary>
public interface IShopService
{
    /// <summary>The entry counts as bought and is shown as such.</summary>
    bool IsPurchased { get; }

    ShopServiceItem ShopItem { get; }

    /// <summary>For an item offer the item's unlock level, else 0.</summary>
    int UnlockLv { get; }

    /// <summary>For a recipe offer the recipe's rarity, else 0.</summary>
    int Rarity { get; }

    /// <summary>Whether the reward would fit; true until the first purchase has made the receiver.</summary>
    bool CanBuy();

    /// <summary>Pays, applies the reward locally and sends the shop's buy request (see <see cref="ShopService{REQ}.Buy"/>).</summary>
    void Buy(Vector3 screenPosition, long purchasedAt, Action onPurchased);
}

/// <summary>
/// Base of every shop entry (daily, limited, loot box, permanent). <typeparamref name="REQ"/> is
/// the buy request of the shop that owns the entry. It holds what every entry has (the offer, the
/// level needed, the rarity, the reward receiver) and the purchase flow they share: pay through
/// the spending gate, apply the reward locally, build the client-state digest, let the kind mark
/// the offer bought and fill its request, send it behind the blocker, and hand a box's drawn
/// contents from the answer to the box presentation. Entries are built by their list services
/// and belong to the screen that asked for them.
/// </summary>
public abstract class ShopService<REQ> : IShopService where REQ : AbstractUpdatedStatusApi
{
    public ShopServiceItem ShopItem { get; private set; }

    public int UnlockLv { get; private set; }

    public int Rarity { get; private set; }

    /// <summary>The reward receiver (receive type FROM_SHOP); made at the first purchase unless made at construction.</summary>
    protected PresentDataService presentDataService;

    /// <summary>For entries that are given their offer afterwards with <see cref="initShopService"/>.</summary>
    protected ShopService()
    {
    }

    protected ShopService(ShopServiceItem shopItem) => initShopService(shopItem);

    /// <summary>As the offer form; unless <paramref name="isLootBox"/>, the receiver is made at once.</summary>
    protected ShopService(ShopServiceItem shopItem, bool isLootBox)
    {
        initShopService(shopItem);
        if (!isLootBox) presentDataService = CreateReceiver();
    }

    /// <summary>Stores the offer and reads its level (items) or rarity (recipes) from the master tables.</summary>
    protected void initShopService(ShopServiceItem shopItem)
    {
        ShopItem = shopItem ?? throw new ArgumentNullException(nameof(shopItem));
        UnlockLv = 0;
        Rarity = 0;
        if (shopItem.PresentType == PresentType.RECIPE)
            Rarity = MasterDataManager.Recipe.FindById(shopItem.TargetId)?.rarity ?? 0;
        else if (shopItem.PresentType == PresentType.ITEM)
            UnlockLv = MasterDataManager.Item.FindById(shopItem.TargetId)?.unlockLv ?? 0;
    }

    public abstract bool IsPurchased { get; }

    /// <summary>
    /// Whether the reward would fit now (warehouse, per-item limit, ceilings). An offer whose
    /// receiver is made only at the purchase is asked through a receiver made for the question;
    /// a loot box (its contents come with the answer) always may be bought.
    /// </summary>
    public bool CanBuy()
    {
        if (presentDataService != null && !presentDataService.Received) return presentDataService.CanReceive();
        return !PresentDataService.HasReceiver(ShopItem.PresentType) || CreateReceiver().CanReceive();
    }

    PresentDataService CreateReceiver() =>
        PresentDataService.Create(ShopItem.PresentType, ShopItem.TargetId, ShopItem.Amount, PresentDataService.ReceiveType.FROM_SHOP, null);

    /// <summary>Marks the offer bought in the kind's record and returns the filled buy request.</summary>
    protected abstract REQ CreateRequest(UpdatedStatus updatedStatus, long purchasedAt);

    /// <summary>
    /// The purchase: the jewel price when set, else the coin price through the spending gate (which
    /// may cover missing coins with jewels), else nothing; only once it is paid is the reward
    /// applied at <paramref name="purchasedAt"/> with its fly-in from <paramref name="screenPosition"/>,
    /// the offer marked bought and the request sent. <paramref name="onPurchased"/> runs right after
    /// the request is queued when the entry now counts as bought. A failed request undoes nothing.
    /// An offer whose kind has no receiver is refused before anything is paid.
    /// </summary>
    public virtual void Buy(Vector3 screenPosition, long purchasedAt, Action onPurchased)
    {
        if (presentDataService == null && !PresentDataService.HasReceiver(ShopItem.PresentType))
        {
            Log.Error(string.Format("Shop offer of present type {0} (target {1}) cannot be received; not bought",
                (int)ShopItem.PresentType, ShopItem.TargetId));
            return;
        }
        if (!CanBuy())
        {
            // the server would refuse it too: nothing is paid or applied
            Log.Warning(string.Format("Shop offer of present type {0} (target {1}) does not fit; not bought", (int)ShopItem.PresentType, ShopItem.TargetId));
            return;
        }
        UserGameDataService.UseJewelOrCoin(ShopItem.PriceJewel, ShopItem.PriceCoin, UiHandler.ItemUseType.SHOP, () =>
        {
            // a receiver is used once; later purchases of the same entry each get their own
            var receiver = presentDataService == null || presentDataService.Received ? CreateReceiver() : presentDataService;
            presentDataService = receiver;
            receiver.Receive(purchasedAt, screenPosition);
            var request = CreateRequest(UpdatedStatus.Create(receiver), purchasedAt);
            ApiHandler.SendQueue<REQ, ShopBuyApiResponse>(request, res => OnBuySucceeded(receiver, res, purchasedAt), null, true);
            if (IsPurchased) onPurchased?.Invoke();
        });
    }

    void OnBuySucceeded(PresentDataService receiver, ShopBuyApiResponse res, long purchasedAt)
    {
        if (res == null) return;
        JsonLogUtil.Log("OnBuySucceeded", res);
        receiver.ReceiveBoxItem(res.boxItems, purchasedAt, null);
    }

    /// <summary>The digest and request steps of a purchase that the loot box runs itself.</summary>
    protected void SendRequest(UpdatedStatus digest, long purchasedAt, Action<ShopBuyApiResponse> onAnswer) =>
        ApiHandler.SendQueue<REQ, ShopBuyApiResponse>(CreateRequest(digest, purchasedAt), onAnswer, null, true);
}
