using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;

namespace Velmor.Title;

/// <summary>
/// A picture of the title screen drawn only while no popup of the screen's manager is open: the
/// start plate, whose edge would otherwise show under a dialog's foot.
/// </summary>
public class UnderPopupsHidden : OndraBehaviour
{
    public Image image;
    public PopupManager popupManager;

    protected override void LateUpdate()
    {
        if (image != null) image.enabled = popupManager == null || popupManager.GetActivePopupCount() == 0;
    }
}
