namespace Velmor.UserData;

/// <summary>
/// What the collecting gestures over a facility's showcase share: the facility and its record, the
/// showcase indexes taken in the current gesture, the removal of the taken entries (highest first)
/// at its end. The animal and factory collectors add how a taken product is received.
/// </summary>
public abstract class ShowcaseCollector
{
    protected readonly HashSet<int> indexes = new();

    public int facilityId { get; }

    /// <summary>The facility's own record, shared.</summary>
    public FacilityData facilityData { get; }

    protected ShowcaseCollector(int facilityId, FacilityData facilityData)
    {
        this.facilityId = facilityId;
        this.facilityData = facilityData;
    }

    /// <summary>The item at a showcase index not yet taken in this gesture; 0 when there is none.</summary>
    protected int Takeable(int index)
    {
        var showcases = facilityData?.showcases;
        if (showcases == null || index < 0 || index >= showcases.Count || indexes.Contains(index)) return 0;
        return Math.Max(0, showcases[index]);
    }

    /// <summary>The taken indexes, highest first.</summary>
    protected List<int> TakenHighestFirst() => indexes.OrderByDescending(i => i).ToList();

    /// <summary>The indexes taken so far in this gesture; a copy.</summary>
    public List<int> CurrentTakeIndexList() => new(indexes);
}
