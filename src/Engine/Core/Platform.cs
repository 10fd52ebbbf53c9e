using System.Diagnostics;

namespace Velmor.Engine;

/// <summary>
/// What a backend supplies to the frame loop: the clocks, drawing, and the window's facts.
/// The base class is a quiet stand-in (system clocks, draws nothing); the desktop window and
/// the headless driver derive from it.
/// </summary>
public class Platform
{
    static readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Monotonic seconds, the source of realtimeSinceStartup.</summary>
    public virtual double RealtimeSeconds => clock.Elapsed.TotalSeconds;

    /// <summary>The device's wall clock.</summary>
    public virtual DateTimeOffset DeviceNow => DateTimeOffset.Now;

    /// <summary>Draws the frame (called between LateUpdate and end of frame).</summary>
    public virtual void Render(EngineWorld world) { }

    /// <summary>Asked by <see cref="Application.Quit"/>: end the loop after the current frame.</summary>
    public virtual void RequestQuit() { }
}
