using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmor.Engine;

/// <summary>
/// Mouse button presses and releases in the order the window system sent them. Raylib keeps only the button
/// state of the last poll, so a click pressed and released between two frames would never show as a press; this
/// queue sits in front of Raylib's own button callback of the window library (it still gets every event) and
/// keeps each change with the pointer position at that moment. Where the window library's entry point cannot
/// be found (a native library without its symbol table), <see cref="Hooked"/> stays false and the caller falls
/// back to the per-frame button state.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    static readonly List<(int button, bool down, Vector2 at)> queue = new();
    static delegate* unmanaged<IntPtr, int, int, int, void> previous;
    static IntPtr hookedWindow;
    static bool lookedUp;
    static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> setCallback;

    /// <summary>True while the button callback of the current window feeds this queue.</summary>
    public static bool Hooked => hookedWindow != IntPtr.Zero && hookedWindow == (IntPtr)Raylib.GetWindowHandle();

    /// <summary>Puts the queue in front of the button callback of the window just opened.</summary>
    public static void Install()
    {
        queue.Clear();
        hookedWindow = IntPtr.Zero;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return;
        if (!lookedUp)
        {
            lookedUp = true;
            setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)
                RaylibNative.HiddenFunction("glfwSetMouseButtonCallback", "The window's mouse button events could not be queued");
        }
        if (setCallback == null) return;
        var before = setCallback(window, &OnButton);
        // a window opened again keeps the library's own callback behind this one
        delegate* unmanaged<IntPtr, int, int, int, void> ours = &OnButton;
        if ((IntPtr)before != (IntPtr)ours) previous = before;
        hookedWindow = window;
    }

    /// <summary>The button changes since the last call, oldest first.</summary>
    public static void Drain(List<(int button, bool down, Vector2 at)> into)
    {
        into.AddRange(queue);
        queue.Clear();
    }

    [UnmanagedCallersOnly]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            // raylib first: the pointer position it reports is the one of this event
            if (previous != null) previous(window, button, action, mods);
            if (button is >= 0 and <= 2 && action is 0 or 1) queue.Add((button, action == 1, Raylib.GetMousePosition()));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
