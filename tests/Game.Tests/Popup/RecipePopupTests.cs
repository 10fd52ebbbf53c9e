/*
 * Checks how owned recipes and the player's level decide what the decoration catalogue and the
 * recipe popup show. Two theories test the rules alone, on a decoration or button built by hand.
 * The other tests start a ProductionRig whose callback writes recipes, and in one case coins, into
 * the player's data; they then open popups through the main popup manager and drive them by
 * invoking buttons, tabs and scroll events. Steps between an action and its checks give the popups
 * time to load.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Production;
using Velmor.Main;
using Velmor.Master;
using Velmor.Popup.DecoCatalogue;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Popup;

/// <summary>The catalogue's recipe tab, the recipe popup and the catalogue's balloon, frames and prices.</summary>
[Collection(MainCollection.Name)]
public sealed class RecipePopupTests
{
    const int Shelf = 4001;   // decorations 4001000 (1 recipe, level 1), 4001001 (2, level 4), 4001002 (3, level 8)

    /// <summary>
    /// Sets just the fields that vary between cases, the recipes needed and the unlock level, and
    /// keeps id and recipe fixed.
    /// </summary>
    static Deco D(int recipeNum, int unlockLv) => new() { id = 9, recipeId = Shelf, recipeNum = recipeNum, unlockLv = unlockLv };

    /// <summary>
    /// The cases pin the order of the rules. A decoration needing one recipe ignores the level:
    /// D(1, 5) is craftable at level 1 once a recipe is owned. For more recipes the level is
    /// checked before the count, so D(3, 8) with 1 owned at level 5 shows its level, while D(3, 4)
    /// in the same state is hidden.
    /// </summary>
    public static TheoryData<string, Deco, int, int, RecipeDecoArea.NameKind, bool, bool> Rows => new()
    {
        // what, decoration, owned, level, name, check, hidden
        { "one recipe owned: craftable", D(1, 5), 1, 1, RecipeDecoArea.NameKind.Name, true, false },
        { "one recipe needed, none owned: named, no mark", D(1, 5), 0, 1, RecipeDecoArea.NameKind.Name, false, false },
        { "enough recipes, level too low: its unlock level in colour", D(2, 8), 2, 5, RecipeDecoArea.NameKind.UnlockLevel, false, false },
        { "too few recipes below its level: the level shows", D(3, 8), 1, 5, RecipeDecoArea.NameKind.UnlockLevel, false, false },
        { "too few recipes at its level: hidden", D(3, 4), 1, 5, RecipeDecoArea.NameKind.Hidden, false, true },
        { "enough at its level: craftable", D(3, 4), 3, 5, RecipeDecoArea.NameKind.Name, true, false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void ARecipePopupRowFollowsTheFirstRuleThatApplies(string what, Deco deco, int owned, int level, RecipeDecoArea.NameKind name, bool check, bool hidden)
    {
        var (n, c, h, thumbOn) = RecipeDecoArea.Look(deco, owned, level);
        // The thumbnail has no column of its own: it must be on exactly when the row is not
        // hidden. The tuples are compared as a whole, and the case's description is the failure
        // message.
        Assert.True((name, check, hidden, !hidden) == (n, c, h, thumbOn), what);
    }

    /// <summary>
    /// A category filter looks at the type alone, so 4 shows a recipe of type 4 that is not owned,
    /// and 3 hides an owned one. Ownership counts under the unplaced filter.
    /// </summary>
    [Theory]
    [InlineData(DecoPopup.FILTER_TYPE_ALL, false, 4, true)]
    [InlineData(DecoPopup.FILTER_TYPE_UNPLACED, false, 4, false)]
    [InlineData(DecoPopup.FILTER_TYPE_UNPLACED, true, 4, true)]
    [InlineData(4, false, 4, true)]
    [InlineData(3, true, 4, false)]
    public void TheRecipeTabsFilterShowsOwnedRecipesForTheStoredCategory(int filter, bool having, int type, bool shown) =>
        Assert.Equal(shown, new RecipeButton { having = having, categoryType = type }.IsActive(filter));

    /// <summary>
    /// Builds a rig at the given level with the given recipe counts. The list and dictionary are
    /// created just when missing, so entries already in the player's data survive unless the same
    /// id is passed.
    /// </summary>
    static ProductionRig Rig(int level, params (int id, int count)[] recipes) => new(one =>
    {
        one.recipeList ??= new RecipeList();
        one.recipeList.ownRecipes ??= new Dictionary<int, int>();
        foreach (var (id, count) in recipes) one.recipeList.ownRecipes[id] = count;
    }, level);

    /// <summary>
    /// Asks the scene on each use, so it yields the popup manager of the rig now running and holds
    /// nothing over from an earlier test.
    /// </summary>
    static MainPopupManager Routing => MainScene.GetMainPopupManager();

    [Fact]
    public void ARecipeRowShowsItsProgressOrItsLevel_AndOpensItsPopup()
    {
        // Two shelf recipes at level 5 fall between the second and third shelf, giving a partial
        // bar; nine of the other recipe go past its last decoration and give a full one.
        using var rig = Rig(5, (Shelf, 2), (4002, 9));
        var localize = MasterDataManager.Localize;
        var status = DecoPopupService.GetSortedRecipeList().ToDictionary(r => r.recipe.id);
        // two shelves of three: toward the level-8 decoration
        Assert.Equal((false, localize.GetText("common_ratio", 2, 3), 2 / 3f), RecipeButton.Progress(status[Shelf], 5));
        // every lamp decoration reached
        Assert.Equal((false, "9/---", 1f), RecipeButton.Progress(status[4002], 5));
        // A recipe above level 5 taken from the master data; First throws if there is none. The
        // same recipe is looked up again below as a row of the tab.
        var high = status.Values.First(r => r.recipe.unlockLv > 5);
        Assert.True(RecipeButton.Progress(high, 5).locked);

        var catalogue = Routing.ShowDecoPopup();
        rig.Driver.Step(3);
        // The recipe tab is filled when it is first opened and not with the catalogue, so the flag
        // must still be false here.
        Assert.False(catalogue.recipeLoaded);
        catalogue.recipeTab.isOn = true;
        rig.Driver.Step(3);
        Assert.True(catalogue.recipeLoaded);
        var tab = catalogue.recipeTabContent;
        Assert.Equal(DecoPopupService.GetSortedRecipeList().Select(r => r.recipe.id), tab.rows.Select(r => r.entry.recipe.id));
        var lockedRow = tab.rows.First(r => r.entry.recipe.id == high.recipe.id);
        Assert.Equal(localize.GetText("popup_deco_recipe_unlock_lv", high.recipe.unlockLv), lockedRow.lockedText.text);
        Assert.Equal("button_grey", lockedRow.backgroundImage.sprite.name);

        // the stored category shows the owned recipes only
        tab.CategoryChanged(DecoPopup.FILTER_TYPE_UNPLACED);
        // Rows that do not match are switched off but stay in the list, hence the filter on
        // activeSelf. Both sides are sorted, so the order of rows plays no part.
        Assert.Equal(new[] { Shelf, 4002 }.OrderBy(i => i), tab.rows.Where(r => r.ondraObject.activeSelf).Select(r => r.entry.recipe.id).OrderBy(i => i));
        Assert.Equal(localize.GetText("popup_deco_filter_unplaced"), tab.categoryText.text);

        tab.rows.First(r => r.entry.recipe.id == Shelf).button.onClick.Invoke();
        rig.Driver.Step(2);
        var recipePopup = Routing.GetPopup<RecipeDecoPopup>();
        Assert.NotNull(recipePopup);
        Assert.Equal("2", recipePopup.recipeCountText.text);
        // the two shelves reached with two recipes, then the one of three recipes (level 8) in colour with its level
        Assert.Equal(new[] { 4001000, 4001001, 4001002 }, recipePopup.rows.Select(r => r.decoId));
        // With 2 recipes the shelves needing 1 and 2 are craftable. The third needs 3 and level 8,
        // and at level 5 the level rule applies first, so its name gives way to the level.
        Assert.Equal(new[] { true, true, false }, recipePopup.rows.Select(r => r.craftable));
        Assert.Equal(localize.GetText("popup_deco_recipe_popup_unlock_lv", 8), recipePopup.rows[2].decoNameText.text);
    }

    [Fact]
    public void TheShopsRecipeInformationOpensThePopupById_AndAnUnknownIdClosesIt()
    {
        using var rig = Rig(10);
        Routing.ShowRecipePopup(4002);
        rig.Driver.Step(2);
        var popup = Routing.GetPopup<RecipeDecoPopup>();
        // The rig was given no recipes, so a recipe without an entry must still open and count as
        // zero.
        Assert.Equal("0", popup.recipeCountText.text);
        // none owned: the recipe's first decoration and the others of the same count
        Assert.Equal(MasterDataManager.Deco.data.Values.Where(d => d.recipeId == 4002 && d.recipeNum == 1).Select(d => d.id), popup.rows.Select(r => r.decoId));
        Assert.False(popup.rows[0].checkImage.activeSelf);
        popup.Close();
        // Lets the first popup go before the unknown id is tried; otherwise the null check below
        // could find the old one.
        rig.Driver.Step(2);

        Routing.ShowRecipePopup(987654);
        rig.Driver.Step(2);
        // An unknown id must neither throw nor leave an empty popup behind; the log line is the
        // trace it leaves.
        Assert.Null(Routing.GetPopup<RecipeDecoPopup>());
        Assert.True(rig.Main.Logged("Recipe popup: no recipe 987654"));
    }

    [Fact]
    public void TheBalloonShowsLinkedCharactersAndGoesOnATapTabCategoryOrScroll_AndShortPricesAreRed()
    {
        // Built directly because the Rig helper sets no coins. One shelf recipe makes the first
        // shelf craftable, and 10 coins leave it too dear.
        using var rig = new ProductionRig(one =>
        {
            one.coreData.coin = 10;
            one.recipeList ??= new RecipeList();
            one.recipeList.ownRecipes ??= new Dictionary<int, int>();
            one.recipeList.ownRecipes[Shelf] = 1;
        }, 10);
        var catalogue = Routing.ShowDecoPopup();
        // Tiles arrive over several steps, so the test waits for more than five and then steps on
        // before looking up particular ones.
        Assert.True(rig.Driver.StepUntil(() => catalogue.tiles.Count > 5, 40));
        rig.Driver.Step(10);
        // the first shelf costs 20 coins: more than the player has
        var priced = catalogue.tiles.First(t => t.entry.deco.id == 4001000);
        // Status and price are judged apart: the recipe makes the shelf available even though 10
        // coins do not cover its 20.
        Assert.Equal(DecoCommon.DecoStatusType.AVAILABLE, priced.status);
        Assert.False(priced.face.price.IsEnough);
        Assert.Equal(Constants.NOT_ENOUGH_COLOR, priced.face.price.text.GetComponent<Label>().color);
        // a short price keeps its card open; only a locked card is grey
        Assert.NotEqual("button_grey", ((Image)priced.button.targetGraphic).sprite.name);
        var greyed = catalogue.tiles.FirstOrDefault(t => t.look == DecoCommon.CardLook.Locked);
        // Checked just if the catalogue holds a locked card at this level; without one there is
        // nothing to compare.
        if (greyed) Assert.Equal("button_grey", ((Image)greyed.button.targetGraphic).sprite.name);

        // the well-kept bench is linked to two characters
        var linked = catalogue.tiles.First(t => t.entry.deco.id == 4007000);
        // Opens the balloon and proves that it is open, so that each null check afterwards shows
        // the tested action closed it.
        void Show(DecoButton tile)
        {
            tile.button.onClick.Invoke();
            Assert.NotNull(catalogue.Shown);
        }

        Show(linked);
        Assert.Equal(2, catalogue.linkCharaList.GetComponentsInChildren<Image>(true).Length);
        Assert.True(catalogue.detailArea.ondraObject.activeSelf);
        catalogue.OnPopupClick();
        Assert.Null(catalogue.Shown);
        Assert.False(catalogue.HideDetailArea());   // a second tap beside it has nothing to hide

        Show(priced);
        catalogue.CategoryChanged(DecoPopup.FILTER_TYPE_ALL);
        Assert.Null(catalogue.Shown);
        Show(priced);
        catalogue.recipeTab.isOn = true;
        Assert.Null(catalogue.Shown);
        // Goes back to the decoration tab, whose tiles the next step taps.
        catalogue.recipeTab.isOn = false;
        Show(priced);
        catalogue.scrollRect.verticalNormalizedPosition = 0f;
        // The scroll event is raised by hand after the position is set, so the check does not
        // depend on the scroll view sending it within this step.
        catalogue.scrollRect.onValueChanged.Invoke(new System.Numerics.Vector2(0, 0));
        Assert.Null(catalogue.Shown);
    }
}
