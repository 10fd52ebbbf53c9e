using Velmor.Engine;
using Velmor.Master;
using Velmor.Util.Ab;

namespace Velmor.UserData;

/// <summary>
/// The model behind the decoration catalogue: which decorations and recipes it lists, in which
/// order, with which counts and flags, which facility a placement uses, and whether the catalogue
/// button carries a new mark. It combines the master tables with the decoration stock, the
/// recipes, the placed counts and the owned facilities; its only state is the two sorted lists of
/// unlock levels, rebuilt at every login. The list shows what is available now and, as a preview,
/// what becomes available at the next unlock level. The sequences are lazy: every enumeration
/// reads the current counts again, one entry per step.
/// </summary>
public static class DecoPopupService
{
    /// <summary>This service's part of the client's records (<see cref="ClientRecordSet"/>).</summary>
    internal sealed class Records
    {
        public IReadOnlyList<int> unlockDecoLevelList = Array.Empty<int>();
        public IReadOnlyList<int> unlockRecipeLevelList = Array.Empty<int>();
    }

    static Records Held => ClientRecords.Current.DecoPopupService;

    /// <summary>One catalogue entry.</summary>
    public sealed class DecoStatus
    {
        public Deco deco;

        /// <summary>No new mark: always for a decoration with facilities, else whether the player has looked at it.</summary>
        public bool isChecked;

        /// <summary>Rarity of its recipe; 1 without a recipe.</summary>
        public int rarity;

        /// <summary>Copies in storage: owned − placed.</summary>
        public int unplacedDecoNum;

        /// <summary>Owned count of its recipe (0 without one).</summary>
        public int warehouseReceipeNum;

        /// <summary>It has facility rows owned, available now or at the next unlock level.</summary>
        public bool isFacility;

        /// <summary>Its facility rows unlocked now and not owned.</summary>
        public int unplacedFacilityNum;

        /// <summary>The facility a placement uses: the first unlocked and not owned, else the first of the next level; none.</summary>
        public Facility facility;

        public bool craftable;

        /// <summary>Sort key: facilities 0, available decorations by rarity, limited previews 10, other previews 11.</summary>
        public int orderNo;

        public PlacingDeco ToPlacingDeco() => new() { deco = deco, unusedNum = unplacedDecoNum, facility = facility };
    }

    /// <summary>One entry of the recipe tab.</summary>
    public sealed class RecipeStatus
    {
        public Recipe recipe;
        public int havingCount;

        /// <summary>The next decoration this recipe leads to, or none.</summary>
        public Deco nextDeco;
    }

    /// <summary>What the farm's placement mode is handed.</summary>
    public sealed class PlacingDeco
    {
        public Deco deco;
        public int unusedNum;
        public Facility facility;
    }

    /// <summary>The unlock levels of the facilities and of the decorations that are not limited, ascending, distinct.</summary>
    public static IReadOnlyList<int> unlockDecoLevelList { get => Held.unlockDecoLevelList; private set => Held.unlockDecoLevelList = value; }

    /// <summary>The unlock levels of the recipes, ascending, distinct.</summary>
    public static IReadOnlyList<int> unlockRecipeLevelList { get => Held.unlockRecipeLevelList; private set => Held.unlockRecipeLevelList = value; }

    /// <summary>Rebuilds the two unlock level lists from the master data (every login).</summary>
    public static void Init()
    {
        unlockDecoLevelList = MasterDataManager.Facility.unlockLevels
            .Union(MasterDataManager.Deco.unlockLevels)
            .Distinct().OrderBy(l => l).ToList();
        Log.Info("Unlock deco Levels: " + string.Join(",", unlockDecoLevelList));
        unlockRecipeLevelList = (MasterDataManager.Recipe.data?.Values ?? Enumerable.Empty<Recipe>())
            .Select(r => r.unlockLv).Distinct().OrderBy(l => l).ToList();
        Log.Info("Unlock recipe Levels: " + string.Join(",", unlockRecipeLevelList));
    }

    /// <summary>The smallest level above <paramref name="level"/>, else the largest; <paramref name="level"/> itself for an empty list.</summary>
    public static int GetNextLevel(IReadOnlyList<int> unlockLevels, int level)
    {
        if (unlockLevels == null || unlockLevels.Count == 0) return level;
        foreach (var l in unlockLevels)
            if (l > level) return l;
        return unlockLevels[unlockLevels.Count - 1];
    }

    /// <summary>The catalogue in display order for the player's level and the bundles' state.</summary>
    public static IEnumerable<DecoStatus> GetSortedDecoList() =>
        GetSortedDecoList(CoreDataService.level, AssetBundleManager.isDownloaded);

    /// <summary>The catalogue ordered by <see cref="DecoStatus.orderNo"/>, then decoration id.</summary>
    public static IEnumerable<DecoStatus> GetSortedDecoList(int level, bool isAbDownloaded) =>
        GetDecoList(level, isAbDownloaded).OrderBy(s => s.orderNo).ThenBy(s => s.deco.id);

