/*
 * Measures and places UI rectangles in rows, columns and grids, and sizes rectangles to their
 * content. Rebuild handles width for the whole tree and then height; for each axis, Measure goes
 * from children to parents and Apply from parents to children. Measuring a group stores its sizes
 * in total, where a parent group or fitter reads them through LayoutUtility and the row or
 * column's own Set reads them back. Applying runs fitters first, then groups, then descends.
 * Heights come second because wrapped text and grid row counts depend on the width just set.
 */
using Velmor.Engine.Ui;
using System.Numerics;
using Velmor.Engine.Render;

namespace Velmor.Engine.Ui;

/// <summary>
/// The numeric order matters: AlignmentOnAxis takes the column from value % 3 and the row from
/// value / 3.
/// </summary>
public enum TextAnchor { UpperLeft = 0, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Sizes an object offers to layout groups and fitters; -1 means "no opinion".</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>
    /// Among elements on one object that give a size of zero or more, the higher priority wins even
    /// when its size is smaller.
    /// </summary>
    int layoutPriority { get; }
    /// <summary>
    /// Called during measuring, after the children's own call for the same axis, so a group can sum
    /// up sizes its children have already worked out.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
}

/// <summary>Overrides the sizes its object offers to layout; <see cref="ignoreLayout"/> takes it out of its parent's group.</summary>
public class LayoutElement : OndraBehaviour, ILayoutElement
{
    /// <summary>
    /// Counts while the component is active and enabled. It also makes LayoutUtility skip the sizes
    /// set here, so they don't override other elements on the object.
    /// </summary>
    public bool ignoreLayout;
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    /// <summary>
    /// One above the 0 used by groups, so a size set here replaces theirs. A size left at -1 still
    /// lets theirs through.
    /// </summary>
    public int layoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Reads the sizes objects offer to layout.</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform r) => Get(r, e => e.minWidth, 0f);
    /// <summary>
    /// Preferred is raised to the minimum: a minimum of 80 with a preferred of 50 gives 80. Row and
    /// column groups interpolate from minimum to preferred and rely on this order.
    /// </summary>
    public static float GetPreferredWidth(RectTransform r) => Math.Max(GetMinWidth(r), Get(r, e => e.preferredWidth, 0f));
    public static float GetFlexibleWidth(RectTransform r) => Get(r, e => e.flexibleWidth, 0f);
    public static float GetMinHeight(RectTransform r) => Get(r, e => e.minHeight, 0f);
    public static float GetPreferredHeight(RectTransform r) => Math.Max(GetMinHeight(r), Get(r, e => e.preferredHeight, 0f));
    public static float GetFlexibleHeight(RectTransform r) => Get(r, e => e.flexibleHeight, 0f);

    /// <summary>
    /// Axis 0 is width and axis 1 is height, here and in the groups, the fitter and the layout
    /// pass.
    /// </summary>
    public static float GetPreferredSize(RectTransform r, int axis) => axis == 0 ? GetPreferredWidth(r) : GetPreferredHeight(r);
    public static float GetMinSize(RectTransform r, int axis) => axis == 0 ? GetMinWidth(r) : GetMinHeight(r);
    public static float GetFlexibleSize(RectTransform r, int axis) => axis == 0 ? GetFlexibleWidth(r) : GetFlexibleHeight(r);

    /// <summary>The value of the highest-priority element that has an opinion (the largest among equals).</summary>
    static float Get(RectTransform r, Func<ILayoutElement, float> f, float fallback)
    {
        // A missing or destroyed rectangle, like one whose elements give no size, yields the
        // fallback.
        if (r == null || r.destroyed) return fallback;
        float best = fallback;
        int prio = int.MinValue;
        foreach (var c in r.ondraObject.components)
        {
            if (c.destroyed || c is not ILayoutElement e) continue;
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            if (c is LayoutElement le && le.ignoreLayout) continue;
            float v = f(e);
            // Tested before the priority, so a high-priority element without an opinion can't hide
            // a lower one that has a size.
            if (v < 0) continue;
            // The result does not depend on component order: 120 at priority 0 and 80 at priority
            // 1 give 80 whichever comes first. With equal priorities the larger, 120, is kept.
            if (e.layoutPriority > prio) { prio = e.layoutPriority; best = v; }
            else if (e.layoutPriority == prio && v > best) best = v;
        }
        return best;
    }
}

