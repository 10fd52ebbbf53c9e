using System.Collections;
using System.Globalization;
using Qz.Mono;
using Qz.tool;
using Velmor.Platform;
using Debug = Qz.tool.Debug;
using EngineLog = Velmor.Engine.Log;

namespace Qz.Analytics;

/// <summary>
/// The publishing side's analytics dispatcher. A caller raises one event of <see cref="Event"/>
/// with a small parameter map; the map goes to every handler the plug-ins registered for that
/// event on the current board. <see cref="Create"/> makes a new board from the analytics
/// configuration (the loader passes the text of "config_analytics") and starts the crash
/// reporter; the other plug-ins are initialised by downloaded code with <see cref="broadcast"/>.
/// </summary>
/// <remarks>
/// Main thread only. The board and the map being broadcast are kept per engine world.
/// The dispatch log line masks user ids, account ids and credentials.
/// </remarks>
public static class QzAnalytics
{
    public const string Tag = "QzAnalytics";

    public enum Event
    {
        Start = 0,
        Pause = 1,
        Resume = 2,
        SignUp = 3,
        Login = 4,
        Logout = 5,
        TutorialBegin = 6,
        TutorialComplete = 7,
        LevelUp = 8,
        JoinGroup = 9,
        SelectContent = 10,
        Achievement = 11,
        Share = 12,
        Consume = 13,
        PurchaseStart = 14,
        PurchaseSucess = 15,
        PurchaseCancel = 16,
        LevelScore = 17,
        Log = 18,
        CreateRole = 19,
        SetRole = 20,
        Quit = 21,
        Attribution = 22,
        Custom = 23,
    }

    sealed class State
    {
        public EventBoardcast<Event, Action<Dictionary<string, object>>> broadcast;
        public Dictionary<string, object> curr_dic;
    }

    static State S => PerWorld<State>.Current;

    /// <summary>The event board; null before <see cref="Create"/>.</summary>
    public static EventBoardcast<Event, Action<Dictionary<string, object>>> broadcast => S.broadcast;

    /// <summary>The map of the event broadcast last (it stays set afterwards).</summary>
    public static Dictionary<string, object> curr_dic
    {
        get => S.curr_dic;
        set => S.curr_dic = value;
    }

    /// <summary>A new board (earlier registrations are dropped with the old one); the crash reporter starts when the text configures it.</summary>
    public static void Create(string text)
    {
        var board = new EventBoardcast<Event, Action<Dictionary<string, object>>>();
        S.broadcast = board;
        if (string.IsNullOrEmpty(text)) return;
        var read = Config.ReadText(text, false);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (read != null)
            foreach (var pair in read) map[pair.Key] = pair.Value;
        Bugly.Init(map, board);
        Debug.Log(" Bugly.Init(dictionary, broadcast);", Debug.tag_default);
    }

    /// <summary>Logs the event and hands <paramref name="dic"/> to its handlers, highest priority first. No board: it goes nowhere.</summary>
    public static void Analytics(Event evt, Dictionary<string, object> dic)
    {
        Debug.Log(() => string.Format(CultureInfo.InvariantCulture, "Analytics Evt={0}, dic={1}", evt,
            dic == null ? "" : CollectionTool.Print(AnalyticsLogMask.Map(dic))), Tag);
        var board = S.broadcast;
        if (board == null) return;
        board.Broadcast(evt, InvokeAction(dic));
    }

    /// <summary>
    /// Keeps <paramref name="dic"/> in <see cref="curr_dic"/> and returns the call of one handler
    /// with it. The call holds its own map, so an event raised by a handler does not change
    /// what the remaining handlers of the outer event receive; a failing handler is logged and
    /// the others still run.
    /// </summary>
    public static Action<Action<Dictionary<string, object>>> InvokeAction(Dictionary<string, object> dic)
    {
        S.curr_dic = dic;
        return handler => Call(handler, dic);
    }

    /// <summary>Calls a handler with <see cref="curr_dic"/>.</summary>
    public static void InvokeAction2(Action<Dictionary<string, object>> handler) => Call(handler, S.curr_dic);

