using System.Text;
using Velmor.Serialization.Formatters;
using Velmor.Serialization.Resolvers;

namespace Velmor.Serialization;

/// <summary>
/// Whole-value conversions through a resolver chain. The default chain is what
/// <c>JsonUtil.Init</c> installs; before that, the standard chain (see <see cref="StandardResolver"/>).
/// </summary>
public static class JsonSerializer
{
    static IJsonFormatterResolver defaultResolver;

    public static IJsonFormatterResolver DefaultResolver => defaultResolver ?? StandardResolver.Instance;

    public static void SetDefaultResolver(IJsonFormatterResolver resolver) => defaultResolver = resolver;

    public static byte[] Serialize<T>(T value, IJsonFormatterResolver resolver = null)
    {
        resolver ??= DefaultResolver;
        var writer = JsonWriter.CreatePooled();
        try
        {
            WriteValue(ref writer, value, resolver);
            return writer.ToUtf8ByteArray();
        }
        finally
        {
            writer.ReturnBuffer();
        }
    }

    public static string ToJsonString<T>(T value, IJsonFormatterResolver resolver = null)
    {
        resolver ??= DefaultResolver;
        var writer = JsonWriter.CreatePooled();
        try
        {
            WriteValue(ref writer, value, resolver);
            return writer.ToString();
        }
        finally
        {
            writer.ReturnBuffer();
        }
    }

    /// <summary>
    /// Writes a whole value by the binding of its run-time type: a request or action held in a
    /// variable of a base type is written with all of its own keys, not only the base's. Values of
    /// exactly the declared type, value types and run-time types nothing binds use the declared
    /// type's binding.
    /// </summary>
    public static void WriteValue<T>(ref JsonWriter writer, T value, IJsonFormatterResolver resolver)
    {
        if (value is not null && !typeof(T).IsValueType && typeof(T) != typeof(object))
        {
            var actual = value.GetType();
            if (actual != typeof(T) && RuntimeTyped.TryWrite(actual, ref writer, value, resolver)) return;
        }
        resolver.GetFormatterWithVerify<T>().Serialize(ref writer, value, resolver);
    }

    /// <summary>Reads one T; only white space and comments may follow the value.</summary>
    public static T Deserialize<T>(byte[] utf8, IJsonFormatterResolver resolver = null) =>
        Deserialize<T>(utf8, 0, utf8?.Length ?? 0, resolver);

    public static T Deserialize<T>(byte[] utf8, int offset, int count, IJsonFormatterResolver resolver = null)
    {
        if (utf8 == null) throw new ArgumentNullException(nameof(utf8));
        resolver ??= DefaultResolver;
        var reader = new JsonReader(utf8, offset, count);
        var value = resolver.GetFormatterWithVerify<T>().Deserialize(ref reader, resolver);
        reader.ReadEndOfInput();
        return value;
    }

    public static T Deserialize<T>(string json, IJsonFormatterResolver resolver = null)
    {
        if (json == null) throw new ArgumentNullException(nameof(json));
        int max = Encoding.UTF8.GetMaxByteCount(json.Length);
        if (max <= 1 << 20)
        {
            var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
            try
            {
                int n = Encoding.UTF8.GetBytes(json, 0, json.Length, rented, 0);
                return Deserialize<T>(rented, 0, n, resolver);
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }
        return Deserialize<T>(Encoding.UTF8.GetBytes(json), resolver);
    }
}

/// <summary>Writes a value through the binding of a type known only at run time (one cached delegate per type).</summary>
internal static class RuntimeTyped
{
    delegate bool Writer(ref JsonWriter writer, object value, IJsonFormatterResolver resolver);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Writer> writers = new();

    static readonly System.Reflection.MethodInfo WriteOpen =
        typeof(RuntimeTyped).GetMethod(nameof(Write), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);

    /// <summary>False (nothing written) when the resolver has no binding for <paramref name="type"/>.</summary>
    public static bool TryWrite(Type type, ref JsonWriter writer, object value, IJsonFormatterResolver resolver)
    {
        var write = writers.GetOrAdd(type, t => (Writer)WriteOpen.MakeGenericMethod(t).CreateDelegate(typeof(Writer)));
        return write(ref writer, value, resolver);
    }

    static bool Write<U>(ref JsonWriter writer, object value, IJsonFormatterResolver resolver)
    {
        var formatter = resolver is CompositeResolver composite ? composite.GetFormatter<U>() : resolver.GetFormatter<U>();
        if (formatter == null) return false;
        formatter.Serialize(ref writer, (U)value, resolver);
        return true;
    }
}

/// <summary>The chain without the program's generated bindings: object, built-ins, collections, enumerations.</summary>
public static class StandardResolver
{
    public static readonly IJsonFormatterResolver Instance = CompositeResolver.Create(
        new IJsonFormatter[] { PrimitiveObjectFormatter.Default },
        new IJsonFormatterResolver[] { BuiltinResolver.Instance, GenericCollectionResolver.Instance, EnumResolver.Default });
}
