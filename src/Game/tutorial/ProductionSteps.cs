using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Ui;
using Velmor.UserData;
using TutorialRow = Velmor.Master.Tutorial;

namespace Velmor.Tutorial;

/// <summary>Shared by the steps that point at a decoration of the farm and let only it answer a tap.</summary>
public abstract class PointAtDecoStep : CustomTutorialPhaseProcess
{
    public int decoId;
    public DecoObject deco;

    protected PointAtDecoStep(int decoId) => this.decoId = decoId;

    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        deco = Farm ? Farm.DecoContoroller.GetFacilityDeco(decoId) : null;
        if (deco)
        {
            ArrowAt(deco);
            deco.TutorialTouchEnable = true;
        }
        else Log.Warning(GetType().Name + ": decoration " + decoId + " is not on the farm");
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(() =>
    {
        if (deco) deco.TutorialTouchEnable = false;
        HideArrow();
    }, base.PhaseUpdate());
}

/// <summary>Tap the cow barn: its production popup opens.</summary>
public class Tutorial2000 : PointAtDecoStep
{
    public Tutorial2000() : base(TutorialDecos.CowBarn)
    {
    }
}

/// <summary>Drag feed into a slot: the finger guide runs from the feed icon to the first slot.</summary>
public class Tutorial2100 : CustomTutorialPhaseProcess
{
    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        var popup = TutorialTargets.OpenPopup<ITutorialAnimalProduction>();
        var icon = popup?.GetTutorialDragIcon();
        var slot = popup?.GetTutorialSlotList()?.FirstOrDefault();
        if (tutorialLayer && icon && slot != null)
        {
            tutorialLayer.SetFingerMoveFromScreenPos(Flat(icon.transform.position), Flat(slot.position));
            tutorialLayer.DragFrom(TutorialTargets.RectOf(icon));
        }
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(HideGuide, base.PhaseUpdate());

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

/// <summary>Watch the products come out: every slot of the barn ends after the row's seconds, behind the blocker.</summary>
public class Tutorial2200 : CustomTutorialPhaseProcess
{
    public int decoId = TutorialDecos.CowBarn;

    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        var deco = Farm ? Farm.DecoContoroller.GetFacilityDeco(decoId) as FacilityDeco : null;
        if (deco) AnimalProductionService.TutorialCreateStart(deco.FacilityId, tutorial.workInt);
        var popup = TutorialTargets.OpenPopup<ITutorialAnimalProduction>();
        if (popup != null)
        {
            popup.SetTutorialProgress();
            var icon = popup.GetTutorialDragIcon();
            if (icon) icon.SetRaycastHitEnabled(false);
        }
        if (tutorialLayer) tutorialLayer.SetBlockerActive(true);
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(() =>
    {
        if (tutorialLayer) tutorialLayer.SetBlockerActive(false);
    }, base.PhaseUpdate());
}

/// <summary>Drag the products off the showcase: the finger guide runs from showcase area 0 to area 1.</summary>
public class Tutorial2300 : CustomTutorialPhaseProcess
{
    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        var areas = TutorialTargets.OpenPopup<ITutorialAnimalProduction>()?.GetTutorialShowcaseList();
        if (tutorialLayer && areas != null && areas.Count >= 2)
        {
            tutorialLayer.SetFingerMoveFromScreenPos(Tutorial2100.Flat(areas[0].position), Tutorial2100.Flat(areas[1].position));
            tutorialLayer.DragFrom(areas[0]);
        }
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(HideGuide, base.PhaseUpdate());
}

/// <summary>The production popup closes; wait for the level-up popup to be closed.</summary>
public class Tutorial2400 : CustomTutorialPhaseProcess
{
    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        (TutorialTargets.OpenPopup<ITutorialAnimalProduction>() as UiPopupBase)?.Close();
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(null, base.PhaseUpdate());
}

/// <summary>
/// Craft a decoration from the catalogue: open the shop (its craft tab reports), tap the card, tap
/// its detail button (placing begins), confirm the placement; the arrow follows each target. A
/// player who closes the catalogue or cancels the placement on the way is taken back to the first
/// hint: the arrow on the shop button again, waiting for the catalogue to open.
/// </summary>
public abstract class CraftStep : CustomTutorialPhaseProcess
{
    /// <summary>The catalogue card of the decoration to craft, handed over by the catalogue.</summary>
    public ITutorialDecoButton decoButton;

