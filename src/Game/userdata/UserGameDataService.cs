using Velmor.Engine;
using Velmor.Master;
using Velmor.Util;

namespace Velmor.UserData;

/// <summary>
/// The hand-over point of the login records: setting one of the three payloads gives each of
/// its sub-records to the service that owns it, in a fixed order (the tutorial state first, so
/// every service set afterwards already sees whether the tutorial runs). The services keep the
/// very objects of the payload until the next login. It keeps nothing itself. It also holds
/// the counting helper <see cref="UpdateIdCount"/> and the two jewel payments of the spending gate.
/// </summary>
public static partial class UserGameDataService
{
    /// <summary>Hands over the first user record.</summary>
    public static UserData1 userData1
    {
        set
        {
            if (value == null)
            {
                Log.Warning("UserGameDataService: no first user record to hand over");
                return;
            }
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
    }

    /// <summary>
    /// Hands over the second user record. Its receivers, in their order: reward videos, daily
    /// shop, limited shops, login bonuses, the jewel store's switch, permanent and limited jewel
    /// packs, bonus campaigns, request event, stories, review, visitor event, event history,
    /// the character book's visitor events and the decoration bonus. A service that is still to
    /// come takes its record at its place in that order.
    /// </summary>
    public static UserData2 userData2
    {
        set
        {
            if (value == null)
            {
                Log.Warning("UserGameDataService: no second user record to hand over");
                return;
            }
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
    }

    /// <summary>Hands over the record of the login answer: the inbox and its history, as a new inbox entity.</summary>
    public static GameData gameData
    {
        set
        {
            if (value == null)
            {
                Log.Warning("UserGameDataService: no game record to hand over");
                return;
            }
            InboxService.entity = new InboxEntity
            {
                inboxData = value.inboxData ?? new InboxData(),
                historyData = value.inboxHistoryData ?? new InboxHistoryData(),
            };
        }
    }

    /// <summary>Adds <paramref name="diff"/> to the count under <paramref name="id"/> (absent counts 0), stores and returns the sum; no bound.</summary>
    public static int UpdateIdCount(Dictionary<int, int> dic, int id, int diff)
    {
        if (dic == null) throw new ArgumentNullException(nameof(dic));
        int sum = (dic.TryGetValue(id, out var n) ? n : 0) + diff;
        dic[id] = sum;
        return sum;
    }

    /// <summary>
    /// Pays a price that is either in jewels or in coins (the jewel price wins when both are set);
    /// a coin shortfall is offered in jewels through the spending gate. False when not paid now.
    /// </summary>
    public static bool UseJewelOrCoin(int jewel, int coin, UiHandler.ItemUseType itemUseType, Action action)
    {
        if (action == null) throw new ArgumentNullException(nameof(action));
        if (jewel > 0)
        {
            if (!CoreDataService.UseJewel(jewel)) return false;
            if (itemUseType == UiHandler.ItemUseType.SHOP) AppsFlyerManager.SendJewelShopEvent(jewel);
            action();
            return true;
        }
        if (coin > 0)
            return UiHandler.ExecuteUseItemAction(new UiHandler.AllItemCounts { coin = coin }, itemUseType, action);
        action();
        return true;
    }

    /// <summary>
    /// Pays the jewels that end a timer now. Returns the new end time (now), or 0 when nothing was
    /// paid: the timer had already ended, or jewels were short (the shortage notice was called).
    /// </summary>
    public static long ShortenCommon(long endTime) => ShortenCommon(endTime, out _);

    /// <summary>As <see cref="ShortenCommon(long)"/>, also giving the jewel price asked (0 when the timer had ended).</summary>
    public static long ShortenCommon(long endTime, out int price)
    {
        price = 0;
        long now = DateTimeUtil.DeviceUnixTime;
        long left = endTime - now;
        if (left < 1) return 0;
        price = MasterDataManager.Setting.GetTimeShortenJewel(left);
        return CoreDataService.UseJewel(price) ? now : 0;
    }
}
