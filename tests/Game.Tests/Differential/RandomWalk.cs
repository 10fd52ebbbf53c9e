using Velmor.Main.Farm;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Differential;

/// <summary>
/// A seeded walk over the moves the client offers a player from the starting farm: each step
/// gathers the legal moves of that moment (the ones the farm's panels and popups would show),
/// picks one with the seed's random source, plays it through the client's service, lets the clock
/// run on and then checks that the client's records and the server's stored records agree. The
/// same seed plays the same walk, so a failure names its seed and step for a replay.
/// </summary>
public sealed class RandomWalk
{
    /// <summary>A move the walk may choose: its name (for the failure text) and how it is played.</summary>
    public readonly record struct Move(string Kind, string What, Action Play);

    /// <summary>Every kind of move the walk plays: the long walk checks that each of them ran at least its floor.</summary>
    public static readonly string[] Kinds =
    {
        "buy-daily", "buy-deco", "buy-facility", "buy-jewels", "buy-limited", "buy-limited-pack", "buy-loot-box", "buy-pack",
        "cancel-order", "check-deco", "collect-animal", "collect-factory", "complete-building", "complete-station",
        "deliver-order", "deliver-request", "expand-farm", "expand-warehouse", "feed", "follow", "harvest", "join-visitor-event", "level-up",
        "like-farm", "load-train", "load-train-coupon", "move-deco", "place-stored", "plant", "queue-factory",
        "receive-inbox", "receive-quest", "receive-train", "receive-visitor-reward", "repair-station", "sell", "shorten",
        "store-deco", "use-boost", "watch-daily-video", "watch-farm-video", "watch-offer-wall",
        // the profile, the timers paid in jewels, the videos and the stories
        "buy-train", "set-costume", "set-icon", "set-nickname", "set-privacy", "read-story", "shorten-build", "shorten-order-lock",
        "shorten-quest-lock", "shorten-repair", "shorten-train", "watch-order-video",
        // (the video quest, "watch-video-quest", is played whenever a record holds one, but the server deals
        // none: no quest of its kind is in the world, so it has no floor and is not listed here)
        // a new day: the player comes back the next morning (the day's shop, videos and login bonus anew)
        "next-day", "claim-login-bonus",
    };

    /// <summary>Kinds of moves a seed can play once (or once per event round): their floor grows with the seeds, not the steps.</summary>
    public static readonly HashSet<string> OncePerSeed = new() { "repair-station", "complete-station", "join-visitor-event", "shorten-repair" };

    /// <summary>Kinds of moves left out of the walk (each with the reason it is left out).</summary>
    public static readonly Dictionary<string, string> LeftOut = new();

    readonly TwoSides sides;
    readonly Random random;
    public readonly long Seed;
    public int Steps { get; private set; }
    public readonly Dictionary<string, int> Played = new();

    public RandomWalk(TwoSides sides, long seed)
    {
        this.sides = sides;
        Seed = seed;
        random = new Random((int)seed);
        // the player confirms every jewel payment a shortfall asks for
        UiHandler.ConfirmToUseJewel = (_, _, pay) => pay();
        // the loot box screen: the prize drawn is added when it opens
        LimitedShopListService.OnLootBoxReceived = OpenLootBox;
    }

    static long Now => DateTimeUtil.DeviceUnixTime;

    /// <summary>What the loot box screen does with the prize: a costume (an owned one as XP), or recipes (the surplus as XP).</summary>
    public static void OpenLootBox(LootBoxItem prize, long receivedAt)
    {
        if (prize == null) return;
        if (prize.presentType == (int)PresentType.COSTUME)
        {
            CostumeListService.AddCostume(prize.targetId, System.Numerics.Vector3.Zero, null);
            return;
        }
        var (converted, xp) = RecipeListService.ConvertAddRecipeAndXp(new List<RecipeCount> { new() { recipeId = prize.targetId, amount = prize.amount } });
        RecipeListService.AddRecipesAndXpFromBox(converted.ToList(), xp, receivedAt);
    }

