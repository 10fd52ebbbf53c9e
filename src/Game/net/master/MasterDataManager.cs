using System.Text.RegularExpressions;
using Velmor.Engine;
using Velmor.Util;

namespace Velmor.Master;

/// <summary>Raised by the development-build check when the master tables do not fit together.</summary>
public class MasterDataException : Exception
{
    public MasterDataException(string message) : base(message)
    {
    }
}

/// <summary>
/// The master data: one manager per table, loaded from the packaged copies at start-up and
/// replaced by the server's document at each login. Tables never change between loads; a load
/// replaces a table's contents whole.
/// </summary>
public static partial class MasterDataManager
{
    // Created in this order when the class is first used; every manager starts empty.
    public static readonly LocalizeManager Localize = new();
    public static readonly SettingManager Setting = new();
    public static readonly LevelManager Level = new();
    public static readonly RecipeManager Recipe = new();
    public static readonly DecoManager Deco = new();
    public static readonly FacilityManager Facility = new();
    public static readonly ItemManager Item = new();
    public static readonly ExpansionManager Expansion = new();
    public static readonly ExpansionCostManager ExpansionCost = new();
    public static readonly JewelShopManager Jewel = new();
    public static readonly IdDataManager<Chara> Chara = new();
    public static readonly IdDataManager<ShopDaily> ShopDaily = new();
    public static readonly IdDataManager<DailySlot> DailySlot = new();
    public static readonly IdEnabledDataManager<CharaBook> CharaBook = new();
    public static readonly IdEnabledDataManager<VisitorEvent> VisitorEvent = new();
    public static readonly AnimSpeedManager AnimSpeed = new();
    public static readonly CostumeManager Costume = new();
    public static readonly CharaTalkManager CharaTalk = new();
    public static readonly SystemMsgManager SystemMsg = new();
    public static readonly IdDataManager<Tutorial> Tutorial = new();
    public static readonly UserHelpManager UserHelp = new();
    public static readonly WarehouseManager Warehouse = new();
    public static readonly IdDataManager<Nickname> Nickname = new();
    public static readonly IdEnabledDataManager<ProfileIcon> ProfileIcon = new();
    public static readonly IdEnabledDataManager<Quest> Quest = new();
    public static readonly IdDataManager<Box> Box = new();
    public static readonly TipsManager Tips = new();

    static readonly Regex CamelRegex = new("([a-z])([A-Z])");

    /// <summary>
    /// Whether the consistency check at the end of each load runs. On in debug builds of the
    /// binary; off in release builds, where a mismatch loads without error.
    /// </summary>
    internal static bool IsDevelopmentBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Where packaged text resources come from ("Json/item" → its text, or null): the engine's resources.</summary>
    internal static Func<string, string> LoadPackagedText { get; set; } = path => Resources.Load<TextAsset>(path)?.text;

    /// <summary>
    /// The base name of a row type's packaged table: the simple name with "_" between a
    /// lower-case letter and a following capital, all in lower case (ExpansionCost → expansion_cost).
    /// </summary>
    public static string GetMasterJsonName(Type rowType) =>
        CamelRegex.Replace(rowType.Name, "$1_$2").ToLowerInvariant();

    /// <summary>
    /// Loads the 26 packaged tables (all but the tutorial, which only the server sends),
    /// localised texts first, then checks them in a development build. Tables that
    /// <see cref="LoadAhead"/> has read meanwhile are taken as read; the logs and the tables'
    /// contents are the same either way.
    /// </summary>
    public static void LoadAllFromJson()
    {
        var readAhead = TakeAhead();
        foreach (var table in Packaged)
            table.install(readAhead != null && readAhead.TryGetValue(table.rowType, out var read) ? read : table.read(LoadPackagedText, null));
        AssertMaster();
    }

    /// <summary>
    /// The server's master document: replaces the 26 tables it carries (the packaged tips stay),
    /// then checks them in a development build. A table the document lacks, or one that does
    /// not convert, keeps its previous rows. The document itself is not kept.
    /// </summary>
    public static MasterJSON masterJson
    {
        set
        {
            if (value == null)
            {
                Log.Warning("Master document is empty, keeping every table");
                return;
            }
            Assign(Localize, value.localize, "localize");
            Assign(Setting, value.setting, "setting");
            Assign(Level, value.level, "level");
            Assign(Recipe, value.recipe, "recipe");
            Assign(Deco, value.deco, "deco");
            Assign(Facility, value.facility, "facility");
            Assign(Item, value.item, "item");
            Assign(Expansion, value.expansion, "expansion");
            Assign(ExpansionCost, value.expansionCost, "expansionCost");
            Assign(Jewel, value.jewel, "jewel");
            Assign(ShopDaily, value.shopDaily, "shopDaily");
            Assign(DailySlot, value.dailySlot, "dailySlot");
            Assign(Chara, value.chara, "chara");
            Assign(CharaBook, value.charaBook, "charaBook");
            Assign(VisitorEvent, value.visitorEvent, "visitorEvent");
            Assign(AnimSpeed, value.animSpeed, "animSpeed");
            Assign(Costume, value.costume, "costume");
            Assign(CharaTalk, value.charaTalk, "charaTalk");
            Assign(SystemMsg, value.systemMsg, "systemMsg");
            Assign(Tutorial, value.tutorial, "tutorial");
            Assign(UserHelp, value.userHelp, "userHelp");
            Assign(Warehouse, value.warehouse, "warehouse");
            Assign(Nickname, value.nickname, "nickname");
            Assign(ProfileIcon, value.profileIcon, "profileIcon");
            Assign(Quest, value.quest, "quest");
            Assign(Box, value.box, "box");
            AssertMaster();
        }
    }

    /// <summary>
    /// Reloads the localised texts alone from the packaged table, in the language current now
    /// (after a language change or a reset of local data).
    /// </summary>
    public static void ReloadLocalize() => Load<LocalizeRows, Localize>(Localize);

    /// <summary>
    /// Reads one packaged table as its wrapper and returns its rows; null (logged) when the
    /// resource is missing or not a readable table.
    /// </summary>
    public static T[] LoadFromJson<TRows, T>() where TRows : MasterRows<T> => Report<TRows, T>(ReadTable<TRows, T>(LoadPackagedText, null));

    static void Load<TRows, T>(IMasterTable<T> manager) where TRows : MasterRows<T> => Install<TRows, T>(manager, ReadTable<TRows, T>(LoadPackagedText, null));

    static void Install<TRows, T>(IMasterTable<T> manager, TableRead read) where TRows : MasterRows<T>
    {
        var rows = Report<TRows, T>(read);
        if (rows != null) manager.rows = rows;
    }

    static void Assign<T>(IMasterTable<T> manager, MasterRows<T> table, string key)
    {
        if (table?.rows == null)
        {
            Log.Warning($"Master document has no table {key}, keeping its previous rows");
            return;
        }
        manager.rows = table.rows;
    }

    /// <summary>
    /// Development-build check: every decoration that stands for a facility must be produced by
    /// some item row. Raises <see cref="MasterDataException"/> otherwise; the tables loaded so far
    /// stay loaded. The other cross-table references are reported as warnings. Does nothing in a
    /// release build.
    /// </summary>
    public static void AssertMaster()
    {
        if (!IsDevelopmentBuild) return;
        foreach (var group in Facility.decoIdLookup)
        {
            if (Item.FindByDecoId(group.Key).FirstOrDefault() == null)
                throw new MasterDataException($"No item row is produced by decoration {group.Key} of facility {group.First().id}");
        }
        foreach (var problem in MasterConsistency.FindProblems())
            Log.Warning("Master data: " + problem);
    }
}
