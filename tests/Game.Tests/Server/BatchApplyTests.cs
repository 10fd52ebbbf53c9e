using Velmor.LocalServer.Api;
using Velmor.LocalServer.Tools;
using Velmor.Net.Api;
using Velmor.Net.Api.ActionImpl;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Server;

/// <summary>
/// Every batch action applied to a prepared farm and checked in the records of a fresh login; the
/// refusals leave the stored records as they were.
/// </summary>
public sealed class BatchApplyTests : IClassFixture<BatchApplyTests.Farm>
{
    /// <summary>One server and one player whose records are put back to <see cref="Seed"/> before every case.</summary>
    public sealed class Farm : IDisposable
    {
        public readonly ManualClock Clock = new() { Now = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) };
        public readonly ServerUnderTest Server;
        public readonly RawClient Client;

        public Farm()
        {
            Server = new ServerUnderTest(o => o.Clock = Clock);
            // a world without a decoration-bonus campaign: a bonus the client claims does not run
            Server.Server.World.decoBonus = null;
            Client = Server.Client();
            Assert.Null(Client.Login("table").GetAwaiter().GetResult());
            Baseline = Server.Server.Store.GetRecord(Client.UserId, GameApi.UserData1Record);
        }

        /// <summary>The new player's first record, which every case starts from.</summary>
        public readonly string Baseline;

        public long Now => Clock.Now.ToUnixTimeMilliseconds();

