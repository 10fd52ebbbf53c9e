/*
 * Exercises the daily, limited, permanent and jewel shop requests of the local server through a
 * raw client, under a clock that moves when a test moves it. Player starts a server on that shared
 * clock with a chosen random seed and returns a logged-in client; Two and Core then fetch the shop
 * and currency state before and after purchases. Time-dependent tests push the clock over a
 * boundary, and purchases are stamped with Now so that their time agrees with the server's.
 * Refusals are checked twice: by status or error code, and by comparing the state around them.
 */
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;

namespace Velmor.Game.Tests.Server;

/// <summary>The local server's shop paths over the wire: the day and window roll-overs of its clock, loot-box draws of a fixed seed, and refusals that change nothing.</summary>
public sealed class ShopRoutesTests : IDisposable
{
    /// <summary>
    /// Milliseconds in a day: 24 * 60 * 60 * 1000.
    /// </summary>
    const long Day = 86_400_000;
    /// <summary>
    /// One hour before midnight UTC, which the daily test relies on: adding an hour lands exactly
    /// on the end of the day's list.
    /// </summary>
    readonly ManualClock clock = new() { Now = new DateTimeOffset(2026, 3, 4, 23, 0, 0, TimeSpan.Zero) };     // a Wednesday
    /// <summary>
    /// A list because a test may start several servers, as the seed test does with two; Dispose
    /// stops them all.
    /// </summary>
    readonly List<ServerUnderTest> servers = new();

    public void Dispose()
    {
        foreach (var s in servers) s.Dispose();
    }

    /// <summary>
    /// Computed at each reading, so a request built after the clock moved carries the new time.
    /// </summary>
    long Now => clock.Now.ToUnixTimeMilliseconds();

    /// <summary>
    /// Every call starts a server of its own, so two players share neither store nor random draws,
    /// even under the same account name. They do share the clock. Development has to be on for the
    /// debug receipts that several tests use to credit jewels and packs.
    /// </summary>
    async Task<RawClient> Player(long seed = 3, string account = "shopper")
    {
        var server = new ServerUnderTest(o =>
        {
            o.Clock = clock;
            o.RandomSeed = seed;
            o.Development = true;
        });
        servers.Add(server);
        var c = server.Client();
        Assert.Null(await c.Login(account));
        return c;
    }

    /// <summary>
    /// Asks the server afresh on each call, so a result taken earlier stays usable as a snapshot.
    /// The status is not checked here; a refused call would surface as a failure in the test using
    /// the answer.
    /// </summary>
    static async Task<UserData2> Two(RawClient c) =>
        (await c.Call<ShowUserData2Api, ShowUserData2ApiResponse>(new ShowUserData2Api())).answer.userData2;

    static async Task<CoreData> Core(RawClient c) =>
        (await c.Call<ShowUserData1Api, ShowUserData1ApiResponse>(new ShowUserData1Api())).answer.userData1.coreData;

    /// <summary>Credits a jewel product through the development receipt path.</summary>
    static async Task Jewels(RawClient c, string productId, string id)
    {
        // The receipt is known by its iapId, so a second credit to the same player needs a
        // different id, as with "j" and "j2" below.
        var (raw, _) = await c.Call<IAPJewelDebugApi, SessionResponse>(new IAPJewelDebugApi
        {
            caller = 1, productId = productId, debugReceipt = new DebugReceipt { iapId = id, timestamp = 1 },
        });
        Assert.Equal(200, raw.Status);
    }

    [Fact]
    public async Task TheDailyListsFollowTheServersDay_AndYesterdaysOfferIsNoLongerSold()
    {
        var c = await Player();
        var daily = (await Two(c)).dailyShopData;
        // The id is the number of the day since 1970: for 4 March 2026 it is 20516, so the list
        // ends at 20517 * 86,400,000, the following midnight.
        long today = daily.latestId;
        Assert.Equal((today + 1) * Day, daily.dailyShopEndTime);                // the day starts at 00:00 UTC
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, daily.dailyShopItems.Select(i => i.slotId));
        var first = daily.dailyShopItems[0];
        // Bought on its own day the offer goes through; the same id is sent again after midnight
        // and refused.
        var (raw, _) = await c.Call<ShopDailyBuyApi, ShopBuyApiResponse>(new ShopDailyBuyApi { dailyShopId = first.id, purchasedAt = Now });
        Assert.Equal(200, raw.Status);

