using System.Collections;
using System.Globalization;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util.Social;

namespace Velmor.Popup.Social;

/// <summary>
/// Another player's farm found by user id: the id is checked (its digit count, not one's own),
/// the profile asked for, and a public farm visited. The popup stays open during the visit,
/// hidden with the social popup, and keeps the typed id.
/// </summary>
public class SocialFindUserPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/SocialFindUserPopup";

    public UiButton buttonFind;
    public UiInputUserIdField inputUserIdField;
    public Label textErrorMessage;

    protected override void Awake()
    {
        base.Awake();
        buttonFind?.onClick.AddListener(OnFindButton);
        HideErrorText();
    }

    /// <summary>The id the field took at its last end of editing (the field ends it when it loses focus).</summary>
    int InputId
    {
        get
        {
            if (!inputUserIdField) return 0;
            if (inputUserIdField.isFocused) inputUserIdField.inputField.DeactivateInputField();
            return inputUserIdField.InputId;
        }
    }

    public void OnFindButton()
    {
        HideErrorText();
        int id = InputId;
        int digits = id.ToString(CultureInfo.InvariantCulture).Length;
        if (id < 1) return;
        if (digits != inputUserIdField.MaxCharacters)
        {
            ShowErrorText("popup_social_mes_find_error_digits");
            return;
        }
        if (id == LocalSaveDataService.userId)
        {
            ShowErrorText("popup_social_mes_find_error_self");
            return;
        }
        StartCoroutine(LoadOtherFarm());
    }

    public void ShowErrorText(string localizeKey)
    {
        if (!textErrorMessage) return;
        textErrorMessage.text = MasterDataManager.Localize.GetText(localizeKey);
        textErrorMessage.ondraObject.SetActive(true);
    }

    public void HideErrorText()
    {
        if (textErrorMessage) textErrorMessage.ondraObject.SetActive(false);
    }

    IEnumerator LoadOtherFarm()
    {
        int userId = InputId;
        BlockLayer.ActiveBlocker();
        yield return new WaitForGetProfile(userId);
        BlockLayer.HideBlocker();
        var profile = SocialService.CurrentProfile;
        if (profile == null)
        {
            ShowErrorText("popup_social_mes_find_error_not_found");
            yield break;
        }
        if (profile.isPrivate)
        {
            var popups = MainScene.GetMainPopupManager()?.popupManager;
            if (popups) popups.CreateTextPopup(MasterDataManager.Localize.GetText("popup_social_unfollow_alert_body"), null, null, PopupManager.PopupCloseType.CLOSE_ICON, false);
            yield break;
        }
        var manager = FarmManager.Instance;
        if (manager == null) yield break;
        yield return manager.StartCoroutine(manager.VisitFoundPlayer(userId, profile));
    }

    public override bool OnBackKeyDown()
    {
        if (inputUserIdField && inputUserIdField.isFocused) return true;
        if (FarmManager.OtherFarm != null) return false;
        return base.OnBackKeyDown();
    }
}