        public void Dispose()
        {
            Client.Dispose();
            Server.Dispose();
        }
    }

    const int Wheat = 100000, Corn = 100010, Carrot = 100020, Milk = 300000, Bread = 400000, Coupon = 91003, Boost = 92001;
    /// <summary>A block for sale (x 30..34, y 30..34) the prepared player has opened.</summary>
    const int OpenedBlock = 1030030;
    const int Bush = 4001000, Fence = 4002000, JewelDeco = 4100500, House = 5000000, Tower = 4009000, LateArch = 4005001, FieldDeco = 1010000;

    readonly Farm farm;

    public BatchApplyTests(Farm farm)
    {
        this.farm = farm;
        Seed();
    }

    long Now => farm.Now;
    long Minutes(int m) => Now + m * 60_000L;

    /// <summary>The prepared farm: crops ripe, growing and absent, a barn with a running slot and a product, a bakery, a stored bush.</summary>
    void Seed()
    {
        var store = farm.Server.Server.Store;
        int id = farm.Client.UserId;
        var one = JsonUtil.ToObject<UserData1>(farm.Baseline);
        one.coreData.lv = 10;
        one.coreData.coin = 1000;
        one.coreData.jewelFree = 10;
        one.coreData.jewelPaid = 0;
        one.itemList.items = new Dictionary<int, int> { [Wheat] = 5, [Milk] = 1, [Boost] = 1 };
        var f = one.facilityList.facilities;
        f[101] = new FacilityData { buildCompleted = true, cropId = Corn, cropStartTime = Minutes(-60), cropEndTime = Minutes(-30) };
        f[102] = new FacilityData { buildCompleted = true, cropId = Carrot, cropStartTime = Minutes(-5), cropEndTime = Minutes(5) };
        f[103] = new FacilityData { buildCompleted = true };
        f[301].slots = new List<FacilitySlotData> { new(), new() { itemId = Milk, startTime = Minutes(-1), endTime = Minutes(9) } };
        f[301].showcases = new List<int> { Milk };
        f[401] = new FacilityData
        {
            buildCompleted = true,
            slots = new List<FacilitySlotData> { new() { itemId = Bread, startTime = Minutes(-1), endTime = Minutes(4) }, new() },
            showcases = new List<int> { Bread },
        };
        one.farmData.tiles.Add(new TileData { x = 60, y = 60, decoId = 1040000, facilityId = 401 });
        one.farmData.tiles.Add(new TileData { x = 36, y = 36, decoId = Bush });
        (one.farmData.expansion ??= new List<int>()).Add(OpenedBlock);
        one.decoList.ownDecos[1040000] = 1;
        one.decoList.ownDecos[Bush] = 2;
        // the one recipe of a decoration of level 15
        (one.recipeList ??= new RecipeList()).ownRecipes ??= new Dictionary<int, int>();
        one.recipeList.ownRecipes[4009] = 1;
        store.PutRecords(id, new Dictionary<string, string> { [GameApi.UserData1Record] = JsonUtil.ToJson(one) }).GetAwaiter().GetResult();
    }

    static BatchActionValue Value(AbstractBatchAction action, string json = null) => new(action.type, json ?? JsonUtil.ToJson((object)action));

    async Task<RawAnswer> Send(params AbstractBatchAction[] actions) => await SendValues(actions[0].GetBatchType(), actions.Select(a => Value(a)).ToArray());

    async Task<RawAnswer> SendValues(BatchUpdateType kind, params BatchActionValue[] values)
    {
        var list = values.ToList();
        return kind switch
        {
            BatchUpdateType.FarmUpdate => (await farm.Client.Call<BatchFarmUpdateApi, SessionResponse>(new BatchFarmUpdateApi { actions = list })).raw,
            BatchUpdateType.ProductionUpdate => (await farm.Client.Call<BatchProductionUpdateApi, SessionResponse>(new BatchProductionUpdateApi { actions = list })).raw,
            _ => (await farm.Client.Call<BatchGeneralUpdateApi, SessionResponse>(new BatchGeneralUpdateApi { actions = list })).raw,
        };
    }

    async Task<UserData1> FreshLogin()
    {
        using var again = farm.Server.Client();
        Assert.Null(await again.Login("table"));
        Assert.Equal(farm.Client.UserId, again.UserId);
        // the table's client goes on under a session of its own
        Assert.Null(await farm.Client.Login("table"));
        return again.UserData1;
    }

    public static IEnumerable<object[]> Applied() => new[]
    {
        Case("plant-create", n => new PlantCreateAction { facilityId = 103, itemId = Wheat, plantedAt = n }, (b, a) =>
            a.facilityList.facilities[103].cropId == Wheat && a.facilityList.facilities[103].cropEndTime - a.facilityList.facilities[103].cropStartTime == 120_000
            && a.coreData.coin == b.coreData.coin - 1),
        Case("plant-harvest", n => new PlantHarvestAction { facilityId = 101, itemId = Corn, harvestedAt = n }, (b, a) =>
            a.itemList.items[Corn] == 1 && a.facilityList.facilities[101].cropId == -1 && a.coreData.xp == b.coreData.xp + 2),
        Case("plant-shorten", n => new PlantShortenAction { facilityId = 102, shortenedAt = n }, (b, a) =>
            a.facilityList.facilities[102].cropEndTime <= a.facilityList.facilities[102].cropStartTime + 300_000 && a.coreData.jewelFree == b.coreData.jewelFree - 1),
        Case("field-put", n => new FieldPutAction { facilityId = 107, x = 56, y = 56, putAt = n }, (b, a) =>
            a.facilityList.facilities.ContainsKey(107) && a.farmData.tiles.Any(t => t.facilityId == 107 && t.x == 56) && a.decoList.ownDecos[1010000] == b.decoList.ownDecos[1010000] + 1),
        Case("animal-start", n => new AnimalStartAction { facilityId = 301, slotIndexes = new List<int> { 0 }, productionStratTime = n }, (b, a) =>
            a.facilityList.facilities[301].slots[0].itemId == Milk && a.itemList.items[Wheat] == 4),
        Case("animal-shorten", n => new AnimalShortenAction { facilityId = 301, slotIndex = 1, shortenedAt = n }, (b, a) =>
            a.coreData.jewelFree == b.coreData.jewelFree - 2),
        Case("animal-acquire", n => new AnimalAcquireAction { facilityId = 301, count = 1, acquiredAt = n }, (b, a) =>
            a.itemList.items[Milk] == 2 && a.facilityList.facilities[301].showcases.Count == 0 && a.coreData.xp == b.coreData.xp + 3),
        Case("factory-start", n => new FactoryStartAction { facilityId = 401, itemId = Bread, productionStratTime = n }, (b, a) =>
            a.itemList.items[Milk] == 0 && a.facilityList.facilities[401].slots.Count(s => s.itemId == Bread) == 2),
        Case("factory-shorten", n => new FactoryShortenAction { facilityId = 401, shortenedAt = n }, (b, a) =>
            a.coreData.jewelFree == b.coreData.jewelFree - 1 && a.facilityList.facilities[401].slots[0].endTime <= a.facilityList.facilities[401].slots[0].startTime + 60_000),
        Case("factory-acquire", n => new FactoryAcquireAction { facilityId = 401, showcaseIndexes = new List<int> { 0 }, startedAt = n, acquiredAt = n }, (b, a) =>
            a.itemList.items[Bread] == 1 && a.coreData.xp == b.coreData.xp + 4),
        Case("deco-create-put", n => new DecoCreatePutAction { decoId = Fence, x = 56, y = 40 }, (b, a) =>
            a.decoList.ownDecos[Fence] == 1 && a.farmData.tiles.Any(t => t.decoId == Fence && t.x == 56) && a.coreData.coin == b.coreData.coin - 20),
        Case("deco-create-put of one recipe below its level", n => new DecoCreatePutAction { decoId = Tower, x = 56, y = 40 }, (b, a) =>
            a.decoList.ownDecos[Tower] == 1 && a.farmData.tiles.Any(t => t.decoId == Tower && t.x == 56) && a.coreData.coin == b.coreData.coin - 60),
        Case("deco-put", n => new DecoPutAction { decoId = Bush, x = 58, y = 44, flip = true }, (b, a) =>
            a.decoList.ownDecos[Bush] == 2 && a.farmData.tiles.Count(t => t.decoId == Bush) == 2),
        Case("deco-move", n => new DecoMoveAction { previousX = 36, previousY = 36, currentX = 38, currentY = 37, flip = true }, (b, a) =>
            a.farmData.tiles.Any(t => t.decoId == Bush && t.x == 38 && t.y == 37 && t.flip) && !a.farmData.tiles.Any(t => t.x == 36 && t.y == 36)),
        Case("deco-store", n => new DecoStoreAction { x = 36, y = 36 }, (b, a) =>
            a.decoList.ownDecos[Bush] == 2 && !a.farmData.tiles.Any(t => t.decoId == Bush)),
        Case("deco-create-put on a block the player opened", n => new DecoCreatePutAction { decoId = Fence, x = 31, y = 32 }, (b, a) =>
            a.farmData.tiles.Any(t => t.decoId == Fence && t.x == 31 && t.y == 32)),
        Case("deco-check", n => new DecoCheckAction { decoIds = new List<int> { Bush } }, (b, a) => a.decoList.checkedDecos.Contains(Bush)),
        Case("item-sell", n => new ItemSellAction { soldItems = new Dictionary<int, int> { [Wheat] = 2 } }, (b, a) =>
            a.itemList.items[Wheat] == 3 && a.coreData.coin == b.coreData.coin + 6),
        Case("item-sell special", n => new ItemSellAction { soldItems = new Dictionary<int, int> { [Boost] = 1 } }, (b, a) =>
            a.itemList.items[Boost] == 0 && a.itemList.items[Coupon] == 5),
    };

    static object[] Case(string name, Func<long, AbstractBatchAction> make, Func<UserData1, UserData1, bool> check) => new object[] { name, make, check };

    [Theory]
    [MemberData(nameof(Applied))]
    public async Task EachActionIsAppliedAndFoundAtTheNextLogin(string name, Func<long, AbstractBatchAction> make, Func<UserData1, UserData1, bool> check)
    {
        var before = JsonUtil.ToObject<UserData1>(farm.Server.Server.Store.GetRecord(farm.Client.UserId, GameApi.UserData1Record));
        var action = make(Now);
        action.t = Now;
        if (action is UpdatedStatusAction d) d.updatedStatus = "0";
        var answer = await Send(action);
        Assert.True(answer.Status == 200, name + ": " + answer.Status + " " + farm.Server.Log.Lines.LastOrDefault().text);
        var after = await FreshLogin();
        Assert.True(check(before, after), name + ": " + JsonUtil.ToJson(after));
    }

    public static IEnumerable<object[]> Refused() => new[]
    {
        Bad("unknown crop", n => new PlantCreateAction { facilityId = 103, itemId = 999, plantedAt = n }),
        Bad("not a crop", n => new PlantCreateAction { facilityId = 103, itemId = Milk, plantedAt = n }),
        Bad("unowned field", n => new PlantCreateAction { facilityId = 126, itemId = Wheat, plantedAt = n }),
        Bad("growing field", n => new PlantCreateAction { facilityId = 102, itemId = Wheat, plantedAt = n }),
        Bad("planted in the future", n => new PlantCreateAction { facilityId = 103, itemId = Wheat, plantedAt = n + 3_600_000 }, Clock),
        Bad("planted long before the login", n => new PlantCreateAction { facilityId = 103, itemId = Wheat, plantedAt = n - 86_400_000 }, Clock),
        Bad("unripe harvest", n => new PlantHarvestAction { facilityId = 102, itemId = Carrot, harvestedAt = n }),
        Bad("harvest of another crop", n => new PlantHarvestAction { facilityId = 101, itemId = Carrot, harvestedAt = n }),
        Bad("harvest in the future", n => new PlantHarvestAction { facilityId = 101, itemId = Corn, harvestedAt = n + 3_600_000 }, Clock),
        Bad("shorten a ripe crop", n => new PlantShortenAction { facilityId = 101, shortenedAt = n }),
        Bad("owned field again", n => new FieldPutAction { facilityId = 101, x = 56, y = 56, putAt = n }),
        Bad("field on the farmhouse", n => new FieldPutAction { facilityId = 107, x = 41, y = 50, putAt = n }),
        Bad("running animal slot", n => new AnimalStartAction { facilityId = 301, slotIndexes = new List<int> { 1 }, productionStratTime = n }),
        Bad("slot out of range", n => new AnimalStartAction { facilityId = 301, slotIndexes = new List<int> { 5 }, productionStratTime = n }),
        Bad("unowned barn", n => new AnimalStartAction { facilityId = 302, slotIndexes = new List<int> { 0 }, productionStratTime = n }),
        Bad("bonus that does not run", n => new AnimalStartAction { facilityId = 301, slotIndexes = new List<int> { 0 }, productionStratTime = n, isDecoBonusActive = true }),
        Bad("more products than shown", n => new AnimalAcquireAction { facilityId = 301, count = 3, acquiredAt = n }),
        Bad("shorten an empty slot", n => new AnimalShortenAction { facilityId = 301, slotIndex = 0, shortenedAt = n }),
        Bad("factory item of another factory", n => new FactoryStartAction { facilityId = 401, itemId = 401000, productionStratTime = n }),
        Bad("boost not in use", n => new FactoryStartAction { facilityId = 401, itemId = Bread, productionStratTime = n, isSpecialItemActive = true }),
        Bad("showcase place out of range", n => new FactoryAcquireAction { facilityId = 401, showcaseIndexes = new List<int> { 0, 1 }, startedAt = n, acquiredAt = n }),
        // the server counts the visitor points itself: a claim it does not count is refused, never kept silently
        Bad("visitor points claimed outside a joined event", n => new FactoryAcquireAction { facilityId = 401, showcaseIndexes = new List<int> { 0 }, startedAt = n, acquiredAt = n, visitorEventPoint = 5 }),
        Bad("unaffordable decoration", n => new DecoCreatePutAction { decoId = JewelDeco, x = 56, y = 40 }),
        Bad("decoration off the farm", n => new DecoCreatePutAction { decoId = Fence, x = 100, y = 20 }),
        Bad("new copy while one is stored", n => new DecoCreatePutAction { decoId = Bush, x = 56, y = 40 }),
        Bad("new copy below its level", n => new DecoCreatePutAction { decoId = LateArch, x = 56, y = 40 }),
        Bad("facility bought as a decoration", n => new DecoCreatePutAction { decoId = FieldDeco, x = 56, y = 40 }),
        Bad("facility placed from storage", n => new DecoPutAction { decoId = FieldDeco, x = 56, y = 40 }),
        Bad("nothing stored", n => new DecoPutAction { decoId = Fence, x = 56, y = 40 }),
        Bad("move from an empty square", n => new DecoMoveAction { previousX = 1, previousY = 1, currentX = 2, currentY = 2 }),
        Bad("move onto the farmhouse", n => new DecoMoveAction { previousX = 36, previousY = 36, currentX = 41, currentY = 50 }),
        // (20,20), (22,22), (12,13) and (70,70) lie on blocks for sale the player has not opened
        Bad("new decoration on land not opened", n => new DecoCreatePutAction { decoId = Fence, x = 20, y = 20 }),
        Bad("stored decoration on land not opened", n => new DecoPutAction { decoId = Bush, x = 22, y = 22 }),
        Bad("move onto land not opened", n => new DecoMoveAction { previousX = 36, previousY = 36, currentX = 12, currentY = 13 }),
        Bad("field on land not opened", n => new FieldPutAction { facilityId = 107, x = 70, y = 70, putAt = n }),
        Bad("decoration reaching over the edge of open land", n => new DecoCreatePutAction { decoId = Tower, x = 63, y = 40 }),
        Bad("store the farmhouse", n => new DecoStoreAction { x = 40, y = 49 }),
        Bad("store a field", n => new DecoStoreAction { x = 44, y = 50 }),
        Bad("check an unknown decoration", n => new DecoCheckAction { decoIds = new List<int> { 42 } }),
        Bad("negative sale", n => new ItemSellAction { soldItems = new Dictionary<int, int> { [Wheat] = -1 } }),
        Bad("sale beyond the owned count", n => new ItemSellAction { soldItems = new Dictionary<int, int> { [Wheat] = 6 } }),
        Bad("sale of an unknown item", n => new ItemSellAction { soldItems = new Dictionary<int, int> { [999] = 1 } }),
    };

    /// <summary>The code of a time the server's clock does not allow; every other refusal here is a rule's (4090).</summary>
    const int Clock = 3002;

    static object[] Bad(string name, Func<long, AbstractBatchAction> make, int code = 4090) => new object[] { name, make, code };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task RefusalsLeaveTheRecordsAsTheyWere(string name, Func<long, AbstractBatchAction> make, int code)
    {
        var store = farm.Server.Server.Store;
        var before = store.GetRecord(farm.Client.UserId, GameApi.UserData1Record);
        // a good action first: the refusal takes the whole batch back
        var good = new DecoCheckAction { decoIds = new List<int> { House }, t = Now };
        var bad = make(Now);
        bad.t = Now;
        var kind = bad.GetBatchType();
        var values = kind == BatchUpdateType.GeneralUpdate ? new[] { Value(good), Value(bad) } : new[] { Value(bad) };
        farm.Server.Log.Clear();
        var answer = await SendValues(kind, values);
        Assert.True((answer.Status, answer.ErrorCode) == (409, code), name + ": " + answer.Status + " " + answer.ErrorCode);
        Assert.Equal(before, store.GetRecord(farm.Client.UserId, GameApi.UserData1Record));
        Assert.Single(farm.Server.Log.Lines, l => l.level == Microsoft.Extensions.Logging.LogLevel.Warning);
        // the player goes on after a new login
        Assert.Null(await farm.Client.Login("table"));
    }

    [Fact]
    public async Task AnExtraKeyThatWouldChangeStateIsRefused()
    {
        var store = farm.Server.Server.Store;
        var before = store.GetRecord(farm.Client.UserId, GameApi.UserData1Record);
        var json = JsonUtil.ToJson(new ItemSellAction { soldItems = new Dictionary<int, int> { [Wheat] = 1 }, t = Now }).TrimEnd('}') + ",\"coin\":99999}";
        var answer = await SendValues(BatchUpdateType.GeneralUpdate, new BatchActionValue(ItemSellAction.TYPE, json));
        Assert.Equal((400, 4000), (answer.Status, answer.ErrorCode));
        Assert.Equal(before, store.GetRecord(farm.Client.UserId, GameApi.UserData1Record));
        Assert.Null(await farm.Client.Login("table"));
    }
    [Fact]
    public async Task QuestsCountTheAppliedActionsAndOnlyAClearedQuestIsCollected()
    {
        // a corn quest, a milk quest on a place still locked, a one-time move quest, a bread quest
        var store = farm.Server.Server.Store;
        var one = JsonUtil.ToObject<UserData1>(store.GetRecord(farm.Client.UserId, GameApi.UserData1Record));
        one.questData = new QuestList
        {
            questBoxId = 101, boxItems = new List<RecipeCount>(),
            quests = new List<QuestData>
            {
                new() { id = 1010, index = 0, itemId = Corn, goal = 1 },
                new() { id = 1020, index = 1, itemId = Milk, goal = 1, lockEndTime = Minutes(10) },
                new() { id = 8020, index = 2, goal = 1 },
                new() { id = 1030, index = 3, itemId = Bread, goal = 2 },
            },
        };
        await store.PutRecords(farm.Client.UserId, new Dictionary<string, string> { [GameApi.UserData1Record] = JsonUtil.ToJson(one) });

        Assert.Equal(200, (await Send(new PlantHarvestAction { facilityId = 101, itemId = Corn, harvestedAt = Now, t = Now, updatedStatus = "0" })).Status);
        Assert.Equal(200, (await Send(new AnimalAcquireAction { facilityId = 301, count = 1, acquiredAt = Now, t = Now })).Status);
        Assert.Equal(200, (await Send(new DecoMoveAction { previousX = 36, previousY = 36, currentX = 38, currentY = 37, t = Now })).Status);
        Assert.Equal(200, (await Send(new FactoryAcquireAction { facilityId = 401, showcaseIndexes = new List<int> { 0 }, startedAt = Now, acquiredAt = Now, t = Now })).Status);
        var after = await FreshLogin();
        Assert.Equal(new[] { 1, 0, 1, 1 }, after.questData.quests.OrderBy(q => q.index).Select(q => q.progress));

        // the bread quest is one short: refused; the corn and move quests are collected
        var short1 = await farm.Client.Call<QuestReceiveApi, QuestReceiveApiResponse>(new QuestReceiveApi { questId = 1030, receivedAt = Now, t = Now });
        Assert.Equal((409, 4090), (short1.raw.Status, short1.raw.ErrorCode));
        Assert.Null(await farm.Client.Login("table"));
        foreach (int id in new[] { 1010, 8020 })
        {
            var got = await farm.Client.Call<QuestReceiveApi, QuestReceiveApiResponse>(new QuestReceiveApi { questId = id, receivedAt = Now, t = Now });
            Assert.True(got.raw.Status == 200, id + ": " + got.raw.Status);
        }
    }
}
