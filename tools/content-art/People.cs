using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>
/// The farm characters: walking and standing figures recoloured per character and costume, with
/// an accessory, in animation frames; their portraits for icons, talks and the character book.
/// </summary>
public static class People
{
    public sealed record Look(string shirt, string sleeve, string pants, string pantsBack, string hair, string portrait, string hat = null, string held = null);

    /// <summary>Each character's everyday look (by character id); unknown ids get a look made from the id.</summary>
    public static readonly Dictionary<int, Look> Looks = new()
    {
        [1] = new("#43a047", "#2e7d32", "#5c6bc0", "#3949ab", "#8d5524", "boy", "womans-hat"),
        [2] = new("#ec407a", "#d81b60", "#7e57c2", "#5e35b1", "#e65100", "girl"),
        [3] = new("#fafafa", "#e0e0e0", "#8d6e63", "#6d4c41", "#4e342e", "woman-cook"),
        [4] = new("#1e88e5", "#1565c0", "#6d4c41", "#4e342e", "#3e2723", "man-construction-worker", null, "hammer"),
        // the farmer carries her wheat bareheaded, in amber: never mistaken for the hatted grower in green
        [5] = new("#ffb300", "#ff8f00", "#6d4c41", "#4e342e", "#fbc02d", "woman-farmer", null, "sheaf-of-rice"),
        [6] = new("#1a237e", "#0d1442", "#eceff1", "#b0bec5", "#eeeeee", "man-pilot"),
        [7] = new("#8e24aa", "#6a1b9a", "#37474f", "#263238", "#212121", "woman-artist", null, "red-paper-lantern"),
        [8] = new("#ff7043", "#f4511e", "#455a64", "#37474f", "#6d4c41", "man", null, "violin"),
    };

    public static Look LookOf(int charaId)
    {
        if (Looks.TryGetValue(charaId, out var l)) return l;
        string Hsl(int h, int s, int v) => HexOf(SKColor.FromHsl(h % 360, s, v));
        return new Look(Hsl(charaId * 53, 60, 55), Hsl(charaId * 53, 60, 42), Hsl(charaId * 97, 30, 40), Hsl(charaId * 97, 30, 30), "#5d4037", charaId % 2 == 0 ? "girl" : "boy");
    }

    /// <summary>A costume's look: set 1 everyday, 2 festival wear (red and gold), 3 winter coat (with a scarf).</summary>
    public static Look CostumeLook(int groupId, int charaId)
    {
        var l = LookOf(charaId);
        return groupId switch
        {
            1 => l,
            2 => l with { shirt = "#e53935", sleeve = "#c62828", pants = "#ffb300", pantsBack = "#ff8f00" },
            3 => l with { shirt = "#37474f", sleeve = "#263238", pants = "#5d4037", pantsBack = "#4e342e", held = "scarf" },
            _ => l with { shirt = HexOf(SKColor.FromHsl(groupId * 71 % 360, 55, 50)) },
        };
    }

    static Dictionary<string, string> Recolor(Look l, bool walking) => walking
        ? new() { ["#ff6723"] = l.shirt, ["#ff8101"] = l.sleeve, ["#f95725"] = l.sleeve, ["#9b9b9b"] = l.pants, ["#636363"] = l.pantsBack, ["#f1a11e"] = l.hair, ["#fcb100"] = l.hair }
        : new() { ["#ff6723"] = l.shirt, ["#f95725"] = l.sleeve, ["#ff8101"] = l.sleeve, ["#9b9b9b"] = l.pants, ["#636363"] = l.pantsBack, ["#f1a11e"] = l.hair, ["#fcb100"] = l.hair, ["#ed9200"] = l.hair, ["#d67d00"] = HexOf(Darker(Hex(l.hair), 0.8f)) };

    public const int FrameW = 80, FrameH = 112;

    /// <summary>
    /// How much larger than the base frame a farm character's animation frames are drawn: a figure
    /// of about 170 units, a little shorter than a barn door, in its 512-unit cell of the
    /// character texture (feet 60 units below the cell's middle).
    /// </summary>
    public const float FigureScale = 1.75f;

