/*
 * Converts anchors, pivots and anchored positions into edges and corners measured from a parent's
 * or ancestor's top-left corner, with y growing upwards, so points below the top edge are
 * negative. The single-level methods combine an element's pivot offset with its anchor's offset in
 * the parent; the ancestor-relative ones add those results up the parent chain. ResizeToContents
 * uses the same corner arithmetic to measure children, then moves the rectangle and children in
 * opposite directions. Nothing here keeps state beyond a preset table built once, and results
 * reflect the sizes at the moment of the call. Two small canvas group fades follow at the end.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// Rectangle arithmetic: anchor presets, edges measured from the parent's top-left corner,
/// positions relative to an ancestor, fitting a rectangle to its children, world centres.
/// </summary>
public static class RectTransformExtensions
{
    public enum AnchorLayout
    {
        TopLeft = 0,
        TopCenter = 1,
        TopRight = 2,
        MiddleLeft = 3,
        MiddleCenter = 4,
        MiddleRight = 5,
        BottomLeft = 6,
        BottomCenter = 7,
        BottomRight = 8,
    }

    public enum Anchor
    {
        Min = 0,
        Max = 1,
    }

    /// <summary>
    /// Logged rather than thrown: the methods that check ancestry report this and return zeros, so
    /// a caller cannot tell that failure from a real zero by the result alone.
    /// </summary>
    public const string NOT_DESCENDANT_ERROR = "rectTransformはancestorの子孫じゃない";

    /// <summary>Anchor points of each preset; min and max are the same point.</summary>
    public static readonly IReadOnlyDictionary<AnchorLayout, IReadOnlyDictionary<Anchor, Vector2>> PresetAnchorDict = BuildPresets();

    /// <summary>
    /// Each point is stored under both Min and Max, so a preset never stretches an element. Y is 1
    /// at the top and 0 at the bottom.
    /// </summary>
    static IReadOnlyDictionary<AnchorLayout, IReadOnlyDictionary<Anchor, Vector2>> BuildPresets()
    {
        var points = new Dictionary<AnchorLayout, Vector2>
        {
            [AnchorLayout.TopLeft] = new(0f, 1f), [AnchorLayout.TopCenter] = new(0.5f, 1f), [AnchorLayout.TopRight] = new(1f, 1f),
            [AnchorLayout.MiddleLeft] = new(0f, 0.5f), [AnchorLayout.MiddleCenter] = new(0.5f, 0.5f), [AnchorLayout.MiddleRight] = new(1f, 0.5f),
            [AnchorLayout.BottomLeft] = new(0f, 0f), [AnchorLayout.BottomCenter] = new(0.5f, 0f), [AnchorLayout.BottomRight] = new(1f, 0f),
        };
        return points.ToDictionary(p => p.Key, p => (IReadOnlyDictionary<Anchor, Vector2>)new Dictionary<Anchor, Vector2> { [Anchor.Min] = p.Value, [Anchor.Max] = p.Value });
    }

    public static void SetAnchor(this RectTransform rect, AnchorLayout layout) => SetAnchor(rect, layout, Vector3.Zero);

    /// <summary>Anchors and pivot at the preset's point; anchored position (x, y) of <paramref name="position"/>.</summary>
    public static void SetAnchor(this RectTransform rect, AnchorLayout layout, Vector3 position)
    {
        var preset = PresetAnchorDict[layout];
        rect.anchorMin = preset[Anchor.Min];
        rect.anchorMax = preset[Anchor.Max];
        // With the pivot on the anchor point, the position is the gap between matching corners:
        // BottomRight with (-10, 10) puts the element's corner ten units in from both edges.
        rect.pivot = preset[Anchor.Max];
        rect.anchoredPosition = new Vector2(position.X, position.Y);
    }

    /// <summary>True when some node from <paramref name="rect"/> up has <paramref name="ancestor"/> as its parent.</summary>
    public static bool CheckIsDescendant(this RectTransform rect, RectTransform ancestor)
    {
        // The test looks at parents only, so a rectangle is not its own descendant. The null test
        // keeps a root, whose parent is null, from matching a null ancestor.
        for (Transform t = rect; t != null; t = t.parent)
            if (t.parent == ancestor && ancestor != null) return true;
        return false;
    }

    /// <summary>
    /// Without a RectTransform parent the size is zero, which drops the anchor term from the edge
    /// calculations.
    /// </summary>
    static Vector2 ParentSize(RectTransform rect) => rect.parent is RectTransform p ? new Vector2(p.rect.width, p.rect.height) : Vector2.Zero;

    /// <summary>Left and right edges measured from the parent's left edge.</summary>
    public static void CalcLeftAndRight(this RectTransform rect, out float left, out float right)
    {
        float parentWidth = ParentSize(rect).X;
        float width = rect.rect.width;
        // Example: width 50, pivot 0.5, position 10, in a parent 200 wide with anchor 0.5, gives
        // 10 - 25 + 100 = 85, and right is 135. Only anchorMin is read, so the anchors are taken
        // to coincide on this axis.
        left = rect.anchoredPosition.X - width * rect.pivot.X + parentWidth * rect.anchorMin.X;
        right = left + width;
    }

    /// <summary>Top and bottom edges measured from the parent's top edge (y up).</summary>
    public static void CalcTopAndBottom(this RectTransform rect, out float top, out float bottom)
    {
        float parentHeight = ParentSize(rect).Y;
        float height = rect.rect.height;
        // Example: height 30 with pivot and anchor at the top and position -20 gives top -20 and
        // bottom -50.
        top = rect.anchoredPosition.Y + height * (1f - rect.pivot.Y) - parentHeight * (1f - rect.anchorMin.Y);
        bottom = top - height;
    }

    public static void CalcTopAndBottomRelativeTo(this RectTransform rect, RectTransform ancestor, out float top, out float bottom)
    {
        if (!rect.CheckIsDescendant(ancestor))
        {
            Log.Error(NOT_DESCENDANT_ERROR);
            top = bottom = 0f;
            return;
        }
        rect.CalcTopAndBottom(out top, out _);
        // Each parent's top is measured from its own parent, so adding them carries the value up
        // to the ancestor, whose own offset is left out. Scale is not applied.
        for (var t = rect.parent as RectTransform; t != null && t != ancestor; t = t.parent as RectTransform)
        {
            t.CalcTopAndBottom(out var parentTop, out _);
            top += parentTop;
        }
        bottom = top - rect.rect.height;
    }

    /// <summary>
    /// Step from the pivot to the rectangle's top-left corner: a centred pivot in 100 by 40 gives
    /// (-50, 20).
    /// </summary>
    public static void CalcPivotTopLeftOffset(RectTransform rect, Vector2 pivot, out float x, out float y)
    {
        x = -rect.rect.width * pivot.X;
        y = (1f - pivot.Y) * rect.rect.height;
    }

    /// <summary>
    /// Step from the parent's top-left corner to the anchor: a centred anchor in 200 by 100 gives
    /// (100, -50).
    /// </summary>
    public static void CalcAnchorTopLeftOffset(Rect parentRect, Vector2 anchor, out float x, out float y)
    {
        x = parentRect.width * anchor.X;
        y = -((1f - anchor.Y) * parentRect.height);
    }

    /// <summary>The top-left corner of a rectangle of <paramref name="size"/> measured from its parent's top-left corner.</summary>
    public static Vector2 CalcTopLeftAnchoredPos(Vector2 anchoredPos, Vector2 size, Rect parentRect, Vector2 pivot, Vector2 anchor)
    {
        // The size is a parameter so that ResizeToContents can pass a scaled or preferred size
        // instead of the current one.
        float px = -size.X * pivot.X, py = (1f - pivot.Y) * size.Y;
        CalcAnchorTopLeftOffset(parentRect, anchor, out var ax, out var ay);
        return anchoredPos + new Vector2(px + ax, py + ay);
    }

    public static Vector2 CalcTopLeftAnchoredPos(Vector2 anchoredPos, RectTransform rect, Rect parentRect, Vector2 pivot, Vector2 anchor) =>
        CalcTopLeftAnchoredPos(anchoredPos, new Vector2(rect.rect.width, rect.rect.height), parentRect, pivot, anchor);

    public static Vector2 CalcTopLeftAnchoredPos(this RectTransform rect)
    {
        var parentRect = rect.parent is RectTransform p ? p.rect : default;
        return CalcTopLeftAnchoredPos(rect.anchoredPosition, rect, parentRect, rect.pivot, rect.anchorMin);
    }

    /// <summary>
    /// Sums the corners of the parents strictly between the two, so a direct child gets zero.
    /// Ancestry is not checked: with an unrelated ancestor the sum runs to the top of the
    /// RectTransform chain.
    /// </summary>
    public static Vector2 CalcTopLeftAncestorOffset(this RectTransform rect, RectTransform ancestor)
    {
        var sum = Vector2.Zero;
        for (var t = rect.parent as RectTransform; t != null && t != ancestor; t = t.parent as RectTransform) sum += t.CalcTopLeftAnchoredPos();
        return sum;
    }

    public static Vector2 CalcTopLeftAnchoredPosRelativeTo(this RectTransform rect, RectTransform ancestor)
    {
        if (!rect.CheckIsDescendant(ancestor))
        {
            Log.Error(NOT_DESCENDANT_ERROR);
            return Vector2.Zero;
        }
        return rect.CalcTopLeftAnchoredPos() + rect.CalcTopLeftAncestorOffset(ancestor);
    }

    /// <summary>
    /// Inverse of CalcTopLeftAnchoredPosRelativeTo when the element's anchor and pivot are both
    /// top-left, since its own pivot and anchor offsets are not subtracted.
    /// </summary>
    public static void SetAnchoredPosRelativeTo(Vector2 newPos, RectTransform rect, RectTransform ancestor) =>
        rect.anchoredPosition = newPos - rect.CalcTopLeftAncestorOffset(ancestor);

    public static void ResizeToContents(this RectTransform rect) => ResizeToContents(rect, 0f, 0f, 0f, 0f);

    /// <summary>Fits the rectangle around its children (plus padding) without moving them on screen.</summary>
    public static void ResizeToContents(this RectTransform rect, float paddingLeft, float paddingTop, float paddingRight, float paddingBottom)
    {
        if (rect.childCount == 0) return;
        float maxRight = float.MinValue, minBottom = float.MaxValue, maxTop = float.MinValue, minLeft = float.MaxValue;
        var children = new List<RectTransform>();
        for (int i = 0; i < rect.childCount; i++)
        {
            if (rect.GetChild(i) is not RectTransform child) continue;
            children.Add(child);
            var size = new Vector2(child.rect.width, child.rect.height);
            var group = child.ondraObject.GetComponent<LayoutGroup>();
            // A child with a layout group counts at its preferred size, which may differ from its
            // current rectangle.
            if (group != null) size = new Vector2(LayoutUtility.GetPreferredWidth(child), LayoutUtility.GetPreferredHeight(child));
            size *= new Vector2(child.localScale.X, child.localScale.Y);
            var corner = CalcTopLeftAnchoredPos(child.anchoredPosition, size, rect.rect, child.pivot, child.anchorMin);
            maxRight = Math.Max(maxRight, corner.X + size.X);
            minBottom = Math.Min(minBottom, corner.Y - size.Y);
            maxTop = Math.Max(maxTop, corner.Y);
            minLeft = Math.Min(minLeft, corner.X);
        }
        // Without this exit the untouched float extremes would become the new size.
        if (children.Count == 0) return;
        // The old size must be read before resizing, because both corrections below depend on the
        // growth.
        float w0 = rect.rect.width, h0 = rect.rect.height;
        float newW = maxRight - (minLeft - paddingLeft) + paddingRight;
        float newH = maxTop + paddingTop - minBottom + paddingBottom;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, newW);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, newH);
        // Resizing spreads around the pivot, so this shift puts the left edge where the padded
        // contents begin. Example: width 100, pivot 0.5, a child from 20 to 60 and padding 5 give
        // newW 50 and ox 15 - 25 = -10, so the rectangle covers 15 to 65 of its old span.
        float ox = minLeft - paddingLeft + (newW - w0) * rect.pivot.X;
        float oy = maxTop + paddingTop - (newH - h0) * (1f - rect.pivot.Y);
        rect.anchoredPosition += new Vector2(ox, oy);
        // Cancels the rectangle's shift and the movement of each child's anchor caused by the new
        // size. In that example a left-anchored child moves by -(-10 + 25) = -15, from 20 to 5,
        // which is the padding.
        foreach (var child in children)
            child.anchoredPosition -= new Vector2(ox + (newW - w0) * (child.anchorMin.X - rect.pivot.X), oy + (newH - h0) * (child.anchorMin.Y - rect.pivot.Y));
    }

    /// <summary>The world centre of the rectangle.</summary>
    public static Vector2 GetCenterPosition(this RectTransform rect)
    {
        // The position is the pivot point, so the centre lies half a size away less the pivot's
        // share: pivot 0 and width 100 add 50. The size is used as is, which presumes world scale
        // 1 and no rotation.
        var p = rect.position;
        return new Vector2(p.X - (rect.pivot.X - 0.5f) * rect.rect.width, p.Y - (rect.pivot.Y - 0.5f) * rect.rect.height);
    }
}

/// <summary>Alpha fades of a canvas group.</summary>
public static class CanvasGrouopExtensions
{
    /// <summary>
    /// Both fades run from the current alpha, so one can take over from a half-finished other; the
    /// tween is returned for the caller to chain or stop.
    /// </summary>
    public static Tween FadeOut(this CanvasGroup canvasGroup, float duration) => canvasGroup.DOFade(0f, duration);

    public static Tween FadeIn(this CanvasGroup canvasGroup, float duration) => canvasGroup.DOFade(1f, duration);
}
