/*
 * Reads JSON token by token and writes it straight back with new spacing, without building a tree.
 * Reformat sets up the reader and writer, Copy handles one value and calls itself for nested ones,
 * and NewLine supplies the line break and indentation. Numbers are copied as raw text, while
 * strings are decoded and encoded again, so their escapes may be spelled differently in the
 * result.
 */
namespace Velmor.Serialization;

/// <summary>
/// Re-lays JSON text compactly or indented (two spaces, one member or element per line),
/// optionally replacing the values of some member names, at any depth, by a fixed mask.
/// </summary>
public static class JsonFormatting
{
    /// <summary>The text that stands for a masked value (a JSON string).</summary>
    public const string Mask = "***";

    /// <summary>
    /// A null array passes length 0 here, so that the other overload reports it as
    /// ArgumentNullException.
    /// </summary>
    public static string Reformat(byte[] json, bool indent, IReadOnlySet<string> maskedNames = null) =>
        Reformat(json, 0, json?.Length ?? 0, indent, maskedNames);

    public static string Reformat(byte[] json, int offset, int count, bool indent, IReadOnlySet<string> maskedNames = null)
    {
        if (json == null) throw new ArgumentNullException(nameof(json));
        var reader = new JsonReader(json, offset, count);
        // Sizes the buffer with room for added spacing: 10 input bytes give 64, 1000 give 1500.
        var writer = new JsonWriter(new byte[Math.Max(64, count + count / 2)]);
        Copy(ref reader, ref writer, indent, 0, maskedNames);
        // Copy stops after one value; this call checks what follows it in the given range.
        reader.ReadEndOfInput();
        return writer.ToString();
    }

    static void NewLine(ref JsonWriter writer, int level)
    {
        writer.WriteRawByte((byte)'\n');
        for (int i = 0; i < level; i++) writer.WriteRaw("  "u8);
    }

    /// <summary>
    /// The level is that of the value being copied. For {"a":[1]} the object is at 0, the array at
    /// 1 and the number at 2, which puts the number on a line with four spaces.
    /// </summary>
    static void Copy(ref JsonReader reader, ref JsonWriter writer, bool indent, int level, IReadOnlySet<string> masked)
    {
        int at = reader.GetCurrentOffsetUnsafe();
        switch (reader.GetCurrentJsonToken())
        {
            case JsonToken.BeginObject:
            {
                reader.ReadIsBeginObjectWithVerify();
                writer.WriteBeginObject();
                int count = 0;
                while (!reader.ReadIsEndObjectWithSkipValueSeparator(ref count))
                {
                    // The loop condition has already counted the current member, so the first one
                    // sees 1 and the comma starts with the second.
                    if (count > 1) writer.WriteValueSeparator();
                    if (indent) NewLine(ref writer, level + 1);
                    var name = reader.ReadPropertyName();
                    writer.WriteString(name);
                    writer.WriteNameSeparator();
                    if (indent) writer.WriteRawByte((byte)' ');
                    // The name is compared after decoding, so one spelled with escapes matches
                    // too; case sensitivity depends on the set supplied.
                    if (masked != null && masked.Contains(name))
                    {
                        // Skips the whole value, nested or not, so nothing inside it reaches the
                        // output; even a null or a number becomes the mask string.
                        reader.ReadNextBlock();
                        writer.WriteString(Mask);
                    }
                    else
                    {
                        Copy(ref reader, ref writer, indent, level + 1, masked);
                    }
                }
                // With no members the closing brace stays on the same line, giving {}.
                if (indent && count > 0) NewLine(ref writer, level);
                writer.WriteEndObject();
                return;
            }
            case JsonToken.BeginArray:
            {
                reader.ReadIsBeginArrayWithVerify();
                writer.WriteBeginArray();
                int count = 0;
                while (!reader.ReadIsEndArrayWithSkipValueSeparator(ref count))
                {
                    if (count > 1) writer.WriteValueSeparator();
                    if (indent) NewLine(ref writer, level + 1);
                    Copy(ref reader, ref writer, indent, level + 1, masked);
                }
                if (indent && count > 0) NewLine(ref writer, level);
                writer.WriteEndArray();
                return;
            }
            case JsonToken.String:
                writer.WriteString(reader.ReadString());
                return;
            case JsonToken.Number:
                // Raw copying keeps 1.0 and long digit strings exactly as written, where parsing
                // could round them.
                writer.WriteRaw(reader.ReadNumberSegment());
                return;
            case JsonToken.True:
            case JsonToken.False:
                writer.WriteBoolean(reader.ReadBoolean());
                return;
            case JsonToken.Null:
                if (reader.ReadIsNull()) { writer.WriteNull(); return; }
                break;
        }
        throw new JsonParsingException("expected a value", at);
    }
}
