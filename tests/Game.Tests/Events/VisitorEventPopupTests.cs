/*
 * Drives the visitor event's popup, HUD button and ranking visits inside a test rig, then reads
 * the resulting UI objects and static services. Scene and OpenRanking prepare the player, the
 * event and the clock-relative times; a test then taps or edits the stored event and calls
 * Driver.Step so the UI can catch up before it is checked. VisitorEventService and SocialService
 * hold static state, so both classes share one xUnit collection, which stops them running in
 * parallel, and every test that builds a rig resets ClientRecords in a finally block.
 */
using System.Reflection;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Popup.Visitor;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Events;

using State = VisitorEventService.EventState;

/// <summary>The visitor-event popup, its tabs and the HUD button in the main scene, with the event held on the test clock.</summary>
[Collection(MainCollection.Name)]
public sealed class VisitorEventPopupTests
{
    /// <summary>
    /// Milliseconds (24 * 60 * 60 * 1000), the same unit as DateTimeUtil.DeviceUnixTime, so
    /// multiples of it can be added straight to the clock.
    /// </summary>
    const long Day = 86_400_000L;

    /// <summary>
    /// A null key stands for the plain "-" text. Rank 0 means no rank yet: it reads as undecided
    /// while held but as "-" in the results. While aggregating, the phase wins over the rank, so
    /// rank 3 still gives the aggregating label.
    /// </summary>
    [Theory]
    [InlineData(State.Held, 0, "visitor_event_popup_label_rank_undecided")]
    [InlineData(State.Result, 0, null)]
    [InlineData(State.Aggregating, 3, "visitor_event_popup_label_aggregating")]
    [InlineData(State.Held, 4, "visitor_event_popup_sys_rank")]
    [InlineData(State.Result, 12, "visitor_event_popup_sys_rank")]
    public void TheRankTextFollowsThePhase(State state, int rank, string key)
    {
        MasterDataManager.LoadAllFromJson();
        Assert.Equal(key == null ? "-" : MasterDataManager.Localize.GetText(key, rank), VisitorEventStatusArea.RankText(state, rank));
    }

    /// <summary>A main scene whose player (at <paramref name="level"/>) finds the world's event held for two more days.</summary>
    static MainRig Scene(int level = 12, bool joined = true, long start = -Day, long end = 2 * Day, long aggregated = 0, long resultEnd = 0, Action<UserData1> edit = null)
    {
        // The order matters: the rig comes first, then the player record and the event are put in
        // place, and OpenAndStart runs last so that the scene already finds both when it starts.
        var rig = new MainRig();
        var one = new UserData1 { coreData = new CoreData { lv = level }, costumeList = new CostumeList(), decoList = new DecoList { ownDecos = new Dictionary<int, int>() } };
        // Runs before HandOver, so a test's changes are already in the record that the scene
        // receives.
        edit?.Invoke(one);
        MainRig.HandOver(one);
        // One clock reading serves all the times, which keeps their distances exact. For
        // aggregated and resultEnd, 0 means "not set" and is stored as 0 instead of becoming the
        // current time.
        long now = DateTimeUtil.DeviceUnixTime;
        // The 100 points are chosen against the rewards: no. 1 (30) is already received, no. 2
        // (100) is reached exactly and can be claimed, and no. 3 (250) is out of reach. Tests on
        // rows and badges depend on these numbers.
        VisitorEventService.entity = new VisitorEventData
        {
            visitorEvent = new Velmor.UserData.VisitorEvent
            {
                id = 1, type = 1, startTime = now + start, endTime = now + end,
                aggregationCompleteTime = aggregated == 0 ? 0 : now + aggregated, resultAnnouncementEndTime = resultEnd == 0 ? 0 : now + resultEnd,
                bonusInfo = new BonusInfo { costumeA = new[] { 107, 108 }, costumeB = new[] { 301, 302 }, decoA = new[] { 4010000 }, decoB = new[] { 4009000 } },
                rewards = new List<VisitorEventReward>
                {
                    new() { no = 1, point = 30, presentType = 102, amount = 400 },
                    new() { no = 2, point = 100, presentType = 201, targetId = 92004, amount = 1 },
                    new() { no = 3, point = 250, presentType = 101, amount = 15 },
                },
                receivedRewards = new List<int> { 1 },
            },
            status = new VisitorEventStatus { initialized = joined, point = 100, rank = 0 },
        };
        rig.OpenAndStart();
        return rig;
    }

