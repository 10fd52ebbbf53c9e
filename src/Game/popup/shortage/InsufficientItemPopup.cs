using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.ItemType;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.InsufficientItem;

/// <summary>
/// Pays missing coins and items with jewels: lists the shortage the spending gate priced, shows
/// the jewel price on its only button and runs the gate's confirmation on a press (closing on
/// success). Any gain of coins or items meanwhile makes the price stale: the popup closes.
/// </summary>
public partial class InsufficientItemPopup : UiPopupBase
{
    public UiItemCount buttonText;
    public UiButton button;
    public Transform itemsLayout;
    public UiItemInfo itemInfo;
    public Template itemImageCountPrefab;

    Func<bool> execute;

    public IReadOnlyList<ItemImageCount> Rows { get { if (__Bridge_get_Rows(out var __r)) return __r; return itemsLayout == null ? Array.Empty<ItemImageCount>() : itemsLayout.ondraObject.GetComponentsInChildren<ItemImageCount>(true); } }

    public void AssertInspectorVars()
    {
        if (__Bridge_AssertInspectorVars()) return;
    }

    protected override void Awake()
    {
        if (__Bridge_Awake()) return;
        base.Awake();
        CoreDataService.OnCoinCountChanged += OnCoinChanged;
        ItemListService.OnItemCountsChanged += OnItemsChanged;
    }

    public void Init(UiHandler.AllItemCounts insufficientItem, int jewel, Func<bool> execute)
    {
        if (__Bridge_Init(insufficientItem, jewel, execute)) return;
        this.execute = execute;
        if (insufficientItem != null)
        {
            if (insufficientItem.coin > 0) InstantiateItemImageCount()?.InitCoin(insufficientItem.coin);
            foreach (var pair in insufficientItem.items.dic) InstantiateItemImageCount()?.InitItem(pair.Key, pair.Value, itemInfo);
        }
        buttonText?.SetCount(jewel, buttonText.itemType == null ? SpriteManager.Instance?.itemJewel : null);
        if (button != null) button.onClick.AddListener(OnPay);
    }

    /// <summary>The pay button: the gate's confirmation; true closes the popup, false (jewels short) keeps it.</summary>
    public void OnPay()
    {
        if (__Bridge_OnPay()) return;
        if (execute != null && execute()) Close();
    }

    public ItemImageCount InstantiateItemImageCount()
    {
        if (__Bridge_InstantiateItemImageCount(out var __r)) return __r;
        if (itemImageCountPrefab == null || itemsLayout == null) return null;
        return EngineObject.Instantiate(itemImageCountPrefab, itemsLayout).GetComponent<ItemImageCount>();
    }

    void OnCoinChanged(int newCount, int diff, Vector3? position)
    {
        if (__Bridge_OnCoinChanged(newCount, diff, position)) return;
        if (diff > 0) Close();
    }

    void OnItemsChanged(IReadOnlyList<ItemListService.ItemCountChangedData> changes, Vector3? position)
    {
        if (__Bridge_OnItemsChanged(changes, position)) return;
        if (changes != null && changes.Any(c => c.diff > 0)) Close();
    }

    protected override void OnDestroy()
    {
        if (__Bridge_OnDestroy()) return;
        CoreDataService.OnCoinCountChanged -= OnCoinChanged;
        ItemListService.OnItemCountsChanged -= OnItemsChanged;
        base.OnDestroy();
    }
}

/// <summary>One shortage row: the icon and missing count of coins or an item; holding an item's icon shows its info balloon.</summary>
public partial class ItemImageCount : OndraBehaviour
{
    public OndraObject image;

    public UiItemCount ItemCount { get { if (__Bridge_get_ItemCount(out var __r)) return __r; return GetComponent<UiItemCount>(); } }

    /// <summary>The item the row stands for (0 for coins).</summary>
    public int ItemId { get; private set; }

    public void InitCoin(int count) { if (__Bridge_InitCoin(count)) return; Init(SpriteManager.Instance?.itemCoin, count); }

    public void InitItem(int itemId, int count, UiItemInfo itemInfo)
    {
        if (__Bridge_InitItem(itemId, count, itemInfo)) return;
        ItemId = itemId;
        Init(ItemItem.CreateInstance(itemId), count);
        if (image == null) return;
        image.AddComponent<EventTrigger>();
        var trigger = image.AddComponent<UiItemInfoTrigger>();
        trigger.Init(itemInfo);
        trigger.SetItemId(itemId);
    }

    public void Init(ItemBase itemType, int count)
    {
        if (__Bridge_Init(itemType, count)) return;
        var counter = ItemCount;
        if (counter == null) return;
        counter.Init(itemType);
        counter.SetCount(count);
    }
}
