using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.LocalServer.Content;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Production;

/// <summary>
/// The main scene over a new player's starting farm (the local server's records, past the
/// tutorial, at level 10) with a built factory beside the cow barn, for driving the production
/// popups: taps on farm objects, presses and drags on interface elements in screen pixels.
/// </summary>
sealed class ProductionRig : IDisposable
{
    public const int CowBarn = 301;
    public const int Factory = 401;
    public const int Milk = 300000;
    public const int Feed = 100000;
    public const int Cheese = 400000;

    public readonly MainRig Main;
    public readonly IDisposable Clock;
    public long Now;

    static MasterJSON master;

    /// <param name="startUp">Wait for the start-up chain; a level-1 player's tutorial holds it until the tutorial ends.</param>
    public ProductionRig(Action<UserData1> edit = null, int level = 10, bool startUp = true)
    {
        Main = new MainRig();
        Now = DateTimeOffset.Parse("2026-05-01T10:00:00Z").ToUnixTimeMilliseconds();
        Clock = DateTimeUtil.OverrideClock(() => DateTimeOffset.FromUnixTimeMilliseconds(Now));
        master ??= MasterDocument.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance).Document;
        var (one, two, game) = StartingFarm.Build(1, master);
        one.coreData.lv = level;
        one.coreData.coin = 1000;
        one.coreData.jewelFree = 100;
        AddFactory(one);
        edit?.Invoke(one);
        // a farmer who has read the help pages: none opens by itself over the popups under test
        two.storyData.generalStories.AddRange(master.userHelp.rows.Select(r => r.readId).Distinct());
        UserGameDataService.gameData = game;
        UserGameDataService.userData2 = two;
        UserGameDataService.userData1 = one;
        Velmor.Util.Ab.AssetBundleManager.useLocalFile = true;
        Velmor.Util.Ab.AssetBundleManager.InitInTitleScene();
        if (startUp) Main.OpenAndStart();
        else Main.Open();
        Main.Driver.Step(3);
    }

    /// <summary>A built factory (deco 1040000) with empty places, on open ground left of the fields.</summary>
    public static void AddFactory(UserData1 one)
    {
        int places = 2;
        one.facilityList.facilities[Factory] = new FacilityData
        {
            buildCompleted = true,
            slots = Enumerable.Range(0, places).Select(_ => new FacilitySlotData()).ToList(),
        };
        one.farmData ??= new FarmData();
        one.farmData.tiles.Add(new TileData { x = 54, y = 45, decoId = 1040000, facilityId = Factory });
        one.decoList.ownDecos[1040000] = 1;
    }

    public HeadlessDriver Driver => Main.Driver;

    public FacilityDeco Facility(int facilityId) =>
        FarmManager.PlayerFarm.DecoContoroller.DecoList.OfType<FacilityDeco>().First(d => d.FacilityId == facilityId);

    public void Pass(double seconds, int frames = 2)
    {
        Now += (long)(seconds * 1000);
        Driver.Step(frames);
    }

    /// <summary>The screen pixel of an interface element's centre.</summary>
    public static Vector2 Screen(Transform t)
    {
        var canvas = t.ondraObject.GetComponentInParent<Canvas>();
        var cam = canvas != null ? canvas.worldCamera : null;
        return RectTransformUtility.WorldToScreenPoint(cam, t.position);
    }

    public void Press(Vector2 p, int id = 0)
    {
        Driver.Input.PointerDown(id, p.X, p.Y);
        Driver.Step(1);
    }

    public void Move(Vector2 from, Vector2 to, int steps = 6, int id = 0)
    {
        for (int i = 1; i <= steps; i++)
        {
            var q = Vector2.Lerp(from, to, i / (float)steps);
            Driver.Input.PointerMove(id, q.X, q.Y);
            Driver.Step(1);
        }
    }

    public void Release(Vector2 p, int id = 0)
    {
        Driver.Input.PointerUp(id, p.X, p.Y);
        Driver.Step(1);
    }

    public void Tap(Transform t) => Tap(Screen(t));

    public void Tap(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>Press on one element, drag across the others in turn, release on the last.</summary>
    public void Drag(params Transform[] path)
    {
        var points = path.Select(Screen).ToArray();
        Press(points[0]);
        for (int i = 1; i < points.Length; i++) Move(points[i - 1], points[i]);
        Release(points[^1]);
    }

    public void Dispose()
    {
        Clock.Dispose();
        ClientRecords.Reset();
        Main.Dispose();
    }
}
