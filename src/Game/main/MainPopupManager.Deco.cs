using Velmor.Popup.DecoCatalogue;

namespace Velmor.Main;

public partial class MainPopupManager
{
    /// <summary>The decoration catalogue; its place button hands the decoration to the player farm.</summary>
    public DecoPopup ShowDecoPopup()
    {
        DecoTemplates.EnsureRegistered();
        var popup = popupManager.CreatePopup<DecoPopup>(DecoPopup.TEMPLATE);
        if (popup) popup.Init(StartPlacingDeco);
        return popup;
    }
}
