/*
 * Checks what the decoration and recipe tabs list, in which order, and when the new mark shows.
 * The nested Rig fills the master tables and the player's records with a small catalogue in which
 * each row stands for one listing rule, then calls DecoPopupService.Init. Tests read the sorted
 * lists and change owned facilities, copies or checked marks to see the answers follow. The
 * expected values depend on the whole catalogue together, so a changed row can affect several
 * tests.
 */
using Velmor.Game.Tests.Session;
using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Game.Tests.Services;

[Collection(SessionCollection.Name)]
public class DecoCatalogueTests
{
    /// <summary>
    /// The search is for a level strictly above the given one: 3 gives 5, not 3. At 10 and beyond
    /// nothing is above, so the last entry is returned.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 5)]
    [InlineData(7, 10)]
    [InlineData(10, 10)]
    [InlineData(12, 10)]
    public void TheNextLevelIsTheFirstAboveElseTheLast(int level, int next) =>
        Assert.Equal(next, DecoPopupService.GetNextLevel(new[] { 3, 5, 10 }, level));

    /// <summary>
    /// Player at level 5; unlock levels 1, 5, 8 (next level 8), 12. Decorations:
    /// 10 with facilities 100 (owned), 101 (unlocked), 102 (level 8), 103 (level 12);
    /// 20 owned, 1 placed, rarity 3; 21 not owned at level 8 (preview 11); 22 limited at level 8, only
    /// listed when owned; 23 at level 12, not listed; 24 above the level with a one-copy recipe owned
    /// (craftable, rarity 2); 25 needs 2 recipes at level 8, 1 owned: not craftable (preview 11);
    /// 26 not packaged with the application.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly SessionHarness H = new();

        /// <summary>
        /// Kept in a field because it is the very object given to FacilityService; tests add
        /// facilities to it to make them owned. Only 100 is owned at the start.
        /// </summary>
        public readonly FacilityList Facilities = new() { facilities = new() { [100] = new FacilityData { buildCompleted = true } } };

        public Rig()
        {
            SessionHarness.Settings(("deco_internal_upper_limit", 999));
            MasterDataManager.Deco.rows = new[]
            {
                Deco(10, 1),
                Deco(20, 1, recipeId: 70, recipeNum: 3),
                Deco(21, 8),
                Deco(22, 8, limited: true),
                Deco(23, 12),
                Deco(24, 12, recipeId: 71, recipeNum: 1),
                Deco(25, 8, recipeId: 72, recipeNum: 2),
                Deco(26, 1, internalAb: false),
            };
            MasterDataManager.Facility.rows = new[]
            {
                new Facility { id = 100, enabled = true, decoId = 10, unlockLv = 1 },
                new Facility { id = 101, enabled = true, decoId = 10, unlockLv = 5 },
                new Facility { id = 102, enabled = true, decoId = 10, unlockLv = 8 },
                new Facility { id = 103, enabled = true, decoId = 10, unlockLv = 12 },
            };
            MasterDataManager.Recipe.rows = new[]
            {
                new Recipe { id = 70, enabled = true, rarity = 3, unlockLv = 1 },
                new Recipe { id = 71, enabled = true, rarity = 2, unlockLv = 9 },
                new Recipe { id = 72, enabled = true, rarity = 1, unlockLv = 0 },
                new Recipe { id = 73, enabled = true, rarity = 1, unlockLv = 0 },
                new Recipe { id = 74, enabled = true, rarity = 2, unlockLv = 4 },
            };
            CoreDataService.entity = new CoreData { lv = 5 };
            FacilityService.entity = Facilities;
            // Two copies of 20 are owned and one lies on a farm tile, which leaves one unplaced.
            // The copy of 10 has no tile and is not in the checked list, so it counts as stored
            // and not looked at.
            DecoListService.entity = new DecoList { ownDecos = new() { [20] = 2, [10] = 1 }, checkedDecos = new() { 20 } };
            FarmService.entity = new FarmData { tiles = new() { new TileData { decoId = 20 } }, expansion = new() };
            RecipeListService.entity = new RecipeList { ownRecipes = new() { [71] = 1, [72] = 1 }, newRecipes = new() };
            // Called last, so that the level list is built over the tables and records filled
            // above.
            DecoPopupService.Init();
        }

        static Deco Deco(int id, int unlockLv, int recipeId = 0, int recipeNum = 0, bool limited = false, bool internalAb = true) =>
            new() { id = id, enabled = true, unlockLv = unlockLv, recipeId = recipeId, recipeNum = recipeNum, limited = limited, internalAb = internalAb };

