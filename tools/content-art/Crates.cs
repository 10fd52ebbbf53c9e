using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>
/// A reward box as its opening shows it: a wooden crate (slats, corner posts and a brace) or a
/// chest (metal bands, a lock and its gem) seen from the front left and a little above, its body
/// and its lid drawn apart so the opening can lift the lid off. Light comes from the upper left:
/// the tops are lightest, the fronts lit, the right sides in shade, and every face is outlined.
/// </summary>
public static class Crates
{
    /// <summary>Where the pieces stand in their square picture of side s (shares of s).</summary>
    public sealed record Shape(float left, float right, float bottom, float bodyHeight, float lidHeight, float depthX, float depthY)
    {
        /// <summary>The front top edge of the body: where the lid rests and turns.</summary>
        public float Rim => bottom - bodyHeight;
    }

    /// <summary>The crate's shape in its picture: a front 0.62 wide, a side going up to the right.</summary>
    public static readonly Shape Standard = new(0.1f, 0.72f, 0.9f, 0.38f, 0.13f, 0.2f, -0.15f);

    /// <summary>The body (open at the top, its inside dark) and the lid, each a picture of size x size.</summary>
    public static (SKBitmap body, SKBitmap lid) Pieces(SKColor wood, SKColor band, SKColor? gem, bool crate, int size) =>
        (Draw(size, size, c => Body(c, Standard, size, wood, band, crate)), Draw(size, size, c => Lid(c, Standard, size, wood, band, gem, crate)));

    static SKPoint P(float x, float y, float s) => new(x * s, y * s);

    static float Outline(float s) => Math.Max(2, s * 0.01f);

    /// <summary>Fills a face with a gradient from <paramref name="from"/> to <paramref name="to"/>, draws its planks' seams and outlines it.</summary>
    static void Face(SKCanvas c, SKPoint[] corners, SKColor light, SKColor dark, SKPoint from, SKPoint to, float s)
    {
        using var path = Poly(corners);
        using (var fill = Gradient(from, to, light, dark)) c.DrawPath(path, fill);
    }

    /// <summary>
    /// A box's shaded right side and lit front (each shaded from its light to its dark colour), their
    /// planks or bands, and their outlines; gives the front's and the side's corners.
    /// </summary>
    static (SKPoint[] front, SKPoint[] side) Block(SKCanvas c, SKPoint fl, SKPoint fr, SKPoint br, SKPoint bl, SKPoint sideTop, SKPoint sideBottom,
        SKColor wood, SKColor band, bool crate, float s, bool body, (SKColor light, SKColor dark) sideShade, (SKColor light, SKColor dark) frontShade)
    {
        var side = new[] { fr, sideTop, sideBottom, br };
        Face(c, side, sideShade.light, sideShade.dark, fr, sideBottom, s);
        var front = new[] { fl, fr, br, bl };
        Face(c, front, frontShade.light, frontShade.dark, fl, br, s);
        Planks(c, front, side, wood, band, crate, s, body);
        Edge(c, side, wood, s);
        Edge(c, front, wood, s);
        return (front, side);
    }

    static void Edge(SKCanvas c, SKPoint[] corners, SKColor wood, float s)
    {
        using var path = Poly(corners);
        using var line = Stroke(Darker(wood, 0.35f), Outline(s));
        c.DrawPath(path, line);
    }

    /// <summary>Seams between planks: lines across a face from its left edge (a→b) to its right edge (d→c) at the given shares.</summary>
    static void Seams(SKCanvas c, SKPoint a, SKPoint b, SKPoint d, SKPoint e, float[] shares, SKColor wood, float s)
    {
        using var seam = Stroke(Darker(wood, 0.55f), Outline(s) * 0.8f);
        using var shine = Stroke(Lighter(wood, 0.25f).WithAlpha(150), Outline(s) * 0.5f);
        foreach (var k in shares)
        {
            var l = new SKPoint(a.X + (b.X - a.X) * k, a.Y + (b.Y - a.Y) * k);
            var r = new SKPoint(d.X + (e.X - d.X) * k, d.Y + (e.Y - d.Y) * k);
            c.DrawLine(l, r, seam);
            c.DrawLine(new SKPoint(l.X, l.Y + Outline(s)), new SKPoint(r.X, r.Y + Outline(s)), shine);
        }
    }

    /// <summary>A strip across a face between shares u0 and u1 of its width (the edges a→d at the top, b→e at the bottom).</summary>
    static SKPoint[] Strip(SKPoint a, SKPoint d, SKPoint b, SKPoint e, float u0, float u1)
    {
        SKPoint L(SKPoint p, SKPoint q, float u) => new(p.X + (q.X - p.X) * u, p.Y + (q.Y - p.Y) * u);
        return new[] { L(a, d, u0), L(a, d, u1), L(b, e, u1), L(b, e, u0) };
    }

