/*
 * Draws the decoration catalogue, its recipe tab and the recipe popup in a GameWindow and checks
 * both their state and the captured pixels. The player's data is static, so it is set before the
 * popups are made and replaced in the finally block. Tiles and rows appear over several steps, so
 * the test waits for their counts before it looks at them. Captures are judged by the number of
 * different colours in a rectangle, which shows that something was drawn there without fixing the
 * exact picture.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.DecoCatalogue;
using Velmor.UserData;
using Velmor.Util.Ab;
using Velmor.Testing;

namespace Velmor.Game.WindowTests;

/// <summary>The decoration catalogue with its balloon, its recipe tab and the recipe popup drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public class DecoWindowTests
{
    static Transform Find(Velmor.Engine.Component root, string name) =>
        root.GetComponentsInChildren<Transform>(true).First(t => t.ondraObject.name == name);

    [WindowFact]
    public void The_catalogue_its_recipe_tab_and_the_recipe_popup_are_drawn()
    {
        // A static switch that other tests share, so its old value is kept and restored at the
        // end.
        bool localFiles = AssetBundleManager.useLocalFile;
        AssetBundleManager.useLocalFile = true;
        using var w = new GameWindow();
        UserGameDataService.gameData = new GameData();
        UserGameDataService.userData2 = GameWindow.HelpRead(new UserData2());
        // Only three recipes are owned; 4001, held twice, is the one whose popup is opened further
        // down.
        UserGameDataService.userData1 = new UserData1
        {
            coreData = new CoreData { lv = 6, coin = 30 },
            recipeList = new RecipeList { ownRecipes = new Dictionary<int, int> { [4001] = 2, [4002] = 1, [4007] = 1 } },
        };
        try
        {
            DecoTemplates.EnsureRegistered();
            var catalogue = w.Popups.CreatePopup<DecoPopup>(DecoPopup.TEMPLATE);
            catalogue.Init(null);
            // Waits until there are at least as many tiles as the sorted list has decorations,
            // giving up after 120 steps, which fails the test.
            Assert.True(w.StepUntil(() => catalogue.tiles.Count >= DecoPopupService.GetSortedDecoList().Count(), 120));
            w.Step(10);
            w.Capture("deco_catalogue_tiles");
            // the picnic table's balloon: its name, its two characters and its price
            var picnic = catalogue.tiles.First(t => t.entry.deco.id == 4007000).button;
            // the list is scrolled until the tile shows, as a player scrolls it
            var list = picnic.GetComponentInParent<Velmor.Engine.Ui.ScrollRect>();
            // Tries up to eleven scroll positions in tenths and stops as soon as the robot can
            // find the tile. Vertical lists run the other way, because 1 is the top: at step 3 the
            // horizontal position is 0.3 and the vertical one 0.7.
            for (int step = 0; step <= 10 && w.Robot.Find(picnic) == null; step++)
            {
                if (list.horizontal) list.horizontalNormalizedPosition = step / 10f;
                if (list.vertical) list.verticalNormalizedPosition = 1 - step / 10f;
                w.Step(3);
            }
            w.Robot.Tap(picnic);
            w.Step(20);
            var shot = w.Capture("deco_catalogue");
            Assert.True(catalogue.detailArea.ondraObject.activeSelf);
            // Bounds are written as offsets from the window's centre, 640 and 360, with y growing
            // upwards, so this box spans x 120 to 1160 and y 110 to 560. A blank or flat area has
            // too few colours to pass.
            Assert.True(shot.Colours(640 - 520, 360 - 250, 640 + 520, 360 + 200) > 40, "no tiles drawn");
            Assert.True(shot.Colours(640 - 500, 360 + 240, 640 + 500, 360 + 300) > 6, "no tabs or categories");

            // Changing the toggle switches the tab without a tap; the balloon opened above must be
            // hidden by it, as checked below.
            catalogue.recipeTab.isOn = true;
            Assert.True(w.StepUntil(() => catalogue.recipeTabContent.rows.Count >= DecoPopupService.GetSortedRecipeList().Count(), 120));
            w.Step(3);
            shot = w.Capture("recipe_tab");
            Assert.False(catalogue.detailArea.ondraObject.activeSelf);
            Assert.True(shot.Colours(640 - 520, 360 - 250, 640 + 520, 360 + 200) > 40, "no recipe rows drawn");

            // the routing opens a row's popup in the game; here the window's own popup manager does
            var row = catalogue.recipeTabContent.rows.First(r => r.entry.recipe.id == 4001);
            var popup = w.Popups.CreatePopup<RecipeDecoPopup>(RecipeDecoPopup.TEMPLATE);
            // Takes the recipe and its owned count from the row, so the popup gets the same values
            // that the tab shows.
            popup.Init(row.entry.recipe, row.entry.havingCount);
            w.Step(5);
            shot = w.Capture("recipe_popup");
            Assert.Equal(3, popup.rows.Count);
            Assert.True(shot.Colours(640 - 440, 360 - 280, 640 + 440, 360 + 120) > 30, "no decoration rows");
            Assert.True(shot.Colours(640 - 440, 360 + 160, 640 + 300, 360 + 300) > 10, "no recipe header");
            popup.Close();
            catalogue.Close();
            w.Step(2);
        }
        finally
        {
            // Runs before the window is disposed, as the using declaration stands outside the try,
            // and leaves plain player data for the next test.
            AssetBundleManager.useLocalFile = localFiles;
            UserGameDataService.gameData = new GameData();
            UserGameDataService.userData2 = new UserData2();
            UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 2 } };
        }
    }
}
