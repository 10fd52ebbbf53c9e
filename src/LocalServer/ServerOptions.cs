using Microsoft.Extensions.Logging;

namespace Velmor.LocalServer;

/// <summary>How one local game server runs: where it listens, where it keeps its data, what it serves.</summary>
public sealed class ServerOptions
{
    /// <summary>The packaged client's default server address ("config_server.ini").</summary>
    public const string DefaultUrl = "http://127.0.0.1:58410";

    /// <summary>
    /// Addresses to listen on, separated by ";". Only http on 127.0.0.1 (or "localhost", taken as
    /// 127.0.0.1) is accepted; port 0 picks a free port.
    /// </summary>
    public string Urls = DefaultUrl;

    /// <summary>Folder of the players' database (SQLite), the server's secret and its files; null for the user's data folder.</summary>
    public string DataFolder;

    /// <summary>
    /// A PostgreSQL connection string: the players are kept there instead of the data folder's
    /// SQLite file, and any number of server processes may share it. Null (the default) keeps SQLite.
    /// Comes from "--postgres" or the environment's <see cref="PostgresVariable"/>; never logged whole.
    /// </summary>
    public string Postgres;

    /// <summary>The environment variable a PostgreSQL connection string may come from.</summary>
    public const string PostgresVariable = "VELMOR_POSTGRES";

    /// <summary>The packaged content folder (master tables, bundles); null for "content" beside the binary.</summary>
    public string ContentFolder;

    /// <summary>The running events in place of the content folder's "Server/world_events.json" (tests hold their own on their clock); null reads the file.</summary>
    public Content.WorldEvents World;

    /// <summary>Development mode: debug receipt paths and the settings key "debug" are allowed.</summary>
    public bool Development;

    /// <summary>Largest request body taken, in bytes (as sent, compressed and enciphered).</summary>
    public int MaxBodyBytes = 1 << 20;

    /// <summary>Largest request body after inflating, in bytes.</summary>
    public int MaxInflatedBytes = 8 << 20;

    /// <summary>A session unused this long is unknown (its player logs in again).</summary>
    public TimeSpan SessionIdleLimit = TimeSpan.FromHours(6);

    /// <summary>How often sessions idle past the limit are removed from the database.</summary>
    public TimeSpan SessionSweepInterval = TimeSpan.FromMinutes(10);

    /// <summary>
    /// How far a time in a request may lie ahead of the server's clock, and before the session's
    /// login: the drift allowed between the device's clock and the server's (see the README).
    /// </summary>
    public long ClockToleranceMs = 10_000;

    /// <summary>Slowest request body taken (bytes per second, after <see cref="MinBodyRateGrace"/>); a slower one is cut off.</summary>
    public double MinBodyBytesPerSecond = 4096;

    public TimeSpan MinBodyRateGrace = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The proxies (a load balancer's addresses) whose "X-Forwarded-For" header names the client
    /// (see <c>Api/ClientAddress</c>); the address-based limits count that address. Empty (the
    /// default): the header is ignored and every request is counted under its connection's peer.
    /// From "--trusted-proxies" or the environment's <see cref="TrustedProxiesVariable"/>.
    /// </summary>
    public List<System.Net.IPAddress> TrustedProxies = new();

    /// <summary>The environment variable the trusted proxies may come from (addresses separated by commas).</summary>
    public const string TrustedProxiesVariable = "VELMOR_TRUSTED_PROXIES";

    /// <summary>Players created (users/create without a known account) and sessions opened per client address per minute.</summary>
    public int CreationsPerAddressPerMinute = 600;

    /// <summary>The first wait of a transfer-code try past the free ones; it doubles with every further try (see <c>ModelChangeRoutes.Backoff</c>).</summary>
    public TimeSpan TransferBackoffStep = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest wait of a transfer-code try: under the client's 30 s time-out, so the owner's right code is always answered.</summary>
    public TimeSpan TransferBackoffCap = TimeSpan.FromSeconds(10);

    /// <summary>Most actions one batch may carry.</summary>
    public int MaxBatchActions = 1000;

    /// <summary>Seed of the players' random sources; null draws a fresh seed per player.</summary>
    public long? RandomSeed;

    /// <summary>
    /// Told the line the server logs when a batch's client-state digests differ from its own (one
    /// per batch); a test harness fails its step on it. Null in the running server.
    /// </summary>
    public Action<string> OnDigestMismatch;

    /// <summary>The server's clock (tests pass their own).</summary>
    public TimeProvider Clock = TimeProvider.System;

    /// <summary>Maintenance switch and notice, changeable while the server runs.</summary>
    public MaintenanceSwitch Maintenance = new();

    /// <summary>Extra logging set-up (tests add a capture provider here).</summary>
    public Action<ILoggingBuilder> ConfigureLogging;

    /// <summary>Lowest level logged by the server's own categories.</summary>
    public LogLevel LogLevel = LogLevel.Information;

    /// <summary>The user's data folder for the local server's database.</summary>
    public static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "velmor-user");
        return Path.Combine(root, "Velmor", "LocalServer");
    }

    internal string ResolvedContentFolder => ContentFolder ?? Path.Combine(AppContext.BaseDirectory, "content");

    internal string ResolvedDataFolder => DataFolder ?? DefaultDataFolder();
}

/// <summary>
/// While <see cref="On"/> every API request answers HTTP 503 with the plain notice, except those of
/// the listed users; "/maintenance.txt" announces the same to the title screen.
/// </summary>
public sealed class MaintenanceSwitch
{
    volatile bool on;
    volatile int[] allowed = Array.Empty<int>();

    public bool On
    {
        get => on;
        set => on = value;
    }

    /// <summary>User ids let in during maintenance (the title reads only ids of five digits or more).</summary>
    public IReadOnlyList<int> AllowedUsers
    {
        get => allowed;
        set => allowed = value?.ToArray() ?? Array.Empty<int>();
    }

    /// <summary>The notice's "before first release" flag.</summary>
    public bool FirstRelease { get; set; }

    internal bool Lets(int userId) => !on || (userId > 0 && Array.IndexOf(allowed, userId) >= 0);
}
