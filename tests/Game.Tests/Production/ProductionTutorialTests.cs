/*
 * Runs the cow barn and factory popups by touch and drag while a recording step takes the place of
 * the tutorial script. Each test builds the rig, calls BeginTutorial and only then touches the
 * facility, because opening the popup already reports an id. The recorded list is not cleared
 * between checks, so each assertion compares the whole history so far, in order and with repeats.
 */
using System.Reflection;
using Velmor.Game.Tests.Main;
using Velmor.Main;
using Velmor.Popup.Production;
using Velmor.Tutorial;
using Velmor.UserData;

namespace Velmor.Game.Tests.Production;

/// <summary>What the production popups report to a running scripted tutorial step, and how they behave while it runs.</summary>
[Collection(MainCollection.Name)]
public sealed class ProductionTutorialTests
{
    internal sealed class RecordingStep : CustomTutorialPhaseProcess
    {
        public readonly List<int> Ids = new();

        public override void SetProceedFlag(int specificId) => Ids.Add(specificId);
    }

    /// <summary>The tutorial runs with a scripted step that records every proceed id it is given.</summary>
    internal static RecordingStep BeginTutorial()
    {
        // Reflection sets these properties even where a setter is not public, and nameof turns a
        // renamed property into a compile error.
        var step = new RecordingStep();
        var phase = new CustomPhase();
        typeof(CustomPhase).GetProperty(nameof(CustomPhase.TutorialProcess))!.SetValue(phase, step);
        typeof(TutorialService).GetProperty(nameof(TutorialService.CurrentCustomPhase))!.SetValue(null, phase);
        typeof(TutorialService).GetProperty(nameof(TutorialService.IsProcessing))!.SetValue(null, true);
        return step;
    }

    [Fact]
    public void TheAnimalPopupReportsTheSecondStartTheSecondProductAndTheLastCollection()
    {
        using var rig = new ProductionRig(one => one.itemList.items[ProductionRig.Feed] = 5);
        var step = BeginTutorial();
        rig.Facility(ProductionRig.CowBarn).Touch();
        rig.Driver.Step(2);
        var popup = MainScene.GetMainPopupManager().GetPopup<AnimalProductionPopup>();
        Assert.True(popup.popup.disableClose);
        Assert.Equal(new[] { MainPopupManager.TUTORIAL_ANIMAL_OPENED }, step.Ids);
        var pens = popup.GetTutorialSlotList();

        // One press crosses two pens, so both starts happen in a single drag; the first adds no id
        // and the second adds 2100.
        rig.Drag(popup.GetTutorialDragIcon().transform, pens[1].transform, pens[0].transform);
        Assert.Equal(new[] { 2000, 2100 }, step.Ids);
        Assert.Null(popup.DragIconRect);   // the second start ends the drag
        // a tapped busy pen shows no balloon while the tutorial runs
        rig.Tap(pens[0].transform);
        Assert.Equal(-1, popup.SelectSlotIndex);

        AnimalProductionService.TutorialCreateStart(ProductionRig.CowBarn, 3);
        popup.SetTutorialProgress();
        rig.Pass(4);
        Assert.Equal(new[] { 2000, 2100, 2200 }, step.Ids);   // from the second product on, once

        var showcase = popup.GetTutorialShowcaseList();
        // One sweep takes both products, yet 2300 is recorded once, where the factory records 3600
        // for each product.
        rig.Drag(showcase[0].transform, showcase[1].transform);
        Assert.Equal(new[] { 2000, 2100, 2200, 2300 }, step.Ids);
    }

    [Fact]
    public void TheFactoryPopupReportsAQueuedProductAndEveryCollectedOne()
    {
        using var rig = new ProductionRig(one =>
        {
            one.itemList.items[ProductionRig.Milk] = 5;
            // The rig adds the factory before it runs this edit, so the record is there to change.
            one.facilityList.facilities[ProductionRig.Factory].showcases = new List<int> { ProductionRig.Cheese, ProductionRig.Cheese };
        });
        var step = BeginTutorial();
        rig.Facility(ProductionRig.Factory).Touch();
        rig.Driver.Step(2);
        var popup = MainScene.GetMainPopupManager().GetPopup<ReservedProductionPopup>();
        Assert.True(popup.popup.disableClose);

        rig.Drag(popup.GetTutorialDragIcon().transform, popup.productionArea.transform);
        Assert.Equal(new[] { MainPopupManager.TUTORIAL_FACTORY_OPENED, 3400 }, step.Ids);
        // the running product waits for the player's shortening
        for (int i = 0; i < 5; i++) rig.Pass(100, 1);
        // Five jumps of 100 seconds make 500, well past the 301 seconds after which a cheese is
        // finished outside the tutorial.
        Assert.True(popup.productionArea.isSet);

        var showcase = popup.GetTutorialShowcase();
        // The second child of the showcase's parent is taken as the neighbouring showcase, so one
        // sweep collects both cheeses.
        rig.Drag(showcase.transform, showcase.transform.parent.GetChild(1));
        Assert.Equal(new[] { 3300, 3400, 3600, 3600 }, step.Ids);
    }
}
