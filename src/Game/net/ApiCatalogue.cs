/*
 * Lists the server's request classes beside their answer classes, so that tools can go through the
 * API without sending anything. Each ApiCatalogueEntry holds two Type objects, and its Path is
 * looked up by reflection on the request class when asked for. ApiCatalogue.Requests is the table,
 * built once when the class is initialised, and Find searches it by request type. The batch
 * actions stand in a separate list of the same static class; they are not requests themselves but
 * travel inside the three batch requests, which do have entries here.
 */
using Velmor.Net.Api.ApiImpl;

namespace Velmor.Net.Api;

/// <summary>One request class of the game server API and the answer class its sender reads.</summary>
public sealed class ApiCatalogueEntry
{
    /// <summary>
    /// Stores both types as given and checks neither. A null answer is legal and is used for
    /// IAPPendingReciptApi and ReviewCheckApi, so code walking the table has to test Answer before
    /// using it. The request must not be null, because Path reflects on it and Find compares
    /// against it.
    /// </summary>
    public ApiCatalogueEntry(Type request, Type answer)
    {
        Request = request;
        Answer = answer;
    }

    /// <summary>The request class; its <see cref="ApiPath"/> gives path and flags.</summary>
    public Type Request { get; }

    /// <summary>The answer class its sender reads; null where no sender pairs one.</summary>
    public Type Answer { get; }

    /// <summary>
    /// Looked up anew at each access, so a caller that loops over the table often should keep the
    /// result. With inherit set to false only an attribute written on the request class itself
    /// counts: a class that merely derives from one with an ApiPath gives null here. The lookup
    /// also throws when a class carries more than one ApiPath, so a request has exactly one path
    /// and one set of flags.
    /// </summary>
    public ApiPath Path => (ApiPath)Attribute.GetCustomAttribute(Request, typeof(ApiPath), inherit: false);
}

