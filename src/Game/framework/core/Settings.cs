using System.Collections;
using System.Text;

namespace Qz.tool;

/// <summary>
/// The reader of ini texts: one "key=value" pair per line (LF, CR LF or CR), read up to the end of
/// the text or the first empty line. Key and value are trimmed; the key ends at the first "=".
/// No comments and no sections: "#a=1" is the key "#a". A repeated key takes the later value and
/// keeps the place of its first occurrence.
/// </summary>
public static class Config
{
    const string Tag = "QzConfig";

    /// <summary>The pairs of the text in line order, or null for a null or empty text. A new dictionary on every call.</summary>
    public static OrderedDictionary<string, string> ReadText(string res, bool key_lower)
    {
        if (string.IsNullOrEmpty(res)) return null;
        var dic = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        ReadPairs(res, (k, v) => dic[key_lower ? k.ToLowerInvariant() : k] = v);
        return dic;
    }

    /// <summary>
    /// Calls <paramref name="pair"/> with each trimmed key and value, in line order, up to the first
    /// empty line. A line without "=" is not a pair: it is skipped (its content is not logged, as
    /// settings texts may hold private values).
    /// </summary>
    internal static void ReadPairs(string res, Action<string, string> pair)
    {
        if (string.IsNullOrEmpty(res)) return;
        using var reader = new StringReader(StripBom(res));
        int number = 0;
        string line;
        while ((line = reader.ReadLine()) != null)
        {
            number++;
            if (line.Length == 0) break;
            int eq = line.IndexOf('=');
            if (eq < 0)
            {
                Debug.LogWarning(() => "line " + number + " holds no \"=\" and is skipped", Tag);
                continue;
            }
            pair(line.Substring(0, eq).Trim(), line.Substring(eq + 1).Trim());
        }
    }

    /// <summary>A leading byte-order mark would otherwise become part of the first key.</summary>
    static string StripBom(string s) => s.Length > 0 && s[0] == '\uFEFF' ? s.Substring(1) : s;

    /// <summary>UTF-8 text of fetched bytes, without a leading byte-order mark; null for null.</summary>
    public static string DecodeUtf8(byte[] bytes)
    {
        if (bytes == null) return null;
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}

/// <summary>
/// The process-wide table of text settings, filled at start-up from ini texts, each text
/// overriding earlier values key by key. Keys compare exactly; iteration follows first insertion
/// and replacing a value keeps the key's place. Main thread only.
/// </summary>
/// <remarks>
/// <see cref="Load"/> writes the whole text to the tagged log. The build's secrets file never goes
/// through it (nor through <see cref="LoadText"/>): secrets have their own reader.
/// </remarks>
public static class Settings
{
    public const string Tag = "QzSettings";

    const string ConstTrue = "const_true";

    /// <summary>The store.</summary>
    public static readonly OrderedDictionary<string, string> dic = new(StringComparer.Ordinal);

    /// <summary>Logs the text under <see cref="Tag"/> (built only when the tag is on), then <see cref="LoadText"/>.</summary>
    public static void Load(string text)
    {
        Debug.Log(() => "LoadSetting=" + text, Tag);
        LoadText(text);
    }

    /// <summary>Reads the text and merges it into the store with placeholder substitution.</summary>
    public static void LoadText(string text)
    {
        var pairs = Config.ReadText(text, false);
        if (pairs == null) return;
        Merge(pairs, dic);
    }

    /// <summary>
    /// Copies every pair of <paramref name="source"/> into <paramref name="target"/>, in the source's
    /// order. Before a value is stored, every "{k}" in it is replaced by the target's value of k, for
    /// the target's entries in their order at that moment (one pass: a placeholder brought in by a
    /// substituted value is resolved only by a later entry). Unknown placeholders stay.
    /// </summary>
    public static void Merge(IDictionary<string, string> source, IDictionary<string, string> target)
    {
        if (source == null || target == null) return;
        foreach (var pair in source.ToArray())
        {
            var value = pair.Value;
            if (value != null && value.IndexOf('{') >= 0)
                foreach (var entry in target.ToArray())
                    if (entry.Key != null && entry.Value != null)
                        value = value.Replace("{" + entry.Key + "}", entry.Value, StringComparison.Ordinal);
            target[pair.Key] = value;
        }
    }

    /// <summary>The stored text; null when the key is absent, null, or holds null.</summary>
    public static string Get(string key)
    {
        if (key == null) return null;
        return dic.TryGetValue(key, out var v) ? v : null;
    }

    /// <summary>
    /// The stored value as <paramref name="type"/>: null when absent; the text itself for the text
    /// type; else converted by the value strategies.
    /// </summary>
    public static object Get(string key, Type type)
    {
        if (key == null || type == null) return null;
        return CollectionTool.GetValue(dic, key, type);
    }

