/*
 * Checks what ApiResponseError.Create makes of a finished call: which message key, which address
 * to open, and what happens to the rest of the queue. Each test builds a NetHarness, scripts the
 * loopback server's reply, queues calls on the manager and steps frames until the call under test
 * stops waiting. Only then is the error created, because Create reads the call's outcome and, when
 * it finds an error, also clears the manager. The later tests follow such errors on into the popup
 * dialogs and back to the title scene. Settings made by a test must come after the harness, whose
 * constructor resets the shared versions, redirect address and switches.
 */
using Velmor.Master;
using Qz.tool;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.Game.Tests.Net;

[Collection(NetworkCollection.Name)]
public class ErrorMappingTests
{
    const string MaintenanceUrl = "https://maintenance.example/notice";
    const string SettingsStoreUrl = "https://store.example/from-settings";

    /// <summary>
    /// Builds one scripted reply from a table row. A zero error code or version leaves its header
    /// out altogether, so an announced "6/0" sends a master version of 6 and no asset version at
    /// all.
    /// </summary>
    static LoopbackServer.Reply Answer(int status, int errorCode, string body, int masterVersion, int assetVersion)
    {
        var reply = new LoopbackServer.Reply { Status = status };
        if (errorCode != 0) reply.Headers["x-vora-error-code"] = errorCode.ToString();
        if (masterVersion != 0) reply.Headers["x-vora-master-json-version"] = masterVersion.ToString();
        if (assetVersion != 0) reply.Headers["x-vora-asset-bundle-version"] = assetVersion.ToString();
        switch (body)
        {
            case "ok": reply.Json = "{\"session\":null}"; break;
            case "error": reply.Json = "{\"message\":\"refused\"}"; break;
            // Raw bytes bypass the server's compression and enciphering, so the client receives a
            // 200 it cannot read. That separates a parse error from an error status.
            case "damaged": reply.RawBody = new byte[] { 0x13, 0x37, 0x00, 0xff, 0x42 }; break;
            // Maintenance notices travel as plain text, so the reply must turn off the enciphering
            // that the server applies to JSON by default.
            case "maintenance": reply.Json = "{\"maintenanceUrl\":\"" + MaintenanceUrl + "\",\"firstRelease\":false}"; reply.Plain = true; break;
            case "first-release": reply.Json = "{\"maintenanceUrl\":\"" + MaintenanceUrl + "\",\"firstRelease\":true}"; reply.Plain = true; break;
            // The "empty" rows land here. Json has to be nulled explicitly, since a new Reply
            // carries a session body by default and would otherwise send it.
            default: reply.Json = null; break;
        }
        return reply;
    }

