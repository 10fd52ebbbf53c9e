/*
 * Builds the profile popup and its nickname and icon pickers in code and registers each under its
 * TEMPLATE key. Every Fill method takes a root object, builds the window and its widgets on it,
 * adds the popup component and assigns the public fields which that component reads later. The
 * list rows are built the same way, one prototype per picker, and handed to the popup as listItem.
 * EnsureRegistered has to run before the templates are asked for; small helpers and two shared
 * window sizes keep the three windows alike.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.EventHistory;
using Velmor.Popup.Social;
using Velmor.Ui;

namespace Velmor.Popup.Profile;

/// <summary>The templates of the player's profile popup and its nickname and icon pickers.</summary>
public static class ProfileTemplates
{
    public static void EnsureRegistered()
    {
        // The profile's key is the last to be registered, so finding it means both pickers are
        // registered too. Keep that order: FillProfile asks for the picker templates and needs
        // them to be known by then.
        if (Templates.Exists(ProfilePopup.TEMPLATE)) return;
        Templates.Register(NicknameSelectPopup.TEMPLATE, FillNicknamePicker);
        Templates.Register(ProfileIconSelectPopup.TEMPLATE, FillIconPicker);
        Templates.Register(ProfilePopup.TEMPLATE, FillProfile);
    }

    /// <summary>
    /// Captions share one size, font size and colour; the text comes from the localization key, so
    /// no wording is set here.
    /// </summary>
    static UiText Caption(Transform parent, string name, Vector2 position, string key)
    {
        var text = PopupParts.Text(name, parent, position, new Vector2(180, 34), 22, key, TextAlignment.Left);
        text.text.color = UiFactory.FrameColor;
        return text;
    }

    static UiButton EditButton(Transform parent, string name, Vector2 position)
    {
        var button = PopupParts.Button(name, parent, position, new Vector2(120, 52), "button_blue", "profile_button_edit", PopupParts.BlueColor, 22);
        return button;
    }

    static void FillProfile(OndraObject root)
    {
        // as tall as what it shows: the profile rows, then the events box close under them
        var size = ProfileSize;
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<ProfilePopup>();
        var w = window.transform;
        SocialTemplates.Title(w, size, "popup_profile_title");

        // The 156 icon inside the 180 frame leaves a rim of (180 - 156) / 2 = 12 on every side.
        // Both pictures have raycasts off, as the edit button below them is what takes the tap.
        var frame = UiFactory.CreatePanel("IconFrame", w, new Vector2(-300, 90), new Vector2(180, 180), Color.white, "frame_item");
        frame.raycastTarget = false;
        popup.iconImage = UiFactory.CreatePanel("Icon", frame.transform, Vector2.Zero, new Vector2(156, 156), Color.white);
        popup.iconImage.raycastTarget = false;
        popup.iconImage.preserveAspect = true;
        popup.iconEditButton = EditButton(w, "IconEditButton", new Vector2(-300, -38));

        // The user id, name and nickname rows sit at y 160, 94 and 28, a pitch of 66. The 56 high
        // fields thus leave 10 between them, and a new row has to keep to that step or move its
        // neighbours.
        Caption(w, "UserIdCaption", new Vector2(-60, 160), "popup_profile_user_id");
        // No key is given because the text is set at run time: ProfilePopup.Awake passes the id to
        // the UiUserIdText added to this same object.
        var userId = PopupParts.Text("UserId", w, new Vector2(150, 160), new Vector2(300, 40), 30, null, TextAlignment.Left);
        userId.text.color = UiFactory.TextColor;
        popup.userIdText = userId.ondraObject.AddComponent<UiUserIdText>();

        Caption(w, "NameCaption", new Vector2(-60, 94), "popup_profile_farm_name");
        var nameFrame = UiFactory.CreatePanel("NameField", w, new Vector2(140, 94), new Vector2(280, 56), Color.white, "panel_inner");
        var input = nameFrame.ondraObject.AddComponent<InputField>();
        // This panel serves as the input field's target graphic, so its raycasts are left on,
        // unlike the purely decorative panels around it.
        input.targetGraphic = nameFrame;
        input.textComponent = UiFactory.CreateStretchedLabel("Text", nameFrame.transform, 28);
        input.textComponent.color = UiFactory.TextColor;
        // Rich text is off so that markup typed into a name shows as plain characters and can't
        // style the label.
        input.textComponent.richText = false;
        input.characterLimit = 16;
        // a farm not named yet says so instead of showing an empty field
        var unnamed = PopupParts.Text("Placeholder", nameFrame.transform, Vector2.Zero, new Vector2(264, 50), 24, "popup_profile_farm_name_none");
        unnamed.text.color = UiFactory.HintColor;
        // The placeholder appears whenever the field is empty, so it also shows right after
        // NameEdit clears the text.
        input.placeholder = unnamed.text;
        popup.nameInputField = input;
        popup.nameEditButton = EditButton(w, "NameEditButton", new Vector2(352, 94));

        Caption(w, "NicknameCaption", new Vector2(-60, 28), "popup_profile_nickname");
        var nicknameBack = UiFactory.CreatePanel("Nickname", w, new Vector2(140, 28), new Vector2(280, 56), new Color(0.93f, 0.88f, 0.76f, 1f), "panel_inner");
        nicknameBack.raycastTarget = false;
        // Without a key, the label waits for SetNicknameText, which looks the nickname up by its
        // id.
        popup.nicknameText = PopupParts.Text("NicknameText", nicknameBack.transform, Vector2.Zero, new Vector2(270, 50), 26);
        popup.nicknameText.text.color = UiFactory.FrameColor;
        popup.nicknameEditButton = EditButton(w, "NicknameEditButton", new Vector2(352, 28));

        Caption(w, "HistoryCaption", new Vector2(-330, -92), "popup_profile_event_history");
        var area = UiFactory.CreateRect("EventHistoryArea", w, new Vector2(0, -172), new Vector2(780, 130));
        popup.eventHistoryInfo = EventHistoryTemplates.Area(area, true);

        // The profile keeps both picker templates as prefabs and passes them to
        // PopupManager.CreatePopup when an edit button is pressed.
        popup.iconSelectPopupPrefab = Templates.Get(ProfileIconSelectPopup.TEMPLATE);
        popup.nicknameSelectPopupPrefab = Templates.Get(NicknameSelectPopup.TEMPLATE);
    }

    /// <summary>The word on the badge of a title or icon the player has not looked at yet.</summary>
    public const string NEW_BADGE_KEY = "common_new_badge";

    /// <summary>A badge or mark, hidden until its row shows it; with a key, the badge's word.</summary>
    static Image Mark(Transform parent, string name, Vector2 position, Vector2 size, string sprite, Color color, string key = null)
    {
        var mark = UiFactory.CreatePanel(name, parent, position, size, color, sprite);
        // Raycasts are off so that a tap on the badge still reaches the row's button underneath.
        mark.raycastTarget = false;
        if (key != null)
        {
            // the badge's word in the player's language
            var label = UiFactory.CreateStretchedLabel("Text", mark.transform, 16);
            label.color = Color.white;
            label.shrinkToFit = true;
            // UiText with a key supplies the word, so the label itself is created without one.
            label.ondraObject.AddComponent<UiText>().localizeKey = key;
        }
        mark.ondraObject.SetActive(false);
        return mark;
    }

    /// <summary>
    /// A picker's window: as large as the profile it opens over, so the profile's own close icon
    /// lies under the picker's and one close icon shows.
    /// </summary>
    static readonly Vector2 PickerSize = new(900, 620);
    /// <summary>
    /// The icon picker takes its height from here too, so a change resizes both windows.
    /// </summary>
    static readonly Vector2 ProfileSize = new(900, 560);

    static Image SelectedFrame(Transform parent, Vector2 size)
    {
        // Ten larger than the row in both directions: a 680 x 64 row gets a 690 x 74 frame, with 5
        // showing past each edge. Callers create it before the row's button, so it is drawn behind
        // the button and shows as a border.
        var frame = UiFactory.CreatePanel("SelectedFrame", parent, Vector2.Zero, size + new Vector2(10, 10), new Color(1f, 0.78f, 0.15f, 1f), "frame_rarity_4");
        frame.raycastTarget = false;
        frame.ondraObject.SetActive(false);
        return frame;
    }

    static void FillNicknamePicker(OndraObject root)
    {
        var size = PickerSize;
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var w = window.transform;
        SocialTemplates.Title(w, size, "popup_nickname_title");
        var preview = UiFactory.CreatePanel("Preview", w, new Vector2(0, 188), new Vector2(420, 56), new Color(0.93f, 0.88f, 0.76f, 1f), "panel_inner");
        preview.raycastTarget = false;
        var nicknameText = PopupParts.Text("NicknameText", preview.transform, Vector2.Zero, new Vector2(400, 50), 28);
        nicknameText.text.color = UiFactory.FrameColor;
        // rows and the separator share one pitch, and the view ends in the gap after its fourth:
        // whole rows only, the next one waiting under the rim with the arrow saying so
        var list = SocialTemplates.ScrollList(w, new Vector2(0, -18), new Vector2(760, 316), 1, out var content);
        list.contentSpace = new Vector2(12, 12);
        var rowSize = new Vector2(680, 64);
        var row = UiFactory.CreateRect("NicknameRow", content, Vector2.Zero, rowSize);
        // Anchors and pivot at the top centre make positions count downwards from the top of the
        // content. The separator uses the same setting so that it lines up with the rows.
        row.anchorMin = row.anchorMax = row.pivot = new Vector2(0.5f, 1);
        var item = row.ondraObject.AddComponent<SelectNicknameListItem>();
        item.selectedFrame = SelectedFrame(row, rowSize);
        item.nicknameButton = UiFactory.CreateButton<UiButton>("Button", row, Vector2.Zero, rowSize, Color.white, "", 24, "button_grey");
        // These two faces stand for unlocked and locked, not for chosen and unchosen: SetStatus
        // picks onImage for a nickname the player owns and offImage for one still to be earned.
        item.onImage = UiFactory.UiSprite("panel_popup");
        item.offImage = UiFactory.UiSprite("button_grey");
        // The button's own label doubles as the nickname text. It is found by searching the
        // children, so another label placed inside the button ahead of it would be picked instead.
        item.nicknameText = item.nicknameButton.GetComponentInChildren<Label>();
        item.nicknameText.fontSize = 26;
        item.newIcon = Mark(row, "New", new Vector2(-310, 20), new Vector2(60, 28), "badge_red", new Color(0.9f, 0.2f, 0.15f), NEW_BADGE_KEY);
        item.checkIcon = Mark(row, "Check", new Vector2(300, 0), new Vector2(40, 40), "icon_check", UiFactory.ButtonColor);
        // as tall as a row: the chosen row's frame above keeps clear of the words
        var separator = UiFactory.CreateRect("Separator", content, Vector2.Zero, new Vector2(680, 64));
        separator.anchorMin = separator.anchorMax = separator.pivot = new Vector2(0.5f, 1);
        var line = UiFactory.CreatePanel("Line", separator, new Vector2(0, -22), new Vector2(660, 3), UiFactory.FrameColor);
        line.raycastTarget = false;
        var locked = PopupParts.Text("Text", separator, new Vector2(0, 2), new Vector2(660, 30), 22, "popup_nickname_locked");
        locked.text.color = UiFactory.FrameColor;
        // Hidden because it is the pattern handed to the list; NicknameSelectPopup asks for a
        // separator when there are locked nicknames to list below it.
        separator.ondraObject.SetActive(false);
        list.separatorBase = separator;
        // Has no key, since SelectNickname fills it with the level a locked nickname needs; the
        // popup hides it until such a choice is made.
        var unlockText = PopupParts.Text("UnlockText", w, new Vector2(0, -202), new Vector2(600, 30), 22);
        unlockText.text.color = new Color(0.8f, 0.15f, 0.1f, 1f);
        var select = PopupParts.Button("SelectButton", w, new Vector2(0, -256), new Vector2(260, 64), "button_green", "popup_profile_button_select", UiFactory.ButtonColor, 26);
        select.ondraObject.AddComponent<Velmor.Popup.Inbox.UiButtonDisabledGrey>();
        var popup = root.AddComponent<NicknameSelectPopup>();
        popup.nicknameText = nicknameText;
        popup.unlockText = unlockText;
        popup.selectButton = select;
        // NicknameSelectPopup.Init uses scrollList and listItem without a null check, so these two
        // must be assigned before it runs, while the texts and the button may be missing.
        popup.scrollList = list;
        popup.listItem = item;
    }

    static void FillIconPicker(OndraObject root)
    {
        // as tall as the profile it opens over (so that one is hidden), the Select button close under the grid
        var size = new Vector2(PickerSize.X, ProfileSize.Y);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var w = window.transform;
        SocialTemplates.Title(w, size, "popup_icon_title");
        // the chosen icon large on the left, clear of the title plate; the grid on the right
        var frame = UiFactory.CreatePanel("PreviewFrame", w, new Vector2(-300, 24), new Vector2(200, 200), Color.white, "frame_item");
        frame.raycastTarget = false;
        var preview = UiFactory.CreatePanel("Preview", frame.transform, Vector2.Zero, new Vector2(172, 172), Color.white);
        preview.raycastTarget = false;
        preview.preserveAspect = true;
        // four large cells a row, two rows in view: the icons a new player owns fill it, more scroll
        const int columns = 4;
        var cell = new Vector2(124, 124);
        const float gap = 16;
        // The height comes to 2 * 124 + 16 + 2 * 8 + 12 = 292, enough for two rows of cells and
        // the gap between them. The column count is passed along so that the list wraps after four
        // cells.
        var list = SocialTemplates.ScrollList(w, new Vector2(110, 24), new Vector2(600, 2 * cell.Y + gap + 2 * 8 + 12), columns, out var content);
        list.contentSpace = new Vector2(gap, gap);
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        // Four cells and three gaps take 4 * 124 + 3 * 16 = 544 of the 600 width, so the content
        // moves right by (600 - 544) / 2 = 28 to sit centred. That works because the pivot set
        // above is the left edge.
        content.anchoredPosition = new Vector2((600 - (columns * cell.X + (columns - 1) * gap)) / 2, 0);
        var row = UiFactory.CreateRect("IconRow", content, Vector2.Zero, cell);
        row.anchorMin = row.anchorMax = row.pivot = new Vector2(0, 1);
        var item = row.ondraObject.AddComponent<SelectIconListItem>();
        item.selectedFrame = SelectedFrame(row, cell);
        item.iconButton = UiFactory.CreateButton<UiButton>("Button", row, Vector2.Zero, cell, Color.white, "", 20, "frame_item");
        // The icon is a child of the button with raycasts off, so a tap on the picture counts as a
        // tap on the button. At 106 in a 124 cell it leaves a rim of 9.
        item.iconImage = UiFactory.CreatePanel("Icon", item.iconButton.transform, Vector2.Zero, new Vector2(106, 106), Color.white);
        item.iconImage.raycastTarget = false;
        item.iconImage.preserveAspect = true;
        item.newIcon = Mark(row, "New", new Vector2(-32, 48), new Vector2(56, 26), "badge_red", new Color(0.9f, 0.2f, 0.15f), NEW_BADGE_KEY);
        item.checkIcon = Mark(row, "Check", new Vector2(42, -42), new Vector2(36, 36), "icon_check", UiFactory.ButtonColor);
        // No unlock text goes with this button, because the icon picker lists owned icons alone.
        var select = PopupParts.Button("SelectButton", w, new Vector2(0, -182), new Vector2(260, 64), "button_green", "popup_profile_button_select", UiFactory.ButtonColor, 26);
        var popup = root.AddComponent<ProfileIconSelectPopup>();
        popup.iconImage = preview;
        popup.selectButton = select;
        popup.scrollList = list;
        popup.listItem = item;
    }
}
