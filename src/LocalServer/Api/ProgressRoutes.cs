using Velmor.LocalServer.State;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>
/// Orders, quests and the level-up. The server deals what the client cannot know (the next order
/// of a slot, the quest that takes a place, the recipes of a box) from the master tables with the
/// player's seeded random source.
/// </summary>
internal sealed class ProgressRoutes : IRouteModule
{
    /// <summary>Reward videos a player may watch a day, for quests and for the shop's offer wall.</summary>
    public const int DailyVideoWatches = 5;

    public void Register(RouteTable routes)
    {
        routes.Add<OrderDeliverApi, OrderApiResponse>(Deliver);
        routes.Add<OrderCancelApi, OrderApiResponse>(Cancel);
        routes.Add<OrderVideoRefresh, OrderApiResponse>(VideoRefresh);
        routes.Add<OrderShorten, SessionResponse>(ShortenOrder);
        routes.Add<QuestReceiveApi, QuestReceiveApiResponse>((c, r) => Collect(c, r.questId, r.receivedAt, video: false));
        routes.Add<QuestVideoWatchApi, QuestReceiveApiResponse>((c, r) => Collect(c, r.questId, r.watchedAt, video: true));
        routes.Add<QuestCancelApi, QuestCancelApiResponse>(CancelQuest);
        routes.Add<QuestShortenLock, SessionResponse>(ShortenQuest);
        routes.Add<LevelUpApi, LevelUpApiResponse>(LevelUp);
        routes.Add<OfferWallRewardVideoApi, OfferWallRewardVideoApiResponse>(OfferWall);
    }

    static Func<int, int, int> Between(ApiCall call) => call.Player.Random.Between;

    // --- orders --------------------------------------------------------------------------------

    static List<OrderData> OrderList(UserData1 one) => (one.orderList ??= new OrderList()).orders ??= new List<OrderData>();

    static OrderData Slot(ApiCall call, int orderId)
    {
        Refuse.Unless(orderId >= 1 && orderId <= Orders.MaxSlots, "no order slot " + orderId);
        return OrderList(call.Player.One).FirstOrDefault(o => o != null && o.orderId == orderId) ?? throw Refuse.Rule("order slot " + orderId + " holds no order");
    }

    /// <summary>Deals the slot's next order in place of the one it held.</summary>
    static OrderData Replace(ApiCall call, int orderId, long lockStart, long lockEnd)
    {
        var one = call.Player.One;
        var row = call.Master.Levels.TryGetValue(Records.Core(one).lv, out var l) ? l : null;
        var next = Orders.Deal(orderId, row, call.Master.Items.Values, Between(call));
        next.lockStartTime = lockStart;
        next.lockEndTime = lockEnd;
        var list = OrderList(one);
        list.RemoveAll(o => o == null || o.orderId == orderId);
        list.Add(next);
        list.Sort((a, b) => a.orderId.CompareTo(b.orderId));
        return next;
    }

    /// <summary>Every open slot without an order gets one (a new player's first login, a level that opens slots).</summary>
    internal static List<OrderData> FillOpenSlots(ApiCall call)
    {
        var one = call.Player.One;
        var row = call.Master.Levels.TryGetValue(Records.Core(one).lv, out var l) ? l : null;
        var dealt = new List<OrderData>();
        for (int slot = 1; slot <= Orders.OpenSlots(row); slot++)
            if (!OrderList(one).Any(o => o != null && o.orderId == slot))
                dealt.Add(Replace(call, slot, 0, 0));
        return dealt;
    }

    static OrderApiResponse Answer(OrderData o) => new()
    {
        orderId = o.orderId, coin = o.coin, xp = o.xp, ingredients = o.ingredients, lockStartTime = o.lockStartTime, lockEndTime = o.lockEndTime,
    };

