/*
 * Checks how one train slot is filled: with the player's items, a coupon, a rewarded video or
 * another player's help. The nested Train class builds a TrainItemService and records what it
 * hands back, either an answer with its time or a conflict when the server says the slot is
 * already loaded. A load changes stock, XP and status at once and sends its request afterwards, so
 * tests check the local state first and then pump for the answer. World has to run inside a live
 * SessionHarness before a slot is built, because items and prices come from it; the stock is set
 * by each test that needs one.
 */
using Velmor.Util.Ad;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class TrainLoadTests
{
    const int Wheat = 101, Coupon = 90001;
    /// <summary>
    /// The video was watched 8 s before now, so a load that reports the watch time can be told from
    /// one that reports the clock.
    /// </summary>
    const long Now = 50_000, WatchedAt = 42_000;
    const string Load = "api/v1/station/load";

    static void World()
    {
        SessionHarness.Levels(10);
        SessionHarness.Settings(("reward_video_interval_sec_train_load", 300));
        MasterDataManager.Item.rows = new[]
        {
            new Item { id = Wheat, enabled = true, type = 1, jewel = 2, orderXp = 4, orderCoin = 6 },
            new Item { id = Coupon, enabled = true, type = 4 },
        };
        CoreDataService.entity = new CoreData { lv = 1, jewelFree = 20 };
    }

    /// <summary>
    /// Three wheat are worth 3 * (4 + 6) = 30 XP: the item's order coins count as XP too, and no
    /// coins are paid.
    /// </summary>
    static TrainItem Slot(int count = 3) => new() { index = 2, itemId = Wheat, itemCount = count };

    /// <summary>
    /// Takes the place of the train that owns the slot. The index 1 is the one the requests send.
    /// </summary>
    sealed class Train
    {
        public readonly List<(long time, TrainData train)> loaded = new();
        public int conflicts;
        public TrainItemService Service(TrainItem slot) => new(1, slot, (t, d) => loaded.Add((t, d)), () => conflicts++);
    }

    /// <summary>The reward-video record set by a test goes with the client's records afterwards (the offer wall it unlocked with it).</summary>
    sealed class VideoRecord : IDisposable
    {
        public void Dispose()
        {
            ClientRecords.Reset();
        }
    }

    static FakeGameServer.Answer Answer(TrainData train) => FakeGameServer.Answer.Of(new StationTrainApiResponse { train = train });

    /// <summary>
    /// The refusal is an HTTP 400 whose header carries the code, and that code decides who handles
    /// it.
    /// </summary>
    static FakeGameServer.Answer Refused(int code) =>
        FakeGameServer.Answer.Of(new SessionResponse(), 400).With("x-vora-error-code", code.ToString());

    /// <summary>
    /// The furthest step wins, in the order thanked, loaded, helped, asked. XP is offered only
    /// while the slot is still open.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, TrainItemStatus.WAITING, 30)]
    [InlineData(false, false, false, true, TrainItemStatus.WAITING_WITH_HELP, 30)]
    [InlineData(false, true, false, true, TrainItemStatus.HELPED, 0)]
    [InlineData(true, true, false, true, TrainItemStatus.SELF_LOADED, 0)]   // loaded wins over helped
    [InlineData(true, true, true, true, TrainItemStatus.HELP_REWARD_SENT, 0)]
    [InlineData(true, false, false, false, TrainItemStatus.SELF_LOADED, 0)]
    public void TheRecordGivesTheStatusAndOpenSlotsTheirXp(bool loaded, bool helped, bool thanked, bool asked, TrainItemStatus status, int xp)
    {
        using var h = new SessionHarness();
        World();
        var slot = Slot();
        (slot.loaded, slot.helpCompleted, slot.helpRewardSent, slot.helpRequested) = (loaded, helped, thanked, asked);
        var service = new Train().Service(slot);
        Assert.Equal((status, xp), (service.Status, service.Xp));
        // A helped slot does not count as loaded until the helper has been thanked.
        Assert.Equal(status is TrainItemStatus.SELF_LOADED or TrainItemStatus.HELP_REWARD_SENT, service.Loaded);
    }

    [Fact]
    public void AStatusChangeIsRaisedOnceAndABonusAddsToTheXp()
    {
        using var h = new SessionHarness();
        World();
        var service = new Train().Service(Slot());
        var heard = new List<TrainItemStatus>();
        service.OnStatusChanged += heard.Add;
        // 30 + 5 of bonus. The status stays WAITING, so listeners hear nothing.
        service.SetData(Slot(), 5);
        Assert.Equal(35, service.Xp);
        Assert.Empty(heard);
        service.SetData(new TrainItem { index = 2, itemId = Wheat, itemCount = 3, helpCompleted = true }, 0);
        service.SetData(new TrainItem { index = 2, itemId = Wheat, itemCount = 3, helpCompleted = true }, 0);
        Assert.Equal(new[] { TrainItemStatus.HELPED }, heard);
        Assert.Equal(35, service.Xp); // not re-priced for a closed slot
    }

    /// <summary>
    /// Items cost 3 of 4 wheat, a coupon 1 of 2, and a video costs nothing but reports the time it
    /// was watched. The digest names only what changed, with the count left, so the video's list is
    /// empty.
    /// </summary>
    public static TheoryData<int, int, long, string> Loads => new()
    {
        // method, wheat left, loadedAt, digest items
        { 1, 1, Now, $"{Wheat}:1" },
        { 2, 4, Now, $"{Coupon}:1" },
        { 3, 4, WatchedAt, "" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void EachLoadAddsXpSendsItsMethodAndHandsTheAnswerToTheTrain(int method, int wheatLeft, long loadedAt, string digestItems)
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World();
        ItemListService.entity = new ItemList { items = new() { [Wheat] = 4, [Coupon] = 2 } };
        // The slot comes back loaded, in a train the service passes on without applying it to
        // itself.
        var next = new TrainData { index = 1, items = new() { new TrainItem { index = 2, loaded = true } } };
        h.Server.Handler = c => c.Path == Load ? Answer(next) : null;
        var train = new Train();
        var service = train.Service(Slot());
        bool apiSucceeded = false;

        switch (method)
        {
            case 1: Assert.True(service.LoadItems(null, null)); break;
            case 2: Assert.True(service.LoadByCoupon(null)); break;
            // Only the video load is given a callback for the server's success, which is why the
            // flag is expected for method 3 alone.
            default: Assert.True(service.LoadByAdVideo(WatchedAt, null, () => apiSucceeded = true)); break;
        }
        Assert.Equal(TrainItemStatus.SELF_LOADED, service.Status); // before the answer
        // The XP is booked before the answer and is already part of the digest checked below.
        Assert.Equal(30, CoreDataService.entity.xp);
        h.Pump(() => train.loaded.Count == 1, "the answer");

        Assert.Equal(loadedAt, train.loaded[0].time);
        Assert.Equal(1, train.loaded[0].train.index);
        Assert.Equal(method == 3, apiSucceeded);
        Assert.Equal((wheatLeft, method == 2 ? 1 : 2), (ItemListService.CountItem(Wheat), ItemListService.CountItem(Coupon)));
        var body = h.Bodies(Load).Single();
        Assert.Equal((1, 2, method, loadedAt),
            (body.GetProperty("trainIndex").GetInt32(), body.GetProperty("itemIndex").GetInt32(),
             body.GetProperty("method").GetInt32(), body.GetProperty("loadedAt").GetInt64()));
        Assert.Equal(HashUtil.CreateMD5($"xp=30|jewel=20|coin=0|items={digestItems}|decos=|profileIcons=|recipes=|nicknames=|costumes="),
            body.GetProperty("updatedStatus").GetString());
        Assert.Empty(h.CommonErrors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ASlotAlreadyLoadedOnTheServerIsSetRightByTheStation(int method)
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        // Declared after the harness and so disposed before it, as using declarations end in
        // reverse order.
        using var videos = new VideoRecord();
        World();
        RewardVideosService.entity = new RewardVideosData { enabled = true, trainLoad = 1_000 }; // last video at 1 s
        // Watching moves the unlock time to 42,000 + 300,000 = 342,000. A refused video load must
        // return it to the earlier video, 1,000 + 300,000 = 301,000, while the other two methods
        // leave it alone.
        RewardVideosService.SetWatchTime(AdUtil.Type.TRAIN_LOAD, WatchedAt);
        ItemListService.entity = new ItemList { items = new() { [Wheat] = 3, [Coupon] = 1 } };
        h.Server.Handler = c => c.Path == Load ? Refused(TrainItemServiceBase.LOAD_ERROR_CODE) : null;
        var train = new Train();
        var service = train.Service(Slot());

        switch (method)
        {
            case 1: service.LoadItems(null, null); break;
            case 2: service.LoadByCoupon(null); break;
            default: service.LoadByAdVideo(WatchedAt, null, null); break;
        }
        h.Pump(() => train.conflicts == 1, "the refusal");
        // Two more steps let a late error or a second conflict appear before the checks.
        h.Step(2);

        Assert.Empty(h.CommonErrors);
        Assert.Empty(train.loaded);
        Assert.Equal(TrainItemStatus.SELF_LOADED, service.Status); // until the station's refresh
        Assert.Equal(30, CoreDataService.entity.xp);
        // only the video is given back; items and coupons come back with the refreshed counts
        Assert.Equal(method == 3 ? 1_000 + 300_000 : WatchedAt + 300_000, RewardVideosService.typeDic[AdUtil.Type.TRAIN_LOAD].UnlockTime);
        // What was spent stays spent here: 3 - 3 wheat for the first method, 1 - 1 coupons for the
        // second.
        Assert.Equal((method == 1 ? 0 : 3, method == 2 ? 0 : 1), (ItemListService.CountItem(Wheat), ItemListService.CountItem(Coupon)));
    }

    [Fact]
    public void OtherRefusalsGoToTheCommonErrorHandling()
    {
        using var h = new SessionHarness();
        World();
        ItemListService.entity = new ItemList { items = new() { [Coupon] = 1 } };
        // The same HTTP status with another code is not a conflict, so the train hears nothing and
        // the error goes to the common list.
        h.Server.Handler = c => c.Path == Load ? Refused(7002) : null;
        var train = new Train();
        train.Service(Slot()).LoadByCoupon(null);
        h.Pump(() => h.CommonErrors.Count == 1, "the error");
        Assert.Equal((0, 0), (train.conflicts, train.loaded.Count));
    }

    [Fact]
    public void MissingItemsAreLoadedOnlyAfterTheJewelConfirmation()
    {
        using var h = new SessionHarness();
        World();
        ItemListService.entity = new ItemList { items = new() { [Wheat] = 1 } };
        h.Server.Handler = c => c.Path == Load ? Answer(new TrainData { index = 1 }) : null;
        Func<bool> confirm = null;
        int price = 0;
        // Keeps the price and the callback without answering, so the test can look at the state
        // before the player agrees. Calling confirm is the player's yes.
        UiHandler.ConfirmToUseJewel = (_, p, c) => (price, confirm) = (p, c);
        var train = new Train();
        var service = train.Service(Slot());
        bool executed = false;

        // False means that nothing has been loaded yet, not that the load is impossible.
        Assert.False(service.LoadItems(null, () => executed = true));
        Assert.Equal(4, price); // two wheat short, 2 jewels each
        Assert.Equal((TrainItemStatus.WAITING, 0, 1), (service.Status, CoreDataService.entity.xp, ItemListService.CountItem(Wheat)));
        Assert.Empty(h.Server.Calls);

        Assert.True(confirm());
        Assert.True(executed);
        h.Pump(() => train.loaded.Count == 1, "the answer");
        // 20 - 4 jewels are left, the one owned wheat is used up, and the XP is the full 30
        // although most of the wheat was bought.
        Assert.Equal((16, 30, 0), (CoreDataService.entity.jewelFree, CoreDataService.entity.xp, ItemListService.CountItem(Wheat)));
    }

    [Fact]
    public void AClosedSlotOrAMissingCouponLoadsNothing()
    {
        using var h = new SessionHarness();
        World();
        ItemListService.entity = new ItemList { items = new() { [Wheat] = 9 } };
        var train = new Train();
        var open = train.Service(Slot());
        Assert.False(open.LoadByCoupon(null)); // no coupon owned
        var loaded = Slot();
        loaded.loaded = true;
        var closed = train.Service(loaded);
        Assert.False(closed.LoadItems(null, null));
        Assert.False(closed.LoadByAdVideo(Now, null, null));
        var helped = Slot();
        helped.helpCompleted = true;
        // A helped slot is closed to the player's own items as well, even though it is not loaded
        // yet.
        Assert.False(train.Service(helped).LoadItems(null, null));
        // Nothing is expected to be sent, so a few steps are run to let a stray request show
        // itself.
        h.Step(4);

        Assert.Empty(h.Server.Calls);
        Assert.Equal((9, 0, TrainItemStatus.WAITING), (ItemListService.CountItem(Wheat), CoreDataService.entity.xp, open.Status));
    }

    [Fact]
    public void HelpIsAskedForOnceAndTheHelperThankedLikeALoad()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        World();
        h.Server.Handler = c => c.Path switch
        {
            "api/v1/station/help/request" => FakeGameServer.Answer.Of(new SessionResponse()),
            "api/v1/station/help/reward" => Answer(new TrainData { index = 1, departureTime = Now }),
            _ => null,
        };
        var train = new Train();
        var service = train.Service(Slot());

        service.RequestHelp();
        service.RequestHelp(); // already asked
        Assert.Equal((TrainItemStatus.WAITING_WITH_HELP, true), (service.Status, service.data.helpRequested));
        // Ignored without an error, as the single call counted below proves.
        service.SendHelpReward(); // nobody has helped yet
        // Waits until the manager is free too, since a second request might still be queued behind
        // the first when its answer arrives.
        h.Pump(() => h.Server.Answered == 1 && h.Manager.CurrentApi == null, "the request");
        h.Step(2);
        var request = Assert.Single(h.Server.Calls);
        Assert.Equal("api/v1/station/help/request", request.Path);
        var body = h.Bodies(request.Path).Single();
        Assert.Equal((1, 2), (body.GetProperty("trainIndex").GetInt32(), body.GetProperty("itemIndex").GetInt32()));

        // the station's refresh brings the helper's load
        var helped = Slot();
        (helped.helpRequested, helped.helpCompleted, helped.helperName) = (true, true, "Tilly");
        service.SetData(helped, 0);
        // The service takes the help from the new record only; it is not ready for loading,
        // because the slot is no longer open.
        Assert.Equal((TrainItemStatus.HELPED, false), (service.Status, service.IsCompleteItem()));
        service.SendHelpReward();
        // As with a load, the status and both flags change before the answer.
        Assert.Equal((TrainItemStatus.HELP_REWARD_SENT, true, true), (service.Status, service.data.loaded, service.data.helpRewardSent));
        h.Pump(() => train.loaded.Count == 1, "the thank-you");

        Assert.Equal((Now, Now), (train.loaded[0].time, train.loaded[0].train.departureTime));
        var reward = h.Bodies("api/v1/station/help/reward").Single();
        Assert.Equal((1, 2, Now), (reward.GetProperty("trainIndex").GetInt32(), reward.GetProperty("itemIndex").GetInt32(), reward.GetProperty("sentAt").GetInt64()));
        // Thanking brings the player no XP, unlike loading the slot.
        Assert.Equal(0, CoreDataService.entity.xp);
    }

    /// <summary>
    /// The slot needs 3 wheat, so 2 fall short and exactly 3 are enough. With 5 in stock the mark
    /// still stays off once the slot is helped or loaded.
    /// </summary>
    [Theory]
    [InlineData(2, false, false, false)]
    [InlineData(3, false, false, true)]
    [InlineData(5, false, false, true)]
    [InlineData(5, true, false, false)]  // helped
    [InlineData(5, true, true, false)]   // loaded
    public void TheReadyMarkNeedsAnOpenSlotCoveredByTheStock(int owned, bool helped, bool loaded, bool ready)
    {
        using var h = new SessionHarness();
        World();
        ItemListService.entity = new ItemList { items = new() { [Wheat] = owned } };
        var slot = Slot();
        (slot.helpCompleted, slot.loaded) = (helped, loaded);
        Assert.Equal(ready, new Train().Service(slot).IsCompleteItem());
    }

    [Fact]
    public void TheTutorialHoldLoadsWithoutAnAnswer()
    {
        using var h = new SessionHarness();
        World();
        TutorialService.Init(1);
        ItemListService.entity = new ItemList { items = new() { [Wheat] = 3 } };
        var train = new Train();
        var service = train.Service(Slot());
        bool succeeded = false;
        Assert.True(service.LoadByAdVideo(WatchedAt, null, () => succeeded = true));
        // The success callback has run by the time the call returns, with no pump, so the tutorial
        // can go on without the server, and the train gets no answer.
        Assert.True(succeeded);
        Assert.Empty(train.loaded);
        Assert.Equal(TrainItemStatus.SELF_LOADED, service.Status);
    }
}
