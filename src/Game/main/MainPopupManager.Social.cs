using Velmor.Popup.EventHistory;
using Velmor.Popup.Profile;
using Velmor.Popup.Social;
using Velmor.Ui;

namespace Velmor.Main;

// The social screen with its find-user child, the player's profile and the event history.
public partial class MainPopupManager
{
    /// <summary>The social popup (HUD friends button).</summary>
    public UiPopupBase ShowSocialPopup()
    {
        SocialTemplates.EnsureRegistered();
        return popupManager.CreatePopup<SocialPopup>(SocialPopup.TEMPLATE);
    }

    /// <summary>The find-user popup, opened by the social popup, which keeps it as its child.</summary>
    public UiPopupBase ShowSocialFindUserPopup()
    {
        SocialTemplates.EnsureRegistered();
        return popupManager.CreatePopup<SocialFindUserPopup>(SocialFindUserPopup.TEMPLATE);
    }

    /// <summary>The player's own profile (HUD player icon).</summary>
    public UiPopupBase ShowProfilePopup()
    {
        EventHistoryTemplates.EnsureRegistered();
        ProfileTemplates.EnsureRegistered();
        return popupManager.CreatePopup<ProfilePopup>(ProfilePopup.TEMPLATE);
    }

    /// <summary>Every visitor-event result of a player (own or visited).</summary>
    public void ShowEventHistoryPopup(int userId)
    {
        EventHistoryTemplates.EnsureRegistered();
        var popup = popupManager.CreatePopup<EventHistoryPopup>(EventHistoryPopup.TEMPLATE);
        if (popup) popup.Init(userId);
    }
}
