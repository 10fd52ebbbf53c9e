using System.Text.RegularExpressions;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using Velmor.UserData;
using Velmor.Util.Language;

namespace Velmor.Ui;

/// <summary>
/// Marks a text written in its own language whatever the screen's (a language's name in the
/// language picker): the script check lets it be.
/// </summary>
public class InOwnLanguage : OndraBehaviour
{
}

public static partial class ScreenAudit
{
    /// <summary>How much larger than its source a picture may be drawn before it reads as soft.</summary>
    public const float SOFT_SCALE = 2f;

    /// <summary>
    /// How much larger than its texels a picture drawn at run time (a render texture: the figures of
    /// a popup's stage) may be shown: such a texture can be drawn as fine as it is shown, so any
    /// enlargement past rounding reads as a soft figure.
    /// </summary>
    public const float SOFT_DRAWN_SCALE = 1.1f;

    /// <summary>A share of a gauge's length its fill may differ from the percentage its label reads.</summary>
    const float GAUGE_SLACK = 0.06f;

    static readonly Regex Percent = new(@"^\s*(\d{1,3})\s*[%％]\s*$", RegexOptions.Compiled);

    /// <summary>A wait of nothing: "in 0 minutes", "0分後", "0 分鐘".</summary>
    static readonly Regex ZeroWait = new(@"(^|[^\d.,:])0\s*(minutes?|mins?|hours?|seconds?|秒|分|時間|小時|分鐘)", RegexOptions.Compiled | RegexOptions.IgnoreCase);

    /// <summary>
    /// The checks of what a player reads as unfinished: a placeholder where a value belongs (a lone
    /// "...", a wait of zero, a gauge whose fill is not the percentage beside it), a list drawn empty
    /// with no word saying so, one control lying over another, a text in another script than the
    /// screen's language writes in, a picture blown up past its source, a line broken where a reader stumbles.
    /// </summary>
    static void LookFindings(FrameRecord frame, List<Drawn> order, Dictionary<Graphic, Drawn> drawn, List<Drawn> labels, Rect screen, List<Finding> findings)
    {
        PlaceholderFindings(order, labels, findings);
        EmptyListFindings(order, labels, findings);
        ControlOverControlFindings(order, screen, findings);
        ControlOnTitleFindings(order, findings);
        ScriptFindings(labels, findings);
        SoftPictureFindings(order, screen, findings);
        BrokenLineFindings(labels, findings);
    }

    // ---- lines broken where a reader stumbles

    /// <summary>
    /// A drawn text whose wrap began a line with a closing mark, a small kana or "ん", or left one or
    /// two characters alone before the paragraph's stop (<see cref="TextLayout.BrokenLine"/>): the
    /// layout keeps to that rule wherever its box leaves room, so a finding is a box too narrow.
    /// </summary>
    static void BrokenLineFindings(List<Drawn> labels, List<Finding> findings)
    {
        foreach (var d in labels)
        {
            if (d.alpha < 0.3f) continue;
            var label = (Label)d.graphic;
            var layout = label.ForceMeshUpdate();
            for (int line = 0; line < layout.Lines.Count; line++)
                if (TextLayout.BrokenLine(layout, line) is { } why)
                {
                    findings.Add(new Finding(Kind.BrokenLine, PathOf(label), why));
                    break;
                }
        }
    }

    // ---- placeholders where a value belongs

    /// <summary>Texts that stand for a value not there yet.</summary>
    static readonly HashSet<string> Placeholders = new(StringComparer.Ordinal) { "...", "…", "……", "・・・", "‥", "--", "??", "???" };

    /// <summary>
    /// Why a shown text reads as a value the screen never filled in (a lone "...", "--", a wait of
    /// zero), or null when it reads as a value.
    /// </summary>
    public static string PlaceholderIn(string shown)
    {
        shown = (shown ?? "").Trim();
        if (Placeholders.Contains(shown)) return "\"" + shown + "\" shown where a text belongs";
        if (ZeroWait.IsMatch(shown)) return "\"" + Short(shown) + "\" gives a wait of nothing";
        return null;
    }

