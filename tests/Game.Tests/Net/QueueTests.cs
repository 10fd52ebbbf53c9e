/*
 * Exercises the manager's request queue: batch actions gather as pending, are flushed into one
 * call, and calls then go out one at a time in queue order. A flush is triggered by five quiet
 * seconds, an action of another kind, a direct call, WaitAllApi, a pause, an ApiQueueFlusher or
 * the way back to the title. Tests step the headless driver to move game time, read the manager's
 * counters between steps, and finally compare the requests the loopback server recorded. Timing
 * tests step an exact number of frames, while those that depend on real transfers pump until a
 * condition holds.
 */
using System.Text.Json;
using Velmor.Component;
using Velmor.Engine;
using Velmor.Net.Api;
using Velmor.Ui;

namespace Velmor.Game.Tests.Net;

[Collection(NetworkCollection.Name)]
public class QueueTests
{
    /// <summary>
    /// Parses a recorded request. Json is null when the server could not decipher the body, so the
    /// assertion turns a wrong key or format into a clear failure.
    /// </summary>
    static JsonElement Body(LoopbackServer.Received r)
    {
        Assert.NotNull(r.Json);
        return JsonDocument.Parse(r.Json).RootElement;
    }

    /// <summary>
    /// Advances an exact number of frames without waiting for transfers, unlike Pump, so game time
    /// after the call is known to the frame.
    /// </summary>
    static void Step(NetHarness h, int frames)
    {
        for (int i = 0; i < frames; i++) h.Driver.Step(h.Driver.FrameDelta);
    }

    [Fact]
    public void ThreeFarmActionsOneSecondApartTravelAsOneBatchAfterFiveQuietSeconds()
    {
        // 0.25 s frames keep the game clock exact: actions at 1, 2 and 3 s
        using var h = new NetHarness(frameDelta: 0.25f);
        // Taken before the first frame, so that later timestamps can be checked as offsets from
        // it.
        long start = h.Driver.DeviceClock.ToUnixTimeMilliseconds();
        for (int tile = 1; tile <= 3; tile++)
        {
            // Four frames of 0.25 s are one second, so tile 1 is posted at 1 s, tile 2 at 2 s and
            // tile 3 at 3 s. Each post restarts the quiet period.
            Step(h, 4);
            h.Manager.BatchUpdate(new FarmTestAction { tileId = tile });
        }
        Assert.Equal(3f, h.Manager.LastActionPostTime);

        // up to and including 8 s (exactly 5 s after the third) nothing is sent
        Step(h, 20);
        // Twenty more frames add 5 s to the 3 s already passed. The batch is still pending here
        // because the wait must be exceeded, not merely reached.
        Assert.Equal(8f, Time.time);
        Assert.Equal(3, h.Manager.PendingActionCount);
        Assert.Null(h.Manager.CurrentApi);

        h.Capture.Clear();
        // The next frame, at 8.25 s, is the first beyond the limit; it flushes the batch and
        // starts the call in the same frame.
        Step(h, 1);
        Assert.Equal(0, h.Manager.PendingActionCount);
        // -1 marks that no action is waiting, so the quiet period is not running.
        Assert.Equal(-1f, h.Manager.LastActionPostTime);
        Assert.NotNull(h.Manager.CurrentApi);
        Assert.Contains("バッチ通信方式：BatchFarmUpdateApi", h.Capture.Messages(LogType.Log));
        Assert.Contains(string.Format("SendHttp開始 frame={0}", Time.frameCount), h.Capture.Messages(LogType.Log));

        var requests = h.WaitRequests(1);
        h.Finish(h.Manager.CurrentApi);
        Assert.Single(requests);
        Assert.Equal("/api/v1/farm/update", requests[0].Path);
        var body = Body(requests[0]);
        // Comparing the name sequence fixes the order of the properties as well as their presence.
        Assert.Equal(new[] { "actions", "userId", "t" }, body.EnumerateObject().Select(p => p.Name));
        var actions = body.GetProperty("actions").EnumerateArray().ToArray();
        Assert.Equal(new[] { "plant-harvest", "plant-harvest", "plant-harvest" }, actions.Select(a => a.GetProperty("type").GetString()));
        // each entry's action is JSON text of the action alone, without its kind and wire name
        var inner = actions.Select(a => JsonDocument.Parse(a.GetProperty("action").GetString()).RootElement).ToArray();
        Assert.Equal(new[] { 1, 2, 3 }, inner.Select(a => a.GetProperty("tileId").GetInt32()));
        Assert.All(inner, a => Assert.Equal(new[] { "tileId", "t" }, a.EnumerateObject().Select(p => p.Name)));
        // each action carries the device time it was queued at, the batch that of the flush
        Assert.Equal(new[] { start + 1000, start + 2000, start + 3000 }, inner.Select(a => a.GetProperty("t").GetInt64()));
        // The flush happened at 8.25 s of game time, 8250 ms after the start, so the batch's own
        // time is later than that of its actions.
        Assert.Equal(start + 8250, body.GetProperty("t").GetInt64());
    }

