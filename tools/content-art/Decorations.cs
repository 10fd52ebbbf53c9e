/*
 * Turns a decoration's id, type and size into its farm picture, and shrinks such pictures into
 * catalogue thumbnails. Picture is the main way in: it tries the field, then buildings, then ids
 * with a drawing of their own, and last a fallback by type, so an unknown row still gets an image.
 * The helpers here add shadows, emoji, fences, paths and fountains, while Farm supplies the
 * canvas, the pivot and the larger shapes. The hammock in use is layered separately, because a
 * character has to lie between the cloth and its near edge.
 */
using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>The farm picture of every decoration, by id, with drawn fallbacks by kind for new rows.</summary>
public static class Decorations
{
    /// <summary>Facility buildings: wall, roof, sign.</summary>
    public static readonly Dictionary<int, (string wall, string roof, string sign)> Buildings = new()
    {
        [1030000] = ("#d84a3a", "#5d4037", "cow-face"),
        [1030010] = ("#fff3d6", "#e0892b", "chicken"),
        [1030020] = ("#b9c7d6", "#546e7a", "ewe"),
        [1030030] = ("#f8bbd0", "#8d6e63", "pig-face"),
        [1040000] = ("#e3f2fd", "#1e88e5", "glass-of-milk"),
        [1040010] = ("#ffe0b2", "#8d5a3b", "bread"),
        [1040020] = ("#f1f8e9", "#689f38", "ice"),
        [1040030] = ("#e1bee7", "#6a1b9a", "yarn"),
        [1040040] = ("#ffcdd2", "#c62828", "strawberry"),
        [1040050] = ("#d1c4e9", "#5e35b1", "hyacinth"),
        [4200000] = ("#b3e5fc", "#0277bd", "sailboat"),
    };

    /// <summary>
    /// Ids outside the table get a hue from the id, so the same id has the same colours on each
    /// run. For example, 5000010 * 29 % 360 gives hue 210, used at lightness 80 for the wall and 35
    /// for the roof, which keeps the two related but distinct.
    /// </summary>
    public static (string wall, string roof, string sign) BuildingLook(ArtModel.Deco d) =>
        Buildings.TryGetValue(d.id, out var b) ? b : (HexOf(SKColor.FromHsl(d.id * 29 % 360, 45, 80)), HexOf(SKColor.FromHsl(d.id * 29 % 360, 45, 35)), "package");

    /// <summary>
    /// The height serves twice, as the canvas headroom and as the emoji's reach above the centre.
    /// The box tops out at height + 12n above the centre while the canvas goes up to height + 30n +
    /// 2, so it fits. The extra callback runs last and therefore paints over the emoji.
    /// </summary>
    static Pic EmojiDeco(int size, string emoji, float height, float widthFactor = 0.8f, Action<SKCanvas, float, float> extra = null) =>
        Farm.DecoCanvas(size, height, (c, cx, cy, n) =>
        {
            float w = n * Farm.TileW * widthFactor;
            GroundShadow(c, cx, cy, w, w * 0.45f);
            DrawEmoji(c, emoji, new SKRect(cx - w / 2, cy - height - n * Farm.TileH * 0.2f, cx + w / 2, cy + n * Farm.TileH * 0.15f));
            extra?.Invoke(c, cx, cy);
        });

    /// <summary>The decoration's farm picture (pivot at the bottom corner of its footprint); <paramref name="flipped"/> for its own mirrored picture.</summary>
    public const int HammockId = 4008000;

    /// <summary>The characters that may lie in the hammock, with the name their use animations carry.</summary>
    public static readonly (int charaId, string name)[] HammockUsers = { (3, "varnoy"), (4, "quorel"), (5, "hesplin") };

    /// <summary>The farmhouse: picture 0 (blue roof, the opening), 1 (red roof with flower boxes, after it).</summary>
    public static Pic Farmhouse(int n, int picture) => picture == 0
        ? Farm.DecoCanvas(n, n * 60 + 140, (c, cx, cy, s) => Farm.Building(c, cx, cy, s, Hex("#fff1d6"), Hex("#3f6fb5"), null, 0.7f, true))
        : Farm.DecoCanvas(n, n * 60 + 140, (c, cx, cy, s) =>
        {
            // Any picture number other than 0 lands here. The tulips are drawn after the building
            // so that they lie over its walls; their positions grow with the footprint, but each
            // stays 28 units square.
            Farm.Building(c, cx, cy, s, Hex("#ffe8c2"), Hex("#c0503a"), null, 0.7f, true);
            foreach (var dx in new[] { -0.55f, 0.35f })
                DrawEmoji(c, "tulip", new SKRect(cx + dx * s * 60 - 14, cy - s * 14 - 26, cx + dx * s * 60 + 14, cy - s * 14 + 2));
        });

