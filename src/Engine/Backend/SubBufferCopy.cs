using System.Runtime.InteropServices;

namespace Velmor.Engine;

/// <summary>
/// Copies rectangles of the window's back buffer to the window (origin bottom-left, window pixels), the back
/// buffer left as it is, where the system's OpenGL library offers it (GLX_MESA_copy_sub_buffer). The copy waits
/// for the screen server to answer each rectangle. One per window, made with its drawing context current.
/// </summary>
internal sealed unsafe class SubBufferCopy : IScreenWay
{
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport("libGL.so.1")] static extern IntPtr glXGetProcAddressARB(byte* name);

    readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy;

    SubBufferCopy(delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy) => this.copy = copy;

    /// <summary>The copy of the window whose drawing context is current, or null where the system offers none.</summary>
    public static SubBufferCopy Open()
    {
        var found = Find();
        return found == null ? null : new SubBufferCopy(found);
    }

    /// <summary>Whether the system offers the copy to the window whose drawing context is current (asked anew each time).</summary>
    public static bool Offered => Find() != null;

    static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero) return null;
            var list = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, 0)) ?? "";
            if (Array.IndexOf(list.Split(' '), "GLX_MESA_copy_sub_buffer") < 0) return null;
            var name = "glXCopySubBufferMESA\0"u8;
            fixed (byte* p = name) return (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)glXGetProcAddressARB(p);
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException || e is BadImageFormatException)
        {
            return null;
        }
    }

    public ScreenWayKind Kind => ScreenWayKind.SubBufferCopy;
    public bool KeepsWhatItShows => true;

    public void Show(List<(int x, int y, int w, int h)> rects, int windowW, int windowH)
    {
        foreach (var (x, y, w, h) in rects) Run(x, y, w, h);
    }

    /// <summary>Copies one rectangle of the back buffer to the window (returns when the screen server has answered).</summary>
    public void Run(int x, int y, int width, int height) => copy(glXGetCurrentDisplay(), glXGetCurrentDrawable(), x, y, width, height);

    // the copy waited for the screen server itself
    public void WaitForScreen() { }

    public void Dispose() { }
}
