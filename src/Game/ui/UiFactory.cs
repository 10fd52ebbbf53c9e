using System.Collections.Concurrent;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// Small builders for interface trees made in code: rectangles, panels, labels and buttons. The
/// game's templates (popups, blockers) are put together from these. Panels and buttons take
/// their pictures from the packaged interface atlas ("Art/Package/UiAtlas": panel_popup,
/// button_green, icon_close, ...; nine-sliced where the sprite has a border); without the
/// atlas (or the sprite) they are drawn as a flat colour.
/// </summary>
public static class UiFactory
{
    public const string UI_ATLAS = "Art/Package/UiAtlas";

    // one atlas per content folder (the game has one; tests may point elsewhere)
    static readonly ConcurrentDictionary<string, SpriteAtlas> atlases = new(StringComparer.Ordinal);
    static readonly SpriteAtlas NoAtlas = new("none", null);

    /// <summary>A sprite of the packaged interface atlas, or none.</summary>
    public static Sprite UiSprite(string spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return null;
        var root = Application.streamingAssetsPath ?? string.Empty;
        var atlas = atlases.GetOrAdd(root, _ => Resources.Exists(UI_ATLAS) ? SpriteAtlas.LoadPackaged(UI_ATLAS) ?? NoAtlas : NoAtlas);
        return atlas == NoAtlas ? null : atlas.GetSprite(spriteName);
    }

    /// <summary>Shows a sprite of the interface atlas on the image (sliced when it has a border), or keeps the flat colour when there is none.</summary>
    public static bool ApplySprite(Image image, string spriteName)
    {
        if (!string.IsNullOrEmpty(spriteName))
        {
            // what the image is meant to show, for the screen checks
            var named = image.GetComponent<NamedSprite>() ?? image.ondraObject.AddComponent<NamedSprite>();
            named.spriteName = spriteName;
        }
        var sprite = UiSprite(spriteName);
        if (sprite == null) return false;
        image.sprite = sprite;
        image.type = sprite.border != Vector4.Zero ? Image.Type.Sliced : Image.Type.Simple;
        image.color = Color.white;
        return true;
    }

    public static readonly Color PanelColor = new(0.98f, 0.95f, 0.86f, 1f);
    public static readonly Color FrameColor = new(0.55f, 0.38f, 0.22f, 1f);
    public static readonly Color ButtonColor = new(0.42f, 0.72f, 0.26f, 1f);
    public static readonly Color CancelButtonColor = new(0.62f, 0.62f, 0.62f, 1f);
    public static readonly Color TextColor = new(0.33f, 0.22f, 0.12f, 1f);

    /// <summary>An empty field's hint ("------", "000-000"): lighter than a typed text, still readable on the field.</summary>
    public static readonly Color HintColor = new(0.38f, 0.33f, 0.28f, 1f);

    /// <summary>A deeper brown for words on a mid-tone ground (a grey card, the orange plate).</summary>
    public static readonly Color DeepTextColor = new(0.2f, 0.13f, 0.07f, 1f);
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// An overlay canvas at the scene root (with its raycaster), at least 1280 units wide and 720
    /// high: on the logical screen (<see cref="Velmor.Util.ScreenUtil"/>) one unit is one pixel, so a
    /// 4:3 screen gives 1280x960 units and a 21:9 one about 1680x720.
    /// </summary>
    public static Canvas CreateCanvas(string name, int sortingOrder)
    {
        var go = new OndraObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 1f;
        // never narrower than 1280 nor lower than 720 units: on the logical screen one unit is one pixel
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rectangle of <paramref name="size"/> centred on its parent at <paramref name="position"/>.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new OndraObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>The width and height screens are laid out on; a layout at another shape pins its elements to edges.</summary>
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>
    /// Pins a rectangle laid out on the 1280x720 reference (centred, at its anchored position) to
    /// an edge or corner of its parent: it keeps its distance from that edge whatever the parent's
    /// size, so an element in a corner stays in that corner on any window shape.
    /// </summary>
    public static RectTransform Pin(RectTransform rect, RectTransformExtensions.AnchorLayout layout)
    {
        var point = RectTransformExtensions.PresetAnchorDict[layout][RectTransformExtensions.Anchor.Max];
        var size = rect.sizeDelta;
        // the rectangle's own point that sits at the anchor, measured from the reference's centre
        var own = rect.anchoredPosition + (point - rect.pivot) * size;
        var corner = (point - new Vector2(0.5f, 0.5f)) * ReferenceSize;
        rect.SetAnchor(layout, new Vector3(own - corner, 0f));
        return rect;
    }

    /// <summary>A rectangle that covers its parent.</summary>
    public static RectTransform CreateStretched(string name, Transform parent)
    {
        var go = new OndraObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        Stretch(rt);
        return rt;
    }

    /// <summary>Makes a rectangle cover its parent exactly.</summary>
    public static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }

