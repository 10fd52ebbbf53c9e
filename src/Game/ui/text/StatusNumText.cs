using System.Globalization;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Master;

namespace Velmor.Ui;

/// <summary>
/// The coin and jewel counter digits: a gain counts up over about half a second, a loss shows at
/// once; above the setting's maximum the counter shows the maximum followed by "+".
/// </summary>
public class StatusNumText : OndraBehaviour
{
    public const int INCREASE_SPEED = 2;

    public int number;
    public int maxNumber;
    public Label text;

    /// <summary>Units per second of the count-up.</summary>
    public int step;

    int _diff;

    /// <summary>The amount still to count up.</summary>
    public int pending => _diff;

    public void Init(int value, string maxValueSettingKey)
    {
        number = value;
        maxNumber = MasterDataManager.Setting.GetIntValue(maxValueSettingKey);
        text = GetComponent<Label>();
        Redraw();
    }

    public void SetDiff(int diff)
    {
        if (diff <= 0)
        {
            number += diff;
            Redraw();
            return;
        }
        _diff += diff;
        step = _diff * INCREASE_SPEED;
    }

    public void Reset(int value)
    {
        _diff = 0;
        number = value;
        Redraw();
    }

    protected override void Update()
    {
        if (_diff <= 0) return;
        int inc = (int)Math.Min(Math.Ceiling((double)Time.deltaTime * step), _diff);
        _diff -= inc;
        number += inc;
        Redraw();
    }

    void Redraw()
    {
        if (text == null) return;
        if (number < 0) text.text = "0";
        else if (number <= maxNumber) text.text = number.ToString(CultureInfo.InvariantCulture);
        else text.text = maxNumber.ToString(CultureInfo.InvariantCulture) + "+";
    }
}
