/*
 * Moves a content rectangle under a viewport by drag, wheel and inertia, and adds a paged variant
 * that rests on whole pages. Pointer handlers and LateUpdate work out a wanted position, Offset
 * supplies the correction that brings it back into range, and SetContentAnchoredPosition applies
 * it and raises the change event. A drag runs from OnBeginDrag, which records the start points,
 * through OnDrag to OnEndDrag; LateUpdate measures the speed meanwhile and lets the content coast
 * or spring back afterwards. PagedScrollRect switches off those limits and the inertia and places
 * the content itself through GoToPage.
 */
using System.Numerics;
using Velmor.Engine.Render;
using Velmor.Engine.Tweening;

namespace Velmor.Engine.Ui;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the wheel, with inertia and an elastic or
/// clamped edge. The normalised position runs 0..1 over the scrollable range: x from the left end, y from the
/// bottom end (1 = top). <see cref="onValueChanged"/> is raised whenever the content moves.
/// </summary>
public class ScrollRect : OndraBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public class ScrollRectEvent : UiEvent<Vector2>
    {
        public override object CloneForInstantiate(Func<EngineObject, EngineObject> remap) => new ScrollRectEvent();
    }

    public RectTransform content;
    public RectTransform viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the spring back to the edge; a smaller value returns faster.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Share of the speed left after one second: 1000 drops to 135 at this setting.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public ScrollRectEvent onValueChanged = new();
    public Vector2 velocity;

    bool dragging;
    Vector2 pointerStartLocal, contentStartPos, prevPosition;
    /// <summary>
    /// False until the first event, so RaiseIfMoved reports the starting position even when nothing
    /// has moved.
    /// </summary>
    bool hasPrev;
    protected bool Dragging => dragging;

    protected internal override void OnCloned(Component source) { onValueChanged = new ScrollRectEvent(); }

    public RectTransform viewRect => viewport != null ? viewport : transform as RectTransform;

    // ---- geometry, in the view's local space ----

    protected (Vector2 min, Vector2 max) ContentBounds()
    {
        if (content == null) return (Vector2.Zero, Vector2.Zero);
        var b = RectTransformUtility.CalculateRelativeRectTransformBounds(viewRect, content);
        return (b.min(), b.max());
    }

    protected (Vector2 min, Vector2 max) ViewBounds()
    {
        var r = viewRect.rect;
        return (new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax));
    }

    /// <summary>How far the content lies outside the allowed range (zero when in range).</summary>
    protected Vector2 Offset(Vector2 delta)
    {
        // The result is the shift to add, not the distance overshot: with a view from 0 to 100 and
        // content from 10 to 310, X is -10. Unrestricted movement has no range, so it needs no
        // correction.
        if (movementType == MovementType.Unrestricted) return Vector2.Zero;
        var (cmin, cmax) = ContentBounds();
        cmin += delta; cmax += delta;
        var (vmin, vmax) = ViewBounds();
        var off = Vector2.Zero;
        if (horizontal)
        {
            float w = cmax.X - cmin.X, vw = vmax.X - vmin.X;
            if (w <= vw) off.X = vmin.X - cmin.X; // too small: pinned to the left edge
            else if (cmin.X > vmin.X) off.X = vmin.X - cmin.X;
            else if (cmax.X < vmax.X) off.X = vmax.X - cmax.X;
        }
        if (vertical)
        {
            float h = cmax.Y - cmin.Y, vh = vmax.Y - vmin.Y;
            if (h <= vh) off.Y = vmax.Y - cmax.Y; // too small: pinned to the top
            else if (cmax.Y < vmax.Y) off.Y = vmax.Y - cmax.Y;
            else if (cmin.Y > vmin.Y) off.Y = vmin.Y - cmin.Y;
        }
        return off;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // The axes are applied one after the other, so a change of both can raise the event twice,
        // the first time with the old y.
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    float GetNormalized(int axis)
    {
        var (cmin, cmax) = ContentBounds();
        var (vmin, vmax) = ViewBounds();
        float cs = axis == 0 ? cmax.X - cmin.X : cmax.Y - cmin.Y;
        float vs = axis == 0 ? vmax.X - vmin.X : vmax.Y - vmin.Y;
        float cminA = axis == 0 ? cmin.X : cmin.Y, vminA = axis == 0 ? vmin.X : vmin.Y;
        // With nothing to scroll, the division below would be by zero or a negative length, so
        // only 0 or 1 is returned.
        if (cs <= vs)
            return vminA > cminA ? 1f : 0f;
        // Content 300 long in a view of 100, with its low end 50 below the view's, gives 50 / 200
        // = 0.25. Content pulled past an edge gives values outside 0 to 1.
        return (vminA - cminA) / (cs - vs);
    }

    void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        var (cmin, cmax) = ContentBounds();
        var (vmin, vmax) = ViewBounds();
        float cs = axis == 0 ? cmax.X - cmin.X : cmax.Y - cmin.Y;
        float vs = axis == 0 ? vmax.X - vmin.X : vmax.Y - vmin.Y;
        float cminA = axis == 0 ? cmin.X : cmin.Y, vminA = axis == 0 ? vmin.X : vmin.Y;
        float wantMin = vminA - value * (cs - vs);
        float delta = wantMin - cminA;
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        SetContentAnchoredPosition(p);
    }

    protected virtual void SetContentAnchoredPosition(Vector2 p)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) p.X = cur.X;
        if (!vertical) p.Y = cur.Y;
        if (p == cur) return;
        content.anchoredPosition = p;
        RaiseIfMoved();
    }

    void RaiseIfMoved()
    {
        var now = content.anchoredPosition;
        if (hasPrev && now == prevPosition) return;
        hasPrev = true;
        // Stored before the event is raised, so a listener that sets the same position again does
        // not cause another event.
        prevPosition = now;
        onValueChanged.Invoke(normalizedPosition);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    // ---- pointer ----

    public virtual void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.button != InputButton.Left) return;
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.button != InputButton.Left || !isActiveAndEnabled || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, e.position, e.pressEventCamera, out pointerStartLocal)) return;
        contentStartPos = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || e.button != InputButton.Left || !isActiveAndEnabled || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, e.position, e.pressEventCamera, out var local)) return;
        // Measured from the start of the drag rather than summed from steps, so the grabbed point
        // returns under the pointer after a pull past the edge.
        var pos = contentStartPos + (local - pointerStartLocal);
        var off = Offset(pos - content.anchoredPosition);
        pos += off;
        if (movementType == MovementType.Elastic)
        {
            var size = viewRect.rect.size;
            // Adding off put the content at the edge; subtracting the damped stretch lets part of
            // the pull show. A pull of 100 past the edge of a view 100 wide shows as about 35.5.
            if (off.X != 0) pos.X -= RubberDelta(off.X, size.X);
            if (off.Y != 0) pos.Y -= RubberDelta(off.Y, size.Y);
        }
        SetContentAnchoredPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.button != InputButton.Left) return;
        dragging = false;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled || content == null) return;
        // the wheel turned towards the player (negative Y) or tilted right (positive X) goes on to later
        // content: a vertical list's content moves up, a horizontal list's to the left
        var wheel = e.scrollDelta;
        var d = new Vector2(-wheel.X, -wheel.Y);
        // A one-axis view also accepts the other wheel direction when that is the stronger: a tilt
        // right of 1 gives d.X = -1, hence d.Y = 1, and a vertical list moves up.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = -d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = -d.Y; d.Y = 0; }
        var pos = content.anchoredPosition + d * scrollSensitivity * 20f;
        // The wheel stops at the edge even in Elastic mode, unlike a drag, which may stretch past
        // it.
        pos += Offset(pos - content.anchoredPosition) * (movementType == MovementType.Clamped || movementType == MovementType.Elastic ? 1f : 0f);
        SetContentAnchoredPosition(pos);
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(1f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    // ---- per frame: inertia and the elastic return ----

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        var off = Offset(Vector2.Zero);
        if (!dragging && (off != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? off.X : off.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && o != 0)
                {
                    float target = p + o;
                    p = SmoothDamp(p, target, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    if (MathF.Abs(target - p) < 0.01f) { p = target; v = 0; }
                }
                else if (inertia)
                {
                    // The power of dt makes the slowdown independent of the frame rate: two
                    // half-length frames multiply to the same factor as one whole frame.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { velocity.X = v; pos.X = p; } else { velocity.Y = v; pos.Y = p; }
            }
            if (movementType == MovementType.Clamped)
            {
                var o2 = Offset(pos - content.anchoredPosition);
                pos += o2;
            }
            SetContentAnchoredPosition(pos);
        }
        if (dragging && inertia && dt > 0)
        {
            var newV = (content.anchoredPosition - prevVelocityPos) / dt;
            // Blending smooths uneven pointer steps: a frame of 0.02 s takes a fifth of the new
            // speed, and one of 0.1 s or longer takes all of it. The result is the speed the
            // content coasts with after release.
            velocity = Vector2.Lerp(velocity, newV, Math.Min(1f, dt * 10));
        }
        // Recorded in each frame with content, dragging or not, so the first drag frame measures
        // only its own movement.
        prevVelocityPos = content.anchoredPosition;
        // Also catches content that other code has moved directly since the last event.
        RaiseIfMoved();
    }

    Vector2 prevVelocityPos;

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        // A critically damped spring, where exp approximates e to the power -x. With a smoothing
        // time of 0.1 and dt of 0.02, omega is 20, x is 0.4 and exp is about 0.67.
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0f) == (result > target)) { result = target; velocity = (result - target) / dt; }
        return result;
    }
}

