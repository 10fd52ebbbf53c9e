/*
 * Builds, in code, the object trees of the request event popup and its confirmation, and hands the
 * parts to the components that drive them. EnsureRegistered registers Fill and FillCheck as
 * template builders. Fill lays out the window, then calls Stage for the places, characters and
 * walk controller, and Stage calls Card for each request card. Place, character and card of one
 * index share the column that PlaceX gives, so the three line up. Fill and Stage fetch other
 * popups' templates by name, so those are registered ahead of the popup itself.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.RequestEvent;

/// <summary>The request event's templates: the popup with its stage of five characters and five cards, and the confirmation.</summary>
public static class RequestEventTemplates
{
    /// <summary>The characters that stand on the stage, left to right at the start.</summary>
    public static readonly int[] StageCharacters = { 1, 2, 3, 4, 5 };

    /// <summary>
    /// Distance between neighbouring columns. At 200 the five centres run from -400 to 400, the 200
    /// wide character cells just touch, and the 186 wide cards keep 14 between them.
    /// </summary>
    public const float PLACE_SPACING = 200f;
    static readonly Color Ink = UiFactory.TextColor;

    /// <summary>
    /// May be called repeatedly, since the Exists tests skip a template that is already registered.
    /// The order matters: the main popup comes last because building it looks up the confirmation
    /// and the reward popups through Templates.Get.
    /// </summary>
    public static void EnsureRegistered()
    {
        EventRewardTemplates.EnsureRegistered();
        if (!Templates.Exists(UiRequestCheckPopup.TEMPLATE)) Templates.Register(UiRequestCheckPopup.TEMPLATE, FillCheck);
        if (!Templates.Exists(RequestEventPopup.TEMPLATE)) Templates.Register(RequestEventPopup.TEMPLATE, Fill);
    }

    /// <summary>
    /// Makes a text through PopupParts and then overwrites its colour with Ink, so a caller that
    /// wants another colour must set it after this returns. A null key is passed for texts that
    /// have no fixed wording, such as the time or the counts.
    /// </summary>
    static UiText Label(string name, Transform parent, Vector2 at, Vector2 size, float fontSize, string key = null, TextAlignment align = TextAlignment.Center)
    {
        var text = PopupParts.Text(name, parent, at, size, fontSize, key, align);
        text.text.color = Ink;
        return text;
    }

    /// <summary>
    /// The panel is fully transparent and exists to be hit by taps. Its raycastTarget is left
    /// alone, while the decorative panels of this popup switch theirs off so that they don't catch
    /// taps.
    /// </summary>
    static EventTrigger TapArea(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var area = UiFactory.CreatePanel(name, parent, at, size, new Color(1, 1, 1, 0));
        return area.ondraObject.AddComponent<EventTrigger>();
    }

    /// <summary>
    /// Siblings created later lie above earlier ones, so the order of the blocks below is also the
    /// stacking order. Parts that belong to a special state (complete, locked) are built here too
    /// and start inactive.
    /// </summary>
    static void Fill(OndraObject root)
    {
        var size = new Vector2(1120, 660);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<RequestEventPopup>();
        popup.requestEventRewardPopupPrefab = Templates.Get(RequestEventRewardPopup.TEMPLATE);
        popup.getRequestEvenRewardListPopupPrefab = Templates.Get(GetEventRewardListPopup.TEMPLATE);

        var bgRect = UiFactory.CreateRect("Background", window.transform, new Vector2(0, -10), new Vector2(1080, 610));
        popup.bgImage = bgRect.ondraObject.AddComponent<RawImage>();
        popup.bgImage.color = new Color(0.86f, 0.93f, 0.8f, 1f);
        popup.bgImage.raycastTarget = false;
        // Frame has already put its own children in the window, so the background has to move to
        // the front of the list to lie behind them.
        bgRect.transform.SetAsFirstSibling();
        window.transform.Find("CloseButton")?.SetAsLastSibling();

        var header = UiFactory.CreatePanel("Header", window.transform, new Vector2(0, 290), new Vector2(620, 64), UiFactory.FrameColor, "panel_header");
        header.raycastTarget = false;
        popup.titleText = PopupParts.Text("Title", header.transform, Vector2.Zero, new Vector2(580, 50), 32);
        PopupTemplates.TitleLetters(popup.titleText.text);

        // the hourglass and the time keep 14 px in from the plate's rounded ends
        var timePanel = UiFactory.CreatePanel("TimeArea", window.transform, new Vector2(-370, 228), new Vector2(320, 48), Color.white, "panel_popup");
        timePanel.raycastTarget = false;
        PopupParts.Picture("Clock", timePanel.transform, new Vector2(-130, 0), new Vector2(32, 32), UiFactory.UiSprite("icon_clock"));
        // The label box spans -110 to 10 and the time box 26 to 146 inside the 320 wide panel.
        // Both shrink their text, so a long translation or a long time doesn't run into its
        // neighbour.
        Label("TimeLabel", timePanel.transform, new Vector2(-50, 0), new Vector2(120, 34), 20, "request_event_popup_label_time", TextAlignment.Left).text.shrinkToFit = true;
        var time = Label("Time", timePanel.transform, new Vector2(86, 0), new Vector2(120, 36), 24, null, TextAlignment.Right);
        time.text.shrinkToFit = true;
        popup.timeText = time.ondraObject.AddComponent<UiTextTime>();

        // the gauge to the next reward, its point icon (where the points fly) and the description
        var gaugeArea = UiFactory.CreatePanel("GaugeArea", window.transform, new Vector2(80, 228), new Vector2(460, 80), Color.white, "panel_popup");
        gaugeArea.raycastTarget = false;
        Label("NextLabel", gaugeArea.transform, new Vector2(-20, 20), new Vector2(300, 28), 18, "request_event_popup_label_next", TextAlignment.Left);
        popup.moveIconTarget = PopupParts.Picture("PointIcon", gaugeArea.transform, new Vector2(-196, -6), new Vector2(52, 52), PopupParts.PackagedSprite("event_point"));
        // The same sprite as the icon in the gauge, so what flies there looks like what it lands
        // on.
        popup.moveIconSprite = PopupParts.PackagedSprite("event_point");
        popup.pointGauge = UiFactory.CreateGauge("Gauge", gaugeArea.transform, new Vector2(10, -12), new Vector2(300, 24), PopupParts.OrangeColor);
        popup.gaugeText = Label("GaugeText", gaugeArea.transform, new Vector2(190, -12), new Vector2(90, 30), 20);
        var desc = Label("Description", window.transform, new Vector2(80, 172), new Vector2(700, 30), 20, "request_event_popup_desc");
        popup.eventDescTextObj = desc.ondraObject;
        // Lies across the middle of the gauge panel, over the next-reward label and the gauge, so
        // it starts hidden. As a child of gaugeArea it also disappears whenever that panel is
        // hidden.
        var complete = Label("Complete", gaugeArea.transform, Vector2.Zero, new Vector2(440, 40), 26, "request_event_popup_complete");
        complete.text.color = PopupParts.PointColor;
        complete.ondraObject.SetActive(false);
        popup.eventCompleteTextObj = complete.ondraObject;
        popup.showRewardListButton = PopupParts.Button("RewardListButton", window.transform, new Vector2(420, 228), new Vector2(200, 64), "button_orange", "request_event_popup_button_reward", PopupParts.OrangeColor, 24);

        var stageArea = UiFactory.CreateRect("StageArea", window.transform, new Vector2(0, -120), new Vector2(1080, 370));
        // Clips the walk at the stage's edges. The stage reaches 540 to each side and the walk
        // ends at 680, where a 200 wide character starts at 580 and is fully out of sight.
        stageArea.ondraObject.AddComponent<RectMask2D>();
        // Stage also gives back the card row, which hangs on the window and not on the stage, so
        // that it can be listed for hiding further down.
        popup.characterParent = Stage(stageArea, out var cards);

        // a locked event: the event's own picture under a lock, the level that opens it and what the
        // event is about, on a card over most of the stage the requesters will stand on
        var locked = UiFactory.CreatePanel("LockedCard", window.transform, new Vector2(0, -30), new Vector2(660, 440), Color.white, "panel_popup");
        locked.raycastTarget = false;
        var picture = UiFactory.CreateRect("EventPicture", locked.transform, new Vector2(0, 70), new Vector2(220, 220));
        popup.lockedEventPicture = picture.ondraObject.AddComponent<RawImage>();
        popup.lockedEventPicture.raycastTarget = false;
        // The picture's upper right corner is at (110, 180) in the card. The lock covers 52 to 116
        // by 114 to 178 and so sits on that corner.
        PopupParts.Picture("Lock", locked.transform, new Vector2(84, 146), new Vector2(64, 64), UiFactory.UiSprite("icon_lock"), UiFactory.FrameColor);
        // Uses the same text key as the description above, which is among the objects hidden for a
        // locked event.
        var about = Label("About", locked.transform, new Vector2(0, -156), new Vector2(580, 40), 24, "request_event_popup_desc");
        about.text.color = UiFactory.HintColor;
        about.text.shrinkToFit = true;
        var unlock = Label("UnlockLv", locked.transform, new Vector2(0, -98), new Vector2(560, 56), 32);
        // The level text and the card are switched separately: the text is seen only when both are
        // active.
        unlock.ondraObject.SetActive(false);
        locked.ondraObject.SetActive(false);
        popup.unlockLvText = unlock.ondraObject;
        popup.lockedCard = locked.ondraObject;
        // Everything that makes way for the locked card. The cards need their own entry because
        // hiding stageArea doesn't reach them; the header and the time panel are not in the list
        // and stay.
        popup.hiddenLockObjects = new[] { gaugeArea.ondraObject, desc.ondraObject, popup.showRewardListButton.ondraObject, stageArea.ondraObject, cards.ondraObject };
    }

    /// <summary>
    /// Centre of column i, for i from 0 to 4: index 0 gives -400, 2 gives 0 and 4 gives 400. The 2
    /// is the middle index of five, so it must change if StageCharacters gets another length.
    /// </summary>
    static float PlaceX(int i) => (i - 2) * PLACE_SPACING;

    /// <summary>
    /// Builds the stage inside area, which must already hang on the window because the card row is
    /// attached to area's parent. Returns the controller with its locators, heart, blocker and
    /// cards filled in.
    /// </summary>
    static RequestEventCharacterController Stage(RectTransform area, out RectTransform cards)
    {
        var window = area.parent;
        // the places and the two ends of the walk, in the characters' coordinates
        var places = UiFactory.CreateRect("Places", area, Vector2.Zero, area.sizeDelta);
        // Same centre and size as Places, so a locator's local position can be used for a
        // character as it is.
        var characters = UiFactory.CreateRect("Characters", area, Vector2.Zero, area.sizeDelta);
        var controller = characters.ondraObject.AddComponent<RequestEventCharacterController>();
        for (int i = 0; i < StageCharacters.Length; i++)
            controller.characterLocatorList.Add(UiFactory.CreateRect("Place" + i, places, new Vector2(PlaceX(i), -20), new Vector2(10, 10)));
        controller.characterLeftLocator = UiFactory.CreateRect("LeftEnd", places, new Vector2(-680, -20), new Vector2(10, 10));
        controller.characterRightLocator = UiFactory.CreateRect("RightEnd", places, new Vector2(680, -20), new Vector2(10, 10));

        for (int i = 0; i < StageCharacters.Length; i++)
        {
            // Starts exactly on the locator of the same index. The figure, the tap area and the
            // effect locator are separate children, so changing what is under Figure leaves the
            // other two in place.
            var cell = UiFactory.CreateRect("Character" + StageCharacters[i], characters, new Vector2(PlaceX(i), -20), new Vector2(200, 260));
            var character = cell.ondraObject.AddComponent<RequestEventCharacter>();
            character.characterId = StageCharacters[i];
            character.characterRoot = UiFactory.CreateRect("Figure", cell, Vector2.Zero, new Vector2(200, 260));
            character.clickTrigger = TapArea("Tap", cell, Vector2.Zero, new Vector2(170, 240));
            character.effectLocator = UiFactory.CreateRect("EffectLocator", cell, new Vector2(0, 40), new Vector2(10, 10));
        }

        // One heart is shared by the stage. Created after the characters, it is drawn over them,
        // and it stays inactive until it is needed.
        var heart = UiFactory.CreatePanel("HeartEffect", area, Vector2.Zero, new Vector2(90, 90), new Color(1f, 0.45f, 0.6f, 1f), "badge_red");
        heart.raycastTarget = false;
        var effect = heart.ondraObject.AddComponent<RequestHeartEffect>();
        effect.image = heart;
        heart.ondraObject.SetActive(false);
        controller.heartEffectObj = effect;

        // the stage's cover while the characters walk: a tap on it ends the walk
        var blocker = UiFactory.CreatePanel("Blocker", area, Vector2.Zero, area.sizeDelta, new Color(1, 1, 1, 0));
        controller.bodyClickTrigger = blocker.ondraObject.AddComponent<EventTrigger>();
        // As the last child of the stage the blocker lies over the characters' tap areas, so it
        // must start inactive or it would take their taps. It doesn't cover the cards, which are
        // outside the stage.
        blocker.ondraObject.SetActive(false);
        controller.blocker = blocker.ondraObject;

        // the cards above the row, outside the stage's clip
        cards = UiFactory.CreateRect("RequestCards", window, new Vector2(0, 62), new Vector2(1040, 150));
        // Lets the whole row be faded or made untouchable in one place. The row spans -13 to 137
        // in height while the stage ends at 65, so the stage's mask would cut the cards.
        cards.ondraObject.AddComponent<CanvasGroup>();
        for (int i = 0; i < StageCharacters.Length; i++) Card(cards, i);
        controller.requestDetailAreaParent = cards;
        controller.requestCheckPopupPrefab = Templates.Get(UiRequestCheckPopup.TEMPLATE);
        return controller;
    }

    /// <summary>
    /// Builds the card for column i, above the character that starts there. Item, count, experience
    /// and points get no values here.
    /// </summary>
    static void Card(RectTransform parent, int i)
    {
        var back = UiFactory.CreatePanel("Card" + i, parent, new Vector2(PlaceX(i), 0), new Vector2(186, 140), Color.white, "balloon");
        var card = back.ondraObject.AddComponent<RequestDetailArea>();
        // The trigger sits on the card's own panel, so the whole balloon takes the tap; the item
        // frame gives up its raycast for that reason.
        card.clickTrigger = back.ondraObject.AddComponent<EventTrigger>();
        var itemFrame = UiFactory.CreatePanel("ItemFrame", back.transform, new Vector2(-44, 30), new Vector2(70, 70), UiFactory.PanelColor, "frame_item");
        itemFrame.raycastTarget = false;
        var icon = PopupParts.Picture("ItemIcon", itemFrame.transform, Vector2.Zero, new Vector2(62, 62), null);
        card.requestCountText = PopupParts.ItemCount("Count", back.transform, new Vector2(46, 30), new Vector2(80, 36), 26, UiItemCount.TextType.SHOW_X, icon);
        PopupParts.Picture("XpIcon", back.transform, new Vector2(-66, -22), new Vector2(30, 30), PopupParts.PackagedSprite("xp"));
        card.getXpText = Label("Xp", back.transform, new Vector2(-22, -22), new Vector2(56, 30), 20, null, TextAlignment.Left);
        PopupParts.Picture("PointIcon", back.transform, new Vector2(26, -22), new Vector2(30, 30), PopupParts.PackagedSprite("event_point"));
        card.getPointText = Label("Point", back.transform, new Vector2(68, -22), new Vector2(56, 30), 20, null, TextAlignment.Left);
        card.getPointText.text.color = PopupParts.PointColor;
        card.checkImage = PopupParts.Picture("Check", back.transform, new Vector2(-78, 56), new Vector2(34, 34), UiFactory.UiSprite("icon_check"), new Color(0.3f, 0.75f, 0.25f, 1f));
        // Check mark and loading sign both start hidden, so a new card shows neither done nor
        // busy.
        card.checkImage.ondraObject.SetActive(false);
        var loading = UiFactory.CreateRect("Loading", back.transform, Vector2.Zero, new Vector2(80, 24));
        loading.ondraObject.AddComponent<UiLoading>();
        loading.ondraObject.SetActive(false);
        card.loadingImage = loading.ondraObject;
    }

    /// <summary>
    /// Builds the confirmation without a close icon, which leaves the OK and Cancel buttons as the
    /// ways out in this layout.
    /// </summary>
    static void FillCheck(OndraObject root)
    {
        var size = new Vector2(620, 480);
        var (frame, window) = PopupTemplates.Frame(root, size, closeIcon: false);
        var popup = root.AddComponent<UiRequestCheckPopup>();
        // untitled: the dialogs' ribbon in the title's place
        PopupTemplates.Emblem(window.transform, size.Y / 2 - 48);
        Label("Message", window.transform, new Vector2(0, 130), new Vector2(560, 50), 28, "request_check_popup_message");
        var itemFrame = UiFactory.CreatePanel("ItemFrame", window.transform, new Vector2(-70, 10), new Vector2(130, 130), UiFactory.PanelColor, "frame_item");
        itemFrame.raycastTarget = false;
        var icon = PopupParts.Picture("ItemIcon", itemFrame.transform, Vector2.Zero, new Vector2(110, 110), null);
        popup.itemCount = PopupParts.ItemCount("Count", window.transform, new Vector2(90, 10), new Vector2(150, 50), 34, UiItemCount.TextType.SHOW_X, icon);
        popup.buttonOk = PopupParts.Button("OkButton", window.transform, new Vector2(140, -130), new Vector2(240, 80), "button_green", PopupTemplates.OK_KEY);
        popup.buttonCancel = PopupParts.Button("CancelButton", window.transform, new Vector2(-140, -130), new Vector2(240, 80), "button_grey", PopupTemplates.CANCEL_KEY, UiFactory.CancelButtonColor);
        // Gives this button the cancel sound; the OK button keeps the sound it was created with.
        popup.buttonCancel.seType = SeType.COMMON_CANCEL;
    }
}
