using System.Collections;
using System.Numerics;
using Qz.Attribute;
using Qz.Hook;
using Qz.Hotfix;
using Qz.Mono;
using Qz.tool;
using Qz.Xml;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Loc = Qz.Localization.Runtime.Localization;

namespace Kestrin.Game;

// Hook kinds of the game's own module, named in descriptions as "QzDLL:Kestrin.Game.<class>" (or
// "Velmor.Game:..."): styling and localising the game's rich-text labels, arranging children in a
// grid, downloading files and zip packages a description names, and handing per-step events to
// the hot-update layer (the hot-event kind is in hook/QzHookHotEvent.cs). Every method carries its
// patch bridge check, so a patch package can replace any of them.

/// <summary>Alignment of a rich-text label: a vertical part plus a horizontal part.</summary>
public enum TMAlignmentOptions
{
    TopLeft = 257, Top = 258, TopRight = 260, TopJustified = 264, TopFlush = 272, TopGeoAligned = 288,
    Left = 513, Center = 514, Right = 516, Justified = 520, Flush = 528, CenterGeoAligned = 544,
    BottomLeft = 1025, Bottom = 1026, BottomRight = 1028, BottomJustified = 1032, BottomFlush = 1040, BottomGeoAligned = 1056,
    BaselineLeft = 2049, Baseline = 2050, BaselineRight = 2052, BaselineJustified = 2056, BaselineFlush = 2064, BaselineGeoAligned = 2080,
    MidlineLeft = 4097, Midline = 4098, MidlineRight = 4100, MidlineJustified = 4104, MidlineFlush = 4112, MidlineGeoAligned = 4128,
    CaplineLeft = 8193, Capline = 8194, CaplineRight = 8196, CaplineJustified = 8200, CaplineFlush = 8208, CaplineGeoAligned = 8224,
}

[Flags]
public enum TMFontStyles
{
    Normal = 0, Bold = 1, Italic = 2, Underline = 4, LowerCase = 8, UpperCase = 16, SmallCaps = 32,
    Strikethrough = 64, Superscript = 128, Subscript = 256, Highlight = 512,
}

public enum TMOverflowModes
{
    Overflow = 0, Ellipsis = 1, Masking = 2, Truncate = 3, ScrollRect = 4, Page = 5, Linked = 6,
}

public class RxmlHookTMText : RxmlNode
{
    [RxmlField] public float font_size;
    [RxmlField] public Color color;
    [RxmlField] public TMAlignmentOptions alignment;
    [RxmlField] public float line_space;
    [RxmlField] public float word_space;
    [RxmlField] public float char_space;
    [RxmlField] public float paragraph_space;
    [RxmlField, QzEditorField("EnumFlags")] public TMFontStyles font_style;
    [RxmlField] public bool warpping;
    [RxmlField] public TMOverflowModes overflow_mode;
    [RxmlField] public Vector4 auto_size;
    [RxmlField] public Vector4 margin;
}

/// <summary>
/// Restyles the object's rich-text label when it wakes, once, applying only what the node writes:
/// alignment, line and character spacing, font style, wrapping, overflow, font size (automatic
/// sizing off), colour, automatic sizing with its minimum and maximum size.
/// </summary>
/// <remarks>
/// The engine's label has no word or paragraph spacing, margins, case styles, super- or
/// subscript, nor width and line adjustments for automatic sizing: those members are read and
/// have no effect. Justified and flush alignments fall back to the left, geometry-aligned to the
/// centre; the baseline row to the bottom, the midline to the middle and the capline to the top;
/// scroll-rect overflow clips, page and linked overflow cut the lines that do not fit.
/// </remarks>
[QzEditorName("TM文本属性")]
[Patchable]
public class QzHookTMText : QzHookInterface
{
    public Type GetXmlType() => typeof(RxmlHookTMText);

    public QzHookStep GetStep() => QzHookStep.Awake;