    /// <summary>The hammock with a character lying in it, swaying a little in frame 1.</summary>
    public static Pic HammockInUse(int n, People.Look look, int frame) => Farm.DecoCanvas(n, 200, (c, cx, cy, s) =>
    {
        // The layers must keep this order: trees and cloth, then the figure, then the cloth's lip.
        // Both frames use the same idle figure, and only its placement changes.
        Farm.Hammock(c, cx, cy);
        var figure = People.Frame(look, "idle_r", 0).image;
        c.Save();
        // lying along the cloth, head to the left; the figure's ground shadow (its lowest rows) left out
        c.Translate(cx + 4, cy - 86 + (frame == 1 ? 2 : 0));
        // A negative angle turns counter-clockwise, which brings the standing figure's head to the
        // left. Frame 1 turns it to -99 degrees and sets it 2 units lower, which makes the sway.
        c.RotateDegrees(-102 + (frame == 1 ? 3 : 0));
        // The target rectangle is centred on the origin, so the rotation turns the figure about
        // the middle of its body and not about a corner.
        var body = new SKRect(0, 0, People.FrameW, People.FrameH - 16);
        c.DrawBitmap(figure, body, new SKRect(-People.FrameW / 2f, -body.Height / 2f, People.FrameW / 2f, body.Height / 2f), SKSamplingOptions.Default, null);
        c.Restore();
        // the cloth's near edge over the body
        using var edge = Stroke(Hex("#e64a19"), 4);
        using var lipShape = new SKPathBuilder();
        // This curve runs between the two edges of the cloth in Farm.Hammock: it starts at 92
        // above the centre, where the cloth spans 86 to 100. Move the cloth there and this lip has
        // to move with it.
        lipShape.MoveTo(cx - 60, cy - 92);
        lipShape.CubicTo(cx - 30, cy - 52, cx + 30, cy - 68, cx + 64, cy - 118);
        using var lip = lipShape.Detach();
        c.DrawPath(lip, edge);
    });

