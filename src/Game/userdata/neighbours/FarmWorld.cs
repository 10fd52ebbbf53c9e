using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Main.Farm;

// The least of the farm world that the boost items call: the player's farm object and its
// production manager. The farm scene completes them.

public partial class FarmManager
{
    /// <summary>The player's own farm; none outside the main scene.</summary>
    public static BaseFarm PlayerFarm { get; set; }
}

public partial class BaseFarm
{
    /// <summary>The running production of this farm's facilities; none until the farm scene makes it.</summary>
    public ProductionManager ProductionMgr { get; set; }
}

/// <summary>The running production of one farm's facilities.</summary>
public partial class ProductionManager
{
    /// <summary>The factories re-read by the last <see cref="RefleshReservedSlot"/>, by facility id.</summary>
    public readonly Dictionary<int, FacilityData> reserved = new();

    /// <summary>Re-reads every owned factory from the facility service so running slots show its new times.</summary>
    public void RefleshReservedSlot()
    {
        reserved.Clear();
        var ids = (MasterDataManager.Facility.data?.Keys ?? Enumerable.Empty<int>()).Where(FacilityService.Contains);
        foreach (var id in ids)
            if (FacilityService.GetFacilityType(id) == FacilityService.TYPE_RESERVED)
                reserved[id] = FacilityService.GetFacility(id);
    }
}
