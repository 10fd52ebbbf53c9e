using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmor.LocalServer.Api;
using Velmor.LocalServer.Content;
using Velmor.LocalServer.Files;
using Velmor.LocalServer.Sessions;
using Velmor.LocalServer.Storage;
using Velmor.LocalServer.Wire;
using Velmor.Net.Api;
using Velmor.Util;

namespace Velmor.LocalServer;

/// <summary>
/// The local game server: Kestrel on 127.0.0.1, the API under "api/v1/", the files the client
/// fetches from its server address, the players' records in SQLite.
/// <c>await GameServer.StartAsync(options)</c>, then <see cref="BaseUrl"/>; dispose to stop.
/// </summary>
public sealed partial class GameServer : IAsyncDisposable, IDisposable
{
    WebApplication app;
    GameApi api;

    /// <summary>The served paths (tests audit them).</summary>
    internal GameApi Api => api;
    ILogger log;

    GameServer(ServerOptions options)
    {
        Options = options;
    }

    public ServerOptions Options { get; }

    /// <summary>The address the server answers on, without a trailing "/" (e.g. http://127.0.0.1:58410).</summary>
    public string BaseUrl { get; private set; }

    public PlayerStore Store { get; private set; }
    public SessionTable Sessions { get; private set; }

    /// <summary>The served master tables indexed for the rules.</summary>
    public Velmor.Rules.MasterIndex Rules { get; private set; }

    /// <summary>The server's clock, Unix milliseconds.</summary>
    public long NowMs() => Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
    public MasterDocument Master { get; private set; }

    /// <summary>The running events and the welcome presents (content "Server/world_events.json").</summary>
    public WorldEvents World { get; private set; } = WorldEvents.Empty();

    /// <summary>What the shops sell (the server's shop catalogue).</summary>
    public ShopCatalogue Shop { get; private set; }
    public AssetCatalogue Assets { get; private set; }
    public int MasterVersion { get; private set; }
    public int AssetVersion { get; private set; }

    public MaintenanceSwitch Maintenance => Options.Maintenance;

    /// <summary>Where a damaged player database was set aside at this start (null: it was sound).</summary>
    public string DamagedDatabase { get; private set; }

    /// <summary>The data folder's secret, by which this server proves to a game that it serves that folder (never sent).</summary>
    internal byte[] Secret { get; private set; }

    /// <summary>Starts a server; throws when an address is not loopback or cannot be bound.</summary>
    public static async Task<GameServer> StartAsync(ServerOptions options)
    {
        var endpoints = ParseUrls(options.Urls);
        var server = new GameServer(options);
        try
        {
            await server.Run(endpoints).ConfigureAwait(false);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return server;
    }

    public static GameServer Start(ServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    /// <summary>
    /// The ports of the given addresses. Only http on 127.0.0.1 or "localhost" is served: the
    /// stand-in server is never reachable from another machine.
    /// </summary>
    public static IReadOnlyList<int> ParseUrls(string urls)
    {
        var ports = new List<int>();
        foreach (var piece in (urls ?? ServerOptions.DefaultUrl).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(piece, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
                throw new ArgumentException("not an http address: " + piece);
            bool loopback = uri.Host == "localhost" || (IPAddress.TryParse(uri.Host, out var ip) && ip.Equals(IPAddress.Loopback));
            if (!loopback) throw new ArgumentException("the local server listens on 127.0.0.1 only, not on " + uri.Host);
            if (uri.AbsolutePath != "/") throw new ArgumentException("an address with a path cannot be served: " + piece);
            ports.Add(uri.Port);
        }
        if (ports.Count == 0) throw new ArgumentException("no address to listen on");
        return ports;
    }

    async Task Run(IReadOnlyList<int> ports)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Options.Development ? Environments.Development : Environments.Production,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Velmor", Options.LogLevel);
        Options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // the body limit is checked here, so an oversized body gets the API's own error answer
            k.Limits.MaxRequestBodySize = null;
            k.AddServerHeader = false;
            // a body trickled in slower than this is cut off (a slow client cannot hold a connection for ever)
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(Options.MinBodyBytesPerSecond, Options.MinBodyRateGrace);
            foreach (var port in ports) k.Listen(IPAddress.Loopback, port);
        });

        // the process's signals stay with whoever owns the process (the game, or Program's Ctrl+C)
        builder.Services.AddSingleton<IHostLifetime, ProcessOwnedLifetime>();
        app = builder.Build();
        log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Velmor.LocalServer");

        var folder = Options.ResolvedDataFolder;
        // the folder its owner's alone, another user's left alone, a damaged database set aside
        DamagedDatabase = DataFolder.Prepare(folder, Options.Clock.GetUtcNow());
        // the secret that proves the folder also seals the stored session keys: processes sharing one
        // PostgreSQL database share a data folder (or a copy of its secret) to open each other's sessions
        Secret = ServerSecret.LoadOrCreate(folder);
        try
        {
            Store = OpenStore(Options);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode is 26 or 11 && DamagedDatabase == null)
        {
            // "file is not a database" or "malformed" past a sound header: set aside like any other
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            DamagedDatabase = DataFolder.SetAside(Path.Combine(folder, PlayerStore.FileName), Options.Clock.GetUtcNow());
            Store = OpenStore(Options);
        }
        DataFolder.KeepOwnerOnly(folder);
        if (DamagedDatabase != null)
            log.LogError("the player database was damaged; it is kept as {Aside} and the server starts with an empty one", DamagedDatabase);
        if (!Store.Engine.OneWriter)
        {
            storeSlots = new SemaphoreSlim(PoolSize / 3, PoolSize / 3);
            // the store's calls wait on the database on their own thread: room for every slot at once
            ThreadPool.GetMinThreads(out int workers, out int io);
            ThreadPool.SetMinThreads(Math.Max(workers, PoolSize / 3 + Environment.ProcessorCount), io);
        }
        var content = Options.ResolvedContentFolder;
        Master = MasterDocument.Load(content, log);
        Shop = ShopCatalogue.Load(content, log);
        MasterVersion = Store.ResourceVersion("master", Master.Digest);
        Assets = AssetCatalogue.Load(content);
        World = Options.World ?? WorldEvents.Load(content, log);
        foreach (var problem in Assets.Problems) log.LogError("asset list not served: {Problem}", problem);
        // the bundle tool numbers its bundles; without any, the version follows the (empty) lists
        AssetVersion = Assets.ListVersion > 0 ? Assets.ListVersion : Store.ResourceVersion("assets", Assets.Digest);
        Rules = new Velmor.Rules.MasterIndex(Master.Document);
        Content.NeighbourFarms.SeedOnce(Store, Rules, NowMs(), log);
        Sessions = new SessionTable(Store, NowMs, Options.SessionIdleLimit, Secret);
        sweep = new Timer(_ => SweepSessions(), null, Options.SessionSweepInterval, Options.SessionSweepInterval);
        api = new GameApi(this, Store, log);
        files = new SiteFiles(this, LoaderFiles.Load(content, Options.ResolvedDataFolder, log));

        app.Run(Dispatch);
        await app.StartAsync().ConfigureAwait(false);

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? "http://127.0.0.1:" + ports[0];
        var bound = new Uri(first);
        BaseUrl = "http://127.0.0.1:" + bound.Port.ToString(CultureInfo.InvariantCulture);
        log.LogInformation("local game server on {Url} (master version {Master}, {Tables} tables missing, {Bundles} bundle files, asset version {Assets}), players in {Engine} {Where}, files in {Folder}",
            BaseUrl, MasterVersion, Master.Missing.Count, Assets.Count, AssetVersion, Store.Engine.Name, Store.Engine.Where, Options.ResolvedDataFolder);
        if (Options.TrustedProxies is { Count: > 0 } proxies)
            log.LogInformation("client addresses taken from X-Forwarded-For on connections from {Proxies}", string.Join(", ", proxies));
        if (Assets.Count == 0) log.LogWarning("no asset bundles found under {Folder}: the asset list is empty", Path.Combine(content, Velmor.Util.Ab.AssetBundleManager.AB_FOLDER));
    }

