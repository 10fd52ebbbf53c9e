using Velmor.Engine.Ui;
using Velmor.Engine.Render;
using System.Numerics;

namespace Velmor.Engine.Ui;

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle.</summary>
public class RectMask2D : OndraBehaviour
{
    public RectTransform rectTransform => transform as RectTransform;
    /// <summary>Insets of the clip area: left, bottom, right, top.</summary>
    public Vector4 padding;
}

/// <summary>Clips everything below to the rectangle of its object; <see cref="showMaskGraphic"/> draws its own graphic.</summary>
public class Mask : OndraBehaviour
{
    public bool showMaskGraphic = true;
    public RectTransform rectTransform => transform as RectTransform;
}

/// <summary>Visits the graphics of a canvas tree in drawing order, with group alpha, hit gating and mask clips.</summary>
internal static class CanvasWalker
{
    public delegate void Visitor(Graphic g, int depth, Canvas owner, Rect? clip, bool blocks);

    /// <summary>
    /// Walks <paramref name="canvas"/>'s tree. With a raycaster, subtrees of nested canvases that carry another
    /// raycaster are left out; <paramref name="nested"/> receives nested canvases that draw with their own order
    /// (their subtrees are then left out too).
    /// </summary>
    public static void Walk(Canvas canvas, BaseRaycaster raycaster, Visitor visit, Action<Canvas> nested = null, Func<Graphic, float, Rect?, int, bool> draw = null)
    {
        var walk = new WalkState { raycaster = raycaster, visit = visit, nested = nested, draw = draw, cam = canvas.EventCamera };
        Start(canvas, ref walk);
    }

    /// <summary>
    /// Draws <paramref name="canvas"/>'s tree into <paramref name="ctx"/> (group alpha and clip set for each
    /// graphic); nested canvases that draw with their own order go to <paramref name="nested"/> instead.
    /// </summary>
    public static void Draw(Canvas canvas, UiDrawContext ctx, List<Canvas> nested)
    {
        var walk = new WalkState { drawInto = ctx, nestedInto = nested, cam = canvas.EventCamera };
        Start(canvas, ref walk);
    }

    struct WalkState
    {
        public BaseRaycaster raycaster;
        public Visitor visit;
        public Action<Canvas> nested;
        public Func<Graphic, float, Rect?, int, bool> draw;
        public UiDrawContext drawInto;
        public List<Canvas> nestedInto;
        public Camera cam;
        public int depth;
    }

    static void Start(Canvas canvas, ref WalkState walk)
    {
        CanvasGroup.Effective(canvas.transform.parentT, out float alpha0, out _, out bool blocks0);
        Visit(ref walk, canvas.transform, canvas, alpha0, blocks0, null, true);
    }

    static void Visit(ref WalkState walk, Transform t, Canvas owner, float alpha, bool blocks, Rect? clip, bool isRoot)
    {
        var go = t.ondraObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        if (!isRoot)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Canvas c || c.destroyed || !c.isActiveAndEnabled) continue;
                if (walk.raycaster != null)
                {
                    var own = go.GetComponent<BaseRaycaster>();
                    if (own != null && own != walk.raycaster && own.isActiveAndEnabled) return;
                }
                if (c.overrideSorting)
                {
                    if (walk.nested != null) { walk.nested(c); return; }
                    if (walk.nestedInto != null) { walk.nestedInto.Add(c); return; }
                }
                owner = c;
                break;
            }
        }
        Graphic graphic = null;
        bool showGraphic = true;
        Rect? childClip = clip;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case CanvasGroup g when g.isActiveAndEnabled:
                    if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                    else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
                    break;
                case Graphic gr when gr.isActiveAndEnabled && graphic == null:
                    graphic = gr;
                    break;
                case RectMask2D rm when rm.isActiveAndEnabled && t is RectTransform rt:
                    childClip = Intersect(childClip, ScreenRect(rt, walk.cam, rm.padding));
                    break;
                case Mask m when m.isActiveAndEnabled && t is RectTransform mt:
                    childClip = Intersect(childClip, ScreenRect(mt, walk.cam, Vector4.Zero));
                    showGraphic = m.showMaskGraphic;
                    break;
            }
        }
        if (graphic != null)
        {
            int d = walk.depth++;
            graphic.depth = d;
            walk.visit?.Invoke(graphic, d, owner, clip, blocks);
            if (showGraphic)
            {
                if (walk.draw != null) walk.draw(graphic, alpha, clip, d);
                else if (walk.drawInto != null)
                {
                    walk.drawInto.GroupAlpha = alpha;
                    walk.drawInto.Clip = clip;
                    graphic.Populate(walk.drawInto);
                }
            }
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
            if (!kids[i].destroyed) Visit(ref walk, kids[i], owner, alpha, blocks, childClip, false);
    }

    static Rect? Intersect(Rect? a, Rect b) => a.HasValue ? a.Value.Intersect(b) : b;

    internal static Rect ScreenRect(RectTransform rt, Camera cam, Vector4 padding)
    {
        var r = rt.rect;
        r = Rect.MinMaxRect(r.xMin + padding.X, r.yMin + padding.Y, r.xMax - padding.Z, r.yMax - padding.W);
        var m = rt.localToWorldMatrix;
        Span<Vector3> c = stackalloc Vector3[4];
        c[0] = new Vector3(r.xMin, r.yMin, 0); c[1] = new Vector3(r.xMin, r.yMax, 0);
        c[2] = new Vector3(r.xMax, r.yMax, 0); c[3] = new Vector3(r.xMax, r.yMin, 0);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(c[i], m);
            var s = cam == null ? new Vector2(w.X, w.Y) : new Vector2(cam.WorldToScreenPoint(w).X, cam.WorldToScreenPoint(w).Y);
            min = Vector2.Min(min, s); max = Vector2.Max(max, s);
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
