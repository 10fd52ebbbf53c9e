/*
 * Converts arrays, lists, sequence interfaces, dictionaries and nullable values to JSON and back,
 * taking the formatter of the element type from the resolver passed to each call. Arrays and lists
 * share one write loop; they and the sequence interfaces share one read loop, which gathers
 * elements in a pooled scratch buffer until their number is known. Dictionaries share a base class
 * whose key handling is a type parameter, while dictionary interfaces hand over to the formatter
 * of the concrete dictionary. The formatters hold no state, and null is settled before any bracket
 * is written or expected.
 */
using System.Globalization;

namespace Velmor.Serialization.Formatters;

/// <summary>
/// Growable scratch buffer for reading arrays, on pooled arrays: only the finished array, of its
/// exact length, is allocated.
/// </summary>
internal struct ArrayBuffer<T>
{
    /// <summary>
    /// Rented, so it may be longer than what it holds; only the first count elements mean anything.
    /// The struct is mutable and a copy shares this array but has its own count, so fill and finish
    /// a single copy, and finish it once: ToList and ToArray both give the array back to the pool.
    /// </summary>
    T[] items;
    int count;

    public ArrayBuffer(int capacity)
    {
        // Rent may hand out a longer array than asked for, which is why Add compares with
        // items.Length and not with this capacity.
        items = System.Buffers.ArrayPool<T>.Shared.Rent(capacity);
        count = 0;
    }

    public void Add(T value)
    {
        if (count == items.Length)
        {
            // Doubling keeps the copying rare: with an array of 16, the 17th element moves 16
            // elements into one of at least 32. The order matters, because Return gives back
            // whatever items points to: copy first, return the old array, and only then switch to
            // the bigger one.
            var bigger = System.Buffers.ArrayPool<T>.Shared.Rent(items.Length * 2);
            Array.Copy(items, bigger, count);
            Return();
            items = bigger;
        }
        items[count++] = value;
    }

    /// <summary>The elements as a new list of their exact capacity; the scratch goes back to the pool.</summary>
    public List<T> ToList()
    {
        var list = new List<T>(count);
        // A new list has a count of 0 and AsSpan covers only counted elements, so without this
        // step the copy would find no room and throw. The copy then overwrites each slot that the
        // raised count exposes.
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, count);
        items.AsSpan(0, count).CopyTo(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        Return();
        items = null;
        return list;
    }

    /// <summary>The elements as a new array; the scratch goes back to the pool.</summary>
    public T[] ToArray()
    {
        // An empty result is the shared Array.Empty instance, so reading [] allocates no array;
        // the scratch is still returned below.
        var result = count == 0 ? Array.Empty<T>() : items.AsSpan(0, count).ToArray();
        Return();
        items = null;
        return result;
    }

    /// <summary>
    /// Arrays whose elements are or contain references are cleared on return, since the pool would
    /// otherwise keep the read objects alive. Plain values such as int skip that cost.
    /// </summary>
    void Return() =>
        System.Buffers.ArrayPool<T>.Shared.Return(items, System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>());
}

/// <summary>Direct writes of the common scalar elements (folded away by the JIT for other types).</summary>
internal static class ElementWriter
{
    /// <summary>
    /// Matches the exact element type, so an enum or an int? gives false; nothing has been written
    /// then, and the caller must use the formatter. Unsafe.As is valid only because the typeof test
    /// before it has shown both types to be the same, and it avoids boxing the value.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool TryWrite<T>(ref JsonWriter writer, T value)
    {
        if (typeof(T) == typeof(int)) { writer.WriteInt32(System.Runtime.CompilerServices.Unsafe.As<T, int>(ref value)); return true; }
        if (typeof(T) == typeof(long)) { writer.WriteInt64(System.Runtime.CompilerServices.Unsafe.As<T, long>(ref value)); return true; }
        if (typeof(T) == typeof(float)) { writer.WriteSingle(System.Runtime.CompilerServices.Unsafe.As<T, float>(ref value)); return true; }
        if (typeof(T) == typeof(double)) { writer.WriteDouble(System.Runtime.CompilerServices.Unsafe.As<T, double>(ref value)); return true; }
        if (typeof(T) == typeof(bool)) { writer.WriteBoolean(System.Runtime.CompilerServices.Unsafe.As<T, bool>(ref value)); return true; }
        return false;
    }
}

