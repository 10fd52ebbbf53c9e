using Velmor.LocalServer.Content;
using Velmor.LocalServer.State;
using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.Rules;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The station and its trains: repair (start, shorten, complete, which brings train 0), buying
/// trains 1 and 2, loading slots (items, a coupon or a video), help requests, other players' help
/// loads and the thanks for them, early arrival and the reward. A slot that is already loaded (or
/// helped) answers 7001. New loads and rewards come from <see cref="TrainMaker"/>.
/// </summary>
internal sealed class StationRoutes : IRouteModule
{
    const int MethodItem = 1, MethodCoupon = 2, MethodVideo = 3;

    public void Register(RouteTable routes)
    {
        routes.Add<StationShowApi, StationApiResponse>(Show);
        routes.Add<StationBuildStartApi, SessionResponse>(BuildStart);
        routes.Add<StationBuildShortenApi, SessionResponse>(BuildShorten);
        routes.Add<StationBuildCompleteApi, StationApiResponse>(BuildComplete);
        routes.Add<StationAddTrainApi, StationApiResponse>(AddTrain);
        routes.Add<StationLoadItemsApi, StationTrainApiResponse>(Load);
        routes.Add<StationHelpRequestApi, SessionResponse>(HelpRequest);
        routes.Add<StationHelpLoadApi, SessionResponse>(HelpLoad);
        routes.Add<StationSendHelpRewardApi, StationTrainApiResponse>(HelpReward);
        routes.Add<StationShortenTrainArrivalApi, StationTrainApiResponse>(ShortenArrival);
        routes.Add<StationReceiveRewardApi, StationReceiveRewardApiResponse>(Receive);
        // what a client reloads after a load refused as already done (7001)
        routes.Add<ItemsShowApi, ItemsShowApiResponse>(ShowWallet);
    }

    static ItemsShowApiResponse ShowWallet(ApiCall call, ItemsShowApi req)
    {
        var one = call.Player.One;
        return new ItemsShowApiResponse { coreData = Records.Core(one), items = Records.Items(one) };
    }

    static StationData Station(UserData1 one)
    {
        one.stationData ??= new StationData();
        one.stationData.station ??= new StationUnlockData();
        one.stationData.trains ??= new List<TrainData>();
        return one.stationData;
    }

    /// <summary>The sync's helped trains: waiting trains with a slot another player loaded that is not thanked yet.</summary>
    public static int[] HelpedTrainIndexes(UserData1 one) =>
        (one?.stationData?.trains ?? new List<TrainData>())
            .Where(t => t != null && t.arrivalTime == 0 && (t.items?.Any(s => s != null && s.helpCompleted && !s.loaded) ?? false))
            .Select(t => t.index).ToArray();

    static TrainData Train(StationData station, int index) => station.trains.FirstOrDefault(t => t != null && t.index == index);

    static TrainData CompletedTrain(UserData1 one, int index)
    {
        var station = Station(one);
        Refuse.Unless(station.station.unlocked, "the station is not completed");
        return Train(station, index) ?? throw Refuse.Rule("no train " + index);
    }

    static TrainItem Slot(TrainData train, int index) =>
        train.items?.FirstOrDefault(s => s != null && s.index == index) ?? throw Refuse.Rule("no slot " + index + " on train " + train.index);

    static TrainData NewTrain(ApiCall call, int index, int level) => TrainMaker.Make(index, level, call.Master, call.Player.Random.Between);

    // --- repair ------------------------------------------------------------------------------

    static StationApiResponse Show(ApiCall call, StationShowApi req) => new() { stationData = Station(call.Player.One) };

    static SessionResponse BuildStart(ApiCall call, StationBuildStartApi req)
    {
        call.CheckTime(req.startedAt, "the repair start");
        var one = call.Player.One;
        var station = Station(one).station;
        Refuse.Unless(!station.unlocked && station.unlockTime <= 0, "the station is already repaired or repairing");
        var core = Records.Core(one);
        Refuse.Unless(core.lv >= call.Master.SettingInt("station_unlock_lv"), "the station needs a higher level");
        StationWallet.PayCoins(call, core, call.Master.SettingInt("station_unlock_coin"));
        station.unlockTime = req.startedAt + call.Master.SettingInt("station_repare_sec") * 1000L;
        return new SessionResponse();
    }

