using Velmor.Master;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.Game.Tests.Rules;

/// <summary>Quest payout, boxes, recipe grants, owned-once rewards and the level-up.</summary>
public class RewardRuleTests
{
    [Theory]
    // coin, jewel, xp, point → paid
    [InlineData(50, 0, 5, 10, 50, 0, 5, 10)]
    [InlineData(0, 3, 5, 10, 0, 3, 5, 10)]
    [InlineData(50, 3, 5, 10, 50, 3, 5, 10)]   // a quest with both pays both
    [InlineData(-1, -1, -1, -1, 0, 0, 0, 0)]
    public void AQuestPaysEveryRewardItsRowSets(int coin, int jewel, int xp, int point, int paidCoin, int paidJewel, int paidXp, int paidPoint) =>
        Assert.Equal((paidCoin, paidJewel, paidXp, paidPoint),
            QuestRewards.Payout(new Quest { rewardCoin = coin, rewardJewel = jewel, rewardXp = xp, rewardPoint = point }));

    [Theory]
    // threshold (null: unknown box), points → earned
    [InlineData(100, 100, true)]
    [InlineData(100, 150, true)]
    [InlineData(100, 99, false)]
    [InlineData(0, 50, false)]       // a box without a threshold is no quest box
    [InlineData(null, 500, false)]   // an unknown box is never earned
    public void TheQuestBoxIsEarnedAtItsThreshold(int? threshold, int points, bool earned) =>
        Assert.Equal(earned, QuestRewards.BoxEarned(threshold is { } t ? new Box { id = 1, questPoint = t } : null, points));

    [Theory]
    // threshold (null: unknown box), points → points left once the box is received
    [InlineData(100, 100, 0)]
    [InlineData(100, 150, 50)]     // the points past the threshold carry over
    [InlineData(100, 99, 99)]      // not earned: nothing taken
    [InlineData(0, 50, 50)]
    [InlineData(null, 500, 500)]
    public void ReceivingTheQuestBoxTakesItsThresholdOff(int? threshold, int points, int left) =>
        Assert.Equal(left, QuestRewards.PointsAfterBox(threshold is { } t ? new Box { id = 1, questPoint = t } : null, points));

    static readonly Recipe[] Recipes =
    {
        new() { id = 11, rarity = 1, unlockLv = 1, enabled = true },
        new() { id = 12, rarity = 1, unlockLv = 5, enabled = true },     // locked below level 5
        new() { id = 21, rarity = 2, unlockLv = 1, enabled = true, limited = true },   // limited: never in a box
        new() { id = 22, rarity = 2, unlockLv = 1, enabled = true },
        new() { id = 31, rarity = 3, unlockLv = 1, enabled = false },    // switched off
    };

    [Theory]
    [InlineData(1, new[] { 11, 22 })]
    [InlineData(5, new[] { 11, 12, 22 })]
    public void ABoxGivesOnlyRecipesItsDetailTextLists(int level, int[] ids) =>
        Assert.Equal(ids, Boxes.Pool(Recipes, level).SelectMany(g => g.Value).Select(r => r.id).OrderBy(i => i));

    // recipe 11 builds the dairy kitchen (one facility row), 22 a bench and the kitchen's second
    // look; a barn of two facility rows is built from recipe 40
    static readonly Deco[] Decos =
    {
        new() { id = 100, recipeId = 11, facilityType = 3, enabled = true },
        new() { id = 200, recipeId = 22, facilityType = 0, enabled = true },
        new() { id = 300, recipeId = 40, facilityType = 2, enabled = true },
    };

    static readonly Facility[] Facilities =
    {
        new() { id = 1, decoId = 100, enabled = true },
        new() { id = 2, decoId = 300, enabled = true }, new() { id = 3, decoId = 300, enabled = true },
    };