/// <summary>
/// Everything the client can send: the request classes with their answers, grouped by
/// feature, and the batch actions. Path and flags stay on each class's <see cref="ApiPath"/>;
/// this table only lists the classes, for tooling, the local server and tests.
/// </summary>
public static partial class ApiCatalogue
{
    /// <summary>
    /// The pairs are written out because names do not reveal them: FollowApi is answered by
    /// SessionResponse, and OrderShorten or StoriesInit lack the usual ending. A request class
    /// stands here once, but an answer class may repeat, as ShopBuyApiResponse does for the daily,
    /// limited and permanent shop, so a search from answer to request has no single result. All
    /// three classes that NewBatchRequest can create are listed, so Find succeeds for whatever
    /// BatchRequestType returns. A new request class needs its own line here, or Find will not know
    /// it.
    /// </summary>
    public static readonly IReadOnlyList<ApiCatalogueEntry> Requests = new ApiCatalogueEntry[]
    {
        new(typeof(CreateUserApi), typeof(CreateUserApiResponse)),
        new(typeof(UserCheckApi), typeof(UserCheckApiResponse)),
        new(typeof(CreateSessionApi), typeof(SessionResponse)),
        new(typeof(LoginApi), typeof(LoginApiResponse)),
        new(typeof(ModelChangeShowApi), typeof(ModelChangeShowApiResponse)),
        new(typeof(ModelChangeChangeApi), typeof(ModelChangeChangeApiResponse)),
        new(typeof(ShowMasterJsonApi), typeof(ShowMasterJsonApiResponse)),
        new(typeof(ShowUserData1Api), typeof(ShowUserData1ApiResponse)),
        new(typeof(ShowUserData2Api), typeof(ShowUserData2ApiResponse)),
        new(typeof(AssetsMetaDataShowApi), typeof(AssetsMetaDataShowApiResponse)),
        new(typeof(ItemsShowApi), typeof(ItemsShowApiResponse)),
        new(typeof(SyncApi), typeof(SyncApiResponse)),
        new(typeof(LevelUpApi), typeof(LevelUpApiResponse)),
        new(typeof(FarmRenameApi), typeof(SessionResponse)),
        new(typeof(FarmPrivateApi), typeof(SessionResponse)),
        new(typeof(IconUpdateApi), typeof(SessionResponse)),
        new(typeof(IconCheckApi), typeof(SessionResponse)),
        new(typeof(NicknameUpdateApi), typeof(SessionResponse)),
        new(typeof(NicknameCheckApi), typeof(SessionResponse)),
        new(typeof(CostumeUpdateApi), typeof(SessionResponse)),
        new(typeof(CostumeCheckApi), typeof(SessionResponse)),
        new(typeof(BatchFarmUpdateApi), typeof(SessionResponse)),
        new(typeof(BatchGeneralUpdateApi), typeof(SessionResponse)),
        new(typeof(FarmExpandApi), typeof(SessionResponse)),
        new(typeof(WarehouseExpandApi), typeof(WarehouseExpandApiResponse)),
        new(typeof(SpecialItemUseApi), typeof(SpecialItemUseApiResponse)),
        new(typeof(DecoBonusShowApi), typeof(DecoBonusShowApiResponse)),
        new(typeof(BatchProductionUpdateApi), typeof(SessionResponse)),
        new(typeof(ProductionFacilityCreateApi), typeof(ProductionFacilityCreateApiResponse)),
        new(typeof(ProductionFacilityCompleteApi), typeof(SessionResponse)),
        new(typeof(ProductionFacilityShortenApi), typeof(ProductionFacilityShortenApiResponse)),
        new(typeof(ProductionFacilityShortenByVideoApi), typeof(ProductionFacilityShortenApiResponse)),
        new(typeof(ProductionAnimalExpandApi), typeof(SessionResponse)),
        new(typeof(ProductionFactoryExpandApi), typeof(SessionResponse)),
        new(typeof(StationShowApi), typeof(StationApiResponse)),
        new(typeof(StationBuildStartApi), typeof(SessionResponse)),
        new(typeof(StationBuildShortenApi), typeof(SessionResponse)),
        new(typeof(StationBuildCompleteApi), typeof(StationApiResponse)),
        new(typeof(StationAddTrainApi), typeof(StationApiResponse)),
        new(typeof(StationLoadItemsApi), typeof(StationTrainApiResponse)),
        new(typeof(StationHelpRequestApi), typeof(SessionResponse)),
        new(typeof(StationHelpLoadApi), typeof(SessionResponse)),
        new(typeof(StationSendHelpRewardApi), typeof(StationTrainApiResponse)),
        new(typeof(StationReceiveRewardApi), typeof(StationReceiveRewardApiResponse)),
        new(typeof(StationShortenTrainArrivalApi), typeof(StationTrainApiResponse)),
        new(typeof(OrderDeliverApi), typeof(OrderApiResponse)),
        new(typeof(OrderCancelApi), typeof(OrderApiResponse)),
        new(typeof(OrderShorten), typeof(SessionResponse)),
        new(typeof(OrderVideoRefresh), typeof(OrderApiResponse)),
        new(typeof(QuestReceiveApi), typeof(QuestReceiveApiResponse)),
        new(typeof(QuestVideoWatchApi), typeof(QuestReceiveApiResponse)),
        new(typeof(QuestCancelApi), typeof(QuestCancelApiResponse)),
        new(typeof(QuestShortenLock), typeof(SessionResponse)),
        new(typeof(ShopDailyShowApi), typeof(ShopDailyShowApiResponse)),
        new(typeof(ShopDailyBuyApi), typeof(ShopBuyApiResponse)),
        new(typeof(ShopLimitedShowApi), typeof(ShopLimitedShowApiResponse)),
        new(typeof(ShopLimitedBuyApi), typeof(ShopBuyApiResponse)),
        new(typeof(ShopLimitedCheckApi), typeof(SessionResponse)),
        new(typeof(ShopPermanentBuyApi), typeof(ShopBuyApiResponse)),
        new(typeof(IAPJewelAndroidApi), typeof(SessionResponse)),
        new(typeof(IAPJewelIOSApi), typeof(SessionResponse)),
        new(typeof(IAPJewelDebugApi), typeof(SessionResponse)),
        new(typeof(IAPPermanentAndroidApi), typeof(SessionResponse)),
        new(typeof(IAPPermanentIOSApi), typeof(SessionResponse)),
        new(typeof(IAPPermanentDebugApi), typeof(SessionResponse)),
        new(typeof(IAPLimitedShowApi), typeof(IAPLimitedShowApiResponse)),
        new(typeof(IAPLimitedCheckApi), typeof(SessionResponse)),
        new(typeof(IAPLimitedAndroidApi), typeof(IAPLimitedApiResponse)),
        new(typeof(IAPLimitedIOSApi), typeof(IAPLimitedApiResponse)),
        new(typeof(IAPLimitedDebugApi), typeof(IAPLimitedApiResponse)),
        new(typeof(IAPPendingReciptApi), null),
        new(typeof(FollowApi), typeof(SessionResponse)),
        new(typeof(UnfollowApi), typeof(SessionResponse)),
        new(typeof(FollowersShowApi), typeof(FollowersShowApiResponse)),
        new(typeof(FollowingShowApi), typeof(FollowingShowApiResponse)),
        new(typeof(RecentlyUserShowApi), typeof(RecentlyUserShowApiResponse)),
        new(typeof(SocialCountShowApi), typeof(SocialCountShowApiResponse)),
        new(typeof(SocialFarmShowApi), typeof(SocialFarmShowApiResponse)),
        new(typeof(SocialProfileShowApi), typeof(SocialProfileShowApiResponse)),
        new(typeof(FarmLikeApi), typeof(FarmLikeApiResponse)),
        new(typeof(RequestEventShowApi), typeof(RequestEventShowApiResponse)),
        new(typeof(RequestEventDeliverApi), typeof(RequestEventDeliverApiResponse)),
        new(typeof(EventHistoryShowApi), typeof(EventHistoryShowApiResponse)),
        new(typeof(VisitorEventShowApi), typeof(VisitorEventShowApiResponse)),
        new(typeof(VisitorEventStartApi), typeof(VisitorEventStartApiResponse)),
        new(typeof(VisitorEventReceiveApi), typeof(VisitorEventReceiveApiResponse)),
        new(typeof(VisitorEventStatusShowApi), typeof(VisitorEventStatusShowApiResponse)),
        new(typeof(VisitorEventTopShowApi), typeof(VisitorEventTopShowApiResponse)),
        new(typeof(VisitorEventFollowShowApi), typeof(VisitorEventFollowShowApiResponse)),
        new(typeof(BonusCampaignShowApi), typeof(BonusCampaignShowResponse)),
        new(typeof(InboxShowApi), typeof(InboxShowApiResponse)),
        new(typeof(InboxHistoryApi), typeof(InboxHistoryApiResponse)),
        new(typeof(InboxReceiveApi), typeof(InboxReceiveApiResponse)),
        new(typeof(LoginBonusShowApi), typeof(LoginBonusShowApiResponse)),
        new(typeof(LoginBonusReceiveApi), typeof(SessionResponse)),
        new(typeof(AdLogReqApi), typeof(SessionResponse)),
        new(typeof(WatchFarmRewardVideoApi), typeof(WatchFarmRewardVideoApiResponse)),
        new(typeof(OfferWallRewardVideoApi), typeof(OfferWallRewardVideoApiResponse)),
        new(typeof(StoriesInit), typeof(SessionResponse)),
        new(typeof(GeneralStoryCompleApi), typeof(SessionResponse)),
        new(typeof(EventStoryCompleteApi), typeof(EventStoryCompleteApiResponse)),
        new(typeof(ReviewCheckApi), null),
    };

    /// <summary>The entry of a request class, or null when it is not one.</summary>
    public static ApiCatalogueEntry Find(Type request)
    {
        // Walks the table from the top, which is fine for tooling but costs a full pass for an
        // unknown type. The comparison is exact type identity: a class derived from a listed
        // request does not match its base. A null argument matches no entry, since each one is
        // built from a typeof, and so ends in null rather than an exception.
        foreach (var entry in Requests)
            if (entry.Request == request) return entry;
        // Keep this null apart from an entry whose Answer is null. Find(typeof(ReviewCheckApi))
        // returns an entry without an answer class, while Find(typeof(DecoMoveAction)) returns
        // null, because a batch action is no request of its own.
        return null;
    }
}
