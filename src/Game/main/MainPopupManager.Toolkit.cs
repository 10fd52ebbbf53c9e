using Velmor.Common;
using Velmor.ItemType;
using Velmor.Ui;

namespace Velmor.Main;

// The routing of the toolkit's own popups (time shortening, talks, system messages, help pages,
// the text dialogs with an item count) and of the review prompt: plain creations on the scene's
// popup manager; the callers initialise them.
public partial class MainPopupManager
{
    public TimeShortenPopup ShowShortenPopup() => popupManager.CreateTimeShortenPopup();

    public SystemMessagePopup CreateSystemMessagePopup() => popupManager.CreateSystemMessagePopup();

    public CharaTalkPopup CreateCharaTalkPopup() => popupManager.CreateCharaTalkPopup();

    public UserHelpPopup CreateUserHelpPopup() => popupManager.CreateUserHelpPopup();

    public UiTextItemCountPopup CreateTextItemCountPopup(string bodyText, string buttonText, ItemBase itemType, int itemCount, Func<bool> okClicked) =>
        popupManager.CreateTextItemCountPopup(bodyText, itemType, itemCount, okClicked, buttonText);

    /// <summary>
    /// The text dialog whose count shows in the shortage colour while the player holds fewer than
    /// <paramref name="itemCount"/>; a true answer of <paramref name="okClicked"/> closes it.
    /// </summary>
    public UiTextItemCountPopup CreateTextNotEnoughButtonPopup(string bodyText, ItemBase itemType, int itemCount, Func<bool> okClicked)
    {
        var popup = popupManager.CreatePopup<UiTextItemCountPopup>(ToolkitTemplates.Get(ToolkitTemplates.TEXT_NOT_ENOUGH));
        popup?.Init(bodyText, itemType, itemCount, okClicked);
        return popup;
    }

    /// <summary>The HUD's menu: settings, pages, the transfer code, the jewel detail, the review prompt and the way to the title.</summary>
    public MainMenuPopup ShowMainMenuPopup() => popupManager.CreatePopup<MainMenuPopup>(TitleTemplates.Get(TitleTemplates.MAIN_MENU));

    public ReviewCheckPopup ShowReviewCheckPopup(Action onClick)
    {
        var popup = popupManager.CreatePopup<ReviewCheckPopup>(TitleTemplates.Get(TitleTemplates.REVIEW_CHECK));
        popup?.Init(onClick);
        return popup;
    }
}
