/*
 * Converts values of one enum type to and from JSON using two maps that the constructor fills by
 * reflection and that are only read afterwards. Writing looks the value up and emits its prepared
 * bytes, or falls back to the number in quotes. Reading sends a bare number straight to a range
 * check, and tries a string first as a name, then as digits. The numeric helpers reinterpret the
 * enum's bits at its own width, in signed and unsigned versions chosen by one flag.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Velmor.Serialization.Formatters;

/// <summary>
/// Enumerations by member name (<c>"ZH_TW"</c>); a value without a declared name is written as
/// its decimal number inside a string. Reads a declared name, a string of digits or a plain
/// number; anything else fails.
/// </summary>
public sealed class EnumFormatter<T> : IJsonFormatter<T> where T : struct, Enum
{
    readonly Dictionary<T, byte[]> encodedByValue = new();
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: with a member Red, the text "red" is not
    /// found here.
    /// </summary>
    readonly Dictionary<string, T> valueByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Selects the UInt64 helpers; through the signed ones a ulong member above long.MaxValue would
    /// come out negative.
    /// </summary>
    readonly bool unsigned;

    public EnumFormatter()
    {
        var underlying = Enum.GetUnderlyingType(typeof(T));
        unsigned = underlying == typeof(byte) || underlying == typeof(ushort) || underlying == typeof(uint) || underlying == typeof(ulong);
        foreach (var field in typeof(T).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            var value = (T)field.GetValue(null);
            valueByName[field.Name] = value;
            // Members can share a value. With A = 1 and B = 1 both names read back as 1, but the
            // value is written under whichever field reflection yields first.
            if (!encodedByValue.ContainsKey(value))
            {
                var w = new JsonWriter(new byte[field.Name.Length * 3 + 4]);
                w.WriteString(field.Name);
                encodedByValue[value] = w.ToUtf8ByteArray();
            }
        }
    }

    public void Serialize(ref JsonWriter writer, T value, IJsonFormatterResolver formatterResolver)
    {
        if (encodedByValue.TryGetValue(value, out var encoded))
        {
            writer.WriteRaw(encoded);
            return;
        }
        writer.WriteQuotation();
        if (unsigned) writer.WriteUInt64(ToUInt64(value));
        else writer.WriteInt64(ToInt64(value));
        writer.WriteQuotation();
    }

    public T Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        int at = reader.GetCurrentOffsetUnsafe();
        var token = reader.GetCurrentJsonToken();
        if (token == JsonToken.Number)
        {
            // A number that fits the underlying type is accepted even when no member declares it,
            // which lets combined flags written as numbers come back.
            if (unsigned) return FromUInt64(reader.ReadUInt64(), at);
            return FromInt64(reader.ReadInt64(), at);
        }
        if (token != JsonToken.String) throw new JsonParsingException("expected an enumeration name or number of " + typeof(T).Name, at);
        var name = reader.ReadString();
        if (valueByName.TryGetValue(name, out var v)) return v;
        // The longest 64-bit numbers, such as -9223372036854775808, take 20 characters, so the cap
        // cuts off only text padded beyond that.
        if (name.Length > 0 && name.Length <= 21)
        {
            if (unsigned && ulong.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u)) return FromUInt64(u, at);
            if (!unsigned && long.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) return FromInt64(l, at);
        }
        throw new JsonParsingException("unknown member \"" + name + "\" of " + typeof(T).Name, at);
    }

    /// <summary>
    /// The size picks the type to read, so just the enum's own bytes are used and the sign is
    /// extended: a one-byte 0xFF becomes -1.
    /// </summary>
    static long ToInt64(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, sbyte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    static ulong ToUInt64(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, ushort>(ref value),
        4 => Unsafe.As<T, uint>(ref value),
        _ => Unsafe.As<T, ulong>(ref value),
    };

    /// <summary>
    /// The range test must precede the narrowing cast, which would wrap: 200 for a one-byte signed
    /// enum would become -56. A failed test breaks out to the throw; eight-byte enums need no test.
    /// </summary>
    static T FromInt64(long v, int at)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: if (v < sbyte.MinValue || v > sbyte.MaxValue) break; { var n = (sbyte)v; return Unsafe.As<sbyte, T>(ref n); }
            case 2: if (v < short.MinValue || v > short.MaxValue) break; { var n = (short)v; return Unsafe.As<short, T>(ref n); }
            case 4: if (v < int.MinValue || v > int.MaxValue) break; { var n = (int)v; return Unsafe.As<int, T>(ref n); }
            default: return Unsafe.As<long, T>(ref v);
        }
        throw new JsonParsingException("number out of range for " + typeof(T).Name, at);
    }

    /// <summary>
    /// Only the upper bound is tested, since the input cannot be negative: 255 fits a one-byte
    /// enum, 256 breaks out to the throw.
    /// </summary>
    static T FromUInt64(ulong v, int at)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: if (v > byte.MaxValue) break; { var n = (byte)v; return Unsafe.As<byte, T>(ref n); }
            case 2: if (v > ushort.MaxValue) break; { var n = (ushort)v; return Unsafe.As<ushort, T>(ref n); }
            case 4: if (v > uint.MaxValue) break; { var n = (uint)v; return Unsafe.As<uint, T>(ref n); }
            default: return Unsafe.As<ulong, T>(ref v);
        }
        throw new JsonParsingException("number out of range for " + typeof(T).Name, at);
    }
}
