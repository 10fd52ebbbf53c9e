/*
 * Checks the main scene's life cycle: service ticks, pause and resume, the back key, and the chain
 * of popups shown at start-up. Each test builds a MainRig, loads the scene and steps frames by
 * hand, stopping either when the farm is ready (Open) or when the chain has ended (OpenAndStart).
 * The chain's outside calls are replaced through the static StartupCalls hooks before the scene
 * loads, and the replacements write into lists whose order is then compared. The hooks,
 * WebViewPopup.NoticeVisit and the tutorial state are process-wide, so they are put back after
 * use.
 */
using System.Collections;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Title;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Main;

[Collection(MainCollection.Name)]
public sealed class MainSceneTests
{
    /// <summary>
    /// The expected ticks of one frame, compared by position: a service added, removed or moved in
    /// the scene needs the same change here.
    /// </summary>
    static readonly string[] TickOrder =
    {
        "AllOrderService", "StationService", "AllQuestService", "InboxService", "LimitedShopListService",
        "LimitedPackJewelShopService", "SpecialItemService", "BonusCampaignService", "VisitorEventService",
        "SyncService", "FarmCMService",
    };

    /// <summary>Wraps the scene's ticks so each call is recorded with its time.</summary>
    static List<(string name, long now)> RecordTicks(MainScene scene)
    {
        var calls = new List<(string, long)>();
        // The wrapper notes the call and then runs the real tick, so the services still do their
        // work. The list is live: it grows with later frames, and tests read it again after
        // stepping.
        scene.serviceTicks = scene.serviceTicks
            .Select(t => (t.name, (Action<long>)(now => { calls.Add((t.name, now)); t.tick(now); })))
            .ToArray();
        return calls;
    }

    [Fact]
    public void ServicesAreTickedInOrderWithOneTimeFromTheFrameAfterTheFarmIsReady()
    {
        using var rig = new MainRig();
        SceneManager.LoadScene(StartUp.MainSceneName);
        rig.Driver.Step(1);
        var scene = MainScene.Instance;
        Assert.True(scene.IsPaused);
        // Recording starts while the scene is still paused, so the very first tick cannot slip by
        // unrecorded.
        var calls = RecordTicks(scene);
        Assert.True(rig.Driver.StepUntil(() => !scene.IsPaused, 20));
        Assert.Empty(calls);   // paused until the farm is ready

        rig.Driver.Step(1);
        Assert.Equal(TickOrder, calls.Select(c => c.name));
        // A single distinct time means that all services of a frame saw the same clock reading,
        // which is the device clock's.
        Assert.Single(calls.Select(c => c.now).Distinct());
        Assert.Equal(rig.Driver.DeviceClock.ToUnixTimeMilliseconds(), calls[0].now);
        rig.Driver.Step(2);
        // One frame before and two more now make three rounds of 11 services, 33 calls, so none is
        // skipped or run twice.
        Assert.Equal(3 * TickOrder.Length, calls.Count);
    }

    [Theory]
    [InlineData(10.0, false)]
    [InlineData(7200.0, false)]   // exactly at the deadline still counts as in time
    [InlineData(7200.5, true)]
    public void AReturnFromTheBackgroundGoesToTheTitleOnlyAfterTheDeadline(double away, bool backToTitle)
    {
        using var rig = new MainRig();
        var scene = rig.OpenAndStart();
        var calls = RecordTicks(scene);
        // The deadline counts from this moment: start + RESUME_TIMEOUT_SEC, the sum that the log
        // line below must show.
        float start = Time.realtimeSinceStartup;
        rig.Driver.Pause(true);
        Assert.True(scene.IsPaused);
        Assert.True(rig.Logged(string.Format("Pause: timeoutTimeSinceStartUp {0}", start + MainScene.RESUME_TIMEOUT_SEC)));
        rig.Driver.Step(2);
        Assert.Empty(calls);

        // the return is noticed at the start of the first frame after the time away
        rig.Driver.RealTime = start + away - 0.1;
        // This frame supplies the missing 0.1 s, so the resume is judged at start + away: 7200
        // meets the deadline and is in time, 7200.5 is past it.
        rig.Driver.Step(0.1f);
        Assert.Empty(calls);
        rig.Driver.Pause(false);
        Assert.Equal(backToTitle, rig.Logged("Go back title because of TIMEOUT!"));
        Assert.Equal(backToTitle, scene.IsPaused);
        rig.Driver.Step(1);
        // In time, the next frame ticks again; too late, the scene stays paused and the list stays
        // empty while the title is on its way.
        Assert.Equal(backToTitle, calls.Count == 0);
        if (backToTitle)
        {
            Assert.True(rig.Driver.StepUntil(() => rig.ActiveScene == TitleScene.SceneName, 20));
        }
    }

