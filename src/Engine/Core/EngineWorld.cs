using System.Collections.Concurrent;
using System.Reflection;

namespace Velmor.Engine;

/// <summary>Where the frame loop is right now.</summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    Idle,
    /// <summary>Main-thread posts, scene loads, timed destroys and Start calls.</summary>
    BeginFrame,
    FixedUpdate,
    Update,
    /// <summary>Step routines resume (after Update, before LateUpdate).</summary>
    Routines,
    LateUpdate,
    Render,
    EndOfFrame,
}

/// <summary>
/// All scene state of one running game: the loaded scenes and their objects, the per-frame
/// lists, the routines and the clocks, driven one frame at a time by a backend (the desktop
/// window or <see cref="HeadlessDriver"/>). Game code never needs it: the static entry points
/// (<see cref="Time"/>, <see cref="SceneManager"/>, <see cref="OndraObject.Find"/>) reach the
/// current world.
/// </summary>
public sealed class EngineWorld
{
    static EngineWorld global;
    static readonly AsyncLocal<EngineWorld> scoped = new();
    static readonly object globalLock = new();

    /// <summary>
    /// The world of the calling flow: the one a headless driver installed for this test, else the
    /// process-wide world (created on first use).
    /// </summary>
    public static EngineWorld Current
    {
        get
        {
            var w = scoped.Value;
            if (w != null) return w;
            if (global != null) return global;
            lock (globalLock) return global ??= new EngineWorld(new Platform());
        }
    }

    /// <summary>Makes <paramref name="world"/> current for the calling flow until the scope is disposed.</summary>
    internal static IDisposable Install(EngineWorld world)
    {
        var before = scoped.Value;
        scoped.Value = world;
        return new Scope(() => scoped.Value = before);
    }

    /// <summary>Makes <paramref name="world"/> the process-wide world (the desktop program does this once).</summary>
    internal static void InstallGlobal(EngineWorld world)
    {
        lock (globalLock) global = world;
    }

    sealed class Scope(Action undo) : IDisposable
    {
        Action undo = undo;
        public void Dispose() { undo?.Invoke(); undo = null; }
    }

    internal readonly Platform platform;
    internal readonly SceneState scenes;
    internal readonly RoutineScheduler routines;
    internal readonly TimeState time = new();
    internal readonly EnginePaths paths;
    internal readonly EngineRandom.State random = new();
    internal readonly InputState input = new();

    // Steps of the presentation layer (pointer events, tweens, physics, drawing), hooked in by PresentationWorld.
    internal Action beforeUpdate, afterUpdate, afterFixedStep, beforeRender;
    PreferenceStore preferences;
    internal long transformVersion;
    /// <summary>
    /// Transforms whose own place or parent changed since the presentation last took the list (each once); null
    /// until a presentation follows them. Whatever hangs below one of them moved too.
    /// </summary>
    internal List<Transform> changedTransforms;
    /// <summary>Bumped when a sorting group is switched on or off, an object changes parent or a tree is copied (renderers keep their group until then).</summary>
    internal long sortingGroupVersion;
    /// <summary>Enabled <see cref="Renderer"/>s: without any the backend's walk for them is left out.</summary>
    internal int enabledRenderers;
    internal int objectCount;
    internal readonly int mainThreadId;

