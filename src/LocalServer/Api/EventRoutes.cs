using Velmor.LocalServer.Content;
using Velmor.LocalServer.State;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The farm commercial's reward video, the request event (show, deliver) and the visitor event
/// (show, start, receive, status, top and followed rankings).
/// </summary>
internal sealed class EventRoutes : IRouteModule
{
    /// <summary>The players a ranking lists at most.</summary>
    public const int RankingSize = 50;

    /// <summary>What the farm commercial's present is drawn from (kind, target, amount, weight).</summary>
    static readonly (PresentType type, int target, int amount, int weight)[] CommercialPresents =
    {
        (PresentType.JEWEL_FREE, 0, 1, 30), (PresentType.ITEM, 92001, 1, 25), (PresentType.ITEM, 92002, 1, 25), (PresentType.ITEM, 91003, 1, 20),
    };

    public void Register(RouteTable routes)
    {
        routes.Add<WatchFarmRewardVideoApi, WatchFarmRewardVideoApiResponse>(WatchCommercial);
        routes.Add<RequestEventShowApi, RequestEventShowApiResponse>(ShowRequestEvent);
        routes.Add<RequestEventDeliverApi, RequestEventDeliverApiResponse>(Deliver);
        routes.Add<VisitorEventShowApi, VisitorEventShowApiResponse>(ShowVisitorEvent);
        routes.Add<VisitorEventStartApi, VisitorEventStartApiResponse>(StartVisitorEvent);
        routes.Add<VisitorEventReceiveApi, VisitorEventReceiveApiResponse>(ReceiveVisitorReward);
        routes.Add<VisitorEventStatusShowApi, VisitorEventStatusShowApiResponse>(VisitorStatus);
        routes.Add<VisitorEventTopShowApi, VisitorEventTopShowApiResponse>(VisitorTop);
        routes.Add<VisitorEventFollowShowApi, VisitorEventFollowShowApiResponse>(VisitorFollowed);
    }

    // --- farm commercial ---------------------------------------------------------------------------

    static WatchFarmRewardVideoApiResponse WatchCommercial(ApiCall call, WatchFarmRewardVideoApi req)
    {
        call.CheckTime(req.watchedAt, "the watch time");
        var two = call.Player.Two;
        var videos = two.rewardVideoData ??= new RewardVideosData();
        Refuse.Unless(videos.enabled, "reward videos are off");
        var core = Records.Core(call.Player.One);
        Refuse.Unless(core.lv >= call.Master.SettingInt("farm_cm_unlock_lv"), "the farm commercial is not open at level " + core.lv);
        // the client declines an offer with a shorter cooldown of its own; the server keeps the watched one
        Refuse.Unless(RewardVideos.IsOpen(videos.farm, call.Master.SettingInt("farm_cm_interval_sec"), req.watchedAt), "the farm commercial is cooling down");
        var presents = new Presents(call);
        presents.Apply((int)PresentType.COIN, 0, call.Master.SettingInt("farm_cm_reward_coin"), pastLimits: true, "the farm commercial");
        var pick = CommercialPresents[call.Player.Random.PickWeighted(CommercialPresents.Select(p => p.weight).ToArray())];
        presents.Apply((int)pick.type, pick.target, pick.amount, pastLimits: true, "the farm commercial");
        videos.farm = req.watchedAt;
        return new WatchFarmRewardVideoApiResponse { presentType = (int)pick.type, targetId = pick.target, amount = pick.amount };
    }

    // --- request event -----------------------------------------------------------------------------

    static RequestEventShowApiResponse ShowRequestEvent(ApiCall call, RequestEventShowApi req)
    {
        WorldSetup.RefreshRequestEvent(call, call.Server.World);
        return new RequestEventShowApiResponse { requestEventData = call.Player.Two.requestEventData };
    }

