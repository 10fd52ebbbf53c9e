using Velmor.Serialization;
using Velmor.Util;

namespace Velmor.Game.Tests.Json;

internal static class JsonTestChain
{
    /// <summary>The game's chain with this assembly's generated bindings asked first.</summary>
    public static readonly IJsonFormatterResolver Resolver =
        JsonUtil.CreateResolver(Velmor.Game.Tests.Resolvers.GeneratedResolver.Instance);

    public static string Write<T>(T value) => JsonUtil.ToJson(value, Resolver);

    public static T Read<T>(string json) => JsonUtil.ToObject<T>(json, Resolver);
}
