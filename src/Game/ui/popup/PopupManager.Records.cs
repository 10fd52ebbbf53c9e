using Velmor.Engine;
using Velmor.Net.Api;

namespace Velmor.Ui;

/// <summary>
/// The popups of one scene. For now only the text dialog and the network-error dialog, kept as
/// plain records (no widgets yet): a caller or test presses a dialog's button with
/// <see cref="TextDialog.PressButton"/>. The dialog's text is its localisation key until the
/// localised texts are loaded here.
/// </summary>
public partial class PopupManager
{
    /// <summary>A text dialog with one button.</summary>
    public sealed class TextDialog
    {
        internal TextDialog(PopupManager owner, string bodyText, Func<bool> buttonClicked, string buttonText, PopupCloseType closeType)
        {
            this.owner = owner;
            this.bodyText = bodyText;
            this.buttonClicked = buttonClicked;
            this.buttonText = buttonText;
            this.closeType = closeType;
        }

        readonly PopupManager owner;
        public string bodyText { get; }
        public string buttonText { get; }
        public Func<bool> buttonClicked { get; set; }
        public PopupCloseType closeType { get; }
        public bool isClosed { get; private set; }

        /// <summary>Raised once when the dialog closes.</summary>
        public event Action<TextDialog> OnDestroying;

        /// <summary>The main button: runs the callback; the dialog closes when it returns true (or there is none).</summary>
        public void PressButton()
        {
            if (isClosed) return;
            if (buttonClicked == null || buttonClicked()) Close();
        }

        /// <summary>Closes without the button (close icon, cancel, back key); refused for <see cref="PopupCloseType.NONE"/>.</summary>
        public bool Dismiss()
        {
            if (isClosed || closeType == PopupCloseType.NONE) return false;
            Close();
            return true;
        }

        void Close()
        {
            if (isClosed) return;
            isClosed = true;
            owner.dialogs.Remove(this);
            OnDestroying?.Invoke(this);
        }
    }

    /// <summary>Opens <paramref name="url"/> in the system browser.</summary>
    internal static Action<string> openUrl = url => Log.Info("OpenURL " + url);

    readonly List<TextDialog> dialogs = new();
    TextDialog networkErrorRecord;

    /// <summary>The dialogs open now, oldest first.</summary>
    public IReadOnlyList<TextDialog> Dialogs => dialogs;

    public TextDialog CreateTextPopup(string bodyText, Func<bool> buttonClicked = null, string buttonText = null,
        PopupCloseType closeType = PopupCloseType.CLOSE_ICON, bool forceBottom = false)
    {
        var dialog = new TextDialog(this, bodyText, buttonClicked, buttonText, closeType);
        dialogs.Add(dialog);
        return dialog;
    }

    /// <summary>
    /// The network-error dialog: the text of the error's key; confirming it calls
    /// <paramref name="buttonClicked"/> and opens the error's address when it has one (after a
    /// second dialog with the detail text, when there is one). While one is open, further errors
    /// are only logged.
    /// </summary>
    public void ShowNetworkError(ApiResponseError error, Func<bool> buttonClicked, PopupCloseType closeType)
    {
        if (error == null) return;
        if (isDestroying || networkErrorRecord != null)
        {
            Log.Info("NetworkError " + error.detailMessage);
            return;
        }

        Func<bool> lastAction = buttonClicked;
        if (!string.IsNullOrEmpty(error.openUrl))
        {
            lastAction = () =>
            {
                buttonClicked?.Invoke();
                openUrl(error.openUrl);
                return true;
            };
        }

        Func<bool> firstButton = lastAction;
        if (!string.IsNullOrEmpty(error.detailMessage))
        {
            firstButton = () =>
            {
                CreateTextPopup(error.detailMessage, lastAction, null, PopupCloseType.NONE);
                return true;
            };
        }

        var dialog = CreateTextPopup(error.messageKey, firstButton, null, closeType);
        networkErrorRecord = dialog;
        dialog.OnDestroying += closed =>
        {
            if (networkErrorRecord == closed) networkErrorRecord = null;
        };
    }

}
