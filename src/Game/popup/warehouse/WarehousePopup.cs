/*
 * Shows the stored items as a grid of buttons and lets the player sell some of one.
 * WarehousePopup.Awake subscribes to item-count changes, wires the controls and makes the first
 * entries; ItemCountsChanged then adds, updates or drops them. A tap goes from ItemButton through
 * OnItemClick to SellItemArea.Show, and Sell hands the chosen number to the area's service. The
 * entries under the scroll content, itemButtonDic and sortNoList describe one set and must change
 * together.
 */
using Velmor.Common;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.ItemType;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Popup.Warehouse;

/// <summary>
/// The warehouse: stored items by type (tabs), the fill against the capacity, the sell balloon
/// and the way to the expansion. Built when its object is created; the entries follow every
/// item-count change while it is open.
/// </summary>
public class WarehousePopup : UiPopupBase
{
    public const string TEMPLATE = "Popup/WarehousePopup";

    public NonDraggingClickHandler popupEventTrigger;
    public ItemButton itemButtonPrefab;
    public ScrollRect scrollRect;
    public OndraObject emptyText;
    public SellItemArea sellItemArea;
    public WarehouseTab[] tabs = Array.Empty<WarehouseTab>();
    public UiText countTotalText;
    public UiButton expandButton;
    public OndraObject[] readyExpandEffects = Array.Empty<OndraObject>();
    public ScrollHelper scrollHelper;
    /// <summary>
    /// Entries by item id, hidden ones included: the tabs only switch objects off, so a count
    /// change still reaches an entry of another type.
    /// </summary>
    public readonly Dictionary<int, ItemButton> itemButtonDic = new();
    /// <summary>
    /// Sort values in ascending order, duplicates kept, one per entry: position i here is sibling
    /// index i under the scroll content. InsertItemButton relies on that match.
    /// </summary>
    public readonly List<int> sortNoList = new();

    protected override void Awake()
    {
        base.Awake();
        if (popupEventTrigger) popupEventTrigger.OnClick += OnPopupClick;
        ItemListService.OnItemCountsChanged += ItemCountsChanged;
        // The event belongs to the service, not to this object, so without this removal a
        // destroyed popup would still be called on the next count change.
        OnDestroying += _ => ItemListService.OnItemCountsChanged -= ItemCountsChanged;
        UpdateCountText();
        UpdateReadyToExpandEffectVisible();
        foreach (var tab in tabs) tab.Init(TypeToggleChanged);
        var items = WarehouseService.GetSortedItems().ToList();
        foreach (var (item, count) in items)
        {
            // Entries are appended in the order of GetSortedItems, which has to be ascending by
            // sort for InsertionIndex to work later.
            itemButtonDic[item.id] = CreateItemButton(item, count);
            sortNoList.Add(item.sort);
        }
        UpdateEmptyText();
        // Null until this point, although the tabs are already wired; HideSellItemArea therefore
        // reaches it with a null check.
        scrollHelper = new ScrollHelper(scrollRect, () => HideSellItemArea());
        if (expandButton) expandButton.onClick.AddListener(ExpandButtonClick);
        var grid = scrollRect ? scrollRect.content.GetComponent<GridLayoutGroup>() : null;
        // The balloon needs the grid's column count to tell first and last columns apart; without
        // a grid it gets 1, which means no sideways shift.
        sellItemArea.Init(grid ? grid.constraintCount : 1);
    }

    public void UpdateCountText() =>
        countTotalText?.SetTextFromKey("warehouse_item_stock", WarehouseService.CountAllItems(), WarehouseService.ItemCapacity);

    public void UpdateReadyToExpandEffectVisible()
    {
        bool ready = WarehouseService.IsReadyToExpand();
        foreach (var effect in readyExpandEffects) effect?.SetActive(ready);
    }

    public ItemButton CreateItemButton(Item item, int count)
    {
        var entry = Instantiate(itemButtonPrefab, scrollRect.content);
        // The template entry is kept inactive and its copy starts the same way, so each copy has
        // to be switched on.
        entry.ondraObject.SetActive(true);
        entry.Init(item, count, OnItemClick);
        return entry;
    }

    public void TypeToggleChanged(int type)
    {
        foreach (var entry in itemButtonDic.Values) entry.FilterByType(type);
        UpdateEmptyText();
        // The entry the balloon points at may just have been filtered out.
        HideSellItemArea();
    }

    void UpdateEmptyText()
    {
        // Looks at the active state rather than the dictionary's size, so a tab without items of
        // its type also shows the message. Call it after the entries have been switched or
        // changed.
        if (emptyText) emptyText.SetActive(!itemButtonDic.Values.Any(e => e.ondraObject.activeSelf));
    }

    public void OnItemClick(Item item, RectTransform rect)
    {
        // Show returns false when the tap was on the item already open, which closes the balloon;
        // the scroll threshold is set up only while it is open.
        if (sellItemArea.Show(item, rect)) scrollHelper.SetUpThreshold();
        else scrollHelper.ResetThreshold();
    }

