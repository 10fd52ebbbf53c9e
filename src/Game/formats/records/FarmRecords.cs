using Velmor.Serialization;

namespace Velmor.UserData;

// The farm: placed objects and opened expansion blocks, owned facilities with their
// construction, crop and production state, owned decorations and the decoration-bonus
// campaign. Times are Unix milliseconds of the device clock; long.MaxValue marks a timer
// that must not run out.

/// <summary>The farm layout.</summary>
[Bound]
public class FarmData
{
    /// <summary>Ids of the expansion blocks already opened; their count picks the next expansion's cost.</summary>
    public List<int> expansion;

    /// <summary>Every object placed on the farm.</summary>
    public List<TileData> tiles;
}

/// <summary>One object placed on the farm grid.</summary>
[Bound]
public class TileData
{
    public int x;

    public int y;

    public int decoId;

    /// <summary>Placed mirrored.</summary>
    public bool flip;

    /// <summary>Facility this object is; 0 for a plain decoration.</summary>
    public int facilityId;
}

/// <summary>The player's facilities, keyed by the facility's master id.</summary>
[Bound]
public class FacilityList
{
    public Dictionary<int, FacilityData> facilities;
}

/// <summary>One owned facility: construction, crop and production state.</summary>
[Bound]
public class FacilityData
{
    /// <summary>Crop growing in a field; above 0 while planted, -1 after a harvest, 0 never planted.</summary>
    public int cropId;

    public long cropStartTime;

    /// <summary>Time the crop is ripe.</summary>
    public long cropEndTime;

    public long buildStartTime;

    public long buildEndTime;

    public bool buildCompleted;

    /// <summary>Production slots bought beyond the initial ones.</summary>
    public int slotExpansionCount;

    /// <summary>Item ids of finished products waiting to be collected; starts empty.</summary>
    public List<int> showcases;

    /// <summary>The production slots.</summary>
    public List<FacilitySlotData> slots;

    public FacilityData()
    {
        showcases = new List<int>();
    }
}

/// <summary>One production slot; an itemId below 1 is an empty slot.</summary>
[Bound]
public class FacilitySlotData
{
    public int itemId;

    public long startTime;

    public long endTime;
}

/// <summary>The player's decoration collection.</summary>
[Bound]
public class DecoList
{
    /// <summary>Decorations whose new mark the player has cleared in the catalogue.</summary>
    public List<int> checkedDecos;

    /// <summary>Number owned per decoration id, placed and stored together.</summary>
    public Dictionary<int, int> ownDecos;
}

/// <summary>The decoration-bonus campaign and its bonus decorations.</summary>
[Bound]
public class DecoBonusData
{
    public DecoBonusBase decoBonusBase;

    public List<DecoBonusItem> items;
}

/// <summary>Id and period of the decoration-bonus campaign.</summary>
[Bound]
public class DecoBonusBase
{
    /// <summary>Campaign id; 0 means none. Compared with the sync answer's latest id.</summary>
    public int id;

    public long startTime;

    public long endTime;
}

/// <summary>A decoration that shortens production while the player owns at least one.</summary>
[Bound]
public class DecoBonusItem
{
    public int decoId;

    /// <summary>Percentage by which production times shrink.</summary>
    public int ratio;
}