/// <summary>
/// A horizontal scroll view of pages of one width that snaps to whole pages when a drag ends (a quick flick moves
/// one page) and raises <see cref="onPageChanged"/> with the new page index.
/// </summary>
public class PagedScrollRect : ScrollRect
{
    public class PageEvent : UiEvent<int>
    {
        public override object CloneForInstantiate(Func<EngineObject, EngineObject> remap) => new PageEvent();
    }

    public float pageWidth = 100f;
    public int lastPageIndex;
    public float snapSeconds = 0.25f;
    /// <summary>Fraction of a page, or a flick speed in pixels per second, that turns to the next page.</summary>
    public float turnFraction = 0.2f, flickSpeed = 400f;
    public PageEvent onPageChanged = new();
    int page;
    Tween snap;
    float dragStartX;

    public int currentPage => page;
    public int pageCount => lastPageIndex + 1;

    protected internal override void OnCloned(Component source) { base.OnCloned(source); onPageChanged = new PageEvent(); }

    protected internal override void Awake()
    {
        // With Unrestricted movement Offset returns zero and, with inertia off, LateUpdate does
        // not shift the content, so it cannot fight the snap tween. These settings replace
        // whatever was assigned before Awake.
        horizontal = true;
        vertical = false;
        inertia = false;
        movementType = MovementType.Unrestricted;
    }

