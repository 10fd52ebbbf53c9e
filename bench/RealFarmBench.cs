using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Bench;

/// <summary>
/// One frame of the running main scene on a full farm, as a player sees it: the game initialised,
/// the main scene loaded from its builder with its HUD and start-up chain, every land block of
/// the grid (the middle ones open, the rest locked), <see cref="Decorations"/> decorations, 30
/// facilities (fields with growing crops, production facilities with products in their slots),
/// every character of the master data (all blocks that bring one are open) drawn through their
/// shared render texture, and the station with a train
/// running in and out; the camera at the player's zoom over the middle of the farm (no server: the
/// inbox's periodic poll is held). Headless
/// (updates, tweens, sorting and the recorded draw calls) and through the Raylib window (run under
/// xvfb-run; without a display the window case is left out and says so).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(WindowRunConfig))]
public class RealFarmBench : WindowFrameCases
{
    /// <summary>
    /// In this process (the project file name differs from the assembly name), with room for a slow
    /// window frame on a busy machine: a short run of each case, and half an hour before a case is given up.
    /// </summary>
    public sealed class WindowRunConfig : ManualConfig
    {
        public WindowRunConfig() =>
            AddJob(Job.ShortRun.WithToolchain(new BenchmarkDotNet.Toolchains.InProcess.Emit.InProcessEmitToolchain(TimeSpan.FromMinutes(30), true)));
    }

    [Params(125, 500, 1000)]
    public int Decorations = 500;

    /// <summary>Moves the station's train in and back out again along its track, its wheels turning, without end.</summary>
    public sealed class TrainRunner : OndraBehaviour
    {
        public MyFarmTrain train;
        float t;
        Vector3 rest;

        protected internal override void Start() => rest = train.transform.localPosition;

        protected internal override void Update()
        {
            t += Time.deltaTime;
            float phase = t % (2 * MyFarmTrain.TIME_F) / MyFarmTrain.TIME_F; // 0..2: in, then out
            float k = phase < 1 ? 1 - phase : phase - 1;
            var p = Vector3.Lerp(rest, MyFarmTrain.MOVE_POSITION, k);
            train.SetRunPosition(p, phase < 1 ? train.frontLocomotive : train.backLocomotive);
        }
    }

    /// <summary>The records of the benchmark's player, as <see cref="Records"/> made them last.</summary>
    internal sealed record FarmRecords(CoreData Core, FacilityList Facilities, DecoList Decos, FarmData Farm, StationData Station);

    internal static FarmRecords LastRecords { get; private set; }

