using Velmor.Engine;

namespace Velmor.UserData;

// What the core record hands to the order slots and the quests. The order and quest services
// replace these with the slots and quest lists themselves; until then what arrives is kept, in
// arrival order, for them to take.

public static partial class AllOrderService
{
    internal static readonly List<OrderData> receivedNewOrders = new();

    /// <summary>The orders a level-up answer brought, each for the slot of its orderId.</summary>
    public static void AddNewOrders(IEnumerable<OrderData> newOrders)
    {
        if (newOrders == null) return;
        foreach (var order in newOrders)
            if (order != null) receivedNewOrders.Add(order);
    }
}

/// <summary>The one-time quests that no item advances.</summary>
public enum NoItemOneTimeQuestType
{
    CHANGE_NAME = 801,
    MOVE_DECO = 802,
    CRAFT = 803,
    SELL_ITEM = 804,
    SHOW_MODEL_CHANGE = 805,
    EXPAND_FARM = 806,
    EXPAND_WAREHOUSE = 807,
}

public static partial class AllQuestService
{
    internal static readonly List<QuestData> receivedNewQuests = new();
    internal static readonly List<NoItemOneTimeQuestType> progressed = new();

    /// <summary>The quests a level-up answer brought.</summary>
    public static void AddNewQuests(IEnumerable<QuestData> newQuests)
    {
        if (newQuests == null) return;
        foreach (var quest in newQuests)
            if (quest != null) receivedNewQuests.Add(quest);
    }

    /// <summary>Advances the one-time quest of that type by one.</summary>
    public static void Progress(NoItemOneTimeQuestType type)
    {
        progressed.Add(type);
        Log.Info("Quest progress " + type);
    }
}
