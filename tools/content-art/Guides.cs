using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>
/// Interface pictures drawn from vector paths: the tutorial's pointing arrow and finger guide,
/// and the station popup's train (locomotive without its wheels, wheel, crank pin, containers in
/// their states, lid, rails).
/// </summary>
public static class Guides
{
    static readonly SKColor Outline = Hex("#5d3a1a");

    /// <summary>A fat arrow pointing down, its tip at the bottom middle.</summary>
    public static Pic TutorialArrow() => new(Draw(72, 96, c =>
    {
        using var arrow = Poly(new SKPoint(22, 6), new SKPoint(50, 6), new SKPoint(50, 48), new SKPoint(66, 48),
            new SKPoint(36, 90), new SKPoint(6, 48), new SKPoint(22, 48));
        using (var shadow = Fill(new SKColor(60, 30, 0, 80)))
        {
            c.Save();
            c.Translate(0, 4);
            c.DrawPath(arrow, shadow);
            c.Restore();
        }
        using (var edge = Stroke(SKColors.White, 8)) c.DrawPath(arrow, edge);
        using (var face = Gradient(new SKPoint(0, 6), new SKPoint(0, 90), Hex("#ffd54f"), Hex("#ff8f00"), Hex("#f4511e"))) c.DrawPath(arrow, face);
        using (var line = Stroke(Hex("#bf360c"), 2.5f)) c.DrawPath(arrow, line);
        using var shine = Fill(new SKColor(255, 255, 255, 110));
        c.DrawRoundRect(new SKRect(27, 11, 34, 46), 3, 3, shine);
    }), 0.5f, 0f);

    /// <summary>A gloved hand whose index finger points up; the fingertip is at (28, 6) of the 80 x 96 picture.</summary>
    public static Pic Finger() => new(Draw(80, 96, c =>
    {
        var shapes = new List<(SKRect r, float radius)>
        {
            (new SKRect(19, 4, 38, 60), 9.5f),      // index finger
            (new SKRect(36, 36, 51, 62), 7.5f),     // middle finger, folded
            (new SKRect(49, 40, 63, 64), 7f),       // ring finger
            (new SKRect(61, 46, 73, 68), 6f),       // little finger
            (new SKRect(16, 48, 72, 88), 16f),      // palm
            (new SKRect(4, 56, 30, 76), 10f),       // thumb
        };
        using (var shadow = Fill(new SKColor(0, 0, 0, 60)))
            foreach (var (r, radius) in shapes)
            {
                var s = r;
                s.Offset(3, 4);
                c.DrawRoundRect(s, radius, radius, shadow);
            }
        using (var edge = Stroke(Outline, 6))
            foreach (var (r, radius) in shapes) c.DrawRoundRect(r, radius, radius, edge);
        using (var skin = Gradient(new SKPoint(0, 4), new SKPoint(0, 88), SKColors.White, Hex("#eceff1")))
            foreach (var (r, radius) in shapes) c.DrawRoundRect(r, radius, radius, skin);
        using (var crease = Stroke(Hex("#90a4ae"), 2.2f))
        {
            c.DrawLine(38, 50, 38, 60, crease);
            c.DrawLine(51, 52, 51, 62, crease);
            c.DrawLine(62, 56, 62, 64, crease);
            c.DrawLine(18, 68, 30, 66, crease);
            c.DrawArc(new SKRect(22, 10, 35, 24), 200, 140, false, crease);
        }
        using (var cuff = Gradient(new SKPoint(0, 82), new SKPoint(0, 96), Hex("#4fc3f7"), Hex("#0288d1")))
            c.DrawRoundRect(new SKRect(20, 82, 68, 95), 5, 5, cuff);
        using (var cuffEdge = Stroke(Outline, 2.5f)) c.DrawRoundRect(new SKRect(20, 82, 68, 95), 5, 5, cuffEdge);
    }), 28f / 80f, 1f - 6f / 96f);

