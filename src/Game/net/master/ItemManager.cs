using System.Collections.ObjectModel;
using Velmor.UserData;

namespace Velmor.Master;

/// <summary>The items: which are kept in the warehouse, what producing one consumes, what a facility produces.</summary>
public class ItemManager : IdEnabledDataManager<Item>
{
    /// <summary>Item type of the boost items.</summary>
    public const int SPECIAL_ITEM_TYPE = 3;

    /// <summary>Item type of the items that take no warehouse room.</summary>
    public const int EXCLUDE_WAREHOUSE_ITEM_TYPE = 4;

    HashSet<int> warehouseItemIds = new();
    Dictionary<int, ItemCount[]> materialsDictionary = new();

    /// <summary>Ids of the enabled items kept in the warehouse; read only.</summary>
    public HashSet<int> WarehouseItemIds => warehouseItemIds;

    protected override void OnInitialized()
    {
        InitWarehouseItemSet();
        InitMaterialsDictionary();
    }

    public void InitWarehouseItemSet() =>
        warehouseItemIds = new HashSet<int>((data?.Values ?? Enumerable.Empty<Item>())
            .Where(i => i.type != EXCLUDE_WAREHOUSE_ITEM_TYPE)
            .Select(i => i.id));

    public void InitMaterialsDictionary()
    {
        var materials = new Dictionary<int, ItemCount[]>();
        foreach (var item in data?.Values ?? Enumerable.Empty<Item>())
        {
            var counts = new ItemCounts();
            AddToMaterialList(counts, item.material1Id, item.material1Num);
            AddToMaterialList(counts, item.material2Id, item.material2Num);
            AddToMaterialList(counts, item.material3Id, item.material3Num);
            AddToMaterialList(counts, item.material4Id, item.material4Num);
            materials[item.id] = counts.ToEnumerable().ToArray();
        }
        materialsDictionary = materials;
    }

    /// <summary>Adds the material unless its id is 0.</summary>
    public static void AddToMaterialList(ItemCounts itemCounts, int itemId, int num)
    {
        if (itemId != 0) itemCounts.Add(itemId, num);
    }

    /// <summary>Whether the item is kept in the warehouse (false for unknown or disabled ids).</summary>
    public bool IsWarehouseItem(int itemId) => warehouseItemIds.Contains(itemId);

    /// <summary>What producing one unit consumes (possibly nothing); null when the id is not an enabled item.</summary>
    public ItemCount[] GetMaterials(int itemId) => materialsDictionary.TryGetValue(itemId, out var m) ? m : null;

    /// <summary>The enabled items produced by the facility that decoration shows, table order.</summary>
    public IEnumerable<Item> FindByDecoId(int decoId) =>
        (data?.Values ?? Enumerable.Empty<Item>()).Where(i => i.decoId == decoId);
}

/// <summary>The recipes.</summary>
public class RecipeManager : IdEnabledDataManager<Recipe>
{
    /// <summary>
    /// The recipes available at that level (unlocked, not limited) of the given rarities,
    /// grouped by rarity in ascending order; id order inside a group.
    /// </summary>
    public IEnumerable<IGrouping<int, Recipe>> GetUnlockedGroupingRarityRecipes(int level, IEnumerable<int> rarities)
    {
        var wanted = new HashSet<int>(rarities ?? Enumerable.Empty<int>());
        // the recipes a box can give, the same pool the server draws from
        var decos = MasterDataManager.Deco.decos;
        var facilities = MasterDataManager.Facility.data?.Values;
        return Velmor.Rules.Boxes.Pool(data?.Values, level, r => Velmor.Rules.Boxes.Spent(r, decos, facilities, Velmor.UserData.FacilityService.Contains))
            .Where(g => wanted.Contains(g.Key))
            .SelectMany(g => g.Value)
            .GroupBy(r => r.rarity);
    }
}

/// <summary>The costumes; group 1 holds every character's default costume.</summary>
public class CostumeManager : IdEnabledDataManager<Costume>
{
    Dictionary<int, Costume[]> byChara = new();

    protected override void OnInitialized() =>
        byChara = data.Values.GroupBy(c => c.charaId).ToDictionary(g => g.Key, g => g.ToArray());

    /// <summary>The character's costumes, table order: the table's own array, not to be changed.</summary>
    public Costume[] CostumesOfChara(int charaId) => byChara.TryGetValue(charaId, out var costumes) ? costumes : Array.Empty<Costume>();

