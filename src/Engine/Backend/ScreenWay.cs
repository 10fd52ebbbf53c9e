namespace Velmor.Engine;

/// <summary>
/// The way a window's frames reach the screen, chosen once per window (<see cref="ScreenWays.Choose"/>) at its
/// first frame and let go of before the window closes. A way that keeps what it shows copies rectangles of the
/// back buffer to the window and never swaps, so the back buffer still holds the last frame when the next begins;
/// the window then swaps anyway while it changes size (only a swap brings the back buffer to the new size).
/// </summary>
internal interface IScreenWay : IDisposable
{
    /// <summary>The way's name in the frame log.</summary>
    ScreenWayKind Kind { get; }

    /// <summary>Whether the back buffer still holds the frame shown (its rectangles are copied, it is not swapped).</summary>
    bool KeepsWhatItShows { get; }

    /// <summary>
    /// Shows the frame: the rectangles of the back buffer (window pixels, origin bottom-left) copied to the same
    /// places of the window, or, where the way does not keep what it shows, the buffers swapped. Drawing already
    /// batched is flushed by the caller.
    /// </summary>
    void Show(List<(int x, int y, int w, int h)> rects, int windowW, int windowH);

    /// <summary>Waits until the screen server has put the last frame shown on the window (at once where the way waited for that itself).</summary>
    void WaitForScreen();
}

/// <summary>The ways to the screen, as the frame log names them.</summary>
internal enum ScreenWayKind
{
    /// <summary>The window's buffers swapped each frame.</summary>
    Swap,
    /// <summary>Rectangles of the back buffer copied by the system's OpenGL library (GLX_MESA_copy_sub_buffer), which waits for the screen server each time.</summary>
    SubBufferCopy,
    /// <summary>Rectangles put on the window through an image shared with the screen server, without waiting; a frame drawn whole by the sub-buffer copy.</summary>
    SharedImage,
}

/// <summary>What the window's system offers: the copy of a back-buffer rectangle, an image shared with the screen server.</summary>
internal readonly record struct ScreenCapabilities(bool SubBufferCopy, bool SharedImage);

/// <summary>
/// What the player or a test asked for: buffers swapped every frame (VELMOR_SWAP_BUFFERS=1, or
/// the window's <see cref="RaylibDrawContext.SwapBuffers"/>), no shared image (VELMOR_SHARED_IMAGE=0).
/// </summary>
internal readonly record struct ScreenSettings(bool SwapBuffers, bool NoSharedImage)
{
    /// <summary>What is asked of a window that swaps its buffers when <paramref name="swapBuffers"/>, with the shared image as the environment says.</summary>
    public static ScreenSettings For(bool swapBuffers) => new(swapBuffers, Environment.GetEnvironmentVariable("VELMOR_SHARED_IMAGE") == "0");
}

internal static class ScreenWays
{
    /// <summary>The way a window's frames go to the screen, of what its system offers and what was asked for.</summary>
    public static ScreenWayKind Choose(ScreenCapabilities can, ScreenSettings asked) =>
        asked.SwapBuffers || !can.SubBufferCopy ? ScreenWayKind.Swap
        : can.SharedImage && !asked.NoSharedImage ? ScreenWayKind.SharedImage
        : ScreenWayKind.SubBufferCopy;

    /// <summary>The frame log's name of a way.</summary>
    public static string Name(ScreenWayKind kind) => kind switch
    {
        ScreenWayKind.SharedImage => "shared-image",
        ScreenWayKind.SubBufferCopy => "sub-buffer-copy",
        _ => "swap",
    };

    /// <summary>
    /// The way of the window open now (its drawing context current): what the system offers is asked only as far
    /// as the choice needs it, the choice is logged once and named in the frame log.
    /// </summary>
    public static IScreenWay Open(bool swapBuffers)
    {
        var asked = ScreenSettings.For(swapBuffers);
        var copy = asked.SwapBuffers ? null : SubBufferCopy.Open();
        var shared = copy != null && !asked.NoSharedImage ? SharedImageCopy.Open(copy) : null;
        var kind = Choose(new ScreenCapabilities(copy != null, shared != null), asked);
        IScreenWay way = kind switch
        {
            ScreenWayKind.SharedImage => shared,
            ScreenWayKind.SubBufferCopy => copy,
            _ => new SwapWay(),
        };
        if (way != shared) shared?.Dispose();
        switch (kind)
        {
            case ScreenWayKind.SharedImage:
                Log.Info("The window's frames go to the screen through an image shared with the screen server" + (shared.TurnsRows ? " (rows turned over here)" : ""));
                break;
            case ScreenWayKind.SubBufferCopy:
                Log.Info("The window's frames go to the screen as rectangles of its back buffer copied by the system's OpenGL library");
                break;
            default:
                Log.Info("The window's frames go to the screen by a swap of its buffers" + (asked.SwapBuffers ? " (asked for)" : ""));
                break;
        }
        FrameLog.ScreenWay(Name(kind));
        return way;
    }
}

/// <summary>The window's buffers swapped each frame (Raylib's end of a frame, which polls input too).</summary>
internal sealed class SwapWay : IScreenWay
{
    public ScreenWayKind Kind => ScreenWayKind.Swap;
    public bool KeepsWhatItShows => false;
    public void Show(List<(int x, int y, int w, int h)> rects, int windowW, int windowH) => Raylib_cs.Raylib.EndDrawing();
    public void WaitForScreen() { }
    public void Dispose() { }
}
