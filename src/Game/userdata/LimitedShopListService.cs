using System.Numerics;
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The limited shops: offers on sale for a time window, ordinary goods and loot boxes (present
/// type 301 recipes, 302 costumes), whose content the server draws at purchase. The record also
/// carries the two seen flags (offers, loot boxes, one handler each) and the start of the next
/// batch; from them comes the new-arrival badge. The main scene ticks <see cref="Update"/>; the
/// shop popup calls <see cref="RequestGetIfNeeds"/> when it opens and every frame while open.
/// </summary>
public static class LimitedShopListService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public readonly NewShopHandler newShopHandler = new();
        public readonly NewLootBoxHandler newLootboxHandler = new();
        public LimitedShopList record = new();
        public bool nextStartTimePassed;
        public bool HasNewArrival;
        public Action<bool> OnNewArrivalChanged;
        public Action OnDataUpdated;
        public Action<LootBoxItem, long> OnLootBoxReceived;
    }

    static Records Held => ClientRecords.Current.LimitedShopListService;

    /// <summary>The tab kinds of the seen check.</summary>
    public const int CHECK_TYPE_SHOP = 1;
    public const int CHECK_TYPE_LOOT_BOX = 2;

    static LimitedShopList record { get => Held.record; set => Held.record = value; }
    static bool nextStartTimePassed { get => Held.nextStartTimePassed; set => Held.nextStartTimePassed = value; }

    /// <summary>The badge of the shop tabs.</summary>
    public static NewShopHandler newShopHandler => Held.newShopHandler;

    /// <summary>The badge of the loot-box tab.</summary>
    public static NewLootBoxHandler newLootboxHandler => Held.newLootboxHandler;

    /// <summary>The record; setting it clears the passed next start and recomputes the badge.</summary>
    public static LimitedShopList entity
    {
        get => record;
        set
        {
            record = value ?? new LimitedShopList();
            nextStartTimePassed = false;
            UpdateHasNewArrival();
        }
    }

    /// <summary>The badge: an unseen list, or the next batch's start reached.</summary>
    public static bool HasNewArrival { get => Held.HasNewArrival; private set => Held.HasNewArrival = value; }

    /// <summary>Raised when <see cref="HasNewArrival"/> changes.</summary>
    public static event Action<bool> OnNewArrivalChanged { add => Held.OnNewArrivalChanged += value; remove => Held.OnNewArrivalChanged -= value; }

    /// <summary>Raised after a show answer has replaced the record.</summary>
    public static event Action OnDataUpdated { add => Held.OnDataUpdated += value; remove => Held.OnDataUpdated -= value; }

    /// <summary>
    /// Installed by the main scene's popup routing: shows the loot-box opening for the drawn item
    /// and the purchase time, which grants it. Without it the drawn item is neither shown nor granted.
    /// </summary>
    public static Action<LootBoxItem, long> OnLootBoxReceived { get => Held.OnLootBoxReceived; set => Held.OnLootBoxReceived = value; }

    /// <summary>The ordinary offers on sale, newest first.</summary>
    public static List<LimitedShopService> GetLimitedShopServices() =>
        GetLimitedShopItem(false).Select(i =>
        {
            var s = new LimitedShopService();
            s.Init(i);
            return s;
        }).ToList();

    /// <summary>The loot boxes on sale, newest first.</summary>
    public static List<LootBoxLimitedShopService> GetLootBoxLimitedShopServices() =>
        GetLimitedShopItem(true).Select(i =>
        {
            var s = new LootBoxLimitedShopService();
            s.Init(i);
            return s;
        }).ToList();

    /// <summary>
    /// Removes every offer that has ended (now at or after its end) from the stored record, then
    /// gives the loot boxes or the other offers, newest start first (equal starts keep the list's order).
    /// </summary>
    public static IEnumerable<LimitedShopItem> GetLimitedShopItem(bool isLootBox)
    {
        long now = DateTimeUtil.DeviceUnixTime;
        var list = record.limitedShopList ??= new List<LimitedShopItem>();
        int removed = list.RemoveAll(i => i == null || ShopRules.HasEnded(i.endTime, now));
        Log.Info(string.Format("Remove {0} limited shops", removed));
        return list.Where(i => ShopRules.IsLootBox(i.presentType) == isLootBox).OrderByDescending(i => i.startTime).ToList();
    }

    /// <summary>Refetches once the announced next start has been reached.</summary>
    public static void RequestGetIfNeeds()
    {
        long next = record.nextShopStartTime;
        if (next == 0 || DateTimeUtil.DeviceUnixTime < next) return;
        record.nextShopStartTime = 0;
        nextStartTimePassed = false;
        RequestGet();
    }

    /// <summary>Fetches the record: the answer's seen flags set the two handlers, then it replaces the record, then <see cref="OnDataUpdated"/>.</summary>
    public static void RequestGet()
    {
        var api = new ShopLimitedShowApi { getAt = DateTimeUtil.DeviceUnixTime };
        ApiHandler.SendQueue<ShopLimitedShowApi, ShopLimitedShowApiResponse>(api, res =>
        {
            var data = res?.limitedShopData;
            if (data == null) return;
            newShopHandler.HasNewArrival = !data.shopSeen;
            newLootboxHandler.HasNewArrival = !data.lootBoxSeen;
            entity = data;
            Held.OnDataUpdated?.Invoke();
        }, null, false);
    }

    /// <summary>Refetches when the periodic sync reports another list id (stored first).</summary>
    public static void SetSyncData(SyncLatestIdData syncData)
    {
        if (syncData == null || record.latestId == syncData.latestId) return;
        record.latestId = syncData.latestId;
        RequestGet();
    }

    /// <summary>The main scene's tick: turns the badge on once the next batch's start is reached.</summary>
    public static void Update(long now)
    {
        if (nextStartTimePassed || record.nextShopStartTime == 0) return;
        nextStartTimePassed = now >= record.nextShopStartTime;
        UpdateHasNewArrival();
    }

    /// <summary>Recomputes the badge; raises <see cref="OnNewArrivalChanged"/> on a change.</summary>
    public static void UpdateHasNewArrival()
    {
        bool value = !record.shopSeen || !record.lootBoxSeen || nextStartTimePassed;
        if (value == HasNewArrival) return;
        HasNewArrival = value;
        Held.OnNewArrivalChanged?.Invoke(value);
    }


    /// <summary>One seen flag of the record and its badge.</summary>
    public abstract class BaseNewShopHandler
    {
        /// <summary>Raised when this handler's badge changes.</summary>
        public event Action<bool> OnNewArrivalChanged;

        /// <summary>On while the flag's list is unseen. Setting another value writes the flag, raises the event and recomputes the overall badge.</summary>
        public bool HasNewArrival
        {
            get => !Seen;
            set
            {
                if (value == HasNewArrival) return;
                Seen = !value;
                OnNewArrivalChanged?.Invoke(value);
                UpdateHasNewArrival();
            }
        }

        /// <summary>The tab kind sent with the check.</summary>
        public abstract int CheckType { get; }

        protected abstract bool Seen { get; set; }

        /// <summary>A tab shown: when its badge is on, clears it and reports the list seen.</summary>
        public void CheckIfNotSeen()
        {
            if (!HasNewArrival) return;
            HasNewArrival = false;
            ApiHandler.SendQueue(new ShopLimitedCheckApi { type = CheckType, checkedAt = DateTimeUtil.DeviceUnixTime }, null, null, false);
        }
    }

    public sealed class NewShopHandler : BaseNewShopHandler
    {
        public override int CheckType => CHECK_TYPE_SHOP;

        protected override bool Seen
        {
            get => record.shopSeen;
            set => record.shopSeen = value;
        }
    }

    public sealed class NewLootBoxHandler : BaseNewShopHandler
    {
        public override int CheckType => CHECK_TYPE_LOOT_BOX;

        protected override bool Seen
        {
            get => record.lootBoxSeen;
            set => record.lootBoxSeen = value;
        }
    }

    /// <summary>The offer view of a limited offer.</summary>
    public class LimitedShopServiceItem : ShopServiceItem
    {
        readonly LimitedShopItem item;

        public LimitedShopServiceItem(LimitedShopItem item)
        {
            this.item = item ?? throw new ArgumentNullException(nameof(item));
            PresentType = FormatUtil.ToEnum<PresentType>(item.presentType);
        }

        public PresentType PresentType { get; }
        public int TargetId => item.targetId;
        public int Amount => item.amount;
        public bool IsRewardVideo => false;
        public int PriceCoin => ShopRules.CoinPrice(item.priceType, item.price);
        public int PriceJewel => ShopRules.JewelPrice(item.priceType, item.price);
        public bool IsPurchased => item.oneTime && item.purchased;
        public bool IsOnetime => item.oneTime;
    }

    /// <summary>The entry of an ordinary limited offer; it keeps the offer inside the stored record.</summary>
    public class LimitedShopService : ShopService<ShopLimitedBuyApi>
    {
        public LimitedShopItem item { get; private set; }

        protected bool _isPurchased;

        internal void Init(LimitedShopItem item)
        {
            this.item = item;
            initShopService(new LimitedShopServiceItem(item));
            UpdateIsPurchased();
        }

        public override bool IsPurchased => _isPurchased;
        public bool IsOneTime => item.oneTime;
        public string Text => item.text;
        public long StartTime => item.startTime;
        public long EndTime => item.endTime;
        public int PriceBeforeDiscount => item.beforeDiscount;

        /// <summary>Bought stays bought; otherwise a one-time offer follows its record, any other is never bought.</summary>
        public virtual bool UpdateIsPurchased()
        {
            if (_isPurchased) return true;
            _isPurchased = item.oneTime && item.purchased;
            return _isPurchased;
        }

        protected override ShopLimitedBuyApi CreateRequest(UpdatedStatus updatedStatus, long purchasedAt)
        {
            item.purchased = item.oneTime;
            UpdateIsPurchased();
            return new ShopLimitedBuyApi { limitedShopId = item.id, purchasedAt = purchasedAt, updatedStatusRaw = updatedStatus };
        }

        /// <summary>
        /// The loot-box purchase: pays, grants nothing locally (the draw is the server's), sends the
        /// default digest and hands the drawn item with the purchase time to <see cref="OnLootBoxReceived"/>.
        /// Returns the payment's result.
        /// </summary>
        public bool BuyLootBox(long purchasedAt, Action onPurchased) =>
            UserGameDataService.UseJewelOrCoin(ShopItem.PriceJewel, ShopItem.PriceCoin, UiHandler.ItemUseType.SHOP, () =>
            {
                SendRequest(UpdatedStatus.CreateDefault(), purchasedAt, res =>
                {
                    if (res?.lootBoxItem == null) return;
                    OnLootBoxReceived?.Invoke(res.lootBoxItem, purchasedAt);
                });
                if (IsPurchased) onPurchased?.Invoke();
            });
    }

    /// <summary>The entry of a loot box.</summary>
    public class LootBoxLimitedShopService : LimitedShopService
    {
        public string ImageUrl => item.imageUrl;

        public List<LootBoxItem> LootBoxItems => item.lootBoxItems;

        /// <summary>As the base; a costume box whose costumes are all owned also counts as bought.</summary>
        public override bool UpdateIsPurchased()
        {
            if (base.UpdateIsPurchased()) return true;
            if (item.presentType == (int)PresentType.LOOT_BOX_COSTUME)
                _isPurchased = (item.lootBoxItems ?? new List<LootBoxItem>()).All(d => d != null && CostumeListService.HasCostume(d.targetId));
            return _isPurchased;
        }

        public override void Buy(Vector3 screenPosition, long purchasedAt, Action onPurchased) => BuyLootBox(purchasedAt, onPurchased);
    }
}