    readonly bool waitBeforePopup;

    protected CraftStep(bool waitBeforePopup) => this.waitBeforePopup = waitBeforePopup;

    // placing starts under the camera's centre: the step places the camera itself
    protected override bool FramesFarm => false;

    /// <summary>The decoration this pass crafts.</summary>
    protected abstract int DecoId { get; }

    int firstId;
    TutorialRow row;

    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        row = tutorial;
        firstId = tutorial.specified_id;
        // placing starts on the tile under the camera's centre: look at a free spot first, so the
        // new decoration starts where it may stand and the player only has to confirm it
        MoveCameraToFreeSpot(DecoId, tutorial.id);
        ZoomOutOverFarm();
        PointAtShop();
        base.PhaseStart(tutorial, endAction);
    }

    void PointAtShop() => ArrowAt(TutorialTargets.Hud()?.GetShopButton());

    /// <summary>
    /// The ways off the crafting road stay open while the step points along it: the catalogue's
    /// close icon and the placement's Cancel (the step starts over after either).
    /// </summary>
    void LeaveWaysOut()
    {
        if (tutorialLayer)
            tutorialLayer.LeaveOpen(TutorialTargets.CloseButton(TutorialTargets.OpenPopup<ITutorialDecoPopup>()), TutorialTargets.Panel<ITutorialDecoMove>()?.GetCancelButton());
    }

    /// <summary>The player left the crafting road (closed the catalogue, cancelled the placement): back to the first hint.</summary>
    void StartOver()
    {
        Log.Info("Tutorial" + firstId + ": the catalogue or the placement was left; pointing at the shop again");
        ProceedFlag = false;
        decoButton = null;
        specificId = firstId;
        if (row != null) MoveCameraToFreeSpot(DecoId, row.id);
        ZoomOutOverFarm();
        PointAtShop();
    }

    static bool CatalogueOpen => TutorialTargets.OpenPopup<ITutorialDecoPopup>() != null;

    // whether the player left the road on this pass; whether the catalogue was seen open on it
    bool left, catalogueSeen;

    /// <summary>The catalogue counts as left once it was seen open and is gone.</summary>
    bool CatalogueLeft()
    {
        if (CatalogueOpen) catalogueSeen = true;
        else if (catalogueSeen) return true;
        return false;
    }

    public override IEnumerator PhaseUpdate()
    {
        while (true)
        {
            yield return CraftPass();
            if (!left) break;
            StartOver();
        }
        HideArrow();
        yield return base.PhaseUpdate();
    }

    /// <summary>One pass along the crafting road, from the catalogue open to the placement confirmed; ends early with <see cref="left"/> set.</summary>
    IEnumerator CraftPass()
    {
        left = catalogueSeen = false;
        yield return WaitProgress();
        yield return null;
        specificId = firstId + 1;
        while (!ProceedFlag && !(left = CatalogueLeft()))
        {
            ArrowAt(decoButton?.GetTutorialCard());
            LeaveWaysOut();
            yield return null;
        }
        if (left) yield break;
        ProceedFlag = false;
        if (waitBeforePopup) yield return null;
        var popup = TutorialTargets.OpenPopup<ITutorialDecoPopup>();
        specificId = firstId + 2;
        while (!ProceedFlag && !(left = CatalogueLeft()))
        {
            ArrowAt(popup?.GetDetailArea());
            LeaveWaysOut();
            yield return null;
        }
        if (left) yield break;
        ProceedFlag = false;
        var panel = TutorialTargets.Panel<ITutorialDecoMove>();
        specificId = firstId + 3;
        bool placing = panel != null;
        while (!ProceedFlag)
        {
            var now = TutorialTargets.Panel<ITutorialDecoMove>();
            if (now != null) placing = true;
            else if (placing && !CatalogueOpen)
            {
                left = true;
                yield break;
            }
            ArrowAt((now ?? panel)?.GetConfirmButton());
            LeaveWaysOut();
            yield return null;
        }
        ProceedFlag = false;
        if (tutorialLayer) tutorialLayer.LeaveOpen();
    }
}