    static void PlaceholderFindings(List<Drawn> order, List<Drawn> labels, List<Finding> findings)
    {
        foreach (var d in labels)
        {
            if (d.alpha < 0.3f) continue;
            var label = (Label)d.graphic;
            if (PlaceholderIn(RichText.Strip(label.text ?? "", label.richText)) is { } why)
                findings.Add(new Finding(Kind.Placeholder, PathOf(label), why));
        }
        // a gauge and the percentage its row prints beside it tell the same share
        foreach (var d in order)
        {
            var gauge = d.graphic.GetComponent<UiGauge>();
            if (gauge == null || gauge.maskImage == null || d.full.width <= 0) continue;
            var parent = gauge.transform.parent;
            if (parent == null) continue;
            foreach (var l in labels)
            {
                if (l.graphic.transform.parent != parent) continue;
                var m = Percent.Match(((Label)l.graphic).text ?? "");
                if (!m.Success) continue;
                float said = int.Parse(m.Groups[1].Value) / 100f;
                float fill = Math.Clamp(gauge.maskImage.rectTransform.rect.width / Math.Max(1f, gauge.maxSize), 0f, 1f);
                if (gauge.direction == UiGauge.Direction.Vertical) fill = Math.Clamp(gauge.maskImage.rectTransform.rect.height / Math.Max(1f, gauge.maxSize), 0f, 1f);
                if (Math.Abs(fill - said) > GAUGE_SLACK)
                    findings.Add(new Finding(Kind.Placeholder, PathOf(gauge), "drawn " + (int)MathF.Round(fill * 100) + "% full beside \"" + m.Value.Trim() + "\""));
            }
        }
    }

    // ---- a list drawn empty

    /// <summary>
    /// A scrolling list on screen that draws not one row and no word in its view: the player sees
    /// a blank panel and cannot tell an empty list from one that failed to load.
    /// </summary>
    static void EmptyListFindings(List<Drawn> order, List<Drawn> labels, List<Finding> findings)
    {
        var lists = new HashSet<ScrollRect>();
        foreach (var d in order)
            if (d.graphic.GetComponentInParent<ScrollRect>() is { } s && s.isActiveAndEnabled) lists.Add(s);
        foreach (var d in order)
            if (d.graphic.GetComponent<ScrollRect>() is { } s && s.isActiveAndEnabled) lists.Add(s);
        foreach (var list in lists)
        {
            if (list.content == null) continue;
            var view = WorldRectOf(list.viewRect, order);
            if (view == null || view.Value.width < 120 || view.Value.height < 80) continue;
            bool rows = order.Any(d => d.alpha > 0.05f && d.graphic.transform.IsChildOf(list.content) && d.graphic.transform != list.content && Overlaps(d.bounds, view.Value));
            // a word in the list's view ("No messages yet.") says what the blank means
            bool word = labels.Any(l => l.alpha > 0.3f && Overlaps(l.bounds, view.Value) && (l.text?.ToString().Trim().Length ?? 0) > 0);
            if (!rows && !word)
                findings.Add(new Finding(Kind.EmptyList, PathOf(list), Describe(view.Value) + " drawn empty with no word"));
        }
    }

    /// <summary>Where a rectangle drew on the screen: the bounds of its own graphic, else of what it holds.</summary>
    static Rect? WorldRectOf(RectTransform rect, List<Drawn> order)
    {
        if (rect == null) return null;
        Rect? found = null;
        foreach (var d in order)
        {
            if (d.graphic.transform == rect) return d.full;
            if (d.graphic.transform.IsChildOf(rect) && d.clip is { } clip) found = found == null ? clip : found;
        }
        if (found != null) return found;
        // nothing inside it drew: its own graphic's place, or its parent's
        foreach (var d in order)
            if (rect.parent != null && d.graphic.transform == rect.parent) return d.full;
        return null;
    }

