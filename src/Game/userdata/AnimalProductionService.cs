using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Net.Api.ApiImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// Animal facilities: several slots produce side by side. A slot whose end time has passed hands
/// its item to the facility's showcase (at the next <see cref="GetData"/>); the player collects
/// showcase items with an <see cref="AnimalProductionItemCollector"/>. Starting consumes the
/// item's materials through the spending gate, a running slot can be finished for jewels, and
/// more slots are bought with coins. Changes apply to the facility record at once and are queued
/// as production batch actions; only the slot purchase is a direct request.
/// </summary>
public static class AnimalProductionService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public FilteredFacilities _facilities;
    }

    static Records Held => ClientRecords.Current.AnimalProductionService;

    static FilteredFacilities _facilities { get => Held._facilities; set => Held._facilities = value; }

    /// <summary>The owned facilities of the animal kind.</summary>
    public static FilteredFacilities facilities =>
        _facilities ??= new FilteredFacilities(kind => kind == FacilityService.TYPE_ANIMAL);

    /// <summary>Slots in use: the initial ones plus those bought.</summary>
    static int SlotCount(FacilityData data) =>
        Velmor.Rules.Production.AnimalSlotCount(data, MasterDataManager.Setting.GetIntValue(BuildingFacilityService.INITIAL_ANIMAL_SLOT));

    /// <summary>
    /// Moves the finished slots' items to the end of the showcase (slot order) and returns the
    /// facility's view. An unknown or non-animal facility gives an empty view.
    /// </summary>
    public static FacilityService.ProductionData GetData(int facilityId)
    {
        var data = facilities[facilityId];
        var view = new FacilityService.ProductionData();
        if (data == null)
        {
            Log.Warning($"AnimalProductionService: no animal facility {facilityId}");
            return view;
        }

        // the finished slots move to the showcase by the rule the server applies
        Velmor.Rules.Production.CollectFinishedAnimalSlots(data, SlotCount(data), DateTimeUtil.DeviceUnixTime);
        view.showcaseItems.AddRange(data.showcases);
        view.slots = new List<FacilitySlotData>(data.slots);
        Log.Info(view.ToString());
        return view;
    }

    /// <summary>
    /// Starts the item in an empty slot after paying its materials. True when it ran at once;
    /// false when the payment waits for the player's jewel confirmation (it starts then, or never),
    /// or when the facility, item or slot is unusable (nothing changes). <paramref name="onExecuted"/>
    /// hears the new slot before its action is queued.
    /// </summary>
    public static bool Start(int facilityId, int itemId, int index, Action<FacilitySlotData> onExecuted)
    {
        var data = facilities[facilityId];
        var item = MasterDataManager.Item.FindById(itemId);
        if (data == null || item == null || data.slots == null || index < 0 || index >= data.slots.Count || index >= SlotCount(data))
        {
            Log.Warning($"AnimalProductionService: cannot start item {itemId} in slot {index} of facility {facilityId}");
            return false;
        }
        if (IsRunning(data.slots[index]))
        {
            // the running item would be lost
            Log.Warning($"AnimalProductionService: slot {index} of facility {facilityId} is still producing {data.slots[index].itemId}");
            return false;
        }

        var requirement = new UiHandler.AllItemCounts();
        foreach (var m in MasterDataManager.Item.GetMaterials(itemId) ?? Array.Empty<ItemCount>())
            requirement.items.Add(m.itemId, m.count);

        return UiHandler.ExecuteUseItemAction(requirement, UiHandler.ItemUseType.PRODUCTION, () =>
        {
            GetData(facilityId);
            var slot = new FacilitySlotData { itemId = itemId };
            bool bonus = false;
            if (TutorialService.IsProcessing)
            {
                // never ends by itself: the tutorial script re-times it
                slot.startTime = 0;
                slot.endTime = long.MaxValue;
            }
            else
            {
                long now = DateTimeUtil.DeviceUnixTime;
                int seconds = item.time;
                if (DecoBonusService.IsDecoBonusActive(now))
                {
                    seconds = DecoBonusService.GetProductionTime(seconds);
                    bonus = true;
                }
                slot.startTime = now;
                slot.endTime = now + seconds * 1000L;
            }
            data.slots[index] = slot;
            onExecuted?.Invoke(slot);
            ApiHandler.BatchUpdate(new AnimalStartAction
            {
                productionStratTime = slot.startTime,
                slotIndexes = new List<int> { index },
                facilityId = facilityId,
                isDecoBonusActive = bonus,
            });
        });
    }

    static bool IsRunning(FacilitySlotData slot) => Velmor.Rules.Production.IsRunning(slot, DateTimeUtil.DeviceUnixTime);

    /// <summary>
    /// Finishes a running slot now for the jewels of its remaining time. False with nothing changed
    /// for an empty or finished slot and when jewels are short (the shortage notice was called).
    /// </summary>
    public static bool Shorten(int facilityId, int index)
    {
        var data = FacilityService.GetFacility(facilityId);
        var slot = data?.slots != null && index >= 0 && index < data.slots.Count ? data.slots[index] : null;
        if (slot == null || slot.itemId <= 0) return false;
        long now = UserGameDataService.ShortenCommon(slot.endTime, out int price);
        if (now == 0) return false;

        slot.endTime = now;
        ApiHandler.BatchUpdate(new AnimalShortenAction { facilityId = facilityId, slotIndex = index });
        if (!TutorialService.IsProcessing) AppsFlyerManager.SendJewelShortenItemWaitEvent(price);
        return true;
    }

    /// <summary>
    /// Buys the next slot for its coin price. The result is the spending gate's (true: paid at once;
    /// false: waits for the jewel confirmation); false with nothing changed when the facility is
    /// unknown or has no price left for another slot. The slot is added, and
    /// <paramref name="onExecuted"/> runs, once the server has accepted the purchase.
    /// </summary>
    public static bool AddSlot(int facilityId, Action onExecuted)
    {
        var data = facilities[facilityId];
        if (data == null)
        {
            Log.Warning($"AnimalProductionService: no animal facility {facilityId} to add a slot to");
            return false;
        }
        var row = MasterDataManager.Facility.GetPriceSlot(facilityId)?.FirstOrDefault(p => p.count == data.slotExpansionCount);
        if (row == null)
        {
            // all purchasable slots are bought
            Log.Warning($"AnimalProductionService: facility {facilityId} has no slot price after {data.slotExpansionCount} purchases");
            return false;
        }

        var cost = new UiHandler.AllItemCounts { coin = row.price };
        return UiHandler.ExecuteUseItemAction(cost, UiHandler.ItemUseType.NONE, () =>
        {
            ApiHandler.SendQueue(new ProductionAnimalExpandApi { facilityId = facilityId }, () =>
            {
                var record = facilities[facilityId] ?? data;
                record.slotExpansionCount++;
                (record.slots ??= new List<FacilitySlotData>()).Add(new FacilitySlotData());
                onExecuted?.Invoke();
            }, null, true);
        });
    }

    /// <summary>A collector for one production screen's gestures.</summary>
    public static AnimalProductionItemCollector CreateItemCollector(int facilityId) =>
        new(facilityId, FacilityService.GetFacility(facilityId));

    /// <summary>Re-times every slot (empty ones too) to end that many seconds from now, for a tutorial step. The server is not told.</summary>
    public static void TutorialCreateStart(int facilityId, float seconds)
    {
        var data = facilities[facilityId];
        if (data?.slots == null) return;
        long now = DateTimeUtil.DeviceUnixTime;
        foreach (var slot in data.slots)
        {
            if (slot == null) continue;
            slot.startTime = now;
            slot.endTime = DateTimeUtil.AddSecondsTime(now, seconds);
        }
    }
}

