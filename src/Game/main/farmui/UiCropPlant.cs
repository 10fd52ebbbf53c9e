using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Tutorial;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Main;

/// <summary>
/// The planting panel: the seeds the tapped field takes in a paged row; a seed dragged over the
/// tapped field plants it, and once that planting is accepted every further field the finger
/// crosses is planted too. Releasing the finger after a planting closes the panel.
/// </summary>
public class UiCropPlant : FarmUiObject, ITutorialDragSource,
    IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    public UiDragItemList dragItemList;
    public CropDeco cropDeco;
    public Item selectedItemData;
    public bool isSelectedUnlockIcon;
    public RectTransform dragIconRect;
    public UiItemIcon selectedIcon;
    public bool isPlant;

    public void Init(CropDeco crop)
    {
        base.Init();
        cropDeco = crop;
        if (crop != null) dragItemList?.Init(crop.DecoId);
        PlaceNear(crop);
    }

    /// <summary>Half the height a field takes on the screen around its centre, for keeping the row off the fields.</summary>
    const float FIELD_HALF_HEIGHT = 60f;

    /// <summary>How far the row stays off the screen's top and bottom edges.</summary>
    const float ROW_EDGE_MARGIN = 14f;

    void PlaceNear(CropDeco crop)
    {
        var row = dragItemList != null ? dragItemList.transform as RectTransform : null;
        if (row == null || crop == null || Host == null) return;
        var local = Host.WorldToLocal(crop.transform.position);
        var half = (Host.transform as RectTransform)?.rect.size * 0.5f ?? new Vector2(640, 360);
        float w = row.rect.width * 0.5f, h = row.rect.height * 0.5f;
        float x = Math.Clamp(local.X, -half.X + w, half.X - w);
        // above the field, or below it when the field is near the top; of that place, the place
        // below the field and the screen's bottom edge, the one that hides the fewest fields and
        // never the tapped one's middle (the top edge lies under the HUD's status)
        float above = local.Y + 140f + h > half.Y ? local.Y - 120f - h : local.Y + 140f;
        float below = local.Y - 120f - h;
        var fields = FarmManager.PlayerFarm?.DecoContoroller?.GetCropList()?.Where(c => c != crop)
            .Select(c => Host.WorldToLocal(c.transform.position)).ToList() ?? new List<Vector2>();
        int Hidden(float y) => fields.Count(f => Math.Abs(f.X - x) < w && Math.Abs(f.Y - y) < h + FIELD_HALF_HEIGHT)
                               + (Math.Abs(local.Y - y) < h + 20f ? fields.Count + 1 : 0);
        // the row's rim and its seeds' names stand a little off the screen's edges, whole
        var best = new[] { above, below, -half.Y + h + ROW_EDGE_MARGIN }
            .Select(y => Math.Clamp(y, -half.Y + h + ROW_EDGE_MARGIN, half.Y - h - ROW_EDGE_MARGIN))
            .OrderBy(Hidden).First();
        row.anchoredPosition = new Vector2(x, best);
    }

    RectTransform ITutorialDragSource.GetTutorialDragIcon() => GetTutorialDragIcon()?.transform as RectTransform;

    CropDeco ITutorialDragSource.GetTutorialStartField() => isPlant ? null : cropDeco;

    public UiItemIcon GetTutorialDragIcon() => dragItemList?.GetTutorialDragIcon();

    static bool Primary(PointerEventData e) => e != null && e.pointerId < 1;

    public void OnPointerDown(PointerEventData e)
    {
        if (!Primary(e) || dragItemList == null || dragItemList.IsUiScroll) return;
        Hold(UiUtil.GetTouchUi<UiItemIcon>(e));
    }

    /// <summary>A finger comes down on a seed of the row: its copy is lifted over the finger and its tooltip shown.</summary>
    public void Hold(UiItemIcon icon)
    {
        if (icon == null || dragItemList == null || !dragItemList.Contains(icon)) return;
        dragItemList.TouchSelectIcon(icon, transform, out var data);
        selectedItemData = data.selectedItemData;
        isSelectedUnlockIcon = data.isSelectedUnlockIcon;
        dragIconRect = data.dragIconRect;
        icon.SetSpriteActive(false);
        selectedIcon = icon;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Primary(e) || dragIconRect == null) return;
        DestroyChildObject();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Primary(e) || dragItemList == null || dragItemList.IsUiScroll || isSelectedUnlockIcon) return;
        Plant(e.position);
        if (IsClosed) return;
        SetMoveIconPosition(e.position);
    }

    void Plant(Vector2 screen)
    {
        var controller = FarmManager.PlayerFarm?.DecoContoroller;
        if (controller?.GetTouchObject(screen) is not CropDeco field) return;
        if (!isPlant && field != cropDeco) return;
        CreateCrop(field);
        if (!TutorialService.IsProcessing && !IsClosed && transform.childCount > 0)
            transform.GetChild(0).ondraObject.SetActive(false);
    }

    void SetMoveIconPosition(Vector2 screen)
    {
        if (dragIconRect == null) return;
        var area = FarmPanels.CanvasSafeArea;
        if (area == null || !RectTransformUtility.ScreenPointToWorldPointInRectangle(area, screen, null, out var world)) return;
        dragIconRect.position = new Vector3(world.X, world.Y, transform.position.Z);
    }

    /// <summary>Plants the held seed on the field when it is empty; a planting that cannot be paid closes the panel.</summary>
    public void CreateCrop(CropDeco field)
    {
        if (field == null || !field.CanPlant() || selectedItemData == null) return;
        bool planted = field.Plant(selectedItemData.id, () =>
        {
            isPlant = true;
            cropDeco?.DestroySelectTile();
            if (FarmManager.PlayerFarm?.DecoContoroller?.IsCropPlantEnd() == true)
            {
                FarmPanels.DestroyUiObject();
                TutorialService.SetProceedFlag(1100);
            }
        });
        if (planted) return;
        ResetParam();
        cropDeco?.DestroySelectTile();
        FarmPanels.DestroyUiObject();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!Primary(e)) return;
        if (!TutorialService.IsProcessing && isPlant) FarmPanels.DestroyUiObject();
        ResetParam();
    }

    void ResetParam()
    {
        if (dragIconRect != null) EngineObject.Destroy(dragIconRect.ondraObject);
        dragIconRect = null;
        DestroyChildObject();
        selectedItemData = null;
        if (selectedIcon != null) selectedIcon.SetSpriteActive(true);
        selectedIcon = null;
    }

    /// <summary>Whether an icon is held (its copy follows the finger).</summary>
    public bool IsHolding => dragIconRect != null;

    public override void Close(bool sound)
    {
        cropDeco?.DestroySelectTile();
        if (dragIconRect != null) EngineObject.Destroy(dragIconRect.ondraObject);
        dragIconRect = null;
        base.Close(sound);
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) ResetParam();
    }
}
