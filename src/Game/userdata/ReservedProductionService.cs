using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// Factories: one product at a time, further products reserved behind it (the queue rule is
/// <see cref="FactoryQueue"/>, shared with the server). Finished products go to the showcase, from
/// which a <see cref="ReservedProductionItemCollector"/> collects them. Starting pays the materials
/// through the spending gate, the running product can be finished for jewels (the queue moves up)
/// and queue places are bought with jewels. The records change at once; the server hears of it
/// through production batch actions, except the place purchase, which is a direct call.
/// </summary>
public static class ReservedProductionService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public FilteredFacilities _facilities;
    }

    static Records Held => ClientRecords.Current.ReservedProductionService;

    /// <summary>The special item that halves the production time of products queued while it is in use.</summary>
    public const int FAST_KITCHEN_PRODUCTION = (int)SpecialItemService.SpecialItemId.FAST_KITCHEN_PRODUCTION;

    static FilteredFacilities _facilities { get => Held._facilities; set => Held._facilities = value; }

    /// <summary>The owned factories.</summary>
    public static FilteredFacilities facilities =>
        _facilities ??= new FilteredFacilities(kind => kind == FacilityService.TYPE_RESERVED);

    /// <summary>
    /// Moves the finished products to the end of the showcase, puts the queue in start order and
    /// returns the factory's view. While the tutorial runs a running product is held (re-timed to
    /// start now). An unknown factory gives an empty view.
    /// </summary>
    public static FacilityService.ProductionData GetData(int facilityId)
    {
        var data = facilities[facilityId];
        var view = new FacilityService.ProductionData();
        if (data == null)
        {
            Log.Warning($"ReservedProductionService: no factory {facilityId}");
            return view;
        }
        view.showcaseItems = FactoryQueue.Collect(data, DateTimeUtil.DeviceUnixTime, TutorialService.IsProcessing);
        view.slots = new List<FacilitySlotData>(data.slots);
        Log.Info(view.ToString());
        return view;
    }

    /// <summary>
    /// Queues a product after paying its materials. True when it ran at once; false when the payment
    /// waits for the jewel confirmation, and false with nothing paid for an unknown factory or item
    /// and when no queue place is free. The time of the call decides the boosts and is sent as the
    /// request time. <paramref name="onExecuted"/> hears the queued place before its action is queued.
    /// </summary>
    public static bool Start(int facilityId, int itemId, Action<FacilitySlotData> onExecuted)
    {
        var data = facilities[facilityId];
        var item = MasterDataManager.Item.FindById(itemId);
        long now = DateTimeUtil.DeviceUnixTime;
        if (data == null || item == null)
        {
            Log.Warning($"ReservedProductionService: cannot queue item {itemId} in factory {facilityId}");
            return false;
        }
        if (!FactoryQueue.HasFreePlace(data, now))
        {
            // the materials would be paid for nothing
            Log.Warning($"ReservedProductionService: factory {facilityId} has no free place");
            return false;
        }

        var requirement = new UiHandler.AllItemCounts();
        var materialIds = new List<int>();
        foreach (var m in MasterDataManager.Item.GetMaterials(itemId) ?? Array.Empty<ItemCount>())
        {
            requirement.items.Add(m.itemId, m.count);
            if (!materialIds.Contains(m.itemId)) materialIds.Add(m.itemId);
        }

        return UiHandler.ExecuteUseItemAction(requirement, UiHandler.ItemUseType.PRODUCTION, () =>
        {
            GetData(facilityId);
            int seconds = item.time;
            bool decoBonus = DecoBonusService.IsDecoBonusActive(now);
            if (decoBonus) seconds = DecoBonusService.GetProductionTime(seconds);
            bool boosted = SpecialItemService.IsUseItem(FAST_KITCHEN_PRODUCTION, now);
            seconds = FactoryQueue.Duration(seconds, boosted);

            var slot = FactoryQueue.Enqueue(data, itemId, seconds, now);
            if (slot == null)
            {
                // cannot happen after the check below; logged should the queue rules ever differ
                Log.Warning($"ReservedProductionService: factory {facilityId} filled up before item {itemId} was queued");
                return;
            }
            onExecuted?.Invoke(slot);
            ApiHandler.BatchUpdate(new FactoryStartAction
            {
                itemId = itemId,
                facilityId = facilityId,
                isDecoBonusActive = decoBonus,
                isSpecialItemActive = boosted,
                productionStratTime = now,
                updatedStatusRaw = UpdatedStatus.CreateItems(materialIds.ToArray()),
            });
        },
        // the queue may fill while the jewel confirmation is open: then nothing is paid at all
        () => FactoryQueue.HasFreePlace(data, DateTimeUtil.DeviceUnixTime));
    }

    /// <summary>
    /// Finishes the product in production now for the jewels of its remaining time; the products
    /// behind it move up with their durations. False with nothing changed when nothing is in
    /// production, when it ends exactly now or when jewels are short.
    /// </summary>
    public static bool Shorten(int facilityId)
    {
        var data = FacilityService.GetFacility(facilityId);
        long now = DateTimeUtil.DeviceUnixTime;
        var running = data == null ? null : FactoryQueue.Running(data, now);
        if (running == null) return false;
        int price = MasterDataManager.Setting.GetTimeShortenJewel(running.endTime - now);
        if (!CoreDataService.UseJewel(price)) return false;

        FactoryQueue.Shorten(data, running, now);
        ApiHandler.BatchUpdate(new FactoryShortenAction { facilityId = facilityId });
        if (!TutorialService.IsProcessing) AppsFlyerManager.SendJewelShortenItemWaitEvent(price);
        return true;
    }

    /// <summary>
    /// Buys one more queue place for its jewel price. False when jewels are short (the shortage
    /// notice was raised) and, with nothing spent, for an unknown factory or when no price is left.
    /// The place is added, and <paramref name="onApiSuccess"/> runs, once the server accepted it.
    /// </summary>
    public static bool AddSlot(int facilityId, Action onApiSuccess)
    {
        var data = facilities[facilityId];
        var row = data == null ? null : MasterDataManager.Facility.GetPriceSlot(facilityId)?.FirstOrDefault(p => p.count == data.slotExpansionCount);
        if (row == null)
        {
            Log.Warning($"ReservedProductionService: factory {facilityId} has no place to buy");
            return false;
        }
        if (!CoreDataService.UseJewel(row.price)) return false;
        ApiHandler.SendQueue(new ProductionFactoryExpandApi { facilityId = facilityId }, () =>
        {
            data.slotExpansionCount++;
            (data.slots ??= new List<FacilitySlotData>()).Add(new FacilitySlotData());
            onApiSuccess?.Invoke();
        }, null, true);
        return true;
    }

    /// <summary>A collector for one production screen's gestures.</summary>
    public static ReservedProductionItemCollector CreateItemCollector(int facilityId) =>
        new(facilityId, FacilityService.GetFacility(facilityId));
}

