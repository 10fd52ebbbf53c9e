/*
 * Checks the order slots from building them to delivering, cancelling, refreshing and unlocking
 * their orders. Assigning AllOrderService.entity builds the slot services, and Update opens locks
 * as time passes. An action changes stock, balances and slot status locally and then sends a
 * request, whose answer supplies the next order. World must therefore run before the orders are
 * assigned, and h.Server.Hold lets a test look at the state between action and answer. During the
 * tutorial a fixed order replaces the real ones and no request is sent.
 */
using System.Numerics;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;
using Status = Velmor.UserData.OrderService.OrderStatus;

namespace Velmor.Game.Tests.Services;

/// <summary>
/// Shares one xUnit collection with the other users of the static services, so they never run at
/// the same time. Listeners on static events and the tutorial state outlive a test and have to be
/// undone by it.
/// </summary>
[Collection(SessionCollection.Name)]
public class OrderTests
{
    const int A = 100, B = 200;
    /// <summary>
    /// Fixed clock for the slot test only. The others read the device time and therefore compare
    /// with ranges.
    /// </summary>
    const long Now = 5_000_000;

    /// <summary>
    /// Starts at level 2 with the given balances and stock. A repeated item id would throw in
    /// ToDictionary.
    /// </summary>
    static void World(int coin = 0, int jewel = 0, params (int id, int n)[] items)
    {
        ClientRecords.Reset();
        SessionHarness.Levels(5, xpPerLevel: 1000);
        // Both are in seconds while order times are in milliseconds: a cancel locks for 600,000
        // ms, and a lock costs one jewel per 60 s left.
        SessionHarness.Settings(("order_cancel_interval_sec", 600), ("jewel_short_sec", 60));
        SessionHarness.Items((A, 1, 3), (B, 1, 4));
        MasterDataManager.Quest.rows = new[] { new Quest { id = 9, enabled = true, type = (int)NoItemRandomQuestType.ORDER } };
        // The goal of 5 keeps the order quest open after one delivery, so its progress can be read
        // as 1.
        AllQuestService.entity = new QuestList { quests = new() { new() { id = 9, goal = 5 } } };
        CoreDataService.entity = new CoreData { lv = 2, coin = coin, jewelFree = jewel };
        ItemListService.entity = new ItemList { items = items.ToDictionary(i => i.id, i => i.n) };
    }

    /// <summary>
    /// The slot number is the order id. A lockEnd of 0 means no lock, and ingredients may repeat an
    /// item.
    /// </summary>
    static OrderData Order(int slot, int coin = 15, int xp = 10, long lockEnd = 0, params (int id, int n)[] ingredients) => new()
    {
        orderId = slot, coin = coin, xp = xp, lockEndTime = lockEnd,
        ingredients = ingredients.Select(i => new ItemCount { itemId = i.id, count = i.n }).ToList(),
    };

    /// <summary>
    /// Looks the slot up afresh on each call, because assigning a new record replaces the service
    /// objects. An id outside 1 to 8 gives null.
    /// </summary>
    static OrderService Slot(int id) => AllOrderService.GetOrderService(id);

    /// <summary>
    /// Turns an order into the server's answer, lock times included, so a test can decide whether
    /// the next order arrives locked.
    /// </summary>
    static FakeGameServer.Answer Next(OrderData order) => FakeGameServer.Answer.Of(new OrderApiResponse
    {
        orderId = order.orderId, coin = order.coin, xp = order.xp, ingredients = order.ingredients,
        lockStartTime = order.lockStartTime, lockEndTime = order.lockEndTime,
    });

    [Fact]
    public void SlotsAreBuiltForOneToEightAndLocksEndWithTheClock()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World(items: (A, 1));
        var changes = new List<(int, Status)>();
        AllOrderService.OrderStatusChanged listener = (id, s) => changes.Add((id, s));
        AllOrderService.OnStatusChanged += listener;
        // Must be harmless before a record exists, since the clock may tick before login data is
        // in.
        AllOrderService.Update(Now);                                                  // before the first record: nothing
        AllOrderService.entity = new OrderList
        {
            orders = new()
            {
                Order(1, lockEnd: Now, ingredients: (A, 1)),                          // lock ends exactly now: open
                Order(3, lockEnd: Now + 1000, ingredients: (A, 1)),
                Order(8, ingredients: (B, 1)),
                Order(9), Order(0),                                                   // no such slots
                Order(8, coin: 99),                                                   // a second order for slot 8
            },
        };
        // All eight slots exist whatever the record holds; ids 0 and 9 create none.
        Assert.Equal(Enumerable.Range(1, 8), AllOrderService.orderServices.Keys);
        Assert.Equal(new[] { Status.Normal, Status.None, Status.Locked, Status.None, Status.None, Status.None, Status.None, Status.Normal },
            Enumerable.Range(1, 8).Select(i => Slot(i).Status));
        // The first order for a slot wins: 15 coins, not the 99 of the duplicate.
        Assert.Equal(15, Slot(8).Coin);
        Assert.Null(AllOrderService.GetOrderService(9));
        Assert.True(Slot(1).IsComplete());
        Assert.False(Slot(3).IsComplete());                                           // in stock but locked
        // Slot 1 alone makes this true: slot 3 is locked and slot 8 needs an item that is not in
        // stock.
        Assert.True(AllOrderService.IsAnyComplete());

