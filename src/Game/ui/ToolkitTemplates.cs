using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>
/// The templates of the toolkit's own popups and widgets, built in code and registered by name:
/// the time-shorten dialog, the character talk and its skip confirmation, the system message,
/// the help pages, the text dialog with an item count, and the catalogue's item icon and time gauge.
/// </summary>
public static class ToolkitTemplates
{
    public const string TIME_SHORTEN = "Popup/TimeShortenPopup";
    public const string CHARA_TALK = "Popup/CharaTalkPopup";
    public const string CHARA_TALK_SKIP_CHECK = "Popup/CharaTakSkipCheckPopup";
    public const string SYSTEM_MESSAGE = "Popup/SystemMessagePopup";
    public const string USER_HELP = "Popup/UserHelpPopup";
    public const string TEXT_ITEM_COUNT = "Popup/TextItemCountPopup";
    /// <summary>The same dialog for a question asked over the farm's own work (a decoration being placed): opening it leaves the farm as it is.</summary>
    public const string TEXT_ITEM_COUNT_OVER_FARM = "Popup/TextItemCountPopupOverFarm";
    /// <summary>The same dialog whose count turns to the shortage colour while the player holds too few.</summary>
    public const string TEXT_NOT_ENOUGH = "Popup/TextBuyNotEnoughPopup";
    public const string ITEM_ICON = "Prefabs/Ui/" + nameof(UiPrefabName.ITEM_ICON);
    public const string TIME_GAUGE = "Prefabs/Ui/" + nameof(UiPrefabName.TIME_GAUGE);

    public static readonly Color ArrowColor = new(0.85f, 0.45f, 0.15f, 1f);

