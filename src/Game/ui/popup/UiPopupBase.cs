using Velmor.Engine;
using Velmor.UserData;

namespace Velmor.Ui;

/// <summary>
/// Base of every popup: a component on the popup's root object, created from a template under a
/// <see cref="PopupManager"/>, shown at once or held back (force-bottom), closed by destroying
/// its object and never reused. Subclasses take what they need from their caller through a
/// typed initialiser that the caller calls after <see cref="PopupManager.CreatePopup{T}(Template, bool)"/>.
/// </summary>
public class UiPopupBase : OndraBehaviour
{
    UiPopup _uiPopup;

    /// <summary>While a popup with this flag is shown, the data-update notice waits.</summary>
    public bool blockResourceUpdated;

    /// <summary>The popup queues behind visible popups instead of opening over them.</summary>
    public bool forceBottom;

    /// <summary>Showing this popup does not reset the player farm's touches and pending move.</summary>
    public bool preventResetFarm;

    /// <summary>Raised once, when the popup's object is being destroyed.</summary>
    public event Action<UiPopupBase> OnDestroying;

    /// <summary>Set just before <see cref="OnDestroying"/> is raised; <see cref="Close"/> does nothing once it is set.</summary>
    public bool destroying { get; private set; }

    /// <summary>A close has been asked for; the object goes at the end of the frame.</summary>
    public bool closeRequested { get; private set; }

    /// <summary>The frame on the same object, or none when the template has no frame.</summary>
    public UiPopup popup
    {
        get
        {
            if (_uiPopup == null) _uiPopup = GetComponent<UiPopup>();
            return _uiPopup;
        }
    }

    /// <summary>Called once by the manager right after creation, whether the popup is shown or held back.</summary>
    public virtual void Init(PopupManager popupManager) => LeaveBreadCrumb("popupInitialize");

    /// <summary>Called when the manager shows the popup (at creation, or when it is promoted later).</summary>
    public virtual void Open() => LeaveBreadCrumb("popupOpen");

    /// <summary>
    /// The back key while this is the newest shown popup: closes it unless its frame forbids it
    /// (or it has none) or the tutorial runs; the key is always consumed.
    /// </summary>
    public virtual bool OnBackKeyDown()
    {
        var frame = popup;
        if (frame != null && !frame.disableClose && !TutorialService.IsProcessing) Close();
        return true;
    }

    /// <summary>Destroys the popup's object (at the end of the frame); ignored once it is being destroyed.</summary>
    public void Close()
    {
        if (destroying) return;
        closeRequested = true;
        Destroy(ondraObject);
    }

    /// <summary>Closes the popup and returns true when the player can level up now (the level-up presentation comes first).</summary>
    public bool CloseIfCanLevelUp()
    {
        if (!CoreDataService.CanLevelUp()) return false;
        Close();
        return true;
    }

    /// <summary>Diagnostic hook for the life of popups; does nothing here.</summary>
    public virtual void LeaveBreadCrumb(string breadcrumb)
    {
    }

    /// <summary>The destruction hook. Subclasses that override it call this version: the manager learns of the destruction only through <see cref="OnDestroying"/>.</summary>
    protected override void OnDestroy()
    {
        LeaveBreadCrumb("popupDestroy");
        destroying = true;
        OnDestroying?.Invoke(this);
    }
}
