using Velmor.Common;
using System.Numerics;
using Velmor.Engine;
using Velmor.ItemType;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.Espansion;

/// <summary>
/// The small panel beside a locked farm block: the price of opening it (coins, and expansion
/// items when the step asks for them) and the button that buys it. The panel sits on the side
/// of the screen away from the block.
/// </summary>
public class UiCheckExpandPopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/UiCheckExpandPopup";
    public const float POSITION_X = 250f;

    public UiButton button;
    public UiItemCount coinCount;
    public UiItemCount itemCount;
    public Transform popupTransform;

    /// <summary>Optional check run on the button before closing (true or none closes).</summary>
    public Func<bool> buttonClicked { get; set; }

    protected override void Awake() =>
        button?.onClick.AddListener(() =>
        {
            if (buttonClicked == null || buttonClicked()) Close();
        });

    /// <summary>What one expansion step asks: coins and (0 or more) expansion items.</summary>
    public static (int coins, int items) Price(ExpansionCost row) => row == null ? (0, 0) : (row.count, row.item);

    public void Init(Action buttonEvent, int direction)
    {
        if (buttonEvent != null) button?.onClick.AddListener(() => buttonEvent());
        if (popupTransform != null)
        {
            var p = popupTransform.localPosition;
            popupTransform.localPosition = new Vector3(p.X + direction * POSITION_X, p.Y, p.Z);
        }
        var (coins, items) = Price(FarmService.GetCurrentExpansion());
        coinCount?.SetCount(coins, SpriteManager.Instance?.itemCoin);
        if (itemCount == null) return;
        if (items < 1)
        {
            itemCount.ondraObject.SetActive(false);
            return;
        }
        itemCount.ondraObject.SetActive(true);
        itemCount.SetCount(items, ItemItem.CreateInstance(MasterDataManager.Setting.GetIntValue(FarmExpansionItemKey)));
    }

    /// <summary>Master setting: the item that opening blocks asks for.</summary>
    public const string FarmExpansionItemKey = "farm_expansion_item_id";

    /// <summary>The panel's template: title, the two prices and the buy button.</summary>
    public static void Fill(OndraObject root)
    {
        var size = new Vector2(460, 340);
        var (_, window) = PopupTemplates.Frame(root, size, closeIcon: true);
        var popup = root.AddComponent<UiCheckExpandPopup>();
        PopupTemplates.HelpButton(window, 8);
        popup.popupTransform = window.transform;
        PopupTemplates.Title(window.transform, 120, "farm_expansion_check_title", 460);
        popup.coinCount = PopupParts.ItemCount("CoinCount", window.transform, new Vector2(0, 50), 56, 32);
        popup.itemCount = PopupParts.ItemCount("ItemCount", window.transform, new Vector2(0, -20), 56, 32);
        popup.button = PopupParts.Button("Button", window.transform, new Vector2(0, -110), new Vector2(240, 80), "button_green", "farm_expansion_check_button");
    }
}
