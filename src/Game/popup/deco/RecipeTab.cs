/*
 * Fills the recipe tab and the popup for a single recipe. RecipeTabContent.Init wires the category
 * buttons, applies the current filter, then queues one action per recipe in a coroutine; each
 * action clones a RecipeButton, which fills itself and reports whether the filter shows it. Rows
 * therefore arrive while the player may already be switching categories, and currentFilterType and
 * rows are the state both paths share. A row's click goes through the tab to the main popup
 * manager. RecipeDecoPopup clones one RecipeDecoArea per decoration, whose look is decided by its
 * static Look, and then sizes its window to the number of clones.
 */
using System.Globalization;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.DecoCatalogue;

/// <summary>One recipe row of the catalogue's recipe tab: its picture, name, rarity and progress toward its next decoration.</summary>
public class RecipeButton : OndraBehaviour
{
    public Image backgroundImage;
    public UiButton button;
    public Image recipeImage;
    public Image rarityImage;
    public Label nameText;
    public OndraObject nextDecoArea;
    public UiTextCountTotal recipeCountTotal;
    public Label lockedText;

    /// <summary>
    /// These three are set once in Init; the filter and the click read them later, so a row keeps
    /// the owned count it was built with.
    /// </summary>
    public int categoryType;
    public bool having;
    public DecoPopupService.RecipeStatus entry;

    /// <summary>The progress part of a row: locked below the recipe's level; else the count toward the next decoration ("{0}/---" and full past the last one).</summary>
    public static (bool locked, string count, float gauge) Progress(DecoPopupService.RecipeStatus recipe, int level)
    {
        // The level is tested first, so a locked recipe shows no count however many copies are
        // owned; its null count is not read by Init.
        if (level < recipe.recipe.unlockLv) return (true, null, 0f);
        if (recipe.nextDeco == null) return (false, string.Format(CultureInfo.InvariantCulture, Velmor.Popup.Open.OpenCanvasArea.NO_NEXT_FORMAT, recipe.havingCount), 1f);
        // The gauge is the owned share of what the next decoration needs: 3 owned of 5 gives 0.6.
        // A total of 0 gives an empty gauge instead of a division by zero.
        int total = recipe.nextDeco.recipeNum;
        return (false, MasterDataManager.Localize.GetText(UiTextCountTotal.RATIO_KEY, recipe.havingCount, total), total == 0 ? 0f : recipe.havingCount / (float)total);
    }

    /// <summary>
    /// Expects a fresh clone of the template, where the badge, the progress area and the unlock
    /// text are inactive: it only switches parts on and adds a click listener, so a second call
    /// would leave both states showing or fire the click twice. Returns whether the row is visible
    /// under filterType.
    /// </summary>
    public bool Init(DecoPopupService.RecipeStatus recipe, Sprite availableSprite, Sprite unavailableSprite, Action<DecoPopupService.RecipeStatus> onClick, int filterType)
    {
        entry = recipe;
        categoryType = recipe.recipe.type;
        having = recipe.havingCount > 0;
        var sprites = SpriteManager.Instance;
        if (recipeImage && sprites) recipeImage.sprite = sprites.GetRecipeSprite(recipe.recipe.id, true);
        if (nameText) nameText.text = MasterDataManager.Localize.GetRecipeName(recipe.recipe.id);
        var badge = sprites ? sprites.GetRaritySprite(recipe.recipe.rarity) : null;
        if (rarityImage && badge != null)
        {
            rarityImage.sprite = badge;
            rarityImage.ondraObject.SetActive(true);
        }
        var (locked, count, gauge) = Progress(recipe, CoreDataService.level);
        if (locked)
        {
            if (lockedText)
            {
                lockedText.text = MasterDataManager.Localize.GetText("popup_deco_recipe_unlock_lv", recipe.recipe.unlockLv);
                lockedText.ondraObject.SetActive(true);
            }
            if (backgroundImage && unavailableSprite != null) backgroundImage.sprite = unavailableSprite;
        }
        else
        {
            if (nextDecoArea) nextDecoArea.SetActive(true);
            if (recipeCountTotal)
            {
                recipeCountTotal.SetText(count);
                if (recipeCountTotal.gauge) recipeCountTotal.gauge.SetValue(gauge);
            }
            if (backgroundImage && availableSprite != null) backgroundImage.sprite = availableSprite;
        }
        // The handler reads the entry field when clicked, not the recipe argument.
        if (button) button.onClick.AddListener(() => onClick?.Invoke(entry));
        return Filter(filterType);
    }

    /// <summary>
    /// On this tab the unplaced filter means recipes owned at least once; other values are compared
    /// with the recipe's type.
    /// </summary>
    public bool IsActive(int filterType) => filterType switch
    {
        DecoPopup.FILTER_TYPE_ALL => true,
        DecoPopup.FILTER_TYPE_UNPLACED => having,
        _ => filterType == categoryType,
    };