    public bool DestroyOnFire() => true;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        var label = go.ondraObject.GetComponent<Label>();
        if (label == null || xml is not RxmlHookTMText n) return;
        if (n.HasAttribute("alignment")) label.alignment = ToAlignment((int)n.alignment);
        if (n.HasAttribute("line_space")) label.lineSpacing = n.line_space;
        if (n.HasAttribute("char_space")) label.characterSpacing = n.char_space;
        if (n.HasAttribute("font_style"))
        {
            var bits = FontStyles.Normal;
            if ((n.font_style & TMFontStyles.Bold) != 0) bits |= FontStyles.Bold;
            if ((n.font_style & TMFontStyles.Italic) != 0) bits |= FontStyles.Italic;
            if ((n.font_style & TMFontStyles.Underline) != 0) bits |= FontStyles.Underline;
            if ((n.font_style & TMFontStyles.Strikethrough) != 0) bits |= FontStyles.Strikethrough;
            label.fontStyle = bits;
        }
        if (n.HasAttribute("warpping")) label.enableWordWrapping = n.warpping;
        if (n.HasAttribute("overflow_mode")) label.overflowMode = ToOverflow(n.overflow_mode);
        if (n.HasAttribute("font_size"))
        {
            label.fontSize = n.font_size;
            label.enableAutoSizing = false;
        }
        if (n.HasAttribute("color")) label.color = n.color;
        if (n.HasAttribute("auto_size"))
        {
            label.enableAutoSizing = true;
            label.fontSizeMin = n.auto_size.X;
            label.fontSizeMax = n.auto_size.Y;
        }
    }

    /// <summary>The engine's nine-way alignment for a rich-text alignment value.</summary>
    public static TextAlignment ToAlignment(int value)
    {
        int vertical = value & 0xFF00;
        int horizontal = value & 0xFF;
        int row = vertical switch
        {
            256 or 8192 => 0,
            1024 or 2048 => 2,
            _ => 1,
        };
        int column = horizontal switch
        {
            2 or 32 => 1,
            4 => 2,
            _ => 0,
        };
        return (TextAlignment)(row * 3 + column);
    }

    static TextOverflow ToOverflow(TMOverflowModes mode) =>
        mode switch
        {
            TMOverflowModes.Ellipsis => TextOverflow.Ellipsis,
            TMOverflowModes.Masking or TMOverflowModes.ScrollRect => TextOverflow.Masking,
            TMOverflowModes.Truncate or TMOverflowModes.Page or TMOverflowModes.Linked => TextOverflow.Truncate,
            _ => TextOverflow.Overflow,
        };
}

