using Velmor.Serialization;

namespace Velmor.UserData;

// The player's core record, the owned items and collections, the small count records and
// the opened reward box. The server sends them; the client writes the count records only in
// diagnostic log lines. Dictionaries keyed by id travel as JSON objects with quoted decimal
// keys.

/// <summary>The player's core record: level, experience, coins, jewels and profile choices.</summary>
[Bound]
public class CoreData
{
    /// <summary>User id of the record's owner.</summary>
    public int userId;

    /// <summary>Player level.</summary>
    public int lv;

    /// <summary>Experience points.</summary>
    public int xp;

    /// <summary>Farm name, set by the farm-rename request.</summary>
    public string name;

    /// <summary>Name of the <see cref="Lang"/> member in force when the farm name was set; picks the name's font.</summary>
    public string nameLang;

    public int coin;

    public int jewelPaid;

    public int jewelFree;

    /// <summary>Selected profile icon id.</summary>
    public int icon;

    /// <summary>Selected nickname id.</summary>
    public int nickname;

    /// <summary>The farm is closed to visitors.</summary>
    public bool isFarmPrivate;

    /// <summary>Warehouse level id; the master warehouse table gives its capacity.</summary>
    public int warehouseId;
}

/// <summary>A number of one item.</summary>
[Bound]
public class ItemCount
{
    public int itemId;

    /// <summary>How many; in an order's ingredients, how many are asked for.</summary>
    public int count;
}

/// <summary>The owned items.</summary>
[Bound]
public class ItemList
{
    /// <summary>Owned count per item id; an id that is missing counts as 0.</summary>
    public Dictionary<int, int> items;
}

/// <summary>A number of one recipe.</summary>
[Bound]
public class RecipeCount
{
    public int recipeId;

    public int amount;
}

/// <summary>The owned recipes.</summary>
[Bound]
public class RecipeList
{
    /// <summary>Recipe ids the server marks new; carried, not read by the client.</summary>
    public List<int> newRecipes;

    /// <summary>Owned count per recipe id.</summary>
    public Dictionary<int, int> ownRecipes;
}

/// <summary>The owned profile icons.</summary>
[Bound]
public class IconList
{
    /// <summary>Owned icons not yet seen; shown with a new mark until reported seen.</summary>
    public List<int> newIcons;

    public List<int> ownIcons;
}

/// <summary>The owned nicknames.</summary>
[Bound]
public class NicknameList
{
    /// <summary>Owned nicknames not yet seen.</summary>
    public List<int> newNicknames;

    public List<int> ownNicknames;
}

/// <summary>The owned and worn costumes. All three lists start empty.</summary>
[Bound]
public class CostumeList
{
    /// <summary>Owned costumes not yet seen.</summary>
    public List<int> newCostumes;

    public List<int> ownCostumes;

    /// <summary>Costumes currently worn.</summary>
    public List<int> selectedCostumes;

    public CostumeList()
    {
        newCostumes = new List<int>();
        ownCostumes = new List<int>();
        selectedCostumes = new List<int>();
    }
}

/// <summary>The timed boost items, each under its boost-item id.</summary>
[Bound]
public class SpecialItemStatusData
{
    public Dictionary<int, SpecialItemStatus> statusList;

    public SpecialItemStatusData()
    {
        statusList = new Dictionary<int, SpecialItemStatus>();
    }
}

/// <summary>The effect of one boost item. Its first key is endTime, not itemId.</summary>
[Bound]
public class SpecialItemStatus
{
    /// <summary>End of the effect, Unix ms.</summary>
    public long endTime;

    public int itemId;

    /// <summary>Start of the effect, Unix ms.</summary>
    public long startTime;

    /// <summary>The effect is running; the boost-item service recomputes it from the time window.</summary>
    public bool isUsed;
}

/// <summary>An opened reward box and the recipes it gave.</summary>
[Bound]
public class BoxData
{
    public int boxId;

    public List<RecipeCount> boxItems;
}
