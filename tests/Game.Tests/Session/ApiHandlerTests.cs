/*
 * Checks how the API handler passes calls to the network manager and brings answers back as
 * success callbacks, failure hooks, common errors, loading blockers and update notices. Each test
 * queues calls on a harness with a fake server, then steps frames by hand, because answers are
 * handled only while frames run. A failure goes first to the caller's hook, if it has an error
 * code, and to the common error when the hook doesn't handle it. Handler, tutorial and blocker
 * state is static, so the class runs in the shared session collection.
 */
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Net.Api.ApiImpl;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Session;

[Collection(SessionCollection.Name)]
public class ApiHandlerTests
{
    [Fact]
    public void WhileTheTutorialRunsNothingIsSentAndDirectCallsAnswerAtOnce()
    {
        using var h = new SessionHarness();
        TutorialService.Init(1);
        Assert.True(TutorialService.IsProcessing);

        // Outside the tutorial the same action would raise the pending count to 1, as the next
        // test shows, so 0 here means it was dropped.
        ApiHandler.BatchUpdate(new DecoStoreAction { x = 1, y = 2 });
        Assert.Equal(0, h.Manager.PendingActionCount);

        var typed = new List<ItemsShowApiResponse>();
        bool untyped = false, hooked = false;
        ApiHandler.SendQueue<ItemsShowApi, ItemsShowApiResponse>(new ItemsShowApi(), typed.Add, _ => hooked = true, true);
        ApiHandler.SendQueue(new FarmPrivateApi(), () => untyped = true, _ => hooked = true, true);

        // both callbacks ran inside the calls, without a blocker and without an answer object
        Assert.Equal(new ItemsShowApiResponse[] { null }, typed);
        Assert.True(untyped);
        Assert.Equal(0, BlockLayer.LoadingBlockerCount);
        Assert.Equal(0, h.Manager.QueuedCount);

        // the dropped action is not kept for later either
        TutorialService.Init(2);
        // Sixty frames leave time for a kept batch or queued call to go out, so an empty call list
        // shows that nothing was stored.
        h.Step(60);
        Assert.Empty(h.Server.Calls);
        Assert.False(hooked);
    }

    [Fact]
    public void BatchActionsJoinThePendingBatchOutsideTheTutorial()
    {
        using var h = new SessionHarness();
        ApiHandler.BatchUpdate(new DecoStoreAction { x = 1, y = 2 });
        Assert.Equal(1, h.Manager.PendingActionCount);
        // Flushing sends the pending batch now, so the test needn't wait for the manager's own
        // timing.
        h.Manager.FlushUpdate();
        h.Pump(() => h.Server.Answered == 1, "the batch");
        Assert.Equal(new[] { "api/v1/farm/update" }, h.Server.Paths);
    }

    [Theory]
    // answered after 0.25 s: the blocker stays 0.25 s longer, callbacks after it
    [InlineData(2, 2)]
    // answered after 0.75 s: the blocker goes and the callbacks run in the same step
    [InlineData(6, 0)]
    public void ABlockedCallKeepsItsBlockerForHalfASecond(int framesBeforeAnswer, int framesAfterAnswer)
    {
        // At 0.125 s a frame, half a second is exactly four frames. Two frames before the answer
        // leave two more to wait, and six already exceed the limit.
        using var h = new SessionHarness(frameDelta: 0.125f);
        h.Server.Hold();
        var answers = new List<ItemsShowApiResponse>();
        h.Server.Handler = c => FakeGameServer.Answer.Of(new ItemsShowApiResponse { items = new() { [5] = 7 } });
        ApiHandler.SendQueue<ItemsShowApi, ItemsShowApiResponse>(new ItemsShowApi(), answers.Add, null, true);
        Assert.Equal(1, BlockLayer.LoadingBlockerCount);

        h.Step(framesBeforeAnswer);
        h.Server.Release();
        // Waiting for the real answer must not add frame time, or the number of frames left until
        // the blocker goes would depend on how fast the server replies.
        h.PumpStill(() => h.Manager.CurrentApi == null || !h.Manager.CurrentApi.keepWaiting, "the answer");
        // Two steps of zero length let the handler notice the finished call without using up any
        // of the half second.
        h.Driver.Step(0f);
        h.Driver.Step(0f);

        // In each remaining frame the answer has arrived but is held back with the blocker still
        // up. The last step crosses the limit and releases both.
        for (int i = 0; i < framesAfterAnswer; i++)
        {
            Assert.Empty(answers);
            Assert.Equal(1, BlockLayer.LoadingBlockerCount);
            h.Step(1);
        }
        Assert.Single(answers);
        Assert.Equal(7, answers[0].items[5]);
        Assert.Equal(0, BlockLayer.LoadingBlockerCount);
        Assert.Contains(h.Capture.Messages(LogType.Log), m => m.StartsWith("SendQueue time: "));
    }