    /// <summary>
    /// How many pixels a unit of a farm character's frames holds: the figures are shown larger than
    /// the farm draws them (the wardrobe, the request event's stage), and there a pixel of the frame
    /// must not be spread over more than one of the screen.
    /// </summary>
    public const float FigureDetail = 2f;

    /// <summary>The collider of a farm character at <see cref="FigureScale"/>: offset from the feet and size (units).</summary>
    public static readonly float[] ColliderOffset = { 0f, 48f * FigureScale }, ColliderSize = { 54f * FigureScale, 100f * FigureScale };

    static SKBitmap DrawFigure(float scale, Action<SKCanvas> draw) => Draw((int)MathF.Round(FrameW * scale), (int)MathF.Round(FrameH * scale), c =>
    {
        c.Scale(scale);
        draw(c);
    });

    /// <summary>Animation names and their frame counts.</summary>
    public static readonly (string name, int frames)[] Animations = { ("walk_r", 4), ("walk_l", 4), ("idle_r", 2), ("idle_l", 2), ("watering", 2), ("rest_r", 2), ("rest_l", 2), ("idle_r_chair", 2), ("idle_l_chair", 2) };

    /// <summary>One frame (pivot at the feet).</summary>
    public static Pic Frame(Look look, string anim, int index, float scale = 1f)
    {
        if (anim.StartsWith("rest")) return Resting(look, anim.StartsWith("rest_l"), index, true, scale);
        if (anim.EndsWith("_chair")) return Resting(look, anim.StartsWith("idle_l"), index, false, scale);
        bool walk = anim.StartsWith("walk");
        bool left = anim.EndsWith("_l");
        bool standPose = !walk || index % 2 == 1;
        float bob = walk && index % 2 == 1 ? -3 : anim.StartsWith("idle") && index == 1 ? -1.5f : 0;
        var bmp = DrawFigure(scale, c =>
        {
            GroundShadow(c, FrameW / 2f, FrameH - 8, 46, 16, 110);
            using var outlined = Outlined();
            c.SaveLayer(outlined);
            c.Save();
            if (left) c.Scale(-1, 1, FrameW / 2f, 0);
            // the figure's glyph ends above its box: lowered so the feet stand on the shadow
            c.Translate(0, 12);
            var body = new SKRect(4, 10 + bob, FrameW - 4, FrameH - 2 + bob);
            if (anim.StartsWith("idle") && index == 1) c.Scale(1, 1.015f, FrameW / 2f, FrameH);
            var figure = standPose ? "person-standing" : "person-walking";
            var recolor = Recolor(look, !standPose);
            DrawEmoji(c, figure, body, recolor);
            // parts worn on the figure stand at its own anchors: the hat's brim on the brow
            var (brow, unit) = EmojiAnchor(figure, body, standPose ? StandingBrow : WalkingBrow, recolor);
            var (neck, _) = EmojiAnchor(figure, body, standPose ? StandingNeck : WalkingNeck, recolor);
            if (look.hat != null) DrawEmojiAt(c, look.hat, HatBrim, new SKPoint(brow.X, brow.Y), unit * HatPerHead);
            if (look.held != null)
            {
                // a scarf is wound round the neck, under the chin, so the face stays clear
                if (look.held == "scarf") DrawEmoji(c, "scarf", new SKRect(neck.X - 10, neck.Y - 5, neck.X + 10, neck.Y + 13));
                else DrawEmoji(c, look.held, new SKRect(FrameW / 2f + 8, FrameH / 2f - 6 + bob, FrameW / 2f + 34, FrameH / 2f + 20 + bob));
            }
            if (anim == "watering") DrawEmoji(c, index == 0 ? "bucket" : "droplet", new SKRect(FrameW / 2f + 10, FrameH / 2f + 4, FrameW / 2f + 36, FrameH / 2f + 30));
            c.Restore();
            Shade(c, new SKRect(4, 22 + bob, FrameW - 4, FrameH + 10 + bob));
            c.Restore();
        });
        return new Pic(bmp, 0.5f, 8f / FrameH);
    }

    /// <summary>How wide a figure's drawn outline is, in units of its frame.</summary>
    const float OutlineUnits = 0.8f;

