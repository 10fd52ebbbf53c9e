using Velmor.Rules;
using Velmor.LocalServer.Api;
using Velmor.LocalServer.Content;
using Velmor.UserData;

namespace Velmor.LocalServer.State;

/// <summary>
/// Brings a player's event records up to date with the server's world at each login: the welcome
/// presents once, the running login-bonus campaigns (kept with their progress, ended ones
/// dropped), the running request event (a new event starts the player's progress over) and the
/// visitor event (the event part replaced; the standing kept for the same event). The tables of
/// the social and event features are made here too.
/// </summary>
internal static class WorldSetup
{
    public const int WelcomeEntryType = 1;
    public const int LoginBonusEntryType = 2;
    public const int FarmLikedEntryType = 3;
    public const int RequestOrderCount = 5;

    /// <summary>The feature tables; "IF NOT EXISTS", so any request may make sure of them.</summary>
    public static void EnsureTables(ApiCall call)
    {
        using var cmd = call.Player.Work.Command(@"
CREATE TABLE IF NOT EXISTS player_marks(user_id INTEGER NOT NULL, mark TEXT NOT NULL, PRIMARY KEY(user_id, mark));
CREATE TABLE IF NOT EXISTS inbox_ids(user_id INTEGER PRIMARY KEY, next_id INTEGER NOT NULL);
CREATE TABLE IF NOT EXISTS follows(user_id INTEGER NOT NULL, follow_user_id INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY(user_id, follow_user_id));
CREATE INDEX IF NOT EXISTS follows_by_target ON follows(follow_user_id);
CREATE TABLE IF NOT EXISTS farm_likes(user_id INTEGER NOT NULL, liked_user_id INTEGER NOT NULL, liked_at INTEGER NOT NULL, PRIMARY KEY(user_id, liked_user_id, liked_at));
CREATE TABLE IF NOT EXISTS like_notes(owner_id INTEGER NOT NULL, liker_id INTEGER NOT NULL, day INTEGER NOT NULL, liker_name TEXT NOT NULL, delivered INTEGER NOT NULL, PRIMARY KEY(owner_id, liker_id, day));
CREATE TABLE IF NOT EXISTS farm_visits(user_id INTEGER NOT NULL, visitor_id INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY(user_id, visitor_id));
CREATE TABLE IF NOT EXISTS player_langs(user_id INTEGER PRIMARY KEY, lang TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS inbox_texts(user_id INTEGER NOT NULL, inbox_id INTEGER NOT NULL, lang TEXT NOT NULL, message TEXT NOT NULL, PRIMARY KEY(user_id, inbox_id, lang));
CREATE TABLE IF NOT EXISTS visitor_points(event_id INTEGER NOT NULL, user_id INTEGER NOT NULL, point INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY(event_id, user_id));
CREATE TABLE IF NOT EXISTS event_results(user_id INTEGER NOT NULL, event_id INTEGER NOT NULL, kind INTEGER NOT NULL, start_time INTEGER NOT NULL, rank INTEGER NOT NULL, trophy INTEGER NOT NULL, PRIMARY KEY(user_id, event_id));");
        cmd.ExecuteNonQuery();
    }

    /// <summary>Sets a once-only mark; false when the player already had it.</summary>
    public static bool Mark(ApiCall call, string mark)
    {
        // read now, written with the request's other writes (this player's requests run one at a time)
        var work = call.Player.Work;
        if (work.Scalar("SELECT 1 FROM player_marks WHERE user_id = $u AND mark = $m", ("$u", call.UserId), ("$m", mark)) != null) return false;
        work.Execute("INSERT OR IGNORE INTO player_marks(user_id, mark) VALUES($u, $m)", ("$u", call.UserId), ("$m", mark));
        return true;
    }

    /// <summary>The player's next inbox entry id (ids never repeat for one player).</summary>
    public static int NextInboxId(ApiCall call)
    {
        // read once per request, raised by each entry, written with the request's other writes
        var work = call.Player.Work;
        int next;
        if (work.Items.TryGetValue("inbox_next_id", out var held)) next = (int)held + 1;
        else next = (work.Scalar("SELECT next_id FROM inbox_ids WHERE user_id = $u", ("$u", call.UserId)) is { } stored ? Convert.ToInt32(stored) : 0) + 1;
        work.Items["inbox_next_id"] = next;
        work.Execute("INSERT INTO inbox_ids(user_id, next_id) VALUES($u, $n) ON CONFLICT(user_id) DO UPDATE SET next_id = excluded.next_id", ("$u", call.UserId), ("$n", next));
        return next;
    }

    /// <summary>The languages the server writes its texts in.</summary>
    public static readonly IReadOnlyCollection<string> Languages = new HashSet<string>(StringComparer.Ordinal) { "JA", "EN", "ZH_TW" };
    const string LangItem = "login_lang";

    /// <summary>
    /// The language of the texts the server writes for the player (inbox messages, login-bonus and
    /// event titles, limited offers and packs): the one of the player's latest login request, else
    /// English. The language a farm name was typed in plays no part.
    /// </summary>
    public static string Lang(ApiCall call)
    {
        var work = call.Player.Work;
        if (work.Items.TryGetValue(LangItem, out var held)) return (string)held;
        EnsureTables(call);
        var stored = work.Scalar("SELECT lang FROM player_langs WHERE user_id = $u", ("$u", call.UserId)) as string;
        string lang = stored != null && Languages.Contains(stored) ? stored : "EN";
        work.Items[LangItem] = lang;
        return lang;
    }

    /// <summary>A login's language ("JA", "EN" or "ZH_TW"; anything else is English) becomes the player's.</summary>
    public static void SetLoginLang(ApiCall call, string lang)
    {
        lang = lang != null && Languages.Contains(lang) ? lang : "EN";
        EnsureTables(call);
        call.Player.Work.Items[LangItem] = lang;
        call.Player.Work.Execute("INSERT INTO player_langs(user_id, lang) VALUES($u, $l) ON CONFLICT(user_id) DO UPDATE SET lang = excluded.lang",
            ("$u", call.UserId), ("$l", lang));
    }

    /// <summary>
    /// Delivers an entry to the player's inbox with its message in every language the server
    /// writes: the entry carries the one of the player's language, and each listing of the inbox
    /// shows the one the player reads then (<see cref="InLang"/>).
    /// </summary>
    public static Inbox Deliver(ApiCall call, int type, int presentType, int presentCode, int presentCount, Func<string, string> messageIn)
    {
        EnsureTables(call);
        var entry = Deliver(call, type, presentType, presentCode, presentCount, messageIn(Lang(call)) ?? "");
        foreach (var lang in Languages)
            call.Player.Work.Execute("INSERT INTO inbox_texts(user_id, inbox_id, lang, message) VALUES($u, $i, $l, $m) ON CONFLICT(user_id, inbox_id, lang) DO UPDATE SET message = excluded.message",
                ("$u", call.UserId), ("$i", entry.id), ("$l", lang), ("$m", messageIn(lang) ?? ""));
        return entry;
    }

    /// <summary>
    /// The entries with their messages in the player's language now; an entry delivered before
    /// the server kept every language keeps the message it was delivered with.
    /// </summary>
    public static List<Inbox> InLang(ApiCall call, List<Inbox> entries)
    {
        if (entries.Count == 0) return entries;
        EnsureTables(call);
        var texts = new Dictionary<int, string>();
        call.Player.Work.Query("SELECT inbox_id, message FROM inbox_texts WHERE user_id = $u AND lang = $l",
            r => texts[r.GetInt32(0)] = r.GetString(1), ("$u", call.UserId), ("$l", Lang(call)));
        foreach (var e in entries)
            if (texts.TryGetValue(e.id, out var message)) e.message = message;
        return entries;
    }

    /// <summary>Delivers an entry to the player's inbox with a message in one language.</summary>
    public static Inbox Deliver(ApiCall call, int type, int presentType, int presentCode, int presentCount, string message)
    {
        var entry = new Inbox
        {
            id = NextInboxId(call),
            type = type,
            presentType = presentType,
            presentCode = presentCode,
            presentCount = presentCount,
            message = message,
            deliveredAt = call.Now,
            startTime = call.Now,
            endTime = 0,
        };
        InboxList(call).Add(entry);
        return entry;
    }

    /// <summary>Orders a list newest delivery first; entries of one time keep their order.</summary>
    public static void NewestFirst(List<Inbox> entries)
    {
        var ordered = entries.OrderByDescending(e => e?.deliveredAt ?? long.MinValue).ToList();
        entries.Clear();
        entries.AddRange(ordered);
    }

    public static List<Inbox> InboxList(ApiCall call)
    {
        var game = call.Player.Game;
        game.inboxData ??= new InboxData();
        return game.inboxData.details ??= new List<Inbox>();
    }

    public static List<Inbox> HistoryList(ApiCall call)
    {
        var game = call.Player.Game;
        game.inboxHistoryData ??= new InboxHistoryData();
        return game.inboxHistoryData.histories ??= new List<Inbox>();
    }

    public static void OnLogin(ApiCall call)
    {
        var world = call.Server.World;
        EnsureTables(call);
        if (world.welcome.Count > 0 && Mark(call, "welcome"))
            foreach (var w in world.welcome)
                Deliver(call, w.type == 0 ? WelcomeEntryType : w.type, w.presentType, w.presentCode, w.presentCount, lang => w.message?.In(lang) ?? "");
        RefreshLoginBonuses(call, world);
        RefreshRequestEvent(call, world);
        RefreshVisitorEvent(call, world);
        RefreshDecoBonus(call, world);
        SocialRoutes.RefreshSocialRecords(call);
        SocialRoutes.DeliverLikeNotes(call);
    }

    static void RefreshLoginBonuses(ApiCall call, WorldEvents world)
    {
        var two = call.Player.Two;
        two.loginBonusData ??= new LoginBonusData();
        var held = (two.loginBonusData.loginBonuses ?? Array.Empty<LoginBonus>()).Where(b => b != null).ToDictionary(b => b.id);
        var running = new List<LoginBonus>();
        foreach (var c in world.LoginBonusesAt(call.Now).Where(c => c.endTime >= call.Now && c.days.Count > 0))
        {
            var bonus = held.TryGetValue(c.id, out var b) ? b : new LoginBonus { id = c.id };
            bonus.title = c.title?.In(Lang(call)) ?? "";
            bonus.imageID = c.imageID;
            bonus.startTime = c.startTime;
            bonus.endTime = c.endTime;
            bonus.loginBonusItems = c.days.Select((d, i) => new LoginBonusItem { count = i + 1, presentType = d.presentType, targetId = d.targetId, amount = d.amount }).ToArray();
            running.Add(bonus);
        }
        two.loginBonusData.loginBonuses = running.ToArray();
    }

    internal static void RefreshRequestEvent(ApiCall call, WorldEvents world)
    {
        var two = call.Player.Two;
        two.requestEventData ??= new RequestEventData();
        var def = world.RequestEventAt(call.Now);
        if (def == null || def.endTime < call.Now || def.requests.Count == 0)
        {
            two.requestEventData.requestEvent = null;
            return;
        }
        var ev = two.requestEventData.requestEvent;
        // a held event whose requests are not one per character in places 0..n-1 is dealt again
        bool dealtWell = ev?.orders != null && ev.orders.All(o => o != null)
                         && ev.orders.Select(o => o.charaId).Distinct().Count() == ev.orders.Count
                         && ev.orders.Select(o => o.index).SequenceEqual(Enumerable.Range(0, ev.orders.Count));
        if (ev != null && ev.id == def.id && !dealtWell)
        {
            var charas = RequestEventRules.StageCharacters(def.requests.Select(r => r.charaId), RequestOrderCount);
            ev.orders = charas.Select((c, i) => DrawRequest(call, def, c, i)).ToList();
        }
        if (ev == null || ev.id != def.id)
        {
            ev = new RequestEvent { id = def.id, status = new RequestEventStatus(), orders = new List<RequestEventOrder>() };
            // one request per character on the stage, the characters in the pool's order
            var charas = RequestEventRules.StageCharacters(def.requests.Select(r => r.charaId), RequestOrderCount);
            for (int i = 0; i < charas.Count; i++) ev.orders.Add(DrawRequest(call, def, charas[i], i));
            two.requestEventData.requestEvent = ev;
        }
        ev.name = def.name?.In(Lang(call)) ?? "";
        ev.startTime = def.startTime;
        ev.endTime = def.endTime;
        ev.bgImg = def.bgImg;
        ev.buttonImg = def.buttonImg;
        ev.talkImg = def.talkImg;
        ev.talkGroupId = def.talkGroupId;
        ev.status ??= new RequestEventStatus();
        ev.rewards = def.rewards.Select((r, i) => new RequestEventReward { index = i, point = r.point, presentType = r.presentType, targetId = r.targetId, amount = r.amount }).ToList();
    }

    /// <summary>A new request of a character for a place, drawn from that character's requests in the pool with the player's random source.</summary>
    public static RequestEventOrder DrawRequest(ApiCall call, WorldEvents.RequestEventDef def, int charaId, int index)
    {
        var own = def.requests.Where(q => q.charaId == charaId).ToList();
        if (own.Count == 0) throw Refuse.Rule("the request event has no request of character " + charaId);
        var r = own[call.Player.Random.Next(own.Count)];
        return new RequestEventOrder { index = index, charaId = r.charaId, itemId = r.itemId, itemAmount = r.itemAmount, xp = r.xp };
    }

    /// <summary>
    /// The decoration-bonus campaign that runs at the login becomes the player's record; it stays
    /// until the next login, also when it ends in between (the sync then reports its id, so
    /// nothing newer is fetched, and bonus claims after its end are refused).
    /// </summary>
    internal static void RefreshDecoBonus(ApiCall call, WorldEvents world)
    {
        var two = call.Player.Two;
        var (id, start, end, items) = world.decoBonus?.At(call.Now) ?? (0, 0, 0, new List<WorldEvents.DecoBonusEntry>());
        two.decoBonusData = new DecoBonusData
        {
            decoBonusBase = new DecoBonusBase { id = id, startTime = start, endTime = end },
            items = items.Select(i => new DecoBonusItem { decoId = i.decoId, ratio = i.ratio }).ToList(),
        };
    }

    static void RefreshVisitorEvent(ApiCall call, WorldEvents world)
    {
        var two = call.Player.Two;
        two.visitorEventData ??= new VisitorEventData();
        two.visitorEventData.status ??= new VisitorEventStatus();
        var def = world.VisitorEventAt(call.Now);
        var held = two.visitorEventData.visitorEvent;
        // an event the player held that has ended leaves its result in the player's history
        if (held != null && held.id != 0 && held.endTime > 0 && held.endTime < call.Now) RecordEventResult(call, held, two.visitorEventData.status.point);
        if (def == null)
        {
            two.visitorEventData.visitorEvent = new VisitorEvent();
            return;
        }
        if (held == null || held.id != def.id) two.visitorEventData.status = new VisitorEventStatus();
        two.visitorEventData.visitorEvent = VisitorEventOf(def, held?.id == def.id ? held.receivedRewards : null);
    }

    /// <summary>
    /// Writes the player's result of an ended visitor event once: the rank by the event's points
    /// (only a player who scored takes part); the latest result becomes the login record's entry.
    /// </summary>
    internal static void RecordEventResult(ApiCall call, VisitorEvent ended, long heldPoint)
    {
        var work = call.Player.Work;
        if (work.Scalar("SELECT 1 FROM event_results WHERE user_id = $u AND event_id = $e", ("$u", call.UserId), ("$e", ended.id)) != null) return;
        // the standing the rankings read, else the points the player's record holds for that event
        var saved = work.Scalar("SELECT point FROM visitor_points WHERE event_id = $e AND user_id = $u", ("$e", ended.id), ("$u", call.UserId));
        long p = saved != null ? Convert.ToInt64(saved) : heldPoint;
        if (p <= 0) return;
        int rank = Convert.ToInt32(work.Scalar("SELECT COUNT(*) FROM visitor_points WHERE event_id = $e AND point > $p", ("$e", ended.id), ("$p", p))) + 1;
        int trophy = TrophyOf(rank);
        work.Execute("INSERT OR IGNORE INTO event_results(user_id, event_id, kind, start_time, rank, trophy) VALUES($u, $e, $k, $s, $r, $t)",
            ("$u", call.UserId), ("$e", ended.id), ("$k", ended.type), ("$s", ended.startTime), ("$r", rank), ("$t", trophy));
        call.Player.Two.eventHistoryData = new EventHistoryData
        {
            eventHistory = new EventHistory { eventId = ended.type, startTime = ended.startTime, trophyId = trophy, type = ended.type, value = rank },
        };
    }

    /// <summary>The trophy a final rank wins: gold, silver and bronze for the first three, a medal for the top ten, none below.</summary>
    internal static int TrophyOf(int rank) => rank switch { 1 => 1, 2 => 2, 3 => 3, <= 10 and > 0 => 4, _ => 0 };

    /// <summary>A player's visitor-event results, newest first.</summary>
    internal static List<EventHistory> EventResults(ApiCall call, int userId)
    {
        var list = new List<EventHistory>();
        using var cmd = call.Player.Work.Command("SELECT kind, start_time, rank, trophy FROM event_results WHERE user_id = $u ORDER BY start_time DESC, event_id DESC", ("$u", userId));
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new EventHistory { eventId = r.GetInt32(0), startTime = r.GetInt64(1), value = r.GetInt32(2), trophyId = r.GetInt32(3), type = r.GetInt32(0) });
        return list;
    }

    /// <summary>The world's visitor event as a player sees it, with the rewards that player received.</summary>
    public static VisitorEvent VisitorEventOf(WorldEvents.VisitorEventDef def, List<int> received) => new()
    {
        id = def.id,
        type = def.type,
        startTime = def.startTime,
        endTime = def.endTime,
        aggregationCompleteTime = def.aggregationCompleteTime,
        resultAnnouncementEndTime = def.resultAnnouncementEndTime,
        bonusInfo = new BonusInfo { costumeA = def.bonusInfo.costumeA, costumeB = def.bonusInfo.costumeB, decoA = def.bonusInfo.decoA, decoB = def.bonusInfo.decoB },
        rewards = def.rewards.Select(r => new VisitorEventReward { no = r.no, point = r.point, presentType = r.presentType, targetId = r.targetId, amount = r.amount }).ToList(),
        receivedRewards = received ?? new List<int>(),
    };
}
