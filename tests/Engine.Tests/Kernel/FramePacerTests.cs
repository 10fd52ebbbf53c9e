namespace Velmor.Engine.Tests.Kernel;

public class FramePacerTests
{
    const double Period = 1.0 / 60;

    // a frame starts at `start` (seconds after the last one's moment) and is shown `shownAfter` its own moment
    [Theory]
    [InlineData(0.004, 0.0005, Period)]              // on time: one period after the last moment
    [InlineData(0.000, 0.0000, Period)]              // early: still waits for its moment
    [InlineData(0.020, 0.0010, 0.020)]               // its work ran past the moment: shown as soon as it is ready
    public void EachFrameComesAPeriodAfterTheLast(double start, double shownAfter, double expected)
    {
        var pacer = new FramePacer();
        double t = 100;
        double last = pacer.Next(t, Period);
        Assert.Equal(t, last);                       // the first frame: at once
        pacer.Shown(last + shownAfter);
        double next = pacer.Next(last + start, Period);
        Assert.Equal(expected, next - last, 9);
    }

    [Fact]
    public void ALittleLateFrameKeepsTheBeatAndALongStallStartsItAgain()
    {
        var pacer = new FramePacer();
        double m0 = pacer.Next(10, Period);
        // shown 5 ms late (less than half a frame): the next moment stays on the beat
        pacer.Shown(m0 + 0.005);
        double m1 = pacer.Next(m0 + 0.006, Period);
        Assert.Equal(m0 + Period, m1, 9);
        // a stall of a tenth of a second: the frame after it comes a period after it was shown, not at once
        pacer.Shown(m1 + 0.1);
        double m2 = pacer.Next(m1 + 0.1005, Period);
        Assert.Equal(m1 + 0.1 + Period, m2, 9);
        pacer.Shown(m2);
        Assert.Equal(m2 + Period, pacer.Next(m2 + 0.003, Period), 9);
    }

    // a fake clock: sleeps pass the time asked plus the oversleep, each spin a tenth of a millisecond
    [Theory]
    [InlineData(0.012, 0.0000)]    // sleeps to the last stretch, spins through it
    [InlineData(0.012, 0.0015)]    // woke late, but within the stretch: still on time
    [InlineData(0.012, 0.0040)]    // woke later than the stretch: no spin, as soon as possible
    [InlineData(0.001, 0.0000)]    // less than the stretch left: spins only
    [InlineData(-0.002, 0.0000)]   // already past: returns at once
    public void TheWaitSleepsMostOfTheTimeAndSpinsOnlyTheLastStretch(double left, double oversleep)
    {
        double now = 50, moment = now + left;
        double slept = 0;
        int sleeps = 0, spins = 0;
        double waited = FramePacer.WaitUntil(moment, () => now, s => { sleeps++; slept += s; now += s + oversleep; }, () => { spins++; now += 0.0001; });
        if (left <= 0)
        {
            Assert.Equal((0, 0, 0.0), (sleeps, spins, waited));
            return;
        }
        Assert.True(now >= moment, "returned before the moment");
        Assert.True(now - moment <= Math.Max(0.0001, oversleep - FramePacer.SpinSeconds) + 1e-9, $"returned {now - moment} s late");
        Assert.True(sleeps <= 1);
        Assert.True(spins * 0.0001 <= FramePacer.SpinSeconds + 0.0001 + 1e-9, $"spun {spins} times");
        Assert.Equal(left > FramePacer.SpinSeconds ? left - FramePacer.SpinSeconds : 0, slept, 9);
        Assert.Equal(now - 50, waited, 9);
    }

    // a machine whose sleeps end late: the pacer learns it and spins longer, so frames are shown on time again; once
    // the wake-ups are prompt again the stretch shrinks back
    [Fact]
    public void LateWakeUpsMakeTheWaitSpinLongerUntilTheyStop()
    {
        var pacer = new FramePacer();
        double now = 10, oversleep = 0.004;
        Func<double> clock = () => now;
        Action<double> sleep = s => now += s + oversleep;
        Action spin = () => now += 0.0001;
        double late = 0;
        for (int frame = 0; frame < 20; frame++)
        {
            double moment = now + 0.012;
            pacer.Wait(moment, clock, sleep, spin);
            if (frame == 0) Assert.True(now - moment > 0.001, "the first late wake-up was not late");
            else late = Math.Max(late, now - moment);
        }
        Assert.True(late <= 0.0001 + 1e-9, $"frames still shown {late * 1000:0.0} ms late once the late wake-ups were known");
        Assert.InRange(pacer.Stretch, 0.004, FramePacer.MaxSpinSeconds);
        oversleep = 0;
        for (int frame = 0; frame < 600; frame++) pacer.Wait(now + 0.012, clock, sleep, spin);
        Assert.Equal(FramePacer.SpinSeconds, pacer.Stretch, 9);
    }

    [Fact]
    public void TheStretchNeverGrowsPastItsLimit()
    {
        var pacer = new FramePacer();
        double now = 10;
        for (int frame = 0; frame < 10; frame++) pacer.Wait(now + 0.012, () => now, s => now += s + 0.050, () => now += 0.0001);
        Assert.Equal(FramePacer.MaxSpinSeconds, pacer.Stretch, 9);
    }
    // A frame loop on a fake clock: each frame works `work` seconds, then waits for its moment; the sleep of the
    // frames `lateAt` names ends `late` seconds after it was asked to. Gives the time between each frame on the
    // screen and the one before it.
    static List<double> Play(int frames, double work, double late, Func<int, bool> lateAt) => Play(frames, _ => work, late, lateAt);

