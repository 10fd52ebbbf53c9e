/*
 * Pins down how CoreDataService changes its static wallet and player state: coins, jewels, XP,
 * level, name and profile. Each test creates a SessionHarness, puts a CoreData straight into
 * CoreDataService.entity, calls the service and checks the stored values together with the events
 * or callbacks raised. Tests that depend on a server answer use h.Pump to run until it has taken
 * effect, and some script that answer through h.Server.Handler. Handlers added with += are removed
 * in a finally block, because the events are static and would otherwise keep them after the test.
 */
using System.Numerics;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Session;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, which matters here
/// because the services, their entities and the list below are static.
/// </summary>
[Collection(SessionCollection.Name)]
public class CoreDataServiceTests
{
    /// <summary>
    /// Holds what the three wallet events reported since the last Listen. The total is the balance
    /// after the change, diff is the signed change, and at is null when no position was passed on.
    /// </summary>
    static readonly List<(string kind, int total, int diff, Vector3? at)> events = new();

    /// <summary>
    /// Clears the list before subscribing, so a test sees only the events raised after this call.
    /// Pair it with Unlisten in a finally block.
    /// </summary>
    static void Listen()
    {
        events.Clear();
        CoreDataService.OnCoinCountChanged += Coin;
        CoreDataService.OnJewelCountChanged += Jewel;
        CoreDataService.OnXpChanged += Xp;
    }

    /// <summary>
    /// Removing by method name works because delegates to the same static method compare equal. If
    /// this were skipped, the next Listen would subscribe a second time and each event would be
    /// recorded twice.
    /// </summary>
    static void Unlisten()
    {
        CoreDataService.OnCoinCountChanged -= Coin;
        CoreDataService.OnJewelCountChanged -= Jewel;
        CoreDataService.OnXpChanged -= Xp;
    }

    static void Coin(int t, int d, Vector3? p) => events.Add(("coin", t, d, p));
    static void Jewel(int t, int d, Vector3? p) => events.Add(("jewel", t, d, p));
    static void Xp(int t, int d, Vector3? p) => events.Add(("xp", t, d, p));

    /// <summary>
    /// A negative amount comes back unchanged as the result, yet the balance stays at 500 and no
    /// event is raised. The event therefore depends on a positive credit, not on a nonzero result.
    /// </summary>
    [Theory]
    // room below the ceiling of 1,000: 10
    [InlineData(990, 100, 10, 1000)]
    [InlineData(1000, 5, 0, 1000)]
    [InlineData(500, -5, -5, 500)]
    [InlineData(500, 0, 0, 500)]
    public void CoinCreditsAreClippedAtTheCeiling(int coins, int add, int credited, int after)
    {
        using var h = new SessionHarness();
        SessionHarness.Settings(("coin_internal_upper_limit", 1000));
        CoreDataService.entity = new CoreData { coin = coins };
        Listen();
        try
        {
            var at = new Vector3(1, 2, 0);
            Assert.Equal(credited, CoreDataService.AddCoin(add, at));
            Assert.Equal(after, CoreDataService.coin);
            // Assert.Single both proves there was exactly one event and returns it. Its diff is
            // the clipped amount: adding 100 to 990 reports 10 and a total of 1000.
            if (credited > 0) Assert.Equal(("coin", after, credited, (Vector3?)at), Assert.Single(events));
            else Assert.Empty(events);
        }
        finally
        {
            Unlisten();
        }
    }

