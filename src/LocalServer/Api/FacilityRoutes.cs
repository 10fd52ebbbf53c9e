using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>Facility builds, extra animal slots, the warehouse expansion and the timed special items.</summary>
internal sealed class FacilityRoutes : IRouteModule
{
    /// <summary>How much of a construction one watched reward video takes off.</summary>
    public const long VideoShortenMs = 30 * 60_000L;

    /// <summary>How long a special item runs when its item row gives no time.</summary>
    public const int DefaultSpecialItemSeconds = 3600;

    public void Register(RouteTable routes)
    {
        routes.Add<ProductionFacilityCompleteApi, SessionResponse>(Complete);
        routes.Add<ProductionFacilityShortenApi, ProductionFacilityShortenApiResponse>(Shorten);
        routes.Add<ProductionFacilityShortenByVideoApi, ProductionFacilityShortenApiResponse>(ShortenByVideo);
        routes.Add<ProductionAnimalExpandApi, SessionResponse>(AnimalSlot);
        routes.Add<ProductionFactoryExpandApi, SessionResponse>(FactorySlot);
        routes.Add<WarehouseExpandApi, WarehouseExpandApiResponse>(Warehouse);
        routes.Add<SpecialItemUseApi, SpecialItemUseApiResponse>(UseSpecialItem);
    }

    /// <summary>An owned animal facility or factory still under construction.</summary>
    static FacilityData Building(ApiCall call, int facilityId)
    {
        var row = call.Master.Facility(facilityId);
        Refuse.Unless(row != null && (row.type == ProductionActions.AnimalType || row.type == ProductionActions.FactoryType), "facility " + facilityId + " is not a building");
        Refuse.Unless(Records.Facilities(call.Player.One).TryGetValue(facilityId, out var data) && data != null, "facility " + facilityId + " is not owned");
        Refuse.Unless(!data.buildCompleted, "facility " + facilityId + " is already built");
        return data;
    }

    /// <summary>"facilities/complete": a construction whose time has passed is complete with its initial empty slots.</summary>
    static SessionResponse Complete(ApiCall call, ProductionFacilityCompleteApi req)
    {
        call.CheckTime(req.completedAt, "completedAt");
        var data = Building(call, req.facilityId);
        Refuse.Unless(req.completedAt >= data.buildEndTime, "the construction of facility " + req.facilityId + " has not ended");
        var row = call.Master.Facility(req.facilityId);
        data.buildCompleted = true;
        data.slots = Production.InitialSlots(call.Master.SettingInt(Production.InitialSlotsKey(row.type)));
        return new SessionResponse();
    }

    static ProductionFacilityShortenApiResponse Answer(FacilityData d) => new()
    {
        buildCompleted = d.buildCompleted, buildEndTime = d.buildEndTime, buildStartTime = d.buildStartTime,
        cropEndTime = d.cropEndTime, cropId = d.cropId, cropStartTime = d.cropStartTime, showcases = d.showcases,
    };

    /// <summary>"facilities/shorten": the construction ends now for the jewels of its time left.</summary>
    static ProductionFacilityShortenApiResponse Shorten(ApiCall call, ProductionFacilityShortenApi req)
    {
        call.CheckTime(req.shortenedAt, "shortenedAt");
        var data = Building(call, req.facilityId);
        new Economy(call).PayShorten(data.buildEndTime, req.shortenedAt, "the construction of facility " + req.facilityId);
        data.buildEndTime = req.shortenedAt;
        return Answer(data);
    }

    /// <summary>"facilities/video-shorten": a watched video takes half an hour off a running construction.</summary>
    static ProductionFacilityShortenApiResponse ShortenByVideo(ApiCall call, ProductionFacilityShortenByVideoApi req)
    {
        call.CheckTime(req.shortenedAt, "shortenedAt");
        var data = Building(call, req.facilityId);
        Refuse.Unless(req.shortenedAt < data.buildEndTime, "the construction of facility " + req.facilityId + " has ended");
        data.buildEndTime = Math.Max(req.shortenedAt, data.buildEndTime - VideoShortenMs);
        return Answer(data);
    }