    static List<double> Play(int frames, Func<int, double> work, double late, Func<int, bool> lateAt)
    {
        var pacer = new FramePacer();
        double now = 100, lastShown = double.NaN;
        int frame = 0;
        var gaps = new List<double>();
        Func<double> clock = () => now;
        Action<double> sleep = s => now += s + (lateAt(frame) ? late : 0);
        Action spin = () => now += 0.0001;
        for (frame = 0; frame < frames; frame++)
        {
            double moment = pacer.Next(now, Period);
            now += work(frame);
            pacer.Wait(moment, clock, sleep, spin);
            if (!double.IsNaN(lastShown)) gaps.Add(now - lastShown);
            lastShown = now;
            pacer.Shown(now);
        }
        return gaps;
    }

    // one late wake-up now and then, as a busy machine gives them: once the first is known, the wait spins
    // through the later ones and every frame is shown at its moment
    [Theory]
    [InlineData(0.008, 0.007, 90)]     // every second and a half
    [InlineData(0.008, 0.007, 170)]    // nearly every three seconds
    [InlineData(0.012, 0.004, 30)]     // a long frame's work with half a second between late wake-ups
    public void LateWakeUpsNowAndThenDoNotMakeALongFrameOnceKnown(double work, double late, int every)
    {
        var gaps = Play(1000, work, late, f => f % every == every / 2);
        int first = every / 2;
        Assert.True(gaps[first - 1] > Period + 0.001, "the first late wake-up did not make its frame late");
        double worst = gaps.Skip(first).Max();
        Assert.True(worst <= Period + 0.0005, $"a frame came {worst * 1000:0.0} ms after the one before it");
    }

    // a frame's work and its late wake-up together longer than a frame: the wait never spins longer than its
    // limit, so the late frame is as late as the wake-up beyond that limit, and the beat holds after it
    [Fact]
    public void AWakeUpLaterThanTheLimitMakesOneFrameLateAndTheBeatHolds()
    {
        var gaps = Play(300, 0.004, 0.012, f => f % 20 == 10);
        double expected = Period + 0.012 - FramePacer.MaxSpinSeconds;
        Assert.InRange(gaps.Skip(40).Max(), expected - 0.0002, expected + 0.0002);
        Assert.True(gaps.Skip(40).Where(g => g > Period + 0.0002).Count() <= 300 / 20, "more than the late frames came late");
        Assert.InRange(gaps.Skip(40).Average(), Period - 0.0002, Period + 0.0002);
    }

    // a late wake-up is remembered for at least the memory's length of sleeps, and forgotten within twice that
    [Fact]
    public void ALateWakeUpIsRememberedForAWhileThenForgotten()
    {
        var pacer = new FramePacer();
        double now = 10, oversleep = 0.003;
        Func<double> clock = () => now;
        Action<double> sleep = s => now += s + oversleep;
        Action spin = () => now += 0.0001;
        pacer.Wait(now + 0.012, clock, sleep, spin);
        oversleep = 0;
        double learned = pacer.Stretch;
        Assert.InRange(learned, 0.003 * 1.5, FramePacer.MaxSpinSeconds);
        for (int i = 1; i < FramePacer.LateMemory; i++)
        {
            pacer.Wait(now + 0.012, clock, sleep, spin);
            Assert.Equal(learned, pacer.Stretch, 9);
        }
        for (int i = 0; i < FramePacer.LateMemory * 2; i++) pacer.Wait(now + 0.012, clock, sleep, spin);
        Assert.Equal(FramePacer.SpinSeconds, pacer.Stretch, 9);
    }

    // a frame whose work takes several frames' time (a scene built, a picture read): the frames after it come a
    // frame apart again at once, with no run of short frames to make up the time lost
    [Theory]
    [InlineData(0.050)]
    [InlineData(0.0251)]   // just over half a frame late
    [InlineData(0.200)]
    public void ALongFrameIsNotCaughtUpWithABurstOfShortOnes(double longWork)
    {
        var gaps = Play(120, f => f == 60 ? longWork : 0.003, 0, _ => false);
        Assert.InRange(gaps[59], longWork - 0.0005, longWork + Period);
        foreach (double gap in gaps.Skip(60)) Assert.InRange(gap, Period - 0.0002, Period + 0.0002);
    }
}

public class FrameThreadTests
{
    // what the frame loop's thread asks the system for, in order, and what it settles on
    [Theory]
    [InlineData(true, true, "RealTime", 1)]     // real-time granted: nothing more asked
    [InlineData(false, true, "Raised", 2)]      // refused: a raised nice value instead
    [InlineData(false, false, "Normal", 2)]     // both refused: runs as it is
    public void AsksForRealTimeThenARaisedPriorityThenRunsAsItIs(bool realTime, bool nice, string expected, int asked)
    {
        int calls = 0;
        var got = FrameThread.Raise(() => { calls++; return realTime; }, () => { calls++; return nice; });
        Assert.Equal((expected, asked), (got.ToString(), calls));
    }

    // the threads started while the window opened that get the frame loop's scheduling: those the driver named
    [Theory]
    [InlineData("llvmpipe-3", true)]
    [InlineData(".NET TP Worker", false)]
    [InlineData(".NET Long Running Task", false)]
    [InlineData("dotnet", false)]     // nobody named it: the process's own name
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyTheDriversOwnThreadsShareTheFrameLoopsScheduling(string name, bool shares) =>
        Assert.Equal(shares, FrameThread.IsDrivers(name, "dotnet"));
}
