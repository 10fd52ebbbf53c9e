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
