/*
 * Checks the facility services: placing fields, timing builds, finding a facility's kind and
 * latest completion time, and shortening or completing a build against a fake server.
 * FacilityWorld supplies fixed master rows and an empty facility list, which a test then fills
 * through the service or by assigning its entity. FacilityRig wraps the same world in a session
 * for test rigs that derive from it, and can read back the batch of actions sent. Where a change
 * is made on the client at once, it is asserted before the harness is pumped; what the server's
 * answer brings is asserted after.
 */
using System.Text.Json;
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.Net.Api.ApiImpl;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Game.Tests.Services;

/// <summary>Master rows and a fresh facility list for the facility tests.</summary>
internal static class FacilityWorld
{
    // decoration 10: field look, 30: animal facility look, 40: factory look
    public static readonly Facility Field = new() { id = 1, enabled = true, decoId = 10, unlockLv = 1 };
    /// <summary>
    /// Has the same decoration as Field and so the same kind, but unlocks at level 3. The unlock
    /// test needs it as a facility that is not owned and not yet available.
    /// </summary>
    public static readonly Facility Field2 = new() { id = 2, enabled = true, decoId = 10, unlockLv = 3 };
    public static readonly Facility Barn = new() { id = 3, enabled = true, decoId = 30, unlockLv = 2, buildTime = 600 };
    public static readonly Facility Kitchen = new() { id = 4, enabled = true, decoId = 40, unlockLv = 5, buildTime = 300 };
    /// <summary>
    /// The build time of 0 makes this the facility whose build is complete as soon as it starts.
    /// </summary>
    public static readonly Facility Shed = new() { id = 5, enabled = true, decoId = 30, unlockLv = 9, buildTime = 0 };

    /// <summary>
    /// Call this after the session exists and before a facility is placed or looked up. It replaces
    /// the master rows and assigns a new, empty list, which also drops the kinds cached for the
    /// former one. The facility rows are shared static objects, so a test must not change them.
    /// </summary>
    public static void Load()
    {
        MasterDataManager.Deco.rows = new[]
        {
            new Deco { id = 10, enabled = true, facilityType = FacilityService.TYPE_FIELD },
            new Deco { id = 30, enabled = true, facilityType = FacilityService.TYPE_ANIMAL },
            new Deco { id = 40, enabled = true, facilityType = FacilityService.TYPE_RESERVED },
        };
        MasterDataManager.Facility.rows = new[] { Field, Field2, Barn, Kitchen, Shed };
        FacilityService.entity = new FacilityList { facilities = new Dictionary<int, FacilityData>() };
    }

    public static FacilitySlotData Slot(int item, long start, long end) => new() { itemId = item, startTime = start, endTime = end };
}

/// <summary>
/// What the field, animal and factory rigs share: a session over the facility world with the
/// settings a rig names, a player at level 3 with one quest on an item, the batch the services
/// send, and the clean-up of what the rigs set.
/// </summary>
abstract class FacilityRig : IDisposable
{
    public const long T0 = 5_000_000;
    public readonly SessionHarness H = new();

    /// <summary>
    /// The harness comes from a field initializer and so exists before this body runs. The reset
    /// goes first, so that the settings and the world loaded after it stay in place.
    /// </summary>
    protected FacilityRig(params (string key, int value)[] settings)
    {
        ClientRecords.Reset();
        SessionHarness.Settings(settings);
        FacilityWorld.Load();
    }

    /// <summary>The warehouse at its first level (capacity 50), the player's money, no special item, one quest on <paramref name="questItem"/>.</summary>
    protected static void Player(int coins, int jewels, int questItem)
    {
        WarehouseService.Init(0);
        CoreDataService.entity = new CoreData { lv = 3, coin = coins, jewelFree = jewels };
        SpecialItemService.entity = null;
        MasterDataManager.Quest.rows = new[] { new Quest { id = 1, enabled = true, type = 10 } };
        // The quest record and its master row belong together through id 1, so both have to be
        // changed alike.
        AllQuestService.entity = new QuestList { quests = new() { new() { id = 1, itemId = questItem, goal = 9 } } };
    }