    /// <summary>Plays <paramref name="steps"/> steps; the failure text names the seed, the step and the move.</summary>
    public void Run(int steps)
    {
        sides.AssertAgree(Where(0, "start"));
        for (int i = 1; i <= steps; i++)
        {
            // a kind first, then one of its moves: the many plantings do not crowd out the rare deeds
            var kinds = LegalMoves().Where(m => !LeftOut.ContainsKey(m.Kind)).GroupBy(m => m.Kind).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
            // a deed a seed gets one chance at (a repair's short window) is taken more often while it lasts
            var rare = kinds.Where(g => OncePerSeed.Contains(g.Key)).ToList();
            var kind = kinds.Count == 0 ? null
                : rare.Count > 0 && random.Next(3) == 0 ? rare[random.Next(rare.Count)].ToList()
                : kinds[random.Next(kinds.Count)].ToList();
            var move = kind == null ? new Move("wait", "nothing to do", () => { }) : kind[random.Next(kind.Count)];
            move.Play();
            Played[move.Kind] = Played.GetValueOrDefault(move.Kind) + 1;
            Steps = i;
            sides.AssertAgree(Where(i, move.Kind + " " + move.What));
            // the clock runs on between steps: a few seconds to a quarter of an hour
            sides.Pass(TimeSpan.FromSeconds(random.Next(4) == 0 ? random.Next(60, 900) : random.Next(1, 60)));
            // the main scene's frame: every service's tick at the new time (locks end, trains arrive, boosts run out)
            foreach (var (_, tick) in Velmor.Main.MainScene.ServiceTickOrder()) tick(Now);
            sides.H.Step(1);
        }
    }

    string Where(int step, string move) => $"seed {Seed}, step {step} ({move}); replay: RandomWalkTests.Replay with VELMOR_WALK_SEEDS={Seed} VELMOR_WALK_STEPS={step}";

    static int Level => CoreDataService.level;

    static IEnumerable<Item> Unlocked => MasterDataManager.Item.data.Values.Where(i => i != null && i.enabled && i.unlockLv <= Level);

    static IEnumerable<(int id, FacilityData data, Facility row)> Facilities(int type)
    {
        foreach (var row in MasterDataManager.Facility.data.Values.Where(r => r != null && r.type == type))
        {
            var data = FacilityService.GetFacility(row.id);
            if (data != null) yield return (row.id, data, row);
        }
    }

