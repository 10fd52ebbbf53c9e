namespace Qz.tool;

/// <summary>
/// Server selection and the settings of the chosen server. For now only the settings lookup is
/// here, over values that start-up code puts in with <see cref="Set"/>; the settings store and
/// the selection itself replace that store without changing <see cref="Get"/>.
/// </summary>
public static partial class ServerRedirect
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>The server setting <paramref name="key"/>; null when absent.</summary>
    public static string Get(string key) => key != null && values.TryGetValue(key, out var value) ? value : null;

    /// <summary>Sets (or, with null, removes) a server setting.</summary>
    internal static void Set(string key, string value)
    {
        if (key == null) return;
        if (value == null) values.TryRemove(key, out _);
        else values[key] = value;
    }
}