    /// <summary>The player's records: the middle blocks of the grid open, the facilities on a lattice among the decorations there.</summary>
    internal static int Records(int decorations, long? at = null)
    {
        // the times of the world the farm is played in: this process's (a headless driver's clock) unless given
        long now = at ?? DateTimeUtil.DeviceUnixTime;
        var facilities = MasterDataManager.Facility.data.Values.OrderBy(f => f.id).ToList();
        var production = facilities.Where(f => MasterDataManager.Deco.FindById(f.decoId)?.facilityType is 3 or 4).ToList();
        var fields = facilities.Where(f => MasterDataManager.Deco.FindById(f.decoId)?.facilityType == 1).Take(30 - production.Count).ToList();
        var small = MasterDataManager.Deco.data.Values.Where(d => d.size == 1 && d.facilityType == 0).Select(d => d.id).ToArray();
        var taken = new bool[100, 100];
        var tiles = new List<TileData>();
        var owned = new Dictionary<int, int>();
        var records = new Dictionary<int, FacilityData>();
        // the open blocks: a square in the middle big enough for the decorations and the paths between them
        // (every fifth row and column left as ground, as a player leaves room for the characters to walk), the
        // rest stay locked
        int side = 30;
        while (side < 80 && side * side * 16 / 25 - 30 * 9 - 9 < decorations * 1.15) side += 5;
        int lo = 50 - side / 2 / 5 * 5, hi = lo + side;
        // the blocks the table lists are bought one by one: those near the middle and those that bring a
        // character are open, the others show locked
        var open = new HashSet<int>();
        for (int y = lo - 10; y < hi + 10; y += 5)
        for (int x = lo - 10; x < hi + 10; x += 5)
        {
            int id = FarmUtil.GetExpansionId(new GridPos(x, y));
            if (MasterDataManager.Expansion.ContainsId(id)) open.Add(id);
        }
        foreach (var e in MasterDataManager.Expansion.data.Values)
            if (e.unlockChara > 0) open.Add(e.id);
        bool Free(int x, int y, int n)
        {
            for (int i = 0; i < n; i++) for (int j = 0; j < n; j++) if (x + i >= hi || y + j >= hi || taken[x + i, y + j]) return false;
            return true;
        }
        void Put(int x, int y, int decoId, int n, int facilityId)
        {
            for (int i = 0; i < n; i++) for (int j = 0; j < n; j++) taken[x + i, y + j] = true;
            tiles.Add(new TileData { x = x, y = y, decoId = decoId, facilityId = facilityId });
            owned[decoId] = owned.TryGetValue(decoId, out var c) ? c + 1 : 1;
        }
        int k = 0;
        foreach (var f in production.Concat(fields))
        {
            var deco = MasterDataManager.Deco.FindById(f.decoId);
            int x = lo + 4 + (k % 6) * 5, y = lo + 4 + (k / 6) * 5;
            Put(x, y, deco.id, deco.size, f.id);
            // every other field ripe (its balloon over it), the others growing; each production facility with a
            // product ready and the next one at work
            records[f.id] = deco.facilityType == 1
                ? k % 2 == 0
                    ? new FacilityData { buildCompleted = true, cropId = 100000, cropStartTime = now - 600_000, cropEndTime = now - 1, slots = new() }
                    : new FacilityData { buildCompleted = true, cropId = 100000, cropStartTime = now, cropEndTime = now + 600_000, slots = new() }
                : new FacilityData
                {
                    buildCompleted = true,
                    slots = new()
                    {
                        new FacilitySlotData { itemId = ProductOf(f.decoId), startTime = now - 600_000, endTime = now - 1 },
                        new FacilitySlotData { itemId = ProductOf(f.decoId), startTime = now, endTime = now + 3_600_000 },
                    },
                };
            k++;
        }
        // the decoration that brings its own character to the farm, beside the facilities
        var bringer = MasterDataManager.Deco.data.Values.Where(d => d.farmCharaId > 0 && d.facilityType == 0).OrderBy(d => d.id).FirstOrDefault();
        int placed = 0;
        if (bringer != null && decorations > 0)
        {
            int bx = lo + 4, by = lo + 4 + (k + 5) / 6 * 5;
            if (Free(bx, by, bringer.size)) { Put(bx, by, bringer.id, bringer.size, 0); placed++; }
        }
        bool Path(int x, int y) => (x - lo) % 5 == 3 || (y - lo) % 5 == 3;
        for (int y = lo; y < hi && placed < decorations; y++)
        for (int x = lo; x < hi && placed < decorations; x++)
        {
            if (Path(x, y) || !Free(x, y, 1)) continue;
            Put(x, y, small[(x * 7 + y * 13) % small.Length], 1, 0);
            placed++;
        }
        if (placed < decorations) throw new InvalidOperationException("only " + placed + " decorations fit the open blocks");
        var built = new FarmRecords(
            new CoreData { lv = 60, coin = 100000, jewelFree = 100 },
            new FacilityList { facilities = records },
            new DecoList { ownDecos = owned, checkedDecos = new() },
            new FarmData { tiles = tiles, expansion = open.ToList() },
            new StationData
            {
                station = new StationUnlockData { unlocked = true },
                // the train away with its load, back within the first minute on the farm
                trains = new() { new TrainData { index = 0, items = new(), departureTime = now - 600_000, arrivalTime = now + 45_000 } },
            });
        LastRecords = built;
        CoreDataService.entity = built.Core;
        FacilityService.entity = built.Facilities;
        DecoListService.entity = built.Decos;
        FarmService.entity = built.Farm;
        StationService.entity = built.Station;
        return open.Count;
    }