    /// <summary>
    /// Belongs in a finally block, so a failed assertion cannot leave its records to the next test.
    /// It runs before the rig is disposed, because the rig's using scope is the whole method.
    /// </summary>
    static void Done()
    {
        ClientRecords.Reset();
    }

    [Fact]
    public void ThePlayersOwnedBonusSetMakesTheTotalAndEveryListedIdTheMaximum()
    {
        // The player owns both costumeA ids (107, 108) and the decoB id 4009000, but neither the
        // costumeB ids nor decoA 4010000. That partial set is what separates the total of 25 from
        // the maximum of 45.
        using var rig = Scene(joined: false, edit: one =>
        {
            one.costumeList.ownCostumes = new List<int> { 107, 108 };
            one.decoList.ownDecos[4009000] = 1;
        });
        try
        {
            var popup = (VisitorEventPopup)MainScene.GetMainPopupManager().ShowVisitorEventPopup(false);
            rig.Driver.Step(2);
            // not joined: the held contents at once, with the stored standing and no status request
            Assert.True(popup.mainTab.initialized);
            Assert.False(VisitorEventService.StatusLoading);
            var bonus = popup.mainTab.heldContents.costumeBonusArea;
            Assert.Equal(VisitorEventBonusArea.ToPercentPlusText(25), bonus.totalText.text.text);
            Assert.Equal(MasterDataManager.Localize.GetText("visitor_event_popup_label_max_point", VisitorEventBonusArea.ToPercentPlusText(45)), bonus.maximumPointText.text.text);
            var high = bonus.eventHighRateIconParent.GetComponentsInChildren<VisitorEventBonusIcon>().ToList();
            // Three icons match the two costumeA ids plus the one decoA id: 107 and 108 are owned
            // and ticked, 4010000 is not. The low-rate count below is likewise two costumeB ids
            // plus one decoB id.
            Assert.Equal(new[] { true, true, false }, high.Select(i => i.check.ondraObject.activeSelf));
            Assert.Equal(3, bonus.eventLowRateIconParent.GetComponentsInChildren<VisitorEventBonusIcon>().Count());
            // the event's bonus facilities show while it is held, joined or not
            Assert.Equal(MasterDataManager.VisitorEvent.FindById(1).xpDeco.Length,
                popup.mainTab.heldContents.decoBonusArea.eventDecoIconParent.GetComponentsInChildren<Image>().Count());
            Assert.Equal(MasterDataManager.Localize.GetText("visitor_event_popup_label_rank_undecided"), popup.mainTab.heldContents.statusArea.eventRankText.text.text);
        }
        finally { Done(); }
    }

    [Fact]
    public void ALockedPopupHidesItsTabsShowsTheUnlockLevelAndAsksNothing()
    {
        // Level 3 is below the unlock level of 7 expected in the text. The player is still joined,
        // and at level 12 the same setup does start a status request, so the StatusLoading check
        // below shows that the lock is what holds it back.
        using var rig = Scene(level: 3);
        try
        {
            var popup = (VisitorEventPopup)MainScene.GetMainPopupManager().ShowVisitorEventPopup(true);
            rig.Driver.Step(3);
            Assert.All(popup.hiddenLockObjects, o => Assert.False(o.activeSelf));
            Assert.True(popup.unlockLvText.activeSelf);
            Assert.Equal(MasterDataManager.Localize.GetText("visitor_event_popup_unlock_lv", 7), popup.unlockLvText.GetComponent<UiText>().text.text);
            Assert.False(popup.mainTab.initialized);
            Assert.False(VisitorEventService.StatusLoading);
        }
        finally { Done(); }
    }

