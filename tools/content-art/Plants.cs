using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>
/// The plants that stand on a field, one per planting spot, drawn as the farm draws its trees and
/// buildings: flat shapes with a light top and a darker side, a soft ground shadow, no outline.
/// Each crop has its own young plant (stage 2) and its own ripe plant (stage 3), the ripe one
/// carrying the crop a player harvests. (0, 0) is the spot on the ground; up is negative y.
/// </summary>
public static class Plants
{
    /// <summary>Draws the crop's plant of growth stage 2 (young) or 3 (ripe) standing on <paramref name="at"/>.</summary>
    public static void Draw(SKCanvas c, int cropId, SKPoint at, bool ripe, Random rnd)
    {
        // low plants drawn larger so that a field reads full at the farm's zoom; the tall canes stay as they are
        bool tall = cropId is 100010 or 100070;
        float scale = ripe ? (tall ? 1f : 1.2f) : 1.35f;
        GroundShadow(c, at.X, at.Y, 34 * scale, 12 * scale, 60);
        c.Save();
        c.Translate(at.X, at.Y);
        c.Scale(scale);
        switch (cropId)
        {
            case 100000: Wheat(c, ripe, rnd); break;
            case 100010: Corn(c, ripe, rnd); break;
            case 100020: Carrot(c, ripe, rnd); break;
            case 100030: Soybean(c, ripe, rnd); break;
            case 100040: Strawberry(c, ripe, rnd); break;
            case 100050: Pumpkin(c, ripe, rnd); break;
            case 100060: Cotton(c, ripe, rnd); break;
            case 100070: Sugarcane(c, ripe, rnd); break;
            case 100080: Tomato(c, ripe, rnd); break;
            case 100090: Lavender(c, ripe, rnd); break;
            default: Bush(c, ripe, rnd, SKColor.FromHsl((cropId * 47) % 360, 60, 50)); break;
        }
        c.Restore();
    }

    // ---------------------------------------------------------------- greens shared by the plants

    static readonly SKColor Leaf1 = Hex("#6cbb3e"), Leaf2 = Hex("#4c9832"), Leaf3 = Hex("#8fd24f"), Stem = Hex("#559a32");

    static float J(Random rnd, float amount) => ((float)rnd.NextDouble() * 2 - 1) * amount;

    static SKPoint P(float x, float y) => new(x, y);

    static SKPoint Along(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>The unit normal of a→b (to its left on the screen).</summary>
    static SKPoint Normal(SKPoint a, SKPoint b)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y, len = MathF.Max(0.001f, MathF.Sqrt(dx * dx + dy * dy));
        return new SKPoint(-dy / len, dx / len);
    }

    static SKPoint Off(SKPoint p, SKPoint n, float by) => new(p.X + n.X * by, p.Y + n.Y * by);

    /// <summary>A curved stalk from a to b, bowed sideways by <paramref name="bend"/>.</summary>
    static void Stalk(SKCanvas c, SKPoint a, SKPoint b, float bend, float width, SKColor color)
    {
        using var shape = new SKPathBuilder();
        shape.MoveTo(a);
        shape.QuadTo(Off(Along(a, b, 0.5f), Normal(a, b), bend), b);
        using var path = shape.Detach();
        using var p = Stroke(color, width);
        c.DrawPath(path, p);
    }

    /// <summary>A pointed leaf from its base a to its tip b, <paramref name="width"/> across at its widest, darker at the base, with a midrib.</summary>
    static void Leaf(SKCanvas c, SKPoint a, SKPoint b, float width, SKColor color, float bend = 0)
    {
        var n = Normal(a, b);
        var mid = Off(Along(a, b, 0.45f), n, bend);
        using var shape = new SKPathBuilder();
        shape.MoveTo(a);
        shape.QuadTo(Off(mid, n, width), b);
        shape.QuadTo(Off(mid, n, -width), a);
        shape.Close();
        using var path = shape.Detach();
        using (var p = Gradient(a, b, Darker(color, 0.78f), Lighter(color, 0.12f))) c.DrawPath(path, p);
        using var rib = Stroke(Darker(color, 0.7f), 0.9f);
        using var ribShape = new SKPathBuilder();
        ribShape.MoveTo(a);
        ribShape.QuadTo(mid, Along(a, b, 0.85f));
        using var ribPath = ribShape.Detach();
        c.DrawPath(ribPath, rib);
    }

