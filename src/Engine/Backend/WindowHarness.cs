using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmor.Engine;

/// <summary>
/// A real window driven frame by frame from code (window tests and benchmarks): frames of a chosen length, the
/// same drawing as the desktop program, and the pixels of the last frame. Its world is installed for the calling
/// flow only. Not for the game: the desktop program uses <see cref="DesktopWindow.Run"/>.
/// </summary>
internal sealed class WindowHarness : IDisposable
{
    sealed class HarnessPlatform : Platform
    {
        public RaylibDrawContext draw;
        public bool capture;
        public string savePath;
        public uint[] pixels;
        public int pw, ph;
        public double real;
        public override double RealtimeSeconds => real;
        public override int WindowWidth => Raylib.GetScreenWidth();
        public override int WindowHeight => Raylib.GetScreenHeight();
        public Vector2 lastMouse = new(-1, -1);

        public override void Render(EngineWorld world) => Draw(world, true);

        /// <summary>When set, the drawing's wait for the graphics driver is timed apart from the swap (one more wait a frame).</summary>
        public bool timeStages;
        public long renderStart, presented, finished, swapped;

        /// <summary>Draws the world's last recorded frame (after its renderers, when <paramref name="renderers"/>).</summary>
        public unsafe void Draw(EngineWorld world, bool renderers)
        {
            renderStart = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            draw.BeginWindowFrame(ScreenWidth, ScreenHeight, WindowWidth, WindowHeight, Color.black);
            if (renderers) Renderer.DrawAll(world, draw);
            draw.Presenter.Present(world);
            Raylib.EndScissorMode();
            presented = System.Diagnostics.Stopwatch.GetTimestamp();
            if (timeStages)
            {
                Rlgl.DrawRenderBatchActive();
                GlFinish.Run();
            }
            finished = System.Diagnostics.Stopwatch.GetTimestamp();
            if (capture)
            {
                var img = Raylib.LoadImageFromScreen();
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                if (savePath != null) Raylib.ExportImage(img, savePath);
                pw = img.Width; ph = img.Height;
                var bytes = new byte[pw * ph * 4];
                Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
                Raylib.UnloadImage(img);
                pixels = new uint[pw * ph];
                for (int i = 0; i < pixels.Length; i++)
                    pixels[i] = (uint)(bytes[i * 4] << 24 | bytes[i * 4 + 1] << 16 | bytes[i * 4 + 2] << 8 | bytes[i * 4 + 3]);
                capture = false;
            }
            draw.EndFrame();
            // a frame here ends when the screen server has put it on the window
            draw.WaitForScreen();
            swapped = System.Diagnostics.Stopwatch.GetTimestamp();
        }
    }

    readonly HarnessPlatform platform;
    readonly IDisposable scope;
    public EngineWorld World { get; }

    WindowHarness(HarnessPlatform p)
    {
        platform = p;
        World = new EngineWorld(p);
        scope = EngineWorld.Install(World);
    }

    /// <summary>Opens a window of the given size; null when no window can be opened.</summary>
    public static WindowHarness Open(int width, int height, string title = "Velmor test")
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return null;
        Raylib.SetTargetFPS(0);
        MouseButtonQueue.Install();
        return new WindowHarness(new HarnessPlatform { draw = new RaylibDrawContext(FontChain.Default) });
    }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds and draws it.</summary>
    public void Step(float delta)
    {
        platform.real += delta;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        DesktopWindow.FeedInput(World.input, platform, ref platform.lastMouse);
        World.RunFrame(delta);
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        double Ms(long a, long b) => (b - a) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastStages = new FrameStages(Ms(start, platform.renderStart), Ms(platform.renderStart, platform.presented),
            Ms(platform.presented, platform.finished), Ms(platform.finished, platform.swapped), Ms(platform.swapped, end));
    }

    /// <summary>
    /// Where a frame's time went, in milliseconds: the world's update and recording before drawing, our drawing
    /// calls, the graphics driver finishing them (only when <see cref="TimeStages"/>, else it is inside the swap),
    /// the swap that shows the frame, and what the world ran after drawing.
    /// </summary>
    public readonly record struct FrameStages(double Update, double Draw, double Driver, double Swap, double After)
    {
        public double Total => Update + Draw + Driver + Swap + After;
    }

    /// <summary>The stages of the last <see cref="Step"/>.</summary>
    public FrameStages LastStages { get; private set; }

    /// <summary>Whether each frame waits for the graphics driver before the swap, to time the two apart.</summary>
    public bool TimeStages { get => platform.timeStages; set => platform.timeStages = value; }

    /// <summary>Raylib draw calls of the last frame (runs of the same texture, see <see cref="RaylibDrawContext.DrawCalls"/>).</summary>
    public int DrawCalls => platform.draw.DrawCalls;

    /// <summary>What plays the recorded frames onto this window: its statistics of the last frame, whether it keeps pictures.</summary>
    public Velmor.Engine.Render.FramePresenter Presenter => platform.draw.Presenter;

    /// <summary>Whether this window swaps its buffers each frame even where it could keep what it shows (see <see cref="RaylibDrawContext.SwapBuffers"/>).</summary>
    public bool SwapBuffers { get => platform.draw.SwapBuffers; set => platform.draw.SwapBuffers = value; }

    /// <summary>Whether this window keeps what it shows, as its system offers it now (see <see cref="RaylibDrawContext.KeepsWhatItShows"/>).</summary>
    public bool KeepsWhatItShows => platform.draw.KeepsWhatItShows;

    /// <summary>The way the window's frames go to the screen (null before its first frame).</summary>
    internal ScreenWayKind? ScreenWay => platform.draw.Way;

    /// <summary>Window pixels the last frame sent to the window (all of them unless the window keeps what it shows).</summary>
    public long ShownPixels => platform.draw.KeepsSurface ? platform.draw.ShownPixels : (long)Raylib.GetScreenWidth() * Raylib.GetScreenHeight();

    /// <summary>Gives the window a new size, as its user would; it shows from the next frames on.</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>Puts the mouse pointer at a window pixel (origin top-left, as the window system counts).</summary>
    public void MoveMouse(int x, int y) => Raylib.SetMousePosition(x, y);

    /// <summary>Runs a frame and returns its pixels (0xRRGGBBAA, top row first) and size.</summary>
    public (uint[] pixels, int width, int height) Capture(float delta, string savePng = null)
    {
        platform.capture = true;
        platform.savePath = savePng;
        Step(delta);
        return (platform.pixels, platform.pw, platform.ph);
    }

    /// <summary>
    /// Draws the last recorded frame once more, without running the world, and returns its pixels: the
    /// same frame as the last <see cref="Capture"/> drawn again (with the presenter set another way, to compare).
    /// </summary>
    public (uint[] pixels, int width, int height) CaptureAgain(string savePng = null)
    {
        platform.capture = true;
        platform.savePath = savePng;
        platform.Draw(World, false);
        return (platform.pixels, platform.pw, platform.ph);
    }

    public void Dispose()
    {
        scope.Dispose();
        platform.draw.Unload();
        Raylib.CloseWindow();
    }
}
