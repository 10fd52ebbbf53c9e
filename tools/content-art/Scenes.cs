using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>Illustrations: talk backgrounds, production-screen backgrounds, help pages, banners, station, trains, rails, effects.</summary>
public static class Scenes
{
    /// <summary>A landscape: sky, sun or moon, two hills, a few props.</summary>
    public static SKBitmap Landscape(int w, int h, string skyTop, string skyBottom, string hill, string hill2, bool night, params (string emoji, float x, float y, float size)[] props) =>
        Landscape(w, h, skyTop, skyBottom, hill, hill2, night, true, props);

    /// <summary>
    /// The same landscape; with <paramref name="skyPictures"/> false its sky is the plain gradient
    /// (no sun, moon, stars or clouds), for a picture whose sky lies under a screen's controls.
    /// </summary>
    public static SKBitmap Landscape(int w, int h, string skyTop, string skyBottom, string hill, string hill2, bool night, bool skyPictures, params (string emoji, float x, float y, float size)[] props)
    {
        return Draw(w, h, c =>
        {
            using (var sky = Gradient(new SKPoint(0, 0), new SKPoint(0, h * 0.7f), Hex(skyTop), Hex(skyBottom))) c.DrawRect(0, 0, w, h, sky);
            if (!skyPictures) { }
            else if (night)
            {
                var rnd = new Random(3);
                using var star = Fill(new SKColor(255, 255, 230, 200));
                for (int i = 0; i < 40; i++) c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h * 0.5f, 1 + (float)rnd.NextDouble() * 1.5f, star);
                DrawEmoji(c, "crescent-moon", new SKRect(w * 0.78f, h * 0.08f, w * 0.9f, h * 0.3f));
            }
            else
            {
                using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.82f, h * 0.18f), h * 0.3f, new[] { new SKColor(255, 250, 210, 200), new SKColor(255, 250, 210, 0) }, null, SKShaderTileMode.Clamp) };
                c.DrawCircle(w * 0.82f, h * 0.18f, h * 0.3f, glow);
                DrawEmoji(c, "sun", new SKRect(w * 0.76f, h * 0.06f, w * 0.88f, h * 0.3f));
                using var cloud = Fill(new SKColor(255, 255, 255, 220));
                foreach (var (x, y, r) in new[] { (0.2f, 0.18f, 0.06f), (0.25f, 0.16f, 0.08f), (0.31f, 0.19f, 0.055f), (0.55f, 0.1f, 0.045f), (0.59f, 0.09f, 0.06f) })
                    c.DrawCircle(w * x, h * y, h * r * 1.6f, cloud);
            }
            using (var back = Fill(Hex(hill2))) c.DrawOval(new SKRect(-w * 0.2f, h * 0.5f, w * 0.8f, h * 1.3f), back);
            using (var front = Gradient(new SKPoint(0, h * 0.55f), new SKPoint(0, h), Hex(hill), Darker(Hex(hill), 0.8f))) c.DrawOval(new SKRect(w * 0.2f, h * 0.58f, w * 1.4f, h * 1.5f), front);
            using (var ground = Fill(Darker(Hex(hill), 0.9f))) c.DrawRect(0, h * 0.88f, w, h, ground);
            foreach (var (e, x, y, s) in props) DrawEmoji(c, e, new SKRect(w * x - h * s / 2, h * y - h * s, w * x + h * s / 2, h * y));
        });
    }

    /// <summary>
    /// The title's key art, as wide as a 21:9 window: a morning farm under a wide sky, the barn and
    /// silo left of the middle, fields in rows across the front, animals and an orchard to the right,
    /// the middle band of sky kept clear for the logo. A 4:3 window shows its middle 56 %, a 16:9 one
    /// its middle 75 %, so the farm stands in the middle and only hills and edges reach the sides.
    /// </summary>
    public static SKBitmap KeyArt()
    {
        const int W = 2048, H = 864;
        return Draw(W, H, c =>
        {
            using (var sky = Gradient(new SKPoint(0, 0), new SKPoint(0, H * 0.62f), Hex("#5fb4f5"), Hex("#bfe6ff"), Hex("#fff4d6"))) c.DrawRect(0, 0, W, H, sky);
            using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(W * 0.66f, H * 0.2f), H * 0.45f, new[] { new SKColor(255, 248, 200, 170), new SKColor(255, 248, 200, 0) }, null, SKShaderTileMode.Clamp) })
                c.DrawCircle(W * 0.66f, H * 0.2f, H * 0.45f, glow);
            DrawEmoji(c, "sun", new SKRect(W * 0.66f - H * 0.08f, H * 0.12f, W * 0.66f + H * 0.08f, H * 0.28f));
            using (var cloud = Fill(new SKColor(255, 255, 255, 235)))
                foreach (var (x, y, r) in new[] { (0.08f, 0.16f, 0.05f), (0.12f, 0.13f, 0.07f), (0.17f, 0.17f, 0.045f), (0.84f, 0.12f, 0.05f), (0.88f, 0.1f, 0.07f), (0.93f, 0.14f, 0.045f), (0.42f, 0.07f, 0.03f), (0.45f, 0.06f, 0.04f) })
                    c.DrawCircle(W * x, H * y, H * r * 1.5f, cloud);
            // far hills, then the near ones, each a little darker at its foot
            using (var far = Fill(Hex("#a7d98b"))) { c.DrawOval(new SKRect(-W * 0.15f, H * 0.5f, W * 0.55f, H * 1.0f), far); c.DrawOval(new SKRect(W * 0.45f, H * 0.48f, W * 1.2f, H * 1.0f), far); }
            using (var trees = Fill(Hex("#5f9e4a")))
                for (int i = 0; i < 26; i++)
                {
                    float x = W * (0.02f + i * 0.038f), y = H * (0.6f + 0.03f * MathF.Sin(i * 1.7f));
                    c.DrawCircle(x, y, H * (0.025f + 0.008f * (i % 3)), trees);
                }
            using (var near = Gradient(new SKPoint(0, H * 0.6f), new SKPoint(0, H), Hex("#8fcf5e"), Hex("#5fa83c"))) c.DrawRect(0, H * 0.64f, W, H * 0.36f, near);
            using (var mound = Gradient(new SKPoint(0, H * 0.56f), new SKPoint(0, H * 0.8f), Hex("#9bd767"), Hex("#7cc052")))
                c.DrawOval(new SKRect(W * 0.12f, H * 0.58f, W * 0.88f, H * 0.86f), mound);
            // a dirt lane winding to the barn
            using (var lane = Fill(Hex("#e2c28a")))
            {
                using var b = new SKPathBuilder();
                b.MoveTo(W * 0.47f, H); b.CubicTo(W * 0.5f, H * 0.86f, W * 0.36f, H * 0.8f, W * 0.38f, H * 0.7f);
                b.LineTo(W * 0.41f, H * 0.7f); b.CubicTo(W * 0.42f, H * 0.8f, W * 0.58f, H * 0.86f, W * 0.57f, H);
                b.Close();
                using var path = b.Detach();
                c.DrawPath(path, lane);
            }
            Barn(c, W * 0.29f, H * 0.72f, H * 0.22f);
            // the silo beside it
            using (var silo = Gradient(new SKPoint(W * 0.205f, 0), new SKPoint(W * 0.235f, 0), Hex("#d9d9d9"), Hex("#a8a8a8")))
                c.DrawRoundRect(new SKRect(W * 0.203f, H * 0.45f, W * 0.237f, H * 0.72f), 6, 6, silo);
            using (var dome = Fill(Hex("#8e3b2e"))) c.DrawOval(new SKRect(W * 0.203f, H * 0.42f, W * 0.237f, H * 0.48f), dome);
            // fields in rows across the front: wheat, soil, lettuce
            void Rows(float x0, float x1, float y0, float y1, string crop, string soil, int rows)
            {
                using var dirt = Fill(Hex(soil));
                c.DrawRoundRect(new SKRect(x0, y0, x1, y1), 18, 18, dirt);
                using var ridge = Stroke(Darker(Hex(soil), 0.85f), 6);
                for (int r = 0; r <= rows; r++) c.DrawLine(x0 + 16, y0 + (y1 - y0) * r / rows, x1 - 16, y0 + (y1 - y0) * r / rows, ridge);
                if (crop == null) return;
                float size = (y1 - y0) / rows * 1.05f;
                for (int r = 0; r < rows; r++)
                    for (float x = x0 + size * 0.6f; x < x1 - size * 0.4f; x += size * 0.8f)
                        DrawEmoji(c, crop, new SKRect(x - size / 2, y0 + (y1 - y0) * (r + 1) / rows - size, x + size / 2, y0 + (y1 - y0) * (r + 1) / rows));
            }
            Rows(W * 0.06f, W * 0.3f, H * 0.84f, H * 0.98f, "sheaf-of-rice", "#b5834f", 2);
            // both beds whole in a 16:9 window, and above the foot of its right corner, which keeps the version line
            Rows(W * 0.6f, W * 0.72f, H * 0.8f, H * 0.92f, "carrot", "#a8743f", 2);
            Rows(W * 0.74f, W * 0.855f, H * 0.8f, H * 0.92f, "tomato", "#a8743f", 2);
            // a white fence along the paddock
            using (var rail = Stroke(Hex("#fffaf0"), 7))
            using (var post = Stroke(Hex("#f0e6d2"), 9))
            {
                float y = H * 0.78f;
                c.DrawLine(W * 0.5f, y - 22, W * 0.78f, y - 30, rail);
                c.DrawLine(W * 0.5f, y - 6, W * 0.78f, y - 14, rail);
                for (int i = 0; i <= 10; i++) { float x = W * (0.5f + i * 0.028f); float dy = -8f * i / 10f; c.DrawLine(x, y + 4 + dy, x, y - 40 + dy, post); }
            }
            foreach (var (e, x, y, sz) in new[]
            {
                ("deciduous-tree", 0.07f, 0.72f, 0.26f), ("evergreen-tree", 0.13f, 0.7f, 0.3f), ("deciduous-tree", 0.74f, 0.66f, 0.22f), ("deciduous-tree", 0.8f, 0.67f, 0.2f),
                ("deciduous-tree", 0.9f, 0.72f, 0.28f), ("evergreen-tree", 0.97f, 0.7f, 0.3f),
                ("cow", 0.56f, 0.76f, 0.11f), ("ewe", 0.64f, 0.755f, 0.09f), ("cow", 0.7f, 0.77f, 0.1f), ("chicken", 0.43f, 0.8f, 0.06f), ("chicken", 0.46f, 0.815f, 0.05f),
                ("sunflower", 0.02f, 1.0f, 0.2f), ("sunflower", 0.36f, 0.98f, 0.14f), ("tulip", 0.6f, 0.99f, 0.08f), ("tulip", 0.625f, 1.0f, 0.07f),
                ("tractor", 0.16f, 0.83f, 0.1f),
            })
                DrawEmoji(c, e, new SKRect(W * x - H * sz / 2, H * y - H * sz, W * x + H * sz / 2, H * y));
        });
    }

    /// <summary>A red barn with white trim, its doors facing the viewer, standing at (x, ground) and h tall.</summary>
    static void Barn(SKCanvas c, float x, float ground, float h)
    {
        float w = h * 1.1f, wall = h * 0.6f;
        var body = new SKRect(x - w / 2, ground - wall, x + w / 2, ground);
        using (var red = Gradient(new SKPoint(body.Left, 0), new SKPoint(body.Right, 0), Hex("#d84a3a"), Hex("#a8302a"))) c.DrawRect(body, red);
        using (var roof = Fill(Hex("#5d3a2e")))
        {
            using var b = new SKPathBuilder();
            b.MoveTo(body.Left - h * 0.06f, body.Top + 4); b.LineTo(x - w * 0.28f, ground - h); b.LineTo(x + w * 0.28f, ground - h); b.LineTo(body.Right + h * 0.06f, body.Top + 4); b.Close();
            using var path = b.Detach();
            c.DrawPath(path, roof);
        }
        using (var gable = Fill(Hex("#c63d33")))
        {
            using var b = new SKPathBuilder();
            b.MoveTo(body.Left + h * 0.04f, body.Top); b.LineTo(x - w * 0.25f, ground - h * 0.95f); b.LineTo(x + w * 0.25f, ground - h * 0.95f); b.LineTo(body.Right - h * 0.04f, body.Top); b.Close();
            using var path = b.Detach();
            c.DrawPath(path, gable);
        }
        using var trim = Stroke(Hex("#fffaf0"), h * 0.035f);
        c.DrawRect(body, trim);
        var door = new SKRect(x - w * 0.2f, ground - wall * 0.78f, x + w * 0.2f, ground);
        using (var dark = Fill(Hex("#8e2a24"))) c.DrawRect(door, dark);
        c.DrawRect(door, trim);
        c.DrawLine(door.Left, door.Top, door.Right, door.Bottom, trim);
        c.DrawLine(door.Right, door.Top, door.Left, door.Bottom, trim);
        var loft = new SKRect(x - w * 0.09f, ground - h * 0.82f, x + w * 0.09f, ground - h * 0.66f);
        using (var hay = Fill(Hex("#f2c94c"))) c.DrawRect(loft, hay);
        c.DrawRect(loft, trim);
    }

    /// <summary>The background of a talk picture id (1 meadow day, 2 warm kitchen, 3 dusk, 4 festival night, 5 a new friend).</summary>
    public static SKBitmap TalkBackground(int image)
    {
        const int W = 640, H = 360;
        return image switch
        {
            2 => Interior(W, H, "#ffe0b2", "#d7a86e", ("bread", 0.2f, 0.62f, 0.16f), ("glass-of-milk", 0.32f, 0.62f, 0.14f), ("potted-plant", 0.84f, 0.62f, 0.2f)),
            3 => Landscape(W, H, "#ff9a76", "#ffd1a4", "#8aa84a", "#6f8f3a", false, ("house-with-garden", 0.25f, 0.86f, 0.34f), ("deciduous-tree", 0.7f, 0.9f, 0.3f)),
            4 => Landscape(W, H, "#1f2350", "#4b3f72", "#3d5a3a", "#2f4630", true, ("red-paper-lantern", 0.15f, 0.45f, 0.16f), ("red-paper-lantern", 0.35f, 0.4f, 0.14f), ("red-paper-lantern", 0.6f, 0.45f, 0.16f), ("house", 0.8f, 0.9f, 0.3f)),
            5 => Landscape(W, H, "#8fd3ff", "#e3f6ff", "#a5d66b", "#86c44f", false, ("hut", 0.2f, 0.88f, 0.3f), ("sunflower", 0.5f, 0.92f, 0.18f), ("sunflower", 0.58f, 0.94f, 0.16f), ("evergreen-tree", 0.86f, 0.9f, 0.34f)),
            _ => Landscape(W, H, "#7ec8ff", "#d8f1ff", "#9ccc65", "#7cb342", false, ("house-with-garden", 0.2f, 0.9f, 0.34f), ("cow", 0.62f, 0.92f, 0.18f), ("deciduous-tree", 0.82f, 0.9f, 0.32f)),
        };
    }

    /// <summary>An interior: wall, floor, window, a shelf of props.</summary>
    public static SKBitmap Interior(int w, int h, string wall, string floor, params (string emoji, float x, float y, float size)[] props) => Draw(w, h, c =>
    {
        using (var p = Gradient(new SKPoint(0, 0), new SKPoint(0, h * 0.7f), Lighter(Hex(wall), 0.2f), Hex(wall))) c.DrawRect(0, 0, w, h * 0.7f, p);
        using (var p = Gradient(new SKPoint(0, h * 0.7f), new SKPoint(0, h), Hex(floor), Darker(Hex(floor), 0.75f))) c.DrawRect(0, h * 0.7f, w, h * 0.3f, p);
        using (var plank = Stroke(Darker(Hex(floor), 0.7f), 2))
            for (float x = -h; x < w + h; x += 60) c.DrawLine(x, h, x + h * 0.3f, h * 0.7f, plank);
        var win = new SKRect(w * 0.42f, h * 0.1f, w * 0.64f, h * 0.46f);
        using (var sky = Gradient(new SKPoint(0, win.Top), new SKPoint(0, win.Bottom), Hex("#8fd3ff"), Hex("#e3f6ff"))) c.DrawRect(win, sky);
        using (var frame = Stroke(Hex("#8d5a3b"), 8))
        {
            c.DrawRect(win, frame);
            c.DrawLine(win.MidX, win.Top, win.MidX, win.Bottom, frame);
            c.DrawLine(win.Left, win.MidY, win.Right, win.MidY, frame);
        }
        using (var shelf = Fill(Hex("#8d5a3b"))) c.DrawRect(w * 0.1f, h * 0.62f, w * 0.35f, 10, shelf);
        foreach (var (e, x, y, s) in props) DrawEmoji(c, e, new SKRect(w * x - h * s / 2, h * y - h * s, w * x + h * s / 2, h * y));
    });

    /// <summary>The background of a facility's production screen: a barn for animals, a workshop otherwise.</summary>
    public static SKBitmap ProductionBackground(ArtModel.Deco deco, string productEmoji)
    {
        const int W = 640, H = 360;
        if (deco.facilityType == 3)
            return Draw(W, H, c =>
            {
                using (var wall = Gradient(new SKPoint(0, 0), new SKPoint(0, H), Hex("#c8874f"), Hex("#8d5a3b"))) c.DrawRect(0, 0, W, H, wall);
                using (var plank = Stroke(Hex("#7a4a2c"), 3))
                    for (float x = 0; x < W; x += 48) c.DrawLine(x, 0, x, H * 0.72f, plank);
                using (var beam = Fill(Hex("#5d3a22"))) c.DrawRect(0, H * 0.1f, W, 16, beam);
                using (var straw = Gradient(new SKPoint(0, H * 0.72f), new SKPoint(0, H), Hex("#f2cf66"), Hex("#c99a2e"))) c.DrawRect(0, H * 0.72f, W, H * 0.28f, straw);
                var rnd = new Random(deco.id);
                using var bit = Stroke(Hex("#b3862a"), 2);
                for (int i = 0; i < 120; i++)
                {
                    float x = (float)rnd.NextDouble() * W, y = H * 0.74f + (float)rnd.NextDouble() * H * 0.24f;
                    c.DrawLine(x, y, x + 8 - (float)rnd.NextDouble() * 16, y - 4, bit);
                }
                Farm.HayBale(c, W * 0.85f, H * 0.8f);
                if (productEmoji != null) DrawEmoji(c, productEmoji, new SKRect(W * 0.05f, H * 0.5f, W * 0.18f, H * 0.74f));
            });
        return Interior(W, H, "#e9c9a4", "#a47148", (productEmoji ?? "package", 0.2f, 0.62f, 0.17f), ("potted-plant", 0.88f, 0.72f, 0.2f), ("timer-clock", 0.3f, 0.62f, 0.12f));
    }

    /// <summary>A help page's picture: an illustration of the topic on a framed card. The popup's ribbon names the page, so the picture carries no words.</summary>
    public static SKBitmap HelpPage(string[] emoji)
    {
        const int W = 560, H = 320;
        return Draw(W, H, c =>
        {
            var card = new SKRect(4, 4, W - 4, H - 4);
            using (var bg = Gradient(new SKPoint(0, 0), new SKPoint(0, H), Hex("#fffaf0"), Hex("#f3e2c3"))) c.DrawRoundRect(card, 24, 24, bg);
            using (var frame = Stroke(Hex("#c08a52"), 6)) c.DrawRoundRect(card, 24, 24, frame);
            var pane = new SKRect(24, 24, W - 24, H - 24);
            using (var sky = Gradient(new SKPoint(0, pane.Top), new SKPoint(0, pane.Bottom), Hex("#bfe8ff"), Hex("#d9f2c4"))) c.DrawRoundRect(pane, 16, 16, sky);
            using (var hill = Fill(Hex("#a5d66b")))
            {
                c.Save();
                using var clipShape = new SKPathBuilder();
                clipShape.AddRoundRect(pane, 16, 16);
                using var clip = clipShape.Detach();
                c.ClipPath(clip, antialias: true);
                c.DrawOval(new SKRect(pane.Left - 60, pane.Top + pane.Height * 0.62f, pane.Right + 60, pane.Bottom + pane.Height), hill);
                c.Restore();
            }
            float slot = pane.Width / emoji.Length;
            for (int i = 0; i < emoji.Length; i++)
            {
                float x = pane.Left + slot * (i + 0.5f), size = Math.Min(slot * 0.8f, pane.Height * 0.7f);
                using var icon = Draw((int)size, (int)size, ic => DrawEmoji(ic, emoji[i], new SKRect(0, 0, size, size)));
                using var st = Painter.Sticker(icon, 4);
                c.DrawBitmap(st, x - size / 2, pane.MidY - size / 2 + 6, SKSamplingOptions.Default, null);
                if (i < emoji.Length - 1)
                    using (var arrow = Fill(Hex("#ff8f00")))
                        c.DrawPath(Poly(new SKPoint(x + slot * 0.42f, pane.MidY - 10), new SKPoint(x + slot * 0.58f, pane.MidY + 6), new SKPoint(x + slot * 0.42f, pane.MidY + 22)), arrow);
            }
        });
    }

    /// <summary>The default log-in bonus header of a language: a ribbon with the title and gifts.</summary>
    public static SKBitmap LoginBonusHeader(string title, string lang)
    {
        const int W = 640, H = 160;
        return Draw(W, H, c =>
        {
            using (var tail = Fill(Hex("#c62828")))
            {
                c.DrawPath(Poly(new SKPoint(20, 60), new SKPoint(110, 60), new SKPoint(110, 130), new SKPoint(20, 130), new SKPoint(50, 95)), tail);
                c.DrawPath(Poly(new SKPoint(W - 20, 60), new SKPoint(W - 110, 60), new SKPoint(W - 110, 130), new SKPoint(W - 20, 130), new SKPoint(W - 50, 95)), tail);
            }
            using (var g = Gradient(new SKPoint(0, 40), new SKPoint(0, 120), Hex("#ff7043"), Hex("#e53935"))) c.DrawRoundRect(new SKRect(80, 40, W - 80, 120), 18, 18, g);
            using (var shine = Fill(new SKColor(255, 255, 255, 60))) c.DrawRoundRect(new SKRect(96, 46, W - 96, 70), 10, 10, shine);
            // the gift and the sparkles sit on the ribbon's ends, clear of the title between them
            Text(c, title, W / 2f, 96, 44, SKColors.White, lang, W - 300, Hex("#8e1b1b"), 7);
            DrawEmoji(c, "wrapped-gift", new SKRect(40, 0, 120, 80));
            DrawEmoji(c, "sparkles", new SKRect(W - 112, 4, W - 42, 74));
        });
    }

    // ---------------------------------------------------------------- station, trains, rails, effects

    public static Pic Station(string state)
    {
        return Farm.DecoCanvas(4, 200, (c, cx, cy, n) =>
        {
            float w = n * Farm.TileW * 0.9f, h = n * Farm.TileH * 0.9f;
            Farm.GroundPatch(c, cx, cy, w, h, Hex("#bcaaa4"), Hex("#8d7b74"), 14);
            using (var edge = Stroke(Hex("#fdd835"), 5)) c.DrawLine(cx - w / 2 + 10, cy + 4, cx + 4, cy + h / 2 - 2, edge);
            var wall = state == "broken" ? Hex("#9e9e9e") : Hex("#f5deb3");
            var roof = state == "broken" ? Hex("#6d6d6d") : Hex("#2e7d32");
            Farm.Building(c, cx + 20, cy - 16, 2.6f, wall, roof, state == "broken" ? null : "locomotive", 0.8f, true, state == "broken" ? Hex("#bdbdbd") : null);
            if (state == "broken")
            {
                using var crack = Stroke(Hex("#424242"), 3);
                c.DrawLine(cx, cy - 120, cx + 20, cy - 90, crack);
                c.DrawLine(cx + 20, cy - 90, cx + 8, cy - 70, crack);
                DrawEmoji(c, "wood", new SKRect(cx - 110, cy - 30, cx - 50, cy + 20));
            }
            if (state == "repairing")
            {
                DrawEmoji(c, "hammer", new SKRect(cx - 110, cy - 150, cx - 60, cy - 100));
                using var scaffold = Stroke(Hex("#8d6e63"), 5);
                for (int i = 0; i < 3; i++) c.DrawLine(cx - 90 + i * 30, cy - 10, cx - 90 + i * 30, cy - 180, scaffold);
                c.DrawLine(cx - 96, cy - 60, cx - 24, cy - 60, scaffold);
                c.DrawLine(cx - 96, cy - 120, cx - 24, cy - 120, scaffold);
            }
            using (var sign = Fill(Hex("#1565c0"))) c.DrawRoundRect(new SKRect(cx - 130, cy - 110, cx - 86, cy - 84), 5, 5, sign);
            using (var post = Fill(Hex("#455a64"))) c.DrawRect(new SKRect(cx - 110, cy - 84, cx - 106, cy - 20), post);
        });
    }

    /// <summary>
    /// A train piece from the emoji (the locomotive, or a freight car empty or loaded) as it stands
    /// on the farm's track, which runs up the screen to the right at 1 : 2: the side view is
    /// sheared along the track (uprights stay upright) and narrowed to one car's step along it
    /// (the farm puts cars 134 x 67 pixels apart), so cars coupled a step apart make one train
    /// rather than a flight of stairs.
    /// </summary>
    public static Pic Train(string piece, bool left)
    {
        const int W = 180, H = 120;
        float narrow = piece == "locomotive" ? TrainLocomotiveNarrowing : TrainCarNarrowing;
        int lift = (int)MathF.Ceiling(0.5f * narrow * W / 2f);
        var bmp = Draw(W, H + 2 * lift, c =>
        {
            // x' = 90 + n (x - 90); y' = y - n (x - 90) / 2 + lift
            var shear = new SKMatrix(narrow, 0, W / 2f * (1 - narrow), -0.5f * narrow, 1, lift + 0.5f * narrow * W / 2f, 0, 0, 1);
            c.SetMatrix(shear);
            GroundShadow(c, 90, 108, 170, 20, 80);
            if (piece == "locomotive") DrawEmoji(c, "locomotive", new SKRect(4, 4, 176, 116), flipX: left);
            else Wagon(c, piece == "car_loaded");
        });
        return new Pic(bmp, 0.5f, (lift + H - 108f) / (H + 2 * lift));
    }

    /// <summary>How much of its side-view width a car keeps along the track: its body 152 x 0.84 = 128 of the 134-pixel step, the couplers meeting.</summary>
    public const float TrainCarNarrowing = 0.84f;
    /// <summary>The locomotive's: it keeps clear of the car behind it.</summary>
    public const float TrainLocomotiveNarrowing = 0.76f;

    /// <summary>A side-view freight wagon: a red box on two wheel pairs, crates on top when loaded.</summary>
    static void Wagon(SKCanvas c, bool loaded)
    {
        using (var frame = Fill(Hex("#37474f"))) c.DrawRoundRect(new SKRect(14, 78, 166, 90), 4, 4, frame);
        using (var body = Gradient(new SKPoint(0, 40), new SKPoint(0, 82), Hex("#e57373"), Hex("#c62828"))) c.DrawRoundRect(new SKRect(18, 40, 162, 82), 6, 6, body);
        using (var rib = Stroke(Hex("#8e1b1b"), 3))
            for (float x = 42; x < 162; x += 24) c.DrawLine(x, 44, x, 78, rib);
        using (var top = Fill(Hex("#ffcdd2"))) c.DrawRect(new SKRect(18, 40, 162, 46), top);
        foreach (var x in new[] { 44f, 74f, 106f, 136f })
        {
            using var tyre = Fill(Hex("#263238"));
            c.DrawCircle(x, 94, 12, tyre);
            using var hub = Fill(Hex("#fdd835"));
            c.DrawCircle(x, 94, 4, hub);
        }
        using (var coupler = Stroke(Hex("#37474f"), 4))
        {
            c.DrawLine(4, 84, 14, 84, coupler);
            c.DrawLine(166, 84, 176, 84, coupler);
        }
        if (loaded)
        {
            DrawEmoji(c, "package", new SKRect(26, 2, 80, 50));
            DrawEmoji(c, "package", new SKRect(76, 8, 124, 50));
            DrawEmoji(c, "wrapped-gift", new SKRect(118, 10, 158, 48));
        }
    }

    public static Pic Wheel() => new(Draw(40, 40, c =>
    {
        using (var tyre = Fill(Hex("#37474f"))) c.DrawCircle(20, 20, 18, tyre);
        using (var rim = Fill(Hex("#c62828"))) c.DrawCircle(20, 20, 13, rim);
        using var spoke = Stroke(Hex("#ffcdd2"), 3);
        for (int i = 0; i < 4; i++)
        {
            double a = Math.PI * i / 4;
            c.DrawLine(20 - 12 * (float)Math.Cos(a), 20 - 12 * (float)Math.Sin(a), 20 + 12 * (float)Math.Cos(a), 20 + 12 * (float)Math.Sin(a), spoke);
        }
        using (var hub = Fill(Hex("#fdd835"))) c.DrawCircle(20, 20, 4, hub);
    }), 0.5f, 0.5f);

    public static Pic Vapour(int frame) => new(Draw(64, 64, c =>
    {
        float t = frame / 3f;
        using var puff = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, (byte)(230 - 170 * t)) };
        float r = 10 + 14 * t;
        c.DrawCircle(32, 40 - 18 * t, r, puff);
        c.DrawCircle(32 - r * 0.6f, 44 - 18 * t, r * 0.7f, puff);
        c.DrawCircle(32 + r * 0.7f, 44 - 16 * t, r * 0.6f, puff);
    }), 0.5f, 0.2f);

    /// <summary>A rail piece along one tile: "straight" runs along the grid's x axis, "straight_y" along y, "end" a buffer stop.</summary>
    public static Pic Rail(string kind)
    {
        var bmp = Draw(Farm.TileW + 4, Farm.TileH + 16, c =>
        {
            float cx = (Farm.TileW + 4) / 2f, cy = (Farm.TileH + 16) / 2f;
            bool alongY = kind == "straight_y";
            var dir = alongY ? new SKPoint(-Farm.TileW / 2f, Farm.TileH / 2f) : new SKPoint(Farm.TileW / 2f, Farm.TileH / 2f);
            var across = alongY ? new SKPoint(Farm.TileW / 2f, Farm.TileH / 2f) : new SKPoint(-Farm.TileW / 2f, Farm.TileH / 2f);
            using (var bed = Fill(Hex("#a1887f")))
                c.DrawPath(Poly(P(cx, cy, dir, across, -0.5f, -0.32f), P(cx, cy, dir, across, 0.5f, -0.32f), P(cx, cy, dir, across, 0.5f, 0.32f), P(cx, cy, dir, across, -0.5f, 0.32f)), bed);
            using (var sleeper = Stroke(Hex("#6d4c41"), 6))
                for (float t = -0.4f; t <= 0.41f; t += 0.2f) c.DrawLine(P(cx, cy, dir, across, t, -0.26f), P(cx, cy, dir, across, t, 0.26f), sleeper);
            using (var rail = Stroke(Hex("#90a4ae"), 3.5f))
                foreach (var side in new[] { -0.16f, 0.16f }) c.DrawLine(P(cx, cy, dir, across, -0.5f, side), P(cx, cy, dir, across, 0.5f, side), rail);
            if (kind == "end")
            {
                using var stop = Fill(Hex("#e53935"));
                var e = P(cx, cy, dir, across, 0.4f, 0);
                c.DrawRoundRect(new SKRect(e.X - 14, e.Y - 26, e.X + 14, e.Y), 4, 4, stop);
                using var stripe = Stroke(SKColors.White, 3);
                c.DrawLine(e.X - 12, e.Y - 20, e.X + 12, e.Y - 8, stripe);
            }
        });
        return new Pic(bmp, 0.5f, 0.5f);
    }

    /// <summary>
    /// One piece of a station track, laid end to end up the screen to the right: exactly one
    /// piece's step (80, 40) long, with its sleepers evenly spaced, so that copies placed a step
    /// apart join into one unbroken track.
    /// </summary>
    public static Pic TrackPiece()
    {
        const int W = 132, H = 76;
        var bmp = Draw(W, H, c =>
        {
            float cx = W / 2f, cy = H / 2f;
            var dir = new SKPoint(80, -40);                       // along the track (up and to the right)
            var across = new SKPoint(Farm.TileW / 2f, Farm.TileH / 2f);   // the other grid axis
            using (var bed = Fill(Hex("#a1887f")))
                c.DrawPath(Poly(P(cx, cy, dir, across, -0.51f, -0.3f), P(cx, cy, dir, across, 0.51f, -0.3f), P(cx, cy, dir, across, 0.51f, 0.3f), P(cx, cy, dir, across, -0.51f, 0.3f)), bed);
            using (var sleeper = Stroke(Hex("#6d4c41"), 5))
                foreach (var t in new[] { -0.375f, -0.125f, 0.125f, 0.375f }) c.DrawLine(P(cx, cy, dir, across, t, -0.25f), P(cx, cy, dir, across, t, 0.25f), sleeper);
            using (var rail = new SKPaint { Color = Hex("#78909c"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.5f, StrokeCap = SKStrokeCap.Butt })
                foreach (var side in new[] { -0.15f, 0.15f }) c.DrawLine(P(cx, cy, dir, across, -0.51f, side), P(cx, cy, dir, across, 0.51f, side), rail);
            using (var shine = new SKPaint { Color = Hex("#cfd8dc"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f, StrokeCap = SKStrokeCap.Butt })
                foreach (var side in new[] { -0.15f, 0.15f }) c.DrawLine(P(cx, cy - 1, dir, across, -0.51f, side), P(cx, cy - 1, dir, across, 0.51f, side), shine);
        });
        return new Pic(bmp, 0.5f, 0.5f);
    }

    // ---- the farm's station tracks: straight pieces along either grid axis, the three curves of the
    // station's concentric bend and the buffer-stop piece, all of one cross-section (ballast bed 0.6 tile
    // wide, sleepers every third of a tile, two rails 0.3 tile apart), so pieces laid end to end join

    const float TrackBed = 0.3f, TrackSleeper = 0.25f, TrackGauge = 0.15f;

    /// <summary>Canvas pixels of a grid offset (tiles along x and y): x runs right and down, y left and down.</summary>
    static SKPoint Iso(float gx, float gy) => new((gx - gy) * Farm.TileW / 2f, (gx + gy) * Farm.TileH / 2f);

    /// <summary>
    /// A track along a centreline given in grid offsets: <paramref name="at"/>(t) for t in 0..1 gives
    /// the point and the unit normal (both in tiles); the sleepers fall every third of a tile of
    /// <paramref name="lengthTiles"/>, half a spacing in from each end.
    /// </summary>
    static void TrackAlong(SKCanvas c, SKPoint origin, Func<float, (float gx, float gy, float nx, float ny)> at, float lengthTiles)
    {
        int steps = Math.Max(2, (int)MathF.Ceiling(lengthTiles * 12));
        SKPoint Point(float t, float side)
        {
            var (gx, gy, nx, ny) = at(t);
            var p = Iso(gx + nx * side, gy + ny * side);
            return new SKPoint(origin.X + p.X, origin.Y + p.Y);
        }
        SKPath Line(float side)
        {
            using var pathShape = new SKPathBuilder();
            pathShape.MoveTo(Point(0, side));
            for (int i = 1; i <= steps; i++) pathShape.LineTo(Point(i / (float)steps, side));
            return pathShape.Detach();
        }
        using (var bedShape = new SKPathBuilder())
        {
            bedShape.MoveTo(Point(0, -TrackBed));
            for (int i = 1; i <= steps; i++) bedShape.LineTo(Point(i / (float)steps, -TrackBed));
            for (int i = steps; i >= 0; i--) bedShape.LineTo(Point(i / (float)steps, TrackBed));
            bedShape.Close();
            using var bed = bedShape.Detach();
            using var fill = Fill(Hex("#a1887f"));
            c.DrawPath(bed, fill);
        }
        int sleepers = Math.Max(1, (int)MathF.Round(lengthTiles * 3));
        using (var sleeper = new SKPaint { Color = Hex("#6d4c41"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, StrokeCap = SKStrokeCap.Butt })
            for (int k = 0; k < sleepers; k++)
            {
                float t = (k + 0.5f) / sleepers;
                c.DrawLine(Point(t, -TrackSleeper), Point(t, TrackSleeper), sleeper);
            }
        foreach (var side in new[] { -TrackGauge, TrackGauge })
        {
            using var rail = Line(side);
            using (var steel = new SKPaint { Color = Hex("#78909c"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.5f, StrokeCap = SKStrokeCap.Butt, StrokeJoin = SKStrokeJoin.Round })
                c.DrawPath(rail, steel);
            rail.Offset(0, -1);
            using var shine = new SKPaint { Color = Hex("#cfd8dc"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f, StrokeCap = SKStrokeCap.Butt, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(rail, shine);
        }
    }

    /// <summary>
    /// A straight station-track piece <paramref name="tiles"/> long along one grid axis ("x": right
    /// and down on screen, "y": up and right), centred on its pivot; with <paramref name="buffer"/>
    /// a buffer stop stands on its far end along y (the station end of a track).
    /// </summary>
    public static Pic StationTrack(string axis, float tiles, bool buffer = false)
    {
        var half = Iso(axis == "x" ? tiles / 2 : 0, axis == "x" ? 0 : tiles / 2);
        int w = (int)MathF.Ceiling(Math.Abs(half.X) * 2 + Farm.TileW * 0.8f), h = (int)MathF.Ceiling(Math.Abs(half.Y) * 2 + Farm.TileH * 0.8f + (buffer ? 40 : 0));
        var centre = new SKPoint(w / 2f, h / 2f + (buffer ? 20 : 0));
        var bmp = Draw(w, h, c =>
        {
            if (axis == "x") TrackAlong(c, centre, t => (-tiles / 2 + t * tiles, 0, 0, 1), tiles);
            else TrackAlong(c, centre, t => (0, -tiles / 2 + t * tiles, 1, 0), tiles);
            if (buffer)
            {
                // a red buffer beam on two posts across the end at +y (down and left on screen)
                var e = Iso(0, tiles / 2 - 0.12f);
                var l = Iso(-0.22f, tiles / 2 - 0.12f);
                var r = Iso(0.22f, tiles / 2 - 0.12f);
                SKPoint At(SKPoint p, float up) => new(centre.X + p.X, centre.Y + p.Y - up);
                using (var post = Stroke(Hex("#5d4037"), 5)) { c.DrawLine(At(l, 0), At(l, 22), post); c.DrawLine(At(r, 0), At(r, 22), post); }
                using (var beam = Stroke(Hex("#e53935"), 9)) c.DrawLine(At(l, 24), At(r, 24), beam);
                using (var stripe = Stroke(SKColors.White, 3)) c.DrawLine(At(Iso(-0.05f, tiles / 2 - 0.12f), 24), At(Iso(0.07f, tiles / 2 - 0.12f), 24), stripe);
                using (var pad = Fill(Hex("#fdd835"))) c.DrawCircle(At(e, 24).X, At(e, 24).Y + 1, 3.5f, pad);
            }
        });
        return new Pic(bmp, centre.X / w, 1 - centre.Y / h);
    }

    /// <summary>
    /// A quarter bend of <paramref name="radius"/> tiles: it leaves its pivot heading up the grid's
    /// y axis (up and right on screen) and turns toward the grid's x axis (down and right), ending
    /// <paramref name="radius"/> tiles along x and up y from where it began.
    /// </summary>
    public static Pic StationCurve(float radius)
    {
        float pad = Farm.TileW * 0.5f;
        // extents of the bend in canvas pixels, relative to its start
        float minX = 0, maxX = 0, minY = 0, maxY = 0;
        for (int i = 0; i <= 90; i++)
        {
            float a = i * MathF.PI / 180;
            var p = Iso(radius * (1 - MathF.Cos(a)), -radius * MathF.Sin(a));
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X); minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        int w = (int)MathF.Ceiling(maxX - minX + pad * 2), h = (int)MathF.Ceiling(maxY - minY + pad * 2);
        var start = new SKPoint(pad - minX, pad - minY);
        float length = radius * MathF.PI / 2;
        var bmp = Draw(w, h, c => TrackAlong(c, start, t =>
        {
            float a = t * MathF.PI / 2;
            return (radius * (1 - MathF.Cos(a)), -radius * MathF.Sin(a), -MathF.Cos(a), -MathF.Sin(a));
        }, length));
        return new Pic(bmp, start.X / w, 1 - start.Y / h);
    }

    static SKPoint P(float cx, float cy, SKPoint dir, SKPoint across, float t, float s) => new(cx + dir.X * t + across.X * s, cy + dir.Y * t + across.Y * s);

    /// <summary>Sparkle effect frames: a twinkling loop, or a burst that spreads and fades.</summary>
    public static Pic Sparkle(bool burst, int frame, int frames)
    {
        var bmp = Draw(128, 128, c =>
        {
            float t = frame / (float)(frames - 1);
            if (!burst)
            {
                float s = 0.6f + 0.4f * (float)Math.Sin(Math.PI * t);
                DrawEmoji(c, "sparkles", new SKRect(64 - 40 * s, 64 - 40 * s, 64 + 40 * s, 64 + 40 * s), rotateDeg: t * 30);
            }
            else
            {
                byte alpha = (byte)(255 * (1 - t * 0.8f));
                for (int i = 0; i < 8; i++)
                {
                    double a = Math.PI * 2 * i / 8;
                    float r = 12 + 44 * t, x = 64 + r * (float)Math.Cos(a), y = 64 + r * (float)Math.Sin(a), sz = 22 - 10 * t;
                    DrawEmoji(c, "glowing-star", new SKRect(x - sz / 2, y - sz / 2, x + sz / 2, y + sz / 2), alpha: alpha);
                }
            }
        });
        return new Pic(bmp, 0.5f, 0.5f);
    }
}
