using Velmor.Engine;
using Velmor.Master;

namespace Velmor.Ui;

/// <summary>Waits until its dialog closes; <see cref="IsAccepted"/> tells whether its button was pressed.</summary>
public class ConfirmPopupInstruction : CustomYieldInstruction
{
    public ConfirmPopupInstruction(PopupManager.TextDialog popup, Func<bool> accepted)
    {
        this.popup = popup;
        this.accepted = accepted;
    }

    readonly Func<bool> accepted;

    public PopupManager.TextDialog popup { get; }

    public bool IsAccepted => accepted();

    public override bool keepWaiting => popup != null && !popup.isClosed;
}

public partial class PopupManager
{
    /// <summary>Bytes as whole MiB, rounded up (the size shown when a download is confirmed).</summary>
    public static int ToDownloadMegabytes(float bytes) => (int)Math.Ceiling(bytes / 1024f / 1024f);

    /// <summary>
    /// Asks to confirm a download of <paramref name="bytes"/>: a text dialog with a cancel button,
    /// the size in MiB rounded up in "download_confirm_message" and "download_button_label" on its
    /// button.
    /// </summary>
    public ConfirmPopupInstruction CreateConfirmDownloadPopup(float bytes)
    {
        bool pressed = false;
        var body = MasterDataManager.Localize.GetText("download_confirm_message", ToDownloadMegabytes(bytes));
        var dialog = CreateTextPopup(body, () =>
        {
            pressed = true;
            return true;
        }, MasterDataManager.Localize.GetText("download_button_label"), PopupCloseType.CANCEL_BUTTON);
        return new ConfirmPopupInstruction(dialog, () => pressed);
    }
}
