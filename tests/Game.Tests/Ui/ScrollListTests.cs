/*
 * Exercises a recycling scroll list, and at the end a row of page dots, in an engine that runs
 * headless. Each list test builds a list from a hidden-size content rect and one row prototype,
 * feeds it numbered items, moves the content by hand and steps the driver so that the list can
 * react. What the rows are bound to is then read back through the probe row, next to the list's
 * own indices. The driver has to be running before the objects are built, so it lives in a field
 * and is disposed after the test.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;

namespace Velmor.Game.Tests.Ui;

/// <summary>
/// Carries only a number, so that a test can tell which item a row holds after recycling.
/// </summary>
public sealed class NumberedItem : ScrollContent
{
    public int id;
}

/// <summary>A row that records what it was bound to.</summary>
public sealed class ProbeRow : ScrollContentObj
{
    /// <summary>
    /// Goes up by one per call of ChangeContent, so comparing it before and after an action shows
    /// whether the row was rebound.
    /// </summary>
    public int changes;

    /// <summary>
    /// Needs a row that is already bound to a NumberedItem; an unbound row or another kind of
    /// content makes this throw.
    /// </summary>
    public int ShownId => ((NumberedItem)contentData).id;

    public override void ChangeContent(ScrollContent content) => changes++;
}

/// <summary>The recycling list: grid places, separators, recycling both ways, removal and jumps.</summary>
public sealed class ScrollListTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test inherits another's
    /// driver or scene.
    /// </summary>
    readonly HeadlessDriver driver = HeadlessDriver.Start();

    public void Dispose() => driver.Dispose();

    /// <summary>A vertical list with a 200 x 300 view and rows of 200 x 100: capacity grid × (reserve 1 + 3 + 1).</summary>
    static UiScrollList List(int gridCount = 1, float paddingStart = 0, float paddingEnd = 0, bool separators = false)
    {
        // The height of 300 shows three rows of 100; the width grows by 200 per column.
        var view = UiFactory.CreateRect("List", null, Vector2.Zero, new Vector2(200 * gridCount, 300));
        var content = UiFactory.CreateRect("Content", view, Vector2.Zero, new Vector2(200 * gridCount, 0));
        // With anchors and pivot in the top left corner, rows lie at negative y, and a positive y
        // of the content scrolls towards later rows.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.Zero;
        var scroll = view.ondraObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        // Unrestricted movement lets a test hold an offset beyond the end of the content, such as
        // 250 where four rows allow only 100.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        var list = view.ondraObject.AddComponent<UiScrollList>();
        list.reserveCount = 1;
        list.gridCount = gridCount;
        list.paddingStart = paddingStart;
        list.paddingEnd = paddingEnd;
        if (separators)
        {
            var sep = UiFactory.CreateRect("Separator", content, Vector2.Zero, new Vector2(200, 40));
            sep.anchorMin = sep.anchorMax = sep.pivot = new Vector2(0, 1);
            // The template stays hidden; the separators that the list places are read from
            // separatorObjList.
            sep.ondraObject.SetActive(false);
            list.separatorBase = sep;
        }
        var row = UiFactory.CreateRect("Row", content, Vector2.Zero, new Vector2(200, 100));
        row.anchorMin = row.anchorMax = row.pivot = new Vector2(0, 1);
        list.Init(row.ondraObject.AddComponent<ProbeRow>());
        return list;
    }

    /// <summary>
    /// A start number lets a second batch carry on from the first: Items(17, from: 3) yields ids 3
    /// to 19.
    /// </summary>
    static List<ScrollContent> Items(int count, int from = 0) =>
        Enumerable.Range(from, count).Select(i => (ScrollContent)new NumberedItem { id = i }).ToList();

    /// <summary>
    /// Keeps the list's own row order, so the result also shows that recycled rows were moved to
    /// the right end.
    /// </summary>
    static int[] Bound(UiScrollList list) => list.GetScrollContentObjList<ProbeRow>().Select(r => r.ShownId).ToArray();

    /// <summary>
    /// Sets the content's position without any pointer input; the tests step the driver afterwards,
    /// and only then check the recycled rows.
    /// </summary>
    static void ScrollTo(UiScrollList list, float y) => list.scrollRect.content.anchoredPosition = new Vector2(0, y);

    [Fact]
    public void A_grid_of_three_places_items_row_by_row_and_sizes_the_content()
    {
        // Seven items in three columns fill two rows and start a third, hence 3 x 100 plus the
        // paddings of 10 and 20, or 330.
        var list = List(gridCount: 3, paddingStart: 10, paddingEnd: 20);
        list.AddContent(Items(7));
        Assert.Equal(new[] { (0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2) }, list.GetScrollContents().Select(c => (c.x, c.y)));
        Assert.Equal(3 * 100 + 10 + 20, list.scrollRect.content.sizeDelta.Y, 3);
        // Index 6 is the seventh item, alone in column 0 of the third row: two rows of 100 and the
        // start padding put it at -210.
        var third = list.GetScrollContentObjList()[6];
        Assert.Equal(new Vector2(0, -(200 + 10)), third.rectTransform.anchoredPosition);
    }

    [Fact]
    public void A_short_list_has_a_row_per_item_and_never_recycles()
    {
        // Four items stay under the capacity of five, so the window has nothing to move on to even
        // at an offset of 250.
        var list = List();
        Assert.Equal(5, list.createMaxCount);
        list.AddContent(Items(4));
        ScrollTo(list, 250);
        driver.Step(3);
        Assert.Equal((0, 0, 0f), (list.contentIndex, list.scrollIndex, list.diffPreFramePosition));
        Assert.Equal(new[] { 0, 1, 2, 3 }, Bound(list));
    }

    [Fact]
    public void Scrolling_moves_rows_to_the_other_end_without_making_new_ones()
    {
        var list = List();
        list.AddContent(Items(20));
        var rows = list.GetScrollContentObjList().ToList();
        Assert.Equal(5, rows.Count);

        // At 350 the row with index 3 is at the top edge; the one reserve row above it makes the
        // window start at 2, so its origin is -200.
        ScrollTo(list, 350);
        driver.Step(1);
        Assert.Equal((2, 2), (list.contentIndex, list.scrollIndex));
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, Bound(list));
        Assert.Equal(-200f, list.diffPreFramePosition, 3);
        Assert.Equal(rows.ToHashSet(), list.GetScrollContentObjList().ToHashSet());   // the same five objects
        Assert.Equal(new Vector2(0, -600), list.GetScrollContentObjList()[^1].rectTransform.anchoredPosition);

        ScrollTo(list, 0);
        driver.Step(1);
        Assert.Equal((0, 0, 0f), (list.contentIndex, list.scrollIndex, list.diffPreFramePosition));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Bound(list));
    }

    [Fact]
    public void A_separator_starts_a_new_group_on_the_next_row_and_recycling_past_it_keeps_the_origin()
    {
        // Items 0 to 2 take two rows of two columns, leaving one cell empty. The separator follows
        // at -200, and its height of 40 pushes item 3 to -240.
        var list = List(gridCount: 2, separators: true);
        list.AddContent(Items(3));
        list.AddSeparator();
        list.AddContent(Items(17, from: 3));
        var items = list.GetScrollContents();
        Assert.Equal((0, 2), (items[3].x, items[3].y));            // the second group starts on the row after the first
        Assert.Equal(new Vector2(0, -200), list.separatorObjList[0].anchoredPosition);
        var firstOfSecond = list.GetScrollContentObjList<ProbeRow>().First(r => r.ShownId == 3);
        Assert.Equal(new Vector2(0, -(200 + 40)), firstOfSecond.rectTransform.anchoredPosition);

        ScrollTo(list, 520);
        driver.Step(1);
        Assert.True(list.scrollIndex >= 2);
        // The origin counts both the rows scrolled past and the separators among them; without the
        // second part the rows below a separator would drift upwards.
        Assert.Equal(-(100f * list.scrollIndex) - list.GetSeparatorScale(list.scrollIndex), list.diffPreFramePosition, 3);
        ScrollTo(list, 0);
        driver.Step(1);
        Assert.Equal((0, 0, 0f), (list.contentIndex, list.scrollIndex, list.diffPreFramePosition));
    }

    [Fact]
    public void Removing_while_scrolled_down_steps_back_and_drops_surplus_rows()
    {
        var list = List();
        var items = Items(8);
        list.AddContent(items);
        // The window now holds items 2 to 6 of 0 to 7.
        ScrollTo(list, 350);
        driver.Step(1);
        Assert.Equal(2, list.contentIndex);

        list.RemoveContent(items[7]);                              // 7 items still fill the window from 2
        Assert.Equal((2, 2), (list.contentIndex, list.scrollIndex));
        // Six items are left, 0 to 5, so five rows fit only from index 1. The indices are
        // corrected within the call, with no step in between.
        list.RemoveContent(new[] { items[6] });
        Assert.Equal((1, 1), (list.contentIndex, list.scrollIndex));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Bound(list));
        list.RemoveContent(99);                                    // past the end: ignored

        list.RemoveAll();
        list.AddContent(Items(2, from: 50));
        driver.Step(1);
        Assert.Equal(new[] { 50, 51 }, Bound(list));
        Assert.Equal(new[] { (0, 0), (0, 1) }, list.GetScrollContents().Select(c => (c.x, c.y)));
    }

    [Fact]
    public void A_refresh_rebinds_rows_to_the_same_items_and_a_jump_brings_an_item_to_the_top()
    {
        var list = List();
        list.AddContent(Items(30));
        var first = list.GetScrollContentObjList<ProbeRow>()[0];
        // AddContent has already bound the row, so the count is compared with this value and not
        // with zero.
        int before = first.changes;
        list.RefreshContentsRect();
        Assert.Equal(before + 1, first.changes);

        // Item 12 starts at 12 x 100. The rows are rebound within the call, as no step follows
        // before they are read.
        list.JumpTo(12);
        Assert.Equal(1200f, list.scrollRect.content.anchoredPosition.Y, 3);
        Assert.Contains(12, Bound(list));
        list.JumpTo(29);                                           // as far as the content allows
        Assert.Equal(3000f - 300f, list.scrollRect.content.anchoredPosition.Y, 3);
        Assert.Contains(29, Bound(list));
        Assert.Equal(5, list.GetScrollContentObjList().Count);
    }

    [Fact]
    public void Page_dots_are_made_from_their_template_and_select_one_page()
    {
        var row = UiFactory.CreateRect("Dots", null, Vector2.Zero, new Vector2(100, 20));
        var dot = UiFactory.CreatePanel("Dot", row, Vector2.Zero, new Vector2(10, 10), Color.white);
        var template = dot.ondraObject.AddComponent<ScrollIndicator>();
        template.indicatorImage = dot;
        var dots = row.ondraObject.AddComponent<ScrollIndicatorList>();
        dots.indicatorBase = template;

        // A count of zero still hides the template, yet makes no dots.
        dots.Init(0);
        Assert.Empty(dots.indicatorList);
        Assert.False(template.ondraObject.activeSelf);

        dots.Init(3);
        dots.SetSelectedIndex(2);
        Assert.Equal(new[] { false, false, true }, dots.indicatorList.Select(d => d.IsSelected));
    }
}