    /// <summary>The moves open to the player now.</summary>
    public IEnumerable<Move> LegalMoves()
    {
        long now = Now;
        // fields: plant an unlocked crop of the field's kind on an empty field, harvest a ripe one
        foreach (var (id, field, row) in Facilities(FacilityService.TYPE_FIELD))
        {
            if (field.cropId < 1)
            {
                foreach (var crop in Unlocked.Where(c => c.decoId == row.decoId && c.coinCost <= CoreDataService.coin))
                {
                    int f = id, c = crop.id;
                    yield return new Move("plant", $"crop {c} on field {f}", () => FieldService.Plant(f, c, null));
                }
            }
            else if (field.cropEndTime <= now && ItemListService.CanAddItem(field.cropId, 2, false))
            {
                int f = id;
                yield return new Move("harvest", $"field {f}", () => FieldService.Harvest(f, System.Numerics.Vector3.Zero));
            }
        }
        // animals: feed an empty or finished pen, collect what the showcase holds
        foreach (var (id, data, row) in Facilities(FacilityService.TYPE_ANIMAL).Where(f => f.data.buildCompleted))
        {
            var production = AnimalProductionService.GetData(id);
            foreach (var product in Unlocked.Where(i => i.decoId == row.decoId))
                for (int slot = 0; slot < (production?.slots.Count ?? 0); slot++)
                {
                    var s = production.slots[slot];
                    if (s != null && s.itemId > 0 && s.endTime > now) continue;
                    int f = id, p = product.id, index = slot;
                    yield return new Move("feed", $"product {p} in pen {index} of {f}", () => AnimalProductionService.Start(f, p, index, null));
                    break;
                }
            if (data.showcases is { Count: > 0 } && ItemListService.CanAddItem(data.showcases[0], 2, false))
            {
                int f = id;
                yield return new Move("collect-animal", $"facility {f}", () =>
                {
                    var collector = AnimalProductionService.CreateItemCollector(f);
                    for (int i = 0; i < (FacilityService.GetFacility(f).showcases?.Count ?? 0); i++) collector.Add(i, 0, 0, 0);
                    collector.Complete();
                });
            }
        }
        // factories: queue an unlocked product whose materials are owned, collect the showcase
        foreach (var (id, data, row) in Facilities(FacilityService.TYPE_RESERVED).Where(f => f.data.buildCompleted))
        {
            foreach (var product in Unlocked.Where(i => i.decoId == row.decoId && MaterialsOwned(i)))
            {
                int f = id, p = product.id;
                yield return new Move("queue-factory", $"product {p} in {f}", () => ReservedProductionService.Start(f, p, null));
            }
            if (data.showcases is { Count: > 0 } && ItemListService.CanAddItem(data.showcases[0], 2, false))
            {
                int f = id;
                yield return new Move("collect-factory", $"facility {f}", () =>
                {
                    var collector = ReservedProductionService.CreateItemCollector(f);
                    for (int i = 0; i < (FacilityService.GetFacility(f).showcases?.Count ?? 0); i++) collector.Add(i, 0, 0, 0);
                    collector.Complete();
                });
            }
        }
        // orders: deliver one whose ingredients are in stock
        foreach (var order in AllOrderService.orderServices?.Values ?? Enumerable.Empty<OrderService>())
            if (order.data != null && order.IsComplete())
            {
                var o = order;
                yield return new Move("deliver-order", $"slot {o.OrderId}", () => o.FillOrder(null));
            }
        // the warehouse: sell one of a held crop or product
        foreach (var (itemId, count) in ItemListService.items?.dic.Where(p => p.Value > 0).ToList() ?? new())
        {
            var item = MasterDataManager.Item.FindById(itemId);
            if (item == null || !MasterDataManager.Item.IsWarehouseItem(itemId) || item.orderCoin <= 0) continue;
            yield return new Move("sell", $"1 of item {itemId}", () => SellItemServiceFactory.Create(item).SellItem(1));
        }
        // level up when the XP reaches the next level
        if (CoreDataService.CanLevelUp())
            yield return new Move("level-up", $"to {Level + 1}", () => CoreDataService.LevelUp(null, null, () => { }));
        // quests: receive a cleared one
        foreach (var quest in AllQuestService.GetCurrentServices().Where(q => q.IsCleared()).ToList())
        {
            var q = quest;
            yield return new Move("receive-quest", $"quest {q.data.id}", () => AllQuestService.ReceiveAward(q, null));
        }
        // decorations: move a placed plain decoration to the nearest free spot a few tiles away
        var tiles = FarmService.entity?.tiles;
        if (tiles != null)
            foreach (var tile in tiles.Where(t => t != null && t.facilityId == 0).Take(3).ToList())
            {
                var deco = MasterDataManager.Deco.FindById(tile.decoId);
                int dx = random.Next(-6, 7), dy = random.Next(-6, 7);
                var spot = OpenGround.Near(deco, Math.Clamp(tile.x + dx, 20, 80), Math.Clamp(tile.y + dy, 20, 80), moving: tile);
                if (spot is not { } to) continue;
                int x = tile.x, y = tile.y;
                yield return new Move("move-deco", $"{tile.decoId} at {x},{y} to {to.x},{to.y}", () => FarmService.Move(x, y, to.x, to.y, false));
            }

        // the decoration shop: buy an unlocked plain decoration or the next facility of a kind, placed on free ground
        foreach (var deco in MasterDataManager.Deco.data.Values.Where(d => d != null && d.enabled && d.unlockLv <= Level && !d.limited).OrderBy(d => d.id))
        {
            var facility = DecoPopupService.GetUnusedFacility(deco.id);
            bool plain = deco.facilityType == 0;
            if (!plain && facility == null) continue;
            int coins = plain ? deco.priceCoin : facility.priceCoin, jewels = plain ? deco.priceJewel : facility.priceJewel;
            if (coins <= 0 && jewels <= 0) continue;
            if (jewels > 0 ? jewels > CoreDataService.jewel : coins > CoreDataService.coin) continue;
            if (plain && Velmor.Rules.FarmTiles.Stored(DecoListService.entity, tiles, deco.id) > 0) continue;
            var spot = FreeSpot(deco);
            if (spot is not { } at) continue;
            int id = deco.id;
            yield return new Move(plain ? "buy-deco" : "buy-facility", $"{id} at {at.x},{at.y}", () => FarmService.Add(at.x, at.y, id, false, null));
        }
        // the catalogue: look at an owned decoration not looked at yet
        foreach (var (decoId, _) in DecoListService.entity?.ownDecos?.Where(p => !DecoListService.IsCheckedDeco(p.Key)).Take(1).ToList() ?? new())
        {
            int id = decoId;
            yield return new Move("check-deco", $"{id}", () => DecoListService.CheckDeco(id));
        }
        // storage: put a boxable decoration away, put a stored one back on the farm
        if (tiles != null)
            foreach (var tile in tiles.Where(t => t != null && t.facilityId == 0 && MasterDataManager.Deco.FindById(t.decoId)?.boxFlag == true).Take(2).ToList())
            {
                int x = tile.x, y = tile.y;
                yield return new Move("store-deco", $"{tile.decoId} at {x},{y}", () => FarmService.Remove(x, y, System.Numerics.Vector3.Zero));
            }
        foreach (var (decoId, _) in DecoListService.entity?.ownDecos?.ToList() ?? new())
        {
            if (Velmor.Rules.FarmTiles.Stored(DecoListService.entity, tiles, decoId) < 1) continue;
            var deco = MasterDataManager.Deco.FindById(decoId);
            if (deco == null || deco.facilityType != 0) continue;
            var spot = FreeSpot(deco);
            if (spot is not { } at) continue;
            int id = decoId;
            yield return new Move("place-stored", $"{id} at {at.x},{at.y}", () => FarmService.Add(at.x, at.y, id, false, null));
        }
        // buildings whose construction time has passed are completed
        foreach (var type in FacilityService.TYPE_BUILDINGS)
            foreach (var (id, data, _) in Facilities(type).Where(f => !f.data.buildCompleted && f.data.buildEndTime > 0 && f.data.buildEndTime <= now))
            {
                int f = id;
                yield return new Move("complete-building", $"facility {f}", () => BuildingFacilityService.Complete(f, null));
            }
        // farm blocks beside an opened one, at their level
        if (FarmService.GetCurrentExpansion() != null && FarmUtil.GetExpansionCoin() is var price && price >= 0 && price <= CoreDataService.coin)
            foreach (var block in FarmService.GetUnexpandedList().Where(e => e.lv <= Level && FarmUtil.IsExtendedAdjacent(e.id)).Take(2).ToList())
            {
                var chara = MasterDataManager.Chara.FindById(block.unlockChara);
                int id = block.id;
                yield return new Move("expand-farm", $"block {id}", () => FarmService.Expansion(id, chara, null, null));
            }
        // the inbox: receive an entry that fits
        foreach (var entry in InboxService.InboxList?.Where(e => e != null).Take(2).ToList() ?? new())
        {
            var plan = InboxService.CreateGetInboxItemDetail(entry, out var fits, out _, out _);
            if (fits.Count == 0) continue;
            var ids = fits.Select(e => new InboxId { id = e.id, type = e.type }).ToArray();
            yield return new Move("receive-inbox", $"entry {entry.id} (present {entry.presentType})", () =>
                // as the inbox screen: a box the server drew is opened at once
                InboxService.ReceiveInboxItem(plan, ids, (received, box, at) =>
                {
                    if (box != null) _ = new WaitForGetPresentBox(box.boxId, box.boxItems, at);
                }, false));
        }
        // the warehouse: expand when its items are held
        if (WarehouseService.CanExpand() && (WarehouseService.IsReadyToExpand() || CoreDataService.jewel >= 100))
            yield return new Move("expand-warehouse", $"to {WarehouseService.WarehouseId + 1}", () => WarehouseService.ExpandCapacity(() => { }));
        // boost items: use one held
        foreach (var boost in new[] { 92001, 92002, 92003, 92004 })
            if (ItemListService.CountItem(boost) > 0 && !SpecialItemService.IsUseItem(boost, now))
            {
                int b = boost;
                yield return new Move("use-boost", $"item {b}", () => SpecialItemService.UseSpecialItem(b, null));
            }
        foreach (var move in ShopAndJewelMoves(now)) yield return move;
        foreach (var move in EventMoves(now)) yield return move;
        foreach (var move in StoreMoves(now)) yield return move;
        foreach (var move in ProfileAndTimerMoves(now)) yield return move;
        foreach (var move in DayMoves(now)) yield return move;
        // orders: cancel one now and then (the next one is dealt, locked for a while)
        foreach (var order in AllOrderService.orderServices?.Values.Where(o => o.data != null && o.LockEndTime <= now).Take(1) ?? Enumerable.Empty<OrderService>())
        {
            var o = order;
            yield return new Move("cancel-order", $"slot {o.OrderId}", () => o.CancelOrder());
        }
        // the station: repair, complete, load a slot from stock, receive an arrived train
        if (StationService.Status == StationStatus.LOCKED && CoreDataService.coin >= MasterDataManager.Setting.GetIntValue("station_unlock_coin"))
            yield return new Move("repair-station", "", () => StationService.Repair(null));
        if (StationService.Status == StationStatus.REPAIRED)
            yield return new Move("complete-station", "", () => StationService.Complete(null));
        if (StationService.Status == StationStatus.COMPLETED)
            foreach (var train in StationService.TrainServices.Values)
            {
                if (train.Status == TrainStatus.WAITING_FOR_LOADING)
                    foreach (var slot in train.ItemServices.Values.Where(i => i.Status == TrainItemStatus.WAITING && (ItemListService.CountItem(i.ItemId) >= i.ItemCount || CoreDataService.jewel >= 60)).Take(1))
                    {
                        var load = slot;
                        yield return new Move("load-train", $"train {train.TrainIndex} item {load.ItemId}", () => load.LoadItems(null, null));
                        if (ItemListService.CountItem(TrainItemServiceBase.CouponItemId) > 0)
                            yield return new Move("load-train-coupon", $"train {train.TrainIndex} item {load.ItemId}", () => load.LoadByCoupon(null));
                    }
                if (train.Status == TrainStatus.REWARD_ARRIVED && train.RewardService?.CanReceive() == true)
                {
                    var t = train;
                    yield return new Move("receive-train", $"train {t.TrainIndex}", () => t.ReceiveRewards(null));
                }
            }
    }

