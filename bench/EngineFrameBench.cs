using BenchmarkDotNet.Attributes;
using Velmor.Engine;

namespace Velmor.Bench;

/// <summary>One headless frame with 10,000 active components that do nothing.</summary>
/// <remarks>Runs in-process: the project file name differs from the assembly name, which the
/// out-of-process toolchain cannot follow.</remarks>
[MemoryDiagnoser]
[InProcess]
public class EngineFrameBench
{
    sealed class Idle : OndraBehaviour
    {
        protected internal override void Update() { }
    }

    sealed class Inert : OndraBehaviour { }

    HeadlessDriver updating, inert;

    [Params(10_000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        updating = Make<Idle>();
        inert = Make<Inert>();
    }

    HeadlessDriver Make<T>() where T : OndraBehaviour, new()
    {
        var d = HeadlessDriver.Start();
        for (int i = 0; i < Components; i++) new OndraObject("c" + i).AddComponent<T>();
        d.Step(2, 1f / 60f);   // Start calls out of the way
        return d;
    }

    /// <summary>Every component overrides Update with an empty body.</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithEmptyUpdates() => updating.World.RunFrame(1f / 60f);

    /// <summary>Components without per-frame callbacks are not visited at all.</summary>
    [Benchmark]
    public void FrameWithoutUpdates() => inert.World.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        inert?.Dispose();
        updating?.Dispose();
    }
}
