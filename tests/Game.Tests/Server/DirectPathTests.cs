/*
 * Sends requests through the client's queue to a local server and compares both the answers and
 * the stored user record with exact values. The constructor creates and logs in one player and
 * keeps the resulting record as a baseline; tests then reset to it with Seed, send requests and
 * read the outcome through Stored. Steps between two Seed calls build on each other, so their
 * order matters to the expected sums. A separate audit class searches the game's sources for
 * requests that are built somewhere and checks that the server has a route for each.
 */
using System.Diagnostics;
using Velmor.Engine;
using Velmor.Game.Tests.Net;
using Velmor.LocalServer.Api;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>
/// The direct paths of the built services through the client's own request queue: each applied
/// to prepared records, its answer and the stored records checked; a table of refusals changes
/// nothing stored.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class DirectPathTests : QueueAgainstServer
{
    readonly int userId;
    /// <summary>
    /// The user record as JSON right after the login. It stays text so that each Seed parses its
    /// own copy and no test step can alter it.
    /// </summary>
    readonly string baseline;

    /// <summary>
    /// The order is needed: the session takes the uuid from the created user, and the login deals
    /// the quests and orders the tests rely on, so the baseline is read last. The fixed seed keeps
    /// the server's random draws repeatable.
    /// </summary>
    public DirectPathTests() : base(o => o.RandomSeed = 7)
    {
        var user = Send<CreateUserApi, CreateUserApiResponse>(new CreateUserApi
        {
            appVersion = ClientVersion.APP_VERSION, lang = 2, platform = DeviceUtil.GetPlatform(), providerId = "kestrin", account = "paths", channelId = "local",
        }).responseObject;
        userId = LocalSaveDataService.userId = user.userId;
        Send<CreateSessionApi, SessionResponse>(new CreateSessionApi { appVersion = ClientVersion.APP_VERSION, uuid = user.uuid });
        Send<LoginApi, LoginApiResponse>(new LoginApi { appVersion = ClientVersion.APP_VERSION, deviceDetail = "test", lang = "EN", platform = DeviceUtil.GetPlatform(), loginTime = Now });
        baseline = server.Server.Store.GetRecord(userId, GameApi.UserData1Record);
    }

    static long Now => DateTimeUtil.DeviceUnixTime;

    /// <summary>
    /// Parsed anew at each read, so it shows the state after the latest request; a value kept in a
    /// local does not follow later ones.
    /// </summary>
    UserData1 Stored => JsonUtil.ToObject<UserData1>(server.Server.Store.GetRecord(userId, GameApi.UserData1Record));

    /// <summary>
    /// Replaces the stored record with the baseline plus 1000 coins and 10 free jewels, which drops
    /// whatever earlier requests changed. The change runs last and may override those amounts, as
    /// the refusals with 0 jewels do; null leaves just the defaults.
    /// </summary>
    void Seed(Action<UserData1> change)
    {
        var one = JsonUtil.ToObject<UserData1>(baseline);
        one.coreData.coin = 1000;
        one.coreData.jewelFree = 10;
        change?.Invoke(one);
        server.Server.Store.PutRecords(userId, new Dictionary<string, string> { [GameApi.UserData1Record] = JsonUtil.ToJson(one) }).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Progress equals the goal, so the quest is ready to be collected. A lockEnd of 0 means it is
    /// not locked.
    /// </summary>
    static QuestData Quest(int id, int kind = 0, long lockEnd = 0) => new() { id = id, kind = kind, goal = 1, progress = 1, lockEndTime = lockEnd };

    [Fact]
    public void EachPathIsAnsweredAndStored()
    {
        // the first login set up the quest list: the one-time quests, random ones, the first quest box
        var start = JsonUtil.ToObject<UserData1>(baseline).questData;
        Assert.Equal(101, start.questBoxId);
        Assert.NotEmpty(start.boxItems);
        Assert.Contains(start.quests, q => q.id == 8010);
        // Ids between 1000 and 8000, both excluded, are counted as the random quests; 8010 above
        // belongs to the one-time ones.
        Assert.Equal(3, start.quests.Count(q => q.id is > 1000 and < 8000));

        // profile
        Seed(one => one.iconList.newIcons = new List<int> { 3 });
        // These seven requests run on one seeded record and touch separate fields, so a single
        // read afterwards can check them together.
        Send<FarmRenameApi, SessionResponse>(new FarmRenameApi { name = "Sunny Acres", lang = "EN" });
        Send<FarmPrivateApi, SessionResponse>(new FarmPrivateApi { isPrivate = true });
        Send<IconUpdateApi, SessionResponse>(new IconUpdateApi { iconId = 2 });
        Send<IconCheckApi, SessionResponse>(new IconCheckApi { iconIds = new[] { 3 } });
        Send<NicknameUpdateApi, SessionResponse>(new NicknameUpdateApi { nicknameId = 1 });
        Send<NicknameCheckApi, SessionResponse>(new NicknameCheckApi { nicknameIds = new List<int> { 1 } });
        Send<CostumeUpdateApi, SessionResponse>(new CostumeUpdateApi { costumeIds = new List<int> { 101 } });
        var one = Stored;
        Assert.Equal(("Sunny Acres", "EN", true, 2), (one.coreData.name, one.coreData.nameLang, one.coreData.isFarmPrivate, one.coreData.icon));
        Assert.Empty(one.iconList.newIcons);
        Assert.Contains(101, one.costumeList.selectedCostumes);

        // A new Seed is needed because costume 201 is not owned in the baseline. It is owned and
        // marked new here, and the check request must clear the mark.
        Seed(o => o.costumeList = new CostumeList { ownCostumes = new List<int> { 201 }, newCostumes = new List<int> { 201 }, selectedCostumes = new List<int>() });
        Send<CostumeCheckApi, SessionResponse>(new CostumeCheckApi { costumeIds = new List<int> { 201 } });
        Assert.Empty(Stored.costumeList.newCostumes);

        // level-up: level 2 asks for 10 XP and gives a jewel
        Seed(o => o.coreData.xp = 12);
        // The 12 XP seeded pay the 10 that level 2 asks, leaving 2, and the free jewels go from 10
        // to 11.
        var up = Send<LevelUpApi, LevelUpApiResponse>(new LevelUpApi { newLv = 2, levelUpTime = Now }).responseObject;
        Assert.NotNull(up.newOrders);
        Assert.Equal((2, 2, 11), (Stored.coreData.lv, Stored.coreData.xp, Stored.coreData.jewelFree));

        // orders: the login dealt the open slots; slot 1 delivered, slot 2 cancelled then opened for jewels, slot 3 refreshed by a video
        var dealt = Stored.orderList.orders;
        // The Seed before the level-up put the baseline's orders back, so these are still the
        // three slots dealt at login.
        Assert.Equal(new[] { 1, 2, 3 }, dealt.Select(o => o.orderId));
        var first = dealt[0];
        // Stocks exactly the ingredients of the first order. The delivery then uses each item down
        // to 0 and has no shortage to cover, so the 10 jewels are untouched when slot 2 is opened
        // below.
        Seed(o =>
        {
            o.orderList.orders = dealt;
            o.itemList.items = first.ingredients.ToDictionary(i => i.itemId, i => i.count);
        });
        var next = Send<OrderDeliverApi, OrderApiResponse>(new OrderDeliverApi { orderId = 1, deliveredAt = Now }).responseObject;
        // The delivered slot keeps its id and gets a new order in the same answer.
        Assert.Equal(1, next.orderId);
        Assert.NotEmpty(next.ingredients);
        Assert.Equal(1000 + first.coin, Stored.coreData.coin);
        Assert.All(first.ingredients, i => Assert.Equal(0, Stored.itemList.items[i.itemId]));
        // Taken once, because the lock times are compared to the millisecond: a cancelled slot
        // stays closed for 600,000 ms, ten minutes, from the time the client sent.
        long at = Now;
        var locked = Send<OrderCancelApi, OrderApiResponse>(new OrderCancelApi { orderId = 2, canceledAt = at }).responseObject;
        Assert.Equal((at, at + 600_000), (locked.lockStartTime, locked.lockEndTime));
        Send<OrderShorten, SessionResponse>(new OrderShorten { orderId = 2, shortenedAt = Now });
        // Opening the slot early costs 2 jewels, leaving 8 of the 10.
        Assert.Equal(10 - 2, Stored.coreData.jewelFree);
        Assert.True(Stored.orderList.orders.Single(o => o.orderId == 2).lockEndTime <= Now);
        var refreshed = Send<OrderVideoRefresh, OrderApiResponse>(new OrderVideoRefresh { orderId = 3, refreshedAt = Now }).responseObject;
        Assert.Equal((3, 0L), (refreshed.orderId, refreshed.lockEndTime));

        // quests: collect, cancel, open a locked place for jewels, the video quest
        Seed(o => o.questData = new QuestList
        {
            questBoxId = 101, boxItems = new List<RecipeCount>(),
            quests = new List<QuestData> { Quest(1010), Quest(1020), Quest(1030, lockEnd: Now + 600_000), Quest(2010, kind: 1) },
        });
        // Collecting pays 50 coins (1000 to 1050) and 10 points towards the quest box. The quest
        // that takes its place has another id and starts locked.
        var got = Send<QuestReceiveApi, QuestReceiveApiResponse>(new QuestReceiveApi { questId = 1010, receivedAt = Now }).responseObject;
        Assert.NotEqual(1010, got.quest.id);
        Assert.True(got.quest.lockEndTime > Now);
        Assert.Equal((1050, 10), (Stored.coreData.coin, Stored.questData.questPoint));
        var instead = Send<QuestCancelApi, QuestCancelApiResponse>(new QuestCancelApi { questId = 1020, canceledAt = Now }).responseObject;
        Assert.NotEqual(1020, instead.id);
        Send<QuestShortenLock, SessionResponse>(new QuestShortenLock { questId = 1030, shortenedAt = Now });
        Assert.True(Stored.questData.quests.Single(q => q.id == 1030).lockEndTime <= Now);
        var watched = Send<QuestVideoWatchApi, QuestReceiveApiResponse>(new QuestVideoWatchApi { questId = 2010, watchedAt = Now }).responseObject;
        // Unlike the collected quest, the video quest keeps its place and id. The first watch
        // leaves 4 for the day.
        Assert.Equal((2010, 4L), (watched.quest.id, watched.quest.remainingDailyWatchCount));

        // facilities, the warehouse, special items
        long buildEnd = Now + 3_600_000;
        // Item 91001 is stocked with the 2 the warehouse expansion uses up. Facility 401 has an
        // hour of building left, to be shortened, while 411 ended a millisecond ago, so its
        // completion is accepted. Facility 301 is not seeded, as the player holds it from the
        // baseline.
        Seed(o =>
        {
            o.itemList.items = new Dictionary<int, int> { [91001] = 2, [92001] = 1 };
            o.facilityList.facilities[401] = new FacilityData { buildStartTime = Now - 60_000, buildEndTime = buildEnd };
            o.facilityList.facilities[411] = new FacilityData { buildStartTime = Now - 60_000, buildEndTime = Now - 1 };
        });
        Assert.Equal(2, Send<WarehouseExpandApi, WarehouseExpandApiResponse>(new WarehouseExpandApi()).responseObject.expandedWarehouseLevel);
        Send<ProductionAnimalExpandApi, SessionResponse>(new ProductionAnimalExpandApi { facilityId = 301 });
        Send<ProductionFacilityCompleteApi, SessionResponse>(new ProductionFacilityCompleteApi { facilityId = 411 });
        var video = Send<ProductionFacilityShortenByVideoApi, ProductionFacilityShortenApiResponse>(new ProductionFacilityShortenByVideoApi { facilityId = 401, shortenedAt = Now }).responseObject;
        // The video takes 1,800,000 ms, half an hour, off the end. It must come before the jewel
        // request, whose price depends on the time left: 1800 s at 300 s a jewel is 6.
        Assert.Equal(buildEnd - 1_800_000, video.buildEndTime);
        var shortened = Send<ProductionFacilityShortenApi, ProductionFacilityShortenApiResponse>(new ProductionFacilityShortenApi { facilityId = 401 }).responseObject;
        // Paying jewels only moves the end of the building time to now; the facility is not
        // completed until a request of its own asks for it, as was sent for 411.
        Assert.False(shortened.buildCompleted);
        var use = Send<SpecialItemUseApi, SpecialItemUseApiResponse>(new SpecialItemUseApi { itemId = 92001, usedAt = Now }).responseObject;
        Assert.Equal(3_600_000, use.specialItemStatus.endTime - use.specialItemStatus.startTime);
        one = Stored;
        Assert.Equal(2, one.coreData.warehouseId);
        Assert.Equal(0, one.itemList.items[91001]);
        Assert.Equal(1, one.facilityList.facilities[301].slotExpansionCount);
        // The whole group of requests costs 5 coins in all.
        Assert.Equal(1000 - 5, one.coreData.coin);
        Assert.True(one.facilityList.facilities[411].buildCompleted);
        Assert.Equal(2, one.facilityList.facilities[411].slots.Count);
        Assert.True(one.facilityList.facilities[401].buildEndTime <= Now);
        Assert.Equal(10 - 6, one.coreData.jewelFree);                     // the 30 minutes left at 300 s a jewel
        Assert.True(one.specialItemStatusData.statusList.ContainsKey(92001));

        // the sync's fetches and the offer wall
        Assert.NotNull(Send<DecoBonusShowApi, DecoBonusShowApiResponse>(new DecoBonusShowApi { getAt = Now }).responseObject.decoBonusData);
        Assert.NotNull(Send<BonusCampaignShowApi, BonusCampaignShowResponse>(new BonusCampaignShowApi { getAt = Now }).responseObject.bonusCampaign);
        Assert.Empty(Send<EventHistoryShowApi, EventHistoryShowApiResponse>(new EventHistoryShowApi { targetUserID = userId }).responseObject.eventHistoryList);
        var wall = Send<OfferWallRewardVideoApi, OfferWallRewardVideoApiResponse>(new OfferWallRewardVideoApi { watchedAt = Now }).responseObject;
        Assert.Equal((2, 4L), (wall.amount, wall.remainingDailyWatchCount));
        // No Seed came since the facilities, so the count goes on from the 4 jewels left there,
        // and the video adds 2.
        Assert.Equal(4 + 2, Stored.coreData.jewelFree);
    }

    [Fact]
    public void AQuestBoxPastTheRecipeLimitGivesXpForTheRestAndTheNextBoxHoldsOnlyListedRecipes()
    {
        var rules = server.Server.Rules;
        int limit = rules.SettingInt("recipe_upper_limit");
        var quest = rules.Quest(1010);
        var recipe = rules.Recipes[1040];
        int perCopy = rules.SettingInt(Velmor.Rules.Collections.RecipeXpKey(recipe.rarity));
        // One copy below the limit with three in the box: one copy fits and the other two turn
        // into XP at the rate for the recipe's rarity. The points are set so that the quest's own
        // reward brings them to exactly 100, which opens the box and leaves 0.
        Seed(o =>
        {
            o.coreData.xp = 0;
            o.recipeList.ownRecipes[1040] = limit - 1;
            o.questData = new QuestList
            {
                questBoxId = 101, questPoint = 100 - quest.rewardPoint,
                boxItems = new List<RecipeCount> { new() { recipeId = 1040, amount = 3 } },
                quests = new List<QuestData> { Quest(1010) },
            };
        });
        var got = Send<QuestReceiveApi, QuestReceiveApiResponse>(new QuestReceiveApi { questId = 1010, receivedAt = Now }).responseObject;
        var one = Stored;
        Assert.Equal(limit, one.recipeList.ownRecipes[1040]);
        Assert.Equal(quest.rewardXp + 2 * perCopy, one.coreData.xp);
        Assert.Equal(0, one.questData.questPoint);
        Assert.NotEmpty(got.boxItems);
        // The box dealt next may hold only recipes that are not limited and that the player's
        // level has unlocked.
        Assert.All(got.boxItems, r => Assert.True(rules.Recipes[r.recipeId] is { limited: false } row && row.unlockLv <= one.coreData.lv, "recipe " + r.recipeId));
    }

    /// <summary>
    /// Deals quests many times over at each level up to 20, or the highest level if lower, and
    /// checks every quest found in the stored list against the texts and the facility tables.
    /// Failures are gathered instead of asserted at once, so one run names them all.
    /// </summary>
    [Fact]
    public void EveryQuestDealtAtEveryLevelNamesItsItemAndCountsTheGoodsItsTextSpeaksOf()
    {
        var rules = server.Server.Rules;
        var texts = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Json", "localize.json")))
            .RootElement.GetProperty("rows").EnumerateArray().ToDictionary(r => r.GetProperty("key").GetString());
        // the facility kind whose goods each item quest kind counts, as its texts say: crops harvested, goods collected from the animals, goods made in the workshops
        var producerOf = new Dictionary<int, int> { [101] = FieldActions.FieldType, [102] = ProductionActions.AnimalType, [103] = ProductionActions.FactoryType };
        var seen = new HashSet<int>();
        var wrong = new List<string>();
        for (int level = 1; level <= Math.Min(rules.MaxLevel, 20); level++)
            for (int deal = 0; deal < 12; deal++)
            {
                // Each round starts with a single finished quest. Collecting it makes the server
                // deal, and the dozen rounds per level give the random draw a chance to bring up
                // different quests.
                Seed(o =>
                {
                    o.coreData.lv = level;
                    o.questData = new QuestList { questBoxId = 101, quests = new List<QuestData> { Quest(2010) } };
                });
                Send<QuestReceiveApi, QuestReceiveApiResponse>(new QuestReceiveApi { questId = 2010, receivedAt = Now });
                // Empty places, null or with id 0, hold no quest to check.
                foreach (var q in Stored.questData.quests.Where(q => q != null && q.id != 0))
                {
                    seen.Add(q.id);
                    var row = rules.Quest(q.id);
                    foreach (var lang in new[] { "ja", "en", "zhTw" })
                    {
                        string name = texts["quest_name_" + q.id].GetProperty(lang).GetString();
                        // A {0} in the name is filled with the item's name, so such a quest needs
                        // an item id of at least 1. One language may use the placeholder where
                        // another does not, hence the loop over all three.
                        if (name.Contains("{0}") && q.itemId < 1) wrong.Add($"level {level}: quest {q.id} \"{name}\" has no item to name");
                    }
                    // Quest kinds outside the table do not count produced goods and are left out
                    // of this check.
                    if (producerOf.TryGetValue(row.type, out int producer))
                    {
                        var item = rules.Item(q.itemId);
                        // Items and facilities are joined by decoId: some facility of the expected
                        // kind must carry the same decoId as the item. An item id unknown to the
                        // rules fails too.
                        bool made = item != null && rules.Facilities.Values.Any(f => f.type == producer && f.decoId == item.decoId);
                        if (!made) wrong.Add($"level {level}: quest {q.id} of kind {row.type} counts item {q.itemId}, not made by a facility of kind {producer}");
                    }
                }
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
        // Guards against a pass without substance: had the deals brought up no random quests, the
        // list of failures would be empty as well.
        Assert.Contains(1020, seen);
        Assert.Contains(1010, seen);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the expected error code, a change to the
    /// seeded record or null, and a factory for the request. Both are delegates so that Now is read
    /// when the test runs; a time fixed while the rows are listed could be out of date by then.
    /// Where a seed is given it isolates one cause: the skipped level has 10,000 XP, so XP is not
    /// what refuses it.
    /// </summary>
    public static IEnumerable<object[]> Refusals() => new[]
    {
        Refusal("an empty farm name", 400, null, () => new FarmRenameApi { name = " ", lang = "EN" }),
        Refusal("an icon not owned", 4090, null, () => new IconUpdateApi { iconId = 999 }),
        Refusal("a nickname not owned", 4090, null, () => new NicknameUpdateApi { nicknameId = 2 }),
        Refusal("a costume not owned", 4090, null, () => new CostumeUpdateApi { costumeIds = new List<int> { 201 } }),
        Refusal("a level-up without the XP", 4090, null, () => new LevelUpApi { newLv = 2, levelUpTime = Now }),
        Refusal("a level skipped", 4090, o => o.coreData.xp = 10_000, () => new LevelUpApi { newLv = 3, levelUpTime = Now }),
        Refusal("a locked order", 4090, o => o.orderList.orders[0].lockEndTime = Now + 600_000, () => new OrderDeliverApi { orderId = 1, deliveredAt = Now }),
        Refusal("an order not afforded", 4090, o => o.coreData.jewelFree = 0, () => new OrderDeliverApi { orderId = 1, deliveredAt = Now }),
        Refusal("an order slot out of range", 4090, null, () => new OrderCancelApi { orderId = 9, canceledAt = Now }),
        Refusal("an order bonus that does not run", 4090, null, () => new OrderDeliverApi { orderId = 1, deliveredAt = Now, isBonusEnabled = true }),
        Refusal("an unlocked order shortened", 4090, null, () => new OrderShorten { orderId = 1, shortenedAt = Now }),
        Refusal("a quest not held", 4090, o => o.questData.quests.Clear(), () => new QuestReceiveApi { questId = 1010, receivedAt = Now }),
        Refusal("a one-time quest cancelled", 4090, o => o.questData.quests = new List<QuestData> { Quest(8010) }, () => new QuestCancelApi { questId = 8010, canceledAt = Now }),
        Refusal("a warehouse not paid", 4090, o => o.coreData.jewelFree = 0, () => new WarehouseExpandApi()),
        Refusal("a special item not owned", 4090, null, () => new SpecialItemUseApi { itemId = 92001, usedAt = Now }),
        Refusal("a construction completed early", 4090, o => o.facilityList.facilities[401] = new FacilityData { buildEndTime = Now + 60_000 },
            () => new ProductionFacilityCompleteApi { facilityId = 401 }),
        Refusal("a slot for a facility not owned", 4090, null, () => new ProductionAnimalExpandApi { facilityId = 302 }),
        Refusal("a video in the future", 3002, null, () => new OfferWallRewardVideoApi { watchedAt = Now + 3_600_000 }),
    };

    static object[] Refusal(string name, int code, Action<UserData1> seed, Func<AbstractApi> make) => new object[] { name, code, seed, make };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusalsAnswerTheClientsCodeAndChangeNothing(string name, int code, Action<UserData1> seed, Func<AbstractApi> make)
    {
        Seed(seed);
        var before = server.Server.Store.GetRecord(userId, GameApi.UserData1Record);
        var request = make();
        // Call is generic over the concrete request type, which is known here only at run time, so
        // the method is closed by reflection. It is looked up as a nonpublic instance method;
        // making it public or adding a nonpublic overload would break the lookup.
        var send = typeof(QueueAgainstServer).GetMethod(nameof(Call), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .MakeGenericMethod(request.GetType(), typeof(SessionResponse));
        var answer = (ApiResponse<SessionResponse>)send.Invoke(this, new object[] { request });
        Assert.True(answer.headerErrorCode == code, name + ": " + answer.httpStatus + "/" + answer.headerErrorCode);
        // The record is compared as text, so even a refused request that rewrites one field is
        // noticed.
        Assert.Equal(before, server.Server.Store.GetRecord(userId, GameApi.UserData1Record));
    }
}

/// <summary>Every request the client's code builds has its route on the local server.</summary>
public sealed class ServedPathAuditTests
{
    [Fact]
    public void NoPathWhoseClientSenderExistsIsLeftUnserved()
    {
        // Climbs from the test's output folder to the one holding the solution file. At the top of
        // the drive GetDirectoryName gives null, which ends the loop and fails the assertion
        // below.
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Velmor.sln"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        var sources = Directory.EnumerateFiles(Path.Combine(root, "src", "Game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "formats" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(File.ReadAllText).ToList();
        using var server = new ServerUnderTest();
        var api = server.Server.Api;
        // A request counts as sent when its class name follows "new" or "<" in some source text.
        // The closing word boundary keeps a name from matching a longer one that begins with it,
        // as OrderShorten would in OrderShortenAll. Requests found nowhere are skipped, and the
        // debug receipt paths are allowed to have no route.
        var unserved = ApiCatalogue.Requests
            .Where(e => sources.Any(text => System.Text.RegularExpressions.Regex.IsMatch(text, @"(new|<)\s*" + e.Request.Name + @"\b")))
            .Where(e => api.Served(e.Path.Path) == null && !GameApi.DebugReceiptPaths.Contains(e.Path.Path))
            .Select(e => e.Path.Path).ToList();
        Assert.Empty(unserved);
    }
}
