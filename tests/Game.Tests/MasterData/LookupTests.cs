/*
 * Exercises the lookup methods of the master data managers against small tables written out in the
 * tests. A test assigns an array to a manager's `rows`, which builds the indexes the lookups read,
 * then compares ids, counts or prices with literal values. The managers under test are local
 * instances, but the log, `MasterDataManager.Setting` and `TipsManager.RandomIndex` are static, so
 * the classes share the master data collection. A test that reads log lines or replaces the random
 * index opens a `MasterScope` first, because the scope collects lines only while it is open and
 * puts the index back on dispose.
 */
using Velmor.Master;

namespace Velmor.Game.Tests.MasterData;

/// <summary>Settings, levels, warehouse, talks, messages, help pages, tips and animation speeds.</summary>
[Collection(MasterDataCollection.Name)]
public class SmallLookupTests
{
    /// <summary>
    /// Fills only `key` and `intValue`, so the string value of each row stays null. The
    /// missing-setting test relies on that to tell a row without text from a row that does not
    /// exist.
    /// </summary>
    static SettingManager Settings(params (string key, int value)[] rows) =>
        new() { rows = rows.Select(r => new Setting { key = r.key, intValue = r.value }).ToArray() };

    /// <summary>
    /// With 100 coins to a jewel, 100 coins cost 1 and 101 cost 2, since any remainder takes a
    /// whole jewel. Zero and negative amounts cost nothing, and 1,000,001 coins give 10,001.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(1, 1)]
    [InlineData(100, 1)]
    [InlineData(101, 2)]
    [InlineData(250, 3)]
    [InlineData(1_000_001, 10001)]
    public void Missing_coins_convert_to_jewels_rounded_up(int coins, int jewels)
    {
        // The rate is not an argument: the method reads it from the `jewel_coin` row of its own
        // table.
        Assert.Equal(jewels, Settings(("jewel_coin", 100)).ConvertCoinToJewelCount(coins));
    }

    /// <summary>
    /// The argument is in milliseconds while `jewel_short_sec` is in seconds. At 60 seconds to a
    /// jewel, 61000 ms is one second over the first minute and costs 2. A single millisecond
    /// already costs 1, so a part of a second must not be cut off before rounding up.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(-60000L, 0)]
    [InlineData(1L, 1)]
    [InlineData(59999L, 1)]
    [InlineData(60000L, 1)]
    [InlineData(61000L, 2)]
    [InlineData(3600000L, 60)]
    public void Waiting_time_converts_to_jewels_rounded_up(long milliseconds, int jewels)
    {
        Assert.Equal(jewels, Settings(("jewel_short_sec", 60)).GetTimeShortenJewel(milliseconds));
    }

    [Fact]
    public void A_missing_setting_reads_as_zero_or_empty_with_one_warning_and_a_zero_divisor_as_one()
    {
        // Opened before the first lookup, because the warnings checked below are written during
        // the lookups.
        using var scope = new MasterScope();
        // Both rows exist with the value 0, which sets them apart from `no_such_setting`, a key
        // without a row.
        var settings = Settings(("jewel_coin", 0), ("inquiry_url", 0));

        Assert.Equal(0, settings.GetIntValue("no_such_setting"));
        Assert.Equal("", settings.GetStrValue("no_such_setting"));
        // The integer read and the string read both miss this key, yet they leave one warning
        // between them.
        Assert.Single(scope.Warnings, w => w.Contains("no_such_setting"));
        // An existing row returns its own string value, here null. Only a missing row is turned
        // into the empty string.
        Assert.Null(settings.GetStrValue("inquiry_url"));

        // A rate of 0 is replaced by 1 instead of dividing by zero, so 7 coins cost 7 jewels, and
        // a warning names the setting.
        Assert.Equal(7, settings.ConvertCoinToJewelCount(7));
        Assert.Contains(scope.Warnings, w => w.Contains("jewel_coin is 0"));
        // `jewel_short_sec` has no row here, so it reads as 0 and then counts as 1 second: 5000 ms
        // is 5 seconds, hence 5 jewels.
        Assert.Equal(5, settings.GetTimeShortenJewel(5000));
    }

