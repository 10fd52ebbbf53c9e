/*
 * Checks how UserGameDataService hands a login's payloads to the services that own the records.
 * Assigning gameData, userData1 and userData2 is what triggers the distribution; the services then
 * keep the payload's own objects, so later changes show up in the payload too. The level in
 * userData1 decides whether the tutorial runs, and this has to be settled before the other records
 * are handed out. LoginPayload builds full payloads and Rig supplies the master rows their ids
 * refer to. Services and master data are static, so Rig clears them both before and after a test.
 */
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Session;

[Collection(SessionCollection.Name)]
public class UserGameDataServiceTests
{
    /// <summary>
    /// A missing id counts as 0 and the sum is stored without a lower limit: 0 + 3 gives 3, then 3
    /// - 5 gives -2. Callers that must not go below zero have to check beforehand.
    /// </summary>
    [Fact]
    public void UpdateIdCountHasNoBound()
    {
        var dic = new Dictionary<int, int>();
        Assert.Equal(3, UserGameDataService.UpdateIdCount(dic, 8, 3));
        Assert.Equal(-2, UserGameDataService.UpdateIdCount(dic, 8, -5));
        Assert.Equal(-2, dic[8]);
    }

    /// <summary>
    /// The item argument sets the count of both item 100 and recipe 40, so the two can be seen to
    /// change independently.
    /// </summary>
    static UserData1 Record(int level, int coin, int item) => new()
    {
        coreData = new CoreData { lv = level, coin = coin },
        itemList = new ItemList { items = new() { [100] = item } },
        recipeList = new RecipeList { ownRecipes = new() { [40] = item } },
        iconList = new IconList { ownIcons = new() { 3 } },
        costumeList = new CostumeList { ownCostumes = { 9 } },
    };

    [Fact]
    public void TheServicesKeepThePayloadsObjectsUntilTheNextLogin()
    {
        using var h = new SessionHarness();
        var first = Record(1, 10, 2);
        {
            UserGameDataService.userData1 = first;
            Assert.True(TutorialService.IsProcessing);
            // the services keep the very objects of the payload
            CoreDataService.AddCoin(1);
            // The coin was added through the service, 10 + 1, and is read from the payload, which
            // works only if both refer to one object.
            Assert.Equal(11, first.coreData.coin);
            ItemListService.AddItemWithoutCheck(100, 1);
            Assert.Equal(3, first.itemList.items[100]);
            // Recipe 40 still has its 2, since only the item was raised to 3. Icons and costumes
            // are plain lists of ids, so an owned one counts as 1.
            Assert.Equal((2, 1, 1), (RecipeListService.CountRecipe(40), ProfileIconListService.CountIcon(3), CostumeListService.CountCostume(9)));

            // a second login replaces every record of the payload
            UserGameDataService.userData1 = Record(5, 70, 0);
            Assert.False(TutorialService.IsProcessing);
            // Nothing of the first login may remain: item 100 and recipe 40 were 3 and 2 and are
            // now 0. Icon 4 is in neither record and shows that an unowned id counts as 0.
            Assert.Equal((5, 70, 0, 0, 0), (CoreDataService.level, CoreDataService.coin, ItemListService.CountItem(100), ProfileIconListService.CountIcon(4), RecipeListService.CountRecipe(40)));
        }
    }

