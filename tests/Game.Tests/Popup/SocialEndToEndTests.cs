/*
 * Plays one long session of the game client against a server started inside the test, using taps,
 * typed text and the back key, and checks client state, visible widgets and stored data on the
 * way. The test method prepares the player's records and the startup hooks, enters the farm and
 * hands over to Scenario. The steps of Scenario build on each other: follow counts, likes and open
 * popups carry over from one to the next, so they cannot be reordered freely. The small helpers
 * hold the waiting that lies between a tap and its result.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Title;
using Velmor.LocalServer.State;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api.ApiImpl;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Net.Api;
using Velmor.Popup.EventHistory;
using Velmor.Popup.Profile;
using Velmor.Popup.Social;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Popup;

/// <summary>
/// The social popup and the player's profile in the running game against the local server: a
/// neighbour visited from the recent list, followed and liked, another found by id, visited and
/// followed, the first unfollowed from its row once its farm turned private,
/// the farm made private, the farm renamed, another icon and nickname picked, the event history
/// opened; all of it is there after a new login.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class SocialEndToEndTests
{
    /// <summary>Taps a HUD button where it is drawn.</summary>
    static void ClickHud(TitleRig rig, string name) => Velmor.Testing.PlayerRobot.For(rig.Driver).TapWidget(name);

    /// <summary>Taps a widget where it is drawn.</summary>
    static void Tap(TitleRig rig, Velmor.Engine.Component widget) => Velmor.Testing.GameSteps.Tap(Velmor.Testing.PlayerRobot.For(rig.Driver), widget);

    /// <summary>
    /// Used twice: first after the test has edited the stored records, and again at the end of
    /// Scenario to log in anew and read back what was saved.
    /// </summary>
    static void Enter(TitleRig rig) => Velmor.Testing.GameSteps.EnterFarm(Velmor.Testing.PlayerRobot.For(rig.Driver));

    /// <summary>
    /// Pumps frames until the network manager's wait object stops waiting, then until no block
    /// layer is up. Call it after a tap that talks to the server and before reading the result, or
    /// the assertion may see the old state.
    /// </summary>
    static void Settle(TitleRig rig)
    {
        var all = NetworkManager.EnsureInstance().WaitAllApi();
        rig.Pump(() => !all.keepWaiting);
        // These frames let the game act on the last answer, so the block layer is looked at after
        // that and not too early.
        rig.Driver.Step(3);
        rig.Pump(() => !BlockLayer.IsBlocking());
    }

    /// <summary>
    /// Looks at the direct children, not at the popup's own object: a visit hides the content while
    /// the popup itself stays active. One hidden child is enough for false, and a popup without
    /// children would count as shown.
    /// </summary>
    static bool ContentShown(UiPopupBase popup) => popup.transform.Cast<Transform>().All(t => t.ondraObject.activeSelf);

    /// <summary>
    /// Null while the farm screen shows another kind of panel, because of the as cast. It is looked
    /// up on each use, so after a move it gives the panel of that moment.
    /// </summary>
    static UiFarmProfile Panel => FarmPanels.GetUiObject() as UiFarmProfile;

    static void WaitForVisit(TitleRig rig, int userId)
    {
        // The id is compared as well, because on a second visit the profile of the first one may
        // still be set. While CurrentProfile is null the comparison is simply false and the wait
        // goes on.
        rig.Pump(() => FarmManager.OtherFarm != null && Panel != null && SocialService.CurrentProfile?.userId == userId);
        rig.Pump(() => !BlockLayer.IsBlocking());
        rig.Driver.Step(25);   // the farm-change blocker goes 2 s later
    }

    /// <summary>
    /// Goes home by the panel's own button, so a visit must be in progress. The steps at the end
    /// wait out the same farm-change blocker as in WaitForVisit; without them the next tap could be
    /// blocked.
    /// </summary>
    static void Back(TitleRig rig)
    {
        Tap(rig, Panel.backButton);
        rig.Pump(() => FarmManager.OtherFarm == null);
        rig.Driver.Step(25);
    }

    /// <summary>
    /// Order matters here: the first entry from the title gives the player an id, the records under
    /// that id are then edited in the server's store, and the second entry loads them into the
    /// client.
    /// </summary>
    [Fact]
    public void FollowsLikesAVisitByIdPrivacyARenameAndTheChosenIconAndNicknameStayAfterANewLogin()
    {
        // The server takes its clock before the rig exists, so the clock is made first and gets
        // its source afterwards. From then on the server goes by the driver's device clock, and
        // both sides agree on the time.
        var clock = new FollowingClock();
        using var server = new ServerUnderTest(o => o.Clock = clock);
        using var rig = new TitleRig();
        clock.Source = () => rig.Driver.DeviceClock;
        MainRoadTests.EnterFromTitle(rig, server);
        rig.Pump(() => rig.ActiveScene == StartUp.MainSceneName && MainScene.Instance && !MainScene.Instance.IsPaused);
        int me = LocalSaveDataService.userId;
        // past the tutorial, a second nickname not seen yet, and a visitor-event result
        var one = JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(me, PlayerState.UserData1Record));
        // Both records are read, changed in a few fields and written back whole, which keeps what
        // the first login stored in the other fields.
        one.coreData.lv = 8;
        one.nicknameList.ownNicknames = new List<int> { 1, 2 };
        one.nicknameList.newNicknames = new List<int> { 2 };
        var two = JsonUtil.ToObject<UserData2>(server.Server.Store.GetRecord(me, PlayerState.UserData2Record));
        // The result starts 86,400,000 milliseconds, one day, before the device's present time.
        // Its value 3 differs from the 7 given to a neighbour in Scenario, so the history popup
        // shows whose entry it holds.
        two.eventHistoryData = new EventHistoryData
        {
            eventHistory = new EventHistory { eventId = 1, type = 1, trophyId = 1, value = 3, startTime = DateTimeUtil.DeviceUnixTime - 86_400_000L },
        };
        // Waiting for the write to end matters, because Enter below has to load the edited
        // records.
        server.Server.Store.PutRecords(me, new Dictionary<string, string>
        {
            [PlayerState.UserData1Record] = JsonUtil.ToJson(one),
            [PlayerState.UserData2Record] = JsonUtil.ToJson(two),
        }).GetAwaiter().GetResult();
        // The startup hooks are replaced so that no notice, talk or login bonus stands in front of
        // the farm. Each returns an empty enumerator, which is over at its first step; the notice
        // hook also calls done to report that nothing has to be displayed.
        StartupCalls.NoticeRequest = done =>
        {
            done(NoticeSiteDisplayStatus.NO_NEED);
            return Enumerable.Empty<object>().GetEnumerator();
        };
        StartupCalls.PlayCharaTalk = _ => Enumerable.Empty<object>().GetEnumerator();
        StartupCalls.ShowLoginBonus = (_, _) => Enumerable.Empty<object>().GetEnumerator();
        try
        {
            Enter(rig);
            Assert.False(TutorialService.IsProcessing);
            Scenario(server, rig, me);
        }
        finally
        {
            // Done in finally because this state is static: it would reach the next test even when
            // an assertion in Scenario fails.
            StartupCalls.Reset();
            SocialService.CurrentFarmData = null;
            ClientRecords.Reset();
        }
    }

    /// <summary>
    /// The player's own follow count runs through 0, 1, 2 and back to 1: first neighbour followed,
    /// second followed, first unfollowed. The ids of both neighbours are kept from the recent list,
    /// since the last checks after the new login still need them.
    /// </summary>
    static void Scenario(ServerUnderTest server, TitleRig rig, int me)
    {
        // two players of the server follow this one
        foreach (var fan in new[] { "fan-1", "fan-2" })
        {
            // Each fan logs in through a client of its own and follows the player directly on the
            // server, without the game. A null from Login means that it reported no error.
            using var c = server.Client();
            Assert.Null(c.Login(fan).GetAwaiter().GetResult());
            var (raw, _) = c.Call<FollowApi, SessionResponse>(new FollowApi(me)).GetAwaiter().GetResult();
            Assert.Equal(200, raw.Status);
        }

        // the friends button: nobody followed yet, the recent players are the neighbours
        ClickHud(rig, "SocialButton");
        rig.Driver.Step(2);
        var social = RoadGame.Popups.GetPopup<SocialPopup>();
        Assert.NotNull(social);
        Settle(rig);
        Assert.True(social.followProfileList.profileList.emptyText.ondraObject.activeSelf);
        // the followers: placeholders filled by the list's own loading
        Tap(rig, RoadGame.Find(social, "FollowerToggle").ondraObject.GetComponent<Toggle>());
        // Waits for the two fans from above. With both bound, no placeholder may be left over,
        // hence the zero that follows.
        rig.Pump(() => social.followerProfileList.profileList.loadedCount == 2);
        Assert.Equal(0, social.followerProfileList.profileList.nonLoadedCount);
        Assert.Equal(MainSceneText("popup_social_count_followers", 2), social.followerProfileList.profileList.countText.text.text);
        Tap(rig, RoadGame.Find(social, "RecentlyToggle").ondraObject.GetComponent<Toggle>());
        // At least two rows are needed, because the first is visited from its row and the second
        // is later found by its id.
        rig.Pump(() => social.recentlyProfileList.profileList.buttonList.Count >= 2);
        Settle(rig);
        var rows = social.recentlyProfileList.profileList.buttonList;
        Assert.All(rows, r => Assert.False(r.nameText.richText));
        // Remembered before the like is given, so that the later check can expect one less without
        // knowing the daily or total number.
        int likes = SocialService.LikesRemaining();
        var first = rows[0].profileData;
        int second = rows[1].UserId;

        // the first one has a visitor-event result
        var firstTwo = JsonUtil.ToObject<UserData2>(server.Server.Store.GetRecord(first.userId, PlayerState.UserData2Record));
        // Written before the row is tapped, since the panel of the visited farm must already show
        // it. The value 7 is the rank expected both in the panel's text and in the history popup.
        // The start lies one hour back.
        firstTwo.eventHistoryData = new EventHistoryData { eventHistory = new EventHistory { eventId = 1, type = 1, trophyId = 2, value = 7, startTime = DateTimeUtil.DeviceUnixTime - 3_600_000L } };
        server.Server.Store.PutRecords(first.userId, new Dictionary<string, string> { [PlayerState.UserData2Record] = JsonUtil.ToJson(firstTwo) }).GetAwaiter().GetResult();

        // a row visits its farm; the popup hides meanwhile; its result and history, then follow and like there
        Tap(rig, rows[0].button);
        WaitForVisit(rig, first.userId);
        Assert.False(ContentShown(social));
        Assert.Equal(first.name, Panel.txtName.text);
        var area = Panel.eventHistoryArea;
        Assert.True(area.ondraObject.activeSelf && area.historyButton.ondraObject.activeSelf);
        Assert.Equal(MainSceneText("visitor_event_popup_sys_rank", 7), area.rankText.text.text);
        Tap(rig, area.historyButton);
        Settle(rig);
        var visitedHistory = RoadGame.Popups.GetPopup<EventHistoryPopup>();
        // Single checks that there is exactly one entry and hands it over for the check of its
        // value.
        Assert.Equal(7, Assert.Single(visitedHistory.scrollList.GetScrollContents<EventHistoryScrollItemData>()).history.value);
        visitedHistory.Close();
        rig.Driver.Step(2);
        Tap(rig, Panel.btnFollow);
        Settle(rig);
        Assert.Equal(1, SocialService.followCount);
        Tap(rig, Panel.btnLiked.button);
        Settle(rig);
        Assert.True(SocialService.IsLiked(first.userId));
        Back(rig);
        Assert.True(ContentShown(social));
        Assert.Equal(MainSceneText("popup_social_rem_likes", likes - 1), social.likesRemainingText.text.text);
        // This list was empty when the popup opened. The follow was made from the farm panel while
        // the popup was hidden, so the hidden list must have taken up the new row and dropped its
        // empty text.
        Assert.Contains(social.followProfileList.profileList.buttonList, r => r.UserId == first.userId);
        Assert.False(social.followProfileList.profileList.emptyText.ondraObject.activeSelf);

        // find-user: own id refused, the other neighbour visited; the popup comes back with its input
        Tap(rig, social.findUserButton);
        rig.Driver.Step(2);
        var find = RoadGame.Popups.GetPopup<SocialFindUserPopup>();
        Assert.Same(find, social.childPopup);
        Type(find.inputUserIdField.inputField, me.ToString());
        Tap(rig, find.buttonFind);
        // Checked without Settle: the player's own id is refused at once, with no answer to wait
        // for.
        Assert.Equal(MainSceneText("popup_social_mes_find_error_self"), find.textErrorMessage.text);
        Type(find.inputUserIdField.inputField, second.ToString());
        Tap(rig, find.buttonFind);
        // The second press must also remove the message left by the first one.
        Assert.False(find.textErrorMessage.ondraObject.activeSelf);
        WaitForVisit(rig, second);
        Assert.False(ContentShown(find));
        Assert.False(Panel.btnLeft.ondraObject.activeSelf || Panel.btnRight.ondraObject.activeSelf);   // a found player has no list neighbours
        Tap(rig, Panel.btnFollow);
        Settle(rig);
        Assert.Equal(2, SocialService.followCount);
        // the back key passes both popups and takes the player home
        rig.Driver.Input.KeyDown(KeyCode.Escape);
        rig.Driver.Step(1);
        rig.Pump(() => FarmManager.OtherFarm == null);
        rig.Driver.Step(25);
        Assert.True(ContentShown(find) && ContentShown(social));
        // The id was typed as plain digits, but the field gives it back in the blocks made by
        // UserIdBlocks. It must have survived the visit unchanged.
        Assert.Equal(UserIdBlocks.Format(second), find.inputUserIdField.text);
        find.Close();
        rig.Driver.Step(2);
        Assert.Null(social.childPopup);

        // the first neighbour has closed its farm since: its row offers to unfollow, and confirming removes it
        var record = JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(first.userId, PlayerState.UserData1Record));
        // Changed in the server's store alone; nothing here tells the running client, whose follow
        // list still has the row.
        record.coreData.isFarmPrivate = true;
        server.Server.Store.PutRecords(first.userId, new Dictionary<string, string> { [PlayerState.UserData1Record] = JsonUtil.ToJson(record) }).GetAwaiter().GetResult();
        Tap(rig, RoadGame.Find(social, "FollowToggle").ondraObject.GetComponent<Toggle>());
        rig.Driver.Step(2);
        var followRows = social.followProfileList.profileList.buttonList;
        Assert.Equal(2, followRows.Count);
        Tap(rig, followRows.First(r => r.UserId == first.userId).button);
        // Dialogs are filtered by isClosed, so one that was closed earlier is not taken for the
        // question. No visit may have begun while it waits for an answer.
        rig.Pump(() => RoadGame.Popups.Dialogs.Any(d => !d.isClosed));
        Assert.Null(FarmManager.OtherFarm);
        var question = RoadGame.Popups.Dialogs.Single(d => !d.isClosed);
        Assert.Equal(MainSceneText("popup_social_unfollow_body"), question.bodyText);
        Tap(rig, question.popup.button);
        Settle(rig);
        // followRows was taken before the unfollow, so this also shows that the list is changed in
        // place and not replaced by another one.
        Assert.Equal(new[] { second }, followRows.Select(r => r.UserId));
        Assert.Equal(1, SocialService.followCount);

        // the privacy popup: opening sends nothing, the toggle makes the farm private
        Tap(rig, social.showPrivateSettingButton);
        rig.Driver.Step(2);
        var privacy = RoadGame.Popups.GetPopup<PrivateSettingPopup>();
        var toggle = privacy.GetComponentInChildren<PrivateSettingCheckbox>().toggle;
        Assert.False(toggle.isOn);
        Tap(rig, toggle);
        Settle(rig);
        // This is the client's own state; whether the server kept it is shown by the last login.
        Assert.True(CoreDataService.isFarmPrivate);
        privacy.Close();
        social.Close();
        rig.Driver.Step(2);

        // opened again within the cache time: the kept followers come back at once, no list is asked for again
        Assert.True(SocialService.IsCashe);
        // The closed popup has to be gone first, otherwise the wait after the tap could end on the
        // old popup instead of the new one.
        rig.Pump(() => !RoadGame.Popups.GetPopup<SocialPopup>());
        ClickHud(rig, "SocialButton");
        rig.Pump(() => RoadGame.Popups.GetPopup<SocialPopup>());
        social = RoadGame.Popups.GetPopup<SocialPopup>();
        Tap(rig, RoadGame.Find(social, "FollowerToggle").ondraObject.GetComponent<Toggle>());
        rig.Driver.Step(2);
        // Only two frames have passed and Settle was not called, so the rows must come from what
        // was kept. A loading count of zero confirms that no fetch is under way.
        Assert.Equal(2, social.followerProfileList.profileList.loadedCount);
        Assert.Equal(0, social.followerProfileList.loadingCount);
        social.Close();
        rig.Driver.Step(2);

        // the player's icon: the profile; rename, another icon, the second nickname, the history
        ClickHud(rig, "PlayerIcon");
        rig.Driver.Step(2);
        var profile = RoadGame.Popups.GetPopup<ProfilePopup>();
        Assert.NotNull(profile);
        Assert.Equal(UserIdBlocks.Format(me), profile.userIdText.GetComponent<Label>().text);
        // a farm not named yet says so in the name's field, and the hint goes with the name
        Assert.True(string.IsNullOrEmpty(CoreDataService.name));
        var unnamed = Assert.IsType<Label>(profile.nameInputField.placeholder);
        Assert.True(unnamed.enabled && unnamed.ondraObject.activeInHierarchy);
        Assert.Equal(Velmor.Master.MasterDataManager.Localize.GetText("popup_profile_farm_name_none"), unnamed.text);
        // The edit button has to come first: an end of editing without it does not count as a
        // rename. No confirm button follows, as leaving the field in Type is what sends the name.
        Tap(rig, profile.nameEditButton);
        Type(profile.nameInputField, "Clover Hollow");
        Settle(rig);
        Assert.Equal("Clover Hollow", CoreDataService.name);
        Assert.False(unnamed.enabled);

        Tap(rig, profile.iconEditButton);
        rig.Driver.Step(2);
        var icons = RoadGame.Popups.GetPopup<ProfileIconSelectPopup>();
        // The choice is any icon other than the current one, so that selecting it is a real
        // change. Its id is copied before the picker closes and is used again after the new login.
        int icon = CoreDataService.icon;
        var other = icons.scrollList.GetScrollContentObjList<SelectIconListItem>().First(r => r.iconContent.iconId != icon);
        int chosenIcon = other.iconContent.iconId;
        Tap(rig, other.iconButton);
        Tap(rig, icons.selectButton);
        Settle(rig);
        Assert.Equal(chosenIcon, CoreDataService.icon);
        Assert.Null(RoadGame.Popups.GetPopup<ProfileIconSelectPopup>());

        Tap(rig, profile.nicknameEditButton);
        rig.Driver.Step(2);
        var nicknames = RoadGame.Popups.GetPopup<NicknameSelectPopup>();
        // The nickname in use is preselected, and picking it again would change nothing, so the
        // button stays off until another one is tapped.
        Assert.False(nicknames.selectButton.interactable);
        var rowOf2 = nicknames.scrollList.GetScrollContentObjList<SelectNicknameListItem>().First(r => r.nicknameContent.nicknameId == 2);
        Assert.True(rowOf2.newIcon.ondraObject.activeSelf);
        Tap(rig, rowOf2.nicknameButton);
        Tap(rig, nicknames.selectButton);
        Settle(rig);
        Assert.Equal(2, CoreDataService.nickname);
        // Number 2 was put among the new ones before the login; once the picker has been used, the
        // mark must be gone from the service too.
        Assert.Empty(NicknameListService.newNicknames);
        Assert.Equal(Velmor.Master.MasterDataManager.Localize.GetNickname(2), profile.nicknameText.text.text);

        Assert.True(profile.eventHistoryInfo.historyButton.ondraObject.activeSelf);
        Tap(rig, profile.eventHistoryInfo.historyButton);
        Settle(rig);
        var history = RoadGame.Popups.GetPopup<EventHistoryPopup>();
        Assert.False(history.loading.activeSelf);
        var entry = Assert.Single(history.scrollList.GetScrollContents<EventHistoryScrollItemData>());
        Assert.Equal(3, entry.history.value);
        history.Close();
        profile.Close();
        rig.Driver.Step(2);

        // a new login finds it all on the server
        Enter(rig);
        // Compared as one tuple, so a failure prints all four values together.
        Assert.Equal(("Clover Hollow", chosenIcon, 2, true), (CoreDataService.name, CoreDataService.icon, CoreDataService.nickname, CoreDataService.isFarmPrivate));
        // The first neighbour was unfollowed above, yet the like stays: unfollowing does not take
        // it back.
        Assert.True(SocialService.IsLiked(first.userId));
        ClickHud(rig, "SocialButton");
        rig.Driver.Step(2);
        social = RoadGame.Popups.GetPopup<SocialPopup>();
        Settle(rig);
        // One row is left of the two follows, since the unfollow reached the server as well.
        rig.Pump(() => social.followProfileList.profileList.buttonList.Count == 1);
        Assert.Equal(second, social.followProfileList.profileList.buttonList[0].UserId);
        Assert.Equal(MainSceneText("popup_social_count_follow", 1, SocialService.FollowLimit()), social.followProfileList.profileList.countText.text.text);
        social.Close();
        rig.Driver.Step(2);
    }

    /// <summary>
    /// Builds the expected text from the same localization table as the game, so the checks hold
    /// for any wording and fail only on a wrong key or number.
    /// </summary>
    static string MainSceneText(string key, params object[] args) => Velmor.Master.MasterDataManager.Localize.GetText(key, args);

    /// <summary>The player types into the field and leaves it.</summary>
    static void Type(InputField field, string text)
    {
        // Leaving the field matters as much as setting the text, because ending the edit is what
        // makes the owner of the field react, as the rename does.
        field.ActivateInputField();
        field.text = text;
        field.DeactivateInputField();
    }
}
