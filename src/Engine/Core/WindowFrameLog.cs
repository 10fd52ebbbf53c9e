using System.Globalization;

namespace Velmor.Engine;

/// <summary>
/// The frames of one window in the frame log (<see cref="FrameLog"/>): its running second and the frame being
/// ended, given by the window backend each frame, and the lines they make (`second`, `long frame`, `frame`,
/// `slow frame`, `scene ... first frame`). Each window has its own; nothing is written while no log is open.
/// </summary>
internal sealed class WindowFrameLog
{
    // the running second
    double secondStart = -1, lastFrameEnd = -1, shownAt = -1;
    int frames, keptFrames, shiftedFrames, layeredFrames, wholeFrames;

    /// <summary>The pictures the window holds on the graphics card, and their bytes (the second's line says them).</summary>
    internal (int count, long bytes) Pictures { get; set; }
    double maxInterval, workSum, workMax, lateMax, answerMax;
    double updateSum, updateMax, recordSum, recordMax, drawSum, drawMax, finishSum, finishMax, wokeMax;
    // the parts of the frame now ending (given just before it ends)
    double partUpdate, partRecord, partDraw, partFinish;
    // the garbage collections and their pause up to the last frame's end
    int gen0AtFrame = GC.CollectionCount(0), gen1AtFrame = GC.CollectionCount(1), gen2AtFrame = GC.CollectionCount(2);
    TimeSpan gcPauseAtFrame = GC.GetTotalPauseDuration();
    TimeSpan gcPauseAtSecond = GC.GetTotalPauseDuration();
    // how late the sleeps of the running second ended: counts below each edge (ms), the last past them all
    static readonly double[] WokeEdges = { 0.25, 0.5, 1, 2, 4, 8, 16 };
    readonly int[] wokeCounts = new int[WokeEdges.Length + 1];
    // the frame being ended, for its line when it came late: see FrameTimes
    FrameClock frameClock;
    double lastShownClock = -1, runDelayAtShown = -1;
    TimeSpan gcPauseAtShown = GC.GetTotalPauseDuration();
    long allocSum, allocMax, pixelSum;
    string lastScene;

    /// <summary>
    /// A frame is on the screen (called by the window backend, before <see cref="FrameEnded"/>),
    /// <paramref name="lateSeconds"/> after its moment: the wait's overshoot, the buffer swap and
    /// the input poll. The time between frames is counted from here, where the backend says so.
    /// </summary>
    internal void FrameShown(double lateSeconds)
    {
        if (!FrameLog.Enabled) return;
        double now = FrameLog.Now;
        lock (FrameLog.Gate)
        {
            shownAt = now;
            lateMax = Math.Max(lateMax, lateSeconds);
        }
    }

    /// <summary>
    /// The screen server put the frame shown last on the window <paramref name="seconds"/> after the window backend
    /// handed it over (called after <see cref="FrameShown"/>; 0 where the backend's copy waited for that itself).
    /// </summary>
    internal void ScreenAnswered(double seconds)
    {
        if (!FrameLog.Enabled) return;
        lock (FrameLog.Gate) answerMax = Math.Max(answerMax, seconds);
    }

    /// <summary>
    /// Where the frame's work went (called by the window backend, before <see cref="FrameEnded"/>):
    /// <paramref name="update"/> seconds from its start until its drawing began (input, scene loads,
    /// behaviours, step routines, tweens), <paramref name="record"/> until the backend began to draw (layout
    /// and the frame's record of draw commands), <paramref name="draw"/> until its commands went to the graphics driver,
    /// <paramref name="finish"/> until the driver had drawn them; <paramref name="wokeLate"/> how late
    /// the wait's sleep ended (0 when it did not sleep).
    /// </summary>
    internal void FrameParts(double update, double record, double draw, double finish, double wokeLate)
    {
        if (!FrameLog.Enabled) return;
        lock (FrameLog.Gate)
        {
            updateSum += update; updateMax = Math.Max(updateMax, update);
            recordSum += record; recordMax = Math.Max(recordMax, record);
            drawSum += draw; drawMax = Math.Max(drawMax, draw);
            finishSum += finish; finishMax = Math.Max(finishMax, finish);
            wokeMax = Math.Max(wokeMax, wokeLate);
            partUpdate = update; partRecord = record; partDraw = draw; partFinish = finish;
        }
    }

