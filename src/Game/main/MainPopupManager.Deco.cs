using Velmor.Popup.DecoCatalogue;

namespace Velmor.Main;

public partial class MainPopupManager
{
    /// <summary>The decoration catalogue; its place button hands the decoration to the player farm.</summary>
    public DecoPopup ShowDecoPopup()
    {
        DecoTemplates.EnsureRegistered();
        var popup = popupManager.CreatePopup<DecoPopup>(DecoPopup.TEMPLATE);
        if (popup) popup.Init(StartPlacingDeco);
        return popup;
    }

    /// <summary>A recipe's decorations, from a row of the catalogue's recipe tab.</summary>
    public RecipeDecoPopup ShowRecipePopup(Velmor.UserData.DecoPopupService.RecipeStatus recipe)
    {
        DecoTemplates.EnsureRegistered();
        var popup = popupManager.CreatePopup<RecipeDecoPopup>(RecipeDecoPopup.TEMPLATE);
        if (popup) popup.Init(recipe.recipe, recipe.havingCount);
        return popup;
    }

    /// <summary>A recipe's decorations by its id (the shop's recipe information); an unknown id closes it again.</summary>
    public RecipeDecoPopup ShowRecipePopup(int recipeId)
    {
        DecoTemplates.EnsureRegistered();
        var popup = popupManager.CreatePopup<RecipeDecoPopup>(RecipeDecoPopup.TEMPLATE);
        if (popup && !popup.Init(recipeId)) return null;
        return popup;
    }
}