        // The end time is inclusive: at exactly midnight the old list still stands, and one
        // millisecond later the next day's list replaces it.
        clock.Now += TimeSpan.FromHours(1);                                    // midnight: the list's end time, which has not ended
        var same = (await c.Call<ShopDailyShowApi, ShopDailyShowApiResponse>(new ShopDailyShowApi { getAt = Now })).answer;
        Assert.Equal((today, daily.dailyShopEndTime), (same.latestId, same.dailyShopEndTime));
        clock.Now += TimeSpan.FromMilliseconds(1);                             // past midnight
        var next = (await c.Call<ShopDailyShowApi, ShopDailyShowApiResponse>(new ShopDailyShowApi { getAt = Now })).answer;
        Assert.Equal(today + 1, next.latestId);
        // The new list is the one announced the day before as the next, with the same offers in
        // the same order and, as checked below, none marked as bought.
        Assert.Equal(daily.nextDailyShopItems.Select(i => i.id), next.dailyShopItems.Select(i => i.id));
        Assert.All(next.dailyShopItems, i => Assert.Equal(0, i.purchasedAt));
        (raw, _) = await c.Call<ShopDailyBuyApi, ShopBuyApiResponse>(new ShopDailyBuyApi { dailyShopId = first.id, purchasedAt = Now });
        Assert.Equal((409, 4090), (raw.Status, raw.ErrorCode));
    }

    [Fact]
    public async Task ANewSaleWindowBringsANewUnseenBatch()
    {
        var c = await Player();
        var limited = (await c.Call<ShopLimitedShowApi, ShopLimitedShowApiResponse>(new ShopLimitedShowApi())).answer.limitedShopData;
        Assert.False(limited.shopSeen || limited.lootBoxSeen);
        Assert.Contains(limited.limitedShopList, i => i.presentType == 301);
        // All offers of a window end together at the moment the next one starts, and all have
        // begun already.
        Assert.All(limited.limitedShopList, i => Assert.Equal((limited.nextShopStartTime, true), (i.endTime, i.startTime <= Now)));
        // Type 2 marks the loot boxes as seen, which is read back from the server; type 3 is no
        // known value and gets 400, a malformed request, not the 409 of a broken shop rule.
        Assert.Equal(200, (await c.Call<ShopLimitedCheckApi, SessionResponse>(new ShopLimitedCheckApi { type = 2 })).raw.Status);
        Assert.True((await Two(c)).limitedShopData.lootBoxSeen);
        Assert.Equal(400, (await c.Call<ShopLimitedCheckApi, SessionResponse>(new ShopLimitedCheckApi { type = 3 })).raw.Status);

        // Set to the boundary itself, without an extra millisecond: unlike the daily list, this
        // window no longer includes its end time.
        clock.Now = DateTimeOffset.FromUnixTimeMilliseconds(limited.nextShopStartTime);      // the window's end starts the next
        Assert.Null(await c.Login("shopper"));                                // days later: a new session
        var after = (await Two(c)).limitedShopData;
        Assert.False(after.lootBoxSeen);
        // No offer id is carried into the new window, so an id from the old one cannot match
        // something now on sale.
        Assert.Empty(after.limitedShopList.Select(i => i.id).Intersect(limited.limitedShopList.Select(i => i.id)));
        var old = limited.limitedShopList.First(i => i.presentType == 201);
        // The purchase time is current and the offer existed, so what is out of date is the
        // offer's window.
        var (raw, _) = await c.Call<ShopLimitedBuyApi, ShopBuyApiResponse>(new ShopLimitedBuyApi { limitedShopId = old.id, purchasedAt = Now });
        Assert.Equal(4090, raw.ErrorCode);
    }

    /// <summary>
    /// Buys the box of one kind repeatedly and returns the draws in order, so that two runs can be
    /// compared as sequences. The id is looked up once, and Single demands exactly one box of that
    /// kind in the window. Each purchase has to succeed, so the caller must first give the player
    /// enough jewels.
    /// </summary>
    async Task<List<(int type, int target)>> Draws(RawClient c, int presentType, int times)
    {
        var box = (await Two(c)).limitedShopData.limitedShopList.Single(i => i.presentType == presentType);
        var drawn = new List<(int, int)>();
        for (int i = 0; i < times; i++)
        {
            var (raw, answer) = await c.Call<ShopLimitedBuyApi, ShopBuyApiResponse>(new ShopLimitedBuyApi { limitedShopId = box.id, purchasedAt = Now });
            Assert.Equal(200, raw.Status);
            drawn.Add((answer.lootBoxItem.presentType, answer.lootBoxItem.targetId));
        }
        return drawn;
    }

    [Fact]
    public async Task ALuckyBoxWithoutADiscountCarriesMinusOne_AndADiscountedOfferItsOldPrice()
    {
        var c = await Player();
        var offers = (await Two(c)).limitedShopData.limitedShopList;
        Assert.All(offers.Where(o => o.presentType is 301 or 302), o => Assert.Equal(-1, o.beforeDiscount));
        // At least one ordinary offer must really be reduced, or the test would say nothing about
        // discounts.
        Assert.Contains(offers, o => o.presentType is not (301 or 302) && o.beforeDiscount > o.price);
        // the shop's rule: an old price of 0 or more is struck through, -1 is none
        Assert.All(offers, o => Assert.Equal(o.presentType is not (301 or 302), Velmor.Rules.ShopRules.ShowsOldPrice(o.beforeDiscount)));
    }

    [Fact]
    public async Task LootBoxesDrawTheSameWithTheSameSeed_AndACostumeComesOnce()
    {
        // Two separate servers with the same seed: equal draws must follow from the seed and the
        // order of requests, not from shared state.
        var a = await Player(seed: 42);
        var b = await Player(seed: 42);
        // Eight or more box purchases have to be paid for, and both players get the same credit so
        // that their runs stay alike.
        foreach (var c in new[] { a, b }) await Jewels(c, "velmor.jewel.1300", "j");

        var recipesA = await Draws(a, 301, 8);
        Assert.Equal(recipesA, await Draws(b, 301, 8));
        // Eight draws from four recipes must contain repeats, so recipes may come more than once,
        // unlike the costumes below.
        Assert.All(recipesA, d => Assert.Contains(d, new[] { (204, 4005), (204, 4007), (204, 4008), (204, 4009) }));
        var own = (await a.Call<ShowUserData1Api, ShowUserData1ApiResponse>(new ShowUserData1Api())).answer.userData1.recipeList.ownRecipes;
        // Each draw adds one copy to the recipes owned: if 4005 was drawn three times, own[4005]
        // must be 3.
        foreach (var g in recipesA.GroupBy(d => d.target)) Assert.Equal(g.Count(), own[g.Key]);

        // four costumes: each comes once, then the box is refused and nothing is paid
        var costumes = await Draws(a, 302, 4);
        // Sorted before comparing, because the order is up to the draw; what counts is that four
        // purchases give four different costumes.
        Assert.Equal(new[] { 103, 104, 105, 106 }, costumes.Select(d => d.target).OrderBy(t => t));
        // Free and paid jewels are added up, since a price could be taken from either; the sum is
        // read after the fourth costume and must be the same after the refused fifth purchase.
        int jewels = (await Core(a)).jewelFree + (await Core(a)).jewelPaid;
        var box = (await Two(a)).limitedShopData.limitedShopList.Single(i => i.presentType == 302);
        var (raw, _) = await a.Call<ShopLimitedBuyApi, ShopBuyApiResponse>(new ShopLimitedBuyApi { limitedShopId = box.id, purchasedAt = Now });
        Assert.Equal(4090, raw.ErrorCode);
        var core = await Core(a);
        Assert.Equal(jewels, core.jewelFree + core.jewelPaid);
    }

    [Fact]
    public async Task RefusedPurchasesChangeNothing()
    {
        var c = await Player();
        // Shop state and currencies are saved before the refusals and compared once after all of
        // them, so a failing comparison does not tell which case caused it.
        var two = await Two(c);
        var before = await Core(c);
        var daily = two.dailyShopData.dailyShopItems;
        var oneTime = two.limitedShopData.limitedShopList.Single(i => i.oneTime);        // 40 jewels; the player has 30
        // The requests are wrapped in delegates, so nothing is sent until the loop runs them one
        // after another; the text names the failing case in the assertion's message.
        var cases = new (string what, Func<Task<RawAnswer>> send)[]
        {
            ("unknown daily offer", async () => (await c.Call<ShopDailyBuyApi, ShopBuyApiResponse>(new ShopDailyBuyApi { dailyShopId = 7, purchasedAt = Now })).raw),
            ("locked daily slot", async () => (await c.Call<ShopDailyBuyApi, ShopBuyApiResponse>(new ShopDailyBuyApi { dailyShopId = daily.Single(i => i.slotId == 6).id, purchasedAt = Now })).raw),
            ("a purchase time in the future", async () => (await c.Call<ShopDailyBuyApi, ShopBuyApiResponse>(new ShopDailyBuyApi { dailyShopId = daily[0].id, purchasedAt = Now + Day })).raw),
            ("unaffordable limited offer", async () => (await c.Call<ShopLimitedBuyApi, ShopBuyApiResponse>(new ShopLimitedBuyApi { limitedShopId = oneTime.id, purchasedAt = Now })).raw),
            ("unknown limited offer", async () => (await c.Call<ShopLimitedBuyApi, ShopBuyApiResponse>(new ShopLimitedBuyApi { limitedShopId = 5, purchasedAt = Now })).raw),
            ("unaffordable box", async () => (await c.Call<ShopPermanentBuyApi, ShopBuyApiResponse>(new ShopPermanentBuyApi { presentType = 207, targetId = 102, purchasedAt = Now })).raw),
            ("the quest box", async () => (await c.Call<ShopPermanentBuyApi, ShopBuyApiResponse>(new ShopPermanentBuyApi { presentType = 207, targetId = 101, purchasedAt = Now })).raw),
            ("an item not sold", async () => (await c.Call<ShopPermanentBuyApi, ShopBuyApiResponse>(new ShopPermanentBuyApi { presentType = 201, targetId = 100000, purchasedAt = Now })).raw),
            ("a decoration in the permanent shop", async () => (await c.Call<ShopPermanentBuyApi, ShopBuyApiResponse>(new ShopPermanentBuyApi { presentType = 202, targetId = 4100100, purchasedAt = Now })).raw),
            ("a jewel product on the pack path", async () => (await c.Call<IAPPermanentDebugApi, SessionResponse>(new IAPPermanentDebugApi { caller = 1, productId = "velmor.jewel.060", debugReceipt = new DebugReceipt { iapId = "p", timestamp = 2 } })).raw),
            ("a pack that is not on sale", async () => (await c.Call<IAPLimitedDebugApi, IAPLimitedApiResponse>(new IAPLimitedDebugApi { shopId = 9, caller = 1, productId = "velmor.pack.festival", debugReceipt = new DebugReceipt { iapId = "l", timestamp = 3 } })).raw),
        };
        foreach (var (what, send) in cases)
        {
            var raw = await send();
            // a time the server's clock does not allow has its own code; the others are the rules'
            int code = what == "a purchase time in the future" ? 3002 : 4090;
            Assert.True(raw.Status == 409 && raw.ErrorCode == code, what + ": " + raw.Status + " " + raw.ErrorCode);
        }
        var after = await Core(c);
        Assert.Equal((before.coin, before.jewelFree, before.jewelPaid, before.xp), (after.coin, after.jewelFree, after.jewelPaid, after.xp));
        // Comparing the serialized shop data also catches changes the currencies would not show,
        // such as an offer marked as bought or seen.
        Assert.Equal(JsonUtilShop(two), JsonUtilShop(await Two(c)));

        // past a limit: a one-time offer and a one-time pack go once
        await Jewels(c, "velmor.jewel.130", "j2");
        for (int i = 0; i < 2; i++)
        {
            var (raw, _) = await c.Call<ShopLimitedBuyApi, ShopBuyApiResponse>(new ShopLimitedBuyApi { limitedShopId = oneTime.id, purchasedAt = Now });
            Assert.Equal(i == 0 ? 200 : 409, raw.Status);
        }
        var pack = two.iapLimitedShopData.iapLimitedShopList.Single();
        for (int i = 0; i < 2; i++)
        {
            // The second try has its own iapId, so it is not the same receipt delivered again, and
            // it sends 0 as the shop id. It must be refused because the pack has been bought; a
            // missing answer counts as shop id 0.
            var (raw, answer) = await c.Call<IAPLimitedDebugApi, IAPLimitedApiResponse>(new IAPLimitedDebugApi
            {
                shopId = i == 0 ? pack.id : 0, caller = i + 1, productId = pack.productId, debugReceipt = new DebugReceipt { iapId = "pack" + i, timestamp = 4 },
            });
            Assert.Equal(i == 0 ? (200, pack.id) : (409, 0), (raw.Status, answer?.shopId ?? 0));
        }
        // Read after both tries: if the refused second purchase had still granted its items, the
        // count would be above 2.
        Assert.Equal(2, (await c.Call<ShowUserData1Api, ShowUserData1ApiResponse>(new ShowUserData1Api())).answer.userData1.itemList.items[91001]);
    }

    /// <summary>
    /// Joins the three shop parts into one text to compare. The coins and jewels are not in it and
    /// have to be checked separately, as the test above does.
    /// </summary>
    static string JsonUtilShop(UserData2 two) =>
        Velmor.Util.JsonUtil.ToJson(two.dailyShopData) + Velmor.Util.JsonUtil.ToJson(two.limitedShopData) + Velmor.Util.JsonUtil.ToJson(two.iapLimitedShopData);
}
