using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;
using Velmor.Engine.Ui;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.Util;

namespace Velmor.Main;

/// <summary>
/// The paged list of draggable item icons of every list that plants or produces by dragging: the
/// seeds of a field's planting panel, the feed of an animal popup, the products of a factory popup.
/// It holds every unlocked item of the decoration and the next one to unlock, six a page (in
/// <see cref="rows"/> rows). Pressing an icon gives the same two things everywhere: a copy lifted
/// over the finger and the item's tooltip (<see cref="TouchSelectIcon"/>).
/// </summary>
public class UiDragItemList : OndraBehaviour
{
    public const int ITEM_ICON_SIZE = 94;
    public const int MAX_PAGE_ITEM_NUM = 6;

    public RectTransform scrollContents;
    public UiButton btnRight;
    public UiButton btnLeft;
    public UiItemIcon itemIconOrigin;
    /// <summary>How many rows a page's six icons stand in (the planting row 1, the popups' panel 2).</summary>
    public int rows = 1;
    /// <summary>
    /// Each icon with its item's name under it, and the row as wide as the icons it holds (up to a
    /// page): the planting row, which a player reads at a glance before holding a seed.
    /// </summary>
    public bool namedCells;

    /// <summary>The width of one named cell: an icon and room for its name.</summary>
    public const float NAMED_CELL_WIDTH = 128;
    /// <summary>The height a name takes under its icon.</summary>
    public const float NAME_HEIGHT = 28;
    /// <summary>The side margins of a fitted row around its window.</summary>
    public const float ROW_MARGIN = 40;

    /// <summary>
    /// Each icon, a little smaller, with its item's name and its making time under it (a locked
    /// one's level to unlock in place of the time): a factory's recipe list, read before dragging.
    /// </summary>
    public bool recipeCells;

    /// <summary>The side of a recipe cell's icon.</summary>
    public const float RECIPE_ICON_SIZE = 70;
    /// <summary>The height of each of a recipe cell's two lines under its icon.</summary>
    public const float RECIPE_LINE_HEIGHT = 22;

    int columns;

    public bool IsUiScroll { get; private set; }

    public int maxPage;
    public int currentPage;
    public UiItemIcon tutorialItemIcon;
    public Sprite iconSprite;

    /// <summary>What a touch on an icon selected.</summary>
    public sealed class SelectedData
    {
        public Item selectedItemData;
        public bool isSelectedUnlockIcon;
        public RectTransform dragIconRect;
        public UiProductionInfo uiProductionInfo;
    }

    readonly List<UiItemIcon> icons = new();

    /// <summary>The icons of the row, in order.</summary>
    public IReadOnlyList<UiItemIcon> Icons => icons;

    /// <summary>Whether the icon is one of this list's (not a showcase's or the lifted copy).</summary>
    public bool Contains(UiItemIcon icon) => icon != null && icons.Contains(icon);

    public void Init(int decoId)
    {
        columns = (MAX_PAGE_ITEM_NUM + Math.Clamp(rows, 1, MAX_PAGE_ITEM_NUM) - 1) / Math.Clamp(rows, 1, MAX_PAGE_ITEM_NUM);
        if (namedCells) FitToItems(ShownItems(decoId).Count());
        InitItemList(decoId);
        InitPaging();
        InitButton();
    }

    public void InitAnimal(int decoId, Sprite sprite)
    {
        iconSprite = sprite;
        Init(decoId);
    }

    /// <summary>The items the list shows: every unlocked item of the decoration and the first locked one.</summary>
    static IEnumerable<Item> ShownItems(int decoId)
    {
        foreach (var item in MasterDataManager.Item.FindByDecoId(decoId))
        {
            yield return item;
            if (!FarmUtil.IsItemUnlock(item.id)) yield break;
        }
    }

    /// <summary>The window one page of <paramref name="count"/> named cells wide, the row around it and its paging buttons at its ends.</summary>
    void FitToItems(int count)
    {
        if (scrollContents?.parent is not RectTransform window) return;
        columns = Math.Clamp(count, 1, MAX_PAGE_ITEM_NUM);
        float width = columns * NAMED_CELL_WIDTH;
        window.sizeDelta = new Vector2(width, window.sizeDelta.Y);
        if (window.parent is RectTransform row) row.sizeDelta = new Vector2(width + ROW_MARGIN, row.sizeDelta.Y);
        foreach (var button in new[] { btnLeft, btnRight })
            if (button != null && button.transform is RectTransform b)
                b.anchoredPosition = new Vector2(Math.Sign(b.anchoredPosition.X) * (width + ROW_MARGIN) / 2 + Math.Sign(b.anchoredPosition.X) * 10, b.anchoredPosition.Y);
    }

