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
