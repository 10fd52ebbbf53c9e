using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Master;

namespace Velmor.Ui;

/// <summary>
/// The progress blocker: a caption, a gauge with its percentage and a random loading tip over
/// the whole screen, during downloads and scene loads. What it shows is also kept as plain
/// values (<see cref="percent"/>, <see cref="percentText"/>, <see cref="gaugeValue"/>,
/// <see cref="loadingText"/>), so it works without its widgets too.
/// </summary>
public class GaugeProgressBlocker : OndraBehaviour
{
    /// <summary>The caption widget.</summary>
    public UiText loadingTextWidget;

    public Label tipsText;
    public UiGauge gauge;

    /// <summary>The percentage label.</summary>
    public Label percentLabel;

    /// <summary>The picture that pulses when loading is almost done.</summary>
    public Image image;

    /// <summary>The title's logo in the player's language, and the game's name shown while there is no logo picture.</summary>
    public Image logoImage;
    public Label logoName;

    /// <summary>The last percentage shown.</summary>
    public int percent { get; private set; }

    /// <summary>The percentage as shown ("42%").</summary>
    public string percentText { get; private set; } = "";

    /// <summary>The gauge's fill, 0 to 1.</summary>
    public float gaugeValue { get; private set; }

    /// <summary>The caption shown.</summary>
    public string loadingText { get; private set; } = "";

    /// <summary>The tip shown ("" when there is none).</summary>
    public string tip { get; private set; } = "";

    protected override void Awake()
    {
        var row = MasterDataManager.Tips.GetRandom();
        tip = row != null ? MasterDataManager.Localize.GetTipsText(row.id) : string.Empty;
        if (tipsText != null) tipsText.text = tip;
        var sprites = SpriteManager.Instance;
        var logo = sprites ? sprites.GetUiLangSprite("title_logo") : null;
        if (logoImage != null)
        {
            logoImage.sprite = logo;
            logoImage.ondraObject.SetActive(logo != null);
        }
        if (logoName != null) logoName.ondraObject.SetActive(logo == null);
    }

    /// <summary>The percentage label reads percent followed by "%", the gauge is at percent / 100.</summary>
    public void SetProgressPercent(int value)
    {
        Log.Info(string.Format("<color=yellow>Load Progress:{0}%</color>", value));
        percent = value;
        percentText = value + "%";
        gaugeValue = value / 100f;
        if (percentLabel != null) percentLabel.text = percentText;
        if (gauge != null) gauge.SetValue(gaugeValue);
    }

    /// <summary>The caption becomes the localised text of the key.</summary>
    public void SetTextFromKey(string key)
    {
        loadingText = MasterDataManager.Localize.GetText(key);
        if (loadingTextWidget != null) loadingTextWidget.SetText(loadingText);
    }

    /// <summary>Full gauge, and the picture pulses towards 60 % alpha and back for as long as it exists.</summary>
    public void AlmostFinish()
    {
        SetProgressPercent(100);
        if (image == null) return;
        image.DOFade(0.6f, 0.4f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo).SetLink(image.ondraObject);
    }
}
