using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Qz.tool;

/// <summary>
/// JSON over plain values. Reading gives objects as <see cref="Dictionary{TKey, TValue}"/> of
/// text to value, filled in document order (a repeated key keeps its first place and takes the
/// last value), arrays as <see cref="List{T}"/> of values, integers that fit as 64-bit
/// <see cref="long"/>, every other number as <see cref="double"/>, texts, booleans and null.
/// Reading never fails: a text that is not JSON gives no value.
/// </summary>
public static class PlainJson
{
    static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        MaxDepth = 256,
    };

    static readonly JsonWriterOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        Indented = false,
        SkipValidation = true,
    };

    /// <summary>The value of a JSON text, or null when the text is null, empty or not JSON.</summary>
    public static object Read(string text)
    {
        TryRead(text, out var value);
        return value;
    }

    /// <summary>False when the text is null, empty or not JSON (value is then null).</summary>
    public static bool TryRead(string text, out object value)
    {
        value = null;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, ReadOptions);
            value = FromElement(doc.RootElement);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The value when the text holds a JSON object, else null.</summary>
    public static Dictionary<string, object> ReadObject(string text) => Read(text) as Dictionary<string, object>;

    static object FromElement(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var dic = new Dictionary<string, object>();
                foreach (var p in e.EnumerateObject()) dic[p.Name] = FromElement(p.Value);
                return dic;
            case JsonValueKind.Array:
                var list = new List<object>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(FromElement(item));
                return list;
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                if (e.TryGetInt64(out long l)) return l;
                return e.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    /// <summary>
    /// JSON text of a plain value: dictionaries as objects (keys by their text form), other
    /// sequences as arrays, texts, booleans, numbers, null. Non-finite numbers are written as null;
    /// any other value as the string of its text form.
    /// </summary>
    public static string Write(object value)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriteOptions))
        {
            WriteValue(w, value, 0);
        }
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    const int MaxWriteDepth = 256;

    static void WriteValue(Utf8JsonWriter w, object value, int depth)
    {
        if (depth > MaxWriteDepth) throw new InvalidOperationException("value nests too deep for JSON (a collection that holds itself?)");
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case char c:
                w.WriteStringValue(c.ToString());
                break;
            case sbyte or byte or short or ushort or int or uint or long:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong ul:
                w.WriteNumberValue(ul);
                break;
            case float f:
                if (float.IsFinite(f)) w.WriteNumberValue(f);
                else w.WriteNullValue();
                break;
            case double d:
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteNullValue();
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
            case Enum:
                w.WriteStringValue(TextForm.Of(value));
                break;
            case IDictionary dic:
                w.WriteStartObject();
                foreach (DictionaryEntry e in dic)
                {
                    w.WritePropertyName(TextForm.Of(e.Key) ?? "");
                    WriteValue(w, e.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case byte[] bytes:
                w.WriteBase64StringValue(bytes);
                break;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            default:
                w.WriteStringValue(TextForm.Of(value));
                break;
        }
    }
}
