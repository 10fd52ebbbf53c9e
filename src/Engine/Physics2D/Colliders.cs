using System.Numerics;
using Velmor.Engine.Render;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Physics;

/// <summary>Which colliders a query takes: a layer mask and whether triggers count.</summary>
public struct ContactFilter2D
{
    public bool useLayerMask;
    public int layerMask;
    public bool useTriggers;

    public ContactFilter2D SetLayerMask(int mask) { useLayerMask = true; layerMask = mask; return this; }
    public static ContactFilter2D NoFilter() => new() { useTriggers = true };

    internal bool Accepts(Collider2D c) =>
        (!useLayerMask || (layerMask & (1 << c.ondraObject.layer)) != 0) && (useTriggers || !c.isTrigger);
}

/// <summary>Layer bit masks.</summary>
public static class LayerMask
{
    public static int Of(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
}

/// <summary>
/// A flat shape on its object's layer for point and overlap queries. Queries see where the shape was at the
/// last physics step (the fixed step), so a moved object is found at its new place after the next step.
/// </summary>
public abstract class Collider2D : OndraBehaviour
{
    public bool isTrigger;
    Vector2 offsetValue;
    /// <summary>Where the shape sits from the object's position, in its local space.</summary>
    public Vector2 offset
    {
        get => offsetValue;
        set { if (Field.Set(ref offsetValue, value)) ShapeChanged(); }
    }
    // on the physics world's list of colliders to sync at the next step
    internal bool changeListed;
    internal Vector2[][] worldPaths = Array.Empty<Vector2[]>();
    internal Rect worldBounds;
    internal float worldZ;
    internal bool synced;

    /// <summary>The shape's closed paths in local space.</summary>
    internal abstract IReadOnlyList<Vector2[]> LocalPaths();

    protected internal override void OnEnable()
    {
        var pw = PresentationWorld.Of(ondraObject.world);
        pw.Physics.Add(this);
        Sync();
    }

    protected internal override void OnDisable() => PresentationWorld.Of(ondraObject.world).Physics.Remove(this);

    // what the query shape was last taken from: a step that finds the same skips the work
    Matrix4x4 syncedMatrix;
    Vector2 syncedOffset;
    IReadOnlyList<Vector2[]> syncedLocal;
    int syncedShape = -1;
    // the world's transform version at the last sync
    long syncedAt;
    /// <summary>Counts changes of the local shape that keep its path list.</summary>
    internal int shapeVersion;

    /// <summary>The local shape changed: the next step syncs this collider.</summary>
    internal void ShapeChanged()
    {
        shapeVersion++;
        if (changeListed || ondraObject == null) return;
        PresentationWorld.TryOf(ondraObject.world)?.Physics.Changed(this);
    }

    /// <summary>Takes the current transform into the query shape (the physics step does this for every collider).</summary>
    internal void Sync()
    {
        var local = LocalPaths();
        var t = transform;
        bool sameShape = synced && ReferenceEquals(local, syncedLocal) && syncedShape == shapeVersion && offset == syncedOffset;
        // nothing on the way up moved since the last sync: the shape is where it was
        if (sameShape && !t.ChangedSince(syncedAt)) return;
        syncedAt = t.World.transformVersion;
        var m = t.localToWorldMatrix;
        worldZ = t.position.Z;
        if (sameShape && m == syncedMatrix) return;
        // the world paths are rewritten in place while the shape keeps its sizes
        var paths = worldPaths;
        bool same = paths.Length == local.Count;
        for (int p = 0; same && p < local.Count; p++) same = paths[p].Length == local[p].Length;
        if (!same)
        {
            paths = new Vector2[local.Count][];
            for (int p = 0; p < local.Count; p++) paths[p] = new Vector2[local[p].Length];
        }
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        bool any = false;
        for (int p = 0; p < local.Count; p++)
        {
            var src = local[p];
            var dst = paths[p];
            for (int i = 0; i < src.Length; i++)
            {
                var w = Vector3.Transform(new Vector3(src[i] + offset, 0), m);
                dst[i] = new Vector2(w.X, w.Y);
                min = Vector2.Min(min, dst[i]); max = Vector2.Max(max, dst[i]);
                any = true;
            }
        }
        worldPaths = paths;
        worldBounds = any ? Rect.MinMaxRect(min.X, min.Y, max.X, max.Y) : default;
        syncedMatrix = m;
        syncedOffset = offset;
        syncedLocal = local;
        syncedShape = shapeVersion;
        synced = true;
    }