    /// <summary>Sends the pending batch of <paramref name="route"/> and gives its actions (wire name, action JSON), in order.</summary>
    public static (string type, JsonElement action)[] SentBatch(SessionHarness h, string route, string what)
    {
        // With nothing pending no request would go out, and the pump below would wait for an
        // answer that cannot come.
        if (h.Manager.PendingActionCount == 0) return Array.Empty<(string, JsonElement)>();
        // Taken before the flush, so the wait is for one answer more than before, however many the
        // test has already had.
        int before = h.Server.Answered;
        h.Manager.FlushUpdate();
        h.Pump(() => h.Server.Answered > before, what);
        var body = h.Bodies(route).Last();
        // The type is a plain string, but the action is JSON stored as a string inside the body,
        // so it has to be parsed a second time.
        return body.GetProperty("actions").EnumerateArray()
            .Select(a => (a.GetProperty("type").GetString(), JsonDocument.Parse(a.GetProperty("action").GetString()).RootElement))
            .ToArray();
    }

    /// <summary>
    /// A rig that overrides this must still call the base method, or its session stays open when
    /// the next test begins.
    /// </summary>
    public virtual void Dispose()
    {
        H.Dispose();
    }
}

[Collection(SessionCollection.Name)]
public class FacilityServiceTests
{
    /// <summary>
    /// PutField returns the very record held in the list, so a change made through it is seen by
    /// GetFacility. Placing an owned facility again returns that same record and raises no second
    /// OnPlaced.
    /// </summary>
    [Fact]
    public void PlacingAFieldAddsAnEmptyRecordAndRaisesOnPlaced()
    {
        using var h = new SessionHarness();
        FacilityWorld.Load();
        var placed = new List<int>();
        FacilityService.OnPlaced += placed.Add;
        try
        {
            var field = FacilityService.PutField(FacilityWorld.Field);
            Assert.Same(field, FacilityService.GetFacility(1));
            Assert.Equal((0, 0L, 0L), (field.cropId, field.cropStartTime, field.cropEndTime));
            Assert.Null(field.slots);
            Assert.Equal(new[] { 1 }, placed);

            // a second placement of an owned facility keeps its crop
            field.cropId = 500;
            Assert.Same(field, FacilityService.PutField(FacilityWorld.Field));
            Assert.Equal(500, FacilityService.GetFacility(1).cropId);
            Assert.Equal(new[] { 1 }, placed);
        }
        finally
        {
            // The event is static and would go on calling this list in later tests. Delegates made
            // from the same method of the same object are equal, so this removes the handler added
            // above.
            FacilityService.OnPlaced -= placed.Add;
        }
    }

    /// <summary>
    /// Build times are in seconds and stamps in milliseconds: 600 s from 1,000,000 end at
    /// 1,600,000. A build time of 0 ends at its start and is complete at once. During the tutorial
    /// the end is long.MaxValue, so the build does not run out with the clock.
    /// </summary>
    [Theory]
    // build time 600 s; none; tutorial running
    [InlineData(3, false, 1_000_000L + 600_000L, false)]
    [InlineData(5, false, 1_000_000L, true)]
    [InlineData(3, true, long.MaxValue, false)]
    public void StartingABuildTimesItsEnd(int facilityId, bool tutorial, long end, bool completed)
    {
        using var h = new SessionHarness();
        FacilityWorld.Load();
        if (tutorial) TutorialService.Init(1);
        var facility = MasterDataManager.Facility.FindById(facilityId);
        var data = FacilityService.StartBuild(facility, 1_000_000L);
        Assert.Equal((1_000_000L, end, completed), (data.buildStartTime, data.buildEndTime, data.buildCompleted));
        Assert.Null(data.slots);
        Assert.True(FacilityService.Contains(facilityId));
    }

