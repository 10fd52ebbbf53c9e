using System.Diagnostics;
using System.Numerics;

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

    /// <summary>
    /// Moves the picture a step, of about <paramref name="maxBytes"/>, towards being ready to draw
    /// (the window uploads it to the graphics card) ahead of its first draw; true once it is.
    /// </summary>
    public virtual bool PrepareTexture(Texture2D texture, int maxBytes) => true;

    /// <summary>Asked by <see cref="Application.Quit"/>: end the loop after the current frame.</summary>
    public virtual void RequestQuit() { }

    int windowW = 1280, windowH = 720;
    int renderW, renderH;
    bool full;
    Rect? safe;

    /// <summary>The window's (the device screen's) own size in pixels.</summary>
    public virtual int WindowWidth => windowW;
    public virtual int WindowHeight => windowH;

    /// <summary>
    /// The size frames are drawn at and input is given in: the resolution last asked for with
    /// <see cref="SetResolution"/>, else the window's size. A backend scales the frame to the window.
    /// </summary>
    public int ScreenWidth => renderW > 0 ? renderW : WindowWidth;
    public int ScreenHeight => renderH > 0 ? renderH : WindowHeight;

    public virtual bool FullScreen => full;
    public virtual float Dpi => 96f;

    /// <summary>The safe area in window pixels: the whole window unless one was set.</summary>
    public virtual Rect SafeArea => safe ?? new Rect(0, 0, WindowWidth, WindowHeight);

    /// <summary>
    /// Draws from now on at <paramref name="width"/> x <paramref name="height"/>, scaled to the
    /// window (the window keeps its size). The full-screen wish goes to <see cref="SetFullScreen"/>
    /// only on backends that honour it at a resolution change.
    /// </summary>
    public virtual void SetResolution(int width, int height, bool fullScreen)
    {
        renderW = width;
        renderH = height;
        full = fullScreen;
    }

    /// <summary>Switches full screen (the window backend toggles its window).</summary>
    public virtual void SetFullScreen(bool fullScreen) => full = fullScreen;

    /// <summary>The window took a new size (the headless driver's screen change).</summary>
    public void SetWindowSize(int width, int height)
    {
        windowW = width;
        windowH = height;
    }

    /// <summary>Sets the safe area (null: the whole screen).</summary>
    public void SetSafeArea(Rect? area) => safe = area;

    /// <summary>
    /// A point in window pixels (origin bottom-left) as a point of the drawn frame: what a tap at
    /// that place of the window touches.
    /// </summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        int ww = WindowWidth, wh = WindowHeight;
        if (ww <= 0 || wh <= 0) return window;
        return new Vector2(window.X * ScreenWidth / ww, window.Y * ScreenHeight / wh);
    }
}