    /// <summary>
    /// Capacity is the initial 50 plus the capacity of each enabled row whose id is not above the
    /// one asked for: id 2 gives 50 + 10 + 10 = 70. Id 0 gets the initial value alone. Id 9 lies
    /// past the last row and stops at 80, without the 1000 of the disabled row 4.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(1, 60)]
    [InlineData(2, 70)]
    [InlineData(3, 80)]
    [InlineData(9, 80)]
    public void Warehouse_capacity_adds_the_steps_up_to_the_id(int warehouseId, int capacity)
    {
        using var scope = new MasterScope();
        // The starting capacity comes from the static setting table, not from the warehouse rows,
        // so it must be set before `GetCapacity` runs. The scope does not put table rows back; a
        // test that depends on `Setting` has to fill it itself.
        MasterDataManager.Setting.rows = new[] { new Setting { key = "initial_capacity", intValue = 50 } };
        var warehouse = new WarehouseManager
        {
            rows = new[]
            {
                new Warehouse { id = 1, enabled = true, capacity = 10 },
                new Warehouse { id = 2, enabled = true, capacity = 10 },
                new Warehouse { id = 3, enabled = true, capacity = 10 },
                new Warehouse { id = 4, enabled = false, capacity = 1000 },
            },
        };
        Assert.Equal(capacity, warehouse.GetCapacity(warehouseId));
        // Row 4 has the highest id but is disabled, so it does not count towards `maxId`.
        Assert.Equal(3, warehouse.maxId);
        Assert.Contains("Warehouse maxId 3", scope.Infos);
    }

    [Fact]
    public void Max_level_is_the_highest_enabled_level()
    {
        // Level 5 is the highest id but the one disabled row, which leaves 3.
        var levels = new LevelManager { rows = new[] { 1, 2, 5, 3 }.Select(i => new Level { id = i, enabled = i != 5 }).ToArray() };
        Assert.Equal(3, levels.maxLevel);
        // A manager that never received rows answers 0 instead of throwing.
        Assert.Equal(0, new LevelManager().maxLevel);
    }

    /// <summary>
    /// The name is compared with case, so "Walk_r" finds nothing and falls back to 1. Character 2
    /// has two rows for "walk_r", and the earlier one, 0.5, wins over 3. Character 3 has no row at
    /// all and also gets 1.
    /// </summary>
    [Theory]
    [InlineData(1, "walk_r", 1.5f)]
    [InlineData(1, "Walk_r", 1f)]
    [InlineData(1, "idle_r", 1f)]    // its row's speed is 0
    [InlineData(2, "walk_r", 0.5f)]
    [InlineData(3, "walk_r", 1f)]
    public void Animation_speed_of_the_first_matching_row_or_one(int chara, string name, float speed)
    {
        var speeds = new AnimSpeedManager
        {
            rows = new[]
            {
                new AnimSpeed { id = 1, targetId = 1, name = "walk_r", speed = 1.5f },
                new AnimSpeed { id = 2, targetId = 1, name = "idle_r", speed = 0f },
                new AnimSpeed { id = 3, targetId = 2, name = "walk_r", speed = 0.5f },
                new AnimSpeed { id = 4, targetId = 2, name = "walk_r", speed = 3f },
            },
        };
        Assert.Equal(speed, speeds.GetAnimSpeed(chara, name));
    }

