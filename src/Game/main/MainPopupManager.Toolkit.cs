using Velmor.Common;
using Velmor.ItemType;
using Velmor.Ui;

namespace Velmor.Main;

// The routing of the toolkit's own popups (time shortening, talks, system messages, help pages,
// the text dialog with an item count) and of the review prompt: plain creations on the scene's
// popup manager; the callers initialise them.
public partial class MainPopupManager
{
    public TimeShortenPopup ShowShortenPopup() => popupManager.CreateTimeShortenPopup();

    public SystemMessagePopup CreateSystemMessagePopup() => popupManager.CreateSystemMessagePopup();

    public CharaTalkPopup CreateCharaTalkPopup() => popupManager.CreateCharaTalkPopup();

    public UserHelpPopup CreateUserHelpPopup() => popupManager.CreateUserHelpPopup();

    public UiTextItemCountPopup CreateTextItemCountPopup(string bodyText, string buttonText, ItemBase itemType, int itemCount, Func<bool> okClicked) =>
        popupManager.CreateTextItemCountPopup(bodyText, itemType, itemCount, okClicked, buttonText);

    /// <summary>The HUD's menu: settings, pages, the transfer code, the jewel detail, the review prompt and the way to the title.</summary>
    public MainMenuPopup ShowMainMenuPopup() => popupManager.CreatePopup<MainMenuPopup>(TitleTemplates.Get(TitleTemplates.MAIN_MENU));

    public ReviewCheckPopup ShowReviewCheckPopup(Action onClick)
    {
        var popup = popupManager.CreatePopup<ReviewCheckPopup>(TitleTemplates.Get(TitleTemplates.REVIEW_CHECK));
        popup?.Init(onClick);
        return popup;
    }
}
