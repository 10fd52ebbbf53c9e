using Velmor.Engine;
using Velmor.ItemType;
using Velmor.Popup.Inbox;
using Velmor.Popup.JewelShop;
using Velmor.Popup.Login;
using Velmor.Popup.Shop;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Main;

// The shops, the jewel shop, the inbox and the login bonus.
public partial class MainPopupManager
{
    public UiPopupBase ShowLoginBonusPopup(LoginBonus loginBonus, Texture2D texture, Action closeAction)
    {
        if (!Templates.Exists(LoginBonusPopup.TEMPLATE)) Templates.Register(LoginBonusPopup.TEMPLATE, LoginBonusPopup.FillTemplate);
        var popup = popupManager.CreatePopup<LoginBonusPopup>(LoginBonusPopup.TEMPLATE);
        popup.Init(loginBonus, texture, closeAction);
        return popup;
    }

    public UiPopupBase ShowInboxPopup()
    {
        InboxPopup.EnsureRegistered();
        return popupManager.CreatePopup<InboxPopup>(InboxPopup.TEMPLATE);
    }

    public UiPopupBase ShowShopPopup()
    {
        ShopTemplates.EnsureRegistered();
        return popupManager.CreatePopup<ShopPopup>(ShopPopup.TEMPLATE);
    }

    public void ShowJewelShopPopup()
    {
        JewelShopTemplates.EnsureRegistered();
        popupManager.CreatePopup<JewelShopPopup>(JewelShopPopup.TEMPLATE);
    }

    /// <summary>The buy dialog: the body, and a button carrying the price; a true answer of <paramref name="okClicked"/> closes it.</summary>
    public UiPopupBase CreateTextBuyButtonPopup(string bodyText, ItemBase itemType, int itemCount, Func<bool> okClicked) =>
        popupManager.CreateTextItemCountPopup(bodyText, itemType, itemCount, okClicked);


    /// <summary>
    /// The prize drawn from a bought loot box (installed as <see cref="LimitedShopListService.OnLootBoxReceived"/>):
    /// a costume is added, recipes are added with their fly-ins. The opening presentation is not built yet.
    /// </summary>
    public void ReceiveLootBox(LootBoxItem lootBoxItem, long receivedAt)
    {
        if (lootBoxItem == null) return;
        NotAvailable(nameof(ReceiveLootBox));
        switch ((PresentType)lootBoxItem.presentType)
        {
            case PresentType.COSTUME:
                CostumeListService.AddCostume(lootBoxItem.targetId, System.Numerics.Vector3.Zero, null);
                break;
            case PresentType.RECIPE:
                var (recipes, xp) = RecipeListService.ConvertAddRecipeAndXp(new[] { new RecipeCount { recipeId = lootBoxItem.targetId, amount = lootBoxItem.amount } });
                var list = recipes.ToList();
                RecipeListService.AddRecipesAndXpFromBox(list, xp, receivedAt);
                var layer = MainScene.GetMoveIconLayer();
                if (layer) layer.ReceiveBoxRecipes(list, xp, System.Numerics.Vector3.Zero);
                break;
            default:
                Log.Warning(string.Format("Loot box prize of present type {0} is not handled", lootBoxItem.presentType));
                break;
        }
    }
}
