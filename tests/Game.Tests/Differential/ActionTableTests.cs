/*
 * Plays single player actions through the client's services against a local server and checks that
 * both sides end with the same records. The Actions table gives each action a name, an Arrange
 * step that changes the stored records and a Play step that uses the services; Cases pairs the
 * names with the starting records they fit. For each pair the theory reaches the start with
 * Arrange applied, checks agreement, plays the action, and checks agreement again and that
 * something changed. The separate facts replay table entries, or a purchase of their own, where
 * agreement alone would not prove the outcome. The client's services are static, so the order is
 * fixed: create TwoSides, Reach the start, and only then read or call a service.
 */
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Differential;

/// <summary>
/// Every batch action and direct call the farm's services send, from each starting record: the
/// action is made possible by a small change of the stored records (a ripe crop, a full showcase,
/// a cleared quest), played through the client's service against the local server, and the two
/// sides' records must then agree member by member (and the server must have taken it).
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class ActionTableTests : IClassFixture<TwoSides.SharedServer>
{
    /// <summary>
    /// Given to the table's cases and the one-recipe test, so they run against one server; the
    /// tests that pass a seed leave it out.
    /// </summary>
    readonly TwoSides.SharedServer shared;

    public ActionTableTests(TwoSides.SharedServer shared) => this.shared = shared;

    /// <summary>
    /// Items, facilities and decorations by their master table ids. The facility ids are also keys
    /// into the stored facilities, so the starting records must already hold 101, 301, 401 and 441
    /// for the entries that use them.
    /// </summary>
    const int Wheat = 100000, Corn = 100010, Milk = 300000, Cheese = 400000, EventProduct = 404000;
    const int Field = 101, Barn = 301, Kitchen = 401, EventFactory = 441, Bush = 4001000, FlowerBed = 4002000;
    const int CropBoost = 92001, AnimalBoost = 92002;

    /// <summary>
    /// One action: how the records are prepared for it, how the player plays it, and for an action
    /// whose effect lies outside the compared records (likes and follows) how its effect is seen.
    /// </summary>
    sealed record Action(Action<UserData1, UserData2, long> Arrange, Action<TwoSides> Play, Func<TwoSides, bool> Took = null);

    /// <summary>
    /// Times are in milliseconds and a negative count lies in the past: -10 gives now - 600,000.
    /// The long factor keeps the product out of int range limits.
    /// </summary>
    static long Minutes(long now, int m) => now + m * 60_000L;

    /// <summary>
    /// The key is more than a label: it decides through StartingRecords.Fits which starts the
    /// action is tried from, and it becomes part of the test name and of the TwoSides name. Arrange
    /// works on the stored records before play, Play on the loaded services, so a Play step looks
    /// its objects up again instead of keeping any from Arrange.
    /// </summary>
    static readonly Dictionary<string, Action> Actions = new()
    {
        // --- batch actions ---
        ["plant"] = new((one, _, _) => Empty(one, Field), s => FieldService.Plant(Field, Wheat, null)),
        ["harvest"] = new((one, _, now) => Grow(one, Field, Wheat, Minutes(now, -10), Minutes(now, -1)),
            s => FieldService.Harvest(Field, System.Numerics.Vector3.Zero)),
        ["shorten-crop"] = new((one, _, now) => Grow(one, Field, Corn, Minutes(now, -1), Minutes(now, 20)),
            s => FieldService.ShortenGrowth(Field)),
        ["feed"] = new((one, _, _) => Pens(one), s => AnimalProductionService.Start(Barn, Milk, 0, null)),
        ["shorten-animal"] = new((one, _, now) => Pens(one, new FacilitySlotData { itemId = Milk, startTime = Minutes(now, -1), endTime = Minutes(now, 9) }),
            s => AnimalProductionService.Shorten(Barn, 0)),
        ["collect-animal"] = new((one, _, _) => Pens(one).showcases = new List<int> { Milk, Milk },
            s => CollectAll(AnimalProductionService.CreateItemCollector(Barn), Barn)),
        ["queue-factory"] = new((one, _, _) => one.itemList.items[Milk] = 5, s => ReservedProductionService.Start(Kitchen, Cheese, null)),
        ["shorten-factory"] = new((one, _, now) => one.facilityList.facilities[Kitchen].slots[0] = new FacilitySlotData { itemId = Cheese, startTime = Minutes(now, -1), endTime = Minutes(now, 4) },
            s => ReservedProductionService.Shorten(Kitchen)),
        ["collect-factory"] = new((one, _, _) => one.facilityList.facilities[Kitchen].showcases = new List<int> { Cheese },
            s => CollectAll(ReservedProductionService.CreateItemCollector(Kitchen), Kitchen)),
        ["collect-event-factory"] = new((one, _, _) => one.facilityList.facilities[EventFactory].showcases = new List<int> { EventProduct },
            s => CollectAll(ReservedProductionService.CreateItemCollector(EventFactory), EventFactory)),
        ["sell"] = new((one, _, _) => one.itemList.items[Wheat] = 3,
            s => SellItemServiceFactory.Create(MasterDataManager.Item.FindById(Wheat)).SellItem(2)),
        ["sell-boost"] = new((one, _, _) => one.itemList.items[CropBoost] = 2,
            s => SellItemServiceFactory.Create(MasterDataManager.Item.FindById(CropBoost)).SellItem(1)),
        ["move-deco"] = new((_, _, _) => { }, s =>
        {
            // The flower bed must already stand on the starting farm, as First throws when none is
            // found.
            var bed = FarmService.entity.tiles.First(t => t.decoId == FlowerBed);
            var spot = OpenGround.Near(MasterDataManager.Deco.FindById(FlowerBed), 30, 30, moving: bed).Value;
            // The bed's present position comes first and the new one after it.
            FarmService.Move(bed.x, bed.y, spot.x, spot.y, true);
        }),
        ["store-deco"] = new((_, _, _) => { }, s =>
        {
            var bed = FarmService.entity.tiles.First(t => t.decoId == FlowerBed);
            FarmService.Remove(bed.x, bed.y, System.Numerics.Vector3.Zero);
        }),
        ["place-stored"] = new((one, _, _) => one.decoList.ownDecos[Bush] = Velmor.Rules.FarmTiles.Placed(one.farmData.tiles, Bush) + 1,
            s => Place(Bush)),
        ["buy-deco"] = new((_, _, _) => { }, s => Place(Bush)),
        ["buy-field"] = new((_, _, _) => { }, s => Place(1010000)),

        // --- direct calls ---
        ["level-up"] = new((one, _, _) => one.coreData.xp = MasterDataManager.Level.FindById(one.coreData.lv + 1)?.xp ?? 0,
            s => CoreDataService.LevelUp(null, null, () => { })),
        ["deliver-order"] = new((one, _, _) =>
        {
            // Raises the stock to 3 but keeps a larger one. The order is then rewritten to ask for
            // 2 wheat, so it can be filled whatever it asked for before.
            one.itemList.items[Wheat] = Math.Max(3, one.itemList.items.GetValueOrDefault(Wheat));
            Order(one).ingredients = new List<ItemCount> { new() { itemId = Wheat, count = 2 } };
        }, s => AllOrderService.GetOrderService(1).FillOrder(null)),
        ["cancel-order"] = new((one, _, _) => Order(one), s => AllOrderService.GetOrderService(1).CancelOrder()),
        ["receive-quest"] = new((one, _, _) => Quest(one, 1010, Wheat, 1, 1), s => AllQuestService.ReceiveAward(QuestOf(1010), null)),
        ["collect-animal-for-quest"] = new((one, _, _) =>
        {
            // Pens empties the showcase, so the milk is put in after it. The quest starts at 0 of
            // 2: one milk leaves it at 1, and a boosted milk clears it.
            Pens(one).showcases = new List<int> { Milk };
            Quest(one, 1020, Milk, 0, 2);
        }, s =>
        {
            // Collecting comes first because it moves the quest's progress; without the boost the
            // quest stays open and the case ends with the collection.
            CollectAll(AnimalProductionService.CreateItemCollector(Barn), Barn);
            // with the animal boost the one milk is two units: the quest is cleared and paid
            if (QuestOf(1020).IsCleared()) AllQuestService.ReceiveAward(QuestOf(1020), null);
        }),
        ["collect-event-factory-and-level-up"] = new((one, _, _) =>
        {
            one.facilityList.facilities[EventFactory].showcases = new List<int> { EventProduct };
            int need = MasterDataManager.Level.FindById(one.coreData.lv + 1)?.xp ?? 0;
            // the product's XP (doubled by a joined event) takes the player over the next level
            one.coreData.xp = need - MasterDataManager.Item.FindById(EventProduct).xp;
        }, s =>
        {
            CollectAll(ReservedProductionService.CreateItemCollector(EventFactory), EventFactory);
            // Read after the collection, as the XP just gained is what makes the level-up
            // possible.
            if (CoreDataService.CanLevelUp()) CoreDataService.LevelUp(null, null, () => { });
        }),
        ["use-boost"] = new((one, _, _) => one.itemList.items[AnimalBoost] = 1, s => SpecialItemService.UseSpecialItem(AnimalBoost, null)),
        ["add-animal-slot"] = new((_, _, _) => { }, s => AnimalProductionService.AddSlot(Barn, null)),
        ["expand-warehouse"] = new((one, _, _) => one.itemList.items[WarehouseService.ExpansionItemId] = 10, s => WarehouseService.ExpandCapacity(() => { })),
        ["receive-inbox"] = new((_, _, _) => { }, s =>
        {
            var entry = InboxService.InboxList.First(e => e.presentType == (int)PresentType.JEWEL_FREE || e.presentType == 101);
            var plan = InboxService.CreateGetInboxItemDetail(entry, out var fits, out _, out _);
            // What is asked for is the list of entries that came back as fitting, not the chosen
            // entry itself.
            InboxService.ReceiveInboxItem(plan, fits.Select(e => new InboxId { id = e.id, type = e.type }).ToArray(), null, false);
        }),
        ["login-bonus"] = new((_, _, _) => { }, s =>
        {
            // The first bonus with something left to receive; its next step is asked for, so after
            // 2 received steps the request is for step 3.
            var bonus = LoginBonusService.GetUnreceivedLoginBonus().First();
            LoginBonusService.ReceiveLoginBonus(bonus.receivedCount + 1, bonus.id, null, null);
        }),
        ["buy-daily"] = new((_, _, _) => { }, s =>
        {
            // an item of the day's first slot, for coins (a full warehouse: the shop does not sell it)
            var offer = DailyShopListService.GetDailyShopServices()
                .First(o => !o.IsPurchased && o.ShopItem.PresentType == PresentType.ITEM && o.ShopItem.PriceCoin > 0 && o.SlotUnlockLv <= CoreDataService.level);
            offer.Buy(System.Numerics.Vector3.Zero, DateTimeUtil.DeviceUnixTime, null);
        }),
        ["check-deco"] = new((one, _, _) => one.decoList.checkedDecos?.Remove(Bush), s => DecoListService.CheckDeco(Bush)),
        ["rename-farm"] = new((_, _, _) => { }, s => CoreDataService.SetFarmName("Clover hill")),
        ["expand-farm"] = new((one, _, _) => one.coreData.coin = Math.Max(one.coreData.coin, 100_000), s =>
        {
            // The block must be within the player's level and pass the adjacency check as well;
            // the first that meets both is opened, with the character its own row names.
            var block = FarmService.GetUnexpandedList().First(e => e.lv <= CoreDataService.level && Velmor.Main.Farm.FarmUtil.IsExtendedAdjacent(e.id));
            FarmService.Expansion(block.id, MasterDataManager.Chara.FindById(block.unlockChara), null, null);
        }),
        ["add-factory-slot"] = new((_, _, _) => { }, s => ReservedProductionService.AddSlot(Kitchen, null)),
        ["cancel-quest"] = new((one, _, _) => Quest(one, 1030, 0, 0, 1), s => AllQuestService.Cancel(QuestOf(1030))),
        ["shorten-order-lock"] = new((one, _, now) =>
        {
            // Order clears the lock, so the lock times must be set after the call. The lock began
            // a minute ago and has 30 minutes to run.
            var order = Order(one);
            (order.lockStartTime, order.lockEndTime) = (Minutes(now, -1), Minutes(now, 30));
        }, s => AllOrderService.GetOrderService(1).ShortenLockByJewel()),
        ["repair-station"] = new((_, _, _) => { }, s => StationService.Repair(null)),
        ["receive-train"] = new((one, _, now) =>
        {
            // the station built, the first train back with its reward
            one.stationData ??= new StationData();
            // Unlocked ten hours ago, well before the train below departs.
            one.stationData.station = new StationUnlockData { unlocked = true, unlockTime = Minutes(now, -600) };
            one.stationData.trains = new List<TrainData>
            {
                new()
                {
                    // Left two hours ago and came due one minute ago, with its one item loaded, so
                    // it is found waiting when the records are read.
                    index = 0, departureTime = Minutes(now, -120), arrivalTime = Minutes(now, -1),
                    items = new List<TrainItem> { new() { index = 0, loaded = true, itemId = Wheat, itemCount = 2 } },
                    rewardItem = new PresentData { presentType = (int)PresentType.COIN, presentCode = 0, presentAmount = 150 },
                },
            };
        }, s =>
        {
            // as at start-up: the train found due comes in, its arrival window runs, and the reward is taken
            StationService.ArrivePendingTrains();
            Tick();
            // One second more than the arrival takes, so the window is surely over. The clock
            // alone changes nothing in the services: the tick after it lets them see the new time.
            s.Pass(TimeSpan.FromMilliseconds(TrainService.ARRIVING_TIME + 1000));
            Tick();
            // Stops the case here with the status shown if the train is not in, instead of asking
            // for a reward that is not ready.
            Assert.Equal(TrainStatus.REWARD_ARRIVED, StationService.GetTrainService(0).Status);
            StationService.GetTrainService(0).ReceiveRewards(null);
        }),
        ["load-train-coupon"] = new((one, _, now) =>
        {
            one.stationData ??= new StationData();
            one.stationData.station = new StationUnlockData { unlocked = true, unlockTime = Minutes(now, -600) };
            // One coupon for a train with two open items: the play step loads the first waiting
            // item and the other stays open.
            one.itemList.items[TrainItemServiceBase.CouponItemId] = 1;
            one.stationData.trains = new List<TrainData>
            {
                new() { index = 0, items = new List<TrainItem> { new() { index = 0, itemId = Wheat, itemCount = 2 }, new() { index = 1, itemId = Corn, itemCount = 1 } } },
            };
        }, s => StationService.TrainServices.Values.SelectMany(t => t.ItemServices.Values).First(i => i.Status == TrainItemStatus.WAITING).LoadByCoupon(null)),
        ["deliver-request"] = new((one, _, _) => one.itemList.items.Keys.ToList().ForEach(id => one.itemList.items[id] += 20), s =>
        {
            // The list can hold empty places and orders without an item, so both are passed over.
            var order = RequestEventService.Orders.First(o => o != null && o.itemId > 0);
            // Holds just what the order asks for. The delivery itself runs in the callback of the
            // item use, not after it.
            var need = new UiHandler.AllItemCounts();
            need.items.Add(order.itemId, order.itemAmount);
            UiHandler.ExecuteUseItemAction(need, UiHandler.ItemUseType.REQUEST_EVENT, () =>
            {
                CoreDataService.AddXp(order.xp, null);
                // as the request popup: the reward boxes the server drew are opened once the answer is in
                RequestEventService.DeliverResult result = null;
                // The callback reads result, which is assigned only when RequestDeliver returns.
                // It is therefore declared beforehand, and the callback relies on running later,
                // when the server's answer is in.
                result = RequestEventService.RequestDeliver(order, order.GetCurrentCharaPoint(), null, boxes =>
                {
                    // The object is created for the work its construction starts and then dropped;
                    // empty places in the list are skipped.
                    foreach (var box in boxes.Where(b => b != null)) _ = new WaitForGetPresentBox(box.boxId, box.boxItems, result.deliveredAt);
                });
            });
        }),
        ["receive-visitor-reward"] = new((_, two, _) =>
        {
            // The event's state lies in the second record. Parts that exist are kept and only
            // missing ones are created, so a start with a joined event keeps its other values.
            two.visitorEventData ??= new VisitorEventData();
            two.visitorEventData.status ??= new VisitorEventStatus();
            two.visitorEventData.status.initialized = true;
            two.visitorEventData.status.point = 1_000_000;
        }, s =>
        {
            // The first reward not yet received that is not an item; empty places in the list are
            // skipped.
            var reward = VisitorEventService.GetEventData().rewards.First(r => r != null && !VisitorEventService.IsReceivedReward(r.no) && r.presentType != (int)PresentType.ITEM);
            VisitorEventService.ReceiveReward(reward, null, null);
        }),
        // the character book keeps the event's characters open after the next login: the server holds the type too
        ["join-visitor-event"] = new((_, _, _) => { }, s => VisitorEventService.StartEvent(null), s => VisitorEventService.Initialized()),
        ["like-farm"] = new((_, _, _) => { }, s => SocialService.FarmLike(100001, null, null), s => SocialService.IsLiked(100001)),
        ["follow"] = new((_, _, _) => { }, s => SocialService.GetProfile(100002, p => SocialService.Follow(p.First(), null, null)), s =>
        {
            // The profile arrives through a callback, so Settle must run before seen is read;
            // without it seen could still be null.
            SocialShowProfile seen = null;
            SocialService.GetProfile(100002, p => seen = p.First());
            s.Settle();
            return seen.isFollowing;
        }),
        ["buy-limited"] = new((one, _, _) => one.coreData.coin = Math.Max(one.coreData.coin, 50_000), s =>
        {
            // Item offers are passed over here; the coins were raised to at least 50,000
            // beforehand.
            var offer = LimitedShopListService.GetLimitedShopServices().First(o => !o.IsPurchased && o.ShopItem.PresentType != PresentType.ITEM);
            offer.Buy(System.Numerics.Vector3.Zero, DateTimeUtil.DeviceUnixTime, null);
        }),
        ["buy-loot-box"] = new((one, _, _) => one.coreData.jewelFree = Math.Max(one.coreData.jewelFree, 300), s =>
        {
            // Set before the purchase, because the handler is what opens the box when it arrives.
            LimitedShopListService.OnLootBoxReceived = RandomWalk.OpenLootBox;
            LimitedShopListService.GetLootBoxLimitedShopServices().First(o => !o.IsPurchased).BuyLootBox(DateTimeUtil.DeviceUnixTime, null);
        }),
        ["buy-jewels"] = new((_, _, _) => { }, s => Purchase(MasterDataManager.Jewel.FindByProductId("velmor.jewel.060"), null, "jewels")),
        ["buy-pack"] = new((_, _, _) => { }, s => Purchase(MasterDataManager.Jewel.GetAvailablePermanentShops().First(), null, "pack")),
        ["buy-limited-pack"] = new((_, _, _) => { }, s =>
        {
            // The table's row and the player's own data come as a pair: the purchased mark is read
            // from the second, and Purchase needs both.
            var (row, data) = LimitedPackJewelShopService.GetShopList().First(p => !p.Item2.purchased);
            Purchase(row, data, "limited-pack");
        }),
        // --- the profile, stories, timers ended for jewels and the order's video ---
        ["set-icon"] = new((one, _, _) => OwnIcon(one), s => CoreDataService.SetProfileIcon(OtherIcon())),
        ["set-nickname"] = new((one, _, _) => OwnNickname(one), s => CoreDataService.SetNickname(OtherNickname())),
        ["set-privacy"] = new((_, _, _) => { }, s => CoreDataService.FarmPrivateSetting(!CoreDataService.entity.isFarmPrivate)),
        ["read-story"] = new((_, _, _) => { }, s => StoryService.GeneralStoryComplete(new[] { UnreadTalk() }, null)),
        ["shorten-quest-lock"] = new((one, _, now) =>
        {
            // Quest puts in a fresh quest without a lock, so it is looked up again by id to set
            // one.
            Quest(one, 1030, 0, 0, 1);
            var quest = one.questData.quests.First(q => q.id == 1030);
            (quest.lockStartTime, quest.lockEndTime) = (Minutes(now, -1), Minutes(now, 30));
            // Enough jewels to pay for ending the lock; a larger stock is kept.
            one.coreData.jewelFree = Math.Max(one.coreData.jewelFree, 100);
        }, s => QuestOf(1030).Shorten()),
        ["watch-order-video"] = new((one, two, _) =>
        {
            // Makes sure that order 1 exists and is not locked; the video settings that go with it
            // lie in the second record.
            Order(one);
            two.rewardVideoData ??= new RewardVideosData();
            (two.rewardVideoData.enabled, two.rewardVideoData.orderRefresh) = (true, 0);
        }, s =>
        {
            // Read once, so the watch time and the cancellation carry the same instant.
            long now = DateTimeUtil.DeviceUnixTime;
            RewardVideosService.SetWatchTime(Velmor.Util.Ad.AdUtil.Type.REFRESH_ORDER, now);
            AllOrderService.GetOrderService(1).CancelOrderByVideo(now, null);
        }),
        ["watch-farm-video"] = new((_, _, _) => { }, s =>
        {
            // The watch is noted before the reward is asked for, as in the other two video
            // entries.
            RewardVideosService.SetWatchTime(Velmor.Util.Ad.AdUtil.Type.FARM_CM, DateTimeUtil.DeviceUnixTime);
            FarmCMService.ReceiveRewards(DateTimeUtil.DeviceUnixTime, null, null);
        }),
        ["watch-offer-wall"] = new((_, _, _) => { }, s =>
        {
            RewardVideosService.SetWatchTime(Velmor.Util.Ad.AdUtil.Type.OFFERWALL, DateTimeUtil.DeviceUnixTime);
            OfferWallService.ReceiveRewards(DateTimeUtil.DeviceUnixTime, null, null);
        }),
    };

    /// <summary>
    /// Numbers the receipts across the cases, so no two in one run share an id even on the shared
    /// server: table-jewels-1, then table-pack-2.
    /// </summary>
    static int receipts;

    /// <summary>The main scene's frame: every service's tick at the clock's time.</summary>
    static void Tick()
    {
        // The order comes from the main scene itself, so the services are ticked here in the order
        // the game uses.
        foreach (var (_, tick) in Velmor.Main.MainScene.ServiceTickOrder()) tick(DateTimeUtil.DeviceUnixTime);
    }

    /// <summary>A real-money product bought: granted by the client at once, the desktop store's receipt sent to the server.</summary>
    static void Purchase(Jewel row, IAPLimitedShopData limited, string what)
    {
        // The client has granted the product when this returns; the sender it hands back is then
        // used to bring the receipt to the server. A null limited means a product without a
        // limited offer's data.
        var sender = JewelShopService.OnProcessPurchase(row, limited, System.Numerics.Vector3.Zero, false);
        sender.SendAndroidReceipt(Velmor.Platform.Desktop.DesktopStoreReceipt.Issue($"table-{what}-{Interlocked.Increment(ref receipts)}", row.productId, DateTimeUtil.DeviceUnixTime), null, _ => true);
    }

    /// <summary>Places the decoration on the free open ground nearest to (30, 30), as the player would.</summary>
    static bool Place(int decoId)
    {
        // A farm without room throws instead of returning false, so the case names its cause.
        // Storing and buying take this same path and differ only in the records: with 2 bushes
        // placed, 3 owned leave one in store to place, where otherwise one is bought.
        var spot = OpenGround.Near(decoId, 30, 30) ?? throw new InvalidOperationException("no open ground for " + decoId);
        return FarmService.Add(spot.x, spot.y, decoId, false, null);
    }

    static FacilityData Empty(UserData1 one, int field)
    {
        // A field without a crop has crop id -1 and both times at 0, so the three are reset
        // together.
        var f = one.facilityList.facilities[field];
        f.cropId = -1;
        f.cropStartTime = f.cropEndTime = 0;
        return f;
    }

    /// <summary>
    /// The end time decides the state: one in the past makes the crop ripe, as for the harvest, and
    /// one in the future leaves it growing, as for the shortening.
    /// </summary>
    static void Grow(UserData1 one, int field, int crop, long start, long end)
    {
        var f = one.facilityList.facilities[field];
        (f.cropId, f.cropStartTime, f.cropEndTime) = (crop, start, end);
    }

    /// <summary>
    /// Brings the barn to a known state whatever the start held: two slots, of which only the first
    /// can be filled, an empty showcase and at least five wheat. The barn is returned so that a
    /// caller can fill the showcase, which must happen after this call.
    /// </summary>
    static FacilityData Pens(UserData1 one, FacilitySlotData first = null)
    {
        var barn = one.facilityList.facilities[Barn];
        barn.slots = new List<FacilitySlotData> { first ?? new FacilitySlotData(), new() };
        barn.showcases = new List<int>();
        one.itemList.items[Wheat] = Math.Max(5, one.itemList.items.GetValueOrDefault(Wheat));
        return barn;
    }

    /// <summary>
    /// Reuses order 1 or adds it, and lifts its lock. Ingredients are filled in only when missing,
    /// so an existing order keeps its own unless the caller replaces them.
    /// </summary>
    static OrderData Order(UserData1 one)
    {
        var order = one.orderList.orders.FirstOrDefault(o => o.orderId == 1);
        if (order == null) one.orderList.orders.Add(order = new OrderData { orderId = 1, coin = 12, xp = 6 });
        order.lockStartTime = order.lockEndTime = 0;
        order.ingredients ??= new List<ItemCount> { new() { itemId = Wheat, count = 1 } };
        return order;
    }

    /// <summary>
    /// Takes out a quest with the same id first, so the id stays unique. The new one goes behind
    /// the rest: indexes 0, 1 and 4 give 5, and an empty list gives 0.
    /// </summary>
    static void Quest(UserData1 one, int id, int itemId, int progress, int goal)
    {
        var list = one.questData.quests;
        list.RemoveAll(q => q.id == id);
        int index = list.Count == 0 ? 0 : list.Max(q => q.index) + 1;
        list.Add(new QuestData { id = id, index = index, itemId = itemId, progress = progress, goal = goal });
    }

    /// <summary>An icon the player owns besides the one it shows (the first enabled icon of the table that is not the current one).</summary>
    static void OwnIcon(UserData1 one)
    {
        // Sorted by id, so the choice does not depend on the order of the table's dictionary.
        var icon = MasterDataManager.ProfileIcon.data.Values.Where(i => i != null && i.enabled && i.id != one.coreData.icon).OrderBy(i => i.id).First();
        one.iconList ??= new IconList();
        one.iconList.ownIcons ??= new List<int>();
        // Added only when missing, so the list gains no duplicate.
        if (!one.iconList.ownIcons.Contains(icon.id)) one.iconList.ownIcons.Add(icon.id);
    }

    /// <summary>
    /// Reads the loaded client after OwnIcon has made sure of a second icon. It takes the first
    /// owned icon that is not shown, which can be an earlier one than OwnIcon added.
    /// </summary>
    static int OtherIcon() => ProfileIconListService.entity.ownIcons.First(i => i != CoreDataService.entity.icon);

    static void OwnNickname(UserData1 one)
    {
        // Chosen like the icon, by lowest id, but without a check of an enabled mark.
        var nickname = MasterDataManager.Nickname.data.Values.Where(n => n != null && n.id != one.coreData.nickname).OrderBy(n => n.id).First();
        one.nicknameList ??= new NicknameList();
        one.nicknameList.ownNicknames ??= new List<int>();
        if (!one.nicknameList.ownNicknames.Contains(nickname.id)) one.nicknameList.ownNicknames.Add(nickname.id);
    }

    static int OtherNickname() => NicknameListService.entity.ownNicknames.First(n => n != CoreDataService.entity.nickname);

    /// <summary>The first talk of the master tables the player has not read.</summary>
    static int UnreadTalk() => MasterDataManager.CharaTalk.data.Values.Where(t => t != null && t.readId > 0 && !StoryService.IsGeneralRead(t.readId))
        .Select(t => t.readId).OrderBy(r => r).First();

    /// <summary>
    /// Throws when the quest is not among the current ones, so a quest missing from the loaded
    /// records shows up at the lookup.
    /// </summary>
    static QuestService QuestOf(int id) => AllQuestService.GetCurrentServices().First(q => q.data.id == id);

    static void CollectAll(ShowcaseCollector collector, int facilityId)
    {
        // Counted before anything is added to the collector. A missing showcase counts as 0, and
        // Complete is then still called.
        int n = FacilityService.GetFacility(facilityId).showcases?.Count ?? 0;
        for (int i = 0; i < n; i++)
        {
            if (collector is AnimalProductionItemCollector animal) animal.Add(i, 0, 0, 0);
            else if (collector is ReservedProductionItemCollector factory) factory.Add(i, 0, 0, 0);
        }
        // One call ends the whole collection after the items were added one by one. The two
        // collectors are told apart again because Add and Complete are called on their own types.
        if (collector is AnimalProductionItemCollector a) a.Complete();
        else if (collector is ReservedProductionItemCollector f) f.Complete();
    }

    [Fact]
    public void TheJoinedEventsFactoryDoublesTheProductsXpOnBothSidesAndTheLevelUpIsTaken()
    {
        using var s = new TwoSides("split-event-xp", seed: 7);
        StartingRecords.Reach(s, StartKind.EventJoined, Actions["collect-event-factory-and-level-up"].Arrange);
        // Read after Reach, when the starting records are in the client. The arranged XP lies one
        // product below the next level, so exactly one level must follow.
        int level = CoreDataService.level;
        Actions["collect-event-factory-and-level-up"].Play(s);
        s.AssertAgree("the event factory's product collected and the level-up asked");
        Assert.Equal(level + 1, CoreDataService.level);
    }

    [Fact]
    public void BoostedMilkCountsTwiceForTheItemQuestOnBothSidesAndTheRewardIsPaid()
    {
        using var s = new TwoSides("split-boost-quest", seed: 7);
        StartingRecords.Reach(s, StartKind.BoostActive, Actions["collect-animal-for-quest"].Arrange);
        int coins = CoreDataService.coin;
        Actions["collect-animal-for-quest"].Play(s);
        s.AssertAgree("the boosted milk collected and the quest received");
        // Another quest may have taken the id after the reward, so the check refuses only the old
        // one: the same id, still asking for milk and with progress made.
        Assert.DoesNotContain(AllQuestService.GetCurrentServices(), q => q.data.id == 1020 && q.data.itemId == Milk && q.data.progress > 0);
        Assert.True(CoreDataService.coin > coins, "the quest's coins were not paid");
    }

    [Fact]
    public void ADecorationOfOneRecipeIsBoughtBelowItsLevelOnBothSides()
    {
        // the catalogue offers it once its one recipe is owned; the server takes it as the client does
        const int Tower = 4009000;
        using var s = new TwoSides("one-recipe-deco", shared: shared);
        StartingRecords.Reach(s, StartKind.MidGame, (one, _, _) =>
        {
            // The level is capped at 10 and the coins raised to at least 1,000, so that the level
            // is what stands against the purchase and the price is not.
            one.coreData.lv = Math.Min(one.coreData.lv, 10);
            one.coreData.coin = Math.Max(one.coreData.coin, 1000);
            (one.recipeList.ownRecipes ??= new Dictionary<int, int>())[4009] = 1;
        });
        var tower = MasterDataManager.Deco.FindById(Tower);
        // Checks the premise: were the player's level high enough, the purchase would prove
        // nothing about the recipe.
        Assert.True(CoreDataService.level < tower.unlockLv);
        var spot = OpenGround.Near(tower, 30, 30).Value;
        int coins = CoreDataService.coin;
        Assert.True(FarmService.Add(spot.x, spot.y, Tower, false, null));
        s.AssertAgree("a decoration of one recipe bought below its level");
        // Exactly one tower and its price paid once; a refusal or a double charge would break the
        // pair.
        Assert.Equal((1, coins - tower.priceCoin), (DecoListService.CountDeco(Tower), CoreDataService.coin));
    }

    [Fact]
    public void AnOfferBoughtAsTheDayTurnsStaysBoughtOnBothSides()
    {
        using var s = new TwoSides("daily-turn", seed: 7);
        // Set before Reach, so the starting records are made ten minutes before midnight UTC and
        // the day's list is close to its end.
        s.Clock.Now = new DateTimeOffset(2026, 1, 10, 23, 50, 0, TimeSpan.Zero);
        StartingRecords.Reach(s, StartKind.MidGame);
        // past the daily change: the shop turns to the next day's list and fetches a fresh one,
        // and the offer is bought before that answer comes in
        s.Pass(TimeSpan.FromMilliseconds(DailyShopListService.entity.dailyShopEndTime - s.Now + 60_000));
        // Chosen after the clock has passed the list's end by one minute, from offers the player
        // can pay for.
        var offer = DailyShopListService.GetDailyShopServices().ToList().First(o => !o.IsPurchased && o.ShopItem.PriceCoin > 0 && o.ShopItem.PriceCoin <= CoreDataService.coin);
        offer.Buy(System.Numerics.Vector3.Zero, DateTimeUtil.DeviceUnixTime, null);
        s.AssertAgree("an offer bought as the day turned");
        // The bought offer must still be in the list with its purchase time, so a list that came
        // in later has not wiped out the purchase.
        Assert.Contains(DailyShopListService.entity.dailyShopItems, i => i.id == offer.item.id && i.purchasedAt != 0);
    }

    [Fact]
    public void AnOfferBoughtAtTheDaysEndInstantIsTheDaysOfferOnBothSides()
    {
        using var s = new TwoSides("daily-end-instant", seed: 7);
        s.Clock.Now = new DateTimeOffset(2026, 1, 10, 23, 50, 0, TimeSpan.Zero);
        StartingRecords.Reach(s, StartKind.MidGame);
        // The end time and the offers' ids are noted before the clock moves, to compare with the
        // list found at that instant.
        long end = DailyShopListService.entity.dailyShopEndTime;
        var today = DailyShopListService.entity.dailyShopItems.Select(i => i.id).ToList();
        // the list's end time equal to now: it has not ended, on either side
        s.Pass(TimeSpan.FromMilliseconds(end - s.Now));
        var offer = DailyShopListService.GetDailyShopServices().ToList().First(o => !o.IsPurchased && o.ShopItem.PriceCoin > 0 && o.ShopItem.PriceCoin <= CoreDataService.coin);
        // The offer must come from the list noted earlier; one from the next day's list would mean
        // the client had already turned.
        Assert.Contains(offer.item.id, today);
        offer.Buy(System.Numerics.Vector3.Zero, DateTimeUtil.DeviceUnixTime, null);
        s.AssertAgree("an offer bought at the day's end instant");
        // An unchanged end time shows that the list was not replaced by a new day's during the
        // purchase.
        Assert.Equal(end, DailyShopListService.entity.dailyShopEndTime);
        Assert.Contains(DailyShopListService.entity.dailyShopItems, i => i.id == offer.item.id && i.purchasedAt != 0);
    }

    /// <summary>
    /// Both client records as one text, so that a change in either shows when two snapshots are
    /// compared.
    /// </summary>
    static string ClientRecords() => JsonUtil.ToJson(TwoSides.ClientOne()) + JsonUtil.ToJson(TwoSides.ClientTwo());

    /// <summary>
    /// Pairs each action with each kind of start and keeps the pairs that Fits allows. Only the
    /// names are used here; the Arrange and Play steps run in the theory.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
        from action in Actions.Keys
        from start in Enum.GetValues<StartKind>()
        where StartingRecords.Fits(action, start)
        select new object[] { action, start };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BothSidesHoldTheSameRecordsAfter(string action, StartKind start)
    {
        // The name holds both the action and the start, such as table-plant-MidGame, which keeps
        // the cases apart on the shared server.
        using var s = new TwoSides("table-" + action + "-" + start, shared: shared);
        // Agrees to a jewel payment at once by calling pay, in place of a question to the player,
        // so actions that cost jewels run through. It must be set before Play.
        UiHandler.ConfirmToUseJewel = (_, _, pay) => pay();
        StartingRecords.Reach(s, start, Actions[action].Arrange);
        // Agreement is checked before the action too, so a difference found afterwards comes from
        // the action and not from the arrangement.
        s.AssertAgree(start + ", before " + action);
        // Taken after the sides were compared, so that what the start and the arrangement changed
        // is already in it and only the action can make the later text differ.
        string before = ClientRecords();
        Actions[action].Play(s);
        s.AssertAgree(start + ", after " + action);
        // a refusal at the limits leaves both sides as they were; anywhere else the action took effect
        if (Actions[action].Took is { } took) Assert.True(took(s), action + " did not take effect");
        else if (start != StartKind.LimitsReached)
            Assert.NotEqual(before, ClientRecords());
    }
}