    /// <summary>The moves that cost jewels or go through the shops; fewer of them, so the walk's jewels last.</summary>
    IEnumerable<Move> ShopAndJewelMoves(long now)
    {
        // the daily shop: an offer of the day not bought yet, unlocked, paid in coins or jewels (not by a video)
        foreach (var offer in DailyShopListService.GetDailyShopServices().ToList())
        {
            var item = offer.ShopItem;
            if (offer.IsPurchased || offer.item.rewardVideo || offer.SlotUnlockLv > Level || offer.UnlockLv > Level || !offer.CanBuy()) continue;
            if (item.PriceJewel > 0 ? item.PriceJewel > CoreDataService.jewel : item.PriceCoin > CoreDataService.coin) continue;
            var o = offer;
            yield return new Move("buy-daily", $"offer {o.item.id} ({item.PresentType} {item.TargetId})", () => o.Buy(System.Numerics.Vector3.Zero, Now, null));
        }
        if (CoreDataService.jewel < 20) yield break;
        // finishing a timer for jewels: a growing crop, a feeding pen, the running factory product
        foreach (var (id, field, _) in Facilities(FacilityService.TYPE_FIELD).Where(f => f.data.cropId > 0 && f.data.cropEndTime > now).Take(1))
        {
            int f = id;
            yield return new Move("shorten", $"crop on field {f}", () => FieldService.ShortenGrowth(f));
        }
        foreach (var (id, data, _) in Facilities(FacilityService.TYPE_ANIMAL).Where(f => f.data.buildCompleted))
            for (int i = 0; i < (data.slots?.Count ?? 0); i++)
                if (Velmor.Rules.Production.IsRunning(data.slots[i], now))
                {
                    int f = id, index = i;
                    yield return new Move("shorten", $"pen {index} of {f}", () => AnimalProductionService.Shorten(f, index));
                    break;
                }
        foreach (var (id, data, _) in Facilities(FacilityService.TYPE_RESERVED).Where(f => f.data.buildCompleted && Velmor.Rules.FactoryQueue.Running(f.data, now) != null))
        {
            int f = id;
            yield return new Move("shorten", $"factory {f}", () => ReservedProductionService.Shorten(f));
        }
    }

