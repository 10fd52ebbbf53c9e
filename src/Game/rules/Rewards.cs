using Velmor.Master;
using Velmor.UserData;

namespace Velmor.Rules;

/// <summary>What receiving a cleared quest pays, and when the quest box is earned.</summary>
public static class QuestRewards
{
    /// <summary>A quest's payout by its row: coins, jewels, XP and quest points, each as set (a negative value pays nothing).</summary>
    public static (int coin, int jewel, int xp, int point) Payout(Quest row) =>
        row == null ? default : (Math.Max(0, row.rewardCoin), Math.Max(0, row.rewardJewel), Math.Max(0, row.rewardXp), Math.Max(0, row.rewardPoint));

    /// <summary>
    /// Whether the points earn the quest box: a known box with a threshold, reached. An unknown box
    /// (or one without a threshold) is never earned, so the points keep gathering.
    /// </summary>
    public static bool BoxEarned(Box box, int questPoint) => box != null && box.questPoint > 0 && questPoint >= box.questPoint;

    /// <summary>The quest points left once <paramref name="box"/> is received: its threshold is taken off; points that did not earn it stay whole.</summary>
    public static int PointsAfterBox(Box box, int questPoint) => BoxEarned(box, questPoint) ? questPoint - box.questPoint : questPoint;
}

/// <summary>
/// Reward boxes: the recipes a box can give (those its detail text lists: enabled, not limited,
/// unlocked at the player's level) and one draw of its contents. The draw takes the random source
/// as functions, so the server draws with the player's seeded source and a test with its own.
/// </summary>
public static class Boxes
{
    /// <summary>The box whose per-rarity columns are amounts, not rates.</summary>
    public const int AmountBoxId = 100;

    /// <summary>
    /// The recipes a box can give at <paramref name="level"/>, by rarity (ascending), each group in
    /// id order; none that <paramref name="spent"/> names (<see cref="Spent"/>: plans the player
    /// has no use for).
    /// </summary>
    public static SortedDictionary<int, List<Recipe>> Pool(IEnumerable<Recipe> recipes, int level, Func<Recipe, bool> spent = null)
    {
        var pool = new SortedDictionary<int, List<Recipe>>();
        foreach (var r in (recipes ?? Enumerable.Empty<Recipe>()).Where(r => r != null && r.enabled && !r.limited && r.unlockLv <= level && spent?.Invoke(r) != true).OrderBy(r => r.id))
        {
            if (!pool.TryGetValue(r.rarity, out var list)) pool[r.rarity] = list = new List<Recipe>();
            list.Add(r);
        }
        return pool;
    }

    /// <summary>
    /// Whether a recipe's plans are of no more use to the player: every decoration they build is a
    /// facility, and the player owns every facility of each (a second dairy kitchen cannot be
    /// built, so its plans are not offered). Plans of ordinary decorations are never spent.
    /// </summary>
    public static bool Spent(Recipe recipe, IEnumerable<Deco> decos, IEnumerable<Facility> facilities, Func<int, bool> ownsFacility)
    {
        var built = (decos ?? Enumerable.Empty<Deco>()).Where(d => d != null && d.enabled && d.recipeId == recipe.id).ToList();
        if (built.Count == 0 || built.Any(d => d.facilityType == 0)) return false;
        var rows = (facilities ?? Enumerable.Empty<Facility>()).Where(f => f != null && f.enabled).ToList();
        return built.All(d => rows.Any(f => f.decoId == d.id) && rows.Where(f => f.decoId == d.id).All(f => ownsFacility(f.id)));
    }

    /// <summary>The box's value per rarity 1 (normal) to 4 (UR): rates in tenths of a percent, or amounts for <see cref="AmountBoxId"/>.</summary>
    public static int[] Values(Box box) => box == null ? new int[4] : new[] { box.normal, box.rare, box.sr, box.ur };

    /// <summary>
    /// One opening of a box: box 100 gives exactly its amount per rarity; any other box draws
    /// "recipeNum" recipes, each of a rarity drawn by the rates, among the pool's recipes of that
    /// rarity (a rarity the pool lacks is never drawn). <paramref name="next"/>(n) is a random
    /// index below n, <paramref name="pickWeighted"/> a random index by weight (below 0 when all
    /// weights are 0). The result names each recipe once, in first-drawn order.
    /// </summary>
    public static List<RecipeCount> Draw(Box box, SortedDictionary<int, List<Recipe>> pool, Func<int, int> next, Func<IReadOnlyList<int>, int> pickWeighted)
    {
        var drawn = new List<RecipeCount>();
        if (box == null || pool == null) return drawn;
        void Add(int rarity)
        {
            if (!pool.TryGetValue(rarity, out var rs) || rs.Count == 0) return;
            int id = rs[next(rs.Count)].id;
            var line = drawn.FirstOrDefault(d => d.recipeId == id);
            if (line != null) line.amount++;
            else drawn.Add(new RecipeCount { recipeId = id, amount = 1 });
        }
        var values = Values(box);
        if (box.id == AmountBoxId)
        {
            for (int rarity = 1; rarity <= 4; rarity++)
                for (int i = 0; i < values[rarity - 1]; i++) Add(rarity);
            return drawn;
        }
        var rates = values.Select((rate, i) => pool.ContainsKey(i + 1) ? Math.Max(0, rate) : 0).ToArray();
        for (int i = 0; i < box.recipeNum; i++)
        {
            int rarity = pickWeighted(rates) + 1;
            if (rarity > 0) Add(rarity);
        }
        return drawn;
    }
}

/// <summary>The level-up: when it is due, what it does to the core record, and the nickname it brings.</summary>
public static class Levels
{
    /// <summary>Why the level after the player's cannot be reached now, or ok: <paramref name="next"/> must be that level and the XP must reach it.</summary>
    public static RuleResult CanLevelUp(CoreData core, Level next, int newLevel)
    {
        if (core == null || next == null || next.id != core.lv + 1 || newLevel != next.id) return RuleResult.No("level " + newLevel + " does not follow level " + (core?.lv ?? 0));
        if (core.xp < next.xp) return RuleResult.No("the XP does not reach level " + newLevel);
        return RuleResult.Ok;
    }

    /// <summary>The level-up on the core record: the level's XP taken off (the rest carries over), the level raised.</summary>
    public static void Apply(CoreData core, Level next)
    {
        core.xp -= next.xp;
        core.lv = next.id;
    }

    /// <summary>The nickname a level brings (the lowest id among those of that level), or null.</summary>
    public static Nickname NicknameOf(IEnumerable<Nickname> rows, int level) =>
        (rows ?? Enumerable.Empty<Nickname>()).Where(n => n != null && n.lv == level).OrderBy(n => n.id).FirstOrDefault();
}
