/*
 * Exercises the static QzAnalytics event board and the plug-ins that hang on it, using a headless
 * desktop run. A test starts a HeadlessDriver, builds the board with QzAnalytics.Create and a
 * settings text, attaches handlers or plug-ins to QzAnalytics.broadcast, and then raises events
 * through the static methods. Results are read from the desktop crash reporter, from the requests
 * kept by DesktopOndraEntry.Current, or from the list that Listen fills. The order matters: before
 * Create there is no board to attach to, and a later Create discards what was attached. The log
 * class at the end checks the written log lines instead, including that ids and credentials stay
 * out of them.
 */
using Qz.Analytics;
using Qz.Mono;
using Qz.tool;
using Velmor.Engine;
using Velmor.Game.Tests.Framework;
using Velmor.Platform;
using Velmor.Platform.Desktop;
using Velmor.UserData;
using Debug = Qz.tool.Debug;

namespace Velmor.Game.Tests.Ads;

public class AnalyticsTests
{
    /// <summary>Every event that reaches the board, with its map.</summary>
    static List<(QzAnalytics.Event evt, Dictionary<string, object> map)> Listen(params QzAnalytics.Event[] events)
    {
        // The list is returned empty and filled later by the handlers, so call this after Create,
        // when broadcast is no longer null, and before raising the events under test.
        var seen = new List<(QzAnalytics.Event, Dictionary<string, object>)>();
        // Without arguments it listens to all values of the enum, so a test can also prove that
        // nothing else was raised.
        foreach (var e in events.Length > 0 ? events : Enum.GetValues<QzAnalytics.Event>())
        {
            var k = e;
            // A handler receives just the map, so the closure has to remember which event it was
            // registered for.
            QzAnalytics.broadcast.RegistDelegate(k, m => seen.Add((k, m)), 0);
        }
        return seen;
    }

    /// <summary>
    /// The cast holds while the desktop's own service is registered under this receiver name. The
    /// same object also records what PluginCommon sends, which the PluginCommon test relies on.
    /// </summary>
    static DesktopAnalyticsService AnalyticsSide() =>
        (DesktopAnalyticsService)DesktopOndraEntry.Current.GetService(VyAnalytics.Receiver);

    /// <summary>
    /// ToList takes a snapshot, so requests made after this call are missing from it. Call it once
    /// the events have been raised.
    /// </summary>
    static List<DesktopOndraRequest> Sent(string receiver) =>
        DesktopOndraEntry.Current.Requests.Where(r => r.receiver == receiver).ToList();

    [Fact]
    public void BeforeCreate_EventsGoNowhere_AndAnEmptyConfigurationGivesABoardWithoutHandlers()
    {
        using var driver = HeadlessDriver.Start();
        // The board is static, so this assertion depends on the freshly started driver leaving it
        // null. The Login that follows must simply return without throwing.
        Assert.Null(QzAnalytics.broadcast);
        QzAnalytics.Login("42");

        QzAnalytics.Create("");
        Assert.NotNull(QzAnalytics.broadcast);
        QzAnalytics.Login("42");
        // A null delegate means nobody subscribed to Login: with no id configured, Create attaches
        // no crash reporter handler.
        Assert.Null(QzAnalytics.broadcast.GetDelegate(QzAnalytics.Event.Login));
        Assert.False(((DesktopCrashReporter)CrashReporter.Current).Started);
        Assert.Empty(DesktopOndraEntry.Current.Requests);
        // The current values are stored even though no handler listens, so they do not depend on a
        // plug-in being present.
        Assert.Equal("42", QzAnalytics.curr_dic["user_id"]);
    }

    /// <summary>
    /// The level may be a number or an enum name: 3 gives LogWarning and LogError gives itself. An
    /// unknown name (loud), an undefined number (99) and a missing key fall back to Log. The last
    /// row also shows that blanks around the equals sign are trimmed from key and value.
    /// </summary>
    [Theory]
    [InlineData("bugly_app_id_andorid=ab12cd\nbugly_report_level=3", CrashLogSeverity.LogWarning)]
    [InlineData("bugly_app_id_andorid=ab12cd\nbugly_report_level=LogError", CrashLogSeverity.LogError)]
    [InlineData("bugly_app_id_andorid=ab12cd\nbugly_report_level=loud", CrashLogSeverity.Log)]
    [InlineData("bugly_app_id_andorid=ab12cd\nbugly_report_level=99", CrashLogSeverity.Log)]
    [InlineData("bugly_app_id_andorid = ab12cd", CrashLogSeverity.Log)]
    public void ConfiguredId_StartsTheCrashReporter_AndLoginsSetItsUserId(string config, CrashLogSeverity level)
    {
        using var driver = HeadlessDriver.Start();
        QzAnalytics.Create(config);
        var reporter = (DesktopCrashReporter)CrashReporter.Current;

        // The tuple reads: started once, the configured id, the parsed level, exception handler
        // on, debug mode off.
        Assert.Equal((1, "ab12cd", level, true, false), (reporter.starts, reporter.appId, reporter.autoReportLevel, reporter.exceptionHandler, reporter.debugMode));
        // An empty id is ignored rather than stored, so userId stays null until the first real
        // login.
        QzAnalytics.Login("");
        Assert.Null(reporter.userId);
        QzAnalytics.Login("7001");
        Assert.Equal("7001", reporter.userId);

        QzAnalytics.RegistErrorHandler(() => "scene=farm");
        // The registered function is kept and called on demand; removing the handler sets it back
        // to null.
        Assert.Equal("scene=farm", reporter.logSource());
        QzAnalytics.RemoveErrorHandler();
        Assert.Null(reporter.logSource);
    }

