using SkiaSharp;
using static Velmor.ContentArt.Painter;

namespace Velmor.ContentArt;

/// <summary>
/// The pictures the game fetches from the server's web address rather than from its bundles:
/// the request event's talk, background and button pictures and the login-bonus headers, under
/// content/Art/Web/misc/ with the names the client asks for ("event/talk/1.png",
/// "event/bg/1.png", "event/button/1_en.png", "loginbonus/1_ja.png").
/// </summary>
public static class WebImages
{
    static readonly (string file, string lang)[] Langs = { ("ja", "ja"), ("en", "en"), ("zh", "zh_tw") };

    /// <summary>The request events and login-bonus campaigns the local server runs, by picture number.</summary>
    static readonly (int image, string ja, string en, string zh)[] RequestEvents =
    {
        (1, "収穫祭のおねがい", "Harvest Festival Requests", "豐收祭的請託"),
    };

    static readonly (int image, string ja, string en, string zh)[] LoginBonuses =
    {
        (1, "7日間ログインボーナス", "7-Day Login Bonus", "7日登入獎勵"),
    };

    static string Pick((int, string ja, string en, string zh) t, string lang) => lang switch { "ja" => t.ja, "zh_tw" => t.zh, _ => t.en };

    public static void Render(string repo)
    {
        var root = Path.Combine(repo, "content", "Art", "Web", "misc");
        foreach (var ev in RequestEvents)
        {
            Write(root, $"event/talk/{ev.image}.png", Scenes.TalkBackground(3));
            Write(root, $"event/bg/{ev.image}.png", Background());
            foreach (var (file, lang) in Langs) Write(root, $"event/button/{ev.image}_{file}.png", Button(Pick(ev, lang), lang));
        }
        foreach (var lb in LoginBonuses)
            foreach (var (file, lang) in Langs) Write(root, $"loginbonus/{lb.image}_{file}.png", Scenes.LoginBonusHeader(Pick(lb, lang), lang));
    }

    static void Write(string root, string name, SKBitmap picture)
    {
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Png(picture);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }

    // the sky lies under the event's time, gauge and Rewards controls and the request balloons: it
    // carries no sun or cloud to peep out behind them. The props stand on the ground in the gaps
    // between the five places the requesters stand on (a fifth of the width apart from a tenth in),
    // below the balloons' tails and clear of the requesters' legs.
    static SKBitmap Background() => Scenes.Landscape(1136, 640, "#ffcc80", "#fff3e0", "#c5a25a", "#a98642", false, false,
        ("sheaf-of-rice", 0.22f, 0.97f, 0.12f), ("red-apple", 0.41f, 0.97f, 0.07f),
        ("ear-of-corn", 0.59f, 0.97f, 0.1f), ("sunflower", 0.78f, 0.97f, 0.12f));

    static SKBitmap Button(string title, string lang) => Draw(240, 240, c =>
    {
        using (var disc = Gradient(new SKPoint(0, 0), new SKPoint(0, 240), Hex("#ffb74d"), Hex("#e65100"))) c.DrawCircle(120, 110, 100, disc);
        using (var ring = Stroke(Hex("#fff8e1"), 8)) c.DrawCircle(120, 110, 100, ring);
        DrawEmoji(c, "sheaf-of-rice", new SKRect(60, 30, 180, 150));
        using (var band = Gradient(new SKPoint(0, 170), new SKPoint(0, 230), Hex("#d84315"), Hex("#bf360c"))) c.DrawRoundRect(new SKRect(8, 168, 232, 228), 16, 16, band);
        TextBlock(c, title, new SKRect(16, 170, 224, 226), 26, SKColors.White, lang, 2);
    });
}
