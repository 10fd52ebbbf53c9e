using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Velmor.Engine;
using Velmor.Game.Tests.Session;
using Velmor.LocalServer.Content;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Game.Tests.Farm;

/// <summary>
/// A farm scene in a headless world: the packaged master tables and bundles, a new player's records
/// (the local server's starting farm, at a level past the tutorial), the request queue pointed at a
/// fake server, and the farm manager built until it reports ready. Screen 1280 x 720.
/// </summary>
sealed class FarmRig : IDisposable
{
    public readonly SessionHarness H;
    public readonly FarmManager Manager;
    public int Initialized;

    static MasterJSON master;

    public HeadlessDriver Driver => H.Driver;
    public PlayerFarm Farm => Manager.playerFarm;
    public FarmDecoController Controller => Farm.DecoContoroller;
    public CameraController Camera => Farm.CameraCtrl;

    public FarmRig(int level = 10, Action<UserData1> edit = null, bool build = true)
    {
        H = new SessionHarness(1f / 64f);
        H.Driver.SetScreen(1280, 720);
        ScreenUtil.Init(1280, 720, new Rect(0, 0, 1280, 720));
        MasterDataManager.LoadAllFromJson();
        AssetBundleManager.useLocalFile = true;
        AssetBundleManager.InitInTitleScene();
        master ??= MasterDocument.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance).Document;
        var (one, _, _) = StartingFarm.Build(1, master);
        one.coreData.lv = level;
        edit?.Invoke(one);
        UserGameDataService.userData1 = one;
        if (!build) return;
        Manager = FarmManager.Create();
        Manager.OnInitialized = () => Initialized++;
        H.Driver.StepUntil(() => Manager.IsInitialized, 600);
        Assert.True(Manager.IsInitialized, "the farm did not get ready");
        Step(2);
    }

    public void Step(int frames = 1) => H.Driver.Step(frames, 1f / 64f);

    /// <summary>The screen point (pixels from the bottom-left) of a world point through the farm camera.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = FarmManager.FarmCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen point of a tile's centre.</summary>
    public Vector2 Screen(GridPos tile)
    {
        var w = GridCalculator.GridPositonToWorldPosition(tile);
        return Screen(new Vector3(w.X, w.Y, 0));
    }

    public void Tap(Vector2 p, int id = -1)
    {
        Driver.Input.PointerDown(id, p.X, p.Y);
        Step();
        Driver.Input.PointerUp(id, p.X, p.Y);
        Step();
    }

    /// <summary>Press, move in steps, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, int id = -1, bool release = true)
    {
        Driver.Input.PointerDown(id, from.X, from.Y);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            var q = Vector2.Lerp(from, to, i / (float)steps);
            Driver.Input.PointerMove(id, q.X, q.Y);
            Step();
        }
        if (!release) return;
        Driver.Input.PointerUp(id, to.X, to.Y);
        Step();
    }

    public DecoObject Deco(int decoId) => Controller.DecoList.First(d => d.DecoId == decoId);

    public static Deco Row(int decoId) => MasterDataManager.Deco.FindById(decoId);

    public void Dispose()
    {
        FarmRoutes.Reset();
        H.Dispose();
        AssetBundleManager.useLocalFile = false;
        AssetBundleManager.InitInTitleScene();
    }
}
