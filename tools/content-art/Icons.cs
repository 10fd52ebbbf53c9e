/*
 * Paints the small pictures of items, boxes, rarities, plans, rewards and jewel packs and returns
 * them as bitmaps. A public picture method usually hands a drawing lambda to StickerOf, which runs
 * it on a fresh square bitmap and passes the result through Painter.Sticker for the finish;
 * RarityBadge and RecipeCard do those two steps themselves. The drawing helpers place almost
 * everything as fractions of the picture size, so one layout serves any size, and later shapes
 * cover earlier ones, so the order of the draw calls is part of the design. The class keeps no
 * state between calls beyond its lookup tables, and picture methods may be called in any order.
 * Chest and Pumpkin differ in that they paint on a canvas the caller supplies.
 */
using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>Item, box, rarity, recipe and reward pictures: emoji stickers and drawn chests and cards.</summary>
public static class Icons
{
    /// <summary>
    /// Default side in pixels. The outline widths below divide by a literal 128 instead of this
    /// constant, so changing it alters the default size but not the scale on which outlines are
    /// measured.
    /// </summary>
    public const int ItemSize = 128;

    /// <summary>The emoji of each item (by id); items without one are drawn by <see cref="ItemPicture"/>.</summary>
    public static readonly Dictionary<int, string> ItemEmoji = new()
    {
        [100000] = "sheaf-of-rice", [100010] = "ear-of-corn", [100020] = "carrot", [100030] = "pea-pod",
        [100040] = "strawberry", [100080] = "tomato", [100090] = "hyacinth",
        [300000] = "glass-of-milk", [300010] = "egg", [300020] = "cloud", [300030] = "brown-mushroom",
        [400000] = "butter", [400010] = "cheese-wedge", [400020] = "bowl-with-spoon",
        [401000] = "bread", [401010] = "flatbread", [401020] = "shortcake",
        [402000] = "ice", [402010] = "honey-pot",
        [403000] = "yarn", [403010] = "t-shirt", [403020] = "scarf",
        [404010] = "pie", [404020] = "canned-food",
        [405000] = "soap", [405010] = "lotion-bottle",
        [92001] = "four-leaf-clover", [92002] = "candy", [92003] = "timer-clock", [92004] = "money-bag",
        [91001] = "hammer", [91002] = "scroll", [91003] = "ticket",
    };

    /// <summary>A square emoji sticker (white outline, soft shadow).</summary>
    public static SKBitmap Sticker(string emoji, int size = ItemSize, float pad = 0.1f, IReadOnlyDictionary<string, string> recolor = null, float outline = 5)
    {
        // The bottom margin is 1.3 times the others, leaving more room below the emoji. At size
        // 128 and pad 0.1 the emoji gets 12.8 to 115.2 across and 12.8 to 111.36 down.
        using var raw = Draw(size, size, c => DrawEmoji(c, emoji, new SKRect(size * pad, size * pad, size * (1 - pad), size * (1 - pad * 1.3f)), recolor));
        // The outline is given for a 128-pixel picture and grows with the size: 5 becomes 10 at
        // 256. The Painter prefix is needed because plain Sticker means this class's own method
        // here, which takes an emoji name and not a bitmap.
        return Painter.Sticker(raw, outline * size / 128f);
    }

    /// <summary>
    /// Shared frame for the drawn pictures: the lambda receives the canvas and the side length as a
    /// float, the s that the helpers multiply their fractions by. The unfinished bitmap is disposed
    /// on return, so the caller gets only the finished one, with the same scaled outline as an
    /// emoji sticker has by default.
    /// </summary>
    static SKBitmap StickerOf(int size, Action<SKCanvas, float> draw)
    {
        using var raw = Draw(size, size, c => draw(c, size));
        return Painter.Sticker(raw, 5 * size / 128f);
    }

