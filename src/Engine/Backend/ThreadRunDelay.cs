using Microsoft.Win32.SafeHandles;

namespace Velmor.Engine;

/// <summary>
/// How long the thread that first asked has stood ready to run without running (waiting for a processor),
/// from the system's scheduler statistics where it keeps them (Linux), for the frame log: a frame that comes
/// late while this grew was kept off the processor, not slow in its own work.
/// </summary>
static class ThreadRunDelay
{
    static SafeFileHandle file;
    static bool unavailable = !OperatingSystem.IsLinux();
    static readonly byte[] buffer = new byte[96];

    /// <summary>Seconds in all, or -1 where the system does not tell.</summary>
    public static double Seconds()
    {
        if (unavailable) return -1;
        try
        {
            // opened by the frame loop's own thread: the file is that thread's
            file ??= File.OpenHandle("/proc/thread-self/schedstat");
            int n = RandomAccess.Read(file, buffer, 0);
            // "time on the processor, time waiting for it, time slices" in nanoseconds
            int at = Array.IndexOf(buffer, (byte)' ', 0, n);
            long waited = 0;
            for (int i = at + 1; i < n && buffer[i] >= '0' && buffer[i] <= '9'; i++) waited = waited * 10 + (buffer[i] - '0');
            return at < 0 ? -1 : waited / 1e9;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            unavailable = true;
            return -1;
        }
    }
}