    /// <summary>World bounds at the last physics step.</summary>
    public Rect bounds => worldBounds;

    public bool OverlapPoint(Vector2 point)
    {
        if (!worldBounds.ContainsInclusive(point)) return false;
        foreach (var p in worldPaths)
            if (Geometry2D.ContainsPoint(p, point)) return true;
        return false;
    }

    internal bool Overlaps(Collider2D other)
    {
        if (!(worldBounds.xMax > other.worldBounds.xMin && worldBounds.xMin < other.worldBounds.xMax &&
              worldBounds.yMax > other.worldBounds.yMin && worldBounds.yMin < other.worldBounds.yMax)) return false;
        foreach (var a in worldPaths)
            foreach (var b in other.worldPaths)
                if (Geometry2D.Overlaps(a, b)) return true;
        return false;
    }

    /// <summary>
    /// Colliders accepted by the filter that share area with this one (its own excluded), written into
    /// <paramref name="results"/> (as many as fit); returns how many were written.
    /// </summary>
    public int OverlapCollider(ContactFilter2D filter, Collider2D[] results)
    {
        if (results == null || results.Length == 0 || !isActiveAndEnabled) return 0;
        int n = 0;
        foreach (var c in PresentationWorld.Of(ondraObject.world).Physics.All())
        {
            if (c == this || !c.isActiveAndEnabled || !filter.Accepts(c)) continue;
            if (!Overlaps(c)) continue;
            results[n++] = c;
            if (n == results.Length) break;
        }
        return n;
    }

    public int OverlapCollider(ContactFilter2D filter, List<Collider2D> results)
    {
        results.Clear();
        var buf = new Collider2D[256];
        int n = OverlapCollider(filter, buf);
        for (int i = 0; i < n; i++) results.Add(buf[i]);
        return n;
    }
}

/// <summary>A rectangle of <see cref="size"/> centred on the object (plus offset).</summary>
public class BoxCollider2D : Collider2D
{
    Vector2 sizeValue = Vector2.One;
    public Vector2 size
    {
        get => sizeValue;
        set { if (Field.Set(ref sizeValue, value)) ShapeChanged(); }
    }

    Vector2[][] localPaths;
    Vector2 localSize;

    // kept until the size changes
    internal override IReadOnlyList<Vector2[]> LocalPaths()
    {
        if (localPaths != null && localSize == size) return localPaths;
        var h = size / 2f;
        localSize = size;
        return localPaths = new[] { new[] { new Vector2(-h.X, -h.Y), new Vector2(-h.X, h.Y), new Vector2(h.X, h.Y), new Vector2(h.X, -h.Y) } };
    }
}

/// <summary>One or more closed paths of points, set (and mirrored) at run time.</summary>
public class PolygonCollider2D : Collider2D
{
    Vector2[][] paths = { new[] { new Vector2(-0.5f, -0.5f), new Vector2(-0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, -0.5f) } };

    public int pathCount
    {
        get => paths.Length;
        set
        {
            value = Math.Max(0, value);
            var n = new Vector2[value][];
            for (int i = 0; i < value; i++) n[i] = i < paths.Length ? paths[i] : Array.Empty<Vector2>();
            paths = n;
            ShapeChanged();
        }
    }

    /// <summary>The first path's points (a copy); setting it makes the collider one path.</summary>
    public Vector2[] points
    {
        get => paths.Length > 0 ? (Vector2[])paths[0].Clone() : Array.Empty<Vector2>();
        set
        {
            paths = new[] { (Vector2[])(value ?? Array.Empty<Vector2>()).Clone() };
            ShapeChanged();
        }
    }

    public Vector2[] GetPath(int index) => (Vector2[])paths[index].Clone();

    public void SetPath(int index, Vector2[] pts)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (index >= paths.Length) pathCount = index + 1;
        paths[index] = (Vector2[])(pts ?? Array.Empty<Vector2>()).Clone();
        ShapeChanged();
    }

    public int GetTotalPointCount() => paths.Sum(p => p.Length);

    internal override IReadOnlyList<Vector2[]> LocalPaths() => paths;
}

/// <summary>The colliders of one world and their step.</summary>
public sealed class PhysicsWorld2D
{
    readonly List<Collider2D> colliders = new();
    // those whose transform, a transform above it, or its shape changed since the last step
    readonly List<Collider2D> changed = new();
    // takes the world's changed transforms into the list above
    readonly Action takeTransformChanges;

    internal PhysicsWorld2D(Action takeTransformChanges) { this.takeTransformChanges = takeTransformChanges; }

