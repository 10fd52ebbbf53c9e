/*
 * Checks popups tied to a player's stock and progress: the warehouse and its selling balloon, the
 * two expansion popups, the quest reward choice and the level-up pages. The small theories call
 * static helpers directly and need no scene. The other tests build a MainRig, put their state into
 * the static services, open a popup through the main popup manager and then step the rig's driver
 * so that the popup can build itself. Expected values are mostly worked out from the master data,
 * so they follow changes to it.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Main;
using Velmor.Master;
using Velmor.Popup;
using Velmor.Popup.Espansion;
using Velmor.Popup.Quest;
using Velmor.Popup.Warehouse;
using Velmor.Ui;
using Velmor.UserData;

namespace Velmor.Game.Tests.Popup;

[Collection(MainCollection.Name)]
public sealed class ProgressPopupTests
{
    /// <summary>
    /// Picks the enabled item of the given type with the lowest sort value. First throws if the
    /// type has no enabled item, so a gap in the master data stops the test here.
    /// </summary>
    static Item FirstOfType(int type) => MasterDataManager.Item.data.Values.Where(i => i.enabled && i.type == type).OrderBy(i => i.sort).First();

    /// <summary>
    /// Half is rounded down and then raised to at least one: 7 owned gives 3, while 1 owned would
    /// give 0 and so becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(7, 3)]
    [InlineData(10, 5)]
    public void TheSellBalloonOpensAtHalfTheOwnedCountAndAtLeastOne(int owned, int expected) =>
        Assert.Equal(expected, SellItemArea.FirstSellingNumber(owned));

    /// <summary>
    /// The expected 60 is half the difference between 256 and 136. The first column shifts by plus
    /// 60 and the last by minus 60; a lone column is both first and last and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 60f)]
    [InlineData(5, 6, -60f)]
    [InlineData(2, 6, 0f)]
    [InlineData(0, 1, 0f)]
    public void TheBalloonBodyShiftsTowardsTheMiddleInTheEdgeColumns(int column, int columns, float shift) =>
        Assert.Equal(shift, SellItemArea.ColumnShift(column, columns, 256, 136));

    /// <summary>
    /// The index equals the number of entries before the first greater one. For 1, 3, 9 a sort
    /// value of 5 stops at the 9 and gives 2; 10 finds nothing greater and gives the length, 3,
    /// which appends. An empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 5, 0)]
    [InlineData(new[] { 1, 3, 9 }, 5, 2)]
    [InlineData(new[] { 1, 3, 9 }, 0, 0)]
    [InlineData(new[] { 1, 3, 9 }, 10, 3)]
    public void ANewEntryGoesBeforeTheFirstGreaterSortValue(int[] sorts, int sort, int index) =>
        Assert.Equal(index, WarehousePopup.InsertionIndex(sorts, sort));

    [Fact]
    public void TheQuestRewardShowsCoinsFirstThenJewelsElseTheBox()
    {
        // Each quest also carries the reward next in line, so a change in the order of precedence
        // shows up as the wrong kind.
        Assert.Equal(QuestCommon.RewardKind.Coin, QuestCommon.Reward(new Velmor.Master.Quest { rewardCoin = 5, rewardJewel = 2 }));
        Assert.Equal(QuestCommon.RewardKind.Jewel, QuestCommon.Reward(new Velmor.Master.Quest { rewardJewel = 2, rewardBoxId = 3 }));
        Assert.Equal(QuestCommon.RewardKind.Box, QuestCommon.Reward(new Velmor.Master.Quest { rewardBoxId = 3 }));
    }

    [Fact]
    public void TheWarehouseListsStoredItemsFiltersByTabAndFollowsSales()
    {
        using var rig = new MainRig();
        var crop = FirstOfType(1);
        var product = FirstOfType(2);
        var special = FirstOfType(3);
        // The product has one piece so that a single sale uses it up, and the crop has seven so
        // that half of it is not a whole number. No item of the third type is stored, which leaves
        // its tab empty.
        ItemListService.UpdateData(new Dictionary<int, int> { [product.id] = 1, [crop.id] = 7 });
        WarehouseService.Init(1);
        rig.OpenAndStart();
        var popup = Assert.IsType<WarehousePopup>(MainScene.GetMainPopupManager().ShowWarehousePopup());
        rig.Driver.Step(2);

        // The argument true takes in inactive entries as well, so this compares the whole list and
        // not just what the current tab shows.
        var entries = popup.scrollRect.content.GetComponentsInChildren<ItemButton>(true).Select(e => e.item.id).ToList();
        Assert.Equal(new[] { crop, product }.OrderBy(i => i.sort).Select(i => i.id), entries);
        Assert.False(popup.emptyText.activeSelf);
        // The total counts pieces, not kinds: 7 crops and 1 product make 8.
        Assert.Equal(MasterDataManager.Localize.GetText("warehouse_item_stock", 8, WarehouseService.ItemCapacity), popup.countTotalText.GetComponent<Label>().text);

        // a tab whose type no stored item has shows only the empty text
        popup.tabs.Single(t => t.type == special.type).GetComponent<Toggle>().isOn = true;
        Assert.True(popup.emptyText.activeSelf);
        popup.tabs.Single(t => t.type == 0).GetComponent<Toggle>().isOn = true;
        Assert.False(popup.emptyText.activeSelf);

        // 7 owned: the balloon opens at 3; a second tap on the same entry closes it
        var cropEntry = popup.itemButtonDic[crop.id];
        cropEntry.GetComponent<UiButton>().onClick.Invoke();
        Assert.True(popup.sellItemArea.ondraObject.activeSelf);
        Assert.Equal(3, popup.sellItemArea.sellingNumber);
        cropEntry.GetComponent<UiButton>().onClick.Invoke();
        Assert.False(popup.sellItemArea.ondraObject.activeSelf);

        // 1 owned: both steppers disabled; selling it removes its entry
        popup.itemButtonDic[product.id].GetComponent<UiButton>().onClick.Invoke();
        Assert.Equal(1, popup.sellItemArea.sellingNumber);
        Assert.False(popup.sellItemArea.minusButton.interactable);
        Assert.False(popup.sellItemArea.plusButton.interactable);
        int coins = CoreDataService.coin;
        popup.sellItemArea.sellButton.onClick.Invoke();
        // The sale is given two steps before the stock and the entry are read.
        rig.Driver.Step(2);
        Assert.Equal(0, ItemListService.CountItem(product.id));
        Assert.False(popup.itemButtonDic.ContainsKey(product.id));
        Assert.False(popup.sellItemArea.ondraObject.activeSelf);

        // a new kind of item received while open is inserted at its sort place
        ItemListService.AddItemWithoutCheck(product.id, 2);
        rig.Driver.Step(1);
        // The product's entry left the dictionary with the sale above, so finding the key again
        // proves that an open popup reacts to new stock.
        Assert.True(popup.itemButtonDic.ContainsKey(product.id));
        // The filter leaves out entries whose object is gone, and Distinct folds repeated ids, so
        // what is compared is the order of the kinds still listed.
        Assert.Equal(new[] { crop, product }.OrderBy(i => i.sort).Select(i => i.id),
            popup.scrollRect.content.GetComponentsInChildren<ItemButton>(true).Where(e => e.ondraObject).Select(e => e.item.id).Distinct());
    }

    [Fact]
    public void TheWarehouseExpansionShowsTheCapacityBeforeAndAfterAndTheItemsToPay()
    {
        using var rig = new MainRig();
        WarehouseService.Init(1);
        rig.OpenAndStart();
        MainScene.GetMainPopupManager().CreateWarehouseExpandPopup(null);
        rig.Driver.Step(1);
        var popup = MainScene.GetMainPopupManager().GetPopup<WarehouseExpandPopup>();
        Assert.NotNull(popup);
        // Read from the service after the popup is built, so the popup's text and price are held
        // against the same next warehouse that the service reports.
        var next = WarehouseService.GetNextWarehouse();
        Assert.Equal(WarehouseExpandPopup.CapacityText(WarehouseService.ItemCapacity, next.capacity), popup.text.text);
        Assert.Equal(next.requiredItemNum, popup.itemCount.count);
        // The second argument is an increase and not the new total: 100 and 50 read as 100 to 150.
        // The next warehouse's capacity above is passed in the same sense.
        Assert.Equal("100 → 150", WarehouseExpandPopup.CapacityText(100, 50));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void TheExpansionPanelMovesAwayFromTheBlockAndShowsItsPrice(int direction)
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        var popup = Assert.IsType<UiCheckExpandPopup>(MainScene.GetMainPopupManager().ShowUiCheckExpandPopup());
        // Taken before Init, because Init moves the panel and the shift can only be measured from
        // where it stood.
        float x = popup.popupTransform.localPosition.X;
        bool pressed = false;
        popup.Init(() => pressed = true, direction);
        // The sign of the direction picks the side: -1 puts the panel 250 units lower in X and 1
        // puts it 250 higher.
        Assert.Equal(x + direction * 250f, popup.popupTransform.localPosition.X);
        var (coins, items) = UiCheckExpandPopup.Price(FarmService.GetCurrentExpansion());
        Assert.Equal(coins, popup.coinCount.count);
        // An expansion that costs no items hides the item count altogether instead of showing a
        // zero.
        Assert.Equal(items >= 1, popup.itemCount.ondraObject.activeSelf);
        popup.button.onClick.Invoke();
        Assert.True(pressed);
        // One press must both run the callback and ask for the popup to close; no step lies
        // between the press and these checks.
        Assert.True(popup.closeRequested);
    }

    [Fact]
    public void TheLevelUpPopupShowsItsPagesAfterTheCelebrationAndOkRaisesTheLevel()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        int level = CoreDataService.level;
        var popup = Assert.IsType<LevelUpPopup>(MainScene.GetMainPopupManager().ShowLevelUpPopup());
        rig.Driver.Step(2);
        // The window is still hidden after two steps, which shows that the celebration comes
        // first; the wait below ends when the popup reports its window as shown.
        Assert.False(popup.window.activeSelf);
        Assert.True(rig.Driver.StepUntil(() => popup.windowShown, 80));
        rig.Driver.Step(2);
        Assert.Equal(level.ToString(), popup.levelupContent.levelPrev.text);
        Assert.Equal((level + 1).ToString(), popup.levelupContent.levelNext.text);
        // The level page is there in every case, and recipes and decorations add a page each if
        // the next level unlocks some. With both there are 3 pages, and the loop below presses the
        // back key twice to reach the last.
        int pages = 1 + (LevelUpPopup.UnlockedRecipes(level + 1).Count > 0 ? 1 : 0) + (LevelUpPopup.UnlockedDecos(level + 1).Count > 0 ? 1 : 0);
        Assert.Equal(pages, popup.PageCount);
        // OK and next exclude each other on the first page: OK shows at once if it is the sole
        // page, otherwise next leads on to it.
        Assert.Equal(pages == 1, popup.okButton.ondraObject.activeSelf);
        Assert.Equal(pages > 1, popup.nextButton.ondraObject.activeSelf);
        // the back key pages on, then acts as OK; it never closes the popup itself
        for (int i = 1; i < pages; i++) Assert.True(popup.OnBackKeyDown());
        Assert.True(popup.okButton.ondraObject.activeSelf);
    }

    /// <summary>The gifts the level-up page lists for reaching <paramref name="next"/>: jewels, a nickname, facilities.</summary>
    static int GiftCount(int next) =>
        (MasterDataManager.Level.FindById(next)?.lvupJewel > 0 ? 1 : 0)
        + (MasterDataManager.Nickname.data.Values.Any(n => n.lv == next) ? 1 : 0)
        + MasterDataManager.Facility.GetUnlockedDecoList(next).Count();

    [Fact]
    public void ALoneLevelUpGiftIsOneLargeNamedCardAndASinglePageShowsNoDot()
    {
        using var rig = new MainRig();
        rig.OpenAndStart();
        // a level whose rise brings exactly one gift and nothing to unlock: the level page alone
        int from = Enumerable.Range(1, MasterDataManager.Level.data.Count - 1).First(l =>
            GiftCount(l + 1) == 1 && LevelUpPopup.UnlockedDecos(l + 1).Count == 0 && LevelUpPopup.UnlockedRecipes(l + 1).Count == 0);
        // Set before the popup opens, so that it celebrates the rise to the level after this one,
        // which was searched for above. The search throws if no level fits.
        CoreDataService.entity.lv = from;
        var popup = Assert.IsType<LevelUpPopup>(MainScene.GetMainPopupManager().ShowLevelUpPopup());
        Assert.True(rig.Driver.StepUntil(() => popup.windowShown, 80));
        rig.Driver.Step(2);
        var cards = popup.levelupContent.GetComponentsInChildren<LevelupReward>().ToList();
        // Single fails on no card as well as on several, which ties the layout to the one gift
        // counted by GiftCount.
        var card = Assert.Single(cards);
        Assert.Equal(LevelupReward.LargeSize, ((RectTransform)card.transform).rect.size);
        Assert.False(string.IsNullOrEmpty(card.nameText.text.text));
        // the picture grows with its card, not only the tile round it
        Assert.True(card.icon.rectTransform.rect.width > 80, "icon " + card.icon.rectTransform.rect.size);
        Assert.Equal(1, popup.PageCount);
        Assert.False(popup.scrollIndicatorList.ondraObject.activeInHierarchy);
    }
}
