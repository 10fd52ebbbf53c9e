/*
 * Tests rules for the visitor event, the request event and production as pure functions of their
 * arguments. Times are passed in as milliseconds, and ownership and master rows come in as
 * delegates, so no clock or store is needed. Event builds the event record that the visitor tests
 * share, running from Start to End. The production tests cover animal products, build times and
 * the slots a new building starts with.
 */
using Velmor.Master;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.Game.Tests.Rules;

/// <summary>The visitor event's collection rules, the animal product's copies, the request event's costume count and the constructions.</summary>
public class EventAndProductionRuleTests
{
    const long Start = 1_000, End = 2_000;

    /// <summary>
    /// VisitorEvent is written with its namespace because the imported Master and UserData
    /// namespaces both have a type of that name. The defaults describe an existing event of type 1;
    /// id 0 stands for no event.
    /// </summary>
    static VisitorEventData Event(bool joined, int id = 9, int type = 1) => new()
    {
        visitorEvent = new Velmor.UserData.VisitorEvent { id = id, type = type, startTime = Start, endTime = End },
        status = new VisitorEventStatus { initialized = joined },
    };

    /// <summary>
    /// Besides the time limits, the rows cover a record without event or status and a null record,
    /// which both give false and do not throw.
    /// </summary>
    public static TheoryData<VisitorEventData, long, bool> CountsCases => new()
    {
        { Event(joined: true), Start, true },
        { Event(joined: true), End, true },           // both ends included
        { Event(joined: true), Start - 1, false },
        { Event(joined: true), End + 1, false },
        { Event(joined: false), 1_500, false },       // held but not joined
        { Event(joined: true, id: 0), 1_500, false },  // no event
        { new VisitorEventData(), 1_500, false },
        { null, 1_500, false },
    };

    [Theory]
    [MemberData(nameof(CountsCases))]
    public void CollectingCountsForTheEventOnlyWhenJoinedAndWhileItRuns(VisitorEventData data, long at, bool counts) =>
        Assert.Equal(counts, VisitorEventRules.Counts(data, at));

    /// <summary>
    /// The multiplier applies only when the collection counts and the facility's decoration is in
    /// the list: 9 XP at 1040040 with 2 gives 18. A multiplier of 0 leaves 9 and does not wipe the
    /// XP out.
    /// </summary>
    [Theory]
    // item XP, facility deco, counts, multiplier → XP
    [InlineData(9, 1040040, true, 2, 18)]
    [InlineData(9, 1040040, false, 2, 9)]     // not joined: plain XP
    [InlineData(9, 1040000, true, 2, 9)]      // another factory: plain XP
    [InlineData(9, 0, true, 2, 9)]
    [InlineData(9, 1040040, true, 0, 9)]      // a missing multiplier multiplies by 1
    [InlineData(9, 1040040, true, 3, 27)]
    public void AnEventFactoryMultipliesItsProductsXpWhileTheCollectionCounts(int xp, int deco, bool counts, int multiplier, int expected) =>
        Assert.Equal(expected, VisitorEventRules.FactoryXp(xp, deco, counts, new[] { 1030010, 1040040 }, multiplier));

    [Fact]
    public void TheEventsFactoriesAreThoseOfItsTypeWhileItIsHeldJoinedOrNot()
    {
        var rows = new Dictionary<int, Velmor.Master.VisitorEvent> { [1] = new() { id = 1, xpDeco = new[] { 1040040 } } };
        // Returns null for a type without a row, which the rule must turn into an empty list; the
        // type 2 case below relies on it.
        Velmor.Master.VisitorEvent Row(int type) => rows.TryGetValue(type, out var r) ? r : null;
        // Not having joined does not matter here, unlike in Counts: this asks which factories the
        // event names, not whether collecting scores.
        Assert.Equal(new[] { 1040040 }, VisitorEventRules.FactoryDecos(Event(joined: false), Row, 1_500));
        Assert.Empty(VisitorEventRules.FactoryDecos(Event(joined: true), Row, End + 1));
        Assert.Empty(VisitorEventRules.FactoryDecos(Event(joined: true, type: 2), Row, 1_500));
        Assert.Empty(VisitorEventRules.FactoryDecos(null, Row, 1_500));
    }

    /// <summary>
    /// The bonus is the percentage of the base, rounded down, but at least 1 once the percentage is
    /// above 0. So 50 percent of 5 is 2.5 and gives 5 + 2 = 7, 10 percent gives 5 + 1 = 6, and 20
    /// percent of 0 still gives 1.
    /// </summary>
    [Theory]
    // percent, base points → points of one product
    [InlineData(0, 5, 5)]
    [InlineData(10, 5, 6)]      // a bonus below one point still gives one
    [InlineData(50, 5, 7)]
    [InlineData(100, 5, 10)]
    [InlineData(20, 0, 1)]
    public void AProductEarnsItsBasePointsAndTheBonus(int percent, int basePoints, int expected) =>
        Assert.Equal(expected, VisitorEventRules.ItemPoint(percent, basePoints));

