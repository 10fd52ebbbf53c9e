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
public partial class MasterId
{
    /// <summary>Identifies the row within its table.</summary>
    public int id;
}

/// <summary>Base of numbered rows that can be switched off.</summary>
[Bound]
public partial class MasterIdEnabled : MasterId
{
    /// <summary>Row in use. Which tables drop rows with false is up to the table's manager.</summary>
    public bool enabled;
}

/// <summary>Base of rows identified by a text key.</summary>
[Bound]
public partial class MasterKey
{
    /// <summary>The row's key, by which settings are looked up.</summary>
    public string key;
}

// One wrapper per table, named after its row type. They add nothing to MasterRows<T>.

[Bound] public partial class LocalizeRows : MasterRows<Localize> { }
[Bound] public partial class SettingRows : MasterRows<Setting> { }
[Bound] public partial class LevelRows : MasterRows<Level> { }
[Bound] public partial class RecipeRows : MasterRows<Recipe> { }
[Bound] public partial class DecoRows : MasterRows<Deco> { }
[Bound] public partial class FacilityRows : MasterRows<Facility> { }
[Bound] public partial class ItemRows : MasterRows<Item> { }
[Bound] public partial class ExpansionRows : MasterRows<Expansion> { }
[Bound] public partial class ExpansionCostRows : MasterRows<ExpansionCost> { }
[Bound] public partial class JewelRows : MasterRows<Jewel> { }
[Bound] public partial class ShopDailyRows : MasterRows<ShopDaily> { }
[Bound] public partial class DailySlotRows : MasterRows<DailySlot> { }
[Bound] public partial class CharaRows : MasterRows<Chara> { }
[Bound] public partial class VisitorEventRows : MasterRows<VisitorEvent> { }
[Bound] public partial class CharaBookRows : MasterRows<CharaBook> { }
[Bound] public partial class AnimSpeedRows : MasterRows<AnimSpeed> { }
[Bound] public partial class CostumeRows : MasterRows<Costume> { }
[Bound] public partial class CharaTalkRows : MasterRows<CharaTalk> { }
[Bound] public partial class SystemMsgRows : MasterRows<SystemMsg> { }
[Bound] public partial class TutorialRows : MasterRows<Tutorial> { }
[Bound] public partial class UserHelpRows : MasterRows<UserHelp> { }
[Bound] public partial class WarehouseRows : MasterRows<Warehouse> { }
[Bound] public partial class NicknameRows : MasterRows<Nickname> { }
[Bound] public partial class ProfileIconRows : MasterRows<ProfileIcon> { }
[Bound] public partial class QuestRows : MasterRows<Quest> { }
[Bound] public partial class BoxRows : MasterRows<Box> { }

/// <summary>The loading tips. Packaged only: the server's document has no tips table.</summary>
[Bound] public partial class TipsRows : MasterRows<Tips> { }
