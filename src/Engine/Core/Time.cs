namespace Velmor.Engine;

internal sealed class TimeState
{
    public const double Epsilon = 1e-6;

    public double time, unscaledTime, fixedTime, realtime, realStart;
    public float deltaTime, unscaledDeltaTime;
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    public int frameCount;
    public long fixedStepCount;
    public bool inFixedStep;
    public int targetFrameRate = -1;

    public void BeginFrame(float unscaledDelta, double realNow)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        float capped = Math.Min(unscaledDelta, maximumDeltaTime);
        frameCount++;
        unscaledDeltaTime = capped;
        deltaTime = capped * timeScale;
        unscaledTime += capped;
        time += deltaTime;
        realtime = realNow - realStart;
    }
}

/// <summary>
/// Clocks of the frame loop. <see cref="time"/> is game time (scaled by <see cref="timeScale"/>),
/// <see cref="unscaledTime"/> the sum of unscaled frame lengths, and
/// <see cref="realtimeSinceStartup"/> the wall clock since the engine started. Inside
/// FixedUpdate, deltaTime is the fixed step and time the fixed clock.
/// </summary>
public static class Time
{
    static TimeState S => EngineWorld.Current.time;

    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.inFixedStep ? S.fixedDeltaTime : S.unscaledDeltaTime;
    public static float time => (float)(S.inFixedStep ? S.fixedTime : S.time);
    public static double timeAsDouble => S.inFixedStep ? S.fixedTime : S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float fixedTime => (float)S.fixedTime;
    public static float realtimeSinceStartup => (float)S.realtime;
    public static double realtimeSinceStartupAsDouble => S.realtime;
    /// <summary>Number of the frame being run (or of the last one run), 1 for the first frame.</summary>
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedStep;

    /// <summary>Game clock speed; 0 stops game time, fixed steps and timed waits.</summary>
    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Fixed step length, 0.02 s unless changed.</summary>
    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value > 0.0001f ? value : 0.0001f;
    }

    /// <summary>Longest frame the clocks will count (longer stalls are cut to this), 1/3 s by default.</summary>
    public static float maximumDeltaTime
    {
        get => S.maximumDeltaTime;
        set => S.maximumDeltaTime = value > 0 ? value : S.maximumDeltaTime;
    }

    /// <summary>Frames per second the window loop aims at; -1 lets the backend choose.</summary>
    public static int targetFrameRate
    {
        get => S.targetFrameRate;
        set => S.targetFrameRate = value;
    }
}

/// <summary>
/// The device's wall clock. The desktop reads the system clock; the headless driver sets it, so
/// tests control every time the game reads.
/// </summary>
public static class DeviceClock
{
    /// <summary>Now, with the device's offset.</summary>
    public static DateTimeOffset Now => EngineWorld.Current.platform.DeviceNow;

    public static DateTimeOffset UtcNow => Now.ToUniversalTime();

    /// <summary>Now in Unix milliseconds.</summary>
    public static long UnixTimeMilliseconds => Now.ToUnixTimeMilliseconds();
}
