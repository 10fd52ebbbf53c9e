/*
 * Builds the object trees of three popups in code and registers each fill method under its popup's
 * TEMPLATE name. A caller goes through Get, which registers once under a lock and then looks the
 * name up. A fill takes a root object, lays a frame and window from PopupTemplates on it, adds the
 * popup component and assigns the public fields that component reads later; listeners and
 * behaviour stay in the popup classes. The order in which character lists are created matters,
 * because CostumeTabContent.Init derives character ids from child positions. CharacterIcon fills
 * in a tab's picture once its Start runs.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Popup.Inbox;
using Velmor.Ui;

namespace Velmor.Popup.Purlin;

/// <summary>
/// The wardrobe's templates, built in code: the wardrobe with its costume tab (shown first) and
/// boost-item tab, the use confirmation and the "put on the picked costumes?" question.
/// </summary>
public static class WardrobeTemplates
{
    /// <summary>
    /// Five cells of 120 with four gaps of 16 take 664, which fits the 700-wide content of a
    /// costume list; a sixth would need 800.
    /// </summary>
    public const int COSTUME_COLUMNS = 5;
    public static readonly Vector2 WindowSize = new(1080, 660);

    /// <summary>
    /// Guards the registered flag, so that a second thread waits until all three templates are in
    /// place.
    /// </summary>
    static readonly object gate = new();
    static bool registered;

    /// <summary>
    /// Registers on first use, so callers need no set-up call. The fills use it too, to fetch the
    /// template of a popup that their own popup opens.
    /// </summary>
    public static Template Get(string name)
    {
        EnsureRegistered();
        return Templates.Get(name);
    }

    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (registered) return;
            PopupTemplates.EnsureRegistered();
            Templates.Register(PurlinPopup.TEMPLATE, FillWardrobe);
            Templates.Register(UiCheckUseSpecialItemPopup.TEMPLATE, FillUseCheck);
            Templates.Register(UiCostumeCheckPopup.TEMPLATE, FillCostumeCheck);
            // Set last: if a registration throws, the flag stays false and the next call runs the
            // whole sequence again.
            registered = true;
        }
    }

    /// <summary>The farm characters the wardrobe has tabs for: ids 1 to the highest character id.</summary>
    public static int CharacterCount() => MasterDataManager.Chara.data?.Values.Select(c => c.id).DefaultIfEmpty(0).Max() ?? 0;

    /// <summary>
    /// PurlinPopup.Init skips fields that are null, so a control left unassigned here raises no
    /// error and simply does nothing when clicked.
    /// </summary>
    static void FillWardrobe(OndraObject root)
    {
        var (frame, window) = PopupTemplates.Frame(root, WindowSize, closeIcon: true);
        var popup = root.AddComponent<PurlinPopup>();
        // the wardrobe asks before it closes: its own close control and background, not the frame's
        popup.closeButton = frame.closeButton as UiButton;
        frame.closeButton = null;
        popup.backgroundClickHandler = frame.backgroundClickHandler;
        frame.backgroundClickHandler = null;
        // Without this prefab ShowCostumeCheckPopup returns null, and a close with unapplied ticks
        // would neither ask nor close the wardrobe.
        popup.uiCostumeCheckPopupPrefab = Get(UiCostumeCheckPopup.TEMPLATE);

        // the title right of the tabs in their row, clear of them
        var title = PopupTemplates.Title(window.transform, 292, "purlin_popup_title", 280);
        // Holds only the two top tabs. The character tabs get a group of their own, so switching
        // here leaves the chosen character on, and CurrentTab can cast its group's active toggle
        // to UiCostumeTab.
        var group = window.ondraObject.AddComponent<ToggleGroup>();
        // Both bodies take the same rectangle because one shows at a time. Centred at -36 and 540
        // high, it runs from 234 down to -306, leaving the strip above for the tabs at 268.
        var costumeBody = UiFactory.CreateRect("CostumeTab", window.transform, new Vector2(0, -36), new Vector2(1040, 540));
        var specialBody = UiFactory.CreateRect("SpecialItemTab", window.transform, new Vector2(0, -36), new Vector2(1040, 540));
        InboxTemplates.Tab(window.transform, "CostumeToggle", new Vector2(-420, 268), "purlin_tab_costume", group, costumeBody.ondraObject, true);
        InboxTemplates.Tab(window.transform, "SpecialItemToggle", new Vector2(-240, 268), "purlin_tab_special_item", group, specialBody.ondraObject, false);

        popup.costumeItemContent = BuildCostumeTab(costumeBody);
        popup.specialItemContent = BuildSpecialItemTab(specialBody);
    }

    /// <summary>
    /// Children of the list parent are read by position: Init gives child i the character id i + 1.
    /// Adding another object among the lists, or creating them out of id order, would show the
    /// wrong character's costumes.
    /// </summary>
    static CostumeTabContent BuildCostumeTab(RectTransform body)
    {
        var content = body.ondraObject.AddComponent<CostumeTabContent>();
        var tabRow = UiFactory.CreateRect("CharacterTabs", body, new Vector2(0, 226), new Vector2(1000, 72));
        var group = tabRow.ondraObject.AddComponent<ToggleGroup>();
        content.tabGroup = group;
        // The lists span x -220 to 500 and the portrait -500 to -250, so the two with their gap of
        // 30 are as wide as the 1000-wide tab row.
        var lists = UiFactory.CreateRect("Lists", body, new Vector2(140, -12), new Vector2(720, 364));
        content.listParent = lists;

        var portrait = UiFactory.CreatePanel("Character", body, new Vector2(-375, -12), new Vector2(250, 364), new Color(0.93f, 0.88f, 0.76f, 1f), "panel_inner");
        content.characterArea = UiFactory.CreateRect("Figure", portrait.transform, new Vector2(0, 30), new Vector2(240, 280));
        // Stands in for the figure: ShowCharacter gives it a sprite only when ShowFigure returned
        // false, and otherwise makes it transparent.
        content.characterImage = UiFactory.CreatePanel("Picture", portrait.transform, new Vector2(0, 34), new Vector2(200, 200), Color.white);
        content.characterImage.preserveAspect = true;
        content.characterImage.raycastTarget = false;
        content.characterNameText = PopupParts.Text("Name", portrait.transform, new Vector2(0, -120), new Vector2(230, 44), 26);
        content.characterNameText.GetComponent<Label>().color = UiFactory.TextColor;

        content.applyButton = PopupParts.Button("ApplyButton", body, new Vector2(140, -232), new Vector2(240, 60), "button_green", "purlin_button_apply", 26);
        content.applyButton.ondraObject.AddComponent<UiButtonDisabledGrey>();

        // This is the highest id, not the number of rows: ids 1, 2 and 4 give four tabs, one of
        // them for id 3. An empty or missing table gives 0, hence no tabs, and CostumeTabContent
        // then finds no current tab to show.
        int count = CharacterCount();
        for (int i = 0; i < count; i++)
        {
            int charaId = i + 1;
            var list = BuildCostumeList(lists, charaId);
            // Tabs are 116 wide at steps of 125, leaving gaps of 9. The eighth is centred at 438
            // and ends at 496, inside the row's edge at 500; a ninth would be centred at 563,
            // outside it.
            var tab = BuildCharacterTab(tabRow, charaId, new Vector2(-437 + i * 125, 0), group, list);
            // Set after the tab has its group and list, and true for the first tab alone, which
            // decides the character shown on opening.
            tab.isOn = i == 0;
        }
        return content;
    }

    /// <summary>
    /// The tab keeps a direct reference to its list, so GetContent does not depend on child order,
    /// unlike the character id that the list receives in Init.
    /// </summary>
    static UiCostumeTab BuildCharacterTab(Transform parent, int charaId, Vector2 position, ToggleGroup group, CostumeIconList list)
    {
        var back = UiFactory.CreatePanel("CharacterTab" + charaId, parent, position, new Vector2(116, 68), UiFactory.CancelButtonColor, "button_grey");
        var on = UiFactory.CreatePanel("On", back.transform, Vector2.Zero, new Vector2(116, 68), UiFactory.ButtonColor, "button_orange");
        // The decorations lie over the back panel, so they let pointer hits through to it.
        on.raycastTarget = false;
        var icon = back.ondraObject.AddComponent<CharacterIcon>();
        icon.charaId = charaId;
        // Starts fully transparent; CharacterIcon.Start turns it white once it has a sprite, so a
        // missing icon shows nothing instead of a blank square.
        icon.image = UiFactory.CreatePanel("Icon", back.transform, Vector2.Zero, new Vector2(58, 58), new Color(1, 1, 1, 0));
        icon.image.preserveAspect = true;
        icon.image.raycastTarget = false;
        var tab = back.ondraObject.AddComponent<UiCostumeTab>();
        tab.targetGraphic = back;
        tab.graphic = on;
        tab.group = group;
        tab.tabContents = list;
        return tab;
    }

    /// <summary>
    /// The scroll list and CostumeIconList must sit on the same object, since CostumeIconList.Init
    /// finds its UiScrollList with GetComponent. The id given here only names the object.
    /// </summary>
    static CostumeIconList BuildCostumeList(Transform parent, int charaId)
    {
        var size = new Vector2(720, 364);
        var view = UiFactory.CreatePanel("CostumeList" + charaId, parent, Vector2.Zero, size, new Color(0.93f, 0.88f, 0.76f, 1f), "panel_inner");
        var content = UiFactory.CreateRect("Content", view.transform, Vector2.Zero, new Vector2(size.X - 20, 0));
        // Anchor and pivot at the top centre make the content extend downwards as its height grows
        // from 0, starting 10 below the view's top edge.
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = new Vector2(0, -10);
        var scroll = view.ondraObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.viewport = view.rectTransform;
        view.ondraObject.AddComponent<RectMask2D>();
        ScrollCue.Attach(scroll);
        var scrollList = view.ondraObject.AddComponent<UiScrollList>();
        scrollList.gridCount = COSTUME_COLUMNS;
        scrollList.reserveCount = 1;
        scrollList.contentSpace = new Vector2(16, 16);
        var list = view.ondraObject.AddComponent<CostumeIconList>();
        var empty = PopupTemplates.Text("EmptyText", view.transform, Vector2.Zero, new Vector2(size.X - 40, 50), 28, "purlin_costume_empty");
        empty.GetComponent<Label>().color = UiFactory.FrameColor;
        // Hidden until CostumeIconList.Init knows the number of owned costumes and shows it for
        // zero.
        empty.ondraObject.SetActive(false);
        list.emptyText = empty.ondraObject;
        list.iconButtonBase = BuildCostumeRow(content);
        // All lists lie on the same spot, so each starts hidden and its tab's SetContentActive
        // shows it. Init still reaches hidden ones, as it walks the parent's children by index.
        view.ondraObject.SetActive(false);
        return list;
    }

    static CostumeIconButton BuildCostumeRow(Transform content)
    {
        var back = UiFactory.CreatePanel("CostumeIconButton", content, Vector2.Zero, new Vector2(120, 120), Color.white, "frame_item");
        var rt = back.rectTransform;
        // Cells are placed from the content's top left corner, as a grid needs; the single-column
        // boost-item rows use the top centre instead.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        var row = back.ondraObject.AddComponent<CostumeIconButton>();
        // Kept white so that SetSelectedColor can tint it with WornColor and return it to white.
        row.backgroundImage = back;
        row.button = back.ondraObject.AddComponent<UiButton>();
        row.button.targetGraphic = back;
        row.costumeImage = UiFactory.CreatePanel("Costume", back.transform, Vector2.Zero, new Vector2(100, 100), Color.white);
        row.costumeImage.preserveAspect = true;
        row.costumeImage.raycastTarget = false;
        // Centred at 38 with a half width of 20, the tick ends at 58, just inside the cell's edge
        // at 60. ChangeContent sets its visibility, and that of the new mark, each time the cell
        // is bound to an entry.
        row.checkImage = UiFactory.CreatePanel("Check", back.transform, new Vector2(38, -38), new Vector2(40, 40), new Color(0.3f, 0.75f, 0.25f, 1f), "icon_check");
        row.checkImage.raycastTarget = false;
        row.newImage = UiFactory.CreatePanel("New", back.transform, new Vector2(-40, 40), new Vector2(34, 34), new Color(0.9f, 0.2f, 0.15f), "badge_red");
        row.newImage.raycastTarget = false;
        // A child of the badge, so hiding the badge hides the mark with it.
        var mark = UiFactory.CreateStretchedLabel("Text", row.newImage.transform, 18, "!");
        mark.color = Color.white;
        return row;
    }

    static SpecialItemTabContent BuildSpecialItemTab(RectTransform body)
    {
        var tab = body.ondraObject.AddComponent<SpecialItemTabContent>();
        var view = InboxTemplates.List<SpecialItemlList>(body, new Vector2(0, -10), new Vector2(1000, 500), null, out var content, out _);
        tab.specialItemList = view;
        // The row's use button opens this popup through CreateUseCheckPopup; if the field were
        // null, clicking the button would do nothing.
        view.checkUseSpecialItemPopupPrefab = Get(UiCheckUseSpecialItemPopup.TEMPLATE);
        view.scrollItemBase = BuildSpecialItemRow(content);
        return tab;
    }

    /// <summary>
    /// The use button and the used text with its time area share the place at x 370. SetStatus
    /// shows one or the other by whether time is left, and the row is built in the idle state.
    /// </summary>
    static SpecialItemButton BuildSpecialItemRow(Transform content)
    {
        var back = UiFactory.CreatePanel("SpecialItemButton", content, Vector2.Zero, new Vector2(960, 112), Color.white, "panel_popup");
        var rt = back.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.pivot = new Vector2(0.5f, 1);
        var row = back.ondraObject.AddComponent<SpecialItemButton>();
        var frame = UiFactory.CreatePanel("UsedFrame", back.transform, Vector2.Zero, new Vector2(960, 112), new Color(1f, 0.86f, 0.3f, 0.45f));
        frame.raycastTarget = false;
        // Switched through enabled, not by deactivating the object, because SetStatus toggles that
        // same property.
        frame.enabled = false;
        row.usedFrame = frame;
        var icon = UiFactory.CreatePanel("Icon", back.transform, new Vector2(-420, 8), new Vector2(80, 80), Color.white);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        // Shows the number owned, so there is no required amount to colour it against; at zero,
        // ShowCount makes the use button non-interactable.
        row.uiItemCount = PopupParts.ItemCount("Count", back.transform, new Vector2(-330, -36), new Vector2(100, 30), 22, UiItemCount.TextType.SHOW_X, icon, notEnoughColour: false);
        row.uiItemCount.text.GetComponent<Label>().color = UiFactory.TextColor;
        row.itemNameText = Left(back.transform, "Name", new Vector2(-40, 26), new Vector2(560, 36), 28);
        row.descText = Left(back.transform, "Description", new Vector2(-40, -18), new Vector2(560, 50), 20);
        row.useButton = PopupParts.Button("UseButton", back.transform, new Vector2(370, 0), new Vector2(170, 64), "button_green", "special_item_button_use", 26);
        row.useButton.ondraObject.AddComponent<UiButtonDisabledGrey>();
        row.usedText = PopupParts.Text("UsedText", back.transform, new Vector2(370, 20), new Vector2(200, 36), 26, "special_item_used");
        row.usedText.GetComponent<Label>().color = new Color(0.85f, 0.35f, 0.1f, 1f);
        row.usedText.ondraObject.SetActive(false);
        var timeArea = UiFactory.CreateRect("TimeArea", back.transform, new Vector2(370, -20), new Vector2(200, 32));
        var clock = UiFactory.CreatePanel("Clock", timeArea, new Vector2(-80, 0), new Vector2(28, 28), UiFactory.FrameColor, "icon_clock");
        clock.raycastTarget = false;
        var time = Left(timeArea, "TimeLeft", new Vector2(20, 0), new Vector2(160, 32), 22);
        // Sits on the label's own object. SetStatus updates it only while time is left, so the
        // last value stays in the hidden label after the effect ends.
        row.timeLeftText = time.ondraObject.AddComponent<UiTextTime>();
        timeArea.ondraObject.SetActive(false);
        row.timeAreaObj = timeArea.ondraObject;
        return row;
    }

    /// <summary>
    /// Passes no text key, because the callers' texts are set at run time: name and description by
    /// ChangeContent, the time by SetStatus.
    /// </summary>
    static UiText Left(Transform parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        var text = PopupParts.Text(name, parent, position, size, fontSize, null, TextAlignment.Left);
        text.GetComponent<Label>().color = UiFactory.TextColor;
        return text;
    }

    /// <summary>
    /// Unlike the wardrobe, this popup leaves the close icon and background with the frame, so
    /// closing that way never reaches OnButton and uses no item. Message and count stay unset until
    /// Init gets the item id.
    /// </summary>
    static void FillUseCheck(OndraObject root)
    {
        var (frame, window) = PopupTemplates.Frame(root, new Vector2(640, 480), closeIcon: true);
        var popup = root.AddComponent<UiCheckUseSpecialItemPopup>();
        // untitled: the dialogs' ribbon in the title's place
        PopupTemplates.Emblem(window.transform, 240 - 48);
        popup.messageText = PopupParts.Text("Message", window.transform, new Vector2(0, 100), new Vector2(560, 100), 30);
        popup.messageText.GetComponent<Label>().color = UiFactory.TextColor;
        var icon = UiFactory.CreatePanel("Icon", window.transform, new Vector2(-40, -10), new Vector2(90, 90), Color.white);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        popup.itemCount = PopupParts.ItemCount("Count", window.transform, new Vector2(70, -10), new Vector2(100, 40), 30, UiItemCount.TextType.SHOW_X, icon);
        popup.itemCount.enoughColor = UiFactory.TextColor;
        popup.button = PopupParts.Button("Button", window.transform, new Vector2(0, -130), new Vector2(260, 84), "button_green", "special_item_button_use");
    }

    /// <summary>
    /// The frame keeps its own close control, which runs neither action: the wardrobe stays open on
    /// the same tab with its ticks still unapplied.
    /// </summary>
    static void FillCostumeCheck(OndraObject root)
    {
        var (_, window) = PopupTemplates.Frame(root, new Vector2(640, 440), closeIcon: true);
        var popup = root.AddComponent<UiCostumeCheckPopup>();
        // untitled: the dialogs' ribbon in the title's place
        PopupTemplates.Emblem(window.transform, 220 - 48);
        var message = PopupParts.Text("Message", window.transform, new Vector2(0, 60), new Vector2(560, 140), 30, "purlin_costume_check_message");
        message.GetComponent<Label>().color = UiFactory.TextColor;
        popup.buttonOk = PopupParts.Button("OkButton", window.transform, new Vector2(140, -110), new Vector2(240, 80), "button_green", "common_ok");
        popup.buttonCancel = PopupParts.Button("CancelButton", window.transform, new Vector2(-140, -110), new Vector2(240, 80), "button_grey", "common_cancel");
        popup.buttonCancel.seType = SeType.COMMON_CANCEL;
    }
}

/// <summary>A character's icon, taken from the sprite manager once the scene has one.</summary>
public class CharacterIcon : OndraBehaviour
{
    /// <summary>
    /// Must be set before Start, which reads it once; a later change does not alter the picture.
    /// </summary>
    public int charaId;
    public Image image;

    /// <summary>
    /// Without a sprite manager or a sprite for the id, the image keeps the look it was built with,
    /// which for the tabs is transparent. There is no second attempt.
    /// </summary>
    protected override void Start()
    {
        var sprites = SpriteManager.Instance;
        var sprite = sprites ? sprites.GetCommonCharacterIconSprite(charaId) : null;
        if (image && sprite != null)
        {
            image.sprite = sprite;
            image.color = Color.white;
        }
    }
}
