using System.Numerics;
using Velmor.Engine.Render;

namespace Velmor.Engine.Ui;

/// <summary>
/// Font chains per language: the label's default font is the chain of the current language
/// (<see cref="Language"/>), else <see cref="Default"/>.
/// </summary>
public static class Fonts
{
    static readonly Dictionary<string, ITextMetrics> chains = new(StringComparer.OrdinalIgnoreCase);
    static ITextMetrics fallback;

    /// <summary>The language whose chain labels use by default ("ja", "en", "zh_tw", ...).</summary>
    public static string Language { get; set; } = "ja";

    /// <summary>
    /// The chain used when no language chain is registered: the font files found on the machine
    /// (<see cref="FontChain.Default"/>), or fixed measures when there are none.
    /// </summary>
    public static ITextMetrics Default
    {
        get
        {
            if (fallback != null) return fallback;
            lock (chains)
            {
                if (fallback != null) return fallback;
                var found = FontChain.Default;
                fallback = found.Faces.Count > 0 ? new FontChainMetrics(found) : FixedMetrics.Instance;
                return fallback;
            }
        }
        set => fallback = value;
    }

    public static void Register(string language, ITextMetrics chain)
    {
        lock (chains) { if (chain == null) chains.Remove(language); else chains[language] = chain; }
    }

    /// <summary>
    /// The chain registered for a language; without one, the default fonts in that language's order (traditional
    /// Chinese faces before Japanese ones for "zh_tw", Japanese first otherwise), so shared characters take the
    /// language's own shapes.
    /// </summary>
    public static ITextMetrics For(string language)
    {
        if (language == null) return Default;
        lock (chains) if (chains.TryGetValue(language, out var c)) return c;
        return Ordered(language);
    }

    // (a method of its own: the ranking's closure is made only when a chain is built)
    static ITextMetrics Ordered(string language)
    {
        var def = Default;
        if (def is not FontChainMetrics m || m.Chain.Faces.Count < 2) return def;
        bool tc = language.StartsWith("zh", StringComparison.OrdinalIgnoreCase);
        int Rank(FontFace f)
        {
            var n = (f.FamilyName ?? "") + " " + (f.SourcePath ?? "");
            bool isTc = n.Contains("TC", StringComparison.Ordinal) || n.Contains("Hant", StringComparison.Ordinal);
            bool isJp = n.Contains("JP", StringComparison.Ordinal) || n.Contains("Japanese", StringComparison.Ordinal);
            if (!isTc && !isJp) return 0;
            return tc ? (isTc ? 1 : 2) : (isJp ? 1 : 2);
        }
        var ordered = m.Chain.Faces.Select((f, i) => (f, i)).OrderBy(x => Rank(x.f)).ThenBy(x => x.i).Select(x => x.f).ToArray();
        var chain = ordered.SequenceEqual(m.Chain.Faces) ? def : new FontChainMetrics(new FontChain(ordered), language);
        lock (chains) chains[language] = chain;
        return chain;
    }

    public static ITextMetrics Current => For(Language);
}

public enum FontStyles { Normal = 0, Bold = 1, Italic = 2, Underline = 4, Strikethrough = 64 }

