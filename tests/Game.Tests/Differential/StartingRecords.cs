using Velmor.Master;
using Velmor.Net.Api;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;

namespace Velmor.Game.Tests.Differential;

/// <summary>The starting records the action table and the walk start from, each reached as a player would have it at a login.</summary>
public enum StartKind
{
    NewPlayer,
    MidGame,
    LimitsReached,
    EventJoined,
    BoostActive,
    BonusCampaignOn,
}

public static class StartingRecords
{
    const int Kitchen = 401, EventFactory = 441;

    /// <summary>Whether the action can be reached from the start: a new player has no event factory and no station yet.</summary>
    public static bool Fits(string action, StartKind start) => !(action == "join-visitor-event" && start == StartKind.EventJoined)
        && (start != StartKind.NewPlayer || !(action.Contains("event-factory", StringComparison.Ordinal)
            || action is "repair-station" or "receive-visitor-reward" or "buy-limited" or "watch-farm-video" or "join-visitor-event"));

    /// <summary>
    /// A player past the tutorial, its stored records changed into <paramref name="start"/> and by
    /// <paramref name="arrange"/> (what one action needs), then logged in again.
    /// </summary>
    public static void Reach(TwoSides s, StartKind start, Action<UserData1, UserData2, long> arrange = null)
    {
        s.Login();
        EndTutorial(s);
        s.Start((one, two) =>
        {
            long now = s.Now;
            if (start != StartKind.NewPlayer) MidGame(one, now);
            switch (start)
            {
                case StartKind.LimitsReached:
                    // the warehouse full to its capacity, boost items and coupons at their limits
                    int capacity = MasterDataManager.Warehouse.FindById(one.coreData.warehouseId)?.capacity ?? 50;
                    int held = one.itemList.items.Where(p => MasterDataManager.Item.IsWarehouseItem(p.Key)).Sum(p => p.Value);
                    one.itemList.items[100000] = one.itemList.items.GetValueOrDefault(100000) + Math.Max(0, capacity - held);
                    int boosts = MasterDataManager.Setting.GetIntValue("boost_item_upper_limit");
                    foreach (var b in new[] { 92001, 92002, 92003, 92004 }) one.itemList.items[b] = boosts;
                    one.itemList.items[91003] = MasterDataManager.Setting.GetIntValue("coupon_upper_limit");
                    break;
                case StartKind.EventJoined:
                    two.visitorEventData ??= new VisitorEventData();
                    two.visitorEventData.status ??= new VisitorEventStatus();
                    two.visitorEventData.status.initialized = true;
                    break;
                case StartKind.BoostActive:
                    one.specialItemStatusData ??= new SpecialItemStatusData();
                    foreach (var b in new[] { 92001, 92002, 92003, 92004 })
                        one.specialItemStatusData.statusList[b] = new SpecialItemStatus { itemId = b, startTime = now - 60_000L, endTime = now + 2 * 3_600_000L, isUsed = true };
                    break;
                case StartKind.BonusCampaignOn:
                    two.bonusCampaign = new BonusCampaign { id = 1, type = 6, startTime = now - 3_600_000L, endTime = now + 86_400_000L, campaignSeen = true };
                    break;
            }
            arrange?.Invoke(one, two, now);
        });
    }

    /// <summary>Level 10 with coins, jewels and stock, the dairy kitchen ready and the event's factory built beside it.</summary>
    static void MidGame(UserData1 one, long now)
    {
        var core = one.coreData;
        core.lv = 10;
        core.xp = 0;
        core.coin = 5000;
        core.jewelFree = 300;
        var items = one.itemList.items;
        foreach (var (id, n) in new[] { (100000, 12), (100010, 8), (100040, 6), (100050, 4), (300000, 6), (300010, 4), (402000, 3) })
            items[id] = items.GetValueOrDefault(id) + n;
        var f = one.facilityList.facilities;
        f[Kitchen].slots = new List<FacilitySlotData> { new(), new() };
        f[Kitchen].showcases = new List<int>();
        f[EventFactory] = new FacilityData { buildCompleted = true, slots = new List<FacilitySlotData> { new(), new() }, showcases = new List<int>() };
        one.farmData.tiles.Add(new TileData { x = 56, y = 44, decoId = 1040040, facilityId = EventFactory });
        one.decoList.ownDecos[1040040] = 1;
    }

    /// <summary>A new player, then past the tutorial (the server writes its outcome at the end call), logged in again.</summary>
    public static void PastTutorial(TwoSides s)
    {
        s.Login();
        EndTutorial(s);
        s.Login();
    }

    /// <summary>The tutorial's end call (the server writes the tutorial's outcome); the next login brings it.</summary>
    public static void EndTutorial(TwoSides s)
    {
        var api = s.H.Manager.SendQueue<StoriesInit, SessionResponse>(new StoriesInit());
        s.H.Pump(() => !api.keepWaiting, "the tutorial's end");
        Assert.True(api.apiResponse.isSuccess, "the tutorial's end call failed");
    }
}
