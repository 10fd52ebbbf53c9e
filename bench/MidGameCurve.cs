using System.Diagnostics;
using Velmor.Engine;
using Velmor.LocalServer;
using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Platform.Desktop;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Bench;

/// <summary>
/// A player who plays the level curve through the client's own services: each round it does what
/// a diligent player does on the farm (harvests and plants every field, feeds every pen, keeps the
/// factories busy, delivers the orders it can, loads the trains, builds what its level unlocks,
/// opens land, towards the characters waiting locked in closed blocks first, buys with its jewels
/// the decorations that bring a character, and places decorations with lanes left to walk), then lets the farm's clock
/// run a few minutes. Its choices come from one seeded random source, so a seed plays one farm.
/// </summary>
sealed class MidGameCurve
{
    /// <summary>Farm minutes between two rounds.</summary>
    const int RoundMinutes = 6;

    /// <summary>Rounds at the top level without a decoration placed after which the play ends (the land is full).</summary>
    const int StallRounds = 1200;

    /// <summary>Coins kept back for seeds before any is spent on land or decorations.</summary>
    const int SeedCoins = 400;

    /// <summary>The middle of the farm's first view: buildings go near it, decorations round it.</summary>
    const int MiddleX = 47, MiddleY = 47;

    /// <summary>Tiles round the middle left to the buildings: decorations stand further out.</summary>
    const int BuildingReach = 9;

    readonly HeadlessDriver driver;
    readonly GameServer server;
    readonly BenchClock clock;
    readonly Random random;
    readonly NetworkManager manager;
    readonly List<ApiResponseError> errors = new();
    int round;

    /// <summary>The land kept free for a decoration that brings a character, from its unlock until its jewels are there (x, y, size).</summary>
    static (int x, int y, int size)? kept;

