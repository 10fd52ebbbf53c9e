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

    /// <summary>The window's own cost (clear and present of an empty camera), the floor under the farm's window frame.</summary>
    [Benchmark, NeedsDisplay]
    public void EmptyWindow() => window.Step(1f / 60f);
}