    [Fact]
    public void ABonusSetCountsItsOwnedCostumesAndTheDecorationsOwnedOnce()
    {
        var costumes = new HashSet<int> { 107 };
        var decos = new Dictionary<int, int> { [4010000] = 2, [4010010] = 0 };
        int Count(int d) => decos.TryGetValue(d, out var n) ? n : 0;
        // Costume 107 is owned and 108 is not; two copies of 4010000 count as one and 4010010 has
        // none, so the sum is 2.
        Assert.Equal(2, VisitorEventRules.OwnedOfSet(new[] { 107, 108 }, new[] { 4010000, 4010010 }, costumes.Contains, Count));
        Assert.Equal(0, VisitorEventRules.OwnedOfSet(null, null, costumes.Contains, Count));
    }

    /// <summary>
    /// The boost doubles the copies, and XP and quest units follow the copies: 4 XP twice makes 8.
    /// An item with no XP still yields its two quest units.
    /// </summary>
    [Theory]
    // xp, boost → copies, xp, quest units
    [InlineData(4, false, 1, 4, 1)]
    [InlineData(4, true, 2, 8, 2)]      // every copy counts toward the item quests
    [InlineData(0, true, 2, 0, 2)]
    public void AnAnimalProductGivesItsCopiesTheirXpAndAQuestUnitEach(int xp, bool boost, int copies, int totalXp, int units) =>
        Assert.Equal((copies, totalXp, units), Velmor.Rules.Production.AnimalProduct(new Item { id = 300000, xp = xp }, boost));

    /// <summary>
    /// A null item, meaning no master row, must not cost the player the product: the boost still
    /// gives two copies, only with 0 XP.
    /// </summary>
    [Fact]
    public void AnUnknownAnimalProductStillGivesItsCopiesWithoutXp() =>
        Assert.Equal((2, 0, 2), Velmor.Rules.Production.AnimalProduct(null, true));

    [Fact]
    public void ARequestCountsTheAskingCharactersOwnedCostumesOnce()
    {
        var rows = new[]
        {
            new Costume { id = 1, charaId = 3, enabled = true },
            new Costume { id = 2, charaId = 3, enabled = true },
            new Costume { id = 3, charaId = 3, enabled = false },   // switched off: not in the game
            new Costume { id = 4, charaId = 5, enabled = true },
            new Costume { id = 2, charaId = 3, enabled = true },    // a row twice counts once
        };
        var owned = new HashSet<int> { 1, 2, 3, 4 };
        // Character 3 has four rows here: 1 and 2 count, 3 is switched off, and the second row for
        // 2 is a repeat.
        Assert.Equal(2, RequestEventRules.OwnedCostumes(rows, 3, owned.Contains));
        Assert.Equal(1, RequestEventRules.OwnedCostumes(rows, 5, owned.Contains));
        Assert.Equal(0, RequestEventRules.OwnedCostumes(rows, 7, owned.Contains));
        // Missing master rows count as no costumes and do not throw.
        Assert.Equal(0, RequestEventRules.OwnedCostumes(null, 3, owned.Contains));
    }

    /// <summary>
    /// Build time is in seconds while start and end are in milliseconds, so 1 second from 5000 ends
    /// at 6000. Zero or negative times end at the start and are completed at once. The last row
    /// needs the multiplication done in long, since 3,000,000,000 exceeds the int range.
    /// </summary>
    [Theory]
    // build time (s) → end, completed (started at 5000)
    [InlineData(0, 5_000, true)]
    [InlineData(-3, 5_000, true)]
    [InlineData(1, 6_000, false)]
    [InlineData(3_600, 3_605_000, false)]
    [InlineData(3_000_000, 3_000_005_000, false)]    // past an int of milliseconds
    public void AConstructionEndsItsBuildTimeLaterOrAtOnceWithoutOne(int seconds, long end, bool completed) =>
        Assert.Equal((end, completed), Velmor.Rules.Production.BuildEnd(new Facility { id = 401, buildTime = seconds }, 5_000));

    /// <summary>
    /// The facility type picks the settings key, and the setting's value is the number of slots. A
    /// negative value gives an empty list, not an error.
    /// </summary>
    [Theory]
    // facility type, setting → key, empty slots
    [InlineData(3, 2, "prod_initial_animal_slot", 2)]
    [InlineData(4, 3, "prod_initial_reserved_slot", 3)]
    [InlineData(4, -1, "prod_initial_reserved_slot", 0)]
    public void ACompletedBuildingStartsWithItsKindsEmptySlots(int type, int setting, string key, int slots)
    {
        Assert.Equal(key, Velmor.Rules.Production.InitialSlotsKey(type));
        var made = Velmor.Rules.Production.InitialSlots(setting);
        Assert.Equal(slots, made.Count);
        Assert.All(made, slot => Assert.Equal(0, slot.itemId));
        // All slots look alike, so this checks for separate objects: one slot added several times
        // would count once, and filling it would fill them all.
        Assert.Equal(slots, made.Distinct().Count());
    }
}
