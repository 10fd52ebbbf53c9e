/*
 * Exercises rectangle placement and automatic layout against a headless engine, with expected
 * numbers worked out by hand from a 1280 x 720 screen. Each test starts its own driver, which is
 * disposed when the test ends, then takes a canvas rectangle from Root and hangs its rectangles
 * below it. Anchors, pivots and parent changes are checked straight after they are set, with no
 * rebuild or frame step. The layout group tests need one or the other first: an explicit immediate
 * rebuild, or a driver step per added cell.
 */
using System.Numerics;
using Velmor.Engine.Ui;

namespace Velmor.Engine.Tests.Presentation;

public class LayoutTests
{
    /// <summary>
    /// Call this only after HeadlessDriver.Start, as every test does. It updates the canvases
    /// before handing out the rectangle, so that children are measured against the screen-sized
    /// root.
    /// </summary>
    static RectTransform Root(out Canvas c)
    {
        c = Ui.OverlayCanvas();
        Canvas.ForceUpdateCanvases();
        return c.rectTransform;
    }

    [Fact]
    public void AnchorsPivotAndSize_PlaceTheRectangle_WorldCornersBottomLeftFirst()
    {
        using var d = HeadlessDriver.Start();
        var root = Root(out _);
        var r = Ui.Rect("r", root, Vector2.Zero, new Vector2(40, 20));
        r.anchorMin = r.anchorMax = new Vector2(0, 1);   // top-left of the 1280 x 720 screen
        r.pivot = new Vector2(0, 1);
        r.anchoredPosition = new Vector2(100, -200);
        // The anchor is at (0, 720) and the offset moves the pivot to (100, 520). As the pivot is
        // the top-left corner, the rectangle runs right to 140 and down to 500. Corners go
        // clockwise from the bottom left.
        var c = r.GetWorldCorners();
        Assert.Equal(new Vector3(100, 500, 0), c[0]);
        Assert.Equal(new Vector3(100, 520, 0), c[1]);
        Assert.Equal(new Vector3(140, 520, 0), c[2]);
        Assert.Equal(new Vector3(140, 500, 0), c[3]);

        // Stretching anchors: size follows the parent, offsets are insets.
        var s = Ui.Rect("s", root, Vector2.Zero, Vector2.Zero);
        s.anchorMin = Vector2.Zero; s.anchorMax = Vector2.One;
        s.offsetMin = new Vector2(10, 20);
        s.offsetMax = new Vector2(-30, -40);
        // Width is 1280 - 10 - 30 = 1240 and height is 720 - 20 - 40 = 660. The rect is relative
        // to the centred pivot, so it starts at minus half of each.
        Assert.Equal(new Rect(-620, -330, 1240, 660), s.rect);
        // With stretched anchors, sizeDelta is the difference from the parent's size, offsetMax -
        // offsetMin, and so is negative for an inset rectangle.
        Assert.Equal(new Vector2(-40, -60), s.sizeDelta);

        s.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, s.rect.width);
    }

    [Fact]
    public void MovingThroughTheTransform_UpdatesTheAnchoredPosition_AndParentResizeKeepsAnchoredChildren()
    {
        using var d = HeadlessDriver.Start();
        var root = Root(out _);
        var panel = Ui.Rect("panel", root, Vector2.Zero, new Vector2(200, 100));
        // The last argument is the anchor, here the middle of the panel's top edge. That edge is
        // 50 above the panel's centre, so an offset of -10 gives a local Y of 40.
        var child = Ui.Rect("child", panel, new Vector2(0, -10), new Vector2(20, 20), new Vector2(0.5f, 1f));
        Assert.Equal(new Vector3(0, 40, 0), child.localPosition);

        child.localPosition = new Vector3(5, 30, 0);
        // Writing localPosition must work back to the anchored position: 30 - 50 = -20.
        Assert.Equal(new Vector2(5, -20), child.anchoredPosition);

        panel.sizeDelta = new Vector2(200, 300);   // top edge moves up by 100
        // The top edge is now at 150, and the unchanged offset of -20 puts the child at 130.
        Assert.Equal(new Vector3(5, 130, 0), child.localPosition);
        Assert.Equal(new Vector2(5, -20), child.anchoredPosition);
    }

    [Fact]
    public void A_tree_moved_under_a_larger_parent_places_its_edge_anchored_children_at_once()
    {
        using var d = HeadlessDriver.Start();
        var root = Root(out _);
        // a panel built on its own (no parent rectangle yet) that stretches over whatever holds it,
        // with a bar on its bottom edge and a button in its top-left corner
        var panel = new OndraObject("panel").AddComponent<RectTransform>();
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        panel.sizeDelta = Vector2.Zero;
        var bar = Ui.Rect("bar", panel, new Vector2(0, 5), new Vector2(760, 110), new Vector2(0.5f, 0f));
        bar.pivot = new Vector2(0.5f, 0f);
        bar.anchoredPosition = new Vector2(0, 5);
        var corner = Ui.Rect("corner", bar, new Vector2(10, -10), new Vector2(40, 40), new Vector2(0, 1));

        // Passing false keeps the anchored values instead of the world placement, so the panel
        // stretches to 1280 x 720 and the bar's pivot lands at the middle of the bottom edge, 5
        // up.
        panel.SetParent(root, false);
        // read nothing of the moved rectangles before their world corners: the move itself placed them
        Assert.Equal(new Vector3(640, 5, 0), bar.localToWorldMatrix.Translation);
        Assert.Equal(new Vector3(-380 + 10, 110 - 10, 0), corner.localPosition);

        // kept world placement: the anchored position is taken from where it stays
        var loose = Ui.Rect("loose", root, new Vector2(100, 50), new Vector2(20, 20));
        loose.SetParent(bar, true);
        Assert.Equal(new Vector3(740, 410, 0), loose.localToWorldMatrix.Translation);
        // The bar's pivot is at (640, 5) and it is 110 high, so its centre, where loose is
        // anchored, is at (640, 60).
        Assert.Equal(new Vector2(740 - 640, 410 - 60), loose.anchoredPosition);
    }

    [Fact]
    public void ScreenToLocal_OnOverlayCanvas()
    {
        using var d = HeadlessDriver.Start();
        var root = Root(out _);
        var r = Ui.Rect("r", root, new Vector2(100, 50), new Vector2(40, 40));
        // The rectangle's centre is at (640 + 100, 360 + 50) = (740, 410), so this point is 10
        // right of it and 10 above. The camera is null because on an overlay canvas screen pixels
        // serve directly as world units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(750, 420), null, out var l));
        Assert.Equal(new Vector2(10, 10), l);
        // The point is exactly on the top-right corner, 20 from the centre both ways: edges count
        // as inside, and one pixel further right does not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(760, 430)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(761, 430)));
    }

    [Fact]
    public void VerticalGroup_StacksChildrenWithPaddingAndSpacing_FitterSizesToPreferred()
    {
        using var d = HeadlessDriver.Start();
        var root = Root(out _);
        var list = Ui.Rect("list", root, Vector2.Zero, new Vector2(300, 10));
        var g = list.ondraObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new LayoutGroup.Offset(10, 10, 5, 5);
        g.spacing = 4;
        g.childForceExpandHeight = false;
        var fit = list.ondraObject.AddComponent<ContentSizeFitter>();
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        foreach (var h in new[] { 30f, 50f, 20f })
        {
            var row = Ui.Rect("row", list, Vector2.Zero, new Vector2(10, 10));
            var le = row.ondraObject.AddComponent<LayoutElement>();
            le.preferredHeight = h;
            rows.Add(row);
        }
        // Rebuilds at once, so the asserts need no frame step.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);

        Assert.Equal(5 + 30 + 4 + 50 + 4 + 20 + 5, list.rect.height);
        Assert.Equal(280, rows[0].rect.width);               // controlled width: inner width
        // each row's top edge, measured down from the list's top
        float Top(RectTransform r) => list.rect.yMax - (r.localPosition.Y + r.rect.yMax);
        // Each top is the previous top plus that row's height and the spacing: 5, 5 + 30 + 4 = 39,
        // 39 + 50 + 4 = 93.
        Assert.Equal(new[] { 5f, 39f, 93f }, rows.Select(Top).ToArray());
    }

    [Fact]
    public void Grid_WithColumnCountSetAtRunTime_PlacesCellsRowByRow()
    {
        using var d = HeadlessDriver.Start();
        var root = Root(out _);
        var grid = Ui.Rect("grid", root, Vector2.Zero, new Vector2(500, 500));
        var g = grid.ondraObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 5);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Rect("c" + i, grid, Vector2.Zero, Vector2.One)).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);

        // Measures from the grid's top-left corner with Y growing downwards, whatever the pivots
        // are.
        Vector2 TopLeft(RectTransform r) => new(r.localPosition.X + r.rect.xMin - grid.rect.xMin, grid.rect.yMax - (r.localPosition.Y + r.rect.yMax));
        Assert.Equal(new Vector2(0, 0), TopLeft(cells[0]));
        Assert.Equal(new Vector2(220, 0), TopLeft(cells[2]));
        // Index 4 is the second row, second column: one step of 100 + 10 across and one of 50 + 5
        // down.
        Assert.Equal(new Vector2(110, 55), TopLeft(cells[4]));
        Assert.Equal(100, cells[4].rect.width);
        Assert.Equal(50 + 5 + 50, g.preferredHeight);
    }

    [Fact]
    public void AGridLaysOutCellsInstantiatedIntoIt_FrameAfterFrame()
    {
        using var d = HeadlessDriver.Start();
        var root = Root(out _);
        var grid = Ui.Rect("grid", root, Vector2.Zero, new Vector2(500, 500));
        var g = grid.ondraObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        // The template sits under the root, not the grid, so it takes up no cell itself.
        var cell = Ui.Rect("cell", root, Vector2.Zero, Vector2.One);
        var cells = new List<RectTransform>();
        for (int i = 0; i < 4; i++)
        {
            // one cell a frame, as a list built in slices of time adds them
            cells.Add(OndraObject.Instantiate(cell.ondraObject, grid).GetComponent<RectTransform>());
            // No rebuild is forced here; stepping the frame is what has to lay out the new cell.
            d.Step(1);
        }
        var places = cells.Select(c => c.localPosition).ToList();
        // Four distinct positions show that no cell was left on top of another.
        Assert.Equal(4, places.Distinct().Count());
        Assert.Equal(places[0].Y, places[2].Y);
        Assert.True(places[3].Y < places[0].Y);   // the fourth cell starts the second row
    }
}
