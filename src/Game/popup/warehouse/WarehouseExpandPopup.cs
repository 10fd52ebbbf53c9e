using Velmor.Common;
using Velmor.ItemType;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.Warehouse;

/// <summary>
/// Raises the warehouse to its next level for expansion items: the capacity before and after in
/// the body, the items to pay on the button. It stays open while the expansion runs and closes
/// on the server's answer.
/// </summary>
public class WarehouseExpandPopup : UiTextButtonPopup
{
    public const string TEMPLATE = "Popup/WarehouseExpandPopup";

    public UiItemCount itemCount;

    /// <summary>The count of expansion items the player holds.</summary>
    public UiText ownedText;

    /// <summary>The body: the capacity now and after the next level.</summary>
    public static string CapacityText(int capacity, int added) => string.Format("{0} → {1}", capacity, capacity + added);

    public void Init(Action onExecuted)
    {
        int capacity = WarehouseService.ItemCapacity;
        var next = WarehouseService.GetNextWarehouse();
        if (text) text.text = CapacityText(capacity, next?.capacity ?? 0);
        var item = ItemItem.CreateInstance(WarehouseService.ExpansionItemId);
        itemCount?.SetCount(next?.requiredItemNum ?? 0, item);
        if (ownedText) ownedText.SetTextFromKey("warehouse_expand_owned", Velmor.Master.MasterDataManager.Localize.GetItemName(item.itemId), item.havingCount);
        buttonClicked = () =>
        {
            WarehouseService.ExpandCapacity(() =>
            {
                onExecuted?.Invoke();
                if (this != null) Close();
            });
            return false;
        };
    }
}
