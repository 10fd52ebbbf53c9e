using System.Numerics;
using Velmor.Engine.Tests.Window;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Tests.Presentation;

/// <summary>Tests that open a real window: one window per process at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class WindowCollection
{
    public const string Name = "window";
}

/// <summary>A window made smaller (by its user or a small screen) shows the whole frame, scaled, and pointers land where things are drawn.</summary>
[Collection(WindowCollection.Name)]
public class WindowResizeTests
{
    static Color At((uint[] px, int w, int h) shot, int x, int y) => ColorExt.FromRgba(shot.px[(shot.h - 1 - y) * shot.w + x]);

    static bool Near(Color a, Color b, float tol = 0.08f) =>
        MathF.Abs(a.r - b.r) < tol && MathF.Abs(a.g - b.g) < tol && MathF.Abs(a.b - b.b) < tol;

    static readonly Color Background = new(0.1f, 0.15f, 0.3f, 1f);

    /// <summary>The run's screenshot folder: $VELMOR_WINDOW_SHOTS, else window-shots/&lt;run&gt; beside the test binaries.</summary>
    internal static readonly string ShotFolder = Environment.GetEnvironmentVariable("VELMOR_WINDOW_SHOTS") is { Length: > 0 } dir
        ? dir
        : Path.Combine(AppContext.BaseDirectory, "window-shots", DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));

    internal static string ShotPath(string name)
    {
        Directory.CreateDirectory(ShotFolder);
        return Path.Combine(ShotFolder, name + ".png");
    }

    [WindowFact]
    public void AResizedWindowShowsTheWholeFrameScaledAndPointersFollow()
    {
        using var w = WindowHarness.Open(1280, 720);
        Assert.NotNull(w);
        Screen.SetResolution(1280, 720, false);
        WindowSceneTests.BuildScene(out _, out _);
        for (int i = 0; i < 3; i++) w.Step(0.1f);

        w.Resize(640, 360);
        for (int i = 0; i < 5 && Screen.windowWidth != 640; i++) w.Step(0.1f);
        Assert.Equal((640, 360), (Screen.windowWidth, Screen.windowHeight));
        Assert.Equal((1280, 720), (Screen.width, Screen.height));   // the frame keeps its resolution

        // the window system settles the new size over a frame or two
        w.Step(0.1f);
        w.Step(0.1f);
        var shot = w.Capture(0.1f, ShotPath("resized_window"));
        Assert.Equal((640, 360), (shot.width, shot.height));
        // the image (frame 1140, 610) shows at half the place; the corners show the scene, not the window's black
        Assert.True(Near(At(shot, 570, 305), Color.yellow), "image " + At(shot, 570, 305));
        foreach (var (x, y) in new[] { (5, 5), (634, 5), (5, 354), (634, 354) })
            Assert.True(Near(At(shot, x, y), Background), $"corner {x},{y}: {At(shot, x, y)}");

        // a pointer over the first list button (frame 120, 545) is reported where the frame has it
        w.MoveMouse(60, 360 - 272);
        w.Step(0.1f);
        var pos = Input.mousePosition;
        Assert.Equal(120f, pos.X, 0);
        Assert.Equal(544f, pos.Y, 0);
        var hits = new List<RaycastResult>();
        EventSystem.current.RaycastAll(new PointerEventData(EventSystem.current) { position = new Vector2(pos.X, pos.Y) }, hits);
        Assert.Contains(hits, h => h.gameObject.name == "button0");
    }
}
