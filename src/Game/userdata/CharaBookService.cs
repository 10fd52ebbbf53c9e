using Velmor.Master;

namespace Velmor.UserData;

/// <summary>
/// The character book: every "charaBook" entry with its locked state, built anew on each request
/// from the master rows, the characters the farm's expansions have unlocked and the visitor-event
/// types the player has taken part in (from the login, plus every event joined during the play).
/// </summary>
public static class CharaBookService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public HashSet<int> joinedEventTypes;
        public bool DEBUG_UNLOCK_ALL;
    }

    static Records Held => ClientRecords.Current.CharaBookService;

    /// <summary>How an entry unlocks (the master row's <c>charaType</c>).</summary>
    public const int TYPE_ALWAYS = 1;

    public const int TYPE_FARM_CHARA = 2;

    public const int TYPE_VISITOR_EVENT = 3;

    /// <summary>One entry of the book.</summary>
    public sealed class CharaBookData
    {
        public CharaBookData(CharaBook charaBook, bool locked)
        {
            CharaBook = charaBook;
            Locked = locked;
        }

        public CharaBook CharaBook { get; }

        /// <summary>The entry is shown locked.</summary>
        public bool Locked { get; }
    }

    /// <summary>The visitor-event types the player has taken part in; none before the first login.</summary>
    static HashSet<int> joinedEventTypes { get => Held.joinedEventTypes; set => Held.joinedEventTypes = value; }

    /// <summary>Every entry counts as unlocked (the debug layer's toggle).</summary>
    public static bool DEBUG_UNLOCK_ALL { get => Held.DEBUG_UNLOCK_ALL; set => Held.DEBUG_UNLOCK_ALL = value; }

    static CharaBookService() => ListenToVisitorEvents();

    // Listens once; a login listens again in case the event's listeners were cleared.
    static void ListenToVisitorEvents()
    {
        VisitorEventService.OnEventStart -= OnVisitorEventStarted;
        VisitorEventService.OnEventStart += OnVisitorEventStarted;
    }

    /// <summary>At login: the visitor events the player has taken part in replace the held set.</summary>
    public static int[] participatedVisitorEvent
    {
        set
        {
            joinedEventTypes = new HashSet<int>(value ?? Array.Empty<int>());
            ListenToVisitorEvents();
        }
    }

    /// <summary>A visitor event of that type was joined in this play (ignored before the first login).</summary>
    public static void OnVisitorEventStarted(int eventType) => joinedEventTypes?.Add(eventType);

    /// <summary>All entries in display order (<c>sortOrder</c> ascending, table order among equals).</summary>
    public static IEnumerable<CharaBookData> GetCharaBookData()
    {
        var unlocked = FarmService.GetUnlockedCharaList();
        var rows = MasterDataManager.CharaBook.data?.Values ?? Enumerable.Empty<CharaBook>();
        // OrderBy is stable: equal sort orders keep table order
        return rows.Select(row => new CharaBookData(row, IsLocked(row, unlocked)))
            .OrderBy(entry => entry.CharaBook.sortOrder)
            .ToList();
    }

    static bool IsLocked(CharaBook row, HashSet<int> unlocked)
    {
        if (DEBUG_UNLOCK_ALL) return false;
        return row.charaType switch
        {
            TYPE_ALWAYS => false,
            TYPE_FARM_CHARA => !unlocked.Contains(row.charaId),
            TYPE_VISITOR_EVENT => !(joinedEventTypes?.Contains(row.visitorEventId) ?? false),
            _ => false,
        };
    }

}
