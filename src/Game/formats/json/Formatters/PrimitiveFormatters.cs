/*
 * Connects single .NET types to the matching write and read calls of JsonWriter and JsonReader.
 * The scalar classes hold no state and each exposes one shared Default instance, so callers need
 * not create their own. Most simply forward the call and leave syntax and range checks to the
 * reader; char and DateTime travel as strings and add their own check after reading.
 * ScalarArrayFormatter is the exception in shape: it is constructed with an element formatter and
 * calls it once per item, writing the brackets and commas itself.
 */
using System.Globalization;

namespace Velmor.Serialization.Formatters;

// Bindings of the scalar kinds, strings and byte arrays; handed out by BuiltinResolver.

public sealed class Int32Formatter : IJsonFormatter<int>
{
    public static readonly Int32Formatter Default = new();
    public void Serialize(ref JsonWriter writer, int value, IJsonFormatterResolver formatterResolver) => writer.WriteInt32(value);
    public int Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadInt32();
}

public sealed class Int64Formatter : IJsonFormatter<long>
{
    public static readonly Int64Formatter Default = new();
    public void Serialize(ref JsonWriter writer, long value, IJsonFormatterResolver formatterResolver) => writer.WriteInt64(value);
    public long Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadInt64();
}

public sealed class Int16Formatter : IJsonFormatter<short>
{
    public static readonly Int16Formatter Default = new();
    public void Serialize(ref JsonWriter writer, short value, IJsonFormatterResolver formatterResolver) => writer.WriteInt16(value);
    public short Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadInt16();
}

public sealed class SByteFormatter : IJsonFormatter<sbyte>
{
    public static readonly SByteFormatter Default = new();
    public void Serialize(ref JsonWriter writer, sbyte value, IJsonFormatterResolver formatterResolver) => writer.WriteSByte(value);
    public sbyte Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadSByte();
}

public sealed class UInt32Formatter : IJsonFormatter<uint>
{
    public static readonly UInt32Formatter Default = new();
    public void Serialize(ref JsonWriter writer, uint value, IJsonFormatterResolver formatterResolver) => writer.WriteUInt32(value);
    public uint Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadUInt32();
}

/// <summary>
/// Kept apart from the signed formatter because the upper half of the range, from
/// 9223372036854775808 on, does not fit in a long.
/// </summary>
public sealed class UInt64Formatter : IJsonFormatter<ulong>
{
    public static readonly UInt64Formatter Default = new();
    public void Serialize(ref JsonWriter writer, ulong value, IJsonFormatterResolver formatterResolver) => writer.WriteUInt64(value);
    public ulong Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadUInt64();
}

public sealed class UInt16Formatter : IJsonFormatter<ushort>
{
    public static readonly UInt16Formatter Default = new();
    public void Serialize(ref JsonWriter writer, ushort value, IJsonFormatterResolver formatterResolver) => writer.WriteUInt16(value);
    public ushort Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadUInt16();
}

/// <summary>
/// A single byte is a JSON number, while a byte array goes through ByteArrayFormatter and becomes
/// one string.
/// </summary>
public sealed class ByteFormatter : IJsonFormatter<byte>
{
    public static readonly ByteFormatter Default = new();
    public void Serialize(ref JsonWriter writer, byte value, IJsonFormatterResolver formatterResolver) => writer.WriteByte(value);
    public byte Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadByte();
}

/// <summary>
/// Stays in single precision in both directions. Widening to double first would expose extra
/// digits: 0.1f widened prints as 0.10000000149011612.
/// </summary>
public sealed class SingleFormatter : IJsonFormatter<float>
{
    public static readonly SingleFormatter Default = new();
    public void Serialize(ref JsonWriter writer, float value, IJsonFormatterResolver formatterResolver) => writer.WriteSingle(value);
    public float Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadSingle();
}

public sealed class DoubleFormatter : IJsonFormatter<double>
{
    public static readonly DoubleFormatter Default = new();
    public void Serialize(ref JsonWriter writer, double value, IJsonFormatterResolver formatterResolver) => writer.WriteDouble(value);
    public double Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadDouble();
}

public sealed class BooleanFormatter : IJsonFormatter<bool>
{
    public static readonly BooleanFormatter Default = new();
    public void Serialize(ref JsonWriter writer, bool value, IJsonFormatterResolver formatterResolver) => writer.WriteBoolean(value);
    public bool Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadBoolean();
}