    /// <summary>
    /// Columns are the kinds in posting order, the debug split switch and the expected request
    /// paths. "production farm production" needs three requests, because only neighbouring actions
    /// of one kind share a batch.
    /// </summary>
    public static TheoryData<string, bool, string[]> BatchSequences => new()
    {
        // a different kind sends the pending batch first
        { "farm production", false, new[] { "/api/v1/farm/update", "/api/v1/productions/update" } },
        { "production farm production", false, new[] { "/api/v1/productions/update", "/api/v1/farm/update", "/api/v1/productions/update" } },
        { "general general", false, new[] { "/api/v1/general/update" } },
        { "farm farm farm", false, new[] { "/api/v1/farm/update" } },
        // the debug split sends every action on its own
        { "farm farm", true, new[] { "/api/v1/farm/update", "/api/v1/farm/update" } },
    };

    [Theory]
    [MemberData(nameof(BatchSequences))]
    public void ActionsOfAnotherKindSendThePendingBatchFirst(string kinds, bool split, string[] expectedPaths)
    {
        using var h = new NetHarness();
        // Must follow the harness, whose constructor switches the split off; Dispose switches it
        // off again.
        ApiConstants.DEBUG_ACTION_SPRIT = split;
        int n = 0;
        foreach (var kind in kinds.Split(' '))
        {
            // The running number becomes the id inside each action, which lets the final check
            // recover the posting order across batches of different kinds.
            n++;
            switch (kind)
            {
                case "farm": h.Manager.BatchUpdate(new FarmTestAction { tileId = n }); break;
                case "production": h.Manager.BatchUpdate(new ProductionTestAction { facilityId = n }); break;
                default: h.Manager.BatchUpdate(new GeneralTestAction { itemId = n }); break;
            }
        }

        var requests = h.WaitRequests(expectedPaths.Length);
        // Waiting for the expected count alone would miss a surplus request, so the queue is
        // drained before the paths are compared.
        h.Pump(() => h.Manager.PendingActionCount == 0 && h.Manager.QueuedCount == 0 && h.Manager.CurrentApi == null, "the queue to drain");
        Assert.Equal(expectedPaths, h.Server.Requests.Select(r => r.Path));
        // every action travelled exactly once, in order
        var sent = h.Server.Requests.SelectMany(r => Body(r).GetProperty("actions").EnumerateArray())
            .Select(a => JsonDocument.Parse(a.GetProperty("action").GetString()).RootElement.EnumerateObject().First().Value.GetInt32());
        // The id is read as the first property because its name differs by kind. Three actions
        // must give 1, 2, 3 across all requests, which rules out losses, repeats and reordering.
        Assert.Equal(Enumerable.Range(1, n), sent);
    }

