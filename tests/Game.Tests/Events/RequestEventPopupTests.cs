/*
 * Tests the request event's popup from the HUD button that opens it to the delivery that pays its
 * rewards. Scene builds the main scene with a known event and an open popup, and the tests then
 * work on the stage's walk, the confirmation or the whole Deliver routine. Where a delivery needs
 * a server, AnsweringHandler takes the place of the installed network handler and answers inside
 * the call or when released. The event, the stories and the installed handler are static state, so
 * Scene and the handler must be disposed for the next test to start from its own. Time moves only
 * as the tests step or pass it.
 */
using System.Numerics;
using System.Reflection;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Production;
using Velmor.Main;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Popup.InsufficientItem;
using Velmor.Popup.RequestEvent;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Events;

/// <summary>Answers every direct call at once (inside the call) with what the test gives for its request, or holds it.</summary>
public sealed class AnsweringHandler : INetworkHandler, IDisposable
{
    /// <summary>
    /// The handler found at construction, put back by Dispose; handlers that are nested must
    /// therefore be disposed in reverse order.
    /// </summary>
    readonly INetworkHandler previous;
    /// <summary>
    /// The instance is swapped by reflection, which reaches the setter whatever its access level.
    /// </summary>
    static readonly PropertyInfo Installed = typeof(ApiHandler).GetProperty(nameof(ApiHandler.Instance));

    /// <summary>
    /// Keyed by the request's type. A request without an entry still succeeds, with the default
    /// response, which is null for a class.
    /// </summary>
    public readonly Dictionary<Type, Func<object, object>> answers = new();

    /// <summary>Requests refused with the server's error code instead.</summary>
    public readonly Dictionary<Type, int> failures = new();
    /// <summary>
    /// Holds direct requests and batch actions together in the order they were sent, including
    /// those that are refused or still held.
    /// </summary>
    public readonly List<object> sent = new();
    /// <summary>
    /// Read when a request is sent: turning it off later does not answer what is already waiting,
    /// which takes a call to Release.
    /// </summary>
    public bool hold;
    readonly List<Action> held = new();

    public AnsweringHandler()
    {
        previous = ApiHandler.Instance;
        Installed.SetValue(null, this);
    }

    public void SendQueue<REQ, RES>(REQ api, Action onSuccess, Action<RES> onResponse, Func<int, bool> onVoraError, bool showBlocker) where REQ : AbstractApi
    {
        sent.Add(api);
        // Looks up the failure or the answer when it runs, not when the request was sent, so a
        // held request gets its response from the state at release. A failure wins over an answer
        // for the same type and skips both success callbacks.
        void Answer()
        {
            if (failures.TryGetValue(typeof(REQ), out int code))
            {
                onVoraError?.Invoke(code);
                return;
            }
            var res = answers.TryGetValue(typeof(REQ), out var make) ? (RES)make(api) : default;
            // The success callback runs before the response callback, and both run after the
            // answer has been built, so the answer sees the state from before either.
            onSuccess?.Invoke();
            onResponse?.Invoke(res);
        }
        if (hold) held.Add(Answer);
        else Answer();
    }

    public void Release()
    {
        // The list is copied and emptied first, because a callback may send another request while
        // hold is still on. That one is queued for the next Release instead of changing the list
        // being walked.
        var list = held.ToList();
        held.Clear();
        foreach (var a in list) a();
    }

    /// <summary>
    /// Batch actions are recorded and get no answer, even when hold is off.
    /// </summary>
    public void BatchUpdate<ACT>(ACT action) where ACT : AbstractBatchAction => sent.Add(action);

    public void Dispose() => Installed.SetValue(null, previous);
}

