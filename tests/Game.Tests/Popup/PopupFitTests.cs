using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Production;
using Velmor.Main;
using Velmor.Popup.DecoCatalogue;
using Velmor.Popup.EventHistory;
using Velmor.UserData;
using Velmor.Util;
using EventHistory = Velmor.UserData.EventHistory;

namespace Velmor.Game.Tests.Popup;

/// <summary>
/// Popups sized to what they show, read from where their parts are laid out: the event history
/// as tall as its rows (no tall blank panel under one card), the plans popup as wide as its cards.
/// </summary>
[Collection(MainCollection.Name)]
public sealed class PopupFitTests
{
    /// <summary>A part's rectangle in the window's own units (the canvas' scale taken out).</summary>
    readonly record struct Box(float xMin, float yMin, float xMax, float yMax)
    {
        public float Width => xMax - xMin;
        public float Height => yMax - yMin;
        public bool Holds(Box b) => b.xMin >= xMin - 0.5f && b.xMax <= xMax + 0.5f && b.yMin >= yMin - 0.5f && b.yMax <= yMax + 0.5f;
        public override string ToString() => $"({xMin:0}, {yMin:0})-({xMax:0}, {yMax:0})";
    }

    static Box Of(Transform t, float scale)
    {
        var c = ((RectTransform)t).GetWorldCorners();
        return new Box(c.Min(p => p.X) / scale, c.Min(p => p.Y) / scale, c.Max(p => p.X) / scale, c.Max(p => p.Y) / scale);
    }

    static float ScaleOf(RectTransform window) => (window.GetWorldCorners()[2].X - window.GetWorldCorners()[0].X) / window.sizeDelta.X;

    /// <summary>The title plate inside the window above the list, and the close icon in the window's top right corner.</summary>
    static void AssertFramed(Box window, Box list, Box title, Box close)
    {
        Assert.True(window.Holds(list), $"list {list} outside the window {window}");
        Assert.True(window.Holds(title) && title.yMin >= list.yMax, $"title {title} not inside the window {window} above the list {list}");
        Assert.InRange(window.xMax - (close.xMin + close.xMax) / 2, 20, 52);
        Assert.InRange(window.yMax - (close.yMin + close.yMax) / 2, 20, 52);
    }

    static EventHistory Entry(int rank) => new() { eventId = 1, value = rank, startTime = 1767225600000L };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void TheEventHistoryIsAsTallAsItsRows_UpToItsTallestWhereTheRestScroll(int rows)
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        LocalSaveDataService.userId = 100001;
        // nothing held: the rows come in once, as the server hands them over
        EventHistoryService.entity = new EventHistoryData();
        EventHistoryService.Loaded = true;
        MainScene.GetMainPopupManager().ShowEventHistoryPopup(100001);
        rig.Driver.Step(2);
        var popup = rig.Popups.GetPopup<EventHistoryPopup>();
        // the rows as the server hands them over
        popup.CreateEventHistoryItem(Enumerable.Range(1, rows).Select(Entry).ToList());
        rig.Driver.Step(3);

        float scale = ScaleOf(popup.window);
        var window = Of(popup.window, scale);
        var list = Of(popup.scrollList.transform, scale);
        AssertFramed(window, list, Of(popup.titlePlate, scale), Of(popup.closeIcon, scale));
        var cards = popup.scrollList.GetComponentsInChildren<EventHistoryScrollItem>()
            .Where(c => c.ondraObject.activeInHierarchy && c != popup.scrollItemBase).Select(c => Of(c.transform, scale)).ToList();
        if (rows <= 3)
        {
            // every card whole in the list, and under the last one no more than the list's padding
            Assert.True(rows == cards.Count, $"{rows} rows but cards {string.Join(" ", cards)} in list {list}, base {Of(popup.scrollItemBase.transform, scale)} {popup.scrollItemBase.ondraObject.activeInHierarchy}");
            Assert.All(cards, c => Assert.True(list.Holds(c), $"card {c} cut by the list {list}"));
            if (rows == 0)
            {
                // the words that say it is empty, in a list no taller than one row's
                Assert.True(popup.emptyText.ondraObject.activeInHierarchy && list.Holds(Of(popup.emptyText.transform, scale)));
                Assert.InRange(list.Height, 0, EventHistoryTemplates.AreaSize.Y + 40);
            }
            else Assert.InRange(cards.Min(c => c.yMin) - list.yMin, 0, 30);
        }
        else
        {
            // the window at its tallest, the list full and more rows below it to scroll to
            Assert.Equal(EventHistoryTemplates.PopupSize.Y, window.Height, 0.5f);
            Assert.True(cards.Min(c => c.yMin) < list.yMin, "the list shows every row though it cannot hold them");
        }
        popup.Close();
        ClientRecords.Reset();
    }

    const int Shelf = 4001;   // decorations 4001000 (1 recipe, level 1), 4001001 (2, level 4), 4001002 (3, level 8)

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void ThePlansPopupIsAsWideAsItsCards_WithItsHeaderInside(int owned, int cards)
    {
        using var rig = new ProductionRig(one =>
        {
            one.recipeList ??= new RecipeList();
            one.recipeList.ownRecipes ??= new Dictionary<int, int>();
            one.recipeList.ownRecipes[Shelf] = owned;
        }, 5);
        MainScene.GetMainPopupManager().ShowRecipePopup(Shelf);
        rig.Driver.Step(3);
        var popup = MainScene.GetMainPopupManager().GetPopup<RecipeDecoPopup>();
        Assert.Equal(cards, popup.rows.Count);

        float scale = ScaleOf(popup.window);
        var window = Of(popup.window, scale);
        var list = Of(popup.scrollContent.parent, scale);
        var title = Of(popup.window.Find("TitlePlate"), scale);
        AssertFramed(window, list, title, Of(popup.closeIcon, scale));
        var shown = popup.rows.Select(r => Of(r.transform, scale)).ToList();
        Assert.All(shown, c => Assert.True(list.Holds(c), $"card {c} cut by the list {list}"));
        // the list no wider than its cards and its margin on each side; the window no wider than the list
        // and its rims, unless the header needs more
        float span = shown.Max(c => c.xMax) - shown.Min(c => c.xMin);
        Assert.InRange(list.Width - span, 0, 40);
        Assert.True(window.Width - list.Width <= 70 || window.Width <= 720.5f, $"window {window} much wider than its list {list}");
        // the plans' picture, name and count inside the window, clear of its rims
        var inner = new Box(window.xMin + 16, window.yMin + 16, window.xMax - 16, window.yMax - 16);
        foreach (var part in new Transform[] { popup.recipeImage.transform, popup.recipeNameText.transform, popup.recipeCountText.transform })
            Assert.True(inner.Holds(Of(part, scale)), $"{part.ondraObject.name} {Of(part, scale)} outside the window {window}");
        popup.Close();
    }
}