    [Fact]
    public void DirectCallWaitsForThePendingBatchAndCallsNeverOverlap()
    {
        using var h = new NetHarness();
        // Each answer is held for 30 ms, long enough for overlapping calls to show up in
        // MaxInFlight.
        h.Server.HoldMilliseconds = 30;
        h.Manager.BatchUpdate(new FarmTestAction { tileId = 7 });
        h.Manager.BatchUpdate(new FarmTestAction { tileId = 8 });

        var first = h.Manager.SendQueue<EchoApi, SessionResponse>(new EchoApi { n = 1 });
        var second = h.Manager.SendQueue<EchoApi, SessionResponse>(new EchoApi { n = 2 });
        // the batch was queued ahead of the direct calls
        Assert.Equal(0, h.Manager.PendingActionCount);
        // One batch holding both farm actions plus two direct calls; no frame has run yet, so none
        // has left the queue.
        Assert.Equal(3, h.Manager.QueuedCount);

        int frameFirstDone = -1, frameSecondStarted = -1;
        // The condition doubles as a probe: it runs around every frame and keeps the first frame
        // number at which each event was seen. The checks for a negative value stop later passes
        // from overwriting it.
        h.Pump(() =>
        {
            if (frameFirstDone < 0 && !first.keepWaiting) frameFirstDone = Time.frameCount;
            if (frameSecondStarted < 0 && ReferenceEquals(h.Manager.CurrentApi, second)) frameSecondStarted = Time.frameCount;
            return !second.keepWaiting;
        }, "both calls");

        // the queue starts the next call in the late update of the frame in which the previous one is seen finished
        Assert.True(frameSecondStarted >= frameFirstDone, "the second call started before the first had finished");
        var requests = h.Server.Requests;
        Assert.Equal(new[] { "/api/v1/farm/update", "/api/v1/test/echo", "/api/v1/test/echo" }, requests.Select(r => r.Path));
        Assert.Equal(new[] { 1, 2 }, requests.Skip(1).Select(r => Body(r).GetProperty("n").GetInt32()));
        Assert.Equal(1, h.Server.MaxInFlight);
        // The server stamps AnsweredTicks just before writing the body, so the client cannot have
        // seen an answer before that moment and a properly queued successor must arrive later.
        for (int i = 1; i < requests.Length; i++)
            Assert.True(requests[i].ArrivedTicks >= requests[i - 1].AnsweredTicks, "a call reached the server before the previous one was answered");
        Assert.True(first.apiResponse.isSuccess && second.apiResponse.isSuccess);
    }

