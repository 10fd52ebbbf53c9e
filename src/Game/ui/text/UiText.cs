using System.Globalization;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;

namespace Velmor.Ui;

/// <summary>
/// A label with an optional localisation key: the sibling rich-text label shows the key's text
/// when the component is created, and whatever is set later.
/// </summary>
public class UiText : OndraBehaviour
{
    /// <summary>Localisation key shown at creation; may be empty.</summary>
    public string localizeKey;

    Label _text;

    /// <summary>The label component on the same object (none when there is none).</summary>
    public Label text
    {
        get
        {
            if (_text == null) _text = GetComponent<Label>();
            return _text;
        }
    }

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(localizeKey)) SetTextFromKey(localizeKey);
    }

    public void SetText(string value)
    {
        var label = text;
        if (label != null) label.text = value;
    }

    /// <summary>The localised text of the key, filled with the arguments.</summary>
    public void SetTextFromKey(string key, params object[] args) => SetText(MasterDataManager.Localize.GetText(key, args));

    public void SetColor(Color color)
    {
        var label = text;
        if (label != null) label.color = color;
    }
}

/// <summary>A label that shows an integer in decimal.</summary>
public class UiTextNumber : OndraBehaviour
{
    /// <summary>The last number set (-1 before any); not used for display.</summary>
    public int number = -1;

    Label _text;

    Label Text => _text ??= GetComponent<Label>();

    public void SetNumber(int value)
    {
        number = value;
        var label = Text;
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A count out of a total ("common_ratio": count, then total) on the sibling <see cref="UiText"/>,
/// the count in the not-enough colour when short (if asked), with an optional gauge of the share.
/// </summary>
public class UiTextCountTotal : OndraBehaviour
{
    public const string RATIO_KEY = "common_ratio";

    public bool changeColorWhenNotEnough;

    /// <summary>Optional gauge that shows count / total.</summary>
    public UiGauge gauge;

    public int total;

    UiText _uiText;

    /// <summary>The sibling text widget, fetched on first use and kept.</summary>
    public UiText uiText
    {
        get
        {
            if (_uiText == null) _uiText = GetComponent<UiText>();
            return _uiText;
        }
    }

    public void SetText(string text)
    {
        if (uiText != null) uiText.SetText(text);
    }

    /// <summary>Stores the total only.</summary>
    public void SetTotal(int value) => total = value;

    /// <summary>The count against the stored total.</summary>
    public void SetCount(float count) => SetCountTotal(count, total);

    public void SetCountTotal(int count, int totalCount) => SetCountTotal((float)count, totalCount);

    /// <summary>
    /// Shows the count (truncated) out of the total; short when count &lt; total; the gauge gets
    /// count / total (0 for a total of 0).
    /// </summary>
    public void SetCountTotal(float count, int totalCount)
    {
        total = totalCount;
        bool notEnough = count < totalCount;
        float progress = totalCount == 0 ? 0f : count / totalCount;
        SetCountTotalNotEnough(((int)count).ToString(CultureInfo.InvariantCulture), totalCount.ToString(CultureInfo.InvariantCulture), notEnough, progress);
    }

    public void SetCountTotalNotEnough(string count, string totalText, bool notEnough) => SetCountTotalNotEnough(count, totalText, notEnough, 0f);

    public void SetCountTotalNotEnough(string count, string totalText, bool notEnough, float gaugeProgress)
    {
        SetText(CreateFinalText(count, totalText, notEnough));
        if (gauge != null) gauge.SetValue(gaugeProgress);
    }

    /// <summary>"common_ratio" with the count (coloured when short and asked for) and the total.</summary>
    public string CreateFinalText(string count, string totalText, bool notEnough)
    {
        if (notEnough && changeColorWhenNotEnough) count = Velmor.Util.CommonUtil.CreateNotEnoughColorText(count);
        return MasterDataManager.Localize.GetText(RATIO_KEY, count, totalText);
    }
}
