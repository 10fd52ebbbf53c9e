using Velmor.Master;

namespace Velmor.Rules;

/// <summary>
/// The master tables of one document indexed by id and key, for the rules: built once per
/// document and read only afterwards (safe to share between threads). The client's own managers
/// stay the client's; the server builds one of these from the document it serves.
/// </summary>
public sealed class MasterIndex
{
    public MasterIndex(MasterJSON document)
    {
        Document = document ?? new MasterJSON();
        Items = ById(Document.item?.rows);
        Decos = ById(Document.deco?.rows);
        Facilities = ById(Document.facility?.rows);
        Recipes = ById(Document.recipe?.rows);
        Levels = ById(Document.level?.rows);
        QuestRows = ById(Document.quest?.rows);
        VisitorEvents = ById(Document.visitorEvent?.rows);
        Warehouses = (Document.warehouse?.rows ?? Array.Empty<Warehouse>()).Where(r => r != null && r.enabled).OrderBy(r => r.id).ToList();
        MaxLevel = Levels.Count == 0 ? 0 : Levels.Keys.Max();
        BlocksForSale = new HashSet<int>((Document.expansion?.rows ?? Array.Empty<Expansion>()).Where(r => r != null).Select(r => r.id));
        var reads = new HashSet<int>();
        foreach (var r in Document.charaTalk?.rows ?? Array.Empty<CharaTalk>()) if (r != null && r.readId > 0) reads.Add(r.readId);
        foreach (var r in Document.userHelp?.rows ?? Array.Empty<UserHelp>()) if (r != null && r.readId > 0) reads.Add(r.readId);
        foreach (var r in Document.tutorial?.rows ?? Array.Empty<Velmor.Master.Tutorial>()) if (r != null && r.readId > 0) reads.Add(r.readId);
        StoryReadIds = reads;
        Settings = new Dictionary<string, Setting>(StringComparer.Ordinal);
        foreach (var row in Document.setting?.rows ?? Array.Empty<Setting>())
            if (row?.key != null) Settings.TryAdd(row.key, row);
    }

    public MasterJSON Document { get; }
    public IReadOnlyDictionary<int, Item> Items { get; }
    public IReadOnlyDictionary<int, Deco> Decos { get; }
    public IReadOnlyDictionary<int, Facility> Facilities { get; }
    public IReadOnlyDictionary<int, Recipe> Recipes { get; }
    public IReadOnlyDictionary<int, Level> Levels { get; }
    public IReadOnlyDictionary<int, Quest> QuestRows { get; }
    public IReadOnlyDictionary<int, VisitorEvent> VisitorEvents { get; }
    public Dictionary<string, Setting> Settings { get; }
    public IReadOnlyList<Warehouse> Warehouses { get; }

    /// <summary>The read ids of the general stories: the talks', help pages' and tutorial steps' (above 0).</summary>
    public IReadOnlySet<int> StoryReadIds { get; }

    /// <summary>The blocks of the expansion table: land for sale until the player opens it.</summary>
    public IReadOnlySet<int> BlocksForSale { get; }

    /// <summary>The largest level of the level table.</summary>
    public int MaxLevel { get; }

    /// <summary>The enabled items a facility's decoration produces, table order.</summary>
    public IEnumerable<Item> ProductsOf(int decoId) => (Document.item?.rows ?? Array.Empty<Item>()).Where(i => i != null && i.enabled && i.decoId == decoId);

    public Item Item(int id) => Items.TryGetValue(id, out var r) ? r : null;
    public Deco Deco(int id) => Decos.TryGetValue(id, out var r) ? r : null;
    public Facility Facility(int id) => Facilities.TryGetValue(id, out var r) ? r : null;
    public Quest Quest(int id) => QuestRows.TryGetValue(id, out var r) ? r : null;
    public VisitorEvent VisitorEvent(int type) => VisitorEvents.TryGetValue(type, out var r) ? r : null;

    /// <summary>A setting's number, or <paramref name="fallback"/> when the table lacks the key.</summary>
    public int SettingInt(string key, int fallback = 0) => Settings.TryGetValue(key, out var s) ? s.intValue : fallback;

    // rows switched off are not in the game
    static IReadOnlyDictionary<int, T> ById<T>(T[] rows) where T : MasterId
    {
        var map = new Dictionary<int, T>();
        foreach (var row in rows ?? Array.Empty<T>())
            if (row != null && (row is not MasterIdEnabled e || e.enabled)) map.TryAdd(row.id, row);
        return map;
    }
}
