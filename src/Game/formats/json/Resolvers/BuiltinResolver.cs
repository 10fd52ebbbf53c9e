/*
 * Answers formatter requests from one fixed table keyed by exact type. The first request for a
 * type runs the static initializer of its nested cache, which looks the type up once; later
 * requests only read that field. A type missing from the table yields null, which lets a resolver
 * chain ask its next member.
 */
using Velmor.Serialization.Formatters;

namespace Velmor.Serialization.Resolvers;

/// <summary>
/// The built-in bindings: scalars, strings, chars, date-times, byte arrays (Base64) and arrays
/// of scalars and strings.
/// </summary>
public sealed class BuiltinResolver : IJsonFormatterResolver
{
    public static readonly BuiltinResolver Instance = new();

    BuiltinResolver() { }

    public IJsonFormatter<T> GetFormatter<T>() => Cache<T>.Formatter;

    /// <summary>
    /// The runtime initializes this once per closed T, so the null for an unlisted type is kept
    /// too.
    /// </summary>
    static class Cache<T>
    {
        /// <summary>
        /// The cast needs each table entry to implement IJsonFormatter of its own key type; a
        /// mismatched pair would throw on the first request for that type.
        /// </summary>
        public static readonly IJsonFormatter<T> Formatter = (IJsonFormatter<T>)Lookup(typeof(T));
    }

    /// <summary>
    /// Keys match exactly: int? and sbyte[] are not found here. byte[] has its own Base64 entry, so
    /// a chain must ask this resolver before GenericCollectionResolver, which would bind it as an
    /// ordinary array.
    /// </summary>
    static readonly Dictionary<Type, object> formatters = new()
    {
        { typeof(int), Int32Formatter.Default },
        { typeof(long), Int64Formatter.Default },
        { typeof(short), Int16Formatter.Default },
        { typeof(sbyte), SByteFormatter.Default },
        { typeof(uint), UInt32Formatter.Default },
        { typeof(ulong), UInt64Formatter.Default },
        { typeof(ushort), UInt16Formatter.Default },
        { typeof(byte), ByteFormatter.Default },
        { typeof(float), SingleFormatter.Default },
        { typeof(double), DoubleFormatter.Default },
        { typeof(bool), BooleanFormatter.Default },
        { typeof(string), StringFormatter.Default },
        { typeof(char), CharFormatter.Default },
        { typeof(DateTime), DateTimeFormatter.Default },
        { typeof(byte[]), ByteArrayFormatter.Default },
        { typeof(int[]), new ScalarArrayFormatter<int>(Int32Formatter.Default) },
        { typeof(long[]), new ScalarArrayFormatter<long>(Int64Formatter.Default) },
        { typeof(short[]), new ScalarArrayFormatter<short>(Int16Formatter.Default) },
        { typeof(uint[]), new ScalarArrayFormatter<uint>(UInt32Formatter.Default) },
        { typeof(ulong[]), new ScalarArrayFormatter<ulong>(UInt64Formatter.Default) },
        { typeof(float[]), new ScalarArrayFormatter<float>(SingleFormatter.Default) },
        { typeof(double[]), new ScalarArrayFormatter<double>(DoubleFormatter.Default) },
        { typeof(bool[]), new ScalarArrayFormatter<bool>(BooleanFormatter.Default) },
        { typeof(string[]), new ScalarArrayFormatter<string>(StringFormatter.Default) },
    };

    static object Lookup(Type t) => formatters.TryGetValue(t, out var f) ? f : null;
}