    /// <summary>
    /// Spending 7 from 5 paid and 10 free empties the paid jewels and takes the other 2 from the
    /// free ones, leaving 8. With 3 paid and 2 free the sum is 2 short, so the spend is refused
    /// whole and neither pool is touched.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 7, true, 0, 8, 0)]
    [InlineData(10, 10, 7, true, 3, 10, 0)]
    [InlineData(3, 2, 7, false, 3, 2, 2)]
    public void JewelsAreSpentPaidFirst(int paid, int free, int spend, bool ok, int paidAfter, int freeAfter, int shortBy)
    {
        using var h = new SessionHarness();
        CoreDataService.entity = new CoreData { jewelPaid = paid, jewelFree = free };
        var shortages = new List<int>();
        // Plain assignment, unlike the += in Listen, replaces whatever handler was set before.
        CoreDataService.OnInsuficientJewel = shortages.Add;
        Listen();
        try
        {
            Assert.Equal(ok, CoreDataService.UseJewel(spend));
            Assert.Equal((paidAfter, freeAfter), (CoreDataService.jewelPaid, CoreDataService.jewelFree));
            if (ok)
            {
                // One spend raises one event even when it draws on both pools: the total is their
                // sum and the diff is negative.
                Assert.Equal(("jewel", paidAfter + freeAfter, -spend, (Vector3?)null), Assert.Single(events));
                Assert.Empty(shortages);
            }
            else
            {
                Assert.Empty(events);
                Assert.Equal(new[] { shortBy }, shortages);
            }
        }
        finally
        {
            Unlisten();
        }
    }

    [Fact]
    public void PaidAndFreeJewelsShareOneCeiling()
    {
        using var h = new SessionHarness();
        SessionHarness.Settings(("jewel_internal_upper_limit", 1000));
        CoreDataService.entity = new CoreData { jewelPaid = 500, jewelFree = 499 };
        // The pools hold 999 together, so 1 of the 5 paid jewels fits, and the free ones added
        // next find no room.
        Assert.Equal(1, CoreDataService.AddPaidJewel(5));
        Assert.Equal(0, CoreDataService.AddFreeJewel(5));
        Assert.Equal(1000, CoreDataService.jewel);

        // a product of 100 paid and 20 bonus jewels, 110 below the ceiling: 100 paid, 10 free, one event
        CoreDataService.entity = new CoreData { jewelPaid = 800, jewelFree = 90 };
        // Listening starts only here, so the event from the credit above stays out of the list.
        Listen();
        try
        {
            CoreDataService.PurchaseJewel(new Jewel { jewel = 100, exJewel = 20 });
            // Paid jewels are credited first: 890 + 100 = 990 leaves room for 10 of the 20 bonus
            // jewels. Crediting the bonus first would cost the player paid jewels.
            Assert.Equal((900, 100), (CoreDataService.jewelPaid, CoreDataService.jewelFree));
            Assert.Equal(("jewel", 1000, 110, (Vector3?)null), Assert.Single(events));
        }
        finally
        {
            Unlisten();
        }
    }

    /// <summary>
    /// Both limits are inclusive: 80 held + 20 = 100 jewels and 900 + 100 = 1000 coins pass, and
    /// one more of either is refused.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    public void PurchaseLimitsPassAtTheLimitAndFailOneAbove(int extraJewel, int extraCoin, bool ok)
    {
        using var h = new SessionHarness();
        // The purchase check reads jewel_upper_limit, a different setting from the
        // jewel_internal_upper_limit that clips credits. For coins both use the same setting.
        SessionHarness.Settings(("jewel_upper_limit", 100), ("coin_internal_upper_limit", 1000));
        CoreDataService.entity = new CoreData { jewelPaid = 40, jewelFree = 40, coin = 900 };
        var refusals = new List<(PresentType, int, UiHandler.AddType)>();
        UiHandler.OnExceededLimit = (t, id, a) => refusals.Add((t, id, a));
        Assert.Equal(ok, CoreDataService.CanPurchaseJewelCoin(20 + extraJewel, 100 + extraCoin));
        // A jewel refusal is reported as JEWEL_FREE, although paid and free jewels count together
        // towards the limit.
        if (ok) Assert.Empty(refusals);
        else Assert.Equal((extraJewel > 0 ? PresentType.JEWEL_FREE : PresentType.COIN, 0, UiHandler.AddType.JEWEL_SHOP), Assert.Single(refusals));
    }

