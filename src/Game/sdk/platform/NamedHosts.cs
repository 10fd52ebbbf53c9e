namespace Velmor.Platform;

/// <summary>
/// A table of hosts by name (Java classes, native libraries), one per engine world. The first time
/// a world asks for its table the desktop stand-ins are installed into it; the table already counts
/// as filled while they install, so they may register through the usual calls.
/// </summary>
internal abstract class NamedHosts<THost> where THost : class
{
    readonly Dictionary<string, THost> hosts = new(StringComparer.Ordinal);
    bool defaultsInstalled;

    /// <summary>The current world's table, with <paramref name="installDefaults"/> run on its first use.</summary>
    public static TTable Current<TTable>(Action installDefaults) where TTable : NamedHosts<THost>, new()
    {
        var table = PerWorld<TTable>.Current;
        if (!table.defaultsInstalled)
        {
            table.defaultsInstalled = true;
            installDefaults();
        }
        return table;
    }

    /// <summary>Registers the host under the name, replacing an earlier one; null removes it.</summary>
    public void Set(string name, THost host)
    {
        if (host == null) hosts.Remove(name);
        else hosts[name] = host;
    }

    /// <summary>The host registered under the name, or null.</summary>
    public THost Find(string name) => hosts.TryGetValue(name, out var h) ? h : null;
}
