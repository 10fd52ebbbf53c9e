namespace Velmor.UserData;

// The owned recipes as the client-state digest and the login hand-over use them; the recipe
// service completes the class.
public static partial class RecipeListService
{
    static RecipeList record;

    /// <summary>Owned count by recipe id, filled from the player's record.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>The login record; setting it refills the owned counts.</summary>
    public static RecipeList entity
    {
        get => record;
        set
        {
            record = value;
            StandInCounts.Fill(counts, value?.ownRecipes);
        }
    }

    /// <summary>Owned count of the recipe, 0 when absent.</summary>
    public static int CountRecipe(int recipeId) => counts.TryGetValue(recipeId, out var n) ? n : 0;
}
