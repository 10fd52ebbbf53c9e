using BenchmarkDotNet.Attributes;
using Velmor.Engine;
using Velmor.Engine.Render;
using Velmor.Main.Farm;
using Velmor.Util;

namespace Velmor.Bench;

/// <summary>
/// The real farm's frame with the camera over the station, its three tracks and their bend (a
/// train running in and out), the rails drawn either from their cached texture as one quad
/// (<see cref="Cached"/>) or piece by piece by the farm camera every frame, as before the cache.
/// Headless and through the Raylib window (under xvfb-run; without a display the window case is
/// left out and says so).
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class StationRailsBench
{
    HeadlessDriver headless;
    WindowHarness window;

    [Params(true, false)]
    public bool Cached = true;

    void Build(Action step)
    {
        RealFarmBench.BuildScene(500, step);
        var farm = FarmManager.Instance.playerFarm;
        // every train unlocked: the three tracks shown
        foreach (var track in farm.GetComponentsInChildren<MyFarmTrack>(true))
            if (track.trackImage != null) track.trackImage.SetActive(true);
        var cache = farm.GetComponentInChildren<FarmRailCache>(true);
        if (!Cached && cache != null)
        {
            cache.enabled = false;
            cache.Quad.enabled = false;
            cache.CacheCamera.enabled = false;
            foreach (var strip in cache.strips) strip.SetLayerRecursively(farm.ondraObject.layer, -1);
        }
        farm.CameraCtrl.SetCameraPosition(new GridPos(66, 34));
        farm.CameraCtrl.virtualCamera.Lens.OrthographicSize = 600;
        for (int i = 0; i < 60; i++) step();
    }

    string Describe()
    {
        var last = PresentationWorld.Current.LastFrame;
        return string.Format("rails {0}: {1} commands, {2} draw calls", Cached ? "cached" : "drawn piece by piece", last.CommandCount, last.DrawCalls);
    }

    [GlobalSetup(Target = nameof(Headless))]
    public void SetupHeadless()
    {
        headless = HeadlessDriver.Start();
        headless.SetScreen(1280, 720);
        Build(() => headless.Step(1f / 60f));
        Console.WriteLine("// station, headless: " + Describe());
    }

    [GlobalSetup(Target = nameof(Window))]
    public void SetupWindow()
    {
        window = WindowHarness.Open(1280, 720, "station rails bench") ?? throw new InvalidOperationException("the window did not open");
        Build(() => window.Step(1f / 60f));
        Console.WriteLine("// station, window: " + Describe() + ", " + window.DrawCalls + " Raylib draw calls");
    }

    /// <summary>One frame over the station without a window.</summary>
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
        Velmor.Util.Ab.AssetBundleManager.useLocalFile = false;
        Velmor.UserData.InboxService.IsUpdatePaused = false;
        Velmor.Main.StartupCalls.Reset();
    }
}
