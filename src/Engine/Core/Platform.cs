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

    int screenW = 1280, screenH = 720;
    bool full;
    Rect? safe;

    public virtual int ScreenWidth => screenW;
    public virtual int ScreenHeight => screenH;
    public virtual bool FullScreen => full;
    public virtual float Dpi => 96f;

    /// <summary>The safe area: the whole screen unless one was set.</summary>
    public virtual Rect SafeArea => safe ?? new Rect(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>Takes a new size (a window backend resizes its window).</summary>
    public virtual void SetResolution(int width, int height, bool fullScreen)
    {
        screenW = width;
        screenH = height;
        full = fullScreen;
    }

    /// <summary>Sets the safe area (null: the whole screen).</summary>
    public void SetSafeArea(Rect? area) => safe = area;
}
