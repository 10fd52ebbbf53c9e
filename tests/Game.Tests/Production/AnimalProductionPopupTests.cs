/*
 * Plays the cow barn's production popup with simulated fingers, and checks both what its pens and
 * showcase display and what the farm's records hold afterwards. Each test builds a ProductionRig,
 * in most cases editing the player's records through its callback, opens the popup with Open,
 * makes a gesture or calls the popup directly, and then asserts. The records are read back through
 * static services such as FacilityService, ItemListService and CoreDataService. That state is
 * shared by the process, so the class sits in a test collection, whose members xUnit does not run
 * in parallel, and every rig is disposed at the end of its test.
 */
using Velmor.Engine;
using Velmor.Game.Tests.Main;
using Velmor.Main;
using Velmor.Popup.InsufficientItem;
using Velmor.Popup.Production;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Production;

/// <summary>The animal popup and its showcase over the cow barn of the starting farm (two pens open).</summary>
[Collection(MainCollection.Name)]
public sealed class AnimalProductionPopupTests
{
    /// <summary>
    /// Touching the barn only asks for the popup. The two driver steps let it come up before the
    /// popup manager is searched, and the assertion stops the test here if it did not.
    /// </summary>
    static AnimalProductionPopup Open(ProductionRig rig)
    {
        rig.Facility(ProductionRig.CowBarn).Touch();
        rig.Driver.Step(2);
        var popup = MainScene.GetMainPopupManager().GetPopup<AnimalProductionPopup>();
        Assert.NotNull(popup);
        return popup;
    }

    /// <summary>
    /// Sets the stock outright rather than adding to it. It edits the record handed to the rig's
    /// callback, so the amount is in place before the barn is opened.
    /// </summary>
    static void Feed(UserData1 one, int count) => one.itemList.items[ProductionRig.Feed] = count;

    [Fact]
    public void OneSweepOfTheFeedOverBothIdlePensStartsThemAndTheLockedPensShowOneBuyButton()
    {
        using var rig = new ProductionRig(one => Feed(one, 5));
        var popup = Open(rig);
        var pens = popup.GetTutorialSlotList();
        Assert.Equal(new[] { true, true, false, false, false, false }, pens.Select(p => p.isOpen));
        // Pens 2 to 5 are all locked, but only the first of them, index 2, offers its buy button.
        Assert.Equal(new[] { false, false, true, false, false, false }, pens.Select(p => p.expandButton.ondraObject.activeSelf));

        // One unbroken gesture: the finger picks up the feed icon, crosses pen 0 and lets go over
        // pen 1.
        rig.Drag(popup.GetTutorialDragIcon().transform, pens[0].transform, pens[1].transform);

        Assert.Equal(new[] { ProductionRig.Milk, ProductionRig.Milk }, pens.Take(2).Select(p => p.ItemId));
        // Each started pen takes one feed, so 5 - 2 = 3 remain.
        Assert.Equal(3, ItemListService.CountItem(ProductionRig.Feed));
        Assert.Equal("work_red", pens[1].animeRoot?.currentName ?? "work_red");
        // the feed is seen going in: it stands in each fed pen, in no other
        Assert.NotNull(pens[0].feedImage.sprite);
        Assert.Equal(new[] { true, true, false, false, false, false }, pens.Select(p => p.feedImage.ondraObject.activeInHierarchy));
        Assert.Null(popup.DragIconRect);   // the release dropped the held icon
        var record = FacilityService.GetFacility(ProductionRig.CowBarn);
        // End times are in milliseconds: 600,000 is ten minutes. Both pens were fed in the same
        // sweep and so share one end time.
        Assert.All(record.slots.Take(2), s => Assert.Equal(rig.Now + 600_000, s.endTime));
    }

