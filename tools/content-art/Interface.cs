/*
 * Draws the game's interface art as SkiaSharp bitmaps, in code rather than from image files. One
 * path fills the interface atlas: the shape builders each paint a bitmap, wrap it in a Pic with
 * its nine-slice borders, and UiAtlas adds the results to a Sheet under their sprite names. The
 * other path returns bare bitmaps for pictures that carry words or ranks, with the caller giving
 * the language code, style, event state or rank. The shared state is a set of read-only tables:
 * button colours, label texts and event texts. Each picture is painted back to front, so the order
 * of the draw calls decides what covers what.
 */
using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>Interface pictures: panels, frames, buttons and gauges (nine-sliced), per-language labels, visitor-event badges.</summary>
public static class Interface
{
    /// <summary>Per-language labels drawn as interface sprites ("{name}_{lang}"): name → (ja, en, zh_tw).</summary>
    public static readonly (string name, string ja, string en, string zh, string style)[] LangLabels =
    {
        ("title_logo", "ヴェルモア農園", "Velmor Farm", "維爾莫農場", "logo"),
        ("btn_ok", "OK", "OK", "確定", "green"),
        ("btn_cancel", "キャンセル", "Cancel", "取消", "grey"),
        ("btn_close", "とじる", "Close", "關閉", "grey"),
        ("btn_start", "はじめる", "Start", "開始", "green"),
        ("btn_download", "ダウンロード", "Download", "下載", "blue"),
        ("btn_buy", "購入", "Buy", "購買", "green"),
        ("btn_harvest", "収穫", "Harvest", "收成", "orange"),
        ("btn_deliver", "納品", "Deliver", "交貨", "orange"),
        ("btn_collect", "受け取る", "Collect", "領取", "green"),
        ("label_new", "NEW", "NEW", "NEW", "badge"),
        ("label_sale", "セール", "SALE", "特價", "badge"),
        ("label_free", "無料", "FREE", "免費", "badge"),
        ("label_limited", "期間限定", "LIMITED", "期間限定", "badge"),
        ("label_level_up", "レベルアップ！", "LEVEL UP!", "升級！", "banner"),
        ("label_complete", "達成！", "COMPLETE!", "完成！", "banner"),
        ("label_max", "MAX", "MAX", "MAX", "badge"),
    };

    /// <summary>
    /// Each entry holds the face's top colour, its bottom colour, and the edge used for the shadow
    /// and the caption's outline. The keys do double duty: UiAtlas turns each one into a "button_"
    /// sprite, and Label passes a style here when it matches none of its named ones. Adding a key
    /// therefore adds a sprite, and renaming one changes that sprite's name and breaks the labels
    /// using that style.
    /// </summary>
    static readonly Dictionary<string, (string a, string b, string edge)> ButtonColors = new()
    {
        ["green"] = ("#8bd85a", "#43a047", "#2e6b30"),
        ["blue"] = ("#6ec6ff", "#1e88e5", "#0d47a1"),
        // a deeper blue, for rows of white captions that must read at a glance (menus)
        ["deepblue"] = ("#3a86d0", "#0f4fa3", "#082f66"),
        ["orange"] = ("#ffc24d", "#fb8c00", "#a85400"),
        ["red"] = ("#ff8a80", "#e53935", "#8e1b1b"),
        ["grey"] = ("#e0e0e0", "#9e9e9e", "#5f5f5f"),
    };