    readonly BehaviourList updates = new(0), lateUpdates = new(1), fixedUpdates = new(2);
    readonly List<Behaviour> startQueue = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, double at)> timedDestroys = new();
    readonly ConcurrentQueue<Action> posted = new();
    int suspendDepth;
    readonly List<OndraObject> suspendedObjects = new();
    readonly HashSet<OndraObject> suspendedSet = new();

    internal Action<Scene, LoadSceneMode> sceneLoaded;
    internal Action<Scene> sceneUnloaded;
    internal Action<Scene, Scene> activeSceneChanged;

    internal bool quitRequested;
    internal bool paused;
    internal bool focused = true;

    public FramePhase Phase { get; private set; }

    /// <summary>Count of live scene objects.</summary>
    public int ObjectCount => objectCount;

    public EngineWorld(Platform platform)
    {
        this.platform = platform ?? new Platform();
        mainThreadId = Environment.CurrentManagedThreadId;
        scenes = new SceneState(this);
        routines = new RoutineScheduler(this);
        time.realStart = this.platform.RealtimeSeconds;
        paths = EnginePaths.ForProduct(Application.productName);
    }

    /// <summary>The preference store; its file lives in the persistent folder unless pointed elsewhere.</summary>
    internal PreferenceStore Preferences
    {
        get
        {
            if (preferences != null) return preferences;
            lock (paths) return preferences ??= new PreferenceStore(paths.persistent);
        }
    }

    internal bool InFrame => Phase != FramePhase.Idle;

    // ---------------------------------------------------------------- frame loop

    /// <summary>
    /// Runs one frame whose unscaled length is <paramref name="unscaledDelta"/> seconds:
    /// posted actions, scene loads, Start calls, fixed steps (FixedUpdate, then routines waiting
    /// for a fixed step), Update, step routines, LateUpdate, drawing, end-of-frame routines and
    /// the destroys of the frame.
    /// </summary>
    /// <summary>When the running (or last) frame's drawing phase began (stopwatch ticks), for the frame log.</summary>
    internal long RenderPhaseTicks { get; private set; }

    public void RunFrame(float unscaledDelta)
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        time.BeginFrame(unscaledDelta, platform.RealtimeSeconds);
        try
        {
            Phase = FramePhase.BeginFrame;
            input.BeginFrame();
            DrainPosted();
            scenes.Process();
            RunTimedDestroys();
            RunStarts();

            Phase = FramePhase.FixedUpdate;
            int guard = 0;
            while (time.fixedTime + time.fixedDeltaTime <= time.time + TimeState.Epsilon && guard++ < 100)
            {
                time.fixedTime += time.fixedDeltaTime;
                time.inFixedStep = true;
                fixedUpdates.Run(b => b.InvokeFixedUpdate());
                afterFixedStep?.Invoke();
                time.fixedStepCount++;
                routines.RunFixed();
                time.inFixedStep = false;
                RunStarts();
            }
            if (guard >= 100) time.fixedTime = time.time;

            Phase = FramePhase.Update;
            beforeUpdate?.Invoke();
            updates.Run(b => b.InvokeUpdate());
            afterUpdate?.Invoke();

            Phase = FramePhase.Routines;
            routines.RunFrame();
            scenes.StepPreparations();

            Phase = FramePhase.LateUpdate;
            lateUpdates.Run(b => b.InvokeLateUpdate());

            Phase = FramePhase.Render;
            RenderPhaseTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            try { beforeRender?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
            try { platform.Render(this); }
            catch (Exception e) { Log.Exception(e); }

            Phase = FramePhase.EndOfFrame;
            routines.RunEndOfFrame();
            RunDestroyQueue();
        }
        finally
        {
            time.inFixedStep = false;
            Phase = FramePhase.Idle;
        }
    }

    /// <summary>Queues an action for the main thread; it runs at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        if (action != null) posted.Enqueue(action);
    }

    void DrainPosted()
    {
        int n = posted.Count;   // actions posted while draining wait for the next frame
        while (n-- > 0 && posted.TryDequeue(out var a))
            Call(a);
    }

    internal static void Call(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // the callbacks as shared delegates: a call makes no delegate of its own
    static readonly Action<Behaviour> awake = b => b.InvokeAwake(), enable = b => b.InvokeEnable(), disable = b => b.InvokeDisable(), start = b => b.InvokeStart();

    static void Call(Behaviour b, Action<Behaviour> callback)
    {
        try { callback(b); }
        catch (Exception e) { Log.Exception(e); }
    }

    void RunStarts()
    {
        int guard = 0;
        while (startQueue.Count > 0 && guard++ < 16)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var b in batch)
            {
                b.startQueued = false;
                if (b.destroyed || b.started || !b.live) continue;
                b.started = true;
                Call(b, start);
            }
        }
    }

    // ---------------------------------------------------------------- behaviour state

    static readonly Dictionary<Type, (bool update, bool late, bool fixedStep)> overrides = new();

    static (bool update, bool late, bool fixedStep) OverridesOf(Type t)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue(t, out var o)) return o;
            bool Has(string name)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
                return m != null && m.GetBaseDefinition().DeclaringType == typeof(OndraBehaviour) && m.DeclaringType != typeof(OndraBehaviour);
            }
            o = typeof(OndraBehaviour).IsAssignableFrom(t) ? (Has("Update"), Has("LateUpdate"), Has("FixedUpdate")) : (false, false, false);
            overrides[t] = o;
            return o;
        }
    }

    internal void OnBehaviourAdded(Behaviour b) => RefreshBehaviour(b);

    /// <summary>Brings a behaviour's awake/enabled state in line with its flags, running the callbacks that fall due.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.destroyed) return;
        var go = b.ondraObject;
        if (suspendDepth > 0)
        {
            if (suspendedSet.Add(go)) suspendedObjects.Add(go);
            return;
        }
        if (SceneState.HeldSceneOf(go) is { } held)
        {
            if (held.heldSet.Add(go)) held.heldObjects.Add(go);
            return;
        }
        if (go.activeInHierarchy && !b.awakened)
        {
            b.awakened = true;
            Call(b, awake);
        }
        bool shouldLive = !b.destroyed && b.enabledFlag && go.activeInHierarchy;
        if (shouldLive && !b.live)
        {
            b.live = true;
            Register(b);
            if (!b.started && !b.startQueued)
            {
                b.startQueued = true;
                startQueue.Add(b);
            }
            Call(b, enable);
        }
        else if (!shouldLive && b.live)
        {
            b.live = false;
            Unregister(b);
            Call(b, disable);
        }
    }

    void Register(Behaviour b)
    {
        var (u, l, f) = OverridesOf(b.GetType());
        if (u) updates.Add(b);
        if (l) lateUpdates.Add(b);
        if (f) fixedUpdates.Add(b);
    }

    void Unregister(Behaviour b)
    {
        updates.Remove(b);
        lateUpdates.Remove(b);
        fixedUpdates.Remove(b);
    }

    /// <summary>Recomputes the effective active flag below <paramref name="go"/> and runs the callbacks that change brings.</summary>
    internal void RefreshActiveTree(OndraObject go)
    {
        var parent = go.transform.parentT;
        bool now = go.activeSelfFlag && (parent == null || parent.ondraObject.activeInHierarchyFlag);
        if (now == go.activeInHierarchyFlag) return;
        // lists kept for the next change (a callback may change another tree meanwhile: each change takes its own)
        var changed = changedLists.Count > 0 ? changedLists.Pop() : new List<OndraObject>();
        var components = componentLists.Count > 0 ? componentLists.Pop() : new List<Component>();
        try
        {
            Mark(go, now, changed);
            foreach (var o in changed)
            {
                if (o.destroyed || o.activeInHierarchyFlag != now) continue;
                components.Clear();
                components.AddRange(o.components);
                foreach (var c in components)
                {
                    if (c is not Behaviour b || b.destroyed) continue;
                    if (!now && b is OndraBehaviour ob) routines.StopAll(ob);
                    RefreshBehaviour(b);
                }
            }
        }
        finally
        {
            changed.Clear();
            components.Clear();
            changedLists.Push(changed);
            componentLists.Push(components);
        }
    }

    readonly Stack<List<OndraObject>> changedLists = new();
    readonly Stack<List<Component>> componentLists = new();

    static void Mark(OndraObject go, bool active, List<OndraObject> changed)
    {
        go.activeInHierarchyFlag = active;
        changed.Add(go);
        foreach (var c in go.transform.children)
            if (c.ondraObject.activeSelfFlag && !c.destroyed) Mark(c.ondraObject, active, changed);
    }

    internal void SuspendActivation() => suspendDepth++;

    /// <summary>Wakes the objects of a scene built ahead, in the order they were made, as a builder's objects wake.</summary>
    internal void Wake(OndraObject[] objects)
    {
        SuspendActivation();
        foreach (var go in objects)
            if (!go.destroyed && suspendedSet.Add(go)) suspendedObjects.Add(go);
        ResumeActivation();
    }

    internal void ResumeActivation()
    {
        if (--suspendDepth > 0) return;
        var list = suspendedObjects.ToArray();
        suspendedObjects.Clear();
        suspendedSet.Clear();
        foreach (var go in list)
        {
            if (go.destroyed) continue;
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && !b.destroyed) RefreshBehaviour(b);
        }
    }

    internal void NotifyParentChanged(Transform t)
    {
        if (suspendDepth > 0) return;
        foreach (var d in t.SelfAndDescendants(false).ToArray())
            foreach (var c in d.ondraObject.components.ToArray())
                if (c is Behaviour b && b.live) Call(b.InvokeParentChanged);
    }

    internal void NotifyChildrenChanged(Transform t)
    {
        if (suspendDepth > 0 || t.destroyed) return;
        foreach (var c in t.ondraObject.components.ToArray())
            if (c is Behaviour b && b.live) Call(b.InvokeChildrenChanged);
    }

    // ---------------------------------------------------------------- destroy

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0)
        {
            timedDestroys.Add((obj, time.time + delay));
            return;
        }
        if (obj is OndraObject go)
        {
            if (go.pendingDestroy) return;
            go.pendingDestroy = true;
        }
        else if (destroyQueue.Contains(obj)) return;
        destroyQueue.Add(obj);
    }

    void RunTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        for (int i = 0; i < timedDestroys.Count; i++)
        {
            var (obj, at) = timedDestroys[i];
            if (time.time + TimeState.Epsilon < at && obj) continue;
            timedDestroys.RemoveAt(i--);
            if (obj) ScheduleDestroy(obj, 0);
        }
    }

    void RunDestroyQueue()
    {
        int guard = 0;
        while (destroyQueue.Count > 0 && guard++ < 16)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj == null || obj.destroyed) return;
        switch (obj)
        {
            case Transform:
                Log.Error("Destroying the transform component is not permitted; destroy the object instead.");
                return;
            case OndraObject go:
                DestroyObject(go);
                return;
            case Component c:
                DestroyComponent(c);
                return;
        }
    }

    /// <summary>
    /// Destroys every object of every loaded scene (kept objects too), running their disable and
    /// destroy callbacks, as a quitting program does. Handlers that objects hang on static events
    /// are taken off this way, so nothing of a finished world stays reachable.
    /// </summary>
    internal void DestroyAll()
    {
        foreach (var p in scenes.prepared.ToArray()) scenes.Cancel(p);
        foreach (var s in scenes.loaded.ToArray())
            foreach (var root in s.roots.ToArray())
            {
                if (root.destroyed) continue;
                try { DestroyNow(root); }
                catch (Exception e) { Log.Exception(e); }
            }
        destroyQueue.Clear();
    }

    void DestroyObject(OndraObject go)
    {
        var all = go.transform.SelfAndDescendants(true).Select(t => t.ondraObject).ToList();
        // disable callbacks first, as for a deactivation, then the destroy callbacks
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                if (c is Behaviour b && !b.destroyed)
                {
                    if (b is OndraBehaviour ob) routines.StopAll(ob);
                    if (b.live)
                    {
                        b.live = false;
                        Unregister(b);
                        Call(b.InvokeDisable);
                    }
                }
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                if (c is Behaviour b && !b.destroyed && b.awakened)
                {
                    Call(b.InvokeDestroy);
                    if (b is OndraBehaviour ob) routines.StopAll(ob);
                }
        if (go.destroyed) return;
        var parent = go.transform.parentT;
        if (parent != null) parent.children.Remove(go.transform);
        else scenes.RemoveRoot(go);
        go.transform.parentT = null;
        go.transform.Detached();
        sortingGroupVersion++;
        foreach (var o in all)
        {
            if (o.destroyed) continue;
            o.destroyed = true;
            o.activeInHierarchyFlag = false;
            objectCount--;
            foreach (var c in o.components) c.destroyed = true;
        }
        transformVersion++;
        if (parent != null && !parent.destroyed) NotifyChildrenChanged(parent);
    }

    void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b is OndraBehaviour ob) routines.StopAll(ob);
            if (b.live)
            {
                b.live = false;
                Unregister(b);
                Call(b.InvokeDisable);
            }
            if (b.awakened && !b.destroyed) Call(b.InvokeDestroy);
            if (b is OndraBehaviour ob2) routines.StopAll(ob2);
        }
        c.destroyed = true;
        c.ondraObject.components.Remove(c);
    }

    // ---------------------------------------------------------------- application notices

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void NotifyPause(bool pause)
    {
        if (paused == pause) return;
        paused = pause;
        Broadcast(b => b.InvokePause(pause));
    }

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        if (focused == hasFocus) return;
        focused = hasFocus;
        Broadcast(b => b.InvokeFocus(hasFocus));
    }

    /// <summary>The application is about to quit.</summary>
    public void NotifyQuit()
    {
        Broadcast(b => b.InvokeQuit());
        Application.RaiseQuitting(this);
        preferences?.Save();
    }

    void Broadcast(Action<Behaviour> call)
    {
        foreach (var go in AllObjects(false).ToArray())
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.live && !b.destroyed)
                {
                    try { call(b); }
                    catch (Exception e) { Log.Exception(e); }
                }
    }

    // ---------------------------------------------------------------- finds

    /// <summary>Every object of every loaded scene, depth first from each root.</summary>
    internal IEnumerable<OndraObject> AllObjects(bool includeInactive)
    {
        foreach (var s in scenes.loaded.ToArray())
            foreach (var root in s.roots.ToArray())
            {
                if (root.destroyed) continue;
                foreach (var t in root.transform.SelfAndDescendants(includeInactive))
                    yield return t.ondraObject;
            }
    }

    /// <summary>Roots of every loaded scene, in scene then sibling order.</summary>
    public IEnumerable<OndraObject> Roots() => scenes.loaded.SelectMany(s => s.roots).Where(r => !r.destroyed).ToArray();

    internal OndraObject FindByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.IndexOf('/') < 0)
        {
            foreach (var go in AllObjects(false))
                if (go.name == name) return go;
            return null;
        }
        bool rootOnly = name[0] == '/';
        var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var rest = string.Join('/', parts.Skip(1));
        var firsts = rootOnly
            ? scenes.loaded.SelectMany(s => s.roots).Where(r => !r.destroyed && r.activeInHierarchy)
            : AllObjects(false);
        foreach (var go in firsts.ToArray())
        {
            if (go.name != parts[0]) continue;
            var hit = rest.Length == 0 ? go.transform : go.transform.Find(rest);
            if (hit != null && hit.ondraObject.activeInHierarchy) return hit.ondraObject;
        }
        return null;
    }

    internal T FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in AllObjects(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.components)
                if (!c.destroyed && c is T m) list.Add(m);
        return list.ToArray();
    }
}

/// <summary>A per-frame call list that tolerates adds and removes while it runs.</summary>
sealed class BehaviourList
{
    readonly int slot;
    Behaviour[] items = new Behaviour[64];
    int count;
    int holes;
    bool running;

    public BehaviourList(int slot) => this.slot = slot;

    public void Add(Behaviour b)
    {
        if (b.slots[slot] >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        b.slots[slot] = count;
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int i = b.slots[slot];
        if (i < 0) return;
        items[i] = null;
        b.slots[slot] = -1;
        holes++;
        if (!running && holes > 32 && holes > count / 2) Compact();
    }

    public void Run(Action<Behaviour> call)
    {
        running = true;
        int n = count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = items[i];
                if (b == null || !b.started || !b.live) continue;
                try { call(b); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            running = false;
            if (holes > 0) Compact();
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            b.slots[slot] = w;
            items[w++] = b;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
