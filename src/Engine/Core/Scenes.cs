using System.Collections;

namespace Velmor.Engine;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>A loaded (or once loaded) scene. Default value: no scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData data;

    internal Scene(SceneData data) => this.data = data;

    public string name => data?.name ?? "";
    public int buildIndex => data?.buildIndex ?? -1;
    public bool isLoaded => data != null && data.loaded;
    public bool IsValid() => data != null;
    public int rootCount => data?.roots.Count ?? 0;

    /// <summary>The scene's root objects in sibling order.</summary>
    public OndraObject[] GetRootOndraObjects() => data == null ? Array.Empty<OndraObject>() : data.roots.Where(o => !o.destroyed).ToArray();

    public bool Equals(Scene other) => ReferenceEquals(data, other.data);
    public override bool Equals(object obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => data == null ? 0 : data.GetHashCode();
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => name;
}

internal sealed class SceneData
{
    public string name;
    public int buildIndex;
    public bool loaded = true;
    public readonly List<OndraObject> roots = new();

    // a scene prepared ahead: built but not loaded; its objects wait to wake until it is loaded
    public bool held;
    public readonly List<OndraObject> heldObjects = new();
    public readonly HashSet<OndraObject> heldSet = new();

    public SceneData(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }
}

/// <summary>
/// Progress of a scene load started with <see cref="SceneManager.LoadSceneAsync(string, LoadSceneMode)"/>.
/// A routine can yield it. With <see cref="allowSceneActivation"/> off, progress stops at 0.9
/// until it is turned on.
/// </summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    internal Action<AsyncOperation> completedHandlers;
    internal int stage;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    /// <summary>Raised once, on the main thread, when the operation has finished (at once when added after that).</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value?.Invoke(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    public override bool keepWaiting => !isDone;

    internal void Finish()
    {
        progress = 1f;
        isDone = true;
        var h = completedHandlers;
        completedHandlers = null;
        try { h?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>
/// A scene being built ahead (<see cref="SceneManager.PrepareScene(string)"/>) while the current
/// one runs: its builder's steps run a few milliseconds per frame on the main thread, its objects
/// stay asleep (no Awake, OnEnable, Start, Update, drawing, input or finds) until the scene is
/// loaded, and the next load of that scene takes the prepared objects instead of building anew.
/// A routine can yield it to wait until the building is finished.
/// </summary>
public sealed class ScenePreparation : CustomYieldInstruction
{
    internal SceneData data;
    internal int index;
    internal IEnumerator steps;
    internal readonly Stack<IEnumerator> nested = new();

    /// <summary>Seconds of real time the builder's steps may take in one frame (at least one step runs per frame).</summary>
    public float frameBudget { get; set; } = 0.004f;

    public string sceneName => data?.name ?? "";

    /// <summary>The prepared scene (not loaded until a load of it takes it over).</summary>
    public Scene scene => new(data);

    /// <summary>The builder has run to its end.</summary>
    public bool isDone { get; internal set; }

    /// <summary>The preparation was given up: its objects are gone and a load of the scene builds it anew.</summary>
    public bool isCancelled { get; internal set; }

    /// <summary>A load of the scene has taken the prepared objects over.</summary>
    public bool isTaken { get; internal set; }

    public override bool keepWaiting => !isDone && !isCancelled;

    /// <summary>Gives the preparation up: destroys what it built. Nothing once the scene has been loaded.</summary>
    public void Cancel()
    {
        if (isTaken || isCancelled) return;
        EngineWorld.Current.scenes.Cancel(this);
    }

    /// <summary>Runs one step of the builder; false when it has ended (a nested routine runs inline).</summary>
    internal bool Step()
    {
        while (true)
        {
            var top = nested.Count > 0 ? nested.Peek() : steps;
            if (top == null) return false;
            if (top.MoveNext())
            {
                if (top.Current is IEnumerator inner)
                {
                    nested.Push(inner);
                    continue;
                }
                return true;
            }
            if (nested.Count > 0)
            {
                nested.Pop();
                continue;
            }
            steps = null;
            return false;
        }
    }
}

internal sealed class SceneState
{
    readonly EngineWorld world;
    public readonly List<SceneData> loaded = new();
    public SceneData active;
    public SceneData keep;   // "DontDestroyOnLoad", created on first use
    public readonly List<(string name, Func<IEnumerator> build)> buildList = new();
    public readonly List<ScenePreparation> prepared = new();
    public readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
    public readonly List<PendingLoad> pending = new();

    public sealed class PendingLoad
    {
        public int index;
        public LoadSceneMode mode;
        public AsyncOperation op;
    }

    public SceneState(EngineWorld world)
    {
        this.world = world;
        active = new SceneData("", -1);
        loaded.Add(active);
    }

    public void AddRoot(OndraObject go, SceneData scene)
    {
        scene ??= active;
        go.scene = scene;
        scene.roots.Add(go);
    }

    public void RemoveRoot(OndraObject go)
    {
        go.scene?.roots.Remove(go);
    }

    public int RootIndex(OndraObject go) => go.scene?.roots.IndexOf(go) ?? -1;

    public void MoveRoot(OndraObject go, int index)
    {
        var roots = go.scene?.roots;
        if (roots == null) return;
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public void KeepAcrossLoads(OndraObject root)
    {
        if (keep == null)
        {
            keep = new SceneData("DontDestroyOnLoad", -1);
            loaded.Add(keep);
        }
        if (root.scene == keep) return;
        RemoveRoot(root);
        AddRoot(root, keep);
    }

    public int Register(string name, int buildIndex, Action build) =>
        Register(name, buildIndex, build == null ? null : () => Once(build));

    static IEnumerator Once(Action build)
    {
        build();
        yield break;
    }

    public int Register(string name, int buildIndex, Func<IEnumerator> build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A scene needs a name.");
        if (byName.TryGetValue(name, out var existing))
        {
            buildList[existing] = (name, build);
            return existing;
        }
        if (buildIndex < 0) buildIndex = buildList.Count;
        while (buildList.Count <= buildIndex) buildList.Add((null, null));
        if (buildList[buildIndex].name != null)
            throw new InvalidOperationException(string.Format("Build index {0} already holds scene \"{1}\".", buildIndex, buildList[buildIndex].name));
        buildList[buildIndex] = (name, build);
        byName[name] = buildIndex;
        return buildIndex;
    }

    public int IndexOf(string name) => name != null && byName.TryGetValue(name, out var i) ? i : -1;

    public ScenePreparation PreparedFor(int index)
    {
        foreach (var p in prepared)
            if (p.index == index) return p;
        return null;
    }

    public ScenePreparation Prepare(int index)
    {
        if (index < 0 || index >= buildList.Count || buildList[index].name == null)
        {
            if (index != int.MinValue) Log.Error(string.Format("Scene with build index {0} couldn't be prepared because it has not been registered.", index));
            return null;
        }
        var existing = PreparedFor(index);
        if (existing != null) return existing;
        var (name, build) = buildList[index];
        var p = new ScenePreparation { index = index, data = new SceneData(name, index) { loaded = false, held = true } };
        prepared.Add(p);
        FrameLog.Mark("scene prepare start " + name);
        try { p.steps = build?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        if (p.steps == null) p.isDone = true;
        return p;
    }

    /// <summary>Runs one builder step of a preparation with its scene as the one new objects land in; false once it has ended.</summary>
    bool RunStep(ScenePreparation p)
    {
        if (p.isDone || p.isCancelled) return false;
        var before = active;
        active = p.data;
        bool more;
        try { more = p.Step(); }
        catch (Exception e)
        {
            Log.Exception(e);
            more = false;
        }
        finally { active = before; }
        if (!more)
        {
            p.isDone = true;
            FrameLog.Mark("scene prepared " + p.data.name);
        }
        return more;
    }

    /// <summary>Runs after the frame's routines: each preparation's builder steps for its share of the frame.</summary>
    public void StepPreparations()
    {
        if (prepared.Count == 0) return;
        foreach (var p in prepared.ToArray())
        {
            if (p.isDone || p.isCancelled) continue;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (RunStep(p) && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < p.frameBudget) { }
        }
    }

    public void Cancel(ScenePreparation p)
    {
        if (!prepared.Remove(p)) return;
        p.isCancelled = true;
        p.steps = null;
        p.nested.Clear();
        foreach (var root in p.data.roots.ToArray()) world.DestroyNow(root);
        p.data.heldObjects.Clear();
        p.data.heldSet.Clear();
    }

    /// <summary>The prepared scene an object's tree lands in while it is built ahead, or none.</summary>
    public static SceneData HeldSceneOf(OndraObject go)
    {
        var s = go.transform.root.ondraObject.scene;
        return s != null && s.held ? s : null;
    }

    public AsyncOperation Request(int index, LoadSceneMode mode, bool async)
    {
        if (index < 0 || index >= buildList.Count || buildList[index].name == null)
        {
            if (index != int.MinValue) Log.Error(string.Format("Scene with build index {0} couldn't be loaded because it has not been registered.", index));
            return null;
        }
        var op = new AsyncOperation();
        pending.Add(new PendingLoad { index = index, mode = mode, op = async ? op : null });
        return op;
    }

    /// <summary>Runs at the start of every frame: advances asynchronous loads and performs due loads in order.</summary>
    public void Process()
    {
        while (pending.Count > 0)
        {
            var p = pending[0];
            if (p.op != null)
            {
                // a few frames of visible progress (one for a scene built ahead), then activation when allowed
                if (p.op.stage < 3 && PreparedFor(p.index) is { isDone: true }) p.op.stage = 2;
                if (p.op.stage < 3)
                {
                    p.op.stage++;
                    p.op.progress = 0.3f * p.op.stage;
                    return;
                }
                if (!p.op.allowSceneActivation) return;
            }
            pending.RemoveAt(0);
            Load(p.index, p.mode);
            p.op?.Finish();
        }
    }

    public void Load(int index, LoadSceneMode mode)
    {
        var (name, build) = buildList[index];
        var preparation = PreparedFor(index);
        if (mode == LoadSceneMode.Single)
        {
            // a scene built ahead for another scene belongs to the scene that is going away
            foreach (var other in prepared.ToArray())
                if (other != preparation) Cancel(other);
            foreach (var s in loaded.ToArray())
            {
                if (s == keep) continue;
                foreach (var root in s.roots.ToArray()) world.DestroyNow(root);
                s.loaded = false;
                loaded.Remove(s);
                SceneManager.RaiseUnloaded(world, new Scene(s));
            }
        }
        SceneData scene;
        var previous = active;
        if (preparation != null)
        {
            // the rest of its builder runs now; then its objects wake as a built scene's do
            while (RunStep(preparation)) { }
            prepared.Remove(preparation);
            preparation.isTaken = true;
            scene = preparation.data;
            scene.held = false;
            scene.roots.RemoveAll(r => r.destroyed);
            loaded.Add(scene);
            active = mode == LoadSceneMode.Single || previous == null || !previous.loaded ? scene : previous;
            var sleeping = scene.heldObjects.ToArray();
            scene.heldObjects.Clear();
            scene.heldSet.Clear();
            FrameLog.Mark("scene wake start " + name);
            world.Wake(sleeping);
            FrameLog.Mark("scene woken " + name);
        }
        else
        {
            scene = new SceneData(name, index);
            loaded.Add(scene);
            var finalActive = mode == LoadSceneMode.Single || previous == null || !previous.loaded ? scene : previous;
            active = scene;   // the builder's objects land in the new scene
            world.SuspendActivation();
            try
            {
                var steps = build?.Invoke();
                if (steps != null)
                {
                    var run = new ScenePreparation { steps = steps };
                    while (run.Step()) { }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            finally
            {
                active = finalActive;
                world.ResumeActivation();
            }
        }
        if (previous != active) SceneManager.RaiseActiveChanged(world, new Scene(previous), new Scene(active));
        SceneManager.RaiseLoaded(world, new Scene(scene), mode);
    }
}

/// <summary>
/// Scenes registered in code by name and build index (a builder that creates the scene's
/// objects), loaded by name or index. A load runs at the start of the next frame: every object
/// not kept with DontDestroyOnLoad is destroyed, then the builder runs and the new objects wake.
/// </summary>
public static class SceneManager
{
    /// <summary>Registers a scene; it takes the next free build index unless one is given.</summary>
    public static int RegisterScene(string name, Action build, int buildIndex = -1) =>
        EngineWorld.Current.scenes.Register(name, buildIndex, build);

    /// <summary>Registers a scene whose builder is a step routine: a load runs it to its end at once, a preparation a few steps per frame.</summary>
    public static int RegisterScene(string name, Func<IEnumerator> buildSteps, int buildIndex = -1) =>
        EngineWorld.Current.scenes.Register(name, buildIndex, buildSteps);

    /// <summary>
    /// Starts building a registered scene ahead while the current one runs (its objects asleep
    /// until the scene is loaded); the next load of it takes them over. Preparing a scene already
    /// being prepared returns that preparation; null when the scene is not registered. A load of
    /// another scene that replaces the loaded ones gives the preparation up.
    /// </summary>
    public static ScenePreparation PrepareScene(string name) => EngineWorld.Current.scenes.Prepare(IndexOrWarn(name));

    public static ScenePreparation PrepareScene(int buildIndex) => EngineWorld.Current.scenes.Prepare(buildIndex);

    public static int sceneCountInBuildSettings => EngineWorld.Current.scenes.buildList.Count;

    public static int sceneCount => EngineWorld.Current.scenes.loaded.Count(s => s != EngineWorld.Current.scenes.keep);

    /// <summary>Build index of a registered scene name, or -1.</summary>
    public static int GetBuildIndex(string name) => EngineWorld.Current.scenes.IndexOf(name);

    public static Scene GetActiveScene() => new(EngineWorld.Current.scenes.active);

    public static bool SetActiveScene(Scene scene)
    {
        var st = EngineWorld.Current.scenes;
        if (scene.data == null || !scene.data.loaded || scene.data == st.keep) return false;
        var before = st.active;
        st.active = scene.data;
        if (before != st.active) RaiseActiveChanged(EngineWorld.Current, new Scene(before), scene);
        return true;
    }

    public static Scene GetSceneByName(string name) =>
        new(EngineWorld.Current.scenes.loaded.FirstOrDefault(s => s.name == name));

    public static Scene GetSceneAt(int index) => new(EngineWorld.Current.scenes.loaded.Where(s => s != EngineWorld.Current.scenes.keep).ElementAtOrDefault(index));

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(IndexOrWarn(name), mode);

    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        EngineWorld.Current.scenes.Request(buildIndex, mode, false);

    /// <summary>Starts a load that reports progress; null when the scene is not registered.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(IndexOrWarn(name), mode);

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        EngineWorld.Current.scenes.Request(buildIndex, mode, true);

    static int IndexOrWarn(string name)
    {
        int i = EngineWorld.Current.scenes.IndexOf(name);
        if (i < 0) Log.Error(string.Format("Scene '{0}' couldn't be loaded because it has not been registered.", name));
        return i < 0 ? int.MinValue : i;
    }

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => EngineWorld.Current.sceneLoaded += value;
        remove => EngineWorld.Current.sceneLoaded -= value;
    }

    public static event Action<Scene> sceneUnloaded
    {
        add => EngineWorld.Current.sceneUnloaded += value;
        remove => EngineWorld.Current.sceneUnloaded -= value;
    }

    public static event Action<Scene, Scene> activeSceneChanged
    {
        add => EngineWorld.Current.activeSceneChanged += value;
        remove => EngineWorld.Current.activeSceneChanged -= value;
    }

    internal static void RaiseLoaded(EngineWorld w, Scene s, LoadSceneMode m) => Safe(() => w.sceneLoaded?.Invoke(s, m));
    internal static void RaiseUnloaded(EngineWorld w, Scene s) => Safe(() => w.sceneUnloaded?.Invoke(s));
    internal static void RaiseActiveChanged(EngineWorld w, Scene a, Scene b) => Safe(() => w.activeSceneChanged?.Invoke(a, b));

    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
