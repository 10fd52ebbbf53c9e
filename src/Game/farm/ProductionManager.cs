using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using ProductionData = Velmor.UserData.FacilityService.ProductionData;

namespace Velmor.Main.Farm;

/// <summary>
/// The running production of one farm's built facilities: for each it keeps the production view
/// (slots and showcase) the production services compute, finds every frame the slots that have
/// ended, hands their items to the facility's showcase icons (and the open production popup) and
/// re-reads the view. It is also the production popups' way to start, shorten and expand.
/// Factories (kind 4) queue their slots; every other kind is an animal facility.
/// </summary>
public class ProductionManager
{
    readonly BaseFarm farm;
    readonly bool isFriendFarm;
    readonly List<FacilityDeco> reservedFacilityDecos = new();
    readonly List<FacilityDeco> animalFacilityDecos = new();
    readonly Dictionary<int, ProductionData> prodDataDict = new();

    /// <summary>The factories re-read by the last <see cref="RefleshReservedSlot"/>, by facility id.</summary>
    public readonly Dictionary<int, FacilityData> reserved = new();

    /// <summary>
    /// Where finished products are reported: (facility, item id → number finished in this frame).
    /// The main scene's routing points it at the open production popup of the facility's kind.
    /// </summary>
    public static Action<FacilityDeco, Dictionary<int, int>> OnProductionCompleted;

    public ProductionManager(BaseFarm farm = null)
    {
        this.farm = farm;
        isFriendFarm = farm is OtherFarm;
    }

    public IReadOnlyList<FacilityDeco> ReservedFacilities => reservedFacilityDecos;

    public IReadOnlyList<FacilityDeco> AnimalFacilities => animalFacilityDecos;

    public ProductionData GetReservedData(int facilityId) =>
        isFriendFarm ? SocialService.GetReservedProductionData(facilityId) : ReservedProductionService.GetData(facilityId);

    public ProductionData GetAnimalData(int facilityId) =>
        isFriendFarm ? SocialService.GetAnimalProductionData(facilityId) : AnimalProductionService.GetData(facilityId);

    public void InitReservedFacility(FacilityDeco deco) => prodDataDict[deco.FacilityId] = GetReservedData(deco.FacilityId);

    public void InitAnimalFacility(FacilityDeco deco) => prodDataDict[deco.FacilityId] = GetAnimalData(deco.FacilityId);

    static bool IsReserved(int facilityId) => FacilityService.GetFacilityType(facilityId) == FacilityService.TYPE_RESERVED;

    /// <summary>A facility whose build is complete joins the production checks; its showcase items become icons.</summary>
    public void AddFacilityDeco(FacilityDeco deco)
    {
        if (deco == null || reservedFacilityDecos.Contains(deco) || animalFacilityDecos.Contains(deco)) return;
        ProductionData view;
        if (IsReserved(deco.FacilityId))
        {
            reservedFacilityDecos.Add(deco);
            view = GetReservedData(deco.FacilityId);
        }
        else
        {
            animalFacilityDecos.Add(deco);
            view = GetAnimalData(deco.FacilityId);
        }
        prodDataDict[deco.FacilityId] = view;
        if (view?.showcaseItems == null) return;
        foreach (var itemId in view.showcaseItems)
            if (itemId != 0) deco.AddCompleteItem(itemId);
    }

    public bool StartReservedProduction(FacilityDeco deco, int itemId, Action onExecuted) =>
        deco != null && ReservedProductionService.Start(deco.FacilityId, itemId, _ =>
        {
            InitReservedFacility(deco);
            deco.ProductionStart();
            onExecuted?.Invoke();
        });

    public bool StartAnimalProduction(FacilityDeco deco, int itemId, int index, Action onExecuted) =>
        deco != null && AnimalProductionService.Start(deco.FacilityId, itemId, index, _ =>
        {
            InitAnimalFacility(deco);
            deco.ProductionStart();
            onExecuted?.Invoke();
        });

    public bool ShortenReservedProduction(FacilityDeco deco)
    {
        if (!ReservedProductionService.Shorten(deco.FacilityId)) return false;
        InitReservedFacility(deco);
        return true;
    }

    public bool ShortenAnimalProduction(FacilityDeco deco, int index)
    {
        if (!AnimalProductionService.Shorten(deco.FacilityId, index)) return false;
        InitAnimalFacility(deco);
        return true;
    }

    public bool ExpandReservedSlot(FacilityDeco deco, Action onApiSuccess) => ReservedProductionService.AddSlot(deco.FacilityId, onApiSuccess);

    public bool ExpandAnimalSlot(FacilityDeco deco, Action onExecuted) => AnimalProductionService.AddSlot(deco.FacilityId, onExecuted);

    /// <summary>The cached view of a facility (read from its service on first use).</summary>
    public ProductionData GetProductionData(int facilityId)
    {
        if (prodDataDict.TryGetValue(facilityId, out var v) && v != null) return v;
        var view = IsReserved(facilityId) ? GetReservedData(facilityId) : GetAnimalData(facilityId);
        if (view != null) prodDataDict[facilityId] = view;
        return view ?? new ProductionData();
    }

