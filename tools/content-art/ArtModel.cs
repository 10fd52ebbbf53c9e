/*
 * Load fills a new model in one pass: its local Rows parses one table file, and the small readers
 * beside it turn each row into a record, an id or a text entry. An absent field becomes 0, false
 * or an empty string rather than an error. Ids are not checked across tables, so an item's decoId
 * may match no entry in decos. Text, DecoById and Crops only search what Load has filled, and find
 * nothing on an instance made with the bare constructor.
 */
using System.Text.Json;

namespace Velmor.ContentArt;

/// <summary>The master tables the art is drawn for, read straight from content/Json.</summary>
public sealed class ArtModel
{
    public sealed record Item(int id, int type, int decoId, int material1Id);
    public sealed record Deco(int id, bool internalAb, int size, int type, int layer, bool flipImage, int facilityType, int recipeId);
    public sealed record Recipe(int id, int rarity);
    public sealed record Chara(int id, bool deco, bool eventOnly);
    public sealed record Costume(int id, int groupId, int charaId);
    public sealed record Icon(int id, bool isDefault);
    public sealed record Help(int id, int groupId, int image);

    public readonly List<Item> items = new();
    public readonly List<Deco> decos = new();
    public readonly List<Recipe> recipes = new();
    public readonly List<int> boxes = new();
    public readonly List<Chara> charas = new();
    public readonly List<Costume> costumes = new();
    public readonly List<Icon> icons = new();
    public readonly List<int> expansionTypes = new();
    public readonly List<int> expansionCharas = new();
    public readonly List<Help> helps = new();
    public readonly List<int> talkImages = new();
    public readonly List<int> charaBooks = new();
    public readonly List<(int id, int[] xpDecos)> visitorEvents = new();
    public readonly Dictionary<string, (string ja, string en, string zh)> texts = new(StringComparer.Ordinal);
    public int purlinDecoId;

    public static readonly string[] Langs = { "ja", "en", "zh_tw" };

    public static ArtModel Load(string repo)
    {
        var m = new ArtModel();
        string dir = Path.Combine(repo, "content", "Json");
        IEnumerable<JsonElement> Rows(string name)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, name + ".json")));
            // Clone and ToList must both happen here: the document is disposed on return, and
            // elements still tied to it, or a query not yet run, would then throw.
            return doc.RootElement.GetProperty("rows").EnumerateArray().Select(e => e.Clone()).ToList();
        }
        // A missing, null or string value gives 0, so callers can't tell it from a real 0; a
        // fractional number or one beyond int range throws.
        static int I(JsonElement e, string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;
        static bool B(JsonElement e, string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.True;
        // Only a literal false drops a row; a missing "enabled", or a 0, keeps it.
        static bool On(JsonElement e) => !e.TryGetProperty("enabled", out var v) || v.ValueKind != JsonValueKind.False;

        foreach (var r in Rows("item").Where(On)) m.items.Add(new Item(I(r, "id"), I(r, "type"), I(r, "decoId"), I(r, "material1Id")));
        // A missing, zero or negative size becomes 1.
        foreach (var r in Rows("deco").Where(On))
            m.decos.Add(new Deco(I(r, "id"), B(r, "internalAb"), Math.Max(1, I(r, "size")), I(r, "type"), I(r, "layer"), B(r, "flipImage"), I(r, "facilityType"), I(r, "recipeId")));
        foreach (var r in Rows("recipe").Where(On)) m.recipes.Add(new Recipe(I(r, "id"), Math.Max(1, I(r, "rarity"))));
        foreach (var r in Rows("box")) m.boxes.Add(I(r, "id"));
        foreach (var r in Rows("chara")) m.charas.Add(new Chara(I(r, "id"), B(r, "deco"), B(r, "eventOnly")));
        foreach (var r in Rows("costume").Where(On)) m.costumes.Add(new Costume(I(r, "id"), I(r, "groupId"), I(r, "charaId")));
        foreach (var r in Rows("profile_icon").Where(On)) m.icons.Add(new Icon(I(r, "id"), B(r, "isDefaultIcon")));
        foreach (var r in Rows("expansion"))
        {
            if (!m.expansionTypes.Contains(I(r, "type"))) m.expansionTypes.Add(I(r, "type"));
            // 0 means no character here and is skipped, while a type of 0 above is kept; this list
            // stays in first-seen order, unsorted.
            if (I(r, "unlockChara") != 0 && !m.expansionCharas.Contains(I(r, "unlockChara"))) m.expansionCharas.Add(I(r, "unlockChara"));
        }
        m.expansionTypes.Sort();
        foreach (var r in Rows("user_help").Where(On)) m.helps.Add(new Help(I(r, "id"), I(r, "groupId"), I(r, "helpImage")));
        foreach (var r in Rows("chara_talk").Where(On))
            if (!m.talkImages.Contains(I(r, "image"))) m.talkImages.Add(I(r, "image"));
        m.talkImages.Sort();
        foreach (var r in Rows("chara_book").Where(On)) m.charaBooks.Add(I(r, "id"));
        foreach (var r in Rows("visitor_event").Where(On))
            m.visitorEvents.Add((I(r, "id"), r.TryGetProperty("xpDeco", out var xs) && xs.ValueKind == JsonValueKind.Array ? xs.EnumerateArray().Select(x => x.GetInt32()).ToArray() : Array.Empty<int>()));
        // A row without "key" throws; with no matching row the id stays 0, and with several the
        // last wins.
        foreach (var r in Rows("setting"))
            if (r.GetProperty("key").GetString() == "purlin_deco_id") m.purlinDecoId = I(r, "intValue");
        foreach (var r in Rows("localize"))
        {
            string S(string k) => r.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : "";
            // Assigning through the indexer lets a repeated key replace the earlier entry, where
            // Add would throw.
            m.texts[S("key")] = (S("ja"), S("en"), S("zhTw"));
        }
        return m;
    }

    public string Text(string key, string lang, string fallback = "")
    {
        if (!texts.TryGetValue(key, out var t)) return fallback;
        // Any code but "ja" and "zh_tw" reads English. An empty translation yields the fallback,
        // not another language: with zh "" and en "Barn", "zh_tw" returns the fallback.
        var s = lang switch { "ja" => t.ja, "zh_tw" => t.zh, _ => t.en };
        return string.IsNullOrEmpty(s) ? fallback : s;
    }

    /// <summary>
    /// Scans the list and returns null for an unknown or disabled id.
    /// </summary>
    public Deco DecoById(int id) => decos.FirstOrDefault(d => d.id == id);

    public IEnumerable<Item> Crops => items.Where(i => i.type == 1);
}