/// <summary>Base of the layout groups: places the active children (those not ignoring layout) inside padding.</summary>
public abstract class LayoutGroup : OndraBehaviour, ILayoutElement
{
    public struct Offset { public int left, right, top, bottom; public Offset(int l, int r, int t, int b) { left = l; right = r; top = t; bottom = b; } public int horizontal => left + right; public int vertical => top + bottom; }

    public Offset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Filled by the CalculateLayoutInput methods, one axis at a time. Rows and columns read it
    /// back when placing, so measuring must come first on that axis.
    /// </summary>
    protected readonly Vector2[] total = new Vector2[3]; // min, preferred, flexible per axis (x = width, y = height)

    /// <summary>
    /// Null when the object's transform is not a RectTransform, which is why the marking methods
    /// test it.
    /// </summary>
    public RectTransform rectTransform => transform as RectTransform;

    public float minWidth => total[0].X;
    public float preferredWidth => total[1].X;
    public float flexibleWidth => total[2].X;
    public float minHeight => total[0].Y;
    public float preferredHeight => total[1].Y;
    public float flexibleHeight => total[2].Y;
    public int layoutPriority => 0;

    protected internal override void OnEnable() => SetDirty();
    /// <summary>
    /// Once disabled, the group is skipped by both measuring and applying, so it stops moving its
    /// children and offers no sizes to its parent.
    /// </summary>
    protected internal override void OnDisable() { if (rectTransform != null) LayoutRebuilder.MarkLayoutForRebuild(rectTransform); }
    protected internal override void OnTransformChildrenChanged() => SetDirty();

    public void SetDirty() { if (rectTransform != null) LayoutRebuilder.MarkLayoutForRebuild(rectTransform); }

    /// <summary>
    /// Builds a new list on each call, in child order, so a caller may reverse it without touching
    /// the hierarchy. Measuring and placing both use it and so apply the same filter.
    /// </summary>
    protected List<RectTransform> Children()
    {
        var l = new List<RectTransform>();
        foreach (var t in transform.children)
        {
            if (t.destroyed || t is not RectTransform r || !t.ondraObject.activeInHierarchy) continue;
            var le = t.ondraObject.GetComponent<LayoutElement>();
            if (le != null && le.isActiveAndEnabled && le.ignoreLayout) continue;
            l.Add(r);
        }
        return l;
    }

    public abstract void CalculateLayoutInputHorizontal();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float AlignmentOnAxis(int axis)
    {
        // Gives 0, 0.5 or 1 for start, middle or end. MiddleRight is 5, so 5 % 3 = 2 gives 1
        // across and 5 / 3 = 1 gives 0.5 down.
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Start offset on an axis for content of <paramref name="required"/> size.</summary>
    protected float StartOffset(int axis, float required)
    {
        // The required size must leave out padding, which is added here. With width 200, padding
        // 10 on both sides and content 100, the surplus is 80 and centred content starts at 10 +
        // 40 = 50. Content that is too large makes the surplus negative, so centring spills over
        // both sides and end alignment over the start.
        var size = rectTransform.rect.size;
        float avail = (axis == 0 ? size.X : size.Y) - (axis == 0 ? padding.horizontal : padding.vertical);
        float surplus = avail - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * AlignmentOnAxis(axis);
    }

    protected static void Place(RectTransform child, int axis, float pos, float size)
    {
        if (child == null) return;
        // Vertical positions are measured down from the parent's top edge, so larger values lie
        // lower.
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }
}

/// <summary>Lays children in a row (horizontal) or a column (vertical) with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>
    /// Gives each child a flexible size of at least 1 on that axis, so spare room is shared out
    /// instead of being left around the block.
    /// </summary>
    public bool childForceExpandWidth = true, childForceExpandHeight = true;
    /// <summary>
    /// When off, the child keeps its own sizeDelta and the group just positions it.
    /// </summary>
    public bool childControlWidth = true, childControlHeight = true;
    /// <summary>
    /// Multiplies a child's sizes by its local scale in the totals and in the distance to the next
    /// child. The size written to the child stays unscaled.
    /// </summary>
    public bool childScaleWidth, childScaleHeight;
    /// <summary>
    /// Affects placing alone, since the measured totals do not depend on child order.
    /// </summary>
    public bool reverseArrangement;