    void InitItemList(int decoId)
    {
        if (itemIconOrigin == null || scrollContents == null) return;
        itemIconOrigin.ondraObject.SetActive(false);
        foreach (var item in ShownItems(decoId))
        {
            bool unlocked = FarmUtil.IsItemUnlock(item.id);
            var copy = EngineObject.Instantiate(itemIconOrigin.ondraObject, scrollContents, false);
            copy.SetActive(true);
            var icon = copy.GetComponent<UiItemIcon>();
            if (iconSprite != null)
            {
                icon.SetSprite(item.id, true);
                icon.SetSprite(iconSprite);
            }
            else icon.SetSprite(item.id, unlocked);
            float side = recipeCells ? RECIPE_ICON_SIZE : ITEM_ICON_SIZE;
            icon.SetSize(new Vector2(side, side));
            if (copy.transform is RectTransform rt)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
                rt.anchoredPosition = CellPosition(icons.Count);
            }
            if (namedCells) Name(item, unlocked, CellPosition(icons.Count));
            if (namedCells && !unlocked) LockBadge(copy.transform, item.unlockLv);
            if (recipeCells) Recipe(item, unlocked, CellPosition(icons.Count));
            icons.Add(icon);
            tutorialItemIcon ??= icon;
        }
    }

    /// <summary>The colour of a locked item's name: a lighter brown, opaque.</summary>
    static readonly Color LockedNameColor = new(0.45f, 0.36f, 0.28f, 1f);

    /// <summary>The item's name under its cell's icon (a locked one's in the muted colour), sliding with the icons.</summary>
    void Name(Item item, bool unlocked, Vector2 cell)
    {
        var label = UiFactory.CreateLabel("Name", scrollContents, Vector2.Zero, new Vector2(NAMED_CELL_WIDTH - 8, NAME_HEIGHT), 20, MasterDataManager.Localize.GetItemName(item.id));
        label.shrinkToFit = true;
        // a locked one's name muted, yet still read on the panel's cream (a see-through brown was not)
        if (!unlocked) label.color = LockedNameColor;
        var rt = label.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.anchoredPosition = new Vector2(cell.X, cell.Y - NAMED_ICON_RISE - ITEM_ICON_SIZE / 2f - NAME_HEIGHT / 2f + 6);
    }

    /// <summary>
    /// On a locked item's icon: a lock at its top right corner and, along its foot, the level it
    /// unlocks at on a dark plate, so the grey icon reads as not yet to be had rather than missing.
    /// </summary>
    static void LockBadge(Transform icon, int level)
    {
        const float side = ITEM_ICON_SIZE, plateWidth = 76, plateHeight = 28, lockSide = 38;
        var plate = UiFactory.CreatePanel("LockLevel", icon, new Vector2(0, -side / 2f + plateHeight / 2f), new Vector2(plateWidth, plateHeight), LockPlateColor);
        plate.raycastTarget = false;
        var label = UiFactory.CreateLabel("Level", plate.transform, Vector2.Zero, new Vector2(plateWidth - 6, plateHeight), 19);
        label.shrinkToFit = true;
        label.color = Color.white;
        label.raycastTarget = false;
        label.ondraObject.AddComponent<UiText>().SetTextFromKey(LOCK_LEVEL_KEY, level);
        // inside the icon's picture, which is narrower than its square (about 0.8 of it)
        var padlock = UiFactory.CreatePanel("Lock", icon, new Vector2(0.4f * side - lockSide / 2f - 2, side / 2f - lockSide / 2f - 2), new Vector2(lockSide, lockSide), UiFactory.FrameColor);
        padlock.sprite = UiFactory.UiSprite("icon_lock");
        padlock.preserveAspect = true;
        padlock.raycastTarget = false;
    }

    /// <summary>The key of a locked item's level on its icon ("Lv.3").</summary>
    public const string LOCK_LEVEL_KEY = "farm_item_unlock_lv";

    /// <summary>The plate under a locked item's level: the panel's dark brown, nearly opaque.</summary>
    static readonly Color LockPlateColor = new(0.30f, 0.21f, 0.14f, 0.92f);

    /// <summary>How far a named cell's icon stands above the cell's middle, to leave its name room below.</summary>
    const float NAMED_ICON_RISE = NAME_HEIGHT / 2f;

    /// <summary>How far a recipe cell's icon stands above the cell's middle, to leave its two lines room below.</summary>
    const float RECIPE_ICON_RISE = RECIPE_LINE_HEIGHT;

    /// <summary>The recipe's name and its making time (with the decoration bonus) under its icon, or the level it unlocks at.</summary>
    void Recipe(Item item, bool unlocked, Vector2 cell)
    {
        float width = PageSize / Math.Max(1, columns) - 6;
        float top = cell.Y - RECIPE_ICON_SIZE / 2f - RECIPE_LINE_HEIGHT / 2f;
        var name = UiFactory.CreateLabel("Name", scrollContents, Vector2.Zero, new Vector2(width, RECIPE_LINE_HEIGHT), 18, MasterDataManager.Localize.GetItemName(item.id));
        name.shrinkToFit = true;
        if (!unlocked) name.color = LockedNameColor;
        Place(name.rectTransform, new Vector2(cell.X, top));
        var line = UiFactory.CreateLabel("Time", scrollContents, Vector2.Zero, new Vector2(width, RECIPE_LINE_HEIGHT), 16);
        line.shrinkToFit = true;
        line.color = unlocked ? UiFactory.FrameColor : LockedNameColor;
        Place(line.rectTransform, new Vector2(cell.X, top - RECIPE_LINE_HEIGHT));
        var text = line.ondraObject.AddComponent<UiText>();
        if (unlocked) line.ondraObject.AddComponent<UiTextTime>().SetTimeAmount(UiItemInfo.ProductionSeconds(item, DateTimeUtil.DeviceUnixTime));
        else text.SetTextFromKey("popup_deco_status_unlock_lv", item.unlockLv);
    }

    static void Place(RectTransform rt, Vector2 at)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.anchoredPosition = at;
    }

    /// <summary>Where icon <paramref name="index"/> stands: its page side by side with the others, its place in the page's rows.</summary>
    Vector2 CellPosition(int index)
    {
        int rowCount = Math.Clamp(rows, 1, MAX_PAGE_ITEM_NUM);
        int perRow = columns > 0 ? columns : (MAX_PAGE_ITEM_NUM + rowCount - 1) / rowCount;
        int page = index / MAX_PAGE_ITEM_NUM, k = index % MAX_PAGE_ITEM_NUM;
        float height = scrollContents?.parent is RectTransform p ? p.rect.height : ITEM_ICON_SIZE;
        float cellW = PageSize / perRow, cellH = height / rowCount;
        return new Vector2(page * PageSize + cellW * (k % perRow + 0.5f), cellH * ((rowCount - 1) * 0.5f - k / perRow) + (namedCells ? NAMED_ICON_RISE : recipeCells ? RECIPE_ICON_RISE : 0f));
    }

    void InitPaging()
    {
        IsUiScroll = false;
        int n = icons.Count;
        if (n > MAX_PAGE_ITEM_NUM)
        {
            maxPage = (n + MAX_PAGE_ITEM_NUM - 1) / MAX_PAGE_ITEM_NUM - 1;
            scrollContents.pivot = new Vector2(0f, 0.5f);
            scrollContents.anchorMin = scrollContents.anchorMax = new Vector2(0f, 0.5f);
            scrollContents.anchoredPosition = Vector2.Zero;
        }
        SetPagingButtonActive();
    }

    void InitButton()
    {
        btnRight?.onClick.AddListener(() => ScrollItemList(currentPage + 1));
        btnLeft?.onClick.AddListener(() => ScrollItemList(currentPage - 1));
    }

    void SetPagingButtonActive()
    {
        btnRight?.ondraObject.SetActive(currentPage < maxPage);
        btnLeft?.ondraObject.SetActive(currentPage > 0);
    }

    public void ScrollItemList(int to)
    {
        currentPage = to;
        SetPagingButtonActive();
        IsUiScroll = true;
        float x = -(to * PageSize) - 0.5f * PageSize;
        scrollContents.DOLocalMoveX(x, 0.5f).OnComplete(() => IsUiScroll = false);
    }

    /// <summary>The width of the visible window (the parent of the icons' rectangle).</summary>
    public float PageSize => scrollContents?.parent is RectTransform p ? p.rect.width : 0f;

    public UiItemIcon GetTutorialDragIcon() => tutorialItemIcon;

    /// <summary>Starts dragging a list icon: a copy of it on top of the finger and the item's tooltip, both under <paramref name="parent"/>.</summary>
    public void TouchSelectIcon(UiItemIcon selectedIcon, Transform parent, out SelectedData selectedData)
    {
        selectedData = new SelectedData { selectedItemData = MasterDataManager.Item.FindById(selectedIcon.ItemId) };
        CreateDragIcon(selectedIcon, parent, selectedData);
        CreateItemInfo(selectedIcon, parent, selectedData);
    }

    static void CreateDragIcon(UiItemIcon selectedIcon, Transform parent, SelectedData data)
    {
        var copy = EngineObject.Instantiate(selectedIcon.ondraObject, parent, false);
        var icon = copy.GetComponent<UiItemIcon>();
        icon.SetRaycastHitEnabled(false);
        var rt = (RectTransform)copy.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        var p = selectedIcon.transform.position;
        rt.position = new Vector3(p.X, p.Y + rt.rect.height * 0.5f * rt.lossyScale.X, p.Z);
        data.isSelectedUnlockIcon = !FarmUtil.IsItemUnlock(selectedIcon.ItemId);
        data.dragIconRect = rt;
    }

    static void CreateItemInfo(UiItemIcon selectedIcon, Transform parent, SelectedData data)
    {
        FarmPanelTemplates.Register();
        var panel = parent.GetComponent<FarmUiObject>();
        var info = panel != null
            ? panel.CreateChildObject<UiProductionInfo>(FarmPanelTemplates.PRODUCTION_INFO, panel.Host != null ? panel.Host.TopLayer : null)
            : Templates.Instantiate(FarmPanelTemplates.PRODUCTION_INFO, parent)?.GetComponent<UiProductionInfo>();
        if (info == null) return;
        info.ondraObject.layer = info.transform.parent.ondraObject.layer;
        info.Init(selectedIcon);
        data.uiProductionInfo = info;
    }
}
