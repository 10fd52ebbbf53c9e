/*
 * Plays the factory popup through touches and drags on a ProductionRig, then checks both what its
 * areas show and what the facility, item and jewel records hold. Each test sets its starting
 * stock, slots or showcases in the rig's edit, opens the popup with Open and mostly acts through
 * DropOnProductionArea. The rig's clock stands still until Pass moves it, so start and end times
 * can be compared exactly.
 */
using Velmor.Game.Tests.Main;
using Velmor.Main;
using Velmor.Master;
using Velmor.Popup.Production;
using Velmor.UserData;

namespace Velmor.Game.Tests.Production;

/// <summary>The factory popup over a built factory with two places (the running product and one queued).</summary>
[Collection(MainCollection.Name)]
public sealed class ReservedProductionPopupTests
{
    /// <summary>
    /// Touches the factory and gives the scene two frames to bring the popup up before looking for
    /// it; a missing popup fails here and not later in the test.
    /// </summary>
    static ReservedProductionPopup Open(ProductionRig rig)
    {
        rig.Facility(ProductionRig.Factory).Touch();
        rig.Driver.Step(2);
        var popup = MainScene.GetMainPopupManager().GetPopup<ReservedProductionPopup>();
        Assert.NotNull(popup);
        return popup;
    }

    /// <summary>
    /// Sets the stock outright instead of adding to it; meant for the rig's edit, which runs before
    /// the scene starts.
    /// </summary>
    static void Milk(UserData1 one, int count) => one.itemList.items[ProductionRig.Milk] = count;

    /// <summary>
    /// The target is the production area even when a product is already running: the popup itself
    /// then puts the drop in the queue. Each accepted drop uses one milk.
    /// </summary>
    void DropOnProductionArea(ProductionRig rig, ReservedProductionPopup popup) =>
        rig.Drag(popup.GetTutorialDragIcon().transform, popup.productionArea.transform);

    [Fact]
    public void AnIdleFactoryStartsTheFirstDropAtOnceQueuesTheSecondAndRefusesTheThirdWithTheSlotOverDialog()
    {
        using var rig = new ProductionRig(one => Milk(one, 5));
        var popup = Open(rig);
        Assert.False(popup.productionArea.isSet);
        Assert.False(popup.progressArea.ondraObject.activeSelf);
        // one queue place open, the next one offers the purchase, the later ones are grey
        Assert.Equal(new[] { true, false, false }, popup.ReservedAreas.Take(3).Select(a => a.isOpen));
        Assert.Equal(new[] { false, true, false }, popup.ReservedAreas.Take(3).Select(a => a.expandButton.ondraObject.activeSelf));

        DropOnProductionArea(rig, popup);
        Assert.True(popup.productionArea.isSet);
        Assert.True(popup.progressArea.ondraObject.activeSelf);
        DropOnProductionArea(rig, popup);
        Assert.True(popup.ReservedAreas[0].isSet);
        // Slot 0 holds the running product and slot 1 the first queue place, so ReservedAreas[0]
        // shows slots[1]. The queued product starts at the moment the running one ends.
        var slots = FacilityService.GetFacility(ProductionRig.Factory).slots;
        Assert.Equal(slots[0].endTime, slots[1].startTime);
        Assert.Empty(rig.Main.Popups.Dialogs);

        DropOnProductionArea(rig, popup);
        var dialog = Assert.Single(rig.Main.Popups.Dialogs);
        Assert.Equal(MasterDataManager.Localize.GetText("popup_production_mes_slot_over"), dialog.bodyText);
        // Two accepted drops take the milk from 5 to 3; the refused third takes none.
        Assert.Equal(3, ItemListService.CountItem(ProductionRig.Milk));
    }

    [Fact]
    public void ShorteningTheRunningProductMovesItToTheShowcaseAndTheQueueUpKeepingItsDuration()
    {
        using var rig = new ProductionRig(one => Milk(one, 5));
        var popup = Open(rig);
        DropOnProductionArea(rig, popup);
        DropOnProductionArea(rig, popup);
        var record = FacilityService.GetFacility(ProductionRig.Factory);
        // Read before the shortening, because the queued product then moves from slot 1 to slot 0
        // and gets new times.
        long queuedLength = record.slots[1].endTime - record.slots[1].startTime;
        int jewels = CoreDataService.jewel;

        Assert.True(popup.Shorten());
        Assert.True(CoreDataService.jewel < jewels);
        Assert.Equal(0, popup.GetTutorialShowcase().Index);
        Assert.True(popup.productionArea.isSet);
        Assert.False(popup.ReservedAreas[0].isSet);
        // The moved product starts now, not at its planned time, and keeps its length: one planned
        // for seconds 300 to 600 would run from 0 to 300.
        Assert.Equal(rig.Now, record.slots[0].startTime);
        Assert.Equal(queuedLength, record.slots[0].endTime - record.slots[0].startTime);
    }

