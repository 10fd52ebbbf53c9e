using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmor.Engine.Tests.Presentation;

/// <summary>
/// Real input events through the X server's test extension (what a keyboard or a mouse sends), for tests that
/// drive a <see cref="WindowHarness"/> window. <see cref="Open"/> is null without an X server.
/// </summary>
sealed class XTestInput : IDisposable
{
    static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, bool discard);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, IntPtr keysym);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, IntPtr delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, IntPtr delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, IntPtr delay);
    }

    public const int XK_Escape = 0xff1b, XK_Return = 0xff0d;

    readonly IntPtr display;
    readonly WindowHarness window;

    XTestInput(IntPtr display, WindowHarness window)
    {
        this.display = display;
        this.window = window;
    }

    /// <summary>
    /// Connects to the X server and puts the pointer at a pixel of the window (origin top-left). The display has no
    /// window manager, so keys go to the window under the pointer: this returns once the window has been told the
    /// pointer is in it (it may show a while after it was opened), so that the first event sent reaches it.
    /// </summary>
    public static XTestInput Open(WindowHarness window, int x, int y)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display;
        try { display = X.XOpenDisplay(null); }
        catch (DllNotFoundException) { return null; }
        if (display == IntPtr.Zero) return null;
        var input = new XTestInput(display, window);
        var at = Raylib_cs.Raylib.GetWindowPosition();
        X.XTestFakeMotionEvent(display, -1, (int)at.X + x, (int)at.Y + y, IntPtr.Zero);
        X.XSync(display, false);
        input.StepUntil(() => Raylib_cs.Raylib.IsCursorOnScreen());
        Assert.True(Raylib_cs.Raylib.IsCursorOnScreen(), "the window never learnt that the pointer is over it");
        return input;
    }

    public uint Keycode(int keysym) => X.XKeysymToKeycode(display, keysym);

    public void Key(uint keycode, bool press)
    {
        X.XTestFakeKeyEvent(display, keycode, press, IntPtr.Zero);
        X.XSync(display, false);
    }

    /// <summary>Button 1 left, 2 middle, 3 right (as X counts them).</summary>
    public void Button(uint button, bool press)
    {
        X.XTestFakeButtonEvent(display, button, press, IntPtr.Zero);
        X.XSync(display, false);
    }

    /// <summary>
    /// Runs frames until the game has seen what it waits for. The window system hands events over at the end of a
    /// frame and a later frame sees them (on a busy machine many frames later), so frames run until then; a
    /// condition never met ends the wait after a long while and the caller's check fails.
    /// </summary>
    public void StepUntil(Func<bool> seen)
    {
        var clock = Stopwatch.StartNew();
        while (!seen() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(2);
            window.Step(1f / 60f);
        }
    }

    /// <summary>A few frames in which nothing is expected to happen.</summary>
    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(2);
            window.Step(1f / 60f);
        }
    }

    public void Dispose() => X.XCloseDisplay(display);
}
