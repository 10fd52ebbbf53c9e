using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>The farm layout's direct paths: placing a production facility and opening a block of land.</summary>
internal sealed class FarmRoutes : IRouteModule
{
    public void Register(RouteTable routes)
    {
        routes.Add<ProductionFacilityCreateApi, ProductionFacilityCreateApiResponse>(CreateFacility);
        routes.Add<FarmExpandApi, SessionResponse>(Expand);
    }

    /// <summary>
    /// "api/v1/productions/facilities/create": a production facility not yet owned, unlocked at the
    /// player's level, paid at its price (jewels, else coins) and placed where it may stand; its
    /// build starts at the request's time.
    /// </summary>
    static ProductionFacilityCreateApiResponse CreateFacility(ApiCall call, ProductionFacilityCreateApi req)
    {
        var facility = call.Master.Facility(req.facilityId) ?? throw Refuse.Rule("unknown facility " + req.facilityId);
        var deco = call.Master.Deco(facility.decoId) ?? throw Refuse.Rule("facility " + req.facilityId + " has no decoration");
        if (deco.facilityType == FacilityService.TYPE_FIELD || deco.facilityType == 0) throw Refuse.Rule("facility " + req.facilityId + " is no production facility");
        var one = call.Player.One;
        var facilities = Records.Facilities(one);
        if (facilities.ContainsKey(req.facilityId)) throw Refuse.Rule("facility " + req.facilityId + " is owned");
        var economy = new Economy(call);
        if (facility.unlockLv > economy.Core.lv) throw Refuse.Rule("facility " + req.facilityId + " is locked");
        call.CheckTime(req.createdAt, "createdAt");
        var placement = DecoActions.PlacementOf(call, deco, facility);
        if (!placement.IsOk) throw Refuse.Rule(placement.Result.Reason);
        DecoActions.PlaceTile(call, deco.id, req.x, req.y, req.flip, facility.id);
        economy.PayJewelOrCoin(placement.Jewels, placement.Coins, "facility " + req.facilityId);
        var list = Records.Decos(one);
        list.ownDecos[deco.id] = FarmTiles.Owned(list, deco.id) + 1;
        var (end, completed) = Production.BuildEnd(facility, req.createdAt);
        var data = new FacilityData
        {
            buildStartTime = req.createdAt,
            buildEndTime = end,
            buildCompleted = completed,
            slots = new List<FacilitySlotData>(),
        };
        facilities[req.facilityId] = data;
        return new ProductionFacilityCreateApiResponse
        {
            buildCompleted = data.buildCompleted,
            buildStartTime = data.buildStartTime,
            buildEndTime = data.buildEndTime,
            slots = data.slots,
            showcases = new List<int>(),
        };
    }

    /// <summary>
    /// "api/v1/farm/expand": a block of the expansion table not yet opened, next to an opened one (or
    /// to land that is not for sale), unlocked at the player's level, paid with the next expansion's
    /// coins and expansion items.
    /// </summary>
    static SessionResponse Expand(ApiCall call, FarmExpandApi req)
    {
        var doc = call.Master.Document;
        var row = doc.expansion?.rows?.FirstOrDefault(e => e != null && e.id == req.expansionId) ?? throw Refuse.Rule("unknown block " + req.expansionId);
        var one = call.Player.One;
        one.farmData ??= new FarmData { tiles = new List<TileData>(), expansion = new List<int>() };
        var opened = one.farmData.expansion ??= new List<int>();
        var economy = new Economy(call);
        var can = FarmTiles.CanOpenBlock(row, economy.Core.lv, opened.Contains, call.Master.BlocksForSale.Contains);
        if (!can.IsOk) throw Refuse.Rule(can.Reason);
        int b = req.expansionId;
        var cost = doc.expansionCost?.rows?.FirstOrDefault(c => c != null && c.id == opened.Count + 1) ?? throw Refuse.Rule("no further expansion is priced");
        call.CheckTime(req.expandedAt, "expandedAt");
        var items = new List<(int itemId, int count)>();
        if (cost.item > 0) items.Add((call.Master.SettingInt("farm_expansion_item_id"), cost.item));
        economy.Pay(cost.count, items, "block " + b);
        opened.Add(b);
        // the block's character icon, as a present of its kind (its XP when owned)
        var chara = doc.chara?.rows?.FirstOrDefault(c => c != null && c.id == row.unlockChara);
        if (chara != null && chara.iconId > 0) new Presents(call).GiveOnce(PresentType.PROFILE_ICON, chara.iconId, "the icon of block " + b);
        QuestCounts.OneTime(call, Velmor.Rules.Quests.EXPAND_FARM);
        return new SessionResponse();
    }
}