    [Fact]
    public void AJoinedPlayerWhoseStandingIsStaleSeesTheSpinnerWhileItIsFetched()
    {
        using var rig = Scene();
        try
        {
            // Precondition for the rest: with a fresh standing there would be nothing to fetch and
            // no spinner to see.
            Assert.True(VisitorEventService.StatusRefresh);
            var popup = (VisitorEventPopup)MainScene.GetMainPopupManager().ShowVisitorEventPopup(false);
            rig.Driver.Step(2);
            Assert.True(VisitorEventService.StatusLoading);
            Assert.True(popup.mainTab.uiLoading.activeSelf);
            Assert.False(popup.mainTab.initialized);
            // the answer stored: the contents the next frame
            VisitorEventService.StatusLoading = VisitorEventService.StatusRefresh = false;
            // The test clears both flags itself instead of waiting for a reply, and a single step
            // must be enough for the tab to swap the spinner for its contents.
            rig.Driver.Step(1);
            Assert.True(popup.mainTab.initialized);
            Assert.False(popup.mainTab.uiLoading.activeSelf);
        }
        finally { Done(); }
    }

    /// <summary>
    /// An event can only be invoked from inside its own class, so this reads the private field of
    /// the same name in which C# keeps a field-like event's delegate. With no subscriber the
    /// delegate is null and nothing happens. Giving the event custom accessors would remove that
    /// field and make this helper throw.
    /// </summary>
    static void Raise(FarmManager farms, string name)
    {
        var field = typeof(FarmManager).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic);
        ((Action)field.GetValue(farms))?.Invoke();
    }

    [Fact]
    public void AVisitHidesThePopupsContentAndTheReturnShowsItAgain()
    {
        using var rig = Scene();
        try
        {
            var popup = (VisitorEventPopup)MainScene.GetMainPopupManager().ShowVisitorEventPopup(false);
            rig.Driver.Step(1);
            Raise(FarmManager.Instance, nameof(FarmManager.OnShowOtherFarm));
            // Enumerating a transform yields its direct children, so the check covers the popup's
            // contents and not the popup object itself.
            Assert.All(popup.transform.Cast<Transform>(), c => Assert.False(c.ondraObject.activeSelf));
            Raise(FarmManager.Instance, nameof(FarmManager.OnCloseOtherFarm));
            Assert.All(popup.transform.Cast<Transform>(), c => Assert.True(c.ondraObject.activeSelf));
        }
        finally { Done(); }
    }

    [Fact]
    public void RewardRowsShowTheirStateAndEveryReceiveButtonHidesOnceTheEventIsNotHeld()
    {
        using var rig = Scene();
        try
        {
            var popup = (VisitorEventPopup)MainScene.GetMainPopupManager().ShowVisitorEventPopup(false);
            // Finds the tab by its object name, inactive objects included, and switches it on in
            // place of a tap. Renaming the object makes First throw.
            popup.GetComponentsInChildren<Transform>(true).First(t => t.ondraObject.name == "RewardToggle").GetComponent<Toggle>().isOn = true;
            rig.Driver.Step(2);
            // Rows with no reward bound are skipped, and sorting by number makes rows[0] to
            // rows[2] the rewards for 30, 100 and 250 points.
            var rows = popup.GetComponentsInChildren<VisitorRewardListItem>().Where(r => r.rewardData != null).OrderBy(r => r.rewardData.no).ToList();
            Assert.Equal(3, rows.Count);
            // received: stamp, no button; points equal to the threshold: the button; above the points: neither
            Assert.True(rows[0].stampImage.ondraObject.activeSelf);
            Assert.False(rows[0].reciveButton.ondraObject.activeSelf);
            Assert.True(rows[1].reciveButton.ondraObject.activeSelf);
            Assert.False(rows[1].grayImage.ondraObject.activeSelf);
            Assert.False(rows[2].reciveButton.ondraObject.activeSelf);
            Assert.True(popup.exclamationImage.ondraObject.activeSelf);
            // after the results the event is not held any more: the button and the badge go
            VisitorEventService.GetEventData().endTime = DateTimeUtil.DeviceUnixTime - 2000;
            // Both times must lie in the past, with the end before the close of the results;
            // moving only endTime would not take the event past its result phase.
            VisitorEventService.GetEventData().resultAnnouncementEndTime = DateTimeUtil.DeviceUnixTime - 1000;
            rig.Driver.Step(1);
            Assert.False(rows[1].reciveButton.ondraObject.activeSelf);
            Assert.False(popup.exclamationImage.ondraObject.activeSelf);
        }
        finally { Done(); }
    }

    /// <summary>
    /// Passing true includes inactive objects, so the button is found even while it is hidden.
    /// </summary>
    static ShowVisitorEventButton Button() => MainScene.GetMainUi().GetComponentInChildren<ShowVisitorEventButton>(true);

    /// <summary>
    /// The times are offsets for Scene: -Day / 2 puts the end of the count twelve hours ago, while
    /// 0L leaves it unset, meaning the count is still running. The text in the first argument is
    /// only the failure message.
    /// </summary>
    [Theory]
    [InlineData("below the level while held", 3, false, -Day, 2 * Day, 0L, true)]
    [InlineData("joined, after the end", 12, true, -2 * Day, -Day, -Day / 2, false)]
    [InlineData("not joined, while the server counts", 12, false, -2 * Day, -Day, 0L, false)]
    public void ATapOpensThePopupAtOnceWithoutTalkOrJoin(string what, int level, bool joined, long start, long end, long aggregated, bool locked)
    {
        using var rig = Scene(level, joined, start, end, aggregated);
        try
        {
            var button = Button();
            Assert.True(button.button.ondraObject.activeSelf, what);
            button.button.onClick.Invoke();
            rig.Driver.Step(2);
            var popup = MainScene.GetMainPopupManager().GetPopup<VisitorEventPopup>();
            Assert.NotNull(popup);
            Assert.Equal(locked, popup.unlockLvText.activeSelf);
            Assert.Null(MainScene.GetMainPopupManager().GetPopup<CharaTalkPopup>());
            // Compares with the starting value, so a tap that quietly joined the player would fail
            // the two cases that are not joined.
            Assert.Equal(joined, VisitorEventService.Initialized());
        }
        finally { Done(); }
    }

    [Fact]
    public void TheFirstTapOfAHeldEventPlaysTheEventTalkBeforeItJoins()
    {
        // Level 12, event held, not joined: the one combination here in which a tap must bring up
        // the talk popup, with the event popup not yet open.
        using var rig = Scene(joined: false);
        try
        {
            Button().button.onClick.Invoke();
            rig.Driver.Step(3);
            Assert.NotNull(MainScene.GetMainPopupManager().GetPopup<CharaTalkPopup>());
            Assert.Null(MainScene.GetMainPopupManager().GetPopup<VisitorEventPopup>());
        }
        finally { Done(); }
    }

    [Fact]
    public void TheButtonHidesWithoutAnEventInPhaseAndShowsTheBadgeWhenPointsReachAReward()
    {
        // Starts a day ahead, so the event exists but is in no phase. Moving startTime to a second
        // ago then makes it held without rebuilding the scene.
        using var rig = Scene(start: Day, end: 2 * Day);
        try
        {
            var button = Button();
            rig.Driver.Step(1);
            Assert.False(button.button.ondraObject.activeSelf);   // not started yet
            VisitorEventService.GetEventData().startTime = DateTimeUtil.DeviceUnixTime - 1000;
            VisitorEventService.GetStatus().point = 0;
            rig.Driver.Step(1);
            Assert.True(button.button.ondraObject.activeSelf);
            Assert.False(button.exclamationImage.activeSelf);
            // points that reach a reward show the badge at once
            VisitorEventService.GetEventData().receivedRewards = new List<int>();
            // With the received list emptied, 0 + 30 points exactly meets reward no. 1. No Step
            // follows, so the badge has to be updated within the AddPoint call itself.
            VisitorEventService.AddPoint(30);
            Assert.True(button.exclamationImage.activeSelf);
            // Calls the sync handlers directly to check that they form a pair: whatever the start
            // changes, spinner and tint, the end must put back.
            button.OnSyncStart();
            Assert.True(button.loading.activeSelf);
            Assert.Equal(Constants.DISABLED_COLOR, button.buttonImage.color);
            button.OnSyncEnd();
            Assert.False(button.loading.activeSelf);
            Assert.Equal(Color.white, button.buttonImage.color);
        }
        finally { Done(); }
    }
}

