using System.Collections;
using Kestrin;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Common;

/// <summary>
/// The title's menu: clearing the downloaded bundles, the publisher account's user centre, the
/// notice (hidden under the review-stage server version) and the entries its
/// <see cref="ButtonPopupList"/> binds (device transfer, settings, language, credits, legal pages).
/// </summary>
public class TitleMenuPopup : MenuPopup
{
    public Button clearCacheButton;
    public Button swtichAccountButton;
    public Button noticeButton;

    public override void Init(PopupManager popupManager)
    {
        base.Init(popupManager);
        if (clearCacheButton != null)
            clearCacheButton.onClick.AddListener(() => popupManager.CreateTextPopupFromKey("cache_clear_message", () =>
            {
                bool cleared = Caching.ClearCache();
                Log.Info(string.Format("Clear asset bundle cache: {0}", cleared));
                return true;
            }, "cache_clear_button_clear", PopupManager.PopupCloseType.CANCEL_BUTTON));
        if (swtichAccountButton != null) swtichAccountButton.onClick.AddListener(SwitchButtonClickNew);
    }

    protected override void OnEnable()
    {
        if (LoginService.stateHide && noticeButton != null) noticeButton.ondraObject.SetActive(false);
    }

    public void SwitchButtonClickNew() => KSSDK_Mgr.ShowUserCenter();
}

/// <summary>
/// The new device's side of a device transfer: the user id and the transfer code are typed, the
/// server is asked to hand the account over, and the title shows the outcome.
/// </summary>
public class ModelChangePopup : UiPopupBase
{
    public UiInputUserIdField inputUserIdField;
    public InputField inputSecretCodeField;
    public UiButton button;
    public OndraObject loadingImg;

    PopupManager manager;

    /// <summary>True while the transfer request runs.</summary>
    public bool isRequesting { get; private set; }

    public override void Init(PopupManager popupManager)
    {
        base.Init(popupManager);
        manager = popupManager;
        if (inputSecretCodeField != null) inputSecretCodeField.onValueChanged.AddListener(OnCodeChanged);
        if (button != null) button.onClick.AddListener(() => StartCoroutine(Transfer(manager)));
        if (loadingImg != null) loadingImg.SetActive(false);
    }

    void OnCodeChanged(string value)
    {
        var upper = (value ?? string.Empty).ToUpperInvariant();
        if (upper != inputSecretCodeField.text) inputSecretCodeField.text = upper;
    }

    public override bool OnBackKeyDown()
    {
        if ((inputUserIdField != null && inputUserIdField.isFocused) || (inputSecretCodeField != null && inputSecretCodeField.isFocused)) return true;
        return base.OnBackKeyDown();
    }

    /// <summary>Checks the id's digits and the code's length, then runs the transfer with the button locked.</summary>
    public IEnumerator Transfer(PopupManager popupManager)
    {
        if (isRequesting) yield break;
        var localize = MasterDataManager.Localize;
        int digits = inputUserIdField != null ? inputUserIdField.MaxCharacters : 9;
        int id = inputUserIdField != null ? inputUserIdField.InputId : 0;
        if (Math.Pow(10, digits - 1) > id)
        {
            popupManager.CreateTextPopup(localize.GetText("model_change_user_id_input_error", digits), null, null, PopupManager.PopupCloseType.CLOSE_ICON);
            yield break;
        }
        var code = inputSecretCodeField != null ? inputSecretCodeField.text ?? string.Empty : string.Empty;
        int length = inputSecretCodeField != null ? inputSecretCodeField.characterLimit : 0;
        if (code.Length != length)
        {
            popupManager.CreateTextPopup(localize.GetText("model_change_secret_code_input_error", length), null, null, PopupManager.PopupCloseType.CLOSE_ICON);
            yield break;
        }
        isRequesting = true;
        SetLocked(true);
        yield return ModelChangeService.RequestChange(Velmor.Net.Api.NetworkManager.EnsureInstance(), id, code, Close);
        isRequesting = false;
        if (this) SetLocked(false);
    }

    void SetLocked(bool locked)
    {
        if (button != null) button.interactable = !locked;
        if (loadingImg != null) loadingImg.SetActive(locked);
    }
}

/// <summary>The old device's side: shows the player's user id and the transfer code the server issues for it.</summary>
public class ShowSecretCodeTokenPopup : UiPopupBase
{
    public UiUserIdText userIdText;
    public Label secretCodeText;
    public OndraObject loadingImage;
    public OndraObject layout;

    protected override void Start()
    {
        SetLoading(true);
        userIdText?.SetId(LocalSaveDataService.userId);
        ModelChangeService.RequestGetToken(code =>
        {
            if (destroying || this == null) return;
            // no code came: the popup stays in its loading state (an empty code is no code to show)
            if (string.IsNullOrEmpty(code)) return;
            if (secretCodeText != null) secretCodeText.text = code;
            SetLoading(false);
            AllQuestService.Progress(NoItemOneTimeQuestType.SHOW_MODEL_CHANGE);
        });
    }

    public void SetLoading(bool loading)
    {
        if (layout != null) layout.SetActive(!loading);
        if (loadingImage != null) loadingImage.SetActive(loading);
    }
}

/// <summary>
/// The main scene's menu (the HUD's menu button). Besides the entries its button list binds, the
/// notice is hidden under the review-stage server version, and the review entry is offered while
/// the player has not reviewed the game and the store's page is known.
/// </summary>
public class MainMenuPopup : MenuPopup
{
    public Button noticeButton;
    public Button reviewButton;

    public override void Init(PopupManager popupManager)
    {
        base.Init(popupManager);
        if (reviewButton != null)
        {
            reviewButton.ondraObject.SetActive(CanAskForReview);
            reviewButton.onClick.AddListener(() => Velmor.Main.MainScene.GetMainPopupManager()?.ShowReviewCheckPopup(() =>
            {
                ReviewService.Review();
                if (this != null && reviewButton != null) reviewButton.ondraObject.SetActive(false);
            }));
        }
    }

    /// <summary>Not reviewed yet, a store page to go to, and not the review-stage build.</summary>
    public static bool CanAskForReview => !ReviewService.IsReviewed && !string.IsNullOrEmpty(ReviewService.StoreUrl) && !LoginService.stateHide;

    protected override void OnEnable()
    {
        if (LoginService.stateHide && noticeButton != null) noticeButton.ondraObject.SetActive(false);
    }
}
