using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Render;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Bench;

/// <summary>
/// One frame of a full farm, all on screen: <see cref="Decorations"/> decorations (500 by default), 30 facilities (12 production
/// facilities and 18 fields with growing crops) and 20 walking character figures over the ground,
/// with every block open and the camera zoomed out to see them all: headless (updates, physics,
/// sorting and the recorded draw calls) and through the Raylib window (run under xvfb-run;
/// left out without a display).
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class FarmFrameBench : WindowFrameCases
{

    [Params(125, 250, 500, 1000)]
    public int Decorations = 500;

    /// <summary>A walking stand-in: moves back and forth along a grid row, its walk animation playing.</summary>
    public sealed class Walker : OndraBehaviour
    {
        public float speed = 60f, range = 600f;
        Vector3 start;
        float t;

        protected internal override void Start() => start = transform.position;

        protected internal override void Update()
        {
            t += Time.deltaTime;
            float d = (t * speed) % (2 * range);
            float s = d < range ? d : 2 * range - d;
            transform.position = start + new Vector3(s, -s / 2f, 0);
        }
    }

    internal static void Records(int decorations)
    {
        long now = DateTimeUtil.DeviceUnixTime;
        var decos = MasterDataManager.Deco.data.Values;
        var facilities = MasterDataManager.Facility.data.Values.OrderBy(f => f.id).ToList();
        var production = facilities.Where(f => MasterDataManager.Deco.FindById(f.decoId)?.facilityType is 3 or 4).ToList();
        var fields = facilities.Where(f => MasterDataManager.Deco.FindById(f.decoId)?.facilityType == 1).Take(30 - production.Count).ToList();
        var small = decos.Where(d => d.size == 1 && d.facilityType == 0).Select(d => d.id).ToArray();
        var taken = new bool[100, 100];
        var tiles = new List<TileData>();
        var owned = new Dictionary<int, int>();
        var records = new Dictionary<int, FacilityData>();
        bool Free(int x, int y, int n)
        {
            for (int i = 0; i < n; i++) for (int j = 0; j < n; j++) if (x + i > 99 || y + j > 99 || taken[x + i, y + j]) return false;
            return true;
        }
        void Put(int x, int y, int decoId, int n, int facilityId)
        {
            for (int i = 0; i < n; i++) for (int j = 0; j < n; j++) taken[x + i, y + j] = true;
            tiles.Add(new TileData { x = x, y = y, decoId = decoId, facilityId = facilityId });
            owned[decoId] = owned.TryGetValue(decoId, out var c) ? c + 1 : 1;
        }
        // facilities on a lattice in the middle, decorations filling the tiles around them
        int k = 0;
        foreach (var f in production.Concat(fields))
        {
            var deco = MasterDataManager.Deco.FindById(f.decoId);
            int x = 34 + (k % 6) * 5, y = 34 + (k / 6) * 5;
            Put(x, y, deco.id, deco.size, f.id);
            records[f.id] = deco.facilityType == 1
                ? new FacilityData { buildCompleted = true, cropId = 100000, cropStartTime = now, cropEndTime = now + 600_000, slots = new() }
                : new FacilityData { buildCompleted = true, slots = new() { new FacilitySlotData() } };
            k++;
        }
        int placed = 0;
        for (int y = 30; y < 70 && placed < decorations; y++)
        for (int x = 30; x < 70 && placed < decorations; x++)
        {
            if (!Free(x, y, 1)) continue;
            Put(x, y, small[(x * 7 + y * 13) % small.Length], 1, 0);
            placed++;
        }
        CoreDataService.entity = new CoreData { lv = 60, coin = 1000 };
        FacilityService.entity = new FacilityList { facilities = records };
        DecoListService.entity = new DecoList { ownDecos = owned, checkedDecos = new() };
        FarmService.entity = new FarmData { tiles = tiles, expansion = MasterDataManager.Expansion.data.Keys.ToList() };
    }

    internal static FarmManager BuildFarm(int decorations, Action step)
    {
        ScreenUtil.Init(1280, 720, new Rect(0, 0, 1280, 720));
        MasterDataManager.LoadAllFromJson();
        AssetBundleManager.useLocalFile = true;
        AssetBundleManager.InitInTitleScene();
        Records(decorations);
        var manager = FarmManager.Create();
        for (int i = 0; i < 600 && !manager.IsInitialized; i++) step();
        if (!manager.IsInitialized) throw new InvalidOperationException("the farm did not get ready");
        var farm = manager.playerFarm;
        // 20 walking figures among the decorations
        var template = AssetBundleManager.GetCharacterPrefab(1);
        var container = farm.characterMgr.transform;
        for (int i = 0; i < 20; i++)
        {
            var go = template != null ? template.Instantiate(container) : new OndraObject("walker");
            go.SetLayerRecursively(FarmManager.PLAYER_CHARACTER_LAYER, -1);
            var w = GridCalculator.GridPositonToWorldPosition(new GridPos(32 + (i % 5) * 7, 32 + (i / 5) * 8));
            go.transform.position = new Vector3(w.X, w.Y, 0);
            foreach (var r in go.GetComponentsInChildren<SpriteRenderer>(true)) { r.sortingLayerName = "DecoLayer"; r.sortingOrder = 1000 + i; }
            var anim = go.GetComponentInChildren<SpriteAnimationPlayer>(true);
            if (anim != null) anim.Play(0, Math.Max(0, anim.IndexOf("walk_r")), 0);
            go.AddComponent<Walker>();
        }
        // the camera over the middle, zoomed out so that all of it is on screen
        var ctrl = farm.CameraCtrl;
        ctrl.SetCameraPosition(new GridPos(49, 49));
        ctrl.virtualCamera.Lens.OrthographicSize = 1250;
        for (int i = 0; i < 5; i++) step();
        // everything is on screen: every decoration, facility and figure is drawn
        int drawn = PresentationWorld.Current.LastFrame.Passes.Sum(p => p.Commands.Count);
        if (drawn < decorations + 50) throw new InvalidOperationException("only " + drawn + " draw calls: the farm is not all on screen");
        return manager;
    }

    protected override void Build(Action step) => BuildFarm(Decorations, step);

    protected override void AfterCleanup() => AssetBundleManager.useLocalFile = false;
}
