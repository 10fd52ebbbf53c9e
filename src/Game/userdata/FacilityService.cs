using System.Text;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The player's owned facilities (fields, animal facilities, factories) by facility id, from the
/// login that delivered them to the next login. Records are added when a facility is placed,
/// replaced by server answers and changed in place by the field and production services, which
/// all work on the very objects <see cref="GetFacility"/> returns. Nothing here talks to the server.
/// </summary>
public static class FacilityService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public FacilityList _entity = new() { facilities = new Dictionary<int, FacilityData>() };
        public Dictionary<int, int> facilityTypeCache;
        public Action<int> OnPlaced;
    }

    static Records Held => ClientRecords.Current.FacilityService;

    public const int TYPE_FIELD = 1;
    public const int TYPE_ANIMAL = 3;
    public const int TYPE_RESERVED = 4;

    /// <summary>The kinds that are built before they work.</summary>
    public static readonly int[] TYPE_BUILDINGS = { TYPE_ANIMAL, TYPE_RESERVED };

    static FacilityList _entity { get => Held._entity; set => Held._entity = value; }

    // facility id → kind; two master lookups per id and login
    static Dictionary<int, int> facilityTypeCache { get => Held.facilityTypeCache; set => Held.facilityTypeCache = value; }

    /// <summary>Raised with the facility id when a field or production facility is placed.</summary>
    public static event Action<int> OnPlaced { add => Held.OnPlaced += value; remove => Held.OnPlaced -= value; }

    /// <summary>The login record; setting it replaces the owned list and forgets the kind cache.</summary>
    public static FacilityList entity
    {
        set
        {
            _entity = value ?? new FacilityList();
            _entity.facilities ??= new Dictionary<int, FacilityData>();
            facilityTypeCache = null;
        }
    }

    static Dictionary<int, FacilityData> Facilities => _entity.facilities ??= new Dictionary<int, FacilityData>();

    /// <summary>The record of an owned facility; null (with a warning) for an id the player does not own.</summary>
    public static FacilityData GetFacility(int facilityId)
    {
        if (Facilities.TryGetValue(facilityId, out var data)) return data;
        Log.Warning($"FacilityService: facility {facilityId} is not owned");
        return null;
    }

    public static bool Contains(int facilityId) => Facilities.ContainsKey(facilityId);

    /// <summary>
    /// The kind of a master facility (the facility type of its decoration), owned or not; cached per
    /// id until the next login. 0 (not cached) when the master data has no such facility or decoration.
    /// </summary>
    public static int GetFacilityType(int facilityId)
    {
        facilityTypeCache ??= new Dictionary<int, int>();
        if (facilityTypeCache.TryGetValue(facilityId, out var kind)) return kind;
        var facility = MasterDataManager.Facility.FindById(facilityId);
        var deco = facility == null ? null : MasterDataManager.Deco.FindById(facility.decoId);
        if (deco == null)
        {
            Log.Warning($"FacilityService: no master facility or decoration for facility {facilityId}");
            return 0;
        }
        facilityTypeCache[facilityId] = deco.facilityType;
        return deco.facilityType;
    }

    /// <summary>Whether some master facility is unlocked at the player's level and not owned yet.</summary>
    public static bool HasUnusedUnlockedFacility()
    {
        int level = CoreDataService.level;
        var rows = MasterDataManager.Facility.data?.Values ?? Enumerable.Empty<Facility>();
        return rows.Any(f => f.unlockLv <= level && !Contains(f.id));
    }

    /// <summary>The latest crop end over every owned record; 0 when none.</summary>
    public static long GetLastCropCompleteTime() =>
        Facilities.Values.Where(f => f != null).Select(f => f.cropEndTime).DefaultIfEmpty(0).Max();

    /// <summary>The latest slot end over the owned facilities shown by that decoration; 0 when there is no slot.</summary>
    public static long GetLastSlotCompleteTime(int decoId) =>
        LastSlotEnd(id => MasterDataManager.Facility.FindById(id)?.decoId == decoId);

    /// <summary>The latest slot end over the owned factories; 0 when there is no slot.</summary>
    public static long GetLastReservedFactoryCompleteTime() =>
        LastSlotEnd(id => GetFacilityType(id) == TYPE_RESERVED);

    static long LastSlotEnd(Func<int, bool> which) =>
        Facilities.Where(p => p.Value?.slots != null && which(p.Key))
            .SelectMany(p => p.Value.slots)
            .Where(s => s != null)
            .Select(s => s.endTime)
            .DefaultIfEmpty(0)
            .Max();

    /// <summary>Adds the empty record of a newly placed field and raises <see cref="OnPlaced"/>.</summary>
    public static FacilityData PutField(Facility facility)
    {
        if (facility == null) throw new ArgumentNullException(nameof(facility));
        if (Owned(facility.id, out var existing)) return existing;
        var data = new FacilityData();
        Facilities.Add(facility.id, data);
        Held.OnPlaced?.Invoke(facility.id);
        return data;
    }

    /// <summary>
    /// Adds the record of a newly placed production facility whose construction starts at
    /// <paramref name="buildStartTime"/>: while the tutorial runs it ends at the largest time until
    /// <see cref="TutorialBuildStart"/>; without a build time it is complete at once (no slots yet).
    /// </summary>
    public static FacilityData StartBuild(Facility facility, long buildStartTime)
    {
        if (facility == null) throw new ArgumentNullException(nameof(facility));
        if (Owned(facility.id, out var existing)) return existing;
        var data = new FacilityData { buildStartTime = buildStartTime };
        if (TutorialService.IsProcessing)
        {
            data.buildEndTime = long.MaxValue;
        }
        else
        {
            (data.buildEndTime, data.buildCompleted) = Velmor.Rules.Production.BuildEnd(facility, buildStartTime);
        }
        Facilities.Add(facility.id, data);
        Held.OnPlaced?.Invoke(facility.id);
        return data;
    }

    // A second placement of an owned facility would lose its crop or production: keep the record.
    static bool Owned(int facilityId, out FacilityData existing)
    {
        if (!Facilities.TryGetValue(facilityId, out existing)) return false;
        Log.Error($"FacilityService: facility {facilityId} is already owned; its record is kept");
        return true;
    }

    /// <summary>Starts the real construction of a facility placed while the tutorial ran: from now for its build time.</summary>
    public static void TutorialBuildStart(Facility facility)
    {
        if (facility == null) throw new ArgumentNullException(nameof(facility));
        var data = GetFacility(facility.id);
        if (data == null) return;
        long now = DateTimeUtil.DeviceUnixTime;
        data.buildStartTime = now;
        data.buildEndTime = DateTimeUtil.AddSecondsTime(now, facility.buildTime);
    }

    /// <summary>Adds or replaces the records of a server answer, in its order.</summary>
    public static void UpdateFacilitiesValue(Dictionary<int, FacilityData> facilities)
    {
        if (facilities == null) return;
        foreach (var pair in facilities)
        {
            if (pair.Value == null)
            {
                Log.Warning($"FacilityService: the answer has no record for facility {pair.Key}; the owned one is kept");
                continue;
            }
            Facilities[pair.Key] = pair.Value;
        }
    }

    /// <summary>What a production facility shows: its slots and the finished products waiting in its showcase.</summary>
    public class ProductionData
    {
        public List<int> showcaseItems = new();
        public List<FacilitySlotData> slots = new();

        public override string ToString()
        {
            var sb = new StringBuilder("slots : ");
            for (int i = 0; i < slots.Count; i++)
                sb.Append("index:").Append(i).Append(" itemId:").Append(slots[i]?.itemId ?? 0).Append(", ");
            sb.Append('\n').Append("showcaseItems : ");
            foreach (var item in showcaseItems) sb.Append(item).Append(", ");
            return sb.ToString();
        }
    }
}

/// <summary>The owned facilities of the kinds a predicate accepts; other kinds read as none.</summary>
public class FilteredFacilities
{
    readonly Func<int, bool> typeCondition;

    public FilteredFacilities(Func<int, bool> typeCondition)
    {
        this.typeCondition = typeCondition ?? throw new ArgumentNullException(nameof(typeCondition));
    }

    public FacilityData this[int facilityId] =>
        typeCondition(FacilityService.GetFacilityType(facilityId)) ? FacilityService.GetFacility(facilityId) : null;
}

/// <summary>Occupied slots first, by start time; empty slots (item below 1) last.</summary>
public class FacilitySlotTimeComparer : IComparer<FacilitySlotData>
{
    public int Compare(FacilitySlotData slot1, FacilitySlotData slot2)
    {
        bool empty1 = slot1 == null || slot1.itemId < 1, empty2 = slot2 == null || slot2.itemId < 1;
        if (empty1 && empty2) return 0;
        if (empty1) return 1;
        if (empty2) return -1;
        return slot1.startTime.CompareTo(slot2.startTime);
    }
}
