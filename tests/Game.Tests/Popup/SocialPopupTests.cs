/*
 * Checks the social popup, its lists and pickers and the profile popup in a main scene that runs
 * without a server, one rule group per test. A test opens the scene through a rig, fills the
 * static services or the widgets with made-up data, and then invokes button and service events
 * directly instead of tapping. A driver step is needed after a popup is opened or closed before
 * its state is read. Where a rule says that nothing is sent, the test looks at BlockLayer, which
 * must not be blocking.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Main;
using Velmor.Master;
using Velmor.Popup.EventHistory;
using Velmor.Popup.Profile;
using Velmor.Popup.Social;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Popup;

/// <summary>The rules of the social rows and lists, the find-user check, the event-history area, the pickers and the profile's rename, in the headless main scene.</summary>
[Collection(MainCollection.Name)]
public sealed class SocialPopupTests
{
    /// <summary>
    /// Gives the expected label from the game's own localization, so the tests name keys and
    /// numbers and not wording.
    /// </summary>
    static string Text(string key, params object[] args) => MasterDataManager.Localize.GetText(key, args);

    /// <summary>
    /// Builds a new object on each call, so two calls with the same id give separate profiles of
    /// one player. Level 9 and icon 2 are fixed; without a name, id 3 becomes "Farm 3".
    /// </summary>
    static SocialShowProfile Player(int id, bool help = false, int nickname = 1, string name = null, string lang = "EN") =>
        new() { userId = id, name = name ?? "Farm " + id, nameLang = lang, level = 9, nickname = nickname, icon = 2, isHelpRequested = help };

    /// <summary>A profile list of the social popup's template, outside any popup.</summary>
    static ProfileList NewList(MainRig rig, SocialService.ProfileListType type = SocialService.ProfileListType.Follow)
    {
        // Opening the popup and stepping one frame creates the list; Init then sets its type. Any
        // type other than Follow gets the recent list, so a test that wants the follower list
        // takes it from the popup itself.
        var popup = (SocialPopup)MainScene.GetMainPopupManager().ShowSocialPopup();
        rig.Driver.Step(1);
        var list = type == SocialService.ProfileListType.Follow ? popup.followProfileList.profileList : popup.recentlyProfileList.profileList;
        list.Init(type, null);
        return list;
    }

    /// <summary>
    /// Reads the ids in list order, which lets a test compare order and absence of duplicates in
    /// one assertion.
    /// </summary>
    static int[] Ids(ProfileList list) => list.buttonList.Select(b => b.UserId).ToArray();

    /// <summary>
    /// Two rows are enough for the text rules: one with markup in its name and a known nickname,
    /// one with nickname 999, which has no text, so its whole nickname box is hidden.
    /// </summary>
    [Fact]
    public void ARowShowsThePlayerAsPlainText_HidesAMissingNickname_AndFollowsHelpChangesInEveryList()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var follow = NewList(rig);
        var marked = Player(100002, help: true, name: "<b>Big</b> farm");
        follow.CreateButtonList(new[] { marked, Player(100003, nickname: 999) });
        var row = follow.buttonList[0];
        // With rich text off the tags stay visible as typed, so a player's name cannot style the
        // label.
        Assert.Equal(("<b>Big</b> farm", false, "9"), (row.nameText.text, row.nameText.richText, row.levelText.text));
        Assert.True(row.badgeImage.ondraObject.activeSelf);
        Assert.True(row.nickNameText.transform.parent.ondraObject.activeSelf);
        Assert.Equal(MasterDataManager.Localize.GetNickname(1), row.nickNameText.text);
        Assert.False(follow.buttonList[1].nickNameText.transform.parent.ondraObject.activeSelf);   // no text for that nickname
        Assert.False(row.loading.activeSelf);
        Assert.True(row.button.ondraObject.activeSelf);

        // the same player in a second list: the visited station's help change reaches both rows
        var recent = ((SocialPopup)rig.Popups.GetPopup<SocialPopup>()).followerProfileList.profileList;
        // Despite the variable's name this is the follower list. Its row gets a second profile
        // object for player 100002, so the change below has to find its rows by user id and not by
        // reference.
        recent.Init(SocialService.ProfileListType.Follower, null);
        recent.CreateButtonList(new[] { Player(100002, help: true) });
        // The new station data asks for no help. SetData passes this on: both badges go out and
        // the profile object held in marked is changed as well.
        SocialStationService.SetData(100002, new StationData());
        Assert.False(row.badgeImage.ondraObject.activeSelf);
        Assert.False(recent.buttonList[0].badgeImage.ondraObject.activeSelf);
        Assert.False(marked.isHelpRequested);
        Assert.True(row.IsHelpRequested);   // the copy of the last binding
        // The station data is static, so it is removed before the next test.
        SocialStationService.Clear();
    }

    /// <summary>
    /// Covers the order of a list's rows in three parts: merging further players, inserting and
    /// removing follows, and binding placeholders.
    /// </summary>
    [Fact]
    public void TheListNeverShowsAPlayerTwice_FillsPlaceholdersOldestFirst_AndPlacesANewFollowAfterTheHelpRequests()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var list = NewList(rig);
        list.CreateButtonList(new[] { Player(1, help: true), Player(2, help: true), Player(3) });
        // Player 2 is already listed and is skipped, only 4 is appended. The old row also keeps
        // its help request, although the repeated profile has none: that is why 5 is placed after
        // 2 in the next step.
        list.CreateButtonList(new[] { Player(2), Player(4) });
        Assert.Equal(new[] { 1, 2, 3, 4 }, Ids(list));

        // a new follow: after the rows asking for help, or first when it asks itself
        list.AddButtonInFollowList(Player(5));
        Assert.Equal(new[] { 1, 2, 5, 3, 4 }, Ids(list));
        list.AddButtonInFollowList(Player(6, help: true));
        Assert.Equal(new[] { 6, 1, 2, 5, 3, 4 }, Ids(list));
        // Adding a player who is already listed leaves the count at six.
        list.AddButtonInFollowList(Player(5));
        Assert.Equal(6, list.loadedCount);
        // The rows exist twice, as buttonList and as children of the scroll content. Both must
        // have the same order, or the screen would differ from the list.
        var order = list.scrollRect.content.Cast<Transform>().Select(t => t.ondraObject.GetComponent<UiProfileButton>().UserId);
        Assert.Equal(Ids(list), order);

        // Removal goes by user id, as the profile passed in is a new object. An id that is not
        // listed, such as 77, changes nothing.
        list.RemoveButton(Player(1));
        list.RemoveButton(Player(77));
        rig.Driver.Step(1);
        Assert.Equal(new[] { 6, 2, 5, 3, 4 }, Ids(list));

        // placeholders: loading, not tappable, then bound oldest first
        var recent = NewList(rig);
        // This is again the follow tab's list, as NewList was called without a type; Init turns it
        // into a recent list, so the type comes from Init and not from the tab.
        recent.Init(SocialService.ProfileListType.Recently, null);
        for (int i = 0; i < 3; i++) recent.CreateLoadingProfileButtonIfRightPosition();
        // Copied to an array, because binding takes placeholders out of the queue and the checks
        // below still need them.
        var waiting = recent.nonLoadedButtonQueue.ToArray();
        Assert.Equal(3, waiting.Length);
        Assert.All(waiting, p => Assert.True(p.loading.activeSelf && !p.button.ondraObject.activeSelf));
        // Two players for three placeholders: the first two in the queue become players 10 and 11
        // in that order, and one goes on waiting.
        recent.CreateButtonList(new[] { Player(10), Player(11) });
        Assert.Equal((10, 11), (waiting[0].UserId, waiting[1].UserId));
        Assert.Equal(1, recent.nonLoadedCount);
        Assert.True(waiting[0].button.ondraObject.activeSelf);
    }

    /// <summary>
    /// Raises the service's events by hand in place of a real follow and unfollow, and checks that
    /// an open list listens to them.
    /// </summary>
    [Fact]
    public void FollowsAndUnfollowsWhileTheListIsOpenChangeItsRowsAndCount()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var popup = (SocialPopup)MainScene.GetMainPopupManager().ShowSocialPopup();
        rig.Driver.Step(1);
        var follow = popup.followProfileList;
        follow.profileList.Init(SocialService.ProfileListType.Follow, null);
        var other = Player(100009);
        // the service has counted the follow before it tells the lists
        SocialService.entity = new SocialEntity { followCount = 1 };
        SocialService.OnFollow?.Invoke(other, true);
        Assert.Equal(new[] { 100009 }, Ids(follow.profileList));
        Assert.False(follow.profileList.emptyText.ondraObject.activeSelf);
        // The count is replaced before the event here too, because the label checked below takes
        // its number from the service: 0 of the follow limit.
        SocialService.entity = new SocialEntity { followCount = 0 };
        SocialService.OnUnfollow?.Invoke(other, true);
        rig.Driver.Step(1);
        Assert.Empty(follow.profileList.buttonList);
        Assert.True(follow.profileList.emptyText.ondraObject.activeSelf);
        Assert.Equal(Text("popup_social_count_follow", 0, SocialService.FollowLimit()), follow.profileList.countText.text.text);
        popup.Close();
    }

    /// <summary>
    /// Opens three popups: the social popup, the invite popup as its child, and the privacy popup,
    /// which does not become a child. A visit hides the first two together and leaves the third
    /// alone.
    /// </summary>
    [Fact]
    public void AVisitHidesTheSocialPopupAndItsChildButNotThePrivacyPopup_AndTheBackKeyPassesMeanwhile()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var social = (SocialPopup)MainScene.GetMainPopupManager().ShowSocialPopup();
        rig.Driver.Step(1);
        social.showInviteButton.onClick.Invoke();
        var invite = rig.Popups.GetPopup<InvitePopup>();
        Assert.Same(invite, social.childPopup);
        invite.inviteButton.onClick.Invoke();   // no invite link on the desktop: only the log line
        Assert.Contains(rig.Capture.Entries, e => e.Message.StartsWith("Invite Url:", StringComparison.Ordinal));
        social.showPrivateSettingButton.onClick.Invoke();
        var privacy = rig.Popups.GetPopup<PrivateSettingPopup>();
        Assert.NotSame(privacy, social.childPopup);
        rig.Driver.Step(1);

        // True only if every direct child is active, whatever the state of the popup's own object.
        static bool Shown(UiPopupBase p) => p.transform.Cast<Transform>().All(t => t.ondraObject.activeSelf);
        var farm = Velmor.Main.Farm.FarmManager.Instance;
        farm.ShowOtherFarm();
        rig.Driver.Step(3);
        Assert.NotNull(Velmor.Main.Farm.FarmManager.OtherFarm);
        Assert.False(Shown(social) || Shown(invite));
        Assert.True(Shown(privacy));
        Assert.True(social.ondraObject.activeSelf && invite.ondraObject.activeSelf);   // their loads go on
        // False means that the popup did not use the key, so it stays free for the way home while
        // another farm is shown.
        Assert.False(social.OnBackKeyDown());

        farm.BackMyFarm();
        rig.Driver.Step(3);
        // Coming home restores the child along with its parent.
        Assert.True(Shown(social) && Shown(invite) && Shown(privacy));
        invite.Close();
        rig.Driver.Step(1);
        // Closing the child also clears the parent's reference to it.
        Assert.Null(social.childPopup);
        privacy.Close();
        Assert.True(social.OnBackKeyDown());   // on the own farm the back key closes it
        rig.Driver.Step(2);
        Assert.Null(rig.Popups.GetPopup<SocialPopup>());
    }

    /// <summary>
    /// An error of null stands for an entry that ends without a message and without a search: an
    /// empty field or a plain zero. Other entries must have six digits, counted without leading
    /// zeros, and must differ from the player's own id.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("0", null)]
    [InlineData("12345", "popup_social_mes_find_error_digits")]
    [InlineData("012345", "popup_social_mes_find_error_digits")]   // a leading zero: five digits
    [InlineData("1234567", "popup_social_mes_find_error_self")]    // cut to six digits: the player's own id
    [InlineData("123456", "popup_social_mes_find_error_self")]
    public void TheFindButtonChecksTheIdBeforeAnythingIsAsked(string typed, string error)
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        // The own id is set to 123456, the number that the last two cases arrive at.
        LocalSaveDataService.userId = 123456;
        var find = (SocialFindUserPopup)MainScene.GetMainPopupManager().ShowSocialFindUserPopup();
        rig.Driver.Step(1);
        var field = find.inputUserIdField.inputField;
        field.ActivateInputField();
        field.text = typed;
        field.DeactivateInputField();
        // An old message is put up first, so the cases without an error prove that the press takes
        // it down and not merely that none appeared.
        find.textErrorMessage.text = "old";
        find.textErrorMessage.ondraObject.SetActive(true);
        find.buttonFind.onClick.Invoke();
        Assert.Equal(error != null, find.textErrorMessage.ondraObject.activeSelf);
        if (error != null) Assert.Equal(Text(error), find.textErrorMessage.text);
        Assert.False(BlockLayer.IsBlocking());   // no search started
        find.Close();
    }

    /// <summary>
    /// Each row pairs a kind of profile with an entry and tells what the area must show. An entry
    /// with event id 0 counts as no result, just like null. Without a result the own profile shows
    /// the notice, and another player's area disappears completely.
    /// </summary>
    public static IEnumerable<object[]> Histories()
    {
        var result = new EventHistory { eventId = 1, type = 1, trophyId = 2, value = 4, startTime = 1767225600000L };
        // Without a trophy the image is hidden, but the rank, the date and the history button
        // remain: a result needs only an event.
        var noTrophy = new EventHistory { eventId = 1, type = 1, trophyId = 0, value = 12, startTime = 1767225600000L };
        // who, entry, area shown, empty notice, trophy, history button
        yield return new object[] { "own", null, true, true, false, false };
        yield return new object[] { "own", new EventHistory { eventId = 0 }, true, true, false, false };
        yield return new object[] { "other", null, false, false, false, false };
        yield return new object[] { "row", new EventHistory { eventId = 0 }, false, false, false, false };
        yield return new object[] { "own", result, true, false, true, true };
        yield return new object[] { "other", noTrophy, true, false, false, true };
    }

    [Theory]
    [MemberData(nameof(Histories))]
    public void TheHistoryAreaShowsAResult_TheEmptyNoticeOnlyForTheOwnProfile_AndNothingForOthers(string who, EventHistory entry, bool shown, bool empty, bool trophy, bool button)
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        LocalSaveDataService.userId = 100001;
        // The area is built directly under the main interface, without a profile or farm panel
        // around it, so only its own rules are at work.
        var root = UiFactory.CreateRect("Area", MainScene.GetMainUi().transform, Vector2Zero, EventHistoryTemplates.AreaSize);
        var area = EventHistoryTemplates.Area(root, true);
        rig.Driver.Step(1);
        // The kind "row" ends up as id 0, which belongs to neither the player nor the other one
        // and is treated like a stranger.
        int id = who switch { "own" => 100001, "other" => 100002, _ => 0 };
        area.Init(id, entry);
        Assert.Equal(shown, area.ondraObject.activeSelf);
        // Nothing inside a hidden area is visible, so its parts are not checked.
        if (!shown) return;
        Assert.Equal(empty, area.emptyText.ondraObject.activeSelf);
        Assert.Equal(!empty, area.rankText.ondraObject.activeSelf && area.eventNameText.ondraObject.activeSelf && area.dateText.ondraObject.activeSelf);
        Assert.Equal(trophy, area.trophyImage.ondraObject.activeSelf);
        Assert.Equal(button, area.historyButton.ondraObject.activeSelf);
        if (!empty)
        {
            Assert.Equal(Text("visitor_event_popup_sys_rank", entry.value), area.rankText.text.text);
            // Both sides convert to local time with the same helper, so the test does not depend
            // on the time zone of the machine.
            Assert.Equal(DateTimeUtil.ToLocalDateTimeString(entry.startTime, "yyyy/MM/dd"), area.dateText.text.text);
            Assert.Equal(MasterDataManager.Localize.GetVisitorEventTitle(1), area.eventNameText.text.text);
        }
    }

    static System.Numerics.Vector2 Vector2Zero => System.Numerics.Vector2.Zero;

    /// <summary>
    /// With Loaded set, the popup takes the entry held by the service. The scene has no server to
    /// answer, so a popup that asked again would not get past its loading sign.
    /// </summary>
    [Fact]
    public void TheHistoryPopupShowsAHeldListWithoutAskingAgain()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        LocalSaveDataService.userId = 100001;
        EventHistoryService.entity = new EventHistoryData { eventHistory = new EventHistory { eventId = 1, value = 2, startTime = 1767225600000L } };
        EventHistoryService.Loaded = true;
        MainScene.GetMainPopupManager().ShowEventHistoryPopup(100001);
        rig.Driver.Step(2);
        var popup = rig.Popups.GetPopup<EventHistoryPopup>();
        Assert.False(popup.loading.activeSelf);
        Assert.Equal(2, Assert.Single(popup.scrollList.GetScrollContents<EventHistoryScrollItemData>()).history.value);
        popup.Close();
        // Removes the history set above, which is static and would otherwise count as loaded in a
        // later test.
        ClientRecords.Reset();
    }

    /// <summary>A player who owns nicknames 1 and 2 (2 not seen yet) and wears 1.</summary>
    static void Nicknames(params int[] owned)
    {
        // Level 8 lies below the 10 that nickname 5 asks for, so that one stays locked unless it
        // is owned. The owned list is up to the caller, while 2 is marked new in all cases. The
        // rename tests rely on the name "Maple Farm".
        CoreDataService.entity = new CoreData { lv = 8, nickname = 1, icon = 1, name = "Maple Farm", nameLang = "EN" };
        NicknameListService.entity = new NicknameList { ownNicknames = owned.ToList(), newNicknames = new List<int> { 2 } };
    }

    /// <summary>
    /// Follows the picker from its first state through a locked choice, an owned choice and back to
    /// the nickname in use, since the select button depends on the last one tapped.
    /// </summary>
    [Fact]
    public void TheNicknamePickerListsOwnedThenLockedNicknames_ShowsTheLevelOfALockedOne_AndOnlyAnOwnedChangeCanBeSent()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        Nicknames(1, 2);
        // CreatePopup is called here with a template name, so the templates are registered
        // beforehand.
        ProfileTemplates.EnsureRegistered();
        var picker = rig.Popups.CreatePopup<NicknameSelectPopup>(NicknameSelectPopup.TEMPLATE);
        rig.Driver.Step(1);
        // These are the list's own data objects and not a snapshot: the same variable is read
        // again after the taps to see which entry is selected.
        var entries = picker.scrollList.GetScrollContents<SelectNicknameListItemData>();
        // the type-3 nickname that is not owned is not listed
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, entries.Select(e => e.nicknameId));
        Assert.Equal(new[] { true, true, false, false, false, false, false, false }, entries.Select(e => e.isUnlock));
        // The separator stands at index 2, in front of the first locked entry, as two nicknames
        // are owned.
        Assert.Equal(new[] { 2 }, picker.scrollList.separatorIndexList);
        Assert.Equal(new[] { false, true }, entries.Take(2).Select(e => e.isNew));
        Assert.True(entries[0].isCurrent && entries[0].isSelected);
        Assert.False(picker.selectButton.interactable);

        // Row objects are looked up by the nickname bound to them; one without content is skipped
        // by the null check.
        var rows = picker.scrollList.GetScrollContentObjList<SelectNicknameListItem>();
        SelectNicknameListItem Row(int id) => rows.First(r => r.nicknameContent?.nicknameId == id);
        // A locked nickname can be looked at but not chosen: the level it needs appears and the
        // select button stays off.
        Row(5).nicknameButton.onClick.Invoke();
        Assert.True(picker.unlockText.ondraObject.activeSelf);
        Assert.Equal(Text("popup_profile_sys_get_lv", 10), picker.unlockText.text.text);
        Assert.False(picker.selectButton.interactable);
        Row(2).nicknameButton.onClick.Invoke();
        Assert.False(picker.unlockText.ondraObject.activeSelf);
        Assert.True(picker.selectButton.interactable);
        // Selection is exclusive: the earlier tap on 5 leaves no mark, neither in the data nor as
        // a frame on a row.
        Assert.Equal(new[] { 2 }, entries.Where(e => e.isSelected).Select(e => e.nicknameId));
        Assert.Single(rows, r => r.selectedFrame.ondraObject.activeSelf);
        Assert.Equal(MasterDataManager.Localize.GetNickname(2), picker.nicknameText.text.text);

        // back to the one in use: select closes without a request; the new marks go with the picker
        Row(1).nicknameButton.onClick.Invoke();
        picker.selectButton.onClick.Invoke();
        Assert.False(BlockLayer.IsBlocking());
        rig.Driver.Step(2);
        Assert.Null(rig.Popups.GetPopup<NicknameSelectPopup>());
        Assert.Equal(1, CoreDataService.nickname);
        Assert.Empty(NicknameListService.newNicknames);
    }

    /// <summary>
    /// The edge case of the separator: with no locked entries there is nothing to divide.
    /// </summary>
    [Fact]
    public void WithEveryNicknameOwnedThePickerHasNoSeparator_AndTheIconPickerListsTheOwnedIcons()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        // All eight nicknames that the picker listed in the test above are owned here.
        Nicknames(1, 2, 3, 4, 5, 6, 7, 8);
        ProfileTemplates.EnsureRegistered();
        var picker = rig.Popups.CreatePopup<NicknameSelectPopup>(NicknameSelectPopup.TEMPLATE);
        rig.Driver.Step(1);
        Assert.Empty(picker.scrollList.separatorIndexList);
        Assert.Equal(8, picker.scrollList.GetScrollContents<SelectNicknameListItemData>().Count);
        picker.Close();

        // The picker keeps the order of ownIcons, 3, 1, 5, and does not sort it. Icon 1 is the
        // current one through the data set by Nicknames, and 5 carries the new mark.
        ProfileIconListService.entity = new IconList { ownIcons = new List<int> { 3, 1, 5 }, newIcons = new List<int> { 5 } };
        var icons = rig.Popups.CreatePopup<ProfileIconSelectPopup>(ProfileIconSelectPopup.TEMPLATE);
        rig.Driver.Step(1);
        var entries = icons.scrollList.GetScrollContents<SelectIconListItemData>();
        Assert.Equal(new[] { 3, 1, 5 }, entries.Select(e => e.iconId));
        Assert.Equal(new[] { false, true, false }, entries.Select(e => e.isCurrent));
        Assert.Equal(new[] { false, false, true }, entries.Select(e => e.isNew));
        var rows = icons.scrollList.GetScrollContentObjList<SelectIconListItem>();
        // Two taps in a row: the second choice replaces the first, so only 3 stays selected.
        rows.First(r => r.iconContent.iconId == 5).iconButton.onClick.Invoke();
        rows.First(r => r.iconContent.iconId == 3).iconButton.onClick.Invoke();
        Assert.Equal(3, icons.selectedIcon);
        Assert.Equal(new[] { 3 }, entries.Where(e => e.isSelected).Select(e => e.iconId));
        icons.Close();
    }

    /// <summary>
    /// The edit button empties and focuses the field, leaving the field ends the edit, and then the
    /// typed text is judged. In all three cases the old name comes back, the field is locked again
    /// and no request starts; only the emoji raises a dialog.
    /// </summary>
    [Theory]
    [InlineData("", "Maple Farm", false)]             // left empty: the old name, nothing sent
    [InlineData("Maple Farm", "Maple Farm", false)]   // the same name
    [InlineData("Cow \U0001F404 Hill", "Maple Farm", true)]   // an emoji: the fail dialog, nothing sent
    public void ARenameThatCannotBeSentRestoresTheOldName(string typed, string shown, bool failDialog)
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        Nicknames(1);
        var profile = (ProfilePopup)MainScene.GetMainPopupManager().ShowProfilePopup();
        rig.Driver.Step(1);
        Assert.Equal("Maple Farm", profile.nameInputField.text);
        Assert.False(profile.nameInputField.interactable);
        profile.nameEditButton.onClick.Invoke();
        Assert.True(profile.nameInputField.isFocused);
        Assert.Equal("", profile.nameInputField.text);
        // the back key while typing does not close the popup
        Assert.True(profile.OnBackKeyDown());
        // True from OnBackKeyDown means here that the key was used up by the popup, not that it is
        // closing.
        Assert.False(profile.closeRequested || profile.destroying);
        profile.nameInputField.text = typed;
        profile.nameInputField.DeactivateInputField();
        Assert.Equal(shown, profile.nameInputField.text);
        Assert.False(profile.nameInputField.interactable);
        Assert.False(BlockLayer.IsBlocking());
        // Looks for an open dialog with this very text, so another dialog would not satisfy the
        // emoji case.
        Assert.Equal(failDialog, rig.Popups.Dialogs.Any(d => !d.isClosed && d.bodyText == Text("popup_name_change_fail_body")));
        Assert.Equal("Maple Farm", CoreDataService.name);
    }

    /// <summary>
    /// The end of an edit counts only after the edit button was pressed. Here the event is raised
    /// without it, so the text is dropped and the shown name stays.
    /// </summary>
    [Fact]
    public void TheNameFieldLosingFocusWithoutTheNameButtonIsNoRename()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        Nicknames(1, 2);
        var profile = (ProfilePopup)MainScene.GetMainPopupManager().ShowProfilePopup();
        rig.Driver.Step(1);
        profile.nameInputField.onEndEdit.Invoke("Another Name");
        Assert.False(BlockLayer.IsBlocking());
        Assert.Equal("Maple Farm", profile.nameInputField.text);
        // Closing must not send the dropped name afterwards either, so the block layer is checked
        // once more when the popup has gone.
        profile.Close();
        rig.Driver.Step(2);
        Assert.False(BlockLayer.IsBlocking());
    }
}