    /// <summary>
    /// Below the top level XP may pass the pool limit of 500 (495 + 20 = 515), since a level-up can
    /// still use it. At level 3 of 3 only 5 of the 20 are credited.
    /// </summary>
    [Fact]
    public void XpIsCappedOnlyAtTheMaximumLevel()
    {
        using var h = new SessionHarness();
        SessionHarness.Levels(3);
        SessionHarness.Settings(("xp_pool_upper_limit", 500));
        CoreDataService.entity = new CoreData { lv = 2, xp = 495 };
        Assert.Equal(20, CoreDataService.AddXp(20));
        Assert.Equal(515, CoreDataService.xp);
        Assert.True(CoreDataService.CanLevelUp());

        CoreDataService.entity = new CoreData { lv = 3, xp = 495 };
        Listen();
        try
        {
            Assert.Equal(5, CoreDataService.AddXp(20));
            Assert.Equal(0, CoreDataService.AddXp(20));
            // The second AddXp credits nothing and must raise no event, or Single would fail.
            Assert.Equal(("xp", 500, 5, (Vector3?)null), Assert.Single(events));
            Assert.False(CoreDataService.CanLevelUp());
            Assert.Null(CoreDataService.GetNextLevel());
            Assert.Contains("XP: 500", h.Capture.Messages(Velmor.Engine.LogType.Log));
        }
        finally
        {
            Unlisten();
        }
    }

    /// <summary>
    /// The level costs 100 of the 150 XP, so 50 carry over. Level 3 brings 3 jewels and nickname
    /// 71, and the answer adds order 4 and quest 9.
    /// </summary>
    [Fact]
    public void ALevelUpCarriesTheExcessGivesTheLevelsRewardsAndReportsTheAnswer()
    {
        using var h = new SessionHarness();
        SessionHarness.Levels(5, xpPerLevel: 100, jewels: 3);
        MasterDataManager.Nickname.rows = new[] { new Nickname { id = 71, lv = 3 } };
        CoreDataService.entity = new CoreData { lv = 2, xp = 150 };
        NicknameListService.entity = new NicknameList();
        MasterDataManager.Quest.rows = new[] { new Quest { id = 9, enabled = true, type = 10 } };
        AllQuestService.entity = new QuestList();
        AllOrderService.entity = new OrderList();
        h.Server.Handler = c => c.Path == "api/v1/lvup"
            ? FakeGameServer.Answer.Of(new LevelUpApiResponse { newOrders = new() { new OrderData { orderId = 4 } }, newQuests = new() { new QuestData { id = 9 } } })
            : null;
        // The callback and the level event write into one list, so their relative order can be
        // checked: closing comes before the level is announced.
        var order = new List<string>();
        CoreDataService.OnLevelChanged += Level;
        try
        {
            CoreDataService.LevelUp(null, null, () => order.Add("closed"));
            // local first: level, XP, jewels and the nickname change before the answer
            Assert.Equal((3, 50, 3), (CoreDataService.level, CoreDataService.xp, CoreDataService.jewelFree));
            Assert.True(NicknameListService.HasNickname(71));
            Assert.Contains(71, NicknameListService.entity.newNicknames);
            // The 50 XP left do not reach the 100 needed for another level.
            Assert.False(CoreDataService.CanLevelUp());

            h.Pump(() => order.Count == 2, "the answer");
            Assert.Equal(new[] { "closed", "level 3" }, order);
            Assert.Equal(OrderService.OrderStatus.Normal, AllOrderService.GetOrderService(4).Status);
            Assert.Equal(9, Assert.Single(AllQuestService.GetCurrentServices()).data.id);

            var body = h.Bodies("api/v1/lvup").Single();
            Assert.Equal(3, body.GetProperty("newLv").GetInt32());
            // The digest covers the state after the level-up, so xp is the remaining 50 and not
            // the 150 before it. Field order and separators are part of the hashed text; changing
            // either changes the MD5.
            var digest = HashUtil.CreateMD5("xp=50|jewel=3|coin=0|items=|decos=|profileIcons=|recipes=|nicknames=71|costumes=");
            Assert.Equal(digest, body.GetProperty("updatedStatus").GetString());
        }
        finally
        {
            CoreDataService.OnLevelChanged -= Level;
        }

        // A named local function lets -= remove the very handler that += added, which two
        // separately written lambdas would not do.
        void Level(int l) => order.Add("level " + l);
    }

