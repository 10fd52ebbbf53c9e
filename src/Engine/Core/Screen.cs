namespace Velmor.Engine;

/// <summary>
/// The window (the phone's screen elsewhere): the resolution frames are drawn at, the window's
/// own size, the safe area in window pixels (the whole window on the desktop unless a test sets
/// one) and resolution changes. Screen coordinates have their origin at the bottom-left corner, y up.
/// </summary>
public static class Screen
{
    static Platform P => EngineWorld.Current.platform;

    /// <summary>The size frames are drawn at (the resolution asked for, else the window's size).</summary>
    public static int width => P.ScreenWidth;
    public static int height => P.ScreenHeight;

    /// <summary>The window's own size in pixels; a frame of <see cref="width"/> x <see cref="height"/> is scaled to it.</summary>
    public static int windowWidth => P.WindowWidth;
    public static int windowHeight => P.WindowHeight;

    /// <summary>The part of the screen not covered by notches or bars, in pixels from the bottom-left.</summary>
    public static Rect safeArea => P.SafeArea;

    public static bool fullScreen
    {
        get => P.FullScreen;
        set => P.SetFullScreen(value);
    }

    /// <summary>Dots per inch (96 on the desktop unless the backend knows better).</summary>
    public static float dpi => P.Dpi;

    /// <summary>
    /// Draws at <paramref name="w"/> x <paramref name="h"/> from now on: user-interface pixels and
    /// input are in that size, and the backend scales each frame to the window, whose size stays.
    /// </summary>
    public static void SetResolution(int w, int h, bool full)
    {
        if (w <= 0 || h <= 0) return;
        P.SetResolution(w, h, full);
    }
}
