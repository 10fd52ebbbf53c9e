namespace Velmor.Engine;

/// <summary>
/// When the window's frames are shown. A frame is shown at its moment, one frame's time after the
/// last one's, rather than whenever its work happens to end, so that frames whose work varies are
/// still shown evenly. A frame that missed its moment by more than half a frame starts the count
/// again: the next one comes a frame after it was shown, not in a rush to catch up. Time is in
/// seconds of any clock that only goes forward.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The last stretch before a moment that <see cref="WaitUntil"/> spins through rather than sleeps: a sleeping thread wakes late by about this much on a quiet machine.</summary>
    public const double SpinSeconds = 0.002;

    /// <summary>The longest stretch <see cref="Wait"/> spins through, however late the wake-ups come: half a frame at 60 frames a second.</summary>
    public const double MaxSpinSeconds = 0.008;

    /// <summary>
    /// How many sleeps a late wake-up is remembered for, at least (and at most twice as many): about
    /// three seconds of frames. On a busy machine late wake-ups come in bursts a few seconds apart; a
    /// memory that fades within a second would have the next burst find the stretch short again. Waits
    /// that only spin (the frame's work left less than the stretch) learn nothing and forget nothing.
    /// </summary>
    public const int LateMemory = 180;

    double presentAt, lastShown;
    // the worst late wake-up of the running stretch of sleeps and of the one before it
    double lateNow, lateBefore;
    int sleepsNow;

    /// <summary>How late the last wait's sleep ended (0 when it did not sleep).</summary>
    public double LastWokeLate { get; private set; }

    /// <summary>The clock when the last wait's sleep ended (NaN when it did not sleep).</summary>
    public double LastWokeAt { get; private set; } = double.NaN;

    /// <summary>
    /// The stretch <see cref="Wait"/> spins through now: half as long again as the worst late wake-up
    /// of the last <see cref="LateMemory"/> to twice as many sleeps, at least <see cref="SpinSeconds"/>,
    /// at most <see cref="MaxSpinSeconds"/>. On a busy machine a sleep ends several milliseconds late;
    /// a frame shown that late runs past 20 ms.
    /// </summary>
    public double Stretch => Math.Clamp(Math.Max(lateNow, lateBefore) * 1.5 + 0.0005, SpinSeconds, MaxSpinSeconds);

    /// <summary>Waits until <paramref name="moment"/> as <see cref="WaitUntil"/> does, spinning through <see cref="Stretch"/>, and learns how late the sleep ended.</summary>
    public double Wait(double moment, Func<double> clock, Action<double> sleep, Action spin)
    {
        double stretch = Stretch;
        LastWokeLate = 0;
        LastWokeAt = double.NaN;
        wakeAt = moment - stretch;
        return WaitUntil(moment, clock, sleep, spin, stretch, learn ??= Learn);
    }

    Action<double> learn;
    double wakeAt;

    void Learn(double late)
    {
        LastWokeLate = late;
        LastWokeAt = wakeAt + late;
        if (++sleepsNow > LateMemory)
        {
            lateBefore = lateNow;
            lateNow = 0;
            sleepsNow = 1;
        }
        lateNow = Math.Max(lateNow, late);
    }

    /// <summary>The moment of the frame that starts <paramref name="now"/> (never before now), frames coming <paramref name="period"/> apart.</summary>
    public double Next(double now, double period)
    {
        double moment = presentAt + period;
        if (moment < lastShown + period * 0.5) moment = lastShown + period;
        presentAt = Math.Max(moment, now);
        return presentAt;
    }

    /// <summary>The frame was shown at <paramref name="at"/>.</summary>
    public void Shown(double at) => lastShown = at;

    /// <summary>
    /// Waits until <paramref name="moment"/> by the clock: sleeps until <see cref="SpinSeconds"/>
    /// before it, then spins (a thread woken from a sleep on a busy machine may run a few
    /// milliseconds late). Returns the seconds waited.
    /// </summary>
    public static double WaitUntil(double moment, Func<double> clock, Action<double> sleep, Action spin) =>
        WaitUntil(moment, clock, sleep, spin, SpinSeconds, null);

    static double WaitUntil(double moment, Func<double> clock, Action<double> sleep, Action spin, double stretch, Action<double> woke)
    {
        double start = clock(), left = moment - start;
        if (left <= 0) return 0;
        if (left > stretch)
        {
            sleep(left - stretch);
            woke?.Invoke(clock() - (moment - stretch));
        }
        double now;
        while ((now = clock()) < moment) spin();
        return now - start;
    }
}