    /// <summary>
    /// The checks run from the most specific to the most general, and the first match returns. The
    /// flipped flag reaches only the fences; other decorations give the same picture either way.
    /// </summary>
    public static Pic Picture(ArtModel model, ArtModel.Deco d, bool flipped = false)
    {
        int n = d.size;
        if (d.id == 1010000) return Farm.Field("");
        // This test comes before the id switch, so an id that counts as a building never reaches a
        // case below. A type 2 row needs an id of at least 5000000 unless its facility type or the
        // table already qualifies it.
        if (d.facilityType is 3 or 4 || Buildings.ContainsKey(d.id) || (d.type == 2 && d.id >= 5000000))
        {
            var (wall, roof, sign) = BuildingLook(d);
            // The farmhouse check sits inside the building branch, so it takes effect only for a
            // decoration that has already passed the building test.
            if (d.id == model.purlinDecoId) return Farmhouse(n, 0);
            return Farm.DecoCanvas(n, n * 55 + 90, (c, cx, cy, s) => Farm.Building(c, cx, cy, s, Hex(wall), Hex(roof), sign, n >= 4 ? 0.75f : 0.9f, d.facilityType == 4));
        }
        switch (d.id)
        {
            case 4001000: return Farm.DecoCanvas(n, 70, (c, cx, cy, s) => Farm.Bench(c, cx, cy, Hex("#b07a46"), false));
            case 4001001: return Farm.DecoCanvas(n, 70, (c, cx, cy, s) => Farm.Bench(c, cx, cy, Hex("#4f8fd9"), false));
            case 4001002: return Farm.DecoCanvas(n, 70, (c, cx, cy, s) => Farm.Bench(c, cx, cy, Hex("#7a4a2c"), true));
            case 4002000: return Farm.DecoCanvas(n, 40, (c, cx, cy, s) => Farm.FlowerBed(c, cx, cy, s, new[] { "blossom", "white-flower", "sunflower" }));
            case 4002001: return Farm.DecoCanvas(n, 40, (c, cx, cy, s) => Farm.FlowerBed(c, cx, cy, s, new[] { "tulip" }));
            case 4002002: return Farm.DecoCanvas(n, 40, (c, cx, cy, s) => Farm.FlowerBed(c, cx, cy, s, new[] { "rose", "hibiscus", "rose" }));
            case 4003000: return Farm.DecoCanvas(n, 130, (c, cx, cy, s) => Farm.Lantern(c, cx, cy, 1));
            case 4003001: return Farm.DecoCanvas(n, 130, (c, cx, cy, s) => Farm.Lantern(c, cx, cy, 2));
            case 4004000: return Farm.DecoCanvas(n, 150, (c, cx, cy, s) => Farm.Scarecrow(c, cx, cy, false));
            case 4004001: return Farm.DecoCanvas(n, 150, (c, cx, cy, s) => Farm.Scarecrow(c, cx, cy, true));
            case 4005000: return Farm.DecoCanvas(n, 300, (c, cx, cy, s) => Farm.Windmill(c, cx, cy, 1.1f));
            // The headroom has to cover the turned sails, not just the tower. At scale 1.5 the hub
            // is 216 above the centre and the highest arm tip about 351, hence 390 here against
            // 300 for scale 1.1.
            case 4005001: return Farm.DecoCanvas(n, 390, (c, cx, cy, s) => Farm.Windmill(c, cx, cy, 1.5f));
            case 4006000: return FountainDeco(n, false);
            case 4006001: return FountainDeco(n, true);
            case 4007000: return Farm.DecoCanvas(n, 80, (c, cx, cy, s) => Farm.PicnicTable(c, cx, cy));
            case 4008000: return Farm.DecoCanvas(n, 200, (c, cx, cy, s) => Farm.Hammock(c, cx, cy));
            case 4009000: return Farm.DecoCanvas(n, 260, (c, cx, cy, s) => Farm.Gazebo(c, cx, cy, s, false));
            case 4009001: return Farm.DecoCanvas(n, 260, (c, cx, cy, s) => Farm.Gazebo(c, cx, cy, s, true));
            case 4010000: return Farm.DecoCanvas(n, 270, (c, cx, cy, s) => Farm.Arch(c, cx, cy, s));
            case 4100000: return FenceDeco(n, Hex("#b07a46"), false, flipped);
            case 4100010: return FenceDeco(n, Hex("#9e9e9e"), true, flipped);
            case 4100100: return PathDeco(n, false);
            case 4100110: return PathDeco(n, true);
            case 4100200: return EmojiDeco(n, "deciduous-tree", 200, 1.0f);
            case 4100210: return EmojiDeco(n, "deciduous-tree", 200, 1.0f, (c, cx, cy) =>
            {
                foreach (var (x, y) in new[] { (-40f, -150f), (10f, -175f), (38f, -130f), (-10f, -120f), (-55f, -105f) })
                    DrawEmoji(c, "red-apple", new SKRect(cx + x - 12, cy + y - 12, cx + x + 12, cy + y + 12));
            });
            case 4100220: return EmojiDeco(n, "potted-plant", 60, 0.6f);
            case 4100300: return EmojiDeco(n, "closed-mailbox-with-raised-flag", 70, 0.7f);
            case 4100310: return Farm.DecoCanvas(n, 170, (c, cx, cy, s) => Farm.Well(c, cx, cy));
            case 4100400: return Farm.DecoCanvas(n, 60, (c, cx, cy, s) => Farm.HayBale(c, cx, cy));
            case 4100500: return Farm.DecoCanvas(n, 290, (c, cx, cy, s) => Farm.Balloon(c, cx, cy));
        }
        // Reached by ids without a case above. Colours again come from the id: a bench with id
        // 4001003 gets hue 4001003 * 17 % 360 = 91. For type 6 an even id gives stone and an odd
        // one earth.
        return d.type switch
        {
            3 => EmojiDeco(n, "potted-plant", 60 * n, 0.7f),
            4 => Farm.DecoCanvas(n, 70, (c, cx, cy, s) => Farm.Bench(c, cx, cy, SKColor.FromHsl(d.id * 17 % 360, 50, 45), false)),
            5 => FenceDeco(n, SKColor.FromHsl(d.id * 17 % 360, 35, 45), false, flipped),
            6 => PathDeco(n, d.id % 2 == 0),
            7 => EmojiDeco(n, "sparkles", 70 * n, 0.7f),
            _ => EmojiDeco(n, "package", 50 * n, 0.6f),
        };
    }

    static Pic FountainDeco(int n, bool grand) => Farm.DecoCanvas(n, grand ? 200 : 150, (c, cx, cy, s) =>
    {
        float w = s * Farm.TileW * 0.8f;
        GroundShadow(c, cx, cy, w * 1.1f, w * 0.5f);
        using (var basin = Gradient(new SKPoint(cx - w / 2, 0), new SKPoint(cx + w / 2, 0), Hex("#cfd8dc"), Hex("#90a4ae")))
            c.DrawOval(new SKRect(cx - w / 2, cy - w * 0.28f, cx + w / 2, cy + w * 0.12f), basin);
        using (var water = Fill(Hex("#4fc3f7"))) c.DrawOval(new SKRect(cx - w * 0.42f, cy - w * 0.24f, cx + w * 0.42f, cy + w * 0.02f), water);
        // The grand fountain has the same basin as the plain one; just the jet and the headroom
        // grow. The jet's box ends 0.05w above the centre, inside the water oval, so it seems to
        // rise from the pool.
        float e = grand ? w * 0.9f : w * 0.7f;
        DrawEmoji(c, "fountain", new SKRect(cx - e / 2, cy - e * 1.05f, cx + e / 2, cy - w * 0.05f));
    });