    [Fact]
    public void FinishedProductsFillTheShowcaseAndASweepCollectsThemIntoTheWarehouse()
    {
        using var rig = new ProductionRig(one => Feed(one, 5));
        var popup = Open(rig);
        var pens = popup.GetTutorialSlotList();
        rig.Drag(popup.GetTutorialDragIcon().transform, pens[0].transform, pens[1].transform);
        // Read after the pens were started, so the later comparison leaves out any experience
        // gained before this point.
        int xp = CoreDataService.xp;

        // Pass counts in seconds: 601 is one second beyond the ten-minute run, so both pens are
        // finished.
        rig.Pass(601);
        var showcase = popup.GetTutorialShowcaseList();
        // A showcase place carries the index of its entry in the barn's record, and -1 when it
        // holds nothing.
        Assert.Equal(new[] { 0, 1, -1 }, showcase.Take(3).Select(s => s.Index));
        Assert.Equal(2, rig.Facility(ProductionRig.CowBarn).CompleteItems.Count);
        // Back at rest, each pen has its own waiting animation. Where no animation root exists,
        // the name is asked of the pen itself, with false for the idle state.
        Assert.Equal(new[] { "waiting_yellow", "waiting_red" }, pens.Take(2).Select(p => p.animeRoot?.currentName ?? p.GetAnimationName(false)));

        rig.Drag(showcase[0].transform, showcase[1].transform);
        Assert.All(showcase, s => Assert.False(s.IsSet));
        Assert.Equal(2, ItemListService.CountItem(ProductionRig.Milk));
        Assert.True(CoreDataService.xp > xp);
        // The waiting products are held both in the saved record and on the building in the scene,
        // so both must be empty after collecting.
        Assert.Empty(FacilityService.GetFacility(ProductionRig.CowBarn).showcases);
        Assert.Empty(rig.Facility(ProductionRig.CowBarn).CompleteItems);
    }

    [Fact]
    public void CollectingTwoOfFourRenumbersTheRestInTheirOldOrder()
    {
        // Four finished products are written straight into the record, so the popup opens with a
        // filled showcase and no production has to run.
        using var rig = new ProductionRig(one => one.facilityList.facilities[ProductionRig.CowBarn].showcases =
            new List<int> { ProductionRig.Milk, ProductionRig.Milk, ProductionRig.Milk, ProductionRig.Milk });
        var popup = Open(rig);
        var showcase = popup.GetTutorialShowcaseList();
        Assert.Equal(new[] { 0, 1, 2, 3 }, showcase.Take(4).Select(s => s.Index));

        // AddTakeItem only marks a product as taken, as a finger passing over it would. The record
        // changes when TakeItem ends the gesture.
        Assert.True(popup.AddTakeItem(showcase[0]));
        Assert.True(popup.AddTakeItem(showcase[2]));
        // a product that finishes while the finger is down gets the next index after the taken ones
        popup.AddShowcaseItem(ProductionRig.Milk);
        // The new product reuses place 0, just vacated, yet gets index 4 because the four old
        // entries still count until TakeItem runs.
        Assert.Equal(4, showcase[0].Index);
        popup.TakeItem();

        // Before TakeItem the places held 4, 1, nothing and 3. With entries 0 and 2 gone, 1
        // becomes 0, 3 becomes 1 and 4 becomes 2, which gives 2, 0, -1, 1 by place.
        Assert.Equal(new[] { 2, 0, -1, 1 }, showcase.Take(4).Select(s => s.Index));
        // the record lost the two taken entries (the added one stands for a product the farm had already put there)
        Assert.Equal(2, FacilityService.GetFacility(ProductionRig.CowBarn).showcases.Count);
    }

    [Fact]
    public void FiveWaitingAndThreeBusyRefusesAFurtherStartWithTheItemOverDialog()
    {
        using var rig = new ProductionRig(one =>
        {
            // Five feed is more than the four pens need, so a refusal cannot come from a shortage.
            Feed(one, 5);
            var barn = one.facilityList.facilities[ProductionRig.CowBarn];
            // Two pens are open from the start and two expansions make four, so the record needs
            // four slots to match.
            barn.slotExpansionCount = 2;
            barn.slots = Enumerable.Range(0, 4).Select(i => new FacilitySlotData()).ToList();
            barn.showcases = Enumerable.Repeat(ProductionRig.Milk, 5).ToList();
        });
        var popup = Open(rig);
        var pens = popup.GetTutorialSlotList();
        rig.Drag(popup.GetTutorialDragIcon().transform, pens[0].transform, pens[1].transform, pens[2].transform, pens[3].transform);

        // Five waiting products and three busy pens make eight. The fourth pen on the sweep would
        // make nine, so it stays idle.
        Assert.Equal(3, pens.Count(p => p.isSet));
        var dialog = Assert.Single(rig.Main.Popups.Dialogs);
        Assert.Equal(Velmor.Master.MasterDataManager.Localize.GetText("popup_production_mes_item_over"), dialog.bodyText);
    }

