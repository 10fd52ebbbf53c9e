using System.Globalization;

namespace Velmor.Serialization.Formatters;

/// <summary>
/// Growable scratch buffer for reading arrays, on pooled arrays: only the finished array, of its
/// exact length, is allocated.
/// </summary>
internal struct ArrayBuffer<T>
{
    T[] items;
    int count;

    public ArrayBuffer(int capacity)
    {
        items = System.Buffers.ArrayPool<T>.Shared.Rent(capacity);
        count = 0;
    }

    public void Add(T value)
    {
        if (count == items.Length)
        {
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
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, count);
        items.AsSpan(0, count).CopyTo(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        Return();
        items = null;
        return list;
    }

    /// <summary>The elements as a new array; the scratch goes back to the pool.</summary>
    public T[] ToArray()
    {
        var result = count == 0 ? Array.Empty<T>() : items.AsSpan(0, count).ToArray();
        Return();
        items = null;
        return result;
    }

    void Return() =>
        System.Buffers.ArrayPool<T>.Shared.Return(items, System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>());
}

/// <summary>Direct writes of the common scalar elements (folded away by the JIT for other types).</summary>
internal static class ElementWriter
{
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

/// <summary>Arrays as JSON arrays; elements through the resolver.</summary>
public sealed class ArrayFormatter<T> : IJsonFormatter<T[]>
{
    public void Serialize(ref JsonWriter writer, T[] value, IJsonFormatterResolver formatterResolver)
    {
        if (value == null) { writer.WriteNull(); return; }
        var element = formatterResolver.GetFormatterWithVerify<T>();
        writer.PushDepth();
        writer.WriteBeginArray();
        for (int i = 0; i < value.Length; i++)
        {
            if (i != 0) writer.WriteValueSeparator();
            if (!ElementWriter.TryWrite(ref writer, value[i])) element.Serialize(ref writer, value[i], formatterResolver);
        }
        writer.WriteEndArray();
        writer.PopDepth();
    }

    public T[] Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        if (reader.ReadIsNull()) return null;
        var element = formatterResolver.GetFormatterWithVerify<T>();
        reader.ReadIsBeginArrayWithVerify();
        var buffer = new ArrayBuffer<T>(16);
        int count = 0;
        while (!reader.ReadIsEndArrayWithSkipValueSeparator(ref count))
            buffer.Add(element.Deserialize(ref reader, formatterResolver));
        return buffer.ToArray();
    }
}

/// <summary>Lists as JSON arrays; read into a new list in order.</summary>
public sealed class ListFormatter<T> : IJsonFormatter<List<T>>
{
    public void Serialize(ref JsonWriter writer, List<T> value, IJsonFormatterResolver formatterResolver)
    {
        if (value == null) { writer.WriteNull(); return; }
        var element = formatterResolver.GetFormatterWithVerify<T>();
        writer.PushDepth();
        writer.WriteBeginArray();
        for (int i = 0; i < value.Count; i++)
        {
            if (i != 0) writer.WriteValueSeparator();
            if (!ElementWriter.TryWrite(ref writer, value[i])) element.Serialize(ref writer, value[i], formatterResolver);
        }
        writer.WriteEndArray();
        writer.PopDepth();
    }

    public List<T> Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        if (reader.ReadIsNull()) return null;
        var element = formatterResolver.GetFormatterWithVerify<T>();
        reader.ReadIsBeginArrayWithVerify();
        var buffer = new ArrayBuffer<T>(16);
        int count = 0;
        while (!reader.ReadIsEndArrayWithSkipValueSeparator(ref count))
            buffer.Add(element.Deserialize(ref reader, formatterResolver));
        return buffer.ToList();
    }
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
        bool first = true;
        foreach (var item in value)
        {
            if (!first) writer.WriteValueSeparator();
            first = false;
            element.Serialize(ref writer, item, formatterResolver);
        }
        writer.WriteEndArray();
        writer.PopDepth();
    }

    public TCollection Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        if (reader.ReadIsNull()) return null;
        var element = formatterResolver.GetFormatterWithVerify<T>();
        reader.ReadIsBeginArrayWithVerify();
        var list = new List<T>();
        int count = 0;
        while (!reader.ReadIsEndArrayWithSkipValueSeparator(ref count))
            list.Add(element.Deserialize(ref reader, formatterResolver));
        return (TCollection)(object)list;
    }
}

