/*
 * Checks the title's menu and its popups by acting on their controls and reading labels, stored
 * settings and dialogs. A test opens the title through TitlePopupTests.OpenTitle, then either
 * presses the menu's buttons or creates a popup directly from its template with Open. Settings and
 * service state are static, so values that a popup reads as it opens are set beforehand, and
 * several tests put them back afterwards. Frames are stepped where a popup needs one to appear,
 * close or react. The last two tests use the rig without the title, for the channel table and the
 * invite test scene.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Language;
using Velmor.Util.Notification;

namespace Velmor.Game.Tests.Title;

/// <summary>The title's menu and the settings, transfer and information popups it opens.</summary>
[Collection(TitleCollection.Name)]
public sealed class TitleMenuTests
{
    /// <summary>
    /// Skips the menu and asks the title's own popup manager for the popup, so the back key and the
    /// dialogs work as they do in play.
    /// </summary>
    static T Open<T>(TitleScene title, string template) where T : UiPopupBase =>
        title.titlePopupManager.popupManager.CreatePopup<T>(TitleTemplates.Get(template));

    static TitleMenuPopup OpenMenu(TitleRig rig, TitleScene title)
    {
        // Only active buttons are searched, and the object's name picks the one on the title.
        var button = EngineObject.FindObjectsOfType<UiButton>(false).First(b => b.ondraObject.name == "MenuButton");
        button.onClick.Invoke();
        rig.Driver.Step(1);
        return title.titlePopupManager.popupManager.GetPopup<TitleMenuPopup>();
    }

    /// <summary>
    /// Includes inactive buttons, so an entry is found even when it is hidden; First throws when
    /// the name does not exist.
    /// </summary>
    static UiButton Entry(TitleMenuPopup menu, string name) => menu.GetComponentsInChildren<UiButton>(true).First(b => b.ondraObject.name == name);

    static string Text(Velmor.Engine.Component c) => c.GetComponent<Label>().text;

    [Fact]
    public void The_menu_opens_its_entries_and_hides_the_notice_under_the_review_stage()
    {
        using var rig = new TitleRig();
        var title = TitlePopupTests.OpenTitle(rig);
        var menu = OpenMenu(rig, title);
        Assert.NotNull(menu);
        Assert.True(menu.noticeButton.ondraObject.activeSelf);

        Entry(menu, "ModelChangeButton").onClick.Invoke();
        rig.Driver.Step(1);
        Assert.NotNull(title.titlePopupManager.popupManager.GetPopup<ModelChangePopup>());
        // Invoke calls the button's listeners directly, so the entries can be pressed one after
        // another although popups already lie over the menu.
        Entry(menu, "SoundButton").onClick.Invoke();
        Entry(menu, "NotificationButton").onClick.Invoke();
        Entry(menu, "LanguageButton").onClick.Invoke();
        Entry(menu, "CreditsButton").onClick.Invoke();
        rig.Driver.Step(1);
        var popups = title.titlePopupManager.popupManager;
        Assert.NotNull(popups.GetPopup<SoundSettingPopup>());
        Assert.NotNull(popups.GetPopup<NotificationSettingPopup>());
        Assert.NotNull(popups.GetPopup<ChangeLanguagePopup>());
        Assert.NotNull(popups.GetPopup<StaffCreditPopup>());

        // Set before a second menu is created, and checked on that new instance because the first
        // one is still open.
        LoginService.stateHide = true;
        try
        {
            var hidden = Open<TitleMenuPopup>(title, TitleTemplates.TITLE_MENU);
            rig.Driver.Step(1);
            Assert.False(hidden.noticeButton.ondraObject.activeSelf);
            Assert.False(hidden.GetComponentInChildren<InquiryButton>(true).ondraObject.activeSelf);
        }
        finally
        {
            LoginService.stateHide = false;
        }
    }

    [Fact]
    public void Sliders_start_from_the_stored_volumes_act_at_once_and_are_stored_on_close()
    {
        using var rig = new TitleRig();
        var title = TitlePopupTests.OpenTitle(rig);
        // The popup takes its starting values from storage when it opens. The sliders run to 10,
        // so a volume of 0.5 shows as 5 and 1 as 10.
        LocalSaveDataService.BgmVolume = 0.5f;
        LocalSaveDataService.SeVolume = 1f;
        var popup = Open<SoundSettingPopup>(title, TitleTemplates.SOUND_SETTING);
        Assert.Equal(10f, popup.bgmSlider.maxValue);
        Assert.Equal(5f, popup.bgmSlider.value);
        Assert.Equal("5", Text(popup.bgmNumText));
        Assert.Equal("10", Text(popup.seNumText));

        popup.bgmSlider.value = 3;
        Assert.Equal("3", Text(popup.bgmNumText));
        Assert.Equal(0.5f, LocalSaveDataService.BgmVolume);        // not stored while open
        // The back key closes the popup, and closing is what stores the volume: 3 of 10 becomes
        // 0.3, compared to three decimals because it is a float.
        Assert.True(title.titlePopupManager.popupManager.OnBackKeyDown());
        rig.Driver.Step(2);
        Assert.Equal(0.3f, LocalSaveDataService.BgmVolume, 3);
        Assert.Equal(1f, LocalSaveDataService.SeVolume, 3);
    }

    [Fact]
    public void A_notification_switch_is_stored_at_once()
    {
        using var rig = new TitleRig();
        var title = TitlePopupTests.OpenTitle(rig);
        var popup = Open<NotificationSettingPopup>(title, TitleTemplates.NOTIFICATION_SETTING);
        var boxes = popup.GetComponentsInChildren<NotificationSettingCheckbox>(false);
        // One switch for each entry of the schedule list, in the same order, which the index
        // comparison below relies on.
        Assert.Equal(ScheduleType.ScheduleList.Length, boxes.Length);
        // each switch is named by its own text, never by the missing-text form of its key
        for (int i = 0; i < boxes.Length; i++)
        {
            var shown = Text(boxes[i].text);
            Assert.DoesNotMatch(@"!!\[.*\]!!", shown);
            Assert.False(string.IsNullOrWhiteSpace(shown));
            Assert.Equal(MasterDataManager.Localize.GetText(ScheduleType.ScheduleList[i].SettingLabelKey), shown);
        }
        // No two switches may carry the same name.
        Assert.Equal(boxes.Length, boxes.Select(b => Text(b.text)).Distinct().Count());
        bool before = ScheduleType.ScheduleList[0].Enabled;
        // Set to the opposite of whatever was stored, so the change is real for either starting
        // value. It is put back below because the setting outlives the test.
        boxes[0].toggle.isOn = !before;
        Assert.Equal(!before, ScheduleType.ScheduleList[0].Enabled);
        boxes[0].toggle.isOn = before;
    }

    [Fact]
    public void Choosing_a_language_rebuilds_the_title_in_it()
    {
        using var rig = new TitleRig();
        var title = TitlePopupTests.OpenTitle(rig);
        var start = LanguageManager.CurrentLang.lang;
        var popup = Open<ChangeLanguagePopup>(title, TitleTemplates.CHANGE_LANGUAGE);
        var buttons = popup.GetComponentsInChildren<LanguageButton>(false);
        // On failure the message lists the captured warnings and errors, which tell more than the
        // count alone.
        Assert.True(buttons.Length == 3, string.Join("\n", rig.Capture.Entries.Where(e => e.Type != LogType.Log).Select(e => e.Message)));
        Assert.Equal(LanguageManager.Languages.Select(l => l.name), buttons.Select(b => b.text.text));
        // The language in use cannot be chosen again.
        Assert.False(buttons.Single(b => b.ondraObject.name == "Language_" + start).button.interactable);

        // The choice has to differ from the current language, as that button is disabled.
        var target = start == Lang.EN ? Lang.JA : Lang.EN;
        buttons.Single(b => b.ondraObject.name == "Language_" + target).button.onClick.Invoke();
        // The title is rebuilt as a new object, so the wait is for an instance other than the old
        // one, and for its version text, which may be filled in later than the object appears.
        rig.Pump(() => EngineObject.FindObjectOfType<TitleScene>() is { } t && t != title && t.versionText != null);
        var again = EngineObject.FindObjectOfType<TitleScene>();
        Assert.Equal(target, LanguageManager.CurrentLang.lang);
        Assert.Equal(target, LocalSaveDataService.lang);
        var expected = target == Lang.EN ? "Version 1.0.1" : "バージョン 1.0.1";
        Assert.Equal(expected, again.versionText.text.text);
        var menuLabel = EngineObject.FindObjectsOfType<UiButton>(false).First(b => b.ondraObject.name == "MenuButton").GetComponentInChildren<Label>().text;
        Assert.Equal(target == Lang.EN ? "Menu" : "メニュー", menuLabel);
    }

    /// <summary>
    /// The id is checked before the code. At the first press both are too short and the id's
    /// message appears; once the id is complete the same press reports the code.
    /// </summary>
    [Fact]
    public void The_transfer_popup_checks_the_id_and_code_before_asking_and_types_capitals()
    {
        using var rig = new TitleRig();
        var title = TitlePopupTests.OpenTitle(rig);
        var popup = Open<ModelChangePopup>(title, TitleTemplates.MODEL_CHANGE);
        var popups = title.titlePopupManager.popupManager;
        var idInput = popup.inputUserIdField.inputField;

        popup.inputSecretCodeField.text = "abc9";
        Assert.Equal("ABC9", popup.inputSecretCodeField.text);

        idInput.text = "12345";                                    // one digit short
        // Assigning the text does not end the editing, so the event is raised by hand, as leaving
        // the field would do.
        idInput.onEndEdit.Invoke(idInput.text);
        rig.Driver.Step(1);
        popup.button.onClick.Invoke();
        Assert.Equal(MasterDataManager.Localize.GetText("model_change_user_id_input_error", TitleTemplates.USER_ID_DIGITS), popups.Dialogs.Last().bodyText);

        idInput.text = "123456";
        idInput.onEndEdit.Invoke(idInput.text);
        // Ending the input also groups the six digits with a hyphen; the grouped form must still
        // pass as a full id.
        Assert.Equal("123-456", idInput.text);
        popup.button.onClick.Invoke();                             // the code is 4 of 8 characters
        Assert.Equal(MasterDataManager.Localize.GetText("model_change_secret_code_input_error", TitleTemplates.SECRET_CODE_LENGTH), popups.Dialogs.Last().bodyText);
        // Neither rejected press may have started a request.
        Assert.False(popup.isRequesting);

        // the back key ends the typing first
        popup.inputSecretCodeField.ActivateInputField();
        Assert.True(popup.OnBackKeyDown());
        rig.Driver.Step(1);
        // An engine object converts to false once destroyed, so this says that the popup is still
        // open after the key.
        Assert.True(popup);
    }

    [Fact]
    public void Information_popups_show_their_values()
    {
        using var rig = new TitleRig();
        var title = TitlePopupTests.OpenTitle(rig);
        // Set before the popup opens. The total is the sum 7 + 5 = 12, and the two amounts differ
        // so that swapped labels would show.
        CoreDataService.entity = new CoreData { jewelFree = 7, jewelPaid = 5 };
        try
        {
            var jewels = Open<JewelDetailPopup>(title, TitleTemplates.JEWEL_DETAIL);
            var localize = MasterDataManager.Localize;
            Assert.Equal((localize.GetText(JewelDetailPopup.SUFFIX_KEY, 12), localize.GetText(JewelDetailPopup.SUFFIX_KEY, 5), localize.GetText(JewelDetailPopup.SUFFIX_KEY, 7)),
                (Text(jewels.totalText), Text(jewels.paidText), Text(jewels.freeText)));
        }
        finally
        {
            CoreDataService.entity = null;
        }

        var credits = Open<StaffCreditPopup>(title, TitleTemplates.STAFF_CREDIT);
        Assert.False(credits.versionText.ondraObject.activeSelf);
        // No release is sent, so the press goes on through the steps below. The version must be
        // hidden after 0.3 s and visible after 1.1 s in all.
        credits.logoButton.OnPointerDown(new PointerEventData(EventSystem.current) { pointerId = -1 });
        rig.Driver.Step(3);                                        // 0.3 s: a short tap shows nothing
        Assert.False(credits.versionText.ondraObject.activeSelf);
        rig.Driver.Step(8);
        Assert.True(credits.versionText.ondraObject.activeSelf);
        Assert.Equal(PackageConfig.GetBuildVersionText(), credits.versionText.text);

        // The user id is written as a JSON string, in quotes.
        Assert.Equal("{\"gameRoleId\":\"" + LocalSaveDataService.userId + "\",\"gameVersion\":\"1.0.0\"}", InquiryButton.RoleInfo());
    }

    /// <summary>
    /// Records are separated by commas and their fields by \"|\". The answer is matched against the
    /// first two fields together, and the third is the address.
    /// </summary>
    [Theory]
    [InlineData("a|1|http://one,a|1|http://two", "a|1", "http://two")]                // the last matching record wins
    [InlineData("a|1|http://one\r,b|2|http://two", "a|1", "http://one\r")]            // a carriage return stays part of the address
    [InlineData("a|1|http://one", "b|1", null)]                                        // no match: unchanged
    [InlineData("a|1", "a|1", null)]                                                   // a record without its three fields is skipped
    public void The_channel_table_picks_the_store_address_of_the_platforms_answer(string body, string answer, string url)
    {
        using var rig = new TitleRig();
        var channel = ChannelUrlInstance.Instance;
        // The instance is shared, so an address from an earlier case is cleared first; without
        // this the rows that expect null would prove nothing.
        channel.androidUrl = null;
        channel.channelList = ChannelUrlInstance.ReadChannels(body);
        channel.Android_ChannelMessage(answer);
        Assert.Equal(url, channel.androidUrl);
    }

    [Fact]
    public void The_invite_test_scene_shares_its_message_and_shows_it()
    {
        using var rig = new TitleRig();
        SceneManager.LoadScene(InviteTestScene.SceneName);
        rig.Driver.Step(3);
        Assert.Equal(InviteTestScene.SceneName, rig.ActiveScene);  // the start-up hook leaves "Test" scenes alone
        var scene = EngineObject.FindObjectOfType<InviteTestScene>();
        // The listener is called directly, and the text is read straight away without another
        // frame. Only its beginning is compared, so more may follow the message.
        scene.inviteButton.onClick.Invoke();
        Assert.StartsWith(InviteTestScene.Message, scene.urlText.text);
    }
}