    [Fact]
    public void TheTutorialBuildStartRetimesFromNow()
    {
        using var h = new SessionHarness();
        FacilityWorld.Load();
        TutorialService.Init(1);
        var data = FacilityService.StartBuild(FacilityWorld.Barn, 5_000);
        // The start during the tutorial left the end open. This call sets both times anew from the
        // overridden clock, 2,000,000 + 600 * 1,000 = 2,600,000, and drops the 5,000 given at
        // first.
        using (DateTimeUtil.OverrideClock(2_000_000))
            FacilityService.TutorialBuildStart(FacilityWorld.Barn);
        Assert.Equal((2_000_000L, 2_600_000L, false), (data.buildStartTime, data.buildEndTime, data.buildCompleted));
    }

    [Fact]
    public void KindsAreCachedUntilTheNextLoginAndViewsHideOtherKinds()
    {
        using var h = new SessionHarness();
        FacilityWorld.Load();
        FacilityService.PutField(FacilityWorld.Field);
        FacilityService.StartBuild(FacilityWorld.Barn, 0);
        Assert.Equal(FacilityService.TYPE_FIELD, FacilityService.GetFacilityType(1));
        Assert.Equal(FacilityService.TYPE_ANIMAL, FacilityService.GetFacilityType(3));
        Assert.Equal(FacilityService.TYPE_RESERVED, FacilityService.GetFacilityType(4)); // not owned
        Assert.Equal(0, FacilityService.GetFacilityType(99)); // no master row: no crash

        // The view asks the predicate for the kind of the facility: facility 1 is owned but is a
        // field, so the indexer gives null for it.
        var buildings = new FilteredFacilities(k => Array.IndexOf(FacilityService.TYPE_BUILDINGS, k) >= 0);
        Assert.Null(buildings[1]);
        Assert.NotNull(buildings[3]);

        // the cache outlives a master change until the login sets a new list
        MasterDataManager.Deco.rows = new[] { new Deco { id = 10, enabled = true, facilityType = 4 }, new Deco { id = 30, enabled = true, facilityType = 3 } };
        // The new rows give decoration 10 another kind, but facility 1 was looked up earlier and
        // keeps the cached one. Code that changes master rows must set a new list before it relies
        // on the kinds.
        Assert.Equal(FacilityService.TYPE_FIELD, FacilityService.GetFacilityType(1));
        var fresh = new FacilityData();
        FacilityService.entity = new FacilityList { facilities = new() { [1] = fresh } };
        Assert.Equal(FacilityService.TYPE_RESERVED, FacilityService.GetFacilityType(1));
        // The view was made before the new list was set, yet it finds the new record and its new
        // kind, so it need not be built again.
        Assert.Same(fresh, buildings[1]);
        Assert.False(FacilityService.Contains(3));
    }

    [Fact]
    public void LatestCompletionTimes()
    {
        using var h = new SessionHarness();
        FacilityWorld.Load();
        Assert.Equal(0, FacilityService.GetLastCropCompleteTime());
        // The records hold the cases that the search for the latest time must get past: a crop id
        // of -1, an empty slot, and a facility whose slots are null.
        FacilityService.entity = new FacilityList
        {
            facilities = new()
            {
                [1] = new FacilityData { cropId = 7, cropEndTime = 900 },
                [2] = new FacilityData { cropId = -1 },
                [3] = new FacilityData { slots = new() { FacilityWorld.Slot(8, 0, 700), FacilityWorld.Slot(0, 0, 0) } },
                [4] = new FacilityData { slots = new() { FacilityWorld.Slot(9, 0, 400), FacilityWorld.Slot(9, 0, 1200) } },
                [5] = new FacilityData(), // no slots yet
            },
        };
        Assert.Equal(900, FacilityService.GetLastCropCompleteTime());
        // The argument is a decoration id. 30 covers facilities 3 and 5, where the latest slot
        // ends at 700; 10 belongs to fields, which have no slots, and 77 to no facility, so both
        // give 0.
        Assert.Equal(700, FacilityService.GetLastSlotCompleteTime(30));
        Assert.Equal(0, FacilityService.GetLastSlotCompleteTime(10));
        Assert.Equal(0, FacilityService.GetLastSlotCompleteTime(77));
        // The factory has two used slots, ending at 400 and 1200, and the later one counts.
        Assert.Equal(1200, FacilityService.GetLastReservedFactoryCompleteTime());
    }

