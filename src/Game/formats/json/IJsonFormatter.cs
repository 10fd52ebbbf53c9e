namespace Velmor.Serialization;

/// <summary>Marker of every binding.</summary>
public interface IJsonFormatter
{
}

/// <summary>A binding: writes one T as JSON and reads one back.</summary>
public interface IJsonFormatter<T> : IJsonFormatter
{
    /// <summary>Appends the JSON form of <paramref name="value"/>; nested values go through <paramref name="formatterResolver"/>.</summary>
    void Serialize(ref JsonWriter writer, T value, IJsonFormatterResolver formatterResolver);

    /// <summary>Reads one JSON value at the reader's position.</summary>
    T Deserialize(ref JsonReader reader, IJsonFormatterResolver formatterResolver);
}

/// <summary>Maps a type to its binding, or to null when it does not know the type.</summary>
public interface IJsonFormatterResolver
{
    IJsonFormatter<T> GetFormatter<T>();
}

public static class JsonFormatterResolverExtensions
{
    /// <summary>The binding for T; fails with "T is not registered in this resolver. resolver:NAME" when there is none.</summary>
    public static IJsonFormatter<T> GetFormatterWithVerify<T>(this IJsonFormatterResolver resolver)
    {
        // the installed chain is a composite: a direct call avoids the generic interface dispatch
        var formatter = resolver is Resolvers.CompositeResolver composite ? composite.GetFormatter<T>() : resolver.GetFormatter<T>();
        if (formatter == null) ThrowNotRegistered(typeof(T), resolver);
        return formatter;
    }

    static void ThrowNotRegistered(Type type, IJsonFormatterResolver resolver) =>
        throw new FormatterNotRegisteredException(type.FullName + " is not registered in this resolver. resolver:" + resolver.GetType().Name);
}
