using System.Runtime.InteropServices;

namespace Velmor.Engine;

/// <summary>
/// The frame loop's thread and the system: how it sleeps until a frame's moment, and how it asks to be run
/// ahead of other work. On a machine kept busy (a build running beside the game), an ordinary thread woken
/// from its sleep, or back from the window system, waits for a processor until the running task's time slice
/// ends, a few milliseconds: enough to push a frame past 20 ms. So the frame loop asks, as games do, for the
/// system's real-time round-robin scheduling at its lowest level, or else a raised priority, or runs as it
/// is where the system allows neither; threads it starts get the ordinary scheduling back.
/// </summary>
static unsafe class FrameThread
{
    /// <summary>How the frame loop's thread is scheduled.</summary>
    public enum Priority { Normal, Raised, RealTime }

    /// <summary>The nice value asked for where real-time scheduling is refused.</summary>
    public const int RaisedNice = -10;

    const int SchedOther = 0, SchedRoundRobin = 2, ResetOnFork = 0x40000000, ClockMonotonic = 1, AbsoluteTime = 1, Interrupted = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long sec, nsec; }

    [DllImport("libc", SetLastError = true)] static extern int clock_nanosleep(int clock, int flags, TimeSpec* request, TimeSpec* remain);
    [DllImport("libc", SetLastError = true)] static extern int setpriority(int which, int who, int prio);
    [DllImport("libc", SetLastError = true)] static extern int sched_setscheduler(int pid, int policy, int* param);

    // the stopwatch reads the monotonic clock in nanoseconds on Linux, so its seconds are the timer's
    static bool noTimer = !OperatingSystem.IsLinux() || System.Diagnostics.Stopwatch.Frequency != 1_000_000_000;

    /// <summary>
    /// Sleeps until the stopwatch reads <paramref name="until"/> seconds, by the system's timer to that moment
    /// (a sleep for a length would lose the time it took to ask). False where that timer is not at hand.
    /// </summary>
    public static bool SleepUntil(double until)
    {
        if (noTimer) return false;
        try
        {
            long ns = (long)(until * 1e9);
            var at = new TimeSpec { sec = ns / 1_000_000_000, nsec = ns % 1_000_000_000 };
            while (clock_nanosleep(ClockMonotonic, AbsoluteTime, &at, null) == Interrupted) { }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException)
        {
            noTimer = true;
            return false;
        }
    }

    /// <summary>
    /// Asks the system to run the calling thread ahead of other work: real-time round-robin, else
    /// <see cref="RaisedNice"/>, else as it is; either way threads it starts later get the ordinary
    /// scheduling. <c>VELMOR_FRAME_PRIORITY=normal</c> asks for nothing. Says in the log what it got.
    /// </summary>
    public static Priority Raise()
    {
        if (Environment.GetEnvironmentVariable("VELMOR_FRAME_PRIORITY") == "normal") return Report(Priority.Normal, "asked for nothing");
        if (!OperatingSystem.IsLinux()) return Report(Priority.Normal, "not asked on this system");
        try { return Raise(AskRealTime, AskNice); }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { return Report(Priority.Normal, "the system library is not at hand"); }
    }

    /// <summary>The same, asking through the given calls (each true when the system granted it).</summary>
    internal static Priority Raise(Func<bool> realTime, Func<bool> nice) =>
        realTime() ? Report(Priority.RealTime, "real-time round-robin")
        : nice() ? Report(Priority.Raised, "nice " + RaisedNice)
        : Report(Priority.Normal, "the system allows no other");

    /// <summary>The ids of this process's threads now (empty where the system does not list them).</summary>
    public static HashSet<int> Threads()
    {
        var ids = new HashSet<int>();
        if (!OperatingSystem.IsLinux()) return ids;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
                if (int.TryParse(Path.GetFileName(dir), out int id)) ids.Add(id);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
        return ids;
    }

    /// <summary>
    /// Gives the threads started since <paramref name="before"/> was taken, other than the runtime's own, the
    /// scheduling the frame loop got: the graphics driver's workers started with the window (a software
    /// renderer's rasteriser threads), which the frame waits for when it has the driver finish its drawing.
    /// Returns how many were given it.
    /// </summary>
    public static int ShareWithNewThreads(HashSet<int> before, Priority got)
    {
        if (got == Priority.Normal) return 0;
        int shared = 0;
        try
        {
            string ours = ThreadName(Environment.ProcessId);
            foreach (int id in Threads())
            {
                if (before.Contains(id) || !IsDrivers(ThreadName(id), ours)) continue;
                int param = 1;
                bool ok = got == Priority.RealTime
                    ? sched_setscheduler(id, SchedRoundRobin | ResetOnFork, &param) == 0
                    : setpriority(0, id, RaisedNice) == 0;
                if (ok) shared++;
            }
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { }
        if (shared > 0) Log.Info("The graphics driver's " + shared + " threads started with the window run as the frame loop does.");
        return shared;
    }

    /// <summary>
    /// Whether a thread of that name, started while the window opened, is one the driver named for itself: not
    /// the runtime's own (its thread pool, finalizer, timers: ".NET ..."), nor one left with the name of the
    /// process's first thread (<paramref name="ours"/>), as threads nobody named are.
    /// </summary>
    internal static bool IsDrivers(string name, string ours) =>
        !string.IsNullOrEmpty(name) && name != ours && !name.StartsWith(".NET", StringComparison.Ordinal);

    static string ThreadName(int id)
    {
        try { return File.ReadAllText("/proc/self/task/" + id + "/comm").TrimEnd('\n'); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { return null; }
    }

    /// <summary>Gives the calling thread the ordinary scheduling again (as a frame loop that has ended leaves it).</summary>
    public static void Lower(Priority had)
    {
        if (had == Priority.Normal) return;
        try
        {
            int param = 0;
            sched_setscheduler(0, SchedOther, &param);
            setpriority(0, 0, 0);
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { }
    }

    static bool AskRealTime()
    {
        int param = 1;   // the lowest real-time level: ahead of every ordinary thread, behind the system's own
        return sched_setscheduler(0, SchedRoundRobin | ResetOnFork, &param) == 0;
    }

    static bool AskNice()
    {
        int param = 0;
        // threads started later begin at the ordinary nice value again; on Linux, 0 names the calling thread
        sched_setscheduler(0, SchedOther | ResetOnFork, &param);
        return setpriority(0, 0, RaisedNice) == 0;
    }

    static Priority Report(Priority got, string how)
    {
        Log.Info("The frame loop runs at " + (got == Priority.Normal ? "the ordinary priority" : "a raised priority") + " (" + how + ").");
        FrameLog.Mark("frame priority " + got);
        return got;
    }
}
