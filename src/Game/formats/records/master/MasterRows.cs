using Velmor.Serialization;

namespace Velmor.Master;

// Row bases and table wrappers of the master tables. Every table travels as one object
// {"rows":[...]}; a row writes its own columns first and the inherited ones last, so a row of
// an id-and-enabled table ends with "enabled" and then "id".

/// <summary>
/// The JSON form of one master table: its rows in table order. Only the concrete wrappers
/// (<see cref="ItemRows"/> and the rest) are bound; this generic base is never read or
/// written by itself.
/// </summary>
public class MasterRows<T>
{
    /// <summary>The table's rows in table order; null when the key is absent or null.</summary>
    public T[] rows;
}

/// <summary>Base of rows identified by a number.</summary>
[Bound]
public class MasterId
{
    /// <summary>Identifies the row within its table.</summary>
    public int id;
}

/// <summary>Base of numbered rows that can be switched off.</summary>
[Bound]
public class MasterIdEnabled : MasterId
{
    /// <summary>Row in use. Which tables drop rows with false is up to the table's manager.</summary>
    public bool enabled;
}

/// <summary>Base of rows identified by a text key.</summary>
[Bound]
public class MasterKey
{
    /// <summary>The row's key, by which settings are looked up.</summary>
    public string key;
}

// One wrapper per table, named after its row type. They add nothing to MasterRows<T>.

[Bound] public class LocalizeRows : MasterRows<Localize> { }
[Bound] public class SettingRows : MasterRows<Setting> { }
[Bound] public class LevelRows : MasterRows<Level> { }
[Bound] public class RecipeRows : MasterRows<Recipe> { }
[Bound] public class DecoRows : MasterRows<Deco> { }
[Bound] public class FacilityRows : MasterRows<Facility> { }
[Bound] public class ItemRows : MasterRows<Item> { }
[Bound] public class ExpansionRows : MasterRows<Expansion> { }
[Bound] public class ExpansionCostRows : MasterRows<ExpansionCost> { }
[Bound] public class JewelRows : MasterRows<Jewel> { }
[Bound] public class ShopDailyRows : MasterRows<ShopDaily> { }
[Bound] public class DailySlotRows : MasterRows<DailySlot> { }
[Bound] public class CharaRows : MasterRows<Chara> { }
[Bound] public class VisitorEventRows : MasterRows<VisitorEvent> { }
[Bound] public class CharaBookRows : MasterRows<CharaBook> { }
[Bound] public class AnimSpeedRows : MasterRows<AnimSpeed> { }
[Bound] public class CostumeRows : MasterRows<Costume> { }
[Bound] public class CharaTalkRows : MasterRows<CharaTalk> { }
[Bound] public class SystemMsgRows : MasterRows<SystemMsg> { }
[Bound] public class TutorialRows : MasterRows<Tutorial> { }
[Bound] public class UserHelpRows : MasterRows<UserHelp> { }
[Bound] public class WarehouseRows : MasterRows<Warehouse> { }
[Bound] public class NicknameRows : MasterRows<Nickname> { }
[Bound] public class ProfileIconRows : MasterRows<ProfileIcon> { }
[Bound] public class QuestRows : MasterRows<Quest> { }
[Bound] public class BoxRows : MasterRows<Box> { }

/// <summary>The loading tips. Packaged only: the server's document has no tips table.</summary>
[Bound] public class TipsRows : MasterRows<Tips> { }
