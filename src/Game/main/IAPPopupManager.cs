using Velmor.Engine;
using Velmor.Ui;

namespace Velmor.Main;

/// <summary>The store's popups reach the routing and the popup manager through this component on the same object.</summary>
public class IAPPopupManager : OndraBehaviour
{
    MainPopupManager _mainPopupManager;

    public MainPopupManager mainPopupManager => _mainPopupManager ??= GetComponent<MainPopupManager>();

    public PopupManager popupManager => mainPopupManager ? mainPopupManager.popupManager : null;
}
