using BenchmarkDotNet.Attributes;
using Kestrin.Game;
using Qz.Hook;
using Qz.Hotfix;

namespace Velmor.Bench;

/// <summary>
/// The cost of a patchable method: unpatched it pays one static field read; patched, the bridge
/// call (pooled argument array, reflective call of the replacement).
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class PatchBridgeBench
{
    readonly QzHookHotEvent kind = new();

    public static QzHookStep Replacement(QzHookHotEvent self) => QzHookStep.Enable;

    [GlobalSetup(Target = nameof(Patched))]
    public void Patch() => hotMgr.ReplaceFunc(typeof(QzHookHotEvent), "GetStep", typeof(PatchBridgeBench).GetMethod(nameof(Replacement)));

    [GlobalCleanup(Target = nameof(Patched))]
    public void Unpatch() => hotMgr.ReplaceFunc(typeof(QzHookHotEvent), "GetStep", null);

    [Benchmark(Baseline = true)]
    public QzHookStep Unpatched() => kind.GetStep();

    [Benchmark]
    public QzHookStep Patched() => kind.GetStep();
}
