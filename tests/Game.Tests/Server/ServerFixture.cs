using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Velmor.LocalServer;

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

    public ServerUnderTest(Action<ServerOptions> configure = null)
    {
        this.configure = configure;
        Server = Start();
    }

    public GameServer Server { get; private set; }

    public string BaseUrl => Server.BaseUrl;

    GameServer Start()
    {
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataFolder = DataFolder,
            ConfigureLogging = b => b.AddProvider(Log),
        };
        configure?.Invoke(options);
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
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