    // ---- one control over another

    /// <summary>
    /// Two controls of one layer, neither inside the other nor marked to hang over it, whose faces
    /// overlap: one hides part of the other and a tap there is a guess.
    /// </summary>
    static void ControlOverControlFindings(List<Drawn> order, Rect screen, List<Finding> findings)
    {
        var controls = order.Where(d => d.graphic is Image i && IsControl(i) && d.alpha > 0.3f && !Covers(d.bounds, screen) && !IsInFlight(d.graphic)
                                        && !InScrollView(d.graphic) && !HangsOver(d.graphic)).ToList();
        var reported = new HashSet<Graphic>();
        for (int a = 0; a < controls.Count; a++)
            for (int b = a + 1; b < controls.Count; b++)
            {
                var (x, y) = (controls[a], controls[b]);
                if (!ReferenceEquals(x.Group, y.Group) || reported.Contains(y.graphic)) continue;
                if (IsAncestorOf(x.graphic.transform, y.graphic.transform) || IsAncestorOf(y.graphic.transform, x.graphic.transform)) continue;
                var i = Intersect(x.bounds, y.bounds);
                float smaller = Math.Min(Area(x.bounds), Area(y.bounds));
                if (i.width <= TOLERANCE * 2 || i.height <= TOLERANCE * 2 || Area(i) < 0.04f * smaller) continue;
                reported.Add(y.graphic);
                findings.Add(new Finding(Kind.ControlOverControl, PathOf(y.graphic), Describe(y.bounds) + " over " + PathOf(x.graphic) + " " + Describe(x.bounds)));
            }
    }

    /// <summary>
    /// A control standing on a popup's title plate or pressed against it (closer than
    /// <see cref="PopupTemplates.CORNER_GAP"/>): the close icon on the ribbon's end reads as part of the title.
    /// </summary>
    static void ControlOnTitleFindings(List<Drawn> order, List<Finding> findings)
    {
        var plates = order.Where(d => d.alpha > 0.3f && d.graphic.GetComponent<TitlePlate>() != null).ToList();
        if (plates.Count == 0) return;
        float gap = PopupTemplates.CORNER_GAP - 1;
        foreach (var c in order)
        {
            if (c.graphic is not Image i || !IsControl(i) || c.alpha <= 0.3f || IsInFlight(c.graphic)) continue;
            foreach (var p in plates)
            {
                if (!ReferenceEquals(p.Group, c.Group) || IsAncestorOf(p.graphic.transform, c.graphic.transform) || p.graphic == c.graphic) continue;
                var grown = Rect.MinMaxRect(p.bounds.xMin - gap, p.bounds.yMin - gap, p.bounds.xMax + gap, p.bounds.yMax + gap);
                var touch = Intersect(grown, c.bounds);
                if (touch.width <= 0 || touch.height <= 0) continue;
                // a row of tabs under the plate is the next row; a control beside it shares its row
                bool on = Overlaps(p.bounds, c.bounds);
                if (!on && Intersect(p.bounds, Rect.MinMaxRect(c.bounds.xMin - 1e4f, c.bounds.yMin, c.bounds.xMax + 1e4f, c.bounds.yMax)).height < c.bounds.height / 2) continue;
                findings.Add(new Finding(Kind.ControlOverControl, PathOf(c.graphic), Describe(c.bounds) + (on ? " on" : " pressed against") + " the title plate " + Describe(p.bounds)));
                break;
            }
        }
    }

    static bool HangsOver(Graphic g)
    {
        for (var t = g.transform; t != null; t = t.parent)
            if (t.ondraObject.GetComponent<Overhang>() != null) return true;
        return false;
    }

    // ---- a text in another script

