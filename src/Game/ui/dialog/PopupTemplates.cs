using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>
/// The standard dialog templates, built in code and registered by name: a text with one button
/// and a close icon, the same with a cancel button, a text with a header, a long (scrolling)
/// and a short information text. Scenes' popup managers use them unless they set their own.
/// </summary>
public static class PopupTemplates
{
    public const string TEXT = "Popup/TextPopup";
    public const string TEXT_CANCEL = "Popup/TextCancelPopup";
    public const string TEXT_HEADER = "Popup/TextHeaderPopup";
    public const string LONG_TEXT = "Popup/LongTextPopup";
    public const string SHORT_TEXT = "Popup/ShortTextPopup";

    /// <summary>The name under which the web-view layer registers its popup's template.</summary>
    public const string WEB_VIEW = "Popup/WebViewPopup";

    /// <summary>Labels of the default buttons.</summary>
    public const string OK_KEY = "common_ok";
    public const string CANCEL_KEY = "common_cancel";

    static readonly object gate = new();
    static bool registered;

    /// <summary>The template of that name (registering the standard ones first).</summary>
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
            Templates.Register(TEXT, root => FillTextButton(root, withCancel: false));
            Templates.Register(TEXT_CANCEL, root => FillTextButton(root, withCancel: true));
            Templates.Register(TEXT_HEADER, FillHeader);
            Templates.Register(LONG_TEXT, FillLongText);
            Templates.Register(SHORT_TEXT, FillShortText);
            registered = true;
        }
    }

    /// <summary>
    /// The common frame of a popup template: the root covering the manager, the dimmed background
    /// that closes on a tap, the window panel and (optionally) the close icon at its top right.
    /// </summary>
    public static (UiPopup frame, Image window) Frame(OndraObject root, Vector2 windowSize, bool closeIcon)
    {
        UiFactory.Stretch(root.AddComponent<RectTransform>());
        var background = UiFactory.CreateCover("Background", root.transform, UiFactory.DimColor);
        var window = UiFactory.CreatePanel("Window", root.transform, Vector2.Zero, windowSize, UiFactory.PanelColor, "panel_popup");
        var frame = root.AddComponent<UiPopup>();
        frame.backgroundClickHandler = background.ondraObject.AddComponent<NonDraggingClickHandler>();
        if (closeIcon)
        {
            var close = UiFactory.CreateButton<UiButton>("CloseButton", window.transform,
                new Vector2(windowSize.X / 2 - 36, windowSize.Y / 2 - 36), new Vector2(64, 64), UiFactory.CancelButtonColor, "", spriteName: "icon_close");
            close.seType = SeType.NONE;
            frame.closeButton = close;
        }
        return (frame, window);
    }

    /// <summary>
    /// The help button of a feature's popup, at the window's top left (the close icon's mirror) unless the window
    /// keeps that corner for its own controls: a tap opens
    /// help group <paramref name="groupId"/>, which also opens by itself the first time the player meets it.
    /// </summary>
    public static UiButton HelpButton(Image window, int groupId, Vector2? position = null)
    {
        var size = window.rectTransform.sizeDelta;
        var button = UiFactory.CreateButton<UiButton>("HelpButton", window.transform,
            position ?? new Vector2(-size.X / 2 + 36, size.Y / 2 - 36), new Vector2(56, 56), UiFactory.ButtonColor, "", 30, "button_blue");
        button.GetComponentInChildren<Label>().ondraObject.AddComponent<UiText>().localizeKey = HELP_KEY;
        button.ondraObject.AddComponent<ShowUserHelpButton>().groupId = groupId;
        return button;
    }

    /// <summary>The colour a popup title's white letters are outlined in, to stand out on the orange plate.</summary>
    public static readonly Color TitleOutline = new(0.42f, 0.2f, 0.04f, 1f);

    /// <summary>Height of a popup's title plate.</summary>
    public const float TITLE_HEIGHT = 64f;

    /// <summary>
    /// A popup's title, the one look every titled popup has: white letters outlined in brown on the
    /// orange ribbon plate, centred at <paramref name="y"/> on the window, as wide as
    /// <paramref name="width"/> asks but always clear of the close icon in the window's corner (and
    /// of a help button in the other); a long title shrinks, never wraps out of its plate.
    /// </summary>
    public static UiText Title(Transform window, float y, string localizeKey = null, float width = 560f, float fontSize = 32f)
    {
        var windowSize = ((RectTransform)window).sizeDelta;
        // the corner icons are 64 wide, 4 in from the window's edge: the plate ends 12 short of them
        float room = windowSize.X > 0 ? windowSize.X - 2 * (68 + CORNER_GAP) : width;
        // the plate stays inside the window's top edge
        if (windowSize.Y > 0) y = Math.Min(y, windowSize.Y / 2 - 8 - TITLE_HEIGHT / 2);
        var plate = UiFactory.CreatePanel("TitlePlate", window, new Vector2(0, y), new Vector2(Math.Min(width, room), TITLE_HEIGHT), UiFactory.FrameColor, "panel_header");
        plate.raycastTarget = false;
        plate.ondraObject.AddComponent<TitlePlate>();
        var label = UiFactory.CreateLabel("Title", plate.transform, Vector2.Zero, new Vector2(Math.Min(width, room) - 36, TITLE_HEIGHT - 8), fontSize);
        TitleLetters(label);
        label.shrinkToFit = true;
        label.enableWordWrapping = false;
        var text = label.ondraObject.AddComponent<UiText>();
        text.localizeKey = localizeKey;
        return text;
    }

    /// <summary>The letters of a title on the orange plate: white, outlined in brown.</summary>
    public static void TitleLetters(Label label)
    {
        label.color = Color.white;
        label.outlineWidth = 0.3f;
        label.outlineColor = TitleOutline;
    }

    /// <summary>Sets a title made by <see cref="Title"/>; a title of none hides its plate.</summary>
    public static void ShowTitle(UiText title, string text)
    {
        if (title == null) return;
        title.SetText(text ?? string.Empty);
        title.transform.parent.ondraObject.SetActive(!string.IsNullOrEmpty(text));
    }

    /// <summary>
    /// The plate an untitled dialog wears where its title would be: a short orange ribbon, the title
    /// plate's own look, with a round badge of <paramref name="icon"/> on it, so a dialog with a title and
    /// one without are framed alike. Hidden by <see cref="ShowTitle"/>-style callers once a title is shown.
    /// </summary>
    public static Image Emblem(Transform window, float y, string icon = "icon_bell")
    {
        var windowSize = ((RectTransform)window).sizeDelta;
        if (windowSize.Y > 0) y = Math.Min(y, windowSize.Y / 2 - 8 - TITLE_HEIGHT / 2);
        var plate = UiFactory.CreatePanel("Emblem", window, new Vector2(0, y), new Vector2(EMBLEM_WIDTH, TITLE_HEIGHT), UiFactory.FrameColor, "panel_header");
        plate.raycastTarget = false;
        var mark = UiFactory.CreatePanel("Icon", plate.transform, Vector2.Zero, new Vector2(TITLE_HEIGHT - 16, TITLE_HEIGHT - 16), Color.white, icon);
        mark.raycastTarget = false;
        mark.preserveAspect = true;
        return plate;
    }

    /// <summary>Width of an untitled dialog's ribbon.</summary>
    public const float EMBLEM_WIDTH = 180f;

    /// <summary>The least gap between a title plate and a control beside it (the close icon).</summary>
    public const float CORNER_GAP = 12f;

    /// <summary>A label with a <see cref="UiText"/> beside it.</summary>
    public static UiText Text(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, string localizeKey = null)
    {
        var label = UiFactory.CreateLabel(name, parent, position, size, fontSize);
        var text = label.ondraObject.AddComponent<UiText>();
        text.localizeKey = localizeKey;
        return text;
    }

    const string HELP_KEY = "common_help_button";

    static UiButton MainButton(Transform window, Vector2 position, out Label label)
    {
        var button = UiFactory.CreateButton<UiButton>("Button", window, position, new Vector2(260, 84), UiFactory.ButtonColor, "", spriteName: "button_green");
        label = button.transform.Find("Text").ondraObject.GetComponent<Label>();
        label.ondraObject.AddComponent<UiText>().localizeKey = OK_KEY;
        return button;
    }

    static void FillTextButton(OndraObject root, bool withCancel)
    {
        var size = new Vector2(680, 420);
        var (frame, window) = Frame(root, size, closeIcon: !withCancel);
        var popup = root.AddComponent<UiTextButtonPopup>();
        var body = UiFactory.CreateLabel("Text", window.transform, new Vector2(0, 40), new Vector2(600, 240), 30);
        popup.text = body;
        // a title when the dialog is given one; the body then keeps below its plate
        popup.titleText = Title(window.transform, size.Y / 2 - 48);
        popup.titleText.transform.parent.ondraObject.SetActive(false);
        // untitled, the ribbon stands in the title's place, and the body keeps below it either way
        popup.emblem = Emblem(window.transform, size.Y / 2 - 48);
        (popup.titledBodyPosition, popup.titledBodySize) = (new Vector2(0, 20), new Vector2(600, 190));
        (body.rectTransform.anchoredPosition, body.rectTransform.sizeDelta) = (popup.titledBodyPosition, popup.titledBodySize);
        popup.button = MainButton(window.transform, new Vector2(withCancel ? 150 : 0, -140), out popup.buttonText);
        if (!withCancel) return;
        // the cancel button closes the dialog without the main button's callback
        var cancel = UiFactory.CreateButton<UiButton>("CancelButton", window.transform, new Vector2(-150, -140), new Vector2(260, 84), UiFactory.CancelButtonColor, "", spriteName: "button_grey");
        cancel.seType = SeType.COMMON_CANCEL;
        cancel.transform.Find("Text").ondraObject.AddComponent<UiText>().localizeKey = CANCEL_KEY;
        frame.closeButton = cancel;
    }

    static void FillHeader(OndraObject root)
    {
        var size = new Vector2(680, 460);
        var (_, window) = Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<UiTextButtonHeaderPopup>();
        popup.headerText = Title(window.transform, size.Y / 2 - 48).GetComponent<Label>();
        popup.text = UiFactory.CreateLabel("Text", window.transform, new Vector2(0, 10), new Vector2(600, 220), 28);
        popup.button = MainButton(window.transform, new Vector2(0, -160), out popup.buttonText);
    }

    static void FillLongText(OndraObject root)
    {
        var size = new Vector2(860, 660);
        var (_, window) = Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<UiTextPopup>();
        popup.headText = Title(window.transform, size.Y / 2 - 48, width: 640);
        // lines large enough to read at 4:3; the view holds ten whole lines and a margin above its lip, so
        // the first screen ends on a whole line and the arrow below says the rest is there
        var (viewport, text, scroll) = UiFactory.CreateScrollingText("Viewport", "Content", window.transform, new Vector2(0, 30), new Vector2(780, 398), 680, 14);
        text.text.fontSize = 30;
        popup.bodyText = text;
        popup.okButton = MainButton(window.transform, new Vector2(0, -258), out _);
    }

    static void FillShortText(OndraObject root)
    {
        var size = new Vector2(680, 420);
        var (_, window) = Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<UiTextPopup>();
        popup.headText = Title(window.transform, size.Y / 2 - 48, width: 520);
        popup.bodyText = Text("BodyText", window.transform, new Vector2(0, 20), new Vector2(600, 190), 32);
        popup.okButton = MainButton(window.transform, new Vector2(0, -140), out _);
    }
}