    [Theory]
    // recipe, the facilities owned → its plans are of no more use
    [InlineData(11, new[] { 1 }, true)]         // the only dairy kitchen is built
    [InlineData(11, new int[0], false)]         // not built yet: its plans build it
    [InlineData(22, new[] { 1, 2, 3 }, false)]  // an ordinary decoration's plans are never spent
    [InlineData(40, new[] { 2 }, false)]        // a second barn can still be built
    [InlineData(40, new[] { 2, 3 }, true)]
    [InlineData(99, new[] { 1 }, false)]        // a recipe that builds nothing is left to the table
    public void AFacilitysPlansAreSpentOnceEveryCopyIsBuilt(int recipe, int[] owned, bool spent) =>
        Assert.Equal(spent, Boxes.Spent(new Recipe { id = recipe }, Decos, Facilities, owned.Contains));

    [Fact]
    public void ABoxOffersNoPlansThePlayerHasNoUseFor()
    {
        var pool = Boxes.Pool(Recipes, 1, r => Boxes.Spent(r, Decos, Facilities, id => id == 1));
        Assert.Equal(new[] { 22 }, pool.SelectMany(g => g.Value).Select(r => r.id));
    }

    [Fact]
    public void ADrawPicksRaritiesByRateAndNeverOneThePoolLacks()
    {
        var pool = Boxes.Pool(Recipes, 1);
        int[] seen = null;
        // the weights the draw offers: the SR and UR rates fall away, as the pool has none
        var box = new Box { id = 5, recipeNum = 3, normal = 500, rare = 300, sr = 150, ur = 50 };
        var drawn = Boxes.Draw(box, pool, _ => 0, w => { seen = w.ToArray(); return 1; });
        Assert.Equal(new[] { 500, 300, 0, 0 }, seen);
        Assert.Equal(new[] { (22, 3) }, drawn.Select(d => (d.recipeId, d.amount)));
        // nothing to draw from
        Assert.Empty(Boxes.Draw(box, pool, _ => 0, _ => -1));
        Assert.Empty(Boxes.Draw(null, pool, _ => 0, _ => 0));
    }

    [Fact]
    public void TheAmountBoxGivesItsCountsPerRarity()
    {
        var box = new Box { id = Boxes.AmountBoxId, recipeNum = 4, normal = 3, rare = 1, sr = 2 };
        var drawn = Boxes.Draw(box, Boxes.Pool(Recipes, 1), _ => 0, _ => throw new InvalidOperationException("no rates"));
        Assert.Equal(new[] { (11, 3), (22, 1) }, drawn.Select(d => (d.recipeId, d.amount)));
    }

    static int Xp(string key) => key switch { "recipe_normal_to_xp" => 5, "recipe_rare_to_xp" => 10, _ => 0 };

    [Theory]
    // rarity (0: unknown), owned, amount, limit → kept, xp
    [InlineData(1, 0, 3, 10, 3, 0)]
    [InlineData(1, 9, 3, 10, 1, 10)]       // past the limit: XP by rarity
    [InlineData(2, 10, 2, 10, 0, 20)]
    [InlineData(2, 12, 2, 10, 0, 20)]      // already beyond it
    [InlineData(0, 10, 2, 10, 0, 0)]       // a rarity without XP
    [InlineData(1, 0, -2, 10, 0, 0)]       // no grant
    public void ARecipeGrantKeepsWhatFitsAndTurnsTheRestIntoXp(int rarity, int owned, int amount, int limit, int kept, int xp) =>
        Assert.Equal((kept, xp), Collections.RecipeGrant(new Recipe { id = 1, rarity = rarity }, owned, amount, limit, Xp));

    [Fact]
    public void GrantsOfOneRecipeEachSeeTheSameRoom()
    {
        var owned = new Dictionary<int, int> { [11] = 8 };
        var rows = Recipes.ToDictionary(r => r.id);
        var (kept, xp) = Collections.RecipeGrants(
            new[] { new RecipeCount { recipeId = 11, amount = 2 }, new RecipeCount { recipeId = 11, amount = 3 }, null },
            id => owned.TryGetValue(id, out var n) ? n : 0, id => rows.GetValueOrDefault(id), 10, Xp);
        Assert.Equal(new[] { 2, 2 }, kept.Select(k => k.amount));
        Assert.Equal(5, xp);
        Assert.Equal(8, owned[11]);
    }

