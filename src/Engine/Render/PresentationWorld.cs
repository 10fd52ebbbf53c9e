using Velmor.Engine.Render;
using Velmor.Engine.Ui;
using System.Numerics;
using System.Runtime.CompilerServices;
using Velmor.Engine.Tweening;

namespace Velmor.Engine;

/// <summary>
/// The presentation state of one <see cref="EngineWorld"/>: canvases, cameras, renderers, raycasters, tweens,
/// input and the record of the last drawn frame. Each headless test world has its own. The frame loop calls
/// <see cref="BeforeUpdate"/>, <see cref="AfterUpdate"/>, <see cref="AfterFixedStep"/> and <see cref="Render"/>.
/// </summary>
public sealed partial class PresentationWorld
{
    static readonly ConditionalWeakTable<EngineWorld, PresentationWorld> table = new();

    public EngineWorld World { get; }
    public Ui.EventSystem Events { get; }
    internal TweenRunner TweenRunner { get; } = new();
    public Audio.AudioSystem Audio { get; } = new();
    public Physics.PhysicsWorld2D Physics { get; }

    internal readonly List<Camera> Cameras = new();
    internal readonly List<Ui.Canvas> Canvases = new();
    internal readonly List<Ui.BaseRaycaster> Raycasters = new();
    internal readonly List<WorldRenderer> Renderers = new();
    int registrations;

    /// <summary>Pixel size of the screen (the window's drawable area).</summary>
    public Vector2 ScreenSize => new(World.platform.ScreenWidth, World.platform.ScreenHeight);

    /// <summary>Where frames go: the window backend draws them; without one they are only recorded.</summary>
    public IPresentationBackend Backend { get; set; }

    /// <summary>
    /// The draw calls of the last frame. Two records take turns: the one of the frame before is
    /// refilled by the next frame, so a record stays as it was for one frame after its own.
    /// </summary>
    public FrameRecord LastFrame { get; private set; } = new();
    FrameRecord otherFrame = new();

