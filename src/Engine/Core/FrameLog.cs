using System.Diagnostics;
using System.Globalization;

namespace Velmor.Engine;

/// <summary>
/// An optional log of how the program runs on this machine: named moments (seconds since the
/// process started) and, once a second, the frames of that second (count, longest interval
/// between two frames reaching the screen, mean and longest time spent inside a frame, the longest time from a frame's
/// moment until it was handed to the screen server and the longest the server took to put one on the window, the garbage collector's pauses, bytes allocated per frame,
/// draw calls and recorded draw commands of the last frame, the active scene). Off unless
/// <see cref="Open"/> named a file; every call is then a no-op.
/// <para>
/// The file and its named moments are the program's; the frames and their seconds are each window's own
/// (<see cref="WindowFrameLog"/>, one per window, written into this file).
/// </para>
/// </summary>
public static class FrameLog
{
    /// <summary>Held while a line is written or a window's frame statistics change.</summary>
    internal static readonly object Gate = new();
    static StreamWriter writer;
    static readonly DateTime processStart = StartTime();
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static readonly double clockOffset = (DateTime.Now - processStart).TotalSeconds;
    // moments to be written at the end of the next frame a window draws
    static readonly List<string> pendingNextFrame = new();

    /// <summary>A frame whose work takes this long or longer gets a line of its own.</summary>
    public const double LongFrameSeconds = 0.020;

    static DateTime StartTime()
    {
        try { return Process.GetCurrentProcess().StartTime; }
        catch (Exception) { return DateTime.Now; }
    }

    /// <summary>
    /// Every frame gets a line of its own (its work and where it went), not only the long ones: for
    /// reading a stretch such as the way from the title to the farm frame by frame. Set by
    /// <c>VELMOR_FRAME_LOG_EVERY_FRAME=1</c>.
    /// </summary>
    public static bool EveryFrame { get; set; } = Environment.GetEnvironmentVariable("VELMOR_FRAME_LOG_EVERY_FRAME") == "1";

    /// <summary>True while a log file is open.</summary>
    public static bool Enabled => writer != null;

    /// <summary>Seconds since the process started.</summary>
    public static double Now => clockOffset + clock.Elapsed.TotalSeconds;

    /// <summary>Starts logging to <paramref name="path"/> (replaced).</summary>
    public static void Open(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        lock (Gate)
        {
            writer?.Dispose();
            writer = new StreamWriter(path, false) { AutoFlush = true };
            Write("open");
        }
        AllocationSampler.Start();
    }

    public static void Close()
    {
        lock (Gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    /// <summary>Writes a named moment now.</summary>
    public static void Mark(string name)
    {
        if (writer == null) return;
        lock (Gate) Write("mark " + name);
    }

    /// <summary>Writes a named moment at the end of the next frame drawn (the first frame that shows what was just made).</summary>
    public static void MarkNextFrame(string name)
    {
        if (writer == null) return;
        lock (Gate) pendingNextFrame.Add(name);
    }

    /// <summary>Writes a line stamped now (the caller holds <see cref="Gate"/>).</summary>
    internal static void Write(string what) =>
        writer?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Now,9:0.000} {what}"));

    /// <summary>The way the window's frames go to the screen, when the window chooses it (or falls back from it): a `screen-way NAME` line.</summary>
    internal static void ScreenWay(string name)
    {
        if (writer == null) return;
        lock (Gate) Write("screen-way " + name);
    }

    /// <summary>Writes the moments waiting for the next frame drawn (the caller holds <see cref="Gate"/>).</summary>
    internal static void WritePendingMarks()
    {
        if (pendingNextFrame.Count == 0) return;
        foreach (var name in pendingNextFrame) Write("mark " + name);
        pendingNextFrame.Clear();
    }
}
