using System.Numerics;
using Raylib_cs;

namespace Velmor.Engine;

/// <summary>What the desktop window should do.</summary>
public sealed class DesktopOptions
{
    public int width = 1280;
    public int height = 720;

    /// <summary>Open the window where and as large as it was when it last closed, and keep that at the close (<see cref="WindowPlacement"/>).</summary>
    public bool keepPlacement;
    public string title = "Velmor";
    /// <summary>Registers scenes and templates and loads the first scene; runs once the window exists.</summary>
    public Action setup;
    /// <summary>When set, the frame numbered <see cref="screenshotFrame"/> is saved there as PNG and the program ends.</summary>
    public string screenshotPath;
    public int screenshotFrame = 1;
    public Color clearColor = new(0.1f, 0.1f, 0.12f);
    /// <summary>Window sizes to take at given frames (as a user resizing it would), for window tests.</summary>
    public List<(int frame, int width, int height)> resizes = new();
}

/// <summary>
/// The desktop backend: a resizable Raylib window that runs the frame loop, feeds mouse,
/// keyboard and window notices to the engine (minimised = paused, focus lost/gained) and draws
/// the scene's renderers. The only place Raylib is used, with <see cref="ImageCodec"/>.
/// </summary>
public static class DesktopWindow
{
    sealed class WindowPlatform : Platform
    {
        public RaylibDrawContext draw;
        /// <summary>This window's frames in the frame log.</summary>
        public readonly WindowFrameLog frameLog = new();
        public bool quit;
        public string screenshotPath;
        public bool captureNow;
        public bool captured;
        public Color clear;
        /// <summary>When the frame being drawn is to be shown (seconds of <see cref="Clock"/>; 0: at once).</summary>
        public double presentAt;
        /// <summary>Seconds the frame being drawn waited for its moment (not counted as its work).</summary>
        public double waited;
        public FramePacer pacer;
        /// <summary>Clock readings of the frame being drawn: its drawing began, its commands went to the driver, the driver finished them, its wait ended, it was on the screen.</summary>
        public double renderAt, submitAt, finishedAt, waitEndAt, shownAt;

        public static double Clock => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

        static readonly Func<double> clock = () => Clock;
        static readonly Action<double> sleep = s =>
        {
            if (!FrameThread.SleepUntil(Clock + s)) Raylib.WaitTime(s);
        };
        static readonly Action spin = () => Thread.SpinWait(32);

        // The frame's drawing is finished first, then the frame waits for its moment (see
        // FramePacer), then it is swapped onto the screen.
        void WaitForMoment()
        {
            waited = 0;
            submitAt = finishedAt = waitEndAt = Clock;
            if (presentAt <= 0) return;
            Rlgl.DrawRenderBatchActive();
            GlFinish.Run();
            finishedAt = Clock;
            waited = pacer.Wait(presentAt, clock, sleep, spin);
            waitEndAt = Clock;
        }

        public override int WindowWidth => Raylib.GetScreenWidth();
        public override int WindowHeight => Raylib.GetScreenHeight();
        public override bool FullScreen => Raylib.IsWindowFullscreen();

        // A resolution is what frames are drawn at; the window keeps the size its user gave it
        // (and stays a window: full screen is switched only through Screen.fullScreen).
        public override void SetResolution(int width, int height, bool fullScreen) => base.SetResolution(width, height, FullScreen);

        public override bool PrepareTexture(Texture2D texture, int maxBytes) => draw.Prepare(texture, maxBytes);

