/*
 * Covers the tutorial's life in TutorialService: Init decides from the level whether it runs, the
 * Start coroutine works through the master table's rows, and Finish closes it with server calls
 * and a bundle download. Rows with action type 9999 hand over to a scripted step, which waits
 * until SetProceedFlag reports the id it expects. Finish clears IsProcessing and then raises
 * OnFinished, but only if each of its steps succeeded. The service and the master rows are static,
 * so tests that use them create a SessionHarness first, then set the rows, then call Init.
 */
using System.Collections;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Tutorial;
using Velmor.UserData;
using Velmor.Util.Ab;
using TutorialRow = Velmor.Master.Tutorial;

namespace Velmor.Game.Tests.Session;

/// <summary>A download reporter that records what it is told.</summary>
public sealed class RecordingDownloadHandler : AssetBundleDownloadHandler
{
    public readonly List<string> Errors = new();
    /// <summary>
    /// Stays -1 until OnStart runs, which tells "never started" apart from a download of 0 bytes.
    /// </summary>
    public int Total = -1;
    public bool Cancel;

    public void OnError(string error) => Errors.Add(error);

    /// <summary>
    /// As an iterator it records nothing when merely called; Total is set once the caller advances
    /// the enumerator, which then ends in that same step.
    /// </summary>
    public IEnumerator OnStart(int totalDownloadBytes)
    {
        Total = totalDownloadBytes;
        yield break;
    }

    public bool IsCancelled => Cancel;

    public void OnProgress(ulong downloadedBytes, bool done)
    {
    }

    public bool OnStartOne() => false;
}

