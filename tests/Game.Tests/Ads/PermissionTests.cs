/*
 * Runs the PermissionTool.RequestPermission coroutine to its end and checks which steps it takes
 * on the way to a granted permission. ScriptedJava stands in for the Java side: it answers from
 * queues and notes the steps, so a test fills the queues first and then calls Run. Run wraps the
 * coroutine and steps the headless driver until it finishes. The expected path is a check, then
 * rounds of dialog and request until granted, with a settings step inserted after a request that
 * answered request_fail.
 */
using System.Collections;
using Qz.Loader;
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Web;
using Velmor.Platform.Desktop;

namespace Velmor.Game.Tests.Ads;

public class PermissionTests
{
    /// <summary>A Java side for "Permission" and "Dialog" that answers from scripted queues and keeps what it was asked.</summary>
    sealed class ScriptedJava : IOndraJavaService
    {
        /// <summary>
        /// An empty queue falls back to "positive" for dialogs and "denied" for the rest, so a test
        /// needs to script only the answers it cares about.
        /// </summary>
        public readonly Queue<string> check = new(), request = new(), setting = new(), dialog = new();
        /// <summary>
        /// Sent along with check answers alone; null means no error.
        /// </summary>
        public string checkError;
        public readonly List<string> asked = new();
        public readonly List<IDictionary> dialogs = new();

        public ScriptedJava()
        {
            // Registers with the current entry, so the driver must be started before this object
            // is created.
            var side = DesktopOndraEntry.Current;
            side.RegisterService(PermissionTool.PermissionReceiver, this);
            side.RegisterService(PermissionTool.DialogReceiver, this);
        }

        public void OnRequest(DesktopOndraEntry side, DesktopOndraRequest r)
        {
            string step, answer, error = null;
            if (r.receiver == PermissionTool.DialogReceiver)
            {
                dialogs.Add(r.param);
                // The count is taken after adding, so the first dialog is named dialog1.
                step = "dialog" + dialogs.Count;
                answer = dialog.Count > 0 ? dialog.Dequeue() : "positive";
            }
            else
            {
                step = (string)r.param["action"];
                // An action other than check or request draws from the settings queue, but the raw
                // action name is still what gets recorded.
                var q = step switch { "check" => check, "request" => request, _ => setting };
                answer = q.Count > 0 ? q.Dequeue() : "denied";
                if (step == "check") error = checkError;
            }
            asked.Add(step);
            Assert.True(r.uiThread);
            // The answer goes out before OnRequest returns, matched by receiver and task id, so
            // the caller must cope with an immediate reply.
            side.Answer(r.receiver, r.taskId, new Dictionary<string, object> { ["result"] = answer }, error);
        }
    }

    /// <summary>
    /// The doubled backslashes put a literal backslash and letter into the message, as a settings
    /// text would hold them. RequestPermission has to turn them into a real line break and tab.
    /// </summary>
    static Dictionary<string, string> Doc(string message2 = "Please allow storage again.", string helpUrl = "https://help.example/permission") => new()
    {
        ["permission"] = "android.permission.WRITE_EXTERNAL_STORAGE",
        ["message"] = "We keep your farm\\non this device.\\tThanks",
        ["message2"] = message2,
        ["positive"] = "OK",
        ["neutral"] = "Help",
        ["help_url"] = helpUrl,
    };

    /// <summary>
    /// Returns false when the coroutine has not finished within maxFrames, so an endless asking
    /// loop fails the test instead of hanging it.
    /// </summary>
    static bool Run(HeadlessDriver driver, IDictionary<string, string> doc, int maxFrames = 60)
    {
        bool done = false;
        StaticRoutines.Start(Wrap(PermissionTool.RequestPermission(doc), () => done = true));
        return driver.StepUntil(() => done, maxFrames: maxFrames);
    }

    static IEnumerator Wrap(IEnumerator routine, Action end)
    {
        // The end callback runs after the inner routine has completed, which is what lets Run
        // notice the finish.
        yield return routine;
        end();
    }

    /// <summary>
    /// Third row traced: check is denied, dialog1, request gives request_fail, dialog2, setting
    /// gives request_fail, request gives request_fail, dialog3, setting is granted, request is
    /// granted. A granted settings answer is therefore still confirmed by a request. In the fourth
    /// row the second request answers plain denied, so dialog3 leads straight to a request with no
    /// settings step.
    /// </summary>
    [Theory]
    [InlineData("held", "granted", "", "", "", "check")]
    [InlineData("denied once, then allowed", "denied", "granted", "", "", "check dialog1 request")]
    [InlineData("denied for good, granted in the settings page", "denied", "request_fail request_fail granted", "request_fail granted", "",
        "check dialog1 request dialog2 setting request dialog3 setting request")]
    [InlineData("settings page answers something else", "denied", "request_fail denied granted", "cancelled", "",
        "check dialog1 request dialog2 setting request dialog3 request")]
    [InlineData("help pressed", "denied", "denied granted", "", "neutral positive", "check dialog1 request dialog2 request")]
    public void AsksUntilGranted(string _, string check, string requests, string settings, string dialogs, string expected)
    {
        using var driver = HeadlessDriver.Start();
        var java = new ScriptedJava();
        java.check.Enqueue(check);
        // Removing empty entries makes "" mean no scripted answers, rather than one empty answer.
        foreach (var a in requests.Split(' ', StringSplitOptions.RemoveEmptyEntries)) java.request.Enqueue(a);
        foreach (var a in settings.Split(' ', StringSplitOptions.RemoveEmptyEntries)) java.setting.Enqueue(a);
        foreach (var a in dialogs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) java.dialog.Enqueue(a);

        Assert.True(Run(driver, Doc()));
        Assert.Equal(expected, string.Join(' ', java.asked));
        // The "held" row opens no dialog, so there is nothing to inspect there.
        if (java.dialogs.Count > 0)
        {
            Assert.Equal("We keep your farm\non this device.\tThanks", java.dialogs[0]["message"]);
            Assert.Equal(new object[] { "OK", "Help", false }, new[] { java.dialogs[0]["positive"], java.dialogs[0]["neutral"], java.dialogs[0]["cancelable"] });
            Assert.All(java.dialogs.Skip(1), d => Assert.Equal("Please allow storage again.", d["message"]));
        }
    }