    internal void Add(Collider2D c)
    {
        if (!colliders.Contains(c)) colliders.Add(c);
        // (a copied collider comes with its original's mark, but not on the list)
        c.changeListed = false;
    }
    internal void Remove(Collider2D c) => colliders.Remove(c);
    internal IReadOnlyList<Collider2D> All() => colliders;

    /// <summary>Puts a collider on the list of those the next step syncs.</summary>
    internal void Changed(Collider2D c)
    {
        if (c.changeListed) return;
        c.changeListed = true;
        changed.Add(c);
    }

    /// <summary>
    /// The physics step: every collider takes its object's current place. Only those marked changed can have
    /// moved (a collider switched on syncs at once), so the step goes over those alone.
    /// </summary>
    internal void Step()
    {
        takeTransformChanges?.Invoke();
        var list = changed;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.changeListed = false;
            if (c && c.isActiveAndEnabled) c.Sync();
        }
        list.Clear();
    }
}

/// <summary>Point, ray and overlap queries against the colliders of the current world.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = -1 & ~(1 << 2);

    static PhysicsWorld2D W => PresentationWorld.Current.Physics;

    /// <summary>Moves every collider to its object's place now, as the next physics step would.</summary>
    public static void SyncTransforms() => W.Step();

    static bool InMask(Collider2D c, int mask) => (mask & (1 << c.ondraObject.layer)) != 0;

    /// <summary>Colliders on the mask's layers that contain the point, nearest (smallest z) first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        W.All().Where(c => c && c.isActiveAndEnabled && InMask(c, layerMask) && c.OverlapPoint(point))
            .OrderBy(c => c.worldZ).ToArray();

    public static Collider2D OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        OverlapPointAll(point, layerMask).FirstOrDefault();

    public static int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        var all = OverlapPointAll(point, layerMask);
        int n = Math.Min(all.Length, results.Length);
        Array.Copy(all, results, n);
        return n;
    }

    /// <summary>Colliders a ray along the view (orthographic cameras) meets within <paramref name="distance"/>, nearest first.</summary>
    public static Collider2D[] GetRayIntersectionAll(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<(Collider2D c, float d)>();
        foreach (var c in W.All())
        {
            if (!c || !c.isActiveAndEnabled || !InMask(c, layerMask)) continue;
            if (MathF.Abs(ray.direction.Z) < 1e-6f) continue;
            float t = (c.worldZ - ray.origin.Z) / ray.direction.Z;
            if (t < 0 || t > distance) continue;
            var p = ray.GetPoint(t);
            if (c.OverlapPoint(new Vector2(p.X, p.Y))) list.Add((c, t));
        }
        return list.OrderBy(x => x.d).Select(x => x.c).ToArray();
    }

    public static Collider2D GetRayIntersection(Ray ray, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        GetRayIntersectionAll(ray, distance, layerMask).FirstOrDefault();
}

/// <summary>Lets the event system hit colliders seen by the camera on its object (those on <see cref="eventMask"/> layers).</summary>
public class Physics2DRaycaster : BaseRaycaster
{
    public int eventMask = -1;
    Camera cam;

    public override Camera eventCamera => cam ? cam : cam = GetComponent<Camera>();
    public override int sortOrderPriority => int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var c = eventCamera;
        if (c == null || !c.isActiveAndEnabled) return;
        if (!c.pixelRect.Contains(eventData.position)) return;
        var ray = c.ScreenPointToRay(new Vector3(eventData.position, 0));
        var hits = Physics2D.GetRayIntersectionAll(ray, c.farClipPlane, c.cullingMask & eventMask);
        var ordered = hits.Select(h =>
        {
            var g = h.GetComponentInParent<SortingGroup>();
            var r = h.GetComponent<WorldRenderer>();
            int layer = g != null ? g.sortingLayerID : r != null ? r.sortingLayerID : 0;
            int order = g != null ? g.sortingOrder : r != null ? r.sortingOrder : 0;
            return (h, layer, order, dist: c.WorldToView(h.transform.position).Z);
        }).OrderByDescending(x => SortingLayer.GetLayerValueFromID(x.layer)).ThenByDescending(x => x.order).ThenBy(x => x.dist).ToList();
        foreach (var (h, layer, order, dist) in ordered)
        {
            results.Add(new RaycastResult
            {
                gameObject = h.ondraObject, module = this, distance = dist, index = results.Count,
                sortingLayer = layer, sortingOrder = order, worldPosition = h.transform.position, screenPosition = eventData.position,
                depth = 0,
            });
        }
    }
}
