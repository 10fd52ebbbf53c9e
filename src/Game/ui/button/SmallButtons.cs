using Velmor.Util.Ad;
using System.Globalization;
using System.Runtime.InteropServices;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Language;

namespace Velmor.Ui;

/// <summary>Opens the support form in the system browser, with the player's and the device's particulars.</summary>
public class ButtonInquiry : OndraBehaviour
{
    public const string APP_VERSION = "2.1.0";

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(OnClick);
    }

    void OnClick() => Application.OpenURL(CreateInquiryUrl());

    /// <summary>
    /// The setting "inquiry_url" with uid, os, os_ver, device, app_ver, lang and isu (MD5 of the
    /// uuid), each value escaped for an address.
    /// </summary>
    public static string CreateInquiryUrl()
    {
        var url = MasterDataManager.Setting.GetStrValue("inquiry_url") ?? string.Empty;
        var lang = LanguageManager.CurrentLang?.lang ?? LocalSaveDataService.lang;
        var parameters = new (string key, string value)[]
        {
            ("uid", LocalSaveDataService.userId.ToString(CultureInfo.InvariantCulture)),
            ("os", Application.platform == RuntimePlatform.IPhonePlayer ? "ios" : Application.platform.ToString().ToLowerInvariant()),
            ("os_ver", RuntimeInformation.OSDescription),
            ("device", DeviceUtil.GetDeviceName()),
            ("app_ver", APP_VERSION),
            ("lang", lang.ToString().ToLowerInvariant()),
            ("isu", HashUtil.CreateMD5(LocalSaveDataService.uuid)),
        };
        // a base that already carries a query goes on with "&"
        char separator = url.Contains('?') ? '&' : '?';
        var sb = new System.Text.StringBuilder(url);
        foreach (var (key, value) in parameters)
        {
            sb.Append(separator).Append(key).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
            separator = '&';
        }
        return sb.ToString();
    }
}

/// <summary>A button of a feature not there yet: says so in a text dialog.</summary>
public class NotImplementedButton : OndraBehaviour
{
    public const string MESSAGE = "この機能はまだ実装されていません。";

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(OnClick);
    }

    void OnClick()
    {
        var manager = PopupManager.FindFor(this);
        if (manager != null) manager.CreateTextPopup(MESSAGE, null, null, PopupManager.PopupCloseType.CLOSE_ICON, false);
    }
}

/// <summary>Copies a label's text to the system clipboard.</summary>
public class CopyTextButton : OndraBehaviour
{
    public Label text;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(OnClick);
    }

    void OnClick()
    {
        if (text != null) Application.systemCopyBuffer = text.text;
    }
}

/// <summary>The farm interface's edit button: opens the farm edit mode.</summary>
public class ButtonFarmUi : OndraBehaviour
{
    /// <summary>Opens the farm edit mode (the main scene's farm interface sets it).</summary>
    public static Action OpenEditFarm { get; set; }

    public UiButton buttonEditFarm;

    protected override void Awake() => Init();

    public void Init()
    {
        if (buttonEditFarm != null) buttonEditFarm.onClick.AddListener(CreateEditFarmUi);
    }

    public void CreateEditFarmUi()
    {
        // the edit mode is the main scene's farm interface's; the button stands only in its HUD
        OpenEditFarm?.Invoke();
    }
}

/// <summary>The offer-wall button: shown while the setting "offerwall_enabled" is true; its video's reward flies from the button.</summary>
public class UiOfferwallButton : OndraBehaviour
{
    public UiButton button;

    protected override void Awake()
    {
        if (button == null) button = GetComponent<UiButton>();
        if (button != null) button.onClick.AddListener(OnButtonClick);
        // a video started while the offer cools down (or none is left today) would be refused by the server
        // after the jewels were counted: the button takes taps only while the offer is available
        OfferWallService.OnAvailableChanged += OnAvailableChanged;
        OnAvailableChanged(OfferWallService.IsAvailable);
        ondraObject.SetActive(IsEnabled());
    }

    protected override void OnDestroy() => OfferWallService.OnAvailableChanged -= OnAvailableChanged;

    void OnAvailableChanged(bool available)
    {
        if (button != null) button.interactable = OfferWallService.IsAvailable;
    }

    /// <summary>The setting parsed as a boolean; a value that does not parse counts as false.</summary>
    public static bool IsEnabled() => bool.TryParse(MasterDataManager.Setting.GetStrValue("offerwall_enabled"), out var on) && on;

    public void OnButtonClick()
    {
        if (!OfferWallService.IsAvailable) return;
        var position = transform.position;
        // the offer wall's video plays only where the scene plays videos
        if (UiRouting.ShowRewardVideo == null) return;
        UiRouting.ShowRewardVideo(AdUtil.Type.OFFERWALL, watchedAt => OfferWallService.ReceiveRewards(watchedAt, position, OnReceiveReward));
    }

    public void OnReceiveReward(int coin, PresentDataService presentService)
    {
    }
}