        public void Dispose()
        {
            MasterDataManager.Deco.rows = Array.Empty<Deco>();
            MasterDataManager.Facility.rows = Array.Empty<Facility>();
            MasterDataManager.Recipe.rows = Array.Empty<Recipe>();
            H.Dispose();
        }
    }

    [Fact]
    public void TheListHoldsFacilitiesFirstThenAvailableByRarityThenPreviews()
    {
        using var rig = new Rig();
        // Level 5 comes from facility 101 alone, as no decoration row unlocks there: the list
        // joins the levels of both tables without duplicates.
        Assert.Equal(new[] { 1, 5, 8, 12 }, DecoPopupService.unlockDecoLevelList);

        var list = DecoPopupService.GetSortedDecoList(5, true).ToList();
        // The pairs are id and orderNo, sorted here into display order: 10, 26, 24, 20, 21, 25.
        // Facilities have 0, available decorations their rarity (26, without a recipe, has 1) and
        // previews 11.
        Assert.Equal(new[] { (10, 0), (24, 2), (20, 3), (21, 11), (25, 11), (26, 1) }.OrderBy(e => e.Item2).ThenBy(e => e.Item1),
            list.Select(s => (s.deco.id, s.orderNo)));

        var facility = list.Single(s => s.deco.id == 10);
        // One facility is unplaced because 100 is owned and 102 and 103 lie above level 5, which
        // leaves 101. The entry counts as checked although 10 is not in the checked list.
        Assert.Equal((true, 1, 101, true), (facility.isFacility, facility.unplacedFacilityNum, facility.facility.id, facility.isChecked));
        var stored = list.Single(s => s.deco.id == 20);
        Assert.Equal((1, 3, true, false), (stored.unplacedDecoNum, stored.rarity, stored.isChecked, stored.craftable));
        var craftable = list.Single(s => s.deco.id == 24);
        // Its unlock level 12 is above the player's 5, but the one recipe it needs is owned, and
        // that makes it available.
        Assert.Equal((true, 1, false), (craftable.craftable, craftable.warehouseReceipeNum, craftable.isChecked));
        var placing = craftable.ToPlacingDeco();
        Assert.Equal((24, 0, null), (placing.deco.id, placing.unusedNum, placing.facility));

        // before the bundles are downloaded only decorations packaged with the application are listed
        Assert.DoesNotContain(26, DecoPopupService.GetSortedDecoList(5, false).Select(s => s.deco.id));
    }

    [Fact]
    public void ALimitedDecorationIsListedOnlyWhenOwnedAndTheListReadsCountsAtEachEnumeration()
    {
        using var rig = new Rig();
        var list = DecoPopupService.GetSortedDecoList(5, true);
        Assert.DoesNotContain(22, list.Select(s => s.deco.id));
        DecoListService.AddDecoOnFarm(22);
        // The same query object is enumerated again and now contains 22, so callers must not take
        // it for a snapshot. Order 10 puts an owned decoration above the player's level just ahead
        // of the previews at 11.
        Assert.Equal(10, list.Single(s => s.deco.id == 22).orderNo);
    }

    [Fact]
    public void AFacilityDecorationWithAllRowsOwnedHasNoUnusedFacility()
    {
        using var rig = new Rig();
        Assert.Equal(101, DecoPopupService.GetUnusedFacility(10).id);
        Assert.Null(DecoPopupService.GetUnusedFacility(20));
        // Owning the row is enough, even though buildCompleted is left false. Facilities 102 and
        // 103 are still not owned, but they lie above level 5, so nothing is left to place.
        rig.Facilities.facilities[101] = new FacilityData();
        Assert.Null(DecoPopupService.GetUnusedFacility(10));
    }

    /// <summary>
    /// The reasons for the mark are removed one at a time, and it must stay until the last is gone.
    /// Previews 21 and 25 never cause it, and 20 was checked from the start.
    /// </summary>
    [Fact]
    public void TheNewMarkFollowsUnusedFacilitiesStoredCopiesAndCraftableDecorations()
    {
        using var rig = new Rig();
        // facility 101 is unlocked and not owned
        Assert.True(DecoPopupService.HasNew());
        rig.Facilities.facilities[101] = new FacilityData();
        // 10 has a copy in storage and was not looked at
        Assert.True(DecoPopupService.HasNew());
        DecoListService.CheckDeco(10);
        // 24 is craftable and not looked at
        Assert.True(DecoPopupService.HasNew());
        DecoListService.CheckDeco(24);
        Assert.False(DecoPopupService.HasNew());
    }

    [Fact]
    public void TheRecipeTabListsUnlockedFirstThenByRarity()
    {
        using var rig = new Rig();
        // next recipe level after 5 is 9; 72 (level 0) is owned, 73 (level 0) is not
        var list = DecoPopupService.GetSortedRecipeList().ToList();
        // Unlocked or owned recipes come by rarity 1, 2, 3; then 71, whose level 9 is the next one
        // above 5. Recipe 73 is missing because its level 0 makes it listed only when owned.
        Assert.Equal(new[] { 72, 74, 70, 71 }, list.Select(r => r.recipe.id));
        var owned = list.Single(r => r.recipe.id == 72);
        // The one owned copy of recipe 72 points to decoration 25, the row that uses it.
        Assert.Equal((1, 25), (owned.havingCount, owned.nextDeco.id));
    }
}
