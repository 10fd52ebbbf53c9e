using SkiaSharp;
using Svg.Skia;

namespace Velmor.ContentArt;

/// <summary>Drawing helpers over SkiaSharp: emoji from the SVG sources, sticker outlines, shadows, greyed and flipped copies, text.</summary>
public static class Painter
{
    static string repo;
    static readonly Dictionary<string, SKPicture> pictures = new();

    public static void Init(string repository) => repo = repository;

    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    public static string HexOf(SKColor c) => string.Format("#{0:x2}{1:x2}{2:x2}", c.Red, c.Green, c.Blue);

    /// <summary>The emoji as a picture (32 x 32 units), with colours swapped ("#f95725" → "#3b82f6").</summary>
    public static SKPicture Emoji(string name, IReadOnlyDictionary<string, string> recolor = null)
    {
        var key = name + (recolor == null ? "" : "|" + string.Join(",", recolor.Select(kv => kv.Key + "=" + kv.Value)));
        if (pictures.TryGetValue(key, out var pic)) return pic;
        var text = SvgSources.Read(repo, name);
        if (recolor != null)
            foreach (var (from, to) in recolor)
                text = text.Replace("\"" + from + "\"", "\"" + to + "\"", StringComparison.OrdinalIgnoreCase);
        var svg = new SKSvg();
        pic = svg.FromSvg(text) ?? throw new InvalidDataException("unreadable SVG " + name);
        pictures[key] = pic;
        return pic;
    }

    /// <summary>Draws an emoji fitted into <paramref name="dest"/> (aspect kept, centred).</summary>
    public static void DrawEmoji(SKCanvas c, string name, SKRect dest, IReadOnlyDictionary<string, string> recolor = null, float rotateDeg = 0, bool flipX = false, byte alpha = 255)
    {
        var pic = Emoji(name, recolor);
        var cull = pic.CullRect;
        float s = Math.Min(dest.Width / cull.Width, dest.Height / cull.Height);
        c.Save();
        c.Translate(dest.MidX, dest.MidY);
        if (rotateDeg != 0) c.RotateDegrees(rotateDeg);
        c.Scale(flipX ? -s : s, s);
        c.Translate(-cull.MidX, -cull.MidY);
        if (alpha < 255)
        {
            using var p = new SKPaint { Color = new SKColor(255, 255, 255, alpha) };
            c.DrawPicture(pic, p);
        }
        else c.DrawPicture(pic);
        c.Restore();
    }

    /// <summary>
    /// Where a point of an emoji's own drawing (in its SVG's units) lands when the emoji is drawn
    /// into <paramref name="dest"/> by <see cref="DrawEmoji"/>, and how many canvas units one SVG unit
    /// becomes: so a part laid over a figure (a hat on the head) is placed at the figure's own anchor.
    /// </summary>
    public static (SKPoint at, float scale) EmojiAnchor(string name, SKRect dest, SKPoint svgPoint, IReadOnlyDictionary<string, string> recolor = null)
    {
        var cull = Emoji(name, recolor).CullRect;
        float s = Math.Min(dest.Width / cull.Width, dest.Height / cull.Height);
        return (new SKPoint(dest.MidX + (svgPoint.X - cull.MidX) * s, dest.MidY + (svgPoint.Y - cull.MidY) * s), s);
    }

    /// <summary>Draws an emoji so that its SVG point <paramref name="svgPoint"/> lands on <paramref name="at"/>, one SVG unit drawn as <paramref name="scale"/> canvas units.</summary>
    public static void DrawEmojiAt(SKCanvas c, string name, SKPoint svgPoint, SKPoint at, float scale)
    {
        var cull = Emoji(name).CullRect;
        float w = cull.Width * scale, h = cull.Height * scale;
        float left = at.X - (svgPoint.X - cull.Left) * scale, top = at.Y - (svgPoint.Y - cull.Top) * scale;
        DrawEmoji(c, name, new SKRect(left, top, left + w, top + h));
    }

