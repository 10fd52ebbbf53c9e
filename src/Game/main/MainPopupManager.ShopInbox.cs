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
}