    /// <summary>The picture of an item (on state), drawn at <paramref name="size"/>.</summary>
    public static SKBitmap ItemPicture(ArtModel.Item item, int size = ItemSize)
    {
        // This test must come before the table lookup, because 402000 is also in ItemEmoji and
        // would otherwise return the plain ice emoji. The three blues are swapped for warm
        // off-whites and white.
        if (item.id == 402000) return Sticker("ice", size, recolor: new Dictionary<string, string> { ["#0074ba"] = "#d9d4cc", ["#00a6ed"] = "#f4f1ec", ["#83cbff"] = "#ffffff" });
        // The table wins over the switch below: an id added to ItemEmoji no longer reaches its
        // drawn arm there.
        if (ItemEmoji.TryGetValue(item.id, out var e)) return Sticker(e, size);
        // Ids with a drawing of their own are matched one by one, and any other id falls through
        // to a sack, so an unknown item still gets a picture instead of an exception.
        return item.id switch
        {
            100070 => StickerOf(size, (c, s) => Sugarcane(c, s)),
            100050 => StickerOf(size, (c, s) => Pumpkin(c, new SKRect(s * 0.1f, s * 0.16f, s * 0.9f, s * 0.86f))),
            100060 => StickerOf(size, (c, s) => Cotton(c, s)),
            404000 => StickerOf(size, (c, s) =>
            {
                // Recolouring the jar's pale blue to red makes it look filled. The strawberry is
                // drawn second so that it sits in front of the jar's lower right corner.
                DrawEmoji(c, "jar", new SKRect(s * 0.12f, s * 0.1f, s * 0.88f, s * 0.86f), new Dictionary<string, string> { ["#aeddff"] = "#e0463c" });
                DrawEmoji(c, "strawberry", new SKRect(s * 0.52f, s * 0.5f, s * 0.92f, s * 0.9f));
            }),
            _ => StickerOf(size, (c, s) => Sack(c, s, item.id)),
        };
    }

    static void Sugarcane(SKCanvas c, float s)
    {
        // Each stalk has a horizontal position as a fraction of the width and a tilt in degrees.
        // Negative turns anticlockwise, so the outer two lean away from the upright middle one.
        var stalks = new[] { (0.34f, -8f), (0.5f, 0f), (0.66f, 7f) };
        foreach (var (fx, rot) in stalks)
        {
            c.Save();
            // The stalk turns about a point near its foot, so the tops fan out while the feet stay
            // in place. Save and Restore around each pass keep one stalk's turn from adding to the
            // next.
            c.RotateDegrees(rot, s * fx, s * 0.85f);
            float x = s * fx, w = s * 0.1f;
            using (var g = Gradient(new SKPoint(x - w / 2, 0), new SKPoint(x + w / 2, 0), Hex("#8fc93a"), Hex("#5a9a1f")))
                c.DrawRoundRect(new SKRect(x - w / 2, s * 0.22f, x + w / 2, s * 0.88f), w / 3, w / 3, g);
            using var joint = Stroke(Hex("#3f7414"), s * 0.018f);
            // Joints start at 0.36 and step by 0.13, giving four lines at 0.36, 0.49, 0.62 and
            // 0.75; the next, 0.88, is past the limit.
            for (float y = s * 0.36f; y < s * 0.86f; y += s * 0.13f) c.DrawLine(x - w / 2, y, x + w / 2, y, joint);
            using var leaf = Fill(Hex("#6fb32a"));
            c.DrawPath(Poly(new SKPoint(x, s * 0.26f), new SKPoint(x - s * 0.2f, s * 0.08f), new SKPoint(x - s * 0.02f, s * 0.3f)), leaf);
            c.DrawPath(Poly(new SKPoint(x, s * 0.3f), new SKPoint(x + s * 0.19f, s * 0.12f), new SKPoint(x + s * 0.03f, s * 0.34f)), leaf);
            c.Restore();
        }
    }

    public static void Pumpkin(SKCanvas c, SKRect r)
    {
        // The body is 0.78 of the rectangle's height and sits a little below its middle, so the
        // ribs run from 0.17 to 0.95 of the height and leave the top free for stem and leaf.
        float cx = r.MidX, cy = r.MidY + r.Height * 0.06f, w = r.Width, h = r.Height * 0.78f;
        // Ribs are listed from the outside in, as centre offset and width in fractions of the body
        // width, then colour. The lighter inner ones are painted later and overlap the outer ones.
        // The outermost edges lie at 0.3 + 0.21 = 0.51 of the width from the centre, a hair beyond
        // the rectangle.
        var ribs = new[] { (-0.3f, 0.42f, "#e8741c"), (0.3f, 0.42f, "#e8741c"), (-0.15f, 0.46f, "#f58c26"), (0.15f, 0.46f, "#f58c26"), (0f, 0.44f, "#ff9d33") };
        foreach (var (dx, rw, col) in ribs)
        {
            using var p = Gradient(new SKPoint(0, cy - h / 2), new SKPoint(0, cy + h / 2), Lighter(Hex(col), 0.2f), Darker(Hex(col), 0.8f));
            c.DrawOval(new SKRect(cx + dx * w - rw * w / 2, cy - h / 2, cx + dx * w + rw * w / 2, cy + h / 2), p);
        }
        using var stem = Fill(Hex("#6b8e23"));
        // The stem's foot reaches a tenth of the body height below the top of the ribs, so no gap
        // shows between them.
        c.DrawRoundRect(new SKRect(cx - w * 0.05f, r.Top + r.Height * 0.04f, cx + w * 0.06f, cy - h / 2 + h * 0.1f), w * 0.03f, w * 0.03f, stem);
        using var leaf = Fill(Hex("#7cb342"));
        c.DrawOval(new SKRect(cx + w * 0.04f, r.Top + r.Height * 0.06f, cx + w * 0.3f, r.Top + r.Height * 0.17f), leaf);
    }