/// <summary>
/// A text label with markup (<c>&lt;color&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;s&gt;</c>, <c>&lt;size&gt;</c>,
/// <c>&lt;br&gt;</c> ...), alignment, wrapping and overflow, auto-size between a minimum and a maximum, line and
/// character spacing, a visible-character count and an emulated outline. Its preferred size feeds layout groups.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    string value = "";
    public bool richText = true;
    public float fontSize = 36f;
    public bool enableAutoSizing;
    /// <summary>
    /// A caption kept to its box: laid out on its own lines only (no wrapping) at <see cref="fontSize"/>,
    /// smaller (down to half that size) when it does not fit.
    /// </summary>
    public bool shrinkToFit;
    public float fontSizeMin = 18f, fontSizeMax = 72f;
    public TextAlignment alignment = TextAlignment.TopLeft;
    public bool enableWordWrapping = true;
    public TextOverflow overflowMode = TextOverflow.Overflow;
    public float lineSpacing, characterSpacing;
    public int maxVisibleCharacters = 99999;
    public FontStyles fontStyle = FontStyles.Normal;
    /// <summary>Font chain; none means the current language's chain.</summary>
    public ITextMetrics font;
    /// <summary>Outline thickness (0..1 of a fifth of the glyph size) and colour; 0 draws none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;
    Material fontMat;

    TextLayoutResult cached;
    (string, float, float, int) cacheKey;

    public string text
    {
        get => value;
        set { this.value = value ?? ""; cached = null; SetLayoutDirty(); }
    }

    public void SetText(string t) => text = t;

    /// <summary>The label's material: keywords ("OUTLINE_ON") and values ("_FaceDilate") the outline reads.</summary>
    public Material fontMaterial
    {
        get => fontMat ??= new Material(Shader.Find("Label/Distance Field")) { name = "Label" };
        set => fontMat = value;
    }

    public Material fontSharedMaterial { get => fontMaterial; set => fontMaterial = value; }

    /// <summary>Thickening of the glyph face, from the material value "_FaceDilate".</summary>
    public float faceDilate => fontMat?.GetFloat("_FaceDilate") ?? 0f;

    public Color faceColor { get => color; set => color = value; }

    public ITextMetrics EffectiveFont => font ?? Fonts.Current;

    TextLayoutSettings Settings() => new()
    {
        FontSize = fontSize, RichText = richText, AutoSize = enableAutoSizing || shrinkToFit,
        MinSize = shrinkToFit && !enableAutoSizing ? fontSize * 0.5f : fontSizeMin,
        MaxSize = shrinkToFit && !enableAutoSizing ? fontSize : fontSizeMax,
        Wrap = enableWordWrapping && !shrinkToFit, Overflow = overflowMode, Alignment = alignment, LineSpacing = lineSpacing,
        CharacterSpacing = characterSpacing, MaxVisibleCharacters = maxVisibleCharacters, Rgba = color.ToRgba(),
    };

    // the styled text of the last text and style asked for, kept until either changes
    string styledFor, styled;
    FontStyles styledStyle;

    string Styled()
    {
        var t = value;
        if (!richText) return t;
        if ((fontStyle & (FontStyles.Bold | FontStyles.Strikethrough | FontStyles.Underline)) == 0) return t;
        if (styled != null && ReferenceEquals(styledFor, t) && styledStyle == fontStyle) return styled;
        styledFor = t;
        styledStyle = fontStyle;
        if ((fontStyle & FontStyles.Bold) != 0) t = "<b>" + t + "</b>";
        if ((fontStyle & FontStyles.Strikethrough) != 0) t = "<s>" + t + "</s>";
        if ((fontStyle & FontStyles.Underline) != 0) t = "<u>" + t + "</u>";
        return styled = t;
    }

    /// <summary>The layout for the current text and rectangle.</summary>
    public TextLayoutResult ForceMeshUpdate()
    {
        var r = rectTransform.rect;
        var key = (Styled(), r.width, r.height, HashCode.Combine(fontSize, (enableAutoSizing ? 1 : 0) | (shrinkToFit ? 2 : 0), fontSizeMin, fontSizeMax, (int)alignment, enableWordWrapping, (int)overflowMode, HashCode.Combine(lineSpacing, characterSpacing, maxVisibleCharacters, color, EffectiveFont, richText)));
        if (cached != null && cacheKey == key) return cached;
        cacheKey = key;
        cached = TextLayout.Layout(key.Item1, EffectiveFont, Settings(), r.width, r.height);
        return cached;
    }

    /// <summary>Font asset refresh after outline changes (nothing to rebuild here).</summary>
    public void UpdateFontAsset() => cached = null;

    /// <summary>Characters laid out (before the visible-character cut).</summary>
    public int characterCount => RichText.Strip(Styled(), richText).Replace("\n", "").Length;

    public bool isTextOverflowing => ForceMeshUpdate().Truncated;

    /// <summary>Size the text takes without a width limit.</summary>
    public Vector2 GetPreferredValues() => GetPreferredValues(Styled());

    public Vector2 GetPreferredValues(string t) => GetPreferredValues(t, float.PositiveInfinity, 0);

    /// <summary>Size the text takes wrapped at <paramref name="width"/>.</summary>
    public Vector2 GetPreferredValues(string t, float width, float height)
    {
        var s = Settings();
        s.AutoSize = false;
        if (enableAutoSizing) s.FontSize = fontSizeMax;
        else if (shrinkToFit) s.FontSize = fontSize;
        var (w, h) = TextLayout.Preferred(t, EffectiveFont, s, width);
        return new Vector2(w, h);
    }

    public float preferredWidth => GetPreferredValues().X;

    /// <summary>Height of the text wrapped at the label's current width.</summary>
    public float preferredHeight => GetPreferredValues(Styled(), enableWordWrapping ? rectTransform.rect.width : float.PositiveInfinity, 0).Y;

    public float renderedWidth => ForceMeshUpdate().Width;
    public float renderedHeight => ForceMeshUpdate().Height;

    float ILayoutElement.minWidth => -1;
    float ILayoutElement.preferredWidth => preferredWidth;
    float ILayoutElement.flexibleWidth => -1;
    float ILayoutElement.minHeight => -1;
    float ILayoutElement.preferredHeight => preferredHeight;
    float ILayoutElement.flexibleHeight => -1;
    int ILayoutElement.layoutPriority => 0;
    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }

    internal override void Populate(UiDrawContext ctx)
    {
        if (string.IsNullOrEmpty(value)) return;
        var lay = ForceMeshUpdate();
        var rt = rectTransform;
        var r = rt.rect;
        float px = ctx.PixelScale(rt);
        var m = rt.localToWorldMatrix;
        var metrics = EffectiveFont;
        float alpha = Tint.a * ctx.GroupAlpha;
        bool outline = outlineWidth > 0f;
        float dilate = faceDilate;
        float outlinePx = outline ? Math.Max(1f, (outlineWidth + Math.Max(0f, dilate) * 0.5f) * lay.FontSize * px * 0.1f) : 0f;
        var oc = outlineColor;
        bool clipByRect = overflowMode == TextOverflow.Masking;
        Rect? clip = ctx.Clip;
        if (clipByRect)
        {
            var own = CanvasWalker.ScreenRect(rt, ctx.Camera, Vector4.Zero);
            clip = clip.HasValue ? clip.Value.Intersect(own) : own;
        }
        foreach (var g in lay.Glyphs)
        {
            if (g.Codepoint == ' ' || g.Codepoint == '\t') continue;
            var local = new Vector3(r.xMin + g.X, r.yMax - g.Y, 0);
            var w = Vector3.Transform(local, m);
            var p = ctx.ToScreen(w);
            float size = g.Size * px;
            var c = ColorExt.FromRgba(g.Style.Rgba);
            c = new Color(c.r * Tint.r, c.g * Tint.g, c.b * Tint.b, c.a * alpha);
            if (c.a <= 0f) continue;
            if (outline)
            {
                var o = new Color(oc.r, oc.g, oc.b, oc.a * c.a);
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4f;
                    Glyph(ctx, metrics, g, p + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * outlinePx, size, o, clip);
                }
            }
            Glyph(ctx, metrics, g, p, size, c, clip);
            if (g.Style.Bold) Glyph(ctx, metrics, g, p + new Vector2(Math.Max(1f, size * 0.04f), 0), size, c, clip);
        }
        int line = 0;
        foreach (var (x0, x1, y, th, rgba) in lay.Decorations)
        {
            var a = ctx.ToScreen(Vector3.Transform(new Vector3(r.xMin + x0, r.yMax - y, 0), m));
            var b = ctx.ToScreen(Vector3.Transform(new Vector3(r.xMin + x1, r.yMax - y, 0), m));
            var c = ColorExt.FromRgba(rgba);
            ctx.Pass.Commands.Add(new DrawCommand
            {
                Kind = DrawKind.Line, Points = LinePoints(line++, a, b), Width = Math.Max(1f, th * px), Clip = clip, Source = this,
                Color = new Color(c.r * Tint.r, c.g * Tint.g, c.b * Tint.b, c.a * alpha),
            });
        }
    }

    // the points of the underlines and strike lines drawn last; a line that has not moved draws from the same pair
    readonly List<Vector2[]> linePoints = new();

    Vector2[] LinePoints(int index, Vector2 a, Vector2 b)
    {
        if (index < linePoints.Count && linePoints[index][0] == a && linePoints[index][1] == b) return linePoints[index];
        var pts = new[] { a, b };
        if (index < linePoints.Count) linePoints[index] = pts;
        else linePoints.Add(pts);
        return pts;
    }

    void Glyph(UiDrawContext ctx, ITextMetrics metrics, PlacedGlyph g, Vector2 topLeft, float size, Color c, Rect? clip) =>
        ctx.Pass.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Glyph, Font = metrics, Face = g.Face, Codepoint = g.Codepoint, P0 = topLeft, Size = size, Color = c,
            Clip = clip, Source = this,
        });
}
