using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Rules;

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

    /// <summary>Coupons per item sold; none for items that sell for coins.</summary>
    protected virtual int CouponRate => 0;

    /// <summary>The item ids whose counts the sale's client-state digest records.</summary>
    public virtual int[] UpdatedStatusItemIds => new[] { ItemId };

    /// <summary>
    /// Sells <paramref name="sellItemNum"/> items; true when the sale happened. A number below 1
    /// or above the owned count is refused with nothing changed, as is a sale whose exchange
    /// cannot be credited.
    /// </summary>
    public bool SellItem(int sellItemNum, Vector3? screenPosition = null)
    {
        var check = Selling.Check(item, ItemListService.CountItem(ItemId), sellItemNum, CouponRate);
        if (!check.IsOk)
        {
            Log.Warning("SellItemService: " + check.Reason);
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
    /// <summary>Master setting: train coupons per boost item sold.</summary>
    public const string CouponRateSettingKey = "special_item_coupon";

    public static SellItemService Create(Item item) =>
        Selling.SellsForCoupons(item) ? new SellSpecialItemService(item) : new SellProductItemService(item);

    /// <summary>Sells for the item's order coins each; coins beyond the ceiling are lost, the sale still happens.</summary>
    public sealed class SellProductItemService : SellItemService
    {
        public SellProductItemService(Item item) : base(item)
        {
        }

        public override Sprite GetExchangeItemSprite() => SpriteManager.Instance?.itemCoinOutline?.sprite;

        public override int ConvertToExchangeItemNum(int sellItemNum) => (int)Math.Min(int.MaxValue, Selling.Proceeds(item, sellItemNum, 0));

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
            specialItemCoupon = MasterDataManager.Setting.GetIntValue(CouponRateSettingKey);
        }

        public override Sprite GetExchangeItemSprite() => SpriteManager.Instance?.GetItemSprite(TrainItemServiceBase.CouponItemId, true);

        public override int ConvertToExchangeItemNum(int sellItemNum) => (int)Math.Min(int.MaxValue, Selling.Proceeds(item, sellItemNum, specialItemCoupon));

        protected override int CouponRate => specialItemCoupon;

        public override bool AcquireExchangeItem(int exchangeItemNum, Vector3? screenPosition) =>
            ItemListService.AddItem(TrainItemServiceBase.CouponItemId, exchangeItemNum, screenPosition, false);

        public override int[] UpdatedStatusItemIds => new[] { ItemId, TrainItemServiceBase.CouponItemId };
    }
}
