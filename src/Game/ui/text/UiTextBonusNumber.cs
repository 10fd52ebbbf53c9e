using System.Globalization;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Ui;

/// <summary>Which order reward a bonus number shows.</summary>
public enum BonusNumberType
{
    ORDER_XP = 0,
    ORDER_COIN = 1,
}

/// <summary>
/// An order reward with the running bonus campaign applied (number + floor(bonus × number)), in
/// the bonus colour while a bonus applies. Redraws at every campaign change while it exists.
/// </summary>
public class UiTextBonusNumber : OndraBehaviour
{
    public BonusNumberType bonusNumberType;
    public int number = -1;

    /// <summary>The label's colour as designed, remembered at the first redraw.</summary>
    public Color? originalColor;

    Label _text;

    Label Text => _text ??= GetComponent<Label>();

    protected override void Awake() => BonusCampaignService.OnChanged += OnCampaignChanged;

    protected override void OnDestroy() => BonusCampaignService.OnChanged -= OnCampaignChanged;

    public void SetNumber(int value)
    {
        if (value == number) return;
        number = value;
        Redraw();
    }

    void OnCampaignChanged(int bonusType) => Redraw();

    float Bonus()
    {
        var values = BonusCampaignService.BonusTypeValue;
        if (values == null) return 0f;
        return bonusNumberType switch
        {
            BonusNumberType.ORDER_XP => values.orderXpBonus,
            BonusNumberType.ORDER_COIN => values.orderCoinBonus,
            _ => 0f,
        };
    }

    void Redraw()
    {
        var label = Text;
        if (label == null) return;
        float bonus = Bonus();
        label.text = (number + (int)MathF.Floor(bonus * number)).ToString(CultureInfo.InvariantCulture);
        if (originalColor == null)
        {
            originalColor = label.color;
            if (bonus > 0f) label.color = Constants.BONUS_CAMPAIGN_COLOR;
            return;
        }
        label.color = bonus > 0f ? Constants.BONUS_CAMPAIGN_COLOR : originalColor.Value;
    }
}