    /// <summary>A round leaf (or petal) centred on <paramref name="at"/>, lit from the upper left.</summary>
    static void RoundLeaf(SKCanvas c, SKPoint at, float rx, float ry, SKColor color, float rotate = 0)
    {
        c.Save();
        c.RotateDegrees(rotate, at.X, at.Y);
        var r = new SKRect(at.X - rx, at.Y - ry, at.X + rx, at.Y + ry);
        using (var p = Gradient(P(r.Left, r.Top), P(r.Right, r.Bottom), Lighter(color, 0.15f), Darker(color, 0.78f))) c.DrawOval(r, p);
        c.Restore();
    }

    /// <summary>A round fruit with a highlight, shaded on its lower right.</summary>
    static void Fruit(SKCanvas c, SKPoint at, float r, SKColor color, float squash = 0.92f)
    {
        var rect = new SKRect(at.X - r, at.Y - r * squash, at.X + r, at.Y + r * squash);
        using (var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(P(at.X - r * 0.35f, at.Y - r * 0.4f), r * 1.5f,
                new[] { Lighter(color, 0.25f), color, Darker(color, 0.62f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp),
        })
            c.DrawOval(rect, p);
        using var shine = Fill(new SKColor(255, 255, 255, 150));
        c.DrawOval(new SKRect(at.X - r * 0.55f, at.Y - r * 0.62f, at.X - r * 0.15f, at.Y - r * 0.32f), shine);
    }

    /// <summary>A small five-pointed green crown (a fruit's calyx) at <paramref name="at"/>.</summary>
    static void Calyx(SKCanvas c, SKPoint at, float r, SKColor color)
    {
        using var p = Fill(color);
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI * 2 / 5;
            var tip = P(at.X + MathF.Cos(a) * r, at.Y + MathF.Sin(a) * r * 0.6f);
            var n = Normal(at, tip);
            c.DrawPath(Poly(Off(at, n, r * 0.28f), tip, Off(at, n, -r * 0.28f)), p);
        }
    }

