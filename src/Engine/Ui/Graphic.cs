using Velmor.Engine.Ui;
using Velmor.Engine.Tweening;
using Velmor.Engine.Render;
using System.Numerics;

namespace Velmor.Engine.Ui;

/// <summary>
/// Base of everything drawn on a canvas: a colour, whether it takes pointer hits, and its drawing into the
/// frame's draw list. Hits are tested against the rectangle of its <see cref="RectTransform"/>.
/// </summary>
public abstract class Graphic : OndraBehaviour
{
    public Color color = Color.white;
    /// <summary>Tint laid over <see cref="color"/> by controls' state transitions (and toggles' check marks).</summary>
    public Color Tint = Color.white;
    public bool raycastTarget = true;
    /// <summary>Insets of the hit area (left, bottom, right, top); negative values enlarge it.</summary>
    public Vector4 raycastPadding;
    public Material material;

    public RectTransform rectTransform => transform as RectTransform ?? ondraObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parentT)
                foreach (var c in t.ondraObject.components)
                    if (c is Canvas cv && !cv.destroyed && cv.isActiveAndEnabled) return cv;
            return null;
        }
    }

    /// <summary>Drawn depth within its canvas in the last frame (-1 when not drawn).</summary>
    public int depth { get; internal set; } = -1;

    protected internal override void Awake()
    {
        if (transform is not RectTransform) ondraObject.AddComponent<RectTransform>();
    }

    protected internal override void OnDisable() => depth = -1;

    /// <summary>The colour as drawn: tint times canvas-group alpha.</summary>
    internal Color DrawColor(float groupAlpha) => new(color.r * Tint.r, color.g * Tint.g, color.b * Tint.b, color.a * Tint.a * groupAlpha);

    /// <summary>Screen point inside the hit area of this graphic (through the canvas camera).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = rectTransform.rect;
        var p = raycastPadding;
        var hit = Rect.MinMaxRect(r.xMin + p.X, r.yMin + p.Y, r.xMax - p.Z, r.yMax - p.W);
        return local.X >= hit.xMin && local.X <= hit.xMax && local.Y >= hit.yMin && local.Y <= hit.yMax;
    }

    /// <summary>
    /// Whether the pointer of <paramref name="eventData"/> hits this graphic; by default the point
    /// test. A graphic that lets some gestures through overrides it (the pointer's press state is there).
    /// </summary>
    public virtual bool Raycast(PointerEventData eventData, Vector2 screenPoint, Camera eventCamera) => Raycast(screenPoint, eventCamera);

    /// <summary>Adds this graphic's draw commands.</summary>
    internal abstract void Populate(UiDrawContext ctx);

    public void SetAllDirty() { }
    public void SetVerticesDirty() { }
    public void SetLayoutDirty() { LayoutRebuilder.MarkLayoutForRebuild(rectTransform); }
    public virtual void SetNativeSize() { }

    /// <summary>Fades the alpha of <see cref="color"/> to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        Tweens.Kill(this);
        if (duration <= 0f) { color = color.WithAlpha(alpha); return; }
        var t = Tweens.To(() => color.a, v => color = color.WithAlpha(v), alpha, duration).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).SetLink(this);
        t.Target = this;
    }
}

/// <summary>Drawing state handed to graphics while a canvas is drawn.</summary>
internal sealed class UiDrawContext
{
    public DrawPass Pass;
    public Canvas Canvas;
    public Camera Camera; // null: screen pixels
    public float GroupAlpha;
    public Rect? Clip;    // screen-space scissor

    public Vector2 ToScreen(Vector3 world) => Camera == null ? new Vector2(world.X, world.Y) : Flat(Camera.WorldToScreenPoint(world));
    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Screen corners (bl, tl, tr, br) of a local rectangle of a transform.</summary>
    public void Corners(Transform t, Rect local, Span<Vector2> outCorners)
    {
        var m = t.localToWorldMatrix;
        outCorners[0] = ToScreen(Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m));
        outCorners[1] = ToScreen(Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m));
        outCorners[2] = ToScreen(Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m));
        outCorners[3] = ToScreen(Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m));
    }

    /// <summary>Pixels per local unit of a transform on screen (vertical).</summary>
    public float PixelScale(Transform t)
    {
        var m = t.localToWorldMatrix;
        var a = ToScreen(Vector3.Transform(Vector3.Zero, m));
        var b = ToScreen(Vector3.Transform(Vector3.UnitY, m));
        return Vector2.Distance(a, b);
    }
}