/// <summary>Craft the dairy kitchen (ids 3000 to 3003).</summary>
public class Tutorial3000 : CraftStep
{
    public const int DECO_ID = TutorialDecos.DairyKitchen;

    public Tutorial3000() : base(waitBeforePopup: true)
    {
    }

    protected override int DecoId => DECO_ID;
}

/// <summary>Craft the flower bed (ids 5000 to 5003).</summary>
public class Tutorial5000 : CraftStep
{
    public const int DECO_ID = TutorialDecos.FlowerBed;

    public Tutorial5000() : base(waitBeforePopup: false)
    {
    }

    protected override int DecoId => DECO_ID;
}

/// <summary>The placed dairy kitchen builds for its build time; wait until it is done.</summary>
public class Tutorial3100 : CustomTutorialPhaseProcess
{
    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        var deco = Farm ? Farm.DecoContoroller.GetFacilityDeco(TutorialDecos.DairyKitchen) : null;
        var facility = deco ? MasterDataManager.Facility.FindById(deco.FacilityId) : null;
        if (facility != null && deco is FacilityDeco building) building.TutorialBuildStart();
        else if (facility != null) FacilityService.TutorialBuildStart(facility);
        else Log.Warning("Tutorial3100: the dairy kitchen is not on the farm as a facility");
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(null, base.PhaseUpdate());
}

/// <summary>Tap the finished building.</summary>
public class Tutorial3200 : PointAtDecoStep
{
    public Tutorial3200() : base(TutorialDecos.DairyKitchen)
    {
    }
}

/// <summary>Tap the kitchen: its factory popup opens.</summary>
public class Tutorial3300 : PointAtDecoStep
{
    public Tutorial3300() : base(TutorialDecos.DairyKitchen)
    {
    }
}

/// <summary>Drag a product into the factory's queue.</summary>
public class Tutorial3400 : CustomTutorialPhaseProcess
{
    ITutorialReservedProduction popup;

    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        popup = TutorialTargets.OpenPopup<ITutorialReservedProduction>();
        var icon = popup?.GetTutorialDragIcon();
        if (tutorialLayer && icon && popup != null)
        {
            tutorialLayer.SetFingerMoveFromScreenPos(Tutorial2100.Flat(icon.transform.position), Tutorial2100.Flat(popup.GetProductionAreaPos()));
            tutorialLayer.DragFrom(TutorialTargets.RectOf(icon));
        }
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(() =>
    {
        HideGuide();
        var icon = popup?.GetTutorialDragIcon();
        if (icon) icon.SetRaycastHitEnabled(false);
    }, base.PhaseUpdate());
}

/// <summary>Shorten the production with jewels: the factory's shorten button, then the dialog's jewel button.</summary>
public class Tutorial3500 : CustomTutorialPhaseProcess
{
    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        ArrowAt(TutorialTargets.OpenPopup<ITutorialReservedProduction>()?.GetTimeShortenButton());
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate()
    {
        yield return WaitProgress();
        var shorten = TutorialTargets.OpenPopup<TimeShortenPopup>();
        specificId++;
        yield return ArrowUntilProceed(() => shorten ? shorten.GetShortenButton() : null);
        yield return base.PhaseUpdate();
    }
}

/// <summary>Take the finished product from the showcase; the factory popup closes after.</summary>
public class Tutorial3600 : CustomTutorialPhaseProcess
{
    ITutorialReservedProduction popup;

    public override void PhaseStart(TutorialRow tutorial, Action endAction)
    {
        popup = TutorialTargets.OpenPopup<ITutorialReservedProduction>();
        ArrowAt(popup?.GetTutorialShowcaseArea());
        base.PhaseStart(tutorial, endAction);
    }

    public override IEnumerator PhaseUpdate() => WaitThen(() =>
    {
        HideArrow();
        (popup as UiPopupBase)?.Close();
    }, base.PhaseUpdate());
}

/// <summary>The decorations of the starting farm and of the tutorial's crafting that the steps name.</summary>
public static class TutorialDecos
{
    public const int CowBarn = 1030000;
    public const int DairyKitchen = 1040000;
    public const int FlowerBed = 4002000;
}