    /// <summary>A small five-petalled flower.</summary>
    static void Flower(SKCanvas c, SKPoint at, float r, SKColor petal, SKColor heart)
    {
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI * 2 / 5;
            RoundLeaf(c, P(at.X + MathF.Cos(a) * r * 0.6f, at.Y + MathF.Sin(a) * r * 0.6f), r * 0.5f, r * 0.5f, petal);
        }
        using var h = Fill(heart);
        c.DrawCircle(at, r * 0.32f, h);
    }

    // ---------------------------------------------------------------- the crops

    /// <summary>A tuft of stalks; ripe: golden with full, bowing ears and their awns.</summary>
    static void Wheat(SKCanvas c, bool ripe, Random rnd)
    {
        var stalk = ripe ? Hex("#c99a3a") : Stem;
        float height = ripe ? 50 : 32;
        for (int i = 0; i < 6; i++)
        {
            float x = (i - 2.5f) * 3.6f + J(rnd, 1f), lean = (i - 2.5f) * 2.6f + J(rnd, 1.5f);
            var a = P(x, 0);
            var b = P(x + lean, -height - J(rnd, 5));
            Stalk(c, a, b, lean * 0.3f, 2.2f, stalk);
            if (!ripe)
            {
                Leaf(c, P(x, -6), P(x + lean * 2.2f + (i % 2 == 0 ? -8 : 8), -22), 2.6f, Leaf1);
                Leaf(c, Along(a, b, 0.8f), P(b.X + lean * 0.4f, b.Y - 5), 2.2f, Leaf3);
                continue;
            }
            // the ear: grains in two rows up the top of the stalk, awns above
            var top = P(b.X + lean * 0.5f, b.Y - 15);
            using (var awn = Stroke(Hex("#e6c46a"), 0.8f))
                for (int k = 0; k < 4; k++)
                {
                    var g = Along(b, top, 0.25f + k * 0.22f);
                    c.DrawLine(g, P(g.X + (k % 2 == 0 ? -5 : 5), g.Y - 9), awn);
                }
            for (int k = 0; k < 6; k++)
            {
                var g = Along(b, top, k / 5.5f);
                float side = k % 2 == 0 ? -1.9f : 1.9f;
                var rect = new SKRect(g.X + side - 2.2f, g.Y - 3.4f, g.X + side + 2.2f, g.Y + 3.4f);
                using var grain = Gradient(P(rect.Left, rect.Top), P(rect.Right, rect.Bottom), Hex("#f6d77a"), Hex("#c48a24"));
                c.Save();
                c.RotateDegrees(side * 10 + lean * 2, g.X, g.Y);
                c.DrawOval(rect, grain);
                c.Restore();
            }
        }
    }

    /// <summary>A tall stalk with long arching leaves; ripe: a yellow cob in its husk and a tassel on top.</summary>
    static void Corn(SKCanvas c, bool ripe, Random rnd)
    {
        float height = ripe ? 74 : 44, lean = J(rnd, 3);
        var a = P(0, 0);
        var b = P(lean, -height);
        using (var p = Gradient(P(-3, 0), P(3, 0), Hex("#6cae3c"), Hex("#3f7f26")))
        {
            using var shape = new SKPathBuilder();
            shape.MoveTo(-3.2f, 0);
            shape.LineTo(b.X - 1.6f, b.Y);
            shape.LineTo(b.X + 1.6f, b.Y);
            shape.LineTo(3.2f, 0);
            shape.Close();
            using var path = shape.Detach();
            c.DrawPath(path, p);
        }
        for (int k = 0; k < 4; k++)
        {
            float t = 0.2f + k * 0.19f, side = k % 2 == 0 ? -1 : 1;
            var from = Along(a, b, t);
            var tip = P(from.X + side * (ripe ? 24 : 17), from.Y + (ripe ? 2 : -2) - k * 2);
            Leaf(c, from, tip, 3.6f, k % 2 == 0 ? Leaf1 : Leaf2, side * -6);
        }
        Leaf(c, b, P(b.X + 6, b.Y - (ripe ? 6 : 10)), 2.6f, Leaf3);
        if (!ripe) return;
        // the cob on the stalk's right, leaning out
        var at = Along(a, b, 0.5f);
        c.Save();
        c.RotateDegrees(24, at.X, at.Y);
        var cob = new SKRect(at.X + 1, at.Y - 19, at.X + 11, at.Y + 2);
        using (var p = Gradient(P(cob.Left, 0), P(cob.Right, 0), Hex("#ffe27a"), Hex("#e0a624"))) c.DrawOval(cob, p);
        using (var kernel = Fill(Hex("#f2bd3c")))
            for (float y = cob.Top + 4; y < cob.Bottom - 3; y += 3.2f)
                for (float x = cob.Left + 2.8f; x < cob.Right - 2; x += 3f)
                    c.DrawCircle(x, y, 0.9f, kernel);
        using (var husk = Fill(Hex("#8cc45a")))
        {
            c.DrawPath(Poly(P(cob.Left - 1, cob.Bottom + 1), P(cob.Left - 2, cob.MidY), P(cob.MidX - 1, cob.Top + 4), P(cob.MidX + 1, cob.Bottom + 1)), husk);
            c.DrawPath(Poly(P(cob.Right + 1, cob.Bottom + 1), P(cob.Right + 2, cob.MidY + 2), P(cob.MidX + 2, cob.Bottom - 1)), husk);
        }
        using (var silk = Stroke(Hex("#a0642c"), 1.1f))
        {
            c.DrawLine(cob.MidX, cob.Top + 1, cob.MidX - 2, cob.Top - 4, silk);
            c.DrawLine(cob.MidX, cob.Top + 1, cob.MidX + 2, cob.Top - 4, silk);
        }
        c.Restore();
        // the tassel
        using var tassel = Stroke(Hex("#d7b25e"), 1.3f);
        foreach (var dx in new[] { -6f, -3f, 0f, 3f, 6f })
            c.DrawLine(b.X, b.Y, b.X + dx, b.Y - 9 + MathF.Abs(dx) * 0.5f, tassel);
    }

    /// <summary>Feathery tops; ripe: taller, the orange shoulder of the root showing above the soil.</summary>
    static void Carrot(SKCanvas c, bool ripe, Random rnd)
    {
        if (ripe)
        {
            using var root = Gradient(P(-7, -6), P(7, 4), Hex("#ffa040"), Hex("#e0641a"));
            using var shape = new SKPathBuilder();
            shape.MoveTo(-7.5f, 2);
            shape.QuadTo(-8, -7, 0, -7.5f);
            shape.QuadTo(8, -7, 7.5f, 2);
            shape.QuadTo(0, 5, -7.5f, 2);
            shape.Close();
            using var path = shape.Detach();
            c.DrawPath(path, root);
            using var ring = Stroke(Hex("#c75a18"), 0.9f);
            c.DrawLine(-5, -2.5f, -1, -2f, ring);
            c.DrawLine(2, -0.5f, 5.5f, -1, ring);
        }
        float height = ripe ? 34 : 22;
        int stems = ripe ? 6 : 4;
        for (int i = 0; i < stems; i++)
        {
            float f = stems == 1 ? 0 : i / (stems - 1f) - 0.5f;
            var a = P(f * 4, ripe ? -6 : 0);
            var b = P(f * 26 + J(rnd, 2), -height + MathF.Abs(f) * 10 + J(rnd, 3));
            Stalk(c, a, b, f * 4, 1.4f, Stem);
            // the frond: small leaflets up the stem's last half
            for (int k = 0; k < 3; k++)
            {
                var at = Along(a, b, 0.55f + k * 0.2f);
                RoundLeaf(c, P(at.X - 2.6f, at.Y), 2.8f, 1.8f, k == 2 ? Leaf3 : Leaf1, -30);
                RoundLeaf(c, P(at.X + 2.6f, at.Y), 2.8f, 1.8f, Leaf2, 30);
            }
            RoundLeaf(c, b, 2.4f, 3f, Leaf3);
        }
    }

    /// <summary>A bushy plant of three-part leaves; ripe: hung with plump green pods.</summary>
    static void Soybean(SKCanvas c, bool ripe, Random rnd)
    {
        float height = ripe ? 30 : 22, spread = ripe ? 15 : 11;
        using (var stem = Stroke(Stem, 1.6f))
            foreach (var dx in new[] { -0.7f, 0f, 0.7f })
                c.DrawLine(0, 0, dx * spread, -height * 0.7f, stem);
        var spots = new[] { P(-0.8f, -0.45f), P(0.8f, -0.5f), P(-0.4f, -0.85f), P(0.4f, -0.9f), P(0, -1.05f), P(-0.95f, -0.75f), P(0.95f, -0.8f) };
        foreach (var s in spots)
        {
            var at = P(s.X * spread + J(rnd, 1.5f), s.Y * height);
            var col = s.Y < -0.8f ? Leaf3 : Leaf1;
            RoundLeaf(c, P(at.X - 3.2f, at.Y + 1), 3.6f, 2.6f, Leaf2, -25);
            RoundLeaf(c, P(at.X + 3.2f, at.Y + 1), 3.6f, 2.6f, Leaf2, 25);
            RoundLeaf(c, P(at.X, at.Y - 2.4f), 3.2f, 3.8f, col);
        }
        if (!ripe) return;
        // the pods hang in pairs under the leaves: long, slightly curved, the beans swelling them
        foreach (var (x, y, rot) in new[] { (-11f, -12f, 24f), (-6f, -13f, -6f), (5f, -15f, 10f), (10f, -11f, -22f), (-1f, -21f, 16f), (3f, -22f, -12f) })
        {
            c.Save();
            c.RotateDegrees(rot, x, y);
            var pod = new SKRect(x - 2.3f, y - 8.5f, x + 2.3f, y + 8.5f);
            using (var p = Gradient(P(pod.Left, 0), P(pod.Right, 0), Hex("#b7db55"), Hex("#5e9424"))) c.DrawRoundRect(pod, 2.3f, 2.6f, p);
            using (var bean = Fill(Hex("#cfe97a")))
                for (int k = -1; k <= 1; k++) c.DrawOval(new SKRect(x - 1.6f, y + k * 5f - 1.9f, x + 0.8f, y + k * 5f + 1.9f), bean);
            using (var seam = Stroke(Hex("#4f7f1c"), 0.7f)) c.DrawLine(x + 1.6f, y - 7.5f, x + 1.6f, y + 7.5f, seam);
            c.Restore();
        }
    }

    /// <summary>A low rosette of toothed leaves; young: white flowers; ripe: red berries hanging from it.</summary>
    static void Strawberry(SKCanvas c, bool ripe, Random rnd)
    {
        foreach (var (x, y, rot) in new[] { (-9f, -5f, -35f), (9f, -5f, 35f), (-4f, -12f, -12f), (5f, -13f, 14f), (0f, -4f, 0f) })
        {
            var at = P(x + J(rnd, 1), y + J(rnd, 1));
            RoundLeaf(c, P(at.X - 3.6f, at.Y + 0.5f), 3.8f, 3.2f, Leaf2, rot - 30);
            RoundLeaf(c, P(at.X + 3.6f, at.Y + 0.5f), 3.8f, 3.2f, Leaf2, rot + 30);
            RoundLeaf(c, P(at.X, at.Y - 2.8f), 3.8f, 3.6f, Leaf1, rot);
        }
        if (!ripe)
        {
            Flower(c, P(-5, -17), 4.4f, Hex("#f7f4ec"), Hex("#f2c230"));
            Flower(c, P(7, -9), 4f, Hex("#f7f4ec"), Hex("#f2c230"));
            return;
        }
        foreach (var (x, y) in new[] { (-8f, -4f), (3f, -2f), (10f, -9f), (-2f, -13f) })
        {
            // a heart-shaped berry, the point down, seeds and a green calyx
            using var shape = new SKPathBuilder();
            shape.MoveTo(x, y + 7);
            shape.CubicTo(x - 7.5f, y + 1, x - 6, y - 6, x, y - 4.5f);
            shape.CubicTo(x + 6, y - 6, x + 7.5f, y + 1, x, y + 7);
            shape.Close();
            using var path = shape.Detach();
            using (var p = Gradient(P(x - 5, y - 5), P(x + 5, y + 7), Hex("#ff5a4e"), Hex("#c2182b"))) c.DrawPath(path, p);
            using (var seed = Fill(Hex("#ffd86b")))
                foreach (var (dx, dy) in new[] { (-2.6f, -1.5f), (2.4f, -1.2f), (0f, 0.8f), (-1.6f, 3f), (1.6f, 3.2f) })
                    c.DrawOval(new SKRect(x + dx - 0.55f, y + dy - 0.8f, x + dx + 0.55f, y + dy + 0.8f), seed);
            Calyx(c, P(x, y - 4.5f), 4.2f, Leaf2);
        }
    }

    /// <summary>Broad vine leaves and a curling tendril; young: a yellow flower; ripe: an orange pumpkin resting on the soil.</summary>
    static void Pumpkin(SKCanvas c, bool ripe, Random rnd)
    {
        foreach (var (x, y, r) in new[] { (-12f, -6f, 7f), (12f, -7f, 7f), (-5f, -14f, 7.5f), (7f, -15f, 6.5f) })
        {
            var at = P(x + J(rnd, 1.5f), y + J(rnd, 1.5f));
            // a lobed leaf: three round lobes over a darker heart
            RoundLeaf(c, P(at.X - r * 0.55f, at.Y + r * 0.1f), r * 0.62f, r * 0.5f, Leaf2, -20);
            RoundLeaf(c, P(at.X + r * 0.55f, at.Y + r * 0.1f), r * 0.62f, r * 0.5f, Leaf2, 20);
            RoundLeaf(c, P(at.X, at.Y - r * 0.3f), r * 0.7f, r * 0.62f, Leaf1);
        }
        using (var tendril = Stroke(Stem, 1.1f))
        {
            using var shape = new SKPathBuilder();
            shape.MoveTo(-14, 0);
            shape.CubicTo(-22, -2, -20, -10, -15, -9);
            shape.QuadTo(-12, -8, -14, -5);
            using var path = shape.Detach();
            c.DrawPath(path, tendril);
        }
        if (!ripe)
        {
            Flower(c, P(2, -10), 5.2f, Hex("#ffc93c"), Hex("#e58a12"));
            return;
        }
        Icons.Pumpkin(c, new SKRect(-12, -21, 12, 3));
    }

    /// <summary>A branching brown-stemmed shrub; young: green bolls; ripe: the bolls burst open in white puffs.</summary>
    static void Cotton(SKCanvas c, bool ripe, Random rnd)
    {
        float height = ripe ? 40 : 32;
        var trunk = Hex("#8a5a38");
        Stalk(c, P(0, 0), P(0, -height), J(rnd, 2), 2.2f, trunk);
        var tips = new[] { P(-12, -height * 0.7f), P(12, -height * 0.75f), P(-7, -height * 1.02f), P(7, -height * 1.05f), P(0, -height - 3) };
        using (var branch = Stroke(trunk, 1.5f))
            foreach (var t in tips) c.DrawLine(P(0, t.Y * 0.55f), t, branch);
        foreach (var (x, y) in new[] { (-8f, -height * 0.42f), (8f, -height * 0.5f), (-13f, -height * 0.82f), (13f, -height * 0.86f) })
            Leaf(c, P(x * 0.4f, y + 2), P(x, y), 3.2f, x < 0 ? Leaf2 : Leaf1);
        foreach (var t in tips)
        {
            if (!ripe)
            {
                Fruit(c, t, 3.2f, Hex("#7fae3a"), 1.1f);
                continue;
            }
            // the open husk's dark points, then the fluffy boll over it
            using (var husk = Fill(Hex("#5e3a22")))
                foreach (var dx in new[] { -4.5f, 0f, 4.5f })
                    c.DrawPath(Poly(P(t.X - 1.6f, t.Y + 2), P(t.X + dx, t.Y + 6.5f), P(t.X + 1.6f, t.Y + 2)), husk);
            foreach (var (dx, dy) in new[] { (-3.2f, 0.6f), (3.2f, 0.6f), (0f, -2.6f), (-1.6f, 2.4f), (1.8f, 2.3f) })
            {
                var at = P(t.X + dx, t.Y + dy);
                using var puff = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateRadialGradient(P(at.X - 1, at.Y - 1.2f), 4.4f, new[] { Hex("#fbfaf5"), Hex("#dcdbe2") }, null, SKShaderTileMode.Clamp),
                };
                c.DrawCircle(at, 3.4f, puff);
            }
        }
    }

    /// <summary>Jointed canes with long leaves at their tops; ripe: taller, the canes turned golden.</summary>
    static void Sugarcane(SKCanvas c, bool ripe, Random rnd)
    {
        float height = ripe ? 86 : 48;
        var light = ripe ? Hex("#e2cf6e") : Hex("#a6d35a");
        var dark = ripe ? Hex("#a88a34") : Hex("#5f9a2a");
        foreach (var (x, rot) in new[] { (-5f, -6f), (0f, 1f), (5f, 7f) })
        {
            c.Save();
            c.RotateDegrees(rot + J(rnd, 2), x, 0);
            float h = height - MathF.Abs(x) * 1.6f + J(rnd, 4), w = 4.6f;
            using (var g = Gradient(P(x - w / 2, 0), P(x + w / 2, 0), light, dark))
                c.DrawRoundRect(new SKRect(x - w / 2, -h, x + w / 2, 0), w / 3, w / 3, g);
            using (var joint = Stroke(Darker(dark, 0.72f), 1.1f))
                for (float y = -9; y > -h + 6; y -= 11) c.DrawLine(x - w / 2, y, x + w / 2, y, joint);
            var top = P(x, -h);
            Leaf(c, top, P(x - 15, -h + 8), 2.6f, Leaf1, 4);
            Leaf(c, top, P(x + 15, -h + 6), 2.6f, Leaf2, -4);
            Leaf(c, top, P(x - 4, -h - 13), 2.2f, Leaf3);
            Leaf(c, P(x, -h * 0.55f), P(x + (x <= 0 ? -13 : 13), -h * 0.55f + 5), 2.2f, Leaf1, x <= 0 ? 3 : -3);
            c.Restore();
        }
    }

    /// <summary>A plant tied to a wooden stake; young: yellow flowers and green fruit; ripe: red tomatoes.</summary>
    static void Tomato(SKCanvas c, bool ripe, Random rnd)
    {
        float height = ripe ? 44 : 34;
        using (var stake = Gradient(P(3, 0), P(6, 0), Hex("#b88a5c"), Hex("#8a6040")))
            c.DrawRect(new SKRect(3, -height - 6, 6, 1), stake);
        using (var vine = Stroke(Stem, 1.8f))
        {
            using var shape = new SKPathBuilder();
            shape.MoveTo(0, 0);
            shape.QuadTo(-5, -height * 0.3f, 3, -height * 0.5f);
            shape.QuadTo(9, -height * 0.7f, 2, -height);
            using var path = shape.Detach();
            c.DrawPath(path, vine);
        }
        foreach (var (x, y, rot) in new[] { (-8f, -8f, -40f), (9f, -12f, 40f), (-9f, -22f, -30f), (10f, -26f, 30f), (-5f, -height + 2, -15f), (7f, -height - 1, 20f) })
            Leaf(c, P(x * 0.3f + 2, y + 2), P(x, y - 3 + J(rnd, 1)), 3.4f, y < -20 ? Leaf1 : Leaf2, rot * 0.05f);
        var fruit = new[] { (-5f, -13f, 5.6f), (8f, -18f, 5f), (-4f, -27f, 4.6f), (6f, -32f, 4.4f) };
        foreach (var (x, y, r) in fruit)
        {
            if (ripe)
            {
                Fruit(c, P(x, y), r, Hex("#e8392c"));
                Calyx(c, P(x, y - r * 0.8f), r * 0.55f, Leaf2);
            }
            else if (y > -25) Fruit(c, P(x, y), r * 0.6f, Hex("#8fc04a"));
            else Flower(c, P(x, y), 3.4f, Hex("#ffd23c"), Hex("#e09a12"));
        }
    }

    /// <summary>A clump of slender grey-green stems; young: pale buds; ripe: tall purple flower spikes.</summary>
    static void Lavender(SKCanvas c, bool ripe, Random rnd)
    {
        var sage = Hex("#7f9f6a");
        foreach (var dx in new[] { -7f, -3f, 3f, 7f })
            Leaf(c, P(dx * 0.3f, 0), P(dx * 1.6f, -8 - MathF.Abs(dx) * 0.4f), 1.8f, sage);
        float height = ripe ? 42 : 30;
        for (int i = 0; i < 7; i++)
        {
            float f = i / 6f - 0.5f;
            var a = P(f * 4, -2);
            var b = P(f * 24 + J(rnd, 1.5f), -height + MathF.Abs(f) * 12 + J(rnd, 3));
            Stalk(c, a, b, f * 3, 1.2f, Hex("#6b8f55"));
            int buds = ripe ? 6 : 4;
            for (int k = 0; k < buds; k++)
            {
                var at = Along(a, b, 1f - k * (ripe ? 0.07f : 0.06f));
                float side = k % 2 == 0 ? -1.3f : 1.3f, r = ripe ? 2.2f - k * 0.1f : 1.5f;
                var col = ripe ? (k % 2 == 0 ? Hex("#9a74d2") : Hex("#7652b4")) : Hex("#a9bf94");
                RoundLeaf(c, P(at.X + side, at.Y), r, r * 1.3f, col);
            }
        }
    }

    /// <summary>A round bush for a crop without a plant of its own; ripe: berries of its colour.</summary>
    static void Bush(SKCanvas c, bool ripe, Random rnd, SKColor fruit)
    {
        foreach (var (x, y, r) in new[] { (-8f, -8f, 8f), (8f, -8f, 8f), (0f, -15f, 9f) })
            RoundLeaf(c, P(x + J(rnd, 1), y + J(rnd, 1)), r, r * 0.85f, y < -10 ? Leaf1 : Leaf2);
        if (!ripe) return;
        foreach (var (x, y) in new[] { (-7f, -9f), (6f, -12f), (0f, -18f), (9f, -5f) }) Fruit(c, P(x, y), 3.2f, fruit);
    }
}
