using Velmor.Popup.FarmCM;
using Velmor.Popup.RequestEvent;
using Velmor.Popup.Visitor;
using Velmor.Ui;

namespace Velmor.Main;

// The event popups: the farm commercial, the request event and the visitor event.
public partial class MainPopupManager
{
    /// <summary>The farm commercial's offer (the farm's video icon).</summary>
    public UiPopupBase ShowConfirmFarmCMPopupPrefab()
    {
        FarmCMTemplates.EnsureRegistered();
        return popupManager.CreatePopup<ConfirmFarmCMPopup>(ConfirmFarmCMPopup.TEMPLATE);
    }

    /// <summary>The visitor event's popup (the HUD's visitor-event button); locked below the unlock level.</summary>
    public UiPopupBase ShowVisitorEventPopup(bool locked)
    {
        VisitorTemplates.EnsureRegistered();
        var popup = popupManager.CreatePopup<VisitorEventPopup>(VisitorEventPopup.TEMPLATE);
        popup?.Init(locked);
        return popup;
    }

    /// <summary>The request event's popup (the HUD's request-event button); locked below the unlock level.</summary>
    public UiPopupBase ShowRequestEventPopup(Velmor.UserData.RequestEventService.EventTextures eventTextures, bool locked)
    {
        RequestEventTemplates.EnsureRegistered();
        var popup = popupManager.CreatePopup<RequestEventPopup>(RequestEventPopup.TEMPLATE);
        popup?.Init(eventTextures, locked);
        return popup;
    }
}
