using Velmor.Master;
using Velmor.UserData;

namespace Velmor.LocalServer.Content;

/// <summary>
/// The records of a new player, built from the served master tables: six fields, the cow barn and
/// the farmhouse in the open middle of the farm, some coins and jewels, level 1 (so the opening
/// tutorial starts), the station not yet repaired, nothing else owned.
/// </summary>
/// <remarks>
/// Laid out for the farm's first view (the camera on <c>CameraSetting.defaultGridPos</c>, tile
/// (47, 47), at its default size): the farmhouse behind on the left, the cow barn in front of it
/// left of the middle, the fields in one block of two by three right of the middle with room
/// behind them for the dairy kitchen the tutorial crafts (on tile (49, 43)), so that at 16:9, 4:3
/// and 21:9 the
/// balloons over the barn and the kitchen stand below the coin and XP bars and clear of the side
/// buttons, the middle of each building and the ground it stands on clear of every button, the
/// fields whole and clear of the bottom buttons, and the tile in the middle of the screen, where a
/// new decoration starts, open grass with room for a decoration of three by three.
/// </remarks>
public static class StartingFarm
{
    public const int StartingCoins = 500;
    public const int StartingJewels = 30;

    /// <summary>Field facilities and where they stand (the tutorial's steps point at these places).</summary>
    static readonly (int facilityId, int x, int y)[] Fields =
    {
        (101, 50, 46), (102, 52, 46),
        (103, 50, 48), (104, 52, 48),
        (105, 50, 50), (106, 52, 50),
    };

    const int CowBarn = 301;
    const int CowBarnX = 46, CowBarnY = 50;
    const int FarmhouseX = 40, FarmhouseY = 49;
    const int DefaultFarmhouseDeco = 5000000;

    /// <summary>Record name → record for a new player.</summary>
    public static (UserData1 one, UserData2 two, GameData game) Build(int userId, MasterJSON master)
    {
        var facilities = master?.facility?.rows?.Where(f => f != null).ToDictionary(f => f.id) ?? new Dictionary<int, Facility>();
        int animalSlots = SettingInt(master, "prod_initial_animal_slot", 2);
        int farmhouse = SettingInt(master, "purlin_deco_id", DefaultFarmhouseDeco);

        var tiles = new List<TileData>();
        var owned = new Dictionary<int, FacilityData>();
        var decos = new Dictionary<int, int>();
        void Place(int decoId, int x, int y, int facilityId)
        {
            tiles.Add(new TileData { x = x, y = y, decoId = decoId, flip = false, facilityId = facilityId });
            decos[decoId] = decos.TryGetValue(decoId, out var n) ? n + 1 : 1;
        }

        foreach (var (id, x, y) in Fields)
        {
            if (!facilities.TryGetValue(id, out var field)) continue;
            Place(field.decoId, x, y, id);
            owned[id] = new FacilityData { buildCompleted = true, slots = new List<FacilitySlotData>() };
        }
        if (facilities.TryGetValue(CowBarn, out var barn))
        {
            Place(barn.decoId, CowBarnX, CowBarnY, CowBarn);
            owned[CowBarn] = new FacilityData
            {
                buildCompleted = true,
                slots = Enumerable.Range(0, Math.Max(0, animalSlots)).Select(_ => new FacilitySlotData()).ToList(),
            };
        }
        Place(farmhouse, FarmhouseX, FarmhouseY, 0);

        var icons = master?.profileIcon?.rows?.Where(r => r != null && r.enabled && r.isDefaultIcon).Select(r => r.id).ToList() ?? new List<int>();
        var firstNickname = master?.nickname?.rows?.Where(r => r != null && r.lv <= 1).Select(r => r.id).FirstOrDefault() ?? 0;
        var warehouse = master?.warehouse?.rows?.Where(r => r != null && r.enabled).Select(r => r.id).DefaultIfEmpty(1).Min() ?? 1;

        var one = new UserData1
        {
            coreData = new CoreData
            {
                userId = userId,
                lv = 1,
                xp = 0,
                coin = StartingCoins,
                jewelFree = StartingJewels,
                icon = icons.Count > 0 ? icons[0] : 0,
                nickname = firstNickname,
                warehouseId = warehouse,
            },
            costumeList = new CostumeList(),
            decoList = new DecoList { checkedDecos = new List<int>(), ownDecos = decos },
            facilityList = new FacilityList { facilities = owned },
            farmData = new FarmData { expansion = new List<int>(), tiles = tiles },
            farmLikeData = new FarmLikeData(),
            followingUserData = new FollowingUserData(),
            iconList = new IconList { newIcons = new List<int>(), ownIcons = icons },
            itemList = new ItemList { items = new Dictionary<int, int>() },
            nicknameList = new NicknameList { newNicknames = new List<int>(), ownNicknames = firstNickname > 0 ? new List<int> { firstNickname } : new List<int>() },
            orderList = new OrderList { orders = new List<OrderData>() },
            questData = new QuestList { boxItems = new List<RecipeCount>(), quests = new List<QuestData>() },
            recipeList = new RecipeList { newRecipes = new List<int>(), ownRecipes = new Dictionary<int, int>() },
            specialItemStatusData = new SpecialItemStatusData(),
            stationData = new StationData { station = new StationUnlockData { unlocked = false }, trains = new List<TrainData>() },
        };

        var two = new UserData2
        {
            bonusCampaign = new BonusCampaign(),
            dailyShopData = new DailyShopList { dailyShopItems = new List<DailyShopItem>(), nextDailyShopItems = new List<DailyShopItem>() },
            decoBonusData = new DecoBonusData { decoBonusBase = new DecoBonusBase(), items = new List<DecoBonusItem>() },
            iapActivationData = new IAPActivationData { enable = false },
            iapLimitedShopData = new IAPLimitedShopListData { shopSeen = true, iapLimitedShopList = new List<IAPLimitedShopData>() },
            iapPermanentPackData = new IAPPermanentPackData { purchasedProductIds = new List<string>() },
            limitedShopData = new LimitedShopList { shopSeen = true, lootBoxSeen = true, limitedShopList = new List<LimitedShopItem>() },
            loginBonusData = new LoginBonusData { loginBonuses = Array.Empty<LoginBonus>() },
            requestEventData = new RequestEventData(),
            reviewData = new ReviewData(),
            rewardVideoData = new RewardVideosData
            {
                enabled = true,
                remainingQuestDailyWatchCount = Api.ProgressRoutes.DailyVideoWatches,
                remainingShopDailyWatchCount = Api.ProgressRoutes.DailyVideoWatches,
            },
            storyData = new StoryData(),
            visitorEventData = new VisitorEventData(),
            eventHistoryData = new EventHistoryData(),
            participatedVisitorEvent = Array.Empty<int>(),
        };

        var game = new GameData { inboxData = new InboxData(), inboxHistoryData = new InboxHistoryData() };
        return (one, two, game);
    }

    static int SettingInt(MasterJSON master, string key, int fallback)
    {
        var row = master?.setting?.rows?.FirstOrDefault(r => r != null && r.key == key);
        return row?.intValue ?? fallback;
    }
}