/// <summary>
/// Sets the object's rich-text label when it wakes: the publishing side's text of a key, the key
/// itself, or what a data or JSON route gives (cleared when the route gives no text).
/// </summary>
[QzEditorName("TM文本")]
[Patchable]
public class QzHookLocalization : QzHookInterface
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

    public System.Type GetXmlType() => typeof(RxmlHookLocalization);

    public QzHookStep GetStep() => QzHookStep.Awake;

    public bool DestroyOnFire() => true;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        var label = go.ondraObject.GetComponent<Label>();
        if (label == null || xml is not RxmlHookLocalization n) return;
        switch (n.type)
        {
            case RxmlHookLocalization.Type.Key:
                label.text = Loc.GetLocalization(n.key);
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

/// <summary>The names of the children a layout gathers ("," separated).</summary>
public class RXMLChildList : RxmlNode
{
    [RxmlArray(",")] public string[] name;
}

/// <summary>A grid layout: row or column count, cell size, spacing, alignment, an optional placement of the grid and the children it gathers.</summary>
public class RXMLLayout : RxmlNode
{
    [RxmlField] public int row;
    [RxmlField] public int column;
    [RxmlField] public int cell_width;
    [RxmlField] public int cell_height;
    [RxmlField] public int space_x;
    [RxmlField] public int space_y;
    [RxmlField] public Qz.Hook.TextAnchor alignment;
    [RxmlField] public QzHookTransform.RxmlHookTransform transform;
    [RxmlField] public RXMLChildList child;
}

/// <summary>
/// Gathers named children of the object under a new child "qz_layout" that arranges them in a
/// grid, once per object (a later attach finds the child and changes nothing).
/// </summary>
[QzEditorName("Layout布局")]
[Patchable]
public class QzHookLayout : QzHookInterface
{
    public const string LayoutName = "qz_layout";

    public Type GetXmlType() => typeof(RXMLLayout);

    public QzHookStep GetStep() => QzHookStep.Attach;

    public bool DestroyOnFire() => true;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step) => Setup(go, xml as RXMLLayout);

    public void Setup(QzPluginHookN go, RXMLLayout n)
    {
        if (go == null || n == null) return;
        var parent = go.transform;
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).name == LayoutName) return;

        var layout = new OndraObject(LayoutName);
        layout.SetActive(false);
        var rect = layout.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.localPosition = Vector3.Zero;
        rect.localRotation = Quaternion.Identity;
        rect.localScale = Vector3.One;
        if (n.transform != null) QzPluginHookN.Attach(layout, typeof(QzHookTransform), n.transform);
        if (n.child?.name != null)
            foreach (var name in n.child.name)
            {
                if (string.IsNullOrEmpty(name)) continue;
                var found = parent.Find(name);
                if (found != null && found != rect) found.SetParent(rect, false);
            }
        var grid = layout.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(n.cell_width, n.cell_height);
        grid.spacing = new Vector2(n.space_x, n.space_y);
        if (n.row > 0)
        {
            grid.constraint = GridLayoutGroup.Constraint.FixedRowCount;
            grid.constraintCount = n.row;
        }
        else if (n.column > 0)
        {
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = n.column;
        }
        else grid.constraint = GridLayoutGroup.Constraint.Flexible;
        grid.childAlignment = (Velmor.Engine.Ui.TextAnchor)(int)n.alignment;
        layout.SetActive(true);
    }
}

public class RXMLHookDownload : RxmlNode
{
    public enum FileType
    {
        File = 0,
        Zip = 1,
    }

    [RxmlField] public FileType type;
    [RxmlField] public string url;
    [RxmlField] public string dir;
    [RxmlField] public string password;
}

/// <summary>
/// At its first enable, keeps a file ("url_file" + "/" + url) or a zip package ("url_zip" + "/" +
/// url) current in a persistent folder, on the persistent object so the download outlives the hook.
/// </summary>
[QzEditorName("下载")]
[Patchable]
public class QzHookDownload : QzHookInterface
{
    public Type GetXmlType() => typeof(RXMLHookDownload);

    public QzHookStep GetStep() => QzHookStep.Enable;

    public bool DestroyOnFire() => true;

    public void FireEvent(QzPluginHookN go, RxmlNode xml, QzHookStep step)
    {
        if (xml is RXMLHookDownload n) CoroutineManager.GetInstance().StartCoroutine(Download(n));
    }

    public IEnumerator Download(RXMLHookDownload n)
    {
        if (n == null || string.IsNullOrEmpty(n.url)) yield break;
        switch (n.type)
        {
            case RXMLHookDownload.FileType.Zip:
                yield return QzZipDownload.Download(Settings.Get("url_zip") + "/" + n.url, n.dir, n.password ?? "");
                break;
            case RXMLHookDownload.FileType.File:
                var address = Settings.Get("url_file") + "/" + n.url;
                var name = Qz.Loader.LoaderFunc.FileName(address);
                if (name.Length == 0 || name == "." || name == "..") yield break;
                yield return DownloadRequest.Request(address, n.dir + "/" + name, (_, _) => { }, null, true, 3, 5);
                break;
        }
    }
}