    static readonly object gate = new();
    static bool registered;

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
            Templates.Register(TIME_SHORTEN, FillTimeShorten);
            Templates.Register(CHARA_TALK, FillCharaTalk);
            Templates.Register(CHARA_TALK_SKIP_CHECK, FillSkipCheck);
            Templates.Register(SYSTEM_MESSAGE, FillSystemMessage);
            Templates.Register(USER_HELP, FillUserHelp);
            Templates.Register(TEXT_ITEM_COUNT, FillTextItemCount);
            Templates.Register(TEXT_ITEM_COUNT_OVER_FARM, root =>
            {
                FillTextItemCount(root);
                root.GetComponent<UiTextItemCountPopup>().preventResetFarm = true;
            });
            Templates.Register(TEXT_NOT_ENOUGH, root =>
            {
                FillTextItemCount(root);
                root.GetComponent<UiTextItemCountPopup>().itemCount.changeColorWhenNotEnough = true;
            });
            Templates.Register(ITEM_ICON, FillItemIcon);
            Templates.Register(TIME_GAUGE, root => FillTimeGauge(root, new Vector2(300, 44)));
            registered = true;
        }
    }

    static Sprite PackagedSprite(string name) => ResourceSpriteHelper.LoadResourceSprite(SpriteManager.SPRITES + name);

    static UiButton Button(string name, Transform parent, Vector2 position, Vector2 size, string sprite, string key, Color color)
    {
        var button = UiFactory.CreateButton<UiButton>(name, parent, position, size, color, "", 28, sprite);
        if (key != null) button.transform.Find("Text").ondraObject.AddComponent<UiText>().localizeKey = key;
        return button;
    }

    /// <summary>A duration label: a label with its <see cref="UiText"/> and <see cref="UiTextTime"/>.</summary>
    static UiTextTime TimeLabel(string name, Transform parent, Vector2 position, Vector2 size, float fontSize)
    {
        var text = PopupTemplates.Text(name, parent, position, size, fontSize);
        return text.ondraObject.AddComponent<UiTextTime>();
    }

    static void FillTimeShorten(OndraObject root)
    {
        var size = new Vector2(640, 440);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<TimeShortenPopup>();
        PopupTemplates.Title(window.transform, 170, "popup_shorten_title", 560);
        popup.messageText = PopupTemplates.Text("Message", window.transform, new Vector2(0, 90), new Vector2(560, 80), 28, TimeShortenPopup.DEFAULT_MESSAGE_KEY);
        var clock = UiFactory.CreatePanel("Clock", window.transform, new Vector2(-110, 10), new Vector2(56, 56), UiFactory.FrameColor, "icon_clock");
        clock.raycastTarget = false;
        popup.remainingTimeText = TimeLabel("RemainingTime", window.transform, new Vector2(60, 10), new Vector2(260, 56), 34);
        popup.remainingTimeText.GetComponent<Label>().alignment = TextAlignment.Left;

        popup.btnUseCurrency = JewelPriceButton("JewelButton", window.transform, new Vector2(0, -130), new Vector2(260, 96), "popup_shorten_button_jewel", 24, out var count);
        popup.timeShortenText = count.ondraObject.AddComponent<UiTimeShortenText>();

        popup.btnWatchAd = Button("VideoButton", window.transform, new Vector2(TimeShortenPopup.BUTTON_OFFSET_X, -130), new Vector2(260, 96), "button_orange", "popup_shorten_button_video", new Color(0.95f, 0.6f, 0.2f, 1f));
        popup.btnWatchAd.ondraObject.SetActive(false);
    }

    /// <summary>
    /// A green button that pays in jewels: its caption (the verb, drawn smaller when long) over
    /// the jewel and the price, the pair centred whatever the price's width. Returns the button;
    /// <paramref name="price"/> is the price's count (jewels).
    /// </summary>
    public static UiButton JewelPriceButton(string name, Transform parent, Vector2 position, Vector2 size, string captionKey, float captionSize, out UiItemCount price)
    {
        var button = Button(name, parent, position, size, "button_green", captionKey, UiFactory.ButtonColor);
        var caption = button.transform.Find("Text") as RectTransform;
        caption.anchorMin = new Vector2(0, 0.5f);
        caption.anchorMax = new Vector2(1, 1);
        float rim = Math.Min(12f, size.X * 0.06f);
        caption.offsetMin = new Vector2(rim, -2);
        caption.offsetMax = new Vector2(-rim, -4);
        caption.ondraObject.GetComponent<Label>().fontSize = captionSize;
        float row = Math.Min(40f, size.Y * 0.42f);
        var number = UiFactory.CreateIconNumber("Price", button.transform, new Vector2(0, -size.Y / 4 + 2), new Vector2(size.X - 2 * rim, row), row * 0.9f, Math.Min(30f, row * 0.75f), out var jewel);
        jewel.ondraObject.name = "JewelIcon";
        jewel.sprite = PackagedSprite("jewel");
        number.color = Color.white;
        UiFactory.OutlineOnFace(number, (Image)button.targetGraphic);
        price = number.ondraObject.AddComponent<UiItemCount>();
        price.text = number.ondraObject.AddComponent<UiText>();
        price.itemImage = jewel;
        return button;
    }

    static UiText Arrow(Transform parent, Vector2 position)
    {
        var arrow = PopupTemplates.Text("Arrow", parent, position, new Vector2(40, 40), 30);
        arrow.text.text = "▼";
        arrow.text.color = ArrowColor;
        return arrow;
    }

    /// <summary>The words that tell a click goes on, right-aligned to the left of the blinking arrow at <paramref name="arrow"/>; hidden until a page waits.</summary>
    static UiText TapHint(Transform parent, Vector2 arrow)
    {
        var hint = PopupTemplates.Text("TapHint", parent, arrow + new Vector2(-150, 0), new Vector2(260, 36), 22, TAP_HINT_KEY);
        hint.text.alignment = TextAlignment.Right;
        hint.text.color = UiFactory.DeepTextColor;
        hint.text.shrinkToFit = true;
        hint.text.raycastTarget = false;
        hint.ondraObject.SetActive(false);
        return hint;
    }

    const string TAP_HINT_KEY = "common_click_next";

    static void FillCharaTalk(OndraObject root)
    {
        UiFactory.Stretch(root.AddComponent<RectTransform>());
        var popup = root.AddComponent<CharaTalkPopup>();
        // a quick talk: the window opens, the pictures fade and each line appears in a short moment
        // (taps count only once a line has appeared, so the wait before it is kept short)
        popup.textPrintSpeed = 0.25f;
        popup.scaleTime = 0.3f;
        popup.fadeTime = 0.3f;

        // the coloured background covers the screen (also after the window changes shape), starts
        // off screen to the left and slides in
        var background = UiFactory.CreatePanel("Background", root.transform, Vector2.Zero, Vector2.Zero, Color.white);
        var bg = background.rectTransform;
        bg.anchorMin = Vector2.Zero;
        bg.anchorMax = Vector2.One;
        bg.pivot = new Vector2(0f, 0.5f);
        bg.sizeDelta = Vector2.Zero;
        bg.anchoredPosition = new Vector2(-1280f, 0f);
        background.raycastTarget = false;
        popup.background = background;

        // the scene's picture again behind it, covering the whole window at any shape, a little dimmed:
        // at 4:3 and 21:9 the scene fills the window instead of standing in a band of colour
        var backdrop = UiFactory.CreateRect("TalkBackdrop", root.transform, new Vector2(0, 0), new Vector2(1280, 720)).ondraObject.AddComponent<Image>();
        backdrop.color = new Color(0.8f, 0.8f, 0.8f, 1f);
        backdrop.raycastTarget = false;
        backdrop.ondraObject.AddComponent<UiCoverFit>().image = backdrop;
        backdrop.ondraObject.AddComponent<CanvasGroup>().alpha = 0f;
        popup.backdrop = backdrop;
        // the story picture in a light frame with a soft rim, as a page of a picture book
        var frame = UiFactory.CreatePanel("TalkFrame", root.transform, new Vector2(0, 92), new Vector2(748, 433), Color.white, "panel_popup");
        frame.raycastTarget = false;
        frame.ondraObject.AddComponent<CanvasGroup>().alpha = 0f;
        popup.talkFrame = frame;
        popup.talkImage = UiFactory.CreatePanel("TalkImage", root.transform, new Vector2(0, 92), new Vector2(720, 405), Color.white);
        popup.talkImage.raycastTarget = false;
        popup.talkImage.preserveAspect = true;
        popup.talkImage.ondraObject.AddComponent<CanvasGroup>().alpha = 0f;
        var raw = UiFactory.CreateRect("TalkRawImage", root.transform, new Vector2(0, 90), new Vector2(720, 420)).ondraObject.AddComponent<RawImage>();
        raw.raycastTarget = false;
        raw.ondraObject.AddComponent<CanvasGroup>().alpha = 0f;
        raw.ondraObject.SetActive(false);
        popup.talkRawImage = raw;

        var touch = UiFactory.CreateCover("TouchArea", root.transform, new Color(0f, 0f, 0f, 0f));
        popup.backGroundClickHandler = touch.ondraObject.AddComponent<NonDraggingClickHandler>();

        var window = UiFactory.CreatePanel("MessageWindow", root.transform, new Vector2(0, -240), new Vector2(1120, 210), UiFactory.PanelColor, "panel_popup");
        window.raycastTarget = false;
        popup.messageWindow = window.rectTransform;
        popup.charaIcon = UiFactory.CreatePanel("CharaIcon", window.transform, new Vector2(-470, 20), new Vector2(120, 120), Color.white);
        popup.charaIcon.raycastTarget = false;
        var namePlate = UiFactory.CreatePanel("NamePlate", window.transform, new Vector2(-400, 120), new Vector2(260, 52), UiFactory.FrameColor, "panel_header");
        namePlate.raycastTarget = false;
        // the speaker's plate stands over the window's top edge, the name on it
        namePlate.ondraObject.AddComponent<Overhang>();
        namePlate.ondraObject.SetActive(false);
        popup.nameFrame = namePlate.ondraObject;
        popup.nameTextUi = PopupTemplates.Text("Name", namePlate.transform, Vector2.Zero, new Vector2(240, 48), 28);
        PopupTemplates.TitleLetters(popup.nameTextUi.text);
        popup.nameTextUi.text.shrinkToFit = true;
        popup.bodyTextUi = PopupTemplates.Text("Body", window.transform, new Vector2(70, 0), new Vector2(900, 170), 30);
        popup.bodyTextUi.text.alignment = TextAlignment.Left;
        popup.bodyTextUi.ondraObject.AddComponent<CanvasGroup>().alpha = 0f;
        popup.arrowTextUi = Arrow(window.transform, new Vector2(520, -75));
        popup.arrowTextUi.ondraObject.SetActive(false);
        popup.tapHintUi = TapHint(window.transform, new Vector2(520, -75));

        popup.skipButton = Button("SkipButton", root.transform, new Vector2(540, 310), new Vector2(160, 64), "button_grey", "common_skip", UiFactory.CancelButtonColor);
        // at the window's own corner, whatever its shape
        UiFactory.Pin(popup.skipButton.transform as RectTransform, RectTransformExtensions.AnchorLayout.TopRight);
        popup.skipButton.seType = SeType.COMMON_CANCEL;

        var fade = UiFactory.CreateCover("Fade", root.transform, Color.black);
        fade.raycastTarget = false;
        var group = fade.ondraObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        popup.fadeImage = group;
    }

    static void FillSkipCheck(OndraObject root)
    {
        var size = new Vector2(600, 400);
        PopupTemplates.Frame(root, size, closeIcon: false);
        var popup = root.AddComponent<UiCharaTakSkipCheckPopup>();
        var window = root.transform.Find("Window");
        // untitled: the dialogs' ribbon in the title's place
        PopupTemplates.Emblem(window, size.Y / 2 - 48);
        PopupTemplates.Text("Message", window, new Vector2(0, 40), new Vector2(520, 120), 30, "chara_talk_skip_message");
        popup.buttonOk = Button("OkButton", window, new Vector2(130, -120), new Vector2(220, 80), "button_green", PopupTemplates.OK_KEY, UiFactory.ButtonColor);
        popup.buttonCancel = Button("CancelButton", window, new Vector2(-130, -120), new Vector2(220, 80), "button_grey", PopupTemplates.CANCEL_KEY, UiFactory.CancelButtonColor);
        popup.buttonCancel.seType = SeType.COMMON_CANCEL;
    }

    static void FillSystemMessage(OndraObject root)
    {
        UiFactory.Stretch(root.AddComponent<RectTransform>());
        var popup = root.AddComponent<SystemMessagePopup>();
        // the farm dimmed behind the message, as behind every popup
        var touch = UiFactory.CreateCover("TouchArea", root.transform, UiFactory.DimColor);
        popup.backGroundClickHandler = touch.ondraObject.AddComponent<NonDraggingClickHandler>();
        var window = UiFactory.CreatePanel("MessageWindow", root.transform, new Vector2(0, -200), new Vector2(1000, 260), UiFactory.PanelColor, "panel_popup");
        window.raycastTarget = false;
        popup.messageWindow = window.rectTransform;
        var header = UiFactory.CreatePanel("TitlePlate", window.transform, new Vector2(0, 105), new Vector2(560, 60), UiFactory.FrameColor, "panel_header");
        header.ondraObject.AddComponent<Overhang>();   // the title plate stands over the window's top edge
        header.raycastTarget = false;
        popup.titleTextUi = PopupTemplates.Text("Title", header.transform, Vector2.Zero, new Vector2(540, 56), 30);
        PopupTemplates.TitleLetters(popup.titleTextUi.text);
        popup.bodyTextUi = PopupTemplates.Text("Body", window.transform, new Vector2(0, -15), new Vector2(900, 160), 28);
        popup.arrowTextUi = Arrow(window.transform, new Vector2(460, -95));
        popup.arrowTextUi.ondraObject.SetActive(false);
        popup.tapHintUi = TapHint(window.transform, new Vector2(460, -95));
    }

    static void FillUserHelp(OndraObject root)
    {
        var size = new Vector2(760, 640);
        var (frame, window) = PopupTemplates.Frame(root, size, closeIcon: false);
        // only OK and the back key end the help, so that its pages are recorded read
        frame.disableClose = true;
        var popup = root.AddComponent<UserHelpPopup>();
        popup.titleText = PopupTemplates.Title(window.transform, 280, null, 600);

        var viewport = UiFactory.CreateRect("Viewport", window.transform, new Vector2(0, 10), new Vector2(600, 460));
        viewport.ondraObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        viewport.ondraObject.AddComponent<RectMask2D>();
        var content = UiFactory.CreateRect("Content", viewport, Vector2.Zero, new Vector2(600, 460));
        var pager = viewport.ondraObject.AddComponent<PagedScrollRect>();
        pager.content = content;
        pager.viewport = viewport;
        popup.scrollView = pager;

        var page = UiFactory.CreateRect("Page", content, Vector2.Zero, new Vector2(600, 460));
        var helpContent = page.ondraObject.AddComponent<UserHelpContent>();
        helpContent.helpImage = UiFactory.CreatePanel("HelpImage", page, new Vector2(0, 60), new Vector2(560, 320), Color.white);
        helpContent.helpImage.raycastTarget = false;
        helpContent.helpText = PopupTemplates.Text("HelpText", page, new Vector2(0, -170), new Vector2(580, 110), 24);
        popup.helpContentBase = helpContent;

        // the page arrows between the pages and the rim
        popup.prevArrowButton = Button("PrevArrow", window.transform, new Vector2(-334, 10), new Vector2(52, 88), "button_orange", null, ArrowColor);
        popup.prevArrowButton.transform.Find("Text").ondraObject.GetComponent<Label>().text = "◀";
        popup.nextArrowButton = Button("NextArrow", window.transform, new Vector2(334, 10), new Vector2(52, 88), "button_orange", null, ArrowColor);
        popup.nextArrowButton.transform.Find("Text").ondraObject.GetComponent<Label>().text = "▶";
        // "next" in the same green as OK, the one colour of a popup's going-on button
        popup.nextButton = Button("NextButton", window.transform, new Vector2(0, -270), new Vector2(240, 76), "button_green", "common_next", UiFactory.ButtonColor);
        popup.okButton = Button("OkButton", window.transform, new Vector2(0, -270), new Vector2(240, 76), "button_green", PopupTemplates.OK_KEY, UiFactory.ButtonColor);
        popup.nextButton.ondraObject.SetActive(false);
        popup.okButton.ondraObject.SetActive(false);

        var dots = UiFactory.CreateRect("Indicators", window.transform, new Vector2(0, -215), new Vector2(400, 24));
        var layout = dots.ondraObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 12;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        // round dots, as the level-up pages have them
        var dot = UiFactory.CreatePanel("Dot", dots, Vector2.Zero, new Vector2(20, 20), UiFactory.FrameColor, "badge_red");
        dot.raycastTarget = false;
        var dotSize = dot.ondraObject.AddComponent<LayoutElement>();
        dotSize.preferredWidth = 20;
        dotSize.preferredHeight = 20;
        var indicator = dot.ondraObject.AddComponent<ScrollIndicator>();
        indicator.indicatorImage = dot;
        var list = dots.ondraObject.AddComponent<ScrollIndicatorList>();
        list.indicatorBase = indicator;
        popup.scrollIndicatorList = list;
    }

    static void FillTextItemCount(OndraObject root)
    {
        var size = new Vector2(680, 480);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<UiTextItemCountPopup>();
        // untitled: the dialogs' ribbon in the title's place
        popup.emblem = PopupTemplates.Emblem(window.transform, size.Y / 2 - 48);
        popup.text = UiFactory.CreateLabel("Text", window.transform, new Vector2(0, 80), new Vector2(600, 140), 30);
        var icon = UiFactory.CreatePanel("ItemIcon", window.transform, new Vector2(-50, -30), new Vector2(80, 80), Color.white);
        icon.raycastTarget = false;
        var countLabel = UiFactory.CreateLabel("Count", window.transform, new Vector2(50, -30), new Vector2(140, 56), 32);
        countLabel.alignment = TextAlignment.Left;
        var count = countLabel.ondraObject.AddComponent<UiItemCount>();
        count.text = countLabel.ondraObject.AddComponent<UiText>();
        count.itemImage = icon;
        count.textType = UiItemCount.TextType.SHOW_X;
        popup.itemCount = count;
        popup.button = Button("Button", window.transform, new Vector2(0, -150), new Vector2(260, 84), "button_green", PopupTemplates.OK_KEY, UiFactory.ButtonColor);
        popup.buttonText = popup.button.transform.Find("Text").ondraObject.GetComponent<Label>();
    }

    static void FillItemIcon(OndraObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(80, 80);
        var image = root.AddComponent<Image>();
        image.raycastTarget = false;
        image.preserveAspect = true;
        root.AddComponent<UiItemIcon>();
    }

    /// <summary>A countdown gauge: the gauge with its <see cref="UiTimeGauge"/> and a duration label over it.</summary>
    public static UiTimeGauge FillTimeGauge(OndraObject root, Vector2 size)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        var gauge = UiFactory.CreateGauge("Gauge", rt, Vector2.Zero, size, UiFactory.ButtonColor);
        UiFactory.Stretch((RectTransform)gauge.transform);
        var timeGauge = gauge.ondraObject.AddComponent<UiTimeGauge>();
        timeGauge.textTime = TimeLabel("Time", rt, Vector2.Zero, size, size.Y * 0.6f);
        timeGauge.textTime.GetComponent<Label>().color = Color.white;
        timeGauge.textTime.ondraObject.AddComponent<UiTextOutline2>();
        return timeGauge;
    }
}