    [Fact]
    public void Talks_leave_out_disabled_lines_while_messages_and_help_keep_them()
    {
        var talks = new CharaTalkManager
        {
            rows = new[]
            {
                new CharaTalk { id = 1, enabled = true, groupId = 1 }, new CharaTalk { id = 2, enabled = false, groupId = 1 },
                new CharaTalk { id = 3, enabled = true, groupId = 2 }, new CharaTalk { id = 4, enabled = true, groupId = 1 },
            },
        };
        Assert.Equal(new[] { 1, 4 }, talks.GetTalk(1).Select(t => t.id));
        // An unknown group gives an empty sequence, not null, so callers can enumerate it
        // directly.
        Assert.Empty(talks.GetTalk(9));

        // Message 7 leaves `enabled` at false and is still listed. The order 7, 5 is that of the
        // table, not of the ids.
        var messages = new SystemMsgManager { rows = new[] { new SystemMsg { id = 7, groupId = 1 }, new SystemMsg { id = 5, groupId = 1, enabled = true }, new SystemMsg { id = 6, groupId = 2 } } };
        Assert.Equal(new[] { 7, 5 }, messages.GetMessageIds(1));

        // None of these rows is enabled, and the group still returns its rows.
        var help = new UserHelpManager { rows = new[] { new UserHelp { id = 11, groupId = 1 }, new UserHelp { id = 21, groupId = 2 }, new UserHelp { id = 12, groupId = 1 } } };
        Assert.Equal(new[] { 11, 12 }, help.GetHelpGroup(1).Select(h => h.id));
        Assert.Empty(help.GetHelpGroup(3));
    }

    [Fact]
    public void Talk_background_colour_and_its_default()
    {
        using var scope = new MasterScope();
        // Each component is divided by 255, so 51 becomes 0.2, and the alpha is filled in as 1
        // because the row gives three numbers.
        var color = new CharaTalk { bgColor = new[] { 255, 51, 0 } }.GetBgColor();
        Assert.Equal((1f, 0.2f, 0f, 1f), (color.r, color.g, color.b, color.a));

        // Two components do not make a colour, and neither does a missing array in the next case.
        // Both fall back to the default and write one warning each, which makes the count of 2
        // below.
        Assert.Equal(CharaTalk.DefaultBgColor, new CharaTalk { id = 8, bgColor = new[] { 1, 2 } }.GetBgColor());
        Assert.Equal(CharaTalk.DefaultBgColor, new CharaTalk { id = 9 }.GetBgColor());
        Assert.Equal(2, scope.Warnings.Count(w => w.StartsWith("Talk line")));
    }

    [Fact]
    public void A_random_tip_comes_from_the_table_or_none()
    {
        using var scope = new MasterScope();
        // An empty table has nothing to pick, so the result is null instead of an index error.
        Assert.Null(new TipsManager { rows = Array.Empty<Tips>() }.GetRandom());

        var asked = new List<int>();
        // Replaces the random source with one that notes the bound it is given and returns the
        // last valid index. With two rows n is 2, index 1 is chosen and the tip with id 9 comes
        // back.
        TipsManager.RandomIndex = n => { asked.Add(n); return n - 1; };
        var tips = new TipsManager { rows = new[] { new Tips { id = 4 }, new Tips { id = 9 } } };
        Assert.Equal(9, tips.GetRandom().id);
        // The index source is asked once, with the number of rows as an exclusive upper bound.
        Assert.Equal(new[] { 2 }, asked);
    }
}

/// <summary>Decorations and facilities.</summary>
[Collection(MasterDataCollection.Name)]
public class DecoFacilityLookupTests
{
    /// <summary>
    /// By default a row is enabled, not limited, open from level 0 and part of recipe 7, so a test
    /// spells out only the values that matter to it.
    /// </summary>
    static Deco D(int id, int recipeNum, int unlockLv = 0, int recipeId = 7, bool limited = false, bool enabled = true) =>
        new() { id = id, recipeId = recipeId, recipeNum = recipeNum, unlockLv = unlockLv, limited = limited, enabled = enabled };

    static DecoManager Decos(params Deco[] rows) => new() { rows = rows };

    /// <summary>
    /// The result holds the decorations that can be made plus those with the lowest count among the
    /// rest. With 2 plans at level 5, decoration 2 has enough plans but needs level 10, so it
    /// becomes the next one and decoration 3 is left out. At level 10 it is available and 3 takes
    /// that place. Decoration 9 belongs to recipe 8 and does not show up.
    /// </summary>
    [Theory]
    [InlineData(0, 99, new[] { 1 })]
    [InlineData(1, 99, new[] { 1, 2 })]
    [InlineData(2, 99, new[] { 1, 2, 3 })]
    [InlineData(4, 99, new[] { 1, 2, 3, 4 })]
    [InlineData(2, 5, new[] { 1, 2 })]      // the reached decoration needing 2 is still locked at level 5
    [InlineData(2, 10, new[] { 1, 2, 3 })]
    public void Available_and_next_decorations_of_a_recipe(int having, int level, int[] expected)
    {
        var decos = Decos(D(1, 1), D(2, 2, unlockLv: 10), D(3, 3), D(4, 4), D(9, 1, recipeId: 8));
        Assert.Equal(expected, decos.FindAvailableAndNextDecosByRecipe(7, having, level).Select(d => d.id));
    }