    protected void Calc(int axis, bool vertical)
    {
        var kids = Children();
        // True when the axis runs in the direction the children are stacked: x for a row, y for a
        // column.
        bool along = (axis == 1) == vertical;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // Totals include padding from the start, so a group without children still asks for its
        // padding.
        float tMin = pad, tPref = pad, tFlex = 0;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool scale = axis == 0 ? childScaleWidth : childScaleHeight;
        for (int i = 0; i < kids.Count; i++)
        {
            GetChildSizes(kids[i], axis, control, expand, out float min, out float pref, out float flex);
            if (scale) { float s = axis == 0 ? kids[i].localScale.X : kids[i].localScale.Y; min *= s; pref *= s; flex *= s; }
            if (along)
            {
                // Spacing goes between children, so the first adds none. With padding 20 in total,
                // spacing 10 and two children of minimum 50 and preferred 100, the minimum is 130
                // and the preferred 230.
                float sp = i > 0 ? spacing : 0f;
                tMin += min + sp; tPref += pref + sp; tFlex += flex;
            }
            else
            {
                // Across the stacking direction children lie side by side rather than adding up,
                // so the largest one decides.
                tMin = Math.Max(tMin, min + pad); tPref = Math.Max(tPref, pref + pad); tFlex = Math.Max(tFlex, flex);
            }
        }
        tPref = Math.Max(tMin, tPref);
        if (axis == 0) { total[0].X = tMin; total[1].X = tPref; total[2].X = tFlex; }
        else { total[0].Y = tMin; total[1].Y = tPref; total[2].Y = tFlex; }
    }

    static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            // An uncontrolled child reports its current size as both minimum and preferred, so its
            // share of the line doesn't shrink when room is short.
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            pref = min;
            flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Raises to 1 but keeps larger values: a child with flexible size 2 still gets twice the
        // spare room of one with 1.
        if (expand) flex = Math.Max(flex, 1);
    }

    protected void Set(int axis, bool vertical)
    {
        var kids = Children();
        if (reverseArrangement) kids.Reverse();
        var rs = rectTransform.rect.size;
        float size = axis == 0 ? rs.X : rs.Y;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool scale = axis == 0 ? childScaleWidth : childScaleHeight;
        float align = AlignmentOnAxis(axis);
        bool along = (axis == 1) == vertical;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float inner = size - pad;
        // Across the stacking direction each child is sized and aligned on its own, so neither
        // spacing nor the measured totals are used.
        if (!along)
        {
            foreach (var c in kids)
            {
                GetChildSizes(c, axis, control, expand, out float min, out float pref, out float flex);
                float s = scale ? (axis == 0 ? c.localScale.X : c.localScale.Y) : 1f;
                float req = Math.Clamp(inner, min, flex > 0 ? inner : pref);
                float start = StartOffset(axis, req * s);
                if (control) Place(c, axis, start, req);
                else
                {
                    // The alignment is worked out again from the child's own scaled size, because
                    // that is the size it keeps.
                    float own = axis == 0 ? c.sizeDelta.X : c.sizeDelta.Y;
                    Place(c, axis, StartOffset(axis, own * s), own);
                }
            }
            return;
        }
        // These totals come from Calc for the same axis and already include padding, so they are
        // compared with the full size and not with the inner one.
        float tMin = axis == 0 ? total[0].X : total[0].Y, tPref = axis == 0 ? total[1].X : total[1].Y, tFlex = axis == 0 ? total[2].X : total[2].Y;
        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexMul = 0f, minMaxLerp = 0f;
        // Shrinks children evenly between preferred and minimum. With totals 130 and 230 and a
        // size of 180 the factor is 0.5, so children of 50 to 100 become 75. Below the minimum it
        // stays 0 and the children run past the end. Equal totals skip the division by zero.
        if (tMin != tPref) minMaxLerp = Math.Clamp((size - tMin) / (tPref - tMin), 0f, 1f);
        // Room beyond preferred is split by flexible size. With preferred 230, size 330 and two
        // children of flexible size 1, each gets 50 more.
        if (size > tPref && tFlex > 0) itemFlexMul = (size - tPref) / tFlex;
        // With nothing to absorb spare room the whole block is moved by the alignment. Padding is
        // subtracted because StartOffset adds it itself.
        if (tFlex == 0 && tPref < size) pos = StartOffset(axis, tPref - pad);
        foreach (var c in kids)
        {
            GetChildSizes(c, axis, control, expand, out float min, out float pref, out float flex);
            float s = scale ? (axis == 0 ? c.localScale.X : c.localScale.Y) : 1f;
            float childSize = min + (pref - min) * minMaxLerp + flex * itemFlexMul;
            if (control) Place(c, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? c.sizeDelta.X : c.sizeDelta.Y;
                // Aligns a child of fixed size inside its slot: a child of 100 in a slot of 150,
                // centred, moves by 25.
                float offset = (childSize - own) * align;
                Place(c, axis, pos + offset, own);
            }
            // Advances by the slot, not by the child's own size, so the positions add up to the
            // measured totals.
            pos += childSize * s + spacing;
        }
    }
}

