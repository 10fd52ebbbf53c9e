namespace Velmor.Engine;

/// <summary>
/// Runs the frame loop without a window, for tests and tools: every frame takes the delta you
/// choose, real time and the device clock advance with it unless you set them, and nothing is
/// drawn. Creating a driver installs a fresh world for the calling flow (so tests running side
/// by side do not share objects); disposing it restores the previous one.
/// <code>
/// using var driver = HeadlessDriver.Start();
/// var go = new OndraObject("x");
/// driver.Step(10, 0.1f);
/// </code>
/// </summary>
public sealed class HeadlessDriver : IDisposable
{
    sealed class HeadlessPlatform : Platform
    {
        public double real;
        public DateTimeOffset device;
        public bool quit;
        public Action<EngineWorld> render;

        public override double RealtimeSeconds => real;
        public override DateTimeOffset DeviceNow => device;
        public override void Render(EngineWorld world) => render?.Invoke(world);
        public override void RequestQuit() => quit = true;
    }

    readonly HeadlessPlatform platform;
    readonly IDisposable scope;
    readonly string sandbox;
    bool disposed;

    HeadlessDriver(DateTimeOffset deviceClock)
    {
        platform = new HeadlessPlatform { device = deviceClock };
        World = new EngineWorld(platform);
        scope = EngineWorld.Install(World);
        // never touch the real user's folders from a test
        sandbox = Path.Combine(Path.GetTempPath(), "velmor-headless", Guid.NewGuid().ToString("N"));
        World.paths.persistent = Path.Combine(sandbox, "persistent");
        World.paths.temporary = Path.Combine(sandbox, "temp");
        World.Preferences.Folder = World.paths.persistent;
    }

    /// <summary>
    /// The persistent folder (preference store included). A fresh empty folder under the system
    /// temp folder unless set; point two drivers at one folder to test a restart.
    /// </summary>
    public string PersistentFolder
    {
        get => World.paths.persistent;
        set
        {
            World.paths.persistent = value;
            World.Preferences.Folder = value;
        }
    }

    /// <summary>The temporary folder (fresh, under the system temp folder, unless set).</summary>
    public string TemporaryFolder
    {
        get => World.paths.temporary;
        set => World.paths.temporary = value;
    }

    /// <summary>The packaged content folder ("content" beside the test binaries unless set).</summary>
    public string ContentFolder
    {
        get => World.paths.content;
        set => World.paths.content = value;
    }

    /// <summary>A driver with a fresh world; the device clock starts at <paramref name="deviceClock"/> (default 2030-01-01 00:00 UTC).</summary>
    public static HeadlessDriver Start(DateTimeOffset? deviceClock = null) =>
        new(deviceClock ?? new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));

    public EngineWorld World { get; }

    /// <summary>The device's wall clock as the game reads it (<see cref="Velmor.Engine.DeviceClock"/>).</summary>
    public DateTimeOffset DeviceClock
    {
        get => platform.device;
        set => platform.device = value;
    }

    /// <summary>Seconds of real time since the driver started (realtimeSinceStartup).</summary>
    public double RealTime
    {
        get => platform.real;
        set => platform.real = value;
    }

    /// <summary>Default frame length of <see cref="Step(int)"/>.</summary>
    public float FrameDelta { get; set; } = 1f / 60f;

    /// <summary>Whether Application.Quit was called.</summary>
    public bool QuitRequested => platform.quit;

    /// <summary>Called at the drawing point of every frame.</summary>
    public Action<EngineWorld> OnRender
    {
        get => platform.render;
        set => platform.render = value;
    }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds; real time and the device clock move by the same amount first.</summary>
    public void Step(float delta)
    {
        AdvanceClocks(delta);
        World.RunFrame(delta);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each (default <see cref="FrameDelta"/>).</summary>
    public void Step(int frames, float delta = -1f)
    {
        if (delta < 0) delta = FrameDelta;
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000, float delta = -1f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(delta < 0 ? FrameDelta : delta);
        }
        return condition();
    }

    /// <summary>Moves real time and the device clock without running a frame (a stall, or time spent in the background).</summary>
    public void AdvanceClocks(double seconds)
    {
        if (seconds <= 0) return;
        platform.real += seconds;
        platform.device = platform.device.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>Input fed to the next frame (pointer ids below 0 are mouse buttons, from 0 touches).</summary>
    public HeadlessInput Input => input ??= new HeadlessInput(World.input);

    HeadlessInput input;

    /// <summary>
    /// Sets the window's size (as a resize or a smaller screen would) and, optionally, a safe area.
    /// A resolution the game asked for stays until it asks again.
    /// </summary>
    public void SetScreen(int width, int height, Rect? safeArea = null)
    {
        platform.SetWindowSize(width, height);
        platform.SetSafeArea(safeArea);
    }

    /// <summary>Sends the background notice (minimised: true) or its end.</summary>
    public void Pause(bool paused) => World.NotifyPause(paused);

    public void Focus(bool focused) => World.NotifyFocus(focused);

    /// <summary>Sends the quit notice.</summary>
    public void Quit() => World.NotifyQuit();

    /// <summary>
    /// Ends the world: its objects are destroyed (their disable and destroy callbacks run, so
    /// handlers they hung on static events come off) and the previous world is restored.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        World.DestroyAll();
        scope.Dispose();
        try
        {
            if (Directory.Exists(sandbox)) Directory.Delete(sandbox, true);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
    }
}

/// <summary>Queues input for the next frame of a headless driver.</summary>
public sealed class HeadlessInput
{
    readonly InputState s;

    internal HeadlessInput(InputState s) => this.s = s;

    public void PointerDown(int pointerId, float x, float y) => s.PointerDown(pointerId, new System.Numerics.Vector2(x, y));
    public void PointerMove(int pointerId, float x, float y) => s.PointerMove(pointerId, new System.Numerics.Vector2(x, y));
    public void PointerUp(int pointerId, float x, float y) => s.PointerUp(pointerId, new System.Numerics.Vector2(x, y));
    public void PointerCancel(int pointerId, float x, float y) => s.PointerCancel(pointerId, new System.Numerics.Vector2(x, y));
    public void KeyDown(KeyCode key) => s.KeyDown(key);
    public void KeyUp(KeyCode key) => s.KeyUp(key);
    public void Type(string text) => s.Text(text ?? "");
    public void Scroll(float dx, float dy) => s.Scroll(new System.Numerics.Vector2(dx, dy));
}
