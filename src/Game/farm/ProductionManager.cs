using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Main.Farm;

/// <summary>The running production of one farm's built facilities.</summary>
public partial class ProductionManager
{
    readonly BaseFarm farm;
    readonly List<FacilityDeco> facilities = new();

    /// <summary>The factories re-read by the last <see cref="RefleshReservedSlot"/>, by facility id.</summary>
    public readonly Dictionary<int, FacilityData> reserved = new();

    public ProductionManager(BaseFarm farm = null) => this.farm = farm;

    public IReadOnlyList<FacilityDeco> Facilities => facilities;

    /// <summary>A facility whose build is complete joins the production checks.</summary>
    public void AddFacilityDeco(FacilityDeco deco)
    {
        if (deco != null && !facilities.Contains(deco)) facilities.Add(deco);
    }

    /// <summary>Whether any slot of the facility holds an item.</summary>
    public bool IsProduction(int facilityId)
    {
        var fd = BuildingManager.GetFacility(facilityId, farm is OtherFarm);
        return fd?.slots != null && fd.slots.Any(s => s != null && s.itemId > 0);
    }

    /// <summary>Every frame while the farm runs.</summary>
    public void Update()
    {
        facilities.RemoveAll(f => f == null);
        CheckFinishedSlots();
    }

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
