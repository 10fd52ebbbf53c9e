using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor.Engine;
using Velmor.Engine.Render;

namespace Velmor.Bench;

/// <summary>
/// The three frames every farm benchmark measures: the two of <see cref="HeadlessWindowCases"/> and the empty
/// window (clear and present of an empty camera), the floor under the scene's window frame.
/// </summary>
public abstract class WindowFrameCases : HeadlessWindowCases
{
    [GlobalSetup(Target = nameof(EmptyWindow))]
    public void SetupEmpty()
    {
        OpenWindow("empty");
        var cam = new OndraObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        window.Step(1f / 60f);
        Console.WriteLine("// empty window: " + window.DrawCalls + " Raylib draw calls, " + window.Presenter.PixelsFilled + " pixels filled, "
            + window.ShownPixels + " pixels sent to the window, machine load " + RealFarmBench.Load());
    }

    /// <summary>The empty window's frame timed over 120 frames, with the processors' time it takes (every thread of the process), for the log.</summary>
    public string TimeEmpty()
    {
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < 120; i++) window.Step(1f / 60f);
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds / 120;
        process.Refresh();
        double used = (process.TotalProcessorTime - cpu).TotalMilliseconds / 120;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "// empty window: {0:0.00} ms a frame, {1:0.00} ms of the processors' time a frame, machine load {2}", ms, used, RealFarmBench.Load());
    }

    /// <summary>The window's own cost (clear and present of an empty camera), the floor under the farm's window frame.</summary>
    [Benchmark, NeedsDisplay]
    public void EmptyWindow() => window.Step(1f / 60f);
}