    /// <summary>
    /// A typed read: a key whose name contains "const_true" (any letter case) reads true without
    /// looking at the store (boolean reads only; other types fail with a cast error); an absent key
    /// gives T's default; else the stored text converted to T.
    /// </summary>
    public static T Get<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.ToLowerInvariant().Contains(ConstTrue)) return (T)(object)true;
        if (!dic.TryGetValue(key, out var text)) return default;
        return SerializeStrategy.Serialize<T>(text);
    }

    /// <summary>Inserts or replaces, without substitution.</summary>
    public static void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        dic[key] = value;
    }

    public static void Clear() => dic.Clear();

    /// <summary>Binds the whole store onto the record through its dictionary binding (no renaming map).</summary>
    public static void Serialize(SerializeDictionary obj)
    {
        if (obj == null) return;
        obj.Serialize(dic, null);
    }

    /// <summary>Binds the whole store onto the marked static members of the type.</summary>
    public static void Serialize(Type type)
    {
        if (type == null) return;
        SerializeDictionary.SerializeS(null, type, dic, null);
    }

    /// <summary>Registers the data route "Setting:key" / "Setting:type:key" and the JSON route {"scheme":"Setting","key":..,"type":..}.</summary>
    public static void Initialize()
    {
        DataAssembly.Regist("Setting", Parse);
        JsonAssembly.Regist("Setting", d => Parse(d));
    }

    /// <summary>Data route: (name, key) reads the text, (name, type, key) reads a typed value; any other count gives "".</summary>
    public static object Parse(string[] ps)
    {
        if (ps == null) return "";
        switch (ps.Length)
        {
            case 2:
                return Get(ps[1]);
            case 3:
                return Get(ps[2], TypeCollection.Get(ps[1]));
            default:
                return "";
        }
    }

    /// <summary>JSON route: an absent or empty "key" gives null; an absent or empty "type" reads the text.</summary>
    public static object Parse(IDictionary json)
    {
        var key = CollectionTool.GetValue<string>(json, "key");
        if (string.IsNullOrEmpty(key)) return null;
        var type = CollectionTool.GetValue<string>(json, "type");
        if (string.IsNullOrEmpty(type)) return Get(key);
        return Get(key, TypeCollection.Get(type));
    }
}

/// <summary>
/// A small key=value file of its own under the persistent folder "ConfigPresident", read at
/// construction by the ini line rules; changes reach the file only on <see cref="Save"/>.
/// </summary>
public class ConfigPresident
{
    const string Tag = "ConfigPresident";
    public const string Folder = "ConfigPresident";

    public readonly OrderedDictionary<string, string> dic = new(StringComparer.Ordinal);
    public readonly string file;
    public readonly PersistentFileAccess file_access;

    /// <summary>Reads the file; a missing file gives no pairs. A key that occurs twice keeps the later value.</summary>
    public ConfigPresident(string file)
    {
        this.file = file;
        file_access = new PersistentFileAccess(Folder);
        Config.ReadPairs(file_access.ReadFileString(file), (k, v) => dic[k] = v);
    }

    /// <summary>The value, or "" when the key is absent.</summary>
    public string GetValue(string key) => key != null && dic.TryGetValue(key, out var v) ? v ?? "" : "";

    /// <summary>
    /// Replaces or adds the pair. A key or value that could not be read back as the same one pair
    /// (a line break in either, an "=" in the key) is refused with a log line and
    /// leaves the pairs as they were.
    /// </summary>
    public void SetValue(string key, string value)
    {
        if (key == null)
        {
            Debug.LogWarning("SetValue refused a null key", Tag);
            return;
        }
        if (HasLineBreak(key) || key.IndexOf('=') >= 0)
        {
            Debug.LogWarning(() => "SetValue refused a key with a line break or \"=\": " + Printable(key), Tag);
            return;
        }
        if (value != null && HasLineBreak(value))
        {
            Debug.LogWarning(() => "SetValue refused a value with a line break for the key " + key, Tag);
            return;
        }
        dic[key] = value;
    }

    /// <summary>Writes one "key=value" line per pair, in order, as the file's whole content.</summary>
    public void Save()
    {
        var sb = new StringBuilder();
        foreach (var pair in dic) sb.Append(pair.Key).Append('=').Append(pair.Value).Append('\n');
        file_access.WriteFileString(file, sb.ToString());
    }

    static bool HasLineBreak(string s) => s.IndexOf('\n') >= 0 || s.IndexOf('\r') >= 0;

    static string Printable(string s) => s.Replace("\r", "\\r").Replace("\n", "\\n");
}

/// <summary>Which keys of a key=value text changed between two loads.</summary>
public class DictionaryDiff
{
    /// <summary>The pairs of the last loaded text (null after loading an empty text).</summary>
    public OrderedDictionary<string, string> config = new(StringComparer.Ordinal);

    /// <summary>Per key: changed since the flag was last read.</summary>
    public readonly Dictionary<string, bool> diff = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the text (keys unchanged) and flags each key of the previous text whose value differs
    /// or is gone. A raised flag stays raised until <see cref="GetDiff"/> reads it; keys new in this
    /// text get no flag.
    /// </summary>
    public void Load(string text)
    {
        var next = Config.ReadText(text, false);
        if (config != null)
            foreach (var pair in config)
            {
                if (diff.TryGetValue(pair.Key, out var raised) && raised) continue;
                string now = null;
                bool present = next != null && next.TryGetValue(pair.Key, out now);
                diff[pair.Key] = !present || !string.Equals(now, pair.Value, StringComparison.Ordinal);
            }
        config = next;
    }

    /// <summary>The key's changed flag (false without one); reading lowers it.</summary>
    public bool GetDiff(string key)
    {
        if (key == null || !diff.TryGetValue(key, out var raised)) return false;
        diff[key] = false;
        return raised;
    }

    /// <summary>The key's value in the last loaded text; null when absent.</summary>
    public string GetValue(string key) => key != null && config != null && config.TryGetValue(key, out var v) ? v : null;
}