    static RequestEventDeliverApiResponse Deliver(ApiCall call, RequestEventDeliverApi req)
    {
        call.CheckTime(req.deliveredAt, "the delivery time");
        var def = call.Server.World.RequestEventAt(call.Now);
        var ev = call.Player.Two.requestEventData?.requestEvent ?? throw Refuse.Rule("no request event is held");
        Refuse.Unless(def != null && def.id == ev.id, "the held request event is over");
        Refuse.Unless(req.deliveredAt >= ev.startTime && req.deliveredAt <= ev.endTime, "the request event does not run at the delivery time");
        ev.orders ??= new List<RequestEventOrder>();
        var order = ev.orders.FirstOrDefault(o => o != null && o.index == req.index) ?? throw Refuse.Rule("no request in place " + req.index);

        var one = call.Player.One;
        var ownCostumes = one.costumeList?.ownCostumes ?? new List<int>();
        int costumes = RequestEventRules.OwnedCostumes(call.Master.Document.costume?.rows, order.charaId, ownCostumes.Contains);
        int point = RequestEventRules.CharaPoint(order.index, costumes);
        Refuse.Unless(req.point == point, "the delivery earns " + point + " points, not " + req.point);

        // the requested items go through the spending gate: a shortfall is paid in jewels
        var pay = Spending.Pay(Records.Core(one), Records.Items(one), 0, new[] { (order.itemId, order.itemAmount) },
            id => call.Master.Item(id)?.jewel ?? 0, call.Master.SettingInt("jewel_coin", 1));
        Refuse.Unless(pay.IsOk, "the request cannot be paid: " + pay.Reason);
        var presents = new Presents(call);
        presents.AddXp(order.xp);

        var status = ev.status ??= new RequestEventStatus();
        int before = status.point;
        var boxes = new List<BoxData>();
        var reached = RequestEventRules.RewardsReached(ev.rewards, before, point);
        foreach (var reward in reached)
        {
            if (reward.presentType == (int)PresentType.BOX) boxes.Add(presents.OpenBox(reward.targetId, "a request-event box"));
            else presents.Apply(reward.presentType, reward.targetId, reward.amount, pastLimits: true, "a request-event reward");
        }
        status.point += point;
        status.rewardReceiveCount += reached.Count;

        // the deliverer asks again from the last place; the characters behind it move up
        var next = WorldSetup.DrawRequest(call, def, order.charaId, ev.orders.Count(o => o != null) - 1);
        ev.orders = RequestEventRules.AfterDelivery(ev.orders, order.index, next) ?? throw Refuse.Rule("the requests of the held event cannot move on");
        return new RequestEventDeliverApiResponse { orders = ev.orders, status = status, boxDataList = boxes };
    }

    // --- visitor event -----------------------------------------------------------------------------

    static VisitorEventData Visitor(ApiCall call)
    {
        var data = call.Player.Two.visitorEventData ??= new VisitorEventData();
        data.status ??= new VisitorEventStatus();
        return data;
    }

    static VisitorEvent HeldEvent(ApiCall call, int eventId)
    {
        var ev = Visitor(call).visitorEvent;
        Refuse.Unless(ev != null && ev.id > 0 && ev.id == eventId, "visitor event " + eventId + " is not held");
        return ev;
    }

    static VisitorEventShowApiResponse ShowVisitorEvent(ApiCall call, VisitorEventShowApi req)
    {
        var def = call.Server.World.VisitorEventAt(call.Now);
        var data = Visitor(call);
        if (def == null) data.visitorEvent = new VisitorEvent();
        else data.visitorEvent = WorldSetup.VisitorEventOf(def, data.visitorEvent?.id == def.id ? data.visitorEvent.receivedRewards : null);
        return new VisitorEventShowApiResponse { visitorEvent = data.visitorEvent };
    }

    static VisitorEventStartApiResponse StartVisitorEvent(ApiCall call, VisitorEventStartApi req)
    {
        call.CheckTime(req.startedAt, "the start time");
        var ev = HeldEvent(call, req.eventId);
        Refuse.Unless(req.startedAt >= ev.startTime && req.startedAt <= ev.endTime, "the visitor event does not run");
        Refuse.Unless(Records.Core(call.Player.One).lv >= call.Master.SettingInt("visitor_event_unlock_lv"), "the visitor event is not open at this level");
        var status = Visitor(call).status;
        status.initialized = true;
        // the character book opens the event type's characters for good, as the client's book does at once
        var two = call.Player.Two;
        var joined = two.participatedVisitorEvent ?? Array.Empty<int>();
        if (!joined.Contains(ev.type)) two.participatedVisitorEvent = joined.Append(ev.type).ToArray();
        SavePoints(call, ev.id, status.point);
        return new VisitorEventStartApiResponse { status = status };
    }

    static VisitorEventReceiveApiResponse ReceiveVisitorReward(ApiCall call, VisitorEventReceiveApi req)
    {
        call.CheckTime(req.receivedAt, "the receipt time");
        var ev = HeldEvent(call, req.eventId);
        var status = Visitor(call).status;
        Refuse.Unless(status.initialized, "the player has not joined the visitor event");
        var numbers = req.rewardNumbers ?? Array.Empty<int>();
        Refuse.Unless(numbers.Length == 1, "one reward at a time");
        var reward = ev.rewards?.FirstOrDefault(r => r != null && r.no == numbers[0]) ?? throw Refuse.Rule("no reward " + numbers[0]);
        ev.receivedRewards ??= new List<int>();
        Refuse.Unless(!ev.receivedRewards.Contains(reward.no), "reward " + reward.no + " was received already");
        Refuse.Unless(status.point >= reward.point, "reward " + reward.no + " is not reached");
        var presents = new Presents(call);
        BoxData box = null;
        if (reward.presentType == (int)PresentType.BOX) box = presents.OpenBox(reward.targetId, "a visitor-event box");
        else presents.Apply(reward.presentType, reward.targetId, reward.amount, pastLimits: false, "a visitor-event reward");
        ev.receivedRewards.Add(reward.no);
        return new VisitorEventReceiveApiResponse { boxData = box };
    }