    [Fact]
    public void AnUnlockedFacilityNotYetOwned()
    {
        using var h = new SessionHarness();
        FacilityWorld.Load();
        // Level 2 unlocks the first field and the barn but not the second field, so the result
        // turns false once those two are in the list. A build that has only been started already
        // counts as owned.
        CoreDataService.entity = new CoreData { lv = 2 };
        Assert.True(FacilityService.HasUnusedUnlockedFacility());
        FacilityService.PutField(FacilityWorld.Field);
        Assert.True(FacilityService.HasUnusedUnlockedFacility()); // the barn at level 2
        FacilityService.StartBuild(FacilityWorld.Barn, 0);
        Assert.False(FacilityService.HasUnusedUnlockedFacility()); // the second field needs level 3
    }

    [Fact]
    public void AServerAnswerAddsOrReplacesRecords()
    {
        using var h = new SessionHarness();
        FacilityWorld.Load();
        var old = FacilityService.PutField(FacilityWorld.Field);
        var replaced = new FacilityData { cropId = 3 };
        var added = new FacilityData { buildCompleted = true };
        // An entry with a null value is skipped, so id 2 does not become a key without a record.
        // For id 1 the list takes the given object itself, which means that references to the
        // former record no longer follow the list.
        FacilityService.UpdateFacilitiesValue(new() { [1] = replaced, [4] = added, [2] = null });
        Assert.Same(replaced, FacilityService.GetFacility(1));
        Assert.Same(added, FacilityService.GetFacility(4));
        Assert.False(FacilityService.Contains(2));
        Assert.Null(FacilityService.GetFacility(2));
    }

    [Fact]
    public void TheLoginHandsOverTheFacilitiesAndSpecialItems()
    {
        using var h = new SessionHarness();
        // The clock at 1,500 lies between the item's start at 1,000 and its end at 2,000, which
        // makes the item count as used at login.
        using var clock = DateTimeUtil.OverrideClock(1_500);
        FacilityWorld.Load();
        var field = new FacilityData { cropId = 6 };
        UserGameDataService.userData1 = new UserData1
        {
            coreData = new CoreData { lv = 5 },
            facilityList = new FacilityList { facilities = new() { [1] = field } },
            specialItemStatusData = new SpecialItemStatusData { statusList = new() { [92001] = new SpecialItemStatus { itemId = 92001, startTime = 1_000, endTime = 2_000 } } },
        };
        Assert.Same(field, FacilityService.GetFacility(1));
        Assert.True(SpecialItemService.entity.statusList[92001].isUsed);

        // A login without facility or special item data must leave empty lists, neither null nor
        // the records of the login before.
        UserGameDataService.userData1 = new UserData1 { coreData = new CoreData { lv = 5 } };
        Assert.False(FacilityService.Contains(1));
        Assert.Empty(SpecialItemService.entity.statusList);
    }

    /// <summary>
    /// Each row holds two slots and the expected result. A slot with item 0 is empty and sorts
    /// last, and two empty ones are equal whatever their start. Used slots go by start time alone:
    /// with equal starts, ends of 10 and 20 still compare as 0.
    /// </summary>
    public static IEnumerable<object[]> SlotPairs()
    {
        yield return new object[] { FacilityWorld.Slot(0, 5, 0), FacilityWorld.Slot(0, 1, 0), 0 };
        yield return new object[] { FacilityWorld.Slot(0, 0, 0), FacilityWorld.Slot(3, 9, 10), 1 };
        yield return new object[] { FacilityWorld.Slot(3, 9, 10), FacilityWorld.Slot(0, 0, 0), -1 };
        yield return new object[] { FacilityWorld.Slot(3, 5, 10), FacilityWorld.Slot(4, 5, 20), 0 };
        yield return new object[] { FacilityWorld.Slot(3, 4, 10), FacilityWorld.Slot(4, 5, 20), -1 };
        yield return new object[] { FacilityWorld.Slot(3, 6, 10), FacilityWorld.Slot(4, 5, 20), 1 };
    }

