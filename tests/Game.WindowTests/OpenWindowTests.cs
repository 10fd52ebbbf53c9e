/*
 * Opens a shelf-plan box, a costume loot box and a stand-alone decoration popup one after another
 * in a single window, and judges each captured picture by its pixels. The player's records are
 * written into static services before a popup exists, and the finally block resets them because
 * they outlive the test. Each animation is stepped until it is ready before it is clicked, and
 * each popup is closed before the next one is created, so the steps can't be reordered freely.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Popup.Open;
using Velmor.UserData;
using Velmor.Util.Ab;

namespace Velmor.Game.WindowTests;

/// <summary>The box opening, the recipe and costume arrivals and the craftable-decoration windows drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public class OpenWindowTests
{
    /// <summary>
    /// Red has to lead both other channels by more than 0.2, so greys and white fail, and so does
    /// yellow: (0.9, 0.8, 0.2) leads green by only 0.1.
    /// </summary>
    static bool Reddish(Color c) => c.r > c.g + 0.2f && c.r > c.b + 0.2f;

    /// <summary>
    /// Compares blue with red alone, so a cyan such as (0.2, 0.8, 0.9) passes too.
    /// </summary>
    static bool Bluish(Color c) => c.b > c.r + 0.2f;

    [WindowFact]
    public void The_box_opening_the_arrivals_and_the_craftable_windows_are_drawn()
    {
        // the costume pictures are in a downloaded bundle: take every bundle from the package
        bool localFiles = AssetBundleManager.useLocalFile;
        // The flag is static: its earlier value is kept in localFiles and put back at the end.
        AssetBundleManager.useLocalFile = true;
        using var w = new GameWindow();
        UserGameDataService.gameData = new GameData();
        UserGameDataService.userData2 = GameWindow.HelpRead(new UserData2());
        UserGameDataService.userData1 = new UserData1
        {
            coreData = new CoreData { lv = 12, coin = 5000 },
            recipeList = new RecipeList { ownRecipes = new Dictionary<int, int> { [4001] = 1 } },
            costumeList = new CostumeList(),
        };
        try
        {
            OpenTemplates.EnsureRegistered();
            // a box of two shelf plans, waiting for its tap on the red background
            var box = w.Popups.CreatePopup<OpenBoxPopup>(OpenBoxPopup.TEMPLATE);
            box.Init(103, new List<RecipeCount> { new() { recipeId = 4001, amount = 2 } }, 0, null);
            var open = box.openAnimation;
            // The wait is bounded by its second argument, so an animation that never becomes ready
            // fails the assertion instead of hanging the run.
            Assert.True(w.StepUntil(() => open.IsWaitingClick(), 120));
            w.Step(3);
            var shot = w.Capture("box_opening");
            Assert.True(Reddish(shot.At(20, 20)), "background corner " + shot.At(20, 20));
            // Areas are written as offsets from the window's middle (640, 360): here x 520 to 760
            // and y 220 to 480. A bare background has few colours, so more than 20 means a picture
            // is there.
            Assert.True(shot.Colours(640 - 120, 360 - 140, 640 + 120, 360 + 120) > 20, "no box drawn");
            Assert.True(shot.Colours(640 - 200, 360 - 280, 640 + 200, 360 - 220) > 2, "no tap hint");

            // open: the recipe arrives with its name and the gauge toward the next decoration
            open.Click();
            // The pattern is also false while arrival is null or of another type, so it can be
            // polled from the start; waiting for craftableDecos as well makes sure the next click
            // has a decoration to show.
            Assert.True(w.StepUntil(() => open.arrival is RecipeArrivalAnimation { finished: true, craftableDecos: not null }, 240));
            w.Step(2);
            shot = w.Capture("recipe_arrival");
            Assert.True(open.openCanvasArea.presentNameText.ondraObject.activeInHierarchy);
            Assert.True(shot.Colours(640 - 300, 360 - 250, 640 + 300, 360 - 90) > 10, "no name, count or gauge");
            Assert.True(shot.Colours(640 - 120, 360 - 60, 640 + 120, 360 + 180) > 20, "no recipe picture");

            // the first decoration the plans made craftable
            ((RecipeArrivalAnimation)open.arrival).Click();
            w.Step(12);
            shot = w.Capture("craftable_window");
            Assert.True(open.openCanvasArea.IsDecoAreaActive);
            // The point (640, 510) would still be red if the panel did not cover the background
            // there.
            Assert.False(Reddish(shot.At(640, 360 + 150)), "window panel " + shot.At(640, 360 + 150));
            Assert.True(shot.Colours(640 - 250, 360 - 140, 640 + 250, 360 + 200) > 20, "no decoration or message");
            box.Close();
            w.Step(2);

            // a costume from a loot box, on the blue background
            var loot = w.Popups.CreatePopup<OpenLootBoxPopup>(OpenLootBoxPopup.TEMPLATE);
            loot.Init(new LootBoxItem { presentType = 206, targetId = 201, amount = 1 }, 0);
            var lootOpen = loot.openAnimation;
            Assert.True(w.StepUntil(() => lootOpen.IsWaitingClick(), 120));
            lootOpen.Click();
            Assert.True(w.StepUntil(() => lootOpen.arrival is CostumeArrivalAnimation { completed: true }, 240));
            w.Step(8);
            shot = w.Capture("costume_arrival");
            // The same corner pixel was red for the box, so this tells the two backgrounds apart.
            Assert.True(Bluish(shot.At(20, 20)), "background corner " + shot.At(20, 20));
            Assert.True(shot.Colours(640 - 120, 360 - 60, 640 + 120, 360 + 180) > 20, "no costume picture");
            loot.Close();
            w.Step(2);

            // the stand-alone window of a decoration made craftable
            var craftable = w.Popups.CreatePopup<CraftableDecoPopup>(CraftableDecoPopup.TEMPLATE);
            craftable.Init(4001001);
            w.Step(5);
            shot = w.Capture("craftable_deco_popup");
            Assert.True(shot.Colours(640 - 250, 360 - 150, 640 + 250, 360 + 150) > 20, "no decoration or message");
            craftable.Close();
            w.Step(2);
        }
        finally
        {
            // Runs after a failed assertion too. The records are replaced by fresh ones with a
            // level 2 player, not by what they held before.
            AssetBundleManager.useLocalFile = localFiles;
            UserGameDataService.gameData = new GameData();
            UserGameDataService.userData2 = new UserData2();
            UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 2 } };
        }
    }
}