    /// <summary>
    /// A layer paint that rings what the layer holds with a dark outline (the layer's shape grown
    /// by <see cref="OutlineUnits"/>), so a figure reads as drawn, not cut out, on any ground.
    /// </summary>
    static SKPaint Outlined()
    {
        using var grown = SKImageFilter.CreateDilate(OutlineUnits, OutlineUnits);
        using var ink = SKColorFilter.CreateBlendMode(new SKColor(52, 36, 48, 215), SKBlendMode.SrcIn);
        using var ring = SKImageFilter.CreateColorFilter(ink, grown);
        return new SKPaint { IsAntialias = true, ImageFilter = SKImageFilter.CreateMerge(ring, null) };
    }

    /// <summary>
    /// Light and shade over what the layer holds (its own pixels only): the light comes from the
    /// upper left whichever way the figure faces, so its left side is lit, its right side and its
    /// lower half (legs and feet) fall into shade, and the flat figure reads as round.
    /// </summary>
    static void Shade(SKCanvas c, SKRect body)
    {
        using var side = new SKPaint
        {
            IsAntialias = true, BlendMode = SKBlendMode.SrcATop,
            Shader = SKShader.CreateLinearGradient(new SKPoint(body.Left + body.Width * 0.2f, 0), new SKPoint(body.Right - body.Width * 0.15f, 0),
                new[] { new SKColor(255, 250, 235, 105), new SKColor(255, 250, 235, 0), new SKColor(40, 30, 70, 0), new SKColor(40, 30, 70, 120) },
                new[] { 0f, 0.4f, 0.52f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawRect(body, side);
        using var low = new SKPaint
        {
            IsAntialias = true, BlendMode = SKBlendMode.SrcATop,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, body.Top + body.Height * 0.42f), new SKPoint(0, body.Bottom),
                new[] { new SKColor(40, 30, 70, 0), new SKColor(40, 30, 70, 115) }, null, SKShaderTileMode.Clamp),
        };
        c.DrawRect(body, low);
    }

    // anchors of the figures' SVG drawings (32 x 32 units): the middle of the brow, just over the
    // eyes, and of the neck, of the standing and the walking figure; and the hat's brim, its
    // middle at the bottom
    static readonly SKPoint StandingBrow = new(15.6f, 3.4f), WalkingBrow = new(13.9f, 3.3f), HatBrim = new(16f, 27f);
    static readonly SKPoint StandingNeck = new(15.6f, 9.0f), WalkingNeck = new(14.2f, 8.3f);

    /// <summary>How many hat units a unit of the figure becomes: the brim half as wide again as the head.</summary>
    const float HatPerHead = 0.33f;

    /// <summary>
    /// Sitting on the ground facing the player, knees drawn up: dozing (leaning back a little, a
    /// "z" rising in frame 1), or on a seat awake. The upper body is the standing figure's down to
    /// the hips (drawn at the frame's own scale), set down so the hips rest on the ground; the
    /// shins stand in front of it from the knees to the shoes.
    /// </summary>
    static Pic Resting(Look look, bool left, int index, bool dozing, float scale)
    {
        var bmp = DrawFigure(scale, c =>
        {
            if (dozing) GroundShadow(c, FrameW / 2f, FrameH - 8, 54, 18, 90);
            c.Save();
            if (left) c.Scale(-1, 1, FrameW / 2f, 0);
            float breathe = index == 1 ? 1f : 0f;
            var standing = Frame(look, "idle_r", 0, scale).image;
            // the standing frame's hips (the figure as Frame draws it)
            var body = new SKRect(4, 22, FrameW - 4, FrameH + 10);
            var (hips, unit) = EmojiAnchor("person-standing", body, StandingHips);
            float ground = FrameH - 8, seat = ground - 1.5f * unit;
            c.Save();
            // dozing, the body leans back from the hips
            if (dozing) c.RotateDegrees(-7, hips.X, seat);
            float lift = seat - hips.Y - breathe;
            var top = new SKRect(0, 0, FrameW, hips.Y + 0.5f * unit);
            using (var image = SKImage.FromBitmap(standing))
            using (var smooth = new SKPaint { IsAntialias = true })
                c.DrawImage(image, new SKRect(top.Left * scale, top.Top * scale, top.Right * scale, top.Bottom * scale),
                    new SKRect(top.Left, top.Top + lift, top.Right, top.Bottom + lift), new SKSamplingOptions(SKCubicResampler.Mitchell), smooth);
            c.Restore();
            // the shins, knees up in front of the body, the shoes on the ground
            using var pants = Fill(Hex(look.pants));
            using var knee = Fill(Lighter(Hex(look.pants), 0.15f));
            using var shoe = Fill(Hex("#533566"));
            foreach (var side in new[] { -1f, 1f })
            {
                float x = hips.X + side * 1.55f * unit;
                float kneeY = seat - 4.2f * unit;
                c.DrawRoundRect(new SKRect(x - 1.4f * unit, kneeY, x + 1.4f * unit, ground - 0.8f * unit), 1.3f * unit, 1.3f * unit, pants);
                c.DrawOval(new SKPoint(x, kneeY + 1.2f * unit), new SKSize(1.25f * unit, 1.1f * unit), knee);
                c.DrawRoundRect(new SKRect(x - 1.5f * unit + side * 0.3f * unit, ground - 1.6f * unit, x + 1.5f * unit + side * 0.3f * unit, ground), 0.8f * unit, 0.8f * unit, shoe);
            }
            c.Restore();
            if (!dozing) return;
            // a "z" drifting up beside the head
            using var z = Stroke(Hex("#5c6bc0"), 2.5f);
            float zx = FrameW / 2f + 14, zy = Math.Max(4, seat - 14 * unit - index * 6), k = 6 + index * 2;
            using var pathShape = new SKPathBuilder();
            pathShape.MoveTo(zx, zy);
            pathShape.LineTo(zx + k, zy);
            pathShape.LineTo(zx, zy + k);
            pathShape.LineTo(zx + k, zy + k);
            using var path = pathShape.Detach();
            c.DrawPath(path, z);
        });
        return new Pic(bmp, 0.5f, 8f / FrameH);
    }

    /// <summary>The standing figure's hips in its SVG drawing: the middle of the belt line.</summary>
    static readonly SKPoint StandingHips = new(15.6f, 16.2f);

    /// <summary>All frames of a look as the farm draws them (at <see cref="FigureScale"/>, <see cref="FigureDetail"/> pixels a unit), named "walk_r_0" ...</summary>
    public static IEnumerable<(string name, Pic pic)> Frames(Look look)
    {
        foreach (var (anim, n) in Animations)
            for (int i = 0; i < n; i++) yield return (anim + "_" + i, Frame(look, anim, i, FigureScale * FigureDetail));
    }

    /// <summary>A round portrait: the character's face on a coloured disc.</summary>
    public static SKBitmap Portrait(int charaId, int size, bool ring = true)
    {
        var look = LookOf(charaId);
        using var raw = Draw(size, size, c =>
        {
            float s = size;
            using (var bg = Gradient(new SKPoint(0, 0), new SKPoint(0, s), Lighter(Hex(look.shirt), 0.45f), Hex(look.shirt)))
                c.DrawCircle(s / 2, s / 2, s * 0.46f, bg);
            c.Save();
            using var clipShape = new SKPathBuilder();
            clipShape.AddCircle(s / 2, s / 2, s * 0.46f);
            using var clip = clipShape.Detach();
            c.ClipPath(clip, antialias: true);
            DrawEmoji(c, look.portrait, new SKRect(s * 0.1f, s * 0.12f, s * 0.9f, s * 0.98f), new Dictionary<string, string> { ["#f1a11e"] = look.hair, ["#ed9200"] = look.hair, ["#fdbb11"] = look.hair });
            c.Restore();
            if (look.hat != null) DrawEmoji(c, look.hat, new SKRect(s * 0.2f, s * -0.06f, s * 0.8f, s * 0.3f));
            if (ring)
                using (var r = Stroke(SKColors.White, s * 0.05f)) c.DrawCircle(s / 2, s / 2, s * 0.46f, r);
        });
        return Painter.Sticker(raw, size / 40f);
    }

    /// <summary>A talk-window portrait: the face in a rounded square with a name plate colour.</summary>
    public static SKBitmap TalkPortrait(int charaId, int size)
    {
        var look = LookOf(charaId);
        using var raw = Draw(size, size, c =>
        {
            float s = size;
            var box = new SKRect(s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f);
            using (var bg = Gradient(new SKPoint(0, 0), new SKPoint(0, s), SKColors.White, Lighter(Hex(look.shirt), 0.55f)))
                c.DrawRoundRect(box, s * 0.16f, s * 0.16f, bg);
            c.Save();
            using var clipShape = new SKPathBuilder();
            clipShape.AddRoundRect(box, s * 0.16f, s * 0.16f);
            using var clip = clipShape.Detach();
            c.ClipPath(clip, antialias: true);
            DrawEmoji(c, look.portrait, new SKRect(s * 0.08f, s * 0.14f, s * 0.92f, s * 1.02f), new Dictionary<string, string> { ["#f1a11e"] = look.hair, ["#ed9200"] = look.hair, ["#fdbb11"] = look.hair });
            c.Restore();
            using (var r = Stroke(Hex(look.shirt), s * 0.05f)) c.DrawRoundRect(box, s * 0.16f, s * 0.16f, r);
        });
        return Painter.Sticker(raw, size / 48f);
    }

    /// <summary>
    /// A character-book card: the standing figure large over a soft scene, with a name ribbon
    /// colour; <paramref name="silhouette"/> draws a character not met yet: a dark figure on a grey scene.
    /// </summary>
    public static SKBitmap BookCard(int charaId, int w, int h, bool thumb, bool silhouette = false)
    {
        var look = LookOf(charaId);
        float outline = Math.Max(2, w / 60f), frameWidth = w * 0.035f;
        // the card stands inside the picture by its frame's outer half and the sticker's outline and
        // shadow, so neither is cut flat along an edge nor left as a square notch at a corner
        float inset = frameWidth / 2 + Painter.StickerReach(outline);
        using var raw = Draw(w, h, c =>
        {
            var card = new SKRect(inset, inset, w - inset, h - inset);
            float cw = card.Width, ch = card.Height, round = cw * 0.08f;
            using (var sky = Gradient(new SKPoint(0, card.Top), new SKPoint(0, card.Bottom), Hex(silhouette ? "#c9ccd6" : "#bfe8ff"), Hex(silhouette ? "#e4e5ea" : "#e9f7d8"))) c.DrawRoundRect(card, round, round, sky);
            c.Save();
            using var clipShape = new SKPathBuilder();
            clipShape.AddRoundRect(card, round, round);
            using var clip = clipShape.Detach();
            c.ClipPath(clip, antialias: true);
            using (var hill = Fill(Hex(silhouette ? "#aeb1bd" : "#9ccc65"))) c.DrawOval(new SKRect(card.Left - cw * 0.3f, card.Top + ch * 0.62f, card.Left + cw * 1.3f, card.Top + ch * 1.5f), hill);
            // the figure drawn at the card's own size, so its hat and face are as sharp as the card; the
            // animation frame leaves room over the head, so the figure is drawn larger than the card to fill
            // it: the whole figure on the page's card, a head-and-shoulders bust on a tab's thumbnail
            float fh = thumb ? ch * 1.6f : ch * 1.3f, fw = fh * FrameW / FrameH;
            float feet = thumb ? card.Bottom + ch * 0.18f : card.Bottom - ch * 0.03f;
            var fig = Frame(look, "idle_r", 0, fh / FrameH).image;
            var place = new SKRect(w / 2f - fw / 2, feet - fh, w / 2f + fw / 2, feet);
            if (silhouette)
            {
                using var image = SKImage.FromBitmap(fig);
                using var dark = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(58, 60, 78, 255), SKBlendMode.SrcIn) };
                c.DrawImage(image, place, new SKSamplingOptions(SKCubicResampler.Mitchell), dark);
            }
            else DrawScaled(c, fig, place);
            c.Restore();
            // the frame in the character's colour (the name is the book's label under the card)
            using (var frame = Stroke(Hex(silhouette ? "#7d8091" : look.shirt), frameWidth)) c.DrawRoundRect(card, round, round, frame);
        });
        return Painter.Sticker(raw, outline);
    }
}
