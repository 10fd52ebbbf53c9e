using System.Text.RegularExpressions;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// The picture a requested sprite was meant to show on an image (<see cref="UiFactory.ApplySprite"/>).
/// While the image draws without a sprite it shows its flat stand-in colour instead.
/// </summary>
public partial class NamedSprite : OndraBehaviour
{
    public string spriteName;
}

/// <summary>
/// Checks what the last frame drew on the screen the way a player would look at it: no text of
/// the missing-text form "!![key]!!", no interface element drawn (partly) outside the screen, no
/// label's text outside the panel it sits on, and no image drawn in the flat colour that stands
/// in for a picture it names, and no tutorial arrow whose body lies over a text or over a control
/// other than the one it points at. Works on the frame record, so it sees the same in the window and
/// headless.
/// </summary>
public static partial class ScreenAudit
{
    public enum Kind { RawKey, OffScreen, TextOutsidePanel, FallbackColour, ArrowOverText, ArrowOverControl }

    public sealed record Finding(Kind kind, string path, string detail)
    {
        public override string ToString() => kind + " " + path + ": " + detail;
    }

    static readonly Regex RawKey = new(@"!!\[[^\]]*\]!!", RegexOptions.Compiled);

    /// <summary>Slack in pixels for outlines and rounding.</summary>
    public const float TOLERANCE = 3f;

    /// <summary>The findings of the last frame drawn in the current world.</summary>
    public static List<Finding> CheckLastFrame() { if (__Bridge_CheckLastFrame(out var __r)) return __r; return Check(PresentationWorld.Current.LastFrame); }

    public static List<Finding> Check(FrameRecord frame)
    {
        if (__Bridge_Check(frame, out var __r)) return __r;
        var findings = new List<Finding>();
        var screen = new Rect(0, 0, frame.ScreenSize.X, frame.ScreenSize.Y);
        var drawn = new Dictionary<Graphic, Rect>();
        var text = new Dictionary<Label, System.Text.StringBuilder>();
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                if (c.Source is not Graphic g || !g) continue;
                var b = Extent(c);
                if (c.Clip is { } clip) b = Intersect(b, clip);
                if (b.width <= 0 || b.height <= 0) continue;
                drawn[g] = drawn.TryGetValue(g, out var had) ? Union(had, b) : b;
                if (c.Kind == DrawKind.Glyph && g is Label l)
                {
                    if (!text.TryGetValue(l, out var sb)) text[l] = sb = new System.Text.StringBuilder();
                    sb.Append(char.ConvertFromUtf32(c.Codepoint));
                }
            }

        foreach (var (label, sb) in text)
        {
            // the label's own text as laid out holds the whole key even where glyphs are cut off
            var shown = label.text ?? sb.ToString();
            var m = RawKey.Match(shown);
            if (!m.Success) m = RawKey.Match(sb.ToString());
            if (m.Success) findings.Add(new Finding(Kind.RawKey, PathOf(label), m.Value));
        }

        foreach (var (g, b) in drawn)
        {
            if (Covers(b, screen)) continue;   // a cover or background: not a widget
            if (IsInFlight(g)) continue;
            if (!Inside(b, screen))
                findings.Add(new Finding(Kind.OffScreen, PathOf(g), Describe(b) + " outside the screen " + Describe(screen)));
        }

        foreach (var (label, _) in text)
        {
            if (!drawn.TryGetValue(label, out var b)) continue;
            var panel = PanelOf(label, drawn, screen);
            if (panel == null) continue;
            var pb = drawn[panel];
            if (!Inside(b, pb))
                findings.Add(new Finding(Kind.TextOutsidePanel, PathOf(label), "\"" + Short(label.text) + "\" " + Describe(b) + " outside " + PathOf(panel) + " " + Describe(pb)));
        }