    /// <summary>A rounded button face; nine-slice border keeps the corners.</summary>
    public static Pic Button(string color, int w = 96, int h = 64, string label = null, string lang = "en")
    {
        // A colour that is not a key throws KeyNotFoundException here. That is also where a
        // misspelt label style ends up, because Label falls through to this method.
        var (a, b, edge) = ButtonColors[color];
        var bmp = Draw(w, h, c =>
        {
            // The edge-coloured shape goes down first and reaches 6 pixels lower than the face. At
            // the default height of 64 it ends at 62 and the face at 56, which leaves a strip that
            // reads as the button's thickness.
            using (var shadow = Fill(Hex(edge))) c.DrawRoundRect(new SKRect(2, 6, w - 2, h - 2), 18, 18, shadow);
            using (var face = Gradient(new SKPoint(0, 2), new SKPoint(0, h - 8), Hex(a), Hex(b))) c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 8), 18, 18, face);
            // The highlight stops at 36% of the height, about 23 of 64 pixels, so only the upper
            // part of the face looks glossy.
            using (var shine = Fill(new SKColor(255, 255, 255, 80))) c.DrawRoundRect(new SKRect(10, 6, w - 10, h * 0.36f), 10, 10, shine);
            if (label != null) Text(c, label, w / 2f, h * 0.62f, h * 0.42f, SKColors.White, lang, w - 24, Hex(edge), 5);
        });
        // A blank button can be stretched, and its 22-pixel side borders cover the 2-pixel inset
        // plus the 18-pixel corner radius. A captioned one gets no borders, since stretching its
        // middle would distort the words.
        return new Pic(bmp, 0.5f, 0.5f, label == null ? new float[] { 22, 22, 22, 22 } : null);
    }

    /// <summary>
    /// Builds a stretchable square frame from three colours. The size must be more than twice the
    /// border, that is above 2 x radius + 16, or no middle is left to stretch: 96 with radius 26
    /// leaves 28 pixels, and 64 with radius 14 leaves 20.
    /// </summary>
    public static Pic Panel(string top, string bottom, string edge, int size = 96, float radius = 26, float edgeW = 6)
    {
        var bmp = Draw(size, size, c =>
        {
            using (var shadow = Fill(new SKColor(60, 40, 20, 70))) c.DrawRoundRect(new SKRect(3, 7, size - 3, size - 1), radius, radius, shadow);
            using (var face = Gradient(new SKPoint(0, 0), new SKPoint(0, size), Hex(top), Hex(bottom))) c.DrawRoundRect(new SKRect(3, 3, size - 3, size - 5), radius, radius, face);
            // A stroke is centred on its path, so the path is moved in by half the width to keep
            // the frame's outer side on the face's edge. With a width of 6 the path runs at 6 and
            // the paint covers 3 to 9.
            using (var frame = Stroke(Hex(edge), edgeW)) c.DrawRoundRect(new SKRect(3 + edgeW / 2, 3 + edgeW / 2, size - 3 - edgeW / 2, size - 5 - edgeW / 2), radius - 2, radius - 2, frame);
        });
        // The extra 8 takes in the margins around the face, 3 at the top and sides and 5 at the
        // bottom, so the rounded corners stay out of the stretched part.
        float border = radius + 8;
        return new Pic(bmp, 0.5f, 0.5f, new[] { border, border, border, border });
    }

    /// <summary>
    /// The popup window: a painted wooden rim with light along its top and shade along its bottom,
    /// a soft shadow under it, and a cream face that warms from top to bottom. The face's gradient
    /// runs inside the stretched middle of the nine-slice, so a tall window shades as evenly as a
    /// short one; the rim's grain runs along its edges, so stretching keeps it.
    /// </summary>
    public static Pic PopupPanel(int size = 96, float radius = 26)
    {
        // Width of the wooden rim, measured from the outer shape to the cream face. The grain
        // lines below must stay within it, because the face is painted over whatever lies further
        // in.
        const float rim = 7;
        float border = radius + 8;
        var bmp = Draw(size, size, c =>
        {
            // The bottom margin is 5 rather than 3 to make room for the shadow, which reaches 3.2
            // pixels below this shape before its blur.
            var outer = new SKRect(3, 3, size - 3, size - 5);
            using (var shadow = new SKPaint { Color = new SKColor(50, 30, 12, 110), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.6f) })
                c.DrawRoundRect(new SKRect(outer.Left + 0.5f, outer.Top + 3, outer.Right - 0.5f, outer.Bottom + 3.2f), radius, radius, shadow);
            // the rim: warm wood, lit from above
            using (var wood = Gradient(new SKPoint(0, outer.Top), new SKPoint(0, outer.Bottom), Hex("#e0a865"), Hex("#c4884a"), Hex("#a8692f"), Hex("#8a5224")))
                c.DrawRoundRect(outer, radius, radius, wood);
            // Three grain lines at depths 2.2, 4.1 and 6.0, all inside the 7-pixel rim. The radius
            // shrinks by the same depth, which keeps the lines parallel to the edge round the
            // corners. The first and third are dark, the second light.
            for (int i = 0; i < 3; i++)
            {
                float d = 2.2f + i * 1.9f;
                using var grain = Stroke(i % 2 == 0 ? new SKColor(120, 70, 30, 46) : new SKColor(255, 220, 170, 40), 0.8f);
                c.DrawRoundRect(new SKRect(outer.Left + d, outer.Top + d, outer.Right - d, outer.Bottom - d), radius - d, radius - d, grain);
            }
            // This paint is never drawn with; it exists to supply a gradient that fades to nothing
            // over the top border.
            using (var shine = Gradient(new SKPoint(0, outer.Top), new SKPoint(0, outer.Top + border), new SKColor(255, 240, 210, 170), new SKColor(255, 240, 210, 0)))
            using (var shineLine = Stroke(SKColors.White, 1.4f))
            {
                // The shader replaces the stroke's plain white, so the line takes the fading
                // highlight. Both paints stay open until the line has been drawn.
                shineLine.Shader = shine.Shader;
                c.DrawRoundRect(new SKRect(outer.Left + 1.2f, outer.Top + 1.2f, outer.Right - 1.2f, outer.Bottom - 1.2f), radius - 1, radius - 1, shineLine);
            }
            using (var edge = Stroke(Hex("#6d3f1a"), 1.4f)) c.DrawRoundRect(outer, radius, radius, edge);
            // the face, sunk a little into the rim
            var face = new SKRect(outer.Left + rim, outer.Top + rim, outer.Right - rim, outer.Bottom - rim);
            // One pixel rounder than the 19 that would run parallel to the rim: 26 - 7 + 1 = 20.
            float fr = radius - rim + 1;
            // The gradient starts and ends exactly at the nine-slice borders, rows 34 to 62 at the
            // default size. Changing the border without these points would put part of the colour
            // change into rows that do not stretch.
            using (var cream = Gradient(new SKPoint(0, border), new SKPoint(0, size - border), Hex("#fffbf2"), Hex("#fbefd9")))
            {
                // above the stretched middle the top colour, below it the bottom one
                c.DrawRoundRect(face, fr, fr, cream);
            }
            c.Save();
            // Keeps the blurred inner shadow from spilling onto the rim. The Restore afterwards is
            // needed because the light lip is drawn just outside the face and would otherwise be
            // cut away.
            c.ClipRoundRect(new SKRoundRect(face, fr, fr), antialias: true);
            // The uneven offsets make the shade look lit from above. Half of the 5-pixel stroke is
            // 2.5, so before the blur it reaches 2 pixels inside at the top, 1.5 at the sides and
            // none at the bottom, where the path lies 2.5 outside.
            using (var inner = new SKPaint { Color = new SKColor(110, 60, 20, 120), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f) })
                c.DrawRoundRect(new SKRect(face.Left - 1, face.Top - 0.5f, face.Right + 1, face.Bottom + 2.5f), fr, fr, inner);
            c.Restore();
            using (var lip = Stroke(new SKColor(255, 226, 180, 150), 1f))
                c.DrawRoundRect(new SKRect(face.Left - 0.8f, face.Top - 0.8f, face.Right + 0.8f, face.Bottom + 0.8f), fr + 0.8f, fr + 0.8f, lip);
            using (var dark = Stroke(new SKColor(96, 54, 20, 200), 1f)) c.DrawRoundRect(face, fr, fr, dark);
        });
        return new Pic(bmp, 0.5f, 0.5f, new[] { border, border, border, border });
    }

    /// <summary>
    /// The title ribbon: an orange band with a darker lower lip, a glossy upper half and a soft
    /// shadow, so it stands up off the panel it sits on.
    /// </summary>
    public static Pic Ribbon(int size = 96, float radius = 22)
    {
        // At the default size this is 30 on each side, leaving a 36-pixel middle to stretch.
        float border = radius + 8;
        var bmp = Draw(size, size, c =>
        {
            var outer = new SKRect(3, 3, size - 3, size - 5);
            using (var shadow = new SKPaint { Color = new SKColor(70, 30, 0, 100), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.4f) })
                c.DrawRoundRect(new SKRect(outer.Left + 1, outer.Top + 3, outer.Right - 1, outer.Bottom + 3.4f), radius, radius, shadow);
            // Fills the whole outer shape; the band painted next hides all but its margins, and
            // what remains becomes the darker lip.
            using (var lip = Fill(Hex("#b65a00"))) c.DrawRoundRect(outer, radius, radius, lip);
            // The band is inset 2.5 on three sides but 5.5 at the bottom, so the lip shows 3
            // pixels thicker below. At size 96 the band runs from 5.5 to 85.5 inside an outer
            // shape of 3 to 91.
            var face = new SKRect(outer.Left + 2.5f, outer.Top + 2.5f, outer.Right - 2.5f, outer.Bottom - 5.5f);
            float fr = radius - 2.5f;
            using (var band = Gradient(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom), Hex("#ffc766"), Hex("#ffa23a"), Hex("#f57c00"), Hex("#ec6f00")))
                c.DrawRoundRect(face, fr, fr, band);
            using (var gloss = Gradient(new SKPoint(0, face.Top), new SKPoint(0, face.Top + border * 0.9f), new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 10)))
                c.DrawRoundRect(new SKRect(face.Left + 5, face.Top + 2, face.Right - 5, face.Top + border * 0.9f), fr - 4, fr - 4, gloss);
            using (var rimLight = Stroke(new SKColor(255, 236, 190, 170), 1.2f))
                c.DrawRoundRect(new SKRect(face.Left + 0.8f, face.Top + 0.8f, face.Right - 0.8f, face.Bottom - 0.8f), fr - 0.8f, fr - 0.8f, rimLight);
            using (var edge = Stroke(Hex("#8a4300"), 1.4f)) c.DrawRoundRect(outer, radius, radius, edge);
        });
        return new Pic(bmp, 0.5f, 0.5f, new[] { border, border, border, border });
    }

    /// <summary>
    /// An inner list box set into the panel: a face a shade deeper than the panel, a soft shadow
    /// along its inside top edge where the panel overhangs it, and light on its lower outer lip.
    /// </summary>
    public static Pic InsetBox(int size = 64, float radius = 14)
    {
        // At the default size this is 22 on each side, which leaves 20 of 64 pixels to stretch.
        // The face's gradient uses the same two limits, so its colour change stays in that middle.
        float border = radius + 8;
        var bmp = Draw(size, size, c =>
        {
            var box = new SKRect(3, 3, size - 3, size - 5);
            // Drawn before the face and shifted down 1.2 pixels, so the face covers its upper part
            // and the light is left along the lower outside edge. Drawn later, it would show as a
            // bright line across the top.
            using (var lip = Stroke(new SKColor(255, 255, 255, 200), 1.6f))
                c.DrawRoundRect(new SKRect(box.Left, box.Top + 1.2f, box.Right, box.Bottom + 1.2f), radius, radius, lip);
            using (var face = Gradient(new SKPoint(0, border), new SKPoint(0, size - border), Hex("#fdf3e1"), Hex("#faebd2")))
                c.DrawRoundRect(box, radius, radius, face);
            c.Save();
            c.ClipRoundRect(new SKRoundRect(box, radius, radius), antialias: true);
            // The path sits 0.5 outside the top, 2 outside the sides and 5 outside the bottom.
            // With half the stroke being 3.5, the unblurred shade enters 3 pixels at the top and
            // 1.5 at the sides, and misses the bottom, which gives the overhang its direction. The
            // clip removes what falls outside the box.
            using (var shade = new SKPaint { Color = new SKColor(120, 75, 30, 150), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.2f) })
                c.DrawRoundRect(new SKRect(box.Left - 2, box.Top - 0.5f, box.Right + 2, box.Bottom + 5), radius, radius, shade);
            c.Restore();
            using (var edge = Stroke(Hex("#b98a52"), 1.6f)) c.DrawRoundRect(new SKRect(box.Left + 0.7f, box.Top + 0.7f, box.Right - 0.7f, box.Bottom - 0.7f), radius - 0.7f, radius - 0.7f, edge);
        });
        return new Pic(bmp, 0.5f, 0.5f, new[] { border, border, border, border });
    }

    /// <summary>
    /// The picture of an empty friends list: two farmers' portraits leaning together with a heart
    /// between them, on a soft patch of grass; shown 240 x 120.
    /// </summary>
    static Pic Friends() => new(Draw(360, 180, c =>
    {
        // Painted from the ground up: shadow, grass, portraits, then the heart. The heart spans
        // the 12-pixel gap between the portraits and overlaps both, so it has to come last.
        GroundShadow(c, 180, 150, 300, 46, 60);
        using (var grass = Gradient(new SKPoint(0, 118), new SKPoint(0, 172), Hex("#c5e6a6"), Hex("#9ccf74")))
            c.DrawOval(new SKRect(34, 118, 326, 170), grass);
        // The portrait is a temporary bitmap, released as soon as it has been copied onto the
        // canvas.
        using (var left = People.Portrait(1, 132)) DrawScaled(c, left, new SKRect(42, 16, 174, 148));
        using (var right = People.Portrait(2, 132)) DrawScaled(c, right, new SKRect(186, 16, 318, 148));
        // The outline starts at the bottom tip (180, 104), climbs the left lobe to the notch at
        // (180, 60) and returns down the right. The right half mirrors the left about x = 180, so
        // a point at 150 pairs with one at 210; move both together to keep it even.
        using var heartShape = new SKPathBuilder();
        heartShape.MoveTo(180, 104);
        heartShape.CubicTo(150, 84, 146, 64, 158, 54);
        heartShape.CubicTo(167, 47, 177, 50, 180, 60);
        heartShape.CubicTo(183, 50, 193, 47, 202, 54);
        heartShape.CubicTo(214, 64, 210, 84, 180, 104);
        heartShape.Close();
        // Detach hands the finished outline over as a path of its own, which needs its own
        // disposal besides the builder's.
        using var heart = heartShape.Detach();
        using (var p = Gradient(new SKPoint(0, 48), new SKPoint(0, 104), Hex("#ff8fa3"), Hex("#e0304e"))) c.DrawPath(heart, p);
        using (var e = Stroke(SKColors.White, 5)) c.DrawPath(heart, e);
    }));

    /// <summary>
    /// A round badge: a disc shaded from <paramref name="top"/> to <paramref name="bottom"/> in a white ring
    /// <paramref name="ring"/> wide, then <paramref name="glyph"/> (white, drawn by the caller) over it.
    /// </summary>
    static Pic RoundBadge(int size, float radius, string top, string bottom, float ring, Action<SKCanvas> glyph = null) => new(Draw(size, size, c =>
    {
        // The ring is centred on the disc's edge, so radius plus half the ring must fit in half
        // the size or the ring is cut off. The red badge uses 41 + 4.8 = 45.8 of 48, and the plus
        // sign 21 + 2 = 23 of 24.
        float centre = size / 2f;
        using var p = Gradient(new SKPoint(0, 0), new SKPoint(0, size), Hex(top), Hex(bottom));
        c.DrawCircle(centre, centre, radius, p);
        using var e = Stroke(SKColors.White, ring);
        c.DrawCircle(centre, centre, radius, e);
        // Comes last so that the mark lies over disc and ring; with no glyph the badge stays
        // plain.
        glyph?.Invoke(c);
    }));

    /// <summary>The interface atlas: panels, frames, buttons, gauges, balloons, tabs, badges and small icons.</summary>
    public static Sheet UiAtlas()
    {
        var s = new Sheet("UiAtlas");
        s.Add("panel_popup", PopupPanel());
        s.Add("panel_header", Ribbon());
        s.Add("panel_inner", InsetBox());
        s.Add("frame_item", Panel("#ffffff", "#f3f7ff", "#b7c6e0", 64, 14, 4));
        for (int r = 1; r <= 4; r++)
        {
            // The second colour, lightened, becomes the bottom of the face and the third becomes
            // the edge. Panel takes colours as text, hence the conversion back through HexOf.
            var (_, a, b) = Icons.RarityLook(r);
            s.Add("frame_rarity_" + r, Panel("#ffffff", HexOf(Lighter(a, 0.6f)), HexOf(b), 64, 14, 5));
        }
        foreach (var color in ButtonColors.Keys) s.Add("button_" + color, Button(color));
        // The borders of 12 use up the full height of 24, so there is no middle band to stretch
        // vertically, only 24 columns across. The dark trough measures 40 x 16, the same as the
        // gauge_fill picture.
        s.Add("gauge_bg", new Pic(Draw(48, 24, c =>
        {
            using var p = Fill(Hex("#5d4037"));
            c.DrawRoundRect(new SKRect(1, 1, 47, 23), 11, 11, p);
            using var inner = Fill(Hex("#3e2723"));
            c.DrawRoundRect(new SKRect(4, 4, 44, 20), 8, 8, inner);
        }), 0.5f, 0.5f, new float[] { 12, 12, 12, 12 }));
        // As with the background, top and bottom borders of 8 add up to the full height of 16, so
        // only the width has a stretchable middle. A change of height needs new borders and radii
        // with it.
        s.Add("gauge_fill", new Pic(Draw(40, 16, c =>
        {
            using var p = Gradient(new SKPoint(0, 0), new SKPoint(0, 16), Hex("#b9f36b"), Hex("#5fb82a"));
            c.DrawRoundRect(new SKRect(0, 0, 40, 16), 8, 8, p);
            using var shine = Fill(new SKColor(255, 255, 255, 90));
            c.DrawRoundRect(new SKRect(4, 2, 36, 7), 3, 3, shine);
        }), 0.5f, 0.5f, new float[] { 8, 8, 8, 8 }));
        s.Add("balloon", new Pic(Draw(96, 88, c =>
        {
            using var p = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(3, 3, 93, 68), 22, 22, p);
            // The tail begins at 66, two pixels above the bottom of the body at 68, so the two
            // white shapes join without a gap.
            c.DrawPath(Poly(new SKPoint(38, 66), new SKPoint(48, 84), new SKPoint(58, 66)), p);
            using var edge = Stroke(Hex("#c08a52"), 4);
            c.DrawRoundRect(new SKRect(3, 3, 93, 68), 22, 22, edge);
        }), 0.5f, 0.1f));
        // Both tab states share size, radius and edge width, and so get the same borders of 24;
        // switching between them changes the colours without moving the outline.
        s.Add("tab_on", Panel("#ffffff", "#fff3dd", "#c08a52", 64, 16, 4));
        s.Add("tab_off", Panel("#e7d3b5", "#d2b78f", "#a87b48", 64, 16, 4));
        // drawn at the size of the largest stamp it makes (a received row's), smaller ones only shrink it
        s.Add("badge_red", RoundBadge(96, 41, "#ff5252", "#d50000", 9.6f));
        // The first name is the sprite's key in the sheet, the second selects the emoji to draw,
        // so a picture can be swapped without touching the sprite's name.
        foreach (var (name, emoji) in new[] { ("icon_lock", "locked"), ("icon_check", "check-mark-button"), ("icon_clock", "hourglass-not-done"), ("icon_crown", "crown"), ("icon_bell", "bell"), ("icon_gift", "wrapped-gift"), ("icon_fast", "high-voltage"),
                     ("icon_star", "star"), ("icon_xp", "sparkles"), ("icon_video", "clapper-board"), ("icon_warehouse", "package") })
            s.Add(name, Icons.Sticker(emoji, 64));
        s.Add("icon_heart", new Pic(Draw(64, 64, c =>
        {
            // The same construction as the heart in Friends, here mirrored about x = 32: each
            // control point's x on the right is 64 minus its partner on the left.
            using var heartShape = new SKPathBuilder();
            heartShape.MoveTo(32, 56);
            heartShape.CubicTo(6, 38, 2, 22, 12, 13);
            heartShape.CubicTo(20, 6, 29, 9, 32, 18);
            heartShape.CubicTo(35, 9, 44, 6, 52, 13);
            heartShape.CubicTo(62, 22, 58, 38, 32, 56);
            heartShape.Close();
            using var p = Gradient(new SKPoint(0, 6), new SKPoint(0, 56), Hex("#ff8fa3"), Hex("#e0304e"));
            using var heart = heartShape.Detach();
            c.DrawPath(heart, p);
            using var e = Stroke(SKColors.White, 4);
            c.DrawPath(heart, e);
        })));
        // The glyph callbacks draw in the badge's own pixels, so their coordinates depend on its
        // size. This cross runs from 22 to 42 around the centre 32; another size would need new
        // numbers.
        s.Add("icon_close", RoundBadge(64, 28, "#ff8a80", "#e53935", 5, c =>
        {
            using var x = Stroke(SKColors.White, 7);
            c.DrawLine(22, 22, 42, 42, x);
            c.DrawLine(42, 22, 22, 42, x);
        }));
        s.Add("icon_plus", RoundBadge(48, 21, "#8bd85a", "#43a047", 4, c =>
        {
            using var x = Stroke(SKColors.White, 6);
            c.DrawLine(24, 14, 24, 34, x);
            c.DrawLine(14, 24, 34, 24, x);
        }));
        s.Add("icon_back", RoundBadge(64, 28, "#ffc24d", "#fb8c00", 5, c =>
        {
            using var a = Fill(SKColors.White);
            c.DrawPath(Poly(new SKPoint(18, 32), new SKPoint(36, 18), new SKPoint(36, 46)), a);
        }));
        s.Add("social_friends", Friends());
        s.Add("icon_arrow", Guides.TutorialArrow());
        s.Add("icon_finger", Guides.Finger());
        s.Add("train_ui_locomotive", Guides.Locomotive());
        s.Add("train_ui_wheel", Guides.Wheel());
        s.Add("train_ui_pin", Guides.CrankPin());
        s.Add("train_ui_container", Guides.Container(false));
        s.Add("train_ui_container_help", Guides.Container(true));
        s.Add("train_ui_lid", Guides.Lid());
        s.Add("train_ui_rails", Guides.Rails(1120, 22));
        s.Add("farm_bubble", Guides.FarmBubble());
        s.Add("farm_bubble_mark", Guides.ExclamationMark());
        s.Add("farm_build_complete", Guides.BuildCompleteIcon());
        s.Add("farm_expansion_sign", Guides.ExpansionSign());
        s.Add("levelup_twinkle", Guides.Twinkle());
        // the cheering farmer of the level-up celebration, standing and mid-jump: shown 160 x 224
        // on the 1280 x 720 screen, drawn half as large again so a window of 1920 x 1080 does
        // not enlarge it
        s.Add("levelup_chara_0", People.Frame(People.LookOf(1), "idle_r", 0, 3f));
        s.Add("levelup_chara_1", People.Frame(People.LookOf(1), "walk_r", 1, 3f));
        return s;
    }

    /// <summary>The widest the title's name may be drawn: from beside the sunflower to before the sheaf, a margin inside the pill's ends.</summary>
    const float LogoTextWidth = 300;

    /// <summary>A per-language label sprite in its style.</summary>
    public static SKBitmap Label(string text, string lang, string style) => style switch
    {
        "logo" => Draw(520, 200, c =>
        {
            using (var back = Gradient(new SKPoint(0, 30), new SKPoint(0, 170), Hex("#fff3c4"), Hex("#ffd166"))) c.DrawRoundRect(new SKRect(20, 40, 500, 170), 60, 60, back);
            using (var edge = Stroke(Hex("#8d5a3b"), 8)) c.DrawRoundRect(new SKRect(20, 40, 500, 170), 60, 60, edge);
            // The emoji end at x = 96 and begin again at x = 430. The name, centred on 262 and at
            // most 300 wide, spans 112 to 412 and so clears both.
            DrawEmoji(c, "sunflower", new SKRect(6, 0, 96, 90));
            DrawEmoji(c, "sheaf-of-rice", new SKRect(430, 100, 514, 190));
            // the name keeps inside the pill, clear of the sunflower and the sheaf at its corners
            Text(c, text, 262, 126, 58, Hex("#4caf50"), lang, LogoTextWidth, SKColors.White, 14);
            // Second pass over the same spot: the first laid down the wide white outline, this one
            // the dark green letters. Position, size and width limit must match in both, or the
            // letters slip off their outline.
            Text(c, text, 262, 126, 58, Hex("#2e7d32"), lang, LogoTextWidth);
        }),
        "badge" => Draw(128, 56, c =>
        {
            using (var p = Gradient(new SKPoint(0, 0), new SKPoint(0, 56), Hex("#ff5252"), Hex("#c62828"))) c.DrawRoundRect(new SKRect(3, 3, 125, 53), 24, 24, p);
            using (var e = Stroke(SKColors.White, 4)) c.DrawRoundRect(new SKRect(3, 3, 125, 53), 24, 24, e);
            // The limit of 104 keeps longer words inside the pill, which is 122 pixels wide.
            Text(c, text, 64, 38, 28, SKColors.White, lang, 104);
        }),
        "banner" => Draw(480, 120, c =>
        {
            using (var tail = Fill(Hex("#ef6c00")))
            {
                // The two tails mirror each other about x = 240, with the notch cut in at 28 and
                // 452. They are painted first so that the band, running from 46 to 434, covers
                // their inner ends and seems to lie in front.
                c.DrawPath(Poly(new SKPoint(4, 40), new SKPoint(70, 40), new SKPoint(70, 100), new SKPoint(4, 100), new SKPoint(28, 70)), tail);
                c.DrawPath(Poly(new SKPoint(476, 40), new SKPoint(410, 40), new SKPoint(410, 100), new SKPoint(476, 100), new SKPoint(452, 70)), tail);
            }
            using (var p = Gradient(new SKPoint(0, 20), new SKPoint(0, 96), Hex("#ffd54f"), Hex("#ff9800"))) c.DrawRoundRect(new SKRect(46, 20, 434, 96), 14, 14, p);
            Text(c, text, 240, 74, 48, SKColors.White, lang, 360, Hex("#a85400"), 8);
        }),
        _ => Button(style, 240, 84, text, lang).image,
    };

    // ---------------------------------------------------------------- visitor events

    public static readonly Dictionary<string, (string ja, string en, string zh)> EventTexts = new()
    {
        ["now"] = ("開催中", "NOW ON", "舉辦中"),
        ["done"] = ("終了", "ENDED", "已結束"),
        [""] = ("お祭り", "Festival", "祭典"),
        ["_now"] = ("参加する", "Join now", "參加"),
        ["_wait"] = ("集計中", "Tallying", "統計中"),
        ["_result"] = ("結果発表", "Results", "結果發表"),
        ["rank"] = ("{0}位", "{0}", "第{0}名"),
    };

    /// <summary>
    /// Looks up an event text for one language. The keys cover icon states ("now", "done"), button
    /// suffixes (the empty one included) and the "rank" pattern. An unknown key throws, while an
    /// unknown language falls back to English.
    /// </summary>
    public static string Lang3(string key, string lang)
    {
        var t = EventTexts[key];
        return lang switch { "ja" => t.ja, "zh_tw" => t.zh, _ => t.en };
    }

    /// <summary>
    /// 11, 12 and 13 are tested on the last two digits before the last digit is considered. So 21
    /// gives "21st" and 2 gives "2nd", but 12 and 112 give "12th" and "112th".
    /// </summary>
    public static string Ordinal(int n) => n + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });

    public static SKBitmap EventIcon(string emoji, string state, string lang) => Painter.Sticker(Draw(128, 128, c =>
    {
        // Only "now" gets the bright look; any other state is drawn grey with a fainter emoji. The
        // state is also the key of the caption, so it must exist in EventTexts.
        bool now = state == "now";
        using (var disc = Gradient(new SKPoint(0, 0), new SKPoint(0, 128), now ? Hex("#3949ab") : Hex("#9e9e9e"), now ? Hex("#1a237e") : Hex("#616161"))) c.DrawCircle(64, 60, 56, disc);
        DrawEmoji(c, emoji, new SKRect(26, 10, 102, 86), alpha: now ? (byte)255 : (byte)170);
        // Follows the emoji because the two overlap slightly: the emoji ends at row 86 and the
        // band starts at 84.
        using (var band = Fill(now ? Hex("#e53935") : Hex("#424242"))) c.DrawRoundRect(new SKRect(8, 84, 120, 120), 14, 14, band);
        Text(c, Lang3(state, lang), 64, 111, 24, SKColors.White, lang, 100);
    }), 4);

    public static SKBitmap EventButton(string emoji, string suffix, string lang) => Draw(300, 96, c =>
    {
        // The last arm serves the empty suffix, the plain festival button. An unlisted suffix
        // would get these colours too, but then throws in Lang3 when its caption is looked up.
        var colors = suffix switch { "_now" => ("#ff7043", "#d84315"), "_wait" => ("#90a4ae", "#546e7a"), "_result" => ("#ffca28", "#ff8f00"), _ => ("#7986cb", "#3949ab") };
        using (var shadow = Fill(Darker(Hex(colors.Item2), 0.6f))) c.DrawRoundRect(new SKRect(4, 10, 296, 92), 30, 30, shadow);
        using (var face = Gradient(new SKPoint(0, 4), new SKPoint(0, 86), Hex(colors.Item1), Hex(colors.Item2))) c.DrawRoundRect(new SKRect(4, 4, 296, 86), 30, 30, face);
        DrawEmoji(c, emoji, new SKRect(12, 6, 88, 82));
        // Centred on 190 and limited to 190 wide, the caption spans 95 to 285, between the emoji's
        // right edge at 88 and the button's end at 296.
        Text(c, Lang3(suffix, lang), 190, 58, 34, SKColors.White, lang, 190, Darker(Hex(colors.Item2), 0.6f), 6);
    });

    public static SKBitmap EventRank(int rank, string lang) => Painter.Sticker(Draw(140, 72, c =>
    {
        var col = rank switch { 1 => "#ffc107", 2 => "#b0bec5", 3 => "#d7894a", _ => "#81c784" };
        using (var p = Gradient(new SKPoint(0, 0), new SKPoint(0, 72), Lighter(Hex(col), 0.3f), Hex(col))) c.DrawRoundRect(new SKRect(4, 4, 136, 68), 20, 20, p);
        // English needs an ending that varies with the number, which a fixed pattern cannot give,
        // so it goes through Ordinal. The others fill the pattern: rank 3 becomes "3位" in Japanese
        // and "第3名" in Chinese. A language without its own text gets the bare number from the
        // English pattern.
        var text = lang == "en" ? Ordinal(rank) : string.Format(Lang3("rank", lang), rank);
        Text(c, text, 70, 48, 36, SKColors.White, lang, 116, Darker(Hex(col), 0.55f), 6);
    }), 3);

    public static SKBitmap Trophy(int rank) => Painter.Sticker(Draw(128, 128, c =>
    {
        // Ranks 1 to 3 have their own pictures; any other value gets the general medal.
        string emoji = rank switch { 1 => "trophy", 2 => "2nd-place-medal", 3 => "3rd-place-medal", _ => "sports-medal" };
        if (rank == 1)
        {
            // The light fades to full transparency at radius 60, the same as the circle drawn with
            // it, so no hard rim shows. Its centre (64, 60) is also the centre of the emoji's
            // rectangle.
            using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(64, 60), 60, new[] { new SKColor(255, 236, 130, 200), new SKColor(255, 236, 130, 0) }, null, SKShaderTileMode.Clamp) };
            c.DrawCircle(64, 60, 60, glow);
        }
        DrawEmoji(c, emoji, new SKRect(14, 10, 114, 110));
        // The number is written only from rank 4 on, where the same medal stands for many ranks
        // and would not tell them apart.
        if (rank > 3) Text(c, rank.ToString(), 64, 120, 28, SKColors.White, "en", 0, Hex("#2e7d32"), 5);
    }), 5);
}