    /// <summary>"orders/deliver": an open, unlocked order: its ingredients paid (a shortfall in jewels), its coins and XP with the campaign's bonus.</summary>
    static OrderApiResponse Deliver(ApiCall call, OrderDeliverApi req)
    {
        call.CheckTime(req.deliveredAt, "deliveredAt");
        var order = Slot(call, req.orderId);
        Refuse.Unless(req.deliveredAt >= order.lockEndTime, "order slot " + req.orderId + " is locked");
        var economy = new Economy(call);
        var ingredients = (order.ingredients ?? new List<ItemCount>()).Where(i => i != null).Select(i => (i.itemId, i.count)).ToList();
        economy.Pay(0, ingredients, "order " + req.orderId);
        var bonus = BonusTypeValue.Create(Orders.CampaignTypeAt(call.Player.Two.bonusCampaign, req.deliveredAt)) ?? new BonusTypeValue();
        Refuse.Unless(!req.isBonusEnabled || bonus.isOrderBonus, "no order bonus runs at " + req.deliveredAt);
        if (!req.isBonusEnabled) bonus = new BonusTypeValue();
        economy.AddCoin(Orders.AddBonus(order.coin, bonus.orderCoinBonus));
        economy.AddXp(Orders.AddBonus(order.xp, bonus.orderXpBonus));
        QuestCounts.Deed(call, Velmor.Rules.Quests.ORDER, req.deliveredAt);
        return Answer(Replace(call, req.orderId, 0, 0));
    }

    /// <summary>"orders/cancel": an unlocked order is replaced and the slot locked for "order_cancel_interval_sec".</summary>
    static OrderApiResponse Cancel(ApiCall call, OrderCancelApi req)
    {
        var order = Slot(call, req.orderId);
        call.CheckTime(req.canceledAt, "canceledAt", order.lockStartTime);
        Refuse.Unless(req.canceledAt >= order.lockEndTime, "order slot " + req.orderId + " is locked");
        long end = Velmor.Rules.Orders.CancelLockEnd(req.canceledAt, call.Master.SettingInt(Velmor.Rules.Orders.CancelLockSecondsKey));
        return Answer(Replace(call, req.orderId, req.canceledAt, end));
    }

    /// <summary>"orders/video-refresh": after a watched video (one per "reward_video_interval_sec_order_refresh") the order is replaced, unlocked.</summary>
    static OrderApiResponse VideoRefresh(ApiCall call, OrderVideoRefresh req)
    {
        call.CheckTime(req.refreshedAt, "refreshedAt");
        Slot(call, req.orderId);
        var videos = Videos(call);
        Refuse.Unless(RewardVideos.IsOpen(videos.orderRefresh, call.Master.SettingInt("reward_video_interval_sec_order_refresh"), req.refreshedAt),
            "the order video is cooling down");
        videos.orderRefresh = req.refreshedAt;
        return Answer(Replace(call, req.orderId, 0, 0));
    }

    /// <summary>"orders/shorten": a locked slot opens now for the jewels of the lock's time left.</summary>
    static SessionResponse ShortenOrder(ApiCall call, OrderShorten req)
    {
        call.CheckTime(req.shortenedAt, "shortenedAt");
        var order = Slot(call, req.orderId);
        new Economy(call).PayShorten(order.lockEndTime, req.shortenedAt, "the lock of order slot " + req.orderId);
        order.lockEndTime = req.shortenedAt;
        return new SessionResponse();
    }

    // --- quests --------------------------------------------------------------------------------

    static QuestList Quests(UserData1 one)
    {
        var q = one.questData ??= new QuestList();
        q.quests ??= new List<QuestData>();
        q.boxItems ??= new List<RecipeCount>();
        return q;
    }

    /// <summary>Random quests a new quest list starts with, beside the one-time quests.</summary>
    public const int StartingRandomQuests = 3;

