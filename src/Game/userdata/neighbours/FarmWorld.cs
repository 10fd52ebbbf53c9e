using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Main.Farm;

// The least of the farm world that the player services call: the player's farm object, its
// production manager and the price of the next farm block. The farm scene completes them.

/// <summary>The farm scene's manager of farms.</summary>
public static partial class FarmManager
{
    /// <summary>The player's own farm; none outside the main scene.</summary>
    public static BaseFarm PlayerFarm { get; set; }
}

/// <summary>One farm shown by the farm scene.</summary>
public partial class BaseFarm
{
    public ProductionManager ProductionMgr { get; set; } = new();
}

/// <summary>The running production of one farm's facilities.</summary>
public partial class ProductionManager
{
    /// <summary>Reserved-production facilities re-read by the last <see cref="RefleshReservedSlot"/>, by facility id.</summary>
    public readonly Dictionary<int, FacilityData> reserved = new();

    /// <summary>Re-reads every owned factory from the facility service so running slots show its new times.</summary>
    public virtual void RefleshReservedSlot()
    {
        reserved.Clear();
        foreach (var id in OwnedFacilityIds())
            if (FacilityService.GetFacilityType(id) == FacilityService.TYPE_RESERVED)
                reserved[id] = FacilityService.GetFacility(id);
    }

    static IEnumerable<int> OwnedFacilityIds() =>
        (MasterDataManager.Facility.data?.Keys ?? Enumerable.Empty<int>()).Where(FacilityService.Contains);
}

/// <summary>Farm helpers.</summary>
public static partial class FarmUtil
{
    /// <summary>Coins for opening the next farm block (0 when no cost row prices it).</summary>
    public static int GetExpansionCoin() =>
        MasterDataManager.ExpansionCost.GetCurrentExpansion(FarmService.entity?.expansion?.Count ?? 0)?.count ?? 0;
}
