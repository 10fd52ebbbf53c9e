using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>
/// The boot loader's splash picture, content/Loader/logo.png (the splash description
/// content/Loader/anim.xml names it as "logo"): a sunflower on a round green badge.
/// </summary>
public static class LoaderImages
{
    public static void Render(string repo)
    {
        var path = Path.Combine(repo, "content", "Loader", "logo.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Png(Logo());
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }

    static SKBitmap Logo() => Draw(320, 320, c =>
    {
        using (var disc = Gradient(new SKPoint(0, 10), new SKPoint(0, 310), Hex("#9ccc65"), Hex("#558b2f"))) c.DrawCircle(160, 160, 148, disc);
        using (var ring = Stroke(Hex("#fff8e1"), 10)) c.DrawCircle(160, 160, 148, ring);
        DrawEmoji(c, "sunflower", new SKRect(70, 60, 250, 240));
        DrawEmoji(c, "sheaf-of-rice", new SKRect(200, 170, 270, 250));
    });
}
