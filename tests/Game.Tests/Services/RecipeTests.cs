/*
 * Checks how recipes enter the player's list through RecipeListService, as a present, a box, a
 * quest box or a shop purchase, with the limit of 10 deciding how much is stored and how much
 * turns into XP. A test opens a SessionHarness, then calls Setup to fill the static master tables
 * and service entities, and reads the outcome back from those same services. Because that state is
 * static, the class joins the shared session collection, whose tests xUnit does not run in
 * parallel with one another.
 */
using System.Numerics;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class RecipeTests
{
    /// <summary>
    /// Passed as the receive time. The box test sets it against 0, which stores the recipes but
    /// leaves the quest uncounted.
    /// </summary>
    const long T = 1_900_000_000_000;

    /// <summary>Recipes 7 (rarity 2) and 8 (rarity 4), limit 10, a GET_RECEIPE quest (id 50) of goal 100 to count progress.</summary>
    static void Setup(params (int id, int n)[] owned)
    {
        SessionHarness.Settings(("recipe_upper_limit", 10), ("recipe_rare_to_xp", 5), ("recipe_ur_to_xp", 40), ("quest_interval_sec", 60));
        MasterDataManager.Recipe.rows = new[] { new Recipe { id = 7, enabled = true, rarity = 2 }, new Recipe { id = 8, enabled = true, rarity = 4 } };
        MasterDataManager.Quest.rows = new[] { new Quest { id = 50, enabled = true, type = (int)NoItemRandomQuestType.GET_RECEIPE } };
        CoreDataService.entity = new CoreData { lv = 2 };
        // An id may be passed only once, since ToDictionary throws on a duplicate key. Ids left
        // out count as not owned.
        RecipeListService.entity = new RecipeList { ownRecipes = owned.ToDictionary(o => o.id, o => o.n) };
        AllQuestService.entity = new QuestList { quests = new() { new QuestData { id = 50, goal = 100 } } };
    }

    /// <summary>
    /// Single throws unless exactly one quest is current, so this relies on Setup having installed
    /// quest 50 alone.
    /// </summary>
    static int QuestProgress => AllQuestService.GetCurrentServices().Single().progress;

    /// <summary>
    /// With 9 owned and 3 given, there is room for 1; the other 2 become 2 × 5 = 10 XP, yet the
    /// quest advances by all 3. Once nothing can be stored, the quest does not move at all.
    /// </summary>
    [Theory]
    // owned, amount: added, XP, event, quest progress (the requested amount, converted part included)
    [InlineData(9, 3, 1, 10, true, 3)]
    [InlineData(10, 2, 0, 10, false, 0)]    // at the limit: all XP, no event, no progress
    [InlineData(0, 4, 4, 0, true, 4)]
    public void APresentFillsUpToTheLimitAndTurnsTheRestIntoXp(int owned, int amount, int added, int xp, bool raised, int progress)
    {
        using var h = new SessionHarness();
        Setup((7, owned));
        var events = new List<(int, int, int, Vector3?)>();
        var converted = new List<(PresentType, int, int)>();
        // Held in a variable so that the finally block can remove the same delegate. The event is
        // static, and a listener left behind would go on recording in later tests.
        RecipeListService.RecipeCountChanged listener = (id, d, n, p) => events.Add((id, d, n, p));
        RecipeListService.OnRecipeAdded += listener;
        try
        {
            var at = new Vector3(1, 1, 0);
            Assert.Equal(added, RecipeListService.AddRecipe(7, amount, at, T, (t, id, n) => converted.Add((t, id, n))));
            Assert.Equal(owned + added, RecipeListService.CountRecipe(7));
            Assert.Equal(xp, CoreDataService.xp);
            Assert.Equal(xp > 0 ? new[] { (PresentType.XP, 0, xp) } : Array.Empty<(PresentType, int, int)>(), converted);
            Assert.Equal(raised ? new[] { (7, added, owned + added, (Vector3?)at) } : Array.Empty<(int, int, int, Vector3?)>(), events);
            Assert.Equal(progress, QuestProgress);
        }
        finally
        {
            RecipeListService.OnRecipeAdded -= listener;
        }
    }

    /// <summary>
    /// Recipe 7 has room for 2, and both of its entries are measured against that same 2: the first
    /// gives 2 plus one left over (5 XP), the second gives 2 again. Recipe 8 is full, so its one
    /// becomes 40 XP, and the negative amount is clamped to 0 without costing XP. This call only
    /// computes the split; the stored counts stay at 8 and 10.
    /// </summary>
    [Fact]
    public void SplittingSeesTheSameRoomForEveryEntryAndChangesNoCount()
    {
        using var h = new SessionHarness();
        Setup((7, 8), (8, 10));
        var (recipes, xp) = RecipeListService.ConvertAddRecipeAndXp(new[]
        {
            new RecipeCount { recipeId = 7, amount = 3 }, new RecipeCount { recipeId = 7, amount = 2 },
            new RecipeCount { recipeId = 8, amount = 1 }, new RecipeCount { recipeId = 7, amount = -4 },
        });
        Assert.Equal(new[] { (7, 2), (7, 2), (8, 0), (7, 0) }, recipes.Select(r => (r.recipeId, r.amount)));
        Assert.Equal(5 + 40, xp);
        Assert.Equal((8, 10, 18), (RecipeListService.CountRecipe(7), RecipeListService.CountRecipe(8), RecipeListService.CountAll()));
    }

    [Fact]
    public void BoxGrantsProgressQuestsOnlyWithAReceiveTime()
    {
        using var h = new SessionHarness();
        Setup();
        RecipeListService.AddRecipesAndXpFromBox(new[] { new RecipeCount { recipeId = 8, amount = 2 } }, 30, 0);
        Assert.Equal((2, 30, 0), (RecipeListService.CountRecipe(8), CoreDataService.xp, QuestProgress));
        RecipeListService.AddRecipesAndXpFromBox(new[] { new RecipeCount { recipeId = 8, amount = 1 } }, 0, T);
        Assert.Equal((3, 30, 1), (RecipeListService.CountRecipe(8), CoreDataService.xp, QuestProgress));
    }

    /// <summary>
    /// Until ClearPending runs, CountRecipe already includes the two new recipes (1 + 2 = 3) while
    /// CountInArrival still gives the old 1. Quest progress also waits for ClearPending, which is
    /// where the receive time is supplied.
    /// </summary>
    [Fact]
    public void AQuestBoxIsCountedAtOnceAndShownArrivingUntilOpened()
    {
        using var h = new SessionHarness();
        Setup((7, 1));
        var (added, xp) = RecipeListService.AddRecipesFromQuestBox(new[] { new RecipeCount { recipeId = 7, amount = 2 } }, true);
        var box = Assert.Single(added);
        Assert.Equal((7, 2), (box.recipeId, box.amount));
        Assert.Equal(0, xp);
        Assert.Equal((3, 1, 0), (RecipeListService.CountRecipe(7), RecipeListService.CountInArrival(7), QuestProgress));

        RecipeListService.ClearPending(T);
        Assert.Equal((3, 3, 2), (RecipeListService.CountRecipe(7), RecipeListService.CountInArrival(7), QuestProgress));
    }

    [Theory]
    [InlineData(7, 3, true)]      // count + amount equal to the limit
    [InlineData(7, 4, false)]
    public void TheShopAsksTheLimit(int owned, int amount, bool ok)
    {
        using var h = new SessionHarness();
        Setup((7, owned));
        var refused = new List<(PresentType, int, UiHandler.AddType)>();
        // A refusal is reported once through this hook, with the recipe's id and SHOP as the
        // origin; an accepted request leaves it silent.
        UiHandler.OnExceededLimit = (t, id, a) => refused.Add((t, id, a));
        Assert.Equal(ok, RecipeListService.CanAddRecipeForShop(7, amount));
        Assert.Equal(ok ? 0 : 1, refused.Count);
        if (!ok) Assert.Equal((PresentType.RECIPE, 7, UiHandler.AddType.SHOP), refused[0]);
    }

    [Fact]
    public void ARecipeWithoutARarityGivesNoXpAndDoesNotFail()
    {
        using var h = new SessionHarness();
        // Id 99 has no master row, and it is owned up to the limit, so both added recipes overflow
        // and the XP conversion has to cope with the missing rarity.
        Setup((99, 10));
        Assert.Equal(0, RecipeListService.AddRecipe(99, 2, null, T));
        Assert.Equal((10, 0), (RecipeListService.CountRecipe(99), CoreDataService.xp));
    }
}
