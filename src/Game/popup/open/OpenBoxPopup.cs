using System.Globalization;
using System.Numerics;
using Velmor.Common;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.Open;

/// <summary>
/// A reward box of recipes opened in front of the player. The box by id (a quest's reward box,
/// a box present, a box from the inbox, the shop or the request event) adds its recipes and XP
/// when the player has seen the last one; the quest-point box had its contents added in advance
/// and only confirms them. The popup has no frame: the back key leaves it alone, so it always
/// ends through its receive step.
/// </summary>
public class OpenBoxPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/OpenBoxPopup";
    public const int RECEIVED_PROCEED_ID = 4401;

    OpenAnimation _openAnimation;

    public OpenAnimation openAnimation => _openAnimation ??= GetComponent<OpenAnimation>();

    /// <summary>The name of a box's opening: "boxopen_" and the id in at least two digits.</summary>
    public static string OpenPrefabName(int boxId) => "boxopen_" + boxId.ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>The quest-point box: its recipes and XP are already added; they fly in and their quests advance.</summary>
    public void Init(AllQuestService.RecievedQuestBox receivedBox) =>
        InitCommon(receivedBox.boxId, receivedBox.addRecipes, () =>
        {
            var layer = MainScene.GetMoveIconLayer();
            if (layer) layer.ReceiveBoxRecipes(receivedBox.addRecipes.ToList(), receivedBox.addXp, Vector3.Zero);
            RecipeListService.ClearPending(receivedBox.receivedAt);
            Close();
        });

    /// <summary>
    /// A box by id: the recipes are capped to the holding limit now (the rest becomes XP) and added
    /// when the player leaves the last one; then onClosed (once) and the tutorial's report.
    /// </summary>
    public void Init(int boxId, List<RecipeCount> recipes, long receivedAt, Action onClosed)
    {
        var (converted, xp) = RecipeListService.ConvertAddRecipeAndXp(recipes ?? new List<RecipeCount>());
        var addRecipes = converted.ToList();
        InitCommon(boxId, addRecipes, () =>
        {
            RecipeListService.AddRecipesAndXpFromBox(addRecipes, xp, receivedAt);
            var layer = MainScene.GetMoveIconLayer();
            if (layer) layer.ReceiveBoxRecipes(addRecipes, xp, Vector3.Zero);
            onClosed?.Invoke();
            TutorialService.SetProceedFlag(RECEIVED_PROCEED_ID);
            Close();
        });
    }

    public void InitCommon(int boxId, IEnumerable<RecipeCount> recipes, Action receiveAction)
    {
        var list = (recipes ?? Enumerable.Empty<RecipeCount>()).Where(r => r != null).ToList();
        openAnimation.InitRecipe(OpenPrefabName(boxId), list, receiveAction, isTreasureBox: true);
        // the box's name over it and what it holds along the foot, a named card each
        var sprites = SpriteManager.Instance;
        var texts = MasterDataManager.Localize;
        if (openAnimation.caption)
            openAnimation.caption.Show(texts.GetBoxName(boxId),
                list.GroupBy(r => r.recipeId).Select(g => (sprites ? sprites.GetRecipeSprite(g.Key, true) : null, texts.GetRecipeName(g.Key), g.Sum(r => r.amount))).ToList());
    }
}

/// <summary>The prize of a bought loot box: one costume (whatever the amount) or one recipe with its amount.</summary>
public class OpenLootBoxPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/OpenLootBoxPopup";
    public const string RECIPE_OPENING = "gachaopen_01";
    public const string COSTUME_OPENING = "gachaopen_02";

    OpenAnimation _openAnimation;

    public OpenAnimation openAnimation => _openAnimation ??= GetComponent<OpenAnimation>();

    public void Init(LootBoxItem lootBoxItem, long receivedAt)
    {
        // the capsule shows what it holds: its name over it
        var localize = MasterDataManager.Localize;
        if (openAnimation.caption)
            openAnimation.caption.Show(lootBoxItem.presentType == (int)PresentType.COSTUME ? localize.GetCostumeName(lootBoxItem.targetId) : localize.GetRecipeName(lootBoxItem.targetId), null);
        if (lootBoxItem.presentType == (int)PresentType.COSTUME) InitCostume(openAnimation, lootBoxItem);
        else InitRecipe(openAnimation, lootBoxItem, receivedAt);
    }

    public void InitCostume(OpenAnimation openAnimation, LootBoxItem lootBoxItem) =>
        openAnimation.InitCostume(COSTUME_OPENING, lootBoxItem.targetId, () =>
        {
            // an owned costume is turned into XP by the service
            CostumeListService.AddCostume(lootBoxItem.targetId, Vector3.Zero, null);
            Close();
        });

    public void InitRecipe(OpenAnimation openAnimation, LootBoxItem lootBoxItem, long receivedAt)
    {
        var list = new List<RecipeCount> { new() { recipeId = lootBoxItem.targetId, amount = lootBoxItem.amount } };
        var (converted, xp) = RecipeListService.ConvertAddRecipeAndXp(list);
        var addRecipes = converted.ToList();
        openAnimation.InitRecipe(RECIPE_OPENING, addRecipes, () =>
        {
            RecipeListService.AddRecipesAndXpFromBox(addRecipes, xp, receivedAt);
            var layer = MainScene.GetMoveIconLayer();
            if (layer) layer.ReceiveBoxRecipes(addRecipes, xp, Vector3.Zero);
            Close();
        }, isTreasureBox: false);
    }
}
