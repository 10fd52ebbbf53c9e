using BenchmarkDotNet.Attributes;
using Velmor.Engine;

namespace Velmor.Bench;

/// <summary>
/// The two frames a scene benchmark measures, one scene built for each: the scene's frame without a window (the
/// baseline) and the same frame drawn through Raylib (software GL under Xvfb; left out without a display). A
/// benchmark gives the scene (<see cref="Build"/>) and what to say of it once it is built (<see cref="Built"/>).
/// </summary>
public abstract class HeadlessWindowCases
{
    private protected HeadlessDriver headless;
    private protected WindowHarness window;

    /// <summary>Builds the scene in the current world, <paramref name="step"/> running one frame of it.</summary>
    protected abstract void Build(Action step);

    /// <summary>A line for the run's log once the scene is built (<paramref name="how"/>: "headless" or "window"), or null.</summary>
    protected virtual string Built(string how) => null;

    /// <summary>What the benchmark leaves behind in the game's statics once its worlds are gone.</summary>
    protected virtual void AfterCleanup() { }

    private protected void OpenWindow(string title) =>
        window = WindowHarness.Open(1280, 720, title) ?? throw new InvalidOperationException("the window did not open");

    [GlobalSetup(Target = nameof(Headless))]
    public void SetupHeadless()
    {
        headless = HeadlessDriver.Start();
        headless.SetScreen(1280, 720);
        Build(() => headless.Step(1f / 60f));
        Say(Built("headless"));
    }

    [GlobalSetup(Target = nameof(Window))]
    public void SetupWindow()
    {
        OpenWindow(GetType().Name);
        Build(() => window.Step(1f / 60f));
        Say(Built("window"));
    }

    static void Say(string line)
    {
        if (line != null) Console.WriteLine(line);
    }

    /// <summary>One frame of the scene without a window.</summary>
    [Benchmark(Baseline = true)]
    public void Headless() => headless.Step(1f / 60f);

    /// <summary>The same frame drawn through Raylib (software GL under Xvfb).</summary>
    [Benchmark, NeedsDisplay]
    public void Window() => window.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        headless?.Dispose();
        headless = null;
        window?.Dispose();
        window = null;
        AfterCleanup();
    }
}