    /// <summary>The catalogue entries in master order.</summary>
    public static IEnumerable<DecoStatus> GetDecoList(int level, bool isAbDownloaded)
    {
        int nextLevel = GetNextLevel(unlockDecoLevelList, level);
        Log.Info("level: " + level + ", next level: " + nextLevel);
        foreach (var deco in MasterDataManager.Deco.decos)
        {
            if (!isAbDownloaded && !deco.internalAb) continue;
            int owned = DecoListService.CountDeco(deco.id);
            var (ownedFacilities, available, next) = GetGroupedFacilities(deco.id, level, nextLevel);
            int facilityCount = ownedFacilities.Count + available.Count + next.Count;
            var (craftable, recipeCount) = CanCraftCountRecipe(deco, level);
            if (owned == 0 && facilityCount == 0 && !craftable && (deco.limited || deco.unlockLv > nextLevel)) continue;

            int rarity = deco.recipeId < 1 ? 1 : MasterDataManager.Recipe.FindById(deco.recipeId)?.rarity ?? 1;
            yield return new DecoStatus
            {
                deco = deco,
                isChecked = facilityCount > 0 || DecoListService.IsCheckedDeco(deco.id),
                rarity = rarity,
                unplacedDecoNum = owned - FarmService.CountFarmDeco(deco.id),
                warehouseReceipeNum = recipeCount,
                isFacility = facilityCount > 0,
                unplacedFacilityNum = available.Count,
                facility = available.Concat(next).FirstOrDefault(),
                craftable = craftable,
                orderNo = GetPriorityOrder(level, deco, facilityCount, craftable, rarity),
            };
        }
    }

    /// <summary>
    /// The decoration's facility rows in master order, in three groups: owned and unlocked,
    /// unlocked and not owned, unlocking after <paramref name="level"/> up to <paramref name="nextLevel"/>.
    /// </summary>
    public static (List<Facility> owned, List<Facility> available, List<Facility> next) GetGroupedFacilities(int decoId, int level, int nextLevel)
    {
        var owned = new List<Facility>();
        var available = new List<Facility>();
        var next = new List<Facility>();
        foreach (var f in MasterDataManager.Facility.decoIdLookup[decoId])
        {
            if (f.unlockLv <= level)
            {
                if (FacilityService.Contains(f.id)) owned.Add(f);
                else available.Add(f);
            }
            else if (f.unlockLv <= nextLevel)
            {
                next.Add(f);
            }
        }
        return (owned, available, next);
    }

    public static int GetPriorityOrder(int level, Deco deco, int facilityCount, bool craftable, int rarity)
    {
        if (facilityCount > 0) return 0;
        if (craftable || deco.unlockLv <= level) return rarity;
        return deco.limited ? 10 : 11;
    }

    /// <summary>Whether enough recipes are owned to craft the decoration at the player's level, and the recipe count.</summary>
    public static (bool craftable, int recipeCount) CanCraftCountRecipe(Deco deco) => CanCraftCountRecipe(deco, CoreDataService.level);

    static (bool craftable, int recipeCount) CanCraftCountRecipe(Deco deco, int level)
    {
        if (deco.recipeId == 0 || deco.recipeNum == 0) return (false, 0);
        int count = RecipeListService.CountRecipe(deco.recipeId);
        return (DecoManager.CanCraft(deco, count, level), count);
    }

    /// <summary>The first facility row of the decoration (master order) unlocked at the player's level and not owned; none otherwise.</summary>
    public static Facility GetUnusedFacility(int decoId)
    {
        int level = CoreDataService.level;
        return MasterDataManager.Facility.decoIdLookup[decoId].FirstOrDefault(f => !FacilityService.Contains(f.id) && f.unlockLv <= level);
    }

    /// <summary>
    /// Whether the catalogue button carries a new mark: a facility is unlocked and not owned, or a
    /// decoration not looked at has a copy in storage or can be crafted. The bundles' state does not count.
    /// </summary>
    public static bool HasNew()
    {
        if (FacilityService.HasUnusedUnlockedFacility()) return true;
        foreach (var deco in MasterDataManager.Deco.decos)
        {
            if (DecoListService.IsCheckedDeco(deco.id)) continue;
            int owned = DecoListService.CountDeco(deco.id);
            if (owned > 0 && owned - FarmService.CountFarmDeco(deco.id) > 0) return true;
            if (CanCraftCountRecipe(deco).craftable) return true;
        }
        return false;
    }

    /// <summary>
    /// The recipe tab: recipes unlocked up to the next unlock level (unlock level 1 or more) and
    /// every owned one; unlocked ones first, then by rarity, then id.
    /// </summary>
    public static IEnumerable<RecipeStatus> GetSortedRecipeList()
    {
        int level = CoreDataService.level;
        int nextLevel = GetNextLevel(unlockRecipeLevelList, level);
        Log.Info("level: " + level + ", next level: " + nextLevel);
        return ListRecipes(nextLevel)
            .OrderBy(s => s.recipe.unlockLv <= level ? 0 : 1)
            .ThenBy(s => s.recipe.rarity)
            .ThenBy(s => s.recipe.id);
    }

    static IEnumerable<RecipeStatus> ListRecipes(int nextLevel)
    {
        foreach (var recipe in MasterDataManager.Recipe.data?.Values ?? Enumerable.Empty<Recipe>())
        {
            int count = RecipeListService.CountRecipe(recipe.id);
            if (!((recipe.unlockLv >= 1 && recipe.unlockLv <= nextLevel) || count > 0)) continue;
            yield return new RecipeStatus
            {
                recipe = recipe,
                havingCount = count,
                nextDeco = MasterDataManager.Deco.FindNextDecoByRecipe(recipe.id, count),
            };
        }
    }
}
