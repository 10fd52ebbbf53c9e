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
/// It stands above the icon, or beside its list (clear of the other icons) when above it would reach the HUD's counters at the top.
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
            CentreLines();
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

    /// <summary>The gap between a line's picture and its text.</summary>
    const float LINE_GAP = 6;

    /// <summary>
    /// The time line and each material entry centred under the name: its picture and its text
    /// side by side, as wide together as they are drawn.
    /// </summary>
    void CentreLines()
    {
        if (productionTimeText != null && productionTimeText.transform.parent is RectTransform line
            && line.Find("Clock") is RectTransform clock && productionTimeText.GetComponent<Label>() is Label time)
            CentreLine(clock, time, 0f);
        foreach (var entry in entries)
        {
            if (entry.itemImage == null || entry.text == null || entry.text.GetComponent<Label>() is not Label label || entry.transform is not RectTransform rt) continue;
            float width = CentreLine(entry.itemImage.rectTransform, label, 0f);
            // the row lays its entries out by their widths, centred
            rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
            if (entry.GetComponent<LayoutElement>() is LayoutElement element) element.preferredWidth = width;
        }
        if (materialsLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(materialsLayout);
    }

    /// <summary>Puts a picture and the text after it side by side, centred on <paramref name="middle"/>; their width together.</summary>
    static float CentreLine(RectTransform picture, Label text, float middle)
    {
        float iconWidth = picture.rect.width, textWidth = MathF.Ceiling(text.preferredWidth) + 2;
        float width = iconWidth + LINE_GAP + textWidth, left = middle - width / 2;
        picture.anchoredPosition = new Vector2(left + iconWidth / 2, picture.anchoredPosition.Y);
        var rt = text.rectTransform;
        rt.sizeDelta = new Vector2(textWidth, rt.sizeDelta.Y);
        rt.anchoredPosition = new Vector2(left + iconWidth + LINE_GAP + textWidth / 2, rt.anchoredPosition.Y);
        text.alignment = TextAlignment.Left;
        return width;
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

    /// <summary>
    /// Above the icon; beside it, towards the screen's middle, when above it would reach into the
    /// HUD's status row at the top; always inside the safe area.
    /// </summary>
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
        // the other icons of the list stay clear: beside means beside the list's panel, not the icon
        float wbHalf = baseItemIconRect.rect.width * kb / 2;
        float left = icon.X - wbHalf, right = icon.X + wbHalf;
        if (baseItemIconRect.GetComponentInParent<UiDragItemList>() is { } list && list.transform is RectTransform panel)
        {
            var a = root.InverseTransformPoint(panel.TransformPoint(new Vector3(panel.rect.xMin, 0, 0)));
            var b = root.InverseTransformPoint(panel.TransformPoint(new Vector3(panel.rect.xMax, 0, 0)));
            left = MathF.Min(left, MathF.Min(a.X, b.X));
            right = MathF.Max(right, MathF.Max(a.X, b.X));
        }
        var p = Place(new Vector2(icon.X, icon.Y), own.rect.width * k, own.rect.height * k,
            baseItemIconRect.rect.width * kb, baseItemIconRect.rect.height * kb, safe.Width / 2, safe.Height / 2, left, right);
        var world = root.TransformPoint(new Vector3(p.X, p.Y, icon.Z));
        own.position = new Vector3(world.X, world.Y, own.position.Z);
    }

    /// <summary>The height kept free at the safe area's top: the HUD's level, XP, coin and jewel counters.</summary>
    public const float HUD_STATUS_HEIGHT = 100;

    /// <summary>
    /// Where a tooltip of size (w, h) stands for an icon of size (wb, hb) centred at <paramref name="icon"/>,
    /// in a safe area of half extents (halfW, halfH) centred on the origin: above the icon (over its
    /// lifted copy) while that stays under the HUD's status row, else beside the icon's list, whose
    /// panel spans <paramref name="listLeft"/> to <paramref name="listRight"/> (the icon's own edges
    /// when it stands alone), towards the screen's middle when it fits there, else on the other side,
    /// level with the icon and its copy as far as the room between the status row and the bottom allows.
    /// </summary>
    public static Vector2 Place(Vector2 icon, float w, float h, float wb, float hb, int halfW, int halfH,
        float? listLeft = null, float? listRight = null)
    {
        float top = halfH - HUD_STATUS_HEIGHT;
        float x = icon.X;
        float y = icon.Y + 0.5f * h + hb + ICON_GAP;
        if (y + 0.5f * h > top)
        {
            // level with the icon and the copy lifted half an icon over it
            y = Math.Clamp(icon.Y + 0.25f * hb, -halfH + 0.5f * h, Math.Max(-halfH + 0.5f * h, top - 0.5f * h));
            float toLeft = (listLeft ?? icon.X - 0.5f * wb) - ICON_GAP - 0.5f * w;
            float toRight = (listRight ?? icon.X + 0.5f * wb) + ICON_GAP + 0.5f * w;
            bool leftFits = toLeft - 0.5f * w >= -halfW, rightFits = toRight + 0.5f * w <= halfW;
            bool towardsMiddleIsLeft = icon.X > 0;
            if (towardsMiddleIsLeft) x = leftFits || !rightFits ? toLeft : toRight;
            else x = rightFits || !leftFits ? toRight : toLeft;
        }
        else if (y - 0.5f * h < -halfH) y = -halfH + 0.5f * h;
        if (x + 0.5f * w > halfW) x = halfW - 0.5f * w;
        else if (x - 0.5f * w < -halfW) x = -halfW + 0.5f * w;
        return new Vector2(x, y);
    }
}