    [Fact]
    public void Decorations_sharing_the_next_recipe_count_are_all_next_and_an_unknown_recipe_has_none()
    {
        // With 2 plans, decoration 1 is available and the next count is 3. Both decorations
        // needing 3 are returned, while the one needing 5 is not.
        var decos = Decos(D(1, 1), D(2, 3), D(3, 3), D(4, 5));
        Assert.Equal(new[] { 1, 2, 3 }, decos.FindAvailableAndNextDecosByRecipe(7, 2, 1).Select(d => d.id));
        Assert.Empty(decos.FindAvailableAndNextDecosByRecipe(99, 2, 1));
        // The single-row lookup returns the first decoration whose count is strictly above the one
        // given: above 1 comes 3, and id 2 is the earlier of the two rows. Nothing lies above 5,
        // so the next call gives null.
        Assert.Equal(2, decos.FindNextDecoByRecipe(7, 1).id);
        Assert.Null(decos.FindNextDecoByRecipe(7, 5));
        Assert.Null(decos.FindNextDecoByRecipe(99, 0));
    }

    /// <summary>
    /// For a count of 1 the level is ignored, so level 1 passes against an unlock level of 50. For
    /// a count of 3 both limits are inclusive: 3 plans at level 10 pass, while one plan or one
    /// level less fails.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 1, 1, true)]      // one plan is enough at any level
    [InlineData(1, 50, 0, 99, false)]
    [InlineData(3, 10, 3, 10, true)]
    [InlineData(3, 10, 3, 9, false)]
    [InlineData(3, 10, 2, 10, false)]
    public void Crafting_needs_the_plans_and_above_one_plan_the_level(int recipeNum, int unlockLv, int plans, int level, bool can)
    {
        Assert.Equal(can, DecoManager.CanCraft(D(1, recipeNum, unlockLv), plans, level));
    }

    [Fact]
    public void New_craftable_decorations_are_those_the_new_plan_count_reaches()
    {
        // Going from 2 plans to 3 reports the rows whose count is above the old number and not
        // above the new one. Counts 1 and 2 were reached before and 4 is still out of reach.
        // Decoration 4 also needs 3 plans but joins only at level 20.
        var decos = Decos(D(1, 1), D(2, 2), D(3, 3), D(4, 3, unlockLv: 20), D(5, 4));
        Assert.Equal(new[] { 3 }, decos.FindNewCraftableDecos(7, 2, 3, 10).Select(d => d.id));
        Assert.Equal(new[] { 3, 4 }, decos.FindNewCraftableDecos(7, 2, 3, 20).Select(d => d.id));
        Assert.Empty(decos.FindNewCraftableDecos(99, 0, 5, 99));
    }

    [Fact]
    public void Limited_and_disabled_decorations_in_the_unlock_levels_and_recipe_index()
    {
        // Each row tests one exclusion. The limited row 2 is missing from the unlock levels but
        // stays in the list and the recipe index. Row 3 has recipe 0, so it counts for the levels
        // but not for recipe 7. The disabled row 4 appears nowhere.
        var decos = Decos(D(1, 1, unlockLv: 3), D(2, 1, unlockLv: 5, limited: true), D(3, 1, unlockLv: 3, recipeId: 0), D(4, 1, unlockLv: 8, enabled: false));
        // A level is repeated for each decoration that unlocks at it; the list is not reduced to
        // distinct values.
        Assert.Equal(new[] { 3, 3 }, decos.unlockLevels);
        Assert.Equal(new[] { 1, 2, 3 }, decos.decos.Select(d => d.id));
        Assert.Equal(new[] { 1, 2 }, decos.FindAvailableAndNextDecosByRecipe(7, 1, 1).Select(d => d.id));
    }

