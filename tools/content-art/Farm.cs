/*
 * Paints the farm's scenery in code: fields, crops, tiles, locked land, buildings and ornaments.
 * Methods returning a Pic create a canvas and fix its pivot, mostly through DecoCanvas; the others
 * paint onto a caller's canvas around a footprint centre, except Barn, which fills a rectangle,
 * and Fence, which joins two ground points. Shapes are painted from back to front, so the order of
 * the calls decides what covers what. Scattered details use seeded random numbers, so a repeated
 * run gives the same layout, and adding or removing a random call shifts the details after it.
 */
using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>
/// Farm pictures in farm units (1 pixel = 1 unit; a tile is 120 x 60): decorations standing on
/// their footprint (pivot at the footprint's bottom corner), fields and crops, buildings, tiles,
/// locked land, the station, trains, rails and effects.
/// </summary>
public static class Farm
{
    /// <summary>
    /// The 2:1 ratio makes the diamond grid: one step along a grid axis moves 60 across and 30
    /// down. Both the drawings and the canvas sizes are derived from these two values.
    /// </summary>
    public const int TileW = 120, TileH = 60;

    /// <summary>A decoration canvas: footprint N x N tiles plus headroom; draw with the footprint's centre at (w/2, h - N*30).</summary>
    public static Pic DecoCanvas(int size, float headroom, Action<SKCanvas, float, float, float> draw)
    {
        // The width has 4 spare units on each side and the height 2 above and 2 below. Size 2 with
        // headroom 20 gives 248 x 144, with the centre at (124, 82) and the bottom corner at y =
        // 142. Headroom counts from the footprint's top corner, and anything drawn beyond the
        // bitmap is cut off.
        int w = size * TileW + 8, foot = size * TileH;
        int h = (int)(foot + headroom) + 4;
        var bmp = Draw(w, h, c => draw(c, w / 2f, h - 2 - foot / 2f, size));
        // The pivot is a share of the height counted from the bottom: 2 / h is the footprint's
        // bottom corner, whatever the headroom. Changing the bottom margin above means changing
        // this 2 as well.
        return new Pic(bmp, 0.5f, 2f / h);
    }

    // ---------------------------------------------------------------- buildings

