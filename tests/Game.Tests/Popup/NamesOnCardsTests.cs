using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Main;
using Velmor.Master;
using Velmor.Popup;
using Velmor.Popup.DecoCatalogue;
using Velmor.Testing;
using Velmor.UserData;
using Velmor.Util.Language;

namespace Velmor.Game.Tests.Popup;

/// <summary>
/// The names a player reads on the catalogue's cards and on the level-up page of new decorations,
/// in each language, read from the screen; each one stays on one line inside its card.
/// </summary>
[Collection(Velmor.Game.Tests.Title.TitleCollection.Name)]
public sealed class NamesOnCardsTests : IDisposable
{
    const int Shelf = 4001;

    readonly RoadGame game = new(localBundles: true);

    public NamesOnCardsTests() => game.Enter();

    public void Dispose() => game.Dispose();

    /// <summary>The label shows one line no wider than its own rectangle (drawn smaller if it must be).</summary>
    static void AssertFits(Label label, string what)
    {
        var lay = label.ForceMeshUpdate();
        Assert.True(lay.Lines.Count <= 1, what + " wraps onto " + lay.Lines.Count + " lines");
        Assert.True(lay.Width <= label.rectTransform.rect.width + 0.5f, what + " is " + lay.Width + " wide in a card of " + label.rectTransform.rect.width);
    }

    static string Drawn(string text) => text.Replace(" ", "");

    [Theory]
    [InlineData(Lang.JA)]
    [InlineData(Lang.EN)]
    [InlineData(Lang.ZH_TW)]
    public void Catalogue_cards_and_the_level_up_decorations_show_their_names(Lang lang)
    {
        var robot = game.Robot;
        var before = LanguageManager.CurrentLang ?? LanguageManager.GetLangData(LocalSaveDataService.lang);
        try
        {
            game.EditStored(one =>
            {
                PlayerScenarios.Farmer(one, 4);
                one.recipeList ??= new RecipeList();
                one.recipeList.ownRecipes ??= new Dictionary<int, int>();
                one.recipeList.ownRecipes[Shelf] = 1;
            });
            LanguageManager.ChangeLanguage(LanguageManager.GetLangData(lang));
            game.LoginAgain();
            var localize = MasterDataManager.Localize;

            // the catalogue from the HUD: every card drawn carries the name its balloon gives
            game.ClickHud("DecoButton");
            game.Rig.Pump(() => RoadGame.Popups.GetPopup<DecoPopup>());
            var catalogue = RoadGame.Popups.GetPopup<DecoPopup>();
            int entries = DecoPopupService.GetSortedDecoList().Count();
            game.Rig.Pump(() => catalogue.tiles.Count == entries);
            robot.ReadHelp(onlyIfShown: true);
            int named = 0, plans = 0;
            foreach (var tile in catalogue.tiles)
            {
                var card = robot.Find(tile);
                if (card == null) continue;
                var want = DecoCommon.CardNameOf(tile.status, tile.entry);
                if (want.Length == 0)
                {
                    Assert.Null(robot.Read(tile.nameText));
                    continue;
                }
                // a card whose foot the list scrolls out of view shows no name: only whole names are read
                var name = robot.Find(tile.nameText);
                if (name == null || robot.Read(tile.nameText) == null) continue;
                Assert.Equal(Drawn(want), robot.Read(tile.nameText));
                Assert.True(name.Rect.xMin >= card.Rect.xMin - 0.5f && name.Rect.xMax <= card.Rect.xMax + 0.5f && name.Rect.yMin >= card.Rect.yMin - 0.5f && name.Rect.yMax <= card.Rect.yMax + 0.5f, tile.entry.deco.id + "'s name leaves its card");
                AssertFits(tile.nameText, "the name of " + tile.entry.deco.id);
                // a card still gathering its plans is named by them
                if (tile.look == DecoCommon.CardLook.Plans)
                {
                    Assert.Equal(localize.GetRecipeName(tile.entry.deco.recipeId), want);
                    plans++;
                }
                else
                {
                    Assert.Equal(localize.GetDecoName(tile.entry.deco.id), want);
                    named++;
                }
            }
            Assert.True(named >= 2, "named cards drawn: " + named);
            Assert.True(plans >= 1, "cards of missing plans drawn: " + plans);
            robot.TapClose();
            game.Rig.Pump(() => RoadGame.Popups.GetPopup<DecoPopup>() == null);

            // the level-up popup, paged on with its Next button to the decorations the next level unlocks
            var unlocks = LevelUpPopup.UnlockedDecos(CoreDataService.level + 1);
            Assert.NotEmpty(unlocks);
            var popup = Assert.IsType<LevelUpPopup>(MainScene.GetMainPopupManager().ShowLevelUpPopup());
            game.Rig.Pump(() => popup.windowShown);
            robot.Frame(2);
            while (popup.nextButton.ondraObject.activeSelf)
            {
                robot.Tap(popup.nextButton);
                robot.Wait(1f);
            }
            var cards = popup.detailContent.iconParent.GetComponentsInChildren<LevelupUnlockDeco>(false);
            Assert.Equal(unlocks.Count, cards.Length);
            for (int i = 0; i < cards.Length; i++)
            {
                var want = localize.GetDecoName(unlocks[i].id);
                Assert.Equal(Drawn(want), robot.Read(cards[i].nameText));
                Assert.NotNull(robot.Find(cards[i].decoIcon));
                AssertFits(cards[i].nameText.text, "the level-up name of " + unlocks[i].id);
            }
        }
        finally
        {
            LanguageManager.ChangeLanguage(before);
        }
    }
}