    /// <summary>
    /// The rows cover a missing id, an empty id, an id placed after the point where reading stops,
    /// and text without any key. None of them may throw.
    /// </summary>
    [Theory]
    [InlineData("bugly_report_level=3")]
    [InlineData("bugly_app_id_andorid=\nbugly_report_level=3")]
    [InlineData("\nbugly_app_id_andorid=ab12cd")] // reading stops at the first empty line
    [InlineData("not a settings text at all")]
    public void WithoutAnId_TheCrashReporterStaysOff(string config)
    {
        using var driver = HeadlessDriver.Start();
        QzAnalytics.Create(config);
        Assert.False(((DesktopCrashReporter)CrashReporter.Current).Started);
        // With the reporter off, its Login handler must be absent too, not merely idle.
        Assert.Null(QzAnalytics.broadcast.GetDelegate(QzAnalytics.Event.Login));
    }

    [Fact]
    public void ANewBoard_DropsThePlugInsOfTheOldOne_AndASecondIdStartsTheReporterAgain()
    {
        using var driver = HeadlessDriver.Start();
        QzAnalytics.Create("bugly_app_id_andorid=first");
        VyAnalytics.Init(null, QzAnalytics.broadcast);
        // The second Create swaps in a new board. VyAnalytics is still attached to the first one,
        // so the SetRole below does not reach it and no request is sent. Code that recreates the
        // board has to call Init again.
        QzAnalytics.Create("bugly_app_id_andorid=second");
        QzAnalytics.SetRole("1", "Mira", 3, "z1", "Zone");

        var reporter = (DesktopCrashReporter)CrashReporter.Current;
        // The count goes up across boards because the reporter outlives them: first gives one
        // start, second gives two and replaces the id.
        Assert.Equal((2, "second"), (reporter.starts, reporter.appId));
        Assert.Empty(Sent(VyAnalytics.Receiver));
    }

    [Fact]
    public void VyAnalytics_ForwardsRolesAndLevels_FireAndForget_AndNothingElse()
    {
        using var driver = HeadlessDriver.Start();
        QzAnalytics.Create("");
        // Init needs the board that Create just made, so these two calls cannot be swapped.
        VyAnalytics.Init(new Dictionary<string, string>(), QzAnalytics.broadcast);

        QzAnalytics.SetRole("1001", "Mira", 12, "3", "Hollow");
        QzAnalytics.CreateRole("1001", "Mira", 1, "3", "Hollow");
        QzAnalytics.LevelUp("1001", 7);
        // These last four calls raise events VyAnalytics does not forward; the exact list of three
        // names below proves they produced no request.
        QzAnalytics.Login("1001");
        QzAnalytics.SignUp("mail", "3", "Hollow");
        QzAnalytics.PurchaseSucess(250, "jewel", "jewel_100", "TWD", "order-9", 1);
        QzAnalytics.TutorialBegin();

        var sent = Sent(VyAnalytics.Receiver);
        Assert.True(DesktopOndraEntry.Current.IsRegistered(VyAnalytics.Receiver));
        Assert.Equal(new[] { "SetRole", "CreateRole", "LevelUp" }, sent.Select(r => (string)r.param["event"]));
        // Task id -1 goes with a request that waits for no answer, unlike the permission requests,
        // whose ids are above zero.
        Assert.All(sent, r => Assert.Equal((-1, true), (r.taskId, r.uiThread)));
        // Numbers travel as text: level 12 is sent as "12". The comparison is on the whole string,
        // so key order matters as well.
        Assert.Equal(
            "{\"event\":\"SetRole\",\"param\":{\"user_id\":\"1001\",\"user_name\":\"Mira\",\"level\":\"12\",\"zone_id\":\"3\",\"zone_name\":\"Hollow\"}}",
            sent[0].json);
        // The level is written before the user id, although LevelUp takes them the other way
        // round.
        Assert.Equal("{\"event\":\"LevelUp\",\"param\":{\"level\":\"7\",\"user_id\":\"1001\"}}", sent[2].json);

        // the desktop side keeps the event names, never the player's id or name
        var records = AnalyticsSide().Records;
        Assert.Equal(new[] { "SetRole", "CreateRole", "LevelUp" }, records.Select(r => r.name));
        // The event's own values sit one map deeper, under "param". Id and name are masked there
        // while the level stays readable.
        var role = (IReadOnlyDictionary<string, object>)records[0].param["param"];
        Assert.Equal(("***", "***", "12"), (role["user_id"], role["user_name"], role["level"]));
    }

