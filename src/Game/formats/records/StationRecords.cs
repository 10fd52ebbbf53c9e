using Velmor.Serialization;

namespace Velmor.UserData;

// The station: its repair state and, per unlocked train, the trip times, loading slots with
// the help other players gave, and the reward it brings back. The same records describe a
// visited player's station. Times are Unix milliseconds of the device clock.

/// <summary>The station record.</summary>
[Bound]
public class StationData
{
    public StationUnlockData station;

    /// <summary>One record per unlocked train; a train number without one is still locked.</summary>
    public List<TrainData> trains;
}

/// <summary>The station's repair state.</summary>
[Bound]
public class StationUnlockData
{
    /// <summary>End of the repair; 0 before it has started.</summary>
    public long unlockTime;

    /// <summary>The repair is complete and the station in use.</summary>
    public bool unlocked;
}

/// <summary>One unlocked train.</summary>
[Bound]
public class TrainData
{
    /// <summary>Train number, 0 to 2.</summary>
    public int index;

    /// <summary>Time the train comes back; 0 while it waits to be loaded.</summary>
    public long arrivalTime;

    /// <summary>Time the train left.</summary>
    public long departureTime;

    /// <summary>The loading slots.</summary>
    public List<TrainItem> items;

    /// <summary>The reward the train brings back.</summary>
    public PresentData rewardItem;
}

/// <summary>One loading slot of a train, with the help another player gave.</summary>
[Bound]
public class TrainItem
{
    /// <summary>Slot number within its train.</summary>
    public int index;

    public bool loaded;

    public int itemId;

    public int itemCount;

    /// <summary>The owner has asked other players for help with this slot.</summary>
    public bool helpRequested;

    /// <summary>Another player has loaded the slot.</summary>
    public bool helpCompleted;

    /// <summary>The owner has sent the helper's reward.</summary>
    public bool helpRewardSent;

    public int helperId;

    public string helperName;

    /// <summary>Language of the helper's name; picks its font.</summary>
    public string helperLang;

    public int helperProfileIconId;
}