    static SessionResponse BuildShorten(ApiCall call, StationBuildShortenApi req)
    {
        call.CheckTime(req.shortenedAt, "the shortening");
        var one = call.Player.One;
        var station = Station(one).station;
        Refuse.Unless(!station.unlocked && station.unlockTime > req.shortenedAt, "no repair is running");
        StationWallet.PayTimer(call, Records.Core(one), station.unlockTime - req.shortenedAt);
        station.unlockTime = req.shortenedAt;
        return new SessionResponse();
    }

    static StationApiResponse BuildComplete(ApiCall call, StationBuildCompleteApi req)
    {
        call.CheckTime(req.completedAt, "the completion");
        var one = call.Player.One;
        var station = Station(one);
        Refuse.Unless(!station.station.unlocked, "the station is already completed");
        Refuse.Unless(station.station.unlockTime > 0 && req.completedAt >= station.station.unlockTime, "the repair is not over");
        station.station.unlocked = true;
        if (Train(station, 0) == null) station.trains.Insert(0, NewTrain(call, 0, Records.Core(one).lv));
        return new StationApiResponse { stationData = station };
    }

    static StationApiResponse AddTrain(ApiCall call, StationAddTrainApi req)
    {
        var one = call.Player.One;
        var station = Station(one);
        Refuse.Unless(station.station.unlocked, "the station is not completed");
        Refuse.Unless(TrainService.trainSettingKeys.TryGetValue(req.index, out var keys), "train " + req.index + " cannot be bought");
        Refuse.Unless(Train(station, req.index) == null, "train " + req.index + " is already bought");
        Refuse.Unless(Train(station, req.index - 1) != null, "trains are bought in order");
        var core = Records.Core(one);
        Refuse.Unless(core.lv >= call.Master.SettingInt(keys.UnlockLvKey), "train " + req.index + " needs a higher level");
        StationWallet.PayCoins(call, core, call.Master.SettingInt(keys.UnlockCoinKey));
        station.trains.Add(NewTrain(call, req.index, core.lv));
        station.trains.Sort((a, b) => a.index.CompareTo(b.index));
        return new StationApiResponse { stationData = station };
    }

    // --- loading -----------------------------------------------------------------------------

    /// <summary>A slot that can still be loaded: on a train waiting at the station, neither loaded nor helped (else 7001).</summary>
    static TrainItem OpenSlot(TrainData train, int itemIndex)
    {
        Refuse.Unless(train.arrivalTime == 0, "train " + train.index + " is not at the station");
        var slot = Slot(train, itemIndex);
        if (slot.loaded || slot.helpCompleted)
            throw Refuse.WithCode(TrainItemServiceBase.LOAD_ERROR_CODE, "slot " + itemIndex + " of train " + train.index + " is already loaded");
        return slot;
    }

    /// <summary>Takes what a load costs: the slot's items (a shortfall in jewels), or one coupon; a video costs nothing.</summary>
    static void PayLoad(ApiCall call, UserData1 payer, TrainItem slot, int method, bool videoAllowed)
    {
        var core = Records.Core(payer);
        switch (method)
        {
            case MethodItem:
                StationWallet.PayItems(call, core, Records.Items(payer), slot.itemId, slot.itemCount);
                break;
            case MethodCoupon:
                int coupon = call.Master.SettingInt("train_coupon_item_id");
                var items = Records.Items(payer);
                Refuse.Unless(Records.Count(items, coupon) >= 1, "no train coupon");
                items[coupon] = Records.Count(items, coupon) - 1;
                break;
            case MethodVideo when videoAllowed:
                break;
            default:
                throw Refuse.Rule("unknown load method " + method);
        }
    }

    static StationTrainApiResponse Load(ApiCall call, StationLoadItemsApi req)
    {
        call.CheckTime(req.loadedAt, "the load");
        var one = call.Player.One;
        var train = CompletedTrain(one, req.trainIndex);
        var slot = OpenSlot(train, req.itemIndex);
        PayLoad(call, one, slot, req.method, videoAllowed: true);
        StationWallet.AddXp(call, Records.Core(one), Trains.SlotXp(call.Master.Item(slot.itemId), slot.itemCount, 0));
        slot.loaded = true;
        if (TrainMaker.AllLoaded(train)) TrainMaker.Depart(train, req.loadedAt);
        return new StationTrainApiResponse { train = train };
    }

