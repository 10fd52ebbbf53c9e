using Velmor.UserData;

namespace Velmor.Master;

/// <summary>
/// The decorations (facilities included): which ones a recipe crafts and when, and the levels
/// at which decorations unlock.
/// </summary>
public class DecoManager : IdEnabledDataManager<Deco>
{
    static readonly ILookup<int, Deco> NoRecipes = Array.Empty<Deco>().ToLookup(d => d.recipeId);

    List<int> unlockLevelList = new();
    ILookup<int, Deco> recipeLookup = NoRecipes;

    /// <summary>Every enabled decoration, in table order.</summary>
    public IEnumerable<Deco> decos => data?.Values ?? Enumerable.Empty<Deco>();

    /// <summary>The unlock level of every enabled, not limited decoration, in table order (repeats kept).</summary>
    public IEnumerable<int> unlockLevels => unlockLevelList;

    protected override void OnInitialized()
    {
        var rows = decos.ToList();
        unlockLevelList = rows.Where(d => !d.limited).Select(d => d.unlockLv).ToList();
        recipeLookup = rows.Where(d => d.recipeId > 0).ToLookup(d => d.recipeId);
    }

    /// <summary>
    /// Whether the decoration can be crafted: with a recipe count of 1 needed, owning one is
    /// enough at any level; otherwise enough recipes and a high enough level.
    /// </summary>
    public static bool CanCraft(Deco deco, int recipeCount, int level)
    {
        if (deco.recipeNum == 1) return recipeCount > 0;
        return recipeCount >= deco.recipeNum && level >= deco.unlockLv;
    }

    /// <summary>The first decoration of the recipe (table order) that needs more recipes than the player has; null when none.</summary>
    public Deco FindNextDecoByRecipe(int recipeId, int havingRecipeCount) =>
        recipeLookup[recipeId].FirstOrDefault(d => d.recipeNum > havingRecipeCount);

    /// <summary>The decorations of the recipe that the rise from <paramref name="previousCount"/> to <paramref name="currentCount"/> recipes makes craftable.</summary>
    public IEnumerable<Deco> FindNewCraftableDecos(int recipeId, int previousCount, int currentCount, int level) =>
        recipeLookup[recipeId].Where(d => previousCount < d.recipeNum && CanCraft(d, currentCount, level));

    /// <summary>
    /// The decorations of the recipe the player has reached with <paramref name="havingCount"/>
    /// recipes, followed by those of the next recipe count to reach; the next ones are left out
    /// while the last reached decoration (needing 2 or more) is still above the player's level.
    /// </summary>
    public IEnumerable<Deco> FindAvailableAndNextDecosByRecipe(int recipeId, int havingCount, int currentLevel)
    {
        var group = recipeLookup[recipeId];
        var next = 0;
        foreach (var deco in group)
        {
            if (deco.recipeNum > havingCount)
            {
                if (next == 0)
                {
                    next = deco.recipeNum;
                    yield return deco;
                }
                else if (deco.recipeNum == next)
                {
                    yield return deco;
                }
            }
            else
            {
                yield return deco;
                next = deco.recipeNum >= 2 && currentLevel < deco.unlockLv ? -1 : 0;
            }
        }
    }
}

/// <summary>The facilities: unlock levels, the decorations that show them, and extra slot prices.</summary>
public class FacilityManager : IdEnabledDataManager<Facility>
{
    static readonly ILookup<int, Facility> NoFacilities = Array.Empty<Facility>().ToLookup(f => f.decoId);

    List<int> unlockLevelList = new();

    /// <summary>Six slot prices per enabled facility id; empty until the table is loaded.</summary>
    readonly Dictionary<int, FacilityPriceSlot[]> priceMap = new();

    /// <summary>The unlock level of every enabled facility, in table order (repeats kept).</summary>
    public IEnumerable<int> unlockLevels => unlockLevelList;

    /// <summary>The enabled facilities grouped by the decoration that shows them, table order.</summary>
    public ILookup<int, Facility> decoIdLookup { get; private set; } = NoFacilities;

    protected override void OnInitialized()
    {
        var rows = data?.Values.ToList() ?? new List<Facility>();
        unlockLevelList = rows.Select(f => f.unlockLv).ToList();
        decoIdLookup = rows.ToLookup(f => f.decoId);
        InitPricesMap();
    }

    /// <summary>Rebuilds the slot prices: extra slots already bought 0 to 5 → priceSlot3 to priceSlot8.</summary>
    public void InitPricesMap()
    {
        priceMap.Clear();
        if (data == null) return;
        foreach (var f in data.Values)
        {
            var slots = new FacilityPriceSlots();
            for (int bought = 0; bought < Velmor.Rules.Production.ExtraSlotCount; bought++)
                AddToMaterialList(slots, bought, Velmor.Rules.Production.NextSlotPrice(f, bought));
            priceMap[f.id] = slots.ToEnumerable().ToArray();
        }
    }

    /// <summary>Stores the price of the next slot after <paramref name="count"/> extra slots.</summary>
    public static void AddToMaterialList(FacilityPriceSlots priceSlots, int count, int price) => priceSlots.Add(count, price);

    /// <summary>The facility's six slot prices; null when the id is not an enabled facility.</summary>
    public FacilityPriceSlot[] GetPriceSlot(int facilityId) => priceMap.TryGetValue(facilityId, out var slots) ? slots : null;

    /// <summary>
    /// The facilities unlocking exactly at that level, as (decoration, how many) pairs in the
    /// order the decorations first appear in the table.
    /// </summary>
    public IEnumerable<(int decoId, int count)> GetUnlockedDecoList(int level) =>
        (data?.Values ?? Enumerable.Empty<Facility>())
            .Where(f => f.unlockLv == level)
            .GroupBy(f => f.decoId)
            .Select(g => (g.Key, g.Count()));
}
