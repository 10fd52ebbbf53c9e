using System.Globalization;
using System.Text;

namespace Common;

/// <summary>
/// The flat JSON object exchanged with the publisher's native SDK: text keys to texts (or nested
/// objects). Written as {"key":"value",...} with every value as a JSON string; read with
/// <see cref="KSJSONTokener"/>.
/// </summary>
public class KSJSONObject
{
    readonly Dictionary<string, object> nameValuePairs;

    public KSJSONObject()
    {
        nameValuePairs = new Dictionary<string, object>(StringComparer.Ordinal);
    }

    /// <summary>
    /// The pairs of the object that <paramref name="json"/> starts with; empty for any other text.
    /// A key that is not a string or repeats raises <see cref="KSJSONException"/>.
    /// </summary>
    public KSJSONObject(string json) : this()
    {
        if (new KSJSONTokener(json).nextValue() is KSJSONObject parsed) nameValuePairs = parsed.nameValuePairs;
    }

    /// <summary>The value under <paramref name="name"/>, or null.</summary>
    public object get(string name) => name != null && nameValuePairs.TryGetValue(name, out var v) ? v : null;

    /// <summary>Adds a pair; a key already present raises (the object is unchanged).</summary>
    public void put(string key, object value)
    {
        if (key == null) throw new KSJSONException("Names cannot be null");
        if (!nameValuePairs.TryAdd(key, value)) throw new KSJSONException("Duplicate key \"" + key + "\"");
    }

    public int Count => nameValuePairs.Count;

    public IEnumerable<string> Keys => nameValuePairs.Keys;

    /// <summary>{"key":"value",...}: keys and values escaped as JSON strings, a null value as "".</summary>
    public string toString()
    {
        var sb = new StringBuilder("{");
        foreach (var (key, value) in nameValuePairs)
        {
            Quote(sb, key);
            sb.Append(':');
            Quote(sb, value == null ? "" : Convert.ToString(value, CultureInfo.InvariantCulture));
            sb.Append(',');
        }
        if (sb.Length > 1) sb.Length--;
        return sb.Append('}').ToString();
    }

    /// <summary>The <see cref="toString"/> text ready to sit inside a JSON string: a backslash before every double quote and backslash.</summary>
    public string toInlineString()
    {
        var text = toString();
        var sb = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            if (c == '"' || c == '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.ToString();
    }

    public override string ToString() => toString();

    static void Quote(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
