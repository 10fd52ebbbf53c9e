namespace Velmor.UserData;

/// <summary>
/// Every record the client keeps for the player who logged in, in one object: the login's three
/// payloads as handed over, and one part per service holding that service's records, the caches
/// made from them and the listeners of its events. The services' static members
/// (<c>CoreDataService.entity</c>, <c>FarmService.counts</c>, <c>TutorialService.OnFinished</c>, ...)
/// read and write through <see cref="ClientRecords.Current"/>; a fresh set is the state before
/// the first login.
/// </summary>
public sealed class ClientRecordSet
{
    /// <summary>The first user record last handed over, or none.</summary>
    public UserData1 One { get; internal set; }

    /// <summary>The second user record last handed over, or none.</summary>
    public UserData2 Two { get; internal set; }

    /// <summary>The login answer's record (inbox and history) last handed over, or none.</summary>
    public GameData Game { get; internal set; }

    // one part per service, named after it
    internal readonly AllOrderService.Records AllOrderService = new();
    internal readonly AllQuestService.Records AllQuestService = new();
    internal readonly AnimalProductionService.Records AnimalProductionService = new();
    internal readonly BonusCampaignService.Records BonusCampaignService = new();
    internal readonly BuildingFacilityService.Records BuildingFacilityService = new();
    internal readonly CharaBookService.Records CharaBookService = new();
    internal readonly CoreDataService.Records CoreDataService = new();
    internal readonly CostumeListService.Records CostumeListService = new();
    internal readonly DailyShopListService.Records DailyShopListService = new();
    internal readonly DecoBonusService.Records DecoBonusService = new();
    internal readonly DecoListService.Records DecoListService = new();
    internal readonly DecoPopupService.Records DecoPopupService = new();
    internal readonly EventHistoryService.Records EventHistoryService = new();
    internal readonly FacilityService.Records FacilityService = new();
    internal readonly FarmCMService.Records FarmCMService = new();
    internal readonly FarmService.Records FarmService = new();
    internal readonly FieldService.Records FieldService = new();
    internal readonly InboxService.Records InboxService = new();
    internal readonly ItemListService.Records ItemListService = new();
    internal readonly JewelShopService.Records JewelShopService = new();
    internal readonly LimitedPackJewelShopService.Records LimitedPackJewelShopService = new();
    internal readonly LimitedShopListService.Records LimitedShopListService = new();
    internal readonly LoginBonusService.Records LoginBonusService = new();
    internal readonly ModelChangeService.Records ModelChangeService = new();
    internal readonly NicknameListService.Records NicknameListService = new();
    internal readonly OfferWallService.Records OfferWallService = new();
    internal readonly PermanentPackJewelShopService.Records PermanentPackJewelShopService = new();
    internal readonly ProfileIconListService.Records ProfileIconListService = new();
    internal readonly RecipeListService.Records RecipeListService = new();
    internal readonly RequestEventService.Records RequestEventService = new();
    internal readonly ReservedProductionService.Records ReservedProductionService = new();
    internal readonly ReviewService.Records ReviewService = new();
    internal readonly RewardVideosService.Records RewardVideosService = new();
    internal readonly SocialService.Records SocialService = new();
    internal readonly SocialStationService.Records SocialStationService = new();
    internal readonly SpecialItemService.Records SpecialItemService = new();
    internal readonly StationService.Records StationService = new();
    internal readonly StoryService.Records StoryService = new();
    internal readonly SyncService.Records SyncService = new();
    internal readonly TutorialService.Records TutorialService = new();
    internal readonly UiHandler.Records UiHandler = new();
    internal readonly VisitorEventService.Records VisitorEventService = new();
    internal readonly WarehouseService.Records WarehouseService = new();
}