    /// <summary>
    /// Gives the six slot prices as multiples of `slotBase`, so 10 yields 10 to 60 and a price read
    /// from the wrong column shows at once. The default of 0 makes every slot price zero.
    /// </summary>
    static Facility F(int id, int decoId, int unlockLv, bool enabled = true, int slotBase = 0) => new()
    {
        id = id, decoId = decoId, unlockLv = unlockLv, enabled = enabled,
        priceSlot3 = slotBase, priceSlot4 = slotBase * 2, priceSlot5 = slotBase * 3,
        priceSlot6 = slotBase * 4, priceSlot7 = slotBase * 5, priceSlot8 = slotBase * 6,
    };

    [Fact]
    public void Slot_prices_are_six_entries_per_enabled_facility()
    {
        var facilities = new FacilityManager { rows = new[] { F(1, 301, 1, slotBase: 10), F(2, 301, 1), F(3, 301, 1, enabled: false) } };
        // The `count` of an entry starts at 0 for `priceSlot3` and ends at 5 for `priceSlot8`; it
        // is a position, not the number in the column name.
        Assert.Equal(new[] { (0, 10), (1, 20), (2, 30), (3, 40), (4, 50), (5, 60) },
            facilities.GetPriceSlot(1).Select(s => (s.count, s.price)));
        // Zero prices still produce six entries. Null is kept for a facility that is disabled or
        // unknown.
        Assert.Equal(Enumerable.Repeat(0, 6), facilities.GetPriceSlot(2).Select(s => s.price));
        Assert.Null(facilities.GetPriceSlot(3));
        Assert.Null(facilities.GetPriceSlot(99));
    }

    [Fact]
    public void Facilities_unlocking_at_a_level_grouped_by_decoration()
    {
        var facilities = new FacilityManager
        {
            rows = new[] { F(1, 301, 7), F(2, 305, 7), F(3, 301, 7), F(4, 302, 6), F(5, 301, 7), F(6, 309, 7, enabled: false) },
        };
        // Each pair is a decoration id and the number of enabled facilities of it that unlock at
        // exactly this level. Rows 1, 3 and 5 make three for 301. Row 4 unlocks at 6, and row 6 is
        // disabled, so 309 is absent.
        Assert.Equal(new[] { (301, 3), (305, 1) }, facilities.GetUnlockedDecoList(7));
        Assert.Empty(facilities.GetUnlockedDecoList(9));
        // One entry per enabled facility in table order, repeats included.
        Assert.Equal(new[] { 7, 7, 7, 6, 7 }, facilities.unlockLevels);
        Assert.Equal(new[] { 1, 3, 5 }, facilities.decoIdLookup[301].Select(f => f.id));
    }
}

/// <summary>Items, recipes, costumes, the jewel store and expansion.</summary>
[Collection(MasterDataCollection.Name)]
public class ItemShopExpansionLookupTests
{
    [Fact]
    public void Materials_leave_out_empty_slots_and_keep_zero_counts()
    {
        // An id of 0 marks an empty slot, so slot 2 of item 1 is dropped although it has a count
        // of 5. Item 3 names material 1001 twice, with counts 0 and 3, and a single entry of 3
        // comes back.
        var items = new ItemManager
        {
            rows = new[]
            {
                new Item { id = 1, enabled = true, material1Id = 1001, material1Num = 2, material2Id = 0, material2Num = 5, material3Id = 1002, material3Num = 1 },
                new Item { id = 2, enabled = true },
                new Item { id = 3, enabled = true, material1Id = 1001, material1Num = 0, material4Id = 1001, material4Num = 3 },
                new Item { id = 4, enabled = false, material1Id = 1001, material1Num = 1 },
            },
        };
        Assert.Equal(new[] { (1001, 2), (1002, 1) }, items.GetMaterials(1).Select(m => (m.itemId, m.count)));
        Assert.Empty(items.GetMaterials(2));
        Assert.Equal(new[] { (1001, 3) }, items.GetMaterials(3).Select(m => (m.itemId, m.count)));
        // A disabled or unknown item gives null, whereas an enabled item without materials gives
        // an empty list.
        Assert.Null(items.GetMaterials(4));
        Assert.Null(items.GetMaterials(99));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]    // type 4 takes no warehouse room
    [InlineData(5, false)]    // disabled
    [InlineData(99, false)]
    public void Warehouse_items_are_the_enabled_items_not_of_type_4(int itemId, bool expected)
    {
        // Item 3 shows that the special type still takes warehouse room. Item 5 has an ordinary
        // type but leaves `enabled` at false, which is enough to exclude it.
        var items = new ItemManager
        {
            rows = new[]
            {
                new Item { id = 1, enabled = true, type = 1 }, new Item { id = 3, enabled = true, type = ItemManager.SPECIAL_ITEM_TYPE },
                new Item { id = 4, enabled = true, type = ItemManager.EXCLUDE_WAREHOUSE_ITEM_TYPE }, new Item { id = 5, type = 1 },
            },
        };
        Assert.Equal(expected, items.IsWarehouseItem(itemId));
    }