    [Theory]
    [MemberData(nameof(SlotPairs))]
    public void SlotOrder(FacilitySlotData a, FacilitySlotData b, int expected) =>
        Assert.Equal(expected, new FacilitySlotTimeComparer().Compare(a, b));

    [Fact]
    public void ProductionDataText()
    {
        var data = new FacilityService.ProductionData();
        data.slots.Add(FacilityWorld.Slot(7, 0, 0));
        data.slots.Add(FacilityWorld.Slot(0, 0, 0));
        data.showcaseItems.Add(9);
        // Empty slots are listed too, with item 0. Each entry is followed by its separator, so the
        // text ends in a comma and a space.
        Assert.Equal("slots : index:0 itemId:7, index:1 itemId:0, \nshowcaseItems : 9, ", data.ToString());
    }
}

[Collection(SessionCollection.Name)]
public class FacilityBuildTests
{
    const long Now = 1_700_000_000_000;

    /// <summary>
    /// Returns the record of a build begun one second before Now, so that a test can watch the
    /// service change it. It loads the world itself and then replaces the list, so anything placed
    /// earlier is lost.
    /// </summary>
    static FacilityData Building(int facilityId, long end)
    {
        FacilityWorld.Load();
        var data = new FacilityData { buildStartTime = Now - 1000, buildEndTime = end };
        FacilityService.entity = new FacilityList { facilities = new() { [facilityId] = data, [1] = new FacilityData() } };
        return data;
    }

