using System.Numerics;
using Velmor.Engine.Physics;
using Velmor.Engine.Render;

namespace Velmor.Engine;

/// <summary>
/// What moved since the last look: the physics step syncs only the colliders whose transform (or one above it)
/// changed, and the cameras refresh the kept place of only the renderers that moved, so that neither goes over
/// every collider and renderer each frame.
/// </summary>
public sealed partial class PresentationWorld
{
    // counts the takings of the world's changed transforms (a branch is gone through once per taking)
    int takings;
    readonly Stack<Transform> branchScratch = new();

    /// <summary>
    /// Takes the world's list of changed transforms: every collider and renderer on one of them, or below one,
    /// is marked changed for the physics step and the cameras.
    /// </summary>
    internal void TakeTransformChanges()
    {
        var list = World.changedTransforms;
        if (list.Count == 0) return;
        takings++;
        var stack = branchScratch;
        for (int i = 0; i < list.Count; i++)
        {
            var top = list[i];
            top.changeListed = false;
            stack.Push(top);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                // (gone through already in this taking: under another changed transform)
                if (t.takenAt == takings) continue;
                t.takenAt = takings;
                var components = t.ondraObject.components;
                for (int k = 0; k < components.Count; k++)
                {
                    if (components[k] is WorldRenderer r) RendererChanged(r);
                    else if (components[k] is Collider2D c) Physics.Changed(c);
                }
                var children = t.children;
                for (int k = 0; k < children.Count; k++) stack.Push(children[k]);
            }
        }
        list.Clear();
    }

    /// <summary>An object's layer changed: its renderers' kept layer with it.</summary>
    internal void LayerChanged(OndraObject go)
    {
        foreach (var c in go.components)
            if (c is WorldRenderer r) RendererChanged(r);
    }

    // ---- the renderers' kept places ----

    /// <summary>
    /// What the cameras' walk reads of a renderer before looking at the renderer itself: its object's layer bit,
    /// world position and bounds (as of the last change), and whether a camera drew it in this frame and the last.
    /// </summary>
    struct Place
    {
        public int LayerBit;
        public Vector3 Position;
        public Rect Bounds;
        public int SeenAt;
        public bool SeenBefore;
    }

    // one for each of Renderers, in the same order
    Place[] places = new Place[64];
    // renderers whose place is taken again before each camera draws (changed since, or not telling changes)
    readonly List<WorldRenderer> changedRenderers = new();
    readonly List<WorldRenderer> everyFrame = new();
    // renderers from this index on may have a stale slot (one before them was removed)
    int staleSlots = int.MaxValue;
    // counts the drawn frames (what a camera drew in this one is marked with it)
    int drawnFrames;

    void AddPlace(WorldRenderer r)
    {
        int i = Renderers.Count - 1;
        if (places.Length <= i) Array.Resize(ref places, places.Length * 2);
        r.slot = i;
        places[i] = new Place { SeenAt = drawnFrames - 1, SeenBefore = r.visibleBefore };
        // (a copied renderer comes with its original's mark, but not on the list)
        r.changeListed = false;
        Refresh(i);
        if (!r.TellsPlaceChanges) everyFrame.Add(r);
    }

    void RemovePlace(WorldRenderer r, int i)
    {
        int n = Renderers.Count;
        Array.Copy(places, i + 1, places, i, n - i);
        places[n] = default;
        if (i < n) staleSlots = Math.Min(staleSlots, i);
        if (!r.TellsPlaceChanges) everyFrame.Remove(r);
    }

    void Renumber()
    {
        for (int i = staleSlots; i < Renderers.Count; i++) Renderers[i].slot = i;
        staleSlots = int.MaxValue;
    }

    bool Listed(WorldRenderer r) => r.slot < Renderers.Count && ReferenceEquals(Renderers[r.slot], r);

    /// <summary>Puts a renderer on the list of those whose place is taken again before the next camera draws.</summary>
    internal void RendererChanged(WorldRenderer r)
    {
        if (r.changeListed) return;
        r.changeListed = true;
        changedRenderers.Add(r);
    }

    /// <summary>Takes again the places of the renderers that changed since the last camera drew.</summary>
    void RefreshPlaces()
    {
        TakeTransformChanges();
        if (changedRenderers.Count == 0 && everyFrame.Count == 0) return;
        Renumber();
        foreach (var r in changedRenderers)
        {
            r.changeListed = false;
            if (Listed(r)) Refresh(r.slot);
        }
        changedRenderers.Clear();
        foreach (var r in everyFrame) Refresh(r.slot);
    }

    void Refresh(int i)
    {
        var r = Renderers[i];
        // (one destroyed but still listed is not drawn: the walk looks at it before drawing it)
        if (!r) return;
        ref var p = ref places[i];
        p.LayerBit = 1 << r.ondraObject.layer;
        p.Position = r.transform.position;
        p.Bounds = r.bounds;
    }
}