    /// <summary>The events' moves: a request delivered to the request event, a visitor-event reward reached, the social moves on a neighbour.</summary>
    IEnumerable<Move> EventMoves(long now)
    {
        // the request event: a character's request handed over (a shortfall paid in jewels, as the request popup offers)
        var request = RequestEventService.GetEventData();
        if (request != null && request.startTime <= now && now <= request.endTime && !RequestEventService.IsRewardComplete())
            foreach (var order in RequestEventService.Orders.Where(o => o != null && o.itemId > 0
                && (ItemListService.CountItem(o.itemId) >= o.itemAmount || CoreDataService.jewel >= 60)).Take(2).ToList())
            {
                var o = order;
                yield return new Move("deliver-request", $"place {o.index} item {o.itemId} x{o.itemAmount}", () =>
                {
                    var need = new UiHandler.AllItemCounts();
                    need.items.Add(o.itemId, o.itemAmount);
                    UiHandler.ExecuteUseItemAction(need, UiHandler.ItemUseType.REQUEST_EVENT, () =>
                    {
                        CoreDataService.AddXp(o.xp, null);
                        // as the request popup: the reward boxes the server drew are opened once the answer is in
                        RequestEventService.DeliverResult result = null;
                        result = RequestEventService.RequestDeliver(o, o.GetCurrentCharaPoint(), null, boxes =>
                        {
                            foreach (var box in boxes.Where(b => b != null)) _ = new WaitForGetPresentBox(box.boxId, box.boxItems, result.deliveredAt);
                        });
                    });
                });
            }
        // the visitor event: joined from its button while it is held, a reward whose points are reached received
        var visitor = VisitorEventService.GetEventData();
        if (visitor != null && VisitorEventService.GetEventState() == VisitorEventService.EventState.Held && !VisitorEventService.Initialized()
            && Level >= MasterDataManager.Setting.GetIntValue("visitor_event_unlock_lv"))
            yield return new Move("join-visitor-event", $"event {visitor.id}", () => VisitorEventService.StartEvent(null));
        if (visitor != null && VisitorEventService.GetEventState() != VisitorEventService.EventState.NotHeld)
            foreach (var reward in (visitor.rewards ?? new List<VisitorEventReward>()).Where(r => r != null && VisitorEventService.GetCurrentPoint() >= r.point && !VisitorEventService.IsReceivedReward(r.no)).Take(1).ToList())
            {
                var r = reward;
                yield return new Move("receive-visitor-reward", $"reward {r.no} ({r.presentType} {r.targetId})", () => VisitorEventService.ReceiveReward(r, null, null));
            }
        // a neighbour's farm: liked once a day, followed
        foreach (int neighbour in Neighbours.Take(2))
        {
            int n = neighbour;
            if (SocialService.HaveLikesRemaining() && !SocialService.IsLiked(n))
                yield return new Move("like-farm", $"user {n}", () => SocialService.FarmLike(n, null, null));
            if (random.Next(8) == 0)
                yield return new Move("follow", $"user {n}", () => SocialService.GetProfile(n, p =>
                {
                    // as the profile screen: its button follows, or unfollows a farm followed already
                    if (p?.FirstOrDefault() is not { isPrivate: false } profile) return;
                    if (profile.isFollowing) SocialService.Unfollow(profile, null);
                    else SocialService.Follow(profile, null, null);
                }));
        }
    }

