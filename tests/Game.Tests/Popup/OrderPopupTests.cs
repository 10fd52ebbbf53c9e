using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Game.Tests.Main;
using Velmor.Main;
using Velmor.Master;
using Velmor.Popup.Order;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Testing;

namespace Velmor.Game.Tests.Popup;

/// <summary>The order board and the cancel popup, opened from the HUD of the headless main scene.</summary>
[Collection(MainCollection.Name)]
public sealed class OrderPopupTests
{
    internal const int WHEAT = 100000;
    internal const int CORN = 100010;

    static OrderData Order(int slot, int item, int count, int coin = 30, int xp = 5, long lockEnd = 0) => new()
    {
        orderId = slot, coin = coin, xp = xp,
        ingredients = new List<ItemCount> { new() { itemId = item, count = count } },
        lockStartTime = lockEnd == 0 ? 0 : lockEnd - 600_000, lockEndTime = lockEnd,
    };

    /// <summary>Slot 1 fillable from stock, slot 2 short of corn, slot 3 cancelled for another 0.5 s, the rest empty.</summary>
    static OrderPopup OpenBoard(MainRig rig) => OpenBoard(rig, now => new List<OrderData> { Order(1, WHEAT, 3), Order(2, CORN, 4), Order(3, WHEAT, 1, lockEnd: now + 500) });

    static OrderPopup OpenBoard(MainRig rig, Func<long, List<OrderData>> orders)
    {
        rig.OpenAndStart();
        long now = DateTimeUtil.DeviceUnixTime;
        ItemListService.entity = new ItemList { items = new Dictionary<int, int> { [WHEAT] = 5, [CORN] = 1 } };
        AllOrderService.entity = new OrderList { orders = orders(now) };
        Hud("OrderButton").onClick.Invoke();
        rig.Driver.Step(2);
        var board = rig.Popups.GetPopup<OrderPopup>();
        Assert.NotNull(board);
        return board;
    }

    internal static Button Hud(string name) =>
        EngineObject.FindObjectsOfType<Button>().First(b => b.ondraObject.name == name);

    static void Select(MainRig rig, OrderToggle toggle)
    {
        toggle.toggle.isOn = true;
        rig.Driver.Step(1);
    }

    [Fact]
    public void TheBoardShowsEachSlotByItsStatusAndItsPanesFollowTheSelection()
    {
        using var rig = new MainRig();
        var board = OpenBoard(rig);
        var t = board.toggles;
        Assert.Equal(AllOrderService.MAX_COUNT, t.Length);
        Assert.Equal(new[] { true, true, true, false, false, false, false, false }, t.Select(x => x.ondraObject.activeSelf));
        Assert.True(t[0].readyImage.activeSelf);
        Assert.False(t[1].readyImage.activeSelf);
        Assert.True(t[2].lockedLayout.activeSelf);
        Assert.False(t[2].activeLayout.activeSelf);
        Assert.Equal(Constants.DISABLED_COLOR, t[2].orderMemoImage.color);
        Assert.Equal("30", t[0].coinText.GetComponent<Label>().text);
        // each card shows the goods asked with held/needed: 5 wheat held of 3, 1 corn of 4
        Assert.Equal(new[] { true, false, false, false }, t[0].goods.Select(g => g.ondraObject.activeSelf));
        Assert.Equal(("5", "3"), Ratio(t[0].goods[0]));
        Assert.Equal(("1", "4"), Ratio(t[1].goods[0]));
        Assert.False(t[1].goods[0].IsEnough);
        // the board opens on the first order: its pane, not the empty default
        Assert.False(board.defaultArea.activeSelf);
        Assert.True(t[0].toggle.isOn);

        // an open order: the active pane with one ingredient row of held/needed
        Select(rig, t[0]);
        Assert.False(board.defaultArea.activeSelf);
        Assert.Same(AllOrderService.GetOrderService(1), board.selectedOrderService);
        Assert.True(board.orderActiveInfo.ondraObject.activeSelf);
        Assert.Equal(new[] { true, false, false, false }, board.orderActiveInfo.ingredients.Select(r => r.ondraObject.activeSelf));
        Assert.Contains("5", board.orderActiveInfo.ingredients[0].itemCount.text.text.text);
        Assert.True(t[0].IsPulsing);

        // the cancelled slot can be selected: its pane with the jewel button; the pulse moves
        Select(rig, t[2]);
        Assert.False(t[0].IsPulsing);
        Assert.False(board.orderActiveInfo.ondraObject.activeSelf);
        Assert.True(board.orderCanceledInfo.ondraObject.activeSelf);
        Assert.True(board.orderCanceledInfo.useJewelButton.ondraObject.activeSelf);

        // its lock runs out while shown: the active pane of its order on the same status change
        rig.Driver.Step(6);
        Assert.Equal(OrderService.OrderStatus.Normal, AllOrderService.GetOrderService(3).Status);
        Assert.True(board.orderActiveInfo.ondraObject.activeSelf);
        Assert.False(board.orderCanceledInfo.ondraObject.activeSelf);
        Assert.True(t[2].activeLayout.activeSelf);

        // produced corn turns slot 2's check on while the board is open
        Assert.False(t[1].readyImage.activeSelf);
        ItemListService.AddItemWithoutCheck(CORN, 3);
        Assert.True(t[1].readyImage.activeSelf);
    }

