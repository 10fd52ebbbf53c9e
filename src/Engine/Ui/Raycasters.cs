/*
 * Turns a pointer's screen position into interface hits and converts points between screen, world
 * and rectangle space. A raycaster is registered with its world's PresentationWorld only while
 * enabled, and Raycast appends hits to a list the caller owns. GraphicRaycaster gathers candidates
 * through CanvasWalker, sorts them by depth, then turns each into a RaycastResult. The
 * RectTransformUtility helpers hold no state and build on each other: containment uses the local
 * point, which uses the plane intersection. Throughout, a null camera means screen pixels serve as
 * world units.
 */
using Velmor.Engine.Ui;
using Velmor.Engine.Render;
using System.Numerics;

namespace Velmor.Engine.Ui;

/// <summary>Finds what a pointer hits for the event system; switched off with <see cref="Behaviour.enabled"/>.</summary>
public abstract class BaseRaycaster : OndraBehaviour
{
    public abstract Camera eventCamera { get; }
    public virtual int sortOrderPriority => int.MinValue;
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>
    /// Implementations add to the list without clearing it; GraphicRaycaster numbers hits from the
    /// current count, so indexes continue across raycasters that share a list.
    /// </summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected internal override void OnEnable() => PresentationWorld.Of(ondraObject.world).AddRaycaster(this);
    protected internal override void OnDisable() => PresentationWorld.Of(ondraObject.world).RemoveRaycaster(this);
}

/// <summary>Hits the graphics of the canvas on its object (nested canvases with their own raycaster excluded).</summary>
public class GraphicRaycaster : BaseRaycaster
{
    public bool ignoreReversedGraphics = true;
    Canvas cachedCanvas;

    /// <summary>
    /// The lookup repeats whenever the cached reference tests false, so a canvas added later is
    /// still found.
    /// </summary>
    Canvas canvas => cachedCanvas ? cachedCanvas : cachedCanvas = GetComponent<Canvas>();

    public override Camera eventCamera => canvas?.EventCamera;

    /// <summary>
    /// Only overlay canvases rank by their own order; with a camera-drawn or missing canvas the
    /// base's int.MinValue applies.
    /// </summary>
    public override int sortOrderPriority => canvas != null && canvas.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? canvas.EffectiveSortingOrder : base.sortOrderPriority;
    public override int renderOrderPriority => canvas != null && canvas.rootCanvas.renderMode == RenderMode.ScreenSpaceOverlay ? canvas.rootCanvas.registeredIndex : base.renderOrderPriority;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var cv = canvas;
        if (cv == null || !cv.isActiveAndEnabled) return;
        var cam = eventCamera;
        var root = cv.rootCanvas;
        // Without a camera only an overlay canvas can be hit, since other modes need a ray.
        if (root.renderMode != RenderMode.ScreenSpaceOverlay && cam == null) return;
        if (cam != null)
        {
            var pr = cam.pixelRect;
            if (!pr.Contains(eventData.position)) return;
        }
        var screen = eventData.position;
        var found = new List<(Graphic g, int depth, Canvas owner)>();
        CanvasWalker.Walk(cv, this, (g, depth, owner, clip, blocks) =>
        {
            if (!blocks || !g.raycastTarget) return;
            // A graphic without a clip rectangle is unclipped; points exactly on the clip edge
            // still count.
            if (clip.HasValue && !clip.Value.ContainsInclusive(screen)) return;
            if (!g.Raycast(eventData, screen, cam)) return;
            if (ignoreReversedGraphics && cam != null)
            {
                var fwd = g.transform.TransformDirection(Vector3.UnitZ);
                var camFwd = cam.transform.TransformDirection(Vector3.UnitZ);
                // Drops graphics turned away or edge-on: rotated 180° about Y, forward is (0,0,-1)
                // against a camera's (0,0,1), giving -1; at 90° the result is 0.
                if (Vector3.Dot(fwd, camFwd) <= 0) return;
            }
            found.Add((g, depth, owner));
        });
        // Highest depth first, before indexes are assigned. List.Sort is unstable, so equal depths
        // have no guaranteed order.
        found.Sort((a, b) => b.depth.CompareTo(a.depth));
        foreach (var (g, depth, owner) in found)
        {
            float dist = 0f;
            Vector3 wp = new(screen, 0);
            if (cam != null)
            {
                var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
                var n = g.transform.TransformDirection(-Vector3.UnitZ);
                var denom = Vector3.Dot(n, ray.direction);
                // Ray-plane distance: for a camera at the origin looking along +Z and a graphic at
                // z = 5, -5 / -1 gives 5. A nearly parallel plane keeps distance 0, avoiding a
                // division by almost zero.
                if (MathF.Abs(denom) > 1e-6f) dist = Vector3.Dot(n, g.transform.position - ray.origin) / denom;
                // A negative distance puts the plane behind the ray's start. Skipping here leaves
                // no gap in the indexes.
                if (dist < 0) continue;
                wp = ray.GetPoint(dist);
            }
            results.Add(new RaycastResult
            {
                gameObject = g.ondraObject, module = this, distance = dist, index = results.Count, depth = depth,
                sortingLayer = owner.sortingLayerID, sortingOrder = owner.EffectiveSortingOrder,
                worldPosition = wp, screenPosition = screen,
            });
        }
    }
}

/// <summary>Static helpers for interface rectangles and screen points.</summary>
public static class RectTransformUtility
{
    /// <summary>Screen point to the plane of a rectangle (through the camera; none for overlay canvases).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (rect == null) return false;
        if (cam == null)
        {
            // Overlay: screen pixels are world units; intersect along z.
            var n0 = rect.TransformDirection(-Vector3.UnitZ);
            // For an unrotated rectangle at z = 0, t0 is -10000 / -1 = 10000, which brings the
            // point back to z = 0.
            var origin = new Vector3(screenPoint, -10000f);
            var dir = Vector3.UnitZ;
            float den0 = Vector3.Dot(n0, dir);
            // The rectangle is seen edge-on, so no single point exists; the output stays zero.
            if (MathF.Abs(den0) < 1e-6f) return false;
            float t0 = Vector3.Dot(n0, rect.position - origin) / den0;
            worldPoint = origin + dir * t0;
            return true;
        }
        var ray = cam.ScreenPointToRay(new Vector3(screenPoint, 0));
        var n = rect.TransformDirection(-Vector3.UnitZ);
        float den = Vector3.Dot(n, ray.direction);
        if (MathF.Abs(den) < 1e-6f) return false;
        float t = Vector3.Dot(n, rect.position - ray.origin) / den;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>Screen point to the local space of a rectangle (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var w)) return false;
        var l = rect.InverseTransformPoint(w);
        // The point lies in the rectangle's plane, so its local Z is about zero and can be
        // dropped.
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var l)) return false;
        return rect.rect.ContainsInclusive(l);
    }

    public static Vector2 WorldToScreenPoint(Camera cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Bounds of a rectangle in the space of another (for fitting and masks).</summary>
    public static Rect CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        if (child is not RectTransform rc) return default;
        var corners = rc.GetWorldCorners();
        // Inverted extremes let the first corner set both bounds. The result is axis-aligned in
        // root's space, so a 100×100 child rotated 45° yields about 141×141.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var l = root.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
