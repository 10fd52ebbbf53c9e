using System.Collections;
using System.Globalization;
using Qz.Ondra;
using Qz.tool;
using Velmor.Platform;
using Velmor.UserData;
using EngineLog = Velmor.Engine.Log;

namespace Qz.Analytics;

using Board = EventBoardcast<QzAnalytics.Event, Action<Dictionary<string, object>>>;

/// <summary>The crash-report plug-in, started by <see cref="QzAnalytics.Create"/> from the analytics configuration.</summary>
public static class Bugly
{
    public const string KeyAppId = "bugly_app_id_andorid";
    public const string KeyReportLevel = "bugly_report_level";

    /// <summary>Starts the crash reporter when the configuration names an application id, and follows logins with their user id.</summary>
    public static void Init(Dictionary<string, string> dictionary, Board broadcast)
    {
        string id = null;
        dictionary?.TryGetValue(KeyAppId, out id);
        // the id is the service's public application id, not a credential
        EngineLog.Info("buglyAppID =" + id);
        if (string.IsNullOrEmpty(id)) return;
        var reporter = CrashReporter.Current;
        reporter.ConfigDebugMode(false);
        reporter.InitCrashReport(id);
        reporter.ConfigAutoReportLogLevel(ReportLevel(dictionary));
        reporter.EnableExceptionHandler();
        broadcast?.RegistDelegate(QzAnalytics.Event.Login, OnLogin, 0);
        EngineLog.Info("buglyInit");
    }

    /// <summary>The configured automatic report level; 0 when absent, and 0 with a warning when it does not read.</summary>
    static CrashLogSeverity ReportLevel(Dictionary<string, string> dictionary)
    {
        if (dictionary == null || !dictionary.TryGetValue(KeyReportLevel, out var text) || string.IsNullOrEmpty(text)) return 0;
        try
        {
            var level = SerializeStrategy.Serialize<CrashLogSeverity>(text.Trim());
            if (Enum.IsDefined(level)) return level;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException or InvalidCastException)
        {
        }
        EngineLog.Warning("analytics configuration: \"" + KeyReportLevel + "\" = \"" + text + "\" is not a report level, 0 is used");
        return 0;
    }

    public static void OnLogin(Dictionary<string, object> obj)
    {
        var user_id = CollectionTool.GetValue<string>(obj, "user_id");
        if (!string.IsNullOrEmpty(user_id)) CrashReporter.Current.SetUserId(user_id);
    }
}

/// <summary>Forwards role and level events to the publisher's native SDK on the channel "VyAnalytics".</summary>
public static class VyAnalytics
{
    public const string Receiver = "VyAnalytics";

    sealed class State
    {
        public CommonOndraHandle handle;
    }

    /// <summary>The channel, made and registered with the bridge at its first use (per engine world).</summary>
    public static CommonOndraHandle handle
    {
        get
        {
            var s = PerWorld<State>.Current;
            return s.handle ??= new CommonOndraHandle(Receiver, null);
        }
    }

    public static void Init(Dictionary<string, string> dic, Board broadcast)
    {
        _ = handle;
        if (broadcast == null) return;
        broadcast.RegistDelegate(QzAnalytics.Event.CreateRole, OnCreateRole, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.SetRole, OnSetRole, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.Login, OnLogin, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.SignUp, OnSignUp, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.SelectContent, OnSelectContent, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.Share, OnShare, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.Consume, OnConsume, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.TutorialBegin, OnTutorialBegin, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.TutorialComplete, OnTutorialComplete, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.Achievement, OnAchievement, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.JoinGroup, OnJoinGroup, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.LevelUp, OnLevelUp, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.LevelScore, OnScore, 0);
        broadcast.RegistDelegate(QzAnalytics.Event.PurchaseSucess, OnPurchase, 0);
    }

    /// <summary>Sends {"event": name, "param": the event's map} without waiting.</summary>
    public static void LogEvent(string name, Dictionary<string, object> param)
    {
        var map = new Dictionary<string, object> { ["event"] = name, ["param"] = param };
        handle.Request(map, true);
    }

    public static void OnCreateRole(Dictionary<string, object> dic) => LogEvent("CreateRole", dic);

    public static void OnSetRole(Dictionary<string, object> dic) => LogEvent("SetRole", dic);

    public static void OnLevelUp(Dictionary<string, object> dic) => LogEvent("LevelUp", dic);

    public static void OnLogin(Dictionary<string, object> dic) { }

    public static void OnSignUp(Dictionary<string, object> dic) { }

    public static void OnSelectContent(Dictionary<string, object> dic) { }

    public static void OnShare(Dictionary<string, object> dic) { }

    public static void OnConsume(Dictionary<string, object> dic) { }

    public static void OnTutorialBegin(Dictionary<string, object> dic) { }

    public static void OnTutorialComplete(Dictionary<string, object> dic) { }

    public static void OnAchievement(Dictionary<string, object> dic) { }

    public static void OnJoinGroup(Dictionary<string, object> dic) { }

    public static void OnScore(Dictionary<string, object> dic) { }

    public static void OnPurchase(Dictionary<string, object> dic) { }
}

/// <summary>Requests of the publisher's common tracking API on the channel "VYCommon", called directly.</summary>
public static class PluginCommon
{
    public const string Receiver = "VYCommon";

    sealed class State
    {
        public CommonOndraHandle handle;
    }

    /// <summary>The channel, made and registered with the bridge at its first use (per engine world).</summary>
    public static CommonOndraHandle handle
    {
        get
        {
            var s = PerWorld<State>.Current;
            return s.handle ??= new CommonOndraHandle(Receiver, null);
        }
    }

    /// <summary>Opens the customer service page for the local user; the two arguments are not sent.</summary>
    public static void OpenCommon(string name, Action<IDictionary> listener)
    {
        var map = new Dictionary<string, object>
        {
            ["event"] = "callCommonApi",
            ["apiName"] = "customerService",
            ["gameRoleId"] = LocalSaveDataService.userId.ToString(CultureInfo.InvariantCulture),
            ["gameVersion"] = "1.0.0",
        };
        handle.Request(map, true);
    }

    public static void UploadRegistrationEvent(string account) => Submit("submitReg", account ?? "");

    public static void UploadLoginEvent(string account) => Submit("submitLogin", account ?? "");

    public static void UploadCustomEvent(int @event) => Submit("submitEvent", "event_" + @event.ToString(CultureInfo.InvariantCulture));

    static void Submit(string evt, string value)
    {
        var map = new Dictionary<string, object> { ["event"] = evt, ["value"] = value };
        handle.Request(map, true);
    }
}

public static class PluginAppsFlyer
{
    public static void Init(Dictionary<string, string> dic, Board broadcast) { }
}

public static class PluginFacebook
{
    public static void Init(Dictionary<string, string> dic, Board broadcast) { }
}

public static class PluginFirebase
{
    /// <summary>Records that the notification token arrived (empty) in the data set "default".</summary>
    public static void Init(Dictionary<string, string> dic, Board broadcast)
    {
        DataManager.Set("notification_token", "", "default");
        DataManager.Set("notification_token_received", true, "default");
    }
}