    [Fact]
    public void ATapOnTheSelectedOrderChangesNothingAndRaisesNothing()
    {
        using var rig = new MainRig();
        var board = OpenBoard(rig);
        var robot = Velmor.Testing.PlayerRobot.For(rig.Driver);
        var first = board.toggles[0];
        // the board's help and the offline rig's connection notice are put away first
        foreach (var other in rig.Popups.Popups().Where(p => p != board).ToList()) other.Close();
        foreach (var dialog in rig.Popups.Dialogs.Where(d => !d.isClosed).ToList()) dialog.PressButton();
        robot.Frame(20);
        robot.Tap(first);
        Assert.True(first.toggle.isOn);
        Assert.Same(AllOrderService.GetOrderService(1), board.selectedOrderService);
        var raised = new List<bool>();
        first.toggle.onValueChanged.AddListener(raised.Add);
        robot.Tap(first);                                          // the same order again
        Assert.True(first.toggle.isOn);
        Assert.Empty(raised);
        Assert.Same(AllOrderService.GetOrderService(1), board.selectedOrderService);
        Assert.True(first.IsPulsing);
    }

    [Fact]
    public void FillingTakesTheItemsPaysAndDropsTheSelectionUntilTheNextOrderComes()
    {
        using var rig = new MainRig();
        var board = OpenBoard(rig);
        var slot = AllOrderService.GetOrderService(1);
        Select(rig, board.toggles[0]);
        int coins = CoreDataService.coin;
        board.orderActiveInfo.fillButton.onClick.Invoke();

        Assert.Equal(2, ItemListService.CountItem(WHEAT));
        Assert.Equal(coins + 30, CoreDataService.coin);
        Assert.Equal(OrderService.OrderStatus.LoadingAfterFilled, slot.Status);
        Assert.False(board.toggles[0].toggle.isOn);
        Assert.False(board.toggles[0].toggle.interactable);
        // the next open order takes the pane while the delivered one leaves
        Assert.Same(AllOrderService.GetOrderService(2), board.selectedOrderService);
        Assert.True(board.toggles[1].toggle.isOn);
        Assert.True(board.orderActiveInfo.ondraObject.activeSelf);
        Assert.False(board.defaultArea.activeSelf);

        // the next order comes while the delivered card still leaves: the card keeps the delivered
        // order's rewards until it is gone, then the slot is open again and the chosen order stays chosen
        slot.SetData(Order(1, CORN, 2, coin: 44), DateTimeUtil.DeviceUnixTime);
        Assert.False(board.toggles[0].toggle.interactable);
        Assert.Equal("30", board.toggles[0].coinText.GetComponent<Label>().text);
        rig.Driver.Step(60, 1f / 30f);
        Assert.True(board.toggles[0].toggle.interactable);
        Assert.Equal("44", board.toggles[0].coinText.GetComponent<Label>().text);
        Assert.Same(AllOrderService.GetOrderService(2), board.selectedOrderService);
    }