    // the step of the last new day: a day lasts a while before the player comes back the next morning
    int dayStartedAt;

    /// <summary>
    /// The next morning (after a day of play): the clock moves to 00:10 of the next day on the
    /// server's calendar and the player logs in again, so the day's lists, daily video counts and
    /// login-bonus days come anew and no kind of move runs dry within a seed. The day's login bonus
    /// claimed (its present lands in the inbox).
    /// </summary>
    IEnumerable<Move> DayMoves(long now)
    {
        if (Steps - dayStartedAt >= 60)
            yield return new Move("next-day", DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime.AddDays(1).ToString("yyyy-MM-dd"), () =>
            {
                var next = DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime.Date.AddDays(1).AddMinutes(10);
                sides.Pass(next - DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime);
                sides.Login();
                // yesterday's session has expired overnight: its last sync is refused as unknown, which the
                // game answers by logging in anew, as the move just did
                sides.H.CommonErrors.RemoveAll(e => e.messageKey == "net_error_special_2001");
                dayStartedAt = Steps;
            });
        foreach (var bonus in LoginBonusService.GetUnreceivedLoginBonus().Take(1))
        {
            var b = bonus;
            yield return new Move("claim-login-bonus", $"campaign {b.id} day {b.receivedCount + 1}", () => LoginBonusService.ReceiveLoginBonus(b.receivedCount + 1, b.id, null, _ => false));
        }
    }