    /// <summary>A login's three payloads with every record filled, as they arrive: written and read with the wire bindings.</summary>
    internal static (GameData game, UserData1 one, UserData2 two) LoginPayload(int level)
    {
        // The ids tie in with the master rows set by Rig: decoration 50, facility 101, recipe 40
        // and warehouse 2. Changing one here means changing it there.
        var one = new UserData1
        {
            coreData = new CoreData { lv = level, coin = 420, jewelFree = 7, xp = 15, warehouseId = 2 },
            costumeList = new CostumeList { ownCostumes = { 9 }, newCostumes = { 9 }, selectedCostumes = { 9 } },
            decoList = new DecoList { ownDecos = new() { [50] = 3 }, checkedDecos = new() { 50 } },
            facilityList = new FacilityList { facilities = new() { [101] = new FacilityData { buildCompleted = true, slots = new() } } },
            farmData = new FarmData { expansion = new() { 1 }, tiles = new() { new TileData { x = 3, y = 4, decoId = 50 } } },
            farmLikeData = new FarmLikeData(),
            followingUserData = new FollowingUserData { helpRequested = true },
            iconList = new IconList { ownIcons = new() { 3 }, newIcons = new() },
            itemList = new ItemList { items = new() { [100] = 6 } },
            nicknameList = new NicknameList { ownNicknames = new() { 2 }, newNicknames = new() { 2 } },
            orderList = new OrderList { orders = new() { new OrderData { orderId = 1, coin = 30, xp = 3, ingredients = new() } } },
            questData = new QuestList { questBoxId = 0, questPoint = 12, boxItems = new(), quests = new() },
            recipeList = new RecipeList { ownRecipes = new() { [40] = 2 }, newRecipes = new() },
            specialItemStatusData = new SpecialItemStatusData { statusList = new() { [92001] = new SpecialItemStatus { itemId = 92001, startTime = 1, endTime = long.MaxValue / 2 } } },
            stationData = new StationData { station = new StationUnlockData { unlocked = true }, trains = new() },
        };
        // The periods run from 0 to half of long.MaxValue, so they are open at whatever time the
        // test logs in. Event 7 in participatedVisitorEvent is the one the character book row
        // refers to.
        var two = new UserData2
        {
            bonusCampaign = new BonusCampaign { id = 8, type = 2, startTime = 0, endTime = long.MaxValue / 2 },
            dailyShopData = new DailyShopList { dailyShopItems = new(), nextDailyShopItems = new() },
            decoBonusData = new DecoBonusData { decoBonusBase = new DecoBonusBase { id = 5, startTime = 0, endTime = long.MaxValue / 2 }, items = new() },
            iapActivationData = new IAPActivationData { enable = false },
            iapLimitedShopData = new IAPLimitedShopListData { iapLimitedShopList = new() },
            iapPermanentPackData = new IAPPermanentPackData { purchasedProductIds = new() },
            limitedShopData = new LimitedShopList { limitedShopList = new() },
            loginBonusData = new LoginBonusData { loginBonuses = Array.Empty<LoginBonus>() },
            requestEventData = new RequestEventData(),
            reviewData = new ReviewData { isReviewed = true },
            rewardVideoData = new RewardVideosData { enabled = true },
            storyData = new StoryData(),
            visitorEventData = new VisitorEventData(),
            eventHistoryData = new EventHistoryData { eventHistory = new EventHistory { eventId = 3 } },
            participatedVisitorEvent = new[] { 7 },
        };
        var game = new GameData { inboxData = new InboxData(), inboxHistoryData = new InboxHistoryData() };
        // The round trip through JSON returns new objects, so a field that the bindings lose would
        // be missing from the result. Tests must compare with the returned objects, not with the
        // ones built above.
        return (JsonUtil.ToObject<GameData>(JsonUtil.ToJson(game)), JsonUtil.ToObject<UserData1>(JsonUtil.ToJson(one)), JsonUtil.ToObject<UserData2>(JsonUtil.ToJson(two)));
    }

    internal sealed class Rig : IDisposable
    {
        public readonly SessionHarness H = new();

        /// <summary>
        /// The order matters: Reset empties the tables that the following lines fill, so running it
        /// later would wipe them.
        /// </summary>
        public Rig()
        {
            Reset();
            SessionHarness.Settings((SyncService.IntervalSettingKey, 60));
            // Gives the unlock levels 3 and 8 for decorations; together with level 1 of the
            // facility below they form the expected list 1, 3, 8.
            MasterDataManager.Deco.rows = new[] { new Deco { id = 50, enabled = true, unlockLv = 3, internalAb = true }, new Deco { id = 51, enabled = true, unlockLv = 8 } };
            MasterDataManager.Facility.rows = new[] { new Facility { id = 101, enabled = true, decoId = 60, unlockLv = 1 } };
            MasterDataManager.Recipe.rows = new[] { new Recipe { id = 40, enabled = true, unlockLv = 2, rarity = 1 } };
            // Two rows with different capacities, so that a sum over both can be told from the
            // capacity of the held warehouse alone.
            MasterDataManager.Warehouse.rows = new[] { new Warehouse { id = 1, enabled = true, capacity = 10 }, new Warehouse { id = 2, enabled = true, capacity = 5 } };
            MasterDataManager.CharaBook.rows = new[] { new CharaBook { id = 1, enabled = true, charaType = 3, visitorEventId = 7 } };
        }

