using Velmor.Engine;
using Velmor.Serialization;
using Velmor.Serialization.Formatters;
using Velmor.Serialization.Resolvers;

namespace Velmor.Util;

/// <summary>
/// The game's JSON set-up and conversions. <see cref="Init"/> installs the resolver chain:
/// the binding for values declared as <c>object</c>, then the generated bindings, the built-in
/// bindings, the generic collections and the enumerations by name.
/// </summary>
public static class JsonUtil
{
    static IJsonFormatterResolver resolver;

    /// <summary>The installed chain (the standard chain of the game's types when <see cref="Init"/> has not run yet).</summary>
    public static IJsonFormatterResolver Resolver => resolver ??= CreateResolver();

    /// <summary>Logs "JsonUtil#Init()" and installs the chain as the default of the reader and writer.</summary>
    public static void Init()
    {
        Log.Info("JsonUtil#Init()");
        resolver = CreateResolver();
        JsonSerializer.SetDefaultResolver(resolver);
    }

    /// <summary>
    /// A chain for the game's types; <paramref name="extraGenerated"/> are the generated resolvers
    /// of other assemblies (tests, tools), asked before the game's own.
    /// </summary>
    public static IJsonFormatterResolver CreateResolver(params IJsonFormatterResolver[] extraGenerated)
    {
        var list = new List<IJsonFormatterResolver>();
        if (extraGenerated != null) list.AddRange(extraGenerated);
        list.Add(Velmor.Resolvers.GeneratedResolver.Instance);
        list.Add(BuiltinResolver.Instance);
        list.Add(GenericCollectionResolver.Instance);
        list.Add(EnumResolver.Default);
        return CompositeResolver.Create(new IJsonFormatter[] { PrimitiveObjectFormatter.Default }, list.ToArray());
    }

    /// <summary>
    /// The compact JSON text of <paramref name="obj"/>, written by the binding of its run-time type
    /// (an action held as its base type still writes all its keys).
    /// </summary>
    public static string ToJson<T>(T obj) => JsonSerializer.ToJsonString(obj, Resolver);

    public static string ToJson<T>(T obj, IJsonFormatterResolver chain) => JsonSerializer.ToJsonString(obj, chain ?? Resolver);

    /// <summary>A new T read from <paramref name="json"/> (null for the text <c>null</c>); parse errors pass to the caller.</summary>
    public static T ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json, Resolver);

    public static T ToObject<T>(string json, IJsonFormatterResolver chain) => JsonSerializer.Deserialize<T>(json, chain ?? Resolver);

    /// <summary>UTF-8 forms of the two conversions, for callers that hold bytes.</summary>
    public static byte[] ToJsonBytes<T>(T obj) => JsonSerializer.Serialize(obj, Resolver);

    public static T ToObject<T>(byte[] utf8) => JsonSerializer.Deserialize<T>(utf8, Resolver);
}
