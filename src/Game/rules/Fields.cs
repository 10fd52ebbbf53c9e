using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>Crop fields: what may be planted where, when a crop is ripe, what a harvest gives.</summary>
public static class Fields
{
    /// <summary>Why the crop cannot be planted on the field, or ok: an empty field of a crop its decoration grows.</summary>
    public static RuleResult CanPlant(FacilityData field, Facility fieldRow, Item crop, int level)
    {
        if (field == null || fieldRow == null) return RuleResult.No("no such field");
        if (crop == null) return RuleResult.No("no such crop");
        if (crop.decoId != fieldRow.decoId) return RuleResult.No("item " + crop.id + " does not grow on a field");
        if (crop.unlockLv > level) return RuleResult.No("crop " + crop.id + " is locked at level " + level);
        if (field.cropId > 0) return RuleResult.No("the field already grows crop " + field.cropId);
        return RuleResult.Ok;
    }

    /// <summary>Plants: the crop grows from <paramref name="start"/> for <paramref name="seconds"/>.</summary>
    public static void Plant(FacilityData field, int cropId, long start, int seconds)
    {
        field.cropId = cropId;
        field.cropStartTime = start;
        field.cropEndTime = start + seconds * 1000L;
    }

    /// <summary>Why the field cannot be harvested at <paramref name="at"/>, or ok.</summary>
    public static RuleResult CanHarvest(FacilityData field, long at)
    {
        if (field == null) return RuleResult.No("no such field");
        if (field.cropId < 1) return RuleResult.No("nothing grows on the field");
        if (at < field.cropEndTime) return RuleResult.No("the crop is not ripe");
        return RuleResult.Ok;
    }

    /// <summary>The field after a harvest: empty.</summary>
    public static void Clear(FacilityData field)
    {
        field.cropId = -1;
        field.cropStartTime = 0;
        field.cropEndTime = 0;
    }

    /// <summary>Crops and XP of one harvest: one crop and its XP, both doubled while the crop boost runs.</summary>
    public static (int count, int xp) Harvest(Item crop, bool boost)
    {
        int d = boost ? 1 : 0;
        return (1 + d, (crop?.xp ?? 0) << d);
    }
}
