using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// A text with one main button. Pressing the button runs <see cref="buttonClicked"/>; the
/// dialog closes when there is none or it returns true, and stays open when it returns false.
/// </summary>
public class UiTextButtonPopup : UiPopupBase
{
    /// <summary>The body label.</summary>
    public Label text;

    /// <summary>The main button.</summary>
    public UiButton button;

    /// <summary>The main button's label.</summary>
    public Label buttonText;

    /// <summary>The title on its plate, shown only when the dialog has one (<see cref="SetTitle"/>).</summary>
    public UiText titleText;

    /// <summary>The body's box with a title over it (the body moves down to leave the plate room).</summary>
    public Vector2 titledBodyPosition, titledBodySize;

    /// <summary>The ribbon worn in the title's place while the dialog has no title.</summary>
    public Image emblem;

    /// <summary>Shows the title on its plate, or for none the untitled ribbon in its place.</summary>
    public void SetTitle(string title)
    {
        if (titleText == null) return;
        bool shown = !string.IsNullOrEmpty(title);
        PopupTemplates.ShowTitle(titleText, title);
        if (emblem != null) emblem.ondraObject.SetActive(!shown);
        if (shown && text != null)
        {
            text.rectTransform.anchoredPosition = titledBodyPosition;
            text.rectTransform.sizeDelta = titledBodySize;
        }
    }

    /// <summary>Run by the main button; true (or none) closes the dialog.</summary>
    public Func<bool> buttonClicked { get; set; }

    /// <summary>Run by the back key before the default handling; may be none.</summary>
    public Action onBackKeyDown;

    /// <summary>How the dialog was made to close (set by the factory).</summary>
    public PopupManager.PopupCloseType closeType;

    protected override void Awake() => SetUp();

    /// <summary>The set-up run when the dialog's object is created: wires the main button.</summary>
    protected virtual void SetUp()
    {
        if (button != null) button.onClick.AddListener(OnMainButton);
    }

    void OnMainButton()
    {
        // a second press before the close has landed runs nothing twice
        if (closeRequested || destroying) return;
        if (buttonClicked == null || buttonClicked()) Close();
    }

    /// <summary>Presses the main button (as a tap on it does, sound included).</summary>
    public void PressButton()
    {
        if (button != null && button.IsInteractable()) button.onClick.Invoke();
        else OnMainButton();
    }

    /// <summary>Closes through the dialog's close control (close icon or cancel button) when it has one and may be closed; false otherwise.</summary>
    public bool Dismiss()
    {
        var frame = popup;
        if (frame == null || frame.disableClose || closeRequested || destroying) return false;
        Close();
        return true;
    }

    public void SetBackKeyAction(Action action) => onBackKeyDown = action;

    public override bool OnBackKeyDown()
    {
        onBackKeyDown?.Invoke();
        return base.OnBackKeyDown();
    }
}

/// <summary>A text with a header and one main button.</summary>
public class UiTextButtonHeaderPopup : UiPopupBase
{
    public Label text;
    public Label headerText;
    public UiButton button;
    public Label buttonText;

    /// <summary>Run by the main button; true (or none) closes the dialog.</summary>
    public Func<bool> buttonClicked { get; set; }

    protected override void Awake() => SetUp();

    protected virtual void SetUp()
    {
        if (button != null) button.onClick.AddListener(OnMainButton);
    }

    void OnMainButton()
    {
        if (closeRequested || destroying) return;
        if (buttonClicked == null || buttonClicked()) Close();
    }
}

/// <summary>A head and a body text, closed by its frame.</summary>
public class UiTextPopup : UiPopupBase
{
    public UiText headText;
    public UiText bodyText;

    /// <summary>The OK button under the text; it closes the dialog as the close icon does.</summary>
    public UiButton okButton;

    protected override void Awake()
    {
        base.Awake();
        if (okButton != null) okButton.onClick.AddListener(() => { if (!closeRequested && !destroying) Close(); });
    }
}

/// <summary>Waits until its dialog is gone; <see cref="IsAccepted"/> tells whether it went through its main button.</summary>
public class ConfirmPopupInstruction : PopupInstraction
{
    public ConfirmPopupInstruction(UiTextButtonPopup dialog) : base(dialog)
    {
        popup = dialog;
        if (dialog == null) return;
        dialog.buttonClicked = () =>
        {
            IsAccepted = true;
            return true;
        };
    }

    /// <summary>The dialog waited for.</summary>
    public UiTextButtonPopup popup { get; }

    /// <summary>True once the main button closed the dialog; the cancel button, close icon, background and back key leave it false.</summary>
    public bool IsAccepted { get; private set; }
}

/// <summary>What the web-view popup offers the factory (<see cref="PopupManager.CreateWebviewPopup"/>).</summary>
public interface IWebViewPopup
{
    void Init(string titleKey, Velmor.Util.UrlListManager.WebViewUrl urlType, bool modified);
}