    /// <summary>The id of the first costume of that set, character and number, as a number; 0 when none.</summary>
    public float GetCostume(int groupId, int charaId, int num) =>
        (data?.Values ?? Enumerable.Empty<Costume>())
            .FirstOrDefault(c => c.groupId == groupId && c.charaId == charaId && c.num == num)?.id ?? 0;

    /// <summary>The character's costumes, table order (a new list).</summary>
    public List<Costume> GetCostumeByCharaId(int charaId) =>
        (data?.Values ?? Enumerable.Empty<Costume>()).Where(c => c.charaId == charaId).ToList();

    /// <summary>How many of the character's costumes are among <paramref name="ids"/> (each counted once), without making a list.</summary>
    public int CountOfChara(List<int> ids, int charaId)
    {
        int n = 0;
        if (ids == null || data == null) return 0;
        for (int i = 0; i < ids.Count; i++)
        {
            int id = ids[i];
            if (ids.IndexOf(id) < i) continue;
            if (data.TryGetValue(id, out var c) && c.charaId == charaId) n++;
        }
        return n;
    }

    /// <summary>The character's default costume (the first of set 1); null when it has none.</summary>
    public Costume GetDefaultCostumeByCharaId(int charaId) =>
        (data?.Values ?? Enumerable.Empty<Costume>()).FirstOrDefault(c => c.charaId == charaId && c.groupId == 1);
}

/// <summary>The jewel store's products, by the store's product id.</summary>
public class JewelShopManager : BaseManager<Jewel, ReadOnlyDictionary<string, Jewel>>
{
    public const int TYPE_JEWEL = 1;
    public const int TYPE_PERMANENT = 2;
    public const int TYPE_LIMITED = 3;

    protected override ReadOnlyDictionary<string, Jewel> conv(IEnumerable<Jewel> rows) =>
        KeyRows(rows, r => r.productId, "productId");

    /// <summary>The product with that store id, or null.</summary>
    public Jewel FindByProductId(string productId)
    {
        var d = data;
        return d != null && productId != null && d.TryGetValue(productId, out var row) ? row : null;
    }

    IEnumerable<Jewel> All => data?.Values ?? Enumerable.Empty<Jewel>();

    /// <summary>Products shown in the shop that are not limited packs, table order.</summary>
    public IEnumerable<Jewel> GetAvailableNonLimitedShops() => All.Where(j => j.shop && j.type != TYPE_LIMITED);

    /// <summary>Permanent packs shown in the shop, table order.</summary>
    public IEnumerable<Jewel> GetAvailablePermanentShops() => All.Where(j => j.shop && j.type == TYPE_PERMANENT);
}

/// <summary>The farm's purchasable expansion blocks (a row with id 0 is left out).</summary>
public class ExpansionManager : IdDataManager<Expansion>
{
    protected override ReadOnlyDictionary<int, Expansion> conv(IEnumerable<Expansion> rows) =>
        base.conv(Present(rows).Where(r => r.id != 0));

    IEnumerable<Expansion> All => data?.Values ?? Enumerable.Empty<Expansion>();

    /// <summary>The blocks, table order, that are not in <paramref name="expandedList"/>.</summary>
    public IEnumerable<Expansion> GetUnexpanded(IEnumerable<int> expandedList)
    {
        var opened = new HashSet<int>(expandedList ?? Enumerable.Empty<int>());
        return All.Where(e => !opened.Contains(e.id));
    }

    /// <summary>
    /// The characters that the opened blocks bring, in the order of <paramref name="expandedList"/>
    /// (repeats kept); an id that is no block brings none.
    /// </summary>
    public IEnumerable<int> GetUnlockedCharaId(IEnumerable<int> expandedList) =>
        (expandedList ?? Enumerable.Empty<int>())
            .Select(FindById)
            .Where(e => e != null && e.unlockChara > 0)
            .Select(e => e.unlockChara);

    public bool ContainsId(int id) => FindById(id) != null;
}

/// <summary>What each further farm expansion costs.</summary>
public class ExpansionCostManager : ArrayDataManager<ExpansionCost>
{
    /// <summary>The cost of the next expansion after <paramref name="currentCount"/> done, or null when none is priced.</summary>
    public ExpansionCost GetCurrentExpansion(int currentCount)
    {
        var d = data;
        return d?.FirstOrDefault(c => c.id == currentCount + 1);
    }
}
