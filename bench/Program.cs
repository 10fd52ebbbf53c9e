using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Running;

namespace Velmor.Bench;

/// <summary>A benchmark that draws into a real window: without a display it is left out of the run, and the run says so.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NeedsDisplayAttribute : Attribute
{
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

public static class Program
{
    static readonly HashSet<string> told = new();

    static bool Runs(BenchmarkCase b)
    {
        // BENCH_PARAMS=Decorations=500 (comma-separated NAME=VALUE) runs only the cases with those parameters
        foreach (var pair in (Environment.GetEnvironmentVariable("BENCH_PARAMS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var p = b.Parameters.Items.FirstOrDefault(i => i.Name == kv[0]);
            if (p != null && kv.Length == 2 && p.Value?.ToString() != kv[1]) return false;
        }
        var method = b.Descriptor.WorkloadMethod;
        if (NeedsDisplayAttribute.HasDisplay || !method.IsDefined(typeof(NeedsDisplayAttribute), false)) return true;
        if (told.Add(b.Descriptor.DisplayInfo))
            Console.WriteLine("// skipped " + b.Descriptor.DisplayInfo + ": it draws into a window and there is no display (run it under xvfb-run)");
        return false;
    }

    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--makeup")
        {
            FrameMakeup.Run(args.Length > 1 ? int.Parse(args[1]) : 500, args.Length > 2 && args[2] == "window");
            return;
        }
        if (args.Length > 1 && args[0] == "--drag")
        {
            // FRAMES frames of the full farm's drag through the window (under xvfb-run): their time and the processors' time
            // they took (every thread of the process), a figure that a busy machine sways less than the time
            int frames = int.Parse(args[1]);
            var pan = new RealFarmBench { Decorations = args.Length > 2 ? int.Parse(args[2]) : 500 };
            pan.SetupPan();
            var process = System.Diagnostics.Process.GetCurrentProcess();
            var cpu = process.TotalProcessorTime;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) pan.Pan();
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
            process.Refresh();
            Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "// drag: {0:0.00} ms a frame, {1:0.00} ms of the processors' time a frame over {2} frames, machine load {3}",
                ms, (process.TotalProcessorTime - cpu).TotalMilliseconds / frames, frames, RealFarmBench.Load()));
            pan.Cleanup();
            return;
        }
        if (args.Length > 0 && args[0] == "--ways")
        {
            // how the window draws the full farm's frames of a drag and of a zoom (under xvfb-run), without the timings
            var empty = new RealFarmBench();
            empty.SetupEmpty();
            Console.WriteLine(empty.TimeEmpty());
            empty.Cleanup();
            var pan = new RealFarmBench { Decorations = args.Length > 1 ? int.Parse(args[1]) : 500 };
            pan.SetupPan();
            pan.Cleanup();
            var zoom = new RealFarmBench { Decorations = pan.Decorations };
            zoom.SetupZoom();
            zoom.Cleanup();
            return;
        }
        if (args.Length > 1 && args[0] == "--mid-game-player")
        {
            MidGamePlayer.Run(args[1], args.Length > 2 ? int.Parse(args[2]) : 500, args.Length > 3 ? int.Parse(args[3]) : 1);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, DefaultConfig.Instance.AddFilter(new SimpleFilter(Runs)));
    }
}