        public override void SetFullScreen(bool fullScreen)
        {
            if (fullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        }

        public override void RequestQuit() => quit = true;

        public override void Render(EngineWorld world)
        {
            renderAt = Clock;
            Raylib.BeginDrawing();
            draw.BeginWindowFrame(ScreenWidth, ScreenHeight, WindowWidth, WindowHeight, clear);
            Renderer.DrawAll(world, draw);
            draw.Presenter.Present(world);
            Raylib.EndScissorMode();
            if (captureNow && screenshotPath != null)
            {
                var img = Raylib.LoadImageFromScreen();
                var dir = Path.GetDirectoryName(Path.GetFullPath(screenshotPath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                captured = Raylib.ExportImage(img, screenshotPath);
                Raylib.UnloadImage(img);
                if (!captured) Log.Error("Screenshot could not be written: " + screenshotPath);
                else Log.Info("Screenshot written: " + screenshotPath);
            }
            WaitForMoment();
            draw.EndFrame();
            shownAt = Clock;
            frameLog.FrameShown(presentAt > 0 ? Math.Max(0, shownAt - presentAt) : 0);
            // the frame was handed to the screen server at its moment; the next frame's work starts once the
            // server has put it on the window (not counted as work: the server's time, not the game's)
            double answer = draw.WaitForScreen();
            waited += answer;
            frameLog.ScreenAnswered(answer);
        }
    }

    /// <summary>Opens the window and runs frames until it is closed or the game quits. Returns the exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        options ??= new DesktopOptions();
        // before the window's driver starts its threads
        if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") == null) NativeArenas.Limit();
        // the font files are read while the window system opens the window
        var fonts = Task.Run(() => FontChain.Default);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var threadsBefore = FrameThread.Threads();
        string placementFolder = options.keepPlacement ? EnginePaths.ForProduct(Application.productName).persistent : null;
        var kept = placementFolder != null ? WindowPlacement.Load(placementFolder) : null;
        Raylib.InitWindow(kept?.width ?? options.width, kept?.height ?? options.height, options.title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return 2;
        }
        if (kept is { } place && place.OnScreen(Screens())) Raylib.SetWindowPosition(place.x, place.y);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the back key, not quit
        MouseButtonQueue.Install();
        var platform = new WindowPlatform
        {
            draw = new RaylibDrawContext(fonts.GetAwaiter().GetResult()),
            screenshotPath = options.screenshotPath,
            clear = options.clearColor,
        };
        var world = new EngineWorld(platform);
        EngineWorld.InstallGlobal(world);
        // presentation services of the desktop: audio device (when there is one), browser and clipboard
        var audio = RaylibAudioDevice.TryOpen();
        PresentationWorld.Of(world).Audio.Device = audio;
        Velmor.Engine.Web.SystemBrowser.Opener = url => Raylib.OpenURL(url);
        Velmor.Engine.Web.Clipboard.Reader = () => Raylib.GetClipboardText_();
        Velmor.Engine.Web.Clipboard.Writer = text => Raylib.SetClipboardText(text);
        int fps = -2;
        bool focused = true, minimised = false;
        int frame = 0;
        long lastStart = 0;
        var pacer = platform.pacer = new FramePacer();
        var priority = FrameThread.Raise();
        FrameThread.ShareWithNewThreads(threadsBefore, priority);
        Vector2 lastMouse = new(-1, -1);
        try
        {
            options.setup?.Invoke();
            while (!platform.quit)
            {
                if (Raylib.WindowShouldClose()) break;
                int want = Time.targetFrameRate > 0 ? Time.targetFrameRate : 60;
                if (want != fps)
                {
                    // the loop holds the frame rate itself (each frame shown at its moment), so that a
                    // frame's work can be told from the wait
                    Raylib.SetTargetFPS(0);
                    fps = want;
                }
                bool nowMin = Raylib.IsWindowMinimized();
                if (nowMin != minimised)
                {
                    minimised = nowMin;
                    world.NotifyPause(nowMin);
                }
                bool nowFocus = Raylib.IsWindowFocused();
                if (nowFocus != focused)
                {
                    focused = nowFocus;
                    world.NotifyFocus(nowFocus);
                }
                FeedInput(world.input, platform, ref lastMouse);
                frame++;
                foreach (var (at, w, h) in options.resizes)
                    if (at == frame) Raylib.SetWindowSize(w, h);
                platform.captureNow = options.screenshotPath != null && frame >= options.screenshotFrame;
                float dt = 1f / want;
                long startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
                if (frame > 1) dt = (float)Math.Min(System.Diagnostics.Stopwatch.GetElapsedTime(lastStart, startTicks).TotalSeconds, 1.0);
                lastStart = startTicks;
                platform.presentAt = pacer.Next(WindowPlatform.Clock, 1.0 / want);
                double shownBefore = platform.shownAt;
                if (FrameLog.Enabled)
                {
                    long allocated = GC.GetAllocatedBytesForCurrentThread();
                    world.RunFrame(dt);
                    double work = System.Diagnostics.Stopwatch.GetElapsedTime(startTicks).TotalSeconds - platform.waited;
                    var last = PresentationWorld.TryOf(world)?.LastFrame;
                    double started = startTicks / (double)System.Diagnostics.Stopwatch.Frequency;
                    double recordAt = world.RenderPhaseTicks / (double)System.Diagnostics.Stopwatch.Frequency;
                    platform.frameLog.FrameParts(recordAt - started, platform.renderAt - recordAt, platform.submitAt - platform.renderAt, platform.finishedAt - platform.submitAt, pacer.LastWokeLate);
                    platform.frameLog.FrameTimes(new WindowFrameLog.FrameClock
                    {
                        started = started, moment = platform.presentAt, finished = platform.finishedAt, woke = pacer.LastWokeAt, wokeLate = pacer.LastWokeLate,
                        waitEnd = platform.waitEndAt, shown = platform.shownAt, runDelay = ThreadRunDelay.Seconds(),
                    });
                    platform.frameLog.Pictures = (platform.draw.PictureCount, platform.draw.PictureBytes);
                    platform.frameLog.FrameEnded(work, GC.GetAllocatedBytesForCurrentThread() - allocated, platform.draw.DrawCalls,
                        last?.CommandCount ?? 0, SceneManager.GetActiveScene().name, platform.draw.Presenter.PixelsFilled,
                        platform.draw.Presenter.KeptPicturesShown > 0, platform.draw.Presenter.LastWay);
                }
                else world.RunFrame(dt);
                // shown when it was handed to the screen server (the wait for the server's answer after it is not the frame's)
                pacer.Shown(platform.shownAt > shownBefore ? platform.shownAt : WindowPlatform.Clock);
                if (platform.captureNow) break;
            }
            world.NotifyQuit();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
        finally
        {
            platform.draw.Unload();
            audio?.Close();
            Velmor.Engine.Web.SystemBrowser.Opener = null;
            Velmor.Engine.Web.Clipboard.Reader = null;
            Velmor.Engine.Web.Clipboard.Writer = null;
            if (placementFolder != null && !Raylib.IsWindowFullscreen() && !Raylib.IsWindowMinimized())
            {
                var at = Raylib.GetWindowPosition();
                WindowPlacement.Parse(new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).Format())?.Save(placementFolder);
            }
            Raylib.CloseWindow();
            FrameThread.Lower(priority);
        }
        if (options.screenshotPath != null && !platform.captured) return 3;
        return 0;
    }

    /// <summary>The screens of this machine: their place on the desktop and their size.</summary>
    static List<(int x, int y, int width, int height)> Screens()
    {
        var screens = new List<(int, int, int, int)>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            screens.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return screens;
    }

    static readonly (KeyCode code, KeyboardKey key)[] Keys = BuildKeys();
    static readonly HashSet<KeyboardKey> pressedKeys = new();

    static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    static readonly List<(int button, bool down, Vector2 at)> buttonEvents = new();

    /// <summary>Mouse, keys and text of this frame; pointer positions are given in frame pixels (the window scaled back).</summary>
    internal static void FeedInput(InputState input, Platform platform, ref Vector2 lastMouse)
    {
        int h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var pos = platform.WindowToScreen(new Vector2(m.X, h - m.Y));
        if (pos != lastMouse)
        {
            input.PointerMove(-1, pos);
            if (Raylib.IsMouseButtonDown(MouseButton.Right)) input.PointerMove(-2, pos);
            if (Raylib.IsMouseButtonDown(MouseButton.Middle)) input.PointerMove(-3, pos);
            lastMouse = pos;
        }
        if (MouseButtonQueue.Hooked)
        {
            // every press and release since the last frame, in order and where it happened: a click shorter
            // than a frame is a press and a release in the same frame
            buttonEvents.Clear();
            MouseButtonQueue.Drain(buttonEvents);
            foreach (var (button, isDown, at) in buttonEvents)
            {
                var where = platform.WindowToScreen(new Vector2(at.X, h - at.Y));
                if (isDown) input.PointerDown(-(button + 1), where);
                else input.PointerUp(-(button + 1), where);
            }
        }
        else
        {
            var buttons = Buttons;
            for (int i = 0; i < buttons.Length; i++)
            {
                if (Raylib.IsMouseButtonPressed(buttons[i])) input.PointerDown(-(i + 1), pos);
                if (Raylib.IsMouseButtonReleased(buttons[i])) input.PointerUp(-(i + 1), pos);
            }
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.Scroll(wheel);
        // Keys pressed since the last frame, also those already released again: the window system's key
        // state alone would lose a press shorter than a frame.
        pressedKeys.Clear();
        int queued;
        while ((queued = Raylib.GetKeyPressed()) != 0) pressedKeys.Add((KeyboardKey)queued);
        foreach (var (code, key) in Keys)
        {
            bool isDown = Raylib.IsKeyDown(key);
            bool wasHeld = input.Held(code);
            if (pressedKeys.Contains(key) || Raylib.IsKeyPressed(key))
            {
                if (wasHeld) input.KeyUp(code);   // let go and pressed again between two frames
                input.KeyDown(code);
                if (!isDown) input.KeyUp(code);   // pressed and let go between two frames
            }
            else if (wasHeld && !isDown) input.KeyUp(code);
        }
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) input.Text(char.ConvertFromUtf32(ch));
    }
}

/// <summary>Waits until the graphics driver has finished the frame's drawing, where the system's OpenGL library is at hand (else nothing).</summary>
static class GlFinish
{
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void glFinish();

    static bool unavailable = !OperatingSystem.IsLinux();

    public static void Run()
    {
        if (unavailable) return;
        try { glFinish(); }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException || e is BadImageFormatException)
        {
            unavailable = true;
        }
    }
}
