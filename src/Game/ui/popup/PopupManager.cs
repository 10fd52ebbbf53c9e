using Velmor.Engine;

namespace Velmor.Ui;

/// <summary>
/// The popups of one scene. The popups are the children of the manager's own rectangle, in
/// creation order; the manager keeps no list of them. A new popup opens over what is shown,
/// except a force-bottom popup, which waits hidden while any popup is shown; each time a popup is
/// destroyed, the first hidden one in creation order is shown, unless it is a force-bottom popup
/// with a shown popup before it. The back key goes to the newest shown popup.
/// </summary>
public partial class PopupManager : OndraBehaviour
{
    /// <summary>Game-server error codes of the common network errors (kept for the error routing; nothing here reads it).</summary>
    public static readonly List<int> COMMON_POPUP_NET_ERROR_CODE = new() { 1001, 2001, 3001 };

    /// <summary>How a text dialog can be closed.</summary>
    public enum PopupCloseType
    {
        /// <summary>Through its frame's close icon, the background and the back key.</summary>
        CLOSE_ICON = 0,

        /// <summary>The template with a cancel button.</summary>
        CANCEL_BUTTON = 1,

        /// <summary>Only the main button closes it.</summary>
        NONE = 2,
    }

    RectTransform _rectTransform;
    bool isDestroying;

    /// <summary>Raised whenever a popup becomes visible through the manager.</summary>
    public event Action<UiPopupBase> OnPopupShown;

    /// <summary>Raised for every popup being destroyed, shown or not.</summary>
    public event Action<UiPopupBase> OnPopupHidden;

    /// <summary>Raised when the last popup under the manager is destroyed.</summary>
    public event Action OnAllHidden;

    /// <summary>The parent of all popups: the manager's own rectangle.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (_rectTransform == null) _rectTransform = transform as RectTransform ?? ondraObject.AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    /// <summary>The popup manager a control belongs to: the nearest one above it, else the first active one of the loaded scenes (none when there is none).</summary>
    public static PopupManager FindFor(Velmor.Engine.Component component)
    {
        var near = component != null ? component.GetComponentInParent<PopupManager>() : null;
        return near != null ? near : FindObjectOfType<PopupManager>();
    }

    /// <summary>The manager itself is being destroyed (its scene unloads): no promotion or notice happens any more.</summary>
    public bool IsDestroying => isDestroying;

    protected override void Awake()
    {
        _ = rectTransform;
        AssignDefaultTemplates();
    }

    // the standard dialog templates, when the scene set none (see PopupManager.Dialogs.cs)
    partial void AssignDefaultTemplates();

    /// <summary>
    /// Creates a popup from a template as the newest child of the manager: shown at once, or held
    /// back when <paramref name="forceBottom"/> (or the template's own flag) is set while a popup
    /// is shown. <c>Init</c> runs in both cases, <c>Open</c> only when shown. None (with an error)
    /// when the template is missing or its root has no <typeparamref name="T"/>.
    /// </summary>
    public T CreatePopup<T>(Template template, bool forceBottom = false) where T : UiPopupBase
    {
        if (template == null)
        {
            Log.Error("CreatePopup: no template for " + typeof(T).Name);
            return null;
        }
        var root = template.Instantiate(rectTransform);
        var copy = root.GetComponent<T>();
        if (copy == null)
        {
            Log.Error(string.Format("CreatePopup: template {0} has no {1}", template.name, typeof(T).Name));
            DestroyImmediate(root);
            return null;
        }
        bool visible = IsPopupVisible(copy, forceBottom);
        copy.forceBottom = forceBottom || copy.forceBottom;
        root.SetActive(visible);
        copy.OnDestroying += DestroyingPopup;
        copy.Init(this);
        if (visible)
        {
            OnPopupShown?.Invoke(copy);
            copy.Open();
        }
        return copy;
    }

    /// <summary>The same from a template registered under <paramref name="templateName"/>.</summary>
    public T CreatePopup<T>(string templateName, bool forceBottom = false) where T : UiPopupBase
    {
        var template = Templates.Get(templateName);
        if (template == null)
        {
            Log.Error(string.Format("CreatePopup: template \"{0}\" is not registered", templateName));
            return null;
        }
        return CreatePopup<T>(template, forceBottom);
    }

    /// <summary>
    /// The visibility rule of a new popup: visible when no popup under the manager is shown;
    /// otherwise only when neither the template's force-bottom flag nor the argument is set.
    /// (<paramref name="template"/> itself, when it is already one of the children, is not counted.)
    /// </summary>
    public bool IsPopupVisible(UiPopupBase template, bool forceBottom)
    {
        bool anyShown = false;
        foreach (var p in Popups())
        {
            if (p == template) continue;
            if (p.ondraObject.activeSelf)
            {
                anyShown = true;
                break;
            }
        }
        if (!anyShown) return true;
        return !((template != null && template.forceBottom) || forceBottom);
    }

    /// <summary>The popups under the manager, shown or held back, in creation order.</summary>
    public IEnumerable<UiPopupBase> Popups()
    {
        var rt = rectTransform;
        for (int i = 0; i < rt.childCount; i++)
        {
            var p = rt.GetChild(i).ondraObject.GetComponent<UiPopupBase>();
            if (p != null) yield return p;
        }
    }

    /// <summary>The first popup of type T under the manager (shown or held back), or none.</summary>
    public T GetPopup<T>() where T : UiPopupBase
    {
        foreach (var p in Popups())
            if (p is T t) return t;
        return null;
    }

    /// <summary>Popups whose object is active and that show at least one active direct child.</summary>
    public int GetActivePopupCount()
    {
        int count = 0;
        foreach (var p in Popups())
        {
            if (!p.ondraObject.activeSelf) continue;
            var t = p.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                if (!t.GetChild(i).ondraObject.activeSelf) continue;
                count++;
                break;
            }
        }
        return count;
    }

    /// <summary>The back key: handled by the newest shown popup; false (the chain goes on) when none is shown.</summary>
    public bool OnBackKeyDown()
    {
        UiPopupBase newest = null;
        foreach (var p in Popups())
            if (p.ondraObject.activeSelf) newest = p;
        return newest != null && newest.OnBackKeyDown();
    }

    // run from a popup's OnDestroying: promotes at most one held-back popup
    void DestroyingPopup(UiPopupBase destroyingPopup)
    {
        if (isDestroying) return;
        OnPopupHidden?.Invoke(destroyingPopup);
        int activeBefore = 0;
        foreach (var p in Popups().ToArray())
        {
            if (p == destroyingPopup || p.destroying) continue;
            if (p.ondraObject.activeSelf)
            {
                activeBefore++;
                continue;
            }
            if (activeBefore > 0 && p.forceBottom) return;
            p.ondraObject.SetActive(true);
            OnPopupShown?.Invoke(p);
            p.Open();
            return;
        }
        if (activeBefore == 0) OnAllHidden?.Invoke();
    }

    protected override void OnDestroy() => isDestroying = true;
}