    /// <summary>
    /// A started minute is paid in full: 59,999 ms left cost one jewel, and 60,001 ms cost two.
    /// </summary>
    [Theory]
    [InlineData(59_999, 1)]
    [InlineData(60_001, 2)]
    public void ShorteningTakesTheJewelsAndTheAnswersTimes(long left, int jewels)
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        var data = Building(3, Now + left);
        CoreDataService.entity = new CoreData { jewelFree = 10 };
        // The crop id of 5 in the answer must not reach the record, which takes over the build
        // times and the completed flag. Times as small as 11 and 22 cannot be mistaken for values
        // worked out on the client.
        h.Server.Handler = c => c.Path == "api/v1/productions/facilities/shorten"
            ? FakeGameServer.Answer.Of(new ProductionFacilityShortenApiResponse { buildStartTime = 11, buildEndTime = 22, buildCompleted = false, cropId = 5 })
            : null;
        Assert.True(BuildingFacilityService.Shorten(3));
        // The jewels are taken by the call itself, before the answer is pumped in.
        Assert.Equal(10 - jewels, CoreDataService.jewel);
        h.Pump(() => data.buildEndTime == 22, "the answer");
        Assert.Equal((11L, false, 0), (data.buildStartTime, data.buildCompleted, data.cropId));
        var body = h.Bodies("api/v1/productions/facilities/shorten").Single();
        Assert.Equal(3, body.GetProperty("facilityId").GetInt32());
        Assert.Equal(Now, body.GetProperty("shortenedAt").GetInt64());
        // The hash covers the status after the payment, so the text already holds 10 - jewels. The
        // empty parts and their order matter as well, since one changed character gives another
        // hash.
        Assert.Equal(HashUtil.CreateMD5($"xp=0|jewel={10 - jewels}|coin=0|items=|decos=|profileIcons=|recipes=|nicknames=|costumes="),
            body.GetProperty("updatedStatus").GetString());
    }

    [Theory]
    // ended now; jewels short; a field is not a building
    [InlineData(3, 0, 10)]
    [InlineData(3, 60_000, 0)]
    [InlineData(1, 60_000, 10)]
    public void AShorteningThatCannotBeMadeTakesAndSendsNothing(int facilityId, long left, int jewels)
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        Building(3, Now + left);
        CoreDataService.entity = new CoreData { jewelFree = jewels };
        // The refusal has to come before the payment, so the balance stays as it was and no
        // request follows.
        Assert.False(BuildingFacilityService.Shorten(facilityId));
        Assert.Equal(jewels, CoreDataService.jewel);
        h.Step(3);
        Assert.Empty(h.Server.Calls);
    }

    [Fact]
    public void AVideoShorteningSendsTheWatchTimeUnlessTheBuildHadEnded()
    {
        using var h = new SessionHarness();
        var data = Building(4, Now);
        BuildingFacilityService.ShortenByVideo(4, Now); // watched as it ended
        h.Step(3);
        Assert.Empty(h.Server.Calls);

        h.Server.Handler = c => c.Path == "api/v1/productions/facilities/video-shorten"
            ? FakeGameServer.Answer.Of(new ProductionFacilityShortenApiResponse { buildStartTime = 1, buildEndTime = 2, buildCompleted = false })
            : null;
        // Half a second before the end there is still build time left, so this watch is sent,
        // unlike the one at the end itself. The watch time comes from the argument and goes out as
        // shortenedAt.
        BuildingFacilityService.ShortenByVideo(4, Now - 500);
        h.Pump(() => data.buildEndTime == 2, "the answer");
        var body = h.Bodies("api/v1/productions/facilities/video-shorten").Single();
        Assert.Equal((4, Now - 500), (body.GetProperty("facilityId").GetInt32(), body.GetProperty("shortenedAt").GetInt64()));
    }

    [Fact]
    public void DuringTheTutorialAShorteningEndsTheBuildAtItsStart()
    {
        using var h = new SessionHarness();
        using var clock = DateTimeUtil.OverrideClock(Now);
        var data = Building(3, long.MaxValue);
        CoreDataService.entity = new CoreData { jewelFree = int.MaxValue / 2 };
        TutorialService.Init(1);
        // Set to true beforehand, so that the false asserted below shows the shortening clearing
        // it.
        data.buildCompleted = true;
        // Calls the sending step directly, without going through Shorten. In the tutorial it
        // changes the record on the spot, moving the end from long.MaxValue to the start at Now -
        // 1000, and no request goes out.
        BuildingFacilityService.SendShortenApi(data, new ProductionFacilityShortenApi { facilityId = 3 });
        Assert.Equal((data.buildStartTime, false), (data.buildEndTime, data.buildCompleted));
        Assert.Empty(h.Server.Calls);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void CompletingGivesTheInitialEmptySlots(int facilityId, int slots)
    {
        using var h = new SessionHarness();
        // The two kinds read different settings, and the values differ to show which one was used:
        // the barn gets 2 slots and the kitchen 3.
        SessionHarness.Settings(("prod_initial_animal_slot", 2), ("prod_initial_reserved_slot", 3));
        var data = Building(facilityId, Now - 1);
        // A used slot is left in the record so that the checks below prove the slots are replaced
        // and not added to.
        data.slots = new() { FacilityWorld.Slot(5, 1, 2) };
        bool done = false;
        BuildingFacilityService.Complete(facilityId, () => done = true);
        Assert.False(data.buildCompleted); // only on the server's answer
        h.Pump(() => done, "the answer");
        Assert.True(data.buildCompleted);
        Assert.Equal(slots, data.slots.Count);
        Assert.All(data.slots, s => Assert.Equal((0, 0L, 0L), (s.itemId, s.startTime, s.endTime)));
        Assert.Equal(facilityId, h.Bodies("api/v1/productions/facilities/complete").Single().GetProperty("facilityId").GetInt32());
    }

    [Fact]
    public void AFailedCompletionLeavesTheBuildAndGoesToTheCommonError()
    {
        using var h = new SessionHarness();
        var data = Building(3, Now - 1);
        h.Server.Handler = c => new FakeGameServer.Answer { Status = 500, Json = "{}" };
        bool done = false;
        BuildingFacilityService.Complete(3, () => done = true);
        // The recorded error is the signal to wait for, because the callback does not run when the
        // completion fails.
        h.Pump(() => h.CommonErrors.Count == 1, "the error");
        Assert.False(done);
        Assert.False(data.buildCompleted);
        // The slots stay null as well: they are created when the completion succeeds, not when it
        // is requested.
        Assert.Null(data.slots);
    }
}
