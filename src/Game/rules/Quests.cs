using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>
/// How a quest counts what the player does. A quest of a "no item" kind counts the thing its row's
/// type names (an order filled, a daily-shop purchase, a train sent off, recipes received, and the
/// one-time kinds: rename, move, craft, sell, transfer code, farm and warehouse expansion); every
/// other quest counts the item its record names as it is gained (harvests, animal and factory
/// products). A quest that is not one-time counts only once its place's lock is over, and stops at
/// its goal. The client's quest services and the server's appliers count with the same rule, so the
/// progress the server keeps is the progress the player saw.
/// </summary>
public static class Quests
{
    public const int ORDER = 201, DAILY_SHOP = 301, TRAIN = 401, GET_RECIPE = 501;
    public const int CHANGE_NAME = 801, MOVE_DECO = 802, CRAFT = 803, SELL_ITEM = 804, SHOW_MODEL_CHANGE = 805,
        EXPAND_FARM = 806, EXPAND_WAREHOUSE = 807;

    /// <summary>The video quest's record kind; it is received by watching a video, not by counting.</summary>
    public const int VIDEO_KIND = 1;

    public enum Group { Random, OneTime, Item }

    public static bool IsRandomKind(int type) => type is ORDER or DAILY_SHOP or TRAIN or GET_RECIPE;

    public static bool IsOneTimeKind(int type) => type >= CHANGE_NAME && type <= EXPAND_WAREHOUSE;

    /// <summary>What a quest's row counts: a random kind, a one-time kind, or an item.</summary>
    public static Group GroupOf(Quest row) =>
        IsRandomKind(row.type) ? Group.Random : IsOneTimeKind(row.type) ? Group.OneTime : Group.Item;

    /// <summary>Whether the quest counts the deed <paramref name="type"/> (a random or one-time kind).</summary>
    public static bool CountsDeed(Quest row, QuestData quest, int type) =>
        row != null && quest != null && quest.kind != VIDEO_KIND && GroupOf(row) != Group.Item && row.type == type;

    /// <summary>Whether the quest counts gains of <paramref name="itemId"/>.</summary>
    public static bool CountsItem(Quest row, QuestData quest, int itemId) =>
        row != null && quest != null && quest.kind != VIDEO_KIND && GroupOf(row) == Group.Item && quest.itemId == itemId && itemId != 0;

    /// <summary>
    /// Adds <paramref name="count"/> at <paramref name="now"/> (Unix ms): nothing while the place is
    /// locked (one-time quests are never locked) or once the goal is reached. True when this step
    /// cleared the quest.
    /// </summary>
    public static bool Advance(QuestData quest, Quest row, int count, long now)
    {
        if (quest == null || count <= 0) return false;
        if (!(row?.oneTime ?? false) && now < quest.lockEndTime) return false;
        if (quest.progress >= quest.goal) return false;
        quest.progress = (int)Math.Min(int.MaxValue, (long)quest.progress + count);
        return quest.progress >= quest.goal;
    }

    public static bool IsCleared(QuestData quest) => quest != null && quest.progress >= quest.goal;

    /// <summary>Why an ordinary quest's reward cannot be received at <paramref name="at"/>, or ok: a known quest, its place unlocked, not the video quest, cleared.</summary>
    public static RuleResult CanReceive(QuestData quest, Quest row, long at)
    {
        if (quest == null || quest.id == 0 || row == null) return RuleResult.No("unknown quest " + (quest?.id ?? 0));
        if (at < quest.lockEndTime) return RuleResult.No("quest " + quest.id + " is locked");
        if (quest.kind == VIDEO_KIND) return RuleResult.No("the video quest is collected by a video");
        if (!IsCleared(quest)) return RuleResult.No("quest " + quest.id + " is not cleared (" + quest.progress + " of " + quest.goal + ")");
        return RuleResult.Ok;
    }

    /// <summary>
    /// The setting of how long a place stays locked after its quest was received or cancelled: the
    /// video quest's own interval after a watched video, else "quest_interval_sec".
    /// </summary>
    public static string LockSecondsKey(bool video) => video ? "reward_video_interval_sec_quest" : "quest_interval_sec";

    /// <summary>The end of a place's lock from <paramref name="start"/> for <paramref name="seconds"/>.</summary>
    public static long LockEnd(long start, int seconds) => start + seconds * 1000L;
}
