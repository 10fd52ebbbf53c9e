/*
 * Handles values whose static type says nothing about their content. Serialize tests the run-time
 * type case by case, calls itself for the contents of maps and lists, and hands types without a
 * case to RuntimeTyped. Deserialize has only the JSON token to go by, so it builds general
 * containers and numbers, again recursively. The original type is therefore not restored: an int
 * written here comes back as a long, and a byte array as its Base64 string.
 */
using System.Collections;

namespace Velmor.Serialization.Formatters;

/// <summary>
/// Values declared as <c>object</c>. Written by their run-time kind (null, booleans, numbers,
/// strings, string-keyed maps, lists; anything else through the resolver); read as a loosely
/// typed value: null, bool, long for integers, double for other numbers, string,
/// <c>Dictionary&lt;string, object&gt;</c> and <c>List&lt;object&gt;</c>.
/// </summary>
public sealed class PrimitiveObjectFormatter : IJsonFormatter<object>
{
    public static readonly PrimitiveObjectFormatter Default = new();

    public void Serialize(ref JsonWriter writer, object value, IJsonFormatterResolver formatterResolver)
    {
        // Case order matters where types overlap: byte[] and IDictionary are also ICollection, so
        // they must be tested before it or they would be written as plain lists.
        switch (value)
        {
            case null: writer.WriteNull(); return;
            case bool b: writer.WriteBoolean(b); return;
            case int i: writer.WriteInt32(i); return;
            case long l: writer.WriteInt64(l); return;
            case uint u: writer.WriteUInt32(u); return;
            case ulong ul: writer.WriteUInt64(ul); return;
            case short s: writer.WriteInt16(s); return;
            case ushort us: writer.WriteUInt16(us); return;
            case byte by: writer.WriteByte(by); return;
            case sbyte sb: writer.WriteSByte(sb); return;
            case float f: writer.WriteSingle(f); return;
            case double d: writer.WriteDouble(d); return;
            case string str: writer.WriteString(str); return;
            case char c: writer.WriteString(c.ToString()); return;
            case byte[] bytes: writer.WriteBase64(bytes); return;
            // Uses the enum's own text: a declared name, a number for an undeclared value, or "A,
            // B" for combined members of a [Flags] type.
            case Enum e: writer.WriteString(e.ToString()); return;
            case IDictionary dict:
            {
                writer.PushDepth();
                writer.WriteBeginObject();
                bool first = true;
                // Enumerating through the non-generic IDictionary yields DictionaryEntry items,
                // whatever the key and value types of the map.
                foreach (DictionaryEntry entry in dict)
                {
                    if (!first) writer.WriteValueSeparator();
                    first = false;
                    // JSON names are strings, so other keys are converted with the invariant
                    // culture: 1.5 becomes "1.5" even where the local decimal sign is a comma.
                    writer.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture));
                    Serialize(ref writer, entry.Value, formatterResolver);
                }
                writer.WriteEndObject();
                writer.PopDepth();
                return;
            }
            // Tests the non-generic ICollection, which arrays and List<T> implement. HashSet<T>
            // does not, so it falls through to the run-time lookup below.
            case ICollection list:
            {
                writer.PushDepth();
                writer.WriteBeginArray();
                bool first = true;
                foreach (var item in list)
                {
                    if (!first) writer.WriteValueSeparator();
                    first = false;
                    Serialize(ref writer, item, formatterResolver);
                }
                writer.WriteEndArray();
                writer.PopDepth();
                return;
            }
        }
        // a bound or otherwise known type held as object: its own binding, by run-time type
        if (!RuntimeTyped.TryWrite(value.GetType(), ref writer, value, formatterResolver))
            throw new FormatterNotRegisteredException(value.GetType().FullName + " is not registered in this resolver. resolver:" + formatterResolver.GetType().Name);
    }

    public object Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        int at = reader.GetCurrentOffsetUnsafe();
        switch (reader.GetCurrentJsonToken())
        {
            case JsonToken.BeginObject:
            {
                var dict = new Dictionary<string, object>();
                reader.ReadIsBeginObjectWithVerify();
                int count = 0;
                while (!reader.ReadIsEndObjectWithSkipValueSeparator(ref count))
                {
                    var key = reader.ReadPropertyName();
                    // Assigning through the indexer lets a repeated name overwrite the earlier
                    // one: {"a":1,"a":2} gives 2, where Add would throw.
                    dict[key] = Deserialize(ref reader, formatterResolver);
                }
                return dict;
            }
            case JsonToken.BeginArray:
            {
                var list = new List<object>();
                reader.ReadIsBeginArrayWithVerify();
                int count = 0;
                while (!reader.ReadIsEndArrayWithSkipValueSeparator(ref count))
                    list.Add(Deserialize(ref reader, formatterResolver));
                return list;
            }
            case JsonToken.Number:
            {
                var text = reader.ReadNumberSegment();
                // The spelling decides the type: 1000 becomes a long, while 1e3 and 1000.0 become
                // doubles. An integer too large for long, such as 9223372036854775808, also falls
                // to double and may lose digits.
                if (text.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 &&
                    long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long l))
                    return l;
                // The IsFinite test is needed because parsing 1e999 can succeed with infinity.
                if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
                    throw new JsonParsingException("number out of range", at);
                return d;
            }
            case JsonToken.String: return reader.ReadString();
            case JsonToken.True:
            case JsonToken.False: return reader.ReadBoolean();
            case JsonToken.Null:
                // If the literal turns out not to be null, control leaves the switch and reaches
                // the throw, as it does for a token with no case.
                if (reader.ReadIsNull()) return null;
                break;
        }
        throw new JsonParsingException("expected a value", at);
    }
}