/// <summary>The request event's popup and stage in the main scene: the walk of a delivery, taps, the confirmation and the delivery routine.</summary>
[Collection(MainCollection.Name)]
public sealed class RequestEventPopupTests
{
    /// <summary>
    /// An event running from a day before now to a day after, with five orders for characters 1 to
    /// 5 at places 0 to 4. The thresholds 10, 14 and 300 are chosen against the points of a
    /// delivery from zero: the first place gives 14 and passes two rewards, the last gives 2 and
    /// passes none.
    /// </summary>
    static RequestEventData Event(long now, int point = 0, int received = 0) => new()
    {
        requestEvent = new Velmor.UserData.RequestEvent
        {
            id = 1, name = "Harvest", startTime = now - 86_400_000L, endTime = now + 86_400_000L, talkGroupId = 402,
            orders = Enumerable.Range(0, 5).Select(i => new RequestEventOrder { charaId = i + 1, index = i, itemId = ProductionRig.Feed, itemAmount = 2, xp = 10 }).ToList(),
            rewards = new List<RequestEventReward>
            {
                new() { index = 0, point = 10, presentType = 102, amount = 500 },
                new() { index = 1, point = 14, presentType = 101, amount = 10 },
                new() { index = 2, point = 300, presentType = 101, amount = 20 },
            },
            status = new RequestEventStatus { point = point, rewardReceiveCount = received },
        },
    };

    /// <summary>
    /// Owns the rig and the opened popup of one test. Dispose resets the client records while the
    /// rig still exists.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly ProductionRig rig;
        public RequestEventPopup popup;

        public Scene(int point = 0, int received = 0, int feed = 10, int level = 10)
        {
            rig = new ProductionRig(one => one.itemList.items[ProductionRig.Feed] = feed, level);
            // The event needs the rig's clock for its times and must be in place before the popup
            // opens, as the popup is built from it.
            RequestEventService.entity = Event(rig.Now, point, received);
            popup = (RequestEventPopup)MainScene.GetMainPopupManager().ShowRequestEventPopup(default, false);
            rig.Driver.Step(2);
        }

        public RequestEventCharacterController Stage => popup.characterParent;

