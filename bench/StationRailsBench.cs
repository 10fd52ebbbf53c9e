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
public class StationRailsBench : HeadlessWindowCases
{
    [Params(true, false)]
    public bool Cached = true;

    protected override void Build(Action step)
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

    protected override string Built(string how) =>
        "// station, " + how + ": " + Describe() + (how == "window" ? ", " + window.DrawCalls + " Raylib draw calls" : "");

    protected override void AfterCleanup()
    {
        Velmor.Util.Ab.AssetBundleManager.useLocalFile = false;
        Velmor.UserData.InboxService.IsUpdatePaused = false;
        Velmor.Main.StartupCalls.Reset();
    }
}