    static int ProductOf(int decoId) =>
        MasterDataManager.Item.data.Values.Where(i => i.decoId == decoId).Select(i => i.id).DefaultIfEmpty(0).Min();

    /// <summary>The game initialised and the main scene running on the full farm, drawn for a few frames.</summary>
    internal static MainScene BuildScene(int decorations, Action step)
    {
        GameScenes.Register();
        SceneManager.LoadScene(StartUp.InitializeSceneName);
        for (int i = 0; i < 20 && !GameInitializer.IsInitialize; i++) step();
        for (int i = 0; i < 20 && ScreenUtil.HEIGHT == 0; i++) step();
        // the initialiser's set-up (the local save record and the master tables it loads) has run in this world
        for (int i = 0; i < 100 && OndraObject.Find("Eternal") == null; i++) step();
        // a player past the tutorial with nothing to show at start
        StartupCalls.Reset();
        StartupCalls.NothingToShow();
        TutorialService.Init(2);
        MasterDataManager.LoadAllFromJson();
        AssetBundleManager.useLocalFile = true;
        AssetBundleManager.InitInTitleScene();
        Records(decorations);
        // the benchmark runs its train in and out itself: it stands at the station to begin with
        foreach (var t in LastRecords.Station.trains) t.arrivalTime = t.departureTime = 0;
        StationService.entity = LastRecords.Station;
        WidenCharacterTable();
        SceneManager.LoadScene(StartUp.MainSceneName);
        step();
        // the scene and the farm of this world (a scene of an earlier benchmark's world may still be named)
        bool Here(Velmor.Engine.Component c) => c != null && c && ReferenceEquals(c.ondraObject.world, EngineWorld.Current);
        for (int i = 0; i < 200 && !Here(MainScene.Instance); i++) step();
        var scene = Here(MainScene.Instance) ? MainScene.Instance : throw new InvalidOperationException("no main scene");
        for (int i = 0; i < 2000 && !(scene.StartupFinished && Here(FarmManager.Instance)); i++) step();
        if (!scene.StartupFinished || !Here(FarmManager.Instance)) throw new InvalidOperationException("the main scene did not start");
        var farm = FarmManager.Instance.playerFarm;
        AddCharacters(farm);
        var train = farm.GetComponentInChildren<MyFarmTrain>(true) ?? throw new InvalidOperationException("no train at the station");
        train.ondraObject.AddComponent<TrainRunner>().train = train;
        // the camera over the middle at the zoom a player uses to look over the farm
        farm.CameraCtrl.SetCameraPosition(new GridPos(49, 49));
        // there is no server: the inbox's five-minute poll (a request and its answer, no frame's work) is held
        InboxService.IsUpdatePaused = true;
        for (int i = 0; i < 120; i++) step();
        PlaceCharacters(farm);
        step();
        AssertCharactersDrawn(farm);
        return scene;
    }

    /// <summary>Characters on the benchmark's farm: a mid-game farm has this many walking about.</summary>
    public const int Characters = 20;

    /// <summary>
    /// The character table of a later content update: the game's own rows and as many more
    /// decoration characters (none of whose decorations is placed) as make the table
    /// <see cref="Characters"/> rows long, so that the figures' shared texture has a cell for each.
    /// </summary>
    static void WidenCharacterTable()
    {
        var rows = MasterDataManager.Chara.data.Values.OrderBy(c => c.id).ToList();
        var deco = rows.First(c => c.deco);
        for (int id = 9001; rows.Count < Characters; id++)
            rows.Add(new Chara
            {
                id = id, deco = true, walkSpeed = deco.walkSpeed, restSec = deco.restSec, restProbability = deco.restProbability,
                changeCostumeProbability = deco.changeCostumeProbability, restIntervalSec = deco.restIntervalSec,
                waitMinSec = deco.waitMinSec, waitMaxSec = deco.waitMaxSec,
            });
        MasterDataManager.Chara.rows = rows;
        if (MasterDataManager.Chara.data.Count != Characters) throw new InvalidOperationException("the character table holds " + MasterDataManager.Chara.data.Count + " rows");
    }