    /// <summary>"animals/expand": the next extra slot of a built animal facility for its coin price.</summary>
    static SessionResponse AnimalSlot(ApiCall call, ProductionAnimalExpandApi req)
    {
        var (data, row) = FieldActions.OwnedOfType(call, req.facilityId, ProductionActions.AnimalType, "animal facility");
        Refuse.Unless(data.buildCompleted, "animal facility " + req.facilityId + " is not built yet");
        int price = Production.NextSlotPrice(row, data.slotExpansionCount);
        Refuse.Unless(price >= 0, "animal facility " + req.facilityId + " has no slot left to buy");
        new Economy(call).Pay(price, null, "an animal slot");
        data.slotExpansionCount++;
        (data.slots ??= new List<FacilitySlotData>()).Add(new FacilitySlotData());
        return new SessionResponse();
    }

    /// <summary>"factories/expand": one more queue place of a built factory for its jewel price.</summary>
    static SessionResponse FactorySlot(ApiCall call, ProductionFactoryExpandApi req)
    {
        var (data, row) = FieldActions.OwnedOfType(call, req.facilityId, ProductionActions.FactoryType, "factory");
        Refuse.Unless(data.buildCompleted, "factory " + req.facilityId + " is not built yet");
        int price = Production.NextSlotPrice(row, data.slotExpansionCount);
        Refuse.Unless(price >= 0, "factory " + req.facilityId + " has no place left to buy");
        new Economy(call).UseJewel(price, "a factory place");
        data.slotExpansionCount++;
        (data.slots ??= new List<FacilitySlotData>()).Add(new FacilitySlotData());
        return new SessionResponse();
    }

    /// <summary>"warehouse/expand": the next warehouse level for its expansion items (missing ones in jewels).</summary>
    static WarehouseExpandApiResponse Warehouse(ApiCall call, WarehouseExpandApi req)
    {
        var core = Records.Core(call.Player.One);
        var next = call.Master.Warehouses.FirstOrDefault(w => w.id == core.warehouseId + 1);
        Refuse.Unless(next != null, "the warehouse is at its top level");
        int item = call.Master.SettingInt("warehouse_expansion_item_id");
        var economy = new Economy(call);
        economy.Pay(0, next.requiredItemNum > 0 ? new[] { (item, next.requiredItemNum) } : null, "the warehouse expansion");
        core.warehouseId = next.id;
        QuestCounts.OneTime(call, Quests.EXPAND_WAREHOUSE);
        return new WarehouseExpandApiResponse { expandedWarehouseLevel = next.id };
    }

    /// <summary>
    /// "items/special/use": one owned special item is taken and runs from the use for its item row's
    /// time (an hour when the row has none), after any time it still had; the factory boost also
    /// answers the factories' records.
    /// </summary>
    static SpecialItemUseApiResponse UseSpecialItem(ApiCall call, SpecialItemUseApi req)
    {
        call.CheckTime(req.usedAt, "usedAt");
        var item = call.Master.Item(req.itemId);
        Refuse.Unless(item != null && item.type == Stock.SpecialItemType, "item " + req.itemId + " is not a special item");
        var economy = new Economy(call);
        economy.TakeItem(req.itemId, 1, "using a special item");
        var one = call.Player.One;
        var statuses = (one.specialItemStatusData ??= new SpecialItemStatusData()).statusList ??= new Dictionary<int, SpecialItemStatus>();
        long seconds = item.time > 0 ? item.time : DefaultSpecialItemSeconds;
        long start = req.usedAt, from = req.usedAt;
        if (statuses.TryGetValue(req.itemId, out var old) && old != null && old.endTime > req.usedAt && old.startTime <= req.usedAt)
        {
            start = old.startTime;
            from = old.endTime;
        }
        var status = new SpecialItemStatus { itemId = req.itemId, startTime = start, endTime = from + seconds * 1000L, isUsed = true };
        statuses[req.itemId] = status;
        var answer = new SpecialItemUseApiResponse { specialItemStatus = status };
        if (req.itemId == Production.FactoryBoostItem)
        {
            answer.facilities = new Dictionary<int, FacilityData>();
            foreach (var (id, data) in Records.Facilities(one))
            {
                if (data == null || call.Master.Facility(id)?.type != ProductionActions.FactoryType) continue;
                FactoryQueue.Collect(data, req.usedAt);
                answer.facilities[id] = data;
            }
        }
        return answer;
    }
}
