/*
 * Plays the decoration catalogue through taps, as a player would, and checks both the state it
 * leaves and the place of its parts on the screen. Both tests start alike: enter the farm, edit
 * the stored player, log in again so that the client loads the edit, open the catalogue from the
 * HUD and wait until its tiles are complete. One then buys and places a shelf and compares coins,
 * owned and placed copies before and after another login. The other taps card after card and
 * measures the balloon with Within and Overlap.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Game.Tests.Production;
using Velmor.Game.Tests.Title;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Popup.DecoCatalogue;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Testing;

namespace Velmor.Game.Tests.Popup;

/// <summary>
/// The catalogue in the running game against the local server: from the HUD, the recipe tab and a
/// recipe's popup, then a decoration placed from its balloon, paid on the farm and still there
/// after a new login.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class DecoEndToEndTests : IDisposable
{
    /// <summary>
    /// Recipe 4001 makes the decorations 4001000 to 4001002, and the first of them is the one
    /// bought here.
    /// </summary>
    const int Shelf = 4001, FirstShelf = 4001000;

    readonly RoadGame game = new(localBundles: true);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Counts the copies standing on the farm, while DecoListService.CountDeco counts those the
    /// player owns.
    /// </summary>
    static int Placed(int decoId) => FarmManager.PlayerFarm.DecoContoroller.DecoList.Count(d => d.DecoId == decoId);

    [Fact]
    public void ARecipeIsLookedUpAndADecorationPlacedFromTheCatalogueStaysAfterANewLogin()
    {
        var rig = game.Rig;
        var server = game.Server;
        ProductionEndToEndTests.EnterFarm(rig, server);
        game.EditStored(one =>
        {
            one.coreData.lv = 10;
            one.coreData.coin = 500;
            one.recipeList ??= new RecipeList();
            one.recipeList.ownRecipes ??= new Dictionary<int, int>();
            one.recipeList.ownRecipes[Shelf] = 2;
        });
        // The edit above changes the stored player, so the client has to log in again before it
        // knows the new level, coins and recipes. The starting count is taken only after that.
        ProductionEndToEndTests.LoginAgain(rig, server);
        int placed = Placed(FirstShelf);

        game.ClickHud("DecoButton");
        rig.Pump(() => RoadGame.Popups.GetPopup<DecoPopup>());
        var catalogue = RoadGame.Popups.GetPopup<DecoPopup>();
        int entries = DecoPopupService.GetSortedDecoList().Count();
        // The tiles are complete only when there is one for each entry; going on earlier could
        // miss the tile looked up later.
        rig.Pump(() => catalogue.tiles.Count == entries);
        game.Robot.ReadHelp(onlyIfShown: true);   // the catalogue's help opens by itself the first time

        // the recipe tab and the shelf plans' popup
        game.Robot.Tap(catalogue.recipeTab);
        rig.Pump(() => catalogue.recipeTabContent.rows.Count == DecoPopupService.GetSortedRecipeList().Count());
        game.Robot.Tap(catalogue.recipeTabContent.rows.First(r => r.entry.recipe.id == Shelf).button);
        rig.Driver.Step(2);
        var recipe = RoadGame.Popups.GetPopup<RecipeDecoPopup>();
        // The order counts as well: the popup must list the three shelves by rising id.
        Assert.Equal(new[] { FirstShelf, 4001001, 4001002 }, recipe.rows.Select(r => r.decoId));
        recipe.Close();
        rig.Driver.Step(2);

        // the first shelf from its balloon onto the farm, paid when the place is confirmed
        var craft = RoadGame.Find(catalogue, "CraftToggle").ondraObject.GetComponent<Toggle>();
        // A tap flips the toggle, so it must be off beforehand, or the tap would switch the
        // craftable entries away.
        Assert.False(craft.isOn);
        game.Robot.Tap(craft);
        Assert.True(craft.isOn);
        rig.Driver.Step(1);
        game.Robot.Tap(catalogue.tiles.First(t => t.entry.deco.id == FirstShelf).button);
        Assert.True(catalogue.placeButton.ondraObject.activeSelf);
        // Noted before the place button is tapped, so the later difference of 20 covers everything
        // from that tap to the confirmation, and paying twice would show.
        int coins = CoreDataService.coin;
        game.Robot.Tap(catalogue.placeButton);
        rig.Driver.Step(3);
        Assert.False(RoadGame.Popups.GetPopup<DecoPopup>());
        var move = EngineObject.FindObjectOfType<UiDecoMove>();
        Assert.NotNull(move);
        Assert.True(move.IsNew);
        // Read just before the confirmation, which has to add exactly one owned copy.
        int owned = DecoListService.CountDeco(FirstShelf);
        game.Robot.Tap(move.confirmButton);
        rig.Driver.Step(10);
        Assert.Equal((coins - 20, owned + 1), (CoreDataService.coin, DecoListService.CountDeco(FirstShelf)));
        // a bought decoration goes on in a series: the next copy is cancelled
        game.Robot.Tap(EngineObject.FindObjectOfType<UiDecoMove>().cancelButton);
        rig.Driver.Step(3);
        // Counted only after the cancel, so the next copy still being positioned cannot be
        // mistaken for a placed one.
        Assert.Equal(placed + 1, Placed(FirstShelf));

        ProductionEndToEndTests.LoginAgain(rig, server);
        // The same three numbers must come back from the stored player, which shows that the
        // purchase and the place were saved and not just drawn.
        Assert.Equal((coins - 20, owned + 1, placed + 1), (CoreDataService.coin, DecoListService.CountDeco(FirstShelf), Placed(FirstShelf)));
        // Searching for "refus" in any case catches refuse, refused and refusal, from warnings
        // upwards.
        Assert.DoesNotContain(server.Log.Lines, l => l.level >= Microsoft.Extensions.Logging.LogLevel.Warning && l.text.Contains("refus", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Allows half a unit on each side for rounding: with an outer edge at 10, an inner one at 9.6
    /// still counts as inside and one at 9.4 does not.
    /// </summary>
    static bool Within(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    /// <summary>
    /// The shared area, width times height. Each factor stops at 0, because rectangles apart on
    /// both axes would otherwise multiply two negatives into an area: -2 by -3 would give 6.
    /// </summary>
    static float Overlap(Rect a, Rect b) =>
        Math.Max(0, Math.Min(a.xMax, b.xMax) - Math.Max(a.xMin, b.xMin)) * Math.Max(0, Math.Min(a.yMax, b.yMax) - Math.Max(a.yMin, b.yMin));

    [Fact]
    public void ATappedCardsBalloonStandsWholeInTheListWithItsButtonAndCoversOnlyWholeCards()
    {
        var rig = game.Rig;
        var robot = game.Robot;
        ProductionEndToEndTests.EnterFarm(rig, game.Server);
        game.EditStored(one =>
        {
            one.coreData.lv = 10;
            one.coreData.coin = 500;
        });
        ProductionEndToEndTests.LoginAgain(rig, game.Server);
        game.ClickHud("DecoButton");
        rig.Pump(() => RoadGame.Popups.GetPopup<DecoPopup>());
        var catalogue = RoadGame.Popups.GetPopup<DecoPopup>();
        int entries = DecoPopupService.GetSortedDecoList().Count();
        rig.Pump(() => catalogue.tiles.Count == entries);
        robot.ReadHelp(onlyIfShown: true);
        robot.Frame(2);

        var list = robot.Find(catalogue.scrollRect).Rect;
        // Find gives null for a tile that is not drawn, so those drop out first, and then those
        // not wholly inside the list.
        var cards = catalogue.tiles.Select(t => (tile: t, seen: robot.Find(t))).Where(c => c.seen != null && Within(c.seen.Rect, list)).ToList();
        // the list shows two whole rows of six, and nothing of a third under its rim
        Assert.Equal(12, cards.Count);
        // A card may lie outside the list or wholly in it; one that shares some area with it but
        // sticks out fails.
        Assert.DoesNotContain(catalogue.tiles.Select(t => robot.Find(t)), c => c != null && Overlap(c.Rect, list) > 0 && !Within(c.Rect, list));
        var caption = robot.Find(catalogue.categoryText);
        foreach (var (tile, seen) in cards)
        {
            robot.Tap(seen);
            // The balloon is measured only after a second, when its opening has had time to end.
            robot.Wait(1f);
            var balloon = robot.Find(catalogue.detailArea);
            string of = "the balloon of " + tile.entry.deco.id;
            Assert.NotNull(balloon);
            Assert.True(Within(balloon.Rect, list), of + " leaves the list: " + balloon.Rect + " in " + list);
            Assert.True(Overlap(balloon.Rect, seen.Rect) < 1f, of + " covers its own card");
            if (tile.status == DecoCommon.DecoStatusType.AVAILABLE)
                Assert.True(Within(robot.Find(catalogue.placeButton).Rect, balloon.Rect), of + ": its Place button leaves it");
            // The tapped card is in this loop too; it passes by the lower bound, as its overlap
            // was just found to be below 1.
            foreach (var (_, other) in cards)
            {
                // (a card's drawn rectangle takes in its new mark over its corner)
                float shared = Overlap(other.Rect, balloon.Rect), area = other.Rect.width * other.Rect.height;
                // Each card must be nearly free or nearly hidden. For a card of 100 by 100, a
                // shared area under 500 or over 9000 passes, and 3000 fails.
                Assert.True(shared < area * 0.05f || shared > area * 0.9f, of + " at " + balloon.Rect + " leaves a part of the card at " + other.Rect + " showing");
            }
            // a tap on the popup's body beside the list puts the balloon away
            robot.Tap(caption);
            robot.Wait(0.5f);
            // The balloon may hide whole cards, so it has to be gone before the next card is
            // tapped.
            Assert.Null(robot.Find(catalogue.detailArea));
        }
    }

}
