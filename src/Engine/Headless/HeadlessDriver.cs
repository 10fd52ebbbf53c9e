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

    HeadlessDriver(DateTimeOffset deviceClock)
    {
        platform = new HeadlessPlatform { device = deviceClock };
        World = new EngineWorld(platform);
        scope = EngineWorld.Install(World);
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

    /// <summary>Sends the background notice (minimised: true) or its end.</summary>
    public void Pause(bool paused) => World.NotifyPause(paused);

    public void Focus(bool focused) => World.NotifyFocus(focused);

    /// <summary>Sends the quit notice.</summary>
    public void Quit() => World.NotifyQuit();

    public void Dispose() => scope.Dispose();
}