/// <summary>
/// One collecting gesture over a factory's showcase: <see cref="Add"/> takes a product into the
/// stock at once with its XP (more from an event factory while a visitor event counts, which also
/// earns visitor points); <see cref="Complete"/> removes the taken entries, advances the item quests
/// and queues the collection with the event points. Serves the next gesture after.
/// </summary>
public class ReservedProductionItemCollector : ShowcaseCollector
{
    /// <summary>When the gesture's first product was taken.</summary>
    public long startedAt { get; private set; }

    public ReservedProductionItemCollector(int facilityId, FacilityData facilityData) : base(facilityId, facilityData)
    {
    }

    /// <summary>
    /// Takes the showcase product at <paramref name="index"/>. False with nothing changed when the
    /// stock refuses it (it stays), the index was taken already in this gesture or holds nothing.
    /// </summary>
    public bool Add(int index, float x, float y, float z)
    {
        int itemId = Takeable(index);
        if (itemId < 1) return false;
        if (indexes.Count == 0) startedAt = DateTimeUtil.DeviceUnixTime;
        indexes.Add(index);

        var position = new Vector3(x, y, z);
        if (!ItemListService.AddItem(itemId, 1, position, false))
        {
            indexes.Remove(index);
            return false;
        }
        int decoId = MasterDataManager.Facility.FindById(facilityId)?.decoId ?? 0;
        int xp = VisitorEventService.FactoryXp(MasterDataManager.Item.FindById(itemId)?.xp ?? 0, decoId, startedAt);
        bool eventCounts = VisitorEventService.IsStatedEvent(startedAt);
        CoreDataService.AddXp(xp, position);
        if (eventCounts) VisitorEventService.TakeItem(itemId, position);
        return true;
    }

    /// <summary>
    /// Ends the gesture: removes the taken entries, advances the item quests once per product and
    /// queues the collection with its visitor points; returns the taken indexes, highest first
    /// (empty, and nothing sent, when nothing was taken).
    /// </summary>
    public List<int> Complete()
    {
        if (indexes.Count == 0) return new List<int>();
        long now = DateTimeUtil.DeviceUnixTime;
        bool eventCounts = VisitorEventService.IsStatedEvent(startedAt);

        var taken = TakenHighestFirst();
        foreach (var index in taken) Log.Info("remove index " + index);
        var itemIds = FactoryQueue.Acquire(facilityData, taken);
        var distinct = new List<int>();
        int points = 0;
        foreach (var itemId in itemIds)
        {
            if (!distinct.Contains(itemId)) distinct.Add(itemId);
            AllQuestService.ProgressAcquireItem(itemId, 1, now);
            if (eventCounts) points += VisitorEventService.GeItemVisitorPoint(itemId);
        }
        indexes.Clear();

        ApiHandler.BatchUpdate(new FactoryAcquireAction
        {
            startedAt = startedAt,
            acquiredAt = now,
            showcaseIndexes = taken,
            facilityId = facilityId,
            visitorEventPoint = points,
            updatedStatusRaw = UpdatedStatus.CreateItems(distinct.ToArray()),
        });
        return taken;
    }
}
