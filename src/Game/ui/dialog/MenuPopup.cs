using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>A popup whose buttons open further popups (its object carries a <see cref="ButtonPopupList"/>).</summary>
public class MenuPopup : UiPopupBase
{
    public override void Init(PopupManager popupManager)
    {
        base.Init(popupManager);
        var list = GetComponent<ButtonPopupList>();
        if (list != null) list.Init(popupManager);
    }
}

/// <summary>
/// Buttons that open popups: a template each, a web-view page each, or the "not there yet"
/// dialog. Wired on <see cref="Init"/> with the popup manager they open on.
/// </summary>
public class ButtonPopupList : OndraBehaviour
{
    public class ButtonPopup
    {
        public Button button;
        public Template popupPrefab;
    }

    public class ButtonWebViewPopup
    {
        public Button button;
        public UrlListManager.WebViewUrl webViewUrl;
    }

    public List<ButtonPopup> buttonPopupList = new();
    public List<ButtonWebViewPopup> buttonWebViewPopupList = new();
    public List<Button> notImplementedButtons = new();

    public void Init(PopupManager popupManager)
    {
        foreach (var entry in buttonPopupList)
        {
            if (entry?.button == null) continue;
            var template = entry.popupPrefab;
            entry.button.onClick.AddListener(() => popupManager.CreatePopup<UiPopupBase>(template));
        }
        foreach (var entry in buttonWebViewPopupList)
        {
            if (entry?.button == null) continue;
            var titleKey = entry.button.GetComponentInChildren<UiText>(true)?.localizeKey;
            var url = entry.webViewUrl;
            entry.button.onClick.AddListener(() => popupManager.CreateWebviewPopup(titleKey, url, false));
        }
        foreach (var button in notImplementedButtons)
        {
            if (button == null) continue;
            button.onClick.AddListener(() => popupManager.CreateTextPopup(NotImplementedButton.MESSAGE, null, null, PopupManager.PopupCloseType.CLOSE_ICON, false));
        }
    }
}
