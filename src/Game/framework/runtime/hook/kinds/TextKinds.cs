using System.Reflection;
using Qz.Attribute;
using Qz.tool;
using Qz.Xml;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Qz.Hook;

/// <summary>Where a label's text sits in its rectangle (in the order of the engine's text alignments).</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

public class RxmlHookUIText : RxmlNode
{
    [RxmlField] public int font_size;
    [RxmlField] public Color color = Color.white;
    [RxmlField] public TextAnchor alignment;
    [RxmlField] public bool alignByGeometry;
    [RxmlField] public float line_space = 1f;
    [RxmlField, QzEditorField("EnumFlags")] public FontStyle font_style;
    [RxmlField] public bool best_fit;
    [RxmlField] public int best_fit_min;
    [RxmlField] public int best_fit_max;
    [RxmlField] public HorizontalWrapMode horizontalOverflow;
    [RxmlField] public VerticalWrapMode verticalOverflow;
    [RxmlField] public bool supportRichText;
}

/// <summary>
/// Restyles the object's label when it wakes, once: alignment, line spacing, rich text, font
/// style, size and colour, best fit and its sizes, wrapping and overflow, each when written.
/// </summary>
/// <remarks>
/// The engine's label has no geometry alignment (align-by-geometry is accepted and has no
/// effect); a line spacing of 1 is the font's own, and each 0.01 above or below it adds or
/// takes a hundredth of an em between lines.
/// </remarks>
[QzEditorName("UIText文本属性")]
public class QzHookUITextProperty : QzHookInterface
{
    public Type GetXmlType() => typeof(RxmlHookUIText);
    public QzHookStep GetStep() => QzHookStep.Awake;
    public bool DestroyOnFire() => true;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        var label = go.ondraObject.GetComponent<Label>();
        if (label == null || xml is not RxmlHookUIText n) return;
        if (n.HasAttribute("alignment")) label.alignment = (TextAlignment)(int)n.alignment;
        if (n.HasAttribute("line_space")) label.lineSpacing = (n.line_space - 1f) * 100f;
        if (n.HasAttribute("supportRichText")) label.richText = n.supportRichText;
        if (n.HasAttribute("font_style"))
        {
            var bits = FontStyles.Normal;
            if ((n.font_style & FontStyle.Bold) != 0) bits |= FontStyles.Bold;
            if ((n.font_style & FontStyle.Italic) != 0) bits |= FontStyles.Italic;
            label.fontStyle = (label.fontStyle & ~(FontStyles.Bold | FontStyles.Italic)) | bits;
        }
        if (n.HasAttribute("font_size")) label.fontSize = n.font_size;
        if (n.HasAttribute("color")) label.color = n.color;
        if (n.HasAttribute("best_fit")) label.enableAutoSizing = n.best_fit;
        if (n.HasAttribute("best_fit_min")) label.fontSizeMin = n.best_fit_min;
        if (n.HasAttribute("best_fit_max")) label.fontSizeMax = n.best_fit_max;
        if (n.HasAttribute("horizontalOverflow")) label.enableWordWrapping = n.horizontalOverflow == HorizontalWrapMode.Wrap;
        if (n.HasAttribute("verticalOverflow")) label.overflowMode = n.verticalOverflow == VerticalWrapMode.Truncate ? TextOverflow.Truncate : TextOverflow.Overflow;
    }
}

/// <summary>
/// Sets the object's label text at its first enable: the localisation of a key, the key text
/// itself, or what a data or JSON route gives.
/// </summary>
[QzEditorName("UIText文本")]
public class QzHookTextLocalization : QzHookInterface
{
    public class RxmlHookLocalization : RxmlNode
    {
        public enum Type
        {
            Key = 0,
            Value = 1,
            Func = 2,
        }

        [RxmlField] public Type type;
        [RxmlField] public string key;
    }

    /// <summary>
    /// The localisation look-up (a static GetLocalization(text) of the localisation runtime), found
    /// by name when the class is first used; null when the runtime is not there.
    /// </summary>
    public static MethodInfo loc_method = FindLocalization();

    static MethodInfo FindLocalization()
    {
        var type = TypeCollection.Get("Qz.Localization.Runtime.Localization");
        return type?.GetMethod("GetLocalization", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, null, new[] { typeof(string) }, null);
    }

    public System.Type GetXmlType() => typeof(RxmlHookLocalization);
    public QzHookStep GetStep() => QzHookStep.Enable;
    public bool DestroyOnFire() => true;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        var label = go.ondraObject.GetComponent<Label>();
        if (label == null || xml is not RxmlHookLocalization n) return;
        switch (n.type)
        {
            case RxmlHookLocalization.Type.Key:
                var method = loc_method;
                if (method != null) label.text = method.Invoke(null, new object[] { n.key }) as string ?? "";
                break;
            case RxmlHookLocalization.Type.Value:
                label.text = n.key ?? "";
                break;
            case RxmlHookLocalization.Type.Func:
                if (DataAssembly.TryGet(n.key, out var value) || JsonAssembly.TryGet(n.key, out value))
                    label.text = value as string ?? "";
                break;
        }
    }
}