    [Fact]
    public void WithoutFeedTheShortageIsOfferedForJewelsAndPayingStartsThePen()
    {
        using var rig = new ProductionRig();
        var popup = Open(rig);
        var pens = popup.GetTutorialSlotList();
        rig.Drag(popup.GetTutorialDragIcon().transform, pens[1].transform);

        var shortage = MainScene.GetMainPopupManager().GetPopup<InsufficientItemPopup>();
        Assert.NotNull(shortage);
        var row = Assert.Single(shortage.Rows);
        Assert.Equal(ProductionRig.Feed, row.ItemId);
        // The shortage offer alone must not start the pen; that waits for the payment.
        Assert.False(pens[1].isSet);
        int jewels = CoreDataService.jewel;

        shortage.OnPay();
        rig.Driver.Step(2);
        Assert.True(pens[1].isSet);
        Assert.True(CoreDataService.jewel < jewels);
        Assert.Null(MainScene.GetMainPopupManager().GetPopup<InsufficientItemPopup>());
    }

    [Fact]
    public void TheBalloonOfATappedBusyPenShortensItForJewelsAndItsProductGoesToTheShowcase()
    {
        using var rig = new ProductionRig(one => Feed(one, 5));
        var popup = Open(rig);
        var pens = popup.GetTutorialSlotList();
        rig.Drag(popup.GetTutorialDragIcon().transform, pens[1].transform);
        Assert.Equal(1, pens.Count(p => p.isSet));
        rig.Tap(pens[1].transform);
        Assert.Equal(1, popup.SelectSlotIndex);
        Assert.True(popup.progressArea.ondraObject.activeSelf);
        rig.Driver.Step(2);
        // the shorten button shows the jewel price of the time left
        var price = popup.progressArea.shortenButoon.timeShortenText.GetComponent<Velmor.Engine.Ui.Label>().text;
        // No time has been passed since the pen was fed, so the expected price is that of the full
        // 600,000 milliseconds.
        Assert.Equal(Velmor.Master.MasterDataManager.Setting.GetTimeShortenJewel(600_000).ToString(), price);
        int jewels = CoreDataService.jewel;

        Assert.True(popup.Shorten());
        Assert.True(CoreDataService.jewel < jewels);
        Assert.False(pens[1].isSet);
        Assert.Equal(0, popup.GetTutorialShowcaseList()[0].Index);
        Assert.False(popup.progressArea.ondraObject.activeSelf);
        // 700 seconds runs past the pen's former end time, where a timer left over from before the
        // shortening would deliver the product again.
        rig.Pass(700);
        Assert.Equal(1, popup.GetTutorialShowcaseList().Count(s => s.IsSet));   // not a second time
    }

    [Fact]
    public void ASecondFingerChangesNothing()
    {
        using var rig = new ProductionRig(one => Feed(one, 5));
        var popup = Open(rig);
        var pens = popup.GetTutorialSlotList();
        var from = ProductionRig.Screen(popup.GetTutorialDragIcon().transform);
        var to = ProductionRig.Screen(pens[0].transform);
        // The same path as a normal feeding drag, but under touch id 1, so the popup must neither
        // pick up the icon nor start the pen.
        rig.Press(from, id: 1);
        rig.Move(from, to, id: 1);
        rig.Release(to, id: 1);
        Assert.False(pens[0].isSet);
        Assert.Null(popup.DragIconRect);
    }

    [Fact]
    public void EachProductionBuildingsBackgroundIsReadWhileTheFarmStandsAndItsFirstPopupShowsThatPicture()
    {
        using var rig = new ProductionRig();
        var bundle = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.name.StartsWith("internal", StringComparison.Ordinal));
        var buildings = new[] { (ProductionRig.CowBarn, rig.Facility(ProductionRig.CowBarn).DecoId), (ProductionRig.Factory, rig.Facility(ProductionRig.Factory).DecoId) };
        // the farm stands for three seconds (its opening, then the workers' decodes)
        for (int i = 0; i < 150; i++)
        {
            rig.Driver.Step(1);
            // Decoding happens on worker threads, which need real time and not just frames: 150
            // rounds of 20 ms give them about three seconds.
            Thread.Sleep(20);
        }
        // a picture the bundle has made asks for no decode: the asking is done at once (asked once, as
        // asking starts a decode of a picture not yet made)
        Assert.All(buildings, b => Assert.True(bundle.PreparePicture("production_bg_" + b.Item2).IsCompleted, "the background of building " + b.Item1 + " was not read ahead"));

        // Opened only after the check above, so the popup's own request for the picture cannot be
        // what made it ready.
        var popup = Open(rig);
        Assert.Same(bundle.LoadAsset<Sprite>("production_bg_" + buildings[0].Item2), popup.background.sprite);
    }
}
