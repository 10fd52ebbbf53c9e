/*
 * Draws the social popups, the player's own profile with its pickers and event history, and
 * finally the panel of a visited farm, in a single window. The static services are filled with a
 * fixed set of players and results before the first popup opens, and later sections add to that
 * state, so their order matters. Some popups stay open underneath others: the social popup under
 * find-user and privacy, the profile under the pickers and the history. Each section steps some
 * frames, captures a picture, then checks both the objects and the pixels.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.EventHistory;
using Velmor.Popup.Profile;
using Velmor.Popup.Social;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Testing;

namespace Velmor.Game.WindowTests;

/// <summary>The social popup, find-user, privacy, the player's profile, its pickers and the event history drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public class SocialWindowTests
{
    /// <summary>
    /// Red must lead green and blue by more than 0.25 each, so white and pale pink fail: (0.9, 0.3,
    /// 0.3) passes, (1, 0.8, 0.8) does not.
    /// </summary>
    static bool Reddish(Color c) => c.r > c.g + 0.25f && c.r > c.b + 0.25f;

    /// <summary>
    /// Samples every second pixel in both directions, ends included, and stops at the first hit.
    /// The help badge area of 290..316 by 440..462 costs at most 14 x 12 = 168 samples. A mark one
    /// pixel wide could fall between the samples.
    /// </summary>
    static bool AnyReddish(Shot shot, int x0, int y0, int x1, int y1)
    {
        for (int x = x0; x <= x1; x += 2)
        for (int y = y0; y <= y1; y += 2)
            if (Reddish(shot.At(x, y))) return true;
        return false;
    }

    /// <summary>
    /// Destroys the object that carries the component, not the component alone.
    /// </summary>
    static void UnityDestroy(Velmor.Engine.Component c) => EngineObject.Destroy(c.ondraObject);

    /// <summary>
    /// Builds a followed player with an English name. A help request has to be asked for by name,
    /// so a row without it should show no badge.
    /// </summary>
    static SocialShowProfile Player(int id, string name, int level, int nickname, int icon, bool help = false) =>
        new() { userId = id, name = name, nameLang = "EN", level = level, nickname = nickname, icon = icon, isHelpRequested = help, isFollowing = true };

    [WindowFact]
    public void The_social_and_profile_popups_are_drawn()
    {
        using var w = new GameWindow();
        long now = DateTimeUtil.DeviceUnixTime;
        UserGameDataService.gameData = new GameData();
        // This one instance goes into both the user data and EventHistoryService below, so the
        // profile and the history start from the same result.
        var historyData = new EventHistoryData { eventHistory = new EventHistory { eventId = 1, type = 1, trophyId = 1, value = 3, startTime = now - 86_400_000L } };
        UserGameDataService.userData2 = new UserData2 { eventHistoryData = historyData };
        UserGameDataService.userData1 = new UserData1
        {
            coreData = new CoreData { lv = 12, coin = 5000, name = "Oak <b>Farm</b>", nameLang = "EN", icon = 3, nickname = 2 },
            nicknameList = new NicknameList { ownNicknames = new List<int> { 1, 2, 3 }, newNicknames = new List<int> { 3 } },
            iconList = new IconList { ownIcons = new List<int> { 1, 2, 3, 4, 5, 6, 7, 8 }, newIcons = new List<int> { 8 } },
        };
        // Shown on the profile as "100-004", which is checked further down.
        LocalSaveDataService.userId = 100004;
        EventHistoryService.entity = historyData;
        // The three players differ on purpose of the checks: the first asks for help, the second
        // has markup in the name, the third has nickname 0.
        var follows = new List<SocialShowProfile>
        {
            Player(100001, "Willow Creek", 14, 5, 2, help: true),
            Player(100002, "<i>Sunny</i> Acres", 9, 3, 5),
            Player(100003, "Oak Hill", 16, 0, 7),
        };
        SocialService.entity = new SocialEntity
        {
            followCount = 3, followerCount = 0, followProfileList = follows, lastProfileLoadedTime = now,
            farmLikeData = new FarmLikeData { userIds = new[] { 100001 } },
        };
        SocialService.IsFollowingCache = true;
        try
        {
            // the following list from the kept profiles: three rows, the first asking for help
            SocialTemplates.EnsureRegistered();
            var social = w.Popups.CreatePopup<SocialPopup>(SocialPopup.TEMPLATE);
            // Waits for the rows with a limit of 60. The result is not asserted here, so a list
            // that stays short shows up in the comparison of ids below.
            w.StepUntil(() => social.followProfileList.profileList.buttonList.Count == 3, 60);
            w.Step(5);
            var shot = w.Capture("social_popup");
            var rows = social.followProfileList.profileList.buttonList;
            Assert.Equal(new[] { 100001, 100002, 100003 }, rows.Select(r => r.UserId));
            // The tags must stay in the label's text as typed, since a player's name is data and
            // not formatting.
            Assert.Equal("<i>Sunny</i> Acres", rows[1].nameText.text);
            Assert.True(rows[0].badgeImage.ondraObject.activeSelf);
            // Nickname 0 means there is no title to show, so the parent object around the text is
            // hidden, not just the text.
            Assert.False(rows[2].nickNameText.transform.parent.ondraObject.activeSelf);
            Assert.True(shot.Colours(640 - 480, 360 - 150, 640 - 0, 360 + 130) > 20, "no rows drawn");
            Assert.True(AnyReddish(shot, 290, 440, 316, 462), "no help badge");

            // the find-user popup over it with the digit error
            var find = w.Popups.CreatePopup<SocialFindUserPopup>(SocialFindUserPopup.TEMPLATE);
            // The field is activated, filled and deactivated before the tap, in the order a player
            // would edit it. "12345" has five digits, one fewer than the ids used here, and brings
            // up the error line.
            var field = find.inputUserIdField.inputField;
            field.ActivateInputField();
            field.text = "12345";
            field.DeactivateInputField();
            w.Robot.Tap(find.buttonFind);
            w.Step(5);
            shot = w.Capture("find_user");
            Assert.True(find.textErrorMessage.ondraObject.activeSelf);
            Assert.True(shot.Colours(640 - 200, 360 - 10, 640 + 200, 360 + 60) > 3, "no id field");
            Assert.True(AnyReddish(shot, 460, 310, 820, 326), "no error line");
            find.Close();

            // the privacy popup
            var privacy = w.Popups.CreatePopup<PrivateSettingPopup>(Templates.Get(SocialTemplates.PRIVATE_SETTING));
            w.Step(5);
            shot = w.Capture("private_setting");
            // The test sets no privacy value, so the checkbox is expected to be off.
            Assert.False(privacy.GetComponentInChildren<PrivateSettingCheckbox>().toggle.isOn);
            Assert.True(shot.Colours(640 - 300, 360 + 40, 640 + 300, 360 + 140) > 3, "no privacy texts");
            privacy.Close();
            social.Close();
            w.Step(2);

            // the player's profile with the latest event result
            EventHistoryTemplates.EnsureRegistered();
            ProfileTemplates.EnsureRegistered();
            var profile = w.Popups.CreatePopup<ProfilePopup>(ProfilePopup.TEMPLATE);
            w.Step(5);
            shot = w.Capture("profile_popup");
            Assert.Equal("Oak <b>Farm</b>", profile.nameInputField.text);
            Assert.Equal("100-004", profile.userIdText.GetComponent<Label>().text);
            // The latest result has trophyId 1, so its trophy picture must be visible.
            Assert.True(profile.eventHistoryInfo.trophyImage.ondraObject.activeSelf);
            Assert.True(shot.Colours(640 - 390, 360 + 120, 640 - 210, 360 + 300) > 10, "no icon drawn");
            Assert.True(shot.Colours(640 - 380, 360 + 130, 640 + 380, 360 + 250) > 10, "no history result");

            // the nickname picker with a nickname not yet earned chosen
            var nicknames = w.Popups.CreatePopup<NicknameSelectPopup>(NicknameSelectPopup.TEMPLATE);
            w.Step(3);
            // the list shows whole rows only: the titles still to earn lie below its rim, the wheel brings them up
            var list = w.Robot.Find(nicknames.scrollList);
            // A row counts only if its top and bottom both lie within the list's rectangle. A tap
            // aimed at a row cut by the rim could land outside the visible list.
            bool Whole(Seen row) => row != null && row.Rect.yMin >= list.Rect.yMin && row.Rect.yMax <= list.Rect.yMax;
            // Searches afresh on each call, because scrolling changes which rows are whole. An
            // item without content gives null, which is not equal to false, so it is skipped.
            SelectNicknameListItem Locked() => nicknames.scrollList.GetScrollContentObjList<SelectNicknameListItem>()
                .FirstOrDefault(r => r.nicknameContent?.isUnlock == false && Whole(w.Robot.Find(r.nicknameButton)));
            // Turns the wheel one notch at a time, ten at most, so a list with no locked title
            // ends in the NotNull failure and not in an endless loop.
            for (int i = 0; i < 10 && Locked() == null; i++) w.Robot.Wheel(list.Center, -1);
            // Gives the scrolling half a second to settle. The row is then looked up again, since
            // the one that ended the loop may have moved.
            w.Robot.Wait(0.5f);
            var locked = Locked();
            Assert.NotNull(locked);
            w.Robot.Tap(locked.nicknameButton);
            w.Step(3);
            shot = w.Capture("nickname_picker");
            // A locked title can be looked at but not chosen: the unlock text appears and the
            // select button is disabled.
            Assert.True(nicknames.unlockText.ondraObject.activeSelf);
            Assert.False(nicknames.selectButton.interactable);
            Assert.True(shot.Colours(640 - 340, 360 - 160, 640 + 340, 360 + 170) > 15, "no nickname rows");
            nicknames.Close();
            w.Step(2);

            // the icon picker
            var icons = w.Popups.CreatePopup<ProfileIconSelectPopup>(ProfileIconSelectPopup.TEMPLATE);
            w.Step(5);
            shot = w.Capture("icon_picker");
            // One entry for each of the eight icons in ownIcons.
            Assert.Equal(8, icons.scrollList.GetScrollContents<SelectIconListItemData>().Count);
            Assert.True(shot.Colours(640 - 340, 360 - 120, 640 + 340, 360 + 190) > 30, "no icons drawn");
            icons.Close();
            w.Step(2);

            // the event history with two results
            EventHistoryService.Loaded = true;
            // The L suffix is needed: 40 days are 3,456,000,000 ms, more than an int can hold.
            // This older result joins the latest one set at the start, which gives the two entries
            // expected below.
            EventHistoryService.GetPlayerEventHistory().Add(new EventHistory { eventId = 1, type = 1, trophyId = 0, value = 27, startTime = now - 40L * 86_400_000L });
            var history = w.Popups.CreatePopup<EventHistoryPopup>(EventHistoryPopup.TEMPLATE);
            history.Init(100004);
            w.Step(5);
            shot = w.Capture("event_history");
            Assert.Equal(2, history.scrollList.GetScrollContents<EventHistoryScrollItemData>().Count);
            Assert.True(shot.Colours(640 - 330, 360 - 250, 640 + 330, 360 + 220) > 15, "no history rows");
            history.Close();
            profile.Close();
            w.Step(2);

            // the visited farm's panel with that player's latest result
            var visited = follows[1];
            visited.isFollowing = false;
            SocialService.SelectedList = follows;
            SocialService.CurrentProfile = visited;
            // The farm data carries the same id, name and level as the chosen profile. It must be
            // in place before Init, after which the panel's name and trophy are checked.
            SocialService.CurrentFarmData = new SocialFarmData
            {
                coreData = new CoreData { userId = visited.userId, name = visited.name, lv = visited.level },
                eventHistoryData = new EventHistoryData { eventHistory = new EventHistory { eventId = 1, type = 1, trophyId = 3, value = 12, startTime = now - 3L * 86_400_000L } },
            };
            // The panel is built straight onto the canvas and not through the popup manager, so it
            // is removed with UnityDestroy at the end instead of Close.
            var panel = Velmor.Main.MainSceneBuilder.CreateProfile(w.Canvas.transform);
            panel.Init(Velmor.Main.UiFarmProfile.ProfileType.OtherFarm);
            w.Step(5);
            shot = w.Capture("visited_farm_profile");
            Assert.Equal("<i>Sunny</i> Acres", panel.txtName.text);
            Assert.True(panel.eventHistoryArea.ondraObject.activeSelf && panel.eventHistoryArea.trophyImage.ondraObject.activeSelf);
            Assert.True(shot.Colours(640 - 630, 360 + 40, 640 - 210, 360 + 150) > 10, "no history result under the card");
            // the previous and next arrows stand whole inside the screen, a margin from its sides
            foreach (var arrow in new[] { panel.btnLeft, panel.btnRight })
            {
                Assert.True(arrow.ondraObject.activeInHierarchy, arrow.ondraObject.name);
                var c = new System.Numerics.Vector3[4];
                ((RectTransform)arrow.transform).GetWorldCorners(c);
                // The leftmost and rightmost corners must lie within 8..1272 on a screen 1280
                // wide. The message prints both values to show which side is cut.
                Assert.True(c.Min(p => p.X) >= 8 && c.Max(p => p.X) <= 1280 - 8, arrow.ondraObject.name + " is cut by the screen's side: " + c.Min(p => p.X) + ".." + c.Max(p => p.X));
            }
            // the button captions in the thin outline of the HUD's buttons, not a thick smear
            foreach (var button in new[] { panel.btnFollow, panel.backButton })
            {
                var caption = button.GetComponentInChildren<Velmor.Engine.Ui.Label>();
                // Checks both ways of outlining a caption: no separate outline component, and the
                // label's own outline no wider than 0.2.
                Assert.Null(caption.GetComponent<Velmor.Ui.UiTextOutline>());
                Assert.True(caption.outlineWidth <= 0.2f);
            }
            UnityDestroy(panel);
            w.Step(2);
        }
        finally
        {
            // Puts back plain user data whether or not an assertion failed, since later tests read
            // the same static fields.
            ClientRecords.Reset();
            UserGameDataService.gameData = new GameData();
            UserGameDataService.userData2 = new UserData2();
            UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 2 } };
        }
    }
}
