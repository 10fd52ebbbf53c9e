using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Tweening;

using Velmor.Main.Farm;
using Velmor.UserData;
using TutorialRow = Velmor.Master.Tutorial;

namespace Velmor.Tutorial;

/// <summary>A farm panel that offers the seed icon the crop steps drag from.</summary>
public interface ITutorialDragSource
{
    RectTransform GetTutorialDragIcon();

    /// <summary>The field a drag from the icon must cross first (the tapped one); none when any will do.</summary>
    CropDeco GetTutorialStartField() => null;
}

/// <summary>Tap an empty field: the arrow rests on the farm's last field, the only one that answers a tap.</summary>
public class Tutorial1000 : CustomTutorialPhaseProcess
{
    protected override float RoomBelow => CustomTutorialPhaseProcess.PLANTING_ROW_ROOM;

    public CropDeco cropDeco;

    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        cropDeco = Crops().LastOrDefault();
        if (cropDeco)
        {
            ArrowAt(cropDeco);
            cropDeco.TutorialTouchEnable = true;
        }
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(() =>
    {
        HideArrow();
        if (cropDeco) cropDeco.TutorialTouchEnable = false;
    }, base.PhaseUpdate());
}

/// <summary>
/// Plant every field by dragging: the finger guide runs from the planting panel's seed icon over
/// the tapped field (a planting drag starts there) and on across the other fields, each next the
/// nearest, so the drag a newcomer copies plants them all; the arrow rests on the plantable field
/// of the highest row.
/// </summary>
public class Tutorial1100 : CustomTutorialPhaseProcess
{
    protected override float RoomBelow => CustomTutorialPhaseProcess.PLANTING_ROW_ROOM;

    /// <summary>How far above the seed icon's lower edge the finger presses, as a share of its height.</summary>
    public const float SEED_TIP_INSET = 0.2f;

    public List<CropDeco> cropDecoList = new();
    public CropDeco currentArrowCrop;

    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        cropDecoList = CropsByRow();
        var source = FarmPanels.GetUiObject() as ITutorialDragSource;
        var icon = source?.GetTutorialDragIcon();
        if (tutorialLayer && cropDecoList.Count > 0)
        {
            tutorialLayer.SetGuideMoveEace(Ease.Linear, Ease.OutQuad);
            var tapped = source?.GetTutorialStartField();
            var stroke = Stroke(tapped && tapped.CanPlant() ? tapped : LastPlantable(), cropDecoList.Where(c => c && c.CanPlant()));
            if (icon != null)
            {
                // the fingertip on the seed's lower edge, the hand hanging below it: the seed stays seen
                var p = icon.position;
                var size = icon.rect.size;
                tutorialLayer.SetFingerMoveScreenPosAlongWorldPos(new Vector2(p.X, p.Y - size.Y * (0.5f - SEED_TIP_INSET)), stroke.Select(c => c.transform.position));
                tutorialLayer.DragFrom(icon);
                tutorialLayer.DragOverFarm(stroke, startsOnFarm: false);
            }
            else
            {
                Log.Warning("Tutorial1100: the planting panel offers no seed icon; the guide starts at the first field");
                tutorialLayer.SetFingerMoveAlongWorldPos(stroke.Select(c => c.transform.position));
                tutorialLayer.DragOverFarm(stroke, startsOnFarm: true);
            }
        }
        MoveArrow(LastPlantable());
        base.PhaseStart(tutorial, endAction);
    }

    CropDeco LastPlantable() => cropDecoList.LastOrDefault(c => c && c.CanPlant());

    void MoveArrow(CropDeco crop)
    {
        if (!crop) return;
        currentArrowCrop = crop;
        ArrowAt(crop);
    }

    public override IEnumerator WaitProgress()
    {
        while (true)
        {
            if (ProceedFlag)
            {
                ProceedFlag = false;
                yield break;
            }
            var next = LastPlantable();
            if (next && next != currentArrowCrop) MoveArrow(next);
            yield return null;
        }
    }

    public override IEnumerator PhaseUpdate() => WaitThen(() =>
    {
        HideArrow();
        HideGuide();
    }, base.PhaseUpdate());
}

/// <summary>Wait for the crops: every field's crop grows for the row's seconds.</summary>
public class Tutorial1200 : CustomTutorialPhaseProcess
{
    protected override float RoomBelow => CustomTutorialPhaseProcess.PLANTING_ROW_ROOM;

    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        foreach (var crop in Crops()) FieldService.StartTutorialCrop(crop.FacilityId, tutorial.workInt);
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(null, base.PhaseUpdate());
}

/// <summary>
/// Harvest every field by dragging: the finger guide runs from the field of the highest row across
/// every field, each next the nearest, so the swipe a newcomer copies harvests them all.
/// </summary>
public class Tutorial1300 : CustomTutorialPhaseProcess
{
    protected override float RoomBelow => CustomTutorialPhaseProcess.PLANTING_ROW_ROOM;

    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        var crops = CropsByRow();
        if (tutorialLayer && crops.Count > 0)
        {
            var stroke = Stroke(crops[^1], crops);
            tutorialLayer.SetFingerMoveAlongWorldPos(stroke.Select(c => c.transform.position));
            tutorialLayer.DragOverFarm(stroke, startsOnFarm: true);
        }
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(() =>
    {
        HideArrow();
        HideGuide();
    }, base.PhaseUpdate());
}
