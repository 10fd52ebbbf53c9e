using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>
/// The box openings and arrivals: the frames of each box's opening ("boxopen_{id:D2}"), of the
/// two loot-box capsules ("gachaopen_01" recipes, "gachaopen_02" costumes), the glows that carry
/// an arriving recipe (one per rarity) or costume, the new-arrival badge, and the two backgrounds.
/// Every frame keeps its full size (no trimming), so the animation does not jump.
/// </summary>
public static class Openings
{
    public const int FRAME = 320;

    /// <summary>Frames per stage of an opening; each stage's clip name ends with the stage.</summary>
    public static readonly (string stage, int frames)[] OpenStages = { ("start", 6), ("start_idle", 4), ("open", 10), ("after", 6) };

    public static readonly (string stage, int frames)[] ArrivalStages = { ("start", 6), ("idle", 6) };

    public const int NEW_FRAMES = 4;

    /// <summary>The colour of each recipe rarity's glow (1 normal, 2 rare, 3 SR, 4 UR); 0 is the costume's.</summary>
    public static readonly Dictionary<int, string> GlowColours = new()
    {
        [0] = "#ff80ab", [1] = "#aed581", [2] = "#4fc3f7", [3] = "#ba68c8", [4] = "#ffd54f",
    };

    static Pic Full(SKBitmap b) => new(b, 0.5f, 0.5f, new float[] { 0, 0, 0, 0 });

    static float Ease(float t) => 1 - (1 - t) * (1 - t);