    /// <summary>
    /// A player's first quest list, made once (while no quest box is held): the one-time quests
    /// unlocked at the level, a few random quests, and the first quest box with its recipes.
    /// </summary>
    internal static void SetUpQuests(ApiCall call)
    {
        var list = Quests(call.Player.One);
        if (list.questBoxId != 0 || list.quests.Count > 0) return;
        int level = Records.Core(call.Player.One).lv;
        var rows = (call.Master.Document.quest?.rows ?? Array.Empty<Quest>()).Where(q => q != null && q.enabled && q.unlockLv <= level).OrderBy(q => q.id).ToList();
        int index = 0;
        // the tutorial hands out its own quest (and the server writes its outcome): it is not dealt again
        var tutorialQuests = new HashSet<int>(Velmor.UserData.TutorialService.CreateTutorialQuests().Select(q => q.id));
        foreach (var row in rows.Where(q => q.oneTime && !tutorialQuests.Contains(q.id)))
            list.quests.Add(new QuestData { id = row.id, index = index++, goal = Math.Max(1, row.requiredNum), itemId = QuestItem(call, row, level) });
        for (int n = 0; n < StartingRandomQuests; n++)
        {
            var dealt = DealQuest(call, new QuestData { index = index++ }, 0, 0);
            if (dealt.id == 0) break;
            list.quests.Add(dealt);
        }
        var box = call.Master.Document.box?.rows?.Where(b => b != null && b.questPoint > 0).OrderBy(b => b.id).FirstOrDefault();
        if (box == null) return;
        list.questBoxId = box.id;
        list.boxItems = new Presents(call).DrawBox(box.id, "the first quest box");
    }

    static QuestData HeldQuest(ApiCall call, int questId) =>
        Quests(call.Player.One).quests.FirstOrDefault(q => q != null && q.id == questId && questId != 0) ?? throw Refuse.Rule("quest " + questId + " is not held");

    /// <summary>A random quest unlocked at the level and not held, for the place of <paramref name="old"/>, locked as given; id 0 when none is left.</summary>
    static QuestData DealQuest(ApiCall call, QuestData old, long lockStart, long lockEnd)
    {
        var one = call.Player.One;
        int level = Records.Core(one).lv;
        var held = new HashSet<int>(Quests(one).quests.Where(q => q != null && !ReferenceEquals(q, old)).Select(q => q.id));
        var candidates = (call.Master.Document.quest?.rows ?? Array.Empty<Quest>())
            .Where(q => q != null && q.enabled && q.randomQuest && q.unlockLv <= level && !held.Contains(q.id))
            // an item quest with no item unlocked at the level could never be cleared: it is not dealt
            .Where(q => !IsItemQuest(q) || QuestItems(call, q, level).Count > 0)
            .OrderBy(q => q.id).ToList();
        var next = new QuestData { kind = old?.kind ?? 0, index = old?.index ?? 0, lockStartTime = lockStart, lockEndTime = lockEnd };
        if (candidates.Count == 0) return next;
        var row = candidates[call.Player.Random.Next(candidates.Count)];
        next.id = row.id;
        next.goal = Math.Max(1, row.requiredNum);
        next.itemId = QuestItem(call, row, level);
        return next;
    }

    /// <summary>The facility kind whose goods an item quest counts: crops for kind 101, animal products for 102, factory products for 103; 0 for the others.</summary>
    static int QuestProducer(Quest row) => row.type switch { 101 => FieldActions.FieldType, 102 => ProductionActions.AnimalType, 103 => ProductionActions.FactoryType, _ => 0 };

    static bool IsItemQuest(Quest row) => QuestProducer(row) != 0;

    /// <summary>The items an item quest may count at the level (made by its kind of facility and unlocked), in id order.</summary>
    static List<Item> QuestItems(ApiCall call, Quest row, int level)
    {
        int producer = QuestProducer(row);
        if (producer == 0) return new List<Item>();
        var decos = new HashSet<int>(call.Master.Facilities.Values.Where(f => f.type == producer).Select(f => f.decoId));
        return call.Master.Items.Values.Where(i => decos.Contains(i.decoId) && i.unlockLv <= level).OrderBy(i => i.id).ToList();
    }

    /// <summary>The item an item quest counts, drawn from <see cref="QuestItems"/>; 0 for the other quests.</summary>
    static int QuestItem(ApiCall call, Quest row, int level)
    {
        var items = QuestItems(call, row, level);
        return items.Count == 0 ? 0 : items[call.Player.Random.Next(items.Count)].id;
    }

