/*
 * Prints to the console what a farm frame is drawn from and how long such frames take. Run makes
 * one step delegate over either a window or a headless driver, has RealFarmBench build the scene,
 * and reads the last recorded frame for a table per pass. Time then runs that delegate 300 times
 * per measurement: for the scene as built, with kept pictures switched off, and after each name in
 * MAKEUP_OFF. The presenter and the window's counters reach Time through static fields, so Run has
 * to set them before the first measurement.
 */
using System.Globalization;
using Velmor.Engine;
using Velmor.Engine.Render;

namespace Velmor.Bench;

/// <summary>
/// What a frame of the real farm is made of: its commands grouped by the kind of component that drew
/// them, with the screen pixels they cover. Run with `--makeup DECORATIONS [window]`.
/// </summary>
static class FrameMakeup
{
    public static void Run(int decorations, bool inWindow)
    {
        HeadlessDriver headless = null;
        WindowHarness window = null;
        Action step;
        stagesOf = null;
        presenter = null;
        if (inWindow)
        {
            window = WindowHarness.Open(1280, 720, "frame makeup") ?? throw new InvalidOperationException("the window did not open");
            step = () => window.Step(1f / 60f);
            var w = window;
            stagesOf = () => w.LastStages;
            windowCalls = () => w.DrawCalls;
            presenter = w.Presenter;
            w.TimeStages = Environment.GetEnvironmentVariable("MAKEUP_STAGES") == "1";
        }
        else
        {
            headless = HeadlessDriver.Start();
            headless.SetScreen(1280, 720);
            // The lambda captures the variable, not the driver it holds now, so when MAKEUP_TWICE
            // puts a new driver in headless, step runs the new one.
            step = () => headless.Step(1f / 60f);
        }
        if (inWindow)
        {
            // the floor: the window's own cost with an empty camera, before the farm is built
            var cam = new OndraObject("empty camera").AddComponent<Camera>();
            cam.transform.position = new System.Numerics.Vector3(0, 0, -10);
            step();
            Console.WriteLine("the window " + (window.KeepsWhatItShows ? "keeps what it shows (only changes are copied to it)" : "swaps its buffers each frame"));
            Time(step, "empty window");
            OndraObject.Destroy(cam.ondraObject);
            step();
        }
        RealFarmBench.BuildScene(decorations, step);
        if (Environment.GetEnvironmentVariable("MAKEUP_TWICE") == "1")
        {
            headless?.Dispose();
            headless = HeadlessDriver.Start();
            headless.SetScreen(1280, 720);
            RealFarmBench.BuildScene(decorations, step);
        }
        // One more frame after the build, so that LastFrame below describes the finished scene.
        step();
        Console.WriteLine(RealFarmBench.Describe() + ", " + PresentationWorld.Current.Renderers.Count + " renderers switched on, " + PresentationWorld.Current.Cameras.Count + " cameras");
        var frame = PresentationWorld.Current.LastFrame;
        foreach (var pass in frame.Passes)
        {
            Console.WriteLine($"pass target={(pass.Target?.name ?? "screen")} camera={pass.Camera?.ondraObject.name} commands={pass.Commands.Count} size={pass.Size}");
            var groups = new Dictionary<string, (int n, double px)>();
            double total = 0;
            foreach (var c in pass.Commands)
            {
                // Commands drawn by a component are grouped by its type and the name Owner finds;
                // other sources go by type name alone, and a command with no source goes under
                // "?".
                string kind = c.Source is Velmor.Engine.Component comp ? comp.GetType().Name + " " + Owner(comp) : c.Source?.GetType().Name ?? "?";
                double px = Area(c, pass.Size.X, pass.Size.Y);
                total += px;
                groups[kind] = groups.TryGetValue(kind, out var g) ? (g.n + 1, g.px + px) : (1, px);
            }
            // Only the 25 largest groups are printed, but the total below counts the others too.
            foreach (var kv in groups.OrderByDescending(k => k.Value.px).Take(25))
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-60} {1,5} commands {2,10:0} px", kv.Key, kv.Value.n, kv.Value.px));
            // Overlapping commands each count in full, so the ratio shows overdraw: 1,843,200 px
            // on a 1280 x 720 pass is 2.00 screens.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  total {0:0} px = {1:0.00} screens", total, total / (pass.Size.X * pass.Size.Y)));
        }
        // MAKEUP_WARM=N: N frames first, so that the timings are of code the runtime has finished optimising
        if (int.TryParse(Environment.GetEnvironmentVariable("MAKEUP_WARM"), out int warm))
            for (int i = 0; i < warm; i++) step();
        Time(step, "all");
        // MAKEUP_SPIN=N: N more frames of the kept path alone (for a profiler), then out
        if (int.TryParse(Environment.GetEnvironmentVariable("MAKEUP_SPIN"), out int spin))
        {
            // These 300 frames run before the clocks are read, so they are not part of the
            // averages.
            for (int i = 0; i < 300; i++) step();
            double cpu0 = ThreadCpuMs();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < spin; i++) step();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "spin: {0} frames, main thread cpu {1:0.000} ms a frame, wall {2:0.000} ms a frame, machine load {3}",
                spin, (ThreadCpuMs() - cpu0) / spin, System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds / spin, RealFarmBench.Load()));
            // A spin run ends here, without the whole-frame and MAKEUP_OFF measurements, so a
            // profile is not mixed with them.
            headless?.Dispose();
            window?.Dispose();
            return;
        }
        // Switched off for one measurement only and on again after it, so the "without" timings
        // below compare with "all", not with "all, frames drawn whole".
        if (presenter != null) presenter.KeepPictures = false;
        Time(step, "all, frames drawn whole");
        if (presenter != null) presenter.KeepPictures = true;
        var farm = Velmor.Main.Farm.FarmManager.Instance.playerFarm;
        // Names are separated by commas and not trimmed; with the variable unset the loop does
        // nothing. What one name switches off stays off, so for "a,b" the second timing is without
        // both a and b.
        var off = Environment.GetEnvironmentVariable("MAKEUP_OFF")?.Split(',') ?? Array.Empty<string>();
        foreach (var name in off)
        {
            foreach (var r in farm.GetComponentsInChildren<WorldRenderer>(true))
                if (Under(r.transform, name)) r.enabled = false;
            if (name == "ui")
                foreach (var c in UnityLikeCanvases()) c.enabled = false;
            Time(step, "without " + name);
        }
        headless?.Dispose();
        window?.Dispose();
    }

    /// <summary>
    /// Returns a copy of the list, so the caller can disable canvases while looping without
    /// depending on the live collection.
    /// </summary>
    static IEnumerable<Velmor.Engine.Ui.Canvas> UnityLikeCanvases() =>
        PresentationWorld.Current.Canvases.ToList();

    /// <summary>
    /// True if the transform itself or an ancestor has exactly this name, case included, so naming
    /// a container covers everything below it.
    /// </summary>
    static bool Under(Transform t, string name)
    {
        for (; t != null; t = t.parentT) if (t.ondraObject.name == name) return true;
        return false;
    }

    /// <summary>
    /// Null when headless, which makes Time leave out the stages line.
    /// </summary>
    static Func<WindowHarness.FrameStages> stagesOf;
    // the window's presenter (none headless: nothing is drawn there)
    static FramePresenter presenter;
    static Func<int> windowCalls;

    /// <summary>
    /// The native call writes straight into this struct, so the order and width of the two fields
    /// must match the C timespec: two 64-bit values, as on 64-bit Linux.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    /// <summary>
    /// Returns 0 on success; ThreadCpuMs reports 0 ms for any other result. A reading of 2 s and
    /// 500,000,000 ns becomes 2500 ms.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    // the calling thread's processor time (what the frame's own work costs, whatever else the machine runs)
    static double ThreadCpuMs() => ClockGetTime(3, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;

    static void Time(Action step, string what)
    {
        var times = new List<double>();
        double update = 0, draw = 0, driver = 0, swap = 0, after = 0;
        long filled = 0, calls = 0;
        // Processor time of the whole process, all threads included, so the cpu figure can exceed
        // the frame's wall time. ThreadCpuMs covers the calling thread only.
        var cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < 300; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            step();
            // The elapsed time is taken before the counters are read, which keeps this bookkeeping
            // out of the wall times. The counters describe the step just run, so they have to be
            // read before the next one.
            times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            filled += presenter?.PixelsFilled ?? 0;
            calls += windowCalls?.Invoke() ?? 0;
            if (stagesOf != null)
            {
                var s = stagesOf();
                update += s.Update; draw += s.Draw; driver += s.Driver; swap += s.Swap; after += s.After;
            }
        }
        if (stagesOf != null)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "stages {0}: update and record {1:0.00} ms, our draw calls {2:0.00} ms, driver finishing {3:0.00} ms, swap {4:0.00} ms, after {5:0.00} ms (means)",
                what, update / 300, draw / 300, driver / 300, swap / 300, after / 300));
        // Both means are whole-number divisions that drop the fraction: 1,000 calls over 300
        // frames prints 3.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "per frame {0}: {1} pixels filled, {2} Raylib draw calls (means)", what, filled / 300, calls / 300));
        // The fixed indexes 150 and 270 below need sorted times and exactly 300 of them; index 270
        // has 270 of the 300 samples before it, hence p90. Changing the loop count means changing
        // these and every division by 300.
        times.Sort();
        double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / 300;
        // The draw call, pixel and command counts here come from the last frame alone, unlike the
        // means on the line before.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame {3}: cpu {8:0.00} ms, median {0:0.00} ms, p90 {1:0.00} ms, mean {2:0.00} ms, {4} draw calls, {5} pixels filled, {6} kept pixels drawn again, {7} commands drawn again over {9} pixels where things move", times[150], times[270], times.Average(), what,
            PresentationWorld.Current.LastFrame.DrawCalls, presenter?.PixelsFilled ?? 0, presenter?.KeptPixelsRedrawn ?? 0, presenter?.KeptLiveCommands ?? 0, cpu, presenter?.KeptLivePixels ?? 0));
    }

    /// <summary>
    /// Climbs at most three parents and stops early at a root. In root/a/b/c/d, a component on d is
    /// listed under "a", and one on b under "root".
    /// </summary>
    static string Owner(Velmor.Engine.Component c)
    {
        var t = c.transform;
        for (int i = 0; i < 3 && t.parentT != null; i++) t = t.parentT;
        return t.ondraObject.name;
    }

    /// <summary>
    /// Area of the command's bounds after clipping to the pass. Bounds from x -10 to 30 and y 0 to
    /// 20 count as 30 x 20 = 600 px; bounds wholly outside give 0.
    /// </summary>
    static double Area(in DrawCommand c, float w, float h)
    {
        var b = c.Bounds;
        float x0 = Math.Max(0, b.xMin), y0 = Math.Max(0, b.yMin), x1 = Math.Min(w, b.xMax), y1 = Math.Min(h, b.yMax);
        return x1 > x0 && y1 > y0 ? (x1 - x0) * (y1 - y0) : 0;
    }
}