    /// <summary>Slot <paramref name="index"/> of the cached view, or an empty slot when there is none.</summary>
    public FacilitySlotData GetSlotData(int facilityId, int index)
    {
        var slots = GetProductionData(facilityId).slots;
        return slots != null && index >= 0 && index < slots.Count && slots[index] != null ? slots[index] : new FacilitySlotData();
    }

    public static long GetCreateTime(FacilitySlotData slot) => slot.endTime - slot.startTime;

    public static float GetProgress(FacilitySlotData slot, long t)
    {
        long total = slot.endTime - slot.startTime;
        if (total <= 0) return t >= slot.endTime ? 1f : 0f;
        return Math.Clamp((float)(t - slot.startTime) / total, 0f, 1f);
    }

    public static float GetTimeLeft(FacilitySlotData slot, long t) => (float)(slot.endTime - slot.startTime) - (float)(t - slot.startTime);

    /// <summary>Progress (0 … 1) and milliseconds left of a slot at one device-clock reading; an empty slot gives progress 1.</summary>
    public void GetProgressAndTimeLeft(int facilityId, int index, out float progress, out float timeLeft)
    {
        var slot = GetSlotData(facilityId, index);
        (progress, timeLeft) = Velmor.Rules.Production.ProgressAndTimeLeft(slot, DateTimeUtil.DeviceUnixTime);
    }

    public bool IsProduction(FacilityDeco deco) => deco != null && IsProduction(deco.FacilityId);

    /// <summary>Whether the cached view of the facility has a slot with an item.</summary>
    public bool IsProduction(int facilityId) =>
        prodDataDict.TryGetValue(facilityId, out var v) && (v?.slots?.Any(s => s != null && s.itemId > 0) ?? false);

    /// <summary>Every frame: the items of the slots that ended go to the showcase icons and the open popup.</summary>
    // kept from frame to frame: the per-frame check allocates nothing while no slot has ended
    readonly List<FacilityDeco> collecting = new();
    Action<FacilityDeco> rereadReserved, rereadAnimal;

    public void Update()
    {
        reservedFacilityDecos.RemoveAll(f => f == null);
        animalFacilityDecos.RemoveAll(f => f == null);
        Collect(reservedFacilityDecos, rereadReserved ??= InitReservedFacility);
        Collect(animalFacilityDecos, rereadAnimal ??= InitAnimalFacility);
    }

    void Collect(List<FacilityDeco> decos, Action<FacilityDeco> reread)
    {
        // a copy: a collection may add or remove facilities
        var list = collecting;
        list.Clear();
        list.AddRange(decos);
        try
        {
            foreach (var deco in list) Collect(deco, reread);
        }
        finally
        {
            list.Clear();
        }
    }

    void Collect(FacilityDeco deco, Action<FacilityDeco> reread)
    {
        {
            if (!AnySlotEnded(deco.FacilityId)) return;
            var finished = GetCompleteItem(deco.FacilityId);
            if (finished.Count == 0) return;
            reread(deco);
            deco.AddCompleteItem(finished);
            try { OnProductionCompleted?.Invoke(deco, finished); }
            catch (Exception e) { Velmor.Engine.Log.Exception(e); }
        }
    }

    // whether GetCompleteItem would find an item (it still shifts the tutorial's reserved slots)
    bool AnySlotEnded(int facilityId)
    {
        prodDataDict.TryGetValue(facilityId, out var view);
        if (view?.slots == null) return false;
        long now = DateTimeUtil.DeviceUnixTime;
        foreach (var slot in view.slots)
            if (slot != null && slot.itemId >= 1 && (now >= slot.endTime || TutorialService.IsProcessing && IsReserved(facilityId))) return true;
        return false;
    }

    /// <summary>The items of the slots that have ended, by item id; a factory slot makes no progress during the tutorial.</summary>
    public Dictionary<int, int> GetCompleteItem(int facilityId)
    {
        var map = new Dictionary<int, int>();
        prodDataDict.TryGetValue(facilityId, out var view);
        if (view?.slots == null) return map;
        long t0 = DateTimeUtil.DeviceUnixTime;
        foreach (var slot in view.slots)
        {
            if (slot == null || slot.itemId < 1) continue;
            if (DateTimeUtil.DeviceUnixTime < slot.endTime)
            {
                if (TutorialService.IsProcessing && IsReserved(facilityId))
                {
                    long shift = t0 - slot.startTime;
                    slot.startTime = t0;
                    slot.endTime += shift;
                }
                continue;
            }
            map[slot.itemId] = map.TryGetValue(slot.itemId, out var n) ? n + 1 : 1;
        }
        return map;
    }

    /// <summary>Re-reads every factory (an item changed factory production times).</summary>
    public void RefleshReservedSlot()
    {
        reserved.Clear();
        foreach (var deco in reservedFacilityDecos)
            if (deco != null) InitReservedFacility(deco);
        // factories of the player's records that the farm has not built (tests, a farm being built)
        var ids = (MasterDataManager.Facility.data?.Keys ?? Enumerable.Empty<int>()).Where(FacilityService.Contains);
        foreach (var id in ids)
            if (FacilityService.GetFacilityType(id) == FacilityService.TYPE_RESERVED)
                reserved[id] = FacilityService.GetFacility(id);
    }
}
