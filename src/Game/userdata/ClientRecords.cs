using Velmor.Engine;

namespace Velmor.UserData;

/// <summary>
/// The client's records: <see cref="Current"/> is the one <see cref="ClientRecordSet"/> every service
/// reads and writes through; the login fills it through the one hand-over of each payload (in the
/// fixed order below), and <see cref="Reset"/> replaces it with a fresh one, as before the first
/// login. The services' own names (<c>CoreDataService.entity</c>, <c>UserGameDataService.userData1</c>,
/// ...) stay what the rest of the game calls.
/// </summary>
public static class ClientRecords
{
    static ClientRecordSet shared = new();

    // A set of this flow's own (tests that run side by side), when one was opened.
    static readonly AsyncLocal<ClientRecordSet> flow = new();
    static volatile bool anyFlowSet;

    /// <summary>The records every service reads and writes: this flow's own set when <see cref="Isolate"/> opened one, else the program's.</summary>
    public static ClientRecordSet Current => anyFlowSet ? flow.Value ?? shared : shared;

    /// <summary>The first user record last handed over, or none.</summary>
    public static UserData1 One => Current.One;

    /// <summary>The second user record last handed over, or none.</summary>
    public static UserData2 Two => Current.Two;

    /// <summary>The login answer's record (inbox and history) last handed over, or none.</summary>
    public static GameData Game => Current.Game;

    /// <summary>
    /// Hands over the first user record: the tutorial state first (every service set afterwards
    /// already sees whether the tutorial runs), then core record, farm, items, decorations, recipes,
    /// facilities, station, icons, nicknames, costumes, social state, boost items, orders, quests,
    /// the warehouse level, the catalogue and the first sync's time. A missing record changes nothing.
    /// </summary>
    public static void HandOver(UserData1 value)
    {
        if (value == null)
        {
            Log.Warning("UserGameDataService: no first user record to hand over");
            return;
        }
        Current.One = value;
        var core = value.coreData ?? new CoreData();

        TutorialService.Init(core.lv);
        CoreDataService.entity = core;
        FarmService.entity = value.farmData;
        ItemListService.entity = value.itemList ?? new ItemList();
        DecoListService.entity = value.decoList;
        RecipeListService.entity = value.recipeList;
        FacilityService.entity = value.facilityList;
        StationService.entity = value.stationData;
        ProfileIconListService.entity = value.iconList;
        NicknameListService.entity = value.nicknameList;
        CostumeListService.entity = value.costumeList;
        SocialService.entity = new SocialEntity
        {
            farmLikeData = value.farmLikeData ?? new FarmLikeData(),
            followingUserHelpRequested = value.followingUserData?.helpRequested ?? false,
        };
        SpecialItemService.entity = value.specialItemStatusData;
        AllOrderService.entity = value.orderList;
        AllQuestService.entity = value.questData;
        WarehouseService.Init(core.warehouseId);
        DecoPopupService.Init();
        SyncService.InitTime();
    }

    /// <summary>
    /// Hands over the second user record. Its receivers, in their order: reward videos, daily
    /// shop, limited shops, login bonuses, the jewel store's switch, permanent and limited jewel
    /// packs, bonus campaigns, request event, stories, review, visitor event, event history,
    /// the character book's visitor events and the decoration bonus. A service that is still to
    /// come takes its record at its place in that order. A missing record changes nothing.
    /// </summary>
    public static void HandOver(UserData2 value)
    {
        if (value == null)
        {
            Log.Warning("UserGameDataService: no second user record to hand over");
            return;
        }
        Current.Two = value;
        RewardVideosService.entity = value.rewardVideoData;
        DailyShopListService.entity = value.dailyShopData;
        LimitedShopListService.entity = value.limitedShopData;
        LoginBonusService.entity = value.loginBonusData;
        JewelShopService.IsEnabled = value.iapActivationData?.enable ?? false;
        PermanentPackJewelShopService.entity = value.iapPermanentPackData;
        LimitedPackJewelShopService.entity = value.iapLimitedShopData;
        BonusCampaignService.SetLoginRecord(value.bonusCampaign);
        RequestEventService.entity = value.requestEventData;
        StoryService.entity = value.storyData;
        ReviewService.entity = value.reviewData;
        VisitorEventService.entity = value.visitorEventData;
        EventHistoryService.entity = value.eventHistoryData;
        CharaBookService.participatedVisitorEvent = value.participatedVisitorEvent;
        DecoBonusService.entity = value.decoBonusData;
    }

    /// <summary>Hands over the login answer's record: the inbox and its history, as a new inbox entity. A missing record changes nothing.</summary>
    public static void HandOver(GameData value)
    {
        if (value == null)
        {
            Log.Warning("UserGameDataService: no game record to hand over");
            return;
        }
        Current.Game = value;
        InboxService.entity = new InboxEntity
        {
            inboxData = value.inboxData ?? new InboxData(),
            historyData = value.inboxHistoryData ?? new InboxHistoryData(),
        };
    }

    /// <summary>
    /// Replaces the records with a fresh set: no record, cache or listener of an earlier player
    /// survives. What a test starts from, and what a program that logs in anew calls first. Inside
    /// an <see cref="Isolate"/> scope it replaces that flow's set only.
    /// </summary>
    public static void Reset()
    {
        if (anyFlowSet && flow.Value != null) flow.Value = new ClientRecordSet();
        else shared = new ClientRecordSet();
    }

    /// <summary>
    /// Gives this flow (the caller and whatever it awaits or starts) a fresh set of its own until
    /// the scope is disposed, so tests that run side by side never see each other's records.
    /// </summary>
    public static IDisposable Isolate()
    {
        var before = flow.Value;
        anyFlowSet = true;
        flow.Value = new ClientRecordSet();
        return new Scope(() => flow.Value = before);
    }

    sealed class Scope(Action restore) : IDisposable
    {
        Action undo = restore;

        public void Dispose()
        {
            undo?.Invoke();
            undo = null;
        }
    }
}
