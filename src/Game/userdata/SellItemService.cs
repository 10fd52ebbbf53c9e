using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;

namespace Velmor.UserData;

/// <summary>
/// Sells a chosen number of one warehouse item. The exchange (coins, or train coupons for boost
/// items) is credited first; only when that succeeds are the items taken away, the "item-sell"
/// batch action queued and the item-selling quest advanced. One seller per item shown in the
/// sell area, made by <see cref="SellItemServiceFactory.Create"/>.
/// </summary>
public abstract class SellItemService
{
    /// <summary>The master row of the item sold.</summary>
    public readonly Item item;

    protected SellItemService(Item item)
    {
        this.item = item ?? throw new ArgumentNullException(nameof(item));
    }

    public int ItemId => item.id;

    /// <summary>The picture of what the item sells for.</summary>
    public abstract Sprite GetExchangeItemSprite();

    /// <summary>How much a sale of <paramref name="sellItemNum"/> items gives.</summary>
    public abstract int ConvertToExchangeItemNum(int sellItemNum);

    /// <summary>Credits the exchange; false when it cannot be credited (nothing changed then).</summary>
    public abstract bool AcquireExchangeItem(int exchangeItemNum, Vector3? screenPosition);

    /// <summary>The item ids whose counts the sale's client-state digest records.</summary>
    public virtual int[] UpdatedStatusItemIds => new[] { ItemId };

    /// <summary>
    /// Sells <paramref name="sellItemNum"/> items; true when the sale happened. A number below 1
    /// or above the owned count is refused with nothing changed, as is a sale whose exchange
    /// cannot be credited.
    /// </summary>
    public bool SellItem(int sellItemNum, Vector3? screenPosition = null)
    {
        int owned = ItemListService.CountItem(ItemId);
        if (!SellRates.CanSell(owned, sellItemNum))
        {
            Log.Warning(string.Format("SellItemService: cannot sell {0} of item {1} (owned {2})", sellItemNum, ItemId, owned));
            return false;
        }
        int exchange = ConvertToExchangeItemNum(sellItemNum);
        if (!AcquireExchangeItem(exchange, screenPosition)) return false;
        ItemListService.ReduceItem(ItemId, sellItemNum);
        ApiHandler.BatchUpdate(new ItemSellAction
        {
            soldItems = new Dictionary<int, int> { [ItemId] = sellItemNum },
            updatedStatusRaw = UpdatedStatus.CreateItems(UpdatedStatusItemIds),
        });
        AllQuestService.Progress(NoItemOneTimeQuestType.SELL_ITEM);
        return true;
    }
}

/// <summary>Makes the seller of an item: train coupons for boost items (type 3), coins for every other item.</summary>
public static class SellItemServiceFactory
{
    public static SellItemService Create(Item item) =>
        item?.type == SellRates.SPECIAL_ITEM_TYPE ? new SellSpecialItemService(item) : new SellProductItemService(item);

    /// <summary>Sells for the item's order coins each; coins beyond the ceiling are lost, the sale still happens.</summary>
    public sealed class SellProductItemService : SellItemService
    {
        public SellProductItemService(Item item) : base(item)
        {
        }

        public override Sprite GetExchangeItemSprite() => SpriteManager.Instance?.itemCoinOutline?.sprite;

        public override int ConvertToExchangeItemNum(int sellItemNum) => SellRates.ProductCoins(item, sellItemNum);

        public override bool AcquireExchangeItem(int exchangeItemNum, Vector3? screenPosition)
        {
            CoreDataService.AddCoin(exchangeItemNum, screenPosition);
            return true;
        }
    }

    /// <summary>Sells boost items for train coupons ("special_item_coupon" each), refused when the coupons would pass their limit.</summary>
    public sealed class SellSpecialItemService : SellItemService
    {
        /// <summary>Coupons per item sold, read when the seller is made.</summary>
        public readonly int specialItemCoupon;

        public SellSpecialItemService(Item item) : base(item)
        {
            specialItemCoupon = SellRates.CouponRate(MasterDataManager.Setting);
        }

        public override Sprite GetExchangeItemSprite() => SpriteManager.Instance?.GetItemSprite(TrainItemServiceBase.CouponItemId, true);

        public override int ConvertToExchangeItemNum(int sellItemNum) => SellRates.SpecialCoupons(specialItemCoupon, sellItemNum);

        public override bool AcquireExchangeItem(int exchangeItemNum, Vector3? screenPosition) =>
            ItemListService.AddItem(TrainItemServiceBase.CouponItemId, exchangeItemNum, screenPosition, false);

        public override int[] UpdatedStatusItemIds => new[] { ItemId, TrainItemServiceBase.CouponItemId };
    }
}

// The exchange rates of a sale (until the shared sale rule takes their place).
internal static class SellRates
{
    public const int SPECIAL_ITEM_TYPE = 3;

    public static bool CanSell(int owned, int count) => count >= 1 && count <= owned;

    public static int ProductCoins(Item item, int count) => (int)Math.Clamp((long)item.orderCoin * count, 0, int.MaxValue);

    public static int CouponRate(SettingManager settings) => settings.GetIntValue("special_item_coupon");

    public static int SpecialCoupons(int rate, int count) => (int)Math.Clamp((long)rate * count, 0, int.MaxValue);
}