    public bool Filter(int filterType)
    {
        bool active = IsActive(filterType);
        ondraObject.SetActive(active);
        return active;
    }
}

/// <summary>The catalogue's recipe tab: one row per recipe by the catalogue's recipe order, filtered by category; a row opens its recipe popup.</summary>
public class RecipeTabContent : OndraBehaviour
{
    public RectTransform content;
    public RecipeButton recipeButtonPrefab;
    public OndraObject emptyText;
    public Label categoryText;
    public UiButton[] categoryButtons = Array.Empty<UiButton>();
    public int[] categoryTypes = Array.Empty<int>();

    /// <summary>
    /// Read when a row is created, not when it is queued, so rows made after a category change
    /// follow the new category.
    /// </summary>
    public int currentFilterType;
    /// <summary>
    /// Grows as the queued actions run; filtering reaches the rows made so far, and later ones
    /// filter themselves on creation.
    /// </summary>
    public readonly List<RecipeButton> rows = new();

    public void Init(OndraBehaviour popup, IReadOnlyDictionary<int, DecoPopup.RaritySprites> raritySpriteDic, DecoPopup.RaritySprites unavailableSprites)
    {
        for (int i = 0; i < categoryButtons.Length && i < categoryTypes.Length; i++)
        {
            // A copy for each pass: the handlers would otherwise share i, which is past the last
            // button by the time one is clicked.
            int type = categoryTypes[i];
            categoryButtons[i].onClick.AddListener(() => CategoryChanged(type));
        }
        // No row exists yet on a first call, so the empty text comes on here and stays until
        // CreateRow adds a row that passes the filter.
        CategoryChanged(currentFilterType);
        // ToList fixes the sorted list now, but each row is built only when its action runs.
        var actions = DecoPopupService.GetSortedRecipeList().Select(entry => (Action)(() => CreateRow(entry, raritySpriteDic, unavailableSprites))).ToList();
        popup.StartCoroutine(CommonUtil.DoHeavyActions(actions, null));
    }

    void CreateRow(DecoPopupService.RecipeStatus entry, IReadOnlyDictionary<int, DecoPopup.RaritySprites> table, DecoPopup.RaritySprites unavailable)
    {
        if (!recipeButtonPrefab || !content) return;
        var row = Instantiate(recipeButtonPrefab.ondraObject, content).GetComponent<RecipeButton>();
        // The template is inactive and so is its clone; the filter at the end of row.Init may
        // switch it off again.
        row.ondraObject.SetActive(true);
        rows.Add(row);
        // A rarity missing from the table falls back to the unavailable set; if that is null too,
        // the row keeps the template's background.
        var set = table != null && table.TryGetValue(entry.recipe.rarity, out var s) ? s : unavailable;
        // row.Init comes first in the condition so that it runs even without an empty text.
        if (row.Init(entry, set?.landscapeSprite, unavailable?.landscapeSprite, OnRecipeClicked, currentFilterType) && emptyText) emptyText.SetActive(false);
        LayoutRebuilder.MarkLayoutForRebuild(content);
    }

    public bool FilterRecipe(int categoryType)
    {
        bool any = false;
        // The |= calls Filter on each row; a short-circuiting || would stop at the first visible
        // row and leave the rest with their old state.
        foreach (var row in rows) any |= row.Filter(categoryType);
        if (content) LayoutRebuilder.MarkLayoutForRebuild(content);
        return any;
    }

    public void CategoryChanged(int categoryType)
    {
        currentFilterType = categoryType;
        if (categoryText) categoryText.text = DecoPopup.CategoryName(categoryType);
        if (emptyText) emptyText.SetActive(!FilterRecipe(categoryType));
    }

    /// <summary>
    /// Without a popup manager the click does nothing.
    /// </summary>
    public void OnRecipeClicked(DecoPopupService.RecipeStatus recipe) => MainScene.GetMainPopupManager()?.ShowRecipePopup(recipe);
}