    /// <summary>
    /// Clock readings of the frame being ended (seconds of one clock that only goes forward), from the window
    /// backend before <see cref="FrameEnded"/>: when its work began, its moment, when its drawing was finished,
    /// when its sleep ended (NaN when it did not sleep) and how late that was against the sleep asked for,
    /// when its wait ended, when it was on the screen, and the time the frame loop's thread has spent ready
    /// to run but not running since it started (negative where the system does not tell). A frame on the
    /// screen more than 20 ms after the one before gets a `slow frame` line saying where the time went.
    /// </summary>
    internal void FrameTimes(in FrameClock times)
    {
        if (!FrameLog.Enabled) return;
        lock (FrameLog.Gate)
        {
            frameClock = times;
            if (double.IsNaN(times.woke)) return;
            int i = 0;
            while (i < WokeEdges.Length && times.wokeLate * 1000 >= WokeEdges[i]) i++;
            wokeCounts[i]++;
        }
    }

    /// <summary>Clock readings of one window frame: see <see cref="FrameTimes"/>.</summary>
    internal struct FrameClock
    {
        public double started, moment, finished, woke, wokeLate, waitEnd, shown, runDelay;
    }

    void SlowFrame(string scene, string way)
    {
        var f = frameClock;
        frameClock = default;
        if (f.shown <= 0) return;
        double before = lastShownClock, delayBefore = runDelayAtShown;
        var gcBefore = gcPauseAtShown;
        lastShownClock = f.shown;
        runDelayAtShown = f.runDelay;
        gcPauseAtShown = GC.GetTotalPauseDuration();
        if (before < 0 || f.shown - before < FrameLog.LongFrameSeconds) return;
        static string Ms(double s) => (s * 1000).ToString("0.00", CultureInfo.InvariantCulture);
        // where the time since the last frame went: the loop between the two frames, the frame's work, how far
        // its drawing was finished past its moment, its sleep's end and wait's end against the moment, the
        // present, the time the thread stood ready without running, the collector's pauses
        FrameLog.Write("slow frame interval=" + Ms(f.shown - before) + "ms between=" + Ms(f.started - before) + "ms work=" + Ms(f.finished - f.started)
            + "ms ready-past=" + Ms(f.finished - f.moment) + "ms woke-past=" + (double.IsNaN(f.woke) ? "none" : Ms(f.woke - f.moment) + "ms")
            + " woke-late=" + Ms(double.IsNaN(f.woke) ? 0 : f.wokeLate) + "ms wait-past=" + Ms(f.waitEnd - f.moment) + "ms present=" + Ms(f.shown - f.waitEnd)
            + "ms run-delay=" + (f.runDelay >= 0 && delayBefore >= 0 ? Ms(f.runDelay - delayBefore) + "ms" : "unknown")
            + " gc=" + (gcPauseAtShown - gcBefore).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + "ms way=" + way + " scene=" + scene);
    }