    // lists of the drawing, kept from frame to frame
    readonly List<Camera> drawCameras = new();
    readonly List<Ui.Canvas> canvasScratch = new();
    readonly List<Item> items = new();
    readonly WorldDrawContext worldContext = new();
    readonly Ui.UiDrawContext uiContext = new();
    readonly List<WorldRenderer> visibilityChanges = new();
    readonly Stack<List<Ui.Canvas>> nestedLists = new();
    static readonly Comparison<Item> compareItems = CompareItems;
    static readonly Comparison<Camera> compareCameras = CompareCameras;
    static readonly Comparison<Ui.Canvas> compareOverlays = (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registeredIndex.CompareTo(b.registeredIndex);
    static readonly Comparison<Ui.Canvas> compareNested = (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    PresentationWorld(EngineWorld world)
    {
        World = world;
        Events = new Ui.EventSystem(this);
        Physics = new Physics.PhysicsWorld2D(TakeTransformChanges);
        world.changedTransforms ??= new List<Transform>();
        world.beforeUpdate += BeforeUpdate;
        world.afterUpdate += AfterUpdate;
        world.afterFixedStep += AfterFixedStep;
        world.beforeRender += Render;
        Init();
    }

    public static PresentationWorld Of(EngineWorld world) => table.GetValue(world, w => new PresentationWorld(w));
    public static PresentationWorld Current => Of(EngineWorld.Current);

    /// <summary>The world's presentation state if anything created it, else null.</summary>
    public static PresentationWorld TryOf(EngineWorld world) => world != null && table.TryGetValue(world, out var p) ? p : null;

    partial void Init();
    partial void OnAfterUpdate();
    partial void OnAfterFixedStep();
    partial void OnBeforeRender();

    // ---- registries ----
    internal void AddCamera(Camera c) { if (!Cameras.Contains(c)) { c.registeredOrder = ++registrations; Cameras.Add(c); } }
    internal void RemoveCamera(Camera c) => Cameras.Remove(c);
    internal void AddCanvas(Ui.Canvas c) { if (!Canvases.Contains(c)) { c.registeredIndex = ++registrations; Canvases.Add(c); } }
    internal void RemoveCanvas(Ui.Canvas c) => Canvases.Remove(c);
    internal void AddRaycaster(Ui.BaseRaycaster r) { if (!Raycasters.Contains(r)) Raycasters.Add(r); }
    internal void RemoveRaycaster(Ui.BaseRaycaster r) => Raycasters.Remove(r);
    internal void AddRenderer(WorldRenderer r)
    {
        if (Renderers.Contains(r)) return;
        r.registration = ++registrations;
        Renderers.Add(r);
        AddPlace(r);
    }
    internal void RemoveRenderer(WorldRenderer r)
    {
        int i = Renderers.IndexOf(r);
        if (i < 0) return;
        Renderers.RemoveAt(i);
        RemovePlace(r, i);
        if (!r.visibleBefore) return;
        r.visibleBefore = false;
        if (r.ondraObject != null && !r.ondraObject.destroyed)
            r.ondraObject.SendMessage("OnBecameInvisible", null, SendMessageOptions.DontRequireReceiver);
    }

    // ---- frame hooks ----

    /// <summary>Start of the frame's update: the input of the frame, then pointer events.</summary>
    internal void BeforeUpdate()
    {
        try
        {
            // Hits are tested against the current layout, also for objects made since the last drawing.
            if (World.input.Events.Count > 0 || World.input.scroll != Vector2.Zero) UpdateCanvases();
            Events.Process(World.input);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>After the components' update: tweens, then animation players.</summary>
    internal void AfterUpdate()
    {
        try { TweenRunner.Update(Time.deltaTime, Time.unscaledDeltaTime); }
        catch (Exception e) { Log.Exception(e); }
        try { Audio.Update(Time.unscaledDeltaTime); }
        catch (Exception e) { Log.Exception(e); }
        OnAfterUpdate();
    }

    /// <summary>After each fixed step's components: the physics step.</summary>
    internal void AfterFixedStep()
    {
        try { Physics.Step(); }
        catch (Exception e) { Log.Exception(e); }
        OnAfterFixedStep();
    }

    /// <summary>Lays the canvases out and draws the frame into a record, handed to the backend.</summary>
    internal void Render()
    {
        OnBeforeRender();
        UpdateCanvases();
        var frame = otherFrame;
        frame.Reset(Time.frameCount, ScreenSize);
        // what a camera draws in this frame is marked with the new count
        drawnFrames++;
        // (also without a camera: the lists of changes hold on to what they list)
        RefreshPlaces();
        DrawCameras(frame);
        DrawOverlayCanvases(frame);
        frame.TrimSpare();
        otherFrame = LastFrame;
        LastFrame = frame;
        NotifyVisibility();
        if (Backend != null)
        {
            try { Backend.Present(frame); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Root sizes, scale factors and pending layout rebuilds of every canvas.</summary>
    internal void UpdateCanvases()
    {
        // a copy: laying a canvas out may add or remove canvases
        var list = canvasScratch;
        list.Clear();
        list.AddRange(Canvases);
        foreach (var c in list)
        {
            if (!c || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.GetComponent<Ui.CanvasScaler>()?.Apply(ScreenSize);
            c.LayoutRoot(ScreenSize);
        }
        list.Clear();
        Ui.LayoutRebuilder.RunPending(this);
    }

    // ---- drawing ----

    void DrawCameras(FrameRecord frame)
    {
        var cams = drawCameras;
        cams.Clear();
        foreach (var c in Cameras)
            if (c && c.isActiveAndEnabled) cams.Add(c);
        cams.Sort(compareCameras);
        foreach (var cam in cams) DrawCamera(frame, cam);
        cams.Clear();
    }

    // cameras drawing into textures first, then the screen, each group by depth
    static int CompareCameras(Camera a, Camera b)
    {
        int ta = a.targetTexture != null ? 0 : 1, tb = b.targetTexture != null ? 0 : 1;
        if (ta != tb) return ta.CompareTo(tb);
        int d = a.depth.CompareTo(b.depth);
        return d != 0 ? d : a.registeredOrder.CompareTo(b.registeredOrder);
    }

    readonly struct Item
    {
        public readonly int UnitLayer, UnitOrder, Layer, Order, Reg, Unit;
        public readonly float UnitDist, Dist;
        public readonly WorldRenderer WorldRenderer;
        public readonly Ui.Canvas Canvas;
        /// <summary>Its place in the list before sorting.</summary>
        public readonly int Index;

        public Item(int unitLayer, int unitOrder, float unitDist, int unit, int layer, int order, float dist, int reg, WorldRenderer r, Ui.Canvas c, int index)
        {
            UnitLayer = unitLayer; UnitOrder = unitOrder; UnitDist = unitDist; Unit = unit; Layer = layer; Order = order;
            Dist = dist; Reg = reg; WorldRenderer = r; Canvas = c; Index = index;
        }
    }

    /// <summary>
    /// A camera's drawing order of the frame before: what it drew, in the order met, and where each went in the
    /// sorted order. A frame that meets the same things in the same order tries that order first: when it is still
    /// sorted by this frame's keys (checked pair by pair), it is the order, with no sort.
    /// </summary>
    internal sealed class SortMemo
    {
        public Camera Owner;
        public object[] Met = Array.Empty<object>();
        public int[] Sorted = Array.Empty<int>();
        public int Count = -1;
    }

    readonly List<Item> sortScratch = new();

    void SortItems(Camera cam, List<Item> items)
    {
        // (a camera copied from another starts its own)
        var memo = cam.sortMemo;
        if (memo == null || !ReferenceEquals(memo.Owner, cam)) cam.sortMemo = memo = new SortMemo { Owner = cam };
        int n = items.Count;
        bool same = memo.Count == n;
        for (int i = 0; same && i < n; i++)
            same = ReferenceEquals(memo.Met[i], (object)items[i].WorldRenderer ?? items[i].Canvas);
        if (same)
        {
            var sorted = memo.Sorted;
            for (int k = 0; same && k + 1 < n; k++)
                same = CompareItems(items[sorted[k]], items[sorted[k + 1]]) <= 0;
            if (same)
            {
                var scratch = sortScratch;
                scratch.Clear();
                for (int k = 0; k < n; k++) scratch.Add(items[sorted[k]]);
                items.Clear();
                items.AddRange(scratch);
                scratch.Clear();
                return;
            }
        }
        if (memo.Met.Length < n)
        {
            memo.Met = new object[Math.Max(n, memo.Met.Length * 2)];
            memo.Sorted = new int[memo.Met.Length];
        }
        for (int i = 0; i < n; i++) memo.Met[i] = (object)items[i].WorldRenderer ?? items[i].Canvas;
        for (int i = n; i < memo.Met.Length && memo.Met[i] != null; i++) memo.Met[i] = null;
        items.Sort(compareItems);
        for (int k = 0; k < n; k++) memo.Sorted[k] = items[k].Index;
        memo.Count = n;
    }

    static int CompareItems(Item a, Item b)
    {
        if (a.UnitLayer != b.UnitLayer) return a.UnitLayer.CompareTo(b.UnitLayer);
        if (a.UnitOrder != b.UnitOrder) return a.UnitOrder.CompareTo(b.UnitOrder);
        if (a.Unit != b.Unit)
        {
            if (a.UnitDist != b.UnitDist) return b.UnitDist.CompareTo(a.UnitDist); // farther first
            return a.Unit.CompareTo(b.Unit);
        }
        if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Dist != b.Dist) return b.Dist.CompareTo(a.Dist);
        return a.Reg.CompareTo(b.Reg);
    }

    void DrawCamera(FrameRecord frame, Camera cam)
    {
        var size = cam.TargetSize;
        var pass = frame.AddPass(cam.targetTexture, cam,
            cam.clearFlags == CameraClearFlags.SolidColor || cam.clearFlags == CameraClearFlags.Skybox ? cam.backgroundColor : null,
            size, cam.pixelRect);
        var view = cam.ViewBounds();
        var items = this.items;
        items.Clear();
        RefreshPlaces();
        // the kept places first (layer, bounds, depth): only what passes them is looked at itself
        var places = this.places;
        int mask = cam.cullingMask, drawn = drawnFrames;
        // (a camera that draws no layer finds nothing)
        int count = mask == 0 ? 0 : Renderers.Count;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref places[i];
            if ((mask & p.LayerBit) == 0) continue;
            var b = p.Bounds;
            if (!(b.xMax >= view.xMin && b.xMin <= view.xMax && b.yMax >= view.yMin && b.yMin <= view.yMax)) continue;
            float z = cam.WorldToView(p.Position).Z;
            if (!cam.InClip(z)) continue;
            var r = Renderers[i];
            if (!r || !r.isActiveAndEnabled) continue;
            r.seenAt = drawn;
            p.SeenAt = drawn;
            int layer = r.SortingLayerValue();
            var g = r.Group();
            if (g != null)
            {
                float gz = cam.WorldToView(g.transform.position).Z;
                items.Add(new Item(g.SortingLayerValue(), g.sortingOrder, gz,
                    RuntimeHelpers.GetHashCode(g) | int.MinValue, layer, r.sortingOrder, z, r.registration, r, null, items.Count));
            }
            else items.Add(new Item(layer, r.sortingOrder, z, r.registration, layer, r.sortingOrder, z, r.registration, r, null, items.Count));
        }
        foreach (var c in Canvases)
        {
            if (!c || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            bool mine = c.renderMode == Ui.RenderMode.ScreenSpaceCamera && c.worldCamera == cam ||
                        c.renderMode == Ui.RenderMode.WorldSpace && cam.SeesLayer(c.ondraObject.layer);
            if (!mine) continue;
            if (c.renderMode == Ui.RenderMode.ScreenSpaceCamera && !cam.SeesLayer(c.ondraObject.layer)) continue;
            float z = cam.WorldToView(c.transform.position).Z;
            if (!cam.InClip(z)) continue;
            int layer = SortingLayer.GetLayerValueFromName(c.sortingLayerName);
            items.Add(new Item(layer, c.sortingOrder, z, c.registeredIndex, layer, c.sortingOrder, z, c.registeredIndex, null, c, items.Count));
        }
        SortItems(cam, items);
        var ctx = worldContext;
        ctx.Pass = pass;
        ctx.Camera = cam;
        ctx.Projection = cam.GetProjection();
        ctx.PixelsPerUnit = cam.orthographicSize > 0 ? cam.pixelHeight / (cam.orthographicSize * 2f) : 1f;
        foreach (var it in items)
        {
            try
            {
                if (it.WorldRenderer != null) it.WorldRenderer.Populate(ctx, Color.white);
                else DrawCanvas(pass, it.Canvas, cam);
            }
            catch (Exception e) { Log.Exception(e); }
        }
        items.Clear();
        ctx.Pass = null;
        ctx.Camera = null;
    }

    void DrawOverlayCanvases(FrameRecord frame)
    {
        var overlays = canvasScratch;
        overlays.Clear();
        foreach (var c in Canvases)
            if (c && c.isActiveAndEnabled && c.isRootCanvas && c.renderMode == Ui.RenderMode.ScreenSpaceOverlay) overlays.Add(c);
        if (overlays.Count == 0) return;
        overlays.Sort(compareOverlays);
        var pass = frame.AddPass(null, null, null, ScreenSize, new Rect(0, 0, ScreenSize.X, ScreenSize.Y));
        foreach (var c in overlays)
        {
            try { DrawCanvas(pass, c, null); }
            catch (Exception e) { Log.Exception(e); }
        }
        overlays.Clear();
    }

    /// <summary>Draws a canvas and the nested canvases that sort on their own, in order.</summary>
    void DrawCanvas(DrawPass pass, Ui.Canvas root, Camera cam)
    {
        var ctx = uiContext;
        ctx.Pass = pass;
        ctx.Camera = cam;
        DrawCanvasTree(root);
        ctx.Pass = null;
        ctx.Camera = null;
        ctx.Canvas = null;
    }

    void DrawCanvasTree(Ui.Canvas c)
    {
        var nested = nestedLists.Count > 0 ? nestedLists.Pop() : new List<Ui.Canvas>();
        uiContext.Canvas = c;
        Ui.CanvasWalker.Draw(c, uiContext, nested);
        nested.Sort(compareNested);
        foreach (var n in nested) DrawCanvasTree(n);
        nested.Clear();
        nestedLists.Push(nested);
    }

    void NotifyVisibility()
    {
        // the changes first (from the kept places, in the renderers' order): a notice may add or remove renderers
        var changed = visibilityChanges;
        var places = this.places;
        int drawn = drawnFrames;
        for (int i = 0; i < Renderers.Count; i++)
            if ((places[i].SeenAt == drawn) != places[i].SeenBefore) changed.Add(Renderers[i]);
        if (changed.Count == 0) return;
        foreach (var r in changed)
        {
            bool now = r.seenAt == drawn;
            if (now == r.visibleBefore) continue;
            r.visibleBefore = now;
            r.ondraObject.SendMessage(now ? "OnBecameVisible" : "OnBecameInvisible", null, SendMessageOptions.DontRequireReceiver);
        }
        // the kept copies of what the notices left
        Renumber();
        foreach (var r in changed)
            if (Listed(r)) this.places[r.slot].SeenBefore = r.visibleBefore;
        changed.Clear();
    }
}
