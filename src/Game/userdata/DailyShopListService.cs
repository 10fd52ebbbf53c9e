using Velmor.Util.Ad;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The daily shop: one offer per slot, a new set every day. The server sends the current list
/// with the next day's, so at a day change the stored next list is shown at once and a fresh
/// pair is fetched when the walk over the list ends. Slots open with the player's level: the walk
/// shows the first locked slot (locked) and nothing after it. Reward-video offers are hidden while
/// no such video can be watched. Nothing ticks this service: the day change is seen by the walk.
/// </summary>
public static class DailyShopListService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public DailyShopList record;
        public Action OnLoaded;
    }

    static Records Held => ClientRecords.Current.DailyShopListService;

    /// <summary>One day.</summary>
    public const long DAY_MS = Velmor.Rules.ShopRules.DayMs;

    static DailyShopList record { get => Held.record; set => Held.record = value; }

    /// <summary>The record: set at login, replaced by each show answer, changed in place by the roll-over and purchases.</summary>
    public static DailyShopList entity
    {
        get => record;
        set => record = value;
    }

    /// <summary>Raised after a show answer has replaced the record.</summary>
    public static event Action OnLoaded { add => Held.OnLoaded += value; remove => Held.OnLoaded -= value; }

    /// <summary>End of the current list (the screen shows the time left); 0 without one.</summary>
    public static long EndTime => record?.dailyShopEndTime ?? 0;

    /// <summary>
    /// The entries, walked lazily (each step runs when the caller asks for the next entry). On the
    /// first step an ended list (end time strictly before now) rolls over one day in the stored
    /// record: to the stored next list, or, when more than a day was missed, to no list at all; a
    /// fresh pair is requested once the walk has run to its end (at once when no list is left).
    /// A walk abandoned before its end sends nothing.
    /// </summary>
    public static IEnumerable<DailyShopService> GetDailyShopServices()
    {
        long now = DateTimeUtil.DeviceUnixTime;
        var data = record ??= new DailyShopList();
        bool needsNew = RollOver(data, now);
        Log.Info(string.Format("GetDailyShopServices {0} {1}", needsNew, data.dailyShopEndTime));
        if (data.dailyShopItems == null)
        {
            if (needsNew) RequestGet();
            yield break;
        }
        bool canWatch = RewardVideosService.CanWatchVideo(AdUtil.Type.DAILY_SHOP, now);
        int level = CoreDataService.level;
        // a stable order: equal slots keep the list's order
        foreach (var item in data.dailyShopItems.Where(i => i != null).OrderBy(i => i.slotId).ToList())
        {
            var slot = MasterDataManager.DailySlot.FindById(item.slotId);
            if (slot == null)
            {
                Log.Warning(string.Format("Daily shop offer {0} names no slot {1}; not shown", item.id, item.slotId));
                continue;
            }
            if (item.rewardVideo && !canWatch) continue;
            yield return new DailyShopService(item, slot.unlockLv);
            if (level < slot.unlockLv) break;
        }
        if (needsNew) RequestGet();
    }

    /// <summary>The day roll-over of the stored record at <paramref name="now"/>; true when a new list must be fetched.</summary>
    internal static bool RollOver(DailyShopList data, long now)
    {
        if (!Velmor.Rules.ShopRules.DailyListEnded(data.dailyShopEndTime, now)) return false;
        data.dailyShopEndTime += Velmor.Rules.ShopRules.DayMs;
        if (Velmor.Rules.ShopRules.DailyListEnded(data.dailyShopEndTime, now))
        {
            data.dailyShopEndTime = 0;
            data.dailyShopItems = null;
        }
        else
        {
            data.dailyShopItems = data.nextDailyShopItems;
        }
        data.nextDailyShopItems = null;
        return true;
    }

    /// <summary>
    /// Fetches the lists; the answer replaces the record, then <see cref="OnLoaded"/>. An offer
    /// bought while the fetch was on its way (its purchase queued behind it, so the answer does not
    /// know it yet) stays marked bought in the new record.
    /// </summary>
    public static void RequestGet()
    {
        var api = new ShopDailyShowApi { getAt = DateTimeUtil.DeviceUnixTime };
        ApiHandler.SendQueue<ShopDailyShowApi, ShopDailyShowApiResponse>(api, res =>
        {
            if (res == null) return;
            var bought = (record?.dailyShopItems ?? new List<DailyShopItem>()).Concat(record?.nextDailyShopItems ?? new List<DailyShopItem>())
                .Where(i => i != null && i.purchasedAt != 0).GroupBy(i => i.id).ToDictionary(g => g.Key, g => g.First().purchasedAt);
            foreach (var item in (res.dailyShopItems ?? new List<DailyShopItem>()).Concat(res.nextDailyShopItems ?? new List<DailyShopItem>()))
                if (item != null && item.purchasedAt == 0 && bought.TryGetValue(item.id, out var at)) item.purchasedAt = at;
            record = res;
            Held.OnLoaded?.Invoke();
        }, null, true);
    }

    /// <summary>Refetches when the periodic sync reports another list id (stored first).</summary>
    public static void SetSyncData(SyncLatestIdData syncData)
    {
        if (syncData == null) return;
        var data = record ??= new DailyShopList();
        if (data.latestId == syncData.latestId) return;
        data.latestId = syncData.latestId;
        RequestGet();
    }

    /// <summary>The offer view of a daily offer.</summary>
    public class DailyShopServiceItem : ShopServiceItem
    {
        readonly DailyShopItem item;

        public DailyShopServiceItem(DailyShopItem item)
        {
            this.item = item ?? throw new ArgumentNullException(nameof(item));
            PresentType = FormatUtil.ToEnum<PresentType>(item.presentType);
        }

        public PresentType PresentType { get; }
        public int TargetId => item.targetId;
        public int Amount => item.amount;
        public bool IsRewardVideo => item.rewardVideo;
        public int PriceCoin => item.coinPrice;
        public int PriceJewel => item.jewelPrice;
    }

    /// <summary>One slot's entry; it keeps the offer inside the stored record.</summary>
    public class DailyShopService : ShopService<ShopDailyBuyApi>
    {
        public readonly DailyShopItem item;

        /// <summary>The level that opens the offer's slot.</summary>
        public int SlotUnlockLv { get; }

        public DailyShopService(DailyShopItem item, int slotUnlockLv) : base(new DailyShopServiceItem(item))
        {
            this.item = item;
            SlotUnlockLv = slotUnlockLv;
        }

        public override bool IsPurchased => item.purchasedAt != 0;

        public bool IsPickup => item.pickup;

        protected override ShopDailyBuyApi CreateRequest(UpdatedStatus updatedStatus, long purchasedAt)
        {
            item.purchasedAt = purchasedAt;
            AllQuestService.Progress(NoItemRandomQuestType.DAIRY_SHOP, purchasedAt, 1);
            return new ShopDailyBuyApi { dailyShopId = item.id, purchasedAt = purchasedAt, updatedStatusRaw = updatedStatus };
        }
    }
}