    /// <summary>
    /// Brings the farm's characters up to <see cref="Characters"/> through the farm's own path (figure in a
    /// cell of the shared texture, quad on the farm, the character's walking), the extra ones dressed as the
    /// game's walking characters, and puts all of them among the decorations around the middle of the view.
    /// </summary>
    static void AddCharacters(PlayerFarm farm)
    {
        var manager = farm.characterMgr;
        var walking = MasterDataManager.Chara.data.Values.Where(c => !c.deco && !c.eventOnly).Select(c => c.id).OrderBy(id => id).ToArray();
        for (int i = manager.GetCharacterList().Count; i < Characters; i++)
        {
            var setting = AssetBundleManager.GetCharacterSetting(walking[i % walking.Length]);
            if (manager.CharacterCreate(setting, 0, false) == null)
                throw new InvalidOperationException("character " + setting.characterId + " was not made (" + manager.GetCharacterList().Count + " characters, "
                    + manager.RenderCharacters.RenderCharacters.Count + " figures, " + MasterDataManager.Chara.data.Count + " rows in the character table)");
        }
        PlaceCharacters(farm);
    }

    static void PlaceCharacters(PlayerFarm farm)
    {
        var list = farm.characterMgr.GetCharacterList();
        for (int i = 0; i < list.Count; i++)
        {
            // as the tutorial places a character: its walk given up, put on the tile, sorted there and started again
            list[i].MoveEnd();
            list[i].SetPosition(GridCalculator.GetEnterGridPosition(1, new GridPos(47 + i % 5, 47 + i / 5), farm), i % 2 == 0);
            list[i].SetSortingOrder();
            list[i].ResaetCharacter();
        }
    }

    /// <summary>Every character is on the farm camera's screen, its figure drawn into the shared texture's pass.</summary>
    static void AssertCharactersDrawn(PlayerFarm farm)
    {
        var frame = PresentationWorld.Current.LastFrame;
        var figures = farm.characterMgr.RenderCharacters.RenderCharacters.Count;
        // a character resting in its house or gone into a link decoration is out of sight by the game's rules
        var shown = farm.characterMgr.GetCharacterList().Count(c => Shown(c) || Away(c));
        var figurePass = frame.Passes.FirstOrDefault(p => p.Camera != null && p.Camera.ondraObject.name == RenderCharacterManager.CAMERA_NAME);
        int drawnFigures = figurePass?.Commands.Count(c => c.Texture != null) ?? 0;
        if (figures < Characters || shown < Characters || drawnFigures < Characters)
            throw new InvalidOperationException(figures + " figures, " + shown + " characters on the screen, " + drawnFigures + " figure pictures drawn: the farm shows fewer than " + Characters + " characters (not shown: "
                + string.Join(", ", farm.characterMgr.GetCharacterList().Where(c => !Shown(c) && !Away(c)).Select(c => c.ondraObject.name + " at " + c.GridPosition + " " + c.State + " " + string.Join("/", c.GetComponentsInChildren<Velmor.Engine.Render.QuadRenderer>(true).Select(q => q.isActiveAndEnabled + " " + q.color + " " + q.material?.color + " " + q.bounds)))) + ")");
    }

    /// <summary>Characters whose quad the farm camera drew in the last frame.</summary>
    internal static int ShownCharacters(PlayerFarm farm)
    {
        var frame = PresentationWorld.Current.LastFrame;
        int n = 0;
        foreach (var c in farm.characterMgr.GetCharacterList())
            if (Shown(c)) n++;
        return n;
    }