    public MidGameCurve(HeadlessDriver driver, GameServer server, BenchClock clock, int seed)
    {
        this.driver = driver;
        this.server = server;
        this.clock = clock;
        random = new Random(seed);
        kept = null;
        driver.FrameDelta = 0.125f;
        Caching.cachePath = Path.Combine(driver.PersistentFolder, "cache");
        LocalSaveDataService.Load();
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl, WebviewBaseUrl = server.BaseUrl };
        AssetBundleManager.useLocalFile = true;
        manager = NetworkManager.EnsureInstance();
        ApiHandler.Init(manager, errors.Add, () => { });
        // a shortfall is never paid in jewels: the player makes what it needs
        UiHandler.ConfirmToUseJewel = (_, _, _) => { };
    }

    static long Now => DateTimeUtil.DeviceUnixTime;

    static int Level => CoreDataService.level;

    static int TopLevel => MasterDataManager.Level.data.Values.Where(l => l != null && l.enabled).Max(l => l.id);

    /// <summary>A new player of this device: a new device account, the login chain, the tutorial's end call, the login again.</summary>
    public void NewPlayer()
    {
        PlayerPrefs.DeleteKey(DesktopKestrinAccount.PrefKey);
        PlayerPrefs.Save();
        LocalSaveDataService.ClearUserId();
        Login();
        var end = manager.SendQueue<StoriesInit, SessionResponse>(new StoriesInit());
        Pump(() => !end.keepWaiting, "the tutorial's end");
        if (!end.apiResponse.isSuccess) throw new InvalidOperationException("the tutorial's end call failed");
        Login();
    }

    /// <summary>The device account's login (as the desktop publisher login gives it), then the game's login chain.</summary>
    void Login()
    {
        var account = DesktopKestrinAccount.Current;
        LocalSaveDataService.providerId = Kestrin.KSSDK_Mgr.PROVIDER_ID;
        LocalSaveDataService.channelId = DesktopKestrinAccount.ChannelId;
        LocalSaveDataService.account = account.GetOrCreateAccountId();
        LocalSaveDataService.providerToken = account.IssueToken();
        var handler = new Failures();
        var login = new LoginService(manager, handler);
        var run = CoroutineHandler.StartStaticCoroutine(login.Start());
        Pump(() => run.isDone, "the login");
        if (!login.isSuccess) throw new InvalidOperationException("the login failed: " + string.Join(", ", handler.Errors));
        driver.Step(2, driver.FrameDelta);
        errors.Clear();
    }

    /// <summary>Plays rounds until the top level and <paramref name="decorations"/> placed, or until a day before <paramref name="end"/>; the rounds played.</summary>
    public int Play(int decorations, DateTimeOffset end)
    {
        var wall = Stopwatch.StartNew();
        long nextLogin = DayAfter(Now);
        int placed = 0, placedAt = 0;
        for (round = 0; clock.Now < end.AddDays(-1); round++)
        {
            if (Level >= TopLevel && PlacedDecorations >= decorations) break;
            // at the top level with no room won for a decoration for a long while: the farm is as full as its land lets it be
            if (PlacedDecorations > placed) (placed, placedAt) = (PlacedDecorations, round);
            if (Level >= TopLevel && round - placedAt > StallRounds) break;
            Round(decorations);
            Settle();
            // at the top level only the days count (the day's shop brings the tools for new land): the rounds grow longer
            clock.Now += TimeSpan.FromMinutes(Level >= TopLevel ? RoundMinutes * 5 : RoundMinutes);
            Tick();
            // the player comes back each morning: a fresh session, the day's lists and bonus
            if (Now >= nextLogin)
            {
                Login();
                ClaimLoginBonus();
                nextLogin = DayAfter(Now);
            }
            if (round % 200 == 0)
                Console.Error.WriteLine($"round {round}: level {Level}, {CoreDataService.coin} coins, {PlacedDecorations} decorations, {FarmService.expansionData.Count} blocks open, {wall.Elapsed.TotalSeconds:0} s");
        }
        return round;
    }

    static long DayAfter(long now) => new DateTimeOffset(DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime.Date.AddDays(1).AddMinutes(10), TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// The player's last visit, at <paramref name="end"/> (the machine's time): the day's login, its
    /// bonus, the inbox received, the stories and the news read, then one more round so that the farm is at work.
    /// </summary>
    public void ReturningDay(DateTimeOffset end)
    {
        if (end > clock.Now) clock.Now = end;
        Tick();
        Login();
        ClaimLoginBonus();
        ReceiveInbox();
        ReadStories();
        LookAtNotice();
        Round(0);
        Settle();
        Tick();
        Settle();
    }

    /// <summary>The player's decorations on the farm (not its buildings).</summary>
    public static int PlacedDecorations => FarmService.entity?.tiles?.Count(t => t != null && t.facilityId == 0 && MasterDataManager.Deco.FindById(t.decoId)?.facilityType == 0) ?? 0;

    void Round(int decorations)
    {
        long now = Now;
        foreach (var type in FacilityService.TYPE_BUILDINGS)
            foreach (var (id, data, _) in Facilities(type).Where(f => !f.data.buildCompleted && f.data.buildEndTime > 0 && f.data.buildEndTime <= now).ToList())
                BuildingFacilityService.Complete(id, null);
        while (CoreDataService.CanLevelUp()) CoreDataService.LevelUp(null, null, () => { });
        foreach (var quest in AllQuestService.GetCurrentServices().Where(q => q.IsCleared()).ToList()) AllQuestService.ReceiveAward(quest, null);

        Harvest(now);
        Collect();
        Trains(now);
        foreach (var order in AllOrderService.orderServices?.Values.ToList() ?? new())
            if (order.data != null && order.IsComplete()) order.FillOrder(null);
        SellSurplus();
        Feed(now);
        Produce();
        Plant();
        Station();
        BuyBuildings();
        DailyShop();
        Expand();
        BuyCharacterDecorations();
        if (PlacedDecorations < decorations && Level >= 5) BuyDecorations(decorations);
    }

    static IEnumerable<(int id, FacilityData data, Facility row)> Facilities(int type)
    {
        foreach (var row in MasterDataManager.Facility.data.Values.Where(r => r != null && r.type == type).OrderBy(r => r.id))
        {
            var data = FacilityService.GetFacility(row.id);
            if (data != null) yield return (row.id, data, row);
        }
    }

    static IEnumerable<Item> Unlocked => MasterDataManager.Item.data.Values.Where(i => i != null && i.enabled && i.unlockLv <= Level).OrderBy(i => i.id);

    static void Harvest(long now)
    {
        foreach (var (id, field, _) in Facilities(FacilityService.TYPE_FIELD).ToList())
            if (field.cropId > 0 && field.cropEndTime <= now && ItemListService.CanAddItem(field.cropId, 2, false))
                FieldService.Harvest(id, System.Numerics.Vector3.Zero);
    }

    static void Collect()
    {
        foreach (var (id, data, _) in Facilities(FacilityService.TYPE_ANIMAL).Where(f => f.data.buildCompleted).ToList())
            if (data.showcases is { Count: > 0 } && ItemListService.CanAddItem(data.showcases[0], 2, false))
            {
                var collector = AnimalProductionService.CreateItemCollector(id);
                for (int i = 0; i < data.showcases.Count; i++) collector.Add(i, 0, 0, 0);
                collector.Complete();
            }
        foreach (var (id, data, _) in Facilities(FacilityService.TYPE_RESERVED).Where(f => f.data.buildCompleted).ToList())
            if (data.showcases is { Count: > 0 } && ItemListService.CanAddItem(data.showcases[0], 2, false))
            {
                var collector = ReservedProductionService.CreateItemCollector(id);
                for (int i = 0; i < data.showcases.Count; i++) collector.Add(i, 0, 0, 0);
                collector.Complete();
            }
    }

    static void Feed(long now)
    {
        foreach (var (id, _, row) in Facilities(FacilityService.TYPE_ANIMAL).Where(f => f.data.buildCompleted).ToList())
        {
            var production = AnimalProductionService.GetData(id);
            var product = Unlocked.FirstOrDefault(i => i.decoId == row.decoId);
            if (production == null || product == null) continue;
            for (int slot = 0; slot < production.slots.Count; slot++)
            {
                var s = production.slots[slot];
                if (s != null && s.itemId > 0) continue;
                if (!MaterialsOwned(product)) break;
                AnimalProductionService.Start(id, product.id, slot, null);
            }
        }
    }

    /// <summary>Each factory makes what the orders and trains ask for first, else a product of its own in turn.</summary>
    void Produce()
    {
        var demand = Demand();
        foreach (var (id, data, row) in Facilities(FacilityService.TYPE_RESERVED).Where(f => f.data.buildCompleted).ToList())
        {
            var products = Unlocked.Where(i => i.decoId == row.decoId).ToList();
            if (products.Count == 0) continue;
            for (int tries = 0; tries < 2; tries++)
            {
                var pick = products.Where(p => Deficit(demand, p.id) > 0 && MaterialsOwned(p)).OrderByDescending(p => Deficit(demand, p.id)).FirstOrDefault()
                    ?? products[random.Next(products.Count)];
                if (!MaterialsOwned(pick) || !ReservedProductionService.Start(id, pick.id, null)) break;
                demand[pick.id] = demand.GetValueOrDefault(pick.id) - 1;
            }
        }
    }

    /// <summary>
    /// How many of each item the open orders and the waiting train slots ask for, with the
    /// materials of what is still to be made (so the fields grow what the factories need).
    /// </summary>
    static Dictionary<int, int> Demand()
    {
        var demand = new Dictionary<int, int>();
        void Ask(int itemId, int count, int depth)
        {
            if (itemId < 1 || count < 1 || depth > 4) return;
            demand[itemId] = demand.GetValueOrDefault(itemId) + count;
            int missing = count - ItemListService.CountItem(itemId);
            var item = MasterDataManager.Item.FindById(itemId);
            if (missing <= 0 || item == null) return;
            Ask(item.material1Id, item.material1Num * missing, depth + 1);
            Ask(item.material2Id, item.material2Num * missing, depth + 1);
            Ask(item.material3Id, item.material3Num * missing, depth + 1);
            Ask(item.material4Id, item.material4Num * missing, depth + 1);
        }
        foreach (var order in AllOrderService.orderServices?.Values ?? Enumerable.Empty<OrderService>())
            foreach (var item in order.data?.ingredients ?? new List<ItemCount>())
                if (item != null) Ask(item.itemId, item.count, 0);
        if (StationService.Status == StationStatus.COMPLETED)
            foreach (var train in StationService.TrainServices.Values)
                foreach (var slot in train.ItemServices.Values)
                    if (slot.Status == TrainItemStatus.WAITING) Ask(slot.ItemId, slot.ItemCount, 0);
        return demand;
    }

    /// <summary>How many more of the item the demand asks for than the warehouse holds.</summary>
    static int Deficit(Dictionary<int, int> demand, int itemId) => demand.GetValueOrDefault(itemId) - ItemListService.CountItem(itemId);

    void Plant()
    {
        var demand = Demand();
        foreach (var (id, field, row) in Facilities(FacilityService.TYPE_FIELD).ToList())
        {
            if (field.cropId > 0) continue;
            var crops = Unlocked.Where(c => c.decoId == row.decoId && c.coinCost <= CoreDataService.coin).ToList();
            if (crops.Count == 0) continue;
            // what an order or a train asks for, else the stock's scarcest crop, now and then any
            var crop = crops.Where(c => Deficit(demand, c.id) > 0).OrderByDescending(c => Deficit(demand, c.id)).FirstOrDefault();
            if (crop == null || random.Next(4) == 0) crop = crops.OrderBy(c => ItemListService.CountItem(c.id)).ThenBy(_ => random.Next()).First();
            if (FieldService.Plant(id, crop.id, null)) demand[crop.id] = demand.GetValueOrDefault(crop.id) - 2;
        }
    }

    static void Trains(long now)
    {
        if (StationService.Status != StationStatus.COMPLETED) return;
        foreach (var train in StationService.TrainServices.Values.ToList())
        {
            if (train.Status == TrainStatus.WAITING_FOR_LOADING)
                foreach (var slot in train.ItemServices.Values.Where(i => i.Status == TrainItemStatus.WAITING && ItemListService.CountItem(i.ItemId) >= i.ItemCount).ToList())
                    slot.LoadItems(null, null);
            if (train.Status == TrainStatus.WAITING_FOR_ARRIVAL && train.ArrivalTime <= now) train.ReceiveRewards(null);
            if (train.Status == TrainStatus.LOCKED && CoreDataService.coin >= train.UnlockCoin + SeedCoins) train.Unlock();
        }
    }

    static void Station()
    {
        if (StationService.Status == StationStatus.LOCKED && Level >= MasterDataManager.Setting.GetIntValue("station_unlock_lv")
            && CoreDataService.coin >= MasterDataManager.Setting.GetIntValue("station_unlock_coin") + SeedCoins)
            StationService.Repair(null);
        if (StationService.Status == StationStatus.REPAIRED) StationService.Complete(null);
    }

    /// <summary>Sells what is held past the demand: anything past a dozen, and more when coins run short or the storage is nearly full.</summary>
    static void SellSurplus()
    {
        if (WarehouseService.CanExpand() && WarehouseService.IsReadyToExpand()) WarehouseService.ExpandCapacity(() => { });
        var demand = Demand();
        bool short_ = CoreDataService.coin < SeedCoins || Facilities(FacilityService.TYPE_FIELD).Any(f => f.data.cropId > 0 && !ItemListService.CanAddItem(f.data.cropId, 2, false));
        foreach (var (itemId, count) in ItemListService.items?.dic.Where(p => p.Value > 0).ToList() ?? new())
        {
            var item = MasterDataManager.Item.FindById(itemId);
            if (item == null || item.orderCoin <= 0 || !MasterDataManager.Item.IsWarehouseItem(itemId) && item.type != 1) continue;
            // a full storage sells down to a few of each, asked for or not: it must never stall the farm
            int keep = short_ ? Math.Min(Math.Max(0, demand.GetValueOrDefault(itemId)), 3) + 1 : Math.Max(0, demand.GetValueOrDefault(itemId)) + 12;
            if (count > keep) SellItemServiceFactory.Create(item).SellItem(count - keep);
        }
    }

    /// <summary>The next building of each kind the level unlocks, placed near the middle with a free ring round it.</summary>
    static void BuyBuildings()
    {
        foreach (var deco in MasterDataManager.Deco.data.Values.Where(d => d != null && d.enabled && d.unlockLv <= Level && !d.limited && d.facilityType != 0).OrderBy(d => d.unlockLv).ThenBy(d => d.id).ToList())
        {
            var facility = DecoPopupService.GetUnusedFacility(deco.id);
            if (facility == null || facility.priceJewel > 0 || facility.priceCoin <= 0 || facility.priceCoin + SeedCoins > CoreDataService.coin) continue;
            var spot = Spot(deco, ring: 1, building: true);
            if (spot is { } at) FarmService.Add(at.x, at.y, deco.id, false, null);
        }
    }

    /// <summary>The next land block beside the open land, when its coins leave enough for seeds and a decoration.</summary>
    static void Expand()
    {
        if (FarmService.GetCurrentExpansion() == null) return;
        int price = FarmUtil.GetExpansionCoin();
        if (price < 0 || price + SeedCoins * 2 > CoreDataService.coin) return;
        // towards the nearest block whose character waits locked in it (as a player goes to free them), else the
        // block nearest the middle, so the farm grows round its first view
        var closed = FarmService.GetUnexpandedList().Where(e => e.lv <= Level).ToList();
        var waiting = closed.Where(e => e.unlockChara > 0).Select(e => FarmUtil.GetExpansionGridPosition(e.id)).ToList();
        var block = closed.Where(e => FarmUtil.IsExtendedAdjacent(e.id))
            .OrderBy(e => waiting.Count == 0 ? 0 : waiting.Min(w => Apart(FarmUtil.GetExpansionGridPosition(e.id), w)))
            .ThenBy(e => Distance(FarmUtil.GetExpansionGridPosition(e.id))).FirstOrDefault();
        if (block == null) return;
        FarmService.Expansion(block.id, MasterDataManager.Chara.FindById(block.unlockChara), null, null);
    }

    /// <summary>The day's shop offers paid in coins (tools for the land and the storage among them), once coins are plenty.</summary>
    static void DailyShop()
    {
        foreach (var offer in DailyShopListService.GetDailyShopServices().ToList())
        {
            var item = offer.ShopItem;
            if (offer.IsPurchased || offer.item.rewardVideo || offer.SlotUnlockLv > Level || offer.UnlockLv > Level || !offer.CanBuy()) continue;
            if (item.PriceJewel > 0 || item.PriceCoin + SeedCoins * 4 > CoreDataService.coin) continue;
            offer.Buy(System.Numerics.Vector3.Zero, Now, null);
        }
    }

    static int Distance(GridPos p) => Math.Max(Math.Abs(p.x + 2 - MiddleX), Math.Abs(p.y + 2 - MiddleY));

    /// <summary>Blocks between two block origins, side steps counted (the land opens a neighbour at a time).</summary>
    static int Apart(GridPos a, GridPos b) => (Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y)) / 5;

    /// <summary>
    /// Each decoration that brings a character to the farm, bought once with jewels the play has earned:
    /// its place is chosen (as a building's) once it is unlocked and kept free of other objects until the
    /// jewels are there, as a player leaves room for what it saves for.
    /// </summary>
    static void BuyCharacterDecorations()
    {
        foreach (var deco in MasterDataManager.Deco.data.Values.Where(d => d != null && d.enabled && d.unlockLv <= Level && !d.limited && d.facilityType == 0
            && d.farmCharaId > 0 && d.priceJewel > 0).OrderBy(d => d.id).ToList())
        {
            if (FarmService.CountFarmDeco(deco.id) > 0) continue;
            if (kept == null && Spot(deco, ring: 1, building: true) is { } spot) kept = (spot.x, spot.y, Math.Max(1, deco.size));
            if (deco.priceJewel > CoreDataService.jewel || kept is not { } at) return;
            kept = null;
            if (FarmService.MayStand(deco, at.x, at.y).IsOk) FarmService.Add(at.x, at.y, deco.id, false, null);
            return;
        }
    }

    /// <summary>Whether a footprint of <paramref name="size"/> at (x, y) comes within a tile of the land kept for a character's decoration.</summary>
    static bool OnKeptLand(int x, int y, int size) =>
        kept is { } k && x < k.x + k.size + 1 && x + size > k.x - 1 && y < k.y + k.size + 1 && y + size > k.y - 1;

    /// <summary>Decorations of one tile, bought a few a round while coins last, placed in rows with lanes between.</summary>
    void BuyDecorations(int decorations)
    {
        var kinds = MasterDataManager.Deco.data.Values.Where(d => d != null && d.enabled && d.unlockLv <= Level && !d.limited && d.facilityType == 0
            && d.size == 1 && d.priceJewel <= 0 && d.priceCoin > 0).OrderBy(d => d.id).ToList();
        for (int n = 0; n < 6 && kinds.Count > 0 && PlacedDecorations < decorations; n++)
        {
            var deco = kinds[random.Next(kinds.Count)];
            if (deco.priceCoin + SeedCoins * 2 > CoreDataService.coin) return;
            if ((Spot(deco, ring: 0, building: false, lanesEvery: 5) ?? Spot(deco, ring: 0, building: false, lanesEvery: 10) ?? Spot(deco, ring: 0, building: false, lanesEvery: 0)) is not { } at) return;
            if (!FarmService.Add(at.x, at.y, deco.id, false, null)) return;
        }
    }

    /// <summary>
    /// Free ground for <paramref name="deco"/>, searched outwards from the middle: a building within
    /// its reach with <paramref name="ring"/> free tiles round it, a decoration beyond it on a tile
    /// that leaves the lanes free (every third row, and every <paramref name="lanesEvery"/>-th column when above 0).
    /// </summary>
    static (int x, int y)? Spot(Deco deco, int ring, bool building, int lanesEvery = 5)
    {
        int size = Math.Max(1, deco.size);
        for (int r = building ? 0 : BuildingReach + 1; r < 50; r++)
            for (int dx = -r; dx <= r; dx++)
                for (int dy = -r; dy <= r; dy++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r) continue;
                    int x = MiddleX + dx, y = MiddleY + dy;
                    if (!building && (y % 3 == 0 || lanesEvery > 0 && x % lanesEvery == 0)) continue;
                    if (!FarmService.MayStand(deco, x, y).IsOk || OnKeptLand(x, y, size)) continue;
                    if (ring > 0 && !RingFree(x, y, size, ring)) continue;
                    return (x, y);
                }
        return null;
    }

    static bool RingFree(int x, int y, int size, int ring)
    {
        var probe = MasterDataManager.Deco.FindById(4001000);
        for (int a = x - ring; a < x + size + ring; a++)
            for (int b = y - ring; b < y + size + ring; b++)
                if ((a < x || a >= x + size || b < y || b >= y + size) && !FarmService.MayStand(probe, a, b).IsOk) return false;
        return true;
    }

    void ClaimLoginBonus()
    {
        foreach (var bonus in LoginBonusService.GetUnreceivedLoginBonus().ToList())
            LoginBonusService.ReceiveLoginBonus(bonus.receivedCount + 1, bonus.id, null, _ => false);
        Settle();
    }

    void ReceiveInbox()
    {
        for (int pass = 0; pass < 5 && InboxService.InboxList?.Any(e => e != null) == true; pass++)
        {
            foreach (var entry in InboxService.InboxList.Where(e => e != null).ToList())
            {
                var plan = InboxService.CreateGetInboxItemDetail(entry, out var fits, out _, out _);
                if (fits.Count == 0) continue;
                var ids = fits.Select(e => new InboxId { id = e.id, type = e.type }).ToArray();
                InboxService.ReceiveInboxItem(plan, ids, (received, box, at) =>
                {
                    if (box != null) _ = new WaitForGetPresentBox(box.boxId, box.boxItems, at);
                }, false);
                Settle();
            }
        }
    }

    /// <summary>Every talk and help page the player has been shown, read (the stories of its levels and blocks).</summary>
    void ReadStories()
    {
        var unread = MasterDataManager.CharaTalk.data.Values.Where(t => t != null && t.readId > 0).Select(t => t.readId).Distinct()
            .Where(r => !StoryService.IsGeneralRead(r)).OrderBy(r => r).ToArray();
        if (unread.Length > 0) StoryService.GeneralStoryComplete(unread, null);
        var request = RequestEventService.GetEventData();
        if (request is { id: > 0 } && !StoryService.IsEventRead(request.id, StoryService.VoraEventType.RequestEvent))
            StoryService.EventStoryComplete(request.id, StoryService.VoraEventType.RequestEvent, null);
        Settle();
    }

    /// <summary>The news page looked at, as the game's notice popup records it on the device.</summary>
    void LookAtNotice()
    {
        var run = CoroutineHandler.StartStaticCoroutine(LocalSaveDataService.UpdateNoticeDataOnAccessed(false));
        Pump(() => run.isDone, "the notice page");
    }

    static bool MaterialsOwned(Item i)
    {
        static bool Has(int id, int n) => id < 1 || n < 1 || ItemListService.CountItem(id) >= n;
        return Has(i.material1Id, i.material1Num) && Has(i.material2Id, i.material2Num) && Has(i.material3Id, i.material3Num) && Has(i.material4Id, i.material4Num);
    }

    /// <summary>The main scene's frame at the new time: every service's tick (locks end, trains arrive, the sync goes out).</summary>
    void Tick()
    {
        foreach (var (_, tick) in Velmor.Main.MainScene.ServiceTickOrder()) tick(Now);
        driver.Step(1, driver.FrameDelta);
    }

    /// <summary>Every queued action and call goes out and is answered; a refusal by the server stops the play.</summary>
    void Settle()
    {
        for (int pass = 0; pass < 50; pass++)
        {
            var all = manager.WaitAllApi();
            Pump(() => !all.keepWaiting, "the calls");
            driver.Step(2, driver.FrameDelta);
            if (errors.Count > 0) throw new InvalidOperationException($"round {round}: the server refused a call: " + string.Join(", ", errors.Select(e => e.messageKey)));
            if (manager.PendingActionCount == 0 && manager.QueuedCount == 0 && (manager.CurrentApi == null || !manager.CurrentApi.keepWaiting)) return;
        }
        throw new InvalidOperationException("the calls never settle");
    }

    void Pump(Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("timed out waiting for " + what);
            driver.Step(driver.FrameDelta);
            if (!condition()) Thread.Sleep(1);
        }
    }

    sealed class Failures : LoginHandler
    {
        public readonly List<string> Errors = new();

        public AssetBundleDownloadHandler CreateAssetBundleDownloadHandler(int startParcent) => new NoDownload();

        public void OnError(ApiResponseError error) => Errors.Add(error.messageKey);

        public void OnProgress(int progress)
        {
        }
    }

    /// <summary>The tool fetches no picture: the game asks for its download at its own first start.</summary>
    sealed class NoDownload : AssetBundleDownloadHandler
    {
        public void OnError(string error)
        {
        }

        public System.Collections.IEnumerator OnStart(int totalDownloadBytes)
        {
            yield break;
        }

        public bool IsCancelled => true;

        public void OnProgress(ulong downloadedBytes, bool done)
        {
        }

        public bool OnStartOne() => false;
    }
}