    /// <summary>
    /// A code in the header takes precedence over the HTTP status, and 0 here means that no header
    /// is sent. In the last row the hook would handle 400 but hears 1001, so the failure goes to
    /// the common error, whose key is built from that code.
    /// </summary>
    public static TheoryData<int, int, int, bool, string> Failures => new()
    {
        // header code, HTTP status, code the hook handles, handled, common error key
        { 3001, 500, 3001, true, null },
        { 0, 400, 400, true, null },
        { 0, 500, 400, false, "net_error_response_error" },
        { 1001, 400, 400, false, "net_error_special_1001" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailureGoesToTheHookOrToTheCommonError(int headerCode, int status, int handledCode, bool handled, string commonKey)
    {
        using var h = new SessionHarness();
        h.Server.Handler = c =>
        {
            // Version 9 is newer than the client's 3 set below, so an update notice is due
            // whenever the check runs. That makes its absence after an unhandled failure
            // meaningful.
            var answer = FakeGameServer.Answer.Of(new SessionResponse(), status).With("x-vora-master-json-version", "9");
            if (headerCode > 0) answer.With("x-vora-error-code", headerCode.ToString());
            return answer;
        };
        ServerResourceVersionChecker.MasterJsonVersion = 3;
        var heard = new List<int>();
        bool succeeded = false;
        ApiHandler.SendQueue(new FarmPrivateApi(), () => succeeded = true, code =>
        {
            heard.Add(code);
            return code == handledCode;
        }, false);
        h.Pump(() => h.Server.Answered == 1 && h.Manager.CurrentApi == null, "the answer");
        h.Step(2);

        Assert.False(succeeded);
        // The list has to hold one entry: the hook is asked once, even when it declines.
        Assert.Equal(new[] { headerCode > 0 ? headerCode : status }, heard);
        if (handled)
        {
            Assert.Empty(h.CommonErrors);
            // the data-update check still runs after a handled failure
            Assert.Equal(1, h.ResourceUpdates);
        }
        else
        {
            Assert.Equal(commonKey, Assert.Single(h.CommonErrors).messageKey);
            Assert.Equal(0, h.ResourceUpdates);
        }
    }

    [Fact]
    public void ASuccessCallsBackThenReportsNewerServerData()
    {
        using var h = new SessionHarness();
        var order = new List<string>();
        h.Server.Handler = c => FakeGameServer.Answer.Of(new SessionResponse()).With("x-vora-asset-bundle-version", "8");
        ServerResourceVersionChecker.AssetBundleVersion = 2;
        // Initialises the handler again with the same manager, replacing only the update callback
        // so that its place in the order can be recorded. Server version 8 against the client's 2
        // makes the notice due.
        ApiHandler.Init(h.Manager, h.CommonErrors.Add, () => order.Add("update"));
        ApiHandler.SendQueue(new IconUpdateApi { iconId = 3 }, () => order.Add("success"), null, false);
        h.Pump(() => order.Count == 2, "the callbacks");
        Assert.Equal(new[] { "success", "update" }, order);
        Assert.Equal(3, h.Bodies("api/v1/icon/update")[0].GetProperty("iconId").GetInt32());
    }

    [Fact]
    public void AConnectionFailureNeverReachesTheHook()
    {
        using var h = new SessionHarness(frameDelta: 0.5f);
        // Nothing listens on the free loopback port, so the connection fails before there is any
        // HTTP status or error code to hand to the hook.
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = "http://127.0.0.1:" + Velmor.Game.Tests.Net.LoopbackServer.FreePort() };
        bool hooked = false;
        ApiHandler.SendQueue(new FarmPrivateApi(), null, _ => hooked = true, true);
        h.Pump(() => h.CommonErrors.Count == 1, "the error");
        Assert.False(hooked);
        Assert.Equal("net_error_connection", h.CommonErrors[0].messageKey);
        Assert.Equal(0, BlockLayer.LoadingBlockerCount);
    }

    [Fact]
    public void ACallCancelledBehindAFailedOneHidesItsBlockerAndCallsNothing()
    {
        using var h = new SessionHarness();
        // the second call's answer is held until the first one's failure has been handled, so the
        // test always sees the queue cancel a call that is still waiting
        using var failureHandled = new ManualResetEventSlim(false);
        h.Server.Handler = c =>
        {
            if (c.Path == "api/v1/icon/update") return FakeGameServer.Answer.Of(new SessionResponse(), 500);
            // The wait is limited so that a failing test can't hold the server's answer forever.
            failureHandled.Wait(TimeSpan.FromSeconds(10));
            return null;
        };
        bool secondCalled = false, secondHooked = false;
        ApiHandler.SendQueue(new IconUpdateApi(), null, null, true);
        ApiHandler.SendQueue(new NicknameUpdateApi(), () => secondCalled = true, _ => secondHooked = true, true);
        Assert.Equal(2, BlockLayer.LoadingBlockerCount);

        // Both blockers must be gone while the second answer is still held, so its blocker can
        // only have been removed by the cancellation.
        h.Pump(() => h.CommonErrors.Count == 1 && BlockLayer.LoadingBlockerCount == 0, "the failure");
        failureHandled.Set();
        // The held answer is now free to arrive. These frames give it time to do harm, and the
        // cancelled call must still report neither success nor failure.
        h.Step(10);
        Assert.Single(h.CommonErrors);
        Assert.False(secondCalled);
        Assert.False(secondHooked);
    }
}