        public void Dispose()
        {
            ClientRecords.Reset();
            rig.Dispose();
        }
    }

    /// <summary>
    /// The tests use -1 and 0 as pointers that are accepted and 1 as a further pointer that is
    /// ignored.
    /// </summary>
    static PointerEventData Tap(int pointer) => new(EventSystem.current) { pointerId = pointer };

    /// <summary>
    /// Invokes the click callbacks directly, without a raycast, so a blocker lying over the trigger
    /// does not stop the tap.
    /// </summary>
    static void Click(EventTrigger trigger, int pointer) =>
        trigger.triggers.Where(t => t.eventID == EventTriggerType.PointerClick).ToList().ForEach(t => t.callback.Invoke(Tap(pointer)));

    [Fact]
    public void DeliveringTheFirstPlaceMovesEveryoneUpAndATapOnTheStageEndsTheWalkWithinTwoFrames()
    {
        using var s = new Scene();
        var stage = s.Stage;
        var first = stage.eventCharacterList[0];
        bool done = false;
        // The places change at once, before any frame: characters 2 to 5 take places 0 to 3 while
        // the deliverer is still walking. The asserts up to the first step rely on this.
        stage.MoveCharacters(0, () => done = true);
        Assert.True(stage.blocker.activeSelf);
        Assert.Equal(new[] { 2, 3, 4, 5 }, stage.eventCharacterList.Where(c => c != first).OrderBy(c => c.Index).Select(c => c.characterId));
        Assert.Equal(new[] { 0, 1, 2, 3 }, stage.eventCharacterList.Where(c => c != first).Select(c => c.Index).OrderBy(i => i));
        Assert.Equal("walk_{0}", first.animationName);
        s.rig.Driver.Step(1);
        Click(stage.bodyClickTrigger, -1);
        s.rig.Driver.Step(2);
        Assert.True(done);
        Assert.Empty(stage.runningSequence);
        Assert.Equal(4, first.Index);
        // The list is reordered along with the indices, so the deliverer must be last in both.
        Assert.Same(first, stage.eventCharacterList[^1]);
        foreach (var c in stage.eventCharacterList)
        {
            // The last argument is a precision of one decimal place, since the positions come from
            // an animation.
            Assert.Equal(stage.characterLocatorList[c.Index].localPosition.X, c.transform.localPosition.X, 1);
            Assert.Equal("idle_{0}", c.animationName);
        }
    }

    [Fact]
    public void DeliveringTheLastPlaceMovesNobodyUpAndTheDelivererComesBackToIt()
    {
        using var s = new Scene();
        var stage = s.Stage;
        var last = stage.eventCharacterList[^1];
        var before = stage.eventCharacterList.Select(c => (c.characterId, c.Index)).ToList();
        bool done = false;
        stage.MoveCharacters(4, () => done = true);
        Assert.Single(stage.runningSequence);   // only the walk-off
        // the walk takes its time: 2.6 s off, 2 s back (frames of 0.1 s)
        s.rig.Driver.Step(30);
        Assert.False(done);
        s.rig.Driver.Step(25);
        Assert.True(done);
        Assert.Equal(before, stage.eventCharacterList.Select(c => (c.characterId, c.Index)));
        Assert.Equal(stage.characterLocatorList[4].localPosition.X, last.transform.localPosition.X, 1);
    }

    [Fact]
    public void OnlyTheFirstPointerAsksForARequestAndNothingOnceEveryRewardIsReceived()
    {
        using (var s = new Scene())
        {
            var character = s.Stage.eventCharacterList[1];
            Click(character.clickTrigger, 1);
            s.rig.Driver.Step(1);
            Assert.Null(MainScene.GetMainPopupManager().GetPopup<UiRequestCheckPopup>());
            Click(character.clickTrigger, 0);
            s.rig.Driver.Step(1);
            var check = MainScene.GetMainPopupManager().GetPopup<UiRequestCheckPopup>();
            Assert.NotNull(check);
            Assert.Equal(1, check.orderData.index);
        }
        // Three rewards received are all that Event defines, so the event counts as complete. The
        // first scene is disposed before this one, as both use the same static services.
        using (var s = new Scene(point: 400, received: 3))
        {
            Assert.False(s.Stage.requestDetailAreaParent.ondraObject.activeSelf);
            Click(s.Stage.eventCharacterList[0].clickTrigger, 0);
            s.rig.Driver.Step(1);
            Assert.Null(MainScene.GetMainPopupManager().GetPopup<UiRequestCheckPopup>());
            // the gauge makes room for the complete text
            Assert.True(s.popup.eventCompleteTextObj.activeSelf);
            Assert.False(s.popup.pointGauge.ondraObject.activeSelf);
            Assert.False(s.popup.eventDescTextObj.activeSelf);
        }
    }

    [Fact]
    public void TheConfirmationSpendsTheItemsBeforeItDeliversAndStaysOpenWhileTheyAreShort()
    {
        using var s = new Scene(feed: 1);
        var order = RequestEventService.GetOrder(0);
        int delivered = 0;
        RequestEventTemplates.EnsureRegistered();
        // The popup is created directly with a counting callback, so the test sees when a delivery
        // would start without running one.
        var check = MainScene.GetMainPopupManager().popupManager.CreatePopup<UiRequestCheckPopup>(UiRequestCheckPopup.TEMPLATE);
        check.Init(order, () => delivered++);
        // one of two: the shortage is priced in jewels and confirmed first
        check.buttonOk.onClick.Invoke();
        s.rig.Driver.Step(1);
        Assert.Equal(0, delivered);
        Assert.Equal(1, ItemListService.CountItem(ProductionRig.Feed));
        var shortage = MainScene.GetMainPopupManager().GetPopup<InsufficientItemPopup>();
        Assert.NotNull(shortage);
        // Closing the shortage popup without paying must leave the confirmation open, as the same
        // popup is confirmed again below.
        shortage.Close();
        s.rig.Driver.Step(1);
        Assert.NotNull(MainScene.GetMainPopupManager().GetPopup<UiRequestCheckPopup>());
        // with the items in stock they go at once and the delivery starts
        ItemListService.AddItemWithoutCheck(ProductionRig.Feed, 5);
        check.buttonOk.onClick.Invoke();
        s.rig.Driver.Step(1);
        Assert.Equal(1, delivered);
        // One item in stock plus five added makes six, and the order takes two.
        Assert.Equal(4, ItemListService.CountItem(ProductionRig.Feed));
        Assert.Null(MainScene.GetMainPopupManager().GetPopup<UiRequestCheckPopup>());
    }

    /// <summary>
    /// Builds the server's response from the client's state at the time of the answer. The points
    /// are whatever the client holds by then, so the response confirms them instead of setting them
    /// back.
    /// </summary>
    static RequestEventDeliverApiResponse Answer(List<BoxData> boxes = null)
    {
        var orders = RequestEventService.Orders;
        return new RequestEventDeliverApiResponse
        {
            orders = Velmor.Rules.RequestEventRules.AfterDelivery(orders, 0, new RequestEventOrder { charaId = 1, itemId = ProductionRig.Feed, itemAmount = 3, xp = 12 }),
            status = new RequestEventStatus { point = RequestEventService.GetCurrentPoint(), rewardReceiveCount = 0 },
            boxDataList = boxes ?? new List<BoxData>(),
        };
    }

    [Fact]
    public void AnAnswerThatArrivesAtOnceReleasesTheHeldIconsOnlyOnceTheRoutineKnowsThereAreNoRewards()
    {
        using var s = new Scene();
        // Declared after the scene and so disposed before it, which puts the previous handler back
        // while the rig still exists.
        using var server = new AnsweringHandler();
        server.answers[typeof(RequestEventDeliverApi)] = _ => Answer();
        var order = RequestEventService.GetOrder(4);   // 2 points: no reward reached
        // The answer arrives inside the send, before the routine can go on to its next step. An
        // answer that released the icons by itself would do so before the rewards were known.
        s.popup.StartCoroutine(s.popup.Deliver(order, Vector3.Zero));
        s.rig.Driver.Step(2);
        Assert.False(MainScene.GetMoveIconLayer().KeepWaiting);
        Assert.False(BlockLayer.IsTransparentBlocking());
        Assert.Single(server.sent.OfType<RequestEventDeliverApi>());
        // the point icon lands, the walk ends with a tap, and the cards come back with the answer's requests
        s.rig.Driver.Step(40);
        // The tap cuts the walk short, so four more frames are enough for the routine to finish
        // and lift its blockers.
        Click(s.Stage.bodyClickTrigger, 0);
        s.rig.Driver.Step(4);
        Assert.False(s.popup.delivering);
        Assert.False(s.Stage.blocker.activeSelf);
        Assert.False(BlockLayer.IsBlocking());
    }

    [Fact]
    public void ADeliveryPassingTwoThresholdsListsBothRewardsAndHoldsTheIconsUntilTheListCloses()
    {
        using var s = new Scene();
        // With the answer held back, the asserts before Release show what the client does on its
        // own.
        using var server = new AnsweringHandler { hold = true };
        server.answers[typeof(RequestEventDeliverApi)] = _ => Answer();
        int jewels = CoreDataService.jewel;
        var order = RequestEventService.GetOrder(0);   // 14 points: the rewards at 10 and 14
        s.popup.StartCoroutine(s.popup.Deliver(order, Vector3.Zero));
        s.rig.Driver.Step(2);
        // The jewels of the second reward are already credited with no answer received. Reaching
        // 14 exactly is enough for the threshold at 14.
        Assert.Equal(jewels + 10, CoreDataService.jewel);
        Assert.True(MainScene.GetMoveIconLayer().KeepWaiting);
        server.Release();
        s.rig.Driver.Step(40);
        var list = MainScene.GetMainPopupManager().GetPopup<GetEventRewardListPopup>();
        Assert.NotNull(list);
        Assert.Equal(2, list.itemList.scrollList.GetScrollContents().Count);
        // The list being open is what still holds the icons here: the answer has arrived and the
        // frames for the walk have passed.
        Assert.True(MainScene.GetMoveIconLayer().KeepWaiting);
        list.closeButton.onClick.Invoke();
        s.rig.Driver.Step(2);
        Assert.False(MainScene.GetMoveIconLayer().KeepWaiting);
        Assert.True(s.popup.eventCompleteTextObj.activeSelf == RequestEventService.IsRewardComplete());
    }

    [Fact]
    public void TheRemainingTimeNeverGoesBelowZero()
    {
        using var s = new Scene();
        // The event is moved to five seconds in the past while the popup is open, so an unclamped
        // timer would show -5.
        RequestEventService.GetEventData().endTime = s.rig.Now - 5000;
        s.rig.Driver.Step(1);
        Assert.Equal(0, s.popup.timeText.timeInWholeSeconds);
    }

    /// <summary>
    /// The search includes inactive objects, so the button is found even while it is hidden.
    /// </summary>
    static ShowRequestEventButton HudButton() => MainScene.GetMainUi().GetComponentInChildren<ShowRequestEventButton>(true);

    [Fact]
    public void TheButtonShowsUpToTheEventsEndIncludedAndNotAMillisecondLater()
    {
        using var s = new Scene();
        s.popup.Close();
        var button = HudButton();
        // The end is set to the current instant and the clock stands still during the steps, which
        // tests the boundary itself. One millisecond more must hide the button.
        RequestEventService.GetEventData().endTime = s.rig.Now;
        s.rig.Driver.Step(3);
        Assert.True(button.button.ondraObject.activeSelf);
        s.rig.Pass(0.001, 1);
        Assert.False(button.button.ondraObject.activeSelf);
    }

    /// <summary>
    /// Level 5 opens the popup with its unlock text although the story is unread, so the level is
    /// checked before the story. Level 12 with the story read has neither the lock nor the talk.
    /// </summary>
    [Theory]
    [InlineData(5, false, true)]     // below the level: locked, never the story
    [InlineData(12, true, false)]    // story read: the popup at once
    public void APressOpensThePopupAtOnceUnlessTheStoryIsDue(int level, bool read, bool locked)
    {
        using var s = new Scene(level: level);
        s.popup.Close();
        s.rig.Driver.Step(1);
        StoryService.entity = new StoryData { eventStories = new List<EventStories>() };
        // The mark must carry the id that Event gives, 1, together with the request event's type,
        // since it stands for this event's story.
        if (read) StoryService.entity = new StoryData { eventStories = new List<EventStories> { new() { eventId = 1, type = (int)StoryService.VoraEventType.RequestEvent } } };
        HudButton().button.onClick.Invoke();
        s.rig.Driver.Step(2);
        var popup = MainScene.GetMainPopupManager().GetPopup<RequestEventPopup>();
        Assert.NotNull(popup);
        Assert.Equal(locked, popup.unlockLvText.activeSelf);
        Assert.Null(MainScene.GetMainPopupManager().GetPopup<CharaTalkPopup>());
    }

    /// <summary>
    /// Level 10, the scene's default, is enough for the story. With no story marked as read, the
    /// talk opens and the popup must not appear alongside it.
    /// </summary>
    [Fact]
    public void TheFirstPressAtTheLevelPlaysTheEventsStoryFirst()
    {
        using var s = new Scene();
        s.popup.Close();
        s.rig.Driver.Step(1);
        // An empty list rather than null stands for a player who has read no event story.
        StoryService.entity = new StoryData { eventStories = new List<EventStories>() };
        HudButton().button.onClick.Invoke();
        s.rig.Driver.Step(3);
        Assert.NotNull(MainScene.GetMainPopupManager().GetPopup<CharaTalkPopup>());
        Assert.Null(MainScene.GetMainPopupManager().GetPopup<RequestEventPopup>());
    }
}