[Collection(SessionCollection.Name)]
public class TutorialServiceTests
{
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(2, true, false)]
    public void OnlyALevelOnePlayerWithoutSkipModeEntersTheTutorial(int level, bool skip, bool expected)
    {
        using var h = new SessionHarness();
        // Must come before Init, which works out IsProcessing from the level and this switch
        // together.
        TutorialService.SkipMode = skip;
        TutorialService.Init(level);
        Assert.Equal(expected, TutorialService.IsProcessing);
        // The current id is set to the first one in all four cases, even when the tutorial is not
        // entered.
        Assert.Equal(TutorialService.FIRST_ID, TutorialService.CurrentId);
        Assert.Equal(12, TutorialService.phaseDict.Count);
        Assert.Equal(typeof(CustomPhase), TutorialService.phaseDict[9999]);
        Assert.Contains(string.Format("TutorialService IsProcessing: {0}", expected), h.Capture.Messages(LogType.Log));
    }

    /// <summary>
    /// Replaces the whole table; called without arguments it installs an empty one, so the driver
    /// has nothing to run.
    /// </summary>
    static void Rows(params TutorialRow[] rows) => MasterDataManager.Tutorial.rows = rows;

    [Fact]
    public void TheDriverRunsTheRowsAndForwardsProceedFlagsOnlyToAScriptedPhase()
    {
        using var h = new SessionHarness();
        // An ordinary row, one with an unknown action type, a scripted one waiting for 1200, and
        // the closing row. The unknown one is passed over with a warning and reports no progress,
        // so 100030 is missing from the expected ids.
        Rows(new TutorialRow { id = 100020, actionType = 1 },
            new TutorialRow { id = 100030, actionType = 777 },
            new TutorialRow { id = 100040, actionType = 9999, specified_id = 1200 },
            new TutorialRow { id = 100050, actionType = 10000 });
        TutorialService.Init(1);
        var progress = new List<int>();
        var started = new List<int>();
        TutorialService.OnProgress += progress.Add;
        TutorialService.OnPhaseInit += started.Add;
        try
        {
            var handle = Velmor.Util.CoroutineHandler.StartStaticCoroutine(TutorialService.Start());
            // the start phase ended while starting: the scripted phase began in the same step
            Assert.Equal(new[] { 100020, 100040 }, progress);
            Assert.Equal(100040, TutorialService.CurrentId);
            Assert.NotNull(TutorialService.CurrentCustomPhase);
            Assert.Contains(h.Capture.Messages(LogType.Warning), m => m.Contains("no phase for action type 777"));

            // An id other than the awaited 1200 leaves the flag down, and the driver stays on the
            // step however many frames pass.
            TutorialService.SetProceedFlag(1199);
            h.Step(3);
            Assert.False(handle.isDone);
            Assert.False(TutorialService.CurrentCustomPhase.TutorialProcess.ProceedFlag);

            TutorialService.SetProceedFlag(1200);
            // Two steps take the report but still fall within the pause; the five that follow get
            // past it and let the last row run.
            h.Step(2);
            // the step's common ending: the screen blocked for half a second
            Assert.False(handle.isDone);
            h.Step(5);
            Assert.True(handle.isDone);
            Assert.Equal(new[] { 100020, 100040, 100050 }, progress);
            Assert.Equal(progress, started);
            Assert.Null(TutorialService.CurrentCustomPhase);
        }
        finally
        {
            // The event is static and would keep calling this list in later tests. A new delegate
            // made from started.Add still removes the earlier one, because delegates compare by
            // target and method.
            TutorialService.OnPhaseInit -= started.Add;
        }
    }

    [Fact]
    public void BuiltInRowsWithNothingToWaitForEndInTheFrameTheyStartAndUnknownStepsAreSkipped()
    {
        using var h = new SessionHarness();
        // Row 6 names a step that doesn't exist, while its action type does. It is therefore
        // reported as progress before being skipped, unlike a row whose action type is unknown.
        Rows(new TutorialRow { id = 1, actionType = 1 }, new TutorialRow { id = 2, actionType = 101, specified_id = 1, x = 40, y = 40 },
            new TutorialRow { id = 3, actionType = 199 }, new TutorialRow { id = 4, actionType = 203 },
            new TutorialRow { id = 5, actionType = 501, x = 47, y = 48 }, new TutorialRow { id = 6, actionType = 9999, specified_id = 8888 },
            new TutorialRow { id = 7, actionType = 10000 });
        TutorialService.Init(1);
        var progress = new List<int>();
        TutorialService.OnProgress += progress.Add;
        var handle = Velmor.Util.CoroutineHandler.StartStaticCoroutine(TutorialService.Start());
        // No frame has been stepped since the start, so the whole run must have ended inside
        // StartStaticCoroutine.
        Assert.True(handle.isDone);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, progress);
        Assert.Contains(h.Capture.Messages(LogType.Warning), m => m.Contains("Tutorial step 8888 does not exist"));
    }

    /// <summary>
    /// For a number without a step, Create returns null, and the ?. turns that into a null type
    /// that matches the expected null.
    /// </summary>
    [Theory]
    [InlineData(1000, typeof(Tutorial1000))]
    [InlineData(1300, typeof(Tutorial1300))]
    [InlineData(7, null)]
    public void AStepIsFoundByItsNumber(int number, Type type) =>
        Assert.Equal(type, CustomTutorialPhaseProcess.Create(number)?.GetType());

    [Fact]
    public void AStepWaitsForItsIdAndAnyOtherReportClearsTheFlag()
    {
        // Built directly, without driver or harness, so specificId has to be set here.
        var step = new Tutorial1200 { specificId = 1200 };
        step.SetProceedFlag(1200);
        Assert.True(step.ProceedFlag);
        // The flag holds the result of the latest comparison and does not latch: 1200 raises it,
        // 2100 lowers it again. A report that arrives before the step has read the flag can thus
        // undo the right one.
        step.SetProceedFlag(2100);
        Assert.False(step.ProceedFlag);
    }

    [Fact]
    public void ProceedFlagsOutsideTheTutorialChangeNothing()
    {
        using var h = new SessionHarness();
        Rows(new TutorialRow { id = 100040, actionType = 9999, specified_id = 1200 });
        TutorialService.Init(1);
        var handle = Velmor.Util.CoroutineHandler.StartStaticCoroutine(TutorialService.Start());
        // Taken while the step is waiting, so that the same object can be examined after the
        // second Init.
        var phase = TutorialService.CurrentCustomPhase;
        // Level 2 turns IsProcessing off but does not stop the coroutine. The report that follows
        // has the right id, yet SetProceedFlag drops it, and the driver keeps waiting.
        TutorialService.Init(2);
        TutorialService.SetProceedFlag(1200);
        h.Step(2);
        Assert.False(phase.TutorialProcess.ProceedFlag);
        Assert.False(handle.isDone);
    }

    [Fact]
    public void WithPackagedBundlesFinishGoesFromTheStoriesStraightToTheEnd()
    {
        using var h = new SessionHarness();
        Rows();
        TutorialService.Init(1);
        // With local bundles there is nothing to fetch, so the asset list is not requested and the
        // stories call is the only one.
        AssetBundleManager.useLocalFile = true;
        int finished = 0;
        // Starts as true so that false proves the handler ran and saw IsProcessing already
        // cleared.
        bool processingInHandler = true;
        TutorialService.OnFinished += () =>
        {
            finished++;
            processingInHandler = TutorialService.IsProcessing;
        };
        var errors = new List<ApiResponseError>();
        h.Run(TutorialService.Start(), "the driver");
        // The last argument is a factory, so Finish asks for a reporter itself rather than being
        // handed one.
        h.Run(TutorialService.Finish(h.Manager, errors.Add, () => new RecordingDownloadHandler()), "the finish");

        Assert.Empty(errors);
        Assert.Equal(new[] { "api/v1/stories/init" }, h.Server.Paths);
        Assert.True(h.Bodies("api/v1/stories/init")[0].GetProperty("initAt").GetInt64() > 0);
        Assert.False(TutorialService.IsProcessing);
        Assert.False(processingInHandler);
        Assert.Equal(1, finished);

        // handlers registered after the finish never run
        TutorialService.OnFinished += () => finished++;
        Assert.Equal(1, finished);
    }

    [Fact]
    public void FinishFetchesTheSkippedBundlesBeforeLettingTrafficThrough()
    {
        using var h = new SessionHarness();
        TutorialService.Init(1);
        var list = h.ServeBundles();
        h.Server.Handler = c => c.Path == "api/v1/assets/metadata/show"
            ? FakeGameServer.Answer.Of(new AssetsMetaDataShowApiResponse { assetList = list }).With("x-vora-asset-bundle-version", "12")
            : null;
        // The factory below returns this one instance, which lets the test read what the download
        // reported.
        var reporter = new RecordingDownloadHandler();
        h.Run(TutorialService.Finish(h.Manager, _ => { }, () => reporter), "the finish");

        Assert.Equal(new[] { "api/v1/stories/init", "api/v1/assets/metadata/show" }, h.Server.Paths);
        Assert.Empty(reporter.Errors);
        // The total equals the size of the second asset alone, so the first one is not counted as
        // something to download.
        Assert.Equal(list[1].size, reporter.Total);
        Assert.True(AssetBundleManager.LoadedBundles.ContainsKey(AssetBundleManager.AssetBundleName.DECO));
        // The version comes from the answer's header, not from its body.
        Assert.Equal(12, Velmor.Util.ServerResourceVersionChecker.AssetBundleVersion);
        Assert.False(TutorialService.IsProcessing);
    }

    /// <summary>
    /// A null failingPath matches no request: both calls then succeed, and the failure comes from
    /// the asset whose url leads to a missing bundle.
    /// </summary>
    [Theory]
    [InlineData("api/v1/stories/init", false)]
    [InlineData("api/v1/assets/metadata/show", false)]
    [InlineData(null, true)]
    public void AFailedStepKeepsTheTutorialRunning(string failingPath, bool downloadFails)
    {
        using var h = new SessionHarness();
        TutorialService.Init(1);
        int finished = 0;
        TutorialService.OnFinished += () => finished++;
        h.Server.Handler = c => c.Path == failingPath ? FakeGameServer.Answer.Of(new SessionResponse(), 500)
            : c.Path == "api/v1/assets/metadata/show"
                ? FakeGameServer.Answer.Of(new AssetsMetaDataShowApiResponse { assetList = new List<Asset> { new() { id = 1, url = h.Server.BaseUrl + "/missing.ab" } } })
                : null;
        var errors = new List<ApiResponseError>();
        var reporter = new RecordingDownloadHandler();
        h.Run(TutorialService.Finish(h.Manager, errors.Add, () => reporter), "the finish");

        Assert.True(TutorialService.IsProcessing);
        Assert.Equal(0, finished);
        // The two kinds of failure take different routes: a failed call goes to the error
        // callback, a failed download to the reporter's OnError. Each case must report exactly
        // once, and on one route only.
        Assert.Equal(downloadFails ? 0 : 1, errors.Count);
        Assert.Equal(downloadFails ? 1 : 0, reporter.Errors.Count);
    }

    [Fact]
    public void TheFixedTutorialDataStandsInForTheServers()
    {
        // Tuples compare several fields in one assertion, so a mismatch shows all the values
        // together.
        var order = TutorialService.CreateTutorialOrder();
        Assert.Equal((1, 5, 5), (order.orderId, order.coin, order.xp));
        Assert.Equal((400000, 1), (order.ingredients.Single().itemId, order.ingredients.Single().count));
        Assert.Single(TutorialService.CreateTutorialOrders());
        var quest = TutorialService.CreateTutorialQuests().Single();
        Assert.Equal((1000, 1, 0), (quest.id, quest.goal, quest.progress));
        var answer = TutorialService.CreateQuestResponse();
        Assert.Equal((4002, 1), (answer.rewardBox.recipes.Single().recipeId, answer.rewardBox.recipes.Single().amount));
        Assert.Null(answer.quest);
        // The lookup goes by the decoration's id. One without tutorial rows gives an empty result,
        // not null, so callers can loop over it without a check.
        Assert.Equal(new[] { 100650 }, TutorialService.GetActiveTutorialIds(new Deco { id = 4002000 }));
        Assert.Equal(new[] { 100380 }, TutorialService.GetActiveTutorialIds(new Deco { id = 1040000 }));
        Assert.Empty(TutorialService.GetActiveTutorialIds(new Deco { id = 5 }));
    }
}
