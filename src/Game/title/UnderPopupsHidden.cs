using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;

namespace Velmor.Title;

/// <summary>
/// Parts of the title screen drawn only while no popup of the screen's manager is open: the start
/// plate and its words, which would otherwise show round a dialog's foot.
/// </summary>
public class UnderPopupsHidden : OndraBehaviour
{
    public Image image;
    public Graphic words;
    public PopupManager popupManager;

    protected override void LateUpdate()
    {
        bool shown = popupManager == null || popupManager.GetActivePopupCount() == 0;
        if (image != null) image.enabled = shown;
        if (words != null) words.enabled = shown;
    }
}
