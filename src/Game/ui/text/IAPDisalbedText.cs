using Velmor.Engine;
using Velmor.UserData;

namespace Velmor.Ui;

/// <summary>The note shown in the jewel shop while it cannot sell.</summary>
public class IAPDisalbedText : OndraBehaviour
{
    public const string UNAVAILABLE_KEY = "jewel_shop_unavailable_message";

    protected override void Awake()
    {
        if (!JewelShopService.IsEnabled) SetText(UNAVAILABLE_KEY);
    }

    public void SetText(string key, params object[] args)
    {
        var text = GetComponent<UiText>();
        if (text != null) text.SetTextFromKey(key, args);
    }
}