    [Theory]
    // owned, amount, limit → kept, coins (price 100 coins and 2 jewels at 50 coins a jewel, divisor 10: 20 a copy)
    [InlineData(0, 3, 10, 3, 0)]
    [InlineData(9, 3, 10, 1, 40)]
    [InlineData(12, 1, 10, 0, 20)]
    [InlineData(0, -1, 10, 0, 0)]
    public void ADecorationGrantKeepsWhatFitsAndTurnsTheRestIntoCoins(int owned, int amount, int limit, int kept, int coins) =>
        Assert.Equal((kept, coins), Collections.DecoGrant(new Deco { id = 1, priceCoin = 100, priceJewel = 2 }, owned, amount, limit, 50, 10));

    [Theory]
    // from a box, requested, kept, added → quest units
    [InlineData(false, 3, 1, 1, 3)]   // a present counts all it asked for
    [InlineData(false, 3, 0, 0, 0)]   // ... once a copy was added
    [InlineData(true, 3, 1, 1, 1)]    // a box entry counts what it kept
    [InlineData(true, 3, 0, 0, 0)]
    public void ARecipeGrantCountsTowardTheRecipeQuests(bool fromBox, int requested, int kept, int added, int units) =>
        Assert.Equal(units, Collections.RecipeQuestUnits(fromBox, requested, kept, added));

    [Fact]
    public void AnIconNicknameOrCostumeIsHeldOnce()
    {
        var owned = new List<int> { 1 };
        var marks = new List<int>();
        Assert.True(Collections.AddOnce(owned, marks, 2));
        Assert.False(Collections.AddOnce(owned, marks, 1));
        Assert.False(Collections.AddOnce(owned, marks, 2));
        Assert.Equal(new[] { 1, 2 }, owned);
        Assert.Equal(new[] { 2 }, marks);
    }

    [Theory]
    // level, xp, next level row id, its xp, asked level → ok
    [InlineData(10, 560, 11, 560, 11, true)]
    [InlineData(10, 554, 11, 560, 11, false)]   // the XP falls short
    [InlineData(10, 900, 12, 560, 12, false)]   // not the next level
    [InlineData(10, 900, 11, 560, 12, false)]   // the row is not the one asked for
    public void ALevelUpNeedsTheNextLevelAndItsXp(int level, int xp, int next, int nextXp, int asked, bool ok)
    {
        var core = new CoreData { lv = level, xp = xp };
        Assert.Equal(ok, Levels.CanLevelUp(core, new Level { id = next, xp = nextXp }, asked).IsOk);
        Assert.False(Levels.CanLevelUp(core, null, level + 1).IsOk);
    }

    [Fact]
    public void ALevelUpCarriesTheRestOfTheXpOverAndBringsTheLevelsNickname()
    {
        var core = new CoreData { lv = 10, xp = 563 };
        Levels.Apply(core, new Level { id = 11, xp = 560 });
        Assert.Equal((11, 3), (core.lv, core.xp));
        var rows = new[] { new Nickname { id = 9, lv = 11 }, new Nickname { id = 4, lv = 11 }, new Nickname { id = 5, lv = 12 }, null };
        Assert.Equal(4, Levels.NicknameOf(rows, 11).id);
        Assert.Null(Levels.NicknameOf(rows, 13));
    }
}

public class QuestReceiveRuleTests
{
    [Theory]
    // progress, goal, lock end, kind, known row, at → ok
    [InlineData(5, 5, 0, 0, true, 100, true)]
    [InlineData(6, 5, 100, 0, true, 100, true)]      // the lock ends at its end time
    [InlineData(4, 5, 0, 0, true, 100, false)]       // not cleared
    [InlineData(5, 5, 101, 0, true, 100, false)]     // locked
    [InlineData(5, 5, 0, 1, true, 100, false)]       // the video quest goes by a video
    [InlineData(5, 5, 0, 0, false, 100, false)]      // no such quest
    public void AQuestIsReceivedOnceClearedAndUnlocked(int progress, int goal, long lockEnd, int kind, bool known, long at, bool ok)
    {
        var quest = new QuestData { id = 1010, progress = progress, goal = goal, lockEndTime = lockEnd, kind = kind };
        Assert.Equal(ok, Quests.CanReceive(quest, known ? new Quest { id = 1010 } : null, at).IsOk);
    }
}