/// <summary>A visit from a ranking row, with the farm's request answered at once.</summary>
[Collection(MainCollection.Name)]
public sealed class VisitorRankingVisitTests
{
    /// <summary>
    /// Opens the popup on its ranking tab and returns the first row that has data, which is the
    /// entry for user 777.
    /// </summary>
    static VisitorEventRankScrollItem OpenRanking(Production.ProductionRig rig)
    {
        long now = rig.Now;
        VisitorEventService.entity = new VisitorEventData
        {
            visitorEvent = new Velmor.UserData.VisitorEvent { id = 1, type = 1, startTime = now - 1000, endTime = now + 86_400_000L, rewards = new List<VisitorEventReward>() },
            status = new VisitorEventStatus { initialized = true, point = 5, rank = 2 },
        };
        // Marks the standing and the ranking as up to date, so that the list set below is shown as
        // it is and not fetched again.
        VisitorEventService.StatusRefresh = VisitorEventService.TopRefresh = false;
        VisitorEventService.TopStatusList = new List<SocialVisitorEventStatus>
        {
            new() { userId = 777, name = "Lantern Farm", nameLang = "EN", rank = 1, point = 90, icon = 1, nickname = 1 },
        };
        var popup = (VisitorEventPopup)MainScene.GetMainPopupManager().ShowVisitorEventPopup(false);
        popup.GetComponentsInChildren<Transform>(true).First(t => t.ondraObject.name == "RankingToggle").GetComponent<Toggle>().isOn = true;
        rig.Driver.Step(2);
        return popup.GetComponentsInChildren<VisitorEventRankScrollItem>().First(r => r.scrollItemData != null);
    }