/// <summary>
/// Passes the value on without a null check, so how null appears is decided by the writer and
/// reader alone.
/// </summary>
public sealed class StringFormatter : IJsonFormatter<string>
{
    public static readonly StringFormatter Default = new();
    public void Serialize(ref JsonWriter writer, string value, IJsonFormatterResolver formatterResolver) => writer.WriteString(value);
    public string Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadString();
}

/// <summary>A char as a one-character string.</summary>
public sealed class CharFormatter : IJsonFormatter<char>
{
    public static readonly CharFormatter Default = new();
    public void Serialize(ref JsonWriter writer, char value, IJsonFormatterResolver formatterResolver) => writer.WriteString(value.ToString());

    public char Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        // Taken before the read, because reading moves the position and the error should point at
        // the value itself.
        int at = reader.GetCurrentOffsetUnsafe();
        var s = reader.ReadString();
        // Length counts UTF-16 units, so an empty string fails and so does one emoji outside the
        // basic plane, which takes two units. A null string is refused as well, since char has no
        // null.
        if (s == null || s.Length != 1) throw new JsonParsingException("expected a one-character string", at);
        return s[0];
    }
}

/// <summary>Byte arrays as a string of standard padded Base64.</summary>
public sealed class ByteArrayFormatter : IJsonFormatter<byte[]>
{
    public static readonly ByteArrayFormatter Default = new();
    /// <summary>
    /// Three bytes become four characters: { 1, 2, 3 } is written as "AQID". A null array is handed
    /// to the writer as it is.
    /// </summary>
    public void Serialize(ref JsonWriter writer, byte[] value, IJsonFormatterResolver formatterResolver) => writer.WriteBase64(value);
    public byte[] Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) => reader.ReadBytesBase64();
}

/// <summary>Date-times as round-trip ISO 8601 text.</summary>
public sealed class DateTimeFormatter : IJsonFormatter<DateTime>
{
    public static readonly DateTimeFormatter Default = new();
    /// <summary>
    /// The "O" format keeps seven fractional digits and marks the kind: Z for UTC, an offset for
    /// local time, nothing for unspecified. The invariant culture keeps the text independent of the
    /// machine's settings.
    /// </summary>
    public void Serialize(ref JsonWriter writer, DateTime value, IJsonFormatterResolver formatterResolver) =>
        writer.WriteString(value.ToString("O", CultureInfo.InvariantCulture));

    public DateTime Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        int at = reader.GetCurrentOffsetUnsafe();
        var s = reader.ReadString();
        // RoundtripKind restores the kind from that suffix; without it, text ending in Z would be
        // converted to local time. TryParse is not limited to the "O" layout, so other date texts
        // the invariant culture understands are accepted too.
        if (s == null || !DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var v))
            throw new JsonParsingException("expected a date-time string", at);
        return v;
    }
}

/// <summary>Arrays of a scalar kind as JSON arrays; the element binding is fixed.</summary>
public sealed class ScalarArrayFormatter<T> : IJsonFormatter<T[]>
{
    /// <summary>
    /// Used for each item instead of asking the resolver, which saves a lookup per array; the
    /// resolver is still passed along to it.
    /// </summary>
    readonly IJsonFormatter<T> element;
    public ScalarArrayFormatter(IJsonFormatter<T> element) => this.element = element;

    public void Serialize(ref JsonWriter writer, T[] value, IJsonFormatterResolver formatterResolver)
    {
        // Returns before PushDepth, so the depth count stays balanced; an empty array takes the
        // normal path and gives [].
        if (value == null) { writer.WriteNull(); return; }
        writer.PushDepth();
        writer.WriteBeginArray();
        for (int i = 0; i < value.Length; i++)
        {
            // The comma goes before each item except the first, so no trailing comma appears: two
            // items give [a,b].
            if (i != 0) writer.WriteValueSeparator();
            element.Serialize(ref writer, value[i], formatterResolver);
        }
        writer.WriteEndArray();
        writer.PopDepth();
    }

    public T[] Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        // Mirrors Serialize: a JSON null yields a null array, distinct from the empty one.
        if (reader.ReadIsNull()) return null;
        reader.ReadIsBeginArrayWithVerify();
        var buffer = new ArrayBuffer<T>(8);
        // Progress counter that the reader advances through the ref argument. It must start at 0
        // and be left alone here, as it tells the reader whether a comma is due before the next
        // item.
        int count = 0;
        while (!reader.ReadIsEndArrayWithSkipValueSeparator(ref count))
            buffer.Add(element.Deserialize(ref reader, formatterResolver));
        return buffer.ToArray();
    }
}
