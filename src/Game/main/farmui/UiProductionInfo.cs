using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.ItemType;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main;

/// <summary>
/// The tooltip of a producible item while its icon is held in a drag list (a field's seeds, an
/// animal's feed, a factory's products): the item's name and owned count, then either the level it
/// unlocks at, or its production time with the decoration bonus, its materials with the owned
/// counts (or its coin price) and, for a factory product during a visitor event, its event points.
/// It stands above the icon, or beside it when it would leave the top of the safe area.
/// </summary>
public class UiProductionInfo : OndraBehaviour
{
    /// <summary>The tooltip's width while the visitor-event points show beside the rest.</summary>
    public const float VISITOR_EVENT_RECT_WIDTH = 550;
    /// <summary>The gap between the icon's top and the tooltip.</summary>
    public const float ICON_GAP = 25;

    public UiText itemNameText;
    public UiText itemCountText;
    public UiTextTime productionTimeText;
    public RectTransform materialsLayout;
    public UiItemCount uiItemCountPrefab;
    public UiText visitorPointText;
    public UiText lockText;

    readonly List<UiItemCount> entries = new();

    /// <summary>The material or price entries shown, in order.</summary>
    public IReadOnlyList<UiItemCount> Entries => entries;

    public void Init(UiItemIcon itemIcon)
    {
        if (itemIcon == null) return;
        int itemId = itemIcon.ItemId;
        var item = MasterDataManager.Item.FindById(itemId);
        itemCountText?.SetTextFromKey("common_item_status_get", ItemListService.CountItem(itemId));
        itemNameText?.SetText(MasterDataManager.Localize.GetItemName(itemId));
        SetVisitorPointActive(false);
        if (item == null)
        {
            SetLocked(false);
            SetPosition(itemIcon.transform as RectTransform);
            return;
        }
        if (CoreDataService.level < item.unlockLv)
        {
            SetLocked(true);
            lockText?.SetTextFromKey("farm_staus_create_relase_lv", item.unlockLv);
        }
        else
        {
            SetLocked(false);
            long now = DateTimeUtil.DeviceUnixTime;
            productionTimeText?.SetTimeAmount(UiItemInfo.ProductionSeconds(item, now));
            FillMaterials(item);
            if (MasterDataManager.Deco.FindById(item.decoId)?.facilityType == UiItemInfo.FACILITY_FACTORY && VisitorEventService.IsStatedEvent())
            {
                if (transform is RectTransform own) own.sizeDelta = new Vector2(VISITOR_EVENT_RECT_WIDTH, own.sizeDelta.Y);
                visitorPointText?.SetText(VisitorEventService.GetItemVisitorPointText(itemId));
                SetVisitorPointActive(true);
            }
        }
        SetPosition(itemIcon.transform as RectTransform);
    }

    void SetLocked(bool locked)
    {
        itemCountText?.ondraObject.SetActive(!locked);
        productionTimeText?.transform.parent?.ondraObject.SetActive(!locked);
        materialsLayout?.ondraObject.SetActive(!locked);
        lockText?.ondraObject.SetActive(locked);
    }

    void SetVisitorPointActive(bool active) => visitorPointText?.transform.parent?.ondraObject.SetActive(active);

    /// <summary>One entry per material (owned of needed); an item without materials shows its coin price, or "free".</summary>
    void FillMaterials(Item item)
    {
        if (materialsLayout == null || uiItemCountPrefab == null) return;
        var materials = MasterDataManager.Item.GetMaterials(item.id);
        if (materials != null && materials.Length > 0)
        {
            foreach (var m in materials)
            {
                var entry = NewEntry(UiItemCount.TextType.SHOW_TOTAL);
                entry.SetCount(m.count, ItemItem.CreateInstance(m.itemId));
            }
            return;
        }
        var sprites = SpriteManager.Instance;
        var price = NewEntry(UiItemCount.TextType.NORMAL);
        if (item.coinCost < 1)
        {
            price.SetFree();
            if (price.itemImage != null && sprites != null) price.itemImage.sprite = sprites.coin;
        }
        else price.SetCount(item.coinCost, sprites != null ? sprites.itemCoin : null);
    }

    UiItemCount NewEntry(UiItemCount.TextType type)
    {
        var copy = EngineObject.Instantiate(uiItemCountPrefab.ondraObject, materialsLayout, false);
        copy.SetActive(true);
        var entry = copy.GetComponent<UiItemCount>();
        entry.textType = type;
        entries.Add(entry);
        return entry;
    }

    /// <summary>Above the icon; beside it, towards the screen's middle, when it would leave the top; always inside the safe area.</summary>
    public void SetPosition(RectTransform baseItemIconRect)
    {
        if (baseItemIconRect == null || transform is not RectTransform own) return;
        var canvas = own.GetComponentInParent<Canvas>();
        var root = canvas != null ? canvas.rootCanvas.transform : null;
        if (root == null) return;
        // in the root canvas's own units, centred on the screen's middle, as the safe area is
        float rootScale = MathF.Max(1e-6f, root.lossyScale.X);
        float k = own.lossyScale.X / rootScale, kb = baseItemIconRect.lossyScale.X / rootScale;
        var centre = baseItemIconRect.GetCenterPosition();
        var icon = root.InverseTransformPoint(new Vector3(centre.X, centre.Y, baseItemIconRect.position.Z));
        var safe = ScreenUtil.SAFE_RECT;
        var p = Place(new Vector2(icon.X, icon.Y), own.rect.width * k, own.rect.height * k,
            baseItemIconRect.rect.width * kb, baseItemIconRect.rect.height * kb, safe.Width / 2, safe.Height / 2);
        var world = root.TransformPoint(new Vector3(p.X, p.Y, icon.Z));
        own.position = new Vector3(world.X, world.Y, own.position.Z);
    }

    /// <summary>
    /// Where a tooltip of size (w, h) stands for an icon of size (wb, hb) centred at <paramref name="icon"/>,
    /// in a safe area of half extents (halfW, halfH) centred on the origin.
    /// </summary>
    public static Vector2 Place(Vector2 icon, float w, float h, float wb, float hb, int halfW, int halfH)
    {
        float x = icon.X;
        float y = icon.Y + 0.5f * h + hb + ICON_GAP;
        if (y + 0.5f * h > halfH)
        {
            y = halfH - 0.5f * h;
            x = x > 0 ? x - (0.5f * w + wb) : x + 0.5f * w + wb;
        }
        else if (y - 0.5f * h < -halfH) y = -halfH + 0.5f * h;
        if (x + 0.5f * w > halfW) x = halfW - 0.5f * w;
        else if (x - 0.5f * w < -halfW) x = -halfW + 0.5f * w;
        return new Vector2(x, y);
    }
}
