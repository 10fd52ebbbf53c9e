using Velmor.Engine;
using Velmor.Ui;

namespace Velmor.Main;

/// <summary>The store's popups reach the routing and the popup manager through this component on the same object.</summary>
public partial class IAPPopupManager : OndraBehaviour
{
    MainPopupManager _mainPopupManager;

    public MainPopupManager mainPopupManager { get { if (__Bridge_get_mainPopupManager(out var __r)) return __r; return _mainPopupManager ??= GetComponent<MainPopupManager>(); } }

    public PopupManager popupManager { get { if (__Bridge_get_popupManager(out var __r)) return __r; return mainPopupManager ? mainPopupManager.popupManager : null; } }
}
