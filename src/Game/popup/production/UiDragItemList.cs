using System.Numerics;
using Velmor.Engine;
using Velmor.Main;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Popup.Production;

/// <summary>
/// The paged list of what a facility produces (six 94 × 94 icons a page, page buttons beside
/// them). A pressed icon gives a floating, untouchable copy that follows the finger and the item's
/// tooltip (<see cref="TouchSelectIcon"/>).
/// </summary>
public partial class UiDragItemList : OndraBehaviour
{
    public const int PAGE_SIZE = 6;
    public const float ICON_SIZE = 94f;
    public const float SLIDE_SECONDS = 0.5f;

    public RectTransform iconParent;
    public UiButton prevButton, nextButton;

    readonly List<UiItemIcon> icons = new();
    readonly Dictionary<UiItemIcon, Item> itemOfIcon = new();
    int page;
    float slideLeft;

    /// <summary>What a pick-up hands the popup.</summary>
    public partial class SelectedData
    {
        public Item selectedItemData;
        public bool isSelectedUnlockIcon;
        public RectTransform dragIconRect;
        public UiProductionInfo uiProductionInfo;
    }

    /// <summary>True during the slide to another page.</summary>
    public bool IsUiScroll => slideLeft > 0f;

    public IReadOnlyList<UiItemIcon> Icons => icons;

    public int Page => page;

    public int PageCount => Math.Max(1, (icons.Count + PAGE_SIZE - 1) / PAGE_SIZE);

    /// <summary>The deco's items, each drawn with <paramref name="iconSprite"/> (the feed of an animal facility).</summary>
    public void InitAnimal(int decoId, Sprite iconSprite) => Fill(decoId, iconSprite);

    /// <summary>The deco's items with their own pictures, locked ones in their off state.</summary>
    public void Init(int decoId) => Fill(decoId, null);

    void Fill(int decoId, Sprite shared)
    {
        foreach (var icon in icons) if (icon != null) Destroy(icon.ondraObject);
        icons.Clear();
        itemOfIcon.Clear();
        foreach (var item in MasterDataManager.Item.FindByDecoId(decoId))
        {
            var icon = UiUtil.GetUiPrefab<UiItemIcon>(UiPrefabName.ITEM_ICON, iconParent);
            if (icon == null) continue;
            if (shared != null)
            {
                icon.SetSprite(item.id, true);
                icon.SetSprite(shared);
            }
            else icon.SetSprite(item.id, !IsLocked(item));
            icon.SetSize(new Vector2(ICON_SIZE, ICON_SIZE));
            icon.SetRaycastHitEnabled(true);
            icons.Add(icon);
            itemOfIcon[icon] = item;
        }
        if (prevButton != null) prevButton.onClick.AddListener(() => ShowPage(page - 1));
        if (nextButton != null) nextButton.onClick.AddListener(() => ShowPage(page + 1));
        ShowPage(0, slide: false);
    }

    public static bool IsLocked(Item item) => item != null && item.unlockLv > CoreDataService.level;

    /// <summary>Shows a page: its icons in two rows of three, the others hidden; the page buttons where there is a page to go to.</summary>
    public void ShowPage(int index, bool slide = true)
    {
        index = Math.Clamp(index, 0, PageCount - 1);
        if (slide && index != page) slideLeft = SLIDE_SECONDS;
        page = index;
        for (int i = 0; i < icons.Count; i++)
        {
            bool shown = i / PAGE_SIZE == page;
            icons[i].ondraObject.SetActive(shown);
            if (!shown || icons[i].transform is not RectTransform rt) continue;
            int k = i % PAGE_SIZE;
            rt.anchoredPosition = new Vector2((k % 3 - 1) * (ICON_SIZE + 16), (k / 3 == 0 ? 1 : -1) * (ICON_SIZE / 2 + 8));
        }
        if (prevButton != null) prevButton.ondraObject.SetActive(page > 0);
        if (nextButton != null) nextButton.ondraObject.SetActive(page < PageCount - 1);
    }

    protected override void Update()
    {
        if (slideLeft > 0f) slideLeft -= Time.unscaledDeltaTime;
    }

    /// <summary>The item an icon of the list stands for, or none.</summary>
    public Item ItemOf(UiItemIcon icon) => icon != null && itemOfIcon.TryGetValue(icon, out var item) ? item : null;

    /// <summary>
    /// Picks up a list icon: a floating copy under <paramref name="parent"/> raised by half its
    /// height, and the item's tooltip. False (nothing made) for an icon that is not in the list.
    /// </summary>
    public bool TouchSelectIcon(UiItemIcon icon, Transform parent, out SelectedData selectedData)
    {
        selectedData = null;
        var item = ItemOf(icon);
        if (item == null) return false;
        var copy = UiUtil.GetUiPrefab<UiItemIcon>(UiPrefabName.ITEM_ICON, parent);
        RectTransform copyRect = null;
        if (copy != null)
        {
            copy.SetSprite(icon.itemImage != null ? icon.itemImage.sprite : icon.sprite); // the picture it shows now
            copy.SetSize(new Vector2(ICON_SIZE, ICON_SIZE));
            copy.SetRaycastHitEnabled(false);
            copyRect = copy.transform as RectTransform;
            if (copyRect != null) copyRect.position = icon.transform.position + new Vector3(0, ICON_SIZE / 2, 0);
        }
        FarmPanelTemplates.Register();
        var info = Templates.Instantiate(FarmPanelTemplates.PRODUCTION_INFO, parent)?.GetComponent<UiProductionInfo>();
        if (info != null)
        {
            info.ondraObject.layer = parent.ondraObject.layer;
            info.Init(icon);
        }
        selectedData = new SelectedData
        {
            selectedItemData = item,
            isSelectedUnlockIcon = IsLocked(item),
            dragIconRect = copyRect,
            uiProductionInfo = info,
        };
        return true;
    }

    /// <summary>The first icon of the list, where the tutorial's finger starts.</summary>
    public UiItemIcon GetTutorialDragIcon() => icons.Count > 0 ? icons[0] : null;
}