    static void Body(SKCanvas c, Shape k, float s, SKColor wood, SKColor band, bool crate)
    {
        float top = k.Rim;
        var fl = P(k.left, top, s);
        var fr = P(k.right, top, s);
        var bl = P(k.left, k.bottom, s);
        var br = P(k.right, k.bottom, s);
        var sideTop = P(k.right + k.depthX, top + k.depthY, s);
        var sideBottom = P(k.right + k.depthX, k.bottom + k.depthY, s);
        var backLeft = P(k.left + k.depthX, top + k.depthY, s);
        // the inside seen through the open top: the back wall lit, the floor in shadow
        var opening = new[] { fl, backLeft, sideTop, fr };
        Face(c, opening, Darker(wood, 0.45f), Darker(wood, 0.25f), backLeft, fl, s);
        using (var inner = Fill(Darker(wood, 0.62f)))
        using (var wall = Poly(backLeft, sideTop, new SKPoint(sideTop.X, sideTop.Y + s * 0.06f), new SKPoint(backLeft.X, backLeft.Y + s * 0.06f)))
        {
            c.Save();
            using (var clip = Poly(opening)) c.ClipPath(clip, antialias: true);
            c.DrawPath(wall, inner);
            c.Restore();
        }
        Edge(c, opening, wood, s);
        // the right side in shade, the front lit from the left
        var (front, side) = Block(c, fl, fr, br, bl, sideTop, sideBottom, wood, band, crate, s, body: true,
            (Darker(wood, 0.72f), Darker(wood, 0.55f)), (Lighter(wood, 0.12f), Darker(wood, 0.78f)));
        // a thin lit rim along the front top edge
        using var rim = Stroke(Lighter(wood, 0.4f), Outline(s) * 0.8f);
        c.DrawLine(new SKPoint(fl.X + Outline(s), fl.Y + Outline(s) * 1.2f), new SKPoint(fr.X - Outline(s), fr.Y + Outline(s) * 1.2f), rim);
    }

    /// <summary>Seams, posts and brace of a crate; bands of a chest (on the front and the side).</summary>
    static void Planks(SKCanvas c, SKPoint[] front, SKPoint[] side, SKColor wood, SKColor band, bool crate, float s, bool body)
    {
        var (fl, fr, br, bl) = (front[0], front[1], front[2], front[3]);
        var (st, sb) = (side[1], side[2]);
        if (crate)
        {
            float[] shares = body ? new[] { 0.34f, 0.67f } : new[] { 0.5f };
            Seams(c, fl, bl, fr, br, shares, wood, s);
            Seams(c, fr, br, st, sb, shares, wood, s);
            // corner posts: a lighter frame at the front's ends and the side's far end
            var post = Lighter(wood, 0.08f);
            foreach (var (u0, u1, face) in new[] { (0f, 0.1f, front), (0.9f, 1f, front), (0.84f, 1f, side) })
            {
                var strip = Strip(face[0], face[1], face[3], face[2], u0, u1);
                Face(c, strip, Lighter(post, face == side ? 0f : 0.1f), Darker(post, face == side ? 0.6f : 0.8f), strip[0], strip[2], s);
                Edge(c, strip, wood, s);
            }
            if (body)
            {
                // the brace from the lower left post to the upper right one
                float w = (fr.X - fl.X) * 0.08f;
                var a = new SKPoint(fl.X + (fr.X - fl.X) * 0.1f, bl.Y - w * 0.3f);
                var b = new SKPoint(fl.X + (fr.X - fl.X) * 0.9f, fl.Y + w * 0.3f);
                var brace = new[] { new SKPoint(a.X, a.Y - w), new SKPoint(b.X - w, b.Y), b, new SKPoint(a.X + w, a.Y) };
                Face(c, brace, Lighter(wood, 0.15f), Darker(wood, 0.82f), brace[0], brace[2], s);
                Edge(c, brace, wood, s);
                Nails(c, new[] { new SKPoint(a.X + w * 0.3f, a.Y - w * 0.6f), new SKPoint(b.X - w * 0.6f, b.Y + w * 0.3f) }, wood, s);
            }
        }
        else
        {
            Seams(c, fl, bl, fr, br, body ? new[] { 0.5f } : new[] { 0.55f }, wood, s);
            Seams(c, fr, br, st, sb, body ? new[] { 0.5f } : new[] { 0.55f }, wood, s);
            // metal bands over the front and round the side
            foreach (var (u0, u1, face) in new[] { (0.12f, 0.22f, front), (0.78f, 0.88f, front), (0.4f, 0.55f, side) })
            {
                var strip = Strip(face[0], face[1], face[3], face[2], u0, u1);
                Face(c, strip, Lighter(band, face == side ? 0f : 0.25f), Darker(band, face == side ? 0.55f : 0.75f), strip[0], strip[2], s);
                Edge(c, strip, band, s);
                Nails(c, new[] { Mid(strip[0], strip[3], 0.2f), Mid(strip[0], strip[3], 0.8f) }, band, s, onBand: true, strip);
            }
        }
    }

    static SKPoint Mid(SKPoint a, SKPoint b, float k) => new(a.X + (b.X - a.X) * k, a.Y + (b.Y - a.Y) * k);