    static SessionResponse HelpRequest(ApiCall call, StationHelpRequestApi req)
    {
        var train = CompletedTrain(call.Player.One, req.trainIndex);
        var slot = OpenSlot(train, req.itemIndex);
        Refuse.Unless(train.items.All(s => s == null || !s.helpRequested), "help was already asked for this train");
        slot.helpRequested = true;
        return new SessionResponse();
    }

    static SessionResponse HelpLoad(ApiCall call, StationHelpLoadApi req)
    {
        call.CheckTime(req.updatedAt, "the help load");
        Refuse.Unless(req.targetUserId != call.UserId, "a player cannot help their own train");
        var owner = OtherPlayer.Read(call, req.targetUserId) ?? throw Refuse.Rule("no player " + req.targetUserId);
        var train = CompletedTrain(owner, req.trainIndex);
        var slot = OpenSlot(train, req.itemIndex);
        Refuse.Unless(slot.helpRequested, "the owner did not ask for help with this slot");

        var helper = call.Player.One;
        var core = Records.Core(helper);
        PayLoad(call, helper, slot, req.method, videoAllowed: false);
        int bonus = Trains.HelpXpBonus(call.Master.SettingInt("help_load_bonus_xp_base_amount"), core.lv, call.Master.SettingInt("help_load_bonus_xp_max_lv"));
        StationWallet.AddXp(call, core, Trains.SlotXp(call.Master.Item(slot.itemId), slot.itemCount, bonus));
        slot.helpCompleted = true;
        slot.helperId = call.UserId;
        slot.helperName = core.name;
        slot.helperLang = core.nameLang;
        slot.helperProfileIconId = core.icon;
        OtherPlayer.Write(call, req.targetUserId, owner);
        return new SessionResponse();
    }

    static StationTrainApiResponse HelpReward(ApiCall call, StationSendHelpRewardApi req)
    {
        call.CheckTime(req.sentAt, "the thanks");
        var train = CompletedTrain(call.Player.One, req.trainIndex);
        Refuse.Unless(train.arrivalTime == 0, "train " + req.trainIndex + " is not at the station");
        var slot = Slot(train, req.itemIndex);
        Refuse.Unless(slot.helpCompleted && !slot.loaded, "slot " + req.itemIndex + " has no help to thank for");
        slot.loaded = true;
        slot.helpRewardSent = true;
        if (TrainMaker.AllLoaded(train)) TrainMaker.Depart(train, req.sentAt);
        return new StationTrainApiResponse { train = train };
    }

    // --- trip and reward ---------------------------------------------------------------------

    static StationTrainApiResponse ShortenArrival(ApiCall call, StationShortenTrainArrivalApi req)
    {
        call.CheckTime(req.shortenedAt, "the shortening");
        var one = call.Player.One;
        var train = CompletedTrain(one, req.trainIndex);
        Refuse.Unless(train.arrivalTime > req.shortenedAt, "train " + req.trainIndex + " is not travelling");
        StationWallet.PayTimer(call, Records.Core(one), train.arrivalTime - req.shortenedAt);
        train.arrivalTime = req.shortenedAt;
        return new StationTrainApiResponse { train = train };
    }

    static StationReceiveRewardApiResponse Receive(ApiCall call, StationReceiveRewardApi req)
    {
        call.CheckTime(req.receivedAt, "the receipt");
        var one = call.Player.One;
        var station = Station(one);
        var train = CompletedTrain(one, req.trainIndex);
        Refuse.Unless(train.arrivalTime > 0 && req.receivedAt >= train.arrivalTime, "train " + req.trainIndex + " has not arrived");
        StationWallet.Give(call, one, train.rewardItem);
        var next = NewTrain(call, train.index, Records.Core(one).lv);
        station.trains[station.trains.IndexOf(train)] = next;
        return new StationReceiveRewardApiResponse { train = next };
    }
}

/// <summary>
/// Another player's first record inside the request's transaction (a help load changes the
/// helped player's train): read it, change it, write it back; a refusal afterwards rolls it back
/// with everything else.
/// </summary>
internal static class OtherPlayer
{
    public static UserData1 Read(ApiCall call, int userId)
    {
        using var cmd = call.Player.Work.Command("SELECT json FROM records WHERE user_id = $u AND name = $n",
            ("$u", userId), ("$n", PlayerState.UserData1Record));
        var text = cmd.ExecuteScalar() as string;
        return text == null ? null : JsonUtil.ToObject<UserData1>(text);
    }

