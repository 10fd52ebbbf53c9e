using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>
/// The frame every popup template carries: a close icon and the dimmed background around the
/// window. Both are wired on the popup's first frame, so code that creates a popup may still set
/// <see cref="disableClose"/> right after creating it.
/// </summary>
public class UiPopup : OndraBehaviour
{
    /// <summary>The close icon of the frame.</summary>
    public Button closeButton;

    /// <summary>The dimmed area around the window; may be absent.</summary>
    public NonDraggingClickHandler backgroundClickHandler;

    /// <summary>Neither the frame nor the default back-key handler can close the popup.</summary>
    public bool disableClose;

    /// <summary>A background tap closes the popup even while the tutorial runs.</summary>
    public bool tutorialBackGroundClickEnabled;

    protected override void Start()
    {
        if (disableClose)
        {
            if (closeButton) closeButton.ondraObject.SetActive(false);
            return;
        }
        if (backgroundClickHandler) backgroundClickHandler.OnClick += OnBackgroundClick;
        if (closeButton) closeButton.onClick.AddListener(CloseByFrame);
    }

    void OnBackgroundClick()
    {
        if (TutorialService.IsProcessing && !tutorialBackGroundClickEnabled) return;
        UiSound.Play(SeType.COMMON_CANCEL);
        CloseByFrame();
    }

    void CloseByFrame()
    {
        var owner = GetComponent<UiPopupBase>();
        if (owner) owner.Close();
        else Destroy(ondraObject);
    }
}