    [Fact]
    public void AFarmThatTurnsOutPrivateIsNotStoodInForByTheFarmOfAnEarlierVisit()
    {
        using var rig = new Production.ProductionRig();
        using var server = new AnsweringHandler();
        try
        {
            var row = OpenRanking(rig);
            // an earlier visit left its farm and profile behind; this farm answers "private"
            SocialService.CurrentFarmData = new SocialFarmData { coreData = new CoreData { userId = 555 } };
            SocialService.CurrentProfile = new SocialShowProfile { userId = 555, name = "Old Farm" };
            // Failures are keyed by request type, so only the farm request gets this error code.
            server.failures[typeof(Velmor.Net.Api.ApiImpl.SocialFarmShowApi)] = 4001;
            row.showFarmButton.onClick.Invoke();
            rig.Driver.Step(3);
            // No visit may begin, and the profile must be the tapped row's 777. If the leftover
            // farm of user 555 were taken for the answer, these checks would fail.
            Assert.False(FarmManager.IsFriendFarm);
            Assert.Equal(777, SocialService.CurrentProfile.userId);
            Assert.Equal("Lantern Farm", SocialService.CurrentProfile.name);
            var text = MainScene.GetMainPopupManager().GetPopup<UiTextButtonPopup>();
            Assert.NotNull(text);
            Assert.Equal(MasterDataManager.Localize.GetText("popup_social_unfollow_title"), text.text.text);
        }
        finally
        {
            ClientRecords.Reset();
        }
    }

    [Fact]
    public void APublicFarmIsVisitedWithTheRankingEntrysProfileAndNoListToStepThrough()
    {
        using var rig = new Production.ProductionRig();
        using var server = new AnsweringHandler();
        try
        {
            var row = OpenRanking(rig);
            // Leaves a list behind as if from an earlier visit, so the later check proves that
            // visiting from a ranking row clears it. Either null or an empty list is accepted.
            SocialService.SelectedList = new List<SocialShowProfile> { new() { userId = 3 } };
            server.answers[typeof(Velmor.Net.Api.ApiImpl.SocialFarmShowApi)] = _ => new Velmor.Net.Api.ApiImpl.SocialFarmShowApiResponse
            {
                farmData = new SocialFarmData { coreData = new CoreData { userId = 777, lv = 9, name = "Lantern Farm" } },
            };
            row.showFarmButton.onClick.Invoke();
            rig.Driver.Step(5);
            Assert.True(FarmManager.IsFriendFarm);
            Assert.Equal(777, SocialService.CurrentProfile.userId);
            Assert.True(SocialService.SelectedList == null || SocialService.SelectedList.Count == 0);
            // the popup's content hides while the other farm is shown
            var popup = MainScene.GetMainPopupManager().GetPopup<VisitorEventPopup>();
            // Here the hiding follows from a real visit started by the row's button, whereas the
            // scene test raises the farm event by hand.
            Assert.All(popup.transform.Cast<Transform>(), c => Assert.False(c.ondraObject.activeSelf));
        }
        finally
        {
            ClientRecords.Reset();
        }
    }
}