    /// <summary>
    /// A frame has ended (called by the window backend): <paramref name="workSeconds"/> spent
    /// inside it, <paramref name="allocated"/> bytes allocated on the main thread during it,
    /// <paramref name="pixels"/> pixels its drawing filled, <paramref name="kept"/> whether it was shown from a kept picture,
    /// <paramref name="way"/> how its kept screen pass was drawn (whole, kept, changes, shifted: a pan moved the frame before; layered: a pan showed the pan layer).
    /// </summary>
    internal void FrameEnded(double workSeconds, long allocated, int drawCalls, int commands, string scene, long pixels = 0, bool kept = false, string way = null)
    {
        if (!FrameLog.Enabled) return;
        double now = FrameLog.Now;
        lock (FrameLog.Gate)
        {
            if (scene != lastScene)
            {
                FrameLog.Write("scene " + scene + " first frame");
                lastScene = scene;
            }
            FrameLog.WritePendingMarks();
            SlowFrame(scene, way ?? "whole");
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            var pauseNow = GC.GetTotalPauseDuration();
            if (workSeconds >= FrameLog.LongFrameSeconds || FrameLog.EveryFrame)
            {
                // a collection in the frame: the highest generation collected, how many, and their pause
                string gc = gen2 > gen2AtFrame ? "2" : gen1 > gen1AtFrame ? "1" : gen0 > gen0AtFrame ? "0" : null;
                FrameLog.Write(string.Create(CultureInfo.InvariantCulture,
                    $"{(workSeconds >= FrameLog.LongFrameSeconds ? "long frame" : "frame")} way={way ?? "whole"} work={workSeconds * 1000:0.0}ms update={partUpdate * 1000:0.0}ms record={partRecord * 1000:0.0}ms draw={partDraw * 1000:0.0}ms finish={partFinish * 1000:0.0}ms alloc={allocated}B{(gc == null ? "" : $" gc=gen{gc}x{gen0 - gen0AtFrame}:{(pauseNow - gcPauseAtFrame).TotalMilliseconds:0.0}ms")} scene={scene}"));
            }
            gen0AtFrame = gen0; gen1AtFrame = gen1; gen2AtFrame = gen2; gcPauseAtFrame = pauseNow;
            partUpdate = partRecord = partDraw = partFinish = 0;
            if (secondStart < 0) secondStart = now;
            double shown = shownAt >= 0 ? shownAt : now;
            shownAt = -1;
            if (lastFrameEnd >= 0) maxInterval = Math.Max(maxInterval, shown - lastFrameEnd);
            lastFrameEnd = shown;
            frames++;
            workSum += workSeconds;
            workMax = Math.Max(workMax, workSeconds);
            allocSum += allocated;
            pixelSum += pixels;
            if (kept) keptFrames++;
            if (way == "shifted") shiftedFrames++;
            if (way == "layered") layeredFrames++;
            else if (way == null || way == "whole") wholeFrames++;
            allocMax = Math.Max(allocMax, allocated);
            if (now - secondStart < 1.0) return;
            var gcPause = GC.GetTotalPauseDuration();
            FrameLog.Write(string.Create(CultureInfo.InvariantCulture,
                $"second frames={frames} longest={maxInterval * 1000:0.0}ms work-mean={workSum / frames * 1000:0.00}ms work-max={workMax * 1000:0.00}ms late-max={lateMax * 1000:0.00}ms screen-answer-max={answerMax * 1000:0.00}ms update-mean={updateSum / frames * 1000:0.00}ms update-max={updateMax * 1000:0.00}ms record-mean={recordSum / frames * 1000:0.00}ms record-max={recordMax * 1000:0.00}ms draw-mean={drawSum / frames * 1000:0.00}ms draw-max={drawMax * 1000:0.00}ms finish-mean={finishSum / frames * 1000:0.00}ms finish-max={finishMax * 1000:0.00}ms woke-late-max={wokeMax * 1000:0.00}ms woke-late-counts={string.Join('/', wokeCounts)} gc-pause={(gcPause - gcPauseAtSecond).TotalMilliseconds:0.0}ms alloc-mean={allocSum / frames}B alloc-max={allocMax}B draw-calls={drawCalls} commands={commands} pixels-mean={pixelSum / frames} kept-frames={keptFrames} shifted-frames={shiftedFrames} layered-frames={layeredFrames} whole-frames={wholeFrames} pictures={Pictures.count} picture-mb={Pictures.bytes / 1048576.0:0.0} heap-mb={GC.GetTotalMemory(false) / 1048576.0:0.0} gc-committed-mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} scene={scene}"));
            gcPauseAtSecond = gcPause;
            if (AllocationSampler.Take() is { } sampled) FrameLog.Write("allocations " + sampled);
            Array.Clear(wokeCounts);
            secondStart = now;
            frames = keptFrames = shiftedFrames = layeredFrames = wholeFrames = 0;
            maxInterval = workSum = workMax = lateMax = answerMax = 0;
            updateSum = updateMax = recordSum = recordMax = drawSum = drawMax = finishSum = finishMax = wokeMax = 0;
            allocSum = allocMax = pixelSum = 0;
        }
    }
}
