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
        InitItemList(decoId);
        InitPaging();
        InitButton();
    }

    public void InitAnimal(int decoId, Sprite sprite)
    {
        iconSprite = sprite;
        Init(decoId);
    }

    void InitItemList(int decoId)
    {
        if (itemIconOrigin == null || scrollContents == null) return;
        itemIconOrigin.ondraObject.SetActive(false);
        foreach (var item in MasterDataManager.Item.FindByDecoId(decoId))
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
            icon.SetSize(new Vector2(ITEM_ICON_SIZE, ITEM_ICON_SIZE));
            if (copy.transform is RectTransform rt)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
                rt.anchoredPosition = CellPosition(icons.Count);
            }
            icons.Add(icon);
            tutorialItemIcon ??= icon;
            if (!unlocked) break;
        }
    }

    /// <summary>Where icon <paramref name="index"/> stands: its page side by side with the others, its place in the page's rows.</summary>
    Vector2 CellPosition(int index)
    {
        int rowCount = Math.Clamp(rows, 1, MAX_PAGE_ITEM_NUM);
        int columns = (MAX_PAGE_ITEM_NUM + rowCount - 1) / rowCount;
        int page = index / MAX_PAGE_ITEM_NUM, k = index % MAX_PAGE_ITEM_NUM;
        float height = scrollContents?.parent is RectTransform p ? p.rect.height : ITEM_ICON_SIZE;
        float cellW = PageSize / columns, cellH = height / rowCount;
        return new Vector2(page * PageSize + cellW * (k % columns + 0.5f), cellH * ((rowCount - 1) * 0.5f - k / columns));
    }

    void InitPaging()
    {
        IsUiScroll = false;
        int n = scrollContents.childCount - 1;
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
