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

namespace Velmor.Game.Tests.Popup;

/// <summary>
/// The catalogue in the running game against the local server: from the HUD, the recipe tab and a
/// recipe's popup, then a decoration placed from its balloon, paid on the farm and still there
/// after a new login.
/// </summary>
[Collection(TitleCollection.Name)]
public sealed class DecoEndToEndTests : IDisposable
{
    const int Shelf = 4001, FirstShelf = 4001000;

    readonly RoadGame game = new(localBundles: true);

    public void Dispose() => game.Dispose();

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
        ProductionEndToEndTests.LoginAgain(rig, server);
        int placed = Placed(FirstShelf);

        game.ClickHud("DecoButton");
        rig.Pump(() => RoadGame.Popups.GetPopup<DecoPopup>());
        var catalogue = RoadGame.Popups.GetPopup<DecoPopup>();
        int entries = DecoPopupService.GetSortedDecoList().Count();
        rig.Pump(() => catalogue.tiles.Count == entries);

        // the recipe tab and the shelf plans' popup
        catalogue.recipeTab.isOn = true;
        rig.Pump(() => catalogue.recipeTabContent.rows.Count == DecoPopupService.GetSortedRecipeList().Count());
        catalogue.recipeTabContent.rows.First(r => r.entry.recipe.id == Shelf).button.onClick.Invoke();
        rig.Driver.Step(2);
        var recipe = RoadGame.Popups.GetPopup<RecipeDecoPopup>();
        Assert.Equal(new[] { FirstShelf, 4001001, 4001002 }, recipe.rows.Select(r => r.decoId));
        recipe.Close();
        rig.Driver.Step(2);

        // the first shelf from its balloon onto the farm, paid when the place is confirmed
        RoadGame.Find(catalogue, "CraftToggle").ondraObject.GetComponent<Toggle>().isOn = true;
        rig.Driver.Step(1);
        catalogue.tiles.First(t => t.entry.deco.id == FirstShelf).button.onClick.Invoke();
        Assert.True(catalogue.placeButton.ondraObject.activeSelf);
        int coins = CoreDataService.coin;
        catalogue.placeButton.onClick.Invoke();
        rig.Driver.Step(3);
        Assert.False(RoadGame.Popups.GetPopup<DecoPopup>());
        var move = EngineObject.FindObjectOfType<UiDecoMove>();
        Assert.NotNull(move);
        Assert.True(move.IsNew);
        int owned = DecoListService.CountDeco(FirstShelf);
        move.confirmButton.onClick.Invoke();
        rig.Driver.Step(10);
        Assert.Equal((coins - 20, owned + 1), (CoreDataService.coin, DecoListService.CountDeco(FirstShelf)));
        // a bought decoration goes on in a series: the next copy is cancelled
        EngineObject.FindObjectOfType<UiDecoMove>().cancelButton.onClick.Invoke();
        rig.Driver.Step(3);
        Assert.Equal(placed + 1, Placed(FirstShelf));

        ProductionEndToEndTests.LoginAgain(rig, server);
        Assert.Equal((coins - 20, owned + 1, placed + 1), (CoreDataService.coin, DecoListService.CountDeco(FirstShelf), Placed(FirstShelf)));
        Assert.DoesNotContain(server.Log.Lines, l => l.level >= Microsoft.Extensions.Logging.LogLevel.Warning && l.text.Contains("refus", StringComparison.OrdinalIgnoreCase));
    }
}