    /// <summary>A panel: the interface atlas's sprite when given and found, else the flat colour.</summary>
    public static Image CreatePanel(string name, Transform parent, Vector2 position, Vector2 size, Color color, string spriteName = null)
    {
        var image = CreateRect(name, parent, position, size).ondraObject.AddComponent<Image>();
        image.color = color;
        ApplySprite(image, spriteName);
        return image;
    }

    /// <summary>
    /// A text in a list clipped to its viewport, dragged or wheeled when it is longer: the inner
    /// panel <paramref name="viewportName"/>, and in it the list <paramref name="contentName"/>,
    /// <paramref name="textWidth"/> wide, holding the text with <paramref name="topInset"/> above and
    /// below it and as high as its lines. Gives the viewport, the text's control and the scroll.
    /// </summary>
    public static (Image viewport, UiText text, ScrollRect scroll) CreateScrollingText(string viewportName, string contentName, Transform parent,
        Vector2 position, Vector2 viewportSize, float textWidth, float topInset)
    {
        var viewport = CreatePanel(viewportName, parent, position, viewportSize, PanelColor, "panel_inner");
        // the lines are clipped inside the panel's rim and its lip below, not at its outer edge
        var clip = CreateStretched("Clip", viewport.transform);
        clip.offsetMin = new Vector2(4, 12);
        clip.offsetMax = new Vector2(-4, -4);
        clip.ondraObject.AddComponent<RectMask2D>();
        var content = CreateRect(contentName, clip, Vector2.Zero, new Vector2(textWidth, 0));
        content.anchorMin = new Vector2(0.5f, 1f);
        content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        // the inset is the content's own padding, so the first line keeps it when the list is
        // scrolled back to its top (the scroll puts the content's top at the viewport's top)
        var pad = content.ondraObject.AddComponent<VerticalLayoutGroup>();
        pad.padding = new LayoutGroup.Offset(0, 0, (int)topInset, (int)topInset);
        pad.childControlWidth = pad.childControlHeight = true;
        pad.childForceExpandWidth = true;
        pad.childForceExpandHeight = false;
        content.ondraObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var label = CreateRect("Text", content, Vector2.Zero, new Vector2(textWidth, 0)).ondraObject.AddComponent<Label>();
        label.fontSize = 26;
        label.color = TextColor;
        label.alignment = TextAlignment.TopLeft;
        label.raycastTarget = false;
        var text = label.ondraObject.AddComponent<UiText>();
        var scroll = viewport.ondraObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = clip;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        ScrollCue.Attach(scroll);
        return (viewport, text, scroll);
    }

    /// <summary>A flat-coloured panel over the whole parent, inside its rim of <paramref name="inset"/> (none: to its edges).</summary>
    public static Image CreateInsetCover(string name, Transform parent, Color color, float inset)
    {
        var image = CreateCover(name, parent, color);
        image.rectTransform.offsetMin = new Vector2(inset, inset);
        image.rectTransform.offsetMax = new Vector2(-inset, -inset);
        // the row's own plate, darkened: its rounded corners, no square ones poking out
        if (parent.ondraObject.GetComponent<Image>() is { sprite: { } plate } row)
        {
            image.sprite = plate;
            image.type = row.type;
        }
        return image;
    }