/// <summary>
/// What a recipe leads to: its picture, name, rarity and owned count, and one row per decoration
/// the player has reached with it, followed by those of the next count to reach.
/// </summary>
public class RecipeDecoPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/RecipeDecoPopup";

    public Label recipeNameText;
    public Image rarityImage;
    public Image recipeImage;
    public Label recipeCountText;
    public RecipeDecoArea recipeDecoAreaPrefab;
    public RectTransform scrollContent;
    /// <summary>The window, the plans' header and the close icon: the window is sized to the cards it shows.</summary>
    public RectTransform window, header, closeIcon;
    public readonly List<RecipeDecoArea> rows = new();

    /// <summary>A recipe by id (the shop's recipe information); an id that is not a recipe closes the popup.</summary>
    public bool Init(int recipeId)
    {
        var recipe = MasterDataManager.Recipe.FindById(recipeId);
        if (recipe == null)
        {
            Log.Warning(string.Format("Recipe popup: no recipe {0}", recipeId));
            Close();
            return false;
        }
        // Callers with only an id get the owned count looked up here; the other overload trusts
        // the count it is given.
        Init(recipe, RecipeListService.CountRecipe(recipeId));
        return true;
    }

    /// <summary>
    /// Meant for one call per popup: clones are added to rows and scrollContent, and earlier ones
    /// are not cleared.
    /// </summary>
    public void Init(Recipe recipe, int havingCount)
    {
        if (recipeNameText) recipeNameText.text = MasterDataManager.Localize.GetRecipeName(recipe.id);
        var sprites = SpriteManager.Instance;
        var badge = sprites ? sprites.GetRaritySprite(recipe.rarity) : null;
        if (rarityImage && badge != null)
        {
            rarityImage.sprite = badge;
            rarityImage.ondraObject.SetActive(true);
        }
        if (recipeImage && sprites) recipeImage.sprite = sprites.GetRecipeSprite(recipe.id, true);
        if (recipeCountText) recipeCountText.text = havingCount.ToString(CultureInfo.InvariantCulture);
        if (!recipeDecoAreaPrefab || !scrollContent) return;
        foreach (var deco in MasterDataManager.Deco.FindAvailableAndNextDecosByRecipe(recipe.id, havingCount, CoreDataService.level).ToList())
        {
            var row = Instantiate(recipeDecoAreaPrefab.ondraObject, scrollContent).GetComponent<RecipeDecoArea>();
            row.ondraObject.SetActive(true);
            row.Init(deco, havingCount);
            rows.Add(row);
        }
        // Must follow the loop, as the width comes from the final count: three cards make a 870
        // wide box and a 930 wide window, while two make 586 and stop at the 720 minimum. No cards
        // are sized as one.
        DecoTemplates.FitRecipeToCards(this, rows.Count);
        LayoutRebuilder.MarkLayoutForRebuild(scrollContent);
    }
}

/// <summary>One decoration of the recipe popup.</summary>
public class RecipeDecoArea : OndraBehaviour
{
    public enum NameKind
    {
        Name,
        UnlockLevel,
        Hidden,
    }

    public Image backgroundImage;
    public Image decoImage;
    public Label recipeNumText;
    public Label decoNameText;
    public OndraObject checkImage;
    /// <summary>The recipe's picture beside the number of recipes needed.</summary>
    public Image recipeIcon;
    public Sprite unavailableSprite;

    public int decoId;
    public bool craftable;

    /// <summary>
    /// A row's look, first rule that applies: craftable (name, check); one recipe needed (name); the
    /// level missing (its unlock level, in colour); else hidden (question marks, grey, greyed picture).
    /// </summary>
    public static (NameKind name, bool check, bool hiddenBackground, bool thumbOn) Look(Deco deco, int havingRecipeCount, int level)
    {
        if (DecoManager.CanCraft(deco, havingRecipeCount, level)) return (NameKind.Name, true, false, true);
        // Comes before the level test, so a decoration needing a single recipe shows its name even
        // below its unlock level.
        if (deco.recipeNum == 1) return (NameKind.Name, false, false, true);
        // For a decoration needing 3 recipes from level 10, a player with 1 recipe sees the unlock
        // level at level 5, and question marks at level 12, where only recipes are missing.
        if (level < deco.unlockLv) return (NameKind.UnlockLevel, false, false, true);
        return (NameKind.Hidden, false, true, false);
    }

    public void Init(Deco deco, int havingRecipeCount)
    {
        decoId = deco.id;
        var (name, check, hidden, thumbOn) = Look(deco, havingRecipeCount, CoreDataService.level);
        // Look sets the check only when CanCraft holds, so the same flag serves as craftable.
        craftable = check;
        // the plans owned against those this decoration needs, as the catalogue's cards count them
        if (recipeNumText) recipeNumText.text = MasterDataManager.Localize.GetText(UiTextCountTotal.RATIO_KEY, havingRecipeCount, deco.recipeNum);
        if (decoNameText)
            decoNameText.text = name switch
            {
                NameKind.Name => MasterDataManager.Localize.GetDecoName(deco.id),
                NameKind.UnlockLevel => MasterDataManager.Localize.GetText("popup_deco_recipe_popup_unlock_lv", deco.unlockLv),
                _ => DecoPopup.HIDDEN_NAME,
            };
        if (checkImage) checkImage.SetActive(check);
        // Only the hidden look replaces the background; the others keep the one cloned from the
        // template.
        if (hidden && backgroundImage && unavailableSprite != null) backgroundImage.sprite = unavailableSprite;
        var sprites = SpriteManager.Instance;
        if (decoImage && sprites) decoImage.sprite = sprites.GetDecoThumbSprite(deco.id, thumbOn);
        if (recipeIcon && sprites) recipeIcon.sprite = sprites.GetRecipeSprite(deco.recipeId, true);
    }
}