        static void Reset()
        {
            ClientRecords.Reset();
            // Set to true because the payload sends false; the switch seen after the login then
            // has to be the server's.
            JewelShopService.IsEnabled = true;
            MasterDataManager.Deco.rows = Array.Empty<Deco>();
            MasterDataManager.Facility.rows = Array.Empty<Facility>();
            MasterDataManager.Recipe.rows = Array.Empty<Recipe>();
            MasterDataManager.Warehouse.rows = Array.Empty<Warehouse>();
            MasterDataManager.CharaBook.rows = Array.Empty<CharaBook>();
        }

        public void Dispose()
        {
            // Clears the static tables and records while the harness still exists, so that the
            // next test does not find these rows.
            Reset();
            H.Dispose();
        }
    }

    [Fact]
    public void AFullLoginPayloadReachesEveryServiceThatOwnsItsRecords()
    {
        using var rig = new Rig();
        var (game, one, two) = LoginPayload(level: 4);
        // Taken before the payloads are assigned, because assigning userData1 schedules the first
        // sync from the current time.
        long login = DateTimeUtil.DeviceUnixTime;
        UserGameDataService.gameData = game;
        UserGameDataService.userData1 = one;
        UserGameDataService.userData2 = two;

        Assert.False(TutorialService.IsProcessing);
        // Compares references, not values: a service working on a copy would fail here even with
        // equal contents.
        Assert.Same(one.coreData, CoreDataService.entity);
        Assert.Same(one.farmData, FarmService.entity);
        Assert.Equal(6, ItemListService.CountItem(100));
        Assert.Equal((3, true), (DecoListService.CountDeco(50), DecoListService.IsCheckedDeco(50)));
        Assert.Equal(2, RecipeListService.CountRecipe(40));
        Assert.True(FacilityService.Contains(101));
        Assert.True(ProfileIconListService.HasIcon(3) && NicknameListService.HasNickname(2) && CostumeListService.HasCostume(9));
        Assert.Same(one.specialItemStatusData, SpecialItemService.entity);
        Assert.Equal(30, AllOrderService.GetOrderService(1).data.coin);
        Assert.Equal(12, AllQuestService.questPoint);
        // The rows add up: holding warehouse 2 counts 10 from row 1 and 5 from row 2. The
        // remaining 50 is there without any row, which makes 65.
        Assert.Equal(50 + 10 + 5, WarehouseService.ItemCapacity);
        // Sorted, and not limited to the player's level: 8 is listed although this login is at
        // level 4.
        Assert.Equal(new[] { 1, 3, 8 }, DecoPopupService.unlockDecoLevelList);
        Assert.Equal(new[] { 2 }, DecoPopupService.unlockRecipeLevelList);
        // The interval setting of 60 seconds, in milliseconds.
        Assert.Equal(login + 60_000, SyncService.requestTime);

        Assert.True(RewardVideosService.enabled);
        // the server's switch is taken as sent, also when it is off
        Assert.False(JewelShopService.IsEnabled);
        Assert.Same(two.bonusCampaign, BonusCampaignService.entity);
        Assert.True(ReviewService.IsReviewed);
        Assert.Same(two.eventHistoryData, EventHistoryService.entity);
        // The entry is unlocked because its visitorEventId, 7, is among the events the payload
        // lists as taken part in.
        Assert.False(Assert.Single(CharaBookService.GetCharaBookData()).Locked);
        Assert.True(DecoBonusService.IsDecoBonusActive(login));
    }

    [Fact]
    public void ALevelOneRecordStartsTheTutorialBeforeAnyServiceSeesItsRecord()
    {
        using var rig = new Rig();
        var (_, one, two) = LoginPayload(level: 1);
        // Carries the level, so it must come before userData2: the campaign in the second payload
        // has type 2, and it has to find the tutorial already running to be held back as 0.
        UserGameDataService.userData1 = one;
        UserGameDataService.userData2 = two;
        // The payload's own order is worth 30 coins and the tutorial's 5, so the coin value
        // checked next tells which of the two the slot shows.
        Assert.True(TutorialService.IsProcessing);
        // the orders were set after the tutorial state: slot 1 shows the tutorial's order
        Assert.Equal(TutorialService.CreateTutorialOrder().coin, AllOrderService.GetOrderService(1).data.coin);
        // the campaign waits for the end of the tutorial
        Assert.Equal(0, BonusCampaignService.CurrentBonusType);
    }
}