    /// <summary>Draws a bitmap scaled into a rectangle with smooth sampling.</summary>
    public static void DrawScaled(SKCanvas c, SKBitmap src, SKRect dest)
    {
        using var image = SKImage.FromBitmap(src);
        using var p = new SKPaint { IsAntialias = true };
        c.DrawImage(image, dest, new SKSamplingOptions(SKCubicResampler.Mitchell), p);
    }

    public static SKBitmap New(int w, int h)
    {
        var b = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        b.Erase(SKColors.Transparent);
        return b;
    }

    public static SKBitmap Draw(int w, int h, Action<SKCanvas> draw)
    {
        var b = New(w, h);
        using var c = new SKCanvas(b);
        draw(c);
        c.Flush();
        return b;
    }

    public static byte[] Png(SKBitmap b)
    {
        using var image = SKImage.FromBitmap(b);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// How far a <see cref="Sticker"/> of this outline width reaches past its picture's shape: the
    /// outline, then the shadow's drop and three times its blur (where it has faded out).
    /// </summary>
    public static float StickerReach(float width) => width + width * 0.9f + 3 * width * 0.9f;

    /// <summary>The picture with a solid outline of <paramref name="width"/> pixels and a soft shadow below it.</summary>
    public static SKBitmap Sticker(SKBitmap src, float width = 4, SKColor? outline = null, bool shadow = true)
    {
        var color = outline ?? SKColors.White;
        return Draw(src.Width, src.Height, c =>
        {
            using var image = SKImage.FromBitmap(src);
            if (shadow)
            {
                using var sp = new SKPaint
                {
                    ImageFilter = SKImageFilter.CreateDropShadowOnly(0, width * 0.9f, width * 0.9f, width * 0.9f, new SKColor(40, 30, 20, 110),
                        SKImageFilter.CreateDilate(width, width)),
                };
                c.DrawImage(image, 0, 0, SKSamplingOptions.Default, sp);
            }
            if (width > 0)
            {
                using var op = new SKPaint
                {
                    ImageFilter = SKImageFilter.CreateColorFilter(SKColorFilter.CreateBlendMode(color, SKBlendMode.SrcIn), SKImageFilter.CreateDilate(width, width)),
                };
                c.DrawImage(image, 0, 0, SKSamplingOptions.Default, op);
            }
            c.DrawImage(image, 0, 0, SKSamplingOptions.Default, null);
        });
    }

    /// <summary>A locked-look copy: grey, darker, a little transparent.</summary>
    public static SKBitmap Greyed(SKBitmap src) => Draw(src.Width, src.Height, c =>
    {
        using var image = SKImage.FromBitmap(src);
        float[] m =
        {
            0.21f * 0.55f, 0.72f * 0.55f, 0.07f * 0.55f, 0, 0.12f,
            0.21f * 0.55f, 0.72f * 0.55f, 0.07f * 0.55f, 0, 0.12f,
            0.21f * 0.55f, 0.72f * 0.55f, 0.07f * 0.55f, 0, 0.14f,
            0, 0, 0, 0.85f, 0,
        };
        using var p = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(m) };
        c.DrawImage(image, 0, 0, SKSamplingOptions.Default, p);
    });

    public static SKBitmap Flipped(SKBitmap src) => Draw(src.Width, src.Height, c =>
    {
        c.Scale(-1, 1, src.Width / 2f, 0);
        c.DrawBitmap(src, 0, 0, SKSamplingOptions.Default, null);
    });

    public static SKBitmap Tinted(SKBitmap src, SKColor tint, float amount) => Draw(src.Width, src.Height, c =>
    {
        c.DrawBitmap(src, 0, 0, SKSamplingOptions.Default, null);
        using var p = new SKPaint { Color = tint.WithAlpha((byte)(255 * amount)), BlendMode = SKBlendMode.SrcATop };
        c.DrawRect(0, 0, src.Width, src.Height, p);
    });

    // ---------------------------------------------------------------- text

    static SKTypeface latin, ja, zh;

