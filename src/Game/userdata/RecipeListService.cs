using System.Numerics;
using Velmor.Engine;
using Velmor.Master;

namespace Velmor.UserData;

/// <summary>
/// The owned recipes of the login record. Grants beyond the recipe limit turn into XP at a rate
/// set by the recipe's rarity; the recipes of the last quest box stay pending until the box is
/// opened on screen; every recipe gain advances the GET_RECEIPE quests.
/// </summary>
public static class RecipeListService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public CountDictinaryHelper ownRecipes;
        public Dictionary<int, int> pendingRecipes;
        public RecipeCountChanged OnRecipeAdded;
    }

    static Records Held => ClientRecords.Current.RecipeListService;

    public delegate void RecipeCountChanged(int recipeId, int diff, int newCount, Vector3? position);

    public const string LIMIT_KEY = "recipe_internal_upper_limit";

    /// <summary>XP setting per surplus recipe, by rarity.</summary>
    public static readonly IReadOnlyDictionary<int, string> rarityXpSettingKeyMap =
        Enumerable.Range(1, 4).ToDictionary(r => r, Velmor.Rules.Collections.RecipeXpKey);

    static CountDictinaryHelper ownRecipes { get => Held.ownRecipes; set => Held.ownRecipes = value; }

    /// <summary>Recipe id to amount of the last quest box, until it is opened; none otherwise.</summary>
    static Dictionary<int, int> pendingRecipes { get => Held.pendingRecipes; set => Held.pendingRecipes = value; }

    /// <summary>A recipe was added: its id, the change, the new count and where the grant came from on screen.</summary>
    public static event RecipeCountChanged OnRecipeAdded { add => Held.OnRecipeAdded += value; remove => Held.OnRecipeAdded -= value; }

    static CountDictinaryHelper Own => ownRecipes ??= new CountDictinaryHelper(null, LIMIT_KEY);

    /// <summary>The counts table itself (shared with the login record).</summary>
    internal static Dictionary<int, int> counts => Own.dic;

    /// <summary>The login record: its count map becomes the table (shared, not copied); pending box recipes are dropped.</summary>
    public static RecipeList entity
    {
        set
        {
            var map = value?.ownRecipes;
            if (value != null && map == null) value.ownRecipes = map = new Dictionary<int, int>();
            ownRecipes = new CountDictinaryHelper(map, LIMIT_KEY);
            pendingRecipes = null;
        }
    }

    /// <summary>Owned count, 0 when absent.</summary>
    public static int CountRecipe(int recipeId) => Own.Count(recipeId);

    /// <summary>Sum of all owned counts.</summary>
    public static int CountAll() => (int)Math.Min(int.MaxValue, Own.dic.Values.Sum(v => (long)v));

    /// <summary>The count per recipe the player may reach; copies beyond it become XP.</summary>
    public static int GetUpperLimit() => MasterDataManager.Setting.GetIntValue("recipe_upper_limit");

    static int Room(int recipeId) => Math.Max(0, GetUpperLimit() - CountRecipe(recipeId));

    /// <summary>
    /// Splits grants into what fits below the limit and XP for the rest, one entry out per entry in,
    /// without changing a count (two entries of one recipe each see the same room). A negative
    /// amount is no grant and comes out as 0.
    /// </summary>
    public static (IEnumerable<RecipeCount> recipes, int xp) ConvertAddRecipeAndXp(IEnumerable<RecipeCount> recipeCounts)
    {
        var (kept, xp) = Velmor.Rules.Collections.RecipeGrants(recipeCounts, CountRecipe, MasterDataManager.Recipe.FindById, GetUpperLimit(),
            MasterDataManager.Setting.GetIntValue);
        if (xp > 0) Log.Info(string.Format("Recipes over the limit convert to xp => {0}", xp));
        return (kept, xp);
    }

    /// <summary>XP for <paramref name="amount"/> surplus copies of the recipe (0 for a recipe without a known rarity).</summary>
    public static int ConvertXP(int recipeId, int amount)
    {
        var recipe = MasterDataManager.Recipe.FindById(recipeId);
        int xp = 0;
        if (recipe != null && Velmor.Rules.Collections.RecipeXpKey(recipe.rarity) is { } key)
            xp = Velmor.Rules.Collections.RecipeSurplusXp(amount, MasterDataManager.Setting.GetIntValue(key));
        else
            Log.Warning(string.Format("Recipe {0} has no rarity to convert by", recipeId));
        Log.Info(string.Format("Recipe {0} x {1} convert to xp => {2}", recipeId, amount, xp));
        return xp;
    }

    /// <summary>
    /// Adds the recipes of an earned quest box at once (XP for copies over the limit) and keeps them
    /// pending until the box is opened on screen. The flag does not change what it does.
    /// </summary>
    public static (IEnumerable<RecipeCount> recipes, int xp) AddRecipesFromQuestBox(IEnumerable<RecipeCount> recipeCounts, bool pending)
    {
        var (addRecipes, xp) = ConvertAddRecipeAndXp(recipeCounts);
        var list = addRecipes.ToList();
        AddRecipesAndXpFromBox(list, xp, 0);
        // a box names each recipe once; should one repeat, the amounts add up
        var pendingMap = new Dictionary<int, int>();
        foreach (var entry in list) UserGameDataService.UpdateIdCount(pendingMap, entry.recipeId, entry.amount);
        pendingRecipes = pendingMap;
        return (list, xp);
    }

    /// <summary>
    /// Adds recipes and XP already split; with a receive time of 1 or more each entry advances the
    /// recipe quests. The box screens call it when the player takes a box's contents.
    /// </summary>
    public static void AddRecipesAndXpFromBox(IEnumerable<RecipeCount> addRecipes, int xp, long receivedTime)
    {
        foreach (var entry in addRecipes ?? Enumerable.Empty<RecipeCount>())
        {
            if (entry == null) continue;
            int amount = Math.Max(0, entry.amount);
            int added = Own.UpdateIdCount(entry.recipeId, amount);
            int units = Velmor.Rules.Collections.RecipeQuestUnits(fromBox: true, amount, amount, added);
            if (receivedTime >= 1) ProgressRecipeQuest(units, receivedTime);
        }
        if (xp > 0) CoreDataService.AddXp(xp);
    }

    /// <summary>The owned count less what the pending quest box brought, for the arrival count-up.</summary>
    public static int CountInArrival(int recipeId)
    {
        int count = CountRecipe(recipeId);
        if (pendingRecipes == null) return count;
        int result = count - (pendingRecipes.TryGetValue(recipeId, out var n) ? n : 0);
        Log.Info(string.Format("RecipeCountInArrival {0} => {1}", count, result));
        return result;
    }

    /// <summary>The pending quest box was opened: its recipes advance the recipe quests.</summary>
    public static void ClearPending(long receivedTime)
    {
        var pending = pendingRecipes;
        pendingRecipes = null;
        if (pending == null) return;
        foreach (var amount in pending.Values) ProgressRecipeQuest(amount, receivedTime);
    }

    public static void ProgressRecipeQuest(int amount, long receivedTime)
    {
        Log.Info(string.Format("ProgressRecipeQuest {0}", amount));
        AllQuestService.Progress(NoItemRandomQuestType.GET_RECEIPE, receivedTime, amount);
    }

    /// <summary>Whether a shop may sell that many; a refusal calls the limit hook.</summary>
    public static bool CanAddRecipeForShop(int recipeId, int amount)
    {
        if ((long)CountRecipe(recipeId) + amount <= GetUpperLimit()) return true;
        UiHandler.OnExceededLimit?.Invoke(PresentType.RECIPE, recipeId, UiHandler.AddType.SHOP);
        return false;
    }

    /// <summary>
    /// Adds one grant: what fits below the limit (cut at the internal cap), XP for the rest
    /// (reported to <paramref name="onConverted"/> as XP). Returns the number of recipes added.
    /// </summary>
    public static int AddRecipe(int recipeId, int amount, Vector3? screenPosition, long addedTime,
        PresentDataService.OnReceivedPresentDataDelegate onConverted = null)
    {
        var (split, xp) = ConvertAddRecipeAndXp(new[] { new RecipeCount { recipeId = recipeId, amount = amount } });
        int added = Own.UpdateIdCount(recipeId, split.First().amount);
        if (xp > 0)
        {
            CoreDataService.AddXp(xp, screenPosition);
            onConverted?.Invoke(PresentType.XP, 0, xp);
        }
        int units = Velmor.Rules.Collections.RecipeQuestUnits(fromBox: false, amount, split.First().amount, added);
        if (added <= 0) return added;
        Held.OnRecipeAdded?.Invoke(recipeId, added, CountRecipe(recipeId), screenPosition);
        ProgressRecipeQuest(units, addedTime);
        return added;
    }
}
