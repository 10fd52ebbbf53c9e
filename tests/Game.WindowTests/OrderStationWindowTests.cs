/*
 * Draws the order board with its popups, then the player's own station and a visited one, and
 * checks the captures by pixel colours, sprite identity and rectangle positions. Both tests fill
 * static service entities through the Order and Slot builders before creating a popup, and empty
 * the order or station data in a finally block so it does not reach the next test. ScreenBox turns
 * interface rectangles into pixel boxes, on which EngineCoupled and TrainIsDrawn rest. Steps are
 * run between an action and its capture, since a capture shows only what has been drawn by then.
 */
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.Popup.Order;
using Velmor.Popup.Station;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Testing;

namespace Velmor.Game.WindowTests;

/// <summary>The order board, the cancel popup and both station popups drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public class OrderStationWindowTests
{
    const int WHEAT = 100000, CORN = 100010, EGG = 300010;

    static bool Greenish(Color c) => c.g > c.r + 0.1f && c.g > c.b + 0.1f;
    /// <summary>
    /// The 0.25 lead keeps browns out: (0.6, 0.4, 0.3) leads green by only 0.2 and fails.
    /// </summary>
    static bool Reddish(Color c) => c.r > c.g + 0.25f && c.r > c.b + 0.25f;

    /// <summary>
    /// A lockEnd of 0 leaves the order unlocked with both times 0; otherwise the lock starts
    /// 600,000 before its end, so an end of now + 300,000 is a lock half spent. One CORN is added
    /// to the given item, so an order for CORN lists it twice.
    /// </summary>
    static OrderData Order(int slot, int item, int count, int coin, int xp, long lockEnd = 0) => new()
    {
        orderId = slot, coin = coin, xp = xp, lockStartTime = lockEnd == 0 ? 0 : lockEnd - 600_000, lockEndTime = lockEnd,
        ingredients = new List<ItemCount> { new() { itemId = item, count = count }, new() { itemId = CORN, count = 1 } },
    };

    /// <summary>
    /// A helped slot also counts as asked for help, and only a helped slot carries a helper's name
    /// and id.
    /// </summary>
    static TrainItem Slot(int index, int item, bool loaded = false, bool helped = false, bool asked = false) => new()
    {
        index = index, itemId = item, itemCount = 3, loaded = loaded, helpCompleted = helped, helpRequested = asked || helped,
        helperName = helped ? "Mika" : null, helperLang = "EN", helperId = helped ? 77 : 0,
    };

    /// <summary>
    /// Blue must also exceed 0.6, so a dark blue such as (0.1, 0.1, 0.5) does not count as
    /// container body.
    /// </summary>
    static bool Bluish(Color c) => c.b > c.r + 0.2f && c.b > 0.6f;
    static bool Wheel(Color c) => c.r < 0.3f && c.g < 0.3f && c.b < 0.3f;
    /// <summary>
    /// A mid grey, neutral or slightly cool: (0.5, 0.5, 0.55) passes, while (0.5, 0.5, 0.4) is too
    /// warm and white too bright.
    /// </summary>
    static bool Steel(Color c) => MathF.Abs(c.r - c.g) < 0.12f && c.b >= c.r - 0.02f && c.r > 0.25f && c.r < 0.85f;

    /// <summary>A rectangle's box on the screen (the interface's world space is the screen's pixels).</summary>
    static (int x0, int y0, int x1, int y1) ScreenBox(RectTransform rect)
    {
        var c = new System.Numerics.Vector3[4];
        rect.GetWorldCorners(c);
        // Corners 0 and 2 are diagonal opposites; taking the minimum and maximum keeps x0 <= x1
        // and y0 <= y1 even for a mirrored rectangle.
        return ((int)MathF.Min(c[0].X, c[2].X), (int)MathF.Min(c[0].Y, c[2].Y), (int)MathF.Max(c[0].X, c[2].X), (int)MathF.Max(c[0].Y, c[2].Y));
    }

    /// <summary>A train of fewer slots than its row of containers: the engine is drawn right after the last container it runs, clear of it.</summary>
    static void EngineCoupled(Shot shot, UiTrain train, int lastSlot)
    {
        // Needs a row with at least one container more than the train has slots; the spare one
        // must be hidden.
        Assert.False(train.containers[lastSlot + 1].ondraObject.activeSelf);
        var engine = ScreenBox(train.firstCar);
        var last = ScreenBox((RectTransform)train.containers[lastSlot].transform);
        // Holds for a train that is not turned, with its engine on the right: if the last car ends
        // at 500, the engine must start from 500 to 539.
        Assert.True(engine.x0 >= last.x1 && engine.x0 - last.x1 < 40, $"the engine ({engine.x0}..{engine.x1}) is not coupled to the last car ({last.x0}..{last.x1})");
        Assert.True(shot.Count(engine.x0, engine.y0, engine.x1, engine.y1, Reddish) > 800, "the engine is not drawn");
    }

    /// <summary>The train is drawn from its pictures: a locomotive with its wheels, containers with wheels, rails under it; no flat stand-ins.</summary>
    static void TrainIsDrawn(Shot shot, UiTrain train)
    {
        var engine = ScreenBox(train.firstCar);
        Assert.True(shot.Colours(engine.x0, engine.y0, engine.x1, engine.y1) > 40, "the engine is a few flat blocks");
        foreach (var wheel in new[] { "RearWheel", "FrontWheel" })
        {
            var image = train.firstCar.Find(wheel).GetComponent<Image>();
            // Compares references, so UiSprite has to hand out the same object for the same name.
            Assert.Same(UiFactory.UiSprite("train_ui_wheel"), image.sprite);
        }
        Assert.Same(UiFactory.UiSprite("train_ui_locomotive"), train.firstCar.Find("Body").GetComponent<Image>().sprite);
        var container = train.containers[0];
        Assert.Same(UiFactory.UiSprite("train_ui_wheel"), container.transform.Find("WheelL").GetComponent<Image>().sprite);
        Assert.Same(UiFactory.UiSprite("train_ui_lid"), container.containerLidImage.sprite);
        var box = ScreenBox((RectTransform)container.transform);
        Assert.True(shot.Count(box.x0, box.y0, box.x1, box.y1, Bluish) > 300, "the container's body");
        // the rail runs unbroken along the whole track (wheels standing on it hide it here and there)
        var rail = ScreenBox((RectTransform)train.transform.parent.Find("Rail"));
        // Leaves out 50 pixels at each end, then looks at 14 rows per column: with a top edge at
        // 200, y 188 to 201. One pixel of steel, wheel or engine red is enough to cover a column;
        // the others are collected so that the failure names them.
        var gaps = new List<int>();
        for (int x = rail.x0 + 50; x < rail.x1 - 50; x++)
            if (!Enumerable.Range(rail.y1 - 12, 14).Any(y => Steel(shot.At(x, y)) || Wheel(shot.At(x, y)) || Reddish(shot.At(x, y)))) gaps.Add(x);
        Assert.True(gaps.Count == 0, $"the rail has columns without steel at x {string.Join(",", gaps)}");
    }

    [WindowFact]
    public void The_order_board_and_the_cancel_popup_are_drawn()
    {
        using var w = new GameWindow();
        long now = DateTimeUtil.DeviceUnixTime;
        CoreDataService.entity = new CoreData { lv = 6, coin = 500 };
        ItemListService.entity = new ItemList { items = new Dictionary<int, int> { [WHEAT] = 5, [CORN] = 2 } };
        // Only the third order is locked; it later brings up the pane for a cancelled order.
        AllOrderService.entity = new OrderList
        {
            orders = new List<OrderData>
            {
                Order(1, WHEAT, 3, 42, 6), Order(2, EGG, 2, 70, 9), Order(3, WHEAT, 1, 20, 3, now + 300_000), Order(4, CORN, 1, 15, 2),
            },
        };
        try
        {
            var board = w.Popups.CreatePopup<OrderPopup>(OrderTemplates.Get(OrderTemplates.ORDER));
            w.Step(3);
            board.toggles[0].toggle.isOn = true;
            w.Step(5);
            var shot = w.Capture("order_popup");
            Assert.True(Greenish(shot.At(640 + 290, 360 - 145 + 30)), "fill button " + shot.At(640 + 290, 360 - 145 + 30));
            // The area works out to x 470 to 630 and y 235 to 315.
            Assert.True(shot.Colours(640 - 90 - 80, 360 - 145 + 60 - 40, 640 - 90 + 80, 360 - 145 + 60 + 40) > 6, "no ingredient row");
            // the cards stand centred in their row: the first where the board draws it
            var first = board.GetOrderTogglePos();
            // The toggle's position serves directly as a pixel position, for the reason given at
            // ScreenBox.
            int fx = (int)first.X, fy = (int)first.Y;
            Assert.True(shot.Colours(fx - 55, fy - 70, fx + 55, fy + 70) > 6, "no first slot at " + first);

            w.Robot.Tap(board.orderActiveInfo.cancelButton);
            w.Step(5);
            shot = w.Capture("cancel_order_popup");
            Assert.True(Greenish(shot.At(640 - 150, 360 - 60)), "ok button " + shot.At(640 - 150, 360 - 60));
            Assert.True(shot.Colours(640 - 280, 360 + 30, 640 + 280, 360 + 130) > 3, "no message");
            // Closed without tapping ok, so no order is cancelled here; the cancelled pane comes
            // from selecting the order built with a running lock.
            w.Popups.GetPopup<CancelOrderPopup>().Close();
            board.toggles[2].toggle.isOn = true;
            w.Step(5);
            shot = w.Capture("order_popup_cancelled");
            Assert.True(Greenish(shot.At(640, 360 - 145 - 50)), "jewel button " + shot.At(640, 360 - 145 - 50));
            // the lower pane ends inside the window (its frame is 640 high, centred)
            var lower = (RectTransform)board.orderCanceledInfo.transform.parent;
            // Both values are measured from the window's middle: a pane centred at -145 and 340
            // high ends at -315 and passes, one 360 high ends at -325 and fails.
            Assert.True(lower.anchoredPosition.Y - lower.rect.height / 2 >= -320, "the lower pane runs past the window");
            // a second tap on the selected order keeps it selected
            board.toggles[2].toggle.isOn = false;
            w.Step(2);
            // The toggle was switched off in code, as a second tap would do, so the board itself
            // must have switched it on again.
            Assert.True(board.toggles[2].toggle.isOn);
            Assert.True(board.orderCanceledInfo.ondraObject.activeSelf);

            // the jewel button asks first, with the price of the time left
            int jewels = CoreDataService.jewel;
            w.Robot.Tap(board.orderCanceledInfo.useJewelButton);
            w.Step(5);
            shot = w.Capture("order_lock_shorten");
            var ask = w.Popups.GetPopup<Velmor.Ui.TimeShortenPopup>();
            Assert.NotNull(ask);
            // The price is above zero because the lock still has nearly 300,000 to run.
            Assert.True(ask.timeShortenText.itemCount.count > 0);
            // Opening the question must not spend anything; the count was read before the tap.
            Assert.Equal(jewels, CoreDataService.jewel);
            ask.Close();
            w.Step(2);
        }
        finally
        {
            AllOrderService.entity = new OrderList();
        }
    }

    [WindowFact]
    public void The_own_and_the_visited_station_are_drawn()
    {
        using var w = new GameWindow();
        long now = DateTimeUtil.DeviceUnixTime;
        CoreDataService.entity = new CoreData { lv = 9, coin = 500 };
        ItemListService.entity = new ItemList { items = new Dictionary<int, int> { [WHEAT] = 5, [CORN] = 1 } };
        // One slot for each state: open, filled by a helper, loaded, and open again. Four slots
        // make 3 the last index passed to EngineCoupled.
        var loading = new TrainData { index = 0, items = new List<TrainItem> { Slot(0, WHEAT), Slot(1, CORN, helped: true), Slot(2, EGG, loaded: true), Slot(3, CORN) } };
        StationService.entity = new StationData { station = new StationUnlockData { unlocked = true }, trains = new List<TrainData> { loading } };
        try
        {
            var station = w.Popups.CreatePopup<MyStationPopup>(StationTemplates.Get(StationTemplates.MY_STATION));
            w.Step(3);
            var containers = station.tracks[0].myTrain.uiTrain.containers;
            w.Robot.Tap(containers[0].button);
            w.Step(5);
            var shot = w.Capture("station_popup");
            EngineCoupled(shot, station.tracks[0].myTrain.uiTrain, 3);
            Assert.True(station.trainContainerMenu.ondraObject.activeSelf);
            // the next train's unlock button on its track's right, clear of the car's menu
            Assert.True(Greenish(shot.At(640 + 330, 360 - 30 - 40)), "unlock button of train 2 " + shot.At(640 + 330, 360 - 30 - 40));
            // Hides the menu directly, so that it can't cover the parts of the train whose pixels
            // are sampled next.
            station.trainContainerMenu.ondraObject.SetActive(false);
            w.Step(2);
            TrainIsDrawn(w.Capture("station_popup_train"), station.tracks[0].myTrain.uiTrain);

            // after a reward the train turns round and the player taps its first container: the engine stands clear of it
            var train = station.tracks[0].myTrain.uiTrain;
            train.Turn();
            w.Step(3);
            shot = w.Capture("station_popup_turned");
            Assert.True(train.IsTurned);
            var engine = ScreenBox(train.firstCar);
            var first = ScreenBox((RectTransform)containers[0].transform);
            // Accepts the engine on either side, as long as the two boxes do not overlap
            // horizontally.
            Assert.True(engine.x1 <= first.x0 || engine.x0 >= first.x1, $"the engine ({engine.x0}..{engine.x1}) covers the first container ({first.x0}..{first.x1})");
            // The box is drawn in by 4 pixels to leave out the container's edge, and a few stray
            // red pixels are tolerated.
            Assert.True(shot.Count(first.x0 + 4, first.y0 + 4, first.x1 - 4, first.y1 - 4, Reddish) < 40, "engine red over the first container");
            Assert.True(shot.Count(engine.x0, engine.y0, engine.x1, engine.y1, Reddish) > 800, "the turned engine is not drawn");
            TrainIsDrawn(shot, train);
            station.Close();
            w.Step(2);

            // The visited station's data must be set before its popup is created. Its first train
            // has a slot asking for help; its second has no items and an arrival time already
            // past, which makes it the arrived train.
            SocialStationService.SetData(4242, new StationData
            {
                station = new StationUnlockData { unlocked = true },
                trains = new List<TrainData>
                {
                    new() { index = 0, items = new List<TrainItem> { Slot(0, WHEAT), Slot(1, CORN, asked: true), Slot(2, EGG, loaded: true) } },
                    new() { index = 1, arrivalTime = now - 1000, items = new List<TrainItem>() },
                },
            });
            var visited = w.Popups.CreatePopup<OtherStationPopup>(StationTemplates.Get(StationTemplates.OTHER_STATION));
            w.Step(3);
            // Taps the slot that asks for help, which has to open the visitor's menu.
            w.Robot.Tap(visited.tracks[0].train.containers[1].button);
            w.Step(5);
            shot = w.Capture("other_station_popup");
            Assert.True(visited.trainContainerMenu.ondraObject.activeSelf);
            EngineCoupled(shot, visited.tracks[0].train, 2);
            var arrived = visited.tracks[1].train;
            // Nothing here calls Turn: the popup must turn an arrived train by itself.
            Assert.True(arrived.IsTurned);
            var turned = ScreenBox(arrived.firstCar);
            Assert.True(shot.Count(turned.x0, turned.y0, turned.x1, turned.y1, Reddish) > 800, "turned engine of the arrived train");
        }
        finally
        {
            StationService.entity = null;
            SocialStationService.Clear();
        }
    }
}