    /// <summary>
    /// The profile's choices (icon, nickname, costume, the farm's privacy), the stories read, the
    /// timers a player ends for jewels (a construction, an order's or a quest's lock, the station's
    /// repair, a train's trip), a train bought, and the order-refresh and quest videos.
    /// </summary>
    IEnumerable<Move> ProfileAndTimerMoves(long now)
    {
        var core = CoreDataService.entity ?? new CoreData();
        foreach (var icon in ProfileIconListService.entity?.ownIcons?.Where(i => i != core.icon).Take(1) ?? Enumerable.Empty<int>())
        {
            int id = icon;
            yield return new Move("set-icon", $"{id}", () => CoreDataService.SetProfileIcon(id));
        }
        foreach (var nickname in NicknameListService.entity?.ownNicknames?.Where(n => n != core.nickname).Take(1) ?? Enumerable.Empty<int>())
        {
            int id = nickname;
            yield return new Move("set-nickname", $"{id}", () => CoreDataService.SetNickname(id));
        }
        // the wardrobe: a character puts on one of its owned costumes it does not wear
        foreach (var costume in MasterDataManager.Costume.data.Values.Where(c => c != null && CostumeListService.HasCostume(c.id)
            && !CostumeListService.GetSelectedCharacterCostume(c.charaId).Any(w => w.id == c.id)).OrderBy(c => c.id).Take(1).ToList())
        {
            var c = costume;
            yield return new Move("set-costume", $"{c.id} on character {c.charaId}", () => CostumeListService.SetCostume(c.charaId, new List<int> { c.id }, null));
        }
        bool isPrivate = core.isFarmPrivate;
        if (random.Next(4) == 0) yield return new Move("set-privacy", isPrivate ? "open" : "private", () => CoreDataService.FarmPrivateSetting(!isPrivate));
        // a story read: the request event's talk, or a general talk not read yet
        var request = RequestEventService.GetEventData();
        if (request is { id: > 0 } && !StoryService.IsEventRead(request.id, StoryService.VoraEventType.RequestEvent))
            yield return new Move("read-story", $"request event {request.id}", () => StoryService.EventStoryComplete(request.id, StoryService.VoraEventType.RequestEvent, null));
        foreach (int readId in MasterDataManager.CharaTalk.data.Values.Where(t => t != null && t.readId > 0).Select(t => t.readId).Distinct()
            .Where(r => !StoryService.IsGeneralRead(r)).OrderBy(r => r).Take(1).ToList())
        {
            int r = readId;
            yield return new Move("read-story", $"talk {r}", () => StoryService.GeneralStoryComplete(new[] { r }, null));
        }
        if (CoreDataService.jewel >= 30)
        {
            foreach (var type in FacilityService.TYPE_BUILDINGS)
                foreach (var (id, _, _) in Facilities(type).Where(f => !f.data.buildCompleted && f.data.buildEndTime > now).Take(1))
                {
                    int f = id;
                    yield return new Move("shorten-build", $"facility {f}", () => BuildingFacilityService.Shorten(f));
                }
            foreach (var order in AllOrderService.orderServices?.Values.Where(o => o.data != null && o.LockEndTime > now).Take(1) ?? Enumerable.Empty<OrderService>())
            {
                var o = order;
                yield return new Move("shorten-order-lock", $"slot {o.OrderId}", () => o.ShortenLockByJewel());
            }
            foreach (var quest in AllQuestService.GetCurrentServices().Where(q => q.data != null && q.lockEndTime > now).Take(1).ToList())
            {
                var q = quest;
                yield return new Move("shorten-quest-lock", $"quest {q.data.id}", () => q.Shorten());
            }
            if (StationService.Status == StationStatus.REPAIRING)
                yield return new Move("shorten-repair", "", () => StationService.ShortenRepair());
            foreach (var train in StationService.TrainServices.Values.Where(t => t.Status == TrainStatus.WAITING_FOR_ARRIVAL && t.ArrivalTime > now).Take(1).ToList())
            {
                var t = train;
                yield return new Move("shorten-train", $"train {t.TrainIndex}", () => t.ShortenArrival());
            }
        }
        if (StationService.Status == StationStatus.COMPLETED)
            foreach (var train in StationService.TrainServices.Values.Where(t => t.Status == TrainStatus.LOCKED && CoreDataService.coin >= t.UnlockCoin).Take(1).ToList())
            {
                var t = train;
                yield return new Move("buy-train", $"train {t.TrainIndex}", () => t.Unlock());
            }
        // the reward videos the order's cancel popup and the quest board offer
        if (RewardVideosService.CanWatchVideo(Velmor.Util.Ad.AdUtil.Type.REFRESH_ORDER, now))
            foreach (var order in AllOrderService.orderServices?.Values.Where(o => o.data != null && o.LockEndTime <= now).Take(1) ?? Enumerable.Empty<OrderService>())
            {
                var o = order;
                yield return new Move("watch-order-video", $"slot {o.OrderId}", () =>
                {
                    RewardVideosService.SetWatchTime(Velmor.Util.Ad.AdUtil.Type.REFRESH_ORDER, Now);
                    o.CancelOrderByVideo(Now, null);
                });
            }
        if (AllQuestService.videoQuestService.IsAvailable && AllQuestService.videoQuestService.data != null)
            yield return new Move("watch-video-quest", $"quest {AllQuestService.videoQuestService.data.id}", () =>
            {
                RewardVideosService.SetWatchTime(VideoQuestService.AdType, Now);
                AllQuestService.ReceiveAward(AllQuestService.videoQuestService, Now, null, null);
            });
    }

    /// <summary>The neighbours the server made at its first start (the first user ids it gave).</summary>
    static IEnumerable<int> Neighbours => Enumerable.Range(100001, Velmor.LocalServer.Content.NeighbourFarms.Neighbours.Length);

    int orderSerial;

