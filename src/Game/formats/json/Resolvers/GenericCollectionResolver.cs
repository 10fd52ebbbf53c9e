/*
 * Builds formatters for collection shapes by closing an open generic formatter over the type's
 * arguments with reflection. This happens once per requested type, in the static initializer of
 * the nested cache, and the result, null included, is kept. Only the outer shape is examined here,
 * so List<Foo> gets a formatter whether or not Foo can be bound.
 */
using Velmor.Serialization.Formatters;

namespace Velmor.Serialization.Resolvers;

/// <summary>
/// Lists, arrays, sequence interfaces, dictionaries with int, long or string keys and nullable
/// values of any type the chain can bind; element bindings come from the resolver in use.
/// </summary>
public sealed class GenericCollectionResolver : IJsonFormatterResolver
{
    public static readonly GenericCollectionResolver Instance = new();

    GenericCollectionResolver() { }

    public IJsonFormatter<T> GetFormatter<T>() => Cache<T>.Formatter;

    static class Cache<T>
    {
        public static readonly IJsonFormatter<T> Formatter = (IJsonFormatter<T>)Create(typeof(T));
    }

    static object Create(Type t)
    {
        // Arrays are tested first because IsGenericType is false for them, even for List<int>[].
        if (t.IsArray)
        {
            // int[,] is refused; int[][] has rank 1 and gets an ArrayFormatter with element type
            // int[].
            if (t.GetArrayRank() != 1) return null;
            return Activator.CreateInstance(typeof(ArrayFormatter<>).MakeGenericType(t.GetElementType()));
        }
        if (!t.IsGenericType) return null;
        // Definitions are compared for equality, so a class derived from List<int> does not match.
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        if (def == typeof(Nullable<>)) return Activator.CreateInstance(typeof(NullableFormatter<>).MakeGenericType(args));
        if (def == typeof(List<>)) return Activator.CreateInstance(typeof(ListFormatter<>).MakeGenericType(args));
        // The interface type itself is passed along with its element: IList<int> gives
        // InterfaceListFormatter<IList<int>, int>.
        if (def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>) ||
            def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            return Activator.CreateInstance(typeof(InterfaceListFormatter<,>).MakeGenericType(t, args[0]));
        if (def == typeof(Dictionary<,>))
        {
            // Each key type has its own formatter taking only the value type; other keys, such as
            // Guid, end in null.
            if (args[0] == typeof(int)) return Activator.CreateInstance(typeof(IntKeyDictionaryFormatter<>).MakeGenericType(args[1]));
            if (args[0] == typeof(long)) return Activator.CreateInstance(typeof(LongKeyDictionaryFormatter<>).MakeGenericType(args[1]));
            if (args[0] == typeof(string)) return Activator.CreateInstance(typeof(StringKeyDictionaryFormatter<>).MakeGenericType(args[1]));
            return null;
        }
        if (def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>))
        {
            if (args[0] != typeof(int) && args[0] != typeof(long) && args[0] != typeof(string)) return null;
            return Activator.CreateInstance(typeof(InterfaceDictionaryFormatter<,,>).MakeGenericType(t, args[0], args[1]));
        }
        return null;
    }
}
