using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// Crop fields: planting (the crop's coin cost through the spending gate; the decoration bonus
/// shortens the growth when it is active at the planting time), harvesting into the stock for
/// items and XP (doubled while the crop boost runs), finishing a growing crop for jewels, and
/// re-timing a crop for the tutorial. Each change is applied to the field record at once and
/// then queued as a farm batch action; nothing waits for the server. The farm world knows when a
/// field is ripe and only offers ripe fields for harvest.
/// </summary>
public static class FieldService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public FilteredFacilities _facilities;
    }

    static Records Held => ClientRecords.Current.FieldService;

    static FilteredFacilities _facilities { get => Held._facilities; set => Held._facilities = value; }

    /// <summary>The owned facilities of the field kind.</summary>
    public static FilteredFacilities facilities =>
        _facilities ??= new FilteredFacilities(kind => kind == FacilityService.TYPE_FIELD);

    /// <summary>
    /// Plants the crop on an empty field after paying its coin cost. True when it was planted at
    /// once; false when the payment waits for the player's confirmation (it is planted then, or
    /// never) or when the field or crop is unknown or the field is not empty. <paramref name="onExecute"/>
    /// runs when the planting is applied, before its action is queued.
    /// </summary>
    public static bool Plant(int facilityId, int cropId, Action onExecute)
    {
        var field = facilities[facilityId];
        var crop = MasterDataManager.Item.FindById(cropId);
        if (field == null || crop == null)
        {
            Log.Warning($"FieldService: cannot plant crop {cropId} on field {facilityId}");
            return false;
        }
        if (field.cropId > 0)
        {
            // a second planting would lose the growing crop
            Log.Warning($"FieldService: field {facilityId} already grows crop {field.cropId}");
            return false;
        }

        var cost = new UiHandler.AllItemCounts { coin = crop.coinCost };
        return UiHandler.ExecuteUseItemAction(cost, UiHandler.ItemUseType.PRODUCTION, () =>
        {
            long start = DateTimeUtil.DeviceUnixTime;
            bool bonus = false;
            field.cropStartTime = start;
            if (TutorialService.IsProcessing)
            {
                // never ripens by itself: the tutorial script re-times it
                field.cropEndTime = long.MaxValue;
            }
            else
            {
                int seconds = crop.time;
                if (DecoBonusService.IsDecoBonusActive(start))
                {
                    seconds = DecoBonusService.GetProductionTime(seconds);
                    bonus = true;
                }
                field.cropEndTime = start + seconds * 1000L;
            }
            field.cropId = crop.id;
            onExecute?.Invoke();
            ApiHandler.BatchUpdate(new PlantCreateAction
            {
                facilityId = facilityId,
                itemId = crop.id,
                plantedAt = start,
                isDecoBonusActive = bonus,
            });
        });
    }

    /// <summary>
    /// Harvests the field's crop into the stock (two with the crop boost) and its XP (doubled with
    /// the boost). False with nothing changed when the stock refuses the crop (it has called its
    /// full-warehouse or limit hook) or the field is empty.
    /// </summary>
    public static bool Harvest(int facilityId, Vector3 screenPosition)
    {
        var field = facilities[facilityId];
        if (field == null || field.cropId < 1)
        {
            Log.Warning($"FieldService: nothing to harvest on field {facilityId}");
            return false;
        }
        int cropId = field.cropId;
        long now = DateTimeUtil.DeviceUnixTime;
        var (count, xp) = Velmor.Rules.Fields.Harvest(MasterDataManager.Item.FindById(cropId),
            SpecialItemService.IsUseItem(SpecialItemService.SpecialItemId.INCREMENT_CROPS_HAVEST, now));

        if (!ItemListService.AddItem(cropId, count, screenPosition, false)) return false;

        Velmor.Rules.Fields.Clear(field);
        CoreDataService.AddXp(xp, screenPosition);
        ApiHandler.BatchUpdate(new PlantHarvestAction
        {
            facilityId = facilityId,
            itemId = cropId,
            harvestedAt = now,
            updatedStatusRaw = UpdatedStatus.CreateItems(new[] { cropId }),
        });
        AllQuestService.ProgressAcquireItem(cropId, count, now);
        return true;
    }

    /// <summary>
    /// Finishes a growing crop now for the jewels of its remaining time. False with nothing
    /// changed when it is already ripe or the jewels are short.
    /// </summary>
    public static bool ShortenGrowth(int facilityId)
    {
        var field = facilities[facilityId];
        if (field == null || field.cropId < 1) return false;
        long oldEnd = field.cropEndTime;
        long n = UserGameDataService.ShortenCommon(oldEnd, out int price);
        if (n == 0) return false;

        AppsFlyerManager.SendJewelShortenCropWaitEvent(price);
        field.cropEndTime = n;
        ApiHandler.BatchUpdate(new PlantShortenAction { facilityId = facilityId, shortenedAt = n });
        return true;
    }

    /// <summary>Re-times the field's crop for a tutorial step: from now for that many seconds. The server is not told.</summary>
    public static void StartTutorialCrop(int facilityId, float seconds)
    {
        var field = facilities[facilityId];
        if (field == null) return;
        long now = DateTimeUtil.DeviceUnixTime;
        field.cropStartTime = now;
        field.cropEndTime = now + (long)((double)seconds * 1000.0);
    }
}
