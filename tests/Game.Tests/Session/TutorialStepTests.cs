using Velmor.Engine;
using Velmor.Master;
using Velmor.Tutorial;
using Velmor.UserData;
using TutorialRow = Velmor.Master.Tutorial;

namespace Velmor.Game.Tests.Session;

/// <summary>The scripted steps' proceed ids, stepped through without a farm or popups (nothing to point at).</summary>
[Collection(SessionCollection.Name)]
public class TutorialStepTests
{
    public static TheoryData<int, int[], int> Steps => new()
    {
        // step, the ids it takes in turn, a report that must not move it at the start
        { 1000, new[] { 1000 }, 1100 },
        { 1300, new[] { 1300 }, 1200 },
        { 2000, new[] { 2000 }, 2100 },
        { 2400, new[] { 2400 }, 2300 },
        { 3000, new[] { 3000, 3001, 3002, 3003 }, 5000 },
        { 5000, new[] { 5000, 5001, 5002, 5003 }, 3000 },
        { 3500, new[] { 3500, 3501 }, 3501 },
        { 4100, new[] { 4100, 4101, 4102 }, 4500 },
        { 4300, new[] { 4300, 4301 }, 4000 },
        { 4400, new[] { 4400, 4401 }, 4401 },
        { 4500, new[] { 4500 }, 4100 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AStepTakesItsIdsInTurnAndEndsAfterTheBlockedPause(int step, int[] ids, int stray)
    {
        using var h = new SessionHarness();
        MasterDataManager.Tutorial.rows = new[] { new TutorialRow { id = 100500, actionType = 9999, specified_id = step } };
        TutorialService.Init(1);
        var handle = Velmor.Util.CoroutineHandler.StartStaticCoroutine(TutorialService.Start());
        var process = TutorialService.CurrentCustomPhase.TutorialProcess;
        Assert.Equal(step, process.specificId);

        TutorialService.SetProceedFlag(stray);
        h.Step(3);
        Assert.Equal(step, process.specificId);
        foreach (var id in ids)
        {
            Assert.False(handle.isDone);
            TutorialService.SetProceedFlag(id);
            h.Step(3);
        }
        h.Step(5);
        Assert.True(handle.isDone, "step " + step + " did not end");
    }

    public static TheoryData<int, int[], int, int> PairedReports => new()
    {
        // step, the ids it takes before, the reporter's first id (which must not match), the fallback it waits for
        { 4300, new[] { 4300 }, 4000, 4301 },   // the quest popup opened again: its area reports 4000, then 4301
        { 4500, new int[0], 4100, 4500 },       // the quest popup closing: 4100 first, then 4500
        { 5000, new int[0], 3000, 5000 },       // the catalogue's craft tab: 3000 first, then 5000
        { 5000, new[] { 5000, 5001, 5002 }, 3003, 5003 },   // the placement confirmed: 3003 first, then 5003
    };

    [Theory]
    [MemberData(nameof(PairedReports))]
    public void AReporterStandingForTwoStepsMovesOnlyTheStepItsFallbackNames(int step, int[] before, int first, int fallback)
    {
        using var h = new SessionHarness();
        MasterDataManager.Tutorial.rows = new[] { new TutorialRow { id = 100500, actionType = 9999, specified_id = step } };
        TutorialService.Init(1);
        var handle = Velmor.Util.CoroutineHandler.StartStaticCoroutine(TutorialService.Start());
        var process = TutorialService.CurrentCustomPhase.TutorialProcess;
        foreach (var id in before)
        {
            TutorialService.SetProceedFlag(id);
            h.Step(3);
        }
        TutorialService.SetProceedFlag(first);
        Assert.False(process.ProceedFlag);
        h.Step(3);
        Assert.Equal(fallback, process.specificId);
        TutorialService.SetProceedFlag(fallback);
        h.Step(8);
        Assert.True(handle.isDone || process.specificId > fallback, "step " + step + " did not take " + fallback);
    }
}
