namespace Velmor.UserData;

public static partial class RecipeListService
{
    /// <summary>Counts by id, filled from the player's records.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>Owned count of the recipe, 0 when absent.</summary>
    public static int CountRecipe(int recipeId) => counts.TryGetValue(recipeId, out var n) ? n : 0;
}