    [Fact]
    public void Products_of_a_decoration_in_table_order()
    {
        // Items 30 and 10 belong to decoration 1 and keep that order; sorting by id would swap
        // them.
        var items = new ItemManager { rows = new[] { 30, 10, 20 }.Select(id => new Item { id = id, enabled = true, decoId = id == 20 ? 2 : 1 }).ToArray() };
        Assert.Equal(new[] { 30, 10 }, items.FindByDecoId(1).Select(i => i.id));
        Assert.Empty(items.FindByDecoId(3));
    }

    /// <summary>
    /// Groups come out by ascending rarity whatever the order asked for: 3, 1 gives 1, 3 at level
    /// 12. At level 10 the rarity 3 recipe, which needs 12, is missing, and its group with it. At
    /// level 1 only the limited recipe 4 meets the level, and limited recipes are left out, so
    /// there is no group.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 3, 1 }, new[] { 1 })]
    [InlineData(12, new[] { 3, 1 }, new[] { 1, 3 })]
    [InlineData(12, new[] { 2 }, new[] { 2 })]
    [InlineData(1, new[] { 1, 2, 3 }, new int[0])]
    public void Unlocked_recipes_grouped_by_ascending_rarity(int level, int[] rarities, int[] groups)
    {
        var recipes = new RecipeManager
        {
            rows = new[]
            {
                new Recipe { id = 3, enabled = true, rarity = 3, unlockLv = 12 },
                new Recipe { id = 1, enabled = true, rarity = 1, unlockLv = 5 },
                new Recipe { id = 2, enabled = true, rarity = 2, unlockLv = 5 },
                new Recipe { id = 4, enabled = true, rarity = 1, unlockLv = 1, limited = true },
                new Recipe { id = 5, enabled = true, rarity = 1, unlockLv = 2 },
            },
        };
        var result = recipes.GetUnlockedGroupingRarityRecipes(level, rarities).ToList();
        Assert.Equal(groups, result.Select(g => g.Key));
        if (groups.Contains(1)) Assert.Equal(new[] { 1, 5 }, result.First(g => g.Key == 1).Select(r => r.id));
    }

    [Fact]
    public void Costume_lookups()
    {
        var costumes = new CostumeManager
        {
            rows = new[]
            {
                new Costume { id = 12, enabled = true, groupId = 2, charaId = 1, num = 1 },
                new Costume { id = 11, enabled = true, groupId = 1, charaId = 1, num = 1 },
                new Costume { id = 13, enabled = false, groupId = 1, charaId = 2, num = 1 },
                new Costume { id = 14, enabled = true, groupId = 1, charaId = 1, num = 2 },
            },
        };
        // The arguments are group, character and number, and the costume id comes back as a float.
        // The only row for the next call is disabled, which gives 0.
        Assert.Equal(12f, costumes.GetCostume(2, 1, 1));
        Assert.Equal(0f, costumes.GetCostume(1, 2, 1));
        Assert.Equal(new[] { 12, 11, 14 }, costumes.GetCostumeByCharaId(1).Select(c => c.id));
        // Costume 12 stands first in the table, yet 11 is the default, so the default is not
        // simply the first row of the character.
        Assert.Equal(11, costumes.GetDefaultCostumeByCharaId(1).id);
        Assert.Null(costumes.GetDefaultCostumeByCharaId(2));
    }