    static VisitorEventStatusShowApiResponse VisitorStatus(ApiCall call, VisitorEventStatusShowApi req)
    {
        var ev = HeldEvent(call, req.eventId);
        var status = Visitor(call).status;
        SavePoints(call, ev.id, status.point);
        status.rank = RankOf(call, ev.id, status.point);
        return new VisitorEventStatusShowApiResponse { status = new PointRank { point = status.point, rank = status.rank } };
    }

    static VisitorEventTopShowApiResponse VisitorTop(ApiCall call, VisitorEventTopShowApi req)
    {
        var ev = HeldEvent(call, req.eventId);
        SavePoints(call, ev.id, Visitor(call).status.point);
        return new VisitorEventTopShowApiResponse { statusList = Ranking(call, ev.id, null) };
    }

    static VisitorEventFollowShowApiResponse VisitorFollowed(ApiCall call, VisitorEventFollowShowApi req)
    {
        var ev = HeldEvent(call, req.eventId);
        SavePoints(call, ev.id, Visitor(call).status.point);
        var ids = SocialRoutes.FollowedIds(call).Append(call.UserId).ToHashSet();
        return new VisitorEventFollowShowApiResponse { statusList = Ranking(call, ev.id, ids) };
    }

    /// <summary>
    /// The visitor points of collected factory products, added to the standing while the player
    /// has joined the event held at <paramref name="at"/>: each product's base points plus the
    /// bonus of the owned bonus sets (the client's rule). The client names the points it counted:
    /// a different count is refused before anything is added, so the two sides never part on
    /// the standing.
    /// </summary>
    public static void AddVisitorPoints(ApiCall call, IEnumerable<int> itemIds, long at, long claimed)
    {
        var data = Visitor(call);
        var ev = data.visitorEvent;
        if (!VisitorEventRules.Counts(data, at))
        {
            Refuse.Unless(claimed == 0, "visitor points " + claimed + " claimed outside the joined event");
            return;
        }
        var one = call.Player.One;
        var costumes = one.costumeList?.ownCostumes ?? new List<int>();
        var decos = Records.Decos(one).ownDecos;
        int Owned(int[] cs, int[] ds) => VisitorEventRules.OwnedOfSet(cs, ds, costumes.Contains, d => Records.Count(decos, d));
        var bonus = ev.bonusInfo ?? new BonusInfo();
        int percent = VisitorEventRules.Percent(call.Master.SettingInt("visitor_event_effect_a"), call.Master.SettingInt("visitor_event_effect_b"),
            Owned(bonus.costumeA, bonus.decoA), Owned(bonus.costumeB, bonus.decoB));
        long points = 0;
        foreach (var id in itemIds) points += VisitorEventRules.ItemPoint(percent, call.Master.Item(id)?.visitorPoint ?? 0);
        Refuse.Unless(points == claimed, "visitor points " + claimed + " claimed, " + points + " counted");
        data.status.point += points;
        SavePoints(call, ev.id, data.status.point);
    }

    /// <summary>Keeps the player's points where the rankings read them.</summary>
    public static void SavePoints(ApiCall call, int eventId, long point)
    {
        WorldSetup.EnsureTables(call);
        using var cmd = call.Player.Work.Command(
            "INSERT INTO visitor_points(event_id, user_id, point, at) VALUES($e, $u, $p, $t) ON CONFLICT(event_id, user_id) DO UPDATE SET point = excluded.point, at = excluded.at",
            ("$e", eventId), ("$u", call.UserId), ("$p", point), ("$t", call.Now));
        cmd.ExecuteNonQuery();
    }

    static int RankOf(ApiCall call, int eventId, long point)
    {
        using var cmd = call.Player.Work.Command("SELECT COUNT(*) FROM visitor_points WHERE event_id = $e AND point > $p", ("$e", eventId), ("$p", point));
        return Convert.ToInt32(cmd.ExecuteScalar()) + 1;
    }

    /// <summary>The event's players by points (ties by who got there first), the first <see cref="RankingSize"/>, or only those of <paramref name="among"/>.</summary>
    static List<SocialVisitorEventStatus> Ranking(ApiCall call, int eventId, HashSet<int> among)
    {
        var rows = new List<(int userId, long point)>();
        using (var cmd = call.Player.Work.Command("SELECT user_id, point FROM visitor_points WHERE event_id = $e ORDER BY point DESC, at ASC, user_id ASC", ("$e", eventId)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) rows.Add((r.GetInt32(0), r.GetInt64(1)));
        var list = new List<SocialVisitorEventStatus>();
        int rank = 0;
        long last = long.MinValue;
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i].point != last) rank = i + 1;
            last = rows[i].point;
            if (among != null && !among.Contains(rows[i].userId)) continue;
            var core = SocialRoutes.CoreOf(call, rows[i].userId);
            if (core == null) continue;
            list.Add(new SocialVisitorEventStatus
            {
                userId = rows[i].userId, point = rows[i].point, rank = rank, icon = core.icon, nickname = core.nickname,
                name = core.name ?? "", nameLang = core.nameLang ?? "", isFarmPrivate = core.isFarmPrivate,
            });
            if (list.Count >= RankingSize) break;
        }
        return list;
    }
}