    public static void Write(ApiCall call, int userId, UserData1 one)
    {
        using var cmd = call.Player.Work.Command(
            "INSERT INTO records(user_id, name, json) VALUES($u, $n, $j) ON CONFLICT(user_id, name) DO UPDATE SET json = excluded.json",
            ("$u", userId), ("$n", PlayerState.UserData1Record), ("$j", JsonUtil.ToJson(one)));
        cmd.ExecuteNonQuery();
    }
}

/// <summary>What the station's paths pay and give on the player's core record and items.</summary>
internal static class StationWallet
{
    static bool TryUseJewel(CoreData core, long num)
    {
        if (num < 0 || num > (long)core.jewelFree + core.jewelPaid) return false;
        int n = (int)num;
        if (core.jewelPaid >= n) core.jewelPaid -= n;
        else
        {
            core.jewelFree = core.jewelFree + core.jewelPaid - n;
            core.jewelPaid = 0;
        }
        return true;
    }

    static int CoinsToJewels(int coins, int coinsPerJewel) =>
        coins < 1 ? 0 : Math.Max(1, (int)Math.Ceiling(coins / (double)Math.Max(1, coinsPerJewel)));

    /// <summary>Coins, a shortfall paid in jewels at "jewel_coin" coins per jewel.</summary>
    public static void PayCoins(ApiCall call, CoreData core, int coins)
    {
        int have = Math.Min(core.coin, Math.Max(0, coins));
        int jewels = CoinsToJewels(coins - have, call.Master.SettingInt("jewel_coin", 1));
        Refuse.Unless(TryUseJewel(core, jewels), "not enough coins or jewels");
        core.coin -= have;
    }

    /// <summary>Items, a shortfall paid in jewels at each item's jewel value.</summary>
    public static void PayItems(ApiCall call, CoreData core, Dictionary<int, int> items, int itemId, int count)
    {
        Refuse.Unless(count >= 0, "a negative count");
        int owned = Records.Count(items, itemId);
        int have = Math.Min(owned, count);
        long jewels = (long)(count - have) * (call.Master.Item(itemId)?.jewel ?? 0);
        Refuse.Unless(TryUseJewel(core, jewels), "not enough items or jewels");
        items[itemId] = owned - have;
    }

    /// <summary>The jewels that end a wait of that many milliseconds now.</summary>
    public static void PayTimer(ApiCall call, CoreData core, long leftMs)
    {
        int perJewel = Math.Max(1, call.Master.SettingInt("jewel_short_sec", 1));
        long jewels = leftMs <= 0 ? 0 : (long)Math.Ceiling(leftMs / 1000d / perJewel);
        Refuse.Unless(TryUseJewel(core, jewels), "not enough jewels");
    }

    public static void AddXp(ApiCall call, CoreData core, int xp)
    {
        if (xp > 0) core.xp = (int)Math.Min(int.MaxValue, (long)core.xp + xp);
    }

    /// <summary>A train's reward: jewels, coins, XP or items (within the internal ceilings); other kinds are refused.</summary>
    public static void Give(ApiCall call, UserData1 one, PresentData reward)
    {
        if (reward == null || reward.presentAmount < 1) return;
        var core = Records.Core(one);
        long amount = reward.presentAmount;
        switch ((PresentType)reward.presentType)
        {
            case PresentType.COIN:
                core.coin = (int)Math.Min(call.Master.SettingInt("coin_internal_upper_limit", int.MaxValue), core.coin + amount);
                break;
            case PresentType.JEWEL_FREE:
            case PresentType.JEWEL_PAID:
                long room = Math.Max(0, call.Master.SettingInt("jewel_internal_upper_limit", int.MaxValue) - ((long)core.jewelFree + core.jewelPaid));
                int credit = (int)Math.Min(room, amount);
                if (reward.presentType == (int)PresentType.JEWEL_PAID) core.jewelPaid += credit;
                else core.jewelFree += credit;
                break;
            case PresentType.XP:
                AddXp(call, core, reward.presentAmount);
                break;
            case PresentType.ITEM:
                var items = Records.Items(one);
                items[reward.presentCode] = (int)Math.Min(call.Master.SettingInt("item_internal_upper_limit", int.MaxValue), Records.Count(items, reward.presentCode) + amount);
                break;
            default:
                throw Refuse.Rule("a train reward of kind " + reward.presentType + " is not given here");
        }
    }
}
