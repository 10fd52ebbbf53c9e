/*
 * Tests DecoPlacement.Of, which decides where one more copy of a decoration comes from and what it
 * costs. It takes the decoration, an unbuilt facility if there is one, and the player's counts,
 * limit, level and recipes, and answers with a source, prices and a refusal reason. The fixed
 * decorations and facilities below feed a table of named cases, and each row lists the inputs
 * followed by the expected answer. A last test checks the wording of the refusal.
 */
using Velmor.Master;
using Velmor.Rules;

namespace Velmor.Game.Tests.Rules;

/// <summary>What placing one more copy of a decoration costs, and when it is refused.</summary>
public class DecoPlacementTests
{
    /// <summary>
    /// Unlocked from level 1, so its cases turn on the owned and placed counts and the limit alone.
    /// </summary>
    static readonly Deco Fence = new() { id = 4001000, unlockLv = 1, recipeId = 4001, recipeNum = 1, priceCoin = 20 };
    /// <summary>
    /// Has no recipe and only a jewel price, so level 10 is just enough and the cost is 50 jewels
    /// and no coins.
    /// </summary>
    static readonly Deco Statue = new() { id = 4100500, unlockLv = 10, priceJewel = 50 };
    // a decoration of one recipe: owning the recipe unlocks it below its level
    static readonly Deco Tower = new() { id = 4009000, unlockLv = 15, recipeId = 4009, recipeNum = 1, priceCoin = 60 };
    /// <summary>
    /// Needs four recipes, and owning nine does not open it at level 9, in contrast to the
    /// single-recipe Tower.
    /// </summary>
    static readonly Deco Bench = new() { id = 4002002, unlockLv = 10, recipeId = 4002, recipeNum = 4, priceCoin = 160 };
    /// <summary>
    /// A facility decoration: its own price of 100 is not charged in any case, as the facility's
    /// 900 applies instead.
    /// </summary>
    static readonly Deco Barn = new() { id = 1030000, unlockLv = 1, facilityType = 3, priceCoin = 100 };
    static readonly Facility SecondBarn = new() { id = 302, decoId = 1030000, unlockLv = 5, priceCoin = 900, priceJewel = 0 };
    /// <summary>
    /// Unlocks at level 20, so at level 5 the placement is refused without being reported as at the
    /// limit.
    /// </summary>
    static readonly Facility JewelBarn = new() { id = 303, decoId = 1030000, unlockLv = 20, priceJewel = 30 };

    /// <summary>
    /// Typed parameters let the compiler check each row, which a bare object array would not. Their
    /// order must match the parameters of the test method.
    /// </summary>
    static object[] Case(string name, Deco deco, Facility unbuilt, int owned, int placed, int limit, int level, int recipes,
        PlacementSource source, int jewels, int coins, bool atLimit) => new object[] { name, deco, unbuilt, owned, placed, limit, level, recipes, source, jewels, coins, atLimit };

    /// <summary>
    /// The rows also fix which rule wins. A stored copy exists when owned exceeds placed, as with 3
    /// and 2, and is used before level or limit is looked at. An unbuilt facility likewise ignores
    /// the limit, but not its own level. Only a new copy is held to the limit, and placed equal to
    /// limit already counts as full.
    /// </summary>
    public static IEnumerable<object[]> Cases => new[]
    {
        // name, decoration, unbuilt facility, owned, placed, limit, level, recipes → source, jewels, coins, at limit
        Case("new copy at the decoration's price", Fence, null, 2, 2, 10, 5, 0, PlacementSource.NewCopy, 0, 20, false),
        Case("new copy for jewels", Statue, null, 0, 0, 10, 10, 0, PlacementSource.NewCopy, 50, 0, false),
        Case("stored copy is free", Fence, null, 3, 2, 10, 5, 0, PlacementSource.Stored, 0, 0, false),
        Case("stored copy even at the limit", Fence, null, 3, 2, 3, 5, 0, PlacementSource.Stored, 0, 0, false),
        Case("stored copy even below its level", Bench, null, 1, 0, 10, 1, 0, PlacementSource.Stored, 0, 0, false),
        Case("unbuilt facility at its own price", Barn, SecondBarn, 1, 1, 10, 5, 0, PlacementSource.Facility, 0, 900, false),
        Case("unbuilt facility whatever the limit", Barn, SecondBarn, 9, 9, 1, 5, 0, PlacementSource.Facility, 0, 900, false),
        Case("at the limit", Fence, null, 3, 3, 3, 5, 0, PlacementSource.None, 0, 0, true),
        Case("above the limit", Fence, null, 4, 4, 3, 5, 0, PlacementSource.None, 0, 0, true),
        Case("no setting: the limit reads 0", Fence, null, 0, 0, 0, 5, 0, PlacementSource.None, 0, 0, true),
        Case("new copy below its level", Bench, null, 0, 0, 10, 9, 9, PlacementSource.None, 0, 0, false),
        Case("one recipe unlocks it below its level", Tower, null, 0, 0, 10, 3, 1, PlacementSource.NewCopy, 0, 60, false),
        Case("one recipe not owned", Tower, null, 0, 0, 10, 3, 0, PlacementSource.None, 0, 0, false),
        Case("facility of a later level", Barn, JewelBarn, 1, 1, 10, 5, 0, PlacementSource.None, 0, 0, false),
        Case("facility decoration with nothing to build", Barn, null, 1, 0, 10, 5, 0, PlacementSource.None, 0, 0, false),
        Case("unknown decoration", null, null, 0, 0, 10, 5, 0, PlacementSource.None, 0, 0, false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APlacementCostsWhatItsSourceCosts(string name, Deco deco, Facility unbuilt, int owned, int placed, int limit, int level, int recipes,
        PlacementSource source, int jewels, int coins, bool atLimit)
    {
        var p = DecoPlacement.Of(deco, unbuilt, owned, placed, limit, level, recipes);
        // Comparing one tuple shows all four results together, and the message names the failing
        // row.
        Assert.True((source, jewels, coins, atLimit) == (p.Source, p.Jewels, p.Coins, p.AtLimit), name + ": " + p);
        // A placement is ok exactly when it has a source; None is the refusal.
        Assert.Equal(source != PlacementSource.None, p.IsOk);
    }

    /// <summary>
    /// Both rows have a limit of 0 and so are full. At level 5 the Bench, which unlocks at 10,
    /// reports the lock; at level 10 only the limit is left to report.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "decoration 4002002 is locked")]                // the lock is told before the limit
    [InlineData(10, 0, "decoration 4002002 is at its limit")]
    public void TheRefusalSaysWhy(int level, int limit, string reason) =>
        Assert.Equal(reason, DecoPlacement.Of(Bench, null, 0, 0, limit, level, 0).Result.Reason);
}