/// <summary>The JSON array form that arrays and lists share.</summary>
internal static class JsonSequence
{
    public static void Write<T>(ref JsonWriter writer, ReadOnlySpan<T> items, IJsonFormatterResolver formatterResolver)
    {
        var element = formatterResolver.GetFormatterWithVerify<T>();
        writer.PushDepth();
        writer.WriteBeginArray();
        for (int i = 0; i < items.Length; i++)
        {
            if (i != 0) writer.WriteValueSeparator();
            // For the five scalar types the resolver's formatter is bypassed here, while Read
            // still goes through it. A special formatter for int would therefore change how arrays
            // and lists are read, but not how they are written.
            if (!ElementWriter.TryWrite(ref writer, items[i])) element.Serialize(ref writer, items[i], formatterResolver);
        }
        writer.WriteEndArray();
        writer.PopDepth();
    }

    /// <summary>The elements of the array at the reader, in order, in a scratch buffer.</summary>
    public static ArrayBuffer<T> Read<T>(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        var element = formatterResolver.GetFormatterWithVerify<T>();
        reader.ReadIsBeginArrayWithVerify();
        var buffer = new ArrayBuffer<T>(16);
        // Kept for the reader's end check, which uses it to tell the first element, with no comma
        // before it, from later ones. It must start at 0 and is separate from the buffer's own
        // count.
        int count = 0;
        while (!reader.ReadIsEndArrayWithSkipValueSeparator(ref count))
            buffer.Add(element.Deserialize(ref reader, formatterResolver));
        return buffer;
    }
}

/// <summary>Arrays as JSON arrays; elements through the resolver.</summary>
public sealed class ArrayFormatter<T> : IJsonFormatter<T[]>
{
    public void Serialize(ref JsonWriter writer, T[] value, IJsonFormatterResolver formatterResolver)
    {
        if (value == null) writer.WriteNull();
        else JsonSequence.Write<T>(ref writer, value, formatterResolver);
    }

    /// <summary>
    /// Null and [] stay distinct: the first gives a null reference, the second an empty array.
    /// </summary>
    public T[] Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) =>
        reader.ReadIsNull() ? null : JsonSequence.Read<T>(ref reader, formatterResolver).ToArray();
}

/// <summary>Lists as JSON arrays; read into a new list in order.</summary>
public sealed class ListFormatter<T> : IJsonFormatter<List<T>>
{
    public void Serialize(ref JsonWriter writer, List<T> value, IJsonFormatterResolver formatterResolver)
    {
        // The span looks straight into the list's storage, so the list must not grow or shrink
        // while its elements are being written.
        if (value == null) writer.WriteNull();
        else JsonSequence.Write<T>(ref writer, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(value), formatterResolver);
    }

    public List<T> Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) =>
        reader.ReadIsNull() ? null : JsonSequence.Read<T>(ref reader, formatterResolver).ToList();
}

/// <summary>
/// Sequence interfaces (<c>IList&lt;T&gt;</c>, <c>IEnumerable&lt;T&gt;</c>, ...) written by
/// enumeration and read into a <see cref="List{T}"/>.
/// </summary>
public sealed class InterfaceListFormatter<TCollection, T> : IJsonFormatter<TCollection>
    where TCollection : class, IEnumerable<T>
{
    public void Serialize(ref JsonWriter writer, TCollection value, IJsonFormatterResolver formatterResolver)
    {
        if (value == null) { writer.WriteNull(); return; }
        var element = formatterResolver.GetFormatterWithVerify<T>();
        writer.PushDepth();
        writer.WriteBeginArray();
        // A plain sequence has no index to test, so this flag keeps the comma away from the first
        // element.
        bool first = true;
        foreach (var item in value)
        {
            if (!first) writer.WriteValueSeparator();
            first = false;
            // Goes through the formatter for scalars too, unlike arrays and lists.
            element.Serialize(ref writer, item, formatterResolver);
        }
        writer.WriteEndArray();
        writer.PopDepth();
    }

    public TCollection Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        if (reader.ReadIsNull()) return null;
        // The compiler cannot check this cast, hence the step through object. TCollection must be
        // a type that a List of T implements, such as IReadOnlyList; another type meets the class
        // constraint but throws InvalidCastException here.
        return (TCollection)(object)JsonSequence.Read<T>(ref reader, formatterResolver).ToList();
    }
}