    static void Cotton(SKCanvas c, float s)
    {
        using var branch = Stroke(Hex("#8d5a3b"), s * 0.05f);
        c.DrawLine(s * 0.5f, s * 0.88f, s * 0.5f, s * 0.5f, branch);
        c.DrawLine(s * 0.5f, s * 0.62f, s * 0.3f, s * 0.42f, branch);
        c.DrawLine(s * 0.5f, s * 0.58f, s * 0.7f, s * 0.4f, branch);
        // The three bolls, as centre and radius in fractions of the picture, sit at the upper ends
        // of the branches drawn before them and cover those ends.
        foreach (var (x, y, r) in new[] { (0.3f, 0.36f, 0.15f), (0.7f, 0.34f, 0.15f), (0.5f, 0.3f, 0.17f) })
        {
            using var husk = Fill(Hex("#7a4a2c"));
            // The husk is set lower than the boll's centre and painted before the puffs, so only
            // its lower part shows beneath the white.
            c.DrawCircle(s * x, s * (y + 0.07f), s * r * 0.7f, husk);
            // Puff offsets are multiples of the boll's radius, not of the picture: with r = 0.15,
            // an offset of 0.45 moves a puff 0.0675 of the picture sideways. Each shading centre
            // is shifted slightly up and left, so the light seems to come from there.
            foreach (var (dx, dy) in new[] { (-0.45f, 0f), (0.45f, 0f), (0f, -0.4f), (-0.2f, 0.3f), (0.2f, 0.3f) })
            {
                using var puff = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateRadialGradient(new SKPoint(s * (x + dx * r) - s * 0.02f, s * (y + dy * r) - s * 0.02f), s * r * 0.7f,
                        new[] { SKColors.White, Hex("#e6e9f0") }, null, SKShaderTileMode.Clamp),
                };
                c.DrawCircle(s * (x + dx * r), s * (y + dy * r), s * r * 0.62f, puff);
            }
        }
    }

    /// <summary>A produce sack whose colour follows the id (items without a picture of their own).</summary>
    static void Sack(SKCanvas c, float s, int id)
    {
        // The same id gives the same hue on each run, and ids ten apart land 110 degrees apart:
        // 500000 gives 280 and 500010 gives 30. Ids that differ by a multiple of 360 share a
        // colour.
        var hue = (id * 47) % 360;
        var col = SKColor.FromHsl(hue, 45, 62);
        using var body = Gradient(new SKPoint(0, s * 0.25f), new SKPoint(0, s * 0.9f), Lighter(col, 0.25f), Darker(col, 0.75f));
        using var pathShape = new SKPathBuilder();
        pathShape.MoveTo(s * 0.3f, s * 0.3f);
        pathShape.CubicTo(s * 0.05f, s * 0.55f, s * 0.12f, s * 0.9f, s * 0.5f, s * 0.9f);
        pathShape.CubicTo(s * 0.88f, s * 0.9f, s * 0.95f, s * 0.55f, s * 0.7f, s * 0.3f);
        pathShape.Close();
        // Detach turns what the builder has gathered into a path, which is a separate object with
        // its own disposal.
        using var path = pathShape.Detach();
        c.DrawPath(path, body);
        using var tie = Fill(Darker(col, 0.5f));
        // The tie spans the same 0.3 to 0.7 as the sack's straight top edge at 0.3 and is painted
        // over it; the oval above forms the gathered neck.
        c.DrawRoundRect(new SKRect(s * 0.3f, s * 0.24f, s * 0.7f, s * 0.32f), s * 0.04f, s * 0.04f, tie);
        c.DrawOval(new SKRect(s * 0.36f, s * 0.1f, s * 0.64f, s * 0.27f), tie);
        Text(c, "?", s * 0.5f, s * 0.76f, s * 0.32f, SKColors.White, "en", 0, Darker(col, 0.5f), s * 0.03f);
    }

    // ---------------------------------------------------------------- boxes

    static readonly Dictionary<int, (string wood, string band, string gem)> BoxLook = new()
    {
        [100] = ("#b07a46", "#6d4a2a", ""),
        [101] = ("#b5462e", "#f2c14e", "#4fc3f7"),
        [102] = ("#f5c542", "#fff3b0", "#e53935"),
        [103] = ("#9ccc65", "#5d7f2e", ""),
    };

    /// <summary>A box's wood, bands and gem (none for a plain one), and whether it is a slatted crate rather than a chest.</summary>
    public static (SKColor wood, SKColor band, SKColor? gem, bool crate) BoxColours(int id)
    {
        (string wood, string band, string gem) look = BoxLook.TryGetValue(id, out var l) ? l : (HexOf(SKColor.FromHsl((id * 37) % 360, 50, 50)), "#5d4037", "");
        // Crates are picked by id and not by the table, so a new crate needs its id added to this
        // test; unlisted ids come out as chests.
        return (Hex(look.wood), Hex(look.band), look.gem.Length > 0 ? Hex(look.gem) : null, id == 100 || id == 103);
    }

    public static SKBitmap Box(int id, int size = ItemSize)
    {
        var (wood, band, gem, crate) = BoxColours(id);
        return StickerOf(size, (c, s) => Chest(c, new SKRect(s * 0.1f, s * 0.16f, s * 0.9f, s * 0.88f), wood, band, gem, crate));
    }

    /// <summary>A treasure chest (or a crate with slats) filling the rectangle.</summary>
    public static void Chest(SKCanvas c, SKRect r, SKColor wood, SKColor band, SKColor? gem, bool crate)
    {
        float lidH = r.Height * 0.38f, corner = r.Width * 0.06f;
        // a crate is one box: body and lid share its outline, the lid the part above the seam
        var body = crate ? r : new SKRect(r.Left, r.Top + lidH, r.Right, r.Bottom);
        using (var p = Gradient(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom), wood, Darker(wood, 0.7f)))
            c.DrawRoundRect(body, corner, corner, p);
        // The lid reaches 0.04 of the height past the seam, overlapping the body painted before
        // it, so no background can show between the two.
        var lid = new SKRect(r.Left, r.Top, r.Right, r.Top + lidH + r.Height * 0.04f);
        using (var p = Gradient(new SKPoint(0, lid.Top), new SKPoint(0, lid.Bottom), Lighter(wood, 0.25f), wood))
        {
            if (crate)
            {
                c.Save();
                // The crate's lid is the whole box outline painted again in a lighter shade and
                // clipped to the top, which gives it the same rounded upper corners and a straight
                // lower edge. The clip has to be restored, or everything drawn later would be cut
                // off too.
                c.ClipRect(lid);
                c.DrawRoundRect(r, corner, corner, p);
                c.Restore();
            }
            else
            {
                using var pathShape = new SKPathBuilder();
                pathShape.MoveTo(lid.Left, lid.Bottom);
                pathShape.LineTo(lid.Left, lid.Top + lidH * 0.45f);
                // Both control points lie above the rectangle, but the arch does not reach them:
                // its peak is (2 * 0.45 - 6 * 0.1) / 8 = 0.0375 of the lid height below the top,
                // so the lid stays inside.
                pathShape.CubicTo(lid.Left, lid.Top - lidH * 0.1f, lid.Right, lid.Top - lidH * 0.1f, lid.Right, lid.Top + lidH * 0.45f);
                pathShape.LineTo(lid.Right, lid.Bottom);
                pathShape.Close();
                using var path = pathShape.Detach();
                c.DrawPath(path, p);
            }
        }
        using var bandPaint = Fill(band);
        using var line = Stroke(Darker(wood, 0.5f), r.Width * 0.02f);
        if (crate)
        {
            float below = lid.Bottom, height = r.Bottom - below;
            // Two lines split the part below the lid into three equal boards. The 4 at each end is
            // in pixels and does not scale with the box. The upright bands come afterwards and
            // cover the lines where they cross.
            for (int i = 1; i < 3; i++) c.DrawLine(r.Left + 4, below + height * i / 3f, r.Right - 4, below + height * i / 3f, line);
            c.DrawLine(lid.Left + 4, lid.MidY, lid.Right - 4, lid.MidY, line);
            c.DrawRect(new SKRect(r.Left + r.Width * 0.1f, r.Top, r.Left + r.Width * 0.2f, r.Bottom), bandPaint);
            c.DrawRect(new SKRect(r.Right - r.Width * 0.2f, r.Top, r.Right - r.Width * 0.1f, r.Bottom), bandPaint);
        }
        else
        {
            c.DrawRect(new SKRect(r.Left + r.Width * 0.12f, r.Top + lidH * 0.1f, r.Left + r.Width * 0.22f, r.Bottom), bandPaint);
            c.DrawRect(new SKRect(r.Right - r.Width * 0.22f, r.Top + lidH * 0.1f, r.Right - r.Width * 0.12f, r.Bottom), bandPaint);
            // The cross band straddles the seam and hides the lid's lower edge. The lock plate is
            // painted over it in the same colour, and the gem, when there is one, sits at the
            // plate's centre.
            c.DrawRect(new SKRect(r.Left, r.Top + lidH - r.Height * 0.02f, r.Right, r.Top + lidH + r.Height * 0.07f), bandPaint);
            var lockR = new SKRect(r.MidX - r.Width * 0.09f, r.Top + lidH - r.Height * 0.04f, r.MidX + r.Width * 0.09f, r.Top + lidH + r.Height * 0.2f);
            c.DrawRoundRect(lockR, r.Width * 0.03f, r.Width * 0.03f, bandPaint);
            if (gem is SKColor g)
            {
                using var gp = Fill(g);
                c.DrawCircle(lockR.MidX, lockR.MidY, lockR.Width * 0.3f, gp);
            }
        }
        using var outline = Stroke(Darker(wood, 0.45f), r.Width * 0.025f);
        if (crate) c.DrawLine(r.Left, lid.Bottom, r.Right, lid.Bottom, outline);
        // For a crate this traces the whole box, as body is the full rectangle. For a chest it
        // goes round the body only, and the lid gets no outline. It comes last so that bands do
        // not cover it.
        c.DrawRoundRect(body, corner, corner, outline);
    }

    // ---------------------------------------------------------------- rarity, recipes, rewards

    /// <summary>The plain rarity: its colours frame its plans, but it has no badge of its own.</summary>
    public const int NORMAL_RARITY = 1;

    /// <summary>
    /// For each rarity: the badge label, the lighter colour a and the deeper colour b. Badges fade
    /// from a at the top to b at the bottom; plan cards use b for the frame and a for the corner.
    /// </summary>
    public static readonly Dictionary<int, (string label, string a, string b)> Rarity = new()
    {
        [1] = ("N", "#b0bec5", "#78909c"),
        [2] = ("R", "#64b5f6", "#1e88e5"),
        [3] = ("SR", "#ce93d8", "#8e24aa"),
        [4] = ("UR", "#ffe082", "#ff8f00"),
    };

    public static (string label, SKColor a, SKColor b) RarityLook(int rarity)
    {
        // An unknown rarity gets a question mark and greys instead of throwing.
        var r = Rarity.TryGetValue(rarity, out var v) ? v : ("?", "#cfd8dc", "#90a4ae");
        return (r.Item1, Hex(r.Item2), Hex(r.Item3));
    }

    public static SKBitmap RarityBadge(int rarity)
    {
        var (label, a, b) = RarityLook(rarity);
        // The badge has a fixed size of 96 by 56, so its coordinates are plain pixels, unlike the
        // fractions used elsewhere. The translucent shine goes on before the label so that it does
        // not veil the letters.
        using var raw = Draw(96, 56, c =>
        {
            var rr = new SKRect(4, 4, 92, 52);
            using (var g = Gradient(new SKPoint(0, 4), new SKPoint(0, 52), a, b)) c.DrawRoundRect(rr, 14, 14, g);
            using (var shine = Fill(new SKColor(255, 255, 255, 70))) c.DrawRoundRect(new SKRect(10, 8, 86, 24), 8, 8, shine);
            Text(c, label, 48, 41, 32, SKColors.White, "en", 80, Darker(b, 0.6f), 5);
        });
        return Painter.Sticker(raw, 3);
    }

    /// <summary>A plan (recipe) card: blue paper with a grid, the decoration it builds on it, a rarity frame.</summary>
    public static SKBitmap RecipeCard(SKBitmap decoThumb, int rarity, int size = ItemSize)
    {
        var (_, a, b) = RarityLook(rarity);
        using var raw = Draw(size, size, c =>
        {
            float s = size;
            var card = new SKRect(s * 0.1f, s * 0.08f, s * 0.9f, s * 0.9f);
            c.Save();
            // Card, grid, frame and corner are drawn under one six-degree anticlockwise turn,
            // which Restore ends before the decoration is drawn.
            c.RotateDegrees(-6, s / 2, s / 2);
            using (var g = Gradient(new SKPoint(0, card.Top), new SKPoint(0, card.Bottom), Hex("#4f8fd9"), Hex("#2f63b0"))) c.DrawRoundRect(card, s * 0.05f, s * 0.05f, g);
            using (var grid = Stroke(new SKColor(255, 255, 255, 60), 1.2f))
                for (float t = card.Left + s * 0.08f; t < card.Right; t += s * 0.08f)
                {
                    c.DrawLine(t, card.Top + 3, t, card.Bottom - 3, grid);
                    c.DrawLine(card.Left + 3, card.Top + (t - card.Left), card.Right - 3, card.Top + (t - card.Left), grid);
                }
            using (var frame = Stroke(b, s * 0.035f)) c.DrawRoundRect(card, s * 0.05f, s * 0.05f, frame);
            using (var corner = Fill(a)) c.DrawPath(Poly(new SKPoint(card.Right - s * 0.2f, card.Top), new SKPoint(card.Right, card.Top), new SKPoint(card.Right, card.Top + s * 0.2f)), corner);
            c.Restore();
            // Drawn after Restore, so the decoration stands upright on the tilted card. Null
            // leaves the plan blank. The thumbnail is not disposed here and remains the caller's
            // to release.
            if (decoThumb != null) DrawScaled(c, decoThumb, new SKRect(s * 0.2f, s * 0.18f, s * 0.8f, s * 0.78f));
        });
        return Painter.Sticker(raw, 4 * size / 128f);
    }

    /// <summary>A plan card with a question mark: a plan drawn from a loot box.</summary>
    public static SKBitmap LootCard(string emoji, int size = ItemSize) => StickerOf(size, (c, s) =>
    {
        var card = new SKRect(s * 0.14f, s * 0.1f, s * 0.86f, s * 0.9f);
        using (var g = Gradient(new SKPoint(0, card.Top), new SKPoint(0, card.Bottom), Hex("#ffd54f"), Hex("#ff8f00"))) c.DrawRoundRect(card, s * 0.08f, s * 0.08f, g);
        // An alpha of 150 out of 255 fades the emoji, so the question mark painted over it stands
        // out.
        DrawEmoji(c, emoji, new SKRect(s * 0.2f, s * 0.16f, s * 0.8f, s * 0.72f), alpha: 150);
        Text(c, "?", s * 0.5f, s * 0.8f, s * 0.42f, SKColors.White, "en", 0, Hex("#bf360c"), s * 0.05f);
    });

    /// <summary>The common title (nickname) picture: a ribbon banner with a star.</summary>
    public static SKBitmap NicknameBanner(int size = ItemSize) => StickerOf(size, (c, s) =>
    {
        using var tail = Fill(Hex("#c62828"));
        // The tails run under the banner, from 0.22 back to its edge at 0.16, so they must be
        // painted first. The fifth point, at 0.11, cuts the notch; the right tail mirrors the left
        // one, each x becoming 1 - x.
        c.DrawPath(Poly(new SKPoint(s * 0.04f, s * 0.42f), new SKPoint(s * 0.22f, s * 0.42f), new SKPoint(s * 0.22f, s * 0.68f), new SKPoint(s * 0.04f, s * 0.68f), new SKPoint(s * 0.11f, s * 0.55f)), tail);
        c.DrawPath(Poly(new SKPoint(s * 0.96f, s * 0.42f), new SKPoint(s * 0.78f, s * 0.42f), new SKPoint(s * 0.78f, s * 0.68f), new SKPoint(s * 0.96f, s * 0.68f), new SKPoint(s * 0.89f, s * 0.55f)), tail);
        using (var g = Gradient(new SKPoint(0, s * 0.34f), new SKPoint(0, s * 0.64f), Hex("#ef5350"), Hex("#d32f2f"))) c.DrawRoundRect(new SKRect(s * 0.16f, s * 0.34f, s * 0.84f, s * 0.62f), s * 0.04f, s * 0.04f, g);
        DrawEmoji(c, "glowing-star", new SKRect(s * 0.36f, s * 0.12f, s * 0.64f, s * 0.4f));
        using var dots = Fill(new SKColor(255, 255, 255, 200));
        for (int i = 0; i < 5; i++) c.DrawCircle(s * (0.3f + i * 0.1f), s * 0.48f, s * 0.025f, dots);
    });

    /// <summary>The XP picture: a star with "XP" on it.</summary>
    public static SKBitmap Xp(int size = ItemSize) => StickerOf(size, (c, s) =>
    {
        DrawEmoji(c, "star", new SKRect(s * 0.06f, s * 0.04f, s * 0.94f, s * 0.9f));
        Text(c, "XP", s * 0.5f, s * 0.66f, s * 0.3f, SKColors.White, "en", s * 0.6f, Hex("#e65100"), s * 0.05f);
    });

    /// <summary>The warehouse picture: a barn door with a crate.</summary>
    public static SKBitmap Storage(int size = ItemSize) => StickerOf(size, (c, s) =>
    {
        Farm.Barn(c, new SKRect(s * 0.08f, s * 0.1f, s * 0.92f, s * 0.9f), Hex("#c0392b"), Hex("#7b241c"), null);
        // The package is painted over the barn's lower right corner and reaches slightly past it.
        DrawEmoji(c, "package", new SKRect(s * 0.5f, s * 0.5f, s * 0.94f, s * 0.94f));
    });

    // ---------------------------------------------------------------- jewel packs

    // where each gem of a heap lies (centre x, centre y, size, tilt), as fractions of the picture, back row first
    static readonly (float x, float y, float w, float rot)[] HandfulGems = { (0.34f, 0.5f, 0.42f, -14), (0.66f, 0.5f, 0.42f, 12), (0.5f, 0.64f, 0.5f, 0) };
    /// <summary>
    /// Before tilting, the outer gems span 0.01 to 0.99 of the width (0.18 - 0.17 and 0.82 + 0.17),
    /// so the heap fills the picture and has no room to move sideways unless it is scaled down.
    /// </summary>
    static readonly (float x, float y, float w, float rot)[] PileGems =
    {
        (0.5f, 0.3f, 0.34f, 0), (0.3f, 0.46f, 0.34f, -18), (0.7f, 0.46f, 0.34f, 16),
        (0.18f, 0.68f, 0.34f, -8), (0.5f, 0.56f, 0.38f, 4), (0.82f, 0.68f, 0.34f, 10), (0.36f, 0.74f, 0.36f, -4), (0.64f, 0.74f, 0.36f, 6),
    };

    static void Gems(SKCanvas c, float s, (float x, float y, float w, float rot)[] gems, float dx = 0, float dy = 0, float scale = 1)
    {
        foreach (var (x, y, w, rot) in gems)
        {
            // Scale shrinks both the positions and the gems, and the shift, a fraction of the
            // picture, is added afterwards unscaled. The listed size is a full side, so h is half
            // of it, in pixels.
            float cx = (dx + x * scale) * s, cy = (dy + y * scale) * s, h = w * scale * s / 2;
            DrawEmoji(c, "gem-stone", new SKRect(cx - h, cy - h, cx + h, cy + h), rotateDeg: rot);
        }
    }

    static void Sparkle(SKCanvas c, float x, float y, float r)
    {
        using var p = Fill(Hex("#ffd740"));
        // Eight points alternate between tips at distance r and waist points 0.22 r out on both
        // axes, which pulls the sides in to make a four-pointed star. Position and radius are in
        // pixels here, so callers multiply by s first.
        c.DrawPath(Poly(new SKPoint(x, y - r), new SKPoint(x + r * 0.22f, y - r * 0.22f), new SKPoint(x + r, y), new SKPoint(x + r * 0.22f, y + r * 0.22f),
            new SKPoint(x, y + r), new SKPoint(x - r * 0.22f, y + r * 0.22f), new SKPoint(x - r, y), new SKPoint(x - r * 0.22f, y - r * 0.22f)), p);
    }

    /// <summary>A handful of jewels: three gems side by side.</summary>
    public static SKBitmap JewelHandful(int size = ItemSize) => StickerOf(size, (c, s) =>
    {
        Gems(c, s, HandfulGems, 0, 0.04f);
        Sparkle(c, s * 0.8f, s * 0.24f, s * 0.08f);
    });

    /// <summary>A pile of jewels: a heap of eight gems.</summary>
    public static SKBitmap JewelPile(int size = ItemSize) => StickerOf(size, (c, s) =>
    {
        Gems(c, s, PileGems, 0, 0.02f);
        Sparkle(c, s * 0.16f, s * 0.26f, s * 0.08f);
        Sparkle(c, s * 0.84f, s * 0.3f, s * 0.06f);
    });

    /// <summary>A chest of jewels: an open treasure chest brimming with gems.</summary>
    public static SKBitmap JewelChest(int size = ItemSize) => StickerOf(size, (c, s) =>
    {
        // Only the left, right and bottom of this rectangle are used; lid and body set their own
        // tops. The chest is drawn by hand, not with Chest, because the gems have to go between
        // the lid and the body.
        var r = new SKRect(s * 0.1f, s * 0.44f, s * 0.9f, s * 0.9f);
        // the open lid behind, tipped back
        var lid = new SKRect(r.Left + s * 0.02f, s * 0.16f, r.Right - s * 0.02f, s * 0.46f);
        using (var p = Gradient(new SKPoint(0, lid.Top), new SKPoint(0, lid.Bottom), Hex("#8d5a2b"), Hex("#6d4420"))) c.DrawRoundRect(lid, s * 0.05f, s * 0.05f, p);
        using (var inner = Fill(Hex("#4e2f14"))) c.DrawRoundRect(new SKRect(lid.Left + s * 0.05f, lid.Top + s * 0.05f, lid.Right - s * 0.05f, lid.Bottom), s * 0.03f, s * 0.03f, inner);
        using (var band = Fill(Hex("#f2b632")))
        {
            c.DrawRect(new SKRect(lid.Left + s * 0.1f, lid.Top, lid.Left + s * 0.17f, lid.Bottom), band);
            c.DrawRect(new SKRect(lid.Right - s * 0.17f, lid.Top, lid.Right - s * 0.1f, lid.Bottom), band);
        }
        // the gems heaped over the rim
        Gems(c, s, PileGems, 0.06f, 0.06f, 0.88f);
        // the body in front
        var body = new SKRect(r.Left, s * 0.56f, r.Right, r.Bottom);
        using (var p = Gradient(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom), Hex("#a0522d"), Hex("#6d3a1a"))) c.DrawRoundRect(body, s * 0.05f, s * 0.05f, p);
        using (var band = Fill(Hex("#f2b632")))
        {
            c.DrawRect(new SKRect(body.Left, body.Top, body.Right, body.Top + s * 0.06f), band);
            c.DrawRect(new SKRect(body.Left + s * 0.1f, body.Top, body.Left + s * 0.17f, body.Bottom), band);
            c.DrawRect(new SKRect(body.Right - s * 0.17f, body.Top, body.Right - s * 0.1f, body.Bottom), band);
            c.DrawRoundRect(new SKRect(s * 0.43f, body.Top + s * 0.04f, s * 0.57f, body.Top + s * 0.2f), s * 0.02f, s * 0.02f, band);
        }
        using (var keyhole = Fill(Hex("#5d3a12"))) c.DrawCircle(s * 0.5f, body.Top + s * 0.11f, s * 0.025f, keyhole);
        using (var edge = Stroke(Hex("#4a2810"), s * 0.02f)) c.DrawRoundRect(body, s * 0.05f, s * 0.05f, edge);
        Sparkle(c, s * 0.18f, s * 0.2f, s * 0.07f);
        Sparkle(c, s * 0.86f, s * 0.14f, s * 0.06f);
    });

    /// <summary>The starter pack: a gift box with a gem on its ribbon and sparkles round it.</summary>
    public static SKBitmap StarterPack(int size = ItemSize) => StickerOf(size, (c, s) =>
    {
        DrawEmoji(c, "wrapped-gift", new SKRect(s * 0.08f, s * 0.16f, s * 0.8f, s * 0.92f));
        DrawEmoji(c, "gem-stone", new SKRect(s * 0.54f, s * 0.5f, s * 0.94f, s * 0.9f), rotateDeg: 10);
        Sparkle(c, s * 0.84f, s * 0.22f, s * 0.09f);
        Sparkle(c, s * 0.14f, s * 0.14f, s * 0.06f);
    });

    /// <summary>The event point picture of the visitor event: a glowing lantern.</summary>
    public static SKBitmap EventPoint(int size = ItemSize) => StickerOf(size, (c, s) =>
    {
        // The glow fades to full transparency at the same radius as the circle that carries it, so
        // the disc has no hard rim of its own; the lantern is painted on top.
        using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(s / 2, s / 2), s * 0.48f, new[] { new SKColor(255, 214, 102, 200), new SKColor(255, 214, 102, 0) }, null, SKShaderTileMode.Clamp) };
        c.DrawCircle(s / 2, s / 2, s * 0.48f, glow);
        DrawEmoji(c, "red-paper-lantern", new SKRect(s * 0.18f, s * 0.12f, s * 0.82f, s * 0.88f));
    });
}
