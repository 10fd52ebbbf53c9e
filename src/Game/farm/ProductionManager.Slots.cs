using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main.Farm;

/// <summary>
/// What the production screens read and ask of a farm's facilities: the cached view of each
/// facility (slots and showcase, as its service last gave it), starting, shortening and buying
/// slots, and the per-frame hand-over of finished products to the facility and the open screen.
/// </summary>
public partial class ProductionManager
{
    readonly Dictionary<int, FacilityService.ProductionData> productionData = new();

    /// <summary>
    /// Where finished products are reported: (facility, item id → number finished). The main scene's
    /// routing points it at the open production popup of the facility's kind.
    /// </summary>
    public static Action<FacilityDeco, Dictionary<int, int>> OnProductionCompleted;

    static bool IsFactory(int facilityId) => FacilityService.GetFacilityType(facilityId) == FacilityService.TYPE_RESERVED;

    /// <summary>The cached view of a facility (read from its service on first use).</summary>
    public FacilityService.ProductionData GetProductionData(int facilityId)
    {
        if (productionData.TryGetValue(facilityId, out var data)) return data;
        return Read(facilityId);
    }

    FacilityService.ProductionData Read(int facilityId)
    {
        var view = IsFactory(facilityId) ? ReservedProductionService.GetData(facilityId) : AnimalProductionService.GetData(facilityId);
        productionData[facilityId] = view;
        return view;
    }

    /// <summary>Re-reads an animal facility (finished slots move their item to the showcase).</summary>
    public void InitAnimalFacility(FacilityDeco deco)
    {
        if (deco != null) productionData[deco.FacilityId] = AnimalProductionService.GetData(deco.FacilityId);
    }

    /// <summary>Re-reads a factory (finished products move to the showcase, the queue in start order).</summary>
    public void InitReservedFacility(FacilityDeco deco)
    {
        if (deco != null) productionData[deco.FacilityId] = ReservedProductionService.GetData(deco.FacilityId);
    }

    /// <summary>Slot <paramref name="index"/> of the cached view, or an empty slot when there is none.</summary>
    public FacilitySlotData GetSlotData(int facilityId, int index)
    {
        var slots = GetProductionData(facilityId).slots;
        return index >= 0 && index < slots.Count && slots[index] != null ? slots[index] : new FacilitySlotData();
    }

    /// <summary>
    /// Progress (0 … 1) and milliseconds left of a slot at device time now; an empty slot gives
    /// progress 1.
    /// </summary>
    public void GetProgressAndTimeLeft(int facilityId, int index, out float progress, out float timeLeft)
    {
        var slot = GetSlotData(facilityId, index);
        (progress, timeLeft) = Velmor.Rules.Production.ProgressAndTimeLeft(slot, DateTimeUtil.DeviceUnixTime);
    }

    public bool StartAnimalProduction(FacilityDeco deco, int itemId, int index, Action onExecuted) =>
        deco != null && AnimalProductionService.Start(deco.FacilityId, itemId, index, _ =>
        {
            InitAnimalFacility(deco);
            deco.ProductionStart();
            onExecuted?.Invoke();
        });

    public bool StartReservedProduction(FacilityDeco deco, int itemId, Action onExecuted) =>
        deco != null && ReservedProductionService.Start(deco.FacilityId, itemId, _ =>
        {
            InitReservedFacility(deco);
            deco.ProductionStart();
            onExecuted?.Invoke();
        });

    public bool ShortenAnimalProduction(FacilityDeco deco, int index)
    {
        if (deco == null || !AnimalProductionService.Shorten(deco.FacilityId, index)) return false;
        InitAnimalFacility(deco);
        return true;
    }

    public bool ShortenReservedProduction(FacilityDeco deco)
    {
        if (deco == null || !ReservedProductionService.Shorten(deco.FacilityId)) return false;
        InitReservedFacility(deco);
        return true;
    }

    public bool ExpandAnimalSlot(FacilityDeco deco, Action onExecuted) =>
        deco != null && AnimalProductionService.AddSlot(deco.FacilityId, onExecuted);

    public bool ExpandReservedSlot(FacilityDeco deco, Action onApiSuccess) =>
        deco != null && ReservedProductionService.AddSlot(deco.FacilityId, onApiSuccess);

    /// <summary>
    /// The per-frame check: factories first, then the other facilities; a facility with finished
    /// slots is re-read, its finished-item icons grow and the finished products are reported.
    /// </summary>
    void CheckFinishedSlots()
    {
        if (farm is OtherFarm) return;
        long now = DateTimeUtil.DeviceUnixTime;
        bool tutorial = TutorialService.IsProcessing;
        foreach (var factory in new[] { true, false })
            foreach (var deco in facilities.ToList())
            {
                if (deco == null || IsFactory(deco.FacilityId) != factory) continue;
                var data = FacilityService.Contains(deco.FacilityId) ? FacilityService.GetFacility(deco.FacilityId) : null;
                if (data?.slots == null || !data.buildCompleted) continue;
                // a factory's product never finishes by itself while the tutorial runs
                if (factory && tutorial) continue;
                if (!data.slots.Any(s => s != null && s.itemId > 0 && now >= s.endTime)) continue;

                int before = GetProductionData(deco.FacilityId).showcaseItems.Count;
                var view = Read(deco.FacilityId);
                var finished = new Dictionary<int, int>();
                foreach (var itemId in view.showcaseItems.Skip(before))
                {
                    finished[itemId] = finished.TryGetValue(itemId, out var n) ? n + 1 : 1;
                    deco.AddCompleteItem(itemId);
                }
                if (finished.Count > 0) OnProductionCompleted?.Invoke(deco, finished);
            }
    }
}