    /// <summary>
    /// The level-up uses up all 100 XP, and the nickname already owned pays 30 instead, so XP ends
    /// at 30. The nickname is neither marked new nor listed in the digest.
    /// </summary>
    [Fact]
    public void AnOwnedLevelNicknameTurnsIntoXpAndTheDefaultDigestIsSent()
    {
        using var h = new SessionHarness();
        SessionHarness.Levels(5);
        SessionHarness.Settings(("nickname_to_xp", 30));
        MasterDataManager.Nickname.rows = new[] { new Nickname { id = 71, lv = 3 } };
        CoreDataService.entity = new CoreData { lv = 2, xp = 100 };
        NicknameListService.entity = new NicknameList { ownNicknames = new() { 71 }, newNicknames = new() };
        bool closed = false;
        CoreDataService.LevelUp(null, null, () => closed = true);
        // Checked before pumping, which shows that the conversion does not wait for the server.
        Assert.Equal(30, CoreDataService.xp);
        Assert.Empty(NicknameListService.entity.newNicknames);
        h.Pump(() => closed, "the answer");
        var digest = HashUtil.CreateMD5("xp=30|jewel=0|coin=0|items=|decos=|profileIcons=|recipes=|nicknames=|costumes=");
        Assert.Equal(digest, h.Bodies("api/v1/lvup").Single().GetProperty("updatedStatus").GetString());
    }

    [Fact]
    public void DuringTheTutorialALevelUpSkipsTheOrdersAndQuests()
    {
        using var h = new SessionHarness();
        SessionHarness.Levels(5);
        CoreDataService.entity = new CoreData { lv = 1, xp = 100 };
        TutorialService.Init(1);
        AllOrderService.entity = new OrderList();
        bool closed = false;
        CoreDataService.LevelUp(null, null, () => closed = true);
        // No Pump comes before this, so the callback has to run inside LevelUp itself; no request
        // is made that it could wait for.
        Assert.True(closed);
        Assert.Equal(OrderService.OrderStatus.None, AllOrderService.GetOrderService(4).Status);
        Assert.Empty(h.Server.Calls);
    }

    /// <summary>
    /// At 99 XP the level is 1 short, and LevelUp must refuse by itself: the caller has not asked
    /// CanLevelUp first.
    /// </summary>
    [Fact]
    public void ALevelUpThatIsNotDueChangesNothing()
    {
        using var h = new SessionHarness();
        SessionHarness.Levels(5);
        CoreDataService.entity = new CoreData { lv = 2, xp = 99 };
        CoreDataService.LevelUp(null, null, () => { });
        Assert.Equal((2, 99), (CoreDataService.level, CoreDataService.xp));
    }

    /// <summary>
    /// With code 400 the callback gets false and no common error is raised, so telling the player
    /// is up to the caller. Name, language and quest progress move only on success.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(400, false)]
    public void ARenameRefusedWithCode400IsTheCallersAndChangesNothing(int status, bool accepted)
    {
        using var h = new SessionHarness();
        CoreDataService.entity = new CoreData { name = "Old", nameLang = "JA" };
        LocalSaveDataService.entity = new LocalSaveData { lang = Lang.EN };
        MasterDataManager.Quest.rows = new[] { new Quest { id = 5, enabled = true, type = (int)NoItemOneTimeQuestType.CHANGE_NAME, oneTime = true } };
        AllQuestService.entity = new QuestList { quests = new() { new QuestData { id = 5, goal = 1 } } };
        h.Server.Handler = c => FakeGameServer.Answer.Of(new SessionResponse(), status);
        var results = new List<bool>();
        CoreDataService.SetFarmName("New", results.Add);
        h.Pump(() => results.Count == 1, "the answer");
        // Runs on after the callback, so that a second callback or a late common error would still
        // be caught by the checks below.
        h.Step(2);

        Assert.Equal(new[] { accepted }, results);
        Assert.Empty(h.CommonErrors);
        // The new language comes from the local save data (EN), not from the stored JA.
        Assert.Equal(accepted ? ("New", "EN") : ("Old", "JA"), (CoreDataService.name, CoreDataService.nameLang));
        Assert.Equal(accepted ? 1 : 0, Assert.Single(AllQuestService.GetCurrentServices()).progress);
        var body = h.Bodies("api/v1/farm/rename").Single();
        Assert.Equal(("New", "EN"), (body.GetProperty("name").GetString(), body.GetProperty("lang").GetString()));
    }

