using System.Runtime.InteropServices;
using Velmor.Engine.Tests.Window;

namespace Velmor.Engine.Tests.Presentation;

/// <summary>Keys reach the game from the window system as a user presses them, also presses shorter than a frame.</summary>
[Collection(WindowCollection.Name)]
public class WindowKeyTests
{
    /// <summary>Real key events through the X server's test extension (what a keyboard sends).</summary>
    static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, bool discard);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, IntPtr keysym);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, IntPtr delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, IntPtr delay);
        public const int XK_Escape = 0xff1b, XK_Return = 0xff0d;
    }

    sealed class Counter : OndraBehaviour
    {
        public int escapeDowns, escapeUps, returnDowns;

        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) escapeDowns++;
            if (Input.GetKeyUp(KeyCode.Escape)) escapeUps++;
            if (Input.GetKeyDown(KeyCode.Return)) returnDowns++;
        }
    }

    static IntPtr OpenX()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return IntPtr.Zero;
        try { return X.XOpenDisplay(null); }
        catch (DllNotFoundException) { return IntPtr.Zero; }
    }

    [WindowFact]
    public void KeysPressedAndReleasedBetweenTwoFramesCountOnceEachAsHeldOnesDo()
    {
        var display = OpenX();
        if (display == IntPtr.Zero) return;   // no X server with its test extension: nothing to send keys with
        try
        {
            using var w = WindowHarness.Open(640, 360);
            Assert.NotNull(w);
            var counter = new OndraObject("Keys").AddComponent<Counter>();
            // keys go to the window under the pointer (the display has no window manager): the pointer over the window's middle
            var at = Raylib_cs.Raylib.GetWindowPosition();
            X.XTestFakeMotionEvent(display, -1, (int)at.X + 320, (int)at.Y + 180, IntPtr.Zero);
            X.XSync(display, false);
            for (int i = 0; i < 3; i++) w.Step(1f / 60f);
            uint escape = X.XKeysymToKeycode(display, X.XK_Escape), enter = X.XKeysymToKeycode(display, X.XK_Return);

            void Send(uint key, bool press)
            {
                X.XTestFakeKeyEvent(display, key, press, IntPtr.Zero);
                X.XSync(display, false);
            }

            void Settle()
            {
                // the window system hands the events over at the end of a frame; the next frame sees them
                Thread.Sleep(20);
                for (int i = 0; i < 3; i++) w.Step(1f / 60f);
            }

            // eight quick Escapes: each pressed and let go before the next frame
            for (int n = 0; n < 8; n++)
            {
                Send(escape, true);
                Send(escape, false);
                Settle();
            }
            Assert.Equal(8, counter.escapeDowns);
            Assert.Equal(8, counter.escapeUps);
            Assert.False(Input.GetKey(KeyCode.Escape));

            // a held key: one press, held over frames, then let go
            Send(enter, true);
            Settle();
            Assert.True(Input.GetKey(KeyCode.Return));
            Send(enter, false);
            Settle();
            Assert.Equal(1, counter.returnDowns);
            Assert.False(Input.GetKey(KeyCode.Return));
        }
        finally
        {
            X.XCloseDisplay(display);
        }
    }
}