/// <summary>How the keys of one key type are written as JSON member names and read back.</summary>
public interface IJsonKeyForm<TKey>
{
    /// <summary>
    /// Must write the whole member name, quotes and colon included, because the value follows
    /// directly.
    /// </summary>
    static abstract void Write(ref JsonWriter writer, TKey key);
    /// <summary>
    /// Must consume the colon as well, leaving the reader at the value.
    /// </summary>
    static abstract TKey Read(ref JsonReader reader);
}

/// <summary>Dictionaries as JSON objects, their keys in the form <typeparamref name="TForm"/> gives.</summary>
public abstract class KeyedDictionaryFormatter<TKey, TValue, TForm> : IJsonFormatter<Dictionary<TKey, TValue>> where TForm : struct, IJsonKeyForm<TKey>
{
    public void Serialize(ref JsonWriter writer, Dictionary<TKey, TValue> value, IJsonFormatterResolver formatterResolver)
    {
        if (value == null) { writer.WriteNull(); return; }
        var element = formatterResolver.GetFormatterWithVerify<TValue>();
        writer.PushDepth();
        writer.WriteBeginObject();
        bool first = true;
        foreach (var pair in value)
        {
            if (!first) writer.WriteValueSeparator();
            first = false;
            TForm.Write(ref writer, pair.Key);
            element.Serialize(ref writer, pair.Value, formatterResolver);
        }
        writer.WriteEndObject();
        writer.PopDepth();
    }

    public Dictionary<TKey, TValue> Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        if (reader.ReadIsNull()) return null;
        var element = formatterResolver.GetFormatterWithVerify<TValue>();
        reader.ReadIsBeginObjectWithVerify();
        var dict = new Dictionary<TKey, TValue>();
        int count = 0;
        while (!reader.ReadIsEndObjectWithSkipValueSeparator(ref count))
        {
            var key = TForm.Read(ref reader);
            // The indexer lets a repeated key overwrite the earlier value, where Add would throw.
            // Integer keys can also collide when spelled differently: {"1":5,"01":6} gives one
            // entry, 1 with 6.
            dict[key] = element.Deserialize(ref reader, formatterResolver);
        }
        return dict;
    }
}

/// <summary>Dictionaries with 32-bit integer keys: objects keyed by the decimal number in quotes.</summary>
public sealed class IntKeyDictionaryFormatter<TValue> : KeyedDictionaryFormatter<int, TValue, IntKeyDictionaryFormatter<TValue>.Keys>
{
    public readonly struct Keys : IJsonKeyForm<int>
    {
        /// <summary>
        /// Key 7 comes out as "7": because JSON member names must be strings.
        /// </summary>
        public static void Write(ref JsonWriter writer, int key)
        {
            writer.WriteQuotation();
            writer.WriteInt32(key);
            writer.WriteQuotation();
            writer.WriteNameSeparator();
        }

        /// <summary>
        /// The cast loses nothing, since the bounds passed here already reject a value outside the
        /// int range.
        /// </summary>
        public static int Read(ref JsonReader reader) => (int)DictionaryKeys.ReadInteger(ref reader, int.MinValue, int.MaxValue);
    }
}

/// <summary>Dictionaries with 64-bit integer keys: objects keyed by the decimal number in quotes.</summary>
public sealed class LongKeyDictionaryFormatter<TValue> : KeyedDictionaryFormatter<long, TValue, LongKeyDictionaryFormatter<TValue>.Keys>
{
    public readonly struct Keys : IJsonKeyForm<long>
    {
        public static void Write(ref JsonWriter writer, long key)
        {
            writer.WriteQuotation();
            writer.WriteInt64(key);
            writer.WriteQuotation();
            writer.WriteNameSeparator();
        }

        public static long Read(ref JsonReader reader) => DictionaryKeys.ReadInteger(ref reader, long.MinValue, long.MaxValue);
    }
}

/// <summary>Dictionaries with string keys: plain JSON objects.</summary>
public sealed class StringKeyDictionaryFormatter<TValue> : KeyedDictionaryFormatter<string, TValue, StringKeyDictionaryFormatter<TValue>.Keys>
{
    public readonly struct Keys : IJsonKeyForm<string>
    {
        public static void Write(ref JsonWriter writer, string key) => writer.WritePropertyName(key);

        public static string Read(ref JsonReader reader) => reader.ReadPropertyName();
    }
}

