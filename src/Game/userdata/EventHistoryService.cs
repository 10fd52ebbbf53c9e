using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;

namespace Velmor.UserData;

/// <summary>
/// The visitor events a player took part in (event, final rank, trophy): the player's own list,
/// seeded with the latest entry of the login record and replaced whole by the first fetch, and
/// the list of the player whose farm is being visited. Lists are in the server's order, latest
/// first. Fetches go out without blocker; a failure goes to the common error handling and leaves
/// the lists and the callback alone. An answer that arrives after a later login, a later visit
/// or a later request for another player still reaches its callback but no longer replaces the
/// held list.
/// </summary>
public static class EventHistoryService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public EventHistoryData _entity;
        public List<EventHistory> playerEventHistory = new();
        public List<EventHistory> currentOtherEventHistory = new();
        public int loginSerial;
        public int otherSerial;
        public bool Loaded;
    }

    static Records Held => ClientRecords.Current.EventHistoryService;

    static EventHistoryData _entity { get => Held._entity; set => Held._entity = value; }
    static List<EventHistory> playerEventHistory { get => Held.playerEventHistory; set => Held.playerEventHistory = value; }
    static List<EventHistory> currentOtherEventHistory { get => Held.currentOtherEventHistory; set => Held.currentOtherEventHistory = value; }

    // bumped by every login (player list) and every visit change or request (visited list), so a
    // late answer cannot put an earlier player's entries under the current one
    static int loginSerial { get => Held.loginSerial; set => Held.loginSerial = value; }
    static int otherSerial { get => Held.otherSerial; set => Held.otherSerial = value; }

    /// <summary>The player's full history has been fetched since the last login.</summary>
    public static bool Loaded { get => Held.Loaded; set => Held.Loaded = value; }

    /// <summary>
    /// The login record. Setting it seeds the player's list with the record's entry (none when it
    /// is missing or its event id is 0), empties the visited player's list and clears <see cref="Loaded"/>.
    /// </summary>
    public static EventHistoryData entity
    {
        get => _entity;
        set
        {
            _entity = value;
            var latest = value?.eventHistory;
            playerEventHistory = latest != null && latest.eventId != 0 ? new List<EventHistory> { latest } : new List<EventHistory>();
            currentOtherEventHistory = new List<EventHistory>();
            Loaded = false;
            loginSerial++;
            otherSerial++;
        }
    }

    /// <summary>Fetches the player's own history; it replaces the player's list, sets <see cref="Loaded"/> and goes to <paramref name="onExcuted"/>.</summary>
    public static void ShowPlayerEventHistory(Action<List<EventHistory>> onExcuted)
    {
        int serial = loginSerial;
        Fetch(LocalSaveDataService.userId, list =>
        {
            if (list == null)
            {
                // held back by the tutorial: nothing fetched, the caller gets what is held
                onExcuted?.Invoke(playerEventHistory);
                return;
            }
            if (serial == loginSerial)
            {
                playerEventHistory = list;
                Loaded = true;
            }
            onExcuted?.Invoke(list);
        });
    }

    /// <summary>Fetches another player's history; it replaces the visited player's list and goes to <paramref name="onExcuted"/>.</summary>
    public static void ShowOtherEventHistory(int targetId, Action<List<EventHistory>> onExcuted)
    {
        int serial = ++otherSerial;
        Fetch(targetId, list =>
        {
            if (list == null)
            {
                onExcuted?.Invoke(serial == otherSerial ? currentOtherEventHistory : new List<EventHistory>());
                return;
            }
            if (serial == otherSerial) currentOtherEventHistory = list;
            onExcuted?.Invoke(list);
        });
    }

    /// <summary>Fetches the history of <paramref name="targetId"/> and gives its list (never null) to <paramref name="onExcuted"/>.</summary>
    public static void ShowEventHistory(int targetId, Action<List<EventHistory>> onExcuted) =>
        Fetch(targetId, list => onExcuted?.Invoke(list ?? new List<EventHistory>()));

    // the answer's list without empty slots (an answer without a list counts as an empty list);
    // null only when no answer came (the tutorial holds all traffic)
    static void Fetch(int targetId, Action<List<EventHistory>> onAnswer) =>
        ApiHandler.SendQueue<EventHistoryShowApi, EventHistoryShowApiResponse>(
            new EventHistoryShowApi { targetUserID = targetId },
            response => onAnswer(response == null ? null : (response.eventHistoryList ?? new List<EventHistory>()).Where(e => e != null).ToList()),
            null, false);

    /// <summary>The player's latest entry; none when the list is empty.</summary>
    public static EventHistory GetPlayerLastEventHistory() => playerEventHistory.Count > 0 ? playerEventHistory[0] : null;

    public static List<EventHistory> GetPlayerEventHistory() => playerEventHistory;

    /// <summary>The visited player's latest entry; none when the list is empty.</summary>
    public static EventHistory GetOtherLastEventHistory() => currentOtherEventHistory.Count > 0 ? currentOtherEventHistory[0] : null;

    public static List<EventHistory> GetOtherEventHistory() => currentOtherEventHistory;

    /// <summary>Empties the visited player's list in place; a farm visit calls it when it loads another player.</summary>
    public static void ClearOtherEventHistory()
    {
        currentOtherEventHistory.Clear();
        otherSerial++;
    }

}
