using Kestrin;
using Qz.tool;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Common;

/// <summary>A button that returns to the title scene (pending batch actions are sent first).</summary>
public class GoToTitleButton : OndraBehaviour
{
    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(BlockLayer.LoadTitleScene);
}

/// <summary>The customer-service button: the publisher's inquiry page with the player's role; hidden under the review-stage server version.</summary>
public class InquiryButton : OndraBehaviour
{
    public const string GAME_VERSION = "1.0.0";

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(inquiryBtnClick);

    protected override void OnEnable()
    {
        if (LoginService.stateHide) ondraObject.SetActive(false);
    }

    /// <summary>The role information the inquiry page gets.</summary>
    public static string RoleInfo()
    {
        var json = new global::Common.KSJSONObject();
        json.put("gameRoleId", LocalSaveDataService.userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        json.put("gameVersion", GAME_VERSION);
        return json.ToString();
    }

    public void inquiryBtnClick() => KSSDK_Mgr.ShowInquiry(RoleInfo());
}

/// <summary>The player's jewels: total, paid and free.</summary>
public class JewelDetailPopup : UiPopupBase
{
    public const string SUFFIX_KEY = "jewel_detail_status_suffix";

    public UiText totalText;
    public UiText paidText;
    public UiText freeText;

    protected override void Awake()
    {
        totalText?.SetTextFromKey(SUFFIX_KEY, CoreDataService.jewel);
        paidText?.SetTextFromKey(SUFFIX_KEY, CoreDataService.jewelPaid);
        freeText?.SetTextFromKey(SUFFIX_KEY, CoreDataService.jewelFree);
    }
}

/// <summary>The staff credits; a long tap on the logo shows the build's version line.</summary>
public class StaffCreditPopup : UiPopupBase
{
    public const string CREDITS_RESOURCE = "Texts/StaffCredits";

    public Label textArea;
    public TextAsset textAsset;
    public ButtonLongTap logoButton;
    public Label versionText;

    protected override void Awake()
    {
        textAsset ??= Resources.Load<TextAsset>(CREDITS_RESOURCE);
        if (textArea != null) textArea.text = textAsset == null ? GameInfo.Name : Localized(textAsset.text, MasterDataManager.Localize);
        if (versionText != null) versionText.ondraObject.SetActive(false);
        if (logoButton != null) logoButton.onLongTap += ShowVersion;
    }

    /// <summary>The key prefix of the credits' section headings, which stand out from the lines under them.</summary>
    public const string HEADING_PREFIX = "credits_heading_";

    /// <summary>How a heading is set apart: larger, bold and in the title plate's orange.</summary>
    public const string HEADING_FORM = "<size=30><b><color=#a0400f>{0}</color></b></size>";

    /// <summary>
    /// The credits text with each "{{key}}" put into the player's language (headings and
    /// sentences), each section heading set apart (<see cref="HEADING_FORM"/>); names of
    /// libraries, fonts and licences stay as written.
    /// </summary>
    public static string Localized(string credits, LocalizeManager texts)
    {
        if (string.IsNullOrEmpty(credits) || texts == null) return credits ?? string.Empty;
        return System.Text.RegularExpressions.Regex.Replace(credits.Replace("\r\n", "\n").TrimEnd(), @"\{\{([a-z0-9_]+)\}\}", m =>
        {
            var key = m.Groups[1].Value;
            var text = texts.GetText(key);
            return key.StartsWith(HEADING_PREFIX, StringComparison.Ordinal) ? string.Format(System.Globalization.CultureInfo.InvariantCulture, HEADING_FORM, text) : text;
        });
    }

    void ShowVersion()
    {
        if (versionText == null) return;
        versionText.text = PackageConfig.GetBuildVersionText();
        versionText.ondraObject.SetActive(true);
    }
}

/// <summary>Asks for a store review; its button runs the caller's action, then closes.</summary>
public class ReviewCheckPopup : UiPopupBase
{
    public UiButton okButton;

    public void Init(Action onClick)
    {
        if (okButton == null) return;
        if (onClick != null) okButton.onClick.AddListener(() => onClick());
        okButton.onClick.AddListener(Close);
    }
}

/// <summary>Shows the review-stage variant of a button under the server version "1.0.1", else the live one.</summary>
public class StageBtnHide : OndraBehaviour
{
    public OndraObject stageButton;
    public OndraObject liveButton;

    protected override void OnEnable()
    {
        bool stage = ServerRedirect.Get("version") == UrlListManager.StageVersion;
        if (stageButton != null) stageButton.SetActive(stage);
        if (liveButton != null) liveButton.SetActive(!stage);
    }
}
