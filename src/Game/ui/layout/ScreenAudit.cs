using System.Text.RegularExpressions;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util.Language;

namespace Velmor.Ui;

/// <summary>
/// The picture a requested sprite was meant to show on an image (<see cref="UiFactory.ApplySprite"/>).
/// While the image draws without a sprite it shows its flat stand-in colour instead.
/// </summary>
public class NamedSprite : OndraBehaviour
{
    public string spriteName;
}

/// <summary>
/// Marks an element designed to hang over the edge of the frame it sits on (a close button on
/// the window's corner, a ribbon over the top edge, a badge on a button's corner): the screen
/// checks let it cross that edge.
/// </summary>
public class Overhang : OndraBehaviour
{
}

/// <summary>
/// Marks a popup's title plate (<see cref="PopupTemplates.Title"/>): no control may stand on it or
/// press against it.
/// </summary>
public class TitlePlate : OndraBehaviour
{
}

/// <summary>
/// Checks what the last frame drew on the screen the way a player would look at it, on the tree
/// of what was drawn: no text of the missing-text form "!![key]!!", nothing drawn (partly)
/// outside the screen, no label outside its panel, no text covered by an element drawn above it
/// (an icon over a number, one text over another), no text wrapped out of or running past the
/// control or box it belongs to, no picture crossing its frame's edge or cut by a clip, no
/// control pressed against the screen's edge or its frame's edge, no text in another language
/// than the screen's where its key has a text in that language, no picture drawn without its
/// picture (a named sprite's flat colour, an empty picture frame), no tutorial arrow whose body lies
/// over a text or over a control other than the one it points at, no row of tabs whose chosen tab
/// looks like the others, no farm picture (an object, a walker, a balloon, a sign, the video offer)
/// under a piece of the HUD, no farm object hidden behind others (ScreenAudit.Farm.cs), and nothing that
/// reads unfinished (a placeholder value, an empty list without a word, a control over a control,
/// a text in another script, a blown-up picture: ScreenAudit.Looks.cs). Works on the frame record, so it
/// sees the same in the window and headless.
/// </summary>
public static partial class ScreenAudit
{
    public enum Kind
    {
        RawKey, OffScreen, TextOutsidePanel, FallbackColour,
        CoveredText, TextOverflow, CrossesFrame, CutByClip, AgainstScreenEdge, WrongLanguage, MissingPicture, NoPopup,
        ArrowOverText, ArrowOverControl, ArrowOverFarmMark, NoChosenTab, FarmUnderHud,
        Placeholder, EmptyList, ControlOverControl, SoftPicture, BrokenLine, LowContrast,
        LitWindowCutsPicture, GuidePathDimmed, FarmObjectUnderHud, FarmObjectCut, FarmObjectHidden, FarmEdgeUnderHud,
    }

    public sealed record Finding(Kind kind, string path, string detail)
    {
        public override string ToString() => kind + " " + path + ": " + detail;
    }

    static readonly Regex RawKey = new(@"!!\[[^\]]*\]!!", RegexOptions.Compiled);

    /// <summary>Slack in pixels for outlines and rounding.</summary>
    public const float TOLERANCE = 3f;

    /// <summary>The least gap a control keeps to the screen's edge and to its frame's edge.</summary>
    public const float EDGE_GAP = 4f;

    /// <summary>Share of a glyph's ink that may lie under another element before the text counts as covered.</summary>
    const float COVERED_SHARE = 0.3f;

    /// <summary>The findings of the last frame drawn in the current world.</summary>
    public static List<Finding> CheckLastFrame() => Check(PresentationWorld.Current.LastFrame);

    /// <summary>What one graphic drew in the frame.</summary>
    sealed class Drawn
    {
        public Graphic graphic;
        public Rect bounds;          // clipped to its masks
        public Rect full;            // as laid out, before any clip
        public Rect? clip;
        public int first, last;      // its first and last command in drawing order
        public float alpha;
        public readonly List<(Rect ink, int order)> glyphs = new();
        public System.Text.StringBuilder text;
        public (System.Numerics.Vector2 p, float size)? origin;   // a label's first glyph as drawn
        object group;
        bool? inFlight;
        public object Group => group ??= GroupOf(graphic) ?? (object)"none";
        public bool InFlight => inFlight ??= IsInFlight(graphic);
    }

