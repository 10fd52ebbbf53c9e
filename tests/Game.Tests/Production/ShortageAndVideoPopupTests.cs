/*
 * Opens the shortage popup and the reward-video popup through the main scene's popup manager and
 * checks when they close and what their callbacks receive. Each test creates its own ProductionRig
 * before touching the static scene or services, then advances it with Driver.Step so that the
 * popup can react. Whether a popup is still open is read from GetPopup, which gives null once it
 * is gone.
 */
using Velmor.Game.Tests.Main;
using Velmor.Main;
using Velmor.Popup.InsufficientItem;
using Velmor.Popup.RewardVideo;
using Velmor.UserData;
using Velmor.Util.Ad;

namespace Velmor.Game.Tests.Production;

/// <summary>The item-shortage popup of the spending gate and the reward-video popup, in the main scene.</summary>
[Collection(MainCollection.Name)]
public sealed class ShortageAndVideoPopupTests
{
    /// <summary>
    /// A coin of 0 means that no coins are missing, so the popup gets no coin row for it.
    /// </summary>
    static UiHandler.AllItemCounts Shortage(int coin, params (int id, int count)[] items)
    {
        var s = new UiHandler.AllItemCounts { coin = coin };
        foreach (var (id, count) in items) s.items.Add(id, count);
        return s;
    }

    /// <summary>
    /// Id 0 in the expected rows marks the coin row. With 12 coins and Milk missing the rows are 0,
    /// then Milk; with 0 coins the list starts at the first item.
    /// </summary>
    [Theory]
    [InlineData(30, new int[0], new[] { 0 })]
    [InlineData(0, new[] { ProductionRig.Feed, ProductionRig.Milk }, new[] { ProductionRig.Feed, ProductionRig.Milk })]
    [InlineData(12, new[] { ProductionRig.Milk }, new[] { 0, ProductionRig.Milk })]
    public void TheRowsListTheMissingCoinsFirstThenEachItem(int coin, int[] items, int[] rows)
    {
        using var rig = new ProductionRig();
        var popup = MainScene.GetMainPopupManager().ShowInsufficientItemPopup(Shortage(coin, items.Select(i => (i, 2)).ToArray()), 7, () => true);
        rig.Driver.Step(1);
        Assert.Equal(rows, popup.Rows.Select(r => r.ItemId));
        Assert.Equal(7, popup.buttonText.count);
        // Without missing coins the first row belongs to an item, whose count is 2 here, so the
        // coin count can be checked only when coin is above 0.
        if (coin > 0) Assert.Equal(coin, popup.Rows[0].ItemCount.count);
    }

    /// <summary>
    /// The callback reads the captured variable pays at each click, so changing it later alters the
    /// answer given to the popup already open. Two calls in total show that a refused click does
    /// not use up the button.
    /// </summary>
    [Fact]
    public void ThePayButtonClosesOnlyWhenTheGateConfirms()
    {
        using var rig = new ProductionRig();
        bool pays = false;
        int calls = 0;
        var popup = MainScene.GetMainPopupManager().ShowInsufficientItemPopup(Shortage(10), 3, () => { calls++; return pays; });
        popup.button.onClick.Invoke();
        rig.Driver.Step(1);
        Assert.NotNull(MainScene.GetMainPopupManager().GetPopup<InsufficientItemPopup>());
        pays = true;
        popup.button.onClick.Invoke();
        rig.Driver.Step(1);
        Assert.Null(MainScene.GetMainPopupManager().GetPopup<InsufficientItemPopup>());
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// The shortage is one Feed, yet 5 coins or one Cheese close the popup: the gain need not be of
    /// the missing item. Spending coins leaves it open.
    /// </summary>
    [Theory]
    [InlineData("coins gained", true)]
    [InlineData("other item gained", true)]
    [InlineData("coins spent", false)]
    public void AnyGainMakesThePriceStaleAndClosesThePopup(string change, bool closes)
    {
        using var rig = new ProductionRig();
        MainScene.GetMainPopupManager().ShowInsufficientItemPopup(Shortage(0, (ProductionRig.Feed, 1)), 3, () => true);
        rig.Driver.Step(1);
        switch (change)
        {
            case "coins gained": CoreDataService.AddCoin(5); break;
            case "other item gained": ItemListService.AddItemWithoutCheck(ProductionRig.Cheese, 1); break;
            default: CoreDataService.UseCoin(5); break;
        }
        rig.Driver.Step(1);
        Assert.Equal(closes, MainScene.GetMainPopupManager().GetPopup<InsufficientItemPopup>() == null);
    }

    [Fact]
    public void WithoutAVideoPlayerTheViewSucceedsAtOnceAndTheCallerHearsTheWatchTimeOnce()
    {
        using var rig = new ProductionRig();
        var times = new List<long>();
        MainScene.GetMainPopupManager().ShowUiRewardVideoPopup(AdUtil.Type.FARM_CM, times.Add);
        rig.Driver.Step(3);
        // Comparing with a one-element array checks both the reported time and that the callback
        // ran just once over the three steps.
        Assert.Equal(new[] { rig.Now }, times);
        Assert.Null(MainScene.GetMainPopupManager().GetPopup<UiRewardVideoPopup>());
    }

    [Fact]
    public void ClosingBeforeTheEndGivesNothing()
    {
        using var rig = new ProductionRig();
        var times = new List<long>();
        var popup = (UiRewardVideoPopup)MainScene.GetMainPopupManager().ShowUiRewardVideoPopup(AdUtil.Type.TRAIN_LOAD, times.Add);
        // Closing comes before the first step, because the view would otherwise succeed by itself.
        // The three steps afterwards would expose a late callback.
        popup.OnBtnClose();
        rig.Driver.Step(3);
        Assert.Empty(times);
    }
}