        foreach (var (g, _) in drawn)
        {
            if (g is not Image image || image.sprite != null) continue;
            var named = image.GetComponent<NamedSprite>();
            if (named && !string.IsNullOrEmpty(named.spriteName))
                findings.Add(new Finding(Kind.FallbackColour, PathOf(image), "\"" + named.spriteName + "\" drawn as its flat colour"));
        }
        ArrowFindings(frame, drawn, text, screen, findings);
        return findings;
    }

    /// <summary>
    /// The tutorial's arrow points at one thing: its body (the drawn picture) covers no text and no
    /// control but the one its tip rests on.
    /// </summary>
    static void ArrowFindings(FrameRecord frame, Dictionary<Graphic, Rect> drawn, Dictionary<Label, System.Text.StringBuilder> text, Rect screen, List<Finding> findings)
    {
        if (__Bridge_ArrowFindings(frame, drawn, text, screen, findings)) return;
        foreach (var (g, body) in drawn)
        {
            var layer = g.GetComponentInParent<Velmor.Main.TutorialLayer>();
            if (layer == null || layer.arrowPicture == null || g.transform != layer.arrowPicture) continue;
            var target = layer.ArrowTarget as OndraObject;
            // what lies under another opaque panel is not seen under the arrow
            var cover = new FrameCover(frame, layer.transform);
            bool Seen(Transform owner, Rect b) => !cover.Hidden(owner, cover.OrderOf(owner), Intersect(body, b).center);
            bool Apart(Graphic other) => other.transform.IsChildOf(layer.transform) || (target != null && other.transform.IsChildOf(target.transform));
            foreach (var (label, _) in text)
            {
                // the target's own texts count too: the arrow covers none
                if (label.transform.IsChildOf(layer.transform) || !drawn.TryGetValue(label, out var b) || !Overlap(body, b) || !Seen(label.transform, b)) continue;
                findings.Add(new Finding(Kind.ArrowOverText, PathOf(label), "\"" + Short(label.text) + "\" " + Describe(b) + " under the arrow " + Describe(body)));
            }
            var controls = new Dictionary<Selectable, Rect>();
            foreach (var (other, b) in drawn)
            {
                if (Apart(other) || Covers(b, screen)) continue;
                var s = other.GetComponentInParent<Selectable>();
                if (!s || (target != null && target.transform.IsChildOf(s.transform))) continue;
                controls[s] = controls.TryGetValue(s, out var had) ? Union(had, b) : b;
            }
            foreach (var (s, b) in controls)
                if (Overlap(body, b) && Seen(s.transform, b)) findings.Add(new Finding(Kind.ArrowOverControl, PathOf(s), Describe(b) + " under the arrow " + Describe(body)));
        }
    }

    static bool Overlap(Rect a, Rect b)
    {
        if (__Bridge_Overlap(a, b, out var __r)) return __r;
        var i = Intersect(a, b);
        return i.width > TOLERANCE && i.height > TOLERANCE;
    }

    /// <summary>The nearest drawn image above a label that is not a full-screen cover: the panel the text belongs in.</summary>
    static Graphic PanelOf(Label label, Dictionary<Graphic, Rect> drawn, Rect screen)
    {
        if (__Bridge_PanelOf(label, drawn, screen, out var __r)) return __r;
        for (var t = label.transform.parent; t != null; t = t.parent)
            foreach (var g in t.ondraObject.GetComponents<Graphic>())
            {
                if (g is Label || !drawn.TryGetValue(g, out var b)) continue;
                if (Covers(b, screen)) return null;
                return g;
            }
        return null;
    }

    static bool IsInFlight(Graphic g)
    {
        if (__Bridge_IsInFlight(g, out var __r)) return __r;
        for (var t = g.transform; t != null; t = t.parent)
            if (t.ondraObject.name == "MoveIconLayer") return true;
        return false;
    }

    static Rect Extent(DrawCommand c)
    {
        if (__Bridge_Extent(c, out var __r)) return __r;
        if (c.Kind != DrawKind.Glyph) return c.Bounds;
        float advance = c.Font != null ? c.Font.Advance(c.Codepoint, c.Size) : c.Size;
        return new Rect(c.P0.X, c.P0.Y - c.Size, advance, c.Size);
    }

    static bool Covers(Rect b, Rect screen) { if (__Bridge_Covers(b, screen, out var __r)) return __r; return b.xMin <= screen.xMin + 1 && b.yMin <= screen.yMin + 1 && b.xMax >= screen.xMax - 1 && b.yMax >= screen.yMax - 1; }

    static bool Inside(Rect b, Rect outer)
    {
        if (__Bridge_Inside(b, outer, out var __r)) return __r;
        return b.xMin >= outer.xMin - TOLERANCE && b.yMin >= outer.yMin - TOLERANCE && b.xMax <= outer.xMax + TOLERANCE && b.yMax <= outer.yMax + TOLERANCE;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        if (__Bridge_Intersect(a, b, out var __r)) return __r;
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin), x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : Rect.MinMaxRect(x0, y0, x1, y1);
    }

    static Rect Union(Rect a, Rect b) { if (__Bridge_Union(a, b, out var __r)) return __r; return Rect.MinMaxRect(Math.Min(a.xMin, b.xMin), Math.Min(a.yMin, b.yMin), Math.Max(a.xMax, b.xMax), Math.Max(a.yMax, b.yMax)); }

    static string Describe(Rect r) { if (__Bridge_Describe(r, out var __r)) return __r; return string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:0},{1:0})-({2:0},{3:0})", r.xMin, r.yMin, r.xMax, r.yMax); }

    static string Short(string s) { if (__Bridge_Short(s, out var __r)) return __r; return s == null ? "" : s.Length <= 40 ? s.Replace('\n', ' ') : s[..40].Replace('\n', ' ') + "…"; }

    /// <summary>The object's path from its scene root, "Canvas/Popup/Window/Title".</summary>
    public static string PathOf(Velmor.Engine.Component c)
    {
        if (__Bridge_PathOf(c, out var __r)) return __r;
        var names = new List<string>();
        for (var t = c.transform; t != null; t = t.parent) names.Add(t.ondraObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