    /// <summary>The popup train's steam locomotive seen from the side, facing right, without its two wheels (they turn on their own).</summary>
    public static Pic Locomotive() => new(Draw(170, 130, c =>
    {
        using (var frame = Fill(Hex("#37474f"))) c.DrawRoundRect(new SKRect(6, 84, 160, 97), 4, 4, frame);
        using (var catcher = Fill(Hex("#78909c"))) c.DrawPath(Poly(new SKPoint(148, 88), new SKPoint(168, 116), new SKPoint(146, 116)), catcher);
        using (var catcherEdge = Stroke(Hex("#37474f"), 2.5f)) c.DrawPath(Poly(new SKPoint(148, 88), new SKPoint(168, 116), new SKPoint(146, 116)), catcherEdge);
        // boiler with its brass bands and the dark smokebox at the front
        using (var boiler = Gradient(new SKPoint(0, 42), new SKPoint(0, 88), Hex("#ef5350"), Hex("#c62828"), Hex("#8e1b1b"))) c.DrawRoundRect(new SKRect(60, 42, 150, 88), 14, 14, boiler);
        using (var band = Stroke(Hex("#fdd835"), 3))
            foreach (var x in new[] { 82f, 106f, 130f }) c.DrawLine(x, 44, x, 86, band);
        using (var box = Gradient(new SKPoint(0, 44), new SKPoint(0, 86), Hex("#616161"), Hex("#263238"))) c.DrawRoundRect(new SKRect(138, 44, 158, 86), 8, 8, box);
        using (var shine = Fill(new SKColor(255, 255, 255, 70))) c.DrawRoundRect(new SKRect(68, 48, 136, 56), 4, 4, shine);
        // chimney, steam dome and headlamp
        using (var chimney = Gradient(new SKPoint(118, 0), new SKPoint(140, 0), Hex("#455a64"), Hex("#212121")))
        {
            c.DrawPath(Poly(new SKPoint(120, 44), new SKPoint(116, 16), new SKPoint(142, 16), new SKPoint(138, 44)), chimney);
            c.DrawRoundRect(new SKRect(112, 9, 146, 19), 4, 4, chimney);
        }
        using (var dome = Gradient(new SKPoint(0, 28), new SKPoint(0, 44), Hex("#fff176"), Hex("#f9a825"))) c.DrawRoundRect(new SKRect(88, 30, 106, 46), 8, 8, dome);
        using (var lamp = Fill(Hex("#ffee58"))) c.DrawCircle(156, 36, 6, lamp);
        using (var lampEdge = Stroke(Hex("#37474f"), 2.5f)) c.DrawCircle(156, 36, 6, lampEdge);
        using (var lampPost = Fill(Hex("#37474f"))) c.DrawRect(new SKRect(153, 41, 159, 46), lampPost);
        // the cab with its roof and window
        using (var cab = Gradient(new SKPoint(0, 20), new SKPoint(0, 88), Hex("#66bb6a"), Hex("#2e7d32"))) c.DrawRoundRect(new SKRect(12, 20, 68, 88), 6, 6, cab);
        using (var roof = Fill(Hex("#263238"))) c.DrawRoundRect(new SKRect(4, 11, 76, 23), 5, 5, roof);
        using (var window = Fill(Hex("#b3e5fc"))) c.DrawRoundRect(new SKRect(24, 30, 56, 54), 5, 5, window);
        using (var windowEdge = Stroke(Hex("#1b5e20"), 3)) c.DrawRoundRect(new SKRect(24, 30, 56, 54), 5, 5, windowEdge);
        using (var glint = Stroke(new SKColor(255, 255, 255, 170), 3)) c.DrawLine(30, 48, 40, 35, glint);
        using (var edge = Stroke(Hex("#1b1b1b"), 2))
        {
            c.DrawRoundRect(new SKRect(12, 20, 68, 88), 6, 6, edge);
            c.DrawRoundRect(new SKRect(60, 42, 150, 88), 14, 14, edge);
        }
    }), 0.5f, 0.5f);

