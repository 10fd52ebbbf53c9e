/*
 * Draws the visitor event, request event and farm commercial popups in a GameWindow with event
 * data built in the test, so no server is needed. A test sets the player with Player, fills the
 * static event services, registers the templates, creates and initializes the popup, then steps
 * the window before it reads the state and the capture. Event times are set around the device
 * clock, so the events are running whenever the tests are run. The services and player data are
 * static, so the finally blocks call Reset to keep them from reaching the next test.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.FarmCM;
using Velmor.Popup.RequestEvent;
using Velmor.Popup.Visitor;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.WindowTests;

/// <summary>The event popups drawn in a real window: the visitor event with its tabs, the request event with its stage, the farm commercial.</summary>
[Collection(WindowCollection.Name)]
public class EventWindowTests
{
    /// <summary>
    /// Searches inactive objects as well, so a toggle or tab that is hidden can still be found; a
    /// name that is missing throws, and with duplicates the first one wins.
    /// </summary>
    static Transform Find(Velmor.Engine.Component root, string name) =>
        root.GetComponentsInChildren<Transform>(true).First(t => t.ondraObject.name == name);

    /// <summary>
    /// Sets level 12 with coins and jewels, and must run before a popup is created, since the
    /// popups read this static data.
    /// </summary>
    static void Player()
    {
        UserGameDataService.gameData = new GameData();
        UserGameDataService.userData2 = GameWindow.HelpRead(new UserData2());
        UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 12, coin = 5000, jewelFree = 80 } };
    }

    static void Reset()
    {
        // The records are cleared first, so that the plain player data set afterwards stays in
        // place.
        ClientRecords.Reset();
        UserGameDataService.gameData = new GameData();
        UserGameDataService.userData2 = new UserData2();
        UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 2 } };
    }

    /// <summary>
    /// Red high, green in the middle and blue low; the wide ranges leave room for shading on the
    /// button's face.
    /// </summary>
    static bool Orange(Color c) => c.r > 0.8f && c.g > 0.4f && c.g < 0.8f && c.b < 0.4f;

    [WindowFact]
    public void The_visitor_event_popup_shows_its_phase_rankings_and_rewards()
    {
        using var w = new GameWindow();
        Player();
        // Milliseconds, as the offsets below show: 86,400,000 is one day, so the visitor event
        // began a day ago and ends in three.
        long now = DateTimeUtil.DeviceUnixTime;
        try
        {
            // With 120 points the rewards at 30 and 100 are reached and the one at 250 is not.
            // Reward 1 is also marked as received, which gives the three cases the reward tab is
            // checked for: received, ready to receive, and out of reach.
            VisitorEventService.entity = new VisitorEventData
            {
                visitorEvent = new VisitorEvent
                {
                    id = 1, type = 1, startTime = now - 86_400_000L, endTime = now + 3 * 86_400_000L,
                    bonusInfo = new BonusInfo { costumeA = new[] { 107, 108 }, costumeB = new[] { 301, 302 }, decoA = new[] { 4010000 }, decoB = new[] { 4009000 } },
                    rewards = new List<VisitorEventReward>
                    {
                        new() { no = 1, point = 30, presentType = 102, amount = 400 },
                        new() { no = 2, point = 100, presentType = 201, targetId = 92004, amount = 1 },
                        new() { no = 3, point = 250, presentType = 101, amount = 15 },
                        new() { no = 4, point = 400, presentType = 102, amount = 800 },
                        new() { no = 5, point = 600, presentType = 101, amount = 20 },
                        new() { no = 6, point = 900, presentType = 102, amount = 1500 },
                    },
                    receivedRewards = new List<int> { 1 },
                },
                status = new VisitorEventStatus { initialized = true, point = 120, rank = 4 },
            };
            // Both flags are turned off so that the popup uses the status and ranking given here
            // and does not ask for fresh ones.
            VisitorEventService.StatusRefresh = VisitorEventService.TopRefresh = false;
            // The last entry carries this device's user id, with the same rank and points as the
            // status above, so the player's own row is part of the ranking too.
            VisitorEventService.TopStatusList = new List<SocialVisitorEventStatus>
            {
                new() { userId = 901, name = "Lantern Farm", nameLang = "EN", rank = 1, point = 1520, icon = 1, nickname = 1 },
                new() { userId = 902, name = "Willow Farm", nameLang = "EN", rank = 2, point = 990, icon = 2, nickname = 2, isFarmPrivate = true },
                new() { userId = 903, name = "Oak Farm", nameLang = "EN", rank = 3, point = 640, icon = 3, nickname = 1 },
                new() { userId = LocalSaveDataService.userId, name = "My Farm", nameLang = "EN", rank = 4, point = 120, icon = 1, nickname = 1 },
            };
            VisitorTemplates.EnsureRegistered();
            var popup = w.Popups.CreatePopup<VisitorEventPopup>(VisitorEventPopup.TEMPLATE);
            popup.Init(false);
            w.Step(5);
            var shot = w.Capture("visitor_event_main");
            Assert.True(popup.mainTab.heldContents.ondraObject.activeSelf);
            Assert.Equal("No. 4", popup.mainTab.heldContents.statusArea.eventRankText.text.text);
            Assert.True(popup.exclamationImage.ondraObject.activeSelf);   // reward 2 is reached, not received
            Assert.True(shot.Colours(640 - 500, 360 - 280, 640 - 240, 360 + 160) > 20, "no status area");
            Assert.True(shot.Colours(640 - 110, 360 - 240, 640 + 470, 360 + 40) > 20, "no bonus icons");

            // Setting isOn fires the toggle's change event, which switches the tab as a tap would.
            Find(popup, "RankingToggle").ondraObject.GetComponent<Toggle>().isOn = true;
            w.Step(5);
            shot = w.Capture("visitor_event_ranking");
            // Scroll items can exist without data bound to them, so only bound ones are counted;
            // four statuses must give four rows.
            var rows = popup.GetComponentsInChildren<VisitorEventRankScrollItem>().Where(r => r.scrollItemData != null).ToList();
            Assert.Equal(4, rows.Count);
            Assert.True(shot.Colours(640 - 520, 360 + 80, 640 + 520, 360 + 200) > 20, "no ranking rows");

            Find(popup, "RewardToggle").ondraObject.GetComponent<Toggle>().isOn = true;
            w.Step(5);
            shot = w.Capture("visitor_event_rewards");
            // Sorted by reward number because the order of the objects need not be the order of
            // the rewards. After that, index 0 is reward 1, already received, index 1 is reward 2,
            // ready, and index 2 is reward 3, not reached.
            var rewards = popup.GetComponentsInChildren<VisitorRewardListItem>().Where(r => r.rewardData != null).OrderBy(r => r.rewardData.no).ToList();
            Assert.True(rewards[0].stampImage.ondraObject.activeSelf);
            Assert.True(rewards[1].reciveButton.ondraObject.activeSelf);
            Assert.False(rewards[2].reciveButton.ondraObject.activeSelf);
            Assert.True(shot.Colours(640 - 520, 360 - 200, 640 + 520, 360 + 200) > 20, "no reward rows");
            popup.Close();
            w.Step(2);
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>
    /// Builds a running request event with five orders and four rewards at 20, 50, 100 and 300
    /// points. The caller picks the player's points and the number of rewards already received; the
    /// two should agree, so 35 points go with 1. The time left is five days and one hour.
    /// </summary>
    static RequestEventData RequestEvent(long now, int point, int received) => new()
    {
        requestEvent = new Velmor.UserData.RequestEvent
        {
            id = 1, name = "Harvest Festival Requests", startTime = now - 86_400_000L, endTime = now + 5 * 86_400_000L + 3_600_000L, talkGroupId = 402,
            orders = new List<RequestEventOrder>
            {
                new() { charaId = 1, index = 0, itemId = 100000, itemAmount = 5, xp = 10 },
                new() { charaId = 2, index = 1, itemId = 300000, itemAmount = 3, xp = 15 },
                new() { charaId = 3, index = 2, itemId = 100010, itemAmount = 4, xp = 12 },
                new() { charaId = 4, index = 3, itemId = 300010, itemAmount = 2, xp = 15 },
                new() { charaId = 5, index = 4, itemId = 400000, itemAmount = 2, xp = 20 },
            },
            rewards = new List<RequestEventReward>
            {
                new() { index = 0, point = 20, presentType = 102, amount = 500 },
                new() { index = 1, point = 50, presentType = 201, targetId = 92002, amount = 1 },
                new() { index = 2, point = 100, presentType = 101, amount = 10 },
                new() { index = 3, point = 300, presentType = 207, targetId = 101, amount = 1 },
            },
            status = new RequestEventStatus { point = point, rewardReceiveCount = received },
        },
    };

    [WindowFact]
    public void The_request_event_popup_shows_its_stage_cards_gauge_and_rewards()
    {
        using var w = new GameWindow();
        Player();
        long now = DateTimeUtil.DeviceUnixTime;
        try
        {
            // Stock chosen to give one order that can be filled and one that cannot: 9 of item
            // 100000 against the 5 asked, and 1 of item 300010 against 2. The other orders' items
            // are not owned.
            ItemListService.UpdateData(new Dictionary<int, int> { [100000] = 9, [300010] = 1 });
            // Set before the popup is created, because Init gets no event data and the popup reads
            // the service.
            RequestEventService.entity = RequestEvent(now, 35, 1);
            RequestEventTemplates.EnsureRegistered();
            var popup = w.Popups.CreatePopup<RequestEventPopup>(RequestEventPopup.TEMPLATE);
            popup.Init(default, false);
            w.Step(8);
            var shot = w.Capture("request_event");
            Assert.Equal(5, popup.characterParent.eventCharacterList.Count);
            // A figure is required for all five characters, so a missing picture fails here and
            // not only in the colour count.
            Assert.All(popup.characterParent.eventCharacterList, c => Assert.NotNull(c.figureImage));
            // The cards are taken in hierarchy order, and the two checks below rely on that
            // matching the order index: card 0 is item 100000 and card 3 is item 300010.
            var cards = popup.characterParent.requestDetailAreaParent.GetComponentsInChildren<RequestDetailArea>().ToList();
            Assert.True(cards[0].checkImage.ondraObject.activeSelf);      // 9 of 5 owned
            Assert.False(cards[3].checkImage.ondraObject.activeSelf);     // 1 of 2
            // The gauge covers the stretch between two rewards, not the whole event: 35 points
            // less the 20 of the last threshold is 15, and the next threshold at 50 less 20 is 30.
            Assert.Equal("15/30", popup.gaugeText.text.text);
            // the characters are drawn in their cells: the figures differ from the plain stage behind them
            Assert.True(shot.Colours(640 - 500, 360 - 300, 640 + 500, 360 - 60) > 40, "no characters drawn");
            Assert.True(shot.Colours(640 - 500, 360 - 20, 640 + 500, 360 + 120) > 30, "no request cards");

            // the confirmation of the first request
            var check = w.Popups.CreatePopup<UiRequestCheckPopup>(UiRequestCheckPopup.TEMPLATE);
            // The callback does nothing, since only the drawing is checked here and no delivery is
            // made.
            check.Init(RequestEventService.GetOrder(0), () => { });
            w.Step(3);
            shot = w.Capture("request_check");
            Assert.True(shot.Colours(640 - 200, 360 - 60, 640 + 200, 360 + 80) > 10, "no item on the confirmation");
            check.Close();
            w.Step(2);

            // every reward with its threshold: the first reached
            var rewards = w.Popups.CreatePopup<RequestEventRewardPopup>(RequestEventRewardPopup.TEMPLATE);
            rewards.Init();
            w.Step(4);
            shot = w.Capture("request_event_rewards");
            // Rows without data are left out, so the count equals the four rewards of the event.
            var rows = rewards.GetComponentsInChildren<RequestRewardListItem>().Where(r => r.contentData != null).ToList();
            Assert.Equal(4, rows.Count);
            // The one stamp follows from the received count of 1; the reward at 50 points is not
            // reached with 35.
            Assert.Equal(1, rows.Count(r => r.stampImage.ondraObject.activeSelf));
            Assert.True(shot.Colours(640 - 360, 360 - 280, 640 + 360, 360 + 180) > 20, "no reward rows");
            rewards.Close();
            w.Step(2);

            // the rewards of a delivery that passed two thresholds, one already owned
            var got = w.Popups.CreatePopup<GetEventRewardListPopup>(GetEventRewardListPopup.TEMPLATE);
            // The flag at the end marks that a present was turned into XP, and the popup must then
            // show its text about the change.
            got.Init(new List<PresentData>
            {
                new() { presentType = 102, presentCode = 0, presentAmount = 500 },
                new() { presentType = 201, presentCode = 92002, presentAmount = 1 },
            }, true);
            w.Step(4);
            shot = w.Capture("event_rewards_received");
            Assert.True(got.changeXpText.ondraObject.activeSelf);
            Assert.True(shot.Colours(640 - 300, 360 - 120, 640 + 300, 360 + 180) > 15, "no received rows");
            got.Close();

            // the locked form: the title, time and the unlock level only
            popup.Close();
            w.Step(2);
            var locked = w.Popups.CreatePopup<RequestEventPopup>(RequestEventPopup.TEMPLATE);
            // The same event data with the locked flag set: the level text must show and the
            // character area must not be active, although the event has orders.
            locked.Init(default, true);
            w.Step(4);
            shot = w.Capture("request_event_locked");
            Assert.True(locked.unlockLvText.activeSelf);
            Assert.False(locked.characterParent.ondraObject.activeInHierarchy);
            locked.Close();
            w.Step(2);
        }
        finally
        {
            // The stock was set through its own service, so it is emptied here before the shared
            // reset.
            ItemListService.UpdateData(new Dictionary<int, int>());
            Reset();
        }
    }

    [WindowFact]
    public void The_farm_commercial_offer_and_its_rewards_are_drawn()
    {
        using var w = new GameWindow();
        Player();
        try
        {
            FarmCMTemplates.EnsureRegistered();
            var offer = w.Popups.CreatePopup<ConfirmFarmCMPopup>(ConfirmFarmCMPopup.TEMPLATE);
            w.Step(3);
            var shot = w.Capture("farm_cm_offer");
            // the watch button's face beside its caption (the caption's letters wear a dark rim)
            Assert.True(Orange(shot.At(640 + 110, 360 - 160)), "watch button " + shot.At(640 + 110, 360 - 160));
            Assert.True(shot.Colours(640 - 260, 360, 640 + 260, 360 + 110) > 20, "no pictures");
            // Cancel is taken off the event first, so that closing the offer here does not also
            // run the cancel path.
            offer.OnDestroying -= offer.Cancel;
            offer.Close();
            w.Step(2);
            var rewards = w.Popups.CreatePopup<ReceiveFarmCMRewardsPopup>(ReceiveFarmCMRewardsPopup.TEMPLATE);
            // The last argument is the number of items, which the popup writes with a
            // multiplication sign, so 2 reads ×2.
            rewards.Init(200, PresentType.ITEM, 92001, 2);
            w.Step(3);
            shot = w.Capture("farm_cm_rewards");
            Assert.Equal("×2", rewards.itemCountText.text.text);
            // The box covers x 710 to 850 and y 330 to 470, where the item's picture is expected;
            // an empty slot would not reach more than ten colours.
            Assert.True(shot.Colours(640 + 70, 360 - 30, 640 + 210, 360 + 110) > 10, "no present picture");
            rewards.Close();
            w.Step(2);
        }
        finally
        {
            Reset();
        }
    }
}