    [Fact]
    public void WithTheOnlyOrderDeliveredTheNextOrderInItsSlotIsChosenWhenItComes()
    {
        using var rig = new MainRig();
        var board = OpenBoard(rig, _ => new List<OrderData> { Order(1, WHEAT, 3) });
        var slot = AllOrderService.GetOrderService(1);
        Assert.Same(slot, board.selectedOrderService);
        board.orderActiveInfo.fillButton.onClick.Invoke();
        Assert.Null(board.selectedOrderService);
        // the delivered card leaves before the same slot's next order is shown and chosen
        slot.SetData(Order(1, CORN, 1, coin: 44), DateTimeUtil.DeviceUnixTime);
        Assert.Null(board.selectedOrderService);
        Assert.False(board.orderActiveInfo.ondraObject.activeSelf);
        rig.Driver.Step(60, 1f / 30f);
        Assert.Same(slot, board.selectedOrderService);
        Assert.True(board.toggles[0].toggle.isOn);
        Assert.True(board.orderActiveInfo.ondraObject.activeSelf);
        Assert.False(board.defaultArea.activeSelf);
    }

    /// <summary>Which slot the board opens on: the first open order, else the first locked one.</summary>
    [Theory]
    [InlineData("the first slot open", "open,open,locked", 1)]
    [InlineData("the first slot locked, the second open", "locked,open", 2)]
    [InlineData("every slot locked", "locked,locked", 1)]
    public void TheBoardOpensOnTheFirstOpenOrder(string caseName, string slots, int chosen)
    {
        using var rig = new MainRig();
        var board = OpenBoard(rig, now => slots.Split(',').Select((kind, i) => Order(i + 1, WHEAT, 1, lockEnd: kind == "locked" ? now + 60_000 : 0)).ToList());
        Assert.True(AllOrderService.GetOrderService(chosen) == board.selectedOrderService, caseName + ": chose " + board.selectedOrderService?.OrderId);
        Assert.True(board.toggles[chosen - 1].toggle.isOn, caseName);
        Assert.True(board.toggles[chosen - 1].IsPulsing, caseName);
        Assert.False(board.defaultArea.activeSelf, caseName);
    }

    /// <summary>A card's held and needed counts as its label shows them.</summary>
    static (string held, string needed) Ratio(UiItemCount good)
    {
        var digits = System.Text.RegularExpressions.Regex.Matches(RichText.Strip(good.text.text.text, true), "[0-9]+");
        return (digits[0].Value, digits[1].Value);
    }

    [Fact]
    public void CancelOffersTheLockInWholeMinutesAndLocksTheSlot()
    {
        using var rig = new MainRig();
        var board = OpenBoard(rig);
        var slot = AllOrderService.GetOrderService(2);
        Select(rig, board.toggles[1]);
        board.orderActiveInfo.cancelButton.onClick.Invoke();
        rig.Driver.Step(1);
        var cancel = rig.Popups.GetPopup<CancelOrderPopup>();
        Assert.NotNull(cancel);
        Assert.Same(slot, cancel.orderService);
        int minutes = MasterDataManager.Setting.GetIntValue("order_cancel_interval_sec") / 60;
        Assert.Equal(MasterDataManager.Localize.GetText("order_cancel_button_wait", minutes),
            cancel.okButton.transform.Find("Text").ondraObject.GetComponent<Label>().text);
        // no reward video can be watched on this desktop: no video button
        Assert.False(cancel.videoButton.ondraObject.activeSelf);

        cancel.okButton.onClick.Invoke();
        rig.Driver.Step(2);
        Assert.Null(rig.Popups.GetPopup<CancelOrderPopup>());
        Assert.Equal(OrderService.OrderStatus.LoadingAfterCanceled, slot.Status);
        Assert.True(board.orderCanceledInfo.ondraObject.activeSelf);
        Assert.False(board.orderCanceledInfo.useJewelButton.ondraObject.activeSelf);
        Assert.True(board.toggles[1].lockedLayout.activeSelf);

        // the cancel button only closes
        slot.SetData(Order(2, CORN, 1, lockEnd: DateTimeUtil.DeviceUnixTime + 60_000), DateTimeUtil.DeviceUnixTime);
        Assert.True(board.orderCanceledInfo.useJewelButton.ondraObject.activeSelf);
    }

    [Fact]
    public void TheTutorialFindsTheFirstToggleAndTheFillButton()
    {
        using var rig = new MainRig();
        var board = OpenBoard(rig);
        Assert.Same(board, MainScene.GetMainPopupManager().GetPopup<OrderPopup>());
        Assert.Equal(((RectTransform)board.toggles[0].transform).GetCenterPosition(), board.GetOrderTogglePos());
        Assert.NotEqual(board.GetOrderTogglePos(), board.GetFillButtonPos());
        board.toggles = Array.Empty<OrderToggle>();
        Assert.Equal(System.Numerics.Vector2.Zero, board.GetOrderTogglePos());
    }
}