    static void Put(ApiCall call, QuestData old, QuestData next)
    {
        var list = Quests(call.Player.One).quests;
        int at = list.IndexOf(old);
        if (next.id == 0) list.RemoveAt(at);
        else list[at] = next;
    }

    /// <summary>
    /// "quests/receive" and "quests/reward-videos/watch": an unlocked quest's reward (coins, jewels,
    /// XP and quest points, <see cref="QuestRewards.Payout"/>), its own reward box drawn, the quest box granted when the
    /// points reach its threshold, and the quest that takes its place. An ordinary quest is collected
    /// only once the server's own count (<see cref="QuestCounts"/>) has cleared it.
    /// </summary>
    static QuestReceiveApiResponse Collect(ApiCall call, int questId, long at, bool video)
    {
        call.CheckTime(at, video ? "watchedAt" : "receivedAt");
        var quest = HeldQuest(call, questId);
        var row = call.Master.Document.quest?.rows?.FirstOrDefault(q => q != null && q.enabled && q.id == questId) ?? throw Refuse.Rule("unknown quest " + questId);
        if (video)
        {
            Refuse.Unless(at >= quest.lockEndTime, "quest " + questId + " is locked");
            Refuse.Unless(quest.kind == Velmor.Rules.Quests.VIDEO_KIND, "quest " + questId + " is not the video quest");
        }
        else
        {
            var can = Velmor.Rules.Quests.CanReceive(quest, row, at);
            if (!can.IsOk) throw Refuse.Rule(can.Reason);
        }
        var economy = new Economy(call);
        var videos = Videos(call);
        if (video)
        {
            // counted by the server's day, whatever time the request names
            videos.remainingQuestDailyWatchCount = DailyCounts.Take(call, DailyCounts.QuestVideo, DailyVideoWatches, "quest video");
        }
        var (coin, jewel, xp, point) = QuestRewards.Payout(row);
        if (coin > 0) economy.AddCoin(coin);
        if (jewel > 0) economy.AddFreeJewel(jewel);
        if (xp > 0) economy.AddXp(xp);
        var list = Quests(call.Player.One);
        list.questPoint += point;
        var answer = new QuestReceiveApiResponse { questBoxId = list.questBoxId, boxItems = list.boxItems };
        var presents = new Presents(call);
        if (row.rewardBoxId >= 1)
        {
            var drawn = presents.DrawBox(row.rewardBoxId, "the reward box of quest " + questId);
            presents.AddBoxRecipes(drawn, "the reward box of quest " + questId);
            answer.rewardBox = new QuestRewardBox { recipes = drawn };
        }
        var box = call.Master.Document.box?.rows?.FirstOrDefault(b => b != null && b.id == list.questBoxId);
        if (QuestRewards.BoxEarned(box, list.questPoint))
        {
            presents.AddBoxRecipes(list.boxItems, "the quest box");
            list.questPoint -= box.questPoint;
            list.boxItems = presents.DrawBox(box.id, "the next quest box");
            answer.questBoxId = list.questBoxId;
            answer.boxItems = list.boxItems;
        }
        long lockEnd = Velmor.Rules.Quests.LockEnd(at, call.Master.SettingInt(Velmor.Rules.Quests.LockSecondsKey(video)));
        QuestData next;
        if (video)
        {
            quest.lockStartTime = at;
            quest.lockEndTime = lockEnd;
            quest.progress = 0;
            quest.remainingDailyWatchCount = videos.remainingQuestDailyWatchCount;
            next = quest;
        }
        else
        {
            next = row.oneTime ? new QuestData() : DealQuest(call, quest, at, lockEnd);
            Put(call, quest, next);
        }
        answer.quest = next;
        return answer;
    }