    /// <summary>A soft round glow.</summary>
    static void Glow(SKCanvas c, float cx, float cy, float r, SKColor colour, byte alpha)
    {
        if (r <= 0 || alpha == 0) return;
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                new[] { colour.WithAlpha(alpha), colour.WithAlpha((byte)(alpha / 3)), colour.WithAlpha(0) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(cx, cy, r, p);
    }

    /// <summary>Light rays turning around a point.</summary>
    static void Rays(SKCanvas c, float cx, float cy, float length, float turnDeg, SKColor colour, byte alpha, int count = 12)
    {
        if (alpha == 0 || length <= 0) return;
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), length, new[] { colour.WithAlpha(alpha), colour.WithAlpha(0) }, null, SKShaderTileMode.Clamp),
        };
        for (int i = 0; i < count; i++)
        {
            double a = (turnDeg + i * 360.0 / count) * Math.PI / 180, w = Math.PI / count * 0.45;
            c.DrawPath(Poly(new SKPoint(cx, cy),
                new SKPoint(cx + length * (float)Math.Cos(a - w), cy + length * (float)Math.Sin(a - w)),
                new SKPoint(cx + length * (float)Math.Cos(a + w), cy + length * (float)Math.Sin(a + w))), p);
        }
    }

    static void Sparkles(SKCanvas c, float cx, float cy, float radius, float t, int count, byte alpha)
    {
        for (int i = 0; i < count; i++)
        {
            double a = Math.PI * 2 * i / count + t * 0.6;
            float r = radius * (0.55f + 0.45f * (float)Math.Sin(i * 1.7 + t * 3)), sz = 18 + 8 * (float)Math.Sin(i + t * 5);
            float x = cx + r * (float)Math.Cos(a), y = cy + r * (float)Math.Sin(a);
            DrawEmoji(c, "glowing-star", new SKRect(x - sz / 2, y - sz / 2, x + sz / 2, y + sz / 2), alpha: alpha);
        }
    }

    /// <summary>The side of an opening's frames: drawn at the size the opening is shown, never enlarged.</summary>
    public const int OPEN_FRAME = 520;

    /// <summary>The side of the box's (or capsule's) picture inside an opening's frame, and its top edge there.</summary>
    public const int BOX_SIZE = 330, BOX_TOP = 60, CAPSULE_SIZE = 300, CAPSULE_TOP = 90;

    /// <summary>
    /// One frame of an opening: the closed thing falls in onto its plate and settles (start), rocks
    /// gently (start_idle), shakes, throws its lid up in a burst of light from inside (open) and
    /// fades out behind the light (after). A box comes as its body and its lid apart; a capsule
    /// (<paramref name="lid"/> none) is cut at <paramref name="lidShare"/> of its height. The lid
    /// turns on the body's front top edge (<paramref name="lidShare"/> of the picture's height).
    /// </summary>
    public static Pic OpenFrame(SKBitmap body, SKBitmap lid, float lidShare, SKColor light, string stage, int frame, int frames, int size, int top, bool plate)
    {
        float t = frames <= 1 ? 1 : frame / (float)(frames - 1);
        const float S = OPEN_FRAME, cx = S / 2;
        var bmp = Draw(OPEN_FRAME, OPEN_FRAME, c =>
        {
            float drop = 0, squash = 1, rot = 0, lidUp = 0, lidRot = 0, bodyAlpha = 1, glow = 0, rays = 0, plateAlpha = 1;
            switch (stage)
            {
                case "start":
                    // it falls in from the frame's top edge (never past it, so no frame cuts it off), fading in
                    drop = -(top + size * 0.1f) * (1 - Ease(Math.Min(1, t * 1.25f)));
                    bodyAlpha = Math.Min(1, 0.2f + t * 2.5f);
                    squash = t > 0.75f ? 0.92f + 0.08f * (t - 0.75f) / 0.25f : 1;
                    plateAlpha = Math.Min(1, 0.3f + t);
                    break;
                case "start_idle":
                    rot = (float)Math.Sin(t * Math.PI * 2) * 3;
                    glow = 0.3f + 0.12f * (float)Math.Sin(t * Math.PI * 2);
                    break;
                case "open":
                    if (t < 0.5f)
                    {
                        rot = (float)Math.Sin(t * Math.PI * 12) * (3 + 8 * t);
                        glow = 0.4f + t;
                    }
                    else
                    {
                        float u = (t - 0.5f) / 0.5f;
                        lidUp = Ease(u) * S * 0.12f;
                        lidRot = -28 * Ease(u);
                        glow = 1;
                        rays = u;
                    }
                    break;
                case "after":
                    // the lid drifts only a little further while everything fades: it stays inside the frame
                    lidUp = S * 0.12f + t * S * 0.02f;
                    lidRot = -28 - 6 * t;
                    bodyAlpha = 1 - t;
                    plateAlpha = 1 - t;
                    glow = 1 - t * 0.7f;
                    rays = 1 - t;
                    break;
            }
            var dest = new SKRect(cx - size / 2f, top + drop, cx + size / 2f, top + size + drop);
            float rest = top + size * (lid != null ? Crates.Standard.bottom : 0.92f), rim = dest.Top + dest.Height * lidShare;
            if (plate) Plate(c, cx + size * 0.1f, rest + size * 0.01f, size * 1.1f, size * 0.24f, plateAlpha);
            Glow(c, cx + (lid != null ? size * 0.1f : 0), rim - size * 0.05f, S * 0.46f, light, (byte)(255 * Math.Clamp(glow, 0, 1)));
            if (rays > 0) Rays(c, cx + (lid != null ? size * 0.1f : 0), rim - size * 0.08f, S * 0.5f * (0.6f + 0.4f * rays), 15 * t, SKColors.White, (byte)(220 * rays));
            if (stage != "start" || t > 0.7f) GroundShadow(c, cx + size * 0.08f, rest - size * 0.01f, size * 0.9f, size * 0.14f, (byte)(110 * bodyAlpha));
            var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha((byte)(255 * bodyAlpha)) };
            using var bodyImage = SKImage.FromBitmap(body);
            using var lidImage = SKImage.FromBitmap(lid ?? body);
            c.Save();
            c.RotateDegrees(rot, cx, dest.Bottom);
            c.Scale(1, squash, cx, dest.Bottom);
            c.Save();
            if (lid == null) c.ClipRect(new SKRect(0, rim, S, S));
            c.DrawImage(bodyImage, dest, sampling, paint);
            c.Restore();
            // the light pours out of the open top
            if (lid != null && lidUp > 0) Glow(c, cx + size * 0.1f, rim - size * 0.03f, size * 0.42f, SKColors.White, (byte)(200 * Math.Clamp(glow, 0, 1) * bodyAlpha));
            c.Save();
            c.Translate(0, -lidUp);
            c.RotateDegrees(lidRot, dest.Left + size * 0.1f, rim);
            if (lid == null) c.ClipRect(new SKRect(0, 0, S, rim));
            c.DrawImage(lidImage, dest, sampling, paint);
            c.Restore();
            c.Restore();
            if (stage == "open" && t >= 0.5f || stage == "after")
                Sparkles(c, cx, rim - size * 0.15f, S * 0.36f * (stage == "after" ? 1 + t * 0.3f : 0.4f + t * 0.6f), t, 7, (byte)(255 * (stage == "after" ? 1 - t : 1)));
        });
        return Full(bmp);
    }

    /// <summary>The round grassy plate the box stands on: a lit top and a darker earthen rim below it.</summary>
    static void Plate(SKCanvas c, float cx, float cy, float w, float h, float alpha)
    {
        if (alpha <= 0) return;
        byte a = (byte)(255 * Math.Clamp(alpha, 0, 1));
        float depth = h * 0.22f;
        var topOval = new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
        using (var soil = Gradient(new SKPoint(cx - w / 2, 0), new SKPoint(cx + w / 2, 0), Hex("#a1764a").WithAlpha(a), Hex("#6d4c2f").WithAlpha(a)))
        {
            c.DrawOval(new SKRect(topOval.Left, topOval.Top + depth, topOval.Right, topOval.Bottom + depth), soil);
            c.DrawRect(new SKRect(topOval.Left, cy, topOval.Right, cy + depth), soil);
        }
        using (var grass = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx - w * 0.15f, cy - h * 0.2f), w * 0.6f,
                new[] { Hex("#c5e1a5").WithAlpha(a), Hex("#8bc34a").WithAlpha(a), Hex("#558b2f").WithAlpha(a) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp),
        })
            c.DrawOval(topOval, grass);
        using (var edge = Stroke(Hex("#33691e").WithAlpha((byte)(a * 0.8f)), Math.Max(2, w * 0.008f))) c.DrawOval(topOval, edge);
        // a few small daisies along the front, where the plate faces the player
        using var petal = Fill(SKColors.White.WithAlpha(a));
        using var heart = Fill(Hex("#fbc02d").WithAlpha(a));
        float pr = Math.Max(2, w * 0.009f);
        foreach (var (u, v) in new[] { (-0.3f, 0.22f), (-0.08f, 0.3f), (0.2f, 0.26f), (0.36f, 0.1f), (-0.42f, 0.14f) })
        {
            float x = cx + u * w, y = cy + v * h;
            for (int k = 0; k < 5; k++)
            {
                double ang = Math.PI * 2 * k / 5;
                c.DrawCircle(x + pr * 1.1f * (float)Math.Cos(ang), y + pr * 0.7f * (float)Math.Sin(ang), pr * 0.75f, petal);
            }
            c.DrawCircle(x, y, pr * 0.6f, heart);
        }
    }

    /// <summary>A loot-box capsule: a coloured top and a white bottom with the prize's picture showing through.</summary>
    public static SKBitmap Capsule(string colour, string emoji, int size = 256) => Draw(size, size, c =>
    {
        float s = size, r = s * 0.42f, cx = s / 2, cy = s / 2;
        using (var bottom = Gradient(new SKPoint(0, cy), new SKPoint(0, cy + r), Hex("#ffffff"), Hex("#cfd8dc")))
            c.DrawCircle(cx, cy, r, bottom);
        c.Save();
        c.ClipRect(new SKRect(0, 0, s, cy));
        using (var top = Gradient(new SKPoint(0, cy - r), new SKPoint(0, cy), Lighter(Hex(colour), 0.3f), Hex(colour)))
            c.DrawCircle(cx, cy, r, top);
        c.Restore();
        // the prize shows large through the clear lower half
        c.Save();
        using (var lowerShape = new SKPathBuilder())
        {
            lowerShape.AddCircle(cx, cy, r * 0.96f);
            using var lower = lowerShape.Detach();
            c.ClipPath(lower, antialias: true);
            DrawEmoji(c, emoji, new SKRect(cx - r * 0.7f, cy - r * 0.02f, cx + r * 0.7f, cy + r * 0.92f), alpha: 235);
        }
        c.Restore();
        using (var band = Fill(Darker(Hex(colour), 0.7f))) c.DrawRect(new SKRect(cx - r, cy - s * 0.025f, cx + r, cy + s * 0.025f), band);
        using (var shine = Fill(new SKColor(255, 255, 255, 110))) c.DrawOval(new SKRect(cx - r * 0.6f, cy - r * 0.85f, cx - r * 0.1f, cy - r * 0.55f), shine);
        using (var line = Stroke(Darker(Hex(colour), 0.55f), s * 0.02f)) c.DrawCircle(cx, cy, r, line);
    });

    /// <summary>One frame of an arrival glow: a ring bursting out (start), then rays turning (idle).</summary>
    public static Pic ArrivalFrame(SKColor colour, int rarity, string stage, int frame, int frames)
    {
        float t = frames <= 1 ? 1 : frame / (float)(frames - 1);
        const float S = FRAME, cx = S / 2, cy = S / 2;
        var bmp = Draw(FRAME, FRAME, c =>
        {
            if (stage == "start")
            {
                Glow(c, cx, cy, S * 0.5f * (0.3f + 0.7f * Ease(t)), colour, (byte)(255 * (1 - 0.4f * t)));
                using var ring = Stroke(colour.WithAlpha((byte)(255 * (1 - t))), 10 * (1 - t) + 2);
                c.DrawCircle(cx, cy, S * 0.12f + S * 0.34f * Ease(t), ring);
                Rays(c, cx, cy, S * 0.5f * Ease(t), 0, SKColors.White, (byte)(200 * t), 8 + rarity * 2);
            }
            else
            {
                float turn = t * 360f / (8 + rarity * 2) * (frames - 1) / frames;
                Glow(c, cx, cy, S * 0.44f, colour, 170);
                Rays(c, cx, cy, S * 0.5f, turn, SKColors.White, 190, 8 + rarity * 2);
                if (rarity >= 3) Sparkles(c, cx, cy, S * 0.4f, t * 2, 4 + rarity, 220);
            }
        });
        return Full(bmp);
    }

    /// <summary>The new-arrival badge popping up: a red star burst (the language's "new" label goes on top in the game).</summary>
    public static Pic NewBadge(int frame)
    {
        float[] scales = { 0.35f, 1.2f, 0.92f, 1f };
        float k = scales[Math.Clamp(frame, 0, scales.Length - 1)];
        var bmp = Draw(160, 160, c =>
        {
            float cx = 80, cy = 80, outer = 70 * k, inner = 54 * k;
            var pts = new SKPoint[24];
            for (int i = 0; i < pts.Length; i++)
            {
                double a = Math.PI * 2 * i / pts.Length - Math.PI / 2;
                float r = i % 2 == 0 ? outer : inner;
                pts[i] = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
            }
            using (var g = Gradient(new SKPoint(0, cy - outer), new SKPoint(0, cy + outer), Hex("#ff5252"), Hex("#c62828"))) c.DrawPath(Poly(pts), g);
            using var line = Stroke(Hex("#ffffff"), 5 * k);
            c.DrawPath(Poly(pts), line);
        });
        return Full(bmp);
    }

    /// <summary>A full-screen backdrop: a deep gradient with soft rays from the middle.</summary>
    public static Pic Background(string inner, string outer)
    {
        var bmp = Draw(640, 360, c =>
        {
            using (var p = new SKPaint
            {
                Shader = SKShader.CreateRadialGradient(new SKPoint(320, 170), 380, new[] { Hex(inner), Hex(outer) }, null, SKShaderTileMode.Clamp),
            })
                c.DrawRect(new SKRect(0, 0, 640, 360), p);
            Rays(c, 320, 170, 420, 0, SKColors.White, 40, 16);
        });
        return Full(bmp);
    }

    /// <summary>Writes every opening, arrival and backdrop into the internal bundle.</summary>
    public static void Render(OutputFolder intern, IEnumerable<int> boxIds)
    {
        foreach (var id in boxIds)
        {
            var (wood, band, gem, crate) = Icons.BoxColours(id);
            var (body, lid) = Crates.Pieces(wood, band, gem, crate, BOX_SIZE);
            using (body)
            using (lid)
                Opening(intern, "boxopen_" + id.ToString("D2"), "BoxOpen" + id + "Atlas", body, lid, Crates.Standard.Rim, Hex("#fff59d"), BOX_SIZE, BOX_TOP, true);
        }
        using (var recipe = Capsule("#ef5350", "scroll", CAPSULE_SIZE)) Opening(intern, "gachaopen_01", "GachaOpen01Atlas", recipe, null, 0.5f, Hex("#ffe082"), CAPSULE_SIZE, CAPSULE_TOP, false);
        using (var costume = Capsule("#42a5f5", "womans-clothes", CAPSULE_SIZE)) Opening(intern, "gachaopen_02", "GachaOpen02Atlas", costume, null, 0.5f, Hex("#b3e5fc"), CAPSULE_SIZE, CAPSULE_TOP, false);

        var arrivals = new Sheet("ArrivalAtlas");
        var recipeRefs = new Dictionary<string, string>();
        var costumeRefs = new Dictionary<string, string>();
        for (int f = 0; f < NEW_FRAMES; f++)
        {
            arrivals.Add("new_" + f, NewBadge(f));
            recipeRefs["new_" + f] = costumeRefs["new_" + f] = "ArrivalAtlas/new_" + f;
        }
        foreach (var (rarity, colour) in GlowColours)
            foreach (var (stage, frames) in ArrivalStages)
                for (int f = 0; f < frames; f++)
                {
                    var name = "arrival_" + rarity + "_" + stage + "_" + f;
                    arrivals.Add(name, ArrivalFrame(Hex(colour), Math.Max(1, rarity), stage, f, frames));
                    if (rarity == 0) costumeRefs[stage + "_" + f] = "ArrivalAtlas/" + name;
                    else recipeRefs["r" + rarity + "_" + stage + "_" + f] = "ArrivalAtlas/" + name;
                }
        intern.Atlas(arrivals);
        intern.Template("RecipeArrivalAnimation", "recipe_arrival", recipeRefs, new { fps = 12, rarities = new[] { 1, 2, 3, 4 } });
        intern.Template("CostumeArrivalAnimation", "costume_arrival", costumeRefs, new { fps = 12 });
        intern.Sprite("background_01_red", Background("#e57373", "#7f1d1d"));
        intern.Sprite("background_02_blue", Background("#64b5f6", "#0d2c5e"));
    }

    static void Opening(OutputFolder intern, string name, string atlas, SKBitmap body, SKBitmap lid, float lidShare, SKColor light, int size, int top, bool plate)
    {
        var sheet = new Sheet(atlas);
        var refs = new Dictionary<string, string>();
        foreach (var (stage, frames) in OpenStages)
            for (int f = 0; f < frames; f++)
            {
                sheet.Add(stage + "_" + f, OpenFrame(body, lid, lidShare, light, stage, f, frames, size, top, plate));
                refs[stage + "_" + f] = atlas + "/" + stage + "_" + f;
            }
        intern.Atlas(sheet);
        intern.Template(name, "open_animation", refs, new { fps = 12 });
    }
}