    static void Nails(SKCanvas c, SKPoint[] at, SKColor wood, float s, bool onBand = false, SKPoint[] strip = null)
    {
        using var head = Fill(onBand ? Lighter(wood, 0.5f) : Hex("#9e9e9e"));
        using var ring = Stroke(Darker(wood, 0.4f), Outline(s) * 0.5f);
        float r = s * 0.011f;
        foreach (var p0 in at)
        {
            var p = strip == null ? p0 : new SKPoint(p0.X + (strip[1].X - strip[0].X) / 2, p0.Y + (strip[1].Y - strip[0].Y) / 2);
            c.DrawCircle(p, r, head);
            c.DrawCircle(p, r, ring);
        }
    }

    static void Lid(SKCanvas c, Shape k, float s, SKColor wood, SKColor band, SKColor? gem, bool crate)
    {
        // the lid overhangs the body a little on every side
        float o = 0.015f, bottom = k.Rim + 0.01f, top = bottom - k.lidHeight;
        float left = k.left - o, right = k.right + o;
        var fl = P(left, top, s);
        var fr = P(right, top, s);
        var bl = P(left, bottom, s);
        var br = P(right, bottom, s);
        float dx = k.depthX + o, dy = k.depthY - o * 0.7f;
        var topBack = P(right + dx, top + dy, s);
        var topBackLeft = P(left + dx, top + dy, s);
        var sideBottom = P(right + dx, bottom + dy, s);
        // the top, lightest: planks running from front to back
        var lidTop = new[] { fl, topBackLeft, topBack, fr };
        Face(c, lidTop, Lighter(wood, 0.35f), Lighter(wood, 0.1f), topBackLeft, fr, s);
        using (var seam = Stroke(Darker(wood, 0.6f), Outline(s) * 0.7f))
            foreach (var u in crate ? new[] { 0.25f, 0.5f, 0.75f } : new[] { 0.5f })
                c.DrawLine(Mid(fl, fr, u), Mid(topBackLeft, topBack, u), seam);
        if (!crate)
            foreach (var (u0, u1) in new[] { (0.12f, 0.22f), (0.78f, 0.88f) })
            {
                var strip = new[] { Mid(fl, fr, u0), Mid(topBackLeft, topBack, u0), Mid(topBackLeft, topBack, u1), Mid(fl, fr, u1) };
                Face(c, strip, Lighter(band, 0.35f), band, strip[1], strip[3], s);
                Edge(c, strip, band, s);
            }
        // a soft sheen across the top, where the light falls
        using (var sheen = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(topBackLeft, fr, new[] { SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0) }, new[] { 0f, 0.6f }, SKShaderTileMode.Clamp),
        })
        using (var topPath = Poly(lidTop))
            c.DrawPath(topPath, sheen);
        Edge(c, lidTop, wood, s);
        var (front, side) = Block(c, fl, fr, br, bl, topBack, sideBottom, wood, band, crate, s, body: false,
            (Darker(wood, 0.75f), Darker(wood, 0.6f)), (Lighter(wood, 0.2f), Darker(wood, 0.85f)));
        if (crate) return;
        // the lock on the lid's front edge, hanging over the body, with its gem
        float lw = (right - left) * s * 0.14f, cx = (fl.X + fr.X) / 2;
        var lockRect = new SKRect(cx - lw / 2, bl.Y - lw * 0.45f, cx + lw / 2, bl.Y + lw * 0.75f);
        using (var plate = Gradient(new SKPoint(0, lockRect.Top), new SKPoint(0, lockRect.Bottom), Lighter(band, 0.35f), Darker(band, 0.7f)))
            c.DrawRoundRect(lockRect, lw * 0.2f, lw * 0.2f, plate);
        using (var line = Stroke(Darker(band, 0.4f), Outline(s))) c.DrawRoundRect(lockRect, lw * 0.2f, lw * 0.2f, line);
        if (gem is SKColor g)
        {
            var gc = new SKPoint(cx, lockRect.MidY);
            using var gp = Gradient(new SKPoint(gc.X - lw * 0.25f, gc.Y - lw * 0.25f), new SKPoint(gc.X + lw * 0.25f, gc.Y + lw * 0.25f), Lighter(g, 0.5f), Darker(g, 0.7f));
            using var diamond = Diamond(gc.X, gc.Y, lw * 0.5f, lw * 0.6f);
            c.DrawPath(diamond, gp);
            using var gl = Stroke(Darker(g, 0.45f), Outline(s) * 0.6f);
            c.DrawPath(diamond, gl);
        }
        else
        {
            using var hole = Fill(Darker(band, 0.3f));
            c.DrawCircle(cx, lockRect.MidY - lw * 0.05f, lw * 0.1f, hole);
            c.DrawRect(new SKRect(cx - lw * 0.04f, lockRect.MidY, cx + lw * 0.04f, lockRect.MidY + lw * 0.22f), hole);
        }
    }
}