    public static SKTypeface Font(string lang)
    {
        latin ??= SKFontManager.Default.MatchFamily("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        ja ??= SKFontManager.Default.MatchFamily("Noto Sans CJK JP", SKFontStyle.Bold) ?? latin;
        zh ??= SKFontManager.Default.MatchFamily("Noto Sans CJK TC", SKFontStyle.Bold) ?? ja;
        return lang switch { "ja" => ja, "zh_tw" => zh, _ => latin };
    }

    /// <summary>Text centred on (x, baseline y), shrunk to fit <paramref name="maxWidth"/>, with an outline.</summary>
    public static void Text(SKCanvas c, string text, float x, float y, float size, SKColor fill, string lang, float maxWidth = 0,
        SKColor? stroke = null, float strokeWidth = 0, SKTextAlign align = SKTextAlign.Center)
    {
        var face = Font(lang);
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        float width = font.MeasureText(text);
        if (maxWidth > 0 && width > maxWidth)
        {
            font.Size = size * maxWidth / width;
        }
        if (stroke is SKColor sc && strokeWidth > 0)
        {
            using var sp = new SKPaint { Color = sc, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = strokeWidth, StrokeJoin = SKStrokeJoin.Round };
            c.DrawText(text, x, y, align, font, sp);
        }
        using var fp = new SKPaint { Color = fill, IsAntialias = true };
        c.DrawText(text, x, y, align, font, fp);
    }

    /// <summary>Lines of text, each centred, wrapped at <paramref name="maxWidth"/> (by words, or by characters for CJK).</summary>
    public static void TextBlock(SKCanvas c, string text, SKRect box, float size, SKColor fill, string lang, int maxLines = 3)
    {
        var face = Font(lang);
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias };
        var lines = Wrap(text, font, box.Width, lang == "en");
        while (lines.Count > maxLines && font.Size > 8)
        {
            font.Size -= 1;
            lines = Wrap(text, font, box.Width, lang == "en");
        }
        float lh = font.Size * 1.3f;
        float y = box.MidY - lh * (lines.Count - 1) / 2 + font.Size * 0.35f;
        using var fp = new SKPaint { Color = fill, IsAntialias = true };
        foreach (var line in lines.Take(maxLines))
        {
            c.DrawText(line, box.MidX, y, SKTextAlign.Center, font, fp);
            y += lh;
        }
    }

    static List<string> Wrap(string text, SKFont font, float width, bool byWords)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\\n", "\n").Split('\n'))
        {
            var pieces = byWords ? para.Split(' ') : para.Select(ch => ch.ToString()).ToArray();
            var sep = byWords ? " " : "";
            var current = "";
            foreach (var p in pieces)
            {
                var next = current.Length == 0 ? p : current + sep + p;
                if (font.MeasureText(next) > width && current.Length > 0)
                {
                    lines.Add(current);
                    current = p;
                }
                else current = next;
            }
            if (current.Length > 0) lines.Add(current);
        }
        return lines;
    }

    // ---------------------------------------------------------------- shapes

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    public static SKPaint Gradient(SKPoint a, SKPoint b, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(a, b, colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPath Poly(params SKPoint[] pts)
    {
        using var pShape = new SKPathBuilder();
        pShape.AddPoly(pts, true);
        return pShape.Detach();
    }

    /// <summary>The isometric diamond of a footprint: width w, height h, centred on (cx, cy).</summary>
    public static SKPath Diamond(float cx, float cy, float w, float h) =>
        Poly(new SKPoint(cx, cy - h / 2), new SKPoint(cx + w / 2, cy), new SKPoint(cx, cy + h / 2), new SKPoint(cx - w / 2, cy));

    /// <summary>A soft ground shadow ellipse.</summary>
    public static void GroundShadow(SKCanvas c, float cx, float cy, float w, float h, byte alpha = 70)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), w / 2, new[] { new SKColor(30, 40, 20, alpha), new SKColor(30, 40, 20, 0) }, null, SKShaderTileMode.Clamp),
        };
        c.Save();
        c.Scale(1, h / w, cx, cy);
        c.DrawCircle(cx, cy, w / 2, p);
        c.Restore();
    }

    public static SKColor Darker(SKColor c, float f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    public static SKColor Lighter(SKColor c, float f) => new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);
}
