using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Util;

namespace Velmor.Ui;

// The standard dialogs of the popup manager: text dialogs with their close types, header and
// information texts, the web-view page, the one network-error dialog and the download-size
// confirmation.
public partial class PopupManager
{
    /// <summary>Text dialog with a close icon.</summary>
    public Template textPopupPrefab;

    /// <summary>Text dialog with a cancel button.</summary>
    public Template textCancelPopupPrefab;

    public Template longTextPopupPrefab;
    public Template shortTextPopupPrefab;
    public Template textHeaderPopupPrefab;

    /// <summary>The web-view popup (its root carries an <see cref="IWebViewPopup"/>); the template registered as <see cref="PopupTemplates.WEB_VIEW"/> when none is set.</summary>
    public Template webViewPopupPrefab;

    /// <summary>The network-error dialog now shown, or none.</summary>
    UiTextButtonPopup networkErrorPopup;

    /// <summary>Opens an address in the system browser (replaced by tests).</summary>
    internal static Action<string> openUrl = Application.OpenURL;

    partial void AssignDefaultTemplates()
    {
        textPopupPrefab ??= PopupTemplates.Get(PopupTemplates.TEXT);
        textCancelPopupPrefab ??= PopupTemplates.Get(PopupTemplates.TEXT_CANCEL);
        longTextPopupPrefab ??= PopupTemplates.Get(PopupTemplates.LONG_TEXT);
        shortTextPopupPrefab ??= PopupTemplates.Get(PopupTemplates.SHORT_TEXT);
        textHeaderPopupPrefab ??= PopupTemplates.Get(PopupTemplates.TEXT_HEADER);
    }

    /// <summary>The network-error dialog now shown, or none.</summary>
    public UiTextButtonPopup NetworkErrorPopup => networkErrorPopup;

    /// <summary><see cref="CreateTextPopup"/> with the texts of the keys (a button key of none keeps the template's label).</summary>
    public UiTextButtonPopup CreateTextPopupFromKey(string bodyTextKey, Func<bool> buttonClicked = null, string buttonTextKey = null,
        PopupCloseType closeType = PopupCloseType.CLOSE_ICON, bool forceBottom = false)
    {
        var body = MasterDataManager.Localize.GetText(bodyTextKey);
        var button = buttonTextKey == null ? null : MasterDataManager.Localize.GetText(buttonTextKey);
        return CreateTextPopup(body, buttonClicked, button, closeType, forceBottom);
    }

    /// <summary>
    /// A text with one main button (and a title on its plate when given one): the cancel template for <see cref="PopupCloseType.CANCEL_BUTTON"/>,
    /// else the one with a close icon, which <see cref="PopupCloseType.NONE"/> makes closable by
    /// the main button only. A button text of none keeps the template's label.
    /// </summary>
    public UiTextButtonPopup CreateTextPopup(string bodyText, Func<bool> buttonClicked = null, string buttonText = null,
        PopupCloseType closeType = PopupCloseType.CLOSE_ICON, bool forceBottom = false, string title = null)
    {
        var template = closeType == PopupCloseType.CANCEL_BUTTON ? textCancelPopupPrefab : textPopupPrefab;
        var dialog = CreatePopup<UiTextButtonPopup>(template, forceBottom);
        if (dialog == null) return null;
        dialog.closeType = closeType;
        if (dialog.text != null) dialog.text.text = bodyText ?? string.Empty;
        dialog.SetTitle(title);
        dialog.buttonClicked = buttonClicked;
        if (buttonText != null && dialog.buttonText != null) dialog.buttonText.text = buttonText;
        if (closeType == PopupCloseType.NONE && dialog.popup != null) dialog.popup.disableClose = true;
        return dialog;
    }

    /// <summary>A head and a long body text that scrolls.</summary>
    public UiTextPopup CreateLongTextPopup(string headText, string bodyText)
    {
        var popup = CreatePopup<UiTextPopup>(longTextPopupPrefab);
        if (popup == null) return null;
        PopupTemplates.ShowTitle(popup.headText, headText);
        popup.bodyText?.SetText(bodyText);
        return popup;
    }

    /// <summary>A head and a short body text; <paramref name="multiline"/> sets the body left-aligned at size 28.</summary>
    public UiTextPopup CreateShortTextPopup(string headText, string bodyText, bool multiline = false, bool enableAutoSizing = false)
    {
        var popup = CreatePopup<UiTextPopup>(shortTextPopupPrefab);
        if (popup == null) return null;
        PopupTemplates.ShowTitle(popup.headText, headText);
        var label = popup.bodyText?.text;
        if (label != null)
        {
            if (multiline)
            {
                label.alignment = TextAlignment.Left;
                label.fontSize = 28;
            }
            if (label.enableAutoSizing != enableAutoSizing) label.enableAutoSizing = enableAutoSizing;
        }
        popup.bodyText?.SetText(bodyText);
        return popup;
    }

    /// <summary><see cref="CreateTextHeaderPopup"/> with the texts of the keys.</summary>
    public UiTextButtonHeaderPopup CreateTextHeaderPopupFromKey(string headerTextKey, string bodyTextKey, Func<bool> buttonClicked = null,
        string buttonTextKey = null, TextAlignment alignment = TextAlignment.Center)
    {
        var header = MasterDataManager.Localize.GetText(headerTextKey);
        var body = MasterDataManager.Localize.GetText(bodyTextKey);
        var button = buttonTextKey == null ? null : MasterDataManager.Localize.GetText(buttonTextKey);
        return CreateTextHeaderPopup(header, body, buttonClicked, button, alignment);
    }