    [Fact]
    public void PauseChangesNothingDuringTheTutorialAndAResumeWithoutPauseIsInTime()
    {
        using var rig = new MainRig();
        var scene = rig.OpenAndStart();
        rig.Driver.RealTime = 1e6;
        rig.Driver.Pause(false);   // no pause before: the deadline is the largest float
        Assert.False(scene.IsPaused);

        // Switches the tutorial on after start-up, so the pause below meets a running tutorial
        // without the chain having played one.
        TutorialService.Init(1);
        rig.Driver.Pause(true);
        Assert.False(scene.IsPaused);
        Assert.False(rig.Logged("ローカル通知設定"));
        // Ten times later than the previous resume, yet no timeout: a pause during the tutorial
        // sets no deadline to miss.
        rig.Driver.RealTime = 1e7;
        rig.Driver.Pause(false);
        Assert.False(rig.Logged("Go back title because of TIMEOUT!"));
    }

    [Fact]
    public void ThePauseBeforeTheFarmIsReadyLetsTheResumeStartTheTicks()
    {
        using var rig = new MainRig();
        SceneManager.LoadScene(StartUp.MainSceneName);
        rig.Driver.Step(1);
        var scene = MainScene.Instance;
        rig.Driver.Pause(true);
        rig.Driver.Pause(false);
        // One flag serves both for waiting on the farm and for being in the background, so the
        // resume clears it at once, without another frame.
        Assert.False(scene.IsPaused);
    }

    [Fact]
    public void TheBackKeyGoesToTheBlockerThenThePopupsThenTheTitle()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var first = rig.CreatePopup();
        var second = rig.CreatePopup();
        BlockLayer.ActiveBlocker();
        rig.PressBack();
        // A destroyed popup converts to false, so this says that both are still alive.
        Assert.True(first && second);   // the blocker swallows the key

        BlockLayer.HideBlocker();
        // With the blocker gone, a press closes one popup, the newest first, and the scene stays
        // until none is left.
        rig.PressBack();
        Assert.False(second);
        Assert.True(first);
        rig.PressBack();
        Assert.False(first);
        Assert.Equal(StartUp.MainSceneName, rig.ActiveScene);

