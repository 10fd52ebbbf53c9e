using Velmor.Serialization;

namespace Velmor.UserData;

// Order slots, quests with the quest-point box, and the stories already read. Two API
// answers derive from these records (the order answer from OrderData, the quest-cancel
// answer from QuestData) and put their session key first. Times are Unix milliseconds.
// No range is checked here: the services judge slot numbers, kinds and event kinds.

/// <summary>The current orders, at most one per order slot.</summary>
[Bound]
public class OrderList
{
    public List<OrderData> orders;
}

/// <summary>One order of an order slot.</summary>
[Bound]
public class OrderData
{
    /// <summary>Order slot, 1 to 8.</summary>
    public int orderId;

    /// <summary>Coins paid on delivery, before any campaign bonus.</summary>
    public int coin;

    /// <summary>XP gained on delivery, before any campaign bonus.</summary>
    public int xp;

    /// <summary>Items and counts the order asks for.</summary>
    public List<ItemCount> ingredients;

    /// <summary>Start of the lock a cancellation puts on the slot.</summary>
    public long lockStartTime;

    /// <summary>End of that lock; the slot stays locked while the device time is before it.</summary>
    public long lockEndTime;
}

/// <summary>The quests and the quest-point box.</summary>
[Bound]
public class QuestList
{
    /// <summary>Current quest-point box, a row of the box master table.</summary>
    public int questBoxId;

    /// <summary>Quest points gathered towards that box.</summary>
    public int questPoint;

    /// <summary>Recipes the box holds.</summary>
    public List<RecipeCount> boxItems;

    /// <summary>The quests, the reward-video quest among them.</summary>
    public List<QuestData> quests;
}

/// <summary>One quest with its progress, goal and lock.</summary>
[Bound]
public class QuestData
{
    /// <summary>Quest master id; 0 means none.</summary>
    public int id;

    /// <summary>1 marks the reward-video quest; the quest list is ordered by it.</summary>
    public int kind;

    /// <summary>Place among the quests of the same kind.</summary>
    public int index;

    /// <summary>Item whose acquisition advances an item quest.</summary>
    public int itemId;

    public int progress;

    /// <summary>The quest is cleared once progress reaches it.</summary>
    public int goal;

    /// <summary>Start of the wait after a reward or a cancellation; for the video quest, the last viewing.</summary>
    public long lockStartTime;

    /// <summary>End of that wait.</summary>
    public long lockEndTime;

    /// <summary>Reward-video quests still watchable today.</summary>
    public long remainingDailyWatchCount;
}

/// <summary>The stories already read.</summary>
[Bound]
public class StoryData
{
    public List<EventStories> eventStories;

    /// <summary>Ids of the general stories read; starts empty.</summary>
    public List<int> generalStories;

    public StoryData()
    {
        generalStories = new List<int>();
    }
}

/// <summary>One read event story.</summary>
[Bound]
public class EventStories
{
    public int eventId;

    /// <summary>Kind of the event, a <see cref="StoryService.VoraEventType"/> value carried as a plain number.</summary>
    public int type;
}

public static partial class StoryService
{
    /// <summary>Kind of an event whose story was read.</summary>
    public enum VoraEventType
    {
        None = 0,
        RequestEvent = 1,
        VisitorEvent = 2,
    }
}
