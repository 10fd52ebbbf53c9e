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
    static Transform Find(Velmor.Engine.Component root, string name) =>
        root.GetComponentsInChildren<Transform>(true).First(t => t.ondraObject.name == name);

    static void Player()
    {
        UserGameDataService.gameData = new GameData();
        UserGameDataService.userData2 = new UserData2();
        UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 12, coin = 5000, jewelFree = 80 } };
    }

    static void Reset()
    {
        VisitorEventService.ResetForTests();
        RequestEventService.ResetForTests();
        UserGameDataService.gameData = new GameData();
        UserGameDataService.userData2 = new UserData2();
        UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 2 } };
    }

    static bool Orange(Color c) => c.r > 0.8f && c.g > 0.4f && c.g < 0.8f && c.b < 0.4f;

    [WindowFact]
    public void The_visitor_event_popup_shows_its_phase_rankings_and_rewards()
    {
        using var w = new GameWindow();
        Player();
        long now = DateTimeUtil.DeviceUnixTime;
        try
        {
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
                    },
                    receivedRewards = new List<int> { 1 },
                },
                status = new VisitorEventStatus { initialized = true, point = 120, rank = 4 },
            };
            VisitorEventService.StatusRefresh = VisitorEventService.TopRefresh = false;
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

            Find(popup, "RankingToggle").ondraObject.GetComponent<Toggle>().isOn = true;
            w.Step(5);
            shot = w.Capture("visitor_event_ranking");
            var rows = popup.GetComponentsInChildren<VisitorEventRankScrollItem>().Where(r => r.scrollItemData != null).ToList();
            Assert.Equal(4, rows.Count);
            Assert.True(shot.Colours(640 - 520, 360 + 80, 640 + 520, 360 + 200) > 20, "no ranking rows");

            Find(popup, "RewardToggle").ondraObject.GetComponent<Toggle>().isOn = true;
            w.Step(5);
            shot = w.Capture("visitor_event_rewards");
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
}
