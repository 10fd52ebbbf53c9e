using System.Reflection;
using Velmor.Game.Tests.Server;
using Velmor.Game.Tests.Session;
using Velmor.LocalServer;
using Velmor.LocalServer.State;
using Velmor.Master;
using Shared = Velmor.Rules;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;
using Velmor.Util.Language;

namespace Velmor.Game.Tests.Differential;

/// <summary>
/// The client's own services and request queue in a headless world against an in-process local
/// server, both reading one clock that only the test moves (<see cref="Pass"/>). After each step
/// the records the client's services hold are compared with the records the server stored, record
/// by record and member by member (<see cref="Differences"/>). A digest the server finds different
/// from the client's after a batch is a difference too.
/// </summary>
public sealed class TwoSides : IDisposable
{
    public readonly ManualClock Clock;
    public readonly ServerUnderTest Server;
    public readonly SessionHarness H;
    readonly IDisposable clientClock;
    readonly List<string> digestMismatches;
    // the server holds inbox entries delivered after the client's last look at the list
    bool newInboxEntries;
    readonly bool ownServer;
    readonly UrlListManager.UrlList addressesBefore = UrlListManager.CurrentNew;

    /// <summary>A server and a clock that several cases share (each case a new player), so a table does not start a server per case.</summary>
    public sealed class SharedServer : IDisposable
    {
        public readonly ManualClock Clock = new();
        public readonly List<string> DigestMismatches = new();
        public readonly ServerUnderTest Server;

        // the table's cases log in several times each on a clock that does not move: the limit of
        // creations a minute from one address is set above what the whole table makes
        public SharedServer() => Server = Start(Clock, 7, DigestMismatches, o => o.CreationsPerAddressPerMinute = 100_000);

        public void Dispose() => Server.Dispose();
    }

    static ServerUnderTest Start(ManualClock clock, long seed, List<string> mismatches, Action<ServerOptions> configure) =>
        new(o =>
        {
            o.Clock = clock;
            o.RandomSeed = seed;
            o.OnDigestMismatch = text => { lock (mismatches) mismatches.Add(text); };
            configure?.Invoke(o);
        });