    /// <summary>A barn face-on (for icons): body, roof, door; an emoji sign when given.</summary>
    public static void Barn(SKCanvas c, SKRect r, SKColor wall, SKColor roof, string sign)
    {
        // All measures are shares of the rectangle, so the barn scales to any icon. The roof
        // starts at 0.42 of the height, below the body's top at 0.38, which hides the join, and it
        // overhangs the inset body by 8% on each side.
        float w = r.Width, h = r.Height;
        var body = new SKRect(r.Left + w * 0.08f, r.Top + h * 0.38f, r.Right - w * 0.08f, r.Bottom);
        using (var p = Gradient(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom), wall, Darker(wall, 0.75f))) c.DrawRect(body, p);
        using (var p = Fill(roof)) c.DrawPath(Poly(new SKPoint(r.Left, r.Top + h * 0.42f), new SKPoint(r.MidX, r.Top), new SKPoint(r.Right, r.Top + h * 0.42f)), p);
        var door = new SKRect(r.MidX - w * 0.17f, r.Top + h * 0.6f, r.MidX + w * 0.17f, r.Bottom);
        using (var p = Fill(Darker(wall, 0.55f))) c.DrawRect(door, p);
        using (var x = Stroke(SKColors.White, w * 0.03f))
        {
            c.DrawRect(door, x);
            c.DrawLine(door.Left, door.Top, door.Right, door.Bottom, x);
            c.DrawLine(door.Right, door.Top, door.Left, door.Bottom, x);
        }
        // Drawn last because the sign lies across the roof; a null sign leaves the gable plain.
        if (sign != null) DrawEmoji(c, sign, new SKRect(r.MidX - w * 0.13f, r.Top + h * 0.2f, r.MidX + w * 0.13f, r.Top + h * 0.46f));
    }

    /// <summary>An isometric building on a footprint: two walls, a gable roof, a door, windows and a round sign.</summary>
    public static void Building(SKCanvas c, float cx, float cy, float size, SKColor wall, SKColor roof, string sign, float wallH = 0.9f, bool chimney = false, SKColor? trim = null)
    {
        float fw = size * TileW * 0.86f, fh = size * TileH * 0.86f;
        // The constant 30 keeps small buildings from looking squat: size 1 at wall height 0.9 gets
        // 84, where the scaled part alone gives 54. Door, windows and roof are all shares of this
        // H.
        float H = size * TileH * wallH + 30;
        var left = new SKPoint(cx - fw / 2, cy);
        var bottom = new SKPoint(cx, cy + fh / 2);
        var right = new SKPoint(cx + fw / 2, cy);
        var top = new SKPoint(cx, cy - fh / 2);
        GroundShadow(c, cx, cy + fh * 0.08f, fw * 1.1f, fh * 1.1f, 80);
        // Adding this vector lifts a ground corner to the top of its wall. Verticals stay vertical
        // on the picture, so wall parts need just a ground point and a height.
        var up = new SKPoint(0, -H);
        // walls
        using (var p = Gradient(left, bottom, Darker(wall, 0.78f), Darker(wall, 0.7f)))
            c.DrawPath(Poly(left, bottom, bottom + up, left + up), p);
        // The wall facing right keeps nearly its full colour while the left one is darkened to
        // between 0.7 and 0.78, so the two faces read as separate planes.
        using (var p = Gradient(bottom, right, wall, Darker(wall, 0.9f)))
            c.DrawPath(Poly(bottom, right, right + up, bottom + up), p);
        var t = trim ?? SKColors.White;
        using (var edge = Stroke(Lighter(t, 0.1f), size * 2.2f))
        {
            c.DrawLine(left, left + up, edge);
            c.DrawLine(bottom, bottom + up, edge);
            c.DrawLine(right, right + up, edge);
        }
        // door on the right wall, windows on the left
        var d0 = Lerp(bottom, right, 0.35f); var d1 = Lerp(bottom, right, 0.65f);
        // The door stands on the line between two ground points of the right wall, at 0.35 and
        // 0.65 of its length, and so it slants with the wall.
        float dh = H * 0.62f;
        using (var door = Fill(Darker(wall, 0.45f))) c.DrawPath(Poly(d0, d1, d1 + new SKPoint(0, -dh), d0 + new SKPoint(0, -dh)), door);
        using (var x = Stroke(t, size * 1.6f))
        {
            c.DrawLine(d0, d1 + new SKPoint(0, -dh), x);
            c.DrawLine(d1, d0 + new SKPoint(0, -dh), x);
            c.DrawPath(Poly(d0, d1, d1 + new SKPoint(0, -dh), d0 + new SKPoint(0, -dh)), x);
        }
        foreach (var f in new[] { 0.3f, 0.7f })
        {
            // Each window covers 0.24 of the left wall, from 0.18 to 0.42 and from 0.58 to 0.82.
            // The sill is at 0.45 of the wall's height and the top at 0.75.
            var w0 = Lerp(left, bottom, f - 0.12f); var w1 = Lerp(left, bottom, f + 0.12f);
            var a = w0 + new SKPoint(0, -H * 0.45f); var b = w1 + new SKPoint(0, -H * 0.45f);
            using var glass = Gradient(a, b + new SKPoint(0, -H * 0.3f), Hex("#bfe6ff"), Hex("#7fb8e6"));
            var win = Poly(a, b, b + new SKPoint(0, -H * 0.3f), a + new SKPoint(0, -H * 0.3f));
            c.DrawPath(win, glass);
            using var frame = Stroke(t, size * 1.4f);
            c.DrawPath(win, frame);
        }
        // roof: ridge along the left-right axis of the right wall
        float rh = H * 0.75f;
        var lt = left + up; var bt = bottom + up; var rt = right + up; var tt = top + up;
        // The ridge starts above the middle of the left wall and ends above the middle of the
        // hidden wall opposite. It therefore runs parallel to the door wall, leaving the left wall
        // as the gable end.
        var ridgeA = Lerp(lt, bt, 0.5f) + new SKPoint(0, -rh);
        var ridgeB = Lerp(tt, rt, 0.5f) + new SKPoint(0, -rh);
        float over = 1.08f;
        using (var gable = Gradient(lt, bt, Lighter(wall, 0.1f), wall))
            c.DrawPath(Poly(lt, bt, ridgeA), gable);
        // Scaling the eave corners by 1.08 away from the ridge makes the roof overhang the wall by
        // 8% of the slope. The ridge points stay as they are, so both slopes still meet.
        using (var p = Gradient(ridgeA, rt, Lighter(roof, 0.15f), Darker(roof, 0.85f)))
            c.DrawPath(Poly(Scale(bt, ridgeA, over), Scale(rt, ridgeB, over), ridgeB, ridgeA), p);
        using (var p = Fill(Darker(roof, 0.7f)))
            c.DrawPath(Poly(ridgeA, ridgeB, Scale(tt, ridgeB, 1.0f), Scale(lt, ridgeA, over)), p);
        using (var ridge = Stroke(Darker(roof, 0.55f), size * 2f)) c.DrawLine(ridgeA, ridgeB, ridge);
        // The tile lines end at the wall's top edge and not at the overhang, because they use the
        // unscaled corners.
        using (var lines = Stroke(Darker(roof, 0.75f), size * 0.9f))
            for (float f = 0.2f; f < 1f; f += 0.2f) c.DrawLine(Lerp(ridgeA, ridgeB, f), Lerp(bt, rt, f), lines);
        if (chimney)
        {
            // The chimney stands at 0.7 along the ridge, moved a little down the front slope. It
            // has to follow the roof, or the slope would paint over it.
            var ch = Lerp(ridgeA, ridgeB, 0.7f) + new SKPoint(6 * size, 4 * size);
            using var cp = Fill(Hex("#8d6e63"));
            c.DrawRect(new SKRect(ch.X - 5 * size, ch.Y - 22 * size, ch.X + 5 * size, ch.Y), cp);
        }
        if (sign != null)
        {
            var sc = Lerp(lt, bt, 0.5f) + new SKPoint(0, -rh * 0.42f);
            // The smaller limit wins, so the sign fits the gable. For size 1 at wall height 0.9,
            // the gable is 63 high and the radius is 18.9, below the cap of 22.
            float r = Math.Min(rh * 0.3f, 22 * size);
            using (var board = Fill(SKColors.White)) c.DrawCircle(sc, r * 1.15f, board);
            using (var ring = Stroke(Darker(roof, 0.6f), r * 0.12f)) c.DrawCircle(sc, r * 1.15f, ring);
            DrawEmoji(c, sign, new SKRect(sc.X - r, sc.Y - r, sc.X + r, sc.Y + r));
        }
    }

    /// <summary>
    /// The share is not clamped: 0 gives a, 1 gives b, and values outside that range continue along
    /// the line.
    /// </summary>
    static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    /// <summary>
    /// A factor above 1 pushes the point away from the centre, as the roof overhang needs, and 1
    /// leaves it in place.
    /// </summary>
    static SKPoint Scale(SKPoint p, SKPoint around, float f) => new(around.X + (p.X - around.X) * f, around.Y + (p.Y - around.Y) * f);

    /// <summary>A ground patch: a diamond of grass or soil with a darker rim.</summary>
    public static void GroundPatch(SKCanvas c, float cx, float cy, float w, float h, SKColor top, SKColor rim, float depth = 8)
    {
        // The rim is a strip hanging from the two lower edges, so the patch reaches depth units
        // below its diamond. Callers need that much room under the bottom corner.
        using (var side = Fill(rim)) c.DrawPath(Poly(new SKPoint(cx - w / 2, cy), new SKPoint(cx, cy + h / 2), new SKPoint(cx + w / 2, cy), new SKPoint(cx + w / 2, cy + depth), new SKPoint(cx, cy + h / 2 + depth), new SKPoint(cx - w / 2, cy + depth)), side);
        using var p = Gradient(new SKPoint(cx, cy - h / 2), new SKPoint(cx, cy + h / 2), Lighter(top, 0.12f), top);
        c.DrawPath(Diamond(cx, cy, w, h), p);
    }

    // ---------------------------------------------------------------- fields and crops

    /// <summary>The field: furrowed soil; wetter and darker once sown.</summary>
    public static Pic Field(string state)
    {
        // The field is fixed at 2 x 2 tiles. A state other than sown, grow or ripe, such as the
        // empty string used for the plain decoration, gives dry, light soil.
        return DecoCanvas(2, 20, (c, cx, cy, n) =>
        {
            float w = n * TileW * 0.94f, h = n * TileH * 0.94f;
            var soil = state switch { "sown" => Hex("#7a5234"), "grow" => Hex("#6f4a2e"), "ripe" => Hex("#7d5436"), _ => Hex("#9b6b43") };
            // The turf goes down first and the smaller soil patch over it, leaving a green border
            // around the field.
            GroundPatch(c, cx, cy, w + 8, h + 4, Hex("#8bc34a"), Hex("#5d8a2d"), 6);
            GroundPatch(c, cx, cy, w * 0.9f, h * 0.9f, soil, Darker(soil, 0.7f), 7);
            using var furrow = Stroke(Darker(soil, 0.72f), 4);
            using var ridge = Stroke(Lighter(soil, 0.18f), 2);
            for (int i = 1; i < 6; i++)
            {
                float f = i / 6f;
                var a = new SKPoint(cx - w * 0.45f + w * 0.45f * f, cy - h * 0.45f * f);
                var b = new SKPoint(cx + w * 0.45f * f, cy + h * 0.45f - h * 0.45f * f);
                // Each furrow starts on the lower left edge and runs up to the upper right edge.
                // At i = 3, the start is about 51 left of and 25 below the centre, and the end
                // mirrors it. The 0.45 matches half of the soil's 0.9, so the furrows end at its
                // edges; change both together.
                var a2 = new SKPoint(cx - w * 0.45f * (1 - f), cy + h * 0.45f * f);
                var b2 = new SKPoint(a2.X + w * 0.45f, a2.Y - h * 0.45f);
                c.DrawLine(new SKPoint(a2.X, a2.Y - 1), new SKPoint(b2.X, b2.Y - 1), furrow);
                c.DrawLine(new SKPoint(a2.X + 2, a2.Y + 2), new SKPoint(b2.X + 2, b2.Y + 2), ridge);
                _ = a; _ = b;
            }
            if (state == "sown" || state == "grow")
            {
                // A translucent blue tint stands for moisture. Ripe soil is dark too but gets no
                // tint, so it looks dry again.
                using var wet = Fill(new SKColor(40, 60, 90, 40));
                c.DrawPath(Diamond(cx, cy, w * 0.7f, h * 0.7f), wet);
            }
        });
    }

    /// <summary>
    /// Plants of a crop over the field, nine spots drawn back to front: sprouts (stage 1), then the
    /// crop's own young plants (2) and its ripe plants (3), in the farm's style (<see cref="Plants"/>).
    /// </summary>
    public static Pic Crop(ArtModel.Item crop, int stage)
    {
        return DecoCanvas(2, 110, (c, cx, cy, n) =>
        {
            float w = n * TileW * 0.78f, h = n * TileH * 0.78f;
            var spots = new List<SKPoint>();
            for (int gy = 0; gy < 3; gy++)
                for (int gx = 0; gx < 3; gx++)
                {
                    // The grid steps are thirds centred on zero, turned into the diamond. The
                    // outermost spots lie about 62 left and right and 31 above and below the
                    // centre.
                    float u = (gx - 1) / 3f, v = (gy - 1) / 3f;
                    spots.Add(new SKPoint(cx + (u - v) * w * 0.5f, cy + (u + v) * h * 0.5f));
                }
            // Sorting by height on the picture puts nearer plants over those behind. It also
            // settles the order in which the plants draw from the shared random numbers.
            spots.Sort((a, b) => a.Y.CompareTo(b.Y));
            // The seed depends on crop and stage, so a stage keeps its look between runs, while
            // one generator shared by the nine plants lets them differ from each other.
            var rnd = new Random(crop.id * 7 + stage);
            foreach (var p in spots)
            {
                // Stage 1 uses the same sprout for all crops. Other stages go to the crop's own
                // drawing, which is asked for ripe plants only at stage 3.
                if (stage == 1) DrawEmoji(c, "seedling", new SKRect(p.X - 14, p.Y - 26, p.X + 14, p.Y + 2));
                else Plants.Draw(c, crop.id, p, stage == 3, rnd);
            }
        });
    }

    // ---------------------------------------------------------------- tiles and land

    public static Pic Tile(SKColor top, SKColor rim, int variant, Action<SKCanvas, float, float> extra = null)
    {
        var bmp = Draw(TileW + 2, TileH + 10, c =>
        {
            float cx = (TileW + 2) / 2f, cy = TileH / 2f + 1;
            GroundPatch(c, cx, cy, TileW, TileH, top, rim, 8);
            // The variant picks the grass pattern: equal variants give the same blades, and the
            // colours have no part in the seed.
            var rnd = new Random(variant * 31 + 7);
            using var blade = Stroke(Darker(top, 0.82f), 1.6f);
            for (int i = 0; i < 10; i++)
            {
                float u = (float)rnd.NextDouble() - 0.5f, v = (float)rnd.NextDouble() - 0.5f;
                // The factor 0.42 keeps the roots of the blades inside the diamond, whose edge is
                // at 0.5.
                var p = new SKPoint(cx + (u - v) * TileW * 0.42f, cy + (u + v) * TileH * 0.42f);
                c.DrawLine(p, new SKPoint(p.X - 2, p.Y - 5), blade);
                c.DrawLine(p, new SKPoint(p.X + 2, p.Y - 4), blade);
            }
            extra?.Invoke(c, cx, cy);
        });
        // Unlike a decoration, a tile hangs by the centre of its top face. That centre is 31 down
        // in a picture 70 high, so counted from the bottom the pivot is 1 - 31 / 70, about 0.56.
        return new Pic(bmp, 0.5f, 1f - (TileH / 2f + 1) / (TileH + 10));
    }

    /// <summary>
    /// The canvas has 2 spare units on each side and the outline is drawn slightly smaller than the
    /// tile, so the 3-unit stroke isn't cut. The fill is made translucent so that what lies under
    /// it shows through.
    /// </summary>
    public static Pic TileOutline(SKColor color)
    {
        var bmp = Draw(TileW + 4, TileH + 4, c =>
        {
            float cx = (TileW + 4) / 2f, cy = (TileH + 4) / 2f;
            using var fill = Fill(color.WithAlpha(90));
            c.DrawPath(Diamond(cx, cy, TileW, TileH), fill);
            using var line = Stroke(color, 3);
            c.DrawPath(Diamond(cx, cy, TileW - 4, TileH - 2), line);
        });
        return new Pic(bmp, 0.5f, 0.5f);
    }

    /// <summary>Land not yet opened, a 5 x 5 block: meadow (1), woods (2), rocky hills (3); the sign of a block for sale now stands on it apart.</summary>
    public static Pic Expansion(int type)
    {
        const int B = 5;
        return DecoCanvas(B, 150, (c, cx, cy, n) =>
        {
            float w = B * TileW, h = B * TileH;
            var (top, rim) = type switch { 2 => (Hex("#6fa83c"), Hex("#4b7a25")), 3 => (Hex("#a5a36a"), Hex("#7c7a48")), _ => (Hex("#9ccc65"), Hex("#6b9b37")) };
            GroundPatch(c, cx, cy, w - 6, h - 3, top, rim, 12);
            // The seed depends on the type alone, so each kind of land has one fixed layout.
            var rnd = new Random(type * 101);
            var props = new List<(SKPoint p, string emoji, float s)>();
            for (int i = 0; i < 16; i++)
            {
                // Cells 5 and 10 of the 4 x 4 grid lie just behind and in front of the centre.
                // Skipping them before any random call means they use up no numbers, so filling
                // them would also move the props that follow.
                if (i == 5 || i == 10) continue;   // the middle kept clear for the for-sale sign
                // Each prop keeps to the middle 70% of its cell, which spreads them without a
                // visible grid. In the first column u runs from about -0.46 to -0.29.
                float u = (i % 4 + 0.15f + 0.7f * (float)rnd.NextDouble()) / 4f - 0.5f, v = (i / 4 + 0.15f + 0.7f * (float)rnd.NextDouble()) / 4f - 0.5f;
                var p = new SKPoint(cx + (u - v) * w * 0.45f, cy + (u + v) * h * 0.45f);
                string e = type switch
                {
                    2 => i % 3 == 0 ? "deciduous-tree" : "evergreen-tree",
                    3 => i % 2 == 0 ? "rock" : "herb",
                    _ => i % 4 == 0 ? "blossom" : i % 4 == 1 ? "white-flower" : "herb",
                };
                // Trees are 70 to 99 units and rocks 44 to 63, since the upper bound of Next is
                // exclusive; the rest are 26. Only trees and rocks take this third random number.
                float s = type == 2 ? 70 + rnd.Next(30) : type == 3 && i % 2 == 0 ? 44 + rnd.Next(20) : 26;
                props.Add((p, e, s));
            }
            // The box puts 95% of the prop above its point, so the point acts as its foot and
            // sorting by it layers the props from back to front.
            foreach (var (p, e, s) in props.OrderBy(q => q.p.Y))
                DrawEmoji(c, e, new SKRect(p.X - s / 2, p.Y - s * 0.95f, p.X + s / 2, p.Y + s * 0.05f));
        });
    }

    // ---------------------------------------------------------------- decorations

    public static void Fence(SKCanvas c, SKPoint a, SKPoint b, SKColor wood, bool stone)
    {
        // Both ends are ground points, and the height is added upward from them, so the fence
        // follows whatever slope the caller gives.
        float H = stone ? 34 : 44;
        if (stone)
        {
            var up = new SKPoint(0, -H);
            using (var p = Gradient(a, b, Hex("#b0aaa0"), Hex("#8f887c"))) c.DrawPath(Poly(a, b, b + up, a + up), p);
            // The top face is the upper edge shifted 6 right and 4 up, which gives the flat wall
            // some thickness.
            using (var top = Fill(Hex("#cfc9bd"))) c.DrawPath(Poly(a + up, b + up, b + up + new SKPoint(6, -4), a + up + new SKPoint(6, -4)), top);
            using var mortar = Stroke(Hex("#6f695f"), 1.6f);
            for (int row = 1; row < 3; row++)
            {
                var y = new SKPoint(0, -H * row / 3f);
                c.DrawLine(a + y, b + y, mortar);
            }
            for (int i = 0; i <= 5; i++)
            {
                // The upright joints cycle through the three courses, and odd ones move on by half
                // a step so that they don't line up. Joints 0 and 3 fall in the lowest course, at
                // 0 and about 0.58 of the length.
                var p = Lerp(a, b, (i + (i % 2) * 0.5f) / 6f);
                c.DrawLine(p + new SKPoint(0, -H * (i % 3) / 3f), p + new SKPoint(0, -H * ((i % 3) + 1) / 3f), mortar);
            }
            return;
        }
        using var rail = Stroke(Darker(wood, 0.85f), 6);
        // The rails come before the posts, so the posts cover them where they cross.
        c.DrawLine(a + new SKPoint(0, -H * 0.35f), b + new SKPoint(0, -H * 0.35f), rail);
        c.DrawLine(a + new SKPoint(0, -H * 0.75f), b + new SKPoint(0, -H * 0.75f), rail);
        for (int i = 0; i <= 3; i++)
        {
            var p = Lerp(a, b, i / 3f);
            using var post = Gradient(new SKPoint(p.X - 4, 0), new SKPoint(p.X + 4, 0), Lighter(wood, 0.15f), Darker(wood, 0.8f));
            c.DrawRoundRect(new SKRect(p.X - 4, p.Y - H, p.X + 4, p.Y + 2), 2, 2, post);
            using var cap = Fill(Lighter(wood, 0.25f));
            c.DrawPath(Poly(new SKPoint(p.X - 4, p.Y - H), new SKPoint(p.X, p.Y - H - 6), new SKPoint(p.X + 4, p.Y - H)), cap);
        }
    }

    /// <summary>
    /// The bench has a fixed size whatever the footprint. Its parts are offsets from the line a to
    /// b, which climbs to the right, so changing the two points moves the bench as a whole.
    /// </summary>
    public static void Bench(SKCanvas c, float cx, float cy, SKColor wood, bool carved)
    {
        var a = new SKPoint(cx - 40, cy + 2); var b = new SKPoint(cx + 34, cy - 30);
        GroundShadow(c, cx, cy, 100, 50);
        using var leg = Stroke(Darker(wood, 0.6f), 5);
        foreach (var p in new[] { a, b, Lerp(a, b, 0.5f) })
        {
            // The legs are drawn first, and the seat then hides their tops; the back follows and
            // rises from the seat's rear edge.
            c.DrawLine(p, p + new SKPoint(0, -22), leg);
            c.DrawLine(p + new SKPoint(-8, -6), p + new SKPoint(-8, -24), leg);
        }
        using var seat = Gradient(a, b, Lighter(wood, 0.2f), wood);
        c.DrawPath(Poly(a + new SKPoint(-12, -24), b + new SKPoint(-12, -24), b + new SKPoint(4, -20), a + new SKPoint(4, -20)), seat);
        using var back = Gradient(new SKPoint(0, cy - 60), new SKPoint(0, cy - 20), Lighter(wood, 0.1f), Darker(wood, 0.85f));
        c.DrawPath(Poly(a + new SKPoint(-12, -26), b + new SKPoint(-12, -26), b + new SKPoint(-12, -52), a + new SKPoint(-12, -52)), back);
        using var slat = Stroke(Darker(wood, 0.7f), 2);
        c.DrawLine(a + new SKPoint(-12, -39), b + new SKPoint(-12, -39), slat);
        if (carved)
        {
            using var orn = Stroke(Hex("#ffe082"), 2.5f);
            var m = Lerp(a, b, 0.5f) + new SKPoint(-12, -46);
            c.DrawCircle(m, 5, orn);
        }
    }

    /// <summary>
    /// All lengths are multiplied by the scale, so a larger mill keeps its proportions. The caller
    /// has to choose headroom to match.
    /// </summary>
    public static void Windmill(SKCanvas c, float cx, float cy, float scale)
    {
        GroundShadow(c, cx, cy, 130 * scale, 60 * scale);
        float bw = 56 * scale, th = 150 * scale;
        using (var tower = Gradient(new SKPoint(cx - bw / 2, 0), new SKPoint(cx + bw / 2, 0), Hex("#fff3e0"), Hex("#d7c2a3")))
            c.DrawPath(Poly(new SKPoint(cx - bw / 2, cy), new SKPoint(cx + bw / 2, cy), new SKPoint(cx + bw * 0.3f, cy - th), new SKPoint(cx - bw * 0.3f, cy - th)), tower);
        using (var door = Fill(Hex("#8d5a3b"))) c.DrawRoundRect(new SKRect(cx - 10 * scale, cy - 34 * scale, cx + 10 * scale, cy), 8 * scale, 8 * scale, door);
        using (var win = Fill(Hex("#90caf9"))) c.DrawCircle(cx, cy - th * 0.55f, 8 * scale, win);
        using (var roof = Fill(Hex("#c0392b"))) c.DrawPath(Poly(new SKPoint(cx - bw * 0.42f, cy - th), new SKPoint(cx, cy - th - 44 * scale), new SKPoint(cx + bw * 0.42f, cy - th)), roof);
        var hub = new SKPoint(cx, cy - th + 6 * scale);
        for (int i = 0; i < 4; i++)
        {
            c.Save();
            // The arm and sail are drawn as if pointing straight up, then turned about the hub to
            // 20, 110, 200 and 290 degrees. Save and Restore undo each turn; without them the
            // angles would add up.
            c.RotateDegrees(20 + i * 90, hub.X, hub.Y);
            using var arm = Stroke(Hex("#6d4c41"), 5 * scale);
            c.DrawLine(hub, hub + new SKPoint(0, -96 * scale), arm);
            using var sail = Fill(Hex("#fbf3df"));
            c.DrawRect(new SKRect(hub.X + 3 * scale, hub.Y - 94 * scale, hub.X + 24 * scale, hub.Y - 22 * scale), sail);
            using var sailEdge = Stroke(Hex("#a1887f"), 1.5f * scale);
            c.DrawRect(new SKRect(hub.X + 3 * scale, hub.Y - 94 * scale, hub.X + 24 * scale, hub.Y - 22 * scale), sailEdge);
            using var grid = Stroke(Hex("#a1887f"), 1.5f * scale);
            // The bars are counted in unscaled units, from 22 to 92 in steps of 14, so a sail has
            // six bars at any scale.
            for (float y = 22; y < 94; y += 14) c.DrawLine(hub.X + 3 * scale, hub.Y - y * scale, hub.X + 24 * scale, hub.Y - y * scale, grid);
            c.Restore();
        }
        // The cap goes on last to cover the place where the four arms meet.
        using (var hp = Fill(Hex("#4e342e"))) c.DrawCircle(hub, 7 * scale, hp);
    }

    public static void Well(SKCanvas c, float cx, float cy)
    {
        GroundShadow(c, cx, cy, 150, 70);
        using (var stone = Gradient(new SKPoint(cx - 50, 0), new SKPoint(cx + 50, 0), Hex("#b0aaa0"), Hex("#7d776c")))
            c.DrawRoundRect(new SKRect(cx - 48, cy - 46, cx + 48, cy + 8), 20, 14, stone);
        using (var water = Fill(Hex("#3d6fb0"))) c.DrawOval(new SKRect(cx - 40, cy - 56, cx + 40, cy - 34), water);
        using (var rim = Stroke(Hex("#cfc9bd"), 6)) c.DrawOval(new SKRect(cx - 44, cy - 58, cx + 44, cy - 32), rim);
        using (var post = Fill(Hex("#8d5a3b")))
        {
            // The post tops at 130 lie just inside the roof, whose edge is about 131 up at their
            // outer side. Taller or wider-set posts would poke through it.
            c.DrawRect(new SKRect(cx - 46, cy - 130, cx - 38, cy - 40), post);
            c.DrawRect(new SKRect(cx + 38, cy - 130, cx + 46, cy - 40), post);
        }
        using (var roof = Fill(Hex("#b5462e"))) c.DrawPath(Poly(new SKPoint(cx - 64, cy - 120), new SKPoint(cx, cy - 160), new SKPoint(cx + 64, cy - 120)), roof);
        DrawEmoji(c, "bucket", new SKRect(cx - 14, cy - 100, cx + 14, cy - 72));
    }

    public static void HayBale(SKCanvas c, float cx, float cy)
    {
        GroundShadow(c, cx, cy, 100, 46);
        using (var side = Gradient(new SKPoint(0, cy - 50), new SKPoint(0, cy), Hex("#f2cf66"), Hex("#c99a2e")))
            c.DrawRoundRect(new SKRect(cx - 44, cy - 48, cx + 30, cy + 4), 10, 10, side);
        using (var end = Fill(Hex("#e9bf4f"))) c.DrawOval(new SKRect(cx + 10, cy - 50, cx + 50, cy + 6), end);
        using var swirl = Stroke(Hex("#b3862a"), 2);
        // The rings have radii 6, 11 and 16 around the centre of the bale's end, stretched by 1.3
        // to match its oval and small enough to stay within it.
        for (int r = 6; r < 20; r += 5) c.DrawOval(new SKRect(cx + 30 - r, cy - 22 - r * 1.3f, cx + 30 + r, cy - 22 + r * 1.3f), swirl);
        using var band = Stroke(Hex("#a1662f"), 3);
        // Both bands lie left of the end oval, which begins at 10 right of the centre, so they run
        // across the side only.
        c.DrawLine(cx - 20, cy - 48, cx - 20, cy + 4, band);
        c.DrawLine(cx + 4, cy - 48, cx + 4, cy + 4, band);
    }

    public static void Balloon(SKCanvas c, float cx, float cy)
    {
        GroundShadow(c, cx, cy, 110, 50);
        using (var rope = Stroke(Hex("#6d4c41"), 2))
        {
            c.DrawLine(cx - 18, cy - 40, cx - 40, cy - 120, rope);
            c.DrawLine(cx + 18, cy - 40, cx + 40, cy - 120, rope);
        }
        using (var basket = Gradient(new SKPoint(0, cy - 44), new SKPoint(0, cy), Hex("#b07a46"), Hex("#7a5030")))
            c.DrawRoundRect(new SKRect(cx - 22, cy - 44, cx + 22, cy - 6), 6, 6, basket);
        var colors = new[] { "#e53935", "#fdd835", "#1e88e5", "#fdd835", "#e53935" };
        var env = new SKRect(cx - 70, cy - 270, cx + 70, cy - 110);
        c.Save();
        using var clipShape = new SKPathBuilder();
        clipShape.AddOval(env);
        using var clip = clipShape.Detach();
        // The clip cuts five plain rectangles, each 28 wide, into the round envelope. The shading
        // is drawn under the same clip, light at the upper left and darker away from it.
        c.ClipPath(clip, antialias: true);
        for (int i = 0; i < colors.Length; i++)
        {
            using var stripe = Fill(Hex(colors[i]));
            c.DrawRect(new SKRect(env.Left + env.Width * i / colors.Length, env.Top, env.Left + env.Width * (i + 1) / colors.Length, env.Bottom), stripe);
        }
        using var shade = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx - 30, cy - 230), 140, new[] { new SKColor(255, 255, 255, 70), new SKColor(0, 0, 0, 60) }, null, SKShaderTileMode.Clamp) };
        c.DrawOval(env, shade);
        // The clip has to end here: the neck reaches down to 104 above the centre, past the
        // envelope's bottom at 110, and would lose its lower part.
        c.Restore();
        using (var neck = Fill(Hex("#c62828"))) c.DrawPath(Poly(new SKPoint(cx - 40, cy - 124), new SKPoint(cx + 40, cy - 124), new SKPoint(cx + 16, cy - 104), new SKPoint(cx - 16, cy - 104)), neck);
    }

    public static void Gazebo(SKCanvas c, float cx, float cy, float size, bool flowers)
    {
        float r = size * 24;
        GroundShadow(c, cx, cy, r * 3, r * 1.4f);
        using (var floor = Fill(Hex("#d7ccc8"))) c.DrawOval(new SKRect(cx - r * 1.3f, cy - r * 0.6f, cx + r * 1.3f, cy + r * 0.6f), floor);
        // The outer posts end higher than the inner ones, which suggests a round floor. The post
        // tops reach into the roof area, so the roof has to be drawn after them.
        using (var post = Fill(Hex("#fafafa")))
            foreach (var a in new[] { -1.2f, -0.5f, 0.5f, 1.2f })
                c.DrawRect(new SKRect(cx + a * r - 5, cy - r * 2.2f + Math.Abs(a) * 6, cx + a * r + 5, cy + 4 - Math.Abs(a) * 10), post);
        using (var roof = Gradient(new SKPoint(0, cy - r * 3.4f), new SKPoint(0, cy - r * 2f), Hex("#66bb6a"), Hex("#2e7d32")))
            c.DrawPath(Poly(new SKPoint(cx - r * 1.55f, cy - r * 2.1f), new SKPoint(cx, cy - r * 3.4f), new SKPoint(cx + r * 1.55f, cy - r * 2.1f), new SKPoint(cx, cy - r * 1.8f)), roof);
        using (var top = Fill(Hex("#ffd54f"))) c.DrawCircle(cx, cy - r * 3.45f, 6, top);
        if (flowers)
            for (int i = 0; i < 7; i++)
            {
                // Seven flowers spread along the eaves from -1.4r to 1.36r, roses on even places
                // and hibiscus between them.
                float x = cx - r * 1.4f + i * r * 0.46f;
                DrawEmoji(c, i % 2 == 0 ? "rose" : "hibiscus", new SKRect(x - 12, cy - r * 2.2f - 10, x + 12, cy - r * 2.2f + 14));
            }
    }

    public static void FlowerBed(SKCanvas c, float cx, float cy, float size, string[] flowers)
    {
        float w = size * TileW * 0.8f, h = size * TileH * 0.8f;
        GroundPatch(c, cx, cy, w, h, Hex("#7a5234"), Hex("#5b3c25"), 10);
        using (var border = Stroke(Hex("#bdbdbd"), 6)) c.DrawPath(Diamond(cx, cy, w, h), border);
        // The seed uses the number of flower names and the size, not the names themselves, so two
        // beds with equal counts and sizes share their positions.
        var rnd = new Random(flowers.Length * 13 + (int)size);
        var spots = new List<SKPoint>();
        // A bed gets five plants per unit of size, so size 2 has ten.
        int k = (int)(size * 5);
        for (int i = 0; i < k; i++)
        {
            float u = (float)rnd.NextDouble() - 0.5f, v = (float)rnd.NextDouble() - 0.5f;
            spots.Add(new SKPoint(cx + (u - v) * w * 0.42f, cy + (u + v) * h * 0.42f));
        }
        int n = 0;
        foreach (var p in spots.OrderBy(p => p.Y))
        {
            // Names are dealt out after sorting, cycling from back to front, and a repeated name
            // appears more often. The array must hold at least one name, since the remainder by a
            // zero length throws.
            var e = flowers[n++ % flowers.Length];
            DrawEmoji(c, e, new SKRect(p.X - 16, p.Y - 30, p.X + 16, p.Y + 2));
        }
    }

    /// <summary>
    /// A count of 1 gives a one-sided arm, and any other value gives the two-lantern form. Each
    /// lantern is centred under the end of its arm, at 22 or at 26 from the post.
    /// </summary>
    public static void Lantern(SKCanvas c, float cx, float cy, int count)
    {
        GroundShadow(c, cx, cy, 70, 34);
        using var post = Gradient(new SKPoint(cx - 4, 0), new SKPoint(cx + 4, 0), Hex("#5d4037"), Hex("#3e2723"));
        c.DrawRect(new SKRect(cx - 4, cy - 120, cx + 4, cy), post);
        using var arm = Stroke(Hex("#3e2723"), 4);
        if (count == 1)
        {
            c.DrawLine(cx, cy - 116, cx + 22, cy - 116, arm);
            DrawEmoji(c, "red-paper-lantern", new SKRect(cx + 4, cy - 116, cx + 40, cy - 76));
        }
        else
        {
            c.DrawLine(cx - 26, cy - 116, cx + 26, cy - 116, arm);
            DrawEmoji(c, "red-paper-lantern", new SKRect(cx - 44, cy - 116, cx - 8, cy - 76));
            DrawEmoji(c, "red-paper-lantern", new SKRect(cx + 8, cy - 116, cx + 44, cy - 76));
        }
    }

    public static void Scarecrow(SKCanvas c, float cx, float cy, bool smiling)
    {
        GroundShadow(c, cx, cy, 70, 34);
        using var pole = Stroke(Hex("#8d6e63"), 6);
        c.DrawLine(cx, cy, cx, cy - 110, pole);
        c.DrawLine(cx - 40, cy - 80, cx + 40, cy - 80, pole);
        // The shirt covers the middle of the crossbar and leaves 6 units showing at each side as
        // hands. The colour map switches between red for the smiling figure and blue for the
        // other.
        DrawEmoji(c, "t-shirt", new SKRect(cx - 34, cy - 96, cx + 34, cy - 40), new Dictionary<string, string> { ["#00d26a"] = smiling ? "#e53935" : "#3f8efc", ["#86d72f"] = smiling ? "#ef5350" : "#64a4ff" });
        using (var head = Fill(Hex("#f4d7a0"))) c.DrawCircle(cx, cy - 108, 16, head);
        using var face = Stroke(Hex("#5d4037"), 2.5f);
        c.DrawCircle(cx - 6, cy - 110, 2, face);
        c.DrawCircle(cx + 6, cy - 110, 2, face);
        // Angles run clockwise from the right, so 160 degrees starting at 10 trace the lower half
        // of the oval, which makes a smile.
        if (smiling) c.DrawArc(new SKRect(cx - 8, cy - 108, cx + 8, cy - 98), 10, 160, false, face);
        else c.DrawLine(cx - 6, cy - 101, cx + 6, cy - 101, face);
        DrawEmoji(c, "womans-hat", new SKRect(cx - 28, cy - 146, cx + 28, cy - 110));
    }

    public static void PicnicTable(SKCanvas c, float cx, float cy)
    {
        GroundShadow(c, cx, cy, 200, 90);
        var wood = Hex("#b07a46");
        // Both benches are drawn before the table top, which then covers the parts of them that
        // lie behind it.
        foreach (var dy in new[] { 26f, -26f })
        {
            using var bench = Gradient(new SKPoint(0, cy + dy - 20), new SKPoint(0, cy + dy), Lighter(wood, 0.15f), Darker(wood, 0.8f));
            c.DrawPath(Poly(new SKPoint(cx - 80, cy + dy - 10), new SKPoint(cx - 20, cy + dy - 40), new SKPoint(cx + 80, cy + dy + 10 - 30), new SKPoint(cx + 20, cy + dy + 10)), bench);
        }
        using var top = Gradient(new SKPoint(0, cy - 70), new SKPoint(0, cy - 30), Lighter(wood, 0.25f), wood);
        c.DrawPath(Poly(new SKPoint(cx - 84, cy - 34), new SKPoint(cx - 10, cy - 72), new SKPoint(cx + 84, cy - 46), new SKPoint(cx + 10, cy - 8)), top);
        using var leg = Stroke(Darker(wood, 0.6f), 5);
        // The legs follow the top but start only slightly inside its lower edge, so they appear to
        // come from beneath it. The food comes last, to lie on the table.
        c.DrawLine(cx - 50, cy - 26, cx - 50, cy + 4, leg);
        c.DrawLine(cx + 50, cy - 32, cx + 50, cy - 2, leg);
        DrawEmoji(c, "red-apple", new SKRect(cx - 16, cy - 64, cx + 6, cy - 42));
        DrawEmoji(c, "bread", new SKRect(cx + 4, cy - 58, cx + 34, cy - 34));
    }

    /// <summary>
    /// Decorations also draws a character over this hammock with offsets that match the cloth, so
    /// changes to the cloth's position or sag have to be repeated there.
    /// </summary>
    public static void Hammock(SKCanvas c, float cx, float cy)
    {
        GroundShadow(c, cx, cy, 220, 80);
        DrawEmoji(c, "deciduous-tree", new SKRect(cx - 120, cy - 180, cx - 20, cy - 10));
        // The right tree stands 30 higher than the left one and so looks farther away; the cloth
        // climbs to the right to match.
        DrawEmoji(c, "deciduous-tree", new SKRect(cx + 20, cy - 210, cx + 120, cy - 40));
        using var cloth = Gradient(new SKPoint(0, cy - 100), new SKPoint(0, cy - 50), Hex("#ff8a65"), Hex("#e64a19"));
        using var pathShape = new SKPathBuilder();
        pathShape.MoveTo(cx - 60, cy - 100);
        pathShape.CubicTo(cx - 30, cy - 40, cx + 30, cy - 60, cx + 66, cy - 126);
        pathShape.LineTo(cx + 62, cy - 112);
        pathShape.CubicTo(cx + 30, cy - 76, cx - 30, cy - 60, cx - 60, cy - 86);
        pathShape.Close();
        using var path = pathShape.Detach();
        c.DrawPath(path, cloth);
        using var stripes = Stroke(new SKColor(255, 255, 255, 140), 3);
        c.DrawLine(cx - 30, cy - 70, cx + 40, cy - 96, stripes);
    }

    public static void Arch(SKCanvas c, float cx, float cy, float size)
    {
        float w = size * 40;
        GroundShadow(c, cx, cy, w * 2.6f, w * 1.0f);
        using var pillar = Gradient(new SKPoint(0, cy - 180), new SKPoint(0, cy), Hex("#e53935"), Hex("#b71c1c"));
        c.DrawRect(new SKRect(cx - w * 1.2f, cy - 180, cx - w * 1.2f + 16, cy - 6), pillar);
        // The right pillar is 16 higher than the left at both top and foot, and the beam's right
        // end is raised by the same 16. The three belong together, or the beam would no longer sit
        // on the pillars.
        c.DrawRect(new SKRect(cx + w * 1.2f - 16, cy - 196, cx + w * 1.2f, cy - 22), pillar);
        using var beam = Gradient(new SKPoint(0, cy - 220), new SKPoint(0, cy - 180), Hex("#ffca28"), Hex("#ff8f00"));
        using var arcShape = new SKPathBuilder();
        arcShape.MoveTo(cx - w * 1.45f, cy - 178);
        arcShape.QuadTo(cx, cy - 250, cx + w * 1.45f, cy - 194);
        arcShape.LineTo(cx + w * 1.45f, cy - 174);
        arcShape.QuadTo(cx, cy - 228, cx - w * 1.45f, cy - 158);
        arcShape.Close();
        using var arc = arcShape.Detach();
        c.DrawPath(arc, beam);
        for (int i = 0; i < 5; i++)
        {
            float x = cx - w + i * w * 0.5f;
            // Half a sine wave lifts the lanterns along the curve of the beam: their tops are
            // about 196, 213, 220, 213 and 196 above the centre.
            float y = cy - 196 - (float)Math.Sin(Math.PI * i / 4) * 24;
            DrawEmoji(c, "red-paper-lantern", new SKRect(x - 14, y, x + 14, y + 32));
        }
        DrawEmoji(c, "confetti-ball", new SKRect(cx - 22, cy - 262, cx + 22, cy - 218));
    }
}