    [Fact]
    public void Maps_CarryTheirValueKinds_AmountsInUnits()
    {
        using var driver = HeadlessDriver.Start();
        QzAnalytics.Create("");
        // Handlers run during the raising call, so seen[n] belongs to the n-th call below,
        // counting from zero.
        var seen = Listen();

        QzAnalytics.PurchaseStart(199, "jewel", "jewel_100", "TWD");
        QzAnalytics.Consume(199, "jewel", "speed");
        QzAnalytics.PurchaseCancel(250, "jewel", "jewel_100", "TWD", "order-3");
        QzAnalytics.PurchaseSucess(250, "jewel", "jewel_100", "TWD", "order-4", 2);
        QzAnalytics.LevelScore("5", "L1", "farm", 30, 90);
        QzAnalytics.JoinGroup(null);
        QzAnalytics.Attribution(4);
        QzAnalytics.TutorialComplete();

        // Purchase amounts come in as hundredths and are raised as float units: 199 becomes 1.99
        // and 250 becomes 2.5. Consume on the next line keeps the plain int 199.
        Assert.Equal(1.99f, Assert.IsType<float>(seen[0].map["amount"]));
        Assert.Equal(199, Assert.IsType<int>(seen[1].map["amount"]));
        // Values and keys are compared in the order they were added to the map, so reordering the
        // additions breaks these checks.
        Assert.Equal(new object[] { 2.5f, "jewel", "jewel_100", "TWD", "order-3" }, seen[2].map.Values);
        Assert.Equal(new[] { "amount", "product_type", "product_id", "currency", "purchase_info", "purchase_num" }, seen[3].map.Keys);
        Assert.Equal(2, seen[3].map["purchase_num"]);
        Assert.Equal(new[] { "level_id", "level_type", "user_id", "score", "score_max" }, seen[4].map.Keys);
        // A null argument still produces its key with a null value; the key is not dropped.
        Assert.True(seen[5].map.ContainsKey("group") && seen[5].map["group"] == null);
        Assert.Equal(4, seen[6].map["value"]);
        // An event without data passes a null map, so handlers must not read the map unchecked.
        Assert.Equal((QzAnalytics.Event.TutorialComplete, (Dictionary<string, object>)null), seen[7]);
    }

    /// <summary>
    /// A null expected event marks a status that must raise nothing at all.
    /// </summary>
    [Theory]
    [InlineData(LifecycleManager.Status.Pause, QzAnalytics.Event.Pause)]
    [InlineData(LifecycleManager.Status.Resume, QzAnalytics.Event.Resume)]
    [InlineData(LifecycleManager.Status.Quit, QzAnalytics.Event.Quit)]
    [InlineData(LifecycleManager.Status.FocusOn, null)]
    [InlineData(LifecycleManager.Status.FocusOff, null)]
    [InlineData(LifecycleManager.Status.BecameInvisible, null)]
    public void Lifecycle_RaisesPauseResumeAndQuitOnly_WithoutAMap(LifecycleManager.Status status, QzAnalytics.Event? expected)
    {
        using var driver = HeadlessDriver.Start();
        QzAnalytics.Create("");
        var seen = Listen();
        QzAnalytics.OnLifeCycle(status);
        if (expected == null) Assert.Empty(seen);
        else Assert.Equal((expected.Value, (Dictionary<string, object>)null), Assert.Single(seen));
    }

    [Fact]
    public void AFailingHandler_OrAnEventRaisedInsideOne_DoesNotSpoilTheOthers()
    {
        using var driver = HeadlessDriver.Start();
        QzAnalytics.Create("");
        var got = new List<string>();
        QzAnalytics.broadcast.RegistDelegate(QzAnalytics.Event.Share, m =>
        {
            // Achievement has no handler on this board; the call is here to raise one event while
            // another is still being dispatched.
            QzAnalytics.Achievement("inner");
            throw new InvalidOperationException("plug-in fault");
        }, 5);
        QzAnalytics.broadcast.RegistDelegate(QzAnalytics.Event.Share, m => got.Add((string)m["share_id"]), 0);

        // The exception must not escape from Share, or the test would end here, and the other
        // handler must still receive "outer".
        QzAnalytics.Share("outer");
        Assert.Equal(new[] { "outer" }, got);
    }

