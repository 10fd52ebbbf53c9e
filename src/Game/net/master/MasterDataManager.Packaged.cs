using Velmor.Engine;
using Velmor.Serialization;
using Velmor.Util;

namespace Velmor.Master;

/// <summary>
/// The packaged tables: read (file and conversion) apart from being reported and installed, so
/// that the reading can run on a worker ahead of the start-up load.
/// </summary>
public static partial class MasterDataManager
{
    /// <summary>What reading one packaged table found: its wrapper, or why there is none.</summary>
    sealed class TableRead
    {
        public string name;
        public bool found;
        public Exception readError, convertError;
        public object wrapper;
    }

    /// <summary>One packaged table: how it is read and how what was read goes into its manager.</summary>
    sealed class PackagedTable
    {
        public Type rowType;
        public Func<Func<string, string>, IJsonFormatterResolver, TableRead> read;
        public Action<TableRead> install;
    }

    static PackagedTable Table<TRows, T>(IMasterTable<T> manager) where TRows : MasterRows<T> => new()
    {
        rowType = typeof(T),
        read = ReadTable<TRows, T>,
        install = read => Install<TRows, T>(manager, read),
    };

    static PackagedTable[] packaged;

    // the packaged tables in the order they are loaded: the localised texts first
    static PackagedTable[] Packaged => packaged ??= new[]
    {
        Table<LocalizeRows, Localize>(Localize),
        Table<SettingRows, Setting>(Setting),
        Table<LevelRows, Level>(Level),
        Table<RecipeRows, Recipe>(Recipe),
        Table<DecoRows, Deco>(Deco),
        Table<FacilityRows, Facility>(Facility),
        Table<ItemRows, Item>(Item),
        Table<ExpansionRows, Expansion>(Expansion),
        Table<ExpansionCostRows, ExpansionCost>(ExpansionCost),
        Table<JewelRows, Jewel>(Jewel),
        Table<ShopDailyRows, ShopDaily>(ShopDaily),
        Table<DailySlotRows, DailySlot>(DailySlot),
        Table<CharaRows, Chara>(Chara),
        Table<CharaBookRows, CharaBook>(CharaBook),
        Table<VisitorEventRows, VisitorEvent>(VisitorEvent),
        Table<AnimSpeedRows, AnimSpeed>(AnimSpeed),
        Table<CostumeRows, Costume>(Costume),
        Table<CharaTalkRows, CharaTalk>(CharaTalk),
        Table<SystemMsgRows, SystemMsg>(SystemMsg),
        Table<UserHelpRows, UserHelp>(UserHelp),
        Table<NicknameRows, Nickname>(Nickname),
        Table<ProfileIconRows, ProfileIcon>(ProfileIcon),
        Table<WarehouseRows, Warehouse>(Warehouse),
        Table<QuestRows, Quest>(Quest),
        Table<BoxRows, Box>(Box),
        Table<TipsRows, Tips>(Tips),
    };

    /// <summary>Reads a packaged table from <paramref name="source"/> and converts it with <paramref name="chain"/> (the installed chain when null). Logs nothing.</summary>
    static TableRead ReadTable<TRows, T>(Func<string, string> source, IJsonFormatterResolver chain) where TRows : MasterRows<T>
    {
        var read = new TableRead { name = GetMasterJsonName(typeof(T)) };
        string text;
        try
        {
            text = source("Json/" + read.name);
        }
        catch (Exception e)
        {
            read.readError = e;
            return read;
        }
        read.found = text != null;
        if (text == null) return read;
        try
        {
            read.wrapper = JsonUtil.ToObject<TRows>(text, chain);
        }
        catch (Exception e)
        {
            read.convertError = e;
        }
        return read;
    }

    /// <summary>Logs what reading a table found and gives its rows; null when there are none.</summary>
    static T[] Report<TRows, T>(TableRead read) where TRows : MasterRows<T>
    {
        var name = read.name;
        if (read.readError != null)
        {
            Log.Error($"Master data file Json/{name} could not be read: {read.readError.Message}");
            return null;
        }
        if (!read.found)
        {
            Log.Error($"Master data file not found: Json/{name}");
            return null;
        }
        if (read.convertError != null)
        {
            Log.Error($"Master data file Json/{name} is not a table: {read.convertError.Message}");
            return null;
        }
        var wrapper = read.wrapper as TRows;
        if (wrapper?.rows == null)
        {
            Log.Error($"Master data file Json/{name} has no rows");
            return null;
        }
        Log.Info(string.Format("Load master data from json: {0}, rows count: {1}", name, wrapper.rows.Length));
        return wrapper.rows;
    }

    // the tables read ahead, for the world and the source they were read for
    static Task<Dictionary<Type, TableRead>> ahead;
    static EngineWorld aheadWorld;
    static Func<string, string> aheadSource;

    /// <summary>
    /// Starts reading and converting the packaged tables on a worker, so that the next
    /// <see cref="LoadAllFromJson"/> of this world finds them ready (it waits for the worker if
    /// it has not finished). Nothing is installed or logged until then; a load that reads from
    /// another source than this one did reads again itself.
    /// </summary>
    public static void LoadAhead()
    {
        if (ahead != null && ReferenceEquals(aheadWorld, EngineWorld.Current)) return;
        var source = LoadPackagedText;
        var chain = JsonUtil.CreateResolver();
        var tables = Packaged;
        aheadWorld = EngineWorld.Current;
        aheadSource = source;
        ahead = Task.Run(() =>
        {
            // the tables side by side: each one's file and conversion are its own
            var reads = new TableRead[tables.Length];
            Parallel.For(0, tables.Length, i => reads[i] = tables[i].read(source, chain));
            var found = new Dictionary<Type, TableRead>();
            for (int i = 0; i < tables.Length; i++) found[tables[i].rowType] = reads[i];
            FrameLog.Mark("master tables read ahead");
            return found;
        });
    }

    static Dictionary<Type, TableRead> TakeAhead()
    {
        var task = ahead;
        if (task == null || !ReferenceEquals(aheadWorld, EngineWorld.Current)) return null;
        ahead = null;
        aheadWorld = null;
        if (!ReferenceEquals(aheadSource, LoadPackagedText)) return null;
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Warning("The packaged master tables read ahead could not be used: " + e.GetType().Name);
            return null;
        }
    }
}