    public static List<Finding> Check(FrameRecord frame)
    {
        var findings = new List<Finding>();
        var screen = new Rect(0, 0, frame.ScreenSize.X, frame.ScreenSize.Y);
        var drawn = new Dictionary<Graphic, Drawn>();
        var order = new List<Drawn>();
        var firstGlyph = new Dictionary<Graphic, (System.Numerics.Vector2, float)>();
        int index = 0;
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                int at = index++;
                if (c.Source is not Graphic g || !g) continue;
                if (c.Kind == DrawKind.Glyph && g is Label && !firstGlyph.ContainsKey(g)) firstGlyph[g] = (c.P0, c.Size);
                var full = Extent(c);
                var b = c.Clip is { } clip ? Intersect(full, clip) : full;
                if (b.width <= 0 || b.height <= 0) continue;
                if (!drawn.TryGetValue(g, out var d))
                {
                    drawn[g] = d = new Drawn { graphic = g, bounds = b, full = full, clip = c.Clip, first = at, alpha = c.Color.a };
                    order.Add(d);
                }
                else
                {
                    d.bounds = Rect.Union(d.bounds, b);
                    d.full = Rect.Union(d.full, full);
                    d.alpha = Math.Max(d.alpha, c.Color.a);
                }
                d.last = at;
                if (c.Kind == DrawKind.Glyph && g is Label)
                {
                    (d.text ??= new System.Text.StringBuilder()).Append(char.ConvertFromUtf32(c.Codepoint));
                    d.glyphs.Add((Ink(c, b), at));
                }
            }

        var labels = order.Where(d => d.text != null && d.graphic is Label).ToList();
        foreach (var d in labels)
            if (firstGlyph.TryGetValue(d.graphic, out var o)) d.origin = o;
        foreach (var d in labels)
        {
            var label = (Label)d.graphic;
            // the label's own text as laid out holds the whole key even where glyphs are cut off
            var m = RawKey.Match(label.text ?? d.text.ToString());
            if (!m.Success) m = RawKey.Match(d.text.ToString());
            if (m.Success) findings.Add(new Finding(Kind.RawKey, PathOf(label), m.Value));
        }

        foreach (var d in order)
        {
            if (Covers(d.bounds, screen) || IsInFlight(d.graphic)) continue;   // a cover or background: not a widget
            if (!Inside(d.bounds, screen))
                findings.Add(new Finding(Kind.OffScreen, PathOf(d.graphic), Describe(d.bounds) + " outside the screen " + Describe(screen)));
        }

        foreach (var d in labels)
        {
            var label = (Label)d.graphic;
            var panel = PanelOf(label, drawn, screen);
            if (panel == null) continue;
            if (!Inside(d.bounds, panel.bounds))
                findings.Add(new Finding(Kind.TextOutsidePanel, PathOf(label), "\"" + Short(label.text) + "\" " + Describe(d.bounds) + " outside " + PathOf(panel.graphic) + " " + Describe(panel.bounds)));
        }

        CheckCoveredTexts(labels, order, screen, findings);
        foreach (var d in labels) CheckTextFits(d, drawn, findings);
        foreach (var d in order) CheckFrameEdges(d, drawn, screen, findings);
        CheckLanguage(labels, findings);

