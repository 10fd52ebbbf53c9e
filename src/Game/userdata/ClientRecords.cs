using Velmor.Engine;

namespace Velmor.UserData;

/// <summary>
/// The client's records in one place: the login's three payloads as handed over, the one hand-over
/// that gives each of their sub-records to the service that owns it (in the fixed order below), and
/// the one reset that empties every service's records and listeners, as before the first login.
/// The services keep the very objects of the payloads; their own names (<c>CoreDataService.entity</c>,
/// <c>UserGameDataService.userData1</c>, ...) stay what the rest of the game calls.
/// </summary>
public static class ClientRecords
{
    /// <summary>The first user record last handed over, or none.</summary>
    public static UserData1 One { get; private set; }

    /// <summary>The second user record last handed over, or none.</summary>
    public static UserData2 Two { get; private set; }

    /// <summary>The login answer's record (inbox and history) last handed over, or none.</summary>
    public static GameData Game { get; private set; }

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
        One = value;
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
        Two = value;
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
        Game = value;
        InboxService.entity = new InboxEntity
        {
            inboxData = value.inboxData ?? new InboxData(),
            historyData = value.inboxHistoryData ?? new InboxHistoryData(),
        };
    }

    /// <summary>
    /// Empties the records and listeners of every service that keeps them between logins, as before
    /// the first login: what a test starts from, and what a program that logs in anew could call.
    /// </summary>
    public static void Reset()
    {
        One = null;
        Two = null;
        Game = null;
        SyncService.ResetForTests();
        AllOrderService.ResetForTests();
        BonusCampaignService.ResetForTests();
        CharaBookService.ResetForTests();
        DecoBonusService.ResetForTests();
        EventHistoryService.ResetForTests();
        FarmCMService.ResetForTests();
        InboxService.ResetForTests();
        LimitedPackJewelShopService.ResetForTests();
        JewelShopService.ResetForTests();
        LimitedShopListService.ResetForTests();
        LoginBonusService.ResetForTests();
        RequestEventService.ResetForTests();
        ReviewService.ResetForTests();
        SocialService.ResetForTests();
        VisitorEventService.ResetForTests();
        WarehouseService.ResetForTests();
    }
}