    /// <summary>A text with a header and one main button; the body takes the alignment.</summary>
    public UiTextButtonHeaderPopup CreateTextHeaderPopup(string headerText, string bodyText, Func<bool> buttonClicked = null,
        string buttonText = null, TextAlignment alignment = TextAlignment.Center)
    {
        var popup = CreatePopup<UiTextButtonHeaderPopup>(textHeaderPopupPrefab);
        if (popup == null) return null;
        if (popup.headerText != null) popup.headerText.text = headerText ?? string.Empty;
        if (popup.text != null)
        {
            popup.text.text = bodyText ?? string.Empty;
            popup.text.alignment = alignment;
        }
        popup.buttonClicked = buttonClicked;
        if (buttonText != null && popup.buttonText != null) popup.buttonText.text = buttonText;
        return popup;
    }

    /// <summary>The web-view popup on a page; none (with an error) while no web-view template is registered.</summary>
    public UiPopupBase CreateWebviewPopup(string titleKey, UrlListManager.WebViewUrl url, bool modified = false)
    {
        var template = webViewPopupPrefab ?? Templates.Get(PopupTemplates.WEB_VIEW);
        var popup = CreatePopup<UiPopupBase>(template);
        if (popup == null) return null;
        var page = popup.GetComponent<IWebViewPopup>();
        if (page == null) Log.Error("CreateWebviewPopup: the template has no web view");
        else page.Init(titleKey, url, modified);
        return popup;
    }

    /// <summary>
    /// The one network-error dialog: the localised text of the error's key, and a button that
    /// leads to the detail text (when the error has one, in a dialog closable by its button
    /// only), then to the caller's callback and the error's address in the system browser. While
    /// one is shown (or the manager goes away), a new error is only logged and its callback never runs.
    /// </summary>
    public void ShowNetworkError(ApiResponseError error, Func<bool> buttonClicked, PopupCloseType closeType)
    {
        if (error == null)
        {
            Log.Warning("ShowNetworkError without an error");
            return;
        }
        if (isDestroying || networkErrorPopup != null)
        {
            Log.Info("NetworkError " + error.detailMessage);
            return;
        }

        Func<bool> lastAction = buttonClicked;
        if (!string.IsNullOrEmpty(error.openUrl))
        {
            var url = error.openUrl;
            lastAction = () =>
            {
                buttonClicked?.Invoke();
                openUrl(url);
                return true;
            };
        }

        Func<bool> firstButton = lastAction;
        if (!string.IsNullOrEmpty(error.detailMessage))
        {
            var detail = error.detailMessage;
            firstButton = () =>
            {
                CreateTextPopup(detail, lastAction, null, PopupCloseType.NONE);
                return true;
            };
        }

        var dialog = CreateTextPopup(MasterDataManager.Localize.GetText(error.messageKey), firstButton, null, closeType, false);
        if (dialog == null) return;
        networkErrorPopup = dialog;
        dialog.OnDestroying += closed =>
        {
            if (networkErrorPopup == closed) networkErrorPopup = null;
        };
    }

    /// <summary>Bytes as whole MiB, rounded up (the size shown when a download is confirmed).</summary>
    public static int ToDownloadMegabytes(float bytes) => (int)Math.Ceiling(bytes / 1024f / 1024f);

    /// <summary>
    /// Asks to confirm a download of <paramref name="bytes"/>: the cancel-type dialog with the size
    /// in MiB, rounded up, in "download_confirm_message" and "download_button_label" on its button;
    /// the waiting object ends when the dialog is gone and tells whether it was accepted.
    /// </summary>
    public ConfirmPopupInstruction CreateConfirmDownloadPopup(float bytes)
    {
        var body = MasterDataManager.Localize.GetText("download_confirm_message", ToDownloadMegabytes(bytes));
        var dialog = CreateTextPopup(body, null, MasterDataManager.Localize.GetText("download_button_label"), PopupCloseType.CANCEL_BUTTON);
        return new ConfirmPopupInstruction(dialog);
    }

    /// <summary>A view of one text dialog for code that reads or presses it.</summary>
    public sealed class TextDialog
    {
        internal TextDialog(UiTextButtonPopup popup) => this.popup = popup;

        public UiTextButtonPopup popup { get; }

        public string bodyText => popup.text != null ? popup.text.text : null;
        public string buttonText => popup.buttonText != null ? popup.buttonText.text : null;
        public PopupCloseType closeType => popup.closeType;

        public Func<bool> buttonClicked
        {
            get => popup.buttonClicked;
            set => popup.buttonClicked = value;
        }

        /// <summary>The dialog is gone or going (its close lands at the end of the frame).</summary>
        public bool isClosed => popup == null || popup.closeRequested || popup.destroying;

        /// <summary>Presses the main button.</summary>
        public void PressButton()
        {
            if (!isClosed) popup.PressButton();
        }

        /// <summary>Closes through the close icon or cancel button; false for a dialog that only its main button closes.</summary>
        public bool Dismiss() => !isClosed && popup.Dismiss();
    }

    /// <summary>The text dialogs under the manager that are not closing, shown or held back, oldest first.</summary>
    public IReadOnlyList<TextDialog> Dialogs =>
        Popups().OfType<UiTextButtonPopup>().Where(p => !p.closeRequested && !p.destroying).Select(p => new TextDialog(p)).ToList();
}