    /// <summary>
    /// Returns true only if the balloon was open, which lets OnPopupClick play the cancel sound
    /// just for a click that closed something.
    /// </summary>
    public bool HideSellItemArea()
    {
        if (sellItemArea == null || !sellItemArea.ondraObject.activeSelf) return false;
        sellItemArea.Hide();
        scrollHelper?.ResetThreshold();
        return true;
    }

    public void OnPopupClick()
    {
        if (HideSellItemArea()) UiSound.Play(SeType.COMMON_CANCEL);
    }

    public void ItemCountsChanged(IReadOnlyList<ItemListService.ItemCountChangedData> changes, Vector3? position)
    {
        foreach (var change in changes)
        {
            // Four cases: a known item at 0 is removed, a known item above 0 gets its new count,
            // an unknown item above 0 is inserted, and an unknown item at 0 is ignored.
            if (itemButtonDic.TryGetValue(change.itemId, out var entry))
            {
                if (change.newCount < 1) RemoveItemButton(entry);
                else entry.SetCount(change.newCount);
            }
            else if (change.newCount > 0) InsertItemButton(change);
            // Readiness is checked again here only for the expansion item; a change of capacity is
            // handled by the callback in ExpandButtonClick.
            if (change.itemId == WarehouseService.ExpansionItemId) UpdateReadyToExpandEffectVisible();
        }
        UpdateCountText();
        UpdateEmptyText();
    }

    public void RemoveItemButton(ItemButton entry)
    {
        itemButtonDic.Remove(entry.item.id);
        // Removes the first equal value. With duplicates that may be another entry's, but equal
        // numbers are interchangeable, so the list still matches the entries.
        sortNoList.Remove(entry.item.sort);
        // With the balloon closed, service is null and the comparison is false.
        if (sellItemArea.service?.ItemId == entry.item.id) HideSellItemArea();
        // Detached first so that it leaves the content's children at once, whenever Destroy takes
        // effect; a later insertion in the same batch then finds sibling indexes that match
        // sortNoList.
        entry.transform.SetParent(null, false);
        Destroy(entry.ondraObject);
    }

    public void InsertItemButton(ItemListService.ItemCountChangedData change)
    {
        var item = MasterDataManager.Item.FindById(change.itemId);
        // Items without master data or of the excluded type get no entry and stay out of both
        // collections.
        if (item == null || item.type == ItemManager.EXCLUDE_WAREHOUSE_ITEM_TYPE) return;
        int index = InsertionIndex(sortNoList, item.sort);
        sortNoList.Insert(index, item.sort);
        var entry = CreateItemButton(item, change.newCount);
        // CreateItemButton adds the entry at the end; this moves it to the place its sort value
        // took in sortNoList.
        entry.transform.SetSiblingIndex(index);
        itemButtonDic[item.id] = entry;
    }

    /// <summary>Where a sort value goes in an ascending list: before the first greater value.</summary>
    public static int InsertionIndex(IReadOnlyList<int> ascending, int sort)
    {
        // Equal values are passed over, so a new item lands after those with the same sort: 20
        // into 10, 20, 20, 30 gives index 3.
        for (int i = 0; i < ascending.Count; i++)
            if (ascending[i] > sort) return i;
        // Nothing is greater, so the value goes last; an empty list gives 0.
        return ascending.Count;
    }

    public void ExpandButtonClick()
    {
        HideSellItemArea();
        var routing = MainScene.GetMainPopupManager();
        routing?.CreateWarehouseExpandPopup(() =>
        {
            // The callback runs once the expansion has gone through, and this popup may have been
            // destroyed by then.
            if (this == null) return;
            UpdateCountText();
            UpdateReadyToExpandEffectVisible();
        });
    }
}

/// <summary>One stored item: its icon and count; a tap opens the sell balloon.</summary>
public class ItemButton : OndraBehaviour
{
    public UiItemCount uiItemCount;
    public Item item { get; private set; }

    public void Init(Item newItem, int number, Action<Item, RectTransform> onClick)
    {
        item = newItem;
        uiItemCount.SetCount(number, ItemItem.CreateInstance(item.id));
        // Adds a listener on each call, so Init must run once per entry; later counts go through
        // SetCount.
        GetComponent<UiButton>()?.onClick.AddListener(() => onClick(item, transform as RectTransform));
    }

    public void SetCount(int number) => uiItemCount.SetCount(number);

    public bool FilterByType(int filterType)
    {
        bool shown = filterType == 0 || filterType == item.type;
        ondraObject.SetActive(shown);
        return shown;
    }
}

/// <summary>A type filter: turning its toggle on shows the items of its type (0: all).</summary>
public class WarehouseTab : OndraBehaviour
{
    public int type;

    public void Init(Action<int> onSelected)
    {
        var toggle = GetComponent<Toggle>();
        toggle?.onValueChanged.AddListener(on =>
        {
            // Changing tabs also reports the toggle that goes off; only the one turned on selects
            // a type.
            if (on) onSelected(type);
        });
    }
}

