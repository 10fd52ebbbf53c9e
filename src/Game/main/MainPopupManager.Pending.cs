using Velmor.Util.Ad;
using Velmor.Engine;
using Velmor.ItemType;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main;

// The routing of the feature popups that later layers build. Each method logs that its popup is
// not available and shows nothing (a create method gives none); the layer that builds the popup
// replaces the method with one that creates and initialises it (arguments typed object stand for
// records that layer brings).
public partial class MainPopupManager
{
    public UiPopupBase CreateTextNotEnoughButtonPopup(string bodyText, ItemBase itemType, int itemCount, Func<bool> okClicked)
    {
        if (__Bridge_CreateTextNotEnoughButtonPopup(bodyText, itemType, itemCount, okClicked, out var __r)) return __r;
        return Pending(nameof(CreateTextNotEnoughButtonPopup));
    }








    // the popups the HUD's buttons open




    static UiPopupBase Pending(string method)
    {
        if (__Bridge_Pending(method, out var __r)) return __r;
        NotAvailable(method);
        return null;
    }
}

/// <summary>The store's popups reach the routing and the popup manager through this component on the same object.</summary>
public partial class IAPPopupManager : OndraBehaviour
{
    MainPopupManager _mainPopupManager;

    public MainPopupManager mainPopupManager { get { if (__Bridge_get_mainPopupManager(out var __r)) return __r; return _mainPopupManager ??= GetComponent<MainPopupManager>(); } }

    public PopupManager popupManager { get { if (__Bridge_get_popupManager(out var __r)) return __r; return mainPopupManager ? mainPopupManager.popupManager : null; } }
}
