/*
 * Builds the popup templates behind the title menu, the main scene's menu and the popups they lead
 * to. Get first runs EnsureRegistered, which hands the registry one filler per name, under a lock
 * and with a flag so that the list goes in once. A filler receives an empty root, has
 * PopupTemplates draw the frame, adds the popup's component and stores the widgets it creates in
 * that component's fields. The two menu fillers also fetch other templates from the registry and
 * tie them to buttons, so they depend on those names being registered. Positions are offsets from
 * the centre of the parent, with y growing upwards.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.Common;

/// <summary>
/// The templates of the title's menu and of the settings and information popups, built in code
/// and registered by name: the title menu, the device transfer (new device) and the transfer
/// code (old device), sound, notification and language settings, jewel detail, staff credits and
/// the review prompt.
/// </summary>
public static class TitleTemplates
{
    /// <summary>
    /// The names are registry keys. A new popup needs its constant here, a filler below and a
    /// Register line in EnsureRegistered; a menu entry that opens it then looks it up by the same
    /// constant.
    /// </summary>
    public const string TITLE_MENU = "Popup/TitleMenuPopup";
    public const string MODEL_CHANGE = "Popup/ModelChangePopup";
    public const string SHOW_SECRET_CODE = "Popup/ShowSecretCodeTokenPopup";
    public const string SOUND_SETTING = "Popup/SoundSettingPopup";
    public const string NOTIFICATION_SETTING = "Popup/NotificationSettingPopup";
    public const string CHANGE_LANGUAGE = "Popup/ChangeLanguagePopup";
    public const string JEWEL_DETAIL = "Popup/JewelDetailPopup";
    public const string STAFF_CREDIT = "Popup/StaffCreditPopup";
    public const string REVIEW_CHECK = "Popup/ReviewCheckPopup";
    public const string MAIN_MENU = "Popup/MainMenuPopup";

    /// <summary>Digits of a user id and characters of a transfer code, as the server issues them.</summary>
    public const int USER_ID_DIGITS = 6;
    public const int SECRET_CODE_LENGTH = 8;

    /// <summary>
    /// Guards the registered flag and the whole registration list, so a second thread waits until
    /// the list is complete instead of seeing half of it.
    /// </summary>
    static readonly object gate = new();
    static bool registered;

    /// <summary>
    /// Registers on demand, so a caller needs no set-up call of its own. The fillers below ask
    /// Templates directly instead, because they rely on the registration having been done.
    /// </summary>
    public static Template Get(string name)
    {
        EnsureRegistered();
        return Templates.Get(name);
    }

    /// <summary>
    /// Can be called repeatedly and from several threads: the first call does the work and later
    /// ones return at the flag. What is called from here runs while the lock is held, so it must
    /// not wait for another thread that needs this method too.
    /// </summary>
    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            // The shared popup templates come first; the fillers below draw their frames, titles
            // and texts through PopupTemplates.
            PopupTemplates.EnsureRegistered();
            Velmor.Title.WebViewPopup.RegisterTemplate();
            // This filler asks for names registered further down, such as MODEL_CHANGE, so it has
            // to run after the list is complete and not at this line.
            Templates.Register(TITLE_MENU, FillTitleMenu);
            Templates.Register(MODEL_CHANGE, FillModelChange);
            Templates.Register(SHOW_SECRET_CODE, FillShowSecretCode);
            Templates.Register(SOUND_SETTING, FillSoundSetting);
            Templates.Register(NOTIFICATION_SETTING, FillNotificationSetting);
            Templates.Register(CHANGE_LANGUAGE, FillChangeLanguage);
            Templates.Register(JEWEL_DETAIL, FillJewelDetail);
            Templates.Register(STAFF_CREDIT, FillStaffCredit);
            Templates.Register(REVIEW_CHECK, FillReviewCheck);
            Templates.Register(MAIN_MENU, FillMainMenu);
            // Set last, so that if a registration throws, the flag stays false and the next call
            // goes through the list again.
            registered = true;
        }
    }

    /// <summary>
    /// Creates a button with an empty caption and lets a UiText on its "Text" child fill it from
    /// the key. With a null key no UiText is added and the caption stays empty for other code to
    /// set, as the language button needs. A null color means UiFactory.ButtonColor, which cannot be
    /// a default argument because it is not a compile-time constant.
    /// </summary>
    internal static UiButton Button(string name, Transform parent, Vector2 position, Vector2 size, string key, string sprite = "button_green", Color? color = null)
    {
        var button = UiFactory.CreateButton<UiButton>(name, parent, position, size, color ?? UiFactory.ButtonColor, "", 28, sprite);
        if (key != null) button.transform.Find("Text").ondraObject.AddComponent<UiText>().localizeKey = key;
        return button;
    }

    /// <summary>
    /// Centres the title 48 below the window's top edge and passes on the window's width: a window
    /// 640 high gets its title at y = 272.
    /// </summary>
    internal static UiText Header(Transform window, Vector2 windowSize, string key) =>
        PopupTemplates.Title(window, windowSize.Y / 2 - 48, key, windowSize.X);

    /// <summary>A text input with its frame, label and placeholder.</summary>
    internal static InputField Input(string name, Transform parent, Vector2 position, Vector2 size, int limit, int hintLength = -1)
    {
        var frame = UiFactory.CreatePanel(name, parent, position, size, Color.white, "panel_inner");
        var input = frame.ondraObject.AddComponent<InputField>();
        input.targetGraphic = frame;
        var label = UiFactory.CreateStretchedLabel("Text", frame.transform, 32);
        input.textComponent = label;
        // The hint is a row of dashes, one per expected character and at most 12. A negative
        // hintLength means "use the limit": the transfer code's limit of 8 gives 8 dashes, while
        // the user id field has limit 0 and passes 6 to get 6. Without a hintLength the limit must
        // not be negative, or the string constructor throws.
        var hint = UiFactory.CreateStretchedLabel("Placeholder", frame.transform, 28, new string('-', Math.Min(hintLength >= 0 ? hintLength : limit, 12)));
        hint.color = UiFactory.HintColor;
        input.placeholder = hint;
        input.characterLimit = limit;
        return input;
    }

    /// <summary>A menu window of two columns of entry buttons, with its button list.</summary>
    static (OndraObject window, ButtonPopupList list, Func<int, string, string, UiButton> entry) MenuGrid(OndraObject root, Vector2 size, string headerKey)
    {
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        // The list sits on the root beside the popup's own component, while the buttons it refers
        // to are children of the window.
        var list = root.AddComponent<ButtonPopupList>();
        Header(window.transform, size, headerKey);
        var buttonSize = new Vector2(330, 72);
        float top = size.Y / 2 - 130;
        // Even indices go left and odd ones right, and the integer division i / 2 gives the row.
        // In the title menu, 640 high, top is 190, so entry 5 lands in the right column at 190 - 2
        // * 88 = 14. Buttons of 330 by 72 leave gaps of 20 between columns and 16 between rows.
        // Nothing checks the index: using one twice puts two buttons on the same spot.
        Vector2 At(int i) => new(i % 2 == 0 ? -175 : 175, top - i / 2 * 88);
        UiButton Entry(int i, string name, string key) => Button(name, window.transform, At(i), buttonSize, key, UiFactory.MENU_BUTTON_SPRITE, Color.white);
        return (window.ondraObject, list, Entry);
    }

    /// <summary>
    /// Fills entries 0 to 9, five rows. The last row is centred at -162 and ends at -198, and the
    /// account row below begins at -232. A sixth row would be centred at -250 and cover the account
    /// row, so another pair of entries needs a taller window.
    /// </summary>
    static void FillTitleMenu(OndraObject root)
    {
        var size = new Vector2(800, 640);
        var popup = root.AddComponent<TitleMenuPopup>();
        var (window, list, Entry) = MenuGrid(root, size, "title_menu_header");

        list.buttonPopupList.Add(new ButtonPopupList.ButtonPopup { button = Entry(0, "ModelChangeButton", "title_menu_model_change"), popupPrefab = Templates.Get(MODEL_CHANGE) });
        // Takes entries 1 to 3, which is why the notice button follows at 4.
        AddSettingsEntries(list, Entry, 1);
        // The notice button is created here and not in AddPageEntries because the popup component
        // keeps a reference to it as well; the page list then receives the same button.
        popup.noticeButton = Entry(4, "NoticeButton", "title_menu_notice");
        AddPageEntries(list, Entry, popup.noticeButton, 5);
        list.buttonPopupList.Add(new ButtonPopupList.ButtonPopup { button = Entry(8, "CreditsButton", "title_menu_credits"), popupPrefab = Templates.Get(STAFF_CREDIT) });
        // The inquiry entry is in neither of the lists; the component added to it handles the
        // button.
        Entry(9, "InquiryButton", "title_menu_inquiry").ondraObject.AddComponent<InquiryButton>();
        // the account row stands clear of the window's rim
        float bottom = -size.Y / 2 + 58;
        popup.swtichAccountButton = Button("SwitchAccountButton", window.transform, new Vector2(-175, bottom), new Vector2(330, 60), "title_menu_switch_account", "button_orange", new Color(0.95f, 0.6f, 0.2f, 1f));
        popup.clearCacheButton = Button("ClearCacheButton", window.transform, new Vector2(175, bottom), new Vector2(330, 60), "title_menu_clear_cache", "button_grey", UiFactory.CancelButtonColor);
    }

    /// <summary>Sound, notifications and language, from entry <paramref name="first"/> on.</summary>
    static void AddSettingsEntries(ButtonPopupList list, Func<int, string, string, UiButton> entry, int first)
    {
        // Takes three consecutive indices, first to first + 2, so the caller continues at first +
        // 3. Both menus share these entries, and a fourth one here would shift the indices in
        // both.
        list.buttonPopupList.Add(new ButtonPopupList.ButtonPopup { button = entry(first, "SoundButton", "title_menu_sound"), popupPrefab = Templates.Get(SOUND_SETTING) });
        list.buttonPopupList.Add(new ButtonPopupList.ButtonPopup { button = entry(first + 1, "NotificationButton", "title_menu_notification"), popupPrefab = Templates.Get(NOTIFICATION_SETTING) });
        list.buttonPopupList.Add(new ButtonPopupList.ButtonPopup { button = entry(first + 2, "LanguageButton", "title_menu_language"), popupPrefab = Templates.Get(CHANGE_LANGUAGE) });
    }

    /// <summary>The news button's page, then FAQ, terms and privacy from entry <paramref name="first"/> on.</summary>
    static void AddPageEntries(ButtonPopupList list, Func<int, string, string, UiButton> entry, Button news, int first)
    {
        // The news button arrives already placed and uses none of the indices counted from first;
        // the other three take first to first + 2. These entries go into the web view list, which
        // pairs a button with a page address instead of a template.
        list.buttonWebViewPopupList.Add(new ButtonPopupList.ButtonWebViewPopup { button = news, webViewUrl = UrlListManager.WebViewUrl.NOTICE });
        list.buttonWebViewPopupList.Add(new ButtonPopupList.ButtonWebViewPopup { button = entry(first, "FaqButton", "title_menu_faq"), webViewUrl = UrlListManager.WebViewUrl.FAQ });
        list.buttonWebViewPopupList.Add(new ButtonPopupList.ButtonWebViewPopup { button = entry(first + 1, "TermsButton", "title_menu_terms"), webViewUrl = UrlListManager.WebViewUrl.TERMS_OF_SERVICE });
        list.buttonWebViewPopupList.Add(new ButtonPopupList.ButtonWebViewPopup { button = entry(first + 2, "PrivacyButton", "title_menu_privacy"), webViewUrl = UrlListManager.WebViewUrl.PRIVACY_POLICY });
    }

    /// <summary>
    /// The main scene's menu: the transfer code of this device, the jewel detail, the settings,
    /// the pages, the credits, the inquiry, the review prompt and the way back to the title.
    /// </summary>
    static void FillMainMenu(OndraObject root)
    {
        // Sixty units taller than the title menu to hold a sixth row: entries 0 to 11 end at y =
        // -256, and the button back to the title begins at -276.
        var size = new Vector2(800, 700);
        var popup = root.AddComponent<MainMenuPopup>();
        var (window, list, Entry) = MenuGrid(root, size, "main_menu_header");

        list.buttonPopupList.Add(new ButtonPopupList.ButtonPopup { button = Entry(0, "TransferCodeButton", "main_menu_transfer_code"), popupPrefab = Templates.Get(SHOW_SECRET_CODE) });
        list.buttonPopupList.Add(new ButtonPopupList.ButtonPopup { button = Entry(1, "JewelDetailButton", "main_menu_jewel_detail"), popupPrefab = Templates.Get(JEWEL_DETAIL) });
        // The settings take 2 to 4, the notice button 5 and the pages 6 to 8, so the credits
        // continue at 9.
        AddSettingsEntries(list, Entry, 2);
        popup.noticeButton = Entry(5, "NoticeButton", "title_menu_notice");
        AddPageEntries(list, Entry, popup.noticeButton, 6);
        list.buttonPopupList.Add(new ButtonPopupList.ButtonPopup { button = Entry(9, "CreditsButton", "title_menu_credits"), popupPrefab = Templates.Get(STAFF_CREDIT) });
        Entry(10, "InquiryButton", "title_menu_inquiry").ondraObject.AddComponent<InquiryButton>();
        popup.reviewButton = Entry(11, "ReviewButton", "main_menu_review");
        Button("TitleButton", window.transform, new Vector2(0, -size.Y / 2 + 46), new Vector2(400, 56), "main_menu_back_to_title", "button_orange", new Color(0.95f, 0.6f, 0.2f, 1f))
            .ondraObject.AddComponent<GoToTitleButton>();
    }

    static void FillModelChange(OndraObject root)
    {
        var size = new Vector2(720, 520);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<ModelChangePopup>();
        Header(window.transform, size, "model_change_title");
        PopupTemplates.Text("Message", window.transform, new Vector2(0, 130), new Vector2(620, 70), 24, "model_change_message");
        PopupTemplates.Text("UserIdLabel", window.transform, new Vector2(-200, 50), new Vector2(220, 60), 28, "model_change_user_id_label");
        // no limit of its own: the id field cuts the digits itself and shows them with dividers
        var idField = Input("UserIdField", window.transform, new Vector2(110, 50), new Vector2(360, 64), 0, USER_ID_DIGITS);
        // Added to the object that already carries the InputField, so both work on the same input.
        // The digit limit is set here because the InputField was given none.
        popup.inputUserIdField = idField.ondraObject.AddComponent<UiInputUserIdField>();
        popup.inputUserIdField.maxCharacters = USER_ID_DIGITS;
        PopupTemplates.Text("CodeLabel", window.transform, new Vector2(-200, -40), new Vector2(220, 60), 28, "model_change_code_label");
        popup.inputSecretCodeField = Input("CodeField", window.transform, new Vector2(110, -40), new Vector2(360, 64), SECRET_CODE_LENGTH);
        popup.button = Button("TransferButton", window.transform, new Vector2(0, -170), new Vector2(300, 84), "model_change_button");
        // The waiting sign is a text label beside the button: the button ends at x = 150 and the
        // label begins at 180. The popup gets the label's object, not an image.
        var loading = UiFactory.CreateLabel("Loading", window.transform, new Vector2(230, -170), new Vector2(100, 60), 30, "…");
        popup.loadingImg = loading.ondraObject;
    }

    static void FillShowSecretCode(OndraObject root)
    {
        // as tall as the title, the note and the two lines under it
        var size = new Vector2(680, 390);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<ShowSecretCodeTokenPopup>();
        Header(window.transform, size, "show_secret_code_title");
        // Holds the message and both rows, so they can be shown or hidden as one. Its children are
        // placed from its own centre at y = -42: the code row at -70 therefore lies at -112 in the
        // window.
        var layout = UiFactory.CreateRect("Layout", window.transform, new Vector2(0, -42), new Vector2(600, 300));
        popup.layout = layout.ondraObject;
        PopupTemplates.Text("Message", layout, new Vector2(0, 100), new Vector2(580, 80), 24, "show_secret_code_message");
        PopupTemplates.Text("UserIdLabel", layout, new Vector2(-170, 10), new Vector2(220, 56), 28, "model_change_user_id_label");
        // Created without a key, since the text is a number and not a translated phrase; the
        // UiUserIdText added to the same object is what the popup keeps.
        var id = PopupTemplates.Text("UserId", layout, new Vector2(110, 10), new Vector2(320, 56), 34);
        popup.userIdText = id.ondraObject.AddComponent<UiUserIdText>();
        PopupTemplates.Text("CodeLabel", layout, new Vector2(-170, -70), new Vector2(220, 56), 28, "model_change_code_label");
        popup.secretCodeText = UiFactory.CreateLabel("Code", layout, new Vector2(110, -70), new Vector2(320, 56), 34);
        // A child of the window and not of the layout, so switching the layout off leaves the
        // waiting sign visible.
        popup.loadingImage = UiFactory.CreateLabel("Loading", window.transform, Vector2.Zero, new Vector2(200, 60), 34, "…").ondraObject;
    }

    /// <summary>A slider 0..10 in whole steps with its track, fill and handle.</summary>
    static Slider VolumeSlider(string name, Transform parent, Vector2 position)
    {
        var track = UiFactory.CreatePanel(name, parent, position, new Vector2(360, 28), UiFactory.FrameColor, "gauge_bg");
        var slider = track.ondraObject.AddComponent<Slider>();
        var fillArea = UiFactory.CreateStretched("Fill Area", track.transform);
        var fill = UiFactory.CreatePanel("Fill", fillArea, Vector2.Zero, Vector2.Zero, UiFactory.ButtonColor, "gauge_fill");
        // The fill is created with no size and stretched over its area; the slider then gets it as
        // the rectangle that shows the value.
        UiFactory.Stretch(fill.rectTransform);
        // The fill lies over the track, so it must not catch the pointer: a press on the filled
        // part has to reach the track, which carries the slider.
        fill.raycastTarget = false;
        var handleArea = UiFactory.CreateStretched("Handle Slide Area", track.transform);
        var handle = UiFactory.CreatePanel("Handle", handleArea, Vector2.Zero, new Vector2(40, 48), Color.white, "button_orange");
        handle.ondraObject.AddComponent<Overhang>();   // the slider's knob stands taller than its bar
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.minValue = 0;
        slider.maxValue = 10;
        // With the range above this leaves eleven positions, 0 to 10, and no fractions for the
        // number beside the slider.
        slider.wholeNumbers = true;
        return slider;
    }

    static void FillSoundSetting(OndraObject root)
    {
        // as tall as the title and the two sliders under it, no empty band below them
        var size = new Vector2(700, 340);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<SoundSettingPopup>();
        Header(window.transform, size, "sound_setting_title");
        // Both rows use the same columns: the label ends at x = -160, the slider runs from -150 to
        // 210 and the number starts at 230. A wider slider would run into one of its neighbours.
        PopupTemplates.Text("BgmLabel", window.transform, new Vector2(-240, 22), new Vector2(160, 56), 28, "sound_setting_bgm");
        popup.bgmSlider = VolumeSlider("BgmSlider", window.transform, new Vector2(30, 22));
        // No key here: the popup component is given the label to write the slider's number into.
        popup.bgmNumText = PopupTemplates.Text("BgmNum", window.transform, new Vector2(270, 22), new Vector2(80, 56), 30);
        PopupTemplates.Text("SeLabel", window.transform, new Vector2(-240, -80), new Vector2(160, 56), 28, "sound_setting_se");
        popup.seSlider = VolumeSlider("SeSlider", window.transform, new Vector2(30, -80));
        popup.seNumText = PopupTemplates.Text("SeNum", window.transform, new Vector2(270, -80), new Vector2(80, 56), 30);
    }

    /// <summary>A vertical column of entries centred in the window (the settings popups' lists).</summary>
    static RectTransform Column(Transform window, Vector2 position, Vector2 size, float spacing)
    {
        var column = UiFactory.CreateRect("Entries", window, position, size);
        var layout = column.ondraObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.childAlignment = TextAnchor.MiddleCenter;
        // With expansion off, spare height is not shared out among the entries: they keep their
        // spacing and stay together in the middle, however few there are.
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = false;
        return column;
    }

    static void FillNotificationSetting(OndraObject root)
    {
        var size = new Vector2(640, 560);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<NotificationSettingPopup>();
        Header(window.transform, size, "notification_setting_title");
        // Rows of 64 with gaps of 12 fit five times into the height of 420 (5 * 64 + 4 * 12 =
        // 368); a sixth would need 444.
        var column = Column(window.transform, new Vector2(0, -30), new Vector2(520, 420), 12);
        popup.parent = column;
        var row = UiFactory.CreatePanel("Switch", column, Vector2.Zero, new Vector2(500, 64), Color.white, "panel_inner");
        // Gives the layout group the row's size, the same 500 by 64 the panel was created with;
        // change both together.
        var element = row.ondraObject.AddComponent<LayoutElement>();
        element.preferredWidth = 500;
        element.preferredHeight = 64;
        var toggle = row.ondraObject.AddComponent<UiToggle>();
        toggle.targetGraphic = row;
        var mark = UiFactory.CreatePanel("Check", row.transform, new Vector2(200, 0), new Vector2(44, 44), UiFactory.ButtonColor, "icon_check");
        // The check mark lies on the row, so it lets presses through to the row, which is the
        // toggle's target.
        mark.raycastTarget = false;
        toggle.graphic = mark;
        var label = PopupTemplates.Text("Label", row.transform, new Vector2(-40, 0), new Vector2(380, 56), 26);
        label.text.alignment = TextAlignment.Left;
        var box = row.ondraObject.AddComponent<NotificationSettingCheckbox>();
        box.text = label;
        // The popup's prefab field refers to the row standing in the column itself, so the
        // template's list already contains one row, with no text of its own.
        popup.notificationSettingCheckboxPrefab = box;
    }

    static void FillChangeLanguage(OndraObject root)
    {
        var size = new Vector2(600, 480);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<ChangeLanguagePopup>();
        Header(window.transform, size, "change_language_title");
        // Three buttons of 76 with gaps of 16 take 260 of the 300 units; a fourth would need 352
        // and spill over the column.
        var column = Column(window.transform, new Vector2(0, -30), new Vector2(400, 300), 16);
        popup.parent = column;
        // The key is null because the caption is set through LanguageButton.text, wired below; a
        // UiText on the label would be a second writer of the same text.
        var template = Button("LanguageButton", column, Vector2.Zero, new Vector2(360, 76), null, UiFactory.MENU_BUTTON_SPRITE, Color.white);
        var element = template.ondraObject.AddComponent<LayoutElement>();
        element.preferredWidth = 360;
        element.preferredHeight = 76;
        var languageButton = template.ondraObject.AddComponent<LanguageButton>();
        languageButton.text = template.transform.Find("Text").ondraObject.GetComponent<Label>();
        var tick = UiFactory.CreatePanel("Chosen", template.transform, new Vector2(140, 2), new Vector2(44, 44), Color.white, "icon_check");
        tick.raycastTarget = false;
        // The mark starts hidden, so a button shows as not chosen until its chosenMark is switched
        // on.
        tick.ondraObject.SetActive(false);
        languageButton.chosenMark = tick;
        popup.languageButtonPrefab = languageButton;
    }

    static void FillJewelDetail(OndraObject root)
    {
        // as tall as the title and the three rows under it; each row led by the jewel it counts
        var size = new Vector2(640, 360);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<JewelDetailPopup>();
        Header(window.transform, size, "jewel_detail_title");
        // Builds one line of jewel, caption on the left and amount on the right, and returns the
        // amount through the out parameter, so the popup's fields can be passed straight in. That
        // works for fields only; C# does not allow a property as an out argument.
        UiText Row(string name, string key, float y, out UiText value)
        {
            var jewel = UiFactory.CreatePanel(name + "Jewel", window.transform, new Vector2(-236, y), new Vector2(44, 44), Color.white);
            jewel.raycastTarget = false;
            jewel.preserveAspect = true;
            // The picture comes from the HUD's sprites through this selector, so the panel is
            // created without a sprite name.
            jewel.ondraObject.AddComponent<Velmor.Main.HudSprite>().pick = s => s.jewel;
            var label = PopupTemplates.Text(name + "Label", window.transform, new Vector2(-80, y), new Vector2(240, 56), 28, key);
            label.text.alignment = TextAlignment.Left;
            value = PopupTemplates.Text(name, window.transform, new Vector2(150, y), new Vector2(220, 56), 30);
            value.text.alignment = TextAlignment.Right;
            return label;
        }
        // The rows are 72 apart. The last one ends at -138, which leaves 42 above the window's
        // lower edge at -180.
        Row("Total", "jewel_detail_total", 34, out popup.totalText);
        Row("Paid", "jewel_detail_paid", -38, out popup.paidText);
        Row("Free", "jewel_detail_free", -110, out popup.freeText);
    }

    static void FillStaffCredit(OndraObject root)
    {
        var size = new Vector2(900, 680);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<StaffCreditPopup>();
        // the game's name in the player's language on the title plate every popup carries
        var logo = PopupTemplates.Title(window.transform, size.Y / 2 - 48, "game_title");
        // The title's label is a child of its plate, so the plate is reached through the parent.
        // This relies on PopupTemplates.Title nesting them that way, with an Image on the parent.
        var plate = logo.transform.parent.ondraObject.GetComponent<Image>();
        // The long-tap button is added to the plate, so the plate has to receive presses.
        plate.raycastTarget = true;
        popup.logoButton = plate.ondraObject.AddComponent<ButtonLongTap>();
        // lines large enough to read at every window shape; the headings stand out in their own size and colour
        popup.textArea = UiFactory.CreateLabel("Credits", window.transform, new Vector2(0, -28), new Vector2(820, 500), 23);
        popup.textArea.richText = true;
        // Credits that are too long for the area of 820 by 500 are drawn smaller; the version line
        // begins only 2 units below that area.
        popup.textArea.shrinkToFit = true;
        popup.versionText = UiFactory.CreateLabel("Version", window.transform, new Vector2(0, -300), new Vector2(640, 40), 22);
    }

    static void FillReviewCheck(OndraObject root)
    {
        var size = new Vector2(600, 380);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<ReviewCheckPopup>();
        PopupTemplates.Title(window.transform, size.Y / 2 - 48, "review_check_title");
        PopupTemplates.Text("Message", window.transform, new Vector2(0, 30), new Vector2(520, 130), 28, "review_check_message");
        // The button's top edge is at y = -68 and the message ends at -35. The frame's close icon
        // gives a second way out, without pressing OK.
        popup.okButton = Button("OkButton", window.transform, new Vector2(0, -110), new Vector2(260, 84), "review_check_button");
    }
}