    static void Call(Action<Dictionary<string, object>> handler, Dictionary<string, object> dic)
    {
        if (handler == null) return;
        try
        {
            handler(dic);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Pause, Resume and Quit raise their events without a map; other statuses are ignored.</summary>
    public static void OnLifeCycle(LifecycleManager.Status obj)
    {
        switch (obj)
        {
            case LifecycleManager.Status.Pause:
                Analytics(Event.Pause, null);
                break;
            case LifecycleManager.Status.Resume:
                Analytics(Event.Resume, null);
                break;
            case LifecycleManager.Status.Quit:
                Analytics(Event.Quit, null);
                break;
        }
    }

    /// <summary>Gives the crash reporter <paramref name="func"/> as the source of extra text for its log reports.</summary>
    public static void RegistErrorHandler(Func<string> func) => CrashReporter.Current.SetLogCallback(func);

    public static void RemoveErrorHandler() => CrashReporter.Current.SetLogCallback(null);

    // ---- raising operations ----

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    static float Units(int hundredths) => hundredths * 0.01f;

    public static void SignUp(string method, string server_id, string server_name) =>
        Analytics(Event.SignUp, new Dictionary<string, object> { ["method"] = method, ["server_id"] = server_id, ["server_name"] = server_name });

    public static void Login(string user_id) =>
        Analytics(Event.Login, new Dictionary<string, object> { ["user_id"] = user_id });

    public static void TutorialBegin() => Analytics(Event.TutorialBegin, null);

    public static void TutorialComplete() => Analytics(Event.TutorialComplete, null);

    public static void LevelUp(string user_id, int level) =>
        Analytics(Event.LevelUp, new Dictionary<string, object> { ["level"] = Dec(level), ["user_id"] = user_id });

    public static void JoinGroup(string group_id) =>
        Analytics(Event.JoinGroup, new Dictionary<string, object> { ["group"] = group_id });

    public static void SelectContent(string content_type, string content_id) =>
        Analytics(Event.SelectContent, new Dictionary<string, object> { ["content_type"] = content_type, ["content_id"] = content_id });

    public static void Achievement(string achievement_id) =>
        Analytics(Event.Achievement, new Dictionary<string, object> { ["achievement_id"] = achievement_id });

    public static void Share(string share_id) =>
        Analytics(Event.Share, new Dictionary<string, object> { ["share_id"] = share_id });

    public static void Consume(int amount, string item_type, string item_id) =>
        Analytics(Event.Consume, new Dictionary<string, object> { ["amount"] = amount, ["item_type"] = item_type, ["item_id"] = item_id });

    /// <summary>Amounts are in hundredths of the currency unit and reported in units (250 becomes 2.5).</summary>
    public static void PurchaseStart(int amount, string product_type, string product_id, string currency) =>
        Analytics(Event.PurchaseStart, new Dictionary<string, object>
        {
            ["amount"] = Units(amount), ["product_type"] = product_type, ["product_id"] = product_id, ["currency"] = currency,
        });

    public static void PurchaseSucess(int amount, string product_type, string product_id, string currency, string purchase_info, int purchase_num) =>
        Analytics(Event.PurchaseSucess, new Dictionary<string, object>
        {
            ["amount"] = Units(amount), ["product_type"] = product_type, ["product_id"] = product_id, ["currency"] = currency,
            ["purchase_info"] = purchase_info, ["purchase_num"] = purchase_num,
        });

    public static void PurchaseCancel(int amount, string product_type, string product_id, string currency, string purchase_id) =>
        Analytics(Event.PurchaseCancel, new Dictionary<string, object>
        {
            ["amount"] = Units(amount), ["product_type"] = product_type, ["product_id"] = product_id, ["currency"] = currency,
            ["purchase_info"] = purchase_id,
        });

    public static void LevelScore(string user_id, string level_id, string level_type, int score, int score_max) =>
        Analytics(Event.LevelScore, new Dictionary<string, object>
        {
            ["level_id"] = level_id, ["level_type"] = level_type, ["user_id"] = user_id, ["score"] = score, ["score_max"] = score_max,
        });

    public static void Log(string evt) =>
        Analytics(Event.Log, new Dictionary<string, object> { ["event"] = evt });

    public static void CreateRole(string user_id, string user_name, int level, string zone_id, string zone_name) =>
        Analytics(Event.CreateRole, Role(user_id, user_name, level, zone_id, zone_name));

    public static void SetRole(string user_id, string user_name, int level, string zone_id, string zone_name) =>
        Analytics(Event.SetRole, Role(user_id, user_name, level, zone_id, zone_name));

    static Dictionary<string, object> Role(string user_id, string user_name, int level, string zone_id, string zone_name) => new()
    {
        ["user_id"] = user_id, ["user_name"] = user_name, ["level"] = Dec(level), ["zone_id"] = zone_id, ["zone_name"] = zone_name,
    };

    public static void Attribution(int value) =>
        Analytics(Event.Attribution, new Dictionary<string, object> { ["value"] = value });
}

/// <summary>Copies of analytics maps fit for the log: ids of players and accounts and credentials show as "***".</summary>
internal static class AnalyticsLogMask
{
    public const string Mask = "***";

    static readonly string[] PersonalKeys = { "user_id", "account", "session", "uuid", "user_name" };

    public static bool IsPersonalKey(string key)
    {
        if (key == null) return false;
        if (Qz.sdk.SdkLogMask.IsSensitiveKey(key)) return true;
        foreach (var k in PersonalKeys)
            if (key.IndexOf(k, StringComparison.OrdinalIgnoreCase) >= 0) return true;
        return false;
    }

    public static Dictionary<string, object> Map(IDictionary dic)
    {
        var copy = new Dictionary<string, object>();
        if (dic == null) return copy;
        foreach (DictionaryEntry e in dic)
        {
            var key = TextForm.Of(e.Key) ?? "";
            copy[key] = e.Value != null && IsPersonalKey(key) ? Mask : e.Value;
        }
        return copy;
    }
}