    /// <summary>A spoked train wheel (it is turned as the train rolls).</summary>
    public static Pic Wheel() => new(Draw(48, 48, c =>
    {
        using (var tyre = Fill(Hex("#263238"))) c.DrawCircle(24, 24, 23, tyre);
        using (var rim = Gradient(new SKPoint(0, 4), new SKPoint(0, 44), Hex("#ef5350"), Hex("#b71c1c"))) c.DrawCircle(24, 24, 18, rim);
        using (var hole = Fill(Hex("#3e2723"))) c.DrawCircle(24, 24, 13, hole);
        using (var spoke = Stroke(Hex("#ef5350"), 4))
            for (int i = 0; i < 6; i++)
            {
                double a = Math.PI * i / 3;
                c.DrawLine(24, 24, 24 + 15 * (float)Math.Cos(a), 24 + 15 * (float)Math.Sin(a), spoke);
            }
        using (var hub = Fill(Hex("#fdd835"))) c.DrawCircle(24, 24, 5, hub);
        using (var shine = Stroke(new SKColor(255, 255, 255, 90), 2.5f)) c.DrawArc(new SKRect(5, 5, 43, 43), 200, 70, false, shine);
    }));

    /// <summary>The crank pin where the coupling rod meets the rear wheel.</summary>
    public static Pic CrankPin() => new(Draw(16, 16, c =>
    {
        using (var pin = Gradient(new SKPoint(0, 1), new SKPoint(0, 15), Hex("#fff176"), Hex("#f9a825"))) c.DrawCircle(8, 8, 6.5f, pin);
        using (var edge = Stroke(Hex("#5d4037"), 2)) c.DrawCircle(8, 8, 6.5f, edge);
    }));

    /// <summary>An open freight container seen from the side, a light front where its load shows; <paramref name="help"/> paints it in the help colours.</summary>
    public static Pic Container(bool help) => new(Draw(104, 104, c =>
    {
        var (a, b, edge, inner) = help ? ("#ffcc80", "#f57c00", "#8d4a00", "#fff3e0") : ("#90caf9", "#1e88e5", "#0d47a1", "#eef6fd");
        using (var chassis = Fill(Hex("#37474f"))) c.DrawRoundRect(new SKRect(6, 90, 98, 101), 3, 3, chassis);
        using (var coupler = Stroke(Hex("#37474f"), 4))
        {
            c.DrawLine(0, 95, 8, 95, coupler);
            c.DrawLine(96, 95, 104, 95, coupler);
        }
        using (var body = Gradient(new SKPoint(0, 6), new SKPoint(0, 92), Hex(a), Hex(b))) c.DrawRoundRect(new SKRect(4, 6, 100, 92), 8, 8, body);
        using (var panel = Fill(Hex(inner))) c.DrawRoundRect(new SKRect(13, 14, 91, 84), 6, 6, panel);
        using (var rib = Stroke(Hex(edge), 3))
        {
            c.DrawLine(8, 16, 8, 84, rib);
            c.DrawLine(96, 16, 96, 84, rib);
        }
        using (var rivet = Fill(Hex(edge)))
            foreach (var (x, y) in new[] { (8f, 11f), (96f, 11f), (8f, 88f), (96f, 88f) }) c.DrawCircle(x, y, 2.5f, rivet);
        using (var rim = Stroke(Hex(edge), 3)) c.DrawRoundRect(new SKRect(4, 6, 100, 92), 8, 8, rim);
        using (var shine = Fill(new SKColor(255, 255, 255, 90))) c.DrawRoundRect(new SKRect(14, 8, 90, 12), 2, 2, shine);
    }));