    [Fact]
    public void PluginCommon_SendsItsFourRequests()
    {
        using var driver = HeadlessDriver.Start();
        // The number 12 is sent as "event_12", and the null on the next line is sent as an empty
        // string.
        PluginCommon.UploadCustomEvent(12);
        PluginCommon.UploadRegistrationEvent(null);
        PluginCommon.UploadLoginEvent("acc-77");
        PluginCommon.OpenCommon("help", null);

        var sent = Sent(PluginCommon.Receiver);
        Assert.Equal("{\"event\":\"submitEvent\",\"value\":\"event_12\"}", sent[0].json);
        Assert.Equal("{\"event\":\"submitReg\",\"value\":\"\"}", sent[1].json);
        Assert.Equal("{\"event\":\"submitLogin\",\"value\":\"acc-77\"}", sent[2].json);
        var open = sent[3].param;
        // The role id comes from the local save data, not from an argument of OpenCommon.
        Assert.Equal(new object[] { "callCommonApi", "customerService", LocalSaveDataService.userId.ToString(), "1.0.0" },
            new[] { open["event"], open["apiName"], open["gameRoleId"], open["gameVersion"] });

        var records = AnalyticsSide().Records;
        // Masking depends on the event: the login value is hidden, while the custom event's value
        // stays readable below.
        Assert.Equal("***", records[2].param["value"]);
        Assert.Equal("***", records[3].param["gameRoleId"]);
        Assert.Equal("event_12", records[0].param["value"]);
    }

    [Fact]
    public void Firebase_RecordsAnEmptyNotificationToken()
    {
        using var driver = HeadlessDriver.Start();
        // All three Init calls must accept null for both arguments. For the latter two, not
        // throwing is the whole check.
        PluginFirebase.Init(null, null);
        PluginAppsFlyer.Init(null, null);
        PluginFacebook.Init(null, null);
        // The token is stored as an empty string, yet the received flag is true, so code waiting
        // on the flag can go on.
        Assert.Equal("", DataManager.Get("notification_token", "default"));
        Assert.Equal(true, DataManager.Get("notification_token_received", "default"));
    }
}

/// <summary>
/// Sharing a collection keeps xUnit from running this class in parallel with others in it, which
/// matters because the log tags are static.
/// </summary>
[Collection(TaggedLogCollection.Name)]
public class AnalyticsLogTests
{
    [Fact]
    public void TheDispatchLine_NamesTheEvent_ButMasksIdsAndCredentials()
    {
        using var log = new TaggedLogScope();
        // The tags are switched on before the board exists, so lines written while it is being
        // created can be captured too.
        Debug.SetTags(new[] { QzAnalytics.Tag, Debug.tag_default, "OndraInteraction" }, true);
        using var driver = HeadlessDriver.Start();
        QzAnalytics.Create("bugly_app_id_andorid=ab12cd");
        VyAnalytics.Init(null, QzAnalytics.broadcast);

        QzAnalytics.Login("user-90817");
        QzAnalytics.SetRole("user-90817", "Mira Quell", 4, "2", "Hollow");
        // The keys session_key and token hold credentials that must be masked, while n is an
        // ordinary value.
        QzAnalytics.Analytics(QzAnalytics.Event.Custom, new Dictionary<string, object> { ["session_key"] = "sk-5521", ["token"] = "tk-9931", ["n"] = 3 });
        PluginCommon.UploadLoginEvent("acc-44120");
        driver.Step(2, 0.02f);

        string[] lines;
        // The texts are copied under the list's lock, so a line added by another thread cannot
        // disturb the enumeration.
        lock (log.Lines) lines = log.Lines.Select(l => l.text).ToArray();
        Assert.Contains(lines, l => l.Contains("Analytics Evt=Login"));
        Assert.Contains(lines, l => l.Contains("Analytics Evt=Custom") && l.Contains("***"));
        Assert.Contains(lines, l => l.Contains("buglyInit"));
        Assert.Contains(lines, l => l.Contains(" Bugly.Init(dictionary, broadcast);"));
        // The search covers all captured lines, not just the dispatch lines, so a value leaking
        // through a request line fails as well.
        foreach (var secret in new[] { "user-90817", "Mira Quell", "sk-5521", "tk-9931", "acc-44120" })
            Assert.DoesNotContain(lines, l => l.Contains(secret));
    }
}