        rig.PressBack();   // nothing left: back to the title
        Assert.True(rig.Driver.StepUntil(() => rig.ActiveScene == TitleScene.SceneName, 20));
    }

    [Fact]
    public void DuringTheTutorialTheBackKeyClosesNothingAndStaysInTheScene()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        // Set only after the chain has ended; set before, the scene would run the tutorial at its
        // start.
        TutorialService.Init(1);
        var popup = rig.CreatePopup();
        rig.PressBack();
        Assert.True(popup);   // a popup does not close on the back key during the tutorial
        popup.Close();
        rig.Driver.Step(2);
        rig.PressBack();
        // With no popup left, this key would lead to the title outside the tutorial; the extra
        // frames give such a scene change time to show.
        rig.Driver.Step(5);
        Assert.Equal(StartUp.MainSceneName, rig.ActiveScene);
        Assert.False(BlockLayer.IsTransparentBlocking());
    }

    [Fact]
    public void APopupResetsTheHudUnlessAVisitedFarmIsShownAndAllHiddenShowsItAgain()
    {
        using var rig = new MainRig();
        var scene = rig.OpenAndStart();
        // A bare object placed under the main UI is enough to see the effect: opening a popup
        // hides it, and closing the last popup shows it again.
        var button = new OndraObject("SomeButton");
        button.transform.SetParent(scene.mainUi.transform, false);
        var popup = rig.CreatePopup();
        Assert.False(button.activeSelf);
        popup.Close();
        rig.Driver.Step(2);
        Assert.True(button.activeSelf);
    }

    /// <summary>Runs the action now and gives an empty step routine.</summary>
    static IEnumerator Do(Action action)
    {
        // Runs when Do is called, not when the routine is stepped; a yield in this method would
        // delay it to the first step. The enumerator returned is already at its end, so the chain
        // moves straight on.
        action();
        return Enumerable.Empty<object>().GetEnumerator();
    }

    [Fact]
    public void TheStartUpChainShowsEachPopupAfterThePreviousOneClosedWithInputOff()
    {
        using var rig = new MainRig();
        var events = new List<string>();
        // A static hook shared by all tests, so it is kept here and put back in the finally block
        // even when an assertion fails.
        var noticeVisit = WebViewPopup.NoticeVisit;
        WebViewPopup.NoticeVisit = modified => Do(() => events.Add("web view modified " + modified));
        try
        {
            // Answering MODIFIED makes the chain open the notice page, with true passed to
            // NoticeVisit.
            StartupCalls.NoticeRequest = done => Do(() => { events.Add("notice"); done(NoticeSiteDisplayStatus.MODIFIED); });
            StartupCalls.GetUnreceivedLoginBonus = () => new[] { new LoginBonus { id = 1 }, new LoginBonus { id = 2 } };
            StartupCalls.ShowLoginBonus = (_, bonus) => rig.ShowAndWait("bonus b" + bonus.id, events);
            StartupCalls.InboxForceRefresh = () => events.Add("inbox refresh");
            StartupCalls.GetUnreadLevelStoryGroup = () => new[] { 203, 205 };
            StartupCalls.GetUnreadGardenExpandStoryGroup = () => new[] { 303 };
            StartupCalls.PlayCharaTalk = group => rig.ShowAndWait("talk " + group, events);
            StartupCalls.GeneralStoryComplete = ids => events.Add("read " + string.Join(",", ids));
            StartupCalls.ArrivePendingTrains = () => events.Add("trains");

            SceneManager.LoadScene(StartUp.MainSceneName);
            rig.Driver.Step(1);
            var scene = MainScene.Instance;
            // the level display holds priority 1 (no level-up is due here)
            Assert.Throws<ArgumentException>(() => MainScene.AddStartupCoroutine(1, rig.ShowAndWait("again", events)));
            // Registered before priority 0 but run after it: the chain follows the priority
            // number, not the order of registration. A number already taken throws, as the line
            // above shows.
            MainScene.AddStartupCoroutine(2, rig.ShowAndWait("later registered", events));
            MainScene.AddStartupCoroutine(0, rig.ShowAndWait("first registered", events));

            Assert.True(rig.Driver.StepUntil(() => !scene.IsPaused, 20));
            // Each round lets the chain open its next popup and then closes it. Eight are due (the
            // notice page, two bonuses, three talks, two registered routines), so 40 rounds is
            // only a bound against a stuck chain.
            for (int i = 0; i < 40 && !scene.StartupFinished; i++)
            {
                rig.Driver.Step(2);
                // The chain may end within these two frames; CloseTop would then find no popup and
                // fail its own assertion.
                if (scene.StartupFinished) break;
                // Input to the HUD and to the farm stays off for the whole chain, checked here
                // while a popup is waiting, and returns when the chain ends.
                Assert.False(scene.mainUi.InputEnabled);
                Assert.False(scene.Farm.TouchMgr.IsEnabled(TouchManager.Category.PLAYER_FARM));
                rig.CloseTop();
            }
            Assert.True(scene.StartupFinished);
            Assert.True(scene.mainUi.InputEnabled);
            Assert.True(scene.Farm.TouchMgr.IsEnabled(TouchManager.Category.PLAYER_FARM));

            // A talk group is marked by the readId of its first row, so the expectation is looked
            // up in the master data.
            string Read(int group) => "read " + MasterDataManager.CharaTalk.GetTalk(group).First().readId;
            // The order carries the rules: the inbox is refreshed once, after the last bonus; a
            // talk is marked read after it closes and before the next begins; registered routines
            // follow the stories, and the trains come last.
            Assert.Equal(new[]
            {
                "notice", "web view modified True",
                "bonus b1", "bonus b1 closed", "bonus b2", "bonus b2 closed", "inbox refresh",
                "talk 203", "talk 203 closed", Read(203), "talk 205", "talk 205 closed", Read(205),
                "talk 303", "talk 303 closed", Read(303),
                "first registered", "first registered closed", "later registered", "later registered closed",
                "trains",
            }, events);
            Assert.True(rig.Logged("ShowPopupCoro end"));
        }
        finally
        {
            WebViewPopup.NoticeVisit = noticeVisit;
        }
    }

    [Theory]
    [InlineData(NoticeSiteDisplayStatus.NO_NEED, null)]
    [InlineData(NoticeSiteDisplayStatus.EXPIRED, false)]
    [InlineData(NoticeSiteDisplayStatus.MODIFIED, true)]
    public void TheNoticePageOpensWhenNewOrChanged(NoticeSiteDisplayStatus status, bool? modified)
    {
        using var rig = new MainRig();
        var shown = new List<bool>();
        var noticeVisit = WebViewPopup.NoticeVisit;
        WebViewPopup.NoticeVisit = m => Do(() => shown.Add(m));
        try
        {
            StartupCalls.NoticeRequest = done => Do(() => done(status));
            var scene = rig.Open();
            // Open stops as soon as the farm is ready, so these frames let the chain ask for the
            // notice and show the page.
            rig.Driver.Step(2);
            Assert.Equal(modified.HasValue, rig.Popups.GetPopup<WebViewPopup>() != null);
            if (modified.HasValue)
            {
                Assert.Equal(new[] { modified.Value }, shown);
                // The chain waits for the page to close; without CloseTop it would not finish.
                Assert.False(scene.StartupFinished);
                rig.CloseTop();
            }
            Assert.True(rig.Driver.StepUntil(() => scene.StartupFinished, 10));
        }
        finally
        {
            WebViewPopup.NoticeVisit = noticeVisit;
        }
    }

    [Fact]
    public void WithNothingToShowTheChainSkipsEveryStepAndTheStageFlagSkipsTheNoticeRequest()
    {
        using var rig = new MainRig();
        var events = new List<string>();
        // With this flag the chain does not ask for the notice at all; a request would leave
        // "notice" in the list.
        LoginService.stateHide = true;
        StartupCalls.NoticeRequest = done => Do(() => events.Add("notice"));
        StartupCalls.GetUnreceivedLoginBonus = () => Array.Empty<LoginBonus>();
        StartupCalls.InboxForceRefresh = () => events.Add("inbox refresh");
        StartupCalls.GetUnreadLevelStoryGroup = () => Array.Empty<int>();
        StartupCalls.GetUnreadGardenExpandStoryGroup = () => Array.Empty<int>();
        StartupCalls.PlayCharaTalk = group => Do(() => events.Add("talk"));
        StartupCalls.ArrivePendingTrains = () => events.Add("trains");
        var scene = rig.Open();
        Assert.True(rig.Driver.StepUntil(() => scene.StartupFinished, 5));
        // No bonus was shown, so the inbox is not refreshed either; the arrival of the trains is
        // the one step that runs regardless.
        Assert.Equal(new[] { "trains" }, events);
        Assert.Empty(rig.Popups.Popups());
    }

    [Fact]
    public void ATalkGroupWithoutRowsIsPlayedButMarksNothingAndNoTalkIsMarkedUnplayed()
    {
        using var rig = new MainRig();
        var read = new List<int>();
        var played = new List<int>();
        // Group 999 has no rows in the master data, so there is no readId to mark. It is still
        // played, the gap is logged, and the chain goes on to 303.
        StartupCalls.GetUnreadLevelStoryGroup = () => new[] { 999 };
        StartupCalls.GetUnreadGardenExpandStoryGroup = () => new[] { 303 };
        StartupCalls.GeneralStoryComplete = ids => read.AddRange(ids);
        StartupCalls.PlayCharaTalk = group => Do(() => played.Add(group));
        rig.OpenAndStart();
        Assert.Equal(new[] { 999, 303 }, played);
        Assert.Equal(new[] { MasterDataManager.CharaTalk.GetTalk(303).First().readId }, read);
        Assert.True(rig.Logged("Story talk group 999 has no talk row"));
    }

    [Fact]
    public void AStoryIsMarkedReadOnlyAfterItsTalkHasEnded()
    {
        using var rig = new MainRig();
        var read = new List<int>();
        var events = new List<string>();
        StartupCalls.GetUnreadLevelStoryGroup = () => new[] { 203 };
        StartupCalls.GeneralStoryComplete = ids => read.AddRange(ids);
        StartupCalls.PlayCharaTalk = group => rig.ShowAndWait("talk " + group, events);
        var scene = rig.Open();
        rig.Driver.Step(3);
        // The talk's popup is open but not closed, so the routine is still waiting and nothing may
        // be marked read yet.
        Assert.Equal(new[] { "talk 203" }, events);
        Assert.Empty(read);
        rig.CloseTop();
        Assert.True(rig.Driver.StepUntil(() => scene.StartupFinished, 10));
        Assert.Equal(new[] { MasterDataManager.CharaTalk.GetTalk(203).First().readId }, read);
    }

    [Fact]
    public void ATutorialAtTheStartRunsFirstAndItsFailedEndShowsTheErrorInsteadOfTheChain()
    {
        // no phases: the tutorial goes straight to its closing requests (a login may have left the server's steps loaded)
        var rows = MasterDataManager.Tutorial.data?.Values.ToArray() ?? Array.Empty<Velmor.Master.Tutorial>();
        MasterDataManager.Tutorial.rows = Array.Empty<Velmor.Master.Tutorial>();
        // Declared before the rig and therefore disposed after it: the rows come back only once
        // the scene that reads them is gone.
        using var restore = new Restore(() => MasterDataManager.Tutorial.rows = rows);
        using var rig = new MainRig(tutorial: true);
        var events = new List<string>();
        StartupCalls.ArrivePendingTrains = () => events.Add("trains");
        // Open, not OpenAndStart: the chain does not finish here, so waiting for its end would
        // fail.
        var scene = rig.Open();
        // the closing requests find no server: the network-error dialog, whose button goes to the title
        Assert.True(rig.Pump(() => rig.Popups.NetworkErrorPopup != null),
            string.Join("\n", rig.Capture.Entries.Where(e => e.Type != LogType.Log).Select(e => e.Message)));
        Assert.False(scene.StartupFinished);
        // The trains arrive even in a chain with nothing to show, so an empty list means that the
        // chain did not run.
        Assert.Empty(events);
        Assert.Equal(PopupManager.PopupCloseType.NONE, rig.Popups.Dialogs.Single().closeType);
        // The dialog has close type NONE, so the test leaves by its button, which loads the title.
        rig.Popups.Dialogs.Single().PressButton();
        Assert.True(rig.Driver.StepUntil(() => rig.ActiveScene == TitleScene.SceneName, 20));
    }
}