    /// <summary>The limited shop and its loot boxes, the reward videos, and the jewel store's products bought with a store receipt.</summary>
    IEnumerable<Move> StoreMoves(long now)
    {
        foreach (var offer in LimitedShopListService.GetLimitedShopServices().Where(o => !o.IsPurchased && o.StartTime <= now && now < o.EndTime && o.CanBuy()).Take(2).ToList())
        {
            var item = offer.ShopItem;
            if (item.PriceJewel > 0 ? item.PriceJewel > CoreDataService.jewel : item.PriceCoin > CoreDataService.coin) continue;
            var o = offer;
            yield return new Move("buy-limited", $"offer {o.item.id} ({item.PresentType} {item.TargetId})", () => o.Buy(System.Numerics.Vector3.Zero, Now, null));
        }
        foreach (var box in LimitedShopListService.GetLootBoxLimitedShopServices().Where(o => !o.IsPurchased && o.StartTime <= now && now < o.EndTime).Take(1).ToList())
        {
            var item = box.ShopItem;
            if (item.PriceJewel > 0 ? item.PriceJewel > CoreDataService.jewel : item.PriceCoin > CoreDataService.coin) continue;
            var b = box;
            yield return new Move("buy-loot-box", $"box {b.item.id}", () => b.BuyLootBox(Now, null));
        }
        // reward videos: the farm commercial, the offer wall, a daily offer paid by a video
        // (the video screen marks the watch, then the service reports it and receives what it gives)
        if (FarmCMService.IsAvailable)
            yield return new Move("watch-farm-video", "", () =>
            {
                RewardVideosService.SetWatchTime(Velmor.Util.Ad.AdUtil.Type.FARM_CM, Now);
                FarmCMService.ReceiveRewards(Now, null, null);
            });
        if (OfferWallService.IsAvailable)
            yield return new Move("watch-offer-wall", "", () =>
            {
                RewardVideosService.SetWatchTime(Velmor.Util.Ad.AdUtil.Type.OFFERWALL, Now);
                OfferWallService.ReceiveRewards(Now, null, null);
            });
        foreach (var offer in DailyShopListService.GetDailyShopServices().Where(o => o.item.rewardVideo && !o.IsPurchased && o.SlotUnlockLv <= Level && o.UnlockLv <= Level && o.CanBuy()).Take(1).ToList())
        {
            var o = offer;
            yield return new Move("watch-daily-video", $"offer {o.item.id}", () => o.Buy(System.Numerics.Vector3.Zero, Now, null));
        }
        // the jewel store: a plain jewel product, a one-time pack, a limited pack, each with the desktop store's receipt
        if (random.Next(6) != 0) yield break;
        var jewels = MasterDataManager.Jewel.GetAvailableNonLimitedShops().Where(j => j.type != 2 && !j.onetime).ToList();
        if (jewels.Count > 0)
        {
            var row = jewels[random.Next(jewels.Count)];
            yield return new Move("buy-jewels", row.productId, () => Purchase(row, null));
        }
        foreach (var pack in MasterDataManager.Jewel.GetAvailablePermanentShops().Where(j => !(j.onetime && (PermanentPackJewelShopService.IsPurchased(j.productId) || PermanentPackJewelShopService.IsRecentPurchased(j.productId)))).Take(1).ToList())
            yield return new Move("buy-pack", pack.productId, () => Purchase(pack, null));
        foreach (var (row, data) in LimitedPackJewelShopService.GetShopList().Where(p => p.Item1 != null && p.Item2 != null && !p.Item2.purchased).Take(1).ToList())
            yield return new Move("buy-limited-pack", row.productId, () => Purchase(row, data));
    }

    /// <summary>A real-money product bought: granted at once by the client, its receipt sent to the server.</summary>
    void Purchase(Jewel row, IAPLimitedShopData limited)
    {
        var sender = JewelShopService.OnProcessPurchase(row, limited, System.Numerics.Vector3.Zero, false);
        var receipt = Velmor.Platform.Desktop.DesktopStoreReceipt.Issue($"walk-{Seed}-{++orderSerial}", row.productId, Now);
        sender.SendAndroidReceipt(receipt, null, _ => true);
    }

    /// <summary>Free open ground for <paramref name="deco"/> near the farmhouse, searched outwards.</summary>
    static (int x, int y)? FreeSpot(Deco deco) => OpenGround.Near(deco, 40, 40, 10);


    static bool MaterialsOwned(Item i)
    {
        bool Has(int id, int n) => id < 1 || n < 1 || ItemListService.CountItem(id) >= n;
        return Has(i.material1Id, i.material1Num) && Has(i.material2Id, i.material2Num) && Has(i.material3Id, i.material3Num) && Has(i.material4Id, i.material4Num);
    }
}