/// <summary>
/// Passing false for vertical stacks the children along x; on y the same code takes the tallest
/// child and aligns each one separately.
/// </summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() => Calc(0, false);
    public override void CalculateLayoutInputVertical() => Calc(1, false);
    public override void SetLayoutHorizontal() => Set(0, false);
    public override void SetLayoutVertical() => Set(1, false);
}

/// <summary>
/// Passing true for vertical stacks the children along y and makes x the axis of the widest child.
/// </summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() => Calc(0, true);
    public override void CalculateLayoutInputVertical() => Calc(1, true);
    public override void SetLayoutHorizontal() => Set(0, true);
    public override void SetLayoutVertical() => Set(1, true);
}

/// <summary>Lays children in cells of one size, filling rows (or columns) first, with a fixed column or row count if set.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetCells decodes the number: value % 2 is 1 for the right corners and value / 2 is 1 for the
    /// lower ones.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    /// <summary>
    /// Horizontal fills a row before starting the next; Vertical fills a column first.
    /// </summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Constraint constraint = Constraint.Flexible;
    int count = 2;
    /// <summary>
    /// Kept at 1 or more because Grid divides by it.
    /// </summary>
    public int constraintCount { get => count; set => count = Math.Max(1, value); }

    (int cols, int rows) Grid(int n, float width, float height)
    {
        // An empty grid has no cells; SetCells returns before it would divide by these zeros.
        if (n == 0) return (0, 0);
        int cols, rows;
        // Integer division rounded up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows.
        if (constraint == Constraint.FixedColumnCount) { cols = count; rows = (n + cols - 1) / cols; }
        else if (constraint == Constraint.FixedRowCount) { rows = count; cols = (n + rows - 1) / rows; }
        else
        {
            if (startAxis == Axis.Horizontal)
            {
                // One spacing is added to the width because the last cell has none after it: width
                // 320, cells of 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001 keeps
                // float rounding from losing a column that fits exactly. A step of zero or less
                // can't be divided by, so it counts as unlimited.
                cols = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                // The cap must come before the rounding up below, where int.MaxValue plus the
                // child count would overflow.
                cols = Math.Min(cols, n);
                rows = (n + cols - 1) / cols;
            }
            else
            {
                rows = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
                rows = Math.Min(rows, n);
                cols = (n + rows - 1) / rows;
            }
        }
        return (Math.Max(1, cols), Math.Max(1, rows));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        int n = Children().Count;
        // A flexible grid can narrow to one column. A fixed row count derives its columns: 7
        // children in 2 rows need 4.
        int minCols = constraint == Constraint.FixedColumnCount ? count : constraint == Constraint.FixedRowCount ? (n + count - 1) / Math.Max(1, count) : 1;
        // A flexible grid prefers a roughly square shape: 10 children give a root of about 3.16,
        // so 4 columns.
        int prefCols = constraint == Constraint.Flexible ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))) : minCols;
        // Each column counts a cell plus spacing, then the one extra spacing is taken off; no
        // columns means none to take off.
        total[0].X = padding.horizontal + (cellSize.X + spacing.X) * minCols - (minCols > 0 ? spacing.X : 0);
        total[1].X = padding.horizontal + (cellSize.X + spacing.X) * prefCols - (prefCols > 0 ? spacing.X : 0);
        total[2].X = 0;
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = Children().Count;
        // Reads the rectangle's current width, so the width pass must have been applied first or
        // the row count comes from the old width.
        var (_, rows) = Grid(n, rectTransform.rect.width, rectTransform.rect.height);
        float h = padding.vertical + (cellSize.Y + spacing.Y) * rows - (rows > 0 ? spacing.Y : 0);
        // Minimum equals preferred, so a parent that controls this height has no range in which to
        // shrink it.
        total[0].Y = h; total[1].Y = h; total[2].Y = 0;
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    void SetCells(int axis)
    {
        var kids = Children();
        var size = rectTransform.rect.size;
        var (cols, rows) = Grid(kids.Count, size.X, size.Y);
        if (kids.Count == 0) return;
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        // Both counts end up no larger than the number of children, so a single child in a
        // three-column grid is aligned as one cell, not as a row of three.
        int cellsX = startAxis == Axis.Horizontal ? cols : Math.Min(cols, kids.Count);
        int cellsY = startAxis == Axis.Vertical ? rows : Math.Min(rows, kids.Count);
        if (startAxis == Axis.Horizontal) cellsX = Math.Min(cols, kids.Count); else cellsY = Math.Min(rows, kids.Count);
        var required = new Vector2(cellsX * cellSize.X + (cellsX - 1) * spacing.X, cellsY * cellSize.Y + (cellsY - 1) * spacing.Y);
        // Aligns the block of cells as a whole; a partly filled last row or column is not aligned
        // separately.
        var start = new Vector2(StartOffset(0, required.X), StartOffset(1, required.Y));
        for (int i = 0; i < kids.Count; i++)
        {
            int px, py;
            // With 3 columns, child 5 lands in column 2 of row 1. Filling columns first with 3
            // rows, it lands in column 1, row 2.
            if (startAxis == Axis.Horizontal) { px = i % cols; py = i / cols; }
            else { px = i / rows; py = i % rows; }
            // Mirrors the index for a right or lower start corner: with 3 cells across, the first
            // child moves from column 0 to column 2.
            if (cornerX == 1) px = cellsX - 1 - px;
            if (cornerY == 1) py = cellsY - 1 - py;
            // Each pass writes its own axis, although the grid is worked out in full both times.
            if (axis == 0) Place(kids[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            else Place(kids[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to its preferred (or minimum) size on the chosen axes.</summary>
public class ContentSizeFitter : OndraBehaviour
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    protected internal override void OnEnable() { if (transform is RectTransform r) LayoutRebuilder.MarkLayoutForRebuild(r); }

    internal void Fit(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        // An unconstrained axis leaves the size as it is.
        if (mode == FitMode.Unconstrained || transform is not RectTransform r) return;
        // Reads what the measuring pass stored on this same object. If no element there gives a
        // size, the result is 0 and the rectangle collapses on this axis.
        float v = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(r, axis) : LayoutUtility.GetPreferredSize(r, axis);
        r.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, v);
    }
}

/// <summary>The layout pass: sizes measured from the leaves up, then set from the root down, width before height.</summary>
internal static class Layout
{
    public static void Rebuild(RectTransform root)
    {
        // Width is measured and applied through the whole tree before any height is measured.
        for (int axis = 0; axis < 2; axis++)
        {
            Measure(root, axis);
            Apply(root, axis);
        }
    }

    static void Measure(Transform t, int axis)
    {
        // An inactive object ends the descent, so its whole subtree is left out.
        if (!t.ondraObject.activeInHierarchy) return;
        // Children go first because a group's totals are built from the sizes its children have
        // just calculated.
        foreach (var c in t.children) if (!c.destroyed) Measure(c, axis);
        foreach (var comp in t.ondraObject.components)
        {
            if (comp.destroyed || comp is not ILayoutElement e) continue;
            if (comp is Behaviour b && !b.isActiveAndEnabled) continue;
            // A failing component is logged and passed over, so the remaining components and
            // objects still get their layout.
            try
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    static void Apply(Transform t, int axis)
    {
        if (!t.ondraObject.activeInHierarchy) return;
        // Fitters have a loop of their own ahead of the groups, whatever the component order,
        // because a group on the same object places its children inside the size the fitter sets.
        foreach (var comp in t.ondraObject.components)
        {
            if (comp.destroyed || comp is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                if (comp is ContentSizeFitter f) f.Fit(axis);
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
        foreach (var comp in t.ondraObject.components)
        {
            if (comp.destroyed || comp is not LayoutGroup g || !g.isActiveAndEnabled) continue;
            try
            {
                if (axis == 0) g.SetLayoutHorizontal(); else g.SetLayoutVertical();
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
        // Descends last, since a child group needs the rectangle its parent has just given it. A
        // fitter on a child therefore runs after the parent's placement and can change the size
        // set there.
        foreach (var c in t.children) if (!c.destroyed) Apply(c, axis);
    }
}