    [Fact]
    public void WaitAllApiFinishesOneFrameAfterEverythingQueuedBefore()
    {
        using var h = new NetHarness();
        h.Server.HoldMilliseconds = 10;
        var running = h.Manager.SendQueue<EchoApi, SessionResponse>(new EchoApi { n = 1 });
        // Starts the first call, which takes it out of the queue; that is why the snapshot below
        // holds three entries and not four.
        h.Driver.Step(h.Driver.FrameDelta);
        Assert.Same(running, h.Manager.CurrentApi);
        var queued = h.Manager.SendQueue<EchoApi, SessionResponse>(new EchoApi { n = 2 });
        h.Manager.BatchUpdate(new GeneralTestAction { itemId = 3 });

        // The pending action is flushed before the marker is queued, so the marker also waits for
        // that batch.
        var marker = h.Manager.WaitAllApi();
        Assert.Equal(0, h.Manager.PendingActionCount);
        // A copy is needed to keep hold of the batch, which has no other reference here and leaves
        // the queue while frames run.
        var calls = h.Manager.Queued.ToArray();
        Assert.Equal(3, calls.Length);
        Assert.Same(queued, calls[0]);
        Assert.Same(marker, calls[2]);
        var batch = calls[1];

        int batchDone = -1, markerDone = -1;
        h.Pump(() =>
        {
            if (batchDone < 0 && !batch.keepWaiting) batchDone = Time.frameCount;
            if (markerDone < 0 && !marker.keepWaiting) markerDone = Time.frameCount;
            return markerDone >= 0;
        }, "the marker");
        // The marker sends no request; it finishes in the frame after the call ahead of it, and
        // the server's log below lists only the three real calls.
        Assert.Equal(batchDone + 1, markerDone);
        Assert.False(running.keepWaiting || queued.keepWaiting);
        Assert.Equal(new[] { "/api/v1/test/echo", "/api/v1/test/echo", "/api/v1/general/update" }, h.Server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void FlushWithNothingPendingSendsNothing()
    {
        using var h = new NetHarness();
        // An empty flush returns 0 and must not queue a batch without actions.
        Assert.Equal(0, h.Manager.FlushUpdate());
        Assert.Equal(0, h.Manager.QueuedCount);
    }

    [Fact]
    public void PauseSendsThePendingBatchAtOnce()
    {
        using var h = new NetHarness();
        h.Manager.BatchUpdate(new FarmTestAction { tileId = 1 });
        // No frame is stepped between the pause and the checks: the flush and the start of the
        // call both have to happen inside the pause notice, as frames may stop afterwards.
        h.Driver.Pause(true);
        Assert.Equal(0, h.Manager.PendingActionCount);
        Assert.NotNull(h.Manager.CurrentApi);
        Assert.Equal(new[] { "OnPause", "OnPause-End" }, h.Capture.Messages(LogType.Log).Where(m => m.StartsWith("OnPause")));
        Assert.Equal("/api/v1/farm/update", h.WaitRequests(1)[0].Path);
    }

    [Fact]
    public void OneManagerSurvivesSceneLoads()
    {
        using var h = new NetHarness();
        SceneManager.RegisterScene("First", () => { });
        // Loading this scene creates a second manager, which must not replace the one the harness
        // set up.
        SceneManager.RegisterScene("Second", () => new OndraObject("Late").AddComponent<NetworkManager>());
        SceneManager.LoadScene("Second");
        h.Driver.Step(h.Driver.FrameDelta);
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.Same(h.Manager, NetworkManager.INSTANCE);
        Assert.True(h.Manager);
        // The harness starts its log capture before creating the manager, so the single line
        // counted is that of the first one.
        Assert.Single(h.Capture.Messages(LogType.Log), m => m == "NetworkManager#Awake");
        // the late one stays idle: one pause notice, from the manager in use
        h.Driver.Pause(true);
        Assert.Single(h.Capture.Messages(LogType.Log), m => m == "OnPause");
    }

    [Fact]
    public void FlusherAndTheWayBackToTitleSendThePendingBatch()
    {
        using var h = new NetHarness();
        bool titleBuilt = false;
        SceneManager.RegisterScene("TitleScene", () => titleBuilt = true);

        h.Manager.BatchUpdate(new FarmTestAction { tileId = 1 });
        var screen = new OndraObject("Screen").AddComponent<ApiQueueFlusher>();
        Assert.Equal(1, h.Manager.PendingActionCount);
        h.Driver.Step(h.Driver.FrameDelta);     // Start runs in the first frame
        Assert.Equal(0, h.Manager.PendingActionCount);

        h.Manager.BatchUpdate(new ProductionTestAction { facilityId = 2 });
        // Flushes before leaving and raises the transparent block at once, so the counters can be
        // checked without a frame. The block stays until the title scene is up, which the pump
        // waits for.
        BlockLayer.LoadTitleScene();
        Assert.Equal(0, h.Manager.PendingActionCount);
        Assert.True(BlockLayer.IsTransparentBlocking());
        h.Pump(() => titleBuilt && !BlockLayer.IsTransparentBlocking(), "the title scene");
        Assert.Equal("TitleScene", SceneManager.GetActiveScene().name);

        // The scene change does not cancel the flushed batches; both still reach the server, in
        // the order they were posted.
        h.WaitRequests(2);
        Assert.Equal(new[] { "/api/v1/farm/update", "/api/v1/productions/update" }, h.Server.Requests.Select(r => r.Path));
    }
}