    /// <summary>Places the content's children side by side, one page each, and shows the current page.</summary>
    public void LayoutPages()
    {
        if (content == null) return;
        int i = 0;
        foreach (var t in content.children)
        {
            // Inactive children are skipped without advancing i, so they leave no gap.
            if (t is not RectTransform r || !t.ondraObject.activeSelf) continue;
            r.anchorMin = r.anchorMax = new Vector2(0, 0.5f);
            r.pivot = new Vector2(0.5f, 0.5f);
            r.anchoredPosition = new Vector2(pageWidth * (i + 0.5f), 0);
            i++;
        }
        // PageX is correct only for content anchored and pivoted on the left, so this comes before
        // GoToPage.
        content.anchorMin = content.anchorMax = new Vector2(0, 0.5f);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(pageWidth * Math.Max(1, i), content.sizeDelta.Y);
        if (i > 0) lastPageIndex = i - 1;
        GoToPage(Math.Min(page, lastPageIndex), false);
    }

    /// <summary>Anchored x of the content (a child of the view, left-anchored) that centres page p in the view.</summary>
    float PageX(int p) => viewRect.rect.width / 2f - pageWidth * (p + 0.5f);

    /// <summary>Moves to a page (clamped), sliding when <paramref name="animate"/>; raises the page event on a change.</summary>
    public void GoToPage(int p, bool animate = true)
    {
        p = Math.Clamp(p, 0, Math.Max(0, lastPageIndex));
        snap?.Kill();
        snap = null;
        if (content == null) return;
        // In a view 300 wide with pages of 100, page 2 gives 150 - 250 = -100.
        var target = new Vector2(PageX(p), content.anchoredPosition.Y);
        bool changed = p != page;
        // Set before the content moves, so listeners to either event read the new currentPage;
        // with a slide, onPageChanged is raised at its start, not on arrival.
        page = p;
        if (!animate || snapSeconds <= 0)
        {
            SetContentAnchoredPosition(target);
        }
        else
        {
            snap = Tweens.To(() => content.anchoredPosition, v => SetContentAnchoredPosition(v), target, snapSeconds).SetEase(Ease.OutCubic).SetLink(this);
        }
        if (changed) onPageChanged.Invoke(page);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        if (lastPageIndex < 1) return; // one page: no sideways dragging
        snap?.Kill();
        snap = null;
        dragStartX = e.pressPosition.X;
        base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (lastPageIndex < 1) return;
        base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (lastPageIndex < 1 || !Dragging) return;
        base.OnEndDrag(e);
        float moved = e.position.X - dragStartX;
        float speed = Time.unscaledDeltaTime > 0 ? e.delta.X / Time.unscaledDeltaTime : 0;
        int target = page;
        // Pages run left to right, so a pull to the left turns forward: with the default 100 and
        // 0.2, more than 20 pixels is enough, or a fast enough last movement.
        if (moved < -pageWidth * turnFraction || speed < -flickSpeed) target = page + 1;
        else if (moved > pageWidth * turnFraction || speed > flickSpeed) target = page - 1;
        // Called even when the page is unchanged, to slide it back to the centre; a target beyond
        // either end is clamped there.
        GoToPage(target, true);
    }
}