/// <summary>
/// A dictionary interface (<c>IDictionary</c>, <c>IReadOnlyDictionary</c>) handled by the
/// binding of the matching <see cref="Dictionary{TKey,TValue}"/>.
/// </summary>
public sealed class InterfaceDictionaryFormatter<TDictionary, TKey, TValue> : IJsonFormatter<TDictionary>
    where TDictionary : class, IEnumerable<KeyValuePair<TKey, TValue>>
{
    public void Serialize(ref JsonWriter writer, TDictionary value, IJsonFormatterResolver formatterResolver)
    {
        var concrete = value as Dictionary<TKey, TValue>;
        // Another implementation is copied into a Dictionary first, which throws if it yields the
        // same key twice. Null skips the copy and reaches the dictionary formatter, which writes
        // it as null.
        if (concrete == null && value != null) concrete = new Dictionary<TKey, TValue>(value);
        formatterResolver.GetFormatterWithVerify<Dictionary<TKey, TValue>>().Serialize(ref writer, concrete, formatterResolver);
    }

    /// <summary>
    /// TDictionary must be an interface that Dictionary implements, or the cast throws; a null
    /// result passes through it.
    /// </summary>
    public TDictionary Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) =>
        (TDictionary)(object)formatterResolver.GetFormatterWithVerify<Dictionary<TKey, TValue>>().Deserialize(ref reader, formatterResolver);
}

internal static class DictionaryKeys
{
    // a member name holding a decimal integer: optional '-', then digits only
    public static long ReadInteger(ref JsonReader reader, long min, long max)
    {
        // Taken before the name is read, so that errors point at the start of the key and not
        // behind it.
        int at = reader.GetCurrentOffsetUnsafe();
        // the usual key has no escape: read from its bytes, without making a string of it
        if (reader.TryReadPropertyNameSegmentUnescaped(out var raw)) return Parse(raw, min, max, at);
        var name = reader.ReadPropertyName();
        // The longest valid key is long.MinValue, a minus sign and 19 digits, 20 characters in
        // all. Longer names are refused even if the excess is leading zeros.
        if (name.Length == 0 || name.Length > 20) throw new JsonParsingException("expected a decimal integer key", at);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            // Needed besides the parse below, which would accept a leading '+'. A minus counts
            // only in first place and with something after it, so "-" alone is refused.
            if (!(c >= '0' && c <= '9') && !(i == 0 && c == '-' && name.Length > 1))
                throw new JsonParsingException("expected a decimal integer key", at);
        }
        // Twenty digits can pass the checks above and still overflow long, which fails here. For
        // an int key, "2147483648" parses but exceeds max and ends in the same error.
        if (!long.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) || v < min || v > max)
            throw new JsonParsingException("integer key out of range", at);
        return v;
    }

    static long Parse(ReadOnlySpan<byte> name, long min, long max, int at)
    {
        if (name.Length == 0 || name.Length > 20) throw new JsonParsingException("expected a decimal integer key", at);
        for (int i = 0; i < name.Length; i++)
        {
            byte c = name[i];
            if (!(c >= (byte)'0' && c <= (byte)'9') && !(i == 0 && c == (byte)'-' && name.Length > 1))
                throw new JsonParsingException("expected a decimal integer key", at);
        }
        // Utf8Parser stops at the first byte it cannot use and still reports success, so used must
        // equal the full length for the whole name to count.
        if (!System.Buffers.Text.Utf8Parser.TryParse(name, out long v, out int used) || used != name.Length || v < min || v > max)
            throw new JsonParsingException("integer key out of range", at);
        return v;
    }
}

/// <summary>Nullable values: <c>null</c> or the value's own form.</summary>
public sealed class NullableFormatter<T> : IJsonFormatter<T?> where T : struct
{
    public void Serialize(ref JsonWriter writer, T? value, IJsonFormatterResolver formatterResolver)
    {
        if (value == null) { writer.WriteNull(); return; }
        formatterResolver.GetFormatterWithVerify<T>().Serialize(ref writer, value.Value, formatterResolver);
    }

    public T? Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        // T is a struct and its formatter returns a plain T, so null has to be caught before
        // handing over.
        if (reader.ReadIsNull()) return null;
        return formatterResolver.GetFormatterWithVerify<T>().Deserialize(ref reader, formatterResolver);
    }
}
