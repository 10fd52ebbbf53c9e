/*
 * Builds one EnumFormatter per enum type by reflection on first request and keeps it in a per-type
 * static field.
 */
using Velmor.Serialization.Formatters;

namespace Velmor.Serialization.Resolvers;

/// <summary>Enumerations, written and read by member name (see <see cref="EnumFormatter{T}"/>).</summary>
public sealed class EnumResolver : IJsonFormatterResolver
{
    public static readonly EnumResolver Default = new();

    EnumResolver() { }

    public IJsonFormatter<T> GetFormatter<T>() => Cache<T>.Formatter;

    static class Cache<T>
    {
        /// <summary>
        /// Nullable enums are not enums themselves, so they get null here.
        /// </summary>
        public static readonly IJsonFormatter<T> Formatter = typeof(T).IsEnum
            ? (IJsonFormatter<T>)Activator.CreateInstance(typeof(EnumFormatter<>).MakeGenericType(typeof(T)))
            : null;
    }
}