    /// <summary>
    /// A text the player cannot read on this screen, keyed or not: kana on a Chinese screen, Han or
    /// kana on an English one, and on a Japanese or Chinese screen a whole sentence in Latin letters
    /// (three words or more: names, units and "XP" stay as they are).
    /// </summary>
    static void ScriptFindings(List<Drawn> labels, List<Finding> findings)
    {
        var lang = LanguageManager.CurrentLang?.lang;
        if (lang == null) return;
        foreach (var d in labels)
        {
            if (d.alpha < 0.3f) continue;
            var label = (Label)d.graphic;
            // a text in its own language by design, and the developer's menu, are no player's screen
            if (label.GetComponentInParent<InOwnLanguage>() != null || IsDeveloperTool(label)) continue;
            var shown = RichText.Strip(label.text ?? "", label.richText);
            string why = ForeignScript(shown, lang.Value);
            if (why != null) findings.Add(new Finding(Kind.WrongLanguage, PathOf(label), "\"" + Short(shown) + "\" " + why + " on a " + lang + " screen"));
        }
    }

    static bool IsDeveloperTool(Graphic g)
    {
        for (var t = g.transform; t != null; t = t.parent)
            if (t.ondraObject.name == "DebugLayer") return true;
        return false;
    }

    /// <summary>Why the text is not in the language's script, or null when it is.</summary>
    public static string ForeignScript(string text, Lang lang)
    {
        int kana = 0, han = 0;
        foreach (var ch in text)
        {
            if (ch is >= '\u3041' and <= '\u30FA') kana++;
            else if (ch is >= '\u4E00' and <= '\u9FFF') han++;
        }
        switch (lang)
        {
            case Lang.EN:
                if (kana + han > 0) return "holds Japanese or Chinese characters";
                return null;
            case Lang.ZH_TW:
                if (kana > 0) return "holds kana";
                break;
        }
        if (kana + han > 0) return null;
        foreach (var line in text.Split('\n'))
        {
            var words = Regex.Matches(line, @"[A-Za-z]{2,}").Count;
            if (words >= 3 && line.Count(char.IsLetter) >= 12) return "is a sentence in Latin letters";
        }
        return null;
    }

    // ---- pictures blown up past their source

    /// <summary>
    /// A picture (not a nine-sliced plate, not a full-screen backdrop) drawn more than
    /// <see cref="SOFT_SCALE"/> times its source's pixels: it shows soft or pixelated. A raw image
    /// counts the texels of its window of the texture, and one showing a render texture may be
    /// enlarged no more than <see cref="SOFT_DRAWN_SCALE"/>.
    /// </summary>
    static void SoftPictureFindings(List<Drawn> order, Rect screen, List<Finding> findings)
    {
        foreach (var d in order)
        {
            if (d.alpha < 0.3f || Covers(d.full, screen) || IsInFlight(d.graphic)) continue;
            string name;
            float w, h, limit = SOFT_SCALE;
            bool fitted;
            if (d.graphic is Image image && image.sprite is { } sprite)
            {
                if (image.type != Image.Type.Simple || sprite.border != default) continue;
                (name, w, h, fitted) = (sprite.name, sprite.rect.width, sprite.rect.height, image.preserveAspect);
            }
            else if (d.graphic is RawImage raw && raw.texture is { } texture)
            {
                (name, w, h, fitted) = (raw.ondraObject.name, texture.Width() * Math.Abs(raw.uvRect.width), texture.Height() * Math.Abs(raw.uvRect.height), false);
                if (texture is RenderTexture) limit = SOFT_DRAWN_SCALE;
            }
            else continue;
            if (w < 4 || h < 4) continue;   // a flat swatch stretched on purpose
            float sx = d.full.width / w, sy = d.full.height / h;
            float scale = fitted ? Math.Min(sx, sy) : Math.Max(sx, sy);
            if (scale > limit)
                findings.Add(new Finding(Kind.SoftPicture, PathOf(d.graphic), "\"" + name + "\" " + (int)MathF.Round(w) + "x" + (int)MathF.Round(h)
                    + " drawn at " + scale.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "x"));
        }
    }
}