    public TwoSides(string account, long seed = 1, Lang lang = Lang.EN, Action<ServerOptions> configure = null, SharedServer shared = null)
    {
        H = new SessionHarness(withSession: false);
        if (shared != null)
        {
            (Clock, Server, digestMismatches) = (shared.Clock, shared.Server, shared.DigestMismatches);
            lock (digestMismatches) digestMismatches.Clear();
            Server.Log.Clear();
        }
        else
        {
            (Clock, digestMismatches, ownServer) = (new ManualClock(), new List<string>(), true);
            Server = Start(Clock, seed, digestMismatches, configure);
        }
        clientClock = DateTimeUtil.OverrideClock(() => Clock.Now);
        UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = Server.BaseUrl };
        LocalSaveDataService.entity = new LocalSaveData { lang = lang, bgmVolume = 1, seVolume = 1 };
        LanguageManager.Init();
        LocalSaveDataService.providerId = "kestrin";
        LocalSaveDataService.providerToken = "token-" + account;
        LocalSaveDataService.account = account;
        LocalSaveDataService.channelId = "local";
        AssetBundleManager.useLocalFile = true;
        UiHandler.ConfirmToUseJewel = null;
        AllQuestService.OnRewardReceived += OpenQuestBox;
    }

    /// <summary>What the box screen does when the player opens a quest box: its recipes count for the recipe quests at the receipt time.</summary>
    static void OpenQuestBox(Quest master, int point, System.Numerics.Vector3? position, AllQuestService.RecievedQuestBox box)
    {
        if (box != null) RecipeListService.ClearPending(box.receivedAt);
    }

    public long Now => Clock.Now.ToUnixTimeMilliseconds();

    public int UserId => LocalSaveDataService.userId;

    /// <summary>The clock moves on for both sides.</summary>
    public void Pass(TimeSpan span) => Clock.Now += span;

    /// <summary>The client's whole login chain; the client's records are then the server's.</summary>
    public void Login()
    {
        var (success, errors) = H.RunLogin();
        Assert.True(success, "login failed: " + string.Join(", ", errors) + " " + LastWarning());
        H.Step(2);
    }

    /// <summary>Changes the stored records between logins (a starting state), then logs in again.</summary>
    public void Start(Action<UserData1, UserData2> change)
    {
        Settle();
        var store = Server.Server.Store;
        var one = JsonUtil.ToObject<UserData1>(store.GetRecord(UserId, PlayerState.UserData1Record));
        var two = JsonUtil.ToObject<UserData2>(store.GetRecord(UserId, PlayerState.UserData2Record));
        change(one, two);
        store.PutRecords(UserId, new Dictionary<string, string>
        {
            [PlayerState.UserData1Record] = JsonUtil.ToJson(one),
            [PlayerState.UserData2Record] = JsonUtil.ToJson(two),
        }).GetAwaiter().GetResult();
        Login();
    }

    /// <summary>
    /// Every queued action and request goes out and is answered, and so is every call an answer
    /// queues in turn (the sync's answer asking for the day's shop list again): the two sides are
    /// compared only once no call is pending, queued or in flight.
    /// </summary>
    public void Settle()
    {
        for (int round = 0; ; round++)
        {
            var all = H.Manager.WaitAllApi();
            // a minute of wall time: a long walk shares the machine with other builds
            H.Pump(() => !all.keepWaiting, "the calls", seconds: 60);
            H.Step(2);
            if (Quiet) return;
            Assert.True(round < 50, "the calls never settle: every answer queues another (" + string.Join(", ", H.Manager.Queued.Select(c => c.ToString())) + ")");
        }
    }

    /// <summary>No batch action waits to be sent, no call is queued and none is running.</summary>
    bool Quiet =>
        H.Manager.PendingActionCount == 0 && H.Manager.QueuedCount == 0 && (H.Manager.CurrentApi == null || !H.Manager.CurrentApi.keepWaiting);

    public string LastWarning() =>
        Server.Log.Lines.LastOrDefault(l => l.level >= Microsoft.Extensions.Logging.LogLevel.Warning).text ?? "";

    /// <summary>A static member of a client service that has no public reader (the records the services keep for themselves).</summary>
    static T Held<T>(Type service, string member)
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;
        var f = service.GetField(member, all);
        if (f != null) return (T)f.GetValue(null);
        var p = service.GetProperty(member, all) ?? throw new InvalidOperationException(service.Name + " has no member " + member);
        return (T)p.GetValue(null);
    }

    /// <summary>
    /// The client's first record as its services hold it now. Orders, quests and trains live in
    /// per-slot services on the client; their records are gathered from them, in id order (the
    /// server's lists are put in the same order before the comparison).
    /// </summary>
    public static UserData1 ClientOne() => new()
    {
        coreData = CoreDataService.entity,
        costumeList = CostumeListService.entity,
        // the looked-at set lives beside the record (rebuilt from it at login)
        decoList = new DecoList { ownDecos = DecoListService.entity?.ownDecos, checkedDecos = DecoListService.checkedDecos.OrderBy(d => d).ToList() },
        facilityList = Held<FacilityList>(typeof(FacilityService), "_entity"),
        farmData = FarmService.entity,
        iconList = ProfileIconListService.entity,
        itemList = new ItemList { items = ItemListService.items?.dic },
        nicknameList = NicknameListService.entity,
        orderList = new OrderList
        {
            orders = AllOrderService.orderServices?.Values.Select(o => o.data).Where(d => d != null).OrderBy(d => d.orderId).ToList(),
        },
        questData = new QuestList
        {
            questBoxId = AllQuestService.questBoxId,
            questPoint = AllQuestService.questPoint,
            boxItems = AllQuestService.boxItems,
            quests = AllQuestService.GetCurrentServices().Select(q => q.data).Append(AllQuestService.videoQuestService.data)
                .Where(d => d != null).OrderBy(d => d.id).ToList(),
        },
        recipeList = new RecipeList { ownRecipes = RecipeListService.counts },
        specialItemStatusData = SpecialItemService.entity,
        stationData = new StationData
        {
            station = Held<StationUnlockData>(typeof(StationService), "unlockData"),
            trains = StationService.TrainServices.Values.Select(t => t.Data).Where(d => d != null).OrderBy(d => d.index).ToList(),
        },
    };

    /// <summary>
    /// The client's second record as its services hold it now, every member: the reward videos'
    /// last watches come back from their timers' unlock times, the jewel store's switch and the
    /// one-time packs bought from the store services, the visitor events taken part in from the
    /// character book (in id order, as the server's list is put before the comparison).
    /// </summary>
    public static UserData2 ClientTwo() => new()
    {
        bonusCampaign = BonusCampaignService.entity,
        dailyShopData = DailyShopListService.entity,
        decoBonusData = Held<DecoBonusData>(typeof(DecoBonusService), "_entity"),
        eventHistoryData = EventHistoryService.entity,
        iapActivationData = new IAPActivationData { enable = JewelShopService.IsEnabled },
        iapLimitedShopData = LimitedPackJewelShopService.entity,
        iapPermanentPackData = new IAPPermanentPackData
        {
            purchasedProductIds = Held<HashSet<string>>(typeof(PermanentPackJewelShopService), "purchasedProductIds")
                .Union(Held<HashSet<string>>(typeof(PermanentPackJewelShopService), "recentPurchasedProductIds")).OrderBy(p => p, StringComparer.Ordinal).ToList(),
        },
        limitedShopData = LimitedShopListService.entity,
        loginBonusData = Held<LoginBonusData>(typeof(LoginBonusService), "_entity"),
        participatedVisitorEvent = (Held<HashSet<int>>(typeof(CharaBookService), "joinedEventTypes") ?? new HashSet<int>()).OrderBy(e => e).ToArray(),
        requestEventData = Held<RequestEventData>(typeof(RequestEventService), "_entity"),
        reviewData = Held<ReviewData>(typeof(ReviewService), "_entity"),
        rewardVideoData = ClientVideos(),
        storyData = StoryService.entity,
        visitorEventData = Held<VisitorEventData>(typeof(VisitorEventService), "_entity"),
    };

    static RewardVideosData ClientVideos()
    {
        long Last(Velmor.Util.Ad.AdUtil.Type type) =>
            RewardVideosService.typeDic.TryGetValue(type, out var t) && t.UnlockTime != 0 ? t.UnlockTime - t.IntervalSec * 1000L : 0;
        return new RewardVideosData
        {
            enabled = RewardVideosService.enabled,
            farm = Last(Velmor.Util.Ad.AdUtil.Type.FARM_CM),
            orderRefresh = Last(Velmor.Util.Ad.AdUtil.Type.REFRESH_ORDER),
            trainLoad = Last(Velmor.Util.Ad.AdUtil.Type.TRAIN_LOAD),
            shop = Last(Velmor.Util.Ad.AdUtil.Type.OFFERWALL),
            remainingQuestDailyWatchCount = RewardVideosService._questDailyWatchCount,
            remainingShopDailyWatchCount = RewardVideosService._shopDailyWatchCount,
        };
    }

    /// <summary>The inbox the client shows (its entries in id order) and its history.</summary>
    public static GameData ClientGame() => new()
    {
        inboxData = new InboxData { details = InboxService.InboxList?.Where(e => e != null).OrderBy(e => e.id).ToList() ?? new List<Inbox>() },
        inboxHistoryData = new InboxHistoryData { histories = InboxService.InboxHistoryList?.ToList() ?? new List<Inbox>() },
    };

    /// <summary>
    /// Members the two sides keep apart by design: the social flags and likes the server refreshes
    /// at every sync, the visitor event's end mark (set by the client when it announces the end), the shop's and events' presentation the client fetches on its own, and the
    /// second record's parts the client does not hold, and the new-recipe marks, which the client
    /// never reads (the recipe book marks what it has not shown).
    /// </summary>
    static bool Ignored(string path) =>
        path == "userData1.recipeList.newRecipes"
        // whether this client has announced the end of the visitor event's held phase: the client's own mark
        || path == "userData2.visitorEventData.visitorEvent.eventEnd"
        || path.StartsWith("userData1.farmLikeData", StringComparison.Ordinal)
        || path.StartsWith("userData1.followingUserData", StringComparison.Ordinal);

    /// <summary>Every member in which the client's records and the server's stored records differ, plus the digests the server found different.</summary>
    public List<string> Differences()
    {
        var lines = new List<string>();
        lock (digestMismatches)
        {
            lines.AddRange(digestMismatches.Select(d => "digest: " + d));
            digestMismatches.Clear();
        }
        lines.AddRange(Differences(Server, UserId, Now, out newInboxEntries));
        return lines;
    }

    /// <summary>
    /// Every member in which the client's records (its services as they hold them now) and the
    /// records the server stores for the player differ, both brought to the time <paramref name="Now"/>
    /// (unix milliseconds). Any client in the test's world: the differential walk's, or the whole game's.
    /// </summary>
    public static List<string> Differences(ServerUnderTest Server, int UserId, long Now) => Differences(Server, UserId, Now, out _);

    /// <summary>
    /// The differences as above; <paramref name="newInboxEntries"/>: the server's inbox holds entries
    /// delivered since the client last fetched it.
    /// </summary>
    static List<string> Differences(ServerUnderTest Server, int UserId, long Now, out bool newInboxEntries)
    {
        var store = Server.Server.Store;
        var lines = new List<string>();
        var serverOne = JsonUtil.ToObject<UserData1>(store.GetRecord(UserId, PlayerState.UserData1Record));
        var clientOne = JsonUtil.ToObject<UserData1>(JsonUtil.ToJson(ClientOne()));
        // the warehouse level the client holds after an expansion (its core record is read only at login)
        if (clientOne.coreData != null) clientOne.coreData.warehouseId = WarehouseService.WarehouseId;
        // a train coming in: the client's arrival window starts at the tick that sees it due and may
        // end later than the server's arrival (never earlier), so its reward is asked for after the server's time
        foreach (var train in clientOne.stationData?.trains ?? new List<TrainData>())
        {
            var status = StationService.GetTrainService(train.index)?.Status;
            var stored = serverOne.stationData?.trains?.FirstOrDefault(t => t != null && t.index == train.index);
            if (stored != null && status is TrainStatus.PENDING or TrainStatus.ARRIVING or TrainStatus.REWARD_ARRIVED && train.arrivalTime >= stored.arrivalTime)
                train.arrivalTime = stored.arrivalTime;
        }
        lines.AddRange(RecordDiff.Of("userData1", JsonUtil.ToJson(AtNow(clientOne, Now)), JsonUtil.ToJson(AtNow(Part1(serverOne), Now)), Ignored));
        var serverTwo = JsonUtil.ToObject<UserData2>(store.GetRecord(UserId, PlayerState.UserData2Record));
        var clientTwo = JsonUtil.ToObject<UserData2>(JsonUtil.ToJson(ClientTwo()));
        // a week of limited offers the client knows has ended: the shop screen fetches the next one when it opens
        bool weekOver = clientTwo.limitedShopData is { nextShopStartTime: > 0 } l && Now >= l.nextShopStartTime;
        if (weekOver) clientTwo.limitedShopData = serverTwo.limitedShopData = null;
        // the limited jewel packs likewise: the jewel shop fetches the next week's when it opens
        if (clientTwo.iapLimitedShopData is { nextShopStartTime: > 0 } packs && Now >= packs.nextShopStartTime)
            clientTwo.iapLimitedShopData = serverTwo.iapLimitedShopData = null;
        lines.AddRange(RecordDiff.Of("userData2", JsonUtil.ToJson(clientTwo), JsonUtil.ToJson(Part2(serverTwo)), Ignored));
        // the inbox the client shows is the server's list as of its last fetch: every entry it holds
        // must stand unchanged on the server; entries delivered since wait for the next poll
        var serverGame = JsonUtil.ToObject<GameData>(store.GetRecord(UserId, PlayerState.GameDataRecord));
        var serverInbox = serverGame?.inboxData?.details?.Where(e => e != null).ToList() ?? new List<Inbox>();
        var clientInbox = ClientGame().inboxData.details;
        var held = clientInbox.Select(e => e.id).ToHashSet();
        // the history: the entries received, newest first, the same on both sides
        lines.AddRange(RecordDiff.Of("gameData", JsonUtil.ToJson(ClientGame()), JsonUtil.ToJson(new GameData
        {
            inboxData = new InboxData { details = serverInbox.Where(e => held.Contains(e.id)).OrderBy(e => e.id).ToList() },
            inboxHistoryData = new InboxHistoryData { histories = serverGame?.inboxHistoryData?.histories?.Where(e => e != null).ToList() ?? new List<Inbox>() },
        }), Ignored));
        newInboxEntries = serverInbox.Any(e => !held.Contains(e.id));
        return lines;
    }

    /// <summary>
    /// The farm as it stands now: finished animal pens and factory products moved to their
    /// showcases by the shared production rules, the boosts' running flags set by their end times. Both sides do that only when the facility is next
    /// looked at or used, so a copy of each side's records is brought to the clock first.
    /// </summary>
    static UserData1 AtNow(UserData1 one, long now)
    {
        // whether a boost runs is its end time's business; the flag is brought to the clock likewise
        foreach (var (id, status) in one.specialItemStatusData?.statusList ?? new Dictionary<int, SpecialItemStatus>())
            if (status != null) status.isUsed = Shared.Production.BoostInUse(one.specialItemStatusData, id, now);
        int pens = MasterDataManager.Setting.GetIntValue("prod_initial_animal_slot");
        foreach (var (id, data) in one.facilityList?.facilities ?? new Dictionary<int, FacilityData>())
        {
            if (data == null || !data.buildCompleted) continue;
            int type = MasterDataManager.Facility.FindById(id)?.type ?? 0;
            if (type == FacilityService.TYPE_ANIMAL) Shared.Production.CollectFinishedAnimalSlots(data, Shared.Production.AnimalSlotCount(data, pens), now);
            else if (type == FacilityService.TYPE_RESERVED) Shared.FactoryQueue.Collect(data, now);
        }
        return one;
    }

    static UserData2 Part2(UserData2 two)
    {
        if (two.participatedVisitorEvent != null) two.participatedVisitorEvent = two.participatedVisitorEvent.Distinct().OrderBy(e => e).ToArray();
        if (two.iapPermanentPackData?.purchasedProductIds != null)
            two.iapPermanentPackData.purchasedProductIds = two.iapPermanentPackData.purchasedProductIds.Where(p => p != null).Distinct().OrderBy(p => p, StringComparer.Ordinal).ToList();
        return two;
    }

    static UserData1 Part1(UserData1 one)
    {
        one.farmLikeData = null;
        one.followingUserData = null;
        if (one.decoList?.checkedDecos != null) one.decoList.checkedDecos = one.decoList.checkedDecos.Distinct().OrderBy(d => d).ToList();
        if (one.orderList?.orders != null) one.orderList.orders = one.orderList.orders.Where(o => o != null).OrderBy(o => o.orderId).ToList();
        if (one.questData?.quests != null) one.questData.quests = one.questData.quests.Where(q => q != null).OrderBy(q => q.id).ToList();
        if (one.stationData?.trains != null) one.stationData.trains = one.stationData.trains.Where(t => t != null).OrderBy(t => t.index).ToList();
        return one;
    }

    /// <summary>Fails with a readable list when the two sides differ after <paramref name="step"/>.</summary>
    public void AssertAgree(string step)
    {
        try
        {
            Settle();
        }
        catch (Xunit.Sdk.XunitException e)
        {
            throw new Xunit.Sdk.XunitException(step + ": " + e.Message);
        }
        Assert.True(H.CommonErrors.Count == 0, step + ": the server refused: " + string.Join(", ", H.CommonErrors.Select(e => e.messageKey)) + " (" + LastWarning() + ")");
        var diff = Differences();
        Assert.True(diff.Count == 0, step + ": the two sides differ:\n  " + string.Join("\n  ", diff.Take(40)));
        if (newInboxEntries)
        {
            // the inbox's poll: the client's list becomes the server's (presents the server put there since)
            InboxService.ForceRefresh();
            Settle();
            diff = Differences();
            Assert.True(diff.Count == 0, step + ", after the inbox's poll: the two sides differ:\n  " + string.Join("\n  ", diff.Take(40)));
        }
    }

    public void Dispose()
    {
        // the server's address goes with the server, so no later test finds it
        UrlListManager.CurrentNew = addressesBefore;
        clientClock.Dispose();
        // the harness's reset drops every record and listener this player's login gave the client
        H.Dispose();
        if (ownServer) Server.Dispose();
    }
}
