using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

// Texts a player strains to read: their colour too near the colour of what is drawn under them,
// measured from the frame's own pixels around the glyphs.
public static partial class ScreenAudit
{
    /// <summary>
    /// The least contrast (the ratio of the lighter colour's relative luminance to the darker's,
    /// each plus 0.05) a text keeps to what is drawn around it: 7 is black on white's 21 a third
    /// of the way, dark brown on a cream panel reads about 9, dark brown on the orange plate about 4.
    /// </summary>
    public const float MIN_CONTRAST = 4.5f;


    /// <summary>The band around a line of text, in pixels, whose colour is taken for what is under it.</summary>
    const int RING_GAP = 2, RING_WIDTH = 3;

    /// <summary>
    /// Each drawn text whose colour stands out less than <see cref="MIN_CONTRAST"/> from what is
    /// drawn around its glyphs in <paramref name="pixels"/> (the frame as the window showed it:
    /// 0xRRGGBBAA, top row first). An outline as contrasting as that separates the text from any
    /// ground; a text under a veil or a picture drawn after it is another check's business.
    /// </summary>
    public static List<Finding> CheckContrast(FrameRecord frame, uint[] pixels, int width, int height)
    {
        var findings = new List<Finding>();
        if (pixels == null || width <= 0 || height <= 0 || frame.ScreenSize.X <= 0) return findings;
        float sx = width / frame.ScreenSize.X, sy = height / frame.ScreenSize.Y;
        var screen = new Rect(0, 0, frame.ScreenSize.X, frame.ScreenSize.Y);

        var texts = new Dictionary<Label, (Rect box, Color colour, int last, float size)>();
        var later = new List<(Rect b, int at, Graphic g, float alpha)>();
        int index = 0;
        foreach (var pass in frame.ScreenPasses)
            foreach (var c in pass.Commands)
            {
                int at = index++;
                if (c.Source is not Graphic g || !g || c.Color.a <= 0.05f) continue;
                var full = Extent(c);
                var b = c.Clip is { } clip ? Intersect(full, clip) : full;
                if (b.width <= 0 || b.height <= 0) continue;
                if (c.Kind == DrawKind.Glyph && g is Label label)
                {
                    // an outline draws its copies of the glyph first; the face is the last one drawn
                    bool outlineCopy = label.outlineWidth > 0f && SameColour(c.Color, label.outlineColor);
                    if (outlineCopy) continue;
                    texts[label] = texts.TryGetValue(label, out var had)
                        ? (Rect.Union(had.box, b), had.colour, at, Math.Max(had.size, c.Size))
                        : (b, c.Color, at, c.Size);
                }
                else later.Add((b, at, g, c.Color.a));
            }

        foreach (var (label, t) in texts)
        {
            if (t.colour.a < 0.5f || IsInFlight(label) || !Overlaps(t.box, screen)) continue;
            var words = RichText.Strip(label.text ?? "", label.richText);
            // a shape drawn with a glyph (a balloon's "▲" pointer) is a picture, not a text to read;
            // the developer's menu is no player's screen
            if (string.IsNullOrWhiteSpace(words) || words.Trim().All(ch => ch is >= '\u25A0' and <= '\u25FF') || IsDeveloperTool(label)) continue;
            // a veil or a picture drawn over the line after it: the text is covered or dimmed on purpose
            if (later.Any(l => l.at > t.last && !l.g.transform.IsChildOf(label.transform) && Area(Intersect(l.b, t.box)) > 0.3f * Area(t.box))) continue;
            var ground = GroundAround(t.box, pixels, width, height, sx, sy, t.colour);
            if (ground == null) continue;
            var face = Over(t.colour, ground.Value);
            const float least = MIN_CONTRAST;
            if (label.outlineWidth > 0f && label.outlineColor.a > 0.5f && ContrastRatio(face, label.outlineColor) >= least) continue;
            float ratio = ContrastRatio(face, ground.Value);
            if (ratio < least)
                findings.Add(new Finding(Kind.LowContrast, PathOf(label), "\"" + Short(RichText.Strip(label.text ?? "", label.richText)) + "\" " + Hex(face) + " on " + Hex(ground.Value)
                    + " reads at a contrast of " + ratio.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " (at least " + least.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + ")"));
        }
        return findings;
    }

    /// <summary>
    /// The colour drawn in a band just outside a text's box: the median by luminance of its pixels,
    /// leaving out those near the text's own colour (a neighbouring glyph's stroke); none when the
    /// band lies off the picture. When most of the band is near the text's colour, that is the
    /// ground itself (dark digits on a plate of nearly their brown), not a stroke: the whole band's
    /// median is the ground then.
    /// </summary>
    static Color? GroundAround(Rect box, uint[] pixels, int width, int height, float sx, float sy, Color text)
    {
        int x0 = (int)MathF.Floor(box.xMin * sx) - RING_GAP - RING_WIDTH, x1 = (int)MathF.Ceiling(box.xMax * sx) + RING_GAP + RING_WIDTH;
        // screen y counts up from the bottom; the picture's rows down from the top
        int r0 = height - (int)MathF.Ceiling(box.yMax * sy) - RING_GAP - RING_WIDTH, r1 = height - (int)MathF.Floor(box.yMin * sy) + RING_GAP + RING_WIDTH;
        var samples = new List<(float lum, Color c)>();
        var near = new List<(float lum, Color c)>();
        for (int row = r0; row < r1; row++)
        {
            if (row < 0 || row >= height) continue;
            bool band = row < r0 + RING_WIDTH || row >= r1 - RING_WIDTH;
            for (int x = x0; x < x1; x++)
            {
                if (x < 0 || x >= width) continue;
                if (!band && x >= x0 + RING_WIDTH && x < x1 - RING_WIDTH) continue;
                var c = ColorExt.FromRgba(pixels[row * width + x]);
                (Distance(c, text) < 0.12f ? near : samples).Add((Luminance(c), c));
            }
        }
        if (near.Count > samples.Count) samples.AddRange(near);
        if (samples.Count < 12) return null;
        samples.Sort((a, b) => a.lum.CompareTo(b.lum));
        return samples[samples.Count / 2].c;
    }

    /// <summary>The contrast of two colours as the ratio of their relative luminances, each plus 0.05 (1 to 21).</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    /// <summary>Relative luminance of an sRGB colour.</summary>
    static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);
    }

    /// <summary>A colour of some opacity as it shows over an opaque ground.</summary>
    static Color Over(Color top, Color ground) =>
        new(top.r * top.a + ground.r * (1 - top.a), top.g * top.a + ground.g * (1 - top.a), top.b * top.a + ground.b * (1 - top.a), 1f);

    static float Distance(Color a, Color b) => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    static bool SameColour(Color a, Color b) => Distance(a, b) < 0.01f;

    static string Hex(Color c) => "#" + ((int)MathF.Round(c.r * 255)).ToString("X2") + ((int)MathF.Round(c.g * 255)).ToString("X2") + ((int)MathF.Round(c.b * 255)).ToString("X2");
}
