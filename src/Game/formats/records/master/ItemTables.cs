using Velmor.Serialization;

namespace Velmor.Master;

// Rows of the item, decoration, facility and recipe tables. Names and descriptions are not in
// the rows: they are localisation texts keyed by the row's id ("item_name_{0}", "deco_name_{0}",
// "recipe_name_{0}") or, for decoration categories, by its type ("deco_category_name_{0}").

/// <summary>One item: a crop, an animal product, a factory good or a boost item.</summary>
[Bound]
public class Item : MasterIdEnabled
{
    /// <summary>Item kind: 3 a boost item, 4 an item that takes no warehouse room.</summary>
    public int type;

    /// <summary>Position in the warehouse list, ascending.</summary>
    public int sort;

    /// <summary>Jewels per missing unit, and the item's jewel price in the permanent shop.</summary>
    public int jewel;

    /// <summary>Decoration of the facility that produces the item; below 1 when none does.</summary>
    public int decoId;

    /// <summary>Player level from which the item can be produced and bought.</summary>
    public int unlockLv;

    /// <summary>XP per unit harvested or collected.</summary>
    public int xp;

    /// <summary>Production time of one unit in seconds, before decoration bonuses.</summary>
    public int time;

    public int itemRatio;

    /// <summary>XP value per unit in train-load rewards.</summary>
    public int orderXp;

    /// <summary>Selling price of one unit; also counted in train-load rewards.</summary>
    public int orderCoin;

    /// <summary>Coins paid to start producing one unit; below 1 is free.</summary>
    public int coinCost;

    /// <summary>Ingredients consumed per unit: item id (0 for none) and count.</summary>
    public int material1Id;
    public int material1Num;
    public int material2Id;
    public int material2Num;
    public int material3Id;
    public int material3Num;
    public int material4Id;
    public int material4Num;

    /// <summary>Base visitor-event points per unit delivered.</summary>
    public int visitorPoint;
}

/// <summary>Anything that can stand on the farm grid, facilities included.</summary>
[Bound]
public class Deco : MasterIdEnabled
{
    /// <summary>Art lies in the built-in bundle rather than the downloadable decoration bundle.</summary>
    public bool internalAb;

    /// <summary>Side of the square footprint, in grid cells.</summary>
    public int size;

    /// <summary>Category: the filter tab of the decoration list.</summary>
    public int type;

    /// <summary>Recipe it is crafted from; 0 or below when it is not crafted.</summary>
    public int recipeId;

    /// <summary>How many of that recipe crafting takes; 1 means owning one suffices at any level.</summary>
    public int recipeNum;

    /// <summary>Drawing layer: 0 decorations, 1 ground, 2 moving objects.</summary>
    public int layer;

    /// <summary>May be mirrored.</summary>
    public bool flipFlag;

    /// <summary>May be put back into storage from the farm.</summary>
    public bool boxFlag;

    /// <summary>Farm characters may walk onto its cells.</summary>
    public bool charaMove;

    /// <summary>Characters that can use the decoration.</summary>
    public int[] linkChara;

    /// <summary>The mirrored decoration has a sprite of its own ("_flip").</summary>
    public bool flipImage;

    /// <summary>Limited: not sold in the list and not among the level-up unlocks.</summary>
    public bool limited;

    /// <summary>Kind of facility shown: 1 field, 3 animal facility, 4 factory.</summary>
    public int facilityType;

    /// <summary>Player level from which it is available.</summary>
    public int unlockLv;

    public int priceCoin;

    public int priceJewel;

    /// <summary>x and y of the linked character relative to the decoration, used when both are given.</summary>
    public int[] linkOffset;

    /// <summary>Character that comes onto the farm with the decoration; 0 for none.</summary>
    public int farmCharaId;
}

/// <summary>A buildable production building, shown on the farm by a decoration.</summary>
[Bound]
public class Facility : MasterIdEnabled
{
    public int type;

    /// <summary>Decoration that shows the facility; its facilityType decides the production rules.</summary>
    public int decoId;

    /// <summary>Player level from which it can be built.</summary>
    public int unlockLv;

    public int priceJewel;

    public int priceCoin;

    /// <summary>Construction time in seconds; below 1 completes at once.</summary>
    public int buildTime;

    /// <summary>Prices of the production slots bought beyond the initial ones, in buying order.</summary>
    public int priceSlot3;
    public int priceSlot4;
    public int priceSlot5;
    public int priceSlot6;
    public int priceSlot7;
    public int priceSlot8;
}

/// <summary>A collectable from which decorations are crafted.</summary>
[Bound]
public class Recipe : MasterIdEnabled
{
    public bool internalAb;

    /// <summary>1 normal, 2 rare, 3 SR, 4 UR.</summary>
    public int rarity;

    /// <summary>Player level from which the recipe is available.</summary>
    public int unlockLv;

    /// <summary>Limited: left out of box recipe lists and of the level-up unlocks.</summary>
    public bool limited;

    /// <summary>Category: the filter tab of the recipe list.</summary>
    public int type;

    public int priceJewel;

    public int priceCoin;
}