/// <summary>
/// One collecting gesture over a facility's showcase: <see cref="Add"/> takes an item into the
/// stock at once (two while the animal boost runs) with its XP; <see cref="Complete"/> removes the
/// taken entries, advances the quests and queues the collection. Serves the next gesture after.
/// </summary>
public class AnimalProductionItemCollector : ShowcaseCollector
{
    readonly List<int> itemIds = new();

    public AnimalProductionItemCollector(int facilityId, FacilityData facilityData) : base(facilityId, facilityData)
    {
    }

    /// <summary>
    /// Takes the showcase item at <paramref name="index"/>. False with nothing changed when the
    /// stock refuses it (it stays in the showcase), the index was taken already in this gesture,
    /// or there is no item there.
    /// </summary>
    public bool Add(int index, float x, float y, float z)
    {
        int itemId = Takeable(index);
        if (itemId < 1) return false;
        indexes.Add(index);

        long now = DateTimeUtil.DeviceUnixTime;
        bool boost = SpecialItemService.IsUseItem(SpecialItemService.SpecialItemId.INCREMENT_ANIMAL_ACQUIRE, now);
        var (copies, xp, questUnits) = Velmor.Rules.Production.AnimalProduct(MasterDataManager.Item.FindById(itemId), boost);
        var position = new Vector3(x, y, z);
        if (!ItemListService.AddItem(itemId, copies, position, false))
        {
            indexes.Remove(index);
            return false;
        }
        for (int i = 0; i < questUnits; i++) itemIds.Add(itemId);
        CoreDataService.AddXp(xp, position);
        return true;
    }

    /// <summary>
    /// Ends the gesture: removes the taken entries from the showcase, advances the item quests by
    /// every unit received, queues the collection and returns the taken indexes, highest first
    /// (empty, and nothing sent, when nothing was taken).
    /// </summary>
    public List<int> Complete()
    {
        if (indexes.Count == 0) return new List<int>();
        long acquiredAt = DateTimeUtil.DeviceUnixTime;

        var taken = TakenHighestFirst();
        var showcases = facilityData.showcases;
        foreach (var index in taken)
        {
            Log.Info("remove index " + index);
            if (showcases != null && index < showcases.Count) showcases.RemoveAt(index);
        }

        var distinct = new List<int>();
        foreach (var group in itemIds.GroupBy(id => id))
        {
            AllQuestService.ProgressAcquireItem(group.Key, group.Count(), acquiredAt);
            distinct.Add(group.Key);
        }
        indexes.Clear();
        itemIds.Clear();

        ApiHandler.BatchUpdate(new AnimalAcquireAction
        {
            acquiredAt = acquiredAt,
            facilityId = facilityId,
            count = taken.Count,
            updatedStatusRaw = UpdatedStatus.CreateItems(distinct.ToArray()),
        });
        return taken;
    }
}
