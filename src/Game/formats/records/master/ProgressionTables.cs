using Velmor.Serialization;

namespace Velmor.Master;

// Rows of the level, farm-expansion, expansion-cost, warehouse, box, jewel-product and
// daily-shop tables.

/// <summary>One player level; the id is the level number.</summary>
[Bound]
public class Level : MasterIdEnabled
{
    /// <summary>XP needed to rise from the level below; taken from the player's XP at the level-up.</summary>
    public int xp;

    /// <summary>Free jewels given on reaching the level; 0 for none.</summary>
    public int lvupJewel;

    /// <summary>Character-talk group unlocked by the level; 0 for none.</summary>
    public int talkGroupId;

    public bool review;
    public int orderItemMin;
    public int orderItemMax;
    public int orderItemType;
    public int orderStoreNum;
}

/// <summary>One farm expansion block; the id also fixes its place on the grid.</summary>
[Bound]
public class Expansion : MasterId
{
    /// <summary>Look of the closed block.</summary>
    public int type;

    /// <summary>Player level from which the block can be opened.</summary>
    public int lv;

    /// <summary>Character that opening the block brings; 0 for none.</summary>
    public int unlockChara;
}

/// <summary>The cost of one further expansion. Has no row base: its id is its own first column.</summary>
[Bound]
public class ExpansionCost
{
    /// <summary>Number of the expansion priced: with n blocks open, the row with id n + 1.</summary>
    public int id;

    /// <summary>Number of farm-expansion items it takes; 0 for none.</summary>
    public int item;

    /// <summary>Number of coins it takes.</summary>
    public int count;
}

/// <summary>One warehouse level; ids ascend with the levels.</summary>
[Bound]
public class Warehouse : MasterIdEnabled
{
    /// <summary>Warehouse-expansion items needed to reach this level.</summary>
    public int requiredItemNum;

    /// <summary>Capacity this level adds.</summary>
    public int capacity;
}

/// <summary>A reward box.</summary>
[Bound]
public class Box : MasterId
{
    /// <summary>A flag, not a number.</summary>
    public bool type;

    /// <summary>Jewel price in the permanent shop.</summary>
    public int jewel;

    /// <summary>Coin price in the permanent shop.</summary>
    public int coin;

    /// <summary>Quest points needed to earn the box as the quests' reward box.</summary>
    public int questPoint;

    /// <summary>Total number of recipes the box gives.</summary>
    public int recipeNum;

    /// <summary>Share of each rarity: a count for box 100, a rate in tenths of a percent otherwise.</summary>
    public int normal;
    public int rare;
    public int sr;
    public int ur;
}

/// <summary>A product of the jewel store; the table is looked up by productId.</summary>
[Bound]
public class Jewel : MasterId
{
    /// <summary>Offered in the jewel shop.</summary>
    public bool shop;

    /// <summary>1 jewels, 2 permanent pack, 3 limited pack.</summary>
    public int type;

    /// <summary>Can be bought only once.</summary>
    public bool onetime;

    /// <summary>The store's product identifier.</summary>
    public string productId;

    /// <summary>Paid jewels granted.</summary>
    public int jewel;

    /// <summary>Free jewels granted on top.</summary>
    public int exJewel;

    public int coin;

    /// <summary>Warehouse-expansion items granted.</summary>
    public int hammer;

    /// <summary>Price shown in the shop list.</summary>
    public int price;
}

/// <summary>A daily-shop entry; it holds its id alone.</summary>
[Bound]
public class ShopDaily : MasterId
{
}

/// <summary>A daily-shop slot, matched by the slotId of the daily offers.</summary>
[Bound]
public class DailySlot : MasterId
{
    /// <summary>Player level from which the slot is open.</summary>
    public int unlockLv;
}