    [Fact]
    public void Jewel_store_by_product_id_and_its_shop_lists()
    {
        using var scope = new MasterScope();
        var jewels = new JewelShopManager
        {
            rows = new[]
            {
                new Jewel { id = 1, productId = "p.jewel", shop = true, type = JewelShopManager.TYPE_JEWEL },
                new Jewel { id = 2, productId = "p.pack", shop = true, type = JewelShopManager.TYPE_PERMANENT },
                new Jewel { id = 3, productId = "p.limited", shop = true, type = JewelShopManager.TYPE_LIMITED },
                new Jewel { id = 4, productId = "p.hidden", shop = false, type = JewelShopManager.TYPE_PERMANENT },
                new Jewel { id = 5, productId = "p.jewel", shop = true, type = JewelShopManager.TYPE_JEWEL },
                new Jewel { id = 6, productId = null, shop = true },
            },
        };
        // Rows 1 and 5 share a product id. The first keeps it, and the repeat is reported and
        // dropped.
        Assert.Equal(1, jewels.FindByProductId("p.jewel").id);
        Assert.Null(jewels.FindByProductId("p.none"));
        // Row 6 has no product id and is left out of the index with a warning, so asking for null
        // finds nothing and does not throw.
        Assert.Null(jewels.FindByProductId(null));
        // Row 3 is limited, row 4 is not in the shop, and rows 5 and 6 were dropped while the
        // table was built, which leaves 1 and 2.
        Assert.Equal(new[] { 1, 2 }, jewels.GetAvailableNonLimitedShops().Select(j => j.id));
        Assert.Equal(new[] { 2 }, jewels.GetAvailablePermanentShops().Select(j => j.id));
        Assert.Contains(scope.Warnings, w => w.Contains("jewel") && w.Contains("repeated productId p.jewel"));
        Assert.Contains(scope.Warnings, w => w.Contains("jewel") && w.Contains("without productId"));
    }

    /// <summary>
    /// The number of expansions done serves as the index of the next cost row, so 0 selects id 1.
    /// With both done, or with a negative count, there is no next cost and the result is null.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    public void The_next_expansion_cost_follows_the_count_done(int done, int? costId)
    {
        var costs = new ExpansionCostManager { rows = new[] { new ExpansionCost { id = 1, count = 100 }, new ExpansionCost { id = 2, count = 300, item = 1 } } };
        Assert.Equal(costId, costs.GetCurrentExpansion(done)?.id);
        Assert.Null(new ExpansionCostManager().GetCurrentExpansion(0));
    }

    [Fact]
    public void Expansion_blocks_without_id_0_and_the_characters_they_bring()
    {
        // Block 0 is dropped when the table is built, so its character 9 cannot be unlocked and it
        // is not offered as unexpanded.
        var expansions = new ExpansionManager
        {
            rows = new[]
            {
                new Expansion { id = 0, unlockChara = 9 },
                new Expansion { id = 1005000, unlockChara = 3 },
                new Expansion { id = 1000005 },
                new Expansion { id = 1005005, unlockChara = 4 },
            },
        };
        Assert.False(expansions.ContainsId(0));
        Assert.True(expansions.ContainsId(1000005));
        Assert.Equal(new[] { 1000005 }, expansions.GetUnexpanded(new[] { 1005000, 1005005, 0 }).Select(e => e.id));
        // The result follows the order of the ids passed in and keeps repeats, so 1005005 adds
        // character 4 twice. Block 1000005 brings no character and 42 is unknown; both are
        // skipped.
        Assert.Equal(new[] { 4, 3, 4 }, expansions.GetUnlockedCharaId(new[] { 1005005, 1000005, 1005000, 42, 1005005 }));
    }
}