    SiteFiles files;
    Timer sweep;

    /// <summary>
    /// Requests that may use a shared database at once (PostgreSQL; null for SQLite, whose writes
    /// go one at a time anyway): a request holds a connection for its whole transaction and may read
    /// on a second one, so with at most this many the pool never runs dry, and the others wait
    /// without holding a thread or a connection.
    /// </summary>
    SemaphoreSlim storeSlots;

    /// <summary>Connections of a process's pool on a shared database; <see cref="storeSlots"/> is a third of it.</summary>
    public const int PoolSize = 96;

    async Task HandleApiInSlot(HttpContext context, string path)
    {
        try
        {
            await storeSlots.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // as a request that is given up later is logged (nothing was read or stored)
            log.LogInformation("{Path}: the client gave up the request", Printable(path));
            return;
        }
        try
        {
            await HandleApi(context, path).ConfigureAwait(false);
        }
        finally
        {
            storeSlots.Release();
        }
    }

    /// <summary>The store the options name: PostgreSQL when a connection string is given, else SQLite in the data folder; its migrations run here.</summary>
    public static PlayerStore OpenStore(ServerOptions options) =>
        string.IsNullOrEmpty(options.Postgres) ? new PlayerStore(options.ResolvedDataFolder) : new PlayerStore(new PostgresEngine(options.Postgres, PoolSize));

    void SweepSessions()
    {
        try
        {
            int removed = Sessions.Sweep();
            if (removed > 0) log.LogInformation("sessions: {Count} idle sessions removed", removed);
            // every count of tries lasts a day at the most
            Store.SweepTries(NowMs() - 24L * 60 * 60 * 1000);
        }
        catch (Exception e)
        {
            log.LogError("sessions: sweep failed: {Error}", e.GetType().Name + ": " + e.Message);
        }
    }

    Task Dispatch(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        if (HttpMethods.IsPost(context.Request.Method) && path.StartsWith("/api/", StringComparison.Ordinal))
            return storeSlots == null ? HandleApi(context, path.Substring(1)) : HandleApiInSlot(context, path.Substring(1));
        if (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
            return files.Serve(context, path);
        context.Response.StatusCode = 405;
        return Task.CompletedTask;
    }

    /// <summary>Refuses with the maintenance notice while maintenance holds for this player.</summary>
    internal void CheckMaintenance(int userId)
    {
        if (!Maintenance.Lets(userId)) throw new MaintenanceRefusal();
    }

    sealed class MaintenanceRefusal : Exception
    {
    }

    internal string MaintenancePage => BaseUrl + "/maintenance.html";

    public async ValueTask DisposeAsync()
    {
        if (sweep != null) await sweep.DisposeAsync().ConfigureAwait(false);
        sweep = null;
        if (app != null)
        {
            try
            {
                await app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // stopping a half-started host
            }
            await app.DisposeAsync().ConfigureAwait(false);
            app = null;
        }
        Store?.Dispose();
        Store = null;
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>A host lifetime that takes no signals: stopping the server is its owner's call.</summary>
internal sealed class ProcessOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
