/*
 * Drives the box, loot-box and craftable-decoration popups in a headless main scene and checks
 * what they show and what they add to the player's data. A typical test builds a rig with the
 * recipes it needs, opens a popup through UiHandler, the popup manager or the shop service, and
 * steps the driver until the box waits for a tap. TapThrough then plays the presentation to its
 * end, and the outcome is read from static services such as RecipeListService and CoreDataService.
 * The order matters: contents count as added only once the presentation is over, so a check made
 * midway sees the old amounts.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Production;
using Velmor.Main;
using Velmor.Master;
using Velmor.Popup.Open;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Testing;

namespace Velmor.Game.Tests.Popup;

/// <summary>The box and loot-box openings, their arrivals and the craftable-decoration popups in the headless main scene.</summary>
[Collection(MainCollection.Name)]
public sealed class OpenBoxPopupTests
{
    const long T = 1_777_000_000_000L;
    // recipe 4001 leads to decorations 4001000 (1 recipe), 4001001 (2, level 4) and 4001002 (3, level 8)
    const int Shelf = 4001, Lamp = 4002;

    /// <summary>
    /// The callback edits the player's data for the new rig. Existing lists are kept and only the
    /// given ids are overwritten, so a count is the total owned, not an addition, and the last pair
    /// wins if an id is repeated. Called with no pairs, it leaves the recipes as they were.
    /// </summary>
    static ProductionRig Rig(params (int id, int count)[] recipes) => new(one =>
    {
        one.recipeList ??= new RecipeList();
        one.recipeList.ownRecipes ??= new Dictionary<int, int>();
        foreach (var (id, count) in recipes) one.recipeList.ownRecipes[id] = count;
        // A costume list has to exist as well, because the loot-box cases add to and count owned
        // costumes.
        one.costumeList ??= new CostumeList();
    });

    /// <summary>
    /// Looked up afresh on every use, since each rig brings its own scene; a stored manager could
    /// belong to an earlier test.
    /// </summary>
    static MainPopupManager Routing => MainScene.GetMainPopupManager();

    // a corner of the screen: the background, away from the window and the labels
    static readonly Vector2 Corner = new(60, 60);

    /// <summary>
    /// Hits only the background, so it moves a presentation on but cannot press the button of a
    /// decoration window.
    /// </summary>
    static void Tap(ProductionRig rig) => rig.Tap(Corner);

    /// <summary>
    /// Inside this method T is the type parameter and hides the constant of the same name.
    /// </summary>
    static T Popup<T>() where T : Velmor.Ui.UiPopupBase => Routing.GetPopup<T>();

    /// <summary>Steps until the box waits for its tap.</summary>
    static OpenAnimation UntilWaiting(ProductionRig rig, OpenAnimation open)
    {
        // The limit turns a box that never settles into a failed assertion instead of an endless
        // loop.
        Assert.True(rig.Driver.StepUntil(() => open.IsWaitingClick(), 60));
        return open;
    }

    /// <summary>Taps through a presentation to its end, pressing each craftable-decoration window's button.</summary>
    static List<int> TapThrough(ProductionRig rig, OpenAnimation open)
    {
        // Collects the decoration ids in the order their windows came up, so callers can check
        // both which windows appeared and their sequence.
        var windows = new List<int>();
        // The loop ends when the animation object is gone, which its conversion to bool reports.
        // The cap of 200 passes keeps a stuck presentation from hanging the run; the assertion
        // after the loop then fails.
        for (int i = 0; i < 200 && open; i++)
        {
            var area = open.openCanvasArea;
            if (area.IsDecoAreaActive)
            {
                // The id is read before the press, because pressing the button takes the window
                // down.
                windows.Add(area.decoArea.decoId);
                area.decoArea.button.onClick.Invoke();
            }
            else Tap(rig);
            rig.Driver.Step(1);
        }
        Assert.False(open);
        return windows;
    }

    [Theory]
    [InlineData(3, "boxopen_03")]
    [InlineData(12, "boxopen_12")]
    [InlineData(123, "boxopen_123")]
    public void ABoxsOpeningIsNamedByItsIdInAtLeastTwoDigits(int boxId, string name) => Assert.Equal(name, OpenBoxPopup.OpenPrefabName(boxId));

    [Fact]
    public void AReceivedBoxOpensOnATap_PresentsEachRecipeWithItsWindows_AndAddsThemOnlyAtTheEnd()
    {
        // One copy owned plus two received makes three. Decoration 4001000 was already craftable
        // with one copy, so only 4001001 (two copies) and 4001002 (three copies) should get a
        // window.
        using var rig = Rig((Shelf, 1));
        // A counter rather than a flag, so that a callback run twice would also fail the test.
        int closed = 0;
        Assert.NotNull(UiHandler.ReceiveBox);
        UiHandler.ReceiveBox(103, new List<RecipeCount> { new() { recipeId = Shelf, amount = 2 }, new() { recipeId = Lamp, amount = 1 } }, T, () => closed++);
        var popup = Popup<OpenBoxPopup>();
        var open = popup.openAnimation;

        // taps while the box falls in do nothing; the back key does nothing either
        rig.Driver.Step(3);
        Tap(rig);
        Assert.Equal(OpenAnimation.AnimationName.START, open.current);
        UntilWaiting(rig, open);
        rig.Main.PressBack();
        Assert.True(popup && open.IsWaitingClick());

        Tap(rig);
        Assert.Equal(OpenAnimation.AnimationName.OPEN, open.current);
        Assert.True(rig.Driver.StepUntil(() => open.arrival, 60));
        var arrival = Assert.IsType<RecipeArrivalAnimation>(open.arrival);
        var area = open.openCanvasArea;
        // the shelf was owned before: no new mark; two copies show their count; the gauge rises from 1 of 2
        Assert.False(arrival.newShown);
        Assert.Equal(MasterDataManager.Localize.GetText("common_number", 2), area.countText.GetComponent<Label>().text);
        // Both conditions are needed: the list of craftable decorations must have been worked out
        // and the arrival must have played to its end before the labels and the hint are checked.
        Assert.True(rig.Driver.StepUntil(() => arrival.craftableDecos != null && arrival.finished, 40));
        Assert.Equal(MasterDataManager.Localize.GetRecipeName(Shelf), area.presentNameText.text);
        Assert.Equal(1, RecipeListService.CountRecipe(Shelf));   // nothing added yet

        // all shown, the arrival waits for a click and says so; the hint goes while a window is up
        Assert.True(arrival.waitsForTap && area.nextHint.activeSelf);

        // each decoration the three copies made craftable (level 10) gets its window; taps wait while one is shown
        Tap(rig);
        Assert.True(area.IsDecoAreaActive);
        Assert.False(arrival.waitsForTap || area.nextHint.activeSelf);
        Assert.Equal(4001001, area.decoArea.decoId);
        Assert.Equal(MasterDataManager.Localize.GetText("popup_ready_craft_deco_message", MasterDataManager.Localize.GetDecoName(4001001)),
            area.decoArea.window.text.GetComponent<Label>().text);
        // A background tap must not skip the window: the same decoration is still shown
        // afterwards.
        Tap(rig);
        Assert.Equal(4001001, area.decoArea.decoId);
        area.decoArea.button.onClick.Invoke();
        Assert.False(area.IsDecoAreaActive);
        // The second window does not follow in the same step as the press, so the driver runs a
        // few steps first.
        rig.Driver.Step(4);
        Assert.Equal(4001002, area.decoArea.decoId);
        area.decoArea.button.onClick.Invoke();
        // after the last window the next recipe comes without a tap: the lamp, new to the player
        Assert.Equal(Lamp, arrival.currentRecipe.recipeId);
        Assert.True(arrival.newShown);
        // A single copy shows no count, unlike the two shelves before it.
        Assert.False(area.countText.ondraObject.activeSelf);
        Assert.Equal(0, closed);

        var windows = TapThrough(rig, open);
        Assert.Equal(new[] { 4002000 }, windows);   // the lamp's first decoration needs one copy
        // Shelf 1 + 2 = 3, lamp 0 + 1 = 1, and the callback ran exactly once.
        Assert.Equal((3, 1, 1), (RecipeListService.CountRecipe(Shelf), RecipeListService.CountRecipe(Lamp), closed));
        Assert.False(Popup<OpenBoxPopup>());
    }

    [Fact]
    public void RecipesAtTheLimitArePresentedWithNoCountAndBecomeXp_AndOnClosedRunsBeforeTheTutorialsReport()
    {
        int limit = RecipeListService.GetUpperLimit();
        using var rig = Rig((Shelf, 999));
        // The rig is filled with a literal 999; this ties it to the real limit, so a changed limit
        // fails here and not in a confusing later check.
        Assert.Equal(999, limit);
        var step = ProductionTutorialTests.BeginTutorial();
        var order = new List<string>();
        int xp = CoreDataService.xp;
        Routing.ShowPresentBoxPopup(103, new List<RecipeCount> { new() { recipeId = Shelf, amount = 3 } }, T, () =>
        {
            // Records the tutorial ids reported so far. The expected entry "closed " with nothing
            // after it proves that the report had not yet been made when the callback ran.
            order.Add("closed " + string.Join(",", step.Ids));
            Assert.True(Popup<OpenBoxPopup>());   // the box popup still exists while onClosed runs
        });
        var open = UntilWaiting(rig, Popup<OpenBoxPopup>().openAnimation);
        Tap(rig);
        // The type pattern is simply false while there is no arrival yet, so it can be polled from
        // the start.
        Assert.True(rig.Driver.StepUntil(() => open.arrival is RecipeArrivalAnimation { readyToClick: true }, 80));
        var area = open.openCanvasArea;
        Assert.False(area.countText.ondraObject.activeSelf);
        // every decoration of the recipe is reached: the count stands over "---" on a full gauge
        Assert.Equal("999/---", area.recipeCountTotal.GetComponent<Label>().text);
        TapThrough(rig, open);
        Assert.Equal(new[] { "closed " }, order);
        Assert.Equal(new[] { OpenBoxPopup.RECEIVED_PROCEED_ID }, step.Ids);
        Assert.Equal(999, RecipeListService.CountRecipe(Shelf));
        // The gain may show as more XP or, if it completed a level, as a level above the starting
        // 10.
        Assert.True(CoreDataService.xp > xp || CoreDataService.level > 10);
    }

    [Fact]
    public void TheQuestPointBoxAddsNothingMoreAndReportsNothing()
    {
        using var rig = Rig((Shelf, 2));
        var step = ProductionTutorialTests.BeginTutorial();
        // the service added its recipes in advance
        var box = new AllQuestService.RecievedQuestBox(101, new List<RecipeCount> { new() { recipeId = Shelf, amount = 2 } }, 0, T);
        Routing.ShowPresentBoxPopup(box);
        var open = UntilWaiting(rig, Popup<OpenBoxPopup>().openAnimation);
        Tap(rig);
        TapThrough(rig, open);
        // Still 2: had the popup added the box's contents again, the count would be 4.
        Assert.Equal(2, RecipeListService.CountRecipe(Shelf));
        Assert.Empty(step.Ids);
    }

    [Fact]
    public void AMissingOpeningGoesStraightToTheRecipes_AndTheyAreStillAdded()
    {
        using var rig = Rig();
        bool closed = false;
        Routing.ShowPresentBoxPopup(77, new List<RecipeCount> { new() { recipeId = Lamp, amount = 1 } }, T, () => closed = true);
        var open = Popup<OpenBoxPopup>().openAnimation;
        // With no opening to play there is no waiting box to tap, so the test waits for the
        // arrival directly instead of calling UntilWaiting.
        Assert.True(rig.Driver.StepUntil(() => open.arrival, 20));
        Assert.True(rig.Main.Logged("Opening animation boxopen_77 is missing: the contents are shown at once"));
        TapThrough(rig, open);
        Assert.True(closed);
        Assert.Equal(1, RecipeListService.CountRecipe(Lamp));
    }

    public static TheoryData<string, int, int, int, bool> LootBoxes => new()
    {
        // what, present type, target, amount, costume owned before
        { "a costume drawn three times is one costume", 206, 201, 3, false },
        { "an owned costume is presented and becomes XP", 206, 201, 1, true },
        { "a recipe prize with its amount", 204, Lamp, 3, false },
    };

    [Theory]
    [MemberData(nameof(LootBoxes))]
    public void ALootBoxPresentsItsPrizeAndAddsItOnTheTapAfterItArrived(string what, int presentType, int target, int amount, bool owned)
    {
        using var rig = Rig();
        // Must happen before the box is received, so that the prize already counts as owned when
        // it is handled.
        if (owned) CostumeListService.ownCostumes.Add(target);
        int xp = CoreDataService.xp, level = CoreDataService.level;
        LimitedShopListService.OnLootBoxReceived(new LootBoxItem { presentType = presentType, targetId = target, amount = amount }, T);
        var popup = Popup<OpenLootBoxPopup>();
        Assert.True(popup, what);
        var open = UntilWaiting(rig, popup.openAnimation);
        Assert.False(open.isTreasureBox);
        Tap(rig);
        Assert.True(rig.Driver.StepUntil(() => open.arrival, 60), what);
        if (presentType == 206)
        {
            var costume = Assert.IsType<CostumeArrivalAnimation>(open.arrival);
            Assert.True(costume.newShown, what);   // the mark shows even for an owned costume
            Assert.Equal(MasterDataManager.Localize.GetCostumeName(target), open.openCanvasArea.presentNameText.text);
        }
        TapThrough(rig, open);
        if (presentType == 206)
        {
            Assert.Equal(1, CostumeListService.ownCostumes.Count(c => c == target));
            // Checks both directions: an owned costume must raise XP or level, and a new one must
            // raise neither.
            Assert.Equal(owned, CoreDataService.xp > xp || CoreDataService.level > level);
        }
        else Assert.Equal(amount, RecipeListService.CountRecipe(target));
    }

    /// <summary>
    /// The rows sit on both sides of the unlock level of 4001002: at 5 the message names the level,
    /// while at exactly 8 the plain message already applies.
    /// </summary>
    [Theory]
    [InlineData(4001002, 5, "popup_ready_craft_deco_message_level")]   // its plan opens at level 8: the message says when
    [InlineData(4001002, 8, "popup_ready_craft_deco_message")]
    [InlineData(4001001, 12, "popup_ready_craft_deco_message")]
    public void TheCraftableMessageIsTrueForThePlayersLevel(int decoId, int level, string key)
    {
        using var rig = Rig((Shelf, 3));
        var localize = MasterDataManager.Localize;
        string expected = key == "popup_ready_craft_deco_message"
            ? localize.GetText(key, localize.GetDecoName(decoId))
            : localize.GetText(key, localize.GetDecoName(decoId), MasterDataManager.Deco.data[decoId].unlockLv);
        Assert.Equal(expected, CreatableDecoWindow.Message(decoId, level));
        // The comparison above would also pass if the text left the level out, so the number
        // itself is looked for.
        if (key.EndsWith("_level")) Assert.Contains("8", expected);
    }

    [Fact]
    public void RecipesReachingTheHudOpenOneWindowPerDecorationTheyMadeCraftable()
    {
        using var rig = Rig((Shelf, 3));
        // Two copies added for a total of three means one was held before, so the thresholds at
        // two and three are crossed and the one at one is not.
        Routing.ShowCraftableDecoPopup(Shelf, 2, 3, null);
        rig.Driver.Step(1);
        var shown = Routing.popupManager.Popups().OfType<CraftableDecoPopup>().Select(p => p.decoId).ToList();
        Assert.Equal(new[] { 4001001, 4001002 }, shown);
        Routing.ShowCraftableDecoPopup(Shelf, 0, 3, null);
        rig.Driver.Step(1);
        // With no copies added no threshold is crossed, so the two windows counted are those of
        // the first call.
        Assert.Equal(2, Routing.popupManager.Popups().OfType<CraftableDecoPopup>().Count());
    }

    // window shapes (16:9, 4:3, 21:9) and how many kinds of plan the box holds
    public static TheoryData<int, int, int> ShapesAndKinds => new()
    {
        { 1280, 720, 1 },
        { 1024, 768, 3 },
        { 2560, 1080, 2 },
        { 2560, 1080, 8 },
        { 800, 600, 8 },
    };

    [Theory]
    [MemberData(nameof(ShapesAndKinds))]
    public void AWaitingBoxShowsWhatItHoldsAsNamedCards_CentredUnderTheBox_AndClearOfTheScreensFoot(int width, int height, int kinds)
    {
        using var rig = Rig();
        try
        {
            // The screen is set before the box opens, so the popup is laid out for the shape under
            // test.
            rig.Driver.SetScreen(width, height, new Rect(0, 0, width, height));
            // Sorting by id makes the choice of plans repeatable; the count check that follows
            // guards against too few enabled recipes.
            var plans = MasterDataManager.Recipe.data.Values.Where(r => r.enabled).Select(r => r.id).OrderBy(id => id).Take(kinds).ToList();
            Assert.Equal(kinds, plans.Count);
            // Each plan gets a different amount, 1, 2, 3 and so on, so a count drawn on the wrong
            // card is noticed.
            UiHandler.ReceiveBox(103, plans.Select((id, i) => new RecipeCount { recipeId = id, amount = i + 1 }).ToList(), T, null);
            var open = UntilWaiting(rig, Popup<OpenBoxPopup>().openAnimation);
            var robot = PlayerRobot.For(rig.Driver);
            robot.Frame(2);
            var screen = robot.Screen;
            var hint = robot.Find(open.tapHint.transform);
            Assert.NotNull(hint);
            var cards = new List<Rect>();
            for (int i = 0; i < kinds; i++)
            {
                var card = open.caption.contentIcons[i].transform.parent;
                var seen = robot.Find(card);
                Assert.NotNull(seen);
                // the card says what the plan is and how many come, the count inside the card's rim
                string drawn = robot.Read(card);
                Assert.Contains(MasterDataManager.Localize.GetRecipeName(plans[i]).Replace(" ", ""), drawn);
                Assert.Contains(MasterDataManager.Localize.GetText("common_number", i + 1).Replace(" ", ""), drawn);
                var count = robot.Find(open.caption.contentCounts[i].transform).Rect;
                // Four units at a height of 720, scaled with the screen: 6 pixels at 1080.
                float rim = 4 * screen.height / 720f;
                Assert.True(count.yMin >= seen.Rect.yMin + rim && count.yMax <= seen.Rect.yMax - rim, "count " + count + " on the rim of its card " + seen.Rect);
                cards.Add(seen.Rect);
            }
            // (the drawn rectangles count up from the screen's foot)
            float left = cards.Min(r => r.xMin), right = cards.Max(r => r.xMax), foot = cards.Min(r => r.yMin), top = cards.Max(r => r.yMax);
            Assert.True(Math.Abs((left + right) / 2 - screen.width / 2) <= 2, "row from " + left + " to " + right + " is not centred on " + screen.width);
            Assert.True(left >= 0 && right <= screen.width, "row from " + left + " to " + right + " leaves the screen");
            // below the box and its tap hint, and well above the screen's foot
            Assert.True(top <= hint.Rect.yMin, "cards up to " + top + " reach into the tap hint from " + hint.Rect.yMin);
            // Five percent of the height is 36 pixels at 720 and 30 at 600.
            Assert.True(foot >= 0.05f * screen.height, "cards end " + foot + " px above the screen's foot");
            // Relies on the cards being listed from left to right; neighbours may touch but not
            // overlap.
            for (int i = 1; i < cards.Count; i++) Assert.True(cards[i].xMin >= cards[i - 1].xMax, "cards " + (i - 1) + " and " + i + " overlap");
        }
        finally
        {
            // the screen model is process-wide: the next tests start from the usual window
            ScreenUtil.Init(1280, 720, new Rect(0, 0, 1280, 720));
        }
    }
}