    /// <summary>A flat-coloured panel over the whole parent.</summary>
    public static Image CreateCover(string name, Transform parent, Color color)
    {
        var image = CreateStretched(name, parent).ondraObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>A centred, word-wrapped label that takes no pointer hits.</summary>
    public static Label CreateLabel(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, string text = "")
    {
        var label = CreateRect(name, parent, position, size).ondraObject.AddComponent<Label>();
        label.fontSize = fontSize;
        label.alignment = TextAlignment.Center;
        label.color = TextColor;
        label.raycastTarget = false;
        label.text = text;
        return label;
    }

    /// <summary>A label that covers its parent.</summary>
    public static Label CreateStretchedLabel(string name, Transform parent, float fontSize, string text = "")
    {
        var label = CreateStretched(name, parent).ondraObject.AddComponent<Label>();
        label.fontSize = fontSize;
        label.alignment = TextAlignment.Center;
        label.color = TextColor;
        label.raycastTarget = false;
        label.text = text;
        return label;
    }

    /// <summary>
    /// A button of the game (<typeparamref name="T"/>: <see cref="UiButton"/> or a subclass) with a
    /// centred label child "Text"; its face is the atlas sprite when given and found, else the colour.
    /// </summary>
    public static T CreateButton<T>(string name, Transform parent, Vector2 position, Vector2 size, Color color, string text, float fontSize = 30f, string spriteName = null)
        where T : Button, new()
    {
        var image = CreatePanel(name, parent, position, size, color, spriteName);
        var button = image.ondraObject.AddComponent<T>();
        button.targetGraphic = image;
        var label = CreateStretchedLabel("Text", image.transform, fontSize, text);
        label.color = Color.white;
        // white words outlined in the face's own deep tone stand out on any face colour
        label.outlineWidth = CAPTION_OUTLINE;
        label.outlineColor = CaptionOutline(spriteName, color);
        // a caption longer than the button is drawn smaller, never wrapped out of it; it keeps clear of the rim
        label.shrinkToFit = true;
        float rim = Math.Min(12f, size.X * 0.06f);
        label.rectTransform.offsetMin = new Vector2(rim, 0);
        label.rectTransform.offsetMax = new Vector2(-rim, 0);
        return button;
    }

    /// <summary>The face of a menu's entries: a blue deep enough that rows of white captions read at a glance.</summary>
    public const string MENU_BUTTON_SPRITE = "button_deepblue";

    /// <summary>Outline width of a white caption on a button face.</summary>
    public const float CAPTION_OUTLINE = 0.3f;

    /// <summary>The deep tone a white caption is outlined in on a face of that picture (or colour).</summary>
    public static Color CaptionOutline(string spriteName, Color face) => spriteName switch
    {
        "button_green" => new Color(0.13f, 0.36f, 0.08f, 1f),
        "button_blue" => new Color(0.06f, 0.27f, 0.52f, 1f),
        MENU_BUTTON_SPRITE => new Color(0.03f, 0.16f, 0.36f, 1f),
        "button_orange" => new Color(0.5f, 0.24f, 0.02f, 1f),
        "button_grey" => new Color(0.3f, 0.3f, 0.3f, 1f),
        "button_red" or "badge_red" => new Color(0.5f, 0.08f, 0.08f, 1f),
        _ => new Color(face.r * 0.4f, face.g * 0.4f, face.b * 0.4f, 1f),
    };

    /// <summary>Outlines a white figure drawn on a button face (a price beside the caption) as the caption is.</summary>
    public static void OutlineOnFace(Label label, Image face)
    {
        if (label == null || face == null) return;
        label.outlineWidth = CAPTION_OUTLINE;
        label.outlineColor = CaptionOutline(face.sprite?.name ?? face.GetComponent<Velmor.Ui.NamedSprite>()?.spriteName, face.color);
    }

    /// <summary>
    /// An icon and a number side by side, the pair centred in its box whatever the number's width:
    /// a row lays them out with a gap, the number taking the width its text needs (smaller when
    /// the pair would not fit the box). Returns the number's label; <paramref name="icon"/> is the icon.
    /// </summary>
    public static Label CreateIconNumber(string name, Transform parent, Vector2 position, Vector2 size, float iconSize, float fontSize, out Image icon)
    {
        var box = CreateRect(name, parent, position, size);
        var row = box.ondraObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = Math.Max(8f, iconSize * 0.2f);
        row.childAlignment = TextAnchor.MiddleCenter;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;
        icon = CreatePanel("Icon", box, Vector2.Zero, new Vector2(iconSize, iconSize), Color.white);
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        var iconSlot = icon.ondraObject.AddComponent<LayoutElement>();
        iconSlot.preferredWidth = iconSlot.minWidth = iconSize;
        iconSlot.preferredHeight = iconSlot.minHeight = iconSize;
        var label = CreateLabel("Number", box, Vector2.Zero, new Vector2(size.X - iconSize, size.Y), fontSize);
        label.alignment = TextAlignment.Center;
        label.shrinkToFit = true;
        var fit = label.ondraObject.AddComponent<NumberWidth>();
        fit.label = label;
        fit.maxWidth = size.X - iconSize - row.spacing;
        fit.height = size.Y;
        return label;
    }

    /// <summary>
    /// Lays the children of <paramref name="row"/> side by side, each as wide as it draws (a label
    /// its text, a picture the size <see cref="KeepSize"/> gives it), <paramref name="spacing"/>
    /// apart, the group held at <paramref name="alignment"/> in the row: a value stays next to its
    /// label or icon however long either is.
    /// </summary>
    public static HorizontalLayoutGroup SideBySide(RectTransform row, float spacing, TextAnchor alignment)
    {
        var layout = row.ondraObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = spacing;
        layout.childAlignment = alignment;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        return layout;
    }

    /// <summary>A picture (or an empty gap) in a <see cref="SideBySide"/> row, kept at <paramref name="size"/>.</summary>
    public static void KeepSize(RectTransform element, Vector2 size)
    {
        var slot = element.ondraObject.GetComponent<LayoutElement>() ?? element.ondraObject.AddComponent<LayoutElement>();
        slot.preferredWidth = slot.minWidth = size.X;
        slot.preferredHeight = slot.minHeight = size.Y;
    }

    /// <summary>A label in a <see cref="SideBySide"/> row: as wide as its text, up to <paramref name="maxWidth"/> (a longer text shrinks when the label shrinks to fit).</summary>
    public static void FitText(Label label, float maxWidth, float height)
    {
        var fit = label.ondraObject.AddComponent<NumberWidth>();
        fit.label = label;
        fit.maxWidth = maxWidth;
        fit.height = height;
    }

    /// <summary>
    /// A fill gauge: the background panel carries the <see cref="UiGauge"/>, a clear mask child
    /// (resized to the fill) holds the fill picture at the gauge's full size.
    /// </summary>
    public static UiGauge CreateGauge(string name, Transform parent, Vector2 position, Vector2 size, Color fillColor)
    {
        var gaugeRect = CreatePanel(name, parent, position, size, FrameColor, "gauge_bg");
        gaugeRect.raycastTarget = false;
        var mask = CreateStretched("Mask", gaugeRect.transform);
        var maskImage = mask.ondraObject.AddComponent<Image>();
        maskImage.color = new Color(1f, 1f, 1f, 0f);
        maskImage.raycastTarget = false;
        mask.ondraObject.AddComponent<RectMask2D>();
        var fill = CreateStretched("Fill", mask);
        var fillImage = fill.ondraObject.AddComponent<Image>();
        fillImage.color = fillColor;
        ApplySprite(fillImage, "gauge_fill");
        fillImage.raycastTarget = false;
        var gauge = gaugeRect.ondraObject.AddComponent<UiGauge>();
        gauge.maskImage = maskImage;
        return gauge;
    }
}

/// <summary>
/// The width a number offers the row it sits in: the width its text needs, at most
/// <see cref="maxWidth"/> (the number then draws smaller, see <see cref="Label.shrinkToFit"/>).
/// </summary>
public class NumberWidth : OndraBehaviour, ILayoutElement
{
    public Label label;
    public float maxWidth;
    public float height;

    public float minWidth => -1;
    public float preferredWidth => label ? Math.Min(maxWidth, label.GetPreferredValues().X + 2f) : -1;
    public float flexibleWidth => -1;
    public float minHeight => -1;
    public float preferredHeight => height;
    public float flexibleHeight => -1;
    public int layoutPriority => 2;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

