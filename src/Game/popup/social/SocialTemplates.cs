/*
 * Builds the object trees of the social window, its profile rows and the find-user, invite and
 * privacy windows. EnsureRegistered ties each template key to a fill method, which gets a root
 * object, adds frame and components, and wires the children into the fields of the popup or row
 * component. Filling the social window asks Templates for the row, invite and privacy templates,
 * so those must be registered by then. ScrollList and Spinner are building blocks that take any
 * parent. The methods here only place, size and connect; behaviour lives in the components they
 * add.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.Inbox;
using Velmor.Ui;

namespace Velmor.Popup.Social;

/// <summary>The templates of the social popup, its lists and rows, the find-user, invite and privacy popups.</summary>
public static class SocialTemplates
{
    /// <summary>
    /// Each key serves both the registration and the later Templates.Get, so the two sides cannot
    /// drift apart.
    /// </summary>
    public const string PROFILE_BUTTON = "Popup/Social/ProfileButton";
    public const string INVITE = "Popup/Social/InvitePopup";
    public const string PRIVATE_SETTING = "Popup/Social/PrivateSettingPopup";

    /// <summary>
    /// Size of one profile row, used for its root and its button. The parts inside sit at fixed
    /// offsets from the centre and must be moved by hand if this changes. The list view in
    /// FillSocial is 320 - 40 = 280 high, which leaves 22 above and below a row of 236.
    /// </summary>
    public static readonly Vector2 RowSize = new(172, 236);

    public static void EnsureRegistered()
    {
        // The social template is registered last, so finding it means the four before it are there
        // too. Moving it up would let a run that broke off halfway pass for a complete one, and
        // would put it ahead of the templates FillSocial asks for.
        if (Templates.Exists(SocialPopup.TEMPLATE)) return;
        Templates.Register(PROFILE_BUTTON, FillProfileButton);
        Templates.Register(INVITE, FillInvite);
        Templates.Register(PRIVATE_SETTING, FillPrivateSetting);
        Templates.Register(SocialFindUserPopup.TEMPLATE, FillFindUser);
        Templates.Register(SocialPopup.TEMPLATE, FillSocial);
    }

    /// <summary>A popup window's title along its top edge.</summary>
    internal static UiText Title(Transform window, Vector2 size, string key) => PopupTemplates.Title(window, size.Y / 2 - 48, key, size.X);

    /// <summary>
    /// For text that another player may have typed, or that lies on top of a button: with markup
    /// off, tags show as plain characters, and with raycasts off the label does not take the tap
    /// meant for what lies under it.
    /// </summary>
    static Label Plain(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var label = UiFactory.CreateLabel(name, parent, position, size, fontSize);
        label.color = color;
        label.richText = false;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>The inner panel's rim along the top and bottom of a list, in pixels.</summary>
    internal const float LIST_RIM = PopupParts.LIST_RIM;

    /// <summary>A vertical recycling list (a grid of <paramref name="columns"/> when above 1) over a clipped view.</summary>
    public static UiScrollList ScrollList(Transform parent, Vector2 position, Vector2 size, int columns, out RectTransform content)
    {
        var view = UiFactory.CreatePanel("List", parent, position, size, new Color(0.93f, 0.88f, 0.76f, 1f), "panel_inner");
        content = UiFactory.CreateRect("Content", view.transform, Vector2.Zero, new Vector2(size.X, 0));
        // The content starts without height and hangs from the top centre of the view, so it grows
        // downward as rows come in and the first row stays at the top edge.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        var scroll = view.ondraObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.viewport = view.rectTransform;
        // rows pass under the list's rim as it scrolls, never over it
        view.ondraObject.AddComponent<RectMask2D>().padding = new Vector4(0, LIST_RIM, 0, LIST_RIM);
        // Attached only once the scroll has its content, viewport and direction, so the cue is
        // given a fully wired ScrollRect.
        ScrollCue.Attach(scroll);
        var list = view.ondraObject.AddComponent<UiScrollList>();
        list.reserveCount = 2;
        // A column count of zero or less counts as one, which is the plain list; 3 gives a grid
        // three wide.
        list.gridCount = Math.Max(1, columns);
        list.contentSpace = new Vector2(8, 8);
        list.paddingStart = 8;
        list.paddingEnd = 8;
        return list;
    }

    /// <summary>An eight-dot spinner.</summary>
    public static OndraObject Spinner(Transform parent, Vector2 position, float radius, float dot)
    {
        // The box covers the whole ring: the dot centres lie on a circle of the given radius and
        // half a dot sticks out on each side. Radius 30 with dots of 14 gives 30 * 2 + 14 = 74.
        var indicator = UiFactory.CreateRect("Loading", parent, position, new Vector2(radius * 2 + dot, radius * 2 + dot));
        // Only this dot is built here, at the right-hand point of the ring; UiLoading receives it
        // as its image.
        var first = UiFactory.CreatePanel("Dot0", indicator, new Vector2(radius, 0), new Vector2(dot, dot), UiFactory.FrameColor);
        first.raycastTarget = false;
        indicator.ondraObject.AddComponent<UiLoading>().image = first;
        return indicator.ondraObject;
    }

    /// <summary>
    /// The root holds two siblings, the button with the visible parts and the spinner.
    /// UiProfileButton hides the button while it has no profile, so a spinner placed inside the
    /// button would vanish with it.
    /// </summary>
    static void FillProfileButton(OndraObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = RowSize;
        var row = root.AddComponent<UiProfileButton>();
        var button = UiFactory.CreateButton<UiButton>("Button", rt, Vector2.Zero, RowSize, Color.white, "", 20, "panel_popup");
        row.button = button;
        var face = button.transform;
        // The frame is 104 wide and the icon 88, which leaves a border of 8 all round. Raycasts
        // are off on the pictures, so the button's own face takes the tap.
        var frame = UiFactory.CreatePanel("IconFrame", face, new Vector2(0, 48), new Vector2(104, 104), Color.white, "frame_item");
        frame.raycastTarget = false;
        row.iconImage = UiFactory.CreatePanel("Icon", frame.transform, Vector2.Zero, new Vector2(88, 88), Color.white);
        row.iconImage.raycastTarget = false;
        // An icon that is not square is fitted into the 88 by 88 box instead of being stretched.
        row.iconImage.preserveAspect = true;
        // The centre (-60, 96) and half size (24, 20) reach x -84 and y 116, just inside the row's
        // edges at -86 and 118. A larger plate would stick out of the row.
        var level = UiFactory.CreatePanel("Level", face, new Vector2(-60, 96), new Vector2(48, 40), PopupParts.OrangeColor, "button_orange");
        level.raycastTarget = false;
        row.levelText = Plain("LevelText", level.transform, Vector2.Zero, new Vector2(44, 36), 22, Color.white);
        row.levelText.outlineWidth = 0.2f;
        row.levelText.outlineColor = UiFactory.FrameColor;
        row.nameText = Plain("Name", face, new Vector2(0, -28), new Vector2(160, 32), 22, UiFactory.TextColor);
        // A long name shrinks from 22 down to 12 to stay within its 160 wide field; the nickname
        // does the same from 18 to 10.
        row.nameText.enableAutoSizing = true;
        row.nameText.fontSizeMin = 12;
        row.nameText.fontSizeMax = 22;
        var nickname = UiFactory.CreatePanel("Nickname", face, new Vector2(0, -70), new Vector2(156, 34), new Color(0.93f, 0.88f, 0.76f, 1f), "panel_inner");
        nickname.raycastTarget = false;
        // UiProfileButton.Init hides an empty nickname by switching off this label's direct
        // parent, so the label must stay a direct child of the panel.
        row.nickNameText = Plain("NicknameText", nickname.transform, Vector2.Zero, new Vector2(148, 30), 18, UiFactory.FrameColor);
        row.nickNameText.enableAutoSizing = true;
        row.nickNameText.fontSizeMin = 10;
        row.nickNameText.fontSizeMax = 18;
        row.badgeImage = UiFactory.CreatePanel("Badge", face, new Vector2(66, 96), new Vector2(34, 34), new Color(0.9f, 0.2f, 0.15f), "badge_red");
        row.badgeImage.raycastTarget = false;
        var mark = UiFactory.CreateStretchedLabel("Text", row.badgeImage.transform, 22, "!");
        mark.color = Color.white;
        // Hidden until Init sets it from the profile's help request.
        row.badgeImage.ondraObject.SetActive(false);
        row.loading = Spinner(rt, Vector2.Zero, 30, 14);
        row.loading.SetActive(false);
    }

    /// <summary>A horizontal list of profile rows with its count and empty lines.</summary>
    static ProfileList List(Transform parent, string name, string emptyKey, string hintKey, Vector2 size)
    {
        var body = UiFactory.CreateRect(name, parent, new Vector2(0, 10), size);
        // The view is 40 shorter than the body and shifted 16 down. In a body 320 high it spans y
        // -156 to 124, which keeps a strip above it for the count.
        var view = UiFactory.CreatePanel("View", body, new Vector2(0, -16), new Vector2(size.X, size.Y - 40), new Color(0.93f, 0.88f, 0.76f, 1f), "panel_inner");
        view.ondraObject.AddComponent<RectMask2D>();
        var content = UiFactory.CreateRect("Content", view.transform, Vector2.Zero, new Vector2(0, size.Y - 40));
        // Fixed at the left middle with no width, the content grows to the right, so the first row
        // stays at the left edge.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        var layout = content.ondraObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 12;
        layout.padding = new LayoutGroup.Offset(12, 12, 0, 0);
        // The group only places the rows and leaves their size alone, so they keep RowSize, and
        // the fitter widens the content to their sum. That is 184 * n + 12 for n rows: five take
        // 932 and fit a view of 1000, six take 1116 and scroll.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childAlignment = TextAnchor.MiddleLeft;
        content.ondraObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.ondraObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view.rectTransform;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        ScrollCue.Attach(scroll);
        var list = body.ondraObject.AddComponent<ProfileList>();
        list.scrollRect = scroll;
        list.uiProfileButtonPrefab = Templates.Get(PROFILE_BUTTON);
        // The centre lies half the label's width, 160, inside the body's right edge, so the
        // right-aligned count ends flush with the list. It has no text key and stays hidden until
        // a count is set.
        list.countText = PopupParts.Text("Count", body, new Vector2(size.X / 2 - 160, size.Y / 2 - 8), new Vector2(320, 30), 22, null, TextAlignment.Right);
        list.countText.text.color = UiFactory.FrameColor;
        list.countText.ondraObject.SetActive(false);
        // an empty list: a picture of friends over the words that say it is empty, and under them
        // what fills it (the picture and the hint come and go with the words)
        list.emptyText = PopupParts.Text("EmptyText", view.transform, new Vector2(0, -6), new Vector2(size.X - 60, 44), 26, emptyKey);
        list.emptyText.text.color = UiFactory.FrameColor;
        // Offsets here are relative to the empty line, which lies at y -6 in the view. The
        // picture's centre is thus at 80 and its top at 140, exactly the top edge of a view 280
        // high; a taller picture would be cut by the mask.
        var friends = PopupParts.Picture("Picture", list.emptyText.transform, new Vector2(0, 86), new Vector2(240, 120), UiFactory.UiSprite("social_friends"));
        friends.raycastTarget = false;
        var hint = PopupParts.Text("Hint", list.emptyText.transform, new Vector2(0, -46), new Vector2(size.X - 60, 36), 22, hintKey);
        hint.text.color = UiFactory.HintColor;
        hint.text.shrinkToFit = true;
        // Hidden at first, so a list that has not been filled yet does not claim to be empty.
        list.emptyText.ondraObject.SetActive(false);
        return list;
    }

    /// <summary>
    /// The three lists share one place and size, and each is handed to its own tab. They are built
    /// before the tabs because the tabs take their objects, while the common ToggleGroup keeps the
    /// tabs exclusive.
    /// </summary>
    static void FillSocial(OndraObject root)
    {
        var size = new Vector2(1060, 620);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<SocialPopup>();
        Title(window.transform, size, "popup_social_title");
        var listSize = new Vector2(1000, 320);
        var group = window.ondraObject.AddComponent<ToggleGroup>();
        var follow = List(window.transform, "FollowList", "popup_social_empty_follow", "popup_social_empty_follow_hint", listSize);
        var follower = List(window.transform, "FollowerList", "popup_social_empty_follower", "popup_social_empty_follower_hint", listSize);
        var recent = List(window.transform, "RecentlyList", "popup_social_empty_recently", "popup_social_empty_recently_hint", listSize);
        // The popup holds this component rather than the ProfileList; both sit on the same object,
        // and the outer one reaches the list through its profileList field.
        popup.followProfileList = follow.ondraObject.AddComponent<FollowList>();
        popup.followProfileList.profileList = follow;
        popup.followerProfileList = follower.ondraObject.AddComponent<FollowerList>();
        popup.followerProfileList.profileList = follower;
        popup.recentlyProfileList = recent.ondraObject.AddComponent<RecentlyList>();
        popup.recentlyProfileList.profileList = recent;
        // The order sets both a tab's place and its categoryType, which is the index plus one:
        // follow 1, follower 2, recently 3. Moving an entry therefore changes its number too.
        var tabs = new[] { ("FollowToggle", "popup_social_tab_follow", follow), ("FollowerToggle", "popup_social_tab_follower", follower), ("RecentlyToggle", "popup_social_tab_recently", recent) };
        // Tabs 220 wide with centres 232 apart leave gaps of 12: they lie at -380, -148 and 84.
        // The first one starts chosen.
        for (int i = 0; i < tabs.Length; i++)
        {
            // wide enough for the longest name ("最近のプレイヤー") at the row's one size: no tab shrinks its words
            var toggle = InboxTemplates.Tab(window.transform, tabs[i].Item1, new Vector2(-380 + i * 232, 196), tabs[i].Item2, group, tabs[i].Item3.ondraObject, i == 0, 220);
            // the tab's own lit panel shows the chosen list, as in every other row of tabs
            toggle.ondraObject.AddComponent<SocialSelectListButton>().categoryType = i + 1;
        }
        popup.likesRemainingText = PopupParts.Text("LikesRemaining", window.transform, new Vector2(-250, -200), new Vector2(420, 36), 24, null, TextAlignment.Left);
        popup.likesRemainingText.text.color = UiFactory.TextColor;
        // The heart ends at -482 + 18 = -464 and the likes text begins at -250 - 210 = -460, so
        // the left-aligned text starts 4 beside the heart whatever its length.
        var heart = PopupParts.Picture("Heart", window.transform, new Vector2(-482, -200), new Vector2(36, 36), UiFactory.UiSprite("icon_heart"), new Color(0.92f, 0.3f, 0.4f, 1f));
        heart.raycastTarget = false;
        popup.findUserButton = PopupParts.Button("FindUserButton", window.transform, new Vector2(-320, -256), new Vector2(280, 64), "button_blue", "popup_social_button_find", PopupParts.BlueColor, 24);
        popup.showInviteButton = PopupParts.Button("InviteButton", window.transform, new Vector2(0, -256), new Vector2(280, 64), "button_green", "popup_social_button_invite", UiFactory.ButtonColor, 24);
        popup.showPrivateSettingButton = PopupParts.Button("PrivateSettingButton", window.transform, new Vector2(320, -256), new Vector2(280, 64), "button_orange", "popup_social_button_private", PopupParts.OrangeColor, 24);
        // Both lookups rely on EnsureRegistered having registered these two before the social
        // template.
        popup.invitePopupPrefab = Templates.Get(INVITE);
        popup.privateSettingPopupPrefab = Templates.Get(PRIVATE_SETTING);
    }

    static void FillFindUser(OndraObject root)
    {
        var size = new Vector2(720, 420);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<SocialFindUserPopup>();
        Title(window.transform, size, "popup_social_find_title");
        var guide = PopupParts.Text("Guide", window.transform, new Vector2(0, 90), new Vector2(620, 40), 24, "popup_social_find_guide");
        guide.text.color = UiFactory.TextColor;
        var frame = UiFactory.CreatePanel("UserIdField", window.transform, new Vector2(0, 20), new Vector2(360, 64), Color.white, "panel_inner");
        var input = frame.ondraObject.AddComponent<InputField>();
        input.targetGraphic = frame;
        input.textComponent = UiFactory.CreateStretchedLabel("Text", frame.transform, 34);
        input.textComponent.color = UiFactory.TextColor;
        // What the player types is shown literally, never read as markup.
        input.textComponent.richText = false;
        var hint = UiFactory.CreateStretchedLabel("Placeholder", frame.transform, 30, "000-000");
        hint.color = UiFactory.HintColor;
        // As the field's placeholder, the sample shows only while nothing has been typed.
        input.placeholder = hint;
        var field = frame.ondraObject.AddComponent<UiInputUserIdField>();
        // player ids have six digits
        field.maxCharacters = 6;
        // The popup is given this component, not the InputField that sits on the same object.
        popup.inputUserIdField = field;
        // The message has a line of its own between the field, which ends at y -12, and the
        // button, which starts at -84, so showing an error moves nothing.
        popup.textErrorMessage = UiFactory.CreateLabel("ErrorText", window.transform, new Vector2(0, -40), new Vector2(620, 36), 22);
        popup.textErrorMessage.color = new Color(0.8f, 0.15f, 0.1f, 1f);
        popup.buttonFind = PopupParts.Button("FindButton", window.transform, new Vector2(0, -120), new Vector2(260, 72), "button_green", "popup_social_button_search", UiFactory.ButtonColor, 28);
    }

    static void FillInvite(OndraObject root)
    {
        var size = new Vector2(680, 400);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<InvitePopup>();
        Title(window.transform, size, "popup_invite_title");
        var body = PopupParts.Text("Body", window.transform, new Vector2(0, 60), new Vector2(600, 90), 24, "popup_invite_body");
        body.text.color = UiFactory.TextColor;
        // the id a friend types into the find-user popup, as the invitation text carries it
        var caption = PopupParts.Text("UserIdCaption", window.transform, new Vector2(-60, -10), new Vector2(100, 44), 26, "popup_profile_user_id", TextAlignment.Right);
        caption.text.color = UiFactory.TextColor;
        var id = PopupParts.Text("UserId", window.transform, new Vector2(112, -10), new Vector2(200, 44), 30, null, TextAlignment.Left);
        id.text.color = UiFactory.TextColor;
        popup.userIdText = id.ondraObject.AddComponent<UiUserIdText>();
        popup.inviteButton = PopupParts.Button("InviteButton", window.transform, new Vector2(0, -110), new Vector2(260, 72), "button_green", "popup_invite_button", UiFactory.ButtonColor, 28);
    }

    static void FillPrivateSetting(OndraObject root)
    {
        var size = new Vector2(680, 400);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        // No fields are wired on this popup; the box below carries both the toggle and
        // PrivateSettingCheckbox.
        root.AddComponent<PrivateSettingPopup>();
        Title(window.transform, size, "popup_private_title");
        var body = PopupParts.Text("Body", window.transform, new Vector2(0, 50), new Vector2(600, 100), 22, "popup_private_body");
        body.text.color = UiFactory.TextColor;
        var box = UiFactory.CreatePanel("PrivateToggle", window.transform, new Vector2(-150, -80), new Vector2(64, 64), Color.white, "frame_item");
        var toggle = box.ondraObject.AddComponent<UiToggle>();
        toggle.targetGraphic = box;
        var check = UiFactory.CreatePanel("Check", box.transform, Vector2.Zero, new Vector2(52, 52), UiFactory.ButtonColor, "icon_check");
        check.raycastTarget = false;
        toggle.graphic = check;
        // Off at the start, which hides the check. PrivateSettingCheckbox is added only
        // afterwards, so this assignment cannot reach it as if the player had changed the setting.
        toggle.isOn = false;
        var label = PopupParts.Text("Label", window.transform, new Vector2(60, -80), new Vector2(340, 50), 26, "popup_private_toggle", TextAlignment.Left);
        label.text.color = UiFactory.TextColor;
        box.ondraObject.AddComponent<PrivateSettingCheckbox>();
    }
}