    [Fact]
    public void AProductThatFinishesWhileOpenLandsOnTheShowcaseAndAPressCollectsIt()
    {
        using var rig = new ProductionRig(one => Milk(one, 5));
        var popup = Open(rig);
        DropOnProductionArea(rig, popup);
        // The jump has to outlast the cheese's production time, which comes from the master data;
        // a longer time there needs a longer jump here.
        rig.Pass(301);
        var first = popup.GetTutorialShowcase();
        Assert.True(first.IsSet);
        Assert.False(popup.productionArea.isSet);
        Assert.False(popup.progressArea.ondraObject.activeSelf);

        rig.Tap(first.transform);
        Assert.False(first.IsSet);
        Assert.Equal(1, ItemListService.CountItem(ProductionRig.Cheese));
        Assert.Empty(FacilityService.GetFacility(ProductionRig.Factory).showcases);
    }

    [Fact]
    public void AfterADropInOnePressASweepOverTheShowcaseCollectsNothing()
    {
        using var rig = new ProductionRig(one =>
        {
            Milk(one, 5);
            one.facilityList.facilities[ProductionRig.Factory].showcases = new List<int> { ProductionRig.Cheese };
        });
        var popup = Open(rig);
        // All three points belong to one press: the drop on the production area uses it up, so
        // passing over the waiting cheese afterwards leaves it there. A new press on the showcase
        // would collect it.
        rig.Drag(popup.GetTutorialDragIcon().transform, popup.productionArea.transform, popup.GetTutorialShowcase().transform);
        Assert.True(popup.GetTutorialShowcase().IsSet);
        Assert.Equal(0, ItemListService.CountItem(ProductionRig.Cheese));
    }

    [Fact]
    public void SixWaitingAndThreeOccupiedRefusesADropWithTheItemOverDialog()
    {
        using var rig = new ProductionRig(one =>
        {
            Milk(one, 5);
            var factory = one.facilityList.facilities[ProductionRig.Factory];
            // Two expansions on top of the two built places give the four slots below. The fourth
            // stays empty, so the refusal comes from the number of products and not from a lack of
            // places.
            factory.slotExpansionCount = 2;
            // The same moment at which the rig's clock starts; with an earlier one, products could
            // already be finished when the popup opens.
            long t = DateTimeOffset.Parse("2026-05-01T10:00:00Z").ToUnixTimeMilliseconds();
            factory.slots = new List<FacilitySlotData>
            {
                new() { itemId = ProductionRig.Cheese, startTime = t, endTime = t + 300_000 },
                new() { itemId = ProductionRig.Cheese, startTime = t + 300_000, endTime = t + 600_000 },
                new() { itemId = ProductionRig.Cheese, startTime = t + 600_000, endTime = t + 900_000 },
                new(),
            };
            // Six waiting and three in the slots make nine products, the count at which the next
            // drop is refused.
            factory.showcases = Enumerable.Repeat(ProductionRig.Cheese, 6).ToList();
        });
        var popup = Open(rig);
        DropOnProductionArea(rig, popup);
        var dialog = Assert.Single(rig.Main.Popups.Dialogs);
        Assert.Equal(MasterDataManager.Localize.GetText("popup_production_mes_item_over"), dialog.bodyText);
        Assert.Equal(5, ItemListService.CountItem(ProductionRig.Milk));
    }

    [Fact]
    public void TheBuyButtonAsksForTheJewelPriceOfTheNextPlace()
    {
        using var rig = new ProductionRig();
        var popup = Open(rig);
        // Index 1 is the area whose buy button is showing on a factory with two places. The click
        // is invoked directly, so this does not test whether a tap reaches the button.
        popup.ReservedAreas[1].expandButton.onClick.Invoke();
        rig.Driver.Step(1);
        var dialog = Assert.Single(rig.Main.Popups.Dialogs);
        Assert.Equal(MasterDataManager.Localize.GetText("popup_production_mes_add_slot"), dialog.bodyText);
        var countPopup = MainScene.GetMainPopupManager().GetPopup<Velmor.Ui.UiTextItemCountPopup>();
        Assert.Equal(5, countPopup.itemCount.count);   // priceSlot3 of the factory
    }
}
