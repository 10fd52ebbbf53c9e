using Velmor.Popup.Order;
using Velmor.Ui;

namespace Velmor.Main;

// The order board, from the HUD's order button.
public partial class MainPopupManager
{
    public UiPopupBase ShowOrderPopup() => popupManager.CreatePopup<OrderPopup>(OrderTemplates.Get(OrderTemplates.ORDER));
}
