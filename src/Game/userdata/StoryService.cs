using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;

namespace Velmor.UserData;

/// <summary>
/// Which stories the player has read: the character talks of levels and of characters that farm
/// expansions unlock (and the help pages, whose read ids share the list), and the stories that open
/// timed events. Read marks are only ever added. A general story counts as read as soon as it is
/// marked; an event story once the server has answered.
/// </summary>
public static partial class StoryService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public StoryData record = Fresh(null);
    }

    static Records Held => ClientRecords.Current.StoryService;

    static StoryData record { get => Held.record; set => Held.record = value; }

    /// <summary>The login record (second user record).</summary>
    public static StoryData entity
    {
        get => record;
        set => record = Fresh(value);
    }

    static StoryData Fresh(StoryData value)
    {
        value ??= new StoryData();
        value.generalStories ??= new List<int>();
        value.eventStories ??= new List<EventStories>();
        return value;
    }

    public static bool IsGeneralRead(int readId) => record.generalStories.Contains(readId);

    /// <summary>
    /// The talk group's first line's read id is read. A group without lines has no read id and
    /// counts as read, so nothing waits on a talk that cannot be shown.
    /// </summary>
    public static bool IsGeneralReadFromGroupId(int groupId)
    {
        var first = MasterDataManager.CharaTalk.GetTalk(groupId).FirstOrDefault();
        if (first == null)
        {
            Log.Warning($"StoryService: talk group {groupId} has no lines");
            return true;
        }
        return IsGeneralRead(first.readId);
    }

    public static bool IsEventRead(int eventId, int type) =>
        record.eventStories.Any(e => e != null && e.eventId == eventId && e.type == type);

    public static bool IsEventRead(int eventId, VoraEventType type) => IsEventRead(eventId, (int)type);

    /// <summary>The talk groups of the levels reached (table order) not yet read.</summary>
    public static List<int> GetUnreadLevelStoryGroup()
    {
        int lv = CoreDataService.level;
        var rows = MasterDataManager.Level.data?.Values ?? Enumerable.Empty<Level>();
        return rows.Where(r => r.id <= lv && r.talkGroupId > 0)
            .Select(r => r.talkGroupId)
            .Where(g => !IsGeneralReadFromGroupId(g))
            .ToList();
    }

    /// <summary>The talk groups of the characters the farm's expansions unlocked (table order) not yet read.</summary>
    public static List<int> GetUnreadGardenExpandStoryGroup()
    {
        var unlocked = new HashSet<int>(MasterDataManager.Expansion.GetUnlockedCharaId(FarmService.entity?.expansion));
        var rows = MasterDataManager.Chara.data?.Values ?? Enumerable.Empty<Chara>();
        return rows.Where(c => unlocked.Contains(c.id) && c.talkGroupId > 0)
            .Select(c => c.talkGroupId)
            .Where(g => !IsGeneralReadFromGroupId(g))
            .ToList();
    }

    /// <summary>
    /// Marks general stories read at once and tells the server; the blocker shows only when
    /// <paramref name="onExcuted"/> is given, which runs on the answer.
    /// </summary>
    public static void GeneralStoryComplete(int[] readIds, Action onExcuted)
    {
        if (readIds == null || readIds.Length == 0)
        {
            onExcuted?.Invoke();
            return;
        }
        foreach (var id in readIds)
            if (!record.generalStories.Contains(id)) record.generalStories.Add(id);
        ApiHandler.SendQueue(new GeneralStoryCompleApi { readIds = readIds }, () => onExcuted?.Invoke(), null, onExcuted != null);
    }

    /// <summary>Marks an event story read once the server has answered; its answer also brings the request event's record.</summary>
    public static void EventStoryComplete(int eventId, VoraEventType type, Action onExcuted)
    {
        var api = new EventStoryCompleteApi { eventId = eventId, type = (int)type };
        ApiHandler.SendQueue<EventStoryCompleteApi, EventStoryCompleteApiResponse>(api, answer =>
        {
            // while the tutorial holds traffic nothing is answered and nothing is marked
            if (answer == null) return;
            RequestEventService.entity = answer.requestEventData;
            if (!IsEventRead(eventId, type)) record.eventStories.Add(new EventStories { eventId = eventId, type = (int)type });
            onExcuted?.Invoke();
        }, null, true);
    }
}