    static bool Away(Character c) => c.State is CharaState.REST_START or CharaState.REST_PROCESS or CharaState.LINK_DECO or CharaState.LINK_DECO_PROCESS or CharaState.LINK_CROP_DECO;

    static bool Shown(Character c)
    {
        var frame = PresentationWorld.Current.LastFrame;
        return c.GetComponentsInChildren<Velmor.Engine.Render.WorldRenderer>(false).Any(r => frame.By(r).Any());
    }

    /// <summary>What one frame holds (for the report beside the timings).</summary>
    internal static string Describe()
    {
        var farm = FarmManager.Instance.playerFarm;
        var last = PresentationWorld.Current.LastFrame;
        return string.Format("{0} decorations and facilities, {1} blocks open of {2}, {3} characters ({4} figures in the shared texture, {5} on the screen), {6} commands, {7} draw calls",
            FarmService.entity.tiles.Count, FarmService.entity.expansion.Count, MasterDataManager.Expansion.data.Count,
            farm.characterMgr.GetCharacterList().Count, farm.characterMgr.RenderCharacters.RenderCharacters.Count, ShownCharacters(farm),
            last.CommandCount, last.DrawCalls);
    }

    /// <summary>
    /// The bytes the frames themselves allocate, counted on this thread only. The Allocated column
    /// counts every thread after the benchmark's own forced collections, so it also holds what the
    /// runtime's finalizer thread allocates after each of them (about 13 KB an iteration): a few bytes
    /// a frame that no frame asked for.
    /// </summary>
    static string MainThreadBytesPerFrame(Action frame, int frames)
    {
        for (int i = 0; i < frames; i++) frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.##} B allocated per frame on the main thread over {1} steady frames", bytes / (double)frames, frames);
    }

