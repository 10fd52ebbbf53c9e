using Velmor.Rules;

namespace Velmor.LocalServer.Api;

/// <summary>
/// Counts what a request did toward the player's stored quests, by the rule the client counts with
/// (<see cref="Quests"/>), at the time the request carries for the deed. Collecting a quest's
/// reward is then refused unless the stored quest is cleared.
/// </summary>
internal static class QuestCounts
{
    /// <summary>A deed of a random or one-time kind (<see cref="Quests.ORDER"/> …).</summary>
    public static void Deed(ApiCall call, int type, long time, int count = 1)
    {
        foreach (var quest in Held(call))
        {
            var row = call.Master.Quest(quest.id);
            if (Quests.CountsDeed(row, quest, type)) Quests.Advance(quest, row, count, time);
        }
    }

    /// <summary>A deed of a one-time kind: these quests count at any time (the client counts them without a time).</summary>
    public static void OneTime(ApiCall call, int type) => Deed(call, type, 0);

    /// <summary>An item gained (a harvest, an animal or a factory product).</summary>
    public static void Item(ApiCall call, int itemId, long time, int count)
    {
        foreach (var quest in Held(call))
        {
            var row = call.Master.Quest(quest.id);
            if (Quests.CountsItem(row, quest, itemId)) Quests.Advance(quest, row, count, time);
        }
    }

    static IEnumerable<Velmor.UserData.QuestData> Held(ApiCall call) =>
        (call.Player.One.questData?.quests ?? new List<Velmor.UserData.QuestData>()).Where(q => q != null && q.id != 0).ToList();
}
