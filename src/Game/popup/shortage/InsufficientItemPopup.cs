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
public class InsufficientItemPopup : UiPopupBase
{
    public UiItemCount buttonText;
    public UiButton button;
    public Transform itemsLayout;
    public UiItemInfo itemInfo;
    public Template itemImageCountPrefab;

    Func<bool> execute;

    public IReadOnlyList<ItemImageCount> Rows => itemsLayout == null ? Array.Empty<ItemImageCount>() : itemsLayout.ondraObject.GetComponentsInChildren<ItemImageCount>(true);

    public void AssertInspectorVars()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        CoreDataService.OnCoinCountChanged += OnCoinChanged;
        ItemListService.OnItemCountsChanged += OnItemsChanged;
    }

    public void Init(UiHandler.AllItemCounts insufficientItem, int jewel, Func<bool> execute)
    {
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
        if (execute != null && execute()) Close();
    }

    public ItemImageCount InstantiateItemImageCount()
    {
        if (itemImageCountPrefab == null || itemsLayout == null) return null;
        return EngineObject.Instantiate(itemImageCountPrefab, itemsLayout).GetComponent<ItemImageCount>();
    }

    void OnCoinChanged(int newCount, int diff, Vector3? position)
    {
        if (diff > 0) Close();
    }

    void OnItemsChanged(IReadOnlyList<ItemListService.ItemCountChangedData> changes, Vector3? position)
    {
        if (changes != null && changes.Any(c => c.diff > 0)) Close();
    }

    protected override void OnDestroy()
    {
        CoreDataService.OnCoinCountChanged -= OnCoinChanged;
        ItemListService.OnItemCountsChanged -= OnItemsChanged;
        base.OnDestroy();
    }
}

/// <summary>One shortage row: the icon and missing count of coins or an item; holding an item's icon shows its info balloon.</summary>
public class ItemImageCount : OndraBehaviour
{
    public OndraObject image;

    public UiItemCount ItemCount => GetComponent<UiItemCount>();

    /// <summary>The item the row stands for (0 for coins).</summary>
    public int ItemId { get; private set; }

    public void InitCoin(int count) => Init(SpriteManager.Instance?.itemCoin, count);

    public void InitItem(int itemId, int count, UiItemInfo itemInfo)
    {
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
        var counter = ItemCount;
        if (counter == null) return;
        counter.Init(itemType);
        counter.SetCount(count);
    }
}