    static Pic FenceDeco(int n, SKColor wood, bool stone, bool flipped) => Farm.DecoCanvas(n, 60, (c, cx, cy, s) =>
    {
        float hw = s * Farm.TileW / 2f * 0.9f, hh = s * Farm.TileH / 2f * 0.9f;
        // Point a is the left end in both cases; flipping swaps which end is higher. Drawing the
        // second direction afresh keeps the posts lit from the left, which mirroring the finished
        // bitmap would reverse.
        var a = flipped ? new SKPoint(cx - hw / 2 - 8, cy + hh / 2) : new SKPoint(cx - hw / 2 - 8, cy - hh / 2);
        var b = flipped ? new SKPoint(cx + hw / 2 + 8, cy - hh / 2) : new SKPoint(cx + hw / 2 + 8, cy + hh / 2);
        GroundShadow(c, cx, cy + 4, hw * 1.6f, hh * 1.2f, 50);
        Farm.Fence(c, a, b, flipped ? Darker(wood, 0.88f) : wood, stone);
    });

    static Pic PathDeco(int n, bool stone) => Farm.DecoCanvas(n, 6, (c, cx, cy, s) =>
    {
        float w = s * Farm.TileW, h = s * Farm.TileH;
        if (!stone)
        {
            Farm.GroundPatch(c, cx, cy, w * 0.96f, h * 0.96f, Hex("#c8a06e"), Hex("#9c7a4c"), 4);
            // The fixed seed repeats the same pebbles on each run, so an unchanged path gives the
            // same drawing.
            var rnd = new Random(5);
            using var pebble = Fill(Hex("#a88456"));
            for (int i = 0; i < 12; i++)
            {
                // Turning u and v by (u - v, u + v) maps the unit square onto a diamond. With both
                // within half a unit, pebble centres stay within 0.4 of the width and height,
                // inside the patch's 0.48.
                float u = (float)rnd.NextDouble() - 0.5f, v = (float)rnd.NextDouble() - 0.5f;
                c.DrawOval(new SKRect(cx + (u - v) * w * 0.4f - 3, cy + (u + v) * h * 0.4f - 2, cx + (u - v) * w * 0.4f + 3, cy + (u + v) * h * 0.4f + 2), pebble);
            }
            return;
        }
        Farm.GroundPatch(c, cx, cy, w * 0.96f, h * 0.96f, Hex("#8d8d8d"), Hex("#616161"), 4);
        for (int gy = 0; gy < 2; gy++)
            for (int gx = 0; gx < 2; gx++)
            {
                // Both values are -0.25 or 0.25, which puts the four slabs at the top, right, left
                // and bottom of the diamond. Centres are half a slab grid apart and slabs are 0.44
                // wide in a cell of 0.5, so soil shows between them as joints.
                float u = (gx - 0.5f) / 2f, v = (gy - 0.5f) / 2f;
                var p = new SKPoint(cx + (u - v) * w * 0.5f, cy + (u + v) * h * 0.5f);
                using var slab = Gradient(new SKPoint(p.X, p.Y - h / 4), new SKPoint(p.X, p.Y + h / 4), Hex("#d6d2ca"), Hex("#b5b0a6"));
                c.DrawPath(Diamond(p.X, p.Y, w * 0.44f, h * 0.44f), slab);
            }
    });

    /// <summary>A square thumbnail of a farm picture (for catalogues), with a white outline.</summary>
    public static SKBitmap Thumb(Pic pic, int size = 160)
    {
        var src = pic.image;
        using var raw = Draw(size, size, c =>
        {
            float pad = size * 0.08f;
            // The tighter side sets the scale, which keeps the proportions. At 160 the padding is
            // 12.8 and 134.4 remains, so a 248 x 144 picture becomes about 134 x 78. Small
            // pictures are enlarged by the same rule.
            float s = Math.Min((size - 2 * pad) / src.Width, (size - 2 * pad) / src.Height);
            float w = src.Width * s, h = src.Height * s;
            DrawScaled(c, src, new SKRect((size - w) / 2, (size - h) / 2, (size + w) / 2, (size + h) / 2));
        });
        return Painter.Sticker(raw, size / 40f);
    }
}
