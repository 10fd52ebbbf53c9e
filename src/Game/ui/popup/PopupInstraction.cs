using Velmor.Engine;

namespace Velmor.Ui;

/// <summary>A waiting object: a step routine that yields it resumes once the popup is gone.</summary>
public class PopupInstraction : CustomYieldInstruction
{
    public bool closed;

    /// <summary>Waits for <paramref name="popup"/>'s destruction; a popup that is none or already gone ends the wait at once.</summary>
    public PopupInstraction(UiPopupBase popup)
    {
        if (popup == null)
        {
            closed = true;
            return;
        }
        popup.OnDestroying += _ => closed = true;
    }

    public override bool keepWaiting => !closed;
}
