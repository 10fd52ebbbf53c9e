/*
 * Checks the wardrobe popup with its boost-item and costume tabs, the character book and the
 * decoration bonus by setting static user data, opening the popup through the main popup manager
 * and firing its buttons. Clicks that send a request run inside Held, so their effect can be
 * checked without a server. Reset runs before and after each test because the user data outlives
 * the rig. Effects and campaigns end by moving the driver's device clock, after which a frame or
 * two must run before the display follows.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Main;
using Velmor.Master;
using Velmor.Popup.CharaBook;
using Velmor.Popup.ProductionShorten;
using Velmor.Popup.Purlin;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Popup;

/// <summary>The wardrobe with its boost-item and costume tabs, the character book and the decoration bonus, headless in the main scene.</summary>
[Collection(MainCollection.Name)]
public sealed class WardrobePopupTests
{
    /// <summary>
    /// In the order in which the list shows them, which does not depend on how many of each the
    /// player owns.
    /// </summary>
    const int CROPS = 92001, ANIMALS = 92002, KITCHEN = 92003, COIN_XP = 92004;

    /// <summary>
    /// Reads the label that sits beside the UiText, which is the text on screen.
    /// </summary>
    static string TextOf(UiText t) => t.GetComponent<Label>().text;

    /// <summary>Requests answer at once without an answer, as while the tutorial holds the traffic.</summary>
    static void Held(Action act)
    {
        // Whatever sends a request has to happen inside act; its result is in place when Held
        // returns, so the tests check it right away.
        TutorialService.Init(1);
        try
        {
            act();
        }
        finally
        {
            // Runs even when act throws. Left at 1, the tutorial would go on holding requests and
            // hiding the bonus button in what follows.
            TutorialService.Init(2);
        }
    }

    static void Reset()
    {
        // Called first in a test and again in its finally block: the first call removes what
        // others left behind, the second what this test wrote.
        ClientRecords.Reset();
    }

    // ------------------------------------------------------------------ boost items

    [Fact]
    public void TheBoostItemRowsFollowTheOwnedCountAndTheEffectAndOnlyTheConfirmationUsesOne()
    {
        Reset();
        using var rig = new MainRig();
        // Taken from the driver's clock because the test later moves that clock to end the effect.
        // Milliseconds, so the 90_000 below is 90 s.
        long now = rig.Driver.DeviceClock.ToUnixTimeMilliseconds();
        // CROPS and COIN_XP are left out and therefore count as 0, yet they keep their rows.
        ItemListService.UpdateData(new Dictionary<int, int> { [ANIMALS] = 2, [KITCHEN] = 3 });
        SpecialItemService.entity = new SpecialItemStatusData
        {
            statusList = new Dictionary<int, SpecialItemStatus> { [KITCHEN] = new() { itemId = KITCHEN, startTime = now - 1000, endTime = now + 90_000 } },
        };
        try
        {
            rig.OpenAndStart();
            var popup = Assert.IsType<PurlinPopup>(MainScene.GetMainPopupManager().ShowPurlinPopup());
            // Switching the toggle on changes the tab as a tap would; the search includes inactive
            // objects.
            popup.GetComponentsInChildren<Toggle>(true).First(t => t.ondraObject.name == "SpecialItemToggle").isOn = true;
            rig.Driver.Step(2);
            var list = popup.specialItemContent.specialItemList;
            Assert.Equal(new[] { CROPS, ANIMALS, KITCHEN, COIN_XP }, list.scrolList.GetScrollContents<SpecialItemButtonData>().Select(d => d.itemId));
            var rows = list.scrolList.GetScrollContentObjList<SpecialItemButton>().ToDictionary(r => r.itemContentData.itemId);

            // (item, use button shown, interactable, used state shown)
            foreach (var (id, shown, interactable, used) in new[] { (CROPS, true, false, false), (ANIMALS, true, true, false), (KITCHEN, false, true, true) })
            {
                // Two things decide a row: the owned count sets interactable, a running effect
                // swaps the button for the used state. CROPS has 0, so its button shows but is
                // off. KITCHEN has 3, so its button is on but hidden while the effect lasts.
                var row = rows[id];
                Assert.Equal(MasterDataManager.Localize.GetItemName(id), TextOf(row.itemNameText));
                Assert.Equal(shown, row.useButton.ondraObject.activeSelf);
                Assert.Equal(interactable, row.useButton.interactable);
                Assert.Equal(used, row.usedText.ondraObject.activeSelf);
                Assert.Equal(used, row.timeAreaObj.activeSelf);
                Assert.Equal(used, row.usedFrame.enabled);
            }
            // A range, because the frames run since the start have used up a little of the 90 s.
            Assert.InRange(rows[KITCHEN].timeLeftText.timeInWholeSeconds, 80, 90);

            // the confirmation names the item; closed by its frame it uses nothing
            rows[ANIMALS].useButton.onClick.Invoke();
            var check = MainScene.GetMainPopupManager().GetPopup<UiCheckUseSpecialItemPopup>();
            Assert.NotNull(check);
            Assert.Equal(MasterDataManager.Localize.GetText("common_use_item_confirm", MasterDataManager.Localize.GetItemName(ANIMALS)), TextOf(check.messageText));
            check.Close();
            rig.Driver.Step(2);
            // Still 2: the row's button opened the question and spent nothing.
            Assert.Equal(2, ItemListService.CountItem(ANIMALS));

            // its button closes it and uses one
            rows[ANIMALS].useButton.onClick.Invoke();
            check = MainScene.GetMainPopupManager().GetPopup<UiCheckUseSpecialItemPopup>();
            // This click is the one that spends an item, 2 to 1, and it sends the request, hence
            // Held.
            Held(() => check.button.onClick.Invoke());
            rig.Driver.Step(2);
            Assert.Null(MainScene.GetMainPopupManager().GetPopup<UiCheckUseSpecialItemPopup>());
            Assert.Equal(1, ItemListService.CountItem(ANIMALS));

            // none left (sold meanwhile): the use does nothing
            ItemListService.UpdateData(new Dictionary<int, int> { [KITCHEN] = 3 });
            // UpdateData replaces the whole stock, so leaving ANIMALS out sets it to 0. The use is
            // called directly, past the confirmation, and the count must stay at 0 and not drop to
            // -1.
            Held(() => rows[ANIMALS].UseSpecialItem());
            Assert.Equal(0, ItemListService.CountItem(ANIMALS));
            Assert.False(rows[ANIMALS].useButton.interactable);

            // the effect ends: the use button comes back
            rig.Driver.DeviceClock = rig.Driver.DeviceClock.AddSeconds(91);
            // The clock has moved 91 s, just past the 90 s the effect had. The row finds that out
            // by itself in these frames.
            rig.Driver.Step(2);
            Assert.True(rows[KITCHEN].useButton.ondraObject.activeSelf);
            Assert.False(rows[KITCHEN].usedText.ondraObject.activeSelf);
        }
        finally
        {
            Reset();
        }
    }

    // ------------------------------------------------------------------ costumes

    static CostumeTabContent OpenCostumes(MainRig rig, List<int> own, List<int> worn, List<int> fresh)
    {
        // The lists must be in place before the scene starts and the popup opens. The costume tab
        // is the one shown at first, so no toggle is needed to reach it.
        CostumeListService.entity = new CostumeList { ownCostumes = own, selectedCostumes = worn, newCostumes = fresh };
        rig.OpenAndStart();
        var popup = Assert.IsType<PurlinPopup>(MainScene.GetMainPopupManager().ShowPurlinPopup());
        rig.Driver.Step(2);
        return popup.costumeItemContent;
    }

    /// <summary>
    /// Characters count from 1 and tabs from 0, so character 1 is element 0. This holds as long as
    /// the tabs stand in the order of the character ids.
    /// </summary>
    static CostumeIconList List(CostumeTabContent tab, int chara) => tab.Tabs().ElementAt(chara - 1).GetContent();

    /// <summary>
    /// Looks the row up anew at each call, so a test does not hold on to a row across a refresh of
    /// the list.
    /// </summary>
    static CostumeIconButton Row(CostumeIconList list, int costume) =>
        list.scrollList.GetScrollContentObjList<CostumeIconButton>().First(r => r.buttonData.costumeId == costume);

    /// <summary>
    /// Follows one character's ticks from the worn state through a pending change and back. The
    /// pending ticks live in newSelectedList; what is worn does not change here, as nothing is
    /// applied.
    /// </summary>
    [Fact]
    public void TicksMakeAPendingChangeAndUntickingTheLastTicksTheDefault()
    {
        Reset();
        using var rig = new MainRig();
        try
        {
            // 102 belongs to the second character, so Lio's list must leave it out although the
            // player owns it.
            var tab = OpenCostumes(rig, new List<int> { 101, 201, 301, 102 }, new List<int> { 101 }, new List<int> { 201 });
            var lio = List(tab, 1);
            // There is a tab for each character, also for those who own no costume, such as the
            // third one below.
            Assert.Equal(8, tab.Tabs().Count());
            Assert.Equal(new[] { 101, 201, 301 }, lio.scrollList.GetScrollContents<CostumeIconButtonData>().Select(d => d.costumeId));
            Assert.True(Row(lio, 101).checkImage.ondraObject.activeSelf);
            // The background colour marks what is worn and the check image what is ticked. They
            // agree here and part as soon as an unapplied tick is made.
            Assert.Equal(CostumeIconButton.WornColor, Row(lio, 101).backgroundImage.color);
            Assert.True(Row(lio, 201).newImage.ondraObject.activeSelf);
            Assert.False(Row(lio, 101).newImage.ondraObject.activeSelf);
            Assert.False(tab.applyButton.interactable);

            // a ticked, unapplied costume shows the tick only
            Row(lio, 201).button.onClick.Invoke();
            Assert.Equal(new[] { 101, 201 }, lio.newSelectedList);
            Assert.True(Row(lio, 201).checkImage.ondraObject.activeSelf);
            Assert.Equal(Color.white, Row(lio, 201).backgroundImage.color);
            Assert.True(tab.applyButton.interactable);

            // unticking all: the default is ticked, on its row and its entry alike
            Row(lio, 101).button.onClick.Invoke();
            Row(lio, 201).button.onClick.Invoke();
            // After the first untick 201 alone was left, and unticking that one would leave
            // nothing, so 101 comes back. As 101 is also what is worn, there is no pending change
            // and the apply button goes off.
            Assert.Equal(new[] { 101 }, lio.newSelectedList);
            Assert.True(Row(lio, 101).checkImage.ondraObject.activeSelf);
            Assert.True(lio.scrollList.GetScrollContents<CostumeIconButtonData>().Single(d => d.costumeId == 101).check);
            Assert.False(tab.applyButton.interactable);

            // showing the boost items and the costumes again drops the unapplied ticks without asking
            Row(lio, 301).button.onClick.Invoke();
            var popup = MainScene.GetMainPopupManager().GetPopup<PurlinPopup>();
            var toggles = popup.GetComponentsInChildren<Toggle>(true);
            toggles.First(t => t.ondraObject.name == "SpecialItemToggle").isOn = true;
            // The costume tab has to be hidden for a frame before it is shown again; that round
            // trip is what drops the tick on 301.
            rig.Driver.Step(1);
            toggles.First(t => t.ondraObject.name == "CostumeToggle").isOn = true;
            rig.Driver.Step(1);
            Assert.Equal(new[] { 101 }, lio.newSelectedList);
            Assert.False(Row(lio, 301).checkImage.ondraObject.activeSelf);
            // Changing between costumes and boost items asks nothing, unlike changing the
            // character or closing the popup.
            Assert.Null(MainScene.GetMainPopupManager().GetPopup<UiCostumeCheckPopup>());

            // a character without costumes: an empty list and its text
            var tessa = List(tab, 3);
            Assert.Empty(tessa.scrollList.GetScrollContents<CostumeIconButtonData>());
            Assert.True(tessa.emptyText.activeSelf);
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>
    /// A tap removes a ticked id or appends an unticked one at the end. From 101, 201, tapping 101
    /// twice gives 201 and then 201, 101: same ids, other order, so pending. Tapping 201 twice
    /// gives 101 and then 101, 201, which is what is worn.
    /// </summary>
    [Theory]
    // worn, taps in order, pending afterwards
    [InlineData(new[] { 101, 201 }, new[] { 101, 101 }, true)]     // the order changed
    [InlineData(new[] { 101, 201 }, new[] { 201, 201 }, false)]    // the last one again: same sequence
    [InlineData(new[] { 101 }, new[] { 301 }, true)]
    [InlineData(new[] { 101 }, new[] { 301, 301 }, false)]
    public void APendingChangeComparesIdsAndOrder(int[] worn, int[] taps, bool pending)
    {
        Reset();
        using var rig = new MainRig();
        try
        {
            var tab = OpenCostumes(rig, new List<int> { 101, 201, 301 }, worn.ToList(), new List<int>());
            var lio = List(tab, 1);
            foreach (var id in taps) lio.SelectCostume(id);
            Assert.Equal(pending, lio.IsNewSelected());
            // The apply button must follow each change of the ticks without a frame in between.
            Assert.Equal(pending, tab.applyButton.interactable);
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>
    /// Goes through the three answers to the question, Cancel, closing it and OK, and then the
    /// apply button. Each case starts from the ticks and the tab the one before left, so they
    /// cannot be reordered.
    /// </summary>
    [Fact]
    public void SwitchingCharactersAsksAboutUnappliedTicksAndApplyingSetsTheWornCostumes()
    {
        Reset();
        using var rig = new MainRig();
        try
        {
            var tab = OpenCostumes(rig, new List<int> { 101, 201, 102, 202 }, new List<int> { 101, 102 }, new List<int>());
            var tabs = tab.Tabs().ToList();
            // The tabs are clicked through their pointer handler because the question comes before
            // the switch: the clicked tab must not turn on until it is answered.
            var click = new PointerEventData(null) { pointerId = 0 };
            var routing = MainScene.GetMainPopupManager();

            // no pending change: the tab switches without asking
            tabs[1].OnPointerClick(click);
            Assert.True(tabs[1].isOn);
            Assert.Null(routing.GetPopup<UiCostumeCheckPopup>());
            // Back to the first character, where the next case makes its pending tick.
            tabs[0].OnPointerClick(click);

            // pending, Cancel: the ticks go back, then the switch
            Row(List(tab, 1), 201).button.onClick.Invoke();
            tabs[1].OnPointerClick(click);
            var ask = routing.GetPopup<UiCostumeCheckPopup>();
            Assert.NotNull(ask);
            Assert.True(tabs[0].isOn);
            ask.buttonCancel.onClick.Invoke();
            rig.Driver.Step(2);
            Assert.True(tabs[1].isOn);
            Assert.Equal(new[] { 101 }, List(tab, 1).newSelectedList);
            // Cancel drops the ticks of the character being left and leaves the worn costumes of
            // both characters alone.
            Assert.Equal(new[] { 101, 102 }, CostumeListService.selectedCostumes);

            // pending on the tab that is on, clicked again: it asks the same way; closing the question changes nothing
            Row(List(tab, 2), 202).button.onClick.Invoke();
            tabs[1].OnPointerClick(click);
            ask = routing.GetPopup<UiCostumeCheckPopup>();
            Assert.NotNull(ask);
            ask.Close();
            rig.Driver.Step(2);
            // Closing the question is no answer: tab and ticks stay, so the next click on a tab
            // asks again.
            Assert.Equal(new[] { 102, 202 }, List(tab, 2).newSelectedList);

            // OK: applied, worn, then the switch
            tabs[0].OnPointerClick(click);
            ask = routing.GetPopup<UiCostumeCheckPopup>();
            // OK sends the new choice, hence Held; the switch to the clicked tab follows once the
            // question has closed.
            Held(() => ask.buttonOk.onClick.Invoke());
            rig.Driver.Step(2);
            Assert.True(tabs[0].isOn);
            // Applying replaces the costumes of one character and keeps the others: 101 of the
            // first stays while 202 joins 102.
            Assert.Equal(new[] { 101, 102, 202 }, CostumeListService.selectedCostumes);
            Assert.False(List(tab, 2).IsNewSelected());
            Assert.Equal(CostumeIconButton.WornColor, Row(List(tab, 2), 202).backgroundImage.color);

            // the apply button applies the visible character
            Row(List(tab, 1), 201).button.onClick.Invoke();
            // 201 has to be ticked before 101 is unticked. The other way round the list would be
            // empty for a moment, 101 would be ticked again as the default, and both would end up
            // chosen.
            Row(List(tab, 1), 101).button.onClick.Invoke();
            Held(() => tab.applyButton.onClick.Invoke());
            // The list comes out in ascending order of ids although 201 was applied last.
            Assert.Equal(new[] { 102, 201, 202 }, CostumeListService.selectedCostumes);
            Assert.False(tab.applyButton.interactable);
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>
    /// Closing does two separate things: it reports the new costumes as seen at once, and it waits
    /// for an answer if ticks are unapplied.
    /// </summary>
    [Fact]
    public void ClosingReportsTheNewCostumesSeenAndAsksAboutUnappliedTicks()
    {
        Reset();
        using var rig = new MainRig();
        try
        {
            var tab = OpenCostumes(rig, new List<int> { 101, 201 }, new List<int> { 101 }, new List<int> { 201 });
            var popup = MainScene.GetMainPopupManager().GetPopup<PurlinPopup>();
            Row(List(tab, 1), 201).button.onClick.Invoke();
            Held(() => popup.PopupClose());
            rig.Driver.Step(2);
            // Reported before the question is answered, so even a close that is called off has
            // cleared the new marks.
            Assert.Empty(CostumeListService.newCostumes);
            var ask = MainScene.GetMainPopupManager().GetPopup<UiCostumeCheckPopup>();
            Assert.NotNull(ask);
            // The popup has not started to close while the question is open; the answer is what
            // lets it go.
            Assert.False(popup.closeRequested);
            ask.buttonCancel.onClick.Invoke();
            rig.Driver.Step(2);
            Assert.Null(MainScene.GetMainPopupManager().GetPopup<PurlinPopup>());
            // Cancel here means without applying: the popup closes and 101 stays worn.
            Assert.Equal(new[] { 101 }, CostumeListService.selectedCostumes);

            // the back key closes too (always handled), here without a question; a costume tab
            // never shown reports nothing
            popup = Assert.IsType<PurlinPopup>(MainScene.GetMainPopupManager().ShowPurlinPopup());
            rig.Driver.Step(2);
            // Clears the flag by hand so that the popup takes its costume tab as never shown, then
            // puts a new costume back that must survive the close.
            popup.costumeItemContent.isReadCostume = false;
            CostumeListService.newCostumes.Add(201);
            // True tells the caller that the key has been used up, whether or not a question comes
            // first.
            Held(() => Assert.True(popup.OnBackKeyDown()));
            Assert.Equal(new[] { 201 }, CostumeListService.newCostumes);
            rig.Driver.Step(2);
            Assert.Null(MainScene.GetMainPopupManager().GetPopup<PurlinPopup>());
        }
        finally
        {
            Reset();
        }
    }

    // ------------------------------------------------------------------ character book

    [Fact]
    public void TheBookOpensOnTheFirstEntryAndShowsCharactersNotMetAsSilhouettes()
    {
        Reset();
        using var rig = new MainRig();
        try
        {
            rig.OpenAndStart();
            var book = Assert.IsType<CharaBookPopup>(MainScene.GetMainPopupManager().ShowCharaBookPopup());
            rig.Driver.Step(2);
            var entries = CharaBookService.GetCharaBookData().ToList();
            // One toggle per entry in the same order, so an index means the same in both lists, as
            // the checks on entry 0 rely on.
            Assert.Equal(entries.Select(e => e.CharaBook.id), book.toggles.Select(t => t.data.CharaBook.id));
            Assert.True(book.toggles[0].toggle.isOn);
            // Exactly one entry is on at a time; the details beside the list belong to that one.
            Assert.Equal(1, book.toggles.Count(t => t.toggle.isOn));
            Assert.Equal(MasterDataManager.Localize.GetCharaBookName(entries[0].CharaBook.id), TextOf(book.nameText));
            Assert.True(book.charaBookImage.ondraObject.activeSelf);

            // the captain of the boat house is open from the start; the characters land brings are not
            Assert.False(entries.Single(e => e.CharaBook.charaId == 6).Locked);
            // Needs at least one locked entry right after the start; First throws if there is
            // none.
            var locked = book.toggles.First(t => t.data.Locked);
            Assert.EndsWith("_off", locked.charaImage.sprite.name);
            // Setting the toggle is enough to select an entry, and the details change at once
            // without a frame.
            locked.toggle.isOn = true;
            Assert.Equal(CharaBookPopup.LOCKED_NAME, TextOf(book.nameText));
            // A locked entry gives nothing away: a fixed name, no description, and the silhouette
            // in place of the picture.
            Assert.Equal("", TextOf(book.descriptionText));
            Assert.False(book.charaBookImage.ondraObject.activeSelf);
            Assert.True(book.lockedCharaImage.ondraObject.activeSelf);
            Assert.EndsWith("_off", book.lockedCharaImage.sprite.name);

            // Chosen after a locked entry on purpose, so the description and the picture have to
            // come back from the locked look.
            var open = book.toggles.Last(t => !t.data.Locked);
            open.toggle.isOn = true;
            Assert.Equal(MasterDataManager.Localize.GetCharaBookDescription(open.data.CharaBook.id), TextOf(book.descriptionText));
            Assert.NotNull(book.charaBookImage.sprite);
        }
        finally
        {
            Reset();
        }
    }

    // ------------------------------------------------------------------ decoration bonus

    static DecoBonusData Campaign(long now, long endsIn, params (int deco, int ratio)[] items) => new()
    {
        decoBonusBase = new DecoBonusBase { id = 3, startTime = now - 60_000, endTime = now + endsIn },
        items = items.Select(i => new Velmor.UserData.DecoBonusItem { decoId = i.deco, ratio = i.ratio }).ToList(),
    };

    /// <summary>
    /// The owned decorations' ratios are added and capped at 50: 40 + 30 = 70 shows as 50, while 10
    /// and 15 with only the second owned show 15. The numbers in owned are positions in decos, not
    /// ids.
    /// </summary>
    [Theory]
    // ratios, owned decorations (index), total shown
    [InlineData(new[] { 10, 15 }, new[] { 1 }, 15)]
    [InlineData(new[] { 40, 30 }, new[] { 0, 1 }, 50)]
    [InlineData(new[] { 10, 15 }, new int[0], 0)]
    public void TheBonusPopupListsTheDecorationsMarksThoseOwnedAndShowsTheCappedTotal(int[] ratios, int[] owned, int total)
    {
        Reset();
        using var rig = new MainRig();
        try
        {
            rig.OpenAndStart();
            int[] decos = { 4100000, 4100200 };
            long now = rig.Driver.DeviceClock.ToUnixTimeMilliseconds();
            // The campaign began a minute ago and has 5 s left, so it is running when the popup
            // opens and can be made to end within the test.
            DecoBonusService.entity = Campaign(now, 5_000, (decos[0], ratios[0]), (decos[1], ratios[1]));
            // Standing on the farm is what makes a decoration count as owned here.
            foreach (var i in owned) DecoListService.AddDecoOnFarm(decos[i]);
            var popup = Assert.IsType<DecoBonusPopup>(MainScene.GetMainPopupManager().ShowDecoBonusPopup());
            rig.Driver.Step(2);
            // Written with its namespace because the user data has a type called DecoBonusItem
            // too; this one is the row.
            var rows = popup.decoBonusItemList.scrollList.GetScrollContentObjList<Velmor.Popup.ProductionShorten.DecoBonusItem>();
            Assert.Equal(2, rows.Count);
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(MasterDataManager.Localize.GetDecoName(decos[i]), TextOf(rows[i].nameText));
                // A row shows its own ratio whether or not the decoration is owned; ownership
                // changes only the check mark and the total.
                Assert.Equal(MasterDataManager.Localize.GetText("common_percent", ratios[i]), TextOf(rows[i].bonusText));
                Assert.Equal(owned.Contains(i), rows[i].checkSprite.ondraObject.activeSelf);
            }
            Assert.Equal(MasterDataManager.Localize.GetText("common_percent", total), TextOf(popup.bonusText));

            // the time left runs down to 0 and stays there once the campaign is over
            Assert.Equal(5, popup.timeText.timeInWholeSeconds);
            // 8 s on a campaign with 5 s left would give -3, so the 0 below shows that the time
            // stops at the end.
            rig.Driver.DeviceClock = rig.Driver.DeviceClock.AddSeconds(8);
            rig.Driver.Step(2);
            Assert.Equal(0, popup.timeText.timeInWholeSeconds);
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>
    /// The button decides by itself, frame by frame, so each change of campaign, tutorial or clock
    /// is followed by one step before the check.
    /// </summary>
    [Fact]
    public void TheBonusButtonShowsOnlyWhileACampaignRunsOutsideTheTutorial()
    {
        Reset();
        using var rig = new MainRig();
        try
        {
            rig.OpenAndStart();
            var button = MainScene.GetMainUi().GetComponentsInChildren<DecoBonusButton>(true).Single();
            // The component switches its first child and not its own object, so it goes on running
            // while hidden and can show the button again.
            var child = button.transform.GetChild(0).ondraObject;
            rig.Driver.Step(1);
            Assert.False(child.activeSelf);
            long now = rig.Driver.DeviceClock.ToUnixTimeMilliseconds();
            DecoBonusService.entity = Campaign(now, 3_000, (4100000, 10));
            rig.Driver.Step(1);
            Assert.True(child.activeSelf);
            // The clickable button sits on that child as well, so it can be tapped only while
            // shown.
            child.GetComponent<Button>().onClick.Invoke();
            rig.Driver.Step(1);
            Assert.NotNull(MainScene.GetMainPopupManager().GetPopup<DecoBonusPopup>());
            MainScene.GetMainPopupManager().GetPopup<DecoBonusPopup>().Close();
            rig.Driver.Step(2);

            // the tutorial hides it
            TutorialService.Init(1);
            rig.Driver.Step(1);
            Assert.False(child.activeSelf);
            // The campaign still runs at this point, so ending the tutorial alone brings the
            // button back.
            TutorialService.Init(2);
            rig.Driver.Step(1);
            Assert.True(child.activeSelf);

            // the first frame after its end
            rig.Driver.DeviceClock = rig.Driver.DeviceClock.AddSeconds(4);
            // The clock has moved 4 s, past the 3 s the campaign had, and a single frame must be
            // enough to hide the button.
            rig.Driver.Step(1);
            Assert.False(child.activeSelf);
        }
        finally
        {
            Reset();
        }
    }
}
