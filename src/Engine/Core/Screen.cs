namespace Velmor.Engine;

/// <summary>
/// The window (the phone's screen elsewhere): size in pixels, the safe area (the whole window on
/// the desktop unless a test sets one) and resolution changes. Screen coordinates have their
/// origin at the bottom-left corner, y up.
/// </summary>
public static class Screen
{
    static Platform P => EngineWorld.Current.platform;

    public static int width => P.ScreenWidth;
    public static int height => P.ScreenHeight;

    /// <summary>The part of the screen not covered by notches or bars, in pixels from the bottom-left.</summary>
    public static Rect safeArea => P.SafeArea;

    public static bool fullScreen
    {
        get => P.FullScreen;
        set => P.SetResolution(width, height, value);
    }

    /// <summary>Dots per inch (96 on the desktop unless the backend knows better).</summary>
    public static float dpi => P.Dpi;

    /// <summary>Asks for a new size; the window backend resizes, the headless one just takes it.</summary>
    public static void SetResolution(int w, int h, bool full)
    {
        if (w <= 0 || h <= 0) return;
        P.SetResolution(w, h, full);
    }
}
