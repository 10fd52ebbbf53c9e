using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;

namespace Velmor.UserData;

/// <summary>
/// An entry of the permanent shop: a box or an item at the prices of its master row, always on
/// sale and as often as the player likes (it never counts as bought). No record of its own: the
/// screen makes one entry per box or item it shows through the two factories.
/// </summary>
public class PermanentShopService : ShopService<ShopPermanentBuyApi>
{
    /// <summary>The offer view of a permanent offer.</summary>
    public class PermanenShopServiceItem : ShopServiceItem
    {
        public PermanenShopServiceItem(PresentType presentType, int targetId, int priceCoin, int priceJewel)
        {
            PresentType = presentType;
            TargetId = targetId;
            PriceCoin = priceCoin;
            PriceJewel = priceJewel;
        }

        public PresentType PresentType { get; set; }
        public int TargetId { get; set; }
        public bool IsRewardVideo { get; set; }
        public int PriceCoin { get; set; }
        public int PriceJewel { get; set; }
        public int Amount => 1;
        public bool IsPurchased => false;
        public bool IsOnetime => false;
    }

    public PermanentShopService(PresentType presentType, int targetId, int costCoin, int costJewel)
        : base(new PermanenShopServiceItem(presentType, targetId, costCoin, costJewel))
    {
    }

    /// <summary>A box at its row's coin and jewel prices (the jewels are charged when both are set); null for a box the table lacks.</summary>
    public static PermanentShopService CreatePermanentByBox(int boxId)
    {
        var row = MasterDataManager.Box.FindById(boxId);
        if (row == null)
        {
            Log.Warning(string.Format("Permanent shop: no box {0}", boxId));
            return null;
        }
        return new PermanentShopService(PresentType.BOX, boxId, row.coin, row.jewel);
    }

    /// <summary>An item at its row's jewel price; null for an item the table lacks.</summary>
    public static PermanentShopService CreatePermanentByItem(int itemId)
    {
        var row = MasterDataManager.Item.FindById(itemId);
        if (row == null)
        {
            Log.Warning(string.Format("Permanent shop: no item {0}", itemId));
            return null;
        }
        return new PermanentShopService(PresentType.ITEM, itemId, 0, row.jewel);
    }

    public override bool IsPurchased => false;

    protected override ShopPermanentBuyApi CreateRequest(UpdatedStatus updatedStatus, long purchasedAt) => new()
    {
        presentType = (int)ShopItem.PresentType,
        targetId = ShopItem.TargetId,
        purchasedAt = purchasedAt,
        updatedStatusRaw = updatedStatus,
    };
}