    /// <summary>The canvas cover tied over a loaded container, with its ropes.</summary>
    public static Pic Lid() => new(Draw(96, 96, c =>
    {
        using var coverShape = new SKPathBuilder();
        coverShape.MoveTo(4, 20);
        coverShape.QuadTo(48, 0, 92, 20);
        coverShape.LineTo(92, 88);
        coverShape.QuadTo(48, 94, 4, 88);
        coverShape.Close();
        using var cover = coverShape.Detach();
        using (var cloth = Gradient(new SKPoint(0, 6), new SKPoint(0, 92), Hex("#aed581"), Hex("#689f38"), Hex("#33691e"))) c.DrawPath(cover, cloth);
        using (var fold = Stroke(new SKColor(30, 60, 10, 90), 3))
            foreach (var x in new[] { 26f, 48f, 70f }) c.DrawLine(x, 14, x + 2, 86, fold);
        using (var rope = Stroke(Hex("#d7a86e"), 4))
        {
            c.DrawLine(6, 26, 90, 84, rope);
            c.DrawLine(90, 26, 6, 84, rope);
        }
        using (var knot = Fill(Hex("#a1744a"))) c.DrawCircle(48, 55, 6, knot);
        using (var edge = Stroke(Hex("#33691e"), 3)) c.DrawPath(cover, edge);
        using (var shine = Stroke(new SKColor(255, 255, 255, 110), 4)) c.DrawArc(new SKRect(16, 8, 80, 30), 200, 140, false, shine);
    }));

    /// <summary>
    /// One long piece of track seen from the side: one steel rail on sleepers and ballast, running
    /// unbroken across the popup's track, and curving down out of sight at both ends.
    /// </summary>
    public static Pic Rails(int width = 1120, int height = 30) => new(Draw(width, height, c =>
    {
        float top = 4, bend = 40;
        using (var ballast = Gradient(new SKPoint(0, 16), new SKPoint(0, height), Hex("#a1887f"), Hex("#6d4c41")))
            c.DrawRoundRect(new SKRect(bend * 0.5f, 15, width - bend * 0.5f, height), 6, 6, ballast);
        using (var sleeper = Gradient(new SKPoint(0, 9), new SKPoint(0, 20), Hex("#8d6e63"), Hex("#4e342e")))
            for (float x = bend; x < width - bend; x += 26) c.DrawRoundRect(new SKRect(x - 7, 9, x + 7, 20), 2, 2, sleeper);
        using var railShape = new SKPathBuilder();
        railShape.MoveTo(2, height - 4);
        railShape.QuadTo(bend * 0.4f, top, bend, top);
        railShape.LineTo(width - bend, top);
        railShape.QuadTo(width - bend * 0.4f, top, width - 2, height - 4);
        using var rail = railShape.Detach();
        using (var steel = Stroke(Hex("#546e7a"), 6)) c.DrawPath(rail, steel);
        using (var shine = Stroke(Hex("#cfd8dc"), 2))
        {
            c.Save();
            c.Translate(0, -1.5f);
            c.DrawPath(rail, shine);
            c.Restore();
        }
    }));

