using Velmor.Testing;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;

namespace Velmor.Game.WindowTests;

/// <summary>A fact that is skipped when no display is available (the tests run under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display (DISPLAY is not set); run under xvfb-run";
    }
}

/// <summary>A theory that is skipped when no display is available (the tests run under xvfb-run).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display (DISPLAY is not set); run under xvfb-run";
    }
}

/// <summary>Window tests share one display: they run one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class WindowCollection
{
    public const string Name = "window";
}

/// <summary>
/// A real 1280x720 window with the game's packaged content (English texts, master tables, the
/// internal bundle, sprites), an interface canvas with a popup manager, frames of a fixed length
/// and screenshots kept in the run's folder: $VELMOR_WINDOW_SHOTS, else window-shots/&lt;run&gt; beside
/// the test binaries.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const float Frame = 1f / 30f;

    static readonly string RunFolder = Environment.GetEnvironmentVariable("VELMOR_WINDOW_SHOTS") is { Length: > 0 } dir
        ? dir
        : Path.Combine(AppContext.BaseDirectory, "window-shots", DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));

    readonly WindowHarness window;
    public readonly Canvas Canvas;
    public readonly PopupManager Popups;

    public GameWindow(Lang lang = Lang.EN)
    {
        window = WindowHarness.Open(1280, 720);
        Assert.NotNull(window);
        Velmor.UserData.ClientRecords.Reset();
        LocalSaveDataService.lang = lang;
        LanguageManager.Init();
        MasterDataManager.LoadAllFromJson();
        StoryService.entity = HelpRead(new UserData2()).storyData;
        AssetBundleManager.InitInTitleScene();
        SpriteManager.Create();
        Canvas = UiFactory.CreateCanvas("Canvas", 10);
        Popups = UiFactory.CreateStretched("PopupManager", Canvas.transform).ondraObject.AddComponent<PopupManager>();
        Step(2);
    }

    public static string ShotFolder => RunFolder;

    /// <summary>The record of a player who has read the help pages: none opens by itself over the popup a test draws.</summary>
    public static UserData2 HelpRead(UserData2 two)
    {
        two.storyData ??= new StoryData();
        two.storyData.generalStories ??= new List<int>();
        if (MasterDataManager.UserHelp?.data != null)
            two.storyData.generalStories.AddRange(MasterDataManager.UserHelp.data.Values.Select(h => h.readId).Distinct());
        return two;
    }

    PlayerRobot robot;

    /// <summary>A player's hands and eyes on this window (taps through the window's input where things are drawn).</summary>
    public PlayerRobot Robot => robot ??= new PlayerRobot(window.World, d => window.Step(d), Frame, sleepWhileWaiting: false) { WaitSeconds = 60 };

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) window.Step(Frame);
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            window.Step(Frame);
        }
        return condition();
    }

    /// <summary>Draws a frame, saves it as NAME.png in the run's folder and returns its pixels.</summary>
    public Shot Capture(string name)
    {
        Directory.CreateDirectory(RunFolder);
        var path = Path.Combine(RunFolder, name + ".png");
        var (pixels, w, h) = window.Capture(Frame, path);
        Shot.AssertNoRawKey(name);
        return new Shot(pixels, w, h, path);
    }

    /// <summary>Draws the frame of the last <see cref="Capture"/> again without running the game, saves it as NAME.png and returns its pixels.</summary>
    public Shot CaptureAgain(string name)
    {
        Directory.CreateDirectory(RunFolder);
        var path = Path.Combine(RunFolder, name + ".png");
        var (pixels, w, h) = window.CaptureAgain(path);
        return new Shot(pixels, w, h, path);
    }

    /// <summary>What plays the recorded frames onto this window (its statistics of the last frame, whether it keeps pictures).</summary>
    public Velmor.Engine.Render.FramePresenter Presenter => window.Presenter;

    /// <summary>Whether the window swaps its buffers each frame even where it could keep what it shows.</summary>
    public bool SwapBuffers { get => window.SwapBuffers; set => window.SwapBuffers = value; }

    /// <summary>Whether the window keeps what it shows (only changes copied to it).</summary>
    public bool KeepsWhatItShows => window.KeepsWhatItShows;

    public void Dispose() => window.Dispose();
}

/// <summary>The pixels of one frame, read with y up from the bottom-left corner as the interface places things.</summary>
internal sealed record Shot(uint[] Pixels, int Width, int Height, string Path)
{
    public Color At(int x, int y) => ColorExt.FromRgba(Pixels[(Height - 1 - y) * Width + x]);

    /// <summary>Fails when the frame just drawn shows a text in the missing-text form "!![key]!!".</summary>
    public static void AssertNoRawKey(string shot)
    {
        var raw = ScreenAudit.CheckLastFrame().Where(f => f.kind == ScreenAudit.Kind.RawKey).ToList();
        Assert.True(raw.Count == 0, "screenshot " + shot + " shows raw text keys: " + string.Join("; ", raw));
    }

    public static bool Near(Color a, Color b, float tolerance = 0.08f) =>
        MathF.Abs(a.r - b.r) < tolerance && MathF.Abs(a.g - b.g) < tolerance && MathF.Abs(a.b - b.b) < tolerance;

    /// <summary>Different colours in a box (x0..x1, y0..y1), sampled every few pixels.</summary>
    public int Colours(int x0, int y0, int x1, int y1, int step = 3)
    {
        var seen = new HashSet<uint>();
        for (int y = y0; y < y1; y += step)
            for (int x = x0; x < x1; x += step)
                seen.Add(Pixels[(Height - 1 - y) * Width + x]);
        return seen.Count;
    }

    /// <summary>Pixels in a box (x0..x1, y0..y1) that match, every pixel read.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(At(x, y))) n++;
        return n;
    }

    /// <summary>The cream of a popup window's panel.</summary>
    public static bool Panel(Color c) => c.r > 0.9f && c.g > 0.88f && c.b > 0.75f && c.b < 0.92f;
}