    /// <summary>"quests/cancel": an unlocked quest that is not one-time gives way to another, locked for "quest_interval_sec".</summary>
    static QuestCancelApiResponse CancelQuest(ApiCall call, QuestCancelApi req)
    {
        call.CheckTime(req.canceledAt, "canceledAt");
        var quest = HeldQuest(call, req.questId);
        var row = call.Master.Document.quest?.rows?.FirstOrDefault(q => q != null && q.id == req.questId);
        Refuse.Unless(row != null && !row.oneTime && quest.kind != Velmor.Rules.Quests.VIDEO_KIND, "quest " + req.questId + " cannot be cancelled");
        Refuse.Unless(req.canceledAt >= quest.lockEndTime, "quest " + req.questId + " is locked");
        var next = DealQuest(call, quest, req.canceledAt,
            Velmor.Rules.Quests.LockEnd(req.canceledAt, call.Master.SettingInt(Velmor.Rules.Quests.LockSecondsKey(video: false))));
        Put(call, quest, next);
        return new QuestCancelApiResponse
        {
            id = next.id, kind = next.kind, index = next.index, itemId = next.itemId, progress = next.progress, goal = next.goal,
            lockStartTime = next.lockStartTime, lockEndTime = next.lockEndTime, remainingDailyWatchCount = next.remainingDailyWatchCount,
        };
    }

    /// <summary>"quests/shorten": a locked quest place opens now for the jewels of the lock's time left.</summary>
    static SessionResponse ShortenQuest(ApiCall call, QuestShortenLock req)
    {
        call.CheckTime(req.shortenedAt, "shortenedAt");
        var quest = HeldQuest(call, req.questId);
        new Economy(call).PayShorten(quest.lockEndTime, req.shortenedAt, "the lock of quest " + req.questId);
        quest.lockEndTime = req.shortenedAt;
        return new SessionResponse();
    }

    // --- level-up ------------------------------------------------------------------------------

    /// <summary>
    /// "lvup": the next level when the XP reaches it: its XP taken off, its free jewels, its
    /// nickname (XP instead when owned), and the orders of the slots it opens.
    /// </summary>
    static LevelUpApiResponse LevelUp(ApiCall call, LevelUpApi req)
    {
        call.CheckTime(req.levelUpTime, "levelUpTime");
        var core = Records.Core(call.Player.One);
        var next = call.Master.Levels.TryGetValue(req.newLv, out var l) ? l : null;
        var can = Levels.CanLevelUp(core, next, req.newLv);
        if (!can.IsOk) throw Refuse.Rule(can.Reason);
        Levels.Apply(core, next);
        if (next.lvupJewel > 0) new Economy(call).AddFreeJewel(next.lvupJewel);
        var nickname = Levels.NicknameOf(call.Master.Document.nickname?.rows, next.id);
        if (nickname != null) new Presents(call).GiveOnce(PresentType.NICKNAME, nickname.id, "the nickname of level " + next.id);
        return new LevelUpApiResponse { newOrders = FillOpenSlots(call), newQuests = new List<QuestData>() };
    }

    // --- reward videos -------------------------------------------------------------------------

    internal static RewardVideosData Videos(ApiCall call)
    {
        var videos = call.Player.Two.rewardVideoData ??= new RewardVideosData();
        Refuse.Unless(videos.enabled, "reward videos are off");
        return videos;
    }

    /// <summary>"shop/reward-videos/watch": one of the day's offer-wall videos gives "shop_cm_reward_jewel" free jewels.</summary>
    static OfferWallRewardVideoApiResponse OfferWall(ApiCall call, OfferWallRewardVideoApi req)
    {
        call.CheckTime(req.watchedAt, "watchedAt");
        var videos = Videos(call);
        Refuse.Unless(RewardVideos.IsOpen(videos.shop, call.Master.SettingInt("shop_cm_interval_sec"), req.watchedAt), "the offer-wall video is cooling down");
        // counted by the server's day, whatever time the request names
        videos.remainingShopDailyWatchCount = DailyCounts.Take(call, DailyCounts.OfferWallVideo, DailyVideoWatches, "offer-wall video");
        videos.shop = req.watchedAt;
        int jewels = call.Master.SettingInt("shop_cm_reward_jewel");
        new Economy(call).AddFreeJewel(jewels);
        return new OfferWallRewardVideoApiResponse
        {
            presentType = (int)PresentType.JEWEL_FREE, targetId = 0, amount = jewels, remainingDailyWatchCount = videos.remainingShopDailyWatchCount,
        };
    }
}