    /// <summary>The level-up burst's sun rays: sixteen soft golden rays fading out from the middle.</summary>
    /// <summary>The level-up's turning rays, drawn as large as the widest window shows them (side in pixels).</summary>
    public static Pic Rays(int side = 400)
    {
        float r = side / 2f;
        return new(Draw(side, side, c =>
        {
            using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r, new[] { new SKColor(255, 248, 200, 230), new SKColor(255, 214, 79, 120), new SKColor(255, 214, 79, 0) }, null, SKShaderTileMode.Clamp) };
            for (int i = 0; i < 16; i++)
            {
                double a0 = Math.PI * 2 * i / 16 - 0.09, a1 = Math.PI * 2 * i / 16 + 0.09;
                using var ray = Poly(new SKPoint(r, r), new SKPoint(r + r * (float)Math.Cos(a0), r + r * (float)Math.Sin(a0)), new SKPoint(r + r * (float)Math.Cos(a1), r + r * (float)Math.Sin(a1)));
                c.DrawPath(ray, glow);
            }
            c.DrawCircle(r, r, r * 0.35f, glow);
        }));
    }

    /// <summary>A small four-pointed twinkle that the level-up burst throws out.</summary>
    public static Pic Twinkle() => new(Draw(48, 48, c =>
    {
        using var pathShape = new SKPathBuilder();
        pathShape.MoveTo(24, 2);
        pathShape.QuadTo(27, 21, 46, 24);
        pathShape.QuadTo(27, 27, 24, 46);
        pathShape.QuadTo(21, 27, 2, 24);
        pathShape.QuadTo(21, 21, 24, 2);
        pathShape.Close();
        using var path = pathShape.Detach();
        using (var fill = Gradient(new SKPoint(0, 2), new SKPoint(0, 46), SKColors.White, Hex("#ffe082"))) c.DrawPath(path, fill);
        using var edge = Stroke(Hex("#ffb300"), 2);
        c.DrawPath(path, edge);
    }));

    /// <summary>
    /// The speech balloon of the farm's station, track and car bubbles: a white rounded body with a
    /// tail pointing down; the pivot is the middle of the body, where the mark or reward stands.
    /// </summary>
    public static Pic FarmBubble() => new(Draw(128, 136, c =>
    {
        using var bodyShape = new SKPathBuilder();
        bodyShape.AddRoundRect(new SKRect(6, 6, 122, 112), 30, 30);
        using var tail = Poly(new SKPoint(48, 106), new SKPoint(64, 130), new SKPoint(80, 106));
        bodyShape.AddPath(tail);
        using var body = bodyShape.Detach();
        using (var shadow = Fill(new SKColor(40, 20, 0, 70)))
        {
            c.Save();
            c.Translate(0, 4);
            c.DrawPath(body, shadow);
            c.Restore();
        }
        using (var edge = Stroke(Hex("#8d5a3b"), 7)) c.DrawPath(body, edge);
        using (var face = Gradient(new SKPoint(0, 6), new SKPoint(0, 128), SKColors.White, Hex("#fff3dd"))) c.DrawPath(body, face);
        using var shine = Fill(new SKColor(255, 255, 255, 200));
        c.DrawRoundRect(new SKRect(20, 14, 70, 24), 5, 5, shine);
    }), 0.5f, 1f - 59f / 136f);

    /// <summary>The mark in a bubble that asks the player to act: a bold orange exclamation mark with a white edge.</summary>
    public static Pic ExclamationMark() => new(Draw(48, 88, c =>
    {
        using var bar = Poly(new SKPoint(10, 6), new SKPoint(38, 6), new SKPoint(32, 58), new SKPoint(16, 58));
        using (var edge = Stroke(Hex("#8d2a00"), 7))
        {
            c.DrawPath(bar, edge);
            c.DrawCircle(24, 72, 10, edge);
        }
        using var face = Gradient(new SKPoint(0, 6), new SKPoint(0, 82), Hex("#ffb74d"), Hex("#f4511e"), Hex("#d84315"));
        c.DrawPath(bar, face);
        c.DrawCircle(24, 72, 10, face);
        using var shine = Fill(new SKColor(255, 255, 255, 150));
        c.DrawPath(Poly(new SKPoint(15, 10), new SKPoint(22, 10), new SKPoint(20, 40), new SKPoint(17, 40)), shine);
    }));

    /// <summary>
    /// The badge over a facility whose build time is over: a balloon holding a hammer with a green
    /// tick, telling the player a tap finishes the building. Pivot at the tail's tip.
    /// </summary>
    public static Pic BuildCompleteIcon() => new(Draw(128, 136, c =>
    {
        var balloon = FarmBubble().image;
        c.DrawBitmap(balloon, 0, 0, SKSamplingOptions.Default, null);
        // hammer: wooden handle on a slant, grey head across its top
        c.Save();
        c.RotateDegrees(-40, 56, 58);
        using (var handleEdge = Stroke(Hex("#5d3a1a"), 4)) c.DrawRoundRect(new SKRect(50, 40, 62, 100), 5, 5, handleEdge);
        using (var handle = Gradient(new SKPoint(50, 0), new SKPoint(62, 0), Hex("#d7a86e"), Hex("#a86b32"))) c.DrawRoundRect(new SKRect(50, 40, 62, 100), 5, 5, handle);
        using (var headEdge = Stroke(Hex("#37474f"), 4)) c.DrawRoundRect(new SKRect(30, 24, 82, 46), 6, 6, headEdge);
        using (var head = Gradient(new SKPoint(0, 24), new SKPoint(0, 46), Hex("#cfd8dc"), Hex("#78909c"))) c.DrawRoundRect(new SKRect(30, 24, 82, 46), 6, 6, head);
        c.Restore();
        // the tick in a green disc at the lower right
        using (var disc = Gradient(new SKPoint(0, 60), new SKPoint(0, 104), Hex("#9ccc65"), Hex("#43a047"))) c.DrawCircle(90, 80, 21, disc);
        using (var ring = Stroke(SKColors.White, 4)) c.DrawCircle(90, 80, 21, ring);
        using var tick = Stroke(SKColors.White, 6);
        using var markShape = new SKPathBuilder();
        markShape.MoveTo(80, 80);
        markShape.LineTo(88, 88);
        markShape.LineTo(101, 72);
        using var mark = markShape.Detach();
        c.DrawPath(mark, tick);
    }), 0.5f, 5f / 136f);

    /// <summary>
    /// The sign of a block the player can buy now: a wooden board on a post with a green rosette,
    /// a plus over a coin, on its face; its pivot at the post's foot.
    /// </summary>
    public static Pic ExpansionSign() => new(Draw(104, 136, c =>
    {
        using (var shadow = Fill(new SKColor(30, 40, 0, 70))) c.DrawOval(52, 130, 22, 5, shadow);
        using (var post = Fill(Hex("#8d5a3b"))) c.DrawRect(new SKRect(48, 60, 56, 130), post);
        var boardRect = new SKRect(6, 10, 98, 66);
        using (var board = Gradient(new SKPoint(0, boardRect.Top), new SKPoint(0, boardRect.Bottom), Hex("#ffe0a3"), Hex("#e5b567"))) c.DrawRoundRect(boardRect, 8, 8, board);
        using (var edge = Stroke(Hex("#8d5a3b"), 4)) c.DrawRoundRect(boardRect, 8, 8, edge);
        // the rosette on the board's face
        const float mx = 52, my = 38;
        using var rosetteShape = new SKPathBuilder();
        for (int i = 0; i < 24; i++)
        {
            double a = Math.PI * 2 * i / 24;
            float r = i % 2 == 0 ? 24 : 20.5f;
            var pt = new SKPoint(mx + r * (float)Math.Cos(a), my + r * (float)Math.Sin(a));
            if (i == 0) rosetteShape.MoveTo(pt); else rosetteShape.LineTo(pt);
        }
        rosetteShape.Close();
        using var rosette = rosetteShape.Detach();
        using (var edge = Stroke(Hex("#1b5e20"), 4)) c.DrawPath(rosette, edge);
        using (var face = Gradient(new SKPoint(0, my - 24), new SKPoint(0, my + 24), Hex("#aed581"), Hex("#43a047"), Hex("#2e7d32"))) c.DrawPath(rosette, face);
        using (var ring = Stroke(new SKColor(255, 255, 255, 220), 2.5f)) c.DrawCircle(mx, my, 16.5f, ring);
        // the coin behind the plus
        using (var coinEdge = Stroke(Hex("#8d5a00"), 2.5f)) c.DrawCircle(mx + 8, my + 8, 9, coinEdge);
        using (var coin = Gradient(new SKPoint(0, my - 1), new SKPoint(0, my + 17), Hex("#ffe082"), Hex("#ffb300"))) c.DrawCircle(mx + 8, my + 8, 9, coin);
        using (var plusEdge = Stroke(Hex("#1b5e20"), 10)) { c.DrawLine(mx - 4, my - 14, mx - 4, my + 6, plusEdge); c.DrawLine(mx - 14, my - 4, mx + 6, my - 4, plusEdge); }
        using var plus = Stroke(SKColors.White, 6);
        c.DrawLine(mx - 4, my - 14, mx - 4, my + 6, plus);
        c.DrawLine(mx - 14, my - 4, mx + 6, my - 4, plus);
    }), 0.5f, 6f / 136f);
}
