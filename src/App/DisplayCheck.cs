using System.Runtime.InteropServices;

namespace Velmor.App;

/// <summary>
/// Whether the window can open at all, asked before the window library is touched (it does not
/// survive a missing display): on Linux an X display must be named (DISPLAY) and answer. The
/// answer is a sentence for the player, or null when a window can open.
/// </summary>
static partial class DisplayCheck
{
    /// <summary>The exit code of a start without a display (as sysexits' "service unavailable").</summary>
    public const int NoDisplayExit = 69;

    public static string Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "Velmor needs a graphical desktop to open its window, and none was found (DISPLAY is not set). Start the game from your desktop session.";
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
                return "Velmor could not open its window: the display \"" + display + "\" does not answer. Start the game from your desktop session.";
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException)
        {
            return "Velmor could not open its window: the X11 client library (libX11) is not installed.";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
