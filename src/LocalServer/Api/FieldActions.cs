/*
 * Applies the four field actions of a batch to the player's stored records. Register ties each
 * action type to its applier, and the batch loop then calls the appliers in the order of the
 * actions. Plant, Harvest and Shorten start from OwnedOfType, check the request against the stored
 * field, and only then change the field and the player's economy; Put creates the field record
 * they rely on. Each applier returns the server's digest, which the batch loop compares with the
 * client's.
 */
using Velmor.LocalServer.State;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>The crop fields' batch actions: planting, harvesting, finishing a crop for jewels, placing a field.</summary>
internal sealed class FieldActions : IBatchModule
{
    public const int FieldType = 1;

    public void Register(BatchTable appliers)
    {
        appliers.Add<PlantCreateAction>(PlantCreateAction.TYPE, Plant);
        appliers.Add<PlantHarvestAction>(PlantHarvestAction.TYPE, Harvest);
        appliers.Add<PlantShortenAction>(PlantShortenAction.TYPE, Shorten);
        appliers.Add<FieldPutAction>(FieldPutAction.TYPE, Put);
    }

    /// <summary>An owned field (a facility of the field kind).</summary>
    internal static (FacilityData data, Master.Facility row) OwnedOfType(ApiCall call, int facilityId, int type, string what)
    {
        // The master row settles the kind and the player's record settles ownership. A null record
        // counts as not owned, so callers can use both results without a null check; the last
        // parameter only words the refusal.
        var row = call.Master.Facility(facilityId);
        if (row == null || row.type != type) throw Refuse.Rule("facility " + facilityId + " is not a " + what);
        if (!Records.Facilities(call.Player.One).TryGetValue(facilityId, out var data) || data == null)
            throw Refuse.Rule(what + " " + facilityId + " is not owned");
        return (data, row);
    }

    static UpdatedStatus Plant(ApiCall call, PlantCreateAction a)
    {
        call.CheckTime(a.plantedAt, "plantedAt");
        var (field, row) = OwnedOfType(call, a.facilityId, FieldType, "field");
        var crop = call.Master.Item(a.itemId);
        var economy = new Economy(call);
        var ok = Fields.CanPlant(field, row, crop, economy.Core.lv);
        if (!ok.IsOk) throw Refuse.Rule(ok.Reason);
        // Payment waits until CanPlant has agreed, and the price comes from the master row, not
        // from the request.
        economy.Pay(crop.coinCost, null, "planting crop " + crop.id);
        Fields.Plant(field, crop.id, a.plantedAt, economy.ProductionSeconds(crop.time, a.isDecoBonusActive, a.plantedAt));
        return ServerDigest.Of(call.Player);
    }

    static UpdatedStatus Harvest(ApiCall call, PlantHarvestAction a)
    {
        // The field is looked up before the time check because that check needs its stored
        // cropStartTime.
        var (field, _) = OwnedOfType(call, a.facilityId, FieldType, "field");
        call.CheckTime(a.harvestedAt, "harvestedAt", field.cropStartTime);
        var ok = Fields.CanHarvest(field, a.harvestedAt);
        if (!ok.IsOk) throw Refuse.Rule("field " + a.facilityId + ": " + ok.Reason);
        // The client must name the crop the server has on record: with crop 3 stored, a harvest
        // naming 4 is refused.
        if (a.itemId != field.cropId) throw Refuse.Rule("field " + a.facilityId + " grows " + field.cropId + ", not " + a.itemId);
        var economy = new Economy(call);
        var crop = call.Master.Item(field.cropId) ?? throw Refuse.Rule("unknown crop " + field.cropId);
        var (count, xp) = Fields.Harvest(crop, economy.BoostInUse(Production.CropBoostItem, a.harvestedAt));
        economy.AddItem(crop.id, count, "harvest");
        // Clearing comes after the checks and the yield, which read the field's crop; the lines
        // below use the master row instead.
        Fields.Clear(field);
        economy.AddXp(xp);
        QuestCounts.Item(call, crop.id, a.harvestedAt, count);
        return ServerDigest.Of(call.Player, items: new[] { crop.id });
    }

    static UpdatedStatus Shorten(ApiCall call, PlantShortenAction a)
    {
        var (field, _) = OwnedOfType(call, a.facilityId, FieldType, "field");
        call.CheckTime(a.shortenedAt, "shortenedAt", field.cropStartTime);
        if (field.cropId < 1) throw Refuse.Rule("nothing grows on field " + a.facilityId);
        // The price is worked out from the old cropEndTime, so it must be paid before the next
        // line overwrites that value.
        new Economy(call).PayShorten(field.cropEndTime, a.shortenedAt, "the crop on field " + a.facilityId);
        field.cropEndTime = a.shortenedAt;
        return ServerDigest.Of(call.Player);
    }

    /// <summary>"field-put": a field not yet owned is bought at its facility price and placed.</summary>
    static UpdatedStatus Put(ApiCall call, FieldPutAction a)
    {
        call.CheckTime(a.putAt, "putAt");
        var row = call.Master.Facility(a.facilityId);
        if (row == null || row.type != FieldType) throw Refuse.Rule("facility " + a.facilityId + " is not a field");
        var one = call.Player.One;
        var facilities = Records.Facilities(one);
        if (facilities.ContainsKey(a.facilityId)) throw Refuse.Rule("field " + a.facilityId + " is already owned");
        var economy = new Economy(call);
        if (row.unlockLv > economy.Core.lv) throw Refuse.Rule("field " + a.facilityId + " is locked");
        var deco = call.Master.Deco(row.decoId) ?? throw Refuse.Rule("unknown decoration " + row.decoId);
        var placement = DecoActions.PlacementOf(call, deco, row);
        if (!placement.IsOk) throw Refuse.Rule(placement.Result.Reason);
        // The tile is placed before the payment, so a refusal while paying relies on the batch's
        // transaction to take it back.
        DecoActions.PlaceTile(call, row.decoId, a.x, a.y, a.flip, a.facilityId);
        economy.PayJewelOrCoin(placement.Jewels, placement.Coins, "field " + a.facilityId);
        Records.Decos(one).ownDecos[row.decoId] = FarmTiles.Owned(one.decoList, row.decoId) + 1;
        // This entry makes the field owned: OwnedOfType finds it from now on, and a second put is
        // refused.
        facilities[a.facilityId] = new FacilityData();
        return ServerDigest.Of(call.Player, decos: new[] { row.decoId });
    }
}
