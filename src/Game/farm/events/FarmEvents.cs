/*
 * Turns pointer callbacks on a farm into harvesting, picking up, moving and touching objects, with
 * the rules of a mode held in its own FarmEvent subclass. In normal mode a press that harvests a
 * crop, once it becomes a drag, switches the controller to CROP_HARVEST, and the release switches
 * it back to NORMAL; a completed long tap hands the selected decoration to SetMoveDeco instead.
 * Handlers share state through the controller's selection, MoveDeco and Mode, and through the
 * farm's IsCameraMove flag, which outlives a handler. Overrides call the base first, because the
 * base press and drag callbacks maintain isDrag for the later release and click.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Main.Farm;

/// <summary>
/// One touch mode of a farm: a fresh handler per mode switch, fed by the decoration controller's
/// touch entry points. The base remembers whether the press turned into a drag and logs taps.
/// </summary>
public abstract class FarmEvent
{
    protected bool isDrag;
    protected readonly BaseFarm baseFarm;
    protected readonly FarmDecoController controller;

    protected FarmEvent(FarmDecoController controller)
    {
        this.controller = controller;
        // Resolved once for the handler's lifetime. Both sources can be null, so users of baseFarm
        // test it first.
        baseFarm = FarmManager.GetFarm() ?? controller?.Farm;
    }

    public bool IsDrag => isDrag;

    /// <summary>
    /// Read from the controller on every access, so the value can differ between two callbacks of
    /// one gesture.
    /// </summary>
    protected FarmTouchObject Selected => controller?.SelectObject;

    protected void SetCameraMove(bool value)
    {
        if (baseFarm != null) baseFarm.IsCameraMove = value;
    }

    public virtual void OnPointerUp(PointerEventData p)
    {
    }

    public virtual void OnPointerUpdate(PointerEventData p)
    {
    }

    /// <summary>
    /// Cleared on the next press rather than on release, so release and click handling can still
    /// tell a drag from a tap.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData p) => isDrag = false;

    public virtual void OnPointerClick(PointerEventData p)
    {
        if (baseFarm?.CameraCtrl == null) return;
        Log.Info("TouchGrid:" + baseFarm.CameraCtrl.GetTouchGrid(p.position, true));
    }

    public virtual void OnBeginDrag(PointerEventData p) => isDrag = true;

    public virtual void OnDrag(PointerEventData p)
    {
    }

    public virtual void OnEndDrag(PointerEventData p)
    {
    }

    public virtual void OnLongTapStart(PointerEventData p)
    {
    }

    public virtual void OnLongTapUpdate(PointerEventData p)
    {
    }

    public virtual void OnLongTapEnd(PointerEventData p)
    {
    }

    public virtual void OnLongTapCancel(PointerEventData p)
    {
    }
}

/// <summary>Looking around: taps touch objects, a press on a ripe crop harvests, a long tap picks a decoration up.</summary>
public class FarmNormalEvent : FarmEvent
{
    /// <summary>
    /// isEnabled records that this handler saw a press itself; a handler created in the middle of a
    /// gesture ignores the click that ends it.
    /// </summary>
    bool isLongTap, isHarvest, isEnabled;

    public FarmNormalEvent(FarmDecoController controller) : base(controller) => SetCameraMove(true);

    public override void OnPointerDown(PointerEventData p)
    {
        base.OnPointerDown(p);
        isEnabled = true;
        if (FarmPanels.GetUiObject() == null) SetCameraMove(true);
        isHarvest = false;
        if (Selected is CropDeco crop && crop.CanHarvest())
        {
            // The result decides whether a drag may become a harvest swipe and whether the click
            // is swallowed. The camera is held still even when Harvest returns false.
            isHarvest = crop.Harvest();
            SetCameraMove(false);
        }
    }

    public override void OnBeginDrag(PointerEventData p)
    {
        base.OnBeginDrag(p);
        if (isHarvest && controller != null) controller.Mode = FarmEventMode.CROP_HARVEST;
    }

    public override void OnLongTapStart(PointerEventData p)
    {
        base.OnLongTapStart(p);
        if (isHarvest || FarmPanels.GetUiObject() != null || TutorialService.IsProcessing) return;
        if (Selected is not DecoObject) return;
        FarmPanels.CreateLongTapUi(p.position)?.SetValue(0f);
        // Set even when no panel could be created, so the pick-up in OnLongTapEnd does not depend
        // on the gauge.
        isLongTap = true;
    }

    public override void OnLongTapUpdate(PointerEventData p)
    {
        base.OnLongTapUpdate(p);
        if (!isLongTap) return;
        float value = FarmManager.TouchMgr?.GetLongTapValue() ?? 0f;
        var panel = FarmPanels.GetUiObject();
        // The kind is checked because the current panel may no longer be the long-tap one.
        if (panel != null && panel.Kind == FarmPanelKind.LongTap) panel.SetValue(value);
    }

    public override void OnLongTapEnd(PointerEventData p)
    {
        base.OnLongTapEnd(p);
        if (isLongTap && Selected is DecoObject deco) controller?.SetMoveDeco(deco, false, null);
        isLongTap = false;
    }

    public override void OnLongTapCancel(PointerEventData p)
    {
        base.OnLongTapCancel(p);
        isLongTap = false;
        if (FarmPanels.GetUiObject()?.Kind == FarmPanelKind.LongTap) FarmPanels.DestroyUiObject();
    }

    public override void OnPointerClick(PointerEventData p)
    {
        base.OnPointerClick(p);
        if (!isEnabled || isDrag || isHarvest) return;
        bool closed = false;
        if (!TutorialService.IsProcessing && FarmPanels.GetUiObject() != null)
        {
            FarmPanels.CloseUi(false);
            closed = true;
        }
        var selected = Selected;
        if (selected != null && controller != null)
        {
            var again = controller.GetTouchObject(p.position);
            // The object under the finger must still be the selected one. A match returns even
            // when the tutorial blocks the touch, so the cancel sound is kept for taps that closed
            // a panel and hit nothing selected.
            if (again == selected)
            {
                if (!TutorialService.IsProcessing || selected.TutorialTouchEnable) selected.Touch();
                return;
            }
        }
        if (closed) SoundManager.Instance?.PlaySE(SeType.COMMON_CANCEL);
    }
}

/// <summary>A swipe that began on a ripe crop: harvests every ripe crop the finger passes over.</summary>
public class FarmHarvestEvent : FarmEvent
{
    public FarmHarvestEvent(FarmDecoController controller) : base(controller)
    {
    }

    public override void OnDrag(PointerEventData p)
    {
        base.OnDrag(p);
        if (controller?.GetTouchObject(p.position) is not CropDeco crop || !crop.CanHarvest()) return;
        if (crop.Harvest()) return;
        // A failed harvest ends the swipe. The controller is not null here, since the pattern
        // above matched an object it returned.
        controller.Mode = FarmEventMode.NORMAL;
        // Comes after the mode change because constructing a FarmNormalEvent turns camera movement
        // on.
        SetCameraMove(false);
    }

    public override void OnPointerUp(PointerEventData p)
    {
        base.OnPointerUp(p);
        if (controller != null) controller.Mode = FarmEventMode.NORMAL;
    }
}

/// <summary>A decoration is being moved: it follows the finger that holds it, a tap elsewhere centres it there.</summary>
public class FarmMoveEvent : FarmEvent
{
    /// <summary>
    /// Offset from the finger's tile to the decoration's, so it keeps its place under the finger.
    /// With the decoration at (10, 10) and the finger on (12, 11) it is (-2, -1); moving the finger
    /// to (15, 11) puts the decoration at (13, 10).
    /// </summary>
    GridPos baseMoveGrid;

    public FarmMoveEvent(FarmDecoController controller) : base(controller)
    {
        var tm = FarmManager.TouchMgr;
        // When a finger is already down, its press went to the previous handler, so the offset is
        // taken here from the first touch.
        if (tm != null && tm.GetTouchCount() > 0) SetBaseGrid(tm.GetPointerEventDataList()[0]);
    }

    public GridPos BaseMoveGrid => baseMoveGrid;

    void SetBaseGrid(PointerEventData p)
    {
        var deco = controller?.MoveDeco;
        if (deco == null || baseFarm == null) return;
        baseMoveGrid = deco.TempGridPos - baseFarm.GetTouchGrid(p);
    }

    /// <summary>
    /// The null test matters: with nothing selected and nothing being moved, the comparison alone
    /// would be true.
    /// </summary>
    bool HoldsMoved => controller?.MoveDeco != null && Selected == controller.MoveDeco;

    public override void OnPointerDown(PointerEventData p)
    {
        base.OnPointerDown(p);
        SetCameraMove(true);
        if (HoldsMoved) SetBaseGrid(p);
    }

    public override void OnBeginDrag(PointerEventData p)
    {
        base.OnBeginDrag(p);
        if (!HoldsMoved) return;
        SetCameraMove(false);
        if (baseFarm?.CameraCtrl != null) baseFarm.CameraCtrl.IsCameraScroll = true;
    }

    public override void OnPointerUpdate(PointerEventData p)
    {
        base.OnPointerUpdate(p);
        if (HoldsMoved && baseFarm != null) MoveDeco(baseFarm.GetTouchGrid(p) + baseMoveGrid);
    }

    public override void OnPointerClick(PointerEventData p)
    {
        base.OnPointerClick(p);
        var deco = controller?.MoveDeco;
        if (Selected != null || deco == null || baseFarm == null) return;
        // Integer division: size 4 tapped at (20, 20) gives a grid position of (18, 18), and size
        // 5 also subtracts 2.
        int half = deco.GridSize / 2;
        MoveDeco(baseFarm.GetTouchGrid(p) - new GridPos(half, half));
    }

    public override void OnPointerUp(PointerEventData p)
    {
        base.OnPointerUp(p);
        baseMoveGrid = GridPos.zero;
        if (baseFarm?.CameraCtrl != null) baseFarm.CameraCtrl.IsCameraScroll = false;
    }

    void MoveDeco(GridPos tile)
    {
        // Both following the finger and tapping elsewhere pass through here, so a running tutorial
        // blocks either.
        if (TutorialService.IsProcessing) return;
        controller?.MoveDeco?.SetTempGridPos(tile);
    }
}

/// <summary>The farm edit panel is open: a tap on a decoration picks it up.</summary>
public class EditFarmEvent : FarmEvent
{
    public EditFarmEvent(FarmDecoController controller) : base(controller) => PlayerCameraMove();

    void PlayerCameraMove()
    {
        // Uses the player's own farm, not baseFarm, which may come from GetFarm or the controller.
        var farm = FarmManager.PlayerFarm;
        if (farm != null) farm.IsCameraMove = true;
    }

    public override void OnPointerDown(PointerEventData p)
    {
        base.OnPointerDown(p);
        PlayerCameraMove();
    }

    public override void OnPointerUp(PointerEventData p)
    {
        base.OnPointerUp(p);
        if (isDrag || Selected == null || controller == null) return;
        // Picks up only when the release lands on the object still selected, so sliding onto
        // another decoration does nothing.
        if (controller.GetTouchObject(p.position) is DecoObject deco && deco == Selected)
        {
            controller.SetMoveDeco(deco, false, null);
            deco.PlayTouchAnimation();
        }
    }
}

/// <summary>The only mode of a visited farm: drags pan, only the station reacts to taps.</summary>
public class ShowOtherFarmEvent : FarmEvent
{
    public ShowOtherFarmEvent(FarmDecoController controller) : base(controller) => SetCameraMove(true);

    public override void OnPointerDown(PointerEventData p)
    {
        base.OnPointerDown(p);
        SetCameraMove(true);
    }

    public override void OnPointerUp(PointerEventData p)
    {
        base.OnPointerUp(p);
        if (isDrag || Selected == null || controller == null) return;
        // During a tutorial the station reacts only if it allows touches itself.
        if (controller.GetTouchObject(p.position) is FarmStation station && station == Selected
            && (!TutorialService.IsProcessing || station.TutorialTouchEnable))
            station.Touch();
    }
}

/// <summary>A mode no switch selects; it keeps the base behaviour.</summary>
public class FarmPlantEvent : FarmEvent
{
    public FarmPlantEvent(FarmDecoController controller) : base(controller)
    {
    }
}