        foreach (var d in order)
        {
            if (d.graphic is not Image image || image.sprite != null || IsInFlight(image)) continue;
            var named = image.GetComponent<NamedSprite>();
            if (named && !string.IsNullOrEmpty(named.spriteName))
                findings.Add(new Finding(Kind.FallbackColour, PathOf(image), "\"" + named.spriteName + "\" drawn as its flat colour"));
            else if (image.preserveAspect && d.alpha > 0.5f && !Covers(d.bounds, screen))
                // a picture's frame kept to its picture's shape, drawn with no picture: a blank square
                findings.Add(new Finding(Kind.MissingPicture, PathOf(image), Describe(d.bounds) + " drawn without a picture"));
        }
        ArrowFindings(frame, drawn, labels, screen, findings);
        ChosenTabFindings(order, findings);
        CheckFarmUnderHud(frame, order, screen, findings);
        CheckFarmObjectsHidden(frame, order, screen, findings);
        LookFindings(frame, order, drawn, labels, screen, findings);
        return findings;
    }

    // ---- a row of tabs whose chosen tab looks like the others

    /// <summary>
    /// A row of toggles of one group with one of them on must show which: the toggles are drawn with
    /// the same pictures, tints and sizes (their texts' colours included, not their words), and the
    /// chosen one differs from the others in at least one of them.
    /// </summary>
    static void ChosenTabFindings(List<Drawn> order, List<Finding> findings)
    {
        var looks = new Dictionary<ToggleGroup, Dictionary<Toggle, List<string>>>();
        foreach (var d in order)
        {
            if (d.alpha <= 0.05f) continue;
            var toggle = d.graphic.GetComponentInParent<Toggle>();
            if (toggle == null || toggle.group == null) continue;
            if (!looks.TryGetValue(toggle.group, out var row)) looks[toggle.group] = row = new Dictionary<Toggle, List<string>>();
            if (!row.TryGetValue(toggle, out var parts)) row[toggle] = parts = new List<string>();
            var c = d.graphic.color;
            string tint = string.Join(",", new[] { c.r, c.g, c.b, d.alpha }.Select(v => (int)MathF.Round(v * 20)));
            parts.Add(d.graphic is Label
                ? "text " + tint
                : (d.graphic is Image img ? img.sprite?.name : d.graphic.GetType().Name) + " " + tint + " " + (int)MathF.Round(d.full.width / 4) + "x" + (int)MathF.Round(d.full.height / 4));
        }
        foreach (var (group, row) in looks)
        {
            if (row.Count < 2 || !row.Keys.Any(t => t.isOn)) continue;
            var signatures = row.Values.Select(p => string.Join("|", p.OrderBy(x => x, StringComparer.Ordinal))).Distinct().Count();
            if (signatures == 1)
                findings.Add(new Finding(Kind.NoChosenTab, PathOf(group), row.Count + " tabs drawn alike: the chosen " + PathOf(row.Keys.First(t => t.isOn)) + " looks like the others"));
        }
    }

    /// <summary>
    /// A popup was asked for: the frame must show a popup of <paramref name="manager"/>'s (some
    /// graphic of a shown popup drawn, and no flat opaque layer over the whole screen drawn after
    /// it) besides a full-screen cover; else a finding.
    /// </summary>
    public static Finding CheckPopupShown(FrameRecord frame, PopupManager manager)
    {
        var screen = new Rect(0, 0, frame.ScreenSize.X, frame.ScreenSize.Y);
        var shown = manager ? manager.Popups().Where(p => p && p.ondraObject.activeInHierarchy && !p.closeRequested).ToHashSet() : new HashSet<UiPopupBase>();
        bool drawn = false;
        string hiddenUnder = null;
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                if (c.Source is not Graphic g || !g || c.Color.a <= 0.05f) continue;
                var popup = g.GetComponentInParent<UiPopupBase>();
                bool own = popup != null && shown.Contains(popup);
                if (own && !Covers(c.Bounds, screen))
                {
                    drawn = true;
                    hiddenUnder = null;
                }
                // a flat opaque layer over the whole screen drawn after them (a loading curtain) hides them
                else if (drawn && !own && c.Color.a >= 0.95f && g is Image { sprite: null } && Covers(c.Bounds, screen))
                    hiddenUnder ??= PathOf(g);
            }
        if (drawn && hiddenUnder == null) return null;
        string names = string.Join(", ", shown.Select(p => p.ondraObject.name));
        return new Finding(Kind.NoPopup, manager ? PathOf(manager) : "PopupManager",
            shown.Count == 0 ? "no popup is shown" : drawn ? "the shown popups (" + names + ") are hidden under " + hiddenUnder : "the shown popups (" + names + ") draw nothing but covers");
    }

    // ---- texts covered by what is drawn above them

    /// <summary>
    /// A glyph is covered when an element of the same popup (or the same canvas outside popups),
    /// drawn after it and mostly opaque, lies over a good share of its ink: an icon over a
    /// number, a badge over a label, one text over another. Full-screen covers are layers, not elements.
    /// </summary>
    static void CheckCoveredTexts(List<Drawn> labels, List<Drawn> order, Rect screen, List<Finding> findings)
    {
        foreach (var d in labels)
        {
            var label = (Label)d.graphic;
            Drawn hit = null;
            foreach (var above in order)
            {
                if (above == d || above.alpha < 0.6f || !Overlaps(above.bounds, d.bounds)) continue;
                // an icon under the text mixes with it as much as one over it
                bool iconUnder = above.last < d.first && IsIcon(above, d);
                if (above.last <= d.first && !iconUnder) continue;
                if (Covers(above.bounds, screen) || above.InFlight) continue;
                // a list's edge fade and arrow lie over its last rows to say they go on
                if (above.graphic.GetComponent<ScrollSign>() != null) continue;
                if (!ReferenceEquals(above.Group, d.Group) || IsAncestorOf(label.transform, above.graphic.transform)) continue;
                if (iconUnder && IsAncestorOf(above.graphic.transform, label.transform)) continue;
                if (above.graphic is not Label && (above.graphic is not Image img || IsClear(img))) continue;
                foreach (var (ink, at) in d.glyphs)
                {
                    if (Covered(ink, iconUnder ? -1 : at, above)) { hit = above; break; }
                }
                if (hit != null) break;
            }
            if (hit != null)
                findings.Add(new Finding(Kind.CoveredText, PathOf(label), "\"" + Short(label.text) + "\" under " + PathOf(hit.graphic) + " " + Describe(hit.bounds)));
        }
    }

    static bool Covered(Rect ink, int at, Drawn above)
    {
        float area = ink.width * ink.height;
        if (area <= 0) return false;
        if (above.graphic is Label)
        {
            foreach (var (other, order) in above.glyphs)
                if (order > at && Area(Intersect(ink, other)) > COVERED_SHARE * Math.Min(area, Area(other))) return true;
            return false;
        }
        return above.last > at && Area(Intersect(ink, above.bounds)) > COVERED_SHARE * area;
    }

    /// <summary>A picture about the size of the text's letters (an icon beside a number), not a plate the text stands on.</summary>
    static bool IsIcon(Drawn picture, Drawn text)
    {
        if (picture.graphic is not Image image || image.sprite == null || text.glyphs.Count == 0) return false;
        float letter = text.glyphs.Max(g => g.ink.height) / 0.62f;
        return picture.bounds.width <= letter * 2.5f && picture.bounds.height <= letter * 2.5f;
    }

    /// <summary>An image that draws nothing a player sees: a mask, a hit area, a see-through holder.</summary>
    static bool IsClear(Image image) => image.color.a < 0.6f || image.GetComponent<RectMask2D>() != null;

    /// <summary>The layer an element belongs to: its popup, else its canvas.</summary>
    static object GroupOf(Graphic g) => (object)g.GetComponentInParent<UiPopupBase>() ?? g.GetComponentInParent<Canvas>();

    // ---- texts that do not fit their control or box

    /// <summary>
    /// A caption of a button, toggle or tab stays on the lines it was written on (it does not wrap
    /// out) and inside the control; any text stays inside its own box (with the slack of a line's
    /// descent), and a cut text (truncated) counts too.
    /// </summary>
    static void CheckTextFits(Drawn d, Dictionary<Graphic, Drawn> drawn, List<Finding> findings)
    {
        var label = (Label)d.graphic;
        var lay = label.ForceMeshUpdate();
        int written = 1 + (label.text ?? "").Count(ch => ch == '\n');
        var control = ControlOf(label, drawn);
        if (control != null)
        {
            if (lay.Lines.Count > written)
            {
                findings.Add(new Finding(Kind.TextOverflow, PathOf(label), "\"" + Short(label.text) + "\" wraps onto " + lay.Lines.Count + " lines in " + PathOf(control.graphic)));
                return;
            }
            if (!Inside(d.bounds, control.bounds))
            {
                findings.Add(new Finding(Kind.TextOverflow, PathOf(label), "\"" + Short(label.text) + "\" " + Describe(d.bounds) + " runs past " + PathOf(control.graphic) + " " + Describe(control.bounds)));
                return;
            }
        }
        if (lay.Truncated && label.overflowMode != TextOverflow.Masking)
        {
            findings.Add(new Finding(Kind.TextOverflow, PathOf(label), "\"" + Short(label.text) + "\" is cut off"));
            return;
        }
        // the box as drawn: a line's descent and an outline may reach a little past it
        if (ScreenBoxOf(label, d) is var (r, px))
        {
            float slack = Math.Max(TOLERANCE, lay.FontSize * 0.35f * px);
            if (d.full.xMin < r.xMin - slack || d.full.xMax > r.xMax + slack || d.full.yMin < r.yMin - slack || d.full.yMax > r.yMax + slack)
                findings.Add(new Finding(Kind.TextOverflow, PathOf(label), "\"" + Short(label.text) + "\" " + Describe(d.full) + " runs past its box " + Describe(r)));
        }
    }

    /// <summary>
    /// The label's own rectangle on the screen and the screen pixels per unit of it, found from
    /// where its first glyph was drawn and where the layout put that glyph.
    /// </summary>
    static (Rect box, float scale)? ScreenBoxOf(Label label, Drawn d)
    {
        if (d.origin is not { } origin) return null;
        var lay = label.ForceMeshUpdate();
        var first = lay.Glyphs.FirstOrDefault(g => g.Codepoint != ' ' && g.Codepoint != '\t');
        if (first.Size <= 0) return null;
        // the frame counts y upwards: the glyph's top-left corner stands first.Y below the box's top
        float px = origin.size / first.Size;
        var r = label.rectTransform.rect;
        float top = origin.p.Y + px * first.Y;
        return (new Rect(origin.p.X - px * first.X, top - px * r.height, px * r.width, px * r.height), px);
    }

    /// <summary>The drawn control (button, toggle) the label is the caption of: the nearest selectable at or above it.</summary>
    static Drawn ControlOf(Label label, Dictionary<Graphic, Drawn> drawn)
    {
        for (var t = label.transform; t != null; t = t.parent)
        {
            // a badge's text belongs to the badge, which hangs over its button by design
            if (t.ondraObject.GetComponent<Overhang>() != null) return null;
            var s = t.ondraObject.GetComponent<Selectable>();
            if (s == null) continue;
            var target = s.targetGraphic;
            if (target == null || target == label) return null;
            return drawn.TryGetValue(target, out var d) ? d : null;
        }
        return null;
    }

    // ---- pictures and controls at the edges of their frames and of the screen

    /// <summary>
    /// A picture or control lies inside the frame it sits on (the nearest drawn picture above it),
    /// unless it is marked as hanging over it; a control keeps a gap to its frame's edge and to the
    /// screen's edge; a picture is not cut by a clip that is not a scrolling view.
    /// </summary>
    static void CheckFrameEdges(Drawn d, Dictionary<Graphic, Drawn> drawn, Rect screen, List<Finding> findings)
    {
        if (d.graphic is not Image image || IsInFlight(image) || Covers(d.bounds, screen)) return;
        if (image.color.a < 0.3f || image.GetComponent<RectMask2D>() != null) return;
        bool control = IsControl(image);
        // a picture, a control, or a dimming layer over a row: each keeps to its frame
        if (!control && image.sprite == null && image.color.a >= 0.6f) return;
        var frame = FrameOf(image, drawn, screen, out bool overhangs);
        string name = PathOf(image);
        // the element as laid out against its frame as laid out; a row half scrolled out of its list
        // is judged by the rows the list shows whole, the same template, not by the part under the clip
        bool scrolledOut = d.clip is { } view && !Inside(d.full, view) && InScrollView(image);
        if (frame != null && !overhangs && !scrolledOut && Overlaps(d.full, frame.full))
        {
            if (!Inside(d.full, frame.full))
            {
                findings.Add(new Finding(Kind.CrossesFrame, name, Describe(d.full) + " crosses the edge of " + PathOf(frame.graphic) + " " + Describe(frame.full)));
                return;
            }
            if (control && Touches(d.full, frame.full))
            {
                findings.Add(new Finding(Kind.CrossesFrame, name, Describe(d.full) + " pressed against the edge of " + PathOf(frame.graphic) + " " + Describe(frame.full)));
                return;
            }
        }
        if (control && Inside(d.bounds, screen) && Touches(d.bounds, screen))
        {
            findings.Add(new Finding(Kind.AgainstScreenEdge, name, Describe(d.bounds) + " pressed against the screen's edge " + Describe(screen)));
            return;
        }
        // a gauge's fill is cut by its own holder, the mask it sits in, by design
        bool fill = image.transform.parent != null && image.transform.parent.ondraObject.GetComponent<RectMask2D>() != null;
        if (d.clip is { } clip && !fill && !Covers(clip, screen) && !Inside(d.full, clip) && Overlaps(d.full, clip) && !InScrollView(image) && !overhangs)
            findings.Add(new Finding(Kind.CutByClip, name, Describe(d.full) + " cut by the clip " + Describe(clip)));
    }

    /// <summary>Within <see cref="EDGE_GAP"/> of an edge of <paramref name="outer"/> on a side where the element does not span it.</summary>
    static bool Touches(Rect b, Rect outer)
    {
        bool spansX = b.width >= outer.width * 0.9f, spansY = b.height >= outer.height * 0.9f;
        if (!spansY && (b.yMin - outer.yMin < EDGE_GAP - 1 || outer.yMax - b.yMax < EDGE_GAP - 1) && !spansX) return true;
        if (!spansX && (b.xMin - outer.xMin < EDGE_GAP - 1 || outer.xMax - b.xMax < EDGE_GAP - 1) && !spansY) return true;
        return false;
    }

    static bool IsControl(Image image)
    {
        var s = image.GetComponent<Selectable>();
        return s != null && s.targetGraphic == image && s.enabled;
    }

    /// <summary>The nearest drawn picture above the element that is not a full-screen cover; whether the element (or a holder below that frame) hangs over it by design.</summary>
    static Drawn FrameOf(Graphic g, Dictionary<Graphic, Drawn> drawn, Rect screen, out bool overhangs)
    {
        overhangs = g.GetComponent<Overhang>() != null;
        for (var t = g.transform.parent; t != null; t = t.parent)
        {
            // the rows of a scrolling list pass under its edges as it scrolls
            if (t.ondraObject.GetComponent<ScrollRect>() != null) return null;
            foreach (var other in t.ondraObject.GetComponents<Graphic>())
            {
                if (other is Label || !drawn.TryGetValue(other, out var b)) continue;
                if (other is Image i && IsClear(i)) continue;
                if (Covers(b.bounds, screen)) return null;
                return b;
            }
            if (t.ondraObject.GetComponent<Overhang>() != null) overhangs = true;
        }
        return null;
    }

    static bool InScrollView(Graphic g)
    {
        for (var t = g.transform.parent; t != null; t = t.parent)
        {
            if (t.ondraObject.GetComponent<ScrollRect>() != null) return true;
            if (t.ondraObject.GetComponent<RectMask2D>() != null && t.parent != null && t.parent.ondraObject.GetComponent<ScrollRect>() != null) return true;
        }
        return false;
    }

    // ---- texts in another language than the screen's

    static object textsFor;

    /// <summary>
    /// A text that is, whole or on one of its lines, another language's text of a key whose text
    /// in the screen's language is different (and not empty): the label was not redrawn in the
    /// player's language.
    /// </summary>
    static void CheckLanguage(List<Drawn> labels, List<Finding> findings)
    {
        var current = LanguageManager.CurrentLang;
        var table = MasterDataManager.Localize;
        if (current == null || table?.data == null) return;
        var texts = TextsOfEveryLanguage(table);
        if (texts == null) return;
        foreach (var d in labels)
        {
            var label = (Label)d.graphic;
            var shown = RichText.Strip(label.text ?? "", label.richText);
            foreach (var line in shown.Split('\n').Select(l => l.Trim()).Prepend(shown.Trim()).Distinct())
            {
                if (line.Count(char.IsLetter) < 2) continue;
                if (!texts.TryGetValue(line, out var found) || found.lang == current.lang) continue;
                // a short word (a unit, "XP") may be the same on every screen unless the label shows that key
                if (line.Count(char.IsLetter) < 3 && label.GetComponent<UiText>()?.localizeKey != found.key) continue;
                if (!table.data.TryGetValue(found.key, out var own) || string.IsNullOrWhiteSpace(own) || own.Trim() == line) continue;
                // the same words may be the screen language's own text of another key
                if (ownTexts.Contains(line)) continue;
                findings.Add(new Finding(Kind.WrongLanguage, PathOf(label), "\"" + Short(line) + "\" is the " + found.lang + " text of " + found.key + " on a " + current.lang + " screen"));
                break;
            }
        }
    }

    static HashSet<string> ownTexts = new();
    static Dictionary<string, (string key, Lang lang)> everyText;

    static Dictionary<string, (string key, Lang lang)> TextsOfEveryLanguage(LocalizeManager table)
    {
        if (ReferenceEquals(textsFor, table.data) && everyText != null) return everyText;
        var langs = new[] { Lang.JA, Lang.EN, Lang.ZH_TW }.Select(LanguageManager.GetLangData).Where(l => l != null).ToList();
        var map = new Dictionary<string, (string key, Lang lang)>(StringComparer.Ordinal);
        foreach (var row in table.AllRows)
        {
            if (row?.key == null) continue;
            foreach (var lang in langs)
            {
                var t = lang.GetLocalizeText(row)?.Trim();
                if (!string.IsNullOrEmpty(t) && !t.Contains('{')) map.TryAdd(t, (row.key, lang.lang));
            }
        }
        ownTexts = table.data.Values.Where(v => v != null).Select(v => v.Trim()).ToHashSet(StringComparer.Ordinal);
        textsFor = table.data;
        return everyText = map;
    }

    /// <summary>
    /// The tutorial's arrow points at one thing: its body (the drawn picture) covers no text and no
    /// control but the one its tip rests on.
    /// </summary>
    static void ArrowFindings(FrameRecord frame, Dictionary<Graphic, Drawn> drawn, List<Drawn> labels, Rect screen, List<Finding> findings)
    {
        foreach (var (g, arrow) in drawn)
        {
            var body = arrow.bounds;
            var layer = g.GetComponentInParent<Velmor.Main.TutorialLayer>();
            if (layer == null || layer.arrowPicture == null || g.transform != layer.arrowPicture) continue;
            var target = layer.ArrowTarget as OndraObject;
            // what lies under another opaque panel is not seen under the arrow
            var cover = new FrameCover(frame, layer.transform);
            bool Seen(Transform owner, Rect b) => !cover.Hidden(owner, cover.OrderOf(owner), Intersect(body, b).center);
            bool Apart(Graphic other) => other.transform.IsChildOf(layer.transform) || (target != null && other.transform.IsChildOf(target.transform));
            foreach (var d in labels)
            {
                var label = (Label)d.graphic;
                var b = d.bounds;
                // the target's own texts count too: the arrow covers none
                if (label.transform.IsChildOf(layer.transform) || !Overlap(body, b) || !Seen(label.transform, b)) continue;
                findings.Add(new Finding(Kind.ArrowOverText, PathOf(label), "\"" + Short(label.text) + "\" " + Describe(b) + " under the arrow " + Describe(body)));
            }
            var controls = new Dictionary<Selectable, Rect>();
            foreach (var (other, od) in drawn)
            {
                var b = od.bounds;
                if (Apart(other) || Covers(b, screen)) continue;
                var s = other.GetComponentInParent<Selectable>();
                if (!s || (target != null && target.transform.IsChildOf(s.transform))) continue;
                controls[s] = controls.TryGetValue(s, out var had) ? Rect.Union(had, b) : b;
            }
            foreach (var (s, b) in controls)
                if (Overlap(body, b) && Seen(s.transform, b)) findings.Add(new Finding(Kind.ArrowOverControl, PathOf(s), Describe(b) + " under the arrow " + Describe(body)));
            if (layer.ArrowTarget != Velmor.Main.TutorialLayer.FarmTarget) continue;
            // on the farm: the object it points at and every balloon or badge over the farm stay seen
            var pointed = layer.ArrowObject;
            foreach (var (b, owner, picture, main, mark) in Velmor.Main.TutorialLayer.FarmPictures(frame))
            {
                // the object's own picture (a sign painted on it) is seen past the tip's strip: the body stands beside it
                if (main && owner == pointed && Area(Intersect(body, b)) > Area(body) * ARROW_ON_OBJECT_SHARE && Seen(picture, b))
                    findings.Add(new Finding(Kind.ArrowOverFarmMark, PathOf(picture), Describe(b) + " it points at lies under the arrow " + Describe(body)));
                if (!mark || !Overlap(body, b) || !Seen(picture, b)) continue;
                findings.Add(new Finding(Kind.ArrowOverFarmMark, PathOf(picture), Describe(b) + " under the arrow " + Describe(body)));
            }
        }
    }

    /// <summary>The most of the arrow's body that may lie on the farm object it points at (where its tip rests).</summary>
    const float ARROW_ON_OBJECT_SHARE = 0.4f;

    static bool Overlap(Rect a, Rect b)
    {
        var i = Intersect(a, b);
        return i.width > TOLERANCE && i.height > TOLERANCE;
    }

    // ---- geometry

    /// <summary>The nearest drawn image above a label that is not a full-screen cover: the panel the text belongs in.</summary>
    static Drawn PanelOf(Label label, Dictionary<Graphic, Drawn> drawn, Rect screen)
    {
        for (var t = label.transform.parent; t != null; t = t.parent)
            foreach (var g in t.ondraObject.GetComponents<Graphic>())
            {
                if (g is Label || !drawn.TryGetValue(g, out var b)) continue;
                if (Covers(b.bounds, screen)) return null;
                return b;
            }
        return null;
    }

    static bool IsInFlight(Graphic g)
    {
        for (var t = g.transform; t != null; t = t.parent)
            if (t.ondraObject.name == "MoveIconLayer") return true;
        return false;
    }

    static bool IsAncestorOf(Transform ancestor, Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    static Rect Extent(DrawCommand c)
    {
        if (c.Kind != DrawKind.Glyph) return c.Bounds;
        float advance = c.Font != null ? c.Font.Advance(c.Codepoint, c.Size) : c.Size;
        return new Rect(c.P0.X, c.P0.Y - c.Size, advance, c.Size);
    }

    /// <summary>The part of a glyph's cell its ink mostly fills (y counts upwards from the cell's top-left corner P0): from the baseline to about the cap height, inside its advance.</summary>
    static Rect Ink(DrawCommand c, Rect clipped)
    {
        float advance = c.Font != null ? c.Font.Advance(c.Codepoint, c.Size) : c.Size;
        var ink = new Rect(c.P0.X + advance * 0.1f, c.P0.Y - c.Size * 0.8f, advance * 0.8f, c.Size * 0.62f);
        return Intersect(ink, clipped);
    }

    static bool Covers(Rect b, Rect screen) => b.xMin <= screen.xMin + 1 && b.yMin <= screen.yMin + 1 && b.xMax >= screen.xMax - 1 && b.yMax >= screen.yMax - 1;

    static bool Inside(Rect b, Rect outer) =>
        b.xMin >= outer.xMin - TOLERANCE && b.yMin >= outer.yMin - TOLERANCE && b.xMax <= outer.xMax + TOLERANCE && b.yMax <= outer.yMax + TOLERANCE;

    static bool Overlaps(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    static float Area(Rect r) => Math.Max(0, r.width) * Math.Max(0, r.height);

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin), x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : Rect.MinMaxRect(x0, y0, x1, y1);
    }


    static string Describe(Rect r) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:0},{1:0})-({2:0},{3:0})", r.xMin, r.yMin, r.xMax, r.yMax);

    static string Short(string s) => s == null ? "" : s.Length <= 40 ? s.Replace('\n', ' ') : s[..40].Replace('\n', ' ') + "…";

    /// <summary>The object's path from its scene root, "Canvas/Popup/Window/Title".</summary>
    public static string PathOf(Velmor.Engine.Component c)
    {
        var names = new List<string>();
        for (var t = c.transform; t != null; t = t.parent) names.Add(t.ondraObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