/// <summary>Dictionaries with 32-bit integer keys: objects keyed by the decimal number in quotes.</summary>
public sealed class IntKeyDictionaryFormatter<TValue> : IJsonFormatter<Dictionary<int, TValue>>
{
    public void Serialize(ref JsonWriter writer, Dictionary<int, TValue> value, IJsonFormatterResolver formatterResolver)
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
            writer.WriteQuotation();
            writer.WriteInt32(pair.Key);
            writer.WriteQuotation();
            writer.WriteNameSeparator();
            element.Serialize(ref writer, pair.Value, formatterResolver);
        }
        writer.WriteEndObject();
        writer.PopDepth();
    }

    public Dictionary<int, TValue> Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        if (reader.ReadIsNull()) return null;
        var element = formatterResolver.GetFormatterWithVerify<TValue>();
        reader.ReadIsBeginObjectWithVerify();
        var dict = new Dictionary<int, TValue>();
        int count = 0;
        while (!reader.ReadIsEndObjectWithSkipValueSeparator(ref count))
        {
            int key = (int)DictionaryKeys.ReadInteger(ref reader, int.MinValue, int.MaxValue);
            dict[key] = element.Deserialize(ref reader, formatterResolver);
        }
        return dict;
    }
}

/// <summary>Dictionaries with 64-bit integer keys: objects keyed by the decimal number in quotes.</summary>
public sealed class LongKeyDictionaryFormatter<TValue> : IJsonFormatter<Dictionary<long, TValue>>
{
    public void Serialize(ref JsonWriter writer, Dictionary<long, TValue> value, IJsonFormatterResolver formatterResolver)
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
            writer.WriteQuotation();
            writer.WriteInt64(pair.Key);
            writer.WriteQuotation();
            writer.WriteNameSeparator();
            element.Serialize(ref writer, pair.Value, formatterResolver);
        }
        writer.WriteEndObject();
        writer.PopDepth();
    }

    public Dictionary<long, TValue> Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        if (reader.ReadIsNull()) return null;
        var element = formatterResolver.GetFormatterWithVerify<TValue>();
        reader.ReadIsBeginObjectWithVerify();
        var dict = new Dictionary<long, TValue>();
        int count = 0;
        while (!reader.ReadIsEndObjectWithSkipValueSeparator(ref count))
        {
            long key = DictionaryKeys.ReadInteger(ref reader, long.MinValue, long.MaxValue);
            dict[key] = element.Deserialize(ref reader, formatterResolver);
        }
        return dict;
    }
}

/// <summary>Dictionaries with string keys: plain JSON objects.</summary>
public sealed class StringKeyDictionaryFormatter<TValue> : IJsonFormatter<Dictionary<string, TValue>>
{
    public void Serialize(ref JsonWriter writer, Dictionary<string, TValue> value, IJsonFormatterResolver formatterResolver)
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
            writer.WritePropertyName(pair.Key);
            element.Serialize(ref writer, pair.Value, formatterResolver);
        }
        writer.WriteEndObject();
        writer.PopDepth();
    }

    public Dictionary<string, TValue> Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver)
    {
        if (reader.ReadIsNull()) return null;
        var element = formatterResolver.GetFormatterWithVerify<TValue>();
        reader.ReadIsBeginObjectWithVerify();
        var dict = new Dictionary<string, TValue>();
        int count = 0;
        while (!reader.ReadIsEndObjectWithSkipValueSeparator(ref count))
        {
            var key = reader.ReadPropertyName();
            dict[key] = element.Deserialize(ref reader, formatterResolver);
        }
        return dict;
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
        if (concrete == null && value != null) concrete = new Dictionary<TKey, TValue>(value);
        formatterResolver.GetFormatterWithVerify<Dictionary<TKey, TValue>>().Serialize(ref writer, concrete, formatterResolver);
    }

    public TDictionary Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver) =>
        (TDictionary)(object)formatterResolver.GetFormatterWithVerify<Dictionary<TKey, TValue>>().Deserialize(ref reader, formatterResolver);
}

internal static class DictionaryKeys
{
    // a member name holding a decimal integer: optional '-', then digits only
    public static long ReadInteger(ref JsonReader reader, long min, long max)
    {
        int at = reader.GetCurrentOffsetUnsafe();
        // the usual key has no escape: read from its bytes, without making a string of it
        if (reader.TryReadPropertyNameSegmentUnescaped(out var raw)) return Parse(raw, min, max, at);
        var name = reader.ReadPropertyName();
        if (name.Length == 0 || name.Length > 20) throw new JsonParsingException("expected a decimal integer key", at);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (!(c >= '0' && c <= '9') && !(i == 0 && c == '-' && name.Length > 1))
                throw new JsonParsingException("expected a decimal integer key", at);
        }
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
        if (reader.ReadIsNull()) return null;
        return formatterResolver.GetFormatterWithVerify<T>().Deserialize(ref reader, formatterResolver);
    }
}