        // One millisecond before the end of slot 3's lock, so it must still be closed.
        AllOrderService.Update(Now + 999);
        Assert.Empty(changes);
        AllOrderService.Update(Now + 1000);
        Assert.Equal(new[] { (3, Status.Normal) }, changes);
        // The slot is already open, and a later tick must not announce it again.
        AllOrderService.Update(Now + 2000);
        Assert.Single(changes);

        // a level-up fills its slots; unknown slots are left out
        AllOrderService.AddNewOrders(new[] { Order(2, coin: 40), Order(12), null });
        Assert.Equal((Status.Normal, 40), (Slot(2).Status, Slot(2).Coin));

        // a new record replaces every slot: the old ones are heard no more
        var old = Slot(3);
        AllOrderService.entity = new OrderList();
        AllOrderService.OnStatusChanged -= listener;
        // Code that holds a slot object across a new record would keep a stale one.
        Assert.NotSame(old, Slot(3));
        Assert.All(AllOrderService.orderServices.Values, s => Assert.Equal(Status.None, s.Status));
        Assert.False(AllOrderService.IsAnyComplete());
    }

    /// <summary>
    /// The bonus applies to the base of 15 coins and 10 xp: half again is 22.5, floored to 22. Type
    /// 4 doubles only the coins, type 6 doubles the xp as well.
    /// </summary>
    [Theory]
    [InlineData(0, 15, 10, false)]     // no campaign: base rewards
    [InlineData(2, 22, 10, true)]      // half the coins again, rounded down
    [InlineData(4, 30, 10, true)]      // coins doubled
    [InlineData(6, 30, 20, true)]
    public void DeliveryTakesTheItemsPaysWithTheCampaignAndTakesTheNextOrder(int campaign, int coins, int xp, bool bonus)
    {
        using var h = new SessionHarness();
        World(items: new[] { (A, 5), (B, 2) });
        // Taken before the delivery, so it is the lower bound for deliveredAt and lies inside the
        // campaign period.
        long now = DateTimeUtil.DeviceUnixTime;
        if (campaign != 0)
            BonusCampaignService.entity = new BonusCampaign { id = 1, type = campaign, startTime = now - 1000, endTime = now + 3_600_000 };
        // the same item twice: stock is tested per entry, delivery asks for the last entry's count
        AllOrderService.entity = new OrderList { orders = new() { Order(4, ingredients: new[] { (A, 4), (B, 2), (A, 1) }) } };
        Assert.True(Slot(4).IsComplete());
        // Holds the answer back; otherwise the loading state could be over before it is checked.
        h.Server.Hold();
        h.Server.Handler = c => c.Path == "api/v1/orders/deliver" ? Next(Order(4, coin: 70, ingredients: (B, 9))) : null;
        var changes = new List<(int, Status)>();
        AllOrderService.OrderStatusChanged listener = (id, s) => changes.Add((id, s));
        AllOrderService.OnStatusChanged += listener;
        try
        {
            Assert.True(Slot(4).FillOrder(new Vector3(3, 4, 0)));
            // Rewards are paid before the server has answered.
            Assert.Equal((coins, xp), (CoreDataService.coin, CoreDataService.xp));
            // A falls from 5 to 4, as the last entry's count of 1 replaces the earlier 4. B is
            // used up.
            Assert.Equal((4, 0), (ItemListService.CountItem(A), ItemListService.CountItem(B)));
            Assert.Equal(Status.LoadingAfterFilled, Slot(4).Status);
            Assert.Equal(1, AllQuestService.GetCurrentServices().Single().progress);

            h.Server.Release();
            h.Pump(() => Slot(4).Status == Status.Normal, "the answer");
            Assert.Equal(70, Slot(4).Coin);
            // Listeners hear both steps, the wait and the arrival of the new order.
            Assert.Equal(new[] { (4, Status.LoadingAfterFilled), (4, Status.Normal) }, changes);

            var body = h.Bodies("api/v1/orders/deliver").Single();
            Assert.Equal(4, body.GetProperty("orderId").GetInt32());
            Assert.Equal(bonus, body.GetProperty("isBonusEnabled").GetBoolean());
            Assert.InRange(body.GetProperty("deliveredAt").GetInt64(), now, DateTimeUtil.DeviceUnixTime);
            // The digest is made from the totals after the delivery. An item that reached zero is
            // still listed, as B:0, and untouched groups stay empty; a different order or format
            // would change the hash.
            Assert.Equal(HashUtil.CreateMD5($"xp={xp}|jewel=0|coin={coins}|items={A}:4,{B}:0|decos=|profileIcons=|recipes=|nicknames=|costumes="),
                body.GetProperty("updatedStatus").GetString());
            Assert.Contains(h.Capture.Entries, e => e.Message.StartsWith("FillOrder response"));
        }
        finally
        {
            // The event is static, so a failed assertion must not leave this listener behind for
            // later tests.
            AllOrderService.OnStatusChanged -= listener;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShortageIsPaidInJewelsOnlyWhenConfirmed(bool confirm)
    {
        using var h = new SessionHarness();
        World(jewel: 10, items: (A, 1));
        AllOrderService.entity = new OrderList { orders = new() { Order(2, ingredients: new[] { (A, 1), (B, 1) }) } };
        Func<bool> pay = null;
        int price = 0;
        // Keeps the offered price and the confirm callback instead of showing a dialog, so the
        // test can play the player's answer later.
        UiHandler.ConfirmToUseJewel = (s, p, c) => (price, pay) = (p, c);
        Assert.False(Slot(2).IsComplete());
        // False here means not delivered yet. Until the player confirms, status, coins and stock
        // stay as they were.
        Assert.False(Slot(2).FillOrder(null));
        // One B is missing, priced at 4 jewels by the last figure of its row in World.
        Assert.Equal(4, price);
        Assert.Equal((Status.Normal, 0, 1), (Slot(2).Status, CoreDataService.coin, ItemListService.CountItem(A)));
        if (!confirm)
        {
            // A few steps give a wrongly sent request time to show up.
            h.Step(3);
            Assert.Empty(h.Server.Calls);
            return;
        }
        // Confirming completes the same delivery: 10 - 4 = 6 jewels, 15 coins, and the one A is
        // used.
        Assert.True(pay());
        Assert.Equal((6, 15, 0), (CoreDataService.jewel, CoreDataService.coin, ItemListService.CountItem(A)));
        Assert.Equal(Status.LoadingAfterFilled, Slot(2).Status);
        h.Pump(() => h.Server.Answered == 1 && h.Manager.CurrentApi == null, "the delivery");
        Assert.Single(h.Bodies("api/v1/orders/deliver"));
    }

    [Fact]
    public void CancelLocksAtOnceAndTheServersLockedOrderOpensOnTheTick()
    {
        using var h = new SessionHarness();
        World(items: (A, 9));
        long now = DateTimeUtil.DeviceUnixTime;
        // Kept in a variable because CancelOrder writes the lock times into this same object.
        var order = Order(5, ingredients: (A, 1));
        AllOrderService.entity = new OrderList { orders = new() { order } };
        h.Server.Hold();
        // The server locks for an hour, longer than the local ten minutes, so the later checks can
        // tell whose lock counts.
        h.Server.Handler = c => c.Path == "api/v1/orders/cancel"
            ? Next(new OrderData { orderId = 5, coin = 8, lockStartTime = now, lockEndTime = now + 3_600_000 })
            : null;
        Slot(5).CancelOrder();
        Assert.Equal(Status.LoadingAfterCanceled, Slot(5).Status);
        Assert.InRange(order.lockStartTime, now, DateTimeUtil.DeviceUnixTime);
        // The interval of 600 s is applied at once, without waiting for the answer.
        Assert.Equal(order.lockStartTime + 600_000, order.lockEndTime);
        Assert.Equal(600, AllOrderService.GetCancelIntervalSec());
        // The stock would cover the order, but a cancelled one no longer counts as complete.
        Assert.False(AllOrderService.IsAnyComplete());

        h.Server.Release();
        h.Pump(() => Slot(5).Status == Status.Locked, "the answer");
        Assert.Equal(8, Slot(5).Coin);
        // The server is told the same moment at which the local lock began.
        Assert.Equal(order.lockStartTime, h.Bodies("api/v1/orders/cancel").Single().GetProperty("canceledAt").GetInt64());
        // The local lock would have ended long before; the slot stays closed until the exact end
        // the server gave.
        AllOrderService.Update(now + 3_599_999);
        Assert.Equal(Status.Locked, Slot(5).Status);
        AllOrderService.Update(now + 3_600_000);
        Assert.Equal(Status.Normal, Slot(5).Status);
    }

    [Fact]
    public void AVideoRefreshReplacesTheOrderWithoutALock()
    {
        using var h = new SessionHarness();
        World();
        AllOrderService.entity = new OrderList { orders = new() { Order(6) } };
        h.Server.Handler = c => c.Path == "api/v1/orders/video-refresh" ? Next(Order(6, coin: 33)) : null;
        bool succeeded = false;
        Slot(6).CancelOrderByVideo(777, () => succeeded = true);
        // A video refresh uses the waiting state of a delivery, not that of a cancel, and sets no
        // lock.
        Assert.Equal(Status.LoadingAfterFilled, Slot(6).Status);
        h.Pump(() => succeeded, "the answer");
        Assert.Equal((Status.Normal, 33, 0L), (Slot(6).Status, Slot(6).Coin, Slot(6).LockEndTime));
        var body = h.Bodies("api/v1/orders/video-refresh").Single();
        Assert.Equal((6, 777L), (body.GetProperty("orderId").GetInt32(), body.GetProperty("refreshedAt").GetInt64()));
    }

    [Fact]
    public void TheLockEndsForJewelsOnlyWhileItRunsAndIsPaid()
    {
        using var h = new SessionHarness();
        World(jewel: 1);
        long now = DateTimeUtil.DeviceUnixTime;
        // Slot 1's lock is already over, slot 2's has ten minutes left: 600 s at 60 s per jewel.
        AllOrderService.entity = new OrderList { orders = new() { Order(1, lockEnd: now - 1), Order(2, lockEnd: now + 600_000) } };

        Assert.False(Slot(1).ShortenLockByJewel());                                  // already ended
        Assert.False(Slot(2).ShortenLockByJewel());                                  // 10 jewels, one owned
        Assert.Equal(Status.Locked, Slot(2).Status);
        Assert.Equal(1, CoreDataService.jewel);

        // Raises the balance to 21, enough for the price of about 10.
        CoreDataService.AddFreeJewel(20);
        Assert.True(Slot(2).ShortenLockByJewel());
        Assert.Equal(Status.Normal, Slot(2).Status);
        // Paying moves the end of the lock to the present moment, and that same value is sent as
        // shortenedAt.
        Assert.InRange(Slot(2).LockEndTime, now, DateTimeUtil.DeviceUnixTime);
        // The exact price depends on the time that has passed on the real clock, so only a
        // decrease is checked.
        Assert.True(CoreDataService.jewel < 21);
        h.Pump(() => h.Server.Answered == 1 && h.Manager.CurrentApi == null, "the shortening");
        // One call in total: the two refused attempts sent nothing.
        var body = Assert.Single(h.Server.Calls.Select(c => c.Path).ToArray());
        Assert.Equal("api/v1/orders/shorten", body);
        var sent = h.Bodies("api/v1/orders/shorten").Single();
        Assert.Equal((2, Slot(2).LockEndTime), (sent.GetProperty("orderId").GetInt32(), sent.GetProperty("shortenedAt").GetInt64()));
        // The digest must hold the jewel balance after payment.
        Assert.Equal(HashUtil.CreateMD5($"xp=0|jewel={CoreDataService.jewel}|coin=0|items=|decos=|profileIcons=|recipes=|nicknames=|costumes="),
            sent.GetProperty("updatedStatus").GetString());
    }

    [Fact]
    public void DuringTheTutorialItsOrderStandsAndTheRealOrdersFollowItsEnd()
    {
        using var h = new SessionHarness();
        // Item 400000 is what the tutorial's order asks for; the single one is used up by the
        // delivery below.
        World(items: (400000, 1));
        TutorialService.Init(1);
        try
        {
            AllOrderService.entity = new OrderList { orders = new() { Order(1, coin: 50), Order(3) } };
            // Records that arrive during the tutorial are put aside, and the last one replaces
            // those before it.
            AllOrderService.entity = new OrderList { orders = new() { Order(1, coin: 60), Order(2) } };    // a later record wins
            // The 5 coins and 5 xp belong to the tutorial's order, not to the 50 or 60 of the
            // records.
            Assert.Equal((5, 5), (Slot(1).Coin, Slot(1).XP));
            Assert.Equal(Status.None, Slot(2).Status);

            Assert.True(Slot(1).FillOrder(null));
            h.Step(2);
            Assert.Equal((5, 5, 0), (CoreDataService.coin, CoreDataService.xp, ItemListService.CountItem(400000)));
            // The delivery is answered without the server, and the same tutorial order returns
            // after the steps.
            Assert.Equal((Status.Normal, 5), (Slot(1).Status, Slot(1).Coin));         // the tutorial order again

            bool refreshed = false;
            Slot(1).CancelOrderByVideo(1, () => refreshed = true);
            h.Step(2);
            Assert.True(refreshed);
            Assert.Equal(Status.None, Slot(1).Status);                                 // no answer object: no order
            Assert.Empty(h.Server.Calls);

            Velmor.Util.Ab.AssetBundleManager.useLocalFile = true;
            h.Server.Handler = c => h.Server.SessionAnswer();
            h.Run(TutorialService.Finish(h.Manager, _ => { }, () => null), "the finish");
            // The kept record takes effect at the end: slot 1 has its 60 coins, slot 2 is filled,
            // and slot 3 of the earlier record is gone.
            Assert.Equal((60, Status.Normal, Status.None), (Slot(1).Coin, Slot(2).Status, Slot(3).Status));
            Assert.Contains(h.Capture.Entries, e => e.Message == "AllOrderService SetActualOrders");
        }
        finally
        {
            // Ends the tutorial state even after a failure, or later tests would see the
            // tutorial's order in slot 1.
            TutorialService.Init(2);
        }
    }

    [Fact]
    public void TheLoginRecordFillsTheSlotsAfterTheTutorialStateIsSet()
    {
        using var h = new SessionHarness();
        World();
        var order = Order(7, coin: 12);
        // Level 3 is past the tutorial, so the order goes straight into its slot. At level 1, set
        // next, the tutorial's order takes over. Applying the orders before the tutorial state is
        // known would mix the two up.
        UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 3 }, orderList = new OrderList { orders = new() { order } } };
        // The slot holds the record's own object, so changes made through the slot reach the
        // record.
        Assert.Same(order, Slot(7).data);
        UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 1 }, orderList = new OrderList { orders = new() { order } } };
        Assert.Equal((5, Status.None), (Slot(1).Coin, Slot(7).Status));             // the tutorial's order stands in
        TutorialService.Init(2);
    }

    [Fact]
    public void AFailedDeliveryGoesToTheCommonErrorAndKeepsWhatWasPaid()
    {
        using var h = new SessionHarness();
        World(items: (A, 2));
        AllOrderService.entity = new OrderList { orders = new() { Order(3, ingredients: (A, 2)) } };
        // Answers every request with status 500.
        h.Server.Handler = c => FakeGameServer.Answer.Of(new SessionResponse(), 500);
        // True, because the local delivery is complete before the request fails.
        Assert.True(Slot(3).FillOrder(null));
        h.Pump(() => h.CommonErrors.Count == 1, "the common error");
        // Nothing is rolled back: the items are gone, the rewards stay, and the slot keeps waiting
        // since no next order came.
        Assert.Equal((Status.LoadingAfterFilled, 15, 10, 0), (Slot(3).Status, CoreDataService.coin, CoreDataService.xp, ItemListService.CountItem(A)));
    }

    [Fact]
    public void ASlotWithoutAnOrderRefusesEveryAction()
    {
        using var h = new SessionHarness();
        World();
        AllOrderService.entity = new OrderList();
        Assert.False(Slot(2).FillOrder(null));
        // Gives no result to check, so the unchanged status and the empty call list below stand
        // for its refusal.
        Slot(2).CancelOrder();
        Assert.False(Slot(2).ShortenLockByJewel());
        h.Step(3);
        Assert.Equal(Status.None, Slot(2).Status);
        Assert.Empty(h.Server.Calls);
    }

    [Fact]
    public void BonusIsFlooredAndTheSpecialItemIsOnlyAQuery()
    {
        // The factor is added to the base and the result floored: 1 with 0.5 gives 1.5 and so 1,
        // while 0 stays 0 even when doubled.
        Assert.Equal(new[] { 22, 30, 15, 1, 0 },
            new[] { OrderService.AddBonus(15, 0.5f), OrderService.AddBonus(15, 1f), OrderService.AddBonus(15, 0f),
                OrderService.AddBonus(1, 0.5f), OrderService.AddBonus(0, 1f) });
        Assert.False(OrderService.IsUseSpecialItem(0));
    }
}
