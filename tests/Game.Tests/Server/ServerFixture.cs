using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Velmor.Engine;
using Velmor.LocalServer;
using Velmor.Net.Api;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Ab;

namespace Velmor.Game.Tests.Server;

/// <summary>Log lines of the server under test, kept in memory.</summary>
public sealed class ServerLog : ILoggerProvider
{
    readonly ConcurrentQueue<(LogLevel level, string text)> lines = new();

    public IReadOnlyList<(LogLevel level, string text)> Lines => lines.ToArray();

    public bool Has(LogLevel level, string part) => lines.Any(l => l.level == level && l.text.Contains(part, StringComparison.Ordinal));

    public void Clear() => lines.Clear();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    sealed class Logger : ILogger
    {
        readonly ServerLog owner;

        public Logger(ServerLog owner) => this.owner = owner;

        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter) =>
            owner.lines.Enqueue((logLevel, formatter(state, exception)));
    }
}

/// <summary>
/// A local server for one test on a free loopback port, over a data folder of its own that
/// survives <see cref="Restart"/> and is deleted at the end.
/// </summary>
public sealed class ServerUnderTest : IDisposable
{
    public readonly string DataFolder = Path.Combine(Path.GetTempPath(), "velmor-server-tests", Guid.NewGuid().ToString("N"));
    public readonly ServerLog Log = new();
    readonly Action<ServerOptions> configure;

    // the PostgreSQL schema made for this server when the run tests that engine (see TestPostgres)
    readonly string schema;

    /// <summary>The PostgreSQL schema the players are kept in, else null (SQLite in the data folder; a test of the data folder's own file sets the option back to null).</summary>
    public string Postgres { get; private set; }

    public ServerUnderTest(Action<ServerOptions> configure = null)
    {
        this.configure = configure;
        if (TestPostgres.ForEveryServer) schema = TestPostgres.NewSchema();
        Server = Start();
    }

    public GameServer Server { get; private set; }

    public string BaseUrl => Server.BaseUrl;

    /// <summary>The server's clock: the test's own, else <see cref="Following"/>.</summary>
    public TimeProvider Clock { get; private set; } = TimeProvider.System;

    /// <summary>The clock the server runs on unless the test gives its own: the system clock until <see cref="Follow"/>.</summary>
    public readonly FollowingClock Following = new();

    /// <summary>
    /// Runs the server on the device clock of <paramref name="driver"/> (one machine, one clock): a
    /// test that moves the client's time moves the server's with it.
    /// </summary>
    public void Follow(HeadlessDriver driver)
    {
        Assert.Same(Following, Clock);
        Following.Source = () => driver.DeviceClock;
    }

    /// <summary>A raw client on this server whose device clock is the server's: one machine, one clock, moved together.</summary>
    public Velmor.LocalServer.Tools.RawClient Client(HttpClient shared = null) => new(BaseUrl, shared, Clock);

    GameServer Start()
    {
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFolder = DataFolder,
            ConfigureLogging = b => b.AddProvider(Log),
            Clock = Following,
            Postgres = schema,
        };
        configure?.Invoke(options);
        Postgres = options.Postgres;
        Clock = options.Clock;
        return GameServer.Start(options);
    }

    /// <summary>Stops the server and starts a new one on the same data.</summary>
    public void Restart()
    {
        Server.Dispose();
        Server = Start();
    }

    public void Dispose()
    {
        Server.Dispose();
        if (schema != null) TestPostgres.Drop(schema);
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The client's own request queue in a headless world against a local server started for the
/// test, whose clock is the device clock the client reads (as on one machine). Derived test
/// classes belong to the network collection.
/// </summary>
public abstract class QueueAgainstServer : IDisposable
{
    protected readonly FollowingClock clock = new();
    protected readonly ServerUnderTest server;
    protected readonly HeadlessDriver driver;
    protected readonly NetworkManager manager;
    readonly int savedUserId = LocalSaveDataService.userId;

    protected QueueAgainstServer(Action<ServerOptions> configure = null)
    {
        ApiConstants.DEBUG_ACTION_SPRIT = false;
        ApiConstants.DEBUG_FORCE_NETWORK_ERROR = false;
        ApiConstants.DEBUG_DOUBLE_REQUEST = false;
        ServerResourceVersionChecker.Reset();
        server = new ServerUnderTest(o =>
        {
            o.Clock = clock;
            configure?.Invoke(o);
        });
        driver = HeadlessDriver.Start();
        clock.Source = () => driver.DeviceClock;
        driver.FrameDelta = 0.1f;
        Caching.cachePath = Path.Combine(driver.PersistentFolder, "cache");
        manager = NetworkManager.EnsureInstance();
        PointAtServer();
    }

    protected void PointAtServer() => UrlListManager.CurrentNew = new UrlListManager.UrlList { Api = server.BaseUrl };

    public void Dispose()
    {
        driver.Dispose();
        server.Dispose();
        UrlListManager.CurrentNew = new UrlListManager.UrlList();
        ServerResourceVersionChecker.Reset();
        LocalSaveDataService.userId = savedUserId;
    }

    protected void Pump(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out");
            driver.Step(driver.FrameDelta);
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Queues one request through the client's queue and waits for its answer, whatever it is.</summary>
    protected ApiResponse<RES> Call<REQ, RES>(REQ request) where REQ : AbstractApi
    {
        var api = manager.SendQueue<REQ, RES>(request);
        Pump(() => !api.keepWaiting);
        Assert.False(api.isCancel);
        return api.apiResponse;
    }

    /// <summary>Queues one request and waits for its answer, which must succeed.</summary>
    protected ApiResponse<RES> Send<REQ, RES>(REQ request) where REQ : AbstractApi
    {
        var answer = Call<REQ, RES>(request);
        Assert.True(answer.isSuccess, typeof(REQ).Name + " failed with " + answer.httpStatus + " " + answer.exception + " " + server.Log.Lines.LastOrDefault().text);
        Assert.NotNull(answer.responseObject);
        return answer;
    }
}