    [Fact]
    public void HelpPressed_OpensTheHelpAddress()
    {
        using var driver = HeadlessDriver.Start();
        var java = new ScriptedJava();
        java.check.Enqueue("denied");
        java.dialog.Enqueue("neutral");
        java.request.Enqueue("granted");
        // The list of opened addresses is static, so a unique address keeps another test's entry
        // from satisfying the check.
        var url = "https://help.example/permission/" + Guid.NewGuid().ToString("N");

        Assert.True(Run(driver, Doc(helpUrl: url)));
        Assert.Contains(url, SystemBrowser.Opened);
    }

    /// <summary>
    /// Null removes the key from the document and "" leaves it present but empty; both must fall
    /// back to the first message.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void WithoutASecondMessage_EveryDialogShowsTheFirst(string message2)
    {
        using var driver = HeadlessDriver.Start();
        var java = new ScriptedJava();
        java.check.Enqueue("denied");
        // One denied request is what forces a second dialog, the first place where message2 would
        // be shown.
        java.request.Enqueue("denied");
        java.request.Enqueue("granted");
        var doc = Doc(message2: message2);
        if (message2 == null) doc.Remove("message2");

        Assert.True(Run(driver, doc));
        Assert.Equal(2, java.dialogs.Count);
        Assert.All(java.dialogs, d => Assert.Equal("We keep your farm\non this device.\tThanks", d["message"]));
    }

    [Fact]
    public void AnErrorOnTheFirstCheck_EndsWithoutADialog()
    {
        using var driver = HeadlessDriver.Start();
        // The denied answer alone would open a dialog, so stopping after one step shows that the
        // error decides. Run still returns true: the routine ends normally.
        var java = new ScriptedJava { checkError = "activity not ready" };
        java.check.Enqueue("denied");
        Assert.True(Run(driver, Doc()));
        Assert.Equal(new[] { "check" }, java.asked);
    }

    [Fact]
    public void RequestMaps_AreSentInTheirOrder_AndTheChannelsAreMadeOnce()
    {
        using var driver = HeadlessDriver.Start();
        var java = new ScriptedJava();
        java.check.Enqueue("denied");
        java.request.Enqueue("request_fail");
        java.setting.Enqueue("granted");
        java.request.Enqueue("granted");
        Assert.True(Run(driver, Doc()));
        var channel = PermissionTool.permission;
        java.check.Enqueue("granted");
        Assert.True(Run(driver, Doc()));
        // The channel is a static field, and a second run must reuse the same object rather than
        // replace it.
        Assert.Same(channel, PermissionTool.permission);

        // The first run sends check, dialog, request, dialog, setting, request, so index 4 is the
        // settings step. The second run adds one more check.
        var sent = DesktopOndraEntry.Current.Requests;
        Assert.Equal("{\"action\":\"check\",\"permissions\":\"android.permission.WRITE_EXTERNAL_STORAGE\"}", sent[0].json);
        Assert.Equal("{\"message\":\"We keep your farm\\non this device.\\tThanks\",\"positive\":\"OK\",\"neutral\":\"Help\",\"cancelable\":false}", sent[1].json);
        Assert.Equal("{\"action\":\"request\",\"permissions\":\"android.permission.WRITE_EXTERNAL_STORAGE\"}", sent[2].json);
        Assert.Equal("{\"action\":\"setting\"}", sent[4].json);
        Assert.All(sent, r => Assert.True(r.taskId > 0));
    }

    [Theory]
    [InlineData("permission=android.permission.CAMERA\nmessage=Camera\\nplease", 1)]
    [InlineData("message=nothing to ask for", 0)]
    [InlineData("", 0)]
    public void OnTheDesktop_PermissionsAreGranted_AndADocumentWithoutOneAsksNothing(string text, int requests)
    {
        using var driver = HeadlessDriver.Start();
        // No ScriptedJava is created here, so the desktop's own service answers and grants at
        // once. Without a permission key the routine finishes without sending anything.
        Assert.True(Run(driver, PermissionTool.ReadDocument(text)));
        Assert.Equal(requests, DesktopOndraEntry.Current.Requests.Count(r => r.receiver == PermissionTool.PermissionReceiver));
        Assert.DoesNotContain(DesktopOndraEntry.Current.Requests, r => r.receiver == PermissionTool.DialogReceiver);
    }
}
