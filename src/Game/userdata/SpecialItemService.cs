using Velmor.Engine;
using Velmor.Main.Farm;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The timed boost items: when each used item's effect started and ends (times only
/// from the server), whether an effect runs at a given time, and the end of an effect noticed
/// once per frame. The services that apply the effects ask <see cref="IsUseItem"/>.
/// </summary>
public static class SpecialItemService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public SpecialItemStatusData record = new();
        public Action<int> OnEndSpecialItem;
    }

    static Records Held => ClientRecords.Current.SpecialItemService;

    public enum SpecialItemId
    {
        INCREMENT_CROPS_HAVEST = 92001,
        INCREMENT_ANIMAL_ACQUIRE = 92002,
        FAST_KITCHEN_PRODUCTION = 92003,
        INCREMENT_GET_COIN_XP = 92004,
    }

    static SpecialItemStatusData record { get => Held.record; set => Held.record = value; }

    /// <summary>Raised with the item id once when a running effect ends.</summary>
    public static event Action<int> OnEndSpecialItem { add => Held.OnEndSpecialItem += value; remove => Held.OnEndSpecialItem -= value; }

    /// <summary>The login record; each status's running flag is evaluated against the device time now.</summary>
    public static SpecialItemStatusData entity
    {
        get => record;
        set
        {
            record = value ?? new SpecialItemStatusData();
            record.statusList ??= new Dictionary<int, SpecialItemStatus>();
            long now = DateTimeUtil.DeviceUnixTime;
            foreach (var pair in record.statusList.Where(p => p.Value != null))
                pair.Value.isUsed = IsUseItem(pair.Key, now);
        }
    }

    static Dictionary<int, SpecialItemStatus> Statuses => record.statusList ??= new Dictionary<int, SpecialItemStatus>();

    /// <summary>Whether the item's effect runs at <paramref name="now"/> (start and end included).</summary>
    public static bool IsUseItem(int itemId, long now) => Velmor.Rules.Production.BoostInUse(record, itemId, now);

    public static bool IsUseItem(SpecialItemId itemId, long now) => IsUseItem((int)itemId, now);

    /// <summary>Seconds left of a running effect; 0 when none runs.</summary>
    public static float GetTimeLeft(int itemId)
    {
        long now = DateTimeUtil.DeviceUnixTime;
        if (!IsUseItem(itemId, now)) return 0f;
        return (float)(Statuses[itemId].endTime - now) / 1000f;
    }

    /// <summary>The main scene's frame step: reports each running effect that has ended by <paramref name="now"/>.</summary>
    public static void Update(long now)
    {
        List<int> ended = null;
        foreach (var pair in Statuses)
        {
            var status = pair.Value;
            if (status == null || !status.isUsed) continue;
            status.isUsed = IsUseItem(pair.Key, now);
            if (!status.isUsed) (ended ??= new List<int>()).Add(pair.Key);
        }
        if (ended == null) return;
        foreach (var itemId in ended) Held.OnEndSpecialItem?.Invoke(itemId);
    }

    /// <summary>
    /// Uses one of the item: it is deducted at once, the use is sent behind the blocker and the
    /// server's status is stored; the kitchen boost also takes the answer's facility records and
    /// re-times the running reserved production. <paramref name="onExcuted"/> (may be empty)
    /// hears the new status. The owned count is the caller's to test.
    /// </summary>
    public static void UseSpecialItem(int itemId, Action<SpecialItemStatus> onExcuted)
    {
        var use = new ItemCounts();
        use.Add(itemId, 1);
        ItemListService.UseItems(use);
        var api = new SpecialItemUseApi
        {
            itemId = itemId,
            usedAt = DateTimeUtil.DeviceUnixTime,
            updatedStatusRaw = UpdatedStatus.CreateItems(new[] { itemId }),
        };
        ApiHandler.SendQueue<SpecialItemUseApi, SpecialItemUseApiResponse>(api, response =>
        {
            var status = response?.specialItemStatus;
            if (status == null)
            {
                // the tutorial holds traffic or the server sent no status: the next login brings it
                Log.Warning($"SpecialItemService: no status for boost item {itemId} in the answer");
                return;
            }
            status.isUsed = true;
            Statuses[itemId] = status;
            if (itemId == (int)SpecialItemId.FAST_KITCHEN_PRODUCTION)
            {
                FacilityService.UpdateFacilitiesValue(response.facilities);
                FarmManager.PlayerFarm?.ProductionMgr?.RefleshReservedSlot();
            }
            onExcuted?.Invoke(status);
        }, null, true);
    }
}