    [Fact]
    public void ProfileChangesTakeEffectOnTheAnswer()
    {
        using var h = new SessionHarness();
        CoreDataService.entity = new CoreData { icon = 1, nickname = 2 };
        var seen = new List<int>();
        CoreDataService.OnIconChanged += seen.Add;
        try
        {
            CoreDataService.SetProfileIcon(5);
            CoreDataService.SetNickname(6);
            CoreDataService.FarmPrivateSetting(true);
            Assert.Equal((1, 2, false), (CoreDataService.icon, CoreDataService.nickname, CoreDataService.isFarmPrivate));
            // Waits only for the last of the three changes and then expects the other two to be in
            // place, so the answers must not be applied out of order.
            h.Pump(() => CoreDataService.isFarmPrivate, "the answers");
            Assert.Equal((5, 6), (CoreDataService.icon, CoreDataService.nickname));
            Assert.Equal(new[] { 5 }, seen);
        }
        finally
        {
            // This removes the handler because delegates with the same target and method are
            // equal; seen must still be the same list.
            CoreDataService.OnIconChanged -= seen.Add;
        }
    }

    /// <summary>
    /// The reload takes over XP, coins, jewels and items but keeps level 7 and the name, although
    /// the answer says level 99. Items are replaced, not merged: item 1 drops from 10 to 0.
    /// </summary>
    [Fact]
    public void AConflictReloadReplacesWalletAndItemsWithoutCountEvents()
    {
        using var h = new SessionHarness();
        CoreDataService.entity = new CoreData { lv = 7, name = "Farm", xp = 1, coin = 2, jewelFree = 3, jewelPaid = 4 };
        ItemListService.entity = new ItemList { items = new() { [1] = 10 } };
        h.Server.Handler = c => FakeGameServer.Answer.Of(new ItemsShowApiResponse
        {
            coreData = new CoreData { lv = 99, xp = 11, coin = 12, jewelFree = 13, jewelPaid = 14 },
            items = new() { [2] = 20 },
        });
        var order = new List<string>();
        CoreDataService.OnLoadTrainItemConflicted += Conflicted;
        CoreDataService.OnCoreAndItemsRefreshed += Refreshed;
        Listen();
        try
        {
            CoreDataService.RefreshCoreAndItemsByTrainItemConflicted();
            // The conflict is announced during the call, before the reload has finished;
            // OnCoreAndItemsRefreshed follows once the new values are in.
            Assert.Equal(new[] { "conflicted" }, order);
            h.Pump(() => order.Count == 2, "the reload");
            Assert.Equal((7, "Farm", 11, 12, 13, 14), (CoreDataService.level, CoreDataService.name, CoreDataService.xp, CoreDataService.coin, CoreDataService.jewelFree, CoreDataService.jewelPaid));
            Assert.Equal((0, 20), (ItemListService.CountItem(1), ItemListService.CountItem(2)));
            // The balances changed without count events, so code that shows them has to listen to
            // OnCoreAndItemsRefreshed as well.
            Assert.Empty(events);
        }
        finally
        {
            Unlisten();
            CoreDataService.OnLoadTrainItemConflicted -= Conflicted;
            CoreDataService.OnCoreAndItemsRefreshed -= Refreshed;
        }

        void Conflicted() => order.Add("conflicted");
        void Refreshed() => order.Add("refreshed");
    }
}