/// <summary>The balloon that sells some of one item for coins (or train coupons for special items).</summary>
public class SellItemArea : OndraBehaviour
{
    public Label nameText;
    public UiText descriptionText;
    public Image itemImage;
    public UiText numberText;
    public Image exchangeItemImage;
    public UiTextNumber exchangeItemNumberText;
    public UiButton minusButton, plusButton, sellButton;
    public RectTransform backgroundImage;
    public OndraObject anchorTopImage, anchorButtonImage;
    /// <summary>
    /// Set while the balloon is open and null once Hide has run; its ItemId tells which item is on
    /// sale.
    /// </summary>
    public SellItemService service { get; private set; }
    public int ownedNumber { get; private set; }
    public int sellingNumber { get; private set; }
    public int gridColumnsCount { get; private set; } = 1;

    public void Init(int columns)
    {
        // At least 1, because SetupPosition takes a remainder by it.
        gridColumnsCount = Math.Max(1, columns);
        minusButton?.onClick.AddListener(() => AddNumber(-1));
        plusButton?.onClick.AddListener(() => AddNumber(1));
        sellButton?.onClick.AddListener(Sell);
        Hide();
    }

    /// <summary>Half the owned count, at least one.</summary>
    public static int FirstSellingNumber(int owned) => Math.Max(owned / 2, 1);

    public bool Show(Item item, RectTransform rect)
    {
        // A second tap on the same entry closes the balloon; a tap on another one goes on and
        // refills it in place.
        if (service != null && service.ItemId == item.id)
        {
            Hide();
            return false;
        }
        service = SellItemServiceFactory.Create(item);
        ownedNumber = ItemListService.CountItem(item.id);
        if (nameText) nameText.text = MasterDataManager.Localize.GetItemName(item.id);
        descriptionText?.SetText(MasterDataManager.Localize.GetItemGuide(item));
        if (itemImage) itemImage.sprite = SpriteManager.Instance?.GetItemSprite(item.id, true);
        // Integer division rounds down: 7 owned starts at 3, while 1 owned gives 0 and is raised
        // to 1.
        sellingNumber = FirstSellingNumber(ownedNumber);
        if (exchangeItemImage) exchangeItemImage.sprite = service.GetExchangeItemSprite();
        UpdatedSellingNumber();
        ondraObject.SetActive(true);
        SetupPosition(rect);
        return true;
    }

    /// <summary>
    /// Needs service to be set for the price, so Show creates it before calling here. The buttons
    /// go dead at the ends of the range, 1 and ownedNumber.
    /// </summary>
    public void UpdatedSellingNumber()
    {
        numberText?.SetTextFromKey(UiItemCount.NUMBER_KEY, sellingNumber);
        if (minusButton) minusButton.interactable = sellingNumber > 1;
        if (plusButton) plusButton.interactable = sellingNumber < ownedNumber;
        exchangeItemNumberText?.SetNumber(service.ConvertToExchangeItemNum(sellingNumber));
    }

    public void AddNumber(int diff)
    {
        int next = sellingNumber + diff;
        // A step out of range is dropped, not clamped, so the number and its display stay as they
        // were.
        if (next <= 0 || next > ownedNumber) return;
        sellingNumber = next;
        UpdatedSellingNumber();
    }

    void Sell()
    {
        // Kept in a local because Hide clears service; sellingNumber survives Hide and is still
        // right for the sale.
        var seller = service;
        if (seller == null) return;
        Hide();
        seller.SellItem(sellingNumber, sellButton ? sellButton.transform.position : null);
    }

    public void Hide()
    {
        service = null;
        ondraObject.SetActive(false);
    }

    /// <summary>The body's sideways shift for an entry's grid column: right in the first, left in the last, centred between.</summary>
    public static float ColumnShift(int column, int columns, float bodyWidth, float entryWidth)
    {
        // Half the difference in width lines up the outer edges. A body of 420 and an entry of 136
        // give 142: shifted right by that, the body's left edge is at 142 - 210 = -68, the entry's
        // own left edge.
        float d = (bodyWidth - entryWidth) * 0.5f;
        if (columns <= 1) return 0f;
        if (column == 0) return d;
        if (column == columns - 1) return -d;
        return 0f;
    }

    public void SetupPosition(RectTransform rect)
    {
        var own = transform as RectTransform;
        if (own == null || rect == null) return;
        UiUtil.MoveUpOrDownPosition(own, rect, -16, true);
        // An entry above the zero height has the balloon's top pointer shown, any other the bottom
        // one, never both.
        bool below = rect.position.Y > 0;
        anchorTopImage?.SetActive(below);
        anchorButtonImage?.SetActive(!below);
        if (backgroundImage == null) return;
        // Sibling index modulo columns: with six columns, index 6 gives 0 and index 11 gives 5,
        // the last.
        int column = rect.GetSiblingIndex() % gridColumnsCount;
        var p = backgroundImage.localPosition;
        // Only the background moves, and its children with it; the pointers belong to the area
        // itself and stay in line with the entry.
        backgroundImage.localPosition = new Vector3(ColumnShift(column, gridColumnsCount, backgroundImage.sizeDelta.X, rect.sizeDelta.X), p.Y, p.Z);
    }
}
