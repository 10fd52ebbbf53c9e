/*
 * Answers the client's station requests by checking them against the rules and changing the
 * player's stored station data. Register binds each request type to a static handler, which finds
 * its target through Station, CompletedTrain and OpenSlot, refuses what is not allowed, takes the
 * price and then changes the state. A train goes round in a cycle told by its arrivalTime: 0 while
 * its slots are being loaded, a later time once it has departed, and a fresh train in its place
 * when the reward is received. Help from another player works on a second record, which
 * OtherPlayer reads and writes back.
 */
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
    /// <summary>
    /// The values a load request may carry in its method field; PayLoad refuses any other number.
    /// </summary>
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

    /// <summary>
    /// Reads the wallet only and changes nothing, so a client may ask for it as often as it needs.
    /// </summary>
    static ItemsShowApiResponse ShowWallet(ApiCall call, ItemsShowApi req)
    {
        var one = call.Player.One;
        return new ItemsShowApiResponse { coreData = Records.Core(one), items = Records.Items(one) };
    }

    /// <summary>
    /// Fills in whatever part of the station data is missing and stores it in the record itself.
    /// Callers therefore get the live object: what they change on it is changed in the player's
    /// record, and two calls for one record give the same station.
    /// </summary>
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

    /// <summary>
    /// Matches by the train's own index, not by its place in the list, and gives null when the
    /// player has no such train.
    /// </summary>
    static TrainData Train(StationData station, int index) => station.trains.FirstOrDefault(t => t != null && t.index == index);

    /// <summary>
    /// The usual way to a train: it refuses while the station is still locked and when the train is
    /// missing, so callers never handle null. It takes a record rather than the call because
    /// HelpLoad uses it on the helped player's record.
    /// </summary>
    static TrainData CompletedTrain(UserData1 one, int index)
    {
        var station = Station(one);
        Refuse.Unless(station.station.unlocked, "the station is not completed");
        return Train(station, index) ?? throw Refuse.Rule("no train " + index);
    }

    static TrainItem Slot(TrainData train, int index) =>
        train.items?.FirstOrDefault(s => s != null && s.index == index) ?? throw Refuse.Rule("no slot " + index + " on train " + train.index);

    /// <summary>
    /// Draws from the session player's random source, and the level passed in decides along with
    /// the master tables what the train asks for and brings.
    /// </summary>
    static TrainData NewTrain(ApiCall call, int index, int level) => TrainMaker.Make(index, level, call.Master, call.Player.Random.Between);

    // --- repair ------------------------------------------------------------------------------

    static StationApiResponse Show(ApiCall call, StationShowApi req) => new() { stationData = Station(call.Player.One) };

    /// <summary>
    /// All checks come before the payment, and the end of the repair is set only once the payment
    /// went through.
    /// </summary>
    static SessionResponse BuildStart(ApiCall call, StationBuildStartApi req)
    {
        call.CheckTime(req.startedAt, "the repair start");
        var one = call.Player.One;
        var station = Station(one).station;
        var can = Trains.CanStartRepair(station, Records.Core(one).lv, call.Master.SettingInt("station_unlock_lv"));
        if (!can.IsOk) throw Refuse.Rule(can.Reason);
        new Economy(call).Pay(call.Master.SettingInt("station_unlock_coin"), null, "the repair");
        // The end counts from the start time the client sent, which CheckTime has looked at above,
        // not from the moment the request is handled.
        station.unlockTime = Trains.RepairEnd(req.startedAt, call.Master.SettingInt("station_repare_sec"));
        return new SessionResponse();
    }

    static SessionResponse BuildShorten(ApiCall call, StationBuildShortenApi req)
    {
        call.CheckTime(req.shortenedAt, "the shortening");
        var one = call.Player.One;
        var station = Station(one).station;
        // A repair that was never started or is already over also ends here, as its unlockTime
        // does not lie after the request's time.
        Refuse.Unless(!station.unlocked && station.unlockTime > req.shortenedAt, "no repair is running");
        // The price depends on the time still left, so it must be taken before unlockTime is
        // overwritten. With an end of 1000 and a request at 400, the price is worked out from 1000
        // and 400, and the end then becomes 400.
        new Economy(call).PayShorten(station.unlockTime, req.shortenedAt, "the repair");
        station.unlockTime = req.shortenedAt;
        return new SessionResponse();
    }

    /// <summary>
    /// Finishing is a request of its own: a repair whose time has run out leaves the station locked
    /// until this sets unlocked.
    /// </summary>
    static StationApiResponse BuildComplete(ApiCall call, StationBuildCompleteApi req)
    {
        call.CheckTime(req.completedAt, "the completion");
        var one = call.Player.One;
        var station = Station(one);
        Refuse.Unless(!station.station.unlocked, "the station is already completed");
        Refuse.Unless(Trains.IsRepairOver(station.station, req.completedAt), "the repair is not over");
        station.station.unlocked = true;
        // Goes to the front to keep the list in index order, and only if no train 0 is there, so
        // that an index is never held twice.
        if (Train(station, 0) == null) station.trains.Insert(0, NewTrain(call, 0, Records.Core(one).lv));
        return new StationApiResponse { stationData = station };
    }

    static StationApiResponse AddTrain(ApiCall call, StationAddTrainApi req)
    {
        var one = call.Player.One;
        var station = Station(one);
        Refuse.Unless(station.station.unlocked, "the station is not completed");
        // Only indexes listed in trainSettingKeys are for sale; the entry also names the settings
        // that hold the level and the price.
        Refuse.Unless(TrainService.trainSettingKeys.TryGetValue(req.index, out var keys), "train " + req.index + " cannot be bought");
        Refuse.Unless(Train(station, req.index) == null, "train " + req.index + " is already bought");
        // Looks for the train one index lower: train 2 needs train 1, and train 1 needs the train
        // 0 that the completed repair brought.
        Refuse.Unless(Train(station, req.index - 1) != null, "trains are bought in order");
        var core = Records.Core(one);
        Refuse.Unless(core.lv >= call.Master.SettingInt(keys.UnlockLvKey), "train " + req.index + " needs a higher level");
        new Economy(call).Pay(call.Master.SettingInt(keys.UnlockCoinKey), null, "train " + req.index);
        station.trains.Add(NewTrain(call, req.index, core.lv));
        // Puts the list back in index order after the new train was appended.
        station.trains.Sort((a, b) => a.index.CompareTo(b.index));
        return new StationApiResponse { stationData = station };
    }

    // --- loading -----------------------------------------------------------------------------

    /// <summary>A slot that can still be loaded: on a train waiting at the station, neither loaded nor helped (else 7001).</summary>
    static TrainItem OpenSlot(TrainData train, int itemIndex)
    {
        Refuse.Unless(train.arrivalTime == 0, "train " + train.index + " is not at the station");
        var slot = Slot(train, itemIndex);
        // A helped slot counts as taken although its loaded flag stays false until the owner sends
        // thanks.
        if (slot.loaded || slot.helpCompleted)
            throw Refuse.WithCode(TrainItemServiceBase.LOAD_ERROR_CODE, "slot " + itemIndex + " of train " + train.index + " is already loaded");
        return slot;
    }

    /// <summary>Takes what a load costs the session's player: the slot's items (a shortfall in jewels), or one coupon; a video costs nothing.</summary>
    static void PayLoad(ApiCall call, TrainItem slot, int method, bool videoAllowed)
    {
        var economy = new Economy(call);
        switch (method)
        {
            case MethodItem:
                economy.Pay(0, new[] { (slot.itemId, slot.itemCount) }, "the load");
                break;
            case MethodCoupon:
                economy.TakeItem(call.Master.SettingInt("train_coupon_item_id"), 1, "the load");
                break;
            // With videoAllowed false this case does not match, so a video falls through to the
            // refusal below. That is how a help load accepts only items or a coupon.
            case MethodVideo when videoAllowed:
                break;
            default:
                throw Refuse.Rule("unknown load method " + method);
        }
    }

    /// <summary>
    /// Loads one slot of the player's own train: payment, the video's cooldown if one was watched,
    /// experience, then the departure if this was the last open slot.
    /// </summary>
    static StationTrainApiResponse Load(ApiCall call, StationLoadItemsApi req)
    {
        call.CheckTime(req.loadedAt, "the load");
        var one = call.Player.One;
        var train = CompletedTrain(one, req.trainIndex);
        var slot = OpenSlot(train, req.itemIndex);
        PayLoad(call, slot, req.method, videoAllowed: true);
        if (req.method == MethodVideo)
        {
            // The cooldown is kept in the second user record and shared by all trains and slots.
            // It is stamped only after both checks pass, so a refused video does not restart the
            // wait.
            var videos = call.Player.Two.rewardVideoData ??= new RewardVideosData();
            Refuse.Unless(videos.enabled, "reward videos are off");
            Refuse.Unless(RewardVideos.IsOpen(videos.trainLoad, call.Master.SettingInt("reward_video_interval_sec_train_load"), req.loadedAt),
                "the train-load video is cooling down");
            videos.trainLoad = req.loadedAt;
        }
        // The last argument is the helper's bonus, which is 0 for a player loading their own
        // train.
        new Economy(call).AddXp(Trains.SlotXp(call.Master.Item(slot.itemId), slot.itemCount, 0));
        slot.loaded = true;
        // Must come after the slot is marked, or the last load would not send the train off. The
        // quest counts departed trains, not single loads.
        if (TrainMaker.AllLoaded(train))
        {
            TrainMaker.Depart(train, req.loadedAt);
            QuestCounts.Deed(call, Quests.TRAIN, req.loadedAt);
        }
        return new StationTrainApiResponse { train = train };
    }

    static SessionResponse HelpRequest(ApiCall call, StationHelpRequestApi req)
    {
        var train = CompletedTrain(call.Player.One, req.trainIndex);
        var slot = OpenSlot(train, req.itemIndex);
        // One request per train: a flag on any slot blocks a second one, even after that slot was
        // helped, and no handler here clears it. The next train starts with new slots.
        Refuse.Unless(train.items.All(s => s == null || !s.helpRequested), "help was already asked for this train");
        slot.helpRequested = true;
        return new SessionResponse();
    }

    /// <summary>
    /// Two players are involved: the session's player pays and earns the experience, while the slot
    /// belongs to the owner's record.
    /// </summary>
    static SessionResponse HelpLoad(ApiCall call, StationHelpLoadApi req)
    {
        call.CheckTime(req.updatedAt, "the help load");
        Refuse.Unless(req.targetUserId != call.UserId, "a player cannot help their own train");
        Refuse.Unless(Station(call.Player.One).station.unlocked, "a visited station opens only once the own station is completed");
        var owner = OtherPlayer.Read(call, req.targetUserId) ?? throw Refuse.Rule("no player " + req.targetUserId);
        var train = CompletedTrain(owner, req.trainIndex);
        var slot = OpenSlot(train, req.itemIndex);
        Refuse.Unless(slot.helpRequested, "the owner did not ask for help with this slot");

        var core = Records.Core(call.Player.One);
        PayLoad(call, slot, req.method, videoAllowed: false);
        // The bonus follows the helper's level, not the owner's, since core was read from the
        // session's player.
        int bonus = Trains.HelpXpBonus(call.Master.SettingInt("help_load_bonus_xp_base_amount"), core.lv, call.Master.SettingInt("help_load_bonus_xp_max_lv"));
        new Economy(call).AddXp(Trains.SlotXp(call.Master.Item(slot.itemId), slot.itemCount, bonus));
        // Leaves loaded false on purpose of the cycle: HelpedTrainIndexes reports the slot to the
        // owner, and HelpReward sets loaded. The train is therefore not sent off here.
        slot.helpCompleted = true;
        slot.helperId = call.UserId;
        slot.helperName = core.name;
        slot.helperLang = core.nameLang;
        slot.helperProfileIconId = core.icon;
        // The owner was parsed from stored text, so the changes above exist only in this copy
        // until it is written back.
        OtherPlayer.Write(call, req.targetUserId, owner);
        return new SessionResponse();
    }

    /// <summary>
    /// The thanks turn a helped slot into a loaded one, at no cost and without experience for the
    /// owner. They can be the last step a train was waiting for, so the departure is checked here
    /// just as in Load.
    /// </summary>
    static StationTrainApiResponse HelpReward(ApiCall call, StationSendHelpRewardApi req)
    {
        call.CheckTime(req.sentAt, "the thanks");
        var train = CompletedTrain(call.Player.One, req.trainIndex);
        Refuse.Unless(train.arrivalTime == 0, "train " + req.trainIndex + " is not at the station");
        var slot = Slot(train, req.itemIndex);
        Refuse.Unless(slot.helpCompleted && !slot.loaded, "slot " + req.itemIndex + " has no help to thank for");
        slot.loaded = true;
        slot.helpRewardSent = true;
        if (TrainMaker.AllLoaded(train))
        {
            TrainMaker.Depart(train, req.sentAt);
            QuestCounts.Deed(call, Quests.TRAIN, req.sentAt);
        }
        return new StationTrainApiResponse { train = train };
    }

    // --- trip and reward ---------------------------------------------------------------------

    static StationTrainApiResponse ShortenArrival(ApiCall call, StationShortenTrainArrivalApi req)
    {
        call.CheckTime(req.shortenedAt, "the shortening");
        var one = call.Player.One;
        var train = CompletedTrain(one, req.trainIndex);
        // Refuses a train waiting at the station, whose arrivalTime is 0, as well as one that has
        // already arrived.
        Refuse.Unless(train.arrivalTime > req.shortenedAt, "train " + req.trainIndex + " is not travelling");
        new Economy(call).PayShorten(train.arrivalTime, req.shortenedAt, "train " + req.trainIndex + "'s trip");
        // Ends the trip at the request's time, so Receive accepts the train from that very moment.
        // As in BuildShorten, the price had to be worked out from the old time first.
        train.arrivalTime = req.shortenedAt;
        return new StationTrainApiResponse { train = train };
    }

    static StationReceiveRewardApiResponse Receive(ApiCall call, StationReceiveRewardApi req)
    {
        call.CheckTime(req.receivedAt, "the receipt");
        var one = call.Player.One;
        var station = Station(one);
        var train = CompletedTrain(one, req.trainIndex);
        // The test for more than 0 keeps out a waiting train, whose arrivalTime of 0 would
        // otherwise count as long past.
        Refuse.Unless(train.arrivalTime > 0 && req.receivedAt >= train.arrivalTime, "train " + req.trainIndex + " has not arrived");
        var reward = train.rewardItem;
        // A train without a reward, or with an amount below 1, gives nothing and leaves boxItems
        // null, yet it is still replaced.
        var boxItems = reward == null || reward.presentAmount < 1 ? null : ShopGrants.Give(call, reward.presentType, reward.presentCode, reward.presentAmount);
        // Made for the player's level now, after the reward was given, so a level gained since the
        // old train was made counts.
        var next = NewTrain(call, train.index, Records.Core(one).lv);
        // The new train takes the old one's place and index. The lookup works because station and
        // CompletedTrain share the same list.
        station.trains[station.trains.IndexOf(train)] = next;
        return new StationReceiveRewardApiResponse { train = next, boxItems = boxItems };
    }
}

/// <summary>
/// Another player's first record inside the request's transaction (a help load changes the
/// helped player's train): read it, change it, write it back; a refusal afterwards rolls it back
/// with everything else.
/// </summary>
internal static class OtherPlayer
{
    /// <summary>
    /// Gives null when the user has no stored record, which HelpLoad turns into a refusal.
    /// Otherwise each call parses a separate copy.
    /// </summary>
    public static UserData1 Read(ApiCall call, int userId)
    {
        var text = call.Player.Work.ReadRecord(userId, PlayerState.UserData1Record);
        return text == null ? null : JsonUtil.ToObject<UserData1>(text);
    }

    public static void Write(ApiCall call, int userId, UserData1 one)
    {
        // written only if the helped player's record is still the one read (else the help is refused whole)
        call.Player.Work.WriteRecord(userId, PlayerState.UserData1Record, JsonUtil.ToJson(one));
    }
}