    // status, header error code, body, known master / asset versions, announced master / asset versions, skip the version check → key, url
    public static TheoryData<int, int, string, string, string, bool, string, string> Answers => new()
    {
        { 200, 0, "ok", "0/0", "9/9", false, null, null },                       // versions unknown: nothing is outdated
        { 200, 0, "empty", "0/0", "0/0", false, null, null },
        { 200, 0, "damaged", "0/0", "0/0", false, "net_error_parse_error", null },
        { 200, 0, "ok", "5/0", "6/0", false, "net_error_data_update", null },
        { 200, 0, "ok", "5/0", "5/0", false, null, null },
        { 200, 0, "ok", "5/0", "4/0", false, null, null },
        { 200, 0, "ok", "0/3", "0/4", false, "net_error_data_update", null },
        { 200, 0, "ok", "5/0", "6/0", true, null, null },                         // the facade skips the check
        { 500, 0, "error", "5/0", "6/0", false, "net_error_data_update", null },   // the version check comes before success
        { 400, 1001, "error", "0/0", "0/0", false, "net_error_special_1001", null },
        { 400, 2001, "error", "0/0", "0/0", false, "net_error_special_2001", null },
        { 400, 3001, "error", "0/0", "0/0", false, "net_error_special_3001", null },
        { 403, 2002, "error", "0/0", "0/0", false, "net_error_special_2002", null },
        { 409, 3002, "error", "0/0", "0/0", false, "net_error_special_3002", null },
        { 409, 8001, "error", "0/0", "0/0", false, "net_error_special_8001", null },
        // the transfer that would move a farm's account, a text too long, a record full: their own texts
        { 409, 1002, "error", "0/0", "0/0", false, "net_error_special_1002", null },
        { 400, 4131, "error", "0/0", "0/0", false, "net_error_special_4131", null },
        { 409, 4132, "error", "0/0", "0/0", false, "net_error_special_4132", null },
        { 400, 4001, "error", "0/0", "0/0", false, "net_error_response_error", null },
        { 503, 2001, "maintenance", "0/0", "0/0", false, "net_error_special_2001", null },
        { 503, 0, "maintenance", "0/0", "0/0", false, "net_error_http_503", MaintenanceUrl },
        { 503, 0, "first-release", "0/0", "0/0", false, "net_error_before_first_release", MaintenanceUrl },
        { 406, 0, "error", "0/0", "0/0", false, "net_error_http_406", SettingsStoreUrl },
        { 408, 0, "error", "0/0", "0/0", false, "net_error_http_408", null },     // retried once, still 408
        { 504, 0, "error", "0/0", "0/0", false, "net_error_http_504", null },
        { 502, 0, "error", "0/0", "0/0", false, "net_error_response_error", null },
        { 500, 0, "error", "0/0", "0/0", false, "net_error_response_error", null },
        { 404, 0, "empty", "0/0", "0/0", false, "net_error_response_error", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AnswersMapToTheirKeyAndAddress(int status, int errorCode, string body, string known, string announced,
        bool skip, string expectedKey, string expectedUrl)
    {
        using var h = new NetHarness();
        var k = known.Split('/');
        // The known versions go in after the harness is built, as its constructor resets them.
        // With "5/0" known, an announced 6 is an update, while 5 or 4 is not; a known 0 compares
        // as unknown, so "9/9" raises nothing.
        ServerResourceVersionChecker.MasterJsonVersion = int.Parse(k[0]);
        ServerResourceVersionChecker.AssetBundleVersion = int.Parse(k[1]);
        var a = announced.Split('/');
        // The store address is set for every row although only the 406 row expects it, so the
        // other rows also prove that it does not leak into their errors.
        ServerRedirect.Set("AndroidUrl", SettingsStoreUrl);
        // Only the echo path gets the row's answer. Other requests receive a plain success, so an
        // error can come from the call under test alone.
        h.Server.Handler = r => r.Path == "/api/v1/test/echo"
            ? Answer(status, errorCode, body, int.Parse(a[0]), int.Parse(a[1]))
            : new LoopbackServer.Reply();

        // One call to fail, one queued behind it and one batch action still pending cover the
        // states a clear must empty. The action comes last because SendQueue first moves pending
        // actions into the queue.
        var call = h.Manager.SendQueue<EchoApi, SessionResponse>(new EchoApi { n = 1 });
        var behind = h.Manager.SendQueue<OtherApi, SessionResponse>(new OtherApi { n = 2 });
        h.Manager.BatchUpdate(new FarmTestAction { tileId = 3 });
        h.Finish(call);

        var error = ApiResponseError.Create(call, skip);
        if (expectedKey == null)
        {
            Assert.Null(error);
            // Without an error, Create must leave the queue alone, so the call behind is still
            // alive here.
            Assert.False(behind.isCancel);
            return;
        }
        Assert.NotNull(error);
        Assert.Equal(expectedKey, error.messageKey);
        Assert.Equal(expectedUrl, error.openUrl);
        Assert.Null(error.detailMessage);
        // any error empties the queue: nothing pending, nothing queued, the call behind cancelled
        Assert.True(behind.isCancel);
        Assert.False(behind.keepWaiting);
        Assert.Equal(0, h.Manager.PendingActionCount);
        Assert.Equal(0, h.Manager.QueuedCount);
        Assert.Null(h.Manager.CurrentApi);
        // Twenty frames of 0.5 s make 10 s of game time, past the five quiet seconds after which a
        // pending batch is sent. An action that had outlived the clear would be flushed in that
        // span.
        h.Driver.Step(20, 0.5f);
        Assert.DoesNotContain(h.Server.Requests, r => r.Path == "/api/v1/farm/update");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoConnectionIsAConnectionErrorEvenWhenTheVersionCheckIsSkipped(bool skip)
    {
        using var h = new NetHarness();
        // Replaces the address the harness set with a local port nobody listens on, so the
        // transfer itself fails and there is no status or header to map.
        UrlListManager.CurrentNew.Api = "http://127.0.0.1:" + LoopbackServer.FreePort();
        var call = h.Manager.SendQueue<EchoApi, SessionResponse>(new EchoApi());
        h.Finish(call);
        Assert.True(call.apiResponse.isNetworkError);
        // The skip flag turns off only the version comparison; a transport failure gives the same
        // key for both values.
        Assert.Equal("net_error_connection", ApiResponseError.Create(call, skip).messageKey);
    }

    [Fact]
    public void AppVersionErrorPrefersTheChannelStoreAddress()
    {
        using var h = new NetHarness();
        ServerRedirect.Set("AndroidUrl", SettingsStoreUrl);
        // Both addresses are now present. The 406 row of the table shows the settings address
        // being used when no channel address is set; here the channel's must win.
        ChannelUrlInstance.Instance.androidUrl = "https://store.example/channel";
        h.Server.Handler = _ => new LoopbackServer.Reply { Status = 406 };
        var call = h.Manager.SendQueue<EchoApi, SessionResponse>(new EchoApi());
        h.Finish(call);
        var error = ApiResponseError.Create(call, false);
        Assert.Equal("net_error_http_406", error.messageKey);
        Assert.Equal("https://store.example/channel", error.openUrl);
    }

    [Fact]
    public void CancelledCallIsNoErrorAndClearsNothingMore()
    {
        using var h = new NetHarness();
        // Holding the answer for 200 ms keeps the first call in flight while the queue is cleared,
        // so both a running and a waiting call get cancelled.
        h.Server.HoldMilliseconds = 200;
        var running = h.Manager.SendQueue<EchoApi, SessionResponse>(new EchoApi());
        var queued = h.Manager.SendQueue<OtherApi, SessionResponse>(new OtherApi());
        // One frame is enough to start the first call; the second stays queued behind it.
        h.Driver.Step(h.Driver.FrameDelta);
        Assert.Same(running, h.Manager.CurrentApi);

        h.Manager.ClearAll();
        Assert.True(running.isCancel && queued.isCancel);
        Assert.False(running.keepWaiting || queued.keepWaiting);
        // Drops the log line written by the explicit ClearAll above, so that finding one
        // afterwards would mean Create had cleared the manager again.
        h.Capture.Clear();
        Assert.Null(ApiResponseError.Create(running, false));
        Assert.Null(ApiResponseError.Create(queued, false));
        Assert.DoesNotContain("NetworkManager#ClearAll()", h.Capture.Messages(LogType.Log));

        // a cancelled call is never started
        h.Driver.Step(10, 0.1f);
        Assert.Null(h.Manager.CurrentApi);
    }

    [Fact]
    public void DebugSwitchKeepsTheQueueWhenAnErrorIsMade()
    {
        using var h = new NetHarness();
        // With this switch on, Create still returns the error but skips the clearing, which is why
        // the pending action counts 1 at the end.
        ApiConstants.DEBUG_DISABLE_NETWORKMANAGER_CLEAR_ALL = true;
        try
        {
            h.Server.Handler = r => new LoopbackServer.Reply { Status = r.Path == "/api/v1/test/echo" ? 500 : 200 };
            var call = h.Manager.SendQueue<EchoApi, SessionResponse>(new EchoApi());
            h.Manager.BatchUpdate(new FarmTestAction { tileId = 1 });
            h.Finish(call);
            Assert.Equal("net_error_response_error", ApiResponseError.Create(call, false).messageKey);
            Assert.Equal(1, h.Manager.PendingActionCount);
        }
        finally
        {
            // The switch is static and the harness resets it only when constructed, not when
            // disposed, so it is put back here even if an assertion throws.
            ApiConstants.DEBUG_DISABLE_NETWORKMANAGER_CLEAR_ALL = false;
        }
    }

    [Fact]
    public void FailedBatchReachesTheReceiverAndItsDialogLeadsBackToTitle()
    {
        using var h = new NetHarness();
        SceneManager.RegisterScene("TitleScene", () => { });
        var popups = new OndraObject("Popups").AddComponent<PopupManager>();
        var errors = new List<ApiResponseError>();
        // Nobody holds the call object of a flushed batch, so its failure is delivered through
        // this callback. The handler shows the dialog, whose button then starts the return to the
        // title scene.
        h.Manager.OnBatchError = e =>
        {
            errors.Add(e);
            popups.ShowNetworkError(e, () =>
            {
                BlockLayer.LoadTitleScene();
                return true;
            }, PopupManager.PopupCloseType.NONE);
        };
        // the batch succeeds, but announces newer master data than the client holds
        ServerResourceVersionChecker.MasterJsonVersion = 5;
        h.Server.Handler = _ => Answer(200, 0, "ok", 6, 0);

        h.Manager.BatchUpdate(new FarmTestAction { tileId = 1 });
        // Flushing by hand queues the batch now instead of after the quiet period, and puts it
        // ahead of the next call, which must be cancelled when the batch fails.
        h.Manager.FlushUpdate();
        var behind = h.Manager.SendQueueImpl<OtherApi, SessionResponse>(new OtherApi());
        h.Pump(() => errors.Count > 0, "the batch error");

        // The status is 200, yet master version 6 against the known 5 makes it an error. Single
        // also proves that the failure is reported once.
        Assert.Equal("net_error_data_update", Assert.Single(errors).messageKey);
        Assert.True(behind.isCancel);
        var dialog = Assert.Single(popups.Dialogs);
        Assert.Equal(MasterDataManager.Localize.GetText("net_error_data_update"), dialog.bodyText);
        // PopupCloseType.NONE leaves the button as the way out, so the player cannot stay in the
        // scene with outdated data by dismissing the dialog.
        Assert.False(dialog.Dismiss());    // no close control

        // a second error while the dialog is open is only logged
        popups.ShowNetworkError(new ApiResponseError("net_error_connection", null, "later"), () => true, PopupManager.PopupCloseType.NONE);
        Assert.Single(popups.Dialogs);
        Assert.Contains("NetworkError later", h.Capture.Messages(LogType.Log));

        // The dialog is gone as soon as the press returns, but the scene change needs further
        // frames, hence the pump below.
        dialog.PressButton();
        Assert.Empty(popups.Dialogs);
        h.Pump(() => SceneManager.GetActiveScene().name == "TitleScene", "the title scene");
    }

    [Fact]
    public void ErrorDialogShowsTheDetailBeforeOpeningTheAddress()
    {
        using var h = new NetHarness();
        var opened = new List<string>();
        // openUrl is a static delegate. It is swapped for a recorder so that no browser opens, and
        // restored in the finally block for the tests that follow.
        var before = PopupManager.openUrl;
        PopupManager.openUrl = opened.Add;
        try
        {
            var popups = new OndraObject("Popups").AddComponent<PopupManager>();
            int clicked = 0;
            popups.ShowNetworkError(new ApiResponseError("net_error_http_503", "https://m.example", "detail text"), () => { clicked++; return true; }, PopupManager.PopupCloseType.CLOSE_ICON);
            // With a detail text present, the first press only replaces the error dialog with one
            // showing the detail. The callback and the address wait for the second press, so
            // neither may have happened yet.
            popups.Dialogs[0].PressButton();
            var detail = Assert.Single(popups.Dialogs);
            Assert.Equal("detail text", detail.bodyText);
            Assert.Equal(0, clicked);
            Assert.Empty(opened);
            detail.PressButton();
            Assert.Equal(1, clicked);
            Assert.Equal(new[] { "https://m.example" }, opened);
        }
        finally
        {
            PopupManager.openUrl = before;
        }
    }
}