    /// <summary>The machine's load (1, 5 and 15 minutes) and its processors, for the report beside the timings.</summary>
    internal static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + " on " + Environment.ProcessorCount + " processors"; }
        catch (IOException) { return "unknown"; }
    }

    protected override void Build(Action step) => BuildScene(Decorations, step);

    protected override string Built(string how)
    {
        if (how == "headless")
            return "// real farm, headless: " + Describe() + ", " + MainThreadBytesPerFrame(() => headless.Step(1f / 60f), 3600) + ", machine load " + Load();
        var bytes = MainThreadBytesPerFrame(() => window.Step(1f / 60f), 600);
        // what a frame of the window holds, averaged over a second of frames
        long pixels = 0, live = 0, redrawn = 0, calls = 0, shown = 0, held = 0;
        for (int i = 0; i < 60; i++)
        {
            window.Step(1f / 60f);
            pixels += window.Presenter.PixelsFilled;
            shown += window.ShownPixels;
            if (window.Presenter.DrewOnHeldSurface) held++;
            live += window.Presenter.KeptLivePixels;
            redrawn += window.Presenter.KeptPixelsRedrawn;
            calls += window.DrawCalls;
        }
        return "// real farm, window: " + Describe() + ", " + bytes + ", per frame " + calls / 60 + " Raylib draw calls, " + pixels / 60 + " pixels filled ("
            + live / 60 + " drawn again where things move over the kept picture, " + redrawn / 60 + " of the kept picture drawn again), "
            + shown / 60 + " pixels sent to the window, " + held + " of 60 frames drawn onto the frame the window held ("
            + (window.KeepsWhatItShows ? "the window keeps what it shows" : "the window swaps its buffers") + "), machine load " + Load() + ", "
            + window.Presenter.TargetPassesDrawn + " render-texture passes drawn, "
            + window.Presenter.StraightPictures + " pictures of render textures drawn straight";
    }

    int panFrame;

    /// <summary>
    /// A drag's step: the farm camera's follow target moved by <see cref="PanPixels"/> screen pixels, right for a
    /// second, then back for a second, as a hand drags the farm to and fro.
    /// </summary>
    void PanStep()
    {
        var ctrl = FarmManager.Instance.playerFarm.CameraCtrl;
        float perPixel = ctrl.CameraSize / (Screen.height / 2f);
        float dir = panFrame++ / 60 % 2 == 0 ? 1f : -1f;
        ctrl.CameraFollowPos += new Vector3(dir * PanPixels * perPixel, 0, 0);
    }

    /// <summary>Screen pixels a frame of the benchmark's drag moves the farm.</summary>
    public const int PanPixels = 8;

    /// <summary>A pinch's step: the view zoomed in by a little every frame for a second, then out again.</summary>
    void ZoomStep()
    {
        var ctrl = FarmManager.Instance.playerFarm.CameraCtrl;
        float dir = panFrame++ / 60 % 2 == 0 ? 1f : -1f;
        ctrl.ZoomAbout(new Vector2(Screen.width / 2f, Screen.height / 2f), dir * 4f);
    }

    /// <summary>
    /// How the window drew a second of frames while <paramref name="move"/> ran before each: for each way the frames
    /// it drew, their time and where it went (the update, our drawing calls, the driver finishing them, the show).
    /// </summary>
    string Ways(Action move)
    {
        var ways = new Dictionary<string, (int count, double ms, double update, double draw, double driver, double show)>();
        long pixels = 0;
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var cpuStart = process.TotalProcessorTime;
        window.TimeStages = true;
        for (int i = 0; i < 120; i++)
        {
            move();
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            window.Step(1f / 60f);
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var w = window.Presenter.LastWay;
            var s = window.LastStages;
            var o = ways.GetValueOrDefault(w);
            ways[w] = (o.count + 1, o.ms + ms, o.update + s.Update, o.draw + s.Draw, o.driver + s.Driver, o.show + s.Swap);
            pixels += window.Presenter.PixelsFilled;
        }
        window.TimeStages = false;
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / 120;
        static string F(double v) => v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        return "of 120 frames " + string.Join(", ", ways.OrderBy(kv => kv.Key).Select(kv =>
            {
                var v = kv.Value;
                int n = v.count;
                return n + " " + kv.Key + " (" + F(v.ms / n) + " ms each: update " + F(v.update / n) + ", drawing " + F(v.draw / n) + ", driver " + F(v.driver / n) + ", show " + F(v.show / n) + ")";
            }))
            + ", " + pixels / 120 + " pixels filled a frame, " + F(cpu) + " ms of the processors' time a frame (every thread of the process, the software renderer's too)";
    }

    [GlobalSetup(Target = nameof(Pan))]
    public void SetupPan()
    {
        OpenWindow("real farm pan");
        BuildScene(Decorations, () => window.Step(1f / 60f));
        Console.WriteLine("// real farm, window, a drag of " + PanPixels + " pixels a frame: " + Describe() + ", " + Ways(PanStep) + ", machine load " + Load());
    }

    [GlobalSetup(Target = nameof(Zoom))]
    public void SetupZoom()
    {
        OpenWindow("real farm zoom");
        BuildScene(Decorations, () => window.Step(1f / 60f));
        Console.WriteLine("// real farm, window, a zoom every frame: " + Describe() + ", " + Ways(ZoomStep) + ", machine load " + Load());
    }

    /// <summary>A frame of a drag over the farm through the window.</summary>
    [Benchmark, NeedsDisplay]
    public void Pan()
    {
        PanStep();
        window.Step(1f / 60f);
    }

    /// <summary>A frame of a zoom of the farm through the window.</summary>
    [Benchmark, NeedsDisplay]
    public void Zoom()
    {
        ZoomStep();
        window.Step(1f / 60f);
    }

    protected override void AfterCleanup()
    {
        AssetBundleManager.useLocalFile = false;
        InboxService.IsUpdatePaused = false;
        StartupCalls.Reset();
    }
}
